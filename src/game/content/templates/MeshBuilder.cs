using System.Numerics;
using NeonPrecinct.Platform.Rendering;

namespace NeonPrecinct.Content.Templates;

/// <summary>Collects boxes and flat quads into one generated mesh (uvs in world units, for tiling textures).</summary>
public sealed class MeshBuilder
{
    readonly List<Vector3> vertices = new();
    readonly List<Vector3> normals = new();
    readonly List<Vector2> uvs = new();
    readonly List<Color> colors = new();
    readonly List<int> indices = new();

    public int VertexCount => vertices.Count;

    /// <summary>A quad lying in XZ at height y, facing up.</summary>
    public MeshBuilder QuadXZ(float x0, float z0, float x1, float z1, float y, Color color)
    {
        Quad(new Vector3(x0, y, z0), new Vector3(x0, y, z1), new Vector3(x1, y, z1), new Vector3(x1, y, z0), Vector3.UnitY, color,
            new Vector2(x0, z0), new Vector2(x0, z1), new Vector2(x1, z1), new Vector2(x1, z0));
        return this;
    }

    /// <summary>An axis-aligned box without its bottom face.</summary>
    public MeshBuilder Box(Vector3 min, Vector3 max, Color color)
    {
        float x0 = min.X, y0 = min.Y, z0 = min.Z, x1 = max.X, y1 = max.Y, z1 = max.Z;
        QuadXZ(x0, z0, x1, z1, y1, color);
        // Sides, each facing out.
        Quad(new(x0, y0, z0), new(x0, y1, z0), new(x1, y1, z0), new(x1, y0, z0), -Vector3.UnitZ, color, new(x0, y0), new(x0, y1), new(x1, y1), new(x1, y0));
        Quad(new(x1, y0, z1), new(x1, y1, z1), new(x0, y1, z1), new(x0, y0, z1), Vector3.UnitZ, color, new(x1, y0), new(x1, y1), new(x0, y1), new(x0, y0));
        Quad(new(x0, y0, z1), new(x0, y1, z1), new(x0, y1, z0), new(x0, y0, z0), -Vector3.UnitX, color, new(z1, y0), new(z1, y1), new(z0, y1), new(z0, y0));
        Quad(new(x1, y0, z0), new(x1, y1, z0), new(x1, y1, z1), new(x1, y0, z1), Vector3.UnitX, color, new(z0, y0), new(z0, y1), new(z1, y1), new(z1, y0));
        return this;
    }

    void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n, Color color, Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud)
    {
        int i = vertices.Count;
        vertices.Add(a); vertices.Add(b); vertices.Add(c); vertices.Add(d);
        for (int k = 0; k < 4; k++) { normals.Add(n); colors.Add(color); }
        uvs.Add(ua); uvs.Add(ub); uvs.Add(uc); uvs.Add(ud);
        // Wound the way the renderer's front faces go, whatever order the corners came in.
        MeshGeometry.AddTriangle(vertices, normals, indices, i, i + 1, i + 2);
        MeshGeometry.AddTriangle(vertices, normals, indices, i, i + 2, i + 3);
    }

    public Mesh Build(string name) => new(name, vertices.ToArray(), normals.ToArray(), uvs.ToArray(), indices.ToArray(), colors.ToArray());
}
