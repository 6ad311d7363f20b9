using NeonPrecinct.Achievements;
using NeonPrecinct.Hud;
using NeonPrecinct.Mission;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Platform.Kits.Vehicles;

namespace NeonPrecinct.Vehicles;

/// <summary>
/// The cop's driver component: getting into a car or onto a bike and out again with the game's
/// hooks (camera, character, HUD bars, gun, shield, player state, distance measuring), the
/// vehicle's shield, restoring its health, and the crash that kills the driver.
/// </summary>
public sealed class PlayerVehicleDriver : VehicleDriver, IVehicleDriver
{
    public CarComponents? carComponents;
    public BikeComponents? bikeComponents;
    /// <summary>
    /// Set on entering a vehicle that has a gun and cleared by SetGunEnabled on leaving, so null
    /// means no gun at hand.
    /// </summary>
    public VehicleGun? gun;

    public IVehicleGun? CurrentVehicleGun => gun;

    public VehicleGun? getVehicleGun() => gun;

    /// <summary>The vehicle's root object of the last vehicle entered, or null.</summary>
    public GameObject? CurrentVehicle => (carComponents != null ? carComponents.GameObject : bikeComponents?.GameObject);

    protected override void EnterVehicle(GameObject root)
    {
        if (root.GetComponent<CarComponents>() is { } car)
        {
            carComponents = car;
            trafficAI = root.GetComponent<TrafficAI>();
            carController = root.GetComponent<CarController>();
            bikeComponents = null;
            bikeController = null;
            handleTrigger = car.handleTrigger;
            door = car.door;
            sitPoint = car.sitPoint;
            gettingOnCar = true;
            gettingOnBike = false;
            SetDriverInVehicle(true, false);
        }
        else if (root.GetComponent<BikeComponents>() is { } bike)
        {
            bikeComponents = bike;
            trafficAI = root.GetComponent<TrafficAI>();
            bikeController = root.GetComponent<BikeController>();
            carComponents = null;
            carController = null;
            handleTrigger = bike.handleTrigger;
            // A bike has no door: the rider steps to its side, not to the door of the last car he drove.
            door = null;
            sitPoint = bike.sitPoint;
            gettingOnBike = true;
            gettingOnCar = false;
            SetDriverInVehicle(true, true);
        }
    }

    public override void SetDriverInVehicle(bool inCar, bool isBike)
    {
        var gc = GameController.Instance;
        var vehicle = CurrentVehicle;
        var animator = GetComponent<Animator>();
        if (inCar)
        {
            if (isBike) bikeComponents?.GetOffDriver(); else carComponents?.GetOffDriver();
            if (sitPoint != null) AttachToSeat(sitPoint, isBike);
            gc?.DisableLockTarget();
            SetCharacterPartsEnabled(false);
            if (!isBike) SetCharacterVisible(false);
            else animator?.SetBool("DriveCar", true);
            gc?.SetStickKinematic(true);
            var setting = (isBike ? bikeComponents?.cameraViewSetting : carComponents?.cameraViewSetting) ?? new CameraViewSetting();
            float height = setting.cameraViews.Count > 0 && setting.cameraViews[0] != null ? setting.cameraViews[0].Position.Y : setting.height;
            SwitchCameras(true, handleTrigger?.Root, setting.cameraViews, setting.distance, height, setting.Angle);
            if (!isBike && carComponents?.GetComponent<VehicleGun>() is { } carGun) gun = carGun;
            if (gc is { shieldEnabled: true }) SetShieldEnabled(true);
            SetGunEnabled(isBike, true);
            if (trafficAI != null) trafficAI.status = VehicleStatus.PlayerDriven;
            bool police = isBike ? bikeController is { isPolice: true } : carController is { isPolice: true };
            if (gc != null) gc.playerState = police ? PlayerState.DrivePoiceCar : PlayerState.DriveStolenCar;
            AchievementController.Instance?.SetMeasureWalking(false);
            if (vehicle != null && vehicle.GetComponent<CharacterHealth>() is { } health) GameUI.Instance?.InitCarHealth(vehicle, health);
            gc?.SetPlayerInCar(true);
            return;
        }

        // Back to the idle state of the on-foot animation.
        if (animator?.Controller != null) animator.Play(string.IsNullOrEmpty(animator.Controller.DefaultState) ? animator.Controller.States[0].Name : animator.Controller.DefaultState);
        if (trafficAI != null) trafficAI.status = VehicleStatus.EmptyRunning;
        if (isBike) gettingOnBike = false; else gettingOnCar = false;
        PlaceAtExit(handleTrigger);
        SetCharacterPartsEnabled(true);
        if (!isBike) SetCharacterVisible(true);
        else animator?.SetBool("DriveCar", false);
        if (vehicle != null && vehicle.GetComponent<CharacterHealth>() is { } vehicleHealth) vehicleHealth.Invincible = false;
        gc?.SetStickKinematic(false);
        SwitchCameras(false, handleTrigger?.Root, null, 0f, 0f, 0f);
        if (gc != null) gc.playerState = PlayerState.Walk;
        AchievementController.Instance?.SetMeasureWalking(true);
        GameUI.Instance?.HideCarHealth();
        SetGunEnabled(isBike, false);
        gc?.SetPlayerInCar(false);
    }

    /// <summary>Shows the gun's fire control and crosshair when the vehicle carries a gun, hides them when not.</summary>
    public void SetGunEnabled(bool isBike, bool enabled)
    {
        var hud = GameUI.Instance;
        if (enabled)
        {
            // The gun is looked up on the vehicle just entered. If it has none, the HUD control is
            // hidden, so nothing remains from an earlier ride.
            Behaviour? holder = isBike ? bikeComponents : carComponents;
            if (holder?.GetComponent<VehicleGun>() is { } g)
            {
                gun = g;
                hud?.SetVehicleGunEnabled(true, g.crosshairSprite);
                g.isGunActive = true;
            }
            else hud?.SetVehicleGunEnabled(false, null);
            return;
        }
        if (gun != null)
        {
            // The gun belongs to the vehicle, which lives on after the player leaves, so it is
            // switched off and its firing stopped before the reference is dropped.
            gun.isGunActive = false;
            gun.isFiring = false;
            gun = null;
        }
        hud?.SetVehicleGunEnabled(false, null);
    }

    /// <summary>The vehicle known to the driver becomes invincible, or stops being so.</summary>
    public void SetShieldEnabled(bool enabled)
    {
        // Car first, then bike; before any vehicle has been entered both are null and nothing
        // happens.
        Behaviour? vehicle = carComponents != null ? carComponents : bikeComponents;
        if (vehicle == null) return;
        if (vehicle.GetComponent<CharacterHealth>() is { } health) health.Invincible = enabled;
    }

    /// <summary>The vehicle being driven blew up: out of it, and dead.</summary>
    public void OnCrash()
    {
        // The player leaves the vehicle first, which restores his visibility, camera and walking
        // state, and only then dies. The health fetched below is the player's own, as GetComponent
        // looks on this object and not on the vehicle.
        SetDriverInVehicle(false, carController == null);
        drivingInput = false;
        GetComponent<CharacterHealth>()?.InstantDeath();
    }

    /// <summary>Refills the known vehicle's health and hides its steam.</summary>
    public void RestoreCarHealth()
    {
        // Both controllers share a base type, so one path serves cars and bikes.
        VehicleController? controller = carController != null ? carController : bikeController;
        if (controller == null) return;
        if (controller.GetComponent<CharacterHealth>() is { } health) health.SetHealth(health.MaxHealth);
        controller.GetComponent<ExplodeCar>()?.steamFX?.SetActive(false);
    }
}
