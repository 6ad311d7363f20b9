using BenchmarkDotNet.Attributes;
using NeonPrecinct.Platform.Core;

namespace NeonPrecinct.Bench.Mission;

/// <summary>
/// One headless frame of a real level with enemies chasing the cop
/// (bars: 10 enemies ≤ 1 ms median, 0 bytes per frame; 50 enemies no worse than linear).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class MissionFrameBench
{
    HeadlessGame game = null!;

    [Params(1, 3)]
    public int Scene;

    [Params(10, 50)]
    public int Enemies;

    [GlobalSetup]
    // In the big city a wave needs minutes to reach the cop; until all of them fight, the pools of
    // muzzle flashes and bullet holes are still growing, which is warm-up, not steady play.
    public void Setup() => game = MissionFixture.Start(Scene, Enemies, warmupFrames: 12000);

    [Benchmark]
    public void Frame()
    {
        MissionFixture.CloseModals(game);
        game.World.Step(1f / 60f);
    }
}
