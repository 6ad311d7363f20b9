using NeonPrecinct.Content.Definitions;
using Xunit;

namespace NeonPrecinct.Tests.Content;

public class ContentLintTests
{
    [Fact]
    public void Shipped_data_loads_and_every_reference_resolves()
    {
        var catalog = ContentCatalog.LoadUnchecked(ContentPaths.Root);
        Assert.Empty(ContentLint.Check(catalog).Select(p => p.Message));
        // Files are named by their path under the data folder: two folders hold a level1.json.
        Assert.Contains("missions/level1.json", catalog.Missions.Select(m => m.File));
        Assert.Contains("levels/level1.json", catalog.Levels.Select(l => l.File));
        Assert.Equal(3, catalog.Levels.Count);
        Assert.Equal(catalog.Levels.Count, catalog.Missions.Count);
    }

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
    public void A_broken_reference_names_its_file_and_field(string file, string from, string to, string field, string expected)
    {
        var shipped = ContentCatalog.LoadUnchecked(ContentPaths.Root);
        var text = File.ReadAllText(Path.Combine(ContentPaths.Root, file));
        Assert.Contains(from, text, StringComparison.Ordinal);
        var broken = WithFile(shipped, file, text.Replace(from, to, StringComparison.Ordinal));

        var problems = ContentLint.Check(broken);

        var p = Assert.Single(problems);
        Assert.Equal(file, p.File);
        Assert.EndsWith(field, p.Field, StringComparison.Ordinal);
        Assert.StartsWith($"{file}: {p.Field}: expected ", p.Message, StringComparison.Ordinal);
        Assert.Contains(expected, p.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Loading_stops_at_the_first_finding()
    {
        var dir = Directory.CreateTempSubdirectory("lint-");
        try
        {
            CopyDir(ContentPaths.Root, dir.FullName);
            var pickups = Path.Combine(dir.FullName, "pickups.json");
            File.WriteAllText(pickups, File.ReadAllText(pickups).Replace("\"weapon\": \"smg\"", "\"weapon\": \"smgg\"", StringComparison.Ordinal));
            var e = Assert.Throws<ContentException>(() => ContentCatalog.Load(dir.FullName));
            Assert.Equal("pickups.pickup_smg.weapon", e.Field);
        }
        finally { dir.Delete(recursive: true); }
    }

    static void CopyDir(string from, string to)
    {
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(d.Replace(from, to, StringComparison.Ordinal));
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(f, f.Replace(from, to, StringComparison.Ordinal));
    }

    /// <summary>The catalogue with one file read again from the given text under the same name.</summary>
    static ContentCatalog WithFile(ContentCatalog c, string file, string json)
    {
        static List<T> Swap<T>(IReadOnlyList<T> list, Func<T, string> name, string file, T value) =>
            list.Select(x => name(x) == file ? value : x).ToList();

        if (file.StartsWith("missions/", StringComparison.Ordinal))
            return c with { Missions = Swap(c.Missions, m => m.File, file, MissionDataLoader.Parse(file, json)) };
        if (file.StartsWith("levels/", StringComparison.Ordinal))
            return c with { Levels = Swap(c.Levels, l => l.File, file, LevelDataLoader.Parse(file, json)) };
        return file switch
        {
            "pickups.json" => c with { Pickups = PickupDataLoader.Parse(file, json) },
            "characters.json" => c with { Characters = CharacterDataLoader.Parse(file, json) },
            "weapons.json" => c with { Weapons = WeaponDataLoader.Parse(file, json) },
            _ => throw new ArgumentException(file),
        };
    }
}
