using NeonPrecinct.Content;
using NeonPrecinct.Content.Definitions;
using NeonPrecinct.Content.Scenes;
using NeonPrecinct.Content.Templates;
using System.Globalization;
using NeonPrecinct.Hud;
using NeonPrecinct.Menus;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Platform.Storage;
using NeonPrecinct.Platform.UI;
using NeonPrecinct.Progress;
using Xunit;

namespace NeonPrecinct.Tests.Scenario;

/// <summary>A new player, pressing only buttons: menu, a level, a death, the summary, back to the menu.</summary>
public class EndToEndTests
{
    static void Click(HeadlessGame game, string name)
    {
        var target = game.World.Find(name) ?? throw new InvalidOperationException($"no active \"{name}\"");
        UiTestDriver.Click(game, target);
    }

    static void Settle(HeadlessGame game) => game.StepSeconds(0.4f);

    [Fact]
    public void From_an_empty_store_a_mission_is_played_and_the_menu_shows_the_new_records()
    {
        var store = new InMemoryProgressStore();
        var game = new HeadlessGame(GameScenes.BuildList, seed: 21, store: store);
        game.World.System<UiSystem>().SetScreen(1280, 720, 96f);
        game.LoadScene(0);
        game.Step(2);
        Settle(game);
        Assert.Equal("0", game.Get("HighscoreText").GetComponent<Text>()!.Value);

        Click(game, "PlayButton");
        Settle(game);
        Click(game, "Level1Button");
        Assert.True(game.StepUntil(() => game.World.ActiveSceneIndex == 1, 120));
        game.Step(2);

        // The first mission pays the daily reward; its notice is closed with its button.
        Assert.Equal(1000, store.GetInt(ProgressKeys.Coins));
        var notice = GameUI.Instance!.panels.dailyRewardPanel!;
        Assert.True(notice.BlocksRaycasts);
        Click(game, "DailyRewardCloseButton");
        Assert.False(notice.BlocksRaycasts);

        // Play a little, then die: no halos, so the summary follows.
        game.StepSeconds(3f);
        game.World.FindWithTag("Player")!.GetComponent<CharacterHealth>()!.InstantDeath();
        Assert.True(game.StepUntil(() => GameUI.Instance!.panels.loosePanel!.Alpha > 0.99f, 600));
        int score = NeonPrecinct.Mission.GameController.Instance!.score;
        Assert.True(score > 0);

        // The first death completes the first tier of the deaths achievement: its popup follows over the summary.
        Assert.True(game.StepUntil(() => GameUI.Instance!.panels.achievementCompletedMenu!.menuCG!.BlocksRaycasts, 300));
        Click(game, "AchievementOkButton");
        Settle(game);
        var exit = game.Get("ExitGameButton");
        var hitAt = EventSystem.Current!.Raycast(UiTestDriver.ScreenRect(exit).Center);
        Assert.True(hitAt == exit || hitAt?.Transform.IsChildOf(exit.Transform) == true, $"the exit button is covered by {hitAt?.Name ?? "nothing"}");
        Click(game, "ExitGameButton");
        Assert.True(game.StepUntil(() => game.World.ActiveSceneIndex == 0, 10));
        game.Step(2);
        Assert.Equal(score.ToString("N0", CultureInfo.CurrentCulture), game.Get("HighscoreText").GetComponent<Text>()!.Value);
        Assert.Equal(0, game.World.ExceptionCount);
    }
}
