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
            // Against the static world B moves not at all: its half of each effective mass is nothing.
            bool againstStatic = c.B == 0;
            c.MassN = againstStatic ? EffMassStatic(ref A, c.RA, n) : EffMass(ref A, ref B, c.RA, c.RB, n);
            var t1 = MathF.Abs(n.X) > 0.57f ? new Vector3(n.Y, -n.X, 0f) : new Vector3(0f, n.Z, -n.Y);
            t1 = Vector3.Normalize(t1);
            var t2 = Vector3.Cross(n, t1);
            c.T1 = t1; c.T2 = t2;
            c.MassT1 = againstStatic ? EffMassStatic(ref A, c.RA, t1) : EffMass(ref A, ref B, c.RA, c.RB, t1);
            c.MassT2 = againstStatic ? EffMassStatic(ref A, c.RA, t2) : EffMass(ref A, ref B, c.RA, c.RB, t2);
            var rel = (B.V + Vector3.Cross(B.W, c.RB)) - (A.V + Vector3.Cross(A.W, c.RA));
            float vn = Vector3.Dot(rel, n);
            c.TargetVn = vn < -bounceThreshold ? -c.Bounce * vn : 0f;
            c.Jn = c.Jt1 = c.Jt2 = c.Jp = 0f;
            c.PositionBias = MathF.Max(c.Depth - contactSlop, 0f) * 0.3f / dt;
        }
    }

    static float EffMassStatic(ref SolverBody a, Vector3 ra, Vector3 n)
    {
        float k = Vector3.Dot(n, a.InvMass * n);
        var ca = Vector3.Cross(Rigidbody.MulSym(a.InvInertia, Vector3.Cross(ra, n)), ra);
        k += Vector3.Dot(n, ca);
        return k > 1e-12f ? 1f / k : 0f;
    }

    static float EffMass(ref SolverBody a, ref SolverBody b, Vector3 ra, Vector3 rb, Vector3 n)
    {
        float k = Vector3.Dot(n, a.InvMass * n) + Vector3.Dot(n, b.InvMass * n);
        var ca = Vector3.Cross(Rigidbody.MulSym(a.InvInertia, Vector3.Cross(ra, n)), ra);
        var cb = Vector3.Cross(Rigidbody.MulSym(b.InvInertia, Vector3.Cross(rb, n)), rb);
        k += Vector3.Dot(n, ca + cb);
        return k > 1e-12f ? 1f / k : 0f;
    }

    /// <summary>A run of consecutive contacts between the same two bodies: solved with the bodies' velocities held in locals.</summary>
    struct Run
    {
        public int Start, End, A, B;
    }

    Run[] runs = new Run[128];
    int runCount;

    void FindRuns()
    {
        runCount = 0;
        for (int i = 0; i < contactCount;)
        {
            int a = contacts[i].A, b = contacts[i].B, j = i + 1;
            while (j < contactCount && contacts[j].A == a && contacts[j].B == b) j++;
            if (runCount == runs.Length) Array.Resize(ref runs, runs.Length * 2);
            runs[runCount++] = new Run { Start = i, End = j, A = a, B = b };
            i = j;
        }
    }

    /// <summary>
    /// Sequential impulses, contact by contact in the order found. Runs against the static world
    /// (most contacts: a body on the ground or against a wall) leave out the static side, whose
    /// velocity is nothing and never changes; the arithmetic of the other side is the same.
    /// </summary>
    public void Solve(int iterations)
    {
        FindRuns();
        for (int it = 0; it < iterations; it++)
            for (int r = 0; r < runCount; r++)
            {
                ref readonly var run = ref runs[r];
                if (run.B == 0) SolveAgainstStatic(in run);
                else SolvePair(in run);
            }
    }

    void SolveAgainstStatic(in Run run)
    {
        ref var A = ref solverBodies[run.A];
        var v = A.V; var w = A.W; var pv = A.PV; var pw = A.PW;
        var invMass = A.InvMass;
        var invInertia = A.InvInertia;
        for (int i = run.Start; i < run.End; i++)
        {
            ref var c = ref contacts[i];
            var rel = Vector3.Zero - (v + Vector3.Cross(w, c.RA));
            // Friction, bounded by the normal impulse found so far.
            float maxF = c.Friction * c.Jn;
            float dt1 = -Vector3.Dot(rel, c.T1) * c.MassT1;
            float old1 = c.Jt1; c.Jt1 = Math.Clamp(old1 + dt1, -maxF, maxF); dt1 = c.Jt1 - old1;
            float dt2 = -Vector3.Dot(rel, c.T2) * c.MassT2;
            float old2 = c.Jt2; c.Jt2 = Math.Clamp(old2 + dt2, -maxF, maxF); dt2 = c.Jt2 - old2;
            var p = c.T1 * dt1 + c.T2 * dt2;
            v -= invMass * p;
            w -= Rigidbody.MulSym(invInertia, Vector3.Cross(c.RA, p));
            // Normal.
            rel = Vector3.Zero - (v + Vector3.Cross(w, c.RA));
            float dn = -(Vector3.Dot(rel, c.Normal) - c.TargetVn) * c.MassN;
            float oldN = c.Jn; c.Jn = MathF.Max(oldN + dn, 0f); dn = c.Jn - oldN;
            var pn = c.Normal * dn;
            v -= invMass * pn;
            w -= Rigidbody.MulSym(invInertia, Vector3.Cross(c.RA, pn));
            // Penetration is pushed out by pseudo velocities that do not add energy.
            if (c.PositionBias > 0f)
            {
                var prel = Vector3.Zero - (pv + Vector3.Cross(pw, c.RA));
                float dp = -(Vector3.Dot(prel, c.Normal) - c.PositionBias) * c.MassN;
                float oldP = c.Jp; c.Jp = MathF.Max(oldP + dp, 0f); dp = c.Jp - oldP;
                var pp = c.Normal * dp;
                pv -= invMass * pp; pw -= Rigidbody.MulSym(invInertia, Vector3.Cross(c.RA, pp));
            }
        }
        A.V = v; A.W = w; A.PV = pv; A.PW = pw;
    }

    void SolvePair(in Run run)
    {
        ref var A = ref solverBodies[run.A];
        ref var B = ref solverBodies[run.B];
        var va = A.V; var wa = A.W; var pva = A.PV; var pwa = A.PW;
        var vb = B.V; var wb = B.W; var pvb = B.PV; var pwb = B.PW;
        var ma = A.InvMass; var mb = B.InvMass;
        var ia = A.InvInertia; var ib = B.InvInertia;
        for (int i = run.Start; i < run.End; i++)
        {
            ref var c = ref contacts[i];
            var rel = (vb + Vector3.Cross(wb, c.RB)) - (va + Vector3.Cross(wa, c.RA));
            float maxF = c.Friction * c.Jn;
            float dt1 = -Vector3.Dot(rel, c.T1) * c.MassT1;
            float old1 = c.Jt1; c.Jt1 = Math.Clamp(old1 + dt1, -maxF, maxF); dt1 = c.Jt1 - old1;
            float dt2 = -Vector3.Dot(rel, c.T2) * c.MassT2;
            float old2 = c.Jt2; c.Jt2 = Math.Clamp(old2 + dt2, -maxF, maxF); dt2 = c.Jt2 - old2;
            var p = c.T1 * dt1 + c.T2 * dt2;
            va -= ma * p; wa -= Rigidbody.MulSym(ia, Vector3.Cross(c.RA, p));
            vb += mb * p; wb += Rigidbody.MulSym(ib, Vector3.Cross(c.RB, p));
            rel = (vb + Vector3.Cross(wb, c.RB)) - (va + Vector3.Cross(wa, c.RA));
            float dn = -(Vector3.Dot(rel, c.Normal) - c.TargetVn) * c.MassN;
            float oldN = c.Jn; c.Jn = MathF.Max(oldN + dn, 0f); dn = c.Jn - oldN;
            var pn = c.Normal * dn;
            va -= ma * pn; wa -= Rigidbody.MulSym(ia, Vector3.Cross(c.RA, pn));
            vb += mb * pn; wb += Rigidbody.MulSym(ib, Vector3.Cross(c.RB, pn));
            if (c.PositionBias > 0f)
            {
                var prel = (pvb + Vector3.Cross(pwb, c.RB)) - (pva + Vector3.Cross(pwa, c.RA));
                float dp = -(Vector3.Dot(prel, c.Normal) - c.PositionBias) * c.MassN;
                float oldP = c.Jp; c.Jp = MathF.Max(oldP + dp, 0f); dp = c.Jp - oldP;
                var pp = c.Normal * dp;
                pva -= ma * pp; pwa -= Rigidbody.MulSym(ia, Vector3.Cross(c.RA, pp));
                pvb += mb * pp; pwb += Rigidbody.MulSym(ib, Vector3.Cross(c.RB, pp));
            }
        }
        A.V = va; A.W = wa; A.PV = pva; A.PW = pwa;
        B.V = vb; B.W = wb; B.PV = pvb; B.PW = pwb;
    }
}
