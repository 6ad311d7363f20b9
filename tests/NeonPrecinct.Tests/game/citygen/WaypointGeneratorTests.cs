/*
 * Checks the traffic graph that WaypointGenerator builds from a road layout. Setup makes a
 * generator with its templates and a parent object, BuildCityWaypoints fills that parent, and At
 * finds the waypoint of a cell by its world position. Straight cells get a WayNode with a previous
 * and a next link, while junctions and dead ends get a JunctionController with numbered ways. Both
 * kinds of link follow the order of a waypoint's neighbours: south, west, north, east.
 */
using NeonPrecinct.Content;
using NeonPrecinct.Content.Definitions;
using NeonPrecinct.Content.Scenes;
using NeonPrecinct.Content.Templates;
using System.Numerics;
using NeonPrecinct.CityGen;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.LevelBuilder;
using NeonPrecinct.Platform.Kits.Vehicles;
using NeonPrecinct.Tests.Core;
using Xunit;

namespace NeonPrecinct.Tests.CityGen;

public class WaypointGeneratorTests
{
    static (HeadlessGame Game, WaypointGenerator Gen, GameObject Parent) Setup()
    {
        var game = TestWorld.Create();
        var parent = game.World.CreateObject("Waypoints");
        var gen = game.World.CreateObject("Level").AddComponent<WaypointGenerator>(g =>
        {
            g.nodeTemplate = WaypointTemplates.WayNode;
            g.wayControlTemplate = WaypointTemplates.WayControl;
            g.waypointParent = parent;
        });
        return (game, gen, parent);
    }

    /// <summary>
    /// Adds the centre and its four arms. An arm with no further road beyond it becomes a dead end,
    /// which also gets a junction controller.
    /// </summary>
    static void Cross(List<(int, int)> roads, int x, int z)
    {
        roads.Add((x, z)); roads.Add((x + 1, z)); roads.Add((x - 1, z)); roads.Add((x, z + 1)); roads.Add((x, z - 1));
    }

    /// <summary>Crossroads at (2, 5) and (6, 5) joined by a straight east-west road.</summary>
    static CityLayoutModel TwoCrossroads()
    {
        // Row z = 5 is road from x = 1 to 7. Cells 3, 4 and 5 are straight, 2 and 6 are
        // crossroads, and the six outer arms are dead ends.
        var roads = new List<(int, int)>();
        Cross(roads, 2, 5);
        Cross(roads, 6, 5);
        roads.Add((4, 5));
        return CityFixture.WithRoads(10, 10, roads.Distinct().ToArray());
    }

    /// <summary>
    /// Cells are 8 wide and waypoints stand at height 1. Single throws when a cell has no waypoint
    /// or more than one, so each lookup also checks that.
    /// </summary>
    static Waypoint At(GameObject parent, int x, int z) =>
        parent.GetComponentsInChildren<Waypoint>().Single(w => w.Transform.Position == new Vector3(x * 8, 1, z * 8));

    [Fact]
    public void Straight_road_between_crossroads_links_previous_and_next()
    {
        var (_, gen, parent) = Setup();
        var m = TwoCrossroads();
        gen.BuildCityWaypoints(m);

        foreach (int x in new[] { 3, 4, 5 }) Assert.NotNull(At(parent, x, 5).GetComponent<WayNode>());
        var node = At(parent, 4, 5).GetComponent<WayNode>()!;
        // West comes before east in the neighbour order, so the west cell becomes the previous
        // node.
        Assert.Same(At(parent, 3, 5).Transform, node.PreviousNode);
        Assert.Same(At(parent, 5, 5).Transform, node.NextNode);
        Assert.Equal("TwoWay", node.Mode);

        var cross = At(parent, 2, 5).GetComponent<JunctionController>()!;
        Assert.Equal(4, cross.NumberOfWays);
        // South, west, north, east.
        Assert.Same(At(parent, 2, 4).Transform, cross.Way1);
        Assert.Same(At(parent, 1, 5).Transform, cross.Way2);
        Assert.Same(At(parent, 2, 6).Transform, cross.Way3);
        Assert.Same(At(parent, 3, 5).Transform, cross.Way4);
    }

    [Fact]
    public void Way_nodes_are_named_from_1_again_after_each_junction_in_pass_order()
    {
        var (_, gen, parent) = Setup();
        // Column x = 1 from z = 0 to 6 with a one-cell branch east at z = 3 (a T junction).
        var m = CityFixture.WithRoads(4, 7, (1, 0), (1, 1), (1, 2), (1, 3), (2, 3), (1, 4), (1, 5), (1, 6));
        gen.BuildCityWaypoints(m);
        // (1, 0) is a dead end (junction controller), then straight 1, 2; (1, 3) is a T; then 1, 2; (1, 6) dead end.
        Assert.Equal("1", At(parent, 1, 1).Name);
        Assert.Equal("2", At(parent, 1, 2).Name);
        Assert.Equal("1", At(parent, 1, 4).Name);
        Assert.Equal("2", At(parent, 1, 5).Name);
        // The pass ends on junction controllers ((1, 6), then the dead end (2, 3)), which reset the count.
        Assert.Equal(1, gen.nameInc);
    }

    [Fact]
    public void First_straight_cells_are_numbered_1_2_3()
    {
        var (_, gen, parent) = Setup();
        var m = CityFixture.WithRoads(3, 5, (1, 0), (1, 1), (1, 2), (1, 3), (1, 4));
        // Sets a known start, so the expected names do not depend on the field's initial value.
        gen.nameInc = 1;
        gen.BuildCityWaypoints(m);
        Assert.Equal(["1", "2", "3"], new[] { At(parent, 1, 1).Name, At(parent, 1, 2).Name, At(parent, 1, 3).Name });
        var ids = parent.GetComponentsInChildren<Waypoint>().Select(w => w.id).ToArray();
        // Ids count each waypoint, the two dead ends included, whereas names count only the way
        // nodes between junctions.
        Assert.Equal([1, 2, 3, 4, 5], ids);
    }

    [Fact]
    public void Waypoint_of_cell_3_5_stands_at_24_1_40()
    {
        var (_, gen, parent) = Setup();
        gen.BuildCityWaypoints(TwoCrossroads());
        var wp = At(parent, 3, 5);
        // Written as plain numbers, 3 * 8 and 5 * 8, so the expected place can be read without the
        // formula in At.
        Assert.Equal(new Vector3(24, 1, 40), wp.Transform.Position);
        // At searches the whole subtree; this also requires the waypoint to be a direct child of
        // the parent.
        Assert.Same(parent.Transform, wp.Transform.Parent);
    }

    [Fact]
    public void Dead_end_gets_a_junction_with_one_way()
    {
        var (_, gen, parent) = Setup();
        var m = CityFixture.WithRoads(5, 5, (2, 1), (2, 2), (2, 3));
        gen.BuildCityWaypoints(m);
        var end = At(parent, 2, 1).GetComponent<JunctionController>()!;
        Assert.Equal(1, end.NumberOfWays);
        // Ways are filled without gaps: the only neighbour lies to the north, yet it takes Way1,
        // which at a crossroads is the south arm.
        Assert.Same(At(parent, 2, 2).Transform, end.Way1);
        Assert.Null(end.Way2);
    }

    [Fact]
    public void Every_way_node_carries_the_road_width()
    {
        var (_, gen, parent) = Setup();
        // The width has to be set before the build, which copies it into the nodes.
        gen.roadWidth = 3.5f;
        gen.BuildCityWaypoints(TwoCrossroads());
        var nodes = parent.GetComponentsInChildren<WayNode>();
        // The nodes are the straight cells (3, 5), (4, 5) and (5, 5); the other road cells carry
        // junction controllers.
        Assert.Equal(3, nodes.Length);
        Assert.All(nodes, n => Assert.Equal(3.5f, n.WidthDistance));
    }

    [Fact]
    public void A_scene_way_node_with_one_neighbour_is_linked_without_failing()
    {
        var (game, gen, _) = Setup();
        // This node is not under the waypoint parent and was not made by the generator, yet the
        // build links it from its own neighbour list. With one neighbour, only the previous link
        // is filled.
        var stray = game.World.CreateObject("Stray");
        stray.AddComponent<WayNode>();
        var wp = stray.AddComponent<Waypoint>();
        var other = game.World.CreateObject("Other").AddComponent<Waypoint>();
        wp.adjacentWaypoints = [other];
        gen.BuildCityWaypoints(TwoCrossroads());
        Assert.Same(other.Transform, stray.GetComponent<WayNode>()!.PreviousNode);
        Assert.Null(stray.GetComponent<WayNode>()!.NextNode);
    }

    [Fact]
    public void Adjacency_order_is_south_west_north_east()
    {
        var (_, gen, parent) = Setup();
        gen.BuildCityWaypoints(TwoCrossroads());
        var t = At(parent, 6, 5).adjacentWaypoints.Select(w => w.Transform.Position).ToArray();
        // Cell (6, 5) stands at (48, 1, 40), so south is z - 8 and west is x - 8. The numbering of
        // ways and the choice of previous and next rest on this order.
        Assert.Equal([new Vector3(48, 1, 32), new Vector3(40, 1, 40), new Vector3(48, 1, 48), new Vector3(56, 1, 40)], t);
    }
}
