using System.Numerics;
using BenchmarkDotNet.Attributes;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Physics;

namespace NeonPrecinct.Bench.Physics;

/// <summary>
/// One step of the city scene's 200 cars and 200 people (≤ 442 µs, the peer engine's
/// single-threaded figure) and its 800 downward wheel rays against the statics; neither allocates.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class CityPhysicsStepBench
{
    CityPhysicsScene scene = null!;
    readonly Vector3[] origins = new Vector3[800], directions = new Vector3[800];
    int mask;

    [GlobalSetup]
    public void Setup()
    {
        scene = CityPhysicsScene.Build(200, 200);
        for (int i = 0; i < 120; i++) scene.Step();
        scene.WheelRays(origins, directions);
        mask = LayerMask.GetMask("Default", "Ground", "Buildings");
    }

    [Benchmark]
    public void Step_200_cars_200_people() => scene.Step();

    [Benchmark]
    public int Wheel_rays_800()
    {
        int hits = 0;
        for (int i = 0; i < origins.Length; i++)
            if (scene.Physics.RaycastStatic(origins[i], directions[i], 1.2f, mask, out _)) hits++;
        return hits;
    }
}

/// <summary>400 sphere overlaps of radius 1–25 m on the city's streets among 50, 200 and 800 movers (flat in the movers; no allocation).</summary>
[MemoryDiagnoser]
[MedianColumn]
public class CityPhysicsOverlapBench
{
    [Params(50, 200, 800)]
    public int Movers;

    CityPhysicsScene scene = null!;
    readonly Vector3[] centers = new Vector3[400];
    readonly float[] radii = new float[400];
    readonly Collider[] results = new Collider[4096];

    [GlobalSetup]
    public void Setup()
    {
        scene = CityPhysicsScene.Build(Movers / 2, Movers - Movers / 2, seed: 9);
        for (int i = 0; i < 120; i++) scene.Step();
        var spots = CityPhysicsScene.LoadCity().Streets;
        var rng = new Rng(23);
        for (int i = 0; i < centers.Length; i++)
        {
            centers[i] = spots[rng.Range(0, spots.Count)] + new Vector3(rng.Range(-2f, 2f), 1f, rng.Range(-2f, 2f));
            radii[i] = rng.Range(1f, 25f);
        }
    }

    [Benchmark(OperationsPerInvoke = 400)]
    public int Sphere_overlaps_400()
    {
        int found = 0;
        for (int i = 0; i < centers.Length; i++) found += scene.Physics.SphereOverlap(centers[i], radii[i], LayerMask.Everything, results);
        return found;
    }
}
