/*
 * Checks the triangle data behind the built-in shapes and the low-detail shared ones.
 * MeshGeometry.For turns a primitive into a mesh with real vertices, while Disc, LowSphere and
 * Prism build theirs from a name and facet counts. Both groups must fill the expected bounds and
 * wind clockwise seen from outside, which the tests judge by comparing each triangle's cross
 * product with its corner normals. The remaining tests cover instance reuse and the disc's fading
 * alpha.
 */
using System.Numerics;
using NeonPrecinct.Platform.Rendering;
using Xunit;

namespace NeonPrecinct.Tests.Rendering;

public class MeshGeometryTests
{
    public static TheoryData<PrimitiveShape> Shapes => new() { PrimitiveShape.Box, PrimitiveShape.Plane, PrimitiveShape.Cylinder, PrimitiveShape.Sphere, PrimitiveShape.Capsule };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void PrimitivesFillTheirBoundsAndWindClockwiseFromOutside(PrimitiveShape shape)
    {
        var prim = Mesh.Primitive(shape);
        var geo = MeshGeometry.For(prim);
        // The result is tagged Custom because it carries its own vertices and indices, unlike the
        // primitive it was made from.
        Assert.Equal(PrimitiveShape.Custom, geo.Shape);
        Assert.NotEmpty(geo.Indices);
        // The drawn shape matches the bounds the visibility pass uses.
        Assert.Equal(prim.LocalBounds.Min.X, geo.LocalBounds.Min.X, 3);
        Assert.Equal(prim.LocalBounds.Max.Y, geo.LocalBounds.Max.Y, 3);
        Assert.Equal(prim.LocalBounds.Max.Z, geo.LocalBounds.Max.Z, 3);
        int checkedTris = 0;
        for (int i = 0; i < geo.Indices.Length; i += 3)
        {
            var a = geo.Vertices[geo.Indices[i]];
            var b = geo.Vertices[geo.Indices[i + 1]];
            var c = geo.Vertices[geo.Indices[i + 2]];
            var cross = Vector3.Cross(b - a, c - a);
            // A triangle without area has no facing to test. The count after the loop makes sure
            // that not all of them were skipped this way.
            if (cross.LengthSquared() < 1e-10f) continue;
            // Only the sign of the dot product matters, so the three normals are summed without
            // normalising; on curved shapes the sum leans outwards even where the corners differ.
            var n = geo.Normals[geo.Indices[i]] + geo.Normals[geo.Indices[i + 1]] + geo.Normals[geo.Indices[i + 2]];
            // Clockwise winding makes the cross product point against the normal. Corners (0,0,0),
            // (1,0,0), (0,0,1) on an upward face give a cross of (0,-1,0), and its dot with +Y is
            // -1, which passes.
            Assert.True(Vector3.Dot(cross, n) < 0f, $"{shape} triangle {i / 3} faces inwards");
            checkedTris++;
        }
        Assert.True(checkedTris > 0);
    }

    [Fact]
    public void CustomMeshesAreTheirOwnGeometry()
    {
        // A mesh that already has its own vertices comes back as the same instance, and a
        // primitive asked for twice yields one shared result, so callers can compare geometry by
        // reference.
        var m = new Mesh("Tri", [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ], [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY], [Vector2.Zero, Vector2.UnitX, Vector2.UnitY], [0, 2, 1]);
        Assert.Same(m, MeshGeometry.For(m));
        Assert.Same(MeshGeometry.For(Mesh.Box), MeshGeometry.For(Mesh.Box));
    }

    public static TheoryData<string> Shared => new() { "disc", "low sphere", "odd low sphere", "prism" };

    /// <summary>
    /// The name both picks the shape and becomes the mesh's name, which the test reads back. Any
    /// name not listed falls through to the prism.
    /// </summary>
    static Mesh SharedShape(string name) => name switch
    {
        "disc" => MeshGeometry.Disc(name, 8),
        "low sphere" => MeshGeometry.LowSphere(name, 7, 4),
        "odd low sphere" => MeshGeometry.LowSphere(name, 5, 3),
        _ => MeshGeometry.Prism(name, 4),
    };

    [Theory]
    [MemberData(nameof(Shared))]
    public void Shared_shapes_fill_the_unit_box_about_the_origin_and_wind_clockwise_from_outside(string name)
    {
        var m = SharedShape(name);
        Assert.Equal(name, m.Name);
        // Facets reach the unit box's sides (an odd count only nearly) and never pass them.
        foreach (var axis in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ })
        {
            // The disc is flat, so its height may be 0. The 0.3 floor leaves room for odd counts:
            // a five-sided ring of radius 0.5 with a corner on one side reaches only 0.5 × cos 36°
            // = 0.405 on the opposite one.
            Assert.InRange(Vector3.Dot(m.LocalBounds.Max, axis), axis == Vector3.UnitY && name == "disc" ? 0f : 0.3f, 0.5001f);
            Assert.InRange(Vector3.Dot(m.LocalBounds.Min, axis), -0.5001f, axis == Vector3.UnitY && name == "disc" ? 0f : -0.3f);
        }
        Assert.NotEmpty(m.Indices);
        for (int i = 0; i < m.Indices.Length; i += 3)
        {
            int a = m.Indices[i], b = m.Indices[i + 1], c = m.Indices[i + 2];
            var cross = Vector3.Cross(m.Vertices[b] - m.Vertices[a], m.Vertices[c] - m.Vertices[a]);
            // Unlike the primitives above, these shapes may not contain empty triangles at all, so
            // one fails the test instead of being skipped.
            Assert.True(cross.LengthSquared() > 1e-10f, $"{name} triangle {i / 3} is degenerate");
            Assert.True(Vector3.Dot(cross, m.Normals[a] + m.Normals[b] + m.Normals[c]) < 0f, $"{name} triangle {i / 3} faces inwards");
        }
    }

    [Fact]
    public void The_disc_fades_from_opaque_at_the_centre_to_clear_at_the_rim()
    {
        var disc = MeshGeometry.Disc("pool", 6);
        Assert.NotNull(disc.Colors);
        for (int i = 0; i < disc.Vertices.Length; i++)
        {
            float r = new Vector2(disc.Vertices[i].X, disc.Vertices[i].Z).Length();
            // The radius tells which ring a vertex belongs to: the centre has alpha 1, the inner
            // ring 0.6 and the rim 0.
            float expected = r < 0.01f ? 1f : r < 0.3f ? 0.6f : 0f;
            Assert.Equal(expected, disc.Colors![i].A, 3);
            Assert.Equal(Vector3.UnitY, disc.Normals[i]);
        }
        // Centre, inner ring and rim, each ring once around.
        Assert.Equal(1 + 2 * 6, disc.Vertices.Length);
        // Six triangles fan out from the centre and six quads of two triangles join the rings,
        // making 18 triangles or 54 indices.
        Assert.Equal(3 * 6 * 3, disc.Indices.Length);
    }
}
