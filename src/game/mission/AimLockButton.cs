using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Input;
using NeonPrecinct.Platform.Rendering;
using NeonPrecinct.Platform.UI;
using NeonPrecinct.Utilities;

namespace NeonPrecinct.Mission;

/// <summary>On the HUD's aim-lock button: a press toggles the player's aim; the button is lit while the aim holds.</summary>
public sealed class AimLockButton : Behaviour
{
    public Color litFill = NeonStyle.Cyan.WithAlpha(0.9f);
    public Color litLabel = new(0.02f, 0.05f, 0.1f);

    Button? button;
    Image? fill;
    Text? label;
    Color offFill, offLabel;
    bool lit;

    /// <summary>True while the button shows the aim as held.</summary>
    public bool IsLit => lit;

    protected override void Awake()
    {
        button = GetComponent<Button>();
        button?.OnClick.AddListener(ClickEvent);
        fill = GetComponent<Image>();
        label = GetComponentInChildren<Text>();
        offFill = fill?.Color ?? default;
        offLabel = label?.Color ?? default;
    }

    protected override void OnDestroy() => button?.OnClick.RemoveListener(ClickEvent);

    /// <summary>The aim-lock key does what a click does, while the button itself could be clicked.</summary>
    protected override void Update()
    {
        if (World.Input.GetActionDown(InputAction.AimLock) && Time.TimeScale > 0f && (button is not { } b || b.IsInteractable()))
            ClickEvent();
        ShowLit(GameController.Instance?.IsAimLocked ?? false);
    }

    void ShowLit(bool on)
    {
        if (on == lit) return;
        lit = on;
        if (fill != null) fill.Color = on ? litFill : offFill;
        if (label != null) label.Color = on ? litLabel : offLabel;
    }

    public void ClickEvent() => GameController.Instance?.LockTargetButtonEvent();
}
