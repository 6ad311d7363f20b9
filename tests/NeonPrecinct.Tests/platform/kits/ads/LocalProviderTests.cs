using NeonPrecinct.Platform.Kits.Ads;
using NeonPrecinct.Tests.Core;
using Xunit;

namespace NeonPrecinct.Tests.Ads;

public class LocalProviderTests
{
    [Fact]
    public void The_second_network_is_ready_only_after_initialising_and_loading_and_not_while_it_shows()
    {
        var game = TestWorld.Create();
        var second = new LocalSecondAdNetwork(game.World, new LocalAdSettings { LoadSeconds = 1f, ClipSeconds = 2f });
        // Two seconds would be enough for the one-second load, but loading does not begin before
        // Initialize.
        game.StepSeconds(2f);
        Assert.False(second.IsReady("p"));
        second.Initialize("g", false);
        // The steps fall on either side of the one-second load: 0.9 s is too early, 1.1 s in total
        // is enough.
        game.StepSeconds(0.9f);
        Assert.False(second.IsReady("p"));
        game.StepSeconds(0.2f);
        Assert.True(second.IsReady("p"));
        Assert.False(second.IsReady(""));
        ShowResult? result = null;
        // Showing uses up the loaded video. The result arrives after the two-second clip, and the
        // following load makes LoadCount 2.
        second.Show("p", r => result = r);
        Assert.False(second.IsReady("p"));
        game.StepSeconds(2.1f);
        Assert.Equal(ShowResult.Finished, result);
        game.StepSeconds(1.1f); // it loads the next video on its own
        Assert.True(second.IsReady("p"));
        Assert.Equal(2, second.LoadCount);
    }

    [Fact]
    public void Showing_the_primary_ad_without_a_loaded_video_reports_failed_to_show()
    {
        var game = TestWorld.Create();
        var ad = new LocalPrimaryAdNetwork(game.World).CreateRewardedAd("u");
        int failed = 0, loaded = 0;
        // Interlocked keeps the counts right even if an event is raised on a thread other than the
        // test's.
        ad.OnAdFailedToShow += (_, e) => { if (e.Code == AdError.NotReady) Interlocked.Increment(ref failed); };
        ad.OnAdLoaded += (_, _) => Interlocked.Increment(ref loaded);
        ad.Show();
        game.Step();
        Assert.Equal(1, failed);
        ad.LoadAd(AdRequest.Default);
        ad.LoadAd(AdRequest.Default); // the load in flight answers for both
        game.StepSeconds(1f);
        Assert.Equal(1, loaded);
    }

    [Fact]
    public void Only_one_clip_is_on_screen_at_a_time()
    {
        var game = TestWorld.Create();
        var player = game.World.System<SponsorClipPlayer>();
        Assert.True(player.TryPlay(new SponsorClip("a", "A", 1f), _ => { }));
        // A second clip is refused, not queued: after the first ends, Current is null and the
        // caller has to ask again.
        Assert.False(player.TryPlay(new SponsorClip("b", "B", 1f), _ => { }));
        game.StepSeconds(1.1f);
        Assert.Null(player.Current);
        Assert.True(player.TryPlay(new SponsorClip("b", "B", 1f), _ => { }));
    }

    /// <summary>
    /// NaN has its own row because comparisons with it are false, so a check for "below 0 or above
    /// 1" alone would let it through.
    /// </summary>
    public static TheoryData<LocalAdSettings, string> BadSettings() => new()
    {
        { new LocalAdSettings { FillRate = 1.5f }, "FillRate" },
        { new LocalAdSettings { FillRate = float.NaN }, "FillRate" },
        { new LocalAdSettings { ClipSeconds = 0f }, "ClipSeconds" },
        { new LocalAdSettings { LoadSeconds = -1f }, "LoadSeconds" },
        { new LocalAdSettings { RetrySeconds = 0f }, "RetrySeconds" },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void Settings_out_of_range_are_refused_with_the_settings_name(LocalAdSettings settings, string name)
    {
        var e = Assert.Throws<ArgumentException>(() => settings.Validated());
        Assert.Contains(name, e.Message, StringComparison.Ordinal);
    }
}
