using NeonPrecinct.Platform.Core;

namespace NeonPrecinct.Platform.Kits.Characters;

/// <summary>
/// Ties a character's animator to its life: on death it stops listening and switches the animator
/// off (the body falls as a ragdoll); <see cref="Respawn"/> switches it on, sets the revive flag,
/// plays the revive state and listens for the next death again.
/// </summary>
public sealed class AnimatorMonitor : Behaviour
{
    public Animator? Animator;
    public string RevivedParameter = "revived";
    public string ReviveState = "Revive";
    /// <summary>Switch the animator off when the character dies.</summary>
    public bool DisableAnimatorOnDeath = true;

    bool listening;

    public bool IsDead { get; private set; }

    protected override void Awake()
    {
        Animator ??= GetComponentInChildren<Animator>(true);
        Listen();
    }

    protected override void OnDestroy()
    {
        if (listening) ObjectEvents.UnregisterEvent(GameObject, CharacterEventNames.Death, OnDeath);
        listening = false;
    }

    void Listen()
    {
        if (listening) return;
        listening = true;
        ObjectEvents.RegisterEvent(GameObject, CharacterEventNames.Death, OnDeath);
    }

    void OnDeath()
    {
        IsDead = true;
        listening = false;
        ObjectEvents.UnregisterEvent(GameObject, CharacterEventNames.Death, OnDeath);
        if (DisableAnimatorOnDeath && Animator != null) Animator.Enabled = false;
    }

    public void Respawn()
    {
        IsDead = false;
        if (Animator != null)
        {
            Animator.Enabled = true;
            Animator.SetBool(RevivedParameter, true);
            Animator.Play(ReviveState);
        }
        Listen();
    }
}
