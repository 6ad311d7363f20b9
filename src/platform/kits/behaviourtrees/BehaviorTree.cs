using System.Numerics;
using NeonPrecinct.Platform.Core;

namespace NeonPrecinct.Platform.Kits.BehaviourTrees;

/// <summary>A named value that the tasks of a tree share ("Doug", the target to fight, ...).</summary>
public abstract class SharedVariable
{
    public string Name { get; }
    protected SharedVariable(string name) => Name = name;
    public abstract Type ValueType { get; }
    public abstract object? GetValue();
    /// <summary>Sets from an untyped value; false (and unchanged) when the value is of another type.</summary>
    public abstract bool TrySetValue(object? value);
}

public class SharedVariable<T> : SharedVariable
{
    public T Value { get; set; }

    public SharedVariable(string name, T value = default!) : base(name) => Value = value;

    public override Type ValueType => typeof(T);
    public override object? GetValue() => Value;

    public override bool TrySetValue(object? value)
    {
        if (value is T t) { Value = t; return true; }
        if (value == null && default(T) == null) { Value = default!; return true; }
        return false;
    }
}

/// <summary>An object variable; its position is what tasks aim at.</summary>
public sealed class SharedGameObject(string name, GameObject? value = null) : SharedVariable<GameObject?>(name, value)
{
    public override bool TrySetValue(object? value)
    {
        // A transform or a component stands for its object, as a scene reference would.
        if (value is Transform t) value = t.GameObject;
        else if (value is Component c) value = c.GameObject;
        return base.TrySetValue(value);
    }

    /// <summary>The object's position, or null when it is unset or destroyed.</summary>
    public Vector3? Position => Value is { IsDestroyed: false } go ? go.Transform.Position : null;
}

public sealed class SharedVector3(string name, Vector3 value = default) : SharedVariable<Vector3>(name, value);
public sealed class SharedFloat(string name, float value = 0f) : SharedVariable<float>(name, value);
public sealed class SharedBool(string name, bool value = false) : SharedVariable<bool>(name, value);

/// <summary>
/// One tree: its root task, its shared variables by name, and the state of the last tick. The
/// owner ticks it; a finished tree starts again on the next tick unless told otherwise.
/// </summary>
public sealed class BehaviorTree
{
    readonly Dictionary<string, SharedVariable> variables = new(StringComparer.Ordinal);
    readonly List<SharedVariable> ordered = new();

    public TreeTask Root { get; }
    public GameObject? Owner { get; internal set; }
    /// <summary>Seconds since the previous tick; tasks that wait count with it.</summary>
    public float DeltaTime { get; internal set; }
    public NodeStatus Status { get; private set; } = NodeStatus.Inactive;
    public bool RestartWhenComplete { get; set; } = true;
    public bool IsStopped { get; private set; }
    public int TickCount { get; private set; }

    public BehaviorTree(TreeTask root, params SharedVariable[] variables)
    {
        Root = root;
        foreach (var v in variables) AddVariable(v);
    }

    public IReadOnlyList<SharedVariable> Variables => ordered;

    public T AddVariable<T>(T variable) where T : SharedVariable
    {
        if (!variables.TryAdd(variable.Name, variable))
            throw new ArgumentException($"the tree already has a variable named \"{variable.Name}\"", nameof(variable));
        ordered.Add(variable);
        return variable;
    }

    public SharedVariable? GetVariable(string name) => variables.GetValueOrDefault(name);

    public T? GetVariable<T>(string name) where T : SharedVariable => variables.GetValueOrDefault(name) as T;

    /// <summary>Sets a variable by name; an unknown name or a value of the wrong type changes nothing and is logged.</summary>
    public bool SetVariableValue(string name, object? value)
    {
        if (!variables.TryGetValue(name, out var v))
        {
            Log.Warn("behaviourtree", $"no shared variable \"{name}\"{(Owner != null ? $" on \"{Owner.Name}\"" : "")}");
            return false;
        }
        if (v.TrySetValue(value)) return true;
        Log.Warn("behaviourtree", $"shared variable \"{name}\" holds {v.ValueType.Name}, not {value?.GetType().Name ?? "null"}");
        return false;
    }

    /// <summary>Runs the root once. A stopped tree, or one that finished and does not restart, does nothing.</summary>
    public NodeStatus Tick(float deltaTime)
    {
        if (IsStopped) return Status;
        if (Status is NodeStatus.Success or NodeStatus.Failure && !RestartWhenComplete) return Status;
        DeltaTime = deltaTime;
        TickCount++;
        Status = Root.Tick(this);
        return Status;
    }

    /// <summary>Aborts what runs and halts the tree until <see cref="Restart"/>.</summary>
    public void Stop()
    {
        Root.Abort(this);
        Root.ResetStatus();
        IsStopped = true;
        Status = NodeStatus.Inactive;
    }

    /// <summary>Aborts what runs and starts again from the root on the next tick; variables keep their values.</summary>
    public void Restart()
    {
        Root.Abort(this);
        Root.ResetStatus();
        IsStopped = false;
        Status = NodeStatus.Inactive;
    }
}
