/*
 * Covers the way from a level's JSON file to a playing mission. MissionDataLoader turns text into
 * data and rejects bad fields, then MissionSetup.ApplyTo resolves template ids through a
 * TemplateRegistry and writes the result into a GameController. The shipped levels are checked for
 * rising difficulty, and one of them is played in a MissionFixture. Failure cases start from one
 * valid text, Good, and spoil a single spot in it.
 */
using NeonPrecinct.Content;
using NeonPrecinct.Content.Definitions;
using NeonPrecinct.Content.Scenes;
using NeonPrecinct.Content.Templates;
using NeonPrecinct.Mission;
using NeonPrecinct.Platform.Core;
using Xunit;

namespace NeonPrecinct.Tests.Mission;

public class MissionDataTests
{
    /// <summary>
    /// Holds the ids the applied level needs, built from fixture templates. Pickups are registered
    /// with a height of 1, which the applied-level test later reads back as their Y position, and
    /// ItemAmount(2, 5) means five of the fixture's Bullets.
    /// </summary>
    static TemplateRegistry Registry()
    {
        var r = new TemplateRegistry();
        foreach (var id in new[] { "enemy_thug", "enemy_gunner", "enemy_brute" }) r.Register(id, MissionFixture.Enemy(id));
        foreach (var id in new[] { "pickup_pistol", "pickup_shotgun", "pickup_rifle", "bonus_coins", "bonus_health" })
            r.Register(id, MissionFixture.Pickup(id, new Platform.Kits.Characters.ItemAmount(2, 5)), height: 1f);
        return r;
    }

    [Theory]
    [InlineData("level1.json")]
    [InlineData("level2.json")]
    [InlineData("level3.json")]
    public void ShippedLevelsLoadAndRise(string file)
    {
        var data = MissionDataLoader.Load(MissionDataLoader.MissionPath(file));
        Assert.True(data.WaveSettings.Count >= 8);
        Assert.Equal(2, data.WaveSettings[0].EnemyMinCount);
        Assert.Equal(2, data.WaveSettings[0].EnemyMaxCount);
        // The largest enemy count may stay level from one step to the next, but the largest life
        // must strictly grow: counts of 2, 2, 3 pass, while lives of 20, 20 fail.
        for (int i = 1; i < data.WaveSettings.Count; i++)
        {
            Assert.True(data.WaveSettings[i].EnemyMaxCount >= data.WaveSettings[i - 1].EnemyMaxCount);
            Assert.True(data.WaveSettings[i].EnemyMaxLife > data.WaveSettings[i - 1].EnemyMaxLife);
        }
        Assert.True(data.EndWaveMessages.Count >= 2);
        // The two lists are read side by side, so each weapon pickup needs its own bullet count.
        Assert.Equal(data.PickUpWeaponsTemplates.Count, data.PickUpBulletsCount.Count);
    }

    [Fact]
    public void AppliedLevelPlaysWithBonusesAndOwnHeights()
    {
        var data = MissionDataLoader.Load(MissionDataLoader.MissionPath("level1.json"));
        var registry = Registry();
        // ApplyTo runs as the fixture's configure callback, after the fixture's own defaults are
        // set, so the values from the file win.
        var f = MissionFixture.Start(gc => MissionSetup.ApplyTo(data, gc, registry));
        Assert.Equal(data.StartMessage.ToUpperInvariant(), f.Hud.missionText!.Value);
        Assert.Equal(3, f.Controller.pickUpWeaponsTemplates.Length);
        var enemy = f.Enemies()[0];
        // The registered enemy templates carry no bonus of their own, so this one can only have
        // come from the level's data.
        Assert.Equal("bonus_coins", enemy.GetComponent<DropBonusOnDeath>()!.bonus!.Name);
        var placed = f.World.Objects.First(o => o.Name == "pickup_pistol");
        Assert.Equal(1f, placed.Transform.Position.Y);
        f.KillOne();
        // The drop must lie at the bonus template's registered height of 1, not at the ground
        // height of the enemy that left it.
        Assert.Contains(f.World.Objects, o => o.Name == "bonus_coins" && !o.IsDestroyed && o.Transform.Position.Y == 1f);
    }

    /// <summary>
    /// A text the parser accepts, kept short so that each case can swap one piece of it. The pieces
    /// depend on each other: the wave's enemy_thug needs its entry under enemies, and the one
    /// weapon pickup needs exactly one bullet count.
    /// </summary>
    const string Good = """
    { "scene": 1, "startMessage": "Go", "endWaveMessages": ["Done"], "rewardValue": 50, "failValue": 50,
      "waveSettings": [ { "enemyMinCount": 2, "enemyMaxCount": 2, "enemyMinLife": 10, "enemyMaxLife": 20, "enemyTemplates": ["enemy_thug"] } ],
      "pickUpWeaponsTemplates": ["pickup_pistol"], "pickUpBulletsCount": [120], "pickUpItemTemplates": [],
      "enemies": [ { "template": "enemy_thug", "bonus": "bonus_coins" } ] }
    """;

    /// <summary>
    /// Each row gives the text to find, its replacement, the field to be blamed and a part of the
    /// message. Turning [120] into [120, 5], for example, leaves two counts for one weapon
    /// template. The search text must match Good letter for letter, or nothing is replaced, no
    /// exception comes and the row fails.
    /// </summary>
    [Theory]
    [InlineData("\"startMessage\": \"Go\",", "", "startMessage", "a text")]
    [InlineData("\"enemyMinCount\": 2", "\"enemyMinCount\": 0", "waveSettings[0].enemyMinCount", "from 1")]
    [InlineData("\"enemyMaxCount\": 2", "\"enemyMaxCount\": 1", "waveSettings[0].enemyMaxCount", "at least enemyMinCount")]
    [InlineData("[120]", "[120, 5]", "pickUpBulletsCount", "one count per entry")]
    [InlineData("\"rewardValue\": 50", "\"rewardValue\": \"lots\"", "rewardValue", "a whole number")]
    [InlineData("\"enemies\": [ { \"template\": \"enemy_thug\", \"bonus\": \"bonus_coins\" } ]", "\"enemies\": []", "enemies", "enemy_thug")]
    [InlineData("\"endWaveMessages\": [\"Done\"]", "\"endWaveMessages\": [3]", "endWaveMessages[0]", "a non-empty text")]
    public void BrokenFileNamesFileFieldAndExpectation(string from, string to, string field, string expected)
    {
        var e = Assert.Throws<ContentException>(() => MissionDataLoader.Parse("broken.json", Good.Replace(from, to)));
        Assert.Equal("broken.json", e.File);
        Assert.Equal(field, e.Field);
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// Parse lets the unknown id through, since it has no registry to compare with. The id is
    /// caught when ApplyTo looks it up, and the field then names the index in the list.
    /// </summary>
    [Fact]
    public void UnknownTemplateIdStopsTheLoad()
    {
        var data = MissionDataLoader.Parse("lvl.json", Good.Replace("\"pickup_pistol\"", "\"pickup_bazooka\""));
        var gc = new GameObject(new World(), "gc").AddComponent<GameController>();
        var e = Assert.Throws<ContentException>(() => MissionSetup.ApplyTo(data, gc, Registry()));
        Assert.Equal("pickUpWeaponsTemplates[0]", e.Field);
        Assert.Contains("pickup_bazooka", e.Message);
    }
}
