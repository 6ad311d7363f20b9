using NeonPrecinct.Platform.Input;
using NeonPrecinct.Platform.Storage;

namespace NeonPrecinct.Platform.Core;

/// <summary>
/// Runs the frame order with a fixed frame time and no window: tests, benchmarks and the soak
/// run step a game through it and read any object between steps.
/// </summary>
public sealed class HeadlessGame
{
    public World World { get; }
    public float FrameTime { get; }

    public HeadlessGame(IReadOnlyList<SceneDefinition> scenes, int seed = 1, ProgressStore? store = null, float frameTime = 1f / 60f)
    {
        FrameTime = frameTime;
        World = new World(scenes, seed, store ?? new InMemoryProgressStore());
        World.Current = World;
    }

    public InputState Input => World.Input;
    public int Frames => World.Clock.FrameCount;
    public double GameTime => World.Clock.GameTime;

    public HeadlessGame LoadScene(int index)
    {
        World.Current = World;
        World.LoadSceneNow(index);
        return this;
    }

    public HeadlessGame Step(int frames = 1)
    {
        World.Current = World;
        for (int i = 0; i < frames; i++) World.Step(FrameTime);
        return this;
    }

    /// <summary>Steps whole frames until this much real (frame) time has passed.</summary>
    public HeadlessGame StepSeconds(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / FrameTime - 1e-4f);
        return Step(Math.Max(frames, 0));
    }

    /// <summary>Steps until the condition holds or the frame budget runs out; answers whether it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 6000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>Presses a key for one frame: down in the next frame, released after it.</summary>
    public HeadlessGame Press(Key key)
    {
        Input.SetKey(key, true);
        Step();
        Input.SetKey(key, false);
        return this;
    }

    public HeadlessGame Click(MouseButton button)
    {
        Input.SetMouseButton(button, true);
        Step();
        Input.SetMouseButton(button, false);
        return this;
    }

    public HeadlessGame Hold(Key key, int frames)
    {
        Input.SetKey(key, true);
        Step(frames);
        Input.SetKey(key, false);
        return this;
    }

    public GameObject? Find(string name) => World.Find(name) ?? World.FindIncludingInactive(name);

    public GameObject Get(string name) => Find(name) ?? throw new InvalidOperationException($"no object named \"{name}\"");

    public T? FindObjectOfType<T>() where T : class => World.FindObjectOfType<T>();
}
