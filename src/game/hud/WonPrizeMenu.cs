using System.Globalization;
using NeonPrecinct.Menus;
using NeonPrecinct.Platform.UI;
using NeonPrecinct.Progress;

namespace NeonPrecinct.Hud;

/// <summary>One row of the prize table: the draws it covers, what it pays and its icon.</summary>
public readonly record struct PrizeRow(int FirstDraw, int LastDraw, string Key, int Amount, int SpriteIndex);

/// <summary>
/// The prize panel of a mystery box, on the HUD and on the store screen. Every showing draws a
/// prize and pays it at once into the stock and into the mission's tally.
/// </summary>
public sealed class WonPrizeMenu : BaseMenu
{
    public Text? prizeValueLabel;
    public Image? prizeIcon;
    /// <summary>Icons in the order halo, multiplier, magnet, aid kit, gear, shield, coins.</summary>
    public string[] prizeSprites = ["halo", "multiplier", "magnet", "aidkit", "gear", "shield", "gem"];
    public string currentPrizeKey = "";
    public int currentPrizeValue;
    public Wallet? wallet;

    /// <summary>Draws of 0..99; 13 in 100 pay an item, the rest gems (412.5 on average).</summary>
    public static readonly IReadOnlyList<PrizeRow> PrizeTable =
    [
        new(0, 0, ProgressKeys.Halo, 1, 0),
        new(1, 1, ProgressKeys.Multiplier, 1, 1),
        new(2, 4, ProgressKeys.Magnet, 1, 2),
        new(5, 7, ProgressKeys.AidKit, 1, 3),
        new(8, 10, ProgressKeys.Gear, 1, 4),
        new(11, 12, ProgressKeys.Shield, 1, 5),
        new(13, 57, ProgressKeys.Coins, 250, 6),
        new(58, 87, ProgressKeys.Coins, 500, 6),
        new(88, 97, ProgressKeys.Coins, 1000, 6),
        new(98, 99, ProgressKeys.Coins, 2500, 6),
    ];

    /// <summary>The row of a draw; draws outside 0..99 are clamped into it.</summary>
    public static PrizeRow PrizeForDraw(int r)
    {
        r = Math.Clamp(r, 0, 99);
        foreach (var row in PrizeTable)
            if (r <= row.LastDraw) return row;
        return PrizeTable[^1];
    }

    public override void Show()
    {
        base.Show();
        GetRandomPrize();
    }

    public void ShowInStore(Wallet? shopWallet)
    {
        Show();
        wallet = shopWallet;
        wallet?.UpdateValue();
    }

    public void GetRandomPrize()
    {
        var row = PrizeForDraw(World.Random.Range(0, 100));
        AddPrize(row.Key, row.Amount, SpriteAt(row.SpriteIndex));
    }

    public void AddPrize(string key, int value, string? prizeSprite)
    {
        Pay(key, value);
        if (prizeValueLabel != null) prizeValueLabel.Value = value.ToString(CultureInfo.InvariantCulture);
        if (prizeIcon != null) prizeIcon.SpriteId = prizeSprite;
        currentPrizeKey = key;
        currentPrizeValue = value;
    }

    public void DoublePrize()
    {
        // Nothing on show yet: there is nothing to double.
        if (currentPrizeKey.Length == 0) return;
        if (prizeValueLabel != null) prizeValueLabel.Value = (2L * currentPrizeValue).ToString(CultureInfo.InvariantCulture);
        Pay(currentPrizeKey, currentPrizeValue);
        wallet?.UpdateValue();
    }

    /// <summary>The prize into its stock and into the mission's tally, together.</summary>
    void Pay(string key, int value)
    {
        var store = World.Store;
        using var tx = store.BeginTransaction();
        store.AddCount(key, value);
        store.AddCount("session_" + key, value);
        tx.Commit();
    }

    string? SpriteAt(int index) => index >= 0 && index < prizeSprites.Length ? prizeSprites[index] : null;
}
