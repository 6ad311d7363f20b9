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
    /// <summary>The control that takes the keyboard and gamepad focus when the screen starts taking input.</summary>
    public GameObject? firstSelected;

    int fadeId = -1;

    protected override void Start()
    {
        EnsureGroup();
        // A screen that starts shown gets no ShowActions; give it the focus on its first frame.
        if (IsShown) FocusFirstSelected();
    }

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
        ReleaseFocus();
        // A fade-in still running would turn input back on when it ends; a hidden screen must stay deaf.
        CancelFade();
        fadeId = Tween.Alpha(cg, 0f, fadeSpeed).SetUseRealTime(true).Id;
    }

    public virtual void ShowActions()
    {
        var cg = EnsureGroup();
        if (cg != null) cg.BlocksRaycasts = true;
        FocusFirstSelected();
    }

    /// <summary>Gives the keyboard and gamepad focus to <see cref="firstSelected"/>, if the scene has an event system.</summary>
    public void FocusFirstSelected()
    {
        if (firstSelected == null || firstSelected.IsDestroyed || EventSystem.Current is not { } es) return;
        es.FirstSelected = firstSelected;
        es.SetSelected(firstSelected);
    }

    void ReleaseFocus()
    {
        if (EventSystem.Current is not { } es) return;
        if (es.CurrentSelected is { } sel && sel.Transform.IsChildOf(Transform)) es.SetSelected(null);
        if (es.FirstSelected is { } first && first.Transform.IsChildOf(Transform)) es.FirstSelected = null;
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
