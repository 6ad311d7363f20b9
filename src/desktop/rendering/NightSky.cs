using System.Numerics;
using Raylib_cs;
using PColor = NeonPrecinct.Platform.Rendering.Color;

namespace NeonPrecinct.Desktop.Rendering;

/// <summary>
/// The night over the city, drawn behind everything: the sky's gradient, a glow of the city's lights
/// in the haze along the horizon, stars that twinkle (fixed directions, thinning towards the haze)
/// and a moon with its halo. Flat 2D shapes at the back of the 3D pass; about three draws.
/// </summary>
sealed class NightSky
{
    const int StarCount = 420;
    readonly Vector3[] stars = new Vector3[StarCount];
    readonly float[] brightness = new float[StarCount];
    /// <summary>Towards the moon, in world space (high in the south-east, away from the moonlight's slant).</summary>
    static readonly Vector3 MoonDirection = Vector3.Normalize(new Vector3(0.45f, 0.55f, -0.7f));

    public NightSky()
    {
        // A fixed hash, so the same sky every run.
        uint h = 2463534242;
        float Next() { h ^= h << 13; h ^= h >> 17; h ^= h << 5; return (h & 0xFFFFFF) / (float)0x1000000; }
        for (int i = 0; i < StarCount; i++)
        {
            // Uniform over the upper half of the sphere, a little above the horizon.
            float y = 0.04f + 0.96f * Next();
            float a = Next() * MathF.Tau;
            float r = MathF.Sqrt(1f - y * y);
            stars[i] = new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r);
            brightness[i] = 0.25f + 0.75f * Next() * Next();
        }
    }

    /// <summary>Draws the sky for the camera into a target of the size; answers the draws it cost.</summary>
    public int Draw(NeonPrecinct.Platform.Rendering.Camera cam, PColor top, PColor horizonColor, int width, int height)
    {
        var fwd = cam.Transform.Forward;
        var camPos = cam.Transform.Position;
        float far = cam.FarClip * 0.5f;
        // The horizon sits where a far point level with the camera lands on screen.
        var flat = new Vector3(fwd.X, 0f, fwd.Z);
        float horizon;
        if (flat.LengthSquared() > 1e-6f) horizon = cam.WorldToScreenPoint(camPos + Vector3.Normalize(flat) * far, width, height).Y;
        else horizon = fwd.Y < 0f ? 0f : height;
        int hy = (int)Math.Clamp(horizon, 0f, height);
        Raylib.ClearBackground(ToRColor(horizonColor));
        if (hy <= 0) return 0;
        int draws = 0;
        Raylib.DrawRectangleGradientV(0, 0, width, hy, ToRColor(top), ToRColor(horizonColor));
        draws++;
        // The city's glow in the haze: a warm band a sixth of the screen tall over the skyline.
        int band = Math.Max(1, height / 6);
        var haze = new PColor(horizonColor.R * 1.6f + 0.05f, horizonColor.G * 1.3f + 0.025f, horizonColor.B * 1.05f, 1f);
        Raylib.DrawRectangleGradientV(0, Math.Max(0, hy - band), width, Math.Min(band, hy), new Raylib_cs.Color((byte)0, (byte)0, (byte)0, (byte)0), ToRColor(haze));
        draws++;

        // Stars and the moon: points on a far sphere round the camera, placed on the screen.
        float time = (float)Raylib.GetTime();
        float pixel = MathF.Max(1f, height / 540f);
        for (int i = 0; i < stars.Length; i++)
        {
            var d = stars[i];
            if (Vector3.Dot(d, fwd) < 0.2f) continue;
            var p = cam.WorldToScreenPoint(camPos + d * far, width, height);
            if (p.X < 0f || p.Y < 0f || p.X >= width || p.Y >= hy - band * 0.4f) continue;
            // Fainter down in the haze, and each twinkling at its own pace.
            float up = Math.Clamp((hy - p.Y) / MathF.Max(1f, hy), 0f, 1f);
            float b = brightness[i] * (0.75f + 0.25f * MathF.Sin(time * (1.3f + i % 7) + i)) * MathF.Min(1f, up * 2.5f);
            byte v = (byte)Math.Clamp(b * 255f, 0f, 255f);
            var c = new Raylib_cs.Color(v, v, (byte)Math.Min(255, v + 20), (byte)255);
            if (brightness[i] > 0.8f) Raylib.DrawRectangle((int)p.X, (int)p.Y, (int)(pixel * 2f), (int)(pixel * 2f), c);
            else Raylib.DrawRectangle((int)p.X, (int)p.Y, (int)pixel, (int)pixel, c);
        }
        draws++;
        if (Vector3.Dot(MoonDirection, fwd) > 0.1f)
        {
            var m = cam.WorldToScreenPoint(camPos + MoonDirection * far, width, height);
            float r = height * 0.028f;
            if (m.X > -r * 4f && m.X < width + r * 4f && m.Y > -r * 4f && m.Y < hy)
            {
                Raylib.DrawCircleGradient((int)m.X, (int)m.Y, r * 4f, new Raylib_cs.Color(120, 140, 190, 70), new Raylib_cs.Color(0, 0, 0, 0));
                Raylib.DrawCircleV(new Vector2(m.X, m.Y), r, new Raylib_cs.Color(226, 230, 240, 255));
                // A darker sea or two on its face.
                Raylib.DrawCircleV(new Vector2(m.X - r * 0.3f, m.Y - r * 0.2f), r * 0.28f, new Raylib_cs.Color(196, 202, 218, 255));
                Raylib.DrawCircleV(new Vector2(m.X + r * 0.25f, m.Y + r * 0.3f), r * 0.2f, new Raylib_cs.Color(200, 205, 220, 255));
            }
        }
        return draws;
    }

    static Raylib_cs.Color ToRColor(PColor c) => new((byte)Math.Clamp(c.R * 255f, 0, 255), (byte)Math.Clamp(c.G * 255f, 0, 255), (byte)Math.Clamp(c.B * 255f, 0, 255), (byte)Math.Clamp(c.A * 255f, 0, 255));
}
