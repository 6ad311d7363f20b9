using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.Vehicles;
using NeonPrecinct.Platform.Rendering;

namespace NeonPrecinct.Vehicles;

/// <summary>
/// The traffic lights of a junction of three or four ways: a post on the pavement corner at the
/// right of each way in, its lamp green while that way may drive in and red while it must wait,
/// as the junction's own phases say. The lamps of the whole city share two materials, so they
/// cost the renderer a draw call or two, not one each.
/// </summary>
public sealed class JunctionSignals : Behaviour
{
    static readonly Material Post = new("signal post", new Color(0.12f, 0.13f, 0.15f)) { Smoothness = 0.3f };
    public static readonly Material Go = new("signal go", new Color(0.1f, 0.9f, 0.35f)) { Emissive = new Color(0.15f, 1.4f, 0.45f) };
    public static readonly Material Stop = new("signal stop", new Color(0.95f, 0.12f, 0.1f)) { Emissive = new Color(1.5f, 0.15f, 0.1f) };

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
            var lamp = World.CreateObject("SignalLamp", Transform);
            lamp.Transform.Position = at + new Vector3(0f, 2.75f, 0f) - d * 0.12f;
            lamp.Transform.Rotation = MathUtil.LookRotation(-d, Vector3.UnitY);
            lamp.Transform.LocalScale = new Vector3(0.32f, 0.5f, 0.2f);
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
            var want = junction.MayEnter(approach, now) ? Go : Stop;
            if (lamp.Material != want) lamp.Material = want;
        }
    }
}
