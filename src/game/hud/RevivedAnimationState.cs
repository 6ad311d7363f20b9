using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Platform.Navigation;

namespace NeonPrecinct.Hud;

/// <summary>
/// On the player's revival state: leaving it, however early, clears "revived", puts the character
/// back on the navigation mesh and announces the respawn.
/// </summary>
public sealed class RevivedAnimationState : StateMachineBehaviour
{
    public const string RevivedParameter = "revived";
    /// <summary>How far from the body the mesh is looked for.</summary>
    public const float SampleDistance = 50f;

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        animator.SetBool(RevivedParameter, false);
        var obj = animator.GameObject;
        // No mesh within reach: the character stays where it is.
        if (NavMesh.SamplePosition(obj.Transform.Position, out var hit, SampleDistance, 1))
            obj.Transform.Position = hit.Position;
        ObjectEvents.ExecuteEvent(obj, CharacterEventNames.Respawn);
    }
}
