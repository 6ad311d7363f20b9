/*
 * Checks the coin booster, the price of revives, the daily reward, the stick after a revive, aim
 * lock, shield, vehicle gun and achievement rewards. Each test starts a mission, calls the
 * controller as a button would and reads the result from the progress store or from the player's
 * components. The daily reward depends on a clock handed in at the start, while the stick depends
 * on game time, which the tests move forward by seconds. What a test needs at mission start has to
 * be put into the store through the before callback.
 */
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
        // The first use raises the multiplier from 2 to 4, and the label has to show it even with
        // no coins earned.
        f.Controller.UpdateXBooster();
        Assert.Equal("0 (4x)", f.Hud.sessionCoinsText!.Value);
        f.KillOne();
        // A first-wave kill pays 100 at 2x, so at 4x it pays 200.
        Assert.Equal(200, f.Controller.sessionCoins);
        // Three more uses make four in all. The fourth is still counted in xUsed, but the
        // multiplier stays at 8 and the stored values at 4, -1 and -1.
        for (int use = 1; use < 4; use++) f.Controller.UpdateXBooster();
        var last = expected[3];
        Assert.Equal(last.mult, f.Controller.coinsMult);
        Assert.Equal(last.cur, store.GetInt(ProgressKeys.CurMult));
        Assert.Equal(last.next, store.GetInt(ProgressKeys.NextMult));
        Assert.Equal(last.cost, store.GetInt(ProgressKeys.NextMultCost));
        Assert.Equal(4, f.Controller.xUsed);
    }

    [Fact]
    public void XBoosterStepsOneByOne()
    {
        var f = MissionFixture.Start();
        var store = f.World.Store;
        (int mult, int cur, int next, int cost)[] table = [(4, 2, 3, 2), (6, 3, 4, 3), (8, 4, -1, -1)];
        // Each row is the state after one use. The coin multiplier is twice the stored level (2
        // gives 4x, 3 gives 6x, 4 gives 8x), and -1 as next level and cost means that no step is
        // left.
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
        // Seven halos pay for exactly three revives: 7 - 1 = 6, 6 - 2 = 4, 4 - 4 = 0. The price
        // doubles with each revive.
        store.SetInt(ProgressKeys.Halo, 7);
        var health = f.Player.GetComponent<CharacterHealth>()!;
        foreach (var (cost, left) in new[] { (1, 6), (2, 4), (4, 0) })
        {
            health.InstantDeath();
            Assert.True(f.Controller.hasEnoughHalos());
            Assert.Equal(cost, f.Controller.halosNeeded);
            f.Controller.Revive();
            Assert.Equal(left, store.GetInt(ProgressKeys.Halo));
            Assert.Equal(health.MaxHealth, health.Health);
            Assert.True(health.IsAlive);
        }
        Assert.Equal(8, f.Controller.halosNeeded);
        // The halos are filled up again so that the refusal comes from the price of 8 and not from
        // an empty store.
        store.SetInt(ProgressKeys.Halo, 7);
        Assert.False(f.Controller.hasEnoughHalos());
    }

    [Theory]
    [InlineData(23 * 60 + 59, false)]
    [InlineData(24 * 60 + 1, true)]
    [InlineData(-60, false)]
    public void DailyRewardOncePer24Hours(int minutesAgo, bool pays)
    {
        var now = new DateTime(2026, 3, 10, 12, 0, 0);
        // A negative value puts the stored time into the future: -60 means the last bonus lies an
        // hour ahead of the clock, and nothing is paid.
        var stored = GameController.FormatLastBonus(now.AddMinutes(-minutesAgo));
        // The store is filled before the mission starts because the reward is already checked
        // during the start; the test never calls the check itself.
        var f = MissionFixture.Start(clock: () => now, before: w => { w.Store.SetString(ProgressKeys.LastBonus, stored); w.Store.SetInt(ProgressKeys.Coins, 10); });
        Assert.Equal(pays ? 1010 : 10, f.World.Store.GetInt(ProgressKeys.Coins));
        // The stored time moves to the present only when the reward is paid. Moving it without
        // paying would put off the next reward.
        Assert.Equal(pays ? "2026-03-10T12:00:00" : stored, f.World.Store.GetString(ProgressKeys.LastBonus));
    }

    [Fact]
    public void ClockSetBackPaysOnly24HoursAfterTheStoredTime()
    {
        var stored = new DateTime(2026, 3, 10, 12, 0, 0);
        var now = stored.AddDays(-3);
        // The lambda captures the variable, so each later assignment to now moves the clock of the
        // running mission.
        var f = MissionFixture.Start(clock: () => now, before: w => w.Store.SetString(ProgressKeys.LastBonus, GameController.FormatLastBonus(stored)));
        Assert.Equal(0, f.World.Store.GetInt(ProgressKeys.Coins));
        now = stored.AddHours(23);
        f.Controller.CheckDailyReward();
        Assert.Equal(0, f.World.Store.GetInt(ProgressKeys.Coins));
        // Exactly 24 hours is enough, so the limit is inclusive.
        now = stored.AddHours(24);
        f.Controller.CheckDailyReward();
        Assert.Equal(1000, f.World.Store.GetInt(ProgressKeys.Coins));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("yesterday, roughly")]
    public void AbsentOrUnreadableLastBonusPays(string? stored)
    {
        var now = new DateTime(2026, 1, 2, 3, 4, 5);
        // For null the key is not written at all, which tests the absent value apart from the
        // unreadable one.
        var f = MissionFixture.Start(clock: () => now, before: w => { if (stored != null) w.Store.SetString(ProgressKeys.LastBonus, stored); });
        Assert.Equal(1000, f.World.Store.GetInt(ProgressKeys.Coins));
        Assert.Equal("2026-01-02T03:04:05", f.World.Store.GetString(ProgressKeys.LastBonus));
        // The written text has to be readable again, or the next start would treat it as
        // unreadable and pay once more.
        Assert.True(GameController.TryReadLastBonus(f.World.Store.GetString(ProgressKeys.LastBonus), out var back));
        Assert.Equal(now, back);
    }

    [Fact]
    public void StickGoesBackToPhysicsThreeSecondsAfterRevive()
    {
        // The first revive starts a wait of three seconds. The second one, at 0.5 s, must not
        // restart it: at 0.5 + 2.6 = 3.1 s the stick is already released, whereas a new wait would
        // last until 3.5 s.
        var f = MissionFixture.Start();
        f.World.Store.SetInt(ProgressKeys.Halo, 5);
        var health = f.Player.GetComponent<CharacterHealth>()!;
        health.InstantDeath();
        Assert.True(f.Stick.IsKinematic);
        f.Controller.Revive();
        f.Game.StepSeconds(0.5f);
        health.InstantDeath(); // second death while the change waits
        Assert.True(f.Stick.IsKinematic);
        f.Controller.Revive(); // dropped: the waiting change wins
        f.Game.StepSeconds(2.6f);
        Assert.False(f.Stick.IsKinematic); // the pending change lands, though the player just revived again
        health.InstantDeath();
        Assert.True(f.Stick.IsKinematic);
        // Longer than the whole wait, so a second change left in the queue would show up here.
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
        // 1 + 2.1 = 3.1 s after the revive the change lands. It does not ask whether the player is
        // alive, so the stick is released during the second death.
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
        // Switched on a third time so that DisableLockTarget has something to turn off.
        f.Controller.LockTargetButtonEvent();
        f.Controller.DisableLockTarget();
        Assert.False(aim.IsAiming);
    }

    [Fact]
    public void ShieldAndVehicleGunReachThePlayerAndTheDriver()
    {
        var f = MissionFixture.Start();
        f.Controller.SetVehicleFireEnabled(true); // no driver: nothing happens
        // The driver is added after the mission has started, so the controller has to look for it
        // when it is called.
        var driver = f.Player.AddComponent<TestDriver>(d => d.gun = new TestGun());
        f.Controller.SetShieldBoosterEnabled(true);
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
        // The reward is added to the stored value under the given key, 2 + 3 = 5, and does not
        // replace it.
        f.Controller.AddAchievementReward("gear", 3);
        Assert.Equal(5, f.World.Store.GetInt("gear"));
    }
}
