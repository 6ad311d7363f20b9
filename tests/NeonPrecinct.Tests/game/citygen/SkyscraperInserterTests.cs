/*
 * Checks how CitySkyscraperInserter renames house markers by their distance from the city's
 * centre. Each test puts the component on a level object, sets its ranges, calls OnMarkersEmitted
 * directly with a hand-made marker list and reads the names back from that list. The centre is
 * half the grid's size in world units plus the level's position, so the markers are placed
 * relative to that point.
 */
using System.Numerics;
using NeonPrecinct.CityGen;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.LevelBuilder;
using NeonPrecinct.Tests.Core;
using Xunit;

namespace NeonPrecinct.Tests.CityGen;

public class SkyscraperInserterTests
{
    /// <summary>
    /// The offset runs along x only, so d is the exact distance from centre. The grid position
    /// stays (0, 0, 0) for each marker, so the expected names can only follow from the world
    /// position.
    /// </summary>
    static Marker MarkerAtDistance(Vector3 centre, float d, string name = "House") =>
        new(name, centre + new Vector3(d, 0f, 0f), Quaternion.Identity, new GridPosition(0, 0, 0));

    /// <summary>
    /// The ranges are 0 to 50 for A and 40 to 100 for B. They overlap from 40 to 50, where list
    /// order decides; 101 lies in neither, so the name stays.
    /// </summary>
    [Theory]
    [InlineData(45f, "A")]   // inside both: the first wins
    [InlineData(50f, "A")]   // bounds are inclusive
    [InlineData(0f, "A")]
    [InlineData(100f, "B")]
    [InlineData(101f, "House")]
    public void First_matching_range_renames_the_house(float distance, string expected)
    {
        var game = TestWorld.Create();
        var level = game.World.CreateObject("Level");
        var inserter = level.AddComponent<CitySkyscraperInserter>();
        inserter.skyscraperRanges = [new SkyscraperRange(0, 50, "A"), new SkyscraperRange(40, 100, "B")];
        var model = new CityLayoutModel(20, 10, new Vector2(8, 8));
        var centre = new Vector3(80, 0, 40);
        var markers = new List<Marker> { MarkerAtDistance(centre, distance) };
        inserter.OnMarkersEmitted(level, model, markers);
        Assert.Equal(expected, markers[0].Name);
    }

    [Fact]
    public void Centre_of_20_by_10_cells_of_8_is_80_0_40_plus_the_level_position()
    {
        var game = TestWorld.Create();
        var level = game.World.CreateObject("Level");
        var inserter = level.AddComponent<CitySkyscraperInserter>();
        // A range this narrow matches only a marker practically on the centre, which turns the
        // rename into a probe for the centre's position.
        inserter.skyscraperRanges = [new SkyscraperRange(0, 0.001f, "Centre")];
        var model = new CityLayoutModel(20, 10, new Vector2(8, 8));
        var atOrigin = new List<Marker> { MarkerAtDistance(new Vector3(80, 0, 40), 0f) };
        inserter.OnMarkersEmitted(level, model, atOrigin);
        Assert.Equal("Centre", atOrigin[0].Name);

        // The centre moves to (180, 0, 40), so the marker at the old centre is now 100 away and
        // out of range.
        level.Transform.Position = new Vector3(100, 0, 0);
        var moved = new List<Marker> { MarkerAtDistance(new Vector3(80, 0, 40), 0f), MarkerAtDistance(new Vector3(180, 0, 40), 0f) };
        inserter.OnMarkersEmitted(level, model, moved);
        Assert.Equal("House", moved[0].Name);
        Assert.Equal("Centre", moved[1].Name);
    }

    /// <summary>
    /// The marker is 3 from the centre and the range reaches 1000, so only the name can prevent the
    /// rename. The lower-case "house" shows that the match is case-sensitive.
    /// </summary>
    [Theory]
    [InlineData("Park")]
    [InlineData("Road_S")]
    [InlineData("Road_X")]
    [InlineData("house")]
    public void Other_markers_keep_their_names(string name)
    {
        var game = TestWorld.Create();
        var level = game.World.CreateObject("Level");
        var inserter = level.AddComponent<CitySkyscraperInserter>();
        inserter.skyscraperRanges = [new SkyscraperRange(0, 1000, "Tower")];
        var markers = new List<Marker> { MarkerAtDistance(new Vector3(80, 0, 40), 3f, name) };
        inserter.OnMarkersEmitted(level, new CityLayoutModel(20, 10, new Vector2(8, 8)), markers);
        Assert.Equal(name, markers[0].Name);
    }
}
