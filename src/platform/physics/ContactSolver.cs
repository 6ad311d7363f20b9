using System.Numerics;

namespace NeonPrecinct.Platform.Physics;

/// <summary>
/// The contacts of one step and their impulses: sequential impulses on velocities (normal and
/// two friction directions), penetration pushed out by pseudo velocities that add no energy.
/// Slot 0 of the bodies is the static world.
/// </summary>
internal sealed partial class ContactSolver
{
    /// <summary>What the iterations change of a body: its velocities and the pseudo velocities that push out of overlaps.</summary>
    internal struct SolverBody
    {
        public Vector3 V, W, PV, PW;
    }

    /// <summary>What the set-up knows of a body: fixed for the step.</summary>
    struct BodyState
    {
        public Vector3 Com, InvMass;
        public Vector3 I0, I1, I2;   // rows of the world inverse inertia
    }

    /// <summary>A contact as the narrow phase found it, with the slots of its bodies (0 for the static world).</summary>
    struct Contact
    {
        public Vector3 Point, Normal;
        public float Depth, Friction, Bounce;
        public int A, B;
    }

    /// <summary>A contact as the iterations see it: each direction's arms and the turn an impulse along it gives each body.</summary>
    struct Row
    {
        public int A, B;
        public Vector3 N, T1, T2;
        public Vector3 InvMassA, InvMassB;
        public Vector3 AxN, BxN, AxT1, BxT1, AxT2, BxT2;          // r × direction
        public Vector3 IAxN, IBxN, IAxT1, IBxT1, IAxT2, IBxT2;    // inverse inertia × (r × direction)
        public float MassN, MassT1, MassT2, Friction, TargetVn, PositionBias;
        public float Jn, Jt1, Jt2, Jp;
    }

    SolverBody[] solverBodies = new SolverBody[16];
    BodyState[] states = new BodyState[16];
    Contact[] contacts = new Contact[256];
    Row[] rows = new Row[256];
    int contactCount;

    /// <summary>The solved velocities and pseudo velocities of the body in slot <paramref name="index"/>.</summary>
    public ref SolverBody Body(int index) => ref solverBodies[index];

    /// <summary>The world centre of mass the body in slot <paramref name="index"/> had when the step began.</summary>
    public Vector3 CenterOfMass(int index) => states[index].Com;

    public void EnsureBodies(int count)
    {
        if (solverBodies.Length >= count + 1) return;
        int n = Math.Max(count + 1, solverBodies.Length * 2);
        solverBodies = new SolverBody[n];
        states = new BodyState[n];
    }

    public void BeginStep() => contactCount = 0;

    public int ContactCount => contactCount;

    public void AddContact(Rigidbody? a, Rigidbody? b, Vector3 point, Vector3 normal, float depth, float friction, float bounce)
    {
        if (contactCount == contacts.Length)
        {
            Array.Resize(ref contacts, contacts.Length * 2);
            Array.Resize(ref rows, contacts.Length);
        }
        contacts[contactCount] = new Contact
        {
            Point = point, Normal = normal, Depth = depth, Friction = friction, Bounce = bounce,
            A = a?.SolverIndex ?? 0, B = b?.SolverIndex ?? 0,
        };
        contactCount++;
    }

    /// <summary>
    /// Empties the buffers when the scene ends. They hold bodies by their slots only, never a
    /// reference, so nothing of the level is kept alive by them.
    /// </summary>
    public void Clear()
    {
        Array.Clear(contacts);
        Array.Clear(rows);
        Array.Clear(solverBodies);
        Array.Clear(states);
        contactCount = 0;
    }

    public void SetUp(List<Rigidbody> bodies, float dt, float bounceThreshold, float contactSlop)
    {
        solverBodies[0] = default;
        states[0] = default;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            ref var s = ref solverBodies[i + 1];
            ref var st = ref states[i + 1];
            s.V = b.Velocity; s.W = b.AngularVelocity;
            s.PV = s.PW = Vector3.Zero;
            st.Com = b.WorldCenterOfMass;
            if (b.IsKinematic || b.IsSleeping)
            {
                st.InvMass = Vector3.Zero;
                st.I0 = st.I1 = st.I2 = Vector3.Zero;
            }
            else
            {
                st.InvMass = b.LinearMask / b.Mass;
                b.InverseInertiaWorld(out st.I0, out st.I1, out st.I2);
            }
        }
        FindRuns();
        for (int k = 0; k < runCount; k++)
        {
            ref readonly var run = ref runs[k];
            if (run.B == 0) continue;
            for (int i = run.Start; i < run.End; i++) SetUpPairRow(i, dt, bounceThreshold, contactSlop);
        }
        SetUpStaticLanes(bodies.Count, dt, bounceThreshold, contactSlop);
    }

    void SetUpPairRow(int i, float dt, float bounceThreshold, float contactSlop)
    {
        ref var c = ref contacts[i];
        ref var r = ref rows[i];
        r.A = c.A; r.B = c.B; r.N = c.Normal;
        ref readonly var A = ref states[r.A];
        ref readonly var B = ref states[r.B];
        var ra = r.A == 0 ? Vector3.Zero : c.Point - A.Com;
        var rb = c.Point - B.Com;
        var n = c.Normal;
        Tangents(n, out var t1, out var t2);
        r.T1 = t1; r.T2 = t2;
        r.InvMassA = A.InvMass; r.InvMassB = B.InvMass;
        ref readonly var VA = ref solverBodies[r.A];
        ref readonly var VB = ref solverBodies[r.B];
        r.MassN = Direction(in A, in B, ra, rb, n, out r.AxN, out r.BxN, out r.IAxN, out r.IBxN);
        r.MassT1 = Direction(in A, in B, ra, rb, t1, out r.AxT1, out r.BxT1, out r.IAxT1, out r.IBxT1);
        r.MassT2 = Direction(in A, in B, ra, rb, t2, out r.AxT2, out r.BxT2, out r.IAxT2, out r.IBxT2);
        float vn = Vector3.Dot(VB.V - VA.V, n) + Vector3.Dot(VB.W, r.BxN) - Vector3.Dot(VA.W, r.AxN);
        r.Friction = c.Friction;
        r.TargetVn = vn < -bounceThreshold ? -c.Bounce * vn : 0f;
        r.Jn = r.Jt1 = r.Jt2 = r.Jp = 0f;
        r.PositionBias = MathF.Max(c.Depth - contactSlop, 0f) * 0.3f / dt;
    }

    static void Tangents(Vector3 n, out Vector3 t1, out Vector3 t2)
    {
        t1 = MathF.Abs(n.X) > 0.57f ? new Vector3(n.Y, -n.X, 0f) : new Vector3(0f, n.Z, -n.Y);
        t1 = Vector3.Normalize(t1);
        t2 = Vector3.Cross(n, t1);
    }

    /// <summary>Arms and turns of one direction of a contact; answers the effective mass along it.</summary>
    static float Direction(in BodyState a, in BodyState b, Vector3 ra, Vector3 rb, Vector3 d,
        out Vector3 axd, out Vector3 bxd, out Vector3 iaxd, out Vector3 ibxd)
    {
        axd = Vector3.Cross(ra, d);
        bxd = Vector3.Cross(rb, d);
        iaxd = Mul(in a, axd);
        ibxd = Mul(in b, bxd);
        float k = Vector3.Dot(d, a.InvMass * d) + Vector3.Dot(d, b.InvMass * d) + Vector3.Dot(axd, iaxd) + Vector3.Dot(bxd, ibxd);
        return k > 1e-12f ? 1f / k : 0f;
    }

    static float Direction(in BodyState a, Vector3 ra, Vector3 d, out Vector3 axd, out Vector3 iaxd)
    {
        axd = Vector3.Cross(ra, d);
        iaxd = Mul(in a, axd);
        float k = Vector3.Dot(d, a.InvMass * d) + Vector3.Dot(axd, iaxd);
        return k > 1e-12f ? 1f / k : 0f;
    }

    static Vector3 Mul(in BodyState s, Vector3 v) => new(Vector3.Dot(s.I0, v), Vector3.Dot(s.I1, v), Vector3.Dot(s.I2, v));

    /// <summary>A run of consecutive contacts between the same two bodies: solved with the bodies' velocities held in registers.</summary>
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

    public void Solve(int iterations)
    {
        GatherLanes(0, groupCount);
        for (int it = 0; it < iterations; it++)
        {
            for (int r = 0; r < runCount; r++)
            {
                ref readonly var run = ref runs[r];
                if (run.B != 0) SolvePair(in run);
            }
            // Groups holding a body that also meets another body read its velocities afresh.
            GatherLanes(0, syncedGroups);
            SolveGroups();
            ScatterLanes(0, syncedGroups);
        }
        ScatterLanes(syncedGroups, groupCount);
    }

    void SolvePair(in Run run)
    {
        ref var A = ref solverBodies[run.A];
        ref var B = ref solverBodies[run.B];
        var va = A.V; var wa = A.W; var pva = A.PV; var pwa = A.PW;
        var vb = B.V; var wb = B.W; var pvb = B.PV; var pwb = B.PW;
        for (int i = run.Start; i < run.End; i++)
        {
            ref var c = ref rows[i];
            // Friction, bounded by the normal impulse found so far.
            var dv = vb - va;
            float maxF = c.Friction * c.Jn;
            float dt1 = -(Vector3.Dot(dv, c.T1) + Vector3.Dot(wb, c.BxT1) - Vector3.Dot(wa, c.AxT1)) * c.MassT1;
            float old1 = c.Jt1; c.Jt1 = Math.Clamp(old1 + dt1, -maxF, maxF); dt1 = c.Jt1 - old1;
            float dt2 = -(Vector3.Dot(dv, c.T2) + Vector3.Dot(wb, c.BxT2) - Vector3.Dot(wa, c.AxT2)) * c.MassT2;
            float old2 = c.Jt2; c.Jt2 = Math.Clamp(old2 + dt2, -maxF, maxF); dt2 = c.Jt2 - old2;
            var p = c.T1 * dt1 + c.T2 * dt2;
            va -= c.InvMassA * p; wa -= c.IAxT1 * dt1 + c.IAxT2 * dt2;
            vb += c.InvMassB * p; wb += c.IBxT1 * dt1 + c.IBxT2 * dt2;
            // Normal.
            float vn = Vector3.Dot(vb - va, c.N) + Vector3.Dot(wb, c.BxN) - Vector3.Dot(wa, c.AxN);
            float dn = -(vn - c.TargetVn) * c.MassN;
            float oldN = c.Jn; c.Jn = MathF.Max(oldN + dn, 0f); dn = c.Jn - oldN;
            var pn = c.N * dn;
            va -= c.InvMassA * pn; wa -= c.IAxN * dn;
            vb += c.InvMassB * pn; wb += c.IBxN * dn;
            // Penetration is pushed out by pseudo velocities that do not add energy.
            if (c.PositionBias > 0f)
            {
                float pvn = Vector3.Dot(pvb - pva, c.N) + Vector3.Dot(pwb, c.BxN) - Vector3.Dot(pwa, c.AxN);
                float dp = -(pvn - c.PositionBias) * c.MassN;
                float oldP = c.Jp; c.Jp = MathF.Max(oldP + dp, 0f); dp = c.Jp - oldP;
                var pp = c.N * dp;
                pva -= c.InvMassA * pp; pwa -= c.IAxN * dp;
                pvb += c.InvMassB * pp; pwb += c.IBxN * dp;
            }
        }
        A.V = va; A.W = wa; A.PV = pva; A.PW = pwa;
        B.V = vb; B.W = wb; B.PV = pvb; B.PW = pwb;
    }
}
