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
    int[] laneBody = new int[64];
    Group[] groups = new Group[16];
    int groupCount, syncedGroups;

    // Per-body scratch of the set-up: static contacts, whether it meets another body, where its contacts start.
    int[] staticCount = new int[16], firstStatic = new int[16], filled = new int[16], staticOrder = new int[64];
    bool[] inPair = new bool[16];
    long[] bodyKeys = new long[16];

    void SetUpStaticLanes(int bodyCount, float dt, float bounceThreshold, float contactSlop)
    {
        int slotsNeeded = bodyCount + 1;
        if (staticCount.Length < slotsNeeded)
        {
            int n = Math.Max(slotsNeeded, staticCount.Length * 2);
            staticCount = new int[n]; firstStatic = new int[n]; filled = new int[n]; inPair = new bool[n]; bodyKeys = new long[n];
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
        for (int b = 1; b < slotsNeeded; b++)
        {
            firstStatic[b] = at;
            filled[b] = 0;
            int count = staticCount[b];
            if (count == 0) continue;
            at += count;
            // Bodies that also meet other bodies first (their groups re-read velocities each
            // iteration), then by contact count so a group's lanes carry few empty slots.
            if (inPair[b]) paired++;
            bodyKeys[bodiesWith++] = ((long)(inPair[b] ? 0 : 1) << 42) | ((long)(0xFFFFF - Math.Min(count, 0xFFFFF)) << 21) | (uint)b;
        }
        for (int r = 0; r < runCount; r++)
        {
            ref readonly var run = ref runs[r];
            if (run.B != 0) continue;
            for (int i = run.Start; i < run.End; i++) staticOrder[firstStatic[run.A] + filled[run.A]++] = i;
        }
        Array.Sort(bodyKeys, 0, bodiesWith);

        groupCount = (bodiesWith + W - 1) / W;
        syncedGroups = (paired + W - 1) / W;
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
                int body = p < bodiesWith ? (int)(bodyKeys[p] & 0x1FFFFF) : 0;
                laneBody[p] = body;
                if (body != 0) most = Math.Max(most, staticCount[body]);
            }
            groups[g] = new Group { SlotStart = slotTotal, SlotCount = most };
            slotTotal += most;
        }
        if (slots.Length < slotTotal * SlotFields) slots = new Vector<float>[Math.Max(slotTotal, slots.Length / SlotFields * 2) * SlotFields];

        var lanes = MemoryMarshal.Cast<Vector<float>, float>(slots.AsSpan());
        var state = MemoryMarshal.Cast<Vector<float>, float>(groupState.AsSpan());
        for (int g = 0; g < groupCount; g++)
        {
            ref readonly var group = ref groups[g];
            for (int l = 0; l < W; l++)
            {
                int body = laneBody[g * W + l];
                int count = body == 0 ? 0 : staticCount[body];
                var invMass = body == 0 ? Vector3.Zero : states[body].InvMass;
                Put(state, (g * GroupFields + GInvMass) * W + l, invMass);
                for (int k = 0; k < group.SlotCount; k++)
                {
                    int baseIndex = (group.SlotStart + k) * SlotFields * W + l;
                    if (k < count) SetUpStaticLane(lanes, baseIndex, staticOrder[firstStatic[body] + k], body, dt, bounceThreshold, contactSlop);
                    else for (int f = 0; f < SlotFields; f++) lanes[baseIndex + f * W] = 0f;
                }
            }
        }
    }

    /// <summary>One contact of a body with the static world into its lane of a slot.</summary>
    void SetUpStaticLane(Span<float> lanes, int baseIndex, int contact, int body, float dt, float bounceThreshold, float contactSlop)
    {
        ref readonly var c = ref contacts[contact];
        ref readonly var A = ref states[body];
        ref readonly var VA = ref solverBodies[body];
        var ra = c.Point - A.Com;
        var n = rows[contact].N;
        Tangents(n, out var t1, out var t2);
        float massN = Direction(in A, ra, n, out var axN, out var iaxN);
        float massT1 = Direction(in A, ra, t1, out var axT1, out var iaxT1);
        float massT2 = Direction(in A, ra, t2, out var axT2, out var iaxT2);
        float vn = -Vector3.Dot(VA.V, n) - Vector3.Dot(VA.W, axN);
        int w = W;
        Put(lanes, baseIndex + FN * w, n); Put(lanes, baseIndex + FT1 * w, t1); Put(lanes, baseIndex + FT2 * w, t2);
        Put(lanes, baseIndex + FAxN * w, axN); Put(lanes, baseIndex + FAxT1 * w, axT1); Put(lanes, baseIndex + FAxT2 * w, axT2);
        Put(lanes, baseIndex + FIAxN * w, iaxN); Put(lanes, baseIndex + FIAxT1 * w, iaxT1); Put(lanes, baseIndex + FIAxT2 * w, iaxT2);
        lanes[baseIndex + FMassN * w] = massN;
        lanes[baseIndex + FMassT1 * w] = massT1;
        lanes[baseIndex + FMassT2 * w] = massT2;
        lanes[baseIndex + FFriction * w] = c.Friction;
        lanes[baseIndex + FTargetVn * w] = vn < -bounceThreshold ? -c.Bounce * vn : 0f;
        lanes[baseIndex + FBias * w] = MathF.Max(c.Depth - contactSlop, 0f) * 0.3f / dt;
        lanes[baseIndex + FJn * w] = 0f;
        lanes[baseIndex + FJt1 * w] = 0f;
        lanes[baseIndex + FJt2 * w] = 0f;
        lanes[baseIndex + FJp * w] = 0f;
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

    /// <summary>One iteration over a group's contacts: friction, then the normal, then the push out of overlaps.</summary>
    void SolveGroup(int g)
    {
        ref var st = ref groupState[g * GroupFields];
        var mx = Unsafe.Add(ref st, GInvMass); var my = Unsafe.Add(ref st, GInvMass + 1); var mz = Unsafe.Add(ref st, GInvMass + 2);
        var vx = Unsafe.Add(ref st, GV); var vy = Unsafe.Add(ref st, GV + 1); var vz = Unsafe.Add(ref st, GV + 2);
        var wx = Unsafe.Add(ref st, GW); var wy = Unsafe.Add(ref st, GW + 1); var wz = Unsafe.Add(ref st, GW + 2);
        var pvx = Unsafe.Add(ref st, GPV); var pvy = Unsafe.Add(ref st, GPV + 1); var pvz = Unsafe.Add(ref st, GPV + 2);
        var pwx = Unsafe.Add(ref st, GPW); var pwy = Unsafe.Add(ref st, GPW + 1); var pwz = Unsafe.Add(ref st, GPW + 2);
        var zero = Vector<float>.Zero;
        ref readonly var group = ref groups[g];
        ref var c = ref slots[group.SlotStart * SlotFields];
        for (int k = 0; k < group.SlotCount; k++, c = ref Unsafe.Add(ref c, SlotFields))
        {
            var nx = Unsafe.Add(ref c, FN); var ny = Unsafe.Add(ref c, FN + 1); var nz = Unsafe.Add(ref c, FN + 2);
            var axnx = Unsafe.Add(ref c, FAxN); var axny = Unsafe.Add(ref c, FAxN + 1); var axnz = Unsafe.Add(ref c, FAxN + 2);
            var iaxnx = Unsafe.Add(ref c, FIAxN); var iaxny = Unsafe.Add(ref c, FIAxN + 1); var iaxnz = Unsafe.Add(ref c, FIAxN + 2);
            var massN = Unsafe.Add(ref c, FMassN);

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
                vx -= mx * (t1x * dt1 + t2x * dt2);
                vy -= my * (t1y * dt1 + t2y * dt2);
                vz -= mz * (t1z * dt1 + t2z * dt2);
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
                vx -= mx * (nx * dn); vy -= my * (ny * dn); vz -= mz * (nz * dn);
                wx -= iaxnx * dn; wy -= iaxny * dn; wz -= iaxnz * dn;
            }
            // Penetration is pushed out by pseudo velocities that do not add energy.
            var bias = Unsafe.Add(ref c, FBias);
            var pushing = Vector.GreaterThan(bias, zero);
            if (pushing != Vector<int>.Zero)
            {
                var pvn = -Dot(pvx, pvy, pvz, nx, ny, nz) - Dot(pwx, pwy, pwz, axnx, axny, axnz);
                var dp = -(pvn - bias) * massN;
                ref var jp = ref Unsafe.Add(ref c, FJp);
                var oldP = jp;
                jp = Vector.ConditionalSelect(pushing, Vector.Max(oldP + dp, zero), oldP);
                dp = jp - oldP;
                pvx -= mx * (nx * dp); pvy -= my * (ny * dp); pvz -= mz * (nz * dp);
                pwx -= iaxnx * dp; pwy -= iaxny * dp; pwz -= iaxnz * dp;
            }
        }
        Unsafe.Add(ref st, GV) = vx; Unsafe.Add(ref st, GV + 1) = vy; Unsafe.Add(ref st, GV + 2) = vz;
        Unsafe.Add(ref st, GW) = wx; Unsafe.Add(ref st, GW + 1) = wy; Unsafe.Add(ref st, GW + 2) = wz;
        Unsafe.Add(ref st, GPV) = pvx; Unsafe.Add(ref st, GPV + 1) = pvy; Unsafe.Add(ref st, GPV + 2) = pvz;
        Unsafe.Add(ref st, GPW) = pwx; Unsafe.Add(ref st, GPW + 1) = pwy; Unsafe.Add(ref st, GPW + 2) = pwz;
    }
}
