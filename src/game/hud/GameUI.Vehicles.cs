using NeonPrecinct.Mission;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Input;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Platform.Kits.Vehicles;
using NeonPrecinct.Platform.UI;
using NeonPrecinct.Progress;

namespace NeonPrecinct.Hud;

/// <summary>The HUD's vehicle part: the vehicle's health and shield bars, the gun's fire control and crosshair, the get-in and get-out controls.</summary>
public sealed partial class GameUI
{
    /// <summary>Shown while the cop stands at a car's door.</summary>
    public GameObject? getInButton;
    /// <summary>Shown while driving.</summary>
    public GameObject? getOutButton;
    /// <summary>The on-foot crosshair, put away while driving.</summary>
    public GameObject? footCrosshair;
    /// <summary>The aim-lock button, an on-foot control put away while driving (where the driving controls stand).</summary>
    public GameObject? footAimLock;
    /// <summary>Developer scenes offer every vehicle's gun, whatever the shop says.</summary>
    public bool allowAllVehicleGuns;
    GameObject? carHealthObject;
    bool vehicleFireHeld;

    /// <summary>The driving controls are up while the vehicle camera is.</summary>
    static bool IsDriving() => TrafficManager.Instance is { IsDestroyed: false, vehicleCamera: { IsActiveAndEnabled: true } };

    VehicleDriver? Driver => player != null ? player.GetComponent<VehicleDriver>() : null;

    void UpdateVehicleControls()
    {
        var driver = Driver;
        bool canEnter = driver is { CanEnter: true };
        if (getInButton != null && getInButton.ActiveSelf != canEnter) getInButton.SetActive(canEnter);
        bool driving = driver is { IsDriving: true };
        if (getOutButton != null && getOutButton.ActiveSelf != driving) getOutButton.SetActive(driving);
        if (footCrosshair != null && footCrosshair.ActiveSelf == driving) footCrosshair.SetActive(!driving);
        if (footAimLock != null && footAimLock.ActiveSelf == driving) footAimLock.SetActive(!driving);
        // The fire key works the fire control while it is shown.
        if (vehicleShootButton is { ActiveInHierarchy: true } && Time.TimeScale > 0f)
        {
            bool held = World.Input.GetAction(InputAction.VehicleFire);
            if (held != vehicleFireHeld) { vehicleFireHeld = held; SetVehicleShootEnabled(held); }
        }
        else if (vehicleFireHeld) { vehicleFireHeld = false; SetVehicleShootEnabled(false); }
        ShowRoundsLeft();
    }

    int roundsShown = -1;
    Text? shootLabel;

    /// <summary>The fire control names the rounds the gun has left ("FIRE 240"), written only when they change.</summary>
    void ShowRoundsLeft()
    {
        if (vehicleShootButton is not { ActiveSelf: true } button) { roundsShown = -1; return; }
        if (player?.GetComponent<IVehicleDriver>()?.CurrentVehicleGun is not NeonPrecinct.Vehicles.VehicleGun gun) return;
        shootLabel ??= button.GetComponentInChildren<Text>(true);
        if (shootLabel == null || gun.ammo == roundsShown) return;
        roundsShown = gun.ammo;
        shootLabel.Value = "FIRE " + Math.Max(0, gun.ammo).ToString("N0", System.Globalization.CultureInfo.CurrentCulture);
    }

    /// <summary>The rounds the fire control shows; -1 while it is hidden.</summary>
    public int RoundsShown => roundsShown;

    /// <summary>The get-in control: asks the driver component to get in.</summary>
    public void GetInButtonEvent()
    {
        if (Driver is { } d) d.drivingInput = true;
    }

    /// <summary>The get-out control: clears the driving input flag, and the driver gets out.</summary>
    public void GetOutButtonEvent()
    {
        if (Driver is { } d) d.drivingInput = false;
    }

    public void InitCarHealth(GameObject car, CharacterHealth health)
    {
        panels.carHealthRoot?.SetActive(true);
        if (carHealthSlider != null) { carHealthSlider.MaxValue = health.MaxHealth; carHealthSlider.Value = health.Health; }
        if (carShieldSlider != null) { carShieldSlider.MaxValue = health.MaxShield; carShieldSlider.Value = health.Shield; }
        if (carHealthObject != null) Unregister(carHealthObject);
        carHealthObject = car;
        ObjectEvents.RegisterEvent(car, CharacterEventNames.HealthAmountChange, UpdateCarHealth);
        ObjectEvents.RegisterEvent(car, CharacterEventNames.ShieldAmountChange, UpdateCarShield);
    }

    public void UpdateCarHealth(float health)
    {
        if (carHealthSlider != null) carHealthSlider.Value = health;
    }

    public void UpdateCarShield(float shield)
    {
        if (carShieldSlider != null) carShieldSlider.Value = shield;
    }

    public void HideCarHealth()
    {
        if (carHealthObject != null) Unregister(carHealthObject);
        carHealthObject = null;
        panels.carHealthRoot?.SetActive(false);
    }

    void Unregister(GameObject car)
    {
        if (car.IsDestroyed) return;
        ObjectEvents.UnregisterEvent(car, CharacterEventNames.HealthAmountChange, UpdateCarHealth);
        ObjectEvents.UnregisterEvent(car, CharacterEventNames.ShieldAmountChange, UpdateCarShield);
    }

    public void SetVehicleShootEnabled(bool enabled)
    {
        if (GameController.Instance is { } gc) gc.SetVehicleFireEnabled(enabled);
        // No mission running (a developer scene): the driver's gun directly.
        else if (player?.GetComponent<IVehicleDriver>()?.CurrentVehicleGun is { } gun) gun.isFiring = enabled;
    }

    /// <summary>
    /// By vehicle id, the stored level from which the player fires the vehicle's gun (-1: no gun for
    /// the player). The level assembly sets it from the shop's catalogue; the default is the shipped one's.
    /// </summary>
    public int[] vehicleGunFromLevel = [-1, -1, -1, 3, 3];

    /// <summary>
    /// The selected vehicle gives the player its gun controls when the catalogue lets its gun fire at
    /// its stored level: vehicles 3 and 4 at their top shop level (shown as LVL 4/4).
    /// </summary>
    public bool canUseGun()
    {
        if (allowAllVehicleGuns) return true;
        var store = World.Store;
        int vehicle = store.GetInt(ProgressKeys.Vehicle, 0);
        if (vehicle < 0 || vehicle >= vehicleGunFromLevel.Length || vehicleGunFromLevel[vehicle] < 0) return false;
        return store.GetInt(ProgressKeys.Item(ProgressKeys.Vehicle, vehicle, ProgressKeys.Upgrade), 0) >= vehicleGunFromLevel[vehicle];
    }

    public void SetVehicleGunEnabled(bool enabled, string? crosshairSprite)
    {
        if (enabled && !canUseGun()) return;
        vehicleShootButton?.SetActive(enabled);
        vehicleCrosshairImage?.GameObject.SetActive(enabled);
        if (enabled && vehicleCrosshairImage != null) vehicleCrosshairImage.SpriteId = crosshairSprite;
    }
}
