using System.Numerics;

namespace NeonPrecinct.Platform.Navigation;

/// <summary>
/// Bakes a navigation mesh from walkable pieces (rectangles and flat triangles, each at a height
/// with an area) with obstacle footprints cut out. The surface is sampled on a fine grid, so a
/// grid city feeds it directly: roads, sidewalks and parks are walkable rectangles, houses are
/// obstacles. Obstacles are widened by the agent radius so that paths keep clear of walls.
/// Later walkable pieces override earlier ones where they overlap; obstacles always win. Ground
/// may be given a walking cost (a carriageway people would rather not walk along), which the
/// paths that ask for it weigh; the cost never changes where anyone may go.
/// </summary>
public sealed class NavMeshBuilder
{
    readonly List<Walkable> walkables = new();
    readonly List<Obstacle> obstacles = new();
    readonly List<CostRect> costs = new();
    readonly List<float> costTable = new() { 1f };

    /// <summary>Sampling step of the surface, in world units.</summary>
    public float CellSize { get; set; } = 0.5f;
    /// <summary>Obstacles are widened by this much.</summary>
    public float AgentRadius { get; set; } = 0.3f;
    /// <summary>Largest height difference between neighbouring pieces that an agent steps over.</summary>
    public float MaxStepHeight { get; set; } = 0.6f;
    /// <summary>Longest side of a polygon, in cells; smaller polygons give truer path costs.</summary>
    public int MaxPolygonCells { get; set; } = 48;
    /// <summary>
    /// Drops every walkable region but the largest connected one: pockets walled in by houses and
    /// strips outside the city's walls can't be reached from the streets, so nothing placed on
    /// the mesh should land there.
    /// </summary>
    public bool KeepLargestRegionOnly { get; set; }

    public int WalkableCount => walkables.Count;
    public int ObstacleCount => obstacles.Count;

    public void AddWalkableRect(float minX, float minZ, float maxX, float maxZ, float height = 0f, int area = NavAreas.Walkable)
    {
        CheckArea(area);
        if (maxX < minX) (minX, maxX) = (maxX, minX);
        if (maxZ < minZ) (minZ, maxZ) = (maxZ, minZ);
        walkables.Add(new Walkable { Kind = 0, MinX = minX, MinZ = minZ, MaxX = maxX, MaxZ = maxZ, Height = height, Area = area });
    }

    /// <summary>A walkable rectangle by its centre (the height is the centre's y) and its size along X and Z.</summary>
    public void AddWalkableRect(Vector3 center, Vector2 size, int area = NavAreas.Walkable) =>
        AddWalkableRect(center.X - size.X / 2, center.Z - size.Y / 2, center.X + size.X / 2, center.Z + size.Y / 2, center.Y, area);

    /// <summary>A flat walkable triangle, at the mean height of its corners.</summary>
    public void AddWalkableTriangle(Vector3 a, Vector3 b, Vector3 c, int area = NavAreas.Walkable)
    {
        CheckArea(area);
        walkables.Add(new Walkable
        {
            Kind = 1, A = new Vector2(a.X, a.Z), B = new Vector2(b.X, b.Z), C = new Vector2(c.X, c.Z),
            MinX = MathF.Min(a.X, MathF.Min(b.X, c.X)), MaxX = MathF.Max(a.X, MathF.Max(b.X, c.X)),
            MinZ = MathF.Min(a.Z, MathF.Min(b.Z, c.Z)), MaxZ = MathF.Max(a.Z, MathF.Max(b.Z, c.Z)),
            Height = (a.Y + b.Y + c.Y) / 3f, Area = area,
        });
    }

    /// <summary>
    /// Walking over the rectangle counts <paramref name="cost"/> times its length (1 = plain
    /// ground) for paths that weigh the ground; later rectangles override earlier ones.
    /// </summary>
    public void AddCostRect(float minX, float minZ, float maxX, float maxZ, float cost)
    {
        if (!(cost >= 1f) || float.IsInfinity(cost)) throw new ArgumentOutOfRangeException(nameof(cost), cost, "a walking cost is at least 1 and finite");
        if (maxX < minX) (minX, maxX) = (maxX, minX);
        if (maxZ < minZ) (minZ, maxZ) = (maxZ, minZ);
        int code = costTable.IndexOf(cost);
        if (code < 0)
        {
            if (costTable.Count > byte.MaxValue) throw new InvalidOperationException("too many different walking costs (at most 256)");
            code = costTable.Count;
            costTable.Add(cost);
        }
        costs.Add(new CostRect { MinX = minX, MinZ = minZ, MaxX = maxX, MaxZ = maxZ, Code = (byte)code });
    }

    public void AddObstacleRect(float minX, float minZ, float maxX, float maxZ)
    {
        if (maxX < minX) (minX, maxX) = (maxX, minX);
        if (maxZ < minZ) (minZ, maxZ) = (maxZ, minZ);
        obstacles.Add(new Obstacle { Center = new Vector2((minX + maxX) / 2, (minZ + maxZ) / 2), Half = new Vector2((maxX - minX) / 2, (maxZ - minZ) / 2), Cos = 1, Sin = 0 });
    }

    /// <summary>An obstacle footprint: centre, size along its own X and Z, turned by a yaw in degrees (about +Y).</summary>
    public void AddObstacle(Vector3 center, Vector2 size, float yawDegrees = 0f)
    {
        float r = yawDegrees * MathF.PI / 180f;
        obstacles.Add(new Obstacle { Center = new Vector2(center.X, center.Z), Half = Vector2.Abs(size) / 2, Cos = MathF.Cos(r), Sin = MathF.Sin(r) });
    }

    static void CheckArea(int area)
    {
        if (!NavAreas.IsValidArea(area))
            throw new ArgumentOutOfRangeException(nameof(area), area, "a navigation area is a single bit (1, 2, 4, ...)");
    }

    public NavMeshData Build()
    {
        if (!(CellSize > 0f)) throw new InvalidOperationException("navmesh cell size must be positive");
        float cs = CellSize;
        if (walkables.Count == 0) return NavMeshData.Empty(cs);
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        foreach (var w in walkables)
        {
            minX = MathF.Min(minX, w.MinX); minZ = MathF.Min(minZ, w.MinZ);
            maxX = MathF.Max(maxX, w.MaxX); maxZ = MathF.Max(maxZ, w.MaxZ);
        }
        // Snap the grid to multiples of the cell so grid-aligned input keeps exact edges.
        float ox = MathF.Floor(minX / cs) * cs, oz = MathF.Floor(minZ / cs) * cs;
        int nx = Math.Max(1, (int)MathF.Ceiling((maxX - ox) / cs - 1e-4f));
        int nz = Math.Max(1, (int)MathF.Ceiling((maxZ - oz) / cs - 1e-4f));
        if ((long)nx * nz > 64_000_000) throw new InvalidOperationException($"navmesh area of {nx}×{nz} cells is too large; raise the cell size");
        var area = new byte[nx * nz];      // bit index + 1 of the area, 0 = not walkable
        var height = new float[nx * nz];

        foreach (var w in walkables)
        {
            Range(w.MinX, w.MaxX, ox, cs, nx, out int x0, out int x1);
            Range(w.MinZ, w.MaxZ, oz, cs, nz, out int z0, out int z1);
            byte code = (byte)(System.Numerics.BitOperations.TrailingZeroCount(w.Area) + 1);
            for (int z = z0; z <= z1; z++)
            {
                float cz = oz + (z + 0.5f) * cs;
                for (int x = x0; x <= x1; x++)
                {
                    if (w.Kind == 1 && !InTriangle(new Vector2(ox + (x + 0.5f) * cs, cz), w.A, w.B, w.C)) continue;
                    area[z * nx + x] = code;
                    height[z * nx + x] = w.Height;
                }
            }
        }

        var cost = new byte[nx * nz];
        foreach (var c in costs)
        {
            Range(c.MinX, c.MaxX, ox, cs, nx, out int x0, out int x1);
            Range(c.MinZ, c.MaxZ, oz, cs, nz, out int z0, out int z1);
            for (int z = z0; z <= z1; z++)
                Array.Fill(cost, c.Code, z * nx + x0, Math.Max(0, x1 - x0 + 1));
        }

        float inflate = MathF.Max(AgentRadius, 0f);
        foreach (var o in obstacles)
        {
            var h = o.Half + new Vector2(inflate);
            // The box around the turned footprint bounds the cells to test.
            float ex = MathF.Abs(o.Cos) * h.X + MathF.Abs(o.Sin) * h.Y;
            float ez = MathF.Abs(o.Sin) * h.X + MathF.Abs(o.Cos) * h.Y;
            Range(o.Center.X - ex, o.Center.X + ex, ox, cs, nx, out int x0, out int x1);
            Range(o.Center.Y - ez, o.Center.Y + ez, oz, cs, nz, out int z0, out int z1);
            bool aligned = MathF.Abs(o.Sin) < 1e-6f;
            for (int z = z0; z <= z1; z++)
            {
                float dz = oz + (z + 0.5f) * cs - o.Center.Y;
                for (int x = x0; x <= x1; x++)
                {
                    if (!aligned)
                    {
                        float dx = ox + (x + 0.5f) * cs - o.Center.X;
                        // Into the footprint's frame: yaw turns +Z towards +X.
                        float lx = dx * o.Cos - dz * o.Sin;
                        float lz = dx * o.Sin + dz * o.Cos;
                        if (MathF.Abs(lx) > h.X || MathF.Abs(lz) > h.Y) continue;
                    }
                    area[z * nx + x] = 0;
                }
            }
        }
        if (KeepLargestRegionOnly) KeepLargestRegion(area, height, nx, nz, MaxStepHeight);
        return NavMeshData.FromRaster(ox, oz, cs, nx, nz, area, height, cost, costTable.ToArray(), Math.Max(1, MaxPolygonCells), MaxStepHeight);
    }

    /// <summary>Clears the cells of every region but the largest, connected as the baked polygons will be (sides, step height).</summary>
    static void KeepLargestRegion(byte[] area, float[] height, int nx, int nz, float maxStep)
    {
        var region = new int[area.Length];
        var stack = new Stack<int>();
        int regions = 0, best = 0, bestSize = -1;
        for (int start = 0; start < area.Length; start++)
        {
            if (area[start] == 0 || region[start] != 0) continue;
            int id = ++regions, size = 0;
            region[start] = id;
            stack.Push(start);
            while (stack.Count > 0)
            {
                int i = stack.Pop();
                size++;
                int x = i % nx, z = i / nx;
                if (x > 0) Visit(i - 1);
                if (x < nx - 1) Visit(i + 1);
                if (z > 0) Visit(i - nx);
                if (z < nz - 1) Visit(i + nx);

                void Visit(int j)
                {
                    if (area[j] == 0 || region[j] != 0 || MathF.Abs(height[j] - height[i]) > maxStep) return;
                    region[j] = id;
                    stack.Push(j);
                }
            }
            if (size > bestSize) { bestSize = size; best = id; }
        }
        if (regions <= 1) return;
        for (int i = 0; i < area.Length; i++)
            if (region[i] != best) area[i] = 0;
    }

    /// <summary>Cells whose centres lie in [min, max).</summary>
    static void Range(float min, float max, float origin, float cs, int n, out int i0, out int i1)
    {
        i0 = Math.Max(0, (int)MathF.Ceiling((min - origin) / cs - 0.5f - 1e-4f));
        i1 = Math.Min(n - 1, (int)MathF.Floor((max - origin) / cs - 0.5f - 1e-4f));
    }

    static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d1 = Cross(b - a, p - a), d2 = Cross(c - b, p - b), d3 = Cross(a - c, p - c);
        bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }

    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    struct Walkable
    {
        public int Kind; // 0 rectangle, 1 triangle
        public float MinX, MinZ, MaxX, MaxZ, Height;
        public int Area;
        public Vector2 A, B, C;
    }

    struct CostRect
    {
        public float MinX, MinZ, MaxX, MaxZ;
        public byte Code;
    }

    struct Obstacle
    {
        public Vector2 Center, Half;
        public float Cos, Sin;
    }
}
