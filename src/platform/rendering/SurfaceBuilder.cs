using System.Numerics;

namespace NeonPrecinct.Platform.Rendering;

/// <summary>One cross-section of a loft: its centre, its half sizes along the loft's two side axes, and its texture row.</summary>
public readonly record struct LoftRing(Vector3 Centre, float Ra, float Rb, float V = -1f)
{
    public LoftRing(float along, float ra, float rb, float offsetB = 0f) : this(new Vector3(0f, along, offsetB), ra, rb) { }
}

/// <summary>
/// Builds smooth meshes from lofted cross-sections: rounded limbs, torsos, heads, car bodies.
/// Each loft is a grid of rings joined side to side, its normals taken from the grid (so the
/// surface shades smooth across rings), turned to face away from each ring's centre. Several lofts
/// go into one mesh, so a shape of many pieces is still one draw.
/// </summary>
public sealed class SurfaceBuilder
{
    readonly List<Vector3> vertices = new();
    readonly List<Vector3> normals = new();
    readonly List<Vector2> uvs = new();
    readonly List<Color> colors = new();
    readonly List<int> indices = new();
    bool anyColour;

    public int VertexCount => vertices.Count;

    /// <summary>Where a point of a loft goes, from the ring's point, the angle round it (0 along +B, see <see cref="Loft"/>) and the ring's index.</summary>
    public delegate Vector3 Deform(Vector3 point, float angle, int ring);
    public delegate Color Paint(Vector3 point, float angle, int ring);

    /// <summary>
    /// A loft through the rings. A ring's points are centre + axisA·ra·c(θ) + axisB·rb·s(θ), where
    /// c and s are the cosine and sine raised towards a square by the squareness (2 is an ellipse,
    /// 4 a rounded box). θ = 0 points along +B, the texture's u runs once round from −B (the seam
    /// behind). A ring of zero size closes the end. Deform moves points after (noses, cut hair
    /// lines); paint gives each point a colour that multiplies the material's.
    /// </summary>
    public SurfaceBuilder Loft(IReadOnlyList<LoftRing> rings, int sides, Vector3 axisA, Vector3 axisB, float squareness = 2f,
        Deform? deform = null, Paint? paint = null, float arc = 1f)
    {
        int cols = sides + 1;
        int start = vertices.Count;
        bool closed = arc >= 0.999f;
        var grid = new Vector3[rings.Count * cols];
        for (int k = 0; k < rings.Count; k++)
        {
            var r = rings[k];
            for (int s = 0; s < cols; s++)
            {
                float u = (float)s / sides;
                float theta = AngleOf(u, arc);
                var p = r.Centre + axisA * (r.Ra * Shape(MathF.Sin(theta), squareness)) + axisB * (r.Rb * Shape(MathF.Cos(theta), squareness));
                if (deform != null) p = deform(p, theta, k);
                // A closed ring's last column is its first again (not a rounding away from it: no crack at the seam).
                grid[k * cols + s] = closed && s == sides ? grid[k * cols] : p;
            }
        }
        for (int k = 0; k < rings.Count; k++)
        {
            float v = rings[k].V >= 0f ? rings[k].V : (float)k / Math.Max(1, rings.Count - 1);
            for (int s = 0; s < cols; s++)
            {
                var p = grid[k * cols + s];
                var n = GridNormal(grid, rings, cols, k, s, closed);
                vertices.Add(p);
                normals.Add(n);
                uvs.Add(new Vector2((float)s / sides, 1f - v));
                var c = Color.White;
                if (paint != null) { c = paint(p, AngleOf((float)s / sides, arc), k); anyColour = true; }
                colors.Add(c);
            }
        }
        // Rings that came out without a usable normal (the closed tip of a limb) take their neighbours' mean.
        for (int k = 0; k < rings.Count; k++)
            for (int s = 0; s < cols; s++)
            {
                int i = start + k * cols + s;
                if (normals[i] != Vector3.Zero) continue;
                int nk = k == 0 ? 1 : k - 1;
                var sum = Vector3.Zero;
                for (int t = 0; t < cols; t++) sum += normals[start + nk * cols + t];
                var d = rings[k].Centre - rings[nk].Centre;
                normals[i] = sum.LengthSquared() > 1e-8f ? Vector3.Normalize(sum) : (d.LengthSquared() > 1e-10f ? Vector3.Normalize(d) : Vector3.UnitY);
            }
        for (int k = 0; k + 1 < rings.Count; k++)
            for (int s = 0; s < sides; s++)
            {
                int a = start + k * cols + s, b = a + 1, c = a + cols + 1, d = a + cols;
                Tri(a, b, c);
                Tri(a, c, d);
            }
        return this;
    }

    /// <summary>A loft standing along +Y (sides along X and Z, the front θ = 0 along +Z).</summary>
    public SurfaceBuilder LoftY(IReadOnlyList<LoftRing> rings, int sides, float squareness = 2f, Deform? deform = null, Paint? paint = null, float arc = 1f) =>
        Loft(rings, sides, Vector3.UnitX, Vector3.UnitZ, squareness, deform, paint, arc);

    /// <summary>A loft lying along +Z (sides along X and Y, θ = 0 up), for shoes, brims and car bodies.</summary>
    public SurfaceBuilder LoftZ(IReadOnlyList<LoftRing> rings, int sides, float squareness = 2f, Deform? deform = null, Paint? paint = null) =>
        Loft(rings, sides, Vector3.UnitX, Vector3.UnitY, squareness, deform, paint);

    /// <summary>Adds every vertex of another mesh moved by a matrix (a part placed inside a larger one).</summary>
    public SurfaceBuilder Add(Mesh mesh, Matrix4x4 place, Color? tint = null)
    {
        var geo = MeshGeometry.For(mesh);
        int start = vertices.Count;
        for (int i = 0; i < geo.Vertices.Length; i++)
        {
            vertices.Add(Vector3.Transform(geo.Vertices[i], place));
            var n = Vector3.TransformNormal(geo.Normals[i], place);
            normals.Add(n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY);
            uvs.Add(geo.Uvs[i]);
            var c = geo.Colors?[i] ?? Color.White;
            if (tint is { } t) { c = new Color(c.R * t.R, c.G * t.G, c.B * t.B, c.A * t.A); anyColour = true; }
            if (geo.Colors != null) anyColour = true;
            colors.Add(c);
        }
        for (int i = 0; i < geo.Indices.Length; i += 3)
            Tri(start + geo.Indices[i], start + geo.Indices[i + 1], start + geo.Indices[i + 2]);
        return this;
    }

    /// <summary>A mesh built twice, near and far (build(true) the coarse one), the far one riding on the near as <see cref="Mesh.Far"/>.</summary>
    public static Mesh WithFar(Func<bool, Mesh> build)
    {
        var near = build(false);
        return new Mesh(near.Name, near.Vertices, near.Normals, near.Uvs, near.Indices, near.Colors) { Far = build(true) };
    }

    public Mesh Build(string name) => new(name, vertices.ToArray(), normals.ToArray(), uvs.ToArray(), indices.ToArray(), anyColour ? colors.ToArray() : null);

    void Tri(int a, int b, int c)
    {
        // Two corners in the same place make no triangle (the closed tip of a loft).
        if (vertices[a] == vertices[b] || vertices[b] == vertices[c] || vertices[a] == vertices[c]) return;
        MeshGeometry.AddTriangle(vertices, normals, indices, a, b, c);
    }

    /// <summary>θ of texture column u: the seam at −B, u = ½ at +B; a partial arc spans the front.</summary>
    static float AngleOf(float u, float arc) => (u - 0.5f) * MathF.Tau * arc;

    static float Shape(float x, float squareness) => squareness == 2f ? x : MathF.Sign(x) * MathF.Pow(MathF.Abs(x), 2f / squareness);

    static Vector3 GridNormal(Vector3[] grid, IReadOnlyList<LoftRing> rings, int cols, int k, int s, bool closed)
    {
        int sides = cols - 1;
        int s0 = s - 1, s1 = s + 1;
        if (closed)
        {
            if (s0 < 0) s0 = sides - 1;
            if (s1 > sides) s1 = 1;
        }
        else { s0 = Math.Max(0, s0); s1 = Math.Min(sides, s1); }
        int k0 = Math.Max(0, k - 1), k1 = Math.Min(rings.Count - 1, k + 1);
        var du = grid[k * cols + s1] - grid[k * cols + s0];
        var dv = grid[k1 * cols + s] - grid[k0 * cols + s];
        var n = Vector3.Cross(du, dv);
        if (n.LengthSquared() < 1e-14f) return Vector3.Zero;
        n = Vector3.Normalize(n);
        var p = grid[k * cols + s];
        return Vector3.Dot(n, p - rings[k].Centre) < 0f ? -n : n;
    }
}
