/*
 * Moves the three volume sliders in a headless game and follows the values into the store, the
 * menu's audio system and, after a scene change, a level's audio system. One store is shared by
 * the scenes and is what carries the values across. The order matters: the sliders are set in
 * scene 0, scene 1 is loaded to hear them, and scene 0 is loaded again to see them restored.
 */
using NeonPrecinct.Content.Scenes;
using NeonPrecinct.Menus;
using NeonPrecinct.Platform.Audio;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Storage;
using NeonPrecinct.Progress;
using Xunit;

namespace NeonPrecinct.Tests.Menus;

/// <summary>The Options screen's master, effects and music volumes: stored, heard apart, taken up by a level.</summary>
public class VolumeOptionsTests
{
    [Fact]
    public void The_volume_sliders_are_stored_and_set_effects_and_music_apart_in_the_menu_and_in_a_level()
    {
        var store = new InMemoryProgressStore();
        var game = new HeadlessGame(GameScenes.BuildList, seed: 1, store: store);
        // An exception thrown inside a scene's own code then fails the test instead of being
        // swallowed.
        game.World.RethrowExceptions = true;
        game.LoadScene(0);
        game.Step(2);
        var options = game.World.FindObjectOfType<OptionsMenu>()!;
        Assert.Equal("100 %", options.masterVolumeText!.Value);
        options.masterVolumeSlider!.Value = 50f;
        options.effectsVolumeSlider!.Value = 20f;
        options.musicVolumeSlider!.Value = 0f;
        game.Step();
        // Sliders run in percent and the store holds fractions, so 50 becomes 0.5.
        Assert.Equal(0.5f, store.GetFloat(ProgressKeys.VolumeMaster), 3);
        Assert.Equal(0.2f, store.GetFloat(ProgressKeys.VolumeEffects), 3);
        Assert.Equal(0f, store.GetFloat(ProgressKeys.VolumeMusic), 3);
        Assert.Equal(("50 %", "20 %", "0 %"), (options.masterVolumeText.Value, options.effectsVolumeText!.Value, options.musicVolumeText!.Value));

        var audio = game.World.System<AudioSystem>();
        // Set to full so that only the player's options shape the results below.
        audio.MasterVolume = 1f;
        var music = game.World.Find("MenuMusic")!.GetComponent<AudioSource>()!;
        Assert.True(music.Music);
        Assert.Equal(0f, audio.EffectiveVolume(music));
        // With no source given, the sound counts as an effect: 0.5 master times 0.2 effects gives
        // 0.1, untouched by the music volume of 0.
        Assert.Equal(0.5f * 0.2f, audio.EffectiveVolume(1f, null), 3);

        // A level hears the same; a fresh menu shows what was stored.
        game.LoadScene(1);
        game.Step(2);
        // Fetched again because the audio system belongs to the loaded scene's world.
        var inLevel = game.World.System<AudioSystem>();
        Assert.Equal((0.5f, 0.2f, 0f), (inLevel.OptionsVolume, inLevel.EffectsVolume, inLevel.MusicVolume));
        game.LoadScene(0);
        game.Step(2);
        var again = game.World.FindObjectOfType<OptionsMenu>()!;
        Assert.Equal(50f, again.masterVolumeSlider!.Value);
        Assert.Equal("20 %", again.effectsVolumeText!.Value);
    }
}
