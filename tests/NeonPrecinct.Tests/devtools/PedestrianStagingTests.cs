using System.Numerics;
using NeonPrecinct.DevTools;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Input;
using NeonPrecinct.Platform.Rendering;
using NeonPrecinct.Population;
using NeonPrecinct.Tests.Scenario;
using Xunit;

namespace NeonPrecinct.Tests.DevTools;

/// <summary>The window scripts' "people" step in the real level: passers-by brought before the cop stay there, and run from his shot.</summary>
public class PedestrianStagingTests
{
    [Fact]
    public void People_brought_ahead_of_the_cop_stand_on_the_pavement_in_view_and_run_from_his_shot()
    {
        var game = DrivingScenarioTests.StartLevel(3, seed: 3);
        var world = game.World;
        foreach (var e in world.FindAllWithTag("Enemy")) e.SetActive(false);
        game.StepSeconds(2f);
        var cop = world.FindWithTag("Player")!;
        var before = world.FindObjectsOfType<PedestrianBehaviour>().Count(p => !p.IsDead);

        Assert.Equal(5, PedestrianStaging.BringAhead(world, 5));
        var from = cop.Transform.Position;
        var streets = world.System<StreetMap>();
        var brought = world.FindObjectsOfType<PedestrianBehaviour>()
            .Where(p => !p.IsDead && Vector3.Distance(p.Transform.Position, from) < 17f).ToList();
        Assert.True(brought.Count >= 5, $"{brought.Count} passers-by within 17 m");
        Assert.All(brought, p => Assert.False(streets.IsRoadway(p.Transform.Position), $"set down on the roadway at {p.Transform.Position}"));
        // A second later they are still about there, on their feet, and someone sees them.
        game.StepSeconds(1f);
        foreach (var p in brought)
        {
            var at = p.Transform.Position;
            Assert.InRange(Vector3.Distance(at, from), 0f, 20f);
            Assert.InRange(at.Y, -0.2f, 0.6f);
        }
        // Seen: the optimiser has switched them on.
        Assert.Contains(brought, p => p.Enabled && p.GetComponentInChildren<HumanOptimizer>()!.GetComponent<MeshRenderer>() is { IsVisible: true });
        Assert.Equal(before, world.FindObjectsOfType<PedestrianBehaviour>().Count(p => !p.IsDead));

        // The pistol the cop starts with, fired as the mouse fires it.
        Assert.DoesNotContain(brought, p => p.isPanic);
        world.Input.SetMouseButton(MouseButton.Left, true);
        game.Step(6);
        world.Input.SetMouseButton(MouseButton.Left, false);
        game.Step(2);
        Assert.All(brought, p => Assert.True(p.isPanic, "a passer-by within 17 m of the shot is calm"));
        var near = brought.Average(p => Vector3.Distance(p.Transform.Position, from));
        game.StepSeconds(3f);
        var later = brought.Average(p => Vector3.Distance(p.Transform.Position, from));
        Assert.True(later > near + 5f, $"on average from {near:F1} m to {later:F1} m of the shot");
    }
}
