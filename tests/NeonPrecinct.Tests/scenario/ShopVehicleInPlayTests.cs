/*
 * Takes the second vehicle of the shop from a refused purchase to the mission, all by button
 * presses on an in-memory store. The refusal is lifted by upgrading a cop, after which the same
 * purchase goes through. The car found in the level is then checked against its shipped
 * definition, scaled by the points of the level bought.
 */
using NeonPrecinct.Content.Definitions;
using NeonPrecinct.Mission;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Platform.Kits.Vehicles;
using NeonPrecinct.Platform.Physics;
using NeonPrecinct.Platform.Storage;
using NeonPrecinct.Progress;
using NeonPrecinct.Shop;
using Xunit;

namespace NeonPrecinct.Tests.Scenario;

/// <summary>The vehicle the shop shows is the vehicle the mission gives: unlocked, bought, upgraded and selected by button presses.</summary>
public class ShopVehicleInPlayTests
{
    [Fact]
    public void The_sports_car_unlocked_bought_upgraded_and_selected_waits_for_the_cop_in_the_next_mission()
    {
        var shop = ContentCatalog.Shipped.Shop;
        var sports = shop.Vehicles[1];
        // Three payments, for indexes 1 to 3, take a cop from level 1 to level 4.
        int copTo4 = shop.CopLevels[1].price + shop.CopLevels[2].price + shop.CopLevels[3].price;
        var store = new InMemoryProgressStore();
        // Covers the whole route from the start, so the first refusal comes from the cop's level
        // and not from a lack of coins, and the balance must end at zero.
        store.SetInt(ProgressKeys.Coins, copTo4 + sports.Price + sports.Levels.list[1].price);
        var game = Play.Start(store, seed: 12, scene: 0);
        game.StepSeconds(0.4f);
        Play.Click(game, "UpgradesButton");
        game.StepSeconds(0.4f);
        var menu = game.FindObjectOfType<ShopMenu>()!;

        // The vehicle on show is the sports car's own model, standing still: no body, no controller.
        Play.Click(game, "VehiclesTabButton");
        Play.Click(game, "NextItemButton");
        var onShow = menu.ModelOnShow()!;
        Assert.True(onShow.ActiveInHierarchy);
        var model = onShow.Transform.Find("View")!.GetChild(0).GameObject;
        Assert.Equal("sports_car", model.Name);
        Assert.NotNull(model.Transform.Find("Model/Spoiler"));
        Assert.Null(model.GetComponentInChildren<Rigidbody>(true));
        Assert.Null(model.GetComponentInChildren<VehicleController>(true));

        // Rich enough but no cop at level 4 yet: the rule says why.
        Play.Click(game, "PurchaseButton");
        Play.WaitShown(game, menu.notificationVehiclesMenu!, "the vehicle notice");
        Assert.Equal("Must have at least one cop upgraded to level 4 before unlocking this vehicle.", menu.notificationVehiclesText!.Value);
        // The notice is answered before the next press, because Click fails on a button that
        // something else covers.
        Play.Click(game, "ShopVehicleNotificationOkButton");
        game.StepSeconds(0.4f);

        // The rookie to level 4, then the car: bought, upgraded once, selected.
        Play.Click(game, "CopsTabButton");
        for (int i = 0; i < 3; i++) Play.Click(game, "UpgradeButton");
        // The store counts upgrades bought, one less than the level in the rule: 3 here is level
        // 4.
        Assert.Equal(3, store.GetInt("skin0upgrade"));
        Play.Click(game, "VehiclesTabButton");
        // The tab opens on its first vehicle again, so the step to the car is repeated.
        Play.Click(game, "NextItemButton");
        Play.Click(game, "PurchaseButton");
        Play.Click(game, "UpgradeButton");
        Play.Click(game, "SelectButton");
        Assert.Equal(0, store.GetInt(ProgressKeys.Coins));
        Assert.Equal(1, store.GetInt("vehicle"));
        Assert.Equal("LVL 2/" + sports.Levels.list.Count, menu.currentLevelText!.Value);
        Play.Click(game, "ShopBackButton");
        game.StepSeconds(0.4f);

        Play.Click(game, "PlayButton");
        game.StepSeconds(0.4f);
        Play.Click(game, "Level1Button");
        Assert.True(game.StepUntil(() => game.World.ActiveSceneIndex == 1, 120));
        game.Step(2);

        var car = GameController.Instance!.playerVehicle!;
        // ShopId ties a definition to its index in the shop; Single throws if none or several
        // claim index 1.
        var def = ContentCatalog.Shipped.Vehicles.Single(v => v.ShopId == 1);
        var level = sports.Levels.list[1];
        Assert.Equal(def.Id, car.Name);
        var controller = car.GetComponent<CarController>()!;
        Assert.Equal(def.EnginePower * (1f + level.speed * 0.25f), controller.enginePower, 2);
        // Damage points weigh twice as much as speed points: 1 point gives 1.5 times the ram
        // factor, but 1.25 times the engine power.
        Assert.Equal(def.RamDamageFactor * (1f + level.damage * 0.5f), controller.ramDamageFactor, 3);
        var health = car.GetComponent<CharacterHealth>()!;
        float max = def.Health * (1f + level.health * 0.5f);
        Assert.Equal(max, health.MaxHealth, 2);
        // Armor is a share of the upgraded maximum, not a flat amount as for a cop: with a maximum
        // of 300, 1 point gives a shield of 150.
        Assert.Equal(level.armor * 0.5f * max, health.Shield, 2);
        Assert.Equal(0, game.World.ExceptionCount);
    }
}
