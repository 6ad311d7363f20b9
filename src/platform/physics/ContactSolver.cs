using System.Numerics;

namespace NeonPrecinct.Platform.Physics;

/// <summary>
/// The contacts of one step and their impulses: sequential impulses on velocities (normal and
/// two friction directions), penetration pushed out by pseudo velocities that add no energy.
/// Slot 0 of the bodies is the static world.
/// </summary>
internal sealed class ContactSolver
{
    internal struct SolverBody
    {
        public Vector3 V, W, PV, PW, Com, InvMass;
        public Matrix4x4 InvInertia;
    }

    struct Contact
    {
        public Rigidbody? BodyA, BodyB;
        public int A, B;
        public Vector3 Point, Normal, RA, RB, T1, T2;
        public float Depth, Friction, Bounce, MassN, MassT1, MassT2, Jn, Jt1, Jt2, Jp, TargetVn, PositionBias;
    }

    SolverBody[] solverBodies = new SolverBody[16];
    Contact[] contacts = new Contact[256];
    int contactCount;

    /// <summary>The solved velocities and pseudo velocities of the body in slot <paramref name="index"/>.</summary>
    public ref SolverBody Body(int index) => ref solverBodies[index];

    public void EnsureBodies(int count)
    {
        if (solverBodies.Length < count + 1) solverBodies = new SolverBody[Math.Max(count + 1, solverBodies.Length * 2)];
    }

    public void BeginStep() => contactCount = 0;

    public int ContactCount => contactCount;

    public void AddContact(Rigidbody? a, Rigidbody? b, Vector3 point, Vector3 normal, float depth, float friction, float bounce)
    {
        if (contactCount == contacts.Length) Array.Resize(ref contacts, contacts.Length * 2);
        contacts[contactCount++] = new Contact
        {
            BodyA = a, BodyB = b, Point = point, Normal = normal, Depth = depth,
            Friction = friction, Bounce = bounce,
        };
    }

    /// <summary>
    /// Drops every body and collider the buffers hold: they outlive the scene, and one left in them
    /// would keep its whole level alive until a later step happened to write over it.
    /// </summary>
    public void Clear()
    {
        Array.Clear(contacts);
        Array.Clear(solverBodies);
        contactCount = 0;
    }

    public void SetUp(List<Rigidbody> bodies, float dt, float bounceThreshold, float contactSlop)
    {
        solverBodies[0] = default;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            ref var s = ref solverBodies[i + 1];
            s.V = b.Velocity; s.W = b.AngularVelocity;
            s.PV = s.PW = Vector3.Zero;
            s.Com = b.WorldCenterOfMass;
            if (b.IsKinematic || b.IsSleeping)
            {
                s.InvMass = Vector3.Zero;
                s.InvInertia = default;
            }
            else
            {
                s.InvMass = b.LinearMask / b.Mass;
                s.InvInertia = b.InverseInertiaWorld();
            }
        }
        for (int i = 0; i < contactCount; i++)
        {
            ref var c = ref contacts[i];
            c.A = c.BodyA?.SolverIndex ?? 0;
            c.B = c.BodyB?.SolverIndex ?? 0;
            ref var A = ref solverBodies[c.A];
            ref var B = ref solverBodies[c.B];
            c.RA = c.A == 0 ? Vector3.Zero : c.Point - A.Com;
            c.RB = c.B == 0 ? Vector3.Zero : c.Point - B.Com;
            var n = c.Normal;
            c.MassN = EffMass(ref A, ref B, c.RA, c.RB, n);
            var t1 = MathF.Abs(n.X) > 0.57f ? new Vector3(n.Y, -n.X, 0f) : new Vector3(0f, n.Z, -n.Y);
            t1 = Vector3.Normalize(t1);
            var t2 = Vector3.Cross(n, t1);
            c.T1 = t1; c.T2 = t2;
            c.MassT1 = EffMass(ref A, ref B, c.RA, c.RB, t1);
            c.MassT2 = EffMass(ref A, ref B, c.RA, c.RB, t2);
            var rel = (B.V + Vector3.Cross(B.W, c.RB)) - (A.V + Vector3.Cross(A.W, c.RA));
            float vn = Vector3.Dot(rel, n);
            c.TargetVn = vn < -bounceThreshold ? -c.Bounce * vn : 0f;
            c.Jn = c.Jt1 = c.Jt2 = c.Jp = 0f;
            c.PositionBias = MathF.Max(c.Depth - contactSlop, 0f) * 0.3f / dt;
        }
    }

    static float EffMass(ref SolverBody a, ref SolverBody b, Vector3 ra, Vector3 rb, Vector3 n)
    {
        float k = Vector3.Dot(n, a.InvMass * n) + Vector3.Dot(n, b.InvMass * n);
        var ca = Vector3.Cross(Rigidbody.MulSym(a.InvInertia, Vector3.Cross(ra, n)), ra);
        var cb = Vector3.Cross(Rigidbody.MulSym(b.InvInertia, Vector3.Cross(rb, n)), rb);
        k += Vector3.Dot(n, ca + cb);
        return k > 1e-12f ? 1f / k : 0f;
    }

    static void ApplyImpulse(ref SolverBody a, ref SolverBody b, Vector3 ra, Vector3 rb, Vector3 p)
    {
        a.V -= a.InvMass * p;
        a.W -= Rigidbody.MulSym(a.InvInertia, Vector3.Cross(ra, p));
        b.V += b.InvMass * p;
        b.W += Rigidbody.MulSym(b.InvInertia, Vector3.Cross(rb, p));
    }

    public void Solve(int iterations)
    {
        for (int it = 0; it < iterations; it++)
        {
            for (int i = 0; i < contactCount; i++)
            {
                ref var c = ref contacts[i];
                ref var A = ref solverBodies[c.A];
                ref var B = ref solverBodies[c.B];
                var rel = (B.V + Vector3.Cross(B.W, c.RB)) - (A.V + Vector3.Cross(A.W, c.RA));
                // Friction, bounded by the normal impulse found so far.
                float maxF = c.Friction * c.Jn;
                float dt1 = -Vector3.Dot(rel, c.T1) * c.MassT1;
                float old1 = c.Jt1; c.Jt1 = Math.Clamp(old1 + dt1, -maxF, maxF); dt1 = c.Jt1 - old1;
                float dt2 = -Vector3.Dot(rel, c.T2) * c.MassT2;
                float old2 = c.Jt2; c.Jt2 = Math.Clamp(old2 + dt2, -maxF, maxF); dt2 = c.Jt2 - old2;
                ApplyImpulse(ref A, ref B, c.RA, c.RB, c.T1 * dt1 + c.T2 * dt2);
                // Normal.
                rel = (B.V + Vector3.Cross(B.W, c.RB)) - (A.V + Vector3.Cross(A.W, c.RA));
                float dn = -(Vector3.Dot(rel, c.Normal) - c.TargetVn) * c.MassN;
                float oldN = c.Jn; c.Jn = MathF.Max(oldN + dn, 0f); dn = c.Jn - oldN;
                ApplyImpulse(ref A, ref B, c.RA, c.RB, c.Normal * dn);
                // Penetration is pushed out by pseudo velocities that do not add energy.
                if (c.PositionBias > 0f)
                {
                    var prel = (B.PV + Vector3.Cross(B.PW, c.RB)) - (A.PV + Vector3.Cross(A.PW, c.RA));
                    float dp = -(Vector3.Dot(prel, c.Normal) - c.PositionBias) * c.MassN;
                    float oldP = c.Jp; c.Jp = MathF.Max(oldP + dp, 0f); dp = c.Jp - oldP;
                    var p = c.Normal * dp;
                    A.PV -= A.InvMass * p; A.PW -= Rigidbody.MulSym(A.InvInertia, Vector3.Cross(c.RA, p));
                    B.PV += B.InvMass * p; B.PW += Rigidbody.MulSym(B.InvInertia, Vector3.Cross(c.RB, p));
                }
            }
        }
    }
}
