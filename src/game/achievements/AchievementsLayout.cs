/*
 * Builds the achievements list screen in code and hands back the menu component that drives it.
 * List creates the panel, the reward icons and the scrolling viewport, then AddRows makes the
 * rows; SetRecords later swaps the data and uses AddRows again to grow the list. Rows are born
 * with empty texts: AchievementsMenu.ShowAchievementsUI fills them, pairing items[i] with
 * achievements[i], so row order has to follow record order.
 */
using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.UI;
using NeonPrecinct.Utilities;
using Color = NeonPrecinct.Platform.Rendering.Color;

namespace NeonPrecinct.Achievements;

/// <summary>
/// The achievements screens for the 1280 × 720 reference canvas: the scrolling list (the same in
/// the menu scene and over a mission) and the completion popup. Rows are built for every record.
/// </summary>
public static class AchievementsLayout
{
    /// <summary>
    /// Row positions, the content height and the scroll list's step all derive from this, so they
    /// stay in agreement. Six rows in view make a viewport 456 high.
    /// </summary>
    public const float RowHeight = 76f;
    public const int RowsInView = 6;
    /// <summary>
    /// Row children sit at fixed offsets that reach x = 1032 (772 + 260 for the bar, 600 + 432 for
    /// the completed mark), so a narrower list would let them stick out.
    /// </summary>
    public const float ListWidth = 1060f;
    static Vector2 V(float x, float y) => new(x, y);

    /// <summary>The list screen on a stretched object with its canvas group; the close control calls <paramref name="close"/>.</summary>
    public static AchievementsMenu List(Transform screen, int rows, Action? close, string closeLabel)
    {
        var menu = screen.GameObject.AddComponent<AchievementsMenu>();
        var dim = screen.GameObject.GetComponent<Image>() ?? screen.GameObject.AddComponent<Image>();
        dim.Color = NeonStyle.Backdrop;
        var panel = UiBuilder.Panel(screen, "AchievementsPanel", V(0.5f, 0.5f), V(0, 0), V(1140, 660), NeonStyle.CardFill, 22);
        panel.GameObject.AddComponent<Outline>(o => { o.EffectColor = NeonStyle.Gold.WithAlpha(0.8f); o.Width = 2; });
        var p = panel.Transform;
        var title = UiBuilder.Label(p, "Title", "ACHIEVEMENTS", V(0.5f, 0), V(0, 18), V(800, 52), 40, TextAlignment.MiddleCenter, NeonStyle.Gold, true);
        title.Wrap = false;
        title.GameObject.AddComponent<Outline>(o => { o.EffectColor = NeonStyle.Gold.WithAlpha(0.35f); o.Width = 3; });
        UiBuilder.Label(p, "ScrollHint", "Wheel, drag, arrows or stick to scroll", V(1, 0), V(-40, 34), V(360, 24), 14, TextAlignment.MiddleRight, NeonStyle.TextDim);

        // The reward icons the rows and the popup copy from.
        var icons = UiBuilder.Element(p, "RewardIcons", V(0, 0), V(0, 0), V(0, 0));
        // The order is a contract with AchievementsMenu.getRewardSprite, which reads gear at 1,
        // shield at 2, halo at 3 and anything else at 0. The menu's array has four slots, so a
        // fifth name here would throw.
        string[] sprites = ["gem", "gear", "shield", "halo"];
        for (int i = 0; i < sprites.Length; i++)
        {
            var icon = UiBuilder.Element(icons.Transform, "RewardIcon" + sprites[i], V(0, 0), V(0, 0), V(1, 1));
            // A copy per pass, because the lambda would otherwise capture the loop's single shared
            // i.
            string sprite = sprites[i];
            menu.rewardIcons[i] = icon.AddComponent<Image>(img => { img.SpriteId = sprite; img.RaycastTarget = false; });
            // Switched off because the icons are never drawn themselves; rows read only their
            // SpriteId.
            icon.SetActive(false);
        }

        // The viewport takes the drag; its rows hold nothing that would take the pointer instead.
        var viewport = UiBuilder.Element(p, "AchievementsViewport", V(0.5f, 0), V(0, 84), V(ListWidth, RowHeight * RowsInView));
        // Almost invisible, yet it gives the viewport a graphic for the pointer to hit.
        viewport.AddComponent<Image>(i => i.Color = new Color(0f, 0f, 0f, 0.01f));
        var content = UiBuilder.Element(viewport.Transform, "AchievementsContent", V(0, 0), V(0, 0), V(ListWidth, 0));
        // Has to be set before AddRows, which returns silently while the menu has no scroll list
        // or content.
        menu.scrollList = viewport.AddComponent<ScrollList>(s =>
        {
            s.content = content.GetComponent<RectTransform>();
            s.rowHeight = RowHeight;
            s.inputGroup = screen.GameObject.GetComponent<CanvasGroup>();
        });
        AddRows(menu, rows);

        // Without a close action there is no back button, and firstSelected is left as it was.
        if (close != null)
        {
            var back = UiBuilder.Button(p, "AchievementsBackButton", closeLabel, V(0.5f, 1), V(0, -24), V(240, 52), close, NeonStyle.ButtonBase, 22);
            back.GetComponent<Image>()!.CornerRadius = 14;
            back.GameObject.AddComponent<Outline>(o => { o.EffectColor = NeonStyle.Cyan.WithAlpha(0.9f); o.Width = 2; });
            var lit = Color.Lerp(Color.White, NeonStyle.Cyan, 0.5f) * 1.6f;
            back.Colors = ColorBlock.Default with { Highlighted = lit, Selected = lit };
            menu.firstSelected = back.GameObject;
        }
        return menu;
    }

    /// <summary>The records the list shows, with a row for each: the data may hold more than the list was built with.</summary>
    public static void SetRecords(AchievementsMenu menu, List<Achievement> records)
    {
        // The list is kept by reference, not copied. Texts change only when ShowAchievementsUI
        // next runs.
        menu.achievements = records;
        AddRows(menu, records.Count);
    }

    static void AddRows(AchievementsMenu menu, int rows)
    {
        // Rows are only ever added: a count at or below the present one changes nothing. Going
        // from 16 to 20 builds rows 16 to 19 and makes the content 1520 high.
        if (menu.scrollList?.content is not { } content || rows <= menu.items.Length) return;
        int had = menu.items.Length;
        var items = menu.items;
        Array.Resize(ref items, rows);
        // Array.Resize leaves a new array in the local, so it is stored back; the writes in the
        // loop then reach the menu through the same array.
        menu.items = items;
        content.SizeDelta = V(ListWidth, RowHeight * rows);
        for (int i = had; i < rows; i++)
        {
            var item = Row(content.Transform, i);
            items[i] = item;
            menu.scrollList.rows.Add(item.GetComponent<RectTransform>()!);
        }
    }

    static AchievementItem Row(Transform content, int index)
    {
        var go = UiBuilder.Element(content, "AchievementRow" + index.ToString(System.Globalization.CultureInfo.InvariantCulture), V(0, 0), V(0, index * RowHeight), V(ListWidth, RowHeight));
        go.AddComponent<CanvasGroup>();
        // The card is inset by 4 above and below, leaving a gap of 8 between neighbours: row 0's
        // card spans 4 to 72 and row 1's starts at 80.
        var card = UiBuilder.Panel(go.Transform, "RowCard", V(0, 0), V(0, 4), V(ListWidth, RowHeight - 8), new Color(0.07f, 0.1f, 0.2f, 0.95f), 14);
        card.RaycastTarget = false;
        var accent = index % 2 == 0 ? NeonStyle.Cyan : NeonStyle.Magenta;
        var stripe = UiBuilder.Panel(card.Transform, "RowStripe", V(0, 0), V(0, 10), V(5, RowHeight - 28), accent, 2);
        stripe.RaycastTarget = false;
        var t = card.Transform;
        var item = go.AddComponent<AchievementItem>();
        item.nameLabel = UiBuilder.Label(t, "NameLabel", "", V(0, 0), V(22, 6), V(520, 32), 22, TextAlignment.MiddleLeft, Color.White, true);
        item.nameLabel.Wrap = false;
        item.targetLabel = UiBuilder.Label(t, "TargetLabel", "", V(0, 0), V(22, 38), V(520, 26), 16, TextAlignment.MiddleLeft, NeonStyle.TextDim);
        item.targetLabel.Wrap = false;

        item.rewardLabel = UiBuilder.Label(t, "RewardLabel", "", V(0, 0), V(600, 14), V(150, 40), 22, TextAlignment.MiddleLeft, NeonStyle.Gold, true);
        // A child of the reward label, so hiding the label on a completed row hides the icon too.
        var icon = UiBuilder.Element(item.rewardLabel.Transform, "RewardIcon", V(0, 0.5f), V(-44, 0), V(34, 34));
        item.rewardIcon = icon.AddComponent<Image>(i => { i.SpriteId = "gem"; i.RaycastTarget = false; });

        // Scripts find a row's bar by name: each has its own.
        var slider = UiBuilder.Slider(t, "ProgressSlider" + index.ToString(System.Globalization.CultureInfo.InvariantCulture), V(0, 0), V(772, 16), V(260, 16), 0f, 1f, 0f);
        slider.Interactable = false;
        slider.Navigable = false;
        // The list takes the drag, not the bar.
        slider.GetComponent<Image>()!.RaycastTarget = false;
        if (slider.FillRect?.GetComponent<Image>() is { } fill) fill.Color = accent;
        // The bar only displays progress, so it needs no handle to grab.
        slider.HandleRect?.GameObject.SetActive(false);
        item.progressSlider = slider;
        item.progressLabel = UiBuilder.Label(slider.Transform, "ProgressLabel", "", V(0, 0), V(0, 20), V(260, 24), 15, TextAlignment.MiddleCenter, Color.White);

        // Covers the same stretch as the reward and the bar, x 600 to 1032. The menu shows either
        // this or those two, and it starts hidden like a row still in progress.
        var done = UiBuilder.Element(t, "CompletedLabel", V(0, 0), V(600, 10), V(432, 48));
        UiBuilder.Label(done.Transform, "CompletedText", "COMPLETED", V(0, 0), V(48, 0), V(384, 48), 26, TextAlignment.MiddleLeft, NeonStyle.Gold, true);
        var star = UiBuilder.Element(done.Transform, "CompletedStar", V(0, 0), V(0, 4), V(40, 40));
        star.AddComponent<Image>(i => { i.SpriteId = "star"; i.Color = NeonStyle.Gold; i.RaycastTarget = false; });
        done.SetActive(false);
        item.completedLabel = done;
        return item;
    }
}
