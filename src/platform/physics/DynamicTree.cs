using System.Numerics;

namespace NeonPrecinct.Platform.Physics;

/// <summary>
/// A bounding-volume tree of the colliders that move. Each leaf holds its collider's bounds
/// widened by a margin (and ahead along its motion), so a collider is taken out and put back
/// only when it leaves that room; insertion picks the sibling by surface area and rotations
/// keep the tree balanced. Walks use an explicit stack and allocate nothing once warm.
/// </summary>
internal sealed class DynamicTree
{
    const int Null = -1;

    struct Node
    {
        public Vector3 Min, Max;
        public int Parent;   // next free node while free
        public int Child1, Child2;
        public int Height;   // -1 while free, 0 for a leaf
        public Collider? Item;
    }

    Node[] nodes = new Node[64];
    int free = Null;
    int used;
    int root = Null;
    int[] stack = new int[64];

    public int LeafCount { get; private set; }

    public DynamicTree() => LinkFree(0);

    void LinkFree(int from)
    {
        for (int i = from; i < nodes.Length - 1; i++) { nodes[i].Parent = i + 1; nodes[i].Height = -1; }
        nodes[^1].Parent = free;
        nodes[^1].Height = -1;
        free = from;
    }

    int Allocate()
    {
        if (free == Null)
        {
            int old = nodes.Length;
            Array.Resize(ref nodes, old * 2);
            LinkFree(old);
        }
        int id = free;
        free = nodes[id].Parent;
        nodes[id] = new Node { Parent = Null, Child1 = Null, Child2 = Null, Height = 0 };
        used++;
        return id;
    }

    void Release(int id)
    {
        nodes[id].Item = null;
        nodes[id].Height = -1;
        nodes[id].Parent = free;
        free = id;
        used--;
    }

    public void Clear()
    {
        Array.Clear(nodes);
        free = Null;
        LinkFree(0);
        used = 0;
        root = Null;
        LeafCount = 0;
    }

    public Collider Item(int leaf) => nodes[leaf].Item!;

    public bool Contains(int leaf, Vector3 min, Vector3 max)
    {
        ref readonly var n = ref nodes[leaf];
        return n.Min.X <= min.X && n.Min.Y <= min.Y && n.Min.Z <= min.Z && n.Max.X >= max.X && n.Max.Y >= max.Y && n.Max.Z >= max.Z;
    }

    public int Insert(Collider item, Vector3 min, Vector3 max)
    {
        int leaf = Allocate();
        nodes[leaf].Min = min;
        nodes[leaf].Max = max;
        nodes[leaf].Item = item;
        InsertLeaf(leaf);
        LeafCount++;
        return leaf;
    }

    public void Remove(int leaf)
    {
        RemoveLeaf(leaf);
        Release(leaf);
        LeafCount--;
    }

    /// <summary>Puts a leaf somewhere else in the tree with new bounds.</summary>
    public void Move(int leaf, Vector3 min, Vector3 max)
    {
        RemoveLeaf(leaf);
        nodes[leaf].Min = min;
        nodes[leaf].Max = max;
        InsertLeaf(leaf);
    }

    static float Area(Vector3 min, Vector3 max)
    {
        var d = max - min;
        return d.X * d.Y + d.Y * d.Z + d.Z * d.X;
    }

    void InsertLeaf(int leaf)
    {
        if (root == Null) { root = leaf; nodes[leaf].Parent = Null; return; }
        var lMin = nodes[leaf].Min; var lMax = nodes[leaf].Max;
        int index = root;
        while (nodes[index].Height > 0)
        {
            int c1 = nodes[index].Child1, c2 = nodes[index].Child2;
            float area = Area(nodes[index].Min, nodes[index].Max);
            float combined = Area(Vector3.Min(nodes[index].Min, lMin), Vector3.Max(nodes[index].Max, lMax));
            // Making a new parent here costs the combined box; going down costs each level's growth.
            float cost = 2f * combined;
            float inherited = 2f * (combined - area);
            float cost1 = ChildCost(c1, lMin, lMax) + inherited;
            float cost2 = ChildCost(c2, lMin, lMax) + inherited;
            if (cost < cost1 && cost < cost2) break;
            index = cost1 < cost2 ? c1 : c2;
        }
        int sibling = index;
        int oldParent = nodes[sibling].Parent;
        int parent = Allocate();
        nodes[parent].Parent = oldParent;
        nodes[parent].Min = Vector3.Min(lMin, nodes[sibling].Min);
        nodes[parent].Max = Vector3.Max(lMax, nodes[sibling].Max);
        nodes[parent].Height = nodes[sibling].Height + 1;
        nodes[parent].Child1 = sibling;
        nodes[parent].Child2 = leaf;
        nodes[sibling].Parent = parent;
        nodes[leaf].Parent = parent;
        if (oldParent == Null) root = parent;
        else if (nodes[oldParent].Child1 == sibling) nodes[oldParent].Child1 = parent;
        else nodes[oldParent].Child2 = parent;
        Fix(nodes[leaf].Parent);
    }

    float ChildCost(int child, Vector3 lMin, Vector3 lMax)
    {
        float a = Area(Vector3.Min(nodes[child].Min, lMin), Vector3.Max(nodes[child].Max, lMax));
        return nodes[child].Height == 0 ? a : a - Area(nodes[child].Min, nodes[child].Max);
    }

    void RemoveLeaf(int leaf)
    {
        if (leaf == root) { root = Null; return; }
        int parent = nodes[leaf].Parent;
        int grand = nodes[parent].Parent;
        int sibling = nodes[parent].Child1 == leaf ? nodes[parent].Child2 : nodes[parent].Child1;
        if (grand == Null)
        {
            root = sibling;
            nodes[sibling].Parent = Null;
            Release(parent);
            return;
        }
        if (nodes[grand].Child1 == parent) nodes[grand].Child1 = sibling; else nodes[grand].Child2 = sibling;
        nodes[sibling].Parent = grand;
        Release(parent);
        Fix(grand);
    }

    /// <summary>Rebalances and rebounds from a node up to the root.</summary>
    void Fix(int index)
    {
        while (index != Null)
        {
            index = Balance(index);
            int c1 = nodes[index].Child1, c2 = nodes[index].Child2;
            nodes[index].Height = 1 + Math.Max(nodes[c1].Height, nodes[c2].Height);
            nodes[index].Min = Vector3.Min(nodes[c1].Min, nodes[c2].Min);
            nodes[index].Max = Vector3.Max(nodes[c1].Max, nodes[c2].Max);
            index = nodes[index].Parent;
        }
    }

    /// <summary>Turns the taller child of an unbalanced node up into its place; answers the node now there.</summary>
    int Balance(int a)
    {
        if (nodes[a].Height < 2) return a;
        int b = nodes[a].Child1, c = nodes[a].Child2;
        int balance = nodes[c].Height - nodes[b].Height;
        if (balance > 1) return RotateUp(a, c, b, second: true);
        if (balance < -1) return RotateUp(a, b, c, second: false);
        return a;
    }

    // Child 'up' of 'a' takes a's place; a keeps 'stay' and the shorter child of 'up'.
    int RotateUp(int a, int up, int stay, bool second)
    {
        int f = nodes[up].Child1, g = nodes[up].Child2;
        nodes[up].Child1 = a;
        nodes[up].Parent = nodes[a].Parent;
        nodes[a].Parent = up;
        int p = nodes[up].Parent;
        if (p == Null) root = up;
        else if (nodes[p].Child1 == a) nodes[p].Child1 = up;
        else nodes[p].Child2 = up;
        int keep = nodes[f].Height > nodes[g].Height ? f : g;
        int give = keep == f ? g : f;
        nodes[up].Child2 = keep;
        if (second) nodes[a].Child2 = give; else nodes[a].Child1 = give;
        nodes[give].Parent = a;
        nodes[a].Min = Vector3.Min(nodes[stay].Min, nodes[give].Min);
        nodes[a].Max = Vector3.Max(nodes[stay].Max, nodes[give].Max);
        nodes[a].Height = 1 + Math.Max(nodes[stay].Height, nodes[give].Height);
        nodes[up].Min = Vector3.Min(nodes[a].Min, nodes[keep].Min);
        nodes[up].Max = Vector3.Max(nodes[a].Max, nodes[keep].Max);
        nodes[up].Height = 1 + Math.Max(nodes[a].Height, nodes[keep].Height);
        return up;
    }

    void Push(ref int top, int node)
    {
        if (top == stack.Length) Array.Resize(ref stack, stack.Length * 2);
        stack[top++] = node;
    }

    /// <summary>Colliders whose leaf box meets the box, appended to the buffer (in tree order).</summary>
    public void Query(Vector3 min, Vector3 max, ColliderBuffer found)
    {
        if (root == Null) return;
        int top = 0;
        Push(ref top, root);
        while (top > 0)
        {
            int i = stack[--top];
            ref readonly var n = ref nodes[i];
            if (n.Min.X > max.X || n.Max.X < min.X || n.Min.Y > max.Y || n.Max.Y < min.Y || n.Min.Z > max.Z || n.Max.Z < min.Z) continue;
            if (n.Height == 0) { found.Add(n.Item!); continue; }
            int c1 = n.Child1, c2 = n.Child2;
            Push(ref top, c1);
            Push(ref top, c2);
        }
    }

    /// <summary>Colliders whose leaf box the ray (unit direction) meets within the distance, appended to the buffer.</summary>
    public void Query(Vector3 origin, Vector3 direction, float maxDistance, ColliderBuffer found)
    {
        if (root == Null) return;
        var inv = new Vector3(1f / direction.X, 1f / direction.Y, 1f / direction.Z);
        int top = 0;
        Push(ref top, root);
        while (top > 0)
        {
            int i = stack[--top];
            ref readonly var n = ref nodes[i];
            if (!RayHitsBox(n.Min, n.Max, origin, direction, inv, maxDistance)) continue;
            if (n.Height == 0) { found.Add(n.Item!); continue; }
            int c1 = n.Child1, c2 = n.Child2;
            Push(ref top, c1);
            Push(ref top, c2);
        }
    }

    static bool RayHitsBox(Vector3 min, Vector3 max, Vector3 o, Vector3 d, Vector3 inv, float maxDistance)
    {
        float enter = 0f, exit = maxDistance;
        return Slab(min.X, max.X, o.X, d.X, inv.X, ref enter, ref exit)
            && Slab(min.Y, max.Y, o.Y, d.Y, inv.Y, ref enter, ref exit)
            && Slab(min.Z, max.Z, o.Z, d.Z, inv.Z, ref enter, ref exit);
    }

    static bool Slab(float lo, float hi, float o, float d, float inv, ref float enter, ref float exit)
    {
        if (MathF.Abs(d) < 1e-12f) return o >= lo && o <= hi;
        float t1 = (lo - o) * inv, t2 = (hi - o) * inv;
        if (t1 > t2) (t1, t2) = (t2, t1);
        if (t1 > enter) enter = t1;
        if (t2 < exit) exit = t2;
        return enter <= exit;
    }

    int[] pairStack = new int[128];

    /// <summary>
    /// Every two leaves whose boxes meet, once each, by walking the tree against itself: each
    /// subtree's two halves are tested against each other, descending into whichever is bigger.
    /// The pair's two colliders go to the sink.
    /// </summary>
    public void SelfPairs<TSink>(ref TSink sink) where TSink : struct, IPairSink
    {
        if (root == Null) return;
        int top = 0;
        Push(ref top, root);
        while (top > 0)
        {
            int n = stack[--top];
            if (nodes[n].Height == 0) continue;
            int c1 = nodes[n].Child1, c2 = nodes[n].Child2;
            Push(ref top, c1);
            Push(ref top, c2);
            Cross(c1, c2, ref sink);
        }
    }

    void Cross<TSink>(int x, int y, ref TSink sink) where TSink : struct, IPairSink
    {
        int top = 0;
        PushPair(ref top, x, y);
        while (top > 0)
        {
            top -= 2;
            int a = pairStack[top], b = pairStack[top + 1];
            ref readonly var na = ref nodes[a];
            ref readonly var nb = ref nodes[b];
            if (na.Min.X > nb.Max.X || na.Max.X < nb.Min.X || na.Min.Y > nb.Max.Y || na.Max.Y < nb.Min.Y || na.Min.Z > nb.Max.Z || na.Max.Z < nb.Min.Z) continue;
            bool leafA = na.Height == 0, leafB = nb.Height == 0;
            if (leafA && leafB) { sink.Pair(na.Item!, nb.Item!); continue; }
            if (leafB || (!leafA && Area(na.Min, na.Max) >= Area(nb.Min, nb.Max)))
            {
                int a1 = na.Child1, a2 = na.Child2;
                PushPair(ref top, a1, b);
                PushPair(ref top, a2, b);
            }
            else
            {
                int b1 = nb.Child1, b2 = nb.Child2;
                PushPair(ref top, a, b1);
                PushPair(ref top, a, b2);
            }
        }
    }

    void PushPair(ref int top, int a, int b)
    {
        if (top + 2 > pairStack.Length) Array.Resize(ref pairStack, pairStack.Length * 2);
        pairStack[top++] = a;
        pairStack[top++] = b;
    }

    /// <summary>Depth of the tree (0 for one leaf, -1 when empty), and whether every parent bounds and balances its children (for tests).</summary>
    internal int Height => root == Null ? -1 : nodes[root].Height;

    internal bool Validate()
    {
        if (root == Null) return LeafCount == 0 && used == 0;
        int leaves = 0, count = 0;
        int top = 0;
        Push(ref top, root);
        while (top > 0)
        {
            int i = stack[--top];
            count++;
            ref readonly var n = ref nodes[i];
            if (n.Height == 0) { leaves++; if (n.Item == null) return false; continue; }
            int c1 = n.Child1, c2 = n.Child2;
            if (nodes[c1].Parent != i || nodes[c2].Parent != i) return false;
            if (n.Height != 1 + Math.Max(nodes[c1].Height, nodes[c2].Height)) return false;
            if (Math.Abs(nodes[c1].Height - nodes[c2].Height) > 1) return false;
            if (n.Min != Vector3.Min(nodes[c1].Min, nodes[c2].Min) || n.Max != Vector3.Max(nodes[c1].Max, nodes[c2].Max)) return false;
            Push(ref top, c1);
            Push(ref top, c2);
        }
        return leaves == LeafCount && count == used;
    }
}

/// <summary>Takes the pairs of leaves a walk of the tree finds.</summary>
internal interface IPairSink
{
    void Pair(Collider a, Collider b);
}

/// <summary>A reusable list of colliders without the checks of <see cref="List{T}"/>.</summary>
internal sealed class ColliderBuffer
{
    Collider[] items = new Collider[64];

    public int Count;
    public Collider this[int i] => items[i];

    public void Add(Collider c)
    {
        if (Count == items.Length) Array.Resize(ref items, Count * 2);
        items[Count++] = c;
    }

    /// <summary>Orders the colliders by their place among the movers, so the tree's shape never shows in results.</summary>
    public void SortByMoverSlot()
    {
        for (int i = 1; i < Count; i++)
        {
            var c = items[i];
            int key = c.MoverSlot, j = i - 1;
            while (j >= 0 && items[j].MoverSlot > key) { items[j + 1] = items[j]; j--; }
            items[j + 1] = c;
        }
    }

    public void Clear()
    {
        Array.Clear(items, 0, Count);
        Count = 0;
    }
}
