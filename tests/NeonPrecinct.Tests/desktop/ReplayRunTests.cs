/*
 * Plays recorded input back through the game and compares the run with the state checkpoints saved
 * beside that input. The fixture records one headless demo run; the tests of the first class share
 * its file, read it through ReplayFile and FrameCodec, and write altered copies under other names
 * in the same folder, so the recording itself must stay unchanged. Each verdict comes from the
 * exit code and printed text of a game process started through WindowRun. The second class makes
 * its recordings and stores in a temporary folder per test and also runs the game in its window,
 * covering the menu's demo and kept missions.
 */
using System.Text.RegularExpressions;
using NeonPrecinct.Platform.Input;
using NeonPrecinct.Platform.Replay;
using Xunit;

namespace NeonPrecinct.Tests.Desktop;

/// <summary>
/// A mission recorded by the seeded demo player plays back the same, state hash for state hash,
/// on every run and under another culture; a changed input is found at its second; a bad file is one line.
/// </summary>
public class ReplayRunTests : IClassFixture<ReplayRunTests.Recording>
{
    /// <summary>Three minutes of level 1 played by the demo player through its keys and mouse, recorded once for the class.</summary>
    public sealed class Recording : IDisposable
    {
        public string Dir { get; } = Directory.CreateTempSubdirectory("np-replay-").FullName;
        public string File => Path.Combine(Dir, "level1.npreplay");
        public string RecordOutput { get; }
        public int RecordExit { get; }

        /// <summary>
        /// A constructor cannot await, so it blocks until the recording process ends. It asserts
        /// nothing: exit code and output are stored, and each test that uses the recording checks
        /// them first, so a failed recording shows the game's own output. At 60 frames a second,
        /// 10800 frames are 180 seconds.
        /// </summary>
        public Recording()
        {
            (RecordExit, RecordOutput) = WindowRun.RunAsync(Dir,
                ["--headless", "--scene", "1", "--frames", "10800", "--seed", "5", "--demo", "--record", File], underXvfb: false).GetAwaiter().GetResult();
        }

        /// <summary>
        /// xUnit disposes a class fixture after the last test of the class, so the altered copies
        /// the tests leave in the folder go with it.
        /// </summary>
        public void Dispose() => Directory.Delete(Dir, true);
    }

    /// <summary>
    /// xUnit builds a new test object for each test but hands all of them the same Recording.
    /// </summary>
    readonly Recording rec;
    public ReplayRunTests(Recording rec) => this.rec = rec;

    /// <summary>
    /// Group 1 is the number of checks that matched, group 2 the number made. A run with mismatches
    /// could still fit the pattern, so the caller must compare the two groups.
    /// </summary>
    static readonly Regex Matched = new(@"replay: 10800 frames of scene 1 played in [0-9.]+ s, (\d+) of (\d+) state checks match, exceptions 0");

    [Fact]
    public async Task Three_minutes_of_level_1_replay_the_same_three_times_and_under_turkish()
    {
        Assert.True(rec.RecordExit == 0, rec.RecordOutput);
        Assert.Contains("replay: wrote", rec.RecordOutput);
        var file = ReplayFile.Load(rec.File);
        Assert.Equal(10800, file.FrameCount);
        // A checkpoint for nearly every second (time frozen by panels does not count).
        Assert.True(file.Checkpoints.Count > 150, $"{file.Checkpoints.Count} checkpoints");
        // The demo player really played through the input: the recording holds presses of the fire button.
        Assert.True(CountFramesWith(file, f => (f.MouseButtons[(int)MouseButton.Left] & 2) != 0) > 10, "no shots in the recording");

        // A null environment adds no variables to the run. The Turkish entry changes the child
        // process's locale, where numbers are written with a decimal comma; a duration printed as
        // "12,3 s" would not fit the pattern in Matched and would fail the run.
        var runs = new List<(string, IReadOnlyDictionary<string, string?>?)>
        {
            ("first", null), ("second", null), ("third", null),
            ("tr_TR", new Dictionary<string, string?> { ["LANG"] = "tr_TR.UTF-8", ["LC_ALL"] = "tr_TR.UTF-8" }),
        };
        foreach (var (name, env) in runs)
        {
            // Neither scene nor seed is passed: both are stored in the replay file.
            var (code, output) = await WindowRun.RunAsync(rec.Dir, ["--headless", "--replay", rec.File], underXvfb: false, environment: env);
            var m = Matched.Match(output);
            Assert.True(code == 0 && m.Success, $"{name} replay:\n{output}");
            Assert.Equal(m.Groups[2].Value, m.Groups[1].Value);
            // The total must also equal the file's own count; otherwise a replay that stopped
            // checking early, say 100 of 100 with 170 checkpoints stored, would pass.
            Assert.Equal(file.Checkpoints.Count.ToString(System.Globalization.CultureInfo.InvariantCulture), m.Groups[2].Value);
        }
    }

    /// <summary>
    /// Decodes the recording, enlarges one mouse movement, encodes it again and expects the replay
    /// to stop at the first checkpoint after the change.
    /// </summary>
    [Fact]
    public async Task One_changed_input_event_is_reported_at_the_second_it_changes()
    {
        Assert.True(rec.RecordExit == 0, rec.RecordOutput);
        var file = ReplayFile.Load(rec.File);
        // A second in which the world ran (its positions moved since the second before), a minute in.
        int k = 60;
        while (k < file.Checkpoints.Count && file.Checkpoints[k].Parts[0] == file.Checkpoints[k - 1].Parts[0]) k++;
        Assert.True(k < file.Checkpoints.Count, "the world never moved");
        // The change goes three frames past a checkpoint, so that one still matches and a later
        // one must catch it. With checkpoint k - 1 at frame 3600, frame 3603 is changed and the
        // first checkpoint beyond 3603 is expected in the report.
        int changedFrame = file.Checkpoints[k - 1].Frame + 3;
        var expected = file.Checkpoints.First(c => c.Frame > changedFrame);

        // The same frames, with one mouse movement made larger: the view turns where it did not.
        var reader = new FrameCodec.Reader(file.Frames, file.FrameCount);
        var writer = new FrameCodec.Writer();
        var frame = new InputFrame();
        for (int f = 0; f < file.FrameCount; f++)
        {
            var env = reader.Next(frame);
            // One InputFrame serves the whole loop. The recorded movement is put back after
            // writing, so the reader gets the object as it left it and the extra 400 stays in a
            // single frame.
            var keep = frame.MouseDelta;
            if (f == changedFrame) frame.MouseDelta += new System.Numerics.Vector2(400f, 0f);
            writer.Add(frame, env);
            frame.MouseDelta = keep;
        }
        var changed = Path.Combine(rec.Dir, "changed.npreplay");
        // The checkpoints are still those of the unchanged run, which is what makes the replay
        // diverge. The other settings are copied as they were, leaving the input as the only
        // cause.
        new ReplayFile
        {
            GameVersion = file.GameVersion, ContentHash = file.ContentHash, Scene = file.Scene, Seed = file.Seed,
            RandomState = file.RandomState, Clock = file.Clock, CreationCounters = file.CreationCounters, DevKeys = file.DevKeys, MouseSensitivity = file.MouseSensitivity,
            Store = file.Store, Frames = writer.ToArray(), FrameCount = writer.Frames, Checkpoints = file.Checkpoints,
        }.Save(changed);

        var (code, output) = await WindowRun.RunAsync(rec.Dir, ["--headless", "--replay", changed], underXvfb: false);
        Assert.Equal(1, code);
        // The report names the checkpoint's second and frame, not the changed frame, because
        // states are compared only at checkpoints.
        Assert.Contains($"replay: diverged at {expected.Second} s of game time (frame {expected.Frame}): positions", output);
    }

    /// <summary>
    /// The first value picks the branch of the switch that builds the file, the second is text the
    /// error must contain. "empty" has no case of its own and falls to the default, as would any
    /// new kind added here without one.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "cut", "is cut short" },
        { "flipped", "is damaged (its checksum does not match)" },
        { "future", "was made by a newer version of the game (replay format 2" },
        { "other-build", "was made by version 0.0.1 of the game" },
        { "not-a-replay", "is not a replay of this game" },
        { "empty", "is not a replay of this game" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public async Task A_replay_that_cannot_play_is_one_line(string kind, string expected)
    {
        Assert.True(rec.RecordExit == 0, rec.RecordOutput);
        var bytes = File.ReadAllBytes(rec.File);
        var path = Path.Combine(rec.Dir, kind + ".npreplay");
        switch (kind)
        {
            case "cut": File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]); break;
            // XOR with a nonzero mask always changes the byte, whatever it held, while the length
            // stays right, so the checksum has to find it.
            case "flipped": bytes[bytes.Length / 2] ^= 0x10; File.WriteAllBytes(path, bytes); break;
            // With byte 8 set to 2 the message must speak of replay format 2, not of a damaged
            // file.
            case "future": bytes[8] = 2; File.WriteAllBytes(path, bytes); break;
            case "other-build":
                var f = ReplayFile.Load(rec.File);
                // Saved through ReplayFile rather than patched in the bytes, so the file is well
                // formed and the version is what gets it refused.
                new ReplayFile
                {
                    GameVersion = "0.0.1", ContentHash = f.ContentHash, Scene = f.Scene, Seed = f.Seed, RandomState = f.RandomState,
                    Clock = f.Clock, CreationCounters = f.CreationCounters, Store = f.Store, Frames = f.Frames, FrameCount = f.FrameCount, Checkpoints = f.Checkpoints,
                }.Save(path);
                break;
            case "not-a-replay": File.WriteAllText(path, "wait 10\nquit\n"); break;
            default: File.WriteAllBytes(path, []); break;
        }
        var (code, output) = await WindowRun.RunAsync(rec.Dir, ["--headless", "--replay", path], underXvfb: false);
        Assert.Equal(1, code);
        // Informational log lines are dropped before counting. Whatever else is printed counts, so
        // a stack trace beside the message fails the test.
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(l => !l.Contains(" INF ", StringComparison.Ordinal)).ToArray();
        Assert.True(lines.Length == 1, "expected one line, got:\n" + output);
        Assert.Contains(expected, lines[0]);
    }

    /// <summary>
    /// Decodes the frames in order from the start into one reused InputFrame, so the test function
    /// must read what it needs at once and not keep the object.
    /// </summary>
    static int CountFramesWith(ReplayFile file, Func<InputFrame, bool> test)
    {
        var reader = new FrameCodec.Reader(file.Frames, file.FrameCount);
        var frame = new InputFrame();
        int n = 0;
        while (!reader.Finished)
        {
            reader.Next(frame);
            if (test(frame)) n++;
        }
        return n;
    }
}

/// <summary>Replays and the attract mode in the real window.</summary>
public class ReplayWindowTests
{
    [SkippableFact]
    public async Task A_window_run_recorded_with_the_demo_player_replays_headless_and_in_the_window()
    {
        WindowRun.VirtualScreen();
        var dir = Directory.CreateTempSubdirectory("np-replay-win-").FullName;
        try
        {
            var file = Path.Combine(dir, "window.npreplay");
            var (code, output) = await WindowRun.RunAsync(dir,
                ["--data-dir", Path.Combine(dir, "data"), "--scene", "1", "--demo", "--frames", "600", "--record", file, "--screenshot", Path.Combine(dir, "rec.png")]);
            Assert.True(code == 0, output);
            Assert.Contains("replay: wrote", output);
            (code, output) = await WindowRun.RunAsync(dir, ["--headless", "--replay", file], underXvfb: false);
            // A replay that diverges exits with 1, so exit code 0 also says that no mismatch was
            // reported.
            Assert.True(code == 0 && output.Contains("replay: 600 frames of scene 1", StringComparison.Ordinal), output);
            // The window plays only 300 of the 600 recorded frames, so the picture is taken in the
            // middle of the mission.
            var shot = Path.Combine(dir, "play.png");
            (code, output) = await WindowRun.RunAsync(dir, ["--data-dir", Path.Combine(dir, "data2"), "--replay", file, "--frames", "300", "--screenshot", shot]);
            Assert.True(code == 0, output);
            Assert.True(PngProbe.Read(shot).DistinctColours > 100, "the replay drew nothing");
        }
        finally { Directory.Delete(dir, true); }
    }

    [SkippableFact]
    public async Task The_menu_left_alone_plays_a_demo_that_saves_nothing()
    {
        WindowRun.VirtualScreen();
        var dir = Directory.CreateTempSubdirectory("np-attract-").FullName;
        try
        {
            // The same menu run twice: once looked at for the whole run, once left alone long enough for the demo.
            var quiet = Path.Combine(dir, "quiet");
            var (code, output) = await WindowRun.RunAsync(dir, ["--data-dir", quiet, "--scene", "0", "--frames", "400", "--screenshot", Path.Combine(dir, "menu.png")]);
            Assert.True(code == 0, output);
            // The first run is the baseline, so it must not have started the demo itself. Both
            // runs last 400 frames and begin with a store of their own.
            Assert.DoesNotContain("[attract]", output);
            var data = Path.Combine(dir, "data");
            (code, output) = await WindowRun.RunAsync(dir,
                ["--data-dir", data, "--scene", "0", "--attract-after", "1", "--frames", "400", "--screenshot", Path.Combine(dir, "attract.png")]);
            Assert.True(code == 0, output);
            Assert.Contains("[attract] the menu was left alone", output);
            // The demo collected its daily reward and fought; the player's own store holds none of it.
            static SortedDictionary<string, string> Stored(string folder)
            {
                using var store = NeonPrecinct.Platform.Storage.ProgressStoreFactory.Open(folder);
                var mem = Assert.IsAssignableFrom<NeonPrecinct.Platform.Storage.InMemoryProgressStore>(store);
                // Entries are copied out before the store is disposed, and sorted ordinally so
                // that the key lists of two stores can be compared in sequence.
                return new(mem.Entries().ToDictionary(e => e.Key, e => e.Value.ToString()), StringComparer.Ordinal);
            }
            var after = Stored(data);
            var before = Stored(quiet);
            Assert.Equal(before.Keys, after.Keys);
            // If neither store holds coins, null is compared with null and the check passes.
            Assert.Equal(before.GetValueOrDefault("coins"), after.GetValueOrDefault("coins"));
        }
        finally { Directory.Delete(dir, true); }
    }

    [SkippableFact]
    public async Task With_keep_replays_on_a_mission_entered_from_the_menu_is_kept_and_replays_the_same()
    {
        WindowRun.VirtualScreen();
        var dir = Directory.CreateTempSubdirectory("np-keep-").FullName;
        try
        {
            // A player's path: the menu, PLAY, level 1, a walk and a turn, then the window closes.
            var script = Path.Combine(dir, "keep.txt");
            // The setting is stored before PLAY is clicked, so it is on when the mission loads.
            // The final empty string ends the last command with a newline.
            File.WriteAllText(script, string.Join('\n',
                "store settings_keep_replays 1", "wait 30", "click PlayButton", "wait 30", "click Level1Button", "wait 120",
                "click DailyRewardCloseButton", "down W", "press Left", "wait 120", "release Left", "up W", "look 300 0", "wait 120", "quit", ""));
            var data = Path.Combine(dir, "data");
            var (code, output) = await WindowRun.RunAsync(dir, ["--data-dir", data, "--script", script]);
            Assert.True(code == 0, output);
            var kept = Directory.GetFiles(Path.Combine(data, "replays"), "mission-*-level1.npreplay");
            // One mission was entered, so exactly one file is expected; a second would mean the
            // recording was split or started twice.
            Assert.Single(kept);
            // Recorded from the level's load in the middle of a run, it plays back alone the same.
            (code, output) = await WindowRun.RunAsync(dir, ["--headless", "--replay", kept[0]], underXvfb: false);
            Assert.True(code == 0 && output.Contains("state checks match", StringComparison.Ordinal), output);
            // After the level is chosen the script waits 360 frames, about six seconds at 60 a
            // second. Three checkpoints leave room for loading and for time frozen by the reward
            // panel.
            Assert.True(ReplayFile.Load(kept[0]).Checkpoints.Count >= 3, "the mission was not recorded while it played");
        }
        finally { Directory.Delete(dir, true); }
    }
}
