using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Physics;

namespace NeonPrecinct.Platform.Kits.Vehicles;

/// <summary>
/// A motorbike on two ray-cast wheels. A balance aid holds it upright when ridden straight and
/// leans it into turns as far as the speed and the turn ask; a hard knock from another vehicle
/// switches the aid off and the bike falls.
/// </summary>
public sealed class BikeController : VehicleController
{
    public Transform? frontWheel;
    public Transform? backWheel;
    /// <summary>How hard the aid pulls towards the wanted lean, and how it damps the roll.</summary>
    public float balanceStrength = 60f;
    public float balanceDamping = 12f;
    public float maxLean = 35f;
    /// <summary>Relative speed of a hit by another body that knocks the bike over.</summary>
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
        if (collision.Collider is not Collider other || other.AttachedRigidbody == null) return;
        if (other.AttachedRigidbody.IsKinematic) return;
        if (collision.RelativeVelocity.Length() > fallSpeed) Fall(-collision.RelativeVelocity);
    }
}
