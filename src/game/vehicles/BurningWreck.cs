using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Rendering;
using System.Numerics;

namespace NeonPrecinct.Vehicles;

/// <summary>
/// A wreck's fire: it burns at full for a while, then dies down until it goes out, its flames
/// shrinking and its light dimming with it, and its smoke thinning to nothing.
/// </summary>
public sealed class BurningWreck : Behaviour
{
    /// <summary>Seconds the fire burns at full, then the seconds it takes to die down.</summary>
    public float burnTime = 3f;
    public float dieTime = 1.8f;
    /// <summary>Seconds between two puffs of smoke while the fire is at full.</summary>
    public float smokeInterval = 0.22f;
    public Flicker? flames;

    float age;
    float smokeTimer;

    /// <summary>1 while the fire burns at full, falling to 0 when it is out.</summary>
    public float Strength => age <= burnTime ? 1f : MathF.Max(0f, 1f - (age - burnTime) / MathF.Max(dieTime, 1e-3f));

    public bool IsOut => Strength <= 0f;

    protected override void Update()
    {
        age += Time.DeltaTime;
        float k = Strength;
        if (flames != null)
        {
            flames.strength = k;
            if (k <= 0f && flames.GameObject.ActiveSelf) flames.GameObject.SetActive(false);
        }
        if (k <= 0f) return;
        smokeTimer -= Time.DeltaTime;
        if (smokeTimer > 0f) return;
        // Thinner smoke, less often, as the fire dies.
        smokeTimer = smokeInterval / MathF.Max(k, 0.25f);
        World.System<Particles>().Emit(BurstKind.FireSmoke, Transform.Position + new Vector3(0f, 1.4f, 0f), Vector3.UnitY, 0.6f + 0.6f * k);
    }
}
