/*
 * Plays the game's own build list headless and checks missions, saved settings, developer keys,
 * popups and cursor handling through the state they leave behind. A test fills an
 * InMemoryProgressStore where it needs a certain past, hands it to a HeadlessGame, loads a level
 * and then steps time forward by hand. Store values that the level reads must be written before
 * the load. The static GameController.Instance and GameUI.Instance are read after the load, so
 * that they belong to the level under test. Results are then read from those two, from the world's
 * objects and from the store.
 */
using NeonPrecinct.Content;
using NeonPrecinct.Content.Definitions;
using NeonPrecinct.Content.Scenes;
using NeonPrecinct.Content.Templates;
using System.Numerics;
using NeonPrecinct.Hud;
using NeonPrecinct.Mission;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Platform.Storage;
using NeonPrecinct.Progress;
using Xunit;

namespace NeonPrecinct.Tests.Scenario;

/// <summary>The real build list, played headless: a mission from its first wave to its summary.</summary>
public class MissionScenarioTests
{
    /// <summary>
    /// RethrowExceptions is set before the scene loads, so an exception thrown while loading or in
    /// the two steps after it fails the test at its source. The fixed seed keeps the random choices
    /// the same from run to run.
    /// </summary>
    static HeadlessGame StartLevel(InMemoryProgressStore store, int level = 1)
    {
        var game = new HeadlessGame(GameScenes.BuildList, seed: 11, store: store);
        game.World.RethrowExceptions = true;
        game.LoadScene(level);
        game.Step(2);
        return game;
    }

    /// <summary>
    /// The pattern drops tagged objects without a CharacterHealth as well as dead ones. ToList
    /// takes a snapshot, so callers can kill the enemies while they loop over it.
    /// </summary>
    static List<CharacterHealth> LivingEnemies(HeadlessGame game) =>
        game.World.FindAllWithTag("Enemy").Select(e => e.GetComponent<CharacterHealth>()).Where(h => h is { IsAlive: true }).Select(h => h!).ToList();

    [Fact]
    public void A_mission_runs_from_its_first_wave_through_kills_death_and_the_summary()
    {
        var store = new InMemoryProgressStore();
        var game = StartLevel(store);
        var gc = GameController.Instance!;
        var ui = GameUI.Instance!;
        var player = game.World.FindWithTag("Player")!;

        // The first wave stands far from the player; the first mission pays the daily reward.
        var wave = LivingEnemies(game);
        Assert.InRange(wave.Count, 1, 20);
        foreach (var e in wave)
            Assert.True(Vector3.Distance(MathUtil.Flat(e.Transform.Position), MathUtil.Flat(player.Transform.Position)) > 60f);
        // The store began empty, so no earlier bonus is on record and the whole balance is the
        // reward of 1000.
        Assert.Equal(1000, store.GetInt(ProgressKeys.Coins));
        ui.SetDailyRewardMenuVisible(false);

        // Clearing the wave pays per kill and sends the next wave after its pause.
        int coinsBefore = store.GetInt(ProgressKeys.Coins);
        // The player is passed as the source of the death, and the kills and coins are checked one
        // step later. A wave of 5 must give 5 kills and 500 session coins.
        foreach (var e in wave) e.InstantDeath(player);
        game.Step();
        Assert.Equal(wave.Count, gc.kills);
        Assert.Equal(wave.Count * 100, gc.sessionCoins);
        // Kill rewards reach the stored balance at once (an achievement tier may add its own reward).
        Assert.True(store.GetInt(ProgressKeys.Coins) >= coinsBefore + wave.Count * 100);
        // A completed achievement tier pauses the game behind its popup until the player closes it.
        if (game.World.Clock.TimeScale == 0f) ui.SetAchievementCompletedPanelVisible(false);
        // The wait ends as soon as one new enemy lives, and the limit of 400 turns a wave that
        // never comes into a failure instead of an endless loop.
        Assert.True(game.StepUntil(() => LivingEnemies(game).Count > 0, 400));
        Assert.Equal(1, gc.currentWave);

        // Without halos a death goes straight to the summary, which raises the records.
        player.GetComponent<CharacterHealth>()!.InstantDeath();
        // The panel's alpha has to be almost full before the texts and records are read, so the
        // checks see the finished summary. With an empty store there is no older record to beat,
        // hence both records must equal this run's values.
        Assert.True(game.StepUntil(() => ui.panels.loosePanel!.Alpha > 0.99f, 600));
        Assert.Equal("KILLS: " + gc.kills, ui.endKillsText!.Value);
        Assert.Equal(gc.score, store.GetInt(ProgressKeys.Highscore));
        Assert.Equal(gc.kills, store.GetInt(ProgressKeys.Killstreak));

        // Back to the menu; the level's statistics were written when the level ended.
        ui.ExitGame();
        // The scene change is checked after a step. The local gc still refers to the controller of
        // the level just left, which is why its kills can be compared with the stored statistics.
        game.Step();
        Assert.Equal(0, game.World.ActiveSceneIndex);
        Assert.Equal(gc.kills, store.GetInt(ProgressKeys.PerLevel(ProgressKeys.LevelKills, 1)));
        Assert.True(store.GetFloat(ProgressKeys.PerLevel(ProgressKeys.TimeSeconds, 1)) > 0f);
    }

    [Fact]
    public void With_halos_a_death_offers_a_continue_and_accepting_revives_the_cop()
    {
        var store = new InMemoryProgressStore();
        store.SetInt(ProgressKeys.Halo, 3);
        // A bonus dated now means the daily reward is not due, so its notice does not mix with the
        // continue offer. The invariant culture keeps the text the same whatever the machine's
        // regional settings.
        store.SetString(ProgressKeys.LastBonus, DateTime.Now.ToString("yyyy-MM-ddTHH:mm:ss", System.Globalization.CultureInfo.InvariantCulture));
        var game = StartLevel(store);
        var ui = GameUI.Instance!;
        var health = game.World.FindWithTag("Player")!.GetComponent<CharacterHealth>()!;

        health.InstantDeath();
        game.Step();
        Assert.True(ui.panels.rewardContinuePanel!.BlocksRaycasts);
        Assert.Equal("for 1", ui.halosNeededText!.Value);
        ui.UseHaloButtonEvent();
        // Accepting does not have to revive him at once; two seconds are allowed. The first
        // continue costs 1, so 3 halos become 2, and the price of the next one rises to 2.
        game.StepSeconds(2f);
        Assert.True(health.IsAlive);
        Assert.Equal(health.MaxHealth, health.Health);
        Assert.Equal(2, store.GetInt(ProgressKeys.Halo));
        Assert.Equal(2, GameController.Instance!.halosNeeded);
        Assert.True(GameController.Instance.canAddScore);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Every_level_plays_ten_seconds_without_an_exception(int level)
    {
        // RethrowExceptions is not set here, unlike in StartLevel; the verdict comes from the
        // world's exception count after the ten seconds.
        var game = new HeadlessGame(GameScenes.BuildList, seed: 5);
        game.LoadScene(level);
        game.StepSeconds(10f);
        Assert.Equal(0, game.World.ExceptionCount);
        Assert.NotNull(GameController.Instance);
        Assert.True(game.World.FindAllWithTag("Enemy").Length > 0);
    }
}

public class LevelSettingsTests
{
    [Fact]
    public void The_players_camera_takes_field_of_view_sensitivity_and_invert_from_the_settings()
    {
        // The settings are saved before the game is built, and the camera is read straight after
        // the load without a step, so the values must already be applied by the time LoadScene
        // returns.
        var store = new InMemoryProgressStore();
        (GameSettings.Default with { FieldOfView = 75f, MouseSensitivity = 0.4f, InvertLook = true }).Save(store);
        var game = new HeadlessGame(GameScenes.BuildList, seed: 3, store: store);
        game.LoadScene(1);
        var cam = game.World.FindObjectOfType<NeonPrecinct.Platform.Kits.Characters.OrbitCamera>()!;
        Assert.Equal(75f, cam.GetComponent<NeonPrecinct.Platform.Rendering.Camera>()!.FieldOfView);
        // Compared to four decimals, which leaves room for float rounding on the way through the
        // store.
        Assert.Equal(0.4f, cam.MouseSensitivity, 4);
        Assert.True(cam.InvertY);
    }
}

public class DeveloperKeyTests
{
    [Fact]
    public void In_a_level_the_developer_keys_act_only_when_switched_on()
    {
        var game = new HeadlessGame(GameScenes.BuildList, seed: 4);
        game.LoadScene(1);
        game.Step(2);
        var health = game.World.FindWithTag("Player")!.GetComponent<CharacterHealth>()!;
        game.Press(NeonPrecinct.Platform.Input.Key.I);
        game.Press(NeonPrecinct.Platform.Input.Key.Space);
        Assert.True(health.IsAlive);
        Assert.Equal(1f, game.World.Clock.TimeScale);

        game.Input.DevKeysEnabled = true;
        game.Press(NeonPrecinct.Platform.Input.Key.Space);
        Assert.Equal(0f, game.World.Clock.TimeScale);
        game.Press(NeonPrecinct.Platform.Input.Key.Space);
        Assert.Equal(1f, game.World.Clock.TimeScale);
        game.Press(NeonPrecinct.Platform.Input.Key.I);
        Assert.False(health.IsAlive);
    }
}

public class PopupOrderTests
{
    [Fact]
    public void An_achievement_popup_on_screen_steps_aside_for_the_continue_offer()
    {
        var store = new InMemoryProgressStore();
        // Halos in stock are what makes the death lead to a continue offer rather than straight to
        // the summary.
        store.SetInt(ProgressKeys.Halo, 2);
        store.SetString(ProgressKeys.LastBonus, DateTime.Now.ToString("yyyy-MM-ddTHH:mm:ss", System.Globalization.CultureInfo.InvariantCulture));
        var game = new HeadlessGame(GameScenes.BuildList, seed: 8, store: store);
        // A known screen size is set before the load, since the test later aims a ray at a
        // button's place on the screen.
        game.World.System<NeonPrecinct.Platform.UI.UiSystem>().SetScreen(1280, 720, 96f);
        game.LoadScene(1);
        game.Step(2);
        var ui = GameUI.Instance!;
        // The popup is raised directly, so it is already showing when the death asks for the
        // panel.
        ui.OnAchievementCompleted("Die Hard (LVL 1)", 1, "halo");
        game.World.FindWithTag("Player")!.GetComponent<CharacterHealth>()!.InstantDeath();
        game.StepSeconds(0.4f);
        // One panel at a time: the offer's countdown cannot wait, the popup can.
        Assert.False(ui.panels.achievementCompletedMenu!.menuCG!.BlocksRaycasts);
        Assert.Equal(2, ui.PendingPopups); // the one put aside, and the death's own tier
        // Panel flags alone would not show that the button can be reached, so a ray is cast at its
        // centre. The topmost hit may be the button or a child of it; a miss gives null, which the
        // comparison with true counts as a failure.
        var revive = game.Get("UseHaloButton");
        var top = NeonPrecinct.Platform.UI.EventSystem.Current!.Raycast(NeonPrecinct.Platform.UI.UiTestDriver.ScreenRect(revive).Center);
        Assert.True(top == revive || top?.Transform.IsChildOf(revive.Transform) == true, $"covered by {top?.Name}");
    }
}

public class CursorTests
{
    [Fact]
    public void The_cursor_is_held_in_play_and_given_back_for_dialogs_whose_clicks_are_not_shots()
    {
        // The empty store makes the daily reward due, which puts a dialog on screen at the start.
        var store = new InMemoryProgressStore();
        var game = new HeadlessGame(GameScenes.BuildList, seed: 6, store: store);
        game.World.System<NeonPrecinct.Platform.UI.UiSystem>().SetScreen(1280, 720, 96f);
        game.LoadScene(1);
        game.Step(2);
        var ui = GameUI.Instance!;
        var inventory = game.World.FindWithTag("Player")!.GetComponent<Inventory>()!;

        // The daily reward's notice is up: the cursor is free and pressing COLLECT fires nothing.
        Assert.False(game.Input.CursorCaptured);
        game.StepSeconds(0.5f);
        // Ammo is read right before the click and again two steps after it, so a shot fired by the
        // same press would show as a difference.
        int ammo = inventory.CurrentAmmo;
        NeonPrecinct.Platform.UI.UiTestDriver.Click(game, game.Get("DailyRewardCloseButton"));
        game.Step(2);
        Assert.Equal(ammo, inventory.CurrentAmmo);

        // Back in play: the host holds the cursor and the HUD takes no pointer; pausing gives it back.
        Assert.True(game.Input.CursorCaptured);
        // Capture and UI pointer are expected to be opposites: captured with the pointer off in
        // play, free with the pointer on while paused.
        Assert.False(NeonPrecinct.Platform.UI.EventSystem.Current!.PointerEnabled);
        ui.SetPaused(true);
        game.Step();
        Assert.False(game.Input.CursorCaptured);
        Assert.True(NeonPrecinct.Platform.UI.EventSystem.Current!.PointerEnabled);
    }
}
