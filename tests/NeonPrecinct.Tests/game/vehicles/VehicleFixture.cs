using System.Numerics;
using NeonPrecinct.Content.Templates;
using NeonPrecinct.Content.Scenes;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Platform.Kits.Vehicles;
using NeonPrecinct.Platform.Physics;
using NeonPrecinct.Tests.Core;

namespace NeonPrecinct.Tests.Vehicles;

/// <summary>
/// A flat ground with the game's real vehicle templates and a traffic manager: cars driven on the
/// project's own physics, with roads of way nodes laid by the test and buildings beside them.
/// </summary>
internal sealed class VehicleFixture
{
    public HeadlessGame Game { get; }
    public World World => Game.World;
    public VehicleTemplateSet Templates { get; }
    public TrafficManager Manager { get; }

    public VehicleFixture(float groundSize = 3000f)
    {
        Game = TestWorld.Create();
        Templates = VehicleTemplateSet.Load();
        var ground = World.CreateObject("Ground");
        ground.Layer = LayerMask.NameToLayer("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>(c => c.Size = new Vector3(groundSize, 1f, groundSize));
        Manager = World.CreateObject("TrafficManager").AddComponent<TrafficManager>();
    }

    /// <summary>A vehicle of the data; unless it is traffic, the test drives it as the player would (its AI keeps off the controls).</summary>
    public GameObject Spawn(string id, Vector3 at, float headingDegrees = 0f, bool traffic = false)
    {
        var t = traffic ? Templates.Traffic(id)! : Templates.Parked(id)!;
        var go = World.Instantiate(t, at, MathUtil.Euler(0f, headingDegrees, 0f));
        if (!traffic && go.GetComponent<TrafficAI>() is { } ai) ai.status = VehicleStatus.PlayerDriven;
        return AlwaysAwake(go);
    }

    /// <summary>No camera watches a test ground: the car drives whether seen or not.</summary>
    public static GameObject AlwaysAwake(GameObject car)
    {
        foreach (var o in car.GetComponentsInChildren<NeonPrecinct.Population.VehicleOptimizer>(true)) { o.Enabled = false; Component.Destroy(o); }
        return car;
    }

    public BoxCollider Building(Vector3 min, Vector3 max, string name = "Building")
    {
        var go = World.CreateObject(name);
        go.Layer = LayerMask.NameToLayer("Buildings");
        go.Transform.Position = (min + max) * 0.5f;
        return go.AddComponent<BoxCollider>(c => c.Size = max - min);
    }

    /// <summary>A chain of way nodes through the points (junctions where the road turns), linked both ways.</summary>
    public List<Transform> Road(params Vector3[] points)
    {
        var nodes = new List<Transform>();
        for (int i = 0; i < points.Length; i++)
        {
            bool turn = i > 0 && i < points.Length - 1 && MathF.Abs(Vector3.Dot(Vector3.Normalize(points[i] - points[i - 1]), Vector3.Normalize(points[i + 1] - points[i]))) < 0.9f;
            var go = World.Instantiate(turn ? WaypointTemplates.WayControl : WaypointTemplates.WayNode, points[i] + new Vector3(0f, 1f, 0f), Quaternion.Identity);
            nodes.Add(go.Transform);
        }
        for (int i = 0; i < nodes.Count; i++)
        {
            var prev = i > 0 ? nodes[i - 1] : null;
            var next = i < nodes.Count - 1 ? nodes[i + 1] : null;
            if (nodes[i].GameObject.GetComponent<WayNode>() is { } n) { n.PreviousNode = prev; n.NextNode = next; }
            else if (nodes[i].GameObject.GetComponent<JunctionController>() is { } j)
            {
                j.NumberOfWays = 2;
                j.SetWay(0, prev);
                j.SetWay(1, next);
            }
        }
        return nodes;
    }

    public void Seconds(float s) => Game.StepSeconds(s);
}

/// <summary>Counts a vehicle's collisions with objects on one layer.</summary>
public sealed class LayerHits : Behaviour
{
    public int Layer;
    public int Count;
    public List<string> Names = new();

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.GameObject.Layer != Layer) return;
        Count++;
        Names.Add(collision.GameObject.Name);
    }
}

/// <summary>A standing enemy: a kinematic capsule tagged "Enemy" with health.</summary>
internal static class Dummies
{
    public static CharacterHealth Enemy(World world, Vector3 at, float health = 1000f)
    {
        var go = world.CreateObject("Enemy");
        go.Tag = "Enemy";
        go.Layer = LayerMask.NameToLayer("Enemy");
        go.Transform.Position = at;
        go.AddComponent<Rigidbody>(b => { b.IsKinematic = true; b.UseGravity = false; });
        go.AddComponent<CapsuleCollider>(c => { c.Radius = 0.35f; c.Height = 1.8f; c.Center = new Vector3(0f, 0.9f, 0f); });
        return go.AddComponent<CharacterHealth>(h => h.MaxHealth = health);
    }
}

/// <summary>Vehicles' ground footprints: the boxes their bodies cover on the road.</summary>
internal static class Footprints
{
    /// <summary>Whether the two vehicles' ground footprints (their half length and width about the body's middle, less a margin) overlap.</summary>
    public static bool Overlap(TrafficAI a, TrafficAI b, float margin) =>
        Footprint.Overlap(a.Transform.Position, a.Transform.Forward, MathF.Max(a.halfLength - margin, 0.05f), MathF.Max(a.halfWidth - margin, 0.05f),
            b.Transform.Position, b.Transform.Forward, MathF.Max(b.halfLength - margin, 0.05f), MathF.Max(b.halfWidth - margin, 0.05f));

    /// <summary>How far apart the two footprints lie (0 where they touch or overlap), sampled along each one's outline.</summary>
    public static float Clearance(TrafficAI a, TrafficAI b)
    {
        if (Overlap(a, b, 0f)) return 0f;
        float best = float.MaxValue;
        foreach (var p in Outline(a)) best = MathF.Min(best, Outside(b, p));
        foreach (var p in Outline(b)) best = MathF.Min(best, Outside(a, p));
        return best;
    }

    static IEnumerable<Vector2> Outline(TrafficAI v)
    {
        var (c, f, s) = Frame(v);
        for (int i = 0; i <= 8; i++)
        {
            float u = -1f + i / 4f;
            yield return c + f * (v.halfLength * u) + s * v.halfWidth;
            yield return c + f * (v.halfLength * u) - s * v.halfWidth;
            yield return c + s * (v.halfWidth * u) + f * v.halfLength;
            yield return c + s * (v.halfWidth * u) - f * v.halfLength;
        }
    }

    /// <summary>The distance from a point to the vehicle's footprint box.</summary>
    static float Outside(TrafficAI v, Vector2 p)
    {
        var (c, f, s) = Frame(v);
        var d = p - c;
        float along = MathF.Max(MathF.Abs(Vector2.Dot(d, f)) - v.halfLength, 0f);
        float across = MathF.Max(MathF.Abs(Vector2.Dot(d, s)) - v.halfWidth, 0f);
        return MathF.Sqrt(along * along + across * across);
    }

    static (Vector2 C, Vector2 F, Vector2 S) Frame(TrafficAI v)
    {
        var p = v.Transform.Position;
        var fl = MathUtil.Flat(v.Transform.Forward);
        var fwd = fl.LengthSquared() > 1e-6f ? Vector2.Normalize(new Vector2(fl.X, fl.Z)) : Vector2.UnitY;
        return (new Vector2(p.X, p.Z), fwd, new Vector2(fwd.Y, -fwd.X));
    }
}
