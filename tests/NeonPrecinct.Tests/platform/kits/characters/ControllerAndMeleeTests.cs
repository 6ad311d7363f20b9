/*
 * Checks how the player's controller moves him and how the axe and projectiles deal damage. Arena
 * builds a sandbox without enemies, so a test that needs a victim spawns one and stops its
 * behaviour tree to keep it in place. Keys are set on the game's input and stay held while the
 * game is stepped; the player's position or a character's health then gives the result.
 */
using NeonPrecinct.Content;
using NeonPrecinct.Content.Definitions;
using NeonPrecinct.Content.Scenes;
using NeonPrecinct.Content.Templates;
using System.Numerics;
using NeonPrecinct.DevTools;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Input;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Tests.Core;
using Xunit;

namespace NeonPrecinct.Tests.Characters;

public class ControllerAndMeleeTests
{
    static (HeadlessGame Game, CombatSandbox Box) Arena()
    {
        CombatSandbox box = null!;
        var game = TestWorld.Create(w => box = CombatSandbox.Build(w, withEnemies: false));
        game.Step();
        return (game, box);
    }

    [Fact]
    public void A_dead_player_takes_no_input_and_lies_down()
    {
        var (game, box) = Arena();
        box.Player.GetComponent<CharacterHealth>()!.InstantDeath();
        var before = box.Player.Transform.Position;
        // W is held throughout, so the unchanged position shows that input is ignored and not
        // merely absent.
        game.Input.SetKey(Key.W, true);
        game.StepSeconds(1.5f);
        Assert.Equal(before, box.Player.Transform.Position);
        Assert.True(box.Controller.IsDead);
        Assert.False(box.Controller.IsAiming);
        var anim = box.Player.GetComponentInChildren<ProceduralAnimator>()!;
        Assert.Equal(1f, anim.FallAmount);
        game.StepSeconds(2f);
        Assert.Equal(1f, anim.FallAmount); // stays down
    }

    [Fact]
    public void A_take_down_stops_the_player_for_a_moment_then_he_walks_again()
    {
        var (game, box) = Arena();
        var health = box.Player.GetComponent<CharacterHealth>()!;
        health.TakeDownRecoveryTime = 1f;
        health.TakeDown(5f, Vector3.Zero, Vector3.UnitZ, null, box.Player);
        game.Input.SetKey(Key.W, true);
        // Half of the one-second recovery: W is held but he has not moved. The next 1.5 s contain
        // the other half and leave about a second for walking.
        game.StepSeconds(0.5f);
        Assert.Equal(0f, box.Player.Transform.Position.Z, 3);
        game.StepSeconds(1.5f);
        Assert.True(box.Player.Transform.Position.Z > 0.5f);
    }

    [Fact]
    public void Running_is_faster_than_walking_and_aiming_slower()
    {
        // Each measurement gets a new arena, so the runs share neither a starting point nor held
        // keys. The player starts at z = 0 and W moves him along z, so his final z is the distance
        // covered in one second.
        float Distance(Key[] keys, bool aim)
        {
            var (game, box) = Arena();
            box.Controller.IsAiming = aim;
            foreach (var k in keys) game.Input.SetKey(k, true);
            game.StepSeconds(1f);
            return box.Player.Transform.Position.Z;
        }
        float walk = Distance([Key.W], false), run = Distance([Key.W, Key.LeftShift], false), aimed = Distance([Key.W], true);
        Assert.True(run > walk * 1.5f, $"{run} vs {walk}");
        Assert.True(aimed < walk * 0.8f, $"{aimed} vs {walk}");
    }

    [Fact]
    public void The_player_stays_on_the_navigation_mesh()
    {
        var (game, box) = Arena();
        // Starts 5 inside the edge at x = -30 and walks towards it for three seconds; the small
        // tolerance allows for float rounding at the border.
        box.Player.Transform.Position = new Vector3(-25f, 0f, 0f);
        game.Input.SetKey(Key.A, true);
        game.StepSeconds(3f);
        Assert.True(box.Player.Transform.Position.X >= -30f - 1e-3f);
    }

    [Fact]
    public void A_stick_swing_hits_each_character_in_front_once()
    {
        var (game, box) = Arena();
        // One brute stands 1 in front of the player and the other 3 behind him, so the swing has
        // one character to hit and one to miss.
        var victim = game.World.Instantiate(CharacterTemplates.Get("enemy_brute")!, new Vector3(0f, 0f, 1f), Quaternion.Identity);
        victim.GetComponent<NeonPrecinct.Platform.Kits.BehaviourTrees.BehaviourTreeRunner>()!.Stop();
        var behind = game.World.Instantiate(CharacterTemplates.Get("enemy_brute")!, new Vector3(0f, 0f, -3f), Quaternion.Identity);
        behind.GetComponent<NeonPrecinct.Platform.Kits.BehaviourTrees.BehaviourTreeRunner>()!.Stop();
        game.Step();
        var inv = box.Player.GetComponent<Inventory>()!;
        Assert.True(inv.EquipItem(GameItems.Axe));
        Assert.IsType<MeleeWeapon>(box.Controller.CurrentWeapon);
        Assert.True(box.Controller.Fire());
        Assert.False(box.Controller.Fire()); // one swing at a time
        game.StepSeconds(0.6f);
        var h = victim.GetComponent<CharacterHealth>()!;
        // The 0.6 s cover the swing, and a single loss of 10 from 45 shows that it struck the
        // victim only once although it lasts several steps.
        Assert.Equal(45f - 10f, h.Health);
        Assert.Equal(45f, behind.GetComponent<CharacterHealth>()!.Health);
        Assert.Equal("Axe", inv.CurrentPrimaryItemName);
        // The stick's body is what the mission makes kinematic.
        var stick = box.Player.GetComponentInChildren<MeleeWeapon>()!;
        Assert.NotNull(stick.Body);
        stick.Body!.IsKinematic = true;
        Assert.True(stick.Body.IsKinematic);
    }

    [Fact]
    public void A_projectile_does_not_hit_its_originator_but_hits_what_is_beyond()
    {
        var (game, box) = Arena();
        var target = game.World.Instantiate(CharacterTemplates.Get("enemy_thug")!, new Vector3(0f, 0f, 6f), Quaternion.Identity);
        target.GetComponent<NeonPrecinct.Platform.Kits.BehaviourTrees.BehaviourTreeRunner>()!.Stop();
        game.Step();
        // A template made on the spot fixes speed and damage, so the figures below do not depend
        // on the game's own projectiles.
        var template = new Template("Bullet", w => { var g = w.CreateObject("Bullet"); g.AddComponent<Projectile>(p => { p.Speed = 30f; p.DamageAmount = 7f; }); return g; });
        // Launched from inside the player's own capsule.
        var shot = game.World.Instantiate(template, new Vector3(0f, 1f, 0f), Quaternion.Identity);
        var proj = shot.GetComponent<Projectile>()!;
        proj.Initialize(Vector3.UnitZ, Vector3.Zero, box.Player);
        // At speed 30 the shot could cover 15 in half a second, more than enough for the target at
        // 6.
        game.StepSeconds(0.5f);
        Assert.True(proj.HasExploded);
        // The player keeps his 100 although the shot began inside him, while the thug drops from
        // 20 to 13: the originator is passed through, not treated as the first obstacle.
        Assert.Equal(100f, box.Player.GetComponent<CharacterHealth>()!.Health);
        Assert.Equal(20f - 7f, target.GetComponent<CharacterHealth>()!.Health);
    }
}
