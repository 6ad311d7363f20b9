using System.Numerics;

namespace NeonPrecinct.Platform.Input;

/// <summary>
/// Everything a host put into the input state for one frame: held keys and buttons with this
/// frame's down and up flags, the pad's axes, the pointer and the wheel. A replay keeps these frame
/// by frame and loads them back, so the game reads exactly what it read when it was played.
/// </summary>
public sealed class InputFrame
{
    /// <summary>Per key: bit 0 held, bit 1 down this frame, bit 2 up this frame.</summary>
    public readonly byte[] Keys = new byte[(int)Key.Count];
    public readonly byte[] MouseButtons = new byte[(int)MouseButton.Count];
    public readonly byte[] PadButtons = new byte[(int)GamepadButton.Count];
    public readonly float[] Axes = new float[(int)GamepadAxis.Count];
    public Vector2 MousePosition;
    public Vector2 MouseDelta;
    public float MouseWheel;
    public bool GamepadConnected;

    public void CopyFrom(InputFrame other)
    {
        Array.Copy(other.Keys, Keys, Keys.Length);
        Array.Copy(other.MouseButtons, MouseButtons, MouseButtons.Length);
        Array.Copy(other.PadButtons, PadButtons, PadButtons.Length);
        Array.Copy(other.Axes, Axes, Axes.Length);
        MousePosition = other.MousePosition;
        MouseDelta = other.MouseDelta;
        MouseWheel = other.MouseWheel;
        GamepadConnected = other.GamepadConnected;
    }

    public void Clear()
    {
        Array.Clear(Keys);
        Array.Clear(MouseButtons);
        Array.Clear(PadButtons);
        Array.Clear(Axes);
        MousePosition = MouseDelta = Vector2.Zero;
        MouseWheel = 0f;
        GamepadConnected = false;
    }
}

public sealed partial class InputState
{
    /// <summary>Copies what the host sampled for this frame (before the frame runs).</summary>
    public void CaptureFrame(InputFrame frame)
    {
        Pack(held, down, up, frame.Keys);
        Pack(mouseHeld, mouseDown, mouseUp, frame.MouseButtons);
        Pack(padHeld, padDown, padUp, frame.PadButtons);
        Array.Copy(axes, frame.Axes, axes.Length);
        frame.MousePosition = MousePosition;
        frame.MouseDelta = MouseDelta;
        frame.MouseWheel = MouseWheel;
        frame.GamepadConnected = GamepadConnected;
    }

    /// <summary>Puts a captured frame back in place of whatever the host sampled.</summary>
    public void LoadFrame(InputFrame frame)
    {
        Unpack(frame.Keys, held, down, up);
        Unpack(frame.MouseButtons, mouseHeld, mouseDown, mouseUp);
        Unpack(frame.PadButtons, padHeld, padDown, padUp);
        Array.Copy(frame.Axes, axes, axes.Length);
        MousePosition = frame.MousePosition;
        MouseDelta = frame.MouseDelta;
        MouseWheel = frame.MouseWheel;
        GamepadConnected = frame.GamepadConnected;
    }

    static void Pack(bool[] h, bool[] d, bool[] u, byte[] into)
    {
        for (int i = 0; i < into.Length; i++)
            into[i] = (byte)((h[i] ? 1 : 0) | (d[i] ? 2 : 0) | (u[i] ? 4 : 0));
    }

    static void Unpack(byte[] from, bool[] h, bool[] d, bool[] u)
    {
        for (int i = 0; i < from.Length; i++)
        {
            h[i] = (from[i] & 1) != 0;
            d[i] = (from[i] & 2) != 0;
            u[i] = (from[i] & 4) != 0;
        }
    }
}
