/*
 * Ties a component to the game object that owns it and forwards transform, world, name, tag and
 * lookups to that owner. Attach must run first, because the forwarding members go through
 * GameObject, which throws while there is no owner. The static Instantiate methods use the current
 * world, whereas Destroy uses the world the object belongs to.
 */
using System.Numerics;

namespace NeonPrecinct.Platform.Core;

/// <summary>Something attached to a game object. Lives and dies with its object.</summary>
public abstract class Component
{
    /// <summary>
    /// Null until AddComponent calls Attach, which it does before the configure callback runs.
    /// </summary>
    GameObject? gameObject;

    public GameObject GameObject => gameObject ?? throw new InvalidOperationException("component is not attached");
    public Transform Transform => GameObject.Transform;
    public World World => GameObject.World;
    public string Name => GameObject.Name;
    public string Tag { get => GameObject.Tag; set => GameObject.Tag = value; }

    /// <summary>True once the component or its object has been destroyed (or is about to be, this frame).</summary>
    public bool IsDestroyed { get; internal set; }

    internal void Attach(GameObject owner) => gameObject = owner;
    /// <summary>
    /// Gives null instead of throwing, so Behaviour can have Enabled set before it is attached.
    /// </summary>
    internal GameObject? Owner => gameObject;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    public static GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        World.Current.Instantiate(template, position, rotation, parent);

    public static GameObject Instantiate(Template template) =>
        World.Current.Instantiate(template, Vector3.Zero, Quaternion.Identity, null);

    /// <summary>
    /// A null object is ignored, so callers need no check of their own.
    /// </summary>
    public static void Destroy(GameObject? obj, float delay = 0f)
    {
        if (obj != null) obj.World.Destroy(obj, delay);
    }

    public static void Destroy(Component? component)
    {
        // The destroyed check keeps a second call from reaching the world again. A component that
        // was never attached throws here, as World needs an owner.
        if (component != null && !component.IsDestroyed) component.World.DestroyComponent(component);
    }

    // Hooks for the engine's own components (colliders, renderers) to follow their object.
    internal protected virtual void OnAttachedInternal() { }
    internal protected virtual void OnActiveChangedInternal(bool active) { }
    internal protected virtual void OnDestroyedInternal() { }
}
