using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Platform.Physics;

namespace NeonPrecinct.Platform.Kits.Vehicles;

/// <summary>Who has a vehicle: empty and off, empty with the engine running, traffic, the player.</summary>
public enum VehicleStatus { EmptyOff = 0, EmptyRunning = 1, TrafficDriven = 2, PlayerDriven = 3 }

/// <summary>Which side of the way nodes a traffic vehicle keeps to.</summary>
public enum LaneSide { Centre = 1, Right = 2, Left = 3 }

/// <summary>What the driver (the player or the traffic AI) asks of a vehicle this step.</summary>
public struct VehicleInput
{
    /// <summary>0..1.</summary>
    public float Throttle;
    /// <summary>0..1: brakes while rolling forward, reverses once stopped.</summary>
    public float Brake;
    /// <summary>-1 (left) .. 1 (right).</summary>
    public float Steer;
    public bool Handbrake;
    public bool Boost;
}

/// <summary>One ray-cast wheel: where it hangs, what it touches, how it turns.</summary>
public struct WheelState
{
    public Transform? Visual;
    /// <summary>Top of the suspension in the body's local space.</summary>
    public Vector3 Mount;
    public bool Steered, Driven, Rear;
    /// <summary>-1 left, +1 right, 0 centre line (a bike).</summary>
    public int Side;
    public bool Grounded;
    /// <summary>How far the spring is pushed in, world units.</summary>
    public float Compression;
    public float LastCompression;
    public float Load;
    public Vector3 ContactPoint, ContactNormal;
    public float SpinDegrees;
    public bool Sliding;
}

/// <summary>
/// The driving part shared by cars and bikes: a rigid body carried by ray-cast wheels on springs,
/// tyres that grip along and across up to their friction, an engine with a torque curve and an
/// automatic gearbox, brakes, a boost with its own power, speed-narrowed steering, and ramming.
/// Lifecycle: reads its wheels on Awake, sizes springs and gears on Start, drives in FixedUpdate
/// from <see cref="Input"/>, which its driver writes every frame.
/// </summary>
public abstract class VehicleController : Behaviour
{
    /// <summary>Watts per unit of engine power.</summary>
    public const float PowerScale = 60f;
    /// <summary>Ramming deals nothing at or below this speed.</summary>
    public const float RamSpeedThreshold = 3f;
    public const float RamForce = 3000f;

    // ---- the values the game reads and writes ----
    public bool isPolice;
    public float ramDamageFactor = 5f;
    public float enginePower = 1000f;
    public float shiftPower = 200f;
    public bool powerUpgraded;
    public bool damageUpgraded;

    // ---- driving settings ----
    public float wheelRadius = 0.36f;
    public float suspensionDistance = 0.3f;
    /// <summary>Spring and damper per wheel; 0 sizes them from the mass (about 1.6 Hz, lightly damped).</summary>
    public float springStrength;
    public float damperStrength;
    /// <summary>Tyre friction coefficient along and across.</summary>
    public float grip = 1.35f;
    /// <summary>Share of the sideways slip a tyre takes out per step before its grip runs out.</summary>
    public float sideStiffness = 0.5f;
    /// <summary>Total brake force as a deceleration, units per second squared.</summary>
    public float brakeDeceleration = 9f;
    /// <summary>Air drag: force = this × speed².</summary>
    public float dragCoefficient = 0.9f;
    public float rollingResistance = 6f;
    /// <summary>Steering lock at a standstill and at <see cref="steerFadeSpeed"/> and above, degrees.</summary>
    public float maxSteerAngle = 34f;
    public float highSpeedSteerAngle = 8f;
    public float steerFadeSpeed = 32f;
    /// <summary>Degrees per second the front wheels turn towards the asked lock.</summary>
    public float steerSpeed = 160f;
    public float maxReverseSpeed = 8f;
    /// <summary>Grip of the rear tyres across while the handbrake is on.</summary>
    public float handbrakeGripFactor = 0.45f;
    /// <summary>Forward gear ratios, first to top, relative to the top gear; the top gear is sized from power and drag.</summary>
    public float[] gearSteps = [4.4f, 3f, 2.2f, 1.65f, 1.25f, 1f];
    public float redlineRpm = 6500f;
    public float idleRpm = 900f;
    /// <summary>Layers the wheels stand on (static colliders only).</summary>
    public int groundLayers = LayerMask.GetMask("Default", "Ground", "Buildings");
    /// <summary>Relative speed above which a collision is a crash (the crash sound).</summary>
    public float crashSpeed = 5f;

    public VehicleInput Input;

    protected Rigidbody? body;
    protected WheelState[] wheels = Array.Empty<WheelState>();
    float steerAngle;
    float[] gearRatios = Array.Empty<float>();
    int gear;
    float shiftTimer;
    float torquePeak;
    Vector3 stepVelocity;
    float restTime;
    /// <summary>The body's velocity going into this physics step, before a contact took speed away.</summary>
    public Vector3 ImpactVelocity => stepVelocity;
    bool reversing;
    // Enemies run down are passed through for a moment, so the car does not stop dead on them.
    readonly (Collider Own, Collider Other, double Until)[] passThrough = new (Collider, Collider, double)[8];

    public Rigidbody? Body => body;
    public float Speed => body?.Velocity.Length() ?? 0f;
    /// <summary>Speed along the vehicle's forward axis; negative when reversing.</summary>
    public float ForwardSpeed => body == null ? 0f : Vector3.Dot(body.Velocity, Transform.Forward);
    /// <summary>0 at idle to 1 at the red line: the engine sound follows it.</summary>
    public float EngineRpm01 { get; private set; }
    public int Gear => reversing ? -1 : gear + 1;
    public float SteerAngle => steerAngle;
    public bool IsSliding { get; private set; }
    public bool IsGrounded { get; private set; }
    public bool IsBraking { get; private set; }
    public ReadOnlySpan<WheelState> Wheels => wheels;
    /// <summary>The power the engine gives now: boost adds the shift power.</summary>
    public float CurrentPower => enginePower + (Input.Boost ? shiftPower : 0f);
    /// <summary>A collision harder than <see cref="crashSpeed"/>: the relative speed.</summary>
    public event Action<float>? Crashed;
    /// <summary>An enemy was run down: the damage dealt.</summary>
    public event Action<GameObject, float>? Rammed;

    /// <summary>The wheels of this vehicle, read once on Awake.</summary>
    protected abstract WheelState[] BuildWheels();

    protected override void Awake()
    {
        body = GetComponent<Rigidbody>();
        wheels = BuildWheels();
    }

    protected override void Start()
    {
        if (body == null) return;
        float share = body.Mass / Math.Max(1, wheels.Length);
        if (springStrength <= 0f) springStrength = share * MathF.Pow(MathF.Tau * 1.6f, 2f);
        if (damperStrength <= 0f) damperStrength = 2f * 0.45f * MathF.Sqrt(springStrength * share);
        SizeGears();
    }

    /// <summary>
    /// The top gear puts the engine near its best power (nine tenths of the red line) at the speed
    /// where the base power meets the drag, so the top speed comes from power and drag, not from the limiter.
    /// </summary>
    void SizeGears()
    {
        float p = MathF.Max(enginePower, 1f) * PowerScale;
        float vDesign = MathF.Cbrt(p / MathF.Max(dragCoefficient, 1e-3f));
        float wheelOmega = vDesign / wheelRadius;
        float engineOmega = 0.9f * redlineRpm * MathF.Tau / 60f;
        float top = engineOmega / wheelOmega;
        gearRatios = new float[gearSteps.Length];
        for (int i = 0; i < gearSteps.Length; i++) gearRatios[i] = gearSteps[i] * top;
        // The curve's best power (0.78 of its peak torque at about 0.9 of the red line) is the engine power.
        torquePeak = p / (0.78f * redlineRpm * MathF.Tau / 60f);
        gear = 0;
    }

    /// <summary>Torque of the engine over the rev range, 0..1 of its peak, with a limiter past the red line.</summary>
    public static float TorqueCurve(float rpm01)
    {
        if (rpm01 >= 1.04f) return 0f;
        float x = Math.Clamp(rpm01, 0f, 1f);
        return 1f - 1.1f * (x - 0.55f) * (x - 0.55f);
    }

    /// <summary>Once per vehicle: raises engine and shift power by a percentage.</summary>
    public void UpgradePower(float percentage)
    {
        if (powerUpgraded) return;
        powerUpgraded = true;
        float k = percentage / 100f;
        enginePower += k * enginePower;
        shiftPower += k * shiftPower;
        // Drive force follows the new power through the same gears; torque scales with it.
        if (gearRatios.Length > 0) torquePeak = MathF.Max(enginePower, 1f) * PowerScale / (0.78f * redlineRpm * MathF.Tau / 60f);
    }

    /// <summary>Once per vehicle: raises the ram damage factor by a percentage.</summary>
    public void UpgradeDamage(float percentage)
    {
        if (damageUpgraded) return;
        damageUpgraded = true;
        ramDamageFactor += percentage / 100f * ramDamageFactor;
    }

    protected override void FixedUpdate() => Simulate();

    /// <summary>One physics step of driving: springs, tyres, engine, drag. The physics world integrates after.</summary>
    public void Simulate()
    {
        if (body == null || body.IsKinematic || !Enabled) return;
        stepVelocity = body.Velocity;
        ExpirePassThrough();
        bool idle = Input.Throttle <= 0f && Input.Brake <= 0f && Input.Steer == 0f;
        // A parked vehicle at rest sleeps; springs pushing every step would keep it awake.
        if (body.IsSleeping && idle) return;
        float dt = GameClock.FixedStep;
        // Standing idle and still for a second, it goes to sleep: its springs alone would keep it
        // awake for good, and a street of parked cars would step its wheels every frame. A knock
        // or the driver's input wakes it.
        if (idle && IsGrounded && body.Velocity.LengthSquared() < 0.0025f && body.AngularVelocity.LengthSquared() < 0.0025f)
        {
            restTime += dt;
            if (restTime > 1f) { restTime = 0f; body.Sleep(); return; }
        }
        else restTime = 0f;
        UpdateSteering(dt);
        float driveForce = DriveForce(dt, out bool braking);
        IsBraking = braking;
        ApplyWheels(dt, driveForce, braking);
        var v = body.Velocity;
        body.AddForce(-v * v.Length() * dragCoefficient);
        AfterWheels(dt);
    }

    /// <summary>On its side or roof, or resting off its wheels on something (another car, a post): it cannot drive on as it lies.</summary>
    public bool IsUpset => Transform.Up.Y < 0.6f || (!IsGrounded && Speed < 1f);

    /// <summary>
    /// Sets the vehicle back on its wheels where it lies: upright on the ground under it, facing
    /// the way its nose pointed, at rest.
    /// </summary>
    public virtual void SetUpright()
    {
        if (body == null || body.IsKinematic) return;
        var t = Transform;
        var heading = MathUtil.Flat(t.Forward);
        // Stood on its nose or tail: the roof says which way it faced.
        if (heading.LengthSquared() < 0.01f) heading = MathUtil.Flat(t.Up * -MathF.Sign(t.Forward.Y));
        if (heading.LengthSquared() < 1e-6f) heading = Vector3.UnitZ;
        var com = body.WorldCenterOfMass;
        var at = new Vector3(com.X, t.Position.Y, com.Z);
        if (World.System<PhysicsWorld>().RaycastStatic(com + Vector3.UnitY, -Vector3.UnitY, 6f, groundLayers, out var ground)) at.Y = ground.Point.Y;
        body.Teleport(at + new Vector3(0f, 0.05f, 0f), MathUtil.LookRotation(Vector3.Normalize(heading), Vector3.UnitY));
        restTime = 0f;
    }

    /// <summary>Cars add anti-roll, bikes their balance.</summary>
    protected virtual void AfterWheels(float dt) { }

    /// <summary>The way a wheel's spring looks for the ground: down the body's own up axis.</summary>
    protected virtual Vector3 WheelRay(Vector3 up) => -up;

    void UpdateSteering(float dt)
    {
        float speed = MathF.Abs(ForwardSpeed);
        float fade = Math.Clamp(speed / MathF.Max(steerFadeSpeed, 1f), 0f, 1f);
        float lockAngle = maxSteerAngle + (highSpeedSteerAngle - maxSteerAngle) * fade;
        float target = Math.Clamp(Input.Steer, -1f, 1f) * lockAngle;
        float step = steerSpeed * dt;
        steerAngle += Math.Clamp(target - steerAngle, -step, step);
    }

    /// <summary>Force at the driven wheels from the engine through the gearbox, or 0 while braking.</summary>
    float DriveForce(float dt, out bool braking)
    {
        braking = false;
        float vf = ForwardSpeed;
        float throttle = Math.Clamp(Input.Throttle, 0f, 1f);
        float brake = Math.Clamp(Input.Brake, 0f, 1f);
        if (reversing)
        {
            if (throttle > 0f || brake <= 0f) reversing = vf < -1f && brake > 0f;
        }
        else if (brake > 0f && vf < 1f && throttle <= 0f) reversing = true;

        if (reversing)
        {
            if (throttle > 0f && vf < -0.5f) { braking = true; return 0f; }
            if (vf < -maxReverseSpeed) return 0f;
            EngineRpm01 = Rpm01(MathF.Abs(vf), gearRatios.Length > 0 ? gearRatios[0] : 1f);
            return -brake * torquePeak * TorqueCurve(EngineRpm01) * (gearRatios.Length > 0 ? gearRatios[0] : 1f) / wheelRadius;
        }
        if (brake > 0f && vf > 0.5f) braking = true;

        // The automatic box: up near the red line, down when the revs sag.
        if (shiftTimer > 0f) shiftTimer -= dt;
        float rpm = Rpm01(MathF.Max(vf, 0f), gearRatios.Length > 0 ? gearRatios[gear] : 1f);
        if (shiftTimer <= 0f && gearRatios.Length > 0)
        {
            if (rpm > 0.92f && gear < gearRatios.Length - 1) { gear++; shiftTimer = 0.2f; }
            else if (gear > 0 && Rpm01(MathF.Max(vf, 0f), gearRatios[gear - 1]) < 0.8f && rpm < 0.45f) { gear--; shiftTimer = 0.2f; }
        }
        rpm = Rpm01(MathF.Max(vf, 0f), gearRatios.Length > 0 ? gearRatios[gear] : 1f);
        EngineRpm01 = MathF.Max(rpm, throttle * 0.25f);
        if (braking || throttle <= 0f || shiftTimer > 0.1f) return 0f;
        float power = CurrentPower / MathF.Max(enginePower, 1f);
        float ratio = gearRatios.Length > 0 ? gearRatios[gear] : 1f;
        return throttle * power * torquePeak * TorqueCurve(rpm) * ratio / wheelRadius;
    }

    float Rpm01(float speed, float ratio)
    {
        float rpm = speed / wheelRadius * ratio * 60f / MathF.Tau;
        float idle = idleRpm / redlineRpm;
        return MathF.Max(rpm / redlineRpm, idle);
    }

    void ApplyWheels(float dt, float driveForce, bool braking)
    {
        var b = body!;
        var t = Transform;
        var up = t.Up;
        int driven = 0;
        for (int i = 0; i < wheels.Length; i++) if (wheels[i].Driven) driven++;
        float share = b.Mass / Math.Max(1, wheels.Length);
        float brakePerWheel = brakeDeceleration * b.Mass / Math.Max(1, wheels.Length) * Math.Clamp(Input.Brake, 0f, 1f);
        bool anyGrounded = false, anySliding = false;
        var physics = World.System<PhysicsWorld>();
        var rot = t.Rotation;
        var steerRot = Quaternion.CreateFromAxisAngle(up, steerAngle * MathUtil.Deg2Rad);
        var com = b.WorldCenterOfMass;
        for (int i = 0; i < wheels.Length; i++)
        {
            ref var w = ref wheels[i];
            var origin = t.TransformPoint(w.Mount);
            float reach = suspensionDistance + wheelRadius;
            w.LastCompression = w.Compression;
            if (!physics.RaycastStatic(origin, WheelRay(up), reach, groundLayers, out var hit))
            {
                w.Grounded = false;
                w.Compression = 0f;
                w.Load = 0f;
                w.Sliding = false;
                continue;
            }
            anyGrounded = true;
            w.Grounded = true;
            w.Compression = MathF.Max(0f, reach - hit.Distance);
            w.ContactPoint = hit.Point;
            w.ContactNormal = hit.Normal;
            float compressionSpeed = (w.Compression - w.LastCompression) / dt;
            float spring = springStrength * w.Compression + damperStrength * compressionSpeed;
            spring = MathF.Max(spring, 0f);
            w.Load = spring;
            // The ground pushes back along its normal: a leaning body tips over its contact patch.
            b.AddForceAtPosition(hit.Normal * spring, hit.Point);

            // The tyre's own axes on the ground.
            var fwd = Vector3.Transform(Vector3.UnitZ, rot);
            if (w.Steered) fwd = Vector3.Transform(fwd, steerRot);
            fwd -= hit.Normal * Vector3.Dot(fwd, hit.Normal);
            float fl = fwd.Length();
            if (fl < 1e-4f) continue;
            fwd /= fl;
            var side = Vector3.Cross(hit.Normal, fwd);
            var pv = b.GetPointVelocity(hit.Point);
            float vLong = Vector3.Dot(pv, fwd);
            float vLat = Vector3.Dot(pv, side);

            float limit = grip * spring;
            float latGrip = 1f;
            float fLong = 0f;
            if (Input.Handbrake && w.Rear)
            {
                // Locked rear wheels: they slide along and hold less across.
                latGrip = handbrakeGripFactor;
                fLong = -MathF.Sign(vLong) * MathF.Min(limit * 0.8f, MathF.Abs(vLong) * share / dt);
            }
            else
            {
                if (w.Driven && driven > 0) fLong += driveForce / driven;
                if (braking) fLong -= MathF.Sign(vLong) * MathF.Min(brakePerWheel, MathF.Abs(vLong) * share / dt);
                fLong -= vLong * rollingResistance / Math.Max(1, wheels.Length);
            }
            float fLat = -vLat * share / dt * sideStiffness;
            float latLimit = limit * latGrip;
            w.Sliding = false;
            if (MathF.Abs(fLat) > latLimit) { fLat = MathF.CopySign(latLimit, fLat); w.Sliding = MathF.Abs(vLat) > 1.5f; }
            // Friction circle: along and across share one grip.
            float total = MathF.Sqrt(fLong * fLong + fLat * fLat);
            if (total > limit && total > 0f)
            {
                float k = limit / total;
                fLong *= k;
                fLat *= k;
                if (MathF.Abs(vLat) > 1.5f) w.Sliding = true;
            }
            if (w.Sliding) anySliding = true;
            // Tyre forces act at the height of the centre of mass: they steer and drive the body
            // without the roll and pitch a contact patch far below it would give a box on springs.
            var at = hit.Point + up * Vector3.Dot(com - hit.Point, up);
            b.AddForceAtPosition(fwd * fLong + side * fLat, at);
            w.SpinDegrees = (w.SpinDegrees + vLong / wheelRadius * dt * MathUtil.Rad2Deg) % 360f;
        }
        IsGrounded = anyGrounded;
        IsSliding = anySliding;
    }

    /// <summary>The marks and smoke this vehicle's sliding tyres leave.</summary>
    public readonly TyreMarks tyreMarks = new();

    protected override void LateUpdate()
    {
        tyreMarks.Update(this, World, World.Clock.DeltaTime);
        // Wheels follow their springs and turn with the road.
        for (int i = 0; i < wheels.Length; i++)
        {
            ref var w = ref wheels[i];
            if (w.Visual == null) continue;
            float drop = suspensionDistance + wheelRadius - (w.Grounded ? w.Compression : 0f);
            w.Visual.LocalPosition = w.Mount - new Vector3(0f, drop - wheelRadius, 0f);
            var steer = w.Steered ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, steerAngle * MathUtil.Deg2Rad) : Quaternion.Identity;
            w.Visual.LocalRotation = steer * Quaternion.CreateFromAxisAngle(Vector3.UnitX, w.SpinDegrees * MathUtil.Deg2Rad);
        }
    }

    // ---- collisions: crashes and ramming ----

    protected override void OnCollisionEnter(Collision collision)
    {
        float relative = collision.RelativeVelocity.Length();
        if (relative > crashSpeed) Crashed?.Invoke(relative);
        if (collision.Collider is not Collider other) return;
        var root = other.Transform.Root.GameObject;
        if (!root.CompareTag("Enemy")) return;
        // The speed the vehicle had going into this step, before the contact took it away.
        float speed = stepVelocity.Length();
        if (speed <= RamSpeedThreshold) return;
        var health = root.GetComponent<CharacterHealth>();
        if (health == null) return;
        float damage = speed * ramDamageFactor;
        health.TakeDown(damage, collision.Point, stepVelocity / speed * RamForce, GameObject, other.GameObject);
        Rammed?.Invoke(root, damage);
        // The body carries on over the one it ran down instead of stopping as on a post.
        if (body != null && !body.IsKinematic)
        {
            body.Velocity = stepVelocity * 0.85f;
            PassThrough(other);
        }
    }

    void PassThrough(Collider other)
    {
        var own = GetComponent<Collider>() ?? GetComponentInChildren<Collider>();
        if (own == null) return;
        var physics = World.System<PhysicsWorld>();
        foreach (var c in GetComponentsInChildren<Collider>())
            if (!c.IsTrigger) physics.IgnoreCollision(c, other, true);
        for (int i = 0; i < passThrough.Length; i++)
        {
            if (passThrough[i].Own != null) continue;
            passThrough[i] = (own, other, World.Clock.GameTime + 1.0);
            return;
        }
    }

    void ExpirePassThrough()
    {
        for (int i = 0; i < passThrough.Length; i++)
        {
            ref var p = ref passThrough[i];
            if (p.Own == null || World.Clock.GameTime < p.Until) continue;
            var physics = World.System<PhysicsWorld>();
            foreach (var c in GetComponentsInChildren<Collider>())
                if (!c.IsTrigger && !p.Other.IsDestroyed) physics.IgnoreCollision(c, p.Other, false);
            p = default;
        }
    }
}
