/*
 * Pins down how anchors, pivots, offsets and canvas scale turn into pixel rectangles, and in which
 * order graphics are drawn. Layout is in canvas units with y pointing down, and the scale is 1 at
 * 1280 × 720. Rectangles are read in two ways: GetScreenRect on a single element, and the Items
 * list that UiSystem.Rebuild fills; one test holds the two to the same answer.
 */
using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.UI;
using NeonPrecinct.Tests.Core;
using Xunit;

namespace NeonPrecinct.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// Elements are added to the returned canvas after the world is built and queried without
    /// stepping a frame, so GetScreenRect has to work out its result on demand.
    /// </summary>
    static (HeadlessGame game, UiCanvas canvas) Setup(int w, int h, float match = 0.5f)
    {
        UiCanvas canvas = null!;
        var game = TestWorld.Create(world =>
        {
            world.System<UiSystem>().SetScreen(w, h);
            canvas = UiBuilder.Canvas(world, "Canvas");
            canvas.MatchWidthOrHeight = match;
        });
        return (game, canvas);
    }

    static void Near(UiRect expected, UiRect actual)
    {
        // Compares to two decimals, since the expected values of the square-window cases are
        // themselves rounded to three.
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
        Assert.Equal(expected.Width, actual.Width, 2);
        Assert.Equal(expected.Height, actual.Height, 2);
    }

    // A 200 × 100 box pinned 20 units in from the top-right corner, at three window shapes.
    [Theory]
    [InlineData(1280, 720, 0.5f, 1060f, 20f, 200f, 100f)]
    [InlineData(1920, 1080, 0.5f, 1590f, 30f, 300f, 150f)]
    // Square window: the log blend of 1000/1280 and 1000/720 is 1000/960, so the canvas is 960 units wide.
    [InlineData(1000, 1000, 0.5f, 770.833f, 20.833f, 208.333f, 104.167f)]
    // Matched by height, the same window is 1000/720 pixels per unit and 720 units wide.
    [InlineData(1000, 1000, 1f, 694.444f, 27.778f, 277.778f, 138.889f)]
    public void Corner_pinned_box_scales_with_the_window(int w, int h, float match, float x, float y, float bw, float bh)
    {
        var (_, canvas) = Setup(w, h, match);
        // The anchor serves as the pivot too, so the offset places the box's top-right corner. At
        // 1280 wide the right edge is 1280 - 20 = 1260 and x is 1260 - 200 = 1060; at 1920 the
        // scale is 1.5, giving 1920 - 30 - 300 = 1590.
        var box = UiBuilder.Element(canvas.Transform, "Box", new Vector2(1, 0), new Vector2(-20, 20), new Vector2(200, 100));
        Near(new UiRect(x, y, bw, bh), box.GetComponent<RectTransform>()!.GetScreenRect());
    }

    [Fact]
    public void Pivot_and_anchored_position_place_a_centred_child_inside_a_stretched_parent()
    {
        var (_, canvas) = Setup(1920, 1080);
        var panel = UiBuilder.Stretched(canvas.Transform, "Panel", 40f); // 1200 × 640 units at (40, 40)
        var child = UiBuilder.Element(panel.Transform, "Child", new Vector2(0.5f, 1f), new Vector2(0, -10), new Vector2(100, 50));
        child.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 1f); // bottom-centre pivot
        // Units: x = 40 + 600 - 50 = 590, bottom at 680 - 10 = 670, top 620. Pixels × 1.5.
        Near(new UiRect(885, 930, 150, 75), child.GetComponent<RectTransform>()!.GetScreenRect());
    }

    [Fact]
    public void Stretched_anchors_with_size_delta_follow_the_parent_span()
    {
        var (_, canvas) = Setup(1280, 720);
        var bar = canvas.GameObject.World.CreateObject("Bar", canvas.Transform);
        var rt = bar.AddComponent<RectTransform>();
        rt.AnchorMin = new Vector2(0.25f, 0f);
        rt.AnchorMax = new Vector2(0.75f, 0f);
        rt.Pivot = new Vector2(0.5f, 0f);
        rt.SizeDelta = new Vector2(-40, 30);
        rt.AnchoredPosition = new Vector2(10, 5);
        // The anchors span 320 to 960, which is 640 wide, and the size delta of -40 leaves 600.
        // The pivot sits at the middle of the span plus 10, so at 650, and x is 650 - 300 = 350.
        // Vertically the anchors coincide, so the height is the delta alone: 30.
        Near(new UiRect(350, 5, 600, 30), rt.GetScreenRect());
    }

    [Fact]
    public void Frame_pass_reports_the_same_rect_as_the_element_query()
    {
        var (game, canvas) = Setup(1600, 900);
        var img = UiBuilder.Panel(canvas.Transform, "P", new Vector2(0, 1), new Vector2(30, -30), new Vector2(120, 60), NeonPrecinct.Platform.Rendering.Color.White);
        var ui = game.World.System<UiSystem>();
        // Fills Items directly, without a frame. The canvas adds no item of its own, so the panel
        // is the single entry; the scale is 1600 / 1280 = 1.25.
        ui.Rebuild();
        var item = Assert.Single(ui.Items);
        Assert.Same(img, item.Graphic);
        Near(img.GetComponent<RectTransform>()!.GetScreenRect(), item.Rect);
        Assert.Equal(1.25f, item.Scale, 4);
    }

    [Fact]
    public void Canvases_draw_by_sort_order_then_creation_and_children_after_parents()
    {
        var game = TestWorld.Create(world =>
        {
            // Top is created first but has the highest sort order, so creation order alone would
            // give the wrong list. Bottom and Bottom2 tie at 0 and fall back to creation order,
            // and B.child comes before B2 because a canvas is finished before the next one starts.
            var top = UiBuilder.Canvas(world, "Top", 5);
            var bottom = UiBuilder.Canvas(world, "Bottom", 0);
            var same = UiBuilder.Canvas(world, "Bottom2", 0);
            UiBuilder.Panel(top.Transform, "T", Vector2.Zero, Vector2.Zero, new Vector2(10, 10), NeonPrecinct.Platform.Rendering.Color.White);
            var parent = UiBuilder.Panel(bottom.Transform, "B", Vector2.Zero, Vector2.Zero, new Vector2(10, 10), NeonPrecinct.Platform.Rendering.Color.White);
            UiBuilder.Panel(parent.Transform, "B.child", Vector2.Zero, Vector2.Zero, new Vector2(10, 10), NeonPrecinct.Platform.Rendering.Color.White);
            UiBuilder.Panel(same.Transform, "B2", Vector2.Zero, Vector2.Zero, new Vector2(10, 10), NeonPrecinct.Platform.Rendering.Color.White);
        });
        var ui = game.World.System<UiSystem>();
        ui.Rebuild();
        Assert.Equal(["B", "B.child", "B2", "T"], ui.Items.Select(i => i.Graphic.GameObject.Name).ToArray());
    }
}
