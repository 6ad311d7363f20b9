using System.Globalization;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Input;

namespace NeonPrecinct.Utilities;

/// <summary>
/// Developer aid for store screenshots: space freezes and unfreezes game time, the right mouse
/// button saves a screenshot. Acts only while developer keys are on.
/// </summary>
public sealed class ScreenMaker : Behaviour
{
    /// <summary>Where screenshots go; a developer's local folder, "screenshots" under the working folder by default.</summary>
    public static string ScreenshotFolder { get; set; } = "screenshots";

    /// <summary>The screen width at which screenshots are taken at four times the screen's resolution.</summary>
    const int UpscaledScreenWidth = 688;

    protected override void Update()
    {
        var input = World.Input;
        if (input.GetDevKeyDown(Key.Space))
            Time.TimeScale = Time.TimeScale == 0f ? 1f : 0f;

        if (input.GetDevMouseButtonDown(MouseButton.Right))
        {
            int n = World.Random.Range(100, 100000);
            var capture = World.ScreenCapture;
            int multiplier = capture.ScreenWidth == UpscaledScreenWidth ? 4 : 1;
            capture.Capture(ScreenshotPath(n), multiplier);
            Log.Info("screenmaker", "OK");
        }
    }

    /// <summary>The file for screenshot number n; a repeated number overwrites the earlier file.</summary>
    public static string ScreenshotPath(int n)
    {
        var folder = string.IsNullOrEmpty(ScreenshotFolder) ? "." : ScreenshotFolder;
        if (!Path.IsPathRooted(folder)) folder = Path.Combine(Directory.GetCurrentDirectory(), folder);
        return Path.Combine(folder, "screen" + n.ToString(CultureInfo.InvariantCulture) + ".png");
    }
}
