/*
 * Checks the questions that can be put to the physics world: nearest ray hit, all ray hits, rays
 * against statics only, sphere overlap and collider bounds. Scenes are built with PhysicsFixture
 * and sized so that distances can be worked out by hand. One test instead compares hundreds of
 * rays with BoxRay, a plain ray and box test run over a whole list of boxes, to prove that the
 * world's faster search gives the same answers. Several tests query straight after a change,
 * without a step, because results must follow the current transforms and flags.
 */
using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Physics;
using Xunit;

namespace NeonPrecinct.Tests.Physics;

public class QueryTests
{
    const int Enemy = 6, Buildings = 11;

    static PhysicsFixture Row()
    {
        // Three walls ahead along +Z, on different layers, plus enough clutter for the grid to be used.
        var f = new PhysicsFixture();
        f.StaticBox(new Vector3(0, 1, 5), new Vector3(2, 2, 1), LayerMask.Default, "Near");
        f.StaticBox(new Vector3(0, 1, 10), new Vector3(2, 2, 1), Enemy, "Middle");
        f.StaticBox(new Vector3(0, 1, 15), new Vector3(2, 2, 1), Buildings, "Far");
        // Forty boxes in rows of eight, from X 20 to 41 and Z 0 to 12, well clear of the rays that
        // run along X 0.
        for (int i = 0; i < 40; i++) f.StaticBox(new Vector3(20 + (i % 8) * 3, 1, (i / 8) * 3), Vector3.One, LayerMask.Default, "Clutter");
        return f;
    }

    /// <summary>
    /// The walls are 1 deep, so their near faces lie half a unit before their centres, at 4.5, 9.5
    /// and 14.5. A mask of -1 has all bits set; layer 20 holds nothing. The lengths 4.4 and 14 end
    /// just short of a face and must miss.
    /// </summary>
    [Theory]
    [InlineData(-1, 100f, "Near", 4.5f)]
    [InlineData(1 << Enemy, 100f, "Middle", 9.5f)]
    [InlineData((1 << Enemy) | (1 << Buildings), 100f, "Middle", 9.5f)]
    [InlineData(1 << Buildings, 100f, "Far", 14.5f)]
    [InlineData(-1, 4.4f, null, 0f)]
    [InlineData(1 << Buildings, 14f, null, 0f)]
    [InlineData(1 << 20, 100f, null, 0f)]
    public void Raycast_finds_the_nearest_collider_on_the_mask_within_the_distance(int mask, float maxDistance, string? expected, float distance)
    {
        var f = Row();
        bool hit = f.Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out var h, maxDistance, mask);
        Assert.Equal(expected != null, hit);
        // On a miss there is no hit data to check.
        if (expected == null) return;
        Assert.Equal(expected, h.Collider!.GameObject.Name);
        Assert.Equal(distance, h.Distance, 3);
        Assert.Equal(new Vector3(0, 1, distance), h.Point);
        Assert.Equal(-Vector3.UnitZ, h.Normal);
        Assert.Same(h.Collider.Transform, h.Transform);
        Assert.Null(h.Rigidbody);
    }

    [Fact]
    public void Raycast_reports_the_body_and_the_face_of_a_rotated_box()
    {
        var f = new PhysicsFixture();
        var body = f.BodyBox(new Vector3(0, 0, 10), new Vector3(2, 2, 2));
        body.UseGravity = false;
        body.Transform.Rotation = MathUtil.Euler(0, 45, 0);
        Assert.True(f.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var h, 50f));
        Assert.Same(body, h.Rigidbody);
        // Turned by 45 degrees, the box points an edge at the ray. That edge lies half the
        // diagonal of the 2 by 2 base, √2, before the centre.
        Assert.Equal(10f - MathF.Sqrt(2f), h.Distance, 3);
        // The face hit points back towards the ray, 45° off.
        Assert.Equal(-MathF.Sqrt(0.5f), h.Normal.Z, 3);
        // The ray meets the edge between two faces, so either may be reported; only the size of X
        // is fixed, not its sign.
        Assert.Equal(MathF.Sqrt(0.5f), MathF.Abs(h.Normal.X), 3);
    }

    [Fact]
    public void RaycastAll_lists_every_hit_nearest_first_and_stops_at_the_buffer()
    {
        var f = Row();
        var buffer = new RaycastHit[8];
        int n = f.Physics.RaycastAll(new Vector3(0, 1, 0), Vector3.UnitZ, 100f, -1, buffer);
        Assert.Equal(3, n);
        Assert.Equal(["Near", "Middle", "Far"], buffer.Take(n).Select(h => h.Collider!.GameObject.Name));
        var two = new RaycastHit[2];
        // With room for two, the two nearest must remain, not just any two of the three.
        Assert.Equal(2, f.Physics.RaycastAll(new Vector3(0, 1, 0), Vector3.UnitZ, 100f, -1, two));
        Assert.Equal(["Near", "Middle"], two.Select(h => h.Collider!.GameObject.Name));
    }

    [Fact]
    public void Rays_through_many_static_boxes_agree_with_testing_every_box()
    {
        var f = new PhysicsFixture();
        // A fixed seed makes the same boxes and rays come back on every run, so a failure can be
        // repeated.
        var rng = new Rng(11);
        var boxes = new List<BoxCollider>();
        for (int i = 0; i < 400; i++)
        {
            var size = new Vector3(rng.Range(0.5f, 6f), rng.Range(0.5f, 10f), rng.Range(0.5f, 6f));
            boxes.Add(f.StaticBox(new Vector3(rng.Range(-100f, 100f), size.Y / 2, rng.Range(-100f, 100f)), size,
                rotation: MathUtil.Euler(0, rng.Range(0f, 90f), 0)));
        }
        f.Game.Step();
        int hits = 0;
        for (int r = 0; r < 300; r++)
        {
            var o = new Vector3(rng.Range(-120f, 120f), rng.Range(0.2f, 6f), rng.Range(-120f, 120f));
            var d = Vector3.Normalize(new Vector3(rng.Range(-1f, 1f), rng.Range(-0.1f, 0.1f), rng.Range(-1f, 1f)));
            float max = rng.Range(10f, 300f);
            BoxCollider? best = null; float bestT = float.MaxValue;
            foreach (var b in boxes)
            {
                // Each box alone: the reference answer.
                if (BoxRay(b, o, d, out float t) && t <= max && t < bestT) { bestT = t; best = b; }
            }
            bool hit = f.Physics.Raycast(o, d, out var h, max);
            Assert.Equal(best != null, hit);
            if (best == null) continue;
            hits++;
            // The distance is compared, not the box.
            Assert.Equal(bestT, h.Distance, 3);
        }
        // Guards against a hollow pass in which nearly all rays miss and both sides merely agree
        // on nothing.
        Assert.True(hits > 50, $"only {hits} rays hit");
    }

    [Fact]
    public void Statics_added_after_the_grid_is_built_are_hit_where_they_stand_by_both_kinds_of_ray()
    {
        // A built city, then a few late statics (a pickup, a dropped crate): too few to rebuild the
        // grid, so they wait among the movers, and the wheels' static-only ray must still see them.
        var f = new PhysicsFixture();
        var rng = new Rng(5);
        for (int i = 0; i < 200; i++)
            f.StaticBox(new Vector3(rng.Range(-100f, 100f), 0.5f, rng.Range(40f, 100f)), Vector3.One);
        f.Game.Step();
        var late = f.StaticBox(new Vector3(0f, 0.5f, 0f), Vector3.One, name: "Late");
        f.StaticBox(new Vector3(10f, 0.5f, 0f), Vector3.One, name: "Other");
        var down = -Vector3.UnitY;
        Assert.True(f.Physics.RaycastStatic(new Vector3(0f, 5f, 0f), down, 10f, LayerMask.Everything, out var h));
        Assert.Equal("Late", h.Collider!.GameObject.Name);
        // The ray starts at 5 and the box's top is at 1.
        Assert.Equal(4f, h.Distance, 3);
        // Moved by hand between steps: the next query sees it in its new place, not the old.
        late.Transform.Position = new Vector3(-20f, 0.5f, 0f);
        Assert.False(f.Physics.RaycastStatic(new Vector3(0f, 5f, 0f), down, 10f, LayerMask.Everything, out _));
        Assert.True(f.Physics.RaycastStatic(new Vector3(-20f, 5f, 0f), down, 10f, LayerMask.Everything, out h));
        Assert.Equal("Late", h.Collider!.GameObject.Name);
        Assert.True(f.Physics.Raycast(new Vector3(-20f, 5f, 0f), down, out h, 10f));
        Assert.Equal("Late", h.Collider!.GameObject.Name);
        // After a step the late boxes must still be found, whichever structure holds them by then.
        f.Game.Step();
        Assert.True(f.Physics.RaycastStatic(new Vector3(10f, 5f, 0f), down, 10f, LayerMask.Everything, out h));
        Assert.Equal("Other", h.Collider!.GameObject.Name);
    }

    /// <summary>
    /// Intersects a ray with a rotated box by clipping it against the three pairs of faces. The
    /// direction must have unit length for t to be a distance. For a unit box at Z 5 and a ray from
    /// the origin along +Z, the Z faces give 4.5 and 5.5, and t becomes 4.5.
    /// </summary>
    static bool BoxRay(BoxCollider b, Vector3 o, Vector3 d, out float t)
    {
        // Undoing the box's rotation turns it into an axis-aligned box around the origin, so each
        // axis can be handled alone. Rotation keeps lengths, so t stays valid in world space.
        var inv = Quaternion.Inverse(b.Transform.Rotation);
        var lo = Vector3.Transform(o - b.Transform.Position, inv);
        var ld = Vector3.Transform(d, inv);
        var h = b.Size / 2;
        // Starting at 0 cuts off everything behind the origin: a box behind ends with tmax below
        // tmin and is rejected.
        float tmin = 0, tmax = float.MaxValue;
        t = 0;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? lo.X : i == 1 ? lo.Y : lo.Z, di = i == 0 ? ld.X : i == 1 ? ld.Y : ld.Z, hi = i == 0 ? h.X : i == 1 ? h.Y : h.Z;
            // A ray parallel to this pair of faces would divide by almost zero. It misses if it
            // starts outside them; otherwise this axis sets no limit.
            if (MathF.Abs(di) < 1e-9f) { if (MathF.Abs(oi) > hi) return false; continue; }
            float t1 = (-hi - oi) / di, t2 = (hi - oi) / di;
            // A negative direction meets the far face first, so the two are swapped to keep t1 as
            // the entry.
            if (t1 > t2) (t1, t2) = (t2, t1);
            // The ray is inside the box only while it is between all three pairs: from the latest
            // entry to the earliest exit.
            tmin = MathF.Max(tmin, t1); tmax = MathF.Min(tmax, t2);
            if (tmin > tmax) return false;
        }
        t = tmin;
        // If the origin lies inside the box, tmin stays 0 and this counts as a miss.
        return tmin > 0;
    }

    [Fact]
    public void Sphere_overlap_finds_exactly_the_colliders_in_range()
    {
        var f = new PhysicsFixture();
        // Unit boxes at x = 0..19: box i is within r of the origin when i - 0.5 <= r.
        for (int i = 0; i < 20; i++) f.StaticBox(new Vector3(i, 0, 0), Vector3.One, name: "box" + i);
        var ball = f.BodySphere(new Vector3(0, 0, 3f), 0.5f, name: "ball");  // nearest point 2.5 away
        ball.UseGravity = false;
        var capGo = f.World.CreateObject("capsule");
        capGo.Transform.Position = new Vector3(0, 0, -5f);
        capGo.Transform.Rotation = MathUtil.Euler(90, 0, 0); // lying along Z: its surface is 3.5 away
        capGo.AddComponent<CapsuleCollider>(c => { c.Radius = 0.5f; c.Height = 3f; });
        f.Game.Step();
        var buffer = new Collider[64];
        // Radius 3.6 reaches box4, whose face is at 3.5, but not box5 at 4.5.
        int n = f.Physics.SphereOverlap(Vector3.Zero, 3.6f, -1, buffer);
        // Sorted because the overlap promises a set of colliders here, not an order.
        var names = buffer.Take(n).Select(c => c.GameObject.Name).OrderBy(s => s, StringComparer.Ordinal).ToArray();
        Assert.Equal(new[] { "ball", "box0", "box1", "box2", "box3", "box4", "capsule" }.OrderBy(s => s, StringComparer.Ordinal), names);
        // Four boxes and the ball remain.
        Assert.Equal(5, f.Physics.SphereOverlap(Vector3.Zero, 3.4f, -1, buffer)); // box4 and the capsule drop out
        Assert.True(f.Physics.CheckSphere(new Vector3(19, 0, 0), 0.1f));
        Assert.False(f.Physics.CheckSphere(new Vector3(30, 0, 0), 5f));
        // Seven colliders are in range, but the count must stop at the length of the span.
        Assert.Equal(2, f.Physics.SphereOverlap(Vector3.Zero, 3.6f, -1, buffer.AsSpan(0, 2)));
    }

    [Fact]
    public void Sphere_overlap_respects_layers_and_trigger_choice()
    {
        var f = new PhysicsFixture();
        var pickup = f.StaticBox(new Vector3(1, 0, 0), Vector3.One, LayerMask.NameToLayer("Triggers"), "pickup");
        pickup.IsTrigger = true;
        f.StaticBox(new Vector3(-1, 0, 0), Vector3.One, LayerMask.Default, "crate");
        var buffer = new Collider[8];
        int triggers = LayerMask.GetMask("Triggers");
        Assert.Equal(1, f.Physics.SphereOverlap(Vector3.Zero, 2f, triggers, buffer));
        Assert.Equal("pickup", buffer[0].GameObject.Name);
        Assert.Equal(2, f.Physics.SphereOverlap(Vector3.Zero, 2f, -1, buffer));
        Assert.Equal(1, f.Physics.SphereOverlap(Vector3.Zero, 2f, -1, buffer, QueryTriggerInteraction.Ignore));
        Assert.Equal("crate", buffer[0].GameObject.Name);
        // This flag is the default for queries that name no trigger choice; an explicit Collide
        // must override it, as the last line shows.
        f.Physics.QueriesHitTriggers = false;
        Assert.Equal(0, f.Physics.SphereOverlap(Vector3.Zero, 2f, triggers, buffer));
        Assert.Equal(1, f.Physics.SphereOverlap(Vector3.Zero, 2f, triggers, buffer, QueryTriggerInteraction.Collide));
    }

    [Fact]
    public void Collider_bounds_follow_the_transform()
    {
        var f = new PhysicsFixture();
        var box = f.StaticBox(new Vector3(10, 1, 0), new Vector3(2, 2, 4));
        Assert.Equal(new Vector3(9, 0, -2), box.Bounds.Min);
        Assert.Equal(new Vector3(11, 2, 2), box.Bounds.Max);
        box.Transform.Rotation = MathUtil.Euler(0, 90, 0);
        // A quarter turn about Y swaps the box's width of 2 and depth of 4 in its world bounds.
        Assert.Equal(4f, box.Bounds.Size.X, 3);
        Assert.Equal(2f, box.Bounds.Size.Z, 3);
        box.Transform.Position = new Vector3(0, 0, 0);
        // The ray through the old place must now miss. At the origin the box spans Y -1 to 1, so
        // the next ray, at 0.5, hits it.
        Assert.False(f.Physics.Raycast(new Vector3(10, 1, -5), Vector3.UnitZ, 20f));
        Assert.True(f.Physics.Raycast(new Vector3(0, 0.5f, -5), Vector3.UnitZ, 20f));
    }
}
