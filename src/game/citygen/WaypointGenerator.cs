using System.Globalization;
using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.LevelBuilder;
using NeonPrecinct.Platform.Kits.Vehicles;

namespace NeonPrecinct.CityGen;

/// <summary>A point of the traffic graph with the waypoints of its neighbouring road cells.</summary>
public sealed class Waypoint : Behaviour
{
    public int id;
    public Waypoint[] adjacentWaypoints = Array.Empty<Waypoint>();
}

/// <summary>
/// Lays the traffic graph on the city's roads: a way node on every straight road cell, a junction
/// controller on every other road cell, each linked to its road neighbours.
/// </summary>
public sealed class WaypointGenerator : LevelBuilderListener
{
    public CityLayoutModel? model;
    /// <summary>Builds a way node (with a <see cref="WayNode"/>) carrying a <see cref="Waypoint"/>.</summary>
    public Template? nodeTemplate;
    /// <summary>Builds a junction controller (with a <see cref="JunctionController"/>) carrying a <see cref="Waypoint"/>.</summary>
    public Template? wayControlTemplate;
    public GameObject? waypointParent;
    public Vector3 waypointOffset = new(0f, 1f, 0f);
    public float roadWidth = 4f;
    public int nameInc = 1;

    public override void OnMarkersEmitted(GameObject level, LayoutModel layout, List<Marker> markers)
    {
        if (layout is CityLayoutModel city) BuildCityWaypoints(city);
    }

    public void BuildCityWaypoints(CityLayoutModel model)
    {
        if (nodeTemplate == null || wayControlTemplate == null) return;
        int w = model.Width, h = model.Height;
        var s = new Vector3(model.CellSize.X, 0f, model.CellSize.Y);
        var map = new Dictionary<(int, int), Waypoint>();
        var adjacency = new Dictionary<Waypoint, List<Waypoint>>();
        var recorded = new List<Waypoint>();
        int counter = 1;

        for (int x = 0; x < w; x++)
        {
            for (int z = 0; z < h; z++)
            {
                if (model.Cells[x, z].Type != CellType.Road) continue;
                var p = new Vector3(s.X * x, 0f, s.Z * z) + waypointOffset;
                GameObject go;
                if (isStraightRoad(x, z, model.Cells))
                {
                    go = World.Instantiate(nodeTemplate, p, Quaternion.Identity);
                    // Every node carries the road width, the first one included.
                    if (go.GetComponent<WayNode>() is { } node) node.WidthDistance = roadWidth;
                    go.Name = nameInc.ToString(CultureInfo.InvariantCulture);
                    nameInc += 1;
                }
                else
                {
                    go = World.Instantiate(wayControlTemplate, p, Quaternion.Identity);
                    nameInc = 1;
                }
                if (waypointParent != null) go.Transform.SetParent(waypointParent.Transform, true);
                var wp = go.GetComponent<Waypoint>() ?? go.AddComponent<Waypoint>();
                adjacency[wp] = new List<Waypoint>(4);
                wp.id = counter++;
                map[(x, z)] = wp;
                recorded.Add(wp);
            }
        }

        for (int x = 0; x < w; x++)
        {
            for (int z = 0; z < h; z++)
            {
                ConnectAdjacentRoadTiles(model, model.Cells[x, z], 0, -1, map, adjacency);
                ConnectAdjacentRoadTiles(model, model.Cells[x, z], -1, 0, map, adjacency);
            }
        }

        foreach (var wp in recorded) wp.adjacentWaypoints = adjacency[wp].ToArray();

        foreach (var wp in World.FindObjectsOfType<Waypoint>())
        {
            var adj = wp.adjacentWaypoints;
            if (wp.GetComponent<WayNode>() is { } node)
            {
                // A scene waypoint with fewer than two neighbours keeps what it has rather than failing.
                node.PreviousNode = adj.Length > 0 ? adj[0].Transform : null;
                node.NextNode = adj.Length > 1 ? adj[1].Transform : null;
            }
            else if (wp.GetComponent<JunctionController>() is { } junction && adj.Length > 0)
            {
                junction.NumberOfWays = adj.Length;
                for (int i = 0; i < 4; i++) junction.SetWay(i, i < adj.Length ? adj[i].Transform : null);
            }
        }
        Log.Info("citygen", "Complete");
    }

    public void ConnectAdjacentRoadTiles(CityLayoutModel model, CityCell cell, int dx, int dz,
        Dictionary<(int, int), Waypoint> map, Dictionary<Waypoint, List<Waypoint>> adjacency)
    {
        int nx = cell.X + dx, nz = cell.Z + dz;
        if (nx < 0 || nz < 0) return;
        if (cell.Type != CellType.Road || !model.IsRoad(nx, nz)) return;
        var a = map[(cell.X, cell.Z)];
        var b = map[(nx, nz)];
        adjacency[a].Add(b);
        adjacency[b].Add(a);
    }

    public bool isStraightRoad(int x, int z, CityCell[,] cells) => RoadClassification.Classify(cells, x, z) == RoadClassification.Straight;
}
