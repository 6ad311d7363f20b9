/*
 * Checks how achievement counters climb their tiers and pay rewards, and how the running mission
 * feeds them. Some tests build a counter directly from a small record and the mission's store;
 * others move the player about or reload the level and read the score, the counters and the stored
 * totals. Keys in the store must be set before the counter or mission that reads them is created.
 */
using System.Numerics;
using NeonPrecinct.Achievements;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Progress;
using NeonPrecinct.Tests.Mission;
using Xunit;

namespace NeonPrecinct.Tests.Achievements;

public class AchievementCounterTests
{
    /// <summary>
    /// Each target pays twice its value in coins, so Record(10, 50, 100) pays 20, 100 and 200.
    /// </summary>
    static Achievement Record(params int[] targets) => new()
    {
        nameDescr = "Killer",
        targetDescr = targets.Select(t => "Kill " + t).ToArray(),
        targetValues = targets,
        valueKey = "killer_value",
        rewardValues = targets.Select(t => t * 2).ToArray(),
        rewardKeys = targets.Select(_ => "coins").ToArray(),
    };

    [Fact]
    public void NextIncrementCompletesTheFirstTier()
    {
        var f = MissionFixture.Start();
        var store = f.World.Store;
        // One short of the first target of 10, so a single Inc completes the tier and pays 20
        // coins.
        store.SetInt("killer_value", 9);
        int coins = store.GetInt(ProgressKeys.Coins);
        var c = new AchievementController.AchievementCounter(Record(10, 50, 100), store);
        c.Inc();
        Assert.Equal(1, c.level);
        Assert.Equal(1, store.GetInt("Killer"));
        Assert.Equal(coins + 20, store.GetInt(ProgressKeys.Coins));
        Assert.True(c.active);
    }

    [Fact]
    public void CounterIsInactiveAfterItsLastTier()
    {
        var f = MissionFixture.Start();
        var store = f.World.Store;
        // The level is stored under the record's nameDescr; 3 equals the number of tiers, so none
        // is left and later calls to Inc must not change the value.
        store.SetInt("Killer", 3);
        store.SetInt("killer_value", 120);
        var c = new AchievementController.AchievementCounter(Record(10, 50, 100), store);
        Assert.False(c.active);
        c.Inc();
        c.Inc(50);
        Assert.Equal(120, c.value);
    }

    [Fact]
    public void OneTierPerCheck()
    {
        var f = MissionFixture.Start();
        var c = new AchievementController.AchievementCounter(Record(100, 250), f.World.Store);
        // 300 is already past both targets, 100 and 250, yet one call raises the level by one
        // only; the second tier waits for the next Inc.
        c.Inc(300);
        Assert.Equal(1, c.level);
        c.Inc(100);
        Assert.Equal(2, c.level);
        Assert.False(c.active);
    }

    [Fact]
    public void MissionStartResetsTheStreak()
    {
        var f = MissionFixture.Start(before: w => w.Store.SetInt("ach_value4", 37));
        Assert.Equal(0, f.World.Store.GetInt("ach_value4"));
        Assert.Equal(0, f.Achievements.strokeKillsCounter!.value);
    }

    [Fact]
    public void WalkingPaysFivePerUnitAtMostOncePerFrame()
    {
        var f = MissionFixture.Start();
        f.Controller.canAddScore = true;
        f.Controller.timer = float.MaxValue; // leave out the per-second score
        int score = f.Controller.score;
        var start = f.Player.Transform.Position;
        for (int i = 1; i <= 20; i++)
        {
            // 20 frames of 0.5 units make 10 units, which at five points each gives 50.
            f.Player.Transform.Position = start + new Vector3(0.5f * i, 0f, 0f);
            f.Game.Step();
        }
        Assert.Equal(50, f.Controller.score - score);
        score = f.Controller.score;
        // Three units in one frame pay for one only, and the two further frames show that the rest
        // is not paid later.
        f.Player.Transform.Position += new Vector3(3f, 0f, 0f);
        f.Game.Step(3);
        Assert.Equal(5, f.Controller.score - score);
    }

    [Fact]
    public void Driving1611UnitsMakesOneMileAndAboutTenAwards()
    {
        var f = MissionFixture.Start();
        f.Controller.timer = float.MaxValue;
        var a = f.Achievements;
        a.SetMeasureWalking(false);
        int score = f.Controller.score;
        var start = f.Player.Transform.Position;
        for (int i = 1; i <= 1611; i++)
        {
            // Steps back and forth between two points, so each frame covers one unit without the
            // player leaving the spot.
            f.Player.Transform.Position = start + new Vector3(0f, 0f, i % 2 == 0 ? 0f : 1f);
            f.Game.Step();
        }
        Assert.Equal(1, a.driveCounter!.value);
        int awards = (f.Controller.score - score) / 20;
        // Awards are 20 points each; the remainder check below proves that nothing else added to
        // the score.
        Assert.InRange(awards, 9, 10);
        Assert.Equal(0, (f.Controller.score - score) % 20);
    }

    [Fact]
    public void LevelTimeAddsUpOverTwoMissions()
    {
        var f = MissionFixture.Start();
        var store = f.World.Store;
        f.Game.StepSeconds(60f - f.Game.FrameTime);
        f.World.LoadSceneNow(MissionFixture.Level);
        f.Game.Step();
        // The Step above has already played one frame, so one frame less brings this mission to 60
        // s.
        f.Game.StepSeconds(60f - f.Game.FrameTime);
        f.World.LoadSceneNow(0);
        Assert.Equal(120f, store.GetFloat(ProgressKeys.PerLevel(ProgressKeys.TimeSeconds, MissionFixture.Level)), 1);
        Assert.Equal(120f, store.GetFloat(ProgressKeys.TotalTimeSeconds), 1);
    }
}
