/*
 * Checks that GameUI shows one panel at a time and queues what arrives meanwhile. Achievement
 * popups wait in PendingPopups behind the continue offer, the boosters menu or the achievements
 * list, and the mission message waits in HeldMessage behind the daily reward. Each test opens a
 * blocking panel, triggers the later item, confirms that it is held and invisible, then closes the
 * panel by click or key and steps until the item appears. DieWithAHalo supplies the state for the
 * two tests about the continue offer.
 */
using NeonPrecinct.Achievements;
using NeonPrecinct.Content.Scenes;
using NeonPrecinct.Hud;
using NeonPrecinct.Mission;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Input;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Platform.Storage;
using NeonPrecinct.Platform.UI;
using NeonPrecinct.Progress;
using Xunit;

namespace NeonPrecinct.Tests.Scenario;

/// <summary>A tier reached while another panel is up (the continue offer, the boosters menu, the list) waits its turn.</summary>
public class OnePanelAtATimeTests
{
    /// <summary>
    /// One halo in the store is what makes the death lead to an offer instead of straight to the
    /// summary. The daily reward is closed before the death, and after the countdown starts another
    /// half second lets the panels settle.
    /// </summary>
    static (HeadlessGame Game, GameUI Ui) DieWithAHalo()
    {
        var store = new InMemoryProgressStore();
        store.SetInt(ProgressKeys.Halo, 1);
        var game = new HeadlessGame(GameScenes.BuildList, seed: 4, store: store);
        game.World.RethrowExceptions = true;
        game.World.System<UiSystem>().SetScreen(1280, 720, 96f);
        game.LoadScene(1);
        game.Step(2);
        var ui = GameUI.Instance!;
        ui.SetDailyRewardMenuVisible(false);
        game.Step(2);
        game.World.FindWithTag("Player")!.GetComponent<CharacterHealth>()!.InstantDeath();
        Assert.True(game.StepUntil(() => ui.IsCountdownRunning, 120), "no continue offer with a halo in store");
        game.StepSeconds(0.5f);
        return (game, ui);
    }

    static CanvasGroup Popup(HeadlessGame game) => game.Get("AchievementCompletedMenu").GetComponent<CanvasGroup>()!;

    [Fact]
    public void The_achievement_popup_waits_for_the_continue_offer_then_shows_over_the_summary()
    {
        var (game, ui) = DieWithAHalo();
        Assert.Equal(0f, Popup(game).Alpha);
        // Nothing was queued by hand: the entry is the tier earned by the death itself, the "Die
        // Hard" one that appears after the offer.
        Assert.Equal(1, ui.PendingPopups);
        // The offer's buttons are on top and take the click.
        Assert.Equal("UseHaloCancelButton", game.World.GetSystem<UiSystem>()!.EventSystem!.Raycast(UiTestDriver.ScreenRect(game.Get("UseHaloCancelButton")).Center)?.Name);

        UiTestDriver.Click(game, "UseHaloCancelButton");
        Assert.True(game.StepUntil(() => Popup(game).Alpha >= 0.999f, 600), "the popup never showed after the offer");
        // The popup must come over the finished summary, so both have to be fully opaque at the
        // same moment.
        Assert.True(ui.panels.loosePanel!.Alpha >= 0.999f, "the summary is there beneath it");
        Assert.Contains("Die Hard", game.Get("AchievementNameText").GetComponent<Text>()!.Value, StringComparison.Ordinal);
        Assert.Equal(0, ui.PendingPopups);
    }

    [Fact]
    public void After_a_revive_the_waiting_popup_shows_in_play()
    {
        var (game, ui) = DieWithAHalo();
        // Accepting spends the halo and returns to play, so here the popup must show without any
        // summary beneath it.
        UiTestDriver.Click(game, "UseHaloButton");
        Assert.True(game.StepUntil(() => Popup(game).Alpha >= 0.999f, 300), "the popup never showed after the revive");
        Assert.False(ui.IsCountdownRunning);
    }

    [Fact]
    public void The_mission_message_waits_for_the_daily_reward_instead_of_fading_out_behind_it()
    {
        var game = new HeadlessGame(GameScenes.BuildList, seed: 4, store: new InMemoryProgressStore());
        game.World.RethrowExceptions = true;
        game.World.System<UiSystem>().SetScreen(1280, 720, 96f);
        game.LoadScene(1);
        game.Step(2);
        var ui = GameUI.Instance!;
        var mission = GameController.Instance!;
        var label = mission.missionText!;
        Assert.True(ui.DialogOnScreen, "a fresh store opens the first mission with the daily reward");
        // Longer than the message stays up: it must not have been spent behind the panel.
        game.StepSeconds(6.5f);
        Assert.Equal(0f, label.Alpha);
        // The held text is matched in any letter case, while the label must later show the word in
        // capitals. A null message becomes an empty string, so the assertion fails cleanly instead
        // of throwing.
        Assert.Contains("harbour", mission.HeldMessage ?? "", StringComparison.OrdinalIgnoreCase);

        UiTestDriver.Click(game, "DailyRewardCloseButton");
        game.StepSeconds(1.5f);
        Assert.Null(mission.HeldMessage);
        Assert.Contains("HARBOUR", label.Value, StringComparison.Ordinal);
        Assert.True(label.Alpha > 0.9f, $"the message is not up after the reward closed (alpha {label.Alpha})");
        Assert.True(label.Enabled);

        // Paused in the middle of it, the message is out of sight behind the pause panel, and back on resume.
        ui.SetPaused(true);
        game.Step(2);
        // Pausing hides the label through Enabled and leaves its text alone, which is why the same
        // message can return on resume.
        Assert.False(label.Enabled, "the message shows behind the pause panel");
        ui.SetPaused(false);
        game.Step(2);
        Assert.True(label.Enabled);
        Assert.Contains("HARBOUR", label.Value, StringComparison.Ordinal);
    }

    /// <summary>
    /// One key both opens and closes its panel, so each row is enough to drive the whole test.
    /// </summary>
    public static TheoryData<Key, string> HudPanels => new()
    {
        // the key that opens the panel in play (and closes it again), the panel
        { Key.B, "BoostersMenu" },
        { Key.J, "AchievementsMenu" },
    };

    [Theory]
    [MemberData(nameof(HudPanels))]
    public void A_tier_reached_behind_the_boosters_menu_or_the_list_shows_when_it_closes(Key key, string panel)
    {
        var game = new HeadlessGame(GameScenes.BuildList, seed: 4, store: new InMemoryProgressStore());
        game.World.RethrowExceptions = true;
        game.World.System<UiSystem>().SetScreen(1280, 720, 96f);
        game.LoadScene(1);
        game.Step(2);
        var ui = GameUI.Instance!;
        ui.SetDailyRewardMenuVisible(false);
        game.StepSeconds(0.5f);
        game.Press(key);
        game.StepSeconds(0.5f);
        var open = game.Get(panel).GetComponent<CanvasGroup>()!;
        Assert.True(open.Alpha >= 0.999f, panel + " did not open");

        // The tier is reported directly with made-up values, which the popup must show unchanged
        // once it leaves the queue.
        ui.OnAchievementCompleted("Gem Hunter (LVL 2)", 3, "shield");
        game.StepSeconds(0.5f);
        Assert.Equal(0f, Popup(game).Alpha);
        Assert.Equal(1, ui.PendingPopups);
        // The waiting popup must not disturb the panel that the player is using, so that panel has
        // to stay fully opaque.
        Assert.True(open.Alpha >= 0.999f, "the popup pushed " + panel + " away");

        // The second press closes the panel, which is what releases the queued popup.
        game.Press(key);
        Assert.True(game.StepUntil(() => Popup(game).Alpha >= 0.999f, 300), "the popup never showed after " + panel + " closed");
        Assert.Equal(0, ui.PendingPopups);
        Assert.True(open.Alpha < 0.5f, panel + " is still up under the popup");
        var popup = game.Get("AchievementCompletedMenu").GetComponent<AchievementCompletedMenu>()!;
        Assert.Equal("Gem Hunter (LVL 2)", popup.nameText!.Value);
        Assert.Equal("REWARD: 3", popup.rewardText!.Value);
        Assert.Equal("shield", popup.rewardIconImage!.SpriteId);
        // The popup stops game time once it is on screen, just as it does when it appears without
        // waiting.
        Assert.Equal(0f, game.World.Clock.TimeScale);
    }
}
