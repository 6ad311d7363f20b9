/*
 * Plays the combat sandbox without a window: Arena builds a world with a player and, if asked,
 * enemies, and each test advances it by hand with Step or StepSeconds. Nothing moves between those
 * calls, so a test can set health, keys or positions, run a stretch of game time and compare the
 * state before and after. Tests of a single mechanism first switch off whatever else could disturb
 * the result, such as the enemies, weapon spread or damage to the player.
 */
using NeonPrecinct.Content;
using NeonPrecinct.Content.Definitions;
using NeonPrecinct.Content.Scenes;
using NeonPrecinct.Content.Templates;
using NeonPrecinct.Population;
using System.Numerics;
using NeonPrecinct.DevTools;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Input;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Tests.Core;
using Xunit;

namespace NeonPrecinct.Tests.Characters;

/// <summary>The combat arena played headless: enemies hunt the cop, guns kill, grenades blast, walls hold.</summary>
public class CombatSandboxTests
{
    /// <summary>
    /// The build callback hands the sandbox out through the captured variable, which is set by the
    /// time Create returns. One step is run before the test gets the world, so counters and
    /// positions may already have moved.
    /// </summary>
    static (HeadlessGame Game, CombatSandbox Box) Arena(bool enemies = true)
    {
        CombatSandbox box = null!;
        var game = TestWorld.Create(w => box = CombatSandbox.Build(w, enemies));
        game.Step();
        return (game, box);
    }

    [Fact]
    public void Enemies_chase_and_shoot_the_player()
    {
        var (game, box) = Arena();
        var health = box.Player.GetComponent<CharacterHealth>()!;
        // Enough health for the player to outlast six seconds of fire, so the enemies keep
        // attacking and any damage still shows as a value below 100000.
        health.MaxHealth = 100000f;
        health.SetHealth(100000f);
        float startDist = Vector3.Distance(box.Enemies[0].Transform.Position, box.Player.Transform.Position);
        game.StepSeconds(6f);
        float dist = Vector3.Distance(box.Enemies[0].Transform.Position, box.Player.Transform.Position);
        Assert.True(dist < startDist - 2f, $"enemy did not close in: {startDist} -> {dist}");
        Assert.True(health.Health < 100000f, "the player took no damage");
        Assert.All(box.Enemies, e => Assert.True(e.GetComponent<EnemyMind>()!.ShotsFired > 0));
    }

    [Fact]
    public void An_enemy_engaging_the_player_stops_when_the_player_dies()
    {
        var (game, box) = Arena();
        // An exception inside a component then surfaces at the step that caused it, and the count
        // checked below must also stay at zero.
        game.World.RethrowExceptions = true;
        var mind = box.Enemies[0].GetComponent<EnemyMind>()!;
        Assert.True(game.StepUntil(() => mind.State == "engage", 1200));
        box.Player.GetComponent<CharacterHealth>()!.InstantDeath();
        // The engaging branch is still running when the next ticks come.
        game.StepSeconds(1f);
        Assert.Equal(0, game.World.ExceptionCount);
        Assert.Equal("idle", mind.State);
    }

    [Fact]
    public void The_pistol_kills_an_enemy_and_death_is_raised_once()
    {
        var (game, box) = Arena();
        var enemy = box.Enemies[0];
        var eh = enemy.GetComponent<CharacterHealth>()!;
        int deaths = 0;
        ObjectEvents.RegisterEvent(enemy, CharacterEventNames.Death, () => deaths++);
        var hits = new List<WeaponHit>();
        void OnHit(WeaponHit h) => hits.Add(h);
        var combat = game.World.System<CombatEvents>();
        combat.Hit += OnHit;
        try
        {
            // The enemies keep fighting during this test, and a dead player could not finish it.
            box.Player.GetComponent<CharacterHealth>()!.Invincible = true;
            var pistol = box.Player.GetComponentInChildren<ShootableWeapon>()!;
            Assert.Equal("Pistol", pistol.Name);
            // Without spread the shots go where they are aimed, so chance misses do not decide the
            // result.
            pistol.Spread = 0f;
            // At most 60 attempts 0.4 seconds apart, or 24 seconds of game time. The target is
            // read again each time because the enemy moves, and it lies 1.2 above the enemy's
            // position to hit the body rather than the ground.
            for (int i = 0; i < 60 && eh.IsAlive; i++)
            {
                var target = enemy.Transform.Position + new Vector3(0, 1.2f, 0);
                pistol.TryFireAt(target);
                game.StepSeconds(0.4f);
            }
            Assert.False(eh.IsAlive);
            Assert.Equal(0f, eh.Health);
            game.StepSeconds(1f);
            // One more shot at the place of the dead enemy: it must raise neither a second death
            // event nor a second killing hit.
            pistol.TryFireAt(enemy.Transform.Position + new Vector3(0, 1.2f, 0));
            game.StepSeconds(0.5f);
            Assert.Equal(1, deaths);
            Assert.Contains(hits, h => h.Target == enemy && h.Killed);
            Assert.Single(hits, h => h.Target == enemy && h.Killed);
            Assert.Equal("dead", enemy.GetComponent<EnemyMind>()!.State);
        }
        finally { combat.Hit -= OnHit; }
    }

    [Fact]
    public void A_dead_enemy_leaves_the_way_free_for_walkers_and_shots()
    {
        var (game, box) = Arena();
        var enemy = box.Enemies[0];
        var nav = game.World.System<NeonPrecinct.Platform.Navigation.NavMeshWorld>();
        var agent = enemy.GetComponent<NeonPrecinct.Platform.Navigation.NavMeshAgent>()!;
        game.Step();
        // Shows that the agent was registered while the enemy lived, so its absence below is the
        // effect of the death.
        Assert.Contains(agent, nav.Agents);
        enemy.GetComponent<CharacterHealth>()!.InstantDeath();
        game.Step();
        Assert.False(agent.Enabled);
        Assert.DoesNotContain(agent, nav.Agents);
        Assert.All(enemy.GetComponentsInChildren<NeonPrecinct.Platform.Physics.Collider>(true), c => Assert.False(c.Enabled));
    }

    [Fact]
    public void Pistol_uses_the_inventorys_bullets_and_stops_when_they_run_out()
    {
        var (game, box) = Arena(enemies: false);
        var inv = box.Player.GetComponent<Inventory>()!;
        var pistol = box.Player.GetComponentInChildren<ShootableWeapon>()!;
        Assert.Equal(60, inv.GetItemCount(GameItems.PistolBullets));
        // Leaves 2 of the 60 bullets, so the third permitted shot finds the inventory empty.
        inv.RemoveItem(GameItems.PistolBullets, 58);
        Assert.True(pistol.TryFire(Vector3.UnitZ));
        Assert.False(pistol.TryFire(Vector3.UnitZ)); // fire rate
        game.StepSeconds(0.5f);
        Assert.True(pistol.TryFire(Vector3.UnitZ));
        game.StepSeconds(0.5f);
        Assert.False(pistol.TryFire(Vector3.UnitZ)); // empty
        Assert.Equal(0, inv.GetItemCount(GameItems.PistolBullets));
        // Four attempts but two shots: the one refused for the fire rate and the one without
        // bullets are not counted, and the first of these used up no bullet.
        Assert.Equal(2, pistol.ShotsFired);
    }

    [Fact]
    public void A_grenade_damages_inside_its_radius_only()
    {
        var (game, box) = Arena();
        var near = box.Enemies[0];
        var far = box.Enemies[1];
        foreach (var e in box.Enemies)
        {
            // With the behaviour tree stopped and the agent disabled, the enemies stay where they
            // are, and the distances to the blast depend on the grenade alone.
            e.GetComponent<NeonPrecinct.Platform.Kits.BehaviourTrees.BehaviourTreeRunner>()!.Stop();
            e.GetComponent<NeonPrecinct.Platform.Navigation.NavMeshAgent>()!.Enabled = false;
        }
        var nearHealth = near.GetComponent<CharacterHealth>()!;
        var farHealth = far.GetComponent<CharacterHealth>()!;
        // Health far above the damage keeps both alive, so the loss can be read as a number.
        nearHealth.MaxHealth = farHealth.MaxHealth = 1000f;
        nearHealth.SetHealth(1000f);
        farHealth.SetHealth(1000f);
        var grenadeTemplate = new Template("Grenade", w => { var g = w.CreateObject("Grenade"); g.AddComponent<Grenade>(x => { x.FuseTime = 1f; x.ExplosionRadius = 4f; x.DamageAmount = 80f; x.Speed = 2f; }); return g; });
        var start = near.Transform.Position + new Vector3(0f, 1.5f, -2f);
        var obj = game.World.Instantiate(grenadeTemplate, start, Quaternion.Identity);
        // Thrown from 2 units behind the near enemy on the Z axis, forwards and slightly up, so it
        // is still close to that enemy when the fuse ends after 1 second.
        obj.GetComponent<Grenade>()!.Initialize(new Vector3(0f, 0.3f, 1f), Vector3.Zero, box.Player);
        game.StepSeconds(1.5f);
        Assert.True(obj.IsDestroyed);
        // Allows a loss of 40 to 80, so damage may fall off with distance but must be at least
        // half of the full amount. The far enemy must lose nothing at all.
        Assert.InRange(nearHealth.Health, 1000f - 80f, 1000f - 40f);
        Assert.Equal(1000f, farHealth.Health);
    }

    [Fact]
    public void The_controller_does_not_pass_through_a_wall()
    {
        var (game, box) = Arena(enemies: false);
        game.Input.SetKey(Key.D, true);
        game.StepSeconds(3f);
        var x = box.Player.Transform.Position.X;
        // Without this lower bound, a player who never moved would pass the wall check.
        Assert.True(x > 3f, $"the player did not walk right: x = {x}");
        // The player's centre must stop one radius short of the wall face; 0.05 is the tolerance.
        Assert.True(x <= CombatSandbox.EastWallFace - box.Controller.Radius + 0.05f, $"the player went into the wall: x = {x}");
        // Running into it does not help either.
        game.Input.SetKey(Key.LeftShift, true);
        game.StepSeconds(2f);
        // D is still held down, so this is two more seconds of pushing against the same wall, now
        // with Shift.
        Assert.True(box.Player.Transform.Position.X <= CombatSandbox.EastWallFace - box.Controller.Radius + 0.05f);
    }

    [Fact]
    public void The_camera_stays_behind_the_player_and_pulls_in_at_a_wall()
    {
        var (game, box) = Arena(enemies: false);
        game.Step(5);
        var cam = box.Camera;
        var p = box.Player.Transform.Position;
        // The player looks along positive Z at the start, so a camera behind has the smaller Z.
        Assert.True(cam.Transform.Position.Z < p.Z - 3f, "camera not behind");
        Assert.True(cam.Transform.Position.Y > p.Y + 1.6f, "camera not above");
        Assert.False(cam.IsPulledIn);
        // Walk back towards the south wall: the camera comes in front of it.
        game.Input.SetKey(Key.S, true);
        game.StepSeconds(2.2f);
        game.Input.SetKey(Key.S, false);
        game.Step(3);
        Assert.True(cam.IsPulledIn, $"camera not pulled in at player z = {box.Player.Transform.Position.Z}");
        // Both limits matter: in front of the wall face, yet still behind the player, so pulling
        // in must not carry the camera past the character.
        Assert.True(cam.Transform.Position.Z > CombatSandbox.SouthWallFace, $"camera is in the wall: z = {cam.Transform.Position.Z}");
        Assert.True(cam.Transform.Position.Z < box.Player.Transform.Position.Z, "camera not behind after pulling in");
    }

    [Fact]
    public void At_arms_length_an_enemy_strikes_instead_of_shooting()
    {
        var (game, box) = Arena();
        var enemy = box.Enemies[0];
        var mind = enemy.GetComponent<EnemyMind>()!;
        var health = box.Player.GetComponent<CharacterHealth>()!;
        enemy.GetComponent<NeonPrecinct.Platform.Navigation.NavMeshAgent>()!.Warp(box.Player.Transform.Position + new Vector3(1f, 0f, 0f));
        // The other enemy is switched off, so any damage to the player comes from the one at arm's
        // length.
        box.Enemies[1].SetActive(false);
        // The arena has already run a step, so the test compares with the count at this point
        // instead of assuming zero.
        int shotsBefore = mind.ShotsFired;
        float before = health.Health;
        game.StepSeconds(2.5f);
        Assert.Equal("melee", mind.State);
        Assert.True(health.Health < before, "the strike did no damage");
        Assert.Equal(shotsBefore, mind.ShotsFired);
    }
}
