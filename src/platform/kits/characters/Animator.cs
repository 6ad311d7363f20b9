using NeonPrecinct.Platform.Core;

namespace NeonPrecinct.Platform.Kits.Characters;

public enum AnimatorParameterType { Bool, Float, Int, Trigger }

public enum ConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

/// <summary>One test of a transition: a bool or trigger set (If) or clear (IfNot), or a number against a threshold.</summary>
public readonly record struct AnimatorCondition(string Parameter, ConditionMode Mode, float Threshold = 0f);

/// <summary>A way out of a state: to the destination when every condition holds (and, with an exit time, once it is reached).</summary>
public sealed class AnimatorTransition
{
    public string Destination = "";
    public List<AnimatorCondition> Conditions = new();
    /// <summary>Normalised time of the source state from which the transition may fire; negative: none.</summary>
    public float ExitTime = -1f;

    public AnimatorTransition When(string parameter, ConditionMode mode = ConditionMode.If, float threshold = 0f)
    {
        Conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        return this;
    }
}

/// <summary>A state of the graph: its length in seconds, looping, its transitions and the state behaviours put on it.</summary>
public sealed class AnimatorStateDefinition
{
    public string Name = "";
    public float Length = 1f;
    public bool Loop;
    public List<AnimatorTransition> Transitions = new();
    internal readonly List<Func<StateMachineBehaviour>> BehaviourFactories = new();

    public AnimatorTransition AddTransition(string destination, float exitTime = -1f)
    {
        var t = new AnimatorTransition { Destination = destination, ExitTime = exitTime };
        Transitions.Add(t);
        return t;
    }

    /// <summary>Each animator using the controller gets its own instance of the behaviour.</summary>
    public AnimatorStateDefinition AddBehaviour<T>() where T : StateMachineBehaviour, new()
    {
        BehaviourFactories.Add(static () => new T());
        return this;
    }

    public AnimatorStateDefinition AddBehaviour(Func<StateMachineBehaviour> factory)
    {
        BehaviourFactories.Add(factory);
        return this;
    }
}

/// <summary>
/// The shared description of a character's animation graph: parameters with their defaults,
/// numbered states (the first is the default) and transitions that can leave any state.
/// </summary>
public sealed class AnimatorController
{
    public List<(string Name, AnimatorParameterType Type, float Default)> Parameters = new();
    public List<AnimatorStateDefinition> States = new();
    public List<AnimatorTransition> AnyStateTransitions = new();
    /// <summary>State entered when the animator starts; the first state when empty.</summary>
    public string DefaultState = "";

    public AnimatorController AddParameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        Parameters.Add((name, type, defaultValue));
        return this;
    }

    public AnimatorStateDefinition AddState(string name, float length = 1f, bool loop = false)
    {
        var s = new AnimatorStateDefinition { Name = name, Length = length, Loop = loop };
        States.Add(s);
        return s;
    }

    public AnimatorTransition AddAnyStateTransition(string destination)
    {
        var t = new AnimatorTransition { Destination = destination };
        AnyStateTransitions.Add(t);
        return t;
    }

    public int IndexOf(string state)
    {
        for (int i = 0; i < States.Count; i++)
            if (string.Equals(States[i].Name, state, StringComparison.Ordinal)) return i;
        return -1;
    }
}

/// <summary>What a state behaviour is told about the state.</summary>
public readonly record struct AnimatorStateInfo(string Name, int Index, float NormalizedTime, float Length, bool Loop)
{
    public bool IsName(string name) => string.Equals(Name, name, StringComparison.Ordinal);
}

/// <summary>Logic attached to an animation state: told when the state is entered, on each update of it, and when it is left.</summary>
public abstract class StateMachineBehaviour
{
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
}

/// <summary>
/// Runs an <see cref="AnimatorController"/> on a character: holds the parameters, the current
/// state and its time, fires transitions, and calls the state behaviours. One layer (layer 0).
/// </summary>
public sealed class Animator : Behaviour
{
    sealed class Parameter
    {
        public AnimatorParameterType Type;
        public float Value;
    }

    public AnimatorController? Controller;
    /// <summary>Playback speed; scales the advance of state time.</summary>
    public float Speed = 1f;

    readonly Dictionary<string, Parameter> parameters = new(StringComparer.Ordinal);
    StateMachineBehaviour[][] behaviours = Array.Empty<StateMachineBehaviour[]>();
    int currentState = -1;
    float stateTime;
    int callbackDepth;
    int pendingState = -1;
    float pendingTime;
    bool initialised;

    public int CurrentStateIndex { get { EnsureInitialised(); return currentState; } }
    public string CurrentStateName => CurrentStateIndex >= 0 ? Controller!.States[currentState].Name : "";
    public float CurrentStateTime => stateTime;

    /// <summary>Time in the current state divided by its length (past 1 once a non-looping state has played through).</summary>
    public float NormalizedTime
    {
        get
        {
            if (CurrentStateIndex < 0) return 0f;
            float len = Controller!.States[currentState].Length;
            return len > 0f ? stateTime / len : 1f;
        }
    }

    public bool IsInState(string name) => string.Equals(CurrentStateName, name, StringComparison.Ordinal);

    public AnimatorStateInfo GetCurrentStateInfo(int layerIndex = 0)
    {
        if (CurrentStateIndex < 0) return new AnimatorStateInfo("", -1, 0f, 0f, false);
        var s = Controller!.States[currentState];
        return new AnimatorStateInfo(s.Name, currentState, NormalizedTime, s.Length, s.Loop);
    }

    /// <summary>The state behaviours of a state of this animator, in the order they were added.</summary>
    public IReadOnlyList<StateMachineBehaviour> GetBehaviours(string state)
    {
        EnsureInitialised();
        int i = Controller?.IndexOf(state) ?? -1;
        return i >= 0 ? behaviours[i] : Array.Empty<StateMachineBehaviour>();
    }

    protected override void Awake() => EnsureInitialised();

    void EnsureInitialised()
    {
        if (initialised || Controller == null) return;
        initialised = true;
        foreach (var (name, type, def) in Controller.Parameters)
            parameters[name] = new Parameter { Type = type, Value = def };
        behaviours = new StateMachineBehaviour[Controller.States.Count][];
        for (int i = 0; i < behaviours.Length; i++)
        {
            var f = Controller.States[i].BehaviourFactories;
            behaviours[i] = new StateMachineBehaviour[f.Count];
            for (int j = 0; j < f.Count; j++) behaviours[i][j] = f[j]();
        }
        if (Controller.States.Count > 0)
        {
            int start = string.IsNullOrEmpty(Controller.DefaultState) ? 0 : Math.Max(Controller.IndexOf(Controller.DefaultState), 0);
            SwitchTo(start, 0f);
        }
    }

    // ---- parameters ----

    public void SetBool(string name, bool value) => Set(name, AnimatorParameterType.Bool, value ? 1f : 0f);
    public bool GetBool(string name) => Get(name) != 0f;
    public void SetFloat(string name, float value) => Set(name, AnimatorParameterType.Float, value);
    public float GetFloat(string name) => Get(name);
    public void SetInteger(string name, int value) => Set(name, AnimatorParameterType.Int, value);
    public int GetInteger(string name) => (int)Get(name);
    public void SetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 1f);
    public void ResetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 0f);
    public bool HasParameter(string name) { EnsureInitialised(); return parameters.ContainsKey(name); }

    void Set(string name, AnimatorParameterType type, float value)
    {
        EnsureInitialised();
        if (parameters.TryGetValue(name, out var p)) p.Value = value;
        else parameters[name] = new Parameter { Type = type, Value = value }; // scene data may omit a parameter
    }

    float Get(string name)
    {
        EnsureInitialised();
        return parameters.TryGetValue(name, out var p) ? p.Value : 0f;
    }

    // ---- playing ----

    /// <summary>Switches to the named state at once (from its start unless a normalised time is given); unknown names do nothing.</summary>
    public void Play(string state, int layer = 0, float normalizedTime = 0f)
    {
        EnsureInitialised();
        int i = Controller?.IndexOf(state) ?? -1;
        if (i < 0)
        {
            Log.Warn("animator", $"\"{Name}\" has no state \"{state}\"");
            return;
        }
        Play(i, layer, normalizedTime);
    }

    /// <summary>Switches to the state with that number.</summary>
    public void Play(int stateIndex, int layer = 0, float normalizedTime = 0f)
    {
        EnsureInitialised();
        if (Controller == null || stateIndex < 0 || stateIndex >= Controller.States.Count || layer > 0) return;
        float t = MathF.Max(normalizedTime, 0f) * Controller.States[stateIndex].Length;
        if (callbackDepth > 0)
        {
            // Asked from a state behaviour: switch once the callbacks in progress are done.
            pendingState = stateIndex;
            pendingTime = t;
            return;
        }
        SwitchTo(stateIndex, t);
    }

    /// <summary>Advances the graph by a time step: state time, state updates, one transition.</summary>
    public void Evaluate(float deltaTime)
    {
        EnsureInitialised();
        if (currentState < 0) return;
        stateTime += deltaTime * Speed;
        var info = GetCurrentStateInfo();
        callbackDepth++;
        try
        {
            foreach (var b in behaviours[currentState]) b.OnStateUpdate(this, info, 0);
        }
        finally { callbackDepth--; }
        if (RunPending()) return;
        var state = Controller!.States[currentState];
        float normalized = NormalizedTime;
        if (TryTransitions(Controller.AnyStateTransitions, normalized, true)) return;
        TryTransitions(state.Transitions, normalized, false);
    }

    protected override void Update() => Evaluate(World.Clock.DeltaTime);

    bool TryTransitions(List<AnimatorTransition> list, float normalized, bool anyState)
    {
        foreach (var t in list)
        {
            if (t.ExitTime >= 0f && normalized < t.ExitTime) continue;
            int dest = Controller!.IndexOf(t.Destination);
            if (dest < 0) continue;
            if (anyState && dest == currentState) continue; // an any-state transition does not restart its own destination
            if (!ConditionsHold(t)) continue;
            ConsumeTriggers(t);
            SwitchTo(dest, 0f);
            return true;
        }
        return false;
    }

    bool ConditionsHold(AnimatorTransition t)
    {
        foreach (var c in t.Conditions)
        {
            float v = Get(c.Parameter);
            bool ok = c.Mode switch
            {
                ConditionMode.If => v != 0f,
                ConditionMode.IfNot => v == 0f,
                ConditionMode.Greater => v > c.Threshold,
                ConditionMode.Less => v < c.Threshold,
                ConditionMode.Equals => v == c.Threshold,
                ConditionMode.NotEqual => v != c.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    void ConsumeTriggers(AnimatorTransition t)
    {
        foreach (var c in t.Conditions)
            if (parameters.TryGetValue(c.Parameter, out var p) && p.Type == AnimatorParameterType.Trigger) p.Value = 0f;
    }

    void SwitchTo(int index, float time)
    {
        // A switch asked for from an exit or enter callback replaces this one, after it completes.
        int guard = 0;
        while (true)
        {
            if (currentState >= 0)
            {
                var leaving = GetCurrentStateInfo();
                callbackDepth++;
                try { foreach (var b in behaviours[currentState]) b.OnStateExit(this, leaving, 0); }
                finally { callbackDepth--; }
            }
            currentState = index;
            stateTime = time;
            var entered = GetCurrentStateInfo();
            callbackDepth++;
            try { foreach (var b in behaviours[currentState]) b.OnStateEnter(this, entered, 0); }
            finally { callbackDepth--; }
            if (pendingState < 0 || ++guard > 8) { pendingState = -1; return; }
            index = pendingState;
            time = pendingTime;
            pendingState = -1;
        }
    }

    bool RunPending()
    {
        if (pendingState < 0) return false;
        int i = pendingState;
        pendingState = -1;
        SwitchTo(i, pendingTime);
        return true;
    }
}
