using System.Runtime.CompilerServices;
using NeonPrecinct.Achievements;
using NeonPrecinct.Ads;
using NeonPrecinct.Hud;
using NeonPrecinct.Mission;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Progress;

namespace NeonPrecinct.Content.Scenes;

/// <summary>
/// The game's singletons belong to the world whose scene made them. A new world starts without
/// them, so nothing can reach into a world that is no longer running (tests make many worlds).
/// </summary>
static class GameStatics
{
#pragma warning disable CA2255 // the game assembly hooks the engine's world creation once, when it loads
    [ModuleInitializer]
    internal static void Hook() => World.Created += _ => Reset();
#pragma warning restore CA2255

    internal static void Reset()
    {
        GameController.Instance = null;
        GameUI.Instance = null;
        AchievementController.Instance = null;
        AdController.Instance = null;
        Wallet.Instance = null;
        HitMarker.Instance = null;
    }
}
