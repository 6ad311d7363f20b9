using System.Numerics;
using NeonPrecinct.Platform.Audio;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Physics;

namespace NeonPrecinct.Platform.Kits.Characters;

/// <summary>Damage in a sphere: every character with health inside takes damage falling off to half at the edge.</summary>
public static class Explosion
{
    [ThreadStatic] static Collider[]? buffer;
    [ThreadStatic] static List<CharacterHealth>? done;

    /// <summary>
    /// Damages and pushes what lies within the radius; answers how many characters took damage.
    /// The character <paramref name="spare"/> (a launcher's own shooter) is left untouched.
    /// </summary>
    public static int Apply(Vector3 center, float radius, float damage, float force, int layerMask, GameObject? attacker, GameObject? spare = null)
    {
        var events = World.Current.System<CombatEvents>();
        buffer ??= new Collider[128];
        done ??= new List<CharacterHealth>();
        done.Clear();
        int n = Physics.Physics.SphereOverlap(center, radius, layerMask, buffer, QueryTriggerInteraction.Ignore);
        int damaged;
        try
        {
            damaged = DamageAll(events, buffer, n, done, center, radius, damage, force, attacker, spare);
        }
        finally
        {
            // The buffers outlive the scene: a collider left in one would keep its whole level alive.
            Array.Clear(buffer, 0, n);
            done.Clear();
        }
        events.RaiseExploded(center, radius);
        return damaged;
    }

    static int DamageAll(CombatEvents events, Collider[] buffer, int n, List<CharacterHealth> done, Vector3 center, float radius, float damage, float force, GameObject? attacker, GameObject? spare)
    {
        int damaged = 0;
        for (int i = 0; i < n; i++)
        {
            var c = buffer[i];
            if (WeaponEvents.IsPartOf(c, spare)) continue;
            var point = c.ClosestPoint(center);
            float dist = Vector3.Distance(point, center);
            float falloff = 1f - 0.5f * MathUtil.Clamp01(dist / MathF.Max(radius, 1e-4f));
            var away = c.Bounds.Center - center;
            away = away.LengthSquared() > 1e-8f ? Vector3.Normalize(away) : Vector3.UnitY;
            var health = c.GetComponentInParent<CharacterHealth>();
            if (health != null)
            {
                if (done.Contains(health)) continue;
                done.Add(health);
                if (!health.IsAlive) continue;
                bool wasAlive = health.IsAlive;
                health.Damage(damage * falloff, point, away * force * falloff, attacker, c.GameObject);
                damaged++;
                if (wasAlive) events.RaiseHit(new WeaponHit(attacker, health.GameObject, point, damage * falloff, !health.IsAlive));
            }
            else if (c.AttachedRigidbody is { IsKinematic: false } body)
            {
                body.AddForceAtPosition(away * force * falloff, point, ForceMode.Impulse);
            }
        }
        return damaged;
    }
}

/// <summary>
/// Something that flies by itself: a rocket, a bullet, a grenade. It moves along its velocity
/// (with gravity when asked), casts a ray over each step, and on impact, fuse or end of life
/// deals its damage: to what it hit, or to everything in its explosion radius.
/// </summary>
public class Projectile : Behaviour
{
    public float Speed = 40f;
    public float DamageAmount = 50f;
    /// <summary>0: only what it hits takes damage; above: everything in the sphere does.</summary>
    public float ExplosionRadius;
    public float ImpactForce = 10f;
    public int DamageLayers = LayerMask.Everything;
    public int CollisionLayers = LayerMask.Everything;
    public float Lifetime = 5f;
    public bool UseGravity;
    public bool ExplodeOnImpact = true;
    /// <summary>Seconds after launch it goes off by itself; 0 for none.</summary>
    public float FuseTime;
    /// <summary>Speed kept when it bounces off something (it bounces only when it does not explode on impact).</summary>
    public float Bounciness = 0.4f;
    /// <summary>A bouncing projectile still goes off at once when it strikes a character (something with health).</summary>
    public bool ExplodeOnCharacterHit;
    /// <summary>Its explosion leaves the one who launched it unharmed.</summary>
    public bool SparesOriginator;
    public Template? ExplosionEffect;
    public AudioClip? ExplosionSound;
    public float ExplosionSoundVolume = 1f;

    readonly RaycastHit[] hits = new RaycastHit[8];
    readonly List<Collider> ignored = new();
    Collider? lastHit;

    public GameObject? Originator { get; private set; }
    public Vector3 Velocity { get; private set; }
    public Vector3 Torque { get; private set; }
    public bool IsFlying { get; private set; }
    public bool HasExploded { get; private set; }
    public float Age { get; private set; }

    /// <summary>Launches along a direction at <see cref="Speed"/>; the originator and its hierarchy are never hit.</summary>
    public void Initialize(Vector3 direction, Vector3 torque, GameObject? originator)
    {
        var d = direction.LengthSquared() > 1e-10f ? Vector3.Normalize(direction) : Transform.Forward;
        Velocity = d * Speed;
        Torque = torque;
        Originator = originator;
        IsFlying = true;
        HasExploded = false;
        Age = 0f;
        lastHit = null;
    }

    /// <summary>Never collides with this collider (the launcher's own vehicle).</summary>
    public void IgnoreCollision(Collider other)
    {
        if (!ignored.Contains(other)) ignored.Add(other);
    }

    protected override void OnEnable()
    {
        // A pooled projectile waits for its next launch.
        if (HasExploded) { IsFlying = false; ignored.Clear(); }
    }

    protected override void Update()
    {
        if (!IsFlying) return;
        float dt = World.Clock.DeltaTime;
        if (dt <= 0f) return;
        Age += dt;
        if (UseGravity) Velocity += Physics.Physics.Gravity * dt;
        if (Torque != Vector3.Zero) Transform.Rotate(Torque * dt * MathUtil.Rad2Deg, true);
        var from = Transform.Position;
        var step = Velocity * dt;
        float len = step.Length();
        if (len > 1e-6f && FindHit(from, step / len, len, out var hit))
        {
            if (ExplodeOnImpact || ExplodeOnCharacterHit && hit.Collider!.GetComponentInParent<CharacterHealth>() is { IsAlive: true })
            {
                Transform.Position = hit.Point;
                Detonate(hit.Collider);
                return;
            }
            // Bounce: reflect off the surface, losing speed.
            var v = Velocity;
            Velocity = Vector3.Reflect(v, hit.Normal) * Bounciness;
            Transform.Position = hit.Point + hit.Normal * 0.05f;
            lastHit = hit.Collider;
        }
        else Transform.Position = from + step;
        if (FuseTime > 0f && Age >= FuseTime) { Detonate(null); return; }
        if (Age >= Lifetime) Detonate(null);
    }

    bool FindHit(Vector3 origin, Vector3 dir, float dist, out RaycastHit hit)
    {
        int n = Physics.Physics.RaycastAll(origin, dir, dist, CollisionLayers, hits, QueryTriggerInteraction.Ignore);
        for (int i = 0; i < n; i++)
        {
            var c = hits[i].Collider!;
            if (ignored.Contains(c) || WeaponEvents.IsPartOf(c, Originator) || WeaponEvents.IsPartOf(c, GameObject)) continue;
            if (c == lastHit && hits[i].Distance < 0.01f) continue; // still leaving the surface it bounced off
            hit = hits[i];
            return true;
        }
        hit = default;
        return false;
    }

    /// <summary>Goes off now: explosion or direct damage, effect, then back to the pool.</summary>
    public void Detonate(Collider? struck)
    {
        if (HasExploded) return;
        HasExploded = true;
        IsFlying = false;
        var at = Transform.Position;
        if (ExplosionRadius > 0f)
            Explosion.Apply(at, ExplosionRadius, DamageAmount, ImpactForce, DamageLayers, Originator, SparesOriginator ? Originator : null);
        else if (struck != null && LayerMask.Contains(DamageLayers, struck.Layer))
        {
            var health = struck.GetComponentInParent<CharacterHealth>();
            if (health is { IsAlive: true })
            {
                var dir = Velocity.LengthSquared() > 1e-8f ? Vector3.Normalize(Velocity) : Transform.Forward;
                health.Damage(DamageAmount, at, dir * ImpactForce, Originator, struck.GameObject);
                World.System<CombatEvents>().RaiseHit(new WeaponHit(Originator, health.GameObject, at, DamageAmount, !health.IsAlive));
            }
        }
        if (ExplosionEffect != null) World.System<ObjectPool>().Spawn(ExplosionEffect, at, Quaternion.Identity);
        if (ExplosionSound != null) World.System<AudioSystem>().PlayOneShot(ExplosionSound, at, ExplosionSoundVolume);
        var pool = World.System<ObjectPool>();
        if (pool.IsPooled(GameObject)) pool.Return(GameObject);
        else World.Destroy(GameObject);
    }
}

/// <summary>A thrown grenade: falls and bounces, explodes when its fuse burns down.</summary>
public sealed class Grenade : Projectile
{
    public Grenade()
    {
        Speed = 12f;
        DamageAmount = 80f;
        ExplosionRadius = 5f;
        ImpactForce = 12f;
        UseGravity = true;
        ExplodeOnImpact = false;
        FuseTime = 2f;
        Lifetime = 10f;
    }
}
