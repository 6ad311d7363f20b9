using NeonPrecinct.Content.Definitions;
using NeonPrecinct.Content.Scenes;
using NeonPrecinct.Mission;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Platform.Storage;
using NeonPrecinct.Platform.UI;
using NeonPrecinct.Progress;
using NeonPrecinct.Tests.Core;
using Xunit;

namespace NeonPrecinct.Tests.Mission;

/// <summary>The player's weapons as the shop left them: damage scaled at creation, the selected gun and its rounds 0.3 s in.</summary>
public class LoadoutTests
{
    /// <summary>
    /// Halves go to the even side: 2.5 gives 2 while 3.5 gives 4, and 0.5 gives 0. Rounding halves
    /// up instead would turn 2.5 into 3 and break the 10-round case further down.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(7.5f, 8)]
    [InlineData(0.5f, 0)]
    [InlineData(0.25f, 0)]
    [InlineData(3.5f, 4)]
    [InlineData(50f, 50)]
    public void R_rounds_halves_to_the_even_neighbour(float x, int expected) =>
        Assert.Equal(expected, GameController.RoundHalfEven(x));

    /// <summary>A player with an inventory and a mission controller that knows one gun, weapon 1.</summary>
    static (GameController Gc, Inventory Inventory) Small(int points, int baseAmmo)
    {
        // Both are filled inside the callback handed to TestWorld.Create, which has to have run
        // before the tuple is returned.
        GameController gc = null!;
        Inventory inv = null!;
        var game = TestWorld.Create(w =>
        {
            // Selected weapon 1 pairs with the first entry of weaponItems, and its ammunition
            // points sit under the matching key, weapon1ammo.
            w.Store.SetInt(ProgressKeys.Weapon, 1);
            w.Store.SetInt("weapon1ammo", points);
            var player = w.CreateObject("Player");
            inv = player.AddComponent<Inventory>(i => i.Catalog = GameItems.Catalog);
            gc = w.CreateObject("Controller").AddComponent<GameController>(c =>
            {
                c.player = player;
                c.weaponItems = [new WeaponItem { weaponType = GameItems.Shotgun, bulletsType = GameItems.ShotgunShells, ammo = baseAmmo }];
            });
        });
        _ = game;
        return (gc, inv);
    }

    /// <summary>
    /// Total is base + RoundHalfEven(points * 25 * base / 100). Two points on 100 add 50, and zero
    /// points leave the base of 16 as it is.
    /// </summary>
    [Theory]
    [InlineData(2, 100, 150)]
    [InlineData(1, 30, 38)]   // 30 + R(7.5)
    [InlineData(1, 10, 12)]   // 10 + R(2.5)
    [InlineData(0, 16, 16)]
    public void Each_ammunition_point_adds_a_quarter_of_the_base_rounded_half_to_even(int points, int baseAmmo, int total)
    {
        var (gc, inv) = Small(points, baseAmmo);
        // Called directly, so the result does not depend on the delay that a running level puts
        // before the gun.
        gc.InitPlayerAmmunition();
        Assert.Equal(total, inv.GetItemCount(GameItems.ShotgunShells));
        Assert.Equal("Shotgun", inv.CurrentPrimaryItemName);
    }

    /// <summary>The first level as the build list assembles it, with the store as a player left it in the shop.</summary>
    static HeadlessGame Level(InMemoryProgressStore store)
    {
        // A player who had today's reward: the mission's clock starts at once.
        store.SetString(ProgressKeys.LastBonus, GameController.FormatLastBonus(DateTime.UtcNow));
        var game = new HeadlessGame(GameScenes.BuildList, seed: 5, store: store);
        game.World.RethrowExceptions = true;
        game.World.System<UiSystem>().SetScreen(1280, 720, 96f);
        game.LoadScene(1);
        return game;
    }

    static GameObject Player(HeadlessGame game) => game.World.FindWithTag("Player")!;

    /// <summary>
    /// Time is stepped to 0.2 s and then to 0.4 s, which brackets the 0.3 s delay: the shotgun must
    /// be missing at the first look and in the hand at the second.
    /// </summary>
    [Fact]
    public void The_selected_gun_comes_into_the_hand_0_3_s_in_with_its_rounds_and_its_damage_scaled()
    {
        var store = new InMemoryProgressStore();
        store.SetInt(ProgressKeys.Weapon, 2);
        store.SetInt("weapon2damage", 4);
        store.SetInt("weapon2ammo", 2);
        store.SetInt("weapon0damage", 2);
        var game = Level(store);
        var player = Player(game);
        var inv = player.GetComponent<Inventory>()!;
        // Passing true takes in inactive children, needed because the guns are looked up before
        // the shotgun has been given to the player. Single also fails if a gun type is missing or
        // present twice.
        var shotgun = player.GetComponentsInChildren<ShootableWeapon>(true).Single(g => g.ItemTypeId == GameItems.Shotgun);
        var pistol = player.GetComponentsInChildren<ShootableWeapon>(true).Single(g => g.ItemTypeId == GameItems.Pistol);
        var stick = player.GetComponentInChildren<MeleeWeapon>()!;
        var shotgunData = ContentCatalog.Shipped.Weapons.Get("shotgun");
        // 4 damage points double the damage; the stick's 2 points add half whatever gun is chosen; other guns keep theirs.
        Assert.Equal(shotgunData.Damage * 2f, shotgun.HitscanDamageAmount, 4);
        Assert.Equal(ContentCatalog.Shipped.Weapons.Get("pistol").Damage, pistol.HitscanDamageAmount, 4);
        Assert.Equal(ContentCatalog.Shipped.Weapons.Get("stick").Damage * 1.5f, stick.DamageAmount, 4);

        game.StepSeconds(0.2f);
        Assert.False(inv.HasItem(GameItems.Shotgun));
        game.StepSeconds(0.2f);
        // The expected rounds come from the shipped shop data, so a rebalanced base does not break
        // the test. With two points a base of 30 would give 30 + 15 = 45.
        int baseAmmo = ContentCatalog.Shipped.Shop.Weapons[2].Ammo;
        Assert.Equal("Shotgun", inv.CurrentPrimaryItemName);
        Assert.Equal(baseAmmo + GameController.RoundHalfEven(2 * 25f * baseAmmo / 100f), inv.GetItemCount(GameItems.ShotgunShells));
        Assert.Equal(0, game.World.ExceptionCount);
    }

    /// <summary>
    /// No weapon is stored as selected here, and the level treats that as the stick. The wait of
    /// 0.5 s runs past the 0.3 s delay, so a gun added late would show up in the list. The
    /// comparison also fixes the order, Axe before Pistol.
    /// </summary>
    [Fact]
    public void With_the_stick_selected_no_gun_is_added_and_the_cop_keeps_the_service_pistol()
    {
        var store = new InMemoryProgressStore();
        store.SetInt("weapon0damage", 4);
        var game = Level(store);
        var player = Player(game);
        var inv = player.GetComponent<Inventory>()!;
        game.StepSeconds(0.5f);
        Assert.Equal(["Axe", "Pistol"], inv.PrimaryItems.Select(p => p.Name));
        // Four points at a quarter each double the stick's damage, the same scale as for guns.
        Assert.Equal(ContentCatalog.Shipped.Weapons.Get("stick").Damage * 2f, player.GetComponentInChildren<MeleeWeapon>()!.DamageAmount, 4);
    }

    [Fact]
    public void Only_the_active_copies_of_the_selected_gun_are_scaled()
    {
        // A copy switched off when the mission starts (a holstered spare, a pickup's model under
        // the cop) is not a weapon he is built with; scaling it too would double the upgrade once
        // it is switched on.
        ShootableWeapon? held = null, spare = null, other = null;
        var f = MissionFixture.Start(configure: gc =>
        {
            gc.weaponItems = [new WeaponItem { weaponType = MissionFixture.Gun.Id, bulletsType = MissionFixture.Bullets.Id }];
            ShootableWeapon Gun(string name, int type, bool active)
            {
                var go = gc.World.CreateObject(name, gc.player!.Transform);
                var gun = go.AddComponent<ShootableWeapon>(w => { w.ItemTypeId = type; w.HitscanDamageAmount = 20f; });
                go.SetActive(active);
                return gun;
            }
            held = Gun("Held", MissionFixture.Gun.Id, true);
            spare = Gun("Spare", MissionFixture.Gun.Id, false);
            other = Gun("Other", MissionFixture.Axe.Id, true);
        }, before: w =>
        {
            w.Store.SetInt(ProgressKeys.Weapon, 1);
            w.Store.SetInt("weapon1damage", 4);
        });
        Assert.Equal(0, f.World.ExceptionCount);
        Assert.Equal(40f, held!.HitscanDamageAmount, 4);
        Assert.Equal(20f, spare!.HitscanDamageAmount, 4);
        Assert.Equal(20f, other!.HitscanDamageAmount, 4);
    }
}
