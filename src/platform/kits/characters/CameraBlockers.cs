using System.Numerics;
using System.Runtime.CompilerServices;
using NeonPrecinct.Platform.Core;

namespace NeonPrecinct.Platform.Kits.Characters;

/// <summary>
/// Things a camera must not back through that have no collider: street furniture a walker passes
/// through (a bus shelter), which would otherwise stand between the lens and the cop and hide him.
/// Each is a box in its object's space, registered once when the object is built; nothing in the
/// physics world changes, so what walkers, cars and shots meet stays as it was.
/// </summary>
public static class CameraBlockers
{
    sealed record Entry(Transform Transform, Vector3 Min, Vector3 Max);

    static readonly ConditionalWeakTable<World, List<Entry>> byWorld = new();

    public static void Add(World world, Transform transform, Vector3 min, Vector3 max)
    {
        lock (byWorld) byWorld.GetOrCreateValue(world).Add(new Entry(transform, Vector3.Min(min, max), Vector3.Max(min, max)));
    }

    /// <summary>
    /// How far along <paramref name="dir"/> (a unit vector) a ball of <paramref name="radius"/> from
    /// <paramref name="from"/> may go, at most <paramref name="free"/>, before it meets a blocker's box.
    /// A box the start lies in (the cop standing inside a shelter) cannot come between and is passed over.
    /// </summary>
    public static float Clip(World world, Vector3 from, Vector3 dir, float free, float radius)
    {
        List<Entry>? list;
        lock (byWorld) if (!byWorld.TryGetValue(world, out list)) return free;
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            if (e.Transform.GameObject.IsDestroyed || !e.Transform.GameObject.ActiveInHierarchy) continue;
            var (min, max) = WorldBox(e);
            min -= new Vector3(radius);
            max += new Vector3(radius);
            if (Inside(from, min, max)) continue;
            if (Enter(from, dir, min, max) is float t && t < free) free = MathF.Max(0f, t);
        }
        return free;
    }

    static (Vector3 Min, Vector3 Max) WorldBox(Entry e)
    {
        var m = e.Transform.LocalToWorldMatrix;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int k = 0; k < 8; k++)
        {
            var corner = new Vector3((k & 1) == 0 ? e.Min.X : e.Max.X, (k & 2) == 0 ? e.Min.Y : e.Max.Y, (k & 4) == 0 ? e.Min.Z : e.Max.Z);
            var p = Vector3.Transform(corner, m);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (min, max);
    }

    static bool Inside(Vector3 p, Vector3 min, Vector3 max) =>
        p.X > min.X && p.X < max.X && p.Y > min.Y && p.Y < max.Y && p.Z > min.Z && p.Z < max.Z;

    /// <summary>Where a ray from outside first enters the box, or null when it misses it.</summary>
    static float? Enter(Vector3 o, Vector3 d, Vector3 min, Vector3 max)
    {
        float near = 0f, far = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            float da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float lo = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            float hi = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            if (MathF.Abs(da) < 1e-8f)
            {
                if (oa < lo || oa > hi) return null;
                continue;
            }
            float t0 = (lo - oa) / da, t1 = (hi - oa) / da;
            if (t0 > t1) (t0, t1) = (t1, t0);
            near = MathF.Max(near, t0);
            far = MathF.Min(far, t1);
            if (near > far) return null;
        }
        return near;
    }
}
