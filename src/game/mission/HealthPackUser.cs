using NeonPrecinct.Content.Definitions;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.Characters;

namespace NeonPrecinct.Mission;

/// <summary>Uses health packs as soon as they reach the inventory.</summary>
public sealed class HealthPackUser : Behaviour
{
    public float HealPerPack = 35f;
    Inventory? inventory;
    CharacterHealth? health;

    protected override void Awake()
    {
        inventory = GetComponent<Inventory>();
        health = GetComponent<CharacterHealth>();
        if (inventory != null) inventory.ItemCountChanged += OnCount;
    }

    protected override void OnDestroy()
    {
        if (inventory != null) inventory.ItemCountChanged -= OnCount;
    }

    void OnCount(ItemType type, int count)
    {
        if (type.Id != GameItems.HealthPack || count <= 0 || health is not { IsAlive: true }) return;
        inventory!.RemoveItem(type.Id, count);
        health.Heal(HealPerPack * count);
    }
}
