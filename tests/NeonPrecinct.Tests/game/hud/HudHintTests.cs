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

    [Fact]
    public void The_driving_strip_shows_fire_only_while_the_vehicles_gun_is_in_use()
    {
        GameUI? ui = null;
        var game = TestWorld.Create(w =>
        {
            w.Input.Bindings.Set(InputAction.Throttle, InputBinding.Of(Key.I), InputBinding.Of(Key.W));
            ui = HudBuilder.Build(w);
        });
        var strip = ui!.panels.vehicleControl!;
        var fire = strip.Transform.Find("KeyFIRE")!.GameObject;
        float width() => strip.GetComponent<RectTransform>()!.SizeDelta.X;
        Assert.Equal("I A S D", strip.Transform.Find("KeyDRIVE")!.GameObject.GetComponent<Text>()!.Value);
        Assert.False(fire.ActiveSelf);   // a patrol car has no gun
        float without = width();

        ui.allowAllVehicleGuns = true;
        ui.SetVehicleGunEnabled(true, "crosshair");
        Assert.True(fire.ActiveSelf);
        Assert.Equal(without + HudBuilder.HintCell, width());
        ui.SetVehicleGunEnabled(true, "crosshair");  // twice: the strip grows once
        Assert.Equal(without + HudBuilder.HintCell, width());

        ui.SetVehicleGunEnabled(false, null);
        Assert.False(fire.ActiveSelf);
        Assert.Equal(without, width());
    }
}
