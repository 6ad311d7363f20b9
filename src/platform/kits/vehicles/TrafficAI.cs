using System.Numerics;
using NeonPrecinct.Platform.Core;

namespace NeonPrecinct.Platform.Kits.Vehicles;

/// <summary>
/// Drives a vehicle along the way nodes while its status says traffic drives it: keeps to its
/// lane, turns at junctions onto a way picked at random (never back where it came from unless the
/// road ends), slows for corners, keeps its distance behind the vehicle ahead, waits at a signal
/// and stops for a person in the lane; it drives round a vehicle nobody drives that stands in its
/// lane (parked, left, wrecked) when the way is clear. With any other status it only holds the brake while empty,
/// and leaves the controls alone while the player drives.
/// </summary>
public sealed class TrafficAI : Behaviour
{
    public VehicleStatus status = VehicleStatus.EmptyOff;
    public LaneSide laneSide = LaneSide.Right;
    public float cruiseSpeed = 10f;
    /// <summary>Distance of the lane's centre line from the way nodes, world units.</summary>
    public float laneOffset = 1.25f;
    /// <summary>Speed through a right-angle turn as a share of the cruise speed.</summary>
    public float cornerSpeedFactor = 0.45f;
    /// <summary>Gap kept to the vehicle or person ahead when stopped, world units.</summary>
    public float minGap = 2.5f;
    /// <summary>Seconds of following distance at speed.</summary>
    public float timeGap = 0.9f;
    public float halfLength = 2.2f;
    public float halfWidth = 0.95f;
    /// <summary>Where a signal holds traffic: this far before the junction's centre.</summary>
    public float stopLine = 6.5f;

    public Transform? previousNode;
    public Transform? targetNode;
    public Transform? afterNode;

    VehicleController? controller;
    TrafficManager? manager;
    Vector3 targetPoint;
    bool pointValid;
    float stuckTime;
    float reverseTime;
    float wedgedTime;
    float pressedTime;
    float headOnTime;
    /// <summary>Seconds wedged (or on its side) before the car is set back on its lane.</summary>
    public float recoverAfter = 6f;

    public VehicleController? Controller => controller;
    /// <summary>Breaks a standoff: of two cars each waiting for the other, the lower number goes.</summary>
    public int Priority { get; internal set; }
    /// <summary>The vehicle this one waits behind, or null.</summary>
    public TrafficAI? Blocker { get; private set; }
    /// <summary>What slowed the car last: 0 nothing, 1 a vehicle, 2 a person, 3 a signal, 4 a corner, 5 others crossing the junction.</summary>
    public int HoldReason { get; private set; }
    public float DesiredSpeed { get; private set; }
    public Vector3 TargetPoint => targetPoint;

    protected override void Awake() => controller = GetComponent<VehicleController>();

    protected override void OnEnable()
    {
        manager = TrafficManager.Instance is { IsDestroyed: false } m && m.World == World ? m : World.FindObjectOfType<TrafficManager>();
        manager?.Register(this);
        manager?.Track(this);
    }

    protected override void Start()
    {
        if (manager == null) OnEnable();
    }

    protected override void OnDisable()
    {
        manager?.Unregister(this);
        // Stood still, it waits for nobody: a stale wait would let the car behind take it for one
        // half of a standoff and drive on into it.
        Blocker = null;
    }

    protected override void OnDestroy() => TrackedBy?.Untrack(this);

    /// <summary>The manager whose lane probes see this vehicle, driving or not.</summary>
    internal TrafficManager? TrackedBy { get; set; }

    readonly List<Transform> plan = new();
    int planIndex;
    bool planLoops;

    /// <summary>
    /// Follows a planned list of nodes instead of picking at junctions (a route the population
    /// hands out, or a test's loop round a block); the first two nodes start it.
    /// </summary>
    public void SetPlannedRoute(IReadOnlyList<Transform> nodes, bool loop)
    {
        plan.Clear();
        plan.AddRange(nodes);
        planLoops = loop;
        planIndex = 2;
        if (plan.Count >= 2) SetRoute(plan[0], plan[1]);
    }

    float ungroundedTime;

    /// <summary>On its side, or without a wheel on the ground for two seconds (left resting on something): it cannot drive on as it is.</summary>
    public bool IsUpset => Transform.Up.Y < 0.6f || ungroundedTime > 2f;

    /// <summary>Whether the car is inside a junction it was let into and has not left yet.</summary>
    public bool IsInJunction
    {
        get
        {
            if (enteredJunction is { } j && (j.IsDestroyed || !j.Holds(this))) enteredJunction = null;
            return enteredJunction != null;
        }
    }

    // The junction that let the car in last, until it is out.
    JunctionController? enteredJunction;

    /// <summary>Nodes reached since the route was set.</summary>
    public int NodesReached { get; private set; }

    /// <summary>Starts the route: drive from <paramref name="from"/> towards <paramref name="to"/>.</summary>
    public void SetRoute(Transform from, Transform to)
    {
        previousNode = from;
        targetNode = to;
        afterNode = ChooseNext(to, from);
        pointValid = false;
        NodesReached = 0;
        // A new route starts with nothing held against the car.
        stuckTime = 0f;
        reverseTime = 0f;
        wedgedTime = 0f;
        ungroundedTime = 0f;
        passing = null;
        heldBehindStanding = 0f;
    }

    protected override void Update() => Decide(Time.DeltaTime);

    /// <summary>This frame's decision: the controls for the vehicle, from the route, the traffic ahead and the signals.</summary>
    public void Decide(float dt)
    {
        if (controller == null || !Enabled) return;
        if (status == VehicleStatus.PlayerDriven) return;
        if (status != VehicleStatus.TrafficDriven)
        {
            // Empty: hold still, never drive.
            controller.Input = new VehicleInput { Brake = 0f, Handbrake = true };
            DesiredSpeed = 0f;
            return;
        }
        Drive(dt);
    }

    void Drive(float dt)
    {
        var c = controller!;
        if (targetNode == null || previousNode == null)
        {
            c.Input = new VehicleInput { Handbrake = true };
            return;
        }
        var t = Transform;
        var pos = t.Position;
        var fwd = t.Forward;
        var flatFwd = Flat(fwd);
        float speed = c.ForwardSpeed;
        if (!pointValid) { targetPoint = LanePoint(previousNode, targetNode, afterNode); pointValid = true; }

        // Close enough to this node's lane point: on to the next, turning early at speed. A turn to
        // the kerb's side is tight (the kerb's corner lies a lane's width inside it): it starts at a
        // set point before the lanes meet, never earlier at speed, or the car cuts over the pavement.
        int turnSide = TurnSide(previousNode, targetNode, afterNode);
        bool kerbTurn = turnSide > 0;
        float reach = turnSide > 0 ? kerbTurnReach : turnSide < 0 ? farTurnReach : 2.5f + MathF.Max(speed, 0f) * 0.25f;
        var toTarget = Flat(targetPoint - pos);
        float dist = toTarget.Length();
        if (dist < reach || (dist < reach * 2.5f && Vector3.Dot(toTarget, flatFwd) < 0f))
        {
            var from = targetNode;
            NodesReached++;
            previousNode = targetNode;
            targetNode = afterNode ?? from;
            afterNode = ChooseNext(targetNode, previousNode);
            targetPoint = LanePoint(previousNode, targetNode, afterNode);
            toTarget = Flat(targetPoint - pos);
            dist = toTarget.Length();
            swinging = kerbTurn;
        }
        // Out of the kerb-side turn once the car heads along the road it turned into.
        if (swinging && Vector3.Dot(flatFwd, SafeNormal(Flat(targetNode.Position - previousNode.Position))) > 0.95f) swinging = false;

        // Steering: the angle to the lane point over the lock (or, passing, to a point ahead in the other lane).
        float steer = 0f;
        var aim = passing != null ? PassAim(pos, speed) - pos : toTarget;
        float aimDist = aim.Length();
        if (aimDist > 1e-3f)
        {
            var dir = aim / aimDist;
            float cross = flatFwd.Z * dir.X - flatFwd.X * dir.Z;
            float dot = flatFwd.X * dir.X + flatFwd.Z * dir.Z;
            float angle = MathF.Atan2(cross, dot) * MathUtil.Rad2Deg;
            steer = Math.Clamp(angle / MathF.Max(c.maxSteerAngle * 0.8f, 1f), -1f, 1f);
        }

        // Speed: cruise, less for the corner ahead, less for what is in front, nothing at a red signal.
        float desired = cruiseSpeed;
        int reason = 0;
        var segIn = Flat(targetNode.Position - previousNode.Position);
        var segOut = afterNode != null ? Flat(afterNode.Position - targetNode.Position) : -segIn;
        float turn = TurnFactor(segIn, segOut);
        if (turn < 1f)
        {
            float cornerSpeed = cruiseSpeed * (cornerSpeedFactor + (1f - cornerSpeedFactor) * turn);
            float nodeDist = Flat(targetNode.Position - pos).Length();
            // Brake in time: v² = v_corner² + 2·a·d with a gentle 4 u/s².
            float allowed = MathF.Sqrt(cornerSpeed * cornerSpeed + 2f * 4f * MathF.Max(nodeDist - 4f, 0f));
            if (allowed < desired) { desired = allowed; reason = 4; }
        }
        // Hard steering asks for less speed whatever the graph says.
        desired = MathF.Min(desired, cruiseSpeed * (1f - 0.5f * MathF.Abs(steer)) + 1f);
        // A kerb-side turn at full lock: slow enough for the lock the wheels have at a crawl, into it and all through it.
        if ((kerbTurn || swinging) && desired > kerbTurnSpeed)
        {
            float nodeDist = Flat(targetPoint - pos).Length();
            float allowed = swinging ? kerbTurnSpeed : MathF.Sqrt(kerbTurnSpeed * kerbTurnSpeed + 2f * 4f * MathF.Max(nodeDist - 4f, 0f));
            if (allowed < desired) { desired = allowed; reason = 4; }
        }

        // The next junction: the node ahead, or the one after it (nodes lie closer together than a
        // car needs to stop from its cruising speed).
        var junction = targetNode.GameObject.GetComponent<JunctionController>();
        var junctionFrom = previousNode;
        var approach = segIn;
        float junctionDist = 0f;
        if (junction == null && afterNode != null && afterNode.GameObject.GetComponent<JunctionController>() is { } further)
        {
            junction = further;
            junctionFrom = targetNode;
            approach = Flat(afterNode.Position - targetNode.Position);
        }
        if (junction != null)
        {
            var along = Vector3.Normalize(approach.LengthSquared() > 1e-6f ? approach : flatFwd);
            junctionDist = Vector3.Dot(junction.Transform.Position - pos, along);
            float toLine = junctionDist - stopLine;
            // Over the line at speed, or well into the box, there is no waiting: clear the junction.
            bool committed = toLine <= -3f || (toLine <= -1f && speed > 2f);
            bool crossing = junction.NumberOfWays >= 3;
            int heldBy = 0;
            if (committed) { if (crossing) { junction.ForceEnter(this, junctionFrom); enteredJunction = junction; } }
            else if (!junction.MayEnter(approach, World.Clock.GameTime)) heldBy = 3;
            else if (crossing)
            {
                // Near enough to brake for the line: ask to go in, and wait there while others cross.
                float brakeRoom = MathF.Max(speed, 0f) * MathF.Max(speed, 0f) / (2f * 5f) + 3f;
                if (toLine < brakeRoom)
                {
                    if (junction.TryEnter(this, junctionFrom)) enteredJunction = junction;
                    else heldBy = 5;
                }
            }
            if (heldBy != 0)
            {
                float allowed = toLine <= 0f ? 0f : MathF.Sqrt(2f * 5f * toLine);
                if (allowed < desired) { desired = allowed; reason = heldBy; }
            }
        }

        bool touching = false;
        if (manager != null)
        {
            float probe = 6f + MathF.Max(speed, 0f) * (timeGap + 0.6f);
            var front = pos + flatFwd * halfLength;
            Blocker = null;
            if (manager.ProbeAhead(this, front, flatFwd, probe, halfWidth * 0.8f, out float gap, out bool person, out var blocker, ignore: passing)
                && !(blocker != null && blocker.Blocker == this && Priority < blocker.Priority && gap > 0.5f))
            {
                Blocker = blocker;
                // Behind a vehicle that stands in the lane for good (parked, left, wrecked) it stops
                // with room to pull out round it.
                float room = gap - (blocker != null && IsStanding(blocker) ? minGap + passRoom : minGap);
                float allowed = room <= 0f ? 0f : MathF.Min(MathF.Sqrt(2f * 6f * room), room / MathF.Max(timeGap, 0.1f));
                if (allowed < desired) { desired = allowed; reason = person ? 2 : 1; }
                touching = blocker != null && gap < 0.3f;
            }
            UpdatePass(dt, pos, flatFwd, speed, reason);
            // Out round it at a walking pace, so the nose clears the standing vehicle's corner.
            if (passing != null && !passAlongside && desired > passSpeed) desired = passSpeed;
        }
        DesiredSpeed = desired;
        HoldReason = reason;

        // Backing off has not freed it for a while (up a wall, on its side, wedged): set it back on its lane.
        // Off its wheels for a while counts too: a car left resting on another or on a post.
        ungroundedTime = c.IsGrounded ? 0f : ungroundedTime + dt;
        bool tipped = IsUpset;
        // Slowed for a corner it still means to drive: only a hold by others (a vehicle, a person, a signal, a junction) is waiting.
        bool meansToDrive = reason is 0 or 4;
        if ((desired > 2f && MathF.Abs(speed) < 0.5f && meansToDrive) || tipped) wedgedTime += dt; else wedgedTime = 0f;
        if (wedgedTime > recoverAfter && TryRight()) { wedgedTime = 0f; return; }

        // A car pinned against something backs off and tries again.
        if (reverseTime > 0f)
        {
            if (ClearBehind(pos, flatFwd))
            {
                reverseTime -= dt;
                c.Input = new VehicleInput { Brake = 0.7f, Steer = -steer };
                return;
            }
            reverseTime = 0f;
        }
        if (desired > 2f && MathF.Abs(speed) < 0.3f && meansToDrive) stuckTime += dt; else stuckTime = 0f;
        // Backing off only into room: with a car or a person behind it waits instead, and a car
        // wedged for good is set back on its lane.
        if (stuckTime > 1.5f) { stuckTime = 0f; reverseTime = ClearBehind(pos, flatFwd) ? 1.5f : 0f; }
        // Pressed against the vehicle ahead (a knock, or a parked car shoved into the lane): waiting
        // there would hold the two bodies together for good, so it backs off a little where it can.
        pressedTime = touching && MathF.Abs(speed) < 0.5f ? pressedTime + dt : 0f;
        if (pressedTime > 1f) { pressedTime = 0f; reverseTime = ClearBehind(pos, flatFwd) ? 1f : 0f; }
        // Passing, and met head on by a car that came into that lane after all (out of a side
        // street): the lane is the other's, so the passing car gives way and backs off.
        bool headOn = passing != null && reason == 1 && Blocker is { } oncoming && Vector3.Dot(Flat(oncoming.Transform.Forward), flatFwd) < -0.5f;
        headOnTime = headOn && MathF.Abs(speed) < 0.5f ? headOnTime + dt : 0f;
        if (headOnTime > 1f)
        {
            headOnTime = 0f;
            reverseTime = ClearBehind(pos, flatFwd) ? 1.5f : 0f;
            if (!passAlongside) EndPass(false);
        }

        float err = desired - speed;
        var input = new VehicleInput { Steer = steer };
        if (desired < 0.3f && speed < 0.6f) input.Handbrake = true;
        else if (err > 0f) input.Throttle = Math.Clamp(err * 0.4f, 0f, 1f);
        else if (err < -0.5f) input.Brake = Math.Clamp(-err * 0.3f, 0f, 1f);
        // Braking that would turn into reversing is only braking.
        if (input.Brake > 0f && speed < 0.8f) { input.Brake = 0f; input.Handbrake = desired < 0.3f; }
        c.Input = input;
    }

    // ---- passing a vehicle that stands in the lane ----

    /// <summary>Extra room kept behind a vehicle standing in the lane, so the car can steer out round it.</summary>
    public float passRoom = 3f;
    /// <summary>Seconds held behind a standing vehicle before pulling out round it.</summary>
    public float passAfter = 1.5f;
    /// <summary>Clear road the other lane must show beyond the standing vehicle before the car pulls out.</summary>
    public float passClearAhead = 45f;

    /// <summary>The standing vehicle the car is driving round in the other lane, or null.</summary>
    public TrafficAI? Passing => passing;
    /// <summary>Times the car drove round a vehicle standing in its lane.</summary>
    public int Passed { get; private set; }

    /// <summary>Speed pulling out, until the car is alongside what it passes.</summary>
    public float passSpeed = 3.5f;

    TrafficAI? passing;
    bool passAlongside, passOwnLane;
    float passLaneLeft;
    float heldBehindStanding;
    Vector3 passOrigin, passDir;

    /// <summary>
    /// A vehicle nobody drives along the traffic's lanes that stands still: parked at the kerb, left
    /// by the player, a wreck. Traffic waiting in a queue or at a signal is not one.
    /// </summary>
    public static bool IsStanding(TrafficAI other) =>
        other.status is not (VehicleStatus.TrafficDriven or VehicleStatus.PlayerDriven)
        && (other.controller?.Speed ?? 0f) < 0.5f;

    /// <summary>
    /// Held behind a standing vehicle for a while, the car drives round it in the other lane once
    /// that lane is clear well beyond it, and back into its own once past; it gives up a pass not
    /// yet alongside when something comes the other way.
    /// </summary>
    void UpdatePass(float dt, Vector3 pos, Vector3 flatFwd, float speed, int reason)
    {
        if (passing != null)
        {
            var b = passing;
            if (b.IsDestroyed || !b.GameObject.ActiveInHierarchy || !IsStanding(b)) { EndPass(false); return; }
            // The way turns before the car is past: it takes the turn in its own lane.
            if (previousNode != null && targetNode != null && Flat(targetNode.Position - previousNode.Position) is var way
                && way.LengthSquared() > 1e-4f && Vector3.Dot(Vector3.Normalize(way), passDir) < 0.9f) { EndPass(false); return; }
            float mine = Vector3.Dot(pos - passOrigin, passDir), theirs = Vector3.Dot(b.Transform.Position - passOrigin, passDir);
            if (mine - theirs > b.halfLength + halfLength + 1.5f) { EndPass(true); return; }
            passAlongside = mine > theirs - b.halfLength - halfLength + 1f;
            if (!passAlongside && !passOwnLane && !PassLaneClear(pos, 0f, 12f)) EndPass(false);
            return;
        }
        bool held = reason == 1 && Blocker is { } blocker && IsStanding(blocker) && MathF.Abs(speed) < 0.5f;
        heldBehindStanding = held ? heldBehindStanding + dt : 0f;
        if (heldBehindStanding < passAfter || previousNode == null || targetNode == null) return;
        var road = Flat(targetNode.Position - previousNode.Position);
        if (road.LengthSquared() < 1e-4f) return;
        road = Vector3.Normalize(road);
        // Only along the road, not in the middle of a turn.
        if (Vector3.Dot(road, flatFwd) < 0.9f) return;
        var standing = Blocker!;
        // The stretch driven in the other lane: up to the standing vehicle's front and a car's length on.
        float zone = Vector3.Dot(standing.Transform.Position - pos, road) + standing.halfLength + halfLength + 2f;
        passOrigin = Flat(previousNode.Position);
        passDir = road;
        // Round it on the side away from it: the other lane for one at this lane's kerb, this lane
        // for one standing in the other (a car held up out of its lane after a turn or a knock).
        var left = new Vector3(-road.Z, 0f, road.X);
        float standingLeft = Vector3.Dot(Flat(standing.Transform.Position) - passOrigin, left);
        passOwnLane = standingLeft > 0f;
        passLaneLeft = passOwnLane ? -OtherLaneLeft : OtherLaneLeft;
        // A vehicle across both lanes leaves no way round (one turned across the road reaches out by its length).
        var sf = Flat(standing.Transform.Forward);
        float sl = sf.LengthSquared() > 1e-6f ? MathF.Abs(Vector3.Dot(Vector3.Normalize(sf), left)) : 0f;
        float reachOut = sl * standing.halfLength + MathF.Sqrt(MathF.Max(0f, 1f - sl * sl)) * standing.halfWidth;
        if (MathF.Abs(standingLeft - passLaneLeft) < reachOut + halfWidth + 0.2f) return;
        if (!passOwnLane && !PassLaneClear(pos, zone, zone + passClearAhead)) return;
        passing = standing;
        passAlongside = false;
        heldBehindStanding = 0f;
    }

    void EndPass(bool done)
    {
        if (done) Passed++;
        passing = null;
        passAlongside = false;
        heldBehindStanding = 0f;
        pointValid = false;
    }

    /// <summary>
    /// Whether the lane the car passes in is free of vehicles and people from beside the car to
    /// <paramref name="zone"/> ahead, and of traffic coming the other way to <paramref name="reach"/>.
    /// </summary>
    bool PassLaneClear(Vector3 pos, float zone, float reach)
    {
        if (manager == null) return true;
        var left = new Vector3(-passDir.Z, 0f, passDir.X);
        // From that lane's centre beside the car's tail, whatever lane the car is in now.
        float across = Vector3.Dot(pos - passOrigin, left);
        var from = pos + left * (passLaneLeft - across) - passDir * halfLength;
        // The stretch the car drives through must be free of everything; beyond it only what
        // comes the other way matters (a car parked further along that lane stays where it is).
        zone += halfLength;
        reach += halfLength;
        if (zone > 0f && manager.ProbeAhead(this, from, passDir, zone, halfWidth * 0.8f, out _, out _, out _, ignore: passing)) return false;
        float start = zone;
        for (int look = 0; look < 4 && start < reach; look++)
        {
            var at = from + passDir * start;
            if (!manager.ProbeAhead(this, at, passDir, reach - start, halfWidth * 0.8f, out float gap, out _, out var other, ignore: passing)) return true;
            if (other != null && !IsStanding(other) && Vector3.Dot(Flat(other.Transform.Forward), passDir) < 0.5f) return false;
            // A person or a standing vehicle further on: look past it.
            start += MathF.Max(gap, 0f) + (other != null ? other.halfLength * 2f : 0.8f) + 0.1f;
        }
        return true;
    }

    /// <summary>How far left of the way nodes the other lane's centre line lies (the car's own lies as far to the right).</summary>
    float OtherLaneLeft => laneSide switch { LaneSide.Centre => 0f, LaneSide.Left => -laneOffset, _ => laneOffset };

    /// <summary>A point ahead on the centre line of the lane the car passes in, where it steers.</summary>
    Vector3 PassAim(Vector3 pos, float speed)
    {
        var left = new Vector3(-passDir.Z, 0f, passDir.X);
        float along = Vector3.Dot(pos - passOrigin, passDir) + 3f + MathF.Max(speed, 0f) * 0.4f;
        var p = passOrigin + passDir * along + left * passLaneLeft;
        return new Vector3(p.X, pos.Y, p.Z);
    }

    /// <summary>Whether the couple of metres behind the car are free of vehicles and people.</summary>
    bool ClearBehind(Vector3 pos, Vector3 flatFwd)
    {
        if (manager == null) return true;
        var rear = pos - flatFwd * halfLength;
        return !manager.ProbeAhead(this, rear, -flatFwd, 3f, halfWidth, out _, out _);
    }

    /// <summary>
    /// Puts a wedged car upright on its lane beside where it stands, facing along the way, when
    /// that bit of lane is clear; answers whether it did.
    /// </summary>
    bool TryRight()
    {
        if (previousNode == null || targetNode == null || controller?.Body is not { } body) return false;
        var a = Flat(previousNode.Position);
        var b = Flat(targetNode.Position);
        var seg = b - a;
        float len = seg.Length();
        if (len < 1e-3f) return false;
        var dir = seg / len;
        float along = Math.Clamp(Vector3.Dot(Flat(Transform.Position) - a, dir), 0f, len);
        float off = laneSide switch { LaneSide.Centre => 0f, LaneSide.Left => -laneOffset, _ => laneOffset };
        var spot = a + dir * along + new Vector3(dir.Z, 0f, -dir.X) * off;
        // Room for it there, with a little to spare: the footprints as they stand, not the lane
        // probe's reach (a car waiting behind it, turned across the way, would hold it for good).
        if (manager != null && !manager.FootprintClear(this, spot, dir, halfLength + 0.5f, halfWidth + 0.3f)) return false;
        Transform.Position = spot + new Vector3(0f, 0.3f, 0f);
        Transform.Rotation = MathUtil.LookRotation(dir, Vector3.UnitY);
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        body.WakeUp();
        reverseTime = 0f;
        ungroundedTime = 0f;
        stuckTime = 0f;
        pointValid = false;
        Recovered++;
        return true;
    }

    /// <summary>Times this car was set back on its lane after being wedged.</summary>
    public int Recovered { get; private set; }

    /// <summary>1 for straight on, 0 for a right angle, below 0 for a U-turn.</summary>
    /// <summary>How far before the lanes' meeting point a turn to the kerb's side starts (world units).</summary>
    public float kerbTurnReach = 2f;
    /// <summary>Speed through a turn to the kerb's side, world units a second: the wheels' lock narrows with speed.</summary>
    public float kerbTurnSpeed = 3f;
    bool swinging;

    static Vector3 SafeNormal(Vector3 v) => v.LengthSquared() > 1e-8f ? Vector3.Normalize(v) : Vector3.Zero;

    /// <summary>
    /// How far before the lanes' meeting point a turn away from the kerb (across the other lane)
    /// starts: about the wheels' turning radius, so the car comes out in its lane and not against
    /// the far kerb.
    /// </summary>
    public float farTurnReach = 5.5f;

    /// <summary>
    /// How the way turns at <paramref name="at"/>: 1 by about a right angle towards the lane's
    /// side (right for the right lane), -1 away from it, 0 straight on, round or for a centre lane.
    /// </summary>
    int TurnSide(Transform from, Transform at, Transform? next)
    {
        if (next == null || laneSide == LaneSide.Centre) return 0;
        var dIn = SafeNormal(Flat(at.Position - from.Position));
        var dOut = SafeNormal(Flat(next.Position - at.Position));
        float d = Vector3.Dot(dIn, dOut);
        if (dIn == Vector3.Zero || dOut == Vector3.Zero || d > 0.7f || d < -0.7f) return 0;
        var rIn = new Vector3(dIn.Z, 0f, -dIn.X);
        float side = Vector3.Dot(rIn, dOut);
        return (laneSide == LaneSide.Right ? side > 0f : side < 0f) ? 1 : -1;
    }

    static float TurnFactor(Vector3 a, Vector3 b)
    {
        float la = a.Length(), lb = b.Length();
        if (la < 1e-4f || lb < 1e-4f) return 1f;
        return Vector3.Dot(a, b) / (la * lb);
    }

    /// <summary>
    /// Where to aim at a node: on the lane's centre line, offset to the lane side of the way in,
    /// and through a turn at the meeting point of the lanes in and out.
    /// </summary>
    public Vector3 LanePoint(Transform from, Transform at, Transform? next)
    {
        var p = at.Position;
        float off = laneSide switch { LaneSide.Centre => 0f, LaneSide.Left => -laneOffset, _ => laneOffset };
        var dIn = Flat(at.Position - from.Position);
        if (dIn.LengthSquared() < 1e-6f) return p;
        dIn = Vector3.Normalize(dIn);
        var rIn = new Vector3(dIn.Z, 0f, -dIn.X);
        if (next == null) return p + rIn * off;
        var dOut = Flat(next.Position - at.Position);
        if (dOut.LengthSquared() < 1e-6f) return p + rIn * off;
        dOut = Vector3.Normalize(dOut);
        float d = Vector3.Dot(dIn, dOut);
        if (d > 0.7f) return p + rIn * off;
        if (d < -0.7f) return p + dIn * laneOffset; // the end of the road: swing round past the middle
        var rOut = new Vector3(dOut.Z, 0f, -dOut.X);
        return p + (rIn + rOut) * off;
    }

    /// <summary>The node after <paramref name="at"/> for traffic coming from <paramref name="from"/>.</summary>
    public Transform? ChooseNext(Transform at, Transform? from)
    {
        if (plan.Count >= 2)
        {
            if (planIndex >= plan.Count && planLoops) planIndex = 0;
            if (planIndex < plan.Count)
            {
                var next = plan[planIndex++];
                // A looping plan that ends where it starts skips the repeated node.
                if (next == at && planIndex < plan.Count) next = plan[planIndex++];
                return next;
            }
        }
        if (at.GameObject.GetComponent<WayNode>() is { } node)
        {
            if (node.NextNode != null && node.NextNode != from) return node.NextNode;
            if (node.PreviousNode != null && node.PreviousNode != from) return node.PreviousNode;
            return from;
        }
        if (at.GameObject.GetComponent<JunctionController>() is { } j)
        {
            int options = 0;
            for (int i = 0; i < j.NumberOfWays && i < 4; i++)
                if (j.GetWay(i) is { } w && w != from) options++;
            if (options == 0) return from;
            int pick = World.Random.Range(0, options);
            for (int i = 0; i < j.NumberOfWays && i < 4; i++)
                if (j.GetWay(i) is { } w && w != from && pick-- == 0) return w;
        }
        return from;
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
