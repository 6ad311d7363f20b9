/*
 * Creates UI objects in a world and returns the new object or component, so callers can go on
 * configuring it. Element and Stretched supply the RectTransform that the visible controls build
 * on, and Canvas makes the parentless root. Nothing is kept here: UiSystem finds the results by
 * walking down from each root canvas, so a tree needs a canvas above it to be laid out.
 */
using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Rendering;

namespace NeonPrecinct.Platform.UI;

/// <summary>Shortcuts for building UI trees in code (scenes, tests, tools).</summary>
public static class UiBuilder
{
    /// <summary>
    /// Canvases with equal sort orders fall back to creation order, so the one built later draws on
    /// top.
    /// </summary>
    public static UiCanvas Canvas(World world, string name, int sortOrder = 0)
    {
        var go = world.CreateObject(name);
        return go.AddComponent<UiCanvas>(c => c.SortOrder = sortOrder);
    }

    public static EventSystem EventSystem(World world, string name = "EventSystem") =>
        world.CreateObject(name).AddComponent<EventSystem>();

    /// <summary>An element with a rect transform pinned at an anchor (pivot at the same point).</summary>
    public static GameObject Element(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = parent.GameObject.World.CreateObject(name, parent);
        go.AddComponent<RectTransform>(r => r.Place(anchor, position, size));
        return go;
    }

    public static GameObject Stretched(Transform parent, string name, float inset = 0f)
    {
        var go = parent.GameObject.World.CreateObject(name, parent);
        go.AddComponent<RectTransform>(r => r.Stretch(inset, inset, inset, inset));
        return go;
    }

    public static Image Panel(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, float cornerRadius = 0f)
    {
        var go = Element(parent, name, anchor, position, size);
        return go.AddComponent<Image>(i => { i.Color = color; i.CornerRadius = cornerRadius; });
    }

    public static Text Label(Transform parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size,
        float fontSize = 24f, TextAlignment alignment = TextAlignment.MiddleCenter, Color? color = null, bool bold = false)
    {
        var go = Element(parent, name, anchor, position, size);
        return go.AddComponent<Text>(t =>
        {
            t.Value = text;
            t.FontSize = fontSize;
            t.Alignment = alignment;
            t.Color = color ?? Color.White;
            t.Bold = bold;
            // A label is walked after its parent, so as a raycast target it would take the pointer
            // before the button beneath it.
            t.RaycastTarget = false;
        });
    }

    /// <summary>A button: a rounded image with a centred label child named "Label".</summary>
    public static Button Button(Transform parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size,
        Action? onClick = null, Color? color = null, float fontSize = 24f)
    {
        var go = Element(parent, name, anchor, position, size);
        // The image goes on before the button because Selectable.Awake looks for a Graphic on the
        // same object to tint.
        go.AddComponent<Image>(i => { i.Color = color ?? new Color(0.16f, 0.45f, 0.85f); i.CornerRadius = 10f; });
        var button = go.AddComponent<Button>();
        if (onClick != null) button.OnClick.AddListener(onClick);
        if (label.Length > 0)
        {
            var text = Label(go.Transform, "Label", label, Vector2.Zero, Vector2.Zero, Vector2.Zero, fontSize, TextAlignment.MiddleCenter, Color.White, true);
            text.GetComponent<RectTransform>()!.Stretch();
        }
        return button;
    }

    /// <summary>A horizontal slider with a background, a fill and a handle.</summary>
    public static Slider Slider(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size,
        float min = 0f, float max = 1f, float value = 0f, bool wholeNumbers = false)
    {
        var go = Element(parent, name, anchor, position, size);
        go.AddComponent<Image>(i => { i.Color = new Color(0.1f, 0.12f, 0.18f, 0.9f); i.CornerRadius = size.Y * 0.5f; });
        var fill = Stretched(go.Transform, "Fill");
        fill.AddComponent<Image>(i => { i.Color = new Color(0.2f, 0.75f, 1f); i.CornerRadius = size.Y * 0.5f; i.RaycastTarget = false; });
        // Slider stretches the handle's anchors over its own height, and the height given here
        // adds to that: with size.Y at 20, 20 + 8 gives 28, the same as the width, and a radius of
        // 14 makes it round.
        var handle = Element(go.Transform, "Handle", new Vector2(0, 0.5f), Vector2.Zero, new Vector2(size.Y * 1.4f, size.Y * 0.4f));
        handle.AddComponent<Image>(i => { i.Color = Color.White; i.CornerRadius = size.Y * 0.7f; i.RaycastTarget = false; });
        var slider = go.AddComponent<Slider>(s =>
        {
            s.FillRect = fill.GetComponent<RectTransform>();
            s.HandleRect = handle.GetComponent<RectTransform>();
            // Left unset, this would become the background image in Awake, and the state tints
            // would colour that instead of the handle.
            s.TargetGraphic = handle.GetComponent<Image>();
        });
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = wholeNumbers;
        // The value goes in last because it is clamped to the range in force: 50 on a 0 to 100
        // slider would end as 1 if set while the maximum was still 1.
        slider.SetValueWithoutNotify(value);
        return slider;
    }
}
