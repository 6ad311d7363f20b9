/*
 * Plays the developer's combat scene without a window and checks how it is laid out, what it
 * spawns and how the fight runs. Load builds a game whose scene list holds just that scene, steps
 * it once and hands back the game, the cop and the enemies found at that moment. The tests then
 * measure distances on the ground plane, or advance game time and compare positions, health and
 * destruction against the values they noted first.
 */
using NeonPrecinct.Content;
using NeonPrecinct.Content.Definitions;
using NeonPrecinct.Content.Scenes;
using NeonPrecinct.Content.Templates;
using NeonPrecinct.Population;
using System.Numerics;
using NeonPrecinct.DevTools;
using NeonPrecinct.Hud;
using NeonPrecinct.Mission;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.BehaviourTrees;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Platform.Navigation;
using Xunit;

namespace NeonPrecinct.Tests.Characters;

/// <summary>The developer's combat scene in the first city, played headless.</summary>
public class CombatSceneTests
{
    /// <summary>
    /// The enemy array is a snapshot taken after the first step, so a test can still ask about an
    /// enemy after it has been destroyed.
    /// </summary>
    static (HeadlessGame Game, GameObject Player, GameObject[] Enemies) Load(int seed)
    {
        var game = new HeadlessGame([CombatScene.Definition], seed);
        // Set before the scene loads, so that it already holds while the scene is built and
        // stepped for the first time.
        game.World.RethrowExceptions = true;
        game.LoadScene(0);
        game.Step();
        var player = game.World.FindWithTag("Player")!;
        var enemies = game.World.FindObjectsOfType<EnemyMind>().Select(m => m.GameObject).ToArray();
        return (game, player, enemies);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    public void Three_kinds_of_enemy_stand_20_to_40_m_off_on_the_mesh_and_are_set_on_the_cop(int seed)
    {
        var (game, player, enemies) = Load(seed);
        // Both sides are sorted ordinally, so the order in which enemies are found does not
        // matter, while a missing, extra or doubled kind still fails.
        Assert.Equal(CombatScene.EnemyKinds.OrderBy(k => k, StringComparer.Ordinal), enemies.Select(e => e.Name).OrderBy(k => k, StringComparer.Ordinal));
        var center = player.Transform.Find("PlayerCenter")!.GameObject;
        foreach (var e in enemies)
        {
            float d = MathUtil.Flat(e.Transform.Position - player.Transform.Position).Length();
            // Half a metre of slack at both ends leaves room for an enemy being moved a little
            // from its chosen spot.
            Assert.InRange(d, CombatScene.MinEnemyDistance - 0.5f, CombatScene.MaxEnemyDistance + 0.5f);
            Assert.True(NavMesh.SamplePosition(e.Transform.Position, out var hit, 0.3f, NavAreas.Walkable), $"{e.Name} is off the mesh");
            var runner = e.GetComponent<BehaviourTreeRunner>()!;
            Assert.Same(player, runner.GetVariable(EnemyMind.DougVariable)!.GetValue());
            Assert.Same(center, runner.GetVariable(EnemyMind.DougCenterVariable)!.GetValue());
        }
        // The HUD and the camera are there; no mission runs.
        Assert.NotNull(game.FindObjectOfType<GameUI>());
        Assert.NotNull(game.FindObjectOfType<OrbitCamera>());
        Assert.Null(game.FindObjectOfType<GameController>());
    }

    [Fact]
    public void Weapon_and_bonus_pickups_lie_around_the_cop()
    {
        var (game, player, _) = Load(1);
        foreach (var id in CombatScene.PickupIds)
        {
            // Single fails when no live object carries the id and also when two do, so this checks
            // for exactly one pickup of each kind.
            var pickup = game.World.Objects.Single(o => o.Name == id && !o.IsDestroyed);
            Assert.NotNull(pickup.GetComponent<ItemPickup>());
            float d = MathUtil.Flat(pickup.Transform.Position - player.Transform.Position).Length();
            Assert.InRange(d, 1.5f, 8f);
        }
    }

    [Fact]
    public void Twenty_seconds_headless_the_enemies_close_in_and_hurt_the_cop_without_exceptions()
    {
        var (game, player, enemies) = Load(3);
        var health = player.GetComponent<CharacterHealth>()!;
        var start = enemies.Select(e => Vector3.Distance(e.Transform.Position, player.Transform.Position)).ToArray();
        // A second copy, because the loop lowers these minima while the starting distances must
        // stay as they were.
        var closest = start.ToArray();
        // 80 steps of 0.25 s make the 20 seconds; sampling each quarter second catches an enemy
        // that comes close and then backs off.
        for (int i = 0; i < 20 * 4; i++)
        {
            game.StepSeconds(0.25f);
            for (int k = 0; k < enemies.Length; k++)
                closest[k] = MathF.Min(closest[k], Vector3.Distance(enemies[k].Transform.Position, player.Transform.Position));
        }
        Assert.Equal(0, game.World.ExceptionCount);
        for (int k = 0; k < enemies.Length; k++)
            Assert.True(closest[k] < start[k] - 5f, $"{enemies[k].Name} did not come towards the cop: {start[k]:F1} -> {closest[k]:F1} m");
        Assert.True(health.Health < health.MaxHealth, "nobody hurt the cop");
        Assert.Contains(enemies, e => e.GetComponent<EnemyMind>()!.ShotsFired > 0);
    }

    [Fact]
    public void A_killed_enemy_is_cleared_away_after_three_seconds()
    {
        var (game, _, enemies) = Load(1);
        var enemy = enemies[0];
        enemy.GetComponent<CharacterHealth>()!.InstantDeath();
        game.StepSeconds(2.5f);
        Assert.False(enemy.IsDestroyed);
        // Now 3.5 s after the death. Together with the check at 2.5 s this brackets the
        // three-second delay without depending on the exact frame.
        game.StepSeconds(1f);
        Assert.True(enemy.IsDestroyed);
    }
}
