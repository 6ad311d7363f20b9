/*
 * Puts a sedan on its side near a straight road and checks when TrafficAI sets it back on its
 * lane. The waiting time is read from recoverAfter, so the tests follow a change to that setting.
 * Recovered counts the resets: one test expects a reset once the wait is over, the other expects
 * none until the lane spot is free.
 */
using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.Vehicles;
using Xunit;

namespace NeonPrecinct.Tests.Vehicles;

/// <summary>A traffic car that cannot free itself is set back on its lane instead of blocking the street for good.</summary>
public class TrafficRecoveryTests
{
    [Fact]
    public void A_traffic_car_on_its_side_is_set_upright_on_its_lane_and_drives_on()
    {
        var f = new VehicleFixture();
        var road = f.Road(new Vector3(0, 0, 0), new Vector3(0, 0, 8), new Vector3(0, 0, 16), new Vector3(0, 0, 24), new Vector3(0, 0, 32), new Vector3(0, 0, 40), new Vector3(0, 0, 48));
        var car = f.Spawn("sedan", new Vector3(3f, 0.9f, 10f), 0f, traffic: true);
        car.Transform.Rotation = MathUtil.Euler(0f, 30f, 90f); // rolled over, nose off the lane
        var ai = car.GetComponent<TrafficAI>()!;
        ai.status = VehicleStatus.TrafficDriven;
        ai.SetRoute(road[1], road[2]);
        f.Game.StepSeconds(ai.recoverAfter - 1f);
        // Up.Y is the cosine of the tilt: 1 upright, 0 on its side. Below 0.6 is a lean of over
        // 53°, and the later 0.95 allows about 18°.
        Assert.True(car.Transform.Up.Y < 0.6f, "still on its side before the wait is over");
        Assert.Equal(0, ai.Recovered);
        f.Game.StepSeconds(2f);
        Assert.Equal(1, ai.Recovered);
        f.Game.StepSeconds(2f);
        Assert.True(car.Transform.Up.Y > 0.95f);
        Assert.InRange(car.Transform.Position.X, 0.6f, 1.9f);   // its lane, right of the way
        Assert.True(ai.Controller!.ForwardSpeed > 2f, "driving on along the way");
    }

    [Fact]
    public void A_wedged_car_waits_while_its_lane_spot_is_taken()
    {
        var f = new VehicleFixture();
        var road = f.Road(new Vector3(0, 0, 0), new Vector3(0, 0, 8), new Vector3(0, 0, 16), new Vector3(0, 0, 24), new Vector3(0, 0, 32));
        var car = f.Spawn("sedan", new Vector3(5f, 0.9f, 12f), 0f, traffic: true);
        car.Transform.Rotation = MathUtil.Euler(0f, 0f, 90f);
        var ai = car.GetComponent<TrafficAI>()!;
        ai.status = VehicleStatus.TrafficDriven;
        ai.SetRoute(road[1], road[2]);
        // A parked traffic car (empty, braked) right on the lane beside it.
        var parked = f.Spawn("taxi", new Vector3(1.25f, 0f, 12f), 0f, traffic: true);
        parked.GetComponent<TrafficAI>()!.status = VehicleStatus.EmptyRunning;
        // Longer than the wait that brings a reset in the other test, so only the occupied spot
        // can be holding this one back.
        f.Game.StepSeconds(ai.recoverAfter + 2f);
        Assert.Equal(0, ai.Recovered);
        parked.Transform.Position = new Vector3(-30f, 0f, 12f);
        // One second is enough because the wait has already run out; freeing the spot does not
        // start it afresh.
        f.Game.StepSeconds(1f);
        Assert.Equal(1, ai.Recovered);
    }
}
