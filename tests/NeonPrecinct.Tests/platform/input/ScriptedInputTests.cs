/*
 * Checks that a scripted sequence of input replays frame by frame and that random play depends on
 * its seed. The loops keep a fixed order: Apply writes the script's input for the frame, the test
 * reads the state, and EndFrame closes the frame so that the next Apply can produce new press and
 * release edges.
 */
using System.Numerics;
using NeonPrecinct.Platform.Input;
using Xunit;

namespace NeonPrecinct.Tests.Input;

public class ScriptedInputTests
{
    [Fact]
    public void Held_spans_press_on_their_first_frame_and_release_after_their_last()
    {
        var input = new InputState();
        // Hold takes a start frame and a length: W is down in frames 2, 3 and 4 and reports its
        // release in frame 5. The look movement covers frames 0 and 1.
        var script = new ScriptedInput().Hold(Key.W, 2, 3).Look(new Vector2(2, 0), 0, 2);
        var seen = new List<(bool Down, bool Held, bool Up, float Dx)>();
        for (int f = 0; f < 7; f++)
        {
            script.Apply(input);
            seen.Add((input.GetKeyDown(Key.W), input.GetKey(Key.W), input.GetKeyUp(Key.W), input.MouseDelta.X));
            input.EndFrame();
        }
        Assert.Equal([false, false, true, false, false, false, false], seen.Select(s => s.Down));
        Assert.Equal([false, false, true, true, true, false, false], seen.Select(s => s.Held));
        Assert.Equal([false, false, false, false, false, true, false], seen.Select(s => s.Up));
        Assert.Equal([2f, 2f, 0f, 0f, 0f, 0f, 0f], seen.Select(s => s.Dx));
    }

    [Fact]
    public void Random_play_is_the_same_for_the_same_seed_and_differs_for_another()
    {
        // Records two characters per frame, one for W and one for the left mouse button, so two
        // runs can be compared as strings.
        string Trace(int seed)
        {
            var input = new InputState();
            var script = ScriptedInput.RandomPlay(seed, 600);
            var sb = new System.Text.StringBuilder();
            for (int f = 0; f < 600; f++)
            {
                script.Apply(input);
                sb.Append(input.GetKey(Key.W) ? 'w' : '.').Append(input.GetMouseButton(MouseButton.Left) ? 'f' : '.');
                input.EndFrame();
            }
            return sb.ToString();
        }
        Assert.Equal(Trace(7), Trace(7));
        Assert.NotEqual(Trace(7), Trace(8));
        // Guards against an empty success: two traces without a single shot would also be equal.
        Assert.Contains('f', Trace(7));
    }

    [Fact]
    public void A_step_with_a_negative_length_is_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new ScriptedInput().Hold(Key.A, 0, -1));
    }
}
