using System.Numerics;

namespace NeonPrecinct.Platform.Rendering;

/// <summary>
/// Vertex data of the unit primitives, so hosts draw and merge every mesh the same way.
/// Triangles wind clockwise seen from outside (the left-handed convention): the cross product of
/// a triangle's edges (b - a) × (c - a) points into the surface.
/// </summary>
public static class MeshGeometry
{
    const int Segments = 16;
    static readonly Dictionary<PrimitiveShape, Mesh> Cache = new();

    /// <summary>The mesh itself when it has vertex data, else the generated data of its primitive.</summary>
    public static Mesh For(Mesh mesh)
    {
        if (mesh.Shape == PrimitiveShape.Custom) return mesh;
        lock (Cache)
        {
            if (Cache.TryGetValue(mesh.Shape, out var m)) return m;
            m = mesh.Shape switch
            {
                PrimitiveShape.Box => BuildBox(),
                PrimitiveShape.Plane => BuildPlane(),
                PrimitiveShape.Cylinder => BuildCylinder(),
                PrimitiveShape.Sphere => BuildSphere(0.5f, 0f, Segments, 12, "Sphere"),
                PrimitiveShape.Capsule => BuildSphere(0.25f, 0.25f, Segments, 12, "Capsule"),
                _ => throw new ArgumentException("unknown primitive"),
            };
            Cache[mesh.Shape] = m;
            return m;
        }
    }

    /// <summary>
    /// Adds a triangle to an index list, turned to the clockwise-from-outside order: outside is the
    /// side the corners' normals face. Code that collects its own vertices shares the rule with this.
    /// </summary>
    public static void AddTriangle(List<Vector3> vertices, List<Vector3> normals, List<int> indices, int a, int b, int c)
    {
        var cross = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
        if (Vector3.Dot(cross, normals[a] + normals[b] + normals[c]) > 0f) (b, c) = (c, b);
        indices.Add(a); indices.Add(b); indices.Add(c);
    }

    sealed class Builder
    {
        public readonly List<Vector3> V = new();
        public readonly List<Vector3> N = new();
        public readonly List<Vector2> U = new();
        public readonly List<Color> C = new();
        public readonly List<int> I = new();

        public int Add(Vector3 v, Vector3 n, Vector2 uv)
        {
            V.Add(v); N.Add(n); U.Add(uv);
            return V.Count - 1;
        }

        public int Add(Vector3 v, Vector3 n, Vector2 uv, Color color)
        {
            C.Add(color);
            return Add(v, n, uv);
        }

        public void Tri(int a, int b, int c) => AddTriangle(V, N, I, a, b, c);

        public void Quad(int a, int b, int c, int d)
        {
            Tri(a, b, c);
            Tri(a, c, d);
        }

        public Mesh Build(string name) => new(name, V.ToArray(), N.ToArray(), U.ToArray(), I.ToArray(), C.Count > 0 ? C.ToArray() : null);
    }

    // ---- shapes that several builders of the scene need (all of width 1 about the origin) ----

    /// <summary>
    /// A flat disc of diameter 1 facing up, its vertex alpha 1 at the centre, 0.6 on an inner ring and
    /// 0 at the rim: a soft pool of light under a lamp.
    /// </summary>
    public static Mesh Disc(string name, int segments)
    {
        var b = new Builder();
        b.Add(Vector3.Zero, Vector3.UnitY, new Vector2(0.5f, 0.5f), Color.White);
        for (int ring = 1; ring <= 2; ring++)
        {
            float r = ring == 1 ? 0.22f : 0.5f;
            float alpha = ring == 1 ? 0.6f : 0f;
            for (int k = 0; k < segments; k++)
            {
                float a = MathF.Tau * k / segments;
                b.Add(new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r), Vector3.UnitY,
                    new Vector2(0.5f + MathF.Cos(a) * r, 0.5f + MathF.Sin(a) * r), new Color(1f, 1f, 1f, alpha));
            }
        }
        for (int k = 0; k < segments; k++)
        {
            int k1 = (k + 1) % segments;
            b.Tri(0, 1 + k, 1 + k1);
            int a0 = 1 + k, a1 = 1 + k1, b0 = 1 + segments + k, b1 = 1 + segments + k1;
            b.Tri(a0, b0, b1);
            b.Tri(a0, b1, a1);
        }
        return b.Build(name);
    }

    /// <summary>A faceted sphere of diameter 1, like <see cref="Mesh.Sphere"/> with fewer vertices (trees, rocks repeated thousands of times).</summary>
    public static Mesh LowSphere(string name, int segments, int rings) => BuildSphere(0.5f, 0f, segments, rings, name);

    /// <summary>An upright prism of height 1 and width 1, its top closed, like <see cref="Mesh.Cylinder"/> with few sides (poles, trunks).</summary>
    public static Mesh Prism(string name, int sides)
    {
        var b = new Builder();
        for (int k = 0; k < sides; k++)
        {
            float a0 = MathF.Tau * k / sides, a1 = MathF.Tau * (k + 1) / sides;
            var d0 = new Vector3(MathF.Cos(a0), 0f, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0f, MathF.Sin(a1));
            int p0 = b.Add(d0 * 0.5f - Vector3.UnitY * 0.5f, d0, new(0, 1));
            int p1 = b.Add(d1 * 0.5f - Vector3.UnitY * 0.5f, d1, new(1, 1));
            int p2 = b.Add(d1 * 0.5f + Vector3.UnitY * 0.5f, d1, new(1, 0));
            int p3 = b.Add(d0 * 0.5f + Vector3.UnitY * 0.5f, d0, new(0, 0));
            b.Quad(p0, p1, p2, p3);
        }
        int c = b.Add(new Vector3(0f, 0.5f, 0f), Vector3.UnitY, new(0.5f, 0.5f));
        for (int k = 0; k < sides; k++)
        {
            float a = MathF.Tau * k / sides;
            b.Add(new Vector3(MathF.Cos(a) * 0.5f, 0.5f, MathF.Sin(a) * 0.5f), Vector3.UnitY, new(0.5f, 0.5f));
        }
        for (int k = 0; k < sides; k++) b.Tri(c, c + 1 + k, c + 1 + (k + 1) % sides);
        return b.Build(name);
    }

    /// <summary>The axes a box face's UVs run along (u, v), for world-scaled texturing.</summary>
    public static (Vector3 U, Vector3 V) BoxFaceAxes(Vector3 normal)
    {
        var a = Vector3.Abs(normal);
        if (a.X >= a.Y && a.X >= a.Z) return (Vector3.UnitZ, Vector3.UnitY);
        if (a.Z >= a.Y) return (Vector3.UnitX, Vector3.UnitY);
        return (Vector3.UnitX, Vector3.UnitZ);
    }

    static Mesh BuildBox()
    {
        var b = new Builder();
        Vector3[] normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in normals)
        {
            var (u, v) = BoxFaceAxes(n);
            var c = n * 0.5f;
            int i0 = b.Add(c - u * 0.5f - v * 0.5f, n, new Vector2(0, 1));
            int i1 = b.Add(c + u * 0.5f - v * 0.5f, n, new Vector2(1, 1));
            int i2 = b.Add(c + u * 0.5f + v * 0.5f, n, new Vector2(1, 0));
            int i3 = b.Add(c - u * 0.5f + v * 0.5f, n, new Vector2(0, 0));
            b.Quad(i0, i1, i2, i3);
        }
        return b.Build("Box");
    }

    static Mesh BuildPlane()
    {
        var b = new Builder();
        var n = Vector3.UnitY;
        int i0 = b.Add(new Vector3(-0.5f, 0, -0.5f), n, new Vector2(0, 1));
        int i1 = b.Add(new Vector3(0.5f, 0, -0.5f), n, new Vector2(1, 1));
        int i2 = b.Add(new Vector3(0.5f, 0, 0.5f), n, new Vector2(1, 0));
        int i3 = b.Add(new Vector3(-0.5f, 0, 0.5f), n, new Vector2(0, 0));
        b.Quad(i0, i1, i2, i3);
        return b.Build("Plane");
    }

    static Mesh BuildCylinder()
    {
        var b = new Builder();
        for (int s = 0; s < Segments; s++)
        {
            float a0 = s * MathF.Tau / Segments, a1 = (s + 1) * MathF.Tau / Segments;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            float u0 = (float)s / Segments, u1 = (float)(s + 1) / Segments;
            int p0 = b.Add(d0 * 0.5f - Vector3.UnitY * 0.5f, d0, new Vector2(u0, 1));
            int p1 = b.Add(d1 * 0.5f - Vector3.UnitY * 0.5f, d1, new Vector2(u1, 1));
            int p2 = b.Add(d1 * 0.5f + Vector3.UnitY * 0.5f, d1, new Vector2(u1, 0));
            int p3 = b.Add(d0 * 0.5f + Vector3.UnitY * 0.5f, d0, new Vector2(u0, 0));
            b.Quad(p0, p1, p2, p3);
            foreach (float y in new[] { 0.5f, -0.5f })
            {
                var n = new Vector3(0, MathF.Sign(y), 0);
                int c = b.Add(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
                int e0 = b.Add(d0 * 0.5f + new Vector3(0, y, 0), n, new Vector2(0.5f + d0.X * 0.5f, 0.5f + d0.Z * 0.5f));
                int e1 = b.Add(d1 * 0.5f + new Vector3(0, y, 0), n, new Vector2(0.5f + d1.X * 0.5f, 0.5f + d1.Z * 0.5f));
                b.Tri(c, e0, e1);
            }
        }
        return b.Build("Cylinder");
    }

    /// <summary>A sphere of the radius, split at the equator and pulled apart by twice halfGap (a capsule).</summary>
    static Mesh BuildSphere(float radius, float halfGap, int segments, int rings, string name)
    {
        var b = new Builder();
        int cols = segments + 1;
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings; // 0 at the top
            float y = MathF.Cos(phi);
            float ring = MathF.Sin(phi);
            float offset = r <= rings / 2 ? halfGap : -halfGap;
            for (int s = 0; s <= segments; s++)
            {
                float a = MathF.Tau * s / segments;
                var n = new Vector3(MathF.Cos(a) * ring, y, MathF.Sin(a) * ring);
                b.Add(n * radius + new Vector3(0, offset, 0), n, new Vector2((float)s / segments, (float)r / rings));
            }
            if (halfGap > 0f && r == rings / 2)
            {
                // The straight middle of a capsule: a second copy of the equator, moved down.
                for (int s = 0; s <= segments; s++)
                {
                    float a = MathF.Tau * s / segments;
                    var n = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                    b.Add(n * radius - new Vector3(0, halfGap, 0), n, new Vector2((float)s / segments, 0.5f));
                }
            }
        }
        int totalRows = b.V.Count / cols;
        for (int r = 0; r < totalRows - 1; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                int i0 = r * cols + s, i1 = i0 + 1, i2 = i0 + cols + 1, i3 = i0 + cols;
                if (r != 0) b.Tri(i0, i1, i2);
                if (r != totalRows - 2) b.Tri(i0, i2, i3);
            }
        }
        return b.Build(name);
    }
}
