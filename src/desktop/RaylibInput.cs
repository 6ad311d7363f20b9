using System.Numerics;
using NeonPrecinct.Platform.Input;
using Raylib_cs;
using RButton = Raylib_cs.GamepadButton;
using PButton = NeonPrecinct.Platform.Input.GamepadButton;

namespace NeonPrecinct.Desktop;

/// <summary>Fills the world's input state from raylib before each frame (step 1).</summary>
public sealed class RaylibInput
{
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
    readonly Key[] fromRaylib = new Key[400];
    readonly bool[] pressedSincePoll = new bool[(int)Key.Count];
    readonly X11ButtonEvents? buttonEvents;
    bool captured;
    bool hadFocus = true;

    public RaylibInput()
    {
        buttonEvents = X11ButtonEvents.TryOpen(out var why);
        Platform.Core.Log.Info("input", buttonEvents != null
            ? "mouse buttons from the X input extension's events (a click inside one frame counts)"
            : $"mouse buttons from raylib's state ({why})");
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
        for (int i = 1; i < keys.Length; i++)
            if ((int)keys[i] > 0 && (int)keys[i] < fromRaylib.Length) fromRaylib[(int)keys[i]] = (Key)i;
    }

    public void Sample(InputState input)
    {
        bool focus = Raylib.IsWindowFocused();
        if (!focus)
        {
            // Keys let go while another window had focus would stay held forever.
            if (hadFocus) input.ReleaseAll();
            // Presses that went to another window are not ours.
            Discard();
            hadFocus = false;
            return;
        }
        hadFocus = true;
        SampleKeys(input);
        SampleMouseButtons(input);
        if (captured) input.AddMouseDelta(Raylib.GetMouseDelta());
        else input.SetMousePosition(Raylib.GetMousePosition());
        input.AddMouseWheel(Raylib.GetMouseWheelMove());

        bool pad = Raylib.IsGamepadAvailable(0);
        input.GamepadConnected = pad;
        foreach (var (ours, theirs) in PadButtons) input.SetGamepadButton(ours, pad && Raylib.IsGamepadButtonDown(0, theirs));
        input.SetAxis(Platform.Input.GamepadAxis.LeftX, pad ? Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftX) : 0f);
        input.SetAxis(Platform.Input.GamepadAxis.LeftY, pad ? Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftY) : 0f);
        input.SetAxis(Platform.Input.GamepadAxis.RightX, pad ? Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightX) : 0f);
        input.SetAxis(Platform.Input.GamepadAxis.RightY, pad ? Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightY) : 0f);
        // raylib reports triggers -1 (released) to 1; the game reads 0 to 1.
        input.SetAxis(Platform.Input.GamepadAxis.LeftTrigger, pad ? (Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftTrigger) + 1f) * 0.5f : 0f);
        input.SetAxis(Platform.Input.GamepadAxis.RightTrigger, pad ? (Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightTrigger) + 1f) * 0.5f : 0f);
    }

    /// <summary>A frame the desk's input does not play (a script, a sponsor clip): its presses are dropped, not kept for later.</summary>
    public void Discard()
    {
        while (Raylib.GetKeyPressed() != 0) { }
        buttonEvents?.Drain();
    }

    /// <summary>Whether the left button went down since the last frame (for a screen that reads nothing else, a sponsor clip).</summary>
    public bool TakeLeftPress()
    {
        while (Raylib.GetKeyPressed() != 0) { }
        if (buttonEvents == null) return Raylib.IsMouseButtonPressed(Raylib_cs.MouseButton.Left);
        foreach (var e in buttonEvents.Drain())
            if (e.Button == 1 && e.Down) return true;
        return false;
    }

    /// <summary>
    /// raylib gives each key's state at the poll and, apart, every press in order: a key pressed
    /// and let go within one frame shows only in the latter, and still counts as a press (and a release).
    /// </summary>
    void SampleKeys(InputState input)
    {
        Array.Clear(pressedSincePoll);
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
            if (code > 0 && code < fromRaylib.Length && fromRaylib[code] != Key.None) pressedSincePoll[(int)fromRaylib[code]] = true;
        for (int i = 1; i < keys.Length; i++)
        {
            bool now = Raylib.IsKeyDown(keys[i]);
            if (pressedSincePoll[i])
            {
                // Let go and pressed again since the last frame: both edges count.
                if (input.GetKey((Key)i)) input.SetKey((Key)i, false);
                input.SetKey((Key)i, true);
            }
            input.SetKey((Key)i, now);
        }
    }

    /// <summary>
    /// With the X input extension every press and release arrives in order, so a click inside one
    /// frame counts once; elsewhere the buttons' state at the poll is all raylib has.
    /// </summary>
    void SampleMouseButtons(InputState input)
    {
        if (buttonEvents == null)
        {
            input.SetMouseButton(Platform.Input.MouseButton.Left, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left));
            input.SetMouseButton(Platform.Input.MouseButton.Right, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Right));
            input.SetMouseButton(Platform.Input.MouseButton.Middle, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Middle));
            return;
        }
        foreach (var e in buttonEvents.Drain())
        {
            var b = e.Button switch
            {
                1 => Platform.Input.MouseButton.Left,
                2 => Platform.Input.MouseButton.Middle,
                3 => Platform.Input.MouseButton.Right,
                _ => Platform.Input.MouseButton.Count,
            };
            if (b == Platform.Input.MouseButton.Count) continue;
            // A second press before the first's release reached us: the edge between them still counts.
            if (e.Down && input.GetMouseButton(b)) input.SetMouseButton(b, false);
            input.SetMouseButton(b, e.Down);
        }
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
