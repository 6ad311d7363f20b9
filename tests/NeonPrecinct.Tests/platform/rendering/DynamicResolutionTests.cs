using NeonPrecinct.Platform.Rendering;
using Xunit;

namespace NeonPrecinct.Tests.Rendering;

/// <summary>The render scale follows the frame time to hold the target without swinging.</summary>
public class DynamicResolutionTests
{
    /// <summary>A frame whose raster cost grows with the scale's square on top of a fixed cost, in seconds.</summary>
    static float Frame(float scale, float fixedMs, float rasterMsAtFull) => (fixedMs + rasterMsAtFull * scale * scale) / 1000f;

    static List<float> Run(DynamicResolution d, Func<int, float, float> frameTime, int frames)
    {
        var scales = new List<float>();
        for (int i = 0; i < frames; i++) scales.Add(d.Update(frameTime(i, d.Scale)));
        return scales;
    }

    static int Changes(IEnumerable<float> scales)
    {
        int n = 0;
        float last = float.NaN;
        foreach (var s in scales)
        {
            if (!float.IsNaN(last) && s != last) n++;
            last = s;
        }
        return n;
    }

    [Theory]
    // fixed ms, raster ms at scale 1, the scale that just holds 60 fps (16.7 ms)
    [InlineData(4f, 30f, 0.65f)]
    [InlineData(2f, 20f, 0.85f)]
    [InlineData(6f, 40f, 0.5f)]
    public void A_steady_load_settles_at_the_largest_scale_that_holds_the_target_and_stays(float fixedMs, float rasterMs, float around)
    {
        var d = new DynamicResolution(60f, 1f);
        var scales = Run(d, (_, s) => Frame(s, fixedMs, rasterMs), 60 * 60);
        var lastHalf = scales.Skip(scales.Count / 2).ToList();
        // Settled: the second half of a minute has at most a probe or two, and every scale held holds the target.
        Assert.True(Changes(lastHalf) <= 4, $"{Changes(lastHalf)} changes in 30 s: {string.Join(" ", lastHalf.Distinct())}");
        float held = lastHalf.GroupBy(x => x).OrderByDescending(g => g.Count()).First().Key;
        Assert.True(Frame(held, fixedMs, rasterMs) <= 1f / 60f * 1.08f, $"held {held}, which misses the target");
        Assert.InRange(held, around - 0.15f, around + 0.1f);
    }

    [Fact]
    public void A_load_that_comes_and_goes_takes_the_scale_down_at_once_and_back_up_after()
    {
        var d = new DynamicResolution(60f, 1f);
        // 20 s light, 20 s heavy (another program rasterising), 20 s light again.
        float Load(int i, float s) => Frame(s, 3f, i is >= 1200 and < 2400 ? 45f : 12f);
        var scales = Run(d, Load, 3600);
        Assert.Equal(1f, scales[1190]);
        // Down within two seconds of the load, to a scale that holds the target under it.
        Assert.True(scales[1320] < 0.7f, $"still at {scales[1320]} two seconds into the load");
        Assert.True(Load(1500, scales[2350]) <= 1f / 60f * 1.08f, $"under load it holds {scales[2350]}");
        // Back to full once the load goes (the ceiling of the slow time is let go).
        Assert.Equal(1f, scales[^1]);
    }

    [Fact]
    public void Stalls_and_nonsense_frame_times_do_not_move_the_scale()
    {
        var d = new DynamicResolution(60f, 0.75f);
        foreach (var t in new[] { 0f, -1f, float.NaN, 5f, float.PositiveInfinity }) Assert.Equal(0.75f, d.Update(t));
    }

    [Fact]
    public void The_scale_stays_within_its_bounds()
    {
        var heavy = new DynamicResolution(60f, 1f);
        Assert.Equal(DynamicResolution.MinScale, Run(heavy, (_, s) => 0.2f, 600)[^1]);
        var light = new DynamicResolution(30f, 0.5f);
        Assert.Equal(DynamicResolution.MaxScale, Run(light, (_, s) => 0.002f, 6000)[^1]);
    }
}
