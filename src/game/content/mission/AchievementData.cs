/*
 * Reads achievement records from JSON and rejects a set whose records clash or whose tiers do not
 * line up. Load and Parse both pass through Read, which checks each record completely before
 * adding it, so a caller gets the whole list or an exception. Each tier is spread over four
 * parallel arrays (text, target, reward amount, reward key) that share one index.
 */
using NeonPrecinct.Achievements;

namespace NeonPrecinct.Content.Mission;

/// <summary>Reads and checks the achievement records; their order is the order of the counters.</summary>
public static class AchievementDataLoader
{
    /// <summary>Records the counters need: one per counter, in the counters' order.</summary>
    public const int RecordCount = 16;

    /// <summary>Store keys a tier's reward may be paid into.</summary>
    public static readonly IReadOnlyList<string> RewardKeys = ["coins", "gear", "shield", "halo"];

    public static string DefaultPath => MissionDataLoader.MissionPath("achievements.json");

    /// <summary>
    /// Creates new Achievement objects on each call. The level scene relies on this, since records
    /// carry a run's progress and a cached list would share it between levels.
    /// </summary>
    public static List<Achievement> Load(string path) => Read(JsonFields.Load(path));

    public static List<Achievement> Parse(string file, string json) => Read(JsonFields.Parse(file, json));

    static List<Achievement> Read(JsonFields r)
    {
        var records = r.ObjectArray("achievements");
        // Only a lower bound: extra records pass and are returned too, in file order.
        if (records.Count < RecordCount) throw r.Error("achievements", $"at least {MissionDataLoader.Num(RecordCount)} records, got {MissionDataLoader.Num(records.Count)}");
        // Names and value keys must each be unique across the document, compared by exact case.
        var names = new HashSet<string>(StringComparer.Ordinal);
        var valueKeys = new HashSet<string>(StringComparer.Ordinal);
        var list = new List<Achievement>();
        foreach (var a in records)
        {
            string name = a.String("nameDescr");
            if (!names.Add(name)) throw a.Error("nameDescr", $"a name no other record has (\"{name}\" is used twice)");
            string valueKey = a.String("valueKey");
            if (!valueKeys.Add(valueKey)) throw a.Error("valueKey", $"a key no other record has (\"{valueKey}\" is used twice)");
            // The number of texts sets the tier count that the other three arrays must match.
            var texts = MissionDataLoader.Strings(a, "targetDescr", minCount: 1);
            int tiers = texts.Count;
            var targets = MissionDataLoader.Ints(a, "targetValues", 1, int.MaxValue);
            var rewards = MissionDataLoader.Ints(a, "rewardValues", 1, 1000000);
            var keys = MissionDataLoader.Strings(a, "rewardKeys", minCount: 1);
            if (targets.Count != tiers) throw a.Error("targetValues", $"one value per tier of targetDescr ({MissionDataLoader.Num(tiers)})");
            if (rewards.Count != tiers) throw a.Error("rewardValues", $"one value per tier of targetDescr ({MissionDataLoader.Num(tiers)})");
            if (keys.Count != tiers) throw a.Error("rewardKeys", $"one key per tier of targetDescr ({MissionDataLoader.Num(tiers)})");
            // Targets must rise strictly: 10, 50, 100 passes, while 10, 50, 50 fails at
            // targetValues[2]. A single tier has nothing to compare, so the loop is skipped.
            for (int i = 1; i < targets.Count; i++)
                if (targets[i] <= targets[i - 1]) throw a.Error($"targetValues[{MissionDataLoader.Num(i)}]", $"more than the tier before ({MissionDataLoader.Num(targets[i - 1])})");
            for (int i = 0; i < keys.Count; i++)
                if (!RewardKeys.Contains(keys[i], StringComparer.Ordinal)) throw a.Error($"rewardKeys[{MissionDataLoader.Num(i)}]", "one of \"coins\", \"gear\", \"shield\", \"halo\"");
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
