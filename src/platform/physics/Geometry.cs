/*
 * Answers ray, closest-point and sphere-overlap queries against one shape, and builds the contacts
 * of a pair of shapes. Collide picks a routine by the two types: pairs of spheres and capsules are
 * reduced to two spheres, box against sphere or capsule goes through BoxSphere, and two boxes go
 * through a separating-axis search followed by corner, face-clipping or edge contacts.
 * NarrowPhase.TestPair supplies the buffer, treats a count of zero as not touching, and passes the
 * points and their one shared normal on to the events and the solver. No state is kept between
 * calls. Box axes are taken to be unit length and perpendicular.
 */
using System.Numerics;

namespace NeonPrecinct.Platform.Physics;

internal struct ContactPoint
{
    /// <summary>
    /// Halfway through the overlap for most pairs. For a box against a sphere it is the nearest
    /// point on the box, or the sphere's centre when that centre is inside the box.
    /// </summary>
    public Vector3 Point;
    /// <summary>
    /// Overlap along the contact normal, never negative here: zero means just touching.
    /// </summary>
    public float Depth;
}

/// <summary>Closest points, ray tests, overlaps and contact generation for spheres, capsules and oriented boxes.</summary>
// Every scratch buffer here is written before it is read: no need to clear them first.
[System.Runtime.CompilerServices.SkipLocalsInit]
internal static class Geometry
{
    /// <summary>
    /// Size a caller gives the contact buffer. BoxBox and ClipFaces stop at this count, and the
    /// stackalloc in NarrowPhase uses it, so the buffer and the loops change together.
    /// </summary>
    public const int MaxContacts = 8;

    // ---------- closest points ----------

    public static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        // Projects p on the line and clamps to the ends. For a = (0,0,0), b = (4,0,0), p =
        // (6,1,0), the fraction is 24 / 16 = 1.5, clamped to 1, which gives b.
        var ab = b - a;
        float len2 = ab.LengthSquared();
        // A segment of almost no length would divide by nearly zero below, so it counts as the
        // single point a.
        if (len2 < 1e-12f) return a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    public static Vector3 ClosestOnBox(in WorldShape b, Vector3 p)
    {
        // Measures p along each box axis, clamps to the half extents and rebuilds the point in
        // world space. A point inside the box is not clamped, so it comes back as itself, give or
        // take rounding.
        var d = p - b.Center;
        float x = Math.Clamp(Vector3.Dot(d, b.AxisX), -b.HalfExtents.X, b.HalfExtents.X);
        float y = Math.Clamp(Vector3.Dot(d, b.AxisY), -b.HalfExtents.Y, b.HalfExtents.Y);
        float z = Math.Clamp(Vector3.Dot(d, b.AxisZ), -b.HalfExtents.Z, b.HalfExtents.Z);
        return b.Center + b.AxisX * x + b.AxisY * y + b.AxisZ * z;
    }

    public static Vector3 ClosestPoint(in WorldShape s, Vector3 p)
    {
        // A point already inside the solid is returned unchanged. Types other than Box and Sphere
        // fall to the default and are treated as a segment with a radius.
        switch (s.Type)
        {
            case ShapeType.Box: return ClosestOnBox(in s, p);
            case ShapeType.Sphere:
            {
                var d = p - s.Center;
                float len = d.Length();
                // The division runs only when len exceeds the radius, so a point at the very
                // centre never divides by zero.
                return len <= s.Radius ? p : s.Center + d * (s.Radius / len);
            }
            default:
            {
                var c = ClosestOnSegment(s.P0, s.P1, p);
                var d = p - c;
                float len = d.Length();
                return len <= s.Radius ? p : c + d * (s.Radius / len);
            }
        }
    }

    /// <summary>Closest points between segments p1-q1 and p2-q2.</summary>
    public static void ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        // Points are p1 + d1 * s and p2 + d2 * t, with s and t in 0..1. The two early branches
        // handle segments of almost no length, whose squared length cannot be divided by.
        var d1 = q1 - p1; var d2 = q2 - p2; var r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= 1e-12f && e <= 1e-12f) { c1 = p1; c2 = p2; return; }
        if (a <= 1e-12f) { s = 0f; t = Math.Clamp(f / e, 0f, 1f); }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= 1e-12f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                // Best s for the two infinite lines, clamped to the first segment. Parallel lines
                // have a denom near zero and no single answer, so s = 0 is taken and t follows
                // from it.
                s = denom > 1e-12f ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                // Best t for that s. If t falls outside 0..1 it is clamped and s has to be solved
                // again for the clamped end, otherwise the pair would no longer be the closest.
                t = (b * s + f) / e;
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    // ---------- overlaps (queries) ----------

    public static bool SphereOverlaps(in WorldShape s, Vector3 c, float r)
    {
        // Touching exactly counts as overlapping. Distances are compared squared to avoid a root.
        // In the default case a centre inside the box is its own closest point, so the distance is
        // about zero.
        switch (s.Type)
        {
            case ShapeType.Sphere: return Vector3.DistanceSquared(s.Center, c) <= (s.Radius + r) * (s.Radius + r);
            case ShapeType.Capsule:
            {
                var p = ClosestOnSegment(s.P0, s.P1, c);
                return Vector3.DistanceSquared(p, c) <= (s.Radius + r) * (s.Radius + r);
            }
            default: return Vector3.DistanceSquared(ClosestOnBox(in s, c), c) <= r * r;
        }
    }

    // ---------- rays ----------

    /// <summary>Entry distance of a ray (unit direction) into a shape; rays starting inside report no hit.</summary>
    public static bool Ray(in WorldShape s, Vector3 o, Vector3 d, float maxDist, out float t, out Vector3 normal)
    {
        // The helpers may leave other values in t after a miss, or a hit beyond maxDist, so such
        // cases break out to the common exit, which zeroes both outputs. The direction has to be
        // unit length for t to be a distance.
        switch (s.Type)
        {
            case ShapeType.Sphere:
                if (RaySphere(s.Center, s.Radius, o, d, out t) && t <= maxDist)
                {
                    normal = Vector3.Normalize(o + d * t - s.Center);
                    return true;
                }
                break;
            case ShapeType.Capsule:
                if (RayCapsule(in s, o, d, out t) && t <= maxDist)
                {
                    var p = o + d * t;
                    var n = p - ClosestOnSegment(s.P0, s.P1, p);
                    // The normal runs from the capsule's inner segment to the hit point. With a
                    // radius near zero that vector vanishes and cannot be normalised, so the
                    // normal faces back along the ray.
                    normal = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : -d;
                    return true;
                }
                break;
            default:
                if (RayBox(in s, o, d, maxDist, out t, out normal)) return true;
                break;
        }
        t = 0f; normal = default;
        return false;
    }

    static bool RaySphere(Vector3 c, float r, Vector3 o, Vector3 d, out float t)
    {
        // Solves t² + 2bt + cc = 0, which has this short form only for a unit d. From (-5,0,0)
        // along +X at a unit sphere on the origin: b = -5, cc = 24, disc = 1, so t = 5 - 1 = 4.
        var m = o - c;
        float b = Vector3.Dot(m, d);
        float cc = Vector3.Dot(m, m) - r * r;
        t = 0f;
        if (cc <= 0f) return false; // inside
        // The start is outside by now, so a ray heading away from the centre cannot enter.
        if (b > 0f) return false;
        float disc = b * b - cc;
        if (disc < 0f) return false;
        t = -b - MathF.Sqrt(disc);
        return t >= 0f;
    }

    static bool RayCapsule(in WorldShape s, Vector3 o, Vector3 n, out float t)
    {
        // Starts at the largest value so that the wall and the two end spheres can each replace it
        // with a nearer hit. After a miss it may stay there, and Ray resets it.
        t = float.MaxValue;
        float r = s.Radius;
        // Tested against the whole capsule, since the end spheres alone would not notice a start
        // inside the middle section.
        if (Vector3.DistanceSquared(ClosestOnSegment(s.P0, s.P1, o), o) <= r * r) return false;
        var d = s.P1 - s.P0;
        var m = o - s.P0;
        float dd = Vector3.Dot(d, d), md = Vector3.Dot(m, d), nd = Vector3.Dot(n, d);
        float mn = Vector3.Dot(m, n), mm = Vector3.Dot(m, m);
        bool hit = false;
        if (dd > 1e-12f)
        {
            // Quadratic for the endless cylinder around the segment, multiplied through by dd to
            // avoid dividing. The value a is near zero when the ray runs along the axis; then only
            // the end spheres can be entered.
            float a = dd - nd * nd;
            float k = mm - r * r;
            float c = dd * k - md * md;
            if (MathF.Abs(a) > 1e-9f)
            {
                float b = dd * mn - nd * md;
                float disc = b * b - a * c;
                // Leaving at once is right because both end spheres lie within the endless
                // cylinder: a ray that misses it misses them too.
                if (disc < 0f) return false;
                float tc = (-b - MathF.Sqrt(disc)) / a;
                // Position along the segment, scaled by dd, so 0 is P0 and dd is P1. A hit on the
                // cylinder beyond either end is not on the capsule and is left to the spheres.
                float sAlong = md + tc * nd;
                if (tc >= 0f && sAlong >= 0f && sAlong <= dd) { t = tc; hit = true; }
            }
        }
        if (RaySphere(s.P0, r, o, n, out float t0) && t0 < t) { t = t0; hit = true; }
        if (RaySphere(s.P1, r, o, n, out float t1) && t1 < t) { t = t1; hit = true; }
        return hit;
    }

    static bool RayBox(in WorldShape b, Vector3 o, Vector3 d, float maxDist, out float t, out Vector3 normal)
    {
        var rel = o - b.Center;
        // Keeps the stretch of the ray that lies between all pairs of faces so far: tmin is the
        // latest entry and tmax the earliest exit. The ray misses once they cross.
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        int axis = -1; float sign = 1f;
        for (int i = 0; i < 3; i++)
        {
            var ax = b.Axis(i);
            float h = b.Half(i);
            float e = Vector3.Dot(rel, ax);
            float f = Vector3.Dot(d, ax);
            // A ray parallel to this pair of faces never crosses them, so it must already start
            // between them; dividing by f would give infinities or NaN.
            if (MathF.Abs(f) < 1e-12f)
            {
                if (e < -h || e > h) { t = 0; normal = default; return false; }
                continue;
            }
            float t1 = (-h - e) / f, t2 = (h - e) / f;
            float s = -1f;
            // Entry is assumed at the negative face; a ray going against the axis enters at the
            // positive one, so the distances and the sign swap. With h = 1, e = -5, f = 1 the
            // distances are 4 and 6, and the normal is minus the axis.
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            if (t1 > tmin) { tmin = t1; axis = i; sign = s; }
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) { t = 0; normal = default; return false; }
        }
        t = tmin;
        // A negative tmin means the ray starts inside the box or the box lies behind it. An axis
        // still at -1 means no pair of faces was crossed, as with a zero direction.
        if (axis < 0 || tmin < 0f || tmin > maxDist) { normal = default; return false; }
        normal = b.Axis(axis) * sign;
        return true;
    }

    // ---------- contacts ----------

    /// <summary>Contact points between two shapes; the normal points from a to b. Returns the count.</summary>
    public static int Collide(in WorldShape a, in WorldShape b, Span<ContactPoint> pts, out Vector3 normal)
    {
        // Each mirrored pair calls the same routine with the shapes exchanged and then negates the
        // normal, which keeps it pointing from a to b; points and depths need no change. Pairs not
        // listed reach BoxBox.
        switch (a.Type, b.Type)
        {
            case (ShapeType.Sphere, ShapeType.Sphere): return SpheresContact(a.Center, a.Radius, b.Center, b.Radius, pts, out normal);
            case (ShapeType.Sphere, ShapeType.Capsule): return SpheresContact(a.Center, a.Radius, ClosestOnSegment(b.P0, b.P1, a.Center), b.Radius, pts, out normal);
            case (ShapeType.Capsule, ShapeType.Sphere): return SpheresContact(ClosestOnSegment(a.P0, a.P1, b.Center), a.Radius, b.Center, b.Radius, pts, out normal);
            case (ShapeType.Capsule, ShapeType.Capsule):
            {
                ClosestSegmentSegment(a.P0, a.P1, b.P0, b.P1, out var c1, out var c2);
                return SpheresContact(c1, a.Radius, c2, b.Radius, pts, out normal);
            }
            case (ShapeType.Box, ShapeType.Sphere): return BoxSphere(in a, b.Center, b.Radius, pts, out normal);
            case (ShapeType.Sphere, ShapeType.Box):
            {
                int n = BoxSphere(in b, a.Center, a.Radius, pts, out normal);
                normal = -normal;
                return n;
            }
            case (ShapeType.Box, ShapeType.Capsule): return BoxCapsule(in a, in b, pts, out normal);
            case (ShapeType.Capsule, ShapeType.Box):
            {
                int n = BoxCapsule(in b, in a, pts, out normal);
                normal = -normal;
                return n;
            }
            default: return BoxBox(in a, in b, pts, out normal);
        }
    }

    static int SpheresContact(Vector3 ca, float ra, Vector3 cb, float rb, Span<ContactPoint> pts, out Vector3 normal)
    {
        var d = cb - ca;
        float dist2 = d.LengthSquared();
        float rs = ra + rb;
        if (dist2 > rs * rs) { normal = default; return 0; }
        float dist = MathF.Sqrt(dist2);
        // Centres that coincide give no direction, so straight up is used rather than dividing by
        // zero.
        normal = dist > 1e-6f ? d / dist : Vector3.UnitY;
        float depth = rs - dist;
        // Middle of the overlap. With both radii 1 and centres 1.5 apart, depth is 0.5 and the
        // point lies 0.75 from ca, halfway between the centres.
        pts[0] = new ContactPoint { Point = ca + normal * (ra - depth * 0.5f), Depth = depth };
        return 1;
    }

    static int BoxSphere(in WorldShape box, Vector3 c, float r, Span<ContactPoint> pts, out Vector3 normal)
    {
        int n = BoxSphere(in box, c, r, out var point, out normal);
        if (n > 0) pts[0] = point;
        return n;
    }

    static int BoxSphere(in WorldShape box, Vector3 c, float r, out ContactPoint point, out Vector3 normal)
    {
        // The sphere's centre in the box's own axes. The normal points from the box to the sphere.
        var rel = c - box.Center;
        float lx = Vector3.Dot(rel, box.AxisX), ly = Vector3.Dot(rel, box.AxisY), lz = Vector3.Dot(rel, box.AxisZ);
        var h = box.HalfExtents;
        if (MathF.Abs(lx) <= h.X && MathF.Abs(ly) <= h.Y && MathF.Abs(lz) <= h.Z)
        {
            // Centre inside: push out through the nearest face.
            float dx = h.X - MathF.Abs(lx), dy = h.Y - MathF.Abs(ly), dz = h.Z - MathF.Abs(lz);
            // Ties go to X, then Y. A coordinate of exactly 0 is replaced by 1 because Sign(0) is
            // 0 and would give a zero normal.
            float depthIn; Vector3 n;
            if (dx <= dy && dx <= dz) { depthIn = dx; n = box.AxisX * MathF.Sign(lx == 0 ? 1 : lx); }
            else if (dy <= dz) { depthIn = dy; n = box.AxisY * MathF.Sign(ly == 0 ? 1 : ly); }
            else { depthIn = dz; n = box.AxisZ * MathF.Sign(lz == 0 ? 1 : lz); }
            normal = n;
            // The centre must first reach the face and then clear it by the radius. With 0.2 left
            // to the nearest face and r = 0.5, the depth is 0.7.
            point = new ContactPoint { Point = c, Depth = depthIn + r };
            return 1;
        }
        var closest = box.Center + box.AxisX * Math.Clamp(lx, -h.X, h.X) + box.AxisY * Math.Clamp(ly, -h.Y, h.Y) + box.AxisZ * Math.Clamp(lz, -h.Z, h.Z);
        var d = c - closest;
        float dist2 = d.LengthSquared();
        if (dist2 > r * r) { normal = default; point = default; return 0; }
        float dist = MathF.Sqrt(dist2);
        // A centre practically on the surface leaves no usable direction to divide out, so the
        // box's Y axis stands in.
        normal = dist > 1e-6f ? d / dist : box.AxisY;
        point = new ContactPoint { Point = closest, Depth = r - dist };
        return 1;
    }

    static int BoxCapsule(in WorldShape box, in WorldShape cap, Span<ContactPoint> pts, out Vector3 normal)
    {
        // Both end spheres first: a capsule lying on a face gets two points and stays flat.
        int n0 = BoxSphere(in box, cap.P0, cap.Radius, out var cA, out var nA);
        int n1 = BoxSphere(in box, cap.P1, cap.Radius, out var cB, out var nB);
        // Two points share one normal, so both ends must be pushed nearly the same way: 0.95
        // allows about 18 degrees between them. A capsule of almost no length would report the
        // same spot twice, so it takes the single-point path.
        if (n0 > 0 && n1 > 0 && Vector3.Dot(nA, nB) > 0.95f && Vector3.DistanceSquared(cap.P0, cap.P1) > 1e-8f)
        {
            normal = Vector3.Normalize(nA + nB);
            pts[0] = cA; pts[1] = cB;
            return 2;
        }
        // Otherwise the segment point nearest the box, found by alternating projections.
        var p = ClosestOnSegment(cap.P0, cap.P1, box.Center);
        // Each round goes to the nearest point on the box and back to the segment, which never
        // increases the distance. Four rounds cap the cost, so the result may be slightly short of
        // the true nearest point.
        for (int i = 0; i < 4; i++)
        {
            var q = ClosestOnBox(in box, p);
            var next = ClosestOnSegment(cap.P0, cap.P1, q);
            // Once the point repeats, bit for bit, every further round would give it again.
            if (SameBits(next, p)) break;
            p = next;
        }
        return BoxSphere(in box, p, cap.Radius, pts, out normal);
    }

    /// <summary>
    /// Stricter than ==, which takes 0 and -0 as equal: only identical input is sure to repeat the
    /// same result in the next round.
    /// </summary>
    static bool SameBits(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) &&
        BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y) &&
        BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    static int BoxBox(in WorldShape a, in WorldShape b, Span<ContactPoint> pts, out Vector3 normal)
    {
        var t = b.Center - a.Center;
        // Smallest overlap found so far. Comparisons are strict, so on a tie the earlier axis
        // stays, and a's faces come before b's.
        float best = float.MaxValue;
        Vector3 bestAxis = default;
        // Which axis won: a face of a (0-2), a face of b (3-5), or an edge of each (i, j).
        int face = -1, edgeA = -1, edgeB = -1;
        // The separating-axis test in a's frame: rij = a_i · b_j, qij = |rij|, and each axis's reach from them.
        Vector3 a0 = a.AxisX, a1 = a.AxisY, a2 = a.AxisZ, b0 = b.AxisX, b1 = b.AxisY, b2 = b.AxisZ;
        float r00 = Vector3.Dot(a0, b0), r01 = Vector3.Dot(a0, b1), r02 = Vector3.Dot(a0, b2);
        float r10 = Vector3.Dot(a1, b0), r11 = Vector3.Dot(a1, b1), r12 = Vector3.Dot(a1, b2);
        float r20 = Vector3.Dot(a2, b0), r21 = Vector3.Dot(a2, b1), r22 = Vector3.Dot(a2, b2);
        float q00 = MathF.Abs(r00), q01 = MathF.Abs(r01), q02 = MathF.Abs(r02);
        float q10 = MathF.Abs(r10), q11 = MathF.Abs(r11), q12 = MathF.Abs(r12);
        float q20 = MathF.Abs(r20), q21 = MathF.Abs(r21), q22 = MathF.Abs(r22);
        float ta0 = Vector3.Dot(t, a0), ta1 = Vector3.Dot(t, a1), ta2 = Vector3.Dot(t, a2);
        float tb0 = Vector3.Dot(t, b0), tb1 = Vector3.Dot(t, b1), tb2 = Vector3.Dot(t, b2);
        float ha0 = a.HalfExtents.X, ha1 = a.HalfExtents.Y, ha2 = a.HalfExtents.Z;
        float hb0 = b.HalfExtents.X, hb1 = b.HalfExtents.Y, hb2 = b.HalfExtents.Z;
        // Overlap on an axis is both reaches minus the distance between centres. Half extents of 1
        // and centres 1.5 apart along an aligned axis give 1 + 1 - 1.5 = 0.5. A negative value is
        // a gap, and one gap proves the boxes apart.
        float pen;
        // Face axes of both boxes.
        pen = ha0 + hb0 * q00 + hb1 * q01 + hb2 * q02 - MathF.Abs(ta0);
        if (pen < 0f) { normal = default; return 0; }
        if (pen < best) { best = pen; bestAxis = a0; face = 0; }
        pen = ha1 + hb0 * q10 + hb1 * q11 + hb2 * q12 - MathF.Abs(ta1);
        if (pen < 0f) { normal = default; return 0; }
        if (pen < best) { best = pen; bestAxis = a1; face = 1; }
        pen = ha2 + hb0 * q20 + hb1 * q21 + hb2 * q22 - MathF.Abs(ta2);
        if (pen < 0f) { normal = default; return 0; }
        if (pen < best) { best = pen; bestAxis = a2; face = 2; }
        pen = ha0 * q00 + ha1 * q10 + ha2 * q20 + hb0 - MathF.Abs(tb0);
        if (pen < 0f) { normal = default; return 0; }
        if (pen < best) { best = pen; bestAxis = b0; face = 3; }
        pen = ha0 * q01 + ha1 * q11 + ha2 * q21 + hb1 - MathF.Abs(tb1);
        if (pen < 0f) { normal = default; return 0; }
        if (pen < best) { best = pen; bestAxis = b1; face = 4; }
        pen = ha0 * q02 + ha1 * q12 + ha2 * q22 + hb2 - MathF.Abs(tb2);
        if (pen < 0f) { normal = default; return 0; }
        if (pen < best) { best = pen; bestAxis = b2; face = 5; }
        // Edge-edge axes a_i × b_j; chosen only when clearly better, since face contacts are steadier.
        if (!EdgeAxis(a0, b0, ha1 * q20 + ha2 * q10, hb1 * q02 + hb2 * q01, ta2 * r10 - ta1 * r20, 0, 0, ref best, ref bestAxis, ref face, ref edgeA, ref edgeB)) { normal = default; return 0; }
        if (!EdgeAxis(a0, b1, ha1 * q21 + ha2 * q11, hb2 * q00 + hb0 * q02, ta2 * r11 - ta1 * r21, 0, 1, ref best, ref bestAxis, ref face, ref edgeA, ref edgeB)) { normal = default; return 0; }
        if (!EdgeAxis(a0, b2, ha1 * q22 + ha2 * q12, hb0 * q01 + hb1 * q00, ta2 * r12 - ta1 * r22, 0, 2, ref best, ref bestAxis, ref face, ref edgeA, ref edgeB)) { normal = default; return 0; }
        if (!EdgeAxis(a1, b0, ha2 * q00 + ha0 * q20, hb1 * q12 + hb2 * q11, ta0 * r20 - ta2 * r00, 1, 0, ref best, ref bestAxis, ref face, ref edgeA, ref edgeB)) { normal = default; return 0; }
        if (!EdgeAxis(a1, b1, ha2 * q01 + ha0 * q21, hb2 * q10 + hb0 * q12, ta0 * r21 - ta2 * r01, 1, 1, ref best, ref bestAxis, ref face, ref edgeA, ref edgeB)) { normal = default; return 0; }
        if (!EdgeAxis(a1, b2, ha2 * q02 + ha0 * q22, hb0 * q11 + hb1 * q10, ta0 * r22 - ta2 * r02, 1, 2, ref best, ref bestAxis, ref face, ref edgeA, ref edgeB)) { normal = default; return 0; }
        if (!EdgeAxis(a2, b0, ha0 * q10 + ha1 * q00, hb1 * q22 + hb2 * q21, ta1 * r00 - ta0 * r10, 2, 0, ref best, ref bestAxis, ref face, ref edgeA, ref edgeB)) { normal = default; return 0; }
        if (!EdgeAxis(a2, b1, ha0 * q11 + ha1 * q01, hb2 * q20 + hb0 * q22, ta1 * r01 - ta0 * r11, 2, 1, ref best, ref bestAxis, ref face, ref edgeA, ref edgeB)) { normal = default; return 0; }
        if (!EdgeAxis(a2, b2, ha0 * q12 + ha1 * q02, hb0 * q21 + hb1 * q20, ta1 * r02 - ta0 * r12, 2, 2, ref best, ref bestAxis, ref face, ref edgeA, ref edgeB)) { normal = default; return 0; }
        // An axis has no preferred sign, so it is turned to run from a's centre towards b's.
        normal = Vector3.Dot(t, bestAxis) < 0f ? -bestAxis : bestAxis;
        int count = 0;
        if (face >= 0)
        {
            // Levels along the normal of a's furthest point and b's nearest one. Corner depths are
            // measured from these and capped at best, the overlap on the winning axis.
            float aTop = Vector3.Dot(a.Center, normal) + Extent(in a, normal);
            float bBottom = Vector3.Dot(b.Center, normal) - Extent(in b, normal);
            // Corners of each box that lie inside the other.
            var bx = b.AxisX * b.HalfExtents.X; var by = b.AxisY * b.HalfExtents.Y; var bz = b.AxisZ * b.HalfExtents.Z;
            for (int v = 0; v < 8 && count < MaxContacts; v++)
            {
                var p = Corner(b.Center, bx, by, bz, v);
                if (!Inside(in a, p)) continue;
                float depth = MathF.Min(aTop - Vector3.Dot(p, normal), best);
                pts[count++] = new ContactPoint { Point = p + normal * (depth * 0.5f), Depth = MathF.Max(depth, 0f) };
            }
            var ax = a.AxisX * a.HalfExtents.X; var ay = a.AxisY * a.HalfExtents.Y; var az = a.AxisZ * a.HalfExtents.Z;
            // Adds to b's corners and stops when the buffer is full. Coinciding corners are not
            // merged: two equal boxes stacked squarely give four spots from each, eight in all.
            for (int v = 0; v < 8 && count < MaxContacts; v++)
            {
                var p = Corner(a.Center, ax, ay, az, v);
                if (!Inside(in b, p)) continue;
                float depth = MathF.Min(Vector3.Dot(p, normal) - bBottom, best);
                pts[count++] = new ContactPoint { Point = p - normal * (depth * 0.5f), Depth = MathF.Max(depth, 0f) };
            }
            // No corner inside (a post's long edge across a car's side): the touching faces
            // clipped to each other. The two boxes' furthest corners would put the push metres
            // above the car, where it rolls the body over.
            if (count == 0)
                count = face < 3 ? ClipFaces(in a, face, normal, in b, pts) : ClipFaces(in b, face - 3, -normal, in a, pts);
        }
        else
        {
            // Two edges crossing: the contact is where they pass closest, not between the boxes' far corners.
            var ea = SupportEdge(in a, edgeA, normal);
            // The direction is reversed because b's touching edge is on the side facing a.
            var eb = SupportEdge(in b, edgeB, -normal);
            ClosestSegmentSegment(ea.P, ea.Q, eb.P, eb.Q, out var ca, out var cb);
            pts[0] = new ContactPoint { Point = (ca + cb) * 0.5f, Depth = best };
            count = 1;
        }
        // Last resort when clipping kept nothing: halfway between the two furthest corners. It
        // ensures that overlapping boxes report at least one contact, so zero only ever means
        // separated.
        if (count == 0)
        {
            var sa = Support(in a, normal);
            var sb = Support(in b, -normal);
            pts[0] = new ContactPoint { Point = (sa + sb) * 0.5f, Depth = best };
            count = 1;
        }
        return count;
    }

    /// <summary>
    /// One edge-edge axis of the separating-axis test, from the boxes' reaches along it and the
    /// centres' distance along it (both before normalising); false when it separates the boxes.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    static bool EdgeAxis(Vector3 ai, Vector3 bj, float reachA, float reachB, float along, int i, int j,
        ref float best, ref Vector3 bestAxis, ref int face, ref int edgeA, ref int edgeB)
    {
        var L = Vector3.Cross(ai, bj);
        float len2 = L.LengthSquared();
        // Nearly parallel edges have a cross product too short to normalise reliably. Answering
        // true means only that this axis shows no gap.
        if (len2 < 1e-6f) return true;
        float len = MathF.Sqrt(len2);
        // The reaches and the distance were all taken along the unnormalised cross product, so one
        // division by its length turns them into a real overlap.
        float pen = (reachA + reachB - MathF.Abs(along)) / len;
        if (pen < 0f) return false;
        // The margin is 5 percent plus 0.001: with best at 0.2, an edge axis must come in under
        // 0.189. It relies on the face axes having been tested first. A face of -1 tells BoxBox to
        // build an edge contact.
        if (pen < best * 0.95f - 1e-3f) { best = pen; bestAxis = L / len; face = -1; edgeA = i; edgeB = j; }
        return true;
    }

    /// <summary>The edge of a box along one of its axes that lies furthest along a direction.</summary>
    static (Vector3 P, Vector3 Q) SupportEdge(in WorldShape s, int axis, Vector3 dir)
    {
        // Takes the furthest corner and removes its offset along the axis to get the edge's
        // middle. For half extents (1,2,3), axis 2 and direction (1,1,0), the corner (1,2,3) gives
        // the middle (1,2,0) and an edge from z = -3 to 3.
        var p = Support(in s, dir);
        var ax = s.Axis(axis);
        var mid = p - ax * Vector3.Dot(p - s.Center, ax);
        return (mid - ax * s.Half(axis), mid + ax * s.Half(axis));
    }

    /// <summary>
    /// The other box's face that looks back at the reference face, clipped to the reference face's
    /// sides; the points that reach below it are the contacts. Answers how many.
    /// </summary>
    static int ClipFaces(in WorldShape reference, int axis, Vector3 outward, in WorldShape incident, Span<ContactPoint> pts)
    {
        // The incident face: the one whose outward normal is most against the reference's.
        int inc = 0;
        // Below any absolute value, so the first axis is accepted even when its dot product is 0.
        float most = -1f;
        for (int i = 0; i < 3; i++)
        {
            float d = MathF.Abs(Vector3.Dot(incident.Axis(i), outward));
            if (d > most) { most = d; inc = i; }
        }
        var incNormal = incident.Axis(inc) * (Vector3.Dot(incident.Axis(inc), outward) > 0f ? -1f : 1f);
        var fc = incident.Center + incNormal * incident.Half(inc);
        int u = (inc + 1) % 3, v = (inc + 2) % 3;
        var du = incident.Axis(u) * incident.Half(u);
        var dv = incident.Axis(v) * incident.Half(v);
        // Four corners, and each of the four cuts adds at most one to a convex polygon, so eight
        // slots suffice. The memory is not cleared; only the first n entries hold points.
        Span<Vector3> poly = stackalloc Vector3[8];
        Span<Vector3> next = stackalloc Vector3[8];
        // The corners go round the face in order, since ClipPolygon takes neighbouring entries as
        // edges.
        poly[0] = fc + du + dv; poly[1] = fc - du + dv; poly[2] = fc - du - dv; poly[3] = fc + du - dv;
        int n = 4;
        // Clip against the reference face's four sides.
        for (int k = 1; k <= 2 && n > 0; k++)
        {
            // The two axes other than the face's own give its four sides. With c = 5 and h = 2,
            // the first cut keeps positions up to 7 and the second keeps those from 3.
            int side = (axis + k) % 3;
            var sn = reference.Axis(side);
            float c = Vector3.Dot(reference.Center, sn);
            float h = reference.Half(side);
            n = ClipPolygon(poly, n, next, sn, c + h);
            // ClipPolygon reads its input while writing, so it needs a separate output, copied
            // back before the next cut.
            next[..n].CopyTo(poly);
            n = ClipPolygon(poly, n, next, -sn, h - c);
            next[..n].CopyTo(poly);
        }
        // Level of the reference face along outward, which must be that face's unit normal; BoxBox
        // passes the negated normal when the face is b's.
        float plane = Vector3.Dot(reference.Center, outward) + reference.Half(axis);
        int count = 0;
        for (int i = 0; i < n && count < MaxContacts; i++)
        {
            float depth = plane - Vector3.Dot(poly[i], outward);
            // Points up to 0.001 above the face are kept and given depth 0, so faces that barely
            // touch do not lose contacts to rounding.
            if (depth < -1e-3f) continue;
            depth = MathF.Max(depth, 0f);
            pts[count++] = new ContactPoint { Point = poly[i] + outward * (depth * 0.5f), Depth = depth };
        }
        return count;
    }

    /// <summary>Keeps the part of a convex polygon where dot(p, n) ≤ d (Sutherland–Hodgman); answers the new count.</summary>
    static int ClipPolygon(ReadOnlySpan<Vector3> poly, int n, Span<Vector3> result, Vector3 planeNormal, float d)
    {
        int count = 0;
        for (int i = 0; i < n; i++)
        {
            var p = poly[i];
            var q = poly[(i + 1) % n];
            // Signed distances to the plane, negative on the kept side. A corner exactly on the
            // plane is kept by the first test and makes no crossing in the second, so it is not
            // added twice.
            float dp = Vector3.Dot(p, planeNormal) - d, dq = Vector3.Dot(q, planeNormal) - d;
            if (dp <= 0f && count < result.Length) result[count++] = p;
            // The crossing lies at the fraction dp / (dp - dq) of the edge: for dp = -1 and dq = 3
            // that is 0.25.
            if ((dp < 0f && dq > 0f) || (dp > 0f && dq < 0f))
                if (count < result.Length) result[count++] = p + (q - p) * (dp / (dp - dq));
        }
        return count;
    }


    /// <summary>
    /// How far the box reaches from its centre along L, equal to the offset of its furthest corner.
    /// L must be unit length for this to be a distance.
    /// </summary>
    static float Extent(in WorldShape s, Vector3 L) =>
        s.HalfExtents.X * MathF.Abs(Vector3.Dot(s.AxisX, L)) +
        s.HalfExtents.Y * MathF.Abs(Vector3.Dot(s.AxisY, L)) +
        s.HalfExtents.Z * MathF.Abs(Vector3.Dot(s.AxisZ, L));

    /// <summary>Corner <paramref name="i"/> of a box from its centre and its axes scaled by the half extents.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    static Vector3 Corner(Vector3 center, Vector3 x, Vector3 y, Vector3 z, int i) =>
        center + x * ((i & 1) != 0 ? 1f : -1f) + y * ((i & 2) != 0 ? 1f : -1f) + z * ((i & 4) != 0 ? 1f : -1f);

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    static bool Inside(in WorldShape s, Vector3 p)
    {
        // Corners lying on a face can land just outside through rounding; this margin still
        // accepts them, and BoxBox raises any negative depth that results to 0.
        const float tol = 2e-3f;
        var d = p - s.Center;
        return MathF.Abs(Vector3.Dot(d, s.AxisX)) <= s.HalfExtents.X + tol &&
               MathF.Abs(Vector3.Dot(d, s.AxisY)) <= s.HalfExtents.Y + tol &&
               MathF.Abs(Vector3.Dot(d, s.AxisZ)) <= s.HalfExtents.Z + tol;
    }

    /// <summary>
    /// The corner furthest along dir. When dir is perpendicular to an axis, both ends are equally
    /// far and the positive one is taken, so a face-on direction yields one corner of that face and
    /// not its middle.
    /// </summary>
    static Vector3 Support(in WorldShape s, Vector3 dir) =>
        s.Center + s.AxisX * (Vector3.Dot(s.AxisX, dir) >= 0 ? s.HalfExtents.X : -s.HalfExtents.X)
                 + s.AxisY * (Vector3.Dot(s.AxisY, dir) >= 0 ? s.HalfExtents.Y : -s.HalfExtents.Y)
                 + s.AxisZ * (Vector3.Dot(s.AxisZ, dir) >= 0 ? s.HalfExtents.Z : -s.HalfExtents.Z);
}
