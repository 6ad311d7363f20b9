/*
 * Compares the separation push that the navigation hash gives an agent with a plain sum over the
 * other agents. Each case scatters 300 agents from a fixed seed, builds the hash once, then asks
 * both ways for each agent and allows a difference under 1e-4.
 */
using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Navigation;
using NeonPrecinct.Tests.Core;
using Xunit;

namespace NeonPrecinct.Tests.Navigation;

public class AgentHashTests
{
    // The push every other agent gives, the slow way.
    static Vector3 BruteForce(List<NavMeshAgent> agents, NavMeshAgent self, Vector3 at)
    {
        var push = Vector3.Zero;
        foreach (var o in agents)
        {
            // Flat push, each agent taking half the overlap: with radii of 0.4 and centres 0.6
            // apart, room is 0.8 and the push 0.1. Centres closer than 1e-4 give none, as there is
            // no direction to divide out.
            if (o == self) continue;
            float room = self.Radius + o.Radius;
            var d = at - o.NextPosition;
            d.Y = 0f;
            float dist = d.Length();
            if (dist >= room || dist <= 1e-4f) continue;
            push += d / dist * ((room - dist) * 0.5f);
        }
        return push;
    }

    [Theory]
    // centre of the crowd, spread, radius range: a tight crowd, one astride negative cells,
    // one far out (buckets shared by distant cells), mixed sizes.
    [InlineData(0f, 0f, 6f, 0.4f, 0.4f)]
    [InlineData(-3f, -3f, 5f, 0.3f, 0.5f)]
    [InlineData(90000f, -40000f, 12f, 0.5f, 0.5f)]
    [InlineData(40f, 40f, 20f, 0.2f, 1.5f)]
    public void HashedPushEqualsThePushOfEveryOtherAgent(float cx, float cz, float spread, float minRadius, float maxRadius)
    {
        var game = TestWorld.Create();
        var rng = new Rng(5);
        var nav = game.World.System<NavMeshWorld>();
        for (int i = 0; i < 300; i++)
        {
            var o = game.World.CreateObject($"Agent {i}");
            o.Transform.Position = new Vector3(cx + rng.Range(-spread, spread), 0f, cz + rng.Range(-spread, spread));
            o.AddComponent<NavMeshAgent>(a => a.Radius = rng.Range(minRadius, maxRadius));
        }
        var agents = nav.Agents;
        // Push reads the built buckets, so this comes first.
        nav.Hash.EnsureBuilt(agents, frame: 1);
        int touching = 0;
        foreach (var a in agents)
        {
            var expected = BruteForce(agents, a, a.NextPosition);
            var got = nav.Hash.Push(agents, a, a.NextPosition);
            if (expected != Vector3.Zero) touching++;
            Assert.True(Vector3.Distance(expected, got) < 1e-4f, $"{a.Name}: {got} instead of {expected}");
        }
        // Two zero vectors agree too, so some pushes must be real for the comparison to mean
        // anything.
        Assert.True(touching > 10, "the crowd is tight enough for agents to touch");
    }
}
