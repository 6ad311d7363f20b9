using NeonPrecinct.Platform.Rendering;

namespace NeonPrecinct.Desktop.Rendering;

/// <summary>
/// Everything solid, writing depth: the depth of the city's buildings and ground first, then the
/// merged city's chunks in view nearest first (flat ground after the upright ones), sent to the
/// GPU at once, then the moving renderers' solid parts, merged.
/// </summary>
sealed class OpaquePass(StaticBatches statics, InstancedPass moving, LightPass lights)
{
    public void Draw(RenderScene scene, Platform.Rendering.Camera cam, float far, bool batching, PassTimes? timing)
    {
        statics.Select(scene.Index, cam.Transform.Position, far);
        if (timing?.Runs(Pass.Depth) != false) statics.DrawDepth();
        timing?.Mark(Pass.Depth);
        if (timing?.Runs(Pass.OpaqueCity) != false) statics.Draw(0, statics.FirstSeeThrough, lights);
        timing?.Mark(Pass.OpaqueCity);
        // The city is most of the frame's pixels: its rasterising starts now, alongside the rest.
        if (timing?.Runs(Pass.EarlyFlush) != false) GlQueue.Flush();
        // The pass flags every moving renderer from the next frame on; until then they are culled here.
        bool flagged = scene.DynamicFlagsWanted;
        scene.DynamicFlagsWanted = true;
        moving.Collect(scene, cam, flagged, batching, lights);
        if (timing?.Runs(Pass.OpaqueMoving) != false) moving.Draw(transparent: false, batching, merged: timing?.Runs(Pass.MergeMoving) != false);
        timing?.Mark(Pass.OpaqueMoving);
    }
}
