namespace NeonPrecinct.Platform.Core;

/// <summary>
/// Named layers (32 at most) and masks. The names are fixed for the process so that masks
/// built once stay valid across scenes.
/// </summary>
public static class LayerMask
{
    static readonly string?[] Names = new string?[32];
    static readonly object Gate = new();

    public const int Default = 0;

    static LayerMask()
    {
        string[] builtIn = ["Default", "TransparentFX", "Ignore Raycast", "Triggers", "Water", "UI",
            "Enemy", "Player", "Vehicle", "Human", "Ground", "Buildings", "Ragdoll", "Projectile", "Pickup", "Wheels"];
        for (int i = 0; i < builtIn.Length; i++) Names[i] = builtIn[i];
    }

    public static int NameToLayer(string name)
    {
        for (int i = 0; i < Names.Length; i++)
            if (string.Equals(Names[i], name, StringComparison.Ordinal)) return i;
        return -1;
    }

    public static string LayerToName(int layer) =>
        layer is >= 0 and < 32 ? Names[layer] ?? "" : "";

    /// <summary>Adds a layer name in the first free slot, or answers the existing one.</summary>
    public static int Register(string name)
    {
        lock (Gate)
        {
            int existing = NameToLayer(name);
            if (existing >= 0) return existing;
            for (int i = 0; i < Names.Length; i++)
            {
                if (Names[i] != null) continue;
                Names[i] = name;
                return i;
            }
        }
        throw new InvalidOperationException($"no free layer for \"{name}\"");
    }

    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int layer = NameToLayer(n);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }

    public static bool Contains(int mask, int layer) => layer is >= 0 and < 32 && (mask & (1 << layer)) != 0;

    public const int Everything = -1;
}
