/*
 * Exercises the shop screen inside a real menu scene: who owns what, which purchases are allowed,
 * how coins and stored levels change, and how tabs, browsing, focus and keys behave. A test that
 * needs saved progress at opening writes it to a progress store first, then builds a MenuFixture
 * on that store and opens the shop from the main menu. From there it acts through buttons, keys or
 * direct ShopMenu calls and reads the outcome from the store and from the screen's public fields.
 * Prices and stats are mostly taken from ContentCatalog.Shipped, so they follow the shipped data,
 * while some ids, names, levels and texts are written out by hand.
 */
using System.Globalization;
using System.Numerics;
using NeonPrecinct.Content.Definitions;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Input;
using NeonPrecinct.Platform.Storage;
using NeonPrecinct.Platform.UI;
using NeonPrecinct.Progress;
using NeonPrecinct.Shop;
using NeonPrecinct.Tests.Menus;
using Xunit;

namespace NeonPrecinct.Tests.Shop;

/// <summary>The shop of the real menu scene with the shipped catalogue: ownership, defaults, rules, buying and upgrading.</summary>
public class ShopCatalogueRulesTests
{
    static ShopCatalogue Catalogue => ContentCatalog.Shipped.Shop;

    /// <summary>
    /// Writes the coins before the fixture is built, so the scene starts with that balance. It
    /// opens the shop through the main menu's button handler, not a click, and asserts that the
    /// shop is shown, so a failed opening is reported here and not as a puzzling result later. The
    /// coins key is overwritten even when the argument is left out, so presetting it in the store
    /// has no effect.
    /// </summary>
    static (MenuFixture F, ShopMenu Shop) Open(InMemoryProgressStore store, int coins = 0)
    {
        store.SetInt(ProgressKeys.Coins, coins);
        var f = new MenuFixture(store);
        var shop = f.Game.FindObjectOfType<ShopMenu>()!;
        f.Main.UpgradesButtonEvent();
        f.Settle();
        Assert.True(shop.IsShown);
        return (f, shop);
    }

    /// <summary>
    /// Goes through ProgressKeys.Item, so tests using it follow a change of the key format, whereas
    /// the literal keys in Rules, such as skin2upgrade, would have to be edited.
    /// </summary>
    static string Key(string prefix, int id, string suffix = "") => ProgressKeys.Item(prefix, id, suffix);

    /// <summary>
    /// The store starts with nothing but cop 5's level and health and the coins, so the other stats
    /// read below must have been written while the scene opened.
    /// </summary>
    [Fact]
    public void A_first_start_owns_the_free_items_at_level_0_and_every_item_carries_its_level_0_stats()
    {
        var store = new InMemoryProgressStore();
        // Cop 5 was upgraded in an earlier run: its stats stay as they are.
        store.SetInt(Key("skin", 5, "upgrade"), 2);
        store.SetInt(Key("skin", 5, "health"), 9);
        var (_, shop) = Open(store);

        for (int id = 0; id < Catalogue.Cops.Count; id++)
        {
            // isItemUnlocked takes only an id and answers for the current tab, so the tab has to
            // be set before asking.
            shop.currentMenu = Submenu.Cops;
            Assert.Equal(Catalogue.Cops[id].Price == 0, shop.isItemUnlocked(id));
            // Cop 5 is left out of the level-0 comparison because its seeded health must survive,
            // which is checked after the loop. Its ownership has already been checked above, since
            // being upgraded does not make it owned.
            if (id == 5) continue;
            var r = Catalogue.CopLevels[0];
            Assert.Equal((r.health, r.armor, r.speed), (store.GetInt(Key("skin", id, "health")), store.GetInt(Key("skin", id, "armor")), store.GetInt(Key("skin", id, "speed"))));
        }
        Assert.Equal(9, store.GetInt(Key("skin", 5, "health")));
        for (int id = 0; id < Catalogue.Vehicles.Count; id++)
        {
            // Vehicles and weapons each carry a level table of their own, unlike the cops, which
            // share CopLevels.
            var r = Catalogue.Vehicles[id].Levels.list[0];
            // The default of -99 keeps an ammo key that was never written from passing as a stored
            // 0.
            Assert.Equal((r.speed, r.health, r.armor, r.damage, r.ammo), (store.GetInt(Key("vehicle", id, "speed")), store.GetInt(Key("vehicle", id, "health")),
                store.GetInt(Key("vehicle", id, "armor")), store.GetInt(Key("vehicle", id, "damage")), store.GetInt(Key("vehicle", id, "ammo"), -99)));
        }
        for (int id = 0; id < Catalogue.Weapons.Count; id++)
        {
            var r = Catalogue.Weapons[id].Levels.list[0];
            Assert.Equal((r.damage, r.ammo), (store.GetInt(Key("weapon", id, "damage"), -99), store.GetInt(Key("weapon", id, "ammo"), -99)));
        }
        // The test stores neither a selected weapon nor a level for weapon 2, so both answers have
        // to come out as 0.
        shop.currentMenu = Submenu.Weapons;
        Assert.Equal(0, shop.getCurrentItemID());
        Assert.Equal(0, shop.getCurrentUpgradeLevel(2));
    }

    /// <summary>
    /// Each case gives the tab, the item id, the number stored under the bought key and the
    /// expected ownership. A null stores nothing, so only a free item can pass; vehicle 3 with a
    /// stored 0 stays locked just as it would without the key.
    /// </summary>
    [Theory]
    [InlineData(Submenu.Weapons, 1, null, true)]   // the pistol is free
    [InlineData(Submenu.Weapons, 2, null, false)]
    [InlineData(Submenu.Weapons, 2, 1, true)]
    [InlineData(Submenu.Weapons, 2, 2, false)]     // only 1 means bought
    [InlineData(Submenu.Cops, 13, 1, true)]
    [InlineData(Submenu.Vehicles, 0, null, true)]
    [InlineData(Submenu.Vehicles, 3, 0, false)]
    public void An_item_is_owned_when_free_or_its_bought_key_holds_1(Submenu kind, int id, int? bought, bool owned)
    {
        var store = new InMemoryProgressStore();
        // The enum value serves as an index into ShopPrefixes, so the order of that array must
        // match the order of Submenu.
        if (bought is int b) store.SetInt(Key(ProgressKeys.ShopPrefixes[(int)kind], id), b);
        var (_, shop) = Open(store);
        shop.currentMenu = kind;
        Assert.Equal(owned, shop.isItemUnlocked(id));
    }

    /// <summary>
    /// C# lets any integer be cast to an enum, so 7 gives a tab that does not exist. The queries
    /// must then fall back to false or 0 and not throw or index an array with it.
    /// </summary>
    [Fact]
    public void A_kind_outside_the_three_answers_its_neutral_values()
    {
        var (_, shop) = Open(new InMemoryProgressStore());
        shop.currentMenu = (Submenu)7;
        Assert.False(shop.isItemUnlocked(0));
        Assert.Equal(0, shop.getCurrentItemID());
        Assert.Equal(0, shop.getCurrentUpgradeLevel(0));
        Assert.Equal(0f, shop.getMaxBarFillAmount());
    }

    /// <summary>
    /// Each row holds a vehicle id, stored upgrade levels written as key=level, and whether the
    /// rule passes. The failing rows sit one step below a threshold or raise a cop that does not
    /// count. The rows for ids 0 and 5 hold levels that would satisfy all four rules, so the id
    /// alone must be the reason for the refusal.
    /// </summary>
    public static TheoryData<int, string[], bool> Rules => new()
    {
        // Vehicle 1: one cop at stored level 3 (display 4); several cops just below do not add up.
        { 1, ["skin0upgrade=2", "skin1upgrade=2", "skin2upgrade=2"], false },
        { 1, ["skin7upgrade=3"], true },
        // Vehicle 2: a cop at 4.
        { 2, ["skin2upgrade=3"], false },
        { 2, ["skin2upgrade=4"], true },
        // Vehicle 3: a cop at 5 and the Assault Rifle at 2.
        { 3, ["skin6upgrade=5", "weapon3upgrade=1"], false },
        { 3, ["skin6upgrade=4", "weapon3upgrade=2"], false },
        { 3, ["skin6upgrade=5", "weapon3upgrade=2"], true },
        // Vehicle 4: a soldier (12 or 13) at 2 and the Grenade Launcher at 2; other cops do not count.
        { 4, ["skin11upgrade=6", "weapon5upgrade=2"], false },
        { 4, ["skin13upgrade=1", "weapon5upgrade=2"], false },
        { 4, ["skin12upgrade=2", "weapon5upgrade=1"], false },
        { 4, ["skin13upgrade=2", "weapon5upgrade=2"], true },
        // No other id ever passes.
        { 0, ["skin13upgrade=6", "weapon3upgrade=5", "weapon5upgrade=4"], false },
        { 5, ["skin13upgrade=6", "weapon3upgrade=5", "weapon5upgrade=4"], false },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void The_four_vehicle_rules_at_their_thresholds(int vehicle, string[] levels, bool passes)
    {
        var store = new InMemoryProgressStore();
        foreach (var kv in levels)
        {
            // A text such as skin6upgrade=5 splits into the key skin6upgrade and the level 5,
            // stored before the shop opens.
            var parts = kv.Split('=');
            store.SetInt(parts[0], int.Parse(parts[1], CultureInfo.InvariantCulture));
        }
        // The balance stays at the default of 0, so the passing rows also show that
        // canPurchaseVehicle judges the rule alone and leaves the price to the purchase button.
        var (_, shop) = Open(store);
        Assert.Equal(passes, shop.canPurchaseVehicle(vehicle));
    }

    /// <summary>
    /// The texts name levels as the player sees them, one above the stored level that the rule
    /// compares. For vehicle 3 the rule wants a stored 5 for a cop and 2 for the rifle, which read
    /// as level 6 and level 3. An id without a rule gives an empty string, not null.
    /// </summary>
    [Theory]
    [InlineData(1, "Must have at least one cop upgraded to level 4 before unlocking this vehicle.")]
    [InlineData(2, "Must have at least one cop upgraded to level 5 before unlocking this vehicle.")]
    [InlineData(3, "Must have at least one cop upgraded to level 6 and the Assault Rifle upgraded to level 3 before unlocking this vehicle.")]
    [InlineData(4, "Must have a level 3 male or female soldier and the Grenade Launcher upgraded to level 3 before unlocking this vehicle.")]
    [InlineData(0, "")]
    [InlineData(9, "")]
    public void Each_rule_explains_itself_word_for_word(int vehicle, string message)
    {
        var (_, shop) = Open(new InMemoryProgressStore());
        Assert.Equal(message, shop.getCantBuyVehicleMessage(vehicle));
    }

    /// <summary>
    /// The expected fill is the largest stat the item has at its last reachable level, divided by
    /// 10. Cop 0 ends with speed 3, health 4 and armor 3, so health decides and 4 / 10 gives 0.4.
    /// </summary>
    [Theory]
    [InlineData(Submenu.Cops, 0, 0.4f)]      // cap 3: speed 3, health 4, armor 3
    [InlineData(Submenu.Cops, 9, 0.8f)]      // cap 6: health 8
    [InlineData(Submenu.Vehicles, 3, 1f)]
    [InlineData(Submenu.Weapons, 0, 0.4f)]   // the stick's last level: damage 4
    [InlineData(Submenu.Weapons, 2, 0.6f)]   // the shotgun's: ammo 6
    public void The_background_bars_show_the_items_reachable_maximum(Submenu kind, int id, float fill)
    {
        var (_, shop) = Open(new InMemoryProgressStore());
        shop.currentMenu = kind;
        shop.currentItemID = id;
        Assert.Equal(fill, shop.getMaxBarFillAmount(), 5);
    }
}

/// <summary>Buying, upgrading and selecting by the screen's buttons, with the wallet and the notices.</summary>
public class ShopBuyingTests
{
    /// <summary>
    /// Opens the shop with a real click on the main menu's button, so the way in is covered as
    /// well. As the coins must be in the store before the fixture reads it, they are written first.
    /// </summary>
    static (MenuFixture F, ShopMenu Shop) Open(InMemoryProgressStore store, int coins)
    {
        store.SetInt(ProgressKeys.Coins, coins);
        var f = new MenuFixture(store);
        f.Click(f.Game.Get("UpgradesButton"));
        f.Settle();
        var shop = f.Game.FindObjectOfType<ShopMenu>()!;
        Assert.True(shop.IsShown);
        return (f, shop);
    }

    /// <summary>
    /// Lets the screen settle after the tab change, before the next click. Press below advances a
    /// single step, so a test that opens or closes a notice has to call Settle itself.
    /// </summary>
    static void Tab(MenuFixture f, string name) { f.Click(f.Game.Get(name)); f.Settle(); }

    /// <summary>
    /// Browses forward until the item is on show. Browsing wraps after the last item, so a lower id
    /// is reached too, but the id must exist on the current tab because nothing else ends the loop.
    /// </summary>
    static void ShowItem(MenuFixture f, ShopMenu shop, int id)
    {
        while (shop.currentItemID != id) { f.Click(f.Game.Get("NextItemButton")); f.Game.Step(); }
    }

    static void Press(MenuFixture f, string name) { f.Click(f.Game.Get(name)); f.Game.Step(); }

    /// <summary>
    /// A balance exactly equal to the price shows that the check accepts equality. Buying and
    /// selecting are separate steps: the purchase only sets the bought flag, and the selection
    /// moves when SelectButton is pressed.
    /// </summary>
    [Fact]
    public void A_balance_equal_to_the_price_buys_the_gun_leaves_0_and_keeps_the_selection()
    {
        var store = new InMemoryProgressStore();
        int price = ContentCatalog.Shipped.Shop.Weapons[2].Price;
        var (f, shop) = Open(store, price);
        Tab(f, "WeaponsTabButton");
        ShowItem(f, shop, 2);
        Assert.True(shop.purchaseButton!.GameObject.ActiveSelf);
        // The labels are formatted in the current culture, so the expected text is too; a fixed
        // text with a comma would fail where another group separator is in use.
        Assert.Equal(price.ToString("N0", CultureInfo.CurrentCulture), shop.priceText!.Value);

        Press(f, "PurchaseButton");

        Assert.Equal(0, store.GetInt(ProgressKeys.Coins));
        // The key with a number holds the bought flag of that gun, while the bare key weapon holds
        // the id of the selected one.
        Assert.Equal(1, store.GetInt("weapon2"));
        Assert.Equal(0, store.GetInt("weapon"));
        Assert.Equal(0.ToString("N0", CultureInfo.CurrentCulture), shop.coinsLabel!.Value);
        Assert.False(shop.purchaseButton.GameObject.ActiveSelf);
        Assert.True(shop.upgradeButton!.GameObject.ActiveSelf);
        Assert.False(shop.selectedImage!.ActiveSelf);
        // The price tab now asks for the first upgrade.
        Assert.Equal(ContentCatalog.Shipped.Shop.Weapons[2].Levels.list[1].price.ToString("N0", CultureInfo.CurrentCulture), shop.priceText.Value);

        Press(f, "SelectButton");
        Assert.Equal(2, store.GetInt("weapon"));
        Assert.True(shop.selectedImage.ActiveSelf);
    }

    [Fact]
    public void Short_of_gems_the_coin_notice_opens_hides_the_model_and_nothing_changes_until_it_closes()
    {
        var store = new InMemoryProgressStore();
        int price = ContentCatalog.Shipped.Shop.Weapons[2].Price;
        // One coin short is the nearest balance that must be refused.
        var (f, shop) = Open(store, price - 1);
        Tab(f, "WeaponsTabButton");
        ShowItem(f, shop, 2);
        // The model is fetched before the purchase and kept, so its visibility can still be
        // checked while the notice has replaced the shop.
        var model = shop.ModelOnShow()!;
        Assert.True(model.ActiveSelf);

        Press(f, "PurchaseButton");
        f.Settle();
        Assert.True(shop.notificationMenu!.IsShown);
        Assert.False(shop.IsShown);
        Assert.False(model.ActiveSelf);
        Assert.Equal(price - 1, store.GetInt(ProgressKeys.Coins));
        // A refused purchase must not write the flag at all, which reading a 0 would not tell
        // apart from a missing key.
        Assert.False(store.HasKey("weapon2"));
        // The browse keys do nothing behind the notice.
        f.Game.Press(Key.Right);
        Assert.Equal(2, shop.currentItemID);

        Press(f, "ShopNotificationOkButton");
        f.Settle();
        Assert.False(shop.notificationMenu.IsShown);
        Assert.True(shop.IsShown);
        Assert.True(model.ActiveSelf);
    }

    /// <summary>
    /// With 10 coins both the balance and the rule stand in the way, so the notice that opens
    /// reveals the order: the price is checked before the rule.
    /// </summary>
    [Fact]
    public void A_vehicle_short_of_gems_shows_the_coin_notice_even_though_its_rule_fails_too()
    {
        var store = new InMemoryProgressStore();
        var (f, shop) = Open(store, 10);
        Tab(f, "VehiclesTabButton");
        ShowItem(f, shop, 1);
        // Confirms that the rule does fail here; if it passed, the coin notice would prove nothing
        // about the order.
        Assert.False(shop.canPurchaseVehicle(1));
        Press(f, "PurchaseButton");
        f.Settle();
        Assert.True(shop.notificationMenu!.IsShown);
        Assert.False(shop.notificationVehiclesMenu!.IsShown);
    }

    [Fact]
    public void A_vehicle_whose_rule_fails_shows_why_and_hides_its_model_until_the_notice_closes()
    {
        var store = new InMemoryProgressStore();
        // A million coins covers the price of vehicle 3, so the refusal can only come from the
        // rule.
        var (f, shop) = Open(store, 1_000_000);
        Tab(f, "VehiclesTabButton");
        ShowItem(f, shop, 3);
        var car = shop.ModelOnShow()!;
        Press(f, "PurchaseButton");
        f.Settle();
        Assert.True(shop.notificationVehiclesMenu!.IsShown);
        Assert.Equal(shop.getCantBuyVehicleMessage(3), shop.notificationVehiclesText!.Value);
        Assert.False(car.ActiveSelf);
        Assert.Equal(1_000_000, store.GetInt(ProgressKeys.Coins));
        Assert.False(store.HasKey("vehicle3"));
        f.Click(f.Game.Get("NextItemButton")); // covered by the notice
        Assert.Equal(3, shop.currentItemID);

        Press(f, "ShopVehicleNotificationOkButton");
        f.Settle();
        Assert.True(car.ActiveSelf);

        // With the rule met the same button buys it.
        store.SetInt("skin9upgrade", 5);
        store.SetInt("weapon3upgrade", 2);
        Press(f, "PurchaseButton");
        Assert.Equal(1, store.GetInt("vehicle3"));
        Assert.Equal(1_000_000 - ContentCatalog.Shipped.Shop.Vehicles[3].Price, store.GetInt(ProgressKeys.Coins));
    }

    [Fact]
    public void A_priced_vehicle_outside_1_to_4_is_never_buyable_and_its_notice_is_empty()
    {
        var store = new InMemoryProgressStore();
        var (f, shop) = Open(store, 1_000_000);
        // A sixth vehicle with a price: no rule guards it, so none lets it through.
        var extra = f.World.CreateObject("ExtraVehicle");
        extra.SetActive(false);
        // Vehicles, prices and level settings belong together by index, so all three grow by one
        // entry. Item 5 thereby becomes complete, borrowing the level table of vehicle 0, and
        // browsing can reach it.
        shop.vehicleUpgradeUI.vehicles = [.. shop.vehicleUpgradeUI.vehicles, extra];
        shop.vehicleUpgradeUI.vehiclePrices = [.. shop.vehicleUpgradeUI.vehiclePrices, 500];
        shop.vehicleUpgradeLevelSettings.Add(shop.vehicleUpgradeLevelSettings[0]);
        Tab(f, "VehiclesTabButton");
        ShowItem(f, shop, 5);
        // An old text is put in place so that the empty message has to be written by the purchase
        // attempt and cannot simply be left over from the start.
        shop.notificationVehiclesText!.Value = "stale";

        Press(f, "PurchaseButton");
        f.Settle();
        Assert.True(shop.notificationVehiclesMenu!.IsShown);
        Assert.Equal("", shop.notificationVehiclesText.Value);
        Assert.Equal(1_000_000, store.GetInt(ProgressKeys.Coins));
        Assert.False(store.HasKey("vehicle5"));
    }

    [Fact]
    public void Upgrading_pays_the_next_levels_price_writes_its_stats_and_stops_at_the_cap()
    {
        var store = new InMemoryProgressStore();
        var levels = ContentCatalog.Shipped.Shop.CopLevels;
        int cap = ContentCatalog.Shipped.Shop.Cops[0].MaxLevel;
        int cost = 0;
        // Adds up the prices of levels 1 to the cap, leaving out level 0, where the cop starts
        // without paying. With exactly this sum the last upgrade must leave 0 coins.
        for (int n = 1; n <= cap; n++) cost += levels[n].price;
        var (f, shop) = Open(store, cost);
        // The label counts from 1 and the store from 0, so with a cap of 3 a stored level 0 reads
        // LVL 1/4.
        Assert.Equal("LVL 1/" + (cap + 1).ToString(CultureInfo.InvariantCulture), shop.currentLevelText!.Value);

        for (int n = 1; n <= cap; n++)
        {
            int before = store.GetInt(ProgressKeys.Coins);
            Press(f, "UpgradeButton");
            // The price charged is that of the level being reached, not of the level being left.
            Assert.Equal(before - levels[n].price, store.GetInt(ProgressKeys.Coins));
            Assert.Equal(n, store.GetInt("skin0upgrade"));
            Assert.Equal((levels[n].health, levels[n].armor, levels[n].speed), (store.GetInt("skin0health"), store.GetInt("skin0armor"), store.GetInt("skin0speed")));
            Assert.Equal("LVL " + (n + 1).ToString(CultureInfo.InvariantCulture) + "/" + (cap + 1).ToString(CultureInfo.InvariantCulture), shop.currentLevelText.Value);
            // A full bar means a stat of 10, so a health of 4 fills 0.4 of it.
            Assert.Equal(levels[n].health / 10f, shop.copUpgradeUI.healthIndicator!.FillAmount, 5);
        }
        Assert.Equal(0, store.GetInt(ProgressKeys.Coins));
        // At the cap: neither price nor upgrade, the selected mark stays.
        Assert.False(shop.upgradeButton!.GameObject.ActiveSelf);
        Assert.False(shop.priceTab!.ActiveSelf);
        Assert.True(shop.selectedImage!.ActiveSelf);
        // The button is inactive by now, so the handler is called directly to show that it holds
        // the cap by itself.
        shop.UpgradeSkinButonEvent();
        Assert.Equal(cap, store.GetInt("skin0upgrade"));
    }

    /// <summary>
    /// Each row names a tab button and an item id. A null stands for the cop tab, which is already
    /// on show when the shop opens.
    /// </summary>
    public static TheoryData<string?, int> ItemsAtTheirCap => new()
    {
        // Cop 0 stops at level 3 of a longer shared table: the table alone would let it go on.
        { null, 0 },
        { "VehiclesTabButton", 0 },
        { "WeaponsTabButton", 1 },
    };

    /// <summary>
    /// At the end of the test above the wallet is empty, so a lack of coins could stop the upgrade
    /// as well. Here a million coins remain, and only the cap can stop it.
    /// </summary>
    [Theory]
    [MemberData(nameof(ItemsAtTheirCap))]
    public void At_the_cap_with_gems_to_spare_an_upgrade_pays_nothing_and_stays_at_the_cap(string? tab, int id)
    {
        var shopData = ContentCatalog.Shipped.Shop;
        // A cop's cap is its own MaxLevel. A vehicle or weapon stops at the end of its own table,
        // whose last index is the count less one because levels start at 0.
        var (prefix, cap) = tab switch
        {
            null => ("skin", shopData.Cops[id].MaxLevel),
            "VehiclesTabButton" => ("vehicle", shopData.Vehicles[id].Levels.list.Count - 1),
            _ => ("weapon", shopData.Weapons[id].Levels.list.Count - 1),
        };
        string level = prefix + id.ToString(CultureInfo.InvariantCulture) + "upgrade";
        var store = new InMemoryProgressStore();
        store.SetInt(level, cap);
        var (f, shop) = Open(store, 1_000_000);
        if (tab != null) Tab(f, tab);
        ShowItem(f, shop, id);
        Assert.False(shop.upgradeButton!.GameObject.ActiveSelf);
        shop.UpgradeSkinButonEvent();
        f.Game.Step();
        Assert.Equal(cap, store.GetInt(level));
        Assert.Equal(1_000_000, store.GetInt(ProgressKeys.Coins));
        Assert.False(shop.notificationMenu!.IsShown);
    }

    /// <summary>
    /// Relies on level 1 costing more than 100 coins. Cop 0 is the item being upgraded, since the
    /// shop opens at the selected cop and none is stored.
    /// </summary>
    [Fact]
    public void An_upgrade_short_of_gems_opens_the_notice_and_changes_no_key()
    {
        var store = new InMemoryProgressStore();
        var (f, shop) = Open(store, 100);
        Press(f, "UpgradeButton");
        f.Settle();
        Assert.True(shop.notificationMenu!.IsShown);
        Assert.Equal(100, store.GetInt(ProgressKeys.Coins));
        Assert.Equal(0, store.GetInt("skin0upgrade"));
    }

    [Fact]
    public void Selecting_an_item_not_owned_does_nothing()
    {
        var store = new InMemoryProgressStore();
        var (f, shop) = Open(store, 0);
        // Cop 4 is not free and was not bought, so pressing the select button must leave cop 0
        // selected.
        ShowItem(f, shop, 4);
        Press(f, "SelectButton");
        Assert.Equal(0, store.GetInt("skin"));
        Assert.False(shop.selectedImage!.ActiveSelf);
    }

    [Fact]
    public void A_purchase_the_player_saw_succeed_is_in_the_store_file_before_anything_else_happens()
    {
        var dir = Directory.CreateTempSubdirectory("np-shop-");
        try
        {
            var path = Path.Combine(dir.FullName, "progress.db");
            // The file-backed store goes through the same Open helper as the others, so it has to
            // remain usable where an InMemoryProgressStore is expected.
            var store = SqliteProgressStore.Open(path);
            var shotgun = ContentCatalog.Shipped.Shop.Weapons[2];
            // Pays for the gun and its first upgrade exactly, which is why the file must show 0
            // coins afterwards.
            int coins = shotgun.Price + shotgun.Levels.list[1].price;
            var (f, shop) = Open(store, coins);
            Tab(f, "WeaponsTabButton");
            ShowItem(f, shop, 2);
            Press(f, "PurchaseButton");
            Press(f, "UpgradeButton");
            Press(f, "SelectButton");

            // Read past the store while it is still live (as after a kill): what the file itself holds.
            Assert.Equal(1, NeonPrecinct.Tests.Storage.StoreContentionTests.OnDisk(path, "weapon2"));
            Assert.Equal(1, NeonPrecinct.Tests.Storage.StoreContentionTests.OnDisk(path, "weapon2upgrade"));
            Assert.Equal(2, NeonPrecinct.Tests.Storage.StoreContentionTests.OnDisk(path, "weapon"));
            Assert.Equal(0, NeonPrecinct.Tests.Storage.StoreContentionTests.OnDisk(path, ProgressKeys.Coins));
            // Disposing only after the reads keeps a late write on closing from hiding one that
            // was missing earlier, and it releases the file before the folder is deleted.
            store.Dispose();
        }
        finally { dir.Delete(true); }
    }
}

/// <summary>The screen around the rules: tabs, browsing, turning, leaving, keys and pad.</summary>
public class ShopScreenTests
{
    /// <summary>
    /// Leaves the coins untouched, unlike the helpers above. When no store is passed, the tests
    /// read progress through the fixture's Store.
    /// </summary>
    static (MenuFixture F, ShopMenu Shop) Open(InMemoryProgressStore? store = null)
    {
        var f = new MenuFixture(store);
        f.Click(f.Game.Get("UpgradesButton"));
        f.Settle();
        return (f, f.Game.FindObjectOfType<ShopMenu>()!);
    }

    /// <summary>
    /// Gives the turn about the vertical axis. The tests compare it with 180 and 270, so they rely
    /// on ToEulerDegrees returning 270 and not -90 for that turn.
    /// </summary>
    static float Yaw(GameObject go) => MathUtil.ToEulerDegrees(go.Transform.Rotation).Y;

    [Fact]
    public void Opening_shows_the_cop_tab_at_the_selected_cop_with_its_model_level_and_bars()
    {
        var store = new InMemoryProgressStore();
        store.SetInt("skin", 3);
        store.SetInt("skin3", 1);
        store.SetInt("skin3upgrade", 1);
        var (f, shop) = Open(store);
        var cop = shop.character!;
        var skins = cop.GetComponent<SetPlayerSkin>()!;
        Assert.Equal(Submenu.Cops, shop.currentMenu);
        Assert.Equal(3, shop.currentItemID);
        Assert.True(cop.ActiveSelf);
        Assert.Equal(3, skins.currentSkin);
        // Only one skin may be active, otherwise several cops would be drawn in the same place.
        Assert.Single(skins.skins, s => s.ActiveSelf);
        Assert.Equal("COPS", shop.headerText!.Value);
        Assert.Equal("Desk Sergeant", shop.itemNameText!.Value);
        // The stored level 1 reads as 2, and the 5 stands for a cap of 4 plus one.
        Assert.Equal("LVL 2/5", shop.currentLevelText!.Value);
        var level = ContentCatalog.Shipped.Shop.CopLevels[1];
        Assert.Equal(level.speed / 10f, shop.copUpgradeUI.speedIndicator!.FillAmount, 5);
        Assert.Equal(shop.getMaxBarFillAmount(), shop.copUpgradeUI.armorIndicatorBG!.FillAmount, 5);
        Assert.True(shop.selectedImage!.ActiveSelf);
        Assert.True(shop.copUpgradeUI.root!.ActiveSelf);
        Assert.False(shop.weaponUpgradeUI.root!.ActiveSelf);
        // The main menu's own cop went with the main menu.
        Assert.False(f.Main.character!.ActiveSelf);
    }

    [Fact]
    public void Browsing_wraps_both_ways_and_keeps_the_selection()
    {
        var (f, shop) = Open();
        int count = shop.getItemsCount();
        f.Click(f.Game.Get("PrevItemButton"));
        Assert.Equal(count - 1, shop.currentItemID);
        Assert.Equal(count - 1, shop.character!.GetComponent<SetPlayerSkin>()!.currentSkin);
        f.Click(f.Game.Get("NextItemButton"));
        Assert.Equal(0, shop.currentItemID);
        Assert.Equal(0, f.Store.GetInt("skin"));

        f.Click(f.Game.Get("WeaponsTabButton"));
        f.Settle();
        // As many steps as there are weapons must lead back to the first one, whatever the length
        // of the list.
        for (int i = 0; i < shop.weaponUpgradeUI.weapons.Length; i++) f.Game.Press(Key.Right);
        Assert.Equal(0, shop.currentItemID);
        f.Game.Press(Key.Left);
        Assert.Equal(shop.weaponUpgradeUI.weapons.Length - 1, shop.currentItemID);
        Assert.Single(shop.weaponUpgradeUI.weapons, w => w.ActiveSelf);
        Assert.True(shop.weaponUpgradeUI.weapons[^1].ActiveSelf);
        // A weapon never bought shows its price and level 1 with its level-0 stats.
        Assert.True(shop.purchaseButton!.GameObject.ActiveSelf);
        Assert.Equal("LVL 1/5", shop.currentLevelText!.Value);
    }

    [Fact]
    public void A_drag_turns_the_model_the_angle_stays_while_browsing_and_back_resets_only_the_model_on_show()
    {
        var (f, shop) = Open();
        f.Click(f.Game.Get("VehiclesTabButton"));
        f.Settle();
        var first = shop.ModelOnShow()!;
        Assert.Equal(180f, Yaw(first), 3);
        var area = UiTestDriver.ScreenRect(f.Game.Get("ItemDragArea")).Center;
        // 180 pixels to the left: 90° the positive way.
        UiTestDriver.Drag(f.Game, area, area - new Vector2(180, 0), steps: 12);
        // The drag adds half a degree per pixel to the starting angle: 180 + 90 = 270.
        Assert.Equal(270f, Yaw(first), 1);

        f.Click(f.Game.Get("NextItemButton"));
        var second = shop.ModelOnShow()!;
        Assert.NotSame(first, second);
        Assert.False(first.ActiveSelf);
        Assert.Equal(270f, Yaw(second), 1);

        f.Click(f.Game.Get("ShopBackButton"));
        f.Settle();
        Assert.True(f.Main.IsShown);
        Assert.Equal(180f, Yaw(second), 3);
        Assert.Equal(270f, Yaw(first), 1);
        Assert.False(second.ActiveSelf);
        Assert.True(f.Main.character!.ActiveSelf);
    }

    [Fact]
    public void The_tab_on_show_changes_nothing_the_shoulders_and_Q_E_walk_the_tabs_and_the_stick_browses()
    {
        var (f, shop) = Open();
        f.Click(f.Game.Get("NextItemButton"));
        f.Click(f.Game.Get("CopsTabButton"));
        Assert.Equal(Submenu.Cops, shop.currentMenu);
        // The tab opens at the selected cop, which is 0, so an index still at 1 shows that
        // clicking the current tab did not open it again.
        Assert.Equal(1, shop.currentItemID);

        // The bumper is held for one step and released for one, so that the shop sees a single
        // press.
        f.Game.Input.SetGamepadButton(GamepadButton.RightBumper, true);
        f.Game.Step();
        f.Game.Input.SetGamepadButton(GamepadButton.RightBumper, false);
        f.Game.Step();
        Assert.Equal(Submenu.Vehicles, shop.currentMenu);
        Assert.Equal("VEHICLES", shop.headerText!.Value);
        Assert.True(shop.vehicleUpgradeUI.vehicles[0].ActiveSelf);
        Assert.False(shop.character!.ActiveSelf);
        // The left stick browses one vehicle per push, however long it is held.
        f.Game.Input.SetAxis(GamepadAxis.LeftX, 0.9f);
        // Twenty steps with the stick held over must move one item only. Returning the axis to 0
        // for a step afterwards lets the next push count as a new one.
        f.Game.Step(20);
        Assert.Equal(1, shop.currentItemID);
        f.Game.Input.SetAxis(GamepadAxis.LeftX, 0f);
        f.Game.Step();
        f.Game.Input.SetAxis(GamepadAxis.LeftX, -0.9f);
        f.Game.Step(3);
        f.Game.Input.SetAxis(GamepadAxis.LeftX, 0f);
        f.Game.Step();
        Assert.Equal(0, shop.currentItemID);
        f.Game.Press(Key.E);
        Assert.Equal(Submenu.Weapons, shop.currentMenu);
        // Two presses lead from weapons over vehicles back to the cops, where the selected cop 0
        // is shown again and not the cop 1 browsed to earlier.
        f.Game.Press(Key.Q);
        f.Game.Press(Key.Q);
        Assert.Equal(Submenu.Cops, shop.currentMenu);
        Assert.Equal(0, shop.currentItemID);
    }

    [Fact]
    public void The_keyboard_alone_buys_selects_and_leaves_and_the_focus_stays_in_the_column()
    {
        var store = new InMemoryProgressStore();
        // The coins match the price of cop 1, so the purchase by keyboard goes through.
        store.SetInt(ProgressKeys.Coins, ContentCatalog.Shipped.Shop.Cops[1].Price);
        var f = new MenuFixture(store);
        var es = MenuFixture.Events;
        f.Game.Press(Key.Down);
        Assert.Equal("UpgradesButton", es.CurrentSelected?.Name);
        f.Game.Press(Key.Enter);
        f.Settle();
        var shop = f.Game.FindObjectOfType<ShopMenu>()!;
        Assert.True(shop.IsShown);
        Assert.Equal("SelectButton", es.CurrentSelected?.Name);

        f.Game.Press(Key.Right);            // cop 1, with a price
        Assert.Equal(1, shop.currentItemID);
        Assert.Equal("SelectButton", es.CurrentSelected?.Name);
        f.Game.Press(Key.Up);
        Assert.Equal("PurchaseButton", es.CurrentSelected?.Name);
        f.Game.Press(Key.Enter);
        Assert.Equal(1, store.GetInt("skin1"));
        // The buy button went; the focus moved to what replaced it.
        Assert.Equal("UpgradeButton", es.CurrentSelected?.Name);
        // One step down from the upgrade button reaches the select button, so the following Enter
        // selects cop 1.
        f.Game.Press(Key.Down);
        f.Game.Press(Key.Enter);
        Assert.Equal(1, store.GetInt("skin"));

        f.Game.Press(Key.Escape);
        f.Settle();
        Assert.True(f.Main.IsShown);
        // The main menu's cop was first shown with the old selection, so it has to be updated on
        // leaving the shop.
        Assert.Equal(1, f.Main.character!.GetComponent<SetPlayerSkin>()!.currentSkin);
    }

    [Fact]
    public void The_developer_keys_D_and_C_act_only_with_developer_keys_on()
    {
        var (f, shop) = Open();
        // The same key is pressed with the flag off and then on, so only the flag can account for
        // the coins. The balance starts at 0, which makes it equal to DeveloperCoins after one
        // press.
        f.Game.Press(Key.C);
        Assert.Equal(0, f.Store.GetInt(ProgressKeys.Coins));
        f.Game.Input.DevKeysEnabled = true;
        f.Game.Press(Key.C);
        Assert.Equal(ShopMenu.DeveloperCoins, f.Store.GetInt(ProgressKeys.Coins));
        Assert.Equal(ShopMenu.DeveloperCoins.ToString("N0", CultureInfo.CurrentCulture), shop.coinsLabel!.Value);
    }
}
