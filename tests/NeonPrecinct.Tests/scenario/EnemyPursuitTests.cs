/*
 * Lets two waves of enemies hunt an invincible cop who never moves, and checks that each one gets
 * within its attack range in 60 seconds. Every frame also checks that no chaser is stuck and,
 * after the first second, that no two enemies share a point. Living picks out the wave's members,
 * and KeepPlaying undoes pauses so that steps keep moving the game. Each wave is killed off at the
 * end, so that the next search finds only newcomers.
 */
using NeonPrecinct.Content;
using NeonPrecinct.Content.Definitions;
using NeonPrecinct.Content.Scenes;
using NeonPrecinct.Content.Templates;
using NeonPrecinct.Population;
using System.Numerics;
using NeonPrecinct.Hud;
using NeonPrecinct.Mission;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Platform.Navigation;
using NeonPrecinct.Platform.Storage;
using NeonPrecinct.Progress;
using Xunit;

namespace NeonPrecinct.Tests.Scenario;

/// <summary>Enemies in a real city find their way to a cop who waits for them.</summary>
public class EnemyPursuitTests
{
    /// <summary>
    /// Given to the game as its frame time and also added to the timers below, so both count the
    /// same seconds.
    /// </summary>
    const float Frame = 1f / 60f;

    [Theory]
    [InlineData(1, 11)]
    [InlineData(1, 3)]
    public void Every_enemy_of_the_first_two_waves_comes_within_its_attack_range_of_a_cop_who_stands_still(int level, int seed)
    {
        var store = new InMemoryProgressStore();
        // Traffic and pedestrians only cost time here: enemies walk through neither.
        store.SetInt(ProgressKeys.MaxCars, 0);
        store.SetInt(ProgressKeys.MaxHumans, 0);
        var game = new HeadlessGame(GameScenes.BuildList, seed: seed, store: store, frameTime: Frame);
        game.World.RethrowExceptions = true;
        game.LoadScene(level);
        game.Step(2);
        var ui = GameUI.Instance!;
        ui.SetDailyRewardMenuVisible(false);
        var gc = GameController.Instance!;
        var cop = game.World.FindWithTag("Player")!;
        cop.GetComponent<CharacterHealth>()!.Invincible = true;

        for (int wave = 0; wave < 2; wave++)
        {
            // Waits up to 600 frames, ten seconds of game time, for a living enemy.
            Assert.True(game.StepUntil(() => { KeepPlaying(game, ui); return Living(game).Length > 0; }, 600), $"wave {wave} never came");
            Assert.Equal(wave, gc.currentWave);
            // Fixed for the whole wave: reached and stalled use the same indices, and enemies who
            // appear later are not followed.
            var enemies = Living(game);
            var reached = new bool[enemies.Length];
            var stalled = new float[enemies.Length];
            float t = 0f;
            while (t < 60f && reached.Contains(false))
            {
                game.Step();
                KeepPlaying(game, ui);
                t += Frame;
                var copAt = MathUtil.Flat(cop.Transform.Position);
                for (int i = 0; i < enemies.Length; i++)
                {
                    var e = enemies[i];
                    var mind = e.GetComponent<EnemyMind>()!;
                    var agent = e.GetComponent<NavMeshAgent>()!;
                    // Once set it stays set, so an enemy who steps back out of range still counts
                    // as having arrived.
                    if (Vector3.Distance(MathUtil.Flat(e.Transform.Position), copAt) <= mind.AttackRange) reached[i] = true;
                    // A chase that stands still is stuck: on the way an enemy walks at its speed.
                    stalled[i] = !reached[i] && mind.State == "chase" && agent.Velocity.Length() < 0.5f ? stalled[i] + Frame : 0f;
                    Assert.True(stalled[i] < 2f, $"wave {wave}: enemy {i} stuck at {e.Transform.Position}, path of {agent.Path.Corners.Count} corners, {agent.RemainingDistance:F1} m to go");
                    if (t < 1f) continue; // members spawned on one point have a moment to part
                    // Starting at i + 1 compares each pair once and never an enemy with himself.
                    for (int j = i + 1; j < enemies.Length; j++)
                        Assert.True(Vector3.Distance(MathUtil.Flat(e.Transform.Position), MathUtil.Flat(enemies[j].Transform.Position)) > 0.3f,
                            $"wave {wave}: enemies {i} and {j} stand on one point at {e.Transform.Position}");
                }
            }
            for (int i = 0; i < enemies.Length; i++)
                Assert.True(reached[i], $"wave {wave}: enemy {i} still {Vector3.Distance(enemies[i].Transform.Position, cop.Transform.Position):F1} m away at {enemies[i].Transform.Position} after 60 s");
            foreach (var e in enemies) e.GetComponent<CharacterHealth>()!.InstantDeath();
            game.Step();
        }
    }

    /// <summary>
    /// The health test is needed because a killed enemy can stay in the world as a body.
    /// </summary>
    static GameObject[] Living(HeadlessGame game) =>
        game.World.FindAllWithTag("Enemy").Where(e => e.GetComponent<CharacterHealth>() is { IsAlive: true }).ToArray();

    /// <summary>Closes an achievement popup, which would freeze game time.</summary>
    static void KeepPlaying(HeadlessGame game, GameUI ui)
    {
        if (game.World.Clock.TimeScale == 0f) ui.SetAchievementCompletedPanelVisible(false);
    }
}
