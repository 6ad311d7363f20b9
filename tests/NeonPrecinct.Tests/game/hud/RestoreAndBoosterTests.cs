/*
 * Checks two kinds of help during a mission: restores paid for in halos or gear, and boosters that
 * act at once or run a timed bar. Restore tests open a dialog through RestoreButtonPressed or a
 * key, confirm or cancel it, then compare health, stock and the next price. The argument is true
 * for the cop, paid in halos, and false for the vehicle, paid in gear. Booster tests call
 * UseBooster directly and step the clock across the moment an effect should end.
 */
using NeonPrecinct.Hud;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Input;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Platform.UI;
using NeonPrecinct.Progress;
using NeonPrecinct.Tests.Mission;
using Xunit;

namespace NeonPrecinct.Tests.Hud;

public class RestoreHealthTests
{
    /// <summary>
    /// Finds the player by tag at the time of the call and throws if the player or its health
    /// component is missing.
    /// </summary>
    static CharacterHealth CopHealth(HudFixture f) => f.World.FindWithTag("Player")!.GetComponent<CharacterHealth>()!;

    /// <summary>
    /// Puts a TestDriver on the player, which counts repairs without a real vehicle. Callers step
    /// the game once afterwards, and again after changing driving, so that the HUD can take up the
    /// new state.
    /// </summary>
    static TestDriver AddDriver(HudFixture f, bool driving)
    {
        var d = f.World.FindWithTag("Player")!.AddComponent<TestDriver>();
        d.driving = driving;
        return d;
    }

    [Fact]
    public void The_first_cop_restore_costs_one_halo_and_the_next_two()
    {
        var f = HudFixture.Create(seedStore: s => s.SetInt(ProgressKeys.Halo, 1));
        var health = CopHealth(f);
        health.SetHealth(35f);

        f.Ui.RestoreButtonPressed(true);
        var dialog = f.Ui.panels.restoreCopHealthConfirmPanel!;
        Assert.Equal("1", f.Ui.panels.restoreHaloCounterText!.Value);
        Assert.Equal(0f, Time.TimeScale);
        f.SettleFades();
        Assert.True(dialog.IsShown);

        f.Click("ConfirmRestoreCopButton");
        Assert.Equal(100f, health.Health);
        Assert.Equal(0, f.Store.GetInt(ProgressKeys.Halo));
        // haloCounter holds the price of the next restore, not the number in stock. It doubles
        // after a purchase, so 1 becomes 2.
        Assert.Equal(2, f.Ui.haloCounter);
        Assert.Equal(1f, Time.TimeScale);

        // With 1 halo the price of 2 is out of reach: the operation does nothing, the control says why.
        f.Store.SetInt(ProgressKeys.Halo, 1);
        f.SettleFades();
        f.Ui.RestoreHealthButtonEvent(true);
        f.SettleFades();
        Assert.False(dialog.IsShown);
        Assert.Equal(1f, Time.TimeScale);
        f.Ui.RestoreButtonPressed(true);
        f.SettleFades();
        Assert.False(dialog.IsShown);
        Assert.True(f.Ui.panels.coinsNotificationPanel!.IsShown);
        Assert.Equal("YOU NEED 2 HALOS AND HAVE 1", f.Ui.coinsNotificationText!.Value);
        Assert.Equal(0f, Time.TimeScale);
        f.Click("CoinsNotificationOkButton");
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(1, f.Store.GetInt(ProgressKeys.Halo));
    }

    [Fact]
    public void Cancelling_the_dialog_spends_nothing_and_keeps_the_price()
    {
        var f = HudFixture.Create(seedStore: s => s.SetInt(ProgressKeys.Halo, 3));
        var health = CopHealth(f);
        health.SetHealth(20f);
        f.Ui.RestoreButtonPressed(true);
        f.SettleFades();
        f.Click("CancelRestoreCopButton");
        Assert.Equal(3, f.Store.GetInt(ProgressKeys.Halo));
        // The price goes up on a confirmed restore, not on opening the dialog, so a cancel leaves
        // it at 1.
        Assert.Equal(1, f.Ui.haloCounter);
        Assert.Equal(20f, health.Health);
        Assert.Equal(1f, Time.TimeScale);
        f.SettleFades();
        Assert.False(f.Ui.panels.restoreCopHealthConfirmPanel!.IsShown);
    }

    [Fact]
    public void The_third_vehicle_restore_in_a_mission_costs_four_gear()
    {
        var f = HudFixture.Create(seedStore: s => s.SetInt(ProgressKeys.Gear, 7));
        var driver = AddDriver(f, driving: true);
        f.Game.Step();
        // Seven gear pays for exactly three restores: 7 - 1 = 6, 6 - 2 = 4, 4 - 4 = 0, and the
        // next would cost 8. The dialog shows the price about to be paid. Settling the fades after
        // confirming lets one dialog close before the next press.
        foreach (var (price, left) in new[] { (1, 6), (2, 4), (4, 0) })
        {
            f.Ui.RestoreButtonPressed(false);
            Assert.Equal(price.ToString(System.Globalization.CultureInfo.InvariantCulture), f.Ui.panels.restoreGearCounterText!.Value);
            f.SettleFades();
            f.Click("ConfirmRestoreCarButton");
            Assert.Equal(left, f.Store.GetInt(ProgressKeys.Gear));
            f.SettleFades();
        }
        Assert.Equal(3, driver.repairs);
        Assert.Equal(8, f.Ui.gearCounter);
    }

    [Fact]
    public void On_foot_the_vehicle_restore_is_off_and_spends_nothing()
    {
        var f = HudFixture.Create(seedStore: s => s.SetInt(ProgressKeys.Gear, 5));
        var driver = AddDriver(f, driving: false);
        f.Game.Step();
        Assert.False(f.Ui.restoreCarHealthButton!.Interactable);
        // Calling the method directly goes past the disabled button, so this checks that the
        // method itself refuses on foot.
        f.Ui.RestoreButtonPressed(false);
        f.SettleFades();
        Assert.False(f.Ui.panels.restoreCarHealthConfirmPanel!.IsShown);
        Assert.Equal(5, f.Store.GetInt(ProgressKeys.Gear));

        driver.driving = true;
        f.Game.Step();
        Assert.True(f.Ui.restoreCarHealthButton.Interactable);
    }

    [Fact]
    public void Prices_start_again_at_one_in_the_next_mission()
    {
        var f = HudFixture.Create(seedStore: s => { s.SetInt(ProgressKeys.Halo, 5); s.SetInt(ProgressKeys.Gear, 5); });
        AddDriver(f, driving: true);
        f.Game.Step();
        f.Ui.RestoreButtonPressed(true);
        f.Ui.ConfirmRestoreHealth(true);
        f.Ui.RestoreButtonPressed(false);
        f.Ui.ConfirmRestoreHealth(false);
        Assert.Equal((2, 2), (f.Ui.haloCounter, f.Ui.gearCounter));

        // The next level starts with prices at 1 again. The stock lives in the progress store and
        // carries over, at 5 - 1 = 4 of both.
        f.Game.LoadScene(2);
        f.Game.Step();
        Assert.Equal((1, 1), (f.Ui.haloCounter, f.Ui.gearCounter));
        Assert.Equal((4, 4), (f.Store.GetInt(ProgressKeys.Halo), f.Store.GetInt(ProgressKeys.Gear)));
    }

    [Fact]
    public void The_restore_key_opens_the_dialog_and_enter_confirms()
    {
        var f = HudFixture.Create(seedStore: s => s.SetInt(ProgressKeys.Halo, 2));
        CopHealth(f).SetHealth(10f);
        f.Game.Press(Key.H);
        f.SettleFades();
        Assert.True(f.Ui.panels.restoreCopHealthConfirmPanel!.IsShown);
        f.Game.Press(Key.Enter);
        Assert.Equal(100f, CopHealth(f).Health);
        Assert.Equal(1, f.Store.GetInt(ProgressKeys.Halo));
    }

    [Fact]
    public void A_rebound_restore_key_works_and_shows_in_the_hint_strip()
    {
        var f = HudFixture.Create(seedStore: s => s.SetInt(ProgressKeys.Halo, 1));
        // A player rebinds in the settings screen; the next level's HUD is built with the new table.
        f.World.Input.Bindings.Rebind(InputAction.RestoreHealth, InputBinding.Of(Key.K));
        f.Game.LoadScene(2);
        f.Game.Step();
        Assert.Equal("K", f.Game.Get("KeyHEAL").GetComponent<Text>()!.Value);
        // H must do nothing now, because a rebind replaces the old key rather than adding a second
        // one.
        f.Game.Press(Key.H);
        f.SettleFades();
        Assert.False(f.Ui.panels.restoreCopHealthConfirmPanel!.IsShown);
        f.Game.Press(Key.K);
        f.SettleFades();
        Assert.True(f.Ui.panels.restoreCopHealthConfirmPanel!.IsShown);
    }
}

public class BoosterBarTests
{
    static CharacterHealth CopHealth(HudFixture f) => f.World.FindWithTag("Player")!.GetComponent<CharacterHealth>()!;

    /// <summary>
    /// The bar's parent is the object switched on and off with the effect, so visibility is read
    /// there and not on the slider.
    /// </summary>
    static GameObject ShieldIndicator(HudFixture f) => f.Ui.shieldEnergySlider!.Transform.Parent!.GameObject;

    [Fact]
    public void A_shield_used_with_ten_seconds_of_pause_ends_sixty_game_seconds_after_its_use()
    {
        var f = HudFixture.Create();
        double realStart = f.World.Clock.RealTime;
        f.Ui.UseBooster(BoosterIds.Shield);
        Assert.True(f.Mission.shieldEnabled);
        Assert.True(CopHealth(f).Invincible);
        Assert.True(ShieldIndicator(f).ActiveSelf);

        // Of 60 seconds 20 are used, so the bar stands at 40 / 60, about 0.67. The pause must
        // leave it there while real time runs on.
        f.Game.StepSeconds(20f);
        Assert.InRange(f.Ui.shieldEnergySlider!.Value, 0.64f, 0.69f);
        f.Ui.SetPaused(true);
        f.Game.StepSeconds(10f);
        Assert.InRange(f.Ui.shieldEnergySlider.Value, 0.64f, 0.69f);
        f.Ui.SetPaused(false);
        // Game time reaches 20 + 39.5 = 59.5 seconds here, just short of the end, and one more
        // second passes it. Real time comes to 70.5 seconds, the pause included.
        f.Game.StepSeconds(39.5f);
        Assert.True(f.Mission.shieldEnabled);
        Assert.True(ShieldIndicator(f).ActiveSelf);

        f.Game.StepSeconds(1f);
        Assert.False(f.Mission.shieldEnabled);
        Assert.False(CopHealth(f).Invincible);
        Assert.False(ShieldIndicator(f).ActiveSelf);
        Assert.InRange(f.World.Clock.RealTime - realStart, 69.5, 71.0);
    }

    [Fact]
    public void A_second_shield_while_the_bar_runs_adds_its_sixty_seconds_to_what_is_left()
    {
        var f = HudFixture.Create();
        f.Ui.UseBooster(BoosterIds.Shield);
        f.Game.StepSeconds(20f);
        f.Ui.UseBooster(BoosterIds.Shield);
        // 40 seconds are left and 60 are added, which gives 100. The bar reads 1 although that is
        // more than a single shield's time.
        Assert.InRange(f.Ui.ShieldSecondsLeft, 99.5f, 100.5f);
        Assert.Equal(1f, f.Ui.shieldEnergySlider!.Value);
        // The first use's end (40 s from here) must not switch the shield off.
        f.Game.StepSeconds(45f);
        Assert.True(f.Mission.shieldEnabled);
        // Steps of 45 and 54 leave 1 second of the 100, and the last step of 2 goes past the end.
        f.Game.StepSeconds(54f);
        Assert.True(f.Mission.shieldEnabled);
        f.Game.StepSeconds(2f);
        Assert.False(f.Mission.shieldEnabled);
    }

    [Fact]
    public void The_magnet_runs_its_bar_and_ends_with_the_magnet_off()
    {
        var f = HudFixture.Create();
        f.Ui.UseBooster(BoosterIds.Magnet);
        Assert.True(f.Mission.magnetEnabled);
        Assert.True(f.Ui.magnetEnergySlider!.Transform.Parent!.GameObject.ActiveSelf);
        // Half of the magnet's 60 seconds gives 0.5, and the next step ends at 61, just past its
        // end.
        f.Game.StepSeconds(30f);
        Assert.InRange(f.Ui.magnetEnergySlider.Value, 0.48f, 0.52f);
        f.Game.StepSeconds(31f);
        Assert.False(f.Mission.magnetEnabled);
        Assert.False(f.Ui.magnetEnergySlider.Transform.Parent!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Each_booster_id_reaches_its_effect()
    {
        var f = HudFixture.Create();
        var health = CopHealth(f);
        // The player is set driving, which gives the gear booster a vehicle to repair. Shield and
        // magnet have their own tests above.
        var driver = f.World.FindWithTag("Player")!.AddComponent<TestDriver>();
        driver.driving = true;

        f.Ui.UseBooster(BoosterIds.Multiplier);
        Assert.Equal(4, f.Mission.coinsMult);

        health.SetHealth(12f);
        f.Ui.UseBooster(BoosterIds.AidKit);
        Assert.Equal(100f, health.Health);

        f.Ui.UseBooster(BoosterIds.Gear);
        Assert.Equal(1, driver.repairs);

        // An unknown id only closes the menu.
        f.Ui.SetBoostersPanelVisible(true);
        f.Ui.UseBooster(9);
        Assert.Equal(1f, Time.TimeScale);
        // Neither timed effect was started in this test, so both flags being off shows that id 9
        // does not fall through to one of them.
        Assert.False(f.Mission.shieldEnabled);
        Assert.False(f.Mission.magnetEnabled);
    }
}
