/*
 * Compares the vehicles on display in the shop with those built for missions, and with the scenery
 * of the menu street. The first test builds both versions in one test world, turns each into a
 * sorted list of part descriptions and expects equal lists, then checks that the displayed one
 * lacks physics, controller and gun. The second loads the menu scene and turns each displayed
 * vehicle through a full circle, testing its footprint against the parked car's.
 */
using System.Numerics;
using NeonPrecinct.Content.Templates;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.Vehicles;
using NeonPrecinct.Platform.Physics;
using NeonPrecinct.Platform.Rendering;
using NeonPrecinct.Tests.Core;
using NeonPrecinct.Vehicles;
using Xunit;

namespace NeonPrecinct.Tests.Shop;

/// <summary>The vehicles the shop shows are the mission's vehicles, part for part, without what makes them move.</summary>
public class ShopStageTests
{
    /// <summary>Every drawn part under a root: its path, mesh, size and colour.</summary>
    static List<string> Parts(GameObject root) =>
        root.GetComponentsInChildren<MeshRenderer>(true)
            .Select(r => Path(r.Transform, root.Transform) + " " + r.Mesh?.Name + " " + r.Transform.LocalScale + " " + r.Transform.LocalPosition + " " + r.Material?.Color)
            .Order(StringComparer.Ordinal).ToList();

    /// <summary>
    /// Climbs to the root and leaves out the root's own name, so parts of two separate trees can
    /// have equal paths. The transform must be the root or lie below it, since the climb ends only
    /// there.
    /// </summary>
    static string Path(Transform t, Transform root) => t == root ? "" : Path(t.Parent!, root) + "/" + t.GameObject.Name;

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_shop_vehicle_is_drawn_as_the_mission_builds_it_and_stands_still(int shopId)
    {
        var set = VehicleTemplateSet.Load();
        GameObject real = null!, shown = null!;
        TestWorld.Create(w =>
        {
            real = w.Instantiate(set.ShopTemplates[shopId], new Vector3(0f, 0f, 0f), Quaternion.Identity);
            shown = set.ShowroomModel(w, shopId, w.CreateObject("Stand").Transform);
        });
        var realParts = Parts(real);
        // The mission's vehicle also carries its steam puffs (hidden until it is hurt); the rest must match.
        realParts.RemoveAll(p => p.StartsWith("/Steam/", StringComparison.Ordinal));
        // Two empty lists would also be equal, so a minimum number of parts guards the comparison.
        Assert.True(realParts.Count > 10, "too few parts to compare: " + string.Join(", ", realParts));
        Assert.Equal(realParts, Parts(shown));
        Assert.Equal(real.Name, shown.Name);
        // The part list sees mesh renderers only, so these components need checks of their own.
        Assert.Null(shown.GetComponentInChildren<Rigidbody>(true));
        Assert.Null(shown.GetComponentInChildren<Collider>(true));
        Assert.Null(shown.GetComponentInChildren<VehicleController>(true));
        Assert.Null(shown.GetComponentInChildren<VehicleGun>(true));
    }

    [Fact]
    public void No_vehicle_on_show_stands_inside_the_menu_streets_parked_car_turned_any_way()
    {
        var game = new HeadlessGame(NeonPrecinct.Content.Scenes.GameScenes.BuildList, seed: 2, store: new NeonPrecinct.Platform.Storage.InMemoryProgressStore());
        game.LoadScene(0);
        game.Step(2);
        var car = ShopStage.FootprintOf(game.World.Find(MenuBackdrop.PatrolCarSpotName)!);
        Assert.True(car.Width > 1f, "no parked car in the menu street");
        var shown = game.World.Find("ShopStage")!.Transform.Children.Where(c => c.GameObject.Name.StartsWith("ShopVehicle", StringComparison.Ordinal)).ToList();
        Assert.True(shown.Count >= 5, $"only {shown.Count} vehicles on show");
        for (int i = 0; i < shown.Count; i++)
        {
            var root = shown[i].GameObject;
            var view = root.Transform.Find("View")!;
            // Each angle is applied to this starting rotation, so the turns do not add up.
            var start = view.LocalRotation;
            for (int deg = 0; deg < 360; deg += 15)
            {
                view.LocalRotation = start * MathUtil.Euler(0f, deg, 0f);
                var model = ShopStage.FootprintOf(root);
                // Two rectangles are apart if one ends before the other begins on either axis.
                // Touching edges count as apart: a model ending at 2 beside a car starting at 2
                // passes.
                bool apart = model.Right <= car.X || car.Right <= model.X || model.Bottom <= car.Y || car.Bottom <= model.Y;
                Assert.True(apart, $"vehicle {i} turned {deg} degrees reaches into the parked car: {model} and {car}");
            }
            view.LocalRotation = start;
        }
    }
}
