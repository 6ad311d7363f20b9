using System.Numerics;
using NeonPrecinct.Platform.Core;

namespace NeonPrecinct.Platform.Physics;

/// <summary>
/// A body moved by the physics world: mass, velocities, forces, gravity and drag. Colliders on
/// its object and its children move with it. A kinematic body follows its transform (or
/// <see cref="MovePosition"/>) and pushes dynamic bodies without being pushed.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    float mass = 1f;
    bool isKinematic;
    Vector3 velocity, angularVelocity;
    RigidbodyConstraints constraints;

    internal Vector3 ForceAccum, TorqueAccum;
    /// <summary>
    /// The starting value is that of a unit cube of mass 1: (1 + 1) / 12 = 1/6 on each axis.
    /// EnsureMass replaces it on first use, since MassDirty starts out true.
    /// </summary>
    internal Vector3 InertiaLocal = new(1f / 6f);
    internal bool MassDirty = true;
    internal int SolverIndex;
    internal float SleepTimer;
    internal int WrittenVersion = -1;        // transform version after our last write-back
    internal Vector3 LastPosition;           // kinematic velocity from pose changes
    internal bool HasLastPosition;
    /// <summary>
    /// Null means no move is pending; MovePosition and MoveRotation store a target here without
    /// touching the transform.
    /// </summary>
    internal Vector3? TargetPosition;
    internal Quaternion? TargetRotation;
    internal bool Registered;
    internal readonly List<Collider> Colliders = new();

    /// <summary>
    /// The floor of 0.0001 turns a zero or negative mass into a tiny positive one, so dividing by
    /// it stays defined. The stored inertia scales with mass, so it is marked for rebuilding.
    /// </summary>
    public float Mass { get => mass; set { mass = MathF.Max(value, 1e-4f); MassDirty = true; } }
    public float Drag { get; set; }
    public float AngularDrag { get; set; } = 0.05f;
    public bool UseGravity { get; set; } = true;
    public float MaxAngularVelocity { get; set; } = 50f;
    public bool DetectCollisions { get; set; } = true;
    /// <summary>A body at rest falls asleep (stops being simulated) unless this is off.</summary>
    public bool CanSleep { get; set; } = true;
    /// <summary>Centre of mass in the body's local space.</summary>
    public Vector3 CenterOfMass { get; set; }
    /// <summary>Overrides the inertia (diagonal, local) computed from the colliders; null computes it.</summary>
    public Vector3? InertiaTensor { get; set; }

    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            // Forgets the last pose, so that a speed taken from pose changes is not measured from
            // a position recorded before the switch.
            HasLastPosition = false;
            // Velocities are cleared only on turning kinematic; a body turned free keeps the ones
            // it has.
            if (value) { velocity = Vector3.Zero; angularVelocity = Vector3.Zero; }
            WakeUp();
        }
    }

    public RigidbodyConstraints Constraints
    {
        get => constraints;
        // Applied at once, so speed already held along a newly frozen axis is dropped now and not
        // at the next velocity change.
        set { constraints = value; ApplyConstraints(ref velocity, ref angularVelocity); }
    }

    public Vector3 Velocity
    {
        get => velocity;
        set { if (isKinematic) return; velocity = value; ApplyConstraints(ref velocity, ref angularVelocity); WakeUp(); }
    }

    public Vector3 AngularVelocity
    {
        get => angularVelocity;
        set { if (isKinematic) return; angularVelocity = value; ApplyConstraints(ref velocity, ref angularVelocity); WakeUp(); }
    }

    public bool IsSleeping { get; private set; }

    public Vector3 Position => Transform.Position;
    public Quaternion Rotation => Transform.Rotation;
    public Vector3 WorldCenterOfMass => Transform.Position + Vector3.Transform(CenterOfMass, Transform.Rotation);

    /// <summary>
    /// Resetting the timer as well makes the body start its time at rest from zero again.
    /// </summary>
    public void WakeUp() { IsSleeping = false; SleepTimer = 0f; }

    public void Sleep()
    {
        if (isKinematic) return;
        IsSleeping = true;
        velocity = Vector3.Zero;
        angularVelocity = Vector3.Zero;
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        // A single NaN or infinity would spread through every later sum, so such a force is
        // dropped whole.
        if (isKinematic || !IsFinite(force)) return;
        // Force and Acceleration wait in the accumulator; Impulse and VelocityChange act on
        // velocity immediately. Acceleration and VelocityChange cancel out the mass: with mass 2,
        // an Impulse of 10 adds a speed of 5, while a VelocityChange of 10 adds 10.
        switch (mode)
        {
            case ForceMode.Force: ForceAccum += force; break;
            case ForceMode.Acceleration: ForceAccum += force * mass; break;
            case ForceMode.Impulse: velocity += force / mass; break;
            case ForceMode.VelocityChange: velocity += force; break;
        }
        // The impulse modes may have added speed along a frozen axis, and this removes it. The
        // accumulator itself is not masked here.
        ApplyConstraints(ref velocity, ref angularVelocity);
        WakeUp();
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !IsFinite(torque)) return;
        // Same split as in AddForce, with inertia in place of mass. Inertia differs by axis, so it
        // takes a matrix product and not a plain division.
        switch (mode)
        {
            case ForceMode.Force: TorqueAccum += torque; break;
            case ForceMode.Acceleration: TorqueAccum += MulInertia(torque); break;
            case ForceMode.Impulse: angularVelocity += MulInvInertia(torque); break;
            case ForceMode.VelocityChange: angularVelocity += torque; break;
        }
        ApplyConstraints(ref velocity, ref angularVelocity);
        WakeUp();
    }

    /// <summary>A force at a world point: pushes the body and turns it about its centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !IsFinite(force) || !IsFinite(position)) return;
        AddForce(force, mode);
        // The lever arm runs from the centre of mass to the point: a force of (0, 10, 0) applied 2
        // units along X gives a torque of (0, 0, 20). A force through the centre gives none.
        AddTorque(Vector3.Cross(position - WorldCenterOfMass, force), mode);
    }

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(force, Transform.Rotation), mode);

    /// <summary>Velocity of a world point carried by the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        velocity + Vector3.Cross(angularVelocity, worldPoint - WorldCenterOfMass);

    /// <summary>Moves a kinematic body at the next step, giving it the velocity of that move.</summary>
    public void MovePosition(Vector3 position) { TargetPosition = position; WakeUp(); }

    /// <summary>
    /// Puts the body somewhere else at rest. A kinematic body moved by hand takes its speed from
    /// the move (that is how it pushes what it meets), so a jump across the city set by the
    /// transform alone would give it the speed of the jump, and keep it once it turned free.
    /// </summary>
    public void Teleport(Vector3 position, Quaternion rotation)
    {
        Transform.SetPositionAndRotation(position, rotation);
        // A pending target left in place would still ask for a move to the old destination.
        TargetPosition = null;
        TargetRotation = null;
        HasLastPosition = false;
        velocity = Vector3.Zero;
        angularVelocity = Vector3.Zero;
        WakeUp();
    }

    public void MoveRotation(Quaternion rotation) { TargetRotation = Quaternion.Normalize(rotation); WakeUp(); }

    /// <summary>
    /// Writes both velocities as given: unlike the public setters it works on kinematic bodies,
    /// applies no constraints and does not wake the body.
    /// </summary>
    internal void SetVelocities(Vector3 v, Vector3 w) { velocity = v; angularVelocity = w; }

    internal void MarkSleeping() { IsSleeping = true; velocity = Vector3.Zero; angularVelocity = Vector3.Zero; }

    /// <summary>
    /// Works on the caller's vectors, so it can also clean velocities not yet stored in the body.
    /// The axes are world axes, for rotation too.
    /// </summary>
    internal void ApplyConstraints(ref Vector3 v, ref Vector3 w)
    {
        if (constraints == RigidbodyConstraints.None) return;
        if ((constraints & RigidbodyConstraints.FreezePositionX) != 0) v.X = 0;
        if ((constraints & RigidbodyConstraints.FreezePositionY) != 0) v.Y = 0;
        if ((constraints & RigidbodyConstraints.FreezePositionZ) != 0) v.Z = 0;
        if ((constraints & RigidbodyConstraints.FreezeRotationX) != 0) w.X = 0;
        if ((constraints & RigidbodyConstraints.FreezeRotationY) != 0) w.Y = 0;
        if ((constraints & RigidbodyConstraints.FreezeRotationZ) != 0) w.Z = 0;
    }

    /// <summary>
    /// One for a free axis and zero for a frozen one, to be multiplied in by component: freezing Y
    /// alone gives (1, 0, 1).
    /// </summary>
    internal Vector3 LinearMask => new(
        (constraints & RigidbodyConstraints.FreezePositionX) != 0 ? 0 : 1,
        (constraints & RigidbodyConstraints.FreezePositionY) != 0 ? 0 : 1,
        (constraints & RigidbodyConstraints.FreezePositionZ) != 0 ? 0 : 1);

    internal Vector3 AngularMask => new(
        (constraints & RigidbodyConstraints.FreezeRotationX) != 0 ? 0 : 1,
        (constraints & RigidbodyConstraints.FreezeRotationY) != 0 ? 0 : 1,
        (constraints & RigidbodyConstraints.FreezeRotationZ) != 0 ? 0 : 1);

    /// <summary>World inverse inertia with frozen rotation axes removed, as its three rows.</summary>
    internal void InverseInertiaWorld(out Vector3 row0, out Vector3 row1, out Vector3 row2)
    {
        EnsureMass();
        var inertia = InertiaTensor ?? InertiaLocal;
        var inv = new Vector3(Inv(inertia.X), Inv(inertia.Y), Inv(inertia.Z));
        // R diag(inv) R^T: the sum over the body's axes (in world) of inv_k a_k a_k^T.
        var q = Transform.Rotation;
        var a0 = Vector3.Transform(Vector3.UnitX, q);
        var a1 = Vector3.Transform(Vector3.UnitY, q);
        var a2 = Vector3.Transform(Vector3.UnitZ, q);
        var s0 = a0 * inv.X; var s1 = a1 * inv.Y; var s2 = a2 * inv.Z;
        row0 = s0 * a0.X + s1 * a1.X + s2 * a2.X;
        row1 = s0 * a0.Y + s1 * a1.Y + s2 * a2.Y;
        row2 = s0 * a0.Z + s1 * a1.Z + s2 * a2.Z;
        if (constraints == RigidbodyConstraints.None) return;
        var mask = AngularMask;
        row0 *= mask * mask.X;
        row1 *= mask * mask.Y;
        row2 *= mask * mask.Z;
    }

    internal Vector3 MulInvInertia(Vector3 v)
    {
        InverseInertiaWorld(out var r0, out var r1, out var r2);
        return new Vector3(Vector3.Dot(r0, v), Vector3.Dot(r1, v), Vector3.Dot(r2, v));
    }

    /// <summary>
    /// Inertia is diagonal only in body space, so the vector is turned into that space, scaled by
    /// component and turned back to world space.
    /// </summary>
    Vector3 MulInertia(Vector3 v)
    {
        EnsureMass();
        var inertia = InertiaTensor ?? InertiaLocal;
        var q = Transform.Rotation;
        var local = Vector3.Transform(v, Quaternion.Inverse(q));
        return Vector3.Transform(local * inertia, q);
    }

    /// <summary>Inertia from the attached colliders, each taken as the box around it in body space.</summary>
    internal void EnsureMass()
    {
        if (!MassDirty) return;
        MassDirty = false;
        // A lone sphere uses the solid sphere formula, 2/5 of mass times radius squared, instead
        // of its bounding box. Mass 1 and radius 0.5 give 0.1 on each axis.
        if (Colliders.Count == 1 && Colliders[0] is SphereCollider)
        {
            var sc = Colliders[0];
            sc.Refresh();
            float r = sc.Shape.Radius;
            InertiaLocal = new Vector3(0.4f * mass * r * r);
            return;
        }
        var inv = Quaternion.Inverse(Transform.Rotation);
        var com = WorldCenterOfMass;
        // The bounds start inverted, so the first collider sets them and an untouched pair can be
        // recognised after the loop.
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var c in Colliders)
        {
            if (c.IsTrigger) continue;
            c.Refresh();
            ref readonly var s = ref c.Shape;
            Vector3 lc, le;
            if (s.Type == ShapeType.Box)
            {
                lc = Vector3.Transform(s.Center - com, inv);
                var ax = Vector3.Transform(s.AxisX, inv); var ay = Vector3.Transform(s.AxisY, inv); var az = Vector3.Transform(s.AxisZ, inv);
                // Half size of the body-space box around a turned box: each axis adds its absolute
                // components times its half extent. A cube with half extents of 1, turned 45
                // degrees about Z, reaches 1.414 along X and Y.
                le = Collider.Abs(ax) * s.HalfExtents.X + Collider.Abs(ay) * s.HalfExtents.Y + Collider.Abs(az) * s.HalfExtents.Z;
            }
            else
            {
                var p0 = Vector3.Transform((s.Type == ShapeType.Sphere ? s.Center : s.P0) - com, inv);
                var p1 = Vector3.Transform((s.Type == ShapeType.Sphere ? s.Center : s.P1) - com, inv);
                lc = (p0 + p1) * 0.5f;
                // Other shapes are a segment widened by a radius; a sphere has both ends at its
                // centre. Ends at Y -0.5 and 0.5 with radius 0.5 give half sizes (0.5, 1, 0.5).
                le = Collider.Abs(p1 - p0) * 0.5f + new Vector3(s.Radius);
            }
            min = Vector3.Min(min, lc - le);
            max = Vector3.Max(max, lc + le);
        }
        // No solid collider was found. The fallback equals a solid sphere of radius 0.5.
        if (min.X > max.X) { InertiaLocal = new Vector3(0.1f * mass); return; }
        var size = max - min;
        // Solid box formula, where each axis uses the other two sizes: mass 12 and size (1, 2, 1)
        // give (5, 2, 5).
        float k = mass / 12f;
        InertiaLocal = new Vector3(
            k * (size.Y * size.Y + size.Z * size.Z),
            k * (size.X * size.X + size.Z * size.Z),
            k * (size.X * size.X + size.Y * size.Y));
        // Keeps very small shapes above the cutoff in Inv, below which they could not turn at all.
        // Even the least mass, 0.0001, gives 1e-8 against a cutoff of 1e-9.
        InertiaLocal = Vector3.Max(InertiaLocal, new Vector3(1e-4f * mass));
    }

    static float Inv(float x) => x > 1e-9f ? 1f / x : 0f;
    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    protected override void OnEnable() => World.System<PhysicsWorld>().AddBody(this);
    /// <summary>
    /// The null check lets a body be disabled when no PhysicsWorld is found.
    /// </summary>
    protected override void OnDisable() => World.GetSystem<PhysicsWorld>()?.RemoveBody(this);
}
