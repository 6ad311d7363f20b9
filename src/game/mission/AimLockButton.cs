using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Input;
using NeonPrecinct.Platform.UI;

namespace NeonPrecinct.Mission;

/// <summary>On the HUD's aim-lock button: a press toggles the player's aim.</summary>
public sealed class AimLockButton : Behaviour
{
    Button? button;

    protected override void Awake()
    {
        button = GetComponent<Button>();
        button?.OnClick.AddListener(ClickEvent);
    }

    protected override void OnDestroy() => button?.OnClick.RemoveListener(ClickEvent);

    /// <summary>The aim-lock key does what a click does, while the button itself could be clicked.</summary>
    protected override void Update()
    {
        if (!World.Input.GetActionDown(InputAction.AimLock) || Time.TimeScale <= 0f) return;
        if (button is { } b && !b.IsInteractable()) return;
        ClickEvent();
    }

    public void ClickEvent() => GameController.Instance?.LockTargetButtonEvent();
}
