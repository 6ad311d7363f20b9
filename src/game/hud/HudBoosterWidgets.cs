/*
 * Builds the booster widgets of the HUD and wires their clicks to GameUI methods; it keeps no
 * state of its own beyond constant layout data. The controls, panels and completion popup are each
 * built by a separate entry point, which stores the created sliders, texts and menus in fields of
 * the GameUI passed in, so that GameUI can update and show them later. RegisterDialogs comes last:
 * it reads those fields and gives GameUI's dialog list each menu with its way back. The builders
 * only create and connect, while prices, stock and opening or closing are handled by GameUI and
 * the menus.
 */
using System.Numerics;
using NeonPrecinct.Achievements;
using NeonPrecinct.Content.Definitions;
using NeonPrecinct.Menus;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.UI;
using NeonPrecinct.Utilities;
using Color = NeonPrecinct.Platform.Rendering.Color;

namespace NeonPrecinct.Hud;

/// <summary>
/// The HUD's booster side: the row of controls under the score (boosters, restore for halos and
/// gear, achievements), the shield and magnet countdown bars, the boosters menu, the restore
/// dialogs, the no-coins notice, the achievements list over the mission and the completion popup.
/// </summary>
public static class HudBoosterWidgets
{
    /// <summary>
    /// Anchors are fractions of the parent with y growing downwards: (0, 0) is the top left corner
    /// and (0.5, 1) the middle of the bottom edge. A positive y offset therefore moves an element
    /// down.
    /// </summary>
    static readonly Vector2 TopLeft = new(0, 0), TopCenter = new(0.5f, 0), Center = new(0.5f, 0.5f);

    /// <summary>The tabs' looks beside the booster ids; their texts, icons and durations come from the boosters file.</summary>
    static readonly (string Name, Color Accent)[] Tabs =
    [
        ("Multiplier", NeonStyle.Gold), ("Shield", NeonStyle.Cyan), ("AidKit", NeonStyle.Danger), ("Gear", NeonStyle.TextDim), ("Magnet", NeonStyle.Magenta),
    ];

    /// <summary>
    /// The buttons are 60 wide and start at x 20, 88, 156 and 224, a step of 68 that leaves gaps of
    /// 8. They end at y 224, and the bars start below them at 234 and 274. A new control has to
    /// respect these numbers, since nothing here lays the row out by itself.
    /// </summary>
    public static void BuildControls(Transform root, GameUI ui)
    {
        // A row under the score panel; the keys are in the hint strip.
        var boosters = IconButton(root, "BoostersButton", "multiplier", 20, () => ui.SetBoostersPanelVisible(true), NeonStyle.Gold);
        // The flag picks the side of the restore: true for the player, paid in halos, false for
        // the car, paid in gear. BuildRestoreDialog and the confirm and cancel calls use the same
        // meaning.
        IconButton(root, "RestoreCopHealthButton", "halo", 88, () => ui.RestoreButtonPressed(true), NeonStyle.Cyan);
        ui.restoreCarHealthButton = IconButton(root, "RestoreCarHealthButton", "gear", 156, () => ui.RestoreButtonPressed(false), NeonStyle.TextDim);
        // The car's restore starts greyed out, and the button is kept in a GameUI field so that it
        // can be switched on later; the player's restore button is usable from the start and is
        // not kept.
        ui.restoreCarHealthButton.Interactable = false;
        IconButton(root, "AchievementsButton", "star", 224, () => ui.SetAchievementsPanelVisible(true), NeonStyle.Magenta);
        _ = boosters;

        ui.shieldEnergySlider = EnergyBar(root, "ShieldBoosterIndicator", "ShieldEnergySlider", "shield", 234, NeonStyle.Cyan);
        ui.magnetEnergySlider = EnergyBar(root, "MagnetBoosterIndicator", "MagnetEnergySlider", "magnet", 274, NeonStyle.Magenta);
    }

    static Button IconButton(Transform root, string name, string sprite, float x, Action click, Color accent)
    {
        var b = UiBuilder.Button(root, name, "", TopLeft, new Vector2(x, 164), new Vector2(60, 60), click, NeonStyle.PanelFill);
        b.GetComponent<Image>()!.CornerRadius = 14f;
        HudBuilder.Accent(b.GameObject, accent);
        HudBuilder.Icon(b.Transform, "Icon", sprite, Center, Vector2.Zero, 38f).GetComponent<RectTransform>()!.Pivot = Center;
        return b;
    }

    /// <summary>The indicator (icon and bar) is the slider's parent: shown while the booster runs.</summary>
    static Slider EnergyBar(Transform root, string indicatorName, string sliderName, string sprite, float y, Color color)
    {
        var indicator = UiBuilder.Panel(root, indicatorName, TopLeft, new Vector2(20, y), new Vector2(264, 34), NeonStyle.PanelFill, 12f);
        indicator.RaycastTarget = false;
        HudBuilder.Accent(indicator.GameObject, color);
        HudBuilder.Icon(indicator.Transform, "Icon", sprite, TopLeft, new Vector2(8, 4), 26f);
        // The bar runs from 0 to 1 and starts full, so whoever drives it writes the fraction of
        // time left, not seconds: 5 seconds left of 20 would be 0.25.
        var slider = UiBuilder.Slider(indicator.Transform, sliderName, TopLeft, new Vector2(42, 10), new Vector2(208, 14), 0f, 1f, 1f);
        // The slider only displays. It takes no input, is skipped by navigation, lets clicks
        // through and has its handle hidden, so it can't be dragged or focused during play.
        slider.Interactable = false;
        slider.Navigable = false;
        slider.GetComponent<Image>()!.RaycastTarget = false;
        if (slider.FillRect?.GetComponent<Image>() is { } fill) fill.Color = color;
        slider.HandleRect?.GameObject.SetActive(false);
        // The whole indicator starts hidden. Showing the bar means activating the slider's parent,
        // as activating the slider alone leaves it invisible under an inactive parent.
        indicator.GameObject.SetActive(false);
        return slider;
    }

    /// <summary>
    /// Fills the GameUI fields that RegisterDialogs reads, so it has to run first. The completion
    /// popup is not built here: the caller asks for it through BuildAchievementCompleted.
    /// </summary>
    public static void BuildPanels(Transform root, GameUI ui, BoosterSet? boosters)
    {
        // Scenes that build a HUD of their own (developer scenes, tests) get the shipped file.
        boosters ??= BoosterDataLoader.Load(BoosterDataLoader.DefaultPath);
        ui.shieldSeconds = SecondsOf(boosters, BoosterIds.Shield);
        ui.magnetSeconds = SecondsOf(boosters, BoosterIds.Magnet);
        BuildBoostersMenu(root, ui, boosters);
        BuildRestoreDialog(root, ui, true);
        BuildRestoreDialog(root, ui, false);
        BuildNoCoinsNotice(root, ui);
        BuildAchievementsList(root, ui);
    }

    /// <summary>
    /// A booster missing from the end of the list, or one with a duration of zero or less, gets
    /// GameUI.BoosterSeconds instead, so the countdown never starts from an empty duration. The id
    /// must not be negative, because only the upper end is checked.
    /// </summary>
    static float SecondsOf(BoosterSet set, int id) => id < set.Boosters.Count && set.Boosters[id].Seconds > 0f ? set.Boosters[id].Seconds : GameUI.BoosterSeconds;

    static void BuildBoostersMenu(Transform root, GameUI ui, BoosterSet boosters)
    {
        var (menu, card) = HudBuilder.Modal<BoostersMenu>(root, "BoostersMenu", new Vector2(820, 540), NeonStyle.Gold);
        HudBuilder.Title(card, "BOOSTERS", NeonStyle.Gold);
        menu.stockKeys = BoosterIds.StockKeys;
        // One index serves as tab position, booster id and place in the boosters file, so the
        // order of Tabs must match that of the file and of the stock keys.
        menu.boosterTabs = new BoosterTab?[Tabs.Length];
        menu.tabButtons = new Button?[Tabs.Length];
        for (int i = 0; i < Tabs.Length; i++)
        {
            // The click handlers need their own copy. A for loop has a single i shared by its
            // lambdas, so without the copy each button would pass 5, the value after the loop.
            int id = i;
            var look = Tabs[i];
            // The file must hold an entry for each tab; a shorter list throws here, whereas
            // SecondsOf falls back to a default.
            var data = boosters.Boosters[i];
            var tab = (look.Name, data.Title, Sprite: data.Icon, data.Description, look.Accent);
            // Five tabs centred on the card: x is -320, -160, 0, 160 and 320. At 140 wide they
            // stand 20 apart, and the outer edges at 390 stay inside the card's half width of 410.
            float x = -320f + i * 160f;
            var tb = UiBuilder.Button(card, tab.Name + "TabButton", "", Center, new Vector2(x, -140), new Vector2(140, 76), () => menu.SelectTab(id), NeonStyle.ButtonBase);
            tb.GetComponent<RectTransform>()!.Pivot = Center;
            tb.GetComponent<Image>()!.CornerRadius = 14f;
            HudBuilder.Accent(tb.GameObject, tab.Accent);
            HudBuilder.Icon(tb.Transform, "Icon", tab.Sprite, TopCenter, new Vector2(0, 6), 40f).GetComponent<RectTransform>()!.Pivot = TopCenter;
            UiBuilder.Label(tb.Transform, "Caption", tab.Title, TopCenter, new Vector2(0, 48), new Vector2(136, 22), 13f, TextAlignment.MiddleCenter, NeonStyle.TextDim, true)
                .GetComponent<RectTransform>()!.Pivot = TopCenter;
            menu.tabButtons[i] = tb;

            // The pages all occupy the same rectangle below the tab buttons, so the menu has to
            // show one at a time.
            var page = UiBuilder.Element(card, tab.Name + "Tab", Center, new Vector2(0, 40), new Vector2(760, 250));
            page.GetComponent<RectTransform>()!.Pivot = Center;
            var p = page.Transform;
            var bt = page.AddComponent<BoosterTab>();
            HudBuilder.Icon(p, "BigIcon", tab.Sprite, TopLeft, new Vector2(20, 20), 96f).Color = tab.Accent;
            UiBuilder.Label(p, "TabTitle", tab.Title, TopLeft, new Vector2(140, 10), new Vector2(600, 40), 30f, TextAlignment.MiddleLeft, tab.Accent, true);
            bt.descriptionText = UiBuilder.Label(p, "DescriptionText", tab.Description, TopLeft, new Vector2(140, 52), new Vector2(600, 30), 20f, TextAlignment.MiddleLeft, Color.White);
            bt.availableText = UiBuilder.Label(p, "AvailableText", "", TopLeft, new Vector2(140, 88), new Vector2(360, 30), 20f, TextAlignment.MiddleLeft, NeonStyle.Cyan, true);
            bt.costText = UiBuilder.Label(p, "CostText", "", TopLeft, new Vector2(500, 88), new Vector2(240, 30), 20f, TextAlignment.MiddleLeft, NeonStyle.Gold, true);
            // Only the first tab, the multiplier, has this line. On the other pages multiplierText
            // stays unset, so code that writes it must allow for null.
            if (i == 0)
                bt.multiplierText = UiBuilder.Label(p, "MultiplierText", "", TopLeft, new Vector2(140, 122), new Vector2(600, 30), 20f, TextAlignment.MiddleLeft, NeonStyle.Gold);
            bt.useButton = HudBuilder.SmallButton(p, "Use" + tab.Name + "Button", "USE", new Vector2(0, 96), () => menu.UseBooster(id), NeonStyle.ButtonFill, tab.Accent);
            menu.boosterTabs[i] = bt;
        }
        HudBuilder.SmallButton(card, "BoostersCloseButton", "CLOSE", new Vector2(0, 212), () => ui.SetBoostersPanelVisible(false), NeonStyle.ButtonAccent, NeonStyle.Magenta);
        // Anchor and pivot are both at the bottom centre, so the offset of -6 keeps the hint's
        // lower edge 6 above the card's.
        UiBuilder.Label(card, "BoostersTabHint", "Q / E or the shoulder buttons change the tab", BottomCenterOf(), new Vector2(0, -6), new Vector2(600, 22), 13f, TextAlignment.MiddleCenter, NeonStyle.TextDim)
            .GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 1f);
        ui.boostersMenu = menu;
    }

    static Vector2 BottomCenterOf() => new(0.5f, 1f);

    static void BuildRestoreDialog(Transform root, GameUI ui, bool forPlayer)
    {
        // Becomes part of the object names, such as ConfirmRestoreCopButton. RegisterDialogs finds
        // the default buttons by these names, so a change here must be made there too.
        string who = forPlayer ? "Cop" : "Car";
        var (menu, card) = HudBuilder.Modal<BaseMenu>(root, "Restore" + who + "HealthConfirmPanel", new Vector2(520, 340), forPlayer ? NeonStyle.Cyan : NeonStyle.Gold);
        HudBuilder.Title(card, forPlayer ? "RESTORE HEALTH?" : "REPAIR VEHICLE?", forPlayer ? NeonStyle.Cyan : NeonStyle.Gold);
        // COST, the icon, the price: side by side on one line, the icon in the middle.
        UiBuilder.Label(card, "RestoreCostCaption", "COST", Center, new Vector2(-92, -30), new Vector2(120, 40), 22f, TextAlignment.MiddleRight, NeonStyle.TextDim, true);
        HudBuilder.Icon(card, "RestoreCostIcon", forPlayer ? "halo" : "gear", Center, new Vector2(0, -30), 44f);
        // The 1 matches the starting value of GameUI's haloCounter and gearCounter. The label is
        // stored below so that the price can be rewritten.
        var price = UiBuilder.Label(card, forPlayer ? "RestoreHaloCounterText" : "RestoreGearCounterText", "1", Center, new Vector2(92, -30), new Vector2(120, 50), 36f, TextAlignment.MiddleLeft, Color.White, true);
        HudBuilder.SmallButton(card, "ConfirmRestore" + who + "Button", forPlayer ? "RESTORE" : "REPAIR", new Vector2(-110, 90), () => ui.ConfirmRestoreHealth(forPlayer), NeonStyle.ButtonFill, NeonStyle.Cyan);
        HudBuilder.SmallButton(card, "CancelRestore" + who + "Button", "CANCEL", new Vector2(110, 90), () => ui.CancelRestoreHealth(forPlayer), NeonStyle.ButtonAccent, NeonStyle.Magenta);
        if (forPlayer)
        {
            ui.panels.restoreCopHealthConfirmPanel = menu;
            ui.panels.restoreHaloCounterText = price;
        }
        else
        {
            ui.panels.restoreCarHealthConfirmPanel = menu;
            ui.panels.restoreGearCounterText = price;
        }
    }

    static void BuildNoCoinsNotice(Transform root, GameUI ui)
    {
        var (menu, card) = HudBuilder.Modal<BaseMenu>(root, "CoinsNotificationPanel", new Vector2(560, 300), NeonStyle.Danger);
        ui.coinsNotificationTitle = HudBuilder.Title(card, GameUI.NotEnoughTitle, NeonStyle.Danger);
        // Starts empty and is stored with the title and the hint, so one notice can serve
        // different shortages by having its texts replaced.
        ui.coinsNotificationText = UiBuilder.Label(card, "CoinsNotificationText", "", Center, new Vector2(0, -20), new Vector2(500, 60), 22f, TextAlignment.MiddleCenter, Color.White, true);
        ui.coinsNotificationHint = UiBuilder.Label(card, "CoinsNotificationHint", GameUI.NotEnoughHint, Center, new Vector2(0, 24), new Vector2(500, 30), 16f, TextAlignment.MiddleCenter, NeonStyle.TextDim);
        HudBuilder.SmallButton(card, "CoinsNotificationOkButton", "OK", new Vector2(0, 96), ui.HideNoCoinsNotification, NeonStyle.ButtonFill, NeonStyle.Cyan);
        ui.panels.coinsNotificationPanel = menu;
    }

    static void BuildAchievementsList(Transform root, GameUI ui)
    {
        var screen = UiBuilder.Stretched(root, "AchievementsMenu");
        // The list covers the whole screen and stays active, so it starts transparent and lets
        // clicks through; otherwise an invisible layer would take the clicks meant for the HUD.
        screen.AddComponent<CanvasGroup>(g => { g.Alpha = 0f; g.BlocksRaycasts = false; });
        var list = AchievementsLayout.List(screen.Transform, AchievementDataLoader.RecordCount, () => ui.SetAchievementsPanelVisible(false), "CLOSE");
        // ShowNextPopup also uses this list, to look up the icon of a reward.
        ui.panels.achievementsMenu = list;
    }

    public static void BuildAchievementCompleted(Transform root, GameUI ui)
    {
        var (popup, card) = HudBuilder.Modal<AchievementCompletedMenu>(root, "AchievementCompletedMenu", new Vector2(560, 320), NeonStyle.Gold);
        HudBuilder.Title(card, "ACHIEVEMENT", NeonStyle.Gold);
        popup.nameText = UiBuilder.Label(card, "AchievementNameText", "", Center, new Vector2(0, -50), new Vector2(520, 40), 26f, TextAlignment.MiddleCenter, Color.White, true);
        popup.nameText.Wrap = false;
        // The gem is only the starting picture: ShowNextPopup replaces it with the reward's own
        // sprite when the achievements list is present.
        popup.rewardIconImage = HudBuilder.Icon(card, "AchievementRewardIcon", "gem", Center, new Vector2(-100, 20), 44f);
        popup.rewardText = UiBuilder.Label(card, "AchievementRewardText", "", Center, new Vector2(60, 20), new Vector2(260, 44), 26f, TextAlignment.MiddleLeft, NeonStyle.Gold, true);
        // Closing goes through GameUI rather than hiding the menu directly, because that call also
        // clears popupOpen and sets game time running again.
        HudBuilder.Button(card, "AchievementOkButton", "OK", new Vector2(0, 100), () => ui.SetAchievementCompletedPanelVisible(false), NeonStyle.ButtonFill, NeonStyle.Cyan);
        ui.panels.achievementCompletedMenu = popup;
    }

    /// <summary>
    /// Menus are copied into the dialogs as they are now, so a panel built after this call would be
    /// registered as null. The function b finds a button by name; each back action is the one its
    /// panel's own close or cancel button runs.
    /// </summary>
    internal static void RegisterDialogs(GameUI ui, Func<string, Button?> b)
    {
        var p = ui.panels;
        ui.dialogs.Add(new HudDialog { menu = p.coinsNotificationPanel, defaultButton = b("CoinsNotificationOkButton"), back = ui.HideNoCoinsNotification });
        ui.dialogs.Add(new HudDialog { menu = p.restoreCopHealthConfirmPanel, defaultButton = b("ConfirmRestoreCopButton"), back = () => ui.CancelRestoreHealth(true) });
        ui.dialogs.Add(new HudDialog { menu = p.restoreCarHealthConfirmPanel, defaultButton = b("ConfirmRestoreCarButton"), back = () => ui.CancelRestoreHealth(false) });
        ui.dialogs.Add(new HudDialog { menu = ui.boostersMenu, back = () => ui.SetBoostersPanelVisible(false) });
        ui.dialogs.Add(new HudDialog { menu = p.achievementsMenu, defaultButton = b("AchievementsBackButton"), back = () => ui.SetAchievementsPanelVisible(false) });
    }
}
