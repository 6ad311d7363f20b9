using System.Numerics;

namespace NeonPrecinct.Platform.UI;

/// <summary>An axis-aligned rectangle, top-left origin with Y growing downwards (screen convention).</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public Vector2 Position => new(X, Y);
    public Vector2 Size => new(Width, Height);

    /// <summary>Right and bottom edges are exclusive so two touching elements never both contain a point.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    public UiRect Scaled(float k) => new(X * k, Y * k, Width * k, Height * k);
}

public enum TextAlignment
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public enum ImageType { Simple, Filled }

/// <summary>Which way a filled image grows as its fill amount rises.</summary>
public enum FillDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom, RadialClockwise }

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

public enum CanvasScaleMode
{
    /// <summary>Scale the 1280 × 720 reference layout to the window (blend of width and height).</summary>
    ScaleWithScreenSize,
    /// <summary>One canvas unit is <see cref="UiCanvas.ConstantScale"/> pixels whatever the window.</summary>
    ConstantPixelSize,
}

public enum MoveDirection { None, Left, Up, Right, Down }

/// <summary>A list of callbacks, as buttons and sliders raise them. Invoking does not allocate.</summary>
public sealed class UiEvent
{
    readonly List<Action> listeners = new();
    public int ListenerCount => listeners.Count;
    public void AddListener(Action a) => listeners.Add(a);
    public void RemoveListener(Action a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        // Index loop: a listener may remove itself (or others) while we run.
        for (int i = 0; i < listeners.Count; i++) listeners[i]();
    }
}

public sealed class UiEvent<T>
{
    readonly List<Action<T>> listeners = new();
    public int ListenerCount => listeners.Count;
    public void AddListener(Action<T> a) => listeners.Add(a);
    public void RemoveListener(Action<T> a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T value)
    {
        for (int i = 0; i < listeners.Count; i++) listeners[i](value);
    }
}
