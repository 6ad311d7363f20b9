using NeonPrecinct.Platform.Core;

namespace NeonPrecinct.Content;

/// <summary>The game's build list: scene 0 is the menu scene, 1..N are the levels.</summary>
public static class GameScenes
{
    public static IReadOnlyList<SceneDefinition> BuildList { get; } =
    [
        new SceneDefinition("Menu", MenuScene.Assemble),
        CityLevelScene.Scene("Harbour", "level1.json"),
        CityLevelScene.Scene("Midtown", "level2.json"),
        CityLevelScene.Scene("Metropolis", "level3.json"),
    ];
}

/// <summary>The menu scene. Holds the front-end screens once they exist.</summary>
public static class MenuScene
{
    public static void Assemble(World world)
    {
        world.CreateObject("Menu");
    }
}
