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
        return go;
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
