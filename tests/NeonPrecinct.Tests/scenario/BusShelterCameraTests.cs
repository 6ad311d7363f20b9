using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Platform.Rendering;
using Xunit;

namespace NeonPrecinct.Tests.Scenario;

/// <summary>
/// A bus shelter has no collider (walkers pass through it), yet the camera must not back through
/// its glass and lit panel: with the cop at the shelter's kerb side looking out to the road, the
/// lens stays on his side of it instead of behind the panel with the cop hidden.
/// </summary>
public class BusShelterCameraTests
{
    [Theory]
    [InlineData(1.3f, 0f)]
    [InlineData(1.3f, 0.8f)]
    [InlineData(1.3f, -0.8f)]
    public void Backing_up_against_a_shelter_the_camera_stays_on_the_cop_s_side(float outX, float alongZ)
    {
        var game = DrivingScenarioTests.StartLevel();
        game.Step(10);
        // The shelter's lit panel is its own part: its parent is the shelter.
        var shelter = game.World.FindObjectsOfType<MeshRenderer>()
            .Where(r => r.GameObject.Name == "Panel" && r.Transform.Parent is { } p && p.GameObject.Name.Contains("Bus", StringComparison.OrdinalIgnoreCase))
            .Select(r => r.Transform.Parent!).FirstOrDefault();
        Assert.True(shelter != null, "level 1 has no bus shelter");
        var cop = game.World.FindWithTag("Player")!.GetComponent<ThirdPersonController>()!;
        var cam = game.World.FindObjectOfType<OrbitCamera>()!;
        var spot = shelter.TransformPoint(new Vector3(outX, 0f, alongZ));
        cop.Teleport(new Vector3(spot.X, cop.Transform.Position.Y, spot.Z));
        var look = shelter.TransformDirection(Vector3.UnitX);
        cam.Yaw = MathF.Atan2(look.X, look.Z) * MathUtil.Rad2Deg;
        cam.Pitch = 10f;
        game.Step(40);
        var lens = shelter.InverseTransformPoint(cam.Transform.Position);
        bool behind = lens.X < 0.7f && lens.Y < 2.4f && MathF.Abs(lens.Z) < 1.45f;
        Assert.False(behind, $"the camera stands inside or behind the shelter at {lens} (its own space)");
    }
}
