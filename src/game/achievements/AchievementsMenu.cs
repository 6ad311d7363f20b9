using System.Globalization;
using NeonPrecinct.Menus;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.UI;

namespace NeonPrecinct.Achievements;

/// <summary>One row of the achievements list; the list fills it.</summary>
public sealed class AchievementItem : Behaviour
{
    public Text? nameLabel;
    public Text? targetLabel;
    public Text? rewardLabel;
    /// <summary>The reward's icon beside its label, held here: a lookup would miss it on a row the list has switched off.</summary>
    public Image? rewardIcon;
    public Slider? progressSlider;
    public Text? progressLabel;
    public GameObject? completedLabel;
}

/// <summary>
/// The list of the achievements (sixteen or more) with the tier being worked on, its target, reward and
/// progress, or a completed mark. Rebuilt from the store every time it is shown: in a mission the
/// HUD saves the live counters first.
/// </summary>
public sealed class AchievementsMenu : BaseMenu
{
    public AchievementItem?[] items = [];
    public List<Achievement> achievements = new();
    /// <summary>Where the back control returns to (the main menu); the HUD closes its own copy.</summary>
    public BaseMenu? mainMenu;
    /// <summary>Icons of the reward kinds: gems, gear, shield, halo.</summary>
    public Image?[] rewardIcons = new Image?[4];
    public ScrollList? scrollList;

    public override void Show()
    {
        base.Show();
        ShowAchievementsUI();
        scrollList?.ScrollToTop();
    }

    public void ShowAchievementsUI()
    {
        var store = World.Store;
        var culture = CultureInfo.CurrentCulture;
        var inv = CultureInfo.InvariantCulture;
        for (int i = 0; i < achievements.Count && i < items.Length; i++)
        {
            var a = achievements[i];
            var row = items[i];
            if (row == null) continue;
            int t = store.GetInt(a.nameDescr, 0);
            int v = store.GetInt(a.valueKey, 0);
            int tiers = a.targetValues.Length;
            if (t < tiers)
            {
                if (row.nameLabel != null) row.nameLabel.Value = a.nameDescr + " (LVL " + (t + 1).ToString(inv) + ")";
                if (row.targetLabel != null) row.targetLabel.Value = t < a.targetDescr.Length ? a.targetDescr[t] : "";
                row.completedLabel?.SetActive(false);
                row.rewardLabel?.GameObject.SetActive(true);
                row.progressSlider?.GameObject.SetActive(true);
                if (row.rewardLabel != null)
                {
                    int reward = t < a.rewardValues.Length ? a.rewardValues[t] : 0;
                    row.rewardLabel.Value = reward.ToString("N0", culture);
                    if (row.rewardIcon != null)
                        row.rewardIcon.SpriteId = getRewardSprite(t < a.rewardKeys.Length ? a.rewardKeys[t] : "")?.SpriteId;
                }
                int target = a.targetValues[t];
                if (row.progressSlider != null) row.progressSlider.Value = target == 0 ? 1f : (float)v / target;
                if (row.progressLabel != null) row.progressLabel.Value = v.ToString(inv) + "/" + target.ToString(inv);
            }
            else
            {
                if (row.nameLabel != null) row.nameLabel.Value = a.nameDescr + " (LVL " + tiers.ToString(inv) + ")";
                if (row.targetLabel != null) row.targetLabel.Value = a.targetDescr.Length > 0 ? a.targetDescr[^1] : "";
                row.completedLabel?.SetActive(true);
                row.rewardLabel?.GameObject.SetActive(false);
                row.progressSlider?.GameObject.SetActive(false);
            }
        }
    }

    /// <summary>The icon of a reward key; a key that is none of the four shows the gems icon.</summary>
    public Image? getRewardSprite(string name) => name switch
    {
        "gear" => Icon(1),
        "shield" => Icon(2),
        "halo" => Icon(3),
        _ => Icon(0),
    };

    Image? Icon(int i) => i < rewardIcons.Length ? rewardIcons[i] : null;

    public void BackButtonEvent()
    {
        Hide();
        mainMenu?.Show();
    }
}

/// <summary>The popup of one completed tier: its title and reward; the HUD fills and opens it.</summary>
public sealed class AchievementCompletedMenu : BaseMenu
{
    public Text? nameText;
    public Text? rewardText;
    public Image? rewardIconImage;
}
