/*
 * Renders a sample game HUD to a PNG, or reports on synthesised audio clips, depending on the
 * arguments. The picture path opens a raylib window, fills a World with fixed content through
 * Build, steps it once, times the painter, then captures a frame and exports it. Icon and Bar are
 * small helpers that Build uses for repeated pieces. The audio path returns before a window is
 * opened: AudioReport writes the clips, prints figures for each and runs the playback device
 * briefly. Both paths return 0 as the exit code.
 */
using System.Globalization;
using System.Numerics;
using NeonPrecinct.Desktop.Audio;
using NeonPrecinct.Desktop.UI;
using NeonPrecinct.Platform.Audio;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.UI;
using Raylib_cs;
using PColor = NeonPrecinct.Platform.Rendering.Color;
using Transform = NeonPrecinct.Platform.Core.Transform;
using RlImage = Raylib_cs.Image;

// Usage: UiPreview OUT.png [WIDTH HEIGHT]   or   UiPreview --audio FOLDER (writes the clips as WAV files)
if (args.Length > 1 && args[0] == "--audio") return AudioReport(args[1]);
string output = args.Length > 0 ? args[0] : "ui-preview.png";
bool atlasOnly = args.Contains("--atlas"); // show the icon atlas at full size instead of the HUD
// The flag is removed before the sizes are read by position, so "out.png --atlas 800 600" still
// finds 800 at index 1 and 600 at index 2.
args = args.Where(a => a != "--atlas").ToArray();
// Width and height count only as a pair: with just one number given, both fall back to 1280 by
// 720. Text that is not an integer makes int.Parse throw before the window opens.
int width = args.Length > 2 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1280;
int height = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 720;

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
// raylib reads this flag when it creates the window, so it must be set before InitWindow to get
// multisampling.
Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
Raylib.InitWindow(width, height, "UI preview");
UiPainter.Init();
Console.WriteLine($"font: {UiPainter.LoadedFontPath ?? "raylib default"}");

var world = new World();
World.Current = world;
// The UI gets the same size as the window, before the scene is built and stepped, so anchors
// resolve against the area that is painted.
world.System<UiSystem>().SetScreen(width, height);
Build(world);
// The world advances only here, so the timed frames and the captured frame show the same state.
world.Step(1f / 60f);

// Time the painter alone over a run of frames (the window's swap is outside the measurement).
var watch = new System.Diagnostics.Stopwatch();
const int timedFrames = 120;
for (int frame = 0; frame < timedFrames; frame++)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(10, 14, 28, 255));
    // Start resumes the stopwatch without resetting it, so it adds up all 120 paints and the
    // report divides the total: 240 ms in all would print as 2.00 ms a frame.
    watch.Start();
    UiPainter.Paint(world, width, height);
    // raylib batches draw calls. Flushing here submits them while the watch runs; otherwise
    // EndDrawing would do that work after Stop and the figure would be too low.
    Rlgl.DrawRenderBatchActive();
    watch.Stop();
    Raylib.EndDrawing();
}
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"paint: {watch.Elapsed.TotalMilliseconds / timedFrames:F2} ms a frame, {world.System<UiSystem>().Items.Count} graphics"));

RlImage shot = default;
for (int frame = 0; frame < 3; frame++)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(10, 14, 28, 255));
    // The gradient covers the lower half only, over the cleared colour, which puts a varied
    // background behind the translucent panels.
    Raylib.DrawRectangleGradientV(0, height / 2, width, height / 2, new Color(10, 14, 28, 255), new Color(40, 26, 24, 255));
    // The atlas choice affects only these frames; the timing loop above paints the HUD in either
    // mode.
    if (atlasOnly)
    {
        var tex = UiPainter.Icons.Texture;
        // The negative source height makes raylib flip the texture vertically as it draws; the
        // size on screen stays the same, so the outline below fits it.
        Raylib.DrawTextureRec(tex, new Rectangle(0, 0, tex.Width, -tex.Height), new Vector2(20, 20), Color.White);
        Raylib.DrawRectangleLines(20, 20, tex.Width, tex.Height, Color.DarkGray);
    }
    else UiPainter.Paint(world, width, height);
    // Only the last of the three frames is captured. Each capture allocates an image, so the
    // single load here pairs with the single UnloadImage after the loop.
    if (frame == 2)
    {
        // Pending batched draws are not in the framebuffer yet. They must be flushed before the
        // pixels are read back, or the last shapes would be missing from the picture.
        Rlgl.DrawRenderBatchActive();
        shot = Raylib.LoadImageFromScreen();
    }
    Raylib.EndDrawing();
}
Raylib.ExportImage(shot, output);
Raylib.UnloadImage(shot);
// The painter is unloaded while the window still exists, because raylib's GPU resources need the
// graphics context that CloseWindow destroys.
UiPainter.Unload();
Raylib.CloseWindow();
Console.WriteLine($"wrote {output}");
return 0;

// Lays out the whole sample HUD under one canvas. Each element takes an anchor as a fraction of
// its parent, with y growing downwards, then a pixel offset and a pixel size. Items anchored right
// or bottom therefore use negative offsets to move inwards, as with anchor (0, 1) and offset (20,
// -20). Sizes do not scale with the window, so a small one makes groups overlap.
static void Build(World world)
{
    var accent = new PColor(0.2f, 0.75f, 1f);
    var panelColor = new PColor(0.05f, 0.07f, 0.13f, 0.82f);
    var canvas = UiBuilder.Canvas(world, "HUD");
    var t = canvas.Transform;

    // Top-left: score panel with gem and kill counters.
    var top = UiBuilder.Panel(t, "ScorePanel", new Vector2(0, 0), new Vector2(20, 20), new Vector2(330, 128), panelColor, 16);
    top.GameObject.AddComponent<Outline>(o => { o.EffectColor = accent.WithAlpha(0.45f); o.Width = 2; });
    UiBuilder.Label(top.Transform, "ScoreCaption", "SCORE", new Vector2(0, 0), new Vector2(20, 12), new Vector2(200, 22), 16, TextAlignment.UpperLeft, new PColor(0.6f, 0.7f, 0.85f), true);
    // This number uses the current culture, so its group separators, and thus the picture, can
    // differ between machines.
    UiBuilder.Label(top.Transform, "Score", 1234567.ToString("N0", CultureInfo.CurrentCulture), new Vector2(0, 0), new Vector2(20, 32), new Vector2(300, 44), 38, TextAlignment.UpperLeft, PColor.White, true);
    var gem = UiBuilder.Panel(top.Transform, "GemIcon", new Vector2(0, 0), new Vector2(18, 84), new Vector2(30, 30), new PColor(0.3f, 0.95f, 0.85f));
    gem.SpriteId = "gem";
    UiBuilder.Label(top.Transform, "Gems", "+120 gems", new Vector2(0, 0), new Vector2(56, 84), new Vector2(130, 30), 22, TextAlignment.MiddleLeft, PColor.White);
    UiBuilder.Label(top.Transform, "Kills", "Kills: 37", new Vector2(0, 0), new Vector2(190, 84), new Vector2(120, 30), 22, TextAlignment.MiddleLeft, new PColor(1f, 0.55f, 0.45f));

    // Top-right: pause and sound buttons.
    var pause = UiBuilder.Button(t, "PauseButton", "", new Vector2(1, 0), new Vector2(-20, 20), new Vector2(64, 64), null, panelColor);
    Icon(pause.Transform, "pause", PColor.White, 34);
    // The offset of -96 is the 20 margin, the 64 width of the pause button and a gap of 12.
    var sound = UiBuilder.Button(t, "SoundButton", "", new Vector2(1, 0), new Vector2(-96, 20), new Vector2(64, 64), null, panelColor);
    Icon(sound.Transform, "sound_on", PColor.White, 40);

    // Centre: crosshair and mission message.
    var cross = UiBuilder.Panel(t, "Crosshair", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(48, 48), new PColor(1, 1, 1, 0.9f));
    cross.SpriteId = "crosshair";
    cross.RaycastTarget = false;
    var msg = UiBuilder.Label(t, "MissionText", "WAVE 3 — 12 enemies left", new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(620, 50), 34, TextAlignment.MiddleCenter, new PColor(1f, 0.85f, 0.35f), true);
    msg.GameObject.AddComponent<Outline>(o => { o.EffectColor = new PColor(0, 0, 0, 0.7f); o.Width = 2; });

    // Bottom-left: health and shield bars (filled images) with icons.
    var bars = UiBuilder.Panel(t, "Bars", new Vector2(0, 1), new Vector2(20, -20), new Vector2(380, 100), panelColor, 16);
    Bar(bars.Transform, "Health", "firstaid", new PColor(1f, 0.3f, 0.35f), 0.72f, 18);
    Bar(bars.Transform, "Shield", "shield", new PColor(0.35f, 0.7f, 1f), 0.35f, 58);

    // Bottom-right: boosters row, every icon below it.
    string[] boosters = ["multiplier", "shield", "firstaid", "gear", "magnet", "halo"];
    // Tints pair with the booster names by index, so both arrays must keep the same length and
    // order.
    PColor[] tints = [new(1f, 0.8f, 0.2f), new(0.4f, 0.75f, 1f), new(1f, 0.35f, 0.4f), new(0.75f, 0.8f, 0.9f), new(1f, 0.45f, 0.3f), new(1f, 0.92f, 0.5f)];
    for (int i = 0; i < boosters.Length; i++)
    {
        // Counts back from the right edge so that the last booster sits at -20 and the first of
        // six at -20 - 5 * 78 = -410. A step of 78 with a width of 70 leaves gaps of 8.
        var b = UiBuilder.Button(t, "Booster" + i, "", new Vector2(1, 1), new Vector2(-20 - (boosters.Length - 1 - i) * 78, -20), new Vector2(70, 70), null, panelColor);
        Icon(b.Transform, boosters[i], tints[i], 46);
        var count = UiBuilder.Label(b.Transform, "Count", (i + 1).ToString(CultureInfo.InvariantCulture), new Vector2(1, 1), new Vector2(-4, -2), new Vector2(30, 22), 18, TextAlignment.LowerRight, PColor.White, true);
        count.GameObject.AddComponent<Outline>(o => o.EffectColor = new PColor(0, 0, 0, 0.8f));
    }

    // Middle-left: a menu-like panel with buttons and a slider.
    var menu = UiBuilder.Panel(t, "OptionsPanel", new Vector2(0, 0.5f), new Vector2(20, -10), new Vector2(380, 250), panelColor, 18);
    UiBuilder.Label(menu.Transform, "Title", "OPTIONS", new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(340, 40), 30, TextAlignment.MiddleCenter, PColor.White, true);
    UiBuilder.Button(menu.Transform, "SoundToggle", "SOUND: ON", new Vector2(0.5f, 0), new Vector2(0, 66), new Vector2(300, 52), null, null, 24);
    var slider = UiBuilder.Slider(menu.Transform, "CarSlider", new Vector2(0, 0), new Vector2(30, 150), new Vector2(250, 16), 0, 30, 10, true);
    // The counter label below is fixed text and does not follow the slider, so change both
    // together.
    slider.Value = 18;
    UiBuilder.Label(menu.Transform, "CarCounter", "18", new Vector2(0, 0), new Vector2(296, 140), new Vector2(60, 36), 26, TextAlignment.MiddleLeft, PColor.White, true);
    var disabled = UiBuilder.Button(menu.Transform, "Disabled", "LOCKED", new Vector2(0.5f, 0), new Vector2(0, 186), new Vector2(300, 46), null, new PColor(0.5f, 0.25f, 0.7f), 22);
    disabled.Interactable = false;
    // Called after Interactable is cleared, so the refresh sees the disabled state.
    disabled.RefreshLook(false, false);

    // Right: the icon sheet, and a radial fill.
    var sheet = UiBuilder.Panel(t, "IconSheet", new Vector2(1, 0.5f), new Vector2(-20, -30), new Vector2(300, 230), panelColor, 18);
    for (int i = 0; i < IconAtlas.Names.Length; i++)
    {
        // Fills rows of four: icon 5 lands in column 1, row 1, at (88, 66). The fourth row ends at
        // 14 + 3 * 52 + 44 = 214, inside the panel's 230, so 16 icons fit; more need a taller
        // panel.
        var img = UiBuilder.Panel(sheet.Transform, "Icon_" + IconAtlas.Names[i], new Vector2(0, 0), new Vector2(18 + (i % 4) * 70, 14 + (i / 4) * 52), new Vector2(44, 44), PColor.White);
        img.SpriteId = IconAtlas.Names[i];
    }
    UiBuilder.Panel(t, "CountdownBack", new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(70, 70), new PColor(1, 1, 1, 0.15f), 35);
    var radial = UiBuilder.Panel(t, "Countdown", new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(70, 70), new PColor(1f, 0.8f, 0.2f, 0.9f));
    radial.Type = ImageType.Filled;
    radial.FillDirection = FillDirection.RadialClockwise;
    radial.FillAmount = 0.62f;
    UiBuilder.Label(radial.Transform, "Digit", "3", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(70, 70), 34, TextAlignment.MiddleCenter, new PColor(0.1f, 0.1f, 0.15f), true);

    // A faded group: the whole panel at 50 % through its canvas group.
    var faded = UiBuilder.Panel(t, "FadedNotice", new Vector2(0.5f, 1), new Vector2(0, -120), new Vector2(440, 56), new PColor(0.1f, 0.5f, 0.3f, 1f), 28);
    // The panel colour and its text are both fully opaque, so the fading seen here comes from the
    // group alone.
    faded.GameObject.AddComponent<CanvasGroup>(g => g.Alpha = 0.5f);
    UiBuilder.Label(faded.Transform, "Text", "Daily reward: +500 gems (faded 50 %)", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420, 50), 22, TextAlignment.MiddleCenter, PColor.White);
}

// Exports the clips, then renders each one again to print its measurements. Every clip listed must
// render to at least one sample, because a null result or an empty array would throw here.
static int AudioReport(string folder)
{
    DesktopAudio.ExportClips(folder);
    foreach (var clip in AudioClips.All)
    {
        var s = Synth.Render(clip.Name)!;
        double sum = 0, sq = 0, peak = 0;
        int bad = 0;
        foreach (var v in s)
        {
            // A single NaN turns the sum, the square sum and the peak into NaN, so this count
            // shows how many samples are behind such a line.
            if (!float.IsFinite(v)) bad++;
            sum += v; sq += v * v; peak = Math.Max(peak, Math.Abs(v));
        }
        // The dc figure is the mean and shows a constant offset: samples alternating between 0.5
        // and -0.5 give rms 0.5 and dc 0, while a steady 0.5 gives 0.5 for both. Start or end
        // values far from zero can be heard as clicks. The cast to double keeps fractions of a
        // second.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{clip.Name,-12} {s.Length / (double)Synth.Rate,6:F2} s (declared {clip.Length:F2})  peak {peak:F2}  rms {Math.Sqrt(sq / s.Length):F3}  dc {sum / s.Length:F4}  start {s[0]:F3} end {s[^1]:F3}  bad {bad}"));
    }
    // Drive the device path for a few frames: a looping source, a one-shot, then shut down.
    var world = new World();
    World.Current = world;
    var src = world.CreateObject("Music").AddComponent<AudioSource>(a => { a.Clip = AudioClips.MenuMusic; a.Loop = true; });
    // Both sounds are requested before the device is initialised, so they are already in the world
    // at the first Update.
    src.Play();
    world.System<AudioSystem>().PlayOneShot(AudioClips.Gunshot);
    DesktopAudio.Init();
    // Thirty steps make half a second of game time. Each step comes before Update, so the device
    // side works from the state just advanced.
    for (int i = 0; i < 30; i++) { world.Step(1f / 60f); DesktopAudio.Update(world); }
    // Read before Shutdown, so the line reports the state while the device is still in use.
    Console.WriteLine($"device ready: {DesktopAudio.IsReady}, source playing: {src.IsPlaying}, one-shots left: {world.System<AudioSystem>().OneShots.Count}");
    DesktopAudio.Shutdown();
    return 0;
}

static void Icon(Transform parent, string sprite, PColor color, float size)
{
    var img = UiBuilder.Panel(parent, "Icon", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size, size), color);
    img.SpriteId = sprite;
    // The icon lies on top of its button, so it is taken out of pointer hits to leave them to the
    // button.
    img.RaycastTarget = false;
}

// Builds one status row, with y as its offset in the parent. The icon is 30 high from y - 2 and
// the bar 22 high from y + 2, so both centre on y + 13. The fill should lie between 0 and 1.
static void Bar(Transform parent, string name, string icon, PColor color, float fill, float y)
{
    var ic = UiBuilder.Panel(parent, name + "Icon", new Vector2(0, 0), new Vector2(14, y - 2), new Vector2(30, 30), color);
    ic.SpriteId = icon;
    var back = UiBuilder.Panel(parent, name + "Back", new Vector2(0, 0), new Vector2(54, y + 2), new Vector2(300, 22), new PColor(1, 1, 1, 0.12f), 11);
    // The coloured bar has the full size of its background, and FillAmount decides how much of it
    // shows, so the width stays 300 for every value.
    var bar = UiBuilder.Panel(back.Transform, name + "Fill", new Vector2(0, 0), Vector2.Zero, new Vector2(300, 22), color, 11);
    bar.Type = ImageType.Filled;
    bar.FillAmount = fill;
    // The cast drops the fraction instead of rounding: 0.729 would show 72.
    UiBuilder.Label(back.Transform, name + "Value", ((int)(fill * 100)).ToString(CultureInfo.InvariantCulture), new Vector2(1, 0.5f), new Vector2(-8, 0), new Vector2(60, 22), 16, TextAlignment.MiddleRight, PColor.White, true);
}
