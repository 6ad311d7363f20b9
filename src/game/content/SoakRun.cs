using System.Globalization;
using NeonPrecinct.Hud;
using NeonPrecinct.Mission;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Input;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Progress;

namespace NeonPrecinct.Content;

/// <summary>What a soak run saw: frames, game time, exceptions and managed memory after the warm-up and at the end.</summary>
public sealed record SoakReport(
    int Scene,
    long Frames,
    double GameSeconds,
    int Exceptions,
    long MemoryAtWarmup,
    long MemoryAtEnd,
    int Revives,
    int Restarts)
{
    public double GrowthPercent => MemoryAtWarmup > 0 ? (MemoryAtEnd - MemoryAtWarmup) * 100.0 / MemoryAtWarmup : 0.0;

    /// <summary>Invariant, so a log read by a script parses the same on every machine.</summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"soak scene {Scene}: {Frames} frames, {GameSeconds:F1} s game time, {Exceptions} exceptions, memory {MemoryAtWarmup / 1024.0 / 1024.0:F1} MB after warm-up, {MemoryAtEnd / 1024.0 / 1024.0:F1} MB at end ({GrowthPercent:+0.0;-0.0;0.0} %), {Revives} revives, {Restarts} restarts");
}

/// <summary>
/// Plays a level headless with seeded random input for a stretch of game time, keeping the mission
/// going as a player would (closing the popups that stop time, taking the continue offer, starting
/// the level again after the summary), and reports exceptions and managed memory.
/// </summary>
public static class SoakRun
{
    /// <summary>Game seconds played before the first memory sample: the pools and caches fill up meanwhile.</summary>
    public const float WarmupSeconds = 60f;
    const float FrameTime = 1f / 60f;
    /// <summary>Halos put in the store at the start so the first deaths take the continue offer.</summary>
    const int StartHalos = 3;
    /// <summary>Frames a modal panel or a death screen is left alone before the run acts on it, as a player would look at it first.</summary>
    const int ReactionFrames = 45;
    /// <summary>Frames the pause menu may stay open before the run closes it (the script closes it itself after 30).</summary>
    const int MaxPauseFrames = 120;

    public static SoakReport Run(int scene, float seconds, int seed, TextWriter log)
    {
        var game = new HeadlessGame(GameScenes.BuildList, seed, frameTime: FrameTime);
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
        int hostExceptions = 0, revives = 0, restarts = 0, reported = 0;
        long memoryAtWarmup = -1;
        var watch = new Watch();

        log.WriteLine(string.Create(CultureInfo.InvariantCulture, $"soak scene {scene}: {seconds:F0} s of game time, seed {seed}"));
        while (world.Clock.GameTime - start < seconds && frames < maxFrames)
        {
            if (script.Frame >= script.Length) script = ScriptedInput.RandomPlay(seed + (int)(frames % 100_000) + 1, scriptFrames);
            script.Apply(world.Input);
            switch (watch.Act(world))
            {
                case SoakAction.Revived: revives++; log.WriteLine(At(world, start, "the cop was revived")); break;
                case SoakAction.Restarted: restarts++; log.WriteLine(At(world, start, "the level starts again after the summary")); break;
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
            if (world.ExceptionCount > reported)
            {
                // The first in full, to find it; the rest one line each.
                if (reported == 0) log.WriteLine(At(world, start, "exception 1: " + world.LastException));
                reported = world.ExceptionCount;
                if (reported > 1) log.WriteLine(At(world, start, "exception " + reported.ToString(CultureInfo.InvariantCulture) + ": " + FirstLine(world.LastException)));
            }
            if (memoryAtWarmup < 0 && world.Clock.GameTime - start >= WarmupSeconds)
            {
                memoryAtWarmup = GC.GetTotalMemory(true);
                log.WriteLine(At(world, start, string.Create(CultureInfo.InvariantCulture, $"warm-up done, {memoryAtWarmup / 1024.0 / 1024.0:F1} MB")));
            }
        }
        long memoryAtEnd = GC.GetTotalMemory(true);
        if (memoryAtWarmup < 0) memoryAtWarmup = memoryAtEnd; // a run shorter than the warm-up
        if (frames >= maxFrames) log.WriteLine(At(world, start, "stopped at the frame cap: game time was frozen too long"));

        var report = new SoakReport(scene, frames, world.Clock.GameTime - start, world.ExceptionCount + hostExceptions,
            memoryAtWarmup, memoryAtEnd, revives, restarts);
        log.WriteLine(report.ToString());
        return report;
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

    enum SoakAction { None, Revived, Restarted }

    /// <summary>The player's side of the screens: what a person at the keyboard would click.</summary>
    sealed class Watch
    {
        int frozenFrames, pauseFrames, offerFrames, gameOverFrames;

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
                if (GameController.Instance is { } gc && gc.hasEnoughHalos())
                {
                    ui.UseHaloButtonEvent();
                    return SoakAction.Revived;
                }
                ui.UseHaloCancelButtonEvent();
            }

            bool dead = ui.player?.GetComponent<CharacterHealth>() is { IsAlive: false };
            gameOverFrames = ui.isGameOver && !offer || dead && !offer ? gameOverFrames + 1 : 0;
            // The summary fades in over a second; the offer's own countdown runs for five.
            if (gameOverFrames > ReactionFrames + 6 * 60)
            {
                gameOverFrames = 0;
                ui.RestartGame();
                return SoakAction.Restarted;
            }
            return SoakAction.None;
        }
    }
}
