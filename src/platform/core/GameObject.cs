/*
 * Holds an object's components and works out whether it is active. Lookups scan the component list
 * in the order of adding, skip destroyed entries, and follow the transform tree up or down for the
 * parent and child variants. Activity is kept as the object's own switch plus a cached result that
 * also counts its ancestors. SetActive and a change of parent both lead to RefreshActive, which
 * updates that cache down the tree and tells the world of each change.
 */
using System.Numerics;

namespace NeonPrecinct.Platform.Core;

/// <summary>An object of the scene: a name, a tag, a layer, a transform and components.</summary>
public sealed class GameObject
{
    readonly List<Component> components = new();
    bool activeSelf = true;
    /// <summary>
    /// Cached answer for this object and its ancestors together; RefreshActive must run after
    /// anything that could change it.
    /// </summary>
    bool activeInHierarchy;
    bool everActive;

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public Transform Transform { get; }
    public World World { get; }
    public bool IsDestroyed { get; internal set; }
    internal bool DestroyQueued;
    internal int CreationIndex;
    /// <summary>Behaviours on this object that have a visibility callback (never decreases: a destroyed one is skipped when told).</summary>
    internal int VisibilityListeners;

    public GameObject(string name = "GameObject") : this(World.Current, name) { }

    public GameObject(World world, string name)
    {
        World = world;
        Name = name;
        Transform = new Transform(this);
        world.Register(this);
        // Set directly, after Register, so a new object starts active without an ActiveChanged
        // call and without everActive being set here.
        activeInHierarchy = true;
    }

    public bool ActiveSelf => activeSelf;
    /// <summary>
    /// The destroyed flag is read live, so a destroyed object counts as inactive even before the
    /// cache is refreshed.
    /// </summary>
    public bool ActiveInHierarchy => activeInHierarchy && !IsDestroyed;
    public IReadOnlyList<Component> Components => components;

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public override string ToString() => Name;

    // ---- components ----

    public T AddComponent<T>(Action<T>? configure = null) where T : Component, new()
    {
        var c = new T();
        c.Attach(this);
        components.Add(c);
        // Runs once the component is attached and listed, so it can use the owner, but before the
        // world hears of a behaviour, so the values set here are in place for the callbacks the
        // world starts.
        configure?.Invoke(c);
        c.OnAttachedInternal();
        if (c is Behaviour b) World.BehaviourAdded(b);
        return c;
    }

    /// <summary>
    /// The first match in order of adding wins. T may be an interface or a base class, since the
    /// test is a type check.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list.ToArray();
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        // Appends without clearing the list; CollectInChildren relies on this to gather a whole
        // subtree into one list.
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        // Indexed: a foreach over the read-only view would box its enumerator.
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            // Depth first: a match deep under the first child is returned before one directly on
            // the second child.
            var found = children[i].GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        // Stopping here drops the whole subtree, which loses no active object because everything
        // below an inactive object is inactive too.
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(list);
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].GameObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object itself, so its own component wins over one on an ancestor.
        // Activity is not checked on the way up.
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal void RemoveComponent(Component c) => components.Remove(c);

    // ---- activation ----

    public void SetActive(bool value)
    {
        // Compares the object's own switch, not the combined state, so switching an object on
        // under an inactive parent is still recorded and takes effect when the parent returns.
        if (activeSelf == value) return;
        activeSelf = value;
        RefreshActive();
    }

    internal void OnParentChanged() => RefreshActive();

    internal void RefreshActive()
    {
        var parent = Transform.Parent;
        // Reads the parent's cached flag, so parents must be refreshed before children. With the
        // parent off and activeSelf true this gives false, yet activeSelf stays true for later.
        bool now = activeSelf && (parent == null || parent.GameObject.activeInHierarchy) && !IsDestroyed;
        if (now != activeInHierarchy)
        {
            // Stored before the world is told, so code that runs from ActiveChanged reads the new
            // state.
            activeInHierarchy = now;
            if (now) everActive = true;
            World.ActiveChanged(this, now);
        }
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].GameObject.RefreshActive();
    }

    internal bool EverActive { get => everActive; set => everActive = value; }

    // ---- engine shortcuts ----

    public static GameObject? Find(string name) => World.Current.Find(name);
    public static GameObject? FindWithTag(string tag) => World.Current.FindWithTag(tag);
    public static GameObject[] FindGameObjectsWithTag(string tag) => World.Current.FindAllWithTag(tag);

    public static GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        World.Current.Instantiate(template, position, rotation, parent);

    public static void Destroy(GameObject? obj, float delay = 0f) => Component.Destroy(obj, delay);
}
