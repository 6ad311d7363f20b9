using System.Numerics;
using NeonPrecinct.Platform.Core;

namespace NeonPrecinct.Platform.Kits.LevelBuilder;

/// <summary>
/// One thing a theme may place at a marker: a template, its own placement relative to the
/// marker, and optional selector and transform rules.
/// </summary>
public sealed class ThemeItem
{
    public Template Template { get; }
    public SelectorRule? Selector { get; init; }
    public TransformRule? TransformRule { get; init; }
    /// <summary>Position in the marker's frame.</summary>
    public Vector3 Offset { get; init; }
    /// <summary>Rotation in the marker's frame.</summary>
    public Quaternion Rotation { get; init; } = Quaternion.Identity;
    public Vector3 Scale { get; init; } = Vector3.One;
    /// <summary>
    /// Items of a marker that share a group are alternatives: one of those whose selector agrees
    /// is drawn by weight. Items without a group are each placed on their own.
    /// </summary>
    public string? Group { get; init; }
    public float Weight { get; init; } = 1f;

    public ThemeItem(Template template) => Template = template;

    /// <summary>The item's transform at the marker, before any transform rule.</summary>
    public Matrix4x4 TransformAt(Marker marker) =>
        Matrix4x4.CreateScale(Scale) * Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(Offset) * marker.Transform;
}

/// <summary>Marker name → the items that may be placed there, in order.</summary>
public sealed class Theme
{
    static readonly IReadOnlyList<ThemeItem> None = Array.Empty<ThemeItem>();
    readonly Dictionary<string, List<ThemeItem>> items = new(StringComparer.Ordinal);

    public string Name { get; }

    public Theme(string name = "Theme") => Name = name;

    public Theme Add(string markerName, ThemeItem item)
    {
        if (!items.TryGetValue(markerName, out var list)) items[markerName] = list = new List<ThemeItem>();
        list.Add(item);
        return this;
    }

    public IReadOnlyList<ThemeItem> ItemsFor(string markerName) => items.TryGetValue(markerName, out var list) ? list : None;

    public IEnumerable<string> MarkerNames => items.Keys;
}
