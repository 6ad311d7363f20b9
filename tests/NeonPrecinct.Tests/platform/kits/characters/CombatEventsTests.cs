/*
 * Checks that combat events reach listeners in their own world and no others. TwoWorlds builds two
 * arenas and attaches a Heard recorder to each; a test then fires or explodes in the first and
 * expects the second recorder to stay empty.
 */
using System.Numerics;
using NeonPrecinct.DevTools;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.BehaviourTrees;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Platform.Navigation;
using NeonPrecinct.Platform.Physics;
using NeonPrecinct.Tests.Core;
using Xunit;

namespace NeonPrecinct.Tests.Characters;

/// <summary>Hits and explosions belong to the world they happen in: its listeners hear them, another world's do not.</summary>
public class CombatEventsTests
{
    /// <summary>
    /// Subscribes on construction, so it records only what happens afterwards; hits and blasts
    /// during the arena's set-up are not in its lists.
    /// </summary>
    sealed class Heard
    {
        public readonly List<WeaponHit> Hits = new();
        public readonly List<(Vector3 Centre, float Radius)> Blasts = new();

        public Heard(World world)
        {
            var events = world.System<CombatEvents>();
            events.Hit += h => Hits.Add(h);
            events.Exploded += (c, r) => Blasts.Add((c, r));
        }
    }

    static (HeadlessGame Game, CombatSandbox Box) Arena()
    {
        CombatSandbox box = null!;
        var game = TestWorld.Create(w => box = CombatSandbox.Build(w, withEnemies: true));
        game.Step();
        foreach (var e in box.Enemies)
        {
            // Enemies without a behaviour tree or agent neither move nor shoot, so the recorded
            // hits come from the test's own action.
            e.GetComponent<BehaviourTreeRunner>()!.Stop();
            e.GetComponent<NavMeshAgent>()!.Enabled = false;
        }
        box.Player.GetComponent<CharacterHealth>()!.Invincible = true;
        return (game, box);
    }

    /// <summary>Two arenas, each with its listener; the first is the one running.</summary>
    static (HeadlessGame Game, CombatSandbox Box, Heard InOwn, Heard InOther) TwoWorlds()
    {
        var (a, box) = Arena();
        var (b, _) = Arena();
        var inA = new Heard(a.World);
        var inB = new Heard(b.World);
        // The first world is stepped after the second has been built, so it is the last one to
        // have run when the test acts.
        a.Step();
        return (a, box, inA, inB);
    }

    [Fact]
    public void A_shot_is_heard_once_in_its_own_world_with_shooter_and_target()
    {
        var (_, boxA, inA, inB) = TwoWorlds();
        var enemy = boxA.Enemies[0];
        var pistol = boxA.Player.GetComponentInChildren<ShootableWeapon>()!;
        // Without spread the shot goes exactly to the aim point, 1.2 above the enemy's position.
        pistol.Spread = 0f;
        Assert.True(pistol.TryFireAt(enemy.Transform.Position + new Vector3(0f, 1.2f, 0f)));
        var hit = Assert.Single(inA.Hits);
        Assert.Equal(boxA.Player, hit.Shooter);
        Assert.Equal(enemy, hit.Target);
        Assert.Empty(inB.Hits);
    }

    [Fact]
    public void A_blast_is_heard_in_its_own_world_with_a_hit_for_each_character_it_damages()
    {
        var (_, boxA, inA, inB) = TwoWorlds();
        var enemy = boxA.Enemies[0];
        var centre = enemy.Transform.Position + new Vector3(0f, 1f, 0f);
        int damaged = Explosion.Apply(centre, 2f, 5f, 0f, LayerMask.Everything, boxA.Player);
        Assert.Equal(centre, Assert.Single(inA.Blasts).Centre);
        // The returned count must equal the hits heard, so a character damaged without an event,
        // or announced twice, fails.
        Assert.Equal(damaged, inA.Hits.Count);
        Assert.Contains(inA.Hits, h => h.Target == enemy && h.Shooter == boxA.Player);
        Assert.Empty(inB.Blasts);
        Assert.Empty(inB.Hits);
    }
}
