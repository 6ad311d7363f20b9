/*
 * Drives one traffic car round a block of the shipped level's city and checks that it comes back
 * without hitting a building. The scene delegate builds the city, uses BlockLoop to pick a ring of
 * way nodes near the middle, and gives the car that ring as a repeating route. The delegate also
 * fills the captured car and loop, so the stepping and the checks can read them only once
 * LoadScene has run it.
 */
using System.Numerics;
using NeonPrecinct.CityGen;
using NeonPrecinct.Content.Definitions;
using NeonPrecinct.Content.Scenes;
using NeonPrecinct.Content.Templates;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.Vehicles;
using NeonPrecinct.Tests.Vehicles;
using Xunit;
using Xunit.Abstractions;

namespace NeonPrecinct.Tests.Vehicles;

/// <summary>Traffic on a real city's way nodes, as the level builds them.</summary>
public class CityTrafficTests(ITestOutputHelper output)
{
    /// <summary>The shortest loop of the graph through a junction and one of its ways: the streets round one block.</summary>
    internal static List<Waypoint>? BlockLoop(Waypoint junction, Waypoint first)
    {
        // Breadth-first search out from first; from holds the node each one was reached from, so
        // the loop found has the fewest nodes, whatever its length in units. The junction never
        // becomes a key, and the walk back ends on it. Null means no other way leads back.
        var from = new Dictionary<Waypoint, Waypoint>();
        var queue = new Queue<Waypoint>();
        queue.Enqueue(first);
        from[first] = junction;
        while (queue.Count > 0)
        {
            var w = queue.Dequeue();
            foreach (var n in w.adjacentWaypoints)
            {
                // Without w != first, the link from first straight back to the junction would
                // close a loop of two nodes.
                if (n == junction && w != first)
                {
                    var loop = new List<Waypoint> { junction };
                    // Inserting at index 1 while walking back restores driving order: C, then B,
                    // then A gives junction, A, B, C.
                    for (var p = w; p != junction; p = from[p]) loop.Insert(1, p);
                    return loop;
                }
                if (n == junction || from.ContainsKey(n)) continue;
                from[n] = w;
                queue.Enqueue(n);
            }
        }
        return null;
    }

    [Fact]
    public void A_traffic_car_drives_round_a_city_block_by_its_way_nodes_and_back_without_touching_a_building()
    {
        var level = ContentCatalog.Shipped.Level("level1.json");
        var theme = CityThemeLoader.Load(ContentPaths.Theme(level.Theme));
        GameObject? car = null;
        List<Waypoint>? loop = null;
        var game = new HeadlessGame([new SceneDefinition("city", w =>
        {
            var city = CityLevelScene.BuildCity(w, level, theme);
            w.CreateObject("TrafficManager").AddComponent<TrafficManager>();
            var centre = new Vector3(city.Model.Width * city.Model.CellSize.X * 0.5f, 0f, city.Model.Height * city.Model.CellSize.Y * 0.5f);
            // The junction of three or four ways nearest the middle whose block loop is a real block.
            foreach (var j in w.FindObjectsOfType<Waypoint>().Where(p => p.adjacentWaypoints.Length >= 3).OrderBy(p => Vector3.Distance(p.Transform.Position, centre)))
            {
                foreach (var n in j.adjacentWaypoints)
                {
                    var l = BlockLoop(j, n);
                    if (l is { Count: >= 8 and <= 40 }) { loop = l; break; }
                }
                // The break above leaves only the loop over this junction's ways; this one ends
                // the search over junctions.
                if (loop != null) break;
            }
            var path = loop!.Select(p => p.Transform).ToList();
            // Start on the lane between the loop's first two nodes after the junction.
            var a = path[1].Position; var b = path[2].Position;
            var dir = Vector3.Normalize(MathUtil.Flat(b - a));
            var at = MathUtil.Flat(a) + new Vector3(dir.Z, 0f, -dir.X) * 1.25f;
            car = VehicleFixture.AlwaysAwake(w.Instantiate(VehicleTemplateSet.Load().Traffic("sedan")!, at, MathUtil.LookRotation(dir, Vector3.UnitY)));
            var ai = car.GetComponent<TrafficAI>()!;
            ai.status = VehicleStatus.TrafficDriven;
            // The car starts beside path[1], so the route is turned by one: junction, A, B, C
            // becomes A, B, C, junction.
            var plan = path.Skip(1).Concat(path.Take(1)).ToList();
            ai.SetPlannedRoute(plan, loop: true);
        })], seed: 5);
        game.World.RethrowExceptions = true;
        game.LoadScene(0);
        var hits = car!.AddComponent<LayerHits>(h => h.Layer = LayerMask.NameToLayer("Buildings"));
        var traffic = car.GetComponent<TrafficAI>()!;
        var start = car.Transform.Position;
        float far = 0f;
        int frames = 0;
        // Gives up after 10800 frames, 180 s of play; the node count below then falls short and
        // fails the test.
        while (traffic.NodesReached < loop!.Count && frames < 60 * 180)
        {
            game.Step();
            frames++;
            far = MathF.Max(far, Vector3.Distance(start, car.Transform.Position));
        }
        // On to the node it started beside.
        game.StepUntil(() => Vector3.Distance(MathUtil.Flat(car.Transform.Position), MathUtil.Flat(start)) < 3f, 600);
        float back = Vector3.Distance(MathUtil.Flat(car.Transform.Position), MathUtil.Flat(start));
        output.WriteLine($"loop of {loop.Count} nodes, {frames / 60f:F0} s, farthest {far:F0} from the start, back within {back:F1}; building hits: {string.Join(",", hits.Names)}");
        Assert.Equal(loop.Count, traffic.NodesReached);
        Assert.True(far > 15f, "it went round the block, not on the spot");
        Assert.True(back < 3f);
        Assert.Equal(0, hits.Count);
    }
}
