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
        var parsed = root.Parse(args, LaunchOptions.Parsing);
        // One line per mistake, never the whole help: the first error says what was wrong.
        if (parsed.Errors.Count > 0)
        {
            Console.Error.WriteLine(LaunchOptions.ErrorLine(parsed.Errors[0].Message));
            return 2;
        }
        return parsed.Invoke();
    }

    static int Run(LaunchOptions.Values v)
    {
        Log.AddSink(new ConsoleLogSink());
        try
        {
            if (v.Headless) return HeadlessRunner.Run(v);
            return DesktopHost.Run(v);
        }
        catch (ContentLoadException e)
        {
            // Bad level data found at start-up: the one line that names the file, never a stack trace.
            Log.Error("content", e.Message);
            return 1;
        }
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
        /// <summary>Measure the floor: the same window, render scale and UI with an empty 3D scene.</summary>
        public bool Floor { get; init; }
        /// <summary>With the bench: wait for each pass of the frame and print each one's median time.</summary>
        public bool PassTimes { get; init; }
        /// <summary>Passes of the frame left out, to measure what each one costs.</summary>
        public IReadOnlySet<string> SkipPasses { get; init; } = new HashSet<string>();
        /// <summary>Move the render scale to hold the frame rate even in measured runs, and print the scale once a second.</summary>
        public bool DynamicResolution { get; init; }
        /// <summary>Write a replay of the run to this file.</summary>
        public string? Record { get; init; }
        /// <summary>Play this replay back instead of reading the player.</summary>
        public string? Replay { get; init; }
        /// <summary>Seconds the menu waits untouched before a demo plays (null: the usual 30).</summary>
        public float? AttractAfter { get; init; }
        /// <summary>How well the seeded player (soak, demo) plays.</summary>
        public SoakSkill Skill { get; init; }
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

    readonly Option<string?> exportIcon = new("--export-icon") { Description = "Write the game's icon to this PNG file and quit (the release script uses it)" };
    readonly Option<string?> record = new("--record") { Description = "Write a replay of the run to this file (every input with its frame, and the state once a second)" };
    readonly Option<string?> replay = new("--replay") { Description = "Play a replay back: in the window (Space pauses, 4 and 6 play 4x and 16x, 1 plays 1x, C frees the camera) or with --headless as fast as it can, checking it stays the same" };
    readonly Option<float> attractAfter = Decimal("--attract-after", "Seconds the main menu waits untouched before a demo mission plays behind it (default 30)", 30f, 1f, 3600f);
    readonly Option<bool> floor = new("--floor") { Description = "With --bench-frames: draw the same window, render scale and UI with an empty 3D scene (clear, blit, present), the floor a level's frame is measured against" };
    readonly Option<bool> passTimes = new("--pass-times") { Description = "With --bench-frames: wait for the GPU after each pass of the frame (sky, city, moving, reflections, glass, effects, blit, UI) and print each one's median time; the frames get slower, the shares are what it shows" };
    readonly Option<string?> skipPass = new("--skip-pass") { Description = "With --bench-frames or --screenshot: leave these passes of the frame out, comma-separated (" + string.Join(", ", NeonPrecinct.Desktop.Rendering.PassTimes.PassNames) + "; merge draws the moving parts batch by batch, flush sends the city to the GPU with the rest), to measure what each costs" };
    readonly Option<bool> dynamicResolution = new("--dynamic-resolution") { Description = "Move the render scale (0.5 to 1) to hold the monitor's frame rate even in measured runs, printing the scale once a second" };
    readonly Option<bool> headless = new("--headless") { Description = "Run without a window: step the frame order with a fixed frame time and print a summary" };
    readonly Option<string> scene = new("--scene") { Description = "Scene to start in: a number (0 = menu, 1.. = levels) or a name (" + SceneChoice.NameList + ")", DefaultValueFactory = _ => "0" };
    readonly Option<int> frames = Whole("--frames", "Frames to run headless, or before a screenshot", 600, 0, 10_000_000);
    readonly Option<int> seed = Whole("--seed", "Seed of the random generator", 1, int.MinValue, int.MaxValue);
    readonly Option<string?> dataDir = new("--data-dir") { Description = "Folder of the progress store (default: the user's data folder)" };
    readonly Option<bool> devKeys = new("--dev-keys") { Description = "Turn on the developer keys (kill the player, free coins, screenshots)" };
    readonly Option<float> soak = Decimal("--soak", "Headless soak run: play with scripted random input for this many seconds of game time (up to a week)", 0f, 0f, MaxSoakSeconds);

    readonly Option<bool> fullscreen = new("--fullscreen") { Description = "Start in fullscreen" };
    readonly Option<int> width = Whole("--width", "Window width in pixels (320 to 16384)", 1280, DesktopSettings.MinSize, DesktopSettings.MaxSize, " pixels");
    readonly Option<int> height = Whole("--height", "Window height in pixels (320 to 16384)", 720, DesktopSettings.MinSize, DesktopSettings.MaxSize, " pixels");
    readonly Option<string?> resolution = new("--resolution") { Description = "Window size as WIDTHxHEIGHT, e.g. 1920x1080 (instead of --width and --height)" };
    readonly Option<bool> vsync = new("--vsync") { Description = "Wait for the display's vertical sync" };
    readonly Option<int> fpsCap = Whole("--fps-cap", "Highest frames per second, 0 for no cap", 0, 0, 1000);
    readonly Option<float> mouseSensitivity = Decimal("--mouse-sensitivity", "Degrees of look per pixel of mouse movement (0.01 to 5)", 0.15f, 0.01f, 5f);
    readonly Option<float> volume = Decimal("--volume", "Master volume, 0 to 1", 1f, 0f, 1f);
    readonly Option<string?> screenshot = new("--screenshot") { Description = "Run --frames frames, write the window to this PNG file, then quit" };
    readonly Option<bool> showcase = new("--showcase") { Description = "Open the developer sandbox (the same as --scene sandbox)" };
    readonly Option<int> props = Whole("--props", "Extra small props along the sandbox's street (boxes, crates, bollards), for the batching bench", 0, 0, 100_000);
    readonly Option<int> benchFrames = Whole("--bench-frames", "Measure this many frames in the window after a short warm-up, print the median frame time, draw calls and fps, then quit", 0, 0, 1_000_000);
    readonly Option<bool> noBatching = new("--no-batching") { Description = "Draw every renderer on its own: no static merging, no instancing" };
    readonly Option<string?> script = new("--script") { Description = "Scripted input for the window, one step a line: wait N, click NAME, key NAME, down/up NAME, look DX DY, press/release BUTTON, people N, store KEY N, shot PATH, quit" };
    readonly Option<bool> trafficOverlay = new("--traffic-overlay") { Description = "Start with the traffic graph of the roads drawn (F4 toggles it)" };
    readonly Option<float> renderScale = Decimal("--render-scale", "Draw the 3D view at this share of the window size, 0.25 to 1 (1 = full; the UI is always full size)", DesktopSettings.DefaultRenderScale, 0.25f, 1f);
    readonly Option<bool> demo = new("--demo") { Description = "Play with a seeded random player (walks, aims, shoots), e.g. for a gameplay screenshot" };
    readonly Option<string?> skill = new("--skill") { Description = "How well the seeded player of --soak and --demo plays: newcomer or full (the default)" };
    readonly Option<string?> camera = new("--camera") { Description = "Start the main camera at x,y,z looking along yaw,pitch in degrees, e.g. 100,2,50,90,5" };

    /// <summary>The longest soak: a week of game time.</summary>
    public const float MaxSoakSeconds = 7f * 24f * 3600f;

    /// <summary>What a command-line mistake prints: its one line and where to look for more.</summary>
    /// <summary>
    /// How the command line is read: no "@file" response files, so "@/dev/zero" or "@a-pipe" is an
    /// unknown argument like any other instead of a read that never ends.
    /// </summary>
    public static ParserConfiguration Parsing { get; } = new() { ResponseFileTokenReplacer = null };

    public static string ErrorLine(string message) => message.TrimEnd('.', ' ') + " (see --help)";

    // Numbers on the command line are read in invariant digits whatever the user's culture, and
    // checked against their range at once: one line names the option, the range and what was given.
    static Option<int> Whole(string name, string description, int fallback, int min, int max, string unit = "") => new(name)
    {
        Description = description,
        DefaultValueFactory = _ => fallback,
        CustomParser = r =>
        {
            if (r.Tokens.Count == 0) return fallback;
            string text = r.Tokens[0].Value;
            if (int.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) && n >= min && n <= max) return n;
            r.AddError(min == int.MinValue
                ? $"{name} must be a whole number, not \"{text}\""
                : string.Create(CultureInfo.InvariantCulture, $"{name} must be a whole number from {min} to {max}{unit}, not \"{text}\""));
            return fallback;
        },
    };

    static Option<float> Decimal(string name, string description, float fallback, float min, float max) => new(name)
    {
        Description = description,
        DefaultValueFactory = _ => fallback,
        CustomParser = r =>
        {
            if (r.Tokens.Count == 0) return fallback;
            string text = r.Tokens[0].Value;
            if (float.TryParse(text.Trim(), NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out float f)
                && float.IsFinite(f) && f >= min && f <= max) return f;
            r.AddError(string.Create(CultureInfo.InvariantCulture, $"{name} must be {min} to {max}, not \"{text}\"")
                + (text.Contains(',', StringComparison.Ordinal) ? " (with a decimal point, not a comma)" : ""));
            return fallback;
        },
    };

    static IEnumerable<string> SkipPassNames(string? text) =>
        (text ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    public RootCommand BuildCommand(Func<Values, int> run)
    {
        var root = new RootCommand("Neon Precinct — a night-time city, a cop, endless waves.");
        root.Options.Add(headless);
        root.Options.Add(floor);
        root.Options.Add(passTimes);
        root.Options.Add(skipPass);
        root.Options.Add(dynamicResolution);
        root.Options.Add(record);
        root.Options.Add(replay);
        root.Options.Add(attractAfter);
        root.Options.Add(exportIcon);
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
        root.Options.Add(skill);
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
        script.Validators.Add(r =>
        {
            var path = r.GetValueOrDefault<string?>();
            if (path != null && !WindowScript.TryLoad(path, out _, out var error)) r.AddError(error);
        });
        dataDir.Validators.Add(r =>
        {
            // An empty folder name would quietly mean the real store in the user's data folder.
            if (r.GetValueOrDefault<string?>() is { } dir && dir.Trim().Length == 0) r.AddError("--data-dir must name a folder, not an empty string");
        });
        skipPass.Validators.Add(r =>
        {
            foreach (var name in SkipPassNames(r.GetValueOrDefault<string?>()))
                if (!NeonPrecinct.Desktop.Rendering.PassTimes.TryParse(name, out _))
                    r.AddError($"--skip-pass takes {string.Join(", ", NeonPrecinct.Desktop.Rendering.PassTimes.PassNames)}, not \"{name}\"");
        });
        skill.Validators.Add(r =>
        {
            var text = r.GetValueOrDefault<string?>();
            if (text != null && !SoakSkillSettings.TryParse(text, out _)) r.AddError($"--skill must be newcomer or full, not \"{text}\"");
        });
        camera.Validators.Add(r =>
        {
            var text = r.GetValueOrDefault<string?>();
            if (text != null && !CameraPose.TryParse(text, out _))
                r.AddError($"--camera must be x,y,z,yaw,pitch (five numbers, invariant digits), not \"{text}\"");
        });
        resolution.Validators.Add(r =>
        {
            var text = r.GetValueOrDefault<string?>();
            if (text != null && !DesktopSettings.TryParseResolution(text, out _, out _))
                r.AddError($"--resolution must be WIDTHxHEIGHT with each side {DesktopSettings.MinSize} to {DesktopSettings.MaxSize}, e.g. 1920x1080, not \"{text}\"");
        });
        exportIcon.Validators.Add(r =>
        {
            var path = r.GetValueOrDefault<string?>();
            if (path != null && !path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                r.AddError($"--export-icon must name a .png file, not \"{path}\"");
        });
        record.Validators.Add(r =>
        {
            var path = r.GetValueOrDefault<string?>();
            if (path == null) return;
            if (path.Trim().Length == 0 || Directory.Exists(path)) r.AddError($"--record must name a file, not \"{path}\"");
            else if (Path.GetDirectoryName(Path.GetFullPath(path)) is { } folder && !Directory.Exists(folder))
                r.AddError($"--record: there is no folder \"{folder}\"");
        });
        screenshot.Validators.Add(r =>
        {
            var path = r.GetValueOrDefault<string?>();
            if (path != null && !path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                r.AddError($"--screenshot must name a .png file, not \"{path}\"");
        });
        root.SetAction(p =>
        {
            if (p.GetValue(exportIcon) is { } iconPath)
            {
                if (AppIcon.Export(iconPath, out var iconError)) return 0;
                Console.Error.WriteLine(iconError);
                return 1;
            }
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
            Note(renderScale, "scale");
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
                Floor = p.GetValue(floor),
                PassTimes = p.GetValue(passTimes),
                SkipPasses = SkipPassNames(p.GetValue(skipPass)).ToHashSet(StringComparer.Ordinal),
                DynamicResolution = p.GetValue(dynamicResolution),
                Record = p.GetValue(record),
                Replay = p.GetValue(replay),
                AttractAfter = p.GetResult(attractAfter) is { Implicit: false } ? p.GetValue(attractAfter) : null,
                Skill = SoakSkillSettings.TryParse(p.GetValue(skill), out var playerSkill) ? playerSkill : SoakSkill.Full,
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
                Console.Error.WriteLine(LaunchOptions.ErrorLine("--soak plays a level of the game's build list (1 to " + (GameScenes.BuildList.Count - 1).ToString(CultureInfo.InvariantCulture) + ")"));
                return 2;
            }
            // On the real store when a data folder is named, so the soak exercises SQLite too.
            using var soakStore = v.DataDir is null ? null : ProgressStoreFactory.Open(v.DataDir);
            var report = SoakRun.Run(level, v.Soak, v.Seed, Console.Out, soakStore, v.Skill);
            return report.Passed ? 0 : 1;
        }
        if (v.Replay is { } replayPath) return Replay.ReplayRuns.PlayHeadless(replayPath, scenes, Console.Out);
        // The store on disk only when a data folder is named; otherwise runs leave no trace.
        using var store = v.DataDir is null ? null : ProgressStoreFactory.Open(v.DataDir);
        var game = new HeadlessGame(scenes, v.Seed, store);
        game.Input.DevKeysEnabled = v.DevKeys;
        var recorder = v.Record != null ? new NeonPrecinct.Platform.Replay.ReplayRecorder(game.World, Replay.ReplayIdentity.Maker, Replay.StateHash.Instance, v.Seed, v.DevKeys) : null;
        game.World.FrameTap = recorder;
        // The seeded player answers the screens with keys, so a recording holds all it did.
        var demoPlayer = v.Demo ? new SoakPlayer(v.Seed, skill: v.Skill) { ThroughKeys = true } : null;
        game.LoadScene(v.Scene);
        // Wall time of the frames alone (not the scene's build nor the store's closing flush), the
        // first frame (every Start, the code's first run) and the slowest of the others: a frame
        // that waits on the disk or on another program shows here.
        long first = 0, slowest = 0, started = System.Diagnostics.Stopwatch.GetTimestamp();
        for (int f = 0; f < v.Frames; f++)
        {
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            if (demoPlayer != null)
            {
                demoPlayer.Drive(game.World);
                demoPlayer.Act(game.World);
            }
            game.Step();
            long took = System.Diagnostics.Stopwatch.GetTimestamp() - t0;
            if (f == 0) first = took;
            else slowest = Math.Max(slowest, took);
        }
        double wall = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds;
        double firstMs = first * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        double slowestMs = slowest * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        var w = game.World;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"headless: scene {w.ActiveSceneIndex} frames {w.Clock.FrameCount} game time {w.Clock.GameTime:F2} s exceptions {w.ExceptionCount}, frames took {wall:F2} s, first {firstMs:F1} ms, slowest after it {slowestMs:F1} ms") + NeonPrecinct.Population.PopulationCensus.Describe(w));
        if (recorder != null && !Replay.ReplayRuns.Save(recorder, v.Record!, Console.Out)) return 1;
        if (game.World.Store.PendingWrites > 0)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"headless: {game.World.Store.PendingWrites} store change(s) not saved yet; closing the store writes them"));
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
