/*
 * Builds the scenes the physics tests run in and records what their objects are told. A fixture
 * creates its own headless game, and its helpers put named objects into that game's world:
 * colliders alone for static pieces, a collider plus a Rigidbody for moving ones. Tests then
 * advance the scene through Seconds or Game.Step. A ContactJournal, added to an object before the
 * contact is expected, collects its callbacks in order for later comparison.
 */
using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Physics;
using NeonPrecinct.Tests.Core;

namespace NeonPrecinct.Tests.Physics;

/// <summary>Small scenes for the physics tests: a ground slab, boxes, spheres and a contact journal.</summary>
internal sealed class PhysicsFixture
{
    public HeadlessGame Game { get; }
    public World World => Game.World;
    public PhysicsWorld Physics => World.System<PhysicsWorld>();

    public PhysicsFixture()
    {
        Game = TestWorld.Create();
    }

    public BoxCollider Ground(float top = 0f, float size = 200f, PhysicMaterial? material = null)
    {
        var go = World.CreateObject("Ground");
        // The slab is 1 thick, so its centre sits half a unit below the requested surface: top -2
        // puts it at -2.5.
        go.Transform.Position = new Vector3(0, top - 0.5f, 0);
        return go.AddComponent<BoxCollider>(c => { c.Size = new Vector3(size, 1, size); c.Material = material; });
    }

    public BoxCollider StaticBox(Vector3 position, Vector3 size, int layer = 0, string name = "Box", Quaternion? rotation = null)
    {
        var go = World.CreateObject(name);
        go.Layer = layer;
        go.Transform.SetPositionAndRotation(position, rotation ?? Quaternion.Identity);
        // Without a Rigidbody the collider is static. Callers needing a trigger set IsTrigger on
        // the returned collider.
        return go.AddComponent<BoxCollider>(c => c.Size = size);
    }

    public Rigidbody BodyBox(Vector3 position, Vector3 size, float mass = 1f, string name = "Body")
    {
        var go = World.CreateObject(name);
        go.Transform.Position = position;
        // The collider goes on before the body, so the body finds a shape on its object when it is
        // added.
        go.AddComponent<BoxCollider>(c => c.Size = size);
        return go.AddComponent<Rigidbody>(b => b.Mass = mass);
    }

    public Rigidbody BodySphere(Vector3 position, float radius, float mass = 1f, PhysicMaterial? material = null, string name = "Ball")
    {
        var go = World.CreateObject(name);
        go.Transform.Position = position;
        go.AddComponent<SphereCollider>(c => { c.Radius = radius; c.Material = material; });
        return go.AddComponent<Rigidbody>(b => b.Mass = mass);
    }

    public void Seconds(float s) => Game.StepSeconds(s);
}

/// <summary>Writes every contact and trigger callback of its object into a list.</summary>
public sealed class ContactJournal : Behaviour
{
    /// <summary>
    /// Holds enters and exits of both kinds in the order they arrive, each as a prefix plus the
    /// other object's name, such as "enter:Ground".
    /// </summary>
    public readonly List<string> Entries = new();
    /// <summary>
    /// Filled by collision enters only; triggers and exits leave no details here.
    /// </summary>
    public readonly List<Contact> Enters = new();

    /// <summary>A copy of a contact report: the report itself is only lent for the callback.</summary>
    public readonly record struct Contact(Component Collider, GameObject GameObject, Vector3 Point, Vector3 Normal, Vector3 RelativeVelocity, Component? Rigidbody);

    protected override void OnCollisionEnter(Collision collision)
    {
        Entries.Add("enter:" + collision.GameObject.Name);
        // The values are read out during the callback, so tests can inspect them after the run.
        Enters.Add(new Contact(collision.Collider, collision.GameObject, collision.Point, collision.Normal, collision.RelativeVelocity, collision.Rigidbody));
    }

    protected override void OnCollisionExit(Collision collision) => Entries.Add("exit:" + collision.GameObject.Name);
    protected override void OnTriggerEnter(Component other) => Entries.Add("trigger-enter:" + other.GameObject.Name);
    protected override void OnTriggerExit(Component other) => Entries.Add("trigger-exit:" + other.GameObject.Name);
}
