using System.Globalization;
using NeonPrecinct.Platform.Audio;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Storage;

namespace NeonPrecinct.Progress;

/// <summary>The Options screen's three volumes, kept in the store and handed to the world's audio.</summary>
public static class Volumes
{
    /// <summary>A stored volume, 0..1; 1 when never set, and a value outside the range is brought into it.</summary>
    public static float Read(ProgressStore store, string key)
    {
        float v = store.GetFloat(key, 1f);
        return float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;
    }

    /// <summary>Master, effects and music from the store into the audio system (each scene's start, each change).</summary>
    public static void Apply(World world)
    {
        var audio = world.System<AudioSystem>();
        audio.OptionsVolume = Read(world.Store, ProgressKeys.VolumeMaster);
        audio.EffectsVolume = Read(world.Store, ProgressKeys.VolumeEffects);
        audio.MusicVolume = Read(world.Store, ProgressKeys.VolumeMusic);
    }

    /// <summary>"75 %".</summary>
    public static string Percent(float v) => MathF.Round(v * 100f).ToString("0", CultureInfo.InvariantCulture) + " %";
}
