/*
 * Checks how raw key, mouse and gamepad state becomes action values, and how the table behind that
 * mapping is edited, stored and shown. A test feeds an InputState through its setters, reads
 * actions from it and calls EndFrame to move on to the next frame. The binding tests work on an
 * InputBindings table directly: they rebind or set slots, then compare the entries, the display
 * names or the serialized text. That text is a comma-separated list of Kind:Name entries with an
 * optional *scale, and the slot tests use it as their notation too.
 */
using System.Globalization;
using System.Numerics;
using NeonPrecinct.Platform.Input;
using Xunit;

namespace NeonPrecinct.Tests.Input;

public class InputBindingsTests
{
    /// <summary>
    /// A new state already carries the default bindings; the tests that press keys without binding
    /// them first depend on that.
    /// </summary>
    static InputState Fresh() => new();

    [Fact]
    public void KeysAndStickDriveMoveAndTheVectorIsNoLongerThanOne()
    {
        var s = Fresh();
        s.SetKey(Key.W, true);
        s.SetKey(Key.D, true);
        // Two keys give (1, 1), whose length is about 1.41; the vector is shortened to length 1 so
        // that diagonal movement is not faster.
        var m = s.Move;
        Assert.Equal(1f, m.Length(), 3);
        Assert.True(m.X > 0 && m.Y > 0);
        s.SetKey(Key.W, false);
        s.SetKey(Key.D, false);
        s.SetKey(Key.A, true);
        Assert.Equal(new Vector2(-1, 0), s.Move);
        s.SetKey(Key.A, false);
        // Stick up reads negative on the pad and means forward.
        s.SetAxis(GamepadAxis.LeftY, -1f);
        Assert.Equal(1f, s.Move.Y, 3);
    }

    /// <summary>
    /// The dead zone is 0.2 and the rest is stretched back to the full range: 0.6 gives (0.6 - 0.2)
    /// / (1 - 0.2) = 0.5. The output therefore starts at 0 at the edge instead of jumping, and the
    /// sign is kept.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0f)]
    [InlineData(0.2f, 0f)]
    [InlineData(0.6f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(-0.6f, -0.5f)]
    public void StickDeadZoneRescales(float raw, float expected)
    {
        var s = Fresh();
        s.SetAxis(GamepadAxis.LeftX, raw);
        Assert.Equal(expected, s.GetActionValue(InputAction.MoveX), 3);
    }

    [Fact]
    public void ButtonsMouseAndTriggersFireActions()
    {
        var s = Fresh();
        s.SetMouseButton(MouseButton.Left, true);
        Assert.True(s.GetActionDown(InputAction.Fire));
        Assert.True(s.GetAction(InputAction.Fire));
        // EndFrame drops the pressed-this-frame mark but keeps the held state, so Down turns false
        // while the action stays on.
        s.EndFrame();
        Assert.False(s.GetActionDown(InputAction.Fire));
        Assert.True(s.GetAction(InputAction.Fire));
        // The mouse button has to be let go first, or Fire would already be held and the trigger
        // pull could not count as a new press.
        s.SetMouseButton(MouseButton.Left, false);
        s.EndFrame();

        // A pulled trigger is pressed once, in the frame it crosses the dead zone.
        s.SetAxis(GamepadAxis.RightTrigger, 0.9f);
        Assert.True(s.GetActionDown(InputAction.Fire));
        s.EndFrame();
        s.SetAxis(GamepadAxis.RightTrigger, 0.95f);
        Assert.False(s.GetActionDown(InputAction.Fire));
        Assert.True(s.GetAction(InputAction.Fire));

        s.SetKey(Key.F, true);
        Assert.True(s.GetActionDown(InputAction.EnterLeave));
        s.SetGamepadButton(GamepadButton.Start, true);
        Assert.True(s.GetActionDown(InputAction.Pause));
    }

    [Fact]
    public void LookAddsMouseTimesSensitivityAndStickTimesTurnRate()
    {
        var s = Fresh();
        s.AddMouseDelta(new Vector2(10, 4));
        s.SetAxis(GamepadAxis.RightX, 1f);
        // The arguments are mouse sensitivity, stick turn rate per second and frame time. Mouse
        // travel is not multiplied by time, but the stick is: 10 * 0.5 + 1 * 90 * 0.1 = 14.
        var look = s.Bindings.GetLook(s, 0.5f, 90f, 0.1f);
        Assert.Equal(10 * 0.5f + 9f, look.X, 3);
        Assert.Equal(-4 * 0.5f, look.Y, 3); // mouse down looks down
    }

    [Fact]
    public void RebindingChangesWhatFiresAndTheHint()
    {
        var b = InputBindings.CreateDefault();
        var s = new InputState { Bindings = b };
        Assert.Equal("F", b.GetDisplayName(InputAction.EnterLeave));
        Assert.Equal("Mouse Left", b.GetDisplayName(InputAction.Fire));
        Assert.Equal("Pad West", b.GetDisplayName(InputAction.EnterLeave, gamepad: true));
        // Rebind replaces the keyboard entry and leaves the pad entry alone, and the state sees
        // the change at once because it holds this same table.
        b.Rebind(InputAction.EnterLeave, InputBinding.Of(Key.G));
        Assert.Equal("G", b.GetDisplayName(InputAction.EnterLeave));
        s.SetKey(Key.F, true);
        Assert.False(s.GetAction(InputAction.EnterLeave));
        s.SetKey(Key.G, true);
        Assert.True(s.GetAction(InputAction.EnterLeave));
        // The gamepad button stays bound.
        Assert.Equal("Pad West", b.GetDisplayName(InputAction.EnterLeave, gamepad: true));
        // Rebinding the positive key of an axis keeps the negative one.
        b.Rebind(InputAction.MoveY, InputBinding.Of(Key.I));
        // The scale of -1 marks S as the negative side, so a new key with the default positive
        // scale takes the place of W and not of S.
        Assert.Contains(InputBinding.Of(Key.S, -1), b.Get(InputAction.MoveY));
        Assert.DoesNotContain(InputBinding.Of(Key.W), b.Get(InputAction.MoveY));
    }

    [Theory]
    [InlineData(Key.Space, "Space")]
    [InlineData(Key.LeftShift, "Left Shift")]
    [InlineData(Key.Alpha3, "3")]
    [InlineData(Key.Escape, "Esc")]
    public void KeyHints(Key key, string text) => Assert.Equal(text, InputBinding.Of(key).DisplayName);

    [SkippableFact]
    public void StoredFormRoundTripsUnderAnyCulture()
    {
        var old = CultureInfo.CurrentCulture;
        try
        {
            // A comma decimal separator and Turkish casing must not leak into the stored text.
            CultureInfo.CurrentCulture = TestCultures.Get("tr-TR");
            var b = InputBindings.CreateDefault();
            // Fractions are used on purpose: the comma separates entries, so a scale written as
            // 0,5 would be split in two when the text is read back.
            b.Set(InputAction.LookX, InputBinding.Of(MouseAxis.X, 0.5f), InputBinding.Of(GamepadAxis.RightX, -1.25f));
            // Setting no inputs unbinds the action. This must survive storing as an empty entry,
            // because an action that is absent from the text gets its default back.
            b.Set(InputAction.Jump);
            var text = b.Serialize();
            Assert.Contains("LookX=MouseAxis:X*0.5,Axis:RightX*-1.25", text);
            Assert.True(InputBindings.TryParse(text, out var back, out var error), error);
            Assert.Equal(text, back.Serialize());
            Assert.Empty(back.Get(InputAction.Jump));
        }
        finally
        {
            // The current culture outlives the test on this thread, so it is restored even when an
            // assertion fails.
            CultureInfo.CurrentCulture = old;
        }
    }

    [Fact]
    public void ActionsMissingFromTheStoredFormKeepTheirDefaults()
    {
        // The text is laid over the default table: Fire is replaced as a whole, while Jump, which
        // is not mentioned, keeps its default inputs.
        Assert.True(InputBindings.TryParse("Fire=Key:J", out var b, out _));
        Assert.Equal([InputBinding.Of(Key.J)], b.Get(InputAction.Fire));
        Assert.Equal(InputBindings.CreateDefault().Get(InputAction.Jump), b.Get(InputAction.Jump));
    }

    /// <summary>
    /// Names must match exactly, including case. A number such as 999 is refused as well, although
    /// the standard enum parser would accept it as a value.
    /// </summary>
    [Theory]
    [InlineData("Fire", "Fire")]
    [InlineData("Shoot=Key:F", "\"Shoot\" is not an action")]
    [InlineData("Fire=Key:Banana", "\"Banana\" is not a Key name")]
    [InlineData("Fire=Key:999", "\"999\" is not a Key name")]
    [InlineData("Fire=Joystick:1", "unknown kind \"Joystick\"")]
    [InlineData("Fire=Mouse:Left*x", "must be a number")]
    [InlineData("Fire=Left", "expected Kind:Name")]
    [InlineData("fire=Key:F", "\"fire\" is not an action")]
    public void BadStoredFormsAreRejectedWithAMessage(string text, string messagePart)
    {
        Assert.False(InputBindings.TryParse(text, out _, out var error));
        Assert.Contains(messagePart, error);
    }

    /// <summary>
    /// A slot counts only the key and mouse entries whose scale has the sign of the direction; pad
    /// axes are passed over. In the row for direction -1, slot 0 is Key:A*-1 and slot 1 would be
    /// Key:Left*-1, although they stand second and fourth in the list.
    /// </summary>
    public static TheoryData<string, float, int, string?, string> Slots => new()
    {
        // start, direction, slot, new key (null clears), the action's table after
        { "Key:W,Key:Up,Axis:LeftY*-1", 1f, 0, "Key:I", "Key:I,Key:Up,Axis:LeftY*-1" },
        { "Key:W,Key:Up,Axis:LeftY*-1", 1f, 1, "Key:I", "Key:W,Key:I,Axis:LeftY*-1" },
        { "Key:W,Key:Up,Axis:LeftY*-1", 1f, 1, null, "Key:W,Axis:LeftY*-1" },
        // An empty primary takes the key, even asked for the secondary; a pad input stays behind the keys.
        { "Axis:RightTrigger", 1f, 1, "Key:G", "Key:G,Axis:RightTrigger" },
        { "Mouse:Left,Axis:RightTrigger", 1f, 1, "Key:G", "Mouse:Left,Key:G,Axis:RightTrigger" },
        // The negative side of an axis: its sign is kept, the positive side untouched.
        { "Key:D,Key:A*-1,Key:Right,Key:Left*-1", -1f, 0, "Key:J", "Key:D,Key:J*-1,Key:Right,Key:Left*-1" },
        // The same key in both slots counts once.
        { "Key:W,Key:Up", 1f, 1, "Key:W", "Key:W" },
    };

    [Theory]
    [MemberData(nameof(Slots))]
    public void A_slot_replaces_only_its_own_input(string start, float direction, int slot, string? key, string after)
    {
        // Fire merely carries the table here, also for the rows that look like movement axes; the
        // slot rules depend on the entries and the direction.
        Assert.True(InputBindings.TryParse("Fire=" + start, out var b, out _));
        InputBinding? input = key == null ? null : Parse(key);
        // The version is taken before the edit, since a reader that caches key hints can notice a
        // change only by seeing this number grow.
        int version = b.Version;
        b.SetSlot(InputAction.Fire, direction, slot, input);
        // An entry turns into its stored form as text, so the joined list can be compared with the
        // row as it stands, order included.
        Assert.Equal(after, string.Join(",", b.Get(InputAction.Fire)));
        Assert.True(b.Version > version, "a change is seen by the hints");
    }

    /// <summary>
    /// Asserts that the text parses, so a typing error in a row fails here and does not show up as
    /// a wrong slot result.
    /// </summary>
    static InputBinding Parse(string text)
    {
        Assert.True(InputBinding.TryParse(text, out var b, out _));
        return b;
    }

    [Fact]
    public void Slots_are_read_per_direction_and_ignore_the_pad_and_mouse_look()
    {
        // GetSlot gives null for a slot that has no key or mouse button. Fire has the left button
        // in slot 0 and nothing in slot 1, since its trigger binding is not counted.
        var b = InputBindings.CreateDefault();
        Assert.Equal(InputBinding.Of(Key.A, -1), b.GetSlot(InputAction.MoveX, -1f, 0));
        Assert.Equal(InputBinding.Of(Key.Left, -1), b.GetSlot(InputAction.MoveX, -1f, 1));
        Assert.Equal(InputBinding.Of(MouseButton.Left), b.GetSlot(InputAction.Fire, 1f, 0));
        Assert.Null(b.GetSlot(InputAction.Fire, 1f, 1));
        Assert.Equal(InputBinding.Of(Key.Q), b.GetSlot(InputAction.SwitchWeapon, 1f, 0));
        Assert.Null(b.GetSlot(InputAction.SwitchWeapon, 1f, 1)); // the wheel is no slot
    }
}
