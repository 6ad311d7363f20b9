using System.Numerics;

namespace NeonPrecinct.Platform.Kits.LevelBuilder;

public enum CellType { Empty, Road, House, Park, CityWall, UserDefined }

/// <summary>One cell of the city grid: its type and the turn (degrees about y) of what stands on it.</summary>
public struct CityCell
{
    public int X;
    public int Z;
    public CellType Type;
    public float Rotation;
}

/// <summary>What a build lays out. Other layouts (caves, interiors) would derive from it too.</summary>
public abstract class LayoutModel
{
}

/// <summary>
/// The city: a grid of cells indexed [x, z], with its size in cells and the size of one cell in
/// world units. Cell (x, z) is centred on (x × cell size x, 0, z × cell size z) from the city's origin.
/// </summary>
public sealed class CityLayoutModel : LayoutModel
{
    public int Width { get; }
    public int Height { get; }
    /// <summary>Cell size in x and z (X and Y of the vector).</summary>
    public Vector2 CellSize { get; }
    public CityCell[,] Cells { get; }

    public CityLayoutModel(int width, int height, Vector2 cellSize)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a city has at least one cell");
        Width = width;
        Height = height;
        CellSize = cellSize;
        Cells = new CityCell[width, height];
        for (int x = 0; x < width; x++)
            for (int z = 0; z < height; z++)
                Cells[x, z] = new CityCell { X = x, Z = z, Type = CellType.Empty };
    }

    public bool InGrid(int x, int z) => x >= 0 && z >= 0 && x < Width && z < Height;

    public CellType TypeAt(int x, int z) => InGrid(x, z) ? Cells[x, z].Type : CellType.Empty;

    public void SetType(int x, int z, CellType type) => Cells[x, z].Type = type;

    /// <summary>A road cell is a cell inside the grid whose type is road.</summary>
    public bool IsRoad(int x, int z) => InGrid(x, z) && Cells[x, z].Type == CellType.Road;

    public Vector3 CellPosition(int x, int z) => new(CellSize.X * x, 0f, CellSize.Y * z);

    public string ClassifyRoad(int x, int z) => RoadClassification.Classify(this, x, z);

    /// <summary>Turns every road cell so its piece lines up with its road neighbours (see <see cref="RoadClassification.RotationOf"/>).</summary>
    public void AssignRoadRotations()
    {
        for (int x = 0; x < Width; x++)
            for (int z = 0; z < Height; z++)
                if (Cells[x, z].Type == CellType.Road) Cells[x, z].Rotation = RoadClassification.RotationOf(this, x, z);
    }
}

/// <summary>
/// Names a road position after its road side neighbours. Tests run in a fixed order and the first
/// that fits wins; only the required sides are looked at, never the cell's own type.
/// </summary>
public static class RoadClassification
{
    public const string Crossroads = "Road_X";
    public const string TJunction = "Road_T";
    public const string Corner = "Road_Corner";
    public const string Straight = "Road_S";
    public const string DeadEnd = "Road_E";
    public const string Lone = "Road";

    public static string Classify(CityLayoutModel m, int x, int z) => Classify(m.Cells, x, z);

    /// <summary>Classification straight from a grid of cells (its lengths are the city's size).</summary>
    public static string Classify(CityCell[,] cells, int x, int z)
    {
        bool n = IsRoad(cells, x, z + 1), s = IsRoad(cells, x, z - 1), e = IsRoad(cells, x + 1, z), w = IsRoad(cells, x - 1, z);
        if (n && s && e && w) return Crossroads;
        if ((n && s && (e || w)) || (e && w && (n || s))) return TJunction;
        if ((n && e) || (e && s) || (s && w) || (w && n)) return Corner;
        if ((n && s) || (e && w)) return Straight;
        if (n || s || e || w) return DeadEnd;
        return Lone;
    }

    static bool IsRoad(CityCell[,] cells, int x, int z) =>
        x >= 0 && z >= 0 && x < cells.GetLength(0) && z < cells.GetLength(1) && cells[x, z].Type == CellType.Road;

    public static bool IsCrossroads(CityLayoutModel m, int x, int z) => Classify(m, x, z) == Crossroads;

    /// <summary>Crossroads, T junction or corner.</summary>
    public static bool IsJunction(CityLayoutModel m, int x, int z)
    {
        var c = Classify(m, x, z);
        return c == Crossroads || c == TJunction || c == Corner;
    }

    /// <summary>
    /// The turn about y that maps a piece's modelled orientation onto the cell. Pieces are modelled
    /// with: straight along z (east-west pieces turned 270); dead end open to +z; corner open to +z and +x; T open to −x, +z, +x.
    /// Turning by 90 maps +z onto +x.
    /// </summary>
    public static float RotationOf(CityLayoutModel m, int x, int z)
    {
        bool n = m.IsRoad(x, z + 1), s = m.IsRoad(x, z - 1), e = m.IsRoad(x + 1, z), w = m.IsRoad(x - 1, z);
        switch (Classify(m, x, z))
        {
            case TJunction:
                if (!s && n && e && w) return 0f;
                if (!w && n && s && e) return 90f;
                if (!n && s && e && w) return 180f;
                return 270f;
            case Corner:
                if (n && e) return 0f;
                if (e && s) return 90f;
                if (s && w) return 180f;
                return 270f;
            case Straight:
                // East-west pieces turn 270 rather than 90 so a crossing modelled on the piece's
                // south edge lands beside a crossroads to the east, and its 180 turn sends it west.
                return n && s ? 0f : 270f;
            case DeadEnd:
                if (n) return 0f;
                if (e) return 90f;
                if (s) return 180f;
                return 270f;
            default:
                return 0f;
        }
    }
}
