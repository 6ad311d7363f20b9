/*
 * Checks the triangle data that MeshGeometry.For supplies for a mesh: primitives are expanded into
 * vertices and indices that fit their bounds and face outwards, while custom meshes are returned
 * as they are.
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
            // Skips triangles with almost no area, whose cross product has no dependable
            // direction.
            if (cross.LengthSquared() < 1e-10f) continue;
            var n = geo.Normals[geo.Indices[i]] + geo.Normals[geo.Indices[i + 1]] + geo.Normals[geo.Indices[i + 2]];
            // The summed vertex normals stand for the outward side, and only the sign matters, so
            // nothing is normalised. Clockwise winding makes the cross product point against them,
            // hence a negative dot product.
            Assert.True(Vector3.Dot(cross, n) < 0f, $"{shape} triangle {i / 3} faces inwards");
            checkedTris++;
        }
        // Without this, a shape whose triangles were all skipped would pass.
        Assert.True(checkedTris > 0);
    }

    [Fact]
    public void CustomMeshesAreTheirOwnGeometry()
    {
        var m = new Mesh("Tri", [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ], [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY], [Vector2.Zero, Vector2.UnitX, Vector2.UnitY], [0, 2, 1]);
        Assert.Same(m, MeshGeometry.For(m));
        // Asking twice for a primitive gives the same expanded mesh, so it is not rebuilt per
        // call.
        Assert.Same(MeshGeometry.For(Mesh.Box), MeshGeometry.For(Mesh.Box));
    }
}
