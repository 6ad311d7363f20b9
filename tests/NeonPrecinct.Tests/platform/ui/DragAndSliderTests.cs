/*
 * Drives sliders and drag handlers with simulated pointer movements and checks the values, events
 * and clicks that result. Game builds a canvas from a callback for the slider tests, while
 * DragFixture builds a pad that records its drag events in a Log. UiTestDriver then moves the
 * pointer in a given number of steps, and the tests read the slider or the Log. Both helpers step
 * the game once before returning, so the UI has been through a frame before any pointer input.
 */
using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Input;
using NeonPrecinct.Platform.Rendering;
using NeonPrecinct.Platform.UI;
using NeonPrecinct.Tests.Core;
using Xunit;

namespace NeonPrecinct.Tests.UI;

public class DragAndSliderTests
{
    static HeadlessGame Game(Action<World, Transform> build, int w = 1280, int h = 720)
    {
        var game = TestWorld.Create(world =>
        {
            // The screen size is set before the canvas is built, so the layout and the rects taken
            // from it use the requested size.
            world.System<UiSystem>().SetScreen(w, h);
            UiBuilder.EventSystem(world);
            var canvas = UiBuilder.Canvas(world, "Canvas");
            build(world, canvas.Transform);
        });
        game.Step();
        return game;
    }

    [Theory]
    [InlineData(0.78f, true, 8f)]   // 7.8 rounds to 8
    [InlineData(0.75f, true, 8f)]   // 7.5: halves to even
    [InlineData(0.65f, true, 6f)]   // 6.5: halves to even
    [InlineData(0.78f, false, 7.8f)]
    [InlineData(1.5f, true, 10f)]   // past the end clamps
    [InlineData(-0.5f, false, 0f)]
    public void Dragging_a_slider_sets_its_value_from_the_pointer(float fraction, bool whole, float expected)
    {
        Slider slider = null!;
        var changes = new List<float>();
        var game = Game((world, canvas) =>
        {
            // The slider covers 0 to 10 and starts at 2, the value under the press point at 20 %
            // of its width.
            slider = UiBuilder.Slider(canvas, "CarSlider", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(500, 30), 0, 10, 2, whole);
            slider.OnValueChanged.AddListener(changes.Add);
        }, 1920, 1080);
        var r = UiTestDriver.ScreenRect(slider.GameObject);
        UiTestDriver.Drag(game, new Vector2(r.X + r.Width * 0.2f, r.Center.Y), new Vector2(r.X + r.Width * fraction, r.Center.Y), 5);
        Assert.Equal(expected, slider.Value, 3);
        Assert.NotEmpty(changes);
        // The last value reported to listeners must agree with the one the slider ends on.
        Assert.Equal(expected, changes[^1], 3);
        // Rounding applies to each value sent during the drag, not just to the final one.
        if (whole) Assert.All(changes, v => Assert.Equal(MathF.Round(v), v));
        var fill = slider.FillRect!;
        // The fill is sized through its right anchor: a value of 8 out of 10 puts it at 0.8.
        Assert.Equal(slider.NormalizedValue, fill.AnchorMax.X, 4);
    }

    [Fact]
    public void Slider_drag_helper_and_vertical_direction()
    {
        Slider slider = null!;
        var game = Game((world, canvas) =>
        {
            slider = UiBuilder.Slider(canvas, "Vertical", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(30, 400), 0, 100, 0, true);
            slider.Direction = SliderDirection.BottomToTop;
        });
        UiTestDriver.DragSlider(game, slider, 0.25f);
        Assert.Equal(25f, slider.Value);
        // Bottom-to-top: the top of the rect is the maximum.
        var r = UiTestDriver.ScreenRect(slider.GameObject);
        // Screen Y grows downwards, so r.Y is the top edge. ValueAt only converts a point to a
        // value, with no drag needed.
        Assert.Equal(100f, slider.ValueAt(new Vector2(r.Center.X, r.Y)));
    }

    [Fact]
    public void Non_interactable_slider_ignores_drags()
    {
        Slider slider = null!;
        var game = Game((world, canvas) => slider = UiBuilder.Slider(canvas, "S", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 30), 0, 1, 0.5f));
        slider.Interactable = false;
        // The drag goes to the far end, which would set 1 if the slider reacted at all.
        UiTestDriver.DragSlider(game, slider, 1f);
        Assert.Equal(0.5f, slider.Value);
    }

    sealed class Log
    {
        public int Begin, Drag, End, Clicks;
        /// <summary>
        /// Holds the movement of the latest drag event only, not a total.
        /// </summary>
        public Vector2 LastDelta;
    }

    static (HeadlessGame, Log, EventSystem) DragFixture(bool buttonInside)
    {
        var log = new Log();
        EventSystem events = null!;
        var game = TestWorld.Create(world =>
        {
            events = UiBuilder.EventSystem(world);
            var canvas = UiBuilder.Canvas(world, "Canvas");
            // The tests press at (640, 360), which has to lie on the pad and, when there is one,
            // on the button.
            var pad = UiBuilder.Panel(canvas.Transform, "Pad", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 400), Color.Gray);
            var d = pad.GameObject.AddComponent<DragEvents>();
            d.BeginDrag.AddListener(_ => log.Begin++);
            d.Drag.AddListener(e => { log.Drag++; log.LastDelta = e.Delta; });
            d.EndDrag.AddListener(_ => log.End++);
            // The button sits inside the pad, so one press can turn into the button's click or the
            // pad's drag.
            if (buttonInside)
                UiBuilder.Button(pad.Transform, "Item", "", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100), () => log.Clicks++);
        });
        game.Step();
        return (game, log, events);
    }

    [Theory]
    [InlineData(10, 9f, false)]
    [InlineData(10, 10f, true)]
    [InlineData(8, 12f, true)]
    [InlineData(20, 12f, false)]
    public void Drag_begins_only_once_the_pointer_moved_past_the_threshold(int threshold, float distance, bool drags)
    {
        var (game, log, events) = DragFixture(false);
        // The threshold is inclusive: with 10, a move of 9 pixels starts nothing and a move of
        // exactly 10 starts a drag.
        events.DragThreshold = threshold;
        var c = new Vector2(640, 360);
        UiTestDriver.Drag(game, c, c + new Vector2(distance, 0), 1);
        Assert.Equal(drags ? 1 : 0, log.Begin);
        Assert.Equal(drags ? 1 : 0, log.End);
        // The drag is made in a single move, so the movement that crosses the threshold must raise
        // both the begin and the first drag event.
        Assert.Equal(drags ? 1 : 0, log.Drag);
    }

    [Fact]
    public void Drag_reports_each_movement_and_ends_once()
    {
        var (game, log, _) = DragFixture(false);
        var c = new Vector2(640, 360);
        UiTestDriver.Drag(game, c, c + new Vector2(80, -40), 4);
        Assert.Equal(1, log.Begin);
        Assert.Equal(4, log.Drag);
        // Delta is the distance since the previous movement: (80, -40) in 4 steps makes (20, -10)
        // each.
        Assert.Equal(new Vector2(20, -10), log.LastDelta);
        Assert.Equal(1, log.End);
    }

    [Theory]
    [InlineData(5f, 1)]   // a wobble under the threshold is still a tap on the item
    [InlineData(60f, 0)]  // a real drag of the pad cancels the item's click
    public void Dragging_a_container_cancels_the_click_of_the_item_it_started_on(float distance, int clicks)
    {
        var (game, log, _) = DragFixture(true);
        var c = new Vector2(640, 360);
        UiTestDriver.Drag(game, c, c + new Vector2(0, distance), 3);
        Assert.Equal(clicks, log.Clicks);
        // Click and drag exclude each other: 5 pixels give one click and no drag, 60 pixels one
        // drag and no click.
        Assert.Equal(clicks == 1 ? 0 : 1, log.Begin);
    }
}
