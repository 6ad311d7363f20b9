/*
 * Puts together a playable city scene from a level file and the theme it names. Scene wraps the
 * work in a SceneDefinition, so both files are read when the scene is assembled; Assemble then
 * adds a moon and a fly camera around the city that BuildCity makes. BuildCity generates the
 * layout first, hangs the builder and its two helper components on one object, and calls Build
 * last, once they have their settings.
 */
using System.Globalization;
using System.Numerics;
using NeonPrecinct.CityGen;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.LevelBuilder;
using NeonPrecinct.Platform.Kits.Vehicles;
using NeonPrecinct.Platform.Rendering;

namespace NeonPrecinct.Content;

/// <summary>What building a level's city left in the scene.</summary>
public sealed record CityBuild(CityLayoutModel Model, LevelBuilder Builder, Transform CityRoot, GameObject Waypoints, BuildReport Report);

/// <summary>Assembles a city level scene from its level file and its theme.</summary>
public static class CityLevelScene
{
    /// <summary>
    /// Based on the program's own folder, not the working directory, so the files are found
    /// wherever the game is started from.
    /// </summary>
    public static string ContentRoot => Path.Combine(AppContext.BaseDirectory, "content");

    public static string LevelPath(string file) => Path.Combine(ContentRoot, "levels", file);

    public static string ThemePath(string theme) => Path.Combine(ContentRoot, "themes", theme + ".json");

    /// <summary>A scene that loads its data when assembled, so a bad file stops the load with its message.</summary>
    public static SceneDefinition Scene(string name, string levelFile) => new(name, w =>
    {
        // The level must load first, because its Theme field picks the theme file: "x" becomes
        // content/themes/x.json.
        var level = LevelDataLoader.Load(LevelPath(levelFile));
        var theme = CityThemeLoader.Load(ThemePath(level.Theme));
        Assemble(w, level, theme);
    });

    public static void Assemble(World world, LevelData level, CityTheme theme)
    {
        var moon = world.CreateObject("Moonlight");
        moon.Transform.Rotation = MathUtil.Euler(50f, -30f, 0f);
        moon.AddComponent<Light>(l => { l.Type = LightType.Directional; l.Color = new Color(0.55f, 0.62f, 0.85f); l.Intensity = 0.35f; });

        var city = BuildCity(world, level, theme);

        var cam = world.CreateObject("FreeFlyCamera");
        // Cells times cell size gives world units: 20 cells of 10 make 200, which puts the camera
        // at x = 100.
        var size = new Vector3(city.Model.Width * city.Model.CellSize.X, 0f, city.Model.Height * city.Model.CellSize.Y);
        cam.Transform.Position = new Vector3(size.X * 0.5f, 45f, -10f);
        cam.Transform.Rotation = MathUtil.Euler(30f, 0f, 0f);
        cam.AddComponent<Camera>(c => { c.FarClip = 1200f; });
        cam.AddComponent<FreeFlyCamera>();
    }

    public static CityBuild BuildCity(World world, LevelData level, CityTheme theme)
    {
        // The sizes must be exactly equal. Checking before Generate means a mismatch leaves no
        // city objects behind, and the exception names the level file and the field to correct.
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
        // Hands over a new list, so adding or removing ranges there leaves the level data's own
        // list alone.
        level0.AddComponent<CitySkyscraperInserter>(i => i.skyscraperRanges = new List<SkyscraperRange>(level.SkyscraperRanges));
        level0.AddComponent<WaypointGenerator>(g =>
        {
            g.model = model;
            g.nodeTemplate = WayNodeTemplate;
            g.wayControlTemplate = WayControlTemplate;
            g.waypointParent = waypoints;
            g.roadWidth = level.RoadWidth;
            g.waypointOffset = level.WaypointOffset;
        });
        // Runs after the inserter and the waypoint generator are attached and configured on the
        // builder's object; keep new helpers above this call.
        var report = builder.Build();
        return new CityBuild(model, builder, root.Transform, waypoints, report);
    }

    public static readonly Template WayNodeTemplate = new("WayNode", w =>
    {
        var go = w.CreateObject("WayNode");
        go.AddComponent<WayNode>();
        go.AddComponent<Waypoint>();
        return go;
    });

    /// <summary>
    /// Differs from WayNodeTemplate in carrying a JunctionController instead of a WayNode; both
    /// carry a Waypoint.
    /// </summary>
    public static readonly Template WayControlTemplate = new("WayControl", w =>
    {
        var go = w.CreateObject("WayControl");
        go.AddComponent<JunctionController>();
        go.AddComponent<Waypoint>();
        return go;
    });
}
