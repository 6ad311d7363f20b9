using NeonPrecinct.Mission;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Platform.Replay;
using NeonPrecinct.Platform.UI;

namespace NeonPrecinct.Desktop.Replay;

/// <summary>
/// The world's state in a few numbers, once a second of game time: where everything is, every
/// character's health, what everyone carries, the mission's score and wave, the random generator.
/// Two runs that read the same input must agree on all of them; the part that differs first says
/// where to look.
/// </summary>
public sealed class StateHash : IStateHasher
{
    public static readonly StateHash Instance = new();

    public IReadOnlyList<string> PartNames { get; } = ["positions", "health", "ammunition", "score", "wave", "random state"];

    public ulong[] Compute(World world)
    {
        var parts = new ulong[PartNames.Count];
        var positions = new Fnv();
        int counted = 0;
        foreach (var obj in world.Objects)
        {
            // The UI's rectangles follow the window's size, not the game.
            if (!obj.ActiveInHierarchy || obj.GetComponent<RectTransform>() != null) continue;
            var p = obj.Transform.Position;
            positions.Add(p.X); positions.Add(p.Y); positions.Add(p.Z);
            counted++;
        }
        positions.Add(counted);
        parts[0] = positions.Value;

        var health = new Fnv();
        foreach (var h in world.FindObjectsOfType<CharacterHealth>())
        {
            if (h.IsDestroyed) continue;
            health.Add(h.Health); health.Add(h.Shield); health.Add(h.IsAlive ? 1 : 0);
        }
        parts[1] = health.Value;

        var ammo = new Fnv();
        var counts = new List<KeyValuePair<int, int>>();
        foreach (var inv in world.FindObjectsOfType<Inventory>())
        {
            if (inv.IsDestroyed) continue;
            counts.Clear();
            counts.AddRange(inv.Counts);
            counts.Sort(static (a, b) => a.Key.CompareTo(b.Key));
            foreach (var (id, n) in counts) { ammo.Add(id); ammo.Add(n); }
            ammo.Add(-1);
        }
        parts[2] = ammo.Value;

        var score = new Fnv();
        var wave = new Fnv();
        if (GameController.Instance is { IsDestroyed: false } gc)
        {
            score.Add(gc.score); score.Add(gc.kills); score.Add(gc.sessionCoins);
            wave.Add(gc.actualWave); wave.Add(gc.enemiesLeft);
        }
        parts[3] = score.Value;
        parts[4] = wave.Value;

        var random = new Fnv();
        var (s0, s1, s2, s3) = world.Random.State;
        random.Add((int)s0); random.Add((int)s1); random.Add((int)s2); random.Add((int)s3);
        parts[5] = random.Value;
        return parts;
    }

    struct Fnv
    {
        ulong h;
        bool started;
        public readonly ulong Value => started ? h : 14695981039346656037UL;

        public void Add(int v)
        {
            if (!started) { h = 14695981039346656037UL; started = true; }
            for (int i = 0; i < 4; i++)
            {
                h ^= (byte)(v >> (8 * i));
                h *= 1099511628211UL;
            }
        }

        // Minus zero and zero are the same place; every NaN is the same NaN.
        public void Add(float f) => Add(f == 0f ? 0 : float.IsNaN(f) ? int.MinValue : BitConverter.SingleToInt32Bits(f));
    }
}
