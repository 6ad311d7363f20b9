/*
 * Drives AdController with scripted networks, whose reports the tests raise through worker tasks,
 * to check the order and number of its answers. A report is only queued when raised and takes
 * effect in the next game.Step, so the tests raise, step and then assert. Calls made directly on
 * the controller, such as WatchRewardedVideo and RewardCancel, act at once. Scripted builds the
 * scene and hands out both networks; Answers counts the callbacks and notes any that ran on
 * another thread.
 */
using NeonPrecinct.Ads;
using NeonPrecinct.Platform.Kits.Ads;
using Xunit;

namespace NeonPrecinct.Tests.Ads;

/// <summary>Network reports that come on worker threads, late, twice, or after the scene ended.</summary>
public class AdControllerThreadingTests
{
    static (NeonPrecinct.Platform.Core.HeadlessGame Game, AdController Ads, ScriptedAd Ad, ScriptedSecond Second) Scripted(AdSettings? settings = null, bool useTestAds = false)
    {
        var primary = new ScriptedPrimary();
        var second = new ScriptedSecond();
        var (game, ads) = AdScene.Create(scriptedPrimary: primary, scriptedSecond: second, settings: settings, useTestAds: useTestAds);
        // The frame source can be set only now, as the game does not exist until Create returns.
        second.Frame = () => game.Frames;
        // The ad is present because Create has run the first frame, in which the controller asks
        // the primary network for it.
        return (game, ads, primary.Ad!, second);
    }

    [Fact]
    public void Reports_raised_on_workers_are_acted_on_in_the_next_frame_on_the_main_thread()
    {
        var (game, ads, ad, _) = Scripted();
        var answers = new Answers();
        ads.WatchRewardedVideo(answers.OnWatched, answers.OnCancelled);
        Assert.Equal(1, ad.Loads);
        ad.Loaded();
        Assert.Equal(0, ad.Shows); // still queued: nothing runs off the main thread
        game.Step();
        Assert.Equal(1, ad.Shows);
        // The reward alone completes the request; no close report is needed for the watched
        // answer.
        ad.EarnedReward();
        Assert.Equal(0, answers.Total);
        game.Step();
        Assert.Equal(1, answers.Watched);
        Assert.False(answers.OffMainThread);
    }

    [Fact]
    public void A_storm_of_reports_from_many_workers_answers_exactly_once()
    {
        var (game, ads, ad, second) = Scripted();
        var answers = new Answers();
        ads.WatchRewardedVideo(answers.OnWatched, answers.OnCancelled);
        ad.Loaded();
        game.Step();
        // Set before the reports are raised, so that if a failure comes first, the fallback can
        // show its video within the ten frames stepped below.
        second.Ready = true;
        // Reward, close, failure and duplicate loads all at once from different threads.
        var raises = new List<Action>();
        for (int i = 0; i < 8; i++) { raises.Add(ad.EarnedReward); raises.Add(ad.Closed); raises.Add(ad.FailedToShow); raises.Add(ad.Loaded); }
        // Returns once all 32 reports have been raised, in an order that differs from run to run.
        // The first one that ends or hands over the request decides, and the rest must change
        // nothing.
        Parallel.ForEach(raises, r => r());
        game.Step(10);
        // Whichever report was queued first decided: the reward answers at once, a failure hands
        // the request to the second network (once), whose results then race as well.
        Assert.Equal(1, ad.Shows);
        // No answer yet means a show failure came first and the second network now has the
        // request. Otherwise a reward or a close has answered it, and the second network must not
        // have been asked to show.
        if (answers.Total == 0)
        {
            Assert.Single(second.Shows);
            Parallel.ForEach(new[] { ShowResult.Finished, ShowResult.Skipped, ShowResult.Failed, ShowResult.Finished }, r => second.Result(0, r));
            game.Step(3);
        }
        else Assert.Empty(second.Shows);
        Assert.Equal(1, answers.Total);
        Assert.False(answers.OffMainThread);
        Assert.False(ads.isRewardedVideoLoading);
        Assert.True(second.Shows.Count <= 1);
    }

    [Fact]
    public void The_second_networks_result_is_taken_once_even_when_reported_twice()
    {
        var (game, ads, ad, second) = Scripted();
        var answers = new Answers();
        ads.WatchRewardedVideo(answers.OnWatched, answers.OnCancelled);
        ad.FailedToLoad();
        // Five frames pass with the placement not ready, and nothing is shown. The video starts in
        // the first frame after Ready is set.
        game.Step(5);
        Assert.Empty(second.Shows);
        second.Ready = true;
        game.Step();
        Assert.Single(second.Shows);
        Assert.Equal(AdSettings.Default.RewardedPlacementId, second.Shows[0].Placement);
        // Both results are queued before the next frame. The first one, Finished, decides; the
        // Skipped that follows finds the request already answered.
        second.Result(0, ShowResult.Finished);
        second.Result(0, ShowResult.Skipped);
        game.Step(3);
        Assert.Equal(1, answers.Watched);
        Assert.Equal(0, answers.Cancelled);
    }

    [Theory]
    [InlineData(ShowResult.Finished, true)]
    [InlineData(ShowResult.Skipped, false)]
    [InlineData(ShowResult.Failed, false)]
    public void Only_a_finished_video_of_the_second_network_counts_as_watched(ShowResult result, bool watched)
    {
        var (game, ads, ad, second) = Scripted();
        // Ready from the start, so the frame that delivers the show failure also starts the second
        // network's video, and its result can be reported right after.
        second.Ready = true;
        var answers = new Answers();
        ads.WatchRewardedVideo(answers.OnWatched, answers.OnCancelled);
        ad.Loaded();
        game.Step();
        ad.FailedToShow(); // loaded but could not show: same fallback as a failed load
        game.Step();
        second.Result(0, result);
        game.Step();
        Assert.Equal(watched ? 1 : 0, answers.Watched);
        Assert.Equal(watched ? 0 : 1, answers.Cancelled);
    }

    [Fact]
    public void The_readiness_wait_shows_on_the_first_frame_the_placement_is_ready_and_asks_every_frame()
    {
        var (game, ads, ad, second) = Scripted();
        NeonPrecinct.Platform.Core.Time.TimeScale = 0f;
        ads.WatchRewardedVideo(() => { }, () => { });
        ad.FailedToLoad();
        game.Step();
        // Counted after the failure has been delivered, so that the 30 frames that follow contain
        // nothing but waiting. One poll a frame gives exactly 30 more, even with game time frozen.
        int polls = second.Polls;
        game.Step(30);
        Assert.Equal(polls + 30, second.Polls);
        second.Ready = true;
        game.Step();
        Assert.Single(second.Shows);
        // The recorded frame equals the current one, so the video starts in the same frame that
        // finds the placement ready.
        Assert.Equal(game.Frames, second.Shows[0].Frame);
        game.Step(10);
        Assert.Single(second.Shows);
    }

    [Fact]
    public void Reports_of_a_cancelled_request_do_not_reach_the_next_one()
    {
        var (game, ads, ad, second) = Scripted();
        // With the second network ready, a late failure wrongly applied to the cancelled request
        // would show up at once as a video.
        second.Ready = true;
        var first = new Answers();
        ads.WatchRewardedVideo(first.OnWatched, first.OnCancelled);
        ads.RewardCancel();
        Assert.Equal(1, first.Cancelled);
        ad.FailedToLoad(); // the late failure of the cancelled load
        game.Step(3);
        Assert.Empty(second.Shows);
        Assert.Equal(1, first.Total);

        var next = new Answers();
        // Reuses the same ad object, so its handlers must judge a report by the request now
        // running. Closing before the reward cancels this one, and the reward that follows cannot
        // turn it into a watched answer.
        ads.WatchRewardedVideo(next.OnWatched, next.OnCancelled);
        ad.Loaded();
        game.Step();
        ad.Closed(); // closed before the reward
        game.Step();
        Assert.Equal(1, next.Cancelled);
        ad.EarnedReward(); // too late
        game.Step();
        Assert.Equal(0, next.Watched);
        Assert.Equal(1, first.Total);
    }

    [Fact]
    public void Cancelling_with_no_request_running_calls_nothing()
    {
        var (game, ads, ad, _) = Scripted();
        var answers = new Answers();
        // A cancel with nothing running must leave no trace that would end the request made next.
        ads.RewardCancel();
        ads.WatchRewardedVideo(answers.OnWatched, answers.OnCancelled);
        ad.Loaded();
        game.Step();
        ad.EarnedReward();
        // The close that follows a reward is the normal end of a video and must not add a
        // cancellation.
        ad.Closed();
        game.Step();
        ads.RewardCancel(); // the stored callbacks stay, but the request has been answered
        Assert.Equal(1, answers.Watched);
        Assert.Equal(0, answers.Cancelled);
    }

    [Fact]
    public void Reports_arriving_after_the_scene_ended_call_nothing_and_the_handlers_are_gone()
    {
        var (game, ads, ad, second) = Scripted();
        var answers = new Answers();
        ads.WatchRewardedVideo(answers.OnWatched, answers.OnCancelled);
        ad.Loaded(); // queued, but the scene ends before it is delivered
        // One handler on each of the ad's five events.
        Assert.Equal(5, ad.Subscribers);
        game.LoadScene(1);
        // The queued report outlasts the scene change and is delivered in the next frame, where
        // the ended controller must ignore it. From then on, no handlers are left, so later
        // reports are not even queued.
        Assert.Equal(1, game.World.System<MainThreadDispatcher>().PendingCount);
        game.Step();
        Assert.Equal(0, ad.Subscribers);
        ad.Loaded();
        ad.EarnedReward();
        game.Step(5);
        Assert.Equal(0, ad.Shows);
        Assert.Equal(0, answers.Total);
        Assert.Null(AdController.Instance);
    }

    [Theory]
    [InlineData(false, "neon-precinct-rewarded")]
    [InlineData(true, "neon-precinct-rewarded-test")]
    public void Test_mode_picks_the_test_ad_unit_and_initialises_the_second_network_in_test_mode(bool useTestAds, string unit)
    {
        var primary = new ScriptedPrimary();
        var second = new ScriptedSecond();
        AdScene.Create(scriptedPrimary: primary, scriptedSecond: second, useTestAds: useTestAds);
        // Compares the whole list, so creating a second ad unit would fail as well. The second
        // network keeps the same game id in both modes; only its test flag changes.
        Assert.Equal([unit], primary.CreatedUnits);
        Assert.Equal(1, primary.Initializations);
        Assert.Equal("neon-precinct-desktop", second.GameId);
        Assert.Equal(useTestAds, second.TestMode);
    }

    [Fact]
    public void Identifiers_are_settings_the_scene_can_replace()
    {
        // The scene assigns these while the component is being added, before the first frame reads
        // them to create the ad and initialise the networks.
        var custom = new AdSettings { RewardedAdUnitId = "unit-a", SecondNetworkGameId = "game-b", RewardedPlacementId = "place-c" };
        var (game, ads, ad, second) = Scripted(custom);
        Assert.Equal("unit-a", ad.AdUnitId);
        Assert.Equal("game-b", second.GameId);
        second.Ready = true;
        ads.WatchRewardedVideo(() => { }, () => { });
        ad.FailedToLoad();
        game.Step();
        Assert.Equal("place-c", second.Shows[0].Placement);
    }

    [Fact]
    public void A_newer_controller_replaces_the_instance_and_the_older_ones_end_does_not_clear_it()
    {
        // The older controller may clear the shared instance only while it still holds that place
        // itself. If its end cleared the instance regardless, the newer controller would be lost.
        var (game, first) = AdScene.Create();
        var newer = game.World.CreateObject("AdController2").AddComponent<AdController>();
        Assert.Same(newer, AdController.Instance);
        NeonPrecinct.Platform.Core.Component.Destroy(first.GameObject);
        game.Step();
        Assert.Same(newer, AdController.Instance);
    }
}
