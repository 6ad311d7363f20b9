using NeonPrecinct.Content.Definitions;
using NeonPrecinct.Content.Templates;
using System.Globalization;
using System.Numerics;
using NeonPrecinct.CityGen;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.LevelBuilder;
using NeonPrecinct.Platform.Rendering;
using NeonPrecinct.Platform.Navigation;
using NeonPrecinct.Platform.Kits.Minimap;
using NeonPrecinct.Achievements;
using NeonPrecinct.Ads;
using NeonPrecinct.Hud;
using NeonPrecinct.Mission;

namespace NeonPrecinct.Content.Scenes;

/// <summary>What building a level's city left in the scene.</summary>
public sealed record CityBuild(CityLayoutModel Model, LevelBuilder Builder, Transform CityRoot, GameObject Waypoints, BuildReport Report);

/// <summary>Assembles a city level scene from its level file and its theme.</summary>
public static class CityLevelScene
{
    public static string ContentRoot => ContentPaths.Root;

    public static string LevelPath(string file) => ContentPaths.Level(file);

    public static string ThemePath(string theme) => ContentPaths.Theme(theme);

    /// <summary>A scene that takes its data from the catalogue when assembled, so a bad file stops the load with its message.</summary>
    public static SceneDefinition Scene(string name, string levelFile, string? missionFile = null) => new(name, w =>
    {
        var data = ContentCatalog.Shipped;
        var level = data.Level(levelFile);
        var theme = CityThemeLoader.Load(ThemePath(level.Theme));
        if (missionFile == null)
        {
            AssembleCityOnly(w, level, theme);
            return;
        }
        var mission = data.Mission(missionFile);
        // The records carry each run's progress, so every level reads its own.
        var achievements = AchievementDataLoader.Load(AchievementDataLoader.DefaultPath);
        AssembleMission(w, level, theme, mission, achievements);
    });

    /// <summary>The city and a camera over it, nothing else: the developer tools make the camera fly.</summary>
    public static void AssembleCityOnly(World world, LevelData level, CityTheme theme)
    {
        AddMoonlight(world);
        var city = BuildCity(world, level, theme);
        var cam = world.CreateObject("FreeFlyCamera");
        var size = new Vector3(city.Model.Width * city.Model.CellSize.X, 0f, city.Model.Height * city.Model.CellSize.Y);
        cam.Transform.Position = new Vector3(size.X * 0.5f, 45f, -10f);
        cam.Transform.Rotation = MathUtil.Euler(30f, 0f, 0f);
        cam.AddComponent<Camera>(c => { c.FarClip = 1200f; });
    }

    /// <summary>
    /// A level as a mission. Creation order is start order: the HUD, the achievement controller and
    /// the ad controller publish their Instance before the mission controller wakes; the player
    /// stands in the city when the mission controller's first frame creates the first wave.
    /// </summary>
    public static void AssembleMission(World world, LevelData level, CityTheme theme, MissionLevelData mission, List<Achievement> achievements)
    {
        // The player's stored controls, also when a level is started straight from the command line.
        world.Input.Bindings = NeonPrecinct.Progress.GameSettings.Load(world.Store).CreateBindings();
        AddMoonlight(world);
        var city = BuildCity(world, level, theme);

        // The player is whoever characters.json names as the player, under whatever id it gives.
        var playerTemplate = CharacterTemplates.Get(CharacterTemplates.Player)
            ?? throw new ContentException("characters.json", "player.id", $"the id of a template (got \"{CharacterTemplates.Player}\")");
        var vehicles = VehicleTemplateSet.Load();
        var player = world.Instantiate(playerTemplate, PlayerStart(world, city), Quaternion.Identity);
        var onFoot = CharacterTemplates.CreatePlayerCamera(world, player);
        var traffic = VehicleStreets.AddTraffic(world, onFoot, vehicles);
        PopulationSetup.Add(world, city, theme, traffic, level.MinCars, level.MinPeople);

        world.System<MinimapData>().SetRoadGrid(RoadGridOf(city.Model));

        var hud = HudBuilder.Build(world, player, ContentCatalog.Shipped.Boosters);
        hud.vehicleGunFromLevel = ContentCatalog.Shipped.Shop.Vehicles.Select(static v => v.GunFromLevel).ToArray();
        // The list over the mission holds the records; the counters take theirs from it.
        if (hud.panels.achievementsMenu is AchievementsMenu list) AchievementsLayout.SetRecords(list, achievements);
        var achievementsObj = world.CreateObject("AchievementController");
        achievementsObj.AddComponent<AchievementController>(a =>
        {
            a.player = player.Transform;
            a.records = (hud.panels.achievementsMenu as AchievementsMenu)?.achievements ?? achievements;
        });
        world.CreateObject("AdController").AddComponent<AdController>();
        // The developer's screenshot keys (they act only with --dev-keys).
        world.CreateObject("ScreenMaker").AddComponent<NeonPrecinct.Utilities.ScreenMaker>();

        world.CreateObject("GameController").AddComponent<GameController>(gc =>
        {
            gc.player = player;
            gc.playerCenter = player.Transform.Find("PlayerCenter")?.GameObject ?? player;
            gc.cityObjectName = city.Builder.GameObject.Name;
            // Before the controller wakes: its creation scales the selected gun's damage.
            gc.weaponItems = MissionSetup.WeaponItems(ContentCatalog.Shipped);
            MissionSetup.ApplyTo(mission, gc, CharacterTemplates.Registry);
            VehicleStreets.SetUpMission(world, city, gc, vehicles, traffic, player.Transform.Position);
            // Where no kerb lies ahead, the cop starts turned to his car: the first thing the player sees is his ride.
            if (gc.vehicleSpawnPoint != null)
            {
                var to = MathUtil.Flat(gc.vehicleSpawnPoint.Position - player.Transform.Position);
                if (to.LengthSquared() > 1e-4f && to.Z / to.Length() < 0.6f)
                {
                    float yaw = MathF.Atan2(to.X, to.Z) * MathUtil.Rad2Deg;
                    player.Transform.Rotation = MathUtil.Euler(0f, yaw, 0f);
                    onFoot.Yaw = yaw;
                }
            }
        });
    }

    public static void AddMoonlight(World world)
    {
        var moon = world.CreateObject("Moonlight");
        moon.Transform.Rotation = MathUtil.Euler(50f, -30f, 0f);
        moon.AddComponent<Light>(l => { l.Type = LightType.Directional; l.Color = new Color(0.55f, 0.62f, 0.85f); l.Intensity = 0.35f; });
    }

    /// <summary>The player starts on the road cell nearest the city centre.</summary>
    public static Vector3 PlayerStart(World world, CityBuild city)
    {
        var m = city.Model;
        var centre = new Vector2((m.Width - 1) * 0.5f, (m.Height - 1) * 0.5f);
        (int X, int Z) best = (-1, -1);
        float bestD = float.MaxValue;
        for (int x = 0; x < m.Width; x++)
            for (int z = 0; z < m.Height; z++)
            {
                if (!m.IsRoad(x, z)) continue;
                float d = Vector2.DistanceSquared(new Vector2(x, z), centre);
                if (d < bestD) { bestD = d; best = (x, z); }
            }
        var p = best.X < 0 ? Vector3.Zero : new Vector3(best.X * m.CellSize.X, 0f, best.Z * m.CellSize.Y);
        var mesh = world.System<NavMeshWorld>().Mesh;
        if (mesh != null && mesh.SamplePosition(p, out var hit, 20f, NavAreas.Walkable)) p = hit.Position;
        return p;
    }

    public static RoadGrid RoadGridOf(CityLayoutModel m)
    {
        var flags = new bool[m.Width * m.Height];
        for (int z = 0; z < m.Height; z++)
            for (int x = 0; x < m.Width; x++)
                flags[z * m.Width + x] = m.IsRoad(x, z);
        return new RoadGrid(m.Width, m.Height, m.CellSize.X, new Vector2(-m.CellSize.X * 0.5f, -m.CellSize.Y * 0.5f), flags);
    }

    public static CityBuild BuildCity(World world, LevelData level, CityTheme theme)
    {
        if (level.Generator.CellSize != theme.CellSize)
            throw new ContentException(level.File, "cellSize", string.Create(CultureInfo.InvariantCulture,
                $"the cell size of theme \"{theme.Name}\" ({theme.CellSize.X} × {theme.CellSize.Y})"));
        var model = CityLayoutGenerator.Generate(level.Generator, level.Seed);

        var waypoints = world.CreateObject("Waypoints");
        var root = world.CreateObject("City");
        var level0 = world.CreateObject("CityBuilder");
        var builder = level0.AddComponent<LevelBuilder>(b =>
        {
            b.Model = model;
            b.Theme = theme.Theme;
            b.Seed = level.Seed;
            b.CityRoot = root.Transform;
        });
        level0.AddComponent<CitySkyscraperInserter>(i => i.skyscraperRanges = new List<SkyscraperRange>(level.SkyscraperRanges));
        level0.AddComponent<WaypointGenerator>(g =>
        {
            g.model = model;
            g.nodeTemplate = WaypointTemplates.WayNode;
            g.wayControlTemplate = WaypointTemplates.WayControl;
            g.waypointParent = waypoints;
            g.roadWidth = level.RoadWidth;
            g.waypointOffset = level.WaypointOffset;
        });
        var report = builder.Build();
        // Lights on the pavement corners of every crossroads and T junction.
        NeonPrecinct.Vehicles.JunctionSignals.AddToJunctions(world, model.CellSize.X * 0.5f - theme.SidewalkWidth * 0.5f);
        // Cells are centred on multiples of the cell size, so the city runs from half a cell below zero.
        var cell = model.CellSize;
        CityHorizon.Build(world, level.Horizon, -cell * 0.5f, new Vector2(model.Width * cell.X, model.Height * cell.Y) - cell * 0.5f, level.Seed);
        var build = new CityBuild(model, builder, root.Transform, waypoints, report);
        CityWorld.AddCollidersAndNavMesh(world, build, theme.SidewalkWidth);
        return build;
    }
}
