using NeonPrecinct.Platform.Kits.LevelBuilder;
using NeonPrecinct.Tests.CityGen;
using Xunit;

namespace NeonPrecinct.Tests.LevelBuilder;

public class RoadClassificationTests
{
    // Cell (1, 1) of a 3 × 3 grid; n, e, s, w say which side neighbours are roads.
    [Theory]
    [InlineData(true, true, true, true, "Road_X", 0f)]
    [InlineData(true, true, false, true, "Road_T", 0f)]
    [InlineData(true, true, true, false, "Road_T", 90f)]
    [InlineData(false, true, true, true, "Road_T", 180f)]
    [InlineData(true, false, true, true, "Road_T", 270f)]
    [InlineData(true, true, false, false, "Road_Corner", 0f)]
    [InlineData(false, true, true, false, "Road_Corner", 90f)]
    [InlineData(false, false, true, true, "Road_Corner", 180f)]
    [InlineData(true, false, false, true, "Road_Corner", 270f)]
    [InlineData(true, false, true, false, "Road_S", 0f)]
    [InlineData(false, true, false, true, "Road_S", 270f)]
    [InlineData(true, false, false, false, "Road_E", 0f)]
    [InlineData(false, true, false, false, "Road_E", 90f)]
    [InlineData(false, false, true, false, "Road_E", 180f)]
    [InlineData(false, false, false, true, "Road_E", 270f)]
    [InlineData(false, false, false, false, "Road", 0f)]
    public void Classifies_by_road_side_neighbours(bool n, bool e, bool s, bool w, string expected, float rotation)
    {
        var roads = new List<(int, int)> { (1, 1) };
        if (n) roads.Add((1, 2));
        if (e) roads.Add((2, 1));
        if (s) roads.Add((1, 0));
        if (w) roads.Add((0, 1));
        var m = CityFixture.WithRoads(3, 3, roads.ToArray());
        Assert.Equal(expected, m.ClassifyRoad(1, 1));
        Assert.Equal(rotation, RoadClassification.RotationOf(m, 1, 1));
    }

    [Fact]
    public void Own_type_is_not_examined_and_outside_cells_are_not_roads()
    {
        // Row 0 is z = 0. The empty cell (2, 0) inside the bend classifies as a corner; the road cell
        // (1, 0) on the border sees only its north road, the house to its west does not count.
        var m = CityFixture.FromRows(
            "H#.",
            "H##",
            "...");
        Assert.Equal("Road_E", m.ClassifyRoad(1, 0));
        Assert.Equal("Road_Corner", m.ClassifyRoad(2, 0));
        Assert.Equal("Road_E", m.ClassifyRoad(2, 1));
        Assert.Equal("Road", m.ClassifyRoad(-5, -5));
    }
}
