using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Physics;

namespace NeonPrecinct.Platform.Kits.Characters;

/// <summary>
/// How far a camera may back away from what it follows before the ball around its lens touches
/// a wall, a car or the ground: a sphere swept along the line, made of the world's ray and sphere
/// queries (a ring of rays as wide as the ball finds the first surface, overlap tests then back
/// the ball off anything it still touches). What the camera follows (its own body, its own car)
/// is never an obstacle.
/// </summary>
public sealed class CameraProbe
{
    /// <summary>Rays around the centre line; eight keep a kerb or a post from slipping between them.</summary>
    const int Ring = 8;

    readonly RaycastHit[] hits = new RaycastHit[16];
    readonly Collider[] touching = new Collider[16];

    /// <summary>
    /// The distance along <paramref name="dir"/> (a unit vector) from <paramref name="from"/> at
    /// which a ball of <paramref name="radius"/> first touches something on <paramref name="layers"/>
    /// that is not part of <paramref name="own"/>; <paramref name="maxDistance"/> when nothing is in the way.
    /// A box the starting point lies inside (the box round a tree's crown the cop stands under)
    /// cannot come between, and is passed over.
    /// </summary>
    public float Sweep(Vector3 from, Vector3 dir, float maxDistance, float radius, int layers, GameObject? own)
    {
        around = StartingIn(from, layers, own);
        float free = maxDistance;
        var side = MathF.Abs(dir.Y) < 0.99f ? Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dir)) : Vector3.UnitX;
        var up = Vector3.Cross(dir, side);
        for (int k = 0; k <= Ring; k++)
        {
            var origin = from;
            if (k > 0)
            {
                float a = (k - 1) * (MathF.Tau / Ring);
                origin += (side * MathF.Cos(a) + up * MathF.Sin(a)) * radius;
            }
            int n = Physics.Physics.RaycastAll(origin, dir, free, layers, hits, QueryTriggerInteraction.Ignore);
            for (int i = 0; i < n; i++)
            {
                var c = hits[i].Collider!;
                if (WeaponEvents.IsPartOf(c, own) || IsAround(c)) continue;
                free = MathF.Min(free, hits[i].Distance);
                break;
            }
        }
        // Furniture without a collider (a bus shelter) still stands between the lens and the cop.
        if (own != null) free = CameraBlockers.Clip(own.World, from, dir, free, radius);
        // A ray that starts inside a surface does not see it: whatever the ball still touches backs it off.
        return ClearAt(from, dir, free, radius, layers, own);
    }

    /// <summary>
    /// The distance, <paramref name="distance"/> or nearer along the line of the last <see cref="Sweep"/>,
    /// at which the ball touches nothing. A camera easing back out stands short of where the sweep
    /// looked, beside a wall whose face the rays ran along; there too it stays out of the wall.
    /// </summary>
    public float ClearAt(Vector3 from, Vector3 dir, float distance, float radius, int layers, GameObject? own)
    {
        float clear = BackOff(from, dir, distance, radius, layers, own);
        // Hemmed in close (a shoulder against a wall): a slimmer ball still keeps the lens out of it,
        // rather than the camera falling into the cop's head.
        if (clear < 0.5f && distance > 0.5f) clear = MathF.Max(clear, BackOff(from, dir, distance, radius * 0.5f, layers, own));
        return clear;
    }

    float BackOff(Vector3 from, Vector3 dir, float free, float radius, int layers, GameObject? own)
    {
        float step = MathF.Max(radius * 0.5f, 0.05f);
        while (free > 0f && Touches(from + dir * free, radius, layers, own, skipAround: true)) free = MathF.Max(0f, free - step);
        return free;
    }

    /// <summary>
    /// Whether a ball at <paramref name="centre"/> touches anything on the layers that is not part of
    /// <paramref name="own"/> (nor, with <paramref name="skipAround"/>, what the last sweep started in).
    /// </summary>
    public bool Touches(Vector3 centre, float radius, int layers, GameObject? own, bool skipAround = false)
    {
        int n = Physics.Physics.SphereOverlap(centre, radius, layers, touching, QueryTriggerInteraction.Ignore);
        for (int i = 0; i < n; i++)
            if (!WeaponEvents.IsPartOf(touching[i], own) && !(skipAround && IsAround(touching[i]))) return true;
        return false;
    }

    /// <summary>
    /// Nothing but <paramref name="own"/> reaches into the camera's near plane or holds its lens:
    /// what the camera draws starts outside every wall, car and the ground.
    /// </summary>
    public bool NearPlaneClear(Transform lens, Rendering.Camera? camera, int layers, GameObject? own)
    {
        float near = camera?.NearClip ?? 0.3f;
        float halfH = near * MathF.Tan((camera?.FieldOfView ?? 60f) * 0.5f * MathUtil.Deg2Rad);
        float halfW = halfH * (camera?.Aspect ?? 16f / 9f);
        float reach = MathF.Sqrt(halfH * halfH + halfW * halfW);
        return !Touches(lens.Position, 0.02f, layers, own, skipAround: true)
            && !Touches(lens.Position + lens.Forward * near, reach, layers, own, skipAround: true);
    }

    /// <summary>
    /// Sets the camera's near plane to <paramref name="near"/>, or nearer (halving, to
    /// <paramref name="minNear"/> at least) until it touches nothing but <paramref name="own"/>:
    /// a camera hemmed in (a corner, a face against a wall, a post beside a lagging chase view)
    /// never draws from inside what is beside it.
    /// </summary>
    public void FitNearPlane(Transform lens, Rendering.Camera camera, int layers, GameObject? own, float near, float minNear)
    {
        camera.NearClip = near;
        while (camera.NearClip > minNear && !NearPlaneClear(lens, camera, layers, own))
            camera.NearClip = MathF.Max(minNear, camera.NearClip * 0.5f);
    }

    readonly Collider[] aroundBuffer = new Collider[16];
    int around;

    int StartingIn(Vector3 centre, int layers, GameObject? own)
    {
        int n = Physics.Physics.SphereOverlap(centre, 0.01f, layers, aroundBuffer, QueryTriggerInteraction.Ignore);
        int kept = 0;
        for (int i = 0; i < n; i++)
            if (!WeaponEvents.IsPartOf(aroundBuffer[i], own)) aroundBuffer[kept++] = aroundBuffer[i];
        return kept;
    }

    bool IsAround(Collider c)
    {
        for (int i = 0; i < around; i++)
            if (ReferenceEquals(aroundBuffer[i], c)) return true;
        return false;
    }
}
