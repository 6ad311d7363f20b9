namespace NeonPrecinct.Mission;

// What the mission needs of the vehicle driver, which arrives with the vehicle kit. It is found on
// the player by interface, so the mission works (and does nothing) while it is absent. The stick
// and the aim are the character kit's own melee weapon and controller, reached directly.

/// <summary>A mounted gun; fires while <see cref="isFiring"/> is set.</summary>
public interface IVehicleGun
{
    bool isFiring { get; set; }
}

/// <summary>The player's driver component: the vehicle being driven and its shield.</summary>
public interface IVehicleDriver
{
    /// <summary>Makes the vehicle being driven invincible or not.</summary>
    void SetShieldEnabled(bool enabled);
    /// <summary>The gun of the vehicle the driver knows, or null.</summary>
    IVehicleGun? CurrentVehicleGun { get; }
}
