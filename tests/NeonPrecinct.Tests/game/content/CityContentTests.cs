/*
 * Checks the city content from its JSON text to the built scene. The early tests break one value
 * of a level or theme and pin the message of the ContentException that the loader throws. The
 * later ones build a city, either by calling CityLevelScene.BuildCity on the world of a bare
 * HeadlessGame or by loading a scene from the game's build list, and then look at the objects,
 * meshes, lamps and traffic graph found there. Placement is compared through PlacementDigest, so
 * two builds count as the same city when their digests are equal.
 */
using System.Numerics;
using NeonPrecinct.Content;
using NeonPrecinct.Content.Definitions;
using NeonPrecinct.Content.Scenes;
using NeonPrecinct.Content.Templates;
using NeonPrecinct.DevTools;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.LevelBuilder;
using NeonPrecinct.Platform.Kits.Vehicles;
using NeonPrecinct.Platform.Rendering;
using Xunit;

namespace NeonPrecinct.Tests.Content;

public class CityContentTests
{
    /// <summary>
    /// A small level that loads as it stands. Tests break it by replacing exact pieces of this
    /// text, so its spacing and quotes are part of what the rows below rely on.
    /// </summary>
    const string GoodLevel = """
        { "name": "T", "scene": 1, "theme": "city", "width": 16, "height": 16, "cellSize": [8, 8], "seed": 4,
          "blocks": { "min": 3, "max": 5 },
          "skyscraperRanges": [ { "startDistance": 0, "endDistance": 30, "markerName": "Skyscraper" } ] }
        """;

    /// <summary>
    /// Each row swaps one piece of GoodLevel and gives the whole message expected. An empty second
    /// text removes the field, which is reported as missing. A maximum of 2 lies within 1 to 40,
    /// yet it is refused because the minimum beside it is 3.
    /// </summary>
    [Theory]
    [InlineData("\"width\": 16,", "", "broken.json: width: expected a whole number from 8 to 96 (missing)")]
    [InlineData("\"width\": 16", "\"width\": \"wide\"", "broken.json: width: expected a whole number from 8 to 96 (got \"wide\")")]
    // What the file holds is shown, on one line and cut short.
    [InlineData("\"max\": 5", "\"max\": 5.5", "broken.json: blocks.max: expected a whole number from 1 to 40 (got 5.5)")]
    [InlineData("\"width\": 16", "\"width\": [\n 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 ]", "broken.json: width: expected a whole number from 8 to 96 (got [ 1, 2, 3, 4, 5, 6, 7, …)")]
    [InlineData("\"max\": 5", "\"max\": 2", "broken.json: blocks.max: expected at least blocks.min (3)")]
    [InlineData("\"endDistance\": 30", "\"endDistance\": -1", "broken.json: skyscraperRanges[0].endDistance: expected a number from 0 to 1000000 (got -1)")]
    [InlineData("[8, 8]", "[8]", "broken.json: cellSize: expected an array of 2 numbers")]
    [InlineData("\"markerName\": \"Skyscraper\"", "\"markerName\": \"\"", "broken.json: skyscraperRanges[0].markerName: expected a non-empty text")]
    [InlineData("\"theme\": \"city\",", "\"theme\": \"city\", \"horizon\": \"lake\",", "broken.json: horizon: expected one of skyline, sea")]
    public void Broken_level_stops_with_one_message_naming_file_field_and_expectation(string from, string to, string message)
    {
        // Text that is not found leaves the level whole. It then loads, and Assert.Throws fails,
        // so a row that no longer matches GoodLevel cannot pass unnoticed.
        string json = GoodLevel.Replace(from, to, StringComparison.Ordinal);
        var e = Assert.Throws<ContentException>(() => LevelDataLoader.Parse("broken.json", json));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void Malformed_json_names_the_file()
    {
        // The text stops inside the object, and its width of 3 is also below the lowest allowed,
        // 8. The message must give a line and not the width, so syntax is reported before any
        // range.
        var e = Assert.Throws<ContentException>(() => LevelDataLoader.Parse("broken.json", "{ \"width\": 3, "));
        Assert.StartsWith("broken.json: (line", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// These rows edit the shipped city theme, so renaming or reordering its markers and templates
    /// can break them. Only the start of the message is compared; what follows, such as the list of
    /// allowed names, may change freely.
    /// </summary>
    [Theory]
    [InlineData("\"selector\": \"StraightRoadRule\"", "\"selector\": \"StrightRoadRule\"", "markers.Road_S[0].selector: expected one of")]
    [InlineData("\"template\": \"RoadLone\"", "\"template\": \"Nope\"", "markers.Road[0].template: expected the name of a template")]
    [InlineData("\"kind\": \"zebra\"", "\"kind\": \"zeebra\"", "templates.ZebraCrossing.kind: expected one of")]
    [InlineData("\"rule\": \"ZebraCrossingTransformRule\"", "\"rule\": 5", "markers.Road_S[2].transform.rule: expected a non-empty text")]
    [InlineData("\"footprint\": [6.0, 5.5]", "\"footprint\": [60, 5.5]", "templates.HouseA.footprint: expected two sizes above 0")]
    public void Broken_theme_names_the_field(string from, string to, string start)
    {
        string json = File.ReadAllText(CityLevelScene.ThemePath("city"));
        // Says plainly that the theme no longer holds the text, where otherwise the test would
        // only report that nothing was thrown.
        Assert.Contains(from, json, StringComparison.Ordinal);
        var e = Assert.Throws<ContentException>(() => CityThemeLoader.Parse("city.json", json.Replace(from, to, StringComparison.Ordinal)));
        Assert.StartsWith("city.json: " + start, e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("level1.json", "HorizonWater")]
    [InlineData("level2.json", "HorizonGround")]
    [InlineData("level3.json", "HorizonGround")]
    public void Beyond_the_wall_each_level_shows_lit_towers_over_its_ground_or_the_harbours_water(string file, string groundMaterial)
    {
        var level = LevelDataLoader.Load(CityLevelScene.LevelPath(file));
        var theme = CityThemeLoader.Load(CityLevelScene.ThemePath(level.Theme));
        // The one scene is empty and is not loaded. The game only lends its world, and BuildCity
        // fills that directly.
        var game = new HeadlessGame([new SceneDefinition("x", _ => { })]);
        var city = CityLevelScene.BuildCity(game.World, level, theme);
        var horizon = game.World.Find("Horizon")!;
        var renderers = horizon.GetComponentsInChildren<MeshRenderer>();
        Assert.Contains(renderers, r => r.Material!.Name == groundMaterial);
        // Single fails unless exactly one renderer has this name, so the vertices checked below
        // are those of the one tower mesh.
        var towers = renderers.Single(r => r.GameObject.Name == "HorizonTowers");
        Assert.True(towers.Material!.Emissive.R > 0.5f, "the towers' windows are dark");
        // The city's size is cells times cell size. The limits below are shifted by 4, half of an
        // 8-unit cell: 48 cells give 384, so the rectangle runs from -4 to 380.
        float width = city.Model.Width * city.Model.CellSize.X, depth = city.Model.Height * city.Model.CellSize.Y;
        // Every vertex lies outside the city's rectangle, and the towers reach well beyond the wall.
        var v = towers.Mesh!.Vertices;
        Assert.All(v, p => Assert.True(p.X < -4f || p.X > width - 4f || p.Z < -4f || p.Z > depth - 4f, $"a horizon tower stands in the city at {p}"));
        // Two sides are sampled, past the far z edge and below x = 0. A ring of towers hugging the
        // wall would fail here although it passes the check above.
        Assert.Contains(v, p => p.Z > depth + 50f);
        Assert.Contains(v, p => p.X < -50f);
    }

    [Fact]
    public void Shops_front_the_street_with_neon_at_eye_level_where_the_theme_gives_them_a_colour()
    {
        var theme = CityThemeLoader.Load(CityLevelScene.ThemePath("city"));
        var game = new HeadlessGame([new SceneDefinition("x", _ => { })]);
        // Placed at the origin without a turn, so world positions and bounds can be read as
        // offsets from the shop, and +z stays the street side.
        var shop = game.World.Instantiate(theme.Templates["MidB"], Vector3.Zero, Quaternion.Identity);
        // A missing part or renderer fails with the part's name instead of a null reference. Glow
        // is the sum of the three emissive channels, so a sign of any single colour can pass.
        foreach (var part in new[] { "ShopWindow", "ShopSign", "BladeSign" })
            Assert.True(shop.Transform.Find(part)?.GameObject.GetComponent<MeshRenderer>() is { } r && r.Material!.Emissive.R + r.Material.Emissive.G + r.Material.Emissive.B > 0.5f, $"no glowing {part}");
        // The blade sign stands out from the street face (+z) at a walker's eye level.
        var blade = shop.Transform.Find("BladeSign")!;
        Assert.InRange(blade.Position.Y, 2.5f, 4.5f);
        Assert.True(blade.Position.Z > 3f);
        // Under the signs, a shop front at street level: the lit glass of the window and of the
        // door beside it (not over it, standing on the ground), the awning above the window, all
        // on the street face.
        var glass = shop.Transform.Find("ShopWindow")!.GameObject.GetComponent<MeshRenderer>()!.Mesh!.Vertices;
        // Relies on the order in which the glass mesh is built: its first four vertices are the
        // window pane, the next four the door. Adding glass before either of them shifts both
        // slices.
        var pane = glass.Take(4).ToArray();
        var door = glass.Skip(4).Take(4).ToArray();
        Assert.True(door.Min(v => v.X) >= pane.Max(v => v.X), "the door stands in the window");
        Assert.InRange(door.Min(v => v.Y), 0f, 0.15f);
        Assert.InRange(door.Max(v => v.Y), 1.9f, 2.3f);
        var frame = shop.Transform.Find("ShopFrame")!.GameObject.GetComponent<MeshRenderer>()!.WorldBounds;
        // The frame's top must lie between the top of the pane and a height of 3, which puts the
        // awning above the glass but still low on the front.
        Assert.InRange(frame.Max.Y, pane.Max(v => v.Y), 3f);
        Assert.True(door.All(v => v.Z > 2.9f) && frame.Max.Z > 3.3f, "the shop front is not on the street face");
        Assert.NotNull(shop.Transform.Find("ShopStone"));
        Assert.NotNull(shop.Transform.Find("ShopDoor"));
        // The counter-case: a plain house must get no sign, so the shop parts cannot simply be
        // added to every building.
        var plain = game.World.Instantiate(theme.Templates["HouseA"], Vector3.Zero, Quaternion.Identity);
        Assert.Null(plain.Transform.Find("ShopSign"));
    }

    [Fact]
    public void Level_cell_size_must_match_its_theme()
    {
        // A size of 6 is valid for a level on its own, so parsing succeeds. The mismatch only
        // shows when BuildCity has level and theme together, and the message blames the level's
        // file.
        var level = LevelDataLoader.Parse("small.json", GoodLevel.Replace("[8, 8]", "[6, 6]", StringComparison.Ordinal));
        var theme = CityThemeLoader.Load(CityLevelScene.ThemePath("city"));
        var game = new HeadlessGame([new SceneDefinition("x", _ => { })]);
        var e = Assert.Throws<ContentException>(() => CityLevelScene.BuildCity(game.World, level, theme));
        Assert.StartsWith("small.json: cellSize: expected the cell size of theme \"city\"", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Build_list_has_the_menu_and_three_city_levels_of_different_sizes_and_seeds()
    {
        Assert.Equal(4, GameScenes.BuildList.Count);
        var levels = new[] { "level1.json", "level2.json", "level3.json" }.Select(f => LevelDataLoader.Load(CityLevelScene.LevelPath(f))).ToList();
        // Scene numbers must follow the file order. Number 0 is left for the menu, the fourth
        // entry of the build list.
        Assert.Equal([1, 2, 3], levels.Select(l => l.Scene));
        Assert.Equal(3, levels.Select(l => l.Seed).Distinct().Count());
        // Sizes are compared by cell count, not by shape: 32 × 32 and 16 × 64 both give 1024 and
        // would count as one size.
        Assert.Equal(3, levels.Select(l => l.Generator.Width * l.Generator.Height).Distinct().Count());
        Assert.Contains(levels, l => l.Generator.Width == 48 && l.Generator.Height == 48 && l.Generator.CellSize == new System.Numerics.Vector2(8, 8));
    }

    /// <summary>
    /// Loads a scene by its index in the build list. Exceptions are set to be rethrown before the
    /// scene loads, so one raised during loading ends the test too. The seed is the world's, not
    /// the level's.
    /// </summary>
    static HeadlessGame Load(int scene, int seed = 1)
    {
        var game = new HeadlessGame(GameScenes.BuildList, seed);
        game.World.RethrowExceptions = true;
        game.LoadScene(scene);
        return game;
    }

    [Fact]
    public void The_big_city_is_dressed_within_budget_and_the_same_every_time()
    {
        var game = Load(3);
        var rs = game.World.System<RenderScene>();
        var root = game.Get("City").Transform;
        Assert.InRange(rs.Renderers.Count, 2000, 30000);
        var street = rs.Lights.Where(l => l.Type == LightType.Point).ToList();
        // Every lamp, small ones too, is baked at load: none of them spends the per-pixel budget.
        Assert.InRange(street.Count, 20, 2000);
        Assert.All(street, l => Assert.True(l.IsStatic, "street lamps are baked"));
        // The last argument is a number of decimal places, so the red channel is compared after
        // rounding to two.
        Assert.All(street, l => Assert.Equal(CityTemplates.Sodium.R, l.Color.R, 2));
        Assert.Single(rs.Lights, l => l.Type == LightType.Directional);
        Assert.All(root.GetComponentsInChildrenOf<MeshRenderer>(), r => Assert.True(r.IsStatic));

        // Each direct child of the city root must carry a PlacedItem; one without it ends the test
        // here with a null reference.
        var names = root.Children.Select(c => c.GameObject.GetComponent<PlacedItem>()!.TemplateName).ToHashSet();
        foreach (var t in new[] { "RoadCross", "RoadT", "RoadCorner", "RoadStraight", "RoadEnd", "ZebraCrossing", "StreetLamp", "StreetLight", "StreetTree", "ParkGround", "Wall" })
            Assert.Contains(t, names);
        Assert.Contains(names, n => n.StartsWith("Tower", StringComparison.Ordinal));
        Assert.Contains(names, n => n.StartsWith("House", StringComparison.Ordinal));
        Assert.Contains(names, n => n.StartsWith("Mid", StringComparison.Ordinal));

        string digest = PlacementDigest.Compute(root);
        var again = Load(3, seed: 99); // the world's seed does not change the city; the level's seed does
        Assert.Equal(digest, PlacementDigest.Compute(again.Get("City").Transform));
    }

    [Fact]
    public void Level_seed_changes_the_city()
    {
        var theme = CityThemeLoader.Load(CityLevelScene.ThemePath("city"));
        var level = LevelDataLoader.Load(CityLevelScene.LevelPath("level1.json"));
        // Builds the city from scratch in a new game and returns its digest. The theme is shared
        // between the builds, so only the level passed in can make a difference.
        string Digest(LevelData l)
        {
            var g = new HeadlessGame([new SceneDefinition("x", w => CityLevelScene.BuildCity(w, l, theme))]);
            g.LoadScene(0);
            return PlacementDigest.Compute(g.Get("City").Transform);
        }
        // Two builds of the same level must agree first. Without this, a digest that varied from
        // run to run would satisfy the NotEqual below.
        Assert.Equal(Digest(level), Digest(level));
        Assert.NotEqual(Digest(level), Digest(level with { Seed = level.Seed + 1 }));
    }

    [Fact]
    public void Traffic_graph_covers_the_roads_and_the_overlay_draws_it()
    {
        var game = Load(1);
        var nodes = game.World.FindObjectsOfType<WayNode>();
        var junctions = game.World.FindObjectsOfType<JunctionController>();
        Assert.NotEmpty(nodes);
        Assert.NotEmpty(junctions);
        // Both neighbours must be set on every node, which is what lets the count below take
        // exactly two links per node.
        Assert.All(nodes, n => { Assert.NotNull(n.PreviousNode); Assert.NotNull(n.NextNode); Assert.Equal(4f, n.WidthDistance); });
        Assert.All(junctions, j => Assert.InRange(j.NumberOfWays, 1, 4));
        var segments = new List<OverlaySegment>();
        TrafficGraphOverlay.Collect(game.World, segments);
        // Each node gives a link to its previous and its next node, each junction one per way.
        // With 10 nodes and 2 junctions of 4 ways that is 20 + 8 = 28 links, and 38 segments once
        // the 10 lane bars are added.
        int links = nodes.Length * 2 + junctions.Sum(j => j.NumberOfWays);
        Assert.Equal(links + nodes.Length, segments.Count); // plus one lane bar per node
        Assert.Contains(segments, s => s.Color == TrafficGraphOverlay.JunctionWay);
    }

    [Fact]
    public void Free_fly_camera_moves_with_keys()
    {
        var game = new HeadlessGame([CityView.Scene("Harbour", "level1.json")], 1);
        game.World.RethrowExceptions = true;
        game.LoadScene(0);
        var cam = game.Get("FreeFlyCamera").Transform;
        // One step runs before the position is noted, so whatever the first step does to the
        // camera is not counted as movement from the key.
        game.Step();
        var before = cam.Position;
        game.Hold(Platform.Input.Key.W, 30);
        // The dot product measures only the distance covered along the view direction; sliding
        // sideways would not count.
        Assert.True(System.Numerics.Vector3.Dot(cam.Position - before, cam.Forward) > 5f);
        var y = cam.Position.Y;
        game.Hold(Platform.Input.Key.E, 30);
        Assert.True(cam.Position.Y > y + 5f);
        // Shift stays down for the rest of the test. With it, the same 30 steps must cover more
        // than 25 units, against the 5 asked of the plain keys.
        game.Input.SetKey(Platform.Input.Key.LeftShift, true);
        var p = cam.Position;
        game.Hold(Platform.Input.Key.Q, 30);
        Assert.True(p.Y - cam.Position.Y > 25f);
        Assert.Equal(0, game.World.ExceptionCount);
    }
}

static class TransformExtensions
{
    /// <summary>
    /// Lets a test that holds a Transform, such as the city root, search below it without going
    /// through the GameObject itself.
    /// </summary>
    public static IEnumerable<T> GetComponentsInChildrenOf<T>(this Transform t) where T : class => t.GameObject.GetComponentsInChildren<T>();
}
