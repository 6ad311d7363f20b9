using System.Numerics;
using NeonPrecinct.Platform.Audio;
using NeonPrecinct.Platform.Core;

namespace NeonPrecinct.Platform.Kits.Characters;

/// <summary>
/// Items lying in the world. Touching its trigger gives its list to the character's inventory;
/// with a <see cref="Respawner"/> it hides until the respawner brings it back, without one it is destroyed.
/// </summary>
public sealed class ItemPickup : Behaviour
{
    public List<ItemAmount> Items = new();
    /// <summary>Only objects whose root carries this tag may pick up; empty lets any inventory do so.</summary>
    public string PickupTag = "Player";
    /// <summary>Played where the pickup lay when it is collected; none is silent.</summary>
    public AudioClip? Sound;

    public bool IsPickedUp { get; private set; }

    /// <summary>Raised after the items were given and before the pickup hides or goes: (pickup, the character).</summary>
    public event Action<ItemPickup, GameObject>? PickedUp;

    protected override void OnTriggerEnter(Component other) => TryPickup(other.GameObject);

    /// <summary>Gives the items to the character (or its root) that touched the pickup; false when nothing happened.</summary>
    public bool TryPickup(GameObject toucher)
    {
        if (IsPickedUp || IsDestroyed) return false;
        var root = toucher.Transform.Root.GameObject;
        if (PickupTag.Length > 0 && !root.CompareTag(PickupTag)) return false;
        var inventory = toucher.GetComponentInParent<Inventory>() ?? root.GetComponentInChildren<Inventory>();
        if (inventory == null) return false;
        foreach (var item in Items) inventory.PickupItem(item.ItemTypeId, item.Amount, item.Equip, false);
        IsPickedUp = true;
        if (Sound != null) World.System<AudioSystem>().PlayOneShot(Sound, Transform.Position);
        PickedUp?.Invoke(this, root);
        var respawner = GetComponent<Respawner>();
        if (respawner != null) respawner.Hide();
        else World.Destroy(GameObject);
        return true;
    }

    internal void Restore() => IsPickedUp = false;
}

/// <summary>Brings a hidden object back after a time, collectable again when it is a pickup.</summary>
public sealed class Respawner : Behaviour
{
    public float RespawnTime = 300f;

    public bool IsWaiting { get; private set; }

    // Where the object was placed: it comes back there, wherever it was when collected (a pickup
    // pulled by a magnet is collected at its collector).
    Vector3 home;
    bool hasHome;

    protected override void Start() => RememberHome();

    void RememberHome()
    {
        if (hasHome) return;
        home = Transform.Position;
        hasHome = true;
    }

    public void Hide()
    {
        if (IsWaiting) return;
        RememberHome();
        IsWaiting = true;
        World.System<RespawnScheduler>().Schedule(this, World.Clock.GameTime + RespawnTime);
        GameObject.SetActive(false);
    }

    internal void Reappear()
    {
        if (IsDestroyed || !IsWaiting) return;
        IsWaiting = false;
        Transform.Position = home;
        GetComponent<ItemPickup>()?.Restore();
        GameObject.SetActive(true);
    }
}

/// <summary>Counts down for hidden objects, whose own behaviours do not run while they are inactive.</summary>
public sealed class RespawnScheduler : WorldSystem
{
    readonly List<(Respawner Who, double At)> waiting = new();

    public int Waiting => waiting.Count;

    internal void Schedule(Respawner r, double at) => waiting.Add((r, at));

    public override void AfterRoutines()
    {
        if (waiting.Count == 0) return;
        double now = World.Clock.GameTime;
        for (int i = waiting.Count - 1; i >= 0; i--)
        {
            var (who, at) = waiting[i];
            if (who.IsDestroyed) { waiting.RemoveAt(i); continue; }
            if (now < at) continue;
            waiting.RemoveAt(i);
            who.Reappear();
        }
    }

    public override void SceneUnloaded() => waiting.Clear();
}
