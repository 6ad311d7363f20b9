namespace NeonPrecinct.Platform.Kits.Ads;

// The two rewarded-video networks as the game uses them. Either may raise its events on a thread
// other than the main thread; subscribers hand them over with a MainThreadDispatcher.

/// <summary>Outcome of initialising the primary network.</summary>
public sealed record AdInitializationStatus(bool Ready, string Description);

/// <summary>What a load asks for; the game always uses the default request.</summary>
public sealed record AdRequest
{
    public static AdRequest Default { get; } = new();
}

/// <summary>Why a load or a show failed.</summary>
public sealed record AdError(int Code, string Message)
{
    public const int InternalError = 0;
    public const int NoFill = 3;
    public const int NotReady = 4;
    public const int AlreadyShowing = 5;
}

/// <summary>The reward a watched video earned.</summary>
public sealed record AdReward(string Type, double Amount);

/// <summary>The primary network: initialise, then one rewarded-ad object per ad unit.</summary>
public interface IPrimaryAdNetwork
{
    /// <summary>Initialises the network; the report may come on any thread.</summary>
    void Initialize(Action<AdInitializationStatus>? onComplete);

    IRewardedAd CreateRewardedAd(string adUnitId);
}

/// <summary>Loads and shows the primary network's rewarded videos of one ad unit.</summary>
public interface IRewardedAd
{
    string AdUnitId { get; }

    event EventHandler? OnAdLoaded;
    event EventHandler<AdError>? OnAdFailedToLoad;
    event EventHandler<AdError>? OnAdFailedToShow;
    event EventHandler<AdReward>? OnUserEarnedReward;
    /// <summary>The video left the screen, watched or not (after the reward when it was earned).</summary>
    event EventHandler? OnAdClosed;

    void LoadAd(AdRequest request);
    /// <summary>Shows the loaded video; without one it reports failed to show.</summary>
    void Show();
}

/// <summary>The second network's report of one shown placement.</summary>
public enum ShowResult { Failed, Skipped, Finished }

/// <summary>The second network: it loads on its own after initialising and is asked for readiness.</summary>
public interface ISecondAdNetwork
{
    void Initialize(string gameId, bool testMode);
    /// <summary>Whether the placement has a video ready. Cheap: asked once per frame while waiting.</summary>
    bool IsReady(string placementId);
    /// <summary>Shows the placement; the result callback may come on any thread.</summary>
    void Show(string placementId, Action<ShowResult> onResult);
}
