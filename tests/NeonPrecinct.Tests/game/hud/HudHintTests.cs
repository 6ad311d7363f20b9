using NeonPrecinct.Hud;
using NeonPrecinct.Platform.Input;
using NeonPrecinct.Platform.UI;
using NeonPrecinct.Tests.Core;
using Xunit;

namespace NeonPrecinct.Tests.Hud;

public class HudHintTests
{
    [Fact]
    public void The_on_foot_controls_show_the_keys_actually_bound()
    {
        var game = TestWorld.Create(w =>
        {
            w.Input.Bindings.Set(InputAction.Fire, InputBinding.Of(Key.K));
            HudBuilder.Build(w);
        });
        Assert.Equal("K", game.Get("KeyFIRE").GetComponent<Text>()!.Value);
        Assert.Equal("W A S D", game.Get("KeyMOVE").GetComponent<Text>()!.Value);
    }
}
