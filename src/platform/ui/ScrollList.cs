using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Input;

namespace NeonPrecinct.Platform.UI;

/// <summary>
/// A vertical list of equal rows seen through a viewport (this object's rectangle). The mouse
/// wheel, a drag, the menu up and down actions and the pad's sticks move it; at rest it settles on
/// a whole row, so the rows on show are whole. Rows that leave the viewport fade out and switch
/// off, since the UI draws without clipping. Runs on real time: lists are read with the game paused.
/// </summary>
public sealed class ScrollList : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public RectTransform? content;
    public List<RectTransform> rows = new();
    public float rowHeight = 80f;
    /// <summary>The list takes input only while this group is shown and taking input (its screen).</summary>
    public CanvasGroup? inputGroup;
    /// <summary>Rows per second that a full stick tilt scrolls.</summary>
    public float stickRowsPerSecond = 8f;

    float offset, target;
    bool dragging;
    double nextRepeat;
    int heldDirection;

    public float Offset => offset;
    public float MaxOffset => MathF.Max(0f, rows.Count * rowHeight - ViewportHeight);
    /// <summary>The first row wholly in view once the list has settled.</summary>
    public int FirstVisibleRow => (int)MathF.Round(target / rowHeight);
    public int VisibleRowCount => Math.Max(1, (int)MathF.Floor(ViewportHeight / rowHeight + 0.001f));

    float ViewportHeight => GetComponent<RectTransform>()?.SizeDelta.Y ?? 0f;

    bool TakesInput => inputGroup == null || (inputGroup.BlocksRaycasts && inputGroup.Alpha >= 0.999f);

    public void ScrollToTop()
    {
        offset = target = 0f;
        Apply();
    }

    /// <summary>Moves by whole rows (negative scrolls up), settling on a row.</summary>
    public void ScrollRows(int delta)
    {
        target = Snap(Math.Clamp(MathF.Round(target / rowHeight) * rowHeight + delta * rowHeight, 0f, MaxOffset));
    }

    /// <summary>Brings a row wholly into view.</summary>
    public void ScrollIntoView(int row)
    {
        float top = row * rowHeight, bottom = top + rowHeight;
        if (top < target) target = top;
        else if (bottom > target + ViewportHeight) target = bottom - VisibleRowCount * rowHeight;
        target = Snap(Math.Clamp(target, 0f, MaxOffset));
    }

    float Snap(float v) => MathF.Min(MathF.Round(v / rowHeight) * rowHeight, MaxOffset);

    protected override void Start() => Apply();

    protected override void Update()
    {
        float dt = Time.UnscaledDeltaTime;
        if (TakesInput) ReadInput(dt);
        if (!dragging)
        {
            // Ease towards the settled position; close enough is there.
            float k = 1f - MathF.Exp(-18f * dt);
            offset += (target - offset) * k;
            if (MathF.Abs(target - offset) < 0.5f) offset = target;
        }
        Apply();
    }

    void ReadInput(float dt)
    {
        var input = World.Input;
        if (input.MouseWheel != 0f && !dragging) ScrollRows(input.MouseWheel > 0f ? -1 : 1);

        int dir = 0;
        if (input.GetActionDown(InputAction.MenuUp)) dir = -1;
        else if (input.GetActionDown(InputAction.MenuDown)) dir = 1;
        double now = World.Clock.RealTime;
        if (dir != 0)
        {
            heldDirection = dir;
            nextRepeat = now + 0.4;
            ScrollRows(dir);
        }
        else if (heldDirection != 0)
        {
            bool held = heldDirection < 0 ? input.GetAction(InputAction.MenuUp) : input.GetAction(InputAction.MenuDown);
            if (!held) heldDirection = 0;
            else if (now >= nextRepeat) { nextRepeat = now + 0.12; ScrollRows(heldDirection); }
        }

        // Either stick scrolls smoothly; letting go settles on a row.
        float stick = input.GetAxis(GamepadAxis.RightY);
        if (MathF.Abs(input.GetAxis(GamepadAxis.LeftY)) > MathF.Abs(stick)) stick = input.GetAxis(GamepadAxis.LeftY);
        if (MathF.Abs(stick) > 0.3f && !dragging)
        {
            offset = Math.Clamp(offset + stick * stickRowsPerSecond * rowHeight * dt, 0f, MaxOffset);
            target = Snap(offset);
        }
    }

    public void OnBeginDrag(PointerEventData e) => dragging = true;

    public void OnDrag(PointerEventData e)
    {
        if (!TakesInput) return;
        // Pointer deltas are window pixels; the layout is in canvas units.
        UiLayout.CanvasRectOf(Transform, out var canvas);
        float scale = canvas is { ScaleFactor: > 0f } c ? c.ScaleFactor : 1f;
        offset = Math.Clamp(offset - e.Delta.Y / scale, 0f, MaxOffset);
        target = offset;
    }

    public void OnEndDrag(PointerEventData e)
    {
        dragging = false;
        target = Snap(offset);
    }

    void Apply()
    {
        if (content != null) content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, -offset);
        float view = ViewportHeight;
        for (int i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            float top = i * rowHeight - offset, bottom = top + rowHeight;
            float inside = MathF.Min(bottom, view) - MathF.Max(top, 0f);
            float shown = Math.Clamp(inside / rowHeight, 0f, 1f);
            var go = row.GameObject;
            bool active = shown > 0.02f;
            if (go.ActiveSelf != active) go.SetActive(active);
            if (active && go.GetComponent<CanvasGroup>() is { } g) g.Alpha = shown * shown;
        }
    }
}
