using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.LevelBuilder;

namespace NeonPrecinct.CityGen;

/// <summary>A ring round the city's centre whose house markers take <c>markerName</c>; both bounds inclusive.</summary>
public sealed record SkyscraperRange(float startDistance, float endDistance, string markerName);

/// <summary>Renames house markers by their distance from the city's centre, so the skyline rises towards it.</summary>
public sealed class CitySkyscraperInserter : LevelBuilderListener
{
    public List<SkyscraperRange> skyscraperRanges = new();

    public override void OnMarkersEmitted(GameObject level, LayoutModel model, List<Marker> markers)
    {
        if (model is not CityLayoutModel city) return;
        var centre = new Vector3(city.Width * 0.5f * city.CellSize.X, 0f, city.Height * 0.5f * city.CellSize.Y) + level.Transform.Position;
        foreach (var marker in markers)
        {
            if (!string.Equals(marker.Name, CityMarkers.House, StringComparison.Ordinal)) continue;
            float d = Vector3.Distance(marker.Position, centre);
            foreach (var range in skyscraperRanges)
            {
                if (range.startDistance <= d && d <= range.endDistance)
                {
                    marker.Name = range.markerName;
                    break;
                }
            }
        }
    }
}
