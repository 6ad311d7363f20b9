using System.Diagnostics;

namespace NeonPrecinct.Platform.Physics;

/// <summary>Where the steps' time went, stage by stage, summed over the steps since the last reset (for benchmarks).</summary>
internal sealed class StepProfile
{
    public static readonly string[] StageNames =
        ["bodies and forces", "broad phase refit", "pairs", "narrow phase", "solver set-up", "iterations", "integration", "events"];

    readonly long[] ticks = new long[StageNames.Length];

    public int Steps { get; private set; }
    public long Contacts { get; private set; }

    public void Add(long bodies, long refit, long pairs, long narrow, long setUp, long iterate, long integrate, long events, int contacts)
    {
        ticks[0] += bodies; ticks[1] += refit; ticks[2] += pairs; ticks[3] += narrow;
        ticks[4] += setUp; ticks[5] += iterate; ticks[6] += integrate; ticks[7] += events;
        Contacts += contacts;
        Steps++;
    }

    /// <summary>Mean microseconds a step spent in the stage.</summary>
    public double Micros(int stage) => Steps == 0 ? 0 : ticks[stage] * 1e6 / Stopwatch.Frequency / Steps;

    public void Reset()
    {
        Array.Clear(ticks);
        Steps = 0;
        Contacts = 0;
    }
}
