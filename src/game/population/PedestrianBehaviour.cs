using System.Collections;
using System.Numerics;
using NeonPrecinct.Mission;
using NeonPrecinct.Platform.Audio;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Platform.Kits.Minimap;
using NeonPrecinct.Platform.Kits.Vehicles;
using NeonPrecinct.Platform.Navigation;
using NeonPrecinct.Platform.Physics;
using NeonPrecinct.Platform.Rendering;

namespace NeonPrecinct.Population;

/// <summary>
/// A passer-by: strolls between random points of the city's pavements and parks, runs for ten
/// seconds after being hurt (or when a shot or a blast goes off near), dies through its health
/// (which costs the player gems) and falls as a ragdoll when a fast vehicle hits it.
/// Created with the pedestrian; its first frame finds the agent and the walking controller.
/// </summary>
public sealed class PedestrianBehaviour : Behaviour
{
    public NavMeshAgent? agent;
    public WalkingCharacterController? character;
    /// <summary>Root of the ragdoll's bodies.</summary>
    public Transform? playerRoot;
    public List<AudioClip> deathSoundClips = new();
    public Vector3 minBoundsPoint, maxBoundsPoint;
    public float boundsSize = float.NegativeInfinity;
    public bool findTarget;
    public bool isPanic;
    public GameObject? m_Object;

    /// <summary>How long a fright lasts, seconds.</summary>
    public float panicSeconds = 10f;
    /// <summary>A shot landing or a blast within this distance frightens.</summary>
    public float frightRadius = 18f;
    /// <summary>Speed above which a vehicle's hit throws the body.</summary>
    public float runOverSpeed = 10f;
    /// <summary>Half the side of the square around the pedestrian where the next stroll ends.</summary>
    public float strollRange = 40f;
    /// <summary>Draws of a random target before giving up for this frame.</summary>
    public int targetAttempts = 8;

    CharacterHealth? health;
    CombatEvents? combat;
    Routine? panic;
    bool dead;

    public bool IsDead => dead;

    // Deaths and hurts are heard from creation, even while the optimiser holds the first frame back.
    protected override void Awake()
    {
        health = GetComponent<CharacterHealth>();
        agent ??= GetComponentInChildren<NavMeshAgent>();
        character ??= GetComponent<WalkingCharacterController>();
        ObjectEvents.RegisterEvent(GameObject, CharacterEventNames.Death, OnDeath);
        ObjectEvents.RegisterEvent(GameObject, CharacterEventNames.HealthAmountChange, OnHurt);
        combat = World.System<CombatEvents>();
        combat.Hit += OnShotNear;
        combat.Fired += OnShotFired;
        combat.Exploded += OnBlastNear;
    }

    protected override void Start()
    {
        m_Object = GameObject;
        agent ??= GetComponentInChildren<NavMeshAgent>();
        character ??= GetComponent<WalkingCharacterController>();
        if (agent != null)
        {
            // The walking controller moves the body; the agent plans from where the body is.
            agent.UpdatePosition = false;
            agent.UpdateRotation = false;
        }
    }

    protected override void OnDestroy()
    {
        ObjectEvents.UnregisterEvent(GameObject, CharacterEventNames.Death, OnDeath);
        ObjectEvents.UnregisterEvent(GameObject, CharacterEventNames.HealthAmountChange, OnHurt);
        if (combat != null) { combat.Hit -= OnShotNear; combat.Fired -= OnShotFired; combat.Exploded -= OnBlastNear; }
    }

    protected override void Update()
    {
        var a = agent;
        if (a == null || !a.Enabled || dead) return;
        if (a.PathPending) return;
        MuckAbout();
        var c = character;
        if (c == null) return;
        if (a.RemainingDistance <= a.StoppingDistance) { c.Move(Vector3.Zero, false, false); stuckFor = 0f; progressMark = Transform.Position; return; }
        c.Move(isPanic ? a.DesiredVelocity : a.DesiredVelocity / 2f, false, false);
        WatchForBlocking(a);
        KeepOffTheRoad(a);
    }

    float roadCheck;
    /// <summary>Seconds between looks at whether a walker has strayed into the carriageway.</summary>
    public float roadCheckSeconds = 1f;
    /// <summary>Carriageway ahead on his way beyond which a walker is walking along the road, not crossing it.</summary>
    public float alongTheRoad = 8f;
    // Where he was going before he made for the pavement.
    Vector3? resumeTo;

    /// <summary>
    /// A walker pushed off his line (round a lamp post, by a car, by another walker) may stray into
    /// the carriageway and walk on along it to a corner far ahead: out there, away from a crossing,
    /// with more road ahead on his way than a crossing takes, he makes for the nearest pavement and
    /// goes on from there to where he was going.
    /// </summary>
    void KeepOffTheRoad(NavMeshAgent a)
    {
        var streets = World.GetSystem<StreetMap>();
        if (streets == null) return;
        var here = Transform.Position;
        if (resumeTo is { } goal && !streets.IsRoadway(here)) { resumeTo = null; a.SetDestination(goal); return; }
        roadCheck += World.Clock.DeltaTime;
        if (roadCheck < roadCheckSeconds) return;
        roadCheck = 0f;
        if (resumeTo != null || !streets.IsRoadway(here) || streets.IsOnCrossing(here)) return;
        if (RoadAhead(a, streets, here) <= alongTheRoad || !NearestPavement(here, streets, out var kerb)) return;
        resumeTo = a.Destination;
        a.SetDestination(kerb);
    }

    /// <summary>How far his way runs on the carriageway from where he stands before it reaches the pavement or a crossing.</summary>
    static float RoadAhead(NavMeshAgent a, StreetMap streets, Vector3 here)
    {
        const float Step = 0.5f;
        float on = 0f;
        var from = here;
        var corners = a.Path.Corners;
        var target = a.SteeringTarget;
        int start = 0;
        while (start < corners.Count - 1 && corners[start] != target) start++;
        for (int i = start; i < corners.Count; i++)
        {
            var leg = MathUtil.Flat(corners[i] - from);
            float len = leg.Length();
            for (float d = Step; d <= len; d += Step)
            {
                var p = from + leg * (d / len);
                if (!streets.IsRoadway(p) || streets.IsOnCrossing(p)) return on;
                on += Step;
                if (on > 60f) return on;
            }
            from = corners[i];
        }
        return on;
    }

    /// <summary>
    /// Walking into something the mesh does not know (a lamp post, a bin, a stopped car) would hold
    /// the pedestrian there for good: after a while without getting anywhere it heads elsewhere.
    /// </summary>
    void WatchForBlocking(NavMeshAgent a)
    {
        stuckFor += World.Clock.DeltaTime;
        if (stuckFor < stuckSeconds) return;
        stuckFor = 0f;
        var here = Transform.Position;
        // Less than a metre in the whole while, sliding to and fro included.
        bool blocked = Vector3.DistanceSquared(here, progressMark) < 1f;
        progressMark = here;
        if (!blocked) return;
        // Held up in the carriageway (by a car waiting for him to cross, say): off it by the
        // nearest way, not on to somewhere else across the traffic.
        var streets = World.GetSystem<StreetMap>();
        if (streets != null && streets.IsRoadway(here) && !streets.IsOnCrossing(here) && NearestPavement(here, streets, out var kerb)) a.SetDestination(kerb);
        else if (GetRandomTargetPoint(out var target)) a.SetDestination(target);
    }

    static readonly int VehicleLayers = LayerMask.GetMask("Vehicle");

    /// <summary>How far from the carriageway a walker's goal lies: one right at the kerb, among the lamp posts, is reached only by standing in the road.</summary>
    public const float KerbClearance = 0.6f;

    /// <summary>Whether the point is on the carriageway or within <see cref="KerbClearance"/> of it.</summary>
    static bool NearTheRoad(StreetMap streets, Vector3 p) =>
        streets.IsRoadway(p)
        || streets.IsRoadway(p + new Vector3(KerbClearance, 0f, 0f)) || streets.IsRoadway(p - new Vector3(KerbClearance, 0f, 0f))
        || streets.IsRoadway(p + new Vector3(0f, 0f, KerbClearance)) || streets.IsRoadway(p - new Vector3(0f, 0f, KerbClearance));

    /// <summary>The nearest walkable spot off the carriageway within a few metres with no vehicle in the way, looked for ring by ring.</summary>
    bool NearestPavement(Vector3 here, StreetMap streets, out Vector3 point)
    {
        point = here;
        var nav = World.GetSystem<NavMeshWorld>();
        if (nav == null) return false;
        for (int ring = 1; ring <= 5; ring++)
        {
            float r = ring * 1.25f, best = float.MaxValue;
            for (int k = 0; k < 16; k++)
            {
                float angle = k * MathF.PI / 8f;
                var dir = new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle));
                var p = here + dir * r;
                if (!nav.SamplePosition(p, out var hit, 0.5f, NavAreas.Walkable) || NearTheRoad(streets, hit.Position)) continue;
                // Not through the car that holds him up.
                if (Physics.Raycast(here + new Vector3(0f, 0.6f, 0f), dir, r, VehicleLayers)) continue;
                float d = Vector3.DistanceSquared(hit.Position, here);
                if (d < best) { best = d; point = hit.Position; }
            }
            if (best < float.MaxValue) return true;
        }
        return false;
    }

    Vector3 progressMark;
    float stuckFor;
    /// <summary>Seconds without a metre of progress before a blocked pedestrian turns elsewhere.</summary>
    public float stuckSeconds = 2f;

    /// <summary>Sends the agent somewhere new when it has nowhere to go.</summary>
    public void MuckAbout()
    {
        var a = agent!;
        if (a.DesiredVelocity.Length() < 0.1f && GetRandomTargetPoint(out var target)) a.SetDestination(target);
    }

    /// <summary>
    /// A random walkable point of the mesh's box near the pedestrian, off the roadway. Draws again a few times where
    /// the draw lands nowhere near the mesh (or on the road), and answers false if all miss.
    /// </summary>
    public bool GetRandomTargetPoint(out Vector3 point)
    {
        point = Transform.Position;
        var nav = World.GetSystem<NavMeshWorld>();
        var mesh = nav?.Mesh;
        if (nav == null || mesh == null) return false;
        if (boundsSize < 0f)
        {
            var min = new Vector3(float.PositiveInfinity);
            var max = new Vector3(float.NegativeInfinity);
            foreach (var v in mesh.Triangulation.Vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
            minBoundsPoint = min;
            maxBoundsPoint = max;
            boundsSize = Vector3.Distance(min, max);
        }
        var rng = World.Random;
        var streets = World.GetSystem<StreetMap>();
        // Within a stroll of where the pedestrian is: a walk across the whole city would follow
        // the roads, which are the long open corridors of the mesh.
        var here = Transform.Position;
        var lo = Vector3.Max(minBoundsPoint, here - new Vector3(strollRange, 0f, strollRange));
        var hi = Vector3.Min(maxBoundsPoint, here + new Vector3(strollRange, 0f, strollRange));
        lo.Y = minBoundsPoint.Y; hi.Y = maxBoundsPoint.Y;
        for (int i = 0; i < targetAttempts; i++)
        {
            var p = new Vector3(rng.Range(lo.X, hi.X), rng.Range(lo.Y, hi.Y), rng.Range(lo.Z, hi.Z));
            if (!nav.SamplePosition(p, out var hit, boundsSize / 100f, NavAreas.Walkable)) continue;
            if (streets != null && NearTheRoad(streets, hit.Position)) continue;
            point = hit.Position;
            return true;
        }
        return false;
    }

    /// <summary>A hurt that leaves the pedestrian alive starts a fright; one already running is not extended.</summary>
    public void OnHurt(float newHealth)
    {
        if (newHealth <= 0f) return;
        Frighten();
    }

    void Frighten() => Frighten(null);

    /// <summary>Starts the fright; with a source, the first thing is to run away from it.</summary>
    void Frighten(Vector3? from)
    {
        if (dead) return;
        if (from is { } source) RunFrom(source);
        if (isPanic) return;
        isPanic = true;
        panic = StartRoutine(PanicDelay(panicSeconds));
    }

    /// <summary>Heads for walkable ground off the road some way beyond, seen from the danger.</summary>
    void RunFrom(Vector3 source)
    {
        var a = agent;
        var nav = World.GetSystem<NavMeshWorld>();
        if (a == null || !a.Enabled || nav == null) return;
        var away = MathUtil.Flat(Transform.Position - source);
        away = away.LengthSquared() < 1e-4f ? Transform.Forward : Vector3.Normalize(away);
        var streets = World.GetSystem<StreetMap>();
        var rng = World.Random;
        for (int i = 0; i < targetAttempts; i++)
        {
            // Straight away first, then fanning out to either side.
            float turn = i == 0 ? 0f : rng.Range(-70f, 70f) * MathUtil.Deg2Rad;
            var dir = new Vector3(away.X * MathF.Cos(turn) - away.Z * MathF.Sin(turn), 0f, away.X * MathF.Sin(turn) + away.Z * MathF.Cos(turn));
            var p = Transform.Position + dir * rng.Range(18f, 30f);
            if (!nav.SamplePosition(p, out var hit, 6f, NavAreas.Walkable)) continue;
            if (streets != null && NearTheRoad(streets, hit.Position)) continue;
            // A way round a block would lead back past the danger: only a short, direct path will do.
            float straight = Vector3.Distance(Transform.Position, hit.Position);
            if (!nav.CalculatePath(Transform.Position, hit.Position, NavAreas.Walkable, escape, a.WeighGround) || escape.Status != NavMeshPathStatus.PathComplete || escape.Length > straight * 1.5f + 3f) continue;
            a.SetDestination(hit.Position);
            return;
        }
    }

    readonly NavMeshPath escape = new();

    public IEnumerator PanicDelay(float delay)
    {
        yield return new WaitForSeconds(delay);
        isPanic = false;
        panic = null;
    }

    void OnShotNear(WeaponHit hit)
    {
        if (dead) return;
        if (Vector3.DistanceSquared(hit.Point, Transform.Position) <= frightRadius * frightRadius) Frighten(hit.Point);
    }

    void OnShotFired(Vector3 muzzle)
    {
        if (dead) return;
        if (Vector3.DistanceSquared(muzzle, Transform.Position) <= frightRadius * frightRadius) Frighten(muzzle);
    }

    void OnBlastNear(Vector3 centre, float radius)
    {
        if (dead) return;
        float r = radius + frightRadius;
        if (Vector3.DistanceSquared(centre, Transform.Position) <= r * r) Frighten(centre);
    }

    public void OnDeath()
    {
        if (dead) return;
        dead = true;
        StopAllRoutines();
        foreach (var o in GameObject.GetComponentsInChildren<HumanOptimizer>(true)) Destroy(o);
        foreach (var d in GameObject.GetComponentsInChildren<DecalRemover>(true)) d.RemoveDecals();
        Destroy(this);
        GoLimp();
        DisableRagdoll(true);
        PlayDeathSound();
        // Only a death the cop caused costs him: not traffic, not a gang's stray round.
        if (Blame.ByPlayer(health)) GameController.Instance?.DecreaseScore();
        World.Destroy(GameObject, 10f);
    }

    /// <summary>True lets the ragdoll's bodies fall (non-kinematic, colliders on); false holds them.</summary>
    public void DisableRagdoll(bool active)
    {
        if (playerRoot == null) return;
        foreach (var b in playerRoot.GameObject.GetComponentsInChildren<Rigidbody>(true)) b.IsKinematic = !active;
        foreach (var c in playerRoot.GameObject.GetComponentsInChildren<Collider>(true)) c.Enabled = active;
    }

    /// <summary>
    /// Thrown by a vehicle: the body is flung the way the vehicle was going. People are on the
    /// street for the player to protect, so when the cop was at the wheel (or the vehicle is one
    /// he left rolling) this costs the same gems as any other death he causes.
    /// </summary>
    public void RunOver(Vector3 vehicleVelocity, GameObject? vehicle = null)
    {
        if (dead) return;
        dead = true;
        StopAllRoutines();
        Destroy(this);
        GoLimp();
        if (GetComponent<Collider>() is { } own) own.IsTrigger = true;
        DisableRagdoll(true);
        if (playerRoot?.GameObject.GetComponent<Rigidbody>() is { } body)
        {
            body.Velocity = vehicleVelocity * 0.8f + new Vector3(0f, 3f, 0f);
            body.AngularVelocity = new Vector3(vehicleVelocity.Z, 0f, -vehicleVelocity.X) * 0.3f;
        }
        PlayDeathSound();
        if (vehicle != null && Blame.ByPlayer(World, vehicle)) GameController.Instance?.DecreaseScore();
        World.Destroy(GameObject, 10f);
    }

    void GoLimp()
    {
        if (GetComponent<Rigidbody>() is { } rb) rb.IsKinematic = true;
        foreach (var anim in GameObject.GetComponentsInChildren<ProceduralAnimator>(true)) anim.Enabled = health is { IsAlive: false };
        if (agent != null) { Destroy(agent); agent = null; }
        if (character != null) character.Enabled = false;
        if (GetComponent<TrafficObstacle>() is { } obstacle) Destroy(obstacle);
        GetComponent<MinimapMarker>()?.DestroyMarker();
    }

    void PlayDeathSound()
    {
        if (deathSoundClips.Count == 0) return;
        var clip = deathSoundClips[World.Random.Range(0, deathSoundClips.Count)];
        var src = GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
        src.Clip = clip;
        src.Play();
    }

    protected override void OnCollisionEnter(Collision c)
    {
        if (dead) return;
        if (c.Collider is not Collider other || !CreateAI.Tagged(other.GameObject, "Vehicle")) return;
        var body = other.AttachedRigidbody;
        if (body == null) return;
        // Only the vehicle's own body runs people down: what rides in it (the cop seated with his
        // stick, a driver) is under the vehicle's tag too, and jumps to the seat in one step.
        var vehicleRoot = other.Transform.Root.GameObject;
        if (body.GameObject != vehicleRoot) return;
        // The contact has already taken speed off the vehicle: judge by what it had coming in.
        var controller = body.GameObject.GetComponent<VehicleController>();
        var v = controller != null ? controller.ImpactVelocity : body.Velocity;
        // A plain body (no driving part) has already lost its speed against the walker's kinematic
        // one: what it came in with is the contact's relative speed, the walker's own being small.
        if (controller == null && c.RelativeVelocity.LengthSquared() > v.LengthSquared()) v = -c.RelativeVelocity;
        if (v.Length() <= runOverSpeed) return;
        RunOver(v, vehicleRoot);
        // The vehicle carries on over the body instead of stopping as on a post.
        if (!body.IsKinematic) body.Velocity = v * 0.9f;
    }
}
