using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Platform.Navigation;
using NeonPrecinct.Platform.Physics;
using NeonPrecinct.Platform.Rendering;

namespace NeonPrecinct.Population;

/// <summary>
/// Sits on the renderer of a pedestrian that decides whether anyone sees it: while no camera
/// does, the pedestrian's walking, planning and animation stop (one on the carriageway walks on
/// until he is off it); a dead one is left as it lies.
/// </summary>
public sealed class HumanOptimizer : Behaviour
{
    Transform Root => Transform.Root;
    ProceduralAnimator[]? animators;
    bool? templateKinematic;

    protected override void Start()
    {
        if (GetComponent<MeshRenderer>() is { IsVisible: false }) OnVisibilityChanged(false);
    }

    // Out of sight on the carriageway (crossing, or stepping round a car): he walks on until he is
    // off it, as one stopped there would stand in the traffic's lane, and cars wait for people.
    bool offWhenOffTheRoad;

    protected override void OnVisibilityChanged(bool visible)
    {
        offWhenOffTheRoad = !visible && OnTheRoad();
        if (!offWhenOffTheRoad) SetHumanActive(visible);
    }

    protected override void Update()
    {
        if (offWhenOffTheRoad && !OnTheRoad()) { offWhenOffTheRoad = false; SetHumanActive(false); }
    }

    bool OnTheRoad() => World.GetSystem<StreetMap>() is { } streets && streets.IsRoadway(Root.Position)
        && Root.GameObject.GetComponent<CharacterHealth>() is not { IsAlive: false };

    public void SetHumanActive(bool active)
    {
        var root = Root.GameObject;
        if (root.GetComponent<CharacterHealth>() is { IsAlive: false }) return;
        // The walker's body is kinematic by its template (the controller carries it): switched off it
        // is kinematic, switched on it goes back to what it was, never a free body. A free one kept
        // the speed its kinematic self was given by a move out of sight (a warp, a respawn) and, with
        // no gravity, flew off through the city and under the ground.
        if (root.GetComponent<Rigidbody>() is { } body)
        {
            templateKinematic ??= body.IsKinematic;
            body.IsKinematic = !active || templateKinematic.Value;
            if (!active) body.Velocity = Vector3.Zero;
        }
        if (root.GetComponent<PedestrianBehaviour>() is { } walker) walker.Enabled = active;
        if (root.GetComponent<WalkingCharacterController>() is { } controller) controller.Enabled = active;
        if (root.GetComponentInChildren<NavMeshAgent>(true) is { } agent) agent.Enabled = active;
        // Found once: visibility changes come and go all through play and must not make garbage.
        animators ??= root.GetComponentsInChildren<ProceduralAnimator>(true);
        foreach (var anim in animators) anim.Enabled = active;
    }
}
