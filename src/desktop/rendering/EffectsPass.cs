using System.Numerics;
using NeonPrecinct.Platform.Core;
using Raylib_cs;

namespace NeonPrecinct.Desktop.Rendering;

/// <summary>Tracers, sparks and muzzle glows, added onto the picture; depth-tested but writing no depth.</summary>
sealed class EffectsPass(FrameStats stats)
{
    /// <summary>Shot tracers drawn this frame.</summary>
    public int TracersDrawn { get; private set; }
    /// <summary>Since the window opened: tracers drawn (one per frame each lives), muzzle flashes lighting a frame.</summary>
    public long TotalTracersDrawn { get; private set; }
    public long TotalFlashLights { get; private set; }

    public void Draw(World world, ReadOnlySpan<(Vector3 Pos, float Strength, Vector3 Color)> flashes, Vector3 camPos, float fogDensity)
    {
        var tracers = world.GetSystem<NeonPrecinct.Platform.Kits.Characters.ShotTracers>();
        TracersDrawn = 0;
        if ((tracers == null || tracers.Count == 0) && flashes.Length == 0) return;
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginBlendMode(BlendMode.Additive);
        Rlgl.Begin(DrawMode.Triangles);
        for (int i = 0; i < flashes.Length; i++)
            CombatEffects.MuzzleGlow(flashes[i].Pos, camPos, 0.45f, flashes[i].Color, flashes[i].Strength, fogDensity);
        if (tracers != null) TracersDrawn = CombatEffects.DrawTracers(tracers, world.Clock.GameTime, camPos, fogDensity);
        TotalTracersDrawn += TracersDrawn;
        TotalFlashLights += flashes.Length;
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        Rlgl.EnableBackfaceCulling();
        stats.DrawCalls++;
    }
}
