using System.Globalization;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Storage;
using NeonPrecinct.Platform.UI;

namespace NeonPrecinct.Progress;

/// <summary>
/// The gem balance as the front-end screens see it: a cached copy of "coins" bound to the label of
/// the screen on show. Screens re-read it (Init, UpdateValue) before they pay or receive, because
/// Pay and Receive write the cached value back over whatever the store holds.
/// </summary>
public sealed class Wallet : Behaviour
{
    public static Wallet? Instance { get => World.Running<Wallet>(); set => World.SetRunning(value); } // the running world's

    public Text? moneyLabel;
    public int money;

    protected override void Start()
    {
        Instance = this;
        money = World.Store.GetInt(ProgressKeys.Coins, 0);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void Init(Text? coinsLabel)
    {
        moneyLabel = coinsLabel;
        money = World.Store.GetInt(ProgressKeys.Coins, 0);
        ShowMoney();
    }

    public void Pay(int cost)
    {
        // long: a negative cost near the limits must not wrap into a "payable" amount.
        if ((long)money - cost < 0) return;
        money = ProgressStore.SaturatingCount(money, -(long)cost);
        ShowMoney();
        World.Store.SetInt(ProgressKeys.Coins, money);
    }

    public bool HasValue(int value) => (long)money - value >= 0;

    public int getBalance() => money;

    public void Receive(int value)
    {
        // Gems never wrap past the integer's top into a debt.
        money = ProgressStore.SaturatingCount(money, value);
        ShowMoney();
        World.Store.SetInt(ProgressKeys.Coins, money);
    }

    public void UpdateValue()
    {
        money = World.Store.GetInt(ProgressKeys.Coins, 0);
        ShowMoney();
    }

    void ShowMoney()
    {
        if (moneyLabel != null) moneyLabel.Value = money.ToString("N0", CultureInfo.CurrentCulture);
    }
}
