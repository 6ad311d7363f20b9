namespace NeonPrecinct.Content.Definitions;

/// <summary>
/// Where the shipped data files lie: under content/data/ beside the game. Messages name a file by
/// its path below that folder ("missions/level1.json"), since several folders hold a level1.json.
/// </summary>
public static class ContentPaths
{
    public static string Root => Path.Combine(AppContext.BaseDirectory, "content", "data");

    public static string Level(string file) => Path.Combine(Root, "levels", file);
    public static string Mission(string file) => Path.Combine(Root, "missions", file);
    public static string Theme(string name) => Path.Combine(Root, "themes", name + ".json");
    public static string Achievements => Path.Combine(Root, "achievements.json");
    public static string Characters => Path.Combine(Root, "characters.json");
    public static string Weapons => Path.Combine(Root, "weapons.json");
    public static string Catalogue => Path.Combine(Root, "catalogue.json");
    public static string Boosters => Path.Combine(Root, "boosters.json");
    public static string Vehicles => Path.Combine(Root, "vehicles.json");

    /// <summary>The name a message gives a file: its path under the data folder, else its file name.</summary>
    public static string NameOf(string path)
    {
        var full = Path.GetFullPath(path);
        var root = Path.GetFullPath(Root) + Path.DirectorySeparatorChar;
        return full.StartsWith(root, StringComparison.Ordinal)
            ? full[root.Length..].Replace(Path.DirectorySeparatorChar, '/')
            : Path.GetFileName(path);
    }
}
