using System.Numerics;
using NeonPrecinct.Content.Templates;
using NeonPrecinct.Mission;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Input;
using NeonPrecinct.Platform.Kits.Vehicles;
using NeonPrecinct.Vehicles;
using Xunit;

namespace NeonPrecinct.Tests.Scenario;

/// <summary>The player's vehicle left on its side or roof is set back on its wheels where it lies.</summary>
public class RightingTests
{
    static (HeadlessGame Game, VehicleController C, PlayerVehicleDriver Driver) Drive(string? id)
    {
        var game = DrivingScenarioTests.StartLevel();
        var world = game.World;
        var player = world.FindWithTag("Player")!;
        var driver = player.GetComponent<PlayerVehicleDriver>()!;
        var own = GameController.Instance!.playerVehicle!;
        var vehicle = own;
        if (id != null)
        {
            // At the kerb where the cop's car waited, the car itself taken out of the way.
            var (at, facing) = (own.Transform.Position, own.Transform.Rotation);
            own.GetComponent<VehicleController>()!.Body!.Teleport(at + new Vector3(0f, 0f, 400f), facing);
            vehicle = world.Instantiate(VehicleTemplateSet.Load().Parked(id)!, at, facing);
        }
        game.Step(2);
        var trigger = vehicle.GetComponent<CarComponents>()?.handleTrigger ?? vehicle.GetComponent<BikeComponents>()!.handleTrigger!;
        player.Transform.Position = MathUtil.Flat(trigger.Position);
        game.Step(3);
        game.Press(Key.F);
        game.Step(2);
        Assert.True(driver.IsDriving);
        return (game, vehicle.GetComponent<VehicleController>()!, driver);
    }

    [Theory]
    // the vehicle, and how it is turned over about its length (90 on its side, 180 on its roof)
    [InlineData(null, 90f)]
    [InlineData(null, -90f)]
    [InlineData(null, 180f)]
    [InlineData("motorbike", 90f)]
    public void The_players_vehicle_upset_for_two_seconds_is_set_back_on_its_wheels_where_it_lies(string? id, float roll)
    {
        var (game, c, driver) = Drive(id);
        var t = c.Transform;
        var lay = t.Position + new Vector3(0f, 1.2f, 0f);
        var heading = t.Forward;
        // A bike's balance would stand it up by itself; knocked over, it lies.
        if (c is BikeController fallen) fallen.Fall(Vector3.UnitX);
        c.Body!.Teleport(lay, t.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, roll * MathUtil.Deg2Rad));
        game.StepSeconds(1.6f);
        Assert.True(t.Up.Y < 0.6f, $"still upset after 1.6 s: up {t.Up}");
        var lies = t.Position;
        game.StepSeconds(0.8f);
        Assert.True(t.Up.Y > 0.95f, $"on its wheels after 2.4 s: up {t.Up}");
        Assert.True(Vector3.Distance(MathUtil.Flat(t.Position), MathUtil.Flat(lies)) < 1.5f, $"where it lay: {lies}, now {t.Position}");
        Assert.True(Vector3.Dot(MathUtil.Flat(t.Forward), heading) > 0.9f, "facing the way it did");
        game.StepSeconds(1f);
        Assert.True(c.IsGrounded && t.Up.Y > 0.95f, "standing on its wheels");
        Assert.True(driver.IsDriving, "the cop still at the wheel");
        if (c is BikeController bike) Assert.False(bike.HasFallen);
        // And it drives off.
        game.Input.SetKey(Key.W, true);
        game.StepSeconds(1.5f);
        Assert.True(c.ForwardSpeed > 3f, $"drove off at {c.ForwardSpeed:F1}");
    }
}
