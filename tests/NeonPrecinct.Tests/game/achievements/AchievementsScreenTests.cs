/*
 * Checks the achievements list in three settings: alone with one made-up record, opened from the
 * main menu, and shown over a mission. Progress reaches the list through the store, where a
 * record's nameDescr holds the number of tiers done and its valueKey holds the running count. The
 * tests write those keys, show the list and read the labels, icons and active state of its rows. A
 * row is active only while it is scrolled into view, so tests of lower rows either scroll first or
 * look among inactive objects.
 */
using NeonPrecinct.Content.Definitions;
using System.Globalization;
using System.Numerics;
using NeonPrecinct.Achievements;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Input;
using NeonPrecinct.Platform.Storage;
using NeonPrecinct.Platform.UI;
using NeonPrecinct.Tests.Core;
using NeonPrecinct.Tests.Menus;
using Xunit;

namespace NeonPrecinct.Tests.Achievements;

/// <summary>
/// Tests how a single row presents its record, without the main menu or a level around it.
/// </summary>
public class AchievementsListTests
{
    /// <summary>
    /// The arrays run in parallel, one entry per tier. The number of tiers done is also the index
    /// of the open tier: 1 done means "Kill 50" for 2500 shields. At 3 done no tier is open.
    /// </summary>
    static readonly Achievement ThreeTiers = new()
    {
        nameDescr = "Sharpshooter",
        targetDescr = ["Kill 25", "Kill 50", "Kill 100"],
        targetValues = [25, 50, 100],
        valueKey = "ach_pistol",
        rewardValues = [300, 2500, 1],
        rewardKeys = ["coins", "shield", "halo"],
    };

    /// <summary>One list with one record, on a screen of its own.</summary>
    static (HeadlessGame Game, AchievementsMenu Menu) List(int tiersDone, int value)
    {
        // Assigned inside the set-up callback, which must have run before Show is called on it
        // below.
        AchievementsMenu? menu = null;
        var game = TestWorld.Create(w =>
        {
            // Both keys are written before the list is shown, because the row is filled from them.
            w.Store.SetInt(ThreeTiers.nameDescr, tiersDone);
            w.Store.SetInt(ThreeTiers.valueKey, value);
            var canvas = UiBuilder.Canvas(w, "Canvas");
            var screen = UiBuilder.Stretched(canvas.Transform, "Screen");
            screen.AddComponent<CanvasGroup>();
            menu = AchievementsLayout.List(screen.Transform, 1, null, "BACK");
            menu.achievements = [ThreeTiers];
        });
        game.Step();
        menu!.Show();
        return (game, menu);
    }

    /// <summary>
    /// For the second case, one tier done opens index 1: level 1 + 1 = 2, target 50, reward 2500,
    /// and a bar of 30 / 50 = 0.6.
    /// </summary>
    [Theory]
    // tiers done, value → name, target text, reward, reward icon, bar, progress
    [InlineData(0, 0, "Sharpshooter (LVL 1)", "Kill 25", "300", "gem", 0f, "0/25")]
    [InlineData(1, 30, "Sharpshooter (LVL 2)", "Kill 50", "2,500", "shield", 0.6f, "30/50")]
    [InlineData(2, 70, "Sharpshooter (LVL 3)", "Kill 100", "1", "halo", 0.7f, "70/100")]
    public void An_open_tier_shows_its_target_reward_and_progress(int done, int value, string name, string target, string reward, string icon, float bar, string progress)
    {
        // The comma in "2,500" depends on the current culture, so it is pinned for the test and
        // restored in the finally block, even when an assertion fails.
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = TestCultures.Get("en-US");
        try
        {
            var (_, menu) = List(done, value);
            var row = menu.items[0]!;
            Assert.Equal(name, row.nameLabel!.Value);
            Assert.Equal(target, row.targetLabel!.Value);
            Assert.Equal(reward, row.rewardLabel!.Value);
            // The icon is an Image below the reward label, so hiding the label hides the icon with
            // it.
            Assert.Equal(icon, row.rewardLabel.GetComponentInChildren<Image>()!.SpriteId);
            Assert.Equal(bar, row.progressSlider!.Value, 3);
            Assert.Equal(progress, row.progressLabel!.Value);
            Assert.False(row.completedLabel!.ActiveSelf);
            Assert.True(row.rewardLabel.GameObject.ActiveSelf);
            Assert.True(row.progressSlider.GameObject.ActiveSelf);
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    /// <summary>
    /// Three tiers done is one past the last index, so the row stays on the last tier: level 3, not
    /// 4. The reward and the bar give way to the completed mark.
    /// </summary>
    [Fact]
    public void Every_tier_done_shows_the_last_level_and_target_with_the_completed_mark()
    {
        var (_, menu) = List(3, 140);
        var row = menu.items[0]!;
        Assert.Equal("Sharpshooter (LVL 3)", row.nameLabel!.Value);
        Assert.Equal("Kill 100", row.targetLabel!.Value);
        Assert.True(row.completedLabel!.ActiveSelf);
        Assert.False(row.rewardLabel!.GameObject.ActiveSelf);
        Assert.False(row.progressSlider!.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData("coins", "gem")]
    [InlineData("gear", "gear")]
    [InlineData("shield", "shield")]
    [InlineData("halo", "halo")]
    [InlineData("magnet", "gem")]
    [InlineData("", "gem")]
    public void Every_reward_key_has_an_icon_and_unknown_keys_show_gems(string key, string sprite)
    {
        // The record and its progress do not matter here; the menu is only needed to answer the
        // lookup.
        var (_, menu) = List(0, 0);
        Assert.Equal(sprite, menu.getRewardSprite(key)!.SpriteId);
    }
}

/// <summary>
/// Drives the list as a player would from the main menu, with the shipped achievement data.
/// </summary>
public class AchievementsMainMenuTests
{
    static AchievementsMenu Screen(MenuFixture f) => f.Game.FindObjectOfType<AchievementsMenu>()!;

    /// <summary>
    /// Settling after the click lets the change of screen finish before a test reads it. Without a
    /// store given, the fixture is left to supply its own.
    /// </summary>
    static MenuFixture Open(InMemoryProgressStore? store = null)
    {
        var f = new MenuFixture(store);
        f.Click(f.Game.Get("AchievementsButton"));
        f.Settle();
        return f;
    }

    [Fact]
    public void The_main_menu_opens_the_list_of_sixteen_and_back_returns()
    {
        var store = new InMemoryProgressStore();
        // Three tiers done marks this record complete without any count being stored. Exterminator
        // has two done, so its third tier is open and shows the 170 kills against 1000.
        store.SetInt("First Blood", 3);
        store.SetInt("ach_total_kills", 170);
        store.SetInt("Exterminator", 2);
        var f = Open(store);
        var list = Screen(f);
        Assert.True(list.IsShown);
        Assert.False(f.Main.IsShown);
        Assert.Equal(16, list.achievements.Count);
        // The list may hold more rows than records, so only the lower bound is checked.
        Assert.True(list.items.Length >= 16);
        // A fresh achievement, one part-way and one complete.
        Assert.Equal("First Blood (LVL 3)", list.items[0]!.nameLabel!.Value);
        Assert.True(list.items[0]!.completedLabel!.ActiveSelf);
        Assert.Equal("Exterminator (LVL 3)", list.items[1]!.nameLabel!.Value);
        Assert.Equal("170/1000", list.items[1]!.progressLabel!.Value);
        // Nothing is stored for this one: a missing tier count reads as 0, which shows as level 1.
        Assert.Equal("Die Hard (LVL 1)", list.items[15]!.nameLabel!.Value);

        f.Click(f.Game.Get("AchievementsBackButton"));
        f.Settle();
        Assert.False(list.IsShown);
        Assert.True(f.Main.IsShown);

        // Escape goes back as well.
        f.Click(f.Game.Get("AchievementsButton"));
        f.Settle();
        f.Game.Press(Key.Escape);
        f.Settle();
        Assert.True(f.Main.IsShown);
    }

    /// <summary>
    /// Each input continues from where the last one left the list, so the expected first row adds
    /// up: wheel to 1, two key presses to 3, D-pad back to 2, stick to the end, drags to 0.
    /// </summary>
    [Fact]
    public void The_list_scrolls_with_the_wheel_the_keys_the_pad_and_a_drag()
    {
        var f = Open();
        var scroll = Screen(f).scrollList!;
        var rows = scroll.rows;
        Assert.Equal(0, scroll.FirstVisibleRow);
        Assert.True(rows[0].GameObject.ActiveSelf);
        Assert.False(rows[15].GameObject.ActiveSelf);

        f.Game.Input.AddMouseWheel(-1f);
        f.Settle();
        Assert.Equal(1, scroll.FirstVisibleRow);
        Assert.False(rows[0].GameObject.ActiveSelf);

        f.Game.Press(Key.Down);
        f.Game.Press(Key.Down);
        f.Settle();
        Assert.Equal(3, scroll.FirstVisibleRow);

        // Held for a single step and then released, so the list moves by one row and does not
        // repeat.
        f.Game.Input.SetGamepadButton(GamepadButton.DpadUp, true);
        f.Game.Step();
        f.Game.Input.SetGamepadButton(GamepadButton.DpadUp, false);
        f.Settle();
        Assert.Equal(2, scroll.FirstVisibleRow);

        // The stick runs to the end; the list stops with the last row in view.
        f.Game.Input.SetAxis(GamepadAxis.LeftY, 1f);
        f.Game.StepSeconds(3f);
        f.Game.Input.SetAxis(GamepadAxis.LeftY, 0f);
        f.Settle();
        // The first visible row can go no further than this, or blank space would show below row
        // 15.
        Assert.Equal(16 - scroll.VisibleRowCount, scroll.FirstVisibleRow);
        Assert.True(rows[15].GameObject.ActiveSelf);

        // Dragging down brings the top back.
        var view = UiTestDriver.ScreenRect(scroll.GameObject);
        // One drag covers the height of the view less 25 pixels, which can fall short of the whole
        // way up, so it is made twice.
        UiTestDriver.Drag(f.Game, new Vector2(view.Center.X, view.Y + 20), new Vector2(view.Center.X, view.Y + view.Height - 5), 12);
        UiTestDriver.Drag(f.Game, new Vector2(view.Center.X, view.Y + 20), new Vector2(view.Center.X, view.Y + view.Height - 5), 12);
        f.Settle();
        Assert.Equal(0, scroll.FirstVisibleRow);
        Assert.True(rows[0].GameObject.ActiveSelf);
    }

    /// <summary>
    /// Gives every shipped record the same number of tiers done. The running counts stay untouched,
    /// since the reward shown depends on the tier alone.
    /// </summary>
    static void StoreTiers(InMemoryProgressStore store, int tier)
    {
        foreach (var a in AchievementDataLoader.Load(AchievementDataLoader.DefaultPath)) store.SetInt(a.nameDescr, tier);
    }

    /// <summary>The stick runs the list to its end, so every row below the first screenful has been shown.</summary>
    static void ScrollThrough(MenuFixture f)
    {
        // The axis is put back to zero afterwards; left at 1 it would go on scrolling during later
        // steps.
        f.Game.Input.SetAxis(GamepadAxis.LeftY, 1f);
        f.Game.StepSeconds(3f);
        f.Game.Input.SetAxis(GamepadAxis.LeftY, 0f);
        f.Settle();
    }

    /// <summary>
    /// Here tier is the number of tiers done and so the index of the open one. It must be below the
    /// length of each record's rewardKeys, or the lookup throws.
    /// </summary>
    static void AssertIconsOfTier(AchievementsMenu list, int tier)
    {
        for (int i = 0; i < list.achievements.Count; i++)
        {
            var row = list.items[i]!;
            // The icon as drawn: the image beside the reward label.
            var icon = row.rewardLabel!.GetComponentInChildren<Image>(includeInactive: true)!;
            // The expected sprite comes from the menu's own lookup, so this checks that the row
            // was filled from the right record and tier; the mapping itself is tested apart.
            string expected = list.getRewardSprite(list.achievements[i].rewardKeys[tier])!.SpriteId!;
            Assert.True(expected == icon.SpriteId, $"row {i} ({list.achievements[i].nameDescr}) shows \"{icon.SpriteId}\", its reward is \"{expected}\"");
        }
    }

    [Fact]
    public void Rows_below_the_first_screenful_show_their_rewards_icon_and_follow_the_store_on_the_next_visit()
    {
        // The icon was looked up among the row's active children: the rows the list had switched
        // off (all below the first screenful) kept the gem, and kept whatever a later visit left.
        var store = new InMemoryProgressStore();
        StoreTiers(store, 1);
        var f = Open(store);
        var list = Screen(f);
        // Guards the test's worth: if every lower row paid coins, a row stuck on the default gem
        // would pass as correct.
        Assert.Contains(list.achievements.Skip(AchievementsLayout.RowsInView), a => a.rewardKeys[1] != "coins");
        ScrollThrough(f);
        AssertIconsOfTier(list, 1);

        f.Click(f.Game.Get("AchievementsBackButton"));
        f.Settle();
        // Changed while the list is closed, so the new icons can only come from the next opening.
        StoreTiers(store, 0);
        f.Click(f.Game.Get("AchievementsButton"));
        f.Settle();
        // Asserted before scrolling, so rows still switched off must already carry the right icon.
        AssertIconsOfTier(list, 0);
        ScrollThrough(f);
        StoreTiers(store, 2);
        // The list is still open and scrolled to its end, so now it is the top rows that are off
        // while Show fills them again.
        list.Show();
        f.Settle();
        AssertIconsOfTier(list, 2);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_longest_names_and_targets_fit_their_rows(int width, int height)
    {
        var f = new MenuFixture();
        // The size is set before the list opens, so that the layout is measured at the resolution
        // under test.
        f.World.System<UiSystem>().SetScreen(width, height, 96f);
        f.Click(f.Game.Get("AchievementsButton"));
        f.Settle();
        var list = Screen(f);
        var screen = new UiRect(0, 0, width, height);
        foreach (var a in list.achievements)
        {
            // The highest level a name can show equals the number of tiers, which makes this the
            // longest form of the label.
            var tiers = a.targetValues.Length.ToString(CultureInfo.InvariantCulture);
            // Every text is measured against the first row's labels, which stands for the others
            // as long as rows share one layout.
            Fits(list.items[0]!.nameLabel!, a.nameDescr + " (LVL " + tiers + ")");
            foreach (var t in a.targetDescr) Fits(list.items[0]!.targetLabel!, t);
        }
        // Rows on show lie inside the viewport, and the viewport on the screen.
        var view = UiTestDriver.ScreenRect(list.scrollList!.GameObject);
        Assert.True(Inside(view, screen));
        foreach (var row in list.scrollList.rows)
            if (row.GameObject.ActiveSelf) Assert.True(Inside(UiTestDriver.ScreenRect(row.GameObject), view));
    }

    /// <summary>A generous estimate of a bold proportional font: 0.62 of the size per character.</summary>
    static void Fits(Text label, string text)
    {
        // SizeDelta equals the width only while the label's anchors coincide horizontally; a
        // stretched label would need another measure. As an example, 30 characters at size 20 need
        // 30 * 20 * 0.62 = 372.
        float width = label.GetComponent<RectTransform>()!.SizeDelta.X;
        Assert.True(text.Length * label.FontSize * 0.62f <= width, $"\"{text}\" at {label.FontSize} needs more than {width}");
    }

    /// <summary>
    /// Shared edges count as inside, and half a pixel of overshoot is allowed on each side for
    /// rounding.
    /// </summary>
    static bool Inside(UiRect inner, UiRect outer) =>
        inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f && inner.X + inner.Width <= outer.X + outer.Width + 0.5f && inner.Y + inner.Height <= outer.Y + outer.Height + 0.5f;
}

/// <summary>
/// Checks the list that the HUD shows during a mission, built from records handed to the level's
/// assembly.
/// </summary>
public class AchievementsMissionListTests
{
    [Fact]
    public void The_list_over_a_mission_has_a_row_for_every_record_the_data_holds()
    {
        // The HUD built sixteen rows whatever the file held, while the loader takes more: the
        // records past the sixteenth counted in play and never showed.
        var records = AchievementDataLoader.Load(AchievementDataLoader.DefaultPath);
        // Appended after the shipped sixteen, these take rows 16 to 19. Each has one tier with a
        // target of 3 and a valueKey of its own.
        for (int i = 0; i < 4; i++)
            records.Add(new Achievement { nameDescr = "Extra " + i.ToString(CultureInfo.InvariantCulture), targetDescr = ["Do it"], targetValues = [3], valueKey = "ach_extra" + i.ToString(CultureInfo.InvariantCulture), rewardValues = [10], rewardKeys = ["halo"] });
        var data = ContentCatalog.Shipped;
        var level = data.Level("level1.json");
        var scene = new SceneDefinition("Harbour", w => NeonPrecinct.Content.Scenes.CityLevelScene.AssembleMission(w, level,
            NeonPrecinct.Content.Templates.CityThemeLoader.Load(ContentPaths.Theme(level.Theme)), data.Mission("level1.json"), records));
        var store = new InMemoryProgressStore();
        // With today's reward recorded as taken, its dialog does not come up over the HUD.
        store.SetString(NeonPrecinct.Progress.ProgressKeys.LastBonus, DateTime.Now.ToString("yyyy-MM-ddTHH:mm:ss", CultureInfo.InvariantCulture));
        // Two of the three needed, and no tier stored as done, so the last row should read level 1
        // and "2/3".
        store.SetInt("ach_extra3", 2);
        // The empty scene fills index 0, so that the mission is loaded as scene 1.
        var game = new HeadlessGame([new SceneDefinition("Menu", _ => { }), scene], seed: 3, store: store);
        game.World.RethrowExceptions = true;
        game.World.System<UiSystem>().SetScreen(1280, 720, 96f);
        game.LoadScene(1);
        game.Step();

        var hud = NeonPrecinct.Hud.GameUI.Instance!;
        hud.SetAchievementsPanelVisible(true);
        game.StepSeconds(0.5f);
        // IsType both checks the panel and returns it as the menu type the rest of the test needs.
        var list = Assert.IsType<AchievementsMenu>(hud.panels.achievementsMenu);
        Assert.True(list.IsShown);
        Assert.Equal(20, list.items.Length);
        Assert.Equal(20, list.scrollList!.rows.Count);
        var last = list.items[19]!;
        Assert.Equal("Extra 3 (LVL 1)", last.nameLabel!.Value);
        Assert.Equal("2/3", last.progressLabel!.Value);
        // The stick reaches it: the list is as long as its rows.
        game.Input.SetAxis(GamepadAxis.LeftY, 1f);
        // Longer than the three seconds used for sixteen rows, as there are twenty to pass.
        game.StepSeconds(6f);
        game.Input.SetAxis(GamepadAxis.LeftY, 0f);
        game.StepSeconds(0.5f);
        Assert.True(last.GameObject.ActiveSelf);
        Assert.Equal(20 - list.scrollList.VisibleRowCount, list.scrollList.FirstVisibleRow);
    }
}
