using System.Diagnostics;

namespace NeonPrecinct.Platform.Physics;

/// <summary>
/// Where the steps' time went, stage by stage, for benchmarks: each step's stage times are kept
/// (up to the capacity) so a shared, busy machine's outliers can be told from the typical step.
/// </summary>
internal sealed class StepProfile
{
    public static readonly string[] StageNames =
        ["bodies and forces", "broad phase refit", "pairs", "narrow phase", "solver set-up", "iterations", "integration", "events"];

    readonly long[][] ticks;

    public StepProfile(int capacity = 1024) => ticks = StageNames.Select(_ => new long[capacity]).ToArray();

    public int Steps { get; private set; }
    public long Contacts { get; private set; }

    public void Add(long bodies, long refit, long pairs, long narrow, long setUp, long iterate, long integrate, long events, int contacts)
    {
        Contacts += contacts;
        if (Steps == ticks[0].Length) return;
        int i = Steps++;
        ticks[0][i] = bodies; ticks[1][i] = refit; ticks[2][i] = pairs; ticks[3][i] = narrow;
        ticks[4][i] = setUp; ticks[5][i] = iterate; ticks[6][i] = integrate; ticks[7][i] = events;
    }

    /// <summary>Mean microseconds a step spent in the stage.</summary>
    public double Mean(int stage) => Steps == 0 ? 0 : ticks[stage].Take(Steps).Average() * 1e6 / Stopwatch.Frequency;

    /// <summary>Median microseconds a step spent in the stage.</summary>
    public double Median(int stage)
    {
        if (Steps == 0) return 0;
        var sorted = ticks[stage].Take(Steps).Order().ToArray();
        return sorted[Steps / 2] * 1e6 / Stopwatch.Frequency;
    }

    public void Reset()
    {
        Steps = 0;
        Contacts = 0;
    }
}
