/*
 * Checks who is held responsible for a death: enemies bring coins and counters, passers-by cost
 * coins, and both depend on the attacker handed over with the fatal blow. Attacker turns a Killer
 * case into the object that deals the damage and sets up the ownership that goes with it. The
 * tests then kill through damage, through instant death, by running over or with a vehicle's gun,
 * and read the result from the mission controller, the store, the achievement counters and the
 * HUD. Each test starts its own mission, while the vehicle templates are shared.
 */
using System.Numerics;
using NeonPrecinct.Content.Templates;
using NeonPrecinct.Mission;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Platform.Kits.Vehicles;
using NeonPrecinct.Population;
using NeonPrecinct.Progress;
using NeonPrecinct.Vehicles;
using Xunit;

namespace NeonPrecinct.Tests.Mission;

/// <summary>A kill pays, and a passer-by's death costs, only when the cop's own damage ended the life.</summary>
public class BlameTests
{
    /// <summary>
    /// The cases differ in how the attacker leads back to the cop: himself, his stick, a car he
    /// drives, or a car that still rolls after he left it. The others lead to someone else or to
    /// nobody.
    /// </summary>
    public enum Killer { Cop, CopsStick, OtherEnemy, TrafficCar, CopsCar, CarHeLeftRolling, CarSomeoneElseLeft, NoOne }

    static readonly VehicleTemplateSet Vehicles = VehicleTemplateSet.Load();

    /// <summary>
    /// Returns the object to pass as attacker, or null for NoOne. It may also change the mission by
    /// placing cars or giving the player a driver component, so call it after the mission has
    /// started and before the kill.
    /// </summary>
    static GameObject? Attacker(MissionFixture f, Killer killer)
    {
        var w = f.World;
        // Parked cars are placed well away from the action. The status is what says who is
        // driving, as nobody is actually put in the seat.
        GameObject Car(VehicleStatus status)
        {
            var car = w.Instantiate(Vehicles.Parked("sedan")!, new Vector3(150f, 0f, 150f), Quaternion.Identity);
            car.GetComponent<TrafficAI>()!.status = status;
            return car;
        }
        switch (killer)
        {
            case Killer.Cop: return f.Player;
            case Killer.CopsStick: return f.Stick.GameObject;
            case Killer.OtherEnemy: return w.Instantiate(MissionFixture.Enemy("Rival"), new Vector3(100f, 0f, 100f), Quaternion.Identity);
            case Killer.TrafficCar: return Car(VehicleStatus.TrafficDriven);
            case Killer.CopsCar: return Car(VehicleStatus.PlayerDriven);
            case Killer.CarHeLeftRolling:
            case Killer.CarSomeoneElseLeft:
            {
                var car = Car(VehicleStatus.EmptyRunning);
                // Both cases use an empty running car and differ only in which car the player's
                // driver component remembers: the attacking one, or a second one, so that the
                // attacking car was left by somebody else.
                var left = killer == Killer.CarHeLeftRolling ? car : Car(VehicleStatus.EmptyRunning);
                f.Player.AddComponent<PlayerVehicleDriver>(d => d.carComponents = left.GetComponent<CarComponents>());
                return car;
            }
            default: return null;
        }
    }

    [Theory]
    [InlineData(Killer.Cop, true)]
    [InlineData(Killer.CopsStick, true)]
    [InlineData(Killer.CopsCar, true)]
    [InlineData(Killer.CarHeLeftRolling, true)]
    [InlineData(Killer.OtherEnemy, false)]
    [InlineData(Killer.TrafficCar, false)]
    [InlineData(Killer.CarSomeoneElseLeft, false)]
    [InlineData(Killer.NoOne, false)]
    public void An_enemy_kill_pays_and_counts_only_when_the_cops_blow_ended_the_life(Killer killer, bool his)
    {
        var f = MissionFixture.Start();
        var attacker = Attacker(f, killer);
        // Read after the start, because starting a mission can itself pay coins into the store.
        // The check below therefore looks at the difference.
        int stored = f.World.Store.GetInt(ProgressKeys.Coins);
        var enemy = f.Enemies()[0].GetComponent<CharacterHealth>()!;
        // A first hit of the cop's that leaves him standing never makes another's blow his.
        enemy.Damage(1f, enemy.Transform.Position, Vector3.Zero, f.Player, enemy.GameObject);
        // Far more than the enemy's health, so this blow ends the life whatever the first point of
        // damage did.
        enemy.Damage(1000f, enemy.Transform.Position, Vector3.Zero, attacker, enemy.GameObject);
        Assert.False(enemy.IsAlive);
        Assert.Equal(his ? 100 : 0, f.Controller.sessionCoins);
        // The reward goes to two places at once, the session's count and the saved total, and both
        // must move by the same 100 or not at all.
        Assert.Equal(stored + (his ? 100 : 0), f.World.Store.GetInt(ProgressKeys.Coins));
        Assert.Equal(his ? 1 : 0, f.Controller.kills);
        Assert.Equal(his ? 1 : 0, f.Achievements.totalKillsCounter!.value);
        Assert.Equal(his ? 1 : 0, f.Achievements.strokeKillsCounter!.value);
        Assert.Equal(his ? 1 : 0, f.Achievements.firstKillsCounter!.value);
        Assert.Equal(his ? "+100 GEMS" : "GO", f.Hud.missionText!.Value);
        // Whoever killed him, the wave is one enemy fewer and the next one comes.
        while (f.Enemies().Count > 0) f.KillOne();
        // The next wave follows a pause after the last enemy falls. 2.1 seconds is enough to pass
        // it, and the index then goes from 0 to 1.
        f.Game.StepSeconds(2.1f);
        Assert.Equal(1, f.Controller.currentWave);
    }

    [Fact]
    public void A_death_set_by_code_pays_only_when_it_names_the_cop()
    {
        var f = MissionFixture.Start();
        // Without a named killer the death counts for nobody. The list is asked again for the
        // second death, so that it falls on an enemy still alive.
        f.Enemies()[0].GetComponent<CharacterHealth>()!.InstantDeath();
        Assert.Equal(0, f.Controller.kills);
        f.Enemies()[0].GetComponent<CharacterHealth>()!.InstantDeath(f.Player);
        Assert.Equal(1, f.Controller.kills);
    }

    [Theory]
    [InlineData(Killer.Cop, false, true)]
    [InlineData(Killer.OtherEnemy, false, false)]
    [InlineData(Killer.NoOne, false, false)]
    [InlineData(Killer.CopsCar, true, true)]
    [InlineData(Killer.CarHeLeftRolling, true, true)]
    [InlineData(Killer.TrafficCar, true, false)]
    [InlineData(Killer.CarSomeoneElseLeft, true, false)]
    public void A_passer_by_costs_gems_only_when_the_cop_caused_the_death(Killer killer, bool runOver, bool costs)
    {
        var f = MissionFixture.Start();
        var attacker = Attacker(f, killer);
        var person = f.World.Instantiate(PedestrianTemplates.All[0], new Vector3(210f, 0f, 200f), Quaternion.Identity);
        // Gives the new passer-by a frame to start up before being hurt.
        f.Game.Step();
        // Set after the start and after the attacker is in place, so both totals are known: a
        // guilty death takes 50 from each, 500 to 450 and 200 to 150.
        f.World.Store.SetInt(ProgressKeys.Coins, 500);
        f.Controller.sessionCoins = 200;
        var mind = person.GetComponent<PedestrianBehaviour>()!;
        // There are two ways to die: being hit by a car moving at 15 along x, and plain damage.
        // Blame must come out the same by either way.
        if (runOver) mind.RunOver(new Vector3(15f, 0f, 0f), attacker);
        else person.GetComponent<CharacterHealth>()!.Damage(1000f, person.Transform.Position, Vector3.Zero, attacker, person);
        f.Game.Step();
        Assert.True(mind.IsDead);
        Assert.Equal(costs ? 150 : 200, f.Controller.sessionCoins);
        Assert.Equal(costs ? 450 : 500, f.World.Store.GetInt(ProgressKeys.Coins));
        // Two booleans that must differ from each other's opposite: the warning is shown exactly
        // when the death costs something.
        Assert.NotEqual(!costs, f.Hud.missionText!.Value.StartsWith("DON'T KILL", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(PlayerState.DrivePoiceCar)]
    [InlineData(PlayerState.DriveStolenCar)]
    public void The_mounted_gun_counts_a_kill_once_and_nothing_for_rounds_into_the_dead(PlayerState state)
    {
        var f = MissionFixture.Start();
        // The state is set by hand, as no one climbs in. It decides whether the kill also counts
        // for the stolen car.
        f.Controller.playerState = state;
        var car = NeonPrecinct.Tests.Vehicles.VehicleFixture.AlwaysAwake(
            f.World.Instantiate(Vehicles.Parked("armoured_car")!, new Vector3(200f, 0f, 150f), Quaternion.Identity));
        car.GetComponent<TrafficAI>()!.status = VehicleStatus.PlayerDriven;
        // A kinematic body is not moved by forces, so the gun keeps its aim for the whole second.
        car.GetComponent<NeonPrecinct.Platform.Physics.Rigidbody>()!.IsKinematic = true;
        var gun = car.GetComponent<VehicleGun>()!;
        var enemy = f.Enemies()[0];
        // The agent would walk the enemy out of the line of fire, so it is switched off before he
        // is placed 10 units ahead.
        enemy.GetComponent<NeonPrecinct.Platform.Navigation.NavMeshAgent>()!.Enabled = false;
        enemy.Transform.Position = car.Transform.Position + new Vector3(0f, 0f, 10f);
        // Gives the rounds something to strike: a capsule 1.8 high with its centre at 0.9,
        // standing on the enemy's origin.
        enemy.AddComponent<NeonPrecinct.Platform.Physics.CapsuleCollider>(c => { c.Radius = 0.4f; c.Height = 1.8f; c.Center = new Vector3(0f, 0.9f, 0f); });
        int hits = 0, killingHits = 0, fired = 0;
        var combat = f.World.System<CombatEvents>();
        combat.Hit += h => { hits++; if (h.Killed) killingHits++; };
        combat.Fired += _ => fired++;
        f.Game.Step(2);
        // At 0.05 seconds a round, one second gives about 20 shots. The 30 rounds therefore do not
        // run out, and the damage makes the first hit fatal.
        gun.fireRate = 0.05f;
        gun.ammo = 30;
        gun.m_HitscanDamageAmount = 1000f;
        gun.isFiring = true;
        f.Game.StepSeconds(1f);
        gun.isFiring = false;
        // About twenty rounds, the first of them killing; the rest strike the body that lies there.
        Assert.True(gun.ShotsFired >= 12, $"{gun.ShotsFired} rounds");
        Assert.False(enemy.GetComponent<CharacterHealth>()!.IsAlive);
        Assert.Equal(1, f.Controller.kills);
        Assert.Equal(1, f.Achievements.copCarKillsCounter!.value);
        // The police car counter rises in both states; a stolen car adds its own counter on top.
        Assert.Equal(state == PlayerState.DriveStolenCar ? 1 : 0, f.Achievements.stolenCarKillsCounter!.value);
        // The gun is heard (people flee it) and its hit reaches the hit marker, once per living target.
        Assert.Equal(gun.ShotsFired, fired);
        // Rounds into the body are fired and heard but raise no further hit, so one hit stands
        // against a dozen or more shots.
        Assert.Equal(1, hits);
        Assert.Equal(1, killingHits);
    }
}
