/*
 * Runs complete rewarded-video requests through AdController with the local ad networks, which
 * AdScene.Create sets up. A request goes to the primary network first, and a failed load or show
 * passes it to the second. A clip played to its end answers through OnWatched; a clip closed
 * early, or a second network that fails to show, answers through OnCancelled. The tests start a
 * request with the callbacks of an Answers counter, step the game and check how many answers came.
 * A table covers the combinations of network behaviour, and the remaining tests pin down timing,
 * overlapping requests, waiting and scene changes.
 */
using NeonPrecinct.Ads;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.Ads;
using Xunit;

namespace NeonPrecinct.Tests.Ads;

/// <summary>Whole requests against the local providers, stepped frame by frame.</summary>
public class AdControllerPathTests
{
    public enum Outcome { Watched, Cancelled }

    /// <summary>
    /// Lets the theory cases name a network's behaviour with a plain string. A misspelt name throws
    /// instead of quietly testing some other behaviour.
    /// </summary>
    static LocalAdSettings Mode(string name) => name switch
    {
        "fill" => LocalAdSettings.AlwaysFill,
        "never" => LocalAdSettings.NeverFill,
        "failLoad" => LocalAdSettings.FailingToLoad,
        "failShow" => LocalAdSettings.FailingToShow,
        "closeEarly" => LocalAdSettings.ClosingEarly,
        _ => throw new ArgumentException(name),
    };

    // primary, second, answer, networks whose clip was on screen
    static readonly (string Primary, string Second, Outcome Answer, string[] Clips)[] Paths =
    [
        ("fill", "fill", Outcome.Watched, ["primary"]),
        ("closeEarly", "fill", Outcome.Cancelled, ["primary"]),
        ("failLoad", "fill", Outcome.Watched, ["second"]),
        ("never", "fill", Outcome.Watched, ["second"]),
        ("failShow", "fill", Outcome.Watched, ["second"]),
        ("failLoad", "closeEarly", Outcome.Cancelled, ["second"]),
        ("failShow", "failShow", Outcome.Cancelled, []),
        ("never", "failShow", Outcome.Cancelled, []),
    ];

    /// <summary>
    /// Runs each path at normal and at frozen game time, so the eight paths make sixteen cases. The
    /// networks are joined into one string to compare in a single assertion; a path on which no
    /// clip appears gives "".
    /// </summary>
    public static TheoryData<string, string, Outcome, string, float> PathCases()
    {
        var data = new TheoryData<string, string, Outcome, string, float>();
        foreach (var p in Paths)
            foreach (var scale in new[] { 1f, 0f })
                data.Add(p.Primary, p.Second, p.Answer, string.Join(",", p.Clips), scale);
        return data;
    }

    [Theory]
    [MemberData(nameof(PathCases))]
    public void A_request_is_answered_once_by_the_path_its_networks_allow(string primary, string second, Outcome expected, string clips, float timeScale)
    {
        var (game, ads) = AdScene.Create(Mode(primary), Mode(second));
        // A modal prize panel freezes game time while it asks; the request must still end.
        Time.TimeScale = timeScale;
        var answers = new Answers();
        var seen = new List<string>();
        ads.WatchRewardedVideo(answers.OnWatched, answers.OnCancelled);
        Assert.True(ads.isRewardedVideoLoading);
        // Steps 1200 frames, 20 seconds at 60 frames a second, and does not stop at the first
        // answer. A second answer arriving later would therefore raise the total and fail the
        // test.
        for (int i = 0; i < 60 * 20; i++)
        {
            game.Step();
            // A clip stays current over many frames, so its network is added only when it differs
            // from the last one noted. A network that loaded but failed to show never becomes
            // current and is missing from the list.
            if (game.Player().Current is { } clip && (seen.Count == 0 || seen[^1] != clip.Network)) seen.Add(clip.Network);
        }
        Assert.Equal(1, answers.Total);
        Assert.Equal(expected == Outcome.Watched ? 1 : 0, answers.Watched);
        Assert.Equal(clips, string.Join(",", seen));
        Assert.False(ads.isRewardedVideoLoading);
        Assert.Null(game.Player().Current);
        Assert.False(answers.OffMainThread);
    }

    [Fact]
    public void The_watched_answer_comes_only_after_the_whole_clip_has_played()
    {
        // Timeline of the clip, counted from its first frame: at 2.5 s there are 1.5 s left, shown
        // as 2 because the remainder is rounded up; at 3.9 s there is still no answer; at 4.1 s
        // the clip has ended and the answer is in.
        var settings = new LocalAdSettings { LoadSeconds = 0.5f, ClipSeconds = 4f };
        var (game, ads) = AdScene.Create(settings, settings);
        var answers = new Answers();
        ads.WatchRewardedVideo(answers.OnWatched, answers.OnCancelled);
        Assert.True(game.StepUntil(() => game.Player().Current != null, 120));
        // The reference is kept because the result is read after the clip has ended.
        var clip = game.Player().Current!;
        Assert.Contains(clip.Title, LocalSponsors.Titles);
        Assert.Equal(4, clip.RemainingWholeSeconds);
        game.StepSeconds(2.5f);
        Assert.Equal(2, clip.RemainingWholeSeconds);
        Assert.Equal(0, answers.Total);
        game.StepSeconds(1.4f);
        Assert.Equal(0, answers.Total);
        game.StepSeconds(0.2f);
        Assert.Equal(1, answers.Watched);
        Assert.Equal(SponsorClipEnd.Watched, clip.Result);
    }

    [Fact]
    public void Closing_the_clip_with_its_close_control_answers_not_watched()
    {
        var (game, ads) = AdScene.Create();
        var answers = new Answers();
        ads.WatchRewardedVideo(answers.OnWatched, answers.OnCancelled);
        Assert.True(game.StepUntil(() => game.Player().Current != null, 120));
        game.StepSeconds(1f);
        // Checks that the middle of the close control counts as a hit. The closing itself is then
        // called directly, without a pointer.
        Assert.True(SponsorClip.HitsClose(SponsorClip.CloseMin + SponsorClip.CloseSize / 2));
        game.Player().Current!.Close();
        // Steps well past the closing, so that a late watched answer would still be counted.
        game.StepSeconds(10f);
        Assert.Equal(0, answers.Watched);
        Assert.Equal(1, answers.Cancelled);
        Assert.False(ads.isRewardedVideoLoading);
    }

    [Fact]
    public void A_request_made_while_one_runs_is_dropped_and_a_new_one_is_accepted_after_the_answer()
    {
        var (game, ads) = AdScene.Create();
        var first = new Answers();
        var dropped = new Answers();
        var next = new Answers();
        // A request made while another is running gets no callback at all, not even a
        // cancellation, which is why the total of dropped must stay at 0.
        ads.WatchRewardedVideo(first.OnWatched, first.OnCancelled);
        ads.WatchRewardedVideo(dropped.OnWatched, dropped.OnCancelled);
        game.StepSeconds(1f);
        ads.WatchRewardedVideo(dropped.OnWatched, dropped.OnCancelled); // while the clip plays
        // The next request is made from inside the answer, as a caller re-offering a video would.
        ads.onRewarded += () => ads.WatchRewardedVideo(next.OnWatched, next.OnCancelled);
        game.StepSeconds(8f);
        Assert.Equal(1, first.Watched);
        Assert.Equal(0, first.Cancelled);
        Assert.Equal(0, dropped.Total);
        // True here means that the request made inside the first answer is running. It could be
        // accepted only because the controller had ended the first request before calling out;
        // otherwise it would have been dropped like the two before it.
        Assert.True(ads.isRewardedVideoLoading);
        game.StepSeconds(8f);
        Assert.Equal(1, next.Watched);
        Assert.Equal(1, first.Total);
        Assert.Equal(0, dropped.Total);
    }

    [Fact]
    public void With_no_video_anywhere_the_request_stays_open_until_it_is_cancelled()
    {
        // With the default settings the wait for the second network has no time limit, so after 65
        // seconds the request is still open and still blocks new ones. RewardCancel ends it and
        // delivers the cancelled answer.
        var (game, ads) = AdScene.Create(LocalAdSettings.NeverFill, LocalAdSettings.NeverFill);
        var first = new Answers();
        var dropped = new Answers();
        ads.WatchRewardedVideo(first.OnWatched, first.OnCancelled);
        game.StepSeconds(60f);
        ads.WatchRewardedVideo(dropped.OnWatched, dropped.OnCancelled);
        game.StepSeconds(5f);
        Assert.Equal(0, first.Total);
        Assert.True(ads.isRewardedVideoLoading);
        Assert.Equal(AdController.Stage.WaitingForSecond, ads.CurrentStage);

        ads.RewardCancel();
        ads.RewardCancel(); // a second cancel has no request to end
        game.StepSeconds(5f);
        Assert.Equal(1, first.Cancelled);
        Assert.Equal(0, first.Watched);
        Assert.Equal(0, dropped.Total);
        Assert.False(ads.isRewardedVideoLoading);
    }

    [Fact]
    public void A_wait_with_a_time_limit_gives_up_on_real_time_while_game_time_is_frozen()
    {
        // The limit counts from the start of the wait for the second network, not from the
        // request. The primary's failed load takes 0.5 s, so the limit falls at 3.5 s: no answer
        // at 3 s, a cancellation by 4 s. Game time stands still throughout, so a limit measured in
        // game time would never be reached.
        var (game, ads) = AdScene.Create(LocalAdSettings.NeverFill, LocalAdSettings.NeverFill,
            settings: new AdSettings { SecondNetworkReadyTimeoutSeconds = 3f });
        Time.TimeScale = 0f;
        var answers = new Answers();
        ads.WatchRewardedVideo(answers.OnWatched, answers.OnCancelled);
        game.StepSeconds(3f); // 0.5 s of that is the primary's failed load
        Assert.Equal(0, answers.Total);
        game.StepSeconds(1f);
        Assert.Equal(1, answers.Cancelled);
        Assert.False(ads.isRewardedVideoLoading);
    }

    [Fact]
    public void A_second_network_that_fills_only_sometimes_serves_once_it_has_a_video()
    {
        // The second network may miss several times before it has a video. The limit of 7200
        // frames, two minutes at 60 frames a second, leaves room for many misses.
        var (game, ads) = AdScene.Create(LocalAdSettings.NeverFill, new LocalAdSettings { FillRate = 0.3f, RetrySeconds = 1f });
        var answers = new Answers();
        ads.WatchRewardedVideo(answers.OnWatched, answers.OnCancelled);
        Assert.True(game.StepUntil(() => answers.Total == 1, 60 * 120));
        Assert.Equal(1, answers.Watched);
    }

    [Fact]
    public void The_first_frame_sets_the_frame_rate_and_initialises_both_networks()
    {
        // Without the first frame, the split of the start-up is visible: Instance is set as soon
        // as the component is added, while the rewarded ad exists only after a frame has run.
        var (game, ads) = AdScene.Create(runFirstFrame: false);
        Assert.Same(ads, AdController.Instance);
        Assert.Null(ads.rewardedAd);
        game.Step();
        Assert.Equal(60, Time.TargetFrameRate);
        var networks = game.World.System<AdNetworks>();
        Assert.True(((LocalPrimaryAdNetwork)networks.Primary).Initialized);
        var second = (LocalSecondAdNetwork)networks.Second;
        Assert.Equal(AdSettings.Default.SecondNetworkGameId, second.GameId);
        Assert.False(second.TestMode);
        Assert.Equal(AdSettings.Default.RewardedAdUnitId, ads.rewardedAd!.AdUnitId);
    }

    /// <summary>
    /// No primary ad exists yet when the request is made, so it goes straight to the second
    /// network. The primary's load count of 0 shows that the request is not moved back once the
    /// first frame has created that ad.
    /// </summary>
    [Fact]
    public void A_request_before_the_first_frame_is_served_by_the_second_network()
    {
        var (game, ads) = AdScene.Create(runFirstFrame: false);
        var answers = new Answers();
        ads.WatchRewardedVideo(answers.OnWatched, answers.OnCancelled);
        game.StepSeconds(10f);
        Assert.Equal(1, answers.Watched);
        Assert.Equal(0, ((LocalPrimaryAdNetwork)game.World.System<AdNetworks>().Primary).LoadCount);
        Assert.Equal(1, ((LocalSecondAdNetwork)game.World.System<AdNetworks>().Second).ShowCount);
    }

    /// <summary>
    /// Each time is chosen to end the scene in a different stage, before any answer is due.
    /// </summary>
    [Theory]
    [InlineData("fill", "fill", 0.2f)]        // loading on the primary network
    [InlineData("fill", "fill", 2f)]          // the primary's clip on screen
    [InlineData("never", "never", 5f)]        // waiting for the second network
    [InlineData("failLoad", "fill", 3f)]      // the second's clip on screen
    public void A_scene_that_ends_during_a_request_gets_no_answer_and_leaves_nothing_running(string primary, string second, float after)
    {
        var (game, ads) = AdScene.Create(Mode(primary), Mode(second));
        var answers = new Answers();
        ads.WatchRewardedVideo(answers.OnWatched, answers.OnCancelled);
        game.StepSeconds(after);
        Assert.Equal(0, answers.Total);
        game.World.LoadScene(1);
        // Runs on long enough for a leftover load, clip or wait to show itself as an answer, a
        // current clip, a live routine or an exception.
        game.StepSeconds(15f);
        Assert.Equal(0, answers.Total);
        Assert.True(ads.IsDestroyed);
        Assert.Null(AdController.Instance);
        Assert.Null(game.Player().Current);
        Assert.Equal(0, game.World.Routines.Count);
        Assert.Equal(0, game.World.ExceptionCount);
    }
}
