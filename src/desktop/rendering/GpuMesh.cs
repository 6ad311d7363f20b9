/*
 * Packs separate vertex streams into the unmanaged arrays of one raylib mesh and sends them to the
 * GPU. Positions, normals, texture coordinates and indices are required, while colours and surface
 * values are optional. Positions are copied as they come, so any mirroring into render space must
 * be done beforehand.
 */
using System.Numerics;
using Raylib_cs;

namespace NeonPrecinct.Desktop.Rendering;

/// <summary>Uploads vertex data (already in render space) into a raylib mesh.</summary>
static unsafe class GpuMesh
{
    /// <summary>raylib indexes with 16 bits, so one mesh holds at most this many vertices.</summary>
    public const int MaxVertices = 65535;

    /// <summary>
    /// Normals and texture coordinates need at least one entry per vertex, or the copy loop throws
    /// on the short span.
    /// </summary>
    public static Raylib_cs.Mesh Upload(ReadOnlySpan<Vector3> v, ReadOnlySpan<Vector3> n, ReadOnlySpan<Vector2> uv,
        ReadOnlySpan<NeonPrecinct.Platform.Rendering.Color> colors, ReadOnlySpan<int> indices, ReadOnlySpan<Vector4> surface = default)
    {
        if (v.Length > MaxVertices) throw new ArgumentException("too many vertices for one mesh");
        var m = new Raylib_cs.Mesh { VertexCount = v.Length, TriangleCount = indices.Length / 3 };
        // Raylib's own allocator is used because UnloadMesh later frees these arrays with it.
        m.Vertices = (float*)Raylib.MemAlloc((uint)(v.Length * 3 * sizeof(float)));
        m.Normals = (float*)Raylib.MemAlloc((uint)(v.Length * 3 * sizeof(float)));
        m.TexCoords = (float*)Raylib.MemAlloc((uint)(v.Length * 2 * sizeof(float)));
        m.Indices = (ushort*)Raylib.MemAlloc((uint)(indices.Length * sizeof(ushort)));
        for (int i = 0; i < v.Length; i++)
        {
            m.Vertices[i * 3] = v[i].X; m.Vertices[i * 3 + 1] = v[i].Y; m.Vertices[i * 3 + 2] = v[i].Z;
            m.Normals[i * 3] = n[i].X; m.Normals[i * 3 + 1] = n[i].Y; m.Normals[i * 3 + 2] = n[i].Z;
            m.TexCoords[i * 2] = uv[i].X; m.TexCoords[i * 2 + 1] = uv[i].Y;
        }
        // A colour count that differs from the vertex count is skipped without an error, leaving
        // the pointer null.
        if (colors.Length == v.Length && colors.Length > 0)
        {
            m.Colors = (byte*)Raylib.MemAlloc((uint)(v.Length * 4));
            for (int i = 0; i < v.Length; i++)
            {
                var c = colors[i];
                // Channels are rounded, not cut: 0.5 becomes 127.5 + 0.5 = 128.
                m.Colors[i * 4] = ToByte(c.R); m.Colors[i * 4 + 1] = ToByte(c.G);
                m.Colors[i * 4 + 2] = ToByte(c.B); m.Colors[i * 4 + 3] = ToByte(c.A);
            }
        }
        if (surface.Length == v.Length && surface.Length > 0)
        {
            // The tangent slot carries emissive colour and smoothness, so one mesh holds many materials.
            m.Tangents = (float*)Raylib.MemAlloc((uint)(v.Length * 4 * sizeof(float)));
            for (int i = 0; i < v.Length; i++)
            {
                m.Tangents[i * 4] = surface[i].X; m.Tangents[i * 4 + 1] = surface[i].Y;
                m.Tangents[i * 4 + 2] = surface[i].Z; m.Tangents[i * 4 + 3] = surface[i].W;
            }
        }
        // The vertex limit keeps valid indices at 65534 or below, so the cast to 16 bits loses
        // nothing.
        for (int i = 0; i < indices.Length; i++) m.Indices[i] = (ushort)indices[i];
        // Passed by reference because raylib writes the GPU buffer ids into the struct; false asks
        // for static buffers.
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    /// <summary>A colour channel (0–1, brighter clamped) as a vertex colour's byte.</summary>
    public static byte ToByte(float f) => (byte)Math.Clamp(f * 255f + 0.5f, 0f, 255f);
}
