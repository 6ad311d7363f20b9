/*
 * Checks the replay codec in two ways: that input survives a round trip unchanged, and that a
 * steady input stays small. Both tests repeat the same cycle of changing an InputState, capturing
 * it into a frame, adding the frame to the writer and ending the frame. The first then reads the
 * bytes back in order and compares them with copies taken while recording; the second only looks
 * at the byte count.
 */
using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Input;
using NeonPrecinct.Platform.Replay;
using Xunit;

namespace NeonPrecinct.Tests.Replay;

/// <summary>Frames stored as changes come back exactly as they were captured, flags of one frame included.</summary>
public class FrameCodecTests
{
    [Fact]
    public void Captured_frames_decode_to_the_same_input_and_view()
    {
        var rng = new Rng(11);
        var state = new InputState();
        var writer = new FrameCodec.Writer();
        var captured = new List<(byte[] Keys, byte[] Mouse, byte[] Pad, float[] Axes, Vector2 Pos, Vector2 Delta, float Wheel, FrameEnvironment Env)>();
        var frame = new InputFrame();
        for (int f = 0; f < 400; f++)
        {
            // A tap inside one frame (down and up together), holds, releases, pointer and pad.
            if (rng.Chance(0.3f)) state.SetKey((Key)rng.Range(1, (int)Key.Count), rng.Chance(0.5f));
            if (rng.Chance(0.1f)) { state.SetKey(Key.Space, true); state.SetKey(Key.Space, false); }
            if (rng.Chance(0.2f)) state.SetMouseButton((MouseButton)rng.Range(0, 3), rng.Chance(0.5f));
            if (rng.Chance(0.1f)) state.SetGamepadButton((GamepadButton)rng.Range(0, (int)GamepadButton.Count), rng.Chance(0.5f));
            if (rng.Chance(0.2f)) state.SetAxis((GamepadAxis)rng.Range(0, (int)GamepadAxis.Count), rng.Range(-1f, 1f));
            if (rng.Chance(0.5f)) state.AddMouseDelta(new Vector2(rng.Range(-9f, 9f), rng.Range(-9f, 9f)));
            if (rng.Chance(0.1f)) state.SetMousePosition(new Vector2(rng.Range(0f, 1280f), rng.Range(0f, 720f)));
            if (rng.Chance(0.05f)) state.AddMouseWheel(1f);
            // About one frame in ten gets an odd duration, and the view changes size at frame 200,
            // so both the repeated and the changed environment are encoded.
            var env = new FrameEnvironment(rng.Chance(0.9f) ? 1f / 60f : rng.Range(0.001f, 0.1f), f < 200 ? 1280 : 1920, f < 200 ? 720 : 1080, 96f, 16f / 9f);
            // The capture has to come before EndFrame, which closes the frame whose presses,
            // releases and pointer movement are being recorded.
            state.CaptureFrame(frame);
            writer.Add(frame, env);
            // The arrays are cloned because the same frame object is filled again on the next
            // pass; without copies, every entry would show the last frame.
            captured.Add(((byte[])frame.Keys.Clone(), (byte[])frame.MouseButtons.Clone(), (byte[])frame.PadButtons.Clone(), (float[])frame.Axes.Clone(),
                frame.MousePosition, frame.MouseDelta, frame.MouseWheel, env));
            state.EndFrame();
        }

        var reader = new FrameCodec.Reader(writer.ToArray(), writer.Frames);
        // One frame is reused for the whole read, so a value that the reader fails to reset, such
        // as a wheel turn from the frame before, shows up as a difference.
        var back = new InputFrame();
        var loaded = new InputState();
        for (int f = 0; f < captured.Count; f++)
        {
            var env = reader.Next(back);
            var c = captured[f];
            // Comparisons are exact, floats included: a replay that is only nearly right could
            // drift away from what was played.
            Assert.Equal(c.Env, env);
            Assert.Equal(c.Keys, back.Keys);
            Assert.Equal(c.Mouse, back.MouseButtons);
            Assert.Equal(c.Pad, back.PadButtons);
            Assert.Equal(c.Axes, back.Axes);
            Assert.Equal((c.Pos, c.Delta, c.Wheel), (back.MousePosition, back.MouseDelta, back.MouseWheel));
        }
        Assert.True(reader.Finished);

        // Loaded into an input state, a tap reads as down and up in the one frame, as it was played.
        var tap = new InputFrame();
        tap.Keys[(int)Key.Space] = 2 | 4;
        loaded.LoadFrame(tap);
        Assert.True(loaded.GetKeyDown(Key.Space) && loaded.GetKeyUp(Key.Space) && !loaded.GetKey(Key.Space));
    }

    [Fact]
    public void A_key_held_for_a_long_time_costs_its_two_changes_not_a_byte_a_frame_each()
    {
        var state = new InputState();
        var writer = new FrameCodec.Writer();
        var frame = new InputFrame();
        // The environment is the same for all 3,600 frames, so it should cost bytes only once.
        var env = new FrameEnvironment(1f / 60f, 1280, 720, 96f, 16f / 9f);
        // Pressed once and never released, so the key's stored state changes only on the first two
        // frames.
        state.SetKey(Key.W, true);
        for (int f = 0; f < 3600; f++)
        {
            state.CaptureFrame(frame);
            writer.Add(frame, env);
            state.EndFrame();
        }
        // One flag byte a frame, the first frame's time, view and two key changes (down, then held).
        Assert.True(writer.Bytes < 3600 + 64, $"{writer.Bytes} bytes for a minute of one held key");
    }
}
