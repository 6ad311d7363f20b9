using System.Numerics;

namespace NeonPrecinct.Platform.UI;

/// <summary>
/// A value between a minimum and a maximum, set by pressing or dragging along the slider's own
/// rectangle, or by the arrow keys while focused. Whole-number sliders round (halves to even).
/// The optional fill and handle follow the value through their anchors.
/// </summary>
public sealed class Slider : Selectable, IInitializePotentialDragHandler, IDragHandler
{
    float min, max = 1f, value;
    bool wholeNumbers;

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;
    /// <summary>Stretched from the start of the slider to the value.</summary>
    public RectTransform? FillRect { get; set; }
    /// <summary>Placed at the value.</summary>
    public RectTransform? HandleRect { get; set; }
    public UiEvent<float> OnValueChanged { get; } = new();

    public float MinValue { get => min; set { min = value; Set(this.value, true); } }
    public float MaxValue { get => max; set { max = value; Set(this.value, true); } }
    public bool WholeNumbers { get => wholeNumbers; set { wholeNumbers = value; Set(this.value, true); } }

    public float Value
    {
        get => value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    public float NormalizedValue
    {
        get => max == min ? 0f : Math.Clamp((value - min) / (max - min), 0f, 1f);
        set => Value = min + (max - min) * Math.Clamp(value, 0f, 1f);
    }

    bool Horizontal => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
    bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.BottomToTop;

    float Clamp(float v)
    {
        if (float.IsNaN(v)) v = min;
        float lo = Math.Min(min, max), hi = Math.Max(min, max);
        v = Math.Clamp(v, lo, hi);
        if (wholeNumbers) v = MathF.Round(v);
        return v;
    }

    void Set(float v, bool notify)
    {
        v = Clamp(v);
        bool changed = v != value;
        value = v;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    void UpdateVisuals()
    {
        float n = NormalizedValue;
        if (Reversed) n = 1f - n;
        if (FillRect != null)
        {
            // Vertical sliders grow upwards from the bottom, as players expect.
            if (Horizontal)
            {
                FillRect.AnchorMin = Reversed ? new Vector2(n, 0) : Vector2.Zero;
                FillRect.AnchorMax = Reversed ? Vector2.One : new Vector2(n, 1);
            }
            else
            {
                FillRect.AnchorMin = Reversed ? new Vector2(0, n) : Vector2.Zero;
                FillRect.AnchorMax = Reversed ? Vector2.One : new Vector2(1, n);
            }
        }
        if (HandleRect != null)
        {
            if (Horizontal) { HandleRect.AnchorMin = new Vector2(n, 0); HandleRect.AnchorMax = new Vector2(n, 1); }
            else { HandleRect.AnchorMin = new Vector2(0, n); HandleRect.AnchorMax = new Vector2(1, n); }
            HandleRect.Pivot = new Vector2(0.5f, 0.5f);
        }
    }

    /// <summary>The value a pointer at this window position would pick.</summary>
    public float ValueAt(Vector2 screen)
    {
        var r = UiLayout.ScreenRectOf(Transform);
        float t = Horizontal
            ? (r.Width <= 0 ? 0 : (screen.X - r.X) / r.Width)
            : (r.Height <= 0 ? 0 : (screen.Y - r.Y) / r.Height);
        t = Math.Clamp(t, 0f, 1f);
        // Screen Y grows downwards: a bottom-to-top slider is "reversed" in screen terms.
        if (Reversed) t = 1f - t;
        return Clamp(min + (max - min) * t);
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable()) Value = ValueAt(e.Position);
    }

    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable()) Value = ValueAt(e.Position);
    }

    public override bool OnMove(MoveDirection d)
    {
        if (!IsInteractable()) return false;
        bool along = Horizontal ? d is MoveDirection.Left or MoveDirection.Right : d is MoveDirection.Up or MoveDirection.Down;
        if (!along) return false;
        float step = wholeNumbers ? 1f : (max - min) * 0.1f;
        bool increase = Direction switch
        {
            SliderDirection.LeftToRight => d == MoveDirection.Right,
            SliderDirection.RightToLeft => d == MoveDirection.Left,
            SliderDirection.BottomToTop => d == MoveDirection.Up,
            _ => d == MoveDirection.Down,
        };
        Value = value + (increase ? step : -step) * Math.Sign(max - min == 0 ? 1 : max - min);
        return true;
    }
}
