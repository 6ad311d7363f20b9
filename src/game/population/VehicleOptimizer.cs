using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.Vehicles;
using NeonPrecinct.Platform.Physics;
using NeonPrecinct.Platform.Rendering;
using NeonPrecinct.Vehicles;

namespace NeonPrecinct.Population;

/// <summary>
/// Sits on the renderer of a traffic vehicle that decides whether anyone sees it: while no camera
/// does, the vehicle's body is held and its driving, traffic and wreck parts stop. The player's
/// own vehicle is never switched off.
/// </summary>
public sealed class VehicleOptimizer : Behaviour
{
    TrafficAI? traffic;
    bool switchedOff;

    protected override void Start()
    {
        traffic = Transform.Root.GameObject.GetComponent<TrafficAI>();
        if (GetComponent<MeshRenderer>() is { IsVisible: false }) SetVehicleActive(false);
    }

    protected override void OnVisibilityChanged(bool visible) => SetVehicleActive(visible);

    // A car switched off unseen and then taken (the cop walked up to it with the camera turned
    // away) wakes up for its new driver.
    protected override void Update()
    {
        if (switchedOff && traffic is { status: VehicleStatus.PlayerDriven }) Apply(true);
    }

    public void SetVehicleActive(bool active)
    {
        if (traffic is { status: VehicleStatus.PlayerDriven }) return;
        Apply(active);
    }

    void Apply(bool active)
    {
        switchedOff = !active;
        var root = Transform.Root.GameObject;
        if (root.GetComponent<Rigidbody>() is { } body) body.IsKinematic = !active;
        if (root.GetComponent<CarComponents>() is { } parts) parts.Enabled = active;
        if (traffic != null) traffic.Enabled = active;
        if (root.GetComponent<VehicleController>() is { } controller) controller.Enabled = active;
        if (root.GetComponent<ExplodeCar>() is { } wreck) wreck.Enabled = active;
    }
}
