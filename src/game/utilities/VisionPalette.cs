using NeonPrecinct.Platform.Rendering;
using NeonPrecinct.Progress;

namespace NeonPrecinct.Utilities;

/// <summary>
/// The colours that tell friend from foe and one gang from another: the cop's trim and marker, the
/// enemies' marker and gang trims, the hit marker and the damage arcs. The usual set leans on red
/// against green; each colour-blind set keeps its pairs apart in a hue that kind of vision still
/// sees and in lightness, so a pair never rests on hue alone.
/// </summary>
public sealed record VisionPalette
{
    public required Color CopTrim { get; init; }
    /// <summary>The cop's arrow on the minimap.</summary>
    public required Color Friendly { get; init; }
    /// <summary>Enemies on the minimap and their arrows at the screen's edge.</summary>
    public required Color Hostile { get; init; }
    /// <summary>The gangs' trims in the order the enemy kinds are listed; null keeps each kind's own colour.</summary>
    public Color[]? Gangs { get; init; }
    public required Color Hit { get; init; }
    public required Color Kill { get; init; }
    public required Color Damage { get; init; }

    public static readonly Color UsualCopTrim = new(0.72f, 0.8f, 0.42f);

    public static readonly VisionPalette Normal = new()
    {
        CopTrim = UsualCopTrim, Friendly = new(0.3f, 0.7f, 1f), Hostile = new(1f, 0.2f, 0.2f),
        Hit = Color.White, Kill = NeonStyle.Magenta, Damage = NeonStyle.Danger,
    };

    // Red and green fall together: blue against orange and yellow, bright against dark.
    static readonly Color Orange = new(0.9f, 0.62f, 0f), SkyBlue = new(0.34f, 0.71f, 0.91f), Yellow = new(0.94f, 0.89f, 0.26f),
        Blue = new(0.1f, 0.45f, 0.95f), Rose = new(0.9f, 0.3f, 0.5f), Vermillion = new(0.84f, 0.37f, 0f);

    public static readonly VisionPalette Protanopia = new()
    {
        CopTrim = new(0.92f, 0.95f, 1f), Friendly = SkyBlue, Hostile = Orange, Gangs = [Yellow, Blue, Rose],
        Hit = Color.White, Kill = Yellow, Damage = Orange,
    };

    public static readonly VisionPalette Deuteranopia = Protanopia with { Damage = Vermillion };

    // Blue and yellow fall together: red against teal, with pink as the light one.
    static readonly Color Red = new(0.95f, 0.2f, 0.15f), Teal = new(0.1f, 0.78f, 0.72f), Pink = new(1f, 0.6f, 0.8f);

    public static readonly VisionPalette Tritanopia = new()
    {
        CopTrim = new(0.95f, 0.95f, 0.95f), Friendly = Teal, Hostile = Red, Gangs = [Red, Teal, Pink],
        Hit = Color.White, Kill = Pink, Damage = Red,
    };

    public static VisionPalette For(ColorVision vision) => vision switch
    {
        ColorVision.Protanopia => Protanopia,
        ColorVision.Deuteranopia => Deuteranopia,
        ColorVision.Tritanopia => Tritanopia,
        _ => Normal,
    };

    /// <summary>The palette the player chose in the settings of this store.</summary>
    public static VisionPalette For(NeonPrecinct.Platform.Storage.ProgressStore store) => For(GameSettings.Load(store).ColorVision);

    /// <summary>The trim of the enemy kind at this place in the list: its own colour in the usual set.</summary>
    public Color Gang(int index, Color own) => Gangs is { Length: > 0 } g && index >= 0 ? g[index % g.Length] : own;

    public static string Name(ColorVision vision) => vision switch
    {
        ColorVision.Protanopia => "PROTANOPIA",
        ColorVision.Deuteranopia => "DEUTERANOPIA",
        ColorVision.Tritanopia => "TRITANOPIA",
        _ => "OFF",
    };
}
