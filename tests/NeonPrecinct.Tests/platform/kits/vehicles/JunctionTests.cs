using System.Numerics;
using NeonPrecinct.Content.Templates;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.Vehicles;
using Xunit;
using Xunit.Abstractions;

namespace NeonPrecinct.Tests.Vehicles;

/// <summary>A crossing of four ways: traffic from one way goes in while the others wait, so turning cars never meet in the middle.</summary>
public class JunctionTests(ITestOutputHelper output)
{
    /// <summary>A cross of two streets through a signal at the origin, arms of three nodes 8 apart: north, east, south, west.</summary>
    static (JunctionController Junction, Transform[][] Arms) Cross(VehicleFixture f)
    {
        var j = f.World.Instantiate(WaypointTemplates.WayControl, new Vector3(0f, 1f, 0f), Quaternion.Identity).GetComponent<JunctionController>()!;
        Vector3[] dirs = [Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitZ, -Vector3.UnitX];
        var arms = new Transform[4][];
        j.NumberOfWays = 4;
        for (int a = 0; a < 4; a++)
        {
            arms[a] = new Transform[3];
            for (int k = 0; k < 3; k++)
                arms[a][k] = f.World.Instantiate(WaypointTemplates.WayNode, dirs[a] * 8f * (k + 1) + new Vector3(0f, 1f, 0f), Quaternion.Identity).Transform;
            for (int k = 0; k < 3; k++)
            {
                var n = arms[a][k].GameObject.GetComponent<WayNode>()!;
                n.PreviousNode = k == 0 ? j.Transform : arms[a][k - 1];
                n.NextNode = k == 2 ? null : arms[a][k + 1];
            }
            j.SetWay(a, arms[a][0]);
        }
        return (j, arms);
    }

    [Fact]
    public void Cars_from_one_way_go_in_together_and_the_other_ways_wait_until_they_are_out()
    {
        var f = new VehicleFixture();
        var (j, arms) = Cross(f);
        j.maxRun = 2;
        TrafficAI Car(int arm, float x) => f.Spawn("sedan", new Vector3(x, 0f, -60f - 10f * arm), 0f, traffic: true).GetComponent<TrafficAI>()!;
        var south1 = Car(2, 1f); var south2 = Car(2, 4f); var south3 = Car(2, 7f); var east = Car(1, 1f);
        foreach (var c in new[] { south1, south2, south3, east }) { c.status = VehicleStatus.TrafficDriven; c.targetNode = j.Transform; }
        south1.previousNode = south2.previousNode = south3.previousNode = arms[2][0];
        east.previousNode = arms[1][0];

        Assert.True(j.TryEnter(south1, arms[2][0]));
        Assert.False(j.TryEnter(east, arms[1][0]));          // across: waits
        Assert.True(j.TryEnter(south2, arms[2][0]));         // behind the first: goes too
        Assert.False(j.TryEnter(south3, arms[2][0]));        // a run of two is the most
        Assert.True(j.TryEnter(south1, arms[2][0]));         // asking again once in
        Assert.Equal(2, j.Occupants);

        // Both out of the junction (past it and far from the middle): the waiting way's turn.
        foreach (var c in new[] { south1, south2 }) { c.previousNode = j.Transform; c.targetNode = arms[0][0]; c.Transform.Position = new Vector3(1.25f, 0f, 12f); }
        Assert.Equal(0, j.Occupants);
        Assert.True(j.TryEnter(east, arms[1][0]));
        Assert.False(j.TryEnter(south3, arms[2][0]));

        // A car taken by the player, or wrecked and gone, no longer holds the junction.
        east.status = VehicleStatus.PlayerDriven;
        Assert.True(j.TryEnter(south3, arms[2][0]));
    }

    [Theory]
    [InlineData(true)]  // on the north–south green from the start, arriving together from opposite ends
    [InlineData(false)] // waiting at the red first, then both starting on the green
    public void Two_cars_meeting_at_a_crossing_one_straight_on_one_turning_across_it_do_not_touch(bool greenFirst)
    {
        var f = new VehicleFixture();
        var (j, arms) = Cross(f);
        j.greenTime = greenFirst ? 60f : 6f;
        j.phaseOffset = greenFirst ? j.greenTime + j.clearTime : 0f;
        var north = f.Spawn("sedan", new Vector3(-1.25f, 0f, 24f), 180f, traffic: true);
        var south = f.Spawn("sedan", new Vector3(1.25f, 0f, -24f), 0f, traffic: true);
        var hits = north.AddComponent<LayerHits>(h => h.Layer = LayerMask.NameToLayer("Vehicle"));
        var goesOn = north.GetComponent<TrafficAI>()!;
        var turns = south.GetComponent<TrafficAI>()!;
        goesOn.status = turns.status = VehicleStatus.TrafficDriven;
        // Southbound straight through; northbound turns left across its path, to the west.
        goesOn.SetPlannedRoute([arms[0][2], arms[0][1], arms[0][0], j.Transform, arms[2][0], arms[2][1], arms[2][2]], loop: false);
        turns.SetPlannedRoute([arms[2][2], arms[2][1], arms[2][0], j.Transform, arms[3][0], arms[3][1], arms[3][2]], loop: false);
        bool waited = false, red = false;
        for (int i = 0; i < 60 * 20 && !(goesOn.NodesReached >= 5 && turns.NodesReached >= 5); i++)
        {
            f.Game.Step();
            waited |= goesOn.HoldReason == 5 || turns.HoldReason == 5;
            red |= goesOn.HoldReason == 3 && turns.HoldReason == 3;
        }
        output.WriteLine($"nodes {goesOn.NodesReached} / {turns.NodesReached}, one waited {waited}, contacts {hits.Count}; ended at {north.Transform.Position} and {south.Transform.Position}");
        Assert.True(goesOn.NodesReached >= 5 && turns.NodesReached >= 5, "both got through");
        Assert.True(waited, "one gave way to the other");
        Assert.Equal(!greenFirst, red);
        Assert.Equal(0, hits.Count);
        Assert.True(south.Transform.Position.X < -8f, "the turning car went west");
        Assert.True(north.Transform.Position.Z < -8f, "the other went on south");
    }

    [Fact]
    public void A_car_out_of_sight_in_the_middle_of_a_junction_drives_on_out_of_it_before_it_is_switched_off()
    {
        var f = new VehicleFixture();
        var (j, arms) = Cross(f);
        j.greenTime = 60f;
        j.phaseOffset = j.greenTime + j.clearTime; // north–south green
        var car = f.Spawn("sedan", new Vector3(1.25f, 0f, -24f), 0f, traffic: true);
        var ai = car.GetComponent<TrafficAI>()!;
        ai.status = VehicleStatus.TrafficDriven;
        ai.SetPlannedRoute([arms[2][2], arms[2][1], arms[2][0], j.Transform, arms[0][0], arms[0][1], arms[0][2]], loop: false);
        var optimizer = car.AddComponent<NeonPrecinct.Population.VehicleOptimizer>();
        for (int i = 0; i < 60 * 20 && !ai.IsInJunction; i++) f.Game.Step();
        Assert.True(ai.IsInJunction, "the car got into the junction");
        float inAt = car.Transform.Position.Z;

        optimizer.SetVehicleActive(false);
        f.Game.Step();
        Assert.True(ai.Enabled, "switched off while crossing");
        for (int i = 0; i < 60 * 20 && ai.Enabled; i++) f.Game.Step();
        output.WriteLine($"in the junction at z {inAt:F1}, switched off at z {car.Transform.Position.Z:F1}");
        Assert.False(ai.Enabled, "never switched off");
        Assert.False(ai.IsInJunction);
        Assert.Equal(0, j.Occupants);
        Assert.True(car.GetComponent<NeonPrecinct.Platform.Physics.Rigidbody>()!.IsKinematic);
        Assert.True(car.Transform.Position.Z > j.clearRadius - 1f, "it stopped before it was through");

        // Out of the junction, going out of sight switches it off at once; coming back on again.
        optimizer.SetVehicleActive(true);
        Assert.True(ai.Enabled);
        optimizer.SetVehicleActive(false);
        Assert.False(ai.Enabled);
    }
}
