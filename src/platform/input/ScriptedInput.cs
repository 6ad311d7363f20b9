using System.Numerics;
using NeonPrecinct.Platform.Core;

namespace NeonPrecinct.Platform.Input;

/// <summary>
/// Input for headless runs: a list of timed steps (hold a key from frame a to frame b, move the
/// mouse, click) that a host applies before each frame, so a test or a demo plays the same way
/// every time.
/// </summary>
public sealed class ScriptedInput
{
    readonly List<Step> steps = new();

    readonly record struct Step(int From, int To, Key Key, MouseButton? Mouse, Vector2 MouseDelta);

    /// <summary>Frames are counted from the first <see cref="Apply"/> call.</summary>
    public int Frame { get; private set; }

    public int Length { get; private set; }

    public ScriptedInput Hold(Key key, int fromFrame, int frames)
    {
        Add(new Step(fromFrame, fromFrame + frames, key, null, Vector2.Zero));
        return this;
    }

    public ScriptedInput HoldMouse(MouseButton button, int fromFrame, int frames)
    {
        Add(new Step(fromFrame, fromFrame + frames, Key.None, button, Vector2.Zero));
        return this;
    }

    /// <summary>Moves the mouse by this much every frame of the span.</summary>
    public ScriptedInput Look(Vector2 perFrame, int fromFrame, int frames)
    {
        Add(new Step(fromFrame, fromFrame + frames, Key.None, null, perFrame));
        return this;
    }

    void Add(Step s)
    {
        if (s.From < 0 || s.To < s.From) throw new ArgumentOutOfRangeException(nameof(s), "a step needs a start of 0 or more and a length of 0 or more");
        steps.Add(s);
        Length = Math.Max(Length, s.To);
    }

    /// <summary>Sets the input state for the next frame.</summary>
    public void Apply(InputState input)
    {
        int f = Frame++;
        Span<bool> keys = stackalloc bool[(int)Key.Count];
        Span<bool> mouse = stackalloc bool[(int)MouseButton.Count];
        var delta = Vector2.Zero;
        foreach (var s in steps)
        {
            if (f < s.From || f >= s.To) continue;
            if (s.Key != Key.None) keys[(int)s.Key] = true;
            if (s.Mouse is { } m) mouse[(int)m] = true;
            delta += s.MouseDelta;
        }
        for (int k = 1; k < (int)Key.Count; k++) input.SetKey((Key)k, keys[k]);
        for (int b = 0; b < (int)MouseButton.Count; b++) input.SetMouseButton((MouseButton)b, mouse[b]);
        if (delta != Vector2.Zero) input.AddMouseDelta(delta);
    }

    /// <summary>
    /// A seeded random player for soak runs: walks, runs, turns, aims, fires, switches weapons
    /// and pauses now and then, in bursts of a fraction of a second to a few seconds.
    /// </summary>
    public static ScriptedInput RandomPlay(int seed, int frames)
    {
        var rng = new Rng(seed);
        var script = new ScriptedInput();
        Key[] moves = [Key.W, Key.A, Key.S, Key.D];
        for (int f = 0; f < frames;)
        {
            int span = rng.Range(10, 180);
            script.Hold(moves[rng.Range(0, moves.Length)], f, span);
            if (rng.Chance(0.4f)) script.Hold(Key.LeftShift, f, span);
            if (rng.Chance(0.5f)) script.Look(new Vector2(rng.Range(-6f, 6f), rng.Range(-1.5f, 1.5f)), f, span);
            if (rng.Chance(0.5f)) script.HoldMouse(MouseButton.Right, f, span);
            if (rng.Chance(0.6f)) script.HoldMouse(MouseButton.Left, f + rng.Range(0, span), rng.Range(2, 40));
            if (rng.Chance(0.1f)) script.Hold(Key.Q, f + span / 2, 1);
            if (rng.Chance(0.03f))
            {
                // Pause and resume.
                script.Hold(Key.Escape, f, 1);
                script.Hold(Key.Escape, f + 30, 1);
            }
            f += span;
        }
        return script;
    }
}
