using System.Numerics;
using NeonPrecinct.Platform.Core;

namespace NeonPrecinct.Platform.Kits.LevelBuilder;

/// <summary>Grid position of a marker's cell; the city uses x (column) and z (row).</summary>
public readonly record struct GridPosition(int X, int Y, int Z);

/// <summary>A named placement point emitted by a build. Listeners may rename it before placement.</summary>
public sealed class Marker
{
    public string Name { get; set; }
    public Vector3 Position { get; set; }
    public Quaternion Rotation { get; set; }
    public Vector3 Scale { get; set; } = Vector3.One;
    public GridPosition GridPosition { get; }

    public Marker(string name, Vector3 position, Quaternion rotation, GridPosition grid)
    {
        Name = name;
        Position = position;
        Rotation = rotation;
        GridPosition = grid;
    }

    public Matrix4x4 Transform =>
        Matrix4x4.CreateScale(Scale) * Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(Position);

    public override string ToString() => $"{Name} ({GridPosition.X}, {GridPosition.Z})";
}

/// <summary>Emits the markers of a city layout: one per non-empty cell, named after the cell.</summary>
public static class CityMarkers
{
    public const string House = "House";
    public const string Park = "Park";
    public const string CityWall = "CityWall";
    public const string UserDefined = "UserDefined";

    public static List<Marker> Emit(CityLayoutModel model, Vector3 origin)
    {
        var markers = new List<Marker>(model.Width * model.Height);
        for (int x = 0; x < model.Width; x++)
        {
            for (int z = 0; z < model.Height; z++)
            {
                ref var cell = ref model.Cells[x, z];
                string? name = cell.Type switch
                {
                    CellType.Road => model.ClassifyRoad(x, z),
                    CellType.House => House,
                    CellType.Park => Park,
                    CellType.CityWall => CityWall,
                    CellType.UserDefined => UserDefined,
                    _ => null,
                };
                if (name == null) continue;
                markers.Add(new Marker(name, origin + model.CellPosition(x, z), MathUtil.Euler(0f, cell.Rotation, 0f), new GridPosition(x, 0, z)));
            }
        }
        return markers;
    }
}
