using NeonPrecinct.Platform.Physics;

namespace NeonPrecinct.Mission;

// What the mission needs of parts of the player that arrive with later kits: the melee weapon,
// the character controller's aim and the vehicle driver. Each is found on the player by interface,
// so the mission works (and does nothing) while they are absent.

/// <summary>A melee weapon with a physics body, kept kinematic while its owner lies dead or drives.</summary>
public interface IMeleeWeaponBody
{
    Rigidbody? Body { get; }
}

/// <summary>A character that can aim (the aim-lock button toggles it).</summary>
public interface IAimable
{
    bool IsAiming { get; set; }
}

/// <summary>A mounted gun; fires while <see cref="isFiring"/> is set.</summary>
public interface IVehicleGun
{
    bool isFiring { get; set; }
}

/// <summary>The player's driver component: the vehicle being driven, its shield and its repair.</summary>
public interface IVehicleDriver
{
    /// <summary>True while the player sits in a vehicle.</summary>
    bool IsDriving { get; }
    /// <summary>Refills the health of the vehicle being driven; nothing on foot.</summary>
    void RestoreCarHealth();
    /// <summary>Makes the vehicle being driven invincible or not.</summary>
    void SetShieldEnabled(bool enabled);
    /// <summary>The gun of the vehicle the driver knows, or null.</summary>
    IVehicleGun? CurrentVehicleGun { get; }
}
