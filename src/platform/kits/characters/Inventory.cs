using NeonPrecinct.Platform.Core;

namespace NeonPrecinct.Platform.Kits.Characters;

public enum ItemKind
{
    /// <summary>A weapon the character holds (stick, pistol, ...); one is current at a time.</summary>
    Primary,
    /// <summary>Something counted and used up (ammunition, health packs).</summary>
    Consumable,
}

/// <summary>
/// Definition of an inventory item. A primary item may name the consumable it uses as ammunition;
/// a primary without one (a melee weapon) never runs dry.
/// </summary>
public sealed record ItemType(int Id, string Name, ItemKind Kind, int Capacity = int.MaxValue, int AmmoTypeId = -1)
{
    public bool IsPrimary => Kind == ItemKind.Primary;
    public bool UsesAmmo => AmmoTypeId >= 0;
}

/// <summary>All item types of a game, looked up by id.</summary>
public sealed class ItemCatalog
{
    readonly Dictionary<int, ItemType> byId = new();
    readonly List<ItemType> all = new();

    public ItemCatalog(IEnumerable<ItemType> types)
    {
        foreach (var t in types)
        {
            if (!byId.TryAdd(t.Id, t)) throw new ArgumentException($"item type id {t.Id} (\"{t.Name}\") is defined twice", nameof(types));
            all.Add(t);
        }
        foreach (var t in all)
            if (t.UsesAmmo && (!byId.TryGetValue(t.AmmoTypeId, out var ammo) || ammo.IsPrimary))
                throw new ArgumentException($"item type \"{t.Name}\" names ammunition id {t.AmmoTypeId}, which is not a consumable of the catalogue", nameof(types));
    }

    public IReadOnlyList<ItemType> All => all;
    public ItemType? Get(int id) => byId.TryGetValue(id, out var t) ? t : null;

    public ItemType? Find(string name)
    {
        foreach (var t in all) if (string.Equals(t.Name, name, StringComparison.Ordinal)) return t;
        return null;
    }
}

/// <summary>An amount of one item, as pickups and starting loadouts list them.</summary>
public sealed class ItemAmount
{
    public int ItemTypeId;
    public int Amount;
    public bool Equip;

    public ItemAmount() { }
    public ItemAmount(int itemTypeId, int amount, bool equip = false) { ItemTypeId = itemTypeId; Amount = amount; Equip = equip; }

    /// <summary>Re-initialises the entry with another type and amount (a placed pickup's ammunition).</summary>
    public void Initialize(int itemTypeId, int amount) { ItemTypeId = itemTypeId; Amount = amount; }
}

/// <summary>
/// What a character carries: counts per item type, the primary items in the order they were
/// picked up, and the current primary item. Starting items are given on the first frame.
/// </summary>
public sealed class Inventory : Behaviour
{
    public ItemCatalog? Catalog;
    public List<ItemAmount> StartingItems = new();

    readonly Dictionary<int, int> counts = new();
    readonly Dictionary<int, ItemType> known = new();
    readonly List<ItemType> primaries = new();
    int current = -1;

    /// <summary>An item count changed: the type and its new count.</summary>
    public event Action<ItemType, int>? ItemCountChanged;
    /// <summary>The current primary item changed (null: none).</summary>
    public event Action<ItemType?>? PrimaryItemChanged;
    /// <summary>An item picked up with immediate use: it was used at once instead of kept.</summary>
    public event Action<ItemType, int>? ItemUsed;

    public IReadOnlyList<ItemType> PrimaryItems => primaries;
    public ItemType? CurrentPrimaryItem => current >= 0 && current < primaries.Count ? primaries[current] : null;
    /// <summary>The current primary item's name, or the empty text when there is none.</summary>
    public string CurrentPrimaryItemName => CurrentPrimaryItem?.Name ?? "";

    protected override void Start()
    {
        foreach (var item in StartingItems) PickupItem(item.ItemTypeId, item.Amount, item.Equip, false);
    }

    public int GetItemCount(int itemTypeId) => counts.TryGetValue(itemTypeId, out var n) ? n : 0;

    /// <summary>Every item held with its count, in no particular order.</summary>
    public IEnumerable<KeyValuePair<int, int>> Counts => counts;

    public bool HasItem(int itemTypeId) => GetItemCount(itemTypeId) > 0;

    /// <summary>Picks up an item by its id; false when the id is not in the catalogue or nothing fits.</summary>
    public bool PickupItem(int itemTypeId, int amount, bool equip, bool immediateUse)
    {
        var type = Catalog?.Get(itemTypeId);
        if (type == null)
        {
            Log.Warn("inventory", $"\"{Name}\" cannot pick up item id {itemTypeId}: not in the catalogue");
            return false;
        }
        return PickupItem(type, amount, equip, immediateUse);
    }

    public bool PickupItem(ItemType type, int amount, bool equip, bool immediateUse)
    {
        if (amount <= 0) return false;
        if (immediateUse && !type.IsPrimary)
        {
            ItemUsed?.Invoke(type, amount);
            return true;
        }
        int had = GetItemCount(type.Id);
        int now = (int)Math.Min((long)had + amount, type.Capacity);
        if (now > had)
        {
            counts[type.Id] = now;
            known[type.Id] = type;
            if (type.IsPrimary && had == 0) primaries.Add(type);
            ItemCountChanged?.Invoke(type, now);
        }
        if (type.IsPrimary && (equip || immediateUse || current < 0)) EquipItem(type.Id);
        return now > had || type.IsPrimary && now > 0;
    }

    /// <summary>Takes up to the amount away; answers how many were taken.</summary>
    public int RemoveItem(int itemTypeId, int amount)
    {
        int had = GetItemCount(itemTypeId);
        int take = Math.Min(had, Math.Max(amount, 0));
        if (take == 0) return 0;
        int now = had - take;
        counts[itemTypeId] = now;
        var type = known.GetValueOrDefault(itemTypeId);
        if (type != null && type.IsPrimary && now == 0)
        {
            var wasCurrent = CurrentPrimaryItem;
            int index = primaries.IndexOf(type);
            primaries.RemoveAt(index);
            if (index < current) current--;
            else if (ReferenceEquals(wasCurrent, type)) { current = primaries.Count > 0 ? Math.Min(index, primaries.Count - 1) : -1; PrimaryItemChanged?.Invoke(CurrentPrimaryItem); }
        }
        if (type != null) ItemCountChanged?.Invoke(type, now);
        return take;
    }

    /// <summary>Makes a carried primary item current; false when it is not carried.</summary>
    public bool EquipItem(int itemTypeId)
    {
        for (int i = 0; i < primaries.Count; i++)
        {
            if (primaries[i].Id != itemTypeId) continue;
            if (current != i)
            {
                current = i;
                PrimaryItemChanged?.Invoke(primaries[i]);
            }
            return true;
        }
        return false;
    }

    public void UnequipItem()
    {
        if (current < 0) return;
        current = -1;
        PrimaryItemChanged?.Invoke(null);
    }

    public void SwitchNext() => Switch(1);
    public void SwitchPrevious() => Switch(-1);

    void Switch(int step)
    {
        if (primaries.Count == 0) return;
        int next = current < 0 ? (step > 0 ? 0 : primaries.Count - 1) : ((current + step) % primaries.Count + primaries.Count) % primaries.Count;
        if (next == current) return;
        current = next;
        PrimaryItemChanged?.Invoke(primaries[current]);
    }

    /// <summary>Ammunition left for the current primary item; int.MaxValue for one that needs none, 0 with none held.</summary>
    public int CurrentAmmo
    {
        get
        {
            var item = CurrentPrimaryItem;
            if (item == null) return 0;
            return item.UsesAmmo ? GetItemCount(item.AmmoTypeId) : int.MaxValue;
        }
    }

    /// <summary>Uses ammunition of the current primary item; false (nothing used) when too little is left.</summary>
    public bool UseAmmo(int amount = 1)
    {
        var item = CurrentPrimaryItem;
        if (item == null) return false;
        if (!item.UsesAmmo) return true;
        if (GetItemCount(item.AmmoTypeId) < amount) return false;
        RemoveItem(item.AmmoTypeId, amount);
        return true;
    }
}
