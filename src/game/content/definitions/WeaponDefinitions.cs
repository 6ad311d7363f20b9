/*
 * Turns a weapon JSON document into a WeaponSet that the rest of the game queries by id. Load and
 * Parse differ only in where the text comes from; both end in Read, which builds the feels first
 * and then the weapons, because a gun names its feel by id and receives that WeaponFeel object
 * itself. A weapon that names an unknown feel stops the load, and Get likewise throws for an
 * unknown weapon id.
 */
namespace NeonPrecinct.Content.Definitions;

/// <summary>How a gun sounds, kicks and flashes, and how far its muzzle sits in front of the grip.</summary>
public sealed record WeaponFeel(string Id, float MuzzleZ, string Sound, float Volume, float Pitch, float Recoil, string Flash);

/// <summary>A launcher's round: how fast it leaves, what it deals at its centre, how far its blast reaches, when it bursts.</summary>
public sealed record GrenadeDefinition(float Speed, float Damage, float Radius, float Fuse, float Loft, float Bounciness, float ImpactForce);

/// <summary>One weapon's numbers. <see cref="Name"/> is what the player reads; everything refers to it by <see cref="Id"/>.</summary>
public sealed record WeaponDefinition(
    string Id, string Name, int Item, bool Melee, float Damage, float FireRate, float Spread, int Pellets, float Range,
    bool InfiniteAmmo, string Model, WeaponFeel? Feel, GrenadeDefinition? Grenade);

/// <summary>
/// File is kept beside the tables so that a failed lookup long after loading can still name the
/// document at fault.
/// </summary>
public sealed record WeaponSet(string File, IReadOnlyDictionary<string, WeaponDefinition> Weapons, IReadOnlyDictionary<string, WeaponFeel> Feels)
{
    /// <summary>
    /// Throws instead of returning null, so callers can use the result unchecked. Sets built by the
    /// loader compare ids ordinally: "Pistol" does not find "pistol".
    /// </summary>
    public WeaponDefinition Get(string id) => Weapons.TryGetValue(id, out var w) ? w : throw new ContentException(File, "weapons", $"a weapon \"{id}\"");
}

public static class WeaponDataLoader
{
    public static WeaponSet Load(string path) => Read(JsonFields.Load(path));

    public static WeaponSet Parse(string file, string json) => Read(JsonFields.Parse(file, json));

    static WeaponSet Read(JsonFields r)
    {
        var feels = new Dictionary<string, WeaponFeel>(StringComparer.Ordinal);
        foreach (var (id, f) in r.Object("feels").Properties())
            feels[id] = new WeaponFeel(id, f.Float("muzzleZ", -2f, 2f), f.String("sound"), f.Float("volume", 0f, 4f), f.Float("pitch", 0.1f, 4f),
                f.Float("recoil", 0f, 30f), f.String("flash"));

        var weapons = new Dictionary<string, WeaponDefinition>(StringComparer.Ordinal);
        foreach (var (id, w) in r.Object("weapons").Properties())
        {
            // Decides which fields are read at all: a melee weapon's feel, fire rate, spread,
            // pellets and range are ignored even if present.
            bool melee = w.Bool("melee", false);
            WeaponFeel? feel = null;
            if (!melee)
            {
                var feelId = w.String("feel");
                if (!feels.TryGetValue(feelId, out feel)) throw w.Error("feel", $"one of the ids under \"feels\" (got \"{feelId}\")");
            }
            GrenadeDefinition? grenade = null;
            if (w.Has("grenade"))
            {
                var g = w.Object("grenade");
                grenade = new GrenadeDefinition(g.Float("speed", 0.1f, 200f), g.Float("damage", 0f, 10000f), g.Float("radius", 0.1f, 100f),
                    g.Float("fuse", 0.05f, 60f), g.Float("loft", 0f, 100f), g.Float("bounciness", 0f, 1f), g.Float("impactForce", 0f, 1000f));
            }
            // A melee weapon gets fixed values: rate, spread and range 0, one pellet and a null
            // Feel. Test Melee before dividing by FireRate or using Feel.
            weapons[id] = new WeaponDefinition(id, w.String("name"), w.Int("item", 1, 9999), melee, w.Float("damage", 0f, 10000f),
                melee ? 0f : w.Float("fireRate", 0.01f, 100f), melee ? 0f : w.Float("spread", 0f, 45f), melee ? 1 : w.Int("pellets", 1, 64),
                melee ? 0f : w.Float("range", 0.1f, 2000f), w.Bool("infiniteAmmo", false), w.String("model"), feel, grenade);
        }
        return new WeaponSet(r.File, weapons, feels);
    }
}
