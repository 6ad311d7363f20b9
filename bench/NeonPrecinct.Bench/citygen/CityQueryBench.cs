/*
 * Times single ray, overlap, path and nearest-point queries against one built city. Setup starts
 * the city, draws N inputs for each kind of query from a seeded generator, and stores them in
 * arrays that the benchmarks only read. Report then runs the inputs once outside the timing, to
 * print what they meet and to stop if the overlap buffer is too small. Each benchmark call takes
 * the next input through the shared counter, so one run cycles through the whole set instead of
 * repeating a single query.
 */
using NeonPrecinct.Content.Definitions;
using NeonPrecinct.Content.Scenes;
using NeonPrecinct.Content.Templates;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.LevelBuilder;
using NeonPrecinct.Platform.Navigation;
using NeonPrecinct.Platform.Physics;

namespace NeonPrecinct.Bench.CityGen;

/// <summary>
/// Physics and navigation queries in the built 48 × 48 city rather than in a lattice of boxes:
/// rays from street level along the streets and into the buildings beside them (≤ 2 µs), sphere
/// overlaps of radius 25 at street points (≤ 5 µs), a path across the city (≤ 100 µs) and the
/// nearest navmesh point (≤ 5 µs); none of them allocates. The query points are fixed in setup.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class CityQueryBench
{
    /// <summary>
    /// Must stay a power of two, because the benchmarks wrap their index with &amp; (N - 1). With
    /// 256 the mask is 255, so counter 255 gives 255 and counter 256 gives 0.
    /// </summary>
    const int N = 256;
    const float EyeHeight = 1.5f;
    const float RayLength = 100f;
    const float OverlapRadius = 25f;

    PhysicsWorld physics = null!;
    NavMeshData mesh = null!;
    /// <summary>
    /// Reused by every path query, so a call needs no new path object.
    /// </summary>
    readonly NavMeshPath path = new();
    // Big enough that no overlap in this city fills it (setup checks), so the query is never cut short.
    readonly Collider[] overlap = new Collider[1024];
    /// <summary>
    /// Origins and directions are paired by index: entry i of both arrays makes one ray.
    /// </summary>
    readonly Vector3[] alongOrigin = new Vector3[N], alongDir = new Vector3[N];
    readonly Vector3[] intoOrigin = new Vector3[N], intoDir = new Vector3[N];
    readonly Vector3[] streetPoints = new Vector3[N];
    readonly Vector3[] pathFrom = new Vector3[N], pathTo = new Vector3[N];
    readonly Vector3[] probes = new Vector3[N];
    int shotMask;
    /// <summary>
    /// Only ever counts up. Masking its low bits keeps the index in 0 to N - 1 even after the int
    /// overflows to negative values.
    /// </summary>
    int next;

    [GlobalSetup]
    public void Setup()
    {
        var (game, city) = BuiltCityFixture.Start();
        var world = game.World;
        physics = world.System<PhysicsWorld>();
        mesh = world.System<NavMeshWorld>().Mesh ?? throw new InvalidOperationException("the city baked no navmesh");
        // What a gun's ray sees.
        shotMask = LayerMask.Everything & ~LayerMask.GetMask("Triggers", "Ignore Raycast");

        var m = city.Model;
        var roads = BuiltCityFixture.RoadCells(m);
        // One generator with a fixed seed feeds every draw below, so runs are comparable. Adding,
        // removing or reordering a draw shifts all the points drawn after it.
        var rng = new Rng(11);
        (int dx, int dz)[] sides = [(1, 0), (-1, 0), (0, 1), (0, -1)];
        var along = new List<(Vector3, Vector3)>();
        var into = new List<(Vector3, Vector3)>();
        foreach (var (x, z, p) in roads)
        {
            // One eye point per road cell, up to 1.5 off its centre on each axis, shared by the
            // rays to all four sides.
            var eye = p + new Vector3(rng.Range(-1.5f, 1.5f), EyeHeight, rng.Range(-1.5f, 1.5f));
            foreach (var (dx, dz) in sides)
            {
                // A few degrees off the street's axis, as an aimed shot is.
                float yaw = MathF.Atan2(dx, dz) + rng.Range(-4f, 4f) * MathUtil.Deg2Rad;
                // Yaw is measured from +Z towards +X, hence sine for X and cosine for Z. Side (1,
                // 0) gives 90 degrees and so a direction near (1, 0, 0).
                var dir = Vector3.Normalize(new Vector3(MathF.Sin(yaw), rng.Range(-0.03f, 0.03f), MathF.Cos(yaw)));
                // The neighbouring cell decides the kind of ray: road means along the street,
                // house means into a building, and any other type gives none.
                if (m.IsRoad(x + dx, z + dz)) along.Add((eye, dir));
                else if (m.TypeAt(x + dx, z + dz) == CellType.House)
                {
                    // Rays at houses get their own, wider spread of 35 degrees either way, so they
                    // meet walls at slanted angles too.
                    float wide = MathF.Atan2(dx, dz) + rng.Range(-35f, 35f) * MathUtil.Deg2Rad;
                    into.Add((eye, Vector3.Normalize(new Vector3(MathF.Sin(wide), rng.Range(-0.1f, 0.1f), MathF.Cos(wide)))));
                }
            }
        }
        // The lists vary in length with the city, so each is sampled down or up to exactly N rays.
        Pick(along, alongOrigin, alongDir, rng);
        Pick(into, intoOrigin, intoDir, rng);

        for (int i = 0; i < N; i++)
        {
            var (_, _, p) = roads[rng.Range(0, roads.Count)];
            streetPoints[i] = p + new Vector3(rng.Range(-2f, 2f), EyeHeight, rng.Range(-2f, 2f));
        }

        // Across the city: a road in one corner quarter to a road in the opposite one.
        float w = m.Width * m.CellSize.X, h = m.Height * m.CellSize.Y;
        // Both axes must lie in the outer quarter, so each path has to cross at least the middle
        // half of the city in X and in Z.
        var low = roads.FindAll(r => r.Position.X < w * 0.25f && r.Position.Z < h * 0.25f);
        var high = roads.FindAll(r => r.Position.X > w * 0.75f && r.Position.Z > h * 0.75f);
        for (int i = 0; i < N; i++)
        {
            pathFrom[i] = Snap(low[rng.Range(0, low.Count)].Position);
            pathTo[i] = Snap(high[rng.Range(0, high.Count)].Position);
            // Anywhere in the city: streets, yards and inside buildings.
            probes[i] = new Vector3(rng.Range(-4f, w - 4f), 0f, rng.Range(-4f, h - 4f));
        }

        Report(world, city);
    }

    /// <summary>
    /// Moves a road centre to the nearest walkable point within 8 units. Throwing here ends setup,
    /// so no path query is timed from a point off the mesh.
    /// </summary>
    Vector3 Snap(Vector3 p) =>
        mesh.SamplePosition(p, out var hit, 8f, NavAreas.Walkable) ? hit.Position : throw new InvalidOperationException($"road point {p} is off the navmesh");

    /// <summary>
    /// Draws with replacement: a ray may appear more than once, and a list shorter than the arrays
    /// still fills them.
    /// </summary>
    static void Pick(List<(Vector3 O, Vector3 D)> from, Vector3[] origins, Vector3[] dirs, Rng rng)
    {
        if (from.Count == 0) throw new InvalidOperationException("the city gave no rays of this kind");
        for (int i = 0; i < origins.Length; i++) (origins[i], dirs[i]) = from[rng.Range(0, from.Count)];
    }

    /// <summary>
    /// Needs every input array filled, so it runs last in setup.
    /// </summary>
    void Report(World world, Content.Scenes.CityBuild city)
    {
        int alongHits = 0, intoHits = 0, maxOverlap = 0, complete = 0;
        float alongDist = 0f, intoDist = 0f, corners = 0f, length = 0f;
        for (int i = 0; i < N; i++)
        {
            if (physics.Raycast(alongOrigin[i], alongDir[i], out var a, RayLength, shotMask)) { alongHits++; alongDist += a.Distance; }
            if (physics.Raycast(intoOrigin[i], intoDir[i], out var b, RayLength, shotMask)) { intoHits++; intoDist += b.Distance; }
            // The overlap count is bounded by the buffer, so only a result below its length shows
            // that nothing was cut off.
            maxOverlap = Math.Max(maxOverlap, physics.SphereOverlap(streetPoints[i], OverlapRadius, LayerMask.Everything, overlap));
            if (mesh.CalculatePath(pathFrom[i], pathTo[i], NavAreas.Walkable, path) && path.Status == NavMeshPathStatus.PathComplete) complete++;
            // Corners and length are added for all N paths, complete or not, which is why the
            // means below divide by N.
            corners += path.Corners.Count;
            length += path.Length;
        }
        if (maxOverlap >= overlap.Length) throw new InvalidOperationException("the overlap buffer filled up; make it larger");
        Array.Clear(overlap);
        Console.WriteLine($"// city: {physics.StaticColliderCount} static colliders, navmesh {mesh.PolygonCount} polygons, {world.Objects.Count} objects");
        // Max(1, hits) prints a mean of 0.0 when no ray hits, instead of dividing zero by zero.
        Console.WriteLine($"// rays along streets: {alongHits}/{N} hit within {RayLength} m (mean {alongDist / Math.Max(1, alongHits):F1} m); into buildings: {intoHits}/{N} (mean {intoDist / Math.Max(1, intoHits):F1} m)");
        Console.WriteLine($"// overlap r={OverlapRadius}: up to {maxOverlap} colliders; paths: {complete}/{N} complete, mean {corners / N:F1} corners, {length / N:F0} m");
    }

    /// <summary>
    /// Like the other benchmarks, returns the query's result so that the call cannot be optimised
    /// away.
    /// </summary>
    [Benchmark]
    public bool Raycast_along_street()
    {
        int i = next++ & (N - 1);
        return physics.Raycast(alongOrigin[i], alongDir[i], out _, RayLength, shotMask);
    }

    [Benchmark]
    public bool Raycast_into_building()
    {
        int i = next++ & (N - 1);
        return physics.Raycast(intoOrigin[i], intoDir[i], out _, RayLength, shotMask);
    }

    [Benchmark]
    public int SphereOverlap_25m_street()
    {
        int i = next++ & (N - 1);
        return physics.SphereOverlap(streetPoints[i], OverlapRadius, LayerMask.Everything, overlap);
    }

    [Benchmark]
    public bool Path_across_built_city()
    {
        int i = next++ & (N - 1);
        return mesh.CalculatePath(pathFrom[i], pathTo[i], NavAreas.Walkable, path);
    }

    /// <summary>
    /// The search reaches 50 units because probes may lie deep inside buildings, away from any
    /// walkable surface.
    /// </summary>
    [Benchmark]
    public bool Nearest_point_built_city()
    {
        int i = next++ & (N - 1);
        return mesh.SamplePosition(probes[i], out _, 50f, NavAreas.Walkable);
    }
}
