namespace NeonPrecinct.Platform.Physics;

/// <summary>
/// Which colliders may touch. Static colliders live in a ground-plane grid; bodies and static
/// colliders that moved (or wait for the next grid build) are the movers, swept along X each step.
/// </summary>
internal sealed class BroadPhase
{
    readonly PhysicsWorld world;

    public readonly List<Collider> Statics = new();
    public readonly List<Collider> Movers = new();      // colliders of bodies and static colliders not in the grid
    public readonly List<Collider> LooseStatics = new(); // the static ones among the movers
    readonly Dictionary<Collider, int> staticIndex = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<Collider, int> moverIndex = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<Collider, int> looseIndex = new(ReferenceEqualityComparer.Instance);
    public readonly StaticGrid Grid = new();
    /// <summary>The statics of the last <see cref="CollectStatics"/>.</summary>
    public readonly List<Collider> Candidates = new();
    Collider[] sap = new Collider[64];
    int sapCount;
    bool sapDirty = true;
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
        if (moverIndex.ContainsKey(c)) return;
        moverIndex[c] = Movers.Count;
        Movers.Add(c);
        if (c.AttachedRigidbody == null) { looseIndex[c] = LooseStatics.Count; LooseStatics.Add(c); }
        sapDirty = true;
    }

    public void RemoveMover(Collider c)
    {
        if (!moverIndex.Remove(c, out int i)) return;
        // A whole level's statics leave at once when the grid is built: swap out, do not shift.
        if (looseIndex.Remove(c, out int li))
        {
            int lastLoose = LooseStatics.Count - 1;
            if (li != lastLoose) { LooseStatics[li] = LooseStatics[lastLoose]; looseIndex[LooseStatics[li]] = li; }
            LooseStatics.RemoveAt(lastLoose);
        }
        int last = Movers.Count - 1;
        if (i != last) { Movers[i] = Movers[last]; moverIndex[Movers[i]] = i; }
        Movers.RemoveAt(last);
        sapDirty = true;
    }

    /// <summary>Forgets every collider of the scene that ended.</summary>
    public void Clear()
    {
        foreach (var c in Statics) { c.Registered = false; c.PhysicsOwner = null; c.StaticSlot = -1; }
        foreach (var c in Movers) { c.Registered = false; c.PhysicsOwner = null; }
        Statics.Clear(); Movers.Clear(); LooseStatics.Clear(); looseIndex.Clear();
        staticIndex.Clear(); moverIndex.Clear();
        Grid.Clear();
        Array.Clear(sap);
        Candidates.Clear();
        Pairs.Clear();
        sapCount = 0; sapDirty = true; addedSinceBuild = 0;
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
        }
        if (sapDirty)
        {
            if (sap.Length < Movers.Count) sap = new Collider[Math.Max(Movers.Count, sap.Length * 2)];
            Array.Clear(sap);
            for (int i = 0; i < Movers.Count; i++) sap[i] = Movers[i];
            sapCount = Movers.Count;
            sapDirty = false;
        }
        // Insertion sort on the lower X bound: the order barely changes between steps.
        for (int i = 1; i < sapCount; i++)
        {
            var c = sap[i];
            float key = c.Shape.Min.X;
            int j = i - 1;
            while (j >= 0 && sap[j].Shape.Min.X > key) { sap[j + 1] = sap[j]; j--; }
            sap[j + 1] = c;
        }
    }

    /// <summary>The pairs of the last search, in the order found, for the narrow phase.</summary>
    public readonly PairBuffer Pairs = new();

    /// <summary>Bodies and moving colliders whose bounds meet each other, into <see cref="Pairs"/>.</summary>
    public void FindMovingPairs()
    {
        Pairs.Clear();
        for (int i = 0; i < sapCount; i++)
        {
            var a = sap[i];
            float maxX = a.Shape.Max.X;
            for (int j = i + 1; j < sapCount; j++)
            {
                var b = sap[j];
                if (b.Shape.Min.X > maxX) break;
                if (a.AttachedRigidbody == null && b.AttachedRigidbody == null) continue;
                if (!StaticGrid.AabbOverlap(in a.Shape, b.Shape.Min, b.Shape.Max)) continue;
                Pairs.Add(a, b);
            }
        }
    }

    /// <summary>Awake bodies' colliders whose bounds meet a static in the grid, into <see cref="Pairs"/>.</summary>
    public void FindStaticPairs(int stepIndex)
    {
        Pairs.Clear();
        for (int i = 0; i < sapCount; i++)
        {
            var a = sap[i];
            var rb = a.AttachedRigidbody;
            if (rb == null || rb.IsSleeping) continue;
            if (rb.IsKinematic && !a.IsTrigger && !HasTriggerStatics(stepIndex)) continue;
            CollectStatics(a.Shape.Min, a.Shape.Max);
            for (int k = 0; k < Candidates.Count; k++)
            {
                var s = Candidates[k];
                if (!StaticGrid.AabbOverlap(in a.Shape, s.Shape.Min, s.Shape.Max)) continue;
                Pairs.Add(a, s);
            }
        }
    }

    bool HasTriggerStatics(int stepIndex)
    {
        if (triggerStaticsCheckedStep == stepIndex) return triggerStaticsCache;
        triggerStaticsCheckedStep = stepIndex;
        triggerStaticsCache = false;
        foreach (var c in Statics) if (c.IsTrigger) { triggerStaticsCache = true; break; }
        return triggerStaticsCache;
    }

    /// <summary>Static colliders whose grid cells meet the box, each once, into <see cref="Candidates"/>.</summary>
    public void CollectStatics(System.Numerics.Vector3 min, System.Numerics.Vector3 max)
    {
        Candidates.Clear();
        int s = ++stamp;
        var items = Grid.Items;
        foreach (int slot in Grid.Large)
            if (items[slot] is { } c && c.Stamp != s) { c.Stamp = s; Candidates.Add(c); }
        if (!Grid.Overlaps(min.X, min.Z, max.X, max.Z)) return;
        Grid.CellRange(min.X, min.Z, max.X, max.Z, out int x0, out int z0, out int x1, out int z1);
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                int cell = z * Grid.Nx + x;
                for (int k = Grid.CellStart[cell]; k < Grid.CellStart[cell + 1]; k++)
                {
                    var c = items[Grid.CellItems[k]];
                    if (c == null || c.Stamp == s) continue;
                    c.Stamp = s;
                    Candidates.Add(c);
                }
            }
    }
}

/// <summary>Collider pairs in the order the broad phase found them.</summary>
internal sealed class PairBuffer
{
    Collider[] a = new Collider[256], b = new Collider[256];

    public int Count { get; private set; }
    public Collider A(int i) => a[i];
    public Collider B(int i) => b[i];

    public void Add(Collider x, Collider y)
    {
        if (Count == a.Length) { Array.Resize(ref a, Count * 2); Array.Resize(ref b, Count * 2); }
        a[Count] = x; b[Count] = y;
        Count++;
    }

    /// <summary>Empties the buffer and lets go of the colliders it held.</summary>
    public void Clear()
    {
        Array.Clear(a, 0, Count);
        Array.Clear(b, 0, Count);
        Count = 0;
    }
}
