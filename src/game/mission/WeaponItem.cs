namespace NeonPrecinct.Mission;

/// <summary>A gun the shop can select (weapon id w is record w − 1): its item, its ammunition's item, the rounds it comes with.</summary>
public sealed class WeaponItem
{
    public int weaponType;
    public int bulletsType;
    public int ammo = 100;
}
