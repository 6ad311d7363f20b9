using NeonPrecinct.Content.Definitions;
using System.Numerics;
using NeonPrecinct.Platform.Audio;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Rendering;
using NeonPrecinct.Utilities;

namespace NeonPrecinct.Content.Templates;

/// <summary>The menu scene's 3D backdrop: a stretch of the game's own night street with the display cop under a lamp.</summary>
public static class MenuBackdrop
{
    /// <summary>Where the patrol car stands parked at the kerb beside the cop: an empty spot a vehicle template is placed on.</summary>
    public const string PatrolCarSpotName = "PatrolCarSpot";

    /// <summary>
    /// A stretch of the game's own street, built from the city theme's templates: the road with its
    /// lane marks and puddles, street lights, a row of shop fronts with their neon across the road,
    /// towers behind and the city's horizon beyond; the display cop on the near kerb under a lamp,
    /// and a spot beside him for the patrol car. Answers the cop.
    /// </summary>
    public static GameObject Build(World world)
    {
        var camGo = world.CreateObject("MenuCamera");
        camGo.Transform.Position = new Vector3(0f, 1.7f, -7f);
        camGo.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0f, 0.02f, 0f);
        camGo.AddComponent<Camera>(c => { c.FieldOfView = 55f; c.Background = new Color(0.015f, 0.02f, 0.06f); c.FarClip = 400f; });
        camGo.AddComponent<AudioListener>();

        var moon = world.CreateObject("Moonlight");
        moon.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(-0.5f, 0.9f, 0f);
        moon.AddComponent<Light>(l => { l.Type = LightType.Directional; l.Color = new Color(0.55f, 0.65f, 1f); l.Intensity = 0.35f; });

        var backdrop = world.CreateObject("MenuBackdrop");
        var theme = CityThemeLoader.Load(ContentPaths.Theme(BackdropTheme));
        void Place(string template, Vector3 at, float yaw)
        {
            if (!theme.Templates.TryGetValue(template, out var t)) throw new InvalidOperationException($"the city theme has no \"{template}\" for the menu's street");
            var go = world.Instantiate(t, at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad));
            go.Transform.SetParent(backdrop.Transform, true);
        }

        // The street runs across the view (along x), one cell deep; the cop stands on its near kerb.
        const float cell = 8f, roadZ = 2f, rowZ = roadZ + cell, backZ = roadZ + 2f * cell;
        for (int i = -6; i <= 6; i++) Place(i == 1 ? "RoadCross" : "RoadStraight", new Vector3(i * cell, 0f, roadZ), i == 1 ? 0f : 90f);
        Place("Puddle", new Vector3(-3f, 0.01f, roadZ + 1f), 0f);
        Place("Puddle", new Vector3(14f, 0.01f, roadZ - 1.5f), 0f);
        Place("ZebraCrossing", new Vector3(cell, 0.01f, roadZ - cell * 0.5f), 0f);
        // Shop fronts across the road face it (their street side is +z); taller towers behind; the side street leads off at x = 8.
        string[] row = ["TowerB", "MidA", "HouseC", "MidB", "HouseB", "MidC", "", "HouseC", "MidB", "TowerA", "MidA", "HouseB", "MidC"];
        string[] back = ["TowerC", "TowerA", "MidB", "TowerB", "TowerC", "MidA", "", "TowerA", "TowerC", "MidB", "TowerB", "TowerA", "TowerC"];
        for (int i = -6; i <= 6; i++)
        {
            if (row[i + 6].Length > 0) Place(row[i + 6], new Vector3(i * cell, 0f, rowZ), 180f);
            else Place("RoadStraight", new Vector3(i * cell, 0f, rowZ), 0f);
            if (back[i + 6].Length > 0) Place(back[i + 6], new Vector3(i * cell, 0f, backZ), 180f);
            else Place("RoadStraight", new Vector3(i * cell, 0f, backZ), 0f);
        }
        // Lights along both kerbs, their arms over the road; trees between them on the far side.
        foreach (float x in new[] { -20f, 4f, 28f }) Place("StreetLight", new Vector3(x, 0f, roadZ + 3.3f), 90f);
        foreach (float x in new[] { -12f, 20f }) Place("StreetTree", new Vector3(x, 0f, roadZ + 3.4f), 0f);
        foreach (float x in new[] { -8f, 16f }) Place("StreetLamp", new Vector3(x, 0f, roadZ - 3.3f), -90f);
        // The near side of the street is a paved square the camera stands on.
        var paving = new Material("MenuPaving", new Color(0.34f, 0.33f, 0.34f)) { TextureId = "sidewalk", TextureScale = 0.5f, Smoothness = 0.3f };
        var square = new MeshBuilder().QuadXZ(-6.5f * cell, roadZ - 0.5f * cell - 12f, 6.5f * cell, roadZ - 0.5f * cell, 0.14f, Color.White).Build("menu square");
        Part(backdrop.Transform, "Square", square, paving, Vector3.Zero, Vector3.One, isStatic: true);
        CityHorizon.Build(world, CityHorizon.Skyline, new Vector2(-6.5f * cell, roadZ - 0.5f * cell), new Vector2(6.5f * cell, backZ + 0.5f * cell), seed: 7);

        // The lamp that lights the cop's corner, and a touch of neon and sky on his shoulders.
        var metal = new Material("MenuPole", new Color(0.2f, 0.21f, 0.24f));
        var lamp = new Material("MenuLamp", NeonStyle.Gold) { Emissive = new Color(1f, 0.62f, 0.25f) };
        Part(backdrop.Transform, "LampPole", Mesh.Cylinder, metal, new Vector3(3.6f, 2.2f, -1.6f), new Vector3(0.14f, 4.4f, 0.14f), isStatic: true);
        Part(backdrop.Transform, "LampHead", Mesh.Box, lamp, new Vector3(3.1f, 4.4f, -1.8f), new Vector3(0.8f, 0.14f, 0.34f), isStatic: true);
        var lampLight = world.CreateObject("LampLight", backdrop.Transform);
        lampLight.Transform.Position = new Vector3(3.0f, 4.2f, -2.0f);
        lampLight.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0f, MathF.PI * 0.5f, 0f);
        lampLight.AddComponent<Light>(l => { l.Type = LightType.Spot; l.Color = new Color(1f, 0.66f, 0.32f); l.Intensity = 2.6f; l.Range = 9f; l.SpotAngle = 70f; });
        var rim = world.CreateObject("RimLight", backdrop.Transform);
        rim.Transform.Position = new Vector3(1.2f, 1.8f, -1.4f);
        rim.AddComponent<Light>(l => { l.Type = LightType.Point; l.Color = NeonStyle.Magenta; l.Intensity = 1.4f; l.Range = 5f; });
        var fillLight = world.CreateObject("FillLight", backdrop.Transform);
        fillLight.Transform.Position = new Vector3(3.2f, 1.6f, -5f);
        fillLight.AddComponent<Light>(l => { l.Type = LightType.Point; l.Color = new Color(0.4f, 0.8f, 1f); l.Intensity = 0.8f; l.Range = 6f; });

        // The patrol car's place: parked on the near lane beside the cop, nose along the street.
        var spot = world.CreateObject(PatrolCarSpotName, backdrop.Transform);
        spot.Transform.SetPositionAndRotation(new Vector3(-1.2f, 0f, roadZ - 1.6f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI * 0.5f));
        BuildPatrolCar(spot.Transform);

        // A patrol's light bar drifting down the far lane, over and over.
        var patrolEnd = world.CreateObject("PatrolEnd", backdrop.Transform);
        patrolEnd.Transform.Position = new Vector3(40f, 1.4f, roadZ + 1.8f);
        var patrol = world.CreateObject("PatrolLights", backdrop.Transform);
        patrol.Transform.Position = new Vector3(-40f, 1.4f, roadZ + 1.8f);
        Part(patrol.Transform, "BarRed", Mesh.Box, new Material("PatrolRed", new Color(1f, 0.1f, 0.15f)) { Emissive = new Color(1f, 0.08f, 0.12f) }, new Vector3(-0.35f, 0, 0), new Vector3(0.6f, 0.15f, 0.25f));
        Part(patrol.Transform, "BarBlue", Mesh.Box, new Material("PatrolBlue", new Color(0.15f, 0.35f, 1f)) { Emissive = new Color(0.1f, 0.3f, 1f) }, new Vector3(0.35f, 0, 0), new Vector3(0.6f, 0.15f, 0.25f));
        var patrolGlow = world.CreateObject("PatrolGlow", patrol.Transform);
        patrolGlow.AddComponent<Light>(l => { l.Type = LightType.Point; l.Color = new Color(0.6f, 0.3f, 1f); l.Intensity = 1.6f; l.Range = 8f; });
        patrol.AddComponent<SimpleObjectMove>(m => { m.toPoint = patrolEnd.Transform; m.moveTime = 14f; });

        // The developer's screenshot keys (they act only with --dev-keys).
        world.CreateObject("ScreenMaker").AddComponent<ScreenMaker>();

        return BuildCop(world);
    }

    /// <summary>
    /// The precinct's patrol car parked on the spot: the game's own patrol car as the shop shows it,
    /// its light bar flashing red and blue and its lamps lit, so it reads at night beside the cop.
    /// Scenery only (no colliders, nothing drives it); the car's length runs along the spot's forward.
    /// </summary>
    static GameObject BuildPatrolCar(Transform spot)
    {
        var vehicles = new VehicleTemplateSet(ContentCatalog.Shipped.Vehicles);
        var car = vehicles.DisplayModel(spot.GameObject.World, PatrolCarId, spot);
        car.Name = PatrolCarName;
        return car;
    }

    /// <summary>The vehicle parked beside the cop.</summary>
    public const string PatrolCarId = "patrol_car";

    /// <summary>The parked patrol car's name in the menu scene.</summary>
    public const string PatrolCarName = "PatrolCar";

    /// <summary>The city theme the menu's street is built from (the first level's).</summary>
    const string BackdropTheme = "city";

    /// <summary>The display cop (the selected cop's model), turned a little towards the camera.</summary>
    static GameObject BuildCop(World world) =>
        // Facing the camera (-Z), turned a little towards the menu panel.
        CharacterTemplates.CreateDisplayCop(world, new Vector3(2.3f, 0.16f, -1.6f), Quaternion.CreateFromYawPitchRoll(MathF.PI + 0.35f, 0f, 0f));

    static GameObject Part(Transform parent, string name, Mesh mesh, Material material, Vector3 localPosition, Vector3 localScale, bool isStatic = false)
    {
        var go = parent.GameObject.World.CreateObject(name, parent);
        go.Transform.LocalPosition = localPosition;
        go.Transform.LocalScale = localScale;
        go.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = material; r.IsStatic = isStatic; });
        return go;
    }
}
