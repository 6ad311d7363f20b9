using System.Numerics;

namespace NeonPrecinct.Platform.Core;

/// <summary>What physics reports about a contact between two bodies.</summary>
public sealed class Collision
{
    /// <summary>The other collider component.</summary>
    public Component Collider { get; init; } = null!;
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public Vector3 Point { get; init; }
    public Vector3 Normal { get; init; }
    public Vector3 RelativeVelocity { get; init; }
    /// <summary>The other object's rigid body component, when it has one.</summary>
    public Component? Rigidbody { get; init; }
}
