/*
 * Runs short soaks of a real level and checks the report they yield, then drives the automatic
 * player through the screens that follow the cop's death. The first class calls SoakRun.Run with
 * and without a progress store of its own and tests the pass verdict on hand-made reports. The
 * second steps the game itself, one Frame at a time, and compares the actions the player returns
 * with its counters, the halos in the store and the mission controller's state.
 */
using NeonPrecinct.Content;
using NeonPrecinct.Content.Definitions;
using NeonPrecinct.Content.Scenes;
using NeonPrecinct.Content.Templates;
using NeonPrecinct.DevTools;
using NeonPrecinct.Hud;
using NeonPrecinct.Mission;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Platform.Storage;
using NeonPrecinct.Progress;
using Xunit;

namespace NeonPrecinct.Tests.Scenario;

/// <summary>A short soak of a real level: random play with the mission kept going.</summary>
public class SoakRunTests
{
    [Fact]
    public void Thirty_seconds_of_random_play_raise_no_exception()
    {
        var log = new StringWriter();
        var report = SoakRun.Run(scene: 1, seconds: 30f, seed: 4, log);
        Assert.True(report.Exceptions == 0, log.ToString());
        // The run may overshoot the 30 seconds by a tenth at most, as it ends on a whole frame.
        Assert.InRange(report.GameSeconds, 30.0, 30.1);
        // 30 s at 60 frames a second.
        Assert.True(report.Frames >= 1800);
        Assert.True(report.MemoryAtEnd > 0);
        Assert.True(report.WavesReached >= 1);
        Assert.StartsWith("soak scene 1: ", report.ToString(), StringComparison.Ordinal);
        Assert.Contains(", " + report.WavesReached + " waves reached", report.ToString(), StringComparison.Ordinal);
        // The city's people and traffic were there to the end, and the line says how many.
        Assert.True(report.Cars > 0 && report.Pedestrians > 0, report.ToString());
        Assert.EndsWith($", cars {report.Cars} pedestrians {report.Pedestrians}", report.ToString(), StringComparison.Ordinal);
        Assert.Equal("memory", report.Store);
        Assert.Contains("soak passed", log.ToString(), StringComparison.Ordinal);
    }

    // exceptions, memory after warm-up, memory at end, passed, what the verdict names
    public static TheoryData<int, long, long, bool, string> Verdicts => new()
    {
        { 0, 100_000_000, 110_000_000, true, "" },
        { 0, 100_000_000, 90_000_000, true, "" },
        { 0, 100_000_000, 110_000_001, false, "memory grew 10.0 % after the warm-up (the bar is 10 %)" },
        { 0, 14_500_000, 19_400_000, false, "memory grew 33.8 %" },
        { 1, 100_000_000, 100_000_000, false, "1 exception(s)" },
        { 3, 100_000_000, 150_000_000, false, "3 exception(s); memory grew 50.0 %" },
    };

    /// <summary>
    /// The rows pin the bar from both sides: growth from 100,000,000 to 110,000,000 is exactly 10 %
    /// and passes, while one byte more fails although it still prints as 10.0 %. Shrinking memory
    /// passes, and a run with both troubles names the exceptions first.
    /// </summary>
    [Theory, MemberData(nameof(Verdicts))]
    public void A_soak_fails_on_any_exception_or_on_memory_growing_past_the_bar(int exceptions, long warm, long end, bool passed, string verdict)
    {
        // Only the exception count and the two memory figures vary; the other arguments are the
        // same for all rows.
        var report = new SoakReport(1, 36000, 600, exceptions, warm, end, 0, 0, 0, 0, 1);
        Assert.Equal(passed, report.Passed);
        // A passing verdict needs an exact match, since an empty prefix would accept any text.
        // Failing rows may give just the beginning of theirs.
        if (passed) Assert.Equal("", report.Verdict);
        else Assert.StartsWith(verdict, report.Verdict, StringComparison.Ordinal);
    }

    [Fact]
    public void A_soak_given_a_store_plays_on_it_and_leaves_nothing_pending()
    {
        // A fresh GUID gives each run its own directory, so no progress from an earlier run can
        // satisfy the checks below.
        var dir = Path.Combine(Path.GetTempPath(), "np-soak-" + Guid.NewGuid().ToString("N"));
        try
        {
            var log = new StringWriter();
            SoakReport report;
            // The block disposes the store before the file is opened a second time, so the later
            // checks read what reached the disk.
            using (var store = ProgressStoreFactory.Open(dir))
            {
                var sqlite = Assert.IsType<SqliteProgressStore>(store);
                report = SoakRun.Run(scene: 1, seconds: 20f, seed: 4, log, store);
                Assert.Equal(sqlite.FilePath, report.Store);
            }
            Assert.True(report.Exceptions == 0, log.ToString());
            Assert.Equal(0, report.PendingWrites);
            Assert.Contains("store " + Path.Combine(dir, "progress.db"), log.ToString(), StringComparison.Ordinal);
            // What the level wrote is in the file: the halos the soak starts with, the player's choices of the menu's defaults.
            using var again = SqliteProgressStore.Open(Path.Combine(dir, "progress.db"));
            Assert.True(again.HasKey(ProgressKeys.Halo));
            Assert.True(again.Count > 1, "only the soak's own key reached the file");
        }
        finally
        {
            // The reopened store is disposed when the try block is left, before this runs, so its
            // file is no longer held open by it.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}

/// <summary>The soak's player at the end-of-mission screens of a real level.</summary>
public class SoakPlayerTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so halos never carry over from
    /// one case to the next.
    /// </summary>
    readonly InMemoryProgressStore store = new();

    HeadlessGame Start(int halos)
    {
        // Written before the level loads, so the mission starts with this balance.
        store.SetInt(ProgressKeys.Halo, halos);
        var game = new HeadlessGame(GameScenes.BuildList, seed: 17, store: store);
        game.World.RethrowExceptions = true;
        game.LoadScene(1);
        game.Step(2);
        return game;
    }

    /// <summary>A frame as the soak runs it: the player looks and acts, then the game steps.</summary>
    static SoakAction Frame(HeadlessGame game, SoakPlayer player)
    {
        // Unlike the fighter's frame there is no Drive here: the player only deals with the
        // screens, and the test does the killing itself.
        var action = player.Act(game.World);
        game.Step();
        player.Observe();
        return action;
    }

    [Fact]
    public void A_streak_of_ten_or_more_is_opened_box_by_box_before_the_summary_and_the_restart()
    {
        var game = Start(halos: 0);
        var player = new SoakPlayer(seed: 1);
        var gc = GameController.Instance!;
        var cop = game.World.FindWithTag("Player")!;
        int maxWave = 0;
        for (int i = 0; i < 6000 && gc.kills < 20; i++)
        {
            // The count is checked again for each enemy, so the killing stops at 20 even when a
            // wave still has members standing.
            foreach (var e in Play.LivingEnemies(game)) if (gc.kills < 20) Play.Shoot(e, cop);
            // actualWave counts from zero, so one is added to compare it with the player's
            // WavesReached.
            maxWave = Math.Max(maxWave, gc.actualWave + 1);
            // While the cop lives there is no screen to answer, so the player must report no
            // action.
            Assert.Equal(SoakAction.None, Frame(game, player));
        }
        Assert.Equal(20, gc.kills);

        // No halos (a tier of the kill achievements pays one): the death goes to the boxes, two of
        // them, then to the summary, then to a fresh level.
        store.SetInt(ProgressKeys.Halo, 0);
        cop.GetComponent<CharacterHealth>()!.InstantDeath();
        var ui = GameUI.Instance!;
        var actions = new List<SoakAction>();
        bool summarySeen = false;
        for (int i = 0; i < 3000 && player.Restarts == 0; i++)
        {
            // Latched over the whole loop, and read before the frame because that frame may
            // restart the level and take the panel away.
            summarySeen |= ui.panels.loosePanel!.Alpha > 0.99f;
            var a = Frame(game, player);
            if (a != SoakAction.None) actions.Add(a);
        }
        // The list holds only frames with an action, so it proves the order and also that nothing
        // else was done in between.
        Assert.Equal([SoakAction.OpenedBox, SoakAction.OpenedBox, SoakAction.Restarted], actions);
        Assert.True(summarySeen);
        Assert.Equal(2, player.BoxesOpened);
        Assert.Equal(maxWave, player.WavesReached);
        Assert.True(player.WavesReached >= 4);

        // The level started again with its first wave; the furthest wave reached stays.
        game.Step(2);
        // A different controller object shows that the level was really loaded anew.
        Assert.NotSame(gc, GameController.Instance);
        Assert.Equal(0, GameController.Instance!.actualWave);
        Frame(game, player);
        Assert.Equal(maxWave, player.WavesReached);
    }

    /// <summary>
    /// The chance settles the draw at its two extremes: 0 always takes the continue and 1 always
    /// declines it. Reviving costs one halo, so 3 become 2; declining leaves all 3.
    /// </summary>
    [Theory]
    [InlineData(0f, SoakAction.Revived)]
    [InlineData(1f, SoakAction.Declined)]
    public void An_affordable_continue_is_taken_or_declined_by_the_players_draw(float declineChance, SoakAction expected)
    {
        var game = Start(halos: 3);
        var player = new SoakPlayer(seed: 2, declineChance);
        var health = game.World.FindWithTag("Player")!.GetComponent<CharacterHealth>()!;
        health.InstantDeath();
        SoakAction action = SoakAction.None;
        // Waits up to 200 frames for the first action; if none comes, None fails the comparison
        // below.
        for (int i = 0; i < 200 && action == SoakAction.None; i++) action = Frame(game, player);

        Assert.Equal(expected, action);
        game.StepSeconds(2f);
        Assert.Equal(expected == SoakAction.Revived, health.IsAlive);
        Assert.Equal(expected == SoakAction.Revived ? 2 : 3, store.GetInt(ProgressKeys.Halo));
        Assert.Equal(expected == SoakAction.Revived ? 1 : 0, player.Revives);
        Assert.Equal(expected == SoakAction.Declined ? 1 : 0, player.Declines);
    }
}
