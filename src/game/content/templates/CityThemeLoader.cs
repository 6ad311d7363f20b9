/*
 * Turns theme JSON into a CityTheme in one pass. Load and Parse differ only in where the JSON
 * comes from; both hand its root to Read, which takes the cell size first, builds the templates
 * with it, then resolves each marker's items against those templates. Selector and transform rules
 * are created from class names written in the JSON, and an unknown template or rule name stops the
 * load with an error listing what was expected. The class keeps no state between loads beyond its
 * two name lists.
 */
using NeonPrecinct.Content.Definitions;
using System.Numerics;
using NeonPrecinct.CityGen;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.LevelBuilder;

namespace NeonPrecinct.Content.Templates;

/// <summary>A loaded city theme: the builder's theme plus the cell size its pieces were made for.</summary>
public sealed record CityTheme(string Name, Vector2 CellSize, Theme Theme, IReadOnlyDictionary<string, Template> Templates)
{
    /// <summary>Width of the pavement along a road cell's closed sides.</summary>
    public float SidewalkWidth { get; init; } = 1.5f;
}

/// <summary>Reads a city theme file: its templates and, per marker name, the items with their rules.</summary>
public static class CityThemeLoader
{
    /// <summary>
    /// Used here for error text; the names accepted are the arms of CreateSelector(string), so a
    /// new rule must be added in both places. Because of nameof, renaming a rule class also changes
    /// the name theme files must use.
    /// </summary>
    public static readonly string[] SelectorNames =
    [
        nameof(StraightRoadRule), nameof(StreetLightLeftRule), nameof(StreetLightRightRule), nameof(AlternateSelectionRule),
        nameof(LeftTreeRule), nameof(LeftTreeRule2), nameof(RightTreeRule), nameof(RightTreeRule2), nameof(NearCrossroadsRule), nameof(StreetFurnitureRule),
    ];

    /// <summary>
    /// Must match the arms of CreateTransform in the same way.
    /// </summary>
    public static readonly string[] TransformNames =
    [
        nameof(ZebraCrossingTransformRule), nameof(ZFightingFixTransformRule), nameof(RandomRotYTransformRule),
        nameof(RandomRotY90TransformRule), nameof(RandomCliffTransformRule), nameof(CliffTileRandomTransformer), nameof(BrokenTilesTransformRule),
    ];

    public static CityTheme Load(string path) => Read(JsonFields.Load(path));

    public static CityTheme Parse(string file, string json) => Read(JsonFields.Parse(file, json));

    static CityTheme Read(JsonFields root)
    {
        string name = root.Id("name");
        var cellSize = root.Vec2("cellSize", LevelDataLoader.MinCellSize, LevelDataLoader.MaxCellSize);
        // The upper limit follows the shorter cell side: an 8 by 10 cell allows at most 3.2, so
        // pavements on two opposite sides still leave 1.6 of the 8 for the road.
        float sidewalk = root.Float("sidewalkWidth", 1.5f, 0.1f, MathF.Min(cellSize.X, cellSize.Y) * 0.4f);
        var library = new CityTemplates(cellSize, sidewalk);

        // Filled before the markers are read, because ReadItem looks templates up here. Ordinal
        // comparison makes the names case-sensitive, and items naming the same template share one
        // instance.
        var templates = new Dictionary<string, Template>(StringComparer.Ordinal);
        foreach (var (tName, t) in root.Object("templates").Properties())
            templates[tName] = library.Create(tName, t);

        var theme = new Theme(name);
        foreach (var (marker, _) in root.Object("markers").RawProperties())
        {
            // Items are added in file order; a marker with an empty array adds none.
            foreach (var item in root.Object("markers").ObjectArray(marker))
                theme.Add(marker, ReadItem(item, templates));
        }
        return new CityTheme(name, cellSize, theme, templates) { SidewalkWidth = sidewalk };
    }

    static ThemeItem ReadItem(JsonFields item, Dictionary<string, Template> templates)
    {
        string templateName = item.String("template");
        if (!templates.TryGetValue(templateName, out var template))
            throw item.Error("template", "the name of a template of this theme (\"" + templateName + "\" is not one)");
        // Stays null when the item has no selector. The object form is tested first, so the string
        // read below only meets the other forms.
        SelectorRule? selector = null;
        // A rule without settings by its name; one with settings as an object, its name under "rule".
        if (item.Has("selector") && item.Element.GetProperty("selector").ValueKind == System.Text.Json.JsonValueKind.Object)
            selector = CreateSelector(item.Object("selector"));
        else if (item.OptString("selector") is { } sel)
            selector = CreateSelector(sel) ?? throw item.Error("selector", "one of " + string.Join(", ", SelectorNames));
        // Unlike a selector, a transform is accepted only as an object, even when its rule has no
        // settings.
        TransformRule? transform = null;
        if (item.Has("transform")) transform = CreateTransform(item.Object("transform"));
        float weight = item.Float("weight", 1f, 0f, 1e6f);
        return new ThemeItem(template)
        {
            Selector = selector,
            TransformRule = transform,
            Offset = item.Vec3("offset", Vector3.Zero, -1000f, 1000f),
            Rotation = MathUtil.Euler(0f, item.Float("rotationY", 0f, -360f, 360f), 0f),
            Scale = item.Vec3("scale", Vector3.One, 0f, 100f),
            Group = item.OptString("group"),
            Weight = weight,
        };
    }

    /// <summary>
    /// Answers null for an unknown name, so that each caller can raise the error against its own
    /// field, "selector" or "rule". A StreetFurnitureRule named this way keeps the class's own
    /// defaults, not those of the object form.
    /// </summary>
    public static SelectorRule? CreateSelector(string name) => name switch
    {
        nameof(StraightRoadRule) => new StraightRoadRule(),
        nameof(StreetLightLeftRule) => new StreetLightLeftRule(),
        nameof(StreetLightRightRule) => new StreetLightRightRule(),
        nameof(AlternateSelectionRule) => new AlternateSelectionRule(),
        nameof(LeftTreeRule) => new LeftTreeRule(),
        nameof(LeftTreeRule2) => new LeftTreeRule2(),
        nameof(RightTreeRule) => new RightTreeRule(),
        nameof(RightTreeRule2) => new RightTreeRule2(),
        nameof(NearCrossroadsRule) => new NearCrossroadsRule(),
        nameof(StreetFurnitureRule) => new StreetFurnitureRule(),
        _ => null,
    };

    static SelectorRule CreateSelector(JsonFields s)
    {
        string rule = s.String("rule");
        if (rule == nameof(StreetFurnitureRule))
        {
            // Read before phase because it bounds it: every 4 permits phases 0 to 3, and every 1
            // permits only 0.
            int every = s.Int("every", 4, 1, 1000);
            return new StreetFurnitureRule { every = every, phase = s.Int("phase", 0, 0, every - 1) };
        }
        return CreateSelector(rule) ?? throw s.Error("rule", "one of " + string.Join(", ", SelectorNames));
    }

    static TransformRule CreateTransform(JsonFields t)
    {
        string rule = t.String("rule");
        // Settings are read only in the chosen rule's arm, each with its own default and range.
        return rule switch
        {
            nameof(ZebraCrossingTransformRule) => new ZebraCrossingTransformRule(),
            nameof(ZFightingFixTransformRule) => new ZFightingFixTransformRule { movementDistance = t.Float("movementDistance", 0.01f, 0f, 10f) },
            nameof(RandomRotYTransformRule) => new RandomRotYTransformRule(),
            nameof(RandomRotY90TransformRule) => new RandomRotY90TransformRule(),
            nameof(RandomCliffTransformRule) => new RandomCliffTransformRule(),
            nameof(CliffTileRandomTransformer) => new CliffTileRandomTransformer { tileWidth = t.Float("tileWidth", 3f, 0f, 100f) },
            nameof(BrokenTilesTransformRule) => new BrokenTilesTransformRule { maxAngle = t.Float("maxAngle", 5f, 0f, 90f) },
            _ => throw t.Error("rule", "one of " + string.Join(", ", TransformNames)),
        };
    }
}
