using System.Numerics;

namespace NeonPrecinct.Platform.Kits.Characters;

/// <summary>
/// Two-bone reach for a leg: the hip and knee turns that put the sole on a point. The knee bends
/// forward in the leg's own plane, and the hip rolls that plane sideways for a step to the side.
/// </summary>
public static class LegIk
{
    /// <summary>
    /// Turns for a leg hanging straight down (−Y, forward +Z) whose sole should reach
    /// <paramref name="hipToSole"/> (in the hip's parent frame). A point out of reach straightens
    /// the leg towards it; one too close folds the knee as far as it goes.
    /// </summary>
    public static void Solve(Vector3 hipToSole, float thigh, float shin, out Quaternion hip, out Quaternion knee)
    {
        float reach = (thigh + shin) * 0.9995f;
        float d = hipToSole.Length();
        float minReach = MathF.Abs(thigh - shin) + 0.05f * (thigh + shin);
        d = Math.Clamp(d, minReach, reach);
        float cosKnee = (thigh * thigh + shin * shin - d * d) / (2f * thigh * shin);
        float bend = MathF.PI - MathF.Acos(Math.Clamp(cosKnee, -1f, 1f));
        float cosHip = (thigh * thigh + d * d - shin * shin) / (2f * thigh * d);
        float offset = MathF.Acos(Math.Clamp(cosHip, -1f, 1f));
        // The hip-to-sole line: its roll out of the sagittal plane, then its pitch forward.
        float down = MathF.Sqrt(hipToSole.X * hipToSole.X + hipToSole.Y * hipToSole.Y);
        float roll = down > 1e-6f ? MathF.Atan2(hipToSole.X, -hipToSole.Y) : 0f;
        float pitch = MathF.Atan2(hipToSole.Z, MathF.Max(down, 1e-6f));
        hip = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, roll) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -(pitch + offset));
        knee = Quaternion.CreateFromAxisAngle(Vector3.UnitX, bend);
    }
}
