/*
 * Drives a fixture's traffic by hand, without the game's whole frame, and writes what each part
 * costs. Run loops over passes of frames; in each frame the clock and the manager's positions move
 * first, then the cars decide, their controllers simulate and the physics world steps, so each
 * stage works on what the one before left. Passes share one running game, so each starts where the
 * last ended. InRing serves only the report line.
 */
using System.Diagnostics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.Vehicles;
using NeonPrecinct.Platform.Physics;

namespace NeonPrecinct.Bench.Vehicles;

/// <summary>
/// A quick look without the benchmark harness: per frame, the cars' decisions, their wheels and
/// the physics world's step, timed apart, with the bytes each allocated, while the traffic drives.
/// </summary>
public static class TrafficProbe
{
    public static void Run(int cars, int frames, TextWriter output, int passes = 3)
    {
        var (game, list) = TrafficFixture.Start(cars);
        var physics = game.World.System<PhysicsWorld>();
        var manager = game.World.FindObjectOfType<TrafficManager>()!;
        // Both arrays are built once, before any counter is read, so their allocations stay out of
        // the reported bytes.
        var controllers = list.Select(c => c.Controller!).ToArray();
        var minds = list.ToArray();
        output.WriteLine($"way nodes {game.World.FindObjectsOfType<WayNode>().Length}, junctions {game.World.FindObjectsOfType<JunctionController>().Length}");
        var profile = new StepProfile(frames);
        physics.Profile = profile;
        for (int pass = 0; pass < passes; pass++)
        {
            // Clears the shared profile so that the stage medians printed below belong to this
            // pass alone.
            profile.Reset();
            var ai = new Stopwatch(); var wheels = new Stopwatch(); var step = new Stopwatch();
            long aiBytes = 0, physBytes = 0, wheelBytes = 0;
            var stepTimes = new double[frames];
            for (int f = 0; f < frames; f++)
            {
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                ai.Start();
                game.World.Clock.Advance(GameClock.FixedStep); // signals change, the traffic's grid follows the cars
                manager.RefreshPositions();
                for (int i = 0; i < minds.Length; i++) minds[i].Decide(GameClock.FixedStep);
                ai.Stop();
                long b1 = GC.GetAllocatedBytesForCurrentThread();
                wheels.Start();
                for (int i = 0; i < controllers.Length; i++) controllers[i].Simulate();
                wheels.Stop();
                long bw = GC.GetAllocatedBytesForCurrentThread();
                wheelBytes += bw - b1;
                // The stopwatch only sums over the pass; this separate timestamp gives each step
                // its own time, which the median needs.
                long s0 = Stopwatch.GetTimestamp();
                step.Start();
                physics.FixedStep(GameClock.FixedStep);
                step.Stop();
                stepTimes[f] = Stopwatch.GetElapsedTime(s0).TotalMilliseconds;
                long b2 = GC.GetAllocatedBytesForCurrentThread();
                // The physics bytes run from b1 to b2 and so include the wheels' bytes: 100 B in
                // the wheels and 40 B in the step count as 140 here.
                aiBytes += b1 - b0; physBytes += b2 - b1;
            }
            // Needs at least one frame, as the median is the element at frames / 2 of the sorted
            // times: index 300 for 600 frames, the upper of the middle two.
            output.WriteLine($"pass {pass}: {controllers.Length} cars over {frames} frames: AI {ai.Elapsed.TotalMilliseconds / frames:F3} ms/frame ({aiBytes} B), " +
                $"wheels {wheels.Elapsed.TotalMilliseconds / frames:F3} + world step {step.Elapsed.TotalMilliseconds / frames:F3} (median {stepTimes.Order().ElementAt(frames / 2):F3}) = physics {(wheels.Elapsed + step.Elapsed).TotalMilliseconds / frames:F3} ms/frame ({physBytes} B, wheels {wheelBytes} B); " +
                $"{physics.ContactPairCount} pairs, still {minds.Count(m => m.Controller!.Speed < 0.5f)}, holds {string.Join(",", minds.GroupBy(m => m.HoldReason).OrderBy(g => g.Key).Select(g => g.Key + ":" + g.Count()))}, " +
                $"asleep {controllers.Count(c => c.GetComponent<Rigidbody>()!.IsSleeping)}, kinematic {controllers.Count(c => c.GetComponent<Rigidbody>()!.IsKinematic)}, in waiting rings {minds.Count(InRing)}, nodes passed {minds.Sum(m => m.NodesReached)}, set back on their lanes {minds.Sum(m => m.Recovered)}");
            var stages = Enumerable.Range(0, StepProfile.StageNames.Length);
            output.WriteLine("    world step median µs: " + string.Join(", ", stages.Select(k => $"{StepProfile.StageNames[k]} {profile.Median(k):F0}")) + $", {profile.Contacts / frames} contacts a step");
        }
    }

    /// <summary>Whether following who waits for whom from this car comes back to it: a jam nobody leaves.</summary>
    static bool InRing(TrafficAI car)
    {
        var seen = new HashSet<TrafficAI>();
        // The set ends the walk when it enters a ring that excludes this car: if A waits for B,
        // and B and C for each other, A gives false but B gives true.
        for (var b = car.Blocker; b != null && seen.Add(b); b = b.Blocker)
            if (b == car) return true;
        return false;
    }
}
