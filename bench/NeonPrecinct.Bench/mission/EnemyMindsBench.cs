using BenchmarkDotNet.Attributes;
using NeonPrecinct.Platform.Core;

namespace NeonPrecinct.Bench.Mission;

/// <summary>
/// 50 enemies in the built 48 × 48 city chasing an invincible stand-in, standing or walking
/// (bar: their behaviour trees and navigation agents ≤ 0.5 ms a frame, 0 bytes). The frame is a
/// whole world step of a scene with nothing else in it: the city, its navmesh, the enemies and the
/// stand-in; `probe minds` splits it by callback.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class EnemyMindsBench
{
    HeadlessGame game = null!;

    [Params(false, true)]
    public bool Moving;

    [GlobalSetup]
    public void Setup() => game = EnemyMindsFixture.Start(50, Moving);

    [Benchmark]
    public void Frame_50_enemies() => game.World.Step(1f / 60f);
}
