using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.Vehicles;
using NeonPrecinct.Platform.Rendering;

namespace NeonPrecinct.Platform.Kits.LevelBuilder;

public readonly record struct OverlaySegment(Vector3 From, Vector3 To, Color Color);

/// <summary>
/// The traffic for a debug overlay, as line segments: the graph (way-node links, lanes and
/// junction ways), which hosts collect once when the overlay is switched on, and the live state
/// (signals and each car's target), collected every frame it is shown.
/// </summary>
public static class TrafficGraphOverlay
{
    public static readonly Color ToPrevious = new(0.2f, 0.9f, 0.3f);
    public static readonly Color ToNext = new(0.2f, 0.6f, 1f);
    public static readonly Color JunctionWay = new(1f, 0.8f, 0.1f);
    public static readonly Color Lane = new(0.9f, 0.3f, 0.9f);
    /// <summary>Lifted a little so the lines sit above the road.</summary>
    public static readonly Vector3 Lift = new(0f, 0.15f, 0f);

    /// <summary>Fills <paramref name="segments"/> (cleared first) with the graph of the world's scene.</summary>
    public static void Collect(World world, List<OverlaySegment> segments)
    {
        segments.Clear();
        foreach (var node in world.FindObjectsOfType<WayNode>())
        {
            var p = node.Transform.Position + Lift;
            if (node.PreviousNode != null) segments.Add(new OverlaySegment(p, Mid(p, node.PreviousNode.Position + Lift), ToPrevious));
            if (node.NextNode != null) segments.Add(new OverlaySegment(p, Mid(p, node.NextNode.Position + Lift), ToNext));
            // A short crossbar showing the lane width.
            if (node.PreviousNode != null || node.NextNode != null)
            {
                var other = (node.NextNode ?? node.PreviousNode)!.Position + Lift;
                var along = other - p;
                along.Y = 0f;
                if (along.LengthSquared() > 1e-6f)
                {
                    var side = Vector3.Normalize(new Vector3(along.Z, 0f, -along.X)) * node.WidthDistance * 0.5f;
                    segments.Add(new OverlaySegment(p - side, p + side, Lane));
                }
            }
        }
        foreach (var j in world.FindObjectsOfType<JunctionController>())
        {
            var p = j.Transform.Position + Lift;
            for (int i = 0; i < j.NumberOfWays && i < 4; i++)
            {
                var way = j.GetWay(i);
                if (way != null) segments.Add(new OverlaySegment(p, Mid(p, way.Position + Lift), JunctionWay));
            }
        }
    }

    // Each end draws its half of a link, so a link drawn in two colours shows both directions.
    static Vector3 Mid(Vector3 a, Vector3 b) => (a + b) * 0.5f;

    /// <summary>A signal's approach that may drive in now.</summary>
    public static readonly Color Go = new(0.15f, 1f, 0.3f);
    /// <summary>A signal's approach held at its stop line.</summary>
    public static readonly Color Stop = new(1f, 0.15f, 0.1f);
    /// <summary>A traffic car's line to the node it drives for, by what holds it back.</summary>
    public static readonly Color CarFree = new(0.3f, 0.95f, 1f);
    public static readonly Color CarHeld = new(1f, 0.55f, 0.1f);
    public static readonly Color CarAtSignal = new(1f, 0.25f, 0.7f);
    /// <summary>Height of the target post and of a car's line above the road.</summary>
    public const float PostHeight = 2.5f;

    /// <summary>
    /// What changes from frame to frame, appended to <paramref name="segments"/>: at every signal
    /// (three ways or more) a bar across each approach's lane at the stop line, green while that
    /// approach may drive in and red while it waits; from every driving traffic car a line to the
    /// node it is heading for (cyan free, orange held by a car or a person, pink waiting at a junction for its signal or its turn) and a
    /// post on that node. Allocates nothing; the host hands the junctions it found once.
    /// </summary>
    public static void CollectLive(World world, IReadOnlyList<JunctionController> junctions, List<OverlaySegment> segments)
    {
        double now = world.Clock.GameTime;
        for (int k = 0; k < junctions.Count; k++)
        {
            var j = junctions[k];
            if (j.IsDestroyed || j.NumberOfWays < 3) continue;
            var centre = j.Transform.Position;
            for (int i = 0; i < j.NumberOfWays && i < 4; i++)
            {
                if (j.GetWay(i) is not { } way) continue;
                var inward = centre - way.Position;
                inward.Y = 0f;
                float len = inward.Length();
                if (len < 1e-3f) continue;
                inward /= len;
                var right = new Vector3(inward.Z, 0f, -inward.X);
                // Traffic keeps right: the approach's lane is on the right of the way in.
                var line = centre - inward * MathF.Min(6.5f, len) + Lift * 2f;
                var color = j.MayEnter(inward, now) ? Go : Stop;
                segments.Add(new OverlaySegment(line + right * 0.2f, line + right * 2.6f, color));
            }
        }
        if (TrafficManager.Instance is not { IsDestroyed: false } manager || manager.World != world) return;
        var cars = manager.Vehicles;
        var up = new Vector3(0f, PostHeight, 0f);
        for (int i = 0; i < cars.Count; i++)
        {
            var car = cars[i];
            if (car.IsDestroyed || car.status != VehicleStatus.TrafficDriven || car.targetNode is not { } target) continue;
            var color = car.HoldReason switch { 1 or 2 => CarHeld, 3 or 5 => CarAtSignal, _ => CarFree };
            var at = target.Position;
            segments.Add(new OverlaySegment(car.Transform.Position + up * 0.6f, at + up, color));
            segments.Add(new OverlaySegment(at + Lift, at + up, color));
        }
    }
}
