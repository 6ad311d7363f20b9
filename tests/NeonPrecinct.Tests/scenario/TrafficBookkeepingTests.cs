/*
 * Plays the level headless and checks the traffic that TrafficPopulation keeps against the counter
 * and limit in TrafficManager. One test looks at the cars right after loading, and the others take
 * cars from the keeper's Traffic list and force a rare state on them: blown up far away, wrecked
 * while switched off, or pressed together. They then step the game so that its own upkeep reacts,
 * and compare the outcome with the counters, the car's status or its components. Stepping matters,
 * since the keeper's bookkeeping is read only after game time has passed.
 */
using System.Numerics;
using NeonPrecinct.Content.Scenes;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Population;
using NeonPrecinct.Vehicles;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.Vehicles;
using NeonPrecinct.Platform.Physics;
using NeonPrecinct.Platform.Rendering;
using NeonPrecinct.Platform.Storage;
using Xunit;

namespace NeonPrecinct.Tests.Scenario;

/// <summary>The city's traffic: set down where the cop's camera does not see it appear, and a wreck never counted as traffic.</summary>
public class TrafficBookkeepingTests
{
    [Theory]
    [InlineData(1, 11)]
    [InlineData(2, 5)]
    [InlineData(3, 3)]
    public void No_traffic_car_is_made_in_view_of_the_camera_at_the_start(int level, int seed)
    {
        var game = new HeadlessGame(GameScenes.BuildList, seed: seed, store: new InMemoryProgressStore());
        game.World.RethrowExceptions = true;
        game.LoadScene(level);
        // A single step, so the cars are judged about where they were set down, before they can
        // drive into or out of view.
        game.Step();
        var cam = Camera.Main!;
        var inView = game.World.FindObjectsOfType<TrafficAI>()
            .Where(t => t.status == VehicleStatus.TrafficDriven && t.GetComponent<Collider>() is { } c && cam.IsVisible(c.Bounds))
            .Select(t => t.Transform.Position.ToString())
            .ToList();
        // Without this count, a level with no traffic would pass the empty check below.
        Assert.True(game.World.FindObjectsOfType<TrafficAI>().Count(t => t.status == VehicleStatus.TrafficDriven) > 0);
        Assert.Empty(inView);
    }

    [Fact]
    public void A_far_wreck_is_counted_down_once_and_the_traffic_stays_at_its_limit()
    {
        var game = DrivingScenarioTests.StartLevel();
        var world = game.World;
        game.StepSeconds(2f);
        var manager = TrafficManager.Instance!;
        var keeper = world.FindObjectOfType<TrafficPopulation>()!;
        var cam = Camera.Main!;
        var cop = world.FindWithTag("Player")!.Transform.Position;
        // The count must start at the limit, or its return to the limit further down would prove
        // nothing about the wreck.
        Assert.Equal(manager.maxVehicles, manager.currentVehicles);
        // A traffic car out of sight blows up, and lies beyond the keeper's reach.
        var car = keeper.Traffic.First(c => !cam.IsVisible(new Bounds(c.Transform.Position, new Vector3(3f))));
        var city = world.GetSystem<StreetMap>()!.City!;
        var far = new Vector3(city.Width * city.CellSize.X - 24f, 0.5f, city.Height * city.CellSize.Y - 24f);
        // The spot is 24 units in from the city's far corner; if the cop is within 300 units of
        // it, the opposite corner near the origin serves instead.
        if (Vector3.Distance(far, cop) < 300f) far = new Vector3(24f, 0.5f, 24f);
        car.GetComponent<Rigidbody>()!.Teleport(far, car.Transform.Rotation);
        car.GetComponent<CharacterHealth>()!.Damage(1e6f, far, Vector3.Zero, null, car.GameObject);
        Assert.True(car.GetComponent<ExplodeCar>()!.exploded);
        game.StepSeconds(3f);
        Assert.DoesNotContain(car, keeper.Traffic);
        Assert.NotEqual(VehicleStatus.TrafficDriven, car.status);
        Assert.Equal(manager.maxVehicles, manager.currentVehicles);
        // The counter alone could hide a wreck subtracted twice. With a limit of 10, one wreck
        // taken off twice leaves 8 on the counter but 9 cars; refilling to 10 then makes 11, so
        // the living cars are counted directly.
        int driving = world.FindObjectsOfType<TrafficAI>().Count(t => t.status == VehicleStatus.TrafficDriven && !t.GameObject.IsDestroyed);
        int parked = world.Objects.Count(o => o.Name.StartsWith("Parked_", StringComparison.Ordinal) && !o.IsDestroyed && o.GetComponent<CharacterHealth>() is { IsAlive: true });
        Assert.True(driving + parked <= manager.maxVehicles, $"{driving} driving and {parked} parked for a limit of {manager.maxVehicles}");
    }

    [Fact]
    public void A_wreck_switched_off_unseen_wakes_as_a_wreck_and_never_drives_again()
    {
        var game = DrivingScenarioTests.StartLevel();
        var world = game.World;
        var keeper = world.FindObjectOfType<TrafficPopulation>()!;
        var car = keeper.Traffic.First(t => t.GetComponent<CarComponents>() != null);
        var optimizer = car.GetComponentInChildren<VehicleOptimizer>()!;
        optimizer.SetVehicleActive(false);
        var body = car.GetComponent<Rigidbody>()!;
        Assert.True(body.IsKinematic);
        // The damage lands while the body is still kinematic, so the car becomes a wreck in its
        // switched-off state.
        car.GetComponent<CharacterHealth>()!.Damage(1e6f, car.Transform.Position, Vector3.Zero, null, car.GameObject);
        game.Step(2);
        // Waking must not restore the driving, and the second switch-off must not freeze the wreck
        // again, which the non-kinematic body below shows.
        optimizer.SetVehicleActive(true);
        optimizer.SetVehicleActive(false);
        game.Step(2);
        // The wreck falls with its body; its driving, traffic and seat stay off.
        Assert.False(body.IsKinematic);
        Assert.False(car.Enabled);
        Assert.False(car.GetComponent<VehicleController>()!.Enabled);
        Assert.False(car.GetComponent<CarComponents>()!.Enabled);
    }

    [Fact]
    public void Two_cars_pressed_together_out_of_sight_are_parted()
    {
        var game = DrivingScenarioTests.StartLevel();
        var world = game.World;
        game.StepSeconds(1f);
        var keeper = world.FindObjectOfType<TrafficPopulation>()!;
        var cam = Camera.Main!;
        var cop = world.FindWithTag("Player")!.Transform.Position;
        // Behind the camera, within the keeper's reach: two cars met side on, 1.6 m apart.
        var back = cop - MathUtil.Flat(cam.Transform.Forward) * 40f;
        var cars = keeper.Traffic.Where(c => c.GetComponent<CarComponents>() != null).Take(2).ToList();
        Assert.Equal(2, cars.Count);
        cars[0].GetComponent<Rigidbody>()!.Teleport(back + new Vector3(0f, 0.5f, 0f), Quaternion.Identity);
        cars[1].GetComponent<Rigidbody>()!.Teleport(back + new Vector3(1.6f, 0.5f, 0f), MathUtil.Euler(0f, 180f, 0f));
        // Switching off makes a body kinematic, so the physics step is not left to push the pair
        // apart.
        foreach (var c in cars) c.GetComponentInChildren<VehicleOptimizer>()!.SetVehicleActive(false);
        Assert.False(cam.IsVisible(new Bounds(back, new Vector3(3f))));
        // Cars may already have been removed in the first second, so only the rise from here
        // counts.
        int removed = keeper.VehiclesRemoved;
        game.StepSeconds(1.2f);
        Assert.True(keeper.VehiclesRemoved > removed, "the pressed pair was left as it was");
        // They started 1.6 m apart, so more than 3 m shows that the pair itself was parted, not
        // just that some car was removed.
        Assert.True(Vector3.Distance(cars[0].Transform.Position, cars[1].Transform.Position) > 3f);
    }
}
