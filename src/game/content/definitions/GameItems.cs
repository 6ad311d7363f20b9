/*
 * Defines the item ids and the catalogue that describes them, which ContentLint queries to tell
 * whether an id in the data is a weapon, uses ammunition or exists at all.
 */
using NeonPrecinct.Platform.Kits.Characters;

namespace NeonPrecinct.Content.Definitions;

/// <summary>The inventory items of the game: the stick, the guns and their ammunition, and the bonuses.</summary>
public static class GameItems
{
    /// <summary>
    /// Data files write these numbers in their item fields, so renumbering one changes what
    /// existing weapon and pickup entries refer to.
    /// </summary>
    public const int Axe = 1, Pistol = 2, Shotgun = 3, AssaultRifle = 4, Smg = 5, GrenadeLauncher = 6;
    /// <summary>
    /// Each gun's ammunition has the gun's id plus 10 (Pistol 2, PistolBullets 12), but the link
    /// that counts is AmmoTypeId in the catalogue.
    /// </summary>
    public const int PistolBullets = 12, ShotgunShells = 13, RifleBullets = 14, SmgRounds = 15, LauncherGrenades = 16;
    public const int HealthPack = 20, Coins = 21;

    /// <summary>
    /// The axe names no AmmoTypeId and the coins no Capacity, so those two rely on the defaults of
    /// ItemType.
    /// </summary>
    public static readonly ItemCatalog Catalog = new([
        new ItemType(Axe, "Axe", ItemKind.Primary, Capacity: 1),
        new ItemType(Pistol, "Pistol", ItemKind.Primary, Capacity: 1, AmmoTypeId: PistolBullets),
        new ItemType(Shotgun, "Shotgun", ItemKind.Primary, Capacity: 1, AmmoTypeId: ShotgunShells),
        new ItemType(AssaultRifle, "Assault Rifle", ItemKind.Primary, Capacity: 1, AmmoTypeId: RifleBullets),
        new ItemType(Smg, "SMG", ItemKind.Primary, Capacity: 1, AmmoTypeId: SmgRounds),
        new ItemType(GrenadeLauncher, "Grenade Launcher", ItemKind.Primary, Capacity: 1, AmmoTypeId: LauncherGrenades),
        new ItemType(PistolBullets, "Pistol Bullets", ItemKind.Consumable, Capacity: 999),
        new ItemType(ShotgunShells, "Shotgun Shells", ItemKind.Consumable, Capacity: 999),
        new ItemType(RifleBullets, "Rifle Bullets", ItemKind.Consumable, Capacity: 999),
        new ItemType(SmgRounds, "SMG Rounds", ItemKind.Consumable, Capacity: 999),
        new ItemType(LauncherGrenades, "Grenades", ItemKind.Consumable, Capacity: 99),
        new ItemType(HealthPack, "Health Pack", ItemKind.Consumable, Capacity: 99),
        new ItemType(Coins, "Coins", ItemKind.Consumable),
    ]);
}
