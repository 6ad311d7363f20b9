using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Rendering;
using Raylib_cs;
using PMesh = NeonPrecinct.Platform.Rendering.Mesh;
using PMaterial = NeonPrecinct.Platform.Rendering.Material;
using PColor = NeonPrecinct.Platform.Rendering.Color;
using RColor = Raylib_cs.Color;

namespace NeonPrecinct.Desktop.Rendering;

/// <summary>
/// Draws a world's <see cref="RenderScene"/> through raylib. The world is left-handed and
/// raylib right-handed, so everything goes through a Z mirror on its way to the GPU; the
/// primitives wind clockwise in world space, which the mirror turns into raylib's front faces.
/// Static renderers are merged per material and area when the scene's static set changes;
/// the rest are grouped by mesh and material and drawn instanced.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>Merged static meshes cover this many index cells a side: no per-chunk lights any more, so few big ones.</summary>
    const int ChunkCells = 3;
    const float DetailSize = 4.5f;
    /// <summary>How far small props are drawn, in metres; the fog has swallowed most of them by then.</summary>
    public float DetailDistance { get; set; } = 80f;
    public float GlowDistance { get; set; } = 130f;
    public float GroundDistance { get; set; } = 120f;
    /// <summary>Street lights fade out by this distance from the camera; further on the fog has the picture.</summary>
    public float LightDistance { get; set; } = 130f;
    /// <summary>
    /// Moving parts whose bounding radius is less than this share of their distance are not drawn:
    /// 0.002 is about a pixel of radius at 540 rows and a 60° view, so nothing is seen to go.
    /// </summary>
    public float MinScreenShare { get; set; } = 0.003f;
    /// <summary>Fog this thick hides a surface completely, so nothing beyond it is drawn.</summary>
    const float FogOpaque = 0.98f;
    static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    readonly Shader shader;
    readonly Shader instancedShader;
    readonly Shader staticShader;
    // Light pools: glow and fog only, no lighting at all.
    readonly Shader glowShader;
    readonly int glowViewPos, glowFogColor, glowFogDensity;
    Raylib_cs.Material? glowMaterial;
    readonly Locations locs;
    readonly Locations instancedLocs;
    readonly Locations staticLocs;
    readonly Dictionary<string, Raylib_cs.Material> staticMaterials = new(StringComparer.Ordinal);
    readonly Texture2D white;
    readonly Dictionary<string, Texture2D> textures = new(StringComparer.Ordinal);
    readonly Dictionary<int, Raylib_cs.Material> materials = new();
    readonly Dictionary<int, Raylib_cs.Mesh> meshes = new();
    readonly List<Chunk> chunks = new();
    readonly Dictionary<(int Mesh, int Material), Batch> batches = new();
    readonly List<Batch> batchList = new();
    readonly Vector4[] lightPos = new Vector4[SceneLighting.MaxLights];
    readonly Vector4[] lightColor = new Vector4[SceneLighting.MaxLights];
    readonly Vector4[] lightDir = new Vector4[SceneLighting.MaxLights];
    readonly SceneLighting lighting = new();
    readonly Texture2D black;
    Texture2D lightMap;
    bool hasLightMap;
    Vector4 lightMapRect;
    /// <summary>Dynamic lights drawn per pixel at most in a frame (the quality setting's; 1 to 8).</summary>
    public int PixelLights { get => lighting.Limit; set => lighting.Limit = value; }
    /// <summary>Reflections of the lamps on the wet street are drawn out to here.</summary>
    public float ReflectionDistance { get; set; } = 70f;
    /// <summary>Lamp reflections drawn this frame.</summary>
    public int ReflectionsDrawn { get; private set; }
    float[] chunkKeys = new float[64];
    int[] chunkOrder = new int[64];
    RenderScene? mergedScene;
    int mergedVersion = int.MinValue;

    /// <summary>Share of the window's width and height the 3D pass is drawn at (0.25 to 1).</summary>
    public float RenderScale
    {
        get => renderScale;
        set => renderScale = Math.Clamp(value, MinRenderScale, 1f);
    }
    public const float MinRenderScale = 0.25f;
    float renderScale = 1f;
    RenderTexture2D target;
    bool hasTarget;

    /// <summary>The explosion shake added to the drawn view (never to the game's camera).</summary>
    public CameraShake Shake { get; } = new();
    /// <summary>Shot tracers drawn this frame.</summary>
    public int TracersDrawn { get; private set; }
    /// <summary>Since the window opened: tracers drawn (one per frame each lives), muzzle flashes lighting a frame, frames shaken.</summary>
    public long TotalTracersDrawn { get; private set; }
    public long TotalFlashLights { get; private set; }
    public long ShakenFrames { get; private set; }
    // Blasts heard during the step, felt when the frame is drawn: centre and radius.
    readonly Vector4[] blasts = new Vector4[8];
    int blastCount;
    // The world whose explosions are heard; a new world is listened to from its first frame drawn.
    NeonPrecinct.Platform.Kits.Characters.CombatEvents? combat;
    // Muzzle flashes burning this frame, for their glows: position, strength and colour.
    readonly (Vector3 Pos, float Strength, Vector3 Color)[] flashes = new (Vector3, float, Vector3)[16];
    int flashCount;
    /// <summary>Muzzle flashes closer than this take the first light slots: they are brief and light what the player is looking at.</summary>
    const float FlashPriorityDistance = 60f;

    /// <summary>
    /// Off, every renderer is drawn on its own, static ones too: no merged meshes, no instancing.
    /// The baseline the batching is measured against.
    /// </summary>
    public bool Batching { get; init; } = true;

    /// <summary>Draw calls issued so far this frame (the host adds its own 2D ones).</summary>
    public int DrawCalls { get; set; }
    public bool InstancingWorks { get; }
    public int MergedMeshCount => chunks.Count;
    /// <summary>Dynamic lights lit per pixel this frame (the rest of the light is baked).</summary>
    public int LightsUsed { get; private set; }
    /// <summary>Most per-pixel lights any screen tile looped over this frame.</summary>
    public int MostLightsInATile { get; private set; }
    /// <summary>Static lamps baked into the light map of the level.</summary>
    public int BakedLights => lighting.Lamps.Count;
    /// <summary>Vertices of the merged city drawn this frame (software renderers pay for each one on the main thread).</summary>
    public int VerticesDrawn { get; private set; }
    public int DetailVertices { get; private set; }
    /// <summary>Vertices of the moving renderers drawn in the last frame (each instance counted).</summary>
    public int DynamicVertices { get; private set; }
    /// <summary>Moving renderers drawn in the last frame.</summary>
    public int DynamicDrawn { get; private set; }
    /// <summary>Line segments drawn in the 3D pass this frame (the traffic graph), or none.</summary>
    public List<NeonPrecinct.Platform.Kits.LevelBuilder.OverlaySegment>? Lines { get; set; }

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

    sealed class Batch
    {
        public required PMaterial Material;
        public Raylib_cs.Mesh Mesh;
        public Matrix4x4[] Transforms = new Matrix4x4[16];
        public int Count;

        public void Add(in Matrix4x4 m)
        {
            if (Count == Transforms.Length) Array.Resize(ref Transforms, Count * 2);
            Transforms[Count++] = m;
        }
    }

    struct Locations
    {
        public int Emissive, Smoothness, TexScale, ViewPos, MoonDir, MoonColor, Ambient;
        public int LightCount, LightPos, LightColor, LightDir, FogColor, FogDensity, LightFar;
        public int LightMapRect, LightMapScale, TileSize, TileMask;
    }

    public SceneRenderer(bool tryInstancing = true)
    {
        shader = Raylib.LoadShaderFromMemory(Shaders.Vertex, Shaders.Fragment);
        instancedShader = Raylib.LoadShaderFromMemory(Shaders.VertexInstanced, Shaders.Fragment);
        staticShader = Raylib.LoadShaderFromMemory(Shaders.VertexStatic, Shaders.Fragment);
        glowShader = Raylib.LoadShaderFromMemory(Shaders.VertexStatic, Shaders.GlowFragment);
        glowViewPos = Raylib.GetShaderLocation(glowShader, "viewPos");
        glowFogColor = Raylib.GetShaderLocation(glowShader, "fogColor");
        glowFogDensity = Raylib.GetShaderLocation(glowShader, "fogDensity");
        // raylib takes the instance matrix attribute from the model-matrix slot.
        instancedShader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(instancedShader, "instanceTransform");
        locs = Find(shader);
        instancedLocs = Find(instancedShader);
        staticLocs = Find(staticShader);
        // The light map rides in the emission slot, which raylib binds for every draw.
        foreach (var s in new[] { shader, instancedShader, staticShader })
            s.Locs[(int)ShaderLocationIndex.MapEmission] = Raylib.GetShaderLocation(s, "lightMap");
        white = TextureFactory.CreateWhite();
        var img = Raylib.GenImageColor(1, 1, RColor.Black);
        black = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        InstancingWorks = tryInstancing && instancedShader.Id != 0 && ProbeInstancing();
        if (!InstancingWorks) Log.Warn("render", "instanced drawing is not available; repeated meshes are drawn one by one");
    }

    static Locations Find(Shader s) => new()
    {
        Emissive = Raylib.GetShaderLocation(s, "emissive"),
        Smoothness = Raylib.GetShaderLocation(s, "smoothness"),
        TexScale = Raylib.GetShaderLocation(s, "texScale"),
        ViewPos = Raylib.GetShaderLocation(s, "viewPos"),
        MoonDir = Raylib.GetShaderLocation(s, "moonDir"),
        MoonColor = Raylib.GetShaderLocation(s, "moonColor"),
        Ambient = Raylib.GetShaderLocation(s, "ambient"),
        LightCount = Raylib.GetShaderLocation(s, "lightCount"),
        LightPos = Raylib.GetShaderLocation(s, "lightPos"),
        LightColor = Raylib.GetShaderLocation(s, "lightColor"),
        LightDir = Raylib.GetShaderLocation(s, "lightDir"),
        FogColor = Raylib.GetShaderLocation(s, "fogColor"),
        FogDensity = Raylib.GetShaderLocation(s, "fogDensity"),
        LightFar = Raylib.GetShaderLocation(s, "lightFar"),
        LightMapRect = Raylib.GetShaderLocation(s, "lightMapRect"),
        LightMapScale = Raylib.GetShaderLocation(s, "lightMapScale"),
        TileSize = Raylib.GetShaderLocation(s, "tileSize"),
        TileMask = Raylib.GetShaderLocation(s, "tileMask"),
    };

    /// <summary>
    /// Draws two glowing boxes instanced into a small target and reads it back: some GL drivers
    /// accept the call and draw nothing, and then the fallback must be used.
    /// </summary>
    bool ProbeInstancing()
    {
        var target = Raylib.LoadRenderTexture(32, 32);
        var probe = new PMaterial("probe", PColor.Black) { Emissive = PColor.White };
        var mesh = MeshFor(PMesh.Box);
        var mat = MaterialFor(probe);
        mat.Shader = instancedShader;
        var cam = new Camera3D(Vector3.Zero, new Vector3(0, 0, -1), Vector3.UnitY, 60f, CameraProjection.Perspective);
        Span<Matrix4x4> ms = stackalloc Matrix4x4[2];
        ms[0] = Matrix4x4.Transpose(Matrix4x4.CreateScale(1.5f) * Matrix4x4.CreateTranslation(0, 0, -3));
        ms[1] = Matrix4x4.Transpose(Matrix4x4.CreateTranslation(50, 0, -3));
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(RColor.Black);
        Raylib.BeginMode3D(cam);
        SetFrameUniforms(instancedShader, instancedLocs, Vector3.Zero, Vector3.UnitY, Vector3.Zero, Vector3.Zero, 0, Vector3.Zero, 0f, 32, 32);
        SetMaterialUniforms(instancedShader, instancedLocs, probe);
        fixed (Matrix4x4* p = ms) Raylib.DrawMeshInstanced(mesh, mat, p, 2);
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        var img = Raylib.LoadImageFromTexture(target.Texture);
        var c = Raylib.GetImageColor(img, 16, 16);
        Raylib.UnloadImage(img);
        Raylib.UnloadRenderTexture(target);
        return c.R > 128 && c.G > 128 && c.B > 128;
    }

    static Vector3 ToRender(Vector3 v) => new(v.X, v.Y, -v.Z);
    static Vector3 ToVec(PColor c) => new(c.R, c.G, c.B);
    static RColor ToRColor(PColor c) => new((byte)Math.Clamp(c.R * 255f, 0, 255), (byte)Math.Clamp(c.G * 255f, 0, 255), (byte)Math.Clamp(c.B * 255f, 0, 255), (byte)Math.Clamp(c.A * 255f, 0, 255));

    Raylib_cs.Mesh MeshFor(PMesh mesh)
    {
        var geo = MeshGeometry.For(mesh);
        if (meshes.TryGetValue(geo.Id, out var m)) return m;
        // Dynamic meshes keep their own local space; the mirror is applied by the model matrix.
        m = GpuMesh.Upload(geo.Vertices, geo.Normals, geo.Uvs, geo.Colors ?? [], geo.Indices);
        meshes[geo.Id] = m;
        return m;
    }

    Raylib_cs.Material MaterialFor(PMaterial material)
    {
        if (materials.TryGetValue(material.Id, out var m)) return m;
        m = Raylib.LoadMaterialDefault();
        m.Shader = shader;
        m.Maps[(int)MaterialMapIndex.Albedo].Texture = TextureFor(material.TextureId);
        m.Maps[(int)MaterialMapIndex.Emission].Texture = hasLightMap ? lightMap : black;
        materials[material.Id] = m;
        return m;
    }

    Texture2D TextureFor(string? id)
    {
        if (id == null) return white;
        if (textures.TryGetValue(id, out var t)) return t;
        if (!TextureFactory.TryCreate(id, out t))
        {
            Log.Warn("render", $"no generated texture named \"{id}\"; drawing it plain");
            t = white;
        }
        textures[id] = t;
        return t;
    }

    // ---- static merge ----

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
        return e.R + e.G + e.B < 0.05f ? 1 : 2;
    }

    Raylib_cs.Material GlowMaterial()
    {
        if (glowMaterial is { } g) return g;
        var m = Raylib.LoadMaterialDefault();
        m.Shader = glowShader;
        m.Maps[(int)MaterialMapIndex.Albedo].Texture = white;
        glowMaterial = m;
        return m;
    }

    Raylib_cs.Material StaticMaterialFor(string? textureId)
    {
        var key = textureId ?? "";
        if (staticMaterials.TryGetValue(key, out var m)) return m;
        m = Raylib.LoadMaterialDefault();
        m.Shader = staticShader;
        m.Maps[(int)MaterialMapIndex.Albedo].Texture = TextureFor(textureId);
        m.Maps[(int)MaterialMapIndex.Albedo].Color = RColor.White;
        m.Maps[(int)MaterialMapIndex.Emission].Texture = hasLightMap ? lightMap : black;
        staticMaterials[key] = m;
        return m;
    }

    /// <summary>
    /// Bakes every static renderer into world-space meshes, one per texture and square of the
    /// ground: colour, emissive and smoothness travel with the vertices, so materials that differ
    /// only in those share one draw. See-through materials keep their own meshes.
    /// </summary>
    void Remerge(RenderScene scene)
    {
        foreach (var c in chunks) Raylib.UnloadMesh(c.Mesh);
        chunks.Clear();
        BakeLights(scene);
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
        foreach (var ((texture, transparent, detail, cellX, cellZ), list) in groups)
        {
            float alpha = transparent != 0 ? list[0].Material.Color.A : 1f;
            var c0 = list[0].Material.Color;
            bool unlit = transparent != 0 && c0.R + c0.G + c0.B < 0.01f && texture.Length == 0;
            var material = unlit ? GlowMaterial() : StaticMaterialFor(texture.Length == 0 ? null : texture);
            Bounds? bounds = null;
            void Flush()
            {
                if (v.Count == 0) return;
                var mesh = GpuMesh.Upload(v.ToArray(), n.ToArray(), uv.ToArray(), col.ToArray(), idx.ToArray(), surf.ToArray());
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
    }

    /// <summary>Bakes the static lamps into the light map and hands it to every material.</summary>
    void BakeLights(RenderScene scene)
    {
        lighting.Bake(scene);
        if (hasLightMap) Raylib.UnloadTexture(lightMap);
        hasLightMap = false;
        if (lighting.MapWidth > 0)
        {
            fixed (byte* data = lighting.LightMap)
            {
                var img = new Image { Data = data, Width = lighting.MapWidth, Height = lighting.MapHeight, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                lightMap = Raylib.LoadTextureFromImage(img);
            }
            Raylib.SetTextureFilter(lightMap, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(lightMap, TextureWrap.Clamp);
            hasLightMap = true;
            // Render space mirrors Z: the map's rows run along world Z, so its lower corner in
            // render space is at -(origin + depth) and the shader's v runs the other way.
            float w = lighting.MapWidth * lighting.Texel, d = lighting.MapHeight * lighting.Texel;
            lightMapRect = new Vector4(lighting.MapOrigin.X, -lighting.MapOrigin.Y, 1f / w, -1f / d);
        }
        else lightMapRect = new Vector4(0f, 0f, 0f, 0f);
        var tex = hasLightMap ? lightMap : black;
        foreach (var m in materials.Values) m.Maps[(int)MaterialMapIndex.Emission].Texture = tex;
        foreach (var m in staticMaterials.Values) m.Maps[(int)MaterialMapIndex.Emission].Texture = tex;
        if (lighting.Lamps.Count > 0) Log.Info("render", $"{lighting.Lamps.Count} lamps baked into a {lighting.MapWidth}x{lighting.MapHeight} light map ({lighting.Texel:F2} m a texel)");
    }

    // ---- per frame ----

    /// <summary>
    /// Draws the scene as the main camera sees it. Call between BeginDrawing and EndDrawing.
    /// Below a render scale of 1 the 3D pass goes into a smaller target that is stretched over
    /// the window with bilinear filtering: a software renderer pays per pixel, and the UI drawn
    /// afterwards stays at full resolution.
    /// </summary>
    public void Draw(World world, int width, int height)
    {
        ListenTo(world);
        if (RenderScale >= 0.999f || width <= 0 || height <= 0)
        {
            DrawScene(world, width, height);
            return;
        }
        int iw = Math.Max(1, (int)MathF.Round(width * RenderScale)), ih = Math.Max(1, (int)MathF.Round(height * RenderScale));
        if (!hasTarget || target.Texture.Width != iw || target.Texture.Height != ih)
        {
            if (hasTarget) Raylib.UnloadRenderTexture(target);
            target = Raylib.LoadRenderTexture(iw, ih);
            Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
            hasTarget = true;
        }
        Raylib.BeginTextureMode(target);
        DrawScene(world, iw, ih);
        Raylib.EndTextureMode();
        // Glass and glows leave the target's alpha below one; copied without blending, the
        // picture is exactly what was drawn. The target is stored upside down: a negative height flips it.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, iw, -ih), new Rectangle(0, 0, width, height), Vector2.Zero, 0f, RColor.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        DrawCalls++;
    }

    /// <summary>
    /// Draw nothing of the scene: clear the (scaled) target and blit it, as a frame would. The
    /// floor of the pipeline that the scene's frames are measured against.
    /// </summary>
    public bool EmptyScene { get; set; }

    void DrawScene(World world, int width, int height)
    {
        var scene = world.GetSystem<RenderScene>();
        var cam = scene?.MainCamera;
        if (EmptyScene && cam != null) cam.Aspect = height > 0 ? (float)width / height : cam.Aspect;
        if (scene == null || cam == null || EmptyScene)
        {
            Raylib.ClearBackground(RColor.Black);
            return;
        }
        cam.Aspect = height > 0 ? (float)width / height : cam.Aspect;
        if (!ReferenceEquals(scene, mergedScene) || scene.StaticVersion != mergedVersion)
        {
            if (!ReferenceEquals(scene, mergedScene)) Shake.Clear();
            if (Batching) Remerge(scene);
            mergedScene = scene;
            mergedVersion = scene.StaticVersion;
        }

        DrawSky(scene, cam, width, height);

        var camPos = cam.Transform.Position;
        var rc = ShakenView(world, cam);
        // Beyond full fog there is nothing to see; a nearer far plane also sharpens the depth buffer.
        float fogFar = scene.FogDensity > 0f ? MathF.Sqrt(-MathF.Log(1f - FogOpaque)) / scene.FogDensity : float.MaxValue;
        float far = MathF.Min(cam.FarClip, fogFar);
        Rlgl.SetClipPlanes(cam.NearClip, far);
        Raylib.BeginMode3D(rc);

        Vector3 moonDir = Vector3.Normalize(new Vector3(-0.3f, -1f, 0.5f)), moonColor = new(0.08f, 0.1f, 0.18f);
        int count = GatherLights(scene, cam, ref moonDir, ref moonColor);
        var fogColor = ToVec(scene.FogColor);
        var ambient = ToVec(scene.AmbientLight);
        SetFrameUniforms(shader, locs, ToRender(camPos), ToRender(moonDir), moonColor, ambient, count, fogColor, scene.FogDensity, width, height);
        SetFrameUniforms(instancedShader, instancedLocs, ToRender(camPos), ToRender(moonDir), moonColor, ambient, count, fogColor, scene.FogDensity, width, height);
        SetFrameUniforms(staticShader, staticLocs, ToRender(camPos), ToRender(moonDir), moonColor, ambient, count, fogColor, scene.FogDensity, width, height);
        Raylib.SetShaderValue(glowShader, glowViewPos, ToRender(camPos), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(glowShader, glowFogColor, fogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(glowShader, glowFogDensity, scene.FogDensity, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(staticShader, staticLocs.TexScale, 1f, ShaderUniformDataType.Float);

        // Nearest first, so the depth test spares the lighting of hidden pixels behind towers.
        if (chunkKeys.Length < chunks.Count)
        {
            chunkKeys = new float[chunks.Count * 2];
            chunkOrder = new int[chunks.Count * 2];
        }
        int visibleChunks = 0;
        VerticesDrawn = 0;
        DetailVertices = 0;
        DynamicVertices = 0;
        DynamicDrawn = 0;
        var index = scene.Index;
        for (int i = 0; i < chunks.Count; i++)
        {
            var c = chunks[i];
            var closest = Vector3.Clamp(camPos, c.WorldBounds.Min, c.WorldBounds.Max);
            float d2 = Vector3.DistanceSquared(closest, camPos);
            float reach = c.Detail switch { 1 => MathF.Min(far, DetailDistance), 2 => MathF.Min(far, GlowDistance), 3 => MathF.Min(far, GroundDistance), _ => far };
            if (d2 > reach * reach || !AnyCellSeen(index, c)) continue;
            // See-through chunks go last whatever their distance.
            // Flat ground never hides anything but is hidden by every wall in front of it: drawn
            // after the upright chunks, the depth test rejects its covered pixels before shading.
            chunkKeys[visibleChunks] = d2 + (c.Transparent ? 1e12f : c.Flat ? 1e9f : 0f);
            chunkOrder[visibleChunks++] = i;
        }
        Array.Sort(chunkKeys, chunkOrder, 0, visibleChunks);
        int firstSeeThrough = visibleChunks;
        for (int k = 0; k < visibleChunks; k++)
        {
            if (chunks[chunkOrder[k]].Transparent) { firstSeeThrough = k; break; }
            DrawChunk(k);
        }

        // The pass flags every moving renderer from the next frame on; until then they are culled here.
        bool flagged = scene.DynamicFlagsWanted;
        scene.DynamicFlagsWanted = true;
        CollectDynamic(scene, cam, flagged);
        DrawBatches(transparent: false);
        // Glows and glass after everything solid, without writing depth, so they never hide what is behind.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        DrawReflections(camPos, cam, scene.FogDensity);
        for (int k = firstSeeThrough; k < visibleChunks; k++) DrawChunk(k);
        DrawBatches(transparent: true);
        Rlgl.DrawRenderBatchActive();
        DrawCombatEffects(world, camPos, scene.FogDensity);
        Rlgl.EnableDepthMask();
        if (Lines is { Count: > 0 } lines)
        {
            for (int i = 0; i < lines.Count; i++)
                Raylib.DrawLine3D(ToRender(lines[i].From), ToRender(lines[i].To), ToRColor(lines[i].Color));
            DrawCalls++;
        }
        Raylib.EndMode3D();
    }

    /// <summary>
    /// The view raylib draws: the game camera's pose plus the explosion shake. Only the drawn
    /// picture shakes; culling, lighting and the game keep the camera where the game put it.
    /// </summary>
    Camera3D ShakenView(World world, Platform.Rendering.Camera cam)
    {
        var camPos = cam.Transform.Position;
        var fwd = cam.Transform.Forward;
        var up = cam.Transform.Up;
        // Blasts are felt by the player; the camera's own position stands in when it follows no one.
        var listener = cam.GetComponent<NeonPrecinct.Platform.Kits.Characters.OrbitCamera>()?.Target is { } target ? target.Position : camPos;
        for (int i = 0; i < blastCount; i++)
            Shake.Add(Vector3.Distance(listener, new Vector3(blasts[i].X, blasts[i].Y, blasts[i].Z)), blasts[i].W);
        blastCount = 0;
        Shake.Update(world.Clock.UnscaledDeltaTime);
        var (offset, turn) = Shake.Current();
        if (offset != Vector2.Zero || turn != Vector2.Zero)
        {
            ShakenFrames++;
            var right = Vector3.Normalize(Vector3.Cross(up, fwd));
            camPos += right * offset.X + up * offset.Y;
            fwd = Vector3.Normalize(fwd + right * MathF.Tan(turn.X * MathF.PI / 180f) + up * MathF.Tan(turn.Y * MathF.PI / 180f));
        }
        return new Camera3D(ToRender(camPos), ToRender(camPos + fwd), ToRender(up), cam.FieldOfView, CameraProjection.Perspective);
    }

    /// <summary>Tracers, sparks and muzzle glows, added onto the picture; depth-tested but writing no depth.</summary>
    void DrawCombatEffects(World world, Vector3 camPos, float fogDensity)
    {
        var tracers = world.GetSystem<NeonPrecinct.Platform.Kits.Characters.ShotTracers>();
        TracersDrawn = 0;
        if ((tracers == null || tracers.Count == 0) && flashCount == 0) return;
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginBlendMode(BlendMode.Additive);
        Rlgl.Begin(DrawMode.Triangles);
        for (int i = 0; i < flashCount; i++)
            CombatEffects.MuzzleGlow(flashes[i].Pos, camPos, 0.45f, flashes[i].Color, flashes[i].Strength, fogDensity);
        if (tracers != null) TracersDrawn = CombatEffects.DrawTracers(tracers, world.Clock.GameTime, camPos, fogDensity);
        TotalTracersDrawn += TracersDrawn;
        TotalFlashLights += flashCount;
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        Rlgl.EnableBackfaceCulling();
        DrawCalls++;
    }

    readonly NightSky sky = new();

    void DrawSky(RenderScene scene, Platform.Rendering.Camera cam, int width, int height) =>
        DrawCalls += sky.Draw(cam, scene.SkyTop, scene.SkyHorizon, width, height);

    /// <summary>The moon, the muzzle glows, and the dynamic lights of the frame with the screen tiles each reaches.</summary>
    int GatherLights(RenderScene scene, Platform.Rendering.Camera cam, ref Vector3 moonDir, ref Vector3 moonColor)
    {
        flashCount = 0;
        var camPos = cam.Transform.Position;
        var lights = scene.Lights;
        bool moon = false;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (!l.IsActiveAndEnabled || l.Intensity <= 0f) continue;
            if (l.Type == LightType.Directional)
            {
                if (moon) continue;
                moon = true;
                moonDir = l.Transform.Forward;
                moonColor = ToVec(l.Color) * l.Intensity;
                continue;
            }
            if (l.IsStatic || flashCount == flashes.Length) continue;
            var p = l.Transform.Position;
            if (Vector3.DistanceSquared(p, camPos) < FlashPriorityDistance * FlashPriorityDistance && l.GetComponent<NeonPrecinct.Platform.Kits.Characters.MuzzleFlash>() is { } flash)
                flashes[flashCount++] = (p, flash.IsShowing ? MathF.Min(1f, l.Intensity) : 0f, ToVec(l.Color));
        }
        lighting.ChooseDynamic(scene, cam, LightDistance);
        var chosen = lighting.Chosen;
        for (int k = 0; k < chosen.Length; k++)
        {
            var l = chosen[k].Source;
            var c = ToVec(l.Color) * l.Intensity;
            bool spot = l.Type == LightType.Spot;
            lightPos[k] = new Vector4(ToRender(chosen[k].Position), MathF.Max(l.Range, 0.01f));
            lightColor[k] = new Vector4(c, spot ? 1f : 0f);
            lightDir[k] = new Vector4(ToRender(l.Transform.Forward), MathF.Cos(l.SpotAngle * 0.5f * MathF.PI / 180f));
        }
        LightsUsed = chosen.Length;
        MostLightsInATile = lighting.MostInATile;
        return chosen.Length;
    }

    static bool AnyCellSeen(VisibilityIndex index, Chunk c)
    {
        int x1 = Math.Min(index.CellsX, c.CellX + ChunkCells), z1 = Math.Min(index.CellsZ, c.CellZ + ChunkCells);
        for (int z = c.CellZ; z < z1; z++)
            for (int x = c.CellX; x < x1; x++)
                if (index.IsCellVisible(x, z)) return true;
        return false;
    }

    /// <summary>
    /// The lamps mirrored in the wet street: a soft streak on the ground from each reflection
    /// point toward the lamp's foot, added onto the picture and hidden by whatever stands in front.
    /// Costs the streaks' pixels only, never a loop over lamps per pixel.
    /// </summary>
    void DrawReflections(Vector3 camPos, Platform.Rendering.Camera cam, float fogDensity)
    {
        ReflectionsDrawn = 0;
        var lamps = lighting.Lamps;
        if (lamps.Count == 0) return;
        float max2 = ReflectionDistance * ReflectionDistance;
        bool begun = false;
        for (int i = 0; i < lamps.Count; i++)
        {
            var lamp = lamps[i];
            var foot = new Vector3(lamp.Position.X, GroundY, lamp.Position.Z);
            var flat = new Vector3(foot.X - camPos.X, 0f, foot.Z - camPos.Z);
            float dist2 = flat.LengthSquared();
            if (dist2 > max2 || dist2 < 1f) continue;
            if (!SceneLighting.ReflectionPoint(camPos, lamp.Position, GroundY, out var at)) continue;
            float dist = MathF.Sqrt(dist2);
            var along = flat / dist;
            var across = new Vector3(-along.Z, 0f, along.X);
            // The streak stretches toward the lamp the further off it is, as on a real wet road.
            float toFoot = Vector3.Distance(at, foot);
            float back = MathF.Min(1.5f, Vector3.Distance(at, camPos with { Y = GroundY }) * 0.5f), ahead = MathF.Max(1.5f, toFoot * 0.85f);
            float width = 0.22f + dist * 0.008f;
            var mid = at + along * (ahead - back) * 0.5f;
            if (!cam.IsVisible(new Bounds(mid, new Vector3((ahead + back) * 0.5f + width, 0.1f, (ahead + back) * 0.5f + width)))) continue;
            float fd = Vector3.Distance(at, camPos) * fogDensity;
            float strength = MathF.Exp(-fd * fd) * (1f - dist / ReflectionDistance) * ReflectionStrength;
            if (strength <= 0.01f) continue;
            var c = lamp.Color * strength;
            if (!begun)
            {
                Rlgl.DisableBackfaceCulling();
                Raylib.BeginBlendMode(BlendMode.Additive);
                Rlgl.Begin(DrawMode.Triangles);
                begun = true;
            }
            var s0 = at - along * back;
            var s2 = at + along * ahead;
            // Bright at the reflection point, fading to nothing at both ends and both edges.
            Strip(s0, at, across * width, Vector3.Zero, c);
            Strip(at, s2, across * width, c, Vector3.Zero);
            ReflectionsDrawn++;
        }
        if (!begun) return;
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        Rlgl.EnableBackfaceCulling();
        DrawCalls++;
    }

    /// <summary>Height the reflections lie at: just above the road so the depth test keeps them under curbs and walls.</summary>
    const float GroundY = 0.03f;
    /// <summary>How much of a lamp's light its reflection shows.</summary>
    public float ReflectionStrength { get; set; } = 0.35f;

    // Two triangles each side of the centre line, colour at the centre, black at the edge.
    static void Strip(Vector3 from, Vector3 to, Vector3 half, Vector3 cFrom, Vector3 cTo)
    {
        Tri(from, cFrom, to, cTo, from + half, Vector3.Zero);
        Tri(to, cTo, to + half, Vector3.Zero, from + half, Vector3.Zero);
        Tri(from, cFrom, from - half, Vector3.Zero, to, cTo);
        Tri(to, cTo, from - half, Vector3.Zero, to - half, Vector3.Zero);
    }

    static void Tri(Vector3 a, Vector3 ca, Vector3 b, Vector3 cb, Vector3 c, Vector3 cc)
    {
        V(a, ca); V(b, cb); V(c, cc);
        static void V(Vector3 p, Vector3 col)
        {
            Rlgl.Color4f(MathF.Min(col.X, 1f), MathF.Min(col.Y, 1f), MathF.Min(col.Z, 1f), 1f);
            var r = ToRender(p);
            Rlgl.Vertex3f(r.X, r.Y, r.Z);
        }
    }

    void DrawChunk(int k)
    {
        var c = chunks[chunkOrder[k]];
        var mat = c.Material;
        mat.Maps[(int)MaterialMapIndex.Albedo].Color = new RColor((byte)255, (byte)255, (byte)255, (byte)Math.Clamp(c.Alpha * 255f, 0f, 255f));
        VerticesDrawn += c.Mesh.VertexCount;
        if (c.Detail != 0) DetailVertices += c.Mesh.VertexCount;
        Raylib.DrawMesh(c.Mesh, mat, Matrix4x4.Identity);
        DrawCalls++;
    }

    void SetFrameUniforms(Shader s, in Locations l, Vector3 viewPos, Vector3 moonDir, Vector3 moonColor, Vector3 ambient, int count, Vector3 fogColor, float fogDensity, int width, int height)
    {
        Raylib.SetShaderValue(s, l.LightMapRect, lightMapRect, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(s, l.LightMapScale, SceneLighting.LightMapScale, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(s, l.TileSize, new Vector2(MathF.Max(1f, width) / SceneLighting.TileCols, MathF.Max(1f, height) / SceneLighting.TileRows), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValueV(s, l.TileMask, lighting.TileMasks, ShaderUniformDataType.Int, SceneLighting.TileCount);
        Raylib.SetShaderValue(s, l.ViewPos, viewPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, l.MoonDir, moonDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, l.MoonColor, moonColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, l.Ambient, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, l.LightCount, count, ShaderUniformDataType.Int);
        if (count > 0)
        {
            Raylib.SetShaderValueV(s, l.LightPos, lightPos, ShaderUniformDataType.Vec4, count);
            Raylib.SetShaderValueV(s, l.LightColor, lightColor, ShaderUniformDataType.Vec4, count);
            Raylib.SetShaderValueV(s, l.LightDir, lightDir, ShaderUniformDataType.Vec4, count);
        }
        Raylib.SetShaderValue(s, l.FogColor, fogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, l.FogDensity, fogDensity, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(s, l.LightFar, LightDistance, ShaderUniformDataType.Float);
    }

    static void SetMaterialUniforms(Shader s, in Locations l, PMaterial m)
    {
        Raylib.SetShaderValue(s, l.Emissive, ToVec(m.Emissive), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, l.Smoothness, m.Smoothness, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(s, l.TexScale, m.TextureScale, ShaderUniformDataType.Float);
    }

    /// <summary>
    /// One walk over the moving renderers a frame: each one the visibility pass saw joins the
    /// batch of its mesh and material; solid and see-through batches are drawn at their turns.
    /// </summary>
    void CollectDynamic(RenderScene scene, Platform.Rendering.Camera cam, bool flagged)
    {
        for (int i = 0; i < batchList.Count; i++) batchList[i].Count = 0;
        var camPos = cam.Transform.Position;
        float minShare2 = MinScreenShare * MinScreenShare;
        // Unbatched (the baseline), the static ones are drawn one by one too, culled on their own.
        var renderers = Batching ? scene.DynamicRenderers : scene.Renderers;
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
                batch = new Batch { Material = r.Material, Mesh = MeshFor(geo) };
                batches[key] = batch;
                batchList.Add(batch);
            }
            // Row-vector world matrix, mirrored, then transposed into raylib's layout.
            batch.Add(Matrix4x4.Transpose(r.Transform.LocalToWorldMatrix * Mirror));
        }
    }

    /// <summary>People and cars far down the street are drawn with their coarser mesh, where they have one.</summary>
    static PMesh LevelOfDetail(PMesh geo, float distance2) =>
        geo.Far != null && distance2 > PMesh.FarDistance * PMesh.FarDistance ? geo.Far : geo;

    void DrawBatches(bool transparent)
    {
        for (int i = 0; i < batchList.Count; i++)
        {
            var b = batchList[i];
            if (b.Count == 0 || b.Material.Transparent != transparent) continue;
            DynamicVertices += b.Mesh.VertexCount * b.Count;
            DynamicDrawn += b.Count;
            var mat = MaterialFor(b.Material);
            mat.Maps[(int)MaterialMapIndex.Albedo].Color = ToRColor(b.Material.Color);
            if (b.Count >= 2 && InstancingWorks && Batching)
            {
                mat.Shader = instancedShader;
                SetMaterialUniforms(instancedShader, instancedLocs, b.Material);
                fixed (Matrix4x4* p = b.Transforms) Raylib.DrawMeshInstanced(b.Mesh, mat, p, b.Count);
                DrawCalls++;
            }
            else
            {
                mat.Shader = shader;
                SetMaterialUniforms(shader, locs, b.Material);
                for (int k = 0; k < b.Count; k++)
                {
                    Raylib.DrawMesh(b.Mesh, mat, b.Transforms[k]);
                    DrawCalls++;
                }
            }
        }
    }

    void ListenTo(World world)
    {
        var events = world.System<NeonPrecinct.Platform.Kits.Characters.CombatEvents>();
        if (events == combat) return;
        if (combat != null) combat.Exploded -= OnExploded;
        combat = events;
        combat.Exploded += OnExploded;
    }

    void OnExploded(Vector3 center, float radius)
    {
        if (blastCount < blasts.Length) blasts[blastCount++] = new Vector4(center, radius);
    }

    public void Dispose()
    {
        if (combat != null) combat.Exploded -= OnExploded;
        combat = null;
        if (hasTarget) Raylib.UnloadRenderTexture(target);
        hasTarget = false;
        foreach (var c in chunks) Raylib.UnloadMesh(c.Mesh);
        chunks.Clear();
        foreach (var m in meshes.Values) Raylib.UnloadMesh(m);
        meshes.Clear();
        foreach (var t in textures.Values) if (t.Id != white.Id) Raylib.UnloadTexture(t);
        textures.Clear();
        Raylib.UnloadTexture(white);
        Raylib.UnloadTexture(black);
        if (hasLightMap) Raylib.UnloadTexture(lightMap);
        hasLightMap = false;
        Raylib.UnloadShader(shader);
        Raylib.UnloadShader(instancedShader);
        staticMaterials.Clear();
        Raylib.UnloadShader(staticShader);
        Raylib.UnloadShader(glowShader);
    }
}
