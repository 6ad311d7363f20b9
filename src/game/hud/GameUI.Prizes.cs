using NeonPrecinct.Achievements;
using NeonPrecinct.Ads;
using NeonPrecinct.Platform.Kits.Characters;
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

// The completion popup of an achievement tier.
public sealed partial class GameUI
{
    // Tiers reached while another panel is up wait their turn: one panel at a time.
    readonly List<(string Title, int Reward, string RewardKey)> pendingPopups = new();
    (string Title, int Reward, string RewardKey) shownPopup;
    bool popupOpen;

    /// <summary>Completed tiers whose popup waits for the panel on screen (the continue offer) to go.</summary>
    public int PendingPopups => pendingPopups.Count;

    /// <summary>
    /// A tier was reached: its popup (the title, "REWARD: " with the amount and the reward's icon,
    /// with the game paused) shows now, or as soon as the panel on screen has gone.
    /// </summary>
    public void OnAchievementCompleted(string name, int reward, string rewardName)
    {
        pendingPopups.Add((name, reward, rewardName));
        ShowNextPopup();
    }

    void ShowNextPopup()
    {
        if (pendingPopups.Count == 0 || panels.achievementCompletedMenu is not { } menu || popupOpen || PopupMustWait()) return;
        var (title, reward, rewardKey) = shownPopup = pendingPopups[0];
        pendingPopups.RemoveAt(0);
        if (menu is AchievementCompletedMenu popup)
        {
            if (popup.nameText != null) popup.nameText.Value = title;
            if (popup.rewardText != null) popup.rewardText.Value = "REWARD: " + reward.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (popup.rewardIconImage != null && panels.achievementsMenu is AchievementsMenu list)
                popup.rewardIconImage.SpriteId = list.getRewardSprite(rewardKey)?.SpriteId;
        }
        SetAchievementCompletedPanelVisible(true);
    }

    /// <summary>A popup on screen steps aside for the continue offer, whose countdown cannot wait, and comes back after it.</summary>
    void PutPopupAside()
    {
        if (!popupOpen) return;
        pendingPopups.Insert(0, shownPopup);
        SetAchievementCompletedPanelVisible(false);
    }

    /// <summary>
    /// Another panel holds the screen: the continue offer and its countdown, a dialog, the pause, or
    /// the end of the mission on its way. Over a summary or a win panel that has settled the popup may show.
    /// </summary>
    bool PopupMustWait()
    {
        if (exitDialogOpen || IsCountdownRunning) return true;
        var popup = panels.achievementCompletedMenu;
        for (int i = 0; i < dialogs.Count; i++)
        {
            var d = dialogs[i];
            if (d.menu == popup) continue;
            if (d.group != null && (d.group == panels.loosePanel || d.group == panels.winPanel)) continue;
            if (d.IsOpen) return true;
        }
        // The death counts its tier before the continue offer opens: a dead player's popup waits for what follows.
        bool ending = isGameOver || player?.GetComponent<CharacterHealth>() is { } h && (!h.IsAlive || h.Health <= 0f);
        if (ending && !freeWalk && !IsSettled(panels.loosePanel) && !IsSettled(panels.winPanel)) return true;
        return false;
    }

    static bool IsSettled(CanvasGroup? g) => g is { IsActiveAndEnabled: true, BlocksRaycasts: true } && g.Alpha >= 0.999f;

    public void SetAchievementCompletedPanelVisible(bool visible)
    {
        popupOpen = visible;
        SetPanelVisible(panels.achievementCompletedMenu, visible);
    }
}
