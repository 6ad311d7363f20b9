/*
 * Builds the game's vehicle definitions from JSON text. Load fetches the text and hands it to
 * Parse, which has Read turn each entry into one record and then checks what a single entry cannot
 * show: that ids don't repeat and that the shop ids are all covered. Nothing is kept between
 * calls, and a caller gets either the complete list or an exception.
 */
using System.Globalization;

namespace NeonPrecinct.Content.Definitions;

/// <summary>Reads and checks vehicles.json; the first bad value stops the load with its file, field and what was expected.</summary>
public static class VehicleDataLoader
{
    /// <summary>The shop sells vehicles 0 to this.</summary>
    public const int ShopVehicles = 5;

    public static IReadOnlyList<VehicleDefinition> Load(string path)
    {
        // Through the shared reader: only a regular file, never past its cap.
        return Parse(ContentPaths.NameOf(path), JsonFields.ReadText(path));
    }

    /// <summary>
    /// The list keeps the file's order, so a vehicle's position in it need not equal its ShopId.
    /// </summary>
    public static IReadOnlyList<VehicleDefinition> Parse(string file, string json)
    {
        var root = JsonFields.Parse(file, json);
        var list = new List<VehicleDefinition>();
        var ids = new HashSet<string>(StringComparer.Ordinal);
        var shop = new bool[ShopVehicles];
        foreach (var v in root.ObjectArray("vehicles"))
        {
            var d = Read(v);
            if (!ids.Add(d.Id)) throw v.Error("id", $"an id not used before (\"{d.Id}\" is twice)");
            if (d.ShopId is int s)
            {
                if (shop[s]) throw v.Error("shopId", $"a shop id not used before ({s.ToString(CultureInfo.InvariantCulture)} is twice)");
                shop[s] = true;
            }
            list.Add(d);
        }
        // Entries may come in any order, so gaps show only after the loop. With repeats already
        // refused, each shop id ends up with exactly one vehicle.
        for (int i = 0; i < ShopVehicles; i++)
            if (!shop[i]) throw root.Error("vehicles", $"a vehicle with shopId {i.ToString(CultureInfo.InvariantCulture)} (every shop vehicle 0 to {ShopVehicles - 1} needs one)");
        return list;
    }

    static VehicleDefinition Read(JsonFields v)
    {
        string id = v.String("id");
        // Without the field the vehicle is not for sale. The range also keeps Parse's index into
        // its shop array within bounds.
        int? shopId = v.Has("shopId") ? v.Int("shopId", 0, ShopVehicles - 1) : null;
        var kind = v.String("kind") switch
        {
            "car" => VehicleKind.Car,
            "bike" => VehicleKind.Bike,
            _ => throw v.Error("kind", "\"car\" or \"bike\""),
        };
        // Enum.TryParse also takes numbers, so "3" would become Sports; the capital-letter test
        // refuses it. Empty text fails to parse first, so [0] is not reached.
        var style = Enum.TryParse<VehicleStyle>(v.String("style"), ignoreCase: false, out var st) && char.IsUpper(v.String("style")[0])
            ? st : throw v.Error("style", "one of " + string.Join(", ", Enum.GetNames<VehicleStyle>()));
        // The two tests must agree: a "car" styled Bike fails, and so does a "bike" styled Sedan.
        if ((style == VehicleStyle.Bike) != (kind == VehicleKind.Bike)) throw v.Error("style", kind == VehicleKind.Bike ? "\"Bike\" for a bike" : "a car style for a car");
        var size = v.Vec3("size");
        if (size.X < 0.3f || size.Y < 0.6f || size.Z < 1.2f || size.X > 4f || size.Y > 4f || size.Z > 12f)
            throw v.Error("size", "width 0.3–4, height 0.6–4 and length 1.2–12");
        var cam = v.Object("camera");
        var camera = new VehicleCameraDefinition(cam.Float("distance", 1f, 30f), cam.Float("height", 0f, 10f), cam.Float("angle", -10f, 80f));
        VehicleGunDefinition? gun = null;
        if (v.Has("gun"))
        {
            var g = v.Object("gun");
            var gk = g.String("type") switch
            {
                "hitscan" => VehicleGunKind.Hitscan,
                "launcher" => VehicleGunKind.Launcher,
                _ => throw g.Error("type", "\"hitscan\" or \"launcher\""),
            };
            // Where three numbers follow a name, the first is used when the field is absent:
            // damage 7, impactForce 5, ammo 100. The fireRate has no such fallback.
            gun = new VehicleGunDefinition(gk, g.Float("fireRate", 0.02f, 10f), g.Float("damage", 7f, 0f, 1000f), g.Float("impactForce", 5f, 0f, 1000f), g.Int("ammo", 100, 0, 100000));
        }
        // Arguments go by position, and a swap of two neighbouring floats would still compile, so
        // keep the record's order.
        return new VehicleDefinition(id, shopId, kind, style, v.Bool("police", false),
            v.Float("mass", 50f, 20000f), v.Float("enginePower", 10f, 100000f), v.Float("shiftPower", 0f, 100000f),
            v.Float("ramDamageFactor", 0f, 1000f), v.Float("drag", 0.01f, 50f), v.Float("grip", 0.1f, 5f),
            v.Float("health", 1f, 1e6f), size.X, size.Y, size.Z,
            v.Color("bodyColor"), v.Color("trimColor", new NeonPrecinct.Platform.Rendering.Color(0.08f, 0.08f, 0.09f)),
            v.Float("cruiseSpeed", 10f, 1f, 40f), v.Bool("trafficDriver", false), camera, gun);
    }
}
