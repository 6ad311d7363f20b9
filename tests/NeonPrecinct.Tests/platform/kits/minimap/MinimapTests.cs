/*
 * Checks how MinimapData lists markers, keeps removal effects, turns world points into map points
 * and holds road data. Create builds a world with one marker at (10, 0, 20) and steps it once, so
 * tests start with that marker already listed. Marker tests then change it through its own methods
 * or through its GameObject and read the result back from the map.
 */
using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.Minimap;
using NeonPrecinct.Platform.Rendering;
using NeonPrecinct.Tests.Core;
using Xunit;

namespace NeonPrecinct.Tests.Minimap;

public class MinimapTests
{
    static (HeadlessGame Game, MinimapData Map, MinimapMarker Marker) Create()
    {
        // Assigned inside the world-building callback below, which has to run before Create
        // returns the marker.
        MinimapMarker marker = null!;
        var game = TestWorld.Create(w =>
        {
            var go = w.CreateObject("pickup");
            go.Transform.Position = new Vector3(10, 0, 20);
            marker = go.AddComponent<MinimapMarker>(m => { m.IconId = "gun"; m.Color = Color.Yellow; m.Size = 16; m.RemovalDuration = 0.5f; });
        });
        game.Step();
        return (game, game.World.System<MinimapData>(), marker);
    }

    [Fact]
    public void An_active_marker_is_listed_with_its_look_and_hide_takes_it_off_the_drawn_set()
    {
        var (_, map, marker) = Create();
        var drawn = new List<MinimapMarker>();
        Assert.Equal(1, map.VisibleMarkers(drawn));
        Assert.Equal(("gun", 16f, new Vector3(10, 0, 20)), (drawn[0].IconId, drawn[0].Size, drawn[0].WorldPosition));
        marker.Hide();
        Assert.Equal(0, map.VisibleMarkers(drawn));
        // Hiding only filters the marker out of VisibleMarkers; it stays registered in Markers, so
        // Show can bring it back.
        Assert.Single(map.Markers);
        marker.Show();
        Assert.Equal(1, map.VisibleMarkers(drawn));
    }

    [Fact]
    public void A_hidden_marker_of_a_respawning_pickup_shows_again_when_the_object_returns()
    {
        var (_, map, marker) = Create();
        marker.Hide();
        marker.GameObject.SetActive(false);
        Assert.Empty(map.Markers);
        // Reactivating both lists the marker again and clears the earlier Hide, with no call to
        // Show.
        marker.GameObject.SetActive(true);
        Assert.True(marker.Visible);
        Assert.Single(map.Markers);
    }

    [Fact]
    public void Destroying_a_marker_leaves_a_shrinking_fading_removal_that_outlives_its_object()
    {
        var (game, map, marker) = Create();
        var obj = marker.GameObject;
        marker.DestroyMarker();
        GameObject.Destroy(obj);
        game.Step();
        Assert.Empty(map.Markers);
        var removal = Assert.Single(map.Removals);
        Assert.Equal(new Vector3(10, 0, 20), removal.Position);
        // A quarter second of a 0.5 s removal is about half way. The size and alpha bounds, 0.35
        // to 0.6, are one minus the progress bounds of 0.65 and 0.4, so both shrink as progress
        // grows.
        game.StepSeconds(0.25f);
        float p = map.Removals[0].Progress(map.Now);
        Assert.InRange(p, 0.4f, 0.65f);
        Assert.InRange(map.Removals[0].SizeAt(map.Now), 16f * 0.35f, 16f * 0.6f);
        Assert.InRange(map.Removals[0].ColorAt(map.Now).A, 0.35f, 0.6f);
        // Brings the total to at least 0.55 s, past the 0.5 s duration, so the removal must have
        // dropped out of the list.
        game.StepSeconds(0.3f);
        Assert.Empty(map.Removals);
    }

    [Fact]
    public void A_hidden_marker_is_removed_without_an_effect_and_a_second_destroy_does_nothing()
    {
        var (_, map, marker) = Create();
        marker.Hide();
        marker.DestroyMarker();
        marker.DestroyMarker();
        Assert.Empty(map.Removals);
        Assert.Empty(map.Markers);
    }

    [Theory]
    [InlineData(0f, 0f, 10f, 0f, 0.5f)]    // facing +Z: a point ahead is up
    [InlineData(90f, 10f, 0f, 0f, 0.5f)]   // facing +X: a point at +X is up
    [InlineData(90f, 0f, -10f, 0.5f, 0f)]  // facing +X: -Z is to the right
    [InlineData(180f, 0f, 10f, 0f, -0.5f)] // facing -Z: +Z is behind
    public void Points_are_placed_relative_to_the_player_with_the_heading_up(float yaw, float wx, float wz, float mx, float my)
    {
        var (game, map, _) = Create();
        var player = game.World.CreateObject("player");
        player.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        map.Player = player.Transform;
        // Map coordinates are fractions of twice this radius around the player: 10 units at radius
        // 20 gives 10 / 40... see the rows, where 10 units land at 0.5.
        map.Radius = 20f;
        Assert.Equal(yaw % 360f, map.PlayerHeading, 2);
        var p = map.ToMap(new Vector3(wx, 0, wz));
        Assert.Equal(mx, p.X, 3);
        Assert.Equal(my, p.Y, 3);
    }

    [Fact]
    public void Roads_are_kept_for_the_hud_and_a_grid_must_match_its_size()
    {
        var (game, map, _) = Create();
        map.SetRoads([new RoadSegment(Vector2.Zero, new Vector2(0, 100), 8f)]);
        map.SetRoadGrid(new RoadGrid(2, 2, 50f, Vector2.Zero, [true, false, false, true]));
        Assert.Single(map.Roads);
        Assert.True(map.Grid!.At(1, 1));
        Assert.False(map.Grid.At(1, 0));
        // A cell outside the 2 by 2 grid answers false instead of throwing.
        Assert.False(map.Grid.At(5, 5));
        // Cell (1, 0) with cells of 50 has its centre at (1.5 × 50, 0.5 × 50) = (75, 25).
        Assert.Equal(new Vector2(75, 25), map.Grid.CellCentre(1, 0));
        // A 3 by 3 grid needs nine flags, and one is given.
        Assert.Throws<ArgumentException>(() => map.SetRoadGrid(new RoadGrid(3, 3, 1f, Vector2.Zero, [true])));
        game.LoadScene(1);
        Assert.Empty(map.Roads);
        Assert.Empty(map.Markers);
    }
}
