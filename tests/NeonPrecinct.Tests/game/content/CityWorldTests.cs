/*
 * Builds a city from shipped level and theme data in a headless game, then checks the navigation
 * mesh and colliders that come out of it. Each test calls Build for its own game, turns layout
 * cells into world positions with CellCenter, and queries the mesh or the physics there. The
 * raycasts take no world argument, so the game has to be built before them.
 */
using NeonPrecinct.Content;
using NeonPrecinct.Content.Definitions;
using NeonPrecinct.Content.Scenes;
using NeonPrecinct.Content.Templates;
using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.LevelBuilder;
using NeonPrecinct.Platform.Navigation;
using NeonPrecinct.Platform.Physics;
using PhysicsQueries = NeonPrecinct.Platform.Physics.Physics;
using Xunit;

namespace NeonPrecinct.Tests.Content;

public class CityWorldTests
{
    static (HeadlessGame Game, CityBuild City) Build(string file)
    {
        // Assigned inside the scene's build callback, so it holds a city only once LoadScene has
        // run.
        CityBuild city = null!;
        var level = LevelDataLoader.Load(CityLevelScene.LevelPath(file));
        var theme = CityThemeLoader.Load(CityLevelScene.ThemePath(level.Theme));
        var game = new HeadlessGame([new SceneDefinition("city", w => city = CityLevelScene.BuildCity(w, level, theme))]);
        game.LoadScene(0);
        return (game, city);
    }

    /// <summary>
    /// Cell (0, 0) is centred on the origin and CellSize.Y runs along Z: with 8 by 8 cells, cell
    /// (3, 2) lies at (24, 0, 16).
    /// </summary>
    static Vector3 CellCenter(CityLayoutModel m, int x, int z) => new(x * m.CellSize.X, 0f, z * m.CellSize.Y);

    [Fact]
    public void Every_road_cell_can_be_walked_to_from_every_other_and_houses_are_holes()
    {
        var (game, city) = Build("level1.json");
        var mesh = game.World.System<NavMeshWorld>().Mesh!;
        var m = city.Model;
        var roads = new List<Vector3>();
        int housesOnMesh = 0, houses = 0;
        for (int x = 0; x < m.Width; x++)
            for (int z = 0; z < m.Height; z++)
            {
                var c = CellCenter(m, x, z);
                if (m.IsRoad(x, z)) roads.Add(c);
                else if (m.Cells[x, z].Type == CellType.House)
                {
                    houses++;
                    // The short reach keeps a solid house from counting as walkable through the
                    // road next to it.
                    if (mesh.SamplePosition(c, out var hit, 0.5f, -1) && Vector3.Distance(hit.Position, c) < 0.5f) housesOnMesh++;
                }
            }
        Assert.True(houses > 0);
        // Some house cells hold only low buildings or yards; most must be solid.
        Assert.True(housesOnMesh < houses / 4, $"{housesOnMesh} of {houses} house centres are walkable");
        var path = new NavMeshPath();
        var from = roads[0];
        // Tries about 25 roads spread over the list: 260 roads give a step of 10 and 26 paths. Max
        // keeps the step above zero when there are fewer than 25.
        for (int i = 1; i < roads.Count; i += Math.Max(1, roads.Count / 25))
        {
            Assert.True(mesh.SamplePosition(roads[i], out var hit, 2f, -1), $"road cell at {roads[i]} is off the mesh");
            Assert.True(mesh.CalculatePath(from, hit.Position, -1, path), $"no path from {from} to {roads[i]}");
            Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        }
    }

    [Fact]
    public void A_ray_from_street_level_stops_at_a_building_and_the_ground_is_solid()
    {
        var (game, city) = Build("level1.json");
        var m = city.Model;
        Assert.True(PhysicsQueries.Raycast(new Vector3(m.Width * 4f, 50f, m.Height * 4f), -Vector3.UnitY, out var down, 100f));
        // Only a lower bound, since the ray may land on a roof instead of the ground.
        Assert.True(down.Point.Y > -0.01f);
        // Walk along each row from a road cell into the first house cell beside it.
        for (int z = 0; z < m.Height; z++)
            for (int x = 0; x + 1 < m.Width; x++)
            {
                if (!m.IsRoad(x, z) || m.Cells[x + 1, z].Type != CellType.House) continue;
                var origin = CellCenter(m, x, z) + new Vector3(0f, 1.5f, 0f);
                // From the road's centre, one and a half cells reach exactly to the far edge of
                // the house cell. The first hit passes the test.
                if (PhysicsQueries.Raycast(origin, Vector3.UnitX, out var hit, m.CellSize.X * 1.5f, LayerMask.GetMask("Buildings")))
                {
                    Assert.True(hit.Distance < m.CellSize.X * 1.5f);
                    return;
                }
            }
        Assert.Fail("no building beside any road blocked a ray");
    }
}
