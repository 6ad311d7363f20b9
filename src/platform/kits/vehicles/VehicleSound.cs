using NeonPrecinct.Platform.Audio;
using NeonPrecinct.Platform.Core;

namespace NeonPrecinct.Platform.Kits.Vehicles;

/// <summary>
/// A vehicle's sounds: the engine loop pitched by the revs, a screech while the tyres slide, a
/// crash on a hard hit. Traffic far from the listener keeps quiet, so a city of cars does not
/// play hundreds of loops.
/// </summary>
public sealed class VehicleSound : Behaviour
{
    public AudioSource? engine;
    public AudioSource? screech;
    /// <summary>Engine pitch at idle and at the red line.</summary>
    public float idlePitch = 0.55f;
    public float redlinePitch = 1.9f;
    public float hearingDistance = 45f;

    VehicleController? controller;
    TrafficAI? ai;
    float checkTimer;
    bool near;

    protected override void Awake()
    {
        controller = GetComponent<VehicleController>();
        ai = GetComponent<TrafficAI>();
        if (controller != null) controller.Crashed += OnCrash;
    }

    protected override void OnDestroy()
    {
        if (controller != null) controller.Crashed -= OnCrash;
    }

    void OnCrash(float speed)
    {
        if (!near) return;
        World.System<AudioSystem>().PlayOneShot(AudioClips.Crash, Transform.Position, Math.Clamp(speed / 20f, 0.3f, 1f));
    }

    protected override void Update()
    {
        if (controller == null) return;
        checkTimer -= Time.DeltaTime;
        if (checkTimer <= 0f)
        {
            checkTimer = 0.25f;
            var audio = World.System<AudioSystem>();
            near = System.Numerics.Vector3.DistanceSquared(audio.ListenerPosition, Transform.Position) < hearingDistance * hearingDistance;
        }
        var status = ai?.status ?? VehicleStatus.EmptyRunning;
        bool running = near && status != VehicleStatus.EmptyOff;
        if (engine != null)
        {
            if (running && !engine.IsPlaying) { engine.Clip ??= AudioClips.EngineLoop; engine.Loop = true; engine.Play(); }
            else if (!running && engine.IsPlaying) engine.Stop();
            if (running)
            {
                float rpm = controller.EngineRpm01;
                engine.Pitch = idlePitch + (redlinePitch - idlePitch) * rpm;
                engine.Volume = 0.25f + 0.45f * Math.Clamp(controller.Input.Throttle, 0f, 1f);
            }
        }
        if (screech != null)
        {
            bool sliding = near && controller.IsSliding && controller.Speed > 4f;
            if (sliding && !screech.IsPlaying) { screech.Clip ??= AudioClips.TyreScreech; screech.Loop = true; screech.Play(); }
            else if (!sliding && screech.IsPlaying) screech.Stop();
        }
    }
}
