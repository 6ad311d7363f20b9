using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Physics;

namespace NeonPrecinct.Platform.Navigation;

/// <summary>
/// Walks its object along paths on the navigation mesh. A new destination is planned on the
/// agent's next frame (path pending until then); then the agent steers through the corners,
/// braking into the stopping distance. With position updates off it only plans and reports the
/// desired velocity, and follows wherever its object is moved (by a character controller).
/// </summary>
public sealed class NavMeshAgent : Behaviour
{
    readonly NavMeshPath path = new();
    Vector3 destination;
    Vector3 nextPosition;
    Vector3 velocity;
    Vector3 desiredVelocity;
    int corner;
    bool hasPath;
    bool pathPending;
    bool onMesh;
    int meshVersion = -1;

    public float Speed { get; set; } = 3.5f;
    /// <summary>Turn rate in degrees per second.</summary>
    public float AngularSpeed { get; set; } = 120f;
    public float Acceleration { get; set; } = 8f;
    public float StoppingDistance { get; set; }
    public bool AutoBraking { get; set; } = true;
    public bool UpdatePosition { get; set; } = true;
    public bool UpdateRotation { get; set; } = true;
    public int AreaMask { get; set; } = NavAreas.AllAreas;
    /// <summary>Height of the object's origin above the mesh.</summary>
    public float BaseOffset { get; set; }
    public float Radius { get; set; } = 0.5f;
    /// <summary>
    /// Layers whose bodies an agent that moves itself walks round, not into: a kinematic walker
    /// stepped into a standing car shoves it with no limit (a parked car walked out into the
    /// traffic). None by default.
    /// </summary>
    public int BlockingLayers { get; set; }
    /// <summary>How far a warp or a spawn looks for the mesh.</summary>
    public float PlacementDistance { get; set; } = 3f;
    /// <summary>Agents that move themselves step out of each other's radius, so two never stand as one.</summary>
    public bool AvoidOtherAgents { get; set; } = true;
    /// <summary>Plans round ground with a walking cost (a carriageway) where that is cheaper, instead of by length alone.</summary>
    public bool WeighGround { get; set; }
    /// <summary>While stopped the agent keeps its path but does not move.</summary>
    public bool IsStopped { get; set; }

    public Vector3 Destination
    {
        get => destination;
        set => SetDestination(value);
    }

    public NavMeshPath Path => path;
    public bool HasPath => hasPath;
    public bool PathPending => pathPending;
    public bool IsOnNavMesh { get { SyncMesh(); return onMesh; } }
    public Vector3 Velocity => velocity;
    public Vector3 DesiredVelocity => desiredVelocity;
    /// <summary>The simulated position on the mesh.</summary>
    public Vector3 NextPosition => nextPosition;
    public Vector3 SteeringTarget => hasPath && corner < path.CornerList.Count ? path.CornerList[corner] : nextPosition;

    /// <summary>Distance left along the path; infinite while a path is pending, 0 without a path.</summary>
    public float RemainingDistance
    {
        get
        {
            if (pathPending) return float.PositiveInfinity;
            if (!hasPath) return 0f;
            var corners = path.CornerList;
            float d = 0f;
            var from = nextPosition;
            for (int i = corner; i < corners.Count; i++) { d += Flat(corners[i] - from).Length(); from = corners[i]; }
            return d;
        }
    }

    NavMeshWorld Nav => World.System<NavMeshWorld>();

    /// <summary>Asks for a path to a point; answers false when the agent is not on the mesh.</summary>
    public bool SetDestination(Vector3 target)
    {
        destination = target;
        SyncMesh();
        if (!onMesh) return false;
        pathPending = true;
        return true;
    }

    public void ResetPath()
    {
        hasPath = false;
        pathPending = false;
        path.ClearCorners();
        corner = 0;
        desiredVelocity = Vector3.Zero;
    }

    /// <summary>Places the agent at the nearest mesh point to a position at once, dropping its path.</summary>
    public bool Warp(Vector3 position)
    {
        ResetPath();
        velocity = Vector3.Zero;
        var nav = Nav;
        meshVersion = nav.Version;
        if (!nav.SamplePosition(position, out var hit, PlacementDistance, AreaMask))
        {
            onMesh = false;
            return false;
        }
        onMesh = true;
        nextPosition = hit.Position;
        Transform.Position = nextPosition + new Vector3(0f, BaseOffset, 0f);
        return true;
    }

    protected override void OnEnable()
    {
        meshVersion = -1;
        SyncMesh();
        Nav.AddAgent(this);
    }

    // A disabled agent (a dead enemy's) no longer takes room.
    protected override void OnDisable() => Nav.RemoveAgent(this);

    /// <summary>
    /// The push out of the other agents' radius, at most a walking step per frame. Agents on the
    /// very same point part in directions taken from their order, so they never push in step.
    /// </summary>
    Vector3 Separation(Vector3 at, float dt)
    {
        var nav = Nav;
        nav.Hash.EnsureBuilt(nav.Agents, World.Clock.FrameCount);
        var push = nav.Hash.Push(nav.Agents, this, at);
        float most = MathF.Max(Speed, 1f) * dt;
        float len = push.Length();
        return len > most ? push / len * most : push;
    }

    /// <summary>Its place in the agents' hash this frame.</summary>
    internal int HashSlot;

    /// <summary>Finds the mesh under the object when the agent starts or the mesh changes.</summary>
    void SyncMesh()
    {
        var nav = Nav;
        if (meshVersion == nav.Version) return;
        meshVersion = nav.Version;
        var pos = Transform.Position - new Vector3(0f, BaseOffset, 0f);
        onMesh = nav.SamplePosition(pos, out var hit, PlacementDistance, AreaMask);
        nextPosition = onMesh ? hit.Position : pos;
        if (!onMesh) ResetPath();
    }

    protected override void Update()
    {
        SyncMesh();
        if (!onMesh) { desiredVelocity = velocity = Vector3.Zero; return; }
        if (!UpdatePosition) Follow();
        if (pathPending) Plan();
        float dt = Time.DeltaTime;
        Steer(dt);
        if (dt <= 0f) return;
        var moved = nextPosition;
        // On a path the step follows the corners themselves: a straight step from near a corner
        // to the next one would cut the corner into the wall the path bends around.
        if (velocity != Vector3.Zero)
            moved = hasPath && !IsStopped && UpdatePosition ? AlongPath(velocity.Length() * dt) : nextPosition + velocity * dt;
        if (UpdatePosition && AvoidOtherAgents) moved += Separation(moved, dt);
        if (UpdatePosition && BlockingLayers != 0 && moved != nextPosition) moved = StepClear(moved);
        if (moved != nextPosition)
        {
            var nav = Nav;
            // Stay on the surface; the mesh edge stops the agent.
            if (nav.SamplePosition(moved, out var hit, PlacementDistance, AreaMask))
            {
                var actual = hit.Position - nextPosition;
                nextPosition = hit.Position;
                velocity = Flat(actual) / dt;
            }
            else velocity = Vector3.Zero;
        }
        if (UpdatePosition) Transform.Position = nextPosition + new Vector3(0f, BaseOffset, 0f);
        // The step may carry the simulated position into the stopping distance. Whoever reads the
        // agent now sees it arrived, so it must not still be asked to go on: a walker that stands
        // on arrival would otherwise never be moved again (its next follow puts the agent back
        // just short, to be stepped in again, frame after frame).
        else if (hasPath && RemainingDistance <= MathF.Max(StoppingDistance, 0.01f)) desiredVelocity = Vector3.Zero;
        if (UpdateRotation)
        {
            var face = UpdatePosition ? velocity : desiredVelocity;
            face = Flat(face);
            if (face.LengthSquared() > 0.01f)
            {
                var want = MathUtil.LookRotation(face, Vector3.UnitY);
                Transform.Rotation = MathUtil.RotateTowards(Transform.Rotation, want, AngularSpeed * dt);
            }
        }
    }

    readonly Collider[] blocking = new Collider[8];

    /// <summary>The step's end moved out of whatever of <see cref="BlockingLayers"/> it would stand in, sideways only.</summary>
    Vector3 StepClear(Vector3 at)
    {
        float r = MathF.Max(Radius, 0.1f);
        for (int round = 0; round < 2; round++)
        {
            // Low and at chest height: a car's body sits on its wheels, clear of the ground.
            bool pushed = false;
            for (int k = 0; k < 2; k++)
            {
                var c = at + new Vector3(0f, k == 0 ? 0.5f : 1.1f, 0f);
                int n = Physics.Physics.SphereOverlap(c, r, BlockingLayers, blocking, QueryTriggerInteraction.Ignore);
                for (int i = 0; i < n; i++)
                {
                    var col = blocking[i];
                    if (col.Transform.Root == Transform.Root) continue;
                    var d = Flat(c - col.ClosestPoint(c));
                    float len = d.Length();
                    // Its middle inside the body: no step into it at all.
                    if (len < 1e-4f) { Array.Clear(blocking, 0, n); return nextPosition; }
                    if (len >= r) continue;
                    at += d / len * (r - len + 1e-3f);
                    c = at + new Vector3(0f, k == 0 ? 0.5f : 1.1f, 0f);
                    pushed = true;
                }
                Array.Clear(blocking, 0, n);
            }
            if (!pushed) break;
        }
        return at;
    }

    /// <summary>The point a distance further along the path, passing the corners it reaches.</summary>
    Vector3 AlongPath(float travel)
    {
        var corners = path.CornerList;
        var pos = nextPosition;
        while (corner < corners.Count)
        {
            var c = corners[corner];
            var to = Flat(c - pos);
            float len = to.Length();
            if (len > travel)
            {
                if (len > 1e-6f) pos += to / len * travel;
                break;
            }
            pos = new Vector3(c.X, pos.Y, c.Z);
            travel -= len;
            if (corner >= corners.Count - 1) break;
            corner++;
        }
        return pos;
    }

    void Follow()
    {
        var pos = Transform.Position - new Vector3(0f, BaseOffset, 0f);
        if (Nav.SamplePosition(pos, out var hit, PlacementDistance, AreaMask)) nextPosition = hit.Position;
    }

    void Plan()
    {
        pathPending = false;
        corner = 1;
        hasPath = Nav.CalculatePath(nextPosition, destination, AreaMask, path, WeighGround);
        if (!hasPath) { path.ClearCorners(); corner = 0; }
    }

    void Steer(float dt)
    {
        desiredVelocity = Vector3.Zero;
        if (hasPath)
        {
            var corners = path.CornerList;
            // Corners reached (by X and Z) are passed. An agent that moves itself stands on them
            // exactly; one moved by a controller only comes near.
            float reached = UpdatePosition ? 1e-6f : 0.01f;
            while (corner < corners.Count - 1 && Flat(corners[corner] - nextPosition).LengthSquared() < reached) corner++;
            float remaining = RemainingDistance;
            if (remaining <= MathF.Max(StoppingDistance, 0.01f))
            {
                if (corner >= corners.Count - 1 && StoppingDistance <= 0f) nextPosition = new Vector3(corners[^1].X, nextPosition.Y, corners[^1].Z);
                hasPath = StoppingDistance > 0f; // a path stopped short is kept, as it still leads on
                if (!hasPath) { path.ClearCorners(); corner = 0; }
            }
            else if (!IsStopped)
            {
                var to = Flat(corners[corner] - nextPosition);
                float dist = to.Length();
                float speed = Speed;
                if (AutoBraking && Acceleration > 0f)
                    speed = MathF.Min(speed, MathF.Sqrt(2f * Acceleration * MathF.Max(remaining - StoppingDistance, 0f)));
                if (dist > 1e-5f) desiredVelocity = to / dist * speed;
                // Do not overshoot the corner within one frame.
                if (dt > 0f && speed * dt > dist && corner == corners.Count - 1) desiredVelocity = to / dt;
            }
        }
        if (IsStopped || !hasPath)
            velocity = MathUtil.MoveTowards(velocity, Vector3.Zero, MathF.Max(Acceleration, 1e-3f) * MathF.Max(dt, 0f) * 2f);
        else
        {
            // Turning is immediate for the heading; speed follows the acceleration limit.
            float target = desiredVelocity.Length();
            float current = velocity.Length();
            float next = MathUtil.MoveTowards(current, target, Acceleration * MathF.Max(dt, 0f));
            velocity = target > 1e-6f ? desiredVelocity / target * next : Vector3.Zero;
        }
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
