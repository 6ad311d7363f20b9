/*
 * Follows one purchase from the shop to the street: the armoured car is bought, fully upgraded and
 * selected by button clicks, then driven and fired in level 1. The SQLite store, seeded with the
 * unlock requirements and the exact price, carries the choice from the menu scene into the level.
 * There the test enters the car with F, checks the HUD's fire controls, shoots an enemy and
 * compares kills, coins and rounds. Last it turns the fire point to check that the crosshair
 * tracks it. The order matters, as each stage relies on the state the one before it left.
 */
using System.Numerics;
using NeonPrecinct.Content.Definitions;
using NeonPrecinct.Hud;
using NeonPrecinct.Mission;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Input;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Platform.Navigation;
using NeonPrecinct.Platform.Rendering;
using NeonPrecinct.Platform.Storage;
using NeonPrecinct.Platform.UI;
using NeonPrecinct.Progress;
using NeonPrecinct.Shop;
using NeonPrecinct.Vehicles;
using Xunit;
using Xunit.Abstractions;

namespace NeonPrecinct.Tests.Scenario;

/// <summary>The armoured car bought and upgraded in the shop on the SQLite store fires its gun in the first level.</summary>
public class GunCarInPlayTests(ITestOutputHelper output)
{
    [Fact]
    public void The_armoured_car_bought_and_upgraded_to_its_top_level_fires_in_level_1()
    {
        var shop = ContentCatalog.Shipped.Shop;
        var armoured = shop.Vehicles[3];
        // The first level comes with the car, so only later levels add their price. With a price
        // of 1000 and levels at 0, 200 and 300, the cost would be 1500.
        int cost = armoured.Price + armoured.Levels.list.Skip(1).Sum(l => l.price);
        // The random part of the name keeps runs from sharing a database.
        string dir = Path.Combine(Path.GetTempPath(), "np-guncar-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // Declared inside the try, so the store is disposed before the finally block deletes
            // its directory.
            using var store = SqliteProgressStore.Open(Path.Combine(dir, "progress.db"));
            // What the car's unlock rule asks: a cop at level 6 and the assault rifle at level 3.
            store.SetInt(ProgressKeys.Item(ProgressKeys.Skin, 5), 1);
            // Upgrades are stored counting from zero: 5 here is level 6, and 2 for the rifle below
            // is level 3.
            store.SetInt(ProgressKeys.Item(ProgressKeys.Skin, 5, ProgressKeys.Upgrade), 5);
            store.SetInt(ProgressKeys.Item(ProgressKeys.Weapon, ShopCatalogue.AssaultRifle), 1);
            store.SetInt(ProgressKeys.Item(ProgressKeys.Weapon, ShopCatalogue.AssaultRifle, ProgressKeys.Upgrade), 2);
            // Exactly the full cost, so a balance of 0 after the last upgrade shows that each
            // price was charged once.
            store.SetInt(ProgressKeys.Coins, cost);

            var game = Play.Start(store, seed: 21, scene: 0);
            game.StepSeconds(0.4f);
            Play.Click(game, "UpgradesButton");
            game.StepSeconds(0.4f);
            var menu = game.FindObjectOfType<ShopMenu>()!;
            Play.Click(game, "VehiclesTabButton");
            // Three steps on from the first vehicle reach index 3, the entry priced above.
            for (int i = 0; i < 3; i++) Play.Click(game, "NextItemButton");
            Play.Click(game, "PurchaseButton");
            // Starts at 1 to match the cost: a car with three levels takes two clicks.
            for (int i = 1; i < armoured.Levels.list.Count; i++) Play.Click(game, "UpgradeButton");
            Play.Click(game, "SelectButton");
            Assert.Equal(0, store.GetInt(ProgressKeys.Coins));
            Assert.Equal(3, store.GetInt(ProgressKeys.Vehicle));
            Assert.Equal($"LVL {armoured.Levels.list.Count}/{armoured.Levels.list.Count}", menu.currentLevelText!.Value);
            Play.Click(game, "ShopBackButton");
            game.StepSeconds(0.4f);
            Play.Click(game, "PlayButton");
            game.StepSeconds(0.4f);
            Play.Click(game, "Level1Button");
            Assert.True(game.StepUntil(() => game.World.ActiveSceneIndex == 1, 120));
            game.Step(2);
            var ui = GameUI.Instance!;
            ui.SetDailyRewardMenuVisible(false);

            var world = game.World;
            var gc = GameController.Instance!;
            var car = gc.playerVehicle!;
            // Shows that the level spawned the vehicle selected in the shop, before its gun is
            // used.
            Assert.Equal("armoured_car", car.Name);
            var gun = car.GetComponent<VehicleGun>()!;
            var player = world.FindWithTag("Player")!;
            player.Transform.Position = MathUtil.Flat(car.GetComponent<CarComponents>()!.handleTrigger!.Position);
            game.Step(3);
            game.Press(Key.F);
            game.Step(3);
            Assert.True(player.GetComponent<PlayerVehicleDriver>()!.IsDriving);

            // The fire control with its rounds, the gun's crosshair and the FIRE hint.
            int rounds = gun.ammo;
            Assert.True(rounds > 0);
            Assert.True(ui.vehicleShootButton!.ActiveInHierarchy, "no fire control");
            Assert.True(ui.vehicleCrosshairImage!.GameObject.ActiveInHierarchy, "no gun crosshair");
            Assert.True(game.Get("KeyFIRE").ActiveInHierarchy, "no FIRE hint");
            Assert.Equal(rounds, ui.RoundsShown);
            Assert.Equal("FIRE " + rounds.ToString("N0", System.Globalization.CultureInfo.CurrentCulture), ui.vehicleShootButton.GetComponentInChildren<Text>()!.Value);

            // An enemy in front of the guns; the fire key held until he falls.
            var enemy = Play.LivingEnemies(game).First();
            // With the agent off, navigation does not walk him away from the spot in front of the
            // guns.
            enemy.GetComponent<NavMeshAgent>()!.Enabled = false;
            var ahead = car.Transform.Position + car.Transform.Forward * 12f;
            enemy.Transform.Position = new Vector3(ahead.X, 0f, ahead.Z);
            int kills = gc.kills, coins = gc.sessionCoins;
            game.Input.SetMouseButton(MouseButton.Left, true);
            // Holds fire for at most 300 frames; the condition ends the wait as soon as he dies.
            Assert.True(game.StepUntil(() => !enemy.IsAlive, 300), $"the enemy lived through {gun.ShotsFired} rounds");
            // Let go before the counts are compared, so the gun's ammo and the HUD's figure are
            // read with no trigger held.
            game.Input.SetMouseButton(MouseButton.Left, false);
            game.Step();
            // The kill may complete an achievement, whose popup stops the clock; it is closed so
            // the crosshair check runs in moving time.
            if (world.Clock.TimeScale == 0f) ui.SetAchievementCompletedPanelVisible(false);
            output.WriteLine($"{gun.ShotsFired} rounds fired, {gun.ammo} left");
            Assert.Equal(kills + 1, gc.kills);
            Assert.True(gc.sessionCoins > coins);
            Assert.True(gun.ammo < rounds);
            Assert.Equal(gun.ammo, ui.RoundsShown);

            // The crosshair follows the gun across the screen, not within its own small square.
            gun.m_FirePoint!.LocalRotation = MathUtil.Euler(0f, 25f, 0f);
            game.Step(2);
            var cross = ui.vehicleCrosshairImage.GameObject.GetComponent<RectTransform>()!;
            // Projects the point at the crosshair's range along the barrel, which gives the place
            // on screen where the HUD should draw it.
            var v = Camera.Main!.WorldToViewportPoint(gun.m_FirePoint.Position + gun.m_FirePoint.Forward * VehicleGun.CrosshairRange);
            float width = UiLayout.CanvasRectOf(cross.Transform.Parent!, out _).Width;
            Assert.True(cross.AnchoredPosition.X > 60f, $"crosshair at {cross.AnchoredPosition.X:F1}");
            // Viewport X runs from 0 to 1 with the middle at 0.5, while the anchored position
            // counts from the middle in canvas units. On a canvas 1920 wide, 0.75 becomes 480; one
            // unit of difference is allowed.
            Assert.Equal((v.X - 0.5f) * width, cross.AnchoredPosition.X, 1f);
            Assert.Equal(0, world.ExceptionCount);
        }
        finally
        {
            // A file still in use must not fail the test or hide an assertion that failed above,
            // so a failed clean-up is ignored.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
