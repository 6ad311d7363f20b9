using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Platform.Navigation;
using NeonPrecinct.Platform.Physics;
using NeonPrecinct.Platform.Rendering;

namespace NeonPrecinct.Population;

/// <summary>
/// Sits on the renderer of a pedestrian that decides whether anyone sees it: while no camera
/// does, the pedestrian's walking, planning and animation stop; a dead one is left as it lies.
/// </summary>
public sealed class HumanOptimizer : Behaviour
{
    Transform Root => Transform.Root;
    ProceduralAnimator[]? animators;

    protected override void Start()
    {
        if (GetComponent<MeshRenderer>() is { IsVisible: false }) SetHumanActive(false);
    }

    protected override void OnVisibilityChanged(bool visible) => SetHumanActive(visible);

    public void SetHumanActive(bool active)
    {
        var root = Root.GameObject;
        if (root.GetComponent<CharacterHealth>() is { IsAlive: false }) return;
        if (root.GetComponent<Rigidbody>() is { } body) body.IsKinematic = !active;
        if (root.GetComponent<PedestrianBehaviour>() is { } walker) walker.Enabled = active;
        if (root.GetComponent<WalkingCharacterController>() is { } controller) controller.Enabled = active;
        if (root.GetComponentInChildren<NavMeshAgent>(true) is { } agent) agent.Enabled = active;
        // Found once: visibility changes come and go all through play and must not make garbage.
        animators ??= root.GetComponentsInChildren<ProceduralAnimator>(true);
        foreach (var anim in animators) anim.Enabled = active;
    }
}
