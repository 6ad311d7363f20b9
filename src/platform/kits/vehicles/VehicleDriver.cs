using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Input;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Platform.Navigation;
using NeonPrecinct.Platform.Physics;
using NeonPrecinct.Platform.Rendering;

namespace NeonPrecinct.Platform.Kits.Vehicles;

/// <summary>
/// The driver component on the player character: notices the get-in trigger beside a door, takes
/// one press of the enter/leave input (or the HUD's get-in and get-out controls, through the
/// driving input flag) to get in or out, and while driving turns the driving inputs into the
/// vehicle's controls. The game says what getting in and out does (<see cref="SetDriverInVehicle"/>);
/// the kit offers the steps: seat, character parts, hiding, cameras, the exit point.
/// </summary>
public abstract class VehicleDriver : Behaviour
{
    public CarController? carController;
    public BikeController? bikeController;
    public TrafficAI? trafficAI;
    public bool gettingOnCar;
    public bool gettingOnBike;
    /// <summary>Held while the player drives: set by getting in, cleared by the HUD's get-out control.</summary>
    public bool drivingInput;
    public Transform? handleTrigger;
    public Transform? door;
    public Transform? sitPoint;
    /// <summary>How far from the exit point the walkable ground is looked for.</summary>
    public float exitSearchDistance = 50f;
    /// <summary>Seconds the driven vehicle lies upset (on its side or roof, or off its wheels) before it is set back on them.</summary>
    public float rightAfter = 2f;
    float upsetTime;

    readonly List<MeshRenderer> hidden = new();
    readonly List<Behaviour> switchedOff = new();
    readonly List<(ProceduralAnimator Animator, Vector3 Position, Quaternion Rotation)> seatMotions = new();
    /// <summary>When the character, seen stepping into a car, is hidden in it; negative: nothing waits.</summary>
    double hideAt = -1;
    int enteredFrame = -1;
    int leftFrame = -1;

    /// <summary>The get-in trigger the character stands in, or null.</summary>
    public Collider? CurrentHandleTrigger { get; private set; }
    public bool IsDriving => gettingOnCar || gettingOnBike;
    /// <summary>The controller of the vehicle being driven, or null on foot.</summary>
    public VehicleController? CurrentController => gettingOnCar ? carController : gettingOnBike ? bikeController : null;
    /// <summary>Whether the HUD should offer the get-in control.</summary>
    public bool CanEnter => !IsDriving && CurrentHandleTrigger is { IsActiveAndEnabled: true } t && t.GameObject.ActiveInHierarchy;

    /// <summary>Takes the vehicle whose trigger the character stands in; the game checks what it is.</summary>
    protected abstract void EnterVehicle(GameObject vehicleRoot);

    /// <summary>The enter (true) and leave (false) sequences.</summary>
    public abstract void SetDriverInVehicle(bool inCar, bool isBike);

    protected override void OnTriggerEnter(Component other)
    {
        if (other is Collider c && c.CompareTag("HandleTrigger")) CurrentHandleTrigger = c;
    }

    protected override void OnTriggerExit(Component other)
    {
        if (other is Collider c && c == CurrentHandleTrigger) CurrentHandleTrigger = null;
    }

    protected override void Update()
    {
        if (hideAt >= 0 && World.Clock.GameTime >= hideAt) HideNow();
        // Game time frozen (the pause panel, a modal popup): nobody gets in or out behind it.
        if (World.Clock.TimeScale <= 0f) return;
        int frame = World.Clock.FrameCount;
        bool press = World.Input.GetActionDown(InputAction.EnterLeave);
        if (!IsDriving)
        {
            // One press gets in; the same press never also gets out, nor a leave's press back in.
            if ((press || drivingInput) && frame != leftFrame && CanEnter)
            {
                drivingInput = true;
                EnterVehicle(CurrentHandleTrigger!.Transform.Root.GameObject);
                if (IsDriving) enteredFrame = frame;
                else drivingInput = false;
            }
            else drivingInput = false;
            return;
        }
        if (frame != enteredFrame && (press || !drivingInput))
        {
            drivingInput = false;
            leftFrame = frame;
            SetDriverInVehicle(false, gettingOnBike);
            return;
        }
        FeedControls();
        KeepOnWheels(World.Clock.DeltaTime);
    }

    /// <summary>A vehicle the player drives that lies upset for a while is set back on its wheels where it lies.</summary>
    void KeepOnWheels(float dt)
    {
        var c = CurrentController;
        if (c == null || c.Body is not { IsKinematic: false }) { upsetTime = 0f; return; }
        upsetTime = c.IsUpset ? upsetTime + dt : 0f;
        if (upsetTime < rightAfter) return;
        upsetTime = 0f;
        c.SetUpright();
    }

    /// <summary>The driving inputs into the vehicle's controls.</summary>
    protected virtual void FeedControls()
    {
        var c = CurrentController;
        if (c == null) return;
        var input = World.Input;
        c.Input = new VehicleInput
        {
            Throttle = Math.Clamp(input.GetActionValue(InputAction.Throttle), 0f, 1f),
            Brake = Math.Clamp(input.GetActionValue(InputAction.BrakeReverse), 0f, 1f),
            Steer = Math.Clamp(input.GetActionValue(InputAction.Steer), -1f, 1f),
            Handbrake = input.GetAction(InputAction.Handbrake),
            Boost = input.GetAction(InputAction.Boost),
        };
    }

    // ---- steps of getting in and out ----

    /// <summary>
    /// Seats the character: a child of the seat, no offset, no turn. Its body is seen stepping from
    /// where it stood to the door and ducking in (or swinging onto the saddle, astride).
    /// </summary>
    protected void AttachToSeat(Transform seat, bool astride = false)
    {
        var doorPoint = (door ?? handleTrigger)?.Position;
        CaptureSeatMotions();
        Transform.SetParent(seat, false);
        Transform.LocalPosition = Vector3.Zero;
        Transform.LocalRotation = Quaternion.Identity;
        foreach (var (animator, at, rot) in seatMotions) animator.BeginGetIn(at, rot, doorPoint ?? at, astride);
        seatMotions.Clear();
    }

    /// <summary>Where each showing body of the character stands before it is moved to or from a seat.</summary>
    void CaptureSeatMotions()
    {
        seatMotions.Clear();
        foreach (var a in GetComponentsInChildren<ProceduralAnimator>())
            if (a.IsActiveAndEnabled && a.Rig != null) seatMotions.Add((a, a.Rig.Transform.Position, a.Rig.Transform.Rotation));
    }

    /// <summary>Switches off (or back on) the character's own parts: controls, health, inventory, body, collider.</summary>
    protected void SetCharacterPartsEnabled(bool enabled)
    {
        var go = GameObject;
        if (!enabled)
        {
            // The aim ends at the wheel; out again, the cop walks until aim is pressed anew.
            go.GetComponent<ThirdPersonController>()?.EndAim();
            switchedOff.Clear();
            foreach (var comp in go.Components)
            {
                if (comp is not Behaviour b || b == this || !b.Enabled) continue;
                if (b is ThirdPersonController or AnimatorMonitor or Inventory or CharacterHealth or NavMeshAgent or TrafficObstacle or Collider)
                {
                    b.Enabled = false;
                    switchedOff.Add(b);
                }
            }
        }
        else
        {
            foreach (var b in switchedOff) if (!b.IsDestroyed) b.Enabled = true;
            switchedOff.Clear();
        }
        if (go.GetComponent<Rigidbody>() is { } body)
        {
            body.IsKinematic = true;
            // Kinematic throughout: the character's body follows its transform on foot as in the car.
        }
    }

    /// <summary>Hides every renderer of the character that is showing, or shows again the ones it hid.</summary>
    protected void SetCharacterVisible(bool visible)
    {
        if (!visible)
        {
            hidden.Clear();
            foreach (var r in GetComponentsInChildren<MeshRenderer>())
                if (r.Enabled) hidden.Add(r);
            // Stepping in is seen to its end; then the body is hidden in the car.
            float stepping = 0f;
            foreach (var a in GetComponentsInChildren<ProceduralAnimator>())
                if (a.IsActiveAndEnabled) stepping = MathF.Max(stepping, a.SeatMotionRemaining);
            if (stepping > 0f) hideAt = World.Clock.GameTime + stepping;
            else HideNow();
        }
        else
        {
            hideAt = -1;
            foreach (var r in hidden) if (!r.IsDestroyed) r.Enabled = true;
            hidden.Clear();
        }
    }

    void HideNow()
    {
        hideAt = -1;
        foreach (var r in hidden) if (!r.IsDestroyed) r.Enabled = false;
    }

    /// <summary>
    /// Detaches the character and stands it on the walkable ground nearest the exit point, or, when
    /// that ground is taken (the vehicle stopped with its door against a wall or a kerb post, so the
    /// nearest free ground lies under the vehicle itself), beside the other side, ahead or behind.
    /// </summary>
    protected void PlaceAtExit(Transform? exit)
    {
        var at = exit?.Position ?? Transform.Position;
        CaptureSeatMotions();
        var vehicle = exit?.Root;
        Transform.SetParent(null, true);
        var mesh = World.GetSystem<NavMeshWorld>()?.Mesh;
        Vector3 Ground(Vector3 near) =>
            // No walkable ground near: the point itself, on the ground.
            mesh != null && mesh.SamplePosition(near, out var hit, exitSearchDistance, NavAreas.Walkable) ? hit.Position : new Vector3(near.X, 0f, near.Z);
        var p = Ground(at);
        if (vehicle != null && Taken(p))
        {
            var centre = vehicle.Position;
            var side = new Vector3(at.X - centre.X, 0f, at.Z - centre.Z);
            var ahead = MathUtil.Flat(vehicle.Forward);
            ahead = ahead.LengthSquared() > 1e-6f ? Vector3.Normalize(ahead) : Vector3.UnitZ;
            float reach = side.Length() + 1.5f;
            Span<Vector3> others = [centre - side, centre + ahead * reach, centre - ahead * reach];
            foreach (var other in others)
            {
                var q = Ground(new Vector3(other.X, at.Y, other.Z));
                if (!Taken(q)) { p = q; break; }
            }
        }
        Transform.SetPositionAndRotation(p, Quaternion.Identity);
        foreach (var (animator, seatAt, seatRot) in seatMotions) animator.BeginGetOut(seatAt, seatRot);
        seatMotions.Clear();
    }

    /// <summary>Whether a body standing on that spot would stand inside a vehicle, a wall or a post.</summary>
    static bool Taken(Vector3 feet)
    {
        int blockers = LayerMask.GetMask("Default", "Buildings", "Vehicle");
        return Physics.Physics.CheckSphere(feet + new Vector3(0f, 0.55f, 0f), ExitClearance, blockers, QueryTriggerInteraction.Ignore)
            || Physics.Physics.CheckSphere(feet + new Vector3(0f, 1.3f, 0f), ExitClearance, blockers, QueryTriggerInteraction.Ignore);
    }

    /// <summary>Radius kept clear round a body stood beside a vehicle, metres (about a character's).</summary>
    public const float ExitClearance = 0.33f;

    /// <summary>The vehicle camera follows a vehicle, or the on-foot camera comes back.</summary>
    protected void SwitchCameras(bool driving, Transform? vehicle, IReadOnlyList<Transform>? views, float distance, float height, float angle)
    {
        var manager = TrafficManager.Instance is { IsDestroyed: false } m && m.World == World ? m : World.FindObjectOfType<TrafficManager>();
        if (manager == null) return;
        var foot = manager.onFootCamera;
        var car = manager.vehicleCamera;
        if (driving)
        {
            if (car != null && vehicle != null)
            {
                car.Follow(vehicle, views, distance, height, angle);
                car.GameObject.SetActive(true);
                car.Enabled = true;
            }
            if (foot != null) { foot.Enabled = false; foot.GameObject.SetActive(false); }
        }
        else
        {
            if (foot != null)
            {
                // The view comes back looking the way the vehicle faced.
                if (vehicle != null) { var f = vehicle.Forward; foot.Yaw = MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg; }
                foot.GameObject.SetActive(true);
                foot.Enabled = true;
            }
            if (car != null) { car.Enabled = false; car.GameObject.SetActive(false); }
        }
    }
}
