/*
 * Sorts non-moving colliders into XZ cells so that a query need only look at the items near it.
 * Build is a counting sort: it measures the bounds, counts the items per cell, turns the counts
 * into offsets, then writes slot numbers into one flat array. The slot number ties everything
 * together, indexing the item arrays, filling the cell lists and being stored on the collider for
 * Remove. Removal only empties a slot; the cell lists stay as they are until the next Build.
 */
using System.Numerics;

namespace NeonPrecinct.Platform.Physics;

/// <summary>
/// Uniform grid over the ground plane (XZ) for colliders that do not move: a city is flat and
/// wide, so columns are enough. Items spanning very many cells (the ground) go to a short list
/// that every query tests.
/// </summary>
internal sealed class StaticGrid
{
    const int MaxCellsPerItem = 256;
    const int MaxCells = 1 << 20;

    public float OriginX, OriginZ, CellSize = 8f;
    public int Nx, Nz;
    /// <summary>
    /// Cell (x, z) has index i = z * Nx + x, and its slots are CellItems[CellStart[i]] up to but
    /// excluding CellItems[CellStart[i + 1]].
    /// </summary>
    public int[] CellStart = new int[1];
    public int[] CellItems = Array.Empty<int>();
    public Collider?[] Items = Array.Empty<Collider?>();
    // Each item's box and a walk's mark, beside the items: a ray rejects most of what a cell holds
    // without reaching into the collider objects scattered over the heap.
    public Vector3[] ItemMin = Array.Empty<Vector3>(), ItemMax = Array.Empty<Vector3>();
    public int[] ItemStamp = Array.Empty<int>();
    public int ItemCount;
    public readonly List<int> Large = new();
    public int LiveCount;

    public void Build(List<Collider> statics, int step)
    {
        Large.Clear();
        if (Items.Length < statics.Count)
        {
            int n = Math.Max(statics.Count, Items.Length * 2);
            Items = new Collider?[n];
            ItemMin = new Vector3[n];
            ItemMax = new Vector3[n];
            ItemStamp = new int[n];
        }
        ItemCount = 0;
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        double sumSize = 0;
        foreach (var c in statics)
        {
            // The shape is refreshed before its first read, because the bounds, the stored boxes
            // and both cell passes below use it.
            c.Refresh();
            ref readonly var s = ref c.Shape;
            minX = MathF.Min(minX, s.Min.X); minZ = MathF.Min(minZ, s.Min.Z);
            maxX = MathF.Max(maxX, s.Max.X); maxZ = MathF.Max(maxZ, s.Max.Z);
            sumSize += MathF.Max(s.Max.X - s.Min.X, s.Max.Z - s.Min.Z);
        }
        if (statics.Count == 0) { Nx = Nz = 0; CellStart = new int[1]; LiveCount = 0; return; }
        // Cells about the size of a typical item keep both the lists and the walk short.
        CellSize = Math.Clamp((float)(sumSize / statics.Count), 2f, 32f);
        // Doubling the cell size bounds the table: 10000 by 10000 units at size 2 needs about 25
        // million cells, and the loop stops at 16, with 626 * 626 = 391876.
        float w = maxX - minX, d = maxZ - minZ;
        while ((long)(w / CellSize + 1) * (long)(d / CellSize + 1) > MaxCells) CellSize *= 2f;
        OriginX = minX; OriginZ = minZ;
        Nx = Math.Max(1, (int)(w / CellSize) + 1);
        Nz = Math.Max(1, (int)(d / CellSize) + 1);
        int cells = Nx * Nz;
        // A reused array must be zeroed, since the counting below increments it.
        if (CellStart.Length < cells + 1) CellStart = new int[cells + 1];
        else Array.Clear(CellStart, 0, cells + 1);

        foreach (var c in statics)
        {
            int slot = ItemCount++;
            Items[slot] = c;
            ItemMin[slot] = c.Shape.Min;
            ItemMax[slot] = c.Shape.Max;
            c.StaticSlot = slot;
            c.GridVersion = c.Transform.Version;
            CellRange(in c.Shape, out int x0, out int z0, out int x1, out int z1);
            // A 16 by 16 range (256 cells) still goes into the grid; 17 by 16 (272) goes to Large.
            if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxCellsPerItem) { Large.Add(slot); continue; }
            // Counts are stored one entry late so the running sum yields starts: counts 2, 0, 3
            // are held as 0, 2, 0, 3 and become 0, 2, 2, 5.
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++) CellStart[z * Nx + x + 1]++;
        }
        for (int i = 0; i < cells; i++) CellStart[i + 1] += CellStart[i];
        int total = CellStart[cells];
        if (CellItems.Length < total) CellItems = new int[Math.Max(total, CellItems.Length * 2)];
        Span<int> fill = cells <= 4096 ? stackalloc int[cells] : new int[cells];
        // Write cursors are copied so that filling leaves CellStart intact.
        for (int i = 0; i < cells; i++) fill[i] = CellStart[i];
        for (int slot = 0; slot < ItemCount; slot++)
        {
            var c = Items[slot]!;
            CellRange(in c.Shape, out int x0, out int z0, out int x1, out int z1);
            // This must skip exactly the items the counting pass skipped, or the writes would not
            // match the space reserved.
            if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxCellsPerItem) continue;
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++) CellItems[fill[z * Nx + x]++] = slot;
        }
        LiveCount = ItemCount;
    }

    /// <summary>
    /// Cell lists and Large keep the slot number, so readers must expect a null item. The -1 makes
    /// a second call do nothing.
    /// </summary>
    public void Remove(Collider c)
    {
        if (c.StaticSlot < 0) return;
        Items[c.StaticSlot] = null;
        c.StaticSlot = -1;
        LiveCount--;
    }

    public void Clear()
    {
        for (int i = 0; i < ItemCount; i++) if (Items[i] is { } c) c.StaticSlot = -1;
        Array.Clear(Items, 0, ItemCount);
        ItemCount = 0;
        LiveCount = 0;
        Large.Clear();
        Nx = Nz = 0;
    }

    public void CellRange(in WorldShape s, out int x0, out int z0, out int x1, out int z1) =>
        CellRange(s.Min.X, s.Min.Z, s.Max.X, s.Max.Z, out x0, out z0, out x1, out z1);

    /// <summary>
    /// Positions outside the grid clamp to its edge cells: with origin 0 and size 8, x = -3 gives
    /// cell 0. The grid must not be empty, as Math.Clamp throws when Nx - 1 is below 0.
    /// </summary>
    public void CellRange(float minX, float minZ, float maxX, float maxZ, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = Math.Clamp((int)MathF.Floor((minX - OriginX) / CellSize), 0, Nx - 1);
        z0 = Math.Clamp((int)MathF.Floor((minZ - OriginZ) / CellSize), 0, Nz - 1);
        x1 = Math.Clamp((int)MathF.Floor((maxX - OriginX) / CellSize), 0, Nx - 1);
        z1 = Math.Clamp((int)MathF.Floor((maxZ - OriginZ) / CellSize), 0, Nz - 1);
    }

    /// <summary>
    /// False for an empty grid, so it can guard CellRange; touching edges count as overlap.
    /// </summary>
    public bool Overlaps(float minX, float minZ, float maxX, float maxZ) =>
        Nx > 0 && maxX >= OriginX && maxZ >= OriginZ && minX <= OriginX + Nx * CellSize && minZ <= OriginZ + Nz * CellSize;

    public static bool AabbOverlap(in WorldShape a, Vector3 min, Vector3 max) =>
        a.Min.X <= max.X && a.Max.X >= min.X && a.Min.Y <= max.Y && a.Max.Y >= min.Y && a.Min.Z <= max.Z && a.Max.Z >= min.Z;
}
