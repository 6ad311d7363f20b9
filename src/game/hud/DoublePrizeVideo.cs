using NeonPrecinct.Ads;
using NeonPrecinct.Platform.UI;

namespace NeonPrecinct.Hud;

/// <summary>
/// Asks for the rewarded video that doubles a prize, for the HUD's prize panel and the store
/// screen alike: the owner's loading flag is set while the video runs, the button goes off, and
/// it comes back on if the video was not watched.
/// </summary>
sealed class DoublePrizeVideo
{
    readonly Func<bool> isLoading;
    readonly Action<bool> setLoading;
    readonly Action watched, cancelled;
    Button? button;

    public DoublePrizeVideo(Func<bool> isLoading, Action<bool> setLoading, Action onRewarded)
    {
        this.isLoading = isLoading;
        this.setLoading = setLoading;
        watched = () =>
        {
            setLoading(false);
            onRewarded();
        };
        cancelled = () =>
        {
            setLoading(false);
            if (button != null) button.Interactable = true;
        };
    }

    public void Request(Button? doubleButton)
    {
        if (isLoading()) return;
        // The controller drops a request made while another runs and never answers it; asking
        // then would leave the button off for good.
        var ads = AdController.Instance;
        if (ads == null || ads.isRewardedVideoLoading) return;
        setLoading(true);
        button = doubleButton;
        if (button != null) button.Interactable = false;
        ads.WatchRewardedVideo(watched, cancelled);
    }
}
