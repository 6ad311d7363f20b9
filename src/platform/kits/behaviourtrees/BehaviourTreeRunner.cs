using NeonPrecinct.Platform.Core;

namespace NeonPrecinct.Platform.Kits.BehaviourTrees;

/// <summary>
/// Ticks its object's behaviour tree at a modest rate rather than every frame. Runners are
/// staggered by creation so a wave of enemies does not think in the same frame.
/// </summary>
public sealed class BehaviourTreeRunner : Behaviour
{
    /// <summary>Ticks per second of game time.</summary>
    public float TickRate = 10f;

    BehaviorTree? tree;
    float accumulated;

    public BehaviorTree? Tree
    {
        get => tree;
        set
        {
            tree = value;
            if (tree != null && Owner != null) tree.Owner = GameObject;
        }
    }

    public float TickInterval => TickRate > 0f ? 1f / TickRate : 0f;

    protected override void Awake()
    {
        if (tree != null) tree.Owner = GameObject;
        // Golden-ratio offsets spread the first ticks of many runners over the interval.
        accumulated = TickInterval * (float)((CreationIndex * 0.6180339887) % 1.0);
    }

    protected override void Update()
    {
        if (tree == null) return;
        accumulated += World.Clock.DeltaTime;
        float interval = TickInterval;
        if (accumulated < interval) return;
        float dt = accumulated;
        accumulated = interval > 0f ? accumulated % interval : 0f;
        tree.Tick(dt - accumulated);
    }

    protected override void OnDisable()
    {
        // A switched-off enemy (hidden by an optimiser, dead) stops what it was doing.
        if (tree is { IsStopped: false }) tree.Restart();
    }

    public SharedVariable? GetVariable(string name) => tree?.GetVariable(name);
    public bool SetVariableValue(string name, object? value) => tree != null && tree.SetVariableValue(name, value);
    public void Restart() { tree?.Restart(); accumulated = 0f; }
    public void Stop() => tree?.Stop();
}
