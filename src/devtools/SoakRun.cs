using NeonPrecinct.Content.Definitions;
using NeonPrecinct.Content.Scenes;
using NeonPrecinct.Content.Templates;
using System.Globalization;
using NeonPrecinct.Hud;
using NeonPrecinct.Mission;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Input;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Platform.Storage;
using NeonPrecinct.Progress;
using NeonPrecinct.Content;

namespace NeonPrecinct.DevTools;

/// <summary>
/// What a soak run saw: frames, game time, exceptions, managed memory after the warm-up and at the
/// end, what the player did at the end-of-mission screens, and the furthest wave reached.
/// </summary>
public sealed record SoakReport(
    int Scene,
    long Frames,
    double GameSeconds,
    int Exceptions,
    long MemoryAtWarmup,
    long MemoryAtEnd,
    int Revives,
    int Restarts,
    int Declines,
    int BoxesOpened,
    int WavesReached)
{
    /// <summary>The most the managed heap may grow from the warm-up to the end of a run.</summary>
    public const double MaxGrowthPercent = 10.0;

    public double GrowthPercent => MemoryAtWarmup > 0 ? (MemoryAtEnd - MemoryAtWarmup) * 100.0 / MemoryAtWarmup : 0.0;

    /// <summary>Where the run kept its progress: "memory", or the store file.</summary>
    public string Store { get; init; } = "memory";

    /// <summary>Store changes not yet durable when the run ended (before the store was closed).</summary>
    public int PendingWrites { get; init; }

    /// <summary>No exception, and memory within its bar.</summary>
    public bool Passed => Exceptions == 0 && GrowthPercent <= MaxGrowthPercent;

    /// <summary>What failed, in one line; empty when the run passed.</summary>
    public string Verdict => Passed ? "" : string.Join("; ", Failures());

    IEnumerable<string> Failures()
    {
        if (Exceptions > 0) yield return string.Create(CultureInfo.InvariantCulture, $"{Exceptions} exception(s)");
        if (GrowthPercent > MaxGrowthPercent)
            yield return string.Create(CultureInfo.InvariantCulture, $"memory grew {GrowthPercent:F1} % after the warm-up (the bar is {MaxGrowthPercent:F0} %)");
    }

    /// <summary>Invariant, so a log read by a script parses the same on every machine.</summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"soak scene {Scene}: {Frames} frames, {GameSeconds:F1} s game time, {Exceptions} exceptions, memory {MemoryAtWarmup / 1024.0 / 1024.0:F1} MB after warm-up, {MemoryAtEnd / 1024.0 / 1024.0:F1} MB at end ({GrowthPercent:+0.0;-0.0;0.0} %), {Revives} revives, {Declines} declined, {BoxesOpened} boxes opened, {Restarts} restarts, {WavesReached} waves reached");
}

/// <summary>
/// Plays a level headless with seeded random input for a stretch of game time, keeping the mission
/// going as a player would (see <see cref="SoakPlayer"/>), and reports exceptions, managed memory
/// and how far the waves went.
/// </summary>
public static class SoakRun
{
    /// <summary>Game seconds played before the first memory sample: the pools and caches fill up meanwhile.</summary>
    public const float WarmupSeconds = 60f;
    const float FrameTime = 1f / 60f;
    /// <summary>Game seconds between the memory samples logged after the warm-up.</summary>
    public const float SampleSeconds = 60f;
    /// <summary>Halos put in the store at the start so the first deaths take the continue offer.</summary>
    const int StartHalos = 3;

    /// <summary>
    /// Plays the level on this store (an in-memory one when none is given; the caller keeps and
    /// closes a store it gives) and reports what it saw.
    /// </summary>
    public static SoakReport Run(int scene, float seconds, int seed, TextWriter log, ProgressStore? store = null)
    {
        var game = new HeadlessGame(GameScenes.BuildList, seed, store, frameTime: FrameTime);
        var world = game.World;
        world.RethrowExceptions = false;
        world.Store.SetInt(ProgressKeys.Halo, StartHalos);
        game.LoadScene(scene);

        // Frozen time (pause, popups) does not count as played; the frame cap stops a run stuck that way.
        long maxFrames = (long)(seconds / FrameTime * 4) + 600;
        int scriptFrames = (int)Math.Min(int.MaxValue / 2, (long)(seconds / FrameTime) + 600);
        var script = ScriptedInput.RandomPlay(seed, scriptFrames);
        double start = world.Clock.GameTime;
        long frames = 0;
        int hostExceptions = 0, reported = 0;
        long memoryAtWarmup = -1;
        // Its own generator, so the player's choices do not shift the game's draws.
        var player = new SoakPlayer(seed);

        string storeName = world.Store is SqliteProgressStore sqlite ? sqlite.FilePath : "memory";
        log.WriteLine(string.Create(CultureInfo.InvariantCulture, $"soak scene {scene}: {seconds:F0} s of game time, seed {seed}, store {storeName}"));
        double nextSample = WarmupSeconds + SampleSeconds;
        while (world.Clock.GameTime - start < seconds && frames < maxFrames)
        {
            if (script.Frame >= script.Length) script = ScriptedInput.RandomPlay(seed + (int)(frames % 100_000) + 1, scriptFrames);
            script.Apply(world.Input);
            switch (player.Act(world))
            {
                case SoakAction.Revived: log.WriteLine(At(world, start, "the cop was revived")); break;
                case SoakAction.Declined: log.WriteLine(At(world, start, "the continue offer was declined")); break;
                case SoakAction.OpenedBox: log.WriteLine(At(world, start, "a mystery box was opened")); break;
                case SoakAction.Restarted: log.WriteLine(At(world, start, "the level starts again after the summary")); break;
            }
            try
            {
                game.Step();
            }
            catch (Exception e)
            {
                // Callbacks are guarded by the world; this is the frame machinery itself (a scene load).
                hostExceptions++;
                log.WriteLine(At(world, start, "frame failed: " + e.GetType().Name + ": " + e.Message));
                break;
            }
            frames++;
            player.Observe();
            if (world.ExceptionCount > reported)
            {
                // The first in full, to find it; the rest one line each.
                if (reported == 0) log.WriteLine(At(world, start, "exception 1: " + world.LastException));
                reported = world.ExceptionCount;
                if (reported > 1) log.WriteLine(At(world, start, "exception " + reported.ToString(CultureInfo.InvariantCulture) + ": " + FirstLine(world.LastException)));
            }
            if (memoryAtWarmup < 0 && world.Clock.GameTime - start >= WarmupSeconds)
            {
                memoryAtWarmup = LiveHeapBytes();
                log.WriteLine(At(world, start, string.Create(CultureInfo.InvariantCulture, $"warm-up done, {memoryAtWarmup / 1024.0 / 1024.0:F1} MB")));
            }
            else if (memoryAtWarmup >= 0 && world.Clock.GameTime - start >= nextSample)
            {
                nextSample += SampleSeconds;
                long now = LiveHeapBytes();
                log.WriteLine(At(world, start, string.Create(CultureInfo.InvariantCulture,
                    $"memory {now / 1024.0 / 1024.0:F1} MB ({(now - memoryAtWarmup) * 100.0 / memoryAtWarmup:+0.0;-0.0;0.0} %), {world.ObjectCount} objects")));
            }
        }
        long memoryAtEnd = LiveHeapBytes();
        if (memoryAtWarmup < 0) memoryAtWarmup = memoryAtEnd; // a run shorter than the warm-up
        if (frames >= maxFrames) log.WriteLine(At(world, start, "stopped at the frame cap: game time was frozen too long"));

        var report = new SoakReport(scene, frames, world.Clock.GameTime - start, world.ExceptionCount + hostExceptions,
            memoryAtWarmup, memoryAtEnd, player.Revives, player.Restarts, player.Declines, player.BoxesOpened, player.WavesReached)
        {
            Store = storeName,
            PendingWrites = world.Store.PendingWrites,
        };
        log.WriteLine(report.ToString());
        if (storeName != "memory")
            log.WriteLine(string.Create(CultureInfo.InvariantCulture, $"soak store {storeName}: {report.PendingWrites} change(s) pending at the end"));
        log.WriteLine(report.Passed ? "soak passed" : "soak FAILED: " + report.Verdict);
        return report;
    }

    /// <summary>The managed heap after full blocking collections, finalisers run in between: what is really held.</summary>
    static long LiveHeapBytes()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        return GC.GetTotalMemory(false);
    }

    static string At(World world, double start, string what) =>
        string.Create(CultureInfo.InvariantCulture, $"  [{world.Clock.GameTime - start,7:F1} s] {what}");

    static string FirstLine(Exception? e)
    {
        if (e == null) return "-";
        var text = e.GetType().Name + ": " + e.Message;
        int nl = text.IndexOf('\n', StringComparison.Ordinal);
        return nl < 0 ? text : text[..nl];
    }
}

public enum SoakAction { None, Revived, Declined, OpenedBox, Restarted }

/// <summary>
/// The soak's player at the screens: what a person at the keyboard would click, after a moment's
/// look. Takes the continue offer when the halos allow, but now and then declines it; opens every
/// mystery box; starts the level again from the summary. Counts what it did and the furthest wave.
/// </summary>
public sealed class SoakPlayer
{
    /// <summary>Frames a modal panel or a death screen is left alone before the player acts on it.</summary>
    public const int ReactionFrames = 45;
    /// <summary>Frames the pause menu may stay open before the player closes it (the script closes it itself after 30).</summary>
    public const int MaxPauseFrames = 120;
    /// <summary>How often an affordable continue is declined anyway.</summary>
    public const float DefaultDeclineChance = 0.25f;

    readonly Rng rng;
    readonly float declineChance;
    int frozenFrames, pauseFrames, offerFrames, gameOverFrames, boxFrames, prizeFrames;

    public int Revives { get; private set; }
    public int Declines { get; private set; }
    public int BoxesOpened { get; private set; }
    public int Restarts { get; private set; }
    /// <summary>The highest wave seen (1 = the first), over every restart of the level.</summary>
    public int WavesReached { get; private set; }

    public SoakPlayer(int seed, float declineChance = DefaultDeclineChance)
    {
        rng = new Rng(unchecked(seed * 31 + 7));
        this.declineChance = declineChance;
    }

    /// <summary>After a frame: the wave the running mission has reached.</summary>
    public void Observe()
    {
        if (GameController.Instance is { } gc && gc.actualWave + 1 > WavesReached) WavesReached = gc.actualWave + 1;
    }

    public SoakAction Act(World world)
    {
        var ui = GameUI.Instance;
        if (ui == null || world.SceneLoadPending) return SoakAction.None;

        if (ui.panels.dailyRewardPanel is { BlocksRaycasts: true }) ui.SetDailyRewardMenuVisible(false);

        bool paused = ui.panels.pausePanel is { ActiveSelf: true };
        pauseFrames = paused ? pauseFrames + 1 : 0;
        if (pauseFrames > MaxPauseFrames)
        {
            ui.SetPaused(false);
            pauseFrames = 0;
        }

        // Time stopped by something other than the pause menu: the achievement popup.
        frozenFrames = !paused && world.Clock.TimeScale == 0f ? frozenFrames + 1 : 0;
        if (frozenFrames > ReactionFrames)
        {
            ui.SetAchievementCompletedPanelVisible(false);
            frozenFrames = 0;
        }

        bool offer = ui.panels.rewardContinuePanel is { BlocksRaycasts: true };
        offerFrames = offer ? offerFrames + 1 : 0;
        if (offerFrames > ReactionFrames)
        {
            offerFrames = 0;
            if (GameController.Instance is { } gc && gc.hasEnoughHalos() && !rng.Chance(declineChance))
            {
                ui.UseHaloButtonEvent();
                Revives++;
                return SoakAction.Revived;
            }
            ui.UseHaloCancelButtonEvent();
            Declines++;
            return SoakAction.Declined;
        }

        // The streak's boxes, one after the other, each prize looked at before the next.
        bool box = ui.misteryBoxPanel is { IsShown: true };
        boxFrames = box ? boxFrames + 1 : 0;
        if (boxFrames > ReactionFrames)
        {
            boxFrames = 0;
            ui.OpenMisteryBox();
            BoxesOpened++;
            return SoakAction.OpenedBox;
        }
        bool prize = ui.prizeWonPanel is { IsShown: true };
        prizeFrames = prize ? prizeFrames + 1 : 0;
        if (prizeFrames > ReactionFrames)
        {
            prizeFrames = 0;
            ui.ContinueToNextMisteryBox();
        }

        // The summary's wait starts once the boxes are done (a box panel fading in or out counts as not done).
        bool boxing = ui.misteryBoxPanel?.menuCG is { Alpha: > 0f } || ui.prizeWonPanel?.menuCG is { Alpha: > 0f };
        bool dead = ui.player?.GetComponent<CharacterHealth>() is { IsAlive: false };
        gameOverFrames = (ui.isGameOver || dead) && !offer && !boxing ? gameOverFrames + 1 : 0;
        // The summary fades in over a second; the offer's own countdown runs for five.
        if (gameOverFrames > ReactionFrames + 6 * 60)
        {
            gameOverFrames = 0;
            ui.RestartGame();
            Restarts++;
            return SoakAction.Restarted;
        }
        return SoakAction.None;
    }
}
