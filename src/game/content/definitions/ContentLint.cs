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
        void Expect(bool ok, string file, string field, string expected) { if (!ok) problems.Add(new ContentException(file, field, expected)); }

        var weapons = c.Weapons.Weapons;
        string weaponFile = c.Weapons.File;
        foreach (var w in weapons.Values)
        {
            var item = GameItems.Catalog.Get(w.Item);
            Expect(item is { IsPrimary: true }, weaponFile, $"weapons.{w.Id}.item", $"the id of a weapon item (got {JsonFields.Num(w.Item)})");
        }

        var ch = c.Characters;
        for (int i = 0; i < ch.Player.Loadout.Count; i++)
        {
            var id = ch.Player.Loadout[i].Weapon;
            Expect(weapons.ContainsKey(id), ch.File, $"player.loadout[{JsonFields.Num(i)}].weapon", WeaponId(weaponFile, id));
        }
        var enemies = new HashSet<string>(StringComparer.Ordinal);
        foreach (var e in ch.Enemies)
        {
            enemies.Add(e.Id);
            Expect(weapons.TryGetValue(e.Weapon, out var w) && !w.Melee, ch.File, $"enemies.{e.Id}.weapon", "a gun " + WeaponId(weaponFile, e.Weapon));
        }

        var pickups = new HashSet<string>(StringComparer.Ordinal);
        var bonuses = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in c.Pickups.Pickups)
        {
            pickups.Add(p.Id);
            if (p.IsBonus)
            {
                bonuses.Add(p.Id);
                Expect(GameItems.Catalog.Get(p.Item) != null, c.Pickups.File, $"pickups.{p.Id}.item", $"the id of an item (got {JsonFields.Num(p.Item)})");
            }
            else Expect(weapons.ContainsKey(p.Weapon!), c.Pickups.File, $"pickups.{p.Id}.weapon", WeaponId(weaponFile, p.Weapon!));
        }

        foreach (var m in c.Missions)
        {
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
                Expect(pickups.Contains(id), m.File, $"pickUpItemTemplates[{JsonFields.Num(i)}]", $"a pickup id of {c.Pickups.File} (got \"{id}\")");
            }
        }

        foreach (var l in c.Levels)
        {
            if (!c.Themes.TryGetValue(l.Theme, out var theme))
            {
                Expect(false, l.File, "theme", $"the name of a file under themes/ (got \"{l.Theme}\")");
                continue;
            }
            for (int i = 0; i < l.SkyscraperRanges.Count; i++)
            {
                var marker = l.SkyscraperRanges[i].markerName;
                Expect(theme.Markers.Contains(marker), l.File, $"skyscraperRanges[{JsonFields.Num(i)}].markerName", $"a marker of {theme.File} (got \"{marker}\")");
            }
        }
        return problems;
    }

    static string WeaponId(string weaponFile, string got) => $"a weapon id of {weaponFile} (got \"{got}\")";
}
