/*
 * Runs the shop screen around two pieces of shared state: the open tab (currentMenu) and the item
 * on show (currentItemID). Prices, levels, models and store keys are all looked up from that pair,
 * so both must be right before a helper is called. Show opens the cop tab and calls InitShopUI,
 * which loads the saved choice and ends in UpdateShopUI, the redraw that browsing, buying and
 * upgrading also run. Buying and upgrading check the rules and the wallet first, then pay and
 * record inside one store transaction. Update maps keys and pad onto the same methods as the
 * button events.
 */
using System.Globalization;
using System.Numerics;
using NeonPrecinct.Content.Definitions;
using NeonPrecinct.Menus;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Input;
using NeonPrecinct.Platform.Storage;
using NeonPrecinct.Platform.UI;
using NeonPrecinct.Progress;

namespace NeonPrecinct.Shop;

/// <summary>The shop's item kinds; each stores its facts under its key prefix ("skin", "vehicle", "weapon").</summary>
public enum Submenu
{
    /// <summary>
    /// The numbers are used as indexes into ProgressKeys.ShopPrefixes, headers and itemNames, and
    /// Update steps through them modulo 3, so a change of order or a new kind has to be carried
    /// into all of those.
    /// </summary>
    Cops = 0,
    Vehicles = 1,
    Weapons = 2,
}

/// <summary>The cop tab's panel: the current level's bars and, behind them, the reachable maximum.</summary>
public sealed class CopUpgradeUI
{
    public GameObject? root;
    public Image? speedIndicator, healthIndicator, armorIndicator;
    public Image? speedIndicatorBG, healthIndicatorBG, armorIndicatorBG;
}

/// <summary>The vehicle tab's panel, its preview models by vehicle id and their prices.</summary>
public sealed class VehiclesUpgradeUI
{
    public GameObject? root;
    public Image? speedIndicator, healthIndicator, armorIndicator, damageIndicator, ammoIndicator;
    /// <summary>
    /// The index is the vehicle id. The length of this array sets how many vehicles can be browsed,
    /// while vehiclePrices decides which ids can be owned, so the two need the same order and
    /// length.
    /// </summary>
    public GameObject[] vehicles = Array.Empty<GameObject>();
    public int[] vehiclePrices = Array.Empty<int>();
}

/// <summary>The weapon tab's panel, its preview models by weapon id and their prices.</summary>
public sealed class WeaponUpgradeUI
{
    public GameObject? root;
    public Image? damageIndicator, ammoIndicator, damageIndicatorBG, ammoIndicatorBG;
    public GameObject[] weapons = Array.Empty<GameObject>();
    public int[] weaponPrices = Array.Empty<int>();
}

/// <summary>
/// The shop screen: browse cops, vehicles and weapons one at a time as turning 3D models, buy,
/// upgrade and select them. Every fact about an item lives in the progress store and is read
/// afresh by each operation; each write goes straight to the store.
/// </summary>
public sealed class ShopMenu : BaseMenu
{
    public BaseMenu? mainMenu;
    public BaseMenu? notificationMenu;
    public BaseMenu? notificationVehiclesMenu;
    public GameObject? character;
    /// <summary>
    /// One price per cop id, and the length is the number of cops in the tab. A price of 0 means
    /// the cop is owned from the start.
    /// </summary>
    public int[] skinPrices = Array.Empty<int>();
    /// <summary>
    /// The highest level each cop can reach, counted from 0: an entry of 5 is shown to the player
    /// as six levels.
    /// </summary>
    public int[] copMaxUpgradeLevels = Array.Empty<int>();
    /// <summary>
    /// One table for all cops, indexed by level; each entry holds the stats at that level and the
    /// price of reaching it.
    /// </summary>
    public CopUpgradeLevel[] copUpgradeLevelSettings = Array.Empty<CopUpgradeLevel>();
    public CopUpgradeUI copUpgradeUI = new();
    public VehiclesUpgradeUI vehicleUpgradeUI = new();
    /// <summary>
    /// The outer index is the vehicle id, the inner one the level. A list needs at least its
    /// level-0 entry, because SetDefaultUpgrades reads list[0] without checking.
    /// </summary>
    public List<VehicleUpgradeList> vehicleUpgradeLevelSettings = new();
    public WeaponUpgradeUI weaponUpgradeUI = new();
    public List<WeaponUpgradeList> weaponUpgradeLevelSettings = new();
    public GameObject? priceTab;
    public Button? purchaseButton, selectButton, upgradeButton;
    public GameObject? selectedImage;
    public Text? headerText;
    public string[] headers = ["COPS", "VEHICLES", "WEAPONS"];
    public Text? currentLevelText;
    public Text? coinsLabel;
    public Text? notificationVehiclesText;
    public Vector2 rotationDelta;
    public Quaternion defaultRotation;
    /// <summary>
    /// The item being looked at, which may be locked. It becomes the saved choice only through
    /// OnItemSelect.
    /// </summary>
    public int currentItemID;
    public Submenu currentMenu = Submenu.Cops;
    public Wallet? wallet;

    /// <summary>The text inside <see cref="priceTab"/>.</summary>
    public Text? priceText;
    /// <summary>The name of the item on show, by kind and id (our addition: the player reads what they look at).</summary>
    public Text? itemNameText;
    public string[][] itemNames = [[], [], []];
    /// <summary>Degrees a second the model turns under the right stick or the Z and X keys.</summary>
    public float turnSpeed = 120f;

    /// <summary>
    /// True from the moment the left stick passes 0.5 until it falls back inside 0.3, so one push
    /// counts once.
    /// </summary>
    bool stickHeld;

    public const string CurrentSkinLog = "Current skin: ";
    public const string CurrentUpgradeLog = "Current upgrade: ";
    public const int DeveloperCoins = 1000000;

    protected override void Awake() => defaultRotation = MathUtil.Euler(0f, 180f, 0f);

    protected override void Start()
    {
        base.Start();
        SetDefaultUpgrades();
    }

    // ---- catalogue: ownership, levels, selection ----

    ProgressStore Store => World.Store;

    /// <summary>
    /// Null when the kind is outside the three known ones; callers then read 0, write nothing or
    /// return early.
    /// </summary>
    string? Prefix => (int)currentMenu is >= 0 and <= 2 ? ProgressKeys.ShopPrefixes[(int)currentMenu] : null;

    int[] Prices => currentMenu switch
    {
        Submenu.Cops => skinPrices,
        Submenu.Vehicles => vehicleUpgradeUI.vehiclePrices,
        Submenu.Weapons => weaponUpgradeUI.weaponPrices,
        _ => Array.Empty<int>(),
    };

    /// <summary>
    /// The saved choice, not the item on show. With nothing saved it is 0, so the first item of a
    /// kind counts as selected.
    /// </summary>
    public int getCurrentItemID() => Prefix is { } p ? Store.GetInt(p, 0) : 0;

    /// <summary>
    /// The choice is stored under the bare prefix, apart from the per-item keys that
    /// ProgressKeys.Item builds.
    /// </summary>
    public void SaveCurrentItemID(int id)
    {
        if (Prefix is { } p) Store.SetInt(p, id);
    }

    public bool isItemUnlocked(int itemID)
    {
        var prices = Prices;
        if (Prefix is not { } p || itemID < 0 || itemID >= prices.Length) return false;
        // Free items need no entry in the store; the others are owned once their item key holds 1,
        // which PurchaseSkinButonEvent writes.
        return prices[itemID] == 0 || Store.GetInt(ProgressKeys.Item(p, itemID), 0) == 1;
    }

    /// <summary>
    /// Levels are stored from 0, and an item with no entry reads as level 0 too, so this alone does
    /// not tell whether the item is owned.
    /// </summary>
    public int getCurrentUpgradeLevel(int itemID) =>
        Prefix is { } p && itemID >= 0 ? Store.GetInt(ProgressKeys.Item(p, itemID, ProgressKeys.Upgrade), 0) : 0;

    /// <summary>The highest stored level of an item of the current kind, or -1 for an id with no entry.</summary>
    public int getMaxUpgradeLevel(int itemID) => currentMenu switch
    {
        Submenu.Cops => itemID >= 0 && itemID < copMaxUpgradeLevels.Length ? copMaxUpgradeLevels[itemID] : -1,
        Submenu.Vehicles => itemID >= 0 && itemID < vehicleUpgradeLevelSettings.Count ? vehicleUpgradeLevelSettings[itemID].list.Count - 1 : -1,
        Submenu.Weapons => itemID >= 0 && itemID < weaponUpgradeLevelSettings.Count ? weaponUpgradeLevelSettings[itemID].list.Count - 1 : -1,
        _ => -1,
    };

    /// <summary>Writes the level-0 stat points of every item still at level 0, for all three kinds, so readers never need the catalogue.</summary>
    public void SetDefaultUpgrades()
    {
        var s = Store;
        if (copUpgradeLevelSettings.Length > 0)
        {
            var r = copUpgradeLevelSettings[0];
            for (int id = 0; id < copMaxUpgradeLevels.Length; id++)
            {
                // An upgraded item already holds the stats of its level, and writing level 0 over
                // them would undo what was paid for. Items at level 0 are written again on each
                // Start, so they follow changes in the settings.
                if (s.GetInt(ProgressKeys.Item(ProgressKeys.Skin, id, ProgressKeys.Upgrade), 0) != 0) continue;
                WriteCop(id, r);
            }
        }
        // The loop stops at the shorter of the two collections, so a model without a level list is
        // passed over. The weapon loop does the same.
        for (int id = 0; id < vehicleUpgradeUI.vehicles.Length && id < vehicleUpgradeLevelSettings.Count; id++)
        {
            if (s.GetInt(ProgressKeys.Item(ProgressKeys.Vehicle, id, ProgressKeys.Upgrade), 0) != 0) continue;
            WriteVehicle(id, vehicleUpgradeLevelSettings[id].list[0]);
        }
        for (int id = 0; id < weaponUpgradeUI.weapons.Length && id < weaponUpgradeLevelSettings.Count; id++)
        {
            if (s.GetInt(ProgressKeys.Item(ProgressKeys.Weapon, id, ProgressKeys.Upgrade), 0) != 0) continue;
            WriteWeapon(id, weaponUpgradeLevelSettings[id].list[0]);
        }
    }

    /// <summary>
    /// The skin prefix is named outright, not taken from Prefix, because SetDefaultUpgrades writes
    /// all three kinds whichever tab is open. The same goes for the two writers below.
    /// </summary>
    void WriteCop(int id, CopUpgradeLevel r)
    {
        var s = Store;
        s.SetInt(ProgressKeys.Item(ProgressKeys.Skin, id, ProgressKeys.Health), r.health);
        s.SetInt(ProgressKeys.Item(ProgressKeys.Skin, id, ProgressKeys.Armor), r.armor);
        s.SetInt(ProgressKeys.Item(ProgressKeys.Skin, id, ProgressKeys.Speed), r.speed);
    }

    void WriteVehicle(int id, VehicleUpgradeLevel r)
    {
        var s = Store;
        s.SetInt(ProgressKeys.Item(ProgressKeys.Vehicle, id, ProgressKeys.Armor), r.armor);
        s.SetInt(ProgressKeys.Item(ProgressKeys.Vehicle, id, ProgressKeys.Damage), r.damage);
        s.SetInt(ProgressKeys.Item(ProgressKeys.Vehicle, id, ProgressKeys.Health), r.health);
        s.SetInt(ProgressKeys.Item(ProgressKeys.Vehicle, id, ProgressKeys.Speed), r.speed);
        s.SetInt(ProgressKeys.Item(ProgressKeys.Vehicle, id, ProgressKeys.Ammo), r.ammo);
    }

    void WriteWeapon(int id, WeaponUpgradeLevel r)
    {
        var s = Store;
        s.SetInt(ProgressKeys.Item(ProgressKeys.Weapon, id, ProgressKeys.Ammo), r.ammo);
        s.SetInt(ProgressKeys.Item(ProgressKeys.Weapon, id, ProgressKeys.Damage), r.damage);
    }

    // ---- vehicle unlock rules ----

    int StoredLevel(string prefix, int id) => Store.GetInt(ProgressKeys.Item(prefix, id, ProgressKeys.Upgrade), 0);

    /// <summary>
    /// Looks for one cop with id firstId or higher whose stored level, counted from 0, is at least
    /// the given one.
    /// </summary>
    bool AnyCopAt(int level, int firstId = 0)
    {
        for (int id = firstId; id < copMaxUpgradeLevels.Length; id++)
            if (StoredLevel(ProgressKeys.Skin, id) >= level) return true;
        return false;
    }

    /// <summary>
    /// Levels here count from 0 and the messages count from 1: AnyCopAt(3) is the "level 4" the
    /// player reads. An id without a rule is refused, so vehicle 0 can't be bought through this
    /// check and relies on a price of 0 to be available.
    /// </summary>
    public bool canPurchaseVehicle(int vehicleID) => vehicleID switch
    {
        1 => AnyCopAt(3),
        2 => AnyCopAt(4),
        3 => AnyCopAt(5) && StoredLevel(ProgressKeys.Weapon, ShopCatalogue.AssaultRifle) >= 2,
        4 => AnyCopAt(2, ShopCatalogue.FirstSoldier) && StoredLevel(ProgressKeys.Weapon, ShopCatalogue.GrenadeLauncher) >= 2,
        _ => false,
    };

    /// <summary>
    /// These texts repeat the rules of canPurchaseVehicle with each level one higher; change both
    /// together.
    /// </summary>
    public string getCantBuyVehicleMessage(int vehicleID) => vehicleID switch
    {
        1 => "Must have at least one cop upgraded to level 4 before unlocking this vehicle.",
        2 => "Must have at least one cop upgraded to level 5 before unlocking this vehicle.",
        3 => "Must have at least one cop upgraded to level 6 and the Assault Rifle upgraded to level 3 before unlocking this vehicle.",
        4 => "Must have a level 3 male or female soldier and the Grenade Launcher upgraded to level 3 before unlocking this vehicle.",
        _ => "",
    };

    /// <summary>How far the current item's stats can grow: the fill of the bars behind the stat bars.</summary>
    public float getMaxBarFillAmount()
    {
        switch (currentMenu)
        {
            // The vehicle panel has no background bars, and its branch in UpdateUpgradeLevelUI
            // does not ask for this value.
            case Submenu.Vehicles:
                return 1f;
            case Submenu.Cops:
            {
                int cap = getMaxUpgradeLevel(currentItemID);
                // An unknown id gives a cap of -1, and a cop's cap may lie past the end of the
                // shared table; both leave the background bars empty.
                if (cap < 0 || cap >= copUpgradeLevelSettings.Length) return 0f;
                var r = copUpgradeLevelSettings[cap];
                // The best single stat at the cop's top level sets all the background bars: armor
                // 6, health 8 and speed 5 give 0.8 behind each of the three.
                return Math.Max(r.armor, Math.Max(r.health, r.speed)) / 10f;
            }
            case Submenu.Weapons:
            {
                if (currentItemID < 0 || currentItemID >= weaponUpgradeLevelSettings.Count) return 0f;
                // The last entry of a weapon's list is its highest level, matching
                // getMaxUpgradeLevel, which returns Count - 1.
                var r = weaponUpgradeLevelSettings[currentItemID].list[^1];
                return Math.Max(r.ammo, r.damage) / 10f;
            }
            default:
                return 0f;
        }
    }

    // ---- buying, upgrading, selecting ----

    public void OnItemSelect()
    {
        // A locked item can be browsed but not chosen, so the saved choice set from here is an
        // item the player owns.
        if (!isItemUnlocked(currentItemID)) return;
        SaveCurrentItemID(currentItemID);
        selectedImage?.SetActive(true);
    }

    public void PurchaseSkinButonEvent()
    {
        var prices = Prices;
        // Leaves before anything is charged when there is no wallet yet or the id has no price,
        // which also keeps the index below in range.
        if (Prefix is not { } p || currentItemID < 0 || currentItemID >= prices.Length || wallet == null) return;
        // A second press on the same frame must not pay twice.
        if (isItemUnlocked(currentItemID)) return;
        int price = prices[currentItemID];
        // Coins first: a player short of them hears about coins even when a vehicle rule fails too.
        if (!wallet.HasValue(price))
        {
            SetNotificationVisible(true);
            return;
        }
        if (currentMenu == Submenu.Vehicles && !canPurchaseVehicle(currentItemID))
        {
            // The reason is filled in before the notice comes up, so it opens with the text for
            // this vehicle.
            if (notificationVehiclesText != null) notificationVehiclesText.Value = getCantBuyVehicleMessage(currentItemID);
            SetVehicleNotificationVisible(true);
            return;
        }
        // The gems and the item commit together or not at all.
        using (var tx = Store.BeginTransaction())
        {
            wallet.Pay(price);
            Store.SetInt(ProgressKeys.Item(p, currentItemID), 1);
            tx.Commit();
        }
        // The item is now owned, so the redraw swaps the buy button for the first upgrade and its
        // price. Buying does not select the item; that takes OnItemSelect.
        UpdateShopUI(true);
    }

    public void UpgradeSkinButonEvent()
    {
        if (Prefix is not { } p || wallet == null || !isItemUnlocked(currentItemID)) return;
        // The level being bought. With stored level 1 and a maximum of 3, n is 2 and entry 2 gives
        // both price and stats; at stored level 3, n is 4 and the next line returns.
        int n = getCurrentUpgradeLevel(currentItemID) + 1;
        if (n > getMaxUpgradeLevel(currentItemID)) return;
        int price;
        switch (currentMenu)
        {
            case Submenu.Cops:
                // The cap of a cop and the shared level table are separate arrays, so the cap
                // alone does not keep n inside the table. Vehicles and weapons take their maximum
                // from the very list they index and need no such check.
                if (n >= copUpgradeLevelSettings.Length) return;
                price = copUpgradeLevelSettings[n].price;
                break;
            case Submenu.Vehicles:
                price = vehicleUpgradeLevelSettings[currentItemID].list[n].price;
                break;
            // Only weapons arrive here, since a non-null Prefix has already ruled out unknown
            // kinds.
            default:
                price = weaponUpgradeLevelSettings[currentItemID].list[n].price;
                break;
        }
        if (!wallet.HasValue(price))
        {
            SetNotificationVisible(true);
            return;
        }
        // The gems, the level and its stats commit together: a level without its stats would
        // never be given them, since the defaults skip upgraded items.
        using (var tx = Store.BeginTransaction())
        {
            wallet.Pay(price);
            Store.SetInt(ProgressKeys.Item(p, currentItemID, ProgressKeys.Upgrade), n);
            switch (currentMenu)
            {
                case Submenu.Cops: WriteCop(currentItemID, copUpgradeLevelSettings[n]); break;
                case Submenu.Vehicles: WriteVehicle(currentItemID, vehicleUpgradeLevelSettings[currentItemID].list[n]); break;
                default: WriteWeapon(currentItemID, weaponUpgradeLevelSettings[currentItemID].list[n]); break;
            }
            tx.Commit();
        }
        UpdateShopUI(true);
    }

    // ---- the screen ----

    public override void Show()
    {
        base.Show();
        // The tab is set before InitShopUI, which reads the saved choice and the models of
        // whichever kind is current.
        currentMenu = Submenu.Cops;
        wallet = Wallet.Instance ?? World.FindObjectOfType<Wallet>();
        wallet?.Init(coinsLabel);
        InitShopUI();
    }

    /// <summary>
    /// The 3D model and the stat panel are switched apart from the base menu. Both calls act on the
    /// current tab and item, so those must still be the ones on show.
    /// </summary>
    public override void Hide()
    {
        base.Hide();
        SetItemEnabled(false);
        SetUpgradeUIEnabled(false);
    }

    public void InitShopUI()
    {
        currentItemID = getCurrentItemID();
        // A stored id the catalogue no longer has opens the tab on its first item.
        if (currentItemID < 0 || currentItemID >= getItemsCount()) currentItemID = 0;
        // Turns on only the model of currentItemID; any other model has to be off already, which
        // ChangeSubmenu, Browse and Hide see to.
        SetItemEnabled(true);
        SetUpgradeUIEnabled(true);
        UpdateShopUI(isItemUnlocked(currentItemID));
    }

    public void ChangeSubmenu(int id)
    {
        // Pressing the open tab again does nothing, so the player keeps the item they had browsed
        // to.
        if (id == (int)currentMenu || id < 0 || id > 2) return;
        selectedImage?.SetActive(false);
        // The old model and panel must go while currentMenu still names their tab; after the
        // switch these calls would reach the new tab's objects and leave the old ones standing.
        SetItemEnabled(false);
        SetUpgradeUIEnabled(false);
        currentMenu = (Submenu)id;
        InitShopUI();
    }

    public void NextSkinButtonEvent() => Browse(1);
    public void PrevSkinButtonEvent() => Browse(-1);

    void Browse(int step)
    {
        int count = getItemsCount();
        if (count == 0) return;
        // Read from the outgoing model before the id changes, so the next one appears at the same
        // angle.
        var rotation = GetItemRotation();
        // The model leaving the stage is put away before the next one comes on.
        SetItemEnabled(false);
        currentItemID += step;
        // Browsing wraps round: with 5 items, a step forward from 4 gives 5 and becomes 0, and a
        // step back from 0 gives -1 and becomes 4.
        if (currentItemID >= count) currentItemID = 0;
        else if (currentItemID < 0) currentItemID = count - 1;
        SetItemRotation(rotation);
        UpdateShopUI(isItemUnlocked(currentItemID));
        // Switches the new model on. Without this call the stage would stay empty, since the old
        // model was just put away and UpdateShopUI touches no model.
        ChangeItemLogo();
    }

    public void BackButtonEvent()
    {
        Leave();
        mainMenu?.Show();
    }

    /// <summary>Closes the shop and shows no other screen (for a scene that opens the shop over something else).</summary>
    public void SelectSkinButonEvent() => Leave();

    void Leave()
    {
        // Undoes the player's turning while the model can still be found; otherwise it would keep
        // that angle the next time the shop opens.
        SetItemRotation(defaultRotation);
        SetItemEnabled(false);
        Hide();
    }

    public void SetNotificationVisible(bool visible) => SetNotice(notificationMenu, visible);

    public void SetVehicleNotificationVisible(bool visible) => SetNotice(notificationVehiclesMenu, visible);

    void SetNotice(BaseMenu? notice, bool visible)
    {
        // While a notice is up the shop takes no input and no model covers the message.
        if (menuCG != null) menuCG.BlocksRaycasts = !visible;
        SetItemEnabled(!visible);
        if (visible) notice?.Show();
        else
        {
            // The notice goes first, then focus returns to the shop's own buttons.
            notice?.Hide();
            FocusFirstSelected();
        }
    }

    /// <summary>Turns the model on show by the pointer's horizontal movement: 2 pixels to the right are 1° the other way.</summary>
    public void OnItemDrag(PointerEventData data)
    {
        rotationDelta = data.Delta;
        TurnBy(rotationDelta.X * -0.5f);
    }

    void TurnBy(float degrees)
    {
        if (ModelOnShow() is not { } model) return;
        // Only the yaw is carried over; pitch and roll are rebuilt as 0, so the model stays
        // upright however often it is turned. A yaw of 180 turned by -15 becomes 165.
        float yaw = MathUtil.ToEulerDegrees(model.Transform.Rotation).Y;
        SetItemRotation(MathUtil.Euler(0f, yaw + degrees, 0f));
    }

    /// <summary>
    /// Redraws price, buttons, name and bars for the item on show. The caller passes whether the
    /// item is owned; it is not checked again here.
    /// </summary>
    public void UpdateShopUI(bool itemPurchased)
    {
        priceTab?.SetActive(!itemPurchased);
        if (itemPurchased)
        {
            int level = getCurrentUpgradeLevel(currentItemID);
            // Below its maximum an owned item shows the price tab again, now with the upgrade
            // price. An id with no entry has a maximum of -1 and is treated as fully upgraded.
            if (level < getMaxUpgradeLevel(currentItemID))
            {
                priceTab?.SetActive(true);
                SetPrice(UpgradePrice(level + 1));
                upgradeButton?.GameObject.SetActive(true);
            }
            else
            {
                priceTab?.SetActive(false);
                upgradeButton?.GameObject.SetActive(false);
            }
            CheckItemSelected(currentItemID);
        }
        else
        {
            var prices = Prices;
            SetPrice(currentItemID >= 0 && currentItemID < prices.Length ? prices[currentItemID] : 0);
            upgradeButton?.GameObject.SetActive(false);
            selectedImage?.SetActive(false);
        }
        // The buy button shows only for locked items and the upgrade button only for owned ones,
        // so the two are not offered together.
        purchaseButton?.GameObject.SetActive(!itemPurchased);
        if (itemNameText != null)
        {
            var names = (int)currentMenu is >= 0 and <= 2 ? itemNames[(int)currentMenu] : [];
            itemNameText.Value = currentItemID >= 0 && currentItemID < names.Length ? names[currentItemID] : "";
        }
        UpdateUpgradeLevelUI();
        // Comes last because it picks a button by whether it is active, which the lines above have
        // just decided.
        KeepFocus();
    }

    /// <summary>
    /// Vehicle and weapon lists are indexed without a check, so the level must not exceed
    /// getMaxUpgradeLevel; UpdateShopUI asks only after making that comparison.
    /// </summary>
    int UpgradePrice(int level) => currentMenu switch
    {
        Submenu.Cops => level < copUpgradeLevelSettings.Length ? copUpgradeLevelSettings[level].price : 0,
        Submenu.Vehicles => vehicleUpgradeLevelSettings[currentItemID].list[level].price,
        _ => weaponUpgradeLevelSettings[currentItemID].list[level].price,
    };

    void SetPrice(int price)
    {
        if (priceText != null) priceText.Value = price.ToString("N0", CultureInfo.CurrentCulture);
    }

    public void UpdateUpgradeLevelUI()
    {
        int id = currentItemID;
        // The level as the player counts it, from 1, so p - 1 is the index into the tables. A cop
        // at stored level 0 with a cap of 5 reads "LVL 1/6".
        int p = getCurrentUpgradeLevel(id) + 1;
        string Label(int levels) => "LVL " + p.ToString(CultureInfo.InvariantCulture) + "/" + levels.ToString(CultureInfo.InvariantCulture);
        switch (currentMenu)
        {
            case Submenu.Cops:
            {
                // An id or level with no entry returns before anything is written, so the label
                // and bars keep their earlier values.
                if (id < 0 || id >= copMaxUpgradeLevels.Length || p - 1 >= copUpgradeLevelSettings.Length) return;
                if (currentLevelText != null) currentLevelText.Value = Label(copMaxUpgradeLevels[id] + 1);
                var r = copUpgradeLevelSettings[p - 1];
                var ui = copUpgradeUI;
                Fill(ui.armorIndicator, r.armor); Fill(ui.healthIndicator, r.health); Fill(ui.speedIndicator, r.speed);
                float max = getMaxBarFillAmount();
                FillAmount(ui.armorIndicatorBG, max); FillAmount(ui.healthIndicatorBG, max); FillAmount(ui.speedIndicatorBG, max);
                break;
            }
            case Submenu.Vehicles:
            {
                if (id < 0 || id >= vehicleUpgradeLevelSettings.Count) return;
                var list = vehicleUpgradeLevelSettings[id].list;
                if (currentLevelText != null) currentLevelText.Value = Label(list.Count);
                if (p - 1 >= list.Count) return;
                var r = list[p - 1];
                var ui = vehicleUpgradeUI;
                Fill(ui.armorIndicator, r.armor); Fill(ui.damageIndicator, r.damage); Fill(ui.healthIndicator, r.health);
                Fill(ui.speedIndicator, r.speed); Fill(ui.ammoIndicator, r.ammo);
                break;
            }
            case Submenu.Weapons:
            {
                if (id < 0 || id >= weaponUpgradeLevelSettings.Count) return;
                var list = weaponUpgradeLevelSettings[id].list;
                if (currentLevelText != null) currentLevelText.Value = Label(list.Count);
                if (p - 1 >= list.Count) return;
                var r = list[p - 1];
                Fill(weaponUpgradeUI.ammoIndicator, r.ammo); Fill(weaponUpgradeUI.damageIndicator, r.damage);
                // The weapon's reachable maximum stands behind its bars like the cops' does.
                float max = getMaxBarFillAmount();
                FillAmount(weaponUpgradeUI.ammoIndicatorBG, max); FillAmount(weaponUpgradeUI.damageIndicatorBG, max);
                break;
            }
        }
    }

    /// <summary>
    /// Ten points fill a bar: 7 gives 0.7, and 12 would give 1.2 but is held at 1 by FillAmount.
    /// </summary>
    static void Fill(Image? bar, int points) => FillAmount(bar, points / 10f);

    static void FillAmount(Image? bar, float amount)
    {
        if (bar != null) bar.FillAmount = Math.Clamp(amount, 0f, 1f);
    }

    /// <summary>
    /// Compares with the saved choice, so the mark appears only on the chosen item while others are
    /// browsed.
    /// </summary>
    public void CheckItemSelected(int itemID) => selectedImage?.SetActive(itemID == getCurrentItemID());

    public void SetItemEnabled(bool enabled) => ModelOnShow()?.SetActive(enabled);

    public void SetUpgradeUIEnabled(bool enabled)
    {
        var root = currentMenu switch
        {
            Submenu.Cops => copUpgradeUI.root,
            Submenu.Vehicles => vehicleUpgradeUI.root,
            Submenu.Weapons => weaponUpgradeUI.root,
            _ => null,
        };
        root?.SetActive(enabled);
        // InitShopUI does not call ChangeItemLogo, so the display cop gets the right skin here
        // when the tab opens.
        if (currentMenu == Submenu.Cops && enabled) Skin?.SetSkin(currentItemID);
        if (headerText != null && (int)currentMenu >= 0 && (int)currentMenu < headers.Length) headerText.Value = headers[(int)currentMenu];
    }

    public void ChangeItemLogo()
    {
        switch (currentMenu)
        {
            case Submenu.Weapons: ShowOnly(weaponUpgradeUI.weapons); break;
            case Submenu.Vehicles: ShowOnly(vehicleUpgradeUI.vehicles); break;
            case Submenu.Cops:
                // All cops share one model that changes its skin. It is switched on again because
                // Browse has just put it away.
                character?.SetActive(true);
                Skin?.SetSkin(currentItemID);
                break;
        }
    }

    void ShowOnly(GameObject[] models)
    {
        // All models go off before one comes on, so at most one shows whatever was visible before.
        foreach (var m in models) m?.SetActive(false);
        if (currentItemID >= 0 && currentItemID < models.Length) models[currentItemID]?.SetActive(true);
    }

    /// <summary>
    /// Vehicles and weapons are counted by their models; cops, having a single shared model, by
    /// their prices.
    /// </summary>
    public int getItemsCount() => currentMenu switch
    {
        Submenu.Vehicles => vehicleUpgradeUI.vehicles.Length,
        Submenu.Weapons => weaponUpgradeUI.weapons.Length,
        Submenu.Cops => skinPrices.Length,
        _ => 0,
    };

    public void SetItemRotation(Quaternion rot)
    {
        if (ModelOnShow() is { } model) model.Transform.Rotation = rot;
    }

    /// <summary>
    /// Falls back to the default when there is no model to read, so Browse has a rotation to hand
    /// on.
    /// </summary>
    public Quaternion GetItemRotation() => ModelOnShow()?.Transform.Rotation ?? defaultRotation;

    /// <summary>The model standing for the item on show: the display cop, or the vehicle's or weapon's preview.</summary>
    public GameObject? ModelOnShow()
    {
        GameObject[] models;
        switch (currentMenu)
        {
            case Submenu.Cops: return character;
            case Submenu.Vehicles: models = vehicleUpgradeUI.vehicles; break;
            case Submenu.Weapons: models = weaponUpgradeUI.weapons; break;
            default: return null;
        }
        // Null for an id outside the array. The callers check for it, which makes showing, hiding
        // and turning do nothing then.
        return currentItemID >= 0 && currentItemID < models.Length ? models[currentItemID] : null;
    }

    SetPlayerSkin? Skin => character?.GetComponent<SetPlayerSkin>();

    /// <summary>After a purchase the buy button goes; the focus moves on to what replaced it.</summary>
    void KeepFocus()
    {
        if (EventSystem.Current is not { } es || !IsShown) return;
        // Only an empty focus is filled; a button the player is already on keeps it.
        if (es.CurrentSelected != null) return;
        // Upgrade comes first, then buy, then select, taking the first button that is actually
        // visible.
        var next = upgradeButton is { GameObject.ActiveInHierarchy: true } ? upgradeButton.GameObject
            : purchaseButton is { GameObject.ActiveInHierarchy: true } ? purchaseButton.GameObject
            : selectButton?.GameObject;
        if (next != null) es.SetSelected(next);
    }

    // ---- keys and pad ----

    protected override void Update()
    {
        if (!IsShown) return;
        var input = World.Input;
        if (input.GetDevKeyDown(Key.D))
        {
            Log.Info("shop", CurrentSkinLog + currentItemID.ToString(CultureInfo.InvariantCulture));
            Log.Info("shop", CurrentUpgradeLog + getCurrentUpgradeLevel(currentItemID).ToString(CultureInfo.InvariantCulture));
        }
        if (input.GetDevKeyDown(Key.C)) wallet?.Receive(DeveloperCoins);

        // Left and right browse (the screen's buttons stand in one column, so focus never moves sideways).
        // The left stick browses one item per push: it must come back towards the middle before the next.
        float stick = input.GetAxis(GamepadAxis.LeftX);
        int push = stick > 0.5f ? 1 : stick < -0.5f ? -1 : 0;
        // Worked out before stickHeld is set on the next line; the other way round no push would
        // ever count.
        bool stickPushed = push != 0 && !stickHeld;
        // Between 0.3 and 0.5 the flag keeps its value, so a trembling stick does not browse
        // twice: 0.6 browses, 0.4 and then 0.7 do nothing, and after 0.2 the next 0.6 browses
        // again.
        if (push != 0) stickHeld = true;
        else if (MathF.Abs(stick) < 0.3f) stickHeld = false;
        // The left branch is an else, so one frame moves by at most one item even if both
        // directions are pressed.
        if (input.GetKeyDown(Key.Right) || input.GetButtonDown(GamepadButton.DpadRight) || (stickPushed && push > 0)) NextSkinButtonEvent();
        else if (input.GetKeyDown(Key.Left) || input.GetButtonDown(GamepadButton.DpadLeft) || (stickPushed && push < 0)) PrevSkinButtonEvent();
        // Tabs on the shoulder buttons, and on Q and E.
        if (input.GetKeyDown(Key.E) || input.GetButtonDown(GamepadButton.RightBumper)) ChangeSubmenu(((int)currentMenu + 1) % 3);
        else if (input.GetKeyDown(Key.Q) || input.GetButtonDown(GamepadButton.LeftBumper)) ChangeSubmenu(((int)currentMenu + 2) % 3);
        // The right stick, Z and X turn the model as a drag would.
        float turn = input.GetAxis(GamepadAxis.RightX);
        // Small stick readings count as rest, so the model does not drift. Keys add to the stick:
        // full right with X held gives 2 and turns at double speed.
        if (MathF.Abs(turn) < 0.2f) turn = 0f;
        if (input.GetKey(Key.Z)) turn -= 1f;
        if (input.GetKey(Key.X)) turn += 1f;
        // The minus makes right turn the model the same way as a drag to the right. Unscaled time
        // keeps the speed independent of the game's time scale; at 120 degrees a second, a frame
        // of 0.02 s turns it 2.4 degrees.
        if (turn != 0f) TurnBy(-turn * turnSpeed * World.Clock.UnscaledDeltaTime);
    }
}
