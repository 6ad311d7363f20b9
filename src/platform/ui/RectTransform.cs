using System.Numerics;
using NeonPrecinct.Platform.Core;

namespace NeonPrecinct.Platform.UI;

/// <summary>
/// Where a UI element sits inside its parent's rectangle, in canvas units (the 1280 × 720
/// reference layout). Anchors are fractions of the parent (0,0 top-left, 1,1 bottom-right);
/// equal anchors pin a point, different anchors stretch. The pivot is the element's own point
/// that the anchored position places and that size changes grow around.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    /// <summary>Size added to the anchors' span; the whole size when the anchors meet.</summary>
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);
    /// <summary>Offset of the pivot from the anchor point (Y down).</summary>
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>Stretches over the whole parent, with optional insets.</summary>
    public RectTransform Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) * 0.5f, (top - bottom) * 0.5f);
        return this;
    }

    /// <summary>Pins the element at one anchor point (pivot taken equal to it unless given).</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>This element's rectangle inside a parent rectangle (both in canvas units).</summary>
    public UiRect Layout(UiRect parent)
    {
        float ax0 = parent.X + AnchorMin.X * parent.Width, ax1 = parent.X + AnchorMax.X * parent.Width;
        float ay0 = parent.Y + AnchorMin.Y * parent.Height, ay1 = parent.Y + AnchorMax.Y * parent.Height;
        float w = ax1 - ax0 + SizeDelta.X, h = ay1 - ay0 + SizeDelta.Y;
        float px = ax0 + (ax1 - ax0) * Pivot.X + AnchoredPosition.X;
        float py = ay0 + (ay1 - ay0) * Pivot.Y + AnchoredPosition.Y;
        return new UiRect(px - w * Pivot.X, py - h * Pivot.Y, w, h);
    }

    /// <summary>The rectangle in canvas units, walking up to the root canvas.</summary>
    public UiRect GetCanvasRect() => UiLayout.CanvasRectOf(Transform, out _);

    /// <summary>The rectangle in window pixels.</summary>
    public UiRect GetScreenRect() => UiLayout.ScreenRectOf(Transform);
}

/// <summary>Layout of single elements outside the per-frame pass (tests, game queries).</summary>
public static class UiLayout
{
    public static UiRect ScreenRectOf(Transform t)
    {
        var r = CanvasRectOf(t, out var canvas);
        return canvas == null ? r : r.Scaled(canvas.ScaleFactor);
    }

    public static UiRect CanvasRectOf(Transform t, out UiCanvas? canvas)
    {
        var go = t.GameObject;
        var own = go.GetComponent<UiCanvas>();
        if (own != null && own.IsRootCanvas)
        {
            canvas = own;
            return own.CanvasRect;
        }
        UiRect parentRect;
        if (t.Parent != null) parentRect = CanvasRectOf(t.Parent, out canvas);
        else
        {
            canvas = null;
            var ui = go.World.System<UiSystem>();
            parentRect = new UiRect(0, 0, ui.ScreenWidth, ui.ScreenHeight);
        }
        var rt = go.GetComponent<RectTransform>();
        return rt != null ? rt.Layout(parentRect) : parentRect;
    }
}
