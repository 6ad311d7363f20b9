using NeonPrecinct.Content.Templates;
using NeonPrecinct.Platform.Core;

namespace NeonPrecinct.Content.Scenes;

/// <summary>The game's build list: scene 0 is the menu scene, 1..N are the levels.</summary>
public static class GameScenes
{
    public static IReadOnlyList<SceneDefinition> BuildList { get; } =
    [
        new SceneDefinition("Menu", MenuScene.Assemble),
        CityLevelScene.Scene("Harbour", "level1.json", "level1.json"),
        CityLevelScene.Scene("Midtown", "level2.json", "level2.json"),
        CityLevelScene.Scene("Metropolis", "level3.json", "level3.json"),
    ];
}
