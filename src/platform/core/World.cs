using System.Numerics;
using System.Reflection;
using NeonPrecinct.Platform.Input;
using NeonPrecinct.Platform.Storage;

namespace NeonPrecinct.Platform.Core;

/// <summary>
/// An engine facility that takes part in the frame (physics, tweens, visibility, ...).
/// Systems live as long as their world; they are told when a scene ends.
/// </summary>
public abstract class WorldSystem
{
    public World World { get; internal set; } = null!;
    /// <summary>One fixed physics step (step 4 of the frame).</summary>
    public virtual void FixedStep(float dt) { }
    /// <summary>After the routines resumed (step 6): delayed calls and tweens.</summary>
    public virtual void AfterRoutines() { }
    /// <summary>After late-frame callbacks (step 8).</summary>
    public virtual void VisibilityPass() { }
    /// <summary>The scene's objects have been destroyed; drop what belonged to it.</summary>
    public virtual void SceneUnloaded() { }
    /// <summary>An object is being destroyed (at the end of the frame).</summary>
    public virtual void ObjectDestroyed(GameObject obj) { }
    /// <summary>A behaviour with a visibility callback joined this object.</summary>
    public virtual void VisibilityListenerAdded(GameObject obj) { }
}

/// <summary>
/// Watches the frames of a world from outside the game: called after the host sampled input and
/// before anything of the frame runs, and again once the frame is done (before the input's
/// one-frame flags clear). Replays record and play back through it.
/// </summary>
public interface IFrameTap
{
    /// <summary>Answers the frame time to step with (a replay gives the recorded one).</summary>
    float BeforeFrame(World world, float frameTime);
    void AfterFrame(World world);
    /// <summary>The old scene is gone and this one is about to be assembled.</summary>
    void SceneLoading(World world, int index) { }
}

/// <summary>
/// The state of one running game: clock, random generator, scene objects, systems, input and
/// store. Hosts create it, make it current and step it; behaviours reach it through statics.
/// </summary>
/// <remarks>
/// The current world follows the flow of control that made it current (an async-local value),
/// not the process: each test, and each thread or task it starts, sees its own world, so many
/// worlds run side by side. The game's <c>Instance</c> statics (<c>GameController.Instance</c>
/// and the rest) are held by the world (<see cref="GetInstance{T}"/>) and read through
/// <see cref="Running{T}"/>: they always answer the current world's object, and a new world
/// starts without any.
/// </remarks>
public sealed class World
{
    static readonly AsyncLocal<World?> current = new();

    /// <summary>The world whose frame is running (or that was made current by a host).</summary>
    public static World Current
    {
        get => current.Value ?? throw new InvalidOperationException("no world is running");
        set => MakeCurrent(value);
    }

    public static World? CurrentOrNull => current.Value;

    // Setting an async-local value allocates: a world already current is left as it is.
    static void MakeCurrent(World? world)
    {
        if (!ReferenceEquals(current.Value, world)) current.Value = world;
    }

    // ---- the game's singletons ----

    object?[] instances = [];
    static int instanceTypes;

    static class InstanceSlot<T> where T : class
    {
        internal static readonly int Index = Interlocked.Increment(ref instanceTypes) - 1;
    }

    /// <summary>This world's one object of that type (set by the object itself), or null.</summary>
    public T? GetInstance<T>() where T : class
    {
        int i = InstanceSlot<T>.Index;
        return i < instances.Length ? (T?)instances[i] : null;
    }

    public void SetInstance<T>(T? value) where T : class
    {
        int i = InstanceSlot<T>.Index;
        if (i >= instances.Length)
        {
            if (value == null) return;
            Array.Resize(ref instances, Math.Max(i + 1, instances.Length * 2));
        }
        instances[i] = value;
    }

    /// <summary>The current world's object of that type: what an <c>Instance</c> static answers.</summary>
    public static T? Running<T>() where T : class => current.Value?.GetInstance<T>();

    /// <summary>Makes the component its own world's object of that type (null clears the current world's).</summary>
    public static void SetRunning<T>(T? value) where T : Component =>
        (value?.World ?? current.Value)?.SetInstance(value);

    readonly List<GameObject> objects = new();
    readonly List<Behaviour> allBehaviours = new();
    readonly List<Behaviour> pendingStart = new();
    readonly List<Behaviour> updateList = new();
    readonly List<Behaviour> lateList = new();
    readonly List<Behaviour> fixedList = new();
    readonly List<Behaviour> pendingAwake = new();
    readonly List<GameObject> destroyQueue = new();
    readonly List<(GameObject Obj, double At)> delayedDestroy = new();
    readonly List<Component> componentDestroyQueue = new();
    readonly List<WorldSystem> systems = new();
    readonly List<GameObject> scratch = new();
    int buildDepth;
    int nextObjectIndex;
    int nextBehaviourIndex;
    int? requestedScene;
    double physicsAccumulator;
    bool listsDirty;

    public GameClock Clock { get; } = new();
    public Rng Random { get; }
    public RoutineScheduler Routines { get; }
    public InputState Input { get; } = new();
    public ProgressStore Store { get; set; }
    public IScreenCapture ScreenCapture { get; set; } = new RecordingScreenCapture();
    public IReadOnlyList<SceneDefinition> Scenes { get; }
    public int ActiveSceneIndex { get; private set; } = -1;
    public int SceneCount => Scenes.Count;
    public int ExceptionCount { get; private set; }
    public Exception? LastException { get; private set; }
    /// <summary>When set, an exception in a callback is thrown to the host instead of being counted.</summary>
    public bool RethrowExceptions { get; set; }
    public IReadOnlyList<GameObject> Objects => objects;
    /// <summary>Set by the game to ask the host to close the application after this frame.</summary>
    public bool QuitRequested { get; set; }

    public World(IReadOnlyList<SceneDefinition>? scenes = null, int seed = 1, ProgressStore? store = null)
    {
        Scenes = scenes ?? Array.Empty<SceneDefinition>();
        Random = new Rng(seed);
        Routines = new RoutineScheduler(this);
        Store = store ?? new InMemoryProgressStore();
    }

    // ---- systems ----

    public T AddSystem<T>(T system) where T : WorldSystem
    {
        system.World = this;
        systems.Add(system);
        return system;
    }

    public T? GetSystem<T>() where T : WorldSystem
    {
        foreach (var s in systems)
            if (s is T t) return t;
        return null;
    }

    /// <summary>The system of that type, created on first use.</summary>
    public T System<T>() where T : WorldSystem, new() => GetSystem<T>() ?? AddSystem(new T());

    // ---- objects ----

    internal void Register(GameObject obj)
    {
        obj.CreationIndex = nextObjectIndex++;
        objects.Add(obj);
    }

    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var go = new GameObject(this, name);
        if (parent != null) go.Transform.SetParent(parent, false);
        return go;
    }

    internal void BehaviourAdded(Behaviour b)
    {
        b.CreationIndex = nextBehaviourIndex++;
        allBehaviours.Add(b);
        var info = BehaviourTypeInfo.Get(b.GetType());
        if (info.HasUpdate) updateList.Add(b);
        if (info.HasLateUpdate) lateList.Add(b);
        if (info.HasFixedUpdate) fixedList.Add(b);
        if (info.HasVisibilityChanged)
        {
            // The visibility pass sets per-renderer flags only where a behaviour listens.
            b.GameObject.VisibilityListeners++;
            for (int k = 0; k < systems.Count; k++) systems[k].VisibilityListenerAdded(b.GameObject);
        }
        if (b.GameObject.ActiveInHierarchy) Wake(b);
    }

    void Wake(Behaviour b)
    {
        if (b.Awoken || b.IsDestroyed) return;
        if (buildDepth > 0)
        {
            if (!b.AwakeQueued) { b.AwakeQueued = true; pendingAwake.Add(b); }
            return;
        }
        b.Awoken = true;
        Call(b, static x => x.InvokeAwake());
        if (b.IsDestroyed) return;
        SyncEnabled(b);
    }

    void SyncEnabled(Behaviour b)
    {
        bool shouldBe = b.Awoken && b.Enabled && !b.IsDestroyed && b.GameObject.ActiveInHierarchy;
        if (shouldBe == b.CallbacksEnabled) return;
        b.CallbacksEnabled = shouldBe;
        if (shouldBe)
        {
            Call(b, static x => x.InvokeOnEnable());
            if (!b.Started && !b.StartQueued)
            {
                b.StartQueued = true;
                pendingStart.Add(b);
            }
        }
        else
        {
            Call(b, static x => x.InvokeOnDisable());
        }
    }

    internal void BehaviourEnabledChanged(Behaviour b) => SyncEnabled(b);

    internal void ActiveChanged(GameObject obj, bool active)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            c.OnActiveChangedInternal(active);
            if (c is not Behaviour b) continue;
            if (active && !b.Awoken) Wake(b);
            else SyncEnabled(b);
        }
        if (!active) Routines.StopAllForObject(obj);
    }

    /// <summary>Runs Awake on objects built so far (used by scene assembly between steps).</summary>
    public void FlushAwake()
    {
        if (buildDepth > 0) return;
        while (pendingAwake.Count > 0)
        {
            var batch = pendingAwake.ToArray();
            pendingAwake.Clear();
            foreach (var b in batch)
            {
                b.AwakeQueued = false;
                if (!b.IsDestroyed && b.GameObject.ActiveInHierarchy) Wake(b);
            }
        }
    }

    /// <summary>Defers Awake calls until the matching <see cref="EndBuild"/>.</summary>
    public void BeginBuild() => buildDepth++;

    public void EndBuild()
    {
        if (buildDepth == 0) throw new InvalidOperationException("EndBuild without BeginBuild");
        buildDepth--;
        if (buildDepth == 0) FlushAwake();
    }

    public GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        BeginBuild();
        GameObject go;
        try
        {
            go = template.Build(this);
            if (parent != null) go.Transform.SetParent(parent, false);
            go.Transform.SetPositionAndRotation(position, rotation);
        }
        finally
        {
            EndBuild();
        }
        return go;
    }

    public void Destroy(GameObject obj, float delay = 0f)
    {
        if (obj.IsDestroyed || obj.DestroyQueued) return;
        if (delay > 0f)
        {
            delayedDestroy.Add((obj, Clock.GameTime + delay));
            return;
        }
        obj.DestroyQueued = true;
        destroyQueue.Add(obj);
    }

    internal void DestroyComponent(Component c)
    {
        if (componentDestroyQueue.Contains(c)) return;
        componentDestroyQueue.Add(c);
    }

    /// <summary>Destroys the object and its children now, with their destroyed callbacks.</summary>
    public void DestroyImmediate(GameObject obj)
    {
        if (obj.IsDestroyed) return;
        var parent = obj.Transform.Parent;
        DestroyTree(obj);
        parent?.RemoveChild(obj.Transform);
        obj.Transform.ClearParentForDestroy();
        listsDirty = true;
    }

    void DestroyTree(GameObject obj)
    {
        if (obj.IsDestroyed) return;
        // Children first go with their parent; callbacks run parent first.
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Behaviour b && b.CallbacksEnabled)
            {
                b.CallbacksEnabled = false;
                Call(b, static x => x.InvokeOnDisable());
            }
        }
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Behaviour b && b.Awoken) Call(b, static x => x.InvokeOnDestroy());
            c.IsDestroyed = true;
            c.OnDestroyedInternal();
        }
        obj.IsDestroyed = true;
        Routines.StopAllForObject(obj);
        for (int k = 0; k < systems.Count; k++) systems[k].ObjectDestroyed(obj);
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++) DestroyTree(children[i].GameObject);
    }

    // ---- find ----

    public GameObject? Find(string name)
    {
        foreach (var o in objects)
            if (o.ActiveInHierarchy && string.Equals(o.Name, name, StringComparison.Ordinal)) return o;
        return null;
    }

    /// <summary>Finds by name, including inactive objects.</summary>
    public GameObject? FindIncludingInactive(string name)
    {
        foreach (var o in objects)
            if (!o.IsDestroyed && string.Equals(o.Name, name, StringComparison.Ordinal)) return o;
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        foreach (var o in objects)
            if (o.ActiveInHierarchy && o.CompareTag(tag)) return o;
        return null;
    }

    public GameObject[] FindAllWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var o in objects)
            if (o.ActiveInHierarchy && o.CompareTag(tag)) list.Add(o);
        return list.ToArray();
    }

    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var o in objects)
        {
            if (!o.ActiveInHierarchy) continue;
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public T[] FindObjectsOfType<T>() where T : class
    {
        var list = new List<T>();
        foreach (var o in objects)
            if (o.ActiveInHierarchy) o.GetComponents(list);
        return list.ToArray();
    }

    // ---- scenes ----

    /// <summary>Asks for a scene; it replaces the current one at the end of this frame.</summary>
    public void LoadScene(int index)
    {
        if (index < 0 || index >= Scenes.Count)
        {
            Log.Warn("scene", $"scene {index} is not in the build list ({Scenes.Count} scenes); request ignored");
            return;
        }
        requestedScene = index;
    }

    public bool SceneLoadPending => requestedScene != null;

    /// <summary>Objects of the scene, destroyed ones not yet dropped included (the soak watches it).</summary>
    public int ObjectCount => objects.Count;

    /// <summary>Replaces the scene at once (hosts use it for the first scene).</summary>
    public void LoadSceneNow(int index)
    {
        if (index < 0 || index >= Scenes.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"scene {index} is not in the build list of {Scenes.Count} scenes");
        AsCurrent(() =>
        {
            UnloadScene();
            FrameTap?.SceneLoading(this, index);
            ActiveSceneIndex = index;
            Clock.LevelLoadGameTime = Clock.GameTime;
            BeginBuild();
            try { Scenes[index].Assemble(this); }
            finally { EndBuild(); }
        });
    }

    /// <summary>Runs the work with this world as the current one, then puts back the one that was.</summary>
    void AsCurrent(Action work)
    {
        var previous = current.Value;
        MakeCurrent(this);
        try { work(); }
        finally
        {
            if (previous != null) MakeCurrent(previous);
        }
    }

    /// <summary>
    /// Ends the running scene as a change of scene would: every component's OnDestroy runs, so what
    /// they keep until their level goes (time played, distances, achievement counts) reaches the
    /// store. The host calls it when the game is closed; nothing is loaded after it.
    /// </summary>
    public void Close() => AsCurrent(UnloadScene);

    void UnloadScene()
    {
        scratch.Clear();
        foreach (var o in objects)
            if (!o.IsDestroyed && o.Transform.Parent == null) scratch.Add(o);
        foreach (var o in scratch) DestroyTree(o);
        scratch.Clear();
        objects.Clear();
        allBehaviours.Clear();
        pendingStart.Clear();
        pendingAwake.Clear();
        updateList.Clear();
        lateList.Clear();
        fixedList.Clear();
        destroyQueue.Clear();
        delayedDestroy.Clear();
        componentDestroyQueue.Clear();
        Routines.Clear();
        Clock.TimeScale = 1f;
        for (int k = 0; k < systems.Count; k++) systems[k].SceneUnloaded();
    }

    // ---- the frame ----

    /// <summary>Sees every frame from outside: a replay recorder or player (at most one).</summary>
    public IFrameTap? FrameTap { get; set; }

    /// <summary>Runs one frame of the frame order with the given real frame time.</summary>
    /// <summary>What a recording needs to start this world again where it stands: the clock and the fixed step's remainder.</summary>
    public (double GameTime, double RealTime, int FrameCount, float TimeScale, double PhysicsRemainder) ClockState =>
        (Clock.GameTime, Clock.RealTime, Clock.FrameCount, Clock.TimeScale, physicsAccumulator);

    /// <summary>
    /// The numbers the next object and behaviour will be given. Some behaviours take their phase
    /// from theirs (a tree's tick offset), so a recording started mid-run keeps them too.
    /// </summary>
    public (int Objects, int Behaviours) CreationCounters
    {
        get => (nextObjectIndex, nextBehaviourIndex);
        set => (nextObjectIndex, nextBehaviourIndex) = value;
    }

    /// <summary>Sets the clock and the fixed step's remainder to a recorded state (before a scene is loaded).</summary>
    public void RestoreClock((double GameTime, double RealTime, int FrameCount, float TimeScale, double PhysicsRemainder) state)
    {
        Clock.Restore(state.GameTime, state.RealTime, state.FrameCount, state.TimeScale);
        physicsAccumulator = state.PhysicsRemainder;
    }

    public void Step(float frameTime)
    {
        MakeCurrent(this);
        if (FrameTap is { } tap) frameTime = tap.BeforeFrame(this, frameTime);
        Clock.Advance(frameTime);                 // 2. time
        RunStarts();                               // 3. first frames
        physicsAccumulator += Clock.DeltaTime;     // 4. fixed physics steps
        int steps = 0;
        while (physicsAccumulator >= GameClock.FixedStep && steps < 8)
        {
            physicsAccumulator -= GameClock.FixedStep;
            steps++;
            RunList(fixedList, static b => b.InvokeFixedUpdate());
            for (int k = 0; k < systems.Count; k++) Guarded(systems[k], static x => x.FixedStep(GameClock.FixedStep));
        }
        if (steps == 8) physicsAccumulator = 0;
        RunList(updateList, static b => b.InvokeUpdate()); // 5. every frame
        Routines.Resume();                           // 6. routines, then delayed calls and tweens
        for (int k = 0; k < systems.Count; k++) Guarded(systems[k], static x => x.AfterRoutines());
        RunList(lateList, static b => b.InvokeLateUpdate()); // 7. late frame
        for (int k = 0; k < systems.Count; k++) Guarded(systems[k], static x => x.VisibilityPass()); // 8. visibility
        EndOfFrame();                                // 9. destruction, scene change
        Store.Tick();                                // store writes that could not be made yet
        FrameTap?.AfterFrame(this);
        Input.EndFrame();
    }

    void RunStarts()
    {
        if (pendingStart.Count == 0) return;
        // Starts queued by these Start calls wait for the next frame.
        var batch = pendingStart.ToArray();
        pendingStart.Clear();
        Array.Sort(batch, static (a, b) => a.CreationIndex.CompareTo(b.CreationIndex));
        foreach (var b in batch)
        {
            if (b.IsDestroyed || b.Started) continue;
            if (!b.IsActiveAndEnabled)
            {
                b.StartQueued = false; // queued again when it is enabled
                continue;
            }
            b.Started = true;
            b.StartQueued = false;
            Call(b, static x => x.InvokeStart());
        }
    }

    void RunList(List<Behaviour> list, Action<Behaviour> call)
    {
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var b = list[i];
            if (!b.Started || !b.CallbacksEnabled || b.IsDestroyed) continue;
            try { call(b); }
            catch (Exception e) when (!RethrowExceptions) { ReportException(e, b); }
        }
    }

    void EndOfFrame()
    {
        for (int i = delayedDestroy.Count - 1; i >= 0; i--)
        {
            var (obj, at) = delayedDestroy[i];
            if (obj.IsDestroyed) { delayedDestroy.RemoveAt(i); continue; }
            if (Clock.GameTime < at) continue;
            delayedDestroy.RemoveAt(i);
            Destroy(obj);
        }
        if (componentDestroyQueue.Count > 0)
        {
            var comps = componentDestroyQueue.ToArray();
            componentDestroyQueue.Clear();
            foreach (var c in comps)
            {
                if (c.IsDestroyed) continue;
                if (c is Behaviour b)
                {
                    if (b.CallbacksEnabled) { b.CallbacksEnabled = false; Call(b, static x => x.InvokeOnDisable()); }
                    if (b.Awoken) Call(b, static x => x.InvokeOnDestroy());
                }
                c.IsDestroyed = true;
                c.OnDestroyedInternal();
                c.GameObject.RemoveComponent(c);
            }
            listsDirty = true;
        }
        while (destroyQueue.Count > 0)
        {
            var batch = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var obj in batch) DestroyImmediate(obj);
        }
        if (listsDirty) Compact();
        if (requestedScene is int next)
        {
            requestedScene = null;
            LoadRequestedScene(next);
        }
    }

    /// <summary>
    /// The line of the last requested scene that could not be loaded, for the first scene to show
    /// as a notice; null when there is none. Whoever shows it clears it.
    /// </summary>
    public string? SceneLoadFailure { get; set; }

    // A scene asked for in play whose data is bad does not end the game: its one line goes to the
    // log, and the first scene (the menu) comes back to say so.
    void LoadRequestedScene(int index)
    {
        try { LoadSceneNow(index); }
        catch (ContentLoadException e) when (index != 0)
        {
            Log.Error("content", e.Message);
            SceneLoadFailure = e.Message;
            LoadSceneNow(0);
        }
    }

    void Compact()
    {
        listsDirty = false;
        objects.RemoveAll(static o => o.IsDestroyed);
        allBehaviours.RemoveAll(static b => b.IsDestroyed);
        updateList.RemoveAll(static b => b.IsDestroyed);
        lateList.RemoveAll(static b => b.IsDestroyed);
        fixedList.RemoveAll(static b => b.IsDestroyed);
    }

    void Call(Behaviour b, Action<Behaviour> call)
    {
        try { call(b); }
        catch (Exception e) when (!RethrowExceptions) { ReportException(e, b); }
    }

    void Guarded(WorldSystem s, Action<WorldSystem> call)
    {
        try { call(s); }
        catch (Exception e) when (!RethrowExceptions) { ReportException(e, null); }
    }

    public void ReportException(Exception e, Component? where)
    {
        if (RethrowExceptions) throw new InvalidOperationException($"exception in {where?.GetType().Name ?? "engine"} on {where?.Owner?.Name ?? "-"}", e);
        ExceptionCount++;
        LastException = e;
        Log.Error("engine", $"{where?.GetType().Name ?? "system"} on \"{where?.Owner?.Name ?? "-"}\": {e}");
    }
}

/// <summary>Which frame callbacks a behaviour type overrides, so idle ones cost nothing.</summary>
sealed class BehaviourTypeInfo
{
    static readonly Dictionary<Type, BehaviourTypeInfo> Cache = new();

    public bool HasUpdate, HasLateUpdate, HasFixedUpdate, HasVisibilityChanged;

    public static BehaviourTypeInfo Get(Type t)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(t, out var info)) return info;
            info = new BehaviourTypeInfo
            {
                HasUpdate = Overrides(t, "Update"),
                HasLateUpdate = Overrides(t, "LateUpdate"),
                HasFixedUpdate = Overrides(t, "FixedUpdate"),
                HasVisibilityChanged = Overrides(t, "OnVisibilityChanged", [typeof(bool)]),
            };
            Cache[t] = info;
            return info;
        }
    }

    static bool Overrides(Type t, string name, Type[]? args = null)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, args ?? Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Behaviour);
    }
}
