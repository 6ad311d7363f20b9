/*
 * Checks when the crosshair's HitMarker lights up, using real weapons in the first level.
 * FirstWave prepares a controlled duel: it waits for enemies, stops them, places one in clear view
 * of the cop and equips the pistol with no spread. The tests then fire with TryFireAt, step the
 * game so the marker can react, and read its Remaining time and tick colours. One test covers a
 * wound and then a kill, the other an enemy's shot and a miss, both of which must leave the marker
 * dark.
 */
using NeonPrecinct.Content.Definitions;
using NeonPrecinct.Content.Scenes;
using System.Numerics;
using NeonPrecinct.Content;
using NeonPrecinct.Hud;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.BehaviourTrees;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Platform.Navigation;
using NeonPrecinct.Platform.Storage;
using NeonPrecinct.Progress;
using NeonPrecinct.Platform.UI;
using Xunit;

namespace NeonPrecinct.Tests.Scenario;

/// <summary>In a level of the build list, the crosshair's ticks flash when the cop's shots strike an enemy.</summary>
public class HitMarkerInPlayTests
{
    sealed record Level(HeadlessGame Game, GameObject Cop, GameObject Enemy, ShootableWeapon Pistol, HitMarker Marker);

    /// <summary>The first level until its first wave stands, one enemy held still a few metres in front of the cop, the pistol in his hand.</summary>
    static Level FirstWave()
    {
        var store = new InMemoryProgressStore();
        // Both limits go into the store before the game is built, so they are in place when the
        // level loads.
        store.SetInt(ProgressKeys.MaxCars, 0);
        store.SetInt(ProgressKeys.MaxHumans, 0);
        var game = new HeadlessGame(GameScenes.BuildList, seed: 5, store: store);
        game.World.RethrowExceptions = true;
        game.LoadScene(1);
        game.Step(2);
        GameUI.Instance!.SetDailyRewardMenuVisible(false);
        var cop = game.World.FindWithTag("Player")!;
        // The wait for the wave can last 600 steps, and the cop must still be alive at the end of
        // it.
        cop.GetComponent<CharacterHealth>()!.Invincible = true;
        Assert.True(game.StepUntil(() => Living(game).Length > 0, 600), "the first wave never came");
        foreach (var e in Living(game))
        {
            // Standing targets, none of them shooting back.
            e.GetComponent<BehaviourTreeRunner>()!.Stop();
            // With its agent off, the enemy stays where the test puts it instead of being steered
            // along the navigation mesh.
            e.GetComponent<NavMeshAgent>()!.Enabled = false;
        }
        // Four metres off along the street, where no wall stands between them.
        var enemy = Living(game)[0];
        var chest = cop.Transform.Position + new Vector3(0f, 1.2f, 0f);
        // Tries eight directions 45 degrees apart, from +X (i = 0) through +Z (i = 2), and takes
        // the first with no building within 6 metres. The enemy then stands at 4 metres, which
        // leaves 2 to spare. If every direction is blocked, First throws and the set-up fails.
        var clear = Enumerable.Range(0, 8)
            .Select(i => new Vector3(MathF.Cos(i * MathF.Tau / 8f), 0f, MathF.Sin(i * MathF.Tau / 8f)))
            .First(d => !NeonPrecinct.Platform.Physics.Physics.Raycast(chest, d, 6f, 1 << LayerMask.NameToLayer("Buildings")));
        enemy.Transform.Position = cop.Transform.Position + clear * 4f;
        var inventory = cop.GetComponent<Inventory>()!;
        Assert.True(inventory.EquipItem(GameItems.Pistol), "the cop carries no pistol");
        game.Step();
        var pistol = cop.GetComponentsInChildren<ShootableWeapon>(true).Single(g => g.ItemTypeId == GameItems.Pistol);
        pistol.Spread = 0f;
        var marker = game.Get("Crosshair").GetComponent<HitMarker>()!;
        Assert.Equal(0f, marker.Remaining);
        return new Level(game, cop, enemy, pistol, marker);
    }

    static GameObject[] Living(HeadlessGame game) =>
        game.World.FindAllWithTag("Enemy").Where(e => e.GetComponent<CharacterHealth>() is { IsAlive: true }).ToArray();

    static Vector3 Chest(GameObject enemy) => enemy.Transform.Position + new Vector3(0f, 1.2f, 0f);

    [Fact]
    public void A_shot_that_strikes_an_enemy_flashes_the_ticks_and_a_kill_flashes_them_in_the_kill_colour()
    {
        var (game, _, enemy, pistol, marker) = FirstWave();
        var health = enemy.GetComponent<CharacterHealth>()!;
        // A thousand points of health let the enemy survive the first shot, so the hit colour is
        // tested apart from the kill colour.
        health.MaxHealth = 1000f;
        health.SetHealth(1000f);

        Assert.True(pistol.TryFireAt(Chest(enemy)));
        // Health and shield are summed so that damage absorbed by the shield also counts as a hit.
        Assert.True(health.Health + health.Shield < 1000f + health.MaxShield, "the shot missed the enemy");
        game.Step();
        Assert.True(marker.Remaining > 0f, "a hit on an enemy left the crosshair dark");
        Assert.All(marker.ticks, t => { Assert.True(t.Alpha > 0f); Assert.Equal(marker.hitColor.WithAlpha(t.Alpha), t.Color); });

        // The flash fades, then the killing shot lights it in the kill colour.
        game.StepSeconds(marker.duration + 0.1f);
        Assert.Equal(0f, marker.Remaining);
        // With no shield and one point of health left, the next hit is the killing one.
        health.SetShield(0f);
        health.SetHealth(1f);
        Assert.True(pistol.TryFireAt(Chest(enemy)));
        Assert.False(health.IsAlive);
        game.Step();
        Assert.True(marker.Remaining > 0f);
        Assert.All(marker.ticks, t => Assert.Equal(marker.killColor.WithAlpha(t.Alpha), t.Color));
        Assert.Equal(0, game.World.ExceptionCount);
    }

    [Fact]
    public void An_enemy_s_shot_on_the_cop_and_a_shot_into_the_air_leave_the_crosshair_dark()
    {
        var (game, cop, enemy, pistol, marker) = FirstWave();
        var enemyGun = enemy.GetComponentsInChildren<ShootableWeapon>(true).First(g => g.IsActiveAndEnabled);
        enemyGun.Spread = 0f;
        int copHits = 0;
        // Only hits on the cop are counted; the count of one below proves that the enemy's shot
        // landed, so a dark marker is not explained by a miss.
        void OnHit(WeaponHit h) { if (h.Target == cop) copHits++; }
        var combat = game.World.System<CombatEvents>();
        combat.Hit += OnHit;
        try
        {
            Assert.True(enemyGun.TryFireAt(cop.Transform.Position + new Vector3(0f, 1.2f, 0f)));
            Assert.True(pistol.TryFireAt(cop.Transform.Position + new Vector3(0f, 60f, 0f)));
            game.Step();
        }
        finally { combat.Hit -= OnHit; }
        Assert.Equal(1, copHits);
        Assert.Equal(0f, marker.Remaining);
    }
}
