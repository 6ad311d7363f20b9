using NeonPrecinct.Platform.Audio;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Physics;

namespace NeonPrecinct.Vehicles;

/// <summary>The vehicle camera's settings for one vehicle.</summary>
public sealed class CameraViewSetting
{
    public List<Transform> cameraViews = new();
    public float distance = 5f;
    public float height = 1f;
    public float Angle = 20f;
}

/// <summary>
/// What getting in and out of a car uses: the get-in trigger beside the driver's door (also the
/// exit point), the door, the seat, the non-player driver in it and the camera settings.
/// </summary>
public sealed class CarComponents : Behaviour
{
    public Transform? handleTrigger;
    public Transform? door;
    public Transform? sitPoint;
    public Transform? driver;
    public List<AudioClip> deathSoundClips = new();
    public CameraViewSetting cameraViewSetting = new();
    public bool driving = true;

    protected override void Update() => VehicleSeat.KeepDriver(this, ref driver, sitPoint, handleTrigger, driving, moveToTrigger: true, deathSoundClips);

    /// <summary>Throws the non-player driver out at the door as a ragdoll that goes 5 s later.</summary>
    public void GetOffDriver() => VehicleSeat.ThrowOut(this, ref driver, handleTrigger, deathSoundClips, 5f);
}

/// <summary>What getting on and off a bike uses; a bike has no door.</summary>
public sealed class BikeComponents : Behaviour
{
    public Transform? handleTrigger;
    public Transform? sitPoint;
    public Transform? driver;
    public List<AudioClip> deathSoundClips = new();
    public bool driving = true;
    public CameraViewSetting cameraViewSetting = new();

    protected override void Update() => VehicleSeat.KeepDriver(this, ref driver, sitPoint, handleTrigger, driving, moveToTrigger: false, deathSoundClips);

    public void GetOffDriver() => VehicleSeat.ThrowOut(this, ref driver, handleTrigger, deathSoundClips, 5f);
}

/// <summary>The non-player driver's seat and fall, shared by cars and bikes.</summary>
static class VehicleSeat
{
    public static void KeepDriver(Behaviour owner, ref Transform? driver, Transform? sitPoint, Transform? handleTrigger, bool driving, bool moveToTrigger, List<AudioClip> clips)
    {
        if (driver == null) return;
        if (driving)
        {
            if (sitPoint != null) driver.SetPositionAndRotation(sitPoint.Position, sitPoint.Rotation);
            return;
        }
        // A driver set not to drive gets out on its own and lies longer.
        if (moveToTrigger && handleTrigger != null) driver.SetPositionAndRotation(handleTrigger.Position, handleTrigger.Rotation);
        Release(owner, ref driver, clips, 10f);
    }

    public static void ThrowOut(Behaviour owner, ref Transform? driver, Transform? handleTrigger, List<AudioClip> clips, float lifetime)
    {
        if (driver == null) return;
        if (handleTrigger != null) driver.SetPositionAndRotation(handleTrigger.Position, handleTrigger.Rotation);
        Release(owner, ref driver, clips, lifetime);
    }

    static void Release(Behaviour owner, ref Transform? driver, List<AudioClip> clips, float lifetime)
    {
        var d = driver!;
        // Back to full size and standing: seated drivers sit folded down to fit under the roof.
        d.LocalScale = System.Numerics.Vector3.One;
        d.GameObject.GetComponent<NeonPrecinct.Platform.Kits.Characters.HumanoidRig>()?.PoseStanding();
        var bodies = d.GameObject.GetComponentsInChildren<Rigidbody>(true);
        // Seated drivers carry no body, so traffic costs the physics nothing for them.
        if (bodies.Length == 0) bodies = [d.GameObject.AddComponent<Rigidbody>(b => { b.Mass = 70f; b.IsKinematic = true; })];
        foreach (var body in bodies)
        {
            body.IsKinematic = false;
            // A push out of the door, so the body falls rather than standing stiff.
            body.AngularVelocity = d.Right * 3f;
        }
        foreach (var c in d.GameObject.GetComponentsInChildren<Collider>(true)) c.Enabled = true;
        if (clips.Count > 0)
        {
            var clip = clips[owner.World.Random.Range(0, clips.Count)];
            var source = d.GameObject.GetComponent<AudioSource>() ?? d.GameObject.AddComponent<AudioSource>(s => s.Spatial = true);
            source.Clip = clip;
            source.Play();
        }
        Component.Destroy(d.GameObject, lifetime);
        d.SetParent(null, true);
        driver = null;
    }
}
