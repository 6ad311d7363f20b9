using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.Characters;

namespace NeonPrecinct.Platform.Kits.Vehicles;

/// <summary>
/// The level's traffic singleton: the two player cameras, what the population may spawn and how
/// many, and the registry of vehicles and people that traffic looks out for. Vehicles and
/// obstacles are bucketed on a ground grid once a frame, so a car's forward probe looks at a few
/// neighbours instead of every body in the world.
/// </summary>
public sealed class TrafficManager : Behaviour
{
    public static TrafficManager? Instance { get => World.Running<TrafficManager>(); set => World.SetRunning(value); } // the running world's

    public OrbitCamera? onFootCamera;
    public VehicleCamera? vehicleCamera;
    public List<Template> vehicleTemplates = new();
    public List<Template> pedestrianTemplates = new();
    public int maxVehicles = 30;
    public int currentVehicles;
    public int maxPedestrians = 30;
    public int currentPedestrians;
    /// <summary>Cell size of the probe grid, world units.</summary>
    public float cellSize = 8f;

    readonly List<TrafficAI> vehicles = new();
    // Every vehicle standing in the scene, driving or not: one switched off out of sight, a wreck
    // or an empty car is still in the lane, and the traffic behind must stop for it.
    readonly List<TrafficAI> bodies = new();
    readonly List<Transform> obstacles = new();
    int[] cellHead = new int[64];
    int[] nextInCell = new int[64];
    Vector3[] positions = new Vector3[64];
    int gridFrame = -1;
    float originX, originZ;
    int nx, nz;

    /// <summary>Spawns a traffic vehicle where the population wants one; null leaves it to <see cref="SpawnTrafficVehicle"/>.</summary>
    public Func<GameObject?>? vehicleSpawner;
    /// <summary>Keep new traffic at least this far from the player, out of sight.</summary>
    public float spawnDistance = 40f;
    /// <summary>Times a vehicle was asked for (a wreck's replacement).</summary>
    public int VehiclesRequested { get; private set; }

    WayNode[]? wayNodes;

    public IReadOnlyList<TrafficAI> Vehicles => vehicles;
    public IReadOnlyList<Transform> Obstacles => obstacles;

    protected override void Awake()
    {
        Instance = this;
        // Get-in triggers (and pickups) on the trigger layer are for people: cars, walls, the
        // ground and other triggers pass through them without a contact to sort out each step.
        var physics = World.System<Physics.PhysicsWorld>();
        int triggers = LayerMask.NameToLayer("Triggers");
        foreach (var other in IgnoredByTriggers) physics.IgnoreLayerCollision(triggers, LayerMask.NameToLayer(other));
    }

    static readonly string[] IgnoredByTriggers = ["Vehicle", "Buildings", "Ground", "Triggers", "Ragdoll", "Default"];

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>The manager of the running scene, made on first use where a scene has none.</summary>
    public static TrafficManager Ensure(World world)
    {
        if (Instance is { IsDestroyed: false } m && m.World == world) return m;
        return world.FindObjectOfType<TrafficManager>() ?? world.CreateObject("TrafficManager").AddComponent<TrafficManager>();
    }

    int nextPriority;

    internal void Register(TrafficAI ai)
    {
        if (!vehicles.Contains(ai)) vehicles.Add(ai);
        if (ai.Priority == 0) ai.Priority = ++nextPriority;
        gridFrame = -1;
    }
    internal void Unregister(TrafficAI ai) { vehicles.Remove(ai); gridFrame = -1; }

    internal void Track(TrafficAI ai)
    {
        if (ai.TrackedBy == this) return;
        ai.TrackedBy = this;
        bodies.Add(ai);
        gridFrame = -1;
    }

    internal void Untrack(TrafficAI ai)
    {
        if (ai.TrackedBy != this) return;
        ai.TrackedBy = null;
        bodies.Remove(ai);
        gridFrame = -1;
    }

    /// <summary>A character that traffic stops for while it stands in the lane.</summary>
    public void RegisterObstacle(Transform t) { if (!obstacles.Contains(t)) obstacles.Add(t); gridFrame = -1; }
    public void UnregisterObstacle(Transform t) { obstacles.Remove(t); gridFrame = -1; }

    int Count => bodies.Count + obstacles.Count;

    /// <summary>Asks for one more traffic vehicle, within the limit.</summary>
    public GameObject? CreateVehicle()
    {
        VehiclesRequested++;
        if (vehicleSpawner != null) return vehicleSpawner();
        return SpawnTrafficVehicle();
    }

    /// <summary>
    /// A random template of <see cref="vehicleTemplates"/> driving off from a random way node away
    /// from the player, while fewer than <see cref="maxVehicles"/> are out.
    /// </summary>
    public GameObject? SpawnTrafficVehicle()
    {
        if (vehicleTemplates.Count == 0 || currentVehicles >= maxVehicles) return null;
        wayNodes ??= World.FindObjectsOfType<WayNode>();
        if (wayNodes.Length == 0) return null;
        var player = World.FindWithTag("Player");
        var rng = World.Random;
        for (int attempt = 0; attempt < 16; attempt++)
        {
            var node = wayNodes[rng.Range(0, wayNodes.Length)];
            if (node.IsDestroyed || node.NextNode == null) continue;
            var p = node.Transform.Position;
            if (player != null && Vector3.Distance(player.Transform.Position, p) < spawnDistance) continue;
            var dir = node.NextNode.Position - p;
            dir.Y = 0f;
            if (dir.LengthSquared() < 1e-4f) continue;
            dir = Vector3.Normalize(dir);
            var right = new Vector3(dir.Z, 0f, -dir.X);
            var template = vehicleTemplates[rng.Range(0, vehicleTemplates.Count)];
            var at = new Vector3(p.X, 0f, p.Z) + right * 1.25f;
            var go = World.Instantiate(template, at, MathUtil.LookRotation(dir, Vector3.UnitY));
            if (go.GetComponent<TrafficAI>() is { } ai)
            {
                ai.status = VehicleStatus.TrafficDriven;
                ai.SetRoute(node.Transform, node.NextNode);
            }
            currentVehicles++;
            return go;
        }
        return null;
    }

    void EnsureGrid()
    {
        int frame = World.Clock.FrameCount;
        if (gridFrame == frame) return;
        gridFrame = frame;
        BuildGrid();
    }

    /// <summary>
    /// Buckets where every vehicle and person stands now. The probes do this once a frame by
    /// themselves; a caller that moves the traffic without a frame passing (a tool stepping the
    /// physics) calls it before the cars decide again.
    /// </summary>
    public void RefreshPositions()
    {
        gridFrame = World.Clock.FrameCount;
        BuildGrid();
    }

    void BuildGrid()
    {
        int n = Count;
        if (positions.Length < n) { positions = new Vector3[n * 2]; nextInCell = new int[n * 2]; }
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        for (int i = 0; i < n; i++)
        {
            var p = i < bodies.Count ? bodies[i].Transform.Position : obstacles[i - bodies.Count].Position;
            positions[i] = p;
            if (p.X < minX) minX = p.X; if (p.X > maxX) maxX = p.X;
            if (p.Z < minZ) minZ = p.Z; if (p.Z > maxZ) maxZ = p.Z;
        }
        if (n == 0) { nx = nz = 0; return; }
        originX = minX; originZ = minZ;
        nx = Math.Min(256, (int)((maxX - minX) / cellSize) + 1);
        nz = Math.Min(256, (int)((maxZ - minZ) / cellSize) + 1);
        int cells = nx * nz;
        if (cellHead.Length < cells) cellHead = new int[Math.Max(cells, cellHead.Length * 2)];
        Array.Fill(cellHead, -1, 0, cells);
        for (int i = 0; i < n; i++)
        {
            int c = CellOf(positions[i]);
            nextInCell[i] = cellHead[c];
            cellHead[c] = i;
        }
    }

    int CellOf(Vector3 p)
    {
        int x = Math.Clamp((int)((p.X - originX) / cellSize), 0, nx - 1);
        int z = Math.Clamp((int)((p.Z - originZ) / cellSize), 0, nz - 1);
        return z * nx + x;
    }

    /// <summary>
    /// Whether a vehicle's footprint put at <paramref name="centre"/> facing <paramref name="forward"/>
    /// would meet another vehicle's footprint as it stands, or a person (a ball of
    /// <paramref name="personRadius"/>).
    /// </summary>
    public bool FootprintClear(TrafficAI self, Vector3 centre, Vector3 forward, float halfLength, float halfWidth, float personRadius = 0.4f)
    {
        EnsureGrid();
        if (nx == 0) return true;
        float reach = halfLength + halfWidth + 6f;
        int cx0 = Math.Clamp((int)((centre.X - reach - originX) / cellSize), 0, nx - 1), cx1 = Math.Clamp((int)((centre.X + reach - originX) / cellSize), 0, nx - 1);
        int cz0 = Math.Clamp((int)((centre.Z - reach - originZ) / cellSize), 0, nz - 1), cz1 = Math.Clamp((int)((centre.Z + reach - originZ) / cellSize), 0, nz - 1);
        for (int cz = cz0; cz <= cz1; cz++)
            for (int cx = cx0; cx <= cx1; cx++)
                for (int i = cellHead[cz * nx + cx]; i >= 0; i = nextInCell[i])
                {
                    if (i < bodies.Count)
                    {
                        var other = bodies[i];
                        if (other == self || !other.GameObject.ActiveInHierarchy) continue;
                        if (Footprint.Overlap(centre, forward, halfLength, halfWidth, positions[i], other.Transform.Forward, other.halfLength, other.halfWidth)) return false;
                    }
                    else
                    {
                        if (!obstacles[i - bodies.Count].GameObject.ActiveInHierarchy) continue;
                        if (Footprint.Overlap(centre, forward, halfLength, halfWidth, positions[i], Vector3.UnitZ, personRadius, personRadius)) return false;
                    }
                }
        return true;
    }

    /// <summary>
    /// The nearest vehicle or person in a lane ahead: within <paramref name="length"/> along the
    /// direction and <paramref name="halfWidth"/> across it. Answers the gap (distance along,
    /// less the other's half length) and whether it is a person.
    /// </summary>
    public bool ProbeAhead(TrafficAI self, Vector3 from, Vector3 dir, float length, float halfWidth, out float gap, out bool isPerson) =>
        ProbeAhead(self, from, dir, length, halfWidth, out gap, out isPerson, out _);

    /// <summary>As above, answering the vehicle found (null for a person). Oncoming traffic passing by is not in the way.</summary>
    public bool ProbeAhead(TrafficAI self, Vector3 from, Vector3 dir, float length, float halfWidth, out float gap, out bool isPerson, out TrafficAI? blocker, TrafficAI? ignore = null)
    {
        gap = float.MaxValue;
        isPerson = false;
        blocker = null;
        EnsureGrid();
        if (nx == 0) return false;
        bool found = false;
        var end = from + dir * length;
        float x0 = MathF.Min(from.X, end.X) - halfWidth - 3f, x1 = MathF.Max(from.X, end.X) + halfWidth + 3f;
        float z0 = MathF.Min(from.Z, end.Z) - halfWidth - 3f, z1 = MathF.Max(from.Z, end.Z) + halfWidth + 3f;
        int cx0 = Math.Clamp((int)((x0 - originX) / cellSize), 0, nx - 1), cx1 = Math.Clamp((int)((x1 - originX) / cellSize), 0, nx - 1);
        int cz0 = Math.Clamp((int)((z0 - originZ) / cellSize), 0, nz - 1), cz1 = Math.Clamp((int)((z1 - originZ) / cellSize), 0, nz - 1);
        var side = new Vector3(dir.Z, 0f, -dir.X);
        for (int cz = cz0; cz <= cz1; cz++)
            for (int cx = cx0; cx <= cx1; cx++)
                for (int i = cellHead[cz * nx + cx]; i >= 0; i = nextInCell[i])
                {
                    bool person = i >= bodies.Count;
                    if (!person && (bodies[i] == self || bodies[i] == ignore || !bodies[i].GameObject.ActiveInHierarchy)) continue;
                    if (person && !obstacles[i - bodies.Count].GameObject.ActiveInHierarchy) continue;
                    var rel = positions[i] - from;
                    float along = rel.X * dir.X + rel.Z * dir.Z;
                    float otherHalf = 0.4f, otherWidth = 0.4f, facing = 1f;
                    if (!person)
                    {
                        // The other's footprint as seen along the probe and across it: a car
                        // standing across the lane reaches into it by its length, not its width.
                        var of = bodies[i].Transform.Forward;
                        float ofLen = MathF.Sqrt(of.X * of.X + of.Z * of.Z);
                        float c = ofLen > 1e-4f ? (of.X * dir.X + of.Z * dir.Z) / ofLen : 1f;
                        float sn = ofLen > 1e-4f ? MathF.Abs(of.X * side.X + of.Z * side.Z) / ofLen : 0f;
                        float hl = bodies[i].halfLength, hw = bodies[i].halfWidth;
                        otherHalf = MathF.Abs(c) * hl + sn * hw;
                        otherWidth = sn * hl + MathF.Abs(c) * hw;
                        facing = c;
                    }
                    if (along < -1f - otherHalf || along > length + otherHalf) continue;
                    float across = MathF.Abs(rel.X * side.X + rel.Z * side.Z);
                    if (across > halfWidth + otherWidth) continue;
                    float g = along - otherHalf;
                    // A car coming the other way is passing in its own lane (or turning across later),
                    // unless it comes head on down the middle of this one.
                    if (!person && g > 3f && facing < -0.5f && across > halfWidth) continue;
                    if (g < gap) { gap = g; isPerson = person; found = true; blocker = person ? null : bodies[i]; }
                }
        return found;
    }
}

/// <summary>Ground footprints of vehicles: the rectangles their bodies cover, and whether two of them meet.</summary>
public static class Footprint
{
    /// <summary>
    /// Whether two rectangles on the ground overlap: each its centre, its forward direction and
    /// its half length and width (separating axes: the sides of each).
    /// </summary>
    public static bool Overlap(Vector3 ca, Vector3 fa, float la, float wa, Vector3 cb, Vector3 fb, float lb, float wb)
    {
        var a = Axis(fa);
        var b = Axis(fb);
        var sa = new Vector2(a.Y, -a.X);
        var sb = new Vector2(b.Y, -b.X);
        var d = new Vector2(cb.X - ca.X, cb.Z - ca.Z);
        Span<Vector2> axes = [a, sa, b, sb];
        foreach (var axis in axes)
        {
            float ra = la * MathF.Abs(Vector2.Dot(a, axis)) + wa * MathF.Abs(Vector2.Dot(sa, axis));
            float rb = lb * MathF.Abs(Vector2.Dot(b, axis)) + wb * MathF.Abs(Vector2.Dot(sb, axis));
            if (MathF.Abs(Vector2.Dot(d, axis)) > ra + rb) return false;
        }
        return true;
    }

    static Vector2 Axis(Vector3 f)
    {
        var v = new Vector2(f.X, f.Z);
        return v.LengthSquared() > 1e-8f ? Vector2.Normalize(v) : Vector2.UnitY;
    }
}

/// <summary>Puts a character on the traffic manager's list of people traffic stops for.</summary>
public sealed class TrafficObstacle : Behaviour
{
    TrafficManager? manager;

    protected override void OnEnable()
    {
        manager = TrafficManager.Instance is { IsDestroyed: false } m && m.World == World ? m : World.FindObjectOfType<TrafficManager>();
        manager?.RegisterObstacle(Transform);
    }

    protected override void Start()
    {
        // The manager may have come after this character in the scene's order.
        if (manager == null) OnEnable();
    }

    protected override void OnDisable() => manager?.UnregisterObstacle(Transform);
}
