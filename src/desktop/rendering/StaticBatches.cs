using System.Numerics;
using NeonPrecinct.Platform.Rendering;
using Raylib_cs;
using PColor = NeonPrecinct.Platform.Rendering.Color;
using RColor = Raylib_cs.Color;
using static NeonPrecinct.Desktop.Rendering.RenderResources;

namespace NeonPrecinct.Desktop.Rendering;

/// <summary>
/// The static city merged into few big world-space meshes, one per texture and square of the
/// ground, rebuilt when the scene's static set changes; each frame, the ones in view in the order
/// they are drawn: solid ones nearest first, flat ground after them, see-through ones last.
/// </summary>
sealed unsafe class StaticBatches(RenderResources res, FrameStats stats) : IDisposable
{
    /// <summary>Merged static meshes cover this many index cells a side: no per-chunk lights any more, so few big ones.</summary>
    const int ChunkCells = 3;
    const float DetailSize = 4.5f;

    /// <summary>How far small props are drawn, in metres; the fog has swallowed most of them by then.</summary>
    public float DetailDistance { get; set; } = 80f;
    public float GlowDistance { get; set; } = 130f;
    public float GroundDistance { get; set; } = 120f;
    /// <summary>How far street furniture is drawn, as a share of the props' distance.</summary>
    public const float FurnitureReach = 0.45f;
    const float FurnitureHeight = 2.5f, FurnitureSize = 3.2f;

    sealed class Chunk
    {
        public required Raylib_cs.Material Material;
        /// <summary>The block of visibility cells it was merged from: drawn when any of them is seen.</summary>
        public int CellX, CellZ;
        public bool Transparent;
        public int Detail;
        /// <summary>Black and glowing only (light pools): lights add nothing to it.</summary>
        public bool Unlit;
        public bool Flat => WorldBounds.Max.Y - WorldBounds.Min.Y < 1.5f;
        public float Alpha = 1f;
        public Raylib_cs.Mesh Mesh;
        public Bounds WorldBounds;
    }

    /// <summary>The solid, always-drawn part of a block of cells (buildings, ground), positions only, for the depth pass.</summary>
    sealed class DepthBlock
    {
        public Raylib_cs.Mesh Mesh;
        public Bounds WorldBounds;
        public int CellX, CellZ;
    }

    readonly List<Chunk> chunks = new();
    float[] chunkKeys = new float[64];
    int[] chunkOrder = new int[64];
    readonly List<DepthBlock> depthBlocks = new();
    float[] depthKeys = new float[16];
    int[] depthOrder = new int[16];
    int visibleDepth;

    /// <summary>
    /// Lays down the depth of the buildings and the ground before any of the city is lit, so the
    /// lit pass shades each covered pixel once instead of once per wall, roof and street behind it.
    /// </summary>
    public bool DepthFirst { get; set; } = true;
    public int DepthMeshCount => depthBlocks.Count;

    public int Count => chunks.Count;
    /// <summary>Chunks in view this frame, in drawing order.</summary>
    public int VisibleCount { get; private set; }
    /// <summary>Where the see-through chunks start in this frame's order.</summary>
    public int FirstSeeThrough { get; private set; }

    /// <summary>
    /// Small, unlit things (trees, poles, benches, curbs, paint) vanish into the fog well before
    /// the buildings do, so they get a shorter draw distance. Small glowing parts (lamp heads) read from further off and get a longer one.
    /// </summary>
    static int DetailClass(MeshRenderer r)
    {
        var size = r.WorldBounds.Max - r.WorldBounds.Min;
        // Flat ground dressing with many vertices (sidewalks, paint, paths): far off, only its
        // colour against the road is left, and the bare ground planes (always drawn) carry that.
        if (size.Y < 0.5f && MeshGeometry.For(r.Mesh).Vertices.Length > 4 && !r.Material.Transparent) return 3;
        if (MathF.Max(size.X, size.Z) > DetailSize || size.Y > 12f) return 0;
        var e = r.Material.Emissive;
        bool glows = e.R + e.G + e.B >= 0.05f;
        // Street furniture (a bench, a bin, a hydrant): below a walker's head, standing on the
        // ground, seen among the feet of the street; gone into the dark sooner than a lamp post.
        if (!glows && r.WorldBounds.Min.Y < 0.5f && size.Y < FurnitureHeight && MathF.Max(size.X, size.Z) < FurnitureSize) return 4;
        return glows ? 2 : 1;
    }

    /// <summary>
    /// Bakes every static renderer into world-space meshes, one per texture and square of the
    /// ground: colour, emissive and smoothness travel with the vertices, so materials that differ
    /// only in those share one draw. See-through materials keep their own meshes.
    /// </summary>
    public void Merge(RenderScene scene)
    {
        Unload();
        // Chunks are blocks of the visibility index's cells, so culling them is reading the pass's result.
        scene.EnsureIndex();
        var index = scene.Index;
        var groups = new Dictionary<(string Texture, int Transparent, int Detail, int X, int Z), List<MeshRenderer>>();
        foreach (var r in scene.StaticRenderers)
        {
            if (!r.IsActiveAndEnabled) continue;
            int cell = VisibilityIndex.CellOfRenderer(r);
            if (cell < 0) continue;
            int cx = cell % index.CellsX / ChunkCells * ChunkCells, cz = cell / index.CellsX / ChunkCells * ChunkCells;
            var key = (r.Material.TextureId ?? "", r.Material.Transparent ? r.Material.Id : 0, DetailClass(r), cx, cz);
            if (!groups.TryGetValue(key, out var list)) groups[key] = list = new List<MeshRenderer>();
            list.Add(r);
        }
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var col = new List<PColor>();
        var surf = new List<Vector4>();
        var idx = new List<int>();
        var remap = new int[256];
        var depth = new Dictionary<(int X, int Z), (List<Vector3> V, List<int> Idx, Bounds? B)>();
        void FlushDepth((int X, int Z) block)
        {
            var (dv, di, db) = depth[block];
            if (dv.Count == 0) return;
            var mesh = GpuMesh.Upload(dv.ToArray(), new Vector3[dv.Count], new Vector2[dv.Count], [], di.ToArray());
            depthBlocks.Add(new DepthBlock { Mesh = mesh, WorldBounds = db!.Value, CellX = block.X, CellZ = block.Z });
            depth[block] = (new List<Vector3>(), new List<int>(), null);
        }
        foreach (var ((texture, transparent, detail, cellX, cellZ), list) in groups)
        {
            float alpha = transparent != 0 ? list[0].Material.Color.A : 1f;
            var c0 = list[0].Material.Color;
            bool unlit = transparent != 0 && c0.R + c0.G + c0.B < 0.01f && texture.Length == 0;
            var material = unlit ? res.GlowMaterial() : res.StaticMaterialFor(texture.Length == 0 ? null : texture);
            Bounds? bounds = null;
            void Flush()
            {
                if (v.Count == 0) return;
                var mesh = GpuMesh.Upload(v.ToArray(), n.ToArray(), uv.ToArray(), col.ToArray(), idx.ToArray(), surf.ToArray());
                // Buildings and ground are drawn wherever their block is seen: their depth can go first.
                if (transparent == 0 && detail == 0 && !unlit)
                {
                    var block = (cellX, cellZ);
                    if (!depth.TryGetValue(block, out var d)) depth[block] = d = (new List<Vector3>(), new List<int>(), null);
                    if (d.V.Count + v.Count > GpuMesh.MaxVertices) { FlushDepth(block); d = depth[block]; }
                    int offset = d.V.Count;
                    d.V.AddRange(v);
                    foreach (var i in idx) d.Idx.Add(i + offset);
                    depth[block] = (d.V, d.Idx, d.B is { } db ? db.Encapsulate(bounds!.Value) : bounds);
                }
                chunks.Add(new Chunk { Material = material, Mesh = mesh, WorldBounds = bounds!.Value, Transparent = transparent != 0, Alpha = alpha, Detail = detail, Unlit = unlit, CellX = cellX, CellZ = cellZ });
                v.Clear(); n.Clear(); uv.Clear(); col.Clear(); surf.Clear(); idx.Clear();
                bounds = null;
            }
            foreach (var r in list)
            {
                var geo = MeshGeometry.For(r.Mesh);
                if (geo.Vertices.Length > GpuMesh.MaxVertices) continue;
                if (v.Count + geo.Vertices.Length > GpuMesh.MaxVertices) Flush();
                var mat = r.Material;
                var m = r.Transform.LocalToWorldMatrix;
                Matrix4x4.Invert(m, out var inv);
                var normalM = Matrix4x4.Transpose(inv);
                bool worldUv = r.Mesh.Shape is PrimitiveShape.Box or PrimitiveShape.Plane;
                var surface = new Vector4(mat.Emissive.R, mat.Emissive.G, mat.Emissive.B, mat.Smoothness);
                bool flip = m.GetDeterminant() < 0f;
                // Faces turned straight down are under the ground or under a roof: nobody sees them,
                // and a software renderer would still pay for their vertices. Glowing parts keep
                // theirs: a lamp head is seen from below.
                bool dropDown = mat.Emissive.R + mat.Emissive.G + mat.Emissive.B < 0.05f;
                if (remap.Length < geo.Vertices.Length) remap = new int[geo.Vertices.Length * 2];
                Array.Fill(remap, -1, 0, geo.Vertices.Length);
                for (int i = 0; i < geo.Indices.Length; i += 3)
                {
                    int a = geo.Indices[i], b1 = geo.Indices[flip ? i + 2 : i + 1], c1 = geo.Indices[flip ? i + 1 : i + 2];
                    var fn = Vector3.TransformNormal(geo.Normals[a] + geo.Normals[b1] + geo.Normals[c1], normalM);
                    if (dropDown && fn.Y < -0.99f * fn.Length()) continue;
                    idx.Add(Emit(a)); idx.Add(Emit(b1)); idx.Add(Emit(c1));
                }
                int Emit(int i)
                {
                    if (remap[i] >= 0) return remap[i];
                    remap[i] = v.Count;
                    var wp = Vector3.Transform(geo.Vertices[i], m);
                    v.Add(ToRender(wp));
                    n.Add(ToRender(Vector3.Normalize(Vector3.TransformNormal(geo.Normals[i], normalM))));
                    var t = geo.Uvs[i];
                    if (worldUv)
                    {
                        // Texels keep their size in metres however the box is stretched.
                        var (au, av) = MeshGeometry.BoxFaceAxes(geo.Normals[i]);
                        t *= new Vector2(Vector3.TransformNormal(au, m).Length(), Vector3.TransformNormal(av, m).Length());
                    }
                    uv.Add(t * mat.TextureScale);
                    var vc = geo.Colors != null ? geo.Colors[i] : PColor.White;
                    // See-through meshes keep their vertex alpha (soft edges); opaque ones are solid.
                    col.Add(new PColor(vc.R * mat.Color.R, vc.G * mat.Color.G, vc.B * mat.Color.B, transparent != 0 ? vc.A : 1f));
                    surf.Add(surface);
                    return remap[i];
                }
                var wb = r.WorldBounds;
                bounds = bounds is { } b ? b.Encapsulate(wb) : wb;
            }
            Flush();
        }
        foreach (var block in depth.Keys.ToList()) FlushDepth(block);
    }

    /// <summary>
    /// Picks the chunks in view within their draw distances and puts them in drawing order:
    /// nearest first, so the depth test spares the lighting of hidden pixels behind towers.
    /// </summary>
    public void Select(VisibilityIndex index, Vector3 camPos, float far)
    {
        if (chunkKeys.Length < chunks.Count)
        {
            chunkKeys = new float[chunks.Count * 2];
            chunkOrder = new int[chunks.Count * 2];
        }
        int visible = 0;
        for (int i = 0; i < chunks.Count; i++)
        {
            var c = chunks[i];
            var closest = Vector3.Clamp(camPos, c.WorldBounds.Min, c.WorldBounds.Max);
            float d2 = Vector3.DistanceSquared(closest, camPos);
            float reach = c.Detail switch { 1 => MathF.Min(far, DetailDistance), 2 => MathF.Min(far, GlowDistance), 3 => MathF.Min(far, GroundDistance), 4 => MathF.Min(far, DetailDistance * FurnitureReach), _ => far };
            if (d2 > reach * reach || !AnyCellSeen(index, c.CellX, c.CellZ)) continue;
            // See-through chunks go last whatever their distance.
            // Flat ground never hides anything but is hidden by every wall in front of it: drawn
            // after the upright chunks, the depth test rejects its covered pixels before shading.
            chunkKeys[visible] = d2 + (c.Transparent ? 1e12f : c.Flat ? 1e9f : 0f);
            chunkOrder[visible++] = i;
        }
        Array.Sort(chunkKeys, chunkOrder, 0, visible);
        VisibleCount = visible;
        FirstSeeThrough = visible;
        for (int k = 0; k < visible; k++)
            if (chunks[chunkOrder[k]].Transparent) { FirstSeeThrough = k; break; }

        if (depthKeys.Length < depthBlocks.Count)
        {
            depthKeys = new float[depthBlocks.Count * 2];
            depthOrder = new int[depthBlocks.Count * 2];
        }
        visibleDepth = 0;
        for (int i = 0; i < depthBlocks.Count; i++)
        {
            var b = depthBlocks[i];
            var closest = Vector3.Clamp(camPos, b.WorldBounds.Min, b.WorldBounds.Max);
            float d2 = Vector3.DistanceSquared(closest, camPos);
            if (d2 > far * far || !AnyCellSeen(index, b.CellX, b.CellZ)) continue;
            depthKeys[visibleDepth] = d2;
            depthOrder[visibleDepth++] = i;
        }
        Array.Sort(depthKeys, depthOrder, 0, visibleDepth);
    }

    /// <summary>The depth of the blocks in view, nearest first, without touching the colour.</summary>
    public void DrawDepth()
    {
        if (!DepthFirst || visibleDepth == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(false, false, false, false);
        var mat = res.DepthMaterial();
        for (int k = 0; k < visibleDepth; k++)
        {
            Raylib.DrawMesh(depthBlocks[depthOrder[k]].Mesh, mat, Matrix4x4.Identity);
            stats.DrawCalls++;
        }
        Rlgl.ColorMask(true, true, true, true);
    }

    static bool AnyCellSeen(VisibilityIndex index, int cellX, int cellZ)
    {
        int x1 = Math.Min(index.CellsX, cellX + ChunkCells), z1 = Math.Min(index.CellsZ, cellZ + ChunkCells);
        for (int z = cellZ; z < z1; z++)
            for (int x = cellX; x < x1; x++)
                if (index.IsCellVisible(x, z)) return true;
        return false;
    }

    /// <summary>
    /// Draws this frame's chunks from one place in the drawing order up to another; those no
    /// dynamic light reaches with the shader that leaves the lights out.
    /// </summary>
    public void Draw(int from, int to, LightPass lights)
    {
        for (int k = from; k < to; k++)
        {
            var c = chunks[chunkOrder[k]];
            var mat = c.Material;
            if (mat.Shader.Id == res.Static.Id && !lights.Reaches(c.WorldBounds)) mat.Shader = res.StaticDark;
            mat.Maps[(int)MaterialMapIndex.Albedo].Color = new RColor((byte)255, (byte)255, (byte)255, (byte)Math.Clamp(c.Alpha * 255f, 0f, 255f));
            stats.VerticesDrawn += c.Mesh.VertexCount;
            if (c.Detail != 0) stats.DetailVertices += c.Mesh.VertexCount;
            Raylib.DrawMesh(c.Mesh, mat, Matrix4x4.Identity);
            stats.DrawCalls++;
        }
    }

    void Unload()
    {
        foreach (var c in chunks) Raylib.UnloadMesh(c.Mesh);
        chunks.Clear();
        foreach (var b in depthBlocks) Raylib.UnloadMesh(b.Mesh);
        depthBlocks.Clear();
    }

    public void Dispose() => Unload();
}
