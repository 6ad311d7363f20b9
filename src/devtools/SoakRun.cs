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

    /// <summary>The seeded player's skill.</summary>
    public SoakSkill Skill { get; init; }

    /// <summary>Game seconds played before the cop first died; null when he never did.</summary>
    public double? FirstDeathSeconds { get; init; }

    /// <summary>"first death at 123.4 s" or "no death".</summary>
    public string FirstDeath => FirstDeathSeconds is { } t ? string.Create(CultureInfo.InvariantCulture, $"first death at {t:F1} s") : "no death";

    /// <summary>Traffic cars and pedestrians alive at the end.</summary>
    public int Cars { get; init; }
    public int Pedestrians { get; init; }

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
        $"soak scene {Scene}: {Frames} frames, {GameSeconds:F1} s game time, {Exceptions} exceptions, memory {MemoryAtWarmup / 1024.0 / 1024.0:F1} MB after warm-up, {MemoryAtEnd / 1024.0 / 1024.0:F1} MB at end ({GrowthPercent:+0.0;-0.0;0.0} %), {Revives} revives, {Declines} declined, {BoxesOpened} boxes opened, {Restarts} restarts, {WavesReached} waves reached, {SoakSkillSettings.Name(Skill)} skill, {FirstDeath}, cars {Cars} pedestrians {Pedestrians}");
}

/// <summary>
/// Plays a level headless with the seeded soak player for a stretch of game time, fighting and keeping
/// the mission going as a player would (see <see cref="SoakPlayer"/>), and reports exceptions, managed memory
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
    public static SoakReport Run(int scene, float seconds, int seed, TextWriter log, ProgressStore? store = null, SoakSkill skill = SoakSkill.Full)
    {
        var game = new HeadlessGame(GameScenes.BuildList, seed, store, frameTime: FrameTime);
        var world = game.World;
        world.RethrowExceptions = false;
        world.Store.SetInt(ProgressKeys.Halo, StartHalos);
        game.LoadScene(scene);

        // Frozen time (pause, popups) does not count as played; the frame cap stops a run stuck that way.
        long maxFrames = (long)(seconds / FrameTime * 4) + 600;
        double start = world.Clock.GameTime;
        long frames = 0;
        int hostExceptions = 0, reported = 0;
        long memoryAtWarmup = -1;
        // Its own generator, so the player's choices do not shift the game's draws.
        var player = new SoakPlayer(seed, skill: skill);

        string storeName = world.Store is SqliteProgressStore sqlite ? sqlite.FilePath : "memory";
        log.WriteLine(string.Create(CultureInfo.InvariantCulture, $"soak scene {scene}: {seconds:F0} s of game time, seed {seed}, store {storeName}, {SoakSkillSettings.Name(skill)} skill"));
        double nextSample = WarmupSeconds + SampleSeconds;
        while (world.Clock.GameTime - start < seconds && frames < maxFrames)
        {
            player.Drive(world);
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
            bool diedBefore = player.FirstDeathSeconds != null;
            player.Observe();
            if (!diedBefore && player.FirstDeathSeconds is { } died)
                log.WriteLine(At(world, start, string.Create(CultureInfo.InvariantCulture, $"the cop died for the first time ({died:F1} s played, wave {player.WavesReached})")));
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
            Cars = NeonPrecinct.Population.PopulationCensus.Cars(world),
            Pedestrians = NeonPrecinct.Population.PopulationCensus.Pedestrians(world),
            Skill = skill,
            FirstDeathSeconds = player.FirstDeathSeconds,
        };
        log.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {player.Kills} kills, first kill {(player.FirstKillSeconds is { } first ? first.ToString("F1", CultureInfo.InvariantCulture) + " s" : "never")}, {player.Fighter.ShotsFired} frames firing"));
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
