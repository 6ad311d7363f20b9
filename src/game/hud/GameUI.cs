using System.Globalization;
using NeonPrecinct.Menus;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.UI;
using NeonPrecinct.Progress;

namespace NeonPrecinct.Hud;

/// <summary>The six prize slots of the summary panel.</summary>
public sealed class PrizeLabel
{
    /// <summary>
    /// One instance is one slot. BuildSummary fills both fields and leaves the two objects
    /// inactive, so a slot stays blank until both are switched on.
    /// </summary>
    public Image? icon;
    public Text? counter;
}

/// <summary>The HUD's panels.</summary>
public sealed class Panels
{
    public GameObject? vehicleControl;
    public GameObject? playerControl;
    public GameObject? pausePanel;
    public GameObject? loadingPanel;
    public GameObject? carHealthRoot;
    /// <summary>The get-in control, shown while the player stands by a vehicle's door; the ENTER CAR hint follows it.</summary>
    public GameObject? getInControl;
    public CanvasGroup? loosePanel;
    public CanvasGroup? winPanel;
    public CanvasGroup? rewardContinuePanel;
    public CanvasGroup? dailyRewardPanel;
    public BaseMenu? achievementsMenu;
    public BaseMenu? achievementCompletedMenu;
    public BaseMenu? coinsNotificationPanel;
    public BaseMenu? restoreCopHealthConfirmPanel;
    public BaseMenu? restoreCarHealthConfirmPanel;
    public Text? continueCounterText;
    public Text? restoreHaloCounterText;
    public Text? restoreGearCounterText;
}

/// <summary>
/// The in-mission HUD and the owner of the mission's flow from the player's death to leaving.
/// Its Instance is set when the HUD object is created, before the mission controller's first frame.
/// </summary>
public sealed partial class GameUI : Behaviour
{
    public static GameUI? Instance { get => World.Running<GameUI>(); set => World.SetRunning(value); } // the running world's

    public Panels panels = new();
    public Button? pauseButton;
    public Text? missionText;
    public Text? sessionCoinsText;
    public Text? totalScoreText;
    public Text? sessionKillsText;
    public Text? endScoreText;
    public Text? endCoinsText;
    public Text? endKillsText;
    public Text? noPrizesText;
    public Text? halosNeededText;
    public BaseMenu? misteryBoxPanel;
    public BaseMenu? prizeWonPanel;
    public BaseMenu? boostersMenu;
    public BaseMenu? confirmExitMenu;
    public PrizeLabel haloPrize = new();
    public PrizeLabel xPrize = new();
    public PrizeLabel magnetPrize = new();
    public PrizeLabel healthPrize = new();
    public PrizeLabel gearPrize = new();
    public PrizeLabel shieldPrize = new();
    public Button? doublePrizeButton;
    public Slider? shieldEnergySlider;
    public Slider? magnetEnergySlider;
    public Slider? carHealthSlider;
    public Slider? carShieldSlider;
    public GameObject? vehicleShootButton;
    public Image? vehicleCrosshairImage;
    public EventSystem? eventSystem;

    public GameObject? player;
    public int referenceDPI = 100;
    public float referencePixelDrag = 8f;
    public bool isGameOver;
    public int counter = 5;
    public int misteryBoxes;
    public bool isRewardedVideoLoading;
    public int haloCounter = 1;
    public int gearCounter = 1;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        // When a newer HUD has already put itself in Instance, the late destruction of the old one
        // must not clear it.
        if (Instance == this) Instance = null;
    }

    /// <summary>Gems in: the balance stops at the integer's top rather than wrap.</summary>
    public void IncreaseTotalCoins(int value) => World.Store.AddCount(ProgressKeys.Coins, value);

    /// <summary>Gems out (a penalty): the balance stops at 0.</summary>
    public void DecreaseTotalCoins(int value) => World.Store.AddCount(ProgressKeys.Coins, -(long)value);

    public void UpdateScoreLabel(int score)
    {
        totalScoreText?.SetNumber(score, "N0", CultureInfo.CurrentCulture);
    }

    public void SetDailyRewardMenuVisible(bool visible)
    {
        var panel = panels.dailyRewardPanel;
        if (panel == null) return;
        bool wasOpen = panel.BlocksRaycasts;
        panel.BlocksRaycasts = visible;
        panel.Alpha = visible ? 1f : 0f;
        // Game time stands still under it, as under the pause: nobody gets hurt while the reward covers the street.
        if (visible != wasOpen) Time.TimeScale = visible ? 0f : 1f;
    }

    /// <summary>
    /// The time scale is set before the null test, so the clock stops or runs even when the panel
    /// was not built. Hiding sets it to 1 whatever other panels are open.
    /// </summary>
    public void SetPanelVisible(BaseMenu? panel, bool visible)
    {
        Time.TimeScale = visible ? 0f : 1f;
        if (panel == null) return;
        if (visible) panel.Show();
        else panel.Hide();
    }

    /// <summary>
    /// Works through the CanvasGroup that HudBuilder.BuildControls puts on the on-foot strip. The
    /// object itself stays active, and without the group the call changes nothing.
    /// </summary>
    public void SetPlayerControlsEnabled(bool enabled)
    {
        var group = panels.playerControl?.GetComponent<CanvasGroup>();
        if (group == null) return;
        group.Alpha = enabled ? 1f : 0f;
        group.BlocksRaycasts = enabled;
    }

    public void ResetSessionPrizes()
    {
        foreach (var key in ProgressKeys.SessionKeys) World.Store.SetInt(key, 0);
    }
}
