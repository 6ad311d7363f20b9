/*
 * Checks which contact and trigger callbacks physics objects receive, and when objects stop taking
 * part in contacts and queries. Tests attach a ContactJournal to the objects of interest, run the
 * scene and compare the recorded entries as an exact ordered list, so a repeated or missing
 * callback fails as surely as a wrong one. Entries hold the name of the other object, which is why
 * scenes name their bodies. The remaining tests read positions and ray results to follow
 * disabling, destroying, ignoring and reparenting of colliders.
 */
using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Physics;
using Xunit;

namespace NeonPrecinct.Tests.Physics;

public class EventTests
{
    [Fact]
    public void A_trigger_fires_enter_and_exit_once_on_both_sides()
    {
        var f = new PhysicsFixture();
        var zone = f.StaticBox(new Vector3(0, 1, 10), new Vector3(4, 2, 4), LayerMask.NameToLayer("Triggers"), "Zone");
        zone.IsTrigger = true;
        var zoneJournal = zone.GameObject.AddComponent<ContactJournal>();
        var walker = f.BodyBox(new Vector3(0, 1, 0), Vector3.One, name: "Walker");
        walker.IsKinematic = true;
        var walkerJournal = walker.GameObject.AddComponent<ContactJournal>();
        // The walker covers 0.2 per step, 24 in total. The zone spans Z 8 to 12 and the walker is
        // half a unit deep each way, so they overlap from about 7.5 to 12.5, many steps in a row
        // that must yield a single enter.
        for (int i = 0; i < 120; i++)
        {
            walker.MovePosition(walker.Transform.Position + new Vector3(0, 0, 0.2f));
            f.Game.Step();
        }
        Assert.True(walker.Transform.Position.Z > 20f);
        Assert.Equal(["trigger-enter:Walker", "trigger-exit:Walker"], zoneJournal.Entries);
        Assert.Equal(["trigger-enter:Zone", "trigger-exit:Zone"], walkerJournal.Entries);
    }

    [Fact]
    public void A_body_standing_still_in_a_trigger_gets_one_enter()
    {
        var f = new PhysicsFixture();
        f.Ground();
        var zone = f.StaticBox(new Vector3(0, 1, 0), new Vector3(4, 2, 4), name: "Zone");
        zone.IsTrigger = true;
        var journal = zone.GameObject.AddComponent<ContactJournal>();
        f.BodyBox(new Vector3(0, 0.5f, 0), Vector3.One, name: "Crate");
        // Falling asleep must count neither as leaving nor, later, as entering again.
        f.Seconds(3f); // the crate falls asleep inside
        Assert.Equal(["trigger-enter:Crate"], journal.Entries);
    }

    [Fact]
    public void Collision_callbacks_carry_the_relative_velocity_and_normal_of_each_side()
    {
        var f = new PhysicsFixture();
        var ground = f.Ground();
        var groundJournal = ground.GameObject.AddComponent<ContactJournal>();
        var ball = f.BodySphere(new Vector3(0, 5.5f, 0), 0.5f);
        var ballJournal = ball.GameObject.AddComponent<ContactJournal>();
        f.Seconds(1.5f);
        // Falling 5 m: about 9.9 m/s at impact.
        var onBall = Assert.Single(ballJournal.Enters);
        Assert.Same(ground, onBall.Collider);
        // The report describes the other side: the ground has a collider but no body, so the ball
        // sees null here while the ground sees the ball's body.
        Assert.Null(onBall.Rigidbody);
        // Relative velocity is the receiver's own velocity minus the other's: about -9.9 for the
        // falling ball, and the same with its sign turned for the ground.
        Assert.InRange(onBall.RelativeVelocity.Y, -10.4f, -9.4f);
        // The normal points from the other object towards the receiver, so up for the ball and
        // down for the ground.
        Assert.Equal(1f, onBall.Normal.Y, 3);
        var onGround = Assert.Single(groundJournal.Enters);
        Assert.Same(ball, onGround.Rigidbody);
        Assert.Equal(-onBall.RelativeVelocity, onGround.RelativeVelocity);
        Assert.Equal(-1f, onGround.Normal.Y, 3);
        Assert.InRange(onBall.Point.Y, -0.05f, 0.05f);
    }

    [Fact]
    public void Bodies_hitting_each_other_tell_both_and_part_with_exit()
    {
        var f = new PhysicsFixture();
        var a = f.BodySphere(new Vector3(-3, 0, 0), 0.5f, name: "A");
        var b = f.BodySphere(new Vector3(3, 0, 0), 0.5f, name: "B");
        a.UseGravity = b.UseGravity = false;
        // Only A gets this material. Maximum makes its bounciness of 1 win over whatever B
        // contributes, which keeps the collision elastic.
        var mat = new PhysicMaterial { Bounciness = 1f, BounceCombine = PhysicMaterialCombine.Maximum };
        a.GetComponent<SphereCollider>()!.Material = mat;
        a.Velocity = new Vector3(4, 0, 0);
        b.Velocity = new Vector3(-4, 0, 0);
        var ja = a.GameObject.AddComponent<ContactJournal>();
        var jb = b.GameObject.AddComponent<ContactJournal>();
        // The surfaces start 5 m apart and close at 8 m/s, so they meet after about 0.6 s and have
        // ample time to part again.
        f.Seconds(2f);
        Assert.Equal(["enter:B", "exit:B"], ja.Entries);
        Assert.Equal(["enter:A", "exit:A"], jb.Entries);
        // A's own 4 minus B's -4 gives 8.
        Assert.Equal(8f, ja.Enters[0].RelativeVelocity.X, 1);
        // Elastic head-on collision of equal masses swaps the velocities.
        Assert.Equal(-4f, a.Velocity.X, 1);
        Assert.Equal(4f, b.Velocity.X, 1);
    }

    [Fact]
    public void Disabled_colliders_are_ignored_until_enabled_again()
    {
        var f = new PhysicsFixture();
        var wall = f.StaticBox(new Vector3(0, 0, 5), Vector3.One, name: "Wall");
        var ground = f.Ground(top: -2f);
        ground.Enabled = false;
        wall.Enabled = false;
        // No step has run since the colliders were disabled, so queries must respect the flag at
        // once; the same holds for enabling and for deactivating the object further down.
        Assert.False(f.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f));
        Assert.False(f.Physics.CheckSphere(new Vector3(0, 0, 5), 0.2f));
        var ball = f.BodySphere(new Vector3(0, 0, 0), 0.5f);
        f.Seconds(1f);
        // Resting on the ground would leave the centre at -1.5. One second of free fall covers
        // about 4.9 m, well past the limit.
        Assert.True(ball.Transform.Position.Y < -3f, "fell through the disabled ground");
        wall.Enabled = true;
        Assert.True(f.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f));
        wall.GameObject.SetActive(false);
        Assert.False(f.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f));
    }

    [Fact]
    public void Destroyed_objects_leave_the_world_and_end_their_contacts()
    {
        var f = new PhysicsFixture();
        var ground = f.Ground();
        var groundJournal = ground.GameObject.AddComponent<ContactJournal>();
        var crate = f.BodyBox(new Vector3(0, 0.5f, 0), Vector3.One, name: "Crate");
        var zone = f.StaticBox(new Vector3(0, 1, 0), new Vector3(3, 3, 3), name: "Zone");
        zone.IsTrigger = true;
        var zoneJournal = zone.GameObject.AddComponent<ContactJournal>();
        f.Seconds(0.5f);
        int colliders = f.Physics.ColliderCount;
        // Triggers are ignored because the zone reaches up to 2.5 and would be hit before the
        // crate, whose top is at 1.
        Assert.True(f.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 10f, LayerMask.Everything, QueryTriggerInteraction.Ignore));
        Assert.Same(crate.GameObject, hit.GameObject);

        GameObject.Destroy(crate.GameObject);
        // The counts and the exit entries are checked after one step, which is when the destroyed
        // crate must be gone. The exits still have to carry its name.
        f.Game.Step();
        Assert.Equal(colliders - 1, f.Physics.ColliderCount);
        Assert.Equal(0, f.Physics.BodyCount);
        Assert.True(f.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out hit, 10f, LayerMask.Everything, QueryTriggerInteraction.Ignore));
        Assert.Same(ground, hit.Collider);
        Assert.Equal(["enter:Crate", "exit:Crate"], groundJournal.Entries);
        Assert.Equal(["trigger-enter:Crate", "trigger-exit:Crate"], zoneJournal.Entries);
        f.Seconds(0.5f);
        // Two entries as before: the exit must not be reported again on later steps.
        Assert.Equal(2, groundJournal.Entries.Count);
    }

    [Fact]
    public void Ignored_layers_and_pairs_pass_through_each_other()
    {
        var f = new PhysicsFixture();
        var ground = f.Ground();
        // Layers are changed after the colliders exist, so the physics world has to honour the new
        // values and not those from creation.
        ground.GameObject.Layer = 10;
        var ball = f.BodySphere(new Vector3(0, 2, 0), 0.5f);
        ball.GameObject.Layer = 13;
        f.Physics.IgnoreLayerCollision(10, 13);
        var other = f.BodySphere(new Vector3(5, 2, 0), 0.5f);
        // This ball keeps the layer it was created with, so it tests the pair rule apart from the
        // layer rule.
        f.Physics.IgnoreCollision(ground, other.GetComponent<Collider>()!);
        f.Seconds(1f);
        Assert.True(ball.Transform.Position.Y < -1f);
        Assert.True(other.Transform.Position.Y < -1f);
        Assert.True(f.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10f)); // queries still see it
    }

    [Fact]
    public void A_collider_under_a_body_moves_with_it_and_leaves_it_when_detached()
    {
        var f = new PhysicsFixture();
        f.Ground();
        var car = f.BodyBox(new Vector3(0, 2, 0), new Vector3(2, 1, 4), mass: 10f, name: "Car");
        var wheel = f.World.CreateObject("Wheel", car.Transform);
        // The wheel's lowest point is 0.6 below the car's centre, 0.1 deeper than the box's
        // underside. The car may therefore rest slightly tilted, hence the wide height range.
        wheel.Transform.LocalPosition = new Vector3(1.2f, -0.3f, 1.5f);
        var wheelCollider = wheel.AddComponent<SphereCollider>(c => c.Radius = 0.3f);
        Assert.Same(car, wheelCollider.AttachedRigidbody);
        f.Seconds(1.5f);
        Assert.InRange(car.Transform.Position.Y, 0.4f, 0.8f);
        wheel.Transform.SetParent(null);
        // The step lets the physics world take up the new parent before the link to the car is
        // checked.
        f.Game.Step();
        Assert.Null(wheelCollider.AttachedRigidbody);
        var wheelBody = wheel.AddComponent<Rigidbody>();
        // Adding a body to the wheel's own object must bind the existing collider without a step.
        Assert.Same(wheelBody, wheelCollider.AttachedRigidbody);
        wheelBody.AddForce(new Vector3(0, 0, 10), ForceMode.VelocityChange);
        f.Seconds(0.5f);
        // At 10 m/s for half a second the wheel travels about 5 m from Z near 1.5; left behind
        // with the car it would never pass 4.
        Assert.True(wheel.Transform.Position.Z > 4f);
    }
}
