using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Rendering;
using Raylib_cs;
using PMesh = NeonPrecinct.Platform.Rendering.Mesh;
using PMaterial = NeonPrecinct.Platform.Rendering.Material;
using PColor = NeonPrecinct.Platform.Rendering.Color;
using RColor = Raylib_cs.Color;

namespace NeonPrecinct.Desktop.Rendering;

/// <summary>Where a lit shader keeps its uniforms.</summary>
struct ShaderLocations
{
    public int Emissive, Smoothness, TexScale, ViewPos, MoonDir, MoonColor, Ambient;
    public int LightCount, LightPos, LightColor, LightDir, FogColor, FogDensity, LightFar;
    public int LightMapRect, LightMapScale, TileSize, TileMask;

    public static ShaderLocations Find(Shader s) => new()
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
}

/// <summary>What a frame cost, counted by every pass as it draws.</summary>
sealed class FrameStats
{
    /// <summary>Draw calls issued so far this frame (the host adds its own 2D ones).</summary>
    public int DrawCalls;
    public int VerticesDrawn, DetailVertices, DynamicVertices, DynamicDrawn;
}

/// <summary>
/// What the passes share on the GPU: the shaders and where their uniforms are, the generated
/// textures, the uploaded meshes and the materials, and the light map every lit material samples.
/// </summary>
sealed unsafe class RenderResources : IDisposable
{
    /// <summary>Moving renderers drawn one at a time.</summary>
    public readonly Shader Lit;
    public readonly ShaderLocations LitLocs;
    /// <summary>Moving renderers drawn many at once, one matrix an instance.</summary>
    public readonly Shader Instanced;
    public readonly ShaderLocations InstancedLocs;
    /// <summary>The merged city: colour, emissive and smoothness ride in its vertices.</summary>
    public readonly Shader Static;
    public readonly ShaderLocations StaticLocs;
    /// <summary>Moving renderers, one at a time and instanced, where no dynamic light reaches them.</summary>
    public readonly Shader LitDark, InstancedDark;
    public readonly ShaderLocations LitDarkLocs, InstancedDarkLocs;
    /// <summary>The merged city where no dynamic light reaches: the same shading without the lights' loop.</summary>
    public readonly Shader StaticDark;
    public readonly ShaderLocations StaticDarkLocs;
    /// <summary>Light pools: glow and fog only, no lighting at all.</summary>
    public readonly Shader Glow;
    public readonly int GlowViewPos, GlowFogColor, GlowFogDensity;
    /// <summary>Depth only: the solid city's depth before it is lit.</summary>
    public readonly Shader Depth;
    Raylib_cs.Material? depthMaterial;

    readonly Texture2D white;
    readonly Texture2D black;
    Texture2D lightMap;
    bool hasLightMap;
    Raylib_cs.Material? glowMaterial;
    readonly Dictionary<string, Raylib_cs.Material> staticMaterials = new(StringComparer.Ordinal);
    readonly Dictionary<string, Texture2D> textures = new(StringComparer.Ordinal);
    readonly Dictionary<int, Raylib_cs.Material> materials = new();
    readonly Dictionary<int, Raylib_cs.Mesh> meshes = new();

    public RenderResources()
    {
        Lit = Raylib.LoadShaderFromMemory(Shaders.Vertex, Shaders.Fragment);
        Instanced = Raylib.LoadShaderFromMemory(Shaders.VertexInstanced, Shaders.Fragment);
        Static = Raylib.LoadShaderFromMemory(Shaders.VertexStatic, Shaders.Fragment);
        StaticDark = Raylib.LoadShaderFromMemory(Shaders.VertexStatic, Shaders.FragmentFor(pointLights: false));
        LitDark = Raylib.LoadShaderFromMemory(Shaders.Vertex, Shaders.FragmentFor(pointLights: false));
        InstancedDark = Raylib.LoadShaderFromMemory(Shaders.VertexInstanced, Shaders.FragmentFor(pointLights: false));
        Glow = Raylib.LoadShaderFromMemory(Shaders.VertexStatic, Shaders.GlowFragment);
        Depth = Raylib.LoadShaderFromMemory(Shaders.VertexDepth, Shaders.DepthFragment);
        GlowViewPos = Raylib.GetShaderLocation(Glow, "viewPos");
        GlowFogColor = Raylib.GetShaderLocation(Glow, "fogColor");
        GlowFogDensity = Raylib.GetShaderLocation(Glow, "fogDensity");
        // raylib takes the instance matrix attribute from the model-matrix slot.
        Instanced.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Instanced, "instanceTransform");
        InstancedDark.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(InstancedDark, "instanceTransform");
        LitLocs = ShaderLocations.Find(Lit);
        InstancedLocs = ShaderLocations.Find(Instanced);
        StaticLocs = ShaderLocations.Find(Static);
        StaticDarkLocs = ShaderLocations.Find(StaticDark);
        LitDarkLocs = ShaderLocations.Find(LitDark);
        InstancedDarkLocs = ShaderLocations.Find(InstancedDark);
        // The light map rides in the emission slot, which raylib binds for every draw.
        foreach (var s in new[] { Lit, Instanced, Static, StaticDark, LitDark, InstancedDark })
            s.Locs[(int)ShaderLocationIndex.MapEmission] = Raylib.GetShaderLocation(s, "lightMap");
        white = TextureFactory.CreateWhite();
        var img = Raylib.GenImageColor(1, 1, RColor.Black);
        black = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
    }

    public static Vector3 ToRender(Vector3 v) => new(v.X, v.Y, -v.Z);
    public static Vector3 ToVec(PColor c) => new(c.R, c.G, c.B);
    public static RColor ToRColor(PColor c) => new((byte)Math.Clamp(c.R * 255f, 0, 255), (byte)Math.Clamp(c.G * 255f, 0, 255), (byte)Math.Clamp(c.B * 255f, 0, 255), (byte)Math.Clamp(c.A * 255f, 0, 255));

    Texture2D LightMapOrBlack => hasLightMap ? lightMap : black;

    public Raylib_cs.Mesh MeshFor(PMesh mesh)
    {
        var geo = MeshGeometry.For(mesh);
        if (meshes.TryGetValue(geo.Id, out var m)) return m;
        // Dynamic meshes keep their own local space; the mirror is applied by the model matrix.
        m = GpuMesh.Upload(geo.Vertices, geo.Normals, geo.Uvs, geo.Colors ?? [], geo.Indices);
        meshes[geo.Id] = m;
        return m;
    }

    public Raylib_cs.Material MaterialFor(PMaterial material)
    {
        if (materials.TryGetValue(material.Id, out var m)) return m;
        m = Raylib.LoadMaterialDefault();
        m.Shader = Lit;
        m.Maps[(int)MaterialMapIndex.Albedo].Texture = TextureFor(material.TextureId);
        m.Maps[(int)MaterialMapIndex.Emission].Texture = LightMapOrBlack;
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

    public Raylib_cs.Material GlowMaterial()
    {
        if (glowMaterial is { } g) return g;
        var m = Raylib.LoadMaterialDefault();
        m.Shader = Glow;
        m.Maps[(int)MaterialMapIndex.Albedo].Texture = white;
        glowMaterial = m;
        return m;
    }

    public Raylib_cs.Material DepthMaterial()
    {
        if (depthMaterial is { } d) return d;
        var m = Raylib.LoadMaterialDefault();
        m.Shader = Depth;
        m.Maps[(int)MaterialMapIndex.Albedo].Texture = white;
        depthMaterial = m;
        return m;
    }

    public Raylib_cs.Material StaticMaterialFor(string? textureId)
    {
        var key = textureId ?? "";
        if (staticMaterials.TryGetValue(key, out var m)) return m;
        m = Raylib.LoadMaterialDefault();
        m.Shader = Static;
        m.Maps[(int)MaterialMapIndex.Albedo].Texture = TextureFor(textureId);
        m.Maps[(int)MaterialMapIndex.Albedo].Color = RColor.White;
        m.Maps[(int)MaterialMapIndex.Emission].Texture = LightMapOrBlack;
        staticMaterials[key] = m;
        return m;
    }

    /// <summary>Replaces the light map every lit material samples (none: black, no baked light).</summary>
    public void SetLightMap(Texture2D? map)
    {
        if (hasLightMap) Raylib.UnloadTexture(lightMap);
        hasLightMap = map != null;
        if (map is { } m) lightMap = m;
        var tex = LightMapOrBlack;
        foreach (var mat in materials.Values) mat.Maps[(int)MaterialMapIndex.Emission].Texture = tex;
        foreach (var mat in staticMaterials.Values) mat.Maps[(int)MaterialMapIndex.Emission].Texture = tex;
    }

    public static void SetMaterialUniforms(Shader s, in ShaderLocations l, PMaterial m)
    {
        Raylib.SetShaderValue(s, l.Emissive, ToVec(m.Emissive), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, l.Smoothness, m.Smoothness, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(s, l.TexScale, m.TextureScale, ShaderUniformDataType.Float);
    }

    public void Dispose()
    {
        foreach (var m in meshes.Values) Raylib.UnloadMesh(m);
        meshes.Clear();
        foreach (var t in textures.Values) if (t.Id != white.Id) Raylib.UnloadTexture(t);
        textures.Clear();
        Raylib.UnloadTexture(white);
        Raylib.UnloadTexture(black);
        if (hasLightMap) Raylib.UnloadTexture(lightMap);
        hasLightMap = false;
        Raylib.UnloadShader(Lit);
        Raylib.UnloadShader(Instanced);
        staticMaterials.Clear();
        Raylib.UnloadShader(Static);
        Raylib.UnloadShader(StaticDark);
        Raylib.UnloadShader(LitDark);
        Raylib.UnloadShader(InstancedDark);
        Raylib.UnloadShader(Glow);
        Raylib.UnloadShader(Depth);
    }
}
