using NeonPrecinct.Platform.Core;

namespace NeonPrecinct.Platform.Kits.Vehicles;

/// <summary>A junction of the traffic graph: up to four ways out, filled from way 1.</summary>
public sealed class JunctionController : Behaviour
{
    public int NumberOfWays { get; set; }
    public Transform? Way1 { get; set; }
    public Transform? Way2 { get; set; }
    public Transform? Way3 { get; set; }
    public Transform? Way4 { get; set; }

    /// <summary>Way 1 to 4 by index 0 to 3.</summary>
    public Transform? GetWay(int index) => index switch { 0 => Way1, 1 => Way2, 2 => Way3, 3 => Way4, _ => null };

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
