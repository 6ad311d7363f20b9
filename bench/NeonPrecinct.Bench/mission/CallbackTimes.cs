/*
 * Splits the cost of a frame by callback. Measure replays the world's frame phases by hand,
 * wrapping each call in a timer that adds to per-key totals, and returns an instance whose print
 * methods turn those totals into per-frame averages.
 */
using System.Diagnostics;
using System.Reflection;
using NeonPrecinct.Platform.Core;

namespace NeonPrecinct.Bench.Mission;

/// <summary>
/// Frames stepped in the world's order with each callback measured alone: its time and the bytes it
/// allocated, by callback type (deferred destruction and scene changes are left to real steps).
/// </summary>
public sealed class CallbackTimes
{
    readonly Dictionary<string, long> ticks = new();
    readonly Dictionary<string, long> bytes = new();
    int frames;

    public static CallbackTimes Measure(HeadlessGame game, int frames, Action? beforeFrame = null)
    {
        var world = game.World;
        var r = new CallbackTimes { frames = frames };
        var fields = typeof(World).GetFields(BindingFlags.Instance | BindingFlags.NonPublic);
        // Reads World's private lists by field name, so renaming one there still compiles but
        // makes First throw here.
        List<Behaviour> Field(string n) => (List<Behaviour>)fields.First(f => f.Name == n).GetValue(world)!;
        var update = Field("updateList");
        var late = Field("lateList");
        var fixedList = Field("fixedList");
        var systems = (List<WorldSystem>)fields.First(f => f.Name == "systems").GetValue(world)!;
        // The key and delegate are built before the first reading, and the dictionaries are
        // updated after the last, so the probe's own allocations stay out of the byte count. Only
        // this thread's bytes are seen.
        void Time(string key, Action a)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            a();
            long t1 = Stopwatch.GetTimestamp();
            long d = GC.GetAllocatedBytesForCurrentThread() - b0;
            r.ticks[key] = r.ticks.GetValueOrDefault(key) + (t1 - t0);
            // Callbacks that never allocate get no entry, so PrintBytes leaves them out.
            if (d != 0) r.bytes[key] = r.bytes.GetValueOrDefault(key) + d;
        }
        for (int i = 0; i < frames; i++)
        {
            beforeFrame?.Invoke();
            MissionFixture.CloseModals(game);
            Time("clock", () => world.Clock.Advance(1f / 60f));
            // Iterates over a copy, since a callback may change the list. The checks run just
            // before each call, so a behaviour destroyed or disabled earlier in the pass is
            // skipped.
            foreach (var b in fixedList.ToArray()) if (b.Started && b.CallbacksEnabled && !b.IsDestroyed) Time("fixed " + b.GetType().Name, b.InvokeFixedUpdate);
            foreach (var s in systems) Time("fixed " + s.GetType().Name, () => s.FixedStep(GameClock.FixedStep));
            foreach (var b in update.ToArray()) if (b.Started && b.CallbacksEnabled && !b.IsDestroyed) Time("update " + b.GetType().Name, b.InvokeUpdate);
            Time("routines", world.Routines.Resume);
            foreach (var s in systems) Time("after " + s.GetType().Name, s.AfterRoutines);
            foreach (var b in late.ToArray()) if (b.Started && b.CallbacksEnabled && !b.IsDestroyed) Time("late " + b.GetType().Name, b.InvokeLateUpdate);
            foreach (var s in systems) Time("visibility " + s.GetType().Name, s.VisibilityPass);
            world.Input.EndFrame();
        }
        return r;
    }

    public void PrintTimes(int top)
    {
        Console.WriteLine("time by callback:");
        // Stopwatch ticks to milliseconds per frame: at 10,000,000 ticks a second, 6,000,000 ticks
        // over 600 frames are 600 ms, or 1 ms a frame.
        foreach (var (k, v) in ticks.OrderByDescending(p => p.Value).Take(top))
            Console.WriteLine($"  {v * 1000.0 / Stopwatch.Frequency / frames,8:F4} ms/frame  {k}");
    }

    public void PrintBytes(int top = int.MaxValue)
    {
        foreach (var (k, v) in bytes.OrderByDescending(p => p.Value).Take(top))
            Console.WriteLine($"  {v / (double)frames,10:F1} B/frame  {k}");
    }
}
