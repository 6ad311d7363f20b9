namespace NeonPrecinct.Menus;

/// <summary>
/// Requests the game makes of the application around it. The desktop host reads them after each
/// frame; headless runs simply see them set.
/// </summary>
public static class AppRequests
{
    /// <summary>The player asked to leave the game (the main menu's exit button): the running world's flag.</summary>
    public static bool QuitRequested => NeonPrecinct.Platform.Core.World.CurrentOrNull is { QuitRequested: true };

    public static void RequestQuit()
    {
        // The host watches the running world's flag.
        if (NeonPrecinct.Platform.Core.World.CurrentOrNull is { } world) world.QuitRequested = true;
    }

    /// <summary>Hosts and tests start from a clean slate.</summary>
    public static void Reset()
    {
        if (NeonPrecinct.Platform.Core.World.CurrentOrNull is { } world) world.QuitRequested = false;
    }
}

/// <summary>
/// What the menu needs of a display character's skin: show the selected cop again. The shop's
/// skin component implements it; a character without one simply keeps its look.
/// </summary>
public interface ISkinDisplay
{
    void UpdateSkin();
}
