using System.Globalization;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Platform.Tweening;
using NeonPrecinct.Progress;

namespace NeonPrecinct.Shop;

/// <summary>Percentages a scene may apply to the player instead of the stored stat points.</summary>
public sealed class UpgradeParams
{
    public float runIncreasePercent;
    public float healthIncreasePercent;
    public float damageIncreasePercent;
    public float driveIncreasePercent;
}

/// <summary>
/// On the mission's player: turns the selected cop's stat points into maximum health, a shield
/// and a faster run when the player object is created, before its first frame.
/// </summary>
public sealed class SetupUpgrades : Behaviour
{
    public List<UpgradeParams> upgradeValues = new();
    public UpgradeParams upgradeParams = new();

    protected override void Awake()
    {
        var store = World.Store;
        int id = store.GetInt(ProgressKeys.Skin, 0);
        if (id < 0)
        {
            // A negative id cannot name a cop; the stats of cop 0 are the sound fallback.
            Log.Warn("shop", $"selected cop id {id.ToString(CultureInfo.InvariantCulture)} is negative; using cop 0");
            id = 0;
        }
        int speed = store.GetInt(ProgressKeys.Item(ProgressKeys.Skin, id, ProgressKeys.Speed), 0);
        int health = store.GetInt(ProgressKeys.Item(ProgressKeys.Skin, id, ProgressKeys.Health), 0);
        int armor = store.GetInt(ProgressKeys.Item(ProgressKeys.Skin, id, ProgressKeys.Armor), 0);
        Log.Info("shop", string.Create(CultureInfo.InvariantCulture, $"{speed} {health} {armor}"));

        var h = GetComponent<CharacterHealth>();
        if (h != null)
        {
            float m = h.MaxHealth;
            h.MaxHealth = m + ((float)health * 25f / 100f) * m;
            h.MaxShield = ((float)armor * 25f / 100f) * 100f;
        }
        var controller = GetComponent<ThirdPersonController>();
        if (controller != null)
        {
            float s = controller.RunSpeedMultiplier;
            controller.RunSpeedMultiplier = s + ((float)speed * 10f / 100f) * s;
        }
        if (h != null)
        {
            h.SetHealth(h.MaxHealth);
            h.SetShield(h.MaxShield);
        }
        Log.Info("shop", "OK");
    }

    /// <summary>Applies <see cref="upgradeParams"/> instead of the stored points (a scene may bind it).</summary>
    public void SetPlayerAbilities()
    {
        var h = GetComponent<CharacterHealth>();
        if (h != null) h.MaxHealth = h.MaxHealth + h.MaxHealth * (upgradeParams.healthIncreasePercent / 100f);
        Tween.DelayedCall(GameObject, 0.2f, UpdateUI);
        var controller = GetComponent<ThirdPersonController>();
        if (controller != null)
            controller.RunSpeedMultiplier = controller.RunSpeedMultiplier + controller.RunSpeedMultiplier * (upgradeParams.runIncreasePercent / 100f);
    }

    /// <summary>Tells health displays to redraw with the maximum health.</summary>
    public void UpdateUI()
    {
        var h = GetComponent<CharacterHealth>();
        if (h != null) ObjectEvents.ExecuteEvent(GameObject, CharacterEventNames.HealthAmountChange, h.MaxHealth);
    }

    public float getDriveSpeedPrecentage() => upgradeParams.driveIncreasePercent;
}
