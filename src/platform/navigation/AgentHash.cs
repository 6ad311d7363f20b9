using System.Numerics;

namespace NeonPrecinct.Platform.Navigation;

/// <summary>
/// The agents filed by ground cell once a frame, so each finds the few it could touch instead of
/// looking at every other agent: separation costs grow with the number of agents, not its square.
/// A fixed table of buckets is reused; cells that share a bucket are told apart by their coordinates.
/// </summary>
sealed class AgentHash
{
    const int Buckets = 1024; // a power of two
    readonly int[] heads = new int[Buckets];
    int[] next = new int[64];
    int[] cellX = new int[64], cellZ = new int[64];
    int builtFrame = -1;
    float cell = 1f;

    /// <summary>The agent set changed: file again before the next query.</summary>
    public void Invalidate() => builtFrame = -1;

    public void EnsureBuilt(List<NavMeshAgent> agents, int frame)
    {
        if (builtFrame == frame) return;
        builtFrame = frame;
        int n = agents.Count;
        if (next.Length < n)
        {
            int size = Math.Max(n, next.Length * 2);
            next = new int[size]; cellX = new int[size]; cellZ = new int[size];
        }
        float widest = 0.25f;
        for (int i = 0; i < n; i++) widest = MathF.Max(widest, agents[i].Radius);
        // Two agents touch within twice the widest radius; the margin covers a frame's walk.
        cell = widest * 2f + 0.5f;
        Array.Fill(heads, -1);
        for (int i = 0; i < n; i++)
        {
            var p = agents[i].NextPosition;
            int x = (int)MathF.Floor(p.X / cell), z = (int)MathF.Floor(p.Z / cell);
            cellX[i] = x; cellZ[i] = z;
            int b = Bucket(x, z);
            next[i] = heads[b];
            heads[b] = i;
            agents[i].HashSlot = i;
        }
    }

    static int Bucket(int x, int z) => (int)((uint)(x * 73856093 ^ z * 19349663) & (Buckets - 1));

    /// <summary>The push of every agent whose radius overlaps <paramref name="self"/>'s at <paramref name="at"/>.</summary>
    public Vector3 Push(List<NavMeshAgent> agents, NavMeshAgent self, Vector3 at)
    {
        var push = Vector3.Zero;
        int cx = (int)MathF.Floor(at.X / cell), cz = (int)MathF.Floor(at.Z / cell);
        for (int dz = -1; dz <= 1; dz++)
            for (int dx = -1; dx <= 1; dx++)
            {
                int x = cx + dx, z = cz + dz;
                for (int i = heads[Bucket(x, z)]; i >= 0; i = next[i])
                {
                    if (cellX[i] != x || cellZ[i] != z) continue;
                    var other = agents[i];
                    if (ReferenceEquals(other, self)) continue;
                    float room = self.Radius + other.Radius;
                    var d = at - other.NextPosition;
                    d.Y = 0f;
                    float dist2 = d.LengthSquared();
                    if (dist2 >= room * room) continue;
                    float dist = MathF.Sqrt(dist2);
                    Vector3 away;
                    if (dist > 1e-4f) away = d / dist;
                    else
                    {
                        float angle = self.HashSlot * 2.3999632f; // the golden angle spreads any number of them
                        away = new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle));
                    }
                    // Each of the two takes half of the overlap.
                    push += away * ((room - dist) * 0.5f);
                }
            }
        return push;
    }
}
