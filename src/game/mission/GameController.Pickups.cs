using System.Numerics;
using NeonPrecinct.Achievements;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Platform.Kits.Minimap;
using NeonPrecinct.Platform.Physics;

namespace NeonPrecinct.Mission;

/// <summary>Pickups placed at start, what collecting one adds, and the magnet's sweep.</summary>
public sealed partial class GameController
{
    /// <summary>Score for each pickup collected.</summary>
    public const int PickupScore = 200;

    // Reused by the sweep every frame; more magnet items than this in reach wait for the next frame.
    readonly Collider[] magnetHits = new Collider[128];

    /// <summary>One of each weapon pickup near the player, one of each bonus pickup farther away.</summary>
    public partial void CreateItems()
    {
        for (int i = 0; i < pickUpWeaponsTemplates.Length; i++)
        {
            var template = pickUpWeaponsTemplates[i];
            var pickup = PlacePickup(template, GetSpawnPoint(true));
            if (i >= pickUpBulletsCount.Length) continue;
            // The ammunition is the first entry of 2 or more; the weapon itself is 1.
            var items = pickup.GetComponent<ItemPickup>()?.Items;
            if (items == null) continue;
            foreach (var item in items)
            {
                if (item.Amount < 2) continue;
                item.Initialize(item.ItemTypeId, pickUpBulletsCount[i]);
                break;
            }
        }
        foreach (var template in pickUpItemTemplates) PlacePickup(template, GetSpawnPoint(false));
    }

    GameObject PlacePickup(Template template, Vector3 p)
    {
        var go = World.Instantiate(template, new Vector3(p.X, SpawnHeight(template), p.Z), Quaternion.Identity);
        go.AddComponent<Respawner>(r => r.RespawnTime = respawnTime);
        RegisterPickup(go);
        return go;
    }

    /// <summary>Lets collecting the object's pickups count for the mission (placed pickups and dropped bonuses).</summary>
    public void RegisterPickup(GameObject obj)
    {
        foreach (var pickup in obj.GetComponentsInChildren<ItemPickup>(true))
        {
            pickup.PickedUp -= OnPickupCollected; // at most once per pickup
            pickup.PickedUp += OnPickupCollected;
        }
    }

    /// <summary>The kit gave the items; counters always count, score only while it may.</summary>
    void OnPickupCollected(ItemPickup pickup, GameObject collector)
    {
        if (AchievementController.Instance is { } ach)
        {
            ach.pickupCounter?.Inc();
            ach.gunsCollectedAtLevel += 1;
        }
        AddScore(PickupScore);
        var marker = pickup.GetComponent<MinimapMarker>();
        // The kit hides a pickup that respawns and destroys one that does not, right after this.
        if (pickup.GetComponent<Respawner>() != null) marker?.Hide();
        else marker?.DestroyMarker();
    }

    partial void MagnetSweep()
    {
        if (player == null) return;
        int n = Physics.SphereOverlap(player.Transform.Position, magnetRadius, magnetMask, magnetHits);
        var target = player.Transform;
        for (int i = 0; i < n; i++)
        {
            var hit = magnetHits[i];
            magnetHits[i] = null!;
            if (hit.IsDestroyed) continue;
            hit.GetComponent<MagnetItem>()?.Move(target);
        }
    }
}
