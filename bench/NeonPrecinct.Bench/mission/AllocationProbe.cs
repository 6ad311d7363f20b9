using NeonPrecinct.Content.Definitions;
using NeonPrecinct.Content.Scenes;
using NeonPrecinct.Content.Templates;
using NeonPrecinct.Population;
using System.Diagnostics;
using System.Diagnostics.Tracing;
using NeonPrecinct.Platform.Core;

namespace NeonPrecinct.Bench.Mission;

/// <summary>
/// Finds per-frame allocations in a level: bytes and time over 600 frames, then the same frames
/// with every callback measured alone, by behaviour type and system, plus the allocated types the
/// runtime samples. Run: dotnet run -c Release --project bench/NeonPrecinct.Bench -- probe [scene|minds] [enemies]
/// </summary>
public static class AllocationProbe
{
    public static void Run(string[] args)
    {
        // "probe minds [enemies] [still|moving]": the enemies alone in the built city (EnemyMindsBench's scene).
        bool minds = args.Length > 1 && args[1] == "minds";
        // "probe crowd [walkers]": scene 3 with its 10 enemies and that many walkers (CrowdFrameBench's scene).
        bool crowd = args.Length > 1 && args[1] == "crowd";
        int scene = crowd ? 3 : minds ? 0 : args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 1;
        int enemies = args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : minds ? 50 : crowd ? 200 : 10;
        const int frames = 600;
        int warmup = !minds && !crowd && args.Length > 3 ? int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture) : 12000;
        // As long as MissionFrameBench's warm-up: after 2400 frames the wave of a small level is still
        // filling its pools of bullet holes and flashes (a frame with a shot then takes about 1 KB), which is not steady play.
        var game = minds
            ? EnemyMindsFixture.Start(enemies, moving: args.Length > 3 && args[3] == "moving")
            : crowd ? CrowdFixture.Start(enemies)
            : MissionFixture.Start(scene, enemies, warmupFrames: warmup);
        var world = game.World;
        // "play" drives the cop with the soak's random input, so his own guns and HUD count too.
        var script = args.Length > 5 && args[5] == "play" ? NeonPrecinct.Platform.Input.ScriptedInput.RandomPlay(3, 200_000) : null;
        void Frame()
        {
            script?.Apply(world.Input);
            MissionFixture.CloseModals(game);
            if (world.Clock.TimeScale == 0f && GameUIPaused()) NeonPrecinct.Hud.GameUI.Instance!.SetPaused(false);
            world.Step(1f / 60f);
        }
        static bool GameUIPaused() => NeonPrecinct.Hud.GameUI.Instance?.panels.pausePanel is { ActiveSelf: true };

        var playerPos = world.FindWithTag("Player")!.Transform.Position;
        foreach (var m in world.FindObjectsOfType<NeonPrecinct.Population.EnemyMind>())
        {
            var ag = m.GetComponent<NeonPrecinct.Platform.Navigation.NavMeshAgent>()!;
            Console.WriteLine($"  enemy {m.State} d={System.Numerics.Vector3.Distance(m.Transform.Position, playerPos):F1} speed={ag.Speed} vel={ag.Velocity.Length():F2} rem={ag.RemainingDistance:F1} path={ag.HasPath}");
        }
        var rs = world.System<NeonPrecinct.Platform.Rendering.RenderScene>();
        Console.WriteLine($"  {rs.Renderers.Count} renderers ({rs.Renderers.Count(r => r.IsStatic)} static), {rs.Cameras.Count} cameras, {world.Objects.Count} objects");
        var times = new double[frames];
        // Everything the probe itself needs is made before counting starts: only the game's bytes count.
        var frameBytes = new long[frames];
        int objectsBefore = world.Objects.Count;
        var sw = new Stopwatch();
        long before = GC.GetAllocatedBytesForCurrentThread();
        sw.Start();
        for (int i = 0; i < frames; i++)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            Frame();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            frameBytes[i] = GC.GetAllocatedBytesForCurrentThread() - b0;
        }
        sw.Stop();
        long total = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        Console.WriteLine($"scene {scene}, {(crowd ? $"10 enemies and {enemies} walkers" : $"{enemies} enemies")}: {total / (double)frames:F1} B/frame, median {times[frames / 2]:F3} ms, p95 {times[frames * 95 / 100]:F3} ms, alive {MissionFixture.LivingEnemies(game)}, states {string.Join(",", world.FindObjectsOfType<NeonPrecinct.Population.EnemyMind>().GroupBy(m => m.State).Select(g => g.Key + " " + g.Count()))}");

        // Bytes with new objects are a pool still filling (warm-up), bytes without them a leak of play.
        if (world.Objects.Count != objectsBefore) Console.WriteLine($"  objects {objectsBefore} -> {world.Objects.Count} over the counted frames");
        // A few bytes now and then hide in an average: which frames allocated, and how much.
        var allocating = Enumerable.Range(0, frames).Where(i => frameBytes[i] != 0).ToList();
        if (allocating.Count > 0)
            Console.WriteLine($"  frames that allocated: {allocating.Count} of {frames} ({string.Join(", ", allocating.Take(12).Select(i => $"#{i}: {frameBytes[i]} B"))})");
        // The runtime's allocation samples come after the counted frames: the listener that takes
        // them runs on this thread and allocates as it hears them.
        using var listener = new AllocListener();
        // A long real run for the runtime's allocation samples (one per ~100 KB).
        int sampleFrames = args.Length > 4 ? int.Parse(args[4], System.Globalization.CultureInfo.InvariantCulture) : 0;
        for (int i = 0; i < sampleFrames; i++) Frame();
        if (sampleFrames > 0) Console.WriteLine($"after {sampleFrames} more frames: states {string.Join(",", world.FindObjectsOfType<NeonPrecinct.Population.EnemyMind>().GroupBy(m => m.State).Select(g => g.Key + " " + g.Count()))}");
        Console.WriteLine("sampled allocated types (real frames):");
        foreach (var (k, v) in listener.Types.OrderByDescending(p => p.Value).Take(25))
            Console.WriteLine($"  {v,12:N0} B  {k}");
        listener.Types.Clear();
        var byCallback = CallbackTimes.Measure(game, frames, () => script?.Apply(world.Input));
        byCallback.PrintBytes();
        byCallback.PrintTimes(15);
        Console.WriteLine("sampled allocated types:");
        foreach (var (k, v) in listener.Types.OrderByDescending(p => p.Value).Take(25))
            Console.WriteLine($"  {v,12:N0} B  {k}");
    }

    sealed class AllocListener : EventListener
    {
        public readonly Dictionary<string, long> Types = new();

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (e.EventName != "GCAllocationTick_V4" || e.Payload == null) return;
            int ti = e.PayloadNames!.IndexOf("TypeName");
            int ai = e.PayloadNames.IndexOf("AllocationAmount64");
            if (ti < 0 || ai < 0) return;
            var name = (string)e.Payload[ti]!;
            lock (Types) Types[name] = Types.GetValueOrDefault(name) + Convert.ToInt64(e.Payload[ai], System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}
