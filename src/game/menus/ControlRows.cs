using NeonPrecinct.Platform.Input;

namespace NeonPrecinct.Menus;

/// <summary>Where an action is read: two actions of the same place may not share a key.</summary>
public enum ControlContext { Everywhere, OnFoot, Driving }

/// <summary>One rebindable row of the controls screen: an action, which way it pushes, its title and where it is read.</summary>
public sealed record ControlRow(InputAction Action, float Direction, string Title, ControlContext Context)
{
    public bool SharesPlaceWith(ControlRow other) =>
        Context == ControlContext.Everywhere || other.Context == ControlContext.Everywhere || Context == other.Context;
}

/// <summary>
/// The actions the game reads, in the order the controls screen lists them. Only what something
/// reads belongs here; a new action is one line.
/// </summary>
public static class ControlRows
{
    public static readonly IReadOnlyList<ControlRow> All =
    [
        new(InputAction.MoveY, 1f, "Move Forward", ControlContext.Everywhere),
        new(InputAction.MoveY, -1f, "Move Back", ControlContext.Everywhere),
        new(InputAction.MoveX, -1f, "Move Left", ControlContext.Everywhere),
        new(InputAction.MoveX, 1f, "Move Right", ControlContext.Everywhere),
        new(InputAction.Fire, 1f, "Fire", ControlContext.OnFoot),
        new(InputAction.Aim, 1f, "Aim", ControlContext.OnFoot),
        new(InputAction.AimLock, 1f, "Aim Lock", ControlContext.OnFoot),
        new(InputAction.SwitchWeapon, 1f, "Switch Weapon", ControlContext.OnFoot),
        new(InputAction.Run, 1f, "Run", ControlContext.OnFoot),
        // Getting in and out is read on foot and at the wheel.
        new(InputAction.EnterLeave, 1f, "Enter / Leave Vehicle", ControlContext.Everywhere),
        new(InputAction.Handbrake, 1f, "Handbrake", ControlContext.Driving),
        new(InputAction.Boost, 1f, "Boost", ControlContext.Driving),
        new(InputAction.VehicleFire, 1f, "Vehicle Fire", ControlContext.Driving),
        new(InputAction.CameraView, 1f, "Camera View", ControlContext.Driving),
        // The mission HUD's keys: the boosters menu and the achievements list open in and out of a car.
        new(InputAction.Boosters, 1f, "Boosters", ControlContext.Everywhere),
        new(InputAction.RestoreHealth, 1f, "Restore Health", ControlContext.Everywhere),
        new(InputAction.RestoreVehicle, 1f, "Repair Vehicle", ControlContext.Driving),
        new(InputAction.Achievements, 1f, "Achievements", ControlContext.Everywhere),
        new(InputAction.Pause, 1f, "Pause", ControlContext.Everywhere),
        new(InputAction.FreeCursor, 1f, "Free Cursor", ControlContext.Everywhere),
    ];
}
