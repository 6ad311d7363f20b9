using System.Numerics;
using NeonPrecinct.Platform.Physics;
using Xunit;

namespace NeonPrecinct.Tests.Physics;

/// <summary>
/// The solver takes the contacts with the static world several bodies at a time, one body a
/// lane, with empty contacts filling the lanes of bodies that have fewer. Which lane and which
/// group a body lands in depends on everything else in the scene; what happens to it must not.
/// </summary>
public class SolverTests
{
    /// <summary>
    /// What is watched: a box on a box on the ground, shoved sideways so friction, the push out of
    /// overlaps and the contact between the two boxes all work; or a ball shoved to roll on its
    /// own (one ground contact: beside boxes, its lane gets empty contacts). Far away, awake: resting
    /// boxes (four ground contacts each), balls (one) and stacks (whose lower boxes also meet a body).
    /// </summary>
    static (Vector3 Position, Quaternion Rotation)[] Run(bool stack, int boxes, int balls, int stacks)
    {
        var f = LevelLikeGround();
        var watched = new List<Rigidbody>();
        if (stack)
        {
            watched.Add(f.BodyBox(new Vector3(0f, 0.5f, 0f), new Vector3(1f, 1f, 1f), mass: 2f, name: "Lower"));
            watched.Add(f.BodyBox(new Vector3(0.1f, 1.5f, 0f), new Vector3(0.8f, 1f, 0.8f), mass: 1f, name: "Upper"));
        }
        else watched.Add(f.BodySphere(new Vector3(0f, 0.4f, -3f), 0.4f, name: "Rolling"));
        // The others stay awake: a sleeping body has no contacts to share a group with.
        for (int i = 0; i < boxes; i++) f.BodyBox(new Vector3(10f + 3f * i, 0.5f, 5f), new Vector3(1f, 1f, 1f), name: "Box" + i).CanSleep = false;
        for (int i = 0; i < balls; i++) f.BodySphere(new Vector3(10f + 3f * i, 0.4f, -5f), 0.4f, name: "Ball" + i).CanSleep = false;
        for (int i = 0; i < stacks; i++)
        {
            f.BodyBox(new Vector3(10f + 3f * i, 0.5f, 12f), new Vector3(1f, 1f, 1f), mass: 2f, name: "StackLower" + i).CanSleep = false;
            f.BodyBox(new Vector3(10f + 3f * i, 1.5f, 12f), new Vector3(0.8f, 1f, 0.8f), name: "StackUpper" + i).CanSleep = false;
        }
        f.Seconds(0.5f);
        if (stack)
        {
            watched[0].Velocity = new Vector3(1.5f, 0f, 0.4f);
            watched[1].Velocity = new Vector3(-0.5f, 0f, 0f);
        }
        else watched[0].Velocity = new Vector3(2f, 0f, 0.5f);
        f.Seconds(1.5f);
        return watched.Select(b => (b.Transform.Position, b.Transform.Rotation)).ToArray();
    }

    /// <summary>
    /// Ground and enough static boxes (far off) that the world files them in its grid, as a
    /// level's are: a handful of statics waits among the movers, where the bodies' contacts with
    /// them are solved as contacts between two bodies.
    /// </summary>
    static PhysicsFixture LevelLikeGround()
    {
        var f = new PhysicsFixture();
        f.Ground(size: 400f);
        for (int i = 0; i < 20; i++) f.StaticBox(new Vector3(-60f - 3f * i, 1f, 60f), new Vector3(1f, 2f, 1f), name: "Post" + i);
        return f;
    }

    [Theory]
    // the stack or the ball, and the other boxes, balls and stacks: what is watched lands in other lanes and groups
    [InlineData(true, 5, 0, 0)]
    [InlineData(true, 13, 4, 0)]
    [InlineData(true, 3, 9, 10)]
    [InlineData(false, 5, 0, 0)]
    [InlineData(false, 2, 12, 3)]
    public void A_bodys_result_does_not_depend_on_the_lane_it_is_solved_in(bool stack, int boxes, int balls, int stacks)
    {
        var alone = Run(stack, 0, 0, 0);
        var among = Run(stack, boxes, balls, stacks);
        // Bit for bit: the lanes never mix, and empty contacts change nothing.
        Assert.Equal(alone, among);
    }

    [Fact]
    public void The_shoved_stack_slows_to_rest_stacked()
    {
        var stack = Run(true, 3, 9, 10);
        var (lower, upper) = (stack[0].Position, stack[1].Position);
        // It slid, and friction stopped it: the shove alone would have carried it 3 m.
        Assert.InRange(lower.X, 0.05f, 2.5f);
        Assert.InRange(lower.Y, 0.45f, 0.52f);
        Assert.InRange(upper.Y, 1.44f, 1.52f);
        Assert.InRange(MathF.Abs(upper.X - lower.X), 0f, 0.4f);
    }

    [Fact]
    public void The_shoved_ball_rolls_on_along_the_ground()
    {
        var ball = Run(false, 5, 0, 0)[0].Position;
        Assert.InRange(ball.X, 1f, 3.5f);
        Assert.InRange(ball.Y, 0.36f, 0.42f);
    }

    [Theory]
    // bodies resting on the ground at once: more groups than the solver starts with room for
    [InlineData(70)]
    [InlineData(150)]
    public void A_crowd_resting_on_the_ground_is_held_up_body_by_body(int count)
    {
        var f = LevelLikeGround();
        var bodies = new List<Rigidbody>();
        for (int i = 0; i < count; i++)
        {
            var at = new Vector3(-40f + 4f * (i % 20), 0f, -40f + 4f * (i / 20));
            bodies.Add(i % 3 == 0 ? f.BodySphere(at + new Vector3(0f, 0.4f, 0f), 0.4f) : f.BodyBox(at + new Vector3(0f, 0.5f, 0f), Vector3.One));
        }
        f.Seconds(1f);
        for (int i = 0; i < count; i++)
            Assert.InRange(bodies[i].Transform.Position.Y, i % 3 == 0 ? 0.37f : 0.47f, i % 3 == 0 ? 0.41f : 0.51f);
    }

    [Fact]
    public void A_box_shoved_into_another_on_the_ground_pushes_it_along()
    {
        // Both stand on the ground and then touch each other: their lanes take the push between
        // them from the contact of the two bodies, every iteration.
        var f = LevelLikeGround();
        var pusher = f.BodyBox(new Vector3(0f, 0.5f, 0f), Vector3.One, name: "Pusher");
        var pushed = f.BodyBox(new Vector3(1.6f, 0.5f, 0f), Vector3.One, name: "Pushed");
        f.Seconds(0.3f);
        pusher.Velocity = new Vector3(5f, 0f, 0f);
        f.Seconds(1f);
        Assert.True(pushed.Transform.Position.X > 1.8f, $"the shove did not carry on into the other box: it stands at {pushed.Transform.Position}");
        Assert.True(pusher.Transform.Position.X < pushed.Transform.Position.X - 0.95f, "the boxes passed into each other");
    }
}
