/*
 * Covers what the mission controller does with coins, halos and helpers: the coin multiplier, the
 * rising price of a revive, the daily reward, the stick's return to physics, aim lock, shield and
 * vehicle gun. The tests call the controller's methods directly and read its fields and the store.
 * The daily reward is checked when a mission starts and again on each CheckDailyReward, so a
 * stored stamp must be written through the fixture's before hook. Tests replace the clock and the
 * zone for stamps, which makes the time limits exact.
 */
using System.Globalization;
using NeonPrecinct.Mission;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Progress;
using Xunit;

namespace NeonPrecinct.Tests.Mission;

public class BoosterTests
{
    [Fact]
    public void XBoosterFollowsItsTableAndTheFourthUseChangesNothing()
    {
        var f = MissionFixture.Start();
        var store = f.World.Store;
        (int mult, int cur, int next, int cost)[] expected = [(4, 2, 3, 2), (6, 3, 4, 3), (8, 4, -1, -1), (8, 4, -1, -1)];
        f.Controller.UpdateXBooster();
        // The text joins the session's coins and the multiplier, and must be renewed by the
        // booster itself, before any kill.
        Assert.Equal("0 (4x)", f.Hud.sessionCoinsText!.Value);
        f.KillOne();
        // At 4x a kill brings 200, twice the 100 paid when no booster was used.
        Assert.Equal(200, f.Controller.sessionCoins);
        // Three more uses after the one above, four in all.
        for (int use = 1; use < 4; use++) f.Controller.UpdateXBooster();
        // The fourth row repeats the third: the multiplier stays at 8, and -1 for the next step
        // and its price marks the end of the table.
        var last = expected[3];
        Assert.Equal(last.mult, f.Controller.coinsMult);
        Assert.Equal(last.cur, store.GetInt(ProgressKeys.CurMult));
        Assert.Equal(last.next, store.GetInt(ProgressKeys.NextMult));
        Assert.Equal(last.cost, store.GetInt(ProgressKeys.NextMultCost));
        // The counter still goes up on a use that changes nothing else.
        Assert.Equal(4, f.Controller.xUsed);
    }

    [Fact]
    public void XBoosterStepsOneByOne()
    {
        var f = MissionFixture.Start();
        var store = f.World.Store;
        (int mult, int cur, int next, int cost)[] table = [(4, 2, 3, 2), (6, 3, 4, 3), (8, 4, -1, -1)];
        // Compared after every use, so a skipped step shows. Each row's next value is the
        // following row's current one: 2 to 3, 3 to 4, then -1.
        foreach (var row in table)
        {
            f.Controller.UpdateXBooster();
            Assert.Equal(row, (f.Controller.coinsMult, store.GetInt(ProgressKeys.CurMult), store.GetInt(ProgressKeys.NextMult), store.GetInt(ProgressKeys.NextMultCost)));
        }
    }

    [Fact]
    public void RevivesCostOneTwoFourThenEight()
    {
        var f = MissionFixture.Start();
        var store = f.World.Store;
        // Exactly the sum of the first three prices, 1 + 2 + 4, so the third revive leaves
        // nothing.
        store.SetInt(ProgressKeys.Halo, 7);
        var health = f.Player.GetComponent<CharacterHealth>()!;
        foreach (var (cost, left) in new[] { (1, 6), (2, 4), (4, 0) })
        {
            health.InstantDeath();
            // Asked while the player is dead and before Revive, which is what takes the halos
            // away.
            Assert.True(f.Controller.hasEnoughHalos());
            Assert.Equal(cost, f.Controller.halosNeeded);
            f.Controller.Revive();
            Assert.Equal(left, store.GetInt(ProgressKeys.Halo));
            Assert.Equal(health.MaxHealth, health.Health);
            Assert.True(health.IsAlive);
        }
        // The price has already doubled again right after the third revive, without another death.
        // Seven halos are then one too few.
        Assert.Equal(8, f.Controller.halosNeeded);
        store.SetInt(ProgressKeys.Halo, 7);
        Assert.False(f.Controller.hasEnoughHalos());
    }

    // The stamp's age in minutes (negative: ahead of the clock) → whether the reward pays, and
    // the stamp after: as it was, or now.
    [Theory]
    [InlineData(23 * 60 + 59, false, false)]
    [InlineData(24 * 60 + 1, true, true)]
    [InlineData(-60, false, false)]                 // a clock set back an hour: nothing
    [InlineData(-(24 * 60 - 1), false, false)]      // just under a day ahead: still waits
    [InlineData(-(24 * 60 + 1), false, true)]       // more than a day ahead counts as now
    [InlineData(-(365 * 24 * 60), false, true)]     // a clock once set a year forward blocks nothing
    public void DailyRewardOncePer24HoursOnUtc(int minutesAgo, bool pays, bool stampIsNow)
    {
        var now = new DateTime(2026, 3, 10, 12, 0, 0, DateTimeKind.Utc);
        // A negative age gives a stamp in the future: -60 puts it one hour ahead of the clock.
        var stored = GameController.FormatLastBonus(now.AddMinutes(-minutesAgo));
        // The stamp and the 10 coins must be in the store before the mission starts, since the
        // check runs during the start.
        var f = MissionFixture.Start(clock: () => now, before: w => { w.Store.SetString(ProgressKeys.LastBonus, stored); w.Store.SetInt(ProgressKeys.Coins, 10); });
        // The reward is 1000 on top of the 10. A stamp 1441 minutes old pays and is renewed, while
        // one 1441 minutes ahead is only pulled back to now and pays nothing.
        Assert.Equal(pays ? 1010 : 10, f.World.Store.GetInt(ProgressKeys.Coins));
        Assert.Equal(stampIsNow ? "2026-03-10T12:00:00Z" : stored, f.World.Store.GetString(ProgressKeys.LastBonus));
    }

    [Fact]
    public void A_clock_set_back_never_pays_twice_and_a_far_future_stamp_waits_one_day_not_until_its_date()
    {
        var paid = new DateTime(2026, 3, 10, 12, 0, 0, DateTimeKind.Utc);
        var now = paid;
        // The lambda reads the variable and not a copy, so assigning now later moves the game's
        // clock.
        var f = MissionFixture.Start(clock: () => now);
        Assert.Equal(1000, f.World.Store.GetInt(ProgressKeys.Coins));
        // Back an hour, back three days, and every mission start meanwhile: nothing more.
        foreach (var back in new[] { TimeSpan.FromHours(1), TimeSpan.FromDays(3), TimeSpan.FromDays(3) - TimeSpan.FromHours(23) })
        {
            now = paid - back;
            f.Controller.CheckDailyReward();
            Assert.Equal(1000, f.World.Store.GetInt(ProgressKeys.Coins));
        }
        // The stamp came back with the clock: a day after that (not at the old stamp's date), the next reward.
        now = paid - TimeSpan.FromDays(3) + TimeSpan.FromDays(1);
        // Exactly 24 hours after the pulled stamp, so the limit itself already pays.
        f.Controller.CheckDailyReward();
        Assert.Equal(2000, f.World.Store.GetInt(ProgressKeys.Coins));
    }

    [Fact]
    public void The_stamp_is_utc_so_moving_the_time_zone_pays_nothing_more()
    {
        var now = new DateTime(2026, 3, 10, 12, 0, 0, DateTimeKind.Utc);
        // The zone is set before the start, so the first stamp is written with the local clock 14
        // hours ahead of UTC and must still come out in UTC.
        var f = MissionFixture.Start(clock: () => now, configure: gc => gc.stampZone = Zone(+14));
        Assert.Equal(1000, f.World.Store.GetInt(ProgressKeys.Coins));
        Assert.Equal("2026-03-10T12:00:00Z", f.World.Store.GetString(ProgressKeys.LastBonus));
        // The player's zone moves by a day in both directions within the second.
        foreach (var hours in new[] { -12, +12, -10 })
        {
            f.Controller.stampZone = Zone(hours);
            // The clock stands still, so an elapsed day could only come from the change of zone. A
            // stamp marked as UTC is not touched by it.
            f.Controller.CheckDailyReward();
        }
        Assert.Equal(1000, f.World.Store.GetInt(ProgressKeys.Coins));
    }

    /// <summary>
    /// A zone with a fixed offset and no daylight saving. The offset has to lie within 14 hours of
    /// UTC, or the library refuses it.
    /// </summary>
    static TimeZoneInfo Zone(int hours) =>
        TimeZoneInfo.CreateCustomTimeZone("test" + hours.ToString(CultureInfo.InvariantCulture), TimeSpan.FromHours(hours), "test", "test");

    // A stamp of an earlier build is local time without a zone: it is read in the player's zone.
    [Theory]
    [InlineData(+14, "2026-03-10T12:00:00", "2026-03-09T22:00:00Z")]
    [InlineData(-10, "2026-03-09T12:00:00", "2026-03-09T22:00:00Z")]
    [InlineData(0, "2026-12-31T23:59:59", "2026-12-31T23:59:59Z")]
    public void An_earlier_builds_local_stamp_is_read_in_the_players_zone(int zoneHours, string stored, string utc)
    {
        // Local time minus the offset gives UTC: noon at +14 is 22:00 of the day before, and noon
        // at -10 is 22:00 of the same day.
        Assert.True(GameController.TryReadLastBonus(stored, Zone(zoneHours), out var read));
        Assert.Equal(DateTimeKind.Utc, read.Kind);
        Assert.Equal(utc, GameController.FormatLastBonus(read));
    }

    [Fact]
    public void An_earlier_builds_stamp_of_an_hour_ago_does_not_pay_again()
    {
        var now = new DateTime(2026, 3, 10, 12, 0, 0, DateTimeKind.Utc);
        // Written at 11:00Z by an earlier build in a zone 5 h ahead: local 16:00.
        var f = MissionFixture.Start(clock: () => now, configure: gc => gc.stampZone = Zone(5),
            before: w => w.Store.SetString(ProgressKeys.LastBonus, "2026-03-10T16:00:00"));
        // Read in the zone 5 hours ahead, the stamp is one hour old, so the start adds nothing to
        // an empty purse.
        Assert.Equal(0, f.World.Store.GetInt(ProgressKeys.Coins));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("yesterday, roughly")]
    public void AbsentOrUnreadableLastBonusPays(string? stored)
    {
        var now = new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc);
        // For null the key is left out of the store altogether, which is the state of a player who
        // has never been paid.
        var f = MissionFixture.Start(clock: () => now, before: w => { if (stored != null) w.Store.SetString(ProgressKeys.LastBonus, stored); });
        Assert.Equal(1000, f.World.Store.GetInt(ProgressKeys.Coins));
        Assert.Equal("2026-01-02T03:04:05Z", f.World.Store.GetString(ProgressKeys.LastBonus));
        Assert.True(GameController.TryReadLastBonus(f.World.Store.GetString(ProgressKeys.LastBonus), out var back));
        // The round trip is exact because the time has whole seconds, the finest unit the stamp's
        // text holds.
        Assert.Equal(now, back);
    }

    [Fact]
    public void StickGoesBackToPhysicsThreeSecondsAfterRevive()
    {
        var f = MissionFixture.Start();
        f.World.Store.SetInt(ProgressKeys.Halo, 5);
        var health = f.Player.GetComponent<CharacterHealth>()!;
        health.InstantDeath();
        Assert.True(f.Stick.IsKinematic);
        f.Controller.Revive();
        // Half a second into the three that started with the first revive.
        f.Game.StepSeconds(0.5f);
        health.InstantDeath(); // second death while the change waits
        Assert.True(f.Stick.IsKinematic);
        f.Controller.Revive(); // dropped: the waiting change wins
        // 3.1 seconds after the first revive but only 2.6 after the second. The change having
        // landed by now proves that the second revive did not restart the wait.
        f.Game.StepSeconds(2.6f);
        Assert.False(f.Stick.IsKinematic); // the pending change lands, though the player just revived again
        health.InstantDeath();
        Assert.True(f.Stick.IsKinematic);
        f.Game.StepSeconds(3.5f);
        Assert.True(f.Stick.IsKinematic); // nothing more was pending
    }

    [Fact]
    public void PendingChangeMakesTheStickNonKinematicEvenWhileDead()
    {
        var f = MissionFixture.Start();
        f.World.Store.SetInt(ProgressKeys.Halo, 5);
        var health = f.Player.GetComponent<CharacterHealth>()!;
        health.InstantDeath();
        f.Controller.Revive();
        f.Game.StepSeconds(1f);
        health.InstantDeath();
        Assert.True(f.Stick.IsKinematic);
        // Brings the total to 3.1 seconds since the revive. The death at one second does not
        // cancel the change, so the stick is released beside a dead player.
        f.Game.StepSeconds(2.1f);
        Assert.False(f.Stick.IsKinematic);
        Assert.False(health.IsAlive);
    }

    [Fact]
    public void AimLockTogglesAndDisableTurnsItOff()
    {
        var f = MissionFixture.Start();
        var aim = f.Player.GetComponent<ThirdPersonController>()!;
        f.Controller.LockTargetButtonEvent();
        Assert.True(aim.IsAiming);
        f.Controller.LockTargetButtonEvent();
        Assert.False(aim.IsAiming);
        // Switched on again so that DisableLockTarget has something to turn off; a toggle in its
        // place would pass here as well, but not when aiming is already off.
        f.Controller.LockTargetButtonEvent();
        f.Controller.DisableLockTarget();
        Assert.False(aim.IsAiming);
    }

    [Fact]
    public void ShieldAndVehicleGunReachThePlayerAndTheDriver()
    {
        var f = MissionFixture.Start();
        f.Controller.SetVehicleFireEnabled(true); // no driver: nothing happens
        // The controller reaches the gun through the driver component on the player, so the
        // component has to be present before the calls below.
        var driver = f.Player.AddComponent<TestDriver>(d => d.gun = new TestGun());
        f.Controller.SetShieldBoosterEnabled(true);
        // The shield works in two places at once: the player's own health becomes invincible and
        // the driver is told to shield as well.
        Assert.True(f.Player.GetComponent<CharacterHealth>()!.Invincible);
        Assert.True(driver.shield);
        Assert.True(f.Controller.shieldEnabled);
        f.Controller.SetVehicleFireEnabled(true);
        Assert.True(driver.gun!.isFiring);
        f.Controller.SetVehicleFireEnabled(false);
        Assert.False(driver.gun.isFiring);
        f.Controller.SetShieldBoosterEnabled(false);
        Assert.False(f.Player.GetComponent<CharacterHealth>()!.Invincible);
    }

    [Fact]
    public void AchievementRewardAddsToItsKey()
    {
        var f = MissionFixture.Start();
        f.World.Store.SetInt("gear", 2);
        // The key is given by name and the amount is added, 2 + 3, not written over what is there.
        f.Controller.AddAchievementReward("gear", 3);
        Assert.Equal(5, f.World.Store.GetInt("gear"));
    }
}
