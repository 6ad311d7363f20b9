using NeonPrecinct.Content;
using NeonPrecinct.Content.Definitions;
using NeonPrecinct.Content.Scenes;
using NeonPrecinct.Content.Templates;
using NeonPrecinct.Hud;
using NeonPrecinct.Mission;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.Characters;

namespace NeonPrecinct.Bench.Mission;

/// <summary>
/// A real level with a fixed number of enemies chasing an invincible cop, warmed up so the
/// frames measured are steady play: no wave changes, no popups that stop time.
/// </summary>
public static class MissionFixture
{
    public static HeadlessGame Start(int scene, int enemies, int seed = 7, int warmupFrames = 2400)
    {
        var game = new HeadlessGame(GameScenes.BuildList, seed);
        game.World.RethrowExceptions = true;
        game.LoadScene(scene);
        // The mission controller woke during assembly; its first frame creates the first wave.
        var gc = GameController.Instance ?? throw new InvalidOperationException("the level has no mission controller");
        foreach (var s in gc.waveSettings)
        {
            s.enemyMinCount = enemies;
            s.enemyMaxCount = enemies;
        }
        game.Step(2);
        // Nobody dies: enemies hit each other in a crowd, and a death would change the load measured.
        if (game.World.FindWithTag("Player")?.GetComponent<CharacterHealth>() is { } health) health.Invincible = true;
        foreach (var o in game.World.Objects)
            if (o.CompareTag("Enemy") && o.GetComponent<CharacterHealth>() is { } h) h.Invincible = true;
        for (int i = 0; i < warmupFrames; i++)
        {
            CloseModals(game);
            game.Step();
        }
        CloseModals(game);
        int alive = LivingEnemies(game);
        if (alive != enemies) throw new InvalidOperationException($"expected {enemies} enemies alive after warm-up, found {alive}");
        return game;
    }

    /// <summary>The daily reward notice and an achievement popup wait for a click that never comes headless.</summary>
    public static void CloseModals(HeadlessGame game)
    {
        var ui = GameUI.Instance;
        if (ui == null) return;
        if (ui.panels.dailyRewardPanel is { BlocksRaycasts: true }) ui.SetDailyRewardMenuVisible(false);
        if (game.World.Clock.TimeScale == 0f) ui.SetAchievementCompletedPanelVisible(false);
    }

    public static int LivingEnemies(HeadlessGame game)
    {
        int n = 0;
        foreach (var o in game.World.Objects)
            if (o.ActiveInHierarchy && o.CompareTag("Enemy") && o.GetComponent<CharacterHealth>() is { IsAlive: true }) n++;
        return n;
    }
}
