using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Rendering;

namespace NeonPrecinct.Platform.Kits.Minimap;

/// <summary>A stretch of road on the ground plane (x, z), as the city builder lays it.</summary>
public readonly record struct RoadSegment(Vector2 From, Vector2 To, float Width);

/// <summary>The city as a grid of cells, each road or not, for a map drawn cell by cell.</summary>
public sealed record RoadGrid(int Width, int Height, float CellSize, Vector2 Origin, bool[] IsRoad)
{
    public bool At(int x, int y) => x >= 0 && y >= 0 && x < Width && y < Height && IsRoad[y * Width + x];
    public Vector2 CellCentre(int x, int y) => Origin + new Vector2((x + 0.5f) * CellSize, (y + 0.5f) * CellSize);
}

/// <summary>A marker on its way off the map: where it was, how it looked, and how far the effect has gone.</summary>
public readonly record struct MarkerRemoval(Vector3 Position, string IconId, Color Color, float Size, double StartTime, float Duration, bool ClampToEdge = true)
{
    public float Progress(double now) => Duration <= 0f ? 1f : Math.Clamp((float)((now - StartTime) / Duration), 0f, 1f);
    /// <summary>The icon shrinks to nothing over the effect.</summary>
    public float SizeAt(double now) => Size * (1f - Progress(now));
    public Color ColorAt(double now) => Color.WithAlpha(Color.A * (1f - Progress(now)));
}

/// <summary>
/// What the HUD's minimap draws: the roads (set by whoever builds the city), the player's place
/// and heading, the live markers and the removal effects still playing.
/// </summary>
public sealed class MinimapData : WorldSystem
{
    readonly List<MinimapMarker> markers = new();
    readonly List<MarkerRemoval> removals = new();
    readonly List<RoadSegment> roads = new();

    public IReadOnlyList<MinimapMarker> Markers => markers;
    public IReadOnlyList<MarkerRemoval> Removals => removals;
    public IReadOnlyList<RoadSegment> Roads => roads;
    public RoadGrid? Grid { get; private set; }

    /// <summary>The object the map centres on; its position and heading are read live.</summary>
    public Transform? Player { get; set; }
    /// <summary>World units from the map's centre to its edge.</summary>
    public float Radius { get; set; } = 120f;

    public Vector3 PlayerPosition => Player is { GameObject.IsDestroyed: false } p ? p.Position : Vector3.Zero;
    public float PlayerHeading => Player is { GameObject.IsDestroyed: false } p ? HeadingOf(p.Forward) : 0f;

    public double Now => World.Clock.GameTime;

    public void SetRoads(IEnumerable<RoadSegment> segments)
    {
        roads.Clear();
        roads.AddRange(segments);
    }

    public void SetRoadGrid(RoadGrid? grid)
    {
        if (grid != null && grid.IsRoad.Length != grid.Width * grid.Height)
            throw new ArgumentException($"road grid of {grid.Width} × {grid.Height} cells needs {grid.Width * grid.Height} flags, got {grid.IsRoad.Length}", nameof(grid));
        Grid = grid;
    }

    /// <summary>Markers the HUD should draw this frame: registered and visible.</summary>
    public int VisibleMarkers(List<MinimapMarker> into)
    {
        into.Clear();
        foreach (var m in markers) if (m.Visible) into.Add(m);
        return into.Count;
    }

    /// <summary>
    /// A world point on the map, relative to the player and turned so the player's heading points
    /// up: (0, 0) is the centre, length 1 the edge; +y is ahead, +x to the right.
    /// </summary>
    public Vector2 ToMap(Vector3 world)
    {
        var d = new Vector2(world.X - PlayerPosition.X, world.Z - PlayerPosition.Z) / MathF.Max(Radius, 0.001f);
        float a = PlayerHeading * MathF.PI / 180f;
        float c = MathF.Cos(a), s = MathF.Sin(a);
        // Rotate by the heading so "ahead" maps to +y.
        return new Vector2(d.X * c - d.Y * s, d.X * s + d.Y * c);
    }

    /// <summary>Degrees clockwise (seen from above) from +Z, in [0, 360).</summary>
    public static float HeadingOf(Vector3 forward)
    {
        if (forward.X == 0f && forward.Z == 0f) return 0f;
        float deg = MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;
        return deg < 0f ? deg + 360f : deg;
    }

    internal void Register(MinimapMarker m)
    {
        if (!markers.Contains(m)) markers.Add(m);
    }

    internal void Unregister(MinimapMarker m) => markers.Remove(m);

    internal void AddRemoval(MinimapMarker m) =>
        removals.Add(new MarkerRemoval(m.WorldPosition, m.IconId, m.Color, m.Size, Now, m.RemovalDuration, m.ClampToEdge));

    public override void AfterRoutines()
    {
        if (removals.Count == 0) return;
        double now = Now;
        for (int i = removals.Count - 1; i >= 0; i--)
            if (removals[i].Progress(now) >= 1f) removals.RemoveAt(i);
    }

    public override void SceneUnloaded()
    {
        markers.Clear();
        removals.Clear();
        roads.Clear();
        Grid = null;
        Player = null;
    }
}
