using System.Numerics;
using NeonPrecinct.CityGen;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.LevelBuilder;
using Xunit;

namespace NeonPrecinct.Tests.CityGen;

public class SelectorRuleTests
{
    /// <summary>
    /// Shared by the tests and not reseeded, so its state at a given call depends on which tests
    /// ran before. An expectation here must therefore hold whatever number a rule would draw.
    /// </summary>
    static readonly Rng Rng = new(1);

    sealed class OtherLayout : LayoutModel { }

    static bool Ask(SelectorRule rule, LayoutModel m, int x, int z) => rule.CanSelect(CityFixture.At(x, z), Matrix4x4.Identity, m, Rng);

    /// <summary>A straight north-south road along x = column through the whole grid.</summary>
    static CityLayoutModel Avenue(int column, int w = 10, int h = 10)
    {
        var m = new CityLayoutModel(w, h, new Vector2(8, 8));
        for (int z = 0; z < h; z++) m.SetType(column, z, CellType.Road);
        return m;
    }

    /// <summary>
    /// Parity is that of x + z: (4, 7) gives 11, so the left light stands and the right one does
    /// not, while (4, 6) gives 10 and swaps them. The last column holds the refusal of
    /// AlternateSelectionRule, hence the negation in its assert.
    /// </summary>
    [Theory]
    [InlineData(4, 7, false, true, true)]   // odd
    [InlineData(4, 6, true, false, false)]  // even
    [InlineData(0, 0, true, false, false)]
    [InlineData(3, 0, false, true, true)]
    public void Street_lights_and_alternate_follow_parity(int x, int z, bool right, bool left, bool alternateFalse)
    {
        var m = Avenue(x);
        Assert.Equal(left, Ask(new StreetLightLeftRule(), m, x, z));
        Assert.Equal(right, Ask(new StreetLightRightRule(), m, x, z));
        Assert.Equal(!alternateFalse, Ask(new AlternateSelectionRule(), m, x, z));
    }

    [Fact]
    public void Trees_at_the_low_border_only_on_the_right_and_by_parity()
    {
        var m = Avenue(0);
        Assert.False(Ask(new LeftTreeRule(), m, 0, 5));   // x − 1 outside
        // 0 + 5 is odd, which LeftTreeRule2 accepts at (4, 5) in the table below, so this refusal
        // comes from the border and not from parity.
        Assert.False(Ask(new LeftTreeRule2(), m, 0, 5));
        Assert.False(Ask(new RightTreeRule(), m, 0, 5));  // odd
        Assert.True(Ask(new RightTreeRule2(), m, 0, 5));
    }

    /// <summary>
    /// The last two columns are RightTreeRule2 and then RightTreeRule, the reverse of the order in
    /// which the asserts ask them.
    /// </summary>
    [Theory]
    [InlineData(4, 4, true, false, false, true)]  // even
    [InlineData(4, 5, false, true, true, false)]  // odd
    [InlineData(4, 9, false, true, false, false)] // odd, high border: the right side leaves the grid (z + 1 = 10)
    public void Tree_rules_table_on_a_plain_avenue(int x, int z, bool left, bool left2, bool right2, bool right)
    {
        var m = Avenue(x);
        Assert.Equal(left, Ask(new LeftTreeRule(), m, x, z));
        Assert.Equal(left2, Ask(new LeftTreeRule2(), m, x, z));
        Assert.Equal(right, Ask(new RightTreeRule(), m, x, z));
        Assert.Equal(right2, Ask(new RightTreeRule2(), m, x, z));
    }

    [Fact]
    public void Next_to_a_T_junction_no_tree_but_straight_road_allowed()
    {
        // East-west road on z = 5 with a T at (5, 5) (a road going north from it); the marker is (4, 5).
        var m = CityFixture.WithRoads(10, 10, (2, 5), (3, 5), (4, 5), (5, 5), (6, 5), (5, 6), (5, 7));
        Assert.Equal("Road_T", m.ClassifyRoad(5, 5));
        foreach (var rule in new SelectorRule[] { new LeftTreeRule(), new LeftTreeRule2(), new RightTreeRule(), new RightTreeRule2() })
            Assert.False(Ask(rule, m, 4, 5));
        Assert.True(Ask(new StraightRoadRule(), m, 4, 5));
    }

    [Theory]
    [InlineData(0, -1)]
    [InlineData(0, 1)]
    [InlineData(-1, 0)]
    [InlineData(1, 0)]
    public void Straight_road_rule_false_beside_a_crossroads(int dx, int dz)
    {
        int cx = 5 + dx, cz = 5 + dz;
        // The marker cell (5, 5) is also an arm of the crossroads: for (0, -1) the centre is (5,
        // 4) and its north arm is (5, 5). Setting a cell to road twice changes nothing.
        var m = CityFixture.WithRoads(10, 10, (5, 5), (cx, cz), (cx + 1, cz), (cx - 1, cz), (cx, cz + 1), (cx, cz - 1));
        Assert.Equal("Road_X", m.ClassifyRoad(cx, cz));
        Assert.False(Ask(new StraightRoadRule(), m, 5, 5));
        Assert.True(Ask(new NearCrossroadsRule(), m, 5, 5));
    }

    [Fact]
    public void Corner_neighbour_blocks_trees_only()
    {
        // A corner at (5, 6): roads at (5, 5)... the marker (5, 5) has (5, 6) as its north neighbour.
        var m = CityFixture.WithRoads(10, 10, (5, 3), (5, 4), (5, 5), (5, 6), (6, 6), (7, 6));
        Assert.Equal("Road_Corner", m.ClassifyRoad(5, 6));
        Assert.False(Ask(new RightTreeRule2(), m, 5, 5));
        Assert.False(Ask(new LeftTreeRule2(), m, 5, 5));
        Assert.True(Ask(new StraightRoadRule(), m, 5, 5));
    }

    [Fact]
    public void Rules_answer_false_outside_a_city_layout()
    {
        // CanSelect takes any LayoutModel, so a rule has to answer false for a foreign type
        // instead of failing on a cast.
        var other = new OtherLayout();
        Assert.False(Ask(new StraightRoadRule(), other, 2, 2));
        Assert.False(Ask(new LeftTreeRule(), other, 2, 2));
        Assert.False(Ask(new NearCrossroadsRule(), other, 2, 2));
    }

    // An east-west street along z = 4 from a crossroads at x = 1 to a T at x = 9, a stub of side
    // street either side of each. Cells 3 to 7 are straight and clear of both junctions.
    static CityLayoutModel Street()
    {
        var rows = new string[8];
        for (int z = 0; z < 8; z++) rows[z] = z == 4 ? "##########" : z is 3 or 5 ? ".#.......#" : "..........";
        return CityFixture.FromRows(rows);
    }

    [Theory]
    [InlineData(5, 4, 3, 0, true)]   // (5 + 4) mod 3 = 0
    [InlineData(6, 4, 3, 0, false)]
    [InlineData(6, 4, 3, 1, true)]
    [InlineData(7, 4, 5, 1, true)]   // every fifth cell counted along the street
    [InlineData(3, 4, 7, 0, true)]
    [InlineData(2, 4, 6, 0, false)]  // beside the crossroads at x = 1
    [InlineData(8, 4, 4, 0, false)]  // beside the T at x = 9
    [InlineData(1, 4, 1, 0, false)]  // the crossroads itself
    [InlineData(4, 5, 1, 0, false)]  // not a road
    public void Furniture_every_nth_straight_cell_away_from_junctions(int x, int z, int every, int phase, bool expected)
    {
        var rule = new StreetFurnitureRule { every = every, phase = phase };
        Assert.Equal(expected, Ask(rule, Street(), x, z));
    }

    [Fact]
    public void Furniture_along_a_street_keeps_its_spacing_and_answers_false_off_the_city_layout()
    {
        var rule = new StreetFurnitureRule { every = 2, phase = 1 };
        var m = Street();
        var placed = Enumerable.Range(0, 10).Where(x => Ask(rule, m, x, 4)).ToList();
        Assert.Equal([3, 5, 7], placed);
        Assert.False(Ask(rule, new OtherLayout(), 5, 4));
    }
}
