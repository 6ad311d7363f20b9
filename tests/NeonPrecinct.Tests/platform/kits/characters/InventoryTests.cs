/*
 * Checks how an Inventory component hands out, counts, equips and removes items described by a
 * shared ItemCatalog. Create builds a fresh world for each inventory test, attaches the component
 * and steps one frame so that the starting items are granted. The tests then call the inventory
 * directly and compare return values, counts, the current primary and the events raised. The last
 * two tests need no world and cover catalogue validation and ItemAmount.
 */
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Tests.Core;
using Xunit;

namespace NeonPrecinct.Tests.Characters;

public class InventoryTests
{
    static readonly ItemType Axe = new(0, "Axe", ItemKind.Primary, 1);
    /// <summary>
    /// Ammunition is carried as an item of its own, linked by id: 10 is Pistol Bullets and 11 is
    /// Shells. The Axe names no ammunition.
    /// </summary>
    static readonly ItemType Pistol = new(1, "Pistol", ItemKind.Primary, 1, AmmoTypeId: 10);
    static readonly ItemType Shotgun = new(2, "Shotgun", ItemKind.Primary, 1, AmmoTypeId: 11);
    static readonly ItemType PistolBullets = new(10, "Pistol Bullets", ItemKind.Consumable, 500);
    static readonly ItemType Shells = new(11, "Shells", ItemKind.Consumable, 60);
    static readonly ItemType Medkit = new(20, "Medkit", ItemKind.Consumable, 3);
    static readonly ItemCatalog Catalog = new([Axe, Pistol, Shotgun, PistolBullets, Shells, Medkit]);

    /// <summary>
    /// Returns an inventory that is one frame old. The catalogue and starting items are set in the
    /// AddComponent callback, ahead of the step that grants them; the world callback must have run
    /// before the return, as inv starts out null.
    /// </summary>
    static Inventory Create(params ItemAmount[] starting)
    {
        Inventory inv = null!;
        var game = TestWorld.Create(w => inv = w.CreateObject("cop").AddComponent<Inventory>(i => { i.Catalog = Catalog; i.StartingItems.AddRange(starting); }));
        game.Step();
        return inv;
    }

    [Fact]
    public void Starting_items_arrive_on_the_first_frame_and_the_first_primary_is_current()
    {
        var inv = Create(new ItemAmount(0, 1));
        Assert.Equal("Axe", inv.CurrentPrimaryItemName);
        Assert.Equal(int.MaxValue, inv.CurrentAmmo); // a stick never runs dry
        Assert.True(inv.UseAmmo());
    }

    [Fact]
    public void Without_a_primary_item_the_name_is_empty()
    {
        var inv = Create();
        Assert.Equal("", inv.CurrentPrimaryItemName);
        Assert.Null(inv.CurrentPrimaryItem);
        Assert.False(inv.UseAmmo());
    }

    [Fact]
    public void Picking_up_a_gun_with_equip_makes_it_current_and_its_ammunition_is_used_up()
    {
        var inv = Create(new ItemAmount(0, 1));
        var changes = new List<string>();
        // Subscribed after Create has stepped, so the Axe becoming current is not recorded.
        inv.PrimaryItemChanged += t => changes.Add(t?.Name ?? "none");
        Assert.True(inv.PickupItem(1, 1, equip: true, immediateUse: false));
        // Bullets are a consumable, so equip: true adds them without replacing the Pistol, and the
        // change list keeps its single entry.
        Assert.True(inv.PickupItem(10, 3, equip: true, immediateUse: false));
        Assert.Equal("Pistol", inv.CurrentPrimaryItemName);
        Assert.Equal(3, inv.CurrentAmmo);
        // Of three rounds, one use leaves 2 and a use of two leaves 0; the next request returns
        // false and the count stays 0.
        Assert.True(inv.UseAmmo());
        Assert.True(inv.UseAmmo(2));
        Assert.False(inv.UseAmmo());
        Assert.Equal(0, inv.CurrentAmmo);
        Assert.Equal(["Pistol"], changes);
    }

    [Fact]
    public void Picking_up_without_equip_keeps_the_current_item()
    {
        var inv = Create(new ItemAmount(0, 1));
        inv.PickupItem(2, 1, equip: false, immediateUse: false);
        Assert.Equal("Axe", inv.CurrentPrimaryItemName);
        Assert.True(inv.HasItem(2));
    }

    [Theory]
    [InlineData(10, 120, 120)]
    [InlineData(11, 100, 60)]  // capacity caps the count
    public void Consumables_add_up_to_their_capacity(int id, int amount, int expected)
    {
        var inv = Create();
        inv.PickupItem(id, amount, true, false);
        Assert.Equal(expected, inv.GetItemCount(id));
    }

    [Fact]
    public void Unknown_ids_and_empty_amounts_pick_up_nothing()
    {
        var inv = Create();
        Assert.False(inv.PickupItem(99, 1, true, false));
        Assert.False(inv.PickupItem(10, 0, true, false));
        Assert.Equal(0, inv.GetItemCount(10));
    }

    [Fact]
    public void Immediate_use_of_a_consumable_uses_it_instead_of_keeping_it()
    {
        var inv = Create();
        (string, int)? used = null;
        inv.ItemUsed += (t, n) => used = (t.Name, n);
        inv.PickupItem(20, 1, false, immediateUse: true);
        Assert.Equal(("Medkit", 1), used);
        Assert.Equal(0, inv.GetItemCount(20));
    }

    [Fact]
    public void Switching_cycles_through_primaries_in_pickup_order_both_ways()
    {
        var inv = Create(new ItemAmount(0, 1), new ItemAmount(1, 1), new ItemAmount(2, 1));
        Assert.Equal("Axe", inv.CurrentPrimaryItemName);
        var seen = new List<string>();
        // From the Axe, three steps forward give Pistol, Shotgun and, by wrapping, Axe; one step
        // back wraps the other way to Shotgun.
        for (int i = 0; i < 3; i++) { inv.SwitchNext(); seen.Add(inv.CurrentPrimaryItemName); }
        inv.SwitchPrevious();
        seen.Add(inv.CurrentPrimaryItemName);
        Assert.Equal(["Pistol", "Shotgun", "Axe", "Shotgun"], seen);
        Assert.True(inv.EquipItem(1));
        Assert.Equal("Pistol", inv.CurrentPrimaryItemName);
        Assert.False(inv.EquipItem(20)); // not carried
        inv.UnequipItem();
        Assert.Equal("", inv.CurrentPrimaryItemName);
    }

    [Fact]
    public void Removing_the_current_primary_moves_to_the_next_one_and_reports_counts()
    {
        var inv = Create(new ItemAmount(0, 1), new ItemAmount(1, 1), new ItemAmount(2, 1));
        inv.EquipItem(1);
        var counts = new List<(string, int)>();
        inv.ItemCountChanged += (t, n) => counts.Add((t.Name, n));
        // Asks for 5 but only 1 is held, and the result is the number actually removed. The Pistol
        // was current, so the Shotgun, next in pickup order, takes over.
        Assert.Equal(1, inv.RemoveItem(1, 5));
        Assert.Equal("Shotgun", inv.CurrentPrimaryItemName);
        Assert.Equal([("Pistol", 0)], counts);
        Assert.Equal(["Axe", "Shotgun"], inv.PrimaryItems.Select(p => p.Name));
    }

    [Fact]
    public void A_catalogue_rejects_duplicate_ids_and_ammunition_that_is_not_a_consumable()
    {
        // The copy changes only the name and keeps id 0, which makes it a duplicate of the Axe.
        Assert.Throws<ArgumentException>(() => new ItemCatalog([Axe, Axe with { Name = "Other" }]));
        // Id 0 is in the catalogue but belongs to the Axe, a primary, so it is refused as
        // ammunition.
        Assert.Throws<ArgumentException>(() => new ItemCatalog([Axe, Pistol with { AmmoTypeId = 0 }]));
        Assert.Same(Shotgun, Catalog.Find("Shotgun"));
    }

    [Fact]
    public void Item_amount_reinitialises_type_and_amount()
    {
        var entry = new ItemAmount(10, 50, true);
        // Equip is not passed here and keeps the true given to the constructor.
        entry.Initialize(10, 120);
        Assert.Equal((10, 120, true), (entry.ItemTypeId, entry.Amount, entry.Equip));
    }
}
