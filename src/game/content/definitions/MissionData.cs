/*
 * Turns the JSON of one mission into a MissionLevelData, throwing at the first broken rule, where
 * ContentLint gathers its findings in a list. Load and Parse differ only in where the text comes
 * from; both hand a JsonFields to Read, which does the checking. Read takes the difficulty steps
 * first, because the enemy ids gathered there are needed to check the bonuses at the end. Only
 * rules within the one file are kept here: whether an enemy, bonus or pickup id exists elsewhere
 * is checked by ContentLint.
 */
using System.Globalization;
using System.Text.Json;

namespace NeonPrecinct.Content.Definitions;

/// <summary>One difficulty step as the level file gives it, templates by id; its enemies' extra aim error in degrees (0 when not given).</summary>
public sealed record WaveStepData(int EnemyMinCount, int EnemyMaxCount, float EnemyMinLife, float EnemyMaxLife, IReadOnlyList<string> EnemyTemplates, float EnemyAimError = 0f);

/// <summary>A level's mission: messages, rewards, difficulty steps, pickups and what each enemy drops.</summary>
public sealed record MissionLevelData(
    string File,
    int Scene,
    string StartMessage,
    IReadOnlyList<string> EndWaveMessages,
    int RewardValue,
    int FailValue,
    float RespawnTime,
    float MinEnemyDistance,
    IReadOnlyList<WaveStepData> WaveSettings,
    IReadOnlyList<string> PickUpWeaponsTemplates,
    IReadOnlyList<int> PickUpBulletsCount,
    IReadOnlyList<string> PickUpItemTemplates,
    IReadOnlyDictionary<string, string> EnemyBonus);

/// <summary>Reads and checks mission files.</summary>
public static class MissionDataLoader
{
    public static string MissionPath(string file) => ContentPaths.Mission(file);

    public static MissionLevelData Load(string path) => Read(JsonFields.Load(path));

    public static MissionLevelData Parse(string file, string json) => Read(JsonFields.Parse(file, json));

    static MissionLevelData Read(JsonFields r)
    {
        var steps = new List<WaveStepData>();
        var stepFields = r.ObjectArray("waveSettings");
        if (stepFields.Count == 0) throw r.Error("waveSettings", "at least one difficulty step");
        var enemyIds = new HashSet<string>(StringComparer.Ordinal);
        foreach (var s in stepFields)
        {
            // A step that can draw 0 enemies would never end its wave.
            int min = s.Int("enemyMinCount", 1, 100);
            int max = s.Int("enemyMaxCount", 1, 100);
            // Equal bounds pass, so 5 and 5 is accepted while 5 and 4 is refused.
            if (max < min) throw s.Error("enemyMaxCount", $"at least enemyMinCount ({Num(min)})");
            float minLife = s.Float("enemyMinLife", 0.001f, 1e6f);
            float maxLife = s.Float("enemyMaxLife", 0.001f, 1e6f);
            // The invariant culture keeps a decimal point in the message on every machine, and
            // three decimals are enough to show the smallest life allowed, 0.001.
            if (maxLife < minLife) throw s.Error("enemyMaxLife", $"at least enemyMinLife ({minLife.ToString("0.###", CultureInfo.InvariantCulture)})");
            var templates = s.Strings("enemyTemplates", minCount: 1);
            // Collects the ids of all steps, each once; they are compared ordinally, so ids that
            // differ only in case count as two enemies.
            enemyIds.UnionWith(templates);
            float aimError = s.Float("enemyAimError", 0f, 0f, 30f);
            steps.Add(new WaveStepData(min, max, minLife, maxLife, templates, aimError));
        }

        var weapons = r.Strings("pickUpWeaponsTemplates", minCount: 0);
        var bullets = r.Ints("pickUpBulletsCount", 1, 100000);
        // The two lists are parallel: count i belongs to weapon i, so three weapons with two
        // counts are refused.
        if (bullets.Count != weapons.Count)
            throw r.Error("pickUpBulletsCount", $"one count per entry of pickUpWeaponsTemplates ({Num(weapons.Count)}), got {Num(bullets.Count)}");
        var items = r.Strings("pickUpItemTemplates", minCount: 0);

        var bonus = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var e in r.ObjectArray("enemies"))
        {
            string id = e.String("template");
            if (!bonus.TryAdd(id, e.String("bonus"))) throw e.Error("template", $"an enemy listed once (\"{id}\" is listed twice)");
        }
        // The check runs one way: each enemy a step uses must have a bonus, so looking up a step's
        // template in EnemyBonus finds an entry. A bonus for an enemy that no step uses is let
        // through.
        foreach (var id in enemyIds)
            if (!bonus.ContainsKey(id)) throw r.Error("enemies", $"an entry with the bonus of \"{id}\", which waveSettings uses");

        // For respawnTime and minEnemyDistance the first number is the value used when the field
        // is left out, the other two its range.
        return new MissionLevelData(
            r.File,
            r.Int("scene", 1, 99),
            r.String("startMessage"),
            r.Strings("endWaveMessages", minCount: 1),
            r.Int("rewardValue", 0, 100000),
            r.Int("failValue", 0, 100000),
            r.Float("respawnTime", 300f, 0f, 1e6f),
            r.Float("minEnemyDistance", 120f, 0f, 1e5f),
            steps, weapons, bullets, items, bonus);
    }

    internal static string Num(int n) => JsonFields.Num(n);
}
