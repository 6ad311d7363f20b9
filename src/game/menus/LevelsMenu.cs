using System.Globalization;
using NeonPrecinct.Platform.UI;
using NeonPrecinct.Progress;

namespace NeonPrecinct.Menus;

/// <summary>The six statistic labels of one level.</summary>
public sealed class StatsUI
{
    public Text? killsText;
    public Text? coinsText;
    public Text? collectedText;
    public Text? timeText;
    public Text? walkText;
    public Text? driveText;

    internal IEnumerable<Text?> All => [killsText, coinsText, collectedText, timeText, walkText, driveText];
}

/// <summary>Lists the levels with what the player achieved in each, and starts the chosen one.</summary>
public sealed class LevelsMenu : BaseMenu
{
    public const float metersToMiles = 0.000621f;

    public BaseMenu? mainMenu;
    public LoadingMenu? loadingMenu;
    /// <summary>One per level; index 0 is the first level (scene 1).</summary>
    public Button[] levelButtons = [];
    public List<StatsUI> levelStatsUI = new();
    /// <summary>Names of the levels from the second on (entry k names level k + 1).</summary>
    public string[] levelNames = [];
    /// <summary>Name labels of the levels from the second on (entry k belongs to level k + 1).</summary>
    public Text[] levelNameLabels = [];

    protected override void Start()
    {
        base.Start();
        var store = World.Store;
        if (store.HasKey(ProgressKeys.Continue)) store.DeleteKey(ProgressKeys.Continue);
    }

    public override void Show()
    {
        base.Show();
        UpdateStats(0);
        for (int j = 1; j < levelButtons.Length; j++) SetLevelLocked(j, false);
    }

    public void UpdateStats(int levelID)
    {
        if (levelID < 0 || levelID >= levelStatsUI.Count) return;
        var ui = levelStatsUI[levelID];
        var store = World.Store;
        int n = levelID + 1;
        var inv = CultureInfo.InvariantCulture;
        Set(ui.killsText, "Criminal Kills: " + store.GetInt(ProgressKeys.PerLevel(ProgressKeys.LevelKills, n), 0).ToString(inv));
        Set(ui.coinsText, "Gems Earned: " + store.GetInt(ProgressKeys.PerLevel(ProgressKeys.LevelCoins, n), 0).ToString(inv));
        Set(ui.collectedText, "Guns Collected: " + store.GetInt(ProgressKeys.PerLevel(ProgressKeys.LevelCollected, n), 0).ToString(inv));
        float seconds = store.GetFloat(ProgressKeys.PerLevel(ProgressKeys.TimeSeconds, n), 0f);
        Set(ui.timeText, "Time Played: " + Minutes(seconds) + " min");
        float walked = store.GetFloat(ProgressKeys.PerLevel(ProgressKeys.DistanceWalked, n), 0f);
        Set(ui.walkText, "Miles Run: " + Miles(walked) + " mi");
        float driven = store.GetFloat(ProgressKeys.PerLevel(ProgressKeys.DistanceDrived, n), 0f);
        Set(ui.driveText, "Drive Distance: " + Miles(driven) + " mi");
    }

    /// <summary>Whole minutes, halves to the even neighbour.</summary>
    public static string Minutes(float seconds)
    {
        if (!float.IsFinite(seconds)) seconds = 0f;
        double minutes = Math.Round(seconds / 60f, MidpointRounding.ToEven);
        return minutes.ToString("0", CultureInfo.InvariantCulture);
    }

    /// <summary>Metres as miles with two decimals, in the player's culture; the arithmetic stays in 32-bit floats.</summary>
    public static string Miles(float meters)
    {
        float miles = meters * metersToMiles;
        if (!float.IsFinite(miles)) miles = 0f;
        // "F" alone takes the culture's digit count, which is not two everywhere.
        return miles.ToString("F2", CultureInfo.CurrentCulture);
    }

    public void SetLevelLocked(int levelID, bool locked)
    {
        if (levelID >= 0 && levelID < levelButtons.Length && levelButtons[levelID] != null) levelButtons[levelID].Interactable = !locked;
        int k = levelID - 1;
        if (k >= 0 && k < levelNameLabels.Length && k < levelNames.Length && levelNameLabels[k] != null) levelNameLabels[k].Value = levelNames[k];
        SetStatsEnabled(levelID, !locked);
    }

    public void SetStatsEnabled(int levelID, bool enabled)
    {
        if (levelID < 0 || levelID >= levelStatsUI.Count) return;
        foreach (var t in levelStatsUI[levelID].All)
            if (t != null) t.Enabled = enabled;
        if (enabled) UpdateStats(levelID);
    }

    /// <summary>Starts the level whose scene has this build index.</summary>
    public void SelectLevel(int level)
    {
        if (loadingMenu == null) return;
        loadingMenu.targetLevel = level;
        loadingMenu.Show();
        Hide();
    }

    public void BackToMainMenu()
    {
        if (mainMenu == null) return;
        mainMenu.Show();
        Hide();
    }

    static void Set(Text? label, string value)
    {
        if (label != null) label.Value = value;
    }
}
