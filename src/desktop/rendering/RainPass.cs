using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Rendering;
using Raylib_cs;

namespace NeonPrecinct.Desktop.Rendering;

/// <summary>
/// Rain on the night streets, when the player turns it on: thin streaks falling slantwise in a
/// box of air round the eye, catching a little light, in one batched draw of lines. The drops
/// are fixed in the world (the box wraps them round as the eye moves), so turning the view does
/// not drag the rain along; where each one is comes from its number and the clock, nothing is
/// stepped. Only the picture rains: the game never hears of it.
/// </summary>
sealed class RainPass(FrameStats stats)
{
    public bool Enabled { get; set; }
    /// <summary>Share of the drops drawn (the quality settings lower it).</summary>
    public float Density { get; set; } = 1f;
    public int DropsDrawn { get; private set; }

    const int Drops = 1500;
    /// <summary>Width and depth of the box of rain round the eye, and its height, metres.</summary>
    const float Box = 30f, Height = 16f;
    /// <summary>How fast the drops fall, metres a second, and the length of the streak a drop draws.</summary>
    const float Fall = 14f, Streak = 0.85f;
    static readonly Vector3 Slant = new(0.12f, 0f, 0.06f);

    public void Draw(World world, Platform.Rendering.Camera cam, Vector3 eye, float fogDensity)
    {
        DropsDrawn = 0;
        if (!Enabled) return;
        // Real time: the rain keeps falling behind a paused game.
        float t = (float)(world.Clock.RealTime % 3600.0);
        int n = (int)(Drops * Math.Clamp(Density, 0f, 1f));
        var fwd = cam.Transform.Forward;
        var dir = Vector3.Normalize(new Vector3(Slant.X, -1f, Slant.Z));
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginBlendMode(BlendMode.Additive);
        Rlgl.Begin(DrawMode.Lines);
        for (int i = 0; i < n; i++)
        {
            uint h = Particles.Mix((uint)i * 0x9E3779B9u + 17u);
            float fx = (h & 0xFFFF) / 65536f, fz = (h >> 16) / 65536f;
            uint h2 = Particles.Mix(h ^ 0x85EBCA6Bu);
            float phase = (h2 & 0xFFFF) / 65536f, speed = 0.85f + 0.3f * ((h2 >> 16) / 65536f);
            // The drop's column, fixed in the world and wrapped into the box round the eye.
            float x = Wrap(fx * Box - eye.X, Box) + eye.X - Box * 0.5f;
            float z = Wrap(fz * Box - eye.Z, Box) + eye.Z - Box * 0.5f;
            float fallen = Wrap(phase * Height + t * Fall * speed, Height);
            var top = new Vector3(x, eye.Y + Height * 0.6f - fallen, z);
            var rel = top - eye;
            // Behind the eye, or in the camera's face: not worth a line.
            float along = Vector3.Dot(rel, fwd);
            if (along < 0.5f) continue;
            float d = rel.Length();
            float fd = d * fogDensity;
            float keep = MathF.Exp(-fd * fd) * (1f - d / (Box * 0.75f));
            if (keep <= 0.02f) continue;
            var bottom = top + dir * Streak;
            byte c = (byte)Math.Clamp(keep * 150f, 0f, 255f);
            Rlgl.Color4ub((byte)(c * 0.8f), (byte)(c * 0.88f), c, 255);
            Rlgl.Vertex3f(top.X, top.Y, -top.Z);
            Rlgl.Color4ub(0, 0, 0, 255);
            Rlgl.Vertex3f(bottom.X, bottom.Y, -bottom.Z);
            DropsDrawn++;
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        Rlgl.EnableBackfaceCulling();
        stats.DrawCalls++;
    }

    static float Wrap(float v, float size)
    {
        float r = v % size;
        return r < 0f ? r + size : r;
    }
}
