using System.Numerics;
using NeonPrecinct.Content.Scenes;
using NeonPrecinct.Content.Templates;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Rendering;
using NeonPrecinct.Platform.Storage;
using Xunit;

namespace NeonPrecinct.Tests.Menus;

/// <summary>The street behind the main menu, in the shipped menu scene.</summary>
public class MenuBackdropTests
{
    readonly World world;
    readonly Camera camera;

    readonly HeadlessGame game;

    public MenuBackdropTests()
    {
        game = new HeadlessGame(GameScenes.BuildList, seed: 1, store: new InMemoryProgressStore());
        game.World.RethrowExceptions = true;
        game.LoadScene(0);
        game.Step(2);
        world = game.World;
        camera = world.System<RenderScene>().MainCamera!;
    }

    /// <summary>In the right two thirds of the view (the menu panel covers the left), in front of the camera.</summary>
    bool InView(Vector3 p)
    {
        var v = camera.WorldToViewportPoint(p);
        return v.Z > 0f && v.X > 0.3f && v.X < 1f && v.Y > 0f && v.Y < 1f;
    }

    /// <summary>The middle of what a renderer draws (signs are modelled in place on their building).</summary>
    static Vector3 Centre(MeshRenderer r)
    {
        var v = r.Mesh!.Vertices;
        var sum = Vector3.Zero;
        foreach (var p in v) sum += p;
        var local = v.Length > 0 ? sum / v.Length : Vector3.Zero;
        return r.Transform.Position + Vector3.Transform(local * r.Transform.LossyScale, r.Transform.Rotation);
    }

    [Fact]
    public void The_view_is_a_lit_street_of_the_game_with_shop_neon_at_eye_level()
    {
        // The game's own street lights, their lamps lit, stand along the road.
        var streetLights = world.FindObjectsOfType<Light>()
            .Where(l => l.Type != LightType.Directional && l.Transform.Parent?.GameObject.Name == "StreetLight").ToList();
        Assert.True(streetLights.Count >= 3, $"{streetLights.Count} street lights");
        Assert.Contains(streetLights, l => InView(l.Transform.Position));
        // Shop signs across the road, at eye level, seen from the camera.
        var signs = world.FindObjectsOfType<MeshRenderer>().Where(r => r.GameObject.Name is "ShopSign" or "BladeSign")
            .Select(Centre).Where(InView).ToList();
        Assert.True(signs.Count >= 2, $"{signs.Count} shop signs in view");
        Assert.All(signs, p => Assert.InRange(p.Y, 0.5f, 5f));
        Assert.NotNull(world.Find("Horizon"));
    }

    [Fact]
    public void The_patrol_car_has_its_parking_spot_on_the_road_beside_the_cop_in_view()
    {
        var spot = world.Find(MenuBackdrop.PatrolCarSpotName);
        Assert.NotNull(spot);
        var cop = world.Find("MenuCharacter")!;
        var at = spot!.Transform.Position;
        Assert.Equal(0f, at.Y, 2);
        Assert.InRange(Vector3.Distance(at, cop.Transform.Position), 2f, 8f);
        Assert.True(InView(at + new Vector3(0f, 0.8f, 0f)), "the spot is out of the view");
        // Parked along the street (x), not across it.
        Assert.True(MathF.Abs(spot.Transform.Forward.X) > 0.99f);
    }
    [Fact]
    public void The_patrol_car_stands_parked_on_its_spot_in_the_games_own_body_with_its_light_bar_flashing_in_view()
    {
        var spot = world.Find(MenuBackdrop.PatrolCarSpotName)!;
        var car = world.Find(MenuBackdrop.PatrolCarName);
        Assert.NotNull(car);
        Assert.Same(spot.Transform, car!.Transform.Parent);
        var parts = car.GetComponentsInChildren<MeshRenderer>().ToList();
        // The lofted body of the game's patrol car, not a box: its length along the spot's forward, on the road.
        var body = parts.Single(r => r.GameObject.Name == "Body");
        Assert.NotEqual(PrimitiveShape.Box, body.Mesh!.Shape);
        var size = body.WorldBounds.Size;
        Assert.InRange(size.X, 3.5f, 5.5f);
        Assert.InRange(size.Z, 1.5f, 2.2f);
        Assert.InRange(body.WorldBounds.Min.Y, 0f, 0.6f);
        Assert.Equal(4, parts.Count(r => r.GameObject.Name == "Rim"));
        Assert.Contains(parts, r => r.GameObject.Name.StartsWith("HeadLamp", StringComparison.Ordinal) && r.Material!.Emissive.R > 1f);
        // Over a second the bar lights red and then blue, each seen from the menu's camera.
        var red = parts.Single(r => r.GameObject.Name == "BarRed");
        var blue = parts.Single(r => r.GameObject.Name == "BarBlue");
        bool redLit = false, blueLit = false;
        for (int i = 0; i < 60; i++)
        {
            game.Step();
            redLit |= red.Material!.Emissive.R > 1f && red.Material.Emissive.B < 0.5f;
            blueLit |= blue.Material!.Emissive.B > 1f && blue.Material.Emissive.R < 0.5f;
        }
        Assert.True(redLit && blueLit, "the light bar does not flash red and blue");
        Assert.True(InView(red.Transform.Position) && InView(blue.Transform.Position), "the light bar is out of the view");
        Assert.NotNull(car.GetComponentInChildren<Light>(includeInactive: true));
    }
}
