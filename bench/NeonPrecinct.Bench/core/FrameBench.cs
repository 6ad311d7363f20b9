/*
 * Measures what the world spends on calling behaviours, by stepping a scene of objects whose
 * Update and LateUpdate do nothing.
 */
using BenchmarkDotNet.Attributes;
using NeonPrecinct.Platform.Core;

namespace NeonPrecinct.Bench.Core;

/// <summary>Frame cost of 10,000 active behaviours with empty frame calls (bar: 0.2 ms, 0 bytes).</summary>
[MemoryDiagnoser]
public class FrameBench
{
    /// <summary>
    /// Overrides both methods so that there are frame calls to make.
    /// </summary>
    public sealed class Empty : Behaviour
    {
        protected override void Update() { }
        protected override void LateUpdate() { }
    }

    HeadlessGame game = null!;

    [GlobalSetup]
    public void Setup()
    {
        game = new HeadlessGame([new SceneDefinition("bench", w =>
        {
            for (int i = 0; i < 10_000; i++) w.CreateObject("b" + i).AddComponent<Empty>();
        })]);
        game.LoadScene(0);
        // Runs the first frames here, keeping start-up work out of the timing.
        game.Step(10);
    }

    [Benchmark]
    public void Frame_10k_behaviours() => game.World.Step(1f / 60f);
}
