/*
 * Covers the graphics settings from both ends. The page tests click rows on the accessibility page
 * and compare the labels with what GameSettings.Load reads back from the store. The probe tests
 * feed frame times to a QualityProbe, which skips the warm-up frames, collects its samples and
 * then picks a tier from their median.
 */
using NeonPrecinct.Menus;
using NeonPrecinct.Platform.Rendering;
using NeonPrecinct.Platform.Storage;
using NeonPrecinct.Progress;
using Xunit;

namespace NeonPrecinct.Tests.Menus;

/// <summary>The graphics presets, their rows on the second settings page, and the first start's measurement.</summary>
public class QualityTests
{
    /// <summary>
    /// The page has no direct way in: it is a tab of the settings screen, which opens from options,
    /// so the clicks must keep this order.
    /// </summary>
    static AccessibilityMenu OpenPage(MenuFixture f)
    {
        f.ClickIn(f.Main, "OptionsButton");
        f.ClickIn(f.Options, "SettingsButton");
        f.ClickIn(f.Settings, "AccessibilityTabButton");
        return f.Game.FindObjectOfType<AccessibilityMenu>()!;
    }

    /// <summary>
    /// The button goes round: from the default High to Low, then Medium, then High again. The last
    /// check compares the whole settings value, so no row may be left over from a lower preset.
    /// </summary>
    [Fact]
    public void The_preset_button_steps_through_the_presets_and_saves_their_rows()
    {
        var f = new MenuFixture();
        var page = OpenPage(f);
        Assert.Equal("QUALITY: HIGH", page.qualityText!.Value);
        f.ClickIn(page, "QualityButton");
        var low = GameSettings.Load(f.Store);
        Assert.Equal((QualityPreset.Low, 2, 0.6f, false), (low.Quality, low.PixelLights, low.DrawDistance, low.FullEffects));
        Assert.Equal("PIXEL LIGHTS: 2", page.pixelLightsText!.Value);
        Assert.Equal("EFFECTS: REDUCED", page.effectsText!.Value);
        f.ClickIn(page, "QualityButton");
        Assert.Equal(QualityPreset.Medium, GameSettings.Load(f.Store).Quality);
        f.ClickIn(page, "QualityButton");
        Assert.Equal(GameSettings.Default.WithQuality(QualityPreset.High), GameSettings.Load(f.Store));
    }

    [Fact]
    public void Rain_is_off_until_turned_on_is_kept_and_leaves_the_preset_as_it_was()
    {
        var f = new MenuFixture();
        var page = OpenPage(f);
        Assert.False(GameSettings.Load(f.Store).Rain);
        Assert.Equal("RAIN: OFF", page.rainText!.Value);
        f.ClickIn(page, "RainButton");
        var s = GameSettings.Load(f.Store);
        Assert.True(s.Rain);
        Assert.Equal(QualityPreset.High, s.Quality);
        Assert.Equal("RAIN: ON", page.rainText.Value);
        // A preset picked later keeps the rain as the player set it.
        f.ClickIn(page, "QualityButton");
        Assert.True(GameSettings.Load(f.Store).Rain);
        f.ClickIn(page, "RainButton");
        Assert.False(GameSettings.Load(f.Store).Rain);
    }

    [Fact]
    public void A_row_set_by_hand_makes_the_preset_custom_until_the_rows_match_one_again()
    {
        var f = new MenuFixture();
        var page = OpenPage(f);
        f.ClickIn(page, "PixelLightsButton"); // 8 → 2
        var s = GameSettings.Load(f.Store);
        Assert.Equal((QualityPreset.Custom, 2), (s.Quality, s.PixelLights));
        Assert.Equal("QUALITY: CUSTOM", page.qualityText!.Value);
        // The pixel light steps wrap from 8 to 2, so three more clicks bring back 8. Custom is
        // thus worked out from the rows and goes away once they fit a preset.
        f.ClickIn(page, "PixelLightsButton");
        f.ClickIn(page, "PixelLightsButton");
        f.ClickIn(page, "PixelLightsButton"); // 4, 6, 8: the high rows again
        Assert.Equal(QualityPreset.High, GameSettings.Load(f.Store).Quality);
        // From custom the preset button starts over at low.
        f.ClickIn(page, "EffectsButton");
        Assert.Equal(QualityPreset.Custom, GameSettings.Load(f.Store).Quality);
        f.ClickIn(page, "QualityButton");
        Assert.Equal(QualityPreset.Low, GameSettings.Load(f.Store).Quality);
    }

    [Fact]
    public void Stored_quality_loads_back_and_bad_values_read_as_high()
    {
        var store = new InMemoryProgressStore();
        Assert.False(GameSettings.HasQuality(store));
        GameSettings.Default.WithQuality(QualityPreset.Medium).Save(store);
        Assert.True(GameSettings.HasQuality(store));
        Assert.Equal(GameSettings.Default.WithQuality(QualityPreset.Medium), GameSettings.Load(store));

        var bad = new InMemoryProgressStore();
        // Each value is one the settings cannot use, and loading must replace every one with its
        // default instead of failing.
        bad.SetInt(SettingsKeys.Quality, 7);
        bad.SetInt(SettingsKeys.PixelLights, 0);
        bad.SetFloat(SettingsKeys.DrawDistance, 3f);
        bad.SetInt(SettingsKeys.FullEffects, 2);
        Assert.Equal(GameSettings.Default, GameSettings.Load(bad));
    }

    /// <summary>
    /// Frames are judged against the target's budget. At 60 that is 16.7 ms: 19 ms still gets tier
    /// 2, 25 ms (1.5 budgets) tier 1 and 50 ms tier 0. At 144 the budget is 6.9 ms, so 16.6 ms is
    /// 2.4 budgets and gets tier 0.
    /// </summary>
    [Theory]
    [InlineData(60f, 0.016f, 2)]
    [InlineData(60f, 0.019f, 2)]
    [InlineData(60f, 0.025f, 1)]
    [InlineData(60f, 0.05f, 0)]
    [InlineData(144f, 0.0166f, 0)]
    public void The_first_start_picks_the_tier_the_median_frame_fits(float target, float frame, int tier)
    {
        var probe = new QualityProbe(target, warmUp: 5, samples: 21);
        int frames = 0;
        while (!probe.Add(frame)) frames++;
        // Only calls that returned false are counted: 5 warm-up frames and 20 samples. The 21st
        // sample returns true, and that happens once, as the last check shows.
        Assert.Equal(5 + 20, frames);
        Assert.Equal(tier, probe.Tier);
        Assert.False(probe.Add(frame));
    }

    [Fact]
    public void Warm_up_frames_and_a_few_stalls_do_not_decide()
    {
        var probe = new QualityProbe(60f, warmUp: 5, samples: 21);
        for (int i = 0; i < 5; i++) probe.Add(2f); // loading
        // Four of the 21 samples are stalls of 0.5 s. The median is still 0.016 and gives tier 2,
        // while the mean would be about 0.108 and give tier 0.
        for (int i = 0; i < 20; i++) probe.Add(i % 5 == 0 ? 0.5f : 0.016f);
        Assert.True(probe.Add(0.016f));
        Assert.Equal(2, probe.Tier);
        Assert.False(new QualityProbe(60f, 0, 3).Add(float.NaN));
    }
}
