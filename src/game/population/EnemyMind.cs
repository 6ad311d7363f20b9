using System.Numerics;
using NeonPrecinct.Mission;
using NeonPrecinct.Platform.Audio;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.BehaviourTrees;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Platform.Navigation;
using NeonPrecinct.Platform.Physics;
using NeonPrecinct.Platform.Rendering;

namespace NeonPrecinct.Population;

/// <summary>
/// An enemy's mind as a behaviour tree over the shared variables "Doug" (whom to fight) and
/// "Doug Center" (where to aim): chase Doug on the navigation mesh, and once in range with a
/// clear line of sight, keep the preferred distance, strafe a little and shoot at Doug Center;
/// flee for a moment when badly hurt. Dead enemies stop thinking and stop blocking shots.
/// A gunman's first shots at a new target go wide and tighten as he keeps it in sight, and one
/// attacking from where the cop's camera does not show him calls out first (a warning sound, while
/// the HUD's edge arrows point him out) and holds his fire a moment.
/// </summary>
public sealed class EnemyMind : Behaviour, IEnemyAim
{
    public const string DougVariable = "Doug";
    public const string DougCenterVariable = "Doug Center";

    public float PreferredDistance = 8f;
    public float AttackRange = 18f;
    /// <summary>Degrees of aim error added on top of the gun's own spread.</summary>
    public float AimError = 2.5f;
    /// <summary>Degrees of aim error on top at the first shot of an engagement, gone after <see cref="SettleSeconds"/>.</summary>
    public float SettleError = 6f;
    public float SettleSeconds = 1.5f;
    /// <summary>Seconds an enemy the cop cannot see waits after calling out before he shoots or strikes.</summary>
    public float WarnSeconds = 1.1f;
    /// <summary>Seconds out of the fight after which the next engagement starts afresh (settling, warning).</summary>
    public float EngagementGap = 2f;
    public AudioClip? WarningClip = AudioClips.Warning;
    /// <summary>
    /// Share of maximum health at or below which fleeing starts: with a maximum of 100, 30 triggers
    /// it and 31 does not.
    /// </summary>
    public float FleeHealthFraction = 0.3f;
    public float FleeTime = 2f;
    public float StrafeDistance = 2.5f;
    public float StrafeInterval = 1.6f;
    public float EyeHeight = 1.5f;
    /// <summary>Within this distance the enemy stops shooting and strikes with fist or butt.</summary>
    public float MeleeRange = 1.8f;
    public float MeleeDamage = 6f;
    public float MeleeInterval = 1.1f;
    public int SightLayers = LayerMask.GetMask("Default", "Buildings", "Vehicle", "Player");

    readonly RaycastHit[] hits = new RaycastHit[8];
    SharedGameObject doug = null!, dougCenter = null!;
    NavMeshAgent? agent;
    CharacterHealth? health;
    ShootableWeapon? weapon;
    ProceduralAnimator[] animators = Array.Empty<ProceduralAnimator>();
    BehaviourTreeRunner? runner;
    float fleeLeft;
    bool fled;
    float strafeClock;
    float meleeClock;
    float strafeSide = 1f;
    Vector3 lastChaseTarget = new(float.NaN);
    float engagedFor, holdFire;
    double lastAttack = double.NegativeInfinity;

    /// <summary>Times this enemy called out before attacking unseen.</summary>
    public int Warnings { get; private set; }

    float IEnemyAim.AimError { get => AimError; set => AimError = value; }

    public BehaviorTree Tree { get; private set; } = null!;
    public string State { get; private set; } = "idle";
    public int ShotsFired => weapon?.ShotsFired ?? 0;

    protected override void Awake()
    {
        agent = GetComponent<NavMeshAgent>();
        health = GetComponent<CharacterHealth>();
        weapon = GetComponentInChildren<ShootableWeapon>(true);
        animators = GetComponentsInChildren<ProceduralAnimator>(true);
        Install(GetComponent<BehaviourTreeRunner>() ?? GameObject.AddComponent<BehaviourTreeRunner>());
        if (health != null) health.Died += OnDied;
    }

    /// <summary>
    /// Gives the runner this mind's tree. Templates call it while building, so the shared
    /// variables can be set before the object's creation callbacks have run.
    /// </summary>
    public void Install(BehaviourTreeRunner treeRunner)
    {
        // A repeat call with the same runner does nothing. A different runner receives the
        // existing tree, so values already put in the shared variables survive.
        if (Tree != null! && runner == treeRunner) return;
        runner = treeRunner;
        if (Tree == null!)
        {
            doug = new SharedGameObject(DougVariable);
            dougCenter = new SharedGameObject(DougCenterVariable);
            Tree = new BehaviorTree(BuildTree(), doug, dougCenter);
        }
        runner.Tree = Tree;
    }

    protected override void OnDestroy()
    {
        if (health != null) health.Died -= OnDied;
    }

    /// <summary>
    /// Chase and Idle keep returning Running, so moving from them to a higher branch depends on the
    /// selectors being reactive. The order of the arguments is the priority.
    /// </summary>
    TreeTask BuildTree()
    {
        var melee = new Sequence(new Condition(_ => InMeleeRange()), new ActionTask(Melee));
        var engage = new Sequence(new Condition(_ => InRange() && CanSee()), new ActionTask(Engage));
        var fight = new Sequence(new Condition(_ => Target != null), new Selector(melee, engage, new ActionTask(Chase)) { Reactive = true });
        var flee = new Sequence(new Condition(_ => ShouldFlee()), new ActionTask(Flee));
        return new Selector(flee, fight, new ActionTask(Idle)) { Reactive = true };
    }

    /// <summary>
    /// Null unless Doug exists, is active and is not dead. An object without a CharacterHealth
    /// still counts as a valid target.
    /// </summary>
    GameObject? Target => doug.Value is { IsDestroyed: false } d && d.ActiveInHierarchy && d.GetComponent<CharacterHealth>() is not { IsAlive: false } ? d : null;

    /// <summary>
    /// Falls back from Doug Center to a point 1.2 above the target's position, and with no target
    /// to the enemy's own position.
    /// </summary>
    Vector3 AimAt => dougCenter.Position ?? (Target != null ? Target.Transform.Position + new Vector3(0, 1.2f, 0) : Transform.Position);

    bool InRange() => Target != null && Vector3.Distance(Transform.Position, Target.Transform.Position) <= AttackRange;

    /// <summary>
    /// Casts a ray from eye height that ends at the aim point, so colliders behind the target play
    /// no part.
    /// </summary>
    bool CanSee()
    {
        var target = Target;
        if (target == null) return false;
        var eye = Transform.Position + new Vector3(0f, EyeHeight, 0f);
        var to = AimAt - eye;
        float dist = to.Length();
        // Avoids dividing by a near-zero length when the eye is practically on the aim point.
        if (dist < 1e-3f) return true;
        int n = Physics.RaycastAll(eye, to / dist, dist, SightLayers, hits, QueryTriggerInteraction.Ignore);
        for (int i = 0; i < n; i++)
        {
            var c = hits[i].Collider!;
            // The enemy's own colliders are skipped, as they would otherwise block its view. The
            // first remaining hit decides, which relies on hits running from near to far.
            if (WeaponEvents.IsPartOf(c, GameObject)) continue;
            return WeaponEvents.IsPartOf(c, target);
        }
        return true; // nothing in between
    }

    /// <summary>
    /// This condition also starts the flight: it sets the timer that Flee counts down, and stays
    /// true while time is left, whatever the health does meanwhile.
    /// </summary>
    bool ShouldFlee()
    {
        if (fleeLeft > 0f) return true;
        if (fled || health == null || Target == null) return false;
        if (health.Health > health.MaxHealth * FleeHealthFraction) return false;
        fled = true;
        fleeLeft = FleeTime;
        return true;
    }

    NodeStatus Flee(BehaviorTree tree)
    {
        State = "flee";
        // Counts down even without an agent or a target, so the flight always ends.
        fleeLeft -= tree.DeltaTime;
        SetAiming(false);
        if (agent != null && Target != null)
        {
            agent.IsStopped = false;
            agent.UpdateRotation = true;
            var away = MathUtil.Flat(Transform.Position - Target.Transform.Position);
            // Standing on the same spot as the target gives no direction to normalise, so the
            // enemy runs forward instead.
            away = away.LengthSquared() > 1e-4f ? Vector3.Normalize(away) : Transform.Forward;
            MoveTo(Transform.Position + away * 8f);
        }
        return fleeLeft > 0f ? NodeStatus.Running : NodeStatus.Success;
    }

    NodeStatus Chase(BehaviorTree tree)
    {
        State = "chase";
        SetAiming(false);
        if (agent == null || Target == null) return NodeStatus.Failure;
        agent.IsStopped = false;
        agent.UpdateRotation = true;
        var at = Target.Transform.Position;
        // Requests a path only when none is remembered, the target has moved over one unit, or the
        // agent has no path and none pending. A move of 0.8 gives 0.64 and keeps the path; 1.2
        // gives 1.44 and replaces it. NaN needs its own test because comparisons with it are
        // false.
        if (float.IsNaN(lastChaseTarget.X) || Vector3.DistanceSquared(at, lastChaseTarget) > 1f || !agent.HasPath && !agent.PathPending)
        {
            lastChaseTarget = at;
            agent.SetDestination(at);
        }
        return NodeStatus.Running;
    }

    bool InMeleeRange() => Target != null && Vector3.Distance(Transform.Position, Target.Transform.Position) <= MeleeRange;

    /// <summary>Face Doug and strike every so often; the gun stays quiet at arm's length.</summary>
    NodeStatus Melee(BehaviorTree tree)
    {
        var target = Target;
        if (target == null || !InMeleeRange())
        {
            meleeClock = 0f;
            return NodeStatus.Failure;
        }
        State = "melee";
        SetAiming(false);
        if (agent != null) agent.IsStopped = true;
        if (BeginAttack(target, tree.DeltaTime)) meleeClock = MathF.Max(meleeClock, WarnSeconds);
        var to = MathUtil.Flat(target.Transform.Position - Transform.Position);
        if (to.LengthSquared() > 1e-6f) Transform.Rotation = MathUtil.LookRotation(to, Vector3.UnitY);
        meleeClock -= tree.DeltaTime;
        if (meleeClock <= 0f)
        {
            meleeClock = MeleeInterval;
            var victim = target.GetComponent<CharacterHealth>();
            victim?.Damage(MeleeDamage, target.Transform.Position + new Vector3(0f, 1.2f, 0f), Vector3.Normalize(to + new Vector3(0, 1e-3f, 0)) * 2f, GameObject, target);
        }
        return NodeStatus.Running;
    }

    NodeStatus Engage(BehaviorTree tree)
    {
        // A running sequence resumes here without asking its condition again: the target may
        // have died or gone since the last tick.
        var target = Target;
        if (target == null)
        {
            SetAiming(false);
            return NodeStatus.Failure;
        }
        State = "engage";
        var me = Transform.Position;
        var to = MathUtil.Flat(target.Transform.Position - me);
        float dist = to.Length();
        var dir = dist > 1e-3f ? to / dist : Transform.Forward;
        if (agent != null)
        {
            agent.UpdateRotation = false;
            agent.IsStopped = false;
            strafeClock -= tree.DeltaTime;
            if (strafeClock <= 0f)
            {
                strafeClock = StrafeInterval;
                strafeSide = World.Random.Chance(0.5f) ? 1f : -1f;
                var side = new Vector3(dir.Z, 0f, -dir.X) * strafeSide * StrafeDistance;
                // Back off when too close, close in when too far, and step sideways.
                float keep = dist - PreferredDistance;
                var along = dir * Math.Clamp(keep, -3f, 3f);
                MoveTo(me + side + along);
            }
            lastChaseTarget = new Vector3(float.NaN);
        }
        Transform.Rotation = MathUtil.LookRotation(dir, Vector3.UnitY);
        SetAiming(true);
        foreach (var a in animators) a.AimTarget = AimAt;
        if (BeginAttack(target, tree.DeltaTime)) holdFire = WarnSeconds;
        if (weapon != null)
        {
            float error = AimError + SettleError * MathF.Max(0f, 1f - engagedFor / MathF.Max(SettleSeconds, 1e-3f));
            var aim = AimAt + World.Random.InsideUnitSphere * (dist * MathF.Tan(error * MathUtil.Deg2Rad));
            if (holdFire > 0f) holdFire -= tree.DeltaTime;
            else weapon.TryFireAt(aim);
        }
        return NodeStatus.Running;
    }

    /// <summary>
    /// Keeps the engagement's clock: a new one (after <see cref="EngagementGap"/> out of the fight)
    /// starts unsettled, and against a cop who cannot see this enemy it starts with a call-out.
    /// Answers true when the attack must wait for the warning.
    /// </summary>
    bool BeginAttack(GameObject target, float dt)
    {
        double now = World.Clock.GameTime;
        bool fresh = now - lastAttack > EngagementGap;
        lastAttack = now;
        if (!fresh) { engagedFor += dt; return false; }
        engagedFor = 0f;
        if (SeenBy(target)) return false;
        Warnings++;
        if (WarningClip != null) World.System<AudioSystem>().PlayOneShot(WarningClip, Transform.Position + new Vector3(0f, EyeHeight, 0f), 1f);
        return true;
    }

    /// <summary>Whether the cop's view shows this enemy (anyone else is taken to see him).</summary>
    bool SeenBy(GameObject target)
    {
        if (!target.CompareTag("Player")) return true;
        var cam = Camera.Main;
        if (cam == null) return true;
        var v = cam.WorldToViewportPoint(Transform.Position + new Vector3(0f, 1.2f, 0f));
        const float edge = 0.03f;
        return v.Z > cam.NearClip && v.X > edge && v.X < 1f - edge && v.Y > edge && v.Y < 1f - edge;
    }

    NodeStatus Idle(BehaviorTree tree)
    {
        State = "idle";
        SetAiming(false);
        if (agent != null) agent.IsStopped = true;
        return NodeStatus.Running;
    }

    /// <summary>
    /// Moves the point onto walkable mesh within 4 units; if there is none, the raw point goes to
    /// the agent.
    /// </summary>
    void MoveTo(Vector3 point)
    {
        if (agent == null) return;
        if (NavMesh.SamplePosition(point, out var hit, 4f, NavAreas.Walkable)) point = hit.Position;
        agent.SetDestination(point);
    }

    /// <summary>
    /// Turning aiming off also clears the aim target; turning it on leaves the target for Engage to
    /// set.
    /// </summary>
    void SetAiming(bool aiming)
    {
        foreach (var a in animators) { a.Aiming = aiming; if (!aiming) a.AimTarget = null; }
    }

    void OnDied()
    {
        State = "dead";
        SetAiming(false);
        // With the tree stopped, no later action overwrites the "dead" state or steers the agent
        // again.
        runner?.Stop();
        if (agent != null) { agent.ResetPath(); agent.IsStopped = true; agent.Enabled = false; }
        // The body no longer blocks shots or the aim lock.
        foreach (var c in GetComponentsInChildren<Collider>(true)) c.Enabled = false;
    }
}
