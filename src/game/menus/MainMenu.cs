using System.Globalization;
using NeonPrecinct.Platform.Audio;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.UI;
using NeonPrecinct.Progress;

namespace NeonPrecinct.Menus;

/// <summary>The hub of the front end: records, the sound switch, and the way to every other screen.</summary>
public sealed class MainMenu : BaseMenu
{
    public LevelsMenu? levelsMenu;
    /// <summary>The store screen (mystery boxes for gems); the scene fills it once it exists.</summary>
    public BaseMenu? shopMenu;
    public RateMenu? rateMenu;
    public BaseMenu? upgradesMenu;
    public BaseMenu? achievementsMenu;
    /// <summary>The options screen; where it opens from belongs to the scene.</summary>
    public BaseMenu? optionsMenu;
    public Button? soundButton;
    public string soundEnabledSprite = "sound_on";
    public string soundDisabledSprite = "sound_off";
    public AudioSource? music;
    public Text? highscoreText;
    public Text? bestKillStreakText;
    public GameObject? character;

    protected override void Start()
    {
        base.Start();
        var store = World.Store;
        if (SoundOn) { ShowSoundSprite(true); music?.Play(); }
        else ShowSoundSprite(false);
        // Written once per scene load: records change only in missions.
        if (highscoreText != null) highscoreText.Value = store.GetInt(ProgressKeys.Highscore, 0).ToString("N0", CultureInfo.CurrentCulture);
        if (bestKillStreakText != null) bestKillStreakText.Value = store.GetInt(ProgressKeys.Killstreak, 0).ToString("N0", CultureInfo.CurrentCulture);
        // A mystery box paid for and not opened when the game last closed: the store screen offers it.
        if (store.GetInt(ProgressKeys.UnopenedBoxes, 0) > 0) ShopButtonEvent();
    }

    /// <summary>
    /// The hub is the screen on show with nothing opened over it: only there does the menu count as
    /// left alone. A player reading the controls or browsing the shop is still busy with the game.
    /// </summary>
    public static bool AtTheHub(World world) => world.FindObjectOfType<MainMenu>() is { IsShown: true, menuCG.Interactable: true };

    bool SoundOn => World.Store.GetInt(ProgressKeys.Sound, ProgressKeys.SoundDefault) == ProgressKeys.SoundOn;

    public override void Show()
    {
        base.Show();
        if (character != null)
        {
            character.SetActive(true);
            character.GetComponentInChildren<ISkinDisplay>()?.UpdateSkin();
        }
        // The options screen may have switched the sound meanwhile.
        ShowSoundSprite(SoundOn);
    }

    public override void Hide()
    {
        base.Hide();
        character?.SetActive(false);
    }

    public void PlayButtonEvent() => MoveTo(levelsMenu);
    public void UpgradesButtonEvent() => MoveTo(upgradesMenu);
    public void ShopButtonEvent() => MoveTo(shopMenu);
    public void AchievementsButtonEvent() => MoveTo(achievementsMenu);
    public void OptionsButtonEvent() => MoveTo(optionsMenu);

    /// <summary>The prompt opens over the menu, which stays shown but out of reach behind it.</summary>
    public void RateButtonEvent()
    {
        if (rateMenu == null) return;
        rateMenu.Show();
        character?.SetActive(false);
        if (menuCG != null) menuCG.Interactable = false;
    }

    public void ExitButtonEvent() => AppRequests.RequestQuit();

    public void SoundButtonEvent()
    {
        var store = World.Store;
        if (SoundOn)
        {
            store.SetInt(ProgressKeys.Sound, ProgressKeys.SoundOff);
            ShowSoundSprite(false);
            music?.Pause();
        }
        else
        {
            store.SetInt(ProgressKeys.Sound, ProgressKeys.SoundOn);
            ShowSoundSprite(true);
            PlayMusic(music);
        }
    }

    public void LeaderboardsButtonEvent() { }

    /// <summary>Back from the rate prompt: the menu takes input again.</summary>
    internal void ReturnFromPrompt()
    {
        character?.SetActive(true);
        if (menuCG != null) menuCG.Interactable = true;
        FocusFirstSelected();
    }

    void MoveTo(BaseMenu? next)
    {
        if (next == null) return;
        next.Show();
        Hide();
    }

    void ShowSoundSprite(bool on)
    {
        if (soundButton?.GetComponent<Image>() is { } image) image.SpriteId = on ? soundEnabledSprite : soundDisabledSprite;
    }

    /// <summary>Resumes paused music where it stopped; starts it otherwise.</summary>
    internal static void PlayMusic(AudioSource? music)
    {
        if (music == null) return;
        if (music.IsPaused) music.UnPause();
        else if (!music.IsPlaying) music.Play();
    }
}
