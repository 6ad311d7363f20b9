/*
 * Checks that the shipped achievement file loads with consistent tiers and rewards, and that bad
 * content is rejected with the path of the offending field.
 */
using NeonPrecinct.Content;
using NeonPrecinct.Content.Definitions;
using NeonPrecinct.Content.Scenes;
using NeonPrecinct.Content.Templates;
using Xunit;

namespace NeonPrecinct.Tests.Achievements;

public class AchievementDataTests
{
    [Fact]
    public void ShippedRecordsAreSixteenTieredOnes()
    {
        var list = AchievementDataLoader.Load(AchievementDataLoader.DefaultPath);
        Assert.Equal(16, list.Count);
        Assert.Equal("Die Hard", list[15].nameDescr);
        Assert.All(list, a =>
        {
            Assert.True(a.targetValues.Length >= 3);
            Assert.Equal(a.targetValues.Length, a.rewardKeys.Length);
            Assert.All(a.rewardKeys, k => Assert.Contains(k, AchievementDataLoader.RewardKeys));
        });
    }

    [Fact]
    public void BrokenRecordNamesItsField()
    {
        // The replacement relies on the file's exact indentation and line breaks; if the pattern
        // no longer matches, the text stays valid and the expected exception is missing.
        var text = File.ReadAllText(AchievementDataLoader.DefaultPath).Replace("\"rewardKeys\": [\n        \"coins\",", "\"rewardKeys\": [\n        \"diamonds\",");
        var e = Assert.Throws<ContentException>(() => AchievementDataLoader.Parse("achievements.json", text));
        Assert.Equal("achievements[0].rewardKeys[0]", e.Field);
        // An empty list is an error too, reported on the list itself without an index.
        var few = Assert.Throws<ContentException>(() => AchievementDataLoader.Parse("a.json", "{ \"achievements\": [] }"));
        Assert.Equal("achievements", few.Field);
    }
}
