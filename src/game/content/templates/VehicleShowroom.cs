using NeonPrecinct.Content.Definitions;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.Vehicles;
using NeonPrecinct.Platform.Rendering;

namespace NeonPrecinct.Content.Templates;

public sealed partial class VehicleTemplateSet
{
    /// <summary>
    /// A shop vehicle as the shop shows it: the same body, wheels, lamps, light bar and gun as the
    /// vehicle the mission gives the player, with no body to fall, no controller, driver or sound,
    /// so it stands where it is put and turns only when the player turns it. Nose along +Z.
    /// </summary>
    public GameObject ShowroomModel(World w, int shopId, Transform parent) =>
        DisplayModel(w, Definitions.FirstOrDefault(x => x.ShopId == shopId)
            ?? throw new ArgumentOutOfRangeException(nameof(shopId), shopId, "no vehicle has this shop id"), parent);

    /// <summary>The vehicle of this id as the shop shows it (see <see cref="ShowroomModel"/>): scenery that looks like the real one.</summary>
    public GameObject DisplayModel(World w, string id, Transform parent) =>
        DisplayModel(w, Definition(id) ?? throw new ArgumentOutOfRangeException(nameof(id), id, "no vehicle has this id"), parent);

    GameObject DisplayModel(World w, VehicleDefinition d, Transform parent)
    {
        bool bike = d.Kind == VehicleKind.Bike;
        float radius = WheelRadius(d);
        var root = w.CreateObject(d.Id, parent);
        var model = w.CreateObject("Model", root.Transform);
        if (bike) BikeModel(w, model.Transform, d, radius);
        else CarModel(w, model.Transform, d, radius, radius + 0.05f);
        // The tail lamps glow as on a parked car.
        var tail = Mat(TailRed * 0.5f, TailRed * 0.55f);
        foreach (var r in model.GetComponentsInChildren<MeshRenderer>())
            if (r.GameObject.Name.StartsWith("TailLight", StringComparison.Ordinal)) r.Material = tail;
        // With no controller the lights count as running: a police vehicle's bar flashes on show.
        if (d.Police && !bike) LightBar(w, root.Transform, root.AddComponent<VehicleLights>(), d.Height, d.Length);
        if (d.Gun is { } gun && !bike) GunModel(w, root.Transform, d, gun);
        return root;
    }
}
