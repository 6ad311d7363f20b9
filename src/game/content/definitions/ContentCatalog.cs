namespace NeonPrecinct.Content.Definitions;

/// <summary>A city theme as far as other files refer to it: its name and the marker names a level may ask for.</summary>
public sealed record ThemeOutline(string File, string Name, IReadOnlySet<string> Markers)
{
    public static ThemeOutline Load(string path)
    {
        var r = JsonFields.Load(path);
        var markers = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (name, _) in r.Object("markers").RawProperties()) markers.Add(name);
        return new ThemeOutline(r.File, r.Id("name"), markers);
    }
}

/// <summary>
/// Every data file the game ships, loaded once and linted: each file checks its own values as it
/// loads, the lint then checks what one file says about another.
/// </summary>
public sealed record ContentCatalog
{
    public required WeaponSet Weapons { get; init; }
    public required CharacterSet Characters { get; init; }
    public required PickupSet Pickups { get; init; }
    public required IReadOnlyList<LevelData> Levels { get; init; }
    public required IReadOnlyList<MissionLevelData> Missions { get; init; }
    public required IReadOnlyDictionary<string, ThemeOutline> Themes { get; init; }
    public required IReadOnlyList<Achievements.Achievement> Achievements { get; init; }
    public required ShopCatalogue Shop { get; init; }
    public required BoosterSet Boosters { get; init; }
    public IReadOnlyList<VehicleDefinition> Vehicles { get; init; } = [];

    /// <summary>The level of a file under levels/.</summary>
    public LevelData Level(string file) => Levels.FirstOrDefault(l => l.File == "levels/" + file)
        ?? throw new ContentException("levels/" + file, "(file)", "a level file under " + ContentPaths.Root);

    /// <summary>The mission of a file under missions/.</summary>
    public MissionLevelData Mission(string file) => Missions.FirstOrDefault(m => m.File == "missions/" + file)
        ?? throw new ContentException("missions/" + file, "(file)", "a mission file under " + ContentPaths.Root);

    static readonly Lazy<ContentCatalog> shipped = new(() => Load(ContentPaths.Root));

    /// <summary>The shipped data, loaded on first use; a bad file or reference stops it with its message.</summary>
    public static ContentCatalog Shipped => shipped.Value;

    /// <summary>Loads everything under a data folder laid out like content/data/ and throws the lint's first finding.</summary>
    public static ContentCatalog Load(string root)
    {
        var catalog = LoadUnchecked(root);
        var problems = ContentLint.Check(catalog);
        if (problems.Count > 0) throw problems[0];
        return catalog;
    }

    /// <summary>Loads every file, each checked on its own, without the cross-file lint.</summary>
    public static ContentCatalog LoadUnchecked(string root)
    {
        static IEnumerable<string> Files(string dir) =>
            Directory.Exists(dir) ? Directory.GetFiles(dir, "*.json").Order(StringComparer.Ordinal) : [];

        var levels = Files(Path.Combine(root, "levels")).Select(LevelDataLoader.Load).ToList();
        var themes = new Dictionary<string, ThemeOutline>(StringComparer.Ordinal);
        foreach (var f in Files(Path.Combine(root, "themes")))
            themes[Path.GetFileNameWithoutExtension(f)] = ThemeOutline.Load(f);
        return new ContentCatalog
        {
            Weapons = WeaponDataLoader.Load(Path.Combine(root, "weapons.json")),
            Characters = CharacterDataLoader.Load(Path.Combine(root, "characters.json")),
            Pickups = PickupDataLoader.Load(Path.Combine(root, "pickups.json")),
            Levels = levels,
            Missions = Files(Path.Combine(root, "missions")).Select(MissionDataLoader.Load).ToList(),
            Themes = themes,
            Achievements = AchievementDataLoader.Load(Path.Combine(root, "achievements.json")),
            Shop = ShopCatalogueLoader.Load(Path.Combine(root, "catalogue.json")),
            Boosters = BoosterDataLoader.Load(Path.Combine(root, "boosters.json")),
            Vehicles = VehicleDataLoader.Load(Path.Combine(root, "vehicles.json")),
        };
    }
}
