/*
 * Checks the loading of the booster file and its effect on the HUD. Most tests start from the
 * shipped text and change one piece of it, so anything that differs in the outcome comes from that
 * piece. Broken text has to end in a ContentException that names the file and the field, and a
 * valid change has to reach the tab's title and the running time of the shield bar.
 */
using NeonPrecinct.Content.Definitions;
using NeonPrecinct.Hud;
using NeonPrecinct.Tests.Core;
using Xunit;

namespace NeonPrecinct.Tests.Content;

public class BoosterDataTests
{
    static string Shipped => File.ReadAllText(BoosterDataLoader.DefaultPath);

    [Fact]
    public void The_shipped_boosters_follow_the_booster_ids_and_time_the_shield_and_magnet()
    {
        var set = BoosterDataLoader.Load(BoosterDataLoader.DefaultPath);
        Assert.Equal("boosters.json", set.File);
        Assert.Equal(BoosterIds.StockKeys, set.Boosters.Select(b => b.Id));
        // The list is compared by position: only the second and fifth boosters run for a time, and
        // 0 stands for one without a duration.
        Assert.Equal([0f, 60f, 0f, 0f, 60f], set.Boosters.Select(b => b.Seconds));
    }

    /// <summary>
    /// Entries are checked by position, so a misspelled id is reported against the id expected
    /// there. The second row includes the start of the aidkit entry because "seconds": 60 occurs
    /// twice; its line break and indentation must match the file exactly.
    /// </summary>
    [Theory]
    [InlineData("{ \"id\": \"shield\"", "{ \"id\": \"sheild\"", "boosters[1].id", "\"shield\", the booster of id 1")]
    [InlineData("\"seconds\": 60 },\n    { \"id\": \"aidkit\"", "\"seconds\": 0 },\n    { \"id\": \"aidkit\"", "boosters[1].seconds", "a number from 1")]
    [InlineData("\"description\": \"Restores the cop's health to full.\" }", "\"description\": \"Restores the cop's health to full.\", \"seconds\": 5 }", "boosters[2].seconds", "no value")]
    [InlineData("\"title\": \"GEAR\", ", "", "boosters[3].title", "a text")]
    public void A_broken_booster_names_its_file_and_field(string from, string to, string field, string expected)
    {
        // Replace does nothing when the text is not found, and the test would then fail for lack
        // of an exception. This check points to the outdated row instead.
        Assert.Contains(from, Shipped, StringComparison.Ordinal);
        var e = Assert.Throws<ContentException>(() => BoosterDataLoader.Parse("boosters.json", Shipped.Replace(from, to, StringComparison.Ordinal)));
        Assert.Equal("boosters.json", e.File);
        Assert.Equal(field, e.Field);
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Five_boosters_no_fewer()
    {
        var e = Assert.Throws<ContentException>(() => BoosterDataLoader.Parse("boosters.json", "{ \"boosters\": [ { \"id\": \"multiplier\", \"title\": \"X\", \"icon\": \"x\" } ] }"));
        // The single entry has no description either, but the error is about the list's length.
        Assert.Equal("boosters", e.Field);
        Assert.Contains("5 boosters", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_file_sets_the_bar_length_and_the_tab_texts()
    {
        var text = Shipped.Replace("\"title\": \"SHIELD\", \"icon\": \"shield\", \"description\": \"No damage while its bar runs.\", \"seconds\": 60",
            "\"title\": \"BUBBLE\", \"icon\": \"shield\", \"description\": \"Short.\", \"seconds\": 30", StringComparison.Ordinal);
        var set = BoosterDataLoader.Parse("boosters.json", text);
        GameUI? ui = null;
        // The HUD is built inside the world's setup callback, so ui is null until that callback
        // has run.
        var game = TestWorld.Create(w => ui = HudBuilder.Build(w, null, set));
        game.Step();
        Assert.Equal("BUBBLE", game.Get("ShieldTab").Transform.Find("TabTitle")!.GameObject.GetComponent<NeonPrecinct.Platform.UI.Text>()!.Value);
        ui!.EnableShieldBoosterUI();
        // The file now says 30 seconds, so the bar still shows at 29.5 and is gone at 30.5. With
        // the shipped 60 it would still be showing at the second check.
        game.StepSeconds(29.5f);
        Assert.True(ui.shieldEnergySlider!.Transform.Parent!.GameObject.ActiveSelf);
        game.StepSeconds(1f);
        Assert.False(ui.shieldEnergySlider.Transform.Parent!.GameObject.ActiveSelf);
    }
}
