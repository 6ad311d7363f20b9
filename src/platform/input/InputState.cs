using System.Numerics;

namespace NeonPrecinct.Platform.Input;

/// <summary>Keyboard keys the game knows. Hosts map their own key codes onto these.</summary>
public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Enter, Escape, Tab, Backspace, LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Up, Down, Left, Right,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Count,
}

public enum MouseButton { Left, Right, Middle, Count }

public enum GamepadButton
{
    South, East, West, North, LeftBumper, RightBumper, Back, Start, LeftStick, RightStick,
    DpadUp, DpadDown, DpadLeft, DpadRight, Count,
}

public enum GamepadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger, Count }

/// <summary>
/// What the player is pressing, filled by the host before each frame (step 1 of the frame) and
/// read by behaviours. "Down" and "up" are true only in the frame the change happened.
/// </summary>
public sealed partial class InputState
{
    readonly bool[] held = new bool[(int)Key.Count];
    readonly bool[] down = new bool[(int)Key.Count];
    readonly bool[] up = new bool[(int)Key.Count];
    readonly bool[] mouseHeld = new bool[(int)MouseButton.Count];
    readonly bool[] mouseDown = new bool[(int)MouseButton.Count];
    readonly bool[] mouseUp = new bool[(int)MouseButton.Count];
    readonly bool[] padHeld = new bool[(int)GamepadButton.Count];
    readonly bool[] padDown = new bool[(int)GamepadButton.Count];
    readonly bool[] padUp = new bool[(int)GamepadButton.Count];
    readonly float[] axes = new float[(int)GamepadAxis.Count];
    readonly float[] prevAxes = new float[(int)GamepadAxis.Count];

    /// <summary>The player's action table; settings may replace it.</summary>
    public InputBindings Bindings { get; set; } = InputBindings.CreateDefault();

    public bool GetAction(InputAction action) => Bindings.IsHeld(this, action);
    public bool GetActionDown(InputAction action) => Bindings.IsDown(this, action);
    public float GetActionValue(InputAction action) => Bindings.GetValue(this, action);
    public Vector2 Move => Bindings.GetMove(this);

    /// <summary>The axis crossed the threshold this frame (a trigger pulled like a button).</summary>
    public bool AxisPressed(GamepadAxis a, float threshold) =>
        MathF.Abs(axes[(int)a]) >= threshold && MathF.Abs(prevAxes[(int)a]) < threshold;

    /// <summary>Developer keys (kill the player, free coins, screenshots) act only when this is on.</summary>
    public bool DevKeysEnabled { get; set; }

    public Vector2 MousePosition { get; private set; }
    public Vector2 MouseDelta { get; private set; }
    public float MouseWheel { get; private set; }
    public bool GamepadConnected { get; set; }
    /// <summary>True while the host holds the cursor for mouse look (during play).</summary>
    public bool CursorCaptured { get; set; }

    public bool GetKey(Key key) => held[(int)key];
    public bool GetKeyDown(Key key) => down[(int)key];
    public bool GetKeyUp(Key key) => up[(int)key];
    public bool GetMouseButton(MouseButton b) => mouseHeld[(int)b];
    public bool GetMouseButtonDown(MouseButton b) => mouseDown[(int)b];
    public bool GetMouseButtonUp(MouseButton b) => mouseUp[(int)b];
    public bool GetButton(GamepadButton b) => padHeld[(int)b];
    public bool GetButtonDown(GamepadButton b) => padDown[(int)b];
    public bool GetButtonUp(GamepadButton b) => padUp[(int)b];
    public float GetAxis(GamepadAxis a) => axes[(int)a];

    /// <summary>Developer key: down this frame and developer keys are on.</summary>
    public bool GetDevKeyDown(Key key) => DevKeysEnabled && down[(int)key];
    public bool GetDevMouseButtonDown(MouseButton b) => DevKeysEnabled && mouseDown[(int)b];

    public bool AnyKeyDown
    {
        get
        {
            foreach (var d in down) if (d) return true;
            foreach (var d in mouseDown) if (d) return true;
            foreach (var d in padDown) if (d) return true;
            return false;
        }
    }

    // ---- written by hosts ----

    public void SetKey(Key key, bool isHeld) => Set(held, down, up, (int)key, isHeld);
    public void SetMouseButton(MouseButton b, bool isHeld) => Set(mouseHeld, mouseDown, mouseUp, (int)b, isHeld);
    public void SetGamepadButton(GamepadButton b, bool isHeld) => Set(padHeld, padDown, padUp, (int)b, isHeld);
    public void SetAxis(GamepadAxis a, float value) => axes[(int)a] = Math.Clamp(value, -1f, 1f);

    public void SetMousePosition(Vector2 position)
    {
        MouseDelta += position - MousePosition;
        MousePosition = position;
    }

    public void AddMouseDelta(Vector2 delta) => MouseDelta += delta;
    public void AddMouseWheel(float wheel) => MouseWheel += wheel;

    static void Set(bool[] h, bool[] d, bool[] u, int i, bool value)
    {
        if (h[i] == value) return;
        h[i] = value;
        if (value) d[i] = true;
        else u[i] = true;
    }

    /// <summary>Clears the one-frame flags; called by the world at the end of each frame.</summary>
    public void EndFrame()
    {
        Array.Clear(down);
        Array.Clear(up);
        Array.Clear(mouseDown);
        Array.Clear(mouseUp);
        Array.Clear(padDown);
        Array.Clear(padUp);
        Array.Copy(axes, prevAxes, axes.Length);
        MouseDelta = Vector2.Zero;
        MouseWheel = 0f;
    }

    /// <summary>Releases everything (the window lost focus, a scene ended).</summary>
    public void ReleaseAll()
    {
        for (int i = 0; i < held.Length; i++) SetKey((Key)i, false);
        for (int i = 0; i < mouseHeld.Length; i++) SetMouseButton((MouseButton)i, false);
        for (int i = 0; i < padHeld.Length; i++) SetGamepadButton((GamepadButton)i, false);
        Array.Clear(axes);
    }
}
