using System.CommandLine;
using System.Globalization;
using NeonPrecinct.Content;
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
        Console.Error.WriteLine("the window is not part of this build yet; run with --headless");
        return 2;
    }
}

/// <summary>The command line: every option the game takes, with its help text.</summary>
public sealed class LaunchOptions
{
    public sealed record Values(bool Headless, int Scene, int Frames, int Seed, string? DataDir, bool DevKeys, float Soak);

    readonly Option<bool> headless = new("--headless") { Description = "Run without a window: step the frame order with a fixed frame time and print a summary" };
    readonly Option<int> scene = new("--scene") { Description = "Scene to start in (0 = menu, 1.. = levels)", DefaultValueFactory = _ => 0 };
    readonly Option<int> frames = new("--frames") { Description = "Frames to run headless, or before a screenshot", DefaultValueFactory = _ => 600 };
    readonly Option<int> seed = new("--seed") { Description = "Seed of the random generator", DefaultValueFactory = _ => 1 };
    readonly Option<string?> dataDir = new("--data-dir") { Description = "Folder of the progress store (default: the user's data folder)" };
    readonly Option<bool> devKeys = new("--dev-keys") { Description = "Turn on the developer keys (kill the player, free coins, screenshots)" };
    readonly Option<float> soak = new("--soak") { Description = "Headless soak run: play with scripted random input for this many seconds of game time", DefaultValueFactory = _ => 0f };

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
        frames.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int>() < 0) r.AddError("--frames must be 0 or more");
        });
        soak.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<float>() < 0f) r.AddError("--soak must be 0 or more seconds");
        });
        root.SetAction(p => run(new Values(
            p.GetValue(headless), p.GetValue(scene), p.GetValue(frames), p.GetValue(seed),
            p.GetValue(dataDir), p.GetValue(devKeys), p.GetValue(soak))));
        return root;
    }
}

static class HeadlessRunner
{
    public static int Run(LaunchOptions.Values v)
    {
        var scenes = GameScenes.BuildList;
        if (v.Scene < 0 || v.Scene >= scenes.Count)
        {
            Console.Error.WriteLine($"--scene {v.Scene} is not a scene of the build list (0 to {scenes.Count - 1})");
            return 2;
        }
        // The store on disk only when a data folder is named; otherwise runs leave no trace.
        using var store = v.DataDir is null ? null : ProgressStoreFactory.Open(v.DataDir);
        var game = new HeadlessGame(scenes, v.Seed, store);
        game.Input.DevKeysEnabled = v.DevKeys;
        game.LoadScene(v.Scene);
        int frames = v.Soak > 0f ? (int)MathF.Ceiling(v.Soak / game.FrameTime) : v.Frames;
        game.Step(frames);
        var w = game.World;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"headless: scene {w.ActiveSceneIndex} frames {w.Clock.FrameCount} game time {w.Clock.GameTime:F2} s exceptions {w.ExceptionCount}"));
        return w.ExceptionCount == 0 ? 0 : 1;
    }
}
