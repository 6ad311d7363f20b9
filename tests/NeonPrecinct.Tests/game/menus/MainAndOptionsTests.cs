/*
 * Drives the main menu and the screens reached from it (options, rate, levels, store) as a player
 * would, with clicks, keys and pad buttons, over an in-memory progress store. A MenuFixture opens
 * the scene, so values that should be there from the start are stored before it is built. Settle
 * lets fades finish before a test looks at which screen is up. The checks compare the shown state
 * with what the store holds, because the screens share settings such as sound only through it. The
 * last two classes cover the scene's own store screen and the cop's skin.
 */
using NeonPrecinct.Content.Definitions;
using NeonPrecinct.Content.Scenes;
using NeonPrecinct.Content.Templates;
using NeonPrecinct.Shop;
using NeonPrecinct.Menus;
using NeonPrecinct.Platform.Audio;
using NeonPrecinct.Platform.Input;
using NeonPrecinct.Platform.Storage;
using NeonPrecinct.Platform.UI;
using NeonPrecinct.Progress;
using Xunit;

namespace NeonPrecinct.Tests.Menus;

public class MainAndOptionsTests
{
    /// <summary>
    /// The icon is the Image on the sound button itself, so a changed sprite id shows the state
    /// without any drawing.
    /// </summary>
    static Image SoundIcon(MenuFixture f) => f.Main.soundButton!.GetComponent<Image>()!;

    [Fact]
    public void An_empty_store_shows_every_default()
    {
        using var _ = new CultureScope("en-US");
        var f = new MenuFixture();
        Assert.True(f.Main.IsShown);
        Assert.True(f.Main.music!.IsPlaying);
        Assert.True(f.Main.music.Loop);
        Assert.Equal("menu_music", f.Main.music.Clip!.Name);
        Assert.Equal(f.Main.soundEnabledSprite, SoundIcon(f).SpriteId);
        Assert.Equal("0", f.Main.highscoreText!.Value);
        Assert.Equal("0", f.Main.bestKillStreakText!.Value);
        Assert.Equal(OptionsMenu.SoundOnText, f.Options.soundButtonText!.Value);
        Assert.Equal(10f, f.Options.carSlider!.Value);
        Assert.Equal(10f, f.Options.humanSlider!.Value);
        Assert.Equal("10", f.Options.carCounterText!.Value);
        Assert.Equal("10", f.Options.humanCounterText!.Value);
        // Reading the defaults writes nothing back.
        Assert.False(f.Store.HasKey(ProgressKeys.MaxCars));
        // The sliders already stand at 10 here, and a slider's change normally goes to the store.
        // Filling them in at the start must therefore not count as a choice by the player.
        Assert.False(f.Store.HasKey(ProgressKeys.Sound));
        f.Levels.Show();
        f.Settle();
        foreach (var s in f.Levels.levelStatsUI)
        {
            Assert.Equal("Criminal Kills: 0", s.killsText!.Value);
            Assert.Equal("Gems Earned: 0", s.coinsText!.Value);
            Assert.Equal("Guns Collected: 0", s.collectedText!.Value);
            Assert.Equal("Time Played: 0 min", s.timeText!.Value);
            Assert.Equal("Miles Run: 0.00 mi", s.walkText!.Value);
            Assert.Equal("Drive Distance: 0.00 mi", s.driveText!.Value);
        }
        // The other screens start hidden and deaf.
        foreach (BaseMenu m in new BaseMenu[] { f.Options, f.Rate, f.Loading, f.Settings })
        {
            Assert.Equal(0f, m.menuCG!.Alpha);
            Assert.False(m.menuCG.BlocksRaycasts);
        }
    }

    /// <summary>
    /// SkippableTheory lets a row be reported as skipped instead of failed if a skip is raised
    /// while it runs.
    /// </summary>
    [SkippableTheory]
    [InlineData("en-US", "1,234,567", "1.00")]
    [InlineData("de-DE", "1.234.567", "1,00")]
    [InlineData("tr-TR", "1.234.567", "1,00")]
    public void Records_use_group_separators_of_the_players_culture(string culture, string grouped, string miles)
    {
        // The culture is set before the fixture is built, because the record texts are already
        // formatted when the main menu comes up.
        using var _ = new CultureScope(culture);
        var store = new InMemoryProgressStore();
        store.SetInt(ProgressKeys.Highscore, 1234567);
        store.SetInt(ProgressKeys.Killstreak, 250);
        store.SetFloat("distance_walked1", 1609f);
        var f = new MenuFixture(store);
        Assert.Equal(grouped, f.Main.highscoreText!.Value);
        Assert.Equal("250", f.Main.bestKillStreakText!.Value);
        f.ClickIn(f.Main, "PlayButton");
        Assert.Equal("Miles Run: " + miles + " mi", f.Levels.levelStatsUI[0].walkText!.Value);
        // Keys and stored numbers stay culture-free: the sound switch still finds its key.
        f.ClickIn(f.Levels, "LevelsBackButton");
        f.Click(f.Main.soundButton!.GameObject);
        // The literal key and a fallback of 1 are used on purpose: 0 can come back only if the
        // click wrote to exactly this key.
        Assert.Equal(0, store.GetInt("sound", 1));
        Assert.Equal(0, f.World.ExceptionCount);
    }

    [Fact]
    public void The_main_menu_sound_button_switches_store_sprite_and_music()
    {
        var f = new MenuFixture();
        var music = f.Main.music!;
        f.Click(f.Main.soundButton!.GameObject);
        // The fallback is the opposite of the expected value here and after the second click, so a
        // key that was never written fails the check.
        Assert.Equal(0, f.Store.GetInt(ProgressKeys.Sound, 1));
        Assert.Equal(f.Main.soundDisabledSprite, SoundIcon(f).SpriteId);
        // Switching off pauses the music rather than stopping it, and switching on makes the same
        // source play again.
        Assert.True(music.IsPaused);
        f.Click(f.Main.soundButton.GameObject);
        Assert.Equal(1, f.Store.GetInt(ProgressKeys.Sound, 0));
        Assert.Equal(f.Main.soundEnabledSprite, SoundIcon(f).SpriteId);
        Assert.True(music.IsPlaying);
    }

    [Fact]
    public void Sound_stored_off_starts_the_menu_silent()
    {
        // The value has to be stored before the fixture exists, since the music starts or stays
        // silent while the scene opens.
        var store = new InMemoryProgressStore();
        store.SetInt(ProgressKeys.Sound, 0);
        var f = new MenuFixture(store);
        Assert.False(f.Main.music!.IsPlaying);
        Assert.Equal(f.Main.soundDisabledSprite, SoundIcon(f).SpriteId);
        Assert.Equal(OptionsMenu.SoundOffText, f.Options.soundButtonText!.Value);
    }

    [Fact]
    public void The_options_sound_button_switches_label_store_and_music_and_the_main_menu_follows()
    {
        var f = new MenuFixture();
        f.ClickIn(f.Main, "OptionsButton");
        Assert.True(f.Options.IsShown);
        // The page exposes only the label, so the button to click is found as the label's parent.
        var button = f.Options.soundButtonText!.Transform.Parent!.GameObject;
        f.Click(button);
        Assert.Equal(OptionsMenu.SoundOffText, f.Options.soundButtonText.Value);
        Assert.Equal(0, f.Store.GetInt(ProgressKeys.Sound, 1));
        Assert.True(f.Options.music!.IsPaused);
        f.ClickIn(f.Options, "OptionsBackButton");
        Assert.True(f.Main.IsShown);
        // The main menu was hidden while the sound changed. Its icon is right only if it reads the
        // store again on being shown.
        Assert.Equal(f.Main.soundDisabledSprite, SoundIcon(f).SpriteId);
        f.ClickIn(f.Main, "OptionsButton");
        f.Click(button);
        Assert.Equal(OptionsMenu.SoundOnText, f.Options.soundButtonText.Value);
        Assert.True(f.Options.music.IsPlaying);
    }

    /// <summary>
    /// Fractions are cut, not rounded: 7.8 gives 7 and 12.99 gives 12, where rounding would give 8
    /// and 13. Setting Value from code also reaches the change handler, so no click is needed to
    /// store it.
    /// </summary>
    [Fact]
    public void A_slider_at_7_8_shows_7_and_stores_7()
    {
        var f = new MenuFixture();
        f.Options.carSlider!.Value = 7.8f;
        Assert.Equal("7", f.Options.carCounterText!.Value);
        Assert.Equal(7, f.Store.GetInt(ProgressKeys.MaxCars, 10));
        f.Options.humanSlider!.Value = 12.99f;
        Assert.Equal("12", f.Options.humanCounterText!.Value);
        Assert.Equal(12, f.Store.GetInt(ProgressKeys.MaxHumans, 10));
    }

    [Fact]
    public void Dragging_a_slider_on_the_shown_screen_stores_the_value_cut_to_a_whole_number()
    {
        var f = new MenuFixture();
        f.ClickIn(f.Main, "OptionsButton");
        var slider = f.Options.humanSlider!;
        // A drag to 0.8 of the track should land near 16, but not exactly. The expected number is
        // therefore taken from the slider's real value, for example 16.4 cut to 16.
        UiTestDriver.DragSlider(f.Game, slider, 0.8f);
        Assert.InRange(slider.Value, 15f, 17f);
        int cut = (int)slider.Value;
        // The fallback of -1 lies outside the range checked above, so a missing key cannot pass
        // for a stored amount.
        Assert.Equal(cut, f.Store.GetInt(ProgressKeys.MaxHumans, -1));
        Assert.Equal(cut.ToString(System.Globalization.CultureInfo.InvariantCulture), f.Options.humanCounterText!.Value);
    }

    [Fact]
    public void Stored_amounts_come_back_on_the_sliders()
    {
        var store = new InMemoryProgressStore();
        store.SetInt(ProgressKeys.MaxCars, 4);
        store.SetInt(ProgressKeys.MaxHumans, 17);
        var f = new MenuFixture(store);
        Assert.Equal(4f, f.Options.carSlider!.Value);
        Assert.Equal("17", f.Options.humanCounterText!.Value);
    }

    /// <summary>
    /// The rate prompt lies over the main menu instead of replacing it: the menu stays visible but
    /// its buttons must not react. The cop is a scene object, not part of the menu's canvas group,
    /// so he is hidden and shown separately.
    /// </summary>
    [Fact]
    public void Rate_opens_over_the_menu_hides_the_cop_and_cancel_brings_him_back()
    {
        var f = new MenuFixture();
        var cop = f.Main.character!;
        Assert.True(cop.ActiveSelf);
        f.ClickIn(f.Main, "RateButton");
        Assert.True(f.Rate.IsShown);
        Assert.True(f.Main.menuCG!.Alpha > 0.99f); // still shown behind the prompt
        Assert.False(cop.ActiveSelf);

        f.ClickIn(f.Rate, "RateNowButton");
        var started = Assert.Single(f.Opener.Started);
        // The address must be the only argument and go without a shell, so nothing in it is split
        // or interpreted on the way to the opener.
        Assert.Equal([RateMenu.DefaultAppURL], started.ArgumentList);
        Assert.False(started.UseShellExecute);
        Assert.True(f.Rate.IsShown); // the prompt stays

        // The main menu's buttons are out of reach while the prompt is up.
        f.Click(MenuFixture.Child(f.Main.GameObject, "ExitButton"));
        // QuitRequested is static and outlives a test, so this check relies on other tests
        // resetting it after they ask to quit.
        Assert.False(AppRequests.QuitRequested);

        f.ClickIn(f.Rate, "CancelButton");
        Assert.False(f.Rate.menuCG!.BlocksRaycasts);
        Assert.True(cop.ActiveSelf);
        Assert.True(f.Main.IsShown);
    }

    [Fact]
    public void Rate_on_a_machine_without_an_opener_leaves_the_prompt_up()
    {
        var f = new MenuFixture();
        // The opener is swapped after the fixture is built, because it is looked up when the
        // button is clicked, and the failing one must be current by then.
        NeonPrecinct.Platform.OS.UrlOpener.Current = new MissingOpener();
        f.ClickIn(f.Main, "RateButton");
        f.ClickIn(f.Rate, "RateNowButton");
        Assert.True(f.Rate.IsShown);
        // The failed start must be absorbed before it reaches the world's exception count.
        Assert.Equal(0, f.World.ExceptionCount);
    }

    [Fact]
    public void Moving_to_another_screen_hides_the_cop_and_coming_back_shows_him()
    {
        var f = new MenuFixture();
        f.ClickIn(f.Main, "PlayButton");
        Assert.False(f.Main.character!.ActiveSelf);
        f.ClickIn(f.Levels, "LevelsBackButton");
        Assert.True(f.Main.character.ActiveSelf);
    }

    [Fact]
    public void Exit_asks_the_host_to_quit_and_the_store_button_without_a_screen_does_nothing()
    {
        var f = new MenuFixture();
        // With the screen reference emptied, the click has nothing to open and must leave the main
        // menu up instead of throwing or hiding it.
        f.Main.shopMenu = null;
        f.ClickIn(f.Main, "StoreButton");
        Assert.True(f.Main.IsShown);
        f.ClickIn(f.Main, "LeaderboardsButton");
        Assert.True(f.Main.IsShown);
        Assert.False(AppRequests.QuitRequested);
        f.ClickIn(f.Main, "ExitButton");
        Assert.True(AppRequests.QuitRequested);
        // Clears the static request so that tests running later do not start with a quit pending.
        AppRequests.Reset();
    }

    [Fact]
    public void The_store_button_opens_the_store_screen_once_the_scene_fills_it_in()
    {
        var f = new MenuFixture();
        var store = f.Levels; // any screen stands in for the store screen here
        f.Main.shopMenu = store;
        f.ClickIn(f.Main, "StoreButton");
        Assert.True(store.IsShown);
        Assert.False(f.Main.IsShown);
    }

    /// <summary>
    /// Walks one path without the mouse. Each screen must select a control of its own when shown,
    /// since arrows and Enter act on the current selection, and going back must select PlayButton
    /// again.
    /// </summary>
    [Fact]
    public void Arrows_and_enter_drive_the_menus_and_escape_or_pad_east_goes_back()
    {
        var f = new MenuFixture();
        var es = MenuFixture.Events;
        Assert.Equal("PlayButton", es.CurrentSelected?.Name);
        f.Game.Press(Key.Down);
        Assert.Equal("UpgradesButton", es.CurrentSelected?.Name);
        f.Game.Press(Key.Up);
        f.Game.Press(Key.Enter);
        f.Settle();
        Assert.True(f.Levels.IsShown);
        Assert.Equal(f.Levels.levelButtons[0].GameObject, es.CurrentSelected);
        f.Game.Press(Key.Right);
        Assert.Equal(f.Levels.levelButtons[1].GameObject, es.CurrentSelected);
        f.Game.Press(Key.Escape);
        f.Settle();
        Assert.True(f.Main.IsShown);
        Assert.False(f.Levels.menuCG!.BlocksRaycasts);
        Assert.Equal("PlayButton", es.CurrentSelected?.Name);

        f.Main.OptionsButtonEvent();
        f.Settle();
        Assert.Equal(f.Options.soundButtonText!.Transform.Parent!.GameObject, es.CurrentSelected);
        // The pad button is held for one Step so that the menus see it go down, then released
        // before the fade is waited out.
        f.Game.Input.SetGamepadButton(GamepadButton.East, true);
        f.Game.Step();
        f.Game.Input.SetGamepadButton(GamepadButton.East, false);
        f.Settle();
        Assert.True(f.Main.IsShown);
        Assert.False(f.Options.IsShown);
    }

    [Fact]
    public void Escape_on_the_main_menu_or_a_fading_screen_does_nothing()
    {
        var f = new MenuFixture();
        f.Game.Press(Key.Escape);
        f.Settle();
        Assert.True(f.Main.IsShown);
        // No Settle follows this call. Waiting would finish the fade, and Escape would then lead
        // back to the main menu, as on any fully shown screen.
        f.Main.PlayButtonEvent();
        f.Game.Press(Key.Escape); // the levels screen is still fading in
        f.Settle();
        Assert.True(f.Levels.IsShown);
    }

    [Fact]
    public void The_menu_scene_has_a_lit_backdrop_a_camera_and_a_cop_built_from_parts()
    {
        var f = new MenuFixture();
        var render = f.World.GetSystem<NeonPrecinct.Platform.Rendering.RenderScene>()!;
        Assert.NotNull(render.MainCamera);
        Assert.Contains(render.Lights, l => l.Type == NeonPrecinct.Platform.Rendering.LightType.Directional);
        Assert.True(render.Lights.Count >= 3);
        var parts = f.Main.character!.GetComponentsInChildren<NeonPrecinct.Platform.Rendering.MeshRenderer>();
        // This count also gives the visibility check below its meaning, because Assert.All passes
        // on an empty list.
        Assert.True(parts.Length >= 10);
        // The cop stands where the camera sees him.
        Assert.All(parts, p => Assert.True(render.MainCamera!.IsVisible(p.WorldBounds)));
    }

    /// <summary>
    /// Makes the opener fail in the real way: the program name is replaced by one that does not
    /// exist, and the base class then tries to start it.
    /// </summary>
    sealed class MissingOpener : NeonPrecinct.Platform.OS.UrlOpener
    {
        protected override bool Start(System.Diagnostics.ProcessStartInfo info)
        {
            info.FileName = "/nonexistent/neon-precinct-opener";
            return base.Start(info);
        }
    }
}

/// <summary>
/// Clicks the store button with the store screen the scene itself holds, where the class above puts
/// another screen in shopMenu. BlocksRaycasts tells which of the two screens takes clicks.
/// </summary>
public class MenuStoreTests
{
    [Fact]
    public void The_store_button_opens_the_store_screen_and_hides_the_main_menu()
    {
        var f = new MenuFixture();
        f.Settle();
        var store = f.Game.FindObjectOfType<NeonPrecinct.Shop.StoreMenu>()!;
        Assert.NotNull(store);
        Assert.False(store.menuCG!.BlocksRaycasts);
        f.Click(f.Game.Get("StoreButton"));
        f.Settle();
        Assert.True(store.menuCG!.BlocksRaycasts);
        // Alpha is the result of a fade in floats, so it is compared to three decimals.
        Assert.Equal(1f, store.menuCG.Alpha, 3);
        Assert.False(f.Main.menuCG!.BlocksRaycasts);
    }
}

public class MenuCharacterTests
{
    [Fact]
    public void The_menu_shows_the_selected_cop_again_when_the_main_menu_shows()
    {
        var f = new MenuFixture();
        f.Settle();
        var skin = f.Main.character!.GetComponent<NeonPrecinct.Shop.SetPlayerSkin>()!;
        Assert.True(skin.skins[0].ActiveSelf);
        // The stored number is the index into skins. Changing it does nothing by itself; the menu
        // picks it up at the next Show, hence the Hide and Show below.
        f.Store.SetInt("skin", 3);
        f.Main.Hide();
        f.Main.Show();
        Assert.True(skin.skins[3].ActiveSelf);
        Assert.False(skin.skins[0].ActiveSelf);
    }
}
