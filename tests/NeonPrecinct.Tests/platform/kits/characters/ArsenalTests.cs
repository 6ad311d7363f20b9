/*
 * Checks the player's weapons inside the combat sandbox, from inventory and ammunition to sound,
 * recoil and grenade blasts. Arena builds the world and turns any enemies into standing targets
 * with 1000 health, so that a loss of health can be put down to the shot under test. Tests fire
 * through a weapon or the controller, step the game so that cooldowns, flights and fuses run, and
 * read the outcome from the inventory, the audio system, the camera or a target's health.
 * LauncherFacingTarget builds on Arena for grenades meant to strike a character.
 */
using NeonPrecinct.Content;
using NeonPrecinct.Content.Definitions;
using NeonPrecinct.Content.Scenes;
using NeonPrecinct.Content.Templates;
using System.Numerics;
using NeonPrecinct.DevTools;
using NeonPrecinct.Platform.Audio;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Input;
using NeonPrecinct.Platform.Kits.BehaviourTrees;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Platform.Navigation;
using NeonPrecinct.Tests.Core;
using Xunit;

namespace NeonPrecinct.Tests.Characters;

/// <summary>The cop's six weapons: switching, ammunition, sounds, kick, and the launcher's grenades.</summary>
public class ArsenalTests
{
    /// <summary>
    /// The maximum is raised before the health is set because SetHealth clamps to the maximum; in
    /// the other order a target would keep no more than its template's health.
    /// </summary>
    static (HeadlessGame Game, CombatSandbox Box) Arena(bool enemies = false)
    {
        CombatSandbox box = null!;
        var game = TestWorld.Create(w => box = CombatSandbox.Build(w, enemies));
        game.Step();
        foreach (var e in box.Enemies)
        {
            // Standing targets: no mind, no walking, plenty of health.
            e.GetComponent<BehaviourTreeRunner>()!.Stop();
            e.GetComponent<NavMeshAgent>()!.Enabled = false;
            var h = e.GetComponent<CharacterHealth>()!;
            h.MaxHealth = 1000f;
            h.SetHealth(1000f);
        }
        return (game, box);
    }

    /// <summary>
    /// Single throws unless exactly one weapon bears the name, so a missing or doubled gun fails
    /// here and not in a later assertion.
    /// </summary>
    static ShootableWeapon Gun(CombatSandbox box, string name) =>
        box.Player.GetComponentsInChildren<ShootableWeapon>(true).Single(g => g.Name == name);

    [Fact]
    public void Switching_walks_through_all_six_weapons_and_shows_only_the_one_in_hand()
    {
        var (game, box) = Arena();
        var inv = box.Player.GetComponent<Inventory>()!;
        Assert.Equal(["Axe", "Pistol", "Shotgun", "Assault Rifle", "SMG", "Grenade Launcher"], inv.PrimaryItems.Select(p => p.Name));
        Assert.Equal("Pistol", inv.CurrentPrimaryItemName);
        var seen = new List<string>();
        // Six presses starting from Pistol pass the end of the list, from Grenade Launcher to Axe,
        // and come round to Pistol. The renderers of the weapons not in hand are checked after
        // each press as well, so two weapons visible at once would fail.
        for (int i = 0; i < 6; i++)
        {
            game.Press(Key.Q);
            seen.Add(inv.CurrentPrimaryItemName);
            var held = box.Controller.CurrentWeapon!;
            Assert.Equal(inv.CurrentPrimaryItem!.Id, held.WeaponItemTypeId);
            foreach (var w in box.Controller.Weapons)
                Assert.All(w.GameObject.GetComponentsInChildren<NeonPrecinct.Platform.Rendering.MeshRenderer>(true),
                    r => Assert.Equal(ReferenceEquals(w, held), r.Enabled));
        }
        Assert.Equal(["Shotgun", "Assault Rifle", "SMG", "Grenade Launcher", "Axe", "Pistol"], seen);
    }

    [Theory]
    [InlineData("Pistol", GameItems.PistolBullets, 60)]
    [InlineData("Shotgun", GameItems.ShotgunShells, 16)]
    [InlineData("Assault Rifle", GameItems.RifleBullets, 100)]
    [InlineData("SMG", GameItems.SmgRounds, 120)]
    [InlineData("Grenade Launcher", GameItems.LauncherGrenades, 10)]
    public void Each_gun_spends_its_own_ammunition_and_stops_when_it_is_gone(string name, int ammoId, int startAmount)
    {
        var (game, box) = Arena();
        var inv = box.Player.GetComponent<Inventory>()!;
        var gun = Gun(box, name);
        // A snapshot of the other non-primary items, so that a gun drawing on the wrong supply is
        // caught. The pistol and the SMG, for example, share a sound but must not share rounds.
        var others = GameItems.Catalog.All.Where(t => !t.IsPrimary && t.Id != ammoId).ToDictionary(t => t.Id, t => inv.GetItemCount(t.Id));
        Assert.Equal(startAmount, inv.GetItemCount(ammoId));
        Assert.True(gun.TryFire(Vector3.UnitZ));
        Assert.Equal(startAmount - 1, inv.GetItemCount(ammoId));
        Assert.All(others, kv => Assert.Equal(kv.Value, inv.GetItemCount(kv.Key)));

        // One round is already spent, so removing startAmount - 2 leaves exactly one: for the
        // pistol, 60 - 1 - 58 = 1. The waits of 1.5 s let the fire rate recover, so the refusal
        // further down comes from the empty supply and not from the cooldown.
        inv.RemoveItem(ammoId, startAmount - 2);
        game.StepSeconds(1.5f);
        Assert.True(gun.TryFire(Vector3.UnitZ));
        game.StepSeconds(1.5f);
        // Remembered before the refused shot, to show that it neither launches a projectile nor
        // replaces the last one.
        var launched = gun.LastProjectile;
        Assert.False(gun.TryFire(Vector3.UnitZ));
        Assert.Equal(0, inv.GetItemCount(ammoId));
        Assert.Equal(2, gun.ShotsFired);
        Assert.Same(launched, gun.LastProjectile);
    }

    [Theory]
    [InlineData("Pistol", "gunshot")]
    [InlineData("Shotgun", "shotgun")]
    [InlineData("Assault Rifle", "rifle_burst")]
    [InlineData("SMG", "gunshot")]
    [InlineData("Grenade Launcher", "grenade")]
    public void A_shot_plays_the_guns_sound_at_its_muzzle(string name, string clip)
    {
        var (game, box) = Arena();
        var gun = Gun(box, name);
        var audio = game.World.System<AudioSystem>();
        // Sounds from the set-up are dropped, so that Single counts this shot alone.
        audio.OneShots.Clear();
        Assert.True(gun.TryFire(Vector3.UnitZ));
        var shot = Assert.Single(audio.OneShots);
        Assert.Equal(clip, shot.Clip.Name);
        Assert.True(Vector3.Distance(shot.Position!.Value, gun.MuzzlePosition) < 1e-3f);
        Assert.True(audio.EffectiveVolume(shot.Volume, shot.Position) > 0.3f, "the shot is not heard at the camera");
    }

    [Fact]
    public void The_smg_fires_faster_and_lighter_than_the_rifle()
    {
        var (_, box) = Arena();
        var smg = Gun(box, "SMG");
        var rifle = Gun(box, "Assault Rifle");
        // Only the relations between the two guns are fixed, not their numbers. Either may be
        // rebalanced as long as the SMG stays quicker, weaker per hit and less precise.
        Assert.True(smg.FireRate > rifle.FireRate);
        Assert.True(smg.HitscanDamageAmount < rifle.HitscanDamageAmount);
        Assert.True(smg.Spread > rifle.Spread);
    }

    [Fact]
    public void A_shot_kicks_the_view_up_and_it_settles_back()
    {
        var (game, box) = Arena();
        box.Player.GetComponent<Inventory>()!.EquipItem(GameItems.Shotgun);
        game.Step(2);
        // The pitch is read after the switch to the shotgun has had two steps. A smaller pitch
        // looks higher, so the kick must lower it by more than 2, and 0.6 s later it must match
        // the first reading to three decimals with no recoil offset left.
        float pitch = box.Camera.Pitch;
        Assert.True(box.Controller.Fire());
        game.Step();
        Assert.True(box.Camera.Pitch < pitch - 2f, $"no kick: {pitch} -> {box.Camera.Pitch}");
        game.StepSeconds(0.6f);
        Assert.Equal(pitch, box.Camera.Pitch, 3);
        Assert.Equal(0f, box.Camera.RecoilOffset);
    }

    [Fact]
    public void A_launcher_grenade_leaves_its_shooter_unharmed_and_bursts_after_its_fuse_within_its_radius()
    {
        var (game, box) = Arena(enemies: true);
        var near = box.Enemies[0];
        var far = box.Enemies[1];
        // Both targets wait at z = 15 while the shot goes towards negative z, so neither can set
        // the grenade off early.
        near.Transform.Position = new Vector3(-12f, 0f, 15f);
        far.Transform.Position = new Vector3(12f, 0f, 15f);
        game.Step();
        var playerHealth = box.Player.GetComponent<CharacterHealth>()!;
        var launcher = Gun(box, "Grenade Launcher");
        var audio = game.World.System<AudioSystem>();

        // Straight back through the cop's own body: it flies on instead of bursting on him.
        Assert.True(launcher.TryFire(new Vector3(0f, -0.1f, -1f)));
        var grenade = launcher.LastProjectile!;
        Assert.True(grenade.IsFlying);
        game.StepSeconds(0.2f);
        Assert.False(grenade.HasExploded);
        Assert.True(grenade.Transform.Position.Z < -1f, $"the grenade did not pass the cop: z = {grenade.Transform.Position.Z}");
        Assert.Equal(playerHealth.MaxHealth, playerHealth.Health);

        // Before the fuse is out, bring a target and the cop beside where it lies.
        game.StepSeconds(CharacterTemplates.LauncherGrenadeFuse - 0.45f);
        // The fuse has about 0.25 s left here: 0.2 s were stepped first, then the fuse less 0.45
        // s. The 0.6 s stepped further down runs well past its end.
        Assert.False(grenade.HasExploded);
        var at = MathUtil.Flat(grenade.Transform.Position);
        // One blast tests three rules: the near target at 1.5 is hurt, the far one at 3 beyond the
        // radius is not, and the shooter, as close as the near target, is spared.
        near.Transform.Position = at + new Vector3(1.5f, 0f, 0f);
        far.Transform.Position = at + new Vector3(CharacterTemplates.LauncherGrenadeRadius + 3f, 0f, 0f);
        box.Player.Transform.Position = at + new Vector3(-1.5f, 0f, 0f);
        game.Step();
        // Full health here shows that moving a target beside the resting grenade does not set it
        // off.
        Assert.Equal(1000f, near.GetComponent<CharacterHealth>()!.Health);
        audio.OneShots.Clear();

        game.StepSeconds(0.6f);
        Assert.True(grenade.HasExploded);
        float nearHealth = near.GetComponent<CharacterHealth>()!.Health;
        // The loss may lie anywhere from half to the full grenade damage, so the test does not
        // depend on how damage falls off at this distance.
        Assert.InRange(nearHealth, 1000f - CharacterTemplates.LauncherGrenadeDamage, 1000f - CharacterTemplates.LauncherGrenadeDamage * 0.5f);
        Assert.Equal(1000f, far.GetComponent<CharacterHealth>()!.Health);
        Assert.Equal(playerHealth.MaxHealth, playerHealth.Health);
        Assert.Contains(audio.OneShots, o => o.Clip.Name == "explosion");
        Assert.True(box.Camera.Shake > 0f, "an explosion beside the cop does not shake the view");
    }

    /// <summary>The launcher, aimed without spread at an enemy 7 m ahead (the other enemy far off), has fired once.</summary>
    static (HeadlessGame Game, GameObject Target, ShootableWeapon Launcher) LauncherFacingTarget(Action<ShootableWeapon> setUp)
    {
        var (game, box) = Arena(enemies: true);
        var target = box.Enemies[0];
        target.Transform.Position = new Vector3(0.3f, 0f, 7f);
        box.Enemies[1].Transform.Position = new Vector3(15f, 0f, 20f);
        game.Step();
        var launcher = Gun(box, "Grenade Launcher");
        // Spread and setUp come before the shot, so a change made in setUp is in force when the
        // grenade is launched. The aim point lies 1 above the target's position, on the body and
        // not at the feet.
        launcher.Spread = 0f;
        setUp(launcher);
        Assert.True(launcher.TryFireAt(target.Transform.Position + new Vector3(0f, 1f, 0f)));
        return (game, target, launcher);
    }

    [Fact]
    public void A_launcher_grenade_bursts_at_once_on_a_character_it_strikes()
    {
        var (game, target, launcher) = LauncherFacingTarget(_ => { });
        var grenade = launcher.LastProjectile!;
        game.StepSeconds(0.5f);
        Assert.True(grenade.HasExploded, "the grenade bounced off the character");
        // An age below the fuse proves that contact caused the burst, since a grenade that bounced
        // off would go off only when its time ran out.
        Assert.True(grenade.Age < CharacterTemplates.LauncherGrenadeFuse);
        Assert.True(target.GetComponent<CharacterHealth>()!.Health <= 1000f - CharacterTemplates.LauncherGrenadeDamage * 0.5f);
    }

    [Fact]
    public void The_launchers_damage_is_its_grenades_so_an_upgrade_reaches_them()
    {
        // The damage is changed on the weapon alone. A loss of at least 200, half of 400, must
        // then show on the target, which happens only if the launched grenade takes its damage
        // from the weapon.
        var (game, target, _) = LauncherFacingTarget(l => l.HitscanDamageAmount = 400f);
        game.StepSeconds(0.5f);
        Assert.True(target.GetComponent<CharacterHealth>()!.Health <= 1000f - 200f);
    }

    [Theory]
    [InlineData("pickup_smg", GameItems.Smg, GameItems.SmgRounds, 120)]
    [InlineData("pickup_launcher", GameItems.GrenadeLauncher, GameItems.LauncherGrenades, 6)]
    public void The_new_pickups_give_their_gun_in_hand_and_its_ammunition(string id, int gunId, int ammoId, int amount)
    {
        var (game, box) = Arena();
        var inv = box.Player.GetComponent<Inventory>()!;
        // The gun and its rounds are taken away first, so what the inventory holds at the end
        // comes from the pickup. The launcher's pickup, for example, must give 6 grenades, not the
        // 10 the player starts with.
        inv.RemoveItem(gunId, 1);
        inv.RemoveItem(ammoId, inv.GetItemCount(ammoId));
        Assert.DoesNotContain(inv.PrimaryItems, p => p.Id == gunId);
        var pickup = game.World.Instantiate(CharacterTemplates.Get(id)!, new Vector3(10f, CharacterTemplates.HeightOf(id), 10f), Quaternion.Identity);
        Assert.True(pickup.GetComponent<ItemPickup>()!.TryPickup(box.Player));
        Assert.Equal(gunId, inv.CurrentPrimaryItem!.Id);
        Assert.Equal(amount, inv.GetItemCount(ammoId));
    }
}
