using NeonPrecinct.Progress;

namespace NeonPrecinct.Desktop.Rendering;

/// <summary>
/// The quality settings put on a renderer: how many lights are drawn per pixel, how far props, lamp
/// glows and moving lights are drawn (a share of the renderer's own distances, taken
/// when this is made), whether the lamps are reflected in the wet street, how many particles
/// each burst of smoke or sparks shows, and how bright blast fire is with the flashes dimmed.
/// </summary>
public sealed class RenderQuality(SceneRenderer renderer)
{
    readonly float detail = renderer.DetailDistance, glow = renderer.GlowDistance,
        light = renderer.LightDistance, reflection = renderer.ReflectionDistance;

    public GameSettings? Applied { get; private set; }

    /// <summary>Share of each burst's particles drawn with the effects reduced.</summary>
    public const float ReducedEffects = 0.45f;

    public void Apply(GameSettings g)
    {
        float k = Math.Clamp(g.DrawDistance, GameSettings.MinDrawDistance, GameSettings.MaxDrawDistance);
        renderer.PixelLights = g.PixelLights;
        renderer.DetailDistance = detail * k;
        renderer.GlowDistance = glow * k;
        renderer.LightDistance = light * k;
        renderer.ReflectionDistance = g.FullEffects ? reflection * k : 0f;
        renderer.Particles.Density = g.FullEffects ? 1f : ReducedEffects;
        renderer.Particles.FullFlashes = g.ScreenFlashes;
        renderer.Rain.Enabled = g.Rain;
        renderer.Rain.Density = g.FullEffects ? 1f : ReducedEffects;
        Applied = g;
    }
}
