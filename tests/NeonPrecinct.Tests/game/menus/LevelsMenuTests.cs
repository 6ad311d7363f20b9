/*
 * Checks the level selection screen. The minute and mile formatters are static and are called
 * directly; the other tests go through a MenuFixture, which opens the menu over a progress store.
 * Statistics are put in the store, the screen is shown, and the label texts are read back. The
 * text depends on the current culture, so a CultureScope has to be in place before anything is
 * formatted.
 */
using NeonPrecinct.Menus;
using NeonPrecinct.Platform.Storage;
using NeonPrecinct.Progress;
using Xunit;

namespace NeonPrecinct.Tests.Menus;

public class LevelsMenuTests
{
    [Theory]
    [InlineData(90f, "2")]   // 1.5 goes to the even 2
    [InlineData(150f, "2")]  // 2.5 goes to the even 2
    [InlineData(210f, "4")]  // 3.5 goes to the even 4
    [InlineData(30f, "0")]   // 0.5 goes to the even 0
    [InlineData(89f, "1")]
    [InlineData(0f, "0")]
    [InlineData(float.NaN, "0")]
    public void Time_played_is_whole_minutes_with_halves_to_even(float seconds, string minutes) =>
        Assert.Equal(minutes, LevelsMenu.Minutes(seconds));

    /// <summary>
    /// The 9.993753 for 16093 m implies a factor of 0.000621 miles per metre. So 1609 m is 0.999
    /// and reads 1.00 only because it is rounded, not cut. Dividing by 1609.34 instead would turn
    /// the last row into 10.00.
    /// </summary>
    [Theory]
    [InlineData(1609f, "1.00")]
    [InlineData(100f, "0.06")]
    [InlineData(0f, "0.00")]
    [InlineData(16093f, "9.99")] // 9.993753 in 32-bit floats
    public void Distances_are_miles_with_two_decimals(float meters, string miles)
    {
        using var _ = new CultureScope("en-US");
        Assert.Equal(miles, LevelsMenu.Miles(meters));
    }

    [Fact]
    public void Each_level_shows_the_statistics_filed_under_its_own_scene_number()
    {
        var store = new InMemoryProgressStore();
        // Level 2 (index 1) has values; the keys ending in 1 and 3 hold other numbers.
        store.SetInt("level_kills1", 5);
        store.SetInt("level_kills2", 42);
        store.SetInt("level_coins2", 1500);
        store.SetInt("level_collected2", 7);
        store.SetFloat("time_seconds2", 150f);
        store.SetFloat("distance_walked2", 1609f);
        store.SetFloat("distance_drived2", 100f);
        store.SetInt("level_kills3", 9);
        using var _ = new CultureScope("en-US");
        var f = new MenuFixture(store);
        f.Levels.Show();
        f.Settle();

        // The list counts from 0 and the store keys from 1, so entry 1 must read the keys ending
        // in 2. The 150 seconds stored there are 2.5 minutes, shown as 2.
        var second = f.Levels.levelStatsUI[1];
        Assert.Equal("Criminal Kills: 42", second.killsText!.Value);
        Assert.Equal("Gems Earned: 1500", second.coinsText!.Value); // no group separator
        Assert.Equal("Guns Collected: 7", second.collectedText!.Value);
        Assert.Equal("Time Played: 2 min", second.timeText!.Value);
        Assert.Equal("Miles Run: 1.00 mi", second.walkText!.Value);
        Assert.Equal("Drive Distance: 0.06 mi", second.driveText!.Value);
        Assert.Equal("Criminal Kills: 5", f.Levels.levelStatsUI[0].killsText!.Value);
        Assert.Equal("Criminal Kills: 9", f.Levels.levelStatsUI[2].killsText!.Value);
    }

    [Fact]
    public void The_screen_lists_every_level_of_the_build_list_by_name()
    {
        var f = new MenuFixture();
        f.Levels.Show();
        f.Settle();
        Assert.Equal(3, f.Levels.levelButtons.Length);
        Assert.Equal(3, f.Levels.levelStatsUI.Count);
        // The first level is missing from levelNames, so its entries start at the second level.
        // Harbour, the first level's name, is read from the button's own child.
        Assert.Equal(["Midtown", "Metropolis"], f.Levels.levelNames);
        Assert.Equal("Harbour", MenuFixture.Child(f.Levels.levelButtons[0].GameObject, "Name").GetComponent<NeonPrecinct.Platform.UI.Text>()!.Value);
        Assert.Equal("Metropolis", f.Levels.levelNameLabels[1].Value);
    }

    [Fact]
    public void Every_level_from_the_second_on_is_playable_after_show_whatever_the_scene_set()
    {
        var f = new MenuFixture();
        foreach (var b in f.Levels.levelButtons) b.Interactable = false;
        foreach (var s in f.Levels.levelStatsUI) s.killsText!.Enabled = false;
        f.Levels.Show();
        // Show enables buttons from index 1 on only. The first one keeps the false set above,
        // which proves that Show does not touch it.
        Assert.False(f.Levels.levelButtons[0].Interactable); // the first level is as the scene left it
        Assert.True(f.Levels.levelButtons[1].Interactable);
        Assert.True(f.Levels.levelButtons[2].Interactable);
        Assert.True(f.Levels.levelStatsUI[2].killsText!.Enabled);
    }

    [Fact]
    public void The_levels_screen_removes_the_continue_key_when_the_menu_scene_opens()
    {
        var store = new InMemoryProgressStore();
        store.SetInt(ProgressKeys.Continue, 1);
        // Building the fixture opens the menu scene, and that alone must drop the key; the levels
        // screen is not shown here.
        _ = new MenuFixture(store);
        Assert.False(store.HasKey(ProgressKeys.Continue));
    }

    [Fact]
    public void Numbers_from_a_mission_appear_when_the_screen_is_shown_again()
    {
        var f = new MenuFixture();
        f.Levels.Show();
        f.Settle();
        Assert.Equal("Criminal Kills: 0", f.Levels.levelStatsUI[0].killsText!.Value);
        f.Store.SetInt("level_kills1", 3);
        f.Levels.BackToMainMenu();
        f.Settle();
        f.Levels.Show();
        // There is no Settle before this check, so Show itself must read the store again and fill
        // the labels.
        Assert.Equal("Criminal Kills: 3", f.Levels.levelStatsUI[0].killsText!.Value);
    }
}
