namespace NeonPrecinct.Menus;

/// <summary>
/// Requests the game makes of the application around it. The desktop host reads them after each
/// frame; headless runs simply see them set.
/// </summary>
public static class AppRequests
{
    /// <summary>The player asked to leave the game (the main menu's exit button).</summary>
    public static bool QuitRequested { get; private set; }

    public static void RequestQuit()
    {
        QuitRequested = true;
        // The host watches the running world's flag.
        if (NeonPrecinct.Platform.Core.World.CurrentOrNull is { } world) world.QuitRequested = true;
    }

    /// <summary>Hosts and tests start from a clean slate.</summary>
    public static void Reset() => QuitRequested = false;
}

/// <summary>
/// What the menu needs of a display character's skin: show the selected cop again. The shop's
/// skin component implements it; a character without one simply keeps its look.
/// </summary>
public interface ISkinDisplay
{
    void UpdateSkin();
}
