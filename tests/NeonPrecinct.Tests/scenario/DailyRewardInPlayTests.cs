using System.Numerics;
using NeonPrecinct.Content.Scenes;
using NeonPrecinct.Hud;
using NeonPrecinct.Mission;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Input;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Platform.Kits.Vehicles;
using NeonPrecinct.Platform.Storage;
using NeonPrecinct.Platform.UI;
using NeonPrecinct.Progress;
using NeonPrecinct.Vehicles;
using Xunit;

namespace NeonPrecinct.Tests.Scenario;

/// <summary>
/// The daily reward greets a player at the start of a mission: the street waits behind it, as behind
/// the pause, until COLLECT, and the gems come once.
/// </summary>
public class DailyRewardInPlayTests
{
    static HeadlessGame FreshLevel(InMemoryProgressStore store)
    {
        var game = new HeadlessGame(GameScenes.BuildList, seed: 4, store: store);
        game.World.RethrowExceptions = true;
        game.World.System<UiSystem>().SetScreen(1280, 720, 96f);
        game.LoadScene(1);
        game.Step(2);
        return game;
    }

    static Vector3[] EnemyPositions(World world) =>
        world.FindAllWithTag("Enemy").Select(e => e.Transform.Position).ToArray();

    [Fact]
    public void The_mission_stands_still_under_the_reward_and_runs_on_after_COLLECT_which_pays_once()
    {
        var store = new InMemoryProgressStore();
        var game = FreshLevel(store);
        var world = game.World;
        var ui = GameUI.Instance!;
        var cop = world.FindWithTag("Player")!;
        var health = cop.GetComponent<CharacterHealth>()!;
        Assert.True(ui.DialogOnScreen, "a fresh store starts the first mission with the daily reward");
        Assert.Equal(GameController.DailyRewardValue, store.GetInt(ProgressKeys.Coins));

        double gameTime = world.Clock.GameTime;
        float hp = health.Health;
        var copAt = cop.Transform.Position;
        var enemies = EnemyPositions(world);
        // Long enough for the first wave to reach and shoot a cop left standing in the open.
        game.StepSeconds(20f);
        Assert.Equal(gameTime, world.Clock.GameTime);
        Assert.Equal(hp, health.Health);
        Assert.Equal(copAt, cop.Transform.Position);
        Assert.Equal(enemies, EnemyPositions(world));
        Assert.True(ui.DialogOnScreen);

        UiTestDriver.Click(game, "DailyRewardCloseButton");
        Assert.False(ui.DialogOnScreen, "COLLECT did not close the reward");
        game.StepSeconds(2f);
        Assert.InRange(world.Clock.GameTime - gameTime, 1.5, 2.5);
        Assert.NotEqual(enemies, EnemyPositions(world));
        // Nothing pays it again: not the keys that answer a dialog, nor closing it once more.
        game.Press(Key.Enter).Press(Key.Space);
        ui.SetDailyRewardMenuVisible(false);
        game.Step(2);
        Assert.Equal(1f, world.Clock.TimeScale);
        Assert.Equal(GameController.DailyRewardValue, store.GetInt(ProgressKeys.Coins));

        // The next mission the same day has no reward to wait for.
        game.LoadScene(1);
        game.Step(2);
        Assert.False(GameUI.Instance!.DialogOnScreen);
        Assert.Equal(1f, world.Clock.TimeScale);
        Assert.Equal(GameController.DailyRewardValue, store.GetInt(ProgressKeys.Coins));
    }

    [Fact]
    public void Behind_the_reward_F_and_the_fire_button_do_nothing_and_work_again_after_COLLECT()
    {
        var store = new InMemoryProgressStore();
        var game = FreshLevel(store);
        var world = game.World;
        var ui = GameUI.Instance!;
        var gc = GameController.Instance!;
        UiTestDriver.Click(game, "DailyRewardCloseButton");
        var cop = world.FindWithTag("Player")!;
        var driver = cop.GetComponent<PlayerVehicleDriver>()!;
        var door = gc.playerVehicle!.GetComponent<CarComponents>()!.handleTrigger!.Position;
        Assert.True(DrivingScenarioTests.WalkTo(game, cop, door, () => driver.CanEnter), "the cop never reached his car's door");
        var gun = (ShootableWeapon)cop.GetComponent<ThirdPersonController>()!.CurrentWeapon!;

        // A day later the reward is due again, and opens where the cop stands.
        gc.clock = () => DateTime.UtcNow.AddDays(1.5);
        gc.CheckDailyReward();
        Assert.True(ui.DialogOnScreen);
        Assert.Equal(2 * GameController.DailyRewardValue, store.GetInt(ProgressKeys.Coins));
        int shots = gun.ShotsFired;
        // Off the card's button: the press lands on the panel's backdrop, as a player's stray click would.
        game.Input.SetMousePosition(new Vector2(40f, 360f));
        game.Step();
        game.Press(Key.F).Step(5);
        game.Input.SetMouseButton(MouseButton.Left, true);
        game.Input.SetAxis(GamepadAxis.RightTrigger, 1f);
        game.Step(30);
        game.Input.SetMouseButton(MouseButton.Left, false);
        game.Input.SetAxis(GamepadAxis.RightTrigger, 0f);
        game.Step(2);
        Assert.False(driver.IsDriving, "F got the cop into his car behind the reward");
        Assert.Equal(shots, gun.ShotsFired);

        UiTestDriver.Click(game, "DailyRewardCloseButton");
        game.Step(30);
        Assert.Equal(shots, gun.ShotsFired);
        game.Input.SetMouseButton(MouseButton.Left, true);
        game.Input.SetMouseButton(MouseButton.Left, false);
        game.Step();
        Assert.Equal(shots + 1, gun.ShotsFired);
        game.Press(Key.F).Step(5);
        Assert.True(driver.IsDriving, "F does not get in after the reward closed");
        Assert.Equal(2 * GameController.DailyRewardValue, store.GetInt(ProgressKeys.Coins));
    }
}
