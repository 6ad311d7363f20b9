using System.Numerics;
using NeonPrecinct.Content.Scenes;
using NeonPrecinct.Hud;
using NeonPrecinct.Mission;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Input;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Platform.Kits.Vehicles;
using NeonPrecinct.Platform.Navigation;
using NeonPrecinct.Platform.Physics;
using NeonPrecinct.Platform.Rendering;
using NeonPrecinct.Platform.Storage;
using NeonPrecinct.Population;
using NeonPrecinct.Tests.Vehicles;
using NeonPrecinct.Vehicles;
using Xunit;
using Xunit.Abstractions;

namespace NeonPrecinct.Tests.Scenario;

/// <summary>The city's people and traffic in the real level scene: fright at gunfire, cars that stop for the cop, a stolen car and a pedestrian run down.</summary>
public class PopulationScenarioTests(ITestOutputHelper output)
{
    static HeadlessGame StartLevel(int level = 1) => DrivingScenarioTests.StartLevel(level, seed: 5);

    static List<PedestrianBehaviour> People(World world) =>
        world.Objects.Select(o => o.GetComponent<PedestrianBehaviour>()).Where(p => p is { IsDead: false }).Cast<PedestrianBehaviour>().ToList();

    static List<TrafficAI> Traffic(World world) =>
        world.FindObjectOfType<TrafficPopulation>()!.Traffic.Where(v => v.status == VehicleStatus.TrafficDriven && !v.IsDestroyed).ToList();

    /// <summary>Turns the cop's camera to look at a point from where he stands.</summary>
    static void Look(HeadlessGame game, Vector3 at)
    {
        var cam = TrafficManager.Instance!.onFootCamera!;
        var to = MathUtil.Flat(at - game.World.FindWithTag("Player")!.Transform.Position);
        cam.Yaw = MathF.Atan2(to.X, to.Z) * MathUtil.Rad2Deg;
        game.Step(2);
    }

    /// <summary>A traffic car someone sees driving (unseen ones are switched off): the camera turns to the nearest.</summary>
    static TrafficAI? DrivingInView(HeadlessGame game, bool carsOnly = false)
    {
        TrafficAI? found = null;
        var cop = game.World.FindWithTag("Player")!.Transform.Position;
        var nearest = Traffic(game.World).Where(c => !carsOnly || c.GetComponent<CarComponents>() != null).OrderBy(c => Vector3.Distance(c.Transform.Position, cop)).FirstOrDefault();
        if (nearest != null) Look(game, nearest.Transform.Position);
        game.StepUntil(() => (found = Traffic(game.World).FirstOrDefault(c => c.Enabled && (!carsOnly || c.GetComponent<CarComponents>() != null) && c.GetComponent<VehicleController>()!.Speed > 3f)) != null, 600);
        return found;
    }

    /// <summary>Holds the wave's enemies back so they do not decide the scenario.</summary>
    static void CalmEnemies(World world)
    {
        foreach (var e in world.FindAllWithTag("Enemy")) e.SetActive(false);
    }

    [Fact]
    public void The_level_is_peopled_and_its_traffic_drives()
    {
        var game = StartLevel();
        var manager = TrafficManager.Instance!;
        Assert.True(manager.maxVehicles > 0 && manager.maxPedestrians > 0);
        Assert.NotEmpty(Traffic(game.World));
        Assert.NotEmpty(People(game.World));
        // What found no room at the load is made over the next seconds near the cop.
        game.StepSeconds(10f);
        Assert.Equal(manager.maxPedestrians, People(game.World).Count);
        Assert.Equal(manager.maxVehicles, manager.currentVehicles);
        Assert.NotNull(DrivingInView(game));
        // Those awake (in view or near the cop) drive: most get somewhere in ten seconds, signals and all.
        var awake = Traffic(game.World).Where(c => c.Enabled).ToDictionary(c => c, c => c.Transform.Position);
        game.StepSeconds(10f);
        int moved = awake.Count(kv => !kv.Key.IsDestroyed && Vector3.Distance(kv.Value, kv.Key.Transform.Position) > 10f);
        output.WriteLine($"{moved} of {awake.Count} cars awake drove more than 10 m in 10 s");
        Assert.True(awake.Count >= 3 && moved * 2 >= awake.Count, $"{moved} of {awake.Count} cars awake drove more than 10 m in 10 s");
        // The census of the headless summary counts the same.
        Assert.Contains($"pedestrians {People(game.World).Count}", PopulationCensus.Describe(game.World));
    }

    [Fact]
    public void A_car_and_a_person_taken_away_far_off_come_back_near_the_cop_as_themselves()
    {
        var game = StartLevel(3);
        var world = game.World;
        CalmEnemies(world);
        game.StepSeconds(3f);
        var keeper = world.FindObjectOfType<TrafficPopulation>()!;
        var cop = world.FindWithTag("Player")!.Transform.Position;
        var cam = Camera.Main!;
        var city = world.GetSystem<StreetMap>()!.City!;
        // A far corner of the city, away from the cop and out of the camera's sight.
        var far = new Vector3(city.Width * city.CellSize.X - 24f, 0.5f, city.Height * city.CellSize.Y - 24f);
        if (Vector3.Distance(far, cop) < 300f) far = new Vector3(24f, 0.5f, 24f);
        Assert.True(Vector3.Distance(far, cop) > keeper.removeRadius + 20f && !cam.IsVisible(new Bounds(far, new Vector3(3f))));

        var car = Traffic(world).OrderBy(c => Vector3.Distance(c.Transform.Position, cop)).First(c => !cam.IsVisible(new Bounds(c.Transform.Position, new Vector3(3f))));
        var person = People(world).First(p => !cam.IsVisible(new Bounds(p.Transform.Position, new Vector3(1f))));
        car.GetComponent<Rigidbody>()!.Teleport(far, car.Transform.Rotation);
        person.agent!.Warp(far + new Vector3(4f, -0.5f, 0f));
        person.GetComponent<Rigidbody>()!.Teleport(far + new Vector3(4f, -0.5f, 0f), Quaternion.Identity);
        int removedCars = keeper.VehiclesRemoved, removedPeople = keeper.PedestriansRemoved;
        var people = People(world);
        game.StepSeconds(1.5f);

        Assert.True(keeper.VehiclesRemoved > removedCars && keeper.PedestriansRemoved > removedPeople, "the keeper never took them away");
        Assert.False(car.IsDestroyed);
        Assert.False(person.IsDestroyed);
        Assert.Equal(VehicleStatus.TrafficDriven, car.status);
        Assert.InRange(Vector3.Distance(car.Transform.Position, cop), 55f, keeper.removeRadius);
        Assert.InRange(Vector3.Distance(person.Transform.Position, cop), 30f, keeper.removeRadius);
        Assert.Contains(car, keeper.Traffic);
        // Everyone there before is still there (new ones may top up a count below its maximum).
        Assert.All(people, p => Assert.False(p.IsDestroyed));
        // Set down at rest: a few seconds later both are still about where they were put, on the ground.
        var carAt = car.Transform.Position;
        var personAt = person.Transform.Position;
        game.StepSeconds(3f);
        Assert.InRange(Vector3.Distance(car.Transform.Position, carAt), 0f, 40f);
        Assert.InRange(car.Transform.Position.Y, -0.5f, 2f);
        Assert.InRange(Vector3.Distance(person.Transform.Position, personAt), 0f, 15f);
        Assert.InRange(person.Transform.Position.Y, -0.2f, 0.6f);
    }

    [Fact]
    public void A_shot_near_people_sends_them_running()
    {
        var game = StartLevel();
        var world = game.World;
        CalmEnemies(world);
        var player = world.FindWithTag("Player")!;
        var person = People(world).First();
        var near = People(world).Where(p => p != person).ToList();
        // The cop steps up beside a passer-by and fires into the air.
        var nav = world.System<NavMeshWorld>().Mesh!;
        Assert.True(nav.SamplePosition(person.Transform.Position + new Vector3(4f, 0f, 0f), out var spot, 6f, NavAreas.Walkable));
        player.GetComponent<NavMeshAgent>()?.Warp(spot.Position);
        player.Transform.Position = spot.Position;
        game.Step();
        Look(game, person.Transform.Position);
        Assert.False(person.isPanic);
        float calmSpeed = 0f;
        for (int i = 0; i < 60; i++) { game.Step(); calmSpeed = MathF.Max(calmSpeed, person.character!.PlanarVelocity.Length()); }

        // Q takes the pistol out of the holster; the shot goes into the air.
        game.Press(Key.Q);
        game.StepSeconds(1f);
        Look(game, person.Transform.Position);
        var gun = player.GetComponentInChildren<ShootableWeapon>();
        Assert.NotNull(gun);
        Assert.True(gun.TryFireAt(player.Transform.Position + new Vector3(0f, 30f, 2f)));
        Assert.True(person.isPanic);
        Assert.All(near.Where(p => Vector3.Distance(p.Transform.Position, player.Transform.Position) > 40f), p => Assert.False(p.isPanic));
        float fleeing = 0f;
        float before = Vector3.Distance(person.Transform.Position, player.Transform.Position);
        for (int i = 0; i < 180; i++) { game.Step(); fleeing = MathF.Max(fleeing, person.character!.PlanarVelocity.Length()); }
        float after = Vector3.Distance(person.Transform.Position, player.Transform.Position);
        output.WriteLine($"strolling at most {calmSpeed:F2} m/s, running at {fleeing:F2} m/s, from {before:F1} m to {after:F1} m of the cop");
        Assert.True(fleeing > calmSpeed * 1.3f, $"stroll {calmSpeed:F2}, run {fleeing:F2}");
        Assert.True(after > before + 5f, $"ran from {before:F1} m to {after:F1} m of the shot");
        game.StepSeconds(10f);
        Assert.False(person.isPanic);
    }

    [Fact]
    public void A_traffic_car_stops_for_the_cop_then_he_takes_it_and_a_pedestrian_run_down_costs_gems()
    {
        var game = StartLevel();
        var world = game.World;
        CalmEnemies(world);
        var gc = GameController.Instance!;
        var player = world.FindWithTag("Player")!;
        var driver = player.GetComponent<PlayerVehicleDriver>()!;
        var nav = world.System<NavMeshWorld>().Mesh!;

        // A moving traffic car, and the cop standing in its lane ahead of it.
        var car = DrivingInView(game, carsOnly: true);
        Assert.NotNull(car);
        var controller = car.GetComponent<VehicleController>()!;
        var fwd = MathUtil.Flat(car.Transform.Forward);
        fwd = Vector3.Normalize(fwd);
        var ahead = car.Transform.Position + fwd * 22f;
        player.GetComponent<NavMeshAgent>()?.Warp(new Vector3(ahead.X, 0f, ahead.Z));
        player.Transform.Position = new Vector3(ahead.X, 0f, ahead.Z);
        Look(game, car.Transform.Position);
        Assert.True(car.Enabled, "the car went out of sight");
        Assert.True(controller.Speed > 3f);
        Assert.True(game.StepUntil(() => controller.Speed < 0.3f, 400), $"the car did not stop (at {controller.Speed:F1} u/s)");
        game.StepSeconds(1f);
        float gap = Vector3.Dot(player.Transform.Position - car.Transform.Position, fwd);
        output.WriteLine($"stopped {gap:F1} m short of the cop");
        Assert.True(gap > 2f, $"the car stood {gap:F1} m from the cop");

        // He takes it: its driver is thrown out and gone five seconds later.
        var parts = car.GetComponent<CarComponents>()!;
        var npc = parts.driver;
        player.Transform.Position = MathUtil.Flat(parts.handleTrigger!.Position);
        game.Step(3);
        game.Press(Key.F);
        game.Step();
        Assert.True(driver.IsDriving);
        Assert.Equal(PlayerState.DriveStolenCar, gc.playerState);
        if (npc != null)
        {
            Assert.Null(npc.Parent);
            game.StepSeconds(5.1f);
            Assert.True(npc.GameObject.IsDestroyed);
        }

        // Flat out, with the boost, then a passer-by steps into the road just ahead.
        var person = People(world).First();
        gc.sessionCoins = 200;
        int coinsBefore = gc.sessionCoins;
        game.Input.SetKey(Key.W, true);
        game.Input.SetKey(Key.LeftShift, true);
        Assert.True(game.StepUntil(() => controller.Speed > 10.8f, 400), $"the stolen car reached only {controller.Speed:F1} u/s");
        var fwdNow = Vector3.Normalize(MathUtil.Flat(car.Transform.Forward));
        var at = car.Transform.Position + fwdNow * (car.halfLength + 3f);
        person.Transform.Position = new Vector3(at.X, 0f, at.Z);
        person.GetComponent<Rigidbody>()!.MovePosition(person.Transform.Position);
        Assert.True(game.StepUntil(() => person.IsDead, 180), $"the pedestrian was not hit (car at {controller.Speed:F1} u/s)");
        float hitAt = controller.Speed;
        game.Input.SetKey(Key.W, false);
        game.Input.SetKey(Key.LeftShift, false);
        game.Step();
        output.WriteLine($"ran the pedestrian down at about {hitAt:F1} u/s");
        Assert.Equal(coinsBefore - gc.failValue, gc.sessionCoins);
        Assert.Equal("DON'T KILL PEACEFUL PEOPLE! -50 GEMS", gc.missionText!.Value);
        // The body is gone a while later and a new passer-by keeps the count.
        game.StepSeconds(11f);
        Assert.True(person.GameObject.IsDestroyed);
    }

    [Fact]
    public void Traffic_near_the_cop_drives_on_behind_his_back_and_far_traffic_waits_unseen()
    {
        var game = StartLevel();
        var world = game.World;
        CalmEnemies(world);
        var cop = world.FindWithTag("Player")!.Transform.Position;
        game.StepSeconds(2f);
        var cars = Traffic(world);
        var near = cars.OrderBy(c => Vector3.Distance(c.Transform.Position, cop)).First();
        var far = cars.Where(c => Vector3.Distance(c.Transform.Position, cop) > 120f).ToList();
        Assert.True(Vector3.Distance(near.Transform.Position, cop) < 80f, "no traffic car near the cop");
        // The camera turns its back on the near car.
        Look(game, cop - (near.Transform.Position - cop));
        game.StepSeconds(1f);
        Assert.True(near.Enabled, "a car 80 m from the cop was switched off");
        Assert.False(near.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.Contains(far, c => !c.Enabled && c.GetComponent<Rigidbody>()!.IsKinematic);
    }

    [Fact]
    public void A_wreck_out_of_sight_keeps_falling()
    {
        var game = StartLevel();
        var world = game.World;
        CalmEnemies(world);
        var cop = world.FindWithTag("Player")!.Transform.Position;
        var car = Traffic(world).OrderByDescending(c => Vector3.Distance(c.Transform.Position, cop)).First();
        Assert.True(car.GetComponent<Rigidbody>()!.IsKinematic, "the far car is awake");
        car.GetComponent<CharacterHealth>()!.InstantDeath();
        game.Step(3);
        Assert.False(car.GetComponent<Rigidbody>()!.IsKinematic);
    }

    /// <summary>A traffic car of the level's templates put on a lane, driving from one node to the next, on the keeper's list.</summary>
    static TrafficAI PutTraffic(World world, Vector3 at, Vector3 forward, Transform from, Transform to)
    {
        var manager = TrafficManager.Instance!;
        var template = manager.vehicleTemplates.First(t => t.Name.StartsWith("sedan", StringComparison.Ordinal));
        var go = world.Instantiate(template, at, MathUtil.LookRotation(forward, Vector3.UnitY));
        var ai = go.GetComponent<TrafficAI>()!;
        ai.status = VehicleStatus.TrafficDriven;
        ai.SetRoute(from, to);
        world.FindObjectOfType<TrafficPopulation>()!.Track(ai);
        return ai;
    }

    /// <summary>The way nodes of the road through a point along a direction: the last one behind it and the first one ahead.</summary>
    static (Transform Behind, Transform Ahead) NodesAround(World world, Vector3 at, Vector3 forward)
    {
        var right = new Vector3(forward.Z, 0f, -forward.X);
        var onRoad = world.FindObjectsOfType<WayNode>().Select(n => n.Transform)
            .Where(n => MathF.Abs(Vector3.Dot(MathUtil.Flat(n.Position - at), right)) < 2f).ToList();
        var behind = onRoad.Where(n => Vector3.Dot(MathUtil.Flat(n.Position - at), forward) < 0f).OrderByDescending(n => Vector3.Dot(MathUtil.Flat(n.Position - at), forward)).First();
        var ahead = onRoad.Where(n => Vector3.Dot(MathUtil.Flat(n.Position - at), forward) > 0f).OrderBy(n => Vector3.Dot(MathUtil.Flat(n.Position - at), forward)).First();
        return (behind, ahead);
    }

    [Fact]
    public void Traffic_drives_round_the_cops_car_waiting_at_the_kerb_without_touching_it()
    {
        var game = StartLevel();
        var world = game.World;
        CalmEnemies(world);
        var parked = GameController.Instance!.playerVehicle!.GetComponent<TrafficAI>()!;
        var kerb = parked.Transform.Position;
        var forward = Vector3.Normalize(MathUtil.Flat(parked.Transform.Forward));
        var right = new Vector3(forward.Z, 0f, -forward.X);
        // The middle of the road lies a kerb's offset to the left of the car; the lane a little in from the kerb.
        var middle = MathUtil.Flat(kerb) - right * VehicleStreets.KerbOffset;
        var start = middle + right * 1.25f - forward * 16f;
        var (behind, ahead) = NodesAround(world, start, forward);
        var car = PutTraffic(world, start, forward, behind, ahead);
        Look(game, kerb);
        float closest = float.MaxValue;
        float Past() => Vector3.Dot(MathUtil.Flat(car.Transform.Position - kerb), forward);
        for (float t = 0f; t < 60f && Past() < 10f; t += 0.1f)
        {
            game.StepSeconds(0.1f);
            closest = MathF.Min(closest, Footprints.Clearance(car, parked));
        }
        output.WriteLine($"{car.Passed} passes; {Past():F1} m past the cop's car; closest {closest:F2} m");
        Assert.True(Past() >= 10f, $"the car is still behind the cop's car ({Past():F1} m, held for {car.HoldReason})");
        Assert.True(car.Passed >= 1);
        Assert.True(closest > 0.05f, $"the passing car touched the cop's car ({closest:F2} m)");
        Assert.True(Vector3.Distance(kerb, parked.Transform.Position) < 0.1f, "the cop's car was pushed");
    }

    [Fact]
    public void A_car_switched_off_out_of_sight_wakes_and_drives_on_when_a_driving_car_waits_behind_it()
    {
        var game = StartLevel();
        var world = game.World;
        CalmEnemies(world);
        var cop = world.FindWithTag("Player")!.Transform.Position;
        game.StepSeconds(2f);
        // Far off and unseen: switched off.
        var leader = Traffic(world).Where(c => !c.Enabled && Vector3.Distance(c.Transform.Position, cop) > 120f && c.previousNode != null && c.targetNode != null
            && Vector3.Dot(MathUtil.Flat(c.targetNode.Position - c.previousNode.Position), MathUtil.Flat(c.Transform.Forward)) > 0f).First();
        var forward = Vector3.Normalize(MathUtil.Flat(leader.Transform.Forward));
        // Right behind it, one that drives whoever sees it (as if the camera watched it from afar).
        var follower = PutTraffic(world, MathUtil.Flat(leader.Transform.Position) - forward * 7f, forward, leader.previousNode!, leader.targetNode!);
        foreach (var o in follower.GetComponentsInChildren<VehicleOptimizer>(true)) o.Enabled = false;
        var from = follower.Transform.Position;
        // Held behind a car that is switched off, for how long at a stretch.
        float heldByOff = 0f, longest = 0f;
        for (float t = 0f; t < 25f; t += 0.1f)
        {
            game.StepSeconds(0.1f);
            heldByOff = follower.Blocker is { Enabled: false } ? heldByOff + 0.1f : 0f;
            longest = MathF.Max(longest, heldByOff);
        }
        output.WriteLine($"held behind a switched-off car for {longest:F1} s at most; the follower drove {Vector3.Distance(follower.Transform.Position, from):F1} m");
        Assert.True(longest < 1.5f, $"the follower waited {longest:F1} s behind a car switched off");
        Assert.True(Vector3.Distance(follower.Transform.Position, from) > 5f, "the follower never drove on");
    }

    [Fact]
    public void Traffic_keeps_driving_round_a_cop_who_keeps_looking_one_way()
    {
        var game = StartLevel(3);
        var world = game.World;
        CalmEnemies(world);
        var player = world.FindWithTag("Player")!;
        player.GetComponent<CharacterHealth>()!.Invincible = true;
        var keeper = world.FindObjectOfType<TrafficPopulation>()!;
        var cop = player.Transform.Position;
        // Four minutes with the camera held on one heading, as while he watches one street.
        for (int s = 0; s < 240; s++)
        {
            game.StepSeconds(1f);
            if (world.Clock.TimeScale == 0f) GameUI.Instance!.SetAchievementCompletedPanelVisible(false);
        }
        var traffic = Traffic(world);
        var near = traffic.Where(c => Vector3.Distance(c.Transform.Position, cop) < keeper.awakeRadius).ToList();
        output.WriteLine($"{near.Count} of {traffic.Count} cars within {keeper.awakeRadius} m, {near.Count(c => c.Enabled)} of them driving; {keeper.VehiclesRemoved} taken away");
        // Left to themselves they would all stand switched off in a ring beyond that distance.
        Assert.True(near.Count(c => c.Enabled) >= keeper.maxAwakeUnseen / 4, $"only {near.Count(c => c.Enabled)} cars drive near the cop");
    }
}
