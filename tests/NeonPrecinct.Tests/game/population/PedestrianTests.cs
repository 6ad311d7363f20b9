/*
 * Exercises pedestrians in small hand-built worlds, along with the street map that tells them road
 * from pavement and the random paint of cars. OnASquare and ByARoad bake a navigation mesh, lay
 * ground under it, hang a camera overhead, then instantiate a template and step once; the tests
 * act on its components and advance time themselves. The camera is part of the setup because a
 * pedestrian out of view gets switched off. City cells are 16 m wide and centred on multiples of
 * 16, with 2 m of pavement along their closed sides.
 */
using System.Numerics;
using NeonPrecinct.Content.Templates;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Platform.Kits.LevelBuilder;
using NeonPrecinct.Platform.Navigation;
using NeonPrecinct.Platform.Physics;
using NeonPrecinct.Platform.Rendering;
using NeonPrecinct.Population;
using NeonPrecinct.Tests.Core;
using Xunit;

namespace NeonPrecinct.Tests.Population;

/// <summary>The passers-by: strolling, fright, death by a shot and by a vehicle, and being switched off unseen.</summary>
public class PedestrianTests
{
    static (HeadlessGame Game, GameObject Person) OnASquare(int look = 0)
    {
        var game = TestWorld.Create(w =>
        {
            var b = new NavMeshBuilder();
            b.AddWalkableRect(-40, -40, 40, 40);
            // The mesh is baked during world creation, before the person is instantiated, so its
            // agent has something to stand on from the first step.
            w.System<NavMeshWorld>().Bake(b);
            var ground = w.CreateObject("Ground");
            // The box is 1 m high, so its centre at -0.5 puts the top at y = 0, level with the
            // spawn point.
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>(c => c.Size = new Vector3(100, 1, 100));
            // Someone looking down on the square, so the people on it are seen.
            var eye = w.CreateObject("Camera");
            eye.Transform.Position = new Vector3(0, 80, 0);
            eye.Transform.Rotation = MathUtil.Euler(89.9f, 0f, 0f);
            // From 80 m up, half of 90 degrees reaches 80 m from the centre (tan 45 = 1), well
            // past the square's 40 m edge.
            eye.AddComponent<Camera>(c => c.FieldOfView = 90f);
        });
        var person = game.World.Instantiate(PedestrianTemplates.All[look], Vector3.Zero, Quaternion.Identity);
        game.Step();
        return (game, person);
    }

    /// <summary>
    /// For living pedestrians: death removes the behaviour, and this then returns null in spite of
    /// the "!". The tests that kill someone ask GetComponent themselves.
    /// </summary>
    static PedestrianBehaviour Mind(GameObject p) => p.GetComponent<PedestrianBehaviour>()!;

    [Fact]
    public void A_pedestrian_strolls_to_random_points_at_half_the_agents_speed()
    {
        var (game, person) = OnASquare();
        var start = person.Transform.Position;
        float fastest = 0f;
        for (int i = 0; i < 600; i++)
        {
            game.Step();
            // The peak over the whole run is kept, since a single reading could fall in a moment
            // when the walker is standing or turning.
            fastest = MathF.Max(fastest, person.GetComponent<WalkingCharacterController>()!.PlanarVelocity.Length());
        }
        Assert.True(Vector3.Distance(start, person.Transform.Position) > 3f, "it never walked anywhere");
        var agent = person.GetComponent<NavMeshAgent>()!;
        // The lower bound shows real walking; the upper is half the agent's speed with 0.05 of
        // tolerance, so an agent speed of 4 would allow 2.05.
        Assert.InRange(fastest, 0.5f, agent.Speed / 2f + 0.05f);
    }

    [Fact]
    public void Two_hits_three_seconds_apart_end_the_fright_ten_seconds_after_the_first()
    {
        var (game, person) = OnASquare();
        var health = person.GetComponent<CharacterHealth>()!;
        health.Damage(2f, person.Transform.Position, Vector3.Zero, null, person);
        Assert.True(Mind(person).isPanic);
        game.StepSeconds(3f);
        // The second hit comes at 3 s. The checks fall at 3 + 6.9 = 9.9 s, still frightened, and
        // at 10.1 s, calm. Had this hit restarted the fright, it would have lasted until 13 s.
        health.Damage(2f, person.Transform.Position, Vector3.Zero, null, person);
        game.StepSeconds(6.9f);
        Assert.True(Mind(person).isPanic);
        game.StepSeconds(0.2f);
        Assert.False(Mind(person).isPanic);
    }

    [Fact]
    public void A_frightened_pedestrian_runs_at_the_full_speed_of_its_agent()
    {
        var (game, person) = OnASquare();
        Mind(person).OnHurt(10f);
        float fastest = 0f;
        for (int i = 0; i < 300; i++)
        {
            game.Step();
            fastest = MathF.Max(fastest, person.GetComponent<WalkingCharacterController>()!.PlanarVelocity.Length());
        }
        // Three quarters lies between the stroll's half speed and the full speed, so a pedestrian
        // that merely strolled cannot pass, while one slowed by turns still can.
        Assert.True(fastest > person.GetComponent<NavMeshAgent>()!.Speed * 0.75f, $"ran at only {fastest}");
    }

    [Fact]
    public void A_shot_landing_near_frightens_a_pedestrian_and_one_far_off_does_not()
    {
        var (game, person) = OnASquare();
        var events = game.World.System<CombatEvents>();
        var other = game.World.CreateObject("Target");
        // The far hit goes first, because a fright already begun would hide a wrong reaction to
        // it. The hit object is a separate target, so the distance of 40 m or 6 m decides and not
        // being struck.
        events.RaiseHit(new WeaponHit(null, other, person.Transform.Position + new Vector3(40, 0, 0), 5f, false));
        Assert.False(Mind(person).isPanic);
        events.RaiseHit(new WeaponHit(null, other, person.Transform.Position + new Vector3(6, 0, 0), 5f, false));
        Assert.True(Mind(person).isPanic);
    }

    [Fact]
    public void A_pedestrian_killed_by_a_shot_falls_and_is_gone_ten_seconds_later()
    {
        var (game, person) = OnASquare();
        var health = person.GetComponent<CharacterHealth>()!;
        // No attacker is given, so the fall and the removal must work without one.
        health.Damage(100f, person.Transform.Position, Vector3.Zero, null, person);
        game.Step();
        Assert.Null(person.GetComponent<PedestrianBehaviour>());
        Assert.Null(person.GetComponent<NavMeshAgent>());
        Assert.Empty(person.GetComponentsInChildren<HumanOptimizer>(true));
        var ragdoll = person.Transform.Find("Ragdoll")!.GameObject;
        // Death hands the ragdoll to physics: its body stops being kinematic and its collider is
        // switched on.
        Assert.False(ragdoll.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.True(ragdoll.GetComponent<BoxCollider>()!.Enabled);
        // The two waits bracket the ten seconds: the body still lies there at about 9.5 s and must
        // be gone by about 10.5 s.
        game.StepSeconds(9.5f);
        Assert.False(person.IsDestroyed);
        game.StepSeconds(1f);
        Assert.True(person.IsDestroyed);
    }

    /// <summary>
    /// The case of exactly 10 pins the limit as exclusive: a car at that speed does not throw
    /// anyone.
    /// </summary>
    [Theory]
    [InlineData(12f, true)]
    [InlineData(5f, false)]
    [InlineData(10f, false)]
    public void A_vehicle_throws_a_pedestrian_only_when_faster_than_ten(float speed, bool thrown)
    {
        var (game, person) = OnASquare();
        // Standing still in the car's path.
        person.GetComponent<NavMeshAgent>()!.Enabled = false;
        var car = game.World.CreateObject("Car");
        car.Tag = "Vehicle";
        // The box is 2 m long, so its front starts 2 m short of the person. It spans 0.2 to 1.4 m
        // in height, clear of the ground, and stays there because gravity is off.
        car.Transform.Position = person.Transform.Position + new Vector3(-3f, 0.8f, 0f);
        var body = car.AddComponent<Rigidbody>(b => { b.Mass = 1200f; b.UseGravity = false; b.Velocity = new Vector3(speed, 0, 0); });
        car.AddComponent<BoxCollider>(c => c.Size = new Vector3(2f, 1.2f, 1.6f));
        // Stops as soon as the behaviour is gone, which is the sign of death; a survivor gets all
        // 60 steps of being pushed at.
        for (int i = 0; i < 60 && person.GetComponent<PedestrianBehaviour>() != null; i++)
        {
            // Set anew before each step so that contact cannot slow the car and the speed under
            // test is the one that meets the person.
            body.Velocity = new Vector3(speed, 0, 0);
            game.Step();
        }
        Assert.Equal(thrown, person.GetComponent<PedestrianBehaviour>() == null);
        Assert.Equal(thrown, !person.Transform.Find("Ragdoll")!.GameObject.GetComponent<Rigidbody>()!.IsKinematic);
    }

    [Fact]
    public void Only_the_vehicles_own_body_runs_people_down_not_what_rides_in_it()
    {
        var (game, person) = OnASquare();
        person.GetComponent<NavMeshAgent>()!.Enabled = false;
        // A parked car some way off, and something carried in it (the seated cop's stick) that
        // jumps past the walker in one step as its bearer is seated.
        var car = game.World.CreateObject("Car");
        car.Tag = "Vehicle";
        car.Transform.Position = person.Transform.Position + new Vector3(-6f, 0.8f, 0f);
        // Kinematic, so the tagged car itself stays 6 m away and cannot be what touches the
        // walker.
        car.AddComponent<Rigidbody>(b => { b.Mass = 1200f; b.IsKinematic = true; });
        car.AddComponent<BoxCollider>(c => c.Size = new Vector3(2f, 1.2f, 1.6f));
        var stick = game.World.CreateObject("Stick", car.Transform);
        // Three metres ahead of the car's centre leaves the stick 3 m short of the walker, at -6 +
        // 3 = -3.
        stick.Transform.LocalPosition = new Vector3(3f, 0f, 0f);
        var body = stick.AddComponent<Rigidbody>(b => { b.Mass = 2f; b.UseGravity = false; });
        stick.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.3f, 0.3f, 1.2f));
        for (int i = 0; i < 60; i++)
        {
            // Twice the speed at which a vehicle throws people, so survival cannot be put down to
            // the stick being too slow.
            body.Velocity = new Vector3(20f, 0f, 0f);
            game.Step();
        }
        Assert.NotNull(person.GetComponent<PedestrianBehaviour>());
        Assert.True(person.Transform.Find("Ragdoll")!.GameObject.GetComponent<Rigidbody>()!.IsKinematic);
    }

    [Fact]
    public void An_unseen_pedestrian_stands_still_and_walks_on_once_seen()
    {
        var (game, person) = OnASquare();
        var optimizer = person.GetComponentInChildren<HumanOptimizer>(true)!;
        // Visibility is switched by hand here, leaving the camera where it is; the agent and the
        // behaviour must both be off at once, before any step.
        optimizer.SetHumanActive(false);
        Assert.False(person.GetComponent<NavMeshAgent>()!.Enabled);
        Assert.False(Mind(person).Enabled);
        var at = person.Transform.Position;
        game.StepSeconds(3f);
        // Compared exactly: while switched off the person may not drift at all.
        Assert.Equal(at, person.Transform.Position);
        optimizer.SetHumanActive(true);
        game.StepSeconds(5f);
        Assert.NotEqual(at, person.Transform.Position);
    }

    [Fact]
    public void A_pedestrian_moved_while_unseen_walks_on_from_where_it_was_put()
    {
        // Out of sight a passer-by can be taken up and set down elsewhere (the keeper's respawn, a
        // warp); seen again it must stroll from there, its body still carried by its controller.
        var (game, person) = OnASquare();
        var optimizer = person.GetComponentInChildren<HumanOptimizer>(true)!;
        var body = person.GetComponent<Rigidbody>()!;
        optimizer.SetHumanActive(false);
        game.Step();
        var put = new Vector3(25f, 0f, -20f);
        // The agent keeps a position of its own, so both it and the transform are moved; this
        // happens while the agent is disabled.
        person.GetComponent<NavMeshAgent>()!.Warp(put);
        person.Transform.Position = put;
        game.Step();
        optimizer.SetHumanActive(true);
        // A second of strolling (at most 2.4 m/s) from the new place.
        game.StepSeconds(1f);
        Assert.True(body.IsKinematic);
        // 2.4 m of strolling with some slack. The old place at the origin is about 32 m from the
        // new one, so a walker that snapped back there fails.
        Assert.InRange(Vector3.Distance(person.Transform.Position, put), 0f, 3f);
        // Catches a body that sank through the ground or was lifted off it when switched on again.
        Assert.InRange(person.Transform.Position.Y, -0.1f, 0.1f);
        optimizer.SetHumanActive(false);
        // The root body has to be kinematic in both states, so switching off may not hand it to
        // physics either.
        Assert.True(body.IsKinematic);
    }

    [Fact]
    public void A_dead_pedestrian_is_not_switched_by_visibility()
    {
        var (game, person) = OnASquare();
        var optimizer = person.GetComponentInChildren<HumanOptimizer>(true)!;
        var ragdoll = person.Transform.Find("Ragdoll")!.GameObject;
        // The optimiser is fetched before this call because death takes it off the person; the
        // held reference is then used to show that a late switch-off does not freeze the falling
        // ragdoll.
        person.GetComponent<CharacterHealth>()!.InstantDeath();
        optimizer.SetHumanActive(false);
        Assert.False(ragdoll.GetComponent<Rigidbody>()!.IsKinematic);
    }

    [Fact]
    public void Random_targets_stay_off_the_roadway()
    {
        var (game, person) = OnASquare();
        var city = new CityLayoutModel(5, 5, new Vector2(16, 16));
        // One row and one column of road make a cross; the shared cell (2, 2) is set twice with
        // the same type.
        for (int i = 0; i < 5; i++) { city.SetType(i, 2, CellType.Road); city.SetType(2, i, CellType.Road); }
        var map = game.World.System<StreetMap>();
        map.Set(city, 2f);
        var mind = Mind(person);
        for (int i = 0; i < 200; i++)
        {
            // False means no point was found in that attempt, so there is nothing to check.
            if (!mind.GetRandomTargetPoint(out var p)) continue;
            // The four probes around the point reach 5 cm less than KerbClearance, so a point
            // lying exactly at the allowed distance does not fail through rounding.
            Assert.False(map.IsRoadway(p), $"{p} is on the road");
            // Nor at the kerb's very edge, where a walker stopping short of it stands in the road.
            foreach (var d in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ })
                Assert.False(map.IsRoadway(p + d * (PedestrianBehaviour.KerbClearance - 0.05f)), $"{p} is at the kerb");
        }
    }

    /// <summary>
    /// A square with a north–south road through it at x = 32 (cells of 16 m, 2 m of pavement: the
    /// carriageway from x = 26 to 38, z = -8 to 72), five times dearer to walk on, and a camera
    /// looking down on it.
    /// </summary>
    static (HeadlessGame Game, GameObject Person, StreetMap Map, Transform Eye) ByARoad(Vector3 at)
    {
        // Filled in by the setup callback, which has run by the time Create returns; that is why
        // the "!" at the end holds.
        Transform? eye = null;
        var game = TestWorld.Create(w =>
        {
            var b = new NavMeshBuilder();
            b.AddWalkableRect(-10, -8, 60, 72);
            // The same band the street map calls roadway: the cell spans x = 24 to 40, less 2 m on
            // each side. The agent avoids the road by this cost while the tests ask the map, so
            // the two must be kept in step.
            b.AddCostRect(26f, -8f, 38f, 72f, 5f);
            w.System<NavMeshWorld>().Bake(b);
            var ground = w.CreateObject("Ground");
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>(c => c.Size = new Vector3(200, 1, 200));
            var city = new CityLayoutModel(5, 5, new Vector2(16, 16));
            for (int i = 0; i < 5; i++) city.SetType(2, i, CellType.Road);
            w.System<StreetMap>().Set(city, 2f);
            var cam = w.CreateObject("Camera");
            cam.Transform.Position = new Vector3(25, 90, 32);
            cam.Transform.Rotation = MathUtil.Euler(89.9f, 0f, 0f);
            cam.AddComponent<Camera>(c => c.FieldOfView = 100f);
            eye = cam.Transform;
        });
        var person = game.World.Instantiate(PedestrianTemplates.All[0], at, Quaternion.Identity);
        game.Step();
        return (game, person, game.World.System<StreetMap>(), eye!);
    }

    [Fact]
    public void A_walker_pushed_into_the_road_makes_for_the_pavement_instead_of_walking_on_along_the_carriageway()
    {
        // x = 25 is the middle of the 2 m pavement between the cell's edge at 24 and the
        // carriageway at 26.
        var (game, person, map, _) = ByARoad(new Vector3(25f, 0f, 2f));
        var agent = person.GetComponent<NavMeshAgent>()!;
        agent.SetDestination(new Vector3(25f, 0f, 65f));
        game.StepSeconds(1f);
        Assert.False(map.IsRoadway(person.Transform.Position));
        // Shoved two metres out into the carriageway, with the far end of his walk still ahead along the pavement.
        person.Transform.Position = new Vector3(28f, 0f, person.Transform.Position.Z);
        float onRoad = 0f;
        // Twelve seconds in samples of a tenth; each sample found on the roadway adds its 0.1 s to
        // the total.
        for (float t = 0f; t < 12f; t += 0.1f)
        {
            game.StepSeconds(0.1f);
            if (map.IsRoadway(person.Transform.Position)) onRoad += 0.1f;
        }
        Assert.True(onRoad < 4f, $"walked {onRoad:F1} s along the carriageway");
        // He set out from z = 2, so passing 20 shows he went on with the walk after regaining the
        // pavement.
        Assert.True(person.Transform.Position.Z > 20f, "he gave up his walk");
    }

    [Fact]
    public void A_walker_out_of_sight_in_the_carriageway_walks_on_until_he_is_off_it()
    {
        var (game, person, map, eye) = ByARoad(new Vector3(20f, 0f, 30f));
        var agent = person.GetComponent<NavMeshAgent>()!;
        // Halfway across the road to the far pavement.
        person.Transform.Position = new Vector3(31f, 0f, 30f);
        // Warp makes the middle of the road the agent's own position before the new destination is
        // set, so the path starts from there.
        agent.Warp(person.Transform.Position);
        agent.SetDestination(new Vector3(45f, 0f, 30f));
        game.StepSeconds(0.5f);
        Assert.True(map.IsRoadway(person.Transform.Position));
        // The camera looks away: nobody sees him any more.
        eye.Rotation = MathUtil.Euler(-89.9f, 0f, 0f);
        // About 7 m remain to the road's edge at x = 38, some 3 s at 2.4 m/s, so 8 s leaves time
        // to get off and be switched off.
        game.StepSeconds(8f);
        // Both outcomes are needed: being off the road alone could mean he was never switched off,
        // and being switched off alone could mean he stopped among the cars.
        Assert.False(map.IsRoadway(person.Transform.Position), $"switched off standing in the road at {person.Transform.Position}");
        Assert.False(Mind(person).Enabled, "never switched off");
        Assert.False(agent.Enabled);
    }

    [Theory]
    // a straight east-west road at z = 2 (cells 16 m, 2 m of pavement): the middle and its arms are roadway
    [InlineData(16f, 32f, true)]
    [InlineData(16f, 32f + 7f, false)]  // pavement on the north side
    [InlineData(8.5f, 32f, true)]       // the arm towards the west neighbour
    // the crossroads at (2, 2): corners are pavement, the four arms roadway
    [InlineData(32f + 7f, 32f + 7f, false)]
    [InlineData(32f + 7f, 32f, true)]
    [InlineData(32f, 32f - 7f, true)]
    // not a road cell at all
    [InlineData(16f, 16f, false)]
    public void The_street_map_tells_roadway_from_pavement(float x, float z, bool roadway)
    {
        // Column and row 2 centre on 32, and the carriageway reaches 8 - 2 = 6 m from that line.
        // At (39, 39) both offsets are 7, hence a corner of pavement; at (39, 32) the z offset is
        // 0 and a road cell lies to the east, hence an arm.
        var city = new CityLayoutModel(5, 5, new Vector2(16, 16));
        for (int i = 0; i < 5; i++) { city.SetType(i, 2, CellType.Road); city.SetType(2, i, CellType.Road); }
        var map = new StreetMap();
        map.Set(city, 2f);
        Assert.Equal(roadway, map.IsRoadway(new Vector3(x, 0, z)));
    }

    [Fact]
    public void The_carriageway_rectangles_cover_the_roadway_and_nothing_else()
    {
        // A cross, a dead end and a lone cell, so every kind of arm and closed side is there.
        var city = new CityLayoutModel(6, 6, new Vector2(16, 16));
        // The loop stops at 4 in a grid of 6, so the arms end against cells that are not road; (5,
        // 5) has no road neighbour at all.
        for (int i = 0; i < 5; i++) { city.SetType(i, 2, CellType.Road); city.SetType(2, i, CellType.Road); }
        city.SetType(5, 5, CellType.Road);
        var map = new StreetMap();
        map.Set(city, 2f);
        // Must be given the same layout and pavement width as the map above, or the two would
        // differ by design.
        var rects = StreetMap.RoadwayRects(city, 2f);
        // Six cells span -8 to 88. Samples fall a quarter metre off the whole and half metres,
        // while the rectangle edges lie on whole metres, so no sample hits an edge and the strict
        // comparisons below cannot matter.
        for (float x = -7.75f; x < 88f; x += 0.5f)
            for (float z = -7.75f; z < 88f; z += 0.5f)
            {
                bool inRect = rects.Any(r => x > r.MinX && x < r.MaxX && z > r.MinZ && z < r.MaxZ);
                // Equality tests both directions: roadway that no rectangle covers, and a
                // rectangle lying over pavement.
                Assert.True(inRect == map.IsRoadway(new Vector3(x, 0, z)), $"({x}, {z}): rectangles say {inRect}");
            }
    }

    [Fact]
    public void Random_paint_gives_each_of_three_materials_to_about_a_third()
    {
        var game = TestWorld.Create();
        var paints = new List<Material> { new("A", Color.White), new("B", Color.White), new("C", Color.White) };
        var counts = new Dictionary<Material, int>();
        for (int i = 0; i < 300; i++)
        {
            var car = game.World.CreateObject("Car");
            var body = game.World.CreateObject("Body", car.Transform).AddComponent<MeshRenderer>(r => r.Mesh = Mesh.Box);
            var door = game.World.CreateObject("Door", car.Transform).AddComponent<MeshRenderer>(r => r.Mesh = Mesh.Box);
            // Renderers and materials are assigned in the setup callback, so they are in place
            // before the step after which the paint is read.
            car.AddComponent<RandomVehicleColor>(c => { c.renderers = [body, door]; c.materials = paints; });
            game.Step();
            // The very same material object on both parts shows one draw per car, not one per
            // renderer.
            Assert.Same(body.Material, door.Material);
            counts[body.Material] = counts.GetValueOrDefault(body.Material) + 1;
        }
        // The expected count is 100 with a standard deviation of about 8, so 70 to 130 leaves more
        // than three deviations either way. A material that was never drawn counts as 0 and fails
        // the range.
        foreach (var m in paints) Assert.InRange(counts.GetValueOrDefault(m), 70, 130);
    }

    [Fact]
    public void Every_look_builds_a_person_with_its_parts()
    {
        var game = TestWorld.Create();
        Assert.True(PedestrianTemplates.All.Count >= 6);
        foreach (var t in PedestrianTemplates.All)
        {
            // No step follows, so the parts must exist as soon as Instantiate returns.
            var p = game.World.Instantiate(t, Vector3.Zero, Quaternion.Identity);
            Assert.Equal("Human", p.Tag);
            Assert.NotNull(p.GetComponent<PedestrianBehaviour>()!.playerRoot);
            // Exactly one, since other tests take the first optimiser they find among the children
            // and rely on it governing the whole person.
            Assert.Single(p.GetComponentsInChildren<HumanOptimizer>(true));
        }
    }
}
