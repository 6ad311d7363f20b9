/*
 * Checks when MainMenu.AtTheHub holds in the real menu scene. Each row starts a fresh headless
 * game, confirms that the hub counts, calls the button event for one screen and confirms that the
 * hub no longer counts. The rate prompt is a row too, although the main menu stays visible behind
 * it.
 */
using NeonPrecinct.Content.Scenes;
using NeonPrecinct.Menus;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Storage;
using Xunit;

namespace NeonPrecinct.Tests.Menus;

/// <summary>
/// Where the shipped menu scene counts as left alone (the demo starts only there): the hub on show,
/// never a screen the player has opened from it, nor a prompt over it.
/// </summary>
public class MenuHubTests
{
    /// <summary>
    /// Sixty steps let the opening fade finish before the hub is asked about; exceptions are
    /// rethrown so that a broken scene fails here.
    /// </summary>
    static HeadlessGame Menu()
    {
        var game = new HeadlessGame(GameScenes.BuildList, seed: 1, store: new InMemoryProgressStore());
        game.World.RethrowExceptions = true;
        game.LoadScene(0);
        game.Step(60);
        return game;
    }

    public static TheoryData<string> Screens => new() { "levels", "shop", "store", "achievements", "options", "rate" };

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_hub_counts_and_a_screen_opened_from_it_does_not(string screen)
    {
        var game = Menu();
        var main = game.FindObjectOfType<MainMenu>()!;
        Assert.True(MainMenu.AtTheHub(game.World));

        BaseMenu? opened = screen switch
        {
            "levels" => main.levelsMenu,
            "shop" => main.upgradesMenu,
            "store" => main.shopMenu,
            "achievements" => main.achievementsMenu,
            "options" => main.optionsMenu,
            _ => main.rateMenu,
        };
        // A button whose screen is empty may leave the hub up, so the reference is checked first
        // to make that failure clear.
        Assert.NotNull(opened);
        switch (screen)
        {
            case "levels": main.PlayButtonEvent(); break;
            case "shop": main.UpgradesButtonEvent(); break;
            case "store": main.ShopButtonEvent(); break;
            case "achievements": main.AchievementsButtonEvent(); break;
            case "options": main.OptionsButtonEvent(); break;
            default: main.RateButtonEvent(); break;
        }
        game.Step(60);
        Assert.False(MainMenu.AtTheHub(game.World));
    }
}
