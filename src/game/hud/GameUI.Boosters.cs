using System.Globalization;
using NeonPrecinct.Achievements;
using NeonPrecinct.Mission;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Input;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Platform.Tweening;
using NeonPrecinct.Platform.UI;
using NeonPrecinct.Progress;

namespace NeonPrecinct.Hud;

/// <summary>Booster ids as the boosters menu and the HUD pass them.</summary>
public static class BoosterIds
{
    public const int Multiplier = 0, Shield = 1, AidKit = 2, Gear = 3, Magnet = 4;

    /// <summary>The stock key of each booster, in id order.</summary>
    public static readonly string[] StockKeys =
        [ProgressKeys.Multiplier, ProgressKeys.Shield, ProgressKeys.AidKit, ProgressKeys.Gear, ProgressKeys.Magnet];
}

// Health restore for halos or gear, the boosters and their bars, and the achievement panels.
public sealed partial class GameUI
{
    /// <summary>Game seconds one shield or magnet booster lasts unless the boosters file says otherwise.</summary>
    public const float BoosterSeconds = 60f;
    public float shieldSeconds = BoosterSeconds;
    public float magnetSeconds = BoosterSeconds;

    /// <summary>The text of the no-coins notice, set to what the player is short of.</summary>
    public Text? coinsNotificationText;
    /// <summary>The notice's title and hint: the same notice also says there is no car to repair.</summary>
    public Text? coinsNotificationTitle;
    public Text? coinsNotificationHint;

    public const string NotEnoughTitle = "NOT ENOUGH";
    public const string NotEnoughHint = "Mystery boxes, achievements and the store give more.";
    /// <summary>The vehicle restore control: it can be pressed only while driving.</summary>
    public Button? restoreCarHealthButton;

    readonly BoosterBar shieldBar = new(), magnetBar = new();

    /// <summary>One countdown bar. A second use while it runs adds its time to what is left, so nothing bought is lost.</summary>
    sealed class BoosterBar
    {
        public int tweenId = -1;
        public float value;
        public float span;
        public Action<float>? write;
        public bool Running => tweenId >= 0 && Tween.IsRunning(tweenId);
        public float SecondsLeft => Running ? value * span : 0f;
    }

    public float ShieldSecondsLeft => shieldBar.SecondsLeft;
    public float MagnetSecondsLeft => magnetBar.SecondsLeft;

    // ---- restoring health ----

    int StoredFor(bool forPlayer) => World.Store.GetInt(forPlayer ? ProgressKeys.Halo : ProgressKeys.Gear, 0);

    int PriceFor(bool forPlayer) => forPlayer ? haloCounter : gearCounter;

    public void RestoreHealthButtonEvent(bool forPlayer)
    {
        int price = PriceFor(forPlayer);
        if (StoredFor(forPlayer) < price) return;
        var text = forPlayer ? panels.restoreHaloCounterText : panels.restoreGearCounterText;
        if (text != null) text.Value = price.ToString(CultureInfo.InvariantCulture);
        SetPanelVisible(forPlayer ? panels.restoreCopHealthConfirmPanel : panels.restoreCarHealthConfirmPanel, true);
    }

    /// <summary>
    /// The HUD's restore controls: the dialog when the stock covers the price, otherwise the notice
    /// that says what is missing, so a press never goes unanswered.
    /// </summary>
    public void RestoreButtonPressed(bool forPlayer)
    {
        if (!CanTakeHudInput()) return;
        if (!forPlayer && !IsPlayerDriving()) return;
        if (StoredFor(forPlayer) >= PriceFor(forPlayer))
        {
            RestoreHealthButtonEvent(forPlayer);
            return;
        }
        if (coinsNotificationText != null)
        {
            var inv = CultureInfo.InvariantCulture;
            int price = PriceFor(forPlayer);
            string what = forPlayer ? (price == 1 ? " HALO" : " HALOS") : " GEAR";
            coinsNotificationText.Value = "YOU NEED " + price.ToString(inv) + what + " AND HAVE " + StoredFor(forPlayer).ToString(inv);
        }
        ShowNotice(NotEnoughTitle, NotEnoughHint);
    }

    /// <summary>Whether the gear has a car to repair: the one being driven, never the last one left.</summary>
    public bool HasCarToRepair => IsPlayerDriving();

    /// <summary>The gear booster used on foot: the boosters menu closes and the notice says why nothing happened.</summary>
    public void ShowNoCarToRepair()
    {
        SetPanelVisible(boostersMenu, false);
        if (coinsNotificationText != null) coinsNotificationText.Value = "NO CAR TO REPAIR";
        ShowNotice("GEAR", "Gear repairs the car you drive: get in one first.");
    }

    void ShowNotice(string title, string hint)
    {
        if (coinsNotificationTitle != null) coinsNotificationTitle.Value = title;
        if (coinsNotificationHint != null) coinsNotificationHint.Value = hint;
        SetPanelVisible(panels.coinsNotificationPanel, true);
    }

    public void ConfirmRestoreHealth(bool forPlayer)
    {
        if (forPlayer) RestorePlayerHealth();
        else DriverHook?.RestoreCarHealth();
        SetPanelVisible(forPlayer ? panels.restoreCopHealthConfirmPanel : panels.restoreCarHealthConfirmPanel, false);
        var store = World.Store;
        string key = forPlayer ? ProgressKeys.Halo : ProgressKeys.Gear;
        int price = PriceFor(forPlayer);
        store.AddCount(key, -(long)price);
        // Doubling stops short of overflow, where the price would turn negative and free.
        int next = price > int.MaxValue / 2 ? int.MaxValue : price * 2;
        if (forPlayer) haloCounter = next;
        else gearCounter = next;
    }

    public void CancelRestoreHealth(bool forPlayer) =>
        SetPanelVisible(forPlayer ? panels.restoreCopHealthConfirmPanel : panels.restoreCarHealthConfirmPanel, false);

    public void HideNoCoinsNotification() => SetPanelVisible(panels.coinsNotificationPanel, false);

    void RestorePlayerHealth()
    {
        if (player?.GetComponent<CharacterHealth>() is { } health) health.SetHealth(health.MaxHealth);
    }

    IVehicleDriver? DriverHook => player?.GetComponent<IVehicleDriver>();

    bool IsPlayerDriving() => DriverHook is { IsDriving: true };

    /// <summary>The HUD's own buttons act only in play: not over a dialog, the pause panel or the end of the mission.</summary>
    bool CanTakeHudInput()
    {
        if (isGameOver || Time.TimeScale <= 0f || exitDialogOpen) return false;
        if (panels.pausePanel is { ActiveSelf: true }) return false;
        for (int i = 0; i < dialogs.Count; i++) if (dialogs[i].IsOpen) return false;
        return true;
    }

    /// <summary>The keys and pad buttons of the boosters menu, the restore controls and the achievements list.</summary>
    void HandleBoosterKeys()
    {
        var input = World.Input;
        // The key that opened a list closes it again, unless that press also moves the focus or
        // scrolls (the pad's boosters button is the d-pad's up, which climbs from a use control to the tabs).
        if (boostersMenu is { IsShown: true })
        {
            if (input.GetActionDown(InputAction.Boosters) && !IsMenuNavigation(input)) SetBoostersPanelVisible(false);
            return;
        }
        if (panels.achievementsMenu is { IsShown: true })
        {
            if (input.GetActionDown(InputAction.Achievements) && !IsMenuNavigation(input)) SetAchievementsPanelVisible(false);
            return;
        }
        if (input.GetActionDown(InputAction.Boosters)) SetBoostersPanelVisible(true);
        else if (input.GetActionDown(InputAction.RestoreHealth)) RestoreButtonPressed(true);
        else if (input.GetActionDown(InputAction.RestoreVehicle)) RestoreButtonPressed(false);
        else if (input.GetActionDown(InputAction.Achievements)) SetAchievementsPanelVisible(true);
    }

    static bool IsMenuNavigation(InputState input) =>
        input.GetActionDown(InputAction.MenuUp) || input.GetActionDown(InputAction.MenuDown) || input.GetActionDown(InputAction.MenuLeft)
        || input.GetActionDown(InputAction.MenuRight) || input.GetActionDown(InputAction.MenuConfirm);

    /// <summary>The vehicle restore control follows the driving state; on foot there is nothing to repair.</summary>
    void UpdateRestoreControls()
    {
        if (restoreCarHealthButton == null) return;
        bool driving = IsPlayerDriving();
        if (restoreCarHealthButton.Interactable != driving) restoreCarHealthButton.Interactable = driving;
    }

    // ---- boosters ----

    public void SetBoostersPanelVisible(bool visible)
    {
        if (visible && !CanTakeHudInput()) return;
        SetPanelVisible(boostersMenu, visible);
    }

    public void UseBooster(int id)
    {
        SetPanelVisible(boostersMenu, false);
        var gc = GameController.Instance;
        switch (id)
        {
            case BoosterIds.Multiplier:
                gc?.UpdateXBooster();
                break;
            case BoosterIds.Shield:
                EnableShieldBoosterUI();
                gc?.SetShieldBoosterEnabled(true);
                break;
            case BoosterIds.AidKit:
                RestorePlayerHealth();
                break;
            case BoosterIds.Gear:
                DriverHook?.RestoreCarHealth();
                break;
            case BoosterIds.Magnet:
                EnableMagnetBoosterUI();
                if (gc != null) gc.magnetEnabled = true;
                break;
        }
    }

    public void EnableShieldBoosterUI() => StartBar(shieldBar, shieldEnergySlider, shieldSeconds, DisableShieldBoosterUI);

    public void DisableShieldBoosterUI()
    {
        StopBar(shieldBar, shieldEnergySlider);
        GameController.Instance?.SetShieldBoosterEnabled(false);
    }

    public void EnableMagnetBoosterUI() => StartBar(magnetBar, magnetEnergySlider, magnetSeconds, DisableMagnetBoosterUI);

    public void DisableMagnetBoosterUI()
    {
        StopBar(magnetBar, magnetEnergySlider);
        GameController.Instance?.SetMagnetBoosterEnabled(false);
    }

    void StartBar(BoosterBar bar, Slider? slider, float duration, Action onEnd)
    {
        float seconds = bar.SecondsLeft + duration;
        if (bar.tweenId >= 0) Tween.Cancel(bar.tweenId);
        bar.span = seconds;
        bar.value = 1f;
        bar.write ??= v =>
        {
            bar.value = v;
            if (slider != null) slider.Value = v;
        };
        slider?.Transform.Parent?.GameObject.SetActive(true);
        if (slider != null) slider.Value = 1f;
        // Game time: a modal panel or the pause panel stops the bar with the rest of the mission.
        bar.tweenId = Tween.Value(GameObject, 1f, 0f, seconds, bar.write).SetOnComplete(() =>
        {
            bar.tweenId = -1;
            onEnd();
        }).Id;
    }

    static void StopBar(BoosterBar bar, Slider? slider)
    {
        if (bar.tweenId >= 0) Tween.Cancel(bar.tweenId);
        bar.tweenId = -1;
        bar.value = 0f;
        slider?.Transform.Parent?.GameObject.SetActive(false);
    }

    // ---- achievement panels ----

    public void SetAchievementsPanelVisible(bool visible)
    {
        if (visible)
        {
            if (!CanTakeHudInput()) return;
            AchievementController.Instance?.SaveAll();
        }
        SetPanelVisible(panels.achievementsMenu, visible);
    }
}
