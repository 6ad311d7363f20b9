using System.Numerics;
using NeonPrecinct.CityGen;
using NeonPrecinct.Platform.Kits.LevelBuilder;

namespace NeonPrecinct.Content.Definitions;

/// <summary>A city level's numbers: its size, seed, layout knobs, skyline rings and traffic graph settings.</summary>
public sealed record LevelData(
    string File,
    string Name,
    int Scene,
    string Theme,
    int Seed,
    CityGeneratorSettings Generator,
    IReadOnlyList<SkyscraperRange> SkyscraperRanges,
    float RoadWidth,
    Vector3 WaypointOffset,
    string Horizon = HorizonKinds.Skyline);

/// <summary>What a level shows beyond its wall: more city, or the sea.</summary>
public static class HorizonKinds
{
    public const string Skyline = "skyline", Sea = "sea";
    public static readonly string[] All = [Skyline, Sea];
}

public static class LevelDataLoader
{
    /// <summary>The widest and longest city in cells: 96 × 96 builds in about 2.5 s, 256 × 256 took over a minute.</summary>
    public const int MaxCells = 96;
    public const float MinCellSize = 1f, MaxCellSize = 64f;

    public static LevelData Load(string path) => Read(JsonFields.Load(path));

    public static LevelData Parse(string file, string json) => Read(JsonFields.Parse(file, json));

    static LevelData Read(JsonFields r)
    {
        // A cell of 1e30 would stop the builder's loops from advancing; a city is built of street-sized cells.
        var cellSize = r.Vec2("cellSize", MinCellSize, MaxCellSize);
        var blocks = r.Object("blocks");
        int min = blocks.Int("min", 1, 20);
        int max = blocks.Int("max", 1, 40);
        if (max < min) throw blocks.Error("max", $"at least blocks.min ({min})");
        var gen = new CityGeneratorSettings
        {
            Width = r.Int("width", 8, MaxCells),
            Height = r.Int("height", 8, MaxCells),
            CellSize = cellSize,
            MinBlock = min,
            MaxBlock = max,
            RemovedSegmentChance = r.Float("removedSegmentChance", 0.15f, 0f, 1f),
            DeadEndChance = r.Float("deadEndChance", 0.25f, 0f, 1f),
            ParkChance = r.Float("parkChance", 0.12f, 0f, 1f),
        };
        var ranges = new List<SkyscraperRange>();
        foreach (var s in r.ObjectArray("skyscraperRanges"))
        {
            float a = s.Float("startDistance", 0f, 1e6f);
            float b = s.Float("endDistance", 0f, 1e6f);
            if (b < a) throw s.Error("endDistance", $"at least startDistance ({a})");
            ranges.Add(new SkyscraperRange(a, b, s.String("markerName")));
        }
        string horizon = r.OptString("horizon") ?? HorizonKinds.Skyline;
        if (Array.IndexOf(HorizonKinds.All, horizon) < 0) throw r.Error("horizon", "one of " + string.Join(", ", HorizonKinds.All));
        return new LevelData(r.File, r.String("name"), r.Int("scene", 1, 99), r.Id("theme"), r.Int("seed"), gen, ranges,
            r.Float("roadWidth", 4f, 0.5f, 20f), r.Vec3("waypointOffset", new Vector3(0f, 1f, 0f), -100f, 100f), horizon);
    }
}
