using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Input;

namespace NeonPrecinct.Platform.UI;

/// <summary>
/// Turns the pointer and the navigation keys into UI events, once a frame in its update:
/// hit testing top-most first (canvas sort order, then hierarchy order, later siblings on top),
/// hover, press, click (press and release on the same element), drags past a threshold, and focus
/// moves between controls with the arrow keys, d-pad or left stick, with Enter or the gamepad's
/// south button to confirm. One per scene; put it first so clicks are handled early in the frame.
/// </summary>
public sealed class EventSystem : Behaviour
{
    readonly PointerEventData pointer = new();
    bool wasHeld;
    bool hasPointer;
    Vector2 lastPosition;
    GameObject? hovered;
    Component? enterHandler;
    Component? downHandler;
    Component? clickHandler;
    Component? dragHandler;
    GameObject? selected;
    MoveDirection heldDirection;
    double nextRepeat;

    /// <summary>Pixels the pointer must move while pressed before a drag begins.</summary>
    public int DragThreshold { get; set; } = 10;
    /// <summary>Off while the host uses the cursor for mouse look.</summary>
    public bool PointerEnabled { get; set; } = true;
    public bool NavigationEnabled { get; set; } = true;
    /// <summary>Focused first when a navigation key is pressed with nothing focused.</summary>
    public GameObject? FirstSelected { get; set; }
    public float RepeatDelay { get; set; } = 0.4f;
    public float RepeatInterval { get; set; } = 0.12f;

    public GameObject? CurrentSelected => selected is { ActiveInHierarchy: true } ? selected : null;
    public GameObject? Hovered => hovered;
    public bool IsDragging => pointer.Dragging;
    public PointerEventData Pointer => pointer;

    /// <summary>The event system of the current world, if one is running.</summary>
    public static EventSystem? Current => World.CurrentOrNull?.GetSystem<UiSystem>()?.EventSystem;

    UiSystem Ui => World.System<UiSystem>();

    protected override void OnEnable() => Ui.EventSystem = this;

    protected override void OnDisable()
    {
        CancelPress();
        if (Ui.EventSystem == this) Ui.EventSystem = null;
    }

    protected override void Update()
    {
        var input = World.Input;
        Ui.Rebuild();
        if (PointerEnabled)
        {
            bool held = input.GetMouseButton(MouseButton.Left);
            // A click inside one frame came down and went up between two samples: it still clicks.
            if (input.GetMouseButtonDown(MouseButton.Left) && input.GetMouseButtonUp(MouseButton.Left)) ProcessPointer(input.MousePosition, !held);
            ProcessPointer(input.MousePosition, held);
        }
        else if (wasHeld) ProcessPointer(lastPosition, false);
        if (NavigationEnabled) ProcessNavigation(input);
        RefreshLooks();
    }

    // ---- hit testing ----

    /// <summary>The graphic's object on top at a window position that takes the pointer, or null.</summary>
    public GameObject? Raycast(Vector2 screen)
    {
        var items = Ui.Items;
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var it = items[i];
            if (!it.BlocksRaycasts || !it.Graphic.RaycastTarget) continue;
            if (it.Rect.Contains(screen)) return it.Graphic.GameObject;
        }
        return null;
    }

    static T? FindHandler<T>(GameObject? from) where T : class
    {
        for (var t = from?.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T h && comps[i] is Behaviour { IsActiveAndEnabled: true }) return h;
            if (t.GameObject.GetComponent<UiCanvas>() is { IsRootCanvas: true }) break;
        }
        return null;
    }

    static bool Alive(Component? c) => c is Behaviour { IsActiveAndEnabled: true };

    // ---- pointer ----

    /// <summary>Feeds one pointer sample (window pixels, left button held) through the UI.</summary>
    public void ProcessPointer(Vector2 position, bool held)
    {
        pointer.Delta = hasPointer ? position - lastPosition : Vector2.Zero;
        pointer.Position = position;
        lastPosition = position;
        hasPointer = true;
        var hit = Raycast(position);

        // Hover: enter and exit go to the nearest handler of what lies under the pointer.
        hovered = hit;
        var enter = FindHandler<IPointerEnterHandler>(hit) as Component;
        if (enter != enterHandler)
        {
            if (enterHandler is IPointerExitHandler exit && !enterHandler.IsDestroyed) exit.OnPointerExit(pointer);
            enterHandler = enter;
            pointer.PointerEnter = hit;
            (enter as IPointerEnterHandler)?.OnPointerEnter(pointer);
        }

        if (held && !wasHeld) Press(hit);
        else if (held && wasHeld) Hold();
        else if (!held && wasHeld) Release(hit);
        wasHeld = held;
    }

    void Press(GameObject? hit)
    {
        pointer.PressPosition = pointer.Position;
        pointer.Dragging = false;
        pointer.UseDragThreshold = true;
        downHandler = FindHandler<IPointerDownHandler>(hit) as Component;
        clickHandler = FindHandler<IPointerClickHandler>(hit) as Component;
        dragHandler = FindHandler<IDragHandler>(hit) as Component ?? FindHandler<IBeginDragHandler>(hit) as Component;
        pointer.PointerPress = (clickHandler ?? downHandler)?.GameObject;
        pointer.PointerDrag = dragHandler?.GameObject;
        // The pointer takes over from the keyboard: a mouse click leaves nothing focused for Enter.
        selected = null;
        (downHandler as IPointerDownHandler)?.OnPointerDown(pointer);
        (dragHandler as IInitializePotentialDragHandler)?.OnInitializePotentialDrag(pointer);
    }

    void Hold()
    {
        if (dragHandler == null || !Alive(dragHandler)) return;
        if (!pointer.Dragging)
        {
            float moved = Vector2.Distance(pointer.Position, pointer.PressPosition);
            if (pointer.UseDragThreshold && moved < DragThreshold) return;
            pointer.Dragging = true;
            (dragHandler as IBeginDragHandler)?.OnBeginDrag(pointer);
            if (clickHandler != dragHandler)
            {
                // Dragging something else (a list, a stick) cancels the press of what it started on.
                if (downHandler is IPointerUpHandler up && Alive(downHandler)) up.OnPointerUp(pointer);
                downHandler = null;
                clickHandler = null;
            }
        }
        if (pointer.Delta != Vector2.Zero || !pointer.UseDragThreshold)
            (dragHandler as IDragHandler)?.OnDrag(pointer);
    }

    void Release(GameObject? hit)
    {
        if (downHandler is IPointerUpHandler up && Alive(downHandler)) up.OnPointerUp(pointer);
        if (clickHandler != null && Alive(clickHandler) && FindHandler<IPointerClickHandler>(hit) as Component == clickHandler)
            ((IPointerClickHandler)clickHandler).OnPointerClick(pointer);
        if (pointer.Dragging && dragHandler is IEndDragHandler end && Alive(dragHandler)) end.OnEndDrag(pointer);
        pointer.Dragging = false;
        pointer.PointerPress = null;
        pointer.PointerDrag = null;
        downHandler = clickHandler = dragHandler = null;
    }

    /// <summary>Ends the current press without a click (the pointer was taken away).</summary>
    public void CancelPress()
    {
        if (downHandler is IPointerUpHandler up && Alive(downHandler)) up.OnPointerUp(pointer);
        if (pointer.Dragging && dragHandler is IEndDragHandler end && Alive(dragHandler)) end.OnEndDrag(pointer);
        pointer.Dragging = false;
        pointer.PointerPress = null;
        pointer.PointerDrag = null;
        downHandler = clickHandler = dragHandler = null;
        wasHeld = false;
    }

    /// <summary>Clicks the active element with this name (see <see cref="Click(GameObject)"/>); false when there is none.</summary>
    public bool Click(string name) => World.Find(name) is { } go && Click(go);

    /// <summary>
    /// Clicks an element now through real hit testing at its centre, as a tap there would.
    /// Answers whether the tap reached a click handler on the element or below it in the tree
    /// (false when something on top or a non-interactable group took it).
    /// </summary>
    public bool Click(GameObject target)
    {
        Ui.Rebuild();
        var at = UiLayout.ScreenRectOf(target.Transform).Center;
        var hit = Raycast(at);
        var handler = FindHandler<IPointerClickHandler>(hit) as Component;
        bool reaches = handler != null && (handler.GameObject.Transform.IsChildOf(target.Transform) || target.Transform.IsChildOf(handler.GameObject.Transform));
        var resume = lastPosition;
        bool hadPointer = hasPointer, resumeHeld = wasHeld;
        // A real press in progress is cancelled, not released: releasing could click what it is over.
        if (wasHeld) CancelPress();
        ProcessPointer(at, true);
        ProcessPointer(at, false);
        if (hadPointer)
        {
            ProcessPointer(resume, false);
            wasHeld = resumeHeld; // a button still held stays "held", with nothing under it to drag or click
        }
        RefreshLooks();
        return reaches && (handler is not Selectable s || s.IsInteractable());
    }

    // ---- focus navigation ----

    public void SetSelected(GameObject? go) => selected = go;

    void ProcessNavigation(InputState input)
    {
        if (selected != null && (!selected.ActiveInHierarchy || !IsCandidate(selected))) selected = null;

        if (selected != null && (input.GetKeyDown(Key.Enter) || input.GetButtonDown(GamepadButton.South)))
        {
            FindHandler<ISubmitHandler>(selected)?.OnSubmit();
            return;
        }

        var dir = ReadDirection(input, out bool fresh);
        if (dir == MoveDirection.None) { heldDirection = MoveDirection.None; return; }
        double now = World.Clock.RealTime;
        if (!fresh)
        {
            if (dir != heldDirection) { heldDirection = dir; nextRepeat = now + RepeatDelay; }
            else if (now >= nextRepeat) nextRepeat = now + RepeatInterval;
            else return;
        }
        else { heldDirection = dir; nextRepeat = now + RepeatDelay; }
        Move(dir);
    }

    static MoveDirection ReadDirection(InputState input, out bool fresh)
    {
        fresh = true;
        if (input.GetKeyDown(Key.Up) || input.GetButtonDown(GamepadButton.DpadUp)) return MoveDirection.Up;
        if (input.GetKeyDown(Key.Down) || input.GetButtonDown(GamepadButton.DpadDown)) return MoveDirection.Down;
        if (input.GetKeyDown(Key.Left) || input.GetButtonDown(GamepadButton.DpadLeft)) return MoveDirection.Left;
        if (input.GetKeyDown(Key.Right) || input.GetButtonDown(GamepadButton.DpadRight)) return MoveDirection.Right;
        fresh = false;
        // Held keys and the stick repeat after a delay.
        float x = input.GetAxis(GamepadAxis.LeftX), y = input.GetAxis(GamepadAxis.LeftY);
        if (input.GetKey(Key.Up) || input.GetButton(GamepadButton.DpadUp) || (MathF.Abs(y) >= MathF.Abs(x) && y < -0.5f)) return MoveDirection.Up;
        if (input.GetKey(Key.Down) || input.GetButton(GamepadButton.DpadDown) || (MathF.Abs(y) >= MathF.Abs(x) && y > 0.5f)) return MoveDirection.Down;
        if (input.GetKey(Key.Left) || input.GetButton(GamepadButton.DpadLeft) || x < -0.5f) return MoveDirection.Left;
        if (input.GetKey(Key.Right) || input.GetButton(GamepadButton.DpadRight) || x > 0.5f) return MoveDirection.Right;
        return MoveDirection.None;
    }

    bool IsCandidate(GameObject go)
    {
        var list = Ui.Selectables;
        for (int i = 0; i < list.Count; i++)
            if (list[i].Selectable.GameObject == go) return list[i].Interactable && list[i].BlocksRaycasts;
        return false;
    }

    /// <summary>Moves the focus one step; picks the nearest control in that direction.</summary>
    public void Move(MoveDirection dir)
    {
        var list = Ui.Selectables;
        int current = -1;
        for (int i = 0; i < list.Count; i++)
            if (list[i].Selectable.GameObject == selected) { current = i; break; }
        if (current < 0)
        {
            selected = FirstCandidate();
            return;
        }
        if (list[current].Selectable.OnMove(dir)) return;
        var from = list[current].Rect.Center;
        var d = dir switch
        {
            MoveDirection.Up => new Vector2(0, -1),
            MoveDirection.Down => new Vector2(0, 1),
            MoveDirection.Left => new Vector2(-1, 0),
            _ => new Vector2(1, 0),
        };
        float best = 0f;
        int pick = -1;
        for (int i = 0; i < list.Count; i++)
        {
            if (i == current) continue;
            var it = list[i];
            if (!it.Interactable || !it.BlocksRaycasts || !it.Selectable.Navigable) continue;
            var delta = it.Rect.Center - from;
            float along = Vector2.Dot(d, delta);
            if (along <= 0.001f) continue;
            // Favour what lies straight ahead and near: cosine over distance.
            float score = along / delta.LengthSquared();
            if (score > best) { best = score; pick = i; }
        }
        if (pick >= 0) selected = list[pick].Selectable.GameObject;
    }

    GameObject? FirstCandidate()
    {
        if (FirstSelected != null && FirstSelected.ActiveInHierarchy && IsCandidate(FirstSelected)) return FirstSelected;
        var list = Ui.Selectables;
        int pick = -1;
        for (int i = 0; i < list.Count; i++)
        {
            var it = list[i];
            if (!it.Interactable || !it.BlocksRaycasts || !it.Selectable.Navigable) continue;
            if (pick < 0 || it.Rect.Y < list[pick].Rect.Y - 0.5f || (MathF.Abs(it.Rect.Y - list[pick].Rect.Y) <= 0.5f && it.Rect.X < list[pick].Rect.X)) pick = i;
        }
        return pick < 0 ? null : list[pick].Selectable.GameObject;
    }

    void RefreshLooks()
    {
        var list = Ui.Selectables;
        for (int i = 0; i < list.Count; i++)
        {
            var s = list[i].Selectable;
            if (s.IsDestroyed) continue;
            if (!Alive(s)) continue;
            if (s != enterHandler && s.IsPointerInside) s.ResetPointer();
            s.RefreshLook(list[i].Interactable, s.GameObject == selected);
        }
    }
}
