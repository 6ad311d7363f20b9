/*
 * Starts the game's own scenes headless with chosen accessibility settings and checks what reaches
 * the menus, the HUD, the camera and the characters. Most tests go through Level, which saves the
 * settings to an in-memory store before the game is built on it; the settings-page tests work on
 * the menus or the store directly. The palette tests form a chain: ShippedGangs resolves the gang
 * colours, Pairs lists the colours that must differ, and SeenDifference measures each pair through
 * Seen and Lab against the shared limit ApartEnough.
 */
using System.Numerics;
using NeonPrecinct.Content.Scenes;
using NeonPrecinct.Content.Templates;
using NeonPrecinct.Hud;
using NeonPrecinct.Menus;
using NeonPrecinct.Mission;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Input;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Platform.Kits.Minimap;
using NeonPrecinct.Platform.Storage;
using NeonPrecinct.Platform.UI;
using NeonPrecinct.Progress;
using NeonPrecinct.Tests.Menus;
using NeonPrecinct.Utilities;
using Xunit;
using Color = NeonPrecinct.Platform.Rendering.Color;

namespace NeonPrecinct.Tests.Scenario;

/// <summary>The accessibility page's settings, each seen working in the game's own scenes.</summary>
public class AccessibilityTests
{
    /// <summary>
    /// Returns a running level whose components have started. The settings must be in the store
    /// before the level loads, because they reach the game only through that store. The 1280 by 720
    /// screen is the size the HUD scale test divides by, so the two have to change together.
    /// </summary>
    static HeadlessGame Level(GameSettings settings, int level = 1)
    {
        var store = new InMemoryProgressStore();
        settings.Save(store);
        var game = new HeadlessGame(GameScenes.BuildList, seed: 5, store: store);
        game.World.RethrowExceptions = true;
        game.World.System<UiSystem>().SetScreen(1280, 720, 96f);
        game.LoadScene(level);
        // GameUI.Instance is used straight after these two steps, so the scene needs them to come
        // up. One more step follows once the daily reward menu is hidden, so callers start from a
        // settled frame.
        game.Step(2);
        GameUI.Instance!.SetDailyRewardMenuVisible(false);
        game.Step();
        return game;
    }

    // ---- the settings page ----

    [Fact]
    public void The_page_saves_each_switch_and_the_display_page_does_not_undo_it()
    {
        var f = new MenuFixture();
        f.ClickIn(f.Main, "OptionsButton");
        f.ClickIn(f.Options, "SettingsButton");
        f.ClickIn(f.Settings, "AccessibilityTabButton");
        var page = f.Game.FindObjectOfType<AccessibilityMenu>()!;
        Assert.True(page.IsShown);
        // The colour mode button cycles, and two clicks from the default land on deuteranopia. The
        // other four are clicked once, so each one flips: shake and flashes go off, toggled aim
        // and captions go on.
        foreach (var button in new[] { "ColorVisionButton", "ColorVisionButton", "CameraShakeButton", "FlashesButton", "AimModeButton", "CaptionsButton" })
            f.ClickIn(page, button);
        page.uiScaleSlider!.Value = 1.5f;
        // The 2.6 set here is read back as 2.5 below, so the message time is snapped to a coarser
        // step on its way into the store, while the scale of 1.5 passes through unchanged.
        page.messageTimeSlider!.Value = 2.6f;
        var saved = GameSettings.Load(f.Store);
        Assert.Equal(ColorVision.Deuteranopia, saved.ColorVision);
        Assert.False(saved.CameraShake);
        Assert.False(saved.ScreenFlashes);
        Assert.True(saved.AimToggle);
        Assert.True(saved.SoundCaptions);
        Assert.Equal(1.5f, saved.UiScale);
        Assert.Equal(2.5f, saved.MessageTime);
        Assert.Equal("COLOR-BLIND MODE: DEUTERANOPIA", page.colorVisionText!.Value);

        // Back on the first page, a change there keeps what the second page saved.
        f.ClickIn(page, "DisplayTabButton");
        Assert.True(f.Settings.IsShown);
        f.ClickIn(f.Settings, "VSyncButton");
        var after = GameSettings.Load(f.Store);
        Assert.False(after.VSync);
        // Comparing whole records lets VSync alone differ. If the display page saved an older copy
        // of the settings, any accessibility value it put back would fail here.
        Assert.Equal(saved with { VSync = false }, after);
    }

    /// <summary>
    /// Covers four ways to be invalid: a scale out of range, a number outside the colour modes, a
    /// switch that is neither 0 nor 1, and NaN, which fails every ordered comparison and so can
    /// slip past a plain range check. Comparing with the whole default record also shows that one
    /// bad value does not disturb the rest.
    /// </summary>
    [Fact]
    public void Bad_stored_accessibility_values_read_as_their_defaults()
    {
        var store = new InMemoryProgressStore();
        store.SetFloat(SettingsKeys.UiScale, 4f);
        store.SetInt(SettingsKeys.ColorVision, 9);
        store.SetInt(SettingsKeys.CameraShake, 3);
        store.SetFloat(SettingsKeys.MessageTime, float.NaN);
        Assert.Equal(GameSettings.Default, GameSettings.Load(store));
    }

    // ---- colour-blind palettes ----

    // Machado et al. (2009) full-severity simulation, on linear RGB.
    static readonly Dictionary<ColorVision, float[,]> Simulation = new()
    {
        [ColorVision.Protanopia] = new[,] { { 0.152286f, 1.052583f, -0.204868f }, { 0.114503f, 0.786281f, 0.099216f }, { -0.003882f, -0.048116f, 1.051998f } },
        [ColorVision.Deuteranopia] = new[,] { { 0.367322f, 0.860646f, -0.227968f }, { 0.280085f, 0.672501f, 0.047413f }, { -0.011820f, 0.042940f, 0.968881f } },
        [ColorVision.Tritanopia] = new[,] { { 1.255528f, -0.076749f, -0.178779f }, { -0.078411f, 0.930809f, 0.147602f }, { 0.004733f, 0.691367f, 0.303900f } },
    };

    /// <summary>CIELAB difference between two colours as a viewer with this kind of vision sees them.</summary>
    static float SeenDifference(Color a, Color b, ColorVision vision) => Vector3.Distance(Lab(Seen(a, vision)), Lab(Seen(b, vision)));

    /// <summary>
    /// Undoes the sRGB curve, applies the matrix for this kind of vision, and returns linear RGB,
    /// which is what Lab expects. The clamp is needed because the matrices have negative terms:
    /// pure blue under protanopia gives a red of about -0.205, which becomes 0. Simulation has
    /// entries for the three deficiencies only, so another value throws on lookup.
    /// </summary>
    static Vector3 Seen(Color c, ColorVision vision)
    {
        // The sRGB decoding curve: a straight line near black, a power curve above it. A stored
        // 0.5 becomes about 0.214.
        static float Lin(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        var l = new[] { Lin(c.R), Lin(c.G), Lin(c.B) };
        var m = Simulation[vision];
        var o = new float[3];
        for (int i = 0; i < 3; i++) o[i] = Math.Clamp(m[i, 0] * l[0] + m[i, 1] * l[1] + m[i, 2] * l[2], 0f, 1f);
        return new Vector3(o[0], o[1], o[2]);
    }

    /// <summary>
    /// Takes linear RGB, not stored colour values. Dividing by the white point makes white come out
    /// at about (100, 0, 0) and black at (0, 0, 0), so a distance between two results weighs
    /// lightness and hue together.
    /// </summary>
    static Vector3 Lab(Vector3 l)
    {
        float x = (0.4124f * l.X + 0.3576f * l.Y + 0.1805f * l.Z) / 0.95047f;
        float y = 0.2126f * l.X + 0.7152f * l.Y + 0.0722f * l.Z;
        float z = (0.0193f * l.X + 0.1192f * l.Y + 0.9505f * l.Z) / 1.08883f;
        // The cube root is too steep near zero, so small values use a straight line; the two
        // branches meet at about 0.207 where t is 0.008856.
        static float F(float t) => t > 0.008856f ? MathF.Cbrt(t) : 7.787f * t + 16f / 116f;
        return new Vector3(116f * F(y) - 16f, 500f * (F(x) - F(y)), 200f * (F(y) - F(z)));
    }

    /// <summary>The colours that must stay apart: friend and foe, each gang from the others and from the cop.</summary>
    static List<(string What, Color A, Color B)> Pairs(VisionPalette p, Color[] gangs)
    {
        var pairs = new List<(string, Color, Color)> { ("cop and enemy markers", p.Friendly, p.Hostile), ("hit and kill", p.Hit, p.Kill) };
        // Starting j at i + 1 takes each two gangs once and never a gang with itself. Three gangs
        // would give 3 pairs with the cop and 3 among themselves, 8 in all with the two fixed
        // ones.
        for (int i = 0; i < gangs.Length; i++)
        {
            pairs.Add(($"cop trim and gang {i}", p.CopTrim, gangs[i]));
            for (int j = i + 1; j < gangs.Length; j++) pairs.Add(($"gang {i} and gang {j}", gangs[i], gangs[j]));
        }
        return pairs;
    }

    /// <summary>
    /// Passes each gang's place in EnemyProfiles along with its own colour, so the order of the
    /// profiles matters to a palette that picks by index.
    /// </summary>
    static Color[] ShippedGangs(VisionPalette p) =>
        CharacterTemplates.EnemyProfiles.Select((e, i) => p.Gang(i, new Color(e.Gang.X, e.Gang.Y, e.Gang.Z))).ToArray();

    /// <summary>
    /// A CIELAB distance used in both directions: the palettes must reach it for every pair, and
    /// the usual colours must fall short of it for at least one. Moving it can therefore break
    /// either test.
    /// </summary>
    const float ApartEnough = 35f;

    [Theory]
    [InlineData(ColorVision.Protanopia)]
    [InlineData(ColorVision.Deuteranopia)]
    [InlineData(ColorVision.Tritanopia)]
    public void Each_palette_keeps_its_pairs_apart_for_its_kind_of_vision(ColorVision vision)
    {
        var p = VisionPalette.For(vision);
        // Gathers all the pairs that are too close before asserting, so a failure names each of
        // them with its distance instead of stopping at the first. A distance of exactly 35
        // passes.
        var close = Pairs(p, ShippedGangs(p)).Select(x => (x.What, D: SeenDifference(x.A, x.B, vision))).Where(x => x.D < ApartEnough).ToList();
        Assert.True(close.Count == 0, string.Join(", ", close.Select(c => $"{c.What} {c.D:F0}")));
    }

    [Theory]
    [InlineData(ColorVision.Deuteranopia)]
    [InlineData(ColorVision.Tritanopia)]
    public void The_usual_colours_let_two_gangs_run_together_for_that_vision(ColorVision vision)
    {
        // Why the palettes exist: the check above fails the usual set.
        var p = VisionPalette.Normal;
        Assert.Contains(Pairs(p, ShippedGangs(p)), x => SeenDifference(x.A, x.B, vision) < ApartEnough);
    }

    [Fact]
    public void A_palette_reaches_the_trims_the_markers_and_the_hit_marker_in_a_level()
    {
        var p = VisionPalette.Tritanopia;
        var game = Level(GameSettings.Default with { ColorVision = ColorVision.Tritanopia });
        var enemies = game.World.FindAllWithTag("Enemy");
        // Without this check the loop below would pass on a level with no enemies.
        Assert.NotEmpty(enemies);
        foreach (var e in enemies)
        {
            Assert.Equal(p.Hostile, e.GetComponent<MinimapMarker>()!.Color);
            // Any of the palette's gang colours will do, since the test does not work out which
            // gang an enemy belongs to.
            Assert.All(e.GetComponentsInChildren<HumanoidRig>(true), r => Assert.Contains(r.Look.Trim, p.Gangs!));
        }
        var player = game.World.FindWithTag("Player")!;
        Assert.Equal(p.Friendly, player.GetComponent<MinimapMarker>()!.Color);
        Assert.All(player.GetComponentsInChildren<HumanoidRig>(true), r => Assert.Equal(p.CopTrim, r.Look.Trim));
        var marker = game.World.FindObjectOfType<HitMarker>()!;
        Assert.Equal((p.Hit, p.Kill), (marker.hitColor, marker.killColor));
        // Nothing has hit the cop yet, so the damage marks are still transparent; the expected
        // colour is the palette's with its alpha set to 0.
        Assert.All(game.World.FindObjectOfType<DamageIndicator>()!.marks, m => Assert.Equal(p.Damage.WithAlpha(0f), m.Color));
    }

    [Fact]
    public void The_usual_palette_leaves_every_gang_its_own_colour()
    {
        var game = Level(GameSettings.Default);
        // Builds the colours from the profile vectors just as ShippedGangs does, so exact equality
        // holds when the trims are looked up in the set.
        var own = CharacterTemplates.EnemyProfiles.Select(e => new Color(e.Gang.X, e.Gang.Y, e.Gang.Z)).ToHashSet();
        foreach (var e in game.World.FindAllWithTag("Enemy"))
            Assert.All(e.GetComponentsInChildren<HumanoidRig>(true), r => Assert.Contains(r.Look.Trim, own));
    }

    // ---- comfort ----

    [Fact]
    public void Shake_and_flashes_off_reach_the_camera_and_the_flash_lights()
    {
        var on = Level(GameSettings.Default);
        var off = Level(GameSettings.Default with { CameraShake = false, ScreenFlashes = false });
        // The positive value in the default game proves that the zero below comes from the setting
        // and not from a camera that never shakes.
        Assert.True(on.World.FindObjectOfType<OrbitCamera>()!.ExplosionShake > 0f);
        Assert.Equal(0f, off.World.FindObjectOfType<OrbitCamera>()!.ExplosionShake);
        // Spawns the flash in the given game's own world, so its light takes on that game's
        // settings. The expected brightness is then read from the default game, and retuning a
        // flash does not break the test.
        float Light(HeadlessGame g, Template t) => g.World.Instantiate(t, Vector3.Zero, Quaternion.Identity).GetComponent<NeonPrecinct.Platform.Rendering.Light>()!.Intensity;
        foreach (var t in new[] { CharacterTemplates.MuzzleFlashTemplate, CharacterTemplates.ShotgunFlashTemplate, CharacterTemplates.ExplosionTemplate })
            Assert.Equal(Light(on, t) * CharacterTemplates.DimmedFlash, Light(off, t), 3);
    }

    [Fact]
    public void With_aim_on_toggle_one_press_aims_until_the_next()
    {
        var game = Level(GameSettings.Default with { AimToggle = true });
        var cop = game.World.FindObjectOfType<ThirdPersonController>()!;
        game.Input.SetMouseButton(MouseButton.Right, true);
        game.Step(2);
        game.Input.SetMouseButton(MouseButton.Right, false);
        // Ten frames with the button up are plenty for a held aim to drop, as the second half
        // shows with three, so an aim that is still on must be latched.
        game.Step(10);
        Assert.True(cop.IsAiming, "the aim let go with the button");
        game.Click(MouseButton.Right);
        game.Step(3);
        Assert.False(cop.IsAiming, "the second press did not end the aim");

        var held = Level(GameSettings.Default);
        var heldCop = held.World.FindObjectOfType<ThirdPersonController>()!;
        held.Input.SetMouseButton(MouseButton.Right, true);
        held.Step(2);
        Assert.True(heldCop.IsAiming);
        held.Input.SetMouseButton(MouseButton.Right, false);
        held.Step(3);
        Assert.False(heldCop.IsAiming);
    }

    /// <summary>A toggled aim ends on getting into a car: out again, the cop walks, and one press aims again.</summary>
    [Fact]
    public void A_toggled_aim_ends_on_getting_into_a_car()
    {
        var game = Level(GameSettings.Default with { AimToggle = true });
        var player = game.World.FindWithTag("Player")!;
        var cop = player.GetComponent<ThirdPersonController>()!;
        var driver = player.GetComponent<NeonPrecinct.Vehicles.PlayerVehicleDriver>()!;
        game.Click(MouseButton.Right);
        game.Step(3);
        Assert.True(cop.IsAiming);
        var car = GameController.Instance!.playerVehicle!;
        // Puts the cop on the ground at the car's door handle trigger, and the steps after it let
        // the trigger notice him before F is pressed.
        player.Transform.Position = MathUtil.Flat(car.GetComponent<NeonPrecinct.Vehicles.CarComponents>()!.handleTrigger!.Position);
        game.Step(3);
        game.Press(Key.F);
        game.Step(30);
        Assert.True(driver.IsDriving);
        Assert.False(cop.IsAiming, "aiming at the wheel");
        game.Press(Key.F);
        game.Step(30);
        Assert.False(driver.IsDriving);
        Assert.False(cop.IsAiming, "still aiming after getting out");
        // Guards against a latch that outlives the ride: if the toggle were still on inside, this
        // press would switch it off and the cop would not aim.
        game.Click(MouseButton.Right);
        game.Step(3);
        Assert.True(cop.IsAiming, "one press after getting out did not aim");
    }

    [Fact]
    public void Sounds_off_screen_are_captioned_with_their_way_and_those_in_view_are_not()
    {
        var game = Level(GameSettings.Default with { SoundCaptions = true });
        var captions = game.World.FindObjectOfType<SoundCaptions>()!;
        var cam = NeonPrecinct.Platform.Rendering.Camera.Main!;
        var cop = game.World.FindWithTag("Player")!.Transform.Position;
        // Drops the camera's pitch and normalizes again, so the 20 units below are measured along
        // the ground, straight ahead of or behind the view.
        var ahead = Vector3.Normalize(new Vector3(cam.Transform.Forward.X, 0f, cam.Transform.Forward.Z));
        var combat = game.World.System<CombatEvents>();

        combat.RaiseFired(cop + ahead * 20f + Vector3.UnitY);
        Assert.Empty(captions.Shown);
        combat.RaiseFired(cop - ahead * 20f + Vector3.UnitY);
        combat.RaiseExploded(cop - ahead * 20f, 4f);
        // Shown holds the lines in the order the sounds were raised, and it is filled by the
        // events themselves. The HUD text follows only after the step below.
        Assert.Equal([SoundCaptions.Line(SoundCaptions.Gunfire, "BEHIND"), SoundCaptions.Line(SoundCaptions.Explosion, "BEHIND")], captions.Shown);
        game.Step();
        Assert.Equal("↓ GUNFIRE — BEHIND", game.Get("SoundCaptionA").GetComponent<Text>()!.Value);
        game.StepSeconds(captions.duration + 0.2f);
        Assert.Empty(captions.Shown);

        // Off by default: no captions on the HUD at all.
        Assert.Null(Level(GameSettings.Default).World.FindObjectOfType<SoundCaptions>());
    }

    /// <summary>
    /// The listener stands at the origin facing +Z, so +X is right. A sound at (-7, 0, -7) is as
    /// far behind as it is left, so both words appear, the front or back one first.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, "AHEAD")]
    [InlineData(10f, 0f, 0f, "RIGHT")]
    [InlineData(-7f, 0f, -7f, "BEHIND LEFT")]
    [InlineData(7f, 0f, 7f, "AHEAD RIGHT")]
    [InlineData(0f, 0f, -10f, "BEHIND")]
    public void A_caption_names_the_way_from_the_listener_facing_ahead(float x, float y, float z, string way) =>
        Assert.Equal(way, SoundCaptions.Way(Vector3.Zero, Vector3.UnitZ, new Vector3(x, y, z)));

    [Fact]
    public void Longer_message_time_keeps_a_mission_message_up_that_much_longer()
    {
        var game = Level(GameSettings.Default with { MessageTime = 3f });
        var label = GameUI.Instance!.missionText!;
        GameController.Instance!.ShowMessage("read me", 2f);
        // Usually gone by 3 s (1 s in, 2 s up, 1 s out); three times as long it is still up at 6 s.
        game.StepSeconds(6f);
        // The label shows the message in capitals. Alpha is checked as well, because the text
        // alone does not tell whether it can still be seen.
        Assert.Equal("READ ME", label.Value);
        Assert.True(label.Color.A > 0.99f, $"alpha {label.Color.A}");
        // By 8.5 s it must have faded, so a message that never leaves fails just like one cut
        // short.
        game.StepSeconds(2.5f);
        Assert.True(label.Color.A < 0.01f, $"alpha {label.Color.A}");
    }

    [Theory]
    [InlineData(0.75f)]
    [InlineData(1.5f)]
    public void The_hud_scale_sizes_the_hud_canvas_only(float scale)
    {
        // The canvas measures itself in scaled units: 1280 pixels come to about 1706.7 units at
        // 0.75 and 853.3 at 1.5.
        var game = Level(GameSettings.Default with { UiScale = scale });
        var hud = game.Get("HUD").GetComponent<UiCanvas>()!;
        Assert.Equal(scale, hud.ScaleFactor, 3);
        Assert.Equal(1280f / scale, hud.CanvasRect.Width, 1);
    }
}
