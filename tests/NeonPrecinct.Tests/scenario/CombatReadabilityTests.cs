/*
 * Plays short fights in the scene at build index 1 on a headless game and checks the cues a player
 * reads from them. The constructor sets up what the cases share: an invincible cop facing north,
 * the camera yaw at zero behind him, and his pistol. StandingThug and StillThugAt add an enemy
 * whose behaviour tree is stopped, FireAt sends a round, and the cases then look up marks, rigs
 * and HUD images by name or component. Game time moves only when a case steps it, so checks on
 * timed effects depend on how long was stepped before them.
 */
using System.Numerics;
using NeonPrecinct.Content.Scenes;
using NeonPrecinct.Content.Templates;
using NeonPrecinct.Hud;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.BehaviourTrees;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Platform.Navigation;
using NeonPrecinct.Platform.Physics;
using PhysicsQueries = NeonPrecinct.Platform.Physics.Physics;
using NeonPrecinct.Platform.Storage;
using NeonPrecinct.Platform.Rendering;
using NeonPrecinct.Platform.UI;
using Image = NeonPrecinct.Platform.UI.Image;
using Xunit;

namespace NeonPrecinct.Tests.Scenario;

/// <summary>What a player sees of a fight in the first level: marks, sparks, falls, trims and the raised gun.</summary>
public class CombatReadabilityTests
{
    readonly HeadlessGame game;
    readonly World world;
    readonly GameObject cop;
    readonly ShootableWeapon pistol;

    public CombatReadabilityTests()
    {
        game = new HeadlessGame(GameScenes.BuildList, seed: 21, store: new InMemoryProgressStore());
        // Set before the scene loads, so an exception thrown while it starts also fails the case.
        game.World.RethrowExceptions = true;
        game.LoadScene(1);
        game.Step(2);
        GameUI.Instance!.SetDailyRewardMenuVisible(false);
        world = game.World;
        cop = world.FindWithTag("Player")!;
        cop.GetComponent<CharacterHealth>()!.Invincible = true;
        // The cop may start turned towards his car: these cases stand him facing north, the camera behind.
        cop.Transform.Rotation = Quaternion.Identity;
        // Yaw 0 looks along +Z, the same way as the identity rotation. The cases below count on
        // it: an offset of +X is to the right and +Z is ahead.
        NeonPrecinct.Platform.Kits.Vehicles.TrafficManager.Instance!.onFootCamera!.Yaw = 0f;
        game.Step();
        // Single throws unless exactly one weapon has this name, so a changed loadout fails here
        // and not in the middle of a fight.
        pistol = cop.GetComponentsInChildren<ShootableWeapon>(true).Single(g => g.GameObject.Name == "Pistol");
    }

    /// <summary>A thug standing still on the mesh a few metres off, in clear sight of the cop's muzzle.</summary>
    GameObject StandingThug(float distance = 6f)
    {
        var from = cop.Transform.Position;
        // Tries 16 headings, 22.5° apart, starting north and turning towards +X: with a distance
        // of 6, i = 0 asks for (0, 0, 6) and i = 4 for (6, 0, 0). The first spot on walkable mesh
        // with a clear line wins; if there is none the method throws.
        for (int i = 0; i < 16; i++)
        {
            float a = i * MathF.Tau / 16f;
            if (!NavMesh.SamplePosition(from + new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * distance, out var hit, 0.5f, NavAreas.Walkable)) continue;
            var chest = hit.Position + new Vector3(0f, 1.2f, 0f);
            var dir = chest - pistol.MuzzlePosition;
            // Nothing static between the muzzle and that spot.
            if (PhysicsQueries.Raycast(pistol.MuzzlePosition, Vector3.Normalize(dir), dir.Length(), LayerMask.GetMask("Default", "Buildings"))) continue;
            var thug = world.Instantiate(CharacterTemplates.Get("enemy_thug")!, hit.Position, Quaternion.Identity);
            // The tree is stopped before the game steps, so the thug gets no frame in which to
            // walk off or attack.
            thug.GetComponent<BehaviourTreeRunner>()!.Stop();
            thug.GetComponent<NavMeshAgent>()!.Warp(hit.Position);
            game.Step();
            return thug;
        }
        throw new InvalidOperationException("no clear spot round the cop's start");
    }

    /// <summary>
    /// Worked out from the position at the time of the call, so a later shot follows an enemy who
    /// has moved.
    /// </summary>
    static Vector3 Chest(GameObject enemy) => enemy.Transform.Position + new Vector3(0f, 1.1f, 0f);

    void FireAt(Vector3 point)
    {
        game.StepSeconds(0.5f); // past the fire rate
        // A refused shot fails here, so later checks never judge a round that was not fired.
        Assert.True(pistol.TryFireAt(point));
    }

    [Fact]
    public void A_hit_on_a_character_shows_a_spark_and_never_leaves_a_hole_while_a_wall_keeps_one()
    {
        var thug = StandingThug();
        var health = thug.GetComponent<CharacterHealth>()!;
        FireAt(Chest(thug));
        // This must hold first: a shot that missed him would also leave no hole on him, and the
        // check below would prove nothing.
        Assert.True(health.Health < health.MaxHealth, "the shot missed the thug");
        // No step comes between the shot and this lookup, so the spark has to exist as soon as
        // TryFireAt returns.
        Assert.NotNull(world.Find("HitSpark"));
        Assert.Null(world.Find("BulletHole"));
        // The thug walks away: still nothing hangs where he stood, and the spark is gone.
        thug.GetComponent<NavMeshAgent>()!.Warp(thug.Transform.Position + new Vector3(3f, 0f, 0f));
        game.StepSeconds(1f);
        Assert.Null(world.Find("BulletHole"));
        Assert.Null(world.Find("HitSpark"));

        // A building takes a hole that stays on its static collider.
        var from = pistol.MuzzlePosition;
        // Sweeps level rays 11.25° apart from the muzzle and fires only where the pistol's own
        // impact layers meet something with neither a rigidbody nor a character. It stops at the
        // first hole; if no heading gives one, the NotNull below fails.
        for (int i = 0; i < 32 && world.Find("BulletHole") == null; i++)
        {
            float a = i * MathF.Tau / 32f;
            var dir = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
            if (!PhysicsQueries.Raycast(from, dir, out var hit, 40f, pistol.ImpactLayers) || hit.Rigidbody != null
                || hit.Collider!.GetComponentInParent<CharacterHealth>() != null) continue;
            FireAt(from + dir * hit.Distance);
        }
        var hole = world.Find("BulletHole");
        Assert.NotNull(hole);
        Assert.Null(hole!.GetComponentInParent<CharacterHealth>());
    }

    [Fact]
    public void A_kill_drops_the_body_to_the_street_where_it_stays_to_be_seen()
    {
        var thug = StandingThug();
        var health = thug.GetComponent<CharacterHealth>()!;
        // Six rounds at most, each aimed afresh, and no more once he is dead. The assertion after
        // the loop catches a thug who outlives them.
        for (int i = 0; i < 6 && health.IsAlive; i++) FireAt(Chest(thug));
        Assert.False(health.IsAlive);
        game.StepSeconds(1f);
        var animator = thug.GetComponentsInChildren<ProceduralAnimator>().Single(a => a.GameObject.ActiveInHierarchy);
        // Equal to three decimals, so the fall must be finished within the second stepped above.
        Assert.Equal(1f, animator.FallAmount, 3);
        // Lying: the head is down by the feet's height, not at a standing man's.
        var rig = animator.Rig!;
        Assert.True(rig.Head.Position.Y - thug.Transform.Position.Y < 0.6f);
        Assert.False(thug.IsDestroyed);
    }

    [Fact]
    public void Each_kind_of_enemy_wears_its_own_glowing_gang_colour_and_the_cop_reflective_stripes()
    {
        Color TrimOf(GameObject who) =>
            who.GetComponentsInChildren<HumanoidRig>().Single(r => r.GameObject.ActiveInHierarchy).MaterialOf("TrimChest")!.Emissive;

        var copTrim = TrimOf(cop);
        // The three channels are summed, so the hue does not matter: (0.1, 0.6, 0.5) gives 1.2 and
        // passes, while (0.3, 0.3, 0.3) gives 0.9 and is dull.
        Assert.True(copTrim.R + copTrim.G + copTrim.B > 1f);
        // ToList spawns each enemy once. Left lazy, the query would spawn them again for every
        // later pass over kinds.
        var kinds = CharacterTemplates.EnemyProfiles
            .Select(p => TrimOf(world.Instantiate(CharacterTemplates.Get(p.Id)!, cop.Transform.Position + new Vector3(0, 0, 30), Quaternion.Identity)))
            .ToList();
        foreach (var trim in kinds) Assert.True(trim.R + trim.G + trim.B > 1f, $"a dull trim {trim}");
        Assert.Equal(kinds.Count, kinds.Distinct().Count());
        Assert.DoesNotContain(copTrim, kinds);
    }

    [Theory]
    [InlineData(-25f)] // looking up
    [InlineData(30f)]  // looking down
    public void While_aiming_the_gun_in_the_hand_points_where_the_crosshair_is(float pitch)
    {
        var controller = cop.GetComponent<ThirdPersonController>()!;
        var view = controller.ViewCamera!;
        controller.IsAiming = true;
        view.Pitch = pitch;
        game.StepSeconds(0.5f);
        var fire = pistol.FirePoint!;
        var want = Vector3.Normalize(view.AimPoint - fire.Position);
        // Rounding can push the dot product just past 1, where Acos gives NaN; the clamp prevents
        // that. The 10° limit means a dot product above about 0.985.
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(fire.Forward, want), -1f, 1f)) * MathUtil.Rad2Deg;
        Assert.True(angle < 10f, $"the gun points {angle:F0}° off the aim at pitch {pitch}");
    }

    GameObject StillThugAt(Vector3 offset)
    {
        var thug = world.Instantiate(CharacterTemplates.Get("enemy_thug")!, cop.Transform.Position + offset, Quaternion.Identity);
        thug.GetComponent<BehaviourTreeRunner>()!.Stop();
        // With the agent off nothing steers him, so he keeps the exact offset asked for. Unlike
        // StandingThug, this checks neither the mesh nor the line of sight.
        thug.GetComponent<NavMeshAgent>()!.Enabled = false;
        return thug;
    }

    [Fact]
    public void A_shot_from_the_right_lights_an_arc_near_the_screens_right_edge_and_puts_nothing_in_the_street()
    {
        var shooter = StillThugAt(new Vector3(8f, 0f, 0f));
        game.Step();
        // Counted after the shooter's own meshes are in the world, so any difference at the end
        // comes from the hit.
        int renderers = world.FindObjectsOfType<MeshRenderer>().Length;
        var health = cop.GetComponent<CharacterHealth>()!;
        health.Invincible = false;
        // The round strikes the cop's back-left: the arc still shows where the shooter stands.
        health.Damage(5f, cop.Transform.Position + new Vector3(-0.3f, 1.2f, -0.2f), Vector3.Zero, shooter, null);
        game.Step();

        // The cast matters: 'A' + i is an int, and without it the name would end in 65 instead of
        // A.
        var marks = Enumerable.Range(0, 4).Select(i => world.Find("DamageMark" + (char)('A' + i))!.GetComponent<Image>()!).ToList();
        // Fails when no mark or more than one is lit, and otherwise hands back the lit one.
        var lit = Assert.Single(marks, m => m.Alpha > 0.5f);
        Assert.Equal("hit_arc", lit.SpriteId);
        Assert.Equal(90f, lit.SpriteRotation, 1);
        var at = lit.RectTransform!.AnchoredPosition;
        Assert.True(at.X > 250f && MathF.Abs(at.Y) < 1f, $"the arc sits at {at}");
        Assert.Equal(renderers, world.FindObjectsOfType<MeshRenderer>().Length);
    }

    [Theory]
    [InlineData(0f, -10f, true)]   // close behind the cop, out of the camera's view
    [InlineData(0f, 12f, false)]   // ahead, on screen
    [InlineData(0f, -60f, false)]  // behind but far off
    public void A_close_enemy_off_screen_gets_an_arrow_at_the_screens_edge(float x, float z, bool arrow)
    {
        StillThugAt(new Vector3(x, 0f, z));
        game.Step(3);
        var arrows = world.FindObjectOfType<EnemyEdgeArrows>()!;
        Assert.Equal(arrow ? 1 : 0, arrows.ShownCount);
        var first = world.Find("EnemyArrowA")!.GetComponent<Image>()!;
        Assert.Equal(arrow, first.Alpha > 0.3f);
        if (arrow)
        {
            // Behind shows at the bottom edge, pointing down.
            Assert.True(first.RectTransform!.AnchoredPosition.Y > 250f, $"the arrow sits at {first.RectTransform.AnchoredPosition}");
            // The last argument is a tolerance here, so 75° to 105° passes; in the arc case the 1
            // is a number of decimals.
            Assert.Equal(90f, first.SpriteRotation, 15f);
        }
    }
}
