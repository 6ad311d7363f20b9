using System.Numerics;
using NeonPrecinct.CityGen;
using NeonPrecinct.Content.Scenes;
using NeonPrecinct.Content.Templates;
using NeonPrecinct.Mission;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Platform.Kits.Vehicles;
using NeonPrecinct.Platform.Storage;
using NeonPrecinct.Population;
using NeonPrecinct.Progress;
using NeonPrecinct.Tests.Vehicles;
using Xunit;
using Xunit.Abstractions;

namespace NeonPrecinct.Tests.Scenario;

/// <summary>
/// A traffic car driven round a block of the first level's streets the way that takes every turn
/// towards the kerb (right, in the right lane), the tight turns whose inner corner is a lane's
/// width away: its wheels stay on the carriageway, never over the pavement's corner.
/// </summary>
public class TrafficTurnTests(ITestOutputHelper output)
{
    /// <summary>Positive when the loop turns right (clockwise seen from above) at its corners.</summary>
    static float Winding(List<Waypoint> loop)
    {
        float sum = 0f;
        for (int i = 0; i < loop.Count; i++)
        {
            var a = loop[i].Transform.Position; var b = loop[(i + 1) % loop.Count].Transform.Position; var c = loop[(i + 2) % loop.Count].Transform.Position;
            var din = MathUtil.Flat(b - a); var dout = MathUtil.Flat(c - b);
            sum += din.Z * dout.X - din.X * dout.Z;
        }
        return sum;
    }

    [Fact]
    public void Round_a_block_turning_right_the_wheels_keep_off_the_pavement_s_corners()
    {
        var store = new InMemoryProgressStore();
        // Only this car in the streets, and nobody crossing before it.
        store.SetInt(ProgressKeys.MaxCars, 0);
        store.SetInt(ProgressKeys.MaxHumans, 0);
        store.SetString(ProgressKeys.LastBonus, GameController.FormatLastBonus(DateTime.UtcNow));
        var game = new HeadlessGame(GameScenes.BuildList, seed: 5, store: store);
        game.World.RethrowExceptions = true;
        game.LoadScene(1);
        game.Step(2);
        var world = game.World;
        world.FindWithTag("Player")!.GetComponent<CharacterHealth>()!.Invincible = true;
        var streets = world.GetSystem<StreetMap>()!;
        var city = streets.City!;
        var centre = new Vector3(city.Width * city.CellSize.X * 0.5f, 0f, city.Height * city.CellSize.Y * 0.5f);
        List<Waypoint>? loop = null;
        foreach (var j in world.FindObjectsOfType<Waypoint>().Where(p => p.adjacentWaypoints.Length >= 3).OrderBy(p => Vector3.Distance(p.Transform.Position, centre)))
        {
            foreach (var n in j.adjacentWaypoints)
                if (NeonPrecinct.Tests.Vehicles.CityTrafficTests.BlockLoop(j, n) is { Count: >= 8 and <= 40 } l) { loop = l; break; }
            if (loop != null) break;
        }
        Assert.NotNull(loop);
        // Right-hand traffic: a loop turning right takes every turn towards the kerb.
        if (Winding(loop!) < 0f) loop!.Reverse();

        var path = loop!.Select(p => p.Transform).ToList();
        // Set down on the lane beside a node of the loop where no car stands (parked ones line the kerbs).
        var vehicles = world.FindObjectsOfType<VehicleController>().Select(v => v.Transform.Position).ToList();
        Vector3 at = default, dir = default;
        int first = -1;
        for (int k = 0; k < path.Count && first < 0; k++)
        {
            var a = path[k].Position; var b = path[(k + 1) % path.Count].Position;
            dir = Vector3.Normalize(MathUtil.Flat(b - a));
            at = MathUtil.Flat(a) + new Vector3(dir.Z, 0f, -dir.X) * 1.25f;
            if (path[k].GameObject.GetComponent<WayNode>() != null && vehicles.All(v => Vector3.Distance(MathUtil.Flat(v), at) > 8f)) first = k;
        }
        Assert.True(first >= 0, "no free spot on the block's lanes");
        path = path.Skip(first).Concat(path.Take(first)).ToList();
        var car = VehicleFixture.AlwaysAwake(world.Instantiate(VehicleTemplateSet.Load().Traffic("sedan")!, at, MathUtil.LookRotation(dir, Vector3.UnitY)));
        var ai = car.GetComponent<TrafficAI>()!;
        ai.status = VehicleStatus.TrafficDriven;
        ai.SetPlannedRoute(path, loop: true);
        var wheels = car.GetComponent<CarController>()!.wheelSetup;
        var wheel = new[] { wheels.frontRight!, wheels.frontLeft!, wheels.backRight!, wheels.backLeft! };

        int frames = 0, offFrames = 0;
        var off = new List<string>();
        // Twice round, the first turns included.
        while (ai.NodesReached < loop.Count * 2 && frames < 60 * 240)
        {
            game.Step();
            frames++;
            bool anyOff = false;
            foreach (var w in wheel)
            {
                if (streets.IsRoadway(w.Position)) continue;
                anyOff = true;
                if (off.Count < 8) off.Add($"{w.GameObject.Name} at {w.Position.X:F1},{w.Position.Z:F1} ({frames / 60f:F1} s, bound for {ai.targetNode?.Position})");
            }
            if (anyOff) offFrames++;
        }
        output.WriteLine($"{loop.Count} nodes, {frames / 60f:F0} s, {ai.NodesReached} nodes reached; {offFrames} frames with a wheel off the carriageway");
        Assert.True(ai.NodesReached >= loop.Count * 2, $"the car reached {ai.NodesReached} of {loop.Count * 2} nodes in {frames / 60f:F0} s");
        Assert.True(offFrames == 0, $"{offFrames} of {frames} frames with a wheel over the pavement: {string.Join("; ", off)}");
    }
}
