using NeonPrecinct.Achievements;
using NeonPrecinct.Content.Scenes;
using NeonPrecinct.Hud;
using NeonPrecinct.Mission;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Input;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Platform.Storage;
using NeonPrecinct.Platform.UI;
using NeonPrecinct.Progress;
using NeonPrecinct.Vehicles;
using Xunit;

namespace NeonPrecinct.Tests.Scenario;

/// <summary>
/// The real build list: a shield from a mystery box in the store, used in a fight in the first
/// level through the boosters menu, the achievements list opened over the mission, and a tier
/// reached with its popup and reward.
/// </summary>
public class BoostersAndAchievementsScenarioTests
{
    [Fact]
    public void A_shield_from_a_mystery_box_saves_the_cop_in_a_fight_and_a_tier_pays_its_reward()
    {
        var store = new InMemoryProgressStore();
        store.SetInt(ProgressKeys.Coins, 500_000);
        store.SetInt(ProgressKeys.MaxCars, 0);
        store.SetInt(ProgressKeys.MaxHumans, 0);
        store.SetString(ProgressKeys.LastBonus, GameController.FormatLastBonus(DateTime.Now));
        // One kill from the third tier of First Blood, whose reward is a halo.
        store.SetInt("First Blood", 2);
        store.SetInt("ach_first_kills", 9);
        var game = new HeadlessGame(GameScenes.BuildList, seed: 5, store: store);
        game.World.RethrowExceptions = true;
        game.LoadScene(0);
        game.Step(2);
        void Settle() => game.StepSeconds(0.3f);

        // The store: boxes until one holds a shield.
        UiTestDriver.Click(game, "StoreButton");
        Settle();
        var prize = (WonPrizeMenu)game.Get("StorePrizeWonMenu").GetComponent<WonPrizeMenu>()!;
        int boxes = 0;
        while (store.GetInt(ProgressKeys.Shield) == 0 && boxes < 200)
        {
            UiTestDriver.Click(game, "PurchaseMysteryBoxButton");
            Settle();
            UiTestDriver.Click(game, "StoreOpenMisteryBoxButton");
            Settle();
            boxes++;
            if (store.GetInt(ProgressKeys.Shield) == 0)
            {
                UiTestDriver.Click(game, "StoreClosePrizeButton");
                Settle();
            }
        }
        Assert.Equal(1, store.GetInt(ProgressKeys.Shield));
        Assert.Equal("shield", prize.prizeIcon!.SpriteId);

        // A fight in the first level: an enemy in range and the cop losing health.
        game.LoadScene(1);
        game.Step(2);
        var ui = GameUI.Instance!;
        var cop = game.World.FindWithTag("Player")!;
        var health = cop.GetComponent<CharacterHealth>()!;
        health.MaxHealth = 100_000f;
        health.SetHealth(100_000f);
        Assert.True(game.StepUntil(() => health.Health < health.MaxHealth, 60 * 90), "no enemy ever hurt the cop");

        // The boosters menu freezes the fight; the shield tab uses the one shield.
        game.Press(Key.B);
        Assert.Equal(0f, game.World.Clock.TimeScale);
        Settle();
        var menu = (BoostersMenu)ui.boostersMenu!;
        Assert.True(menu.IsShown);
        Assert.Equal("Currently Available: 1", menu.boosterTabs[BoosterIds.Shield]!.availableText!.Value);
        game.Press(Key.E);
        game.Press(Key.Enter);
        Assert.Equal(0, store.GetInt(ProgressKeys.Shield));
        Assert.Equal(1f, game.World.Clock.TimeScale);
        Assert.True(GameController.Instance!.shieldEnabled);

        // While the bar runs the enemies keep shooting and the cop takes nothing.
        float before = health.Health;
        double shotAt = game.GameTime;
        game.StepSeconds(15f);
        Assert.Equal(before, health.Health);
        Assert.InRange(ui.shieldEnergySlider!.Value, 0.72f, 0.78f);
        Assert.True(ui.shieldEnergySlider.Transform.Parent!.GameObject.ActiveInHierarchy);

        // The achievements list over the mission: the game stands still behind it.
        game.Press(Key.J);
        Settle();
        var list = (AchievementsMenu)ui.panels.achievementsMenu!;
        Assert.True(list.IsShown);
        Assert.Equal(16, list.achievements.Count);
        Assert.Equal("First Blood (LVL 3)", list.items[0]!.nameLabel!.Value);
        Assert.Equal("9/10", list.items[0]!.progressLabel!.Value);
        double frozenAt = game.GameTime;
        float bar = ui.shieldEnergySlider.Value;
        game.StepSeconds(5f);
        Assert.Equal(frozenAt, game.GameTime);
        Assert.Equal(bar, ui.shieldEnergySlider.Value);
        game.Press(Key.Escape);
        Settle();
        Assert.False(list.IsShown);
        Assert.Equal(1f, game.World.Clock.TimeScale);

        // The next kill completes the tier: the popup names it with its reward, and the halo is in the store.
        int halos = store.GetInt(ProgressKeys.Halo);
        var enemy = game.World.FindAllWithTag("Enemy").Select(e => e.GetComponent<CharacterHealth>()).First(h => h is { IsAlive: true })!;
        enemy.InstantDeath(game.World.FindWithTag("Player"));
        game.Step();
        var popup = (AchievementCompletedMenu)ui.panels.achievementCompletedMenu!;
        Settle();
        Assert.True(popup.IsShown);
        Assert.Equal(0f, game.World.Clock.TimeScale);
        Assert.Equal("First Blood (LVL 3)", popup.nameText!.Value);
        Assert.Equal("REWARD: 1", popup.rewardText!.Value);
        Assert.Equal("halo", popup.rewardIconImage!.SpriteId);
        Assert.Equal(halos + 1, store.GetInt(ProgressKeys.Halo));
        UiTestDriver.Click(game, "AchievementOkButton");
        Assert.Equal(1f, game.World.Clock.TimeScale);

        // The shield ends 60 s of game time after its use.
        Assert.True(game.StepUntil(() => !GameController.Instance!.shieldEnabled, 60 * 60));
        Assert.InRange(game.GameTime - shotAt, 59.5, 60.6);
        Assert.False(health.Invincible);
        Assert.False(ui.shieldEnergySlider.Transform.Parent!.GameObject.ActiveSelf);
        // The fight went on all along: without the shield the cop is hurt again.
        float atEnd = health.Health;
        Assert.True(game.StepUntil(() => health.Health < atEnd, 60 * 30), "no enemy shot at the cop after the shield");
    }

    [Fact]
    public void Gear_repairs_the_patrol_car_being_driven_at_a_doubling_price_and_from_the_boosters_menu()
    {
        var store = new InMemoryProgressStore();
        store.SetInt(ProgressKeys.Gear, 4);
        store.SetInt(ProgressKeys.MaxCars, 0);
        store.SetInt(ProgressKeys.MaxHumans, 0);
        store.SetString(ProgressKeys.LastBonus, GameController.FormatLastBonus(DateTime.Now));
        var game = new HeadlessGame(GameScenes.BuildList, seed: 7, store: store);
        game.World.RethrowExceptions = true;
        game.LoadScene(1);
        game.Step(2);
        void Settle() => game.StepSeconds(0.3f);
        var ui = GameUI.Instance!;
        var player = game.World.FindWithTag("Player")!;
        var driver = player.GetComponent<PlayerVehicleDriver>()!;
        var car = GameController.Instance!.playerVehicle!;
        var carHealth = car.GetComponent<CharacterHealth>()!;

        // On foot there is nothing to repair: the control is off and the key spends nothing.
        Assert.False(ui.restoreCarHealthButton!.Interactable);
        game.Press(Key.G);
        Settle();
        Assert.False(ui.panels.restoreCarHealthConfirmPanel!.IsShown);
        Assert.Equal(4, store.GetInt(ProgressKeys.Gear));

        player.Transform.Position = MathUtil.Flat(car.GetComponent<CarComponents>()!.handleTrigger!.Position);
        game.Step(3);
        game.Press(Key.F);
        game.Step();
        Assert.True(driver.IsDriving);
        Assert.True(ui.restoreCarHealthButton.Interactable);

        // The car is hit; the repair dialog asks 1 gear and the car's bar is full again after it.
        carHealth.Damage(carHealth.MaxHealth * 0.6f, car.Transform.Position, System.Numerics.Vector3.Zero, null, null);
        Assert.True(ui.carHealthSlider!.Value < carHealth.MaxHealth);
        game.Press(Key.G);
        Assert.Equal(0f, game.World.Clock.TimeScale);
        Settle();
        Assert.True(ui.panels.restoreCarHealthConfirmPanel.IsShown);
        Assert.Equal("1", ui.panels.restoreGearCounterText!.Value);
        game.Press(Key.Enter);
        Assert.Equal(carHealth.MaxHealth, carHealth.Health);
        Assert.Equal(carHealth.MaxHealth, ui.carHealthSlider.Value);
        Assert.Equal(3, store.GetInt(ProgressKeys.Gear));
        Assert.Equal(2, ui.gearCounter);
        Assert.Equal(1f, game.World.Clock.TimeScale);
        Settle();

        // The gear booster repairs the same car for one unit and leaves the restore price alone.
        carHealth.Damage(carHealth.MaxHealth * 0.5f, car.Transform.Position, System.Numerics.Vector3.Zero, null, null);
        game.Press(Key.B);
        Settle();
        var menu = (BoostersMenu)ui.boostersMenu!;
        Assert.True(menu.IsShown);
        for (int i = 0; i < BoosterIds.Gear; i++) game.Press(Key.E);
        Assert.Equal(BoosterIds.Gear, menu.currentTab);
        Assert.Equal("Currently Available: 3", menu.boosterTabs[BoosterIds.Gear]!.availableText!.Value);
        game.Press(Key.Enter);
        Assert.Equal(carHealth.MaxHealth, carHealth.Health);
        Assert.Equal(2, store.GetInt(ProgressKeys.Gear));
        Assert.Equal(2, ui.gearCounter);
        Settle();

        // The next repair costs 2 of the 2 left, then 4 is more than is owned: the notice says so.
        carHealth.Damage(10f, car.Transform.Position, System.Numerics.Vector3.Zero, null, null);
        ui.RestoreButtonPressed(false);
        Settle();
        UiTestDriver.Click(game, "ConfirmRestoreCarButton");
        Assert.Equal((0, 4), (store.GetInt(ProgressKeys.Gear), ui.gearCounter));
        Settle();
        game.Press(Key.G);
        Settle();
        Assert.False(ui.panels.restoreCarHealthConfirmPanel.IsShown);
        Assert.True(ui.panels.coinsNotificationPanel!.IsShown);
        Assert.Equal("YOU NEED 4 GEAR AND HAVE 0", ui.coinsNotificationText!.Value);
    }
}
