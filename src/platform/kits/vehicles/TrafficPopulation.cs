using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Physics;
using NeonPrecinct.Platform.Rendering;

namespace NeonPrecinct.Platform.Kits.Vehicles;

/// <summary>
/// Keeps the traffic manager's population around the player: a few times a second it looks at
/// one slice of the traffic and the people, and takes away those that are unseen and further than
/// <see cref="removeRadius"/> from the player, or traffic cars that have stood still for
/// <see cref="stuckSeconds"/> out of sight; each taken away is replaced nearer the player through
/// the spawner's hooks, so the counts stay at their maxima.
/// </summary>
public sealed class TrafficPopulation : Behaviour
{
    /// <summary>Beyond this distance from the player an unseen car or person is taken away.</summary>
    public float removeRadius = 170f;
    /// <summary>A traffic car unseen and not moved more than two metres in this long is taken away.</summary>
    public float stuckSeconds = 25f;
    /// <summary>Seconds between looks.</summary>
    public float interval = 0.5f;

    /// <summary>Places one traffic vehicle near the player; the spawner sets it.</summary>
    public Func<Vector3, bool>? spawnVehicleNear;
    /// <summary>Places one pedestrian near the player; the spawner sets it.</summary>
    public Func<Vector3, bool>? spawnPedestrianNear;

    TrafficManager? manager;
    Transform? player;
    float next;
    readonly Dictionary<TrafficAI, (Vector3 At, double Since)> still = new();
    readonly List<TrafficAI> gone = new();
    readonly List<GameObject> people = new();

    public int VehiclesRemoved { get; private set; }
    public int PedestriansRemoved { get; private set; }

    protected override void Start()
    {
        manager = GetComponent<TrafficManager>() ?? TrafficManager.Instance;
        player = World.FindWithTag("Player")?.Transform;
    }

    protected override void Update()
    {
        if (manager == null) return;
        double now = World.Clock.GameTime;
        if (now < next) return;
        next = (float)now + interval;
        player ??= World.FindWithTag("Player")?.Transform;
        if (player == null) return;
        var centre = player.Position;
        float r2 = removeRadius * removeRadius;

        gone.Clear();
        var vehicles = manager.Vehicles;
        for (int i = 0; i < vehicles.Count; i++)
        {
            var v = vehicles[i];
            if (v.status != VehicleStatus.TrafficDriven) continue;
            var p = v.Transform.Position;
            bool seen = Seen(p);
            if (seen) { still.Remove(v); continue; }
            if (Vector3.DistanceSquared(p, centre) > r2) { gone.Add(v); continue; }
            if (!still.TryGetValue(v, out var mark) || Vector3.DistanceSquared(mark.At, p) > 4f) still[v] = (p, now);
            else if (now - mark.Since > stuckSeconds) gone.Add(v);
        }
        foreach (var v in gone)
        {
            still.Remove(v);
            World.Destroy(v.GameObject);
            manager.currentVehicles = Math.Max(0, manager.currentVehicles - 1);
            VehiclesRemoved++;
        }
        // Off the list already (destroyed elsewhere): forget them.
        if (still.Count > vehicles.Count * 2) still.Clear();
        for (int i = 0; i < gone.Count && manager.currentVehicles < manager.maxVehicles; i++)
            spawnVehicleNear?.Invoke(centre);

        people.Clear();
        var obstacles = manager.Obstacles;
        for (int i = 0; i < obstacles.Count; i++)
        {
            var h = obstacles[i].GameObject;
            if (h.IsDestroyed || !string.Equals(h.Tag, "Human", StringComparison.Ordinal)) continue;
            var p = h.Transform.Position;
            if (Vector3.DistanceSquared(p, centre) <= r2 || Seen(p)) continue;
            people.Add(h);
        }
        foreach (var h in people)
        {
            World.Destroy(h);
            manager.currentPedestrians = Math.Max(0, manager.currentPedestrians - 1);
            PedestriansRemoved++;
        }
        for (int i = 0; i < people.Count && manager.currentPedestrians < manager.maxPedestrians; i++)
            spawnPedestrianNear?.Invoke(centre);
    }

    /// <summary>Whether the main camera's view holds a car-sized box at the point.</summary>
    static bool Seen(Vector3 p)
    {
        var cam = Camera.Main;
        return cam != null && cam.IsVisible(new Bounds(p + new Vector3(0f, 1.2f, 0f), new Vector3(3f, 1.5f, 3f)));
    }
}
