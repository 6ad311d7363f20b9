using System.Numerics;
namespace NeonPrecinct.Content.Definitions;

/// <summary>
/// One weapon built into the player's hand: the ammunition it comes with, whether it is in hand, and
/// whether it is in the inventory from the start (the others come from the shop or from pickups).
/// </summary>
public sealed record LoadoutEntry(string Weapon, int Ammo, bool Equip, bool Carried = true);

/// <summary>The cop the player plays: health, walking speed, looks and the starting loadout, weapons by id.</summary>
public sealed record PlayerDefinition(string Id, float Health, float WalkSpeed, float RunMultiplier, string Looks, int Skins, IReadOnlyList<LoadoutEntry> Loadout);

/// <summary>The numbers of one kind of enemy, its gun by weapon id.</summary>
public sealed record EnemyProfile(string Id, float Health, float Speed, float PreferredDistance, float AttackRange,
    float AimError, string Weapon, string Looks, float Build = 1f, Vector3 Gang = default, string Outfit = "plain");

public sealed record CharacterSet(string File, PlayerDefinition Player, IReadOnlyList<EnemyProfile> Enemies);

public static class CharacterDataLoader
{
    /// <summary>The rig palettes the templates know, by the id "looks" gives.</summary>
    public static readonly IReadOnlyList<string> LookIds = ["cop", "street"];
    /// <summary>What a gang wears over its street clothes, by the id "outfit" gives: its silhouette across a street.</summary>
    public static readonly IReadOnlyList<string> OutfitIds = ["plain", "hood", "bandana", "vest"];

    public static CharacterSet Load(string path) => Read(JsonFields.Load(path));

    public static CharacterSet Parse(string file, string json) => Read(JsonFields.Parse(file, json));

    static CharacterSet Read(JsonFields r)
    {
        var p = r.Object("player");
        var loadout = new List<LoadoutEntry>();
        foreach (var e in p.ObjectArray("loadout"))
            loadout.Add(new LoadoutEntry(e.String("weapon"), e.Int("ammo", 0, 0, 100000), e.Bool("equip", false), e.Bool("carried", false)));
        if (loadout.Count == 0) throw p.Error("loadout", "at least one weapon");
        var player = new PlayerDefinition(p.String("id"), p.Float("health", 1f, 100000f), p.Float("walkSpeed", 0.1f, 50f),
            p.Float("runMultiplier", 1f, 10f), Looks(p), p.Int("skins", 1, 64), loadout);

        var enemies = new List<EnemyProfile>();
        foreach (var (id, e) in r.Object("enemies").Properties())
            enemies.Add(new EnemyProfile(id, e.Float("health", 1f, 100000f), e.Float("speed", 0.1f, 50f), e.Float("preferredDistance", 0f, 500f),
                e.Float("attackRange", 0.1f, 500f), e.Float("aimError", 0f, 45f), e.String("weapon"), Looks(e), e.Float("build", 1f, 0.5f, 2f), Gang(e), Outfit(e)));
        if (enemies.Count == 0) throw r.Error("enemies", "at least one kind of enemy");
        return new CharacterSet(r.File, player, enemies);
    }

    /// <summary>The glowing trim a kind of enemy wears, red, green, blue; none when not given.</summary>
    static Vector3 Gang(JsonFields e)
    {
        if (!e.Has("gang")) return Vector3.Zero;
        var c = e.Vec3("gang");
        if (c.X < 0f || c.Y < 0f || c.Z < 0f || c.X > 4f || c.Y > 4f || c.Z > 4f) throw e.Error("gang", "three numbers from 0 to 4 (red, green, blue)");
        return c;
    }

    static string Outfit(JsonFields e)
    {
        var s = e.OptString("outfit") ?? "plain";
        if (!OutfitIds.Contains(s, StringComparer.Ordinal)) throw e.Error("outfit", "one of \"" + string.Join("\", \"", OutfitIds) + "\"");
        return s;
    }

    static string Looks(JsonFields r)
    {
        var s = r.String("looks");
        if (!LookIds.Contains(s, StringComparer.Ordinal)) throw r.Error("looks", "one of \"" + string.Join("\", \"", LookIds) + "\"");
        return s;
    }
}
