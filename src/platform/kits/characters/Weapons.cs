using System.Numerics;
using NeonPrecinct.Platform.Audio;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Physics;
using NeonPrecinct.Platform.Rendering;

namespace NeonPrecinct.Platform.Kits.Characters;

/// <summary>One hit of a weapon on something with health: for the crosshair's hit marker and the HUD.</summary>
public readonly record struct WeaponHit(GameObject? Shooter, GameObject Target, Vector3 Point, float Damage, bool Killed);

/// <summary>What the character controller needs of a weapon it holds.</summary>
public interface IWeapon
{
    /// <summary>The inventory item this weapon is; -1 when it is not an inventory item.</summary>
    int WeaponItemTypeId { get; }
    GameObject GameObject { get; }
}

/// <summary>What weapons and projectiles share: whose they are and what is their own body. Their hits go through <see cref="CombatEvents"/>.</summary>
public static class WeaponEvents
{
    /// <summary>The character (the object with health, or the root) that owns a weapon or a projectile.</summary>
    public static GameObject OwnerOf(Component c) =>
        c.GetComponentInParent<CharacterHealth>()?.GameObject ?? c.Transform.Root.GameObject;

    /// <summary>Whether a collider belongs to the hierarchy of an object (its own body).</summary>
    public static bool IsPartOf(Collider c, GameObject? owner) =>
        owner != null && (c.GameObject == owner || c.Transform.IsChildOf(owner.Transform));

    /// <summary>The nearest of the first <paramref name="count"/> hits (sorted nearest first) that is not the owner's own body.</summary>
    public static bool FirstHitNotOwn(ReadOnlySpan<RaycastHit> hits, int count, GameObject? owner, out RaycastHit hit)
    {
        for (int i = 0; i < count; i++)
        {
            if (IsPartOf(hits[i].Collider!, owner)) continue;
            hit = hits[i];
            return true;
        }
        hit = default;
        return false;
    }
}

/// <summary>A shot's line as the renderer draws it for a moment: from the muzzle to the impact.</summary>
/// <summary><paramref name="Width"/> is against the usual streak: a pistol's is thinner, a mounted gun's heavier.</summary>
public readonly record struct TracerRecord(Vector3 From, Vector3 To, double Time, float Lifetime, float Width = 1f);

/// <summary>
/// Recent shot lines in a fixed ring, so shots cost no allocation. The renderer draws the ones
/// still alive as short emissive streaks.
/// </summary>
public sealed class ShotTracers : WorldSystem
{
    readonly TracerRecord[] ring = new TracerRecord[64];
    int next;
    int count;

    public int Count => count;
    public int TotalAdded { get; private set; }

    public void Add(Vector3 from, Vector3 to, float lifetime, float width = 1f)
    {
        ring[next] = new TracerRecord(from, to, World.Clock.GameTime, lifetime, width);
        next = (next + 1) % ring.Length;
        if (count < ring.Length) count++;
        TotalAdded++;
    }

    /// <summary>The i-th most recent record (0 = newest).</summary>
    public TracerRecord Get(int i) => ring[((next - 1 - i) % ring.Length + ring.Length) % ring.Length];

    public int AliveCount
    {
        get
        {
            double now = World.Clock.GameTime;
            int n = 0;
            for (int i = 0; i < count; i++) { var r = Get(i); if (now - r.Time <= r.Lifetime) n++; }
            return n;
        }
    }

    public override void SceneUnloaded() { count = 0; next = 0; }
}

/// <summary>
/// A gun: hitscan rays from the fire point with spread, at a fire rate, paid for with ammunition
/// from the owner's inventory (a weapon without an inventory never runs dry). Hits damage the
/// health found in the parents of what the ray struck, push loose bodies and leave a decal.
/// A gun with a projectile template launches that instead (a grenade launcher): the projectile
/// carries the damage and never strikes its shooter.
/// </summary>
public sealed class ShootableWeapon : Behaviour, IWeapon
{
    public int ItemTypeId = -1;
    /// <summary>Damage of each ray, or of each projectile a projectile gun launches.</summary>
    public float HitscanDamageAmount = 10f;
    /// <summary>Shots per second.</summary>
    public float FireRate = 4f;
    /// <summary>Half-angle of the cone the rays scatter in, degrees.</summary>
    public float Spread = 1f;
    /// <summary>Rays per shot (a shotgun's pellets), each dealing the full hitscan damage.</summary>
    public int PelletsPerShot = 1;
    public float Range = 120f;
    public float HitscanImpactForce = 4f;
    public int ImpactLayers = LayerMask.Everything;
    public int AmmoPerShot = 1;
    public bool UseInventoryAmmo = true;
    public Transform? FirePoint;
    public Template? MuzzleFlash;
    public Transform? MuzzleFlashLocation;
    /// <summary>Left where a ray strikes a static surface (a wall, the street); never on a character or a moving body.</summary>
    public Template? ImpactDecal;
    /// <summary>Shown for a moment where a ray strikes a character: a spark, a puff.</summary>
    public Template? CharacterImpact;
    public float TracerLifetime = 0.06f;
    /// <summary>How heavy this gun's tracer streak is against the usual one.</summary>
    public float TracerWidth = 1f;
    /// <summary>Launched instead of rays when set; its <see cref="Projectile"/> component flies it.</summary>
    public Template? ProjectileTemplate;
    /// <summary>Degrees a launched projectile is aimed above the aim line, so its arc reaches the crosshair.</summary>
    public float ProjectileLoft;
    /// <summary>Played at the muzzle on every shot.</summary>
    public AudioClip? FireSound;
    public float FireSoundVolume = 1f;
    /// <summary>Pitch of the shot; each shot varies it by up to <see cref="FireSoundPitchJitter"/> either way.</summary>
    public float FireSoundPitch = 1f;
    public float FireSoundPitchJitter = 0.04f;
    /// <summary>Degrees a shot kicks the holder's view upwards (the orbit camera reads it).</summary>
    public float RecoilKick;
    /// <summary>
    /// How far in front of the shoulder the holder's hand grips it while aiming, as a share of the
    /// arm's length: 1 at arm's length (a pistol), less for a gun drawn in to the shoulder.
    /// </summary>
    public float HoldReach = 1f;
    /// <summary>Where ammunition comes from; found in the parents when not set.</summary>
    public Inventory? Inventory;

    readonly RaycastHit[] hits = new RaycastHit[16];
    double nextShotTime = double.NegativeInfinity;
    GameObject? owner;
    DecalRemover? sharedDecals;

    public int WeaponItemTypeId => ItemTypeId;
    public int ShotsFired { get; private set; }

    GameObject OwnerObject => owner ??= WeaponEvents.OwnerOf(this);

    protected override void Awake() => Inventory ??= GetComponentInParent<Inventory>();

    public Vector3 MuzzlePosition => (FirePoint ?? Transform).Position;

    public bool IsReady => World.Clock.GameTime >= nextShotTime;

    /// <summary>Rounds left for this gun; int.MaxValue when it does not use the inventory.</summary>
    public int Ammo
    {
        get
        {
            int ammoId = AmmoTypeId;
            if (ammoId < 0) return int.MaxValue;
            return Inventory!.GetItemCount(ammoId);
        }
    }

    int AmmoTypeId
    {
        get
        {
            if (!UseInventoryAmmo || Inventory == null) return -1;
            var type = Inventory.Catalog?.Get(ItemTypeId);
            return type is { UsesAmmo: true } ? type.AmmoTypeId : -1;
        }
    }

    /// <summary>Fires at a point when the fire rate and the ammunition allow; false when it did not fire.</summary>
    public bool TryFireAt(Vector3 target) => TryFireAt(target, null);

    /// <summary>
    /// Fires at a point along a sight line: a hitscan shot travels from <paramref name="sightFrom"/>
    /// (where the crosshair's ray passes the shooter), so it strikes what the crosshair shows, not
    /// a car's roof between the gun and the target that the view looks over; its tracer still
    /// leaves the muzzle. Without a sight line (or for a projectile) the shot leaves the muzzle.
    /// </summary>
    public bool TryFireAt(Vector3 target, Vector3? sightFrom)
    {
        var from = sightFrom is { } s && ProjectileTemplate == null ? s : MuzzlePosition;
        var dir = target - from;
        if (dir.LengthSquared() < 1e-8f) { dir = (FirePoint ?? Transform).Forward; from = MuzzlePosition; }
        return TryFire(dir, from);
    }

    public bool TryFire(Vector3 direction) => TryFire(direction, null);

    bool TryFire(Vector3 direction, Vector3? rayFrom)
    {
        if (!IsActiveAndEnabled || !IsReady || direction.LengthSquared() < 1e-10f) return false;
        int ammoId = AmmoTypeId;
        if (ammoId >= 0)
        {
            if (Inventory!.GetItemCount(ammoId) < AmmoPerShot) return false;
            Inventory.RemoveItem(ammoId, AmmoPerShot);
        }
        nextShotTime = World.Clock.GameTime + (FireRate > 0f ? 1f / FireRate : 0f);
        ShotsFired++;
        var dir = Vector3.Normalize(direction);
        var origin = MuzzlePosition;
        int pellets = Math.Max(PelletsPerShot, 1);
        for (int i = 0; i < pellets; i++)
        {
            if (ProjectileTemplate != null) Launch(origin, Scatter(dir));
            else FireRay(rayFrom ?? origin, Scatter(dir), origin);
        }
        ShowMuzzleFlash();
        PlayFireSound(origin);
        World.System<CombatEvents>().RaiseFired(origin);
        return true;
    }

    /// <summary>The last projectile this gun launched (null before the first or for a hitscan gun).</summary>
    public Projectile? LastProjectile { get; private set; }

    void Launch(Vector3 origin, Vector3 dir)
    {
        if (ProjectileLoft != 0f && MathF.Abs(dir.Y) < 0.99f)
        {
            // Tilt the nose up within the vertical plane of the aim line.
            var up = Vector3.Normalize(Vector3.UnitY - dir * dir.Y);
            float a = ProjectileLoft * MathUtil.Deg2Rad;
            dir = Vector3.Normalize(dir * MathF.Cos(a) + up * MathF.Sin(a));
        }
        var rot = MathUtil.LookRotation(dir, MathF.Abs(dir.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitZ);
        var obj = World.System<ObjectPool>().Spawn(ProjectileTemplate!, origin, rot);
        var projectile = obj.GetComponent<Projectile>();
        if (projectile == null)
        {
            Log.Warn("weapons", $"\"{Name}\" launched \"{obj.Name}\", which has no projectile component");
            return;
        }
        // The gun's damage is the round's, so damage upgrades of the gun reach its projectiles.
        projectile.DamageAmount = HitscanDamageAmount;
        var spin = new Vector3(World.Random.Range(-6f, 6f), World.Random.Range(-6f, 6f), World.Random.Range(-6f, 6f));
        projectile.Initialize(dir, spin, OwnerObject);
        LastProjectile = projectile;
    }

    void PlayFireSound(Vector3 at)
    {
        if (FireSound == null) return;
        float pitch = FireSoundPitch * (1f + World.Random.Range(-FireSoundPitchJitter, FireSoundPitchJitter));
        World.System<AudioSystem>().PlayOneShot(FireSound, at, FireSoundVolume, pitch);
    }

    Vector3 Scatter(Vector3 dir)
    {
        if (Spread <= 0f) return dir;
        var side = MathF.Abs(dir.Y) < 0.99f ? Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dir)) : Vector3.UnitX;
        var up = Vector3.Cross(dir, side);
        var c = World.Random.InsideUnitCircle * MathF.Tan(Spread * MathUtil.Deg2Rad);
        return Vector3.Normalize(dir + side * c.X + up * c.Y);
    }

    void FireRay(Vector3 origin, Vector3 dir, Vector3 muzzle)
    {
        var self = OwnerObject;
        int n = Physics.Physics.RaycastAll(origin, dir, Range, ImpactLayers, hits, QueryTriggerInteraction.Ignore);
        bool found = WeaponEvents.FirstHitNotOwn(hits, n, self, out var hit);
        var end = found ? hit.Point : origin + dir * Range;
        World.System<ShotTracers>().Add(muzzle, end, TracerLifetime, TracerWidth);
        if (!found) return;
        var force = dir * HitscanImpactForce;
        var health = hit.Collider!.GetComponentInParent<CharacterHealth>();
        if (health != null)
        {
            bool wasAlive = health.IsAlive;
            health.Damage(HitscanDamageAmount, hit.Point, force, self, hit.GameObject);
            if (wasAlive)
            {
                var info = new WeaponHit(self, health.GameObject, hit.Point, HitscanDamageAmount, !health.IsAlive);
                World.System<CombatEvents>().RaiseHit(info);
            }
        }
        else if (hit.Rigidbody is { IsKinematic: false } body)
        {
            body.AddForceAtPosition(force, hit.Point, ForceMode.Impulse);
        }
        ImpactEffects.Emit(World, hit, dir, health);
        var rot = MathUtil.LookRotation(hit.Normal, MathF.Abs(hit.Normal.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitZ);
        if (health != null)
        {
            // A character moves on: a mark on its capsule would hang in the air where it stood.
            if (CharacterImpact != null)
                World.System<ObjectPool>().Spawn(CharacterImpact, hit.Point + hit.Normal * 0.05f, rot).GetComponent<MuzzleFlash>()?.Show();
        }
        else if (ImpactDecal != null && hit.Rigidbody == null)
        {
            var remover = hit.Collider.GetComponentInParent<DecalRemover>() ?? SharedDecals();
            remover.Spawn(ImpactDecal, hit.Point + hit.Normal * 0.01f, rot);
        }
    }

    DecalRemover SharedDecals()
    {
        // Finding by name walks every object of the city; a hit on a wall must not pay that.
        if (sharedDecals is { IsDestroyed: false, GameObject.ActiveInHierarchy: true }) return sharedDecals;
        var holder = World.Find("Decals");
        var remover = holder?.GetComponent<DecalRemover>();
        if (remover == null)
        {
            holder = World.CreateObject("Decals");
            remover = holder.AddComponent<DecalRemover>();
        }
        return sharedDecals = remover;
    }

    void ShowMuzzleFlash()
    {
        if (MuzzleFlash == null) return;
        var at = MuzzleFlashLocation ?? FirePoint ?? Transform;
        // The gun's own size, before any flash hangs from it.
        if (gunLength < 0f) gunLength = ModelLength(GameObject);
        var roll = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, World.Random.Range(0, 360) * MathUtil.Deg2Rad);
        var flash = World.System<ObjectPool>().Spawn(MuzzleFlash, at.Position, at.Rotation * roll, at);
        flash.Transform.LocalScale = Vector3.One;
        if (flashLength < 0f) flashLength = ModelLength(flash);
        flash.Transform.LocalScale = Vector3.One * FlashScale(at.Position);
        flash.GetComponent<MuzzleFlash>()?.Show();
    }

    /// <summary>The flash is no longer than <see cref="FlashToGun"/> of the gun it leaves.</summary>
    public float FlashToGun = 0.6f;
    float gunLength = -1f, flashLength = -1f;

    /// <summary>
    /// How much the flash is scaled: down to its share of the gun, and further where it would reach
    /// across the view's centre line, so it never hides what the crosshair is on.
    /// </summary>
    float FlashScale(Vector3 at)
    {
        float k = 1f;
        if (gunLength > 0f && flashLength > gunLength * FlashToGun) k = gunLength * FlashToGun / flashLength;
        if (Camera.Main is { } view && flashLength > 0f)
        {
            var o = view.Transform.Position;
            var d = view.Transform.Forward;
            var rel = at - o;
            float along = Vector3.Dot(rel, d);
            if (along > 0f)
            {
                float off = (rel - d * along).Length();
                float half = flashLength * k * 0.5f;
                // Half the gap to the centre line at most.
                if (half > off * 0.5f) k *= off * 0.5f / half;
            }
        }
        return MathF.Max(k, 0.05f);
    }

    static float ModelLength(GameObject root)
    {
        float longest = 0f;
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(true))
        {
            var b = r.WorldBounds;
            longest = MathF.Max(longest, MathF.Max(b.Size.X, MathF.Max(b.Size.Y, b.Size.Z)));
        }
        return longest;
    }
}

/// <summary>
/// A stick or a blade: a swing with a short active window in which a sphere in front of the
/// owner damages each character it touches once. Its physics body is exposed so the mission can
/// make it kinematic while the owner lies dead or drives.
/// </summary>
public sealed class MeleeWeapon : Behaviour, IWeapon
{
    public int ItemTypeId = -1;
    public float DamageAmount = 10f;
    public float SwingTime = 0.5f;
    public float ActiveStart = 0.15f;
    public float ActiveEnd = 0.35f;
    /// <summary>Distance of the hit sphere in front of the owner, and its radius and height.</summary>
    public float Reach = 0.9f;
    public float HitRadius = 0.7f;
    public float HitHeight = 1.1f;
    public float ImpactForce = 3f;
    public int HitLayers = LayerMask.Everything;
    public Rigidbody? Body;

    readonly Collider[] overlap = new Collider[32];
    readonly List<CharacterHealth> struck = new();
    float swingTime = -1f;
    GameObject? owner;

    public int WeaponItemTypeId => ItemTypeId;
    public bool IsSwinging => swingTime >= 0f;
    /// <summary>0..1 through the swing; -1 when not swinging.</summary>
    public float SwingProgress => swingTime < 0f ? -1f : MathUtil.Clamp01(swingTime / MathF.Max(SwingTime, 1e-4f));
    public int Swings { get; private set; }

    GameObject OwnerObject => owner ??= WeaponEvents.OwnerOf(this);

    protected override void Awake() => Body ??= GetComponent<Rigidbody>();

    /// <summary>Starts a swing; false while one is under way.</summary>
    public bool Swing()
    {
        if (!IsActiveAndEnabled || IsSwinging) return false;
        swingTime = 0f;
        struck.Clear();
        Swings++;
        return true;
    }

    protected override void Update()
    {
        if (swingTime < 0f) return;
        swingTime += World.Clock.DeltaTime;
        if (swingTime >= ActiveStart && swingTime - World.Clock.DeltaTime <= ActiveEnd) Strike();
        if (swingTime >= SwingTime) swingTime = -1f;
    }

    void Strike()
    {
        var self = OwnerObject;
        var t = self.Transform;
        var center = t.Position + t.Forward * Reach + Vector3.UnitY * HitHeight;
        int n = Physics.Physics.SphereOverlap(center, HitRadius, HitLayers, overlap, QueryTriggerInteraction.Ignore);
        for (int i = 0; i < n; i++)
        {
            var c = overlap[i];
            if (WeaponEvents.IsPartOf(c, self)) continue;
            var health = c.GetComponentInParent<CharacterHealth>();
            if (health == null || !health.IsAlive || struck.Contains(health)) continue;
            struck.Add(health);
            var point = c.ClosestPoint(center);
            health.Damage(DamageAmount, point, t.Forward * ImpactForce, self, c.GameObject);
            var info = new WeaponHit(self, health.GameObject, point, DamageAmount, !health.IsAlive);
            World.System<CombatEvents>().RaiseHit(info);
        }
    }
}
