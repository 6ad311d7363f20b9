/*
 * Sells a mystery box in steps driven by button events. PurchaseMysteryBox charges the wallet and
 * shows the bought box, OpenMisteryBox swaps that box for the prize panel, and
 * DoublePrizeButtonEvent asks for the video whose reward doubles the prize. The panels and label
 * are assigned from outside and may be null, in which case that step is skipped.
 */
using NeonPrecinct.Hud;
using System.Globalization;
using NeonPrecinct.Ads;
using NeonPrecinct.Menus;
using NeonPrecinct.Platform.UI;
using NeonPrecinct.Progress;

namespace NeonPrecinct.Shop;

/// <summary>The store screen of the menu scene: a mystery box for gems, its prize, and the double-by-video offer.</summary>
public sealed class StoreMenu : BaseMenu
{
    public BaseMenu? mainMenu;
    public BaseMenu? mysteryBoxMenu;
    public BaseMenu? prizeWonMenu;
    public BaseMenu? notificationPanel;
    public Text? coinsLabel;
    public EventSystem? eventSystem;
    public Button? doublePrizeButton;
    public int misteryBoxPrice = 1000;
    public int referenceDPI = 100;
    public float referencePixelDrag = 8f;
    public Wallet? wallet;
    public bool isRewardedVideoLoading;

    DoublePrizeVideo? doubleVideo;

    protected override void Start()
    {
        base.Start();
        wallet ??= GetComponent<Wallet>();
        eventSystem ??= World.FindObjectOfType<EventSystem>();
        if (eventSystem != null)
            eventSystem.DragThreshold = GameUI.DragThresholdFor(World.System<UiSystem>().ScreenDpi, referencePixelDrag, referenceDPI);
    }

    /// <summary>
    /// Looked up on demand as well as in Start, so Show and the purchase work even if Start has not
    /// run yet.
    /// </summary>
    Wallet? Purse => wallet ??= GetComponent<Wallet>();

    public override void Show()
    {
        base.Show();
        if (coinsLabel != null) coinsLabel.Value = World.Store.GetInt(ProgressKeys.Coins, 0).ToString("N0", CultureInfo.CurrentCulture);
        Purse?.Init(coinsLabel);
    }

    public void PurchaseMysteryBox()
    {
        var w = Purse;
        if (w == null) return;
        if (!w.HasValue(misteryBoxPrice))
        {
            notificationPanel?.Show();
            return;
        }
        w.Pay(misteryBoxPrice);
        mysteryBoxMenu?.Show();
        // Each purchase makes the button usable again, whatever state the previous prize left it
        // in.
        if (doublePrizeButton != null) doublePrizeButton.Interactable = true;
    }

    public void OpenMisteryBox()
    {
        mysteryBoxMenu?.Hide();
        // Only a WonPrizeMenu can take the wallet; another kind of menu is just shown.
        if (prizeWonMenu is WonPrizeMenu prize) prize.ShowInStore(Purse);
        else prizeWonMenu?.Show();
    }

    public void ClosePrizeMenu() => prizeWonMenu?.Hide();

    public void DoublePrizeButtonEvent()
    {
        // Created on first use and kept. The two lambdas let it read and write this menu's own
        // loading flag.
        doubleVideo ??= new DoublePrizeVideo(() => isRewardedVideoLoading, v => isRewardedVideoLoading = v, OnRewarded);
        doubleVideo.Request(doublePrizeButton);
    }

    public void OnRewarded() => (prizeWonMenu as WonPrizeMenu)?.DoublePrize();

    public void BackButtonEvent()
    {
        Hide();
        mainMenu?.Show();
    }

    public void SetNotificationVisible(bool visible)
    {
        if (visible) notificationPanel?.Show();
        else notificationPanel?.Hide();
    }
}
