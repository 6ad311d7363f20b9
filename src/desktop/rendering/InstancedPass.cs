using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Rendering;
using Raylib_cs;
using PMesh = NeonPrecinct.Platform.Rendering.Mesh;
using PMaterial = NeonPrecinct.Platform.Rendering.Material;
using PColor = NeonPrecinct.Platform.Rendering.Color;
using RColor = Raylib_cs.Color;
using static NeonPrecinct.Desktop.Rendering.RenderResources;

namespace NeonPrecinct.Desktop.Rendering;

/// <summary>
/// The moving renderers: each one in view joins the batch of its mesh and material, and a batch of
/// two or more is drawn in one instanced call (one by one where the driver cannot instance).
/// </summary>
sealed unsafe class InstancedPass
{
    static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    readonly RenderResources res;
    readonly FrameStats stats;
    readonly Dictionary<(int Mesh, int Material), Batch> batches = new();
    readonly List<Batch> batchList = new();

    /// <summary>
    /// Moving parts whose bounding radius is less than this share of their distance are not drawn:
    /// 0.002 is about a pixel of radius at 540 rows and a 60° view, so nothing is seen to go.
    /// </summary>
    public float MinScreenShare { get; set; } = 0.003f;
    public bool InstancingWorks { get; }
    /// <summary>Where the solid moving parts are merged each frame, when batching; null draws them batch by batch.</summary>
    public MovingMerge? Merge { get; set; }

    sealed class Batch
    {
        public required PMaterial Material;
        public required PMesh Geometry;
        public Raylib_cs.Mesh Mesh;
        /// <summary>Each instance's local-to-world matrix, until it is drawn on its own or instanced (then in raylib's layout).</summary>
        public Matrix4x4[] Transforms = new Matrix4x4[16];
        /// <summary>Whether a dynamic light reaches each instance.</summary>
        public bool[] LitAt = new bool[16];
        public int Count;
        /// <summary>A dynamic light reaches one of this frame's instances.</summary>
        public bool Lit;

        public void Add(in Matrix4x4 m, bool lit)
        {
            if (Count == Transforms.Length)
            {
                Array.Resize(ref Transforms, Count * 2);
                Array.Resize(ref LitAt, Count * 2);
            }
            LitAt[Count] = lit;
            Transforms[Count++] = m;
            Lit |= lit;
        }
    }

    public InstancedPass(RenderResources res, FrameStats stats, LightPass lights, bool tryInstancing)
    {
        this.res = res;
        this.stats = stats;
        InstancingWorks = tryInstancing && res.Instanced.Id != 0 && ProbeInstancing(lights);
        if (!InstancingWorks) Log.Warn("render", "instanced drawing is not available; repeated meshes are drawn one by one");
    }

    /// <summary>
    /// Draws two glowing boxes instanced into a small target and reads it back: some GL drivers
    /// accept the call and draw nothing, and then the fallback must be used.
    /// </summary>
    bool ProbeInstancing(LightPass lights)
    {
        var target = Raylib.LoadRenderTexture(32, 32);
        var probe = new PMaterial("probe", PColor.Black) { Emissive = PColor.White };
        var mesh = res.MeshFor(PMesh.Box);
        var mat = res.MaterialFor(probe);
        mat.Shader = res.Instanced;
        var cam = new Camera3D(Vector3.Zero, new Vector3(0, 0, -1), Vector3.UnitY, 60f, CameraProjection.Perspective);
        Span<Matrix4x4> ms = stackalloc Matrix4x4[2];
        ms[0] = Matrix4x4.Transpose(Matrix4x4.CreateScale(1.5f) * Matrix4x4.CreateTranslation(0, 0, -3));
        ms[1] = Matrix4x4.Transpose(Matrix4x4.CreateTranslation(50, 0, -3));
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(RColor.Black);
        Raylib.BeginMode3D(cam);
        lights.SetFrameUniforms(res.Instanced, res.InstancedLocs, Vector3.Zero, Vector3.UnitY, Vector3.Zero, Vector3.Zero, 0, Vector3.Zero, 0f, 32, 32);
        SetMaterialUniforms(res.Instanced, res.InstancedLocs, probe);
        fixed (Matrix4x4* p = ms) Raylib.DrawMeshInstanced(mesh, mat, p, 2);
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        var img = Raylib.LoadImageFromTexture(target.Texture);
        var c = Raylib.GetImageColor(img, 16, 16);
        Raylib.UnloadImage(img);
        Raylib.UnloadRenderTexture(target);
        return c.R > 128 && c.G > 128 && c.B > 128;
    }

    /// <summary>
    /// One walk over the moving renderers a frame: each one the visibility pass saw joins the
    /// batch of its mesh and material; solid and see-through batches are drawn at their turns.
    /// Unbatched (the baseline), the static ones are drawn one by one too, culled on their own.
    /// </summary>
    public void Collect(RenderScene scene, Platform.Rendering.Camera cam, bool flagged, bool batching, LightPass lights)
    {
        for (int i = 0; i < batchList.Count; i++) { batchList[i].Count = 0; batchList[i].Lit = false; }
        var camPos = cam.Transform.Position;
        float minShare2 = MinScreenShare * MinScreenShare;
        var renderers = batching ? scene.DynamicRenderers : scene.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsActiveAndEnabled) continue;
            if (r.IsStatic || !flagged ? !cam.IsVisible(r.WorldBounds) : !r.IsVisible) continue;
            // A part smaller than a pixel or so from here (a passer-by's hand down the street, a
            // far car's wheel nut) costs its vertices and shades next to nothing.
            var wb = r.WorldBounds;
            float radius2 = wb.Extents.LengthSquared();
            float dist2 = Vector3.DistanceSquared(wb.Center, camPos);
            if (radius2 < dist2 * minShare2) continue;
            var geo = LevelOfDetail(MeshGeometry.For(r.Mesh), dist2);
            var key = (geo.Id, r.Material.Id);
            if (!batches.TryGetValue(key, out var batch))
            {
                batch = new Batch { Material = r.Material, Geometry = geo, Mesh = res.MeshFor(geo) };
                batches[key] = batch;
                batchList.Add(batch);
            }
            batch.Add(r.Transform.LocalToWorldMatrix, lights.Reaches(wb));
        }
    }

    /// <summary>People and cars far down the street are drawn with their coarser mesh, where they have one.</summary>
    static PMesh LevelOfDetail(PMesh geo, float distance2) =>
        geo.Far != null && distance2 > PMesh.FarDistance * PMesh.FarDistance ? geo.Far : geo;

    /// <summary>Draws the solid or the see-through batches collected this frame.</summary>
    public void Draw(bool transparent, bool batching, bool merged = true)
    {
        // Solid parts are merged into a few world-space meshes a frame; see-through ones keep
        // their own draws, in their batches' order.
        bool merging = !transparent && batching && merged && Merge != null;
        if (merging) Merge!.Begin();
        for (int i = 0; i < batchList.Count; i++)
        {
            var b = batchList[i];
            if (b.Count == 0 || b.Material.Transparent != transparent) continue;
            stats.DynamicVertices += b.Mesh.VertexCount * b.Count;
            stats.DynamicDrawn += b.Count;
            if (merging && MovingMerge.Fits(b.Geometry))
            {
                for (int k = 0; k < b.Count; k++)
                    Merge!.Add(b.Geometry, b.Material, b.Transforms[k], b.LitAt[k]);
                continue;
            }
            // Row-vector world matrices, mirrored, then transposed into raylib's layout.
            for (int k = 0; k < b.Count; k++) b.Transforms[k] = Matrix4x4.Transpose(b.Transforms[k] * Mirror);
            var mat = res.MaterialFor(b.Material);
            mat.Maps[(int)MaterialMapIndex.Albedo].Color = ToRColor(b.Material.Color);
            // Batches no dynamic light reaches are drawn with the shader that leaves the lights out.
            if (b.Count >= 2 && InstancingWorks && batching)
            {
                var (shader, locs) = b.Lit ? (res.Instanced, res.InstancedLocs) : (res.InstancedDark, res.InstancedDarkLocs);
                mat.Shader = shader;
                SetMaterialUniforms(shader, locs, b.Material);
                fixed (Matrix4x4* p = b.Transforms) Raylib.DrawMeshInstanced(b.Mesh, mat, p, b.Count);
                stats.DrawCalls++;
            }
            else
            {
                var (shader, locs) = b.Lit ? (res.Lit, res.LitLocs) : (res.LitDark, res.LitDarkLocs);
                mat.Shader = shader;
                SetMaterialUniforms(shader, locs, b.Material);
                for (int k = 0; k < b.Count; k++)
                {
                    Raylib.DrawMesh(b.Mesh, mat, b.Transforms[k]);
                    stats.DrawCalls++;
                }
            }
        }
        if (merging) Merge!.Draw();
    }
}
