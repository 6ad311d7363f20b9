using NeonPrecinct.DevTools;
using NeonPrecinct.Mission;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Storage;
using NeonPrecinct.Progress;
using NeonPrecinct.Content.Scenes;
using Xunit;

namespace NeonPrecinct.Tests.Scenario;

/// <summary>
/// The demo mission the idle menu plays runs on a store of its own; the menu comes back on the
/// player's. Nothing the demo did may reach the player's figures.
/// </summary>
public class DemoStoreTests
{
    [Fact]
    public void A_demo_on_its_own_store_leaves_the_player_s_figures_as_they_were()
    {
        var player = new InMemoryProgressStore();
        player.SetString(ProgressKeys.LastBonus, GameController.FormatLastBonus(DateTime.Now));
        var game = new HeadlessGame(GameScenes.BuildList, seed: 3, store: player);
        game.World.RethrowExceptions = true;
        game.LoadScene(0);
        game.Step(2);
        var before = player.Entries().ToDictionary(e => e.Key, e => e.Value);

        // As the idle menu does it: the demo's store in, the first level, the demo player at work.
        var demo = new InMemoryProgressStore();
        game.World.Store = demo;
        game.LoadScene(1);
        var bot = new SoakPlayer(1000);
        var cop = game.World.FindWithTag("Player")!;
        for (int i = 0; i < 900; i++)
        {
            bot.Act(game.World);
            if (i == 300) foreach (var e in Play.LivingEnemies(game)) Play.Shoot(e, cop);
            game.Step();
            bot.Observe();
        }
        // Any key: the player's store back, then the menu.
        game.World.Store = player;
        game.LoadScene(0);
        game.Step(2);

        // The demo's level was played and its figures kept where it played.
        Assert.True(demo.GetFloat(ProgressKeys.PerLevel(ProgressKeys.TimeSeconds, 1), 0f) > 10f);
        Assert.True(demo.GetInt(ProgressKeys.PerLevel(ProgressKeys.LevelKills, 1), 0) > 0);
        var changed = player.Entries().Where(e => !before.TryGetValue(e.Key, out var v) || v != e.Value).Select(e => e.Key).ToList();
        Assert.True(changed.Count == 0, "the demo wrote into the player's store: " + string.Join(", ", changed));
    }
}
