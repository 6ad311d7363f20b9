using System.Numerics;

namespace NeonPrecinct.Platform.Core;

/// <summary>
/// What physics reports about a contact between two bodies. The report is lent for the length of
/// the callback and used again for later contacts: a handler that wants it afterwards copies the
/// values it needs.
/// </summary>
public sealed class Collision
{
    /// <summary>The other collider component.</summary>
    public Component Collider { get; internal set; } = null!;
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public Vector3 Point { get; internal set; }
    public Vector3 Normal { get; internal set; }
    public Vector3 RelativeVelocity { get; internal set; }
    /// <summary>The other object's rigid body component, when it has one.</summary>
    public Component? Rigidbody { get; internal set; }
}
