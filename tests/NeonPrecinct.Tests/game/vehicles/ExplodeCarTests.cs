/*
 * Follows a vehicle from damage to wreck and removal in a VehicleFixture world. Health changes or
 * a raised death event trigger ExplodeCar; the tests then look at the steam, the detached wheels
 * and driver, and the replacement requested from the traffic manager. References to wheels and
 * driver are taken before the death, because the wreck detaches them from the car. Later steps of
 * game time check that the car and its loose parts are destroyed.
 */
using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Platform.Kits.Vehicles;
using NeonPrecinct.Platform.Physics;
using NeonPrecinct.Platform.Rendering;
using NeonPrecinct.Vehicles;
using Xunit;

namespace NeonPrecinct.Tests.Vehicles;

/// <summary>A vehicle's steam, its wreck, the wheels flying off, and its replacement.</summary>
public class ExplodeCarTests
{
    /// <summary>
    /// The limit is strict: with a maximum of 100, exactly 50 shows no steam, while 49.9 does.
    /// </summary>
    [Theory]
    [InlineData(40f, true)]
    [InlineData(50f, false)]
    [InlineData(49.9f, true)]
    public void Steam_shows_below_half_health(float health, bool steam)
    {
        var f = new VehicleFixture();
        var car = f.Spawn("sedan", Vector3.Zero);
        var h = car.GetComponent<CharacterHealth>()!;
        h.MaxHealth = 100f;
        f.Game.Step(2);
        h.SetHealth(health);
        Assert.Equal(steam, car.GetComponent<ExplodeCar>()!.steamFX!.ActiveSelf);
    }

    [Fact]
    public void A_parked_car_wrecks_throws_its_wheels_is_gone_after_5_s_and_a_replacement_is_asked_for()
    {
        var f = new VehicleFixture();
        f.Manager.vehicleTemplates = f.Templates.TrafficTemplates;
        f.Manager.currentVehicles = 1;
        // A street away from here for the replacement to start on.
        f.Road(new Vector3(100f, 0f, 0f), new Vector3(100f, 0f, 8f), new Vector3(100f, 0f, 16f), new Vector3(100f, 0f, 24f));
        var car = f.Spawn("taxi", Vector3.Zero);
        car.GetComponent<TrafficAI>()!.status = VehicleStatus.EmptyOff;
        var controller = car.GetComponent<CarController>()!;
        var wheel = controller.wheelSetup.frontRight!.GameObject;
        var left = controller.wheelSetup.frontLeft!.GameObject;
        f.Game.Step(20);
        car.GetComponent<CharacterHealth>()!.Damage(10000f, car.Transform.Position, Vector3.Zero, null, car);
        f.Game.Step();
        var wreck = car.GetComponent<ExplodeCar>()!;
        Assert.True(wreck.exploded);
        Assert.False(controller.Enabled);
        Assert.False(car.GetComponent<CarComponents>()!.handleTrigger!.GameObject.ActiveSelf);
        Assert.Same(wreck.burnedMaterial, wreck.bodyRenderer!.Material);
        Assert.All(car.GetComponentsInChildren<Light>(true), l => Assert.False(l.Enabled));
        // The wheels fly off to their own sides, each with its own body.
        Assert.Null(wheel.Transform.Parent);
        // Half a second lets the thrown wheels move; their velocity is then projected on the car's
        // right axis, so the front right wheel must be positive and the front left negative.
        f.Game.StepSeconds(0.5f);
        var right = car.Transform.Right;
        Assert.True(Vector3.Dot(wheel.GetComponent<Rigidbody>()!.Velocity, right) > 2f);
        Assert.True(Vector3.Dot(left.GetComponent<Rigidbody>()!.Velocity, right) < -2f);
        // A replacement drives off elsewhere; the count stays as it was.
        Assert.Equal(1, f.Manager.VehiclesRequested);
        Assert.Equal(1, f.Manager.currentVehicles);
        Assert.Contains(f.World.FindObjectsOfType<TrafficAI>(), a => a.status == VehicleStatus.TrafficDriven);

        // With the earlier frame and half second, this is about 4.8 s after the damage, and the
        // next step brings it to about 5.2 s, so the two checks bracket the 5 s removal.
        f.Game.StepSeconds(4.3f);
        Assert.False(car.IsDestroyed);
        f.Game.StepSeconds(0.4f);
        Assert.True(car.IsDestroyed);
        Assert.True(wheel.IsDestroyed);
    }

    /// <summary>
    /// Raises the death event directly, with no frame between the two calls, so the second must
    /// already find the car wrecked; otherwise two replacements would be requested.
    /// </summary>
    [Fact]
    public void Two_deaths_in_one_frame_wreck_the_car_once()
    {
        var f = new VehicleFixture();
        var car = f.Spawn("sedan", Vector3.Zero);
        f.Game.Step(2);
        ObjectEvents.ExecuteEvent(car, CharacterEventNames.Death);
        ObjectEvents.ExecuteEvent(car, CharacterEventNames.Death);
        Assert.Equal(1, f.Manager.VehiclesRequested);
    }

    [Fact]
    public void A_wheel_that_had_a_body_already_is_detached_and_destroyed_but_not_pushed()
    {
        var f = new VehicleFixture();
        var car = f.Spawn("sedan", Vector3.Zero);
        var wheel = car.GetComponent<CarController>()!.wheelSetup.backLeft!.GameObject;
        // The body is added before the death and has gravity off, so any speed it gained would
        // have to come from something other than falling.
        var own = wheel.AddComponent<Rigidbody>(b => { b.UseGravity = false; b.Mass = 20f; });
        f.Game.Step(2);
        car.GetComponent<CharacterHealth>()!.InstantDeath();
        f.Game.Step(10);
        Assert.Null(wheel.Transform.Parent);
        Assert.True(own.Velocity.Length() < 0.5f);
        f.Game.StepSeconds(5.1f);
        Assert.True(wheel.IsDestroyed);
    }

    /// <summary>
    /// No frame is stepped between the death and the first checks, so the driver must be released
    /// within the InstantDeath call itself.
    /// </summary>
    [Fact]
    public void A_traffic_car_wreck_throws_its_driver_out()
    {
        var f = new VehicleFixture();
        var car = f.Spawn("sedan", Vector3.Zero, traffic: true);
        car.GetComponent<TrafficAI>()!.status = VehicleStatus.TrafficDriven;
        var parts = car.GetComponent<CarComponents>()!;
        var driver = parts.driver!;
        f.Game.Step(2);
        car.GetComponent<CharacterHealth>()!.InstantDeath();
        Assert.Null(parts.driver);
        Assert.Null(driver.Parent);
        // The driver is expected at the handle trigger's position, within 0.01, rather than at the
        // seat.
        Assert.True(Vector3.Distance(driver.Position, parts.handleTrigger!.Position) < 0.01f);
        // A kinematic body would ignore forces and gravity, so the released driver has to be
        // switched to a simulated one.
        Assert.False(driver.GameObject.GetComponent<Rigidbody>()!.IsKinematic);
        f.Game.StepSeconds(5.1f);
        Assert.True(driver.GameObject.IsDestroyed);
    }
}
