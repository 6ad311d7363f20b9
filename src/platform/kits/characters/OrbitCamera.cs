using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Physics;
using NeonPrecinct.Platform.Rendering;

namespace NeonPrecinct.Platform.Kits.Characters;

/// <summary>
/// The on-foot camera: orbits behind, above and over the right shoulder of its target (the left
/// one when a wall stands at the right), turned by mouse or right stick, so the crosshair and the
/// aim point never lie on the cop; closer while aiming. A ball around the lens is swept from the
/// target out to the camera, so it stops in front of walls, cars and the ground and never shows
/// their inside; it eases back out when they are gone. While aiming, a crosshair ray that hits an enemy locks the aim on the enemy's
/// aim point; a ray that hits nothing of the kind releases the lock.
/// </summary>
public sealed class OrbitCamera : Behaviour
{
    public Transform? Target;
    public ThirdPersonController? Controller;
    public ICharacterInput? Input;
    /// <summary>Point on the target the camera orbits, above its feet.</summary>
    public Vector3 PivotOffset = new(0f, 1.6f, 0f);
    public float Distance = 4.5f;
    public float AimDistance = 2.5f;
    /// <summary>Sideways shift while aiming (right shoulder).</summary>
    public float ShoulderOffset = 0.85f;
    /// <summary>Sideways shift while not aiming: the crosshair passes beside his head, not over it.</summary>
    public float WalkShoulderOffset = 0.8f;
    /// <summary>Degrees per pixel of mouse movement.</summary>
    public float MouseSensitivity = 0.15f;
    /// <summary>Degrees per second at full stick.</summary>
    public float StickSensitivity = 180f;
    public bool InvertY;
    public float MinPitch = -35f;
    public float MaxPitch = 65f;
    public float Pitch = 15f;
    public float Yaw;
    /// <summary>
    /// What the camera may not pass through: buildings and street furniture, vehicles, the ground.
    /// Not people (passers-by stand on Default, enemies and the cop on their own layers): one
    /// walking behind the cop must not pull the view in.
    /// </summary>
    public int CollisionLayers = LayerMask.GetMask("Buildings", "Vehicle", "Ground");
    /// <summary>Radius of the ball around the lens kept clear of walls, cars and the ground (the near plane's corners lie inside it).</summary>
    public float ClearRadius = 0.4f;
    public float MinDistance = 0.4f;
    /// <summary>Units per second the camera moves out again after a wall is gone.</summary>
    public float ReturnSpeed = 6f;
    /// <summary>What the crosshair ray can hit (not the player himself, not triggers).</summary>
    public int AimRayLayers = LayerMask.Everything & ~LayerMask.GetMask("Player", "Triggers", "Ignore Raycast");
    public string AimLockLayer = "Enemy";
    public float AimRange = 150f;
    /// <summary>How fast the view turns onto a locked aim point (0..1 per frame at 60 Hz).</summary>
    public float LockStrength = 0.35f;
    /// <summary>Degrees per second the view settles back down after a gun's kick.</summary>
    public float RecoilRecovery = 14f;
    /// <summary>Degrees of shake from an explosion right beside the target; less farther off.</summary>
    public float ExplosionShake = 1.6f;
    /// <summary>Seconds an explosion's shake takes to die out.</summary>
    public float ShakeTime = 0.45f;

    readonly RaycastHit[] hits = new RaycastHit[8];
    readonly CameraProbe probe = new();
    float currentDistance = -1f;
    float shoulder;
    ShootableWeapon? recoilGun;
    int recoilShots;
    float recoilDebt;
    float shakeAmount;
    float shakeLeft;

    public Transform? LockedAimPoint { get; private set; }
    public GameObject? LockedTarget { get; private set; }
    /// <summary>Where shots go: the locked point, what the crosshair ray hits, or far along it.</summary>
    public Vector3 AimPoint { get; private set; }
    /// <summary>Where the crosshair's ray passes the cop: the player's shots travel from here to the aim point.</summary>
    public Vector3 AimOrigin { get; private set; }
    public bool IsPulledIn { get; private set; }
    public float CurrentDistance => currentDistance;
    public Vector3 Pivot => (Target?.Position ?? Vector3.Zero) + PivotOffset;
    /// <summary>Degrees of gun kick not yet settled back.</summary>
    public float RecoilOffset => recoilDebt;
    /// <summary>Degrees of explosion shake right now.</summary>
    public float Shake => shakeLeft > 0f ? shakeAmount * shakeLeft / MathF.Max(ShakeTime, 1e-3f) : 0f;

    protected override void Awake()
    {
        Input ??= Controller?.Input ?? new BoundCharacterInput(World.Input, World);
        if (Target != null && Yaw == 0f) Yaw = MathUtil.ToEulerDegrees(Target.Rotation).Y;
    }

    protected override void OnEnable() => World.System<CombatEvents>().Exploded += OnExplosion;

    protected override void OnDisable() => World.System<CombatEvents>().Exploded -= OnExplosion;

    void OnExplosion(Vector3 center, float radius)
    {
        if (IsDestroyed) return;
        float d = Vector3.Distance(center, Pivot);
        float k = 1f - MathUtil.Clamp01(d / MathF.Max(radius * 6f, 1e-3f));
        if (k <= 0f) return;
        shakeAmount = MathF.Max(Shake, ExplosionShake * k);
        shakeLeft = ShakeTime;
    }

    /// <summary>A shot of the gun in hand kicks the view up and a little sideways; the pitch settles back.</summary>
    void ApplyRecoil(float dt)
    {
        if (Controller?.CurrentWeapon is ShootableWeapon gun)
        {
            if (ReferenceEquals(gun, recoilGun) && gun.ShotsFired > recoilShots && gun.RecoilKick > 0f)
            {
                float before = Pitch;
                Pitch = Math.Clamp(Pitch - gun.RecoilKick, MinPitch, MaxPitch);
                recoilDebt += before - Pitch;
                Yaw = MathUtil.Wrap360(Yaw + World.Random.Range(-0.3f, 0.3f) * gun.RecoilKick);
            }
            recoilGun = gun;
            recoilShots = gun.ShotsFired;
        }
        else recoilGun = null;
        if (recoilDebt <= 0f || dt <= 0f) return;
        float back = MathF.Min(recoilDebt, RecoilRecovery * dt);
        recoilDebt -= back;
        Pitch = Math.Clamp(Pitch + back, MinPitch, MaxPitch);
    }

    protected override void LateUpdate()
    {
        if (Target == null) return;
        float dt = World.Clock.DeltaTime;
        var input = Input!;
        bool dead = Controller is { IsDead: true };
        if (!dead)
        {
            var look = LookTurn(input.LookDelta, input.LookStick, dt);
            Yaw = MathUtil.Wrap360(Yaw + look.X);
            Pitch = Math.Clamp(Pitch + look.Y, MinPitch, MaxPitch);
            ApplyRecoil(dt);
        }
        if (shakeLeft > 0f) shakeLeft = MathF.Max(0f, shakeLeft - MathF.Max(dt, 0f));
        bool aiming = Controller is { IsAiming: true };
        if (aiming && LockedAimPoint != null && !LockedAimPoint.GameObject.IsDestroyed) TurnTowards(LockedAimPoint.Position, dt);
        Place(aiming, dt);
        UpdateAim(aiming);
    }

    /// <summary>
    /// Degrees of yaw and pitch for one frame's look input. The mouse's pixels grow downwards and
    /// the stick's up is positive; either way pushed up looks up (pitch falls) unless inverted.
    /// </summary>
    public Vector2 LookTurn(Vector2 mousePixels, Vector2 stick, float dt)
    {
        float up = -mousePixels.Y * MouseSensitivity + stick.Y * StickSensitivity * dt;
        float yaw = mousePixels.X * MouseSensitivity + stick.X * StickSensitivity * dt;
        return new Vector2(yaw, InvertY ? up : -up);
    }

    void TurnTowards(Vector3 point, float dt)
    {
        // From the shoulder the view orbits, so the crosshair itself comes onto the point.
        var to = point - (Pivot + Vector3.Transform(Vector3.UnitX, ViewRotation) * shoulder);
        if (to.LengthSquared() < 1e-4f) return;
        float wantYaw = MathF.Atan2(to.X, to.Z) * MathUtil.Rad2Deg;
        float wantPitch = -MathF.Asin(Math.Clamp(to.Y / to.Length(), -1f, 1f)) * MathUtil.Rad2Deg;
        float k = 1f - MathF.Pow(1f - MathUtil.Clamp01(LockStrength), dt * 60f);
        Yaw = MathUtil.Wrap360(Yaw + MathUtil.DeltaAngle(Yaw, wantYaw) * k);
        Pitch = Math.Clamp(Pitch + (wantPitch - Pitch) * k, MinPitch, MaxPitch);
    }

    /// <summary>Pitch first, then yaw: positive pitch looks down.</summary>
    public Quaternion ViewRotation => Quaternion.Concatenate(
        Quaternion.CreateFromAxisAngle(Vector3.UnitX, Pitch * MathUtil.Deg2Rad),
        Quaternion.CreateFromAxisAngle(Vector3.UnitY, Yaw * MathUtil.Deg2Rad));

    void Place(bool aiming, float dt)
    {
        var rot = ViewRotation;
        var back = -Vector3.Transform(Vector3.UnitZ, rot);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var self = Target?.GameObject;
        float step = MathF.Max(dt, 0f);
        // Over a shoulder, always: the right one, or the left where a wall leaves the right no room.
        float wantShoulder = aiming ? ShoulderOffset : WalkShoulderOffset;
        float roomRight = probe.Sweep(Pivot, right, wantShoulder, ClearRadius, CollisionLayers, self);
        float roomLeft = -1f;
        if (roomRight >= wantShoulder * 0.5f) side = 1f;
        else
        {
            roomLeft = probe.Sweep(Pivot, -right, wantShoulder, ClearRadius, CollisionLayers, self);
            if (roomLeft > roomRight) side = -1f;
        }
        float room = side > 0f ? roomRight : roomLeft;
        float wantNow = side * MathF.Min(wantShoulder, room);
        // Over to the other shoulder in one cut: eased, the crosshair would sweep across the cop.
        if (wantNow * shoulder < 0f) shoulder = wantNow;
        else shoulder = MathUtil.MoveTowards(shoulder, wantNow, 4f * step);
        // The easing never carries the camera into a wall at either side.
        if (shoulder < 0f && roomLeft < 0f) roomLeft = probe.Sweep(Pivot, -right, wantShoulder, ClearRadius, CollisionLayers, self);
        float roomNow = shoulder >= 0f ? roomRight : roomLeft;
        if (MathF.Abs(shoulder) > roomNow) shoulder = MathF.CopySign(roomNow, shoulder);
        var pivot = Pivot + right * shoulder;
        float want = aiming ? AimDistance : Distance;
        float allowed = probe.Sweep(pivot, back, want, ClearRadius, CollisionLayers, self);
        IsPulledIn = allowed < want - 1e-3f;
        // In at once (never through a wall), out again smoothly.
        if (currentDistance < 0f || allowed < currentDistance) currentDistance = allowed;
        else currentDistance = probe.ClearAt(pivot, back, MathUtil.MoveTowards(currentDistance, allowed, ReturnSpeed * step), ClearRadius, CollisionLayers, self);
        float shake = Shake;
        if (shake > 0f)
        {
            // The view trembles; the orbit's yaw and pitch (and so the controls) stay as they are.
            var r = World.Random.InsideUnitCircle * (shake * MathUtil.Deg2Rad);
            rot = Quaternion.Concatenate(Quaternion.CreateFromYawPitchRoll(r.X, r.Y, 0f), rot);
        }
        Transform.SetPositionAndRotation(pivot + back * currentDistance, rot);
        FitNearPlane();
    }

    /// <summary>The near plane the camera draws from when nothing is close.</summary>
    public float NearClip = 0.3f;
    /// <summary>The closest the near plane comes in, hemmed in by walls (a corner, a face against a building).</summary>
    public float MinNearClip = 0.01f;

    /// <summary>
    /// Hemmed in where the camera cannot back away (the cop in a corner, or face against a wall with
    /// the near plane reaching into it ahead), the near plane comes in until it touches nothing:
    /// the picture never starts inside the wall.
    /// </summary>
    void FitNearPlane()
    {
        if (GetComponent<Camera>() is { } cam) probe.FitNearPlane(Transform, cam, CollisionLayers, Target?.GameObject, NearClip, MinNearClip);
    }

    float side = 1f;

    /// <summary>The camera's shift to the side: positive over the right shoulder, negative over the left.</summary>
    public float Shoulder => shoulder;

    /// <summary>
    /// How far the screen's centre ray passes from the target's upright axis (feet to
    /// <paramref name="bodyHeight"/>): more than his radius, and the crosshair lies beside him.
    /// </summary>
    public float CentreRayMiss(float bodyHeight)
    {
        if (Target == null) return float.MaxValue;
        var o = Transform.Position;
        var d = Transform.Forward;
        var feet = Target.Position;
        float best = float.MaxValue;
        for (int i = 0; i <= 40; i++)
        {
            var p = feet + Vector3.UnitY * (bodyHeight * i / 40f);
            float t = MathF.Max(0f, Vector3.Dot(p - o, d));
            best = MathF.Min(best, Vector3.Distance(o + d * t, p));
        }
        return best;
    }

    /// <summary>The lens's ball touches nothing but the target itself (a test's and a report's check).</summary>
    public bool LensIsClear => probe.NearPlaneClear(Transform, GetComponent<Rendering.Camera>(), CollisionLayers, Target?.GameObject);

    void UpdateAim(bool aiming)
    {
        var cam = GetComponent<Camera>();
        Vector3 origin, dir;
        if (cam != null) (origin, dir) = cam.ViewportPointToRay(new Vector2(0.5f, 0.5f));
        else { origin = Transform.Position; dir = Transform.Forward; }
        // The ray starts level with the cop: whoever stands between the lens and him (an enemy at
        // his shoulder) is behind his back, and neither takes the crosshair nor swings the view round.
        origin += dir * MathF.Max(0f, Vector3.Dot(Pivot - origin, dir));
        AimOrigin = origin;
        var self = Target?.GameObject;
        int n = Physics.Physics.RaycastAll(origin, dir, AimRange, AimRayLayers, hits, QueryTriggerInteraction.Ignore);
        bool found = WeaponEvents.FirstHitNotOwn(hits, n, self, out var hit);
        int lockLayer = LayerMask.NameToLayer(AimLockLayer);
        if (aiming && found && hit.Collider!.Layer == lockLayer && hit.Collider.GetComponentInParent<IAimTarget>() is { AimPoint: { } point } target
            && !IsDeadTarget(hit.Collider) && InTheOpen(point.Position, target, origin))
        {
            LockedAimPoint = point;
            LockedTarget = hit.Collider.GetComponentInParent<IAimTarget>() is Component c ? c.GameObject : hit.GameObject;
        }
        else
        {
            LockedAimPoint = null;
            LockedTarget = null;
        }
        AimPoint = LockedAimPoint?.Position ?? (found ? hit.Point : origin + dir * AimRange);
    }

    readonly RaycastHit[] coverHits = new RaycastHit[8];

    /// <summary>
    /// The lock's point (the target's chest) is in the open for the shot: an enemy whose head alone
    /// shows over a car is shot where the crosshair is, not steered at into the car's roof.
    /// </summary>
    bool InTheOpen(Vector3 point, IAimTarget target, Vector3 rayOrigin)
    {
        // A hitscan shot travels along the sight line, a projectile from the muzzle.
        var from = Controller?.CurrentWeapon is ShootableWeapon { ProjectileTemplate: not null } gun ? gun.MuzzlePosition : rayOrigin;
        var d = point - from;
        float len = d.Length();
        if (len < 1e-3f) return true;
        int n = Physics.Physics.RaycastAll(from, d / len, len, AimRayLayers, coverHits, QueryTriggerInteraction.Ignore);
        if (!WeaponEvents.FirstHitNotOwn(coverHits, n, Target?.GameObject, out var first)) return true;
        return ReferenceEquals(first.Collider!.GetComponentInParent<IAimTarget>(), target);
    }

    static bool IsDeadTarget(Collider c) => c.GetComponentInParent<CharacterHealth>() is { IsAlive: false };

    /// <summary>Puts the camera behind the target at once (scene start, revival).</summary>
    public void SnapBehindTarget()
    {
        if (Target == null) return;
        Yaw = MathUtil.ToEulerDegrees(Target.Rotation).Y;
        currentDistance = -1f;
        Place(Controller is { IsAiming: true }, 0f);
        UpdateAim(Controller is { IsAiming: true });
    }
}
