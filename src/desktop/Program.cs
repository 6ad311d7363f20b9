using NeonPrecinct.Content;
using NeonPrecinct.Content.Definitions;
using NeonPrecinct.Content.Scenes;
using NeonPrecinct.Content.Templates;
using System.CommandLine;
using System.Globalization;
using NeonPrecinct.DevTools;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Storage;

namespace NeonPrecinct.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = new LaunchOptions();
        var root = options.BuildCommand(Run);
        var parsed = root.Parse(args);
        return parsed.Invoke();
    }

    static int Run(LaunchOptions.Values v)
    {
        Log.AddSink(new ConsoleLogSink());
        if (v.Headless) return HeadlessRunner.Run(v);
        return DesktopHost.Run(v);
    }
}

/// <summary>The command line: every option the game takes, with its help text.</summary>
public sealed class LaunchOptions
{
    public sealed record Values(bool Headless, int Scene, int Frames, int Seed, string? DataDir, bool DevKeys, float Soak)
    {
        public DesktopSettings Desktop { get; init; } = new();
        /// <summary>The window options the command line named; the rest come from the stored settings.</summary>
        public IReadOnlySet<string> DesktopGiven { get; init; } = new HashSet<string>();
        /// <summary>Write a PNG of the window after --frames frames, then quit.</summary>
        public string? Screenshot { get; init; }
        /// <summary>The build list the host runs: the game's, plus the named scene asked for.</summary>
        public IReadOnlyList<SceneDefinition> Scenes { get; init; } = GameScenes.BuildList;
        /// <summary>Extra small props along the sandbox's street.</summary>
        public int SandboxProps { get; init; }
        /// <summary>Frames to measure after the warm-up; 0 runs without measuring.</summary>
        public int BenchFrames { get; init; }
        /// <summary>Draw every renderer on its own: no static merging, no instancing (the batching bench's baseline).</summary>
        public bool NoBatching { get; init; }
        /// <summary>Scripted input for the window, one step a line; null plays from the desk.</summary>
        public WindowScript? Script { get; init; }
        /// <summary>Start with the traffic graph drawn (F4).</summary>
        public bool TrafficOverlay { get; init; }
        /// <summary>Where the main camera starts: position, yaw and pitch in degrees (for screenshots).</summary>
        public CameraPose? Camera { get; init; }
        /// <summary>Play with the seeded random player instead of the desk's keys and mouse.</summary>
        public bool Demo { get; init; }
    }

    public readonly record struct CameraPose(System.Numerics.Vector3 Position, float Yaw, float Pitch)
    {
        /// <summary>Reads "x,y,z,yaw,pitch" in invariant digits.</summary>
        public static bool TryParse(string text, out CameraPose pose)
        {
            pose = default;
            var parts = text.Split(',');
            if (parts.Length != 5) return false;
            Span<float> f = stackalloc float[5];
            for (int i = 0; i < 5; i++)
                if (!float.TryParse(parts[i].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out f[i]) || !float.IsFinite(f[i])) return false;
            pose = new CameraPose(new System.Numerics.Vector3(f[0], f[1], f[2]), f[3], f[4]);
            return true;
        }
    }

    readonly Option<bool> headless = new("--headless") { Description = "Run without a window: step the frame order with a fixed frame time and print a summary" };
    readonly Option<string> scene = new("--scene") { Description = "Scene to start in: a number (0 = menu, 1.. = levels) or a name (" + SceneChoice.NameList + ")", DefaultValueFactory = _ => "0" };
    readonly Option<int> frames = new("--frames") { Description = "Frames to run headless, or before a screenshot", DefaultValueFactory = _ => 600 };
    readonly Option<int> seed = new("--seed") { Description = "Seed of the random generator", DefaultValueFactory = _ => 1 };
    readonly Option<string?> dataDir = new("--data-dir") { Description = "Folder of the progress store (default: the user's data folder)" };
    readonly Option<bool> devKeys = new("--dev-keys") { Description = "Turn on the developer keys (kill the player, free coins, screenshots)" };
    readonly Option<float> soak = new("--soak") { Description = "Headless soak run: play with scripted random input for this many seconds of game time", DefaultValueFactory = _ => 0f };

    readonly Option<bool> fullscreen = new("--fullscreen") { Description = "Start in fullscreen" };
    readonly Option<int> width = new("--width") { Description = "Window width in pixels (320 to 16384)", DefaultValueFactory = _ => 1280 };
    readonly Option<int> height = new("--height") { Description = "Window height in pixels (320 to 16384)", DefaultValueFactory = _ => 720 };
    readonly Option<string?> resolution = new("--resolution") { Description = "Window size as WIDTHxHEIGHT, e.g. 1920x1080 (instead of --width and --height)" };
    readonly Option<bool> vsync = new("--vsync") { Description = "Wait for the display's vertical sync" };
    readonly Option<int> fpsCap = new("--fps-cap") { Description = "Highest frames per second, 0 for no cap", DefaultValueFactory = _ => 0 };
    readonly Option<float> mouseSensitivity = new("--mouse-sensitivity") { Description = "Degrees of look per pixel of mouse movement (0.01 to 5)", DefaultValueFactory = _ => 0.15f };
    readonly Option<float> volume = new("--volume") { Description = "Master volume, 0 to 1", DefaultValueFactory = _ => 1f };
    readonly Option<string?> screenshot = new("--screenshot") { Description = "Run --frames frames, write the window to this PNG file, then quit" };
    readonly Option<bool> showcase = new("--showcase") { Description = "Open the developer sandbox (the same as --scene sandbox)" };
    readonly Option<int> props = new("--props") { Description = "Extra small props along the sandbox's street (boxes, crates, bollards), for the batching bench", DefaultValueFactory = _ => 0 };
    readonly Option<int> benchFrames = new("--bench-frames") { Description = "Measure this many frames in the window after a short warm-up, print the median frame time, draw calls and fps, then quit", DefaultValueFactory = _ => 0 };
    readonly Option<bool> noBatching = new("--no-batching") { Description = "Draw every renderer on its own: no static merging, no instancing" };
    readonly Option<string?> script = new("--script") { Description = "Scripted input for the window, one step a line: wait N, click NAME, key NAME, shot PATH, quit" };
    readonly Option<bool> trafficOverlay = new("--traffic-overlay") { Description = "Start with the traffic graph of the roads drawn (F4 toggles it)" };
    readonly Option<float> renderScale = new("--render-scale") { Description = "Draw the 3D view at this share of the window size, 0.25 to 1 (1 = full; the UI is always full size)", DefaultValueFactory = _ => DesktopSettings.DefaultRenderScale };
    readonly Option<bool> demo = new("--demo") { Description = "Play with a seeded random player (walks, aims, shoots), e.g. for a gameplay screenshot" };
    readonly Option<string?> camera = new("--camera") { Description = "Start the main camera at x,y,z looking along yaw,pitch in degrees, e.g. 100,2,50,90,5" };

    public RootCommand BuildCommand(Func<Values, int> run)
    {
        var root = new RootCommand("Neon Precinct — a night-time city, a cop, endless waves.");
        root.Options.Add(headless);
        root.Options.Add(scene);
        root.Options.Add(frames);
        root.Options.Add(seed);
        root.Options.Add(dataDir);
        root.Options.Add(devKeys);
        root.Options.Add(soak);
        root.Options.Add(fullscreen);
        root.Options.Add(width);
        root.Options.Add(height);
        root.Options.Add(resolution);
        root.Options.Add(vsync);
        root.Options.Add(fpsCap);
        root.Options.Add(mouseSensitivity);
        root.Options.Add(volume);
        root.Options.Add(screenshot);
        root.Options.Add(showcase);
        root.Options.Add(camera);
        root.Options.Add(renderScale);
        root.Options.Add(demo);
        root.Options.Add(props);
        root.Options.Add(benchFrames);
        root.Options.Add(noBatching);
        root.Options.Add(script);
        root.Options.Add(trafficOverlay);
        scene.Validators.Add(r =>
        {
            var text = r.GetValueOrDefault<string>();
            if (!SceneChoice.TryResolve(text, out _, out _, out var error)) r.AddError(error);
        });
        props.Validators.Add(r =>
        {
            int n = r.GetValueOrDefault<int>();
            if (n < 0 || n > 100_000) r.AddError($"--props must be 0 to 100000, not {n}");
        });
        benchFrames.Validators.Add(r =>
        {
            int n = r.GetValueOrDefault<int>();
            if (n < 0 || n > 1_000_000) r.AddError($"--bench-frames must be 0 to 1000000, not {n}");
        });
        script.Validators.Add(r =>
        {
            var path = r.GetValueOrDefault<string?>();
            if (path != null && !WindowScript.TryLoad(path, out _, out var error)) r.AddError(error);
        });
        renderScale.Validators.Add(r =>
        {
            float f = r.GetValueOrDefault<float>();
            if (!(f >= 0.25f && f <= 1f)) r.AddError(string.Create(CultureInfo.InvariantCulture, $"--render-scale must be 0.25 to 1, not {f}"));
        });
        camera.Validators.Add(r =>
        {
            var text = r.GetValueOrDefault<string?>();
            if (text != null && !CameraPose.TryParse(text, out _))
                r.AddError($"--camera must be x,y,z,yaw,pitch (five numbers, invariant digits), not \"{text}\"");
        });
        width.Validators.Add(r =>
        {
            int w = r.GetValueOrDefault<int>();
            if (w < DesktopSettings.MinSize || w > DesktopSettings.MaxSize) r.AddError($"--width must be {DesktopSettings.MinSize} to {DesktopSettings.MaxSize} pixels, not {w}");
        });
        height.Validators.Add(r =>
        {
            int h = r.GetValueOrDefault<int>();
            if (h < DesktopSettings.MinSize || h > DesktopSettings.MaxSize) r.AddError($"--height must be {DesktopSettings.MinSize} to {DesktopSettings.MaxSize} pixels, not {h}");
        });
        resolution.Validators.Add(r =>
        {
            var text = r.GetValueOrDefault<string?>();
            if (text != null && !DesktopSettings.TryParseResolution(text, out _, out _))
                r.AddError($"--resolution must be WIDTHxHEIGHT with each side {DesktopSettings.MinSize} to {DesktopSettings.MaxSize}, e.g. 1920x1080, not \"{text}\"");
        });
        fpsCap.Validators.Add(r =>
        {
            int f = r.GetValueOrDefault<int>();
            if (f < 0 || f > 1000) r.AddError($"--fps-cap must be 0 (no cap) to 1000, not {f}");
        });
        mouseSensitivity.Validators.Add(r =>
        {
            float m = r.GetValueOrDefault<float>();
            if (!(m >= 0.01f && m <= 5f)) r.AddError(string.Create(CultureInfo.InvariantCulture, $"--mouse-sensitivity must be 0.01 to 5, not {m}"));
        });
        volume.Validators.Add(r =>
        {
            float m = r.GetValueOrDefault<float>();
            if (!(m >= 0f && m <= 1f)) r.AddError(string.Create(CultureInfo.InvariantCulture, $"--volume must be 0 to 1, not {m}"));
        });
        screenshot.Validators.Add(r =>
        {
            var path = r.GetValueOrDefault<string?>();
            if (path != null && !path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                r.AddError($"--screenshot must name a .png file, not \"{path}\"");
        });
        frames.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int>() < 0) r.AddError("--frames must be 0 or more");
        });
        soak.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<float>() < 0f) r.AddError("--soak must be 0 or more seconds");
        });
        root.SetAction(p =>
        {
            int w = p.GetValue(width), h = p.GetValue(height);
            if (p.GetValue(resolution) is { } res) DesktopSettings.TryParseResolution(res, out w, out h);
            var desktop = new DesktopSettings(w, h, p.GetValue(fullscreen), p.GetValue(vsync), p.GetValue(fpsCap),
                p.GetValue(mouseSensitivity), p.GetValue(volume), p.GetValue(renderScale));
            var given = new HashSet<string>(StringComparer.Ordinal);
            void Note(Option o, string name)
            {
                if (p.GetResult(o) is { Implicit: false }) given.Add(name);
            }
            Note(width, "size");
            Note(height, "size");
            Note(resolution, "size");
            Note(fullscreen, "fullscreen");
            Note(vsync, "vsync");
            Note(fpsCap, "fps");
            Note(mouseSensitivity, "mouse");
            // --showcase is kept for old command lines: it names the sandbox.
            var sceneText = p.GetValue(showcase) ? SceneChoice.Sandbox : p.GetValue(scene)!;
            SceneChoice.TryResolve(sceneText, out var scenes, out int sceneIndex, out _);
            WindowScript? windowScript = null;
            if (p.GetValue(script) is { } scriptPath) WindowScript.TryLoad(scriptPath, out windowScript, out _);
            return run(new Values(
                p.GetValue(headless), sceneIndex, p.GetValue(frames), p.GetValue(seed),
                p.GetValue(dataDir), p.GetValue(devKeys), p.GetValue(soak))
            {
                Desktop = desktop,
                DesktopGiven = given,
                Screenshot = p.GetValue(screenshot),
                Scenes = scenes,
                SandboxProps = p.GetValue(props),
                BenchFrames = p.GetValue(benchFrames),
                NoBatching = p.GetValue(noBatching),
                Script = windowScript,
                TrafficOverlay = p.GetValue(trafficOverlay),
                Demo = p.GetValue(demo),
                Camera = p.GetValue(camera) is { } c && CameraPose.TryParse(c, out var pose) ? pose : null,
            });
        });
        return root;
    }
}

static class HeadlessRunner
{
    public static int Run(LaunchOptions.Values v)
    {
        var scenes = v.Scenes;
        Showcase.ExtraProps = v.SandboxProps;
        if (v.Soak > 0f)
        {
            // A level played by a seeded random player, reporting exceptions and memory growth.
            int level = v.Scene == 0 && scenes.Count > 1 ? 1 : v.Scene;
            if (level >= GameScenes.BuildList.Count)
            {
                Console.Error.WriteLine("--soak plays a level of the game's build list (1 to " + (GameScenes.BuildList.Count - 1) + ")");
                return 2;
            }
            var report = SoakRun.Run(level, v.Soak, v.Seed, Console.Out);
            return report.Exceptions == 0 ? 0 : 1;
        }
        // The store on disk only when a data folder is named; otherwise runs leave no trace.
        using var store = v.DataDir is null ? null : ProgressStoreFactory.Open(v.DataDir);
        var game = new HeadlessGame(scenes, v.Seed, store);
        game.Input.DevKeysEnabled = v.DevKeys;
        game.LoadScene(v.Scene);
        game.Step(v.Frames);
        var w = game.World;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"headless: scene {w.ActiveSceneIndex} frames {w.Clock.FrameCount} game time {w.Clock.GameTime:F2} s exceptions {w.ExceptionCount}"));
        return w.ExceptionCount == 0 ? 0 : 1;
    }
}

/// <summary>
/// What --scene names: an index of the game's build list, or a named developer scene, which is
/// appended to the build list so the usual scene loading reaches it. Only the one asked for is
/// appended: the menu counts the scenes after the first as its levels.
/// </summary>
public static class SceneChoice
{
    public const string Sandbox = "sandbox";

    static readonly (string Name, SceneDefinition Scene)[] Named =
    [
        (Sandbox, new SceneDefinition("Sandbox", Showcase.Assemble)),
        ("combat", CombatScene.Definition),
        (GarageScene.Name, GarageScene.Definition),
    ];

    public static string NameList => string.Join(", ", Named.Select(n => n.Name));

    public static bool TryResolve(string? text, out IReadOnlyList<SceneDefinition> scenes, out int index, out string error)
    {
        var list = GameScenes.BuildList;
        scenes = list;
        index = 0;
        error = "";
        text = text?.Trim() ?? "";
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out index))
        {
            if (index < list.Count) return true;
            error = $"--scene {text} is not a scene of the build list (0 to {list.Count - 1}, or a name: {NameList})";
            return false;
        }
        foreach (var (name, scene) in Named)
        {
            if (!string.Equals(name, text, StringComparison.OrdinalIgnoreCase)) continue;
            scenes = [.. list, scene];
            index = list.Count;
            return true;
        }
        index = 0;
        error = $"--scene must be a number (0 to {list.Count - 1}) or a name ({NameList}), not \"{text}\"";
        return false;
    }
}
