/*
 * Drives raylib playback from the state of a world's audio system. Start-up renders each listed
 * clip through Synth and caches it by name, both as a loaded sound and as a WAV image in native
 * memory. Each frame the update first matches voices to the system's sources, then frees voices
 * whose source was not visited, then starts and times out one-shots. Sound aliases and streams
 * borrow the cached clip data, so they have to be unloaded before it. All state is static and
 * unlocked, so calls belong on one thread.
 */
using System.Runtime.InteropServices;
using NeonPrecinct.Platform.Audio;
using NeonPrecinct.Platform.Core;
using Raylib_cs;

namespace NeonPrecinct.Desktop.Audio;

/// <summary>
/// Realises a world's audio system on the sound device: one-shot sounds through a small pool of
/// voices per clip, sources through their own voice, looping sources as streams (seamless loops).
/// Without a device the game runs silent and the audio system keeps timing sounds itself.
/// Call <see cref="Init"/> after the window opens, <see cref="Update"/> once a frame after the
/// world's step, and <see cref="Shutdown"/> before the window closes.
/// </summary>
public static unsafe class DesktopAudio
{
    const int VoicesPerClip = 6;

    sealed class ClipData
    {
        /// <summary>
        /// Owns the sample data that the pool's aliases and the non-looping voices share, so it is
        /// unloaded after them.
        /// </summary>
        public Sound Sound;
        public byte* Wav;      // kept alive for streams that read from it
        public int WavLength;
        public readonly Sound[] Pool = new Sound[VoicesPerClip];
        public int PoolCount;
        /// <summary>
        /// Index of the pool voice to cut next, used only once the pool is full and every voice is
        /// busy.
        /// </summary>
        public int NextVoice;
    }

    sealed class Voice
    {
        public AudioSource Source = null!;
        public AudioClip Clip = null!;
        public bool IsStream;
        public Sound Sound;
        public Music Music;
        /// <summary>
        /// The source's PlayCount at the last start this voice carried out; -1 means none, so the
        /// next playing source triggers a start.
        /// </summary>
        public int PlayCount = -1;
        public bool Started, Paused;
        /// <summary>
        /// Frame stamp of the last visit; a voice whose stamp lags behind the current frame is
        /// freed.
        /// </summary>
        public int Seen;
    }

    static readonly Dictionary<string, ClipData> clips = new(StringComparer.Ordinal);
    static readonly List<Voice> voices = new();
    static readonly HashSet<string> unknownLogged = new(StringComparer.Ordinal);
    /// <summary>
    /// Two flags because start-up can run without success: initialised blocks a second Init, while
    /// ready is true only with an open device and gates all playback.
    /// </summary>
    static bool ready, initialised;
    static int frame;

    public static bool IsReady => ready;

    public static void Init()
    {
        if (initialised) return;
        initialised = true;
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Info("audio", "no audio device; the game runs silent");
            return;
        }
        ready = true;
        Raylib.SetMasterVolume(1f);
        foreach (var clip in AudioClips.All) Load(clip.Name);
    }

    /// <summary>
    /// Returns the cached clip or renders and caches it, so a clip outside the start-up list is
    /// built on first use. An unknown name gives null and is not cached; the set only limits the
    /// warning to one per name.
    /// </summary>
    static ClipData? Load(string name)
    {
        if (clips.TryGetValue(name, out var existing)) return existing;
        var samples = Synth.Render(name);
        if (samples == null)
        {
            if (unknownLogged.Add(name)) Log.Warn("audio", $"no sound is made for clip \"{name}\"; it plays silent");
            return null;
        }
        var pcm = new short[samples.Length];
        // The cast truncates toward zero and the clamp keeps out-of-range samples from wrapping:
        // 0.5 becomes 16383, and 1.2 becomes 32767.
        for (int i = 0; i < samples.Length; i++) pcm[i] = (short)Math.Clamp((int)(samples[i] * 32767f), -32768, 32767);
        var data = new ClipData();
        fixed (short* p = pcm)
        {
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = Synth.Rate, SampleSize = 16, Channels = 1, Data = p };
            data.Sound = Raylib.LoadSoundFromWave(wave); // copies the samples
        }
        // A WAV image in native memory for streamed (looping) playback.
        data.WavLength = 44 + pcm.Length * 2;
        data.Wav = (byte*)NativeMemory.Alloc((nuint)data.WavLength);
        WriteWav(data.Wav, pcm);
        clips[name] = data;
        return data;
    }

    /// <summary>
    /// Writes a 44-byte header and then the samples; dst must have room for 44 + 2 bytes per
    /// sample. One second at 44100 Hz gives 88200 data bytes, a RIFF size of 88236 and 88244 bytes
    /// in all.
    /// </summary>
    static void WriteWav(byte* dst, short[] pcm)
    {
        var span = new Span<byte>(dst, 44 + pcm.Length * 2);
        "RIFF"u8.CopyTo(span);
        static void U32(Span<byte> b, int at, uint v) => System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(b[at..], v);
        static void U16(Span<byte> b, int at, ushort v) => System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(b[at..], v);
        U32(span, 4, (uint)(36 + pcm.Length * 2));
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        // Format chunk: 16 bytes long, PCM, one channel, the sample rate, bytes per second, 2
        // bytes per frame, 16 bits per sample.
        U32(span, 16, 16); U16(span, 20, 1); U16(span, 22, 1); U32(span, 24, Synth.Rate); U32(span, 28, Synth.Rate * 2); U16(span, 32, 2); U16(span, 34, 16);
        "data"u8.CopyTo(span[36..]);
        U32(span, 40, (uint)(pcm.Length * 2));
        MemoryMarshal.AsBytes(pcm.AsSpan()).CopyTo(span[44..]);
    }

    public static void Shutdown()
    {
        if (!initialised) return;
        initialised = false;
        if (!ready) return; // nothing was opened
        // Order matters: voices go first because streams read from Wav and aliases share Sound,
        // then pool aliases, then the clip data, and the device last.
        foreach (var v in voices) Free(v);
        voices.Clear();
        foreach (var c in clips.Values)
        {
            for (int i = 0; i < c.PoolCount; i++) Raylib.UnloadSoundAlias(c.Pool[i]);
            Raylib.UnloadSound(c.Sound);
            NativeMemory.Free(c.Wav);
        }
        clips.Clear();
        Raylib.CloseAudioDevice();
        ready = false;
    }

    /// <summary>Plays what the world's audio system asks for. Cheap and allocation-free once warm.</summary>
    public static void Update(World world)
    {
        var audio = world.GetSystem<AudioSystem>();
        if (audio == null || !ready) return;
        // Set only past the ready check, so without a device this code never claims the system.
        audio.BackendAttached = true;
        frame++;
        float dt = world.Clock.UnscaledDeltaTime;

        var sources = audio.Sources;
        for (int i = 0; i < sources.Count; i++) UpdateSource(audio, sources[i], dt);
        // Runs backwards so that RemoveAt does not shift entries still to be checked.
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            if (voices[i].Seen == frame) continue;
            Free(voices[i]);
            voices.RemoveAt(i);
        }

        var shots = audio.OneShots;
        for (int i = shots.Count - 1; i >= 0; i--)
        {
            var o = shots[i];
            if (!o.Started)
            {
                o.Started = true;
                StartOneShot(audio, o);
            }
            // The countdown alone decides when the entry leaves the list; the pool voice is not
            // stopped then. The changed copy is stored back so Started and Remaining survive to
            // the next frame.
            o.Remaining -= dt;
            if (o.Remaining <= 0f) shots.RemoveAt(i);
            else shots[i] = o;
        }
    }

    static float RaylibPan(float pan) => 0.5f - 0.5f * pan; // raylib: 1 is fully left, 0.5 centre

    /// <summary>
    /// Volume, pitch and pan are set once here, so a one-shot does not follow later movement.
    /// </summary>
    static void StartOneShot(AudioSystem audio, in OneShot o)
    {
        var data = Load(o.Clip.Name);
        if (data == null) return;
        var s = NextPoolVoice(data);
        Raylib.SetSoundVolume(s, audio.EffectiveVolume(o.Volume, o.Position));
        Raylib.SetSoundPitch(s, o.Pitch);
        Raylib.SetSoundPan(s, RaylibPan(audio.Pan(o.Position)));
        Raylib.PlaySound(s);
    }

    /// <summary>
    /// Prefers an idle voice, then adds an alias until there are six, and only then interrupts one.
    /// NextVoice wraps, so after index 5 comes 0.
    /// </summary>
    static Sound NextPoolVoice(ClipData data)
    {
        for (int i = 0; i < data.PoolCount; i++)
            if (!Raylib.IsSoundPlaying(data.Pool[i])) return data.Pool[i];
        if (data.PoolCount < VoicesPerClip)
        {
            data.Pool[data.PoolCount] = Raylib.LoadSoundAlias(data.Sound);
            return data.Pool[data.PoolCount++];
        }
        // All busy: cut the oldest.
        var s = data.Pool[data.NextVoice];
        data.NextVoice = (data.NextVoice + 1) % VoicesPerClip;
        Raylib.StopSound(s);
        return s;
    }

    static Voice? Find(AudioSource s)
    {
        for (int i = 0; i < voices.Count; i++)
            if (voices[i].Source == s) return voices[i];
        return null;
    }

    static void UpdateSource(AudioSystem audio, AudioSource src, float dt)
    {
        var v = Find(src);
        var clip = src.Clip;
        if (clip == null || (!src.IsPlaying && !src.IsPaused))
        {
            // Marking the voice as seen keeps it loaded while its source is stopped but still
            // listed, so replaying needs no reload.
            if (v != null) { v.Seen = frame; Stop(v); }
            return;
        }
        // A voice is bound to one clip and one playback kind, so a change to either means building
        // a new one, which starts from the beginning.
        if (v != null && (v.Clip != clip || v.IsStream != src.Loop))
        {
            Free(v);
            voices.Remove(v);
            v = null;
        }
        if (v == null)
        {
            var data = Load(clip.Name);
            if (data == null) return;
            v = new Voice { Source = src, Clip = clip, IsStream = src.Loop };
            if (v.IsStream)
            {
                // The file type as a zero-terminated string, which the native loader uses to pick
                // its decoder.
                byte* type = stackalloc byte[] { (byte)'.', (byte)'w', (byte)'a', (byte)'v', 0 };
                v.Music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, data.Wav, data.WavLength);
                v.Music.Looping = true;
            }
            else v.Sound = Raylib.LoadSoundAlias(data.Sound);
            voices.Add(v);
        }
        v.Seen = frame;

        float volume = audio.EffectiveVolume(src);
        float pan = RaylibPan(audio.Pan(src.Spatial ? src.Position : null));
        if (v.IsStream)
        {
            Raylib.SetMusicVolume(v.Music, volume);
            Raylib.SetMusicPitch(v.Music, src.Pitch);
            Raylib.SetMusicPan(v.Music, pan);
        }
        else
        {
            Raylib.SetSoundVolume(v.Sound, volume);
            Raylib.SetSoundPitch(v.Sound, src.Pitch);
            Raylib.SetSoundPan(v.Sound, pan);
        }

        // A changed PlayCount means a new play request, even while the sound is still running:
        // going from 1 to 2 restarts it. This is tested before pause and resume, so a fresh play
        // wins over resuming.
        if (src.PlayCount != v.PlayCount && src.IsPlaying)
        {
            v.PlayCount = src.PlayCount;
            if (v.IsStream) { Raylib.StopMusicStream(v.Music); Raylib.PlayMusicStream(v.Music); }
            else { Raylib.StopSound(v.Sound); Raylib.PlaySound(v.Sound); }
            v.Started = true;
            v.Paused = false;
        }
        else if (src.IsPaused && !v.Paused && v.Started)
        {
            if (v.IsStream) Raylib.PauseMusicStream(v.Music); else Raylib.PauseSound(v.Sound);
            v.Paused = true;
        }
        else if (src.IsPlaying && v.Paused)
        {
            if (v.IsStream) Raylib.ResumeMusicStream(v.Music); else Raylib.ResumeSound(v.Sound);
            v.Paused = false;
        }

        if (v.IsStream)
        {
            // raylib refills a stream's buffers only in this call, so it has to run every frame.
            Raylib.UpdateMusicStream(v.Music);
            if (src.IsPlaying) src.ReportPlaybackTime(Raylib.GetMusicTimePlayed(v.Music));
        }
        else if (src.IsPlaying)
        {
            // Sounds have no position query here, so time is accumulated: 0.016 s at pitch 1.5
            // adds 0.024 s.
            src.ReportPlaybackTime(src.PlaybackTime + dt * src.Pitch);
            if (v.Started && !Raylib.IsSoundPlaying(v.Sound)) src.NotifyFinished();
        }
    }

    /// <summary>
    /// Halts playback but keeps the handle loaded. Resetting PlayCount makes the next play start
    /// afresh even if the source's count has not changed.
    /// </summary>
    static void Stop(Voice v)
    {
        if (!v.Started) return;
        if (v.IsStream) Raylib.StopMusicStream(v.Music); else Raylib.StopSound(v.Sound);
        v.Started = false;
        v.Paused = false;
        v.PlayCount = -1;
    }

    /// <summary>
    /// Unloads the handle but leaves the list alone; callers remove the voice themselves.
    /// </summary>
    static void Free(Voice v)
    {
        Stop(v);
        if (v.IsStream) Raylib.UnloadMusicStream(v.Music);
        else Raylib.UnloadSoundAlias(v.Sound);
    }

    /// <summary>Writes every clip as a WAV file (for listening to the synthesis outside the game).</summary>
    public static void ExportClips(string folder)
    {
        Directory.CreateDirectory(folder);
        foreach (var clip in AudioClips.All)
        {
            // Rendered directly rather than through the cache, so no audio device is needed. Every
            // listed clip must have a sound in Synth.
            var samples = Synth.Render(clip.Name)!;
            var pcm = new short[samples.Length];
            for (int i = 0; i < samples.Length; i++) pcm[i] = (short)Math.Clamp((int)(samples[i] * 32767f), -32768, 32767);
            var bytes = new byte[44 + pcm.Length * 2];
            fixed (byte* b = bytes) WriteWav(b, pcm);
            File.WriteAllBytes(Path.Combine(folder, clip.Name + ".wav"), bytes);
        }
    }
}
