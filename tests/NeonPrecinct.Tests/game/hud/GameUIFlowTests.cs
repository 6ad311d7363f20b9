/*
 * Drives the HUD's mission flow in a headless game: start-up settings, the game over with its
 * continue offer, prize boxes and summary, then pause, exit and level changes. Each test gets its
 * own game from HudFixture.Create, which seeds the store, loads a level and runs one step before
 * returning. A test then sets store, mission or streak values, ends the mission with Die or
 * OnGameOver, and reads panels, texts and stored keys. Values the ending reads must be set before
 * that call. Fades, the countdown and scene loads advance only as the game is stepped, so clicks
 * on a fading panel come after SettleFades or a longer step.
 */
using NeonPrecinct.Hud;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Input;
using NeonPrecinct.Progress;
using Xunit;

namespace NeonPrecinct.Tests.Hud;

/// <summary>
/// Seeds go through seedStore because Create has already loaded the level and stepped once when it
/// returns, which is too late to influence start-up.
/// </summary>
public class GameUIStartTests
{
    [Fact]
    public void Start_zeroes_the_mission_tally_and_drops_the_continue_key()
    {
        var f = HudFixture.Create(seedStore: s =>
        {
            foreach (var key in ProgressKeys.SessionKeys) s.SetInt(key, 9);
            s.SetInt(ProgressKeys.Continue, 1);
        });
        // The fallback of -1 makes a missing key fail, so the tally must really be stored as 0.
        // The Continue key, by contrast, has to be gone altogether.
        foreach (var key in ProgressKeys.SessionKeys) Assert.Equal(0, f.Store.GetInt(key, -1));
        Assert.False(f.Store.HasKey(ProgressKeys.Continue));
    }

    [Theory]
    [InlineData(1, 1f)]
    [InlineData(0, 0f)]
    public void Start_sets_the_master_volume_from_the_sound_setting(int sound, float volume)
    {
        var f = HudFixture.Create(seedStore: s => s.SetInt(ProgressKeys.Sound, sound));
        Assert.Equal(volume, f.Volume);
    }

    /// <summary>
    /// The expected value is dpi * 8 / 100, rounded to a whole pixel: 320 gives 25.6, so 26, and
    /// 100 gives exactly 8.
    /// </summary>
    [Theory]
    [InlineData(320f, 26)]
    [InlineData(56.25f, 4)]   // 4.5 rounds to the even neighbour
    [InlineData(68.75f, 6)]   // 5.5 rounds up to the even neighbour
    [InlineData(100f, 8)]
    public void Drag_threshold_scales_with_screen_density(float dpi, int pixels)
    {
        Assert.Equal(pixels, GameUI.DragThresholdFor(dpi, 8f, 100));
        var f = HudFixture.Create(dpi: dpi);
        // The same number must also reach the running event system, which gets its density from
        // the screen the fixture sets up.
        Assert.Equal(pixels, f.Ui.eventSystem!.DragThreshold);
    }
}

public class GameOverTests
{
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(4, true)]
    public void The_continue_offer_needs_the_halos_of_the_next_revive(int halos, bool offered)
    {
        var f = HudFixture.Create(seedStore: s => s.SetInt(ProgressKeys.Halo, halos));
        // The case with 4 halos also needs 4, so an exact match is enough for the offer; the other
        // two cases need 1.
        f.Mission.halosNeeded = halos == 4 ? 4 : 1;
        f.Die();
        Assert.Equal(offered, f.Offer.GameObject.ActiveSelf && f.Offer.BlocksRaycasts);
        // No streak is set, so there are no boxes to open and a refused offer leads to the summary
        // within the same call.
        Assert.Equal(!offered, f.SummaryShown);
        Assert.False(f.Mission.canAddScore);
        if (offered) Assert.Equal("for " + f.Mission.halosNeeded, f.Ui.halosNeededText!.Value);
    }

    /// <summary>
    /// The boundary just below the exact match above: 3 halos held against 4 needed.
    /// </summary>
    [Fact]
    public void One_halo_fewer_than_needed_goes_straight_to_the_closing_step()
    {
        var f = HudFixture.Create(seedStore: s => s.SetInt(ProgressKeys.Halo, 3));
        f.Mission.halosNeeded = 4;
        f.Die();
        Assert.False(f.Offer.GameObject.ActiveSelf);
        Assert.True(f.SummaryShown);
    }

    [Fact]
    public void A_second_game_over_changes_nothing()
    {
        var f = HudFixture.Create();
        f.Mission.score = 500;
        f.Die();
        // Writes are counted as well as values, since a second save of the same 500 would not show
        // in the stored number.
        int writes = f.Store.WritesOf(ProgressKeys.Highscore);
        f.Store.SetInt(ProgressKeys.Halo, 5); // now a continue would be affordable
        f.Mission.score = 900;
        // Each changed input could alter the outcome: 5 halos would allow an offer, 900 would beat
        // the stored 500, and a win would open its panel. All are ignored once the mission is
        // over.
        f.Ui.OnGameOver(false, 0f);
        f.Ui.OnGameOver(true, 0f);
        Assert.False(f.Offer.GameObject.ActiveSelf);
        Assert.False(f.Ui.panels.winPanel!.BlocksRaycasts);
        Assert.Equal(writes, f.Store.WritesOf(ProgressKeys.Highscore));
        Assert.Equal(500, f.Store.GetInt(ProgressKeys.Highscore));
    }

    [Fact]
    public void The_countdown_reads_5_to_1_on_real_time_and_declines_at_5_seconds_while_time_is_frozen()
    {
        var f = HudFixture.Create(seedStore: s => s.SetInt(ProgressKeys.Halo, 1));
        f.Die();
        Time.TimeScale = 0f;
        double gameTime = f.Game.GameTime;
        var digit = f.Ui.panels.continueCounterText!;
        var seen = new List<string> { digit.Value };
        for (int i = 0; i < 4; i++)
        {
            // The first step of 1.5 s puts the later readings at 1.5, 2.5, 3.5 and 4.5 s, midway
            // between digit changes, so small frame rounding cannot shift a digit. The last step,
            // to 5.5 s, crosses the limit.
            f.Game.StepSeconds(i == 0 ? 1.5f : 1f);
            seen.Add(digit.Value);
            Assert.False(f.SummaryShown);
        }
        Assert.Equal(["5", "4", "3", "2", "1"], seen);
        f.Game.StepSeconds(1f);
        Assert.True(f.SummaryShown);
        Assert.False(f.Offer.BlocksRaycasts);
        // Game time has not moved, so the countdown cannot have been fed by it.
        Assert.Equal(gameTime, f.Game.GameTime);
    }

    [Fact]
    public void Declining_after_two_seconds_ends_the_offer_once()
    {
        var f = HudFixture.Create(seedStore: s => s.SetInt(ProgressKeys.Halo, 1));
        // Ten kills are worth one box, which gives the decline a visible effect that a repeated
        // decline would produce again.
        f.SetStreak(10);
        f.Die();
        f.Game.StepSeconds(2.2f);
        f.Click("UseHaloCancelButton");
        Assert.Equal(1, f.Ui.misteryBoxes);
        // The box panel fades in after the decline, so the fade is finished before its button is
        // clicked.
        f.SettleFades();
        f.Click("OpenMisteryBoxButton");
        Assert.Equal(0, f.Ui.misteryBoxes);
        // The countdown had 2.8 s left when it was declined; 5 s is long enough for a timer still
        // running to expire.
        f.Game.StepSeconds(5f);
        // A second decline would have counted the boxes again and shown the box panel.
        Assert.Equal(0, f.Ui.misteryBoxes);
        Assert.False(f.Ui.misteryBoxPanel!.menuCG!.BlocksRaycasts);
        // At 2.2 s two whole seconds have passed, so the digit reads 5 - 2 = 3 and stays there
        // after the decline.
        Assert.Equal("3", f.Ui.panels.continueCounterText!.Value);
        Assert.False(f.Ui.IsCountdownRunning);
    }

    [Fact]
    public void Accepting_the_offer_resumes_play_and_stops_the_countdown()
    {
        var f = HudFixture.Create(seedStore: s => s.SetInt(ProgressKeys.Halo, 2));
        f.Die();
        f.Game.StepSeconds(1.2f);
        f.Click("UseHaloButton");
        Assert.False(f.Ui.isGameOver);
        Assert.True(f.Mission.canAddScore);
        Assert.False(f.Offer.BlocksRaycasts);
        // Together with the first 1.2 s this passes the 5 s limit, yet the digit stays at 4 and no
        // summary appears, so the timer has really stopped.
        f.Game.StepSeconds(6f);
        Assert.Equal("4", f.Ui.panels.continueCounterText!.Value);
        Assert.False(f.SummaryShown);
        // A later death starts the end of the mission again.
        f.Die();
        Assert.True(f.Ui.isGameOver);
    }

    /// <summary>
    /// Boxes are the streak divided by ten with the remainder dropped: 9 gives 0 and 29 gives 2.
    /// With at least one box the summary waits and the box panel fades in instead.
    /// </summary>
    [Theory]
    [InlineData(9, 0)]
    [InlineData(10, 1)]
    [InlineData(29, 2)]
    public void The_kill_streak_turns_into_one_box_per_ten_kills(int streak, int boxes)
    {
        var f = HudFixture.Create();
        f.SetStreak(streak);
        f.Die();
        Assert.Equal(boxes, f.Ui.misteryBoxes);
        Assert.Equal(boxes == 0, f.SummaryShown);
        f.SettleFades();
        Assert.Equal(boxes > 0, f.Ui.misteryBoxPanel!.IsShown);
    }

    [Fact]
    public void With_two_boxes_the_summary_follows_the_second_prize()
    {
        var f = HudFixture.Create();
        // 25 kills give two boxes, so the loop must go through open, prize and continue twice; the
        // summary stays hidden until the second continue.
        f.SetStreak(25);
        f.Die();
        for (int box = 0; box < 2; box++)
        {
            f.SettleFades();
            f.Click("OpenMisteryBoxButton");
            f.SettleFades();
            Assert.True(f.Ui.prizeWonPanel!.IsShown);
            Assert.False(f.SummaryShown);
            f.Click("ContinuePrizeButton");
        }
        Assert.True(f.SummaryShown);
        var prize = (WonPrizeMenu)f.Ui.prizeWonPanel!;
        int total = 0;
        foreach (var key in ProgressKeys.SessionKeys) total += f.Store.GetInt(key) > 0 ? 1 : 0;
        // Both prizes may land on the same key, so one or two non-zero tallies are accepted.
        // Start-up zeroed these keys, so seeded leftovers cannot be counted.
        Assert.InRange(total, 1, 2);
        Assert.NotEqual("", prize.currentPrizeKey);
    }

    [Fact]
    public void Gems_from_boxes_alone_show_the_no_prizes_text_and_count_in_the_gems_line()
    {
        var f = HudFixture.Create();
        // Written after Create, because start-up zeroes the session tally. The gems line adds this
        // to the mission's own coins: 500 + 120 = 620.
        f.Store.SetInt(ProgressKeys.SessionCoins, 500);
        f.Mission.sessionCoins = 120;
        f.Mission.score = 3456;
        f.Mission.kills = 7;
        f.Die();
        Assert.True(f.Ui.noPrizesText!.GameObject.ActiveSelf);
        Assert.False(f.Ui.haloPrize.icon!.GameObject.ActiveSelf);
        Assert.Equal("GEMS EARNED: 620", f.Ui.endCoinsText!.Value);
        Assert.Equal("TOTAL SCORE: 3456", f.Ui.endScoreText!.Value);
        Assert.Equal("KILLS: 7", f.Ui.endKillsText!.Value);
    }

    [Fact]
    public void Item_prizes_fill_their_slots_and_hide_the_no_prizes_text()
    {
        var f = HudFixture.Create();
        // Each slot shows its stored count after an x, and a slot whose count is zero, like the
        // shield here, stays hidden.
        f.Store.SetInt(ProgressKeys.SessionHalo, 2);
        f.Store.SetInt(ProgressKeys.SessionGear, 1);
        f.Die();
        Assert.False(f.Ui.noPrizesText!.GameObject.ActiveSelf);
        Assert.True(f.Ui.haloPrize.icon!.GameObject.ActiveSelf);
        Assert.Equal("x2", f.Ui.haloPrize.counter!.Value);
        Assert.Equal("x1", f.Ui.gearPrize.counter!.Value);
        Assert.False(f.Ui.shieldPrize.counter!.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(1000, 1000, false)]
    [InlineData(1001, 1000, true)]
    [InlineData(999, 1000, false)]
    public void The_summary_raises_the_high_score_only_when_beaten(int score, int stored, bool written)
    {
        var f = HudFixture.Create(seedStore: s => s.SetInt(ProgressKeys.Highscore, stored));
        // The baseline is read after Create because seeding the high score already counts as a
        // write. An equal score of 1000 must add none.
        int before = f.Store.WritesOf(ProgressKeys.Highscore);
        f.Mission.score = score;
        f.Die();
        Assert.Equal(written, f.Store.WritesOf(ProgressKeys.Highscore) > before);
        Assert.Equal(Math.Max(score, stored), f.Store.GetInt(ProgressKeys.Highscore));
    }

    [Fact]
    public void The_summary_fades_in_on_real_time_while_game_time_is_frozen()
    {
        var f = HudFixture.Create();
        Time.TimeScale = 0f;
        // The second argument delays the fade by 0.5 s. At 0.4 s the alpha is still 0; at 1.7 s
        // the fade has had 1.2 s and is complete.
        f.Ui.OnGameOver(false, 0.5f);
        f.Game.StepSeconds(0.4f);
        Assert.Equal(0f, f.Summary.Alpha);
        f.Game.StepSeconds(1.3f);
        Assert.Equal(1f, f.Summary.Alpha, 3);
    }

    [Fact]
    public void A_win_fades_its_panel_in_on_game_time_and_free_walk_keeps_the_mission_ended()
    {
        var f = HudFixture.Create();
        f.Ui.OnGameOver(true, 0f);
        Assert.True(f.Ui.panels.winPanel!.BlocksRaycasts);
        f.Game.StepSeconds(1.2f);
        Assert.Equal(1f, f.Ui.panels.winPanel.Alpha, 3);
        f.Click("FreeWalkButton");
        Assert.Equal(0f, f.Ui.panels.winPanel.Alpha);
        Assert.False(f.Mission.canAddScore);
        // A win also counts as the end of the mission, so a death during the free walk must not
        // bring up the losing summary.
        f.Die();
        Assert.False(f.SummaryShown);
    }
}

public class PauseAndLeaveTests
{
    [Fact]
    public void Pausing_silences_even_with_sound_on_and_resuming_with_sound_off_stays_silent()
    {
        var f = HudFixture.Create(seedStore: s => s.SetInt(ProgressKeys.Sound, 1));
        // In play the mouse looks and shoots; the pause is on its key (the HUD's button takes the pointer once the cursor is free).
        f.Game.Press(Key.Escape);
        Assert.Equal(0f, f.Volume);
        Assert.Equal(0f, Time.TimeScale);
        Assert.False(f.Ui.pauseButton!.Interactable);
        Assert.True(f.Ui.panels.pausePanel!.ActiveSelf);
        // The setting is changed while paused, so resuming has to read the store again instead of
        // restoring the volume from before the pause.
        f.Store.SetInt(ProgressKeys.Sound, 0);
        f.Click("ResumeButton");
        Assert.Equal(0f, f.Volume);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(f.Ui.panels.pausePanel.ActiveSelf);
        f.Store.SetInt(ProgressKeys.Sound, 1);
        f.Ui.SetPaused(true);
        f.Ui.SetPaused(false);
        Assert.Equal(1f, f.Volume);
    }

    [Fact]
    public void Escape_and_the_gamepad_start_button_toggle_the_pause()
    {
        var f = HudFixture.Create();
        f.Game.Press(Key.Escape);
        Assert.True(f.Ui.panels.pausePanel!.ActiveSelf);
        f.Game.Step();
        f.Game.Press(Key.Escape);
        Assert.False(f.Ui.panels.pausePanel.ActiveSelf);
        // The button is down for just one step. The second Escape had resumed play, so this toggle
        // pauses again.
        f.Game.Input.SetGamepadButton(GamepadButton.Start, true);
        f.Game.Step();
        f.Game.Input.SetGamepadButton(GamepadButton.Start, false);
        Assert.Equal(0f, Time.TimeScale);
    }

    [Fact]
    public void Confirming_the_exit_from_the_pause_panel_runs_the_closing_step_with_time_frozen()
    {
        var f = HudFixture.Create();
        // Twelve kills leave one box, so confirming the exit must lead through the box panel
        // before the summary.
        f.SetStreak(12);
        // In play the mouse looks and shoots; the pause is on its key (the HUD's button takes the pointer once the cursor is free).
        f.Game.Press(Key.Escape);
        f.Click("ExitButton");
        Assert.False(f.Ui.panels.pausePanel!.ActiveSelf);
        f.SettleFades();
        f.Click("CancelExitButton");
        Assert.True(f.Ui.panels.pausePanel.ActiveSelf);
        f.Click("ExitButton");
        f.SettleFades();
        f.Click("ConfirmExitButton");
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(1, f.Ui.misteryBoxes);
        // Time is still frozen here, so the box panel can only finish its fade on real time.
        f.SettleFades();
        Assert.True(f.Ui.misteryBoxPanel!.IsShown);
    }

    [Fact]
    public void Exit_sets_full_volume_drops_the_continue_key_and_loads_the_menu()
    {
        // With sound off the volume was 0 before the exit, so a reading of 1 can only come from
        // ExitGame.
        var f = HudFixture.Create(seedStore: s => s.SetInt(ProgressKeys.Sound, 0));
        f.Ui.SetPaused(true);
        // Start-up drops this key, so it is put back here to give ExitGame something to remove.
        f.Store.SetInt(ProgressKeys.Continue, 1);
        f.Ui.ExitGame();
        Assert.Equal(1f, f.Volume);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(f.Store.HasKey(ProgressKeys.Continue));
        Assert.True(f.Ui.panels.loadingPanel!.ActiveSelf);
        // The tagged characters must be gone as soon as ExitGame returns; the scene index is
        // checked one step later.
        Assert.Empty(f.World.FindAllWithTag("Human"));
        Assert.Empty(f.World.FindAllWithTag("Enemy"));
        f.Game.Step();
        Assert.Equal(0, f.World.ActiveSceneIndex);
    }

    /// <summary>
    /// The result is active + 1 while that is below count, otherwise 1; with the menu as the only
    /// scene it is 0.
    /// </summary>
    [Theory]
    [InlineData(1, 3, 2)]
    [InlineData(2, 3, 1)]   // the last level wraps to the first
    [InlineData(5, 3, 1)]
    [InlineData(0, 1, 0)]   // a build without levels stays on the menu
    public void The_next_level_wraps_after_the_last(int active, int count, int next) =>
        Assert.Equal(next, GameUI.NextLevelIndex(active, count));

    [Fact]
    public void Next_level_from_the_last_scene_loads_scene_one_and_restart_reloads()
    {
        var f = HudFixture.Create(level: 2);
        f.Die();
        // Gives the summary time to fade in fully before its button is clicked.
        f.Game.StepSeconds(1.2f);
        f.Click("NextLevelButton");
        Assert.Equal(1, f.World.ActiveSceneIndex);
        f.Game.Step();
        // Ui looks up the current GameUI instance on each use, so this call goes to the HUD of the
        // newly loaded level.
        f.Ui.RestartGame();
        f.Game.Step();
        Assert.Equal(1, f.World.ActiveSceneIndex);
        Assert.False(f.Ui.isGameOver);
    }
}
