using System.Numerics;

namespace NeonPrecinct.Platform.Rendering;

public enum PrimitiveShape { Box, Cylinder, Sphere, Plane, Capsule, Custom }

/// <summary>
/// A mesh: either one of the unit primitives (drawn by the host from its own cached geometry) or
/// generated vertex data. Unit primitives span -0.5..0.5 on each axis (the plane lies in XZ).
/// </summary>
public sealed class Mesh
{
    static int nextId;

    public int Id { get; } = Interlocked.Increment(ref nextId);
    public string Name { get; }
    public PrimitiveShape Shape { get; }
    public Vector3[] Vertices { get; }
    public Vector3[] Normals { get; }
    public Vector2[] Uvs { get; }
    public int[] Indices { get; }
    /// <summary>Per-vertex colours multiplied into the material, when given.</summary>
    public Color[]? Colors { get; }
    /// <summary>The box the visibility pass judges the mesh by: its vertices' bounds unless set.</summary>
    public Bounds LocalBounds { get; init; }
    /// <summary>
    /// A coarser mesh of the same shape, drawn instead of this one farther than
    /// <see cref="FarDistance"/> from the camera (people and cars down the street), or null.
    /// </summary>
    public Mesh? Far { get; init; }
    /// <summary>Beyond this many metres from the camera the <see cref="Far"/> mesh is drawn.</summary>
    public const float FarDistance = 40f;

    Mesh(string name, PrimitiveShape shape, Bounds bounds)
    {
        Name = name;
        Shape = shape;
        Vertices = Array.Empty<Vector3>();
        Normals = Array.Empty<Vector3>();
        Uvs = Array.Empty<Vector2>();
        Indices = Array.Empty<int>();
        LocalBounds = bounds;
    }

    public Mesh(string name, Vector3[] vertices, Vector3[] normals, Vector2[] uvs, int[] indices, Color[]? colors = null)
    {
        if (normals.Length != vertices.Length || uvs.Length != vertices.Length)
            throw new ArgumentException("normals and uvs must match the vertices");
        if (indices.Length % 3 != 0) throw new ArgumentException("indices must form triangles");
        if (colors != null && colors.Length != vertices.Length) throw new ArgumentException("colours must match the vertices");
        // The cast to uint catches both ends in one comparison: -1 becomes 4294967295, which is
        // beyond any array length.
        foreach (var i in indices)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException("index outside the vertices");
        Name = name;
        Shape = PrimitiveShape.Custom;
        // The arrays are kept by reference, not copied. Changing one afterwards bypasses the
        // checks above and leaves LocalBounds as it was.
        Vertices = vertices;
        Normals = normals;
        Uvs = uvs;
        Indices = indices;
        Colors = colors;
        // The loop below seeds min and max from the first vertex, so an empty mesh needs its own
        // case: a point at the origin.
        if (vertices.Length == 0) LocalBounds = new Bounds(Vector3.Zero, Vector3.Zero);
        else
        {
            var min = vertices[0];
            var max = vertices[0];
            foreach (var v in vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
            LocalBounds = Bounds.FromMinMax(min, max);
        }
    }

    /// <summary>
    /// The same mesh judged seen or not by another box: a reshaped part keeps the box the
    /// behaviours watching its visibility were tuned to (a person waking, a car driving on).
    /// </summary>
    public Mesh WithBounds(Bounds bounds) => new(Name, Vertices, Normals, Uvs, Indices, Colors) { Far = Far, LocalBounds = bounds };

    /// <summary>
    /// The second argument is the half size, so 0.5 spans -0.5 to 0.5.
    /// </summary>
    public static readonly Mesh Box = new("Box", PrimitiveShape.Box, new Bounds(Vector3.Zero, new Vector3(0.5f)));
    public static readonly Mesh Cylinder = new("Cylinder", PrimitiveShape.Cylinder, new Bounds(Vector3.Zero, new Vector3(0.5f)));
    public static readonly Mesh Sphere = new("Sphere", PrimitiveShape.Sphere, new Bounds(Vector3.Zero, new Vector3(0.5f)));
    public static readonly Mesh Plane = new("Plane", PrimitiveShape.Plane, new Bounds(Vector3.Zero, new Vector3(0.5f, 0f, 0.5f)));
    /// <summary>Unit capsule: one unit tall, a quarter unit in radius (half as wide as it is tall).</summary>
    public static readonly Mesh Capsule = new("Capsule", PrimitiveShape.Capsule, new Bounds(Vector3.Zero, new Vector3(0.25f, 0.5f, 0.25f)));

    /// <summary>
    /// Returns the shared instance, not a new mesh, so repeated calls give the same Id. Custom has
    /// no shared instance and throws, as does an undefined enum value.
    /// </summary>
    public static Mesh Primitive(PrimitiveShape shape) => shape switch
    {
        PrimitiveShape.Box => Box,
        PrimitiveShape.Cylinder => Cylinder,
        PrimitiveShape.Sphere => Sphere,
        PrimitiveShape.Plane => Plane,
        PrimitiveShape.Capsule => Capsule,
        _ => throw new ArgumentException("custom meshes are built from vertex data"),
    };
}
