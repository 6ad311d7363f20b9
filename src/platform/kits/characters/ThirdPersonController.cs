using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Navigation;
using NeonPrecinct.Platform.Physics;
using NeonPrecinct.Platform.Rendering;

namespace NeonPrecinct.Platform.Kits.Characters;

/// <summary>The state a procedural animator poses a character from.</summary>
public interface ICharacterPose
{
    Vector3 PlanarVelocity { get; }
    bool IsAiming { get; }
    /// <summary>1 right after a hit, fading to 0.</summary>
    float Flinch { get; }
    bool IsDead { get; }
    bool IsKnockedDown { get; }
    /// <summary>0..1 through a melee swing; -1 when none.</summary>
    float SwingProgress { get; }
    /// <summary>The point the raised gun points at while aiming; null lets the arms hold it level.</summary>
    Vector3? AimTarget { get; }
}

/// <summary>Marks what the aiming camera locks on when the crosshair ray hits this object.</summary>
public interface IAimTarget
{
    Transform? AimPoint { get; }
}

/// <summary>
/// Moves a vertical capsule against static and kinematic colliders: the move is cut into short
/// steps, and after each the capsule is pushed out of what it overlaps, sideways only (floors and
/// ceilings do not push). A step that ends inside something is taken back.
/// </summary>
public static class CharacterMotor
{
    /// <summary>Bodies at least this heavy (vehicles) block a character instead of being shoved.</summary>
    public const float HeavyBodyMass = 200f;

    [ThreadStatic] static Collider[]? buffer;

    public static Vector3 Move(Vector3 position, Vector3 delta, float radius, float height, int obstacleMask, GameObject? self)
    {
        buffer ??= new Collider[BufferSize];
        float maxStep = MathF.Max(radius * 0.5f, 0.05f);
        int steps = Math.Clamp((int)MathF.Ceiling(delta.Length() / maxStep), 1, 64);
        var step = delta / steps;
        var pos = position;
        for (int s = 0; s < steps; s++)
        {
            var before = pos;
            pos += step;
            if (!Depenetrate(ref pos, radius, height, obstacleMask, self)) { pos = before; break; }
        }
        return pos;
    }

    /// <summary>Pushes the capsule out sideways; false when its axis lies inside a collider.</summary>
    public static bool Depenetrate(ref Vector3 pos, float radius, float height, int obstacleMask, GameObject? self)
    {
        buffer ??= new Collider[BufferSize];
        try
        {
            return DepenetrateWith(buffer, ref pos, radius, height, obstacleMask, self);
        }
        finally
        {
            // The buffer outlives the scene: a collider left in it would keep its whole level alive.
            Array.Clear(buffer);
        }
    }

    static bool DepenetrateWith(Collider[] buffer, ref Vector3 pos, float radius, float height, int obstacleMask, GameObject? self)
    {
        // Three spheres up the capsule, the lowest one clear of the floor and of low kerbs.
        float low = MathF.Min(radius + 0.3f, height * 0.5f);
        float high = MathF.Max(height - radius, low);
        // One query gathers what all three spheres may touch, with room for the pushes that follow
        // (each query walks every moving collider of the city, so three a step cost a crowd dearly).
        float margin = radius * 2f;
        float reach = (high - low) * 0.5f + radius + margin;
        var gatheredAt = pos;
        int n = Gather(buffer, pos, low, high, reach, obstacleMask);
        for (int iter = 0; iter < 3; iter++)
        {
            bool moved = false;
            for (int k = 0; k < 3; k++)
            {
                float h = k == 0 ? low : k == 1 ? (low + high) * 0.5f : high;
                var c = pos + new Vector3(0f, h, 0f);
                for (int i = 0; i < n; i++)
                {
                    var col = buffer[i];
                    if (WeaponEvents.IsPartOf(col, self)) continue;
                    // Loose props are pushed by physics, not by us; a vehicle's weight stops us like a wall.
                    if (col.AttachedRigidbody is { IsKinematic: false } loose && loose.Mass < HeavyBodyMass) continue;
                    var p = col.ClosestPoint(c);
                    var d = c - p;
                    var flat = new Vector3(d.X, 0f, d.Z);
                    float dist = d.Length();
                    float flatLen = flat.Length();
                    if (dist >= radius) continue;
                    if (dist < 1e-5f) return false;            // the axis is inside the collider
                    if (flatLen < 0.3f * dist) continue;        // floor or ceiling under or over the sphere
                    pos += flat / flatLen * (radius - dist + 1e-3f);
                    c = pos + new Vector3(0f, h, 0f);
                    moved = true;
                }
                // Pushed further than the gathered room allows: look again from here.
                if (Vector3.DistanceSquared(pos, gatheredAt) > margin * margin * 0.8f)
                {
                    gatheredAt = pos;
                    n = Gather(buffer, pos, low, high, reach, obstacleMask);
                }
            }
            if (!moved) break;
        }
        return true;
    }

    const int BufferSize = 64;

    static int Gather(Collider[] buffer, Vector3 pos, float low, float high, float reach, int obstacleMask) =>
        Physics.Physics.SphereOverlap(pos + new Vector3(0f, (low + high) * 0.5f, 0f), reach, obstacleMask, buffer, QueryTriggerInteraction.Ignore);
}

/// <summary>
/// The on-foot character: camera-relative walking and running read from its input, kept on the
/// navigation mesh and out of buildings, aiming, firing and switching the weapons it carries,
/// flinching when hit, lying down when taken down and staying down when dead.
/// </summary>
public sealed class ThirdPersonController : Behaviour, ICharacterPose
{
    public float WalkSpeed = 3.2f;
    /// <summary>Run speed = walk speed × this; upgrades scale it.</summary>
    public float RunSpeedMultiplier = 1.9f;
    /// <summary>Speed factor while aiming (no running then).</summary>
    public float AimSpeedFactor = 0.6f;
    public float TurnSpeed = 720f;
    public float Acceleration = 20f;
    public float Radius = 0.35f;
    public float Height = 1.8f;
    public int ObstacleLayers = LayerMask.GetMask("Default", "Buildings", "Vehicle");
    public bool StayOnNavMesh = true;
    public int NavAreaMask = NavAreas.Walkable;
    /// <summary>How far off the mesh a step may land and still be pulled back onto it.</summary>
    public float NavSnapDistance = 2f;
    public float FlinchTime = 0.35f;
    /// <summary>The camera whose heading turns stick input into world directions and whose crosshair gives the aim point.</summary>
    public OrbitCamera? ViewCamera;
    public ICharacterInput? Input;

    CharacterHealth? health;
    Inventory? inventory;
    readonly List<IWeapon> weapons = new();
    Vector3 velocity;
    float flinch;
    bool aiming;
    bool aimHeld;
    bool dead;

    public Vector3 PlanarVelocity => velocity;
    public float Speed => velocity.Length();
    public bool IsRunning { get; private set; }
    public bool IsDead => dead;
    public bool IsKnockedDown => health is { IsKnockedDown: true };
    public float Flinch => flinch;
    public IReadOnlyList<IWeapon> Weapons => weapons;
    public int HitsTaken { get; private set; }

    /// <summary>The aim state: held by the aim input, or set by code (the aim-lock button) until cleared.</summary>
    public bool IsAiming
    {
        get => aiming && !dead;
        set { aiming = value; aimHeld = false; }
    }

    /// <summary>Stops aiming however it began: held, toggled (which then waits for its next press) or set by code.</summary>
    public void EndAim()
    {
        aiming = false;
        aimHeld = false;
        (Input as BoundCharacterInput)?.EndToggledAim();
    }

    public float SwingProgress => CurrentWeapon is MeleeWeapon m ? m.SwingProgress : -1f;

    /// <summary>The crosshair's point while aiming, so the gun in the hand points where the shot goes.</summary>
    public Vector3? AimTarget => IsAiming && ViewCamera != null ? ViewCamera.AimPoint : null;

    /// <summary>The weapon of the current primary item, or the first one when there is no inventory.</summary>
    public IWeapon? CurrentWeapon
    {
        get
        {
            if (inventory == null) return weapons.Count > 0 ? weapons[0] : null;
            var item = inventory.CurrentPrimaryItem;
            if (item == null) return null;
            for (int i = 0; i < weapons.Count; i++) if (weapons[i].WeaponItemTypeId == item.Id) return weapons[i];
            return null;
        }
    }

    protected override void Awake()
    {
        health = GetComponent<CharacterHealth>();
        inventory = GetComponent<Inventory>();
        Input ??= new BoundCharacterInput(World.Input, World);
        foreach (var w in GetComponentsInChildren<ShootableWeapon>(true)) weapons.Add(w);
        foreach (var w in GetComponentsInChildren<MeleeWeapon>(true)) weapons.Add(w);
        if (health != null)
        {
            health.Damaged += OnDamaged;
            health.Died += OnDied;
        }
        ObjectEvents.RegisterEvent(GameObject, CharacterEventNames.Respawn, OnRespawn);
        if (inventory != null) inventory.PrimaryItemChanged += OnPrimaryChanged;
    }

    protected override void Start()
    {
        dead = health is { IsAlive: false };
        ShowCurrentWeapon();
    }

    protected override void OnDestroy()
    {
        if (health != null) { health.Damaged -= OnDamaged; health.Died -= OnDied; }
        if (inventory != null) inventory.PrimaryItemChanged -= OnPrimaryChanged;
        ObjectEvents.UnregisterEvent(GameObject, CharacterEventNames.Respawn, OnRespawn);
    }

    void OnDamaged(DamageInfo info) { flinch = 1f; HitsTaken++; }
    void OnDied() { dead = true; velocity = Vector3.Zero; aiming = false; }
    void OnRespawn() { dead = false; flinch = 0f; }
    void OnPrimaryChanged(ItemType? item) => ShowCurrentWeapon();

    /// <summary>Only the weapon in hand is drawn; the others stay active (upgrades find them) but hidden.</summary>
    void ShowCurrentWeapon()
    {
        var current = CurrentWeapon;
        foreach (var w in weapons)
            foreach (var r in w.GameObject.GetComponentsInChildren<MeshRenderer>(true))
                r.Enabled = ReferenceEquals(w, current);
    }

    protected override void Update()
    {
        float dt = World.Clock.DeltaTime;
        if (dt <= 0f) return;
        if (flinch > 0f) flinch = MathF.Max(0f, flinch - dt / MathF.Max(FlinchTime, 1e-3f));
        if (health != null && !health.IsAlive) dead = true;
        if (dead || IsKnockedDown)
        {
            velocity = Vector3.Zero;
            queuedShotGun = null;
            return;
        }
        var input = Input!;
        // Aim held on the input; a code-set aim stays until code clears it.
        if (input.Aim) { if (!aiming) aimHeld = true; aiming = true; }
        else if (aimHeld) { aiming = false; aimHeld = false; }
        if (input.SwitchWeaponPressed && inventory != null) inventory.SwitchNext();

        var move = input.Move;
        float yaw = ViewCamera != null ? ViewCamera.Yaw : MathUtil.ToEulerDegrees(Transform.Rotation).Y;
        var yawRot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad);
        var wish = Vector3.Transform(new Vector3(move.X, 0f, move.Y), yawRot);
        IsRunning = input.Run && !aiming && wish.LengthSquared() > 0.01f;
        float speed = WalkSpeed * (aiming ? AimSpeedFactor : IsRunning ? RunSpeedMultiplier : 1f);
        var target = wish * speed;
        velocity = MathUtil.MoveTowards(velocity, target, Acceleration * dt);
        if (flinch > 0.6f) velocity *= 0.5f; // a hit staggers

        var start = Transform.Position;
        var next = CharacterMotor.Move(start, velocity * dt, Radius, Height, ObstacleLayers, GameObject);
        next = ClampToNavMesh(start, next);
        Transform.Position = next;
        velocity = new Vector3(next.X - start.X, 0f, next.Z - start.Z) / dt;

        // Face the aim while aiming, else the way we walk.
        Vector3 face = aiming && ViewCamera != null ? MathUtil.Flat(ViewCamera.AimPoint - next) : wish;
        if (face.LengthSquared() > 1e-4f)
        {
            var want = MathUtil.LookRotation(Vector3.Normalize(face), Vector3.UnitY);
            Transform.Rotation = MathUtil.RotateTowards(Transform.Rotation, want, TurnSpeed * dt);
        }

        // A click while the gun is still cycling is kept for the moment it is ready, never lost;
        // one waits at a time (clicks faster than the gun's rate fire at its rate).
        bool press = input.FirePressed;
        var gun = CurrentWeapon as ShootableWeapon;
        if (queuedShotGun != null && !ReferenceEquals(queuedShotGun, gun)) queuedShotGun = null;
        if (queuedShotGun is { IsReady: true })
        {
            queuedShotGun = null;
            Fire();
            // A click in the frame the waiting one went off waits for the next turn.
            if (press) { queuedShotGun = gun; press = false; }
        }
        else if (press && gun is { IsReady: false })
        {
            queuedShotGun = gun;
            press = false;
        }
        if (input.Fire || press) Fire();
    }

    /// <summary>The gun a click came in for during its fire interval; it fires when the interval ends.</summary>
    ShootableWeapon? queuedShotGun;

    Vector3 ClampToNavMesh(Vector3 from, Vector3 to)
    {
        if (!StayOnNavMesh) return to;
        var nav = World.GetSystem<NavMeshWorld>();
        if (nav?.Mesh == null) return to;
        if (nav.SamplePosition(to, out var hit, NavSnapDistance, NavAreaMask)) return hit.Position;
        return from;
    }

    /// <summary>Uses the weapon in hand: a shot at the crosshair's aim point, or a swing.</summary>
    public bool Fire()
    {
        if (dead || IsKnockedDown) return false;
        switch (CurrentWeapon)
        {
            case ShootableWeapon gun:
                if (ViewCamera != null) return gun.TryFireAt(ViewCamera.AimPoint, ViewCamera.AimOrigin);
                return gun.TryFireAt(gun.MuzzlePosition + Transform.Forward * gun.Range);
            case MeleeWeapon stick:
                return stick.Swing();
            default:
                return false;
        }
    }

    /// <summary>Puts the character at a point at once (revival, spawn), on the mesh when one is near.</summary>
    public void Teleport(Vector3 position)
    {
        velocity = Vector3.Zero;
        var nav = World.GetSystem<NavMeshWorld>();
        if (StayOnNavMesh && nav?.Mesh != null && nav.SamplePosition(position, out var hit, 50f, NavAreaMask)) position = hit.Position;
        Transform.Position = position;
    }
}
