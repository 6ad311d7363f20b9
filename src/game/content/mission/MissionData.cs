/*
 * Loads a level's mission in two stages. Read turns JSON into a MissionLevelData that still refers
 * to templates by id, checking ranges and that the parts of the document agree with each other.
 * ApplyTo later resolves those ids through a registry and fills a GameController, wrapping each
 * enemy template so that its spawned objects carry their bonus. The Strings, Ints and Num helpers
 * also serve the achievement loader, so changing their checks or messages affects both kinds of
 * file.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using NeonPrecinct.Mission;
using NeonPrecinct.Platform.Core;

namespace NeonPrecinct.Content.Mission;

/// <summary>One difficulty step as the level file gives it, templates by id.</summary>
public sealed record WaveStepData(int EnemyMinCount, int EnemyMaxCount, float EnemyMinLife, float EnemyMaxLife, IReadOnlyList<string> EnemyTemplates);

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

/// <summary>Reads and checks mission files, and gives their values to a mission controller.</summary>
public static class MissionDataLoader
{
    public static string MissionPath(string file) => Path.Combine(CityLevelScene.ContentRoot, "mission", file);

    public static MissionLevelData Load(string path) => Read(JsonFields.Load(path));

    public static MissionLevelData Parse(string file, string json) => Read(JsonFields.Parse(file, json));

    static MissionLevelData Read(JsonFields r)
    {
        var steps = new List<WaveStepData>();
        var stepFields = r.ObjectArray("waveSettings");
        if (stepFields.Count == 0) throw r.Error("waveSettings", "at least one difficulty step");
        // Collects the enemy ids of all steps, so they can be checked against the enemies list
        // once that has been read.
        var enemyIds = new HashSet<string>(StringComparer.Ordinal);
        foreach (var s in stepFields)
        {
            // A step that can draw 0 enemies would never end its wave.
            int min = s.Int("enemyMinCount", 1, 100);
            int max = s.Int("enemyMaxCount", 1, 100);
            // Equal bounds are allowed and give a fixed count: 4 and 4 passes, 4 and 3 is refused.
            if (max < min) throw s.Error("enemyMaxCount", $"at least enemyMinCount ({Num(min)})");
            float minLife = s.Float("enemyMinLife", 0.001f, 1e6f);
            float maxLife = s.Float("enemyMaxLife", 0.001f, 1e6f);
            if (maxLife < minLife) throw s.Error("enemyMaxLife", $"at least enemyMinLife ({minLife.ToString("0.###", CultureInfo.InvariantCulture)})");
            var templates = Strings(s, "enemyTemplates", minCount: 1);
            enemyIds.UnionWith(templates);
            steps.Add(new WaveStepData(min, max, minLife, maxLife, templates));
        }

        var weapons = Strings(r, "pickUpWeaponsTemplates", minCount: 0);
        var bullets = Ints(r, "pickUpBulletsCount", 1, 100000);
        // Weapons and bullet counts are paired by index, so the lengths must match. Two empty
        // arrays are valid and mean no weapon pick-ups.
        if (bullets.Count != weapons.Count)
            throw r.Error("pickUpBulletsCount", $"one count per entry of pickUpWeaponsTemplates ({Num(weapons.Count)}), got {Num(bullets.Count)}");
        var items = Strings(r, "pickUpItemTemplates", minCount: 0);

        // Maps enemy id to bonus id. An enemy listed twice is an error rather than a silent
        // overwrite, as the two entries could name different bonuses.
        var bonus = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var e in r.ObjectArray("enemies"))
        {
            string id = e.String("template");
            if (!bonus.TryAdd(id, e.String("bonus"))) throw e.Error("template", $"an enemy listed once (\"{id}\" is listed twice)");
        }
        // Guarantees that ApplyTo finds every step's enemy in its dictionary. The reverse is not
        // required: an enemy may be listed without appearing in a step.
        foreach (var id in enemyIds)
            if (!bonus.ContainsKey(id)) throw r.Error("enemies", $"an entry with the bonus of \"{id}\", which waveSettings uses");

        return new MissionLevelData(
            r.File,
            r.Int("scene", 1, 99),
            r.String("startMessage"),
            Strings(r, "endWaveMessages", minCount: 1),
            r.Int("rewardValue", 0, 100000),
            r.Int("failValue", 0, 100000),
            r.Float("respawnTime", 300f, 0f, 1e6f),
            r.Float("minEnemyDistance", 120f, 0f, 1e5f),
            steps, weapons, bullets, items, bonus);
    }

    /// <summary>
    /// Gives the level's values to the controller, resolving template ids through the registry; an id it
    /// does not know stops the load with the file and the field that names it.
    /// </summary>
    public static void ApplyTo(MissionLevelData data, GameController controller, ITemplateRegistry registry)
    {
        // Each enemy kind is built with its own bonus set on its drop component.
        var enemies = new Dictionary<string, Template>(StringComparer.Ordinal);
        // Runs before the steps are built, because they take their templates from this dictionary.
        // Listed enemies are resolved even when no step uses them, so an unknown id there stops
        // the load too. The error path names the entry by id, since its array position was not
        // kept.
        foreach (var (id, bonusId) in data.EnemyBonus)
        {
            var inner = Resolve(data, registry, id, "enemies[\"" + id + "\"].template");
            var bonus = Resolve(data, registry, bonusId, "enemies[\"" + id + "\"].bonus");
            enemies[id] = WithBonus(inner, bonus);
        }

        var steps = new List<WaveLevelSettings>();
        for (int i = 0; i < data.WaveSettings.Count; i++)
        {
            var s = data.WaveSettings[i];
            var templates = new Template[s.EnemyTemplates.Count];
            // Plain indexing relies on Read's cross-check; data built by other means must also
            // list each step's enemy in EnemyBonus. Steps naming the same enemy share one wrapped
            // template.
            for (int k = 0; k < templates.Length; k++) templates[k] = enemies[s.EnemyTemplates[k]];
            steps.Add(new WaveLevelSettings
            {
                enemyMinCount = s.EnemyMinCount,
                enemyMaxCount = s.EnemyMaxCount,
                enemyMinLife = s.EnemyMinLife,
                enemyMaxLife = s.EnemyMaxLife,
                enemyTemplates = templates,
            });
        }

        controller.waveSettings = steps;
        controller.startMessage = data.StartMessage;
        controller.endWaveMessages = data.EndWaveMessages.ToArray();
        controller.rewardValue = data.RewardValue;
        controller.failValue = data.FailValue;
        controller.respawnTime = data.RespawnTime;
        controller.minEnemyDistance = data.MinEnemyDistance;
        controller.pickUpWeaponsTemplates = ResolveAll(data, registry, data.PickUpWeaponsTemplates, "pickUpWeaponsTemplates");
        controller.pickUpBulletsCount = data.PickUpBulletsCount.ToArray();
        controller.pickUpItemTemplates = ResolveAll(data, registry, data.PickUpItemTemplates, "pickUpItemTemplates");
    }

    /// <summary>
    /// Wraps the enemy's template instead of changing it, so whoever takes the inner template from
    /// the registry gets it without this mission's bonus.
    /// </summary>
    static Template WithBonus(Template inner, Template bonus)
    {
        var t = new Template(inner.Name, w =>
        {
            var go = w.Instantiate(inner, Vector3.Zero, Quaternion.Identity);
            // Runs for each spawned enemy, after the inner template has built it, so this bonus
            // replaces any set there. An enemy without a drop component is given one.
            var drop = go.GetComponent<DropBonusOnDeath>() ?? go.AddComponent<DropBonusOnDeath>();
            drop.bonus = bonus;
            return go;
        });
        // The wrapper is a new Template, so the height recorded for the inner one has to be copied
        // over to it.
        TemplateHeights.Set(t, TemplateHeights.Of(inner));
        return t;
    }

    /// <summary>
    /// Keeps the order and length of the ids, which the pairing of weapons with bullet counts
    /// depends on. An unknown third weapon is reported as pickUpWeaponsTemplates[2].
    /// </summary>
    static Template[] ResolveAll(MissionLevelData data, ITemplateRegistry registry, IReadOnlyList<string> ids, string field)
    {
        var r = new Template[ids.Count];
        for (int i = 0; i < r.Length; i++) r[i] = Resolve(data, registry, ids[i], $"{field}[{Num(i)}]");
        return r;
    }

    static Template Resolve(MissionLevelData data, ITemplateRegistry registry, string id, string field) =>
        registry.Find(id) ?? throw new ContentException(data.File, field, $"a template id the level registers (got \"{id}\")");

    /// <summary>
    /// A missing field and an explicit null are both errors, even with minCount 0; only an empty
    /// array stands for "none". Texts are kept untrimmed, but blank ones are refused.
    /// </summary>
    internal static List<string> Strings(JsonFields r, string field, int minCount)
    {
        var list = new List<string>();
        if (!r.Element.TryGetProperty(field, out var v) || v.ValueKind == JsonValueKind.Null) throw r.Error(field, "an array of texts (missing)");
        if (v.ValueKind != JsonValueKind.Array) throw r.Error(field, "an array of texts");
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            // The kind is tested first because GetString throws its own exception on a number or
            // an object, which would lose the field name.
            if (e.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(e.GetString())) throw r.Error($"{field}[{Num(i)}]", "a non-empty text");
            list.Add(e.GetString()!);
            i++;
        }
        if (list.Count < minCount) throw r.Error(field, $"at least {Num(minCount)} texts");
        return list;
    }

    /// <summary>
    /// Both bounds are inclusive. There is no minimum count, so an empty array passes and callers
    /// compare the length themselves.
    /// </summary>
    internal static List<int> Ints(JsonFields r, string field, int min, int max)
    {
        var list = new List<int>();
        if (!r.Element.TryGetProperty(field, out var v) || v.ValueKind == JsonValueKind.Null) throw r.Error(field, "an array of whole numbers (missing)");
        if (v.ValueKind != JsonValueKind.Array) throw r.Error(field, "an array of whole numbers");
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            // TryGetInt32 fails on fractions such as 2.5 and on values beyond the int range, so
            // these get the same message as a number outside the bounds.
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out int n) || n < min || n > max)
                throw r.Error($"{field}[{Num(i)}]", $"a whole number from {Num(min)} to {Num(max)}");
            list.Add(n);
            i++;
        }
        return list;
    }

    /// <summary>
    /// Formats with the invariant culture, so error texts and field paths read the same on every
    /// machine.
    /// </summary>
    internal static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);
}
