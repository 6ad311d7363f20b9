/*
 * Times a raycast, a sphere overlap and the fixed physics step in one scene that Setup builds
 * once. The scene callback creates the ground, houses and bodies; Setup then takes the world's
 * PhysicsWorld, fills the query arrays from a seeded generator and steps five frames. The two
 * queries walk those arrays through one shared cursor, while the step benchmark keeps moving the
 * same bodies, so its state carries over between calls.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Physics;

namespace NeonPrecinct.Bench.Physics;

/// <summary>Queries and the fixed step in a city-sized scene: 3,000 static boxes, 100 bodies (queries and steps must not allocate).</summary>
[MemoryDiagnoser]
public class PhysicsBench
{
    HeadlessGame game = null!;
    PhysicsWorld physics = null!;
    readonly Collider[] overlap = new Collider[64];
    readonly Vector3[] origins = new Vector3[256];
    readonly Vector3[] directions = new Vector3[256];
    int next;

    [GlobalSetup]
    public void Setup()
    {
        game = new HeadlessGame([new SceneDefinition("bench", w =>
        {
            var ground = w.CreateObject("ground");
            ground.Transform.Position = new Vector3(192, -0.5f, 192);
            ground.AddComponent<BoxCollider>(c => c.Size = new Vector3(400, 1, 400));
            // Houses on a 55 × 55 lattice of 7-unit plots.
            for (int i = 0; i < 3000; i++)
            {
                var h = w.CreateObject("house" + i);
                // The remainder is 0 to 12, so heights run from 4 to 16 in a repeatable pattern:
                // house 1 gives 7919 % 13 = 2 and a height of 6. Centring the box at half its
                // height rests it on the ground's top at y = 0.
                float height = 4 + (i * 7919 % 13);
                h.Transform.Position = new Vector3((i % 55) * 7f, height / 2, (i / 55) * 7f);
                h.AddComponent<BoxCollider>(c => c.Size = new Vector3(5, height, 5));
            }
            // Bodies dropping into the streets between the houses.
            for (int i = 0; i < 100; i++)
            {
                var b = w.CreateObject("body" + i);
                // House centres lie at multiples of 7 and are 5 wide, so 3.5 plus multiples of 14
                // is the middle of a 2-unit gap, just wide enough for the 1.8 box.
                b.Transform.Position = new Vector3(3.5f + (i % 10) * 14f, 2f + (i % 3), 3.5f + (i / 10) * 14f);
                if (i % 2 == 0) b.AddComponent<BoxCollider>(c => c.Size = new Vector3(1.8f, 1.2f, 1.8f));
                else b.AddComponent<SphereCollider>(c => c.Radius = 0.5f);
                // Sleeping is off so that settled bodies go on costing time in the measured step.
                b.AddComponent<Rigidbody>(r => r.CanSleep = false);
            }
        })]);
        game.LoadScene(0);
        physics = game.World.System<PhysicsWorld>();
        var rng = new Rng(5);
        for (int i = 0; i < origins.Length; i++)
        {
            origins[i] = new Vector3(rng.Range(0f, 380f), rng.Range(0.5f, 3f), rng.Range(0f, 380f));
            directions[i] = Vector3.Normalize(new Vector3(rng.Range(-1f, 1f), rng.Range(-0.2f, 0.05f), rng.Range(-1f, 1f)));
        }
        game.Step(5);
    }

    [Benchmark]
    public bool Raycast_100m()
    {
        // The mask needs an array length that is a power of two; it keeps the index in 0 to 255
        // even after next wraps to negative.
        int i = next++ & 255;
        return physics.Raycast(origins[i], directions[i], out _, 100f);
    }

    [Benchmark]
    public int SphereOverlap_10m()
    {
        int i = next++ & 255;
        return physics.SphereOverlap(origins[i], 10f, LayerMask.Everything, overlap);
    }

    [Benchmark]
    public void Step_100_bodies() => physics.FixedStep(1f / 60f);
}
