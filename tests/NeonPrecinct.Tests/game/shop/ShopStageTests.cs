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
        Assert.True(realParts.Count > 10, "too few parts to compare: " + string.Join(", ", realParts));
        Assert.Equal(realParts, Parts(shown));
        Assert.Equal(real.Name, shown.Name);
        Assert.Null(shown.GetComponentInChildren<Rigidbody>(true));
        Assert.Null(shown.GetComponentInChildren<Collider>(true));
        Assert.Null(shown.GetComponentInChildren<VehicleController>(true));
        Assert.Null(shown.GetComponentInChildren<VehicleGun>(true));
    }
}
