/*
 * Checks how an ItemPickup moves its items into the player's inventory and what becomes of the
 * pickup afterwards. Create builds a tagged cop with an inventory and a pickup holding a pistol
 * and 50 bullets, with or without a Respawner. With one, collecting deactivates the pickup until
 * the respawn time has passed; without one, it is destroyed.
 */
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Tests.Core;
using Xunit;

namespace NeonPrecinct.Tests.Characters;

public class ItemPickupTests
{
    static readonly ItemCatalog Catalog = new([
        new ItemType(1, "Pistol", ItemKind.Primary, 1, AmmoTypeId: 10),
        new ItemType(10, "Bullets", ItemKind.Consumable, 999)]);

    static (HeadlessGame, Inventory, ItemPickup) Create(bool respawn)
    {
        Inventory inv = null!;
        ItemPickup pickup = null!;
        var game = TestWorld.Create(w =>
        {
            var cop = w.CreateObject("cop");
            // TryPickup refuses a collector without this tag, even one that has an inventory.
            cop.Tag = "Player";
            inv = cop.AddComponent<Inventory>(i => i.Catalog = Catalog);
            var go = w.CreateObject("gun pickup");
            pickup = go.AddComponent<ItemPickup>(p => { p.Items.Add(new ItemAmount(1, 1, true)); p.Items.Add(new ItemAmount(10, 50, true)); });
            if (respawn) go.AddComponent<Respawner>(r => r.RespawnTime = 2f);
        });
        game.Step();
        return (game, inv, pickup);
    }

    [Fact]
    public void Collecting_gives_every_item_once_and_a_respawned_pickup_can_be_collected_again()
    {
        var (game, inv, pickup) = Create(respawn: true);
        pickup.Items[1].Initialize(10, 120); // a placed pickup carries the level's ammunition
        int events = 0;
        pickup.PickedUp += (_, _) => events++;
        Assert.True(pickup.TryPickup(inv.GameObject));
        Assert.False(pickup.TryPickup(inv.GameObject));
        Assert.Equal(("Pistol", 120), (inv.CurrentPrimaryItemName, inv.CurrentAmmo));
        Assert.False(pickup.GameObject.ActiveSelf);
        // 1.5 s is short of the 2 s respawn time; the further 0.6 s makes 2.1 s and passes it.
        game.StepSeconds(1.5f);
        Assert.False(pickup.GameObject.ActiveSelf);
        game.StepSeconds(0.6f);
        Assert.True(pickup.GameObject.ActiveSelf);
        Assert.True(pickup.TryPickup(inv.GameObject));
        // The second collection gives the 120 bullets again: 120 + 120 = 240, below the limit of
        // 999.
        Assert.Equal(240, inv.CurrentAmmo);
        Assert.Equal(2, events);
    }

    [Fact]
    public void Without_a_respawner_the_pickup_is_destroyed_and_others_cannot_collect()
    {
        var (game, inv, pickup) = Create(respawn: false);
        var stranger = game.World.CreateObject("pedestrian");
        stranger.AddComponent<Inventory>(i => i.Catalog = Catalog);
        Assert.False(pickup.TryPickup(stranger)); // not tagged "Player"
        Assert.True(pickup.TryPickup(inv.GameObject));
        // The step lets the destruction take effect before it is checked.
        game.Step();
        Assert.True(pickup.GameObject.IsDestroyed);
    }
}
