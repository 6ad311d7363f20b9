using System.Numerics;
using Raylib_cs;
using PMesh = NeonPrecinct.Platform.Rendering.Mesh;
using PMaterial = NeonPrecinct.Platform.Rendering.Material;
using static NeonPrecinct.Desktop.Rendering.RenderResources;

namespace NeonPrecinct.Desktop.Rendering;

/// <summary>
/// The solid moving parts of a frame (people's limbs, car bodies and wheels) put into world space
/// on the CPU and drawn as a few big meshes, one per texture, with the merged city's shader. A
/// software renderer pays dearly for each draw call and for each instanced call's matrix buffer;
/// moving a few thousand vertices here costs much less than the hundred-odd calls it saves.
/// </summary>
sealed unsafe class MovingMerge(RenderResources res, FrameStats stats) : IDisposable
{
    /// <summary>Vertices a dynamic mesh holds; a group that fills one goes on in the next.</summary>
    public const int Capacity = 16384;
    const int IndexCapacity = Capacity * 3;

    /// <summary>One mesh on the GPU, refilled every frame, with its CPU copy written in place.</summary>
    sealed class Buffer
    {
        public Raylib_cs.Mesh Mesh;
        public int Vertices, Indices;
    }

    sealed class Group
    {
        public required Raylib_cs.Material Material;
        public required bool Lit;
        public readonly List<Buffer> Buffers = new();
        public int Used;
    }

    readonly Dictionary<(string Texture, bool Lit), Group> groups = new();
    readonly List<Group> groupList = new();
    readonly Stack<Buffer> free = new();

    /// <summary>Starts a frame: every buffer back to empty.</summary>
    public void Begin()
    {
        for (int g = 0; g < groupList.Count; g++)
        {
            var group = groupList[g];
            for (int b = 0; b < group.Buffers.Count; b++) free.Push(group.Buffers[b]);
            group.Buffers.Clear();
            group.Used = 0;
        }
    }

    /// <summary>
    /// Adds one moving part: its mesh placed by <paramref name="world"/> (the renderer's own
    /// local-to-world matrix), coloured by its material, lit per pixel or not.
    /// </summary>
    /// <summary>Whether a mesh fits in one buffer; a bigger one is drawn on its own.</summary>
    public static bool Fits(PMesh geo) => geo.Vertices.Length <= Capacity && geo.Indices.Length <= IndexCapacity;

    public void Add(PMesh geo, PMaterial material, in Matrix4x4 world, bool lit)
    {
        if (!Fits(geo)) throw new ArgumentException($"{geo.Name} is too big to merge", nameof(geo));
        var key = (material.TextureId ?? "", lit);
        if (!groups.TryGetValue(key, out var group))
        {
            group = new Group { Material = res.StaticMaterialFor(material.TextureId), Lit = lit };
            groups[key] = group;
            groupList.Add(group);
        }
        Buffer buf;
        if (group.Buffers.Count == 0 || group.Buffers[^1].Vertices + geo.Vertices.Length > Capacity || group.Buffers[^1].Indices + geo.Indices.Length > IndexCapacity)
        {
            buf = free.Count > 0 ? free.Pop() : NewBuffer();
            buf.Vertices = buf.Indices = 0;
            group.Buffers.Add(buf);
        }
        else buf = group.Buffers[^1];
        group.Used++;

        Matrix4x4.Invert(world, out var inv);
        var normalM = Matrix4x4.Transpose(inv);
        var m = buf.Mesh;
        int v0 = buf.Vertices;
        var c = material.Color;
        var e = material.Emissive;
        float ts = material.TextureScale;
        var verts = geo.Vertices;
        var normals = geo.Normals;
        var uvs = geo.Uvs;
        var colors = geo.Colors;
        for (int i = 0; i < verts.Length; i++)
        {
            int o = v0 + i;
            var p = Vector3.Transform(verts[i], world);
            m.Vertices[o * 3] = p.X; m.Vertices[o * 3 + 1] = p.Y; m.Vertices[o * 3 + 2] = -p.Z;
            var n = Vector3.TransformNormal(normals[i], normalM);
            float len = n.Length();
            if (len > 1e-12f) n /= len;
            m.Normals[o * 3] = n.X; m.Normals[o * 3 + 1] = n.Y; m.Normals[o * 3 + 2] = -n.Z;
            m.TexCoords[o * 2] = uvs[i].X * ts; m.TexCoords[o * 2 + 1] = uvs[i].Y * ts;
            var vc = colors != null ? colors[i] : NeonPrecinct.Platform.Rendering.Color.White;
            m.Colors[o * 4] = GpuMesh.ToByte(vc.R * c.R); m.Colors[o * 4 + 1] = GpuMesh.ToByte(vc.G * c.G);
            m.Colors[o * 4 + 2] = GpuMesh.ToByte(vc.B * c.B); m.Colors[o * 4 + 3] = 255;
            m.Tangents[o * 4] = e.R; m.Tangents[o * 4 + 1] = e.G; m.Tangents[o * 4 + 2] = e.B; m.Tangents[o * 4 + 3] = material.Smoothness;
        }
        // A mirroring matrix turns the faces inside out; their corners go the other way round.
        bool flip = world.GetDeterminant() < 0f;
        var idx = geo.Indices;
        int k0 = buf.Indices;
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            m.Indices[k0 + i] = (ushort)(v0 + idx[i]);
            m.Indices[k0 + i + 1] = (ushort)(v0 + idx[flip ? i + 2 : i + 1]);
            m.Indices[k0 + i + 2] = (ushort)(v0 + idx[flip ? i + 1 : i + 2]);
        }
        buf.Vertices += verts.Length;
        buf.Indices += idx.Length - idx.Length % 3;
    }

    /// <summary>Uploads what was added this frame and draws it: one call per filled buffer.</summary>
    public void Draw()
    {
        for (int g = 0; g < groupList.Count; g++)
        {
            var group = groupList[g];
            if (group.Buffers.Count == 0) continue;
            var mat = group.Material;
            mat.Shader = group.Lit ? res.Static : res.StaticDark;
            mat.Maps[(int)MaterialMapIndex.Albedo].Color = Raylib_cs.Color.White;
            for (int b = 0; b < group.Buffers.Count; b++)
            {
                var buf = group.Buffers[b];
                if (buf.Indices == 0) continue;
                var m = buf.Mesh;
                int n = buf.Vertices;
                Raylib.UpdateMeshBuffer(m, 0, m.Vertices, n * 3 * sizeof(float), 0);
                Raylib.UpdateMeshBuffer(m, 1, m.TexCoords, n * 2 * sizeof(float), 0);
                Raylib.UpdateMeshBuffer(m, 2, m.Normals, n * 3 * sizeof(float), 0);
                Raylib.UpdateMeshBuffer(m, 3, m.Colors, n * 4, 0);
                Raylib.UpdateMeshBuffer(m, 4, m.Tangents, n * 4 * sizeof(float), 0);
                Rlgl.UpdateVertexBufferElements(m.VboId[6], m.Indices, buf.Indices * sizeof(ushort), 0);
                m.VertexCount = n;
                m.TriangleCount = buf.Indices / 3;
                Raylib.DrawMesh(m, mat, Matrix4x4.Identity);
                stats.DrawCalls++;
            }
        }
    }

    Buffer NewBuffer()
    {
        var m = new Raylib_cs.Mesh { VertexCount = Capacity, TriangleCount = IndexCapacity / 3 };
        m.Vertices = (float*)Raylib.MemAlloc((uint)(Capacity * 3 * sizeof(float)));
        m.Normals = (float*)Raylib.MemAlloc((uint)(Capacity * 3 * sizeof(float)));
        m.TexCoords = (float*)Raylib.MemAlloc((uint)(Capacity * 2 * sizeof(float)));
        m.Colors = (byte*)Raylib.MemAlloc((uint)(Capacity * 4));
        m.Tangents = (float*)Raylib.MemAlloc((uint)(Capacity * 4 * sizeof(float)));
        m.Indices = (ushort*)Raylib.MemAlloc((uint)(IndexCapacity * sizeof(ushort)));
        Raylib.UploadMesh(ref m, true);
        return new Buffer { Mesh = m };
    }

    public void Dispose()
    {
        Begin();
        foreach (var b in free) Raylib.UnloadMesh(b.Mesh);
        free.Clear();
    }
}
