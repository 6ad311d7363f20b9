using NeonPrecinct.Platform.Rendering;

namespace NeonPrecinct.Desktop.Rendering;

/// <summary>
/// Everything solid, writing depth: the merged city's chunks in view nearest first (flat ground
/// after the upright ones), then the moving renderers' solid batches.
/// </summary>
sealed class OpaquePass(StaticBatches statics, InstancedPass moving)
{
    public void Draw(RenderScene scene, Platform.Rendering.Camera cam, float far, bool batching)
    {
        statics.Select(scene.Index, cam.Transform.Position, far);
        statics.Draw(0, statics.FirstSeeThrough);
        // The pass flags every moving renderer from the next frame on; until then they are culled here.
        bool flagged = scene.DynamicFlagsWanted;
        scene.DynamicFlagsWanted = true;
        moving.Collect(scene, cam, flagged, batching);
        moving.Draw(transparent: false, batching);
    }
}
