/*
 * Checks the one-shot power and damage upgrades, ramming, and a motorbike's balance on vehicles
 * spawned into a stepped game. The upgrade tests take a car and then a bike from Controllers and
 * compare plain fields, with no game step in between. The ramming tests go through Ram, which
 * builds its own fixture, drives a vehicle at an enemy and hands back both with the count of
 * take-downs. Tests share no state, and a driven vehicle gets its input or velocity again before
 * each step.
 */
using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Platform.Kits.Vehicles;
using Xunit;

namespace NeonPrecinct.Tests.Vehicles;

/// <summary>The game's operations on the kit's controllers: the one-shot upgrades and ramming.</summary>
public class VehicleKitTests
{
    [Theory]
    // percentage, engine, shift → engine, shift after
    [InlineData(50f, 1000f, 200f, 1500f, 300f)]
    [InlineData(25f, 800f, 100f, 1000f, 125f)]
    [InlineData(0f, 1000f, 200f, 1000f, 200f)]
    [InlineData(100f, 600f, 200f, 1200f, 400f)]
    public void UpgradePower_scales_engine_and_shift_power_by_the_percentage(float pct, float engine, float shift, float engineAfter, float shiftAfter)
    {
        // Car and bike go through the same numbers: 50 percent multiplies both powers by 1.5, so
        // 1000 becomes 1500 and 200 becomes 300. Zero percent leaves the powers as they were but
        // must still set powerUpgraded.
        foreach (var c in Controllers())
        {
            c.enginePower = engine;
            c.shiftPower = shift;
            c.UpgradePower(pct);
            Assert.Equal(engineAfter, c.enginePower, 3);
            Assert.Equal(shiftAfter, c.shiftPower, 3);
            Assert.True(c.powerUpgraded);
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(50f)]
    public void A_second_upgrade_changes_nothing_whatever_its_percentage(float first)
    {
        foreach (var c in Controllers())
        {
            c.enginePower = 1000f; c.shiftPower = 200f; c.ramDamageFactor = 4f;
            c.UpgradePower(first);
            c.UpgradeDamage(first);
            // The state after the first upgrade: (1500, 300, 6) for 50 percent, (1000, 200, 4) for
            // 0. The 0 row matters because a flag set on a real change alone would let the 100
            // percent that follows through.
            float e = c.enginePower, s = c.shiftPower, r = c.ramDamageFactor;
            c.UpgradePower(100f);
            c.UpgradeDamage(100f);
            Assert.Equal((e, s, r), (c.enginePower, c.shiftPower, c.ramDamageFactor));
            Assert.True(c.damageUpgraded);
        }
    }

    [Fact]
    public void UpgradeDamage_raises_the_ram_factor_by_its_percentage()
    {
        foreach (var c in Controllers())
        {
            c.ramDamageFactor = 5f;
            c.UpgradeDamage(100f);
            Assert.Equal(10f, c.ramDamageFactor, 4);
        }
    }

    /// <summary>
    /// An iterator, so the bike is not spawned until the caller's loop body has finished with the
    /// car. Both stand in one fixture, 20 units apart.
    /// </summary>
    static IEnumerable<VehicleController> Controllers()
    {
        var f = new VehicleFixture();
        yield return f.Spawn("patrol_car", new Vector3(-10f, 0f, 0f)).GetComponent<CarController>()!;
        yield return f.Spawn("motorbike", new Vector3(10f, 0f, 0f)).GetComponent<BikeController>()!;
    }

    /// <summary>A car driven into a standing enemy at a speed held up to the contact.</summary>
    static (CharacterHealth Enemy, VehicleController Car, int TakeDowns) Ram(string id, float speed, float factor, float upgrade = -1f)
    {
        var f = new VehicleFixture();
        var car = f.Spawn(id, new Vector3(0f, 0f, 0f)).GetComponent<VehicleController>()!;
        car.ramDamageFactor = factor;
        // A negative percentage means no upgrade. Zero would still call UpgradeDamage and so use
        // up the one shot.
        if (upgrade >= 0f) car.UpgradeDamage(upgrade);
        var enemy = Dummies.Enemy(f.World, new Vector3(0f, 0f, 9f));
        int takeDowns = 0;
        ObjectEvents.RegisterEvent(enemy.GameObject, CharacterEventNames.TakeDown, () => takeDowns++);
        f.Game.Step(20);
        // Stops after the first step in which the enemy loses health, so the velocity is not
        // forced again and the returned car moves at what the contact left it. The Z limit and the
        // 240 steps end the runs that deal no damage.
        for (int i = 0; i < 240 && enemy.Health == enemy.MaxHealth && car.Transform.Position.Z < 12f; i++)
        {
            // Straight along +Z, exactly the speed asked: no rounding from a rotated axis.
            car.Body!.Velocity = new Vector3(0f, 0f, speed);
            f.Game.Step();
        }
        return (enemy, car, takeDowns);
    }

    [Theory]
    // speed, factor → damage
    [InlineData(10f, 5f, 50f)]
    [InlineData(6f, 5f, 30f)]
    [InlineData(20f, 3f, 60f)]
    public void Running_an_enemy_down_deals_speed_times_the_ram_factor_as_a_take_down(float speed, float factor, float damage)
    {
        var (enemy, _, takeDowns) = Ram("patrol_car", speed, factor);
        Assert.Equal(enemy.MaxHealth - damage, enemy.Health, 2);
        Assert.Equal(1, takeDowns);
    }

    [Theory]
    [InlineData(3f)]
    [InlineData(2f)]
    public void At_3_units_per_second_or_less_ramming_deals_nothing(float speed)
    {
        var (enemy, car, takeDowns) = Ram("patrol_car", speed, 5f);
        // Without this the test would also pass for a car that never got near the enemy at Z 9.
        // The row with exactly 3 puts the limit itself on the harmless side.
        Assert.True(car.Transform.Position.Z > 6f, "the car reached the enemy");
        Assert.Equal(enemy.MaxHealth, enemy.Health);
        Assert.Equal(0, takeDowns);
    }

    [Fact]
    public void The_damage_upgrade_is_in_the_ram_and_a_bike_rams_the_same_way()
    {
        // Both names hold the enemy that was hit, not the vehicle: 10 × 5 × 1.5 = 75 with the
        // upgrade, and 10 × 3 = 30 from the bike.
        var (car, _, _) = Ram("patrol_car", 10f, 5f, upgrade: 50f);
        Assert.Equal(car.MaxHealth - 75f, car.Health, 2);
        var (bike, _, _) = Ram("motorbike", 10f, 3f);
        Assert.Equal(bike.MaxHealth - 30f, bike.Health, 2);
    }

    [Fact]
    public void A_car_runs_on_over_an_enemy_it_ran_down_rather_than_stopping_dead()
    {
        var (enemy, car, _) = Ram("patrol_car", 10f, 5f);
        // Read after the contact step, so more than 6 of the 10 units per second must survive the
        // hit.
        float after = car.ForwardSpeed;
        Assert.True(enemy.IsKnockedDown || !enemy.IsAlive);
        Assert.True(after > 6f, $"kept {after:F1} u/s");
    }

    [Fact]
    public void A_bike_stays_up_riding_straight_and_falls_when_a_car_rams_it()
    {
        var f = new VehicleFixture();
        var bike = f.Spawn("motorbike", new Vector3(0f, 0f, 0f)).GetComponent<BikeController>()!;
        f.Game.Step(30);
        for (int i = 0; i < 60 * 6; i++) { bike.Input = new VehicleInput { Throttle = 0.6f }; f.Game.Step(); }
        Assert.True(MathF.Abs(bike.Lean) < 3f, $"straight at {bike.Lean:F1}°");
        Assert.True(bike.ForwardSpeed > 10f, $"rode at {bike.ForwardSpeed:F1}");
        // Into a turn it leans the way it turns.
        for (int i = 0; i < 60; i++) { bike.Input = new VehicleInput { Throttle = 0.4f, Steer = 0.5f }; f.Game.Step(); }
        Assert.True(bike.Lean > 3f, $"leaned {bike.Lean:F1}°");
        for (int i = 0; i < 240 && bike.ForwardSpeed > 0.2f; i++) { bike.Input = new VehicleInput { Brake = 1f }; f.Game.Step(); }
        bike.Input = new VehicleInput();
        f.Game.Step(120);
        Assert.True(MathF.Abs(bike.Lean) < 5f, $"stopped at {bike.Lean:F1}°");

        // A van from the side.
        var p = bike.Transform.Position;
        // Starts 9 units to the bike's left, turned 90 degrees from the bike's heading so that its
        // forward axis points at the bike's side. The velocity is then renewed along that axis
        // until the bike falls, for 90 steps at most.
        var van = f.Spawn("heavy_van", p + bike.Transform.Right * -9f, MathUtil.ToEulerDegrees(bike.Transform.Rotation).Y + 90f).GetComponent<CarController>()!;
        f.Game.Step(2);
        for (int i = 0; i < 90 && !bike.HasFallen; i++) { van.Body!.Velocity = van.Transform.Forward * 14f; f.Game.Step(); }
        Assert.True(bike.HasFallen, $"bike at {bike.Transform.Position}, van at {van.Transform.Position}");
        f.Game.StepSeconds(3f);
        // HasFallen alone could be set on a bike that rights itself; three seconds later it must
        // still lie well over.
        Assert.True(MathF.Abs(bike.Lean) > 45f, $"lies at {bike.Lean:F0}°");
    }
}
