using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Platform.Physics;

namespace NeonPrecinct.DevTools;

/// <summary>
/// Stands the cop with his back to the nearest building wall or car and turns his view away from
/// it, so a camera at its full distance behind him would stand inside that wall or car: the pose a
/// test or a window script uses to see that the camera is pulled in ahead of it. Or stands him
/// facing the nearest bench or bus shelter from the road, to be walked into it.
/// </summary>
public static class CameraStaging
{
    /// <summary>How far from the surface the cop stands (his back a little more than his radius off it).</summary>
    public const float Gap = 0.7f;

    /// <summary>Places the cop beside a "wall" or a "car", or before a "bench" or a "shelter"; answers what he stands beside, or null when there is none.</summary>
    public static string? PlaceBeside(World world, string what)
    {
        var player = world.FindWithTag("Player");
        var controller = player?.GetComponent<ThirdPersonController>();
        var cam = world.FindObjectOfType<OrbitCamera>();
        if (player == null || controller == null || cam == null) return null;
        var at = player.Transform.Position;
        Vector3 spot, away;
        string name;
        if (what == "car")
        {
            var car = world.FindAllWithTag("Vehicle")
                .Where(v => v.ActiveInHierarchy && v.GetComponent<BoxCollider>() != null)
                .OrderBy(v => Vector3.DistanceSquared(v.Transform.Position, at)).FirstOrDefault();
            if (car == null) return null;
            var box = car.GetComponent<BoxCollider>()!;
            var centre = car.Transform.TransformPoint(box.Center);
            float reach = box.Size.X * 0.5f * car.Transform.LossyScale.X + Gap;
            // The side of the car with the more open room (the road's, not the pavement's tree).
            away = Vector3.Normalize(MathUtil.Flat(car.Transform.Right));
            var left = new Vector3(centre.X, at.Y, centre.Z) - away * reach;
            spot = new Vector3(centre.X, at.Y, centre.Z) + away * reach;
            if (Physics.CheckSphere(spot + Vector3.UnitY * 1.6f, 0.6f, LayerMask.GetMask("Buildings"), QueryTriggerInteraction.Ignore)
                && !Physics.CheckSphere(left + Vector3.UnitY * 1.6f, 0.6f, LayerMask.GetMask("Buildings"), QueryTriggerInteraction.Ignore))
            {
                spot = left;
                away = -away;
            }
            name = car.Name;
        }
        else if (what is "bench" or "shelter")
        {
            // Facing the nearest one from the road, two metres off: keys held on walk him into it.
            var kind = what == "bench" ? "StreetBench" : "BusStop";
            var piece = world.Find("City")?.Transform.Children
                .Where(t => t.GameObject.Name == kind)
                .OrderBy(t => Vector3.DistanceSquared(t.Position, at)).FirstOrDefault();
            if (piece == null) return null;
            var outward = Vector3.Normalize(MathUtil.Flat(piece.TransformDirection(Vector3.UnitX)));
            spot = new Vector3(piece.Position.X, at.Y, piece.Position.Z) + outward * 2f;
            away = -outward;
            name = piece.GameObject.Name;
        }
        else
        {
            if (!WallSpot(world, at, Gap, out spot, out away, out name)) return null;
        }
        controller.Teleport(spot);
        // A spot right by a wall may lie off the walkable mesh; he stands there all the same.
        if (Vector3.Distance(MathUtil.Flat(player.Transform.Position), MathUtil.Flat(spot)) > 0.3f) player.Transform.Position = spot;
        float yaw = MathF.Atan2(away.X, away.Z) * MathUtil.Rad2Deg;
        player.Transform.Rotation = MathUtil.Euler(0f, yaw, 0f);
        cam.Yaw = yaw;
        cam.Pitch = 12f;
        return name;
    }

    /// <summary>
    /// The point <paramref name="gap"/> out from the face of the building nearest <paramref name="near"/>
    /// (tall and wide: not a post or a tree), and the way out from that face.
    /// </summary>
    public static bool WallSpot(World world, Vector3 near, float gap, out Vector3 spot, out Vector3 away, out string name)
    {
        int buildings = LayerMask.NameToLayer("Buildings");
        Collider? best = null;
        float bestD = float.MaxValue;
        Vector3 bestPoint = default;
        foreach (var c in world.FindObjectsOfType<BoxCollider>())
        {
            if (c.GameObject.Layer != buildings || !c.IsActiveAndEnabled || c.IsTrigger) continue;
            var b = c.Bounds;
            if (b.Max.Y < 6f || b.Size.X < 6f || b.Size.Z < 6f) continue;
            var p = new Vector3(Math.Clamp(near.X, b.Min.X, b.Max.X), near.Y, Math.Clamp(near.Z, b.Min.Z, b.Max.Z));
            float d = Vector3.DistanceSquared(p, near);
            if (d < bestD && d > 1e-4f) { bestD = d; best = c; bestPoint = p; }
        }
        spot = default;
        away = default;
        name = best?.GameObject.Name ?? "";
        if (best == null) return false;
        away = Vector3.Normalize(MathUtil.Flat(near - bestPoint));
        spot = bestPoint + away * gap;
        return true;
    }
}
