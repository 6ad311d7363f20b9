using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.LevelBuilder;

namespace NeonPrecinct.Population;

/// <summary>
/// Where the carriageway is in the level's city, so people stroll on the pavements and in the
/// parks rather than down the middle of the road. A road cell is roadway in its middle square and
/// along each arm that leads to a neighbouring road; the strips along its closed sides (and its
/// corners) are pavement. Cells that are not roads are never roadway.
/// </summary>
public sealed class StreetMap : WorldSystem
{
    CityLayoutModel? model;
    float sidewalk;
    readonly List<(float MinX, float MinZ, float MaxX, float MaxZ)> crossings = new();

    public bool HasCity => model != null;
    public CityLayoutModel? City => model;

    public void Set(CityLayoutModel city, float sidewalkWidth)
    {
        model = city;
        sidewalk = sidewalkWidth;
    }

    /// <summary>
    /// The carriageway of a city as rectangles (min X, min Z, max X, max Z): each road cell's middle
    /// square and its arms to neighbouring roads, as <see cref="IsRoadway"/> tells them apart.
    /// </summary>
    /// <summary>The zebra crossings of the city (min X, min Z, max X, max Z), where the carriageway is for walking over.</summary>
    public void SetCrossings(IEnumerable<(float MinX, float MinZ, float MaxX, float MaxZ)> rects)
    {
        crossings.Clear();
        crossings.AddRange(rects);
    }

    /// <summary>Whether the point is on a zebra crossing.</summary>
    public bool IsOnCrossing(Vector3 p)
    {
        foreach (var (x0, z0, x1, z1) in crossings)
            if (p.X >= x0 && p.X <= x1 && p.Z >= z0 && p.Z <= z1) return true;
        return false;
    }

    public static List<(float MinX, float MinZ, float MaxX, float MaxZ)> RoadwayRects(CityLayoutModel m, float sidewalk)
    {
        var rects = new List<(float, float, float, float)>();
        float hx = m.CellSize.X * 0.5f, hz = m.CellSize.Y * 0.5f;
        float innerX = hx - sidewalk, innerZ = hz - sidewalk;
        if (innerX <= 0f || innerZ <= 0f) return rects;
        for (int z = 0; z < m.Height; z++)
            for (int x = 0; x < m.Width; x++)
            {
                if (!m.IsRoad(x, z)) continue;
                float px = x * m.CellSize.X, pz = z * m.CellSize.Y;
                rects.Add((px - innerX, pz - innerZ, px + innerX, pz + innerZ));
                if (m.IsRoad(x + 1, z)) rects.Add((px + innerX, pz - innerZ, px + hx, pz + innerZ));
                if (m.IsRoad(x - 1, z)) rects.Add((px - hx, pz - innerZ, px - innerX, pz + innerZ));
                if (m.IsRoad(x, z + 1)) rects.Add((px - innerX, pz + innerZ, px + innerX, pz + hz));
                if (m.IsRoad(x, z - 1)) rects.Add((px - innerX, pz - hz, px + innerX, pz - innerZ));
            }
        return rects;
    }

    public bool IsRoadway(Vector3 p)
    {
        var m = model;
        if (m == null) return false;
        float cx = m.CellSize.X, cz = m.CellSize.Y;
        int x = (int)MathF.Floor(p.X / cx + 0.5f), z = (int)MathF.Floor(p.Z / cz + 0.5f);
        if (!m.IsRoad(x, z)) return false;
        float lx = p.X - x * cx, lz = p.Z - z * cz;
        float innerX = cx * 0.5f - sidewalk, innerZ = cz * 0.5f - sidewalk;
        bool midX = MathF.Abs(lx) < innerX, midZ = MathF.Abs(lz) < innerZ;
        if (midX && midZ) return true;
        if (midZ) return lx > 0f ? m.IsRoad(x + 1, z) : m.IsRoad(x - 1, z);
        if (midX) return lz > 0f ? m.IsRoad(x, z + 1) : m.IsRoad(x, z - 1);
        return false; // a corner of the cell: pavement
    }
}
