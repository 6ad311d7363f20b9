using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Physics;
using NeonPrecinct.Platform.Rendering;

namespace NeonPrecinct.Platform.Kits.Vehicles;

/// <summary>
/// Keeps the traffic manager's population around the player: a few times a second it looks at
/// one slice of the traffic and the people, and takes away those that are unseen and further than
/// <see cref="removeRadius"/> from the player, or traffic cars that have stood still for
/// <see cref="stuckSeconds"/> while driving; each taken away is replaced nearer the player through
/// the spawner's hooks, and a population below its maxima (people killed, no room found at the
/// load) is topped up a few at a time, so the counts stay at their maxima. Cars switched off while
/// unseen are still on its list (the traffic manager's list holds only the driving ones); the
/// nearest of them drive on out of sight, one a driving car waits behind wakes, and one left
/// standing switched off beyond the awake distance is driven anew from nearer the player.
/// </summary>
public sealed class TrafficPopulation : Behaviour
{
    /// <summary>Beyond this distance from the player an unseen car or person is taken away.</summary>
    public float removeRadius = 170f;
    /// <summary>A traffic car unseen and not moved more than two metres in this long is taken away.</summary>
    public float stuckSeconds = 25f;
    /// <summary>Seconds between looks.</summary>
    public float interval = 0.5f;
    /// <summary>At most this many cars and this many people made at one look to fill the maxima.</summary>
    public int topUpPerLook = 2;

    /// <summary>Traffic this close to the player drives on out of sight, so it comes into view on its own.</summary>
    public float awakeRadius = 90f;
    /// <summary>At most this many cars are kept driving out of sight at once (a dense city would otherwise step them all).</summary>
    public int maxAwakeUnseen = 12;
    /// <summary>Tells a car whether it is within <see cref="awakeRadius"/>; the population's set-up sets it.</summary>
    public Action<TrafficAI, bool>? keepAwake;

    /// <summary>Places one traffic vehicle near the player; the spawner sets it.</summary>
    public Func<Vector3, bool>? spawnVehicleNear;
    /// <summary>Places one pedestrian near the player; the spawner sets it.</summary>
    public Func<Vector3, bool>? spawnPedestrianNear;
    /// <summary>
    /// Drives a car taken away far off anew from near the player instead of making another; the
    /// spawner sets it. False (a damaged car, no room) and the car is destroyed and one made instead.
    /// </summary>
    public Func<TrafficAI, Vector3, bool>? moveVehicleNear;
    /// <summary>The same for a person taken away far off: set down near the player again.</summary>
    public Func<GameObject, Vector3, bool>? movePedestrianNear;

    TrafficManager? manager;
    Transform? player;
    float next;
    /// <summary>Where each driving car was last seen to move, and for how long it has been meant to drive since.</summary>
    readonly Dictionary<TrafficAI, (Vector3 At, float Stood)> still = new();
    readonly List<TrafficAI> traffic = new();
    readonly List<TrafficAI> gone = new();
    readonly List<GameObject> people = new();
    readonly HashSet<TrafficAI> waitedFor = new();
    readonly HashSet<TrafficAI> keptDriving = new();
    readonly List<(TrafficAI Car, float D2)> unseenNear = new();
    /// <summary>Seconds each car has stood switched off out of sight beyond the awake distance.</summary>
    readonly Dictionary<TrafficAI, float> idle = new();

    /// <summary>Puts a traffic car the spawner made on the keeper's list.</summary>
    public void Track(TrafficAI car)
    {
        if (!traffic.Contains(car)) traffic.Add(car);
    }

    /// <summary>The traffic cars made for the population and still in the world.</summary>
    public IReadOnlyList<TrafficAI> Traffic => traffic;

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
        // A car switched off unseen holds up whoever drives behind it (the cop may watch that one from
        // afar, beyond the distance kept awake): it wakes and drives on while someone waits for it.
        waitedFor.Clear();
        foreach (var v in traffic)
            if (v.Enabled && !v.IsDestroyed && v.Blocker is { Enabled: false, status: VehicleStatus.TrafficDriven } ahead) waitedFor.Add(ahead);
        // The nearest of those out of sight within the awake distance are the ones kept driving.
        unseenNear.Clear();
        keptDriving.Clear();
        float a2 = awakeRadius * awakeRadius;
        foreach (var v in traffic)
        {
            if (v.IsDestroyed || v.GameObject.IsDestroyed || v.status != VehicleStatus.TrafficDriven) continue;
            float d = Vector3.DistanceSquared(v.Transform.Position, centre);
            if (d < a2 && !Seen(v.Transform.Position)) unseenNear.Add((v, d));
        }
        unseenNear.Sort(static (x, y) => x.D2.CompareTo(y.D2));
        for (int k = 0; k < unseenNear.Count && k < maxAwakeUnseen; k++) keptDriving.Add(unseenNear[k].Car);
        for (int i = traffic.Count - 1; i >= 0; i--)
        {
            var v = traffic[i];
            // Wrecked, taken by the player or gone: no longer the population's to manage.
            if (v.IsDestroyed || v.GameObject.IsDestroyed || v.status != VehicleStatus.TrafficDriven)
            {
                still.Remove(v);
                idle.Remove(v);
                traffic.RemoveAt(i);
                continue;
            }
            var p = v.Transform.Position;
            bool seen = Seen(p);
            float d2 = Vector3.DistanceSquared(p, centre);
            if (!seen && d2 > r2) { gone.Add(v); continue; }
            bool near = d2 < a2 && (seen || keptDriving.Contains(v));
            near |= waitedFor.Contains(v);
            keepAwake?.Invoke(v, near);
            // Switched off out of sight beyond the awake distance, a car never comes nearer by
            // itself: left there, the traffic would gather in a still ring round a cop who keeps
            // his eyes one way. After a while it is driven anew from nearer him.
            if (!seen && !near && !v.Enabled && d2 >= a2) idle[v] = idle.GetValueOrDefault(v) + interval;
            else idle.Remove(v);
            if (idle.GetValueOrDefault(v) > stuckSeconds) { idle.Remove(v); gone.Add(v); continue; }
            // Only time meant for driving counts: a car switched off unseen stands still on purpose.
            if (!still.TryGetValue(v, out var mark) || Vector3.DistanceSquared(mark.At, p) > 4f) still[v] = (p, 0f);
            else if (v.Enabled) still[v] = (mark.At, mark.Stood + interval);
            // Stuck for long, or upset (on its side, resting on another car): taken away out of sight.
            if (!seen && (still[v].Stood > stuckSeconds || v.IsUpset)) gone.Add(v);
            // Pressed into another car out of sight (two met side on where the lanes run close, or
            // one was knocked onto another): they seldom drive free of each other, and switched
            // off unseen they never would, so this one is taken away.
            else if (!seen && PressedIntoAnother(v)) gone.Add(v);
        }
        int destroyed = 0;
        foreach (var v in gone)
        {
            still.Remove(v);
            idle.Remove(v);
            VehiclesRemoved++;
            // The same car, driven anew nearer the player: nothing made, nothing thrown away.
            if (moveVehicleNear != null && moveVehicleNear(v, centre)) continue;
            traffic.Remove(v);
            World.Destroy(v.GameObject);
            manager.currentVehicles = Math.Max(0, manager.currentVehicles - 1);
            destroyed++;
        }
        int carsWanted = Math.Min(manager.maxVehicles - manager.currentVehicles, destroyed + topUpPerLook);
        for (int i = 0; i < carsWanted; i++)
            if (spawnVehicleNear == null || !spawnVehicleNear(centre)) break;

        people.Clear();
        int alive = 0;
        var obstacles = manager.Obstacles;
        for (int i = 0; i < obstacles.Count; i++)
        {
            var h = obstacles[i].GameObject;
            if (h.IsDestroyed || !string.Equals(h.Tag, "Human", StringComparison.Ordinal)) continue;
            alive++;
            var p = h.Transform.Position;
            if (Vector3.DistanceSquared(p, centre) <= r2 || Seen(p)) continue;
            people.Add(h);
        }
        int peopleDestroyed = 0;
        foreach (var h in people)
        {
            PedestriansRemoved++;
            if (movePedestrianNear != null && movePedestrianNear(h, centre)) continue;
            World.Destroy(h);
            peopleDestroyed++;
        }
        // The dead leave the traffic's list when they fall: the count follows the living.
        manager.currentPedestrians = alive - peopleDestroyed;
        int peopleWanted = Math.Min(manager.maxPedestrians - manager.currentPedestrians, peopleDestroyed + topUpPerLook);
        for (int i = 0; i < peopleWanted; i++)
            if (spawnPedestrianNear == null || !spawnPedestrianNear(centre)) break;
    }

    /// <summary>How far another vehicle must reach into a car's body to count as pressed into it (not a queue's bumpers).</summary>
    const float PressDepth = 0.1f;
    readonly Collider[] pressed = new Collider[16];

    /// <summary>
    /// Whether another vehicle (traffic, parked, a wreck) reaches into the car's body: three balls
    /// along its length, each a little narrower than the car, find anything pressed into its side or ends.
    /// </summary>
    bool PressedIntoAnother(TrafficAI v)
    {
        var t = v.Transform;
        var forward = MathUtil.Flat(t.Forward);
        if (forward.LengthSquared() < 1e-6f) return false;
        forward = Vector3.Normalize(forward);
        float radius = MathF.Max(0.3f, v.halfWidth - PressDepth);
        var centre = t.Position + new Vector3(0f, 0.8f, 0f);
        float reach = MathF.Max(0f, v.halfLength - radius);
        for (int k = -1; k <= 1; k++)
        {
            int n = Physics.Physics.SphereOverlap(centre + forward * (k * reach), radius, LayerMask.Everything, pressed, QueryTriggerInteraction.Ignore);
            bool found = false;
            for (int i = 0; i < n && !found; i++)
            {
                var root = pressed[i].Transform.Root;
                found = root != t && root.GameObject.CompareTag("Vehicle");
            }
            Array.Clear(pressed, 0, n);
            if (found) return true;
        }
        return false;
    }

    /// <summary>Whether the main camera's view holds a car-sized box at the point.</summary>
    static bool Seen(Vector3 p)
    {
        var cam = Camera.Main;
        return cam != null && cam.IsVisible(new Bounds(p + new Vector3(0f, 1.2f, 0f), new Vector3(3f, 1.5f, 3f)));
    }
}
