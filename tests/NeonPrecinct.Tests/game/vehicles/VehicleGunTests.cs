/*
 * Fires the guns of two real vehicle templates on the flat ground of VehicleFixture, either by
 * holding isFiring while the game steps or by calling Fire directly. The tests set the gun's
 * public fields first, then read ammo, ShotsFired and the state of whatever was hit. fireRate is
 * the number of seconds between shots, so direct calls to Fire have to be spaced by at least that
 * much game time to count.
 */
using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Platform.Kits.Vehicles;
using NeonPrecinct.Platform.Physics;
using NeonPrecinct.Vehicles;
using Xunit;

namespace NeonPrecinct.Tests.Vehicles;

/// <summary>The armoured car's instant-hit gun and the pickup's launcher, fired through their flag.</summary>
public class VehicleGunTests
{
    static (VehicleFixture F, VehicleGun Gun) Armoured()
    {
        var f = new VehicleFixture();
        var car = f.Spawn("armoured_car", Vector3.Zero);
        // A behaviour's Start runs in the first frame after it is created, so these steps get the
        // car past it before a test changes the gun's fields.
        f.Game.Step(2);
        return (f, car.GetComponent<VehicleGun>()!);
    }

    [Fact]
    public void Held_fire_shoots_at_the_fire_rate_and_a_press_between_shots_uses_nothing()
    {
        var (f, gun) = Armoured();
        gun.fireRate = 2f;
        gun.ammo = 10;
        // Brings the clock to 10 s, so the loop below watches a window of about 5 s. With 2 s
        // between shots, rounds leave near 10, 12 and 14 s, which makes three.
        f.Game.StepSeconds(10f - (float)f.World.Clock.GameTime);
        var times = new List<double>();
        int ammo = gun.ammo;
        gun.isFiring = true;
        while (f.World.Clock.GameTime < 15f)
        {
            f.Game.Step();
            // A shot is noticed only after the step in which it left, so its time is exact to one
            // frame; the ranges below allow for that.
            if (gun.ammo != ammo) { times.Add(f.World.Clock.GameTime); ammo = gun.ammo; }
        }
        Assert.Equal(3, times.Count);
        Assert.InRange(times[1] - times[0], 1.99, 2.02);
        Assert.InRange(times[2] - times[1], 1.99, 2.02);
        // A shot attempt 1.9 s after the last: no round used.
        gun.isFiring = false;
        // 1.9 s is just short of the 2 s fireRate, so the press has to be refused without using a
        // round.
        f.Game.StepSeconds((float)(times[2] + 1.9 - f.World.Clock.GameTime));
        gun.Fire();
        Assert.Equal(ammo, gun.ammo);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    public void Rounds_run_out_and_then_the_gun_does_nothing(int rounds, int shots)
    {
        var (f, gun) = Armoured();
        // At 0.1 s a shot, 3 s leaves time for about 30, so only the rounds can limit the count.
        gun.fireRate = 0.1f;
        gun.ammo = rounds;
        gun.isFiring = true;
        f.Game.StepSeconds(3f);
        Assert.Equal(shots, gun.ShotsFired);
        Assert.Equal(0, gun.ammo);
    }

    [Fact]
    public void An_instant_hit_that_kills_counts_one_step_and_a_hit_without_health_pushes_a_loose_body()
    {
        var (f, gun) = Armoured();
        // Shorter than the 0.1 s and 0.2 s waits between the shots below, so the fire rate refuses
        // none of them.
        gun.fireRate = 0.05f;
        gun.m_HitscanDamageAmount = 7f;
        var enemy = Dummies.Enemy(f.World, new Vector3(0f, 0f, 8f), health: 10f);
        f.Game.StepSeconds(2f);
        gun.Fire();
        // 10 health less 7 damage leaves 3, and the second hit of 7 is more than what is left.
        Assert.Equal(3f, enemy.Health, 3);
        f.Game.StepSeconds(0.1f);
        gun.Fire();
        Assert.False(enemy.IsAlive);
        // The crate is about to stand in the same place. Destroy takes effect only at the end of a
        // frame, hence the step after it.
        f.World.Destroy(enemy.GameObject);
        f.Game.Step();

        // A crate in the line of fire: no health, a loose body — pushed along the gun's aim.
        var crate = f.World.CreateObject("Crate");
        crate.Transform.Position = new Vector3(0f, 1f, 8f);
        crate.AddComponent<BoxCollider>(c => c.Size = new Vector3(1.5f, 2f, 1.5f));
        var body = crate.AddComponent<Rigidbody>(b => { b.Mass = 1f; b.UseGravity = false; });
        f.Game.StepSeconds(0.2f);
        gun.m_HitscanImpactForce = 300f;
        int before = gun.ammo;
        gun.Fire();
        f.Game.Step();
        Assert.True(body.Velocity.Z > 0.5f, $"crate at {body.Velocity}");
        Assert.Equal(before - 1, gun.ammo);

        // A kinematic one only costs the round.
        body.IsKinematic = true;
        f.Game.StepSeconds(0.2f);
        gun.Fire();
        f.Game.Step();
        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.Equal(before - 2, gun.ammo);
    }

    [Fact]
    public void The_launcher_sends_a_grenade_along_the_vehicle_that_spares_its_own_vehicle()
    {
        var f = new VehicleFixture();
        var car = f.Spawn("launcher_pickup", Vector3.Zero);
        var health = car.GetComponent<CharacterHealth>()!;
        var gun = car.GetComponent<VehicleGun>()!;
        f.Game.StepSeconds(2f);
        // The flag is up for a single frame, so exactly one grenade is launched.
        gun.isFiring = true;
        f.Game.Step();
        gun.isFiring = false;
        Assert.Equal(1, gun.ShotsFired);
        var grenade = f.World.FindObjectOfType<Projectile>()!;
        Assert.Same(car, grenade.Originator);
        f.Game.StepSeconds(0.3f);
        // The vehicle faces +Z from the origin, so a growing Z means the grenade flies forward.
        Assert.True(grenade.Transform.Position.Z > 4f);
        f.Game.StepSeconds(3f);
        Assert.Equal(health.MaxHealth, health.Health);
    }

    [Fact]
    public void SetAmmo_applies_once_per_gun()
    {
        var (f, gun) = Armoured();
        Assert.Equal(100, gun.ammo);
        // The first call has to win: 100 becomes 300, and the later 5 is ignored once ammoUpgraded
        // is set.
        gun.SetAmmo(300);
        gun.SetAmmo(5);
        Assert.Equal(300, gun.ammo);
        Assert.True(gun.ammoUpgraded);
        Assert.NotNull(f.World);
    }
}
