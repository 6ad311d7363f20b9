using System.Numerics;
using NeonPrecinct.Platform.Core;

namespace NeonPrecinct.Platform.UI;

/// <summary>
/// The root of a UI tree. Its rectangle is the whole window, measured in canvas units: the window
/// divided by the scale factor, so a layout made for 1280 × 720 fits any window. Canvases draw and
/// take the pointer by sort order (higher on top); a canvas below another canvas is only a container.
/// </summary>
public sealed class UiCanvas : Behaviour
{
    public int SortOrder { get; set; }
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution { get; set; } = new(UiSystem.ReferenceWidth, UiSystem.ReferenceHeight);
    /// <summary>0 scales by width, 1 by height, between blends the two (logarithmically).</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;
    public float ConstantScale { get; set; } = 1f;
    /// <summary>The player's own size for this canvas on top of the screen's (1 as laid out, 1.5 half as big again).</summary>
    public float UserScale { get; set; } = 1f;

    UiSystem System => World.System<UiSystem>();

    public int ScreenWidth => System.ScreenWidth;
    public int ScreenHeight => System.ScreenHeight;
    /// <summary>Density of the screen in dots per inch, as the host reports it.</summary>
    public float ScreenDpi => System.ScreenDpi;

    /// <summary>Window pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            float user = float.IsFinite(UserScale) && UserScale > 0f ? UserScale : 1f;
            if (ScaleMode == CanvasScaleMode.ConstantPixelSize) return ConstantScale * user;
            float sw = Math.Max(1, ScreenWidth), sh = Math.Max(1, ScreenHeight);
            float lw = MathF.Log2(sw / ReferenceResolution.X), lh = MathF.Log2(sh / ReferenceResolution.Y);
            float m = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
            return MathF.Pow(2f, lw + (lh - lw) * m) * user;
        }
    }

    public UiRect CanvasRect
    {
        get
        {
            float k = ScaleFactor;
            return new UiRect(0, 0, ScreenWidth / k, ScreenHeight / k);
        }
    }

    public bool IsRootCanvas
    {
        get
        {
            for (var p = Transform.Parent; p != null; p = p.Parent)
                if (p.GameObject.GetComponent<UiCanvas>() != null) return false;
            return true;
        }
    }

    protected override void OnEnable() => System.Register(this);
    protected override void OnDisable() => System.Unregister(this);
}

/// <summary>One graphic of the frame's UI pass, with its layout and inherited group state.</summary>
public struct UiDrawItem
{
    public Graphic Graphic;
    public UiCanvas Canvas;
    /// <summary>Rectangle in window pixels.</summary>
    public UiRect Rect;
    /// <summary>Pixels per canvas unit (font sizes, corner radii).</summary>
    public float Scale;
    /// <summary>Product of the canvas groups' alphas above and on the element.</summary>
    public float GroupAlpha;
    public bool BlocksRaycasts;
    public bool Interactable;
}

public struct UiSelectableItem
{
    public Selectable Selectable;
    public UiRect Rect;
    public bool BlocksRaycasts;
    public bool Interactable;
}

/// <summary>
/// The UI of a world: window size and density from the host, the live canvases, and the per-frame
/// pass that lays out every active element in drawing order (the event system hit-tests the same
/// list from the end, so what is drawn on top takes the pointer first).
/// </summary>
public sealed class UiSystem : WorldSystem
{
    public const int ReferenceWidth = 1280;
    public const int ReferenceHeight = 720;

    readonly List<UiCanvas> canvases = new();
    readonly List<UiCanvas> sorted = new();
    readonly List<UiDrawItem> items = new();
    readonly List<UiSelectableItem> selectables = new();

    public int ScreenWidth { get; private set; } = ReferenceWidth;
    public int ScreenHeight { get; private set; } = ReferenceHeight;
    public float ScreenDpi { get; private set; } = 96f;
    /// <summary>The size of the monitor the window is on, as the host reports it; 0 while unknown (headless).</summary>
    public int MonitorWidth { get; private set; }
    public int MonitorHeight { get; private set; }
    public EventSystem? EventSystem { get; internal set; }

    /// <summary>The host reports the monitor's size, so screens offer no window larger than it.</summary>
    public void SetMonitor(int width, int height)
    {
        MonitorWidth = Math.Max(0, width);
        MonitorHeight = Math.Max(0, height);
    }

    /// <summary>Graphics in drawing order (back to front), as of the last <see cref="Rebuild"/>.</summary>
    public IReadOnlyList<UiDrawItem> Items => items;
    public IReadOnlyList<UiSelectableItem> Selectables => selectables;
    /// <summary>Root canvases in drawing order, as of the last <see cref="Rebuild"/>.</summary>
    public IReadOnlyList<UiCanvas> Canvases => sorted;

    /// <summary>The host reports the window's size in pixels and its density.</summary>
    public void SetScreen(int width, int height, float dpi = 96f)
    {
        ScreenWidth = Math.Max(1, width);
        ScreenHeight = Math.Max(1, height);
        if (dpi > 0f) ScreenDpi = dpi;
    }

    internal void Register(UiCanvas c)
    {
        if (!canvases.Contains(c)) canvases.Add(c);
    }

    internal void Unregister(UiCanvas c) => canvases.Remove(c);

    public override void SceneUnloaded()
    {
        canvases.Clear();
        sorted.Clear();
        items.Clear();
        selectables.Clear();
        EventSystem = null;
    }

    public override void ObjectDestroyed(GameObject obj)
    {
        // Drop references at once so a painter run later this frame never meets a dead element.
        for (int i = canvases.Count - 1; i >= 0; i--)
            if (canvases[i].GameObject == obj) canvases.RemoveAt(i);
    }

    /// <summary>Lays out every active element of every root canvas. Does not allocate once warm.</summary>
    public void Rebuild()
    {
        sorted.Clear();
        foreach (var c in canvases)
            if (c.IsActiveAndEnabled && c.IsRootCanvas) sorted.Add(c);
        // Insertion sort: stable, allocation-free, and the list is tiny.
        for (int i = 1; i < sorted.Count; i++)
        {
            var x = sorted[i];
            int j = i - 1;
            while (j >= 0 && Before(x, sorted[j])) { sorted[j + 1] = sorted[j]; j--; }
            sorted[j + 1] = x;
        }
        items.Clear();
        selectables.Clear();
        foreach (var c in sorted)
            Walk(c.Transform, c, c.CanvasRect, c.ScaleFactor, 1f, true, true, true);
    }

    static bool Before(UiCanvas a, UiCanvas b)
    {
        if (a.SortOrder != b.SortOrder) return a.SortOrder < b.SortOrder;
        return a.GameObject.CreationIndex < b.GameObject.CreationIndex;
    }

    void Walk(Transform t, UiCanvas canvas, UiRect parentRect, float scale, float alpha, bool blocks, bool interactable, bool isRoot)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        UiRect rect = parentRect;
        var comps = go.Components;
        if (!isRoot)
        {
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is RectTransform rt && !rt.IsDestroyed) { rect = rt.Layout(parentRect); break; }
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not CanvasGroup g || !g.IsActiveAndEnabled) continue;
            if (g.IgnoreParentGroups) { alpha = g.Alpha; blocks = g.BlocksRaycasts; interactable = g.Interactable; }
            else { alpha *= g.Alpha; blocks &= g.BlocksRaycasts; interactable &= g.Interactable; }
        }
        var screen = rect.Scaled(scale);
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Graphic gr && gr.IsActiveAndEnabled)
                items.Add(new UiDrawItem { Graphic = gr, Canvas = canvas, Rect = screen, Scale = scale, GroupAlpha = alpha, BlocksRaycasts = blocks, Interactable = interactable });
            else if (c is Selectable s && s.IsActiveAndEnabled)
                selectables.Add(new UiSelectableItem { Selectable = s, Rect = screen, BlocksRaycasts = blocks, Interactable = interactable && s.Interactable });
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
            Walk(children[i], canvas, rect, scale, alpha, blocks, interactable, false);
    }
}
