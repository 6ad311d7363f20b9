using System.Collections;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Progress;

namespace NeonPrecinct.Mission;

/// <summary>The player's weapons as the shop selected and upgraded them: damage at creation, the gun 0.3 s in.</summary>
public sealed partial class GameController
{
    /// <summary>The guns by weapon id − 1; weapon 0, the stick, has no record.</summary>
    public List<WeaponItem> weaponItems = new();

    /// <summary>Each damage point adds a quarter of the weapon's own damage; the stick's points apply whatever gun is selected.</summary>
    partial void InitWeaponDamage()
    {
        if (player == null) return;
        var store = World.Store;
        int w = store.GetInt(ProgressKeys.Weapon, 0);
        if (w >= 1 && w - 1 < weaponItems.Count)
        {
            float p = store.GetInt(ProgressKeys.Item(ProgressKeys.Weapon, w, ProgressKeys.Damage), 0);
            int type = weaponItems[w - 1].weaponType;
            // Inactive objects are skipped: only the weapons the player is built with count.
            foreach (var gun in player.GetComponentsInChildren<ShootableWeapon>())
            {
                if (gun.ItemTypeId != type) continue;
                float d = gun.HitscanDamageAmount;
                gun.HitscanDamageAmount = d + p * 25f * d / 100f;
            }
        }
        float q = store.GetInt(ProgressKeys.Item(ProgressKeys.Weapon, 0, ProgressKeys.Damage), 0);
        foreach (var melee in player.GetComponentsInChildren<MeleeWeapon>())
        {
            float d = melee.DamageAmount;
            melee.DamageAmount = d + q * 25f * d / 100f;
        }
    }

    /// <summary>Waits on game time, then hands over the gun: the inventory is ready by then.</summary>
    public IEnumerator InitAmmunitions(float delay)
    {
        yield return new WaitForSeconds(delay);
        InitPlayerAmmunition();
    }

    /// <summary>The selected gun in hand with its rounds: each ammunition point adds a quarter of the base.</summary>
    public void InitPlayerAmmunition()
    {
        var store = World.Store;
        int w = store.GetInt(ProgressKeys.Weapon, 0);
        if (w < 1 || w - 1 >= weaponItems.Count) return;
        int p = store.GetInt(ProgressKeys.Item(ProgressKeys.Weapon, w, ProgressKeys.Ammo), 0);
        var r = weaponItems[w - 1];
        int total = r.ammo + RoundHalfEven(p * 25f * r.ammo / 100f);
        var inventory = player?.GetComponent<Inventory>();
        if (inventory == null) return;
        inventory.PickupItem(r.weaponType, 1, true, false);
        inventory.PickupItem(r.bulletsType, total, true, false);
    }

    /// <summary>The nearest whole number, halves to the even one, of a single-precision value.</summary>
    public static int RoundHalfEven(float x) => (int)MathF.Round(x, MidpointRounding.ToEven);
}
