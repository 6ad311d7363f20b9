using System.Numerics;
using NeonPrecinct.Achievements;
using NeonPrecinct.Mission;
using NeonPrecinct.Platform.Audio;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Platform.Physics;
using NeonPrecinct.Platform.Rendering;
using NeonPrecinct.Platform.UI;

namespace NeonPrecinct.Vehicles;

/// <summary>
/// Fire compares only against Projectile, so a value added here would shoot as hitscan until Fire
/// gets a branch for it.
/// </summary>
public enum GunType { AssaultRifle = 0, Projectile = 1 }

/// <summary>
/// A gun mounted on a vehicle: an instant-hit gun or a launcher. It fires at its rate while its
/// firing flag is held, until its rounds run out; there is no reload. While the player drives,
/// the HUD's vehicle crosshair follows the gun sideways.
/// </summary>
public sealed class VehicleGun : Behaviour, IVehicleGun
{
    public GameObject? weaponRoot;
    public GunType type;
    public string? crosshairSprite;
    /// <summary>
    /// Seconds that must pass between shots, not shots per second: 2 allows one shot every two
    /// seconds of game time, and 0 allows one every frame.
    /// </summary>
    public float fireRate = 2f;
    public int ammo = 100;
    public int m_HitscanImpactLayers = LayerMask.Everything;
    public float m_HitscanDamageAmount = 7f;
    public float m_HitscanImpactForce = 5f;
    public Template? m_Projectile;
    public Transform? m_FirePoint;
    public Transform? projectileRotationPoint;
    public Template? m_MuzzleFlash;
    public Transform? m_MuzzleFlashLocation;
    public Template? m_Smoke;
    public Transform? m_SmokeLocation;
    public AudioClip? m_FireSound;
    public float m_FireSoundDelay;
    public AudioSource? m_AudioSource;
    /// <summary>
    /// Game time of the last shot. It starts at 0, so with fireRate 2 a trigger held at game time
    /// 1.5 does nothing yet, because 1.5 - 0 is below 2.
    /// </summary>
    public float m_LastFireTime;
    public bool isFiring { get; set; }
    public bool isGunActive;
    public RectTransform? crossHair;
    public bool ammoUpgraded;

    /// <summary>Shots fired (for the HUD and tests).</summary>
    public int ShotsFired { get; private set; }

    protected override void Start()
    {
        // Replaces a source assigned earlier. Without a weaponRoot the result is null and shots
        // are silent.
        m_AudioSource = weaponRoot?.GetComponent<AudioSource>();
    }

    /// <summary>First call only: the mission's ammunition, and the HUD crosshair bound at the centre.</summary>
    public void SetAmmo(int value)
    {
        if (ammoUpgraded) return;
        ammo = value;
        ammoUpgraded = true;
        var image = Hud.GameUI.Instance?.vehicleCrosshairImage;
        crossHair = image?.GameObject.GetComponent<RectTransform>();
        if (crossHair != null) crossHair.AnchoredPosition = Vector2.Zero;
    }

    public void SetFireEnabled(bool enabled) => isFiring = enabled;

    public void SetGunEnabled(bool enabled) => isGunActive = enabled;

    protected override void Update()
    {
        if (isFiring) Fire();
        if (!isGunActive) return;
        var cam = Camera.Main;
        if (m_FirePoint == null || cam == null) return;
        // Where the rounds go at a fighting distance, so the mark sits on what they will strike.
        var aim = m_FirePoint.Position + m_FirePoint.Forward * CrosshairRange;
        var v = cam.WorldToViewportPoint(aim);
        if (crossHair != null)
        {
            // The width of what the crosshair is laid out in (the HUD), not of its own small square.
            var frame = crossHair.Transform.Parent ?? crossHair.Transform;
            float width = UiLayout.CanvasRectOf(frame, out _).Width;
            // Sideways only: the height is the viewport fraction itself, which keeps it on the centre line.
            crossHair.AnchoredPosition = new Vector2((v.X - 0.5f) * width, v.Y);
        }
    }

    /// <summary>How far along the gun's aim the HUD's crosshair marks.</summary>
    public const float CrosshairRange = 40f;

    public void Fire()
    {
        // Both firing methods subtract a round without checking the count, so shots must come
        // through here to keep ammo from going below zero.
        if (ammo < 1) return;
        if (type == GunType.Projectile) FireProjectile();
        else FireHitscan();
    }

    /// <summary>
    /// Game time stands still at time scale 0, so the wait between shots does not run down during a
    /// pause.
    /// </summary>
    float Now => (float)World.Clock.GameTime;

    /// <summary>How far a round that strikes nothing is drawn, and how long its streak shows.</summary>
    public const float TracerReach = 150f;
    public const float TracerLifetime = 0.08f;
    /// <summary>A mounted gun's rounds are heavier than a hand gun's: so is their streak.</summary>
    public const float TracerWidth = 1.5f;

    public void FireHitscan()
    {
        if (Now - m_LastFireTime < fireRate) return;
        m_LastFireTime = Now;
        var origin = m_FirePoint?.Position ?? Transform.Position;
        var aimDir = m_FirePoint?.Forward ?? Transform.Forward;
        // Along the gun's own aim, the line its crosshair marks.
        bool struckSomething = World.System<PhysicsWorld>().Raycast(origin, aimDir, out var hit, 10000f, m_HitscanImpactLayers, QueryTriggerInteraction.Ignore);
        // The streak of the round, to what it struck or a long way on.
        World.System<ShotTracers>().Add(origin, struckSomething ? hit.Point : origin + aimDir * TracerReach, TracerLifetime, TracerWidth);
        var combat = World.System<CombatEvents>();
        combat.RaiseFired(origin);
        if (struckSomething)
        {
            var struck = hit.GameObject!;
            var health = struck.GetComponentInParent<CharacterHealth>();
            ImpactEffects.Emit(World, hit, aimDir, health);
            if (health != null)
            {
                // The vehicle is the attacker, so the kill is put down to whoever drives it.
                bool wasAlive = health.IsAlive;
                health.Damage(m_HitscanDamageAmount, hit.Point, aimDir * m_HitscanImpactForce, GameObject, struck);
                if (wasAlive)
                {
                    combat.RaiseHit(new WeaponHit(GameObject, health.GameObject, hit.Point, m_HitscanDamageAmount, !health.IsAlive));
                    if (!health.IsAlive) CountGunKill(health);
                }
            }
            else if (m_HitscanImpactForce > 0f && hit.Rigidbody is { IsKinematic: false } body)
            {
                body.AddForceAtPosition(aimDir * m_HitscanImpactForce, hit.Point);
            }
        }
        if (m_FireSound != null && m_AudioSource != null)
        {
            m_AudioSource.Clip = m_FireSound;
            m_AudioSource.Play();
        }
        if (m_MuzzleFlash != null && m_MuzzleFlashLocation != null)
        {
            var e = MathUtil.ToEulerDegrees(m_MuzzleFlashLocation.Rotation);
            var rot = MathUtil.Euler(e.X, e.Y, World.Random.Range(0, 360));
            var flash = ObjectPool.Current.Spawn(m_MuzzleFlash, m_MuzzleFlashLocation.Position, rot, weaponRoot?.Transform);
            flash.GetComponent<MuzzleFlash>()?.Show();
        }
        ammo -= 1;
        ShotsFired++;
    }

    /// <summary>
    /// A round that took a life counts one cop-car kill — once, on the change from living to dead
    /// (a wreck or a body shot again is no kill). An enemy killed from a police car is counted as
    /// a cop-car kill by the mission already.
    /// </summary>
    void CountGunKill(CharacterHealth victim)
    {
        if (GameController.Instance is { playerState: PlayerState.DrivePoiceCar } && victim.GameObject.CompareTag("Enemy")) return;
        AchievementController.Instance?.copCarKillsCounter?.Inc();
    }

    public void FireProjectile()
    {
        if (Now - m_LastFireTime < fireRate) return;
        m_LastFireTime = Now;
        if (m_Projectile != null)
        {
            var at = m_FirePoint?.Position ?? Transform.Position;
            var rot = projectileRotationPoint?.Rotation ?? Transform.Rotation;
            World.System<CombatEvents>().RaiseFired(at);
            var shot = ObjectPool.Current.Spawn(m_Projectile, at, rot);
            var projectile = shot.GetComponent<Projectile>();
            projectile?.Initialize(Transform.Forward, Vector3.Zero, GameObject);
            // Never its own vehicle.
            if (projectile != null && shot.GetComponent<Collider>() != null)
                foreach (var c in GameObject.GetComponentsInChildren<Collider>()) projectile.IgnoreCollision(c);
        }
        if (m_MuzzleFlash != null && m_MuzzleFlashLocation != null)
            ObjectPool.Current.Spawn(m_MuzzleFlash, m_MuzzleFlashLocation.Position, m_MuzzleFlashLocation.Rotation, weaponRoot?.Transform);
        if (m_Smoke != null && m_SmokeLocation != null)
            ObjectPool.Current.Spawn(m_Smoke, m_SmokeLocation.Position, m_SmokeLocation.Rotation);
        if (m_FireSound != null && m_AudioSource != null && !m_AudioSource.IsPlaying)
        {
            m_AudioSource.Clip = m_FireSound;
            m_AudioSource.Play();
        }
        ammo -= 1;
        ShotsFired++;
    }
}
