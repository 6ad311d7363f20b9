using NeonPrecinct.Content;
using Xunit;

namespace NeonPrecinct.Tests.Scenario;

/// <summary>A short soak of a real level: random play with the mission kept going.</summary>
public class SoakRunTests
{
    [Fact]
    public void Thirty_seconds_of_random_play_raise_no_exception()
    {
        var log = new StringWriter();
        var report = SoakRun.Run(scene: 1, seconds: 30f, seed: 4, log);
        Assert.True(report.Exceptions == 0, log.ToString());
        Assert.InRange(report.GameSeconds, 30.0, 30.1);
        Assert.True(report.Frames >= 1800);
        Assert.True(report.MemoryAtEnd > 0);
        Assert.StartsWith("soak scene 1: ", report.ToString(), StringComparison.Ordinal);
    }
}
