using NeonPrecinct.Platform.Core;

namespace NeonPrecinct.Platform.Kits.Vehicles;

/// <summary>A point of the traffic graph on a straight road: traffic drives previous → next, both ways.</summary>
public sealed class WayNode : Behaviour
{
    public const string TwoWay = "TwoWay";

    public Transform? PreviousNode { get; set; }
    public Transform? NextNode { get; set; }
    /// <summary>Distance between the lanes' centre lines and the node, world units.</summary>
    public float WidthDistance { get; set; } = 5f;
    public string Mode { get; set; } = TwoWay;
}
