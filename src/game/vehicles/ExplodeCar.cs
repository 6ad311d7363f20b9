using System.Numerics;
using NeonPrecinct.Achievements;
using NeonPrecinct.Platform.Audio;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Input;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Platform.Kits.Minimap;
using NeonPrecinct.Platform.Kits.Vehicles;
using NeonPrecinct.Platform.Physics;
using NeonPrecinct.Platform.Rendering;

namespace NeonPrecinct.Vehicles;

/// <summary>
/// A vehicle's end: steam below half health, and at zero the wreck — the driver out or dead, a
/// burned body thrown up, the wheels flying off, lights and sounds out, gone 5 s later, and a
/// replacement asked of the traffic.
/// </summary>
public sealed class ExplodeCar : Behaviour
{
    /// <summary>Seconds a wreck and its wheels stay.</summary>
    public const float WreckLifetime = 5f;

    public Template? explosionTemplate;
    public float bodyForce = 100f;
    public float wheelForce = 100f;
    public Material? burnedMaterial;
    public GameObject? steamFX;
    public MeshRenderer? bodyRenderer;
    /// <summary>The body's mesh bent by the blast, put on in place of the whole one; none keeps the shape.</summary>
    public Mesh? dentedBody;
    public GameObject? m_Object;
    public bool exploded;

    protected override void Start()
    {
        // Remembered so that OnDestroy unregisters from the same object; while it is null there is
        // nothing to unregister.
        m_Object = GameObject;
        ObjectEvents.RegisterEvent(m_Object, CharacterEventNames.Death, Explode);
        ObjectEvents.RegisterEvent(m_Object, CharacterEventNames.LowHealth, LowHealth);
    }

    protected override void OnDestroy()
    {
        if (m_Object == null) return;
        ObjectEvents.UnregisterEvent(m_Object, CharacterEventNames.Death, Explode);
        ObjectEvents.UnregisterEvent(m_Object, CharacterEventNames.LowHealth, LowHealth);
    }

    public void LowHealth() => steamFX?.SetActive(true);

    /// <summary>
    /// Goes through health rather than calling Explode, so the wreck comes about by the usual Death
    /// event. A vehicle without CharacterHealth ignores the key.
    /// </summary>
    protected override void Update()
    {
        // The developer's key wrecks every vehicle at once.
        if (World.Input.GetDevKeyDown(Key.E) && GetComponent<CharacterHealth>() is { } health)
            health.Damage(1000f, Transform.Position, Vector3.Zero, null, health.GameObject);
    }

    public void Explode()
    {
        if (exploded) return;
        exploded = true;
        AchievementController.Instance?.explosionCounter?.Inc();

        var ai = GetComponent<TrafficAI>();
        var status = ai?.status ?? VehicleStatus.EmptyOff;
        if (status == VehicleStatus.PlayerDriven)
            World.FindWithTag("Player")?.GetComponent<PlayerVehicleDriver>()?.OnCrash();
        else if (status == VehicleStatus.TrafficDriven)
        {
            if (GetComponent<CarComponents>() is { } cc) cc.GetOffDriver();
            else GetComponent<BikeComponents>()?.GetOffDriver();
        }
        // A wreck is nobody's traffic: the keeper of the population must not count it down again
        // (this car's place is refilled below) nor take it away as a car still in its care.
        if (ai != null) ai.status = VehicleStatus.EmptyOff;
        steamFX?.SetActive(false);
        GetComponent<MinimapMarker>()?.DestroyMarker();

        var car = GetComponent<CarController>();
        var right = Transform.Right;
        if (car != null)
        {
            var w = car.wheelSetup;
            if (GetComponent<CarComponents>() is { } cc)
            {
                cc.handleTrigger?.GameObject.SetActive(false);
                cc.Enabled = false;
            }
            if (ai != null) ai.Enabled = false;
            car.Enabled = false;
            if (bodyRenderer != null && burnedMaterial != null) bodyRenderer.Material = burnedMaterial;
            if (bodyRenderer != null && dentedBody != null) bodyRenderer.Mesh = dentedBody;
            AddWheelForce(w.frontRight?.GameObject, right * wheelForce);
            AddWheelForce(w.frontLeft?.GameObject, right * wheelForce * -1f);
            AddWheelForce(w.backRight?.GameObject, right * wheelForce);
            AddWheelForce(w.backLeft?.GameObject, right * wheelForce * -1f);
            if (GetComponent<BoxCollider>() is { } box) box.Material = null;
        }
        else if (GetComponent<BikeController>() is { } bike)
        {
            if (GetComponent<BikeComponents>() is { } bc)
            {
                bc.handleTrigger?.GameObject.SetActive(false);
                bc.Enabled = false;
            }
            if (ai != null) ai.Enabled = false;
            bike.Enabled = false;
            if (bodyRenderer != null && burnedMaterial != null) bodyRenderer.Material = burnedMaterial;
            var fwd = Transform.Forward;
            AddWheelForce(bike.frontWheel?.GameObject, fwd * wheelForce);
            AddWheelForce(bike.backWheel?.GameObject, fwd * wheelForce * -1f);
        }

        if (GetComponent<Rigidbody>() is { } body)
        {
            body.Mass = 100f;
            body.AddForce(Vector3.UnitY * bodyForce);
        }
        Destroy(GameObject, WreckLifetime);
        RemoveDecals();
        foreach (var l in GetComponentsInChildren<Light>(true)) l.Enabled = false;
        foreach (var s in GetComponentsInChildren<AudioSource>(true)) { s.Volume = 0f; s.Stop(); }

        if (TrafficManager.Instance is { IsDestroyed: false } manager)
        {
            manager.currentVehicles -= 1;
            manager.CreateVehicle();
        }
    }

    /// <summary>Sends a wheel flying on its own: detached, boxed, pushed (unless it has a body already), gone in 5 s.</summary>
    public void AddWheelForce(GameObject? wheel, Vector3 direction)
    {
        if (wheel == null) return;
        // Detached with its world position kept, so the wheel stays where it was and neither
        // follows the wreck nor is destroyed with it. That is why it needs its own timed Destroy
        // below.
        wheel.Transform.SetParent(null, true);
        wheel.AddComponent<BoxCollider>(b => b.Size = new Vector3(0.3f, 0.72f, 0.72f));
        if (wheel.GetComponent<Rigidbody>() == null)
        {
            var body = wheel.AddComponent<Rigidbody>(b => b.Mass = 20f);
            // The callers have already multiplied by wheelForce, so the push grows with its
            // square: at 100 it is 100 × 100 = 10,000 along the unit direction.
            body.AddForce(direction * wheelForce);
        }
        Destroy(wheel, WreckLifetime);
    }

    public void RemoveDecals()
    {
        foreach (var r in GetComponentsInChildren<DecalRemover>(true)) r.RemoveDecals();
    }
}
