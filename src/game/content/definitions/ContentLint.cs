namespace NeonPrecinct.Content.Definitions;

/// <summary>
/// Checks every reference from one data file to another: a loadout's, an enemy's or a pickup's
/// weapon, a weapon's item, a mission's enemy kinds, bonuses and pickups, a level's theme and its
/// markers. Each finding names the file, the field and what was expected, like the loaders do.
/// </summary>
public static class ContentLint
{
    public static IReadOnlyList<ContentException> Check(ContentCatalog c)
    {
        var problems = new List<ContentException>();
        // Adds a finding only when ok is false, but the message arguments are built on every call,
        // so they must be computable for good data too.
        void Expect(bool ok, string file, string field, string expected) { if (!ok) problems.Add(new ContentException(file, field, expected)); }

        var weapons = c.Weapons.Weapons;
        string weaponFile = c.Weapons.File;
        foreach (var w in weapons.Values)
        {
            // The property pattern also fails on null, so an id without an item and an item that
            // is not primary give the same finding.
            var item = GameItems.Catalog.Get(w.Item);
            Expect(item is { IsPrimary: true }, weaponFile, $"weapons.{w.Id}.item", $"the id of a weapon item (got {JsonFields.Num(w.Item)})");
        }

        var ch = c.Characters;
        for (int i = 0; i < ch.Player.Loadout.Count; i++)
        {
            var id = ch.Player.Loadout[i].Weapon;
            Expect(weapons.ContainsKey(id), ch.File, $"player.loadout[{JsonFields.Num(i)}].weapon", WeaponId(weaponFile, id));
        }
        // Ordinal comparison makes ids case-sensitive here and in the two sets below: "Cop" would
        // not match "cop".
        var enemies = new HashSet<string>(StringComparer.Ordinal);
        foreach (var e in ch.Enemies)
        {
            enemies.Add(e.Id);
            // The lookup must come first, since w is only set when it succeeds. An unknown weapon
            // and a melee one both fail, because an enemy must carry a gun.
            Expect(weapons.TryGetValue(e.Weapon, out var w) && !w.Melee, ch.File, $"enemies.{e.Id}.weapon", "a gun " + WeaponId(weaponFile, e.Weapon));
        }

        var pickups = new HashSet<string>(StringComparer.Ordinal);
        var bonuses = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in c.Pickups.Pickups)
        {
            pickups.Add(p.Id);
            // IsBonus means that Weapon is null, which is why the other branch can use p.Weapon
            // without a null check.
            if (p.IsBonus)
            {
                // A bonus id goes into both sets, so bonuses is a subset of pickups and a weapon
                // pickup is one found in pickups but not in bonuses.
                bonuses.Add(p.Id);
                Expect(GameItems.Catalog.Get(p.Item) != null, c.Pickups.File, $"pickups.{p.Id}.item", $"the id of an item (got {JsonFields.Num(p.Item)})");
            }
            else Expect(weapons.ContainsKey(p.Weapon!), c.Pickups.File, $"pickups.{p.Id}.weapon", WeaponId(weaponFile, p.Weapon!));
        }

        foreach (var m in c.Missions)
        {
            // MissionDataLoader demands an entry here for each enemy its wave steps use, so
            // checking these keys covers the wave templates as well.
            foreach (var (enemy, bonus) in m.EnemyBonus)
            {
                Expect(enemies.Contains(enemy), m.File, $"enemies[\"{enemy}\"].template", $"an enemy id of {ch.File} (got \"{enemy}\")");
                Expect(bonuses.Contains(bonus), m.File, $"enemies[\"{enemy}\"].bonus", $"a bonus id of {c.Pickups.File} (got \"{bonus}\")");
            }
            for (int i = 0; i < m.PickUpWeaponsTemplates.Count; i++)
            {
                var id = m.PickUpWeaponsTemplates[i];
                Expect(pickups.Contains(id) && !bonuses.Contains(id), m.File, $"pickUpWeaponsTemplates[{JsonFields.Num(i)}]", $"a weapon pickup id of {c.Pickups.File} (got \"{id}\")");
            }
            for (int i = 0; i < m.PickUpItemTemplates.Count; i++)
            {
                var id = m.PickUpItemTemplates[i];
                // Unlike the weapon list above, this one accepts both kinds of pickup, so bonuses
                // is not consulted.
                Expect(pickups.Contains(id), m.File, $"pickUpItemTemplates[{JsonFields.Num(i)}]", $"a pickup id of {c.Pickups.File} (got \"{id}\")");
            }
        }

        foreach (var l in c.Levels)
        {
            if (!c.Themes.TryGetValue(l.Theme, out var theme))
            {
                Expect(false, l.File, "theme", $"the name of a file under themes/ (got \"{l.Theme}\")");
                // Without a theme there are no markers to compare with, so the level gets this one
                // finding and its skyline rings are skipped.
                continue;
            }
            for (int i = 0; i < l.SkyscraperRanges.Count; i++)
            {
                var marker = l.SkyscraperRanges[i].markerName;
                Expect(theme.Markers.Contains(marker), l.File, $"skyscraperRanges[{JsonFields.Num(i)}].markerName", $"a marker of {theme.File} (got \"{marker}\")");
            }
        }
        CheckShop(c, Expect);
        return problems;
    }

    /// <summary>The shop's weapons are weapons of weapons.json (the stick first, guns after); its cops are the player's looks, its vehicles those of vehicles.json.</summary>
    static void CheckShop(ContentCatalog c, Action<bool, string, string, string> expect)
    {
        var shop = c.Shop;
        var weapons = c.Weapons.Weapons;
        for (int i = 0; i < shop.Weapons.Count; i++)
        {
            string field = $"weapons[{JsonFields.Num(i)}].weapon";
            var id = shop.Weapons[i].Weapon;
            if (!weapons.TryGetValue(id, out var w))
            {
                expect(false, shop.File, field, WeaponId(c.Weapons.File, id));
                continue;
            }
            if (i == 0) expect(w.Melee, shop.File, field, $"the melee weapon of {c.Weapons.File} (got \"{id}\")");
            // An item that is no weapon at all is the weapon file's finding, not this one's.
            else expect(!w.Melee && !w.InfiniteAmmo && (GameItems.Catalog.Get(w.Item) is not { IsPrimary: true } item || item.UsesAmmo), shop.File, field,
                $"a player's gun of {c.Weapons.File} that uses ammunition (got \"{id}\")");
        }
        // The vehicle rules' messages name these two.
        ExpectNamed(ShopCatalogue.AssaultRifle, "Assault Rifle");
        ExpectNamed(ShopCatalogue.GrenadeLauncher, "Grenade Launcher");
        void ExpectNamed(int id, string name)
        {
            if (id >= shop.Weapons.Count || !weapons.TryGetValue(shop.Weapons[id].Weapon, out var w)) return;
            expect(w.Name == name, shop.File, $"weapons[{JsonFields.Num(id)}].weapon", $"a weapon named \"{name}\" (got \"{w.Name}\")");
        }
        // Every vehicle the shop sells is one the mission can give the player, and the other way round.
        int shopVehicles = c.Vehicles.Count(static v => v.ShopId is not null);
        expect(shop.Vehicles.Count == shopVehicles, shop.File, "vehicles",
            $"one vehicle per shop vehicle of {ContentPaths.NameOf(ContentPaths.Vehicles)} ({JsonFields.Num(shopVehicles)}, got {JsonFields.Num(shop.Vehicles.Count)})");
        // Entries out of step with the vehicle data say nothing of their guns.
        if (shop.Vehicles.Count == shopVehicles) CheckVehicleGuns(c, expect);
        int skins = c.Characters.Player.Skins;
        expect(shop.Cops.Count == skins, shop.File, "cops.items",
            $"one cop per look of the player in {c.Characters.File} ({JsonFields.Num(skins)}, got {JsonFields.Num(shop.Cops.Count)})");
    }

    /// <summary>
    /// A shop vehicle that carries a gun fires it from a level the shop sells, with rounds at every
    /// level from there (its ammunition points multiply the rounds); one without a gun names no gun level.
    /// </summary>
    static void CheckVehicleGuns(ContentCatalog c, Action<bool, string, string, string> expect)
    {
        var shop = c.Shop;
        string vehicleFile = ContentPaths.NameOf(ContentPaths.Vehicles);
        foreach (var v in c.Vehicles)
        {
            if (v.ShopId is not int id || id < 0 || id >= shop.Vehicles.Count) continue;
            var entry = shop.Vehicles[id];
            var levels = entry.Levels.list;
            string field = $"vehicles[{JsonFields.Num(id)}].gunFromLevel";
            if (v.Gun == null)
            {
                expect(entry.GunFromLevel < 0, shop.File, field, $"no gun level: \"{v.Id}\" of {vehicleFile} carries no gun");
                continue;
            }
            if (entry.GunFromLevel < 0 || entry.GunFromLevel >= levels.Count)
            {
                expect(false, shop.File, field,
                    $"a level the shop sells (0 to {JsonFields.Num(levels.Count - 1)}) from which the gun of \"{v.Id}\" fires, or it can never fire");
                continue;
            }
            for (int l = entry.GunFromLevel; l < levels.Count; l++)
                expect(levels[l].ammo > 0, shop.File, $"vehicles[{JsonFields.Num(id)}].levels[{JsonFields.Num(l)}].ammo",
                    $"at least 1 ammunition point where the gun fires (level {JsonFields.Num(entry.GunFromLevel)} on), or the gun has no rounds");
        }
    }

    static string WeaponId(string weaponFile, string got) => $"a weapon id of {weaponFile} (got \"{got}\")";
}
