/*
 * Follows one rule from the catalogue to the player: the upgrade level from which a vehicle's gun
 * works. The first test copies the shipped levels into a bare HUD and asks it about a stored
 * vehicle and upgrade; the second checks that the top level on sale is enough. The last edits the
 * catalogue's text and expects the lint to report exactly one problem.
 */
using NeonPrecinct.Content.Definitions;
using NeonPrecinct.Hud;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Progress;
using NeonPrecinct.Tests.Core;
using Xunit;

namespace NeonPrecinct.Tests.Content;

/// <summary>The gun vehicles fire at levels the shop sells: the HUD's rule follows the catalogue, and the lint refuses a gun that never could.</summary>
public class VehicleGunRuleTests
{
    /// <summary>
    /// Vehicles 3 and 4 switch on between stored levels 2 and 3. The last three rows hold level 3
    /// with other vehicles and stay off, so the level alone is not enough.
    /// </summary>
    [Theory]
    [InlineData(3, 0, false)]
    [InlineData(3, 2, false)]
    [InlineData(3, 3, true)]
    [InlineData(4, 2, false)]
    [InlineData(4, 3, true)]
    [InlineData(2, 3, false)]
    [InlineData(0, 3, false)]
    [InlineData(9, 3, false)]
    public void The_gun_controls_come_with_the_catalogues_gun_level(int vehicle, int stored, bool shown)
    {
        var game = TestWorld.Create();
        var ui = game.World.CreateObject("HUD").AddComponent<GameUI>();
        // The array is indexed by the shop's vehicle number, the same number stored as the current
        // vehicle below, so its order must stay the shop's.
        ui.vehicleGunFromLevel = ContentCatalog.Shipped.Shop.Vehicles.Select(v => v.GunFromLevel).ToArray();
        game.World.Store.SetInt(ProgressKeys.Vehicle, vehicle);
        game.World.Store.SetInt(ProgressKeys.Item(ProgressKeys.Vehicle, vehicle, ProgressKeys.Upgrade), stored);
        Assert.Equal(shown, ui.canUseGun());
    }

    [Fact]
    public void Every_shipped_gun_vehicle_fires_at_its_top_shop_level()
    {
        var shop = ContentCatalog.Shipped.Shop;
        foreach (var v in ContentCatalog.Shipped.Vehicles.Where(v => v.Gun != null))
        {
            var entry = shop.Vehicles[v.ShopId!.Value];
            // Levels count from 0, so the top one is the count less one: four levels end at 3.
            Assert.True(entry.GunAt(entry.Levels.list.Count - 1), $"{v.Id} never fires");
        }
    }

    /// <summary>
    /// Each row gives the text to find, its replacement, the end of the reported field and a piece
    /// of the message. The rows drop the gun level, set it to 4 where levels stop at 3, empty the
    /// magazine, and give a level to a van without a gun.
    /// </summary>
    [Theory]
    [InlineData("\"Armoured Car\", \"price\": 38000, \"gunFromLevel\": 3,", "\"Armoured Car\", \"price\": 38000,", "vehicles[3].gunFromLevel", "can never fire")]
    [InlineData("\"Armoured Car\", \"price\": 38000, \"gunFromLevel\": 3,", "\"Armoured Car\", \"price\": 38000, \"gunFromLevel\": 4,", "vehicles[3].gunFromLevel", "a level the shop sells (0 to 3)")]
    [InlineData("\"damage\": 9, \"ammo\": 4 }", "\"damage\": 9, \"ammo\": 0 }", "vehicles[3].levels[3].ammo", "the gun has no rounds")]
    [InlineData("\"Heavy Van\", \"price\": 26000,", "\"Heavy Van\", \"price\": 26000, \"gunFromLevel\": 0,", "vehicles[2].gunFromLevel", "carries no gun")]
    public void A_gun_vehicle_that_can_never_fire_is_refused(string from, string to, string field, string expected)
    {
        var shipped = ContentCatalog.LoadUnchecked(ContentPaths.Root);
        var text = File.ReadAllText(Path.Combine(ContentPaths.Root, "catalogue.json"));
        // Without a match the replacement would change nothing and the lint would be checking the
        // shipped catalogue.
        Assert.Contains(from, text, StringComparison.Ordinal);
        var broken = ContentLintTests.WithFile(shipped, "catalogue.json", text.Replace(from, to, StringComparison.Ordinal));
        var p = Assert.Single(ContentLint.Check(broken));
        Assert.Equal("catalogue.json", p.File);
        Assert.EndsWith(field, p.Field, StringComparison.Ordinal);
        Assert.Contains(expected, p.Message, StringComparison.Ordinal);
    }
}
