using System.Diagnostics;
using System.Globalization;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Replay;

namespace NeonPrecinct.Desktop.Replay;

/// <summary>Writing a recording at the end of a run, and playing one back without a window.</summary>
public static class ReplayRuns
{
    /// <summary>Loads a replay and checks it was made by this build with this content; null (with the one line) when it cannot play.</summary>
    public static ReplayFile? Open(string path, out string error)
    {
        error = "";
        try
        {
            var file = ReplayFile.Load(path);
            if (file.Mismatch(ReplayIdentity.GameVersion, ReplayIdentity.ContentHash, Path.GetFileName(path)) is { } why)
            {
                error = why;
                return null;
            }
            return file;
        }
        catch (ReplayFileException e)
        {
            error = e.Message;
            return null;
        }
    }

    public static bool Save(ReplayRecorder recorder, string path, TextWriter output)
    {
        if (!recorder.Started)
        {
            output.WriteLine("replay: nothing was recorded (no scene was loaded)");
            return false;
        }
        var file = recorder.ToFile();
        try { file.Save(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            output.WriteLine($"replay: could not write \"{path}\" ({e.Message})");
            return false;
        }
        long bytes = new FileInfo(path).Length;
        double minutes = file.FrameCount > 0 ? Minutes(file) : 0;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"replay: wrote {path}: scene {file.Scene}, {file.FrameCount} frames, {file.Checkpoints.Count} checkpoints, {bytes} bytes ({(minutes > 0 ? bytes / minutes : 0):F0} bytes a minute of play)"));
        return true;
    }

    static double Minutes(ReplayFile file)
    {
        // Game seconds covered: the last checkpoint's second is close enough for a size figure.
        int seconds = file.Checkpoints.Count > 0 ? file.Checkpoints[^1].Second - (int)file.Clock.GameTime : 0;
        return Math.Max(seconds, 1) / 60.0;
    }

    /// <summary>Plays a replay as fast as it can; 0 when every state hash matched, 1 with the first difference or a file that cannot play.</summary>
    public static int PlayHeadless(string path, IReadOnlyList<SceneDefinition> scenes, TextWriter output)
    {
        var file = Open(path, out var error);
        if (file == null)
        {
            output.WriteLine(error);
            return 1;
        }
        var world = ReplayPlayer.Prepare(file, scenes, out _);
        if (file.Scene < 0 || file.Scene >= scenes.Count)
        {
            output.WriteLine($"replay \"{Path.GetFileName(path)}\" starts in scene {file.Scene}, which this game does not have");
            return 1;
        }
        var player = new ReplayPlayer(file, StateHash.Instance);
        World.Current = world;
        world.FrameTap = player;
        var started = Stopwatch.GetTimestamp();
        world.LoadSceneNow(file.Scene);
        try
        {
            while (!player.Finished && player.Divergence == null) world.Step(1f / 60f);
        }
        catch (InvalidDataException)
        {
            output.WriteLine($"replay \"{Path.GetFileName(path)}\" is damaged (its frames do not read)");
            return 1;
        }
        double wall = Stopwatch.GetElapsedTime(started).TotalSeconds;
        if (player.Divergence is { } d)
        {
            output.WriteLine(d);
            return 1;
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"replay: {player.Frame} frames of scene {file.Scene} played in {wall:F2} s, {player.Checked} of {file.Checkpoints.Count} state checks match, exceptions {world.ExceptionCount}"));
        return player.Checked == file.Checkpoints.Count ? 0 : 1;
    }
}
