using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Rendering;
using Raylib_cs;

namespace NeonPrecinct.Desktop.Rendering;

/// <summary>
/// Glows and glass after everything solid, without writing depth, so they never hide what is
/// behind: the lamps' reflections in the wet street, the see-through chunks of the city, the
/// see-through moving batches, then the combat effects, the particles and the rain on top.
/// </summary>
sealed class TransparentPass(StaticBatches statics, InstancedPass moving, LightPass lights, ReflectionPass reflections, EffectsPass effects, ParticlePass particles, RainPass rain)
{
    public void Draw(World world, RenderScene scene, Platform.Rendering.Camera cam, bool batching, PassTimes? timing)
    {
        var camPos = cam.Transform.Position;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        if (timing?.Runs(Pass.Reflections) != false) reflections.Draw(lights.Lamps, camPos, cam, scene.FogDensity);
        timing?.Mark(Pass.Reflections);
        if (timing?.Runs(Pass.GlassCity) != false) statics.Draw(statics.FirstSeeThrough, statics.VisibleCount, lights);
        timing?.Mark(Pass.GlassCity);
        if (timing?.Runs(Pass.GlassMoving) != false) moving.Draw(transparent: true, batching);
        Rlgl.DrawRenderBatchActive();
        timing?.Mark(Pass.GlassMoving);
        if (timing?.Runs(Pass.Effects) != false)
        {
            effects.Draw(world, lights.Flashes, camPos, scene.FogDensity);
            particles.Draw(world, cam, camPos, scene.FogDensity);
            rain.Draw(world, cam, camPos, scene.FogDensity);
        }
        timing?.Mark(Pass.Effects);
        Rlgl.EnableDepthMask();
    }
}
