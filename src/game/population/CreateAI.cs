using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Platform.Kits.Vehicles;
using NeonPrecinct.Platform.Navigation;
using NeonPrecinct.Platform.Physics;
using NeonPrecinct.Platform.Rendering;

namespace NeonPrecinct.Population;

/// <summary>
/// Fills the mission's city: traffic on the way nodes out of the camera's sight up to the traffic
/// manager's limit, and people on the navigation mesh up to theirs, on the first frame; one
/// replacement vehicle after each wreck. Driving, walking and the removal of far-away ones
/// belong to the traffic manager.
/// </summary>
public sealed class CreateAI : Behaviour
{
    public static CreateAI? manager { get => World.Running<CreateAI>(); set => World.SetRunning(value); } // the running world's

    public float worldArea = 1000f;
    public int nodeMask = LayerMask.Everything;
    public float InstantiateTime = 2f;
    public float vehicleTimer;
    public float humanTimer;
    public bool createVehicles = true;
    public bool createHumans = true;
    public TrafficManager? AICScript;
    public GameObject? AiVehicleCreated;
    public Template? AIVehicle;
    public float offsetDistance = 25f;
    public int randomWay;
    public Transform? player;

    /// <summary>Tries per wanted pedestrian before the filling gives up (a city with no reachable mesh must not hang the load).</summary>
    public int pedestrianAttemptsPerPerson = 40;

    TrafficPopulation? keeper;
    Collider[] nodes = new Collider[1024];
    readonly Collider[] near = new Collider[64];

    protected override void Awake()
    {
        AICScript = TrafficManager.Instance is { IsDestroyed: false } m && m.World == World ? m : World.FindObjectOfType<TrafficManager>();
        manager = this;
    }

    protected override void OnDestroy()
    {
        if (manager == this) manager = null;
    }

    protected override void Start()
    {
        AICScript ??= World.FindObjectOfType<TrafficManager>();
        player = World.FindWithTag("Player")?.Transform;
        // The cameras place themselves late in the frame; the hidden check must see the view the
        // player will get, not wherever the camera was built.
        foreach (var view in World.FindObjectsOfType<OrbitCamera>())
            if (view.IsActiveAndEnabled && view.Target != null) view.SnapBehindTarget();
        if (createVehicles) CreateVehicles();
        if (createHumans) CreatPedestrians();
    }

    /// <summary>Every way node's collider within the radius of the point (the world area by default), in a shuffled order; answers how many.</summary>
    int CollectNodes() => CollectNodes(Transform.Position, worldArea);

    int CollectNodes(Vector3 centre, float radius)
    {
        int n;
        while (true)
        {
            n = Physics.SphereOverlap(centre, radius, nodeMask, nodes, QueryTriggerInteraction.Collide);
            if (n < nodes.Length) break;
            nodes = new Collider[nodes.Length * 2];
        }
        ShuffleNodes(nodes.AsSpan(0, n));
        return n;
    }

    /// <summary>Shuffles in place from the last element down; element 0 never moves.</summary>
    public void ShuffleNodes(Span<Collider> list)
    {
        var rng = World.Random;
        for (int i = list.Length - 1; i >= 1; i--)
        {
            int r = i == 1 ? 1 : rng.Range(1, i);
            (list[r], list[i]) = (list[i], list[r]);
        }
    }

    public void ShuffleNodes(Collider[] list) => ShuffleNodes(list.AsSpan());

    /// <summary>No vehicle within the clearance radius of the position.</summary>
    public bool canCreateVehicle(Vector3 position)
    {
        int n = Physics.SphereOverlap(position, offsetDistance, LayerMask.Everything, near, QueryTriggerInteraction.Collide);
        for (int i = 0; i < n; i++)
            if (IsVehicle(near[i].GameObject)) return false;
        return true;
    }

    /// <summary>Whether the object or one of its parents bears the tag (colliders sit below the tagged root).</summary>
    internal static bool Tagged(GameObject go, string tag)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
            if (string.Equals(t.GameObject.Tag, tag, StringComparison.Ordinal)) return true;
        return false;
    }

    static bool IsVehicle(GameObject go) => Tagged(go, "Vehicle");

    public bool farFromPlayer(Vector3 position) =>
        player == null || Vector3.Distance(position, player.Position) > 100f;

    /// <summary>
    /// A node no camera's main view can see: its collider's box lies wholly outside the frustum, and
    /// with <paramref name="withCar"/> the room a car set down on it takes too (its length either
    /// way, moved over to its lane): the level's first filling, made under the player's eyes.
    /// </summary>
    static bool IsHidden(Collider c, bool withCar = false)
    {
        var cam = Camera.Main;
        if (cam == null) return true;
        var b = c.Bounds;
        if (cam.IsVisible(b)) return false;
        return !withCar || !cam.IsVisible(new Bounds(new Vector3(b.Center.X, 1.2f, b.Center.Z), new Vector3(CarReach, 1.3f, CarReach)));
    }

    /// <summary>How far from its node a car put there may reach (half its length and the lane's offset).</summary>
    const float CarReach = 4.5f;

    public void CreateVehicles()
    {
        var ai = AICScript;
        if (ai == null) return;
        int n = CollectNodes();
        for (int i = 0; i < n; i++)
        {
            var c = nodes[i];
            if (c.GetComponent<WayNode>() is { } node && ai.vehicleTemplates.Count > 0 && canCreateVehicle(c.Transform.Position) && IsHidden(c, withCar: true))
                InstantiateVehicle(node);
            if (ai.currentVehicles >= ai.maxVehicles) break;
        }
    }

    /// <summary>One replacement (after a wreck): the first node far from the player, clear and out of sight.</summary>
    public void CreateVehicle()
    {
        var ai = AICScript;
        if (ai == null || ai.vehicleTemplates.Count == 0) return; // the scene keeps the list filled where wrecks happen
        int n = CollectNodes();
        for (int i = 0; i < n; i++)
        {
            var c = nodes[i];
            if (c.GetComponent<WayNode>() is not { } node) continue;
            var p = c.Transform.Position;
            if (!farFromPlayer(p) || !canCreateVehicle(p) || !IsHidden(c)) continue;
            InstantiateVehicle(node);
            return;
        }
    }

    /// <summary>
    /// A replacement for a car taken away far off: the first shuffled node between
    /// <paramref name="minDistance"/> and <paramref name="maxDistance"/> of the point, clear and out
    /// of sight, so the traffic stays around the player.
    /// </summary>
    public bool CreateVehicleNear(Vector3 centre, float minDistance, float maxDistance)
    {
        var ai = AICScript;
        if (ai == null || ai.vehicleTemplates.Count == 0 || ai.currentVehicles >= ai.maxVehicles) return false;
        if (!FindNodeNear(centre, minDistance, maxDistance, out var node)) return false;
        InstantiateVehicle(node);
        return true;
    }

    /// <summary>
    /// A traffic car taken away far off, driven anew from a node near the point (as
    /// <see cref="CreateVehicleNear"/> would place a new one): the same car, so the city makes
    /// nothing while it keeps its traffic round the player. A damaged car is not moved; it is
    /// taken away and a new one made.
    /// </summary>
    public bool MoveVehicleNear(TrafficAI car, Vector3 centre, float minDistance, float maxDistance)
    {
        if (car.IsDestroyed || car.status != VehicleStatus.TrafficDriven) return false;
        if (car.GetComponent<CharacterHealth>() is { } health && (!health.IsAlive || health.Health < health.MaxHealth)) return false;
        if (!FindNodeNear(centre, minDistance, maxDistance, out var node)) return false;
        var t = car.Transform;
        var at = node.Transform.Position;
        at.Y = 0.5f;
        t.SetPositionAndRotation(at, Quaternion.Identity);
        PutInLane(t, car, node);
        if (car.GetComponent<Rigidbody>() is { } body) body.Teleport(t.Position, t.Rotation);
        return true;
    }

    /// <summary>The first shuffled node within the band round the point, clear of vehicles and out of sight.</summary>
    bool FindNodeNear(Vector3 centre, float minDistance, float maxDistance, out WayNode node)
    {
        node = null!;
        int n = CollectNodes(centre, maxDistance);
        for (int i = 0; i < n; i++)
        {
            var c = nodes[i];
            if (c.GetComponent<WayNode>() is not { } found) continue;
            var p = c.Transform.Position;
            if (Vector3.Distance(p, centre) < minDistance || !canCreateVehicle(p) || !IsHidden(c)) continue;
            node = found;
            return true;
        }
        return false;
    }

    /// <summary>A replacement pedestrian within the band around the point, out of the camera's sight.</summary>
    public bool CreatePedestrianNear(Vector3 centre, float minDistance, float maxDistance)
    {
        var ai = AICScript;
        if (ai == null || ai.pedestrianTemplates.Count == 0 || ai.currentPedestrians >= ai.maxPedestrians) return false;
        if (!FindPavementNear(centre, minDistance, maxDistance, out var at)) return false;
        ai.currentPedestrians++;
        World.Instantiate(ai.pedestrianTemplates[World.Random.Range(0, ai.pedestrianTemplates.Count)], at, Quaternion.Identity);
        return true;
    }

    /// <summary>
    /// A passer-by taken away far off, set down on the pavement near the point instead of a new
    /// one being made: the same person strolls on from there. The dead are not moved.
    /// </summary>
    public bool MovePedestrianNear(GameObject person, Vector3 centre, float minDistance, float maxDistance)
    {
        if (person.IsDestroyed || person.GetComponent<CharacterHealth>() is { IsAlive: false }) return false;
        if (!FindPavementNear(centre, minDistance, maxDistance, out var at)) return false;
        person.GetComponentInChildren<NavMeshAgent>(true)?.Warp(at);
        if (person.GetComponent<Rigidbody>() is { } body) body.Teleport(at, person.Transform.Rotation);
        else person.Transform.Position = at;
        return true;
    }

    /// <summary>A walkable spot off the roadway within the band round the point, out of the camera's sight and not crowded.</summary>
    bool FindPavementNear(Vector3 centre, float minDistance, float maxDistance, out Vector3 at)
    {
        at = default;
        var nav = World.GetSystem<NavMeshWorld>();
        var cam = Camera.Main;
        var rng = World.Random;
        for (int attempt = 0; attempt < 8; attempt++)
        {
            var d = rng.InsideUnitSphere;
            d.Y = 0f;
            if (d.LengthSquared() < 1e-4f) continue;
            var candidate = centre + Vector3.Normalize(d) * rng.Range(minDistance, maxDistance);
            if (nav == null || !nav.SamplePosition(candidate, out var hit, 20f, NavAreas.Walkable)) continue;
            if (OnRoadway(hit.Position)) continue;
            if (cam != null && cam.IsVisible(new Bounds(hit.Position + new Vector3(0f, 1f, 0f), new Vector3(0.5f, 1f, 0.5f)))) continue;
            if (Crowded(hit.Position, 6f)) continue;
            at = hit.Position;
            return true;
        }
        return false;
    }

    bool Crowded(Vector3 at, float radius)
    {
        int n = Physics.SphereOverlap(at, radius, LayerMask.Everything, near, QueryTriggerInteraction.Collide);
        for (int i = 0; i < n; i++)
        {
            var go = near[i].GameObject;
            if (IsVehicle(go) || IsHuman(go)) return true;
        }
        return false;
    }

    /// <summary>
    /// A random traffic template at the node, put in a lane: on a two-way road either way with
    /// equal chance, each driving on its own right-hand side of the road (moved across by the
    /// node's width along its own right once turned).
    /// </summary>
    public void InstantiateVehicle(WayNode node)
    {
        var ai = AICScript!;
        var rng = World.Random;
        AIVehicle = ai.vehicleTemplates[rng.Range(0, ai.vehicleTemplates.Count)];
        if (AIVehicle == null) return;
        var at = node.Transform.Position;
        at.Y = 0.5f;
        var go = World.Instantiate(AIVehicle, at, Quaternion.Identity);
        AiVehicleCreated = go;
        ai.currentVehicles++;
        go.Name = "AIVehicle";
        if (go.GetComponent<TrafficAI>() is not { } traffic) return;
        (keeper ??= World.FindObjectOfType<TrafficPopulation>())?.Track(traffic);
        PutInLane(go.Transform, traffic, node);
    }

    /// <summary>Turns a car at the node towards the way it will drive, moves it into its lane and starts its route.</summary>
    void PutInLane(Transform t, TrafficAI traffic, WayNode node)
    {
        var rng = World.Random;
        if (string.Equals(node.Mode, WayNode.TwoWay, StringComparison.Ordinal))
        {
            randomWay = rng.Range(1, 3);
            // Each way drives towards the node it faces, so no car starts by turning round.
            var toward = randomWay == 1 ? node.PreviousNode ?? node.NextNode : node.NextNode ?? node.PreviousNode;
            // The traffic AI's lane side is taken from the car's own heading: both ways keep right.
            traffic.laneSide = LaneSide.Right;
            Face(t, toward);
            if (toward != null) traffic.SetRoute(node.Transform, toward);
            // Into its lane; never further out than the lane the AI keeps (a wider shift would
            // start the car on the kerb among the lamp posts).
            t.Position += t.Right * MathF.Min(node.WidthDistance, traffic.laneOffset);
        }
        else
        {
            traffic.laneSide = LaneSide.Right;
            Face(t, node.NextNode);
            if (node.NextNode != null) traffic.SetRoute(node.Transform, node.NextNode);
            float w = rng.Range(-node.WidthDistance, node.WidthDistance);
            t.Position += t.Right * (w * 0.5f);
        }
        traffic.status = VehicleStatus.TrafficDriven;
    }

    static void Face(Transform t, Transform? at)
    {
        if (at == null) return;
        var d = at.Position - t.Position;
        d.Y = 0f;
        if (d.LengthSquared() > 1e-6f) t.Rotation = MathUtil.LookRotation(Vector3.Normalize(d), Vector3.UnitY);
    }

    public void CreatPedestrians()
    {
        var ai = AICScript;
        if (ai == null || ai.pedestrianTemplates.Count == 0) return;
        int budget = Math.Max(1, ai.maxPedestrians - ai.currentPedestrians) * pedestrianAttemptsPerPerson;
        while (ai.currentPedestrians < ai.maxPedestrians && budget-- > 0) CreatePedestrian();
        if (ai.currentPedestrians < ai.maxPedestrians)
            Log.Info("population", $"placed {ai.currentPedestrians} of {ai.maxPedestrians} pedestrians; no more room found");
    }

    public void CreatePedestrian()
    {
        var ai = AICScript!;
        CeateAIHuman(ai.pedestrianTemplates[World.Random.Range(0, ai.pedestrianTemplates.Count)]);
    }

    public void CeateAIHuman(Template template)
    {
        var ai = AICScript!;
        var candidate = Transform.Position + World.Random.InsideUnitSphere * 200f;
        var nav = World.GetSystem<NavMeshWorld>();
        if (nav == null || !nav.SamplePosition(candidate, out var hit, 200f, NavAreas.AllAreas)) return;
        // People start on the pavements, not in the traffic.
        if (OnRoadway(hit.Position)) return;
        if (Crowded(hit.Position, 25f)) return;
        if (ai.currentPedestrians >= ai.maxPedestrians) return;
        ai.currentPedestrians++;
        World.Instantiate(template, hit.Position, Quaternion.Identity);
    }

    bool OnRoadway(Vector3 p) => World.GetSystem<StreetMap>() is { } streets && streets.IsRoadway(p);

    static bool IsHuman(GameObject go) => Tagged(go, "Human");
}
