using System.Numerics;
using System.Runtime.CompilerServices;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Rendering;

namespace NeonPrecinct.Platform.Kits.Characters;

/// <summary>
/// Things a camera must not back through that have no collider: street furniture a walker passes
/// through (a bus shelter), which would otherwise stand between the lens and the cop and hide him.
/// Each is a box in its object's space, registered once when the object is built; nothing in the
/// physics world changes, so what walkers, cars and shots meet stays as it was.
/// </summary>
public static class CameraBlockers
{
    sealed record Entry(Transform Transform, Bounds Local);

    // Held per world, so worlds built side by side (the tests) keep their own.
    static readonly ConditionalWeakTable<World, List<Entry>> byWorld = new();

    public static void Add(World world, Transform transform, Vector3 min, Vector3 max)
    {
        var list = byWorld.GetValue(world, _ => new());
        Forget(list);
        list.Add(new Entry(transform, Bounds.FromMinMax(Vector3.Min(min, max), Vector3.Max(min, max))));
    }

    // A world outlives its scenes: a blocker of a level left behind would keep that whole level alive.
    static void Forget(List<Entry> list) => list.RemoveAll(static e => e.Transform.GameObject.IsDestroyed);

    /// <summary>
    /// How far along <paramref name="dir"/> (a unit vector) a ball of <paramref name="radius"/> from
    /// <paramref name="from"/> may go, at most <paramref name="free"/>, before it meets a blocker's box.
    /// A box the start lies in (the cop standing inside a shelter) cannot come between and is passed over.
    /// </summary>
    public static float Clip(World world, Vector3 from, Vector3 dir, float free, float radius)
    {
        if (!byWorld.TryGetValue(world, out var list)) return free;
        if (list.Count > 0 && list[0].Transform.GameObject.IsDestroyed) Forget(list);
        foreach (var e in list)
        {
            if (!e.Transform.GameObject.ActiveInHierarchy) continue;
            var box = e.Local.Transformed(e.Transform.LocalToWorldMatrix);
            box = box with { Extents = box.Extents + new Vector3(radius) };
            if (box.Contains(from)) continue;
            if (Enter(from, dir, box.Min, box.Max) is float t && t < free) free = t;
        }
        return free;
    }

    /// <summary>Where a ray from outside first enters the box, or null when it misses it.</summary>
    static float? Enter(Vector3 o, Vector3 d, Vector3 min, Vector3 max)
    {
        float near = 0f, far = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = o[axis], da = d[axis], lo = min[axis], hi = max[axis];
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
