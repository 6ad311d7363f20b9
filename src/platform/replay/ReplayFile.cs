/*
 * Turns a recorded run into one compressed file and back again. Save writes the fields, in a fixed
 * order and without tags, through a deflate stream into memory, then puts an 18-byte header before
 * them. Load goes the other way: ReadBounded fetches the bytes, the header and checksum are
 * tested, and the body is unpacked through BoundedStream and read in the order Save wrote it, so a
 * change to one method needs the same change in the other. Load does not judge whether this build
 * can play the replay; its caller has to ask Mismatch for that.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.IO.Compression;
using NeonPrecinct.Platform.Storage;

namespace NeonPrecinct.Platform.Replay;

/// <summary>A replay that cannot be played: the message is the one line the player sees.</summary>
public sealed class ReplayFileException(string message) : Exception(message);

/// <summary>What one frame of a recording needs besides the input: the frame's time and the view it was played in.</summary>
public readonly record struct FrameEnvironment(float FrameTime, int ScreenWidth, int ScreenHeight, float ScreenDpi, float CameraAspect);

/// <summary>The world's state hashes at one second of game time.</summary>
public sealed record StateCheckpoint(int Frame, int Second, ulong[] Parts);

/// <summary>
/// A recorded run: what it was made by and with, where it started, every frame's input and the
/// state hashes to check a playback against. On disk: an 8-byte mark, the format number, the
/// body's length and checksum, then the body, deflated.
/// </summary>
public sealed class ReplayFile
{
    /// <summary>
    /// Stored in two bytes of the header. Load accepts 1 up to this number and reads one body
    /// layout, so a new layout needs a higher number here and a choice by format in Load.
    /// </summary>
    public const int FormatVersion = 1;
    /// <summary>Larger files are not replays of ours (a day of play is a few megabytes).</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;
    /// <summary>
    /// Limits the unpacked body, which the file's size alone does not: deflate can shrink
    /// repetitive data about a thousandfold, so 64 MiB on disk could unpack to tens of GiB.
    /// </summary>
    public const int MaxBodyBytes = 512 * 1024 * 1024;
    /// <summary>
    /// Must stay 8 bytes long, because the header offsets 8, 10, 14 and 18 used below are written
    /// out as numbers.
    /// </summary>
    static ReadOnlySpan<byte> Mark => "NPREPLAY"u8;

    public string GameVersion { get; init; } = "";
    public string ContentHash { get; init; } = "";
    public int Scene { get; init; }
    public int Seed { get; init; }
    public (uint, uint, uint, uint) RandomState { get; init; }
    public (double GameTime, double RealTime, int FrameCount, float TimeScale, double PhysicsRemainder) Clock { get; init; }
    /// <summary>The world's object and behaviour numbering where the recording began.</summary>
    public (int Objects, int Behaviours) CreationCounters { get; init; }
    public bool DevKeys { get; init; }
    /// <summary>A look speed the command line forced over the stored one, or NaN.</summary>
    public float MouseSensitivity { get; init; } = float.NaN;
    /// <summary>The progress store as the run found it: settings, loadout, upgrades, boosters.</summary>
    public IReadOnlyList<KeyValuePair<string, StoredValue>> Store { get; init; } = [];
    /// <summary>The encoded frames (see <see cref="FrameCodec"/>) and how many there are.</summary>
    public byte[] Frames { get; init; } = [];
    /// <summary>
    /// Kept beside Frames because the length of the encoded bytes does not tell the number of
    /// frames; ReplayPlayer hands both to its reader.
    /// </summary>
    public int FrameCount { get; init; }
    /// <summary>
    /// Must be in ascending Frame order: ReplayPlayer goes through the list once, forwards, and
    /// passes over an entry whose frame is already behind it. Frame counts the frames recorded so
    /// far, the one just played included.
    /// </summary>
    public IReadOnlyList<StateCheckpoint> Checkpoints { get; init; } = [];

    public void Save(string path)
    {
        // The body is built in memory first, since the header in front of it needs its compressed
        // length and checksum.
        using var body = new MemoryStream();
        // This block must end before body is copied: disposing the writer and then the deflate
        // stream pushes out the last compressed bytes.
        using (var deflate = new DeflateStream(body, CompressionLevel.SmallestSize, leaveOpen: true))
        using (var w = new BinaryWriter(deflate, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            w.Write(GameVersion);
            w.Write(ContentHash);
            w.Write(Scene);
            w.Write(Seed);
            w.Write(RandomState.Item1); w.Write(RandomState.Item2); w.Write(RandomState.Item3); w.Write(RandomState.Item4);
            w.Write(Clock.GameTime); w.Write(Clock.RealTime); w.Write(Clock.FrameCount); w.Write(Clock.TimeScale); w.Write(Clock.PhysicsRemainder);
            w.Write(CreationCounters.Objects); w.Write(CreationCounters.Behaviours);
            w.Write(DevKeys);
            w.Write(MouseSensitivity);
            w.Write(Store.Count);
            foreach (var (key, value) in Store)
            {
                w.Write(key);
                // The type goes before the value because it tells Load how many bytes to read and
                // as what.
                w.Write((byte)value.Type);
                switch (value.Type)
                {
                    case StoredType.Int: w.Write(value.Int); break;
                    case StoredType.Float: w.Write(value.Float); break;
                    // BinaryWriter throws on a null string, so a missing text is stored as an
                    // empty one.
                    default: w.Write(value.Text ?? ""); break;
                }
            }
            w.Write(FrameCount);
            w.Write(Frames.Length);
            w.Write(Frames);
            w.Write(Checkpoints.Count);
            foreach (var c in Checkpoints)
            {
                w.Write(c.Frame);
                w.Write(c.Second);
                // The number of parts has one byte, so a checkpoint can hold at most 255.
                w.Write((byte)c.Parts.Length);
                foreach (var p in c.Parts) w.Write(p);
            }
        }
        var bytes = body.ToArray();
        // 18 bytes: the mark at 0, the format at 8, the length at 10 and the checksum at 14.
        // Length and checksum are those of the compressed body.
        var head = new byte[Mark.Length + 2 + 4 + 4];
        Mark.CopyTo(head);
        BinaryPrimitives.WriteUInt16LittleEndian(head.AsSpan(8), FormatVersion);
        BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(10), bytes.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(head.AsSpan(14), Crc32.HashToUInt32(bytes));
        var full = Path.GetFullPath(path);
        // Written beside the target and moved over it only when complete, so a write that fails
        // halfway leaves an earlier replay of that name as it was. A leftover .part file is
        // overwritten by the next save.
        var temp = full + ".part";
        using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write))
        {
            f.Write(head);
            f.Write(bytes);
        }
        File.Move(temp, full, overwrite: true);
    }

    /// <summary>Reads a replay; every way it can be wrong is a <see cref="ReplayFileException"/> with one line naming the file.</summary>
    public static ReplayFile Load(string path)
    {
        var data = ReadBounded(path);
        string name = Path.GetFileName(path);
        // The length test comes first, so the slices and header reads below cannot run past the
        // end of a short file.
        if (data.Length < 18 || !data.AsSpan(0, 8).SequenceEqual(Mark))
            throw new ReplayFileException($"replay \"{name}\" is not a replay of this game");
        int format = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(8));
        // Tested before the length and checksum, so that a newer file is reported as newer and not
        // as damaged.
        if (format > FormatVersion)
            throw new ReplayFileException($"replay \"{name}\" was made by a newer version of the game (replay format {format}; this version reads up to {FormatVersion})");
        if (format < 1)
            throw new ReplayFileException($"replay \"{name}\" is damaged (replay format {format})");
        int length = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(10));
        uint crc = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(14));
        // With a file of 118 bytes, 100 are left for the body: a stored length of 150 is refused
        // as "100 of 150 bytes", while 90 passes and the last 10 bytes are ignored.
        if (length < 0 || length > data.Length - 18)
            throw new ReplayFileException($"replay \"{name}\" is cut short ({data.Length - 18} of {Math.Max(length, 0)} bytes)");
        var bodyBytes = data.AsSpan(18, length);
        if (Crc32.HashToUInt32(bodyBytes) != crc)
            throw new ReplayFileException($"replay \"{name}\" is damaged (its checksum does not match)");
        try
        {
            using var deflate = new DeflateStream(new MemoryStream(data, 18, length), CompressionMode.Decompress);
            using var bounded = new BoundedStream(deflate, MaxBodyBytes);
            using var r = new BinaryReader(bounded, System.Text.Encoding.UTF8);
            var version = r.ReadString();
            var content = r.ReadString();
            int scene = r.ReadInt32();
            int seed = r.ReadInt32();
            var rng = (r.ReadUInt32(), r.ReadUInt32(), r.ReadUInt32(), r.ReadUInt32());
            var clock = (r.ReadDouble(), r.ReadDouble(), r.ReadInt32(), r.ReadSingle(), r.ReadDouble());
            // With int.MaxValue as the limit, Count refuses only negative numbers here.
            var counters = (Count(r.ReadInt32(), int.MaxValue), Count(r.ReadInt32(), int.MaxValue));
            bool dev = r.ReadBoolean();
            float mouse = r.ReadSingle();
            // Checked before the list is made, because the list reserves room for this many
            // entries at once.
            int entries = Count(r.ReadInt32(), 1_000_000);
            var store = new List<KeyValuePair<string, StoredValue>>(entries);
            for (int i = 0; i < entries; i++)
            {
                var key = r.ReadString();
                var type = (StoredType)r.ReadByte();
                StoredValue value = type switch
                {
                    StoredType.Int => StoredValue.Of(r.ReadInt32()),
                    StoredType.Float => StoredValue.Of(r.ReadSingle()),
                    StoredType.String => StoredValue.Of(r.ReadString()),
                    _ => throw new InvalidDataException("unknown stored type"),
                };
                // Duplicate keys are kept in file order; ReplayPlayer.Prepare sets them one after
                // another, so the last one wins.
                store.Add(new(key, value));
            }
            int frames = Count(r.ReadInt32(), int.MaxValue);
            int frameBytes = Count(r.ReadInt32(), MaxBodyBytes);
            var frameData = r.ReadBytes(frameBytes);
            // ReadBytes returns a shorter array at the end of the stream instead of throwing, so a
            // short read has to be noticed here.
            if (frameData.Length != frameBytes) throw new EndOfStreamException();
            int checkpoints = Count(r.ReadInt32(), 10_000_000);
            // The count is only a claim until the entries are read, so at most 100,000 places are
            // reserved up front; a longer list grows as it fills.
            var list = new List<StateCheckpoint>(Math.Min(checkpoints, 100_000));
            for (int i = 0; i < checkpoints; i++)
            {
                int frame = r.ReadInt32(), second = r.ReadInt32();
                int parts = r.ReadByte();
                var values = new ulong[parts];
                for (int k = 0; k < parts; k++) values[k] = r.ReadUInt64();
                list.Add(new StateCheckpoint(frame, second, values));
            }
            return new ReplayFile
            {
                GameVersion = version, ContentHash = content, Scene = scene, Seed = seed, RandomState = rng, Clock = clock,
                CreationCounters = counters, DevKeys = dev, MouseSensitivity = mouse, Store = store, FrameCount = frames, Frames = frameData, Checkpoints = list,
            };
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException or IOException or FormatException or OverflowException or ArgumentException)
        {
            // The exception's type name becomes the reason, so an EndOfStreamException reads as
            // "damaged (EndOfStream)".
            throw new ReplayFileException($"replay \"{name}\" is damaged ({e.GetType().Name.Replace("Exception", "", StringComparison.Ordinal)})");
        }
    }

    /// <summary>Why this game cannot play the replay (made by another build or with other content), or null.</summary>
    public string? Mismatch(string gameVersion, string contentHash, string name)
    {
        // Compared exactly, case included. The version goes first, so when both differ only the
        // version is reported.
        if (!string.Equals(GameVersion, gameVersion, StringComparison.Ordinal))
            return $"replay \"{name}\" was made by version {GameVersion} of the game; this is version {gameVersion}, so it does not play";
        if (!string.Equals(ContentHash, contentHash, StringComparison.Ordinal))
            return $"replay \"{name}\" was made with other level data (content {Short(ContentHash)}, this game's {Short(contentHash)}), so it does not play";
        return null;
    }

    static string Short(string hash) => hash.Length > 12 ? hash[..12] : hash;

    /// <summary>
    /// Returns the value so a read can be checked in place. Its exception is one of those Load
    /// turns into the "damaged" message.
    /// </summary>
    static int Count(int value, int max) =>
        value < 0 || value > max ? throw new InvalidDataException("count out of range") : value;

    /// <summary>Reads a regular file of at most <see cref="MaxFileBytes"/>; a pipe or device that never ends is given up after a few seconds.</summary>
    static byte[] ReadBounded(string path)
    {
        string name = Path.GetFileName(path);
        FileSystemInfo info = new FileInfo(path);
        // Asked before Exists, which is false for a folder and would report it as a missing file.
        if (Directory.Exists(path)) throw new ReplayFileException($"replay \"{name}\" is a folder, not a file");
        if (info.LinkTarget != null)
        {
            var target = info.ResolveLinkTarget(returnFinalTarget: true);
            if (target == null || !target.Exists) throw new ReplayFileException($"replay \"{name}\" is a link to nothing");
            // From here on the size test and the read concern the final target, not the link.
            info = target;
        }
        if (!info.Exists) throw new ReplayFileException($"no replay file \"{path}\"");
        if (info is FileInfo { Length: > MaxFileBytes } big)
            throw new ReplayFileException(string.Create(CultureInfo.InvariantCulture, $"replay \"{name}\" is {big.Length / (1024 * 1024)} MiB, more than a replay can be"));
        // A named pipe blocks its reader until someone writes; a device may never end. Read aside, with a limit.
        var read = Task.Run(() =>
        {
            using var stream = new FileStream(info.FullName, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            using var copy = new MemoryStream();
            var buffer = new byte[81920];
            int n;
            while ((n = stream.Read(buffer, 0, buffer.Length)) > 0)
            {
                copy.Write(buffer, 0, n);
                // The size test above trusts the reported length, which a pipe or device need not
                // give, so the bytes are counted again here. Null means too large; exactly
                // MaxFileBytes still passes.
                if (copy.Length > MaxFileBytes) return null;
            }
            return copy.ToArray();
        });
        try
        {
            // Wait answers false when the time is up. If the read itself failed, it throws an
            // AggregateException, which the catch below unwraps for its message.
            if (!read.Wait(TimeSpan.FromSeconds(3)))
                throw new ReplayFileException($"replay \"{name}\" is a pipe or a device, not a file");
            return read.Result ?? throw new ReplayFileException($"replay \"{name}\" is a device or larger than a replay can be");
        }
        catch (AggregateException e) when (e.InnerException is IOException or UnauthorizedAccessException)
        {
            throw new ReplayFileException($"replay \"{name}\" cannot be read ({e.InnerException.Message})");
        }
    }

    /// <summary>Stops a decompression that grows past a limit (a crafted file that unpacks forever).</summary>
    sealed class BoundedStream(Stream inner, long limit) : Stream
    {
        long read;
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => read; set => throw new NotSupportedException(); }
        public override void Flush() { }
        /// <summary>
        /// The base class sends ReadByte and the span overload through this method, so their bytes
        /// are counted too.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count)
        {
            int n = inner.Read(buffer, offset, count);
            read += n;
            // Tested after the read, so the total may pass the limit by one read's bytes before
            // this throws. Load reports it as damage.
            if (read > limit) throw new InvalidDataException("larger than a replay can be");
            return n;
        }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        protected override void Dispose(bool disposing)
        {
            // Owns the inner stream: disposing the reader in Load closes this one and the deflate
            // stream under it.
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }
    }
}

/// <summary>CRC-32 (the zip polynomial) of the replay's body: a flipped bit is found before anything is read.</summary>
static class Crc32
{
    static readonly uint[] Table = Build();

    static uint[] Build()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            // Runs one byte through the CRC bit by bit, lowest bit first. For i = 128, seven plain
            // shifts bring c to 1 and the eighth step makes it 0xEDB88320.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[i] = c;
        }
        return t;
    }

    public static uint HashToUInt32(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFFu;
        // The low byte of c, mixed with the data byte, picks the table entry that stands for eight
        // single-bit steps; the shift drops that byte. The ASCII digits 123456789 give 0xCBF43926,
        // a handy check after a change.
        foreach (var b in data) c = Table[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
