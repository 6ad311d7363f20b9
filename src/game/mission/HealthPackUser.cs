using NeonPrecinct.Content.Definitions;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.Characters;

namespace NeonPrecinct.Mission;

/// <summary>
/// The cop's bonus items take effect as soon as they reach the inventory: health packs heal,
/// gems go to the wallet like a kill's reward. Items picked up for immediate use count the same.
/// </summary>
public sealed class HealthPackUser : Behaviour
{
    public float HealPerPack = 35f;
    Inventory? inventory;
    CharacterHealth? health;

    protected override void Awake()
    {
        inventory = GetComponent<Inventory>();
        health = GetComponent<CharacterHealth>();
        if (inventory == null) return;
        inventory.ItemCountChanged += OnCount;
        inventory.ItemUsed += OnUsed;
    }

    protected override void OnDestroy()
    {
        if (inventory == null) return;
        inventory.ItemCountChanged -= OnCount;
        inventory.ItemUsed -= OnUsed;
    }

    void OnCount(ItemType type, int count)
    {
        if (count <= 0 || !Takes(type)) return;
        inventory!.RemoveItem(type.Id, count);
        Use(type, count);
    }

    void OnUsed(ItemType type, int count)
    {
        if (count > 0 && Takes(type)) Use(type, count);
    }

    bool Takes(ItemType type) => type.Id switch
    {
        GameItems.HealthPack => health is { IsAlive: true },
        GameItems.Coins => true,
        _ => false,
    };

    void Use(ItemType type, int count)
    {
        if (type.Id == GameItems.HealthPack) health!.Heal(HealPerPack * count);
        else GameController.Instance?.AddBonusCoins(count);
    }
}
