using NeonPrecinct.Progress;
using Xunit;

namespace NeonPrecinct.Tests.Hud;

/// <summary>The gun controls of the driving HUD: which selected vehicle gives them, and that switching them off always hides them.</summary>
public class VehicleGunControlsTests
{
    static HudFixture With(int selected, int vehicle3Level, int vehicle4Level) => HudFixture.Create(seedStore: s =>
    {
        s.SetInt(ProgressKeys.Vehicle, selected);
        s.SetInt("vehicle3upgrade", vehicle3Level);
        s.SetInt("vehicle4upgrade", vehicle4Level);
    });

    static bool Shown(HudFixture f) => f.Ui.vehicleShootButton!.ActiveSelf && f.Ui.vehicleCrosshairImage!.GameObject.ActiveSelf;

    public static TheoryData<int, int, int, bool> Rule => new()
    {
        // selected vehicle, vehicle 3's stored level, vehicle 4's stored level → gun controls.
        // Only the gun cars give a gun: the others never do, however far the gun cars are upgraded.
        { 0, 4, 4, false },
        { 1, 4, 4, false },
        { 2, 4, 4, false },
        // Each gun car by its own level, not the other's.
        { 3, 4, 0, true },
        { 4, 0, 4, true },
    };

    [Theory]
    [MemberData(nameof(Rule))]
    public void Only_an_upgraded_gun_car_gives_the_gun_controls(int selected, int level3, int level4, bool gun)
    {
        var f = With(selected, level3, level4);
        Assert.Equal(gun, f.Ui.canUseGun());
        f.Ui.SetVehicleGunEnabled(true, "crosshair_gun");
        Assert.Equal(gun, Shown(f));
        if (gun) Assert.Equal("crosshair_gun", f.Ui.vehicleCrosshairImage!.SpriteId);
    }

    [Fact]
    public void Switching_the_gun_controls_off_hides_them_whatever_the_rule_says_now()
    {
        var f = With(3, 4, 0);
        f.Ui.SetVehicleGunEnabled(true, "crosshair_gun");
        Assert.True(Shown(f));
        // The rule no longer holds (another vehicle selected meanwhile): off still means off.
        f.Store.SetInt(ProgressKeys.Vehicle, 0);
        Assert.False(f.Ui.canUseGun());
        f.Ui.SetVehicleGunEnabled(false, null);
        Assert.False(f.Ui.vehicleShootButton!.ActiveSelf);
        Assert.False(f.Ui.vehicleCrosshairImage!.GameObject.ActiveSelf);
    }
}
