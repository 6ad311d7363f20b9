using NeonPrecinct.Platform.Core;

namespace NeonPrecinct.Platform.Physics;

/// <summary>
/// Which colliders may touch. Static colliders live in a ground-plane grid; bodies and static
/// colliders that moved (or wait for the next grid build) are the movers, kept in a
/// <see cref="DynamicTree"/> that pair finding and the queries search. Pairs come out in the
/// order of the movers' list, whatever the tree's shape, so the step stays deterministic.
/// </summary>
internal sealed class BroadPhase : ITransformWatcher
{
    readonly PhysicsWorld world;

    public readonly List<Collider> Statics = new();
    public readonly List<Collider> Movers = new();      // colliders of bodies and static colliders not in the grid
    public readonly List<Collider> LooseStatics = new(); // the static ones among the movers
    readonly Dictionary<Collider, int> staticIndex = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<Collider, int> looseIndex = new(ReferenceEqualityComparer.Instance);
    public readonly StaticGrid Grid = new();
    /// <summary>The statics of the last <see cref="CollectStatics"/>.</summary>
    public readonly List<Collider> Candidates = new();
    public readonly DynamicTree Tree = new();
    // The movers by the lower X bound of their boxes, kept sorted step by step: the order in
    // which pairs are taken (and so contacts solved), as it was when pairs were found by sweeping it.
    Collider[] sweep = new Collider[64];
    int sweepCount;
    bool sweepDirty = true;
    // Movers to bring up to date before the next search: their transforms told us they moved,
    // or they are new, or their size changed.
    readonly List<Transform> movedTransforms = new();
    readonly List<Collider> changed = new();
    int addedSinceBuild;
    int stamp;
    int triggerStaticsCheckedStep = -1;
    bool triggerStaticsCache;

    public BroadPhase(PhysicsWorld world) => this.world = world;

    /// <summary>A fresh de-duplication mark for a walk over colliders.</summary>
    public int NextStamp() => ++stamp;

    // ================= membership =================

    public void AttachStatic(Collider c)
    {
        staticIndex[c] = Statics.Count;
        Statics.Add(c);
        AddMover(c);
        addedSinceBuild++;
    }

    public void DetachStatic(Collider c)
    {
        if (staticIndex.Remove(c, out int i))
        {
            int last = Statics.Count - 1;
            if (i != last) { Statics[i] = Statics[last]; staticIndex[Statics[i]] = i; }
            Statics.RemoveAt(last);
        }
        Grid.Remove(c);
        RemoveMover(c);
    }

    public void AddMover(Collider c)
    {
        if (c.MoverSlot >= 0) return;
        c.MoverSlot = Movers.Count;
        Movers.Add(c);
        c.Transform.MoverWatcher = this;
        ShapeChanged(c);
        sweepDirty = true;
        if (c.AttachedRigidbody == null) { looseIndex[c] = LooseStatics.Count; LooseStatics.Add(c); }
    }

    public void RemoveMover(Collider c)
    {
        int i = c.MoverSlot;
        if (i < 0) return;
        c.MoverSlot = -1;
        if (c.TreeLeaf >= 0) { Tree.Remove(c.TreeLeaf); c.TreeLeaf = -1; }
        if (!HasMoverOn(c.GameObject)) c.Transform.MoverWatcher = null;
        // A whole level's statics leave at once when the grid is built: swap out, do not shift.
        if (looseIndex.Remove(c, out int li))
        {
            int lastLoose = LooseStatics.Count - 1;
            if (li != lastLoose) { LooseStatics[li] = LooseStatics[lastLoose]; looseIndex[LooseStatics[li]] = li; }
            LooseStatics.RemoveAt(lastLoose);
        }
        int last = Movers.Count - 1;
        if (i != last) { Movers[i] = Movers[last]; Movers[i].MoverSlot = i; }
        Movers.RemoveAt(last);
        sweepDirty = true;
    }

    /// <summary>Room a leaf leaves around its collider, so small moves do not touch the tree.</summary>
    const float Margin = 0.2f;
    /// <summary>How far ahead along its velocity a body's leaf reaches, in seconds.</summary>
    const float Lookahead = 0.1f;

    /// <summary>Puts the collider's current bounds in the tree, moving its leaf only when they left it.</summary>
    void SyncLeaf(Collider c)
    {
        ref readonly var s = ref c.Shape;
        if (c.TreeLeaf >= 0 && Tree.Contains(c.TreeLeaf, s.Min, s.Max)) return;
        var min = s.Min - new System.Numerics.Vector3(Margin);
        var max = s.Max + new System.Numerics.Vector3(Margin);
        if (c.AttachedRigidbody is { } rb)
        {
            var ahead = rb.Velocity * Lookahead;
            if (PhysicsWorld.Finite(ahead))
            {
                min += System.Numerics.Vector3.Min(ahead, System.Numerics.Vector3.Zero);
                max += System.Numerics.Vector3.Max(ahead, System.Numerics.Vector3.Zero);
            }
        }
        if (c.TreeLeaf < 0) c.TreeLeaf = Tree.Insert(c, min, max);
        else Tree.Move(c.TreeLeaf, min, max);
    }

    static bool HasMoverOn(GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider { MoverSlot: >= 0 }) return true;
        return false;
    }

    void ITransformWatcher.TransformMoved(Transform t) => movedTransforms.Add(t);

    /// <summary>A mover's size or centre changed, or it is new: its leaf is brought up to date before the next search.</summary>
    public void ShapeChanged(Collider c)
    {
        if (c.SyncPending) return;
        c.SyncPending = true;
        changed.Add(c);
    }

    /// <summary>
    /// Brings the shapes and leaves of the movers that moved since the last time up to date, so a
    /// query between steps sees what was moved by hand without walking every mover.
    /// </summary>
    public void SyncMoved()
    {
        for (int i = 0; i < movedTransforms.Count; i++)
        {
            var t = movedTransforms[i];
            t.MoverMoveReported = false;
            var comps = t.GameObject.Components;
            for (int k = 0; k < comps.Count; k++)
                if (comps[k] is Collider { MoverSlot: >= 0 } c && c.PhysicsOwner == world) { c.Refresh(); SyncLeaf(c); }
        }
        movedTransforms.Clear();
        for (int i = 0; i < changed.Count; i++)
        {
            var c = changed[i];
            c.SyncPending = false;
            if (c.MoverSlot < 0 || c.PhysicsOwner != world) continue;
            c.Refresh();
            SyncLeaf(c);
        }
        changed.Clear();
    }

    /// <summary>Forgets every collider of the scene that ended.</summary>
    public void Clear()
    {
        foreach (var c in Statics) { c.Registered = false; c.PhysicsOwner = null; c.StaticSlot = -1; }
        foreach (var c in Movers) { c.Registered = false; c.PhysicsOwner = null; c.MoverSlot = -1; c.TreeLeaf = -1; c.Transform.MoverWatcher = null; }
        Statics.Clear(); Movers.Clear(); LooseStatics.Clear(); looseIndex.Clear();
        staticIndex.Clear();
        Grid.Clear();
        Tree.Clear();
        Candidates.Clear();
        Pairs.Clear();
        Array.Clear(sweep);
        sweepCount = 0; sweepDirty = true;
        foreach (var t in movedTransforms) t.MoverMoveReported = false;
        movedTransforms.Clear();
        foreach (var c in changed) c.SyncPending = false;
        changed.Clear();
        addedSinceBuild = 0;
    }

    // ================= the step =================

    public void RefreshStatics(int stepIndex)
    {
        // A static collider that moves leaves the grid and is swept with the bodies instead.
        for (int i = 0; i < Statics.Count; i++)
        {
            var c = Statics[i];
            if (c.StaticSlot >= 0 && c.TransformChangedSince(c.GridVersion))
            {
                Grid.Remove(c);
                AddMover(c);
                c.MovedStep = stepIndex;
            }
        }
        EnsureGrid(stepIndex);
    }

    void EnsureGrid(int stepIndex)
    {
        if (addedSinceBuild == 0) return;
        int loose = Statics.Count - Grid.LiveCount;
        if (Grid.ItemCount > 0 && loose < 16 + Grid.LiveCount / 8) return;
        if (Grid.ItemCount == 0 && Statics.Count < 16) return;
        foreach (var c in Statics) RemoveMover(c);
        Grid.Build(Statics, stepIndex);
        addedSinceBuild = 0;
        foreach (var c in Statics) if (c.MovedStep == Collider.PendingStep) c.MovedStep = stepIndex;
        // Static colliders that keep moving come back to the movers on the next step.
    }

    // Statics added since the grid was built wait among the movers, which every query refreshes
    // and sweeps; a rebuild refreshes every shape itself. Refreshing all statics here on each query
    // cost the wheels of a busy street four walks over the whole city a car a step.
    public void EnsureGridForQuery()
    {
        if (addedSinceBuild == 0) return;
        EnsureGrid(world.StepIndex);
    }

    public void RefreshMovers(int stepIndex)
    {
        for (int i = 0; i < Movers.Count; i++)
        {
            var c = Movers[i];
            int before = c.Transform.Version;
            if (c.MovedStep == Collider.PendingStep) c.MovedStep = stepIndex;
            if (c.AttachedRigidbody == null && before != c.GridVersion) { c.MovedStep = stepIndex; c.GridVersion = before; }
            c.Refresh();
            SyncLeaf(c);
        }
        if (sweepDirty)
        {
            if (sweep.Length < Movers.Count) sweep = new Collider[Math.Max(Movers.Count, sweep.Length * 2)];
            Array.Clear(sweep);
            for (int i = 0; i < Movers.Count; i++) sweep[i] = Movers[i];
            sweepCount = Movers.Count;
            sweepDirty = false;
        }
        // Insertion sort on the lower X bound: the order barely changes between steps.
        for (int i = 1; i < sweepCount; i++)
        {
            var c = sweep[i];
            float key = c.Shape.Min.X;
            int j = i - 1;
            while (j >= 0 && sweep[j].Shape.Min.X > key) { sweep[j + 1] = sweep[j]; j--; }
            sweep[j + 1] = c;
        }
        for (int i = 0; i < sweepCount; i++) sweep[i].SweepRank = i;
        // Every mover is up to date now: what the lists held is done.
        for (int i = 0; i < movedTransforms.Count; i++) movedTransforms[i].MoverMoveReported = false;
        movedTransforms.Clear();
        for (int i = 0; i < changed.Count; i++) changed[i].SyncPending = false;
        changed.Clear();
    }

    /// <summary>The pairs of the last search, in the order found, for the narrow phase.</summary>
    public readonly PairBuffer Pairs = new();

    long[] pairKeys = new long[256];
    int pairKeyCount;

    /// <summary>Gathers the tree's overlapping leaves as sweep ranks, the earlier one first.</summary>
    struct RankedPairs : IPairSink
    {
        public BroadPhase Owner;

        public void Pair(Collider a, Collider b)
        {
            var bodyA = a.AttachedRigidbody;
            if (bodyA == null && b.AttachedRigidbody == null) return;
            // Parts of one body, or layers that never meet: the narrow phase would drop them unseen.
            if (bodyA == b.AttachedRigidbody) return;
            if (Owner.world.LayersIgnore(a.GameObject.Layer, b.GameObject.Layer)) return;
            if (!StaticGrid.AabbOverlap(in a.Shape, b.Shape.Min, b.Shape.Max)) return;
            int ra = a.SweepRank, rb = b.SweepRank;
            long key = ra < rb ? ((long)ra << 32) | (uint)rb : ((long)rb << 32) | (uint)ra;
            var o = Owner;
            if (o.pairKeyCount == o.pairKeys.Length) Array.Resize(ref o.pairKeys, o.pairKeyCount * 2);
            o.pairKeys[o.pairKeyCount++] = key;
        }
    }

    /// <summary>
    /// Bodies and moving colliders whose bounds meet each other, into <see cref="Pairs"/>: found by
    /// walking the tree against itself, then put in the order of the sweep along X (each pair by
    /// its earlier collider, then its later one), so the tree's shape never shows in the step.
    /// </summary>
    public void FindMovingPairs()
    {
        Pairs.Clear();
        pairKeyCount = 0;
        var sink = new RankedPairs { Owner = this };
        Tree.SelfPairs(ref sink);
        Array.Sort(pairKeys, 0, pairKeyCount);
        for (int i = 0; i < pairKeyCount; i++)
        {
            long key = pairKeys[i];
            Pairs.Add(sweep[(int)(key >> 32)], sweep[(int)(uint)key]);
        }
    }

    /// <summary>Awake bodies' colliders whose bounds meet a static in the grid, into <see cref="Pairs"/>.</summary>
    public void FindStaticPairs(int stepIndex)
    {
        Pairs.Clear();
        for (int i = 0; i < sweepCount; i++)
        {
            var a = sweep[i];
            var rb = a.AttachedRigidbody;
            if (rb == null || rb.IsSleeping) continue;
            if (rb.IsKinematic && !a.IsTrigger && !HasTriggerStatics(stepIndex)) continue;
            CollectStatics(a.Shape.Min, a.Shape.Max);
            int layer = a.GameObject.Layer;
            for (int k = 0; k < Candidates.Count; k++)
            {
                var s = Candidates[k];
                if (!StaticGrid.AabbOverlap(in a.Shape, s.Shape.Min, s.Shape.Max)) continue;
                if (world.LayersIgnore(layer, s.GameObject.Layer)) continue;
                Pairs.Add(a, s);
            }
        }
    }

    /// <summary>Movers whose leaves meet the box, in the order of the movers' list, into the buffer.</summary>
    public void QueryMovers(System.Numerics.Vector3 min, System.Numerics.Vector3 max, ColliderBuffer into)
    {
        into.Clear();
        Tree.Query(min, max, into);
        into.SortByMoverSlot();
    }

    /// <summary>Movers whose leaves the ray meets within the distance, in the order of the movers' list, into the buffer.</summary>
    public void QueryMovers(System.Numerics.Vector3 origin, System.Numerics.Vector3 direction, float maxDistance, ColliderBuffer into)
    {
        into.Clear();
        Tree.Query(origin, direction, maxDistance, into);
        into.SortByMoverSlot();
    }

    bool HasTriggerStatics(int stepIndex)
    {
        if (triggerStaticsCheckedStep == stepIndex) return triggerStaticsCache;
        triggerStaticsCheckedStep = stepIndex;
        triggerStaticsCache = false;
        foreach (var c in Statics) if (c.IsTrigger) { triggerStaticsCache = true; break; }
        return triggerStaticsCache;
    }

    /// <summary>Static colliders whose grid cells and boxes meet the box, each once, into <see cref="Candidates"/>.</summary>
    public void CollectStatics(System.Numerics.Vector3 min, System.Numerics.Vector3 max)
    {
        Candidates.Clear();
        int s = ++stamp;
        var items = Grid.Items;
        var marks = Grid.ItemStamp;
        var lo = Grid.ItemMin;
        var hi = Grid.ItemMax;
        foreach (int slot in Grid.Large)
        {
            if (items[slot] is not { } c || marks[slot] == s) continue;
            marks[slot] = s;
            if (BoxesMeet(lo[slot], hi[slot], min, max)) Candidates.Add(c);
        }
        if (!Grid.Overlaps(min.X, min.Z, max.X, max.Z)) return;
        Grid.CellRange(min.X, min.Z, max.X, max.Z, out int x0, out int z0, out int x1, out int z1);
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                int cell = z * Grid.Nx + x;
                for (int k = Grid.CellStart[cell]; k < Grid.CellStart[cell + 1]; k++)
                {
                    int slot = Grid.CellItems[k];
                    if (marks[slot] == s) continue;
                    marks[slot] = s;
                    // The grid's copy of the box: what only shares a cell is left without reaching into the collider.
                    if (!BoxesMeet(lo[slot], hi[slot], min, max)) continue;
                    if (items[slot] is { } c) Candidates.Add(c);
                }
            }
    }

    static bool BoxesMeet(System.Numerics.Vector3 aMin, System.Numerics.Vector3 aMax, System.Numerics.Vector3 bMin, System.Numerics.Vector3 bMax) =>
        aMin.X <= bMax.X && aMax.X >= bMin.X && aMin.Y <= bMax.Y && aMax.Y >= bMin.Y && aMin.Z <= bMax.Z && aMax.Z >= bMin.Z;
}

/// <summary>Collider pairs in the order the broad phase found them.</summary>
internal sealed class PairBuffer
{
    // One array of pairs: a struct element takes a collider without the type check an array of
    // colliders makes on every store. Room for a busy street's pairs from the start.
    struct Pair
    {
        public Collider A, B;
    }

    Pair[] pairs = new Pair[1024];

    public int Count { get; private set; }
    public Collider A(int i) => pairs[i].A;
    public Collider B(int i) => pairs[i].B;

    public void Add(Collider x, Collider y)
    {
        if (Count == pairs.Length) Array.Resize(ref pairs, Count * 2);
        ref var p = ref pairs[Count++];
        p.A = x; p.B = y;
    }

    /// <summary>Empties the buffer and lets go of the colliders it held.</summary>
    public void Clear()
    {
        Array.Clear(pairs, 0, Count);
        Count = 0;
    }
}
