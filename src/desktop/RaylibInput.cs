/*
 * Bridges raylib's keyboard, mouse and first gamepad to the game's own input state. The
 * constructor builds a table from the game's keys to raylib's; Sample then polls raylib and writes
 * the results into the InputState it is given. After the frame has run, ApplyCursor reads back
 * whether the game wants the cursor held and switches raylib to match. The two share the captured
 * flag, so a change made after one frame decides whether the next Sample feeds mouse movement or a
 * mouse position.
 */
using System.Numerics;
using NeonPrecinct.Platform.Input;
using Raylib_cs;
using RButton = Raylib_cs.GamepadButton;
using PButton = NeonPrecinct.Platform.Input.GamepadButton;

namespace NeonPrecinct.Desktop;

/// <summary>Fills the world's input state from raylib before each frame (step 1).</summary>
public sealed class RaylibInput
{
    /// <summary>
    /// Indexed by the game's Key, holding raylib's code for it; a Key the constructor leaves out
    /// keeps the default value 0.
    /// </summary>
    readonly KeyboardKey[] keys = new KeyboardKey[(int)Key.Count];
    static readonly (PButton Ours, RButton Theirs)[] PadButtons =
    [
        (PButton.South, RButton.RightFaceDown), (PButton.East, RButton.RightFaceRight),
        (PButton.West, RButton.RightFaceLeft), (PButton.North, RButton.RightFaceUp),
        (PButton.LeftBumper, RButton.LeftTrigger1), (PButton.RightBumper, RButton.RightTrigger1),
        (PButton.Back, RButton.MiddleLeft), (PButton.Start, RButton.MiddleRight),
        (PButton.LeftStick, RButton.LeftThumb), (PButton.RightStick, RButton.RightThumb),
        (PButton.DpadUp, RButton.LeftFaceUp), (PButton.DpadDown, RButton.LeftFaceDown),
        (PButton.DpadLeft, RButton.LeftFaceLeft), (PButton.DpadRight, RButton.LeftFaceRight),
    ];
    /// <summary>
    /// The cursor mode last applied to raylib, not the one the game wants now; ApplyCursor changes
    /// it.
    /// </summary>
    bool captured;
    /// <summary>
    /// Starts true so that a window that opens without focus still gets its one ReleaseAll.
    /// </summary>
    bool hadFocus = true;

    public RaylibInput()
    {
        // Works by offset, so letters must be consecutive in both enums: Key.C is 2 past Key.A and
        // maps to KeyboardKey.A + 2. Digits and function keys below rely on the same.
        for (var k = Key.A; k <= Key.Z; k++) keys[(int)k] = KeyboardKey.A + (k - Key.A);
        for (var k = Key.Alpha0; k <= Key.Alpha9; k++) keys[(int)k] = KeyboardKey.Zero + (k - Key.Alpha0);
        for (var k = Key.F1; k <= Key.F12; k++) keys[(int)k] = KeyboardKey.F1 + (k - Key.F1);
        keys[(int)Key.Space] = KeyboardKey.Space;
        keys[(int)Key.Enter] = KeyboardKey.Enter;
        keys[(int)Key.Escape] = KeyboardKey.Escape;
        keys[(int)Key.Tab] = KeyboardKey.Tab;
        keys[(int)Key.Backspace] = KeyboardKey.Backspace;
        keys[(int)Key.LeftShift] = KeyboardKey.LeftShift;
        keys[(int)Key.RightShift] = KeyboardKey.RightShift;
        keys[(int)Key.LeftControl] = KeyboardKey.LeftControl;
        keys[(int)Key.RightControl] = KeyboardKey.RightControl;
        keys[(int)Key.LeftAlt] = KeyboardKey.LeftAlt;
        keys[(int)Key.RightAlt] = KeyboardKey.RightAlt;
        keys[(int)Key.Up] = KeyboardKey.Up;
        keys[(int)Key.Down] = KeyboardKey.Down;
        keys[(int)Key.Left] = KeyboardKey.Left;
        keys[(int)Key.Right] = KeyboardKey.Right;
    }

    public void Sample(InputState input)
    {
        // Without focus nothing is polled, the gamepad included.
        bool focus = Raylib.IsWindowFocused();
        if (!focus)
        {
            // Keys let go while another window had focus would stay held forever.
            if (hadFocus) input.ReleaseAll();
            hadFocus = false;
            return;
        }
        hadFocus = true;
        // Writes up as well as down states every frame, so a release needs no event of its own.
        // Index 0 is skipped.
        for (int i = 1; i < keys.Length; i++) input.SetKey((Key)i, Raylib.IsKeyDown(keys[i]));
        input.SetMouseButton(Platform.Input.MouseButton.Left, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left));
        input.SetMouseButton(Platform.Input.MouseButton.Right, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Right));
        input.SetMouseButton(Platform.Input.MouseButton.Middle, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Middle));
        if (captured) input.AddMouseDelta(Raylib.GetMouseDelta());
        else input.SetMousePosition(Raylib.GetMousePosition());
        input.AddMouseWheel(Raylib.GetMouseWheelMove());

        bool pad = Raylib.IsGamepadAvailable(0);
        input.GamepadConnected = pad;
        // With no pad, buttons are written as up and axes as 0, so unplugging one mid-press leaves
        // nothing held.
        foreach (var (ours, theirs) in PadButtons) input.SetGamepadButton(ours, pad && Raylib.IsGamepadButtonDown(0, theirs));
        input.SetAxis(Platform.Input.GamepadAxis.LeftX, pad ? Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftX) : 0f);
        input.SetAxis(Platform.Input.GamepadAxis.LeftY, pad ? Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftY) : 0f);
        input.SetAxis(Platform.Input.GamepadAxis.RightX, pad ? Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightX) : 0f);
        input.SetAxis(Platform.Input.GamepadAxis.RightY, pad ? Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightY) : 0f);
        // raylib reports triggers -1 (released) to 1; the game reads 0 to 1.
        input.SetAxis(Platform.Input.GamepadAxis.LeftTrigger, pad ? (Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftTrigger) + 1f) * 0.5f : 0f);
        // Released -1 gives 0, halfway 0 gives 0.5, full 1 gives 1. The missing pad's 0 must
        // bypass this formula, which would turn it into a half-pulled trigger.
        input.SetAxis(Platform.Input.GamepadAxis.RightTrigger, pad ? (Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightTrigger) + 1f) * 0.5f : 0f);
    }

    /// <summary>Holds or frees the cursor as the game asks (after its frame ran).</summary>
    /// <param name="release">Frees the cursor whatever the game asks (no focus, a sponsor clip on screen).</param>
    public void ApplyCursor(InputState input, bool release = false)
    {
        bool want = input.CursorCaptured && !release;
        // Only a change of mode goes further; otherwise the delta reset below would wipe mouse
        // movement every frame.
        if (want == captured) return;
        captured = want;
        if (captured) Raylib.DisableCursor();
        else Raylib.EnableCursor();
        // The position jumps when raylib recentres it; that is no movement of the player's.
        _ = Raylib.GetMouseDelta();
        // Sample sends no position while the cursor is held, so the stored one is stale once it is
        // freed.
        if (!captured) input.SetMousePosition(Raylib.GetMousePosition());
        // Adding the negative cancels what has accumulated: (12, -3) plus (-12, 3) leaves zero.
        input.AddMouseDelta(-input.MouseDelta);
    }

}
