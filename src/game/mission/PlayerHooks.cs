namespace NeonPrecinct.Mission;

// What the mission needs of the vehicle driver, which arrives with the vehicle kit. It is found on
// the player by interface, so the mission works (and does nothing) while it is absent. The stick
// and the aim are the character kit's own melee weapon and controller, reached directly.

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

/// <summary>An enemy's aim as the waves tune it: degrees of error added to every shot.</summary>
public interface IEnemyAim
{
    float AimError { get; set; }
}
