/*
 * Turns the "achievements" array of a JSON file into Achievement objects and stops at the first
 * bad value with an error naming the field. Load takes a path and Parse takes text, but both end
 * in Read. JsonFields checks single values there, and Read adds the rules that span values: unique
 * names and keys, lists of equal length, rising targets. The four lists of a record run in
 * parallel, so index i in all of them is the same tier.
 */
using NeonPrecinct.Achievements;

namespace NeonPrecinct.Content.Definitions;

/// <summary>Reads and checks the achievement records; their order is the order of the counters.</summary>
public static class AchievementDataLoader
{
    /// <summary>Records the counters need: one per counter, in the counters' order.</summary>
    public const int RecordCount = 16;

    /// <summary>Store keys a tier's reward may be paid into.</summary>
    public static readonly IReadOnlyList<string> RewardKeys = ["coins", "gear", "shield", "halo"];

    public static string DefaultPath => ContentPaths.Achievements;

    public static List<Achievement> Load(string path) => Read(JsonFields.Load(path));

    public static List<Achievement> Parse(string file, string json) => Read(JsonFields.Parse(file, json));

    static List<Achievement> Read(JsonFields r)
    {
        var records = r.ObjectArray("achievements");
        // A lower bound only: 15 records are refused, 16 or more pass, and the list keeps the
        // order of the file.
        if (records.Count < RecordCount) throw r.Error("achievements", $"at least {JsonFields.Num(RecordCount)} records, got {JsonFields.Num(records.Count)}");
        var names = new HashSet<string>(StringComparer.Ordinal);
        var valueKeys = new HashSet<string>(StringComparer.Ordinal);
        var list = new List<Achievement>();
        foreach (var a in records)
        {
            string name = a.String("nameDescr");
            if (!names.Add(name)) throw a.Error("nameDescr", $"a name no other record has (\"{name}\" is used twice)");
            // Read as an Id, not a plain text, so it is limited to 64 ASCII letters, digits, '_'
            // and '-'.
            string valueKey = a.Id("valueKey");
            if (!valueKeys.Add(valueKey)) throw a.Error("valueKey", $"a key no other record has (\"{valueKey}\" is used twice)");
            var texts = a.Strings("targetDescr", minCount: 1);
            // The number of texts decides the number of tiers, at least one; the other three lists
            // have to match it.
            int tiers = texts.Count;
            var targets = a.Ints("targetValues", 1, int.MaxValue);
            var rewards = a.Ints("rewardValues", 1, 1000000);
            var keys = a.Strings("rewardKeys", minCount: 1);
            if (targets.Count != tiers) throw a.Error("targetValues", $"one value per tier of targetDescr ({JsonFields.Num(tiers)})");
            if (rewards.Count != tiers) throw a.Error("rewardValues", $"one value per tier of targetDescr ({JsonFields.Num(tiers)})");
            if (keys.Count != tiers) throw a.Error("rewardKeys", $"one key per tier of targetDescr ({JsonFields.Num(tiers)})");
            // Strictly rising: 10, 50, 50 is refused at targetValues[2]. The first tier has
            // nothing before it, so only the minimum of 1 holds for it.
            for (int i = 1; i < targets.Count; i++)
                if (targets[i] <= targets[i - 1]) throw a.Error($"targetValues[{JsonFields.Num(i)}]", $"more than the tier before ({JsonFields.Num(targets[i - 1])})");
            // Compared by ordinal, so "Coins" is refused where "coins" passes.
            for (int i = 0; i < keys.Count; i++)
                if (!RewardKeys.Contains(keys[i], StringComparer.Ordinal)) throw a.Error($"rewardKeys[{JsonFields.Num(i)}]", "one of \"coins\", \"gear\", \"shield\", \"halo\"");
            list.Add(new Achievement
            {
                nameDescr = name,
                targetDescr = texts.ToArray(),
                targetValues = targets.ToArray(),
                valueKey = valueKey,
                rewardValues = rewards.ToArray(),
                rewardKeys = keys.ToArray(),
            });
        }
        return list;
    }
}
