using System.Numerics;
using BenchmarkDotNet.Attributes;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Navigation;

namespace NeonPrecinct.Bench.Navigation;

/// <summary>
/// A synthetic 48 × 48 city of 8-unit cells: a road every fourth row and column, the blocks
/// between them sidewalks with a 2 × 2 group of houses (obstacles) on each, and a park now and
/// then. Bars: bake well under 250 ms with the city build, path ≤ 100 µs, nearest point ≤ 5 µs.
/// </summary>
[MemoryDiagnoser]
public class NavigationBench
{
    const int Cells = 48;
    const float Cell = 8f;
    NavMeshData mesh = null!;
    readonly NavMeshPath path = new();
    readonly Vector3[] from = new Vector3[128], to = new Vector3[128], probes = new Vector3[128];
    int next;

    public static NavMeshBuilder City()
    {
        var b = new NavMeshBuilder();
        for (int z = 0; z < Cells; z++)
            for (int x = 0; x < Cells; x++)
            {
                float x0 = x * Cell, z0 = z * Cell;
                bool road = x % 4 == 0 || z % 4 == 0;
                if (road) { b.AddWalkableRect(x0, z0, x0 + Cell, z0 + Cell, 0f, 2); continue; }
                b.AddWalkableRect(x0, z0, x0 + Cell, z0 + Cell, 0.15f, NavAreas.Walkable);
                bool park = (x * 31 + z * 17) % 11 == 0;
                if (park) continue;
                // A house on each plot, set back from the sidewalk, some turned.
                float yaw = (x + z) % 5 == 0 ? 15f : 0f;
                b.AddObstacle(new Vector3(x0 + 4f, 0f, z0 + 4f), new Vector2(5.5f, 5.5f), yaw);
            }
        return b;
    }

    [GlobalSetup]
    public void Setup()
    {
        mesh = City().Build();
        var rng = new Rng(3);
        float size = Cells * Cell;
        for (int i = 0; i < from.Length; i++)
        {
            // Across the city: opposite corners' quarters.
            from[i] = new Vector3(rng.Range(0f, size * 0.25f), 0f, rng.Range(0f, size * 0.25f));
            to[i] = new Vector3(rng.Range(size * 0.75f, size), 0f, rng.Range(size * 0.75f, size));
            probes[i] = new Vector3(rng.Range(0f, size), 0f, rng.Range(0f, size));
        }
        Console.WriteLine($"// navmesh: {mesh.PolygonCount} polygons, {mesh.Triangulation.Vertices.Length} vertices");
    }

    [Benchmark]
    public NavMeshData Bake_48x48_city() => City().Build();

    [Benchmark]
    public bool Path_across_city()
    {
        int i = next++ & 127;
        return mesh.CalculatePath(from[i], to[i], NavAreas.AllAreas, path);
    }

    [Benchmark]
    public bool Path_across_city_walkable_only()
    {
        int i = next++ & 127;
        return mesh.CalculatePath(from[i], to[i], NavAreas.Walkable, path);
    }

    [Benchmark]
    public bool Nearest_point_50()
    {
        int i = next++ & 127;
        return mesh.SamplePosition(probes[i], out _, 50f, NavAreas.Walkable);
    }
}
