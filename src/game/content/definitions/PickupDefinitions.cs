using System.Numerics;

namespace NeonPrecinct.Content.Definitions;

/// <summary>
/// What lies in the street: a weapon (by id) with some of its ammunition, or a bonus item. A bonus's
/// id starts with "bonus"; <see cref="Glow"/> is its colour as red, green, blue.
/// </summary>
public sealed record PickupDefinition(string Id, string? Weapon, int Ammo, int Item, int Amount, Vector3 Glow)
{
    public bool IsBonus => Weapon == null;
}

public sealed record PickupSet(string File, IReadOnlyList<PickupDefinition> Pickups);

public static class PickupDataLoader
{
    public static PickupSet Load(string path) => Read(JsonFields.Load(path));

    public static PickupSet Parse(string file, string json) => Read(JsonFields.Parse(file, json));

    static PickupSet Read(JsonFields r)
    {
        var list = new List<PickupDefinition>();
        foreach (var (id, p) in r.Object("pickups").Properties())
        {
            bool bonus = id.StartsWith("bonus", StringComparison.Ordinal);
            var glow = p.Vec3("glow", 0f, 16f);
            list.Add(bonus
                ? new PickupDefinition(id, null, 0, p.Int("item", 1, 9999), p.Int("amount", 1, 100000), glow)
                : new PickupDefinition(id, p.String("weapon"), p.Int("ammo", 0, 100000), 0, 0, glow));
        }
        return new PickupSet(r.File, list);
    }
}
