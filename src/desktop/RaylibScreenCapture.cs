using NeonPrecinct.Platform.Core;
using Raylib_cs;

namespace NeonPrecinct.Desktop;

/// <summary>
/// Screenshots of the window. The game asks during its frame, before anything is drawn, so the
/// request waits until the host has drawn the frame and then reads the back buffer.
/// </summary>
public sealed class RaylibScreenCapture : IScreenCapture
{
    readonly List<(string Path, int Multiplier)> pending = new();

    public int ScreenWidth => Raylib.GetRenderWidth();
    public int ScreenHeight => Raylib.GetRenderHeight();
    public int Written { get; private set; }

    public void Capture(string path, int sizeMultiplier) => pending.Add((path, Math.Max(1, sizeMultiplier)));

    /// <summary>Writes the pending screenshots; call after drawing and before the buffers swap.</summary>
    public void Flush()
    {
        if (pending.Count == 0) return;
        foreach (var (path, mult) in pending)
        {
            if (Write(path, mult)) Written++;
        }
        pending.Clear();
    }

    public static bool Write(string path, int multiplier)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // What was drawn in 2D still waits in raylib's batch until the frame ends; flush it first.
            Rlgl.DrawRenderBatchActive();
            var img = Raylib.LoadImageFromScreen();
            if (multiplier > 1) Raylib.ImageResizeNN(ref img, img.Width * multiplier, img.Height * multiplier);
            bool ok = Raylib.ExportImage(img, full);
            Raylib.UnloadImage(img);
            if (!ok) Log.Error("capture", $"could not write the screenshot \"{full}\"");
            else Log.Info("capture", $"screenshot written to \"{full}\"");
            return ok;
        }
        catch (IOException e)
        {
            Log.Error("capture", $"could not write the screenshot \"{path}\": {e.Message}");
            return false;
        }
        catch (UnauthorizedAccessException e)
        {
            Log.Error("capture", $"could not write the screenshot \"{path}\": {e.Message}");
            return false;
        }
    }
}
