using NeonPrecinct.Menus;
using NeonPrecinct.Platform.Input;
using NeonPrecinct.Progress;
using Xunit;

namespace NeonPrecinct.Tests.Menus;

public class SettingsMenuTests
{
    static MenuFixture OpenSettings()
    {
        var f = new MenuFixture();
        f.ClickIn(f.Main, "OptionsButton");
        f.ClickIn(f.Options, "SettingsButton");
        Assert.True(f.Settings.IsShown);
        return f;
    }

    static BindingRow Row(MenuFixture f, InputAction action, float direction = 1f) =>
        f.Settings.bindingRows.Single(r => r.action == action && r.direction == direction);

    [Fact]
    public void Every_gameplay_action_has_a_row_showing_its_key()
    {
        var f = OpenSettings();
        var actions = f.Settings.bindingRows.Select(r => r.action).ToHashSet();
        foreach (var a in new[] { InputAction.MoveX, InputAction.MoveY, InputAction.Fire, InputAction.Aim, InputAction.SwitchWeapon,
                     InputAction.EnterLeave, InputAction.Boost, InputAction.Pause, InputAction.Run, InputAction.AimLock })
            Assert.Contains(a, actions);
        // The cop cannot jump: a row for it would rebind a key that does nothing.
        Assert.DoesNotContain(InputAction.Jump, actions);
        Assert.Equal("Aim Lock: L", Row(f, InputAction.AimLock).label!.Value);
        Assert.Equal("Fire: Mouse Left", Row(f, InputAction.Fire).label!.Value);
        Assert.Equal("Move Left: A", Row(f, InputAction.MoveX, -1f).label!.Value);
        Assert.Equal("Move Right: D", Row(f, InputAction.MoveX).label!.Value);
    }

    [Fact]
    public void Clicking_a_row_then_pressing_a_key_rebinds_saves_and_applies_it()
    {
        var f = OpenSettings();
        var row = Row(f, InputAction.EnterLeave);
        f.Click(row.label!.Transform.Parent!.GameObject);
        Assert.True(f.Settings.IsListening);
        f.Game.Press(Key.G);
        Assert.False(f.Settings.IsListening);
        Assert.Equal("Enter / Leave Vehicle: G", row.label.Value);
        Assert.Contains(InputBinding.Of(Key.G), f.World.Input.Bindings.Get(InputAction.EnterLeave));
        Assert.DoesNotContain(InputBinding.Of(Key.F), f.World.Input.Bindings.Get(InputAction.EnterLeave));
        Assert.Contains(InputBinding.Of(GamepadButton.West), f.World.Input.Bindings.Get(InputAction.EnterLeave)); // pad side kept
        var reloaded = GameSettings.Load(f.Store).CreateBindings();
        Assert.Contains(InputBinding.Of(Key.G), reloaded.Get(InputAction.EnterLeave));
        // A negative axis side keeps its sign.
        var left = Row(f, InputAction.MoveX, -1f);
        f.Settings.RebindButtonEvent(f.Settings.bindingRows.IndexOf(left));
        f.Game.Step();
        f.Game.Press(Key.J);
        Assert.Contains(InputBinding.Of(Key.J, -1f), f.World.Input.Bindings.Get(InputAction.MoveX));
        Assert.Contains(InputBinding.Of(Key.D), f.World.Input.Bindings.Get(InputAction.MoveX));
    }

    [Fact]
    public void Escape_while_waiting_for_a_key_cancels_the_rebind_without_leaving_the_screen()
    {
        var f = OpenSettings();
        var row = Row(f, InputAction.AimLock);
        f.Click(row.label!.Transform.Parent!.GameObject);
        f.Game.Press(Key.Escape);
        f.Settle();
        Assert.False(f.Settings.IsListening);
        Assert.True(f.Settings.IsShown);
        Assert.Equal("Aim Lock: L", row.label.Value);
        f.Game.Press(Key.Escape);
        f.Settle();
        Assert.True(f.Options.IsShown);
    }

    [Fact]
    public void Display_buttons_cycle_and_every_change_is_saved_and_announced()
    {
        var f = OpenSettings();
        var seen = new List<GameSettings>();
        Action<GameSettings> listener = seen.Add;
        GameSettings.Changed += listener;
        try
        {
            f.ClickIn(f.Settings, "ResolutionButton");
            Assert.Equal("RESOLUTION: 1366 × 768", f.Settings.resolutionText!.Value);
            f.ClickIn(f.Settings, "FullscreenButton");
            f.ClickIn(f.Settings, "FrameCapButton");
            f.ClickIn(f.Settings, "InvertLookButton");
            f.Settings.fovSlider!.Value = 75f;
        }
        finally { GameSettings.Changed -= listener; }
        var stored = GameSettings.Load(f.Store);
        Assert.Equal((1366, 768), (stored.Width, stored.Height));
        Assert.True(stored.Fullscreen);
        Assert.Equal(30, stored.FrameCap);
        Assert.True(stored.InvertLook);
        Assert.Equal(75f, stored.FieldOfView);
        Assert.Equal(5, seen.Count);
        Assert.Equal(stored, seen[^1]);
        Assert.Equal("FRAME CAP: 30", f.Settings.frameCapText!.Value);
    }

    [Fact]
    public void Reset_controls_brings_back_the_default_table()
    {
        var f = OpenSettings();
        f.Settings.RebindButtonEvent(0);
        f.Game.Step();
        f.Game.Press(Key.K);
        f.ClickIn(f.Settings, "ResetControlsButton");
        Assert.Equal(InputBindings.CreateDefault().Serialize(), f.World.Input.Bindings.Serialize());
        Assert.Equal("", GameSettings.Load(f.Store).Bindings);
    }

    [Fact]
    public void A_row_chosen_with_enter_waits_for_the_next_key_instead_of_taking_enter_itself()
    {
        var f = OpenSettings();
        var es = MenuFixture.Events;
        var row = Row(f, InputAction.Boost);
        es.SetSelected(row.label!.Transform.Parent!.GameObject);
        f.Game.Press(Key.Enter);
        Assert.True(f.Settings.IsListening);
        Assert.False(es.NavigationEnabled); // arrows do not move the focus while a key is awaited
        f.Game.Press(Key.Down);
        Assert.Equal("Boost: Down", row.label.Value);
        f.Game.Step();
        Assert.True(es.NavigationEnabled);
        Assert.True(f.Settings.menuCG!.Interactable);
    }
}
