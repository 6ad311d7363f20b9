/*
 * Steps the colliders and bodies of one world and answers its ray and sphere queries. FixedStep
 * prepares bodies and shapes, integrates forces, finds contact pairs, solves them by impulses,
 * writes positions back, then compares the pairs with the previous step's and sends enter and exit
 * callbacks. A static collider starts among the swept movers, goes into the grid when EnsureGrid
 * builds it, and returns to the movers when its transform changes. Queries test the movers and
 * then the grid cells they meet, sharing the candidates list and the stamp counter with the step.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using NeonPrecinct.Platform.Core;

namespace NeonPrecinct.Platform.Physics;

/// <summary>
/// The physics of one world: colliders and rigid bodies, stepped at the fixed rate (60 Hz) with
/// contact and trigger callbacks, and the scene queries (rays, sphere overlaps). Static colliders
/// live in a ground-plane grid; bodies and moving static colliders are swept along X each step.
/// Queries write into the caller's buffers and do not allocate.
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

    /// <summary>
    /// Holds the registered colliders without a body, whether they sit in the grid or still among
    /// the movers.
    /// </summary>
    readonly List<Collider> statics = new();
    readonly List<Collider> movers = new();      // colliders of bodies and static colliders not in the grid
    readonly List<Collider> looseStatics = new(); // the static ones among the movers
    readonly List<Rigidbody> bodies = new();
    /// <summary>
    /// The three index dictionaries give each collider's place in its list, so removal needs no
    /// search. A change to a list must update its dictionary in the same breath.
    /// </summary>
    readonly Dictionary<Collider, int> staticIndex = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<Collider, int> moverIndex = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<Collider, int> looseIndex = new(ReferenceEqualityComparer.Instance);
    readonly StaticGrid grid = new();
    /// <summary>
    /// Scratch output of CollectStatics, overwritten by its next call, so it must be used up before
    /// another query runs.
    /// </summary>
    readonly List<Collider> candidates = new();
    /// <summary>
    /// Holds PairKey values, not colliders. An entry outlasts the removal of its colliders, because
    /// they keep their ids, and goes when the scene unloads.
    /// </summary>
    readonly HashSet<long> ignoredPairs = new();
    /// <summary>
    /// One bit mask for each layer. Both directions of a pair are set together, so reading one side
    /// is enough.
    /// </summary>
    readonly int[] layerIgnore = new int[32];
    /// <summary>
    /// The movers in order of their lower X bound. Only the first sapCount entries are valid.
    /// </summary>
    Collider[] sap = new Collider[64];
    int sapCount;
    bool sapDirty = true;
    /// <summary>
    /// Counts statics attached since the last build. A static that moves out of the grid does not
    /// raise it, so movement alone never causes a rebuild.
    /// </summary>
    int addedSinceBuild;
    /// <summary>
    /// Each walk takes a new number and writes it on the colliders it visits, which tells repeats
    /// apart without a set to clear.
    /// </summary>
    int stamp;
    /// <summary>
    /// Compared with a collider's MovedStep to tell whether it moved during the current step.
    /// </summary>
    int stepIndex;
    float stepDt = GameClock.FixedStep;

    // Contacts of the current step.
    SolverBody[] solverBodies = new SolverBody[16];
    /// <summary>
    /// Only the first contactCount entries belong to the current step; the array doubles when full
    /// and does not shrink.
    /// </summary>
    Contact[] contacts = new Contact[256];
    int contactCount;
    /// <summary>
    /// The two dictionaries trade places at each FindContacts, so their storage is reused and the
    /// last step's pairs stay at hand for DiffPairs.
    /// </summary>
    Dictionary<long, PairRecord> pairs = new();
    Dictionary<long, PairRecord> previousPairs = new();
    readonly List<PairEvent> events = new();
    /// <summary>
    /// Colliders waiting to change owner. They are gathered first because attaching and detaching
    /// edit the very lists being walked.
    /// </summary>
    readonly List<Collider> relink = new();

    /// <summary>
    /// Static and body colliders are disjoint groups, so the sum counts none twice.
    /// </summary>
    public int ColliderCount => statics.Count + CountBodyColliders();
    public int StaticColliderCount => statics.Count;
    public int BodyCount => bodies.Count;
    /// <summary>Pairs in contact or overlapping after the last step.</summary>
    public int ContactPairCount => pairs.Count;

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
        // The id is given once and kept through removal and return, so pairs ignored earlier stay
        // ignored.
        if (c.Id == 0) c.Id = Interlocked.Increment(ref nextColliderId);
        c.Registered = true;
        c.PhysicsOwner = this;
        // Replaced by a real step number when the movers are refreshed or the grid is built. Until
        // then the collider is known to be new.
        c.MovedStep = Collider.PendingStep;
        var body = FindBody(c);
        if (body != null) AttachToBody(c, body);
        else AttachStatic(c);
    }

    internal void RemoveCollider(Collider c)
    {
        // Guards against a second removal and against a collider that belongs to another world.
        if (!c.Registered || c.PhysicsOwner != this) return;
        // Must come before detaching: the exit callbacks also go to the attached body's object,
        // and detaching clears that link.
        SendExitsFor(c);
        if (c.AttachedRigidbody != null) DetachFromBody(c);
        else DetachStatic(c);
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
            // A collider may be queued twice: the second time it already has the wanted owner and
            // is skipped below.
            var c = relink[i];
            if (!c.Registered) continue;
            var want = FindBody(c);
            if (want == c.AttachedRigidbody) continue;
            // The old contacts were made under the old owner, so they end before the link changes;
            // contacts under the new owner begin with a fresh enter.
            SendExitsFor(c);
            if (c.AttachedRigidbody != null) DetachFromBody(c); else DetachStatic(c);
            if (want != null) AttachToBody(c, want); else AttachStatic(c);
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

    void AttachStatic(Collider c)
    {
        staticIndex[c] = statics.Count;
        statics.Add(c);
        // New statics are swept like bodies at first, so they can be hit at once; they wait there
        // for the next grid build.
        AddMover(c);
        addedSinceBuild++;
    }

    void DetachStatic(Collider c)
    {
        if (staticIndex.Remove(c, out int i))
        {
            // The last entry fills the gap: removing B from A, B, C, D leaves A, D, C, and D's
            // index becomes 1. List order therefore carries no meaning.
            int last = statics.Count - 1;
            if (i != last) { statics[i] = statics[last]; staticIndex[statics[i]] = i; }
            statics.RemoveAt(last);
        }
        // The collider is either in the grid or among the movers, so both removals are asked for.
        grid.Remove(c);
        RemoveMover(c);
    }

    void AttachToBody(Collider c, Rigidbody b)
    {
        // Set before AddMover, which reads it to decide whether the collider also belongs among
        // the loose statics.
        c.AttachedRigidbody = b;
        b.Colliders.Add(c);
        // Mass depends on the attached colliders, so it is marked for a new computation, which
        // PrepareBodies asks for through EnsureMass.
        b.MassDirty = true;
        b.WakeUp();
        AddMover(c);
    }

    void DetachFromBody(Collider c)
    {
        var b = c.AttachedRigidbody!;
        b.Colliders.Remove(c);
        b.MassDirty = true;
        c.AttachedRigidbody = null;
        RemoveMover(c);
    }

    void AddMover(Collider c)
    {
        if (moverIndex.ContainsKey(c)) return;
        moverIndex[c] = movers.Count;
        movers.Add(c);
        // Loose statics get a list of their own, so RaycastStatic can test them without walking
        // the colliders of bodies.
        if (c.AttachedRigidbody == null) { looseIndex[c] = looseStatics.Count; looseStatics.Add(c); }
        sapDirty = true;
    }

    void RemoveMover(Collider c)
    {
        // EnsureGrid calls this for all statics, including those already in the grid, which simply
        // return here.
        if (!moverIndex.Remove(c, out int i)) return;
        // A whole level's statics leave at once when the grid is built: swap out, do not shift.
        if (looseIndex.Remove(c, out int li))
        {
            int lastLoose = looseStatics.Count - 1;
            if (li != lastLoose) { looseStatics[li] = looseStatics[lastLoose]; looseIndex[looseStatics[li]] = li; }
            looseStatics.RemoveAt(lastLoose);
        }
        int last = movers.Count - 1;
        if (i != last) { movers[i] = movers[last]; moverIndex[movers[i]] = i; }
        movers.RemoveAt(last);
        sapDirty = true;
    }

    /// <summary>
    /// Drops the whole content without sending exit callbacks. Ignored pairs are forgotten, while
    /// the ignored layers and the settings stay in force for the next scene.
    /// </summary>
    public override void SceneUnloaded()
    {
        // Marked as unregistered before the lists are emptied, so that a collider or body that
        // survives can be added again instead of being turned away as already present.
        foreach (var c in statics) { c.Registered = false; c.PhysicsOwner = null; c.StaticSlot = -1; }
        foreach (var c in movers) { c.Registered = false; c.PhysicsOwner = null; }
        foreach (var b in bodies) { b.Registered = false; b.Colliders.Clear(); }
        statics.Clear(); movers.Clear(); bodies.Clear(); looseStatics.Clear(); looseIndex.Clear();
        staticIndex.Clear(); moverIndex.Clear();
        grid.Clear();
        pairs.Clear(); previousPairs.Clear(); events.Clear();
        ignoredPairs.Clear();
        Array.Clear(sap);
        // The step's buffers outlive the scene: a body or collider left in one would keep its
        // whole level alive until a later step happened to write over it.
        Array.Clear(contacts);
        Array.Clear(solverBodies);
        contactCount = 0;
        candidates.Clear();
        relink.Clear();
        sapCount = 0; sapDirty = true; addedSinceBuild = 0;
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

    static long PairKey(Collider a, Collider b)
    {
        // Sorting the ids makes the key the same for both argument orders. Ids 7 and 3 give 3 in
        // the upper half and 7 in the lower, 12884901895.
        int lo = Math.Min(a.Id, b.Id), hi = Math.Max(a.Id, b.Id);
        return ((long)lo << 32) | (uint)hi;
    }

    // ================= the step =================

    public override void FixedStep(float dt)
    {
        stepDt = dt;
        // Raised before the other stages, as they stamp and compare movement with this number.
        stepIndex++;
        PrepareBodies(dt);
        // Runs before RefreshMovers, so a static that leaves the grid now gets its shape and its
        // place in the sweep within the same step.
        RefreshStatics();
        RefreshMovers();
        // Velocities are advanced before contacts are found, so the solver also cancels what
        // gravity added in this step and a resting body does not sink.
        IntegrateForces(dt);
        FindContacts();
        SetUpSolver(dt);
        Solve(dt);
        IntegratePositions(dt);
        DiffPairs();
        // Comes last, when poses are written and the step's lists are no longer walked, so
        // callbacks see the new positions and may add or remove colliders.
        DispatchEvents();
    }

    void PrepareBodies(float dt)
    {
        // One slot more than there are bodies, because slot 0 stands for the unmoving world and
        // body i uses slot i + 1.
        if (solverBodies.Length < bodies.Count + 1) solverBodies = new SolverBody[Math.Max(bodies.Count + 1, solverBodies.Length * 2)];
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
                // A kinematic body pushes others through its velocity, so that is derived from the
                // way it has to go: 0.1 units in a step of 1/60 s gives 6 units per second.
                if (b.TargetPosition is Vector3 target) v = (target - pos) / dt;
                else v = b.HasLastPosition ? (pos - b.LastPosition) / dt : Vector3.Zero;
                // The angular part is zero, so a turning kinematic body does not drag its contacts
                // round.
                b.SetVelocities(v, Vector3.Zero);
                b.LastPosition = pos;
                b.HasLastPosition = true;
            }
            else if (b.IsSleeping && b.Transform.Version != b.WrittenVersion)
            {
                b.WakeUp(); // moved by hand
            }
        }
        // Done after the loop, since it edits the collider lists walked there. It can send exit
        // callbacks at this early point of the step.
        if (relink.Count > 0) FlushRelink();
    }

    void RefreshStatics()
    {
        // A static collider that moves leaves the grid and is swept with the bodies instead.
        for (int i = 0; i < statics.Count; i++)
        {
            var c = statics[i];
            // Only a collider with a grid slot is checked here; loose statics have their movement
            // noticed in RefreshMovers.
            if (c.StaticSlot >= 0 && c.TransformChangedSince(c.GridVersion))
            {
                grid.Remove(c);
                AddMover(c);
                // Marks it as moved, so contacts with sleeping bodies are tested again instead of
                // being carried over.
                c.MovedStep = stepIndex;
            }
        }
        EnsureGrid();
    }

    void EnsureGrid()
    {
        if (addedSinceBuild == 0) return;
        // The statics that still burden the sweep because they are not in the grid.
        int loose = statics.Count - grid.LiveCount;
        // A rebuild covers all statics, so it waits until enough are loose: with 800 live in the
        // grid, 16 + 100 = 116 are needed.
        if (grid.ItemCount > 0 && loose < 16 + grid.LiveCount / 8) return;
        // Below 16 statics no first grid is built and they stay among the movers.
        if (grid.ItemCount == 0 && statics.Count < 16) return;
        foreach (var c in statics) RemoveMover(c);
        grid.Build(statics, stepIndex);
        addedSinceBuild = 0;
        // These have just left the movers, where RefreshMovers would have replaced the pending
        // mark.
        foreach (var c in statics) if (c.MovedStep == Collider.PendingStep) c.MovedStep = stepIndex;
        // Static colliders that keep moving come back to the movers on the next step.
    }

    void RefreshMovers()
    {
        for (int i = 0; i < movers.Count; i++)
        {
            var c = movers[i];
            // Read before the refresh, so the version remembered below is not newer than the one
            // the shape is built from.
            int before = c.Transform.Version;
            if (c.MovedStep == Collider.PendingStep) c.MovedStep = stepIndex;
            // For a static outside the grid, GridVersion serves as the last version seen; a
            // difference means it moved since the previous step.
            if (c.AttachedRigidbody == null && before != c.GridVersion) { c.MovedStep = stepIndex; c.GridVersion = before; }
            c.Refresh();
        }
        if (sapDirty)
        {
            if (sap.Length < movers.Count) sap = new Collider[Math.Max(movers.Count, sap.Length * 2)];
            // Clears the tail as well, so removed colliders are not kept alive by old entries.
            Array.Clear(sap);
            for (int i = 0; i < movers.Count; i++) sap[i] = movers[i];
            sapCount = movers.Count;
            sapDirty = false;
        }
        // Insertion sort on the lower X bound: the order barely changes between steps.
        for (int i = 1; i < sapCount; i++)
        {
            // With lower bounds 1, 4, 3 only the last entry moves one place, giving 1, 3, 4. Equal
            // bounds keep their order.
            var c = sap[i];
            float key = c.Shape.Min.X;
            int j = i - 1;
            while (j >= 0 && sap[j].Shape.Min.X > key) { sap[j + 1] = sap[j]; j--; }
            sap[j + 1] = c;
        }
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

    /// <summary>
    /// Tells whether a collider can have changed its contacts in this step. An awake dynamic body
    /// does not count as resting, even at zero speed; a kinematic one does below a speed of 0.0001.
    /// </summary>
    bool Resting(Collider c)
    {
        if (c.MovedStep == stepIndex) return false;
        var rb = c.AttachedRigidbody;
        if (rb == null) return c.MovedStep != stepIndex;
        if (rb.IsSleeping) return true;
        return rb.IsKinematic && rb.Velocity.LengthSquared() < 1e-8f;
    }

    void FindContacts()
    {
        (previousPairs, pairs) = (pairs, previousPairs);
        // After the swap this dictionary holds the pairs of two steps ago, which are no longer
        // needed.
        pairs.Clear();
        contactCount = 0;
        // Bodies and moving colliders against each other.
        for (int i = 0; i < sapCount; i++)
        {
            var a = sap[i];
            float maxX = a.Shape.Max.X;
            for (int j = i + 1; j < sapCount; j++)
            {
                var b = sap[j];
                // The array is sorted by lower X, so the later entries begin even further right
                // and cannot touch this one either.
                if (b.Shape.Min.X > maxX) break;
                // Two static colliders produce neither contacts nor trigger events.
                if (a.AttachedRigidbody == null && b.AttachedRigidbody == null) continue;
                if (!StaticGrid.AabbOverlap(in a.Shape, b.Shape.Min, b.Shape.Max)) continue;
                TestPair(a, b);
            }
        }
        // Bodies against the static grid.
        for (int i = 0; i < sapCount; i++)
        {
            var a = sap[i];
            var rb = a.AttachedRigidbody;
            // A sleeping body's pairs with grid statics are not searched again; DiffPairs carries
            // them over.
            if (rb == null || rb.IsSleeping) continue;
            // A kinematic body is not pushed by static colliders, so only a trigger on either side
            // makes the grid search worthwhile.
            if (rb.IsKinematic && !a.IsTrigger && !HasTriggerStatics()) continue;
            CollectStatics(a.Shape.Min, a.Shape.Max);
            for (int k = 0; k < candidates.Count; k++)
            {
                var s = candidates[k];
                // CollectStatics selects by whole cells and ignores height, so the boxes still
                // have to be compared.
                if (!StaticGrid.AabbOverlap(in a.Shape, s.Shape.Min, s.Shape.Max)) continue;
                TestPair(a, s);
            }
        }
    }

    int triggerStaticsCheckedStep = -1;
    bool triggerStaticsCache;

    /// <summary>
    /// Searches the statics once in a step and remembers the answer, since FindContacts may ask for
    /// each kinematic collider.
    /// </summary>
    bool HasTriggerStatics()
    {
        if (triggerStaticsCheckedStep == stepIndex) return triggerStaticsCache;
        triggerStaticsCheckedStep = stepIndex;
        triggerStaticsCache = false;
        foreach (var c in statics) if (c.IsTrigger) { triggerStaticsCache = true; break; }
        return triggerStaticsCache;
    }

    void TestPair(Collider a, Collider b)
    {
        var ra = a.AttachedRigidbody;
        var rbb = b.AttachedRigidbody;
        // Colliders of the same body move as one and must not push each other apart.
        if (ra != null && ra == rbb) return;
        if ((ra != null && !ra.DetectCollisions) || (rbb != null && !rbb.DetectCollisions)) return;
        if ((layerIgnore[a.GameObject.Layer & 31] & (1 << (b.GameObject.Layer & 31))) != 0) return;
        long key = PairKey(a, b);
        if (ignoredPairs.Count > 0 && ignoredPairs.Contains(key)) return;
        bool trigger = a.IsTrigger || b.IsTrigger;
        bool dynA = ra != null && !ra.IsKinematic, dynB = rbb != null && !rbb.IsKinematic;
        // A solid contact needs at least one dynamic body to push; trigger pairs go on without
        // one.
        if (!trigger && !dynA && !dynB) return;
        if (Resting(a) && Resting(b)) return; // carried over unchanged in DiffPairs
        Span<ContactPoint> pts = stackalloc ContactPoint[Geometry.MaxContacts];
        int n = Geometry.Collide(in a.Shape, in b.Shape, pts, out var normal);
        if (n == 0) return;
        // A pair gets one record and one set of contacts in a step, so a second meeting adds
        // nothing.
        if (pairs.ContainsKey(key)) return;
        // Static colliders count as standing still. The report uses the first contact point only,
        // while the solver gets all points.
        var va = ra?.GetPointVelocity(pts[0].Point) ?? Vector3.Zero;
        var vb = rbb?.GetPointVelocity(pts[0].Point) ?? Vector3.Zero;
        // EnterSent stays false here; it becomes true in DiffPairs for a known pair, or when the
        // enter event is dispatched.
        pairs[key] = new PairRecord { A = a, B = b, Trigger = trigger, Point = pts[0].Point, Normal = normal, RelativeVelocity = va - vb };
        if (trigger) return;
        // At least one side is not at rest at this point, so a sleeper is woken, and SetUpSolver
        // then gives it its real mass in this same step.
        if (ra != null && ra.IsSleeping) ra.WakeUp();
        if (rbb != null && rbb.IsSleeping) rbb.WakeUp();
        var ma = a.EffectiveMaterial; var mb = b.EffectiveMaterial;
        // The stronger combine rule of the two materials applies: friction 0.6 and 0.2 give 0.4 by
        // average, but 0.6 if one side asks for the maximum.
        float friction = PhysicMaterial.Combine(ma.DynamicFriction, mb.DynamicFriction, ma.FrictionCombine, mb.FrictionCombine);
        float bounce = PhysicMaterial.Combine(ma.Bounciness, mb.Bounciness, ma.BounceCombine, mb.BounceCombine);
        for (int i = 0; i < n; i++)
        {
            if (contactCount == contacts.Length) Array.Resize(ref contacts, contacts.Length * 2);
            contacts[contactCount++] = new Contact
            {
                BodyA = ra, BodyB = rbb, Point = pts[i].Point, Normal = normal, Depth = pts[i].Depth,
                Friction = friction, Bounce = bounce,
            };
        }
    }

    void SetUpSolver(float dt)
    {
        // The world slot has zero inverse mass and inertia, so impulses leave it unmoved and
        // statics need no special case in the solver.
        solverBodies[0] = default;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            ref var s = ref solverBodies[i + 1];
            s.V = b.Velocity; s.W = b.AngularVelocity;
            // Push-out velocities start from zero in each step, so a correction is not carried on
            // as movement.
            s.PV = s.PW = Vector3.Zero;
            s.Com = b.WorldCenterOfMass;
            if (b.IsKinematic || b.IsSleeping)
            {
                // Zero inverse mass acts as infinite mass: a kinematic body keeps its velocity and
                // passes it on, but is not pushed back.
                s.InvMass = Vector3.Zero;
                s.InvInertia = default;
            }
            else
            {
                // The inverse mass is kept for each axis, so the mask can change how a body yields
                // along one axis without touching the others.
                s.InvMass = b.LinearMask / b.Mass;
                s.InvInertia = b.InverseInertiaWorld();
            }
        }
        for (int i = 0; i < contactCount; i++)
        {
            ref var c = ref contacts[i];
            c.A = c.BodyA?.SolverIndex ?? 0;
            c.B = c.BodyB?.SolverIndex ?? 0;
            ref var A = ref solverBodies[c.A];
            ref var B = ref solverBodies[c.B];
            // Lever arms run from the centre of mass to the contact point; the world slot does not
            // turn and needs none.
            c.RA = c.A == 0 ? Vector3.Zero : c.Point - A.Com;
            c.RB = c.B == 0 ? Vector3.Zero : c.Point - B.Com;
            var n = c.Normal;
            c.MassN = EffMass(ref A, ref B, c.RA, c.RB, n);
            // Either choice is perpendicular to the normal, and the test on X avoids a vector of
            // zero length. The normal (0, 1, 0) gives t1 = (0, 0, -1) and t2 = (-1, 0, 0).
            var t1 = MathF.Abs(n.X) > 0.57f ? new Vector3(n.Y, -n.X, 0f) : new Vector3(0f, n.Z, -n.Y);
            t1 = Vector3.Normalize(t1);
            var t2 = Vector3.Cross(n, t1);
            c.T1 = t1; c.T2 = t2;
            c.MassT1 = EffMass(ref A, ref B, c.RA, c.RB, t1);
            c.MassT2 = EffMass(ref A, ref B, c.RA, c.RB, t2);
            // Velocity of B as seen from A. The normal runs from A towards B, so a negative value
            // along it means that they approach.
            var rel = (B.V + Vector3.Cross(B.W, c.RB)) - (A.V + Vector3.Cross(A.W, c.RA));
            float vn = Vector3.Dot(rel, n);
            // Approaching at 4 with bounce 0.5 asks for a parting speed of 2. At 0.8, under the
            // default threshold, the target is 0 and the contact comes to rest.
            c.TargetVn = vn < -BounceThreshold ? -c.Bounce * vn : 0f;
            c.Jn = c.Jt1 = c.Jt2 = c.Jp = 0f;
            // Removes three tenths of the excess depth in a step. Depth 0.04 with slop 0.01 leaves
            // 0.03, so the bodies part by 0.009, which at 60 Hz is a speed of 0.54.
            c.PositionBias = MathF.Max(c.Depth - ContactSlop, 0f) * 0.3f / dt;
        }
    }

    static float EffMass(ref SolverBody a, ref SolverBody b, Vector3 ra, Vector3 rb, Vector3 n)
    {
        // k is the change of relative velocity along n for a unit impulse, summed over both bodies
        // and their rotation. A body of mass 2 hit through its centre against the world gives k =
        // 0.5 and a result of 2.
        float k = Vector3.Dot(n, a.InvMass * n) + Vector3.Dot(n, b.InvMass * n);
        var ca = Vector3.Cross(Rigidbody.MulSym(a.InvInertia, Vector3.Cross(ra, n)), ra);
        var cb = Vector3.Cross(Rigidbody.MulSym(b.InvInertia, Vector3.Cross(rb, n)), rb);
        k += Vector3.Dot(n, ca + cb);
        // When neither side can yield along n the result is 0, so the contact gets no impulse and
        // there is no division by zero.
        return k > 1e-12f ? 1f / k : 0f;
    }

    static void ApplyImpulse(ref SolverBody a, ref SolverBody b, Vector3 ra, Vector3 rb, Vector3 p)
    {
        // The impulse p acts on B and its opposite on A, which preserves total momentum between
        // two free bodies.
        a.V -= a.InvMass * p;
        a.W -= Rigidbody.MulSym(a.InvInertia, Vector3.Cross(ra, p));
        b.V += b.InvMass * p;
        b.W += Rigidbody.MulSym(b.InvInertia, Vector3.Cross(rb, p));
    }

    void Solve(float dt)
    {
        // Contacts are solved one after another on shared velocities, so each sees what the
        // earlier ones changed; repeated passes let a stack settle.
        for (int it = 0; it < SolverIterations; it++)
        {
            for (int i = 0; i < contactCount; i++)
            {
                ref var c = ref contacts[i];
                ref var A = ref solverBodies[c.A];
                ref var B = ref solverBodies[c.B];
                var rel = (B.V + Vector3.Cross(B.W, c.RB)) - (A.V + Vector3.Cross(A.W, c.RA));
                // Friction, bounded by the normal impulse found so far.
                float maxF = c.Friction * c.Jn;
                float dt1 = -Vector3.Dot(rel, c.T1) * c.MassT1;
                // The running total is limited, not the single change. With 0.5 so far, 0.3 more
                // wanted and a limit of 0.6, only 0.1 is applied. In the first pass the limit is
                // still 0.
                float old1 = c.Jt1; c.Jt1 = Math.Clamp(old1 + dt1, -maxF, maxF); dt1 = c.Jt1 - old1;
                float dt2 = -Vector3.Dot(rel, c.T2) * c.MassT2;
                float old2 = c.Jt2; c.Jt2 = Math.Clamp(old2 + dt2, -maxF, maxF); dt2 = c.Jt2 - old2;
                ApplyImpulse(ref A, ref B, c.RA, c.RB, c.T1 * dt1 + c.T2 * dt2);
                // Normal.
                rel = (B.V + Vector3.Cross(B.W, c.RB)) - (A.V + Vector3.Cross(A.W, c.RA));
                float dn = -(Vector3.Dot(rel, c.Normal) - c.TargetVn) * c.MassN;
                // The total may not fall below 0, since contacts push but do not pull. A later
                // pass may still take impulse back: total 2 and change -3 apply -2.
                float oldN = c.Jn; c.Jn = MathF.Max(oldN + dn, 0f); dn = c.Jn - oldN;
                ApplyImpulse(ref A, ref B, c.RA, c.RB, c.Normal * dn);
                // Penetration is pushed out by pseudo velocities that do not add energy.
                if (c.PositionBias > 0f)
                {
                    var prel = (B.PV + Vector3.Cross(B.PW, c.RB)) - (A.PV + Vector3.Cross(A.PW, c.RA));
                    float dp = -(Vector3.Dot(prel, c.Normal) - c.PositionBias) * c.MassN;
                    // The same running limit as for the normal impulse, kept in its own total so
                    // that push-out does not raise the friction bound.
                    float oldP = c.Jp; c.Jp = MathF.Max(oldP + dp, 0f); dp = c.Jp - oldP;
                    var p = c.Normal * dp;
                    A.PV -= A.InvMass * p; A.PW -= Rigidbody.MulSym(A.InvInertia, Vector3.Cross(c.RA, p));
                    B.PV += B.InvMass * p; B.PW += Rigidbody.MulSym(B.InvInertia, Vector3.Cross(c.RB, p));
                }
            }
        }
    }

    void IntegratePositions(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            var t = b.Transform;
            if (b.IsKinematic)
            {
                // The target is reached only now, after the solver has used the velocity that
                // leads to it, and is then cleared, so it lasts for one step.
                if (b.TargetPosition != null || b.TargetRotation != null)
                {
                    var pos = b.TargetPosition ?? t.Position;
                    var rot = b.TargetRotation ?? t.Rotation;
                    t.SetPositionAndRotation(pos, rot);
                    // Without this the next step would measure from the old position and give a
                    // body that has arrived the same velocity again.
                    b.LastPosition = pos;
                    b.TargetPosition = null; b.TargetRotation = null;
                }
                continue;
            }
            if (b.IsSleeping) continue;
            ref var s = ref solverBodies[i + 1];
            var v = s.V; var w = s.W;
            // The solver's impulses may have brought back motion along constrained axes, so the
            // constraints are applied again.
            b.ApplyConstraints(ref v, ref w);
            // A broken velocity is replaced by zero, which keeps it from spreading to the
            // transform and to neighbours.
            if (!Finite(v) || !Finite(w)) { v = Vector3.Zero; w = Vector3.Zero; }
            b.SetVelocities(v, w);
            // Push-out moves the body in this step only; the stored velocity above leaves it out.
            var lin = v + s.PV;
            var ang = w + s.PW;
            var q = t.Rotation;
            var localCom = b.CenterOfMass;
            var com = s.Com + lin * dt;
            if (ang.LengthSquared() > 1e-12f)
            {
                // Adds half the angular velocity times the rotation, scaled by dt, and normalizes
                // the sum, since this first-order step lengthens the quaternion a little.
                var dq = new Quaternion(ang.X, ang.Y, ang.Z, 0f) * q;
                q = Quaternion.Normalize(new Quaternion(q.X + 0.5f * dt * dq.X, q.Y + 0.5f * dt * dq.Y, q.Z + 0.5f * dt * dq.Z, q.W + 0.5f * dt * dq.W));
            }
            // The body turns about its centre of mass, so the transform's position is worked back
            // from the moved centre and the new rotation.
            var pos2 = com - Vector3.Transform(localCom, q);
            if (Finite(pos2)) t.SetPositionAndRotation(pos2, q);
            // Remembered so that PrepareBodies can tell a later change by hand from the step's own
            // write and wake the body.
            b.WrittenVersion = t.Version;
            // Sleep after a while at rest.
            if (b.CanSleep && v.LengthSquared() < SleepSpeed * SleepSpeed && w.LengthSquared() < 4f * SleepSpeed * SleepSpeed)
            {
                // Counts unbroken rest; one step above either limit starts it again from zero.
                b.SleepTimer += dt;
                if (b.SleepTimer >= SleepTime) b.MarkSleeping();
            }
            else b.SleepTimer = 0f;
        }
    }

    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    // ================= events =================

    void DiffPairs()
    {
        events.Clear();
        foreach (var kv in previousPairs)
        {
            var p = kv.Value;
            if (pairs.ContainsKey(kv.Key)) continue;
            // A collider may have left this world, or joined another one, since the pair was
            // recorded.
            bool alive = p.A.Registered && p.B.Registered && p.A.PhysicsOwner == this && p.B.PhysicsOwner == this;
            if (alive && Resting(p.A) && Resting(p.B) && p.EnterSent)
            {
                // Sleeping and unmoved pairs are not tested by FindContacts, so their absence does
                // not mean that they parted.
                pairs[kv.Key] = p; // nothing moved: the contact holds
                continue;
            }
            // An exit is sent only when the enter was delivered, so listeners see them in matching
            // pairs.
            if (p.EnterSent) events.Add(new PairEvent { Enter = false, Key = kv.Key, Record = p });
        }
        foreach (var kv in pairs)
        {
            if (previousPairs.TryGetValue(kv.Key, out var old) && old.EnterSent)
            {
                // If a collider switched between trigger and solid, the pair ends under its old
                // kind and begins anew under the current one.
                if (old.Trigger == kv.Value.Trigger)
                {
                    // Changes the record inside the dictionary; the enumerated value is only a
                    // copy.
                    ref var rec = ref CollectionsMarshal.GetValueRefOrNullRef(pairs, kv.Key);
                    rec.EnterSent = true;
                    continue;
                }
                events.Add(new PairEvent { Enter = false, Key = kv.Key, Record = old });
            }
            events.Add(new PairEvent { Enter = true, Key = kv.Key, Record = kv.Value });
        }
    }

    void DispatchEvents()
    {
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            var p = e.Record;
            if (e.Enter)
            {
                // A collider removed by an earlier callback gets no late enter.
                if (!p.A.Registered || !p.B.Registered) continue;
                // An earlier callback may have ended this pair, which removes its record and
                // yields a null reference.
                ref var rec = ref CollectionsMarshal.GetValueRefOrNullRef(pairs, e.Key);
                if (Unsafe_IsNull(ref rec)) continue;
                // Set before sending, so if a callback removes one of the colliders, SendExitsFor
                // knows that an exit is due.
                rec.EnterSent = true;
            }
            Send(p, e.Enter);
        }
        events.Clear();
    }

    static bool Unsafe_IsNull(ref PairRecord r) => System.Runtime.CompilerServices.Unsafe.IsNullRef(ref r);

    /// <summary>Ends every contact of a collider that is leaving the world, telling both sides.</summary>
    void SendExitsFor(Collider c)
    {
        for (int pass = 0; pass < 2; pass++)
        {
            // Only records in the current dictionary send exits. Those in the older one are just
            // dropped, because a pair that ended there has its exit queued or sent by the regular
            // path.
            var dict = pass == 0 ? pairs : previousPairs;
            if (dict.Count == 0) continue;
            long found;
            do
            {
                // Zero can mean that nothing was found, as ids start at 1. The search begins again
                // after each hit, because the callbacks may have changed the dictionary.
                found = 0;
                PairRecord rec = default;
                foreach (var kv in dict)
                    if (kv.Value.A == c || kv.Value.B == c) { found = kv.Key; rec = kv.Value; break; }
                if (found != 0)
                {
                    // Removed before sending, so a callback that removes the same collider again
                    // cannot cause a second exit.
                    dict.Remove(found);
                    if (pass == 0 && rec.EnterSent) Send(rec, false);
                }
            } while (found != 0);
        }
    }

    void Send(in PairRecord p, bool enter)
    {
        if (p.Trigger)
        {
            SendTrigger(p.A, p.B, enter);
            SendTrigger(p.B, p.A, enter);
            return;
        }
        // Each side hears about the other: normal pointing towards itself, velocity relative to the other.
        // Reports are lent from a pool: a callback that ends another contact (a destroyed collider)
        // takes reports of its own, so those in use are never written over.
        var c = RentCollision();
        try
        {
            // The stored normal runs from A to B and the velocity is A relative to B, so the first
            // side needs the normal reversed and the second the velocity.
            c.Collider = p.B; c.Rigidbody = p.B.AttachedRigidbody; c.Point = p.Point; c.Normal = -p.Normal; c.RelativeVelocity = p.RelativeVelocity;
            SendCollision(p.A, c, enter);
            c.Collider = p.A; c.Rigidbody = p.A.AttachedRigidbody; c.Point = p.Point; c.Normal = p.Normal; c.RelativeVelocity = -p.RelativeVelocity;
            SendCollision(p.B, c, enter);
        }
        finally
        {
            // Cleared so the pool does not keep colliders alive. A receiver that needs the data
            // later must copy it during the callback.
            c.Collider = null!; c.Rigidbody = null;
            collisionPool.Push(c);
        }
    }

    readonly Stack<Collision> collisionPool = new();

    Collision RentCollision() => collisionPool.Count > 0 ? collisionPool.Pop() : new Collision();

    void SendTrigger(Collider self, Collider other, bool enter)
    {
        SendTriggerTo(self.Owner, other, enter);
        var rb = self.AttachedRigidbody;
        // The body's object hears about its child colliders as well; the comparison avoids telling
        // one object twice.
        if (rb != null && rb.Owner != self.Owner) SendTriggerTo(rb.Owner, other, enter);
    }

    void SendTriggerTo(GameObject? go, Collider other, bool enter)
    {
        if (go == null || go.IsDestroyed) return;
        var comps = go.Components;
        // The count is read anew on each turn, so a callback may add or remove components without
        // breaking the loop.
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.IsActiveAndEnabled) continue;
            // A failing behaviour is reported and the rest still get the event, unless the world
            // is set to rethrow.
            try { if (enter) b.InvokeTriggerEnter(other); else b.InvokeTriggerExit(other); }
            catch (Exception ex) when (!World.RethrowExceptions) { World.ReportException(ex, b); }
        }
    }

    void SendCollision(Collider self, Collision c, bool enter)
    {
        SendCollisionTo(self.Owner, c, enter);
        var rb = self.AttachedRigidbody;
        if (rb != null && rb.Owner != self.Owner) SendCollisionTo(rb.Owner, c, enter);
    }

    /// <summary>
    /// Follows the same rules as SendTriggerTo; the report passed along is valid only during the
    /// call.
    /// </summary>
    void SendCollisionTo(GameObject? go, Collision c, bool enter)
    {
        if (go == null || go.IsDestroyed) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.IsActiveAndEnabled) continue;
            try { if (enter) b.InvokeCollisionEnter(c); else b.InvokeCollisionExit(c); }
            catch (Exception ex) when (!World.RethrowExceptions) { World.ReportException(ex, b); }
        }
    }

    // ================= queries =================

    bool Accept(Collider c, int layerMask, QueryTriggerInteraction q)
    {
        if (!c.Registered) return false;
        // Bit n of the mask admits layer n, so a collider on layer 3 needs the bit with value 8.
        if ((layerMask & (1 << (c.GameObject.Layer & 31))) == 0) return false;
        if (c.IsTrigger)
        {
            if (q == QueryTriggerInteraction.Ignore) return false;
            if (q == QueryTriggerInteraction.UseGlobal && !QueriesHitTriggers) return false;
        }
        return true;
    }

    /// <summary>Static colliders whose grid cells meet the box, each once, into <see cref="candidates"/>.</summary>
    void CollectStatics(Vector3 min, Vector3 max)
    {
        candidates.Clear();
        int s = ++stamp;
        var items = grid.Items;
        // Colliders in the Large list are taken without looking at cells, so callers must check
        // their bounds.
        foreach (int slot in grid.Large)
            if (items[slot] is { } c && c.Stamp != s) { c.Stamp = s; candidates.Add(c); }
        if (!grid.Overlaps(min.X, min.Z, max.X, max.Z)) return;
        grid.CellRange(min.X, min.Z, max.X, max.Z, out int x0, out int z0, out int x1, out int z1);
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                // Cells are numbered row by row: with 10 cells along X, the cell at x = 3, z = 2
                // is 23.
                int cell = z * grid.Nx + x;
                // A cell's entries lie between its own start and the start of the next cell.
                for (int k = grid.CellStart[cell]; k < grid.CellStart[cell + 1]; k++)
                {
                    var c = items[grid.CellItems[k]];
                    // Slots can be empty, and a collider that spans several cells is met once in
                    // each of them.
                    if (c == null || c.Stamp == s) continue;
                    c.Stamp = s;
                    candidates.Add(c);
                }
            }
    }

    void PrepareQuery()
    {
        EnsureGridForQuery();
        // Movers may have moved since the last step (set by hand, or spawned this frame).
        for (int i = 0; i < movers.Count; i++) movers[i].Refresh();
    }

    // Statics added since the grid was built wait among the movers, which every query refreshes
    // and sweeps; a rebuild refreshes every shape itself. Refreshing all statics here on each query
    // cost the wheels of a busy street four walks over the whole city a car a step.
    void EnsureGridForQuery()
    {
        if (addedSinceBuild == 0) return;
        EnsureGrid();
    }

    /// <summary>The nearest hit along a ray within a distance, on the layers of the mask.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.Everything, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        float len = direction.Length();
        // Written as a negated comparison so that a NaN distance is refused along with zero and
        // negative ones. A zero direction also finds nothing.
        if (len < 1e-9f || !(maxDistance > 0f) || !Finite(origin)) return false;
        // With a direction of length 1, the ray parameter t is the distance itself.
        var d = direction / len;
        PrepareQuery();
        float best = maxDistance;
        bool found = false;
        for (int i = 0; i < movers.Count; i++)
            TestRay(movers[i], origin, d, ref best, ref hit, ref found, layerMask, triggers);
        var items = grid.Items;
        foreach (int slot in grid.Large)
            if (items[slot] is { } c) TestRay(c, origin, d, ref best, ref hit, ref found, layerMask, triggers);
        // The empty buffer selects nearest-hit mode, which goes on from the best hit among movers
        // and large colliders.
        WalkGrid(origin, d, maxDistance, layerMask, triggers, ref best, ref hit, ref found, null, 0, out _);
        return found;
    }

    /// <summary>
    /// The nearest hit among static colliders only (ground, buildings), triggers ignored. Wheels
    /// cast four rays per car every step and must not pay for every moving body in the world.
    /// </summary>
    public bool RaycastStatic(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        float len = direction.Length();
        if (len < 1e-9f || !(maxDistance > 0f) || !Finite(origin)) return false;
        var d = direction / len;
        EnsureGridForQuery();
        float best = maxDistance;
        bool found = false;
        // Statics not (or no longer) in the grid are swept with the movers.
        for (int i = 0; i < looseStatics.Count; i++)
        {
            var c = looseStatics[i];
            if (c.AttachedRigidbody != null) continue;
            // Only loose statics are refreshed here, which spares this query the walk over moving
            // bodies that PrepareQuery makes.
            c.Refresh();
            TestRay(c, origin, d, ref best, ref hit, ref found, layerMask, QueryTriggerInteraction.Ignore);
        }
        var items = grid.Items;
        foreach (int slot in grid.Large)
            if (items[slot] is { } c) TestRay(c, origin, d, ref best, ref hit, ref found, layerMask, QueryTriggerInteraction.Ignore);
        WalkGrid(origin, d, maxDistance, layerMask, QueryTriggerInteraction.Ignore, ref best, ref hit, ref found, null, 0, out _);
        return found;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.Everything) =>
        Raycast(origin, direction, out _, maxDistance, layerMask);

    /// <summary>Every hit along a ray, nearest first, into the buffer; answers how many were stored.</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, Span<RaycastHit> results,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        float len = direction.Length();
        if (len < 1e-9f || !(maxDistance > 0f) || results.Length == 0) return 0;
        var d = direction / len;
        PrepareQuery();
        int count = 0;
        // One stamp covers movers, large colliders and cells, so no collider is stored twice.
        int s = ++stamp;
        for (int i = 0; i < movers.Count; i++) AddRayHit(movers[i], origin, d, maxDistance, layerMask, triggers, results, ref count, s);
        var items = grid.Items;
        foreach (int slot in grid.Large)
            if (items[slot] is { } c) AddRayHit(c, origin, d, maxDistance, layerMask, triggers, results, ref count, s);
        // The walk needs these arguments by reference but leaves them alone when it fills a
        // buffer.
        float best = maxDistance; RaycastHit none = default; bool f = false;
        WalkGrid(origin, d, maxDistance, layerMask, triggers, ref best, ref none, ref f, results, s, out int added, count);
        return count + added;
    }

    void AddRayHit(Collider c, Vector3 o, Vector3 d, float maxDist, int mask, QueryTriggerInteraction q, Span<RaycastHit> results, ref int count, int s)
    {
        if (c.Stamp == s || !Accept(c, mask, q)) return;
        // Stamped even if the ray misses, so the test is not repeated in the next cell.
        c.Stamp = s;
        if (!RayAabb(in c.Shape, o, d, maxDist)) return;
        if (!Geometry.Ray(in c.Shape, o, d, maxDist, out float t, out var n)) return;
        var h = new RaycastHit { Point = o + d * t, Normal = n, Distance = t, Collider = c };
        // Keep the buffer sorted; when full, a farther hit is dropped.
        int at = count;
        while (at > 0 && results[at - 1].Distance > t) at--;
        if (at >= results.Length) return;
        // A full buffer of 3 with distances 2, 5, 9 and a new hit at 4 becomes 2, 4, 5; the
        // farthest entry falls off the end.
        int last = Math.Min(count, results.Length - 1);
        for (int k = last; k > at; k--) results[k] = results[k - 1];
        results[at] = h;
        if (count < results.Length) count++;
    }

    void TestRay(Collider c, Vector3 o, Vector3 d, ref float best, ref RaycastHit hit, ref bool found, int mask, QueryTriggerInteraction q)
    {
        if (!Accept(c, mask, q)) return;
        // The best distance so far is the limit, so boxes behind the current hit are rejected
        // early.
        if (!RayAabb(in c.Shape, o, d, best)) return;
        if (!Geometry.Ray(in c.Shape, o, d, best, out float t, out var n)) return;
        // On equal distances the collider found first stays. A first hit exactly at the maximum
        // distance is accepted.
        if (t > best || (found && t == best)) return;
        best = t;
        found = true;
        hit = new RaycastHit { Point = o + d * t, Normal = n, Distance = t, Collider = c };
    }

    static bool RayAabb(in WorldShape s, Vector3 o, Vector3 d, float maxDist)
    {
        // Starting at 0 ignores boxes behind the origin and lets a ray that begins inside a box
        // count as a hit.
        float tmin = 0f, tmax = maxDist;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float mn = i == 0 ? s.Min.X : i == 1 ? s.Min.Y : s.Min.Z;
            float mx = i == 0 ? s.Max.X : i == 1 ? s.Max.Y : s.Max.Z;
            // A ray parallel to this pair of faces would divide by nearly zero; it passes only if
            // its origin lies between them.
            if (MathF.Abs(di) < 1e-12f) { if (oi < mn || oi > mx) return false; continue; }
            float inv = 1f / di;
            float t1 = (mn - oi) * inv, t2 = (mx - oi) * inv;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tmin = MathF.Max(tmin, t1); tmax = MathF.Min(tmax, t2);
            // The ray must be within all three ranges at once: 2 to 5 along X and 6 to 8 along Y
            // have no common part, so it misses.
            if (tmin > tmax) return false;
        }
        return true;
    }

    /// <summary>Walks the grid cells under the ray in order; nearest-hit mode stops once a hit is closer than the next cell.</summary>
    void WalkGrid(Vector3 o, Vector3 d, float maxDist, int mask, QueryTriggerInteraction q, ref float best, ref RaycastHit hit, ref bool found,
        Span<RaycastHit> all, int allStamp, out int added, int allCount = 0)
    {
        added = 0;
        if (grid.Nx == 0) return;
        float cs = grid.CellSize;
        float gx0 = grid.OriginX, gz0 = grid.OriginZ, gx1 = gx0 + grid.Nx * cs, gz1 = gz0 + grid.Nz * cs;
        // An unlimited ray is walked to 1e7 at most, while the collider tests keep the caller's
        // own limit.
        float tEnter = 0f, tExit = float.IsFinite(maxDist) ? maxDist : 1e7f;
        if (!Slab(o.X, d.X, gx0, gx1, ref tEnter, ref tExit) || !Slab(o.Z, d.Z, gz0, gz1, ref tEnter, ref tExit)) return;
        var p = o + d * tEnter;
        // Rounding at the grid's border can put the entry point just outside, so the cell is
        // clamped to a valid index.
        int cx = Math.Clamp((int)MathF.Floor((p.X - gx0) / cs), 0, grid.Nx - 1);
        int cz = Math.Clamp((int)MathF.Floor((p.Z - gz0) / cs), 0, grid.Nz - 1);
        int stepX = d.X > 0 ? 1 : -1, stepZ = d.Z > 0 ? 1 : -1;
        // Distance at which the ray crosses the next border along X. With cells of 10 from 0,
        // origin 4 and direction 0.5 this is 12, and each further border comes 20 later.
        float tMaxX = MathF.Abs(d.X) < 1e-12f ? float.PositiveInfinity : ((gx0 + (cx + (stepX > 0 ? 1 : 0)) * cs) - o.X) / d.X;
        float tMaxZ = MathF.Abs(d.Z) < 1e-12f ? float.PositiveInfinity : ((gz0 + (cz + (stepZ > 0 ? 1 : 0)) * cs) - o.Z) / d.Z;
        float tDeltaX = MathF.Abs(d.X) < 1e-12f ? float.PositiveInfinity : cs / MathF.Abs(d.X);
        float tDeltaZ = MathF.Abs(d.Z) < 1e-12f ? float.PositiveInfinity : cs / MathF.Abs(d.Z);
        // Buffer mode keeps the caller's stamp, so colliders already tested are skipped; nearest
        // mode takes a fresh one.
        int s = all.Length > 0 ? allStamp : ++stamp;
        float tCell = tEnter;
        var items = grid.Items;
        int count = allCount;
        while (true)
        {
            // Cells are visited in order of distance, so once the best hit lies before this cell,
            // no later one can beat it. Buffer mode has to walk on to the end.
            if (all.Length == 0 && found && best < tCell) break;
            int cell = cz * grid.Nx + cx;
            for (int k = grid.CellStart[cell]; k < grid.CellStart[cell + 1]; k++)
            {
                var c = items[grid.CellItems[k]];
                if (c == null) continue;
                if (all.Length > 0) { AddRayHit(c, o, d, maxDist, mask, q, all, ref count, s); continue; }
                if (c.Stamp == s) continue;
                c.Stamp = s;
                TestRay(c, o, d, ref best, ref hit, ref found, mask, q);
            }
            // Crosses whichever border comes first and stops on leaving the grid, which keeps the
            // cell index valid.
            if (tMaxX < tMaxZ) { tCell = tMaxX; tMaxX += tDeltaX; cx += stepX; if (cx < 0 || cx >= grid.Nx) break; }
            else { tCell = tMaxZ; tMaxZ += tDeltaZ; cz += stepZ; if (cz < 0 || cz >= grid.Nz) break; }
            if (tCell > tExit) break;
        }
        // The caller's own count is taken off, so it can add the result without counting its hits
        // twice.
        added = count - allCount;
    }

    static bool Slab(float o, float d, float lo, float hi, ref float tEnter, ref float tExit)
    {
        // A parallel ray is either within the slab for its whole length or outside it, so the
        // range stays as it was.
        if (MathF.Abs(d) < 1e-12f) return o >= lo && o <= hi;
        float t1 = (lo - o) / d, t2 = (hi - o) / d;
        if (t1 > t2) (t1, t2) = (t2, t1);
        tEnter = MathF.Max(tEnter, t1); tExit = MathF.Min(tExit, t2);
        return tEnter <= tExit;
    }

    /// <summary>Colliders touching a sphere, on the layers of the mask, into the buffer; answers how many were stored.</summary>
    public int SphereOverlap(Vector3 center, float radius, int layerMask, Span<Collider> results,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        // A radius of 0 is allowed and tests a point; negative and NaN values find nothing.
        if (results.Length == 0 || !(radius >= 0f) || !Finite(center)) return 0;
        PrepareQuery();
        int count = 0;
        var r = new Vector3(radius);
        var min = center - r; var max = center + r;
        // Results come in list order, not by distance, and the search ends when the buffer is
        // full.
        for (int i = 0; i < movers.Count && count < results.Length; i++)
        {
            var c = movers[i];
            if (Accept(c, layerMask, triggers) && StaticGrid.AabbOverlap(in c.Shape, min, max) && Geometry.SphereOverlaps(in c.Shape, center, radius))
                results[count++] = c;
        }
        if (count == results.Length) return count;
        CollectStatics(min, max);
        for (int i = 0; i < candidates.Count && count < results.Length; i++)
        {
            var c = candidates[i];
            if (Accept(c, layerMask, triggers) && StaticGrid.AabbOverlap(in c.Shape, min, max) && Geometry.SphereOverlaps(in c.Shape, center, radius))
                results[count++] = c;
        }
        return count;
    }

    /// <summary>Whether any collider on the mask touches the sphere.</summary>
    public bool CheckSphere(Vector3 center, float radius, int layerMask = LayerMask.Everything,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        // The buffer has one slot, so the search stops at the first collider that touches.
        return SphereOverlap(center, radius, layerMask, oneBuffer, triggers) > 0;
    }

    readonly Collider[] oneBuffer = new Collider[1];

    // ================= solver data =================

    struct SolverBody
    {
        /// <summary>
        /// V and W are the linear and angular velocities, PV and PW the push-out velocities used
        /// for positions only. InvMass has one value for each axis.
        /// </summary>
        public Vector3 V, W, PV, PW, Com, InvMass;
        public Matrix4x4 InvInertia;
    }

    struct Contact
    {
        public Rigidbody? BodyA, BodyB;
        /// <summary>
        /// Slots in solverBodies, where 0 is the world. They are filled in by SetUpSolver and hold
        /// for the current step only.
        /// </summary>
        public int A, B;
        public Vector3 Point, Normal, RA, RB, T1, T2;
        /// <summary>
        /// The J fields are running impulse totals for normal, two tangents and push-out; the Mass
        /// fields turn a velocity error into an impulse.
        /// </summary>
        public float Depth, Friction, Bounce, MassN, MassT1, MassT2, Jn, Jt1, Jt2, Jp, TargetVn, PositionBias;
    }

    /// <summary>
    /// One touching or overlapping pair, keyed by PairKey. EnterSent tells whether listeners know
    /// of it and so whether an exit is owed.
    /// </summary>
    struct PairRecord
    {
        public Collider A, B;
        public bool Trigger, EnterSent;
        public Vector3 Point, Normal, RelativeVelocity;
    }

    struct PairEvent
    {
        public bool Enter;
        public long Key;
        /// <summary>
        /// A copy taken when the event was queued, so it can be sent even after the pair has left
        /// the dictionary.
        /// </summary>
        public PairRecord Record;
    }
}
