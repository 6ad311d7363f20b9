using NeonPrecinct.Platform.Core;

namespace NeonPrecinct.Platform.Kits.BehaviourTrees;

public enum NodeStatus { Inactive, Running, Success, Failure }

/// <summary>
/// A node of a behaviour tree. Lifecycle: OnStart when first ticked → OnUpdate every tick while
/// running → OnEnd when it succeeds, fails or is aborted.
/// </summary>
public abstract class TreeTask
{
    public string Name { get; set; } = "";
    public NodeStatus Status { get; private set; } = NodeStatus.Inactive;
    public bool IsRunning => Status == NodeStatus.Running;

    protected virtual void OnStart(BehaviorTree tree) { }
    protected abstract NodeStatus OnUpdate(BehaviorTree tree);
    protected virtual void OnEnd(BehaviorTree tree, bool aborted) { }
    /// <summary>Composites abort their running children here.</summary>
    protected virtual void AbortChildren(BehaviorTree tree) { }

    public NodeStatus Tick(BehaviorTree tree)
    {
        if (Status != NodeStatus.Running)
        {
            Status = NodeStatus.Running;
            OnStart(tree);
        }
        var result = OnUpdate(tree);
        if (result == NodeStatus.Inactive) result = NodeStatus.Failure;
        Status = result;
        if (result != NodeStatus.Running) OnEnd(tree, false);
        return result;
    }

    /// <summary>Stops the task (and what runs under it) where it is.</summary>
    public void Abort(BehaviorTree tree)
    {
        if (Status != NodeStatus.Running) { Status = NodeStatus.Inactive; return; }
        AbortChildren(tree);
        Status = NodeStatus.Inactive;
        OnEnd(tree, true);
    }

    /// <summary>Forgets the last result so the next tick starts afresh.</summary>
    internal virtual void ResetStatus() => Status = NodeStatus.Inactive;
}

// ---- leaves ----

/// <summary>An action given as code: answers running, success or failure each tick.</summary>
public sealed class ActionTask : TreeTask
{
    readonly Func<BehaviorTree, NodeStatus> update;
    readonly Action<BehaviorTree>? start;
    readonly Action<BehaviorTree, bool>? end;

    public ActionTask(Func<BehaviorTree, NodeStatus> update, Action<BehaviorTree>? start = null, Action<BehaviorTree, bool>? end = null)
    {
        this.update = update;
        this.start = start;
        this.end = end;
    }

    protected override void OnStart(BehaviorTree tree) => start?.Invoke(tree);
    protected override NodeStatus OnUpdate(BehaviorTree tree) => update(tree);
    protected override void OnEnd(BehaviorTree tree, bool aborted) => end?.Invoke(tree, aborted);
}

/// <summary>A test: success when it holds, failure otherwise; never running.</summary>
public sealed class Condition : TreeTask
{
    readonly Func<BehaviorTree, bool> test;
    public Condition(Func<BehaviorTree, bool> test) => this.test = test;
    protected override NodeStatus OnUpdate(BehaviorTree tree) => test(tree) ? NodeStatus.Success : NodeStatus.Failure;
}

/// <summary>Runs for a number of seconds of tree time, then succeeds.</summary>
public sealed class Wait : TreeTask
{
    public float Seconds;
    float elapsed;
    public Wait(float seconds) => Seconds = seconds;
    protected override void OnStart(BehaviorTree tree) => elapsed = 0f;
    protected override NodeStatus OnUpdate(BehaviorTree tree)
    {
        elapsed += tree.DeltaTime;
        return elapsed >= Seconds ? NodeStatus.Success : NodeStatus.Running;
    }
}

// ---- composites ----

public abstract class Composite : TreeTask
{
    public List<TreeTask> Children { get; } = new();
    protected int Current;
    /// <summary>Re-evaluate earlier children every tick and abort a later running one when an earlier one decides.</summary>
    public bool Reactive { get; set; }

    protected Composite(params TreeTask[] children) => Children.AddRange(children);

    public Composite Add(TreeTask child) { Children.Add(child); return this; }

    protected override void OnStart(BehaviorTree tree) => Current = 0;

    protected override void AbortChildren(BehaviorTree tree)
    {
        foreach (var c in Children) c.Abort(tree);
    }

    internal override void ResetStatus()
    {
        base.ResetStatus();
        foreach (var c in Children) c.ResetStatus();
    }

    /// <summary>Runs children in order from the current one (or the first, when reactive) until one answers "stop here".</summary>
    protected NodeStatus RunInOrder(BehaviorTree tree, NodeStatus continueOn)
    {
        int from = Reactive ? 0 : Current;
        for (int i = from; i < Children.Count; i++)
        {
            var status = Children[i].Tick(tree);
            if (status == continueOn) continue;
            // A different child decided: one that ran later in the list is no longer wanted.
            for (int j = i + 1; j < Children.Count; j++) if (Children[j].IsRunning) Children[j].Abort(tree);
            Current = status == NodeStatus.Running ? i : 0;
            return status;
        }
        Current = 0;
        return continueOn;
    }
}

/// <summary>Runs its children in order; fails as soon as one fails, succeeds when all succeed.</summary>
public sealed class Sequence : Composite
{
    public Sequence(params TreeTask[] children) : base(children) { }
    protected override NodeStatus OnUpdate(BehaviorTree tree) => RunInOrder(tree, NodeStatus.Success);
}

/// <summary>Tries its children in order; succeeds as soon as one succeeds, fails when all fail.</summary>
public sealed class Selector : Composite
{
    public Selector(params TreeTask[] children) : base(children) { }
    protected override NodeStatus OnUpdate(BehaviorTree tree) => RunInOrder(tree, NodeStatus.Failure);
}

public enum ParallelPolicy
{
    /// <summary>Succeeds when every child has succeeded; fails when one fails.</summary>
    RequireAll,
    /// <summary>Succeeds when one child succeeds; fails when every child has failed.</summary>
    RequireOne,
}

/// <summary>Ticks all its unfinished children every tick; the policy decides when it is done.</summary>
public sealed class ParallelTask : Composite
{
    public ParallelPolicy Policy { get; set; } = ParallelPolicy.RequireAll;
    readonly List<NodeStatus> results = new();

    public ParallelTask(params TreeTask[] children) : base(children) { }

    protected override void OnStart(BehaviorTree tree)
    {
        results.Clear();
        for (int i = 0; i < Children.Count; i++) results.Add(NodeStatus.Inactive);
    }

    protected override NodeStatus OnUpdate(BehaviorTree tree)
    {
        int success = 0, failure = 0;
        for (int i = 0; i < Children.Count; i++)
        {
            if (results[i] is NodeStatus.Inactive or NodeStatus.Running) results[i] = Children[i].Tick(tree);
            if (results[i] == NodeStatus.Success) success++;
            else if (results[i] == NodeStatus.Failure) failure++;
        }
        var done = Policy == ParallelPolicy.RequireAll
            ? (failure > 0 ? NodeStatus.Failure : success == Children.Count ? NodeStatus.Success : NodeStatus.Running)
            : (success > 0 ? NodeStatus.Success : failure == Children.Count ? NodeStatus.Failure : NodeStatus.Running);
        if (done != NodeStatus.Running) AbortChildren(tree);
        return done;
    }
}

// ---- decorators ----

public abstract class Decorator : TreeTask
{
    public TreeTask Child { get; }
    protected Decorator(TreeTask child) => Child = child;
    protected override void AbortChildren(BehaviorTree tree) => Child.Abort(tree);
    internal override void ResetStatus() { base.ResetStatus(); Child.ResetStatus(); }
}

/// <summary>Turns success into failure and failure into success.</summary>
public sealed class Inverter : Decorator
{
    public Inverter(TreeTask child) : base(child) { }
    protected override NodeStatus OnUpdate(BehaviorTree tree) => Child.Tick(tree) switch
    {
        NodeStatus.Success => NodeStatus.Failure,
        NodeStatus.Failure => NodeStatus.Success,
        var s => s,
    };
}

/// <summary>Runs its child again after it finishes: a number of times, or forever; optionally stopping at the first failure.</summary>
public sealed class Repeater : Decorator
{
    /// <summary>Runs of the child; 0 or less repeats forever.</summary>
    public int Count { get; set; }
    public bool EndOnFailure { get; set; }
    int done;

    public Repeater(TreeTask child, int count = 0, bool endOnFailure = false) : base(child)
    {
        Count = count;
        EndOnFailure = endOnFailure;
    }

    protected override void OnStart(BehaviorTree tree) => done = 0;

    protected override NodeStatus OnUpdate(BehaviorTree tree)
    {
        // One run of the child per tick, so a child that finishes at once cannot spin the tick.
        var s = Child.Tick(tree);
        if (s == NodeStatus.Running) return NodeStatus.Running;
        if (s == NodeStatus.Failure && EndOnFailure) return NodeStatus.Failure;
        done++;
        return Count > 0 && done >= Count ? NodeStatus.Success : NodeStatus.Running;
    }
}

/// <summary>Runs its child again and again until it fails, then succeeds.</summary>
public sealed class UntilFailure : Decorator
{
    public UntilFailure(TreeTask child) : base(child) { }
    protected override NodeStatus OnUpdate(BehaviorTree tree) =>
        Child.Tick(tree) == NodeStatus.Failure ? NodeStatus.Success : NodeStatus.Running;
}

/// <summary>Runs its child again and again until it succeeds.</summary>
public sealed class UntilSuccess : Decorator
{
    public UntilSuccess(TreeTask child) : base(child) { }
    protected override NodeStatus OnUpdate(BehaviorTree tree) =>
        Child.Tick(tree) == NodeStatus.Success ? NodeStatus.Success : NodeStatus.Running;
}

/// <summary>Succeeds whatever its child answered, once the child is done.</summary>
public sealed class Succeeder : Decorator
{
    public Succeeder(TreeTask child) : base(child) { }
    protected override NodeStatus OnUpdate(BehaviorTree tree) =>
        Child.Tick(tree) == NodeStatus.Running ? NodeStatus.Running : NodeStatus.Success;
}
