/*
 * Plays real levels headlessly and checks the whole course of using a vehicle: reaching it,
 * getting in, driving, ramming, getting out, and the cases where the door key must do nothing.
 * StartLevel loads a level on an empty store, and each test then reads the scene's singletons and
 * works the game through held or pressed keys and stepped frames. Nothing moves between steps, so
 * a test that changes a position or a key must step before it looks at the outcome. WalkTo covers
 * the approach on foot; the other tests place the cop directly by the vehicle.
 */
using System.Numerics;
using NeonPrecinct.Achievements;
using NeonPrecinct.Content.Templates;
using NeonPrecinct.Content.Scenes;
using NeonPrecinct.Hud;
using NeonPrecinct.Mission;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Input;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Platform.Kits.Vehicles;
using NeonPrecinct.Platform.Navigation;
using NeonPrecinct.Platform.Rendering;
using NeonPrecinct.Platform.Storage;
using NeonPrecinct.Vehicles;
using Xunit;
using Xunit.Abstractions;

namespace NeonPrecinct.Tests.Scenario;

/// <summary>The real level scene: walking to the car, getting in, driving, running an enemy down, getting out.</summary>
public class DrivingScenarioTests(ITestOutputHelper output)
{
    /// <summary>A level of the build list on a fresh store, the daily reward closed.</summary>
    internal static HeadlessGame StartLevel(int level = 1, int seed = 11)
    {
        // The fixed seed and the empty store give each test the same start. Rethrowing is switched
        // on before the scene loads, so that an exception during loading fails the test too.
        var game = new HeadlessGame(GameScenes.BuildList, seed: seed, store: new InMemoryProgressStore());
        game.World.RethrowExceptions = true;
        game.LoadScene(level);
        game.Step(2);
        // The singleton belongs to the loaded scene, so it is read only after the load and two
        // frames.
        GameUI.Instance!.SetDailyRewardMenuVisible(false);
        return game;
    }

    /// <summary>Turns the on-foot camera towards a point and walks there with W until the condition holds.</summary>
    internal static bool WalkTo(HeadlessGame game, GameObject player, Vector3 target, Func<bool> arrived, int maxFrames = 600)
    {
        // Walking follows the on-foot camera, so steering means setting its yaw; the player's own
        // transform is left alone.
        var cam = TrafficManager.Instance!.onFootCamera!;
        for (int i = 0; i < maxFrames; i++)
        {
            // Checked before stepping, so a condition that already holds costs no frame. W is let
            // go on both ways out, because a held key stays down for the caller's next steps.
            if (arrived()) { game.Input.SetKey(Key.W, false); return true; }
            var to = MathUtil.Flat(target - player.Transform.Position);
            // Yaw is in degrees from +Z towards +X: a target straight along +X gives Atan2(1, 0),
            // which is 90, and one along +Z gives 0. It is worked out anew each frame, so drifting
            // off the line corrects itself.
            cam.Yaw = MathF.Atan2(to.X, to.Z) * MathUtil.Rad2Deg;
            game.Input.SetKey(Key.W, true);
            game.Step();
        }
        game.Input.SetKey(Key.W, false);
        // Asked once more because the last step of the loop may have been the one that got him
        // there.
        return arrived();
    }

    /// <summary>
    /// One continuous run: each stage starts from the state the stage before left behind, so the
    /// order of the blocks matters.
    /// </summary>
    [Fact]
    public void The_cop_walks_to_his_car_drives_runs_an_enemy_down_and_gets_out_beside_the_door()
    {
        var game = StartLevel();
        var world = game.World;
        var gc = GameController.Instance!;
        var ui = GameUI.Instance!;
        var ach = AchievementController.Instance!;
        var player = world.FindWithTag("Player")!;
        var driver = player.GetComponent<PlayerVehicleDriver>()!;
        var manager = TrafficManager.Instance!;
        var car = gc.playerVehicle!;
        var parts = car.GetComponent<CarComponents>()!;
        var controller = car.GetComponent<CarController>()!;

        // The patrol car waits near the cop; parked cars stand around for the taking.
        Assert.True(Vector3.Distance(car.Transform.Position, player.Transform.Position) < 20f);
        Assert.True(controller.isPolice);
        Assert.True(world.Objects.Count(o => o.Name.StartsWith("Parked_", StringComparison.Ordinal)) >= 3);

        // Walk to the door: the HUD offers the get-in control there.
        Assert.True(WalkTo(game, player, parts.handleTrigger!.Position, () => driver.CanEnter), "the cop reached the door");
        // Gives the HUD two frames to follow the driver's CanEnter before its controls are read.
        game.Step(2);
        Assert.True(ui.getInButton!.ActiveSelf);
        // The hint strip offers the key for it.
        Assert.True(game.Get("KeyENTER CAR").ActiveInHierarchy, "no ENTER CAR hint beside the car");
        Assert.Equal("F", game.Get("KeyENTER CAR").GetComponent<NeonPrecinct.Platform.UI.Text>()!.Value);

        // One press gets in; holding the key on does not get out again.
        game.Input.SetKey(Key.F, true);
        // Twelve frames with the key down: if the door key acted on being held instead of on being
        // pressed, he would be in and out again several times.
        game.Step(12);
        game.Input.SetKey(Key.F, false);
        game.Step();
        Assert.True(driver.IsDriving);
        // The state depends on the car taken: this one has isPolice set, while the taxi in a later
        // test gives DriveStolenCar.
        Assert.Equal(PlayerState.DrivePoiceCar, gc.playerState);
        Assert.Equal(VehicleStatus.PlayerDriven, car.GetComponent<TrafficAI>()!.status);
        // The main camera must change over as a pair: the vehicle's becomes Camera.Main and the
        // on-foot one is switched off.
        Assert.Same(manager.vehicleCamera!.GetComponent<Camera>(), Camera.Main);
        Assert.False(manager.onFootCamera!.GameObject.ActiveSelf);
        Assert.True(ui.panels.carHealthRoot!.ActiveSelf);
        // The slider's range is taken from this car, so a full bar means this car's full health.
        Assert.Equal(car.GetComponent<CharacterHealth>()!.MaxHealth, ui.carHealthSlider!.MaxValue);
        Assert.True(ui.panels.vehicleControl!.ActiveSelf);
        Assert.NotNull(ui.panels.vehicleControl.Transform.FindDeep("HintDRIVE"));
        Assert.False(ui.getInButton.ActiveSelf);
        Assert.True(ui.getOutButton!.ActiveSelf);
        // Hidden in the car once he is seen ducking in.
        game.StepSeconds(ProceduralAnimator.LongestGetIn);
        // Checked only after the longest get-in animation has run, since he stays visible until
        // then.
        Assert.All(player.GetComponentsInChildren<MeshRenderer>(), r => Assert.False(r.Enabled));
        Assert.True(gc.isPlayerInCar);
        Assert.False(ach.measureWalking);

        // Drive off; a wave enemy stands in the road ahead.
        float drivenBefore = ach.distanceDrived;
        // W stays down from here through the ramming, so the car is still under power when it
        // meets the enemy.
        game.Input.SetKey(Key.W, true);
        game.StepSeconds(1.5f);
        var enemy = world.FindAllWithTag("Enemy").Select(e => e.GetComponent<CharacterHealth>()).First(h => h is { IsAlive: true })!;
        // The gap grows with speed to leave some room at any pace: at 10 u/s it is 6 + 6 = 12
        // units ahead of the car.
        var ahead = car.Transform.Position + car.Transform.Forward * (6f + controller.Speed * 0.6f);
        // Warped while the agent is still enabled, then the agent is switched off so that he
        // cannot walk out of the car's way.
        enemy.GetComponent<NavMeshAgent>()!.Warp(new Vector3(ahead.X, 0f, ahead.Z));
        enemy.GetComponent<NavMeshAgent>()!.Enabled = false;
        // Counters are compared as differences from here, so earlier kills in the run would not
        // matter.
        int kills = gc.kills, copKills = ach.copCarKillsCounter!.value;
        float speedAtRam = controller.Speed;
        Assert.True(game.StepUntil(() => !enemy.IsAlive, 120), $"the enemy was run down (car at {controller.Speed:F1} u/s)");
        output.WriteLine($"ran the enemy down at about {speedAtRam:F1} u/s");
        // The first kill may complete an achievement tier, whose popup pauses the game.
        if (world.Clock.TimeScale == 0f) ui.SetAchievementCompletedPanelVisible(false);
        // One death must count in both places, the mission's kills and the achievement for kills
        // by police car.
        Assert.Equal(kills + 1, gc.kills);
        Assert.Equal(copKills + 1, ach.copCarKillsCounter.value);
        Assert.True(ach.distanceDrived > drivenBefore + 10f, $"driven {ach.distanceDrived - drivenBefore:F1}");

        // Stop and get out: on the walkable ground beside the driver's door.
        game.Input.SetKey(Key.W, false);
        game.Input.SetKey(Key.Space, true);
        game.StepUntil(() => controller.Speed < 0.2f, 400);
        game.Input.SetKey(Key.Space, false);
        // Remembered before he gets out, to show below that the empty car does not roll away.
        var left = car.Transform.Position;
        game.Press(Key.F);
        game.Step();
        Assert.False(driver.IsDriving);
        Assert.Equal(PlayerState.Walk, gc.playerState);
        // He must hang from no other transform, or the car would carry him along when it moves.
        Assert.Null(player.Transform.Parent);
        // Measured on the ground plane, so the height of the door handle does not count.
        Assert.True(Vector3.Distance(MathUtil.Flat(player.Transform.Position), MathUtil.Flat(parts.handleTrigger.Position)) < 2.5f);
        var mesh = world.System<NavMeshWorld>().Mesh!;
        // The small radius of 0.2 means he must stand on walkable mesh itself, not merely near
        // some.
        Assert.True(mesh.SamplePosition(player.Transform.Position, out var hit, 0.2f, NavAreas.Walkable));
        Assert.Same(manager.onFootCamera.GetComponent<Camera>(), Camera.Main);
        Assert.False(ui.panels.carHealthRoot.ActiveSelf);
        Assert.Contains(player.GetComponentsInChildren<MeshRenderer>(), r => r.Enabled);
        // The car goes back to a status without a driver, which has to happen for it to be free to
        // take again.
        Assert.Equal(VehicleStatus.EmptyRunning, car.GetComponent<TrafficAI>()!.status);
        Assert.True(ach.measureWalking);
        _ = hit;

        // The car stays where it was left, and can be taken again.
        game.StepSeconds(2f);
        Assert.True(Vector3.Distance(left, car.Transform.Position) < 0.3f, $"left at {left}, now at {car.Transform.Position}, speed {controller.Speed:F2}");
        Assert.True(driver.CanEnter, $"cop at {player.Transform.Position}, trigger at {parts.handleTrigger.Position}, current {driver.CurrentHandleTrigger?.Name}, collider {player.GetComponent<NeonPrecinct.Platform.Physics.CapsuleCollider>()!.Enabled}");
    }

    /// <summary>
    /// Run on several levels, because the car's place and the cop's facing depend on each level's
    /// streets.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_cops_own_car_waits_at_a_kerb_in_front_of_him_in_view_of_the_camera(int level)
    {
        var game = StartLevel(level);
        game.StepSeconds(1f);
        var player = game.World.FindWithTag("Player")!;
        var car = GameController.Instance!.playerVehicle!;
        var to = MathUtil.Flat(car.Transform.Position - player.Transform.Position);
        // The lower bound also keeps the division below away from zero. That quotient is the
        // cosine of the angle between his facing and the car, so 0.55 allows about 57 degrees to
        // either side.
        Assert.InRange(to.Length(), 4f, VehicleStreets.AheadReach + 1f);
        // Ahead of the cop, whichever way he was turned to face it.
        Assert.True(Vector3.Dot(player.Transform.Forward, to) / to.Length() > 0.55f, $"the car is ahead, not at {to} with the cop facing {player.Transform.Forward}");
        // X and Y run from 0 to 1 across the screen. Z, the depth, has to be tested as well, since
        // a point behind the camera can also land within that range.
        var view = Camera.Main!.WorldToViewportPoint(car.Transform.Position);
        Assert.True(view.Z > 0f && view.X is > 0f and < 1f && view.Y is > 0f and < 1f, $"on screen, not at {view}");
    }

    /// <summary>
    /// The last row is the counterpart: without it, a driver who could get in from any distance
    /// would pass.
    /// </summary>
    [Theory]
    // where the cop stands, in the car's own axes (x right, z forward), and whether one press gets him in
    [InlineData(-1.9f, 0.2f, true)]   // by the driver's door
    [InlineData(0f, -3.2f, true)]     // at the boot
    [InlineData(1.9f, 0.5f, true)]    // on the far side
    [InlineData(0f, 3.1f, true)]      // at the bonnet
    [InlineData(-5f, 0f, false)]      // a few steps off
    public void One_press_anywhere_close_round_the_car_gets_in(float right, float forward, bool getsIn)
    {
        var game = StartLevel();
        var player = game.World.FindWithTag("Player")!;
        var driver = player.GetComponent<PlayerVehicleDriver>()!;
        var car = GameController.Instance!.playerVehicle!;
        var t = car.Transform;
        // Built from the car's own Right and Forward, so a row means the same place however the
        // car is parked: -1.9 and 0.2 is 1.9 units to its left and slightly forward.
        player.Transform.Position = MathUtil.Flat(t.Position + t.Right * right + t.Forward * forward);
        // He was moved without walking, so a few frames pass for the game to notice him by the car
        // before the key is pressed.
        game.Step(3);
        game.Press(Key.F);
        game.Step(2);
        Assert.Equal(getsIn, driver.IsDriving);
    }

    /// <summary>
    /// Three presses at one spot: paused on foot, running, and paused at the wheel. The middle one
    /// proves he stood close enough, so the first can only have failed because of the pause.
    /// </summary>
    [Fact]
    public void While_the_game_is_paused_a_press_of_the_door_key_gets_nobody_in_or_out()
    {
        var game = StartLevel();
        var player = game.World.FindWithTag("Player")!;
        var driver = player.GetComponent<PlayerVehicleDriver>()!;
        var ui = GameUI.Instance!;
        player.Transform.Position = MathUtil.Flat(GameController.Instance!.playerVehicle!.GetComponent<CarComponents>()!.handleTrigger!.Position);
        game.Step(3);
        ui.SetPaused(true);
        game.Press(Key.F);
        game.Step(3);
        Assert.False(driver.IsDriving, "got in behind the pause panel");
        ui.SetPaused(false);
        game.Press(Key.F);
        game.Step(3);
        Assert.True(driver.IsDriving);
        ui.SetPaused(true);
        game.Press(Key.F);
        game.Step(3);
        Assert.True(driver.IsDriving, "got out behind the pause panel");
    }

    [Fact]
    public void Taking_a_traffic_car_throws_its_driver_out_and_counts_as_a_stolen_car()
    {
        var game = StartLevel();
        var world = game.World;
        var gc = GameController.Instance!;
        var player = world.FindWithTag("Player")!;
        var driver = player.GetComponent<PlayerVehicleDriver>()!;
        var set = VehicleTemplateSet.Load();
        var at = player.Transform.Position + new Vector3(3f, 0f, 0f);
        var taxi = world.Instantiate(set.Traffic("taxi")!, at, Quaternion.Identity);
        var parts = taxi.GetComponent<CarComponents>()!;
        // Kept before the theft, because parts.driver is null afterwards and the thrown-out driver
        // could not be reached through it.
        var npc = parts.driver!;
        game.Step(2);
        player.Transform.Position = MathUtil.Flat(parts.handleTrigger!.Position);
        game.Step(3);
        game.Press(Key.F);
        game.Step();
        Assert.True(driver.IsDriving);
        Assert.Equal(PlayerState.DriveStolenCar, gc.playerState);
        Assert.Null(parts.driver);
        // He lands by the door that was opened, within one unit of its handle.
        Assert.True(Vector3.Distance(npc.Position, parts.handleTrigger.Position) < 1f);
        Assert.True(npc.GameObject.GetComponent<NeonPrecinct.Platform.Audio.AudioSource>()!.IsPlaying);
        // The thrown-out driver is only there for a while: just over five seconds later his object
        // must be destroyed.
        game.StepSeconds(5.1f);
        Assert.True(npc.GameObject.IsDestroyed);

        // The shield booster makes the car invincible while driven; leaving clears that.
        gc.SetShieldBoosterEnabled(true);
        var health = taxi.GetComponent<CharacterHealth>()!;
        Assert.True(health.Invincible);
        game.Press(Key.F);
        game.Step();
        Assert.False(health.Invincible);
        // The booster is still running, so the protection passes from the car to the cop on foot
        // and is not lost.
        Assert.True(player.GetComponent<CharacterHealth>()!.Invincible);
    }

    /// <summary>
    /// Covers what differs from a car: the rider is not hidden, and destroying the vehicle under
    /// him is fatal.
    /// </summary>
    [Fact]
    public void A_bike_keeps_the_rider_in_view_and_a_wreck_with_the_cop_on_it_kills_him()
    {
        var game = StartLevel();
        var world = game.World;
        var player = world.FindWithTag("Player")!;
        var driver = player.GetComponent<PlayerVehicleDriver>()!;
        var set = VehicleTemplateSet.Load();
        var bike = world.Instantiate(set.Parked("motorbike")!, player.Transform.Position + new Vector3(3f, 0f, 0f), Quaternion.Identity);
        var parts = bike.GetComponent<BikeComponents>()!;
        game.Step(2);
        player.Transform.Position = MathUtil.Flat(parts.handleTrigger!.Position);
        game.Step(3);
        game.Press(Key.F);
        game.Step();
        Assert.True(driver.gettingOnBike);
        // Only one of the two controller fields is filled, the one that fits the vehicle.
        Assert.Same(bike.GetComponent<BikeController>(), driver.bikeController);
        Assert.Null(driver.carController);
        Assert.Contains(player.GetComponentsInChildren<MeshRenderer>(), r => r.Enabled);
        // The animator uses the same DriveCar flag for a bike.
        Assert.True(player.GetComponent<Animator>()!.GetBool("DriveCar"));
        // No gun on the bike, hence no shoot button in the HUD on the next line.
        Assert.Null(driver.getVehicleGun());
        Assert.False(GameUI.Instance!.vehicleShootButton!.ActiveSelf);

        int explosions = NeonPrecinct.Achievements.AchievementController.Instance!.explosionCounter!.value;
        // Only the bike is killed here; the cop's death one frame later has to follow from the
        // explosion.
        bike.GetComponent<CharacterHealth>()!.InstantDeath();
        game.Step();
        Assert.False(driver.IsDriving);
        Assert.False(player.GetComponent<CharacterHealth>()!.IsAlive);
        Assert.Equal(explosions + 1, NeonPrecinct.Achievements.AchievementController.Instance!.explosionCounter!.value);
        // Even killed in the blast, he is put down on walkable ground.
        Assert.True(world.System<NavMeshWorld>().Mesh!.SamplePosition(player.Transform.Position, out _, 0.2f, NavAreas.Walkable));
    }
}
