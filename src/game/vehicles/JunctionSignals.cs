using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.Vehicles;
using NeonPrecinct.Platform.Rendering;

namespace NeonPrecinct.Vehicles;

/// <summary>
/// The traffic lights of a junction of three or four ways: a post on the pavement corner at the
/// right of each way in with a head of three lenses facing that way, its green lamp lit while the
/// way may drive in and its red one while it must wait,
/// as the junction's own phases say. The lamps of the whole city share two materials, so they
/// cost the renderer a draw call or two, not one each.
/// </summary>
public sealed class JunctionSignals : Behaviour
{
    static readonly Material Post = new("signal post", new Color(0.12f, 0.13f, 0.15f)) { Smoothness = 0.3f };
    public static readonly Material Go = new("signal go", new Color(0.1f, 0.9f, 0.35f)) { Emissive = new Color(0.15f, 1.4f, 0.45f) };
    public static readonly Material Stop = new("signal stop", new Color(0.95f, 0.12f, 0.1f)) { Emissive = new Color(1.5f, 0.15f, 0.1f) };

    const float HeadHeight = 2.75f;
    static readonly Material Housing = new("signal head", Color.White) { Smoothness = 0.5f };

    static float LensY(int k) => 0.3f - 0.3f * k;

    /// <summary>Where the lit lamp sits in the head: over the green lens or the red one, a little proud of it.</summary>
    static Vector3 LitAt(bool go) => new(0f, LensY(go ? 2 : 0), 0.135f);

    /// <summary>The housing, its hoods and its three dark lenses, coloured by their vertices (one material for them all).</summary>
    static readonly Mesh HeadMesh = BuildHead();

    static Mesh BuildHead()
    {
        var b = new SurfaceBuilder();
        var dark = new Color(0.12f, 0.13f, 0.15f);
        b.Add(Mesh.Box, Matrix4x4.CreateScale(0.36f, 0.98f, 0.24f), dark);
        Color[] lenses = [new(0.22f, 0.03f, 0.03f), new(0.24f, 0.13f, 0.02f), new(0.02f, 0.18f, 0.07f)];
        for (int k = 0; k < 3; k++)
        {
            float y = LensY(k);
            b.Add(Mesh.Plane, Matrix4x4.CreateScale(0.22f, 1f, 0.22f) * Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0f, y, 0.125f), lenses[k]);
            b.Add(Mesh.Plane, Matrix4x4.CreateScale(0.28f, 1f, 0.13f) * Matrix4x4.CreateTranslation(0f, y + 0.13f, 0.185f), dark);
        }
        return b.Build("signal head");
    }

    JunctionController? junction;
    readonly List<(MeshRenderer Lamp, Vector3 Approach)> lamps = new();

    /// <summary>The lamps, each with the direction of travel of the way it serves.</summary>
    public IReadOnlyList<(MeshRenderer Lamp, Vector3 Approach)> Lamps => lamps;

    /// <summary>Puts lights on every junction of three or more ways in the scene; <paramref name="cornerOffset"/> is from the middle to the posts along each axis.</summary>
    public static int AddToJunctions(World world, float cornerOffset)
    {
        int n = 0;
        foreach (var j in world.FindObjectsOfType<JunctionController>())
        {
            if (j.NumberOfWays < 3) continue;
            j.GameObject.AddComponent<JunctionSignals>().Build(j, cornerOffset);
            n++;
        }
        return n;
    }

    void Build(JunctionController j, float cornerOffset)
    {
        junction = j;
        var centre = j.Transform.Position;
        centre.Y = 0f;
        for (int i = 0; i < 4; i++)
        {
            if (j.GetWay(i) is not { } way) continue;
            var d = MathUtil.Flat(centre - way.Position);
            if (d.LengthSquared() < 1e-4f) continue;
            d = Vector3.Normalize(d);
            var right = new Vector3(d.Z, 0f, -d.X);
            // The near corner on the driver's right, where he looks for it before the line.
            var at = centre + (-d + right) * cornerOffset;
            var post = World.CreateObject("SignalPost", Transform);
            post.Transform.Position = at + new Vector3(0f, 1.5f, 0f);
            post.Transform.LocalScale = new Vector3(0.14f, 3f, 0.14f);
            post.AddComponent<MeshRenderer>(r => { r.Mesh = Mesh.Box; r.Material = Post; r.IsStatic = true; });
            // The head: a housing facing the way in with three lenses under their hoods (red, amber,
            // green from the top), one still mesh merged with the city; only the lit lamp moves.
            var head = World.CreateObject("SignalHead", Transform);
            head.Transform.SetPositionAndRotation(at + new Vector3(0f, HeadHeight, 0f) - d * 0.1f, MathUtil.LookRotation(-d, Vector3.UnitY));
            head.AddComponent<MeshRenderer>(m => { m.Mesh = HeadMesh; m.Material = Housing; m.IsStatic = true; });
            var lamp = World.CreateObject("SignalLamp", head.Transform);
            lamp.Transform.LocalPosition = LitAt(false);
            lamp.Transform.LocalScale = new Vector3(0.2f, 0.2f, 0.02f);
            var r = lamp.AddComponent<MeshRenderer>(m => { m.Mesh = Mesh.Box; m.Material = Stop; });
            lamps.Add((r, d));
        }
        Show();
    }

    protected override void Update() => Show();

    void Show()
    {
        if (junction == null) return;
        double now = World.Clock.GameTime;
        foreach (var (lamp, approach) in lamps)
        {
            bool go = junction.MayEnter(approach, now);
            var want = go ? Go : Stop;
            if (lamp.Material == want) continue;
            lamp.Material = want;
            lamp.Transform.LocalPosition = LitAt(go);
        }
    }
}
