using System.Numerics;
using NeonPrecinct.Content.Definitions;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Rendering;

namespace NeonPrecinct.Content.Templates;

/// <summary>
/// The lofted shapes of a car, from its definition's size and style: the lower body from bumper to
/// bumper with bonnet and boot and arches over the wheels, the glasshouse above it (tinted glass,
/// narrowing to the roof), the roof, a pillar band, bumpers; and the shared wheels and lamps. In the
/// vehicle's own space (+Z forward, ground at y = 0). Each has a coarse twin for far off.
/// </summary>
public static class VehicleShapes
{
    /// <summary>Where the body meets the glass and how the lower body is cut (the template's numbers).</summary>
    public readonly record struct Frame(float W, float H, float L, float Clear, float BodyTop, float Radius, float WheelZ)
    {
        public float Bottom => Clear - 0.12f;
        public float CabinH => H - BodyTop;
    }

    /// <summary>The lower body's side view: at each station (−1 the back, 1 the front) its top (0 the sill, 1 the belt) and its width.</summary>
    static (float Z, float Top, float Width)[] LowerProfile(VehicleStyle s) => s switch
    {
        VehicleStyle.Sports => [(-1f, 0.6f, 0.86f), (-0.97f, 0.88f, 0.95f), (-0.88f, 1f, 1f), (-0.4f, 1f, 1f), (0.25f, 0.94f, 1f), (0.65f, 0.78f, 0.99f), (0.9f, 0.58f, 0.95f), (0.985f, 0.42f, 0.86f), (1f, 0.3f, 0.78f)],
        VehicleStyle.Van => [(-1f, 0.8f, 0.93f), (-0.97f, 0.97f, 0.98f), (-0.9f, 1f, 1f), (0.6f, 1f, 1f), (0.85f, 0.95f, 0.99f), (0.96f, 0.82f, 0.96f), (1f, 0.6f, 0.9f)],
        VehicleStyle.Armoured => [(-1f, 0.75f, 0.9f), (-0.95f, 0.98f, 1f), (0.8f, 1f, 1f), (0.95f, 0.85f, 0.97f), (1f, 0.6f, 0.88f)],
        VehicleStyle.Pickup => [(-1f, 0.8f, 0.95f), (-0.97f, 0.97f, 1f), (0.55f, 1f, 1f), (0.85f, 0.94f, 1f), (0.97f, 0.78f, 0.96f), (1f, 0.6f, 0.9f)],
        _ => [(-1f, 0.62f, 0.88f), (-0.97f, 0.88f, 0.96f), (-0.88f, 1f, 1f), (-0.5f, 1.02f, 1f), (0.3f, 0.99f, 1f), (0.72f, 0.9f, 1f), (0.93f, 0.78f, 0.97f), (0.985f, 0.6f, 0.9f), (1f, 0.45f, 0.84f)],
    };

    /// <summary>The glasshouse's stations: the windscreen's foot, the roof's front and back, the rear window's foot (as −1..1 of the length).</summary>
    static (float Back, float RoofBack, float RoofFront, float Front) Glasshouse(VehicleStyle s) => s switch
    {
        VehicleStyle.Sports => (-0.5f, -0.22f, 0.06f, 0.42f),
        VehicleStyle.Pickup => (-0.22f, -0.2f, 0.2f, 0.42f),
        VehicleStyle.Van => (-0.98f, -0.95f, 0.45f, 0.62f),
        VehicleStyle.Armoured => (-0.7f, -0.62f, 0.35f, 0.52f),
        _ => (-0.62f, -0.36f, 0.18f, 0.5f),
    };

    /// <summary>Where the windscreen meets the bonnet, as a share of the half length forward of the middle.</summary>
    public static float WindscreenFoot(VehicleStyle s) => Glasshouse(s).Front;

    static float Smooth(float t) => t * t * (3f - 2f * t);

    static (float Top, float Width) SampleLower((float Z, float Top, float Width)[] p, float z)
    {
        if (z <= p[0].Z) return (p[0].Top, p[0].Width);
        for (int i = 0; i + 1 < p.Length; i++)
        {
            if (z > p[i + 1].Z) continue;
            float t = Smooth((z - p[i].Z) / (p[i + 1].Z - p[i].Z));
            return (MathUtil.Lerp(p[i].Top, p[i + 1].Top, t), MathUtil.Lerp(p[i].Width, p[i + 1].Width, t));
        }
        return (p[^1].Top, p[^1].Width);
    }

    /// <summary>Whether the glasshouse is glass (cars) or the body's own panels (a van's box, an armoured cabin).</summary>
    public static bool GlassCabin(VehicleStyle s) => s is not (VehicleStyle.Van or VehicleStyle.Armoured);

    /// <summary>
    /// Everything in the body's paint as one mesh (one draw): the lower body with its arches, and the
    /// roof and door pillars over the glass, or the whole cabin where it is not glass.
    /// </summary>
    /// <remarks>It is judged seen by the box of the lower body (what a traffic car's optimiser watches).</remarks>
    public static Mesh Body(Frame f, VehicleStyle style) => SurfaceBuilder.WithFar(far =>
    {
        var b = new SurfaceBuilder();
        AddLower(b, f, style, far);
        if (GlassCabin(style)) { AddRoof(b, f, style, far); AddPillars(b, f, style, far); }
        else AddCabin(b, f, style, far);
        return b.Build("Body");
    }).WithBounds(Bounds.FromMinMax(new Vector3(-f.W * 0.5f, f.Clear, -f.L * 0.5f), new Vector3(f.W * 0.5f, f.BodyTop, f.L * 0.5f)));

    /// <summary>The tinted glasshouse, sunk into the body below the belt.</summary>
    public static Mesh Cabin(Frame f, VehicleStyle style) => SurfaceBuilder.WithFar(far => AddCabin(new SurfaceBuilder(), f, style, far).Build("Cabin"));

    /// <summary>Both bumpers, front and back, wrapping round the corners.</summary>
    public static Mesh Bumpers(Frame f) => SurfaceBuilder.WithFar(far =>
    {
        var b = new SurfaceBuilder();
        AddBumper(b, f, 1, far);
        AddBumper(b, f, -1, far);
        return b.Build("Bumpers");
    });

    /// <summary>The lower body, its bottom lifted into arches over the four wheels.</summary>
    static void AddLower(SurfaceBuilder b, Frame f, VehicleStyle style, bool far)
    {
        var profile = LowerProfile(style);
        int n = far ? 12 : 40;
        var rings = new List<LoftRing>(n + 2);
        float belt = f.BodyTop - f.Bottom;
        for (int i = 0; i <= n; i++)
        {
            float zf = -1f + 2f * i / n;
            var (top, width) = SampleLower(profile, zf);
            float y1 = f.Bottom + belt * top;
            rings.Add(new LoftRing(new Vector3(0f, (f.Bottom + y1) * 0.5f, zf * f.L * 0.5f), f.W * 0.5f * width, (y1 - f.Bottom) * 0.5f));
        }
        // Flat ends, rounded at their edges by the squareness.
        rings.Insert(0, rings[0] with { Ra = 0f, Rb = 0f });
        rings.Add(rings[^1] with { Ra = 0f, Rb = 0f });
        float arch = f.Radius + 0.08f;
        b.LoftZ(rings, far ? 10 : 22, 5f, deform: (p, _, _) =>
        {
            foreach (float wz in new[] { f.WheelZ, -f.WheelZ })
            {
                float dz = p.Z - wz;
                if (MathF.Abs(dz) >= arch) continue;
                float archY = f.Radius + MathF.Sqrt(arch * arch - dz * dz) * 0.92f;
                if (p.Y < archY) p.Y = archY;
            }
            return p;
        }, paint: (p, _, _) => p.Y < f.Bottom + 0.05f ? new Color(0.45f, 0.45f, 0.45f) : Color.White);
    }

    static List<LoftRing> GlassRings(Frame f, VehicleStyle style, bool far, float grow = 0f)
    {
        var (back, roofBack, roofFront, front) = Glasshouse(style);
        float half = f.L * 0.5f;
        float sink = 0.12f;
        var rings = new List<LoftRing>();
        void Ring(float zf, float h)
        {
            float top = f.BodyTop + h * f.CabinH + grow;
            float bottom = f.BodyTop - sink;
            rings.Add(new LoftRing(new Vector3(0f, (top + bottom) * 0.5f, zf * half), f.W * 0.43f + grow, (top - bottom) * 0.5f));
        }
        Ring(back - 0.02f, 0f);
        Ring(back, 0.05f);
        int steps = far ? 1 : 3;
        for (int i = 1; i <= steps; i++) { float t = (float)i / steps; Ring(MathUtil.Lerp(back, roofBack, t), MathF.Sqrt(t)); }
        Ring(MathUtil.Lerp(roofBack, roofFront, 0.5f), 1.01f);
        for (int i = 0; i < steps; i++) { float t = (float)i / steps; Ring(MathUtil.Lerp(roofFront, front, t), MathF.Sqrt(1f - t)); }
        Ring(front, 0.05f);
        Ring(front + 0.02f, 0f);
        return rings;
    }

    /// <summary>The sides lean in towards the roof (tumblehome).</summary>
    static SurfaceBuilder.Deform Tumblehome(Frame f) => (p, _, _) =>
    {
        float up = Math.Clamp((p.Y - f.BodyTop) / MathF.Max(0.1f, f.CabinH), 0f, 1f);
        return p with { X = p.X * (1f - 0.2f * up) };
    };

    static SurfaceBuilder AddCabin(SurfaceBuilder b, Frame f, VehicleStyle style, bool far) =>
        b.LoftZ(GlassRings(f, style, far), far ? 8 : 16, 4f, deform: Tumblehome(f));

    /// <summary>The roof panel over the glass, from the top of the windscreen to the top of the rear window.</summary>
    static void AddRoof(SurfaceBuilder b, Frame f, VehicleStyle style, bool far)
    {
        var (_, roofBack, roofFront, _) = Glasshouse(style);
        float half = f.L * 0.5f;
        float y = f.H - 0.03f;
        var rings = new List<LoftRing>();
        float[] zs = [roofBack - 0.03f, roofBack, (roofBack + roofFront) * 0.5f, roofFront, roofFront + 0.03f];
        for (int i = 0; i < zs.Length; i++)
        {
            bool end = i == 0 || i == zs.Length - 1;
            rings.Add(new LoftRing(new Vector3(0f, y, zs[i] * half), end ? f.W * 0.3f : f.W * 0.35f, end ? 0.02f : 0.045f));
        }
        b.LoftZ(rings, far ? 8 : 14, 4f);
    }

    /// <summary>The door pillars: a band round the glasshouse between the front and back doors.</summary>
    static void AddPillars(SurfaceBuilder b, Frame f, VehicleStyle style, bool far)
    {
        var (_, roofBack, roofFront, _) = Glasshouse(style);
        float zMid = (roofBack + roofFront) * 0.5f * f.L * 0.5f;
        var all = GlassRings(f, style, true, 0.012f);
        var mid = all[all.Count / 2];
        LoftRing[] rings = [mid with { Centre = mid.Centre with { Z = zMid - 0.05f } }, mid with { Centre = mid.Centre with { Z = zMid + 0.05f } }];
        b.LoftZ(rings, far ? 8 : 16, 4f, deform: Tumblehome(f));
    }

    /// <summary>A bumper bar across the front (side 1) or back (side −1), wrapping round the corners.</summary>
    static void AddBumper(SurfaceBuilder b, Frame f, int side, bool far)
    {
        int n = far ? 4 : 10;
        var rings = new List<LoftRing>(n + 3);
        float half = f.W * 0.51f;
        float y = f.Clear + 0.06f;
        for (int i = 0; i <= n; i++)
        {
            float x = -half + 2f * half * i / n;
            float u = x / half;
            // Set back at the corners, as a bumper follows the body round.
            float z = side * (f.L * 0.5f + 0.02f - 0.12f * u * u * u * u);
            rings.Add(new LoftRing(new Vector3(x, y, z), 0.07f, 0.1f));
        }
        rings.Insert(0, rings[0] with { Ra = 0f, Rb = 0f });
        rings.Add(rings[^1] with { Ra = 0f, Rb = 0f });
        b.Loft(rings, far ? 6 : 10, Vector3.UnitZ, Vector3.UnitY, 4f);
    }

    /// <summary>A motorbike's tank: a teardrop over the frame, wide at the knees, tapering to the seat.</summary>
    public static readonly Mesh BikeTank = SurfaceBuilder.WithFar(far =>
    {
        LoftRing[] rings =
        [
            new(new Vector3(0, 0.86f, 0.5f), 0f, 0f), new(new Vector3(0, 0.86f, 0.48f), 0.1f, 0.1f), new(new Vector3(0, 0.88f, 0.36f), 0.17f, 0.15f),
            new(new Vector3(0, 0.87f, 0.15f), 0.19f, 0.14f), new(new Vector3(0, 0.84f, -0.05f), 0.13f, 0.1f), new(new Vector3(0, 0.82f, -0.12f), 0.08f, 0.06f), new(new Vector3(0, 0.82f, -0.13f), 0f, 0f),
        ];
        return new SurfaceBuilder().LoftZ(far ? [rings[0], rings[2], rings[3], rings[5], rings[6]] : rings, far ? 8 : 16, 2.4f).Build("Tank");
    }).WithBounds(Bounds.FromMinMax(new Vector3(-0.18f, 0.71f, -0.15f), new Vector3(0.18f, 0.99f, 0.45f)));

    /// <summary>A motorbike's seat, padded, rising a little to the pillion.</summary>
    public static readonly Mesh BikeSeat = SurfaceBuilder.WithFar(far =>
    {
        LoftRing[] rings =
        [
            new(new Vector3(0, 0.83f, -0.08f), 0f, 0f), new(new Vector3(0, 0.83f, -0.1f), 0.12f, 0.05f), new(new Vector3(0, 0.83f, -0.35f), 0.15f, 0.06f),
            new(new Vector3(0, 0.87f, -0.58f), 0.12f, 0.06f), new(new Vector3(0, 0.88f, -0.66f), 0.08f, 0.04f), new(new Vector3(0, 0.88f, -0.67f), 0f, 0f),
        ];
        return new SurfaceBuilder().LoftZ(rings, far ? 6 : 12, 3f).Build("Seat");
    });

    /// <summary>A lamp: a rounded lens a unit across, proud along +Z; scaled to each lamp's size.</summary>
    public static readonly Mesh Lamp = SurfaceBuilder.WithFar(far =>
    {
        LoftRing[] rings = [new(new Vector3(0, 0, -0.5f), 0f, 0f), new(new Vector3(0, 0, -0.5f), 0.5f, 0.5f), new(new Vector3(0, 0, 0.3f), 0.5f, 0.5f), new(new Vector3(0, 0, 0.5f), 0.4f, 0.38f), new(new Vector3(0, 0, 0.52f), 0f, 0f)];
        return new SurfaceBuilder().LoftZ(rings, far ? 6 : 12, 4f).Build("Lamp");
    });

    /// <summary>A door mirror on its arm, a unit high; its glass faces back.</summary>
    public static readonly Mesh Mirror = SurfaceBuilder.WithFar(far =>
    {
        LoftRing[] rings = [new(new Vector3(0, 0, -0.3f), 0f, 0f), new(new Vector3(0, 0, -0.3f), 0.5f, 0.42f), new(new Vector3(0, 0, 0.1f), 0.5f, 0.45f), new(new Vector3(0, 0, 0.4f), 0.3f, 0.3f), new(new Vector3(0, 0, 0.5f), 0f, 0f)];
        return new SurfaceBuilder().LoftZ(rings, far ? 5 : 10, 3f).Build("Mirror");
    });

    /// <summary>A tyre a unit across and a unit wide about the X axis, open in the middle for its rim; the tread darker than the sidewall.</summary>
    public static readonly Mesh Tyre = SurfaceBuilder.WithFar(far =>
    {
        (float X, float R)[] keys = [(-0.5f, 0.33f), (-0.49f, 0.43f), (-0.42f, 0.495f), (0.42f, 0.495f), (0.49f, 0.43f), (0.5f, 0.33f)];
        var rings = new List<LoftRing>();
        foreach (var (x, r) in keys) rings.Add(new LoftRing(new Vector3(x, 0f, 0f), r, r));
        return new SurfaceBuilder().Loft(rings, far ? 10 : 24, Vector3.UnitY, Vector3.UnitZ, 2f,
            paint: (p, _, _) => MathF.Abs(p.X) > 0.47f ? Color.White : new Color(0.55f, 0.55f, 0.55f)).Build("Tyre");
    });

    /// <summary>A rim with five spokes, its face at +X (turn it round for the left wheels), a unit across.</summary>
    public static readonly Mesh Rim = SurfaceBuilder.WithFar(far =>
    {
        var rings = new List<LoftRing>
        {
            new(new Vector3(-0.45f, 0, 0), 0.34f, 0.34f), new(new Vector3(0.36f, 0, 0), 0.34f, 0.34f), new(new Vector3(0.44f, 0, 0), 0.335f, 0.335f),
            new(new Vector3(0.42f, 0, 0), 0.3f, 0.3f), new(new Vector3(0.4f, 0, 0), 0.2f, 0.2f), new(new Vector3(0.46f, 0, 0), 0.085f, 0.085f), new(new Vector3(0.47f, 0, 0), 0f, 0f),
        };
        const int spokes = 5;
        // Between the spokes the face is sunk deep and dark: the windows the turning shows through.
        float Window(float a) { float s = MathF.Cos(a * spokes); return s < -0.25f ? 1f : 0f; }
        return new SurfaceBuilder().Loft(rings, far ? 10 : 30, Vector3.UnitY, Vector3.UnitZ, 2f,
            deform: (p, a, k) => !far && k == 4 && Window(a) > 0f ? p with { X = p.X - 0.3f } : p,
            paint: (p, a, k) => k == 4 && Window(a) > 0f ? new Color(0.15f, 0.15f, 0.15f) : Color.White).Build("Rim");
    });

    /// <summary>
    /// The same body after a blast: the nose crumpled back and down, a deep dent in one flank, the
    /// top sagging and every panel rippled, by an amount that falls off smoothly from each dent so
    /// the shell stays closed. Vertices that share a place move together (no cracks at the seams),
    /// and the normals are taken again from the bent faces so the dents catch the light. The far
    /// twin is bent the same way. <paramref name="seed"/> picks the flank and where the dents sit.
    /// </summary>
    public static Mesh Dented(Mesh body, int seed)
    {
        var near = Dent(body, seed);
        return body.Far is { } far ? new Mesh(near.Name, near.Vertices, near.Normals, near.Uvs, near.Indices, near.Colors) { Far = Dent(far, seed) } : near;
    }

    static Mesh Dent(Mesh body, int seed)
    {
        var src = body.Vertices;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in src) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        var size = max - min;
        var centre = (min + max) * 0.5f;
        var rng = new Rng(seed);
        float flank = rng.Value < 0.5f ? -1f : 1f;
        var sideDent = new Vector3(centre.X + flank * size.X * 0.5f, min.Y + size.Y * 0.55f, centre.Z + (rng.Value - 0.5f) * size.Z * 0.4f);
        float sideRadius = size.Z * 0.22f, sideDepth = size.X * 0.11f;
        var topDent = new Vector3(centre.X + (rng.Value - 0.5f) * size.X * 0.4f, max.Y, centre.Z - size.Z * 0.15f);
        float topRadius = size.Z * 0.25f, topDepth = size.Y * 0.12f;
        float crumple = size.Z * 0.2f, skew = (rng.Value - 0.5f) * 0.5f;

        var v = new Vector3[src.Length];
        for (int i = 0; i < src.Length; i++)
        {
            var p = src[i];
            // The nose: the front fifth pushed back, more at the tip and on the skewed corner, and down.
            float t = Math.Clamp((p.Z - (max.Z - crumple)) / crumple, 0f, 1f);
            if (t > 0f)
            {
                float corner = 1f + skew * (p.X - centre.X) / (size.X * 0.5f);
                p.Z -= crumple * 0.45f * t * t * corner;
                p.Y -= size.Y * 0.08f * t * t;
                p.X = centre.X + (p.X - centre.X) * (1f + 0.06f * t);
            }
            p.X -= flank * sideDepth * Falloff(Vector3.Distance(p, sideDent) / sideRadius);
            p.Y -= topDepth * Falloff(Vector3.Distance(p with { Y = max.Y }, topDent) / topRadius) * Math.Clamp((p.Y - centre.Y) / (size.Y * 0.5f), 0f, 1f);
            // Rippled panels: a fixed function of place, so split vertices stay together.
            float ripple = MathF.Sin(src[i].X * 9.1f + src[i].Z * 4.3f + seed) * MathF.Sin(src[i].Y * 7.7f - src[i].Z * 5.9f);
            var outward = new Vector3(src[i].X - centre.X, (src[i].Y - centre.Y) * 0.5f, 0f);
            if (outward.LengthSquared() > 1e-6f) p -= Vector3.Normalize(outward) * (0.025f * ripple);
            v[i] = p;
        }
        // Normals again from the bent faces, each vertex from the faces that use it (seams stay sharp).
        var n = new Vector3[v.Length];
        var idx = body.Indices;
        for (int k = 0; k + 2 < idx.Length; k += 3)
        {
            var a = v[idx[k]];
            var fn = Vector3.Cross(v[idx[k + 1]] - a, v[idx[k + 2]] - a);
            // Keep each face turned the way it was: the winding follows the original normals.
            var was = body.Normals[idx[k]] + body.Normals[idx[k + 1]] + body.Normals[idx[k + 2]];
            if (Vector3.Dot(fn, was) < 0f) fn = -fn;
            n[idx[k]] += fn; n[idx[k + 1]] += fn; n[idx[k + 2]] += fn;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 1e-12f ? Vector3.Normalize(n[i]) : body.Normals[i];
        return new Mesh(body.Name + " dented", v, n, body.Uvs, body.Indices, body.Colors);
    }

    /// <summary>1 at the dent's centre, 0 at its rim and beyond, smooth both ends.</summary>
    static float Falloff(float d) => d >= 1f ? 0f : (1f - d * d) * (1f - d * d);
}
