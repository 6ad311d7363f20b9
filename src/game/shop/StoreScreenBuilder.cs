/*
 * Creates the store's object tree in code and wires it to a StoreMenu, which holds the behaviour.
 * Build makes the screen object and its components first, because the later buttons take their
 * handlers from that StoreMenu. It then adds the title, wallet panel, offer card and three popups,
 * storing in the menu the references its methods will need. Nothing is shown here; that is left to
 * StoreMenu.Show.
 */
using NeonPrecinct.Utilities;
using NeonPrecinct.Hud;
using System.Numerics;
using NeonPrecinct.Menus;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Rendering;
using NeonPrecinct.Platform.UI;
using NeonPrecinct.Progress;

namespace NeonPrecinct.Shop;

/// <summary>
/// Builds the store screen of the menu scene under a canvas: the screen with its wallet, the box
/// on offer, the bought box, the prize panel and the too-few-gems notice. Starts hidden.
/// </summary>
public static class StoreScreenBuilder
{
    public static StoreMenu Build(Transform canvas, BaseMenu? mainMenu)
    {
        var screen = UiBuilder.Stretched(canvas, "StoreMenu");
        screen.AddComponent<Image>(i => i.Color = new Color(0.02f, 0.025f, 0.06f, 0.96f));
        // Zero alpha hides the screen, and without blocked raycasts the invisible screen does not
        // catch clicks meant for what lies behind it.
        screen.AddComponent<CanvasGroup>(g => { g.Alpha = 0f; g.BlocksRaycasts = false; });
        // StoreMenu finds its wallet with GetComponent, so the two must sit on the same object.
        screen.AddComponent<Wallet>();
        var store = screen.AddComponent<StoreMenu>(s => s.mainMenu = mainMenu);
        var t = screen.Transform;

        var title = UiBuilder.Label(t, "StoreTitle", "STORE", new Vector2(0.5f, 0), new Vector2(0, 36), new Vector2(600, 70), 56f, TextAlignment.MiddleCenter, NeonStyle.Magenta, true);
        HudBuilder.Accent(title.GameObject, NeonStyle.Magenta.WithAlpha(0.35f));

        var purse = UiBuilder.Panel(t, "WalletPanel", new Vector2(1, 0), new Vector2(-30, 36), new Vector2(260, 64), NeonStyle.PanelFill, 16f);
        HudBuilder.Accent(purse.GameObject, NeonStyle.Cyan);
        HudBuilder.Icon(purse.Transform, "WalletGemIcon", "gem", new Vector2(0, 0.5f), new Vector2(16, 0), 36f);
        // The "0" is only a placeholder: StoreMenu.Show writes the stored gem count here and hands
        // the label to the wallet.
        store.coinsLabel = UiBuilder.Label(purse.Transform, "CoinsLabel", "0", new Vector2(1, 0.5f), new Vector2(-18, 0), new Vector2(190, 50), 34f, TextAlignment.MiddleRight, Color.White, true);

        var offer = HudBuilder.Card(t, "BoxOffer", new Vector2(440, 440), NeonStyle.Magenta);
        HudBuilder.Title(offer, "MYSTERY BOX", NeonStyle.Magenta);
        HudBuilder.MysteryBoxArt(offer);
        HudBuilder.Icon(offer, "PriceGemIcon", "gem", new Vector2(0.5f, 0.5f), new Vector2(-74, 110), 30f);
        // The price is read once, at build time. A later change to misteryBoxPrice would alter
        // what is charged but not this text.
        UiBuilder.Label(offer, "PriceText", store.misteryBoxPrice.ToString("N0", System.Globalization.CultureInfo.CurrentCulture),
            new Vector2(0.5f, 0.5f), new Vector2(20, 110), new Vector2(140, 40), 30f, TextAlignment.MiddleLeft, Color.White, true);
        HudBuilder.Button(offer, "PurchaseMysteryBoxButton", "BUY", new Vector2(0, 176), store.PurchaseMysteryBox, NeonStyle.ButtonAccent, NeonStyle.Magenta);

        // The size is replaced after the helper has made the button, so BACK is 200 by 60 whatever
        // the helper's own default.
        HudBuilder.Button(t, "StoreBackButton", "BACK", new Vector2(-460, 300), store.BackButtonEvent, NeonStyle.ButtonFill, NeonStyle.Cyan)
            .GetComponent<RectTransform>()!.SizeDelta = new Vector2(200, 60);

        var (box, boxCard) = HudBuilder.Modal<BaseMenu>(t, "StoreMysteryBoxMenu", new Vector2(480, 420), NeonStyle.Magenta);
        HudBuilder.Title(boxCard, "YOUR BOX", NeonStyle.Magenta);
        HudBuilder.MysteryBoxArt(boxCard);
        HudBuilder.Button(boxCard, "StoreOpenMisteryBoxButton", "OPEN", new Vector2(0, 140), store.OpenMisteryBox, NeonStyle.ButtonAccent, NeonStyle.Magenta);
        // PurchaseMysteryBox shows this popup and OpenMisteryBox hides it; without the reference a
        // purchase would still charge but show no box.
        store.mysteryBoxMenu = box;

        var (prize, prizeCard) = HudBuilder.PrizeCard(t, "StorePrizeWonMenu");
        // Kept in the menu because each purchase makes it interactable again and the video request
        // is given it.
        store.doublePrizeButton = HudBuilder.SmallButton(prizeCard, "StoreDoublePrizeButton", "DOUBLE IT", new Vector2(-110, 140), store.DoublePrizeButtonEvent, NeonStyle.ButtonAccent, NeonStyle.Magenta);
        HudBuilder.SmallButton(prizeCard, "StoreClosePrizeButton", "CLOSE", new Vector2(110, 140), store.ClosePrizeMenu, NeonStyle.ButtonFill, NeonStyle.Cyan);
        store.prizeWonMenu = prize;

        var (notice, noticeCard) = HudBuilder.Modal<BaseMenu>(t, "StoreNotificationPanel", new Vector2(480, 280), NeonStyle.Danger);
        HudBuilder.Title(noticeCard, "NOT ENOUGH GEMS", NeonStyle.Danger);
        UiBuilder.Label(noticeCard, "NoticeText", "Earn gems in missions and come back.", new Vector2(0.5f, 0.5f), new Vector2(0, -10), new Vector2(440, 40), 20f, TextAlignment.MiddleCenter, NeonStyle.TextDim);
        // SetNotificationVisible takes an argument, so it needs a lambda where the other buttons
        // pass the method itself.
        HudBuilder.Button(noticeCard, "StoreNotificationOkButton", "OK", new Vector2(0, 80), () => store.SetNotificationVisible(false), NeonStyle.ButtonFill, NeonStyle.Cyan);
        store.notificationPanel = notice;
        return store;
    }
}
