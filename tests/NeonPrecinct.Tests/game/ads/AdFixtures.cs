/*
 * Supplies the ad tests with a scene, two scripted networks and a counter for answers.
 * AdScene.Create chooses the networks first, then adds the AdController, and by default runs one
 * frame, in which the controller initialises both networks and creates its ad. The scripted
 * networks only record what they are asked to do; nothing is reported until a test raises it. A
 * raise waits for its worker task, so when it returns the report has been handed over, and the
 * test can step the game to have it acted on.
 */
using NeonPrecinct.Ads;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.Ads;
using NeonPrecinct.Tests.Core;

namespace NeonPrecinct.Tests.Ads;

/// <summary>Counts the answers one caller gets, and on which thread.</summary>
sealed class Answers
{
    /// <summary>
    /// Taken when the object is created, so create it on the thread that steps the game; callbacks
    /// are compared with that thread.
    /// </summary>
    readonly int mainThread = Environment.CurrentManagedThreadId;
    public int Watched, Cancelled;
    public bool OffMainThread;
    public int Total => Watched + Cancelled;

    /// <summary>
    /// Each read makes a new delegate, but all of them update the counters of this one object.
    /// </summary>
    public Action OnWatched => () => { Watched++; Check(); };
    public Action OnCancelled => () => { Cancelled++; Check(); };

    void Check()
    {
        if (Environment.CurrentManagedThreadId != mainThread) OffMainThread = true;
    }
}

/// <summary>A primary network whose events the test raises, from worker threads.</summary>
sealed class ScriptedPrimary : IPrimaryAdNetwork
{
    public readonly List<string> CreatedUnits = new();
    public ScriptedAd? Ad;
    public int Initializations;

    public void Initialize(Action<AdInitializationStatus>? onComplete)
    {
        Initializations++;
        // The completion callback runs in a task and is waited for, so it must not itself wait for
        // the game's thread.
        Task.Run(() => onComplete?.Invoke(new AdInitializationStatus(true, "scripted"))).Wait();
    }

    public IRewardedAd CreateRewardedAd(string adUnitId)
    {
        CreatedUnits.Add(adUnitId);
        // Ad holds the latest unit created and stays null until the controller asks for one.
        return Ad = new ScriptedAd(adUnitId);
    }
}

sealed class ScriptedAd(string adUnitId) : IRewardedAd
{
    public string AdUnitId { get; } = adUnitId;
    public int Loads, Shows;

    public event EventHandler? OnAdLoaded;
    public event EventHandler<AdError>? OnAdFailedToLoad;
    public event EventHandler<AdError>? OnAdFailedToShow;
    public event EventHandler<AdReward>? OnUserEarnedReward;
    public event EventHandler? OnAdClosed;

    /// <summary>
    /// An event without handlers is null and counts as 0, so the sum falls to 0 once the controller
    /// has removed all of its handlers.
    /// </summary>
    public int Subscribers =>
        (OnAdLoaded?.GetInvocationList().Length ?? 0) + (OnAdFailedToLoad?.GetInvocationList().Length ?? 0) +
        (OnAdFailedToShow?.GetInvocationList().Length ?? 0) + (OnUserEarnedReward?.GetInvocationList().Length ?? 0) +
        (OnAdClosed?.GetInvocationList().Length ?? 0);

    public void LoadAd(AdRequest request) => Loads++;
    public void Show() => Shows++;

    // Each raise runs on a worker and has finished when the call returns, like a network
    // that reported between two frames.
    public void Loaded() => Worker(() => OnAdLoaded?.Invoke(this, EventArgs.Empty));
    public void FailedToLoad() => Worker(() => OnAdFailedToLoad?.Invoke(this, new AdError(AdError.NoFill, "no fill")));
    public void FailedToShow() => Worker(() => OnAdFailedToShow?.Invoke(this, new AdError(AdError.InternalError, "broken")));
    public void EarnedReward() => Worker(() => OnUserEarnedReward?.Invoke(this, new AdReward("reward", 1)));
    public void Closed() => Worker(() => OnAdClosed?.Invoke(this, EventArgs.Empty));

    /// <summary>
    /// An exception thrown by a handler comes back through Wait as an AggregateException and fails
    /// the test that raised the report.
    /// </summary>
    static void Worker(Action a) => Task.Run(a).Wait();
}

/// <summary>A second network that is ready when the test says so; results are raised by the test.</summary>
sealed class ScriptedSecond : ISecondAdNetwork
{
    public string? GameId;
    public bool? TestMode;
    public volatile bool Ready;
    public int Polls;
    public readonly List<(string Placement, Action<ShowResult> OnResult, int Frame)> Shows = new();
    /// <summary>
    /// Gives -1 until a test links it to the game's frame counter.
    /// </summary>
    public Func<int> Frame = () => -1;

    public void Initialize(string gameId, bool testMode) { GameId = gameId; TestMode = testMode; }

    public bool IsReady(string placementId) { Polls++; return Ready; }

    public void Show(string placementId, Action<ShowResult> onResult) => Shows.Add((placementId, onResult, Frame()));

    /// <summary>
    /// Show calls are numbered from 0 in the order made. The stored callback is kept, so the same
    /// show can report more than once.
    /// </summary>
    public void Result(int show, ShowResult result) => Task.Run(() => Shows[show].OnResult(result)).Wait();
}

static class AdScene
{
    /// <summary>A scene with the ad controller; its first frame has run.</summary>
    public static (HeadlessGame Game, AdController Ads) Create(
        LocalAdSettings? primary = null, LocalAdSettings? second = null,
        IPrimaryAdNetwork? scriptedPrimary = null, ISecondAdNetwork? scriptedSecond = null,
        AdSettings? settings = null, bool useTestAds = false, bool runFirstFrame = true)
    {
        AdController ads = null!;
        var game = TestWorld.Create(w =>
        {
            var networks = w.System<AdNetworks>();
            // Both local networks fill by default, so a test names only the behaviour it wants to
            // differ. A scripted network, when given, takes the place of the local one.
            networks.PrimarySettings = primary ?? LocalAdSettings.AlwaysFill;
            networks.SecondSettings = second ?? LocalAdSettings.AlwaysFill;
            if (scriptedPrimary != null) networks.Primary = scriptedPrimary;
            if (scriptedSecond != null) networks.Second = scriptedSecond;
            // The fields are set in the callback that comes with adding the component, so they are
            // in place before the first frame uses them.
            ads = w.CreateObject("AdController").AddComponent<AdController>(c =>
            {
                c.useTestAds = useTestAds;
                if (settings != null) c.settings = settings;
            });
        });
        if (runFirstFrame) game.Step();
        return (game, ads);
    }

    public static SponsorClipPlayer Player(this HeadlessGame game) => game.World.System<SponsorClipPlayer>();
}
