using System.Numerics;
using NeonPrecinct.Platform.Core;

namespace NeonPrecinct.Platform.Kits.Characters;

/// <summary>
/// Keeps the decals (bullet holes, scorch marks) stuck on its object and removes them when they
/// expire or when asked to, handing pooled ones back to the pool so they can be reused.
/// </summary>
public sealed class DecalRemover : Behaviour
{
    /// <summary>Seconds a decal lasts; 0 or less keeps it until <see cref="RemoveDecals"/>.</summary>
    public float Lifetime = 10f;

    readonly List<(GameObject Decal, double ExpiresAt)> decals = new();

    public int DecalCount => decals.Count;

    /// <summary>Places a decal from the pool at a point of this object, parented to it.</summary>
    public GameObject Spawn(Template decal, Vector3 position, Quaternion rotation)
    {
        var obj = World.System<ObjectPool>().Spawn(decal, position, rotation, null);
        obj.Transform.SetParent(Transform, true);
        AddDecal(obj);
        return obj;
    }

    public void AddDecal(GameObject decal) =>
        decals.Add((decal, Lifetime > 0f ? World.Clock.GameTime + Lifetime : double.PositiveInfinity));

    public void RemoveDecals()
    {
        for (int i = decals.Count - 1; i >= 0; i--) Remove(decals[i].Decal);
        decals.Clear();
    }

    protected override void Update()
    {
        if (decals.Count == 0) return;
        double now = World.Clock.GameTime;
        for (int i = decals.Count - 1; i >= 0; i--)
        {
            var (decal, at) = decals[i];
            if (decal.IsDestroyed) { decals.RemoveAt(i); continue; }
            if (now < at) continue;
            decals.RemoveAt(i);
            Remove(decal);
        }
    }

    void Remove(GameObject decal)
    {
        if (decal.IsDestroyed) return;
        var pool = World.System<ObjectPool>();
        if (pool.IsPooled(decal)) pool.Return(decal);
        else World.Destroy(decal);
    }
}
