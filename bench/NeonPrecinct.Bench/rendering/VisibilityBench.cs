using BenchmarkDotNet.Attributes;
using NeonPrecinct.Bench.Mission;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Rendering;

namespace NeonPrecinct.Bench.Rendering;

/// <summary>
/// The visibility pass of scene 3 with 10 enemies, alone (bar ≤ 50 µs, 0 bytes): the static city
/// classified cell by cell in its grid, the moving renderers one by one: headless only those a
/// behaviour listens on, in the window (HostDraws) every one of them, since the renderer culls with their flags.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class VisibilityBench
{
    HeadlessGame game = null!;
    RenderScene scene = null!;

    [Params(false, true)]
    public bool HostDraws;

    [GlobalSetup]
    public void Setup()
    {
        game = MissionFixture.Start(3, 10, warmupFrames: 600);
        scene = game.World.System<RenderScene>();
        scene.DynamicFlagsWanted = HostDraws;
        Console.WriteLine($"// {scene.StaticRenderers.Count} static renderers, {scene.DynamicRenderers.Count} moving");
    }

    [Benchmark]
    public void Pass() => scene.VisibilityPass();
}
