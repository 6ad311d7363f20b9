using System.Collections;

namespace NeonPrecinct.Platform.Core;

/// <summary>
/// Base of every scripted component. Lifecycle: Awake when created (or first activated) →
/// OnEnable → Start before its first frame → Update / FixedUpdate / LateUpdate each frame while
/// enabled and active → OnDisable → OnDestroy at the end of the frame it is destroyed in.
/// </summary>
public abstract class Behaviour : Component
{
    bool enabled = true;

    internal bool Awoken;
    internal bool Started;
    internal bool StartQueued;
    internal bool AwakeQueued;
    internal int CreationIndex;
    internal bool CallbacksEnabled; // last state for which OnEnable/OnDisable was sent

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (Owner is { } go) go.World.BehaviourEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && !IsDestroyed && Owner is { ActiveInHierarchy: true };

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnVisibilityChanged(bool visible) { }
    protected virtual void OnCollisionEnter(Collision collision) { }
    protected virtual void OnCollisionExit(Collision collision) { }
    protected virtual void OnTriggerEnter(Component other) { }
    protected virtual void OnTriggerExit(Component other) { }


    // The engine calls the callbacks through these.
    internal void InvokeAwake() => Awake();
    internal void InvokeOnEnable() => OnEnable();
    internal void InvokeStart() => Start();
    internal void InvokeUpdate() => Update();
    internal void InvokeLateUpdate() => LateUpdate();
    internal void InvokeFixedUpdate() => FixedUpdate();
    internal void InvokeOnDisable() => OnDisable();
    internal void InvokeOnDestroy() => OnDestroy();
    internal void InvokeVisibilityChanged(bool visible) => OnVisibilityChanged(visible);
    internal void InvokeCollisionEnter(Collision c) => OnCollisionEnter(c);
    internal void InvokeCollisionExit(Collision c) => OnCollisionExit(c);
    internal void InvokeTriggerEnter(Component other) => OnTriggerEnter(other);
    internal void InvokeTriggerExit(Component other) => OnTriggerExit(other);

    /// <summary>Starts a timed routine owned by this behaviour; it runs at once to its first wait.</summary>
    public Routine StartRoutine(IEnumerator routine) => World.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => World.Routines.StopAll(this);
}
