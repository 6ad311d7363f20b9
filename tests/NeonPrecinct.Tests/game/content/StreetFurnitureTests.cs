using System.Numerics;
using NeonPrecinct.Content.Scenes;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.LevelBuilder;
using NeonPrecinct.Platform.Navigation;
using NeonPrecinct.Platform.Physics;
using NeonPrecinct.Platform.Rendering;
using NeonPrecinct.Population;
using Xunit;

namespace NeonPrecinct.Tests.Content;

/// <summary>The pavements' furniture and the road's wear, as the shipped level dresses its streets.</summary>
public class StreetFurnitureTests
{
    static readonly string[] Furniture = ["BusStop", "StreetBench", "Hydrant", "ParkingMeter", "Bin"];
    static readonly string[] OnTheRoad = ["RoadWearA", "RoadWearB", "GutterPuddle"];

    static HeadlessGame Level(int scene)
    {
        var game = new HeadlessGame(GameScenes.BuildList, 1);
        game.World.RethrowExceptions = true;
        game.LoadScene(scene);
        return game;
    }

    static List<(string Template, Vector3 At, Bounds Bounds)> Placed(HeadlessGame game, string[] names)
    {
        var list = new List<(string, Vector3, Bounds)>();
        foreach (var child in game.Get("City").Transform.Children)
        {
            var item = child.GameObject.GetComponent<PlacedItem>()!;
            if (Array.IndexOf(names, item.TemplateName) < 0) continue;
            foreach (var r in child.GameObject.GetComponentsInChildren<MeshRenderer>())
                list.Add((item.TemplateName, child.Position, r.WorldBounds));
        }
        return list;
    }

    static bool Overlaps(Bounds b, (float MinX, float MinZ, float MaxX, float MaxZ) r, float margin) =>
        b.Min.X < r.MaxX - margin && b.Max.X > r.MinX + margin && b.Min.Z < r.MaxZ - margin && b.Max.Z > r.MinZ + margin;

    [Fact]
    public void Furniture_stands_on_the_pavements_off_the_carriageway_and_blocks_no_one()
    {
        var game = Level(1);
        var model = game.World.System<StreetMap>().City!;
        var roadway = StreetMap.RoadwayRects(model, 1.5f);
        var placed = Placed(game, Furniture);
        foreach (var kind in Furniture) Assert.Contains(placed, p => p.Template == kind);

        var physics = game.World.System<PhysicsWorld>();
        var nav = game.World.System<NavMeshWorld>().Mesh!;
        foreach (var (kind, at, b) in placed)
        {
            // Nothing of it over the lanes, where traffic drives and a car's door opens.
            Assert.False(roadway.Any(r => Overlaps(b, r, 0.01f)), $"{kind} at {at} reaches over the carriageway ({b.Min} to {b.Max})");
            // Below what the city turns into walls, so it stops neither walkers nor the cop.
            Assert.True(b.Max.Y - b.Min.Y < 2.5f, $"{kind} at {at} is {b.Max.Y - b.Min.Y:F2} m tall");
            Assert.True(nav.SamplePosition(at, out var hit, 0.3f, NavAreas.Walkable) && Vector3.Distance(MathUtil.Flat(hit.Position), MathUtil.Flat(at)) < 0.3f,
                $"{kind} at {at} is cut out of the walkable ground");
        }
        // No wall of the city's colliders stands where a piece of furniture does.
        var hits = new Collider[8];
        foreach (var (kind, at, _) in placed)
        {
            int n = physics.SphereOverlap(at + new Vector3(0f, 0.4f, 0f), 0.05f, LayerMask.GetMask("Buildings"), hits);
            Assert.True(n == 0, $"{kind} at {at} stands in a collider");
        }
    }

    [Fact]
    public void Road_wear_and_gutter_puddles_lie_flat_on_the_carriageway_of_the_big_city()
    {
        var game = Level(3);
        var model = game.World.System<StreetMap>().City!;
        var roadway = StreetMap.RoadwayRects(model, 1.5f);
        var placed = Placed(game, OnTheRoad);
        foreach (var kind in OnTheRoad) Assert.Contains(placed, p => p.Template == kind);
        foreach (var (kind, at, b) in placed)
        {
            Assert.True(b.Max.Y < 0.05f, $"{kind} at {at} stands {b.Max.Y:F3} m off the road");
            // Every corner on the carriageway: a puddle in the gutter, not over the kerb.
            foreach (var c in new[] { new Vector2(b.Min.X, b.Min.Z), new Vector2(b.Max.X, b.Max.Z), new Vector2(b.Min.X, b.Max.Z), new Vector2(b.Max.X, b.Min.Z) })
                Assert.True(roadway.Any(r => c.X >= r.MinX - 0.01f && c.X <= r.MaxX + 0.01f && c.Y >= r.MinZ - 0.01f && c.Y <= r.MaxZ + 0.01f), $"{kind} at {at} leaves the carriageway at {c}");
        }
        // Spread over the city, not bunched: far more than a handful of cells carry some.
        Assert.True(placed.Select(p => p.At).Distinct().Count() > 100, $"only {placed.Count} pieces of wear and water");
    }
}
