using System.Numerics;

namespace NeonPrecinct.Platform.Core;

/// <summary>
/// Seeded random generator (xoshiro128**). Our own so that a seed gives the same game on every
/// runtime version; the game never uses System.Random.
/// </summary>
public sealed class Rng
{
    uint s0, s1, s2, s3;

    public Rng(int seed) => Reseed(seed);

    /// <summary>The generator's whole state: what a replay checks and what a recording starts from.</summary>
    public (uint S0, uint S1, uint S2, uint S3) State
    {
        get => (s0, s1, s2, s3);
        set
        {
            (s0, s1, s2, s3) = value;
            if ((s0 | s1 | s2 | s3) == 0) s0 = 1;
        }
    }

    public void Reseed(int seed)
    {
        ulong x = unchecked((ulong)(uint)seed * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL);
        s0 = (uint)SplitMix(ref x);
        s1 = (uint)SplitMix(ref x);
        s2 = (uint)SplitMix(ref x);
        s3 = (uint)SplitMix(ref x);
        if ((s0 | s1 | s2 | s3) == 0) s0 = 1;
    }

    static ulong SplitMix(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    public uint NextUInt()
    {
        uint result = BitOperations.RotateLeft(s1 * 5, 7) * 9;
        uint t = s1 << 9;
        s2 ^= s0;
        s3 ^= s1;
        s1 ^= s2;
        s0 ^= s3;
        s2 ^= t;
        s3 = BitOperations.RotateLeft(s3, 11);
        return result;
    }

    /// <summary>Integer in [min, maxExclusive); answers min when the range is empty.</summary>
    public int Range(int min, int maxExclusive)
    {
        if (maxExclusive <= min) return min;
        ulong span = (ulong)((long)maxExclusive - min);
        return (int)(min + (long)(((ulong)NextUInt() * span) >> 32));
    }

    /// <summary>Float in [min, max], both ends included.</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>Float in [0, 1], both ends included.</summary>
    public float Value => (NextUInt() >> 8) / 16777215f;

    public bool Chance(float probability) => Value < probability;

    public Vector3 OnUnitSphere
    {
        get
        {
            // Uniform on the sphere: z uniform in [-1, 1], angle uniform.
            float z = Range(-1f, 1f);
            float a = Range(0f, MathF.PI * 2f);
            float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
            return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
        }
    }

    public Vector3 InsideUnitSphere
    {
        get
        {
            float radius = MathF.Cbrt(Value);
            return OnUnitSphere * radius;
        }
    }

    public Vector2 InsideUnitCircle
    {
        get
        {
            float a = Range(0f, MathF.PI * 2f);
            float r = MathF.Sqrt(Value);
            return new Vector2(r * MathF.Cos(a), r * MathF.Sin(a));
        }
    }
}

/// <summary>The running world's generator, for behaviours.</summary>
public static class GameRandom
{
    static Rng Current => World.Current.Random;
    public static int Range(int min, int maxExclusive) => Current.Range(min, maxExclusive);
    public static float Range(float min, float max) => Current.Range(min, max);
    public static float Value => Current.Value;
    public static Vector3 OnUnitSphere => Current.OnUnitSphere;
    public static Vector3 InsideUnitSphere => Current.InsideUnitSphere;
    public static Vector2 InsideUnitCircle => Current.InsideUnitCircle;
}
