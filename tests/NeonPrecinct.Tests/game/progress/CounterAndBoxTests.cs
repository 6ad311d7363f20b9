/*
 * Pushes coin and booster counters to their limits, then follows a mystery box bought in one game
 * until it is opened in another. The theory starts a mission, forces a balance into the store,
 * runs the one route its case text selects and reads the counter back. The box test opens the same
 * SQLite file four times in turn, each time after the previous store is closed, so a later game
 * sees just what reached the file.
 */
using NeonPrecinct.Content.Scenes;
using NeonPrecinct.Hud;
using NeonPrecinct.Mission;
using NeonPrecinct.Platform.UI;
using NeonPrecinct.Menus;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Storage;
using NeonPrecinct.Progress;
using NeonPrecinct.Shop;
using NeonPrecinct.Tests.Mission;
using NeonPrecinct.Tests.Storage;
using Xunit;

namespace NeonPrecinct.Tests.Progress;

/// <summary>Counters that never wrap, and a bought box that waits for its opening across runs.</summary>
public sealed class CounterAndBoxTests : IDisposable
{
    readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// This is 647 below int.MaxValue, so the gains of 1000 and 2500 used below would pass the top
    /// in plain int arithmetic.
    /// </summary>
    const int NearTop = 2_147_483_000;

    // Each way gems or stock come in or go out, from a balance at the edge → the balance after.
    public static TheoryData<string, string, int, int> Adders => new()
    {
        { "the HUD's coin add (kill rewards)", ProgressKeys.Coins, NearTop, int.MaxValue },
        { "the daily reward", ProgressKeys.Coins, NearTop, int.MaxValue },
        { "the controller's kill reward, far into the waves", ProgressKeys.Coins, NearTop, int.MaxValue },
        { "a mystery box prize", ProgressKeys.Coins, NearTop, int.MaxValue },
        { "a doubled prize", ProgressKeys.Coins, int.MaxValue - 100, int.MaxValue },
        { "the wallet's receipt", ProgressKeys.Coins, NearTop, int.MaxValue },
        { "an achievement reward", ProgressKeys.Coins, NearTop, int.MaxValue },
        { "a wrong-kill penalty", ProgressKeys.Coins, 20, 0 },
        { "a booster used with none left", ProgressKeys.Shield, 0, 0 },
        { "a restore with too few halos", ProgressKeys.Halo, 0, 0 },
    };

    /// <summary>
    /// The text in how is both the name shown for the case and the switch label, so a row added to
    /// Adders needs a case with exactly the same text or the default branch throws.
    /// </summary>
    [Theory, MemberData(nameof(Adders))]
    public void No_counter_wraps_past_the_integers_top_nor_below_zero(string how, string key, int start, int after)
    {
        var now = new DateTime(2026, 3, 10, 12, 0, 0, DateTimeKind.Utc);
        // The clock lambda captures the variable now, not its value, which lets the daily reward
        // case move the time later by assigning to it.
        var f = MissionFixture.Start(clock: () => now, before: w => w.Store.SetString(ProgressKeys.LastBonus, GameController.FormatLastBonus(now)));
        var store = f.World.Store;
        // The balance is set after the mission has started, so nothing the start itself writes to
        // this key can shift the edge under test.
        store.SetInt(key, start);
        switch (how)
        {
            case "the HUD's coin add (kill rewards)": f.Hud.IncreaseTotalCoins(1000); break;
            case "the daily reward":
                now = now.AddDays(2);
                f.Controller.CheckDailyReward();
                break;
            case "the controller's kill reward, far into the waves":
                f.Controller.coinsMult = 8;
                // 8 times 300,000,000 is 2,400,000,000, more than int.MaxValue, so the product of
                // multiplier and wave alone does not fit in an int. The session's coins and the
                // score must stop at the top too.
                f.Controller.currentWave = 300_000_000;
                f.Controller.AddKillReward();
                Assert.Equal((int.MaxValue, int.MaxValue), (f.Controller.sessionCoins, f.Controller.score));
                break;
            case "a mystery box prize": Prize(f).AddPrize(ProgressKeys.Coins, 2500, "gem"); break;
            case "a doubled prize":
                var prize = Prize(f);
                // The prize is set by hand because no box is opened here. Only 100 is left below
                // the top, against a prize of 2500.
                prize.currentPrizeKey = ProgressKeys.Coins;
                prize.currentPrizeValue = 2500;
                prize.DoublePrize();
                break;
            case "the wallet's receipt":
                var wallet = f.World.CreateObject("Wallet").AddComponent<Wallet>();
                f.Game.Step();
                wallet.Receive(1000);
                // The wallet's own balance has to agree with the stored counter, which is checked
                // after the switch.
                Assert.Equal(int.MaxValue, wallet.getBalance());
                break;
            case "an achievement reward": f.Controller.AddAchievementReward(ProgressKeys.Coins, 2500); break;
            // 20 less 50 would be -30, and the expected balance is 0.
            case "a wrong-kill penalty": f.Hud.DecreaseTotalCoins(50); break;
            case "a booster used with none left":
                var menu = f.World.CreateObject("Boosters").AddComponent<BoostersMenu>();
                f.Game.Step();
                menu.UseBooster(BoosterIds.Shield);
                break;
            case "a restore with too few halos": f.Hud.ConfirmRestoreHealth(true); break;
            default: throw new ArgumentException(how);
        }
        Assert.Equal(after, store.GetInt(key));
    }

    static WonPrizeMenu Prize(MissionFixture f)
    {
        var prize = f.World.CreateObject("Prize").AddComponent<WonPrizeMenu>();
        f.Game.Step();
        return prize;
    }

    /// <summary>
    /// Starts the game on its first scene with the given store. The half second must be long enough
    /// for the menu to open the store on a waiting box, because the box test checks for that as
    /// soon as this returns.
    /// </summary>
    static HeadlessGame Menu(ProgressStore store)
    {
        var game = new HeadlessGame(GameScenes.BuildList, 1, store);
        game.World.RethrowExceptions = true;
        game.LoadScene(0);
        game.StepSeconds(0.5f);
        return game;
    }

    [Fact]
    public void A_bought_box_left_unopened_when_the_game_exits_is_offered_at_the_next_start_and_opens_once()
    {
        using (var seed = SqliteProgressStore.Open(dir.StoreFile)) seed.SetInt(ProgressKeys.Coins, 1500);
        using (var store = SqliteProgressStore.Open(dir.StoreFile))
        {
            var game = Menu(store);
            game.FindObjectOfType<MainMenu>()!.ShopButtonEvent();
            game.StepSeconds(0.35f);
            UiTestDriver.Click(game, "PurchaseMysteryBoxButton");
            game.StepSeconds(0.35f);
            Assert.True(game.FindObjectOfType<StoreMenu>()!.mysteryBoxMenu!.IsShown);
            // The player leaves by the game's own EXIT with the box unopened: the host closes the store.
            game.FindObjectOfType<MainMenu>()!.ExitButtonEvent();
        }
        using (var store = SqliteProgressStore.Open(dir.StoreFile))
        {
            // 1500 coins less 500 left puts the box's price at 1000, and the count of 1 is what
            // carries the box over to this run.
            Assert.Equal((500, 1), (store.GetInt(ProgressKeys.Coins), store.GetInt(ProgressKeys.UnopenedBoxes)));
            var game = Menu(store);
            var shop = game.FindObjectOfType<StoreMenu>()!;
            Assert.True(shop.IsShown, "the menu did not open the store on the waiting box");
            Assert.True(shop.mysteryBoxMenu!.IsShown);
            // Taken after the purchase, so it starts from the 500 coins left and the price does
            // not disturb the comparison.
            int before = Total(store);
            UiTestDriver.Click(game, "StoreOpenMisteryBoxButton");
            game.StepSeconds(0.35f);
            var prize = (WonPrizeMenu)shop.prizeWonMenu!;
            Assert.True(prize.IsShown);
            Assert.Equal(before + prize.currentPrizeValue, Total(store));
            Assert.Equal(0, store.GetInt(ProgressKeys.UnopenedBoxes));
            // Opened once: a second press of a stale control finds no box and pays nothing.
            shop.OpenMisteryBox();
            Assert.Equal(before + prize.currentPrizeValue, Total(store));
        }
        // With the count back at 0, a further start must show the main menu and leave the store
        // closed.
        using var again = SqliteProgressStore.Open(dir.StoreFile);
        var next = Menu(again);
        Assert.False(next.FindObjectOfType<StoreMenu>()!.IsShown);
        Assert.True(next.FindObjectOfType<MainMenu>()!.IsShown);
    }

    /// <summary>
    /// Adds up coins and the six boosters, a missing key counting as 0. The prize is not known in
    /// advance, and this sum grows by its amount whichever stock receives it: 500 coins and a prize
    /// of 2 halos would give 502.
    /// </summary>
    static int Total(ProgressStore s) =>
        new[] { ProgressKeys.Coins, ProgressKeys.Halo, ProgressKeys.Multiplier, ProgressKeys.Magnet, ProgressKeys.AidKit, ProgressKeys.Gear, ProgressKeys.Shield }.Sum(k => s.GetInt(k));
}
