using NeonPrecinct.Ads;
using NeonPrecinct.Platform.UI;

namespace NeonPrecinct.Hud;

// The mystery boxes of the end of a mission and the double-prize offer of the prize panel.
public sealed partial class GameUI
{
    DoublePrizeVideo? doubleVideo;

    public void OpenMisteryBox()
    {
        misteryBoxes -= 1;
        misteryBoxPanel?.Hide();
        // Showing the prize panel draws and pays the prize.
        prizeWonPanel?.Show();
    }

    public void ContinueToNextMisteryBox()
    {
        if (doublePrizeButton != null) doublePrizeButton.Interactable = true;
        prizeWonPanel?.Hide();
        if (misteryBoxes > 0 && misteryBoxPanel != null) misteryBoxPanel.Show();
        else ShowGameOverMenu(0f);
    }

    public void DoublePrizeButtonEvent()
    {
        doubleVideo ??= new DoublePrizeVideo(() => isRewardedVideoLoading, v => isRewardedVideoLoading = v, OnRewarded);
        doubleVideo.Request(doublePrizeButton);
    }

    /// <summary>The double-prize video was watched: the prize on show is paid once more. The button stays off.</summary>
    public void OnRewarded() => (prizeWonPanel as WonPrizeMenu)?.DoublePrize();
}
