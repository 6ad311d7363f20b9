using System.Numerics;
using NeonPrecinct.Content.Definitions;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Rendering;

namespace NeonPrecinct.Content.Templates;

/// <summary>
/// The models the shop shows on the menu street, all hidden until the shop puts one on show: its
/// own display cop (every cop's model), one preview per vehicle id and one per weapon id. Each
/// model's root is what the player turns; the root faces the camera at 180° about the vertical axis,
/// and a child under it holds the model at the angle that shows it best.
/// </summary>
public sealed record ShopStageModels(GameObject Cop, GameObject[] Vehicles, GameObject[] Weapons);

public static class ShopStage
{
    static readonly Quaternion FacingCamera = MathUtil.Euler(0f, 180f, 0f);

    /// <summary>Where the cop stands: the main menu's corner under the lamp (the main menu's cop is hidden meanwhile).</summary>
    public static readonly Vector3 CopAt = new(2.2f, 0.16f, -2.6f);
    public static readonly Vector3 WeaponAt = new(1.3f, 1.45f, -3.6f);
    public static readonly Vector3 VehicleAt = new(2.3f, 0.05f, 2.6f);

    /// <summary>Builds the stage: the vehicles on show are the shop vehicles of <paramref name="vehicles"/>, by vehicle id.</summary>
    public static ShopStageModels Build(World world, ShopCatalogue shop, VehicleTemplateSet vehicles)
    {
        var stage = world.CreateObject("ShopStage");
        // The weapons float in the light above the kerb; a soft key light from the camera's side.
        var key = world.CreateObject("ShopKeyLight", stage.Transform);
        key.Transform.Position = new Vector3(0.6f, 2.4f, -5.2f);
        key.AddComponent<Light>(l => { l.Type = LightType.Point; l.Color = new Color(0.85f, 0.9f, 1f); l.Intensity = 1.6f; l.Range = 7f; });
        // The vehicles stand further back, in a light of their own.
        var bay = world.CreateObject("ShopBayLight", stage.Transform);
        bay.Transform.Position = new Vector3(0.8f, 3.2f, 0.2f);
        bay.AddComponent<Light>(l => { l.Type = LightType.Point; l.Color = new Color(0.8f, 0.85f, 1f); l.Intensity = 2.2f; l.Range = 9f; });

        var cop = CharacterTemplates.CreateDisplayCop(world, CopAt, FacingCamera);
        cop.Name = "ShopCharacter";
        cop.SetActive(false);

        var vehicleRoots = new GameObject[shop.Vehicles.Count];
        for (int i = 0; i < vehicleRoots.Length; i++)
        {
            var root = Root(world, stage.Transform, "ShopVehicle" + JsonFields.Num(i), VehicleAt);
            var turn = world.CreateObject("View", root.Transform);
            // Three quarters from the front: the bonnet and one side.
            turn.Transform.LocalRotation = MathUtil.Euler(0f, -35f, 0f);
            // A showroom model, a little under life size, left of the lamp post.
            turn.Transform.LocalScale = new Vector3(0.9f);
            vehicles.ShowroomModel(world, i, turn.Transform);
            KeepClearOf(world, root, MenuBackdrop.PatrolCarSpotName);
            vehicleRoots[i] = root;
        }

        var weapons = new GameObject[shop.Weapons.Count];
        for (int i = 0; i < weapons.Length; i++)
        {
            var root = Root(world, stage.Transform, "ShopWeapon" + JsonFields.Num(i), WeaponAt);
            var turn = world.CreateObject("View", root.Transform);
            // Side on, muzzle to the right, larger than life so the details read.
            turn.Transform.LocalRotation = MathUtil.Euler(0f, 90f, 0f);
            turn.Transform.LocalScale = new Vector3(1.5f);
            var model = CharacterTemplates.WeaponPreview(world, shop.Weapons[i].Weapon, turn.Transform);
            // Centred on the root, so it turns about its middle rather than its grip.
            model.Transform.LocalPosition = new Vector3(0f, 0f, i == 0 ? -0.35f : -0.2f);
            weapons[i] = root;
        }
        return new ShopStageModels(cop, vehicleRoots, weapons);
    }

    /// <summary>
    /// Moves a vehicle on show back from the camera until, turned any way the player turns it, it
    /// stays out of the street's parked car: the circle its footprint sweeps keeps behind the car.
    /// </summary>
    public static void KeepClearOf(World world, GameObject root, string parkedName)
    {
        if (world.Find(parkedName) is not { } parked) return;
        var car = FootprintOf(parked);
        var model = FootprintOf(root);
        if (car.Width <= 0f || model.Width <= 0f) return;
        var at = root.Transform.Position;
        float reach = 0.5f * MathF.Sqrt(model.Width * model.Width + model.Height * model.Height) + Margin;
        // The square round that circle against the car's box: a model across from the car moves back past it.
        if (at.X - reach >= car.Right || at.X + reach <= car.X) return;
        float need = car.Bottom + reach;
        if (at.Z < need) root.Transform.Position = new Vector3(at.X, at.Y, need);
    }

    /// <summary>Kept between a vehicle on show and the parked car, turned however.</summary>
    public const float Margin = 0.2f;

    /// <summary>The X–Z box (X across, "Height" along Z) of everything drawn under an object.</summary>
    public static NeonPrecinct.Platform.UI.UiRect FootprintOf(GameObject root)
    {
        float x0 = float.MaxValue, z0 = float.MaxValue, x1 = float.MinValue, z1 = float.MinValue;
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(true))
        {
            var b = r.WorldBounds;
            x0 = MathF.Min(x0, b.Min.X); z0 = MathF.Min(z0, b.Min.Z);
            x1 = MathF.Max(x1, b.Max.X); z1 = MathF.Max(z1, b.Max.Z);
        }
        return x1 < x0 ? default : new NeonPrecinct.Platform.UI.UiRect(x0, z0, x1 - x0, z1 - z0);
    }

    static GameObject Root(World world, Transform parent, string name, Vector3 at)
    {
        var root = world.CreateObject(name, parent);
        root.Transform.SetPositionAndRotation(at, FacingCamera);
        root.SetActive(false);
        return root;
    }
}
