using System.Numerics;
using NeonPrecinct.Content.Templates;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Platform.Kits.LevelBuilder;
using NeonPrecinct.Platform.Kits.Vehicles;
using NeonPrecinct.Population;
using NeonPrecinct.Tests.Vehicles;
using Xunit;
using Xunit.Abstractions;

namespace NeonPrecinct.Tests.Scenario;

/// <summary>
/// Handbrake turns at the first level's junctions, into what stands there: the walls of the
/// blocks, lamp and signal posts, the pavements' corners and the cars parked and driving there.
/// </summary>
public class HandbrakeTurnTests(ITestOutputHelper output)
{
    /// <summary>One turn: which junction and way in, how fast, where the handbrake goes on, which way and how long.</summary>
    internal readonly record struct Turn(int Junction, int WayIn, float Speed, float BrakeAt, float Steer, float Hold, float Throttle);

    internal sealed record TurnResult(Turn Turn, bool OnItsSide, float WorstTilt, float EndUpY, bool Wall, bool Post, bool Car);

    /// <summary>The junctions of a city: crossroads and T junctions, with the ways into each.</summary>
    internal static List<(Vector3 Centre, List<Vector3> Ways)> Junctions(CityLayoutModel m)
    {
        var found = new List<(Vector3, List<Vector3>)>();
        for (int x = 0; x < m.Width; x++)
            for (int z = 0; z < m.Height; z++)
            {
                if (!m.IsRoad(x, z)) continue;
                var kind = RoadClassification.Classify(m, x, z);
                if (kind != RoadClassification.Crossroads && kind != RoadClassification.TJunction) continue;
                var ways = new List<Vector3>();
                // The way a car drives in along: from the neighbour road, two cells back, towards the middle.
                (int dx, int dz)[] arms = [(0, 1), (0, -1), (1, 0), (-1, 0)];
                foreach (var (dx, dz) in arms)
                    if (m.IsRoad(x + dx, z + dz) && m.IsRoad(x + 2 * dx, z + 2 * dz) && m.IsRoad(x + 3 * dx, z + 3 * dz))
                        ways.Add(new Vector3(-dx, 0f, -dz));
                if (ways.Count > 0) found.Add((m.CellPosition(x, z), ways));
            }
        return found;
    }

    /// <summary>
    /// Where a test vehicle sets off for a turn: the turn's way into its junction, so far back from
    /// the middle, in the near lane. Junctions four blocks apart, so two test vehicles do not meet,
    /// and only where nothing that moves stands already (a car dropped into another car or into a
    /// person is no turn); the next junction along when it is taken.
    /// </summary>
    internal static (Vector3 Centre, Vector3 Dir, Vector3 At) Place(World world, List<(Vector3 Centre, List<Vector3> Ways)> junctions, List<Vector3> used, Turn t, float back, float room)
    {
        var physics = world.System<NeonPrecinct.Platform.Physics.PhysicsWorld>();
        float apart = 4f * world.System<StreetMap>().City!.CellSize.X;
        int movers = LayerMask.Everything & ~LayerMask.GetMask("Ground", "Buildings", "Triggers");
        Span<NeonPrecinct.Platform.Physics.Collider> found = new NeonPrecinct.Platform.Physics.Collider[1];
        int j = t.Junction % junctions.Count;
        Vector3 centre = default, dir = default, at = default;
        for (int k = 0; k < junctions.Count; k++, j = (j + 1) % junctions.Count)
        {
            centre = junctions[j].Centre;
            dir = junctions[j].Ways[t.WayIn % junctions[j].Ways.Count];
            at = centre - dir * back + new Vector3(dir.Z, 0f, -dir.X) * 1.1f;
            if (used.Any(u => Vector3.Distance(u, centre) < apart)) continue;
            if (physics.SphereOverlap(at + Vector3.UnitY, room, movers, found, NeonPrecinct.Platform.Physics.QueryTriggerInteraction.Ignore) == 0) break;
        }
        used.Add(centre);
        return (centre, dir, at);
    }

    internal static List<Turn> Turns(int count, int junctions, int seed)
    {
        var rng = new Random(seed);
        var list = new List<Turn>(count);
        for (int i = 0; i < count; i++)
            list.Add(new Turn(rng.Next(junctions), rng.Next(4), 10f + 14f * (float)rng.NextDouble(), 1f + 9f * (float)rng.NextDouble(),
                rng.Next(2) == 0 ? -1f : 1f, 0.5f + 1.3f * (float)rng.NextDouble(), rng.Next(3) == 0 ? 0f : 1f));
        return list;
    }

    /// <summary>
    /// Runs the turns with one car of the kind each, several at once at junctions apart; answers
    /// each turn's end. The car is on its side when, three seconds after the turn, its roof is
    /// turned more than 53° from the sky (the traffic's upset rule).
    /// </summary>
    internal static List<TurnResult> Run(string vehicleId, List<Turn> turns, int seed = 11, int atOnce = 6)
    {
        var game = DrivingScenarioTests.StartLevel(1, seed);
        var world = game.World;
        var player = world.FindWithTag("Player")!;
        player.GetComponent<CharacterHealth>()!.Invincible = true;
        var city = world.System<StreetMap>().City!;
        var junctions = Junctions(city);
        var set = VehicleTemplateSet.Load();
        var results = new List<TurnResult>();
        for (int start = 0; start < turns.Count; start += atOnce)
        {
            var batch = turns.Skip(start).Take(atOnce).ToList();
            var cars = new List<(GameObject Car, VehicleController C, Turn T, Vector3 Centre, Vector3 Dir, float Worst)>();
            var usedJunctions = new List<Vector3>();
            foreach (var t in batch)
            {
                var (centre, dir, at) = Place(world, junctions, usedJunctions, t, t.BrakeAt + 14f, 3.5f);
                var car = world.Instantiate(set.Parked(vehicleId)!, at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(dir.X, dir.Z)));
                VehicleFixture.AlwaysAwake(car);
                if (car.GetComponent<TrafficAI>() is { } ai) ai.status = VehicleStatus.PlayerDriven;
                car.GetComponent<CharacterHealth>()!.Invincible = true;
                car.AddComponent<TouchRecorder>();
                cars.Add((car, car.GetComponent<VehicleController>()!, t, centre, dir, 0f));
            }
            game.Step(2);
            foreach (var c in cars) c.C.Body!.Velocity = c.Dir * c.T.Speed;
            // In at the speed, the handbrake at its distance from the middle, held, then let go.
            var phase = new int[cars.Count];
            var timer = new float[cars.Count];
            for (int frame = 0; frame < 60 * 9; frame++)
            {
                for (int i = 0; i < cars.Count; i++)
                {
                    var (car, c, t, centre, dir, worst) = cars[i];
                    float ahead = Vector3.Dot(centre - car.Transform.Position, dir);
                    if (phase[i] == 0)
                    {
                        c.Input = new VehicleInput { Throttle = c.ForwardSpeed < t.Speed ? 1f : 0f };
                        if (ahead <= t.BrakeAt) phase[i] = 1;
                    }
                    else if (phase[i] == 1)
                    {
                        c.Input = new VehicleInput { Handbrake = true, Steer = t.Steer, Throttle = t.Throttle };
                        timer[i] += 1f / 60f;
                        if (timer[i] >= t.Hold) phase[i] = 2;
                    }
                    else c.Input = new VehicleInput { Brake = 0.5f };
                    float tilt = MathF.Acos(Math.Clamp(car.Transform.Up.Y, -1f, 1f)) * MathUtil.Rad2Deg;
                    cars[i] = (car, c, t, centre, dir, MathF.Max(worst, tilt));
                }
                // A car that runs someone down may complete an achievement, whose popup pauses the game.
                if (world.Clock.TimeScale == 0f) NeonPrecinct.Hud.GameUI.Instance!.SetAchievementCompletedPanelVisible(false);
                Assert.Equal(1f, world.Clock.TimeScale);
                game.Step();
            }
            foreach (var (car, _, t, _, _, worst) in cars)
            {
                float up = car.Transform.Up.Y;
                var touch = car.GetComponent<TouchRecorder>()!;
                results.Add(new TurnResult(t, up < 0.6f, worst, up, touch.Wall, touch.Post, touch.Car));
                Component.Destroy(car);
            }
            game.Step();
        }
        return results;
    }

    [Theory]
    [InlineData("patrol_car")]
    [InlineData("sports_car")]
    [InlineData("heavy_van")]
    [InlineData("armoured_car")]
    [InlineData("launcher_pickup")]
    [InlineData("sedan")]
    [InlineData("taxi")]
    [InlineData("hatchback")]
    public void Handbrake_turns_at_the_junctions_leave_no_car_on_its_side(string id)
    {
        var results = Run(id, Turns(100, 1000, 5));
        int side = results.Count(r => r.OnItsSide);
        foreach (var r in results.Where(r => r.OnItsSide || r.WorstTilt > 30f))
            output.WriteLine($"{(r.OnItsSide ? "on its side" : "tilted")} (wall {r.Wall}, post {r.Post}, car {r.Car}): {r.Turn}, worst tilt {r.WorstTilt:F0}°, end up {r.EndUpY:F2}");
        output.WriteLine($"{id}: {results.Count} turns at {results.Min(r => r.Turn.Speed):F0}-{results.Max(r => r.Turn.Speed):F0} u/s; into walls {results.Count(r => r.Wall)}, posts {results.Count(r => r.Post)}, cars {results.Count(r => r.Car)}; "
            + $"{side} left on the side, worst tilt {results.Max(r => r.WorstTilt):F0}°");
        Assert.Equal(0, side);
    }
}

/// <summary>What a test car ran into: a block's wall, a post (a block thinner than 1.5 m both ways), another vehicle.</summary>
public sealed class TouchRecorder : Behaviour
{
    public bool Wall, Post, Car;

    protected override void OnCollisionEnter(Collision c)
    {
        if (c.Collider is not NeonPrecinct.Platform.Physics.Collider other) return;
        var size = other.Bounds.Size;
        if (other.GameObject.Layer == LayerMask.NameToLayer("Vehicle")) Car = true;
        else if (other.GameObject.Name == "Block") { if (size.X < 1.5f && size.Z < 1.5f) Post = true; else Wall = true; }
    }
}
