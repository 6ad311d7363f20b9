using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Input;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Platform.Physics;

namespace NeonPrecinct.Platform.Kits.Vehicles;

/// <summary>
/// The driving camera: a chase view behind and above its target at a distance, a height and a
/// downward angle, swinging smoothly after the vehicle's heading and looking ahead into turns.
/// A ball around the lens is swept out from the vehicle, so the camera stops in front of walls,
/// other cars and the ground (never inside them) and eases back out after. The camera-view key switches to the
/// second view: the vehicle's last view point when it has two or more (a bonnet view), else a high chase.
/// </summary>
public sealed class VehicleCamera : Behaviour
{
    public Transform? target;
    public List<Transform> cameraViews = new();
    public float distance = 5f;
    public float height = 1f;
    /// <summary>Degrees the view looks down.</summary>
    public float angle = 20f;
    /// <summary>0 the chase view, 1 the second view.</summary>
    public int viewIndex;
    /// <summary>How quickly the view swings after the heading (per second).</summary>
    public float headingSmoothing = 4f;
    public float positionSmoothing = 10f;
    /// <summary>Degrees of look-ahead per radian per second of turning.</summary>
    public float lookAhead = 9f;
    /// <summary>What the chase view may not pass through; people (on Default, Enemy, Player) it passes, as the on-foot camera does.</summary>
    public int collisionLayers = LayerMask.GetMask("Buildings", "Vehicle", "Ground");
    /// <summary>Radius of the ball around the lens kept clear (the near plane's corners lie inside it).</summary>
    public float clearRadius = 0.4f;

    readonly CameraProbe probe = new();

    float yaw;
    float currentDistance = -1f;
    Vector3 smoothPosition;
    bool placed;

    public bool IsPulledIn { get; private set; }
    /// <summary>The lens's ball touches nothing but the vehicle followed (a test's and a report's check).</summary>
    public bool LensIsClear => target == null || probe.NearPlaneClear(Transform, GetComponent<Rendering.Camera>(), collisionLayers, target.Root.GameObject);
    public float CurrentDistance => currentDistance;

    /// <summary>Takes a vehicle's settings; the chase view starts right behind it.</summary>
    public void Follow(Transform vehicle, IReadOnlyList<Transform>? views, float followDistance, float followHeight, float followAngle)
    {
        target = vehicle;
        cameraViews.Clear();
        if (views != null) cameraViews.AddRange(views);
        distance = followDistance;
        height = followHeight;
        angle = followAngle;
        viewIndex = 0;
        placed = false;
        currentDistance = -1f;
    }

    protected override void LateUpdate()
    {
        if (target == null || target.GameObject.IsDestroyed) return;
        float dt = World.Clock.DeltaTime;
        if (World.Input.GetActionDown(InputAction.CameraView)) viewIndex = viewIndex == 0 ? 1 : 0;

        if (viewIndex == 1 && cameraViews.Count > 1 && cameraViews[^1] != null)
        {
            // The view point rides with the vehicle.
            var view = cameraViews[^1];
            Transform.SetPositionAndRotation(view.Position, view.Rotation);
            if (GetComponent<Rendering.Camera>() is { } viewCam) viewCam.NearClip = nearClip;
            placed = false;
            return;
        }

        var fwd = target.Forward;
        float heading = MathF.Atan2(fwd.X, fwd.Z) * MathUtil.Rad2Deg;
        var body = target.GameObject.GetComponent<Rigidbody>();
        float turnRate = body != null ? body.AngularVelocity.Y : 0f;
        float want = heading + Math.Clamp(turnRate * lookAhead, -25f, 25f);
        if (!placed) yaw = heading;
        float k = 1f - MathF.Exp(-headingSmoothing * MathF.Max(dt, 0f));
        yaw = MathUtil.Wrap360(yaw + MathUtil.DeltaAngle(yaw, want) * k);

        float dist = distance, pitch = angle, lift = height;
        if (viewIndex == 1) { dist = distance * 1.7f; pitch = MathF.Max(angle + 14f, 30f); lift = height + 1.5f; }
        var rot = Quaternion.Concatenate(
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch * MathUtil.Deg2Rad),
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad));
        var pivot = target.Position + new Vector3(0f, lift, 0f);
        var back = -Vector3.Transform(Vector3.UnitZ, rot);

        // Walls and cars between the vehicle and the camera pull it in; it eases out again after.
        var own = target.Root.GameObject;
        float allowed = probe.Sweep(pivot, back, dist, clearRadius, collisionLayers, own);
        IsPulledIn = allowed < dist - 1e-3f;
        if (currentDistance < 0f || allowed < currentDistance) currentDistance = allowed;
        else currentDistance = probe.ClearAt(pivot, back, MathUtil.MoveTowards(currentDistance, allowed, 8f * dt), clearRadius, collisionLayers, own);

        var wantPos = pivot + back * currentDistance;
        float pk = 1f - MathF.Exp(-positionSmoothing * MathF.Max(dt, 0f));
        smoothPosition = placed ? Vector3.Lerp(smoothPosition, wantPos, pk) : wantPos;
        // Never lag behind a wall the unsmoothed position is in front of, nor into a car passing by.
        if (IsPulledIn || probe.Touches(smoothPosition, clearRadius * 0.75f, collisionLayers, own)) smoothPosition = wantPos;
        placed = true;
        Transform.SetPositionAndRotation(smoothPosition, rot);
        if (GetComponent<Rendering.Camera>() is { } cam) probe.FitNearPlane(Transform, cam, collisionLayers, own, nearClip, minNearClip);
    }

    /// <summary>The near plane in the open, and the closest it comes in beside a post or a wall.</summary>
    public float nearClip = 0.3f, minNearClip = 0.01f;
}
