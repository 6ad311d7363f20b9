using System.Numerics;
using NeonPrecinct.CityGen;
using NeonPrecinct.Content.Scenes;
using NeonPrecinct.Content.Templates;
using NeonPrecinct.Hud;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.Minimap;
using NeonPrecinct.Platform.Kits.Vehicles;
using NeonPrecinct.Platform.Navigation;
using NeonPrecinct.Platform.Physics;
using NeonPrecinct.Platform.Rendering;

namespace NeonPrecinct.DevTools;

/// <summary>
/// A developer's garage: two blocks of towers ringed by a loop of streets with two T-junctions,
/// every vehicle of the data parked in a row on the lot south of the loop, the cop at the patrol
/// car's door, and a few traffic cars driving the loop by its way nodes. No mission runs; the HUD
/// shows the vehicle bars and offers every vehicle's gun.
/// </summary>
public static class GarageScene
{
    public const string Name = "garage";
    /// <summary>The loop's corners: x 0, 32, 64 by z 0, 40.</summary>
    public static readonly float[] Columns = [0f, 32f, 64f];
    public static readonly float[] Rows = [0f, 40f];
    /// <summary>
    /// This has to divide the gaps between columns and rows (32 / 8 = 4, 40 / 8 = 5). Otherwise the
    /// node loops step over the middle column and its junctions are not joined to the rows.
    /// </summary>
    public const float NodeSpacing = 8f;
    public const float RoadWidth = 5f;
    public const float SidewalkWidth = 1.5f;
    /// <summary>The lot's row of parked vehicles, along this z, 6 apart from x = 4.</summary>
    public const float LotZ = -9f;
    public static readonly string[] TrafficIds = ["sedan", "taxi", "hatchback", "motorbike"];

    public static readonly SceneDefinition Definition = new("Garage", Assemble);

    public static void Assemble(World world)
    {
        var vehicles = VehicleTemplateSet.Load();
        CityLevelScene.AddMoonlight(world);
        var junctions = BuildStreets(world, out var nodes);

        var playerTemplate = CharacterTemplates.Get(CharacterTemplates.Player) ?? throw new InvalidOperationException("the player template is missing");
        var start = new Vector3(4f - 1.9f, 0f, LotZ + 0.2f);
        var player = world.Instantiate(playerTemplate, start, Quaternion.Identity);
        var onFoot = CharacterTemplates.CreatePlayerCamera(world, player);
        var traffic = VehicleStreets.AddTraffic(world, onFoot, vehicles);
        world.System<MinimapData>();
        var ui = HudBuilder.Build(world, player);
        ui.allowAllVehicleGuns = true;
        world.CreateObject("ScreenMaker").AddComponent<NeonPrecinct.Utilities.ScreenMaker>();

        // Every vehicle in a row facing the loop, shop vehicles first: the patrol car beside the cop.
        var ordered = vehicles.Definitions.OrderBy(d => d.ShopId ?? 99).ToList();
        for (int i = 0; i < ordered.Count; i++)
        {
            var t = vehicles.Parked(ordered[i].Id)!;
            var go = world.Instantiate(t, new Vector3(4f + i * 6f, 0f, LotZ), Quaternion.Identity);
            go.Name = "Garage_" + ordered[i].Id;
        }

        Lineup(world);

        // Traffic round the loop, each from its own node, clockwise seen from above.
        for (int i = 0; i < TrafficIds.Length; i++)
        {
            var (from, to) = nodes[(i * nodes.Count / TrafficIds.Length) % nodes.Count];
            var dir = MathUtil.Flat(to.Position - from.Position);
            dir = Vector3.Normalize(dir);
            var right = new Vector3(dir.Z, 0f, -dir.X);
            var at = MathUtil.Flat(from.Position) + right * 1.25f;
            var car = world.Instantiate(vehicles.Traffic(TrafficIds[i])!, at, MathUtil.LookRotation(dir, Vector3.UnitY));
            car.Name = "Traffic_" + TrafficIds[i];
            var ai = car.GetComponent<TrafficAI>()!;
            ai.status = VehicleStatus.TrafficDriven;
            ai.SetRoute(from, to);
        }
        traffic.currentVehicles = TrafficIds.Length;
        traffic.maxVehicles = TrafficIds.Length;
        _ = junctions;
    }

    /// <summary>The line-up south of the parked row: along this z, 1.2 apart from x = 2, facing south.</summary>
    public const float LineupZ = LotZ - 5f;

    /// <summary>
    /// One of each kind of enemy and each passer-by standing still in a row, their minds and legs
    /// switched off, for looking at the people side by side (--camera 8,1.4,-19,0,0).
    /// </summary>
    static void Lineup(World world)
    {
        var templates = new List<Template>();
        foreach (var p in CharacterTemplates.EnemyProfiles) templates.Add(CharacterTemplates.Get(p.Id)!);
        templates.AddRange(PedestrianTemplates.All);
        var facing = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        for (int i = 0; i < templates.Count; i++)
        {
            var go = world.Instantiate(templates[i], new Vector3(2f + i * 1.2f, 0f, LineupZ), facing);
            go.Name = "Lineup_" + templates[i].Name;
            foreach (var b in go.GetComponents<Behaviour>())
                if (b is not NeonPrecinct.Platform.Kits.Characters.CharacterHealth) b.Enabled = false;
        }
    }

    /// <summary>Ground, roads, sidewalks, towers, lamps, navigation mesh and the traffic graph; answers the junctions and the graph's edges.</summary>
    static List<JunctionController> BuildStreets(World world, out List<(Transform From, Transform To)> edges)
    {
        var groundLayer = LayerMask.NameToLayer("Ground");
        var buildingLayer = LayerMask.NameToLayer("Buildings");
        var asphalt = new Material("asphalt", new Color(0.09f, 0.09f, 0.1f)) { TextureId = "asphalt", TextureScale = 0.25f, Smoothness = 0.55f };
        var walk = new Material("sidewalk", new Color(0.42f, 0.42f, 0.44f)) { TextureId = "sidewalk", TextureScale = 0.5f };
        var lot = new Material("lot", new Color(0.16f, 0.16f, 0.17f)) { TextureId = "sidewalk", TextureScale = 0.5f };
        var line = new Material("paint", new Color(0.85f, 0.8f, 0.6f)) { Emissive = new Color(0.2f, 0.18f, 0.12f) };
        var tower = new Material("tower", new Color(0.3f, 0.3f, 0.34f)) { TextureId = "windows", TextureScale = 0.25f };
        var lampGlow = new Color(1f, 0.62f, 0.25f);
        var lampMat = new Material("lamp", lampGlow) { Emissive = lampGlow * 1.6f };
        var pole = new Material("metal", new Color(0.16f, 0.17f, 0.19f));

        var root = world.CreateObject("Garage");
        var ground = world.CreateObject("Ground", root.Transform);
        ground.Layer = groundLayer;
        // As the box is 1 high, its top is at y = 0. It spans x -68 to 132 and z -68 to 92, which
        // contains the whole walkable rectangle below.
        ground.Transform.Position = new Vector3(32f, -0.5f, 12f);
        ground.AddComponent<BoxCollider>(b => b.Size = new Vector3(200f, 1f, 160f));
        Slab(world, root.Transform, "Lot", new Vector3(32f, 0.005f, LotZ), new Vector3(80f, 0.01f, 12f), lot);

        var nav = new NavMeshBuilder { KeepLargestRegionOnly = true };
        nav.AddWalkableRect(-30f, -30f, 94f, 70f, 0f);

        // Roads and their centre lines.
        foreach (float x in Columns)
        {
            // The road runs half a width past each end, z -2.5 to 42.5, to fill the corner
            // squares. The line is a width shorter than the 40 between rows, so it stops where the
            // crossing road begins.
            Slab(world, root.Transform, "Road", new Vector3(x, 0.01f, 20f), new Vector3(RoadWidth, 0.01f, 40f + RoadWidth), asphalt);
            Slab(world, root.Transform, "Line", new Vector3(x, 0.02f, 20f), new Vector3(0.12f, 0.01f, 40f - RoadWidth), line);
        }
        foreach (float z in Rows)
        {
            Slab(world, root.Transform, "Road", new Vector3(32f, 0.01f, z), new Vector3(64f + RoadWidth, 0.01f, RoadWidth), asphalt);
            // Two lines per row leave the middle junction unpainted: this one covers x 2.5 to
            // 29.5, the next 34.5 to 61.5.
            Slab(world, root.Transform, "Line", new Vector3(16f, 0.02f, z), new Vector3(32f - RoadWidth, 0.01f, 0.12f), line);
            Slab(world, root.Transform, "Line", new Vector3(48f, 0.02f, z), new Vector3(32f - RoadWidth, 0.01f, 0.12f), line);
        }

        // Two blocks of towers inside the loop, with sidewalks round them.
        float inner = RoadWidth * 0.5f;
        for (int b = 0; b < 2; b++)
        {
            // The block fills the space between the road edges; the first one is x 2.5 to 29.5 and
            // z 2.5 to 37.5. Taking the sidewalk off each side leaves x 4 to 28 and z 4 to 36 for
            // towers.
            float x0 = Columns[b] + inner, x1 = Columns[b + 1] - inner, z0 = Rows[0] + inner, z1 = Rows[1] - inner;
            Slab(world, root.Transform, "Sidewalk", new Vector3((x0 + x1) * 0.5f, 0.08f, (z0 + z1) * 0.5f), new Vector3(x1 - x0, 0.16f, z1 - z0), walk);
            float bx0 = x0 + SidewalkWidth, bx1 = x1 - SidewalkWidth, bz0 = z0 + SidewalkWidth, bz1 = z1 - SidewalkWidth;
            float midZ = (bz0 + bz1) * 0.5f;
            for (int k = 0; k < 2; k++)
            {
                // Each block is split in two with a 1-unit gap about its middle: in z, 4 to 19.5
                // and 20.5 to 36.
                float za = k == 0 ? bz0 : midZ + 0.5f, zb = k == 0 ? midZ - 0.5f : bz1;
                // Varies the skyline: the first block gets heights 14 and 28, the second 23 and
                // 19.
                float height = 14f + 9f * ((b + k) % 2) + 5f * k;
                var at = new Vector3((bx0 + bx1) * 0.5f, height * 0.5f, (za + zb) * 0.5f);
                var size = new Vector3(bx1 - bx0, height, zb - za);
                var go = Slab(world, root.Transform, "Tower", at, size, tower).GameObject;
                go.Layer = buildingLayer;
                // The tower's transform is already scaled to its full size, so a unit collider
                // matches the mesh. Passing the size here would apply it twice.
                go.AddComponent<BoxCollider>(c => c.Size = Vector3.One);
                nav.AddObstacleRect(at.X - size.X * 0.5f, at.Z - size.Z * 0.5f, at.X + size.X * 0.5f, at.Z + size.Z * 0.5f);
            }
        }

        // Sodium lamps along the loop, and over the lot.
        var lamps = new List<Vector3>();
        // Lamps stand 3.1 from the road's centre, on the sidewalk. The last column and, below, the
        // far row flip the sign so their lamps stay on the block side instead of outside the loop:
        // x = 64 gives 60.9.
        foreach (float x in Columns) for (float z = 8f; z < 40f; z += 16f) lamps.Add(new Vector3(x + (x > 32f ? -1f : 1f) * (inner + 0.6f), 0f, z));
        foreach (float z in Rows) for (float x = 8f; x < 64f; x += 16f) lamps.Add(new Vector3(x, 0f, z + (z > 0f ? -1f : 1f) * (inner + 0.6f)));
        for (float x = 6f; x < 60f; x += 18f) lamps.Add(new Vector3(x, 0f, LotZ - 5f));
        foreach (var p in lamps)
        {
            Slab(world, root.Transform, "LampPost", p + new Vector3(0f, 3f, 0f), new Vector3(0.15f, 6f, 0.15f), pole);
            var head = Slab(world, root.Transform, "LampHead", p + new Vector3(0f, 6.05f, 0f), new Vector3(0.6f, 0.15f, 0.6f), lampMat);
            head.GameObject.AddComponent<Light>(l => { l.Type = LightType.Point; l.Color = lampGlow; l.Intensity = 1.6f; l.Range = 16f; });
        }
        // The towers' obstacles must be in the builder by now. Lamp posts add none, so the mesh
        // runs through them.
        world.System<NavMeshWorld>().Bake(nav);

        // The traffic graph: a node every 8 units along each road, junctions where they meet.
        var graph = world.CreateObject("Waypoints");
        var map = new Dictionary<(int, int), Transform>();
        var junctions = new List<JunctionController>();
        // Returns the node at a point, creating it on first request. Links that meet at a point
        // thus share one Transform, which is what connects a column to a row at a corner.
        Transform NodeAt(float x, float z)
        {
            var key = ((int)MathF.Round(x), (int)MathF.Round(z));
            if (map.TryGetValue(key, out var t)) return t;
            // Exact float comparison works because the coordinates are small whole numbers reached
            // in steps of 8.
            bool corner = Array.IndexOf(Columns, x) >= 0 && Array.IndexOf(Rows, z) >= 0;
            var go = world.Instantiate(corner ? WaypointTemplates.WayControl : WaypointTemplates.WayNode, new Vector3(x, 1f, z), Quaternion.Identity);
            go.Transform.SetParent(graph.Transform, true);
            if (go.GetComponent<JunctionController>() is { } j) junctions.Add(j);
            map[key] = go.Transform;
            return go.Transform;
        }
        edges = new List<(Transform, Transform)>();
        var links = new List<(Transform A, Transform B)>();
        foreach (float x in Columns)
            for (float z = Rows[0]; z < Rows[1]; z += NodeSpacing) links.Add((NodeAt(x, z), NodeAt(x, z + NodeSpacing)));
        foreach (float z in Rows)
            for (float x = Columns[0]; x < Columns[^1]; x += NodeSpacing) links.Add((NodeAt(x, z), NodeAt(x + NodeSpacing, z)));
        var neighbours = new Dictionary<Transform, List<Transform>>();
        // Records each link in both directions. Links were listed by rising coordinate, columns
        // before rows, and that order decides the entries' places in the lists below.
        foreach (var (a, b) in links)
        {
            (neighbours.TryGetValue(a, out var la) ? la : neighbours[a] = new()).Add(b);
            (neighbours.TryGetValue(b, out var lb) ? lb : neighbours[b] = new()).Add(a);
        }
        foreach (var (t, list) in neighbours)
        {
            if (t.GameObject.GetComponent<WayNode>() is { } node)
            {
                // A plain node lies between two others, so the first entry is the one at the lower
                // coordinate and the second the higher: the node at z = 8 has previous z = 0 and
                // next z = 16.
                node.PreviousNode = list[0];
                node.NextNode = list.Count > 1 ? list[1] : null;
                node.WidthDistance = RoadWidth * 0.5f;
            }
            else if (t.GameObject.GetComponent<JunctionController>() is { } j)
            {
                // Corners of the loop have 2 ways and the middle column's junctions 3; the
                // remaining slots up to 4 are set to null.
                j.NumberOfWays = list.Count;
                for (int i = 0; i < 4; i++) j.SetWay(i, i < list.Count ? list[i] : null);
                // The offset depends on x alone, giving 0, 11.84 and 23.68 for the three columns;
                // both junctions of a column share a value.
                j.phaseOffset = t.Position.X * 0.37f;
            }
        }
        // Clockwise round the outer loop: south side westward first is not needed, any edge will do for a start.
        foreach (var (a, b) in links) if (a.GameObject.GetComponent<WayNode>() != null) edges.Add((a, b));
        return junctions;
    }

    /// <summary>
    /// Draws a box centred on the given point by scaling a unit mesh. It adds no collider or
    /// navigation obstacle, so a caller that needs something solid, as the towers do, adds both
    /// itself.
    /// </summary>
    static MeshRenderer Slab(World world, Transform parent, string name, Vector3 at, Vector3 size, Material m)
    {
        var go = world.CreateObject(name, parent);
        go.Transform.Position = at;
        go.Transform.LocalScale = size;
        return go.AddComponent<MeshRenderer>(r => { r.Mesh = Mesh.Box; r.Material = m; r.IsStatic = true; });
    }
}
