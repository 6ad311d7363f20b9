/*
 * Assembles the whole shop interface in code and wires it to one ShopMenu, which does the work
 * once the game runs. Build first creates that menu and fills its price, level and name tables,
 * because the buttons and listeners made afterwards are bound to it. It then lays out the widgets
 * and stores those the menu must update in the menu's own fields. Bars, Bar and ShopButton produce
 * the repeated pieces, while Back gives the shop and both notices a back-key action. No state is
 * kept here between calls.
 */
using System.Numerics;
using NeonPrecinct.Content.Definitions;
using NeonPrecinct.Hud;
using NeonPrecinct.Menus;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.UI;
using NeonPrecinct.Utilities;
using Color = NeonPrecinct.Platform.Rendering.Color;

namespace NeonPrecinct.Shop;

/// <summary>
/// Builds the shop screen under a canvas for 1280 × 720: the panel on the left (tabs, name, level,
/// stat bars, price, buy / upgrade, select, back), the open street on the right where the model
/// stands and turns under a drag, browse arrows, the wallet, and the two notices above it all.
/// The catalogue's tables are handed to the screen here. Starts hidden.
/// </summary>
public static class ShopScreenBuilder
{
    /// <summary>
    /// Layout calls take anchor, offset and size in that order. Anchors are fractions of the parent
    /// with y running downwards, so (0.5, 0) is top centre and (0.5, 1) bottom centre; offsets from
    /// a bottom or right anchor are therefore negative.
    /// </summary>
    static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// The player reads "gems" where the code's names say coins. This text is fixed, unlike the
    /// vehicle notice, whose label is built empty.
    /// </summary>
    public const string CoinNoticeText = "You need more gems for this. Earn them in missions and come back.";

    /// <summary>
    /// Adds three children to the canvas: the screen and the two notices. The mainMenu reference
    /// may be null and is passed on as it is, so whoever uses it must allow for that.
    /// </summary>
    public static ShopMenu Build(Transform canvas, BaseMenu? mainMenu, ShopCatalogue catalogue, WeaponSet weaponData,
        GameObject character, GameObject[] vehicles, GameObject[] weapons)
    {
        var screen = UiBuilder.Stretched(canvas, "ShopMenu");
        screen.AddComponent<CanvasGroup>(g => { g.Alpha = 0f; g.BlocksRaycasts = false; });
        // Prices and names are read from the catalogue once, into new arrays, so entries added to
        // the catalogue later don't reach this screen. The nested upgrade UI objects must already
        // exist on ShopMenu, since their fields are filled here but the objects are not created.
        var shop = screen.AddComponent<ShopMenu>(s =>
        {
            s.mainMenu = mainMenu;
            s.character = character;
            s.skinPrices = catalogue.Cops.Select(c => c.Price).ToArray();
            s.copMaxUpgradeLevels = catalogue.Cops.Select(c => c.MaxLevel).ToArray();
            s.copUpgradeLevelSettings = catalogue.CopLevels.ToArray();
            s.vehicleUpgradeLevelSettings = catalogue.Vehicles.Select(v => v.Levels).ToList();
            s.weaponUpgradeLevelSettings = catalogue.Weapons.Select(w => w.Levels).ToList();
            // The models come from the caller and the prices from the catalogue, as separate
            // arrays. Nothing here matches them up or compares lengths, so the caller has to keep
            // the models in catalogue order.
            s.vehicleUpgradeUI.vehicles = vehicles;
            s.vehicleUpgradeUI.vehiclePrices = catalogue.Vehicles.Select(v => v.Price).ToArray();
            s.weaponUpgradeUI.weapons = weapons;
            s.weaponUpgradeUI.weaponPrices = catalogue.Weapons.Select(w => w.Price).ToArray();
            // The outer order, cops, vehicles, weapons, is the same as the tab numbers 0, 1, 2
            // passed to ChangeSubmenu; reorder one and the other must follow. Weapon names are
            // looked up in the weapon data through the catalogue entry's Weapon, not taken from
            // the catalogue.
            s.itemNames =
            [
                catalogue.Cops.Select(c => c.Name).ToArray(),
                catalogue.Vehicles.Select(v => v.Name).ToArray(),
                catalogue.Weapons.Select(w => weaponData.Get(w.Weapon).Name).ToArray(),
            ];
        });
        var t = screen.Transform;

        // The open street on the right takes the drags that turn the model; the arrows lie on top.
        var dragArea = UiBuilder.Element(t, "ItemDragArea", V(1, 0), V(0, 90), V(700, 540));
        // Zero alpha keeps the area unseen while still giving the pointer a surface to drag on. At
        // 700 wide it starts at x = 580, just right of the panel, which ends at 40 + 520 = 560.
        dragArea.AddComponent<Image>(i => i.Color = new Color(0f, 0f, 0f, 0f));
        dragArea.AddComponent<DragEvents>().Drag.AddListener(shop.OnItemDrag);

        var panel = UiBuilder.Panel(t, "ShopPanel", V(0, 0.5f), V(40, 0), V(520, 660), NeonStyle.PanelFill, 22);
        panel.GameObject.AddComponent<Outline>(o => { o.EffectColor = NeonStyle.Cyan.WithAlpha(0.35f); o.Width = 1.5f; });
        var p = panel.Transform;
        shop.headerText = UiBuilder.Label(p, "ShopHeader", "COPS", V(0.5f, 0), V(0, 16), V(480, 50), 40, TextAlignment.MiddleCenter, NeonStyle.Cyan, true);
        shop.headerText.GameObject.AddComponent<Outline>(o => { o.EffectColor = NeonStyle.Cyan.WithAlpha(0.35f); o.Width = 3; });

        // Tabs: clicked, or Q / E and the shoulder buttons; the focus keeps to the column below.
        string[] tabs = ["COPS", "VEHICLES", "WEAPONS"];
        string[] tabNames = ["CopsTabButton", "VehiclesTabButton", "WeaponsTabButton"];
        for (int i = 0; i < 3; i++)
        {
            // The click handler needs its own copy: a for loop has a single i shared by every
            // lambda, so without this all three tabs would ask for submenu 3.
            int id = i;
            var tab = ShopButton(p, tabNames[i], tabs[i], V(0.5f, 0), V(-160 + i * 160, 74), V(150, 40), () => shop.ChangeSubmenu(id), NeonStyle.Magenta, 18);
            tab.Navigable = false;
        }
        UiBuilder.Label(p, "TabHint", "Q <  TABS  > E", V(0.5f, 0), V(0, 118), V(400, 20), 14, TextAlignment.MiddleCenter, NeonStyle.TextDim);

        shop.itemNameText = UiBuilder.Label(p, "ItemNameText", "", V(0, 0), V(28, 146), V(330, 40), 30, TextAlignment.MiddleLeft, Color.White, true);
        shop.currentLevelText = UiBuilder.Label(p, "CurrentLevelText", "LVL 1/1", V(0, 0), V(28, 188), V(200, 30), 22, TextAlignment.MiddleLeft, NeonStyle.Gold, true);
        var selected = UiBuilder.Panel(p, "SelectedImage", V(1, 0), V(-28, 150), V(140, 36), NeonStyle.Cyan.WithAlpha(0.2f), 18);
        selected.GameObject.AddComponent<Outline>(o => { o.EffectColor = NeonStyle.Cyan; o.Width = 2; });
        UiBuilder.Label(selected.Transform, "SelectedText", "SELECTED", V(0.5f, 0.5f), V(0, 0), V(136, 32), 16, TextAlignment.MiddleCenter, NeonStyle.Cyan, true);
        selected.GameObject.SetActive(false);
        shop.selectedImage = selected.GameObject;

        // One panel of bars per tab, in the same place; the screen shows the tab's own.
        var cops = Bars(p, "CopUpgradeUI");
        shop.copUpgradeUI.root = cops;
        (shop.copUpgradeUI.speedIndicator, shop.copUpgradeUI.speedIndicatorBG) = Bar(cops.Transform, "Speed", "SPEED", 0, NeonStyle.Cyan);
        (shop.copUpgradeUI.healthIndicator, shop.copUpgradeUI.healthIndicatorBG) = Bar(cops.Transform, "Health", "HEALTH", 1, new Color(0.35f, 1f, 0.45f));
        (shop.copUpgradeUI.armorIndicator, shop.copUpgradeUI.armorIndicatorBG) = Bar(cops.Transform, "Armor", "ARMOR", 2, NeonStyle.Gold);
        // Only the main bars are handed over for vehicles; the dimmed ones are built too, but
        // their references are discarded here and their fill starts at 0. These five rows are what
        // sets the height in Bars.
        var cars = Bars(p, "VehiclesUpgradeUI");
        shop.vehicleUpgradeUI.root = cars;
        (shop.vehicleUpgradeUI.speedIndicator, _) = Bar(cars.Transform, "Speed", "SPEED", 0, NeonStyle.Cyan);
        (shop.vehicleUpgradeUI.healthIndicator, _) = Bar(cars.Transform, "Health", "HEALTH", 1, new Color(0.35f, 1f, 0.45f));
        (shop.vehicleUpgradeUI.armorIndicator, _) = Bar(cars.Transform, "Armor", "ARMOR", 2, NeonStyle.Gold);
        (shop.vehicleUpgradeUI.damageIndicator, _) = Bar(cars.Transform, "Damage", "RAM DAMAGE", 3, NeonStyle.Danger);
        (shop.vehicleUpgradeUI.ammoIndicator, _) = Bar(cars.Transform, "Ammo", "GUN AMMO", 4, NeonStyle.Magenta);
        var guns = Bars(p, "WeaponUpgradeUI");
        shop.weaponUpgradeUI.root = guns;
        (shop.weaponUpgradeUI.damageIndicator, shop.weaponUpgradeUI.damageIndicatorBG) = Bar(guns.Transform, "Damage", "DAMAGE", 0, NeonStyle.Danger);
        (shop.weaponUpgradeUI.ammoIndicator, shop.weaponUpgradeUI.ammoIndicatorBG) = Bar(guns.Transform, "Ammo", "AMMO", 1, NeonStyle.Magenta);
        // The three groups cover the same rectangle, so captions would overlap if two were active.
        // All start off, and Build itself turns none back on.
        foreach (var root in new[] { cops, cars, guns }) root.SetActive(false);

        // The lower part of the panel is stacked up from its bottom edge. In the 660-high panel
        // the price spans 440 to 486, BUY or UPGRADE 494 to 544, SELECT 550 to 596 and BACK 602 to
        // 648, so a change in one height or offset must be checked against its neighbours.
        var price = UiBuilder.Panel(p, "PriceTab", V(0.5f, 1), V(0, -174), V(300, 46), NeonStyle.CardFill, 16);
        price.GameObject.AddComponent<Outline>(o => { o.EffectColor = NeonStyle.Gold.WithAlpha(0.8f); o.Width = 1.5f; });
        HudBuilder.Icon(price.Transform, "PriceGemIcon", "gem", V(0, 0.5f), V(18, 0), 30);
        shop.priceText = UiBuilder.Label(price.Transform, "PriceText", "0", V(1, 0.5f), V(-22, 0), V(220, 40), 30, TextAlignment.MiddleRight, Color.White, true);
        shop.priceTab = price.GameObject;

        // One column, one centre: left and right never move the focus, they browse.
        shop.purchaseButton = ShopButton(p, "PurchaseButton", "BUY", V(0.5f, 1), V(0, -116), V(300, 50), shop.PurchaseSkinButonEvent, NeonStyle.Gold, 26);
        shop.upgradeButton = ShopButton(p, "UpgradeButton", "UPGRADE", V(0.5f, 1), V(0, -116), V(300, 50), shop.UpgradeSkinButonEvent, NeonStyle.Gold, 26);
        // BUY and UPGRADE share a place; the item on show decides which stands there.
        shop.upgradeButton.GameObject.SetActive(false);
        shop.selectButton = ShopButton(p, "SelectButton", "SELECT", V(0.5f, 1), V(0, -64), V(300, 46), shop.OnItemSelect, NeonStyle.Cyan, 24);
        ShopButton(p, "ShopBackButton", "BACK", V(0.5f, 1), V(0, -12), V(300, 46), shop.BackButtonEvent, NeonStyle.TextDim, 24);
        // Focus starts on SELECT, which Build leaves active, whereas BUY and UPGRADE take turns in
        // one place and either may be off.
        shop.firstSelected = shop.selectButton.GameObject;

        var purse = UiBuilder.Panel(t, "ShopWalletPanel", V(1, 0), V(-30, 30), V(260, 64), NeonStyle.PanelFill, 16f);
        HudBuilder.Accent(purse.GameObject, NeonStyle.Cyan);
        HudBuilder.Icon(purse.Transform, "ShopWalletGemIcon", "gem", V(0, 0.5f), V(16, 0), 36f);
        shop.coinsLabel = UiBuilder.Label(purse.Transform, "ShopCoinsLabel", "0", V(1, 0.5f), V(-18, 0), V(190, 50), 34f, TextAlignment.MiddleRight, Color.White, true);

        var prev = ShopButton(t, "PrevItemButton", "<", V(1, 0.5f), V(-640, 40), V(64, 64), shop.PrevSkinButtonEvent, NeonStyle.Cyan, 30);
        var next = ShopButton(t, "NextItemButton", ">", V(1, 0.5f), V(-40, 40), V(64, 64), shop.NextSkinButtonEvent, NeonStyle.Cyan, 30);
        // The arrows can still be clicked, but leaving them navigable would offer the focus a
        // target beside the column.
        prev.Navigable = next.Navigable = false;
        UiBuilder.Label(t, "ShopHints", "< >  BROWSE     DRAG · Z / X · RIGHT STICK  TURN     ESC  BACK", V(1, 1), V(-30, -24), V(700, 26), 16,
            TextAlignment.MiddleRight, NeonStyle.TextDim, true);

        // The notices lie above the screen, outside its group, so they take input while it does not.
        var (coins, coinsCard) = HudBuilder.Modal<BaseMenu>(canvas, "ShopNotificationMenu", V(520, 280), NeonStyle.Danger);
        HudBuilder.Title(coinsCard, "NOT ENOUGH GEMS", NeonStyle.Danger);
        UiBuilder.Label(coinsCard, "ShopNotificationText", CoinNoticeText, V(0.5f, 0.5f), V(0, -14), V(460, 60), 20f, TextAlignment.MiddleCenter, NeonStyle.TextDim);
        var coinsOk = HudBuilder.Button(coinsCard, "ShopNotificationOkButton", "OK", V(0, 80), () => shop.SetNotificationVisible(false), NeonStyle.ButtonFill, NeonStyle.Cyan);
        // Gives the notice its own starting focus, so OK can be pressed without a pointer.
        coins.firstSelected = coinsOk.GameObject;
        // The back key closes the notice through the same call as OK, so both ways out leave the
        // same state.
        Back(coins, () => shop.SetNotificationVisible(false));
        shop.notificationMenu = coins;

        var (locked, lockedCard) = HudBuilder.Modal<BaseMenu>(canvas, "ShopVehicleNotificationMenu", V(560, 320), NeonStyle.Gold);
        HudBuilder.Title(lockedCard, "VEHICLE LOCKED", NeonStyle.Gold);
        shop.notificationVehiclesText = UiBuilder.Label(lockedCard, "ShopVehicleNotificationText", "", V(0.5f, 0.5f), V(0, -14), V(500, 100), 21f,
            TextAlignment.MiddleCenter, Color.White);
        // The message is set later and its length isn't known here, so it wraps within the 500 by
        // 100 box.
        shop.notificationVehiclesText.Wrap = true;
        var lockedOk = HudBuilder.Button(lockedCard, "ShopVehicleNotificationOkButton", "OK", V(0, 100), () => shop.SetVehicleNotificationVisible(false), NeonStyle.ButtonFill, NeonStyle.Gold);
        locked.firstSelected = lockedOk.GameObject;
        Back(locked, () => shop.SetVehicleNotificationVisible(false));
        shop.notificationVehiclesMenu = locked;

        Back(shop, shop.BackButtonEvent);
        return shop;
    }

    /// <summary>
    /// Attaches the key handler to the menu's own object and tells it which menu it serves, so the
    /// shop and each notice carry separate back actions.
    /// </summary>
    static void Back(BaseMenu menu, Action back) =>
        menu.GameObject.AddComponent<MenuBackKey>(k => { k.menu = menu; k.onBack = back; });

    /// <summary>
    /// Room for five rows of 42, which is 210: starting at 228 it ends at 438, two above the price
    /// tab. A sixth row would run into the price.
    /// </summary>
    static GameObject Bars(Transform panel, string name) => UiBuilder.Element(panel, name, V(0, 0), V(28, 228), V(464, 5 * 42));

    /// <summary>A captioned bar: a dark track, the reachable maximum dimmed on it, the current level bright on top.</summary>
    static (Image Bar, Image Background) Bar(Transform parent, string name, string caption, int row, Color color)
    {
        // Rows are 42 apart, so row 4 starts at 168. Its 18-high track sits 6 lower, at 174, which
        // centres it on the 30-high caption.
        float y = row * 42;
        UiBuilder.Label(parent, name + "Caption", caption, V(0, 0), V(0, y), V(150, 30), 17, TextAlignment.MiddleLeft, NeonStyle.TextDim, true);
        var track = UiBuilder.Panel(parent, name + "Track", V(0, 0), V(160, y + 6), V(300, 18), new Color(0.06f, 0.08f, 0.14f, 1f), 9);
        track.RaycastTarget = false;
        // Stretches a bar over the full track and reveals it from the left by FillAmount, so
        // callers change only that fraction and never the width. It starts empty.
        Image Filled(string n, Color c)
        {
            var go = UiBuilder.Stretched(track.Transform, n);
            return go.AddComponent<Image>(i =>
            {
                i.Color = c; i.CornerRadius = 9; i.Type = ImageType.Filled; i.FillDirection = FillDirection.LeftToRight; i.FillAmount = 0f; i.RaycastTarget = false;
            });
        }
        // Created before the bright bar so that the latter is drawn over it; swapping the two
        // would put the dimmed maximum on top of the current level.
        var background = Filled(name + "IndicatorBG", color.WithAlpha(0.25f));
        var bar = Filled(name + "Indicator", color);
        return (bar, background);
    }

    static Button ShopButton(Transform parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size, Action click, Color accent, float fontSize)
    {
        var b = UiBuilder.Button(parent, name, label, anchor, position, size, click, NeonStyle.ButtonBase, fontSize);
        // Half the height is the largest radius that fits, so the cap of 14 only gives way below a
        // height of 28. A 40-high tab would allow 20 and gets 14. The Image must be present on the
        // button.
        b.GetComponent<Image>()!.CornerRadius = Math.Min(14, size.Y * 0.5f);
        b.GameObject.AddComponent<Outline>(o => { o.EffectColor = accent.WithAlpha(0.9f); o.Width = 2; });
        if (b.GetComponentInChildren<Text>() is { } text) text.Color = Color.Lerp(Color.White, accent, 0.35f);
        // Half white, half accent, then brightened: a channel at 0 in the accent comes to 0.8 and
        // one at 1 comes to 1.6, before any clamping.
        var lit = Color.Lerp(Color.White, accent, 0.5f) * 1.6f;
        // Hover and focus share one tint, so mouse and keyboard or pad users see the same
        // highlight; the other states keep their defaults.
        b.Colors = ColorBlock.Default with { Highlighted = lit, Selected = lit };
        return b;
    }
}
