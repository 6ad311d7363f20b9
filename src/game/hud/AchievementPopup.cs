using NeonPrecinct.Menus;
using NeonPrecinct.Platform.UI;

namespace NeonPrecinct.Hud;

/// <summary>The small popup that announces a completed achievement tier with its reward.</summary>
public sealed class AchievementPopup : BaseMenu
{
    public Text? nameText;
    public Text? rewardText;
    public Image? rewardIconImage;

    /// <summary>The icon of a reward's store key: coins, gear, shield and halo have their own, the rest show a gem.</summary>
    public static string RewardSprite(string? rewardKey) => rewardKey switch
    {
        "gear" => "gear",
        "shield" => "shield",
        "halo" => "halo",
        _ => "gem",
    };
}
