/*
 * Ties the options screen's widgets to the world's store, which holds the sound switch, the
 * traffic and pedestrian amounts and the three volumes. Start fills the widgets from the store;
 * after that each change handler reads its slider, writes the store at once and rewrites the
 * label, so there is no separate save step. The sound state is not cached but read from the store
 * whenever it is needed. Widgets and neighbouring menus may be null, and the code then skips the
 * work that needs them.
 */
using System.Globalization;
using NeonPrecinct.Platform.Audio;
using NeonPrecinct.Platform.UI;
using NeonPrecinct.Progress;

namespace NeonPrecinct.Menus;

/// <summary>The sound switch and the preferred amounts of traffic and pedestrians.</summary>
public sealed class OptionsMenu : BaseMenu
{
    public const string SoundOnText = "SOUND: ON";
    public const string SoundOffText = "SOUND: OFF";

    public BaseMenu? mainMenu;
    public Slider? carSlider;
    public Slider? humanSlider;
    public Text? soundButtonText;
    public Text? carCounterText;
    public Text? humanCounterText;
    /// <summary>Master, effects and music volume, 0..100.</summary>
    public Slider? masterVolumeSlider, effectsVolumeSlider, musicVolumeSlider;
    public Text? masterVolumeText, effectsVolumeText, musicVolumeText;
    public AudioSource? music;
    /// <summary>The display and controls screen.</summary>
    public BaseMenu? settingsMenu;

    protected override void Start()
    {
        base.Start();
        var store = World.Store;
        if (SoundOn) { SetSoundText(true); music?.Play(); }
        else SetSoundText(false);
        // Without notifying: reading the store must not write it back.
        carSlider?.SetValueWithoutNotify(store.GetInt(ProgressKeys.MaxCars, ProgressKeys.MaxCarsDefault));
        humanSlider?.SetValueWithoutNotify(store.GetInt(ProgressKeys.MaxHumans, ProgressKeys.MaxHumansDefault));
        // The silent set above raises no change event, so the counters have to be filled here by
        // hand.
        if (carSlider != null && carCounterText != null) carCounterText.Value = Whole(carSlider.Value);
        if (humanSlider != null && humanCounterText != null) humanCounterText.Value = Whole(humanSlider.Value);
        ShowVolume(masterVolumeSlider, masterVolumeText, ProgressKeys.VolumeMaster);
        ShowVolume(effectsVolumeSlider, effectsVolumeText, ProgressKeys.VolumeEffects);
        ShowVolume(musicVolumeSlider, musicVolumeText, ProgressKeys.VolumeMusic);
        Volumes.Apply(World);
    }

    /// <summary>
    /// The store holds a fraction and the slider a percentage: 0.456 puts the slider at 46, while
    /// the stored 0.456 stays until the slider is moved.
    /// </summary>
    void ShowVolume(Slider? slider, Text? text, string key)
    {
        float v = Volumes.Read(World.Store, key);
        slider?.SetValueWithoutNotify(MathF.Round(v * 100f));
        if (text != null) text.Value = Volumes.Percent(v);
    }

    public void OnMasterVolumeChanged() => VolumeChanged(masterVolumeSlider, masterVolumeText, ProgressKeys.VolumeMaster);
    public void OnEffectsVolumeChanged() => VolumeChanged(effectsVolumeSlider, effectsVolumeText, ProgressKeys.VolumeEffects);
    public void OnMusicVolumeChanged() => VolumeChanged(musicVolumeSlider, musicVolumeText, ProgressKeys.VolumeMusic);

    /// <summary>
    /// A slider at 80 stores 0.8, and one beyond 100 is held at 1. The store is written before
    /// Volumes.Apply, which is handed only the world and not the new value.
    /// </summary>
    void VolumeChanged(Slider? slider, Text? text, string key)
    {
        if (slider == null) return;
        float v = Math.Clamp(slider.Value / 100f, 0f, 1f);
        World.Store.SetFloat(key, v);
        if (text != null) text.Value = Volumes.Percent(v);
        Volumes.Apply(World);
    }

    /// <summary>
    /// A missing key takes the default; any stored value other than SoundOn counts as off.
    /// </summary>
    bool SoundOn => World.Store.GetInt(ProgressKeys.Sound, ProgressKeys.SoundDefault) == ProgressKeys.SoundOn;

    public override void Show()
    {
        base.Show();
        // The main menu may have switched the sound since start-up.
        SetSoundText(SoundOn);
    }

    /// <summary>
    /// Without a main menu this screen stays open, since hiding it would leave the player with no
    /// menu to return to.
    /// </summary>
    public void BackToMainMenu()
    {
        if (mainMenu == null) return;
        mainMenu.Show();
        Hide();
    }

    public void SettingsButtonEvent()
    {
        if (settingsMenu == null) return;
        settingsMenu.Show();
        Hide();
    }

    public void SoundButtonEvent()
    {
        var store = World.Store;
        if (SoundOn)
        {
            store.SetInt(ProgressKeys.Sound, ProgressKeys.SoundOff);
            SetSoundText(false);
            music?.Pause();
        }
        else
        {
            store.SetInt(ProgressKeys.Sound, ProgressKeys.SoundOn);
            SetSoundText(true);
            MainMenu.PlayMusic(music);
        }
    }

    /// <summary>
    /// The label and the store get the same truncated number: a slider at 12.9 shows and saves 12.
    /// </summary>
    public void OnCarsAmountChanged()
    {
        if (carSlider == null) return;
        int amount = Cut(carSlider.Value);
        if (carCounterText != null) carCounterText.Value = amount.ToString(CultureInfo.InvariantCulture);
        World.Store.SetInt(ProgressKeys.MaxCars, amount);
    }

    public void OnHumansAmountChanged()
    {
        if (humanSlider == null) return;
        int amount = Cut(humanSlider.Value);
        if (humanCounterText != null) humanCounterText.Value = amount.ToString(CultureInfo.InvariantCulture);
        World.Store.SetInt(ProgressKeys.MaxHumans, amount);
    }

    /// <summary>
    /// Changes the label only; callers handle the store and the music themselves.
    /// </summary>
    void SetSoundText(bool on)
    {
        if (soundButtonText != null) soundButtonText.Value = on ? SoundOnText : SoundOffText;
    }

    /// <summary>Towards zero, as a cast does; the slider's range keeps it far from int limits.</summary>
    static int Cut(float v) => float.IsFinite(v) ? (int)Math.Clamp(MathF.Truncate(v), int.MinValue, int.MaxValue) : 0;

    /// <summary>
    /// Goes through Cut as the change handlers do, so a slider position reads the same at start-up
    /// as after a move.
    /// </summary>
    static string Whole(float v) => Cut(v).ToString(CultureInfo.InvariantCulture);
}
