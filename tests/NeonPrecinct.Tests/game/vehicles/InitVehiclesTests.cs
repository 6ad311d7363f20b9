/*
 * Starts a mission with a chosen vehicle and shop points in the progress store, then checks the
 * vehicle the mission controller created. StartWith writes the store through the fixture's before
 * callback and hands the controller its spawn point, templates and weapon items in the setup
 * callback. ProgressStoreSetter lets a test chain the points it needs. The expected numbers show
 * how points scale engine power, ram damage, gun rounds, health and shield.
 */
using System.Numerics;
using NeonPrecinct.Content.Templates;
using NeonPrecinct.Content.Scenes;
using NeonPrecinct.Mission;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Platform.Kits.Vehicles;
using NeonPrecinct.Progress;
using NeonPrecinct.Tests.Mission;
using NeonPrecinct.Vehicles;
using Xunit;

namespace NeonPrecinct.Tests.Vehicles;

/// <summary>The player's vehicle at the start of a mission, with the shop's points applied.</summary>
public class InitVehiclesTests
{
    /// <summary>
    /// Points for the vehicle are stored under the same number that is selected, so they always
    /// concern the vehicle under test. Without a templates argument the shop's own set is used.
    /// </summary>
    static GameObject StartWith(int vehicle, Action<ProgressStoreSetter> points, Template[]? templates = null)
    {
        var set = VehicleTemplateSet.Load();
        var f = MissionFixture.Start(gc =>
        {
            var spawn = gc.World.CreateObject("VehicleSpawnPoint");
            spawn.Transform.SetPositionAndRotation(new Vector3(210f, 0f, 200f), MathUtil.Euler(0f, 90f, 0f));
            gc.vehicleSpawnPoint = spawn.Transform;
            gc.vehicleTemplates = templates ?? set.ShopTemplates;
            gc.weaponItems = VehicleStreets.DefaultWeaponItems();
        }, before: w =>
        {
            w.Store.SetInt(ProgressKeys.Vehicle, vehicle);
            points(new ProgressStoreSetter(w, vehicle));
        });
        return f.Controller.playerVehicle!;
    }

    /// <summary>Writes "vehicle" + v + stat and "weapon" + w + "ammo".</summary>
    public sealed class ProgressStoreSetter(World w, int vehicle)
    {
        public ProgressStoreSetter Vehicle(string stat, int value) { w.Store.SetInt(ProgressKeys.Item(ProgressKeys.Vehicle, vehicle, stat), value); return this; }
        public ProgressStoreSetter WeaponAmmo(int weapon, int value) { w.Store.SetInt(ProgressKeys.Item(ProgressKeys.Weapon, weapon, "ammo"), value); return this; }
    }

    /// <summary>
    /// Two speed points and one damage point each give a factor of 1.5 here: power 1400 becomes
    /// 2100, shift 450 becomes 675 and ram 4 becomes 6.
    /// </summary>
    [Fact]
    public void The_selected_vehicle_stands_at_the_spawn_point_with_its_engine_raised_by_its_speed_points()
    {
        var car = StartWith(1, p => p.Vehicle("speed", 2).Vehicle("damage", 1));
        Assert.Equal(new Vector3(210f, 0f, 200f), MathUtil.Flat(car.Transform.Position));
        var c = car.GetComponent<CarController>()!;
        // Sports car: 1400 power, 450 shift, ram 4 in the data.
        Assert.Equal(1400f * 1.5f, c.enginePower, 2);
        Assert.Equal(450f * 1.5f, c.shiftPower, 2);
        Assert.Equal(4f * 1.5f, c.ramDamageFactor, 3);
        Assert.True(c.powerUpgraded && c.damageUpgraded);
    }

    /// <summary>
    /// The rows fit (100 + R(weapon points / 4) · 100) × vehicle points, where R rounds to a whole
    /// number and 0.5 goes to 0. Three weapon points give R(0.75) = 1, so 200 × 2 = 400; two give
    /// R(0.5) = 0, so 100 × 2 = 200. Zero vehicle points leave the gun empty.
    /// </summary>
    [Theory]
    // weapon 3 ammo points, vehicle ammo points → rounds (weapon 3's base is 100)
    [InlineData(1, 2, 200)]
    [InlineData(2, 2, 200)]
    [InlineData(3, 2, 400)]
    [InlineData(0, 0, 0)]
    [InlineData(4, 1, 200)]
    public void The_armoured_cars_gun_gets_weapon_3s_ammunition_rounded_then_multiplied(int weaponPoints, int vehiclePoints, int rounds)
    {
        var car = StartWith(3, p => p.WeaponAmmo(3, weaponPoints).Vehicle("ammo", vehiclePoints));
        Assert.Equal(rounds, car.GetComponent<VehicleGun>()!.ammo);
    }

    /// <summary>
    /// This case depends on 0.5 rounding down to 0: rounding it up would give (10 + 10) × 3 = 60
    /// rounds.
    /// </summary>
    [Fact]
    public void The_launcher_takes_weapon_5s_ammunition()
    {
        // Weapon 5's base is 10: (10 + R(0.5)·10) × 3 = 30; with 2 points R(0.5) = 0 as well.
        var car = StartWith(4, p => p.WeaponAmmo(5, 2).Vehicle("ammo", 3));
        Assert.Equal(30, car.GetComponent<VehicleGun>()!.ammo);
    }

    [Fact]
    public void A_vehicle_other_than_3_or_4_keeps_its_guns_rounds()
    {
        var set = VehicleTemplateSet.Load();
        // The armoured car's template given as vehicle 1.
        var templates = set.ShopTemplates;
        // Gives vehicle 1 a gun, so the test separates the selected number from the template: by
        // the armoured car's rule these points would give 200 × 5 = 1000 rounds, not 100.
        templates[1] = templates[3];
        var car = StartWith(1, p => p.WeaponAmmo(3, 3).Vehicle("ammo", 5), templates);
        var gun = car.GetComponent<VehicleGun>()!;
        Assert.Equal(100, gun.ammo);
        Assert.False(gun.ammoUpgraded);
    }

    /// <summary>
    /// Half the base health is added per health point, so one point gives 1500. The shield fits the
    /// raised maximum times half the armor points: 2000 × 0.5 = 1000 in the first row, 1500 × 1 =
    /// 1500 in the last. Both start full.
    /// </summary>
    [Theory]
    // health points, armor points → maximum health, maximum shield (base health 1000)
    [InlineData(2, 1, 2000f, 1000f)]
    [InlineData(0, 0, 1000f, 0f)]
    [InlineData(1, 2, 1500f, 1500f)]
    public void Health_and_armor_points_raise_the_maximum_health_and_give_a_full_shield(int health, int armor, float maxHealth, float maxShield)
    {
        var car = StartWith(0, p => p.Vehicle("health", health).Vehicle("armor", armor));
        var h = car.GetComponent<CharacterHealth>()!;
        Assert.Equal(maxHealth, h.MaxHealth);
        Assert.Equal(maxHealth, h.Health);
        Assert.Equal(maxShield, h.MaxShield);
        Assert.Equal(maxShield, h.Shield);
    }

    /// <summary>
    /// Number 9 lies outside the shop's templates, and the start must then finish with no player
    /// vehicle instead of throwing.
    /// </summary>
    [Fact]
    public void A_selected_vehicle_without_a_template_leaves_the_mission_on_foot()
    {
        var car = StartWithOrNull(9);
        Assert.Null(car);
    }

    /// <summary>
    /// Stores only the vehicle number, with no points or weapon items, and returns the controller's
    /// vehicle as nullable so that a missing one is a valid result.
    /// </summary>
    static GameObject? StartWithOrNull(int vehicle)
    {
        var set = VehicleTemplateSet.Load();
        var f = MissionFixture.Start(gc =>
        {
            gc.vehicleSpawnPoint = gc.World.CreateObject("VehicleSpawnPoint").Transform;
            gc.vehicleTemplates = set.ShopTemplates;
        }, before: w => w.Store.SetInt(ProgressKeys.Vehicle, vehicle));
        return f.Controller.playerVehicle;
    }
}
