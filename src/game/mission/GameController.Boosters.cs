using System.Collections;
using System.Globalization;
using NeonPrecinct.Hud;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Platform.Kits.LevelBuilder;
using NeonPrecinct.Progress;

namespace NeonPrecinct.Mission;

/// <summary>Boosters, revive, the stick, the aim lock, the vehicle gun and the daily reward.</summary>
public sealed partial class GameController
{
    /// <summary>Gems of the daily reward.</summary>
    public const int DailyRewardValue = 1000;
    /// <summary>Seconds before the stick goes back to physics after a revive or leaving a vehicle.</summary>
    public const float StickDelay = 3f;
    /// <summary>Text form of "last_bonus": local time, to the second, read back invariantly.</summary>
    public const string LastBonusFormat = "yyyy-MM-ddTHH:mm:ss";

    /// <summary>The local date and time; tests set their own clock.</summary>
    public Func<DateTime> clock = static () => DateTime.Now;

    public void SetShieldBoosterEnabled(bool enabled)
    {
        if (player != null)
        {
            if (player.GetComponent<CharacterHealth>() is { } health) health.Invincible = enabled;
            player.GetComponent<IVehicleDriver>()?.SetShieldEnabled(enabled);
        }
        shieldEnabled = enabled;
    }

    public void SetMagnetBoosterEnabled(bool enabled)
    {
        magnetEnabled = enabled;
        if (!enabled) ResetMagnetItems();
    }

    public void SetPlayerInCar(bool inCar)
    {
        isPlayerInCar = inCar;
        if (inCar && magnetEnabled) ResetMagnetItems();
    }

    void ResetMagnetItems()
    {
        // Only active items: a pickup hidden until it respawns keeps its state.
        foreach (var item in World.FindObjectsOfType<MagnetItem>()) item.Reset();
    }

    /// <summary>One use of the X booster; the first three raise the multiplier step, later ones change nothing.</summary>
    public void UpdateXBooster()
    {
        var store = World.Store;
        switch (xUsed)
        {
            case 0: SetX(4, 2, 3, 2); break;
            case 1: SetX(6, 3, 4, 3); break;
            case 2: SetX(8, 4, ProgressKeys.NoneLeft, ProgressKeys.NoneLeft); break;
        }
        xUsed += 1;
        SetCoinsText(withMultiplier: true);

        void SetX(int mult, int cur, int next, int nextCost)
        {
            coinsMult = mult;
            store.SetInt(ProgressKeys.CurMult, cur);
            store.SetInt(ProgressKeys.NextMult, next);
            store.SetInt(ProgressKeys.NextMultCost, nextCost);
        }
    }

    /// <summary>Spends the halos of this revive, doubles the next price and brings the player back.</summary>
    public void Revive()
    {
        var store = World.Store;
        store.SetInt(ProgressKeys.Halo, store.GetInt(ProgressKeys.Halo, 0) - halosNeeded);
        // Doubling stops short of overflow, where the price would turn negative and free.
        halosNeeded = halosNeeded > int.MaxValue / 2 ? int.MaxValue : halosNeeded * 2;
        if (player != null)
        {
            player.GetComponent<AnimatorMonitor>()?.Respawn();
            if (player.GetComponent<CharacterHealth>() is { } health) health.SetHealth(health.MaxHealth);
        }
        SetStickKinematic(false);
    }

    /// <summary>True: the stick is kinematic at once. False: it goes back to physics after <see cref="StickDelay"/> s.</summary>
    public partial void SetStickKinematic(bool isKinematic)
    {
        if (!isKinematic)
        {
            StartRoutine(SetStickKinematicDelay(StickDelay, false));
            return;
        }
        SetStickBody(true);
    }

    /// <summary>A change that is already waiting wins; a new one meanwhile is dropped.</summary>
    public IEnumerator SetStickKinematicDelay(float sec, bool isKinematic)
    {
        if (isStickDelayed) yield break;
        isStickDelayed = true;
        yield return new WaitForSeconds(sec);
        SetStickBody(isKinematic);
        isStickDelayed = false;
    }

    void SetStickBody(bool isKinematic)
    {
        var body = player?.GetComponentInChildren<MeleeWeapon>(true)?.Body;
        if (body != null && !body.IsDestroyed) body.IsKinematic = isKinematic;
    }

    public void SetVehicleFireEnabled(bool enabled)
    {
        var gun = player?.GetComponent<IVehicleDriver>()?.CurrentVehicleGun;
        if (gun != null) gun.isFiring = enabled;
    }

    public void LockTargetButtonEvent()
    {
        if (player?.GetComponent<ThirdPersonController>() is { } aim) aim.IsAiming = !aim.IsAiming;
    }

    /// <summary>Whether the player's aim is held (by the lock, or by the aim input while it is down).</summary>
    public bool IsAimLocked => player?.GetComponent<ThirdPersonController>() is { IsAiming: true };

    public void DisableLockTarget()
    {
        if (player?.GetComponent<ThirdPersonController>() is { } aim) aim.IsAiming = false;
    }

    /// <summary>Pays the daily reward at most once per 24 hours of clock time since the last payment.</summary>
    public partial void CheckDailyReward()
    {
        var store = World.Store;
        var now = clock();
        // An unreadable value counts as absent: the mission starts and the reward is paid.
        if (!store.HasKey(ProgressKeys.LastBonus) || !TryReadLastBonus(store.GetString(ProgressKeys.LastBonus, ""), out var t))
        {
            store.SetString(ProgressKeys.LastBonus, FormatLastBonus(now));
            AddDailyReward(DailyRewardValue);
            return;
        }
        int d = (int)(now - t).TotalDays; // truncated toward zero: a clock set back gives d ≤ 0
        if (d < 1) return;
        AddDailyReward(DailyRewardValue);
        store.SetString(ProgressKeys.LastBonus, FormatLastBonus(now));
    }

    public void AddDailyReward(int value)
    {
        var hud = GameUI.Instance;
        if (hud == null)
        {
            // No HUD to show it: the gems are still paid, since "last_bonus" has moved on.
            World.Store.SetInt(ProgressKeys.Coins, World.Store.GetInt(ProgressKeys.Coins, 0) + value);
            return;
        }
        hud.IncreaseTotalCoins(value);
        hud.SetDailyRewardMenuVisible(true);
    }

    public static string FormatLastBonus(DateTime time) => time.ToString(LastBonusFormat, CultureInfo.InvariantCulture);

    public static bool TryReadLastBonus(string text, out DateTime time) =>
        DateTime.TryParseExact(text, LastBonusFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out time);

    /// <summary>The city stays as built; the builder's record on each placed object goes.</summary>
    partial void RemoveBuilderBookkeeping()
    {
        foreach (var placed in World.FindObjectsOfType<PlacedItem>()) Destroy(placed);
    }
}
