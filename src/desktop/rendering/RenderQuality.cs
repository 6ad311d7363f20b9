using NeonPrecinct.Progress;

namespace NeonPrecinct.Desktop.Rendering;

/// <summary>
/// The quality settings put on a renderer: how many lights are drawn per pixel, how far props, lamp
/// glows and moving lights are drawn (a share of the renderer's own distances, taken
/// when this is made), and whether the lamps are reflected in the wet street.
/// </summary>
public sealed class RenderQuality(SceneRenderer renderer)
{
    readonly float detail = renderer.DetailDistance, glow = renderer.GlowDistance,
        light = renderer.LightDistance, reflection = renderer.ReflectionDistance;

    public GameSettings? Applied { get; private set; }

    public void Apply(GameSettings g)
    {
        float k = Math.Clamp(g.DrawDistance, GameSettings.MinDrawDistance, GameSettings.MaxDrawDistance);
        renderer.PixelLights = g.PixelLights;
        renderer.DetailDistance = detail * k;
        renderer.GlowDistance = glow * k;
        renderer.LightDistance = light * k;
        renderer.ReflectionDistance = g.FullEffects ? reflection * k : 0f;
        Applied = g;
    }
}
