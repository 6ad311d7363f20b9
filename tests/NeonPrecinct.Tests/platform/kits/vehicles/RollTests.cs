using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.Vehicles;
using Xunit;
using Xunit.Abstractions;

namespace NeonPrecinct.Tests.Vehicles;

/// <summary>How a car's body rolls on its springs, and what brings it back onto four wheels.</summary>
public class RollTests(ITestOutputHelper output)
{
    static float Roll(VehicleController c) => MathF.Asin(Math.Clamp(-c.Transform.Right.Y, -1f, 1f)) * MathUtil.Rad2Deg;

    /// <summary>The largest roll after a sideways knock of 1.2 rad/s about the car's length.</summary>
    static float RollAfterKnock(string id, float antiRoll)
    {
        var f = new VehicleFixture();
        var c = f.Spawn(id, new Vector3(0f, 0f, 0f)).GetComponent<CarController>()!;
        c.antiRoll = antiRoll;
        f.Game.StepSeconds(1f);
        c.Body!.AngularVelocity = c.Transform.Forward * 1.2f;
        float most = 0f;
        for (int i = 0; i < 120; i++) { c.Input = new VehicleInput { Handbrake = true }; f.Game.Step(); most = MathF.Max(most, MathF.Abs(Roll(c))); }
        return most;
    }

    [Theory]
    [InlineData("patrol_car")]
    [InlineData("sports_car")]
    [InlineData("heavy_van")]
    public void The_anti_roll_bars_hold_the_body_against_its_lean(string id)
    {
        float free = RollAfterKnock(id, 0f);
        float barred = RollAfterKnock(id, new CarController().antiRoll);
        output.WriteLine($"{id}: rolled {free:F1}° on its springs alone, {barred:F1}° with the bars");
        Assert.True(barred < free * 0.85f, $"the bars let it roll {barred:F1}° against {free:F1}° without them");
    }

    [Fact]
    public void Two_cars_left_pressed_side_by_side_stand_apart_on_their_wheels()
    {
        // As a traffic car was found against the cop's parked car after a knock: each rolled 11°
        // away from the other on its springs, the near wheels in the air, leaning on each other.
        var f = new VehicleFixture();
        VehicleController Car(string id, Vector3 pos, Vector3 up, Vector3 fwd)
        {
            var go = f.Spawn(id, pos);
            go.Transform.SetPositionAndRotation(pos + new Vector3(0f, 0.01f, 0f), MathUtil.LookRotation(fwd, up));
            return go.GetComponent<VehicleController>()!;
        }
        var a = Car("patrol_car", new Vector3(0.326f, 0.0075f, -0.239f), new Vector3(-0.0429f, 0.9816f, -0.1859f), new Vector3(0.9747f, 0.0002f, -0.2234f));
        var b = Car("hatchback", new Vector3(1.518f, 0.0022f, 1.142f), new Vector3(0.0514f, 0.9754f, 0.2142f), new Vector3(-0.9739f, 0.0015f, 0.2269f));
        for (int i = 0; i < 300; i++)
        {
            a.Input = b.Input = new VehicleInput { Handbrake = true };
            f.Game.Step();
        }
        output.WriteLine($"up {a.Transform.Up.Y:F3} and {b.Transform.Up.Y:F3}, {Vector3.Distance(a.Transform.Position, b.Transform.Position):F2} apart");
        Assert.True(a.Transform.Up.Y > 0.995f && b.Transform.Up.Y > 0.995f, $"still leaning: {Roll(a):F1}° and {Roll(b):F1}°");
        Assert.True(a.Wheels.ToArray().All(w => w.Grounded) && b.Wheels.ToArray().All(w => w.Grounded), "a wheel still in the air");
    }
}
