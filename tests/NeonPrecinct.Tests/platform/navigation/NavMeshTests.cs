/*
 * Builds small navigation meshes from rectangles and checks what can be asked of them: paths,
 * nearest points, the triangulation and the removal of cut-off regions. Most tests fill a
 * NavMeshBuilder, call Build and query the resulting data directly, while one bakes into a game
 * world to reach the static NavMesh calls. Order matters in the builder, since a rectangle added
 * later overrides the ground, area or cost beneath it. The expected numbers follow from the
 * rectangles and the agent radius, by which obstacles are widened.
 */
using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Navigation;
using NeonPrecinct.Tests.Core;
using Xunit;

namespace NeonPrecinct.Tests.Navigation;

public class NavMeshTests
{
    /// <summary>A 40 × 40 square with a 10 × 20 house in the middle.</summary>
    static NavMeshData SquareWithHouse(float radius = 0.3f)
    {
        // With a radius of 0.3 the house blocks x 14.7–25.3 and z 9.7–30.3, so that an agent's
        // centre keeps its body clear of the walls.
        var b = new NavMeshBuilder { AgentRadius = radius };
        b.AddWalkableRect(0, 0, 40, 40);
        b.AddObstacleRect(15, 10, 25, 30);
        return b.Build();
    }

    static bool SegmentCrossesRect(Vector3 a, Vector3 b, float minX, float minZ, float maxX, float maxZ)
    {
        // Tests 201 evenly spaced points, 0.2 apart on a leg of 40 units. The rectangle is drawn
        // in by 1e-3, so a leg that runs along a wall does not count as crossing.
        for (int i = 0; i <= 200; i++)
        {
            var p = Vector3.Lerp(a, b, i / 200f);
            if (p.X > minX + 1e-3f && p.X < maxX - 1e-3f && p.Z > minZ + 1e-3f && p.Z < maxZ - 1e-3f) return true;
        }
        return false;
    }

    [Theory]
    [InlineData(20f, 5f, 20f, 35f)]
    [InlineData(10f, 20f, 30f, 20f)]
    [InlineData(12f, 8f, 28f, 32f)]
    public void A_path_around_a_house_never_crosses_it(float sx, float sz, float ex, float ez)
    {
        var mesh = SquareWithHouse();
        var path = new NavMeshPath();
        Assert.True(mesh.CalculatePath(new Vector3(sx, 0, sz), new Vector3(ex, 0, ez), NavAreas.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        var c = path.Corners;
        Assert.True(c.Count >= 3, "must turn around the house");
        Assert.Equal(new Vector3(sx, 0, sz), c[0]);
        Assert.Equal(new Vector3(ex, 0, ez), c[^1]);
        for (int i = 1; i < c.Count; i++)
            Assert.False(SegmentCrossesRect(c[i - 1], c[i], 15, 10, 25, 30), $"leg {c[i - 1]} → {c[i]} crosses the house");
        // Corners hug the widened house: no detour far from it.
        float straight = Vector3.Distance(c[0], c[^1]);
        // Caps the detour: in the first row the straight line is 30, so the path must stay under
        // 55.
        Assert.True(path.Length < straight + 25f, $"path of {path.Length} for {straight}");
        for (int i = 1; i < c.Count - 1; i++)
        {
            // The margin of 0.5 leaves room for the 0.3 widening, and the two end points are left
            // out of the check.
            bool nearHouse = c[i].X is >= 14.5f and <= 25.5f && c[i].Z is >= 9.5f and <= 30.5f;
            Assert.True(nearHouse, $"corner {c[i]} is not at the house");
        }
    }

    [Fact]
    public void String_pulling_gives_a_straight_line_in_the_open()
    {
        var b = new NavMeshBuilder();
        // Many pieces, so the corridor crosses many polygons.
        for (int x = 0; x < 10; x++)
            for (int z = 0; z < 10; z++)
                b.AddWalkableRect(x * 8, z * 8, x * 8 + 8, z * 8 + 8, 0, (x + z) % 2 == 0 ? NavAreas.Walkable : 2);
        var mesh = b.Build();
        Assert.True(mesh.PolygonCount > 50);
        var path = new NavMeshPath();
        Assert.True(mesh.CalculatePath(new Vector3(1, 0, 2), new Vector3(77, 0, 71), NavAreas.AllAreas, path));
        // The end points are the whole path: a corner left at any tile border on the way would
        // fail this.
        Assert.Equal([new Vector3(1, 0, 2), new Vector3(77, 0, 71)], path.Corners);
    }

    [Fact]
    public void A_path_between_disconnected_islands_fails_cleanly()
    {
        var b = new NavMeshBuilder();
        b.AddWalkableRect(0, 0, 10, 10);
        b.AddWalkableRect(20, 0, 30, 10);
        var mesh = b.Build();
        var path = new NavMeshPath();
        Assert.True(mesh.CalculatePath(new Vector3(1, 0, 1), new Vector3(9, 0, 9), NavAreas.AllAreas, path));
        // The same path object is used again after a success, so a failed search must also clear
        // the corners of the earlier one.
        Assert.False(mesh.CalculatePath(new Vector3(1, 0, 1), new Vector3(25, 0, 5), NavAreas.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathInvalid, path.Status);
        Assert.Empty(path.Corners);
        // Far off the mesh is no path either.
        Assert.False(mesh.CalculatePath(new Vector3(1, 0, 1), new Vector3(100, 0, 100), NavAreas.AllAreas, path));
    }

    [Fact]
    public void A_path_keeps_to_the_areas_of_its_mask()
    {
        // A walkable ring around a road area in the middle: walkers go around, everyone else straight.
        var b = new NavMeshBuilder();
        b.AddWalkableRect(0, 0, 30, 30);
        // Overrides the ground under it and reaches z 0, so the walkable part is left with a
        // single way round, north of z 25.
        b.AddWalkableRect(10, 0, 20, 25, 0, 2);
        var mesh = b.Build();
        var path = new NavMeshPath();
        Assert.True(mesh.CalculatePath(new Vector3(5, 0, 5), new Vector3(25, 0, 5), NavAreas.AllAreas, path));
        // Two corners mean a straight line: a different area alone neither blocks a path nor bends
        // it.
        Assert.Equal(2, path.Corners.Count);
        Assert.True(mesh.CalculatePath(new Vector3(5, 0, 5), new Vector3(25, 0, 5), NavAreas.Walkable, path));
        Assert.True(path.Corners.Count >= 3);
        Assert.All(path.Corners, c => Assert.False(c.X > 10.01f && c.X < 19.99f && c.Z < 24.99f));
    }

    /// <summary>A 60 × 40 square with a carriageway across it (x 20–40) and a crossing on it (z 30–34).</summary>
    static NavMeshData SquareWithRoad(float roadCost)
    {
        var b = new NavMeshBuilder();
        b.AddWalkableRect(0, 0, 60, 40);
        b.AddCostRect(20, 0, 40, 40, roadCost);
        // Has to come after the road's rectangle, because the later cost wins where they overlap.
        b.AddCostRect(20, 30, 40, 34, 1f);
        return b.Build();
    }

    [Theory]
    [InlineData(5f, true)]    // 20 m of road cost 100: the way round by the crossing is cheaper
    [InlineData(1.5f, false)] // cost 30: straight over beats the walk up and back
    public void A_weighed_path_goes_round_dear_ground_by_the_crossing_when_that_is_cheaper(float roadCost, bool byCrossing)
    {
        var mesh = SquareWithRoad(roadCost);
        var path = new NavMeshPath();
        var from = new Vector3(10, 0, 5);
        var to = new Vector3(50, 0, 5);
        Assert.True(mesh.CalculatePath(from, to, NavAreas.AllAreas, path));
        // Without weighGround the costs play no part, and both rows go straight across.
        Assert.Equal([from, to], path.Corners);
        Assert.True(mesh.CalculatePath(from, to, NavAreas.AllAreas, path, weighGround: true));
        var c = path.Corners;
        Assert.Equal(from, c[0]);
        Assert.Equal(to, c[^1]);
        // Straight over costs 20 of plain ground plus 20 × roadCost: 120 at cost 5, 50 at 1.5. By
        // the crossing it is about 27 + 20 + 27 = 74, so the first row goes round and the second
        // does not.
        if (!byCrossing) { Assert.Equal(2, c.Count); return; }
        Assert.True(c.Count > 2, string.Join(" ", c));
        // Every step on the carriageway is on the crossing, shortcuts included.
        for (int i = 1; i < c.Count; i++)
            for (int k = 0; k <= 100; k++)
            {
                var p = Vector3.Lerp(c[i - 1], c[i], k / 100f);
                // Points within 0.5 of the kerbs are skipped and the crossing gets the same
                // tolerance, which allows for corners placed near its edge.
                if (p.X > 20.5f && p.X < 39.5f) Assert.InRange(p.Z, 29.5f, 34.5f);
            }
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_walking_cost_below_one_or_not_finite_is_refused(float cost)
    {
        var b = new NavMeshBuilder();
        // NaN needs its own row, because it compares false with everything and would slip past a
        // plain "less than 1" check.
        Assert.Throws<ArgumentOutOfRangeException>(() => b.AddCostRect(0, 0, 1, 1, cost));
    }

    [Theory]
    [InlineData(5f, 0f, 5f, 1f, true, 5f, 5f)]        // on the surface
    [InlineData(5f, 3f, 5f, 5f, true, 5f, 5f)]        // above it
    [InlineData(5f, 3f, 5f, 2f, false, 0f, 0f)]       // above it, beyond the distance
    [InlineData(19f, 0f, 20f, 3f, true, 17.1f, 20f)]  // inside the house: nearest widened wall
    [InlineData(19f, 0f, 20f, 1.5f, false, 0f, 0f)]
    [InlineData(-3f, 0f, 5f, 4f, true, 0f, 5f)]       // off the edge
    [InlineData(-50f, 0f, 5f, 40f, false, 0f, 0f)]
    public void The_nearest_point_respects_the_distance(float x, float y, float z, float max, bool found, float ex, float ez)
    {
        var b = new NavMeshBuilder { AgentRadius = 0.3f, CellSize = 0.1f };
        b.AddWalkableRect(0, 0, 40, 40);
        // Widened by 0.3 the west wall stands at x 17.1. From x 19 that is 1.9 away, inside a
        // limit of 3 but outside 1.5, which is the difference between the two rows for the house.
        b.AddObstacleRect(17.4f, 10, 22.6f, 30);
        var mesh = b.Build();
        Assert.Equal(found, mesh.SamplePosition(new Vector3(x, y, z), out var hit, max, NavAreas.AllAreas));
        Assert.Equal(found, hit.Hit);
        if (!found) return;
        Assert.Equal(ex, hit.Position.X, 1);
        Assert.Equal(ez, hit.Position.Z, 1);
        Assert.Equal(0f, hit.Position.Y);
        // Height counts in the distance: a point 3 above the surface is found within 5 and missed
        // within 2, although the ground lies right below it.
        Assert.Equal(Vector3.Distance(new Vector3(x, y, z), hit.Position), hit.Distance, 3);
        Assert.Equal(NavAreas.Walkable, hit.Mask);
    }

    [Fact]
    public void The_nearest_point_respects_the_area_mask()
    {
        var b = new NavMeshBuilder();
        b.AddWalkableRect(0, 0, 10, 10, 0, 2);          // road
        b.AddWalkableRect(10, 0, 20, 10, 0.2f, 1);      // sidewalk beside it
        var mesh = b.Build();
        Assert.True(mesh.SamplePosition(new Vector3(2, 0, 5), out var any, 20f, NavAreas.AllAreas));
        Assert.Equal(2, any.Mask);
        Assert.True(mesh.SamplePosition(new Vector3(2, 0, 5), out var walk, 20f, NavAreas.Walkable));
        Assert.Equal(1, walk.Mask);
        // The sidewalk begins at x 10, 8 units from the query, so a limit of 20 finds it and 5
        // does not. Mask 4 matches neither area, however far the search goes.
        Assert.Equal(10f, walk.Position.X, 3);
        Assert.Equal(0.2f, walk.Position.Y, 3);
        Assert.False(mesh.SamplePosition(new Vector3(2, 0, 5), out _, 5f, NavAreas.Walkable));
        Assert.False(mesh.SamplePosition(new Vector3(2, 0, 5), out _, 50f, 4));
    }

    [Fact]
    public void The_triangulation_covers_the_walkable_area_and_bounds_the_mesh()
    {
        var mesh = SquareWithHouse(radius: 0f);
        var t = mesh.Triangulation;
        Assert.Equal(0, t.Indices.Length % 3);
        Assert.Equal(t.Indices.Length / 3, t.Areas.Length);
        float area = 0f;
        for (int i = 0; i < t.Indices.Length; i += 3)
        {
            var a = t.Vertices[t.Indices[i]]; var b = t.Vertices[t.Indices[i + 1]]; var c = t.Vertices[t.Indices[i + 2]];
            // Half the cross product in the ground plane, taken absolute so that the winding does
            // not matter.
            area += MathF.Abs((b.X - a.X) * (c.Z - a.Z) - (c.X - a.X) * (b.Z - a.Z)) / 2f;
            var centroid = (a + b + c) / 3f;
            Assert.False(centroid.X > 15 && centroid.X < 25 && centroid.Z > 10 && centroid.Z < 30, "a triangle inside the house");
        }
        // 1600 − 200 = 1400. Gaps would make the sum smaller and overlaps larger; the centroid
        // check catches a triangle in the house that happens to make up for a gap. A radius of 0
        // keeps the figure exact.
        Assert.Equal(40f * 40f - 10f * 20f, area, 1);
        Assert.Equal(Vector3.Zero, mesh.Bounds.Min);
        Assert.Equal(new Vector3(40, 0, 40), mesh.Bounds.Max);
    }

    [Fact]
    public void A_turned_house_is_cut_out_along_its_own_axes()
    {
        var b = new NavMeshBuilder { AgentRadius = 0f, CellSize = 0.25f };
        b.AddWalkableRect(0, 0, 40, 40);
        b.AddObstacle(new Vector3(20, 0, 20), new Vector2(2, 20), 45f);
        var mesh = b.Build();
        // Along the turned long axis (towards +X+Z) the house blocks; across it, it does not.
        Assert.False(mesh.SamplePosition(new Vector3(25, 0, 25), out _, 0.1f, -1));
        Assert.True(mesh.SamplePosition(new Vector3(25, 0, 15), out _, 0.1f, -1));
        Assert.False(mesh.SamplePosition(new Vector3(15, 0, 15), out _, 0.1f, -1));
    }

    [Fact]
    public void Areas_must_be_single_bits()
    {
        var b = new NavMeshBuilder();
        // 3 has two bits set and 0 has none; an area has to be exactly one bit for masks to select
        // it.
        Assert.Throws<ArgumentOutOfRangeException>(() => b.AddWalkableRect(0, 0, 1, 1, 0, 3));
        Assert.Throws<ArgumentOutOfRangeException>(() => b.AddWalkableRect(0, 0, 1, 1, 0, 0));
    }

    [Fact]
    public void The_world_drops_its_mesh_with_the_scene()
    {
        var game = TestWorld.Create();
        var nav = game.World.System<NavMeshWorld>();
        var b = new NavMeshBuilder();
        b.AddWalkableRect(0, 0, 10, 10);
        nav.Bake(b);
        Assert.True(NavMesh.SamplePosition(new Vector3(5, 0, 5), out _, 1f, NavAreas.Walkable));
        Assert.NotEmpty(NavMesh.CalculateTriangulation().Vertices);
        // Loading a scene leaves the world without a mesh, and the static calls must then answer
        // with nothing found and an empty triangulation rather than throw.
        game.LoadScene(1);
        Assert.Null(nav.Mesh);
        Assert.False(NavMesh.SamplePosition(new Vector3(5, 0, 5), out _, 1f, NavAreas.Walkable));
        Assert.Empty(NavMesh.CalculateTriangulation().Vertices);
    }

    [Fact]
    public void Keeping_the_largest_region_drops_a_strip_walled_off_from_it()
    {
        // Gives each build a fresh builder, so the two meshes differ in the one setting alone.
        static NavMeshBuilder Walled()
        {
            var b = new NavMeshBuilder();
            b.AddWalkableRect(0, 0, 40, 40);
            b.AddObstacleRect(0, 3, 40, 4); // a wall along the south edge, with a strip behind it
            return b;
        }
        var both = Walled().Build();
        // By default the strip stays part of the mesh, though nothing connects it to the rest.
        Assert.True(both.SamplePosition(new Vector3(20, 0, 1), out _, 0.5f, NavAreas.AllAreas));

        var b = Walled();
        b.KeepLargestRegionOnly = true;
        var mesh = b.Build();
        Assert.False(mesh.SamplePosition(new Vector3(20, 0, 1), out _, 0.5f, NavAreas.AllAreas));
        Assert.True(mesh.SamplePosition(new Vector3(20, 0, 1), out var hit, 10f, NavAreas.AllAreas));
        // With the strip gone, the nearest ground is across the wall, whose north side at z 4 is
        // widened to 4.3.
        Assert.True(hit.Position.Z >= 4.3f - 1e-3f, $"snapped to {hit.Position}");
        Assert.True(mesh.Bounds.Min.Z >= 4f);
        Assert.All(mesh.Polys, p => Assert.Equal(mesh.Polys[0].Island, p.Island));
    }
}
