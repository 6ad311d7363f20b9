using System.Numerics;
using NeonPrecinct.Platform.Rendering;

namespace NeonPrecinct.Platform.Navigation;

/// <summary>
/// A baked navigation mesh: convex (rectangular) polygons on the walkable surface, the portals
/// between neighbours, a cell map for constant-time lookups, and the triangulation. Path queries
/// run A* over the polygons and pull the string through the portals. Queries reuse scratch
/// buffers, so they are for the main thread only.
/// </summary>
public sealed class NavMeshData
{
    internal struct Poly
    {
        public float MinX, MinZ, MaxX, MaxZ, Height;
        public int Area;
        /// <summary>Walking cost per unit of length, for the paths that weigh the ground (1 = plain).</summary>
        public float Cost;
        public int LinkStart, LinkCount;
        public int Island;
    }

    internal struct Link
    {
        public int Neighbor;
        public Vector2 Left, Right; // as seen when crossing from this polygon into the neighbour
    }

    readonly float ox, oz, cs;
    readonly float maxStep;
    readonly int nx, nz;
    readonly int[] cellPoly;
    internal readonly Poly[] Polys;
    internal readonly Link[] Links;
    // Buckets of polygons for nearest-point searches away from the surface.
    const int BucketCells = 16;
    readonly int bx, bz;
    readonly int[] bucketStart;
    readonly int[] bucketPolys;

    // A* scratch.
    float[] gCost = Array.Empty<float>();
    int[] parent = Array.Empty<int>();
    int[] parentLink = Array.Empty<int>();
    int[] visitStamp = Array.Empty<int>();
    int[] closedStamp = Array.Empty<int>();
    Vector2[] nodePos = Array.Empty<Vector2>();
    int stampNow;
    readonly PathHeap heap = new();
    readonly List<int> corridor = new();
    readonly List<int> corridorLinks = new();
    Vector2[] portalLeft = new Vector2[64], portalRight = new Vector2[64];
    float[] portalHeight = new float[64];

    public NavMeshTriangulation Triangulation { get; }
    public int PolygonCount => Polys.Length;
    public Bounds Bounds { get; }
    public float CellSize => cs;
    /// <summary>Points within this distance of the start and end of a path are snapped onto the mesh.</summary>
    public float PathQueryExtent { get; set; } = 4f;
    /// <summary>
    /// Weight on the distance-to-goal estimate: above 1 the search goes straighter at the goal and
    /// visits far fewer polygons, for paths at most that factor longer (string pulling then
    /// straightens them within the corridor).
    /// </summary>
    public float HeuristicWeight { get; set; } = 1.5f;

    NavMeshData(float ox, float oz, float cs, int nx, int nz, int[] cellPoly, Poly[] polys, Link[] links, float maxStep)
    {
        this.maxStep = maxStep;
        this.ox = ox; this.oz = oz; this.cs = cs; this.nx = nx; this.nz = nz;
        this.cellPoly = cellPoly;
        Polys = polys;
        Links = links;
        bx = Math.Max(1, (nx + BucketCells - 1) / BucketCells);
        bz = Math.Max(1, (nz + BucketCells - 1) / BucketCells);
        bucketStart = new int[bx * bz + 1];
        var counts = new int[bx * bz];
        for (int pass = 0; pass < 2; pass++)
        {
            int[]? fill = pass == 1 ? (int[])bucketStart.Clone() : null;
            for (int i = 0; i < polys.Length; i++)
            {
                BucketRange(polys[i].MinX, polys[i].MinZ, polys[i].MaxX, polys[i].MaxZ, out int x0, out int z0, out int x1, out int z1);
                for (int z = z0; z <= z1; z++)
                    for (int x = x0; x <= x1; x++)
                    {
                        if (pass == 0) bucketStart[z * bx + x + 1]++;
                        else bucketPolysTmp![fill![z * bx + x]++] = i;
                    }
            }
            if (pass == 0)
            {
                for (int i = 0; i < bx * bz; i++) bucketStart[i + 1] += bucketStart[i];
                bucketPolysTmp = new int[bucketStart[bx * bz]];
            }
        }
        bucketPolys = bucketPolysTmp!;
        bucketPolysTmp = null;
        Triangulation = BuildTriangulation(polys);
        if (polys.Length == 0) Bounds = default;
        else
        {
            var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
            foreach (var v in Triangulation.Vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
            Bounds = Bounds.FromMinMax(min, max);
        }
    }

    int[]? bucketPolysTmp;

    internal static NavMeshData Empty(float cs) => new(0, 0, cs, 0, 0, Array.Empty<int>(), Array.Empty<Poly>(), Array.Empty<Link>(), 0f);

    // ================= bake =================

    internal static NavMeshData FromRaster(float ox, float oz, float cs, int nx, int nz, byte[] area, float[] height, byte[] cost, float[] costTable, int maxCells, float maxStep)
    {
        var cellPoly = new int[nx * nz];
        Array.Fill(cellPoly, -1);
        var polys = new List<Poly>();
        // Greedy rectangles of equal area, height and cost.
        for (int z = 0; z < nz; z++)
        {
            int row = z * nx;
            for (int x = 0; x < nx; x++)
            {
                int i = row + x;
                if (area[i] == 0 || cellPoly[i] >= 0) continue;
                byte a = area[i], k0 = cost[i]; float h = height[i];
                int w = 1;
                while (x + w < nx && w < maxCells && area[i + w] == a && height[i + w] == h && cost[i + w] == k0 && cellPoly[i + w] < 0) w++;
                int d = 1;
                while (z + d < nz && d < maxCells)
                {
                    int r = (z + d) * nx + x;
                    bool ok = true;
                    for (int k = 0; k < w; k++)
                        if (area[r + k] != a || height[r + k] != h || cost[r + k] != k0 || cellPoly[r + k] >= 0) { ok = false; break; }
                    if (!ok) break;
                    d++;
                }
                int id = polys.Count;
                for (int zz = z; zz < z + d; zz++)
                    Array.Fill(cellPoly, id, zz * nx + x, w);
                polys.Add(new Poly
                {
                    MinX = ox + x * cs, MinZ = oz + z * cs, MaxX = ox + (x + w) * cs, MaxZ = oz + (z + d) * cs,
                    Height = h, Area = 1 << (a - 1), Cost = costTable[k0],
                });
            }
        }
        // Portals: runs of the same neighbour along each side of each rectangle.
        var polyArr = polys.ToArray();
        var links = new List<Link>(polyArr.Length * 4);
        for (int p = 0; p < polyArr.Length; p++)
        {
            var poly = polyArr[p];
            polyArr[p].LinkStart = links.Count;
            int x0 = (int)MathF.Round((poly.MinX - ox) / cs), x1 = (int)MathF.Round((poly.MaxX - ox) / cs);
            int z0 = (int)MathF.Round((poly.MinZ - oz) / cs), z1 = (int)MathF.Round((poly.MaxZ - oz) / cs);
            // +X side, moving +X: left is +Z.
            if (x1 < nx) SideRuns(cellPoly, polyArr, p, maxStep, links, z0, z1, k => k * nx + x1, k => oz + k * cs, (s, e) => (new Vector2(poly.MaxX, e), new Vector2(poly.MaxX, s)));
            if (x0 > 0) SideRuns(cellPoly, polyArr, p, maxStep, links, z0, z1, k => k * nx + x0 - 1, k => oz + k * cs, (s, e) => (new Vector2(poly.MinX, s), new Vector2(poly.MinX, e)));
            if (z1 < nz) SideRuns(cellPoly, polyArr, p, maxStep, links, x0, x1, k => z1 * nx + k, k => ox + k * cs, (s, e) => (new Vector2(s, poly.MaxZ), new Vector2(e, poly.MaxZ)));
            if (z0 > 0) SideRuns(cellPoly, polyArr, p, maxStep, links, x0, x1, k => (z0 - 1) * nx + k, k => ox + k * cs, (s, e) => (new Vector2(e, poly.MinZ), new Vector2(s, poly.MinZ)));
            polyArr[p].LinkCount = links.Count - polyArr[p].LinkStart;
        }
        var linkArr = links.ToArray();
        // Islands: a path between two of them is refused without a search.
        for (int i = 0; i < polyArr.Length; i++) polyArr[i].Island = -1;
        var stack = new Stack<int>();
        int island = 0;
        for (int i = 0; i < polyArr.Length; i++)
        {
            if (polyArr[i].Island >= 0) continue;
            polyArr[i].Island = island;
            stack.Push(i);
            while (stack.Count > 0)
            {
                int p = stack.Pop();
                for (int l = polyArr[p].LinkStart; l < polyArr[p].LinkStart + polyArr[p].LinkCount; l++)
                {
                    int q = linkArr[l].Neighbor;
                    if (polyArr[q].Island >= 0) continue;
                    polyArr[q].Island = island;
                    stack.Push(q);
                }
            }
            island++;
        }
        return new NavMeshData(ox, oz, cs, nx, nz, cellPoly, polyArr, linkArr, maxStep);
    }

    static void SideRuns(int[] cellPoly, Poly[] polys, int p, float maxStep, List<Link> links, int k0, int k1,
        Func<int, int> cellAt, Func<int, float> coord, Func<float, float, (Vector2 Left, Vector2 Right)> ends)
    {
        int k = k0;
        while (k < k1)
        {
            int n = cellPoly[cellAt(k)];
            int s = k;
            while (k < k1 && cellPoly[cellAt(k)] == n) k++;
            if (n < 0 || MathF.Abs(polys[n].Height - polys[p].Height) > maxStep) continue;
            var (l, r) = ends(coord(s), coord(k));
            links.Add(new Link { Neighbor = n, Left = l, Right = r });
        }
    }

    static NavMeshTriangulation BuildTriangulation(Poly[] polys)
    {
        var index = new Dictionary<(float, float, float), int>();
        var verts = new List<Vector3>();
        var tris = new int[polys.Length * 6];
        var areas = new int[polys.Length * 2];
        int Vert(float x, float y, float z)
        {
            if (!index.TryGetValue((x, y, z), out int i)) { i = verts.Count; verts.Add(new Vector3(x, y, z)); index[(x, y, z)] = i; }
            return i;
        }
        for (int p = 0; p < polys.Length; p++)
        {
            ref readonly var q = ref polys[p];
            int a = Vert(q.MinX, q.Height, q.MinZ), b = Vert(q.MinX, q.Height, q.MaxZ), c = Vert(q.MaxX, q.Height, q.MaxZ), d = Vert(q.MaxX, q.Height, q.MinZ);
            // Clockwise seen from above, which faces up in a left-handed world.
            tris[p * 6] = a; tris[p * 6 + 1] = b; tris[p * 6 + 2] = c;
            tris[p * 6 + 3] = a; tris[p * 6 + 4] = c; tris[p * 6 + 5] = d;
            areas[p * 2] = areas[p * 2 + 1] = q.Area;
        }
        return new NavMeshTriangulation(verts.ToArray(), tris, areas);
    }

    // ================= lookups =================

    void BucketRange(float minX, float minZ, float maxX, float maxZ, out int x0, out int z0, out int x1, out int z1)
    {
        float bs = BucketCells * cs;
        x0 = Math.Clamp((int)MathF.Floor((minX - ox) / bs), 0, bx - 1);
        z0 = Math.Clamp((int)MathF.Floor((minZ - oz) / bs), 0, bz - 1);
        x1 = Math.Clamp((int)MathF.Floor((maxX - ox) / bs - 1e-5f), 0, bx - 1);
        z1 = Math.Clamp((int)MathF.Floor((maxZ - oz) / bs - 1e-5f), 0, bz - 1);
    }

    /// <summary>The polygon under a point (by X and Z), or -1.</summary>
    internal int PolyAt(float x, float z)
    {
        int cx = (int)MathF.Floor((x - ox) / cs), cz = (int)MathF.Floor((z - oz) / cs);
        if ((uint)cx >= (uint)nx || (uint)cz >= (uint)nz) return -1;
        return cellPoly[cz * nx + cx];
    }

    static float DistanceTo(in Poly p, Vector3 point, out Vector3 closest)
    {
        closest = new Vector3(Math.Clamp(point.X, p.MinX, p.MaxX), p.Height, Math.Clamp(point.Z, p.MinZ, p.MaxZ));
        return Vector3.Distance(point, closest);
    }

    /// <summary>The nearest point of the mesh, on the areas of the mask, within a distance.</summary>
    public bool SamplePosition(Vector3 point, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        hit = default;
        if (Polys.Length == 0 || !(maxDistance >= 0f) || !float.IsFinite(point.X) || !float.IsFinite(point.Z)) return false;
        int best = -1;
        float bestD = float.MaxValue;
        Vector3 bestP = default;
        int under = PolyAt(point.X, point.Z);
        if (under >= 0 && (Polys[under].Area & areaMask) != 0)
        {
            bestD = DistanceTo(in Polys[under], point, out bestP);
            best = under;
            // Nothing can be closer than the surface right underneath.
            if (bestD <= cs * 0.5f) return Answer(best, bestP, bestD, maxDistance, out hit);
        }
        float bs = BucketCells * cs;
        int pbx = (int)Math.Clamp(MathF.Floor((point.X - ox) / bs), -1e6f, 1e6f);
        int pbz = (int)Math.Clamp(MathF.Floor((point.Z - oz) / bs), -1e6f, 1e6f);
        // Rings of buckets outwards, from the first that touches the mesh, until a ring lies
        // farther than the best point found or the limit.
        int outside = Math.Max(Math.Max(-pbx, pbx - (bx - 1)), Math.Max(-pbz, pbz - (bz - 1)));
        int firstRing = Math.Max(0, outside);
        int lastRing = firstRing + Math.Max(bx, bz) + 1;
        for (int ring = firstRing; ring <= lastRing; ring++)
        {
            float lower = (ring - 1) * bs;
            if (lower > MathF.Min(bestD, maxDistance)) break;
            for (int z = pbz - ring; z <= pbz + ring; z++)
            {
                if ((uint)z >= (uint)bz) continue;
                if (ring == 0 || z == pbz - ring || z == pbz + ring)
                {
                    for (int x = Math.Max(0, pbx - ring); x <= Math.Min(bx - 1, pbx + ring); x++)
                        SearchBucket(z * bx + x, point, areaMask, ref best, ref bestD, ref bestP);
                }
                else
                {
                    if ((uint)(pbx - ring) < (uint)bx) SearchBucket(z * bx + pbx - ring, point, areaMask, ref best, ref bestD, ref bestP);
                    if ((uint)(pbx + ring) < (uint)bx) SearchBucket(z * bx + pbx + ring, point, areaMask, ref best, ref bestD, ref bestP);
                }
            }
        }
        return Answer(best, bestP, bestD, maxDistance, out hit);
    }

    void SearchBucket(int b, Vector3 point, int areaMask, ref int best, ref float bestD, ref Vector3 bestP)
    {
        for (int k = bucketStart[b]; k < bucketStart[b + 1]; k++)
        {
            int pi = bucketPolys[k];
            ref readonly var p = ref Polys[pi];
            if ((p.Area & areaMask) == 0) continue;
            float d = DistanceTo(in p, point, out var c);
            if (d < bestD) { bestD = d; best = pi; bestP = c; }
        }
    }

    bool Answer(int poly, Vector3 p, float d, float maxDistance, out NavMeshHit hit)
    {
        hit = default;
        if (poly < 0 || d > maxDistance) return false;
        hit = new NavMeshHit { Position = p, Distance = d, Normal = Vector3.UnitY, Mask = Polys[poly].Area, Hit = true };
        return true;
    }

    // ================= paths =================

    /// <summary>
    /// A path from start to end over the areas of the mask. Both ends are first snapped onto the
    /// mesh within <see cref="PathQueryExtent"/>. An unreachable end gives no path (status invalid).
    /// A weighed path counts each stretch by the walking cost of the ground it crosses, so it goes
    /// round costly ground where that is cheaper; otherwise only length counts.
    /// </summary>
    public bool CalculatePath(Vector3 start, Vector3 end, int areaMask, NavMeshPath path, bool weighGround = false)
    {
        path.CornerList.Clear();
        path.Status = NavMeshPathStatus.PathInvalid;
        if (!SamplePosition(start, out var s, PathQueryExtent, areaMask)) return false;
        if (!SamplePosition(end, out var e, PathQueryExtent, areaMask)) return false;
        int sp = PolyAt(s.Position.X, s.Position.Z), ep = PolyAt(e.Position.X, e.Position.Z);
        sp = Containing(sp, s.Position); ep = Containing(ep, e.Position);
        if (sp < 0 || ep < 0) return false;
        if (Polys[sp].Island != Polys[ep].Island) return false;
        if (!FindCorridor(sp, ep, s.Position, e.Position, areaMask, weighGround)) return false;
        StringPull(s.Position, e.Position, path.CornerList);
        Shortcut(path.CornerList, areaMask, weighGround);
        path.Status = NavMeshPathStatus.PathComplete;
        return true;
    }

    /// <summary>A snapped point on a polygon's far edge maps to the neighbouring cell; find the polygon that holds it.</summary>
    int Containing(int guess, Vector3 p)
    {
        if (guess >= 0) return guess;
        for (int dz = -1; dz <= 1; dz++)
            for (int dx = -1; dx <= 1; dx++)
            {
                int q = PolyAt(p.X + dx * cs * 0.25f, p.Z + dz * cs * 0.25f);
                if (q >= 0) return q;
            }
        return -1;
    }

    void EnsureScratch()
    {
        int n = Polys.Length;
        if (gCost.Length >= n) return;
        gCost = new float[n]; parent = new int[n]; parentLink = new int[n];
        visitStamp = new int[n]; closedStamp = new int[n]; nodePos = new Vector2[n];
    }

    bool FindCorridor(int sp, int ep, Vector3 s, Vector3 e, int areaMask, bool weighGround)
    {
        EnsureScratch();
        int st = ++stampNow;
        if (st == int.MaxValue) { Array.Clear(visitStamp); Array.Clear(closedStamp); stampNow = st = 1; }
        heap.Clear();
        var goal = new Vector2(e.X, e.Z);
        gCost[sp] = 0f; parent[sp] = -1; parentLink[sp] = -1; visitStamp[sp] = st;
        nodePos[sp] = new Vector2(s.X, s.Z);
        heap.Push(sp, Vector2.Distance(nodePos[sp], goal));
        bool found = false;
        while (heap.Count > 0)
        {
            int cur = heap.Pop(out float f);
            if (closedStamp[cur] == st) continue;
            closedStamp[cur] = st;
            if (cur == ep) { found = true; break; }
            var cp = nodePos[cur];
            float g = gCost[cur];
            ref readonly var poly = ref Polys[cur];
            // The stretch to the next portal runs over this polygon. Costs are at least 1, so the
            // straight-line estimate to the goal never overstates what is left.
            float k = weighGround ? poly.Cost : 1f;
            for (int l = poly.LinkStart; l < poly.LinkStart + poly.LinkCount; l++)
            {
                ref readonly var link = ref Links[l];
                int nb = link.Neighbor;
                if (closedStamp[nb] == st || (Polys[nb].Area & areaMask) == 0) continue;
                // Cross the portal where the line towards the goal meets it, so costs follow straight lines.
                var q = PortalPoint(link.Left, link.Right, cp, goal);
                float ng = g + Vector2.Distance(cp, q) * k;
                if (nb == ep) ng += Vector2.Distance(q, goal) * (weighGround ? Polys[nb].Cost : 1f);
                if (visitStamp[nb] == st && ng >= gCost[nb]) continue;
                visitStamp[nb] = st;
                gCost[nb] = ng; parent[nb] = cur; parentLink[nb] = l; nodePos[nb] = nb == ep ? goal : q;
                heap.Push(nb, nb == ep ? ng : ng + HeuristicWeight * Vector2.Distance(q, goal));
            }
        }
        if (!found) return false;
        corridor.Clear(); corridorLinks.Clear();
        for (int p = ep; p >= 0; p = parent[p])
        {
            corridor.Add(p);
            corridorLinks.Add(parentLink[p]);
        }
        corridor.Reverse(); corridorLinks.Reverse();
        return true;
    }

    static Vector2 ClosestOnSegment(Vector2 a, Vector2 b, Vector2 p)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        if (len2 < 1e-12f) return a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    static Vector2 PortalPoint(Vector2 a, Vector2 b, Vector2 from, Vector2 goal)
    {
        var d = goal - from; var e = b - a;
        float denom = Cross(e, d);
        if (MathF.Abs(denom) < 1e-9f) return ClosestOnSegment(a, b, from);
        float t = Math.Clamp(Cross(from - a, d) / denom, 0f, 1f);
        return a + e * t;
    }

    /// <summary>The funnel: the shortest line through the corridor's portals, as corners.</summary>
    void StringPull(Vector3 start, Vector3 end, List<Vector3> corners)
    {
        int count = corridorLinks.Count + 1; // start portal, the crossings, end portal
        if (portalLeft.Length < count + 1)
        {
            int size = Math.Max(count + 1, portalLeft.Length * 2);
            portalLeft = new Vector2[size]; portalRight = new Vector2[size]; portalHeight = new float[size];
        }
        int n = 0;
        var s2 = new Vector2(start.X, start.Z);
        var e2 = new Vector2(end.X, end.Z);
        portalLeft[n] = s2; portalRight[n] = s2; portalHeight[n] = start.Y; n++;
        for (int i = 1; i < corridor.Count; i++)
        {
            ref readonly var link = ref Links[corridorLinks[i]];
            portalLeft[n] = link.Left; portalRight[n] = link.Right;
            portalHeight[n] = MathF.Max(Polys[corridor[i - 1]].Height, Polys[corridor[i]].Height);
            n++;
        }
        portalLeft[n] = e2; portalRight[n] = e2; portalHeight[n] = end.Y; n++;

        corners.Add(start);
        var apex = s2; var left = s2; var right = s2;
        int apexIndex = 0, leftIndex = 0, rightIndex = 0;
        for (int i = 1; i < n; i++)
        {
            var pl = portalLeft[i]; var pr = portalRight[i];
            // Right side: tighten when the new right point is left of (inside) the current right edge.
            if (Cross(right - apex, pr - apex) >= 0f)
            {
                if (apex == right || Cross(left - apex, pr - apex) < 0f)
                {
                    right = pr; rightIndex = i;
                }
                else
                {
                    // Crossed over the left edge: the left point is a corner.
                    AddCorner(corners, left, portalHeight[leftIndex]);
                    apex = left; apexIndex = leftIndex;
                    left = apex; right = apex; leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
            if (Cross(left - apex, pl - apex) <= 0f)
            {
                if (apex == left || Cross(right - apex, pl - apex) > 0f)
                {
                    left = pl; leftIndex = i;
                }
                else
                {
                    AddCorner(corners, right, portalHeight[rightIndex]);
                    apex = right; apexIndex = rightIndex;
                    left = apex; right = apex; leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
        }
        var last = corners[^1];
        if (new Vector2(last.X, last.Z) != e2 || last.Y != end.Y) corners.Add(end);
        else corners[^1] = end;
    }

    /// <summary>Drops corners whose neighbours see each other over the surface, undoing detours of the quick search.</summary>
    void Shortcut(List<Vector3> corners, int areaMask, bool weighGround)
    {
        int i = 1;
        while (i < corners.Count - 1)
        {
            // A weighed path cuts a corner only where the cut costs no more than the two legs.
            float cut = Along(corners[i - 1], corners[i + 1], areaMask);
            bool shorter = cut >= 0f && (!weighGround || cut <= Along(corners[i - 1], corners[i], areaMask) + Along(corners[i], corners[i + 1], areaMask) + 1e-3f);
            if (shorter) corners.RemoveAt(i);
            else i++;
        }
    }

    /// <summary>
    /// The walking cost of the straight line between two points (its length over each cell times
    /// the cell's cost), or −1 where the line leaves the walkable cells of the mask.
    /// </summary>
    float Along(Vector3 a, Vector3 b, int areaMask)
    {
        float ax = (a.X - ox) / cs, az = (a.Z - oz) / cs, bxf = (b.X - ox) / cs, bzf = (b.Z - oz) / cs;
        int cx = Math.Clamp((int)MathF.Floor(ax), 0, nx - 1), cz = Math.Clamp((int)MathF.Floor(az), 0, nz - 1);
        int ex = Math.Clamp((int)MathF.Floor(bxf), 0, nx - 1), ez = Math.Clamp((int)MathF.Floor(bzf), 0, nz - 1);
        float dx = bxf - ax, dz = bzf - az;
        float length = MathF.Sqrt(dx * dx + dz * dz) * cs;
        int sx = dx > 0 ? 1 : -1, sz = dz > 0 ? 1 : -1;
        float tdx = MathF.Abs(dx) < 1e-9f ? float.PositiveInfinity : 1f / MathF.Abs(dx);
        float tdz = MathF.Abs(dz) < 1e-9f ? float.PositiveInfinity : 1f / MathF.Abs(dz);
        float tmx = MathF.Abs(dx) < 1e-9f ? float.PositiveInfinity : (sx > 0 ? (cx + 1 - ax) : (ax - cx)) * tdx;
        float tmz = MathF.Abs(dz) < 1e-9f ? float.PositiveInfinity : (sz > 0 ? (cz + 1 - az) : (az - cz)) * tdz;
        float h = float.NaN, t0 = 0f, total = 0f;
        int guard = nx + nz + 4;
        while (guard-- > 0)
        {
            if (!CellOk(cx, cz, areaMask, ref h, out float cost)) return -1f;
            if (cx == ex && cz == ez) return total + (1f - t0) * length * cost;
            float t1 = MathF.Min(MathF.Min(tmx, tmz), 1f);
            total += (t1 - t0) * length * cost;
            t0 = t1;
            if (MathF.Abs(tmx - tmz) < 1e-6f)
            {
                // Through a corner: both side cells must be clear.
                if (!CellOk(cx + sx, cz, areaMask, ref h, out _) || !CellOk(cx, cz + sz, areaMask, ref h, out _)) return -1f;
                cx += sx; cz += sz; tmx += tdx; tmz += tdz;
            }
            else if (tmx < tmz) { cx += sx; tmx += tdx; }
            else { cz += sz; tmz += tdz; }
            if ((uint)cx >= (uint)nx || (uint)cz >= (uint)nz) return -1f;
        }
        return -1f;
    }

    bool CellOk(int x, int z, int areaMask, ref float h, out float cost)
    {
        cost = 1f;
        if ((uint)x >= (uint)nx || (uint)z >= (uint)nz) return false;
        int p = cellPoly[z * nx + x];
        if (p < 0 || (Polys[p].Area & areaMask) == 0) return false;
        float ph = Polys[p].Height;
        if (!float.IsNaN(h) && MathF.Abs(ph - h) > maxStep) return false;
        h = ph;
        cost = Polys[p].Cost;
        return true;
    }

    static void AddCorner(List<Vector3> corners, Vector2 p, float h)
    {
        var v = new Vector3(p.X, h, p.Y);
        if (corners.Count > 0 && corners[^1] == v) return;
        corners.Add(v);
    }

    /// <summary>Binary min-heap of polygon ids by cost; duplicates are skipped when popped.</summary>
    sealed class PathHeap
    {
        int[] ids = new int[256];
        float[] keys = new float[256];
        public int Count;

        public void Clear() => Count = 0;

        public void Push(int id, float key)
        {
            if (Count == ids.Length) { Array.Resize(ref ids, Count * 2); Array.Resize(ref keys, Count * 2); }
            int i = Count++;
            while (i > 0)
            {
                int p = (i - 1) >> 1;
                if (keys[p] <= key) break;
                ids[i] = ids[p]; keys[i] = keys[p]; i = p;
            }
            ids[i] = id; keys[i] = key;
        }

        public int Pop(out float key)
        {
            int top = ids[0]; key = keys[0];
            int lastId = ids[--Count]; float lastKey = keys[Count];
            int i = 0;
            while (true)
            {
                int c = 2 * i + 1;
                if (c >= Count) break;
                if (c + 1 < Count && keys[c + 1] < keys[c]) c++;
                if (keys[c] >= lastKey) break;
                ids[i] = ids[c]; keys[i] = keys[c]; i = c;
            }
            if (Count > 0) { ids[i] = lastId; keys[i] = lastKey; }
            return top;
        }
    }
}
