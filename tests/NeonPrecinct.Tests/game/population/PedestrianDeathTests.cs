/*
 * Checks, inside the loaded scene 1, what killing a pedestrian costs the player and which blows
 * frighten. Level() builds a headless game over an in-memory progress store, loads the scene and
 * returns the player with a living pedestrian. The tests then call Damage on CharacterHealth
 * directly, so no aim or weapon takes part, and read the results from the store, GameController
 * and isPanic.
 */
using System.Numerics;
using NeonPrecinct.Content.Scenes;
using NeonPrecinct.Mission;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Platform.Storage;
using NeonPrecinct.Platform.UI;
using NeonPrecinct.Population;
using NeonPrecinct.Progress;
using Xunit;

namespace NeonPrecinct.Tests.Population;

/// <summary>A passer-by's death as the first level has it: one penalty, and no fright begun by the blow that kills.</summary>
public class PedestrianDeathTests
{
    static (HeadlessGame Game, GameObject Player, PedestrianBehaviour Person) Level()
    {
        var store = new InMemoryProgressStore();
        store.SetInt(ProgressKeys.Coins, 1000);
        // The daily reward was paid a moment ago: the test counts gems.
        store.SetString(ProgressKeys.LastBonus, DateTime.Now.ToString("yyyy-MM-ddTHH:mm:ss", System.Globalization.CultureInfo.InvariantCulture));
        var game = new HeadlessGame(GameScenes.BuildList, seed: 5, store: store);
        game.World.RethrowExceptions = true;
        game.World.System<UiSystem>().SetScreen(1280, 720, 96f);
        game.LoadScene(1);
        game.StepSeconds(0.5f);
        var person = game.World.FindObjectsOfType<PedestrianBehaviour>().First(p => !p.IsDead);
        return (game, game.World.FindWithTag("Player")!, person);
    }

    [Fact]
    public void A_passer_by_the_cop_shoots_dead_costs_the_penalty_once_however_often_the_body_is_hit()
    {
        var (game, player, person) = Level();
        var gc = GameController.Instance!;
        // Differs from the 1000 coins put in the store, so the saved and the session total cannot
        // be mistaken for each other; both must drop by failValue.
        gc.sessionCoins = 500;
        var store = game.World.Store;
        int coins = store.GetInt(ProgressKeys.Coins);
        var health = person.GetComponent<CharacterHealth>()!;
        var at = person.Transform.Position + new Vector3(0f, 1f, 0f);
        // Ten above the maximum kills in one blow, whatever the health of the person picked.
        health.Damage(health.MaxHealth + 10f, at, Vector3.Zero, player, person.GameObject);
        game.Step();
        Assert.False(health.IsAlive);
        Assert.Equal(coins - gc.failValue, store.GetInt(ProgressKeys.Coins));
        Assert.Equal(500 - gc.failValue, gc.sessionCoins);

        // More rounds into the body, and the seconds it lies there, cost nothing more.
        for (int i = 0; i < 3; i++) health.Damage(50f, at, Vector3.Zero, player, person.GameObject);
        game.StepSeconds(2f);
        Assert.Equal(coins - gc.failValue, store.GetInt(ProgressKeys.Coins));
        Assert.Equal(500 - gc.failValue, gc.sessionCoins);
        Assert.Equal(0, game.World.ExceptionCount);
    }

    [Fact]
    public void The_blow_that_kills_starts_no_fright_and_a_blow_that_leaves_life_does()
    {
        var (game, player, person) = Level();
        var others = game.World.FindObjectsOfType<PedestrianBehaviour>().Where(p => p != person && !p.IsDead).ToList();
        // Someone already in fright would make the later check pass without the blow having done
        // anything.
        var hurt = others.First(p => !p.isPanic);
        var hurtHealth = hurt.GetComponent<CharacterHealth>()!;
        hurtHealth.Damage(1f, hurt.Transform.Position, Vector3.Zero, player, hurt.GameObject);
        Assert.True(hurtHealth.IsAlive);
        Assert.True(hurt.isPanic);

        // The killing half needs a calm person to start with, so fright from the blow above must
        // not have reached this one.
        Assert.False(person.isPanic);
        var health = person.GetComponent<CharacterHealth>()!;
        health.Damage(health.MaxHealth + 10f, person.Transform.Position, Vector3.Zero, player, person.GameObject);
        // No step runs between the blow and these checks, so they see what Damage itself left
        // behind.
        Assert.False(health.IsAlive);
        Assert.False(person.isPanic);
    }
}
