using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace NeonPrecinct.Platform.Physics;

/// <summary>
/// Contacts against the static world, solved several bodies at a time. Such a contact changes
/// only its own body, so the bodies are independent of each other: each SIMD lane holds one body
/// and works through that body's contacts in the order the narrow phase found them, exactly as a
/// body-at-a-time loop would. A group is <see cref="Vector{T}.Count"/> bodies; slot k of a group
/// holds the k-th contact of each of them (a lane with fewer contacts gets empty ones, whose
/// masses are zero and so change nothing).
/// </summary>
internal sealed partial class ContactSolver
{
    static readonly int W = Vector<float>.Count;

    // Fields of a slot, each a vector of one value per lane.
    const int FN = 0, FT1 = 3, FT2 = 6, FAxN = 9, FAxT1 = 12, FAxT2 = 15, FIAxN = 18, FIAxT1 = 21, FIAxT2 = 24,
        FMassN = 27, FMassT1 = 28, FMassT2 = 29, FFriction = 30, FTargetVn = 31, FBias = 32, FJn = 33, FJt1 = 34, FJt2 = 35, FJp = 36,
        SlotFields = 37;

    // Fields of a group's bodies: inverse mass, velocity, angular velocity and the two pseudo velocities.
    const int GInvMass = 0, GV = 3, GW = 6, GPV = 9, GPW = 12, GroupFields = 15;

    struct Group
    {
        public int SlotStart, SlotCount;
    }

    Vector<float>[] slots = new Vector<float>[SlotFields * 64];
    Vector<float>[] groupState = new Vector<float>[GroupFields * 16];
    Group[] groups = new Group[16];
    int[] laneBody = new int[16 * W];
    int groupCount, syncedGroups;

    // Per-body scratch of the set-up: static contacts, whether it meets another body, where its contacts start.
    int[] staticCount = new int[16], firstStatic = new int[16], filled = new int[16], staticOrder = new int[64];
    bool[] inPair = new bool[16];
    int[] bodyOrder = new int[16];
    const int Buckets = 2 * 64;

    static int Bucket(int count, bool paired) => (paired ? 0 : 64) + 63 - Math.Min(count, 63);

    void SetUpStaticLanes(int bodyCount, float dt, float bounceThreshold, float contactSlop)
    {
        int slotsNeeded = bodyCount + 1;
        if (staticCount.Length < slotsNeeded)
        {
            int n = Math.Max(slotsNeeded, staticCount.Length * 2);
            staticCount = new int[n]; firstStatic = new int[n]; filled = new int[n]; inPair = new bool[n]; bodyOrder = new int[n];
        }
        Array.Clear(staticCount, 0, slotsNeeded);
        Array.Clear(inPair, 0, slotsNeeded);
        int staticContacts = 0;
        for (int r = 0; r < runCount; r++)
        {
            ref readonly var run = ref runs[r];
            if (run.B == 0) { staticCount[run.A] += run.End - run.Start; staticContacts += run.End - run.Start; }
            else { inPair[run.A] = true; inPair[run.B] = true; }
        }
        if (staticOrder.Length < staticContacts) staticOrder = new int[Math.Max(staticContacts, staticOrder.Length * 2)];
        // Each body's static contacts, in the order they were found.
        int at = 0, bodiesWith = 0, paired = 0;
        Span<int> bucketStart = stackalloc int[Buckets + 1];
        bucketStart.Clear();
        for (int b = 1; b < slotsNeeded; b++)
        {
            firstStatic[b] = at;
            filled[b] = 0;
            int count = staticCount[b];
            if (count == 0) continue;
            at += count;
            bodiesWith++;
            if (inPair[b]) paired++;
            bucketStart[Bucket(count, inPair[b]) + 1]++;
        }
        for (int r = 0; r < runCount; r++)
        {
            ref readonly var run = ref runs[r];
            if (run.B != 0) continue;
            for (int i = run.Start; i < run.End; i++) staticOrder[firstStatic[run.A] + filled[run.A]++] = i;
        }
        // Bodies that also meet other bodies first (their groups re-read velocities each
        // iteration), then by contact count so a group's lanes carry few empty slots, then by slot.
        for (int k = 0; k < Buckets; k++) bucketStart[k + 1] += bucketStart[k];
        for (int b = 1; b < slotsNeeded; b++)
            if (staticCount[b] > 0) bodyOrder[bucketStart[Bucket(staticCount[b], inPair[b])]++] = b;

        groupCount = (bodiesWith + W - 1) / W;
        syncedGroups = (paired + W - 1) / W;
        // The groups' bodies and states are sized with the groups, a lane each.
        if (groups.Length < groupCount)
        {
            groups = new Group[Math.Max(groupCount, groups.Length * 2)];
            groupState = new Vector<float>[groups.Length * GroupFields];
            laneBody = new int[groups.Length * W];
        }
        int slotTotal = 0;
        for (int g = 0; g < groupCount; g++)
        {
            int most = 0;
            for (int l = 0; l < W; l++)
            {
                int p = g * W + l;
                int body = p < bodiesWith ? bodyOrder[p] : 0;
                laneBody[p] = body;
                if (body != 0) most = Math.Max(most, staticCount[body]);
            }
            groups[g] = new Group { SlotStart = slotTotal, SlotCount = most };
            slotTotal += most;
        }
        if (slots.Length < slotTotal * SlotFields) slots = new Vector<float>[Math.Max(slotTotal, slots.Length / SlotFields * 2) * SlotFields];

        for (int g = 0; g < groupCount; g++) SetUpGroup(g, dt, bounceThreshold, contactSlop);
    }

    // What the set-up of a group reads of each lane's body, and of each lane's contact in a slot.
    const int BCom = 0, BInvMass = 3, BI0 = 6, BI1 = 9, BI2 = 12, BV = 15, BW = 18, BodyInputs = 21;
    const int CPoint = 0, CNormal = 3, CDepth = 6, CFriction = 7, CBounce = 8, CValid = 9, ContactInputs = 10;

    /// <summary>
    /// A group's slots, all lanes at once: the same arithmetic as the pair contacts' set-up, with
    /// nothing of the static side. Lanes without a contact in a slot get zero masses.
    /// </summary>
    unsafe void SetUpGroup(int g, float dt, float bounceThreshold, float contactSlop)
    {
        int w = W;
        float* body = stackalloc float[BodyInputs * w];
        float* input = stackalloc float[ContactInputs * w];
        for (int l = 0; l < w; l++)
        {
            int b = laneBody[g * w + l];
            ref readonly var st = ref states[b];
            ref readonly var sb = ref solverBodies[b];
            Put(body, BCom * w + l, st.Com); Put(body, BInvMass * w + l, st.InvMass);
            Put(body, BI0 * w + l, st.I0); Put(body, BI1 * w + l, st.I1); Put(body, BI2 * w + l, st.I2);
            Put(body, BV * w + l, sb.V); Put(body, BW * w + l, sb.W);
        }
        var comX = V(body, BCom); var comY = V(body, BCom + 1); var comZ = V(body, BCom + 2);
        var mx = V(body, BInvMass); var my = V(body, BInvMass + 1); var mz = V(body, BInvMass + 2);
        var i00 = V(body, BI0); var i01 = V(body, BI0 + 1); var i02 = V(body, BI0 + 2);
        var i10 = V(body, BI1); var i11 = V(body, BI1 + 1); var i12 = V(body, BI1 + 2);
        var i20 = V(body, BI2); var i21 = V(body, BI2 + 1); var i22 = V(body, BI2 + 2);
        var vx = V(body, BV); var vy = V(body, BV + 1); var vz = V(body, BV + 2);
        var wx = V(body, BW); var wy = V(body, BW + 1); var wz = V(body, BW + 2);
        var zero = Vector<float>.Zero;
        ref var gs = ref groupState[g * GroupFields];
        Unsafe.Add(ref gs, GInvMass) = mx; Unsafe.Add(ref gs, GInvMass + 1) = my; Unsafe.Add(ref gs, GInvMass + 2) = mz;

        ref readonly var group = ref groups[g];
        for (int k = 0; k < group.SlotCount; k++)
        {
            for (int l = 0; l < w; l++)
            {
                int b = laneBody[g * w + l];
                if (b != 0 && k < staticCount[b])
                {
                    int i = staticOrder[firstStatic[b] + k];
                    ref readonly var c = ref contacts[i];
                    Put(input, CPoint * w + l, c.Point);
                    Put(input, CNormal * w + l, c.Normal);
                    input[CDepth * w + l] = c.Depth;
                    input[CFriction * w + l] = c.Friction;
                    input[CBounce * w + l] = c.Bounce;
                    input[CValid * w + l] = 1f;
                }
                else
                {
                    // An empty contact: a unit normal keeps the tangents finite, the zero masses make it do nothing.
                    Put(input, CPoint * w + l, Vector3.Zero);
                    Put(input, CNormal * w + l, Vector3.UnitY);
                    input[CDepth * w + l] = 0f;
                    input[CFriction * w + l] = 0f;
                    input[CBounce * w + l] = 0f;
                    input[CValid * w + l] = 0f;
                }
            }
            var valid = Vector.GreaterThan(V(input, CValid), zero);
            var rx = V(input, CPoint) - comX; var ry = V(input, CPoint + 1) - comY; var rz = V(input, CPoint + 2) - comZ;
            var nx = V(input, CNormal); var ny = V(input, CNormal + 1); var nz = V(input, CNormal + 2);
            // Tangents as the pair contacts take them.
            var alongX = Vector.GreaterThan(Vector.Abs(nx), new Vector<float>(0.57f));
            var t1x = Vector.ConditionalSelect(alongX, ny, zero);
            var t1y = Vector.ConditionalSelect(alongX, -nx, nz);
            var t1z = Vector.ConditionalSelect(alongX, zero, -ny);
            var len = Vector.SquareRoot(Dot(t1x, t1y, t1z, t1x, t1y, t1z));
            t1x /= len; t1y /= len; t1z /= len;
            var t2x = ny * t1z - nz * t1y;
            var t2y = nz * t1x - nx * t1z;
            var t2z = nx * t1y - ny * t1x;

            ref var c0 = ref slots[(group.SlotStart + k) * SlotFields];
            var inertia = new Inertia(mx, my, mz, i00, i01, i02, i10, i11, i12, i20, i21, i22);
            var massN = Arm(ref c0, FAxN, FIAxN, rx, ry, rz, nx, ny, nz, in inertia);
            var massT1 = Arm(ref c0, FAxT1, FIAxT1, rx, ry, rz, t1x, t1y, t1z, in inertia);
            var massT2 = Arm(ref c0, FAxT2, FIAxT2, rx, ry, rz, t2x, t2y, t2z, in inertia);
            var vn = -Dot(vx, vy, vz, nx, ny, nz) - Dot(wx, wy, wz, Unsafe.Add(ref c0, FAxN), Unsafe.Add(ref c0, FAxN + 1), Unsafe.Add(ref c0, FAxN + 2));
            var bouncing = Vector.LessThan(vn, new Vector<float>(-bounceThreshold));
            Unsafe.Add(ref c0, FN) = nx; Unsafe.Add(ref c0, FN + 1) = ny; Unsafe.Add(ref c0, FN + 2) = nz;
            Unsafe.Add(ref c0, FT1) = t1x; Unsafe.Add(ref c0, FT1 + 1) = t1y; Unsafe.Add(ref c0, FT1 + 2) = t1z;
            Unsafe.Add(ref c0, FT2) = t2x; Unsafe.Add(ref c0, FT2 + 1) = t2y; Unsafe.Add(ref c0, FT2 + 2) = t2z;
            Unsafe.Add(ref c0, FMassN) = Vector.ConditionalSelect(valid, massN, zero);
            Unsafe.Add(ref c0, FMassT1) = Vector.ConditionalSelect(valid, massT1, zero);
            Unsafe.Add(ref c0, FMassT2) = Vector.ConditionalSelect(valid, massT2, zero);
            Unsafe.Add(ref c0, FFriction) = V(input, CFriction);
            Unsafe.Add(ref c0, FTargetVn) = Vector.ConditionalSelect(bouncing & valid, -V(input, CBounce) * vn, zero);
            Unsafe.Add(ref c0, FBias) = Vector.Max(V(input, CDepth) - new Vector<float>(contactSlop), zero) * new Vector<float>(0.3f) / new Vector<float>(dt);
            Unsafe.Add(ref c0, FJn) = zero;
            Unsafe.Add(ref c0, FJt1) = zero;
            Unsafe.Add(ref c0, FJt2) = zero;
            Unsafe.Add(ref c0, FJp) = zero;
        }
    }

    /// <summary>A group's bodies' inverse masses and world inverse inertias (by rows), a lane each.</summary>
    readonly struct Inertia(Vector<float> mx, Vector<float> my, Vector<float> mz,
        Vector<float> i00, Vector<float> i01, Vector<float> i02, Vector<float> i10, Vector<float> i11, Vector<float> i12,
        Vector<float> i20, Vector<float> i21, Vector<float> i22)
    {
        public readonly Vector<float> Mx = mx, My = my, Mz = mz;
        public readonly Vector<float> I00 = i00, I01 = i01, I02 = i02, I10 = i10, I11 = i11, I12 = i12, I20 = i20, I21 = i21, I22 = i22;
    }

    /// <summary>
    /// The arm of one direction of a slot's contacts (r × d) and the turn an impulse along it
    /// gives (inverse inertia × arm), stored in the slot; answers the effective mass along it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector<float> Arm(ref Vector<float> slot, int armField, int turnField,
        Vector<float> rx, Vector<float> ry, Vector<float> rz, Vector<float> dx, Vector<float> dy, Vector<float> dz, in Inertia m)
    {
        var ax = ry * dz - rz * dy;
        var ay = rz * dx - rx * dz;
        var az = rx * dy - ry * dx;
        var tx = Dot(m.I00, m.I01, m.I02, ax, ay, az);
        var ty = Dot(m.I10, m.I11, m.I12, ax, ay, az);
        var tz = Dot(m.I20, m.I21, m.I22, ax, ay, az);
        Unsafe.Add(ref slot, armField) = ax; Unsafe.Add(ref slot, armField + 1) = ay; Unsafe.Add(ref slot, armField + 2) = az;
        Unsafe.Add(ref slot, turnField) = tx; Unsafe.Add(ref slot, turnField + 1) = ty; Unsafe.Add(ref slot, turnField + 2) = tz;
        var k = Dot(dx, dy, dz, m.Mx * dx, m.My * dy, m.Mz * dz) + Dot(ax, ay, az, tx, ty, tz);
        return Vector.ConditionalSelect(Vector.GreaterThan(k, new Vector<float>(1e-12f)), Vector<float>.One / k, Vector<float>.Zero);
    }

    static unsafe Vector<float> V(float* lanes, int field) => Unsafe.ReadUnaligned<Vector<float>>(lanes + field * W);

    static unsafe void Put(float* lanes, int index, Vector3 v)
    {
        int w = W;
        lanes[index] = v.X;
        lanes[index + w] = v.Y;
        lanes[index + 2 * w] = v.Z;
    }

    /// <summary>A vector's three components into three consecutive fields of a lane.</summary>
    static void Put(Span<float> lanes, int index, Vector3 v)
    {
        int w = W;
        lanes[index] = v.X;
        lanes[index + w] = v.Y;
        lanes[index + 2 * w] = v.Z;
    }

    static Vector3 Take(Span<float> lanes, int index)
    {
        int w = W;
        return new Vector3(lanes[index], lanes[index + w], lanes[index + 2 * w]);
    }

    /// <summary>The groups' bodies' velocities read into their lanes.</summary>
    void GatherLanes(int from, int to)
    {
        var state = MemoryMarshal.Cast<Vector<float>, float>(groupState.AsSpan());
        for (int g = from; g < to; g++)
            for (int l = 0; l < W; l++)
            {
                int body = laneBody[g * W + l];
                ref readonly var s = ref solverBodies[body];
                int i = g * GroupFields * W + l;
                Put(state, i + GV * W, s.V);
                Put(state, i + GW * W, s.W);
                Put(state, i + GPV * W, s.PV);
                Put(state, i + GPW * W, s.PW);
            }
    }

    /// <summary>The groups' lanes written back to their bodies.</summary>
    void ScatterLanes(int from, int to)
    {
        var state = MemoryMarshal.Cast<Vector<float>, float>(groupState.AsSpan());
        for (int g = from; g < to; g++)
            for (int l = 0; l < W; l++)
            {
                int body = laneBody[g * W + l];
                if (body == 0) continue;
                ref var s = ref solverBodies[body];
                int i = g * GroupFields * W + l;
                s.V = Take(state, i + GV * W);
                s.W = Take(state, i + GW * W);
                s.PV = Take(state, i + GPV * W);
                s.PW = Take(state, i + GPW * W);
            }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector<float> Dot(Vector<float> ax, Vector<float> ay, Vector<float> az, Vector<float> bx, Vector<float> by, Vector<float> bz) =>
        ax * bx + ay * by + az * bz;

    /// <summary>A group's bodies as one iteration holds them: inverse masses, velocities and pseudo velocities.</summary>
    struct Lanes
    {
        public Vector<float> Mx, My, Mz, Vx, Vy, Vz, Wx, Wy, Wz, PVx, PVy, PVz, PWx, PWy, PWz;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static Lanes Load(ref Vector<float> st) => new()
        {
            Mx = Unsafe.Add(ref st, GInvMass), My = Unsafe.Add(ref st, GInvMass + 1), Mz = Unsafe.Add(ref st, GInvMass + 2),
            Vx = Unsafe.Add(ref st, GV), Vy = Unsafe.Add(ref st, GV + 1), Vz = Unsafe.Add(ref st, GV + 2),
            Wx = Unsafe.Add(ref st, GW), Wy = Unsafe.Add(ref st, GW + 1), Wz = Unsafe.Add(ref st, GW + 2),
            PVx = Unsafe.Add(ref st, GPV), PVy = Unsafe.Add(ref st, GPV + 1), PVz = Unsafe.Add(ref st, GPV + 2),
            PWx = Unsafe.Add(ref st, GPW), PWy = Unsafe.Add(ref st, GPW + 1), PWz = Unsafe.Add(ref st, GPW + 2),
        };

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly void Store(ref Vector<float> st)
        {
            Unsafe.Add(ref st, GV) = Vx; Unsafe.Add(ref st, GV + 1) = Vy; Unsafe.Add(ref st, GV + 2) = Vz;
            Unsafe.Add(ref st, GW) = Wx; Unsafe.Add(ref st, GW + 1) = Wy; Unsafe.Add(ref st, GW + 2) = Wz;
            Unsafe.Add(ref st, GPV) = PVx; Unsafe.Add(ref st, GPV + 1) = PVy; Unsafe.Add(ref st, GPV + 2) = PVz;
            Unsafe.Add(ref st, GPW) = PWx; Unsafe.Add(ref st, GPW + 1) = PWy; Unsafe.Add(ref st, GPW + 2) = PWz;
        }
    }

    /// <summary>
    /// One iteration over the groups' contacts, two groups side by side: each group's contacts
    /// depend on the one before, and two independent chains keep the processor busy.
    /// </summary>
    void SolveGroups()
    {
        int g = 0;
        for (; g + 1 < groupCount; g += 2)
        {
            ref var st0 = ref groupState[g * GroupFields];
            ref var st1 = ref groupState[(g + 1) * GroupFields];
            var b0 = Lanes.Load(ref st0);
            var b1 = Lanes.Load(ref st1);
            ref readonly var g0 = ref groups[g];
            ref readonly var g1 = ref groups[g + 1];
            ref var c0 = ref slots[g0.SlotStart * SlotFields];
            ref var c1 = ref slots[g1.SlotStart * SlotFields];
            int both = Math.Min(g0.SlotCount, g1.SlotCount), k = 0;
            for (; k < both; k++, c0 = ref Unsafe.Add(ref c0, SlotFields), c1 = ref Unsafe.Add(ref c1, SlotFields))
            {
                SolveSlot(ref b0, ref c0);
                SolveSlot(ref b1, ref c1);
            }
            for (int k0 = k; k0 < g0.SlotCount; k0++, c0 = ref Unsafe.Add(ref c0, SlotFields)) SolveSlot(ref b0, ref c0);
            for (int k1 = k; k1 < g1.SlotCount; k1++, c1 = ref Unsafe.Add(ref c1, SlotFields)) SolveSlot(ref b1, ref c1);
            b0.Store(ref st0);
            b1.Store(ref st1);
        }
        if (g < groupCount)
        {
            ref var st = ref groupState[g * GroupFields];
            var b = Lanes.Load(ref st);
            ref readonly var group = ref groups[g];
            ref var c = ref slots[group.SlotStart * SlotFields];
            for (int k = 0; k < group.SlotCount; k++, c = ref Unsafe.Add(ref c, SlotFields)) SolveSlot(ref b, ref c);
            b.Store(ref st);
        }
    }

    /// <summary>One slot of a group's contacts: friction, then the normal, then the push out of overlaps.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void SolveSlot(ref Lanes b, ref Vector<float> c)
    {
        var zero = Vector<float>.Zero;
        var nx = Unsafe.Add(ref c, FN); var ny = Unsafe.Add(ref c, FN + 1); var nz = Unsafe.Add(ref c, FN + 2);
        var axnx = Unsafe.Add(ref c, FAxN); var axny = Unsafe.Add(ref c, FAxN + 1); var axnz = Unsafe.Add(ref c, FAxN + 2);
        var iaxnx = Unsafe.Add(ref c, FIAxN); var iaxny = Unsafe.Add(ref c, FIAxN + 1); var iaxnz = Unsafe.Add(ref c, FIAxN + 2);
        var massN = Unsafe.Add(ref c, FMassN);
        var vx = b.Vx; var vy = b.Vy; var vz = b.Vz;
        var wx = b.Wx; var wy = b.Wy; var wz = b.Wz;

        // Friction, bounded by the normal impulse found so far.
        {
            var t1x = Unsafe.Add(ref c, FT1); var t1y = Unsafe.Add(ref c, FT1 + 1); var t1z = Unsafe.Add(ref c, FT1 + 2);
            var t2x = Unsafe.Add(ref c, FT2); var t2y = Unsafe.Add(ref c, FT2 + 1); var t2z = Unsafe.Add(ref c, FT2 + 2);
            var maxF = Unsafe.Add(ref c, FFriction) * Unsafe.Add(ref c, FJn);
            var minF = -maxF;
            ref var jt1 = ref Unsafe.Add(ref c, FJt1);
            ref var jt2 = ref Unsafe.Add(ref c, FJt2);
            var dt1 = (Dot(vx, vy, vz, t1x, t1y, t1z) + Dot(wx, wy, wz, Unsafe.Add(ref c, FAxT1), Unsafe.Add(ref c, FAxT1 + 1), Unsafe.Add(ref c, FAxT1 + 2))) * Unsafe.Add(ref c, FMassT1);
            var old1 = jt1;
            jt1 = Vector.Min(Vector.Max(old1 + dt1, minF), maxF);
            dt1 = jt1 - old1;
            var dt2 = (Dot(vx, vy, vz, t2x, t2y, t2z) + Dot(wx, wy, wz, Unsafe.Add(ref c, FAxT2), Unsafe.Add(ref c, FAxT2 + 1), Unsafe.Add(ref c, FAxT2 + 2))) * Unsafe.Add(ref c, FMassT2);
            var old2 = jt2;
            jt2 = Vector.Min(Vector.Max(old2 + dt2, minF), maxF);
            dt2 = jt2 - old2;
            vx -= b.Mx * (t1x * dt1 + t2x * dt2);
            vy -= b.My * (t1y * dt1 + t2y * dt2);
            vz -= b.Mz * (t1z * dt1 + t2z * dt2);
            wx -= Unsafe.Add(ref c, FIAxT1) * dt1 + Unsafe.Add(ref c, FIAxT2) * dt2;
            wy -= Unsafe.Add(ref c, FIAxT1 + 1) * dt1 + Unsafe.Add(ref c, FIAxT2 + 1) * dt2;
            wz -= Unsafe.Add(ref c, FIAxT1 + 2) * dt1 + Unsafe.Add(ref c, FIAxT2 + 2) * dt2;
        }
        // Normal.
        {
            var vn = -Dot(vx, vy, vz, nx, ny, nz) - Dot(wx, wy, wz, axnx, axny, axnz);
            var dn = -(vn - Unsafe.Add(ref c, FTargetVn)) * massN;
            ref var jn = ref Unsafe.Add(ref c, FJn);
            var oldN = jn;
            jn = Vector.Max(oldN + dn, zero);
            dn = jn - oldN;
            vx -= b.Mx * (nx * dn); vy -= b.My * (ny * dn); vz -= b.Mz * (nz * dn);
            wx -= iaxnx * dn; wy -= iaxny * dn; wz -= iaxnz * dn;
        }
        b.Vx = vx; b.Vy = vy; b.Vz = vz;
        b.Wx = wx; b.Wy = wy; b.Wz = wz;
        // Penetration is pushed out by pseudo velocities that do not add energy.
        var bias = Unsafe.Add(ref c, FBias);
        var pushing = Vector.GreaterThan(bias, zero);
        if (pushing != Vector<int>.Zero)
        {
            var pvn = -Dot(b.PVx, b.PVy, b.PVz, nx, ny, nz) - Dot(b.PWx, b.PWy, b.PWz, axnx, axny, axnz);
            var dp = -(pvn - bias) * massN;
            ref var jp = ref Unsafe.Add(ref c, FJp);
            var oldP = jp;
            jp = Vector.ConditionalSelect(pushing, Vector.Max(oldP + dp, zero), oldP);
            dp = jp - oldP;
            b.PVx -= b.Mx * (nx * dp); b.PVy -= b.My * (ny * dp); b.PVz -= b.Mz * (nz * dp);
            b.PWx -= iaxnx * dp; b.PWy -= iaxny * dp; b.PWz -= iaxnz * dp;
        }
    }
}
