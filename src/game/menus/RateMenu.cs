using NeonPrecinct.Platform.OS;

namespace NeonPrecinct.Menus;

/// <summary>The prompt that opens the game's store page; it opens over the main menu.</summary>
public sealed class RateMenu : BaseMenu
{
    public const string DefaultAppURL = "https://store.example.com/neon-precinct";

    /// <summary>The game's store page; a setting.</summary>
    public string appURL = DefaultAppURL;

    /// <summary>Opens the store page; the prompt stays, whether or not an opener ran.</summary>
    public void RateButtonEvent() => UrlOpener.Current.Open(appURL);

    public void CancelButtonEvent()
    {
        World.FindObjectOfType<MainMenu>()?.ReturnFromPrompt();
        Hide();
    }
}
