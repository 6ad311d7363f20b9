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
        // A box paid for and not opened (the game was closed over it) is offered again.
        if (UnopenedBoxes > 0) OfferBox();
    }

    /// <summary>Boxes paid for and not opened yet; they wait in the store until they are.</summary>
    public int UnopenedBoxes => World.Store.GetInt(ProgressKeys.UnopenedBoxes, 0);

    void OfferBox()
    {
        mysteryBoxMenu?.Show();
        if (doublePrizeButton != null) doublePrizeButton.Interactable = true;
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
        // The gems and the box commit together; the box is kept until it is opened.
        var store = World.Store;
        using (var tx = store.BeginTransaction())
        {
            w.Pay(misteryBoxPrice);
            store.AddCount(ProgressKeys.UnopenedBoxes, 1);
            tx.Commit();
        }
        OfferBox();
    }

    public void OpenMisteryBox()
    {
        mysteryBoxMenu?.Hide();
        // Only a box paid for opens, once: taking it out and paying its prize go together.
        var store = World.Store;
        if (store.GetInt(ProgressKeys.UnopenedBoxes, 0) <= 0) return;
        using var tx = store.BeginTransaction();
        store.AddCount(ProgressKeys.UnopenedBoxes, -1);
        if (prizeWonMenu is WonPrizeMenu prize) prize.ShowInStore(Purse);
        else prizeWonMenu?.Show();
        tx.Commit();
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
