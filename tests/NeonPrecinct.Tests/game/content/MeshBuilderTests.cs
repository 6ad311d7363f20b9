using System.Numerics;
using NeonPrecinct.Content.Templates;
using NeonPrecinct.Platform.Rendering;
using Xunit;

namespace NeonPrecinct.Tests.Content;

/// <summary>The merged scenery meshes (the horizon, the menu's square) face the way the renderer draws.</summary>
public class MeshBuilderTests
{
    public static TheoryData<string> Shapes => new() { "quad", "box" };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_triangle_is_wound_as_the_renderers_front_face_with_its_normal_outwards(string shape)
    {
        var b = new MeshBuilder();
        if (shape == "quad") b.QuadXZ(-3f, 2f, 5f, 9f, 0.2f, Color.White);
        else b.Box(new Vector3(1f, 0f, -2f), new Vector3(4f, 6f, 3f), Color.White);
        var mesh = b.Build(shape);
        var centre = shape == "box" ? new Vector3(2.5f, 3f, 0.5f) : new Vector3(1f, -1f, 5.5f);

        Assert.Equal(0, mesh.Indices.Length % 3);
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            int a = mesh.Indices[t], c1 = mesh.Indices[t + 1], c2 = mesh.Indices[t + 2];
            var pa = mesh.Vertices[a];
            var cross = Vector3.Cross(mesh.Vertices[c1] - pa, mesh.Vertices[c2] - pa);
            var normal = mesh.Normals[a];
            // The convention of the game's other generated meshes: the corners' cross product points against the normal.
            Assert.True(Vector3.Dot(cross, normal) < 0f, $"triangle {t / 3} of the {shape} is wound back to front");
            // And the normal points away from the inside.
            var mid = (pa + mesh.Vertices[c1] + mesh.Vertices[c2]) / 3f;
            Assert.True(Vector3.Dot(mid - centre, normal) > 0f, $"triangle {t / 3} of the {shape} faces inwards");
        }
    }
}
