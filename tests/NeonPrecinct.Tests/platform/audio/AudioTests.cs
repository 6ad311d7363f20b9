/*
 * Tests the audio layer without a sound device, by stepping a headless game and reading the state
 * that AudioSource and AudioSystem keep. Make builds a world with one speaker, and most tests then
 * play it or place it and compare the playback time, volume or pan with worked values. Sources and
 * one-shots belong to the world's AudioSystem, so a scene change has to empty both lists.
 */
using System.Numerics;
using NeonPrecinct.Platform.Audio;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Tests.Core;
using Xunit;

namespace NeonPrecinct.Tests.Audio;

public class AudioTests
{
    static (HeadlessGame game, AudioSource source) Make(AudioClip clip, bool loop = false)
    {
        // Assigned inside the callback, which has run by the time Create returns, so callers don't
        // see the null.
        AudioSource source = null!;
        var game = TestWorld.Create(world =>
        {
            source = world.CreateObject("Speaker").AddComponent<AudioSource>(s => { s.Clip = clip; s.Loop = loop; });
        });
        return (game, source);
    }

    [Fact]
    public void Headless_sound_ends_after_its_clip_length_on_real_time()
    {
        var (game, source) = Make(new AudioClip("beep", 0.5f));
        game.World.Clock.TimeScale = 0f; // a paused game does not freeze its sounds
        source.Play();
        Assert.True(source.IsPlaying);
        // 0.4 s is short of the 0.5 s clip; the further 0.15 s makes 0.55 s and passes its end.
        game.StepSeconds(0.4f);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.4f, source.PlaybackTime, 1);
        game.StepSeconds(0.15f);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Looping_sound_keeps_playing_and_pause_holds_its_place()
    {
        var (game, source) = Make(new AudioClip("hum", 0.5f), loop: true);
        source.Play();
        game.StepSeconds(1.2f);
        Assert.True(source.IsPlaying);
        // 1.2 s is two full rounds of 0.5 s and 0.2 s into the third; the range leaves room for
        // frame steps.
        Assert.InRange(source.PlaybackTime, 0.15f, 0.25f);
        source.Pause();
        // The place is read after Pause and compared exactly, so a paused source may not move on
        // even by one frame.
        float at = source.PlaybackTime;
        game.StepSeconds(1f);
        Assert.False(source.IsPlaying);
        Assert.True(source.IsPaused);
        Assert.Equal(at, source.PlaybackTime);
        source.UnPause();
        Assert.True(source.IsPlaying);
        int plays = source.PlayCount;
        source.Play(); // restarts from the beginning, and the backend can see it did
        Assert.Equal(plays + 1, source.PlayCount);
        Assert.Equal(0f, source.PlaybackTime);
        source.Stop();
        Assert.False(source.IsPlaying || source.IsPaused);
    }

    [Fact]
    public void Source_without_clip_does_not_play_and_deactivated_source_falls_silent()
    {
        var (game, source) = Make(AudioClips.EngineLoop, loop: true);
        source.Clip = null;
        source.Play();
        Assert.False(source.IsPlaying);
        // The clip is put back so that the silence at the end can come only from deactivating the
        // object.
        source.Clip = AudioClips.EngineLoop;
        source.Play();
        source.GameObject.SetActive(false);
        Assert.False(source.IsPlaying);
    }

    /// <summary>
    /// The result is master × volume × distance factor, or 0 when muted: 0.5 × 0.8 = 0.4. The
    /// factor falls in a straight line from 1 at 2 to 0 at 60, so at 31 it is 1 - 29/58 = 0.5.
    /// </summary>
    [Theory]
    [InlineData(1f, false, 0.8f, 0f, 0.8f)]
    [InlineData(0.5f, false, 0.8f, 0f, 0.4f)]
    [InlineData(1f, true, 0.8f, 0f, 0f)]
    [InlineData(1f, false, 1f, 31f, 0.5f)]  // halfway between 2 and 60
    [InlineData(1f, false, 1f, 1f, 1f)]     // inside the near distance: full
    [InlineData(1f, false, 1f, 80f, 0f)]    // beyond the far distance: silent
    public void Effective_volume_combines_master_mute_and_distance(float master, bool muted, float volume, float distance, float expected)
    {
        var (game, source) = Make(AudioClips.Gunshot);
        var audio = game.World.System<AudioSystem>();
        audio.MasterVolume = master;
        audio.Muted = muted;
        source.Volume = volume;
        // A distance of 0 stands for a sound without a position. For the others the source's Z is
        // the distance, as Make adds no listener and the source is measured from the origin.
        source.Spatial = distance > 0f;
        source.Transform.Position = new Vector3(0, 0, distance);
        Assert.Equal(expected, audio.EffectiveVolume(source), 3);
    }

    [Fact]
    public void Pan_follows_the_listener_orientation()
    {
        var (game, source) = Make(AudioClips.Gunshot);
        var listener = game.World.CreateObject("Camera").AddComponent<AudioListener>();
        var audio = game.World.System<AudioSystem>();
        // With the listener unturned, +X is fully right (1) and +Z straight ahead (0). Half a turn
        // about Y puts the same +X point fully left (-1), and a null position plays in the centre.
        Assert.Equal(1f, audio.Pan(new Vector3(10, 0, 0)), 3);
        Assert.Equal(0f, audio.Pan(new Vector3(0, 0, 10)), 3);
        listener.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI); // facing back
        Assert.Equal(-1f, audio.Pan(new Vector3(10, 0, 0)), 3);
        Assert.Equal(0f, audio.Pan(null));
    }

    [Fact]
    public void One_shots_are_kept_until_played_out_and_a_scene_change_drops_everything()
    {
        var (game, source) = Make(AudioClips.Gunshot);
        var audio = game.World.System<AudioSystem>();
        source.PlayOneShot(AudioClips.Coin);
        // Played through the system with no source, yet it is kept in the same list as the
        // source's one-shot.
        audio.PlayOneShot(AudioClips.Explosion, new Vector3(1, 2, 3), 0.5f);
        Assert.Equal(2, audio.OneShots.Count);
        // Just past the coin's length. The explosion clip is longer, so it is the one left.
        game.StepSeconds(AudioClips.Coin.Length + 0.05f);
        var left = Assert.Single(audio.OneShots);
        Assert.Equal("explosion", left.Clip.Name);
        Assert.Contains(source, audio.Sources);
        // Switches the scene within the call, so the lists have to be empty without another step.
        game.World.LoadSceneNow(1);
        Assert.Empty(audio.Sources);
        Assert.Empty(audio.OneShots);
    }

    [Fact]
    public void Master_volume_is_clamped_and_clip_names_are_found_ordinally()
    {
        var game = TestWorld.Create();
        var audio = game.World.System<AudioSystem>();
        audio.MasterVolume = 2f;
        Assert.Equal(1f, audio.MasterVolume);
        // Math.Clamp returns NaN for NaN, so a plain clamp would let it through to every volume;
        // it has to end as silence.
        audio.MasterVolume = float.NaN;
        Assert.Equal(0f, audio.MasterVolume);
        Assert.Same(AudioClips.MenuMusic, AudioClips.Find("menu_music"));
        // A name that differs only in case isn't found, and the answer is null, not an exception.
        Assert.Null(AudioClips.Find("MENU_MUSIC"));
    }
}
