using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Rendering;
using Raylib_cs;

namespace NeonPrecinct.Desktop.Rendering;

/// <summary>
/// Draws the world's particles and skid marks: smoke, dust, blood, debris and rubber on the road
/// blended by their alpha in one batch, fire and sparks added onto the picture in a second, both
/// camera-facing quads cut from one small painted texture. Runs after everything solid, depth-tested
/// but writing no depth, so it costs two draw calls whatever is burning.
/// </summary>
sealed unsafe class ParticlePass(FrameStats stats)
{
    /// <summary>Share of each burst's particles drawn (the quality settings lower it).</summary>
    public float Density { get; set; } = 1f;
    /// <summary>Off dims the fire of blasts and the sparks, as the flashes are dimmed.</summary>
    public bool FullFlashes { get; set; } = true;
    /// <summary>Bursts and marks farther than this from the eye are not drawn, metres.</summary>
    public float Distance { get; set; } = 150f;

    public int ParticlesDrawn { get; private set; }
    public int SkidsDrawn { get; private set; }
    public long TotalParticlesDrawn { get; private set; }

    /// <summary>How bright blast fire and sparks are with the screen flashes dimmed.</summary>
    const float DimmedFire = 0.35f;

    Texture2D atlas;
    bool loaded;

    // Two cells side by side: a soft round puff (left) and a hard-edged chip (right).
    const float PuffU0 = 0f, PuffU1 = 0.5f, ChipU0 = 0.5f, ChipU1 = 1f;

    Vector3 right, up, camPos;
    float fog;

    /// <summary>Draws inside the 3D view with depth writes off, counting its draw calls in the frame's.</summary>
    public void Draw(World world, Platform.Rendering.Camera cam, Vector3 eye, float fogDensity)
    {
        ParticlesDrawn = 0;
        SkidsDrawn = 0;
        var particles = world.GetSystem<Particles>();
        var skids = world.GetSystem<SkidMarks>();
        if ((particles == null || particles.Count == 0) && (skids == null || skids.Count == 0)) return;
        if (!loaded) Load();
        camPos = eye;
        fog = fogDensity;
        right = cam.Transform.Right;
        up = cam.Transform.Up;
        double now = world.Clock.GameTime;
        int calls = 0;

        Rlgl.DisableBackfaceCulling();
        // Rubber, smoke, dust, blood and debris cover what is behind them by their alpha.
        Rlgl.SetTexture(atlas.Id);
        Rlgl.Begin(DrawMode.Quads);
        if (skids != null) DrawSkids(skids, now);
        if (particles != null) DrawBursts(particles, cam, now, additive: false);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        if (SkidsDrawn + ParticlesDrawn > 0) calls++;
        int covered = ParticlesDrawn;

        if (particles != null)
        {
            Raylib.BeginBlendMode(BlendMode.Additive);
            Rlgl.SetTexture(atlas.Id);
            Rlgl.Begin(DrawMode.Quads);
            DrawBursts(particles, cam, now, additive: true);
            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
            Raylib.EndBlendMode();
            if (ParticlesDrawn > covered) calls++;
        }
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
        TotalParticlesDrawn += ParticlesDrawn;
        stats.DrawCalls += calls;
    }

    void DrawBursts(Particles particles, Platform.Rendering.Camera cam, double now, bool additive)
    {
        float max2 = Distance * Distance;
        // Oldest first, so newer smoke lies over older.
        for (int i = particles.Count - 1; i >= 0; i--)
        {
            ref readonly var b = ref particles.Get(i);
            if (b.Until <= now) continue;
            var spec = Particles.Spec(b.Kind);
            bool glows = spec.Look is ParticleLook.Glow or ParticleLook.Streak;
            if (glows != additive) continue;
            if (Vector3.DistanceSquared(b.Origin, camPos) > max2) continue;
            float reach = Reach(b);
            if (!cam.IsVisible(new Bounds(b.Origin + new Vector3(0f, reach * 0.5f, 0f), new Vector3(reach)))) continue;
            int n = Math.Max(1, (int)MathF.Ceiling(spec.Count * Math.Clamp(Density, 0f, 1f)));
            float bright = additive && !FullFlashes ? DimmedFire : 1f;
            for (int k = 0; k < n; k++)
            {
                if (!Particles.Evaluate(b, k, now, out var p)) continue;
                float keep = FogKeep(Vector3.Distance(p.Position, camPos));
                if (keep < 0.02f) continue;
                Quad(p, keep, bright);
                ParticlesDrawn++;
            }
        }
    }

    /// <summary>How far a burst's particles get from its origin, for culling.</summary>
    static float Reach(in Burst b) => b.Kind switch
    {
        BurstKind.Smoke => 10f * MathF.Max(b.Size, 0.5f),
        BurstKind.FireSmoke => 8f,
        BurstKind.Fireball => 5f * MathF.Max(b.Size, 0.5f),
        BurstKind.Debris => 14f,
        BurstKind.TyreSmoke or BurstKind.Flame => 3f,
        _ => 2f,
    };

    void Quad(in Particle p, float keep, float bright)
    {
        var c = p.Color;
        byte r, g, bl, a;
        if (p.Look is ParticleLook.Glow or ParticleLook.Streak)
        {
            // Added light: the colour carries the strength, the fog takes it away.
            float k = keep * bright * c.A;
            r = B(c.R * k); g = B(c.G * k); bl = B(c.B * k); a = 255;
            if ((r | g | bl) == 0) return;
        }
        else
        {
            r = B(c.R); g = B(c.G); bl = B(c.B); a = B(c.A * keep);
            if (a == 0) return;
        }
        Rlgl.Color4ub(r, g, bl, a);
        if (p.Look == ParticleLook.Streak)
        {
            var v = p.Velocity;
            float speed = v.Length();
            var along = speed > 1e-3f ? v / speed : up;
            float len = Math.Clamp(speed * 0.035f, 0.06f, 0.6f);
            var head = p.Position;
            var tail = head - along * len;
            var side = Vector3.Cross(along, camPos - head);
            side = side.LengthSquared() > 1e-8f ? Vector3.Normalize(side) * p.Size : right * p.Size;
            Corner(tail - side, PuffU0, 0f); Corner(tail + side, PuffU0, 1f);
            Corner(head + side, PuffU1, 1f); Corner(head - side, PuffU1, 0f);
            return;
        }
        bool chip = p.Look == ParticleLook.Chip;
        float cs = MathF.Cos(p.Spin) * p.Size, sn = MathF.Sin(p.Spin) * p.Size;
        var ax = right * cs + up * sn;
        var ay = up * cs - right * sn;
        float u0 = chip ? ChipU0 : PuffU0, u1 = chip ? ChipU1 : PuffU1;
        var at = p.Position;
        Corner(at - ax - ay, u0, 1f); Corner(at + ax - ay, u1, 1f);
        Corner(at + ax + ay, u1, 0f); Corner(at - ax + ay, u0, 0f);
    }

    void DrawSkids(SkidMarks skids, double now)
    {
        float max2 = Distance * Distance * 0.36f;
        for (int i = skids.Count - 1; i >= 0; i--)
        {
            ref readonly var s = ref skids.Get(i);
            float o = SkidMarks.Opacity(s, now);
            if (o <= 0f) continue;
            var mid = (s.From + s.To) * 0.5f;
            if (Vector3.DistanceSquared(mid, camPos) > max2) continue;
            var d = s.To - s.From;
            var across = new Vector3(-d.Z, 0f, d.X);
            float l = across.Length();
            if (l < 1e-4f) continue;
            across *= s.Width * 0.5f / l;
            // A little past each end, so the pieces of one mark overlap into a single stripe.
            var ext = d * (s.Width * 0.25f / MathF.Max(d.Length(), 1e-3f));
            byte a = B(0.8f * o * FogKeep(Vector3.Distance(mid, camPos)));
            if (a == 0) continue;
            Rlgl.Color4ub(5, 5, 6, a);
            // Across the soft cell's middle row: full in the middle of the tyre's width, soft at its edges.
            Corner(s.From - ext - across, PuffU0, 0.5f); Corner(s.From - ext + across, PuffU1, 0.5f);
            Corner(s.To + ext + across, PuffU1, 0.5f); Corner(s.To + ext - across, PuffU0, 0.5f);
            SkidsDrawn++;
        }
    }

    static void Corner(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, -p.Z);
    }

    float FogKeep(float distance)
    {
        float fd = distance * fog;
        return MathF.Exp(-fd * fd);
    }

    static byte B(float f) => (byte)Math.Clamp(f * 255f, 0f, 255f);

    void Load()
    {
        const int H = 32, W = 64;
        var img = Raylib.GenImageColor(W, H, Raylib_cs.Color.Blank);
        var px = (Raylib_cs.Color*)img.Data;
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                float fy = (y + 0.5f) / H * 2f - 1f;
                float alpha;
                if (x < H)
                {
                    float fx = (x + 0.5f) / H * 2f - 1f;
                    float r2 = fx * fx + fy * fy;
                    alpha = r2 >= 1f ? 0f : (1f - r2) * (1f - r2);
                }
                else
                {
                    // A rough five-sided chip with a one-pixel soft edge.
                    float fx = (x - H + 0.5f) / H * 2f - 1f;
                    float ang = MathF.Atan2(fy, fx);
                    float edge = 0.72f + 0.18f * MathF.Cos(5f * ang + 0.6f) + 0.08f * MathF.Sin(3f * ang);
                    float r = MathF.Sqrt(fx * fx + fy * fy);
                    alpha = Math.Clamp((edge - r) * H * 0.5f, 0f, 1f);
                }
                px[y * W + x] = new Raylib_cs.Color((byte)255, (byte)255, (byte)255, B(alpha));
            }
        atlas = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(atlas, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(atlas, TextureWrap.Clamp);
        loaded = true;
    }

    public void Dispose()
    {
        if (!loaded) return;
        Raylib.UnloadTexture(atlas);
        loaded = false;
    }
}
