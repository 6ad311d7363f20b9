using System.Diagnostics;
using System.Numerics;
using NeonPrecinct.Platform.Core;

namespace NeonPrecinct.Platform.Physics;

/// <summary>
/// The physics of one world: colliders and rigid bodies, stepped at the fixed rate (60 Hz) with
/// contact and trigger callbacks, and the scene queries (rays, sphere overlaps). The world holds
/// registration, the collision filters and the bodies' integration, and composes the stages:
/// <see cref="BroadPhase"/> (what may touch), <see cref="NarrowPhase"/> (what touches),
/// <see cref="ContactSolver"/> (the impulses), <see cref="ContactEvents"/> (the callbacks) and
/// <see cref="SceneQueries"/> (rays and overlaps, into the caller's buffers, without allocating).
/// </summary>
public sealed class PhysicsWorld : WorldSystem
{
    /// <summary>
    /// Shared by all worlds and raised atomically. The first id given is 1, so 0 can mean that a
    /// collider has none yet, and no pair key can be 0.
    /// </summary>
    static int nextColliderId;

    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);
    /// <summary>
    /// Each pass brings the impulses of touching contacts closer to agreement, at a cost that grows
    /// with the contact count. With 0 passes contacts are still reported but push nothing.
    /// </summary>
    public int SolverIterations { get; set; } = 10;
    /// <summary>Whether queries report triggers when asked to follow the global setting.</summary>
    public bool QueriesHitTriggers { get; set; } = true;
    /// <summary>Relative speed below which contacts do not bounce.</summary>
    public float BounceThreshold { get; set; } = 1f;
    /// <summary>Penetration left alone, so resting contacts persist from step to step.</summary>
    public float ContactSlop { get; set; } = 0.01f;
    /// <summary>
    /// Linear speed under which a body counts as at rest. The angular limit is twice this number,
    /// so the default allows 0.05 of linear and 0.1 of angular speed.
    /// </summary>
    public float SleepSpeed { get; set; } = 0.05f;
    /// <summary>
    /// Seconds a body must stay at rest without a break before it sleeps, about 30 steps at 60 Hz.
    /// </summary>
    public float SleepTime { get; set; } = 0.5f;

    readonly List<Rigidbody> bodies = new();
    readonly BroadPhase broad;
    readonly NarrowPhase narrow;
    readonly ContactSolver solver = new();
    readonly ContactEvents contactEvents;
    readonly SceneQueries queries;
    readonly HashSet<long> ignoredPairs = new();
    readonly int[] layerIgnore = new int[32];
    readonly List<Collider> relink = new();
    int stepIndex;
    float stepDt = GameClock.FixedStep;

    public PhysicsWorld()
    {
        broad = new BroadPhase(this);
        contactEvents = new ContactEvents(this);
        narrow = new NarrowPhase(this, contactEvents, solver);
        queries = new SceneQueries(this, broad);
    }

    public int ColliderCount => broad.Statics.Count + CountBodyColliders();
    public int StaticColliderCount => broad.Statics.Count;
    public int BodyCount => bodies.Count;
    /// <summary>Pairs in contact or overlapping after the last step.</summary>
    public int ContactPairCount => contactEvents.Count;

    internal int StepIndex => stepIndex;

    internal void ShapeChanged(Collider c) => broad.ShapeChanged(c);

    int CountBodyColliders()
    {
        int n = 0;
        foreach (var b in bodies) n += b.Colliders.Count;
        return n;
    }

    // ================= registration =================

    internal void AddCollider(Collider c)
    {
        if (c.Registered) return;
        if (c.Id == 0) c.Id = Interlocked.Increment(ref nextColliderId);
        c.Registered = true;
        c.PhysicsOwner = this;
        c.MovedStep = Collider.PendingStep;
        var body = FindBody(c);
        if (body != null) AttachToBody(c, body);
        else broad.AttachStatic(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (!c.Registered || c.PhysicsOwner != this) return;
        contactEvents.SendExitsFor(c);
        if (c.AttachedRigidbody != null) DetachFromBody(c);
        else broad.DetachStatic(c);
        c.Registered = false;
        c.PhysicsOwner = null;
    }

    internal void AddBody(Rigidbody b)
    {
        if (b.Registered) return;
        // Set before the search below, because FindBody passes over unregistered bodies and would
        // not find this one.
        b.Registered = true;
        // Makes a kinematic body start with zero velocity instead of a jump from a stale position.
        b.HasLastPosition = false;
        b.MassDirty = true;
        bodies.Add(b);
        // Colliders already registered under this body now move with it.
        foreach (var c in b.GetComponentsInChildren<Collider>(true))
            if (c.Registered && c.PhysicsOwner == this && FindBody(c) != c.AttachedRigidbody) relink.Add(c);
        FlushRelink();
    }

    internal void RemoveBody(Rigidbody b)
    {
        if (!b.Registered) return;
        // Cleared before the relink, so FindBody skips this body and its colliders go to a body
        // further up the hierarchy, or become static.
        b.Registered = false;
        bodies.Remove(b);
        // Queued instead of detached here, since DetachFromBody removes from the list under
        // enumeration.
        foreach (var c in b.Colliders) relink.Add(c);
        FlushRelink();
    }

    void FlushRelink()
    {
        for (int i = 0; i < relink.Count; i++)
        {
            var c = relink[i];
            if (!c.Registered) continue;
            var want = FindBody(c);
            if (want == c.AttachedRigidbody) continue;
            contactEvents.SendExitsFor(c);
            if (c.AttachedRigidbody != null) DetachFromBody(c); else broad.DetachStatic(c);
            if (want != null) AttachToBody(c, want); else broad.AttachStatic(c);
        }
        relink.Clear();
    }

    static Rigidbody? FindBody(Collider c)
    {
        // Starts at the collider's own object and climbs to the root, so the nearest registered
        // body wins. Null means that the collider is static.
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && rb.Registered && !rb.IsDestroyed) return rb;
        }
        return null;
    }

    void AttachToBody(Collider c, Rigidbody b)
    {
        c.AttachedRigidbody = b;
        b.Colliders.Add(c);
        b.MassDirty = true;
        b.WakeUp();
        broad.AddMover(c);
    }

    void DetachFromBody(Collider c)
    {
        var b = c.AttachedRigidbody!;
        b.Colliders.Remove(c);
        b.MassDirty = true;
        c.AttachedRigidbody = null;
        broad.RemoveMover(c);
    }

    public override void SceneUnloaded()
    {
        broad.Clear();
        foreach (var b in bodies) { b.Registered = false; b.Colliders.Clear(); }
        bodies.Clear();
        contactEvents.Clear();
        ignoredPairs.Clear();
        solver.Clear();
        relink.Clear();
    }

    // ================= collision filtering =================

    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        // An index outside 0 to 31 has no bit in the masks and changes nothing.
        if (layerA is < 0 or > 31 || layerB is < 0 or > 31) return;
        // For layers 3 and 5 this sets bit 5 in entry 3 and bit 3 in entry 5, which keeps the
        // table symmetric whatever the order of the arguments.
        if (ignore) { layerIgnore[layerA] |= 1 << layerB; layerIgnore[layerB] |= 1 << layerA; }
        else { layerIgnore[layerA] &= ~(1 << layerB); layerIgnore[layerB] &= ~(1 << layerA); }
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB) =>
        layerA is >= 0 and < 32 && layerB is >= 0 and < 32 && (layerIgnore[layerA] & (1 << layerB)) != 0;

    /// <summary>Stops (or restores) contacts and trigger events between two colliders.</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        // Ids are given here too, so a pair can be ignored before either collider has joined a
        // world.
        if (a.Id == 0) a.Id = Interlocked.Increment(ref nextColliderId);
        if (b.Id == 0) b.Id = Interlocked.Increment(ref nextColliderId);
        if (ignore) ignoredPairs.Add(PairKey(a, b)); else ignoredPairs.Remove(PairKey(a, b));
    }

    internal static long PairKey(Collider a, Collider b)
    {
        int lo = Math.Min(a.Id, b.Id), hi = Math.Max(a.Id, b.Id);
        return ((long)lo << 32) | (uint)hi;
    }

    internal bool LayersIgnore(int layerA, int layerB) => (layerIgnore[layerA & 31] & (1 << (layerB & 31))) != 0;

    internal bool PairIgnored(long key) => ignoredPairs.Count > 0 && ignoredPairs.Contains(key);

    // ================= the step =================

    /// <summary>When set, each step adds the time of its stages here (benchmarks only; it changes nothing the step does).</summary>
    internal StepProfile? Profile { get; set; }

    public override void FixedStep(float dt)
    {
        stepDt = dt;
        stepIndex++;
        var prof = Profile;
        long t0 = prof != null ? Stopwatch.GetTimestamp() : 0;
        PrepareBodies(dt);
        long ta = prof != null ? Stopwatch.GetTimestamp() : 0;
        broad.RefreshStatics(stepIndex);
        broad.RefreshMovers(stepIndex);
        long tb = prof != null ? Stopwatch.GetTimestamp() : 0;
        IntegrateForces(dt);
        long t1 = prof != null ? Stopwatch.GetTimestamp() : 0;
        contactEvents.BeginStep();
        solver.BeginStep();
        long t2 = prof != null ? Stopwatch.GetTimestamp() : 0;
        // Moving pairs are tested before bodies meet the statics: a contact there can wake a body.
        broad.FindMovingPairs();
        long t3 = prof != null ? Stopwatch.GetTimestamp() : 0;
        narrow.TestPairs(broad.Pairs);
        long t4 = prof != null ? Stopwatch.GetTimestamp() : 0;
        broad.FindStaticPairs(stepIndex);
        long t5 = prof != null ? Stopwatch.GetTimestamp() : 0;
        narrow.TestPairs(broad.Pairs);
        long t6 = prof != null ? Stopwatch.GetTimestamp() : 0;
        solver.SetUp(bodies, dt, BounceThreshold, ContactSlop);
        long t7 = prof != null ? Stopwatch.GetTimestamp() : 0;
        solver.Solve(SolverIterations);
        long t8 = prof != null ? Stopwatch.GetTimestamp() : 0;
        IntegratePositions(dt);
        // The bodies' new poses go into the movers' tree now, as part of the step, not on the first query after it.
        broad.SyncMoved();
        long t9 = prof != null ? Stopwatch.GetTimestamp() : 0;
        contactEvents.Diff();
        contactEvents.Dispatch();
        if (prof == null) return;
        long t10 = Stopwatch.GetTimestamp();
        prof.Add(ta - t0 + t1 - tb, tb - ta + t2 - t1, t3 - t2 + t5 - t4, t4 - t3 + t6 - t5, t7 - t6, t8 - t7, t9 - t8, t10 - t9, solver.ContactCount);
    }

    void PrepareBodies(float dt)
    {
        solver.EnsureBodies(bodies.Count);
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            b.SolverIndex = i + 1;
            b.EnsureMass();
            // Colliders moved to another parent (a detached wheel) leave the body.
            for (int k = 0; k < b.Colliders.Count; k++)
                if (!b.Colliders[k].Transform.IsChildOf(b.Transform)) relink.Add(b.Colliders[k]);
            if (b.IsKinematic)
            {
                var pos = b.Transform.Position;
                Vector3 v;
                if (b.TargetPosition is Vector3 target) v = (target - pos) / dt;
                else v = b.HasLastPosition ? (pos - b.LastPosition) / dt : Vector3.Zero;
                b.SetVelocities(v, Vector3.Zero);
                b.LastPosition = pos;
                b.HasLastPosition = true;
            }
            else if (b.IsSleeping && b.Transform.Version != b.WrittenVersion)
            {
                b.WakeUp(); // moved by hand
            }
        }
        if (relink.Count > 0) FlushRelink();
    }

    void IntegrateForces(float dt)
    {
        foreach (var b in bodies)
        {
            // Forces given to a kinematic or sleeping body are discarded, not saved up for later.
            if (b.IsKinematic || b.IsSleeping) { b.ForceAccum = b.TorqueAccum = Vector3.Zero; continue; }
            var v = b.Velocity;
            var w = b.AngularVelocity;
            v += b.ForceAccum / b.Mass * dt;
            if (b.UseGravity) v += Gravity * dt;
            if (b.TorqueAccum != Vector3.Zero) w += b.MulInvInertia(b.TorqueAccum) * dt;
            // Dividing instead of subtracting keeps the velocity from changing sign, however
            // strong the drag: drag 2 over 0.5 s leaves half the speed.
            v *= 1f / (1f + b.Drag * dt);
            w *= 1f / (1f + b.AngularDrag * dt);
            float wl = w.Length();
            // Scales the whole vector, which limits the speed and keeps the axis of rotation.
            if (wl > b.MaxAngularVelocity) w *= b.MaxAngularVelocity / wl;
            b.ApplyConstraints(ref v, ref w);
            b.SetVelocities(v, w);
            b.ForceAccum = b.TorqueAccum = Vector3.Zero;
        }
    }

    /// <summary>Whether nothing about the collider changed this step, so its pairs need no new test.</summary>
    internal bool Resting(Collider c)
    {
        if (c.MovedStep == stepIndex) return false;
        var rb = c.AttachedRigidbody;
        if (rb == null) return c.MovedStep != stepIndex;
        if (rb.IsSleeping) return true;
        return rb.IsKinematic && rb.Velocity.LengthSquared() < 1e-8f;
    }

    void IntegratePositions(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            var t = b.Transform;
            if (b.IsKinematic)
            {
                if (b.TargetPosition != null || b.TargetRotation != null)
                {
                    var pos = b.TargetPosition ?? t.Position;
                    var rot = b.TargetRotation ?? t.Rotation;
                    t.SetPositionAndRotation(pos, rot);
                    b.LastPosition = pos;
                    b.TargetPosition = null; b.TargetRotation = null;
                }
                continue;
            }
            if (b.IsSleeping) continue;
            ref var s = ref solver.Body(i + 1);
            var v = s.V; var w = s.W;
            b.ApplyConstraints(ref v, ref w);
            if (!Finite(v) || !Finite(w)) { v = Vector3.Zero; w = Vector3.Zero; }
            b.SetVelocities(v, w);
            var lin = v + s.PV;
            var ang = w + s.PW;
            var q = t.Rotation;
            var localCom = b.CenterOfMass;
            var com = solver.CenterOfMass(i + 1) + lin * dt;
            if (ang.LengthSquared() > 1e-12f)
            {
                var dq = new Quaternion(ang.X, ang.Y, ang.Z, 0f) * q;
                q = Quaternion.Normalize(new Quaternion(q.X + 0.5f * dt * dq.X, q.Y + 0.5f * dt * dq.Y, q.Z + 0.5f * dt * dq.Z, q.W + 0.5f * dt * dq.W));
            }
            var pos2 = com - Vector3.Transform(localCom, q);
            if (Finite(pos2)) t.SetPositionAndRotation(pos2, q);
            b.WrittenVersion = t.Version;
            // Sleep after a while at rest.
            if (b.CanSleep && v.LengthSquared() < SleepSpeed * SleepSpeed && w.LengthSquared() < 4f * SleepSpeed * SleepSpeed)
            {
                b.SleepTimer += dt;
                if (b.SleepTimer >= SleepTime) b.MarkSleeping();
            }
            else b.SleepTimer = 0f;
        }
    }

    internal static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    // ================= queries =================

    /// <summary>The nearest hit along a ray within a distance, on the layers of the mask.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.Everything, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        queries.Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>
    /// The nearest hit among static colliders only (ground, buildings), triggers ignored. Wheels
    /// cast four rays per car every step and must not pay for every moving body in the world.
    /// </summary>
    public bool RaycastStatic(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit) =>
        queries.RaycastStatic(origin, direction, maxDistance, layerMask, out hit);

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.Everything) =>
        Raycast(origin, direction, out _, maxDistance, layerMask);

    /// <summary>Every hit along a ray, nearest first, into the buffer; answers how many were stored.</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, Span<RaycastHit> results,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        queries.RaycastAll(origin, direction, maxDistance, layerMask, results, triggers);

    /// <summary>Colliders touching a sphere, on the layers of the mask, into the buffer; answers how many were stored.</summary>
    public int SphereOverlap(Vector3 center, float radius, int layerMask, Span<Collider> results,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        queries.SphereOverlap(center, radius, layerMask, results, triggers);

    /// <summary>Whether any collider on the mask touches the sphere.</summary>
    public bool CheckSphere(Vector3 center, float radius, int layerMask = LayerMask.Everything,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        queries.CheckSphere(center, radius, layerMask, triggers);
}
