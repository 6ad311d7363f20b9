using System.Numerics;
using NeonPrecinct.Platform.Core;

namespace NeonPrecinct.Platform.Kits.LevelBuilder;

/// <summary>Knobs of the city layout generator.</summary>
public sealed record CityGeneratorSettings
{
    public int Width { get; init; } = 32;
    public int Height { get; init; } = 32;
    public Vector2 CellSize { get; init; } = new(8f, 8f);
    /// <summary>Cells of houses between two parallel roads, drawn per gap.</summary>
    public int MinBlock { get; init; } = 3;
    public int MaxBlock { get; init; } = 6;
    /// <summary>Share of street segments between two junctions taken out (makes T junctions).</summary>
    public float RemovedSegmentChance { get; init; } = 0.15f;
    /// <summary>Share of blocks that get a dead-end lane into them.</summary>
    public float DeadEndChance { get; init; } = 0.25f;
    /// <summary>Share of blocks turned into parks.</summary>
    public float ParkChance { get; init; } = 0.12f;
}

/// <summary>
/// Lays out a city from a seed: a border wall, a ring road just inside it, avenues and streets at
/// varied spacing, some segments taken out, dead-end lanes, parks, houses in the rest. Every road
/// cell stays reachable from every other.
/// </summary>
public static class CityLayoutGenerator
{
    public static CityLayoutModel Generate(CityGeneratorSettings s, int seed)
    {
        if (s.Width < 5 || s.Height < 5) throw new ArgumentOutOfRangeException(nameof(s), "a generated city needs at least 5 × 5 cells");
        if (s.MinBlock < 1 || s.MaxBlock < s.MinBlock) throw new ArgumentOutOfRangeException(nameof(s), "block sizes need 1 ≤ min ≤ max");
        var rng = new Rng(seed);
        var m = new CityLayoutModel(s.Width, s.Height, s.CellSize);
        int w = s.Width, h = s.Height;

        for (int x = 0; x < w; x++)
            for (int z = 0; z < h; z++)
            {
                bool border = x == 0 || z == 0 || x == w - 1 || z == h - 1;
                m.SetType(x, z, border ? CellType.CityWall : CellType.House);
            }

        var columns = RoadLines(rng, w, s);
        var rows = RoadLines(rng, h, s);
        foreach (int x in columns) for (int z = 1; z < h - 1; z++) m.SetType(x, z, CellType.Road);
        foreach (int z in rows) for (int x = 1; x < w - 1; x++) m.SetType(x, z, CellType.Road);

        RemoveSegments(m, rng, columns, rows, s.RemovedSegmentChance);

        var blocks = Blocks(m);
        foreach (var block in blocks)
        {
            if (rng.NextUnit() < s.ParkChance)
            {
                foreach (var (x, z) in block) m.SetType(x, z, CellType.Park);
                continue;
            }
            if (rng.NextUnit() < s.DeadEndChance) AddDeadEnd(m, rng, block);
        }

        FaceHousesToRoads(m);
        m.AssignRoadRotations();
        return m;
    }

    /// <summary>Positions of parallel roads across one axis: the ring at 1 and size − 2, others between.</summary>
    static List<int> RoadLines(Rng rng, int size, CityGeneratorSettings s)
    {
        var lines = new List<int> { 1 };
        int last = size - 2;
        int at = 1;
        while (true)
        {
            int gap = rng.Range(s.MinBlock, s.MaxBlock + 1);
            int next = at + gap + 1;
            // Keep the last block at least MinBlock wide.
            if (next > last - s.MinBlock - 1) break;
            lines.Add(next);
            at = next;
        }
        if (last > 1) lines.Add(last);
        return lines;
    }

    static void RemoveSegments(CityLayoutModel m, Rng rng, List<int> columns, List<int> rows, float chance)
    {
        // Inner segments only: the ring road stays whole so the city has a loop round it.
        var segments = new List<List<(int X, int Z)>>();
        for (int ci = 1; ci < columns.Count - 1; ci++)
            for (int ri = 0; ri < rows.Count - 1; ri++)
            {
                var seg = new List<(int, int)>();
                for (int z = rows[ri] + 1; z < rows[ri + 1]; z++) seg.Add((columns[ci], z));
                segments.Add(seg);
            }
        for (int ri = 1; ri < rows.Count - 1; ri++)
            for (int ci = 0; ci < columns.Count - 1; ci++)
            {
                var seg = new List<(int, int)>();
                for (int x = columns[ci] + 1; x < columns[ci + 1]; x++) seg.Add((x, rows[ri]));
                segments.Add(seg);
            }
        foreach (var seg in segments)
        {
            if (rng.NextUnit() >= chance) continue;
            foreach (var (x, z) in seg) m.SetType(x, z, CellType.House);
            if (!RoadsConnected(m))
                foreach (var (x, z) in seg) m.SetType(x, z, CellType.Road);
        }
        // A removal can leave a lone stub of a cut street; turn road cells that reach nowhere back into houses.
        bool changed = true;
        while (changed)
        {
            changed = false;
            for (int x = 1; x < m.Width - 1; x++)
                for (int z = 1; z < m.Height - 1; z++)
                    if (m.IsRoad(x, z) && RoadNeighbours(m, x, z) == 0) { m.SetType(x, z, CellType.House); changed = true; }
        }
    }

    static int RoadNeighbours(CityLayoutModel m, int x, int z) =>
        (m.IsRoad(x + 1, z) ? 1 : 0) + (m.IsRoad(x - 1, z) ? 1 : 0) + (m.IsRoad(x, z + 1) ? 1 : 0) + (m.IsRoad(x, z - 1) ? 1 : 0);

    /// <summary>Connected regions of house cells, in scan order.</summary>
    static List<List<(int X, int Z)>> Blocks(CityLayoutModel m)
    {
        var seen = new bool[m.Width, m.Height];
        var blocks = new List<List<(int, int)>>();
        var queue = new Queue<(int, int)>();
        for (int x = 0; x < m.Width; x++)
            for (int z = 0; z < m.Height; z++)
            {
                if (seen[x, z] || m.Cells[x, z].Type != CellType.House) continue;
                var block = new List<(int, int)>();
                seen[x, z] = true;
                queue.Enqueue((x, z));
                while (queue.Count > 0)
                {
                    var (cx, cz) = queue.Dequeue();
                    block.Add((cx, cz));
                    Visit(cx + 1, cz); Visit(cx - 1, cz); Visit(cx, cz + 1); Visit(cx, cz - 1);
                }
                blocks.Add(block);
            }
        return blocks;

        void Visit(int x, int z)
        {
            if (!m.InGrid(x, z) || seen[x, z] || m.Cells[x, z].Type != CellType.House) return;
            seen[x, z] = true;
            queue.Enqueue((x, z));
        }
    }

    static readonly (int Dx, int Dz)[] Sides = [(0, 1), (1, 0), (0, -1), (-1, 0)];

    /// <summary>A lane from a road straight into the block, stopping short of the far side.</summary>
    static void AddDeadEnd(CityLayoutModel m, Rng rng, List<(int X, int Z)> block)
    {
        for (int attempt = 0; attempt < 6; attempt++)
        {
            var (sx, sz) = block[rng.Range(0, block.Count)];
            for (int k = 0; k < 4; k++)
            {
                var (dx, dz) = Sides[k];
                // The lane enters from a road behind the start cell and runs along (dx, dz).
                if (!m.IsRoad(sx - dx, sz - dz)) continue;
                int depth = 0;
                while (m.TypeAt(sx + dx * depth, sz + dz * depth) == CellType.House) depth++;
                int len = depth / 2;
                if (len < 1 || depth - len < 1) continue;
                if (!LaneFits(m, sx, sz, dx, dz, len)) continue;
                for (int i = 0; i < len; i++) m.SetType(sx + dx * i, sz + dz * i, CellType.Road);
                return;
            }
        }
    }

    static bool LaneFits(CityLayoutModel m, int sx, int sz, int dx, int dz, int len)
    {
        // No road beside the lane, so it stays a clean dead end with houses on both sides.
        int px = dz, pz = dx;
        for (int i = 0; i < len; i++)
        {
            int x = sx + dx * i, z = sz + dz * i;
            if (m.IsRoad(x + px, z + pz) || m.IsRoad(x - px, z - pz)) return false;
        }
        return !m.IsRoad(sx + dx * len, sz + dz * len);
    }

    static void FaceHousesToRoads(CityLayoutModel m)
    {
        for (int x = 0; x < m.Width; x++)
            for (int z = 0; z < m.Height; z++)
            {
                ref var c = ref m.Cells[x, z];
                if (c.Type != CellType.House && c.Type != CellType.CityWall) continue;
                if (c.Type == CellType.CityWall)
                {
                    // Walls run along the border: turned 90 on the west and east sides.
                    c.Rotation = (x == 0 || x == m.Width - 1) && z != 0 && z != m.Height - 1 ? 90f : 0f;
                    continue;
                }
                c.Rotation = 0f;
                for (int k = 0; k < 4; k++)
                    if (m.IsRoad(x + Sides[k].Dx, z + Sides[k].Dz)) { c.Rotation = k * 90f; break; }
            }
    }

    /// <summary>Whether every road cell can reach every other through road side neighbours.</summary>
    public static bool RoadsConnected(CityLayoutModel m)
    {
        int total = 0;
        (int, int)? start = null;
        for (int x = 0; x < m.Width; x++)
            for (int z = 0; z < m.Height; z++)
                if (m.IsRoad(x, z)) { total++; start ??= (x, z); }
        if (start == null) return true;
        var seen = new bool[m.Width, m.Height];
        var queue = new Queue<(int X, int Z)>();
        queue.Enqueue(start.Value);
        seen[start.Value.Item1, start.Value.Item2] = true;
        int reached = 0;
        while (queue.Count > 0)
        {
            var (x, z) = queue.Dequeue();
            reached++;
            foreach (var (dx, dz) in Sides)
            {
                int nx = x + dx, nz = z + dz;
                if (m.IsRoad(nx, nz) && !seen[nx, nz]) { seen[nx, nz] = true; queue.Enqueue((nx, nz)); }
            }
        }
        return reached == total;
    }
}
