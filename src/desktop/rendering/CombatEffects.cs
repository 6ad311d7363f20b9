using System.Numerics;
using NeonPrecinct.Platform.Kits.Characters;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace NeonPrecinct.Desktop.Rendering;

/// <summary>
/// A short shake of the view after an explosion, strongest next to the blast and gone a few
/// blast radii away. It is only an offset the renderer adds to the view it draws: the game's
/// camera object never moves, so aiming and everything else in the game are untouched.
/// </summary>
public sealed class CameraShake
{
    /// <summary>Seconds a full-strength shake takes to die away.</summary>
    public float Duration { get; set; } = 0.55f;
    /// <summary>Largest sideways and vertical offset of the view, metres.</summary>
    public float MaxOffset { get; set; } = 0.22f;
    /// <summary>Largest turn of the view, degrees.</summary>
    public float MaxAngle { get; set; } = 1.6f;
    /// <summary>Blasts are felt out to this many of their radii, plus <see cref="ReachBase"/> metres.</summary>
    public float ReachRadii { get; set; } = 4f;
    public float ReachBase { get; set; } = 8f;
    /// <summary>Off for a player who turned camera shake off: blasts are not felt and a shake under way stops.</summary>
    public bool Enabled
    {
        get => enabled;
        set { enabled = value; if (!value) Clear(); }
    }
    bool enabled = true;

    /// <summary>0 (still) to 1 (a blast at the player's feet).</summary>
    public float Trauma { get; private set; }
    float phase;

    /// <summary>How strongly a blast at this distance is felt: 1 at its centre, falling to 0 at the edge of its reach.</summary>
    public float StrengthAt(float distance, float radius)
    {
        float reach = MathF.Max(radius, 0f) * ReachRadii + ReachBase;
        if (!(distance >= 0f) || distance >= reach) return 0f;
        return 1f - distance / reach;
    }

    /// <summary>A blast happened this far from the player; close ones add up, to at most full strength.</summary>
    public void Add(float distance, float radius)
    {
        if (enabled) Trauma = MathF.Min(1f, Trauma + StrengthAt(distance, radius));
    }

    public void Update(float dt)
    {
        if (Trauma <= 0f || !(dt > 0f)) return;
        phase += dt;
        Trauma = MathF.Max(0f, Trauma - dt / MathF.Max(Duration, 1e-3f));
        if (Trauma == 0f) phase = 0f;
    }

    public void Clear()
    {
        Trauma = 0f;
        phase = 0f;
    }

    /// <summary>
    /// The view's offset now: a position in the camera's right/up frame (metres) and a yaw/pitch
    /// turn (degrees). Squared trauma keeps small blasts subtle; summed sines of unrelated
    /// frequencies shake without the game's random numbers, so a replay draws the same frames.
    /// </summary>
    public (Vector2 Offset, Vector2 Turn) Current()
    {
        if (Trauma <= 0f) return (Vector2.Zero, Vector2.Zero);
        float k = Trauma * Trauma;
        float t = phase * 2f * MathF.PI;
        var n1 = new Vector2(MathF.Sin(t * 23f) * 0.6f + MathF.Sin(t * 37f + 1.3f) * 0.4f, MathF.Sin(t * 29f + 0.7f) * 0.6f + MathF.Sin(t * 41f + 2.1f) * 0.4f);
        var n2 = new Vector2(MathF.Sin(t * 19f + 2.6f) * 0.6f + MathF.Sin(t * 31f + 0.4f) * 0.4f, MathF.Sin(t * 27f + 1.9f) * 0.6f + MathF.Sin(t * 43f + 0.2f) * 0.4f);
        return (n1 * (MaxOffset * k), n2 * (MaxAngle * k));
    }
}

/// <summary>
/// Shot tracers, impact sparks and muzzle glows, drawn in the see-through pass as glowing
/// camera-facing ribbons and fans, added to what is behind them. Everything goes through
/// raylib's immediate batch in render space (Z mirrored), so it costs a handful of draws.
/// </summary>
static class CombatEffects
{
    const float CoreWidth = 0.05f;
    const float GlowWidth = 0.22f;
    /// <summary>Share of a tracer's life its head takes to reach the end of the shot.</summary>
    const float Arrive = 0.7f;

    static Vector3 R(Vector3 v) => new(v.X, v.Y, -v.Z);

    static byte B(float f) => (byte)Math.Clamp(f * 255f, 0f, 255f);

    /// <summary>Light left of a glow at this distance through the scene's fog.</summary>
    static float FogKeep(float distance, float fogDensity)
    {
        float fd = distance * fogDensity;
        return MathF.Exp(-fd * fd);
    }

    /// <summary>
    /// A miss runs to exactly the gun's range, a whole number of metres; a hit almost never lands
    /// at a whole distance, so only hits get a spark.
    /// </summary>
    internal static bool LooksLikeHit(in TracerRecord r)
    {
        float len = Vector3.Distance(r.From, r.To);
        return len < 5f || MathF.Abs(len - MathF.Round(len)) > 1e-3f;
    }

    /// <summary>Draws the tracers still alive; answers how many.</summary>
    public static int DrawTracers(ShotTracers tracers, double now, Vector3 camPos, float fogDensity)
    {
        int drawn = 0;
        for (int i = 0; i < tracers.Count; i++)
        {
            var r = tracers.Get(i);
            float life = MathF.Max(r.Lifetime, 1e-3f);
            float age = (float)(now - r.Time);
            if (age < 0f || age > life) continue;
            float t = age / life;
            var seg = r.To - r.From;
            float len = seg.Length();
            if (len < 1e-3f) continue;
            var dir = seg / len;
            // A short dash that flies from the muzzle into what it struck, then sinks into it.
            float streak = MathF.Min(len, Math.Clamp(len * 0.3f, 1.2f, 7f));
            float flight = MathF.Min(1f, t / Arrive);
            float headAt = streak + (len - streak) * flight;
            float tailAt = headAt - streak * (t < Arrive ? 1f : 1f - (t - Arrive) / (1f - Arrive));
            var head = r.From + dir * headAt;
            var tail = r.From + dir * tailAt;
            var mid = (tail + head) * 0.5f;
            float keep = FogKeep(Vector3.Distance(mid, camPos), fogDensity);
            float fade = (1f - 0.5f * t) * keep;
            if (fade < 0.02f) continue;
            float w = Math.Clamp(r.Width, 0.2f, 3f);
            Ribbon(tail, head, dir, camPos, GlowWidth * w, new RColor(B(1f), B(0.55f), B(0.2f), B(0.35f * fade)));
            Ribbon(tail, head, dir, camPos, CoreWidth * w, new RColor(B(1f), B(0.95f), B(0.75f), B(fade)));
            if (LooksLikeHit(r)) Spark(r.To, camPos, 0.35f * (1f - 0.6f * t), new RColor(B(1f), B(0.85f), B(0.45f), B(fade)));
            drawn++;
        }
        return drawn;
    }

    /// <summary>A soft round glow where a muzzle flash's light burns, so the flash reads from behind the shooter too.</summary>
    public static void MuzzleGlow(Vector3 at, Vector3 camPos, float radius, Vector3 color, float strength, float fogDensity)
    {
        float keep = FogKeep(Vector3.Distance(at, camPos), fogDensity) * Math.Clamp(strength, 0f, 1f);
        if (keep < 0.02f) return;
        Fan(at, camPos, radius, new RColor(B(color.X), B(color.Y), B(color.Z), B(0.85f * keep)));
    }

    static void Ribbon(Vector3 a, Vector3 b, Vector3 dir, Vector3 camPos, float width, RColor color)
    {
        var toCam = camPos - (a + b) * 0.5f;
        var side = Vector3.Cross(dir, toCam);
        if (side.LengthSquared() < 1e-8f) side = Vector3.Cross(dir, Vector3.UnitY);
        if (side.LengthSquared() < 1e-8f) side = Vector3.UnitX;
        side = Vector3.Normalize(side) * (width * 0.5f);
        // Bright along the middle, nothing at the edges: two strips meeting at the centre line.
        var clear = new RColor(color.R, color.G, color.B, (byte)0);
        Quad(R(a - side), R(b - side), R(b), R(a), clear, clear, color, color);
        Quad(R(a), R(b), R(b + side), R(a + side), color, color, clear, clear);
    }

    static void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, RColor ca, RColor cb, RColor cc, RColor cd)
    {
        Vertex(a, ca); Vertex(b, cb); Vertex(c, cc);
        Vertex(a, ca); Vertex(c, cc); Vertex(d, cd);
    }

    static void Vertex(Vector3 p, RColor c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    static void Fan(Vector3 at, Vector3 camPos, float radius, RColor color)
    {
        Basis(at, camPos, out var right, out var up);
        var clear = new RColor(color.R, color.G, color.B, (byte)0);
        var c = R(at);
        const int Segments = 10;
        var prev = R(at + right * radius);
        for (int i = 1; i <= Segments; i++)
        {
            float a = i * (2f * MathF.PI / Segments);
            var next = R(at + (right * MathF.Cos(a) + up * MathF.Sin(a)) * radius);
            Vertex(c, color); Vertex(prev, clear); Vertex(next, clear);
            prev = next;
        }
    }

    /// <summary>A small star: four thin rays crossed at the point of impact, a glow at their centre.</summary>
    static void Spark(Vector3 at, Vector3 camPos, float size, RColor color)
    {
        Basis(at, camPos, out var right, out var up);
        var clear = new RColor(color.R, color.G, color.B, (byte)0);
        for (int i = 0; i < 4; i++)
        {
            float a = i * (MathF.PI / 4f) + 0.3f;
            var along = right * MathF.Cos(a) + up * MathF.Sin(a);
            var across = right * -MathF.Sin(a) + up * MathF.Cos(a);
            var d = along * (i % 2 == 0 ? size : size * 0.6f);
            var w = across * (size * 0.07f);
            Vertex(R(at - d), clear); Vertex(R(at + w), color); Vertex(R(at + d), clear);
            Vertex(R(at - d), clear); Vertex(R(at + d), clear); Vertex(R(at - w), color);
        }
        Fan(at, camPos, size * 0.4f, color);
    }

    static void Basis(Vector3 at, Vector3 camPos, out Vector3 right, out Vector3 up)
    {
        var toCam = camPos - at;
        toCam = toCam.LengthSquared() > 1e-8f ? Vector3.Normalize(toCam) : Vector3.UnitZ;
        right = Vector3.Cross(Vector3.UnitY, toCam);
        right = right.LengthSquared() > 1e-6f ? Vector3.Normalize(right) : Vector3.UnitX;
        up = Vector3.Cross(toCam, right);
    }
}
