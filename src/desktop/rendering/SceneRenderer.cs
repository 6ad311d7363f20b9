using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Rendering;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using static NeonPrecinct.Desktop.Rendering.RenderResources;

namespace NeonPrecinct.Desktop.Rendering;

/// <summary>
/// Draws a world's <see cref="RenderScene"/> through raylib, pass by pass: the sky, the lights of
/// the frame, everything solid, then glows, glass and effects, into a target stretched over the
/// window below a render scale of 1. The world is left-handed and raylib right-handed, so
/// everything goes through a Z mirror on its way to the GPU; the primitives wind clockwise in
/// world space, which the mirror turns into raylib's front faces. Static renderers are merged per
/// material and area when the scene's static set changes; the rest are grouped by mesh and
/// material and drawn instanced.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    /// <summary>Fog this thick hides a surface completely, so nothing beyond it is drawn.</summary>
    const float FogOpaque = 0.98f;

    readonly FrameStats stats = new();
    readonly RenderResources res;
    readonly LightPass lights;
    readonly StaticBatches statics;
    readonly InstancedPass moving;
    readonly MovingMerge merge;
    readonly OpaquePass opaque;
    readonly ReflectionPass reflections;
    readonly EffectsPass effects;
    readonly ParticlePass particles;
    readonly RainPass rain;
    readonly TransparentPass transparent;
    readonly NightSky sky = new();
    readonly ShakenView view = new();
    readonly ScaledTarget scaled;
    RenderScene? mergedScene;
    int mergedVersion = int.MinValue;

    public SceneRenderer(bool tryInstancing = true)
    {
        res = new RenderResources();
        lights = new LightPass(res);
        statics = new StaticBatches(res, stats);
        moving = new InstancedPass(res, stats, lights, tryInstancing) { Merge = merge = new MovingMerge(res, stats) };
        opaque = new OpaquePass(statics, moving, lights);
        reflections = new ReflectionPass(stats);
        effects = new EffectsPass(stats);
        particles = new ParticlePass(stats);
        rain = new RainPass(stats);
        transparent = new TransparentPass(statics, moving, lights, reflections, effects, particles, rain);
        scaled = new ScaledTarget(stats);
    }

    /// <summary>How far small props are drawn, in metres; the fog has swallowed most of them by then.</summary>
    public float DetailDistance { get => statics.DetailDistance; set => statics.DetailDistance = value; }
    public float GlowDistance { get => statics.GlowDistance; set => statics.GlowDistance = value; }
    public float GroundDistance { get => statics.GroundDistance; set => statics.GroundDistance = value; }
    /// <summary>Street lights fade out by this distance from the camera; further on the fog has the picture.</summary>
    public float LightDistance { get => lights.LightDistance; set => lights.LightDistance = value; }
    /// <summary>Moving parts smaller than this share of their distance are not drawn.</summary>
    public float MinScreenShare { get => moving.MinScreenShare; set => moving.MinScreenShare = value; }
    /// <summary>Dynamic lights drawn per pixel at most in a frame (the quality setting's; 1 to 8).</summary>
    public int PixelLights { get => lights.Limit; set => lights.Limit = value; }
    /// <summary>Reflections of the lamps on the wet street are drawn out to here.</summary>
    public float ReflectionDistance { get => reflections.ReflectionDistance; set => reflections.ReflectionDistance = value; }
    /// <summary>How much of a lamp's light its reflection shows.</summary>
    public float ReflectionStrength { get => reflections.ReflectionStrength; set => reflections.ReflectionStrength = value; }
    /// <summary>Lamp reflections drawn this frame.</summary>
    public int ReflectionsDrawn => reflections.ReflectionsDrawn;

    /// <summary>Share of the window's width and height the 3D pass is drawn at (0.25 to 1).</summary>
    public float RenderScale
    {
        get => renderScale;
        set => renderScale = Math.Clamp(value, MinRenderScale, 1f);
    }
    public const float MinRenderScale = 0.25f;
    float renderScale = 1f;

    /// <summary>The explosion shake added to the drawn view (never to the game's camera).</summary>
    public CameraShake Shake => view.Shake;
    /// <summary>Shot tracers drawn this frame.</summary>
    public int TracersDrawn => effects.TracersDrawn;
    /// <summary>Since the window opened: tracers drawn (one per frame each lives), muzzle flashes lighting a frame, frames shaken.</summary>
    public long TotalTracersDrawn => effects.TotalTracersDrawn;
    public long TotalFlashLights => effects.TotalFlashLights;
    /// <summary>Smoke, sparks, fire, debris and skid marks: how many of each burst are drawn, and with what brightness.</summary>
    internal ParticlePass Particles => particles;
    /// <summary>The rain the player may turn on.</summary>
    internal RainPass Rain => rain;
    public long ShakenFrames => view.ShakenFrames;

    /// <summary>
    /// Off, every renderer is drawn on its own, static ones too: no merged meshes, no instancing.
    /// The baseline the batching is measured against.
    /// </summary>
    public bool Batching { get; init; } = true;

    /// <summary>Draw calls issued so far this frame (the host adds its own 2D ones).</summary>
    public int DrawCalls { get => stats.DrawCalls; set => stats.DrawCalls = value; }
    public bool InstancingWorks => moving.InstancingWorks;
    public int MergedMeshCount => statics.Count;
    /// <summary>Dynamic lights lit per pixel this frame (the rest of the light is baked).</summary>
    public int LightsUsed => lights.LightsUsed;
    /// <summary>Most per-pixel lights any screen tile looped over this frame.</summary>
    public int MostLightsInATile => lights.MostLightsInATile;
    /// <summary>Static lamps baked into the light map of the level.</summary>
    public int BakedLights => lights.Lamps.Count;
    /// <summary>Vertices of the merged city drawn this frame (software renderers pay for each one on the main thread).</summary>
    public int VerticesDrawn => stats.VerticesDrawn;
    public int DetailVertices => stats.DetailVertices;
    /// <summary>Vertices of the moving renderers drawn in the last frame (each instance counted).</summary>
    public int DynamicVertices => stats.DynamicVertices;
    /// <summary>Moving renderers drawn in the last frame.</summary>
    public int DynamicDrawn => stats.DynamicDrawn;
    /// <summary>Line segments drawn in the 3D pass this frame (the traffic graph), or none.</summary>
    public List<NeonPrecinct.Platform.Kits.LevelBuilder.OverlaySegment>? Lines { get; set; }

    /// <summary>
    /// Draw nothing of the scene: clear the (scaled) target and blit it, as a frame would. The
    /// floor of the pipeline that the scene's frames are measured against.
    /// </summary>
    public bool EmptyScene { get; set; }

    /// <summary>When set, each pass waits for the GPU and books its time here, or is left out (a developer's measurement).</summary>
    internal PassTimes? Timing { get; set; }

    /// <summary>
    /// Draws the scene as the main camera sees it. Call between BeginDrawing and EndDrawing.
    /// Below a render scale of 1 the 3D pass goes into a smaller target stretched over the window.
    /// </summary>
    public void Draw(World world, int width, int height)
    {
        view.ListenTo(world);
        Timing?.Start();
        if (RenderScale >= 0.999f || width <= 0 || height <= 0)
        {
            DrawScene(world, width, height);
            return;
        }
        var (iw, ih) = scaled.Begin(width, height, RenderScale);
        DrawScene(world, iw, ih);
        scaled.EndAndBlit(width, height);
        Timing?.Mark(Pass.Blit);
    }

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
            if (Batching)
            {
                lights.Bake(scene);
                statics.Merge(scene);
            }
            mergedScene = scene;
            mergedVersion = scene.StaticVersion;
        }

        if (Timing?.Runs(Pass.Sky) != false) DrawCalls += sky.Draw(cam, scene.SkyTop, scene.SkyHorizon, width, height);
        else Raylib.ClearBackground(RColor.Black);
        Timing?.Mark(Pass.Sky);

        var rc = view.For(world, cam);
        // Beyond full fog there is nothing to see; a nearer far plane also sharpens the depth buffer.
        float fogFar = scene.FogDensity > 0f ? MathF.Sqrt(-MathF.Log(1f - FogOpaque)) / scene.FogDensity : float.MaxValue;
        float far = MathF.Min(cam.FarClip, fogFar);
        Rlgl.SetClipPlanes(cam.NearClip, far);
        Raylib.BeginMode3D(rc);

        lights.Begin(scene, cam, width, height);
        Timing?.Mark(Pass.Lights);
        stats.VerticesDrawn = 0;
        stats.DetailVertices = 0;
        stats.DynamicVertices = 0;
        stats.DynamicDrawn = 0;
        opaque.Draw(scene, cam, far, Batching, Timing);
        transparent.Draw(world, scene, cam, Batching, Timing);
        if (Lines is { Count: > 0 } lines)
        {
            for (int i = 0; i < lines.Count; i++)
                Raylib.DrawLine3D(ToRender(lines[i].From), ToRender(lines[i].To), ToRColor(lines[i].Color));
            DrawCalls++;
        }
        Raylib.EndMode3D();
    }

    public void Dispose()
    {
        view.Dispose();
        particles.Dispose();
        scaled.Dispose();
        statics.Dispose();
        merge.Dispose();
        res.Dispose();
    }
}
