/*
 * Covers moving the UI focus by keyboard, gamepad buttons and stick, and confirming with Enter or
 * South. Make lays out one fixed set of controls, and the tests send input through the headless
 * game, then read the focused control's name with Focus and the clicks from Grid.Clicked. With
 * nothing focused, the first direction press just picks a starting control: FirstSelected if set,
 * otherwise the top-left one. Expected moves depend on the exact offsets in Make, so changing one
 * can alter several tests.
 */
using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Input;
using NeonPrecinct.Platform.UI;
using NeonPrecinct.Tests.Core;
using Xunit;

namespace NeonPrecinct.Tests.UI;

public class NavigationTests
{
    sealed class Grid
    {
        public HeadlessGame Game = null!;
        public EventSystem Events = null!;
        public readonly List<string> Clicked = new();
        public Slider Slider = null!;
        public Button Disabled = null!;
    }

    // Buttons A B on the top row, C D below, a slider under them, and a disabled E off to the right.
    static Grid Make()
    {
        var g = new Grid();
        g.Game = TestWorld.Create(world =>
        {
            g.Events = UiBuilder.EventSystem(world);
            var canvas = UiBuilder.Canvas(world, "Canvas");
            var c = new Vector2(0.5f, 0.5f);
            void B(string n, float x, float y) => UiBuilder.Button(canvas.Transform, n, n, c, new Vector2(x, y), new Vector2(160, 60), () => g.Clicked.Add(n));
            B("A", -100, -100); B("B", 100, -100); B("C", -100, 0); B("D", 100, 10);
            g.Disabled = UiBuilder.Button(canvas.Transform, "E", "E", c, new Vector2(350, -100), new Vector2(160, 60), () => g.Clicked.Add("E"));
            g.Disabled.Interactable = false;
            g.Slider = UiBuilder.Slider(canvas.Transform, "S", c, new Vector2(0, 120), new Vector2(400, 30), 0, 10, 5, true);
        });
        g.Game.Step();
        return g;
    }

    static string? Focus(Grid g) => g.Events.CurrentSelected?.Name;

    [Fact]
    public void Arrows_move_to_the_nearest_control_in_that_direction_and_enter_clicks()
    {
        var g = Make();
        g.Game.Press(Key.Down);
        Assert.Equal("A", Focus(g)); // nothing focused: the top-left control
        g.Game.Press(Key.Right);
        Assert.Equal("B", Focus(g));
        g.Game.Press(Key.Right);
        Assert.Equal("B", Focus(g)); // E is disabled, nothing else to the right
        g.Game.Press(Key.Down);
        Assert.Equal("D", Focus(g));
        g.Game.Press(Key.Left);
        Assert.Equal("C", Focus(g));
        g.Game.Press(Key.Up);
        Assert.Equal("A", Focus(g));
        g.Game.Press(Key.Enter);
        Assert.Equal(["A"], g.Clicked);
        Assert.Equal(SelectionState.Selected, g.Game.Get("A").GetComponent<Button>()!.State);
    }

    [Fact]
    public void Gamepad_dpad_moves_and_south_confirms_and_a_focused_slider_takes_left_right()
    {
        var g = Make();
        g.Events.FirstSelected = g.Game.Get("C");
        // One frame down and one frame up, so that two calls with the same button count as two
        // separate presses.
        void Pad(GamepadButton b)
        {
            g.Game.Input.SetGamepadButton(b, true);
            g.Game.Step();
            g.Game.Input.SetGamepadButton(b, false);
            g.Game.Step();
        }
        Pad(GamepadButton.DpadDown);
        Assert.Equal("C", Focus(g));
        Pad(GamepadButton.DpadDown);
        Assert.Equal("S", Focus(g));
        Pad(GamepadButton.DpadRight);
        Assert.Equal("S", Focus(g));
        // The slider starts at 5 and goes up one step, while the focus stays on it instead of
        // moving sideways.
        Assert.Equal(6f, g.Slider.Value);
        Pad(GamepadButton.DpadUp);
        Pad(GamepadButton.South);
        Assert.Equal(["D"], g.Clicked); // D sits a little lower than C, nearest from the slider's centre
    }

    [Fact]
    public void Held_stick_moves_at_once_then_repeats_after_a_delay()
    {
        var g = Make();
        // Gives the stick a second target to the right of B, without which a repeat could not be
        // seen.
        g.Disabled.Interactable = true;
        g.Events.FirstSelected = g.Game.Get("A");
        g.Game.Press(Key.Down); // focus A
        g.Game.Input.SetAxis(GamepadAxis.LeftX, 1f);
        g.Game.Step();
        Assert.Equal("B", Focus(g));
        g.Game.StepSeconds(0.3f);
        Assert.Equal("B", Focus(g)); // still inside the repeat delay
        // 0.45 s in total since the first move, so the repeat delay must end between 0.3 s and
        // about that time. E is the last control to the right, so further repeats would not change
        // the result.
        g.Game.StepSeconds(0.15f);
        Assert.Equal("E", Focus(g));
        // The stick is centred first, so that the loss of focus below comes from disabling E and
        // not from a move.
        g.Game.Input.SetAxis(GamepadAxis.LeftX, 0f);
        g.Game.Step();
        g.Disabled.Interactable = false;
        g.Game.Step();
        Assert.Null(Focus(g)); // a control that stops being usable loses the focus
    }

    [Fact]
    public void Controls_of_a_hidden_non_blocking_screen_are_skipped()
    {
        var g = Make();
        g.Game.Get("C").AddComponent<CanvasGroup>(cg => cg.BlocksRaycasts = false);
        g.Game.Press(Key.Down);
        Assert.Equal("A", Focus(g));
        g.Game.Press(Key.Down);
        // From A, D is 200 across and 110 down (about 228 away) and S is 100 across and 220 down
        // (about 242). S wins although it is farther, so plain distance does not decide; lying
        // closer to the pressed direction counts for more.
        Assert.Equal("S", Focus(g)); // C would be straight below A
    }

    [Fact]
    public void A_mouse_press_drops_the_keyboard_focus()
    {
        var g = Make();
        g.Game.Press(Key.Down);
        Assert.Equal("A", Focus(g));
        // A press on empty space is enough to clear the focus, and Enter then has nothing to
        // click.
        UiTestDriver.Tap(g.Game, new Vector2(5, 5));
        Assert.Null(Focus(g));
        g.Game.Press(Key.Enter);
        Assert.Empty(g.Clicked);
    }
}
