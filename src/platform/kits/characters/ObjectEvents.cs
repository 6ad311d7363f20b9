using NeonPrecinct.Platform.Core;

namespace NeonPrecinct.Platform.Kits.Characters;

/// <summary>
/// Named events per object, with a float argument or none ("OnDeath", "OnHealthAmountChange", ...).
/// A handler registered without an argument is only called by the plain execute, one with a float
/// argument only by the float execute. Handlers may register and unregister while an event runs:
/// removed handlers are skipped at once, added ones are first called by the next execute.
/// </summary>
public static class ObjectEvents
{
    public static void RegisterEvent(GameObject obj, string name, Action handler) =>
        Registry(obj).Get(obj, name, create: true)?.Add(handler); // a destroyed object takes no handlers

    public static void RegisterEvent(GameObject obj, string name, Action<float> handler) =>
        Registry(obj).Get(obj, name, create: true)?.Add(handler); // a destroyed object takes no handlers

    public static void UnregisterEvent(GameObject obj, string name, Action handler) =>
        Registry(obj).Get(obj, name, create: false)?.Remove(handler);

    public static void UnregisterEvent(GameObject obj, string name, Action<float> handler) =>
        Registry(obj).Get(obj, name, create: false)?.Remove(handler);

    public static void ExecuteEvent(GameObject obj, string name) =>
        Registry(obj).Get(obj, name, create: false)?.Execute();

    public static void ExecuteEvent(GameObject obj, string name, float value) =>
        Registry(obj).Get(obj, name, create: false)?.Execute(value);

    /// <summary>Handlers of both kinds registered for the event on the object (for tests and tools).</summary>
    public static int HandlerCount(GameObject obj, string name) =>
        Registry(obj).Get(obj, name, create: false)?.Count ?? 0;

    static ObjectEventRegistry Registry(GameObject obj) => obj.World.System<ObjectEventRegistry>();
}

/// <summary>The per-world store behind <see cref="ObjectEvents"/>; drops an object's events when it is destroyed.</summary>
public sealed class ObjectEventRegistry : WorldSystem
{
    readonly Dictionary<GameObject, Dictionary<string, HandlerList>> byObject = new(ReferenceEqualityComparer.Instance);

    internal HandlerList? Get(GameObject obj, string name, bool create)
    {
        if (!byObject.TryGetValue(obj, out var table))
        {
            if (!create || obj.IsDestroyed) return null;
            table = new Dictionary<string, HandlerList>(StringComparer.Ordinal);
            byObject.Add(obj, table);
        }
        if (!table.TryGetValue(name, out var list))
        {
            if (!create) return null;
            list = new HandlerList();
            table.Add(name, list);
        }
        return list;
    }

    public override void ObjectDestroyed(GameObject obj) => byObject.Remove(obj);
    public override void SceneUnloaded() => byObject.Clear();

    internal sealed class HandlerList
    {
        readonly List<Action?> plain = new();
        readonly List<Action<float>?> withValue = new();
        int depth;
        bool holes;

        public int Count
        {
            get
            {
                int n = 0;
                foreach (var h in plain) if (h != null) n++;
                foreach (var h in withValue) if (h != null) n++;
                return n;
            }
        }

        public void Add(Action h) => plain.Add(h);
        public void Add(Action<float> h) => withValue.Add(h);

        public void Remove(Action h) => RemoveFrom(plain, h);
        public void Remove(Action<float> h) => RemoveFrom(withValue, h);

        void RemoveFrom<T>(List<T?> list, T h) where T : Delegate
        {
            int i = list.IndexOf(h);
            if (i < 0) return;
            if (depth > 0) { list[i] = null; holes = true; }
            else list.RemoveAt(i);
        }

        public void Execute()
        {
            depth++;
            try
            {
                int n = plain.Count; // handlers added meanwhile wait for the next execute
                for (int i = 0; i < n; i++) plain[i]?.Invoke();
            }
            finally { Leave(); }
        }

        public void Execute(float value)
        {
            depth++;
            try
            {
                int n = withValue.Count;
                for (int i = 0; i < n; i++) withValue[i]?.Invoke(value);
            }
            finally { Leave(); }
        }

        void Leave()
        {
            if (--depth > 0 || !holes) return;
            holes = false;
            plain.RemoveAll(static h => h == null);
            withValue.RemoveAll(static h => h == null);
        }
    }
}
