/*
 * Drives the boosters menu through a HUD fixture and compares the tabs' text and buttons, the
 * stock left in the store and the effect on the mission. Open seeds the store, shows the panel and
 * waits for its fades; tests of how the menu opens start from a bare fixture instead. Uses come
 * from clicks, keys, pad buttons or a direct call to UseBooster. Visibility is read only after the
 * fades have settled, while the time scale is also checked straight after an action.
 */
using NeonPrecinct.Hud;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Input;
using NeonPrecinct.Platform.UI;
using NeonPrecinct.Progress;
using Xunit;

namespace NeonPrecinct.Tests.Hud;

public class BoostersMenuTests
{
    static BoostersMenu Menu(HudFixture f) => (BoostersMenu)f.Ui.boostersMenu!;

    /// <summary>
    /// Booster ids double as indexes into the tabs, so reordering either one breaks this lookup.
    /// </summary>
    static BoosterTab Tab(HudFixture f, int id) => Menu(f).boosterTabs[id]!;

    /// <summary>
    /// The seed goes in as the fixture is created, so the stock is in place before the panel is
    /// first shown. A null seed leaves the store as the fixture makes it.
    /// </summary>
    static HudFixture Open(Action<CountingStore>? seed = null)
    {
        var f = HudFixture.Create(seedStore: seed);
        f.Ui.SetBoostersPanelVisible(true);
        f.SettleFades();
        return f;
    }

    [Fact]
    public void With_no_shields_the_shield_tab_shows_zero_a_cost_of_one_and_an_off_button()
    {
        var f = Open();
        var tab = Tab(f, BoosterIds.Shield);
        Assert.Equal("Currently Available: 0", tab.availableText!.Value);
        Assert.Equal("Cost: 1", tab.costText!.Value);
        // The price is still shown at zero stock; only the button tells the player that one unit
        // cannot be paid.
        Assert.False(tab.useButton!.Interactable);
    }

    /// <summary>
    /// The steps cost 1, 2 and 3 units. From 3 units the first use leaves 2 and the second leaves
    /// 0, so the third step is still offered at its price but its button is off.
    /// </summary>
    [Fact]
    public void Three_multiplier_units_buy_two_steps_and_the_tab_follows_each()
    {
        var f = Open(s => s.SetInt(ProgressKeys.Multiplier, 3));
        var tab = Tab(f, BoosterIds.Multiplier);
        Assert.Equal(("Currently Available: 3", "Gem Multiplier: 2x", "Increase Gem Multiplier to: 4x", "Cost: 1", true),
            (tab.availableText!.Value, tab.descriptionText!.Value, tab.multiplierText!.Value, tab.costText!.Value, tab.useButton!.Interactable));

        (string Available, string Current, string Next, string Cost, bool On)[] after =
        [
            ("Currently Available: 2", "Gem Multiplier: 4x", "Increase Gem Multiplier to: 6x", "Cost: 2", true),
            ("Currently Available: 0", "Gem Multiplier: 6x", "Increase Gem Multiplier to: 8x", "Cost: 3", false),
        ];
        foreach (var row in after)
        {
            f.Click("UseMultiplierButton");
            // A use closes the menu and lets the mission run; the tabs refresh when it opens again.
            Assert.Equal(1f, Time.TimeScale);
            // The closing fade has to finish before the panel is shown again.
            f.SettleFades();
            f.Ui.SetBoostersPanelVisible(true);
            f.SettleFades();
            Assert.Equal(row, (tab.availableText.Value, tab.descriptionText.Value, tab.multiplierText.Value, tab.costText.Value, tab.useButton.Interactable));
        }
        // The mission must hold the same multiplier the tab displays after two steps.
        Assert.Equal(6, f.Mission.coinsMult);
    }

    [Fact]
    public void After_the_third_step_the_cost_and_next_step_hide_and_the_button_stays_off()
    {
        var f = Open(s => s.SetInt(ProgressKeys.Multiplier, 10));
        var tab = Tab(f, BoosterIds.Multiplier);
        for (int use = 0; use < 3; use++)
        {
            // Calling the menu directly skips the button; reopening afterwards refreshes the tab
            // for the checks below.
            Menu(f).UseBooster(BoosterIds.Multiplier);
            f.Ui.SetBoostersPanelVisible(true);
            f.SettleFades();
        }
        // 10 - 1 - 2 - 3 = 4. With units left over, the button below is off because no step
        // remains, not for want of stock.
        Assert.Equal(4, f.Store.GetInt(ProgressKeys.Multiplier));
        Assert.Equal("Gem Multiplier: 8x", tab.descriptionText!.Value);
        Assert.False(tab.costText!.GameObject.ActiveSelf);
        Assert.False(tab.multiplierText!.GameObject.ActiveSelf);
        Assert.False(tab.useButton!.Interactable);
        Assert.Equal(8, f.Mission.coinsMult);
    }

    [Fact]
    public void A_new_mission_starts_the_multiplier_tab_at_its_first_step()
    {
        var f = Open(s => s.SetInt(ProgressKeys.Multiplier, 5));
        Menu(f).UseBooster(BoosterIds.Multiplier);
        // The store keeps the step, 2 after one use, not the 4x shown for it. Having it above the
        // start makes the reset visible after the load.
        Assert.Equal(2, f.Store.GetInt(ProgressKeys.CurMult));
        f.Game.LoadScene(2);
        f.Game.Step();
        f.Ui.SetBoostersPanelVisible(true);
        f.SettleFades();
        // Looked up after the load, so the check does not read a tab held from the earlier
        // mission.
        var tab = Tab(f, BoosterIds.Multiplier);
        Assert.Equal(("Gem Multiplier: 2x", "Increase Gem Multiplier to: 4x", "Cost: 1"), (tab.descriptionText!.Value, tab.multiplierText!.Value, tab.costText!.Value));
    }

    [Theory]
    [InlineData(BoosterIds.Shield, ProgressKeys.Shield)]
    [InlineData(BoosterIds.AidKit, ProgressKeys.AidKit)]
    [InlineData(BoosterIds.Gear, ProgressKeys.Gear)]
    [InlineData(BoosterIds.Magnet, ProgressKeys.Magnet)]
    [InlineData(BoosterIds.Multiplier, ProgressKeys.Multiplier)]
    public void Each_tab_spends_one_unit_of_its_own_stock(int id, string key)
    {
        string[] all = [ProgressKeys.Multiplier, ProgressKeys.Shield, ProgressKeys.AidKit, ProgressKeys.Gear, ProgressKeys.Magnet];
        // Every stock starts at 2, so a unit taken from the wrong one shows up in the loop below.
        var f = Open(s => { foreach (var k in all) s.SetInt(k, 2); });
        // Gear repairs the car being driven.
        if (id == BoosterIds.Gear) f.World.FindWithTag("Player")!.AddComponent<NeonPrecinct.Tests.Mission.TestDriver>().driving = true;
        var tab = Tab(f, id);
        Assert.Equal("Currently Available: 2", tab.availableText!.Value);
        Assert.True(tab.useButton!.Interactable);
        // The menu opens on the multiplier, and a tab that is not current is inactive, so the
        // wanted one must be selected before its button can be clicked.
        Menu(f).SelectTab(id);
        f.Game.Step();
        UiTestDriver.Click(f.Game, tab.useButton.GameObject);
        // The tab's own stock drops to 1 and the other four stay at 2.
        foreach (var k in all) Assert.Equal(k == key ? 1 : 2, f.Store.GetInt(k));
        f.SettleFades();
        Assert.False(Menu(f).IsShown);
    }

    [Fact]
    public void A_use_past_the_multipliers_last_step_or_without_stock_pays_nothing_and_does_nothing()
    {
        // The use control is off then, but the menu's own use took the unit all the same (and the
        // stock could go below 0).
        var f = Open(s => s.SetInt(ProgressKeys.Multiplier, 10));
        for (int use = 0; use < 3; use++) Menu(f).UseBooster(BoosterIds.Multiplier);
        Assert.Equal((4, 8), (f.Store.GetInt(ProgressKeys.Multiplier), f.Mission.coinsMult));
        // Four units remain, so it is the last step, not the stock, that stops this use.
        Menu(f).UseBooster(BoosterIds.Multiplier);
        Assert.Equal((4, 8), (f.Store.GetInt(ProgressKeys.Multiplier), f.Mission.coinsMult));

        Assert.Equal(0, f.Store.GetInt(ProgressKeys.Shield));
        // Here it is the other way round: the shield is refused purely for lack of stock, which
        // must stay at 0 and not turn negative.
        Menu(f).UseBooster(BoosterIds.Shield);
        Assert.Equal(0, f.Store.GetInt(ProgressKeys.Shield));
        Assert.False(f.Mission.shieldEnabled);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Gear_on_foot_is_refused_with_a_notice_and_kept_while_in_a_car_it_repairs(bool driving)
    {
        // On foot it spent a unit on the last car driven, or on nothing before any car.
        var f = Open(s => s.SetInt(ProgressKeys.Gear, 2));
        var driver = f.World.FindWithTag("Player")!.AddComponent<NeonPrecinct.Tests.Mission.TestDriver>();
        driver.driving = driving;
        Menu(f).SelectTab(BoosterIds.Gear);
        f.Game.Step();
        UiTestDriver.Click(f.Game, Tab(f, BoosterIds.Gear).useButton!.GameObject);
        f.SettleFades();
        Assert.False(Menu(f).IsShown);
        // Either way the menu closes, but the unit is spent only together with a repair: 2 becomes
        // 1 in a car and stays 2 on foot.
        Assert.Equal(driving ? 1 : 2, f.Store.GetInt(ProgressKeys.Gear));
        Assert.Equal(driving ? 1 : 0, driver.repairs);
        var notice = f.Ui.panels.coinsNotificationPanel!;
        Assert.Equal(!driving, notice.IsShown);
        // The rest concerns the notice, which only the refusal on foot raises.
        if (driving) return;
        Assert.Equal("NO CAR TO REPAIR", f.Ui.coinsNotificationText!.Value);
        Assert.Equal("GEAR", f.Ui.coinsNotificationTitle!.Value);
        f.Click("CoinsNotificationOkButton");
        f.SettleFades();
        Assert.False(notice.IsShown);
        // Dismissing the notice must leave the game running, since the menu behind it has already
        // closed.
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void The_notice_says_not_enough_again_after_it_said_there_was_no_car()
    {
        var f = Open(s => s.SetInt(ProgressKeys.Gear, 1));
        // No driver is added here, so the use is refused and the notice takes its no-car wording.
        Menu(f).UseBooster(BoosterIds.Gear);
        f.SettleFades();
        f.Click("CoinsNotificationOkButton");
        f.SettleFades();
        f.Ui.RestoreButtonPressed(true);
        f.SettleFades();
        // Both messages share one panel, so title, hint and text must each be written again or the
        // gear wording would linger.
        Assert.Equal(GameUI.NotEnoughTitle, f.Ui.coinsNotificationTitle!.Value);
        Assert.Equal(GameUI.NotEnoughHint, f.Ui.coinsNotificationHint!.Value);
        Assert.StartsWith("YOU NEED 1 HALO", f.Ui.coinsNotificationText!.Value, StringComparison.Ordinal);
    }

    [Fact]
    public void The_menu_freezes_game_time_while_open_and_its_keys_work()
    {
        var f = HudFixture.Create(seedStore: s => s.SetInt(ProgressKeys.Shield, 1));
        f.Game.Press(Key.B);
        // Time stops on the key press itself, before the fade in has finished, and the fade still
        // completes while it is stopped.
        Assert.Equal(0f, Time.TimeScale);
        f.SettleFades();
        Assert.True(Menu(f).IsShown);
        Assert.Equal(BoosterIds.Multiplier, Menu(f).currentTab);
        Assert.True(Menu(f).boosterTabs[0]!.GameObject.ActiveSelf);

        // E pages right to the shield; Enter uses it from the focused button.
        f.Game.Press(Key.E);
        Assert.Equal(BoosterIds.Shield, Menu(f).currentTab);
        Assert.False(Menu(f).boosterTabs[0]!.GameObject.ActiveSelf);
        // Enter is pressed without moving the focus first, so paging must have carried it to the
        // shield's button.
        f.Game.Press(Key.Enter);
        Assert.Equal(0, f.Store.GetInt(ProgressKeys.Shield));
        Assert.True(f.Mission.shieldEnabled);
        Assert.Equal(1f, Time.TimeScale);

        // Escape, or the key that opened it, closes it without a use.
        foreach (var close in new[] { Key.Escape, Key.B })
        {
            // On the first pass this waits out the fade left by the shield's use; B would
            // otherwise arrive while the menu is still closing.
            f.SettleFades();
            f.Game.Press(Key.B);
            f.SettleFades();
            Assert.True(Menu(f).IsShown);
            f.Game.Press(close);
            f.SettleFades();
            Assert.False(Menu(f).IsShown);
            Assert.Equal(1f, Time.TimeScale);
        }
    }

    [Fact]
    public void The_menu_does_not_open_over_the_pause_panel()
    {
        var f = HudFixture.Create();
        f.Ui.SetPaused(true);
        f.Game.Press(Key.B);
        f.SettleFades();
        Assert.False(Menu(f).IsShown);
        // Unpausing must bring time back to 1, which shows that the ignored key left no freeze of
        // its own behind.
        f.Ui.SetPaused(false);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void On_the_pad_the_boosters_button_opens_the_menu_and_then_climbs_to_the_tabs_instead_of_closing_it()
    {
        var f = HudFixture.Create(seedStore: s => s.SetInt(ProgressKeys.Multiplier, 1));
        // Press and release each get their own step. Without the release, the second tap of the
        // same button would not count as a new press.
        void Tap(GamepadButton b)
        {
            f.Game.Input.SetGamepadButton(b, true);
            f.Game.Step();
            f.Game.Input.SetGamepadButton(b, false);
            f.Game.Step();
        }
        Tap(GamepadButton.DpadUp);
        f.SettleFades();
        var menu = Menu(f);
        Assert.True(menu.IsShown);
        var events = f.World.System<UiSystem>().EventSystem!;
        // Opening puts the focus on the current tab's use button, the starting point for the climb
        // below.
        Assert.Same(menu.UseButtonOfCurrentTab!.GameObject, events.CurrentSelected);

        // The same button is the d-pad's up: the focus leaves the use control and the menu stays.
        Tap(GamepadButton.DpadUp);
        f.SettleFades();
        Assert.True(menu.IsShown);
        Assert.Equal(0f, Time.TimeScale);
        Assert.NotSame(menu.UseButtonOfCurrentTab.GameObject, events.CurrentSelected);

        // Start, which backs out of every HUD dialog, closes it without a use.
        Tap(GamepadButton.Start);
        f.SettleFades();
        Assert.False(menu.IsShown);
        Assert.Equal(1f, Time.TimeScale);
        // The single unit is still there, so neither the second tap nor Start triggered the
        // focused use button.
        Assert.Equal(1, f.Store.GetInt(ProgressKeys.Multiplier));
    }
}
