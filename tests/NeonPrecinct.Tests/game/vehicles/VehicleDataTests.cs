/*
 * Checks the shipped vehicle data, then feeds VehicleDataLoader.Parse small JSON texts that each
 * break one rule. The texts come from one valid car template, which Shop repeats into a complete
 * list and whose first entry a test may swap for a damaged one. Each failure has to arrive as a
 * ContentException whose Field gives the path of the bad value.
 */
using NeonPrecinct.Content;
using NeonPrecinct.Content.Definitions;
using Xunit;

namespace NeonPrecinct.Tests.Vehicles;

/// <summary>vehicles.json is checked on load: a bad value stops it with the file, the field and what was expected.</summary>
public class VehicleDataTests
{
    /// <summary>
    /// Filled in with Replace and not string.Format, which would take the JSON's own braces for
    /// format items.
    /// </summary>
    const string Car = """{ "id": "c{0}", "shopId": {0}, "kind": "car", "style": "Sedan", "mass": 1200, "enginePower": 900, "shiftPower": 200, "ramDamageFactor": 5, "drag": 1.2, "grip": 1.4, "health": 500, "size": [1.8, 1.4, 4.4], "bodyColor": "#334455", "camera": { "distance": 6, "height": 1.8, "angle": 12 } }""";

    static string Shop(string? replaceFirst = null)
    {
        // Five cars, because shopIds 0 to 4 must all be present for the list to load.
        var cars = Enumerable.Range(0, 5).Select(i => Car.Replace("{0}", i.ToString(System.Globalization.CultureInfo.InvariantCulture))).ToList();
        // Only entry 0 is swapped; entries 1 to 4 keep ids c1 to c4 and shopIds 1 to 4, which the
        // duplicate tests rely on.
        if (replaceFirst != null) cars[0] = replaceFirst;
        return "{ \"vehicles\": [" + string.Join(",", cars) + "] }";
    }

    [Fact]
    public void The_shipped_data_has_every_shop_vehicle_a_bike_and_two_civilian_cars()
    {
        var all = ContentCatalog.Shipped.Vehicles;
        // Sorting makes the order in the file irrelevant, while the exact match still fails on a
        // missing, extra or repeated shopId.
        Assert.Equal([0, 1, 2, 3, 4], all.Where(v => v.ShopId != null).Select(v => v.ShopId!.Value).Order());
        Assert.Contains(all, v => v.Kind == VehicleKind.Bike);
        Assert.True(all.Count(v => v.ShopId == null && v.Kind == VehicleKind.Car && v.TrafficDriver) >= 2);
        Assert.True(all.Single(v => v.ShopId == 0).Police);
        Assert.Equal(VehicleGunKind.Hitscan, all.Single(v => v.ShopId == 3).Gun!.Kind);
        Assert.Equal(VehicleGunKind.Launcher, all.Single(v => v.ShopId == 4).Gun!.Kind);
    }

    /// <summary>
    /// Each find text must match the template character for character. If it doesn't, Replace
    /// changes nothing, the list stays valid and Assert.Throws fails.
    /// </summary>
    [Theory]
    [InlineData("\"kind\": \"car\"", "\"kind\": \"boat\"", "vehicles[0].kind", "\"car\" or \"bike\"")]
    [InlineData("\"mass\": 1200", "\"mass\": -5", "vehicles[0].mass", "a number from 50")]
    [InlineData("\"style\": \"Sedan\"", "\"style\": \"sedan\"", "vehicles[0].style", "one of")]
    [InlineData("\"style\": \"Sedan\"", "\"style\": \"Bike\"", "vehicles[0].style", "a car style for a car")]
    [InlineData("\"bodyColor\": \"#334455\"", "\"bodyColor\": \"blue\"", "vehicles[0].bodyColor", "a colour")]
    [InlineData("\"size\": [1.8, 1.4, 4.4]", "\"size\": [1.8, 1.4, 40]", "vehicles[0].size", "length 1.2–12")]
    [InlineData("\"enginePower\": 900, ", "", "vehicles[0].enginePower", "(missing)")]
    [InlineData("\"camera\": { \"distance\": 6,", "\"gun\": { \"type\": \"laser\" }, \"camera\": { \"distance\": 6,", "vehicles[0].gun.type", "\"hitscan\" or \"launcher\"")]
    public void A_bad_value_names_the_file_the_field_and_what_was_expected(string find, string replace, string field, string expected)
    {
        var first = Car.Replace("{0}", "0").Replace(find, replace);
        var e = Assert.Throws<ContentException>(() => VehicleDataLoader.Parse("vehicles.json", Shop(first)));
        Assert.Equal("vehicles.json", e.File);
        Assert.Equal(field, e.Field);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Shop_ids_must_be_unique_and_complete()
    {
        // Entry 0 takes shopId 1, so entry 1 is the one that repeats it. Its id is changed to
        // "other" so that a repeated id can't be what stops the load.
        var twice = Assert.Throws<ContentException>(() => VehicleDataLoader.Parse("vehicles.json", Shop(Car.Replace("{0}", "1").Replace("\"id\": \"c1\"", "\"id\": \"other\""))));
        Assert.Equal("vehicles[1].shopId", twice.Field);
        // A single car with shopId 0 leaves 1 as the first gap. No one entry is to blame, so the
        // field is the whole list.
        var missing = Assert.Throws<ContentException>(() => VehicleDataLoader.Parse("vehicles.json", "{ \"vehicles\": [" + Car.Replace("{0}", "0") + "] }"));
        Assert.Equal("vehicles", missing.Field);
        Assert.Contains("shopId 1", missing.Message);
        // Entry 0 becomes a second "c1" without a shopId. That also leaves shopId 0 unfilled, so
        // the test needs the repeated id to be reported ahead of the gap.
        var sameId = Assert.Throws<ContentException>(() => VehicleDataLoader.Parse("vehicles.json", Shop(Car.Replace("{0}", "0").Replace("\"id\": \"c0\"", "\"id\": \"c1\"").Replace("\"shopId\": 0, ", ""))));
        Assert.Equal("vehicles[1].id", sameId.Field);
    }
}
