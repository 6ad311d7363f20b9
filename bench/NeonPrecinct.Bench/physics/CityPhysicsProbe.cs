/*
 * Measures the city physics scene in three phases and writes the figures as text to the caller's
 * writer. The step phase rebuilds the scene for each later pass and leaves the last one standing,
 * and the ray phase casts from that scene's cars. The overlap phase then builds a scene of its own
 * for each mover count. The timing helpers return one round's microseconds and add their bytes and
 * hits to running totals passed by reference, so each pass starts those totals at zero and divides
 * the hits by its rounds.
 */
using System.Diagnostics;
using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Physics;

namespace NeonPrecinct.Bench.Physics;

/// <summary>
/// The figures of <see cref="CityPhysicsScene"/> without the benchmark harness: 800 downward wheel
/// rays against the statics, the step of 200 cars and 200 people (and where its time goes), and
/// 400 sphere overlaps of radius 1–25 m among 50, 200 and 800 movers, each with the bytes it
/// allocated, and the poses' hash after the steps (the same on every run: the step is deterministic).
/// </summary>
public static class CityPhysicsProbe
{
    /// <summary>
    /// GrowingSteps has to stay below Steps, or the split of the allocation count inside the step
    /// loop never happens.
    /// </summary>
    const int Steps = 600, Rays = 800, Overlaps = 400, GrowingSteps = 10;

    // dotnet run -c Release --project bench/NeonPrecinct.Bench -- physics [passes]
    public static void Run(TextWriter output, int passes = 3)
    {
        var city = CityPhysicsScene.LoadCity();
        output.WriteLine($"level 3: {city.Boxes.Count} static boxes ({city.OtherStatics} other static colliders left out), {city.Streets.Count} street spots");

        // Declared outside the loop because the ray phase needs the scene of the last pass; pass 0
        // uses this build as it is.
        var scene = CityPhysicsScene.Build(200, 200);
        var physics = scene.Physics;
        var profile = new StepProfile();
        var times = new double[Steps];
        for (int pass = 0; pass < passes; pass++)
        {
            // A fresh scene each pass, so every pass steps the same 600 steps from the start.
            if (pass > 0) { scene = CityPhysicsScene.Build(200, 200); physics = scene.Physics; }
            // Clears the garbage of building the scene, so that a collection is less likely to
            // land inside a timed step.
            GC.Collect();
            physics.Profile = profile;
            // One profile serves all passes, so it is emptied here to keep the previous pass out
            // of this one's figures.
            profile.Reset();
            // The first steps grow the buffers of pairs and contacts to the scene's size; after that a step allocates nothing.
            long bytes = GC.GetAllocatedBytesForCurrentThread(), growing = 0;
            for (int i = 0; i < Steps; i++)
            {
                // Until now `bytes` is the reading from before step 0. At step 10 the difference
                // becomes the share of steps 0 to 9 and the baseline restarts, so the final
                // subtraction covers the other 590 steps.
                if (i == GrowingSteps) { growing = GC.GetAllocatedBytesForCurrentThread() - bytes; bytes = GC.GetAllocatedBytesForCurrentThread(); }
                long t0 = Stopwatch.GetTimestamp();
                scene.Step();
                times[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            }
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            physics.Profile = null;
            // Sorting into a new array comes after the last byte reading, so its allocation isn't
            // charged to the steps. With 600 times, the median is index 300 and p95 index 570.
            var sorted = times.Order().ToArray();
            output.WriteLine($"pass {pass}: step of {scene.Cars.Count} cars + {scene.People.Count} people over {Steps} steps: mean {times.Average():F0} µs, " +
                $"median {sorted[Steps / 2]:F0} µs, p95 {sorted[Steps * 95 / 100]:F0} µs, " +
                $"{growing} B allocated by the first {GrowingSteps} steps, {bytes} B by the other {Steps - GrowingSteps}, {profile.Contacts / Steps} contacts a step, " +
                $"{physics.ContactPairCount} pairs at the end, poses hash {scene.PoseHash():x16}");
            var stages = Enumerable.Range(0, StepProfile.StageNames.Length);
            // The sum of stage medians need not match the step's median above, since each stage
            // may have its middle value in a different step.
            output.WriteLine("    median µs: " + string.Join(", ", stages.Select(s => $"{StepProfile.StageNames[s]} {profile.Median(s):F0}")) + $" (sum {stages.Sum(profile.Median):F0})");
            output.WriteLine("    mean µs:   " + string.Join(", ", stages.Select(s => $"{StepProfile.StageNames[s]} {profile.Mean(s):F0}")) + $" (sum {stages.Sum(profile.Mean):F0})");
        }

        // Wheel rays from the cars as they stand after the steps.
        var origins = new Vector3[Rays]; var dirs = new Vector3[Rays];
        scene.WheelRays(origins, dirs);
        int mask = LayerMask.GetMask("Default", "Ground", "Buildings");
        for (int pass = 0; pass < passes; pass++)
        {
            var rounds = new double[200];
            long bytes = 0;
            int hits = 0;
            // The scene stands still between rounds, so every round repeats the same rays.
            for (int round = 0; round < rounds.Length; round++) rounds[round] = TimeRays(physics, origins, dirs, mask, ref bytes, ref hits);
            double best = Median(rounds);
            output.WriteLine($"pass {pass}: {Rays} wheel rays: median {best:F0} µs ({best * 1000 / Rays:F0} ns a ray), {hits / rounds.Length} hit, {bytes} B allocated");
        }

        var results = new Collider[4096];
        foreach (int movers in new[] { 50, 200, 800 })
        {
            var s = CityPhysicsScene.Build(movers / 2, movers - movers / 2, seed: 9);
            for (int i = 0; i < 120; i++) s.Step();
            // The fixed seed is restarted for each mover count, giving all three the same spots
            // and radii, so only the number of movers differs.
            var rng = new Rng(23);
            var centers = new Vector3[Overlaps]; var radii = new float[Overlaps];
            var spots = CityPhysicsScene.LoadCity().Streets;
            for (int i = 0; i < Overlaps; i++)
            {
                centers[i] = spots[rng.Range(0, spots.Count)] + new Vector3(rng.Range(-2f, 2f), 1f, rng.Range(-2f, 2f));
                radii[i] = rng.Range(1f, 25f);
            }
            for (int pass = 0; pass < passes; pass++)
            {
                var rounds = new double[50];
                long bytes = 0, found = 0;
                for (int round = 0; round < rounds.Length; round++) rounds[round] = TimeOverlaps(s.Physics, centers, radii, results, ref bytes, ref found);
                double best = Median(rounds);
                // The colliders figure is whole-number division: 130000 found over 50 rounds of
                // 400 queries is 6.5, printed as 6.
                output.WriteLine($"pass {pass}: {Overlaps} sphere overlaps among {movers} movers: median {best / Overlaps:F2} µs a query, {found / rounds.Length / Overlaps} colliders a query, {bytes} B allocated");
            }
        }
    }

    static double TimeRays(PhysicsWorld physics, Vector3[] origins, Vector3[] dirs, int mask, ref long bytes, ref int hits)
    {
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < origins.Length; i++)
            if (physics.RaycastStatic(origins[i], dirs[i], 1.2f, mask, out _)) hits++;
        // The clock is read before the byte counter, which keeps the counter's own cost out of the
        // time.
        double us = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        bytes += GC.GetAllocatedBytesForCurrentThread() - b0;
        return us;
    }

    static double TimeOverlaps(PhysicsWorld physics, Vector3[] centers, float[] radii, Collider[] results, ref long bytes, ref long found)
    {
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < centers.Length; i++) found += physics.SphereOverlap(centers[i], radii[i], LayerMask.Everything, results);
        double us = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        bytes += GC.GetAllocatedBytesForCurrentThread() - b0;
        return us;
    }

    static double Median(double[] xs)
    {
        // Sorts a copy, leaving the caller's rounds in order; for an even count the upper of the
        // two middle values is taken, and an empty array would throw.
        var s = xs.Order().ToArray();
        return s[s.Length / 2];
    }
}
