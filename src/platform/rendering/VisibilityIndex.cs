using System.Numerics;

namespace NeonPrecinct.Platform.Rendering;

/// <summary>
/// The static renderers of a scene filed in a square grid on the ground, built when the static
/// set changes (at load). The visibility pass classifies whole cells against the cameras, so the
/// thousands of static renderers of a city cost a few hundred box tests a frame; only renderers
/// that a behaviour listens on are tested one by one, and only in cells the frustum cuts.
/// Hosts cull their merged geometry with <see cref="IsCellVisible(int)"/>, the same result.
/// </summary>
public sealed class VisibilityIndex
{
    public const float DefaultCellSize = 32f;

    internal sealed class Cell
    {
        public Bounds Bounds;
        public bool HasBounds;
        public readonly List<MeshRenderer> Members = new();
        public readonly List<MeshRenderer> Listeners = new();
    }

    Cell[] cells = [];
    bool[] visible = [];
    readonly List<int> occupied = new();

    public float CellSize { get; }
    /// <summary>World X and Z of the grid's lower corner.</summary>
    public Vector2 Origin { get; private set; }
    public int CellsX { get; private set; }
    public int CellsZ { get; private set; }
    /// <summary>Cells that hold at least one renderer.</summary>
    public int OccupiedCells => occupied.Count;
    /// <summary>Cells seen by some camera in the last pass.</summary>
    public int VisibleCells { get; private set; }
    /// <summary>Listening renderers tested one by one in the last pass (their cell was cut by a frustum).</summary>
    public int RenderersTested { get; private set; }

    public VisibilityIndex(float cellSize = DefaultCellSize)
    {
        if (!(cellSize > 0f)) throw new ArgumentOutOfRangeException(nameof(cellSize));
        CellSize = cellSize;
    }

    /// <summary>The cell a point falls in; points off the grid go to its nearest edge cell.</summary>
    public (int X, int Z) CellOf(Vector3 p)
    {
        int x = (int)MathF.Floor((p.X - Origin.X) / CellSize), z = (int)MathF.Floor((p.Z - Origin.Y) / CellSize);
        return (Math.Clamp(x, 0, Math.Max(0, CellsX - 1)), Math.Clamp(z, 0, Math.Max(0, CellsZ - 1)));
    }

    public int CellIndex(int x, int z) => z * CellsX + x;

    /// <summary>Whether any camera saw the cell's contents in the last pass (false off the grid).</summary>
    public bool IsCellVisible(int x, int z) => x >= 0 && z >= 0 && x < CellsX && z < CellsZ && visible[z * CellsX + x];

    public bool IsCellVisible(int index) => index >= 0 && index < visible.Length && visible[index];

    /// <summary>The cell a static renderer was filed in, or -1 when it is not in the index.</summary>
    public static int CellOfRenderer(MeshRenderer r) => r.IndexCell;

    /// <summary>Bounds of everything filed in a cell (empty cells have none).</summary>
    public bool TryGetCellBounds(int index, out Bounds bounds)
    {
        var c = index >= 0 && index < cells.Length ? cells[index] : null;
        bounds = c?.Bounds ?? default;
        return c is { HasBounds: true };
    }

    internal void Build(List<MeshRenderer> statics)
    {
        foreach (var i in occupied) { cells[i].Members.Clear(); cells[i].Listeners.Clear(); cells[i].HasBounds = false; }
        occupied.Clear();
        if (statics.Count == 0)
        {
            CellsX = CellsZ = 0;
            cells = [];
            visible = [];
            return;
        }
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        foreach (var r in statics)
        {
            var c = r.WorldBounds.Center;
            minX = MathF.Min(minX, c.X); minZ = MathF.Min(minZ, c.Z);
            maxX = MathF.Max(maxX, c.X); maxZ = MathF.Max(maxZ, c.Z);
        }
        Origin = new Vector2(MathF.Floor(minX / CellSize) * CellSize, MathF.Floor(minZ / CellSize) * CellSize);
        // A city far wider than expected would make a huge grid; the edge cells take the rest.
        CellsX = Math.Clamp((int)MathF.Floor((maxX - Origin.X) / CellSize) + 1, 1, 1024);
        CellsZ = Math.Clamp((int)MathF.Floor((maxZ - Origin.Y) / CellSize) + 1, 1, 1024);
        int n = CellsX * CellsZ;
        if (cells.Length != n)
        {
            cells = new Cell[n];
            visible = new bool[n];
        }
        else Array.Clear(visible);
        foreach (var r in statics) File(r);
    }

    void File(MeshRenderer r)
    {
        var b = r.WorldBounds;
        var (x, z) = CellOf(b.Center);
        int i = CellIndex(x, z);
        var cell = cells[i] ??= new Cell();
        if (cell.Members.Count == 0 && cell.Listeners.Count == 0) occupied.Add(i);
        cell.Bounds = cell.HasBounds ? cell.Bounds.Encapsulate(b) : b;
        cell.HasBounds = true;
        cell.Members.Add(r);
        r.IndexCell = i;
        r.IndexListening = r.Owner is { VisibilityListeners: > 0 };
        if (r.IndexListening) cell.Listeners.Add(r);
    }

    internal void Remove(MeshRenderer r)
    {
        if (r.IndexCell < 0 || r.IndexCell >= cells.Length || cells[r.IndexCell] is not { } cell) { r.IndexCell = -1; return; }
        cell.Members.Remove(r);
        if (r.IndexListening) cell.Listeners.Remove(r);
        // The cell keeps its bounds: a little too large is still a correct (conservative) cull.
        r.IndexCell = -1;
        r.IndexListening = false;
    }

    /// <summary>A static renderer moved: file it again where it is now.</summary>
    internal void Relocate(MeshRenderer r)
    {
        if (r.IndexCell < 0) return;
        Remove(r);
        File(r);
    }

    /// <summary>A listener joined the renderer's object after it was filed.</summary>
    internal void StartListening(MeshRenderer r)
    {
        if (r.IndexCell < 0 || r.IndexListening) return;
        r.IndexListening = true;
        cells[r.IndexCell].Listeners.Add(r);
    }

    /// <summary>
    /// Classifies every occupied cell against the cameras, then sets the flag of each listening
    /// renderer, testing it alone only where its cell is cut by a frustum.
    /// </summary>
    internal void Classify(List<Camera> cameras, Action<MeshRenderer, bool> setVisible)
    {
        int seen = 0, tested = 0;
        for (int k = 0; k < occupied.Count; k++)
        {
            int i = occupied[k];
            var cell = cells[i];
            var state = Camera.Outside;
            if (cell.HasBounds)
                for (int c = 0; c < cameras.Count && state != Camera.Inside; c++)
                    state = Math.Max(state, cameras[c].Classify(cell.Bounds));
            visible[i] = state != Camera.Outside;
            if (visible[i]) seen++;
            var listeners = cell.Listeners;
            for (int j = 0; j < listeners.Count; j++)
            {
                var r = listeners[j];
                bool v = state == Camera.Inside;
                if (state == Camera.Cut)
                {
                    tested++;
                    var b = r.WorldBounds;
                    for (int c = 0; c < cameras.Count && !v; c++) v = cameras[c].IsVisibleToPlanes(b);
                }
                setVisible(r, v);
            }
        }
        VisibleCells = seen;
        RenderersTested = tested;
    }
}
