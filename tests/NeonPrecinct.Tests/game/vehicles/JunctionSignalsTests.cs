/*
 * Loads the real level and checks its junction lights in two passes. The first matches signals to
 * junctions and looks at the number and placing of their lamps; the second steps the game and
 * compares each lamp's material with what its JunctionController allows at that moment. The lamps
 * seen on go and on stop are collected along the way for the closing checks.
 */
using System.Numerics;
using NeonPrecinct.Content.Scenes;
using NeonPrecinct.Hud;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.Vehicles;
using NeonPrecinct.Platform.Rendering;
using NeonPrecinct.Platform.Storage;
using NeonPrecinct.Vehicles;
using Xunit;

namespace NeonPrecinct.Tests.Vehicles;

/// <summary>The traffic lights standing at the junctions of the real level.</summary>
public class JunctionSignalsTests
{
    [Fact]
    public void Every_junction_of_three_or_more_ways_shows_its_phases_on_a_lamp_per_way_and_crossing_ways_are_never_green_together()
    {
        var game = new HeadlessGame(GameScenes.BuildList, seed: 5, store: new InMemoryProgressStore());
        game.World.RethrowExceptions = true;
        game.LoadScene(1);
        game.Step(2);
        GameUI.Instance!.SetDailyRewardMenuVisible(false);
        var world = game.World;
        // Two-way junctions, such as plain bends, are left out, so the counts below match only if
        // they carry no signals.
        var junctions = world.FindObjectsOfType<JunctionController>().Where(j => j.NumberOfWays >= 3).ToList();
        var signals = world.FindObjectsOfType<JunctionSignals>();
        Assert.NotEmpty(junctions);
        Assert.Equal(junctions.Count, signals.Length);
        foreach (var s in signals)
        {
            var j = s.GetComponent<JunctionController>()!;
            // A junction has way slots 0 to 3 and some may be empty; a T with three filled slots
            // must have three lamps.
            Assert.Equal(Enumerable.Range(0, 4).Count(i => j.GetWay(i) != null), s.Lamps.Count);
            foreach (var (lamp, _) in s.Lamps)
            {
                // On the pavement corner beside the junction, at a driver's eye height or above.
                var p = lamp.Transform.Position;
                Assert.InRange(MathUtil.Flat(p - j.Transform.Position).Length(), 2f, 6f);
                Assert.InRange(p.Y, 2f, 4f);
            }
        }
        var seenGo = new HashSet<MeshRenderer>();
        var seenStop = new HashSet<MeshRenderer>();
        // 60 steps of half a second watch 30 s of play, which has to be long enough for each lamp
        // to show both states.
        for (int step = 0; step < 60; step++)
        {
            game.StepSeconds(0.5f);
            double now = world.Clock.GameTime;
            foreach (var s in signals)
            {
                var j = s.GetComponent<JunctionController>()!;
                foreach (var (lamp, approach) in s.Lamps)
                {
                    bool go = lamp.Material == JunctionSignals.Go;
                    Assert.Equal(j.MayEnter(approach, now), go);
                    // Lit over the green lens (the lowest) or the red one (the highest) of its head.
                    Assert.Equal(go ? -0.3f : 0.3f, lamp.Transform.LocalPosition.Y, 3);
                    (go ? seenGo : seenStop).Add(lamp);
                    // For unit directions, a dot product under 0.5 in size means more than 60°
                    // from parallel. The lamp itself (1) and the opposite approach (-1) are
                    // skipped, so those two may share a green.
                    foreach (var (other, across) in s.Lamps)
                        if (MathF.Abs(Vector3.Dot(approach, across)) < 0.5f)
                            Assert.False(go && other.Material == JunctionSignals.Go, "two crossing ways green at once");
                }
            }
        }
        var all = signals.SelectMany(s => s.Lamps.Select(l => l.Lamp)).ToList();
        // A lamp stuck on one colour could agree with its controller at each step, so both states
        // must have been seen.
        Assert.All(all, l => Assert.Contains(l, seenGo));
        Assert.All(all, l => Assert.Contains(l, seenStop));
    }
}
