using System.Numerics;
using NeonPrecinct.Platform.Core;

namespace NeonPrecinct.Platform.Audio;

/// <summary>
/// A sound by name. The desktop host synthesises the sample data for each known name; the length
/// is what headless play uses to end a sound when no backend reports it.
/// </summary>
public sealed class AudioClip
{
    public string Name { get; }
    /// <summary>Seconds at pitch 1.</summary>
    public float Length { get; }

    public AudioClip(string name, float length)
    {
        Name = name;
        Length = Math.Max(0f, length);
    }

    public override string ToString() => Name;
}

/// <summary>The clips the game uses; hosts synthesise these names.</summary>
public static class AudioClips
{
    public static readonly AudioClip Gunshot = new("gunshot", 0.35f);
    public static readonly AudioClip Shotgun = new("shotgun", 0.6f);
    public static readonly AudioClip RifleBurst = new("rifle_burst", 0.45f);
    public static readonly AudioClip Grenade = new("grenade", 0.5f);
    public static readonly AudioClip Explosion = new("explosion", 1.8f);
    public static readonly AudioClip Pickup = new("pickup", 0.4f);
    public static readonly AudioClip Coin = new("coin", 0.3f);
    public static readonly AudioClip Hit = new("hit", 0.18f);
    public static readonly AudioClip Footstep = new("footstep", 0.12f);
    public static readonly AudioClip EngineLoop = new("engine_loop", 1f);
    public static readonly AudioClip TyreScreech = new("tyre_screech", 1f);
    public static readonly AudioClip Crash = new("crash", 0.9f);
    public static readonly AudioClip Cry = new("cry", 0.5f);
    public static readonly AudioClip UiClick = new("ui_click", 0.08f);
    public static readonly AudioClip MenuMusic = new("menu_music", 9.6f);
    /// <summary>An enemy the cop does not see is about to attack him: a short two-tone alert.</summary>
    public static readonly AudioClip Warning = new("warning", 0.35f);

    public static IReadOnlyList<AudioClip> All { get; } =
        [Gunshot, Shotgun, RifleBurst, Grenade, Explosion, Pickup, Coin, Hit, Footstep, EngineLoop, TyreScreech, Crash, Cry, UiClick, MenuMusic, Warning];

    public static AudioClip? Find(string name)
    {
        foreach (var c in All)
            if (string.Equals(c.Name, name, StringComparison.Ordinal)) return c;
        return null;
    }
}

/// <summary>
/// Plays one clip at a time from its object's position. State changes are requests that the
/// audio system keeps for a backend; each <see cref="Play"/> raises <see cref="PlayCount"/> so a
/// backend knows to start the clip again from the beginning.
/// </summary>
public sealed class AudioSource : Behaviour
{
    float volume = 1f, pitch = 1f;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; }
    /// <summary>Heard from its position (attenuated and panned) rather than flat.</summary>
    public bool Spatial { get; set; }
    /// <summary>Music, under the music volume; every other source and one-shot is an effect.</summary>
    public bool Music { get; set; }
    public float MinDistance { get; set; } = 2f;
    public float MaxDistance { get; set; } = 60f;

    public float Volume { get => volume; set => volume = Math.Clamp(value, 0f, 1f); }
    public float Pitch { get => pitch; set => pitch = Math.Clamp(value, 0.05f, 4f); }

    public bool IsPlaying { get; private set; }
    public bool IsPaused { get; private set; }
    /// <summary>Seconds into the clip.</summary>
    public float PlaybackTime { get; internal set; }
    public int PlayCount { get; private set; }
    public Vector3 Position => Transform.Position;

    AudioSystem System => World.System<AudioSystem>();

    protected override void Awake()
    {
        System.Register(this);
        if (PlayOnAwake) Play();
    }

    protected override void OnDisable()
    {
        // A disabled or deactivated source falls silent, as players expect.
        if (IsPlaying || IsPaused) Stop();
    }

    protected override void OnDestroy() => System.Unregister(this);

    public void Play()
    {
        if (Clip == null) return;
        IsPlaying = true;
        IsPaused = false;
        PlaybackTime = 0f;
        PlayCount++;
    }

    public void Pause()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        IsPaused = true;
    }

    public void UnPause()
    {
        if (!IsPaused) return;
        IsPaused = false;
        IsPlaying = true;
    }

    public void Stop()
    {
        IsPlaying = false;
        IsPaused = false;
        PlaybackTime = 0f;
    }

    /// <summary>Fires a clip over this source without interrupting it.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f) =>
        System.PlayOneShot(clip, Spatial ? Position : null, volume * volumeScale, pitch);

    /// <summary>The backend reports how far into the clip it is.</summary>
    public void ReportPlaybackTime(float seconds) => PlaybackTime = Math.Max(0f, seconds);

    /// <summary>The backend reports that a non-looping clip has played out.</summary>
    public void NotifyFinished()
    {
        if (!Loop) Stop();
    }
}

/// <summary>Where the game hears from (the camera); the audio system takes the first enabled one.</summary>
public sealed class AudioListener : Behaviour
{
    protected override void OnEnable() => World.System<AudioSystem>().Listener = this;

    protected override void OnDisable()
    {
        var s = World.System<AudioSystem>();
        if (s.Listener == this) s.Listener = null;
    }
}

/// <summary>A fire-and-forget sound, kept until it has played out.</summary>
public struct OneShot
{
    public AudioClip Clip;
    public Vector3? Position;
    public float Volume;
    public float Pitch;
    public float Remaining;
    /// <summary>Set by a backend once it has started the sound.</summary>
    public bool Started;
    public int Id;
}

/// <summary>
/// Master volume, mute, the live sources and pending one-shots. A backend (the desktop's audio
/// device) reads these each frame and realises them; without one, sounds just run their clip's
/// length on real time, so pauses (time scale 0) do not freeze them.
/// </summary>
public sealed class AudioSystem : WorldSystem
{
    readonly List<AudioSource> sources = new();
    readonly List<OneShot> oneShots = new();
    float master = 1f;
    float device = 1f;
    int nextId;

    public float MasterVolume { get => master; set => master = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f); }
    /// <summary>
    /// The desk's own volume (the host's volume setting), under whatever the game does with the
    /// master volume: the game sets that to 1 or 0 for sound on, off and paused, which would
    /// otherwise undo the player's volume as soon as a level starts.
    /// </summary>
    public float DeviceVolume { get => device; set => device = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f); }
    public bool Muted { get; set; }
    float options = 1f, effects = 1f, music = 1f;
    /// <summary>The Options screen's master volume, under the game's own switching of <see cref="MasterVolume"/>.</summary>
    public float OptionsVolume { get => options; set => options = Clamp01(value); }
    /// <summary>Shots, blasts, engines, voices: every sound that is not music.</summary>
    public float EffectsVolume { get => effects; set => effects = Clamp01(value); }
    public float MusicVolume { get => music; set => music = Clamp01(value); }
    static float Clamp01(float v) => Math.Clamp(float.IsNaN(v) ? 0f : v, 0f, 1f);
    /// <summary>Set by a backend that reports ends itself.</summary>
    public bool BackendAttached { get; set; }
    public AudioListener? Listener { get; internal set; }

    public IReadOnlyList<AudioSource> Sources => sources;
    public List<OneShot> OneShots => oneShots;

    internal void Register(AudioSource s)
    {
        if (!sources.Contains(s)) sources.Add(s);
    }

    internal void Unregister(AudioSource s) => sources.Remove(s);

    public void PlayOneShot(AudioClip clip, Vector3? position = null, float volume = 1f, float pitch = 1f)
    {
        oneShots.Add(new OneShot
        {
            Clip = clip, Position = position, Volume = Math.Clamp(volume, 0f, 1f), Pitch = Math.Clamp(pitch, 0.05f, 4f),
            Remaining = clip.Length / Math.Clamp(pitch, 0.05f, 4f), Id = ++nextId,
        });
    }

    public Vector3 ListenerPosition => Listener is { IsActiveAndEnabled: true } l ? l.Transform.Position : Vector3.Zero;

    /// <summary>Loudness 0..1 of an effect after master, device, options and effects volume, mute and, for spatial sounds, distance (linear between min and max).</summary>
    public float EffectiveVolume(float volume, Vector3? position, float minDistance = 2f, float maxDistance = 60f) =>
        Loudness(volume * effects, position, minDistance, maxDistance);

    float Loudness(float volume, Vector3? position, float minDistance, float maxDistance)
    {
        if (Muted) return 0f;
        float v = volume * master * device * options;
        if (position is Vector3 p)
        {
            float d = Vector3.Distance(p, ListenerPosition);
            if (d > minDistance)
                v *= maxDistance <= minDistance ? 0f : Math.Clamp(1f - (d - minDistance) / (maxDistance - minDistance), 0f, 1f);
        }
        return v;
    }

    public float EffectiveVolume(AudioSource s) =>
        Loudness(s.Volume * (s.Music ? music : effects), s.Spatial ? s.Position : null, s.MinDistance, s.MaxDistance);

    /// <summary>Stereo position −1 (left) .. 1 (right) of a point as the listener hears it.</summary>
    public float Pan(Vector3? position)
    {
        if (position is not Vector3 p || Listener is not { IsActiveAndEnabled: true } l) return 0f;
        var to = p - l.Transform.Position;
        if (to.LengthSquared() < 1e-6f) return 0f;
        return Math.Clamp(Vector3.Dot(Vector3.Normalize(to), l.Transform.Right), -1f, 1f);
    }

    public override void AfterRoutines()
    {
        float dt = World.Clock.UnscaledDeltaTime;
        if (BackendAttached) return;
        foreach (var s in sources)
        {
            if (!s.IsPlaying || s.Clip == null) continue;
            s.PlaybackTime += dt * s.Pitch;
            if (s.PlaybackTime < s.Clip.Length) continue;
            if (s.Loop) s.PlaybackTime = s.Clip.Length > 0 ? s.PlaybackTime % s.Clip.Length : 0f;
            else s.Stop();
        }
        for (int i = oneShots.Count - 1; i >= 0; i--)
        {
            var o = oneShots[i];
            o.Remaining -= dt;
            if (o.Remaining <= 0f) oneShots.RemoveAt(i);
            else oneShots[i] = o;
        }
    }

    public override void SceneUnloaded()
    {
        sources.Clear();
        oneShots.Clear();
        Listener = null;
    }

    public override void ObjectDestroyed(GameObject obj)
    {
        for (int i = sources.Count - 1; i >= 0; i--)
            if (sources[i].GameObject == obj) sources.RemoveAt(i);
    }
}
