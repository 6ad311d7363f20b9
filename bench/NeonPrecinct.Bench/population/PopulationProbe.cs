using System.Diagnostics;
using System.Globalization;
using NeonPrecinct.Bench.Mission;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.Vehicles;
using NeonPrecinct.Population;

namespace NeonPrecinct.Bench.Population;

/// <summary>
/// Where a big-city frame with its street population goes: time and bytes over 600 frames (and
/// which frames allocated), then the same number of frames with every callback timed alone, by
/// behaviour type and world system.
/// Run: dotnet run -c Release --project bench/NeonPrecinct.Bench -- probe population [cars] [people] [enemies] [warm-up frames] [car spacing]
/// </summary>
public static class PopulationProbe
{
    public static void Run(string[] args)
    {
        static int Arg(string[] a, int i, int fallback) => a.Length > i ? int.Parse(a[i], CultureInfo.InvariantCulture) : fallback;
        int cars = Arg(args, 2, 30), people = Arg(args, 3, 30), enemies = Arg(args, 4, 10), warmup = Arg(args, 5, 12000);
        float? spacing = args.Length > 6 ? float.Parse(args[6], CultureInfo.InvariantCulture) : null;
        var game = PopulationFixture.Start(3, cars, people, enemies, warmupFrames: warmup, carSpacing: spacing);
        var world = game.World;
        var rs = world.System<NeonPrecinct.Platform.Rendering.RenderScene>();
        Console.WriteLine($"  {rs.Renderers.Count} renderers ({rs.Renderers.Count(r => r.IsStatic)} static), {world.Objects.Count} objects,{PopulationCensus.Describe(world)}");
        // Unseen traffic is switched off by its optimiser: how many cars still step their physics.
        var controllers = world.FindObjectsOfType<NeonPrecinct.Platform.Kits.Vehicles.VehicleController>();
        Console.WriteLine($"  vehicles stepping their physics: {controllers.Count(c => c.Enabled && c.GetComponent<NeonPrecinct.Platform.Physics.Rigidbody>() is { IsKinematic: false })} of {controllers.Length}");
        void Frame()
        {
            MissionFixture.CloseModals(game);
            world.Step(1f / 60f);
        }

        const int frames = 600;
        var times = new double[frames];
        var bytes = new long[frames];
        var keeper = world.FindObjectOfType<TrafficPopulation>();
        int carsGone = keeper?.VehiclesRemoved ?? 0, peopleGone = keeper?.PedestriansRemoved ?? 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            Frame();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - b0;
        }
        long total = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        Console.WriteLine($"scene 3, {enemies} enemies,{PopulationCensus.Describe(world)}: {total / (double)frames:F1} B/frame, median {times[frames / 2]:F3} ms, p95 {times[frames * 95 / 100]:F3} ms, alive {MissionFixture.LivingEnemies(game)}");
        var allocating = Enumerable.Range(0, frames).Where(i => bytes[i] != 0).ToList();
        Console.WriteLine($"  frames that allocated: {allocating.Count} of {frames} ({string.Join(", ", allocating.Take(12).Select(i => $"#{i}: {bytes[i]} B"))})");
        if (keeper != null)
            Console.WriteLine($"  taken away far off or stuck and made again: {keeper.VehiclesRemoved - carsGone} cars, {keeper.PedestriansRemoved - peopleGone} people");

        // The same frames in the world's order, each callback measured alone.
        var byCallback = CallbackTimes.Measure(game, frames);
        byCallback.PrintTimes(16);
        Console.WriteLine("bytes by callback (the measuring's own closures aside):");
        byCallback.PrintBytes(10);
    }
}
