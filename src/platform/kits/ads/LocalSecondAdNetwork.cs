/*
 * Simulates an ad network's load and show cycle on the clip player's timers and the dispatcher's
 * workers. Initialize must come first: it starts a load, and a filled load sets ready, which Show
 * spends on one clip. When that clip ends, its callback reports the result and starts the next
 * load.
 */
using NeonPrecinct.Platform.Core;

namespace NeonPrecinct.Platform.Kits.Ads;

/// <summary>
/// The desktop's stand-in for the second network: after initialising it loads a video on its
/// own (again after each show, and after a pause when nothing filled); readiness is a flag set
/// from a worker thread; show results come from a worker thread.
/// </summary>
public sealed class LocalSecondAdNetwork : ISecondAdNetwork
{
    public const string Name = "second";

    readonly World world;
    readonly MainThreadDispatcher dispatcher;
    readonly SponsorClipPlayer player;
    /// <summary>
    /// Volatile because a worker sets it in StartLoad while IsReady reads it on the caller's
    /// thread.
    /// </summary>
    volatile bool ready;
    bool loading;
    bool showing;

    public LocalSecondAdNetwork(World world, LocalAdSettings? settings = null)
    {
        this.world = world;
        Settings = (settings ?? LocalAdSettings.AlwaysFill).Validated();
        dispatcher = world.System<MainThreadDispatcher>();
        player = world.System<SponsorClipPlayer>();
    }

    public LocalAdSettings Settings { get; set; }
    public bool Initialized { get; private set; }
    public string? GameId { get; private set; }
    public bool TestMode { get; private set; }
    public int LoadCount { get; private set; }
    public int ShowCount { get; private set; }

    public void Initialize(string gameId, bool testMode)
    {
        if (Initialized) return;
        Initialized = true;
        GameId = gameId;
        TestMode = testMode;
        StartLoad();
    }

    public bool IsReady(string placementId) => Initialized && !showing && ready && !string.IsNullOrEmpty(placementId);

    public void Show(string placementId, Action<ShowResult> onResult)
    {
        ArgumentNullException.ThrowIfNull(onResult);
        if (!IsReady(placementId))
        {
            Report(onResult, ShowResult.Failed);
            return;
        }
        // Spends the loaded video; StartLoad returns at once while ready is true, so the reloads
        // below depend on this reset.
        ready = false;
        var settings = Settings;
        if (settings.Failure == LocalAdFailure.FailToShow)
        {
            Report(onResult, ShowResult.Failed);
            StartLoad();
            return;
        }
        // A negative time means no early close; a time at or past the clip length has no effect
        // either, and the clip counts as watched.
        float closeAfter = settings.Failure == LocalAdFailure.CloseEarly ? settings.CloseEarlyAfterSeconds : -1f;
        var clip = new SponsorClip(Name, LocalSponsors.Pick(world), settings.ClipSeconds, closeAfter);
        if (!player.TryPlay(clip, end =>
            {
                showing = false;
                Report(onResult, end == SponsorClipEnd.Watched ? ShowResult.Finished : ShowResult.Skipped);
                StartLoad();
            }))
        {
            Report(onResult, ShowResult.Failed);
            StartLoad();
            return;
        }
        // TryPlay only stores the callback, so showing cannot be cleared before it is set here.
        showing = true;
        ShowCount++;
    }

    void StartLoad()
    {
        if (loading || ready) return;
        loading = true;
        LoadCount++;
        var settings = Settings;
        // The outcome is fixed as the load starts; changing Settings meanwhile affects only the
        // retry delay, read once the load ends.
        bool fills = settings.Failure != LocalAdFailure.FailToLoad && LocalSponsors.Fills(world, settings.FillRate);
        player.Schedule(settings.LoadSeconds, () =>
        {
            loading = false;
            if (fills) dispatcher.RunOnWorker(() => ready = true);
            else player.Schedule(Settings.RetrySeconds, StartLoad);
        });
    }

    /// <summary>
    /// The callback runs on a worker thread; if it throws, JoinWorkers reports the exception.
    /// </summary>
    void Report(Action<ShowResult> onResult, ShowResult result) => dispatcher.RunOnWorker(() => onResult(result));
}
