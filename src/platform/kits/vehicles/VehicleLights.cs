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
    /// <summary>The amber lamps each side; the traffic's driver blinks them before a turn.</summary>
    public List<MeshRenderer> indicatorsLeft = new();
    public List<MeshRenderer> indicatorsRight = new();
    public Material? indicatorOn, indicatorOff;
    /// <summary>Seconds of one blink, on and off.</summary>
    public float indicatorPeriod = 0.7f;
    /// <summary>A turn sharper than this (the sine of its angle) is signalled.</summary>
    public const float SignalledTurn = 0.5f;

    VehicleController? controller;
    TrafficAI? ai;
    bool braking;
    int phase = -1;

    public bool IsBraking => braking;

    /// <summary>−1 while the left indicators blink, 1 the right ones, 0 neither.</summary>
    public int TurnSignal { get; private set; }
    bool blinkOn;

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

    /// <summary>
    /// A traffic driver signals the turn at the node it is heading for: the way in and the way out
    /// of that node, seen from above, give the side. The lamps blink while the turn is ahead.
    /// </summary>
    // After the frame's driving, so the lamps show the route as it stands now.
    protected override void LateUpdate()
    {
        int signal = 0;
        if (ai is { status: VehicleStatus.TrafficDriven, previousNode: { } from, targetNode: { } at, afterNode: { } next })
        {
            var a = at.Position - from.Position;
            var b = next.Position - at.Position;
            float la = MathF.Sqrt(a.X * a.X + a.Z * a.Z), lb = MathF.Sqrt(b.X * b.X + b.Z * b.Z);
            if (la > 1e-3f && lb > 1e-3f)
            {
                // Positive: the way out lies to the right of the way in (+x is right when facing +z).
                float cross = (a.Z * b.X - a.X * b.Z) / (la * lb);
                float dot = (a.X * b.X + a.Z * b.Z) / (la * lb);
                if (dot > -0.7f && MathF.Abs(cross) > SignalledTurn) signal = cross > 0f ? 1 : -1;
            }
        }
        bool lit = signal != 0 && World.Clock.GameTime % indicatorPeriod < indicatorPeriod * 0.5f;
        if (signal == TurnSignal && lit == blinkOn) return;
        TurnSignal = signal;
        blinkOn = lit;
        if (indicatorOn == null || indicatorOff == null) return;
        foreach (var r in indicatorsLeft) r.Material = lit && signal < 0 ? indicatorOn : indicatorOff;
        foreach (var r in indicatorsRight) r.Material = lit && signal > 0 ? indicatorOn : indicatorOff;
    }
}
