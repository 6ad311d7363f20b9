/*
 * Checks that an enemy shows one of its skin variants, chosen at random and kept, and that the
 * combat camera holds an enemy's aim point while the player aims at it. Each test builds a
 * headless world, and most then step it so the components can act before their state is read. The
 * skin tests use bare child objects as skins, while the aim tests use the combat sandbox and the
 * real enemy templates.
 */
using NeonPrecinct.Content;
using NeonPrecinct.Content.Definitions;
using NeonPrecinct.Content.Scenes;
using NeonPrecinct.Content.Templates;
using System.Numerics;
using NeonPrecinct.DevTools;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Platform.Physics;
using NeonPrecinct.Population;
using NeonPrecinct.Tests.Core;
using Xunit;

namespace NeonPrecinct.Tests.Population;

public class RandomEnemySkinTests
{
    static RandomEnemySkin Enemy(World w, int skins)
    {
        var go = w.CreateObject("Enemy");
        var list = new List<GameObject>();
        // Only the first skin starts active, so a component that did nothing would still show one
        // skin; the tally of ChosenIndex is what proves a real choice.
        for (int i = 0; i < skins; i++) { var s = w.CreateObject("Skin" + i, go.Transform); s.SetActive(i == 0); list.Add(s); }
        return go.AddComponent<RandomEnemySkin>(r => r.skins = list);
    }

    [Fact]
    public void Exactly_one_skin_is_active_and_every_variant_including_the_first_is_chosen()
    {
        var picks = new int[4];
        var enemies = new List<RandomEnemySkin>();
        var game = TestWorld.Create(w => { for (int i = 0; i < 400; i++) enemies.Add(Enemy(w, 4)); });
        game.Step();
        foreach (var e in enemies)
        {
            Assert.Single(e.skins, s => s.ActiveSelf);
            Assert.True(e.skins[e.ChosenIndex].ActiveSelf);
            picks[e.ChosenIndex]++;
        }
        // An even choice gives 400 / 4 = 100 per skin with a standard deviation near 9, so 60 to
        // 140 leaves more than four deviations. A picker that skipped index 0 would score 0 there
        // and fail.
        Assert.All(picks, n => Assert.InRange(n, 60, 140));
    }

    [Fact]
    public void One_skin_stays_visible()
    {
        RandomEnemySkin e = null!;
        var game = TestWorld.Create(w => e = Enemy(w, 1));
        game.Step();
        Assert.True(e.skins[0].ActiveSelf);
    }

    [Fact]
    public void The_choice_is_made_once()
    {
        RandomEnemySkin e = null!;
        var game = TestWorld.Create(w => e = Enemy(w, 5));
        game.Step();
        int first = e.ChosenIndex;
        game.Step(30);
        Assert.Equal(first, e.ChosenIndex);
        Assert.Single(e.skins, s => s.ActiveSelf);
    }
}

public class EnemyAimPointTests
{
    [Fact]
    public void Aiming_at_an_enemy_locks_on_its_aim_point_and_a_miss_releases_it()
    {
        CombatSandbox box = null!;
        var game = TestWorld.Create(w => box = CombatSandbox.Build(w, withEnemies: true));
        game.Step();
        var enemy = box.Enemies[0];
        foreach (var e in box.Enemies)
        {
            // The behaviour tree and the agent could walk the enemies about, and the aim point has
            // to hold still while the view converges on it.
            e.GetComponent<NeonPrecinct.Platform.Kits.BehaviourTrees.BehaviourTreeRunner>()!.Stop();
            e.GetComponent<NeonPrecinct.Platform.Navigation.NavMeshAgent>()!.Enabled = false;
        }
        var point = enemy.GetComponent<EnemyAimPoint>()!.point!;
        var cam = box.Camera;
        box.Controller.IsAiming = true;
        // Turn the view so the crosshair lies on the enemy's chest.
        for (int i = 0; i < 40; i++)
        {
            game.Step();
            var to = point.Position - cam.Transform.Position;
            // Yaw 0 looks along +Z and 90 along +X. The direction is taken afresh after each step
            // because turning the view can also move the camera.
            cam.Yaw = MathF.Atan2(to.X, to.Z) * MathUtil.Rad2Deg;
            cam.Pitch = -MathF.Asin(to.Y / to.Length()) * MathUtil.Rad2Deg;
        }
        // Lets the camera act on the last angles set before the lock is read.
        game.Step();
        Assert.Same(point, cam.LockedAimPoint);
        Assert.Equal(point.Position, cam.AimPoint);
        // Not aiming: no lock.
        box.Controller.IsAiming = false;
        game.Step();
        Assert.Null(cam.LockedAimPoint);
        // Aiming at empty sky: no lock.
        box.Controller.IsAiming = true;
        cam.Yaw += 90f;
        cam.Pitch = -30f;
        game.Step();
        Assert.Null(cam.LockedAimPoint);
    }

    [Fact]
    public void Every_enemy_template_carries_an_aim_point_on_its_chest_and_stands_on_the_enemy_layer()
    {
        var game = TestWorld.Create();
        foreach (var id in new[] { "enemy_thug", "enemy_gunner", "enemy_brute" })
        {
            var e = game.World.Instantiate(CharacterTemplates.Get(id)!, new Vector3(0, 0, 0), Quaternion.Identity);
            Assert.Equal("Enemy", e.Tag);
            Assert.Equal(LayerMask.NameToLayer("Enemy"), e.Layer);
            var p = e.GetComponent<EnemyAimPoint>()!.point!;
            // The enemy stands at y = 0, so this is the height above its feet.
            Assert.InRange(p.Position.Y, 1f, 1.5f);
            Assert.True(p.IsChildOf(e.Transform));
            Assert.NotNull(e.GetComponentInChildren<ShootableWeapon>());
            Assert.NotNull(e.GetComponent<Collider>());
        }
    }
}
