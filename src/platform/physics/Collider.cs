using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Rendering;

namespace NeonPrecinct.Platform.Physics;

internal enum ShapeType : byte { Sphere, Capsule, Box }

/// <summary>A collider's shape in world space, refreshed when its transform or size changes.</summary>
internal struct WorldShape
{
    public ShapeType Type;
    public Vector3 Center;
    public Vector3 AxisX, AxisY, AxisZ;   // box axes
    public Vector3 HalfExtents;           // box
    public float Radius;                  // sphere, capsule
    public Vector3 P0, P1;                // capsule segment
    public Vector3 Min, Max;              // world AABB

    public readonly Vector3 Axis(int i) => i == 0 ? AxisX : i == 1 ? AxisY : AxisZ;
    public readonly float Half(int i) => i == 0 ? HalfExtents.X : i == 1 ? HalfExtents.Y : HalfExtents.Z;
}

/// <summary>
/// Base of the collision shapes. Registers with the physics world while enabled and active; a
/// collider without a rigid body in its parents is static (buildings, ground). The layer is the
/// object's.
/// </summary>
public abstract class Collider : Behaviour
{
    Vector3 center;
    int shapeVersion = -1;
    bool shapeDirty = true;
    internal WorldShape Shape;

    internal int Id;                 // unique while registered; pair keys use it
    internal bool Registered;
    internal int StaticSlot = -1;    // slot in the static grid, -1 when loose or dynamic
    internal int GridVersion;        // transform version when put in the grid
    internal int Stamp;              // query de-duplication
    internal int MoverSlot = -1;     // place in the broad phase's movers, -1 when not a mover
    internal int TreeLeaf = -1;      // leaf in the movers' tree, -1 when not in it
    internal int SweepRank;          // place in the broad phase's sweep along X, set each step
    internal bool SyncPending;       // waits in the broad phase's list of changed movers
    internal PhysicsWorld? PhysicsOwner;
    internal int MovedStep = PendingStep;   // last step its pose changed; resting pairs are not re-tested
    internal const int PendingStep = int.MinValue;

    public Vector3 Center { get => center; set { center = value; MarkShapeDirty(); } }
    public bool IsTrigger { get; set; }
    /// <summary>Friction and bounce; null uses the default material.</summary>
    public PhysicMaterial? Material { get; set; }
    public Rigidbody? AttachedRigidbody { get; internal set; }
    public int Layer => GameObject.Layer;

    /// <summary>World-space axis-aligned bounds.</summary>
    public Bounds Bounds
    {
        get
        {
            Refresh();
            return Bounds.FromMinMax(Shape.Min, Shape.Max);
        }
    }

    internal PhysicMaterial EffectiveMaterial => Material ?? PhysicMaterial.Default;

    protected void MarkShapeDirty()
    {
        shapeDirty = true;
        if (MoverSlot >= 0) PhysicsOwner?.ShapeChanged(this);
    }

    /// <summary>Recomputes the world shape if the transform or the size changed.</summary>
    internal void Refresh()
    {
        var t = Transform;
        if (!shapeDirty && shapeVersion == t.Version) return;
        shapeVersion = t.Version;
        shapeDirty = false;
        BuildShape(t, ref Shape);
    }

    internal bool TransformChangedSince(int version) => Transform.Version != version;

    private protected abstract void BuildShape(Transform t, ref WorldShape s);

    /// <summary>The closest point of the collider's surface or volume to a point (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 point)
    {
        Refresh();
        return Geometry.ClosestPoint(in Shape, point);
    }

    protected sealed override void OnEnable() => World.System<PhysicsWorld>().AddCollider(this);
    protected sealed override void OnDisable() => World.GetSystem<PhysicsWorld>()?.RemoveCollider(this);

    internal static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
}

public sealed class BoxCollider : Collider
{
    Vector3 size = Vector3.One;

    public Vector3 Size { get => size; set { size = Vector3.Abs(value); MarkShapeDirty(); } }

    private protected override void BuildShape(Transform t, ref WorldShape s)
    {
        var rot = t.Rotation;
        s.Type = ShapeType.Box;
        s.Center = t.TransformPoint(Center);
        s.AxisX = Vector3.Transform(Vector3.UnitX, rot);
        s.AxisY = Vector3.Transform(Vector3.UnitY, rot);
        s.AxisZ = Vector3.Transform(Vector3.UnitZ, rot);
        s.HalfExtents = size * 0.5f * Abs(t.LossyScale);
        var e = Abs(s.AxisX) * s.HalfExtents.X + Abs(s.AxisY) * s.HalfExtents.Y + Abs(s.AxisZ) * s.HalfExtents.Z;
        s.Min = s.Center - e;
        s.Max = s.Center + e;
    }
}

public sealed class SphereCollider : Collider
{
    float radius = 0.5f;

    public float Radius { get => radius; set { radius = MathF.Abs(value); MarkShapeDirty(); } }

    private protected override void BuildShape(Transform t, ref WorldShape s)
    {
        var sc = Abs(t.LossyScale);
        s.Type = ShapeType.Sphere;
        s.Center = t.TransformPoint(Center);
        s.Radius = radius * MathF.Max(sc.X, MathF.Max(sc.Y, sc.Z));
        var e = new Vector3(s.Radius);
        s.Min = s.Center - e;
        s.Max = s.Center + e;
    }
}

public sealed class CapsuleCollider : Collider
{
    float radius = 0.5f;
    float height = 2f;
    int direction = 1;

    public float Radius { get => radius; set { radius = MathF.Abs(value); MarkShapeDirty(); } }
    /// <summary>Full height including both caps.</summary>
    public float Height { get => height; set { height = MathF.Abs(value); MarkShapeDirty(); } }
    /// <summary>Axis of the capsule: 0 = X, 1 = Y, 2 = Z (local).</summary>
    public int Direction { get => direction; set { direction = Math.Clamp(value, 0, 2); MarkShapeDirty(); } }

    private protected override void BuildShape(Transform t, ref WorldShape s)
    {
        var sc = Abs(t.LossyScale);
        float axisScale = direction == 0 ? sc.X : direction == 1 ? sc.Y : sc.Z;
        float radScale = direction == 0 ? MathF.Max(sc.Y, sc.Z) : direction == 1 ? MathF.Max(sc.X, sc.Z) : MathF.Max(sc.X, sc.Y);
        var localAxis = direction == 0 ? Vector3.UnitX : direction == 1 ? Vector3.UnitY : Vector3.UnitZ;
        var axis = Vector3.Transform(localAxis, t.Rotation);
        s.Type = ShapeType.Capsule;
        s.Center = t.TransformPoint(Center);
        s.Radius = radius * radScale;
        float halfSeg = MathF.Max(0f, height * axisScale * 0.5f - s.Radius);
        s.P0 = s.Center - axis * halfSeg;
        s.P1 = s.Center + axis * halfSeg;
        var e = new Vector3(s.Radius);
        s.Min = Vector3.Min(s.P0, s.P1) - e;
        s.Max = Vector3.Max(s.P0, s.P1) + e;
    }
}
