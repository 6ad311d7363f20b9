namespace NeonPrecinct.Platform.Core;

/// <summary>Takes screenshots of what the host shows. The desktop host draws; headless records.</summary>
public interface IScreenCapture
{
    int ScreenWidth { get; }
    int ScreenHeight { get; }
    /// <summary>Writes the screen to a PNG file, scaled up by the multiplier.</summary>
    void Capture(string path, int sizeMultiplier);
}

/// <summary>Headless capture: remembers what was asked for.</summary>
public sealed class RecordingScreenCapture : IScreenCapture
{
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;
    public List<(string Path, int SizeMultiplier)> Requests { get; } = new();
    public void Capture(string path, int sizeMultiplier) => Requests.Add((path, sizeMultiplier));
}
