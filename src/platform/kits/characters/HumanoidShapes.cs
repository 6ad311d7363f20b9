using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Rendering;

namespace NeonPrecinct.Platform.Kits.Characters;

/// <summary>
/// The meshes of a humanoid, in metres for a figure of height and build 1 (the rig scales them by
/// its look), each in the space of the pivot it hangs on and facing +Z. Limbs taper and end in
/// rounded caps that run past their joints, so a bent elbow or knee closes over itself instead of
/// opening a seam. Each mesh has a coarser one for far off. Shared by every rig: built once.
/// </summary>
public static class HumanoidShapes
{
    /// <summary>The head's face is painted by this texture: u round the head from behind, v up from the chin.</summary>
    public const string FaceTexture = "face";
    /// <summary>Where the head mesh starts and ends in its pivot's space (the face texture's v = 0 and 1).</summary>
    public const float ChinY = 0.025f, CrownY = 0.316f;

    const int NearSides = 16, FarSides = 7;


    // ---- profiles ----

    /// <summary>A smooth curve through keys (y, value), sampled by Catmull-Rom.</summary>
    static float Sample(ReadOnlySpan<Vector2> keys, float y)
    {
        if (y <= keys[0].X) return keys[0].Y;
        if (y >= keys[^1].X) return keys[^1].Y;
        int i = 0;
        while (y > keys[i + 1].X) i++;
        var p0 = keys[Math.Max(0, i - 1)]; var p1 = keys[i]; var p2 = keys[i + 1]; var p3 = keys[Math.Min(keys.Length - 1, i + 2)];
        float t = (y - p1.X) / (p2.X - p1.X);
        // Tangents scaled to the key spacing so uneven keys do not overshoot.
        float m1 = (p2.Y - p0.Y) / MathF.Max(1e-5f, p2.X - p0.X) * (p2.X - p1.X);
        float m2 = (p3.Y - p1.Y) / MathF.Max(1e-5f, p3.X - p1.X) * (p2.X - p1.X);
        float t2 = t * t, t3 = t2 * t;
        return (2 * t3 - 3 * t2 + 1) * p1.Y + (t3 - 2 * t2 + t) * m1 + (-2 * t3 + 3 * t2) * p2.Y + (t3 - t2) * m2;
    }

    /// <summary>Rings of a limb hanging down its pivot from the keys (y, radius, forward offset); the first and last radius 0 close it.</summary>
    static List<LoftRing> LimbRings((float Y, float R, float Dz)[] keys, float flatten, bool far)
    {
        var rings = new List<LoftRing>(keys.Length);
        for (int i = 0; i < keys.Length; i++)
        {
            // Far off, every other inner key is enough.
            if (far && i > 0 && i < keys.Length - 1 && i % 2 == 0) continue;
            var k = keys[i];
            rings.Add(new LoftRing(new Vector3(0f, k.Y, k.Dz), k.R * flatten, k.R));
        }
        return rings;
    }

    static Mesh Limb(string name, (float Y, float R, float Dz)[] keys, float flatten, bool far, float scale = 1f, SurfaceBuilder.Paint? paint = null)
    {
        var rings = LimbRings(keys, flatten, far);
        if (scale != 1f) for (int i = 0; i < rings.Count; i++) rings[i] = rings[i] with { Ra = rings[i].Ra * scale, Rb = rings[i].Rb * scale };
        return new SurfaceBuilder().LoftY(rings, far ? FarSides : NearSides - 4, 2f, paint: paint).Build(name);
    }

    static readonly (float Y, float R, float Dz)[] UpperArmKeys =
        [(0.05f, 0f, 0f), (0.04f, 0.036f, 0f), (0.012f, 0.056f, 0f), (-0.03f, 0.062f, 0f), (-0.1f, 0.057f, 0f), (-0.2f, 0.05f, 0f), (-0.29f, 0.045f, 0f), (-0.33f, 0.042f, 0f), (-0.36f, 0.03f, 0f), (-0.372f, 0f, 0f)];
    static readonly (float Y, float R, float Dz)[] ForearmKeys =
        [(0.032f, 0f, 0f), (0.02f, 0.034f, 0f), (0f, 0.044f, 0f), (-0.06f, 0.047f, -0.004f), (-0.16f, 0.04f, 0f), (-0.26f, 0.031f, 0f), (-0.3f, 0.029f, 0f), (-0.312f, 0.02f, 0f), (-0.318f, 0f, 0f)];
    static readonly (float Y, float R, float Dz)[] ThighKeys =
        [(0.075f, 0f, 0f), (0.058f, 0.06f, 0f), (0.02f, 0.085f, 0.004f), (-0.05f, 0.088f, 0.006f), (-0.2f, 0.075f, 0.004f), (-0.35f, 0.061f, 0f), (-0.44f, 0.054f, 0.004f), (-0.48f, 0.04f, 0.004f), (-0.496f, 0f, 0.004f)];
    static readonly (float Y, float R, float Dz)[] CalfKeys =
        [(0.036f, 0f, 0f), (0.022f, 0.046f, 0f), (0f, 0.054f, 0f), (-0.08f, 0.058f, -0.009f), (-0.16f, 0.052f, -0.007f), (-0.28f, 0.04f, -0.002f), (-0.37f, 0.033f, 0f), (-0.4f, 0.032f, 0f), (-0.42f, 0.02f, 0f), (-0.426f, 0f, 0f)];
    static readonly (float Y, float R, float Dz)[] NeckKeys =
        [(-0.05f, 0f, 0f), (-0.04f, 0.064f, 0f), (0.02f, 0.054f, 0f), (0.08f, 0.05f, -0.006f), (0.1f, 0.045f, -0.006f), (0.106f, 0f, -0.006f)];

    public static readonly Mesh UpperArm = SurfaceBuilder.WithFar(far => Limb("UpperArm", UpperArmKeys, 0.92f, far));
    public static readonly Mesh Forearm = SurfaceBuilder.WithFar(far => Limb("Forearm", ForearmKeys, 0.9f, far));
    public static readonly Mesh Thigh = SurfaceBuilder.WithFar(far => Limb("Thigh", ThighKeys, 0.95f, far));
    public static readonly Mesh Calf = SurfaceBuilder.WithFar(far => Limb("Calf", CalfKeys, 0.95f, far));

    // ---- torso and hips ----

    static readonly (float Y, float Ra, float Rb, float Dz)[] TorsoKeys =
    [
        (-0.095f, 0f, 0f, 0f), (-0.09f, 0.15f, 0.098f, 0f), (0f, 0.155f, 0.1f, 0f), (0.12f, 0.162f, 0.107f, 0.002f), (0.24f, 0.18f, 0.117f, 0.008f),
        (0.34f, 0.195f, 0.121f, 0.012f), (0.42f, 0.207f, 0.115f, 0.006f), (0.49f, 0.212f, 0.104f, 0f), (0.53f, 0.185f, 0.088f, 0f),
        (0.553f, 0.11f, 0.068f, 0f), (0.565f, 0.058f, 0.052f, 0f), (0.572f, 0f, 0f, 0f),
    ];

    static readonly (float Y, float Ra, float Rb, float Dz)[] PelvisKeys =
    [
        (-0.14f, 0f, 0f, 0f), (-0.13f, 0.1f, 0.08f, 0f), (-0.1f, 0.16f, 0.1f, 0f), (-0.04f, 0.176f, 0.11f, 0f), (0.04f, 0.171f, 0.108f, 0f),
        (0.1f, 0.16f, 0.104f, 0f), (0.12f, 0.12f, 0.08f, 0f), (0.126f, 0f, 0f, 0f),
    ];

    static List<LoftRing> Rings((float Y, float Ra, float Rb, float Dz)[] keys, bool far, float scale = 1f, float from = float.MinValue, float to = float.MaxValue)
    {
        var rings = new List<LoftRing>();
        for (int i = 0; i < keys.Length; i++)
        {
            var k = keys[i];
            if (k.Y < from || k.Y > to) continue;
            if (far && i > 0 && i < keys.Length - 1 && i % 2 == 1 && keys.Length > 6) continue;
            rings.Add(new LoftRing(new Vector3(0f, k.Y, k.Dz), k.Ra * scale, k.Rb * scale));
        }
        return rings;
    }

    /// <summary>Bands cut from a shape between pairs of heights, a little proud of it (trims, belts), in one mesh.</summary>
    static Mesh Band(string name, (float Y, float Ra, float Rb, float Dz)[] keys, (float Y0, float Y1)[] bands, float scale, float squareness, bool far)
    {
        var b = new SurfaceBuilder();
        foreach (var (y0, y1) in bands)
        {
            var rings = new List<LoftRing>();
            foreach (float y in new[] { y0, y1 })
            {
                var (ra, rb, dz) = At(keys, y);
                rings.Add(new LoftRing(new Vector3(0f, y, dz), ra * scale, rb * scale));
            }
            b.LoftY(rings, far ? FarSides : NearSides, squareness);
        }
        return b.Build(name);
    }

    static (float Ra, float Rb, float Dz) At((float Y, float Ra, float Rb, float Dz)[] keys, float y)
    {
        for (int i = 0; i + 1 < keys.Length; i++)
        {
            if (y > keys[i + 1].Y) continue;
            float t = (y - keys[i].Y) / MathF.Max(1e-5f, keys[i + 1].Y - keys[i].Y);
            return (MathUtil.Lerp(keys[i].Ra, keys[i + 1].Ra, t), MathUtil.Lerp(keys[i].Rb, keys[i + 1].Rb, t), MathUtil.Lerp(keys[i].Dz, keys[i + 1].Dz, t));
        }
        var l = keys[^1];
        return (l.Ra, l.Rb, l.Dz);
    }

    static (float, float, float, float)[] Limb4((float Y, float R, float Dz)[] keys, float flatten)
    {
        var r = new (float, float, float, float)[keys.Length];
        for (int i = 0; i < keys.Length; i++) r[i] = (keys[i].Y, keys[i].R * flatten, keys[i].R, keys[i].Dz);
        return r;
    }

    /// <summary>
    /// The torso. It is judged seen or not by the box of the chest from the waist to the shoulders
    /// (what a passer-by's optimiser watches), not by its neck and hem, so people wake and sleep
    /// out of sight as they always have.
    /// </summary>
    public static readonly Mesh Torso = SurfaceBuilder.WithFar(far => new SurfaceBuilder().LoftY(Rings(TorsoKeys, far), far ? FarSides + 1 : NearSides, 2.5f).Build("Torso"))
        .WithBounds(Bounds.FromMinMax(new Vector3(-0.2f, 0.02f, -0.12f), new Vector3(0.2f, 0.54f, 0.12f)));

    /// <summary>The hips with a darker belt round the top.</summary>
    public static readonly Mesh Pelvis = SurfaceBuilder.WithFar(far => new SurfaceBuilder().LoftY(Rings(PelvisKeys, far), far ? FarSides + 1 : NearSides, 2.5f,
        paint: (p, _, _) => p.Y > 0.05f && p.Y < 0.105f ? new Color(0.3f, 0.3f, 0.3f) : Color.White).Build("Pelvis"));

    /// <summary>Bands round the chest and the waist (one mesh: one draw for both).</summary>
    public static readonly Mesh TrimChest = SurfaceBuilder.WithFar(far => Band("TrimChest", TorsoKeys, [(0.33f, 0.38f), (0.1f, 0.145f)], 1.04f, 2.5f, far));
    public static readonly Mesh TrimArm = SurfaceBuilder.WithFar(far => Band("TrimArm", Limb4(UpperArmKeys, 0.92f), [(-0.225f, -0.185f)], 1.1f, 2f, far));
    public static readonly Mesh TrimCalf = SurfaceBuilder.WithFar(far => Band("TrimCalf", Limb4(CalfKeys, 0.95f), [(-0.27f, -0.23f)], 1.1f, 2f, far));

    /// <summary>Stripes down both seams of a trouser leg: the same mesh serves either leg.</summary>
    public static readonly Mesh TrimStripe = SurfaceBuilder.WithFar(far =>
    {
        var rings = new List<LoftRing>();
        foreach (var k in ThighKeys)
            if (k.R > 0.05f) rings.Add(new LoftRing(new Vector3(0f, k.Y, k.Dz), k.R * 0.2f, k.R * 0.95f * 1.04f));
        // Lofted about the outward axis over a narrow arc: a strip lying on the thigh's side.
        var b = new SurfaceBuilder();
        foreach (int side in new[] { -1, 1 }) b.Loft(rings, far ? 1 : 2, Vector3.UnitZ, Vector3.UnitX * side, 2f, arc: 0.12f);
        return b.Build("TrimStripe");
    });

    /// <summary>A long coat's body over the torso, and its skirts from the waist to the knees, open at the front.</summary>
    public static readonly Mesh CoatBody = SurfaceBuilder.WithFar(far => new SurfaceBuilder().LoftY(Rings(TorsoKeys, far, 1.06f, -0.1f, 0.53f), far ? FarSides + 1 : NearSides, 2.5f).Build("Coat"));
    public static readonly Mesh CoatTails = SurfaceBuilder.WithFar(far => Skirt("CoatTails", 0.05f, -0.52f, 0.185f, 0.125f, 0.225f, 0.17f, 0.86f, far));
    public static readonly Mesh SkirtShape = SurfaceBuilder.WithFar(far => Skirt("Skirt", 0.05f, -0.34f, 0.18f, 0.115f, 0.24f, 0.19f, 1f, far));

    static Mesh Skirt(string name, float top, float bottom, float ra0, float rb0, float ra1, float rb1, float arc, bool far)
    {
        var rings = new List<LoftRing>();
        int n = far ? 2 : 4;
        for (int i = 0; i <= n; i++)
        {
            float t = (float)i / n;
            rings.Add(new LoftRing(new Vector3(0f, MathUtil.Lerp(top, bottom, t), -0.005f), MathUtil.Lerp(ra0, ra1, t), MathUtil.Lerp(rb0, rb1, t)));
        }
        // Open at the front (the arc runs round the back), so the legs show as they stride.
        return new SurfaceBuilder().Loft(rings, far ? FarSides + 1 : NearSides, Vector3.UnitX, -Vector3.UnitZ, 2.4f, arc: arc).Build(name);
    }

    /// <summary>A sleeveless vest a little proud of the torso, from the waist to the shoulders.</summary>
    public static readonly Mesh Vest = SurfaceBuilder.WithFar(far => new SurfaceBuilder().LoftY(Rings(TorsoKeys, far, 1.07f, -0.05f, 0.5f), far ? FarSides + 1 : NearSides, 3f,
        paint: (p, a, _) => MathF.Abs(a) < 0.12f ? new Color(0.55f, 0.55f, 0.55f) : Color.White).Build("Vest"));

    /// <summary>A jacket's turned-up collar round the neck, open at the throat.</summary>
    public static readonly Mesh Collar = SurfaceBuilder.WithFar(far =>
    {
        LoftRing[] rings = [new(new Vector3(0, 0.5f, -0.005f), 0.13f, 0.1f), new(new Vector3(0, 0.56f, -0.01f), 0.1f, 0.08f), new(new Vector3(0, 0.63f, -0.02f), 0.1f, 0.085f)];
        return new SurfaceBuilder().Loft(rings, far ? FarSides : NearSides, Vector3.UnitX, -Vector3.UnitZ, 2f, arc: 0.78f).Build("Collar");
    });

    // ---- hands and feet ----

    /// <summary>A hand hanging from the wrist, palm in, fingers together and a little curled, thumb forward.</summary>
    public static readonly Mesh Hand = SurfaceBuilder.WithFar(far =>
    {
        LoftRing[] palm =
        [
            new(new Vector3(0, 0.012f, 0), 0f, 0f), new(new Vector3(0, 0.008f, 0), 0.019f, 0.03f), new(new Vector3(0, -0.02f, 0.002f), 0.023f, 0.042f),
            new(new Vector3(0, -0.07f, 0.003f), 0.022f, 0.046f), new(new Vector3(0, -0.1f, 0.006f), 0.019f, 0.043f), new(new Vector3(0, -0.125f, 0.014f), 0.016f, 0.04f),
            new(new Vector3(0, -0.145f, 0.026f), 0.012f, 0.033f), new(new Vector3(0, -0.152f, 0.032f), 0f, 0f),
        ];
        var thumbDir = Vector3.Normalize(new Vector3(0f, -0.6f, 0.8f));
        var thumbSide = Vector3.Normalize(Vector3.Cross(thumbDir, Vector3.UnitX));
        var root = new Vector3(0f, -0.025f, 0.03f);
        LoftRing[] thumb =
        [
            new(root - thumbDir * 0.012f, 0f, 0f), new(root, 0.013f, 0.014f), new(root + thumbDir * 0.03f, 0.011f, 0.012f),
            new(root + thumbDir * 0.055f + new Vector3(0, -0.012f, 0), 0.009f, 0.01f), new(root + thumbDir * 0.062f + new Vector3(0, -0.016f, 0), 0f, 0f),
        ];
        var b = new SurfaceBuilder().LoftY(far ? [palm[0], palm[2], palm[4], palm[6], palm[7]] : palm, far ? 6 : 10, 3f);
        if (!far) b.Loft(thumb, 8, Vector3.UnitX, thumbSide, 2f);
        return b.Build("Hand");
    });

    /// <summary>A shoe under the shin's pivot: rounded toe, heel, a darker sole flat on the ground at y −0.45.</summary>
    public static readonly Mesh Shoe = SurfaceBuilder.WithFar(far =>
    {
        LoftRing[] rings =
        [
            new(new Vector3(0, -0.41f, -0.068f), 0f, 0f), new(new Vector3(0, -0.41f, -0.062f), 0.038f, 0.042f), new(new Vector3(0, -0.405f, -0.03f), 0.05f, 0.05f),
            new(new Vector3(0, -0.416f, 0.03f), 0.052f, 0.04f), new(new Vector3(0, -0.424f, 0.09f), 0.054f, 0.03f), new(new Vector3(0, -0.428f, 0.14f), 0.05f, 0.024f),
            new(new Vector3(0, -0.431f, 0.17f), 0.038f, 0.019f), new(new Vector3(0, -0.433f, 0.183f), 0.02f, 0.012f), new(new Vector3(0, -0.433f, 0.187f), 0f, 0f),
        ];
        var use = far ? [rings[0], rings[2], rings[4], rings[6], rings[8]] : rings;
        return new SurfaceBuilder().LoftZ(use, far ? 6 : 12, 3f,
            deform: (p, _, _) => p with { Y = MathF.Max(p.Y, -0.45f) },
            paint: (p, _, _) => p.Y < -0.438f ? new Color(0.32f, 0.3f, 0.3f) : Color.White).Build("Shoe");
    });

    // ---- the head ----

    static readonly Vector2[] HeadWidth =
        [new(0.025f, 0f), new(0.03f, 0.03f), new(0.05f, 0.052f), new(0.08f, 0.068f), new(0.12f, 0.078f), new(0.16f, 0.085f), new(0.2f, 0.09f), new(0.24f, 0.091f), new(0.275f, 0.082f), new(0.3f, 0.058f), new(0.312f, 0.032f), new(0.316f, 0f)];
    static readonly Vector2[] HeadDepth =
        [new(0.025f, 0f), new(0.03f, 0.025f), new(0.05f, 0.05f), new(0.08f, 0.075f), new(0.12f, 0.094f), new(0.16f, 0.104f), new(0.2f, 0.108f), new(0.24f, 0.108f), new(0.275f, 0.098f), new(0.3f, 0.07f), new(0.312f, 0.036f), new(0.316f, 0f)];
    static readonly Vector2[] HeadForward =
        [new(0.025f, 0.05f), new(0.05f, 0.04f), new(0.08f, 0.022f), new(0.12f, 0.008f), new(0.16f, 0f), new(0.2f, -0.004f), new(0.24f, -0.008f), new(0.3f, -0.012f), new(0.316f, -0.012f)];

    /// <summary>The point of the bare skull at a height and angle (0 the front), scaled out from its axis.</summary>
    public static Vector3 HeadPoint(float y, float angle, float scale = 1f)
    {
        y = Math.Clamp(y, ChinY, CrownY);
        float ra = Sample(HeadWidth, y), rb = Sample(HeadDepth, y), dz = Sample(HeadForward, y);
        return new Vector3(MathF.Sin(angle) * ra * scale, y, MathF.Cos(angle) * rb * scale + dz);
    }

    static float Bump(float x, float centre, float width) { float d = (x - centre) / width; return MathF.Exp(-d * d); }

    /// <summary>The head and neck: skull, jaw, chin, a nose, brow ridges and ears in the surface; eyes, brows and mouth painted by <see cref="FaceTexture"/>.</summary>
    public static readonly Mesh Head = SurfaceBuilder.WithFar(far =>
    {
        int n = far ? 9 : 22;
        var rings = new List<LoftRing>(n);
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / (n - 1);
            // Denser at the chin and the crown, where the shape turns fastest.
            float y = ChinY + (CrownY - ChinY) * (0.5f - 0.5f * MathF.Cos(MathF.PI * t));
            rings.Add(new LoftRing(new Vector3(0f, y, Sample(HeadForward, y)), Sample(HeadWidth, y), Sample(HeadDepth, y), (y - ChinY) / (CrownY - ChinY)));
        }
        // The neck rides in the head's mesh (one draw), its texture row a plain one under the chin.
        var neck = LimbRings(NeckKeys, 1f, far);
        for (int i = 0; i < neck.Count; i++) neck[i] = neck[i] with { V = 0.004f };
        return new SurfaceBuilder().LoftY(neck, far ? FarSides : NearSides - 4).LoftY(rings, far ? 10 : 24, 2.2f, deform: (p, a, _) =>
        {
            if (far) return p;
            float y = p.Y;
            float front = MathF.Cos(a);
            float out0 = 0f;
            // Nose: out from the bridge between the eyes to the tip, narrow.
            float nose = y < 0.115f ? 0f : y < 0.135f ? (y - 0.115f) / 0.02f * 0.024f : y < 0.19f ? MathUtil.Lerp(0.024f, 0.004f, (y - 0.135f) / 0.055f) : 0f;
            out0 += nose * Bump(a, 0f, 0.2f);
            // Brow ridge and cheekbones, eye sockets in between.
            out0 += 0.006f * Bump(y, 0.207f, 0.01f) * Bump(a, 0f, 0.7f);
            out0 -= 0.004f * Bump(y, 0.185f, 0.012f) * (Bump(a, 0.42f, 0.16f) + Bump(a, -0.42f, 0.16f));
            // Ears on the sides.
            out0 += 0.016f * Bump(y, 0.165f, 0.03f) * (Bump(a, 1.57f, 0.18f) + Bump(a, -1.57f, 0.18f));
            var dir = new Vector3(MathF.Sin(a), 0f, front);
            return p + dir * out0;
        }).Build("Head");
    });

    /// <summary>Hair over the skull, down to a hairline (short) or past the shoulders at the back (long).</summary>
    public static Mesh Hair(bool longHair) => longHair ? LongHair : ShortHair;
    static readonly Mesh ShortHair = SurfaceBuilder.WithFar(far => HairShell("Hair", false, far));
    static readonly Mesh LongHair = SurfaceBuilder.WithFar(far => HairShell("LongHair", true, far));

    static Mesh HairShell(string name, bool longHair, bool far)
    {
        int n = far ? 4 : 8;
        var rings = new List<LoftRing>(n);
        for (int i = 0; i < n; i++) rings.Add(new LoftRing(new Vector3(0f, 0.22f, -0.01f), 0.1f, 0.1f));
        return new SurfaceBuilder().LoftY(rings, far ? 10 : 20, 2f, deform: (_, a, k) =>
        {
            float t = (float)k / (n - 1);
            float back = 0.5f - 0.5f * MathF.Cos(a); // 0 at the front, 1 behind
            float line = longHair ? MathUtil.Lerp(0.235f, -0.06f, back * back) : MathUtil.Lerp(0.245f, 0.115f, back * back);
            float y = MathUtil.Lerp(CrownY + 0.012f, line, t * t);
            float scale = 1.07f;
            if (y < 0.1f) scale += (0.1f - y) * 0.9f;
            var p = HeadPoint(MathF.Max(y, 0.1f), a, scale);
            return p with { Y = y + (1f - t) * 0.012f };
        }).Build(name);
    }

    /// <summary>A police peaked cap: a crown flared at the top, its band, and a glossy peak.</summary>
    public static readonly Mesh PeakedCap = SurfaceBuilder.WithFar(far =>
    {
        LoftRing[] crown =
        [
            new(new Vector3(0, 0.232f, -0.006f), 0.103f, 0.12f), new(new Vector3(0, 0.27f, -0.006f), 0.105f, 0.122f), new(new Vector3(0, 0.305f, 0.004f), 0.118f, 0.134f),
            new(new Vector3(0, 0.326f, 0.008f), 0.126f, 0.142f), new(new Vector3(0, 0.333f, 0.008f), 0.116f, 0.132f), new(new Vector3(0, 0.336f, 0.008f), 0f, 0f),
        ];
        var b = new SurfaceBuilder().LoftY(crown, far ? 10 : 18, 2f);
        b.LoftZ(Peak(0.06f, 0.175f, 0.245f, 0.215f, 0.1f), far ? 4 : 8, 2f);
        return b.Build("Cap");
    });

    /// <summary>A peak from z0 to z1, sloping from y0 to y1, half as wide as given at its root.</summary>
    static LoftRing[] Peak(float z0, float z1, float y0, float y1, float halfWidth)
    {
        var rings = new LoftRing[6];
        float[] ts = [0f, 0.01f, 0.4f, 0.75f, 0.95f, 1f];
        for (int i = 0; i < ts.Length; i++)
        {
            float t = ts[i];
            float w = i == 0 || i == ts.Length - 1 ? 0f : halfWidth * MathF.Sqrt(MathF.Max(0f, 1f - t * t * 0.85f));
            rings[i] = new LoftRing(new Vector3(0f, MathUtil.Lerp(y0, y1, t), MathUtil.Lerp(z0, z1, t)), w, i == 0 || i == ts.Length - 1 ? 0f : 0.006f);
        }
        return rings;
    }

    /// <summary>A baseball cap: a round crown close to the skull and a long peak.</summary>
    public static readonly Mesh BaseballCap = SurfaceBuilder.WithFar(far =>
    {
        LoftRing[] crown =
        [
            new(new Vector3(0, 0.215f, -0.008f), 0.102f, 0.12f), new(new Vector3(0, 0.26f, -0.01f), 0.102f, 0.119f), new(new Vector3(0, 0.295f, -0.012f), 0.078f, 0.092f),
            new(new Vector3(0, 0.318f, -0.012f), 0.045f, 0.052f), new(new Vector3(0, 0.327f, -0.012f), 0f, 0f),
        ];
        var b = new SurfaceBuilder().LoftY(crown, far ? 10 : 18, 2f);
        b.LoftZ(Peak(0.07f, 0.205f, 0.228f, 0.212f, 0.085f), far ? 4 : 8, 2f);
        return b.Build("Cap");
    });

    /// <summary>A knitted beanie pulled over the ears, with a turned-up band.</summary>
    public static readonly Mesh Beanie = SurfaceBuilder.WithFar(far =>
    {
        LoftRing[] rings =
        [
            new(new Vector3(0, 0.17f, -0.01f), 0.095f, 0.112f), new(new Vector3(0, 0.205f, -0.01f), 0.101f, 0.119f), new(new Vector3(0, 0.215f, -0.01f), 0.097f, 0.114f),
            new(new Vector3(0, 0.27f, -0.012f), 0.092f, 0.108f), new(new Vector3(0, 0.315f, -0.014f), 0.066f, 0.076f), new(new Vector3(0, 0.338f, -0.014f), 0.028f, 0.03f),
            new(new Vector3(0, 0.342f, -0.014f), 0f, 0f),
        ];
        // A little larger than the hair under it.
        for (int i = 0; i < rings.Length; i++) rings[i] = rings[i] with { Ra = rings[i].Ra * 1.05f, Rb = rings[i].Rb * 1.05f };
        return new SurfaceBuilder().LoftY(rings, far ? 10 : 18, 2f, paint: (p, _, _) => p.Y < 0.212f ? new Color(0.8f, 0.8f, 0.8f) : Color.White).Build("Cap");
    });

    /// <summary>A hat with a pinched crown and a brim all round (a trilby, a lady's felt hat).</summary>
    public static readonly Mesh BrimmedHat = SurfaceBuilder.WithFar(far =>
    {
        LoftRing[] crown =
        [
            new(new Vector3(0, 0.235f, -0.008f), 0.105f, 0.122f), new(new Vector3(0, 0.3f, -0.008f), 0.099f, 0.116f), new(new Vector3(0, 0.335f, -0.008f), 0.082f, 0.1f),
            new(new Vector3(0, 0.345f, -0.008f), 0.05f, 0.07f), new(new Vector3(0, 0.349f, -0.008f), 0f, 0f),
        ];
        LoftRing[] brim =
        [
            new(new Vector3(0, 0.236f, -0.008f), 0.09f, 0.105f), new(new Vector3(0, 0.243f, -0.008f), 0.165f, 0.185f), new(new Vector3(0, 0.25f, -0.008f), 0.175f, 0.195f),
            new(new Vector3(0, 0.244f, -0.008f), 0.168f, 0.188f), new(new Vector3(0, 0.232f, -0.008f), 0.09f, 0.105f),
        ];
        var b = new SurfaceBuilder().LoftY(crown, far ? 10 : 18, 2f,
            paint: (p, _, _) => p.Y < 0.262f ? new Color(0.45f, 0.45f, 0.45f) : Color.White);
        b.LoftY(brim, far ? 10 : 20, 2f);
        return b.Build("Cap");
    });

    /// <summary>A band round the cap's crown, or round the head where there is none.</summary>
    public static readonly Mesh TrimCap = SurfaceBuilder.WithFar(far => new SurfaceBuilder().LoftY([new(new Vector3(0, 0.238f, -0.006f), 0.107f, 0.124f), new(new Vector3(0, 0.262f, -0.006f), 0.108f, 0.125f)], far ? 10 : 18).Build("TrimCap"));
    public static readonly Mesh TrimHead = SurfaceBuilder.WithFar(far => new SurfaceBuilder().LoftY([new(new Vector3(0, 0.222f, -0.008f), 0.099f, 0.117f), new(new Vector3(0, 0.244f, -0.008f), 0.099f, 0.116f)], far ? 10 : 18).Build("TrimHead"));

    /// <summary>A hood up over the head, open round the face, falling onto the shoulders behind.</summary>
    public static readonly Mesh Hood = SurfaceBuilder.WithFar(far =>
    {
        LoftRing[] rings =
        [
            new(new Vector3(0, -0.03f, -0.04f), 0.17f, 0.14f), new(new Vector3(0, 0.05f, -0.02f), 0.13f, 0.135f), new(new Vector3(0, 0.13f, -0.005f), 0.115f, 0.14f),
            new(new Vector3(0, 0.21f, -0.004f), 0.116f, 0.142f), new(new Vector3(0, 0.28f, -0.008f), 0.106f, 0.13f), new(new Vector3(0, 0.33f, -0.015f), 0.078f, 0.096f),
            new(new Vector3(0, 0.36f, -0.022f), 0.034f, 0.044f), new(new Vector3(0, 0.366f, -0.022f), 0f, 0f),
        ];
        // The rim round the face, pulled in a little over the cheeks as a drawn-up hood is.
        return new SurfaceBuilder().Loft(rings, far ? 9 : 20, Vector3.UnitX, -Vector3.UnitZ, 2f, arc: 0.84f,
            deform: (p, a, _) => MathF.Abs(a) > 2.45f ? p with { X = p.X * 0.9f } : p,
            paint: (_, a, _) => MathF.Abs(a) > 2.45f ? new Color(0.7f, 0.7f, 0.7f) : Color.White).Build("Hood");
    });

    /// <summary>A bandana tied over the nose and mouth, its point down on the chest.</summary>
    public static readonly Mesh Bandana = SurfaceBuilder.WithFar(far =>
    {
        int n = far ? 3 : 5;
        var rings = new List<LoftRing>(n);
        for (int i = 0; i < n; i++) rings.Add(new LoftRing(new Vector3(0f, 0.1f, 0f), 0.1f, 0.1f));
        return new SurfaceBuilder().LoftY(rings, far ? 6 : 14, 2f, arc: 0.56f, deform: (_, a, k) =>
        {
            float t = (float)k / (n - 1);
            // From just under the eyes down round the jaw, to a point hanging below the chin.
            float top = 0.158f, bottom = MathUtil.Lerp(0.01f, -0.07f, MathF.Max(0f, MathF.Cos(a)));
            float y = MathUtil.Lerp(top, bottom, t);
            var p = HeadPoint(MathF.Max(y, 0.04f), a, 1.08f);
            if (y < 0.04f) p += new Vector3(0f, 0f, 0.02f);
            return p with { Y = y };
        }).Build("Bandana");
    });

    /// <summary>The badge: a small shield, facing +Z.</summary>
    public static readonly Mesh Badge = SurfaceBuilder.WithFar(far =>
    {
        LoftRing[] rings = [new(new Vector3(0, 0, -0.5f), 0f, 0f), new(new Vector3(0, 0, -0.5f), 0.5f, 0.5f), new(new Vector3(0, 0, 0.5f), 0.5f, 0.5f), new(new Vector3(0, 0, 0.5f), 0f, 0f)];
        return new SurfaceBuilder().LoftZ(rings, far ? 4 : 6, 2f, deform: (p, a, _) => MathF.Cos(a) < -0.3f ? p with { Y = p.Y * 1.3f, X = p.X * 0.6f } : p).Build("Badge");
    });
}
