using System.Text.Json;
using NeonPrecinct.Content.Scenes;
using NeonPrecinct.Hud;
using NeonPrecinct.Mission;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Storage;
using NeonPrecinct.Platform.UI;
using Xunit;

namespace NeonPrecinct.Tests.UI;

/// <summary>
/// Every HUD and menu panel laid out headless at the window sizes players use: no text or icon
/// covers another, and every shipped text is in the font's glyph set.
/// </summary>
public class ScreenLayoutTests
{
    public static TheoryData<int, int> Sizes => new() { { 1280, 720 }, { 1920, 1080 } };

    static HeadlessGame Start(int scene, int width, int height, float hudScale = 1f, bool captions = false)
    {
        var store = new InMemoryProgressStore();
        store.SetFloat(NeonPrecinct.Progress.SettingsKeys.UiScale, hudScale);
        store.SetInt(NeonPrecinct.Progress.SettingsKeys.SoundCaptions, captions ? 1 : 0);
        var game = new HeadlessGame(GameScenes.BuildList, seed: 5, store: store);
        game.World.RethrowExceptions = true;
        game.World.System<UiSystem>().SetScreen(width, height, 96f);
        game.LoadScene(scene);
        game.Step(2);
        return game;
    }

    /// <summary>
    /// Means anchored from corner to corner, (0,0) to (1,1). An object without a RectTransform does
    /// not match the pattern and counts as not stretched.
    /// </summary>
    static bool Stretched(Transform t) => t.GameObject.GetComponent<RectTransform>() is { AnchorMin: var min, AnchorMax: var max }
        && min == System.Numerics.Vector2.Zero && max == System.Numerics.Vector2.One;

    /// <summary>
    /// A panel is a full-screen layer shown on its own: a child of the canvas (a dialog, a screen) or a
    /// full-screen layer with its own canvas group inside one (the store's box, prize and notice).
    /// Each is laid out alone, switched on, with its own panels taken out.
    /// </summary>
    static void Layers(Transform root, bool isCanvas, List<(Transform Root, List<Transform> Inner)> into)
    {
        // Walk gathers the nearest panels under root and stops at them, leaving their contents to
        // the recursion below. Directly under the canvas a stretched child is enough; deeper down
        // it also needs a CanvasGroup, or it counts as part of the surrounding layer. A canvas
        // holding a store screen with a prize panel inside gives three layers: canvas, store and
        // prize.
        var inner = new List<Transform>();
        void Walk(Transform t)
        {
            foreach (var c in t.Children)
            {
                if (Stretched(c) && (isCanvas && t == root || c.GameObject.GetComponent<CanvasGroup>() != null)) { inner.Add(c); continue; }
                Walk(c);
            }
        }
        Walk(root);
        into.Add((root, inner));
        foreach (var panel in inner)
        {
            // Panels are switched on from the outside in and stay on, so an inner one has an
            // active parent when it is laid out.
            panel.GameObject.SetActive(true);
            Layers(panel, false, into);
        }
    }


    /// <summary>The minimap's markers: things close together in the street meet on the map too.</summary>
    static bool OnTheMap(UiInk ink, Transform? markerLayer) => markerLayer != null && ink.Owner.Transform.IsChildOf(markerLayer) && ink.Owner.Transform != markerLayer;

    /// <param name="hidden">Parts of the play layer the HUD itself has faded right out (the on-foot hints while driving).</param>
    static void AssertNoOverlap(HeadlessGame game, Transform canvas, string where, params Transform[] hidden)
    {
        var ui = game.World.System<UiSystem>();
        var map = game.World.FindObjectOfType<NeonPrecinct.Hud.MinimapView>()?.markerLayer;
        var layers = new List<(Transform Root, List<Transform> Inner)>();
        Layers(canvas, true, layers);
        layers[0].Inner.AddRange(hidden);
        ui.Rebuild();
        var problems = new List<string>();
        foreach (var (root, inner) in layers)
            problems.AddRange(UiLayoutAudit.Overlaps(UiLayoutAudit.Collect(ui, root, inner).Where(i => !OnTheMap(i, map)).ToList()).Select(p => $"{where} {(root == canvas ? "play layer" : root.GameObject.Name)}: {p}"));
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    static void SetText(HeadlessGame game, string name, string value) => game.Get(name).GetComponent<Text>()!.Value = value;

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Nothing_on_the_hud_or_its_panels_overlaps(int width, int height) => AssertHudClear(width, height, 1f);

    /// <summary>At both ends of the player's HUD scale, with the sound captions showing their longest lines.</summary>
    [Theory]
    [InlineData(1280, 720, 0.75f)]
    [InlineData(1280, 720, 1.5f)]
    [InlineData(1920, 1080, 0.75f)]
    [InlineData(1920, 1080, 1.5f)]
    public void Nothing_on_the_hud_overlaps_at_either_end_of_the_hud_scale(int width, int height, float scale) => AssertHudClear(width, height, scale, captions: true);

    static void AssertHudClear(int width, int height, float scale, bool captions = false)
    {
        foreach (int level in new[] { 1, 2, 3 })
        {
            var game = Start(level, width, height, scale, captions);
            if (captions)
                for (int i = 0; i < 3; i++)
                    SetText(game, "SoundCaption" + (char)('A' + i), SoundCaptions.Line(SoundCaptions.Explosion, "BEHIND RIGHT"));
            var ui = GameUI.Instance!;
            // The widest values a mission shows, with its opening message up.
            GameController.Instance!.ShowMessage(LongestMessage(level), 5f);
            SetText(game, "ScoreText", 9_999_999.ToString("N0", System.Globalization.CultureInfo.InvariantCulture));
            SetText(game, "SessionCoinsText", "9,999 (2x)");
            SetText(game, "SessionKillsText", "999");
            SetText(game, "AmmoText", "999");
            SetText(game, "EndScoreText", "TOTAL SCORE: 9999999");
            SetText(game, "EndCoinsText", "GEMS EARNED: 99999");
            SetText(game, "EndKillsText", "KILLS: 9999");
            SetText(game, "AchievementNameText", "Exterminator (LVL 3)");
            SetText(game, "AchievementRewardText", "REWARD: 1000");
            SetText(game, "HalosNeededText", "for 64");
            SetText(game, "PrizeValueLabel", "x1000");
            foreach (var slot in new[] { "HaloPrize", "XPrize", "MagnetPrize", "HealthPrize", "GearPrize", "ShieldPrize" })
            {
                game.Get(slot + "Icon").SetActive(true);
                game.Get(slot + "Counter").SetActive(true);
                SetText(game, slot + "Counter", "x99");
            }
            AssertNoOverlap(game, ui.Transform, $"level {level} at {width}x{height} scale {scale}");
            // With a car's door near, the strip holds one more hint.
            ui.panels.getInControl = UiBuilder.Element(ui.Transform, "GetInProbe", new(1, 1), new(-140, -220), new(10, 10));
            game.Step();
            AssertNoOverlap(game, ui.Transform, $"level {level} with ENTER CAR at {width}x{height}");
        }
    }

    public static TheoryData<string, int, int> Drives => new()
    {
        { "patrol", 1280, 720 }, { "patrol", 1920, 1080 },
        { "gun", 1280, 720 }, { "gun", 1920, 1080 },
        { "bike", 1280, 720 }, { "bike", 1920, 1080 },
    };

    /// <summary>
    /// The driving HUD in the chase view, in the cop's own patrol car, in the armoured car at the top
    /// shop level (its fire control, rounds and gun crosshair up) and on a bike: nothing overlaps,
    /// and no control stands on the hint strip.
    /// </summary>
    [Theory]
    [MemberData(nameof(Drives))]
    public void Nothing_on_the_driving_hud_overlaps(string vehicle, int width, int height)
    {
        var store = new InMemoryProgressStore();
        if (vehicle == "gun")
        {
            store.SetInt(NeonPrecinct.Progress.ProgressKeys.Item(NeonPrecinct.Progress.ProgressKeys.Vehicle, 3), 1);
            store.SetInt(NeonPrecinct.Progress.ProgressKeys.Item(NeonPrecinct.Progress.ProgressKeys.Vehicle, 3, NeonPrecinct.Progress.ProgressKeys.Upgrade), 3);
            store.SetInt(NeonPrecinct.Progress.ProgressKeys.Vehicle, 3);
        }
        var game = new HeadlessGame(GameScenes.BuildList, seed: 5, store: store);
        game.World.RethrowExceptions = true;
        game.World.System<UiSystem>().SetScreen(width, height, 96f);
        game.LoadScene(1);
        game.Step(2);
        var ui = GameUI.Instance!;
        ui.SetDailyRewardMenuVisible(false);
        var player = game.World.FindWithTag("Player")!;
        Transform handle;
        GameObject ride;
        if (vehicle == "bike")
        {
            var bike = game.World.Instantiate(NeonPrecinct.Content.Templates.VehicleTemplateSet.Load().Parked("motorbike")!,
                player.Transform.Position + new System.Numerics.Vector3(3f, 0f, 0f), System.Numerics.Quaternion.Identity);
            game.Step(2);
            handle = bike.GetComponent<NeonPrecinct.Vehicles.BikeComponents>()!.handleTrigger!;
            ride = bike;
        }
        else
        {
            ride = GameController.Instance!.playerVehicle!;
            handle = ride.GetComponent<NeonPrecinct.Vehicles.CarComponents>()!.handleTrigger!;
        }
        player.Transform.Position = NeonPrecinct.Platform.Core.MathUtil.Flat(handle.Position);
        game.Step(3);
        game.Press(NeonPrecinct.Platform.Input.Key.F);
        game.StepSeconds(1.5f);
        Assert.True(player.GetComponent<NeonPrecinct.Vehicles.PlayerVehicleDriver>()!.IsDriving, "the cop got in");
        Assert.Equal(vehicle == "gun", ui.vehicleShootButton!.ActiveInHierarchy);
        SetText(game, "ScoreText", 9_999_999.ToString("N0", System.Globalization.CultureInfo.InvariantCulture));
        SetText(game, "SessionCoinsText", "9,999 (2x)");
        SetText(game, "SessionKillsText", "999");
        if (vehicle == "gun") ui.vehicleShootButton.GetComponentInChildren<Text>()!.Value = "FIRE 9,999";
        GameController.Instance!.ShowMessage(LongestMessage(1), 5f);
        game.Step();
        var system = game.World.System<UiSystem>();
        system.Rebuild();
        // The on-foot hints are faded right out while driving; the driving ones stand in their place.
        var foot = ui.panels.playerControl!.Transform;
        Assert.All(system.Items.Where(i => i.Graphic.Transform.IsChildOf(foot)), i => Assert.Equal(0f, i.GroupAlpha));
        AssertNoOverlap(game, ui.Transform, $"driving the {vehicle} at {width}x{height}", foot);

        var strip = CoveredStrip(system, "VehicleControls", out var covering);
        Assert.True(covering.Count == 0, $"driving the {vehicle}, the hint strip at {strip} is covered by: {string.Join(", ", covering)}");
        // Nor does one button's face lie on another's (the audit reads the labels, not the faces).
        var buttons = system.Selectables.Where(s => s.BlocksRaycasts && s.Selectable.IsActiveAndEnabled && s.Selectable.GameObject.Transform.IsChildOf(ui.Transform)
            && !s.Selectable.GameObject.Transform.IsChildOf(foot)).ToList();
        var stacked = new List<string>();
        for (int a = 0; a < buttons.Count; a++)
            for (int b = a + 1; b < buttons.Count; b++)
                if (Meet(buttons[a].Rect, buttons[b].Rect))
                    stacked.Add($"{buttons[a].Selectable.GameObject.Name} at {buttons[a].Rect} and {buttons[b].Selectable.GameObject.Name} at {buttons[b].Rect}");
        Assert.True(stacked.Count == 0, $"driving the {vehicle}, buttons lie on each other: {string.Join("; ", stacked)}");

        // In the chase view the strip keeps off the vehicle: its body box, seen on screen, ends above the strip.
        var body = ride.GetComponent<NeonPrecinct.Platform.Physics.BoxCollider>()!.Bounds;
        float lowest = 0f;
        for (int c = 0; c < 8; c++)
        {
            var corner = new System.Numerics.Vector3((c & 1) == 0 ? body.Min.X : body.Max.X, (c & 2) == 0 ? body.Min.Y : body.Max.Y, (c & 4) == 0 ? body.Min.Z : body.Max.Z);
            lowest = MathF.Max(lowest, NeonPrecinct.Platform.Rendering.Camera.Main!.WorldToScreenPoint(corner, width, height).Y);
        }
        Assert.True(lowest < strip.Y, $"driving the {vehicle}, the body reaches down to {lowest:F0} px, the strip starts at {strip.Y:F0}");

        // The on-foot LOCK is put away at the wheel and is back on foot.
        Assert.False(ui.footAimLock!.ActiveInHierarchy);
        game.Press(NeonPrecinct.Platform.Input.Key.F);
        game.Step(2);
        Assert.True(ui.footAimLock.ActiveInHierarchy);
    }

    /// <summary>
    /// The text audit reads no button faces, so a button drawn over the hint strip's keys passed it:
    /// on foot, with the strip at its widest (a car's door near), no button may sit on the strip.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sizes))]
    public void No_button_on_foot_covers_the_hint_strip(int width, int height)
    {
        var game = Start(1, width, height);
        var ui = GameUI.Instance!;
        ui.panels.getInControl = UiBuilder.Element(ui.Transform, "GetInProbe", new(1, 1), new(-140, -220), new(10, 10));
        game.Step();
        var strip = CoveredStrip(game.World.System<UiSystem>(), "PlayerControls", out var covering);
        Assert.True(covering.Count == 0, $"the hint strip at {strip} is covered by: {string.Join(", ", covering)}");
    }

    static bool Meet(UiRect a, UiRect b) =>
        MathF.Min(a.Right, b.Right) - MathF.Max(a.X, b.X) > 1f && MathF.Min(a.Bottom, b.Bottom) - MathF.Max(a.Y, b.Y) > 1f;

    /// <summary>The named hint strip's rectangle, and the buttons that stand on it (dialogs waiting faded out take no pointer and are not on screen).</summary>
    static UiRect CoveredStrip(UiSystem system, string name, out List<string> covering)
    {
        system.Rebuild();
        var strip = system.Items.Single(i => i.Graphic.GameObject.Name == name).Rect;
        covering = system.Selectables.Where(s => s.BlocksRaycasts && Meet(s.Rect, strip)).Select(s => $"{s.Selectable.GameObject.Name} at {s.Rect}").ToList();
        return strip;
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Nothing_on_a_menu_screen_overlaps(int width, int height)
    {
        var game = Start(0, width, height);
        var canvas = game.Get("MenuCanvas").Transform;
        SetText(game, "HighscoreText", "9,999,999");
        SetText(game, "BestKillStreakText", "9,999");
        AssertNoOverlap(game, canvas, $"menu at {width}x{height}");
    }

    // The content files carry comments, as their loader allows.
    static readonly JsonDocumentOptions Json = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// Takes the longest string value in the level's file, whatever its key, so no message in that
    /// file has more characters. Capitals match how messages are shown.
    /// </summary>
    static string LongestMessage(int level)
    {
        var strings = new List<string>();
        Strings(JsonDocument.Parse(File.ReadAllText(Path.Combine(ContentFolder(), "missions", $"level{level}.json")), Json).RootElement, strings);
        return strings.OrderByDescending(s => s.Length).First().ToUpperInvariant();
    }

    /// <summary>
    /// Climbs from the test binaries' folder until it meets the solution file, so the working
    /// directory does not matter. If no parent holds it, dir ends as null and the return line
    /// throws.
    /// </summary>
    static string ContentFolder()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "NeonPrecinct.sln"))) dir = dir.Parent;
        return Path.Combine(dir!.FullName, "src", "game", "content", "data");
    }

    /// <summary>
    /// Adds string values at any depth to the list. Property names, numbers, booleans and nulls are
    /// left out: {"a": "X", "b": ["Y", 3]} gives X and Y.
    /// </summary>
    static void Strings(JsonElement e, List<string> into)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String: into.Add(e.GetString()!); break;
            case JsonValueKind.Array: foreach (var x in e.EnumerateArray()) Strings(x, into); break;
            case JsonValueKind.Object: foreach (var p in e.EnumerateObject()) Strings(p.Value, into); break;
        }
    }

    [Fact]
    public void Every_shipped_text_is_in_the_font_atlas()
    {
        var missing = new List<string>();
        for (int scene = 0; scene < GameScenes.BuildList.Count; scene++)
        {
            var game = Start(scene, 1280, 720);
            foreach (var text in game.World.FindObjectsOfType<Text>())
                if (UiGlyphs.FirstMissing(text.Value ?? "") is { } m) missing.Add($"scene {scene} {text.GameObject.Name} \"{text.Value}\": {m}");
        }
        foreach (var file in Directory.GetFiles(ContentFolder(), "*.json", SearchOption.AllDirectories))
        {
            var strings = new List<string>();
            Strings(JsonDocument.Parse(File.ReadAllText(file), Json).RootElement, strings);
            // Both forms are tried, since the atlas could hold é and still lack its capital É.
            foreach (var s in strings)
                // Messages are shown in capitals.
                if ((UiGlyphs.FirstMissing(s) ?? UiGlyphs.FirstMissing(s.ToUpperInvariant())) is { } m) missing.Add($"{Path.GetFileName(file)} \"{s}\": {m}");
        }
        Assert.True(missing.Count == 0, string.Join("\n", missing));
    }

    [Fact]
    public void The_glyph_check_finds_a_character_outside_the_atlas()
    {
        // FirstMissing gives null when the atlas covers the whole text, and otherwise the first
        // missing character with its code point.
        Assert.Null(UiGlyphs.FirstMissing("PLAY  ▶ 1280 × 720 — 60°"));
        Assert.Equal("✓ (U+2713)", UiGlyphs.FirstMissing("DONE ✓"));
    }

    [Fact]
    public void The_overlap_check_sees_a_left_aligned_label_running_into_an_icon_beside_it()
    {
        var game = Core.TestWorld.Create(w =>
        {
            // Taken about their centres, the icon spans x from -82 to -38 and the label starts at
            // -50, so left-aligned text runs 12 units into the icon. The far label, in a corner,
            // must add no second overlap.
            var canvas = UiBuilder.Canvas(w, "C");
            var icon = UiBuilder.Element(canvas.Transform, "Icon", new(0.5f, 0.5f), new(-60, 0), new(44, 44));
            icon.AddComponent<Image>(i => i.SpriteId = "halo");
            UiBuilder.Label(canvas.Transform, "Label", "for 1", new(0.5f, 0.5f), new(30, 0), new(160, 50), 32f, TextAlignment.MiddleLeft, NeonPrecinct.Platform.Rendering.Color.White, true);
            UiBuilder.Label(canvas.Transform, "Far", "far away", new(0, 0), new(10, 10), new(200, 30), 20f, TextAlignment.MiddleLeft, NeonPrecinct.Platform.Rendering.Color.White, true);
        });
        var ui = game.World.System<UiSystem>();
        ui.Rebuild();
        var overlaps = UiLayoutAudit.Overlaps(UiLayoutAudit.Collect(ui));
        Assert.Single(overlaps);
        // The audit may name the pair in either order, so the text is turned to one order before
        // it is compared.
        Assert.Contains("Label \"for 1\" overlaps Icon [halo]", overlaps[0].Replace("Icon [halo] overlaps Label \"for 1\"", "Label \"for 1\" overlaps Icon [halo]", StringComparison.Ordinal), StringComparison.Ordinal);
    }
    [Fact]
    public void An_icon_faded_right_out_is_not_ink_until_it_shows()
    {
        Image? arc = null;
        var game = Core.TestWorld.Create(w =>
        {
            var canvas = UiBuilder.Canvas(w, "C");
            var cross = UiBuilder.Element(canvas.Transform, "Cross", new(0.5f, 0.5f), new(0, 0), new(40, 40));
            cross.AddComponent<Image>(i => i.SpriteId = "crosshair");
            var mark = UiBuilder.Element(canvas.Transform, "Mark", new(0.5f, 0.5f), new(0, 0), new(150, 150));
            arc = mark.AddComponent<Image>(i => { i.SpriteId = "hit_arc"; i.Alpha = 0f; });
        });
        var ui = game.World.System<UiSystem>();
        // Both icons share a centre and overlap by position, so alpha 0 is what keeps the arc out
        // of the result.
        ui.Rebuild();
        Assert.Empty(UiLayoutAudit.Overlaps(UiLayoutAudit.Collect(ui)));

        arc!.Alpha = 0.5f;
        // The audit reads the rebuilt layout, so the new alpha needs a rebuild to count.
        ui.Rebuild();
        Assert.Single(UiLayoutAudit.Overlaps(UiLayoutAudit.Collect(ui)));
    }
}
