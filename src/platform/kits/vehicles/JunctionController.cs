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
