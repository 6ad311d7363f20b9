/*
 * Checks how single rigid bodies move in the physics world: landing, stacking, bouncing, friction,
 * forces, kinematic switching, teleporting and waking from sleep. Each scene starts from a fresh
 * PhysicsFixture, so no state carries over between cases. A test places its colliders and bodies,
 * sets speeds or forces, advances the game by single steps or by seconds, then reads transforms
 * and velocities back. Expected values come from hand calculation with gravity of 9.81 and a step
 * of 1/60 s, with tolerances for solver error.
 */
using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Physics;
using Xunit;

namespace NeonPrecinct.Tests.Physics;

public class BodyTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_teleported_body_arrives_at_rest_even_once_a_kinematic_one_turns_free(bool kinematic)
    {
        var f = new PhysicsFixture();
        f.Ground();
        var body = f.BodyBox(new Vector3(0f, 0.5f, 0f), Vector3.One, mass: 10f);
        body.IsKinematic = kinematic;
        f.Seconds(0.5f);
        // The jump is about 72 m long. Read as ordinary motion over one 1/60 s step it would mean
        // more than 4000 m/s, so any speed derived from it would break both checks below.
        var there = new Vector3(60f, 0.5f, -40f);
        body.Teleport(there, Quaternion.Identity);
        f.Game.Step();
        // A kinematic body turned free (seen again) must not keep a speed worked out from the jump.
        body.IsKinematic = false;
        f.Seconds(1f);
        Assert.InRange(Vector3.Distance(body.Transform.Position, there), 0f, 0.2f);
        Assert.InRange(body.Velocity.Length(), 0f, 0.5f);
    }

    [Fact]
    public void A_falling_box_lands_on_the_ground_and_rests_flat()
    {
        var f = new PhysicsFixture();
        f.Ground();
        var box = f.BodyBox(new Vector3(0, 5, 0), Vector3.One);
        var journal = box.GameObject.AddComponent<ContactJournal>();
        f.Seconds(3f);
        // A unit box resting on a ground top at 0 has its centre at 0.5; the range leaves room for
        // the solver to let it sink by up to 0.03.
        Assert.InRange(box.Transform.Position.Y, 0.47f, 0.52f);
        Assert.InRange(MathF.Abs(box.Transform.Position.X), 0f, 0.01f);
        Assert.True(box.Velocity.Length() < 0.05f, $"still moving at {box.Velocity}");
        Assert.True(MathUtil.AngleBetween(box.Transform.Rotation, Quaternion.Identity) < 2f);
        // One landing, and resting (asleep or not) keeps the contact: no exit and re-enter.
        Assert.Equal(["enter:Ground"], journal.Entries);
    }

    [Fact]
    public void A_stack_of_two_boxes_stays_stacked()
    {
        var f = new PhysicsFixture();
        f.Ground();
        var low = f.BodyBox(new Vector3(0, 0.5f, 0), Vector3.One);
        // The upper box starts 0.1 above the lower one's top and 0.1 off centre, so it has to land
        // and then stay put: its centre belongs near Y 1.5 with X still near 0.1.
        var high = f.BodyBox(new Vector3(0.1f, 1.6f, 0), Vector3.One);
        f.Seconds(3f);
        Assert.InRange(low.Transform.Position.Y, 0.46f, 0.52f);
        Assert.InRange(high.Transform.Position.Y, 1.42f, 1.52f);
        Assert.InRange(high.Transform.Position.X, 0.05f, 0.15f);
    }

    /// <summary>
    /// Drops a ball 5 m and returns rebound speed divided by impact speed. The 120 steps cover 2 s,
    /// while the fall takes about 1 s and ends near 9.9 m/s. Ground and ball share one material, so
    /// the combined bounciness is the value passed in.
    /// </summary>
    static float Bounce(float bounciness)
    {
        var f = new PhysicsFixture();
        var mat = new PhysicMaterial { Bounciness = bounciness, BounceCombine = PhysicMaterialCombine.Maximum };
        f.Ground(material: mat);
        var ball = f.BodySphere(new Vector3(0, 5.5f, 0), 0.5f, material: mat);
        float impact = 0f, rebound = 0f;
        for (int i = 0; i < 120; i++)
        {
            float before = ball.Velocity.Y;
            f.Game.Step();
            // The landing is the step that turns a clear fall into almost no fall or a rise. The
            // test on impact == 0 keeps the first landing only, since later bounces are slower and
            // would overwrite the pair.
            if (before < -1f && ball.Velocity.Y > -0.5f && impact == 0f) { impact = -before; rebound = ball.Velocity.Y; }
        }
        Assert.True(impact > 9f, $"impact speed {impact}");
        return rebound / impact;
    }

    [Theory]
    [InlineData(0.8f)]
    [InlineData(0.5f)]
    public void A_sphere_bounces_back_with_its_restitution(float e)
    {
        // The speed before impact is read ahead of that step's gravity, up to 0.16 m/s short of
        // the true value, so the measured ratio is allowed to stray a little to either side.
        Assert.InRange(Bounce(e), e - 0.08f, e + 0.05f);
    }

    [Fact]
    public void A_sphere_without_bounciness_does_not_bounce()
    {
        Assert.InRange(Bounce(0f), -0.05f, 0.1f);
    }

    /// <summary>
    /// Velocity is read without a step in between, so these modes must act inside AddForce itself.
    /// An impulse of 10 on 2 kg gives 5 m/s; VelocityChange skips the division, so 2 stays 2 on 4
    /// kg.
    /// </summary>
    [Theory]
    [InlineData(2f, ForceMode.Impulse, 10f, 5f)]
    [InlineData(4f, ForceMode.Impulse, 2f, 0.5f)]
    [InlineData(4f, ForceMode.VelocityChange, 2f, 2f)]
    [InlineData(0.5f, ForceMode.Impulse, 1f, 2f)]
    public void Instant_forces_change_velocity_by_impulse_over_mass(float mass, ForceMode mode, float amount, float expected)
    {
        var f = new PhysicsFixture();
        var b = f.BodySphere(new Vector3(0, 10, 0), 0.5f, mass);
        b.AddForce(new Vector3(amount, 0, 0), mode);
        Assert.Equal(expected, b.Velocity.X, 4);
    }

    [Theory]
    [InlineData(2f, ForceMode.Force, 120f, 1f)]         // 120 N on 2 kg over 1/60 s
    [InlineData(2f, ForceMode.Acceleration, 60f, 1f)]   // mass ignored
    public void Continuous_forces_act_over_one_step(float mass, ForceMode mode, float amount, float expected)
    {
        var f = new PhysicsFixture();
        var b = f.BodySphere(new Vector3(0, 10, 0), 0.5f, mass);
        b.UseGravity = false;
        b.AddForce(new Vector3(amount, 0, 0), mode);
        f.Game.Step();
        Assert.Equal(expected, b.Velocity.X, 3);
        f.Game.Step();
        Assert.Equal(expected, b.Velocity.X, 3); // accumulated force is used once
    }

    [Fact]
    public void A_force_off_centre_turns_the_body()
    {
        var f = new PhysicsFixture();
        var b = f.BodyBox(new Vector3(0, 10, 0), Vector3.One);
        b.UseGravity = false;
        // The lever arm from the centre is (1, 0, 0); its cross product with the push (0, 0, 1) is
        // (0, -1, 0), which gives the sign of the spin. The linear part is unaffected by the
        // offset: 1 on 1 kg is 1 m/s.
        b.AddForceAtPosition(new Vector3(0, 0, 1f), new Vector3(1f, 10f, 0f), ForceMode.Impulse);
        Assert.Equal(1f, b.Velocity.Z, 4);
        // Push at +X towards +Z turns about -Y.
        Assert.True(b.AngularVelocity.Y < -0.1f, $"angular {b.AngularVelocity}");
        // Freezing rotation must clear the existing spin at once, as no step runs before the
        // check.
        b.Constraints = RigidbodyConstraints.FreezeRotation;
        Assert.Equal(Vector3.Zero, b.AngularVelocity);
    }

    [Fact]
    public void A_kinematic_body_is_not_pushed_but_pushes()
    {
        var f = new PhysicsFixture();
        var wallGo = f.World.CreateObject("Wall");
        wallGo.Transform.Position = new Vector3(0, 1, 5);
        wallGo.AddComponent<BoxCollider>(c => c.Size = new Vector3(4, 2, 1));
        // The wall weighs a thousandth of the ball, so it would be knocked away if its mass
        // counted while kinematic.
        var wall = wallGo.AddComponent<Rigidbody>(b => { b.IsKinematic = true; b.Mass = 0.1f; });
        var ball = f.BodySphere(new Vector3(0, 1, 0), 0.5f, mass: 100f);
        ball.UseGravity = false;
        ball.Velocity = new Vector3(0, 0, 10);
        f.Seconds(1f);
        Assert.Equal(new Vector3(0, 1, 5), wall.Transform.Position);
        // The wall's near face is at 4.5 and the ball's radius is 0.5, so contact happens with the
        // ball's centre near 4. Unhindered it would have reached 10.
        Assert.True(ball.Transform.Position.Z < 4.6f, $"ball went through to {ball.Transform.Position}");
        Assert.True(ball.Velocity.Z <= 0.01f);

        // Moving the kinematic body drives the dynamic one along.
        ball.Transform.Position = new Vector3(0, 1, 3.9f);
        ball.Velocity = Vector3.Zero;
        for (int i = 0; i < 30; i++)
        {
            // The target is worked out from the current position, so a step must follow each call
            // before the next one. Thirty moves of 0.05 bring the wall from 5 to 3.5, its near
            // face to 3.
            wall.MovePosition(wall.Transform.Position - new Vector3(0, 0, 0.05f));
            f.Game.Step();
        }
        Assert.Equal(3.5f, wall.Transform.Position.Z, 3);
        Assert.True(ball.Transform.Position.Z < 3.0f + 0.05f, $"ball at {ball.Transform.Position}");
    }

    [Fact]
    public void Becoming_kinematic_stops_the_body_where_it_is()
    {
        var f = new PhysicsFixture();
        var b = f.BodySphere(new Vector3(0, 10, 0), 0.5f);
        f.Seconds(0.5f);
        b.IsKinematic = true;
        var at = b.Transform.Position;
        f.Seconds(0.5f);
        Assert.Equal(at, b.Transform.Position);
        // An impulse on a kinematic body must be dropped, not stored: kept, it would launch the
        // body upwards on release and the fall check would fail. From rest, 0.2 s of falling
        // covers roughly 0.2 m.
        b.AddForce(Vector3.UnitY * 100f, ForceMode.Impulse);
        Assert.Equal(Vector3.Zero, b.Velocity);
        b.IsKinematic = false;
        f.Seconds(0.2f);
        Assert.True(b.Transform.Position.Y < at.Y - 0.1f);
    }

    [Fact]
    public void Friction_stops_a_sliding_box_and_ice_does_not()
    {
        float Slide(float friction)
        {
            var f = new PhysicsFixture();
            // Minimum lets the lower friction of the two surfaces decide; BodyBox takes no
            // material, so the box gets the same one afterwards.
            var mat = new PhysicMaterial { DynamicFriction = friction, StaticFriction = friction, FrictionCombine = PhysicMaterialCombine.Minimum };
            f.Ground(material: mat);
            var b = f.BodyBox(new Vector3(0, 0.5f, 0), Vector3.One);
            b.GetComponent<BoxCollider>()!.Material = mat;
            b.Velocity = new Vector3(5, 0, 0);
            f.Seconds(2f);
            return b.Transform.Position.X;
        }
        float rough = Slide(0.6f), ice = Slide(0f);
        // v²/(2µg) = 25 / (2·0.6·9.81) ≈ 2.1 m.
        Assert.InRange(rough, 1.6f, 2.6f);
        // Without friction the box keeps its 5 m/s for 2 s, which makes 10 m.
        Assert.InRange(ice, 9.5f, 10.5f);
    }

    [Fact]
    public void Moving_a_sleeping_body_by_hand_wakes_it()
    {
        var f = new PhysicsFixture();
        f.Ground();
        var b = f.BodyBox(new Vector3(0, 0.5f, 0), Vector3.One);
        f.Seconds(2f);
        Assert.True(b.IsSleeping);
        // The box must notice the transform change by itself. Still asleep it would hang at 3;
        // awake it falls the 2.5 m in about 0.7 s, leaving time to settle.
        b.Transform.Position = new Vector3(0, 3, 0);
        f.Seconds(2f);
        Assert.InRange(b.Transform.Position.Y, 0.47f, 0.52f);
    }
}
