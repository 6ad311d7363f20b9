using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.UI;

namespace NeonPrecinct.Hud;

/// <summary>The HUD button that toggles the aim lock of the mission controller.</summary>
public sealed class AimLockButton : Behaviour
{
    protected override void Awake()
    {
        if (GetComponent<Button>() is { } button) button.OnClick.AddListener(ClickEvent);
    }

    public void ClickEvent() => LockTarget();

    // The mission controller's LockTargetButtonEvent lands with the mission branch; this is the
    // one place to point at it: GameController.Instance?.LockTargetButtonEvent().
    static void LockTarget() => Log.Info("hud", "aim lock asked for; the mission controller has no LockTargetButtonEvent yet");
}
