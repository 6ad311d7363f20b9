using NeonPrecinct.Content;
using NeonPrecinct.Content.Definitions;
using NeonPrecinct.Content.Scenes;
using NeonPrecinct.Content.Templates;
using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.LevelBuilder;

namespace NeonPrecinct.Bench.CityGen;

/// <summary>
/// The 48 × 48 city of the third level built into a headless world as a level builds it:
/// placed items, static colliders and the baked navigation mesh. Extra objects (enemies, a
/// stand-in player) can be added by the caller's assembly step.
/// </summary>
public static class BuiltCityFixture
{
    public const string LevelFile = "level3.json";

    public static (HeadlessGame Game, CityBuild City) Start(Action<World, CityBuild>? populate = null, int seed = 7)
    {
        var level = LevelDataLoader.Load(CityLevelScene.LevelPath(LevelFile));
        var theme = CityThemeLoader.Load(CityLevelScene.ThemePath(level.Theme));
        CityBuild? city = null;
        var game = new HeadlessGame([new SceneDefinition("built-city", w =>
        {
            city = CityLevelScene.BuildCity(w, level, theme);
            populate?.Invoke(w, city);
        })], seed);
        game.World.RethrowExceptions = true;
        game.LoadScene(0);
        game.Step(2);
        return (game, city ?? throw new InvalidOperationException("the city scene built no city"));
    }

    /// <summary>Centres of the road cells, at ground level.</summary>
    public static List<(int X, int Z, Vector3 Position)> RoadCells(CityLayoutModel m)
    {
        var cells = new List<(int, int, Vector3)>();
        for (int z = 0; z < m.Height; z++)
            for (int x = 0; x < m.Width; x++)
                if (m.IsRoad(x, z)) cells.Add((x, z, m.CellPosition(x, z)));
        return cells;
    }
}
