using System.Numerics;
using NeonPrecinct.Content.Definitions;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Rendering;
using NeonPrecinct.Utilities;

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

    /// <summary>
    /// Builds the stage. <paramref name="vehicleModel"/> makes the model of a vehicle id under a parent;
    /// without one the stage builds its own simple previews.
    /// </summary>
    public static ShopStageModels Build(World world, ShopCatalogue shop, Func<World, int, Transform, GameObject>? vehicleModel = null)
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

        vehicleModel ??= SimpleVehicle;
        var vehicles = new GameObject[shop.Vehicles.Count];
        for (int i = 0; i < vehicles.Length; i++)
        {
            var root = Root(world, stage.Transform, "ShopVehicle" + JsonFields.Num(i), VehicleAt);
            var turn = world.CreateObject("View", root.Transform);
            // Three quarters from the front: the bonnet and one side.
            turn.Transform.LocalRotation = MathUtil.Euler(0f, -35f, 0f);
            // A showroom model, a little under life size, left of the lamp post.
            turn.Transform.LocalScale = new Vector3(0.9f);
            vehicleModel(world, i, turn.Transform);
            vehicles[i] = root;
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
        return new ShopStageModels(cop, vehicles, weapons);
    }

    static GameObject Root(World world, Transform parent, string name, Vector3 at)
    {
        var root = world.CreateObject(name, parent);
        root.Transform.SetPositionAndRotation(at, FacingCamera);
        root.SetActive(false);
        return root;
    }

    // ---- the stage's own vehicle previews ----

    static readonly (Color Body, Color Trim, bool LightBar, bool Gun, Vector3 Size)[] Looks =
    [
        (new Color(0.06f, 0.08f, 0.13f), new Color(0.9f, 0.91f, 0.95f), true, false, new Vector3(1.9f, 1.5f, 4.6f)),
        (new Color(0.85f, 0.09f, 0.18f), new Color(0.07f, 0.07f, 0.08f), false, false, new Vector3(1.95f, 1.2f, 4.4f)),
        (new Color(0.85f, 0.83f, 0.77f), new Color(0.17f, 0.17f, 0.19f), false, false, new Vector3(2.1f, 2.2f, 5.2f)),
        (new Color(0.18f, 0.21f, 0.15f), new Color(0.07f, 0.08f, 0.06f), true, true, new Vector3(2.3f, 2.0f, 5.4f)),
        (new Color(0.11f, 0.31f, 0.48f), new Color(0.1f, 0.1f, 0.11f), false, true, new Vector3(2.05f, 1.75f, 5.1f)),
    ];

    /// <summary>A vehicle of boxes and wheels in the vehicle's colours, nose along +Z.</summary>
    public static GameObject SimpleVehicle(World world, int id, Transform parent)
    {
        var (body, trim, lightBar, gun, size) = Looks[Math.Clamp(id, 0, Looks.Length - 1)];
        var root = world.CreateObject("VehicleModel", parent);
        var paint = new Material("ShopVehiclePaint" + JsonFields.Num(id), body);
        var dark = new Material("ShopVehicleTrim" + JsonFields.Num(id), trim);
        var glass = new Material("ShopVehicleGlass", new Color(0.05f, 0.08f, 0.12f)) { Emissive = new Color(0.02f, 0.05f, 0.08f) };
        var tyre = new Material("ShopVehicleTyre", new Color(0.03f, 0.03f, 0.03f));
        var head = new Material("ShopVehicleHeadlight", new Color(1f, 0.95f, 0.8f)) { Emissive = new Color(1f, 0.95f, 0.8f) };
        var tail = new Material("ShopVehicleTaillight", new Color(0.9f, 0.05f, 0.05f)) { Emissive = new Color(0.9f, 0.05f, 0.05f) };
        float w = size.X, h = size.Y, l = size.Z, wheel = 0.36f;
        float deck = wheel + h * 0.22f;
        Part(root.Transform, "Body", Mesh.Box, paint, new Vector3(0, deck, 0), new Vector3(w, h * 0.4f, l));
        bool pickup = id == 4;
        float cabinL = pickup ? l * 0.4f : id == 2 ? l * 0.78f : l * 0.5f;
        float cabinZ = pickup ? l * 0.08f : id == 2 ? -l * 0.06f : -l * 0.05f;
        Part(root.Transform, "Cabin", Mesh.Box, paint, new Vector3(0, deck + h * 0.38f, cabinZ), new Vector3(w * 0.92f, h * 0.38f, cabinL));
        Part(root.Transform, "Windscreen", Mesh.Box, glass, new Vector3(0, deck + h * 0.4f, cabinZ + cabinL * 0.5f + 0.01f), new Vector3(w * 0.8f, h * 0.28f, 0.04f));
        Part(root.Transform, "SideWindows", Mesh.Box, glass, new Vector3(0, deck + h * 0.42f, cabinZ), new Vector3(w * 0.94f, h * 0.22f, cabinL * 0.8f));
        Part(root.Transform, "Bumper", Mesh.Box, dark, new Vector3(0, wheel + 0.05f, l * 0.5f), new Vector3(w * 1.02f, 0.22f, 0.16f));
        Part(root.Transform, "RearBumper", Mesh.Box, dark, new Vector3(0, wheel + 0.05f, -l * 0.5f), new Vector3(w * 1.02f, 0.22f, 0.16f));
        if (id == 0) Part(root.Transform, "DoorStripe", Mesh.Box, dark, new Vector3(0, deck, 0), new Vector3(w * 1.01f, h * 0.12f, l * 0.5f));
        for (int s = -1; s <= 1; s += 2)
        {
            Part(root.Transform, "Headlight", Mesh.Box, head, new Vector3(s * w * 0.33f, deck + 0.05f, l * 0.5f + 0.02f), new Vector3(w * 0.2f, 0.12f, 0.04f));
            Part(root.Transform, "Taillight", Mesh.Box, tail, new Vector3(s * w * 0.36f, deck + 0.05f, -l * 0.5f - 0.02f), new Vector3(w * 0.16f, 0.12f, 0.04f));
            for (int a = -1; a <= 1; a += 2)
                Part(root.Transform, "Wheel", Mesh.Cylinder, tyre, new Vector3(s * (w * 0.5f - 0.08f), wheel, a * l * 0.32f),
                    new Vector3(wheel * 2f, 0.3f, wheel * 2f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f));
        }
        if (lightBar)
        {
            float top = deck + h * 0.57f + 0.06f;
            Part(root.Transform, "BarRed", Mesh.Box, new Material("ShopBarRed", new Color(1f, 0.1f, 0.15f)) { Emissive = new Color(1f, 0.08f, 0.12f) },
                new Vector3(-w * 0.18f, top, cabinZ), new Vector3(w * 0.32f, 0.12f, 0.22f));
            Part(root.Transform, "BarBlue", Mesh.Box, new Material("ShopBarBlue", new Color(0.15f, 0.35f, 1f)) { Emissive = new Color(0.1f, 0.3f, 1f) },
                new Vector3(w * 0.18f, top, cabinZ), new Vector3(w * 0.32f, 0.12f, 0.22f));
        }
        if (gun)
        {
            // The mounted gun: a turret on the roof, or on the pickup's bed.
            float z = pickup ? -l * 0.28f : cabinZ;
            float y = pickup ? deck + h * 0.3f : deck + h * 0.57f + 0.1f;
            Part(root.Transform, "Turret", Mesh.Cylinder, dark, new Vector3(0, y + 0.12f, z), new Vector3(0.6f, 0.24f, 0.6f));
            Part(root.Transform, "GunBarrel", Mesh.Cylinder, dark, new Vector3(0, y + 0.22f, z + 0.6f), new Vector3(pickup ? 0.22f : 0.1f, 1.1f, pickup ? 0.22f : 0.1f),
                Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f));
            Part(root.Transform, "GunGlow", Mesh.Box, new Material("ShopGunGlow", NeonStyle.Gold) { Emissive = NeonStyle.Gold * 0.7f },
                new Vector3(0, y + 0.3f, z - 0.2f), new Vector3(0.3f, 0.05f, 0.05f));
        }
        return root;
    }

    static void Part(Transform parent, string name, Mesh mesh, Material material, Vector3 at, Vector3 size, Quaternion? rotation = null)
    {
        var go = parent.GameObject.World.CreateObject(name, parent);
        go.Transform.LocalPosition = at;
        go.Transform.LocalRotation = rotation ?? Quaternion.Identity;
        go.Transform.LocalScale = size;
        go.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = material; });
    }
}
