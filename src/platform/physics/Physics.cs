/*
 * Forwards physics calls to the PhysicsWorld system of whichever world is current, so callers need
 * no reference to it. No state is kept here: the world is looked up again on each call, so a
 * change to gravity or to ignored pairs lands in the world that is current at that moment.
 * Argument checks and results are the world's own.
 */
using System.Numerics;
using NeonPrecinct.Platform.Core;

namespace NeonPrecinct.Platform.Physics;

/// <summary>Queries of the running world's physics, for behaviours.</summary>
public static class Physics
{
    public static PhysicsWorld World => Core.World.Current.System<PhysicsWorld>();

    public static Vector3 Gravity { get => World.Gravity; set => World.Gravity = value; }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.Everything, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.Everything) =>
        World.Raycast(origin, direction, maxDistance, layerMask);

    /// <summary>
    /// The result counts the entries written, at most the length of the span; entries past that
    /// count keep their old contents.
    /// </summary>
    public static int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, Span<RaycastHit> results,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.RaycastAll(origin, direction, maxDistance, layerMask, results, triggers);

    public static int SphereOverlap(Vector3 center, float radius, int layerMask, Span<Collider> results,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.SphereOverlap(center, radius, layerMask, results, triggers);

    public static bool CheckSphere(Vector3 center, float radius, int layerMask = LayerMask.Everything,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.CheckSphere(center, radius, layerMask, triggers);

    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true) => World.IgnoreCollision(a, b, ignore);

    /// <summary>
    /// Layers outside 0 to 31 are ignored without an error.
    /// </summary>
    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) => World.IgnoreLayerCollision(layerA, layerB, ignore);
}
