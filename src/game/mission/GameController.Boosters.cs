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
    /// <summary>Text form of "last_bonus": UTC, to the second, read back invariantly.</summary>
    public const string LastBonusFormat = "yyyy-MM-ddTHH:mm:ssZ";
    /// <summary>What earlier builds wrote: local time without a zone.</summary>
    public const string LocalLastBonusFormat = "yyyy-MM-ddTHH:mm:ss";

    /// <summary>The date and time now (UTC; a local time is converted); tests set their own clock.</summary>
    public Func<DateTime> clock = static () => DateTime.UtcNow;
    /// <summary>The zone a stamp without one (an earlier build's) was written in.</summary>
    public TimeZoneInfo stampZone = TimeZoneInfo.Local;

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

    /// <summary>The gems a kill pays are multiplied by twice the X booster's step (step 1, the start: 2x).</summary>
    public static int GemMultiplierAtStep(int step) => 2 * Math.Max(step, 1);

    /// <summary>One use of the X booster; the first three raise the multiplier step, later ones change nothing.</summary>
    public void UpdateXBooster()
    {
        var store = World.Store;
        switch (xUsed)
        {
            case 0: SetX(2, 3, 2); break;
            case 1: SetX(3, 4, 3); break;
            case 2: SetX(4, ProgressKeys.NoneLeft, ProgressKeys.NoneLeft); break;
        }
        xUsed += 1;
        SetCoinsText(withMultiplier: true);

        void SetX(int cur, int next, int nextCost)
        {
            coinsMult = GemMultiplierAtStep(cur);
            store.SetInt(ProgressKeys.CurMult, cur);
            store.SetInt(ProgressKeys.NextMult, next);
            store.SetInt(ProgressKeys.NextMultCost, nextCost);
        }
    }

    /// <summary>Spends the halos of this revive, doubles the next price and brings the player back.</summary>
    public void Revive()
    {
        var store = World.Store;
        store.AddCount(ProgressKeys.Halo, -(long)halosNeeded);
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

    /// <summary>
    /// Pays the daily reward at most once per 24 hours since the last payment, on UTC: moving
    /// the time zone changes nothing. A stamp more than a day ahead of the clock (a clock once
    /// set forward, then back) counts as now: it moves back to now and pays nothing, so the
    /// reward comes a day later rather than at that far date; a clock set back never pays twice.
    /// </summary>
    public partial void CheckDailyReward()
    {
        var store = World.Store;
        var now = AsUtc(clock());
        // An unreadable value counts as absent: the mission starts and the reward is paid.
        if (!store.HasKey(ProgressKeys.LastBonus) || !TryReadLastBonus(store.GetString(ProgressKeys.LastBonus, ""), stampZone, out var t))
        {
            PayDailyReward(now);
            return;
        }
        if (t - now > TimeSpan.FromDays(1))
        {
            Log.Info("mission", $"the last daily reward is stamped {FormatLastBonus(t)}, more than a day after the clock's {FormatLastBonus(now)}; counting it as now");
            store.SetString(ProgressKeys.LastBonus, FormatLastBonus(now));
            return;
        }
        if (now - t < TimeSpan.FromDays(1)) return;
        PayDailyReward(now);
    }

    // The stamp and the gems together: a reward stamped and not paid would be lost for a day.
    void PayDailyReward(DateTime now)
    {
        using var tx = World.Store.BeginTransaction();
        World.Store.SetString(ProgressKeys.LastBonus, FormatLastBonus(now));
        AddDailyReward(DailyRewardValue);
        tx.Commit();
    }

    public void AddDailyReward(int value)
    {
        var hud = GameUI.Instance;
        if (hud == null)
        {
            // No HUD to show it: the gems are still paid, since "last_bonus" has moved on.
            World.Store.AddCount(ProgressKeys.Coins, value);
            return;
        }
        hud.IncreaseTotalCoins(value);
        hud.SetDailyRewardMenuVisible(true);
    }

    static DateTime AsUtc(DateTime time) => time.Kind switch
    {
        DateTimeKind.Local => time.ToUniversalTime(),
        DateTimeKind.Utc => time,
        _ => DateTime.SpecifyKind(time, DateTimeKind.Utc),
    };

    /// <summary>The stamp of a time: UTC with its "Z" (a local time is converted first).</summary>
    public static string FormatLastBonus(DateTime time) => AsUtc(time).ToString(LastBonusFormat, CultureInfo.InvariantCulture);

    /// <summary>Reads a stamp as UTC; one without a zone is an earlier build's local time.</summary>
    public static bool TryReadLastBonus(string text, out DateTime utc) => TryReadLastBonus(text, TimeZoneInfo.Local, out utc);

    public static bool TryReadLastBonus(string text, TimeZoneInfo localZone, out DateTime utc)
    {
        var inv = CultureInfo.InvariantCulture;
        if (DateTime.TryParseExact(text, LastBonusFormat, inv, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out utc)) return true;
        if (!DateTime.TryParseExact(text, LocalLastBonusFormat, inv, DateTimeStyles.None, out var local)) return false;
        // A local time the zone skipped (a spring-forward hour) is taken at the zone's standard offset.
        utc = localZone.IsInvalidTime(local)
            ? DateTime.SpecifyKind(local - localZone.BaseUtcOffset, DateTimeKind.Utc)
            : TimeZoneInfo.ConvertTimeToUtc(DateTime.SpecifyKind(local, DateTimeKind.Unspecified), localZone);
        return true;
    }

    /// <summary>The city stays as built; the builder's record on each placed object goes.</summary>
    partial void RemoveBuilderBookkeeping()
    {
        foreach (var placed in World.FindObjectsOfType<PlacedItem>()) Destroy(placed);
    }
}
