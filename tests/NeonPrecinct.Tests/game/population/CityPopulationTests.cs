using System.Numerics;
using NeonPrecinct.Content.Scenes;
using NeonPrecinct.Hud;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Platform.Kits.Vehicles;
using NeonPrecinct.Platform.Navigation;
using NeonPrecinct.Platform.Storage;
using NeonPrecinct.Population;
using NeonPrecinct.Tests.Vehicles;
using Xunit;
using Xunit.Abstractions;

namespace NeonPrecinct.Tests.Population;

/// <summary>The biggest level peopled at 30 cars and 30 pedestrians for ten minutes of play: counts, flow, overlap, pavements, bounds.</summary>
public abstract class CityPopulationTests(ITestOutputHelper output)
{
    sealed class CarLog { public Vector3 Last; public float Driven; public float Seconds; }

    static string Describe(TrafficAI c)
    {
        var v = c.GetComponent<VehicleController>();
        return $"{c.GameObject.Name} {c.status} enabled {c.Enabled} speed {v?.Speed:F1} at {c.Transform.Position} fwd {c.Transform.Forward} held for {c.HoldReason} wants {c.DesiredSpeed:F1} behind {c.Blocker?.Transform.Position} from {c.previousNode?.Position} to {c.targetNode?.Position}";
    }

    /// <summary>
    /// How the camera looks round the cop: degrees turned per look, its pitch and distance. What it
    /// sees decides which cars and people the optimisers switch off and where new ones are made,
    /// so the same faults must not come and go with it.
    /// </summary>
    protected sealed record CameraPose(string Name, float YawPerLook, float Pitch, float Distance);

    static readonly CameraPose[] Poses =
    [
        new("circling", 9f, 15f, 4.5f),
        new("still", 0f, 15f, 4.5f),
        new("high and back, turning left", -13f, 45f, 9f),
        new("low over the shoulder, quick", 23f, 2f, 2.5f),
    ];

    /// <summary>A walker's body radius: one whose middle is nearer the kerb than this still has a foot on the pavement.</summary>
    const float BodyRadius = 0.3f;

    /// <summary>
    /// Whether a walker stands in the carriageway outside the crossings: his whole body beyond the
    /// kerb, not one walking along the kerb's edge with his middle a hand's breadth over it.
    /// </summary>
    static bool InTheRoad(StreetMap streets, Vector3 at)
    {
        if (streets.IsOnCrossing(at)) return false;
        foreach (var d in new[] { Vector3.Zero, Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ })
            if (!streets.IsRoadway(at + d * BodyRadius)) return false;
        return true;
    }

    /// <summary>How many classes share the table, so their runs go side by side.</summary>
    public const int Shares = 3;

    /// <summary>
    /// Seeds watched from a pose other than their turn's, where a fault once showed: from the still
    /// camera on seed 5, cars turning right cut over the pavement's corner and one stuck on a signal post.
    /// </summary>
    static readonly (int Seed, string Pose)[] AlsoWatched = [(5, "still")];

    /// <summary>Twelve seeds, each with one of the camera's poses in turn, and those also watched; this share's part of them.</summary>
    protected static TheoryData<int, string> Share(int part)
    {
        var data = new TheoryData<int, string>();
        for (int seed = 1; seed <= 12; seed++)
            if (seed % Shares == part) data.Add(seed, Poses[(seed - 1) % Poses.Length].Name);
        foreach (var (seed, pose) in AlsoWatched)
            if (seed % Shares == part) data.Add(seed, pose);
        return data;
    }

    protected void Run(int seed, string poseName)
    {
        var pose = Poses.Single(p => p.Name == poseName);
        const float Minutes = 10f;
        var game = new HeadlessGame(GameScenes.BuildList, seed: seed, store: new InMemoryProgressStore());
        game.World.RethrowExceptions = true;
        game.LoadScene(3);
        var world = game.World;
        var manager = TrafficManager.Instance!;
        int parked = manager.currentVehicles;
        manager.maxVehicles = parked + 30;
        manager.maxPedestrians = 30;
        game.Step(2);
        GameUI.Instance!.SetDailyRewardMenuVisible(false);
        var player = world.FindWithTag("Player")!;
        // The cop stands his ground on the pavement while the camera looks round him, so cars and
        // people come in and out of view (in the road he would hold up the traffic of his lane for good).
        player.GetComponent<CharacterHealth>()!.Invincible = true;
        var streetsAtStart = world.GetSystem<StreetMap>()!;
        var pavement = Enumerable.Range(0, 64).Select(i => player.Transform.Position + new Vector3(MathF.Cos(i * 0.4f), 0f, MathF.Sin(i * 0.4f)) * (3f + i * 0.25f))
            .Select(p => world.System<NavMeshWorld>().SamplePosition(p, out var hit, 1f, NavAreas.Walkable) ? hit.Position : (Vector3?)null)
            .First(p => p is { } q && !streetsAtStart.IsRoadway(q))!.Value;
        player.Transform.Position = pavement;
        game.Step(2);
        var cam = manager.onFootCamera!;
        cam.Pitch = pose.Pitch;
        cam.Distance = pose.Distance;
        var keeper = world.FindObjectOfType<TrafficPopulation>()!;
        var city = world.GetSystem<StreetMap>()!.City!;
        float sizeX = city.Width * city.CellSize.X, sizeZ = city.Height * city.CellSize.Y;
        // A block: a cell of houses and the road cell beside it.
        float block = city.CellSize.X * 2f;

        var cars = new Dictionary<TrafficAI, CarLog>();
        var onRoad = new Dictionary<PedestrianBehaviour, float>();
        int samples = 0, carsAtMax = 0, peopleAtMax = 0, fewestCars = int.MaxValue, fewestPeople = int.MaxValue;
        float longestOnRoad = 0f, closest = float.MaxValue;
        string worstWalker = "";
        var overlapping = new Dictionary<(TrafficAI, TrafficAI), int>();
        int knocks = 0, longestOverlap = 0;
        var pairsSeen = new HashSet<(TrafficAI, TrafficAI)>();
        float walkerSeconds = 0f, walkerRoadSeconds = 0f;
        var failures = new List<string>();
        const float Dt = 0.5f;
        for (float t = 0; t < Minutes * 60f; t += Dt)
        {
            cam.Yaw += pose.YawPerLook;
            game.StepSeconds(Dt);
            if (world.Clock.TimeScale == 0f) { GameUI.Instance!.SetAchievementCompletedPanelVisible(false); }
            var traffic = keeper.Traffic.Where(c => !c.IsDestroyed && c.status == VehicleStatus.TrafficDriven).ToList();
            var people = world.FindObjectsOfType<PedestrianBehaviour>().Where(p => !p.IsDead && !p.GameObject.IsDestroyed).ToList();
            if (t >= 20f)
            {
                samples++;
                if (manager.currentVehicles >= manager.maxVehicles && traffic.Count >= 30) carsAtMax++;
                if (people.Count >= 30) peopleAtMax++;
                fewestCars = Math.Min(fewestCars, traffic.Count);
                fewestPeople = Math.Min(fewestPeople, people.Count);
            }
            foreach (var c in traffic)
            {
                var p = c.Transform.Position;
                if (!cars.TryGetValue(c, out var log)) cars[c] = log = new CarLog { Last = p };
                if (c.Enabled) { log.Driven += Vector3.Distance(MathUtil.Flat(log.Last), MathUtil.Flat(p)); log.Seconds += Dt; }
                log.Last = p;
                if (p.Y < -1f || p.X < -block || p.Z < -block || p.X > sizeX || p.Z > sizeZ) failures.Add($"car {c.GameObject.Name} at {p} at {t:F0} s");
            }
            var all = manager.Vehicles.Concat(traffic).Distinct().ToList();
            for (int i = 0; i < all.Count; i++)
                for (int j = i + 1; j < all.Count; j++)
                {
                    float d = Vector3.Distance(MathUtil.Flat(all[i].Transform.Position), MathUtil.Flat(all[j].Transform.Position));
                    closest = MathF.Min(closest, d);
                    // Footprints, a hand's breadth smaller all round: two bikes may ride side by side.
                    if (!Footprints.Overlap(all[i], all[j], 0.1f)) { overlapping.Remove((all[i], all[j])); continue; }
                    // A knock may press two bodies into each other, and a car thrown onto another is
                    // set back on its lane once that is clear (six seconds wedged) or taken away out of
                    // sight; a pair still inside each other after eight seconds is what must never happen.
                    int seen = overlapping[(all[i], all[j])] = overlapping.GetValueOrDefault((all[i], all[j])) + 1;
                    longestOverlap = Math.Max(longestOverlap, seen);
                    pairsSeen.Add((all[i], all[j]));
                    knocks++;
                    if (seen * Dt > 8f) failures.Add($"two vehicles' footprints overlap, {d:F2} m apart at {all[i].Transform.Position}, {t:F0} s: {Describe(all[i])} / {Describe(all[j])}");
                }
            var streets = world.GetSystem<StreetMap>()!;
            foreach (var p in people)
            {
                var at = p.Transform.Position;
                if (at.Y < -1f || at.X < -block || at.Z < -block || at.X > sizeX || at.Z > sizeZ) failures.Add($"pedestrian at {at} at {t:F0} s");
                // Time on the roadway outside the crossings while walking: one switched off unseen is nobody's obstacle.
                if (p.Enabled) walkerSeconds += Dt;
                if (InTheRoad(streets, at))
                {
                    if (p.Enabled) walkerRoadSeconds += Dt;
                    if (p.Enabled) onRoad[p] = onRoad.GetValueOrDefault(p) + Dt;
                    if (onRoad.GetValueOrDefault(p) > longestOnRoad) { longestOnRoad = onRoad[p]; worstWalker = $"{at} enabled {p.Enabled} panic {p.isPanic} dest {p.agent?.Destination} dest on road {streets.IsRoadway(p.agent?.Destination ?? at)} v {p.character?.PlanarVelocity.Length():F2} dv {p.agent?.DesiredVelocity.Length():F2} rem {p.agent?.RemainingDistance:F1} nearest car {manager.Vehicles.Concat(traffic).Select(c => Vector3.Distance(c.Transform.Position, at)).DefaultIfEmpty(999f).Min():F1} path {string.Join(" ", p.agent!.Path.CornerList.Select(q => $"{q.X:F1},{q.Z:F1}{(streets.IsRoadway(q) ? "R" : "")}"))}"; }
                }
                else onRoad.Remove(p);
            }
        }
        var drivers = cars.Where(kv => kv.Value.Seconds >= 20f).ToList();
        float flow = cars.Values.Sum(c => c.Driven) / MathF.Max(1f, cars.Values.Sum(c => c.Seconds)) * 60f;
        var slowest = drivers.Select(kv => kv.Value.Driven / kv.Value.Seconds * 60f).DefaultIfEmpty(0f).Min();
        foreach (var kv in drivers.OrderBy(kv => kv.Value.Driven / kv.Value.Seconds).Take(3))
            output.WriteLine($"slow: {kv.Value.Driven / kv.Value.Seconds * 60f:F0} m/min over {kv.Value.Seconds} s: {Describe(kv.Key)}");
        output.WriteLine($"longest on the road: {worstWalker}");
        foreach (var f in failures.Take(8)) output.WriteLine(f);
        output.WriteLine($"{samples} samples: cars at max {carsAtMax}, people at max {peopleAtMax}, fewest cars {fewestCars}, fewest people {fewestPeople}; " +
            $"all cars in view averaged {flow:F0} m/min; {drivers.Count} cars drove 20 s or more in view, slowest {slowest:F0} m/min (a block is {block} m); longest on the roadway {longestOnRoad:F1} s, {walkerRoadSeconds / MathF.Max(walkerSeconds, 1f):P1} of walking time on the roadway outside crossings; closest vehicles {closest:F2} m ({knocks} looks with two pressed together, {pairsSeen.Count} pairs, the longest {longestOverlap * Dt:F1} s); " +
            $"removed {keeper.VehiclesRemoved} cars, {keeper.PedestriansRemoved} people");
        Assert.Empty(failures.Take(5));
        Assert.True(carsAtMax >= samples * 0.9, $"cars at their maximum in {carsAtMax} of {samples} looks (fewest {fewestCars})");
        Assert.True(peopleAtMax >= samples * 0.9, $"people at their maximum in {peopleAtMax} of {samples} looks (fewest {fewestPeople})");
        Assert.True(fewestCars >= 27 && fewestPeople >= 27);
        // A camera held still on a quiet corner may see every car drive through in less than 20 s:
        // then no one car is judged alone, but the traffic seen is, over a minute of it at least.
        Assert.True(cars.Values.Sum(c => c.Seconds) >= 60f, "hardly any traffic was watched driving");
        if (pose.YawPerLook != 0f) Assert.NotEmpty(drivers);
        Assert.True(flow >= block * 4f, $"the traffic in view averaged only {flow:F0} m a minute");
        if (drivers.Count > 0) Assert.True(slowest >= block, $"a car drove only {slowest:F0} m a minute");
        Assert.True(longestOnRoad <= 10f, $"a pedestrian stood on the roadway for {longestOnRoad:F1} s");
    }
}

/// <summary>Which share of the seeds a class runs.</summary>
public interface ICitySeedShare { static abstract int Index { get; } }
public sealed class FirstSeeds : ICitySeedShare { public static int Index => 0; }
public sealed class SecondSeeds : ICitySeedShare { public static int Index => 1; }
public sealed class ThirdSeeds : ICitySeedShare { public static int Index => 2; }

public abstract class CityPopulationTests<TShare>(ITestOutputHelper output) : CityPopulationTests(output) where TShare : ICitySeedShare
{
    public static TheoryData<int, string> Cases() => Share(TShare.Index);

    [Theory, MemberData(nameof(Cases))]
    public void Thirty_cars_and_thirty_people_stay_at_their_maxima_flow_and_keep_to_the_city(int seed, string camera) => Run(seed, camera);
}

public sealed class CityPopulationFirstSeedsTests(ITestOutputHelper output) : CityPopulationTests<FirstSeeds>(output);
public sealed class CityPopulationSecondSeedsTests(ITestOutputHelper output) : CityPopulationTests<SecondSeeds>(output);
public sealed class CityPopulationThirdSeedsTests(ITestOutputHelper output) : CityPopulationTests<ThirdSeeds>(output);
