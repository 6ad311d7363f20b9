using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Physics;

namespace NeonPrecinct.Platform.Kits.Vehicles;

/// <summary>
/// A motorbike on two ray-cast wheels. A balance aid holds it upright when ridden straight and
/// leans it into turns as far as the speed and the turn ask; a crash (into a wall, a post or
/// another vehicle, or a vehicle's hit) switches the aid off and the bike falls.
/// </summary>
public sealed class BikeController : VehicleController
{
    public Transform? frontWheel;
    public Transform? backWheel;
    /// <summary>How hard the aid pulls towards the wanted lean, and how it damps the roll.</summary>
    public float balanceStrength = 60f;
    public float balanceDamping = 12f;
    public float maxLean = 35f;
    /// <summary>Speed of a crash (into a wall or a post, or a vehicle's hit) across the contact that knocks the bike over.</summary>
    public float fallSpeed = 6f;

    public bool HasFallen { get; private set; }
    /// <summary>Lean right now, degrees; positive to the right.</summary>
    public float Lean { get; private set; }

    protected override WheelState[] BuildWheels()
    {
        var f = frontWheel?.LocalPosition ?? new Vector3(0f, wheelRadius, 0.75f);
        var b = backWheel?.LocalPosition ?? new Vector3(0f, wheelRadius, -0.75f);
        var lift = new Vector3(0f, suspensionDistance * 0.5f, 0f);
        return
        [
            new WheelState { Visual = frontWheel, Mount = f + lift, Steered = true, Driven = false, Rear = false, Side = 0 },
            new WheelState { Visual = backWheel, Mount = b + lift, Steered = false, Driven = true, Rear = true, Side = 0 },
        ];
    }

    /// <summary>
    /// A bike's tyres are round in section: at any lean they meet the road straight below the
    /// wheel, so the ground holds it up under its middle. Along the leaning body's own axis the
    /// contact would swing out to the high side, and the springs there push it further over the
    /// more it leans. Fallen, it lies on its side like any body.
    /// </summary>
    protected override Vector3 WheelRay(Vector3 up) => HasFallen ? -up : -Vector3.UnitY;

    /// <summary>Knocks the bike over: the balance aid lets go.</summary>
    public void Fall(Vector3 push)
    {
        if (HasFallen) return;
        HasFallen = true;
        if (body == null || body.IsKinematic) return;
        var axis = Vector3.Cross(Vector3.UnitY, push.LengthSquared() > 1e-6f ? Vector3.Normalize(push) : Transform.Right);
        body.AddTorque(axis * 6f, ForceMode.VelocityChange);
    }

    /// <summary>Stands a fallen bike up again (a respawned or reset bike).</summary>
    public void StandUp() => HasFallen = false;

    /// <summary>Back on its wheels, and balanced again.</summary>
    public override void SetUpright()
    {
        base.SetUpright();
        StandUp();
    }

    protected override void AfterWheels(float dt)
    {
        if (body == null) return;
        var t = Transform;
        var fwd = t.Forward;
        var right = t.Right;
        float roll = MathF.Asin(Math.Clamp(-right.Y, -1f, 1f)) * MathUtil.Rad2Deg;
        Lean = roll;
        if (HasFallen) return;
        // Lean that balances the turn: tan(lean) = v·yaw rate / g.
        float yawRate = Vector3.Dot(body.AngularVelocity, Vector3.UnitY);
        float v = ForwardSpeed;
        float want = MathF.Atan(v * yawRate / 9.81f) * MathUtil.Rad2Deg;
        want = Math.Clamp(want, -maxLean, maxLean);
        // Turning about the forward axis leans the bike left, so the roll grows the other way.
        float rollRate = -Vector3.Dot(body.AngularVelocity, fwd) * MathUtil.Rad2Deg;
        float err = want - roll;
        // Angular acceleration about the forward axis, independent of the bike's inertia.
        float acc = (err * balanceStrength - rollRate * balanceDamping) * MathUtil.Deg2Rad;
        body.AddTorque(-fwd * acc, ForceMode.Acceleration);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        base.OnCollisionEnter(collision);
        if (collision.Collider is not Collider other) return;
        // People and other walkers (kinematic bodies) are ridden over, not fallen over.
        if (other.AttachedRigidbody is { IsKinematic: true }) return;
        // A crash: a wall, a post or a vehicle met head on. Brushing along one is not.
        float impact = MathF.Abs(Vector3.Dot(collision.RelativeVelocity, collision.Normal));
        if (impact > fallSpeed) Fall(-collision.RelativeVelocity);
    }
}
