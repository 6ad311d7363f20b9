using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Rendering;
using Raylib_cs;
using static NeonPrecinct.Desktop.Rendering.RenderResources;

namespace NeonPrecinct.Desktop.Rendering;

/// <summary>
/// The light of a frame: the static lamps baked into the level's light map when the city changes,
/// and each frame the moon, the muzzle flashes near the camera and the dynamic lights drawn per
/// pixel, with the screen tiles each one reaches, handed to every lit shader.
/// </summary>
sealed unsafe class LightPass(RenderResources res)
{
    /// <summary>Muzzle flashes closer than this take the first light slots: they are brief and light what the player is looking at.</summary>
    const float FlashPriorityDistance = 60f;

    readonly Vector4[] lightPos = new Vector4[SceneLighting.MaxLights];
    readonly Vector4[] lightColor = new Vector4[SceneLighting.MaxLights];
    readonly Vector4[] lightDir = new Vector4[SceneLighting.MaxLights];
    readonly SceneLighting lighting = new();
    Vector4 lightMapRect;
    // Muzzle flashes burning this frame, for their glows: position, strength and colour.
    readonly (Vector3 Pos, float Strength, Vector3 Color)[] flashes = new (Vector3, float, Vector3)[16];

    /// <summary>Dynamic lights drawn per pixel at most in a frame (1 to 8).</summary>
    public int Limit { get => lighting.Limit; set => lighting.Limit = value; }
    /// <summary>Lights fade out by this distance from the camera.</summary>
    public float LightDistance { get; set; } = 130f;
    public int LightsUsed { get; private set; }
    public int MostLightsInATile { get; private set; }
    public IReadOnlyList<SceneLighting.Lamp> Lamps => lighting.Lamps;
    public ReadOnlySpan<(Vector3 Pos, float Strength, Vector3 Color)> Flashes => flashes.AsSpan(0, FlashCount);
    public int FlashCount { get; private set; }
    readonly Bounds[] reaches = new Bounds[SceneLighting.MaxLights];
    int reachCount;

    /// <summary>Whether any of the frame's dynamic lights can reach into the box (world space).</summary>
    public bool Reaches(in Bounds box)
    {
        for (int k = 0; k < reachCount; k++)
            if (reaches[k].Intersects(box)) return true;
        return false;
    }

    /// <summary>Bakes the static lamps into the light map and hands it to every material.</summary>
    public void Bake(RenderScene scene)
    {
        lighting.Bake(scene);
        res.SetLightMap(null);
        if (lighting.MapWidth > 0)
        {
            Texture2D map;
            fixed (byte* data = lighting.LightMap)
            {
                var img = new Image { Data = data, Width = lighting.MapWidth, Height = lighting.MapHeight, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                map = Raylib.LoadTextureFromImage(img);
            }
            Raylib.SetTextureFilter(map, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(map, TextureWrap.Clamp);
            res.SetLightMap(map);
            // Render space mirrors Z: the map's rows run along world Z, so its lower corner in
            // render space is at -(origin + depth) and the shader's v runs the other way.
            float w = lighting.MapWidth * lighting.Texel, d = lighting.MapHeight * lighting.Texel;
            lightMapRect = new Vector4(lighting.MapOrigin.X, -lighting.MapOrigin.Y, 1f / w, -1f / d);
        }
        else lightMapRect = new Vector4(0f, 0f, 0f, 0f);
        if (lighting.Lamps.Count > 0) Log.Info("render", $"{lighting.Lamps.Count} lamps baked into a {lighting.MapWidth}x{lighting.MapHeight} light map ({lighting.Texel:F2} m a texel)");
    }

    /// <summary>The moon, the muzzle glows, and the dynamic lights of the frame with the screen tiles each reaches.</summary>
    public int Gather(RenderScene scene, Platform.Rendering.Camera cam, ref Vector3 moonDir, ref Vector3 moonColor)
    {
        FlashCount = 0;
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
            if (l.IsStatic || FlashCount == flashes.Length) continue;
            var p = l.Transform.Position;
            if (Vector3.DistanceSquared(p, camPos) < FlashPriorityDistance * FlashPriorityDistance && l.GetComponent<NeonPrecinct.Platform.Kits.Characters.MuzzleFlash>() is { } flash)
                flashes[FlashCount++] = (p, flash.IsShowing ? MathF.Min(1f, l.Intensity) : 0f, ToVec(l.Color));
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
        reachCount = 0;
        for (int k = 0; k < chosen.Length; k++) reaches[reachCount++] = SceneLighting.Reach(chosen[k].Source, chosen[k].Position);
        LightsUsed = chosen.Length;
        MostLightsInATile = lighting.MostInATile;
        return chosen.Length;
    }

    public void SetFrameUniforms(Shader s, in ShaderLocations l, Vector3 viewPos, Vector3 moonDir, Vector3 moonColor, Vector3 ambient, int count, Vector3 fogColor, float fogDensity, int width, int height)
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

    /// <summary>Gathers the frame's lights and sets every shader's frame uniforms: the view, the moon, the lights, the fog.</summary>
    public void Begin(RenderScene scene, Platform.Rendering.Camera cam, int width, int height)
    {
        var camPos = ToRender(cam.Transform.Position);
        Vector3 moonDir = Vector3.Normalize(new Vector3(-0.3f, -1f, 0.5f)), moonColor = new(0.08f, 0.1f, 0.18f);
        int count = Gather(scene, cam, ref moonDir, ref moonColor);
        var fogColor = ToVec(scene.FogColor);
        var ambient = ToVec(scene.AmbientLight);
        SetFrameUniforms(res.Lit, res.LitLocs, camPos, ToRender(moonDir), moonColor, ambient, count, fogColor, scene.FogDensity, width, height);
        SetFrameUniforms(res.Instanced, res.InstancedLocs, camPos, ToRender(moonDir), moonColor, ambient, count, fogColor, scene.FogDensity, width, height);
        SetFrameUniforms(res.Static, res.StaticLocs, camPos, ToRender(moonDir), moonColor, ambient, count, fogColor, scene.FogDensity, width, height);
        SetFrameUniforms(res.StaticDark, res.StaticDarkLocs, camPos, ToRender(moonDir), moonColor, ambient, 0, fogColor, scene.FogDensity, width, height);
        SetFrameUniforms(res.LitDark, res.LitDarkLocs, camPos, ToRender(moonDir), moonColor, ambient, 0, fogColor, scene.FogDensity, width, height);
        SetFrameUniforms(res.InstancedDark, res.InstancedDarkLocs, camPos, ToRender(moonDir), moonColor, ambient, 0, fogColor, scene.FogDensity, width, height);
        Raylib.SetShaderValue(res.Glow, res.GlowViewPos, camPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(res.Glow, res.GlowFogColor, fogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(res.Glow, res.GlowFogDensity, scene.FogDensity, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(res.Static, res.StaticLocs.TexScale, 1f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(res.StaticDark, res.StaticDarkLocs.TexScale, 1f, ShaderUniformDataType.Float);
    }
}
