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

    public bool HasCity => model != null;
    public CityLayoutModel? City => model;

    public void Set(CityLayoutModel city, float sidewalkWidth)
    {
        model = city;
        sidewalk = sidewalkWidth;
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
