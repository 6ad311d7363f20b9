using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Input;

namespace NeonPrecinct.Platform.Kits.Characters;

/// <summary>
/// What an on-foot character is asked to do this frame. The controller and the orbit camera read
/// only this, so the key table behind it can change without touching them.
/// </summary>
public interface ICharacterInput
{
    /// <summary>X right, Y forward, length at most 1.</summary>
    Vector2 Move { get; }
    /// <summary>Mouse movement in pixels this frame.</summary>
    Vector2 LookDelta { get; }
    /// <summary>Stick look, -1..1 (turned into degrees per second by the camera).</summary>
    Vector2 LookStick { get; }
    bool Run { get; }
    bool Aim { get; }
    bool AimPressed { get; }
    bool Fire { get; }
    bool FirePressed { get; }
    bool SwitchWeaponPressed { get; }
}

/// <summary>Input set by code: scripted demos, tests and AI-driven stand-ins for the player.</summary>
public sealed class ScriptedCharacterInput : ICharacterInput
{
    public Vector2 Move { get; set; }
    public Vector2 LookDelta { get; set; }
    public Vector2 LookStick { get; set; }
    public bool Run { get; set; }
    public bool Aim { get; set; }
    public bool AimPressed { get; set; }
    public bool Fire { get; set; }
    public bool FirePressed { get; set; }
    public bool SwitchWeaponPressed { get; set; }
}

/// <summary>
/// The player's input through the rebindable action table, so a key the player moved in the
/// settings moves here too. Mouse look stays raw pixels; the camera applies sensitivity and invert.
/// </summary>
public sealed class BoundCharacterInput(InputState state, World? world = null) : ICharacterInput
{
    public float DeadZone = 0.15f;

    /// <summary>A click on a button of a dialog is not a shot: the pointer is over the UI, not the street.</summary>
    bool PointerOnUi => world != null && NeonPrecinct.Platform.UI.EventSystem.Current is { } es && !es.IsDestroyed
        && es.World == world && es.PointerEnabled && es.Hovered != null;

    public Vector2 Move => state.Move;
    /// <summary>Only a held cursor looks: a free one is on its way to a button, whatever the time scale.</summary>
    public Vector2 LookDelta => state.CursorCaptured ? state.MouseDelta : Vector2.Zero;

    public Vector2 LookStick
    {
        get
        {
            var v = new Vector2(state.GetAxis(GamepadAxis.RightX), -state.GetAxis(GamepadAxis.RightY));
            return v.Length() > DeadZone ? v : Vector2.Zero;
        }
    }

    public bool Run => state.GetAction(InputAction.Run);
    /// <summary>A press of aim starts aiming and the next ends it, instead of aiming while it is held.</summary>
    public bool AimToggles
    {
        get => aimToggles;
        set { aimToggles = value; aimOn = false; }
    }

    bool aimToggles, aimOn;
    int toggledFrame = -1;

    /// <summary>A toggled aim ends (getting into a vehicle); the next press starts it again.</summary>
    public void EndToggledAim() => aimOn = false;

    public bool Aim
    {
        get
        {
            if (!aimToggles) return state.GetAction(InputAction.Aim) && !PointerOnUi;
            // Read by the controller and the camera in one frame: the press flips once.
            int frame = world?.Clock.FrameCount ?? -1;
            if ((world == null || frame != toggledFrame) && AimPressed) { aimOn = !aimOn; toggledFrame = frame; }
            return aimOn;
        }
    }

    public bool AimPressed => state.GetActionDown(InputAction.Aim) && !PointerOnUi;
    public bool Fire => state.GetAction(InputAction.Fire) && !PointerOnUi;
    public bool FirePressed => state.GetActionDown(InputAction.Fire) && !PointerOnUi;
    public bool SwitchWeaponPressed => state.GetActionDown(InputAction.SwitchWeapon) || state.GetKeyDown(Key.Tab);
}
