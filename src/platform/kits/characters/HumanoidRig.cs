using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Rendering;

namespace NeonPrecinct.Platform.Kits.Characters;

/// <summary>
/// The colours and extras of one humanoid: a cop in navy with cap and badge, a thug in street clothes.
/// A <see cref="Trim"/> colour adds glowing bands (round the chest, the upper arms, the calves and the
/// head, stripes down the trousers) that keep the figure readable in a dark street: a cop's
/// reflective stripes, a gang's colours.
/// </summary>
public sealed record RigLook(Color Skin, Color Shirt, Color Pants, Color Shoes, Color Hair,
    bool Cap = false, Color CapColor = default, bool Badge = false, Color Accent = default, float Height = 1f, float Build = 1f,
    Color Trim = default)
{
    /// <summary>A long coat over the shirt, down past the hips, in the shirt's colour.</summary>
    public bool Coat { get; init; }
    /// <summary>Hair down to the shoulders instead of cropped.</summary>
    public bool LongHair { get; init; }
    /// <summary>A skirt in the trousers' colour over the thighs.</summary>
    public bool Skirt { get; init; }
    /// <summary>What is worn on the head when <see cref="Cap"/> is set; by default a peaked cap with a badge, else a baseball cap.</summary>
    public HatStyle Hat { get; init; }
    /// <summary>A hood up over the head, in the shirt's colour (a hoodie).</summary>
    public bool Hood { get; init; }
    /// <summary>A bandana over the nose and mouth in the trim's colour.</summary>
    public bool Bandana { get; init; }
    /// <summary>A jacket's turned-up collar.</summary>
    public bool Collar { get; init; }
    /// <summary>A dark sleeveless vest over the shirt, bare forearms, a shaved head.</summary>
    public bool Vest { get; init; }
    /// <summary>Short sleeves: the forearms bare.</summary>
    public bool ShortSleeves { get; init; }
    public bool HasTrim => Trim.R + Trim.G + Trim.B > 0.01f;

    public HatStyle HatShape => !Cap ? HatStyle.None : Hat != HatStyle.None ? Hat : Badge ? HatStyle.Peaked : HatStyle.Baseball;

    public static RigLook Cop(Color skin, Color? uniform = null) =>
        new(skin, uniform ?? new Color(0.08f, 0.12f, 0.32f), new Color(0.06f, 0.08f, 0.2f), new Color(0.05f, 0.05f, 0.05f),
            new Color(0.15f, 0.1f, 0.06f), Cap: true, CapColor: new Color(0.05f, 0.08f, 0.22f), Badge: true, Accent: new Color(0.95f, 0.78f, 0.2f));
}

public enum HatStyle { None, Peaked, Baseball, Beanie, Brimmed }

/// <summary>
/// A humanoid on a rig of pivots — body, hips, torso, head, arms with forearms and hands, legs with
/// shins — each carrying its shaped meshes (<see cref="HumanoidShapes"/>): tapered limbs whose
/// rounded ends overlap at the joints, a torso with shoulders and chest, hands with a thumb,
/// shoes, a head with a face, and the hair, hat and clothes of its look. The procedural animator
/// turns the pivots; the feet stand at the rig's origin.
/// </summary>
public sealed class HumanoidRig : Behaviour
{
    public Transform Body = null!, Hips = null!, Torso = null!, Head = null!;
    public Transform ArmL = null!, ArmR = null!, ForearmL = null!, ForearmR = null!;
    public Transform LegL = null!, LegR = null!, ShinL = null!, ShinR = null!;
    public Transform HandR = null!;
    /// <summary>The shoes, under the shins; the animator keeps a planted one flat on the street.</summary>
    public Transform? ShoeL, ShoeR;
    public RigLook Look = RigLook.Cop(new Color(0.8f, 0.62f, 0.5f));

    readonly List<(MeshRenderer Renderer, int Slot)> parts = new();

    public int PartCount => parts.Count;

    static readonly Dictionary<(Color, Color, string?), Material> Materials = new();
    static readonly object Gate = new();

    /// <summary>One shared material per colour, so many characters batch together.</summary>
    public static Material MaterialFor(Color color, Color emissive = default, string? texture = null)
    {
        lock (Gate)
        {
            if (!Materials.TryGetValue((color, emissive, texture), out var m))
            {
                m = new Material("Rig", color) { Emissive = emissive, TextureId = texture };
                Materials.Add((color, emissive, texture), m);
            }
            return m;
        }
    }

    /// <summary>Builds a rig as a child of the parent (feet at its origin) and answers its component.</summary>
    public static HumanoidRig Build(World world, Transform parent, RigLook look, string name = "Rig")
    {
        var root = world.CreateObject(name, parent);
        var rig = root.AddComponent<HumanoidRig>();
        rig.Look = look;
        float h = look.Height, b = look.Build;
        var scale = new Vector3(b, h, b);
        Transform Pivot(string n, Transform p, Vector3 at) { var go = world.CreateObject(n, p); go.Transform.LocalPosition = at; return go.Transform; }
        Transform Part(string n, Transform p, Mesh mesh, int slot, Vector3? size = null, Vector3 at = default)
        {
            var go = world.CreateObject(n, p);
            go.Transform.LocalPosition = at;
            go.Transform.LocalScale = size ?? scale;
            var r = go.AddComponent<MeshRenderer>(m => m.Mesh = mesh);
            rig.parts.Add((r, slot));
            return go.Transform;
        }
        // The head keeps its size whatever the build: a brute is broad, not big-headed.
        var headScale = new Vector3(1f + (b - 1f) * 0.25f, 1f + (h - 1f) * 0.5f, 1f + (b - 1f) * 0.25f);
        rig.Body = Pivot("Body", root.Transform, Vector3.Zero);
        rig.Hips = Pivot("Hips", rig.Body, new Vector3(0, 0.95f * h, 0));
        Part("Pelvis", rig.Hips, HumanoidShapes.Pelvis, Slot.Pants);
        rig.Torso = Pivot("Torso", rig.Hips, new Vector3(0, 0.08f, 0));
        Part("Chest", rig.Torso, HumanoidShapes.Torso, Slot.Shirt);
        if (look.Coat)
        {
            Part("Coat", rig.Torso, HumanoidShapes.CoatBody, Slot.Shirt);
            Part("CoatTails", rig.Hips, HumanoidShapes.CoatTails, Slot.Shirt);
        }
        if (look.Vest) Part("Vest", rig.Torso, HumanoidShapes.Vest, Slot.Vest);
        if (look.Collar) Part("Collar", rig.Torso, HumanoidShapes.Collar, Slot.Shirt);
        if (look.Skirt) Part("Skirt", rig.Hips, HumanoidShapes.SkirtShape, Slot.Pants);
        if (look.Badge) Part("Badge", rig.Torso, HumanoidShapes.Badge, Slot.Accent, new Vector3(0.055f, 0.065f, 0.012f), new Vector3(0.085f * b, 0.39f * h, 0.128f * b));
        rig.Head = Pivot("Head", rig.Torso, new Vector3(0, 0.56f * h, 0));
        Part("Face", rig.Head, HumanoidShapes.Head, Slot.Face, headScale);
        var hat = look.HatShape;
        if (hat != HatStyle.None)
        {
            Part("Cap", rig.Head, hat switch
            {
                HatStyle.Peaked => HumanoidShapes.PeakedCap,
                HatStyle.Beanie => HumanoidShapes.Beanie,
                HatStyle.Brimmed => HumanoidShapes.BrimmedHat,
                _ => HumanoidShapes.BaseballCap,
            }, Slot.Cap, headScale);
            if (look.Badge && hat == HatStyle.Peaked)
                Part("CapBadge", rig.Head, HumanoidShapes.Badge, Slot.Accent, new Vector3(0.032f, 0.034f, 0.01f) * headScale.X, new Vector3(0, 0.29f, 0.128f) * headScale);
        }
        if (look.Hood) Part("Hood", rig.Head, HumanoidShapes.Hood, Slot.Shirt, headScale);
        // Hair shows under a hat too (the hat is a little larger); a hood or a vest goes with a shaved head.
        if (!look.Hood && !look.Vest)
            Part(look.LongHair ? "LongHair" : "Hair", rig.Head, HumanoidShapes.Hair(look.LongHair), Slot.Hair, headScale);
        if (look.Bandana) Part("Bandana", rig.Head, HumanoidShapes.Bandana, look.HasTrim ? Slot.Gang : Slot.Accent, headScale);
        if (look.HasTrim)
        {
            Part("TrimChest", rig.Torso, HumanoidShapes.TrimChest, Slot.Trim, look.Vest ? scale * new Vector3(1.04f, 1f, 1.04f) : scale);
            if (hat != HatStyle.None) Part("TrimCap", rig.Head, HumanoidShapes.TrimCap, Slot.Trim, headScale);
            else if (!look.Hood) Part("TrimHead", rig.Head, HumanoidShapes.TrimHead, Slot.Trim, headScale);
        }
        for (int side = 0; side < 2; side++)
        {
            float sx = side == 0 ? -1f : 1f;
            string s = side == 0 ? "L" : "R";
            var arm = Pivot("Arm" + s, rig.Torso, new Vector3(sx * 0.25f * b, 0.5f * h, 0));
            Part("UpperArm" + s, arm, HumanoidShapes.UpperArm, look.Vest ? Slot.Skin : Slot.Shirt);
            var fore = Pivot("Forearm" + s, arm, new Vector3(0, -0.32f * h, 0));
            Part("Lower" + s, fore, HumanoidShapes.Forearm, look.ShortSleeves || look.Vest ? Slot.Skin : Slot.Shirt);
            var hand = Pivot("Hand" + s, fore, new Vector3(0, -0.3f * h, 0));
            Part("Palm" + s, hand, HumanoidShapes.Hand, Slot.Skin, new Vector3(1f, h, 1f));
            var leg = Pivot("Leg" + s, rig.Hips, new Vector3(sx * 0.1f * b, -0.05f, 0));
            Part("Thigh" + s, leg, HumanoidShapes.Thigh, Slot.Pants);
            var shin = Pivot("Shin" + s, leg, new Vector3(0, -0.45f * h, 0));
            Part("Calf" + s, shin, HumanoidShapes.Calf, Slot.Pants);
            var shoe = Part("Shoe" + s, shin, HumanoidShapes.Shoe, Slot.Shoes, new Vector3(b, h, 1f));
            if (look.HasTrim)
            {
                Part("TrimArm" + s, arm, HumanoidShapes.TrimArm, Slot.Trim);
                Part("TrimStripe" + s, leg, HumanoidShapes.TrimStripe, Slot.Trim);
                Part("TrimCalf" + s, shin, HumanoidShapes.TrimCalf, Slot.Trim);
            }
            if (side == 0) { rig.ArmL = arm; rig.ForearmL = fore; rig.LegL = leg; rig.ShinL = shin; rig.ShoeL = shoe; }
            else { rig.ArmR = arm; rig.ForearmR = fore; rig.LegR = leg; rig.ShinR = shin; rig.HandR = hand; rig.ShoeR = shoe; }
        }
        rig.Apply(look);
        return rig;
    }

    /// <summary>
    /// Sits the rig on the seat it stands on: astride a bike (leaning to the bars, feet on the pegs)
    /// or in a car's seat (thighs level, hands on the wheel). Its animator, if any, poses it again.
    /// </summary>
    public void PoseSeated(bool astride) => PoseSeated(astride, 1f);

    /// <summary>
    /// Blends the pose the rig holds towards the seated one by a weight (0 leaves it, 1 sits it):
    /// how a body lowers itself into a seat or climbs out of it.
    /// </summary>
    public void PoseSeated(bool astride, float weight)
    {
        static Quaternion X(float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, deg * MathUtil.Deg2Rad);
        float w = MathUtil.Clamp01(weight);
        float h = Look.Height;
        Body.LocalRotation = Quaternion.Slerp(Body.LocalRotation, Quaternion.Identity, w);
        Body.LocalPosition = Vector3.Lerp(Body.LocalPosition, new Vector3(0f, (astride ? -0.08f : -0.84f) * h, 0f), w);
        Blend(Torso, X(astride ? 28f : -8f), w);
        Blend(Head, X(astride ? -22f : 6f), w);
        var thigh = X(astride ? -55f : -88f);
        var knee = X(astride ? 85f : 82f);
        Blend(LegL, thigh, w); Blend(LegR, thigh, w);
        Blend(ShinL, knee, w); Blend(ShinR, knee, w);
        var arm = X(astride ? -72f : -50f);
        var elbow = X(astride ? -28f : -35f);
        Blend(ArmL, arm, w); Blend(ArmR, arm, w);
        Blend(ForearmL, elbow, w); Blend(ForearmR, elbow, w);
    }

    static void Blend(Transform t, Quaternion to, float w) =>
        t.LocalRotation = w >= 1f ? to : Quaternion.Slerp(t.LocalRotation, to, w);

    /// <summary>Stands the rig up straight again (a driver thrown out of his seat).</summary>
    public void PoseStanding()
    {
        Body.LocalPosition = Vector3.Zero;
        Body.LocalRotation = Torso.LocalRotation = Head.LocalRotation = Quaternion.Identity;
        LegL.LocalRotation = LegR.LocalRotation = ShinL.LocalRotation = ShinR.LocalRotation = Quaternion.Identity;
        ArmL.LocalRotation = ArmR.LocalRotation = ForearmL.LocalRotation = ForearmR.LocalRotation = Quaternion.Identity;
    }

    /// <summary>Length of the thigh (hip to knee) and of the shin (knee to sole).</summary>
    public float ThighLength => 0.45f * Look.Height;
    public float ShinLength => 0.45f * Look.Height;

    /// <summary>The ankle, in the shin's frame: a shoe turns about it.</summary>
    public Vector3 Ankle => new(0f, -0.41f * Look.Height, 0f);

    /// <summary>Turns a shoe about its ankle by a rotation in the shin's frame (identity: in line with the shin).</summary>
    public static void TurnShoe(Transform? shoe, Vector3 ankle, Quaternion turn)
    {
        if (shoe == null) return;
        shoe.LocalRotation = turn;
        shoe.LocalPosition = ankle - Vector3.Transform(ankle, turn);
    }

    /// <summary>Where a shoe's sole meets the ground, in the world: under the shin, at the end of its length.</summary>
    public Vector3 SolePoint(int side) => (side == 0 ? ShinL : ShinR).TransformPoint(new Vector3(0f, -ShinLength, 0f));

    static class Slot { public const int Skin = 0, Shirt = 1, Pants = 2, Shoes = 3, Hair = 4, Cap = 5, Accent = 6, Trim = 7, Face = 8, Gang = 9, Vest = 10; }

    static readonly Color VestColor = new(0.07f, 0.07f, 0.08f);

    /// <summary>Recolours every part (a skin variant of the same rig).</summary>
    public void Apply(RigLook look)
    {
        Look = look;
        foreach (var (r, slot) in parts)
        {
            r.Material = slot switch
            {
                Slot.Skin => MaterialFor(look.Skin),
                Slot.Face => MaterialFor(look.Skin, default, HumanoidShapes.FaceTexture),
                Slot.Shirt => MaterialFor(look.Shirt),
                Slot.Pants => MaterialFor(look.Pants),
                Slot.Shoes => MaterialFor(look.Shoes),
                Slot.Hair => MaterialFor(look.Hair),
                Slot.Cap => MaterialFor(look.CapColor),
                Slot.Trim => MaterialFor(look.Trim * 0.6f, look.Trim * 0.85f),
                Slot.Gang => MaterialFor(look.Trim * 0.5f, look.Trim * 0.25f),
                Slot.Vest => MaterialFor(VestColor),
                _ => MaterialFor(look.Accent, look.Accent * 0.6f),
            };
        }
    }

    /// <summary>The material of a named part ("Chest", "Cap", "Badge", ...), or null.</summary>
    public Material? MaterialOf(string partName)
    {
        foreach (var (r, _) in parts) if (string.Equals(r.GameObject.Name, partName, StringComparison.Ordinal)) return r.Material;
        return null;
    }
}
