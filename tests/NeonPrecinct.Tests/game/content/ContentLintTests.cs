/*
 * Checks that the data files agree with each other, beyond each file being valid alone. The
 * shipped catalogue must give no findings. Most tests then take that catalogue, use WithFile to
 * replace one file with an edited text held in memory, and expect ContentLint.Check to report
 * exactly one problem. Errors that the shop catalogue's own loader can see are tested on that
 * loader, and one test runs the full ContentCatalog.Load on a copied folder.
 */
using NeonPrecinct.Content.Definitions;
using Xunit;

namespace NeonPrecinct.Tests.Content;

public class ContentLintTests
{
    [Fact]
    public void Shipped_data_loads_and_every_reference_resolves()
    {
        // LoadUnchecked returns the catalogue without stopping at a bad reference, so Check can
        // list its findings here. Comparing their messages with an empty list makes a failure
        // print what is wrong.
        var catalog = ContentCatalog.LoadUnchecked(ContentPaths.Root);
        Assert.Empty(ContentLint.Check(catalog).Select(p => p.Message));
        // Files are named by their path under the data folder: two folders hold a level1.json.
        Assert.Contains("missions/level1.json", catalog.Missions.Select(m => m.File));
        Assert.Contains("levels/level1.json", catalog.Levels.Select(l => l.File));
        Assert.Equal(3, catalog.Levels.Count);
        // Levels and missions must be equal in number, so adding a level file means adding a
        // mission file too.
        Assert.Equal(catalog.Levels.Count, catalog.Missions.Count);
    }

    /// <summary>
    /// Each edit leaves a file that still parses, so only the comparison between files can find it.
    /// Some rows use an unknown id, others a real one of the wrong kind: pickup_smg exists but is
    /// no bonus, and stick is a weapon but no gun. The field is given by its end, so a row may
    /// leave out the front of a long path.
    /// </summary>
    [Theory]
    [InlineData("missions/level1.json", "\"enemy_thug\"", "\"enemy_thog\"", "enemies[\"enemy_thog\"].template", "an enemy id of characters.json")]
    [InlineData("missions/level2.json", "\"bonus\": \"bonus_coins\"", "\"bonus\": \"pickup_smg\"", "bonus", "a bonus id of pickups.json")]
    [InlineData("missions/level3.json", "\"pickup_shotgun\"", "\"bonus_coins\"", "pickUpWeaponsTemplates[1]", "a weapon pickup id")]
    [InlineData("pickups.json", "\"weapon\": \"shotgun\"", "\"weapon\": \"shotgn\"", "pickups.pickup_shotgun.weapon", "a weapon id of weapons.json (got \"shotgn\")")]
    [InlineData("characters.json", "\"weapon\": \"enemy_rifle\"", "\"weapon\": \"stick\"", "enemies.enemy_gunner.weapon", "a gun")]
    [InlineData("characters.json", "{ \"weapon\": \"smg\" }", "{ \"weapon\": \"uzi\" }", "player.loadout[4].weapon", "a weapon id")]
    [InlineData("weapons.json", "\"item\": 5,", "\"item\": 15,", "weapons.smg.item", "the id of a weapon item (got 15)")]
    [InlineData("levels/level2.json", "\"markerName\": \"Skyscraper\"", "\"markerName\": \"Skyscrapper\"", "skyscraperRanges[0].markerName", "a marker of themes/city.json")]
    [InlineData("levels/level1.json", "\"theme\": \"city\"", "\"theme\": \"town\"", "theme", "the name of a file under themes/")]
    [InlineData("catalogue.json", "\"weapon\": \"shotgun\"", "\"weapon\": \"shotgn\"", "weapons[2].weapon", "a weapon id of weapons.json (got \"shotgn\")")]
    [InlineData("catalogue.json", "\"weapon\": \"stick\"", "\"weapon\": \"axe\"", "weapons[0].weapon", "a weapon id of weapons.json")]
    [InlineData("catalogue.json", "\"weapon\": \"smg\"", "\"weapon\": \"enemy_rifle\"", "weapons[4].weapon", "a player's gun of weapons.json that uses ammunition")]
    [InlineData("catalogue.json", "\"weapon\": \"assault_rifle\"", "\"weapon\": \"pistol\"", "weapons[3].weapon", "a weapon named \"Assault Rifle\" (got \"Pistol\")")]
    public void A_broken_reference_names_its_file_and_field(string file, string from, string to, string field, string expected)
    {
        var shipped = ContentCatalog.LoadUnchecked(ContentPaths.Root);
        var text = File.ReadAllText(Path.Combine(ContentPaths.Root, file));
        Assert.Contains(from, text, StringComparison.Ordinal);
        // The edited text goes through the real loader. If that loader refuses it, the exception
        // ends the test here, so values that break a single-file rule do not belong in these rows.
        var broken = WithFile(shipped, file, text.Replace(from, to, StringComparison.Ordinal));

        var problems = ContentLint.Check(broken);

        // One edit must give one finding. Replace changes every match, so a row's text must be
        // specific enough not to break several references at once.
        var p = Assert.Single(problems);
        Assert.Equal(file, p.File);
        Assert.EndsWith(field, p.Field, StringComparison.Ordinal);
        Assert.StartsWith($"{file}: {p.Field}: expected ", p.Message, StringComparison.Ordinal);
        Assert.Contains(expected, p.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_shop_with_more_cops_than_the_player_has_looks_is_named_in_the_catalogue()
    {
        var shipped = ContentCatalog.LoadUnchecked(ContentPaths.Root);
        // The player drops to 13 looks while the shop still sells 14 cops. The edit is in
        // characters.json, but the finding is expected under catalogue.json, the file that lists
        // the cops.
        var text = File.ReadAllText(ContentPaths.Characters).Replace("\"skins\": 14", "\"skins\": 13", StringComparison.Ordinal);
        var p = Assert.Single(ContentLint.Check(WithFile(shipped, "characters.json", text)));
        Assert.Equal("catalogue.json: cops.items: expected one cop per look of the player in characters.json (13, got 14)", p.Message);
    }

    [Fact]
    public void A_shop_vehicle_the_vehicle_data_has_no_model_for_is_named_in_the_catalogue()
    {
        var shipped = ContentCatalog.LoadUnchecked(ContentPaths.Root);
        // A sixth shop vehicle: a copy of the patrol car's entry after the first.
        var text = File.ReadAllText(ContentPaths.Catalogue);
        int start = text.IndexOf("{ \"name\": \"Patrol Car\"", StringComparison.Ordinal);
        // The search begins at the patrol car's entry and finds the first closing after it. Adding
        // the marker's length moves the end past the comma, so the slice is a whole entry with its
        // separator.
        int end = text.IndexOf("] },", start, StringComparison.Ordinal) + "] },".Length;
        // The copy goes in right after the entry's own comma and brings a comma along, so the
        // array stays well formed and the only error is the count, 6 against 5.
        var broken = text.Insert(end, "\n    " + text[start..end]);
        var p = Assert.Single(ContentLint.Check(WithFile(shipped, "catalogue.json", broken)));
        Assert.Equal("catalogue.json: vehicles: expected one vehicle per shop vehicle of vehicles.json (5, got 6)", p.Message);
    }

    /// <summary>
    /// These faults show within catalogue.json alone, so the loader throws and no lint is needed.
    /// The row with an empty replacement removes a cop, which leaves the list one short of the 14
    /// required.
    /// </summary>
    [Theory]
    [InlineData("{ \"name\": \"Rookie\", \"price\": 0, \"maxLevel\": 3 }", "{ \"name\": \"Rookie\", \"price\": 0, \"maxLevel\": 7 }", "cops.items[0].maxLevel", "a whole number from 0 to 6 (got 7)")]
    [InlineData("{ \"name\": \"Rookie\", \"price\": 0, \"maxLevel\": 3 }", "{ \"name\": \"Rookie\", \"price\": 50, \"maxLevel\": 3 }", "cops.items[0].price", "0 (the cop every player starts with)")]
    [InlineData("{ \"name\": \"Soldier (Sergeant)\", \"price\": 40000, \"maxLevel\": 6 }", "", "cops.items", "at least 14 cops")]
    [InlineData("{ \"price\": 6000, \"speed\": 2, \"health\": 2, \"armor\": 1 }", "{ \"price\": 6000, \"speed\": 2, \"health\": 11, \"armor\": 1 }", "cops.levels[1].health", "a whole number from 0 to 10")]
    [InlineData("\"weapon\": \"shotgun\", \"price\": 6000, \"ammo\": 16,", "\"weapon\": \"shotgun\", \"price\": 6000,", "weapons[2].ammo", "a whole number from 1 to 100000 (missing)")]
    public void A_bad_catalogue_value_names_its_field(string from, string to, string field, string expected)
    {
        var text = File.ReadAllText(ContentPaths.Catalogue);
        Assert.Contains(from, text, StringComparison.Ordinal);
        // Dropping an entry also drops the comma before it.
        var broken = to.Length == 0 ? text.Replace(",\n      " + from, "", StringComparison.Ordinal) : text.Replace(from, to, StringComparison.Ordinal);
        // Needed for the row that removes an entry: its search also includes the comma, line break
        // and six spaces in front. The check above can pass while a changed indent makes that
        // longer text miss.
        Assert.NotEqual(text, broken);
        var e = Assert.Throws<ContentException>(() => ShopCatalogueLoader.Parse("catalogue.json", broken));
        Assert.Equal(field, e.Field);
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Loading_stops_at_the_first_finding()
    {
        // Load takes a folder, so the broken file has to exist on disk. The edit is made in a
        // temporary copy, which keeps the shipped data unchanged for the other tests.
        var dir = Directory.CreateTempSubdirectory("lint-");
        try
        {
            CopyDir(ContentPaths.Root, dir.FullName);
            var pickups = Path.Combine(dir.FullName, "pickups.json");
            File.WriteAllText(pickups, File.ReadAllText(pickups).Replace("\"weapon\": \"smg\"", "\"weapon\": \"smgg\"", StringComparison.Ordinal));
            // Unlike LoadUnchecked, Load turns a broken reference into an exception. The pickup
            // file is valid by itself; only its weapon id, smgg, is unknown.
            var e = Assert.Throws<ContentException>(() => ContentCatalog.Load(dir.FullName));
            Assert.Equal("pickups.pickup_smg.weapon", e.Field);
        }
        finally { dir.Delete(recursive: true); }
    }

    static void CopyDir(string from, string to)
    {
        // Folders are created before files because File.Copy does not create the folder it copies
        // into. The target root itself must already exist.
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(d.Replace(from, to, StringComparison.Ordinal));
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(f, f.Replace(from, to, StringComparison.Ordinal));
    }

    /// <summary>The catalogue with one file read again from the given text under the same name.</summary>
    internal static ContentCatalog WithFile(ContentCatalog c, string file, string json)
    {
        // Returns a new list in the same order with the entry of that file name replaced. If no
        // entry has the name, the list comes back unchanged and the new value is not used.
        static List<T> Swap<T>(IReadOnlyList<T> list, Func<T, string> name, string file, T value) =>
            list.Select(x => name(x) == file ? value : x).ToList();

        // Missions and levels are lists, and both folders hold a level1.json, so the folder prefix
        // picks the list and the full relative path picks the entry.
        if (file.StartsWith("missions/", StringComparison.Ordinal))
            return c with { Missions = Swap(c.Missions, m => m.File, file, MissionDataLoader.Parse(file, json)) };
        if (file.StartsWith("levels/", StringComparison.Ordinal))
            return c with { Levels = Swap(c.Levels, l => l.File, file, LevelDataLoader.Parse(file, json)) };
        // The remaining files each fill one property. The with expression copies the catalogue, so
        // the one passed in keeps its data. A file without an arm here throws, so it needs one
        // before a test row can name it.
        return file switch
        {
            "pickups.json" => c with { Pickups = PickupDataLoader.Parse(file, json) },
            "characters.json" => c with { Characters = CharacterDataLoader.Parse(file, json) },
            "weapons.json" => c with { Weapons = WeaponDataLoader.Parse(file, json) },
            "catalogue.json" => c with { Shop = ShopCatalogueLoader.Parse(file, json) },
            _ => throw new ArgumentException(file),
        };
    }
}
