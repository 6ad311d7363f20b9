/*
 * Drives the UI in a headless game with made-up pointer input and checks which element is hit,
 * clicked, hovered or toggled. Tests build a world with UiBuilder, set input directly or through
 * UiTestDriver, step the game and then read listener counts and button states. Input set by hand
 * takes effect only at the next Step, so the order of setting and stepping is what many of the
 * tests are about. EventSystem.Click is the second way in, which clicks an object from code
 * without the mouse.
 */
using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Input;
using NeonPrecinct.Platform.Rendering;
using NeonPrecinct.Platform.UI;
using NeonPrecinct.Tests.Core;
using Xunit;

namespace NeonPrecinct.Tests.UI;

public class EventSystemTests
{
    static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>
    /// Filled by Make and shared with the test's callback; the null! fields hold nothing until
    /// then.
    /// </summary>
    sealed class Fixture
    {
        public HeadlessGame Game = null!;
        public UiCanvas Canvas = null!;
        public EventSystem Events = null!;
        public int Clicks;
        public Button Button = null!;
    }

    /// <summary>A canvas with one button in the middle and whatever the test adds on top.</summary>
    static Fixture Make(Action<World, Fixture>? extra = null, int w = 1280, int h = 720)
    {
        // Created before the world so that the button's listener can count in it. When extra runs,
        // Canvas, Events and Button are set but Game is not, because TestWorld.Create has yet to
        // return.
        var f = new Fixture();
        f.Game = TestWorld.Create(world =>
        {
            world.System<UiSystem>().SetScreen(w, h);
            f.Events = UiBuilder.EventSystem(world);
            f.Canvas = UiBuilder.Canvas(world, "Canvas");
            f.Button = UiBuilder.Button(f.Canvas.Transform, "PlayButton", "PLAY", Centre, Vector2.Zero, new Vector2(200, 60), () => f.Clicks++);
            extra?.Invoke(world, f);
        });
        f.Game.Step();
        return f;
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1000, 1000)]
    public void Clicking_a_button_by_name_runs_its_listeners_once(int w, int h)
    {
        // The third size is square, so the click must also land when the aspect ratio is not 16:9.
        var f = Make(w: w, h: h);
        UiTestDriver.Click(f.Game, "PlayButton");
        Assert.Equal(1, f.Clicks);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_click_whose_press_and_release_fall_between_two_frames_clicks_once(bool heldBefore)
    {
        var f = Make();
        var at = UiTestDriver.ScreenRect(f.Button.GameObject).Center;
        f.Game.Input.SetMousePosition(at);
        if (heldBefore)
        {
            // Held down over the button: let go and pressed again between two frames.
            f.Game.Input.SetMouseButton(MouseButton.Left, true);
            f.Game.Step();
            f.Game.Input.SetMouseButton(MouseButton.Left, false);
            // Release and new press come without a Step between them. The one expected click
            // belongs to the first press; the second is still held at the end and has not clicked
            // yet.
            f.Game.Input.SetMouseButton(MouseButton.Left, true);
        }
        else
        {
            f.Game.Input.SetMouseButton(MouseButton.Left, true);
            // The button is up again before the frame runs, so looking only at its state in that
            // frame would miss the click.
            f.Game.Input.SetMouseButton(MouseButton.Left, false);
        }
        f.Game.Step();
        Assert.Equal(1, f.Clicks);
    }

    [Fact]
    public void Press_on_one_element_and_release_on_another_clicks_neither()
    {
        int other = 0;
        // Same anchor, but 200 units away and only 60 high, so the two buttons do not overlap and
        // the release lands clearly on the other one.
        var f = Make((world, fx) => UiBuilder.Button(fx.Canvas.Transform, "Other", "", Centre, new Vector2(0, 200), new Vector2(200, 60), () => other++));
        var from = UiTestDriver.ScreenRect(f.Button.GameObject).Center;
        var to = UiTestDriver.ScreenRect(f.Game.Get("Other")).Center;
        UiTestDriver.Drag(f.Game, from, to, 2);
        Assert.Equal(0, f.Clicks);
        Assert.Equal(0, other);
    }

    /// <summary>
    /// The ways a test sets up the panel over the button; Blocking has no arm in the switch below,
    /// as it leaves the panel as built.
    /// </summary>
    public enum Cover { Blocking, NonBlocking, Deactivated, TransparentButBlocking, RaycastTargetOff }

    [Theory]
    [InlineData(Cover.Blocking, 0)]
    [InlineData(Cover.NonBlocking, 1)]
    [InlineData(Cover.Deactivated, 1)]
    [InlineData(Cover.TransparentButBlocking, 0)]
    [InlineData(Cover.RaycastTargetOff, 1)]
    public void A_panel_on_top_takes_the_press_unless_hidden_or_non_blocking(Cover cover, int expectedClicks)
    {
        var f = Make((world, fx) =>
        {
            // A later sibling in a higher canvas: on top twice over.
            var overlay = UiBuilder.Canvas(world, "Overlay", 10);
            var panel = UiBuilder.Stretched(overlay.Transform, "Screen");
            var img = panel.AddComponent<Image>(i => i.Color = new Color(0, 0, 0, 0.8f));
            var group = panel.AddComponent<CanvasGroup>();
            switch (cover)
            {
                case Cover.NonBlocking: group.BlocksRaycasts = false; break;
                case Cover.Deactivated: panel.SetActive(false); break;
                // Alpha 0 makes the panel invisible but it still takes the press: what blocks is
                // BlocksRaycasts, not what can be seen.
                case Cover.TransparentButBlocking: group.Alpha = 0f; break;
                case Cover.RaycastTargetOff: img.RaycastTarget = false; break;
            }
        });
        UiTestDriver.Click(f.Game, f.Button.GameObject);
        Assert.Equal(expectedClicks, f.Clicks);
        // The click from code obeys the same cover as the pointer and reports whether it went
        // through. It adds a second click when it does, so the total is 2 for an open button and 0
        // for a covered one.
        Assert.Equal(expectedClicks == 1, f.Events.Click(f.Button.GameObject));
        Assert.Equal(expectedClicks * 2, f.Clicks);
    }

    [Fact]
    public void Lower_sort_order_canvas_created_later_is_still_below()
    {
        int topClicks = 0;
        var f = Make((world, fx) =>
        {
            // Created after the main canvas and larger than its button, so it would take the click
            // if creation order counted for more than sort order. Its clicks are counted in
            // topClicks.
            var under = UiBuilder.Canvas(world, "Under", -5);
            UiBuilder.Button(under.Transform, "UnderButton", "", Centre, Vector2.Zero, new Vector2(400, 400), () => topClicks++);
        });
        UiTestDriver.Click(f.Game, "PlayButton");
        Assert.Equal(1, f.Clicks);
        Assert.Equal(0, topClicks);
    }

    [Fact]
    public void Non_interactable_group_swallows_clicks_without_passing_them_below()
    {
        Button dialogButton = null!;
        int dialogClicks = 0;
        var f = Make((world, fx) =>
        {
            var overlay = UiBuilder.Canvas(world, "Overlay", 1);
            var dialog = UiBuilder.Panel(overlay.Transform, "Dialog", Centre, Vector2.Zero, new Vector2(600, 400), Color.Gray);
            // Set on the dialog's group, not on the button, so the button is disabled through its
            // parent. The group still blocks, which keeps the click from reaching the play button
            // beneath.
            dialog.GameObject.AddComponent<CanvasGroup>(g => g.Interactable = false);
            dialogButton = UiBuilder.Button(dialog.Transform, "DialogButton", "OK", Centre, Vector2.Zero, new Vector2(200, 60), () => dialogClicks++);
        });
        UiTestDriver.Click(f.Game, "DialogButton");
        Assert.Equal(0, dialogClicks);
        Assert.Equal(0, f.Clicks);
        Assert.False(f.Events.Click(dialogButton.GameObject));
        // The look is checked after another frame, in which state and tint can follow the group.
        f.Game.Step();
        Assert.Equal(SelectionState.Disabled, dialogButton.State);
        Assert.Equal(dialogButton.Colors.Disabled, dialogButton.TargetGraphic!.Tint);
    }

    [Fact]
    public void Non_interactable_button_does_not_click_and_inactive_button_is_not_hit()
    {
        var f = Make();
        f.Button.Interactable = false;
        UiTestDriver.Click(f.Game, "PlayButton");
        Assert.Equal(0, f.Clicks);
        f.Button.Interactable = true;
        f.Button.GameObject.SetActive(false);
        // The middle of the default 1280 by 720 screen, where the button would be hit if it were
        // active.
        var centre = new Vector2(640, 360);
        f.Game.Step();
        Assert.Null(f.Events.Raycast(centre));
    }

    [Fact]
    public void Hover_and_press_show_in_the_button_look()
    {
        var f = Make();
        var centre = UiTestDriver.ScreenRect(f.Button.GameObject).Center;
        f.Game.Input.SetMousePosition(centre);
        // Each change of input gets its own frame, so that highlighted and pressed can be seen one
        // after the other.
        f.Game.Step();
        Assert.Equal(SelectionState.Highlighted, f.Button.State);
        f.Game.Input.SetMouseButton(MouseButton.Left, true);
        f.Game.Step();
        Assert.Equal(SelectionState.Pressed, f.Button.State);
        Assert.Equal(f.Button.Colors.Pressed, f.Button.TargetGraphic!.Tint);
        f.Game.Input.SetMouseButton(MouseButton.Left, false);
        // The pointer leaves in the same frame as the release, so the button goes straight back to
        // normal without being highlighted between.
        f.Game.Input.SetMousePosition(new Vector2(5, 5));
        f.Game.Step();
        Assert.Equal(SelectionState.Normal, f.Button.State);
    }

    [Fact]
    public void Child_label_hit_reaches_the_button_and_a_listener_may_deactivate_its_screen()
    {
        var f = Make();
        // Added after the listener from Make that counts, and it hides the button while its own
        // click is still being handled.
        f.Button.OnClick.AddListener(() => f.Button.GameObject.SetActive(false));
        var label = f.Button.GameObject.Transform.Find("Label")!.GameObject;
        label.GetComponent<Text>()!.RaycastTarget = true; // the label now sits on top of the button
        UiTestDriver.Click(f.Game, "PlayButton");
        Assert.Equal(1, f.Clicks);
        Assert.False(f.Button.GameObject.ActiveSelf);
        // A tap on the same spot finds the button inactive, so the count stays at 1.
        UiTestDriver.Tap(f.Game, new Vector2(640, 360));
        Assert.Equal(1, f.Clicks);
    }
}

public class SyntheticClickTests
{
    /// <summary>
    /// Presses the mouse over B, clicks A from code, then releases over B. B must get no click
    /// although press and release both fell on it, so the click from code also ends the press that
    /// was under way.
    /// </summary>
    [Fact]
    public void Click_by_code_while_the_mouse_is_held_elsewhere_clicks_only_the_target()
    {
        int a = 0, b = 0;
        EventSystem events = null!;
        var game = TestWorld.Create(world =>
        {
            events = UiBuilder.EventSystem(world);
            var canvas = UiBuilder.Canvas(world, "Canvas");
            UiBuilder.Button(canvas.Transform, "A", "A", new Vector2(0.5f, 0.5f), new Vector2(-200, 0), new Vector2(150, 60), () => a++);
            UiBuilder.Button(canvas.Transform, "B", "B", new Vector2(0.5f, 0.5f), new Vector2(200, 0), new Vector2(150, 60), () => b++);
        });
        game.Input.SetMousePosition(UiTestDriver.ScreenRect(game.Get("B")).Center);
        game.Input.SetMouseButton(MouseButton.Left, true);
        game.Step(2);
        Assert.True(events.Click(game.Get("A")));
        game.Step();
        game.Input.SetMouseButton(MouseButton.Left, false);
        game.Step();
        Assert.Equal(1, a);
        Assert.Equal(0, b);
        // The pointer never left B, so the click on A must not have moved the hover.
        Assert.Equal("B", events.Hovered?.Name);
    }
}

public class EventSystemSteadyStateTests
{
    /// <summary>
    /// Once warmed up, a frame of pointer handling must create no garbage at all: a single
    /// allocated byte fails the test.
    /// </summary>
    [Fact]
    public void Frames_with_a_moving_pointer_over_a_menu_do_not_allocate()
    {
        var game = TestWorld.Create(world =>
        {
            UiBuilder.EventSystem(world);
            var canvas = UiBuilder.Canvas(world, "Canvas");
            var group = UiBuilder.Stretched(canvas.Transform, "Menu");
            group.AddComponent<CanvasGroup>();
            // Centres lie 60 apart from -150 to 150 and each button is 50 high, so the moving
            // pointer also crosses gaps of 10 and keeps entering and leaving.
            for (int i = 0; i < 6; i++)
                UiBuilder.Button(group.Transform, "B" + i, "Item", new Vector2(0.5f, 0.5f), new Vector2(0, -150 + i * 60), new Vector2(300, 50));
            UiBuilder.Slider(group.Transform, "S", new Vector2(0.5f, 1f), new Vector2(0, -60), new Vector2(400, 20), 0, 10, 5, true);
        });
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                // Sweeps y from 200 to 495 in 60 frames and starts over, with the mouse held for
                // the first 3 of every 20 frames, so hovering, pressing and releasing are all
                // measured.
                game.Input.SetMousePosition(new Vector2(640, 200 + (i % 60) * 5));
                game.Input.SetMouseButton(Platform.Input.MouseButton.Left, i % 20 < 3);
                game.Step();
            }
        }
        // Two full sweeps first, so that one-time costs such as buffers growing to size fall
        // before the measurement.
        Frames(120);
        // Counts this thread only, so tests running beside this one do not disturb the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(240);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

public class ToggleTests
{
    [Fact]
    public void Clicking_a_toggle_flips_it_and_shows_its_checkmark()
    {
        Toggle toggle = null!;
        var seen = new List<bool>();
        var game = TestWorld.Create(world =>
        {
            UiBuilder.EventSystem(world);
            var canvas = UiBuilder.Canvas(world, "Canvas");
            var box = UiBuilder.Panel(canvas.Transform, "SoundToggle", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(60, 60), Color.Gray);
            var check = UiBuilder.Panel(box.Transform, "Check", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 40), Color.White);
            // The checkmark is handed over in the setup callback; the toggle then enables and
            // disables that graphic to show its state.
            toggle = box.GameObject.AddComponent<Toggle>(t => t.Checkmark = check);
            toggle.OnValueChanged.AddListener(seen.Add);
        });
        game.Step();
        Assert.False(toggle.Checkmark!.Enabled);
        UiTestDriver.Click(game, "SoundToggle");
        Assert.True(toggle.IsOn);
        Assert.True(toggle.Checkmark.Enabled);
        UiTestDriver.Click(game, "SoundToggle");
        // One notification for each click, carrying the new value.
        Assert.Equal([true, false], seen);
        // Turns the toggle on without telling listeners, so the list keeps its two entries.
        toggle.SetIsOnWithoutNotify(true);
        Assert.Equal(2, seen.Count);
    }
}
