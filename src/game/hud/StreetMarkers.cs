using NeonPrecinct.Platform.Kits.Minimap;
using NeonPrecinct.Platform.Rendering;

namespace NeonPrecinct.Hud;

/// <summary>
/// How the street's traffic and passers-by look on the minimap: small and dim under the enemies'
/// bright red dots, cars as squares and people as dots, shown only where they fall on the map
/// (dozens of them piled on the rim would hide the enemies waiting there).
/// </summary>
public static class StreetMarkers
{
    public static readonly Color CarColor = new(0.8f, 0.76f, 0.6f, 0.5f);
    public static readonly Color PersonColor = new(0.6f, 0.65f, 0.75f, 0.55f);
    public const float CarSize = 7f;
    public const float PersonSize = 5f;

    public static void Car(MinimapMarker m)
    {
        m.IconId = "car";
        m.Color = CarColor;
        m.Size = CarSize;
        m.ClampToEdge = false;
    }

    public static void Person(MinimapMarker m)
    {
        m.IconId = "person";
        m.Color = PersonColor;
        m.Size = PersonSize;
        m.ClampToEdge = false;
    }
}
