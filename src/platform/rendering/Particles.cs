using System.Numerics;
using NeonPrecinct.Platform.Core;

namespace NeonPrecinct.Platform.Rendering;

/// <summary>What a burst of particles is: each kind has its own count, lifetimes, motion and look.</summary>
public enum BurstKind : byte
{
    /// <summary>Hot sparks thrown off a hard surface or a car's metal.</summary>
    Sparks,
    /// <summary>A puff of grit off a wall or the street.</summary>
    Dust,
    /// <summary>A red puff and a few drops where a round strikes a person.</summary>
    Blood,
    /// <summary>The billowing fire of a blast.</summary>
    Fireball,
    /// <summary>A blast's smoke: rises, spreads and drifts on the wind.</summary>
    Smoke,
    /// <summary>Chunks thrown by a blast that bounce once and lie still.</summary>
    Debris,
    /// <summary>Pale smoke off a sliding tyre.</summary>
    TyreSmoke,
    /// <summary>The dark smoke of a burning wreck.</summary>
    FireSmoke,
    /// <summary>Tongues of flame licking up off a burning wreck.</summary>
    Flame,
}

/// <summary>How a particle is drawn.</summary>
public enum ParticleLook : byte
{
    /// <summary>A soft disc of light, added onto the picture.</summary>
    Glow,
    /// <summary>A short bright streak along the particle's flight, added onto the picture.</summary>
    Streak,
    /// <summary>A soft disc that covers what is behind it by its alpha (smoke, dust).</summary>
    Puff,
    /// <summary>A small hard-edged shape that spins (debris, drops).</summary>
    Chip,
}

/// <summary>One burst as it was emitted: everything its particles are is a function of this and the time.</summary>
public readonly record struct Burst(BurstKind Kind, Vector3 Origin, Vector3 Direction, float Size, double Time, uint Seed, float Ground)
{
    /// <summary>Game time when the burst's last particle is gone.</summary>
    public double Until => Time + Particles.Spec(Kind).MaxAge;
}

/// <summary>A particle at one moment: where it is, which way it flies, how big, its colour and alpha (for a glow, its strength).</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Size;
    /// <summary>Radians the particle is turned about the view axis.</summary>
    public float Spin;
    public Color Color;
    public ParticleLook Look;
}

/// <summary>
/// The effects of the fight and the streets as bursts in a fixed ring: a shot's sparks, dust and
/// blood, a blast's fire, smoke and debris, tyre smoke, a wreck's smoke. A burst is a few numbers
/// (what, where, which way, when, a seed); each of its particles is worked out from them for the
/// moment asked, in closed form, so nothing is stepped per frame, nothing allocates, and a burst
/// ends by itself when its time is up. The seeds are a count of the bursts, never the world's
/// random generator, and no burst is a scene object: the game's state is the same with or
/// without them.
/// </summary>
public sealed class Particles : WorldSystem
{
    /// <summary>Bursts kept at once; a new one takes the place of the oldest.</summary>
    public const int Capacity = 1024;

    readonly Burst[] ring = new Burst[Capacity];
    int next;
    int count;
    uint seeds;

    /// <summary>Wind the smoke drifts on, metres per second.</summary>
    public static readonly Vector3 Wind = new(0.7f, 0f, 0.35f);

    /// <summary>Bursts held (alive or not yet overwritten).</summary>
    public int Count => count;
    public int TotalEmitted { get; private set; }

    /// <summary>A burst of a kind at a point, its particles thrown about <paramref name="direction"/>; <paramref name="ground"/> is the height debris lands on (the origin's when not given).</summary>
    public void Emit(BurstKind kind, Vector3 origin, Vector3 direction, float size = 1f, float? ground = null)
    {
        if (!(direction.LengthSquared() > 1e-8f)) direction = Vector3.UnitY;
        else direction = Vector3.Normalize(direction);
        seeds++;
        ring[next] = new Burst(kind, origin, direction, size, World.Clock.GameTime, Mix(seeds * 0x9E3779B9u), ground ?? origin.Y);
        next = (next + 1) % Capacity;
        if (count < Capacity) count++;
        TotalEmitted++;
    }

    /// <summary>The i-th most recent burst (0 = newest).</summary>
    public ref readonly Burst Get(int i) => ref ring[((next - 1 - i) % Capacity + Capacity) % Capacity];

    /// <summary>Bursts with a particle still alive now.</summary>
    public int AliveCount
    {
        get
        {
            double now = World.Clock.GameTime;
            int n = 0;
            for (int i = 0; i < count; i++) if (Get(i).Until > now) n++;
            return n;
        }
    }

    /// <summary>Alive bursts of one kind now.</summary>
    public int Alive(BurstKind kind)
    {
        double now = World.Clock.GameTime;
        int n = 0;
        for (int i = 0; i < count; i++) { ref readonly var b = ref Get(i); if (b.Kind == kind && b.Until > now) n++; }
        return n;
    }

    public override void SceneUnloaded() { count = 0; next = 0; }

    // ---- the kinds ----

    /// <summary>
    /// The numbers of one kind: particles per burst, their start delay and lifetime ranges, the
    /// spread of their throw about the burst's direction, speed, drag, gravity (negative rises),
    /// start and end size, whether the wind carries them, and the radius (times the burst's size)
    /// of the flat disc they start from.
    /// </summary>
    public readonly record struct KindSpec(int Count, float MaxDelay, float MinLife, float MaxLife, float Cone, float MinSpeed, float MaxSpeed,
        float Drag, float Gravity, float StartSize, float EndSize, bool Windborne, ParticleLook Look, float Spread = 0f)
    {
        public float MaxAge => MaxDelay + MaxLife;
    }

    static readonly KindSpec[] Specs =
    [
        new(10, 0f, 0.18f, 0.45f, 1.2f, 5f, 12f, 2f, 9.8f, 0.045f, 0.025f, false, ParticleLook.Streak),      // Sparks
        new(5, 0.03f, 0.6f, 1.1f, 0.9f, 0.6f, 2f, 3f, -0.3f, 0.12f, 0.55f, false, ParticleLook.Puff),      // Dust
        new(7, 0f, 0.35f, 0.6f, 1f, 0.3f, 3.5f, 2f, 9.8f, 0.05f, 0.05f, false, ParticleLook.Puff),         // Blood (mist puffs and drops)
        new(14, 0.08f, 0.45f, 0.85f, 1.7f, 4f, 9f, 5f, -3f, 0.6f, 2.2f, false, ParticleLook.Glow),         // Fireball
        new(10, 0.6f, 4f, 6.5f, 1.4f, 1.5f, 3f, 1.2f, -1.2f, 0.8f, 2.6f, true, ParticleLook.Puff, 0.4f),    // Smoke
        new(10, 0f, 3.2f, 4.2f, 0.9f, 4f, 9f, 0f, 9.8f, 0.16f, 0.16f, false, ParticleLook.Chip),            // Debris
        new(2, 0.05f, 1f, 1.6f, 1.3f, 0.3f, 0.8f, 1.5f, -1.2f, 0.35f, 1.5f, true, ParticleLook.Puff),      // TyreSmoke
        new(2, 0.1f, 2.6f, 3.6f, 0.5f, 0.5f, 1f, 1f, -2f, 0.5f, 2.6f, true, ParticleLook.Puff, 0.5f),      // FireSmoke
        new(5, 0.04f, 0.35f, 0.65f, 0.5f, 0.3f, 0.9f, 2f, -5f, 0.55f, 0.15f, false, ParticleLook.Glow, 0.8f), // Flame
    ];

    public static KindSpec Spec(BurstKind kind) => Specs[(int)kind];

    /// <summary>Particles of a burst of this kind.</summary>
    public static int CountOf(BurstKind kind) => Specs[(int)kind].Count;

    /// <summary>
    /// Particle <paramref name="index"/> of a burst at game time <paramref name="now"/>; false
    /// when it has not started yet or is gone.
    /// </summary>
    public static bool Evaluate(in Burst b, int index, double now, out Particle p)
    {
        var s = Specs[(int)b.Kind];
        p = default;
        uint seed = b.Seed + (uint)index * 0x85EBCA6Bu;
        float delay = s.MaxDelay * Rand(seed, 1);
        float life = s.MinLife + (s.MaxLife - s.MinLife) * Rand(seed, 2);
        float age = (float)(now - b.Time) - delay;
        if (age < 0f || age >= life) return false;
        float u = age / life;
        var dir = Throw(b.Direction, s.Cone, Rand(seed, 3), Rand(seed, 4));
        float speed = (s.MinSpeed + (s.MaxSpeed - s.MinSpeed) * Rand(seed, 5)) * ScaleOfSpeed(b);
        var v0 = dir * speed;
        var g = new Vector3(0f, -s.Gravity, 0f);
        p.Size = (s.StartSize + (s.EndSize - s.StartSize) * Grow(u)) * b.Size * (0.75f + 0.5f * Rand(seed, 6));
        p.Spin = Rand(seed, 7) * MathF.Tau;
        p.Look = s.Look;

        if (b.Kind == BurstKind.Debris) return DebrisAt(b, s, seed, v0, age, u, ref p);
        if (b.Kind == BurstKind.Blood && index >= 3)
        {
            // The drops: small, dark, falling fast; the first three are the puff.
            p.Look = ParticleLook.Chip;
            p.Size = 0.045f * b.Size;
            v0 = Throw(b.Direction, 1f, Rand(seed, 8), Rand(seed, 9)) * (1.5f + 2f * Rand(seed, 10));
        }
        else if (b.Kind == BurstKind.Blood)
        {
            v0 = b.Direction * (0.3f + 0.5f * Rand(seed, 10));
            g = Vector3.Zero;
            p.Size = (0.12f + 0.3f * Grow(u)) * b.Size;
        }
        var origin = b.Origin;
        if (s.Spread > 0f)
        {
            // From anywhere on a flat disc round the origin (a wreck's whole roof burns, not one point).
            float r = MathF.Sqrt(Rand(seed, 14)) * s.Spread * b.Size, a = Rand(seed, 15) * MathF.Tau;
            origin += new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r);
        }
        Motion(origin, v0, g, s.Drag, age, out p.Position, out p.Velocity);
        if (s.Windborne) p.Position += Wind * age;
        p.Color = ColourOf(b.Kind, index, u, seed);
        return true;
    }

    /// <summary>A blast throws its fire and smoke as far as it is big; small bursts throw at their own speed.</summary>
    static float ScaleOfSpeed(in Burst b) => b.Kind is BurstKind.Fireball or BurstKind.Smoke ? MathF.Sqrt(MathF.Max(b.Size, 0.1f)) : 1f;

    /// <summary>Quick at first, slowing: how a puff spreads.</summary>
    static float Grow(float u) => 1f - (1f - u) * (1f - u);

    /// <summary>Position and velocity under gravity with linear drag, from the start of the flight.</summary>
    static void Motion(Vector3 origin, Vector3 v0, Vector3 g, float drag, float t, out Vector3 position, out Vector3 velocity)
    {
        if (drag <= 1e-4f)
        {
            position = origin + v0 * t + g * (0.5f * t * t);
            velocity = v0 + g * t;
            return;
        }
        // dv/dt = g - k v: the velocity relaxes towards g / k.
        float e = MathF.Exp(-drag * t);
        var terminal = g / drag;
        velocity = terminal + (v0 - terminal) * e;
        position = origin + terminal * t + (v0 - terminal) * ((1f - e) / drag);
    }

    /// <summary>A chunk's flight: up and down to the ground, one low bounce, then still where it lies.</summary>
    static bool DebrisAt(in Burst b, in KindSpec s, uint seed, Vector3 v0, float age, float u, ref Particle p)
    {
        float gravity = s.Gravity;
        var start = b.Origin + new Vector3(0f, 0.8f * b.Size, 0f);
        float drop = MathF.Max(start.Y - b.Ground, 0f);
        // First landing: start.y + vy t - g t²/2 = ground.
        float t1 = (v0.Y + MathF.Sqrt(v0.Y * v0.Y + 2f * gravity * drop)) / gravity;
        float spinRate = (Rand(seed, 11) - 0.5f) * 24f;
        Vector3 at, vel;
        float flying;
        if (age < t1)
        {
            at = start + v0 * age + new Vector3(0f, -0.5f * gravity * age * age, 0f);
            vel = v0 + new Vector3(0f, -gravity * age, 0f);
            flying = age;
        }
        else
        {
            var land = start + v0 * t1 + new Vector3(0f, -0.5f * gravity * t1 * t1, 0f);
            land.Y = b.Ground;
            float vyIn = v0.Y - gravity * t1;
            var bounce = new Vector3(v0.X * 0.35f, -vyIn * 0.3f, v0.Z * 0.35f);
            float t2 = 2f * bounce.Y / gravity;
            float a = MathF.Min(age - t1, t2);
            at = land + bounce * a + new Vector3(0f, -0.5f * gravity * a * a, 0f);
            at.Y = MathF.Max(at.Y, b.Ground);
            vel = age - t1 < t2 ? bounce + new Vector3(0f, -gravity * a, 0f) : Vector3.Zero;
            flying = t1 + a;
        }
        p.Position = at + new Vector3(0f, p.Size * 0.3f, 0f);
        p.Velocity = vel;
        p.Spin += spinRate * flying;
        // Some chunks still glow from the fire; the rest are charred.
        bool hot = Rand(seed, 12) < 0.3f;
        float fade = u > 0.8f ? (1f - u) / 0.2f : 1f;
        p.Color = hot
            ? new Color(1f * (1f - u) + 0.08f * u, 0.35f * (1f - u) + 0.06f * u, 0.05f, fade)
            : new Color(0.07f, 0.065f, 0.06f, fade);
        return true;
    }

    static Color ColourOf(BurstKind kind, int index, float u, uint seed)
    {
        switch (kind)
        {
            case BurstKind.Sparks:
            {
                // White-hot, cooling to orange as it dies.
                float k = 1f - u;
                return new Color(1f, 0.55f + 0.4f * k, 0.15f + 0.6f * k * k, k);
            }
            case BurstKind.Dust:
            {
                float k = 1f - u;
                return new Color(0.42f, 0.4f, 0.37f, 0.45f * k * k * FadeIn(u, 0.08f));
            }
            case BurstKind.Blood:
                return index < 3 ? new Color(0.5f, 0.02f, 0.04f, 0.65f * (1f - u)) : new Color(0.35f, 0.01f, 0.02f, 1f - u * u);
            case BurstKind.Fireball:
            {
                // White-yellow at the heart, orange, then a deep red ember as it burns out.
                float heat = 1f - u;
                float r = 1f, g2 = 0.2f + 0.75f * heat * heat, b2 = 0.05f + 0.55f * heat * heat * heat;
                return new Color(r, g2, b2, MathF.Pow(heat, 1.3f) * FadeIn(u, 0.05f));
            }
            case BurstKind.Smoke:
            {
                float grey = 0.24f + 0.08f * Rand(seed, 13);
                return new Color(grey, grey * 0.97f, grey * 0.95f, 0.45f * (1f - u) * FadeIn(u, 0.1f));
            }
            case BurstKind.TyreSmoke:
                return new Color(0.62f, 0.62f, 0.64f, 0.32f * (1f - u) * FadeIn(u, 0.1f));
            case BurstKind.FireSmoke:
            {
                // Lit from below by the fire it rises from: warm at first, grey as it climbs.
                float grey = 0.26f + 0.06f * Rand(seed, 13), warm = MathF.Max(0f, 1f - u * 3f) * 0.25f;
                return new Color(grey + warm, grey * 0.95f + warm * 0.45f, grey * 0.92f, 0.5f * (1f - u) * FadeIn(u, 0.12f));
            }
            case BurstKind.Flame:
            {
                float heat = 1f - u;
                return new Color(1f, 0.25f + 0.6f * heat * heat, 0.05f + 0.3f * heat * heat * heat, heat * FadeIn(u, 0.1f));
            }
            default:
                return new Color(1f, 1f, 1f, 1f - u);
        }
    }

    static float FadeIn(float u, float over) => u < over ? u / over : 1f;

    /// <summary>A direction within <paramref name="cone"/> radians of <paramref name="axis"/>, spread evenly over the cap.</summary>
    static Vector3 Throw(Vector3 axis, float cone, float r1, float r2)
    {
        float cosMax = MathF.Cos(MathF.Min(cone, MathF.PI));
        float cos = 1f - r1 * (1f - cosMax);
        float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
        float phi = r2 * MathF.Tau;
        var side = MathF.Abs(axis.Y) < 0.9f ? Vector3.Normalize(Vector3.Cross(axis, Vector3.UnitY)) : Vector3.UnitX;
        var up = Vector3.Cross(side, axis);
        return axis * cos + (side * MathF.Cos(phi) + up * MathF.Sin(phi)) * sin;
    }

    /// <summary>0..1 from a seed and a channel: the same numbers for the same burst on every run.</summary>
    static float Rand(uint seed, int channel) => (Mix(seed ^ ((uint)channel * 0x27D4EB2Fu)) >> 8) * (1f / 16777216f);

    /// <summary>A well-stirred hash of a number: the same on every run and machine.</summary>
    public static uint Mix(uint h)
    {
        h ^= h >> 16; h *= 0x7FEB352Du;
        h ^= h >> 15; h *= 0x846CA68Bu;
        h ^= h >> 16;
        return h;
    }
}
