using System.Numerics;
using NeonPrecinct.Platform.Core;

namespace NeonPrecinct.Platform.Kits.Vehicles;

/// <summary>The four wheel objects of a car, as its template places them.</summary>
public sealed class CarWheels
{
    public Transform? frontRight;
    public Transform? frontLeft;
    public Transform? backRight;
    public Transform? backLeft;
}

public enum DriveLayout { RearWheels, FrontWheels, AllWheels }

/// <summary>
/// A car on four ray-cast wheels: front wheels steer, the layout says which wheels drive, and a
/// light anti-roll bar on each axle keeps it flat over kerbs and through fast corners.
/// </summary>
public sealed class CarController : VehicleController
{
    public CarWheels wheelSetup = new();
    public DriveLayout driveLayout = DriveLayout.RearWheels;
    /// <summary>Anti-roll force per unit of difference in spring travel across an axle, as a share of the spring.</summary>
    public float antiRoll = 0.6f;

    protected override WheelState[] BuildWheels()
    {
        var set = wheelSetup;
        bool frontDriven = driveLayout != DriveLayout.RearWheels, rearDriven = driveLayout != DriveLayout.FrontWheels;
        return
        [
            Wheel(set.frontRight, steered: true, driven: frontDriven, rear: false, side: 1),
            Wheel(set.frontLeft, steered: true, driven: frontDriven, rear: false, side: -1),
            Wheel(set.backRight, steered: false, driven: rearDriven, rear: true, side: 1),
            Wheel(set.backLeft, steered: false, driven: rearDriven, rear: true, side: -1),
        ];
    }

    WheelState Wheel(Transform? visual, bool steered, bool driven, bool rear, int side)
    {
        // The template puts each wheel where it sits at rest; the spring's top is above it.
        var at = visual?.LocalPosition ?? new Vector3(side * 0.8f, wheelRadius, rear ? -1.3f : 1.3f);
        return new WheelState
        {
            Visual = visual, Mount = at + new Vector3(0f, suspensionDistance * 0.5f, 0f),
            Steered = steered, Driven = driven, Rear = rear, Side = side,
        };
    }

    protected override void AfterWheels(float dt)
    {
        if (body == null || wheels.Length < 4) return;
        AntiRoll(0, 1);
        AntiRoll(2, 3);
    }

    void AntiRoll(int right, int left)
    {
        ref var r = ref wheels[right];
        ref var l = ref wheels[left];
        if (!r.Grounded && !l.Grounded) return;
        // The bar lifts the body over the wheel pushed in further and pulls it down over the
        // other, against the roll (a wheel in the air counts as hanging free, pushed in not at all).
        float force = (r.Compression - l.Compression) * springStrength * antiRoll;
        var up = Transform.Up;
        if (r.Grounded) body!.AddForceAtPosition(up * force, r.ContactPoint);
        if (l.Grounded) body!.AddForceAtPosition(up * -force, l.ContactPoint);
    }
}
