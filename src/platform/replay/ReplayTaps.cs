using System.Globalization;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Input;
using NeonPrecinct.Platform.Rendering;
using NeonPrecinct.Platform.Storage;
using NeonPrecinct.Platform.UI;

namespace NeonPrecinct.Platform.Replay;

/// <summary>The state hashes a recording keeps and a playback checks: a few numbers for the whole world, with a name for each part.</summary>
public interface IStateHasher
{
    IReadOnlyList<string> PartNames { get; }
    ulong[] Compute(World world);
}

/// <summary>Who made a recording: the build and the level data it must be played with.</summary>
public readonly record struct ReplayMaker(string GameVersion, string ContentHash);

/// <summary>
/// Records a run: the input the host gave each frame with its frame time and view, and the state
/// hashes once a second of game time. Starts either with the world (a run from its first scene) or
/// at the next scene load (a mission of a longer run).
/// </summary>
public sealed class ReplayRecorder : IFrameTap
{
    readonly FrameCodec.Writer frames = new();
    readonly List<StateCheckpoint> checkpoints = new();
    readonly InputFrame input = new();
    readonly int seed;
    readonly bool devKeys;
    readonly float mouseSensitivity;
    readonly IStateHasher hasher;
    readonly ReplayMaker maker;
    int scene;
    (uint, uint, uint, uint) random;
    (double, double, int, float, double) clock;
    (int, int) counters;
    IReadOnlyList<KeyValuePair<string, StoredValue>> store = [];
    int lastSecond;
    bool started;

    /// <param name="atNextScene">Start at the next scene load instead of now (the world must then not have loaded its first scene yet either way).</param>
    public ReplayRecorder(World world, ReplayMaker maker, IStateHasher hasher, int seed, bool devKeys, float mouseSensitivity = float.NaN, bool atNextScene = true)
    {
        this.maker = maker;
        this.hasher = hasher;
        this.seed = seed;
        this.devKeys = devKeys;
        this.mouseSensitivity = mouseSensitivity;
        if (!atNextScene) Start(world, world.ActiveSceneIndex);
    }

    public bool Started => started;
    public int Scene => scene;
    public int Frames => frames.Frames;
    public long Bytes => frames.Bytes;

    void Start(World world, int index)
    {
        started = true;
        scene = index;
        random = world.Random.State;
        clock = world.ClockState;
        counters = world.CreationCounters;
        store = world.Store is InMemoryProgressStore mem ? mem.Entries() : [];
        lastSecond = (int)Math.Floor(world.Clock.GameTime);
    }

    public void SceneLoading(World world, int index)
    {
        if (!started) Start(world, index);
    }

    public float BeforeFrame(World world, float frameTime)
    {
        if (!started) return frameTime;
        world.Input.CaptureFrame(input);
        frames.Add(input, View(world, frameTime));
        return frameTime;
    }

    public void AfterFrame(World world)
    {
        if (!started) return;
        int second = (int)Math.Floor(world.Clock.GameTime);
        if (second <= lastSecond) return;
        lastSecond = second;
        checkpoints.Add(new StateCheckpoint(frames.Frames, second, hasher.Compute(world)));
    }

    /// <summary>Reads the view a frame is played in from the world's UI and camera.</summary>
    static FrameEnvironment View(World world, float frameTime)
    {
        var ui = world.GetSystem<UiSystem>();
        var cam = world.GetSystem<RenderScene>()?.MainCamera;
        return new FrameEnvironment(frameTime, ui?.ScreenWidth ?? UiSystem.ReferenceWidth, ui?.ScreenHeight ?? UiSystem.ReferenceHeight,
            ui?.ScreenDpi ?? 96f, cam?.Aspect ?? 16f / 9f);
    }

    public ReplayFile ToFile() => new()
    {
        GameVersion = maker.GameVersion,
        ContentHash = maker.ContentHash,
        Scene = scene,
        Seed = seed,
        RandomState = random,
        Clock = clock,
        CreationCounters = counters,
        DevKeys = devKeys,
        MouseSensitivity = mouseSensitivity,
        Store = store,
        Frames = frames.ToArray(),
        FrameCount = frames.Frames,
        Checkpoints = checkpoints.ToArray(),
    };
}

/// <summary>
/// Plays a replay into a world: each frame's input, frame time and view replace what the host
/// had, and the state hashes are checked at the recorded seconds. The first that differs stops
/// the check and says when and what.
/// </summary>
public sealed class ReplayPlayer : IFrameTap
{
    readonly ReplayFile file;
    readonly FrameCodec.Reader reader;
    readonly InputFrame input = new();
    readonly IStateHasher hasher;
    int nextCheckpoint;

    public ReplayPlayer(ReplayFile file, IStateHasher hasher)
    {
        this.file = file;
        this.hasher = hasher;
        reader = new FrameCodec.Reader(file.Frames, file.FrameCount);
    }

    public bool Finished => reader.Finished;
    public int Frame => reader.Frame;
    public int Checked { get; private set; }
    /// <summary>The first difference found, in one line, or null.</summary>
    public string? Divergence { get; private set; }
    /// <summary>The second of game time the first difference was seen at, or -1.</summary>
    public int DivergedAt { get; private set; } = -1;

    /// <summary>A world as the recording found it: its seed, random state, clock, store and settings, with the recorded scene loaded.</summary>
    public static World Prepare(ReplayFile file, IReadOnlyList<SceneDefinition> scenes, out InMemoryProgressStore store)
    {
        store = new InMemoryProgressStore { Notice = "a replay plays on a copy of the progress it was recorded with; nothing is saved" };
        foreach (var (key, value) in file.Store)
        {
            switch (value.Type)
            {
                case StoredType.Int: store.SetInt(key, value.Int); break;
                case StoredType.Float: store.SetFloat(key, value.Float); break;
                default: store.SetString(key, value.Text ?? ""); break;
            }
        }
        var world = new World(scenes, file.Seed, store);
        world.Input.DevKeysEnabled = file.DevKeys;
        world.Random.State = file.RandomState;
        world.RestoreClock(file.Clock);
        world.CreationCounters = file.CreationCounters;
        return world;
    }

    public float BeforeFrame(World world, float frameTime)
    {
        if (reader.Finished) return frameTime;
        var env = reader.Next(input);
        world.Input.LoadFrame(input);
        world.GetSystem<UiSystem>()?.SetScreen(env.ScreenWidth, env.ScreenHeight, env.ScreenDpi);
        if (world.GetSystem<RenderScene>()?.MainCamera is { } cam) cam.Aspect = env.CameraAspect;
        return env.FrameTime;
    }

    public void AfterFrame(World world)
    {
        if (Divergence != null) return;
        while (nextCheckpoint < file.Checkpoints.Count && file.Checkpoints[nextCheckpoint].Frame < reader.Frame) nextCheckpoint++;
        if (nextCheckpoint >= file.Checkpoints.Count || file.Checkpoints[nextCheckpoint].Frame != reader.Frame) return;
        var expected = file.Checkpoints[nextCheckpoint++];
        var actual = hasher.Compute(world);
        Checked++;
        var diff = Differences(expected.Parts, actual);
        if (diff.Length == 0) return;
        DivergedAt = expected.Second;
        Divergence = string.Create(CultureInfo.InvariantCulture, $"replay: diverged at {expected.Second} s of game time (frame {expected.Frame}): {diff} differ");
    }

    /// <summary>The names of the parts that differ, joined for a report.</summary>
    string Differences(ulong[] expected, ulong[] actual)
    {
        var names = new List<string>();
        for (int i = 0; i < Math.Max(expected.Length, actual.Length); i++)
        {
            ulong e = i < expected.Length ? expected[i] : 0, a = i < actual.Length ? actual[i] : 0;
            if (e != a) names.Add(i < hasher.PartNames.Count ? hasher.PartNames[i] : $"part {i}");
        }
        return string.Join(", ", names);
    }
}
