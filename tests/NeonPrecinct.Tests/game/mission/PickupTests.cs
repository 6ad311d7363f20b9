/*
 * Checks how pickups are placed, collected, dropped by enemies and drawn in by the magnet.
 * Templates go in through the fixture's configure hook, so the controller has placed its pickups
 * by the time Start returns. Most tests then call TryPickup directly, or switch the magnet on and
 * step the game to let its sweep run. The layer shows a magnet item's state: "Triggers" while it
 * waits, "Default" once a flight has begun.
 */
using System.Numerics;
using NeonPrecinct.Mission;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Platform.Kits.Minimap;
using NeonPrecinct.Platform.Tweening;
using Xunit;

namespace NeonPrecinct.Tests.Mission;

public class PickupTests
{
    /// <summary>
    /// A pistol (id 1) with 50 bullets (id 2).
    /// </summary>
    static Template GunPickup() => MissionFixture.Pickup("GunPickup", new ItemAmount(1, 1), new ItemAmount(2, 50));

    [Fact]
    public void PlacedWeaponCarriesItsBulletCount()
    {
        // The count of 120 replaces the template's 50, as the inventory shows after the pickup.
        // The Respawner checked below is also added at placement, since the template has none.
        var f = MissionFixture.Start(gc => { gc.pickUpWeaponsTemplates = [GunPickup()]; gc.pickUpBulletsCount = [120]; });
        var pickup = f.World.FindObjectsOfType<ItemPickup>().Single();
        Assert.True(Vector3.Distance(pickup.Transform.Position, f.Player.Transform.Position) <= 120f);
        Assert.NotNull(pickup.GetComponent<Respawner>());
        Assert.True(pickup.TryPickup(f.Player));
        var inv = f.Player.GetComponent<Inventory>()!;
        Assert.Equal(1, inv.GetItemCount(1));
        Assert.Equal(120, inv.GetItemCount(2));
    }

    [Theory]
    [InlineData(true, 200)]
    [InlineData(false, 0)]
    public void CollectingScoresOnlyWhileAllowedButAlwaysCounts(bool allowed, int points)
    {
        var f = MissionFixture.Start(gc => gc.pickUpItemTemplates = [MissionFixture.Pickup("Bonus", new ItemAmount(2, 10))]);
        var pickup = f.World.FindObjectsOfType<ItemPickup>().Single();
        // Bonus items lie at least 120 from the player, where the weapons of the test above lie at
        // most 120 away.
        Assert.True(Vector3.Distance(pickup.Transform.Position, f.Player.Transform.Position) >= 120f);
        f.Controller.canAddScore = allowed;
        int score = f.Controller.score;
        pickup.TryPickup(f.Player);
        Assert.Equal(points, f.Controller.score - score);
        Assert.Equal(1, f.Achievements.pickupCounter!.value);
        Assert.Equal(1, f.Achievements.gunsCollectedAtLevel);
        // A respawning pickup hides its marker and itself.
        Assert.False(pickup.GetComponent<MinimapMarker>()!.Visible);
        Assert.False(pickup.GameObject.ActiveSelf);
    }

    [Fact]
    public void DeadEnemyDropsOnceAndCountsOnce()
    {
        var bonus = MissionFixture.Pickup("Gem", new ItemAmount(2, 5));
        var f = MissionFixture.Start(gc => gc.waveSettings = [new WaveLevelSettings { enemyTemplates = [MissionFixture.Enemy("Enemy", bonus)] }]);
        var enemy = f.Enemies()[0];
        var health = enemy.GetComponent<CharacterHealth>()!;
        // Exactly one handler listens for health changes; a second would handle the same death
        // twice.
        Assert.Equal(1, NeonPrecinct.Platform.Kits.Characters.ObjectEvents.HandlerCount(enemy, "OnHealthAmountChange"));
        health.InstantDeath(f.Player);
        Assert.True(enemy.GetComponent<DropBonusOnDeath>()!.dropped);
        Assert.Equal(1, f.Controller.kills);
        // Health at or below zero is reported again on a dead enemy. Neither call may add a kill
        // or lower enemiesLeft further.
        health.SetHealth(0f);
        health.SetHealth(-3f);
        Assert.Equal(1, f.Controller.kills);
        Assert.Equal(1, f.Controller.enemiesLeft);
        var drops = f.World.Objects.Where(o => o.Name == "Gem" && !o.IsDestroyed).ToList();
        Assert.Single(drops);
        Assert.Equal(enemy.Transform.Position.X, drops[0].Transform.Position.X, 3);
        // Either outcome passes: the marker component is gone, or it is still there but flagged as
        // removed.
        Assert.True(enemy.GetComponent<MinimapMarker>() == null || enemy.GetComponent<MinimapMarker>()!.IsRemoved);
        // Collecting the drop counts for the mission; having no respawner, it goes.
        drops[0].GetComponent<ItemPickup>()!.TryPickup(f.Player);
        Assert.Equal(1, f.Achievements.pickupCounter!.value);
        // The body stays for a while after death, and is gone by 3.1 s.
        f.Game.StepSeconds(3.1f);
        Assert.True(enemy.IsDestroyed);
        Assert.True(drops[0].IsDestroyed);
    }

    [Fact]
    public void MagnetPullsOnceAndResetStopsEveryFlight()
    {
        var f = MissionFixture.Start(gc => gc.pickUpWeaponsTemplates = [GunPickup(), GunPickup()]);
        var items = f.World.FindObjectsOfType<MagnetItem>();
        f.Controller.magnetEnabled = true;
        f.Game.Step(2);
        Assert.All(items, i => Assert.True(i.isMoveStarted));
        Assert.All(items, i => Assert.Equal(LayerMask.NameToLayer("Default"), i.GameObject.Layer));
        // The flight's id is kept to show that three more steps leave the same flight running.
        int id = items[0].moveID;
        f.Game.Step(3);
        Assert.Equal(id, items[0].moveID); // later sweeps do not restart a flight
        // The second item is hidden awaiting its respawn when the magnet goes off.
        items[1].GetComponent<ItemPickup>()!.TryPickup(f.Player);
        // A looping spin that is not part of the flight. Switching the magnet off must cancel this
        // too, so nothing is left moving the item.
        var spin = Tween.RotateAround(items[0].GameObject, Vector3.UnitY, 360f, 1f).SetLoopClamp(-1);
        f.Controller.SetMagnetBoosterEnabled(false);
        Assert.False(items[0].isMoveStarted);
        Assert.Equal(LayerMask.NameToLayer("Triggers"), items[0].GameObject.Layer);
        Assert.False(Tween.IsRunning(spin.Id));
        Assert.False(Tween.IsTweening(items[0].GameObject));
        // The collected item was hidden at that moment, so the reset passed it by and its flag is
        // still set.
        Assert.True(items[1].isMoveStarted);
    }

    [Fact]
    public void MagnetSweepPausesWhileDriving()
    {
        var f = MissionFixture.Start(gc => gc.pickUpWeaponsTemplates = [GunPickup()]);
        var item = f.World.FindObjectsOfType<MagnetItem>().Single();
        f.Controller.magnetEnabled = true;
        f.Controller.SetPlayerInCar(true);
        f.Game.Step(3);
        Assert.False(item.isMoveStarted);
        f.Controller.SetPlayerInCar(false);
        f.Game.Step(2);
        Assert.True(item.isMoveStarted);
        // Getting into the car also cancels a flight already under way, as well as holding back
        // new ones.
        f.Controller.SetPlayerInCar(true);
        Assert.False(item.isMoveStarted);
    }

    [Fact]
    public void FlightEndsAtThePlayerAndIsSpent()
    {
        var f = MissionFixture.Start(gc => gc.pickUpWeaponsTemplates = [MissionFixture.Pickup("Far", new ItemAmount(2, 3))]);
        var item = f.World.FindObjectsOfType<MagnetItem>().Single();
        item.GetComponent<ItemPickup>()!.PickupTag = "Nobody"; // stays in the world when it arrives
        f.Controller.magnetEnabled = true;
        f.Game.StepSeconds(1f);
        // The flight is over but the layer stays "Default", unlike after a reset, which puts
        // "Triggers" back. The position is compared to one decimal in X and Z only.
        Assert.False(item.isMoveStarted);
        var p = item.Transform.Position;
        Assert.Equal(200f, p.X, 1);
        Assert.Equal(200f, p.Z, 1);
        Assert.Equal(LayerMask.NameToLayer("Default"), item.GameObject.Layer);
    }
}
