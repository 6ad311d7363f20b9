using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Physics;
using Xunit;

namespace NeonPrecinct.Tests.Physics;

/// <summary>
/// Where two boxes touch when no corner of either lies inside the other: a thin post against the
/// side of a car-sized box, upright and leaning. The push belongs where the two actually meet.
/// </summary>
public class BoxContactTests
{
    [Theory]
    // the box's lean about its length, degrees (0: side face on the post; leaning: an edge across it)
    [InlineData(0f)]
    [InlineData(6f)]
    [InlineData(-6f)]
    public void A_tall_thin_post_touches_a_box_side_within_the_box_height(float lean)
    {
        var f = new PhysicsFixture();
        f.Ground();
        // A 6 m post; the box's side stands just into it, from 0.4 to 1.5 m up.
        f.StaticBox(new Vector3(1.0f, 3f, 0f), new Vector3(0.18f, 6f, 0.18f), name: "Post");
        var body = f.BodyBox(new Vector3(0f, 0.95f, 0f), new Vector3(1.9f, 1.1f, 4.6f), mass: 1350f);
        body.UseGravity = false;
        body.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, lean * MathF.PI / 180f);
        var journal = body.GameObject.AddComponent<ContactJournal>();
        f.Game.Step(2);
        var hit = Assert.Single(journal.Enters, c => c.Collider.GameObject.Name == "Post");
        Assert.InRange(hit.Point.Y, 0.3f, 1.6f);
        Assert.InRange(hit.Point.X, 0.85f, 1.1f);
    }

    [Fact]
    public void A_box_slid_sideways_into_a_thin_post_is_stopped_without_a_roll()
    {
        var f = new PhysicsFixture();
        f.StaticBox(new Vector3(3f, 3f, 0f), new Vector3(0.18f, 6f, 0.18f), name: "Post");
        // A car's body floating past the post's foot: the post reaches far above it.
        var body = f.BodyBox(new Vector3(0f, 0.95f, 0f), new Vector3(1.9f, 1.1f, 4.6f), mass: 1350f);
        body.UseGravity = false;
        f.Game.Step();
        body.Velocity = new Vector3(8f, 0f, 0f);
        f.Seconds(1f);
        Assert.True(body.Transform.Position.X < 2.2f, $"the post stopped the box, not at {body.Transform.Position}");
        // Its side meets the post over its own height: nothing to turn it over by.
        Assert.True(body.Transform.Up.Y > 0.98f, $"the box rolled: up {body.Transform.Up}");
    }
}
