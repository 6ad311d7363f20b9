/*
 * Delta-codes a run of input frames and their environment into bytes and back. Writer.Add compares
 * each frame with the last one it was given and writes only the differences; Reader.Next applies
 * those differences to a frame object and an environment that it carries from call to call. Frames
 * can therefore only be read from the start and in order. Both sides share the code ranges and the
 * field order, so a change to one needs the same change in the other. The frame count is not in
 * the bytes and has to be kept beside them.
 */
using System.Numerics;
using NeonPrecinct.Platform.Input;

namespace NeonPrecinct.Platform.Replay;

/// <summary>
/// Frames as changes: each frame writes a flag byte (frame time, view, input changed), then what
/// changed since the frame before. A key held for a second costs two entries, not sixty.
/// </summary>
public static class FrameCodec
{
    const byte TimeChanged = 1, ViewChanged = 2, InputChanged = 4;
    /// <summary>
    /// Each total is the first code of the next range, so one number names both the kind of input
    /// and its index: mouse button 1 is KeyCodes + 1. Adding a key or button shifts every later
    /// code, and bytes written before then decode wrongly. These initialisers run in textual order,
    /// so keep them in sequence.
    /// </summary>
    static readonly int KeyCodes = (int)Key.Count;
    static readonly int MouseCodes = KeyCodes + (int)MouseButton.Count;
    static readonly int PadCodes = MouseCodes + (int)GamepadButton.Count;
    static readonly int AxisCodes = PadCodes + (int)GamepadAxis.Count;
    static readonly int PositionCode = AxisCodes, DeltaCode = AxisCodes + 1, WheelCode = AxisCodes + 2, PadConnectedCode = AxisCodes + 3;

    public sealed class Writer
    {
        readonly MemoryStream data = new();
        readonly BinaryWriter w;
        readonly InputFrame last = new();
        /// <summary>
        /// Values that no real screen has, so the first frame writes its time and view in full; the
        /// reader starts from a default environment and depends on that.
        /// </summary>
        FrameEnvironment lastEnv = new(float.NaN, -1, -1, float.NaN, float.NaN);
        readonly List<(int Code, int Kind)> changes = new();

        public Writer() => w = new BinaryWriter(data);
        public int Frames { get; private set; }
        public long Bytes => data.Length;

        public void Add(InputFrame frame, in FrameEnvironment env)
        {
            byte flags = 0;
            // Comparing bits keeps an unchanged NaN from counting as a change, and tells 0 from
            // -0.
            if (BitConverter.SingleToInt32Bits(env.FrameTime) != BitConverter.SingleToInt32Bits(lastEnv.FrameTime)) flags |= TimeChanged;
            if (env with { FrameTime = 0 } != lastEnv with { FrameTime = 0 }) flags |= ViewChanged;
            // Changes are gathered before anything is written because the flag byte and the entry
            // count precede them. The kind only picks the write below; the reader works it out
            // from the code.
            changes.Clear();
            for (int i = 0; i < frame.Keys.Length; i++) if (frame.Keys[i] != last.Keys[i]) changes.Add((i, 0));
            for (int i = 0; i < frame.MouseButtons.Length; i++) if (frame.MouseButtons[i] != last.MouseButtons[i]) changes.Add((KeyCodes + i, 1));
            for (int i = 0; i < frame.PadButtons.Length; i++) if (frame.PadButtons[i] != last.PadButtons[i]) changes.Add((MouseCodes + i, 2));
            for (int i = 0; i < frame.Axes.Length; i++) if (BitConverter.SingleToInt32Bits(frame.Axes[i]) != BitConverter.SingleToInt32Bits(last.Axes[i])) changes.Add((PadCodes + i, 3));
            if (frame.MousePosition != last.MousePosition) changes.Add((PositionCode, 4));
            if (frame.MouseDelta != last.MouseDelta) changes.Add((DeltaCode, 4));
            if (BitConverter.SingleToInt32Bits(frame.MouseWheel) != BitConverter.SingleToInt32Bits(last.MouseWheel)) changes.Add((WheelCode, 3));
            if (frame.GamepadConnected != last.GamepadConnected) changes.Add((PadConnectedCode, 5));
            if (changes.Count > 0) flags |= InputChanged;
            w.Write(flags);
            if ((flags & TimeChanged) != 0) w.Write(env.FrameTime);
            if ((flags & ViewChanged) != 0)
            {
                w.Write7BitEncodedInt(env.ScreenWidth);
                w.Write7BitEncodedInt(env.ScreenHeight);
                w.Write(env.ScreenDpi);
                w.Write(env.CameraAspect);
            }
            if ((flags & InputChanged) != 0)
            {
                // With time and view unchanged, one key of code 10 going down costs four bytes:
                // flags 4, count 1, code 10 and its value. A frame with no change is a single 0
                // byte.
                w.Write7BitEncodedInt(changes.Count);
                foreach (var (code, kind) in changes)
                {
                    w.Write7BitEncodedInt(code);
                    switch (kind)
                    {
                        case 0: w.Write(frame.Keys[code]); break;
                        case 1: w.Write(frame.MouseButtons[code - KeyCodes]); break;
                        case 2: w.Write(frame.PadButtons[code - MouseCodes]); break;
                        case 3: w.Write(code == WheelCode ? frame.MouseWheel : frame.Axes[code - PadCodes]); break;
                        case 4:
                            var v = code == PositionCode ? frame.MousePosition : frame.MouseDelta;
                            w.Write(v.X); w.Write(v.Y);
                            break;
                        default: w.Write(frame.GamepadConnected); break;
                    }
                }
            }
            // The next frame is compared with this one, which is the state the reader will hold
            // after decoding it.
            last.CopyFrom(frame);
            lastEnv = env;
            Frames++;
        }

        public byte[] ToArray()
        {
            w.Flush();
            return data.ToArray();
        }
    }

    public sealed class Reader
    {
        readonly BinaryReader r;
        readonly int total;
        FrameEnvironment env;

        public Reader(byte[] frames, int count)
        {
            r = new BinaryReader(new MemoryStream(frames, writable: false));
            total = count;
        }

        public int Frame { get; private set; }
        public bool Finished => Frame >= total;

        /// <summary>Decodes the next frame over the previous one (the frame object carries the state between calls).</summary>
        public FrameEnvironment Next(InputFrame frame)
        {
            if (Finished) throw new InvalidDataException("no more frames");
            byte flags = r.ReadByte();
            if ((flags & TimeChanged) != 0) env = env with { FrameTime = r.ReadSingle() };
            // The initialisers read in the order written here, which must match the writer's.
            if ((flags & ViewChanged) != 0)
                env = env with { ScreenWidth = r.Read7BitEncodedInt(), ScreenHeight = r.Read7BitEncodedInt(), ScreenDpi = r.ReadSingle(), CameraAspect = r.ReadSingle() };
            if ((flags & InputChanged) != 0)
            {
                int n = r.Read7BitEncodedInt();
                for (int i = 0; i < n; i++)
                {
                    int code = r.Read7BitEncodedInt();
                    if (code < KeyCodes) frame.Keys[code] = r.ReadByte();
                    else if (code < MouseCodes) frame.MouseButtons[code - KeyCodes] = r.ReadByte();
                    else if (code < PadCodes) frame.PadButtons[code - MouseCodes] = r.ReadByte();
                    else if (code < AxisCodes) frame.Axes[code - PadCodes] = r.ReadSingle();
                    else if (code == PositionCode) frame.MousePosition = new Vector2(r.ReadSingle(), r.ReadSingle());
                    else if (code == DeltaCode) frame.MouseDelta = new Vector2(r.ReadSingle(), r.ReadSingle());
                    else if (code == WheelCode) frame.MouseWheel = r.ReadSingle();
                    else if (code == PadConnectedCode) frame.GamepadConnected = r.ReadBoolean();
                    else throw new InvalidDataException($"unknown input code {code}");
                }
            }
            // Reached only when the whole frame decoded. After an exception the stream and the
            // frame object may be partly advanced, so the call cannot simply be repeated.
            Frame++;
            return env;
        }
    }
}
