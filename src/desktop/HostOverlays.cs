using System.Globalization;
using System.Numerics;
using NeonPrecinct.Desktop.UI;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.Ads;
using Raylib_cs;

namespace NeonPrecinct.Desktop;

/// <summary>The UI toolkit's canvases, drawn over the 3D pass.</summary>
public sealed class UiOverlay : IOverlayPainter
{
    public void Paint(World world, int width, int height) => UiPainter.Paint(world, width, height);
}

/// <summary>
/// A line across the top of the window for the first seconds of the run, for what the player must
/// know before playing: that this copy of the game does not save its progress, and why.
/// </summary>
public sealed class HostNoticePainter(string notice) : IOverlayPainter
{
    public const float ShownSeconds = 12f, FadeSeconds = 1.5f;

    public string Notice { get; } = notice;

    public void Paint(World world, int width, int height)
    {
        float t = (float)world.Clock.RealTime;
        if (t >= ShownSeconds) return;
        float alpha = Math.Clamp((ShownSeconds - t) / FadeSeconds, 0f, 1f);
        float s = MathF.Min(width / 1280f, height / 720f);
        float size = MathF.Round(22f * s);
        var extent = UiPainter.MeasureLine(Notice, size);
        float pad = 14f * s;
        var box = new Rectangle((width - extent.X) * 0.5f - pad, 16f * s, extent.X + 2 * pad, extent.Y + pad);
        Raylib.DrawRectangleRec(box, new Color((byte)40, (byte)8, (byte)16, (byte)(220 * alpha)));
        Raylib.DrawRectangleLinesEx(box, MathF.Max(1f, 2f * s), new Color((byte)255, (byte)70, (byte)90, (byte)(255 * alpha)));
        UiPainter.DrawLine(Notice, new Vector2(box.X + pad, box.Y + pad * 0.5f), size, new Color((byte)255, (byte)235, (byte)235, (byte)(255 * alpha)));
    }
}

/// <summary>
/// A sponsor clip covers the whole window: its title, how far it has run, the seconds left and a
/// close button. The clip's close control is defined in the UI's 1280 × 720 reference frame, which
/// is stretched over the window here, so the drawn button and its hit test always agree.
/// </summary>
public static class SponsorClipPainter
{
    static readonly string[] Seconds = Enumerable.Range(0, 100).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();

    public static SponsorClip? Playing(World world) => world.GetSystem<SponsorClipPlayer>()?.Current is { IsPlaying: true } c ? c : null;

    /// <summary>Maps a window pixel into the reference frame the clip's close control uses.</summary>
    public static Vector2 ToReference(Vector2 pixel, int width, int height) =>
        new(pixel.X * 1280f / Math.Max(1, width), pixel.Y * 720f / Math.Max(1, height));

    /// <summary>Closes the clip when this click lands on its close button; true when it did.</summary>
    public static bool Click(SponsorClip clip, Vector2 pixel, int width, int height)
    {
        if (!SponsorClip.HitsClose(ToReference(pixel, width, height))) return false;
        clip.Close();
        return true;
    }

    /// <summary>Draws the clip; returns the draw calls it issued (roughly, for the stats line).</summary>
    public static int Paint(SponsorClip clip, int width, int height)
    {
        float sx = width / 1280f, sy = height / 720f, s = MathF.Min(sx, sy);
        Raylib.DrawRectangle(0, 0, width, height, new Color(6, 8, 18, 255));
        // A slow colour sweep stands in for the clip's picture.
        float t = clip.Elapsed;
        var a = new Color((byte)(40 + 30 * MathF.Sin(t * 0.9f)), (byte)20, (byte)(70 + 40 * MathF.Sin(t * 0.7f + 1f)), (byte)255);
        var b = new Color((byte)10, (byte)(50 + 30 * MathF.Sin(t * 1.1f + 2f)), (byte)90, (byte)255);
        Raylib.DrawRectangleGradientEx(new Rectangle(0, 0, width, height), a, b, a, b);

        int titleSize = (int)(48 * s);
        var title = clip.Title;
        int tw = Raylib.MeasureText(title, titleSize);
        Raylib.DrawText(title, (width - tw) / 2, (int)(height * 0.42f), titleSize, Color.RayWhite);
        // A line a player reads, not the ad network's internal name.
        const string Caption = "A word from our sponsor";
        int capSize = (int)(20 * s);
        int cw = Raylib.MeasureText(Caption, capSize);
        Raylib.DrawText(Caption, (width - cw) / 2, (int)(height * 0.42f) + titleSize + (int)(12 * s), capSize, new Color(180, 190, 220, 255));

        // Progress along the bottom, the countdown beside it.
        float barX = 80 * sx, barY = height - 60 * sy, barW = width - 220 * sx, barH = 10 * sy;
        Raylib.DrawRectangleRec(new Rectangle(barX, barY, barW, barH), new Color(255, 255, 255, 50));
        Raylib.DrawRectangleRec(new Rectangle(barX, barY, barW * clip.Progress, barH), new Color(255, 200, 60, 255));
        int left = Math.Clamp(clip.RemainingWholeSeconds, 0, Seconds.Length - 1);
        int secSize = (int)(28 * s);
        Raylib.DrawText(Seconds[left], (int)(barX + barW + 24 * sx), (int)(barY + barH * 0.5f - secSize * 0.5f), secSize, Color.RayWhite);

        var min = SponsorClip.CloseMin;
        var size = SponsorClip.CloseSize;
        var r = new Rectangle(min.X * sx, min.Y * sy, size.X * sx, size.Y * sy);
        var mouse = ToReference(Raylib.GetMousePosition(), width, height);
        bool hot = SponsorClip.HitsClose(mouse);
        Raylib.DrawRectangleRounded(r, 0.3f, 6, hot ? new Color(255, 255, 255, 90) : new Color(0, 0, 0, 140));
        float pad = r.Width * 0.3f, th = MathF.Max(2f, 4f * s);
        Raylib.DrawLineEx(new Vector2(r.X + pad, r.Y + pad), new Vector2(r.X + r.Width - pad, r.Y + r.Height - pad), th, Color.RayWhite);
        Raylib.DrawLineEx(new Vector2(r.X + r.Width - pad, r.Y + pad), new Vector2(r.X + pad, r.Y + r.Height - pad), th, Color.RayWhite);
        return 9;
    }
}

/// <summary>Density of the monitor the window is on, from its physical size when the system reports one.</summary>
public static class MonitorDpi
{
    public const float Fallback = 96f;

    /// <summary>Pixels per inch from a width in pixels and millimetres; the fallback when the size is missing or implausible.</summary>
    public static float FromPhysical(int pixels, int millimetres)
    {
        if (pixels <= 0 || millimetres <= 0) return Fallback;
        float dpi = pixels / (millimetres / 25.4f);
        // Virtual screens and some projectors report sizes that give nonsense densities.
        return dpi is >= 50f and <= 600f ? dpi : Fallback;
    }

    public static float Current()
    {
        int m = Raylib.GetCurrentMonitor();
        return FromPhysical(Raylib.GetMonitorWidth(m), Raylib.GetMonitorPhysicalWidth(m));
    }
}
