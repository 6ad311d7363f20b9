using System.Collections;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.Ads;

namespace NeonPrecinct.Ads;

/// <summary>
/// The one gateway to the rewarded-video networks: a request goes to the primary network and
/// falls back to the second one; the caller hears back exactly once, on the main thread.
/// </summary>
public class AdController : Behaviour
{
    public static AdController? Instance { get => World.Running<AdController>(); set => World.SetRunning(value); } // the running world's

    public bool isRewardedVideoLoading;
    public IRewardedAd? rewardedAd;
    public bool useTestAds;
    public Action? onRewarded;
    public Action? onRewardVideoCancelled;
    public AdSettings settings = AdSettings.Default;

    internal enum Stage { Idle, LoadingPrimary, ShowingPrimary, WaitingForSecond, ShowingSecond }

    Stage stage;
    int requestId;
    Routine? readinessWait;
    MainThreadDispatcher dispatcher = null!;
    IPrimaryAdNetwork? primary;
    ISecondAdNetwork? second;
    bool subscribed;

    // Main-thread halves of the network events, made once so a report costs no allocation.
    Action loadedOnMain = null!, failedOnMain = null!, rewardedOnMain = null!, closedOnMain = null!;

    internal Stage CurrentStage => stage;

    protected override void Awake()
    {
        Instance = this;
        dispatcher = World.System<MainThreadDispatcher>();
        loadedOnMain = () => { if (!IsDestroyed) OnPrimaryRewardedAdLoaded(); };
        failedOnMain = () => { if (!IsDestroyed) OnRewardedVideoFailedToLoad(); };
        rewardedOnMain = () => { if (!IsDestroyed) OnRewarded(); };
        closedOnMain = () => { if (!IsDestroyed) OnPrimaryRewardedAdClosed(); };
    }

    protected override void Start()
    {
        Time.TargetFrameRate = 60;
        var networks = World.System<AdNetworks>();
        second = networks.Second;
        second.Initialize(settings.SecondNetworkGameId, useTestAds);
        primary = networks.Primary;
        primary.Initialize(static _ => { });
        rewardedAd = primary.CreateRewardedAd(useTestAds ? settings.RewardedAdUnitTestId : settings.RewardedAdUnitId);
        rewardedAd.OnAdLoaded += PrimaryLoaded;
        rewardedAd.OnAdFailedToLoad += PrimaryFailed;
        rewardedAd.OnAdFailedToShow += PrimaryFailed;
        rewardedAd.OnUserEarnedReward += PrimaryEarnedReward;
        rewardedAd.OnAdClosed += PrimaryClosed;
        subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (subscribed && rewardedAd != null)
        {
            rewardedAd.OnAdLoaded -= PrimaryLoaded;
            rewardedAd.OnAdFailedToLoad -= PrimaryFailed;
            rewardedAd.OnAdFailedToShow -= PrimaryFailed;
            rewardedAd.OnUserEarnedReward -= PrimaryEarnedReward;
            rewardedAd.OnAdClosed -= PrimaryClosed;
            subscribed = false;
        }
        if (Instance == this) Instance = null;
    }

    /// <summary>
    /// Plays a rewarded video. Exactly one callback answers later; a request made while another
    /// runs is dropped without any call.
    /// </summary>
    public void WatchRewardedVideo(Action? onRewarded, Action? onRewardVideoCancelled)
    {
        if (isRewardedVideoLoading) return;
        isRewardedVideoLoading = true;
        requestId++;
        // Stored before the load: a network may answer inside the call.
        this.onRewarded = onRewarded;
        this.onRewardVideoCancelled = onRewardVideoCancelled;
        stage = Stage.LoadingPrimary;
        if (rewardedAd == null)
        {
            // Asked before the first frame set the primary network up: the second one serves.
            OnRewardedVideoFailedToLoad();
            return;
        }
        rewardedAd.LoadAd(AdRequest.Default);
    }

    /// <summary>Ends the running request as not watched; nothing when none runs.</summary>
    public void RewardCancel()
    {
        if (!isRewardedVideoLoading && stage == Stage.Idle) return;
        Report(false);
    }

    public void OnPrimaryRewardedAdLoaded()
    {
        if (stage != Stage.LoadingPrimary) return; // a late load of an ended request
        stage = Stage.ShowingPrimary;
        rewardedAd?.Show();
    }

    /// <summary>The primary network failed to load or to show: the second network serves the request.</summary>
    public void OnRewardedVideoFailedToLoad()
    {
        if (stage != Stage.LoadingPrimary && stage != Stage.ShowingPrimary) return;
        stage = Stage.WaitingForSecond;
        readinessWait = StartRoutine(WaitForSecondNetwork(requestId));
    }

    public void OnRewarded()
    {
        if (stage != Stage.ShowingPrimary) return;
        Report(true);
    }

    /// <summary>The second network's show result.</summary>
    public void AdCallbackhandler(ShowResult result)
    {
        if (stage != Stage.ShowingSecond) return;
        Report(result == ShowResult.Finished);
    }

    // The player closed the primary network's video before it earned the reward (after a
    // reward the request has already ended, and this does nothing).
    void OnPrimaryRewardedAdClosed()
    {
        if (stage == Stage.ShowingPrimary) RewardCancel();
    }

    // Asks once per frame, not on game time: the prize panel that asks has frozen game time.
    IEnumerator WaitForSecondNetwork(int id)
    {
        double started = World.Clock.RealTime;
        float timeout = settings.SecondNetworkReadyTimeoutSeconds;
        string placement = settings.RewardedPlacementId;
        while (second == null || !second.IsReady(placement))
        {
            if (timeout > 0f && World.Clock.RealTime - started >= timeout)
            {
                RewardCancel();
                yield break;
            }
            yield return null;
        }
        if (id != requestId || stage != Stage.WaitingForSecond) yield break;
        stage = Stage.ShowingSecond;
        second.Show(placement, result => dispatcher.Post(() =>
        {
            if (!IsDestroyed && id == requestId) AdCallbackhandler(result);
        }));
    }

    void Report(bool watched)
    {
        stage = Stage.Idle;
        isRewardedVideoLoading = false;
        requestId++; // whatever the networks still say about this request is stale now
        if (readinessWait != null) { readinessWait.Stop(); readinessWait = null; }
        var report = watched ? onRewarded : onRewardVideoCancelled;
        report?.Invoke();
    }

    // Network events may come on any thread; they are queued for the main thread.
    void PrimaryLoaded(object? sender, EventArgs e) => dispatcher.Post(loadedOnMain);
    void PrimaryFailed(object? sender, AdError e) => dispatcher.Post(failedOnMain);
    void PrimaryEarnedReward(object? sender, AdReward e) => dispatcher.Post(rewardedOnMain);
    void PrimaryClosed(object? sender, EventArgs e) => dispatcher.Post(closedOnMain);
}
