using System.Numerics;
using BenchmarkDotNet.Attributes;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Navigation;
using NeonPrecinct.Platform.Rendering;

namespace NeonPrecinct.Bench.Mission;

/// <summary>
/// One headless frame of scene 3 with its 10 enemies and a crowd of walkers on the navmesh, each
/// a body with its own renderer wandering from one random place to the next, as the coming
/// pedestrians will (bar: 200 walkers ≤ 1 ms median, 0 bytes, the cost growing linearly with the crowd).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class CrowdFrameBench
{
    HeadlessGame game = null!;

    [Params(0, 50, 100, 200)]
    public int Walkers;

    [GlobalSetup]
    public void Setup() => game = CrowdFixture.Start(Walkers);

    [Benchmark]
    public void Frame()
    {
        MissionFixture.CloseModals(game);
        game.World.Step(1f / 60f);
    }
}

public static class CrowdFixture
{
    /// <summary>Walks to a random place on the pavement near its home, then to the next.</summary>
    public sealed class Wander : Behaviour
    {
        public Vector3 Home;
        public float Reach = 60f;
        public int Paths;
        NavMeshAgent agent = null!;

        protected override void Start() => agent = GetComponent<NavMeshAgent>()!;

        protected override void Update()
        {
            if (agent.PathPending || (agent.HasPath && agent.RemainingDistance > 1f)) return;
            var r = World.Random;
            var to = Home + new Vector3(r.Range(-Reach, Reach), 0f, r.Range(-Reach, Reach));
            if (NavMesh.SamplePosition(to, out var hit, 8f, NavAreas.AllAreas) && agent.SetDestination(hit.Position)) Paths++;
        }
    }

    public static HeadlessGame Start(int walkers, int warmupFrames = 3600)
    {
        // The level settled first (its wave of 10 fighting the cop), then the crowd let loose in it.
        var game = MissionFixture.Start(3, 10, warmupFrames: 12000);
        var w = game.World;
        var home = w.FindWithTag("Player")!.Transform.Position;
        var rng = new Rng(11);
        var body = new Material("Walker", new Color(0.35f, 0.4f, 0.5f));
        int placed = 0;
        for (int tries = 0; placed < walkers && tries < walkers * 50; tries++)
        {
            var p = home + new Vector3(rng.Range(-80f, 80f), 0f, rng.Range(-80f, 80f));
            if (!NavMesh.SamplePosition(p, out var hit, 4f, NavAreas.AllAreas)) continue;
            var o = w.CreateObject("Walker");
            o.Transform.Position = hit.Position;
            var part = w.CreateObject("Body", o.Transform);
            part.Transform.LocalPosition = new Vector3(0f, 0.9f, 0f);
            part.Transform.LocalScale = new Vector3(0.5f, 1.8f, 0.5f);
            part.AddComponent<MeshRenderer>(r => { r.Mesh = Mesh.Capsule; r.Material = body; });
            o.AddComponent<NavMeshAgent>(a => { a.Radius = 0.3f; a.Speed = 1.4f; a.Acceleration = 4f; });
            o.AddComponent<Wander>(s => s.Home = home);
            o.GetComponent<NavMeshAgent>()!.Warp(hit.Position);
            placed++;
        }
        if (placed != walkers) throw new InvalidOperationException($"placed {placed} of {walkers} walkers");
        for (int i = 0; i < warmupFrames; i++)
        {
            MissionFixture.CloseModals(game);
            game.Step();
        }
        int walking = 0;
        foreach (var wd in w.FindObjectsOfType<Wander>())
            if (wd.Paths > 0 && wd.GetComponent<NavMeshAgent>() is { IsOnNavMesh: true }) walking++;
        if (walking != walkers) throw new InvalidOperationException($"expected {walkers} walkers on the navmesh with a path, found {walking}");
        return game;
    }
}
