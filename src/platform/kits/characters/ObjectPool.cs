using System.Numerics;
using NeonPrecinct.Platform.Core;

namespace NeonPrecinct.Platform.Kits.Characters;

/// <summary>
/// Reuses objects made from templates (muzzle flashes, projectiles, decals) instead of creating
/// and destroying one per shot. Returning deactivates the object until it is spawned again.
/// </summary>
public sealed class ObjectPool : WorldSystem
{
    readonly Dictionary<Template, Stack<GameObject>> free = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<GameObject, Template> origin = new(ReferenceEqualityComparer.Instance);

    /// <summary>The pool of the running world.</summary>
    public static ObjectPool Current => World.Current.System<ObjectPool>();

    public int FreeCount(Template template) => free.TryGetValue(template, out var s) ? s.Count : 0;

    public bool IsPooled(GameObject obj) => origin.ContainsKey(obj);

    public GameObject Spawn(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        if (free.TryGetValue(template, out var stack))
        {
            while (stack.Count > 0)
            {
                var obj = stack.Pop();
                if (obj.IsDestroyed || obj.DestroyQueued) continue;
                obj.Transform.SetParent(parent, false);
                obj.Transform.SetPositionAndRotation(position, rotation);
                obj.SetActive(true);
                return obj;
            }
        }
        var made = World.Instantiate(template, position, rotation, parent);
        origin[made] = template;
        return made;
    }

    /// <summary>Deactivates a pooled object for reuse; an object the pool did not make is destroyed.</summary>
    public void Return(GameObject obj)
    {
        if (obj.IsDestroyed) return;
        if (!origin.TryGetValue(obj, out var template))
        {
            World.Destroy(obj);
            return;
        }
        if (!obj.ActiveSelf) return; // already back in the pool
        obj.SetActive(false);
        obj.Transform.SetParent(null, true);
        if (!free.TryGetValue(template, out var stack))
        {
            stack = new Stack<GameObject>();
            free.Add(template, stack);
        }
        stack.Push(obj);
    }

    public override void ObjectDestroyed(GameObject obj) => origin.Remove(obj);

    public override void SceneUnloaded()
    {
        free.Clear();
        origin.Clear();
    }
}
