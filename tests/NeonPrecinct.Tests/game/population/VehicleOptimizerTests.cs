using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.Vehicles;
using NeonPrecinct.Platform.Physics;
using NeonPrecinct.Platform.Rendering;
using NeonPrecinct.Tests.Vehicles;
using NeonPrecinct.Vehicles;
using Xunit;

namespace NeonPrecinct.Tests.Population;

/// <summary>
/// A traffic car's optimiser, driven by what a camera sees: out of sight the car is switched off,
/// in sight again it drives on, and the player's own car is never switched off.
/// </summary>
public class VehicleOptimizerTests
{
    static (VehicleFixture F, GameObject Car, Transform Eye) CarBeforeACamera(VehicleStatus status)
    {
        var f = new VehicleFixture(400f);
        var eye = f.World.CreateObject("Camera");
        eye.Transform.Position = new Vector3(0f, 3f, -20f);
        eye.AddComponent<Camera>(c => c.FieldOfView = 60f);
        // The template as the traffic has it, optimiser and all.
        var car = f.World.Instantiate(f.Templates.Traffic("sedan")!, new Vector3(0f, 0f, 10f), Quaternion.Identity);
        car.GetComponent<TrafficAI>()!.status = status;
        f.Game.StepSeconds(0.5f);
        return (f, car, eye.Transform);
    }

    static void Look(VehicleFixture f, Transform eye, float yaw)
    {
        eye.Rotation = MathUtil.Euler(0f, yaw, 0f);
        f.Game.Step();
        f.Game.Step();
    }

    static (bool Traffic, bool Controller, bool Parts, bool Dynamic) State(GameObject car) => (
        car.GetComponent<TrafficAI>()!.Enabled,
        car.GetComponent<VehicleController>()!.Enabled,
        car.GetComponent<CarComponents>()!.Enabled,
        !car.GetComponent<Rigidbody>()!.IsKinematic);

    [Fact]
    public void Traffic_out_of_sight_is_switched_off_and_in_sight_again_drives_on()
    {
        var (f, car, eye) = CarBeforeACamera(VehicleStatus.TrafficDriven);
        var optimizer = car.GetComponentInChildren<NeonPrecinct.Population.VehicleOptimizer>()!;
        Assert.NotNull(optimizer);
        Assert.Equal((true, true, true, true), State(car));
        Look(f, eye, 180f);
        Assert.Equal((false, false, false, false), State(car));
        Look(f, eye, 0f);
        Assert.Equal((true, true, true, true), State(car));
        // And again: switching back on is not a one-off.
        Look(f, eye, 180f);
        Look(f, eye, 0f);
        Assert.Equal((true, true, true, true), State(car));
    }

    [Fact]
    public void The_players_own_car_is_never_switched_off_when_the_camera_turns_away()
    {
        var (f, car, eye) = CarBeforeACamera(VehicleStatus.PlayerDriven);
        var body = car.GetComponent<Rigidbody>()!;
        body.Velocity = new Vector3(0f, 0f, 12f);
        eye.Rotation = MathUtil.Euler(0f, 180f, 0f);
        // Checked after the very frame the car left the view, before anything could wake it again.
        f.Game.Step();
        Assert.True(State(car).Dynamic, "the player's car was held");
        Assert.Equal((true, true), (State(car).Controller, State(car).Parts));
        Assert.True(body.Velocity.Z > 6f, $"the player's car lost its speed: {body.Velocity}");
        f.Game.StepSeconds(1f);
        Assert.Equal((true, true, true), (State(car).Controller, State(car).Parts, State(car).Dynamic));
    }
}
