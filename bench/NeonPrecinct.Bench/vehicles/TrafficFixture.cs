using System.Numerics;
using NeonPrecinct.Bench.CityGen;
using NeonPrecinct.Content.Scenes;
using NeonPrecinct.Content.Templates;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.Vehicles;
using NeonPrecinct.Population;

namespace NeonPrecinct.Bench.Vehicles;

/// <summary>
/// The third level's city with a traffic manager and N traffic cars driving its way nodes, started
/// at kerbs far apart. No camera sees a headless game's cars, so each is kept driving as traffic
/// near the player is: unseen cars elsewhere are switched off and stand kinematic.
/// </summary>
public static class TrafficFixture
{
    public static (HeadlessGame Game, List<TrafficAI> Cars) Start(int cars, int warmUpFrames = 180)
    {
        var list = new List<TrafficAI>();
        var (game, _) = BuiltCityFixture.Start((w, city) =>
        {
            var set = VehicleTemplateSet.Load();
            w.CreateObject("TrafficManager").AddComponent<TrafficManager>();
            var templates = set.TrafficTemplates;
            var nodes = w.FindObjectsOfType<WayNode>().Where(n => n.NextNode != null && n.PreviousNode != null).ToList();
            // Every other node of the graph, spread over the city, one car each (both directions in turn).
            int step = Math.Max(1, nodes.Count / cars);
            for (int i = 0; i < cars && i * step < nodes.Count; i++)
            {
                var n = nodes[i * step];
                var (from, to) = i % 2 == 0 ? (n.PreviousNode!, n.NextNode!) : (n.NextNode!, n.PreviousNode!);
                var dir = Vector3.Normalize(MathUtil.Flat(to.Position - from.Position));
                var at = MathUtil.Flat(n.Transform.Position) + new Vector3(dir.Z, 0f, -dir.X) * 1.25f;
                var car = w.Instantiate(templates[i % templates.Count], at, MathUtil.LookRotation(dir, Vector3.UnitY));
                var ai = car.GetComponent<TrafficAI>()!;
                ai.status = VehicleStatus.TrafficDriven;
                ai.SetRoute(n.Transform, to);
                car.GetComponentInChildren<VehicleOptimizer>()?.SetNearPlayer(true);
                list.Add(ai);
            }
        });
        game.Step(warmUpFrames);
        return (game, list);
    }
}
