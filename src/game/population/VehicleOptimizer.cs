using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Platform.Kits.Vehicles;
using NeonPrecinct.Platform.Physics;
using NeonPrecinct.Platform.Rendering;
using NeonPrecinct.Vehicles;

namespace NeonPrecinct.Population;

/// <summary>
/// Sits on the renderer of a traffic vehicle that decides whether anyone sees it: while no camera
/// does, the vehicle's body is held and its driving, traffic and wreck parts stop. The player's
/// own vehicle is never switched off, nor is a wreck (it keeps its physics to the end). Traffic
/// close to the player may be kept driving while out of sight (<see cref="SetNearPlayer"/>), so a
/// car can drive into view round the corner instead of waiting there.
/// </summary>
public sealed class VehicleOptimizer : Behaviour
{
    TrafficAI? traffic;
    CharacterHealth? health;
    bool switchedOff;
    bool visible = true;
    bool nearPlayer;
    // Out of sight in the middle of a junction: it drives on until it is out, as a car stopped
    // there would stand across the way of those the junction lets in after it.
    bool offWhenClear;

    protected override void Start()
    {
        var root = Transform.Root.GameObject;
        traffic = root.GetComponent<TrafficAI>();
        health = root.GetComponent<CharacterHealth>();
        if (GetComponent<MeshRenderer>() is { IsVisible: false }) OnVisibilityChanged(false);
    }

    protected override void OnVisibilityChanged(bool visible)
    {
        this.visible = visible;
        SetVehicleActive(visible || nearPlayer);
    }

    /// <summary>Whether the vehicle is within the distance where traffic drives on unseen.</summary>
    public void SetNearPlayer(bool near)
    {
        if (near == nearPlayer) return;
        nearPlayer = near;
        SetVehicleActive(visible || nearPlayer);
    }

    // A car switched off unseen and then taken (the cop walked up to it with the camera turned
    // away) wakes up for its new driver; one wrecked while switched off falls as a wreck.
    protected override void Update()
    {
        if (switchedOff && (traffic is { status: VehicleStatus.PlayerDriven } || health is { IsAlive: false })) Apply(true);
        if (offWhenClear && traffic is not { IsInJunction: true }) { offWhenClear = false; Apply(false); }
    }

    public void SetVehicleActive(bool active)
    {
        if (traffic is { status: VehicleStatus.PlayerDriven }) return;
        // A wreck burns, flies and falls whether seen or not.
        if (health is { IsAlive: false }) { offWhenClear = false; if (switchedOff) Apply(true); return; }
        offWhenClear = !active && !switchedOff && traffic is { status: VehicleStatus.TrafficDriven, IsInJunction: true };
        if (offWhenClear) return;
        Apply(active);
    }

    void Apply(bool active)
    {
        switchedOff = !active;
        var root = Transform.Root.GameObject;
        if (root.GetComponent<Rigidbody>() is { } body) body.IsKinematic = !active;
        // A wreck's driving, traffic and seat parts went off for good when it blew up: waking it
        // wakes its body alone, never a dead car that drives on.
        if (health is { IsAlive: false }) return;
        if (root.GetComponent<CarComponents>() is { } parts) parts.Enabled = active;
        if (traffic != null) traffic.Enabled = active;
        if (root.GetComponent<VehicleController>() is { } controller) controller.Enabled = active;
        if (root.GetComponent<ExplodeCar>() is { } wreck) wreck.Enabled = active;
    }
}
