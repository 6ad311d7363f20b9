/*
 * Plays the real first level headless to check that getting into and out of cars harms no
 * bystander and costs no coins. Both tests start the level, set the session coins to a known 200,
 * put the cop at a car's door and press F, then compare the coins afterwards. One crowds living
 * pedestrians round a parked car; the other takes a taxi with a driver in it and follows him after
 * he is thrown out. GameController and the world are shared state, so each test starts its own
 * level before reading either.
 */
using System.Numerics;
using NeonPrecinct.Achievements;
using NeonPrecinct.Content.Templates;
using NeonPrecinct.Hud;
using NeonPrecinct.Mission;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Input;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Platform.Kits.Vehicles;
using NeonPrecinct.Platform.Navigation;
using NeonPrecinct.Platform.Physics;
using NeonPrecinct.Population;
using NeonPrecinct.Progress;
using NeonPrecinct.Vehicles;
using Xunit;

namespace NeonPrecinct.Tests.Scenario;

/// <summary>In the real level: kills pay and passers-by cost only when the cop's own damage ended the life.</summary>
public class FairBlameTests
{
    /// <summary>
    /// The property pattern drops objects without the component as well as the dead, so the cast
    /// leaves no nulls.
    /// </summary>
    static List<PedestrianBehaviour> People(World world) =>
        world.Objects.Select(o => o.GetComponent<PedestrianBehaviour>()).Where(p => p is { IsDead: false }).Cast<PedestrianBehaviour>().ToList();

    /// <summary>
    /// Puts a character on the ground plane at y = 0, whatever height the target has, since a
    /// door's position is above the road.
    /// </summary>
    static void Stand(GameObject who, Vector3 at)
    {
        var p = new Vector3(at.X, 0f, at.Z);
        who.GetComponent<NavMeshAgent>()?.Warp(p);
        // A character with a rigid body is moved through the body, keeping its rotation; only one
        // without is moved by its transform.
        if (who.GetComponent<Rigidbody>() is { } body) body.Teleport(p, who.Transform.Rotation);
        else who.Transform.Position = p;
    }

    static void CloseAchievementPopups(HeadlessGame game)
    {
        if (game.World.Clock.TimeScale == 0f) GameUI.Instance!.SetAchievementCompletedPanelVisible(false);
    }

    [Fact]
    public void Getting_into_a_parked_car_among_passers_by_hurts_no_one_and_costs_nothing()
    {
        var game = DrivingScenarioTests.StartLevel();
        var world = game.World;
        var gc = GameController.Instance!;
        var player = world.FindWithTag("Player")!;
        var driver = player.GetComponent<PlayerVehicleDriver>()!;
        var car = world.Objects.First(o => o.Name.StartsWith("Parked_", StringComparison.Ordinal) && o.GetComponent<CarComponents>() != null);
        var door = car.GetComponent<CarComponents>()!.handleTrigger!;
        // People close round the door and the cop, as on a busy pavement.
        var people = People(world).Take(6).ToList();
        for (int i = 0; i < people.Count; i++)
        {
            float a = i * MathF.Tau / people.Count;
            // Spaces them evenly on a circle of radius 1.3: six people stand 60° apart, the first
            // at +X of the door.
            Stand(people[i].GameObject, door.Position + new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * 1.3f);
        }
        gc.sessionCoins = 200;
        // The saved balance is separate from the session's coins, so both are compared at the end.
        int stored = world.Store.GetInt(ProgressKeys.Coins);
        player.Transform.Position = MathUtil.Flat(door.Position);
        game.Step(3);
        game.Press(Key.F);
        game.Step(60);
        // Proves the key press really put the cop in the car; otherwise the checks below would
        // pass with nothing tried.
        Assert.True(driver.IsDriving);
        game.Press(Key.F);
        game.Step(60);
        Assert.False(driver.IsDriving);

        Assert.All(people, p => Assert.False(p.IsDead, "a passer-by died as the cop got in or out"));
        Assert.Equal(200, gc.sessionCoins);
        Assert.Equal(stored, world.Store.GetInt(ProgressKeys.Coins));
    }

    [Fact]
    public void Taking_a_traffic_car_throws_its_driver_out_in_view_and_costs_nothing()
    {
        var game = DrivingScenarioTests.StartLevel();
        var world = game.World;
        var gc = GameController.Instance!;
        var player = world.FindWithTag("Player")!;
        var set = VehicleTemplateSet.Load();
        var taxi = world.Instantiate(set.Traffic("taxi")!, player.Transform.Position + new Vector3(3f, 0f, 0f), Quaternion.Identity);
        var parts = taxi.GetComponent<CarComponents>()!;
        // Taken before the theft, so the same man can be followed once he is out of the car.
        var npc = parts.driver!;
        game.Step(2);
        gc.sessionCoins = 200;
        player.Transform.Position = MathUtil.Flat(parts.handleTrigger!.Position);
        game.Step(3);
        game.Press(Key.F);
        // A single frame, so the loop below watches the driver almost from the moment he is thrown
        // out.
        game.Step();
        Assert.True(player.GetComponent<PlayerVehicleDriver>()!.IsDriving);
        var cam = NeonPrecinct.Platform.Rendering.Camera.Main!;
        // The driver lands beside the door, outside the car, where the chase view shows him.
        for (int i = 0; i < 40; i++)
        {
            game.Step();
            var at = npc.Position;
            Assert.True(cam.IsVisible(new NeonPrecinct.Platform.Rendering.Bounds(at + new Vector3(0f, 0.5f, 0f), new Vector3(0.3f, 0.5f, 0.3f))), $"the driver at {at} is out of view (frame {i})");
        }
        // In the car's own frame X runs across it, so the check holds whichever way the taxi
        // faces: -1.4 passes on one side, 0.6 fails.
        var local = taxi.Transform.InverseTransformPoint(npc.Position);
        Assert.True(MathF.Abs(local.X) > 1.0f, $"the driver lies at {local} in the car's frame, inside its body");
        Assert.Equal(200, gc.sessionCoins);
    }
}
