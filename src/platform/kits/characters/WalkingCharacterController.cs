using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Navigation;
using NeonPrecinct.Platform.Physics;

namespace NeonPrecinct.Platform.Kits.Characters;

/// <summary>
/// A character walked by code rather than by a player: each frame its owner hands it a movement
/// (world units per second), and it moves the body on the navigation mesh, out of buildings,
/// turning it the way it goes. The procedural animator reads its speed for the walk or run cycle.
/// A movement that is not renewed stops the body, so a switched-off owner leaves it standing.
/// </summary>
public sealed class WalkingCharacterController : Behaviour, ICharacterPose
{
    public float TurnSpeed = 540f;
    public float Acceleration = 14f;
    public float Radius = 0.3f;
    public float Height = 1.75f;
    /// <summary>
    /// What the walker steps round. Vehicles too: a walker's body is kinematic, so one that walked
    /// on into a standing car would shove it with no limit, and against a wall roll it over.
    /// </summary>
    public int ObstacleLayers = LayerMask.GetMask("Default", "Buildings", "Vehicle");
    public int NavAreaMask = NavAreas.Walkable;
    public float NavSnapDistance = 2f;

    Vector3 wish;
    int wishFrame = -1;
    Vector3 velocity;
    CharacterHealth? health;
    float flinch;

    public Vector3 PlanarVelocity => velocity;
    public bool IsAiming => false;
    public float Flinch => flinch;
    public bool IsDead => health is { IsAlive: false };
    public bool IsKnockedDown => health is { IsKnockedDown: true };
    public float SwingProgress => -1f;
    /// <summary>A passer-by carries no gun.</summary>
    public Vector3? AimTarget => null;
    public bool Crouching { get; private set; }

    protected override void Awake()
    {
        health = GetComponent<CharacterHealth>();
        if (health != null) health.Damaged += OnDamaged;
    }

    protected override void OnDestroy()
    {
        if (health != null) health.Damaged -= OnDamaged;
    }

    void OnDamaged(DamageInfo _) => flinch = 1f;

    protected override void OnDisable() => velocity = Vector3.Zero;

    /// <summary>The movement for this frame; crouching and jumping are not part of a stroll and are only recorded.</summary>
    public void Move(Vector3 move, bool crouch, bool jump)
    {
        wish = new Vector3(move.X, 0f, move.Z);
        wishFrame = World.Clock.FrameCount;
        Crouching = crouch;
    }

    protected override void Update()
    {
        float dt = World.Clock.DeltaTime;
        if (dt <= 0f) return;
        if (flinch > 0f) flinch = MathF.Max(0f, flinch - dt / 0.35f);
        // Asked this frame or the last (the owner may run after us in the frame order).
        var target = wishFrame >= World.Clock.FrameCount - 1 && !IsDead ? wish : Vector3.Zero;
        velocity = MathUtil.MoveTowards(velocity, target, Acceleration * dt);
        if (velocity.LengthSquared() < 1e-6f) { velocity = Vector3.Zero; return; }

        var start = Transform.Position;
        var next = CharacterMotor.Move(start, velocity * dt, Radius, Height, ObstacleLayers, GameObject);
        var nav = World.GetSystem<NavMeshWorld>();
        if (nav?.Mesh != null)
            next = nav.SamplePosition(next, out var hit, NavSnapDistance, NavAreaMask) ? hit.Position : start;
        Transform.Position = next;
        velocity = new Vector3(next.X - start.X, 0f, next.Z - start.Z) / dt;

        if (target.LengthSquared() > 1e-4f)
        {
            var want = MathUtil.LookRotation(Vector3.Normalize(target), Vector3.UnitY);
            Transform.Rotation = MathUtil.RotateTowards(Transform.Rotation, want, TurnSpeed * dt);
        }
    }
}
