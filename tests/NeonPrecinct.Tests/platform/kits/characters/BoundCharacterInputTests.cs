/*
 * Checks that character input follows the bindings held in the input state: after rebinding, the
 * new keys act and the former ones do nothing.
 */
using NeonPrecinct.Platform.Input;
using NeonPrecinct.Platform.Kits.Characters;
using Xunit;

namespace NeonPrecinct.Tests.Characters;

public class BoundCharacterInputTests
{
    [Fact]
    public void A_rebound_action_moves_with_its_binding()
    {
        var state = new InputState();
        state.Bindings.Set(InputAction.Fire, InputBinding.Of(Key.K));
        state.Bindings.Set(InputAction.MoveY, InputBinding.Of(Key.I), InputBinding.Of(Key.J, -1));
        var input = new BoundCharacterInput(state);

        state.SetMouseButton(MouseButton.Left, true);
        Assert.False(input.Fire);
        state.SetKey(Key.K, true);
        Assert.True(input.Fire);
        Assert.True(input.FirePressed);

        state.SetKey(Key.W, true);
        Assert.Equal(0f, input.Move.Y);
        state.SetKey(Key.I, true);
        Assert.Equal(1f, input.Move.Y);
    }
}
