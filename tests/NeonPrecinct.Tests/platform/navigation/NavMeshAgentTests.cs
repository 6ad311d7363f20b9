/*
 * Walks navigation agents over small baked meshes and checks where they go, when they stop and how
 * they keep apart. Setup gives one agent on a yard with a central house and a separate island;
 * CornerYard and Walker give a yard whose house closes off the south side, with as many agents as
 * a test wants. A destination is only a request until the game steps: the path is solved there, so
 * the tests step once before they read path or distance.
 */
using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Navigation;
using NeonPrecinct.Tests.Core;
using Xunit;

namespace NeonPrecinct.Tests.Navigation;

public class NavMeshAgentTests
{
    /// <summary>
    /// The house spans x 15–25 and z 10–30, so a straight line from south to north through x 20 is
    /// blocked. The island has no link to the yard, which gives a place that can be warped to but
    /// not walked to.
    /// </summary>
    static (HeadlessGame Game, NavMeshAgent Agent) Setup(Vector3 start)
    {
        var game = TestWorld.Create();
        var b = new NavMeshBuilder();
        b.AddWalkableRect(0, 0, 40, 40);
        b.AddObstacleRect(15, 10, 25, 30);
        b.AddWalkableRect(60, 0, 70, 10); // an island
        game.World.System<NavMeshWorld>().Bake(b);
        var go = game.World.CreateObject("Walker");
        go.Transform.Position = start;
        var agent = go.AddComponent<NavMeshAgent>(a => { a.Speed = 5f; a.Acceleration = 20f; a.AngularSpeed = 720f; });
        return (game, agent);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(2f)]
    public void An_agent_reaches_its_destination_and_stops_within_the_stopping_distance(float stopping)
    {
        var (game, agent) = Setup(new Vector3(20, 0, 5));
        agent.StoppingDistance = stopping;
        var target = new Vector3(20, 0, 35);
        Assert.True(agent.SetDestination(target));
        Assert.True(agent.PathPending);
        // Until the path is solved the distance left is infinite rather than 0, so code that
        // compares it with the stopping distance does not take a waiting agent for one that has
        // arrived.
        Assert.Equal(float.PositiveInfinity, agent.RemainingDistance);
        game.Step();
        Assert.False(agent.PathPending);
        Assert.True(agent.HasPath);
        // The straight line from z 5 to z 35 is 30, so anything longer has to be a detour.
        Assert.True(agent.RemainingDistance > 30f, "goes around the house");
        Assert.True(agent.DesiredVelocity.Length() > 0.1f);
        bool crossed = false;
        for (int i = 0; i < 60 * 20; i++)
        {
            game.Step();
            var p = agent.Transform.Position;
            // The box is drawn in by 0.01 on each side, so rounding at the wall does not count as
            // walking through it.
            if (p.X > 15.01f && p.X < 24.99f && p.Z > 10.01f && p.Z < 29.99f) crossed = true;
        }
        Assert.False(crossed, "walked through the house");
        float left = Vector3.Distance(agent.Transform.Position, target);
        // Stopping a little short of the ring is not allowed beyond 0.05, overshooting into it is
        // up to 0.3: with a distance of 2 the agent must stand between 1.7 and 2.05 from the
        // target.
        Assert.InRange(left, stopping - 0.3f, stopping + 0.05f);
        Assert.True(agent.Velocity.Length() < 0.01f);
        Assert.True(agent.RemainingDistance <= stopping + 0.05f);
        // Facing the way it last walked: towards +Z, around the far side of the house.
        Assert.True(agent.Transform.Forward.Z > 0f);
    }

    [Fact]
    public void An_agent_with_position_updates_off_only_reports_where_to_go()
    {
        var (game, agent) = Setup(new Vector3(5, 0, 5));
        agent.UpdatePosition = false;
        agent.SetDestination(new Vector3(5, 0, 35));
        game.Step(3);
        Assert.Equal(new Vector3(5, 0, 5), agent.Transform.Position);
        Assert.True(agent.DesiredVelocity.Z > 4f);
        // The character moves it; the agent follows.
        agent.Transform.Position = new Vector3(5, 0, 34.5f);
        // The agent has to pick up its place from the transform: from z 34.5 there is 0.5 left to
        // z 35, whereas a stale position at z 5 would leave about 30.
        game.Step(2);
        Assert.True(agent.RemainingDistance < 1f);
    }

    [Theory]
    [InlineData(0.001f)]
    [InlineData(0.01f)]
    [InlineData(0.05f)]
    public void An_agent_moved_by_others_that_is_within_its_stopping_distance_wants_to_go_nowhere(float beyond)
    {
        // A walker that stands once the agent says it has arrived must also be told there is
        // nowhere to go, or it waits for a push that never comes.
        var (game, agent) = Setup(new Vector3(5, 0, 5));
        agent.UpdatePosition = false;
        agent.StoppingDistance = 0.6f;
        // Starts just outside the stopping ring: with 0.05 beyond, z is 34.35 and 0.65 is left
        // against a stopping distance of 0.6.
        agent.Transform.Position = new Vector3(5, 0, 35f - 0.6f - beyond);
        agent.SetDestination(new Vector3(5, 0, 35));
        for (int i = 0; i < 30; i++)
        {
            game.Step();
            // Ties the two answers together in the same frame: whenever the distance says arrived,
            // the desired velocity must be near zero. Frames still outside the ring are free to
            // ask for movement.
            if (agent.RemainingDistance <= agent.StoppingDistance)
                Assert.True(agent.DesiredVelocity.Length() < 0.1f, $"frame {i}: {agent.RemainingDistance:R} left and still asked to go at {agent.DesiredVelocity.Length()}");
        }
    }

    [Fact]
    public void Warp_places_the_agent_on_the_mesh_at_once_and_drops_its_path()
    {
        var (game, agent) = Setup(new Vector3(5, 0, 5));
        agent.SetDestination(new Vector3(35, 0, 35));
        game.Step(10);
        Assert.True(agent.HasPath);
        Assert.True(agent.Warp(new Vector3(65, 1, 5)));
        // The target was given at height 1; the agent lands on the mesh surface at 0.
        Assert.Equal(new Vector3(65, 0, 5), agent.Transform.Position);
        Assert.False(agent.HasPath);
        Assert.True(agent.IsOnNavMesh);
        game.Step(10);
        Assert.Equal(new Vector3(65, 0, 5), agent.Transform.Position);
        // From the island the mainland cannot be reached.
        agent.SetDestination(new Vector3(5, 0, 5));
        game.Step();
        Assert.False(agent.HasPath);
        Assert.Equal(Vector3.Zero, agent.DesiredVelocity);
        // Far from any mesh a warp fails and the agent is off the mesh.
        Assert.False(agent.Warp(new Vector3(200, 0, 200)));
        Assert.False(agent.IsOnNavMesh);
        // An agent that is off the mesh refuses a destination outright, while one cut off on the
        // island finds out at the next step that it has no path.
        Assert.False(agent.SetDestination(new Vector3(5, 0, 5)));
    }

    [Fact]
    public void A_stopped_agent_keeps_its_path_and_stands_until_it_goes_on()
    {
        var (game, agent) = Setup(new Vector3(5, 0, 5));
        agent.SetDestination(new Vector3(5, 0, 35));
        game.Step(30);
        agent.IsStopped = true;
        game.Step(30);
        // Read after 30 steps, which leave time to brake; from here on the position must not
        // change at all.
        var at = agent.Transform.Position;
        game.Step(10);
        Assert.Equal(at, agent.Transform.Position);
        Assert.True(agent.HasPath);
        agent.IsStopped = false;
        game.Step(30);
        Assert.True(agent.Transform.Position.Z > at.Z + 0.5f);
        agent.ResetPath();
        Assert.False(agent.HasPath);
        // With no path the distance is 0, unlike the infinity reported while one is pending.
        Assert.Equal(0f, agent.RemainingDistance);
    }

    /// <summary>A house against the mesh's south edge: a path round it bends at its corner and runs along its wall.</summary>
    static (HeadlessGame Game, NavMeshWorld Nav) CornerYard(float frameTime = 1f / 60f)
    {
        var game = TestWorld.Create(frameTime: frameTime);
        // The house touches z 0, so there is no passage to the south and a route from one side to
        // the other has to pass its north end at z 20.
        var b = new NavMeshBuilder();
        b.AddWalkableRect(0, 0, 40, 40);
        b.AddObstacleRect(10, 0, 20, 20);
        var nav = game.World.System<NavMeshWorld>();
        nav.Bake(b);
        return (game, nav);
    }

    static NavMeshAgent Walker(HeadlessGame game, string name, Vector3 at, float speed = 3.4f)
    {
        var go = game.World.CreateObject(name);
        go.Transform.Position = at;
        // Two of these agents need 0.7 between their centres, twice the radius of 0.35.
        return go.AddComponent<NavMeshAgent>(a => { a.Speed = speed; a.Acceleration = 12f; a.AngularSpeed = 360f; a.StoppingDistance = 0.5f; a.Radius = 0.35f; });
    }

    [Theory]
    [InlineData(3.4f, 1f / 60f)]
    [InlineData(3.4f, 1f / 30f)]
    [InlineData(6f, 1f / 60f)]
    public void An_agent_rounds_a_corner_onto_a_path_along_the_wall_without_sticking(float speed, float frame)
    {
        var (game, _) = CornerYard(frame);
        var agent = Walker(game, "Walker", new Vector3(5, 0, 2), speed);
        var target = new Vector3(30, 0, 2);
        agent.SetDestination(target);
        game.Step();
        float length = agent.RemainingDistance;
        // The straight line would be 25 units; going up past z 20 and down again makes it about
        // 50.
        Assert.True(length > 45f, "goes round the house");
        // Path length at full speed, plus time to speed up and brake.
        float budget = length / speed + 2f;
        float stalled = 0f, t = 0f;
        while (t < budget && Vector3.Distance(agent.Transform.Position, target) > 0.6f)
        {
            game.Step();
            t += frame;
            // Counts unbroken slow time and starts again at 0 once the agent moves at 0.5 or more.
            // Speeding up from rest at 12 units per second squared takes about 0.04 s, far below
            // the 0.5 s allowed.
            stalled = agent.Velocity.Length() < 0.5f ? stalled + frame : 0f;
            Assert.True(stalled < 0.5f, $"stuck at {agent.Transform.Position} with {agent.RemainingDistance} to go");
        }
        Assert.True(Vector3.Distance(agent.Transform.Position, target) <= 0.6f, $"at {agent.Transform.Position} after {t} s");
    }

    [Fact]
    public void Agents_on_the_same_point_part_and_stay_on_the_mesh()
    {
        var (game, _) = CornerYard();
        var agents = new[] { Walker(game, "A", new Vector3(9, 0, 5)), Walker(game, "B", new Vector3(9, 0, 5)), Walker(game, "C", new Vector3(9, 0, 5)) };
        game.Step();
        // All three land on one point, where no direction leads from one to another, and just 0.1
        // from the limit at x 9.5. They have to find a way apart that does not lead through the
        // wall.
        foreach (var a in agents) a.Warp(new Vector3(9.4f, 0, 5)); // right against the house
        game.StepSeconds(1f);
        for (int i = 0; i < agents.Length; i++)
        {
            var p = agents[i].Transform.Position;
            // West of the widened wall or beyond the house's north end; the small margins take up
            // rounding.
            Assert.True(p.X <= 9.5f + 1e-3f || p.Z >= 20.5f - 1e-3f, $"{agents[i].GameObject.Name} pushed into the house at {p}");
            for (int j = i + 1; j < agents.Length; j++)
                Assert.True(Vector3.Distance(p, agents[j].Transform.Position) >= 0.69f, $"{agents[i].GameObject.Name} and {agents[j].GameObject.Name} stand as one");
        }
    }

    [Fact]
    public void A_disabled_agent_takes_no_room()
    {
        var (game, nav) = CornerYard();
        var body = Walker(game, "Body", new Vector3(5, 0, 30));
        var walker = Walker(game, "Walker", new Vector3(2, 0, 30));
        game.Step();
        body.Enabled = false;
        // Disabling takes the agent off the list at once, with no step in between.
        Assert.DoesNotContain(body, nav.Agents);
        walker.SetDestination(new Vector3(8, 0, 30));
        float closest = float.MaxValue;
        for (int i = 0; i < 180; i++)
        {
            game.Step();
            closest = MathF.Min(closest, Vector3.Distance(walker.Transform.Position, body.Transform.Position));
        }
        // The body stands on the straight line from x 2 to x 8. If it still took room, the walker
        // would be held about 0.7 away. At 3.4 units per second a step covers 0.057, so a walker
        // passing straight through is sampled within 0.03 of the centre.
        Assert.True(closest < 0.05f, $"kept {closest} away from a body that takes no room");
        Assert.Equal(new Vector3(5, 0, 30), body.Transform.Position);
    }
}
