using System.Globalization;
using BenchmarkDotNet.Attributes;
using NeonPrecinct.Bench.Mission;
using NeonPrecinct.Platform.Core;

namespace NeonPrecinct.Bench.Population;

/// <summary>
/// One headless frame of the big city (scene 3) with its street population out and a wave of
/// enemies on an invincible cop: 30 cars, 30 people and 10 enemies (bar ≤ 1 ms median, 0 bytes
/// per frame in steady play), and 200, 200 and 50 (bar ≤ 3 ms, growing no faster than linearly).
/// The spawner's car spacing is narrowed so the city can hold that many cars round the cop.
/// Where the time goes: `probe population cars people enemies warm-up spacing` in Program.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class PopulationFrameBench
{
    HeadlessGame game = null!;

    /// <summary>Cars / people / enemies / car spacing.</summary>
    [Params("30/30/10/12", "200/200/50/6")]
    public string Population = "30/30/10/12";

    [GlobalSetup]
    public void Setup()
    {
        var v = Population.Split('/');
        int Int(int i) => int.Parse(v[i], CultureInfo.InvariantCulture);
        game = PopulationFixture.Start(3, Int(0), Int(1), Int(2), warmupFrames: 12000, carSpacing: float.Parse(v[3], CultureInfo.InvariantCulture));
    }

    [Benchmark]
    public void Frame()
    {
        MissionFixture.CloseModals(game);
        game.World.Step(1f / 60f);
    }
}
