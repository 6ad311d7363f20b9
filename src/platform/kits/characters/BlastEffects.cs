using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Rendering;

namespace NeonPrecinct.Platform.Kits.Characters;

/// <summary>
/// The look of a blast, each time its object is spawned or activated: a billowing fireball, smoke
/// that rises and drifts after it, and chunks thrown about that land and lie.
/// </summary>
public sealed class BlastEffects : Behaviour
{
    /// <summary>Scale of the fireball and the smoke (1 is a grenade's).</summary>
    public float Size = 1f;
    /// <summary>Bursts of debris (each a handful of chunks); 0 throws none.</summary>
    public int DebrisBursts = 1;
    /// <summary>Bursts of smoke after the fire.</summary>
    public int SmokeBursts = 1;

    protected override void OnEnable()
    {
        var particles = World.System<Particles>();
        var at = Transform.Position;
        particles.Emit(BurstKind.Fireball, at + new Vector3(0f, 0.5f * Size, 0f), Vector3.UnitY, Size);
        for (int i = 0; i < SmokeBursts; i++) particles.Emit(BurstKind.Smoke, at + new Vector3(0f, 0.8f * Size, 0f), Vector3.UnitY, Size);
        for (int i = 0; i < DebrisBursts; i++) particles.Emit(BurstKind.Debris, at, Vector3.UnitY, 1f, at.Y);
    }
}
