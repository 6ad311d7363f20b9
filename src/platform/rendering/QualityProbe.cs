namespace NeonPrecinct.Platform.Rendering;

/// <summary>
/// The first start's short measurement: frame intervals at the highest quality, after a few frames
/// of warm-up, and from their median the tier the machine holds its target frame rate in
/// (2 high, 1 medium, 0 low). The median, so a stall while something loads does not decide.
/// </summary>
public sealed class QualityProbe(float targetFrameRate, int warmUp = 30, int samples = 90)
{
    /// <summary>At the high tier the median frame may take this many target intervals; at medium <see cref="MediumSlack"/>.</summary>
    public const float HighSlack = 1.15f, MediumSlack = 1.8f;

    readonly float target = 1f / Math.Max(1f, targetFrameRate);
    readonly List<float> intervals = new(samples);
    int seen;

    public bool Done => Tier != null;
    public int? Tier { get; private set; }
    public float MedianInterval { get; private set; }

    /// <summary>One frame's interval in seconds; answers whether the measurement just ended.</summary>
    public bool Add(float seconds)
    {
        if (Done || !(seconds > 0f) || !float.IsFinite(seconds)) return false;
        if (seen++ < warmUp) return false;
        intervals.Add(seconds);
        if (intervals.Count < samples) return false;
        intervals.Sort();
        MedianInterval = intervals[intervals.Count / 2];
        Tier = MedianInterval <= target * HighSlack ? 2 : MedianInterval <= target * MediumSlack ? 1 : 0;
        return true;
    }
}
