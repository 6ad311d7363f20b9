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
    Vector3 WaypointOffset);

public static class LevelDataLoader
{
    public static LevelData Load(string path) => Read(JsonFields.Load(path));

    public static LevelData Parse(string file, string json) => Read(JsonFields.Parse(file, json));

    static LevelData Read(JsonFields r)
    {
        var cellSize = r.Vec2("cellSize");
        if (cellSize.X <= 0f || cellSize.Y <= 0f) throw r.Error("cellSize", "two sizes above 0");
        var blocks = r.Object("blocks");
        int min = blocks.Int("min", 1, 20);
        int max = blocks.Int("max", 1, 40);
        if (max < min) throw blocks.Error("max", $"at least blocks.min ({min})");
        var gen = new CityGeneratorSettings
        {
            Width = r.Int("width", 8, 256),
            Height = r.Int("height", 8, 256),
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
        return new LevelData(r.File, r.String("name"), r.Int("scene", 1, 99), r.String("theme"), r.Int("seed"), gen, ranges,
            r.Float("roadWidth", 4f, 0.5f, 20f), r.Vec3("waypointOffset", new Vector3(0f, 1f, 0f)));
    }
}
