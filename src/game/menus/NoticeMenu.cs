using NeonPrecinct.Platform.UI;

namespace NeonPrecinct.Menus;

/// <summary>
/// A notice over the main menu with one OK: says why the game came back here (a level whose data
/// could not be loaded). OK hides it and gives the main menu its input back.
/// </summary>
public sealed class NoticeMenu : BaseMenu
{
    public Text? messageText;
    public MainMenu? mainMenu;

    public void ShowNotice(string message)
    {
        if (messageText != null) messageText.Value = message;
        Show();
    }

    public void OkButtonEvent()
    {
        Hide();
        mainMenu?.ReturnFromPrompt();
    }
}
