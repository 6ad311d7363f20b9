using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Tweening;

namespace NeonPrecinct.Platform.UI;

/// <summary>
/// Opacity and input switches for a whole subtree. Nested groups multiply their alpha and AND their
/// input switches, unless a group ignores its parents. A group that does not block raycasts lets the
/// pointer through to whatever lies below; one that blocks but is not interactable swallows it.
/// </summary>
public sealed class CanvasGroup : Behaviour, IAlphaTarget
{
    float alpha = 1f;

    public float Alpha
    {
        get => alpha;
        set => alpha = Math.Clamp(value, 0f, 1f);
    }

    public bool BlocksRaycasts { get; set; } = true;
    public bool Interactable { get; set; } = true;
    public bool IgnoreParentGroups { get; set; }

    /// <summary>Alpha after the groups above (what the painter uses).</summary>
    public float EffectiveAlpha => Effective(this, out _, out _);

    public static float Effective(GameObject from, out bool blocks, out bool interactable)
    {
        float a = 1f;
        blocks = true;
        interactable = true;
        for (var t = from.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            bool stop = false;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not CanvasGroup g || !g.IsActiveAndEnabled) continue;
                a *= g.alpha;
                blocks &= g.BlocksRaycasts;
                interactable &= g.Interactable;
                stop |= g.IgnoreParentGroups;
            }
            if (stop || t.GameObject.GetComponent<UiCanvas>() is { IsRootCanvas: true }) break;
        }
        return a;
    }

    static float Effective(CanvasGroup g, out bool blocks, out bool interactable) => Effective(g.GameObject, out blocks, out interactable);
}
