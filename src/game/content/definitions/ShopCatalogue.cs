namespace NeonPrecinct.Content.Definitions;

/// <summary>One level of the cops' shared table: what reaching it costs and its stat points.</summary>
public sealed record CopUpgradeLevel(int price, int speed, int health, int armor);

/// <summary>One level of a vehicle. A record made without values has no gun rounds (-1).</summary>
public sealed record VehicleUpgradeLevel
{
    public int price { get; init; }
    public int speed { get; init; }
    public int health { get; init; }
    public int armor { get; init; }
    public int damage { get; init; }
    public int ammo { get; init; } = -1;
}

public sealed record WeaponUpgradeLevel(int price, int damage, int ammo);

/// <summary>A vehicle's levels; index = level. <see cref="name"/> labels the entry and is not read.</summary>
public sealed record VehicleUpgradeList(string name, IReadOnlyList<VehicleUpgradeLevel> list);

public sealed record WeaponUpgradeList(string name, IReadOnlyList<WeaponUpgradeLevel> list);

/// <summary>A cop of the shop: the name it is sold under, its price and its highest level.</summary>
public sealed record CopEntry(string Name, int Price, int MaxLevel);

/// <summary>
/// A vehicle of the shop by vehicle id. <see cref="GunFromLevel"/> is the first level (as stored,
/// 0 = as bought) at which the player may fire the vehicle's mounted gun; -1 when it has none.
/// </summary>
public sealed record VehicleEntry(string Name, int Price, VehicleUpgradeList Levels, int GunFromLevel = -1)
{
    /// <summary>Whether a vehicle of this entry, upgraded to the stored level, lets the player fire its gun.</summary>
    public bool GunAt(int storedLevel) => GunFromLevel >= 0 && storedLevel >= GunFromLevel;
}

/// <summary>A weapon of the shop by weapon id: the weapon it is (an id of weapons.json), its price, the rounds a gun comes with.</summary>
public sealed record WeaponEntry(string Weapon, int Price, int Ammo, WeaponUpgradeList Levels);

/// <summary>The shop's catalogue: cops with their shared level table, vehicles and weapons with their own.</summary>
public sealed record ShopCatalogue(string File, IReadOnlyList<CopUpgradeLevel> CopLevels, IReadOnlyList<CopEntry> Cops,
    IReadOnlyList<VehicleEntry> Vehicles, IReadOnlyList<WeaponEntry> Weapons)
{
    /// <summary>Soldier cops start at this id; the unlock rule of vehicle 4 asks for one of them.</summary>
    public const int FirstSoldier = 12;
    /// <summary>The weapons the vehicle rules name: the "Assault Rifle" and the "Grenade Launcher".</summary>
    public const int AssaultRifle = 3, GrenadeLauncher = 5;
    /// <summary>The least the unlock rules need: the soldiers from id 12, weapons 3 and 5, vehicles 1 to 4.</summary>
    public const int MinCops = 14, MinWeapons = 6, MinVehicles = 5;
}

public static class ShopCatalogueLoader
{
    const int MaxPoints = 10, MaxPrice = 100_000_000, MaxLevels = 100;

    public static ShopCatalogue Load(string path) => Read(JsonFields.Load(path));

    public static ShopCatalogue Parse(string file, string json) => Read(JsonFields.Parse(file, json));

    static ShopCatalogue Read(JsonFields r)
    {
        var copsObj = r.Object("cops");
        var copLevels = new List<CopUpgradeLevel>();
        foreach (var l in copsObj.ObjectArray("levels"))
            copLevels.Add(new CopUpgradeLevel(Price(l), Points(l, "speed"), Points(l, "health"), Points(l, "armor")));
        if (copLevels.Count == 0) throw copsObj.Error("levels", "at least one level");

        var cops = new List<CopEntry>();
        foreach (var c in copsObj.ObjectArray("items"))
            cops.Add(new CopEntry(c.String("name"), Price(c), c.Int("maxLevel", 0, copLevels.Count - 1)));
        if (cops.Count < ShopCatalogue.MinCops)
            throw copsObj.Error("items", $"at least {JsonFields.Num(ShopCatalogue.MinCops)} cops (the soldiers from id {JsonFields.Num(ShopCatalogue.FirstSoldier)})");

        var vehicles = new List<VehicleEntry>();
        foreach (var v in r.ObjectArray("vehicles"))
        {
            var levels = new List<VehicleUpgradeLevel>();
            foreach (var l in NonEmpty(v, "levels"))
                levels.Add(new VehicleUpgradeLevel
                {
                    price = Price(l), speed = Points(l, "speed"), health = Points(l, "health"), armor = Points(l, "armor"),
                    damage = Points(l, "damage"), ammo = Points(l, "ammo"),
                });
            var name = v.String("name");
            // Checked against the levels and the vehicle's gun by the lint.
            int gunFrom = v.Int("gunFromLevel", -1, 0, MaxLevels);
            vehicles.Add(new VehicleEntry(name, Price(v), new VehicleUpgradeList(name, levels), gunFrom));
        }
        if (vehicles.Count < ShopCatalogue.MinVehicles) throw r.Error("vehicles", $"at least {JsonFields.Num(ShopCatalogue.MinVehicles)} vehicles (1 to 4 are guarded)");

        var weapons = new List<WeaponEntry>();
        var list = r.ObjectArray("weapons");
        for (int i = 0; i < list.Count; i++)
        {
            var w = list[i];
            var levels = new List<WeaponUpgradeLevel>();
            foreach (var l in NonEmpty(w, "levels")) levels.Add(new WeaponUpgradeLevel(Price(l), Points(l, "damage"), Points(l, "ammo")));
            var id = w.String("weapon");
            // The stick needs no rounds; every gun comes with some.
            int ammo = i == 0 ? w.Int("ammo", 0, 0, 0) : w.Int("ammo", 1, 100000);
            weapons.Add(new WeaponEntry(id, Price(w), ammo, new WeaponUpgradeList(id, levels)));
        }
        if (weapons.Count < ShopCatalogue.MinWeapons) throw r.Error("weapons", $"at least {JsonFields.Num(ShopCatalogue.MinWeapons)} weapons (0 the stick, 3 and 5 named by the vehicle rules)");
        // A new player has item 0 of each kind selected; it must be theirs too.
        if (cops[0].Price != 0) throw copsObj.Error("items[0].price", "0 (the cop every player starts with)");
        if (vehicles[0].Price != 0) throw r.Error("vehicles[0].price", "0 (the vehicle every player starts with)");
        if (weapons[0].Price != 0) throw r.Error("weapons[0].price", "0 (the weapon every player starts with)");
        return new ShopCatalogue(r.File, copLevels, cops, vehicles, weapons);
    }

    static List<JsonFields> NonEmpty(JsonFields r, string field)
    {
        var list = r.ObjectArray(field);
        if (list.Count == 0) throw r.Error(field, "at least one level");
        return list;
    }

    static int Price(JsonFields r) => r.Int("price", 0, MaxPrice);
    static int Points(JsonFields r, string field) => r.Int(field, 0, MaxPoints);
}
