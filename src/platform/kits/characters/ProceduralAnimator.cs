using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Rendering;

namespace NeonPrecinct.Platform.Kits.Characters;

/// <summary>
/// Poses a humanoid rig each frame from its character's state. The legs walk on planted feet:
/// a foot on the ground stays where it was put down while the body passes over it, the other
/// swings to where the body will be, so the stride always matches the ground speed, in whatever
/// direction the body moves (forwards, sideways while aiming, backing), and a body turning on the
/// spot steps round. On top: breathing at rest, arms swinging with the stride, a gun raised at
/// the aim (its pitch shared by the spine and the head) that kicks on each shot by its own
/// recoil, a swing of the stick, a flinch when hit, a fall on death (knees giving, then over
/// backwards; forwards on a take-down, getting up again afterwards), and the short motion of
/// getting into a seat and out of it. Everything follows game time, so a replay poses the same.
/// </summary>
public sealed class ProceduralAnimator : Behaviour
{
    public HumanoidRig? Rig;
    /// <summary>Speed at which the walk is full, and at which the run is full.</summary>
    public float WalkSpeedReference = 3f;
    public float RunSpeedReference = 6f;
    /// <summary>Longest reach of a foot ahead of (or behind) the hip, walking and running, for a body of height 1.</summary>
    public float WalkHalfStep = 0.34f;
    public float RunHalfStep = 0.46f;
    /// <summary>Fewest stride cycles a second (two steps each): a slow walk takes short steps, not slow ones.</summary>
    public float MinCadence = 1f;
    /// <summary>Stride cycles a second of stepping on the spot (turning round, settling the feet).</summary>
    public float IdleCadence = 1.8f;
    public float FallTime = 0.6f;
    /// <summary>Set by minds that drive characters without a pose source (enemies shooting).</summary>
    public bool Aiming;
    /// <summary>Where such a mind aims; the raised arms point there (null: held level).</summary>
    public Vector3? AimTarget;
    /// <summary>Follows the right hand each frame; weapons hang under it.</summary>
    public Transform? WeaponHolder;
    /// <summary>
    /// Feet that hold the ground while the body moves over them. Off for a model on a turntable
    /// (the shop's), which turns as one piece rather than stepping round.
    /// </summary>
    public bool PlantFeet = true;

    /// <summary>Seconds of ducking into a seat from its door, of swinging a leg over a saddle onto it, and of climbing out of either.</summary>
    public const float DuckTime = 0.3f, SwingOnTime = 0.45f, ClimbOutTime = 0.4f;
    /// <summary>Pace of the steps from where the body stood to the door (metres a second), and the longest they may take.</summary>
    public const float StepToDoorSpeed = 5f, LongestStepToDoor = 0.8f;
    /// <summary>The longest getting in can be seen to take.</summary>
    public const float LongestGetIn = LongestStepToDoor + SwingOnTime;
    /// <summary>Degrees the far leg is lifted out to the side and swung back at the top of its swing over a saddle.</summary>
    public const float SwingOut = 70f, SwingBack = 30f;

    /// <summary>Seconds the gun stays raised after a shot fired without aiming.</summary>
    const float RaisedAfterShot = 0.6f;

    struct Leg
    {
        public Vector3 Plant;     // world, on the ground
        public float PlantYaw;    // the body's heading when the foot was put down
        public Vector3 Liftoff;
        public float LiftYaw;
        public bool Swinging;
        public Vector3 Foot;      // world, this frame
        public float FootYaw;
        public float Swing;       // 0..1 through a swing
        public Vector3 OnBody;    // where it lies in the body's frame while the body is down
    }

    enum Seat { None, GettingIn, Seated, GettingOut }

    ICharacterPose? source;
    CharacterHealth? health;
    readonly Leg[] legs = new Leg[2];
    bool planted;
    bool wasLying;
    Vector3 lastPosition;
    bool hasLast;
    Vector3 velocity;
    float gait;      // 0..1 through a stride cycle
    float hipDrop;
    float breath;
    float fall;      // 0 standing .. 1 lying
    float flinch;
    bool fallForward;
    float raised;    // seconds the gun stays up after a hip shot

    ShootableWeapon[]? guns;
    MeshRenderer?[] gunLooks = Array.Empty<MeshRenderer?>();
    int[] gunShots = Array.Empty<int>();
    ShootableWeapon? gunInHand;
    float recoil;    // 1 at a shot, back to 0 at rest
    float recoilKick, recoilRecovery = 0.2f;

    Seat seat;
    bool astride;
    float seatTime, seatWalk;
    Vector3 seatFrom, seatDoor;
    Quaternion seatFromRotation, seatTravel;
    Vector3 seatDoorLocal;

    /// <summary>Through the stride cycle, in radians.</summary>
    public float Phase => gait * MathF.Tau;
    public float FallAmount => fall;
    /// <summary>Ground speed the legs are stepping to.</summary>
    public float Speed { get; private set; }
    /// <summary>How far the current recoil kick has still to settle (1 at the shot, 0 at rest).</summary>
    public float Recoil => recoil;
    /// <summary>Degrees the hands are thrown up at the peak of the last shot's kick.</summary>
    public float RecoilDegrees => KickDegrees(recoilKick);
    public bool IsSeated => seat == Seat.Seated;
    public bool InSeatMotion => seat is Seat.GettingIn or Seat.GettingOut;
    /// <summary>Seconds until the body sits (getting in) or stands (getting out); 0 when neither.</summary>
    public float SeatMotionRemaining => seat switch
    {
        Seat.GettingIn => MathF.Max(0f, seatWalk + IntoSeatTime - seatTime),
        Seat.GettingOut => MathF.Max(0f, ClimbOutTime - seatTime),
        _ => 0f,
    };
    /// <summary>Whether the foot on that side (0 left, 1 right) is on the ground.</summary>
    public bool FootPlanted(int side) => !legs[side].Swinging;

    /// <summary>Degrees a gun of that recoil throws the hands up: a shotgun's shove, an SMG's flutter.</summary>
    public static float KickDegrees(float recoilKick) => 4.5f * recoilKick;

    /// <summary>Seconds the hands take to come back after a shot: quick for a fast-firing gun, slower for a heavy one.</summary>
    public static float RecoveryTime(float fireRate) => Math.Clamp(0.55f / MathF.Max(fireRate, 0.1f), 0.06f, 0.35f);

    protected override void Awake()
    {
        Rig ??= GetComponent<HumanoidRig>();
        source = GetComponentInParent<ICharacterPose>();
        health = GetComponentInParent<CharacterHealth>();
        if (health != null) health.Damaged += OnDamaged;
    }

    protected override void OnDestroy()
    {
        if (health != null) health.Damaged -= OnDamaged;
    }

    /// <summary>Which side of the body the last hit struck (x right, z front, in the body's frame).</summary>
    Vector2 struckFrom = new(0f, 1f);

    void OnDamaged(DamageInfo info)
    {
        if (source == null) flinch = 1f;
        var root = Rig?.Transform ?? Transform;
        var at = root.InverseTransformDirection(info.Position - (root.Position + new Vector3(0f, 1.2f, 0f)));
        var flat = new Vector2(at.X, at.Z);
        struckFrom = flat.LengthSquared() > 1e-4f ? Vector2.Normalize(flat) : new Vector2(0f, 1f);
    }

    protected override void OnEnable()
    {
        hasLast = false;
        planted = false;
    }

    // ---- getting into a seat and out ----

    /// <summary>
    /// The character has just been seated (its object is on the seat): the rig is seen stepping
    /// from where it stood to the door and ducking in, then sits.
    /// </summary>
    public void BeginGetIn(Vector3 fromPosition, Quaternion fromRotation, Vector3 doorPoint, bool onBike)
    {
        if (Rig == null) return;
        astride = onBike;
        seat = Seat.GettingIn;
        seatTime = 0f;
        seatFrom = fromPosition;
        seatFromRotation = fromRotation;
        seatDoor = new Vector3(doorPoint.X, fromPosition.Y, doorPoint.Z);
        // The door moves with the vehicle, should it move off while he is on his way.
        seatDoorLocal = Rig.Transform.Parent?.InverseTransformPoint(seatDoor) ?? seatDoor;
        var way = MathUtil.Flat(seatDoor - fromPosition);
        float distance = way.Length();
        seatWalk = Math.Clamp(distance / StepToDoorSpeed, 0.08f, LongestStepToDoor);
        seatTravel = distance > 0.3f ? MathUtil.LookRotation(way / distance, Vector3.UnitY) : fromRotation;
        Rig.Transform.SetPositionAndRotation(fromPosition, fromRotation);
    }

    /// <summary>The character has just been stood beside the vehicle: the rig climbs out of the seat it sat in to there.</summary>
    public void BeginGetOut(Vector3 seatPosition, Quaternion seatRotation)
    {
        if (Rig == null) return;
        seat = Seat.GettingOut;
        seatTime = 0f;
        seatFrom = seatPosition;
        seatFromRotation = seatRotation;
        planted = false;
        Rig.Transform.SetPositionAndRotation(seatPosition, seatRotation);
    }

    /// <summary>Seconds from the door (or the bike's side) into the seat.</summary>
    float IntoSeatTime => astride ? SwingOnTime : DuckTime;

    static float Ease(float t) { t = MathUtil.Clamp01(t); return t * t * (3f - 2f * t); }

    /// <summary>Moves the rig along the seat motion; answers how far it is seated (0 standing, 1 sitting) and how much it ducks.</summary>
    (float Sit, float Duck) MoveInSeat(HumanoidRig rig, float dt)
    {
        var root = rig.Transform;
        var parent = root.Parent;
        switch (seat)
        {
            case Seat.GettingIn:
            {
                // Steps to the door facing the way there, turns to the seat at the door, ducks in.
                seatTime += dt;
                if (seatTime >= seatWalk + IntoSeatTime) { seat = Seat.Seated; goto case Seat.Seated; }
                var seatRot = parent?.Rotation ?? Quaternion.Identity;
                var seatPos = parent?.Position ?? Vector3.Zero;
                var door = parent?.TransformPoint(seatDoorLocal) ?? seatDoorLocal;
                seatDoor = new Vector3(door.X, seatFrom.Y, door.Z);
                if (seatTime < seatWalk)
                {
                    // A steady run there, easing only a little at either end.
                    float u = seatTime / seatWalk;
                    u = MathUtil.LerpUnclamped(u, Ease(u), 0.4f);
                    const float Turn = 0.2f;
                    var facing = Quaternion.Slerp(seatFromRotation, seatTravel, MathUtil.Clamp01(seatTime / Turn));
                    facing = Quaternion.Slerp(facing, seatRot, Ease((seatTime - (seatWalk - Turn)) / Turn));
                    root.SetPositionAndRotation(Vector3.Lerp(seatFrom, seatDoor, u), facing);
                    return (0f, 0f);
                }
                float v = (seatTime - seatWalk) / IntoSeatTime;
                root.SetPositionAndRotation(Vector3.Lerp(seatDoor, seatPos, Ease(v)), seatRot);
                return (Ease(v), MathF.Sin(MathF.PI * v));
            }
            case Seat.Seated:
                root.LocalPosition = Vector3.Zero;
                root.LocalRotation = Quaternion.Identity;
                return (1f, 0f);
            case Seat.GettingOut:
            {
                seatTime += dt;
                float t = seatTime / ClimbOutTime;
                if (t >= 1f)
                {
                    seat = Seat.None;
                    root.LocalPosition = Vector3.Zero;
                    root.LocalRotation = Quaternion.Identity;
                    return (0f, 0f);
                }
                var standPos = parent?.Position ?? Vector3.Zero;
                var standRot = parent?.Rotation ?? Quaternion.Identity;
                float u = Ease(t);
                root.SetPositionAndRotation(Vector3.Lerp(seatFrom, standPos, u), Quaternion.Slerp(seatFromRotation, standRot, u));
                float sit = 1f - Ease(t / 0.7f);
                return (sit, MathF.Sin(MathF.PI * MathUtil.Clamp01(t / 0.7f)));
            }
            default:
                return (0f, 0f);
        }
    }

    // ---- every frame ----

    protected override void LateUpdate()
    {
        var rig = Rig;
        if (rig == null) return;
        float dt = World.Clock.DeltaTime;
        bool aiming, dead, down;
        float swing;
        Vector3? aimAt;
        if (source != null)
        {
            aiming = source.IsAiming;
            flinch = source.Flinch;
            dead = source.IsDead;
            down = source.IsKnockedDown;
            swing = source.SwingProgress;
            aimAt = source.AimTarget;
        }
        else
        {
            aiming = Aiming;
            dead = health is { IsAlive: false };
            down = health is { IsKnockedDown: true };
            swing = -1f;
            aimAt = AimTarget;
            if (dt > 0f) flinch = MathF.Max(0f, flinch - dt / 0.35f);
        }
        // Shoes in line with the shins unless the stride lays them flat below.
        var ankle = rig.Ankle;
        HumanoidRig.TurnShoe(rig.ShoeL, ankle, Quaternion.Identity);
        HumanoidRig.TurnShoe(rig.ShoeR, ankle, Quaternion.Identity);
        var (sit, duck) = MoveInSeat(rig, dt);
        if (seat == Seat.Seated)
        {
            rig.PoseSeated(astride, 1f);
            Speed = 0f;
        }
        else
        {
            MeasureSpeed(rig, dt);
            UpdateRecoil(dt);
            Pose(rig, dt, aiming, dead, down, swing, aimAt);
            if (sit > 0f) rig.PoseSeated(astride, sit);
            if (duck > 0f && astride) SwingLegOver(rig, duck);
            else if (duck > 0f)
            {
                // Head down under the door frame.
                rig.Torso.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 28f * duck * MathUtil.Deg2Rad) * rig.Torso.LocalRotation;
                rig.Head.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 15f * duck * MathUtil.Deg2Rad) * rig.Head.LocalRotation;
            }
        }
        if (WeaponHolder != null)
            WeaponHolder.SetPositionAndRotation(rig.HandR.Position, rig.HandR.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f));
    }

    /// <summary>
    /// Onto a saddle from the bike's left and off it again: the right leg lifts out to the side and
    /// back over the seat, its knee bent, while the body leans to the bars; 0 leaves the pose, 1 is
    /// the top of the swing.
    /// </summary>
    static void SwingLegOver(HumanoidRig rig, float swing)
    {
        var over = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, SwingOut * swing * MathUtil.Deg2Rad)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitX, SwingBack * swing * MathUtil.Deg2Rad);
        rig.LegR.LocalRotation = over * rig.LegR.LocalRotation;
        rig.ShinR.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 45f * swing * MathUtil.Deg2Rad) * rig.ShinR.LocalRotation;
        rig.Torso.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 18f * swing * MathUtil.Deg2Rad) * rig.Torso.LocalRotation;
    }

    void MeasureSpeed(HumanoidRig rig, float dt)
    {
        var pos = rig.Transform.Position;
        var measured = Vector3.Zero;
        if (hasLast && dt > 0f)
        {
            var step = MathUtil.Flat(pos - lastPosition);
            // A jump of metres in a frame is a body put somewhere, not a stride.
            if (step.LengthSquared() > 1.5f * 1.5f) planted = false;
            else measured = step / dt;
        }
        lastPosition = pos;
        hasLast = true;
        if (!planted) velocity = measured;
        else if (dt > 0f) velocity = Vector3.Lerp(velocity, measured, 1f - MathF.Exp(-dt * 14f));
        Speed = velocity.Length();
    }

    void UpdateRecoil(float dt)
    {
        if (WeaponHolder != null && guns == null)
        {
            guns = WeaponHolder.GameObject.GetComponentsInChildren<ShootableWeapon>(true);
            gunShots = new int[guns.Length];
            gunLooks = new MeshRenderer?[guns.Length];
            for (int i = 0; i < guns.Length; i++)
            {
                gunShots[i] = guns[i].ShotsFired;
                gunLooks[i] = guns[i].GameObject.GetComponentInChildren<MeshRenderer>(true);
            }
        }
        // The gun in hand is the one drawn (the others are carried hidden); a lone gun is in hand.
        gunInHand = null;
        if (guns != null)
            for (int i = 0; i < guns.Length && gunInHand == null; i++)
                if (guns.Length == 1 || gunLooks[i] is { Enabled: true }) gunInHand = guns[i];
        if (dt > 0f) recoil = MathF.Max(0f, recoil - dt / recoilRecovery);
        raised = MathF.Max(0f, raised - dt);
        if (guns == null) return;
        for (int i = 0; i < guns.Length; i++)
        {
            int shots = guns[i].ShotsFired;
            if (shots == gunShots[i]) continue;
            gunShots[i] = shots;
            recoil = 1f;
            recoilKick = guns[i].RecoilKick;
            recoilRecovery = RecoveryTime(guns[i].FireRate);
            raised = RaisedAfterShot;
        }
    }

    static Quaternion X(float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, deg * MathUtil.Deg2Rad);
    static Quaternion Y(float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, deg * MathUtil.Deg2Rad);
    static Quaternion Z(float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, deg * MathUtil.Deg2Rad);

    static float YawOf(Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        return MathF.Atan2(f.X, f.Z);
    }

    static float WrapAngle(float a)
    {
        while (a > MathF.PI) a -= MathF.Tau;
        while (a < -MathF.PI) a += MathF.Tau;
        return a;
    }

    /// <summary>
    /// Yaw and pitch (degrees, up positive) from the right shoulder to the aim point, in the torso's
    /// frame, so the raised arm and the gun in its hand point where the shot goes.
    /// </summary>
    static (float Yaw, float Pitch) AimAngles(HumanoidRig rig, Vector3? aimAt)
    {
        if (aimAt is not { } target) return (0f, 0f);
        var d = target - rig.ArmR.Position;
        if (d.LengthSquared() < 0.25f) return (0f, 0f);
        d = Vector3.Transform(d, Quaternion.Inverse(rig.Torso.Rotation));
        float flat = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        if (d.Z <= 0f) return (0f, 0f);
        float yaw = MathF.Atan2(d.X, d.Z) * MathUtil.Rad2Deg;
        float pitch = MathF.Atan2(d.Y, flat) * MathUtil.Rad2Deg;
        return (Math.Clamp(yaw, -35f, 35f), Math.Clamp(pitch, -60f, 70f));
    }

    /// <summary>Where a foot rests under its hip, in the rig's frame.</summary>
    static Vector3 RestFoot(HumanoidRig rig, int side) => new((side == 0 ? rig.LegL : rig.LegR).LocalPosition.X, 0f, 0.02f * rig.Look.Height);

    /// <summary>
    /// Advances the stride and moves the feet: planted feet stay put in the world, a swinging foot
    /// travels to where the body will be over it half a stance later.
    /// </summary>
    void Step(HumanoidRig rig, float dt, bool lying, out float run)
    {
        var root = rig.Transform;
        var rootPos = root.Position;
        var rootRot = root.Rotation;
        float yaw = YawOf(rootRot);
        float h = rig.Look.Height;
        float v = Speed;
        run = MathUtil.InverseLerp(WalkSpeedReference, RunSpeedReference, v);
        float stance = MathUtil.Lerp(MathUtil.Lerp(0.62f, 0.5f, MathUtil.InverseLerp(0.8f, 3.2f, v)), 0.32f, run);
        var localDir = v > 1e-3f ? Vector3.Transform(velocity / v, Quaternion.Inverse(rootRot)) : Vector3.UnitZ;
        // Steps to the side are shorter: legs do not cross.
        float halfMax = MathUtil.Lerp(WalkHalfStep, RunHalfStep, run) * h * (1f - 0.35f * MathF.Abs(localDir.X));
        float cadence = MathF.Max(MinCadence, v * stance / (2f * halfMax));

        if (!planted || !PlantFeet)
        {
            for (int i = 0; i < 2; i++)
            {
                var rest = rootPos + Vector3.Transform(RestFoot(rig, i), rootRot);
                legs[i] = new Leg { Plant = rest, PlantYaw = yaw, Foot = rest, FootYaw = yaw, Liftoff = rest, LiftYaw = yaw };
            }
            planted = true;
            gait = 0f;
            wasLying = false;
        }

        if (!lying)
        {
            bool moving = v > 0.08f;
            bool unsettled = false;
            for (int i = 0; i < 2; i++)
            {
                var rest = rootPos + Vector3.Transform(RestFoot(rig, i), rootRot);
                if (legs[i].Swinging || MathUtil.Flat(legs[i].Plant - rest).LengthSquared() > 0.09f * 0.09f * h * h
                    || MathF.Abs(WrapAngle(yaw - legs[i].PlantYaw)) > 28f * MathUtil.Deg2Rad) unsettled = true;
            }
            // At rest the cycle stops with both feet down, once they stand where the body wants them.
            float s1 = stance - 0.5f;
            bool doubleSupport = gait < MathF.Max(s1, 0f) || (gait >= 0.5f && gait < stance);
            if (moving) gait += cadence * dt;
            else if (unsettled || !doubleSupport) gait += IdleCadence * dt;
            gait -= MathF.Floor(gait);
        }

        float lift = v > 0.08f ? (0.07f + 0.12f * run) * h : 0.05f * h;
        for (int i = 0; i < 2; i++)
        {
            ref var leg = ref legs[i];
            var rest = rootPos + Vector3.Transform(RestFoot(rig, i), rootRot);
            if (lying)
            {
                // Down, the feet go where the body goes (a body thrown along the street takes its legs with it).
                if (!wasLying) leg.OnBody = Vector3.Transform(leg.Foot - rootPos, Quaternion.Inverse(rootRot)) with { Y = 0f };
                leg.Foot = rootPos + Vector3.Transform(leg.OnBody, rootRot);
                leg.Plant = leg.Foot;
                continue;
            }
            float p = gait + (i == 0 ? 0f : 0.5f);
            p -= MathF.Floor(p);
            bool swing = p >= stance;
            if (swing && !leg.Swinging)
            {
                leg.Swinging = true;
                leg.Liftoff = leg.Foot;
                leg.LiftYaw = leg.FootYaw;
            }
            else if (!swing && leg.Swinging)
            {
                leg.Swinging = false;
                leg.Plant = new Vector3(leg.Foot.X, rootPos.Y, leg.Foot.Z);
                leg.PlantYaw = leg.FootYaw;
            }
            if (leg.Swinging)
            {
                float s = (p - stance) / MathF.Max(1f - stance, 1e-3f);
                float remaining = (1f - p) / MathF.Max(cadence, 1e-3f);
                var target = rest + velocity * (remaining + stance / (2f * MathF.Max(cadence, 1e-3f)));
                float e = Ease(s);
                leg.Swing = s;
                var flat = Vector3.Lerp(leg.Liftoff, target, e);
                leg.Foot = new Vector3(flat.X, rootPos.Y + lift * MathF.Sin(MathF.PI * s), flat.Z);
                leg.FootYaw = leg.LiftYaw + WrapAngle(yaw - leg.LiftYaw) * e;
            }
            else
            {
                leg.Foot = new Vector3(leg.Plant.X, rootPos.Y, leg.Plant.Z);
                leg.FootYaw = leg.PlantYaw;
            }
            // A foot left far behind (a shove, a fast turn) is picked up where the body is.
            if (MathUtil.Flat(leg.Foot - rest).LengthSquared() > 1.2f * 1.2f * h * h)
            {
                leg.Foot = leg.Plant = leg.Liftoff = rest;
                leg.FootYaw = leg.PlantYaw = leg.LiftYaw = yaw;
            }
        }
        wasLying = lying;
    }

    /// <summary>Turns the legs so each sole reaches its foot's point (world), the hip lowered by the drop.</summary>
    void ReachFeet(HumanoidRig rig, float hipY)
    {
        var root = rig.Transform;
        var inv = Quaternion.Inverse(root.Rotation);
        var rootPos = root.Position;
        float yaw = YawOf(root.Rotation);
        for (int i = 0; i < 2; i++)
        {
            var legT = i == 0 ? rig.LegL : rig.LegR;
            var shin = i == 0 ? rig.ShinL : rig.ShinR;
            var hipJoint = new Vector3(legT.LocalPosition.X, hipY + legT.LocalPosition.Y, legT.LocalPosition.Z);
            var foot = Vector3.Transform(legs[i].Foot - rootPos, inv) - hipJoint;
            // The leg twists so a planted shoe keeps its heading while the body turns over it.
            float twist = Math.Clamp(WrapAngle(legs[i].FootYaw - yaw), -0.6f, 0.6f);
            var twistRot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, twist);
            LegIk.Solve(Vector3.Transform(foot, Quaternion.Inverse(twistRot)), rig.ThighLength, rig.ShinLength, out var hip, out var knee);
            legT.LocalRotation = twistRot * hip;
            shin.LocalRotation = knee;
        }
    }

    /// <summary>
    /// The arms on a gun aimed along yaw and pitch (degrees, in the torso's frame, from the right
    /// shoulder): the right hand on the grip at the gun's reach in front of the shoulder (a pistol
    /// at arm's length, a long gun drawn in to the shoulder, elbow out and down), the left hand
    /// cupping the grip or out along the barrel, and the gun in the hand square on the aim.
    /// </summary>
    static void HoldGun(HumanoidRig rig, float yaw, float pitch, float reach)
    {
        float h = rig.Look.Height, b = rig.Look.Build;
        float upper = -rig.ForearmR.LocalPosition.Y, lower = -rig.HandR.LocalPosition.Y;
        var aim = Y(yaw) * X(-pitch);
        var along = Vector3.Transform(Vector3.UnitZ, aim);
        float drawnIn = 1f - MathUtil.Clamp01(reach);
        var grip = rig.ArmR.LocalPosition + Vector3.Transform(new Vector3(-0.3f * b * drawnIn, -0.12f * h * drawnIn, 0.97f * (upper + lower) * reach), aim);
        ReachArm(rig.ArmR, rig.ForearmR, grip, Vector3.Transform(new Vector3(0.8f, -0.6f, -0.2f), aim), upper, lower);
        var support = grip + along * (0.45f * h * drawnIn) + Vector3.Transform(new Vector3(0f, -0.03f * h, 0f), aim);
        ReachArm(rig.ArmL, rig.ForearmL, support, Vector3.Transform(new Vector3(-0.8f, -0.6f, -0.2f), aim), upper, lower);
        rig.HandR.Rotation = rig.Torso.Rotation * aim * X(-90f);
    }

    /// <summary>Turns an arm so its hand reaches a point of the torso's frame, the elbow bent towards the hint.</summary>
    static void ReachArm(Transform arm, Transform forearm, Vector3 target, Vector3 elbowHint, float upper, float lower)
    {
        var d = target - arm.LocalPosition;
        float len = d.Length();
        if (len < 1e-4f) return;
        // A frame whose −Y runs to the hand and whose +Z leans to the elbow: there the reach is a
        // bend in one plane, as a leg's.
        var y = -d / len;
        var z = elbowHint - Vector3.Dot(elbowHint, y) * y;
        z = z.LengthSquared() > 1e-8f ? Vector3.Normalize(z) : MathF.Abs(y.Z) < 0.9f ? Vector3.Normalize(Vector3.Cross(Vector3.UnitX, y)) : Vector3.UnitX;
        var x = Vector3.Cross(y, z);
        var frame = Quaternion.CreateFromRotationMatrix(new Matrix4x4(x.X, x.Y, x.Z, 0f, y.X, y.Y, y.Z, 0f, z.X, z.Y, z.Z, 0f, 0f, 0f, 0f, 1f));
        LegIk.Solve(new Vector3(0f, -len, 0f), upper, lower, out var shoulder, out var elbow);
        arm.LocalRotation = frame * shoulder;
        forearm.LocalRotation = elbow;
    }

    /// <summary>
    /// A shoe on the street lies flat on it, heading where it was put down; lifted, it tips with
    /// the shin through the swing and flattens again to land.
    /// </summary>
    void FlattenShoes(HumanoidRig rig)
    {
        var ankle = rig.Ankle;
        for (int i = 0; i < 2; i++)
        {
            var shin = i == 0 ? rig.ShinL : rig.ShinR;
            var flat = Quaternion.CreateFromAxisAngle(Vector3.UnitY, legs[i].FootYaw);
            var turn = Quaternion.Inverse(shin.Rotation) * flat;
            float w = legs[i].Swinging ? 1f - MathF.Sin(MathF.PI * legs[i].Swing) : 1f;
            HumanoidRig.TurnShoe(i == 0 ? rig.ShoeL : rig.ShoeR, ankle, Quaternion.Slerp(Quaternion.Identity, turn, w));
        }
    }

    void Pose(HumanoidRig rig, float dt, bool aiming, bool dead, bool down, float swing, Vector3? aimAt)
    {
        float h = rig.Look.Height;
        // Fall over when dead or down; only a take-down gets up again.
        bool lying = dead || down;
        if (lying && fall == 0f) fallForward = down && !dead;
        float rate = dt / MathF.Max(FallTime, 1e-3f);
        fall = lying ? MathF.Min(1f, fall + rate) : MathF.Max(0f, fall - rate * 0.7f);
        breath = (breath + dt * MathF.Tau * 0.25f) % MathF.Tau;

        Step(rig, dt, lying || fall > 0f, out float run);
        float walk = MathUtil.Clamp01(Speed / MathF.Max(WalkSpeedReference, 0.1f));

        // The hips ride over the planted feet as high as the legs reach them: highest over a foot
        // under the body, lowest with the feet apart, like a body vaulting over its stride.
        float reach = (rig.ThighLength + rig.ShinLength) * 0.995f;
        float jointBelow = -rig.LegL.LocalPosition.Y; // the hip joints sit this far below the hips' pivot
        float restHip = 0.95f * h;
        float highest = restHip;
        bool anyDown = false;
        var rootInv = Quaternion.Inverse(rig.Transform.Rotation);
        for (int i = 0; i < 2; i++)
        {
            if (legs[i].Swinging) continue;
            anyDown = true;
            var local = Vector3.Transform(legs[i].Foot - rig.Transform.Position, rootInv);
            float dx = local.X - (i == 0 ? rig.LegL : rig.LegR).LocalPosition.X, dz = local.Z;
            highest = MathF.Min(highest, MathF.Sqrt(MathF.Max(reach * reach - dx * dx - dz * dz, 0.36f * reach * reach)) + jointBelow);
        }
        if (!anyDown) highest = restHip - 0.03f * h * run;
        float targetDrop = restHip - highest + 0.003f * h + 0.05f * h * flinch;
        // Eased, but never so high that a planted foot is out of the leg's reach.
        hipDrop = dt > 0f ? MathUtil.LerpUnclamped(hipDrop, targetDrop, 1f - MathF.Exp(-dt * 18f)) : targetDrop;
        hipDrop = MathF.Max(hipDrop, restHip - highest);
        // Dead: the knees give first, then the body goes over and the legs straighten out.
        float buckle = dead ? 0.32f * h * MathF.Sin(MathF.PI * MathF.Min(fall / 0.75f, 1f)) : 0f;
        float hipY = restHip - hipDrop - buckle;
        rig.Hips.LocalPosition = new Vector3(0f, hipY, 0f);
        ReachFeet(rig, hipY);
        if (!lying && fall == 0f) FlattenShoes(rig);

        // Arms swing against the legs: each with the opposite foot's reach ahead.
        var inv = rootInv;
        float aheadL = Vector3.Transform(legs[0].Foot - rig.Transform.Position, inv).Z;
        float aheadR = Vector3.Transform(legs[1].Foot - rig.Transform.Position, inv).Z;
        float armAmp = (22f * walk + 28f * run) / MathF.Max(0.5f * h, 0.1f);
        // Measured from between the feet, so a body hurried along (into a car) does not fling them.
        float mid = 0.5f * (aheadL + aheadR);
        float armL = Math.Clamp(-(aheadR - mid) * armAmp, -40f, 40f);
        float armR = Math.Clamp(-(aheadL - mid) * armAmp, -40f, 40f);

        var localVel = Speed > 1e-3f ? Vector3.Transform(velocity, inv) / Speed : Vector3.Zero;
        float lean = 10f * run * localVel.Z + 18f * MathUtil.Clamp01(buckle / (0.2f * h));
        // A hit knocks the chest away from the side it struck: back from the front, forward from
        // behind, over and round from a side.
        var flinchTurn = flinch > 0f
            ? Y(15f * flinch * struckFrom.X) * Z(12f * flinch * struckFrom.X) * X(-14f * flinch * struckFrom.Y)
            : Quaternion.Identity;
        float breathe = (1f - walk) * MathF.Sin(breath) * 1.5f;
        float twist = (armL - armR) * 0.12f;
        rig.Torso.LocalRotation = flinchTurn * Y(twist) * X(lean + breathe);
        rig.Torso.LocalScale = new Vector3(1f, 1f + (1f - walk) * 0.01f * MathF.Sin(breath), 1f);
        rig.Head.LocalRotation = Y(-twist) * X(-8f * flinch - lean * 0.5f);

        bool gunUp = (aiming || raised > 0f) && !lying;
        rig.HandR.LocalRotation = Quaternion.Identity;
        if (swing >= 0f)
        {
            // Raised high, then down across the body.
            float a = swing < 0.3f ? MathUtil.Lerp(0f, -160f, swing / 0.3f) : MathUtil.Lerp(-160f, -20f, (swing - 0.3f) / 0.7f);
            rig.ArmR.LocalRotation = X(a);
            rig.ForearmR.LocalRotation = X(-20f);
            rig.ArmL.LocalRotation = X(armL);
            rig.ForearmL.LocalRotation = X(-15f);
        }
        else if (gunUp)
        {
            // The spine and the head take a share of the aim's pitch, the arms the rest; the kick
            // throws the hands up and the shoulders back, and settles at the gun's own pace.
            var (_, pitch0) = AimAngles(rig, aimAt);
            float kick = KickDegrees(recoilKick) * recoil * recoil;
            rig.Torso.LocalRotation = flinchTurn * Y(twist * 0.3f) * X(lean * 0.5f - 0.3f * pitch0 - 0.3f * kick);
            var (yaw, pitch) = AimAngles(rig, aimAt);
            rig.Head.LocalRotation = X(-0.35f * pitch - 8f * flinch);
            HoldGun(rig, yaw, pitch + kick, gunInHand?.HoldReach ?? 1f);
        }
        else if (lying && dead)
        {
            // Limp arms that trail the fall.
            float limp = MathUtil.Clamp01(fall * 1.5f);
            rig.ArmL.LocalRotation = X(fallForward ? -30f * limp : 40f * limp) * Z(-18f * limp);
            rig.ArmR.LocalRotation = X(fallForward ? -30f * limp : 40f * limp) * Z(18f * limp);
            rig.ForearmL.LocalRotation = X(-25f * limp);
            rig.ForearmR.LocalRotation = X(-25f * limp);
        }
        else
        {
            rig.ArmL.LocalRotation = X(armL) * Z(-4f);
            rig.ArmR.LocalRotation = X(armR) * Z(4f);
            rig.ForearmL.LocalRotation = X(-10f - 30f * run);
            rig.ForearmR.LocalRotation = X(-10f - 30f * run);
        }
        if (flinch > 0f)
        {
            rig.ArmL.LocalRotation *= Z(-20f * flinch);
            rig.ArmR.LocalRotation *= Z(20f * flinch);
        }

        // The fall about the feet, eased in like a body going limp.
        float eased = fall * fall;
        rig.Body.LocalRotation = X((fallForward ? 90f : -90f) * eased);
        rig.Body.LocalPosition = new Vector3(0f, 0.12f * eased, 0f);
    }
}
