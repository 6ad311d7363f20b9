using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.Vehicles;
using NeonPrecinct.Platform.Navigation;
using Xunit;

namespace NeonPrecinct.Tests.Vehicles;

/// <summary>A vehicle standing in the lane (parked at the kerb, left by the player, a wreck) is driven round, not queued behind for good.</summary>
public class TrafficPassingTests
{
    /// <summary>A straight road along +Z, a car parked at its right kerb at z = 40 and a traffic car coming up behind it.</summary>
    sealed class Street
    {
        public readonly VehicleFixture F = new();
        public readonly List<Transform> Road;
        public readonly TrafficAI Parked, Car;
        public string Trace = "";

        public Street(string parkedId = "sedan", VehicleStatus parkedStatus = VehicleStatus.EmptyOff)
        {
            Road = F.Road(Enumerable.Range(0, 13).Select(i => new Vector3(0f, 0f, i * 8f)).ToArray());
            // Where the level parks cars: a metre and a half right of the road's middle, across the lane.
            var parked = F.Spawn(parkedId, new Vector3(1.5f, 0f, 40f), 0f, traffic: true);
            Parked = parked.GetComponent<TrafficAI>()!;
            Parked.status = parkedStatus;
            Car = Drive("sedan", new Vector3(1.25f, 0f, 12f), Road[1], Road[2]);
        }

        public TrafficAI Drive(string id, Vector3 at, Transform from, Transform to)
        {
            var go = F.Spawn(id, at, MathUtil.ToEulerDegrees(MathUtil.LookRotation(Vector3.Normalize(MathUtil.Flat(to.Position - from.Position)), Vector3.UnitY)).Y, traffic: true);
            var ai = go.GetComponent<TrafficAI>()!;
            ai.status = VehicleStatus.TrafficDriven;
            ai.SetRoute(from, to);
            return ai;
        }

        /// <summary>Steps until the car is this far along the road or the time is up; answers the closest the two footprints came.</summary>
        public float DriveUntilPast(float z, float seconds, params TrafficAI[] others)
        {
            float closest = float.MaxValue;
            for (float t = 0f; t < seconds && Car.Transform.Position.Z < z; t += 0.1f)
            {
                F.Game.StepSeconds(0.1f);
                closest = MathF.Min(closest, Footprints.Clearance(Car, Parked));
                Trace += $"{t:F1}: {Car.Transform.Position.X:F2},{Car.Transform.Position.Z:F2} v {Car.Controller!.ForwardSpeed:F1} pass {Car.Passing != null} hold {Car.HoldReason} want {Car.DesiredSpeed:F1} clear {Footprints.Clearance(Car, Parked):F2}\n";
                foreach (var o in others) closest = MathF.Min(closest, Footprints.Clearance(Car, o));
            }
            return closest;
        }
    }

    [Theory]
    [InlineData("sedan", VehicleStatus.EmptyOff)]      // parked at the kerb
    [InlineData("heavy_van", VehicleStatus.EmptyRunning)] // left with its engine running by the cop
    [InlineData("motorbike", VehicleStatus.EmptyOff)]
    public void A_car_behind_a_vehicle_standing_in_its_lane_drives_round_it_without_touching_and_back_into_its_lane(string parked, VehicleStatus status)
    {
        var s = new Street(parked, status);
        float closest = s.DriveUntilPast(60f, 40f);
        Assert.True(s.Car.Transform.Position.Z >= 60f, $"still behind the standing vehicle at {s.Car.Transform.Position} (held for {s.Car.HoldReason})");
        Assert.True(closest > 0.1f, $"came within {closest:F2} m of the standing vehicle: car {s.Car.Transform.Position} {s.Car.Transform.Forward} parked {s.Parked.Transform.Position} {s.Parked.Transform.Forward} t {s.F.Game.GameTime}\n{s.Trace}");
        Assert.Equal(1, s.Car.Passed);
        s.F.Game.StepSeconds(2f);
        Assert.InRange(s.Car.Transform.Position.X, 0.8f, 1.7f); // its own lane again
        Assert.Null(s.Car.Passing);
    }

    [Fact]
    public void A_car_waits_behind_the_standing_vehicle_while_traffic_comes_the_other_way_and_goes_round_once_it_has_passed()
    {
        var s = new Street();
        // Oncoming: a car in the other lane, far enough off that the first one reaches the queue first.
        var oncoming = s.Drive("taxi", new Vector3(-1.25f, 0f, 92f), s.Road[12], s.Road[11]);
        var waited = new List<float>();
        float closest = float.MaxValue;
        for (float t = 0f; t < 40f && s.Car.Transform.Position.Z < 60f; t += 0.1f)
        {
            s.F.Game.StepSeconds(0.1f);
            closest = MathF.Min(closest, MathF.Min(Footprints.Clearance(s.Car, s.Parked), Footprints.Clearance(s.Car, oncoming)));
            // While the oncoming car has not gone by, the other lane is its: nobody pulls out into it.
            if (oncoming.Transform.Position.Z > s.Car.Transform.Position.Z) waited.Add(s.Car.Transform.Position.X);
        }
        Assert.True(s.Car.Transform.Position.Z >= 60f, $"never got round, at {s.Car.Transform.Position}");
        Assert.True(closest > 0.1f, $"came within {closest:F2} m of another vehicle");
        Assert.NotEmpty(waited);
        Assert.True(waited.Min() > 0.5f, $"pulled out into the other lane (x {waited.Min():F2}) with the oncoming car still to pass");
    }

    [Fact]
    public void Traffic_queued_at_a_standing_traffic_car_does_not_pull_out()
    {
        // A traffic car stopped in the lane is waiting for something itself: the one behind queues.
        var s = new Street(parkedStatus: VehicleStatus.TrafficDriven);
        s.Parked.Transform.Position = new Vector3(1.25f, 0f, 40f);
        s.Parked.Enabled = false; // standing still, as one held at a signal
        s.F.Game.StepSeconds(20f);
        Assert.Null(s.Car.Passing);
        Assert.InRange(s.Car.Transform.Position.X, 0.8f, 1.7f);
        Assert.True(s.Car.Transform.Position.Z < 40f - 4f, "waits behind it");
    }
}

/// <summary>What shoves parked cars out into the lanes: people walking into them.</summary>
public class ParkedCarShoveTests
{
    [Fact]
    public void An_enemy_walking_its_path_through_a_parked_car_goes_round_it_instead_of_shoving_it()
    {
        var f = new VehicleFixture();
        var b = new NavMeshBuilder();
        b.AddWalkableRect(-20f, -20f, 20f, 40f);
        f.World.System<NavMeshWorld>().Bake(b);
        // The mesh knows nothing of cars: the path runs straight through this one's middle.
        var car = f.Spawn("sedan", new Vector3(0f, 0f, 10f), 90f, traffic: true);
        car.GetComponent<TrafficAI>()!.status = VehicleStatus.EmptyOff;
        f.Game.StepSeconds(1f);
        var parkedAt = car.Transform.Position;
        var enemy = f.World.Instantiate(NeonPrecinct.Content.Templates.CharacterTemplates.Get(NeonPrecinct.Content.Templates.CharacterTemplates.EnemyProfiles[0].Id)!, new Vector3(0f, 0f, 0f), Quaternion.Identity);
        // Its own mind would look for the cop; here it only walks.
        enemy.GetComponent<NeonPrecinct.Population.EnemyMind>()!.Enabled = false;
        enemy.GetComponent<NeonPrecinct.Platform.Kits.BehaviourTrees.BehaviourTreeRunner>()!.Enabled = false;
        var agent = enemy.GetComponent<NavMeshAgent>()!;
        agent.SetDestination(new Vector3(0f, 0f, 20f));
        f.Game.StepSeconds(8f);
        float shoved = Vector3.Distance(MathUtil.Flat(car.Transform.Position), MathUtil.Flat(parkedAt));
        Assert.True(shoved < 0.2f, $"the enemy shoved the parked car {shoved:F2} m");
        Assert.True(enemy.Transform.Position.Z > 6f, "the enemy never came up to the car");
    }
}
