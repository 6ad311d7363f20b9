using System.Numerics;

namespace NeonPrecinct.Platform.Physics;

/// <summary>
/// Whether a pair the broad phase found really touches: filters (same body, layers, ignored
/// pairs, resting pairs), the contact points from <see cref="Geometry"/>, the pair recorded for
/// the events and its points handed to the solver.
/// </summary>
// The contact points' scratch buffer is written before it is read: no need to clear it each pair.
[System.Runtime.CompilerServices.SkipLocalsInit]
internal sealed class NarrowPhase
{
    readonly PhysicsWorld world;
    readonly ContactEvents events;
    readonly ContactSolver solver;

    public NarrowPhase(PhysicsWorld world, ContactEvents events, ContactSolver solver)
    {
        this.world = world;
        this.events = events;
        this.solver = solver;
    }

    public void TestPairs(PairBuffer pairs)
    {
        for (int i = 0; i < pairs.Count; i++) TestPair(pairs.A(i), pairs.B(i));
    }

    public void TestPair(Collider a, Collider b)
    {
        var ra = a.AttachedRigidbody;
        var rbb = b.AttachedRigidbody;
        if (ra != null && ra == rbb) return;
        if ((ra != null && !ra.DetectCollisions) || (rbb != null && !rbb.DetectCollisions)) return;
        if (world.LayersIgnore(a.GameObject.Layer, b.GameObject.Layer)) return;
        long key = PhysicsWorld.PairKey(a, b);
        if (world.PairIgnored(key)) return;
        bool trigger = a.IsTrigger || b.IsTrigger;
        bool dynA = ra != null && !ra.IsKinematic, dynB = rbb != null && !rbb.IsKinematic;
        if (!trigger && !dynA && !dynB) return;
        if (world.Resting(a) && world.Resting(b)) return; // carried over unchanged in the events' diff
        Span<ContactPoint> pts = stackalloc ContactPoint[Geometry.MaxContacts];
        int n = Geometry.Collide(in a.Shape, in b.Shape, pts, out var normal);
        if (n == 0) return;
        ref var record = ref events.Claim(key, out bool exists);
        if (exists) return;
        var va = ra?.GetPointVelocity(pts[0].Point) ?? Vector3.Zero;
        var vb = rbb?.GetPointVelocity(pts[0].Point) ?? Vector3.Zero;
        record = new PairRecord { A = a, B = b, Trigger = trigger, Point = pts[0].Point, Normal = normal, RelativeVelocity = va - vb };
        if (trigger) return;
        if (ra != null && ra.IsSleeping) ra.WakeUp();
        if (rbb != null && rbb.IsSleeping) rbb.WakeUp();
        var ma = a.EffectiveMaterial; var mb = b.EffectiveMaterial;
        float friction = PhysicMaterial.Combine(ma.DynamicFriction, mb.DynamicFriction, ma.FrictionCombine, mb.FrictionCombine);
        float bounce = PhysicMaterial.Combine(ma.Bounciness, mb.Bounciness, ma.BounceCombine, mb.BounceCombine);
        for (int i = 0; i < n; i++) solver.AddContact(ra, rbb, pts[i].Point, normal, pts[i].Depth, friction, bounce);
    }
}
