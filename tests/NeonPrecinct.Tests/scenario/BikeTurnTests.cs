/*
 * Rides motorbikes through street junctions in the first level and checks that they lean into the
 * turn and fall only when a crash knocks them over. Run takes the list of turns in batches that
 * share one world: it places the bikes, steers them by hand for nine seconds, records the extremes
 * of each ride and removes them before the next batch. The test then splits the rides into clean
 * ones and crashed ones and judges each group by its own rule.
 */
using System.Numerics;
using NeonPrecinct.Content.Templates;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Platform.Kits.Vehicles;
using NeonPrecinct.Population;
using NeonPrecinct.Tests.Vehicles;
using Xunit;
using Xunit.Abstractions;

namespace NeonPrecinct.Tests.Scenario;

/// <summary>The motorbike through the first level's junctions: it leans into every turn and stays up.</summary>
public class BikeTurnTests(ITestOutputHelper output)
{
    /// <summary>
    /// Fell is what the test sees from the bike's tilt, while Knocked is the controller's own
    /// HasFallen, and comparing the two exposes a bike that tips over by itself. Crash is the
    /// hardest crash reported, 0 if there was none.
    /// </summary>
    internal sealed record Ride(HandbrakeTurnTests.Turn Turn, bool Fell, bool Knocked, float MaxLean, float MaxSpeed, float Crash, bool Wall, bool Post, bool Car);

    /// <summary>The speed a rider takes a street corner at: 5.5 to 13 u/s.</summary>
    static float Ridden(HandbrakeTurnTests.Turn t) => t.Speed * 0.55f;

    /// <summary>Rides in at the turn's speed and turns at its distance from the middle, steering half or full lock.</summary>
    internal static List<Ride> Run(List<HandbrakeTurnTests.Turn> turns, int seed = 11, int atOnce = 6)
    {
        var game = DrivingScenarioTests.StartLevel(1, seed);
        var world = game.World;
        // The level's enemies are still about, so the cop is kept alive while the bikes ride.
        world.FindWithTag("Player")!.GetComponent<CharacterHealth>()!.Invincible = true;
        var city = world.System<StreetMap>().City!;
        var junctions = HandbrakeTurnTests.Junctions(city);
        var set = VehicleTemplateSet.Load();
        var rides = new List<Ride>();
        for (int start = 0; start < turns.Count; start += atOnce)
        {
            var batch = turns.Skip(start).Take(atOnce).ToList();
            var bikes = new List<(BikeController B, HandbrakeTurnTests.Turn T, Vector3 Centre, Vector3 Dir)>();
            // Starts empty for each batch, since the bikes of the one before are gone and their
            // places are free again.
            var used = new List<Vector3>();
            foreach (var t in batch)
            {
                var (centre, dir, at) = HandbrakeTurnTests.Place(world, junctions, used, t, 22f, 3f);
                // Turns the bike to face along its approach: yaw is counted from +Z, so a
                // direction of +X gives 90 degrees.
                var go = world.Instantiate(set.Parked("motorbike")!, at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(dir.X, dir.Z)));
                VehicleFixture.AlwaysAwake(go);
                if (go.GetComponent<TrafficAI>() is { } ai) ai.status = VehicleStatus.PlayerDriven;
                go.GetComponent<CharacterHealth>()!.Invincible = true;
                go.AddComponent<TouchRecorder>();
                bikes.Add((go.GetComponent<BikeController>()!, t, centre, dir));
            }
            game.Step(2);
            var lean = new float[bikes.Count];
            var top = new float[bikes.Count];
            var fell = new bool[bikes.Count];
            var turning = new bool[bikes.Count];
            var turnedFor = new float[bikes.Count];
            var crash = new float[bikes.Count];
            // The copy k is needed because a for loop has one shared i; by the time a crash is
            // reported, i would be past the end of the array.
            for (int i = 0; i < bikes.Count; i++) { int k = i; bikes[i].B.Crashed += v => crash[k] = MathF.Max(crash[k], v); }
            foreach (var b in bikes) b.B.Body!.Velocity = b.Dir * Ridden(b.T);
            for (int frame = 0; frame < 60 * 9; frame++)
            {
                for (int i = 0; i < bikes.Count; i++)
                {
                    var (b, t, centre, dir) = bikes[i];
                    // Distance left to the junction's middle along the approach, negative once the
                    // bike is past it.
                    float ahead = Vector3.Dot(centre - b.Transform.Position, dir);
                    // In at the ridden speed, slowing over the last 12 m to a corner speed the
                    // street's 8 m leave room for (4 to 7 u/s at full lock), then a right angle
                    // to the left or right from a little before the middle, then straight on.
                    float corner = 4f + (t.Speed - 10f) / 14f * 3f;
                    // A turn speed of 20, for example, is ridden in at 11 u/s and cornered at
                    // about 6.1 u/s.
                    float speed = ahead > 12f ? Ridden(t) : corner;
                    float turnAt = 2.5f + 0.1f * t.BrakeAt;
                    // Stays set once reached, so the bike does not drop the turn if its distance
                    // to the middle grows again.
                    if (!turning[i] && ahead <= turnAt) turning[i] = true;
                    float heading = Vector3.Dot(b.Transform.Forward, dir);
                    // Heading is 1 along the approach and 0 at a right angle, so 0.1 means about
                    // 84 degrees turned. From then on turnedFor is above zero and the steering
                    // stays straight for the rest of the ride.
                    if (turning[i] && heading < 0.1f) turnedFor[i] += 1f / 60f;
                    // Between the wanted speed and 1 u/s above it the bike coasts, so throttle and
                    // brake never work against each other.
                    var input = new VehicleInput
                    {
                        Throttle = b.ForwardSpeed < speed ? 0.6f : 0f,
                        Brake = b.ForwardSpeed > speed + 1f ? 0.8f : 0f,
                        Steer = turning[i] && turnedFor[i] <= 0f ? t.Steer : 0f,
                    };
                    b.Input = input;
                    lean[i] = MathF.Max(lean[i], MathF.Abs(b.Lean));
                    top[i] = MathF.Max(top[i], b.ForwardSpeed);
                    // An up vector below 0.6 is a tilt of more than about 53 degrees, well past
                    // the 38 allowed to a clean ride. One such frame marks the whole ride as
                    // fallen.
                    fell[i] |= b.Transform.Up.Y < 0.6f;
                }
                // An achievement popup stops the clock, and the bikes would stand still for the
                // remaining frames unless it is closed.
                if (world.Clock.TimeScale == 0f) NeonPrecinct.Hud.GameUI.Instance!.SetAchievementCompletedPanelVisible(false);
                game.Step();
            }
            for (int i = 0; i < bikes.Count; i++)
            {
                var (b, t, _, _) = bikes[i];
                var touch = b.GetComponent<TouchRecorder>()!;
                rides.Add(new Ride(t, fell[i], b.HasFallen, lean[i], top[i], crash[i], touch.Wall, touch.Post, touch.Car));
                Component.Destroy(b.GameObject);
            }
            // Lets the destroyed bikes leave the world before the next batch is placed.
            game.Step();
        }
        return rides;
    }

    [Fact]
    public void The_bike_leans_into_every_turn_and_stays_up_unless_it_crashes()
    {
        var rides = Run(HandbrakeTurnTests.Turns(100, 1000, 7));
        // Clean means that no crash was reported at all. The minimum of 40 clean rides below keeps
        // the lean check from resting on a handful of turns.
        var clean = rides.Where(r => r.Crash == 0f).ToList();
        foreach (var r in rides.Where(r => r.Fell))
            output.WriteLine($"fell (knocked over {r.Knocked}; wall {r.Wall}, post {r.Post}, car {r.Car}): {r.Turn}, lean {r.MaxLean:F0}°, top {r.MaxSpeed:F1}, crash {r.Crash:F1} u/s");
        output.WriteLine($"{rides.Count} turns at up to {rides.Max(r => r.MaxSpeed):F0} u/s; {clean.Count} without a crash, leaning {clean.Min(r => r.MaxLean):F0}-{clean.Max(r => r.MaxLean):F0}°; "
            + $"{rides.Count - clean.Count} crashed (into walls {rides.Count(r => r.Wall)}, posts {rides.Count(r => r.Post)}, cars {rides.Count(r => r.Car)}); fell {rides.Count(r => r.Fell)}, all knocked over by a crash: {rides.Where(r => r.Fell).All(r => r.Knocked)}");
        // Down only when a crash knocked it over.
        Assert.DoesNotContain(rides, r => r.Fell && !r.Knocked);
        // Every clean turn leans into it, and no further than the bike's lean.
        Assert.True(clean.Count >= 40, $"{clean.Count} clean turns");
        Assert.All(clean, r => Assert.InRange(r.MaxLean, 10f, 38f));
    }
}
