/*
 * Checks the broad phase against brute force: random scenes come from a seeded Rng, the engine
 * answers, and a plain loop over the colliders works out what the answer should have been. The
 * first test drives DynamicTree directly with boxes it tracks in a dictionary; the others go
 * through PhysicsFixture and its world. RandomBox and Overlap serve the tree test, while Crosses
 * gives the ray test its expected set. The last test has no outside reference and compares two
 * runs of one scene with each other. The seeds are fixed, so a failure can be repeated.
 */
using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Physics;
using Xunit;

namespace NeonPrecinct.Tests.Physics;

/// <summary>The movers' tree, and the pairs and queries that search it, against testing everything.</summary>
public sealed class BroadPhaseTests
{
    [Theory]
    [InlineData(1, 300)]
    [InlineData(2, 40)]
    [InlineData(3, 1000)]
    public void The_tree_stays_balanced_and_finds_exactly_the_leaves_a_box_meets(int seed, int count)
    {
        var rng = new Rng(seed);
        var tree = new DynamicTree();
        var boxes = new Dictionary<int, (Vector3 Min, Vector3 Max, Collider C)>();
        // The tree lives through all six rounds, so later checks see a shape left by many inserts,
        // moves and removals. With count 300, round 0 adds 100 boxes and removes 20, and round 1
        // starts from the 80 left.
        for (int round = 0; round < 6; round++)
        {
            // Add some, move some, take some away.
            for (int i = 0; i < count / 3; i++)
            {
                var (min, max) = RandomBox(rng);
                var c = new BoxCollider();
                // The leaf number from Insert is the key for later moves and removals, so Move has
                // to leave it valid. The collider is stored beside the box because queries answer
                // with colliders, not leaf numbers.
                boxes[tree.Insert(c, min, max)] = (min, max, c);
            }
            // ToList takes the keys before the loop writes to the dictionary it is reading from.
            // The remainder shifts with the round, so round 4 moves the entries at positions 1, 4,
            // 7 and so on.
            foreach (var leaf in boxes.Keys.Where((_, i) => i % 3 == round % 3).ToList())
            {
                var (min, max) = RandomBox(rng);
                tree.Move(leaf, min, max);
                boxes[leaf] = (min, max, boxes[leaf].C);
            }
            foreach (var leaf in boxes.Keys.Where((_, i) => i % 5 == round % 5).ToList())
            {
                tree.Remove(leaf);
                boxes.Remove(leaf);
            }
            Assert.True(tree.Validate());
            Assert.Equal(boxes.Count, tree.LeafCount);
            // The bound grows with the logarithm of the leaf count: 80 leaves allow a height of
            // 14, as 2 * 6.32 + 2 is 14.64. Max keeps the logarithm finite if no leaves are left.
            Assert.True(tree.Height <= 2 * Math.Log2(Math.Max(2, boxes.Count)) + 2, $"height {tree.Height} for {boxes.Count} leaves");
            var found = new ColliderBuffer();
            for (int q = 0; q < 50; q++)
            {
                var (qMin, qMax) = RandomBox(rng, 30f);
                found.Clear();
                tree.Query(qMin, qMax, found);
                var got = Enumerable.Range(0, found.Count).Select(i => found[i]).ToHashSet();
                var want = boxes.Values.Where(b => Overlap(b.Min, b.Max, qMin, qMax)).Select(b => b.C).ToHashSet();
                Assert.True(want.SetEquals(got), $"round {round}, query {q}: {got.Count} found, {want.Count} expected");
                // Sets hide repeats, so the raw count is compared as well: a collider reported
                // twice passes the line above and fails here.
                Assert.Equal(want.Count, found.Count);
            }
        }
    }

    [Fact]
    public void Queries_among_moving_bodies_agree_with_testing_every_collider_even_when_moved_by_hand()
    {
        var f = new PhysicsFixture();
        f.Ground();
        var rng = new Rng(7);
        var colliders = new List<Collider>();
        for (int i = 0; i < 240; i++)
        {
            var at = new Vector3(rng.Range(-60f, 60f), rng.Range(0.5f, 4f), rng.Range(-60f, 60f));
            var body = i % 3 == 0 ? f.BodySphere(at, rng.Range(0.3f, 1.2f)) : f.BodyBox(at, new Vector3(rng.Range(0.5f, 4.5f), 1.5f, rng.Range(0.5f, 2f)));
            body.Velocity = new Vector3(rng.Range(-8f, 8f), 0f, rng.Range(-8f, 8f));
            colliders.Add(body.GetComponent<Collider>()!);
        }
        // Colliders without a body, such as the ground, are added after the 240 bodies. The loops
        // that move things by hand stop at 240 and so leave them where they are.
        colliders.AddRange(f.World.FindObjectsOfType<Collider>().Where(c => c.AttachedRigidbody == null));
        // The buffers are reused between queries and have room well beyond the 240 bodies. Only
        // the first n entries belong to the latest answer, hence the Take calls below.
        var results = new Collider[512];
        var hits = new RaycastHit[512];
        for (int round = 0; round < 8; round++)
        {
            f.Game.Step(5);
            // Between steps some jump across the city, some grow: the queries must see both at once.
            for (int i = round; i < 240; i += 7)
            {
                colliders[i].Transform.Position = new Vector3(rng.Range(-60f, 60f), rng.Range(0.5f, 4f), rng.Range(-60f, 60f));
                if (colliders[i] is BoxCollider box) box.Size *= 1.1f;
            }
            for (int q = 0; q < 40; q++)
            {
                var center = new Vector3(rng.Range(-70f, 70f), rng.Range(0f, 3f), rng.Range(-70f, 70f));
                float radius = rng.Range(0.5f, 25f);
                int n = f.Physics.SphereOverlap(center, radius, LayerMask.Everything, results);
                // The expected set measures from the sphere's centre to the closest point of each
                // collider, so a collider counts when it touches the sphere at exactly the radius.
                var want = colliders.Where(c => Vector3.Distance(c.ClosestPoint(center), center) <= radius).ToHashSet();
                Assert.True(want.SetEquals(results.Take(n)), $"round {round}: overlap found {n}, expected {want.Count}");

                var o = center + new Vector3(0f, 1f, 0f);
                // The small vertical range keeps rays nearly level, so they run through the layer
                // where the bodies are instead of leaving it at once.
                var d = Vector3.Normalize(new Vector3(rng.Range(-1f, 1f), rng.Range(-0.2f, 0.1f), rng.Range(-1f, 1f)));
                int all = f.Physics.RaycastAll(o, d, 80f, LayerMask.Everything, hits);
                var byRay = colliders.Where(c => Crosses(c, o, d, 80f)).ToHashSet();
                Assert.True(byRay.SetEquals(hits.Take(all).Select(h => h.Collider!)), $"round {round}: ray found {all}, expected {byRay.Count}");
                if (all > 0)
                {
                    Assert.True(f.Physics.Raycast(o, d, out var nearest, 80f));
                    // The single ray must agree with the first entry of RaycastAll, which
                    // therefore has to be the nearest hit. Distances are compared to four
                    // decimals.
                    Assert.Equal(hits[0].Distance, nearest.Distance, 4);
                }
            }
        }
    }

    [Fact]
    public void Every_overlapping_pair_of_bodies_is_found_once()
    {
        var f = new PhysicsFixture();
        // Without gravity or starting velocities nothing carries the spheres away from the
        // positions used for the expected count.
        f.Physics.Gravity = Vector3.Zero;
        var rng = new Rng(3);
        var spheres = new List<(Vector3 At, float R)>();
        for (int i = 0; i < 400; i++)
        {
            var at = new Vector3(rng.Range(-7f, 7f), rng.Range(-7f, 7f), rng.Range(-7f, 7f));
            float r = rng.Range(0.2f, 0.9f);
            spheres.Add((at, r));
            f.BodySphere(at, r);
        }
        int touching = 0;
        // Starting j after i counts each of the 79,800 possible pairs once, so a pair the engine
        // reports twice makes the totals differ.
        for (int i = 0; i < spheres.Count; i++)
            for (int j = i + 1; j < spheres.Count; j++)
                if (Vector3.Distance(spheres[i].At, spheres[j].At) <= spheres[i].R + spheres[j].R) touching++;
        f.Physics.FixedStep(GameClock.FixedStep);
        // Guards the test itself: with few touching spheres, the equality below would prove
        // little.
        Assert.True(touching > 100, $"only {touching} pairs touch");
        Assert.Equal(touching, f.Physics.ContactPairCount);
    }

    [Fact]
    public void The_same_scene_stepped_twice_ends_in_the_same_poses_to_the_bit()
    {
        var first = Run();
        var second = Run();
        Assert.Equal(first, second);

        // Each run builds its own fixture and its own Rng from the same seed, so nothing carries
        // over from the first to the second. A single extra random draw in here would change
        // everything after it, but equally in both runs.
        static List<(Vector3, Quaternion)> Run()
        {
            var f = new PhysicsFixture();
            f.Ground();
            var rng = new Rng(21);
            var bodies = new List<Rigidbody>();
            for (int i = 0; i < 120; i++)
            {
                var at = new Vector3(rng.Range(-15f, 15f), rng.Range(0.5f, 6f), rng.Range(-15f, 15f));
                var b = i % 2 == 0 ? f.BodyBox(at, new Vector3(2f, 1f, 1.2f), mass: 10f) : f.BodySphere(at, 0.5f);
                b.CanSleep = false;
                bodies.Add(b);
            }
            for (int step = 0; step < 240; step++)
            {
                if (step % 40 == 0)
                    foreach (var b in bodies) b.AddForce(new Vector3(rng.Range(-4f, 4f), 0f, rng.Range(-4f, 4f)), ForceMode.VelocityChange);
                // Bodies leave and come back in the middle, so the lists and the tree change shape.
                if (step == 100) for (int i = 0; i < bodies.Count; i += 9) bodies[i].GameObject.SetActive(false);
                // The same 14 bodies, 0, 9 up to 117, return after sitting out 50 steps. The kick
                // at step 120 falls in that gap and still draws random numbers for them.
                if (step == 150) for (int i = 0; i < bodies.Count; i += 9) bodies[i].GameObject.SetActive(true);
                f.Game.Step();
            }
            return bodies.Select(b => (b.Transform.Position, b.Transform.Rotation)).ToList();
        }
    }

    static (Vector3, Vector3) RandomBox(Rng rng, float maxSize = 6f)
    {
        var min = new Vector3(rng.Range(-100f, 100f), rng.Range(-5f, 5f), rng.Range(-100f, 100f));
        return (min, min + new Vector3(rng.Range(0.1f, maxSize), rng.Range(0.1f, maxSize), rng.Range(0.1f, maxSize)));
    }

    /// <summary>
    /// Touching faces count as overlap because the comparisons include equality. The tree's query
    /// has to follow the same rule for the sets to match.
    /// </summary>
    static bool Overlap(Vector3 aMin, Vector3 aMax, Vector3 bMin, Vector3 bMax) =>
        aMin.X <= bMax.X && aMax.X >= bMin.X && aMin.Y <= bMax.Y && aMax.Y >= bMin.Y && aMin.Z <= bMax.Z && aMax.Z >= bMin.Z;

    /// <summary>Whether the ray enters the collider within the distance, by the collider's own ray test.</summary>
    static bool Crosses(Collider c, Vector3 o, Vector3 d, float max)
    {
        _ = c.Bounds; // brings the shape up to date
        return Geometry.Ray(in c.Shape, o, d, max, out _, out _);
    }
}
