/*
 * Checks the prize a mystery box pays, from the draw table up to the panels that show it in the
 * HUD and in the store. The table tests call WonPrizeMenu.PrizeForDraw with fixed draws and need
 * no running game. The HUD tests reach an opened box through OpenFirstBox, while the store tests
 * build a small menu scene through Create and click their way through it. A draw decides the box's
 * prize, so tests either read currentPrizeKey and currentPrizeValue or call AddPrize for a known
 * amount.
 */
using NeonPrecinct.Content.Definitions;
using NeonPrecinct.Content.Scenes;
using NeonPrecinct.Content.Templates;
using NeonPrecinct.Shop;
using NeonPrecinct.Hud;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Input;
using NeonPrecinct.Platform.UI;
using NeonPrecinct.Progress;
using Xunit;

namespace NeonPrecinct.Tests.Hud;

public class PrizeTableTests
{
    /// <summary>
    /// Rows cover ranges of draws from 0 to 99, and several cases sit on an edge: 57 is the last
    /// draw to pay 250 gems and 58 the first to pay 500. The gem rows share sprite 6 whatever their
    /// amount.
    /// </summary>
    [Theory]
    [InlineData(0, "halo", 1, 0)]
    [InlineData(1, "multiplier", 1, 1)]
    [InlineData(4, "magnet", 1, 2)]
    [InlineData(5, "aidkit", 1, 3)]
    [InlineData(10, "gear", 1, 4)]
    [InlineData(12, "shield", 1, 5)]
    [InlineData(13, "coins", 250, 6)]
    [InlineData(57, "coins", 250, 6)]
    [InlineData(58, "coins", 500, 6)]
    [InlineData(87, "coins", 500, 6)]
    [InlineData(97, "coins", 1000, 6)]
    [InlineData(98, "coins", 2500, 6)]
    [InlineData(99, "coins", 2500, 6)]
    public void Each_draw_pays_the_prize_of_its_row(int draw, string key, int amount, int sprite)
    {
        var row = WonPrizeMenu.PrizeForDraw(draw);
        Assert.Equal((key, amount, sprite), (row.Key, row.Amount, row.SpriteIndex));
    }

    [Fact]
    public void The_table_pays_412_and_a_half_gems_on_average_and_an_item_in_13_draws_of_100()
    {
        // Item draws add nothing to the sum but still count in the divisor of 100. The gem rows
        // give 45 × 250 + 30 × 500 + 10 × 1000 + 2 × 2500 = 41,250, so a draw is worth 412.5 on
        // average. Changing a row's width or amount moves this figure.
        double gems = 0;
        int items = 0;
        for (int r = 0; r < 100; r++)
        {
            var row = WonPrizeMenu.PrizeForDraw(r);
            if (row.Key == ProgressKeys.Coins) gems += row.Amount;
            else items++;
        }
        Assert.Equal(412.5, gems / 100);
        Assert.Equal(13, items);
    }
}

public class HudPrizeTests
{
    /// <summary>
    /// Brings a new game to the prize panel with its box already paid out. A streak of 10 at death
    /// earns one box, and the fades are settled before the click and again after it. Callers that
    /// compare balances must read them after this returns, as the drawn prize is already in the
    /// store.
    /// </summary>
    static (HudFixture F, WonPrizeMenu Prize) OpenFirstBox()
    {
        var f = HudFixture.Create();
        f.SetStreak(10);
        f.Die();
        f.SettleFades();
        f.Click("OpenMisteryBoxButton");
        f.SettleFades();
        return (f, (WonPrizeMenu)f.Ui.prizeWonPanel!);
    }

    [Fact]
    public void Opening_a_box_pays_its_prize_into_the_stock_and_the_tally()
    {
        var (f, prize) = OpenFirstBox();
        Assert.Equal(0, f.Ui.misteryBoxes);
        Assert.Equal(prize.currentPrizeValue, f.Store.GetInt(prize.currentPrizeKey));
        Assert.Equal(prize.currentPrizeValue, f.Store.GetInt("session_" + prize.currentPrizeKey));
        Assert.Equal(prize.currentPrizeValue.ToString(), prize.prizeValueLabel!.Value);
    }

    [Fact]
    public void Doubling_a_500_gem_prize_shows_1000_and_pays_500_more()
    {
        var (f, prize) = OpenFirstBox();
        // Read after the box has paid, so its random prize is part of the baseline. AddPrize then
        // pays 500 and DoublePrize another 500, which makes 1000 more in stock and session alike.
        // Calling DoublePrize directly leaves out the video.
        int coins = f.Store.GetInt(ProgressKeys.Coins), session = f.Store.GetInt(ProgressKeys.SessionCoins);
        prize.AddPrize(ProgressKeys.Coins, 500, "gem");
        prize.DoublePrize();
        Assert.Equal("1000", prize.prizeValueLabel!.Value);
        Assert.Equal(coins + 1000, f.Store.GetInt(ProgressKeys.Coins));
        Assert.Equal(session + 1000, f.Store.GetInt(ProgressKeys.SessionCoins));
    }

    [Fact]
    public void A_cancelled_video_frees_the_button_and_a_watched_one_doubles_once()
    {
        var (f, prize) = OpenFirstBox();
        string key = prize.currentPrizeKey;
        // The stock already holds the box's prize once: after a 250 gem prize it is 250, and a
        // watched video takes it to 500.
        int value = prize.currentPrizeValue, stock = f.Store.GetInt(key);
        var button = f.Ui.doublePrizeButton!;

        f.Click("DoublePrizeButton");
        Assert.False(button.Interactable);
        Assert.True(f.Ui.isRewardedVideoLoading);
        f.Click("DoublePrizeButton"); // pending: nothing new is asked
        Assert.Equal(1, f.Primary.Ad!.Loads);
        f.AnswerVideo(watched: false);
        Assert.True(button.Interactable);
        Assert.Equal(stock, f.Store.GetInt(key));

        f.Click("DoublePrizeButton");
        Assert.Equal(2, f.Primary.Ad.Loads);
        // After the payout the button stays disabled, which keeps one prize from being doubled
        // twice. Continue frees it again for the next box.
        f.AnswerVideo(watched: true);
        Assert.False(f.Ui.isRewardedVideoLoading);
        Assert.False(button.Interactable);
        Assert.Equal(stock + value, f.Store.GetInt(key));
        Assert.Equal((2 * value).ToString(), prize.prizeValueLabel!.Value);

        f.Click("ContinuePrizeButton");
        Assert.True(button.Interactable);
        Assert.True(f.SummaryShown);
    }

    [Fact]
    public void Enter_opens_the_box_and_space_goes_on_from_the_prize()
    {
        var f = HudFixture.Create();
        // A streak of 20 earns two boxes. Opening one leaves 1, so Space returns to the box panel,
        // and the summary has to wait.
        f.SetStreak(20);
        f.Die();
        f.SettleFades();
        f.Game.Press(Key.Enter);
        Assert.Equal(1, f.Ui.misteryBoxes);
        f.SettleFades();
        Assert.True(f.Ui.prizeWonPanel!.IsShown);
        f.Game.Press(Key.Space);
        f.SettleFades();
        Assert.True(f.Ui.misteryBoxPanel!.IsShown);
        Assert.False(f.SummaryShown);
    }

    [Fact]
    public void A_completed_achievement_pauses_with_its_popup_until_ok()
    {
        var f = HudFixture.Create();
        f.Ui.OnAchievementCompleted("Sharpshooter (LVL 2)", 750, "halo");
        var popup = (NeonPrecinct.Achievements.AchievementCompletedMenu)f.Ui.panels.achievementCompletedMenu!;
        Assert.Equal("Sharpshooter (LVL 2)", popup.nameText!.Value);
        Assert.Equal("REWARD: 750", popup.rewardText!.Value);
        Assert.Equal("halo", popup.rewardIconImage!.SpriteId);
        // Time stops before the popup's fade has run, so the fade has to advance without game time
        // for the OK button to become clickable.
        Assert.Equal(0f, Time.TimeScale);
        f.SettleFades();
        f.Click("AchievementOkButton");
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(popup.menuCG!.BlocksRaycasts);
    }
}

public class StoreScreenTests
{
    /// <summary>
    /// Main and Store are filled by the scene's build callback, so they stay null until Create has
    /// loaded the scene.
    /// </summary>
    sealed class StoreScene
    {
        public HeadlessGame Game = null!;
        public StoreMenu Store = null!;
        public HudFixtureMenu Main = null!;
    }

    sealed class HudFixtureMenu : NeonPrecinct.Menus.BaseMenu { }

    static StoreScene Create(int coins)
    {
        var s = new StoreScene();
        var store = new CountingStore();
        store.SetInt(ProgressKeys.Coins, coins);
        s.Game = new HeadlessGame([new SceneDefinition("Menu", w =>
        {
            UiBuilder.EventSystem(w);
            w.System<NeonPrecinct.Platform.Kits.Ads.AdNetworks>().Primary = new NeonPrecinct.Tests.Ads.ScriptedPrimary();
            w.CreateObject("AdController").AddComponent<NeonPrecinct.Ads.AdController>();
            var canvas = UiBuilder.Canvas(w, "MenuCanvas");
            var main = UiBuilder.Stretched(canvas.Transform, "MainMenu");
            // The main menu starts hidden and lets clicks through to the store. Being hidden at
            // first also makes IsShown after Back prove that the store brought it up.
            main.AddComponent<CanvasGroup>(g => { g.Alpha = 0f; g.BlocksRaycasts = false; });
            s.Main = main.AddComponent<HudFixtureMenu>();
            s.Store = StoreScreenBuilder.Build(canvas.Transform, s.Main);
        })], 3, store);
        s.Game.World.RethrowExceptions = true;
        s.Game.LoadScene(0);
        s.Game.Step();
        s.Store.Show();
        s.Game.StepSeconds(0.3f);
        return s;
    }

    [Fact]
    public void With_999_gems_the_store_shows_the_notice_and_charges_nothing()
    {
        var s = Create(999);
        Assert.Equal(999.ToString("N0"), s.Store.coinsLabel!.Value);
        UiTestDriver.Click(s.Game, "PurchaseMysteryBoxButton");
        s.Game.StepSeconds(0.3f);
        Assert.True(s.Store.notificationPanel!.IsShown);
        Assert.False(s.Store.mysteryBoxMenu!.IsShown);
        Assert.Equal(999, s.Game.World.Store.GetInt(ProgressKeys.Coins));
        UiTestDriver.Click(s.Game, "StoreNotificationOkButton");
        Assert.False(s.Store.notificationPanel.menuCG!.BlocksRaycasts);
    }

    [Fact]
    public void With_exactly_1000_gems_the_box_is_bought_and_its_prize_shows_in_the_balance()
    {
        var s = Create(1000);
        UiTestDriver.Click(s.Game, "PurchaseMysteryBoxButton");
        Assert.Equal(0, s.Game.World.Store.GetInt(ProgressKeys.Coins));
        Assert.Equal("0", s.Store.coinsLabel!.Value);
        s.Game.StepSeconds(0.3f);
        UiTestDriver.Click(s.Game, "StoreOpenMisteryBoxButton");
        var prize = (WonPrizeMenu)s.Store.prizeWonMenu!;
        int coins = s.Game.World.Store.GetInt(ProgressKeys.Coins);
        Assert.Equal(coins, s.Store.wallet!.getBalance());
        Assert.Equal(coins.ToString("N0"), s.Store.coinsLabel.Value);
        // The price took the balance to 0, so what remains is the prize alone: 500 gems leave 500,
        // while a shield leaves 0. The draw may give either kind, hence the condition.
        Assert.Equal(prize.currentPrizeKey == ProgressKeys.Coins ? prize.currentPrizeValue : 0, coins);
    }

    [Fact]
    public void A_doubled_store_prize_updates_the_wallet_and_back_returns_to_the_main_menu()
    {
        var s = Create(1000);
        UiTestDriver.Click(s.Game, "PurchaseMysteryBoxButton");
        s.Game.StepSeconds(0.3f);
        UiTestDriver.Click(s.Game, "StoreOpenMisteryBoxButton");
        s.Game.StepSeconds(0.3f);
        var prize = (WonPrizeMenu)s.Store.prizeWonMenu!;
        prize.AddPrize(ProgressKeys.Coins, 250, "gem");
        // Read after AddPrize, so the first 250 is already in it. Doubling must add the last
        // prize, 250, and not the whole balance.
        int before = s.Game.World.Store.GetInt(ProgressKeys.Coins);
        UiTestDriver.Click(s.Game, "StoreDoublePrizeButton");
        Assert.False(s.Store.doublePrizeButton!.Interactable);
        var ads = NeonPrecinct.Ads.AdController.Instance!;
        // The ad's callbacks are raised by hand in order, loaded and then rewarded, and the second
        // 250 must be in the store once both have run.
        ads.OnPrimaryRewardedAdLoaded();
        ads.OnRewarded();
        Assert.Equal(before + 250, s.Game.World.Store.GetInt(ProgressKeys.Coins));
        Assert.Equal((before + 250).ToString("N0"), s.Store.coinsLabel!.Value);
        UiTestDriver.Click(s.Game, "StoreClosePrizeButton");
        s.Game.StepSeconds(0.3f);
        UiTestDriver.Click(s.Game, "StoreBackButton");
        s.Game.StepSeconds(0.3f);
        Assert.True(s.Main.IsShown);
        Assert.False(s.Store.menuCG!.BlocksRaycasts);
    }
}
