using NeonPrecinct.Content;
using NeonPrecinct.Content.Definitions;
using NeonPrecinct.Content.Scenes;
using NeonPrecinct.Content.Templates;
using BenchmarkDotNet.Attributes;
using NeonPrecinct.Platform.Core;

namespace NeonPrecinct.Bench.CityGen;

/// <summary>
/// Building the 48 × 48 city (layout, markers, listeners with the traffic graph, placement of every
/// item). Bar: build plus navmesh bake within 250 ms; the bake is measured where it is built.
/// </summary>
[MemoryDiagnoser]
public class CityBuildBench
{
    LevelData level = null!;
    CityTheme theme = null!;
    HeadlessGame game = null!;

    [GlobalSetup]
    public void Setup()
    {
        level = LevelDataLoader.Load(CityLevelScene.LevelPath("level3.json"));
        theme = CityThemeLoader.Load(CityLevelScene.ThemePath("city"));
        game = new HeadlessGame([new SceneDefinition("empty", _ => { })]);
        game.LoadScene(0);
    }

    [Benchmark]
    public int Build_city_48x48()
    {
        // A fresh scene each time, so every run builds into an empty world.
        game.World.LoadSceneNow(0);
        var build = CityLevelScene.BuildCity(game.World, level, theme);
        return build.Report.Placed;
    }
}
