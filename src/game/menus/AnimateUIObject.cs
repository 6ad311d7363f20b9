/*
 * Start launches one endless ping-pong tween, picked by type, and keeps its id so that OnDestroy
 * can cancel it. Type, speed and target are read only in Start, so later changes leave a running
 * pulse as it is.
 */
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Tweening;
using NeonPrecinct.Platform.UI;

namespace NeonPrecinct.Menus;

public enum AnimationType
{
    ImageAlpha = 0,
    OutlineAlpha = 1,
}

/// <summary>Makes a UI element pulse by looping its own alpha or its outline's alpha.</summary>
public sealed class AnimateUIObject : Behaviour
{
    public AnimationType type = AnimationType.ImageAlpha;
    public float animationSpeed = 1f;
    public float targetValue = 0.5f;
    public Outline? outline;

    readonly List<int> tweenIds = new();

    protected override void Start()
    {
        switch (type)
        {
            case AnimationType.ImageAlpha:
                // An element without a Graphic starts no tween, and the id list stays empty.
                if (GetComponent<Graphic>() is { } graphic)
                    tweenIds.Add(Tween.Alpha(graphic, targetValue, animationSpeed).SetLoopPingPong(-1).Id);
                break;
            case AnimationType.OutlineAlpha:
                // The pulse starts from alpha 1 whatever the outline's own alpha; by default it
                // swings between 1 and 0.5.
                tweenIds.Add(Tween.Value(GameObject, 1f, targetValue, animationSpeed, SetOutlineAlpha).SetLoopPingPong(-1).Id);
                break;
        }
        outline = GetComponent<Outline>();
    }

    void SetOutlineAlpha(float a)
    {
        // Reads the field on every step, so steps without an outline do nothing.
        if (outline != null) outline.EffectColor = outline.EffectColor.WithAlpha(a);
    }

    // Only this element's pulse ends with it; other screens' fades keep running.
    protected override void OnDestroy()
    {
        foreach (var id in tweenIds) Tween.Cancel(id);
        tweenIds.Clear();
    }
}
