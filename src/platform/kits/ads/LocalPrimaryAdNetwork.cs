using NeonPrecinct.Platform.Core;

namespace NeonPrecinct.Platform.Kits.Ads;

/// <summary>
/// The desktop's stand-in for the primary network: loads take a moment, a shown video is a
/// sponsor clip, and reports come from a worker thread as a real network's would.
/// </summary>
public sealed class LocalPrimaryAdNetwork : IPrimaryAdNetwork
{
    public const string Name = "primary";

    public LocalPrimaryAdNetwork(World world, LocalAdSettings? settings = null)
    {
        World = world;
        Settings = (settings ?? LocalAdSettings.AlwaysFill).Validated();
        Dispatcher = world.System<MainThreadDispatcher>();
        Player = world.System<SponsorClipPlayer>();
    }

    internal World World { get; }
    internal MainThreadDispatcher Dispatcher { get; }
    internal SponsorClipPlayer Player { get; }

    /// <summary>May change while running (a developer option); each load and show reads it anew.</summary>
    public LocalAdSettings Settings { get; set; }
    public bool Initialized { get; private set; }
    public int LoadCount { get; internal set; }
    public int ShowCount { get; internal set; }

    public void Initialize(Action<AdInitializationStatus>? onComplete)
    {
        Initialized = true;
        if (onComplete != null) Dispatcher.RunOnWorker(() => onComplete(new AdInitializationStatus(true, "local provider")));
    }

    public IRewardedAd CreateRewardedAd(string adUnitId) => new LocalRewardedAd(this, adUnitId);
}

/// <summary>One ad unit of the local primary network. Its calls come on the main thread; its events do not.</summary>
public sealed class LocalRewardedAd : IRewardedAd
{
    enum State { Idle, Loading, Loaded, Showing }

    readonly LocalPrimaryAdNetwork network;
    State state;

    internal LocalRewardedAd(LocalPrimaryAdNetwork network, string adUnitId)
    {
        this.network = network;
        AdUnitId = adUnitId;
    }

    public string AdUnitId { get; }

    public event EventHandler? OnAdLoaded;
    public event EventHandler<AdError>? OnAdFailedToLoad;
    public event EventHandler<AdError>? OnAdFailedToShow;
    public event EventHandler<AdReward>? OnUserEarnedReward;
    public event EventHandler? OnAdClosed;

    public bool IsLoaded => state == State.Loaded;

    public void LoadAd(AdRequest request)
    {
        switch (state)
        {
            case State.Showing:
                RaiseFailedToLoad(new AdError(AdError.AlreadyShowing, "a video of this ad unit is on screen"));
                return;
            case State.Loading:
                return; // the load in flight reports
            case State.Loaded:
                OnWorker(() => OnAdLoaded?.Invoke(this, EventArgs.Empty));
                return;
        }
        var settings = network.Settings;
        network.LoadCount++;
        state = State.Loading;
        // Decided here, on the main thread, so the world's seeded generator stays single-threaded.
        bool broken = settings.Failure == LocalAdFailure.FailToLoad;
        bool fills = !broken && LocalSponsors.Fills(network.World, settings.FillRate);
        network.Player.Schedule(settings.LoadSeconds, () =>
        {
            if (state != State.Loading) return;
            if (fills)
            {
                state = State.Loaded;
                OnWorker(() => OnAdLoaded?.Invoke(this, EventArgs.Empty));
            }
            else
            {
                state = State.Idle;
                RaiseFailedToLoad(broken ? new AdError(AdError.InternalError, "the provider failed to load") : new AdError(AdError.NoFill, "no video to show"));
            }
        });
    }

    public void Show()
    {
        var settings = network.Settings;
        if (state != State.Loaded)
        {
            RaiseFailedToShow(new AdError(AdError.NotReady, "no video is loaded"));
            return;
        }
        state = State.Idle; // a video is shown once
        if (settings.Failure == LocalAdFailure.FailToShow)
        {
            RaiseFailedToShow(new AdError(AdError.InternalError, "the provider failed to show"));
            return;
        }
        float closeAfter = settings.Failure == LocalAdFailure.CloseEarly ? settings.CloseEarlyAfterSeconds : -1f;
        var clip = new SponsorClip(LocalPrimaryAdNetwork.Name, LocalSponsors.Pick(network.World), settings.ClipSeconds, closeAfter);
        if (!network.Player.TryPlay(clip, Ended))
        {
            RaiseFailedToShow(new AdError(AdError.AlreadyShowing, "another video is on screen"));
            return;
        }
        state = State.Showing;
        network.ShowCount++;
    }

    void Ended(SponsorClipEnd end)
    {
        state = State.Idle;
        // One worker, so the reward always comes before the close, as with a real network.
        OnWorker(() =>
        {
            if (end == SponsorClipEnd.Watched) OnUserEarnedReward?.Invoke(this, new AdReward("reward", 1));
            OnAdClosed?.Invoke(this, EventArgs.Empty);
        });
    }

    void RaiseFailedToLoad(AdError error) => OnWorker(() => OnAdFailedToLoad?.Invoke(this, error));
    void RaiseFailedToShow(AdError error) => OnWorker(() => OnAdFailedToShow?.Invoke(this, error));
    void OnWorker(Action raise) => network.Dispatcher.RunOnWorker(raise);
}
