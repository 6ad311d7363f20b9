/*
 * Plays the real levels headlessly with a seeded SoakPlayer and checks what comes of it: a kill, a
 * healing, an approach without shooting. Start loads a level with a fixed seed, and Frame then
 * advances game and player together. Each test reads its results from the player, its Fighter or
 * the cop's own components between frames.
 */
using System.Numerics;
using NeonPrecinct.Content.Definitions;
using NeonPrecinct.Content.Scenes;
using NeonPrecinct.Content.Templates;
using NeonPrecinct.DevTools;
using NeonPrecinct.Mission;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Platform.Navigation;
using NeonPrecinct.Platform.Storage;
using NeonPrecinct.Progress;
using Xunit;

namespace NeonPrecinct.Tests.Scenario;

/// <summary>The soak's player in the street of the real levels, through the keys and mouse only.</summary>
public class SoakFighterTests
{
    static HeadlessGame Start(int scene, int seed)
    {
        var store = new InMemoryProgressStore();
        // Today's reward already had: the first frames are the fighter's, not the dialog's.
        store.SetString(ProgressKeys.LastBonus, GameController.FormatLastBonus(DateTime.UtcNow));
        var game = new HeadlessGame(GameScenes.BuildList, seed: seed, store: store);
        // An exception thrown inside the world then fails the test instead of passing unnoticed.
        game.World.RethrowExceptions = true;
        game.LoadScene(scene);
        game.Step(2);
        return game;
    }

    /// <summary>A frame as the soak and the demo run it.</summary>
    static void Frame(HeadlessGame game, SoakPlayer player)
    {
        // The order matters: the player sets his input before the step that consumes it, and
        // Observe reads the outcome after that step.
        player.Drive(game.World);
        player.Act(game.World);
        game.Step();
        player.Observe();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_demo_player_kills_an_enemy_within_two_minutes_of_game_time(int scene)
    {
        var game = Start(scene, seed: 1);
        var player = new SoakPlayer(seed: 1);
        // Game time is measured from here, after the start-up frames. The cap of 60 * 200 = 12,000
        // frames ends the loop even if game time stops advancing.
        double start = game.GameTime;
        while (game.GameTime - start < 120.0 && player.Kills == 0 && game.Frames < 60 * 200) Frame(game, player);

        Assert.True(player.Kills > 0, $"no kill in scene {scene} after {game.GameTime - start:F0} s, {player.Fighter.ShotsFired} frames firing");
        Assert.InRange(player.FirstKillSeconds!.Value, 0.0, 120.0);
    }

    [Fact]
    public void A_hurt_cop_walks_to_a_health_pack_and_is_healed()
    {
        var game = Start(scene: 1, seed: 3);
        var world = game.World;
        var cop = world.FindWithTag("Player")!;
        var health = cop.GetComponent<CharacterHealth>()!;
        health.Damage(70f, cop.Transform.Position, Vector3.Zero, null, null);
        // A pack down the street, out of reach of a standing cop.
        var from = cop.Transform.Position;
        // Tries sixteen bearings 22.5 degrees apart, 12 m out: i = 0 gives +Z, i = 4 gives +X. The
        // first that passes wins, and null means none did.
        Vector3? spot = null;
        var path = new NavMeshPath();
        for (int i = 0; i < 16 && spot == null; i++)
        {
            float a = i * MathF.Tau / 16f;
            var p = from + new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * 12f;
            // Snapping may move the point by up to 1 m, so the distance is checked again
            // afterwards, and only a complete path proves the cop can walk there.
            if (NavMesh.SamplePosition(p, out var hit, 1f, NavAreas.Walkable) && NavMesh.CalculatePath(from, hit.Position, NavAreas.Walkable, path)
                && path.Status == NavMeshPathStatus.PathComplete && Vector3.Distance(hit.Position, from) > 8f)
                spot = hit.Position;
        }
        Assert.NotNull(spot);
        world.Instantiate(CharacterTemplates.Get("bonus_health")!, spot!.Value + new Vector3(0f, CharacterTemplates.HeightOf("bonus_health"), 0f), Quaternion.Identity);
        // Read after the damage, so any rise above it counts as healing.
        float before = health.Health;

        var player = new SoakPlayer(seed: 3);
        for (int i = 0; i < 60 * 15 && health.Health <= before; i++) Frame(game, player);

        Assert.True(health.Health > before, $"health stayed {health.Health}; the cop stands {Vector3.Distance(cop.Transform.Position, spot.Value):F1} m from the pack");
    }

    [Fact]
    public void With_no_enemy_in_sight_the_fighter_walks_towards_the_nearest_and_holds_fire()
    {
        var game = Start(scene: 1, seed: 5);
        var cop = game.World.FindWithTag("Player")!;
        var player = new SoakPlayer(seed: 5);
        Frame(game, player);
        // The target is chosen while the fighter is driven, hence the one frame before it is read.
        // The same enemy is measured at the end, even if the fighter has changed his mind.
        var target = player.Fighter.Target;
        Assert.NotNull(target);
        float before = Vector3.Distance(cop.Transform.Position, target!.Transform.Position);
        // The first wave gathers far off (the mission spawns it over a hundred metres away).
        Assert.True(before > 60f, $"the nearest enemy is only {before:F0} m away");
        // 240 frames, about four seconds, in which he must come more than 10 m closer.
        for (int i = 0; i < 60 * 4; i++) Frame(game, player);

        Assert.True(Vector3.Distance(cop.Transform.Position, target.Transform.Position) < before - 10f);
        Assert.Equal(0, player.Fighter.ShotsFired);
    }
}
