/*
 * Answers ray and sphere queries by running a cheap box test and then an exact shape test on
 * candidates from the broad phase. The full queries first bring the grid and the movers' tree up
 * to date, then sweep movers, large grid items and grid cells in that order. RaycastStatic leaves
 * the tree alone and sweeps the loose statics instead. Nearest-hit rays share one shrinking
 * distance across these stages, while RaycastAll shares one stamp and one sorted buffer. The mover
 * buffer, the stamps and the broad phase's candidate list are reused between calls, so one query
 * must finish before the next begins.
 */
using System.Numerics;

namespace NeonPrecinct.Platform.Physics;

/// <summary>
/// Rays and sphere overlaps against the world: the movers the broad phase's tree finds (in the
/// order of the movers' list), then the static grid (its large items first, then the cells).
/// Results go into the caller's buffers; nothing is allocated.
/// </summary>
internal sealed class SceneQueries
{
    readonly PhysicsWorld world;
    readonly BroadPhase broad;
    readonly Collider[] oneBuffer = new Collider[1];
    /// <summary>
    /// Scratch list filled by the broad phase; each query that fills it clears it after its mover
    /// sweep.
    /// </summary>
    readonly ColliderBuffer movers = new();

    public SceneQueries(PhysicsWorld world, BroadPhase broad)
    {
        this.world = world;
        this.broad = broad;
    }

    /// <summary>
    /// The layer picks one bit of the mask: layer 3 passes when bit value 8 is set. A trigger must
    /// also pass the query's own setting, which defers to the world's flag under UseGlobal.
    /// </summary>
    bool Accept(Collider c, int layerMask, QueryTriggerInteraction q)
    {
        if (!c.Registered) return false;
        if ((layerMask & (1 << (c.GameObject.Layer & 31))) == 0) return false;
        if (c.IsTrigger)
        {
            if (q == QueryTriggerInteraction.Ignore) return false;
            if (q == QueryTriggerInteraction.UseGlobal && !world.QueriesHitTriggers) return false;
        }
        return true;
    }

    /// <summary>
    /// Must run before the grid or the movers are read, since either may be out of date between
    /// steps.
    /// </summary>
    void PrepareQuery()
    {
        broad.EnsureGridForQuery();
        // Movers may have moved since the last step (set by hand, or spawned this frame).
        broad.SyncMoved();
    }

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        hit = default;
        float len = direction.Length();
        // Written as a negated comparison so that a NaN distance is rejected along with zero and
        // negative ones.
        if (len < 1e-9f || !(maxDistance > 0f) || !PhysicsWorld.Finite(origin)) return false;
        // With a unit direction, distances along the ray are world units: direction (0, 0, 5) with
        // a limit of 10 reaches 10 units, not 50.
        var d = direction / len;
        PrepareQuery();
        // Each accepted hit lowers this limit, so later candidates are tested against a shorter
        // ray.
        float best = maxDistance;
        bool found = false;
        broad.QueryMovers(origin, d, maxDistance, movers);
        for (int i = 0; i < movers.Count; i++)
            TestRay(movers[i], origin, d, ref best, ref hit, ref found, layerMask, triggers);
        movers.Clear();
        var grid = broad.Grid;
        var items = grid.Items;
        foreach (int slot in grid.Large)
            if (items[slot] is { } c) TestRay(c, origin, d, ref best, ref hit, ref found, layerMask, triggers);
        // The null becomes an empty span, which puts the walk in nearest-hit mode; it then draws
        // its own stamp and ignores the 0.
        WalkGrid(origin, d, maxDistance, layerMask, triggers, ref best, ref hit, ref found, null, 0, out _);
        return found;
    }

    public bool RaycastStatic(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        float len = direction.Length();
        if (len < 1e-9f || !(maxDistance > 0f) || !PhysicsWorld.Finite(origin)) return false;
        var d = direction / len;
        broad.EnsureGridForQuery();
        float best = maxDistance;
        bool found = false;
        // Statics not (or no longer) in the grid are swept with the movers.
        var loose = broad.LooseStatics;
        for (int i = 0; i < loose.Count; i++)
        {
            var c = loose[i];
            // The loose list can also hold colliders that belong to a body, and those are not
            // static.
            if (c.AttachedRigidbody != null) continue;
            // SyncMoved is not called on this path, so the shape is refreshed here before it is
            // read.
            c.Refresh();
            TestRay(c, origin, d, ref best, ref hit, ref found, layerMask, QueryTriggerInteraction.Ignore);
        }
        var grid = broad.Grid;
        var items = grid.Items;
        foreach (int slot in grid.Large)
            if (items[slot] is { } c) TestRay(c, origin, d, ref best, ref hit, ref found, layerMask, QueryTriggerInteraction.Ignore);
        WalkGrid(origin, d, maxDistance, layerMask, QueryTriggerInteraction.Ignore, ref best, ref hit, ref found, null, 0, out _);
        return found;
    }

    public int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, Span<RaycastHit> results, QueryTriggerInteraction triggers)
    {
        float len = direction.Length();
        // An empty buffer has to stop here, because WalkGrid reads an empty span as a request for
        // nearest-hit mode.
        if (len < 1e-9f || !(maxDistance > 0f) || results.Length == 0) return 0;
        var d = direction / len;
        PrepareQuery();
        int count = 0;
        // One stamp covers movers, large items and cells, so a collider met again is not stored
        // twice.
        int s = broad.NextStamp();
        broad.QueryMovers(origin, d, maxDistance, movers);
        for (int i = 0; i < movers.Count; i++) AddRayHit(movers[i], origin, d, maxDistance, layerMask, triggers, results, ref count, s);
        movers.Clear();
        var grid = broad.Grid;
        var items = grid.Items;
        foreach (int slot in grid.Large)
            if (items[slot] is { } c) AddRayHit(c, origin, d, maxDistance, layerMask, triggers, results, ref count, s);
        // Placeholders for the walk's ref parameters; in collecting mode it neither reads nor
        // changes them.
        float best = maxDistance; RaycastHit none = default; bool f = false;
        WalkGrid(origin, d, maxDistance, layerMask, triggers, ref best, ref none, ref f, results, s, out int added, count);
        return count + added;
    }

    void AddRayHit(Collider c, Vector3 o, Vector3 d, float maxDist, int mask, QueryTriggerInteraction q, Span<RaycastHit> results, ref int count, int s)
    {
        if (c.Stamp == s || !Accept(c, mask, q)) return;
        // Marked before the shape tests, so a collider the ray misses is not tested again from the
        // next cell it lies in.
        c.Stamp = s;
        if (!RayAabb(in c.Shape, o, d, maxDist)) return;
        if (!Geometry.Ray(in c.Shape, o, d, maxDist, out float t, out var n)) return;
        var h = new RaycastHit { Point = o + d * t, Normal = n, Distance = t, Collider = c };
        // Keep the buffer sorted; when full, a farther hit is dropped.
        int at = count;
        while (at > 0 && results[at - 1].Distance > t) at--;
        if (at >= results.Length) return;
        // With room left, the tail shifts into the free slot; when full, the last entry is
        // overwritten. A full buffer of distances 2, 5, 9 given a hit at 4 has at = 1 and last =
        // 2, and becomes 2, 4, 5 with the count still 3.
        int last = Math.Min(count, results.Length - 1);
        for (int k = last; k > at; k--) results[k] = results[k - 1];
        results[at] = h;
        if (count < results.Length) count++;
    }

    void TestRay(Collider c, Vector3 o, Vector3 d, ref float best, ref RaycastHit hit, ref bool found, int mask, QueryTriggerInteraction q)
    {
        if (!Accept(c, mask, q)) return;
        if (!RayAabb(in c.Shape, o, d, best)) return;
        if (!Geometry.Ray(in c.Shape, o, d, best, out float t, out var n)) return;
        // A first hit exactly at the limit counts, but a later one at an equal distance does not
        // replace it, so on a tie the stage swept first wins.
        if (t > best || (found && t == best)) return;
        best = t;
        found = true;
        hit = new RaycastHit { Point = o + d * t, Normal = n, Distance = t, Collider = c };
    }

    static bool RayAabb(in WorldShape s, Vector3 o, Vector3 d, float maxDist) => RayAabb(s.Min, s.Max, o, d, maxDist);

    static bool RayAabb(Vector3 min, Vector3 max, Vector3 o, Vector3 d, float maxDist)
    {
        // The interval of the ray inside the box, narrowed axis by axis. It starts at 0, so an
        // origin inside the box passes. For a box from x = 2 to 4, an origin at x = 0 and d.X =
        // 0.5, the interval is 4 to 8, which a limit of 3 rejects.
        float tmin = 0f, tmax = maxDist;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float mn = i == 0 ? min.X : i == 1 ? min.Y : min.Z;
            float mx = i == 0 ? max.X : i == 1 ? max.Y : max.Z;
            // A ray parallel to this axis cannot be divided by its direction; it passes if it
            // starts between the two faces.
            if (MathF.Abs(di) < 1e-12f) { if (oi < mn || oi > mx) return false; continue; }
            float inv = 1f / di;
            float t1 = (mn - oi) * inv, t2 = (mx - oi) * inv;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tmin = MathF.Max(tmin, t1); tmax = MathF.Min(tmax, t2);
            if (tmin > tmax) return false;
        }
        return true;
    }

    /// <summary>Walks the grid cells under the ray in order; nearest-hit mode stops once a hit is closer than the next cell.</summary>
    void WalkGrid(Vector3 o, Vector3 d, float maxDist, int mask, QueryTriggerInteraction q, ref float best, ref RaycastHit hit, ref bool found,
        Span<RaycastHit> all, int allStamp, out int added, int allCount = 0)
    {
        // Set first so the early returns report nothing added.
        added = 0;
        var grid = broad.Grid;
        if (grid.Nx == 0) return;
        float cs = grid.CellSize;
        float gx0 = grid.OriginX, gz0 = grid.OriginZ, gx1 = gx0 + grid.Nx * cs, gz1 = gz0 + grid.Nz * cs;
        // The finite cap also ends vertical rays. With no X or Z movement both boundary distances
        // are infinite, and infinity exceeds 1e7 after the first cell, whereas an infinite exit
        // would let the walk run on through cells the ray never enters.
        float tEnter = 0f, tExit = float.IsFinite(maxDist) ? maxDist : 1e7f;
        if (!Slab(o.X, d.X, gx0, gx1, ref tEnter, ref tExit) || !Slab(o.Z, d.Z, gz0, gz1, ref tEnter, ref tExit)) return;
        var p = o + d * tEnter;
        // An entry point on the far edge rounds to one cell too many: with 4 cells of size 10 from
        // 0, x = 40 gives 4, clamped to 3.
        int cx = Math.Clamp((int)MathF.Floor((p.X - gx0) / cs), 0, grid.Nx - 1);
        int cz = Math.Clamp((int)MathF.Floor((p.Z - gz0) / cs), 0, grid.Nz - 1);
        int stepX = d.X > 0 ? 1 : -1, stepZ = d.Z > 0 ? 1 : -1;
        // Ray distance to the next cell border in X; tDeltaX is the distance between borders. With
        // cells of 10 from 0, o.X = 3 and d.X = 0.5, the first border is at 14 and the next at 14
        // + 20 = 34.
        float tMaxX = MathF.Abs(d.X) < 1e-12f ? float.PositiveInfinity : ((gx0 + (cx + (stepX > 0 ? 1 : 0)) * cs) - o.X) / d.X;
        float tMaxZ = MathF.Abs(d.Z) < 1e-12f ? float.PositiveInfinity : ((gz0 + (cz + (stepZ > 0 ? 1 : 0)) * cs) - o.Z) / d.Z;
        float tDeltaX = MathF.Abs(d.X) < 1e-12f ? float.PositiveInfinity : cs / MathF.Abs(d.X);
        float tDeltaZ = MathF.Abs(d.Z) < 1e-12f ? float.PositiveInfinity : cs / MathF.Abs(d.Z);
        int s = all.Length > 0 ? allStamp : broad.NextStamp();
        float tCell = tEnter;
        var items = grid.Items;
        int count = allCount;
        while (true)
        {
            // A hit found in one cell may lie beyond it, on an item spanning several cells, so the
            // walk goes on until the next cell starts farther away than the best hit.
            if (all.Length == 0 && found && best < tCell) break;
            int cell = cz * grid.Nx + cx;
            // A cell's items end where the next cell's begin, so CellStart needs one entry past
            // the last cell.
            for (int k = grid.CellStart[cell]; k < grid.CellStart[cell + 1]; k++)
            {
                int slot = grid.CellItems[k];
                if (all.Length > 0)
                {
                    if (items[slot] is { } each) AddRayHit(each, o, d, maxDist, mask, q, all, ref count, s);
                    continue;
                }
                // An item listed in several cells is tested once per walk.
                if (grid.ItemStamp[slot] == s) continue;
                grid.ItemStamp[slot] = s;
                // The grid's copy of the box first: most items of a cell lie beside the ray.
                if (!RayAabb(grid.ItemMin[slot], grid.ItemMax[slot], o, d, best)) continue;
                if (items[slot] is { } c) TestRay(c, o, d, ref best, ref hit, ref found, mask, q);
            }
            // Crosses whichever border comes first; leaving the grid on either axis ends the walk.
            if (tMaxX < tMaxZ) { tCell = tMaxX; tMaxX += tDeltaX; cx += stepX; if (cx < 0 || cx >= grid.Nx) break; }
            else { tCell = tMaxZ; tMaxZ += tDeltaZ; cz += stepZ; if (cz < 0 || cz >= grid.Nz) break; }
            if (tCell > tExit) break;
        }
        added = count - allCount;
    }

    /// <summary>
    /// Narrows the interval passed in, so calling it for X and then Z leaves the part of the ray
    /// over the grid. A parallel ray leaves the interval as it is.
    /// </summary>
    static bool Slab(float o, float d, float lo, float hi, ref float tEnter, ref float tExit)
    {
        if (MathF.Abs(d) < 1e-12f) return o >= lo && o <= hi;
        float t1 = (lo - o) / d, t2 = (hi - o) / d;
        if (t1 > t2) (t1, t2) = (t2, t1);
        tEnter = MathF.Max(tEnter, t1); tExit = MathF.Min(tExit, t2);
        return tEnter <= tExit;
    }

    public int SphereOverlap(Vector3 center, float radius, int layerMask, Span<Collider> results, QueryTriggerInteraction triggers)
    {
        // A radius of zero is allowed and tests a point; NaN fails the comparison and returns 0.
        if (results.Length == 0 || !(radius >= 0f) || !PhysicsWorld.Finite(center)) return 0;
        PrepareQuery();
        int count = 0;
        var r = new Vector3(radius);
        var min = center - r; var max = center + r;
        broad.QueryMovers(min, max, movers);
        for (int i = 0; i < movers.Count && count < results.Length; i++)
        {
            var c = movers[i];
            if (Accept(c, layerMask, triggers) && StaticGrid.AabbOverlap(in c.Shape, min, max) && Geometry.SphereOverlaps(in c.Shape, center, radius))
                results[count++] = c;
        }
        movers.Clear();
        // A buffer filled by movers skips the static search, so statics are reported just when
        // room remains. Results follow search order, not distance.
        if (count == results.Length) return count;
        broad.CollectStatics(min, max);
        var candidates = broad.Candidates;
        for (int i = 0; i < candidates.Count && count < results.Length; i++)
        {
            var c = candidates[i];
            if (Accept(c, layerMask, triggers) && StaticGrid.AabbOverlap(in c.Shape, min, max) && Geometry.SphereOverlaps(in c.Shape, center, radius))
                results[count++] = c;
        }
        return count;
    }

    /// <summary>
    /// The one-slot buffer makes the search stop at its first match.
    /// </summary>
    public bool CheckSphere(Vector3 center, float radius, int layerMask, QueryTriggerInteraction triggers) =>
        SphereOverlap(center, radius, layerMask, oneBuffer, triggers) > 0;
}
