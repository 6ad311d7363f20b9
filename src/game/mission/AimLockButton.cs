using NeonPrecinct.Platform.Core;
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

    public void ClickEvent() => GameController.Instance?.LockTargetButtonEvent();
}
