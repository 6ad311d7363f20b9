/*
 * Drives the key-binding and display screen through a headless game, by clicks and key presses,
 * and checks three things together: the text on the rows, the live binding table of the world and
 * what the store gives back when loaded. OpenSettings walks from the main menu through Options to
 * the screen, and Bind sends one input to one slot of a row. Slot 0 is the primary and slot 1 the
 * secondary. A test that changes a binding must first have the slot listening, because a press
 * made at any other time is ordinary menu input. The display tests also watch the static change
 * event of GameSettings.
 */
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Menus;
using NeonPrecinct.Platform.Input;
using NeonPrecinct.Progress;
using Xunit;

namespace NeonPrecinct.Tests.Menus;

public class SettingsMenuTests
{
    /// <summary>
    /// Goes by the real buttons rather than showing the screen directly, so the way back exists
    /// too: the Escape test relies on Options being the screen underneath.
    /// </summary>
    static MenuFixture OpenSettings()
    {
        var f = new MenuFixture();
        f.ClickIn(f.Main, "OptionsButton");
        f.ClickIn(f.Options, "SettingsButton");
        Assert.True(f.Settings.IsShown);
        return f;
    }

    /// <summary>
    /// An axis has two rows for one action, told apart by direction: the default 1f picks the
    /// positive side and -1f the negative one. Single throws when no row or more than one matches.
    /// </summary>
    static BindingRow Row(MenuFixture f, InputAction action, float direction = 1f) =>
        f.Settings.bindingRows.Single(r => r.action == action && r.direction == direction);

    static BindingRow Row(MenuFixture f, string title) => f.Settings.bindingRows.Single(r => r.title == title);

    /// <summary>
    /// The label is a child of the button that takes the click, hence the step to the parent. Any
    /// slot other than 0 is taken as the secondary.
    /// </summary>
    static GameObject SlotButton(BindingRow row, int slot) => (slot == 0 ? row.label! : row.secondaryLabel!).Transform.Parent!.GameObject;

    /// <summary>Clicks a slot of a row, then presses the key (or clicks the mouse button) for it.</summary>
    static void Bind(MenuFixture f, BindingRow row, int slot, InputBinding input)
    {
        f.Click(SlotButton(row, slot));
        // Without a listening slot the input below would go to the menu itself, and a later
        // assertion would fail for a misleading reason.
        Assert.True(f.Settings.IsListening);
        // Code is a bare number whose meaning depends on Source. Whatever is not a key is cast to
        // a mouse button here, so pass only key or mouse bindings.
        if (input.Source == BindingSource.Key) f.Game.Press((Key)input.Code);
        else f.Game.Click((MouseButton)input.Code);
        f.Game.Step(2);
    }

    [Fact]
    public void Only_the_actions_the_game_reads_are_listed_each_with_a_primary_and_a_secondary_slot()
    {
        var f = OpenSettings();
        // As a set, an action with two rows, such as MoveX with its left and right side, counts
        // once, and the order of the rows plays no part.
        var actions = f.Settings.bindingRows.Select(r => r.action).ToHashSet();
        Assert.Equal(new HashSet<InputAction> { InputAction.MoveX, InputAction.MoveY, InputAction.Fire, InputAction.Aim, InputAction.AimLock,
            InputAction.SwitchWeapon, InputAction.Run, InputAction.Pause, InputAction.FreeCursor,
            InputAction.EnterLeave, InputAction.Handbrake, InputAction.Boost, InputAction.VehicleFire, InputAction.CameraView,
            InputAction.Boosters, InputAction.RestoreHealth, InputAction.RestoreVehicle, InputAction.Achievements }, actions);
        // Read by nothing: no row.
        Assert.DoesNotContain(InputAction.Jump, actions);
        (string Title, string Primary, string Secondary)[] shown =
        [
            ("Move Forward", "W", "Up"), ("Move Left", "A", "Left"), ("Fire", "Mouse Left", "—"), ("Aim Lock", "L", "—"), ("Pause", "Esc", "P"),
            ("Vehicle Fire", "Mouse Left", "Left Ctrl"), ("Handbrake", "Space", "—"), ("Boosters", "B", "—"), ("Repair Vehicle", "G", "—"),
        ];
        // A dash stands for an empty slot. Fire and Vehicle Fire both show Mouse Left, which is
        // allowed because one is read on foot and the other at the wheel.
        foreach (var (title, primary, secondary) in shown)
        {
            Assert.Equal(primary, Row(f, title).label!.Value);
            Assert.Equal(secondary, Row(f, title).secondaryLabel!.Value);
        }
    }

    [Fact]
    public void A_key_added_as_the_secondary_keeps_the_mouse_button_of_fire()
    {
        var f = OpenSettings();
        var fire = Row(f, "Fire");
        Bind(f, fire, 1, InputBinding.Of(Key.G));
        Assert.Equal("Mouse Left", fire.label!.Value);
        Assert.Equal("G", fire.secondaryLabel!.Value);
        var table = f.World.Input.Bindings;
        // The order matters in this comparison: primary, then secondary, then the pad. The new key
        // goes between the mouse button and the trigger instead of being appended.
        Assert.Equal([InputBinding.Of(MouseButton.Left), InputBinding.Of(Key.G), InputBinding.Of(GamepadAxis.RightTrigger)], table.Get(InputAction.Fire));
        // Both fire, and both come back from the store.
        f.Game.Input.SetKey(Key.G, true);
        // The table is asked directly with the current input state, so no frame has to pass
        // between setting the key and reading it.
        Assert.True(table.IsHeld(f.Game.Input, InputAction.Fire));
        f.Game.Input.SetKey(Key.G, false);
        Assert.Equal(table.Get(InputAction.Fire), GameSettings.Load(f.Store).CreateBindings().Get(InputAction.Fire));
    }

    [Fact]
    public void Rebinding_a_primary_replaces_only_it_and_keeps_the_pad_and_the_axis_side()
    {
        var f = OpenSettings();
        Bind(f, Row(f, "Aim Lock"), 0, InputBinding.Of(Key.K));
        // Aim Lock had L and the right stick. Only L gives way to K, and the pad binding stays
        // although the screen has no slot for it.
        Assert.Equal([InputBinding.Of(Key.K), InputBinding.Of(GamepadButton.RightStick)], f.World.Input.Bindings.Get(InputAction.AimLock));
        Assert.Equal("K", Row(f, "Aim Lock").label!.Value);
        Assert.Contains(InputBinding.Of(Key.K), GameSettings.Load(f.Store).CreateBindings().Get(InputAction.AimLock));
        // The negative side of an axis keeps its sign and the other side.
        Bind(f, Row(f, "Move Left"), 0, InputBinding.Of(Key.U));
        var moveX = f.World.Input.Bindings.Get(InputAction.MoveX);
        // The key must be stored with -1f, taken from the row's direction. Stored without the
        // sign, U would push to the right as D does.
        Assert.Contains(InputBinding.Of(Key.U, -1f), moveX);
        Assert.DoesNotContain(InputBinding.Of(Key.A, -1f), moveX);
        Assert.Contains(InputBinding.Of(Key.Left, -1f), moveX);
        Assert.Contains(InputBinding.Of(Key.D), moveX);
    }

    /// <summary>
    /// Each case starts from the default table. Q shows the rule from both sides: Fire is refused
    /// it because Switch Weapon is also read on foot, while Camera View may take it because that
    /// row belongs to driving.
    /// </summary>
    public static TheoryData<string, int, Key, string?> Conflicts => new()
    {
        // row, slot, key pressed, the row that already has it (null: taken)
        { "Fire", 1, Key.Q, "Switch Weapon" },
        { "Move Forward", 0, Key.D, "Move Right" },
        { "Run", 0, Key.LeftAlt, "Free Cursor" },
        { "Pause", 1, Key.L, "Aim Lock" },
        { "Fire", 1, Key.G, null }, // the repair key is read only at the wheel
        // The driving rows clash among themselves and with what is read everywhere, not with the on-foot keys.
        { "Handbrake", 0, Key.LeftShift, "Boost" },
        { "Boosters", 0, Key.V, "Camera View" },
        { "Camera View", 1, Key.Q, null },
    };

    [Theory]
    [MemberData(nameof(Conflicts))]
    public void A_key_another_action_uses_is_refused_with_a_message_and_the_slot_keeps_listening(string title, int slot, Key key, string? owner)
    {
        var f = OpenSettings();
        // The serialized text is a snapshot of the whole table, so a change to any action, not
        // just the one under test, would show in the comparisons below.
        var before = f.World.Input.Bindings.Serialize();
        Bind(f, Row(f, title), slot, InputBinding.Of(key));
        var message = f.Settings.messageText!.Value;
        if (owner == null)
        {
            // An accepted key ends the listening, leaves no message and changes the table. The
            // refusal checks further down do not apply to it.
            Assert.False(f.Settings.IsListening);
            Assert.Equal("", message);
            Assert.NotEqual(before, f.World.Input.Bindings.Serialize());
            return;
        }
        Assert.Equal(before, f.World.Input.Bindings.Serialize());
        // The store has to agree with the live table: a refused key is neither applied nor saved.
        Assert.Equal(before == InputBindings.CreateDefault().Serialize() ? "" : before, GameSettings.Load(f.Store).Bindings);
        // Only the start of the message is fixed, so its wording may go on after the owner's name.
        // Pause with L must begin "L is already Aim Lock's key".
        Assert.StartsWith(InputBinding.Of(key).DisplayName + " is already " + owner + "'s key", message, StringComparison.Ordinal);
        // Still waiting: the next key, a free one, is taken for the same slot and the message goes.
        Assert.True(f.Settings.IsListening);
        // F9 belongs to none of the rows in the conflict cases, so it is accepted for each of
        // them.
        f.Game.Press(Key.F9);
        f.Game.Step(2);
        Assert.False(f.Settings.IsListening);
        Assert.Equal("", f.Settings.messageText!.Value);
        var row = Row(f, title);
        // Looked up by action, direction and slot, which proves that the refusal did not make the
        // screen forget which slot was waiting.
        Assert.Equal(InputBinding.Of(Key.F9), f.World.Input.Bindings.GetSlot(row.action, row.direction, slot));
    }

    [Fact]
    public void A_key_moved_between_the_two_slots_of_one_row_simply_moves()
    {
        var f = OpenSettings();
        var forward = Row(f, "Move Forward");
        // Move Forward starts with W and Up. Putting Up in slot 0 drops W and empties slot 1,
        // because a row's own key is no conflict.
        Bind(f, forward, 0, InputBinding.Of(Key.Up));
        Assert.Equal("Up", forward.label!.Value);
        Assert.Equal("—", forward.secondaryLabel!.Value);
        Assert.Equal("", f.Settings.messageText!.Value);
        // Exactly one entry may remain. A copy left behind in the old slot would bind Up twice to
        // the same axis.
        Assert.Single(f.World.Input.Bindings.Get(InputAction.MoveY), b => b == InputBinding.Of(Key.Up));
    }

    [Theory]
    [InlineData(OnFoot, Driving, false)]
    [InlineData(OnFoot, OnFoot, true)]
    [InlineData(Everywhere, Driving, true)]
    [InlineData(Driving, Everywhere, true)]
    public void Actions_of_different_places_may_share_a_key(ControlContext a, ControlContext b, bool clash)
    {
        var x = new ControlRow(InputAction.Run, 1f, "X", a);
        var y = new ControlRow(InputAction.Boost, 1f, "Y", b);
        // Two rows clash when their places are equal or when either one is read everywhere. The
        // case is given in both orders, since the answer must not depend on which row asks.
        Assert.Equal(clash, x.SharesPlaceWith(y));
        // The rows on the screen carry their own context and answer the same question, so both
        // types are held to one rule.
        Assert.Equal(clash, new BindingRow { context = a }.SharesPlaceWith(new BindingRow { context = b }));
    }

    /// <summary>
    /// These must be constants, because attribute arguments such as those of InlineData have to be
    /// known at compile time.
    /// </summary>
    const ControlContext OnFoot = ControlContext.OnFoot, Driving = ControlContext.Driving, Everywhere = ControlContext.Everywhere;

    [Fact]
    public void Escape_while_waiting_for_a_key_cancels_the_rebind_without_leaving_the_screen()
    {
        var f = OpenSettings();
        var row = Row(f, "Run");
        f.Click(SlotButton(row, 0));
        Assert.Equal("press a key", row.label!.Value);
        // The same key has two meanings in turn: the first press only ends the waiting and
        // restores the old label, and the second, with nothing awaited, goes back to Options.
        f.Game.Press(Key.Escape);
        f.Settle();
        Assert.False(f.Settings.IsListening);
        Assert.True(f.Settings.IsShown);
        Assert.Equal("Left Shift", row.label.Value);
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
        // The event is static and outlives this game, so the listener is removed in the finally
        // block. Otherwise a failed assertion would leave it collecting changes made by other
        // tests.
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
        // Five changes were made (size, fullscreen, frame cap, inverted look, field of view) and
        // each announces itself once. A control that raised the event twice would break the count.
        Assert.Equal(5, seen.Count);
        // The last announcement must carry the complete settings as stored, not just the value
        // that changed.
        Assert.Equal(stored, seen[^1]);
        Assert.Equal("FRAME CAP: 30", f.Settings.frameCapText!.Value);
    }

    [Fact]
    public void Reset_controls_brings_back_the_default_table()
    {
        var f = OpenSettings();
        // A rebind comes before the reset, so that the reset is tried on a table the player has
        // been editing. The live table and the store must then both be back at the defaults.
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
        var row = Row(f, "Run");
        // Selecting the button and pressing Enter is the keyboard's way to a slot. The Enter that
        // opens the slot must not also be taken as its new key.
        es.SetSelected(SlotButton(row, 1));
        f.Game.Press(Key.Enter);
        Assert.True(f.Settings.IsListening);
        Assert.False(es.NavigationEnabled); // arrows do not move the focus while a key is awaited
        f.Game.Press(Key.K);
        Assert.Equal("K", row.secondaryLabel!.Value);
        Assert.Equal("Left Shift", row.label!.Value);
        // Navigation comes back only after a further frame, so the key just bound cannot also move
        // the focus.
        f.Game.Step();
        Assert.True(es.NavigationEnabled);
        Assert.True(f.Settings.menuCG!.Interactable);
    }

    /// <summary>
    /// Monitor width, height and the labels expected from successive clicks, starting at 1280 ×
    /// 720. At 1440 × 900 the 1600 and 1920 wide sizes are passed over, and after the largest size
    /// that fits the list wraps round. When just one size fits, a click stays on it.
    /// </summary>
    public static TheoryData<int, int, string[]> Monitors => new()
    {
        { 1280, 720, ["1280 × 720"] },
        { 1920, 1080, ["1366 × 768", "1600 × 900", "1920 × 1080", "1280 × 720"] },
        { 1440, 900, ["1366 × 768", "1440 × 900", "1280 × 720"] },
    };

    [Theory]
    [MemberData(nameof(Monitors))]
    public void Resolution_steps_only_through_sizes_the_monitor_holds(int width, int height, string[] steps)
    {
        var f = OpenSettings();
        // The monitor changes after the screen has opened, so the sizes on offer must follow the
        // current monitor and not one noted at opening.
        f.World.System<NeonPrecinct.Platform.UI.UiSystem>().SetMonitor(width, height);
        foreach (var step in steps)
        {
            f.ClickIn(f.Settings, "ResolutionButton");
            Assert.Equal("RESOLUTION: " + step, f.Settings.resolutionText!.Value);
        }
    }
}
