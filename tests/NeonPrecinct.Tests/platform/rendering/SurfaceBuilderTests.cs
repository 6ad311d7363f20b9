/*
 * Checks the meshes that SurfaceBuilder lofts from rings, and the body shapes in HumanoidShapes.
 * Edges counts how triangles share their sides, which shows holes, and OutwardShare measures how
 * many normals point away from the middle, which shows a shape turned inside out. The other tests
 * look at vertex positions, colours and the coarser far mesh directly.
 */
using System.Numerics;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Platform.Rendering;
using Xunit;

namespace NeonPrecinct.Tests.Rendering;

public class SurfaceBuilderTests
{
    /// <summary>Edges by corner position (a closed tip has many vertices in one place): a closed surface uses each exactly twice.</summary>
    static Dictionary<(Vector3, Vector3), int> Edges(Mesh m)
    {
        // Rounding to four decimals joins corners that differ only by floating point error, such
        // as the first and last vertex round a ring.
        static Vector3 Q(Vector3 v) => new(MathF.Round(v.X, 4), MathF.Round(v.Y, 4), MathF.Round(v.Z, 4));
        var edges = new Dictionary<(Vector3, Vector3), int>();
        for (int i = 0; i < m.Indices.Length; i += 3)
            for (int e = 0; e < 3; e++)
            {
                var a = Q(m.Vertices[m.Indices[i + e]]);
                var b = Q(m.Vertices[m.Indices[i + (e + 1) % 3]]);
                // Puts the smaller end first, by X, then Y, then Z, so neighbours that walk an
                // edge in opposite directions count under one key.
                var key = a.X < b.X || (a.X == b.X && (a.Y < b.Y || (a.Y == b.Y && a.Z < b.Z))) ? (a, b) : (b, a);
                edges[key] = edges.GetValueOrDefault(key) + 1;
            }
        return edges;
    }

    /// <summary>
    /// Measures from the centre of the bounds, which is exact only for shapes that bulge outwards
    /// all round. A hollow or bent shape can have correct normals that point towards the centre.
    /// </summary>
    static float OutwardShare(Mesh m)
    {
        var centre = m.LocalBounds.Center;
        int outward = 0;
        for (int i = 0; i < m.Vertices.Length; i++) if (Vector3.Dot(m.Normals[i], m.Vertices[i] - centre) > 0f) outward++;
        return (float)outward / m.Vertices.Length;
    }

    [Theory]
    [InlineData(2f, 12)]
    [InlineData(4f, 7)]
    public void A_loft_closed_at_both_ends_is_watertight_with_its_normals_out(float squareness, int sides)
    {
        // The first and last rings have zero radius, which closes the ends to points. A collapsed
        // triangle left there would add extra edges and break the count of two.
        LoftRing[] rings = [new(-0.5f, 0f, 0f), new(-0.4f, 0.3f, 0.2f), new(0f, 0.5f, 0.4f, 0.1f), new(0.45f, 0.25f, 0.2f), new(0.5f, 0f, 0f)];
        var m = new SurfaceBuilder().LoftY(rings, sides, squareness).Build("blob");
        Assert.All(Edges(m), e => Assert.Equal(2, e.Value));
        Assert.Equal(1f, OutwardShare(m));
        Assert.All(m.Normals, n => Assert.Equal(1f, n.Length(), 3));
    }

    [Fact]
    public void A_partial_arc_leaves_its_opening_where_the_arc_does_not_reach()
    {
        // Round the back (-Z) only: nothing in front of the axis.
        LoftRing[] rings = [new(0f, 0.5f, 0.5f), new(1f, 0.5f, 0.5f)];
        var m = new SurfaceBuilder().Loft(rings, 16, Vector3.UnitX, -Vector3.UnitZ, 2f, arc: 0.5f).Build("half");
        Assert.All(m.Vertices, v => Assert.True(v.Z <= 1e-4f, $"{v} is in front"));
        Assert.Contains(m.Vertices, v => v.Z < -0.49f);
    }

    [Fact]
    public void Paint_gives_vertex_colours_and_a_far_twin_is_coarser()
    {
        LoftRing[] rings = [new(0f, 0f, 0f), new(0.1f, 0.5f, 0.5f), new(1f, 0.5f, 0.5f), new(1.1f, 0f, 0f)];
        // The callback runs for both meshes, with 5 sides far and 20 near. The vertex ratio of
        // about four leaves room for the factor of three below.
        var m = SurfaceBuilder.WithFar(far => new SurfaceBuilder().LoftY(rings, far ? 5 : 20, paint: (p, _, _) => p.Y > 0.5f ? Color.Black : Color.White).Build("painted"));
        Assert.NotNull(m.Colors);
        Assert.Contains(m.Colors!, c => c.R == 0f);
        Assert.Contains(m.Colors!, c => c.R == 1f);
        Assert.NotNull(m.Far);
        Assert.True(m.Far!.Vertices.Length * 3 < m.Vertices.Length);
    }

    /// <summary>The rounded shapes of a person, near and far: each faces outwards (a shape turned inside out is culled away and shows nothing).</summary>
    public static TheoryData<string> BodyShapes => new() { "Torso", "Pelvis", "Head", "UpperArm", "Forearm", "Thigh", "Calf", "Shoe", "Hand", "PeakedCap", "BaseballCap", "Beanie", "BrimmedHat", "Badge" };

    [Theory]
    [MemberData(nameof(BodyShapes))]
    public void The_body_shapes_face_outwards_near_and_far(string name)
    {
        // Looks the shape up by name, so renaming a field or making it a property compiles but
        // fails here at run time.
        var mesh = (Mesh)typeof(HumanoidShapes).GetField(name)!.GetValue(null)!;
        foreach (var m in new[] { mesh, mesh.Far! })
        {
            Assert.NotEmpty(m.Indices);
            // The limit is below 1 because these shapes are not all simple bulges; an inverted
            // mesh would land far under it.
            Assert.True(OutwardShare(m) > 0.85f, $"{name} ({m.Vertices.Length} vertices) faces inwards in places: {OutwardShare(m):P0}");
        }
        Assert.True(mesh.Far!.Vertices.Length < mesh.Vertices.Length);
    }
}
