using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Input;
using NeonPrecinct.Platform.UI;

namespace NeonPrecinct.Mission;

/// <summary>On the HUD's aim-lock button: a press, or its key while the mouse looks, toggles the player's aim.</summary>
public sealed class AimLockButton : Behaviour
{
    Button? button;

    protected override void Awake()
    {
        button = GetComponent<Button>();
        button?.OnClick.AddListener(ClickEvent);
    }

    protected override void OnDestroy() => button?.OnClick.RemoveListener(ClickEvent);

    protected override void Update()
    {
        // Only while the button is on screen: not while driving or behind a dialog.
        if (button is { Interactable: true } && GameObject.ActiveInHierarchy && World.Input.GetActionDown(InputAction.AimLock)
            && Time.TimeScale > 0f) ClickEvent();
    }

    public void ClickEvent() => GameController.Instance?.LockTargetButtonEvent();
}
