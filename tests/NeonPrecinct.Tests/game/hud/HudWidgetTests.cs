/*
 * Checks the geometry behind the minimap and the hit feedback, then their use in a running level.
 * The static helpers MergeRuns, ClipToRoundedSquare and RingDirection are called with plain
 * numbers and need no game. The remaining tests build a level with HudFixture, change the world,
 * step so the widgets update, and read back what they show.
 */
using System.Numerics;
using NeonPrecinct.Hud;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Platform.Kits.Minimap;
using Xunit;

namespace NeonPrecinct.Tests.Hud;

public class MinimapViewTests
{
    [Fact]
    public void Road_cells_merge_into_runs_that_cover_each_cell_once()
    {
        // A plus: one full row and one full column crossing in the middle of a 5 × 5 grid.
        var flags = new bool[25];
        // Cells are indexed as row * 5 + column. The centre is set by both assignments, so the
        // plus has 5 + 5 - 1 = 9 cells.
        for (int i = 0; i < 5; i++) { flags[2 * 5 + i] = true; flags[i * 5 + 2] = true; }
        var grid = new RoadGrid(5, 5, 10f, Vector2.Zero, flags);
        var runs = new List<RoadRect>();
        MinimapView.MergeRuns(grid, runs);
        Assert.Equal(3, runs.Count); // the row, and the column above and below it
        float area = 0;
        foreach (var r in runs) area += (r.MaxX - r.MinX) * (r.MaxZ - r.MinZ);
        // Each cell is 10 × 10, so nine cells cover 900. A cell covered twice would raise the sum
        // and a gap would lower it.
        Assert.Equal(9 * 100f, area);
        // Row 2 must stay whole: x from 0 to 50, z from 20 to 30.
        Assert.Contains(new RoadRect(0, 20, 50, 30), runs);
    }

    /// <summary>
    /// The square is 200 wide with a corner radius of 18. The corners are passed by ref and changed
    /// in place. A rect touching the edge itself loses the full radius of 18.
    /// </summary>
    [Theory]
    [InlineData(-50f, 90f, 250f, 110f, 0f, 90f, 200f, 110f)]    // clipped to the square, untouched by the corners
    [InlineData(-10f, 0f, 100f, 6f, 18f, 0f, 100f, 6f)]         // a wide run along the top edge gives up width in the corner
    [InlineData(0f, -10f, 6f, 100f, 0f, 18f, 6f, 100f)]         // a tall one gives up height
    public void Rects_are_clipped_to_the_rounded_square(float x0, float y0, float x1, float y1, float ex0, float ey0, float ex1, float ey1)
    {
        Assert.True(MinimapView.ClipToRoundedSquare(ref x0, ref y0, ref x1, ref y1, 200f, 18f));
        Assert.Equal(ex0, x0, 1);
        Assert.Equal(ey0, y0, 1);
        Assert.Equal(ex1, x1, 1);
        Assert.Equal(ey1, y1, 1);
    }

    [Fact]
    public void A_run_a_little_below_the_top_edge_loses_less_of_the_corner()
    {
        float x0 = -10, y0 = 9, x1 = 100, y1 = 15;
        Assert.True(MinimapView.ClipToRoundedSquare(ref x0, ref y0, ref x1, ref y1, 200f, 18f));
        // The edge nearest the corner decides: y = 9 lies 9 above the arc's centre, so the inset
        // is 18 - sqrt(324 - 81), about 2.41.
        Assert.Equal(18f - MathF.Sqrt(18f * 18f - 9f * 9f), x0, 2);
    }

    [Fact]
    public void A_rect_outside_the_map_is_dropped()
    {
        // The rect starts at x = 210, past the right edge at 200, so nothing is left to draw and
        // the method returns false.
        float x0 = 210, y0 = 0, x1 = 260, y1 = 10;
        Assert.False(MinimapView.ClipToRoundedSquare(ref x0, ref y0, ref x1, ref y1, 200f, 18f));
    }

    [Fact]
    public void The_hud_map_draws_nearby_roads_and_markers_but_not_the_cop_as_a_marker()
    {
        var f = HudFixture.Create();
        var data = f.World.System<MinimapData>();
        var flags = new bool[100];
        // Row 5 is filled from end to end, so its ten cells merge into the single road expected
        // below.
        for (int i = 0; i < 10; i++) flags[5 * 10 + i] = true;
        data.SetRoadGrid(new RoadGrid(10, 10, 20f, new Vector2(-100, -100), flags));
        // The cop gets a marker too, so a count of 1 shows that his is left out and the enemy's is
        // drawn.
        f.World.FindWithTag("Player")!.AddComponent<MinimapMarker>();
        var enemy = f.World.CreateObject("Marked");
        enemy.Transform.Position = new Vector3(30, 0, 40);
        enemy.AddComponent<MinimapMarker>(m => m.IconId = "dot");
        f.Game.Step(2);
        var view = f.Game.Get("Minimap").GetComponent<MinimapView>()!;
        Assert.Single(view.Roads);
        Assert.Equal(1, view.ShownRoads);
        Assert.Equal(1, view.ShownMarkers);
    }
}

public class CombatFeedbackTests
{
    /// <summary>
    /// The arguments are the cop's position, his facing and the source of the hit. Screen y grows
    /// downwards, so ahead is -1.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 0f, -1f)]     // ahead shows at the top of the ring
    [InlineData(10f, 0f, 1f, 0f)]      // to the right
    [InlineData(0f, -10f, 0f, 1f)]     // behind at the bottom
    public void Hits_show_on_the_ring_relative_to_the_cops_facing(float sx, float sz, float rx, float ry)
    {
        var d = DamageIndicator.RingDirection(Vector3.Zero, Vector3.UnitZ, new Vector3(sx, 0, sz));
        Assert.Equal(rx, d.X, 3);
        Assert.Equal(ry, d.Y, 3);
        // Turned to face +X, a hit from +X is ahead.
        var turned = DamageIndicator.RingDirection(Vector3.Zero, Vector3.UnitX, new Vector3(10, 0, 0));
        Assert.Equal(-1f, turned.Y, 3);
    }

    [Fact]
    public void Damage_lights_a_mark_and_a_hit_flashes_the_crosshair_then_both_fade()
    {
        var f = HudFixture.Create();
        var cop = f.World.FindWithTag("Player")!;
        // The hit comes from x = -5, which puts the mark on the left half of the ring.
        cop.GetComponent<CharacterHealth>()!.Damage(10f, new Vector3(-5, 0, 0), Vector3.Zero, null, null);
        HitMarker.Show();
        f.Game.Step();
        var mark = f.Game.Get("DamageMarkA").GetComponent<NeonPrecinct.Platform.UI.Image>()!;
        Assert.True(mark.Alpha > 0.5f);
        Assert.True(mark.RectTransform!.AnchoredPosition.X < 0f); // from the left
        Assert.True(HitMarker.Instance!.Remaining > 0f);
        var health = cop.GetComponent<CharacterHealth>()!;
        // The fixture gives 100 health and 50 shield, so any damage taken brings the sum below
        // 150.
        Assert.True(health.Health + health.Shield < 150f);
        // Both readouts round up, so a fraction of a point left still shows as 1, not 0.
        Assert.Equal(((int)MathF.Ceiling(health.Health)).ToString(), f.Game.Get("HealthText").GetComponent<NeonPrecinct.Platform.UI.Text>()!.Value);
        Assert.Equal(((int)MathF.Ceiling(health.Shield)).ToString(), f.Game.Get("ShieldText").GetComponent<NeonPrecinct.Platform.UI.Text>()!.Value);
        f.Game.StepSeconds(1.5f);
        Assert.Equal(0f, mark.Alpha);
        Assert.Equal(0f, HitMarker.Instance.Remaining);
    }
}
