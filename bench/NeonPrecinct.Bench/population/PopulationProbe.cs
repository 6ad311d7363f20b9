using System.Diagnostics;
using System.Globalization;
using System.Reflection;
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

        // The same frames in the world's order, each callback measured alone (deferred destruction
        // and scene changes are left out).
        var fields = typeof(World).GetFields(BindingFlags.Instance | BindingFlags.NonPublic);
        List<Behaviour> Field(string n) => (List<Behaviour>)fields.First(f => f.Name == n).GetValue(world)!;
        var update = Field("updateList");
        var late = Field("lateList");
        var fixedList = Field("fixedList");
        var systems = (List<WorldSystem>)fields.First(f => f.Name == "systems").GetValue(world)!;
        var timeBy = new Dictionary<string, long>();
        var bytesBy = new Dictionary<string, long>();
        void Measure(string key, Action a)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            a();
            long t1 = Stopwatch.GetTimestamp();
            long d = GC.GetAllocatedBytesForCurrentThread() - b0;
            timeBy[key] = timeBy.GetValueOrDefault(key) + (t1 - t0);
            if (d != 0) bytesBy[key] = bytesBy.GetValueOrDefault(key) + d;
        }
        for (int i = 0; i < frames; i++)
        {
            MissionFixture.CloseModals(game);
            Measure("clock", () => world.Clock.Advance(1f / 60f));
            foreach (var b in fixedList.ToArray()) if (b.Started && b.CallbacksEnabled && !b.IsDestroyed) Measure("fixed " + b.GetType().Name, b.InvokeFixedUpdate);
            foreach (var s in systems) Measure("fixed " + s.GetType().Name, () => s.FixedStep(GameClock.FixedStep));
            foreach (var b in update.ToArray()) if (b.Started && b.CallbacksEnabled && !b.IsDestroyed) Measure("update " + b.GetType().Name, b.InvokeUpdate);
            Measure("routines", world.Routines.Resume);
            foreach (var s in systems) Measure("after " + s.GetType().Name, s.AfterRoutines);
            foreach (var b in late.ToArray()) if (b.Started && b.CallbacksEnabled && !b.IsDestroyed) Measure("late " + b.GetType().Name, b.InvokeLateUpdate);
            foreach (var s in systems) Measure("visibility " + s.GetType().Name, s.VisibilityPass);
            world.Input.EndFrame();
        }
        Console.WriteLine("time by callback:");
        foreach (var (k, v) in timeBy.OrderByDescending(p => p.Value).Take(16))
            Console.WriteLine($"  {v * 1000.0 / Stopwatch.Frequency / frames,8:F4} ms/frame  {k}");
        Console.WriteLine("bytes by callback (the measuring's own closures aside):");
        foreach (var (k, v) in bytesBy.OrderByDescending(p => p.Value).Take(10))
            Console.WriteLine($"  {v / (double)frames,10:F1} B/frame  {k}");
    }
}
