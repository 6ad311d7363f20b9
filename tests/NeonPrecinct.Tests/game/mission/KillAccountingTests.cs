/*
 * Checks the bookkeeping of a mission: gems, score, kill counters, saved progress and the messages
 * that go with them. Each test starts its own MissionFixture, acts through KillOne or a direct
 * call on the controller, then compares the controller's session fields with the HUD labels, the
 * stored coins and the achievement counters. Time moves only when a test steps the game, so a
 * kill's effects can be read at once without time-based score mixed in.
 */
using NeonPrecinct.Mission;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Input;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Progress;
using Xunit;

namespace NeonPrecinct.Tests.Mission;

public class KillAccountingTests
{
    [Fact]
    public void FirstWaveKillPays100GemsWithMessageScoreAndLabel()
    {
        var f = MissionFixture.Start();
        // Both baselines are read just before the kill, because the checks are on the change: no
        // step runs in between, so the 500 points come from the kill alone.
        int coinsBefore = f.World.Store.GetInt(ProgressKeys.Coins);
        int scoreBefore = f.Controller.score;
        f.KillOne();
        Assert.Equal(100, f.Controller.sessionCoins);
        Assert.Equal(coinsBefore + 100, f.World.Store.GetInt(ProgressKeys.Coins));
        Assert.Equal("+100 GEMS", f.Hud.missionText!.Value);
        Assert.Equal(500, f.Controller.score - scoreBefore);
        Assert.Equal("100 (2x)", f.Hud.sessionCoinsText!.Value);
        Assert.Equal("1", f.Hud.sessionKillsText!.Value);
        Assert.Equal(1, f.Controller.kills);
        Assert.Equal(1, f.Achievements.killsAtLevel);
        Assert.Equal(100, f.Achievements.earnedCoinsAtLevel);
    }

    /// <summary>
    /// The reward is 100 gems plus 20 for each cleared wave, up to 300: 9 waves give 100 + 180 =
    /// 280, and 10 reach the cap.
    /// </summary>
    [Theory]
    [InlineData(0, 100)]
    [InlineData(9, 280)]
    [InlineData(10, 300)]
    public void RewardGrowsWithClearedWavesUpToTheCap(int cleared, int reward)
    {
        var f = MissionFixture.Start();
        f.Controller.currentWave = cleared;
        f.KillOne();
        Assert.Equal(reward, f.Controller.sessionCoins);
    }

    [Fact]
    public void ElevenClearedWavesStillPay300()
    {
        var f = MissionFixture.Start();
        // Each pass empties the wave and waits 2.1 s for the next. After the eleventh pass a fresh
        // wave is standing, which gives the last KillOne its target. currentWave stops at 10 while
        // actualWave goes on to 11.
        for (int i = 0; i < 11; i++)
        {
            while (f.Enemies().Count > 0) f.KillOne();
            f.Game.StepSeconds(2.1f);
        }
        Assert.Equal(10, f.Controller.currentWave);
        Assert.Equal(11, f.Controller.actualWave);
        int before = f.Controller.sessionCoins;
        f.KillOne();
        Assert.Equal(300, f.Controller.sessionCoins - before);
    }

    /// <summary>
    /// The fine is 50 gems or the session's earnings, whichever is less. With 30 earned the store
    /// drops from 500 to 470; with 80 earned the full 50 goes, leaving 420 and 30. The message says
    /// 50 either way.
    /// </summary>
    [Fact]
    public void PedestrianPenaltyNeverTakesMoreThanEarned()
    {
        var f = MissionFixture.Start();
        f.World.Store.SetInt(ProgressKeys.Coins, 500);
        f.Controller.sessionCoins = 30;
        f.Controller.DecreaseScore();
        Assert.Equal(470, f.World.Store.GetInt(ProgressKeys.Coins));
        Assert.Equal(0, f.Controller.sessionCoins);
        Assert.Equal("0", f.Hud.sessionCoinsText!.Value);
        Assert.Equal("DON'T KILL PEACEFUL PEOPLE! -50 GEMS", f.Hud.missionText!.Value);
        f.Controller.sessionCoins = 80;
        f.Controller.DecreaseScore();
        Assert.Equal(420, f.World.Store.GetInt(ProgressKeys.Coins));
        Assert.Equal(30, f.Controller.sessionCoins);
    }

    [Fact]
    public void SecondMessageReplacesTheFirstAndSurvivesItsFadeOut()
    {
        var f = MissionFixture.Start();
        var label = f.Hud.missionText!;
        f.Controller.ShowMessage("first", 3f);
        f.Game.StepSeconds(1.5f);
        f.Controller.ShowMessage("second", 5f);
        Assert.Equal("SECOND", label.Value);
        Assert.Equal(0f, label.Color.A);
        // The first one's fade-out would have run from 3 s to 4 s after it started.
        f.Game.StepSeconds(3f);
        Assert.Equal("SECOND", label.Value);
        Assert.True(label.Color.A > 0.99f, $"alpha {label.Color.A}");
        // The second message is now 6.5 s old, past its 5 s and its own fade.
        f.Game.StepSeconds(3.5f);
        Assert.True(label.Color.A < 0.01f, $"alpha {label.Color.A}");
    }

    [Fact]
    public void PauseStopsScoreAndTheWavePause()
    {
        var f = MissionFixture.Start();
        f.Game.StepSeconds(3.05f);
        Assert.Equal(30, f.Controller.score);
        while (f.Enemies().Count > 0) f.KillOne();
        int score = f.Controller.score;
        // Stepping with the scale at 0 must move neither the score nor the wait for the next wave.
        // Ten frozen seconds bring no enemies; 2.1 s at normal speed do.
        Time.TimeScale = 0f;
        f.Game.StepSeconds(10f);
        Assert.Equal(score, f.Controller.score);
        Assert.Empty(f.Enemies());
        Time.TimeScale = 1f;
        f.Game.StepSeconds(2.1f);
        Assert.Equal(2, f.Enemies().Count);
    }

    /// <summary>
    /// canAddScore holds back points from time and from kills, but the gems are still paid.
    /// </summary>
    [Fact]
    public void ScoreAccruesOnlyWhileAllowed()
    {
        var f = MissionFixture.Start();
        f.Controller.canAddScore = false;
        f.Game.StepSeconds(3f);
        f.KillOne();
        Assert.Equal(0, f.Controller.score);
        Assert.Equal(100, f.Controller.sessionCoins);
    }

    [Theory]
    [InlineData("Axe", 8)]
    [InlineData("Pistol", 7)]
    public void OnFootKillsCountForTheCurrentWeapon(string weapon, int counterIndex)
    {
        var f = MissionFixture.Start();
        var inv = f.Player.GetComponent<Inventory>()!;
        inv.PickupItem(MissionFixture.Catalog.Find(weapon)!, 1, true, false);
        f.KillOne();
        var counters = f.Achievements.Counters.ToList();
        // Counters 5 to 10 are checked together, so a kill credited to a second weapon fails too.
        for (int i = 5; i <= 10; i++) Assert.Equal(i == counterIndex ? 1 : 0, counters[i]!.value);
    }

    /// <summary>
    /// The axe is picked up first to show that the driving state wins over the weapon: the stick
    /// counter stays at 0.
    /// </summary>
    [Fact]
    public void PoliceCarKillCountsCopCarOnly()
    {
        var f = MissionFixture.Start();
        f.Player.GetComponent<Inventory>()!.PickupItem(MissionFixture.Axe, 1, true, false);
        f.Controller.playerState = PlayerState.DrivePoiceCar;
        f.KillOne();
        var a = f.Achievements;
        Assert.Equal(1, a.copCarKillsCounter!.value);
        Assert.Equal(0, a.stickKillsCounter!.value);
        Assert.Equal(0, a.stolenCarKillsCounter!.value);
        Assert.Equal(1, a.totalKillsCounter!.value);
        Assert.Equal(1, a.strokeKillsCounter!.value);
    }

    /// <summary>
    /// The stored value becomes the larger of itself and the level's scene index, so replaying
    /// level 1 keeps a stored 3.
    /// </summary>
    [Theory]
    [InlineData(3, 1, 3)]
    [InlineData(0, 1, 1)]
    public void SaveProgressNeverLowers(int stored, int level, int expected)
    {
        var f = MissionFixture.Start();
        f.World.Store.SetInt(ProgressKeys.Progress, stored);
        Assert.Equal(level, f.World.ActiveSceneIndex);
        f.Controller.SaveProgress();
        Assert.Equal(expected, f.World.Store.GetInt(ProgressKeys.Progress));
    }

    [Fact]
    public void DevKeyKillsThePlayerAndFreezesTheStick()
    {
        var f = MissionFixture.Start();
        // The key is pressed with developer keys switched on.
        f.World.Input.DevKeysEnabled = true;
        f.Game.Press(Key.I);
        Assert.False(f.Player.GetComponent<CharacterHealth>()!.IsAlive);
        Assert.True(f.Stick.IsKinematic);
    }
}
