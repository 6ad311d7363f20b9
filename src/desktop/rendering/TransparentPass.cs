using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Rendering;
using Raylib_cs;

namespace NeonPrecinct.Desktop.Rendering;

/// <summary>
/// Glows and glass after everything solid, without writing depth, so they never hide what is
/// behind: the lamps' reflections in the wet street, the see-through chunks of the city, the
/// see-through moving batches, then the combat effects on top.
/// </summary>
sealed class TransparentPass(StaticBatches statics, InstancedPass moving, LightPass lights, ReflectionPass reflections, EffectsPass effects)
{
    public void Draw(World world, RenderScene scene, Platform.Rendering.Camera cam, bool batching)
    {
        var camPos = cam.Transform.Position;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        reflections.Draw(lights.Lamps, camPos, cam, scene.FogDensity);
        statics.Draw(statics.FirstSeeThrough, statics.VisibleCount);
        moving.Draw(transparent: true, batching);
        Rlgl.DrawRenderBatchActive();
        effects.Draw(world, lights.Flashes, camPos, scene.FogDensity);
        Rlgl.EnableDepthMask();
    }
}
