/*
 * Runs the scene from the build list headlessly and checks the line segments that
 * TrafficGraphOverlay.CollectLive gathers for driving cars and for junction signals. StartLevel
 * gives both tests the same seeded game with the enemies switched off, and each test steps it on
 * before collecting. Segments are recognised by their end points, their colour or their distance
 * from a junction. Expected values come from the cars and junctions themselves, so they must be
 * read in the same frame as the collection, with no step between.
 */
using System.Numerics;
using NeonPrecinct.Content.Scenes;
using NeonPrecinct.Hud;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.LevelBuilder;
using NeonPrecinct.Platform.Kits.Vehicles;
using NeonPrecinct.Platform.Storage;
using Xunit;

namespace NeonPrecinct.Tests.LevelBuilder;

/// <summary>The live half of the traffic overlay in the real level: the signals' states and where each driving car is heading.</summary>
public class TrafficOverlayTests
{
    static HeadlessGame StartLevel()
    {
        var game = new HeadlessGame(GameScenes.BuildList, seed: 5, store: new InMemoryProgressStore());
        game.World.RethrowExceptions = true;
        game.LoadScene(1);
        // GameUI.Instance is read right after these steps, and the ! there only quiets the
        // compiler: without an instance the setup would throw.
        game.Step(2);
        GameUI.Instance!.SetDailyRewardMenuVisible(false);
        foreach (var e in game.World.FindAllWithTag("Enemy")) e.SetActive(false);
        return game;
    }

    static bool Near(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 0.01f;

    [Fact]
    public void Every_driving_car_points_at_its_target_node_in_the_colour_of_what_holds_it()
    {
        var game = StartLevel();
        var world = game.World;
        // Unseen cars are switched off and leave the traffic's list: the cop looks at the nearest one.
        var cop = world.FindWithTag("Player")!.Transform.Position;
        // First throws when the population holds no live car, so the test stops here rather than
        // turning the camera to nothing.
        var nearest = world.FindObjectOfType<TrafficPopulation>()!.Traffic.Where(c => !c.IsDestroyed)
            .OrderBy(c => Vector3.Distance(c.Transform.Position, cop)).First();
        var to = nearest.Transform.Position - cop;
        // Yaw is measured from +Z towards +X, hence Atan2(X, Z): a car at offset (10, 0, 0) gives
        // 90 degrees, one at (0, 0, 10) gives 0.
        TrafficManager.Instance!.onFootCamera!.Yaw = MathF.Atan2(to.X, to.Z) * MathUtil.Rad2Deg;
        List<TrafficAI> Driving() => TrafficManager.Instance!.Vehicles.Where(c => c.status == VehicleStatus.TrafficDriven && c.targetNode != null).ToList();
        game.StepUntil(() => Driving().Count > 0, 600);
        game.StepSeconds(1f);
        var junctions = world.FindObjectsOfType<JunctionController>();
        var segments = new List<OverlaySegment>();
        TrafficGraphOverlay.CollectLive(world, junctions, segments);
        // Asked again because the set may have changed in the second just stepped; no step lies
        // between this and CollectLive, so positions and targets match the segments.
        var driving = Driving();
        Assert.NotEmpty(driving);
        var up = new Vector3(0f, TrafficGraphOverlay.PostHeight, 0f);
        foreach (var car in driving)
        {
            // A car's line starts at 60 % of the post height above it, and Single also fails if a
            // car is drawn twice.
            var line = Assert.Single(segments, s => Near(s.From, car.Transform.Position + up * 0.6f));
            Assert.True(Near(line.To, car.targetNode!.Position + up), "a car's line ends above a node other than its target");
            var expected = car.HoldReason switch { 1 or 2 => TrafficGraphOverlay.CarHeld, 3 or 5 => TrafficGraphOverlay.CarAtSignal, _ => TrafficGraphOverlay.CarFree };
            Assert.Equal(expected, line.Color);
            // And the post standing on the target.
            Assert.Contains(segments, s => Near(s.To, car.targetNode!.Position + up) && Near(s.From, car.targetNode!.Position + TrafficGraphOverlay.Lift));
        }
    }

    [Fact]
    public void Each_signal_approach_shows_go_and_stop_in_turn_and_crossing_approaches_never_go_together()
    {
        var game = StartLevel();
        var world = game.World;
        var signals = world.FindObjectsOfType<JunctionController>().Where(j => j.NumberOfWays >= 3).ToArray();
        Assert.NotEmpty(signals);
        int bars = signals.Sum(j => j.NumberOfWays);
        var seen = new Dictionary<(int Signal, int Way), HashSet<bool>>();
        var segments = new List<OverlaySegment>();
        var signal = signals[0];
        var centre = signal.Transform.Position;
        // One whole cycle of the first signal, looked at every half second.
        float cycle = 2f * (signal.greenTime + signal.clearTime);
        for (float t = 0f; t < cycle + 1f; t += 0.5f)
        {
            segments.Clear();
            TrafficGraphOverlay.CollectLive(world, signals, segments);
            // Colour alone tells signal bars from the other segments here; the count must then be
            // one bar per way, so signals of four and three ways give 7.
            var signalBars = segments.Where(s => s.Color == TrafficGraphOverlay.Go || s.Color == TrafficGraphOverlay.Stop).ToList();
            Assert.Equal(bars, signalBars.Count);
            // The first signal's bars, each by the axis of its approach.
            var own = signalBars.Where(s => Vector3.Distance(s.From, centre) < 8f).ToList();
            Assert.Equal(signal.NumberOfWays, own.Count);
            bool xGo = own.Any(s => s.Color == TrafficGraphOverlay.Go && AlongX(s, centre));
            bool zGo = own.Any(s => s.Color == TrafficGraphOverlay.Go && !AlongX(s, centre));
            Assert.False(xGo && zGo, $"crossing approaches both green at {world.Clock.GameTime:F1} s");
            for (int i = 0; i < own.Count; i++)
            {
                // The index is the bar's place in the collected order, so this relies on
                // CollectLive listing the bars in the same order each time.
                if (!seen.TryGetValue((0, i), out var set)) seen[(0, i)] = set = new HashSet<bool>();
                set.Add(own[i].Color == TrafficGraphOverlay.Go);
            }
            game.StepSeconds(0.5f);
        }
        // Two distinct values in a set mean the bar showed both go and stop during the cycle.
        Assert.All(seen.Values, s => Assert.Equal(2, s.Count));
    }

    // A bar lies across its approach: a bar running along z belongs to an approach along x.
    static bool AlongX(OverlaySegment s, Vector3 centre)
    {
        var d = s.To - s.From;
        return MathF.Abs(d.Z) > MathF.Abs(d.X);
    }
}
