using NeonPrecinct.Bench.Mission;
using NeonPrecinct.Content.Scenes;
using NeonPrecinct.Mission;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Platform.Kits.Vehicles;
using NeonPrecinct.Population;

namespace NeonPrecinct.Bench.Population;

/// <summary>
/// A real level with its street population held at chosen maxima and a fixed wave of enemies
/// chasing an invincible cop, warmed up until the traffic and the people are all out and the
/// enemies have arrived, so the frames measured are steady play.
/// </summary>
public static class PopulationFixture
{
    /// <param name="carSpacing">
    /// Clearance the spawner keeps between a new car and any other vehicle; null keeps the level's
    /// own (25 units), which holds far fewer than 200 cars within the keeper's band round the cop.
    /// </param>
    public static HeadlessGame Start(int scene, int cars, int people, int enemies, int seed = 7, int warmupFrames = 12000, bool harmless = true, float? carSpacing = null)
    {
        var game = new HeadlessGame(GameScenes.BuildList, seed);
        game.World.RethrowExceptions = true;
        game.LoadScene(scene);
        // The maxima are read by the spawner on its first frame, which has not run yet.
        var traffic = TrafficManager.Instance ?? throw new InvalidOperationException("the level has no traffic manager");
        traffic.maxVehicles = cars;
        traffic.maxPedestrians = people;
        if (carSpacing is { } spacing)
            (CreateAI.manager ?? throw new InvalidOperationException("the level has no spawner")).offsetDistance = spacing;
        var gc = GameController.Instance ?? throw new InvalidOperationException("the level has no mission controller");
        foreach (var s in gc.waveSettings)
        {
            s.enemyMinCount = enemies;
            s.enemyMaxCount = enemies;
        }
        game.Step(2);
        for (int i = 0; i < warmupFrames; i++)
        {
            MissionFixture.CloseModals(game);
            // Nobody dies, people and cars made during the warm-up included: a stray shot that
            // wrecks a car or kills a passer-by would change the load measured.
            if (harmless && i % 30 == 0) MakeHarmless(game.World);
            game.Step();
        }
        if (harmless) MakeHarmless(game.World);
        MissionFixture.CloseModals(game);
        int alive = MissionFixture.LivingEnemies(game);
        if (alive != enemies) throw new InvalidOperationException($"expected {enemies} enemies alive after warm-up, found {alive}");
        int carsOut = PopulationCensus.Cars(game.World), peopleOut = PopulationCensus.Pedestrians(game.World);
        if (carsOut != cars || peopleOut != people)
        {
            var statuses = string.Join(", ", game.World.FindObjectsOfType<TrafficAI>().GroupBy(a => a.status).Select(g => $"{g.Key} {g.Count()}"));
            Console.Error.WriteLine($"population after warm-up: {carsOut} of {cars} cars ({traffic.currentVehicles} counted; {statuses}), {peopleOut} of {people} people");
        }
        return game;
    }

    public static void MakeHarmless(World world)
    {
        foreach (var h in world.FindObjectsOfType<CharacterHealth>()) h.Invincible = true;
    }
}
