namespace NeonPrecinct.Content.Definitions;

/// <summary>
/// One booster of the boosters menu. <see cref="Id"/> is its stock key; its place in the file is the
/// booster id the menu and the HUD pass. <see cref="Seconds"/> is how long a timed booster runs, 0 for the others.
/// </summary>
public sealed record BoosterDefinition(string Id, string Title, string Icon, string Description, float Seconds);

public sealed record BoosterSet(string File, IReadOnlyList<BoosterDefinition> Boosters)
{
    public BoosterDefinition? Find(string id) => Boosters.FirstOrDefault(b => b.Id == id);
}

public static class BoosterDataLoader
{
    /// <summary>The stock key of each booster id, in id order: the HUD acts on the id.</summary>
    public static readonly IReadOnlyList<string> Ids = ["multiplier", "shield", "aidkit", "gear", "magnet"];

    /// <summary>Boosters that run on a countdown bar.</summary>
    public static readonly IReadOnlyList<string> Timed = ["shield", "magnet"];

    public static string DefaultPath => ContentPaths.Boosters;

    public static BoosterSet Load(string path) => Read(JsonFields.Load(path));

    public static BoosterSet Parse(string file, string json) => Read(JsonFields.Parse(file, json));

    static BoosterSet Read(JsonFields r)
    {
        var records = r.ObjectArray("boosters");
        if (records.Count != Ids.Count) throw r.Error("boosters", $"{JsonFields.Num(Ids.Count)} boosters, one per id, got {JsonFields.Num(records.Count)}");
        var list = new List<BoosterDefinition>();
        for (int i = 0; i < records.Count; i++)
        {
            var b = records[i];
            string id = b.String("id");
            if (id != Ids[i]) throw b.Error("id", $"\"{Ids[i]}\", the booster of id {JsonFields.Num(i)} (got \"{id}\")");
            bool timed = Timed.Contains(id, StringComparer.Ordinal);
            float seconds = timed ? b.Float("seconds", 1f, 3600f) : 0f;
            if (!timed && b.Has("seconds")) throw b.Error("seconds", $"no value: only {string.Join(" and ", Timed)} run on a bar");
            list.Add(new BoosterDefinition(id, b.String("title"), b.String("icon"), b.OptString("description") ?? "", seconds));
        }
        return new BoosterSet(r.File, list);
    }
}
