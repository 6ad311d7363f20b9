using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Rendering;

namespace NeonPrecinct.Platform.Kits.Vehicles;

/// <summary>
/// Tail lights that brighten under the brake, headlights on while the engine runs, and a light
/// bar that flashes red and blue on police vehicles.
/// </summary>
public sealed class VehicleLights : Behaviour
{
    public List<MeshRenderer> tailLights = new();
    public Material? tailDim;
    public Material? tailBright;
    public List<Light> headlights = new();
    /// <summary>The light bar's two halves and the light each throws; empty on vehicles without one.</summary>
    public MeshRenderer? barRed;
    public MeshRenderer? barBlue;
    public Light? barLight;
    public Material? barRedOn, barBlueOn, barOff;
    public float flashPeriod = 0.5f;

    VehicleController? controller;
    TrafficAI? ai;
    bool braking;
    int phase = -1;

    public bool IsBraking => braking;

    protected override void Awake()
    {
        controller = GetComponent<VehicleController>();
        ai = GetComponent<TrafficAI>();
    }

    protected override void Update()
    {
        bool b = controller != null && (controller.IsBraking || (controller.Input.Handbrake && controller.Speed > 0.5f));
        if (b != braking)
        {
            braking = b;
            var m = braking ? tailBright : tailDim;
            if (m != null) foreach (var r in tailLights) r.Material = m;
        }
        bool on = ai == null || ai.status != VehicleStatus.EmptyOff;
        for (int i = 0; i < headlights.Count; i++) if (headlights[i].Enabled != on) headlights[i].Enabled = on;
        if (barRed == null || barBlue == null) return;
        int p = on ? (int)(World.Clock.GameTime / flashPeriod) & 1 : -1;
        if (p == phase) return;
        phase = p;
        barRed.Material = p == 0 ? barRedOn ?? barRed.Material : barOff ?? barRed.Material;
        barBlue.Material = p == 1 ? barBlueOn ?? barBlue.Material : barOff ?? barBlue.Material;
        if (barLight != null)
        {
            barLight.Enabled = p >= 0;
            barLight.Color = p == 0 ? new Color(1f, 0.1f, 0.15f) : new Color(0.15f, 0.3f, 1f);
        }
    }
}
