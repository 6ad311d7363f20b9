using System.Globalization;

namespace NeonPrecinct.Desktop;

/// <summary>How the window runs: size, mode, pacing, the 3D pass's resolution, and the player's mouse and volume settings.</summary>
public sealed record DesktopSettings(
    int Width = 1280,
    int Height = 720,
    bool Fullscreen = false,
    bool VSync = false,
    int FpsCap = 0,
    float MouseSensitivity = 0.15f,
    float Volume = 1f,
    float RenderScale = DesktopSettings.DefaultRenderScale)
{
    /// <summary>
    /// The 3D pass at three quarters of the window's size: under a software renderer the biggest
    /// city stays above 30 frames a second, and the bilinear stretch is hard to tell at 720p.
    /// </summary>
    public const float DefaultRenderScale = 0.75f;

    public const int MinSize = 320;
    public const int MaxSize = 16384;

    /// <summary>Reads "1920x1080" (invariant digits, x or X).</summary>
    public static bool TryParseResolution(string text, out int width, out int height)
    {
        width = height = 0;
        int x = text.IndexOfAny(['x', 'X']);
        if (x <= 0 || x == text.Length - 1) return false;
        return int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width >= MinSize && height >= MinSize && width <= MaxSize && height <= MaxSize;
    }
}
