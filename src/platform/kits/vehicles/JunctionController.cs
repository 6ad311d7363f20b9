using System.Numerics;
using NeonPrecinct.Platform.Core;

namespace NeonPrecinct.Platform.Kits.Vehicles;

/// <summary>
/// A junction of the traffic graph: up to four ways out, filled from way 1. A junction of three
/// or more ways is a signal: traffic along one axis goes while the other waits, with a short
/// all-stop between, on a cycle offset per junction so the city's signals do not change together.
/// </summary>
public sealed class JunctionController : Behaviour
{
    /// <summary>Seconds of green for each axis, and of all-stop after each.</summary>
    public float greenTime = 6f;
    public float clearTime = 1.5f;
    /// <summary>Seconds into the cycle at time 0.</summary>
    public float phaseOffset;

    public int NumberOfWays { get; set; }
    public Transform? Way1 { get; set; }
    public Transform? Way2 { get; set; }
    public Transform? Way3 { get; set; }
    public Transform? Way4 { get; set; }

    /// <summary>Way 1 to 4 by index 0 to 3.</summary>
    public Transform? GetWay(int index) => index switch { 0 => Way1, 1 => Way2, 2 => Way3, 3 => Way4, _ => null };

    /// <summary>Whether traffic arriving along a direction may drive in at a moment of game time.</summary>
    public bool MayEnter(Vector3 travelDirection, double time)
    {
        if (NumberOfWays < 3) return true;
        float cycle = 2f * (greenTime + clearTime);
        float t = (float)((time + phaseOffset) % cycle);
        if (t < 0f) t += cycle;
        bool alongX = MathF.Abs(travelDirection.X) >= MathF.Abs(travelDirection.Z);
        if (t < greenTime) return alongX;
        if (t < greenTime + clearTime) return false;
        if (t < 2f * greenTime + clearTime) return !alongX;
        return false;
    }

    /// <summary>Cars one way in may follow each other into a busy junction; after this many the others get a turn.</summary>
    public int maxRun = 4;
    /// <summary>A car has left the junction once it is this far past the middle.</summary>
    public float clearRadius = 7f;
    /// <summary>Seconds a car may hold the junction: one wrecked or stuck in the middle does not hold it for good.</summary>
    public float holdTimeout = 8f;

    readonly List<TrafficAI> inside = new(8);
    readonly List<double> since = new(8);
    Transform? insideFrom;
    int run;

    /// <summary>Traffic cars in the junction (admitted and not yet out).</summary>
    public int Occupants { get { Prune(); return inside.Count; } }

    /// <summary>
    /// Whether a traffic car arriving from <paramref name="from"/> may drive into the junction now.
    /// Cars from one way go in together (one behind the other); a car from any other way waits
    /// until they are all out, so turning traffic never meets in the middle. Asking again once
    /// in is always yes.
    /// </summary>
    public bool TryEnter(TrafficAI car, Transform from)
    {
        Prune();
        if (inside.Contains(car)) return true;
        if (inside.Count == 0) { insideFrom = from; run = 0; }
        else if (from != insideFrom || run >= maxRun) return false;
        Admit(car);
        return true;
    }

    /// <summary>Whether the car is in the junction (admitted and not yet out).</summary>
    public bool Holds(TrafficAI car)
    {
        Prune();
        return inside.Contains(car);
    }

    /// <summary>Lets a car in whatever the others do: it is past the point where it could stop.</summary>
    public void ForceEnter(TrafficAI car, Transform from)
    {
        Prune();
        if (inside.Contains(car)) return;
        if (inside.Count == 0) { insideFrom = from; run = 0; }
        Admit(car);
    }

    void Admit(TrafficAI car)
    {
        inside.Add(car);
        since.Add(World.Clock.GameTime);
        run++;
    }

    void Prune()
    {
        var centre = Transform.Position;
        double now = World.Clock.GameTime;
        for (int i = inside.Count - 1; i >= 0; i--)
        {
            var car = inside[i];
            bool gone = car.IsDestroyed || !car.IsActiveAndEnabled || car.status != VehicleStatus.TrafficDriven;
            // Past the middle, or on to nodes beyond the junction, it is out once clear of the
            // middle: its next node may come while its tail is still across the others' way.
            if (!gone && (car.previousNode == Transform || (car.targetNode != Transform && car.afterNode != Transform)))
            {
                var d = car.Transform.Position - centre;
                gone = d.X * d.X + d.Z * d.Z > clearRadius * clearRadius;
            }
            if (gone || now - since[i] > holdTimeout) { inside.RemoveAt(i); since.RemoveAt(i); }
        }
    }

    public void SetWay(int index, Transform? way)
    {
        switch (index)
        {
            case 0: Way1 = way; break;
            case 1: Way2 = way; break;
            case 2: Way3 = way; break;
            case 3: Way4 = way; break;
        }
    }
}
