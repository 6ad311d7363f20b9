using System.Numerics;
using NeonPrecinct.Platform.Core;

namespace NeonPrecinct.Platform.Kits.LevelBuilder;

/// <summary>Bookkeeping on every object a build placed: where it came from.</summary>
public sealed class PlacedItem : Component
{
    public string MarkerName { get; internal set; } = "";
    public GridPosition GridPosition { get; internal set; }
    public string TemplateName { get; internal set; } = "";
    public int BuildId { get; internal set; }
}

/// <summary>What one build did.</summary>
public sealed record BuildReport(int Markers, int Placed, int Skipped);

/// <summary>
/// Lays out and dresses a level: emits the layout's markers, tells the listeners on its own
/// object, then places the theme's items under the city root. Lifecycle: configured, then
/// <see cref="Build"/> once while the scene is assembled; a second build replaces the first.
/// </summary>
public sealed class LevelBuilder : Behaviour
{
    static int nextBuildId;
    readonly List<LevelBuilderListener> listeners = new();
    readonly List<ThemeItem> candidates = new();

    public LayoutModel? Model { get; set; }
    public Theme? Theme { get; set; }
    public int Seed { get; set; } = 1;
    /// <summary>Parent of every placed object; created on the first build when not set.</summary>
    public Transform? CityRoot { get; set; }
    /// <summary>The builder's generator, reseeded from <see cref="Seed"/> at the start of every build.</summary>
    public Rng Random { get; } = new(1);
    public IReadOnlyList<Marker> Markers { get; private set; } = Array.Empty<Marker>();
    public BuildReport? LastReport { get; private set; }

    public BuildReport Build()
    {
        if (Model == null || Theme == null) throw new InvalidOperationException("the builder needs a layout model and a theme before it builds");
        Clear();
        Random.Reseed(Seed);
        int buildId = Interlocked.Increment(ref nextBuildId);
        var root = CityRoot ??= World.CreateObject("City").Transform;

        var markers = Model is CityLayoutModel city ? CityMarkers.Emit(city, Transform.Position) : new List<Marker>();
        listeners.Clear();
        GameObject.GetComponents(listeners);
        foreach (var l in listeners) l.OnMarkersEmitted(GameObject, Model, markers);
        Markers = markers;

        int placed = 0, skipped = 0;
        World.BeginBuild();
        try
        {
            foreach (var marker in markers)
            {
                var items = Theme.ItemsFor(marker.Name);
                for (int i = 0; i < items.Count; i++)
                {
                    var item = items[i];
                    if (item.Group == null)
                    {
                        if (Place(item, marker, root, buildId)) placed++; else skipped++;
                        continue;
                    }
                    // The first item of a group decides for the whole group, once.
                    if (!IsFirstOfGroup(items, i)) continue;
                    var chosen = ChooseFromGroup(items, item.Group, marker);
                    if (chosen != null && PlaceSelected(chosen, marker, root, buildId)) placed++; else skipped++;
                }
            }
        }
        finally
        {
            World.EndBuild();
        }
        LastReport = new BuildReport(markers.Count, placed, skipped);
        return LastReport;
    }

    /// <summary>Destroys what the last build placed.</summary>
    public void Clear()
    {
        if (CityRoot == null) return;
        var children = CityRoot.Children.ToArray();
        foreach (var c in children) World.DestroyImmediate(c.GameObject);
    }

    static bool IsFirstOfGroup(IReadOnlyList<ThemeItem> items, int index)
    {
        for (int j = 0; j < index; j++)
            if (string.Equals(items[j].Group, items[index].Group, StringComparison.Ordinal)) return false;
        return true;
    }

    ThemeItem? ChooseFromGroup(IReadOnlyList<ThemeItem> items, string group, Marker marker)
    {
        candidates.Clear();
        float total = 0f;
        foreach (var it in items)
        {
            if (!string.Equals(it.Group, group, StringComparison.Ordinal) || it.Weight <= 0f) continue;
            if (it.Selector != null && !it.Selector.CanSelect(marker, it.TransformAt(marker), Model!, Random)) continue;
            candidates.Add(it);
            total += it.Weight;
        }
        if (candidates.Count == 0) return null;
        if (candidates.Count == 1) return candidates[0];
        float pick = Random.NextUnit() * total;
        foreach (var c in candidates)
        {
            pick -= c.Weight;
            if (pick < 0f) return c;
        }
        return candidates[^1];
    }

    bool Place(ThemeItem item, Marker marker, Transform root, int buildId)
    {
        if (item.Selector != null && !item.Selector.CanSelect(marker, item.TransformAt(marker), Model!, Random)) return false;
        return PlaceSelected(item, marker, root, buildId);
    }

    bool PlaceSelected(ThemeItem item, Marker marker, Transform root, int buildId)
    {
        var m = item.TransformAt(marker);
        Matrix4x4.Decompose(m, out var scale, out var rotation, out var position);
        if (item.TransformRule != null)
        {
            var r = item.TransformRule.GetTransform(marker, Model!, m, Random);
            position += r.PositionOffset;
            rotation = Quaternion.Normalize(rotation * r.Rotation);
            scale *= r.Scale;
        }
        var go = World.Instantiate(item.Template, position, rotation, root);
        go.Transform.LocalScale = go.Transform.LocalScale * scale;
        var tag = go.AddComponent<PlacedItem>();
        tag.MarkerName = marker.Name;
        tag.GridPosition = marker.GridPosition;
        tag.TemplateName = item.Template.Name;
        tag.BuildId = buildId;
        return true;
    }
}

/// <summary>A fingerprint of what a build placed, for telling whether two builds are the same.</summary>
public static class PlacementDigest
{
    /// <summary>SHA-256 over every placed object's template, marker, position and rotation, in placement order.</summary>
    public static string Compute(Transform cityRoot)
    {
        var sb = new System.Text.StringBuilder();
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        foreach (var child in cityRoot.Children)
        {
            var tag = child.GameObject.GetComponent<PlacedItem>();
            if (tag == null) continue;
            var p = child.Position;
            var q = child.Rotation;
            sb.Append(tag.TemplateName).Append('@').Append(tag.MarkerName).Append(' ')
              .Append(p.X.ToString("F3", inv)).Append(',').Append(p.Y.ToString("F3", inv)).Append(',').Append(p.Z.ToString("F3", inv)).Append(' ')
              .Append(q.X.ToString("F4", inv)).Append(',').Append(q.Y.ToString("F4", inv)).Append(',').Append(q.Z.ToString("F4", inv)).Append(',').Append(q.W.ToString("F4", inv))
              .Append('\n');
        }
        var hash = System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(sb.ToString()));
        return Convert.ToHexString(hash);
    }
}
