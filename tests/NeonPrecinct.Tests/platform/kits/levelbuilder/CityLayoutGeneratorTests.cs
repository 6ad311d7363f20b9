/*
 * Checks properties of generated city layouts rather than exact maps: connected roads, a walled
 * border, varied block sizes and repeatable results. Settings gives the common values, and tests
 * override the chances they depend on. Census and the local Text function turn a layout into
 * counts or a string that can be compared.
 */
using System.Numerics;
using NeonPrecinct.Platform.Kits.LevelBuilder;
using Xunit;

namespace NeonPrecinct.Tests.LevelBuilder;

public class CityLayoutGeneratorTests
{
    static CityGeneratorSettings Settings(int w, int h) => new() { Width = w, Height = h, CellSize = new Vector2(8, 8), MinBlock = 3, MaxBlock = 6 };

    /// <summary>
    /// Counts cells by kind. Road cells are split by the shape ClassifyRoad reads from their
    /// neighbours, such as Road_T; other cells count under their type name. A kind that does not
    /// occur has no key.
    /// </summary>
    static Dictionary<string, int> Census(CityLayoutModel m)
    {
        var d = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int x = 0; x < m.Width; x++)
            for (int z = 0; z < m.Height; z++)
            {
                string k = m.Cells[x, z].Type == CellType.Road ? m.ClassifyRoad(x, z) : m.Cells[x, z].Type.ToString();
                d[k] = d.GetValueOrDefault(k) + 1;
            }
        return d;
    }

    [Theory]
    [InlineData(48, 48, 303)]
    [InlineData(28, 24, 101)]
    [InlineData(36, 32, 202)]
    [InlineData(12, 9, 1)]
    [InlineData(48, 48, 7)]
    public void Every_road_cell_reaches_every_other(int w, int h, int seed)
    {
        var m = CityLayoutGenerator.Generate(Settings(w, h), seed);
        Assert.True(CityLayoutGenerator.RoadsConnected(m));
    }

    [Fact]
    public void Connectivity_check_sees_a_cut()
    {
        // Roads at x = 0, 1 and 3 leave a gap at x = 2, so the last one cannot be reached.
        var m = new CityLayoutModel(5, 1, new Vector2(8, 8));
        m.SetType(0, 0, CellType.Road);
        m.SetType(1, 0, CellType.Road);
        m.SetType(3, 0, CellType.Road);
        Assert.False(CityLayoutGenerator.RoadsConnected(m));
    }

    [Theory]
    [InlineData(48, 48, 303)]
    [InlineData(36, 32, 202)]
    public void City_has_walls_junctions_dead_ends_parks_and_houses(int w, int h, int seed)
    {
        var m = CityLayoutGenerator.Generate(Settings(w, h) with { DeadEndChance = 0.3f, ParkChance = 0.12f }, seed);
        var c = Census(m);
        // Border cells with each corner counted once: 48 × 48 gives 2 × 96 - 4 = 188.
        Assert.Equal(2 * (w + h) - 4, c["CityWall"]);
        foreach (var k in new[] { "Road_X", "Road_T", "Road_Corner", "Road_S", "Road_E", "Park", "House" })
            Assert.True(c.GetValueOrDefault(k) > 0, $"no {k} in the city");
        for (int x = 0; x < w; x++)
        {
            Assert.Equal(CellType.CityWall, m.Cells[x, 0].Type);
            Assert.Equal(CellType.CityWall, m.Cells[x, h - 1].Type);
        }
    }

    [Fact]
    public void Block_sizes_vary()
    {
        var m = CityLayoutGenerator.Generate(Settings(48, 48) with { RemovedSegmentChance = 0f, DeadEndChance = 0f }, 303);
        // Gaps between road columns along the row z = 1 (the ring road) count the block widths.
        var cols = Enumerable.Range(0, 48).Where(x => m.IsRoad(x, 2) && m.IsRoad(x, 3)).ToList();
        // Neighbouring road columns at x = 1 and x = 6 would enclose 6 - 1 - 1 = 4 cells. The set
        // drops repeats, so a second entry proves that widths differ.
        var gaps = cols.Zip(cols.Skip(1), (a, b) => b - a - 1).ToHashSet();
        Assert.True(gaps.Count > 1, "every block has the same width");
        Assert.All(gaps, g => Assert.InRange(g, 3, 6 + 3));
    }

    [Fact]
    public void Same_seed_same_layout_other_seed_other_layout()
    {
        // Writes one character per cell, row by row: with width 30, i = 31 is x = 1, z = 1.
        string Text(CityLayoutModel m) => string.Concat(Enumerable.Range(0, m.Width * m.Height).Select(i => (char)('0' + (int)m.Cells[i % m.Width, i / m.Width].Type)));
        var s = Settings(30, 30);
        Assert.Equal(Text(CityLayoutGenerator.Generate(s, 9)), Text(CityLayoutGenerator.Generate(s, 9)));
        Assert.NotEqual(Text(CityLayoutGenerator.Generate(s, 9)), Text(CityLayoutGenerator.Generate(s, 10)));
    }
}
