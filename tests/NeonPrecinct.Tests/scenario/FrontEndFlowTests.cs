using NeonPrecinct.Content.Definitions;
using NeonPrecinct.Content.Scenes;
using NeonPrecinct.Content.Templates;
using NeonPrecinct.Shop;
using System.Globalization;
using NeonPrecinct.Hud;
using NeonPrecinct.Menus;
using NeonPrecinct.Mission;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Platform.Storage;
using NeonPrecinct.Platform.UI;
using NeonPrecinct.Progress;
using Xunit;

namespace NeonPrecinct.Tests.Scenario;

/// <summary>The front end and a mission's way out, by button presses only (one kill aside).</summary>
public class FrontEndFlowTests
{
    static void Settle(HeadlessGame game) => game.StepSeconds(0.4f);

    static string Grouped(int n) => n.ToString("N0", CultureInfo.CurrentCulture);

    static WonPrizeMenu StorePrize(HeadlessGame game) => game.Get("StorePrizeWonMenu").GetComponent<WonPrizeMenu>()!;

    static StoreMenu Store(HeadlessGame game) => game.Get("StoreMenu").GetComponent<StoreMenu>()!;

    /// <summary>Buys a box with the buy button and opens it; checks what the prize did to the balance and the stock.</summary>
    static void BuyAndOpenBox(HeadlessGame game, ProgressStore store)
    {
        var screen = Store(game);
        int coins = store.GetInt(ProgressKeys.Coins);
        var stock = WonPrizeMenu.PrizeTable.Select(r => r.Key).Distinct()
            .ToDictionary(k => k, k => (Stock: store.GetInt(k), Session: store.GetInt("session_" + k)), StringComparer.Ordinal);

        Play.Click(game, "PurchaseMysteryBoxButton");
        Assert.Equal(coins - screen.misteryBoxPrice, store.GetInt(ProgressKeys.Coins));
        Assert.Equal(Grouped(coins - screen.misteryBoxPrice), screen.coinsLabel!.Value);
        Play.WaitShown(game, screen.mysteryBoxMenu!, "the bought box");
        Play.Click(game, "StoreOpenMisteryBoxButton");

        var prize = StorePrize(game);
        string key = prize.currentPrizeKey;
        int n = prize.currentPrizeValue;
        Assert.True(n > 0);
        Assert.Equal(n.ToString(CultureInfo.InvariantCulture), prize.prizeValueLabel!.Value);
        int expectedCoins = coins - screen.misteryBoxPrice + (key == ProgressKeys.Coins ? n : 0);
        Assert.Equal(expectedCoins, store.GetInt(ProgressKeys.Coins));
        // The wallet follows a gem prize at once.
        Assert.Equal(Grouped(expectedCoins), screen.coinsLabel.Value);
        foreach (var (k, was) in stock)
        {
            if (k == ProgressKeys.Coins) continue;
            Assert.Equal(was.Stock + (k == key ? n : 0), store.GetInt(k));
        }
        Assert.Equal(stock[key].Session + n, store.GetInt("session_" + key));

        Play.WaitShown(game, prize, "the prize");
        Play.Click(game, "StoreClosePrizeButton");
        Settle(game);
        Assert.False(prize.menuCG!.BlocksRaycasts);
        Assert.True(screen.IsShown);
    }

    [Fact]
    public void Menu_to_a_kill_then_leave_by_the_pause_menu_and_back_to_records_and_a_bought_box()
    {
        var store = new InMemoryProgressStore();
        var game = Play.Start(store, seed: 23, scene: 0);
        Settle(game);

        Play.Click(game, "PlayButton");
        Settle(game);
        Play.Click(game, "Level1Button");
        Assert.True(game.StepUntil(() => game.World.ActiveSceneIndex == 1, 120));
        game.Step(2);
        var ui = GameUI.Instance!;
        var gc = GameController.Instance!;
        Play.Click(game, "DailyRewardCloseButton");

        // One kill; the first tier of the first-kill achievement announces itself and pauses the game.
        var player = game.World.FindWithTag("Player")!;
        var enemy = Play.LivingEnemies(game)[0];
        Play.Shoot(enemy, player);
        Assert.Equal(1, gc.kills);
        var popup = ui.panels.achievementCompletedMenu!;
        Play.WaitShown(game, popup, "the achievement popup");
        Assert.Equal(0f, game.World.Clock.TimeScale);
        Play.Click(game, "AchievementOkButton");
        Assert.Equal(1f, game.World.Clock.TimeScale);
        game.StepSeconds(1f);

        // Pause, leave, confirm: a streak of one gives no box, so the summary follows at once.
        // In play the mouse looks and shoots, so the pause is on its key.
        game.Press(NeonPrecinct.Platform.Input.Key.Escape);
        Assert.True(ui.panels.pausePanel!.ActiveSelf);
        Assert.Equal(0f, game.World.Clock.TimeScale);
        Assert.False(ui.pauseButton!.Interactable);
        Play.Click(game, "ExitButton");
        Assert.False(ui.panels.pausePanel.ActiveSelf);
        Play.WaitShown(game, ui.confirmExitMenu!, "the exit dialog");
        Play.Click(game, "ConfirmExitButton");
        // Game time stays frozen; the summary fades in on real time.
        Assert.True(game.StepUntil(() => ui.panels.loosePanel!.Alpha > 0.99f, 120));
        Assert.Equal(0f, game.World.Clock.TimeScale);
        Assert.False(ui.misteryBoxPanel!.menuCG!.BlocksRaycasts);
        Assert.Equal("KILLS: 1", ui.endKillsText!.Value);
        int score = gc.score, levelCoins = gc.sessionCoins;
        Assert.Equal("TOTAL SCORE: " + score.ToString(CultureInfo.InvariantCulture), ui.endScoreText!.Value);
        Assert.Equal("GEMS EARNED: " + levelCoins.ToString(CultureInfo.InvariantCulture), ui.endCoinsText!.Value);
        Assert.True(ui.noPrizesText!.GameObject.ActiveSelf);

        Play.Click(game, "ExitGameButton");
        Assert.True(game.StepUntil(() => game.World.ActiveSceneIndex == 0, 10));
        game.Step(2);
        Settle(game);
        Assert.Equal(1f, game.World.Clock.TimeScale);

        // The main menu shows the new records, the levels screen the level's statistics.
        Assert.Equal(Grouped(score), game.Get("HighscoreText").GetComponent<Text>()!.Value);
        Assert.Equal("1", game.Get("BestKillStreakText").GetComponent<Text>()!.Value);
        Play.Click(game, "PlayButton");
        Settle(game);
        var levels = game.FindObjectOfType<LevelsMenu>()!;
        Assert.True(levels.IsShown);
        Assert.Equal("Criminal Kills: 1", levels.levelStatsUI[0].killsText!.Value);
        Assert.Equal("Gems Earned: " + levelCoins.ToString(CultureInfo.InvariantCulture), levels.levelStatsUI[0].coinsText!.Value);
        Play.Click(game, "LevelsBackButton");
        Settle(game);

        // The store: the daily reward, the kill and the first tier left more than one box's price.
        Play.Click(game, "StoreButton");
        Settle(game);
        Assert.True(Store(game).IsShown);
        Assert.True(store.GetInt(ProgressKeys.Coins) >= Store(game).misteryBoxPrice);
        Assert.Equal(Grouped(store.GetInt(ProgressKeys.Coins)), Store(game).coinsLabel!.Value);
        BuyAndOpenBox(game, store);

        Play.Click(game, "StoreBackButton");
        Settle(game);
        Assert.True(game.FindObjectOfType<MainMenu>()!.IsShown);
        Assert.Equal(0, game.World.ExceptionCount);
    }

    [Fact]
    public void With_exactly_one_boxs_price_the_store_sells_one_box_and_then_shows_the_notice()
    {
        var store = new InMemoryProgressStore();
        store.SetInt(ProgressKeys.Coins, 1000);
        var game = Play.Start(store, seed: 8, scene: 0);
        Settle(game);
        Play.Click(game, "StoreButton");
        Settle(game);
        Assert.Equal(Grouped(1000), Store(game).coinsLabel!.Value);

        BuyAndOpenBox(game, store);

        // What is left is the prize's gems (this seed draws 250): below a box's price, so the
        // notice comes and nothing is charged.
        int left = store.GetInt(ProgressKeys.Coins);
        Assert.InRange(left, 1, 999);
        Play.Click(game, "PurchaseMysteryBoxButton");
        Assert.Equal(left, store.GetInt(ProgressKeys.Coins));
        var notice = Store(game).notificationPanel!;
        Play.WaitShown(game, notice, "the notice");
        Assert.False(Store(game).mysteryBoxMenu!.menuCG!.BlocksRaycasts);
        Play.Click(game, "StoreNotificationOkButton");
        Settle(game);
        Assert.False(notice.menuCG!.BlocksRaycasts);
        Assert.Equal(0, game.World.ExceptionCount);
    }
}
