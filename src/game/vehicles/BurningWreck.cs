using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Physics;
using NeonPrecinct.Platform.Rendering;

namespace NeonPrecinct.Vehicles;

/// <summary>
/// A wreck's fire: it rides on the wreck it was lit on, burns at full for a while, then dies down
/// until it goes out, its flames shrinking and its light dimming with it, and its smoke thinning
/// to nothing.
/// </summary>
public sealed class BurningWreck : Behaviour
{
    /// <summary>Seconds the fire burns at full, then the seconds it takes to die down.</summary>
    public float burnTime = 3f;
    public float dieTime = 1.8f;
    /// <summary>Seconds between two puffs of smoke, and between two tongues of flame, while the fire is at full.</summary>
    public float smokeInterval = 0.22f;
    public float flameInterval = 0.07f;
    public Flicker? flames;

    /// <summary>The wreck the fire burns on; found where the fire was lit.</summary>
    public Transform? wreck;
    float lift;

    float age;
    float smokeTimer, flameTimer;

    /// <summary>1 while the fire burns at full, falling to 0 when it is out.</summary>
    public float Strength => age <= burnTime ? 1f : MathF.Max(0f, 1f - (age - burnTime) / MathF.Max(dieTime, 1e-3f));

    public bool IsOut => Strength <= 0f;

    protected override void Start()
    {
        if (wreck != null) return;
        // The fire is lit where the vehicle died, a moment before the wreck is thrown up: it finds that wreck to ride on.
        Span<Collider> found = new Collider[8];
        int n = NeonPrecinct.Platform.Physics.Physics.SphereOverlap(Transform.Position + Vector3.UnitY, 1.5f, 1 << LayerMask.NameToLayer("Vehicle"), found, QueryTriggerInteraction.Ignore);
        float best = float.MaxValue;
        for (int i = 0; i < n; i++)
        {
            var car = found[i].GetComponentInParent<ExplodeCar>();
            if (car is not { exploded: true }) continue;
            float d = Vector3.DistanceSquared(car.Transform.Position, Transform.Position);
            if (d < best) { best = d; wreck = car.Transform; lift = Top(car); }
        }
    }

    /// <summary>Height of the middle of the wreck's body over its root: the fire rises out of it.</summary>
    static float Top(ExplodeCar car)
    {
        var box = car.GetComponent<BoxCollider>();
        return box == null ? 0.8f : box.Center.Y + box.Size.Y * 0.25f;
    }

    protected override void LateUpdate()
    {
        if (wreck is { GameObject.IsDestroyed: false } w) Transform.Position = w.Position + w.Up * lift;
    }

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
        var particles = World.System<Particles>();
        var at = Transform.Position;
        flameTimer -= Time.DeltaTime;
        if (flameTimer <= 0f)
        {
            // Fewer, smaller tongues as the fire dies.
            flameTimer = flameInterval / MathF.Max(k, 0.3f);
            particles.Emit(BurstKind.Flame, at, Vector3.UnitY, 0.5f + 0.6f * k);
        }
        smokeTimer -= Time.DeltaTime;
        if (smokeTimer > 0f) return;
        smokeTimer = smokeInterval / MathF.Max(k, 0.25f);
        particles.Emit(BurstKind.FireSmoke, at + new Vector3(0f, 0.8f, 0f), Vector3.UnitY, 0.6f + 0.6f * k);
    }
}
