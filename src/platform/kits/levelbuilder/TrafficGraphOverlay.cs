using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.Vehicles;
using NeonPrecinct.Platform.Rendering;

namespace NeonPrecinct.Platform.Kits.LevelBuilder;

public readonly record struct OverlaySegment(Vector3 From, Vector3 To, Color Color);

/// <summary>
/// The traffic graph as line segments for a debug overlay: way-node links and junction ways.
/// Hosts call <see cref="Collect"/> when the overlay is switched on, not every frame.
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
}
