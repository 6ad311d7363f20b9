using System.Numerics;
using NeonPrecinct.Platform.Kits.LevelBuilder;

namespace NeonPrecinct.Tests.CityGen;

/// <summary>Small city layouts drawn as text: '#' road, 'H' house, 'P' park, '.' empty. Row 0 is z = 0.</summary>
public static class CityFixture
{
    public static CityLayoutModel FromRows(params string[] rows)
    {
        int h = rows.Length, w = rows[0].Length;
        var m = new CityLayoutModel(w, h, new Vector2(8f, 8f));
        for (int z = 0; z < h; z++)
            for (int x = 0; x < w; x++)
                m.SetType(x, z, rows[z][x] switch
                {
                    '#' => CellType.Road,
                    'H' => CellType.House,
                    'P' => CellType.Park,
                    'W' => CellType.CityWall,
                    _ => CellType.Empty,
                });
        return m;
    }

    /// <summary>An empty grid with road cells at the given positions.</summary>
    public static CityLayoutModel WithRoads(int w, int h, params (int X, int Z)[] roads)
    {
        var m = new CityLayoutModel(w, h, new Vector2(8f, 8f));
        foreach (var (x, z) in roads) m.SetType(x, z, CellType.Road);
        return m;
    }

    public static Marker At(int x, int z, string name = "Road_S") => new(name, new Vector3(x * 8f, 0f, z * 8f), Quaternion.Identity, new GridPosition(x, 0, z));
}
