using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Tweening;
using NeonPrecinct.Platform.UI;

namespace NeonPrecinct.Menus;

/// <summary>
/// A screen or dialog whose visibility is its canvas group's alpha and whose input is the group's
/// raycast blocking. Lifecycle: hidden → Show fades in on real time → ShowActions turns input on;
/// Hide drops input at once and fades out. The object itself is never deactivated.
/// </summary>
public class BaseMenu : Behaviour
{
    public float fadeSpeed = 0.2f;
    public CanvasGroup? menuCG;

    int fadeId = -1;

    protected override void Start() => EnsureGroup();

    /// <summary>Screens may be shown before their first frame; take the group then.</summary>
    protected CanvasGroup? EnsureGroup()
    {
        menuCG ??= GetComponent<CanvasGroup>();
        return menuCG;
    }

    public virtual void Show()
    {
        var cg = EnsureGroup();
        if (cg == null) return;
        CancelFade();
        fadeId = Tween.Alpha(cg, 1f, fadeSpeed).SetUseRealTime(true).SetOnComplete(OnFadeInDone).Id;
    }

    public virtual void Hide()
    {
        var cg = EnsureGroup();
        if (cg == null) return;
        cg.BlocksRaycasts = false;
        // A fade-in still running would turn input back on when it ends; a hidden screen must stay deaf.
        CancelFade();
        fadeId = Tween.Alpha(cg, 0f, fadeSpeed).SetUseRealTime(true).Id;
    }

    public virtual void ShowActions()
    {
        var cg = EnsureGroup();
        if (cg != null) cg.BlocksRaycasts = true;
    }

    /// <summary>Shown and taking input (alpha 1, blocking).</summary>
    public bool IsShown => menuCG is { BlocksRaycasts: true } && menuCG.Alpha >= 0.999f;

    /// <summary>Puts the screen straight into its shown or hidden state (scene set-up).</summary>
    public void SetInitiallyVisible(bool visible)
    {
        var cg = EnsureGroup();
        if (cg == null) return;
        CancelFade();
        cg.Alpha = visible ? 1f : 0f;
        cg.BlocksRaycasts = visible;
    }

    void OnFadeInDone()
    {
        fadeId = -1;
        ShowActions();
    }

    void CancelFade()
    {
        if (fadeId >= 0) Tween.Cancel(fadeId);
        fadeId = -1;
    }
}
