using BenchmarkDotNet.Attributes;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.Vehicles;
using NeonPrecinct.Platform.Physics;

namespace NeonPrecinct.Bench.Vehicles;

/// <summary>
/// 200 traffic cars driving the third level's streets: the physics of one frame (each car's
/// springs, tyres and engine, then the world's step) and the traffic AI of one frame (each car's
/// decision). Bars: physics ≤ 1 ms, AI ≤ 0.3 ms, both 0 B.
/// </summary>
[MemoryDiagnoser]
public class TrafficBench
{
    HeadlessGame game = null!;
    PhysicsWorld physics = null!;
    VehicleController[] controllers = null!;
    TrafficAI[] minds = null!;
    TrafficManager manager = null!;

    [Params(200)]
    public int Cars;

    [GlobalSetup]
    public void Setup()
    {
        var (g, cars) = TrafficFixture.Start(Cars);
        game = g;
        physics = game.World.System<PhysicsWorld>();
        manager = game.World.FindObjectOfType<TrafficManager>()!;
        minds = cars.ToArray();
        controllers = cars.Select(c => c.Controller!).ToArray();
    }

    /// <summary>
    /// One physics frame of the traffic: each car's wheels, then the world's step. The cars decide
    /// first (see the AI figure), or they would drive blind into the walls over thousands of steps.
    /// </summary>
    [Benchmark]
    public void Physics_step_of_the_cars()
    {
        game.World.Clock.Advance(GameClock.FixedStep); // signals change, the traffic's grid follows the cars
                manager.RefreshPositions();
                for (int i = 0; i < minds.Length; i++) minds[i].Decide(GameClock.FixedStep);
        for (int i = 0; i < controllers.Length; i++) controllers[i].Simulate();
        physics.FixedStep(GameClock.FixedStep);
    }

    [Benchmark]
    public void Traffic_AI_deciding()
    {
        game.World.Clock.Advance(GameClock.FixedStep); // signals change, the traffic's grid follows the cars
                manager.RefreshPositions();
                for (int i = 0; i < minds.Length; i++) minds[i].Decide(GameClock.FixedStep);
    }

    /// <summary>The whole headless frame with the traffic, for scale.</summary>
    [Benchmark]
    public void Whole_frame() => game.Step();
}
