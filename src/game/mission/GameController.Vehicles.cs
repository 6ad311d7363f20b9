using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Platform.Kits.Vehicles;
using NeonPrecinct.Progress;
using NeonPrecinct.Vehicles;

namespace NeonPrecinct.Mission;

/// <summary>The player's own vehicle for the mission, as the shop selected and upgraded it.</summary>
public sealed partial class GameController
{
    /// <summary>Vehicle templates by vehicle id.</summary>
    public Template[] vehicleTemplates = Array.Empty<Template>();
    public Transform? vehicleSpawnPoint;
    /// <summary>The vehicle <see cref="InitVehicles"/> created, or null.</summary>
    public GameObject? playerVehicle;

    partial void InitVehicles()
    {
        var store = World.Store;
        int v = store.GetInt(ProgressKeys.Vehicle, 0);
        // A selection without a template (a newer store, a trimmed level) leaves the mission on foot.
        if (v < 0 || v >= vehicleTemplates.Length || vehicleSpawnPoint == null) return;
        var vehicle = World.Instantiate(vehicleTemplates[v], vehicleSpawnPoint.Position, vehicleSpawnPoint.Rotation);
        playerVehicle = vehicle;
        int Points(string stat) => store.GetInt(ProgressKeys.Item(ProgressKeys.Vehicle, v, stat), 0);
        int speed = Points("speed"), health = Points("health"), armor = Points("armor"), damage = Points("damage"), ammo = Points("ammo");

        if (vehicle.GetComponent<CarController>() is { } car)
        {
            car.UpgradePower(speed * 25);
            car.UpgradeDamage(damage * 50);
        }
        else if (vehicle.GetComponent<BikeController>() is { } bike)
        {
            bike.UpgradePower(speed * 25);
            bike.UpgradeDamage(damage * 50);
        }

        if (vehicle.GetComponent<VehicleGun>() is { } gun)
        {
            int weapon = v == 4 ? 5 : v == 3 ? 3 : 0;
            if (weapon > 0 && weapon - 1 < weaponItems.Count)
            {
                int g = store.GetInt(ProgressKeys.Item(ProgressKeys.Weapon, weapon, "ammo"), 0);
                var r = weaponItems[weapon - 1];
                // The weapon's points are rounded on their own before they multiply the base.
                int units = (r.ammo + RoundHalfEven(g * 25f / 100f) * r.ammo) * ammo;
                gun.SetAmmo(units);
            }
        }

        if (vehicle.GetComponent<CharacterHealth>() is { } h)
        {
            float m = h.MaxHealth;
            float maxHealth = m + health * 50f * m / 100f;
            h.MaxHealth = maxHealth;
            h.MaxShield = armor * 50f * maxHealth / 100f;
            h.SetHealth(maxHealth);
            h.SetShield(h.MaxShield);
        }
    }
}
