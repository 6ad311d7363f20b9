/*
 * Tests how CreateAI puts cars on way nodes, within the limits and counts kept by TrafficManager.
 * Build lays out the street and steps the world once; with start left true the spawner fills the
 * street in that step, otherwise the test calls CreateVehicles, CreateVehicle or
 * InstantiateVehicle itself. The single-car calls leave their result in AiVehicleCreated, which
 * the tests read and then destroy. The last tests cover placing people without a mesh and the
 * arithmetic that scales the population.
 */
using System.Numerics;
using NeonPrecinct.Content.Scenes;
using NeonPrecinct.Content.Templates;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.Vehicles;
using NeonPrecinct.Platform.Physics;
using NeonPrecinct.Platform.Rendering;
using NeonPrecinct.Population;
using NeonPrecinct.Tests.Core;
using Xunit;

namespace NeonPrecinct.Tests.Population;

/// <summary>The spawner's placing of traffic on the way nodes and of people on the mesh, and the population's scale.</summary>
public class SpawnerTests
{
    /// <summary>
    /// A row of way nodes along +X, 40 apart, at z = 200; a cop at the origin and the main camera at
    /// the origin looking down −Z, so every node is out of its sight unless a test moves it.
    /// </summary>
    sealed class Street
    {
        public required HeadlessGame Game;
        public required TrafficManager Traffic;
        public required List<WayNode> Nodes;
        public required CreateAI Spawner;
        public World World => Game.World;
    }

    /// <summary>
    /// The camera stays at the origin, 2 up; cameraLooks only turns it. Pass start as false when
    /// something must be arranged before the first car is placed, since the step at the end would
    /// otherwise fill the street.
    /// </summary>
    static Street Build(int nodes, int maxVehicles, string mode = "OneWay", Vector3? playerAt = null, Vector3? cameraLooks = null, bool start = true, float fieldOfView = 60f)
    {
        TrafficManager? traffic = null;
        var list = new List<WayNode>();
        CreateAI? spawner = null;
        var game = TestWorld.Create(w =>
        {
            var player = w.CreateObject("Cop");
            player.Tag = "Player";
            player.Transform.Position = playerAt ?? Vector3.Zero;
            var eye = w.CreateObject("Camera");
            eye.Transform.Position = new Vector3(0f, 2f, 0f);
            eye.Transform.Rotation = MathUtil.LookRotation(cameraLooks ?? -Vector3.UnitZ, Vector3.UnitY);
            eye.AddComponent<Camera>(c => c.FieldOfView = fieldOfView);
            traffic = w.CreateObject("TrafficManager").AddComponent<TrafficManager>(t =>
            {
                t.maxVehicles = maxVehicles;
                t.vehicleTemplates = [VehicleTemplateSet.Load().Traffic("sedan")!];
            });
            for (int i = 0; i < nodes; i++)
            {
                var n = w.CreateObject("Node" + i);
                n.Transform.Position = new Vector3(i * 40f, 0f, 200f);
                // The tests judge whether a node is in sight by the bounds of this sphere.
                n.AddComponent<SphereCollider>(c => { c.Radius = 1f; c.IsTrigger = true; });
                list.Add(n.AddComponent<WayNode>(wn => { wn.Mode = mode; wn.WidthDistance = 4f; }));
            }
            // Needs a second pass, because a node can only link to the next one once that exists.
            // The two ends of the row keep null on their open side.
            for (int i = 0; i < nodes; i++)
            {
                list[i].PreviousNode = i > 0 ? list[i - 1].Transform : null;
                list[i].NextNode = i + 1 < nodes ? list[i + 1].Transform : null;
            }
            var s = w.CreateObject("CreateAI");
            // Stands near the middle of the row, with an area that reaches past both ends. For 40
            // nodes that is x = 800 and an area of 1650, while the nodes run from 0 to 1560.
            s.Transform.Position = new Vector3(nodes * 20f, 0f, 200f);
            spawner = s.AddComponent<CreateAI>(c => { c.worldArea = nodes * 40f + 50f; c.createVehicles = start; c.createHumans = false; });
        });
        game.Step();
        return new Street { Game = game, Traffic = traffic!, Nodes = list, Spawner = spawner! };
    }

    /// <summary>
    /// Leaves out cars already destroyed that the world may still list.
    /// </summary>
    static List<TrafficAI> Cars(World w) => w.FindObjectsOfType<TrafficAI>().Where(c => !c.GameObject.IsDestroyed).ToList();

    [Fact]
    public void With_room_for_five_and_forty_hidden_nodes_exactly_five_cars_are_placed()
    {
        var s = Build(40, 5);
        // Nodes 40 apart are further than the 25 that blocks a placement, so the cap of five is
        // what stops the spawner. The manager's own counter must agree with the cars found.
        Assert.Equal(5, Cars(s.World).Count);
        Assert.Equal(5, s.Traffic.currentVehicles);
        Assert.All(Cars(s.World), c => Assert.Equal("AIVehicle", c.GameObject.Name));
    }

    [Theory]
    [InlineData(20f, false)]
    [InlineData(30f, true)]
    public void A_node_with_a_car_within_twenty_five_is_skipped(float carDistance, bool placed)
    {
        var s = Build(1, 5, start: false);
        var parked = s.World.Instantiate(VehicleTemplateSet.Load().Parked("sedan")!, s.Nodes[0].Transform.Position + new Vector3(0f, 0f, carDistance), Quaternion.Identity);
        s.Game.Step();
        // The parked car is 20 or 30 from the only node, either side of the limit of 25. The check
        // is asked first on its own and then through CreateVehicles, which must obey it.
        Assert.Equal(placed, s.Spawner.canCreateVehicle(s.Nodes[0].Transform.Position));
        s.Spawner.CreateVehicles();
        Assert.Equal(placed ? 1 : 0, Cars(s.World).Count(c => c.GameObject != parked));
    }

    [Fact]
    public void A_replacement_goes_only_to_a_node_far_from_the_cop_and_out_of_sight()
    {
        // Nodes from x = 0 to 360 at z = 200; the cop stands by the first ones, a narrow camera looks at the middle ones.
        var s = Build(10, 10, playerAt: new Vector3(40f, 0f, 200f), cameraLooks: Vector3.Normalize(new Vector3(180f, -2f, 200f)), start: false, fieldOfView: 12f);
        var cam = Camera.Main!;
        // With the cop at x = 40, the nodes at 0, 40, 80 and 120 are near; the one at 160 is 120
        // away and the first that counts as far.
        bool Far(WayNode n) => Vector3.Distance(n.Transform.Position, new Vector3(40f, 0f, 200f)) > 100f;
        bool Seen(WayNode n) => cam.IsVisible(n.GetComponent<SphereCollider>()!.Bounds);
        // The street offers all three kinds: near, far and seen, far and hidden.
        Assert.Contains(s.Nodes, n => !Far(n));
        Assert.Contains(s.Nodes, n => Far(n) && Seen(n));
        Assert.Contains(s.Nodes, n => Far(n) && !Seen(n));
        int placed = 0;
        for (int i = 0; i < 30; i++)
        {
            s.Spawner.CreateVehicle();
            var car = s.Spawner.AiVehicleCreated;
            if (car == null) continue;
            placed++;
            var p = car.Transform.Position;
            // The limit applies to the node, and the car is shifted to one side of it, so 4.5 is
            // allowed for that shift.
            Assert.True(Vector3.Distance(MathUtil.Flat(p), new Vector3(40f, 0f, 200f)) > 100f - 4.5f, $"placed {p} near the cop");
            // Nodes are 40 apart and the shift is small, so the nearest node is the one the car
            // was placed on.
            var node = s.Nodes.OrderBy(n => Vector3.Distance(n.Transform.Position, p)).First();
            Assert.False(cam.IsVisible(node.GetComponent<SphereCollider>()!.Bounds), $"placed at {node.GameObject.Name}, in sight");
            // Frees the node and the place under the cap for the next round. Clearing
            // AiVehicleCreated as well means a round that places nothing reads null and not the
            // previous car.
            s.World.DestroyImmediate(car);
            s.Spawner.AiVehicleCreated = null;
        }
        // Rounds that place nothing are passed over in the loop, so this is what demands a car
        // from every one of the 30 calls.
        Assert.Equal(30, placed);
        // Every node near or seen: nothing is placed, and nothing is said.
        var none = Build(2, 10, playerAt: new Vector3(20f, 0f, 200f), start: false);
        // Both nodes, at x = 0 and 40, are 20 from the cop, well inside 100.
        none.Spawner.CreateVehicle();
        Assert.Empty(Cars(none.World));
    }

    [Fact]
    public void A_two_way_node_sends_cars_both_ways_about_equally_each_facing_where_it_drives_on_its_right()
    {
        var s = Build(3, 1000, mode: WayNode.TwoWay, start: false);
        var mid = s.Nodes[1];
        int towardNext = 0, towardPrevious = 0;
        for (int i = 0; i < 200; i++)
        {
            // The middle node has a neighbour on both sides, so either direction is open: next
            // lies along +X and previous along -X.
            s.Spawner.InstantiateVehicle(mid);
            var car = s.Spawner.AiVehicleCreated!;
            var fwd = car.Transform.Forward;
            var ai = car.GetComponent<TrafficAI>()!;
            Assert.Equal(VehicleStatus.TrafficDriven, ai.status);
            // Moved across along its own right, so a car is on the right of the way it faces.
            var across = car.Transform.Position - mid.Transform.Position;
            // A positive dot product puts the car on its own right-hand side, and asking for 0.5
            // also rules out the middle of the road.
            Assert.True(Vector3.Dot(across, car.Transform.Right) > 0.5f, $"car {i} stands on its left");
            if (fwd.X > 0.9f) towardNext++;
            else if (fwd.X < -0.9f) towardPrevious++;
            else Assert.Fail($"car {i} faces {fwd}");
            s.World.DestroyImmediate(car);
        }
        // An even split gives 100 with a standard deviation near 7, so chance alone will hardly
        // ever leave 70 to 130.
        Assert.InRange(towardNext, 70, 130);
        Assert.Equal(200, towardNext + towardPrevious);
    }

    [Fact]
    public void A_one_way_node_puts_the_car_within_half_the_width_either_side_facing_the_next_node()
    {
        var s = Build(3, 1000, start: false);
        for (int i = 0; i < 50; i++)
        {
            s.Spawner.InstantiateVehicle(s.Nodes[0]);
            var car = s.Spawner.AiVehicleCreated!;
            Assert.True(car.Transform.Forward.X > 0.99f);
            // The node has a width of 4 and lies at z = 200, so the car may be up to 2 either
            // side; the extra 0.01 is for rounding.
            Assert.InRange(car.Transform.Position.Z - 200f, -2.01f, 2.01f);
            s.World.DestroyImmediate(car);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Shuffling_one_or_two_nodes_keeps_their_order(int count)
    {
        var s = Build(count, 0, start: false);
        var list = s.Nodes.Select(n => (Collider)n.GetComponent<SphereCollider>()!).ToArray();
        var before = list.ToArray();
        // Shuffles the array in place, which is why a copy was taken to compare with.
        s.Spawner.ShuffleNodes(list);
        Assert.Equal(before, list);
        // A longer list moves, but its first node never does.
        var many = Build(12, 0, start: false).Nodes.Select(n => (Collider)n.GetComponent<SphereCollider>()!).ToArray();
        var first = many[0];
        s.Spawner.ShuffleNodes(many);
        // Twelve nodes give the shuffle room to work, yet index 0 must still hold the same
        // collider.
        Assert.Same(first, many[0]);
    }

    [Fact]
    public void Without_a_navigation_mesh_placing_people_gives_up_instead_of_hanging()
    {
        var s = Build(0, 0, start: false);
        s.Traffic.maxPedestrians = 30;
        s.Traffic.pedestrianTemplates = [.. PedestrianTemplates.All];
        // Build bakes no mesh, so none of the 30 people asked for can find a place. Returning at
        // all is half of the test, as endless retries would never reach the check below.
        s.Spawner.CreatPedestrians();
        Assert.Equal(0, s.Traffic.currentPedestrians);
    }

    [Theory]
    [InlineData(10, 32, 32, 30)]   // the reference city: 3 per step
    [InlineData(10, 16, 16, 15)]   // a quarter of the cells: half as many
    [InlineData(10, 8, 8, 15)]     // smaller still: never below half
    [InlineData(10, 128, 128, 60)] // bigger: never above double
    [InlineData(0, 32, 32, 0)]     // switched off
    [InlineData(25, 32, 32, 60)]   // a stored value past the slider is held to 20
    public void The_sliders_scale_with_the_city(int setting, int width, int height, int expected)
    {
        // Setting times cars per step times size factor: 10 × 3 × 1 = 30 for the reference city. A
        // setting of 25 is first held to 20, giving 20 × 3 × 1 = 60 and not 75.
        Assert.Equal(expected, PopulationSetup.Scaled(setting, PopulationSetup.CarsPerStep, PopulationSetup.SizeFactor(width, height)));
    }
}
