using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Rendering;

namespace NeonPrecinct.Platform.UI;

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>Tints for each state of a control; multiplied into its target graphic's colour.</summary>
public readonly record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Selected, Color Disabled)
{
    public static readonly ColorBlock Default = new(
        Color.White, new Color(0.9f, 0.95f, 1f), new Color(0.7f, 0.72f, 0.78f), new Color(0.9f, 0.95f, 1f), new Color(0.6f, 0.6f, 0.6f, 0.5f));
}

/// <summary>
/// A control the pointer and the focus navigation can reach. It shows its state (normal, hover,
/// pressed, focused, disabled) through its target graphic's tint and optional state sprites.
/// </summary>
public abstract class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    public bool Interactable { get; set; } = true;
    /// <summary>Takes part in focus navigation (arrow keys, d-pad).</summary>
    public bool Navigable { get; set; } = true;
    public ColorBlock Colors { get; set; } = ColorBlock.Default;
    public string? HighlightedSprite { get; set; }
    public string? PressedSprite { get; set; }
    public string? DisabledSprite { get; set; }
    /// <summary>The graphic that shows the state; the first graphic on the object when not set.</summary>
    public Graphic? TargetGraphic { get; set; }

    public bool IsPointerInside { get; private set; }
    public bool IsPointerDown { get; private set; }
    public SelectionState State { get; private set; }

    protected override void Awake() => TargetGraphic ??= GetComponent<Graphic>();

    /// <summary>Interactable itself, active and enabled, and every canvas group above allows it.</summary>
    public bool IsInteractable()
    {
        if (!Interactable || !IsActiveAndEnabled) return false;
        CanvasGroup.Effective(GameObject, out _, out bool groups);
        return groups;
    }

    public virtual void OnPointerEnter(PointerEventData e) => IsPointerInside = true;
    public virtual void OnPointerExit(PointerEventData e) => IsPointerInside = false;
    public virtual void OnPointerDown(PointerEventData e) => IsPointerDown = true;
    public virtual void OnPointerUp(PointerEventData e) => IsPointerDown = false;

    /// <summary>Focus navigation asks a control first; sliders take moves along their axis.</summary>
    public virtual bool OnMove(MoveDirection direction) => false;

    internal void ResetPointer()
    {
        IsPointerInside = false;
        IsPointerDown = false;
    }

    /// <summary>Updates the state and its look; the event system calls it once a frame.</summary>
    public void RefreshLook(bool interactable, bool selected)
    {
        State = !interactable ? SelectionState.Disabled
            : IsPointerDown && IsPointerInside ? SelectionState.Pressed
            : IsPointerInside ? SelectionState.Highlighted
            : selected ? SelectionState.Selected
            : SelectionState.Normal;
        var g = TargetGraphic;
        if (g == null || g.IsDestroyed) return;
        g.Tint = State switch
        {
            SelectionState.Disabled => Colors.Disabled,
            SelectionState.Pressed => Colors.Pressed,
            SelectionState.Highlighted => Colors.Highlighted,
            SelectionState.Selected => Colors.Selected,
            _ => Colors.Normal,
        };
        if (g is Image img)
            img.StateSpriteId = State switch
            {
                SelectionState.Disabled => DisabledSprite,
                SelectionState.Pressed => PressedSprite,
                SelectionState.Highlighted or SelectionState.Selected => HighlightedSprite,
                _ => null,
            };
    }
}

/// <summary>A push button: press and release on it, or confirm while it has the focus.</summary>
public sealed class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public UiEvent OnClick { get; } = new();

    public void OnPointerClick(PointerEventData e) => Press();
    public void OnSubmit() => Press();

    void Press()
    {
        if (IsInteractable()) OnClick.Invoke();
    }
}

/// <summary>An on/off switch; clicking flips it.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    bool isOn;

    /// <summary>Shown while on (enabled), hidden while off.</summary>
    public Graphic? Checkmark { get; set; }
    public UiEvent<bool> OnValueChanged { get; } = new();

    public bool IsOn
    {
        get => isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    void Set(bool value, bool notify)
    {
        if (Checkmark != null) Checkmark.Enabled = value;
        if (isOn == value) return;
        isOn = value;
        if (notify) OnValueChanged.Invoke(value);
    }

    protected override void Awake()
    {
        base.Awake();
        if (Checkmark != null) Checkmark.Enabled = isOn;
    }

    public void OnPointerClick(PointerEventData e) => Flip();
    public void OnSubmit() => Flip();

    void Flip()
    {
        if (IsInteractable()) IsOn = !isOn;
    }
}
