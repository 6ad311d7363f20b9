using System.Globalization;
using NeonPrecinct.Achievements;
using NeonPrecinct.Menus;
using NeonPrecinct.Mission;
using NeonPrecinct.Platform.Audio;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Input;
using NeonPrecinct.Platform.Tweening;
using NeonPrecinct.Platform.UI;
using NeonPrecinct.Progress;

namespace NeonPrecinct.Hud;

/// <summary>A dialog the keyboard and the gamepad can answer: while it is open, confirm presses its default button.</summary>
public sealed class HudDialog
{
    public BaseMenu? menu;
    public CanvasGroup? group;
    public GameObject? activeObject;
    public Button? defaultButton;
    /// <summary>What Esc or the gamepad's Start does while this dialog is on top; nothing when null.</summary>
    public Action? back;

    public bool IsOpen
    {
        get
        {
            if (menu != null) return menu.IsShown;
            if (group != null) return group.IsActiveAndEnabled && group.BlocksRaycasts && group.Alpha >= 0.999f;
            return activeObject is { ActiveInHierarchy: true };
        }
    }

    /// <summary>On screen at all, fading in or out included: the cursor is free for it from its first frame to its last.</summary>
    public bool IsVisible
    {
        get
        {
            var cg = group ?? menu?.menuCG ?? menu?.GetComponent<CanvasGroup>();
            if (cg != null) return cg.IsActiveAndEnabled && cg.GameObject.ActiveInHierarchy && cg.Alpha > 0.01f;
            return activeObject is { ActiveInHierarchy: true };
        }
    }
}

// The flow from the player's death to leaving the mission, pausing, and the per-frame control switch.
public sealed partial class GameUI
{
    /// <summary>Dialogs in order from the top of the screen down; the first open one takes confirm and back.</summary>
    public List<HudDialog> dialogs = new();

    readonly int[] countdownIds = [-1, -1, -1, -1, -1];
    bool freeWalk;
    bool exitDialogOpen;
    bool cursorFreed;

    /// <summary>True while any dialog (the daily reward, the continue offer, a popup, the summary) is on screen.</summary>
    public bool DialogOnScreen
    {
        get
        {
            for (int i = 0; i < dialogs.Count; i++)
                if (dialogs[i].IsOpen) return true;
            return false;
        }
    }

    /// <summary>True while the player freed the cursor in play to reach the HUD's buttons.</summary>
    public bool IsCursorFreed => cursorFreed;

    AudioSystem Audio => World.System<AudioSystem>();

    protected override void Start()
    {
        panels.loadingPanel?.SetActive(false);
        ShowWhereNextLevelGoes();
        player ??= World.FindWithTag("Player");
        Audio.MasterVolume = SoundOn ? 1f : 0f;
        Volumes.Apply(World);
        ResetSessionPrizes();
        if (eventSystem != null)
            eventSystem.DragThreshold = DragThresholdFor(World.System<UiSystem>().ScreenDpi, referencePixelDrag, referenceDPI);
        if (World.Store.HasKey(ProgressKeys.Continue)) World.Store.DeleteKey(ProgressKeys.Continue);
    }

    /// <summary>The drag threshold in pixels for a screen density; halves round to the even neighbour.</summary>
    public static int DragThresholdFor(float dpi, float pixelDrag, int referenceDpi)
    {
        if (referenceDpi <= 0) return (int)Math.Round((double)pixelDrag);
        return (int)Math.Round((double)pixelDrag * ((double)dpi / referenceDpi), MidpointRounding.ToEven);
    }

    bool SoundOn => World.Store.GetInt(ProgressKeys.Sound, ProgressKeys.SoundDefault) == ProgressKeys.SoundOn;

    protected override void Update()
    {
        if (IsDriving())
        {
            panels.vehicleControl?.SetActive(true);
            if (panels.playerControl != null) SetPlayerControlsEnabled(false);
        }
        else
        {
            panels.vehicleControl?.SetActive(false);
            if (panels.playerControl != null) SetPlayerControlsEnabled(true);
        }
        UpdateRestoreControls();
        UpdateVehicleControls();
        HandleKeysAndPad();
        ShowNextPopup();
        HandleBoosterKeys();
        UpdateCursor();
    }

    /// <summary>
    /// In play the mouse looks and shoots: the host holds the cursor and the HUD takes no pointer.
    /// Any dialog, the pause panel or the end of the mission gives the cursor back for the buttons,
    /// and so does the free-cursor key in play (pressed again, the mouse looks again).
    /// </summary>
    void UpdateCursor()
    {
        bool dialog = exitDialogOpen;
        for (int i = 0; i < dialogs.Count && !dialog; i++) dialog = dialogs[i].IsVisible;
        bool play = !dialog && !isGameOver && Time.TimeScale > 0f;
        if (!play) cursorFreed = false;
        else if (World.Input.GetActionDown(InputAction.FreeCursor)) cursorFreed = !cursorFreed;
        bool hold = play && !cursorFreed;
        World.Input.CursorCaptured = hold;
        if (eventSystem != null) eventSystem.PointerEnabled = !hold;
    }

    protected override void OnDisable() => World.Input.CursorCaptured = false;

    // ---- pausing ----

    public void SetPaused(bool paused)
    {
        if (paused)
        {
            if (pauseButton != null) pauseButton.Interactable = false;
            panels.pausePanel?.SetActive(true);
            Audio.MasterVolume = 0f;
            Time.TimeScale = 0f;
        }
        else
        {
            if (pauseButton != null) pauseButton.Interactable = true;
            panels.pausePanel?.SetActive(false);
            if (SoundOn) Audio.MasterVolume = 1f;
            Time.TimeScale = 1f;
        }
    }

    public void PrepareExitOnPause()
    {
        panels.pausePanel?.SetActive(false);
        exitDialogOpen = true;
        confirmExitMenu?.Show();
    }

    public void CancelExitOnPause()
    {
        panels.pausePanel?.SetActive(true);
        exitDialogOpen = false;
        confirmExitMenu?.Hide();
    }

    public void ConfirmExitOnPause()
    {
        exitDialogOpen = false;
        confirmExitMenu?.Hide();
        ClosingStep(0f);
    }

    // ---- the end of the mission ----

    public void OnGameOver(bool win, float delay)
    {
        if (isGameOver) return;
        isGameOver = true;
        if (GameController.Instance is { } gc) gc.canAddScore = false;
        if (win)
        {
            if (panels.winPanel is { } winPanel)
            {
                winPanel.BlocksRaycasts = true;
                Tween.Alpha(winPanel, 1f, 1f).SetDelay(delay);
            }
            return;
        }
        if (GameController.Instance is { } c && c.hasEnoughHalos())
        {
            ShowContinueMenu();
            return;
        }
        ClosingStep(delay);
    }

    /// <summary>The kill streak turns into mystery boxes (one per 10 kills), or the summary follows at once.</summary>
    public void ClosingStep(float delay)
    {
        int streak = AchievementController.Instance?.strokeKillsCounter?.value ?? 0;
        misteryBoxes = Math.Max(0, streak) / 10;
        // Without a box panel the boxes could never be opened; the summary follows instead.
        if (streak < 10 || misteryBoxPanel == null)
        {
            ShowGameOverMenu(delay);
            return;
        }
        misteryBoxPanel.Show();
    }

    public void ShowContinueMenu()
    {
        PutPopupAside();
        int needed = GameController.Instance?.halosNeeded ?? 1;
        if (halosNeededText != null) halosNeededText.Value = "for " + needed.ToString(CultureInfo.InvariantCulture);
        Time.TimeScale = 1f;
        if (panels.rewardContinuePanel is { } offer)
        {
            offer.GameObject.SetActive(true);
            offer.BlocksRaycasts = true;
            offer.GetComponent<BaseMenu>()?.Show();
        }
        if (panels.continueCounterText != null) panels.continueCounterText.Value = "5";
        counter = 5;
        CancelCountdown();
        // Real time: the offer must run out even when something froze game time.
        for (int i = 0; i < 4; i++)
            countdownIds[i] = Tween.DelayedCall(GameObject, i + 1, DecreaseTimer, realTime: true).Id;
        countdownIds[4] = Tween.DelayedCall(GameObject, 5f, UseHaloCancelButtonEvent, realTime: true).Id;
    }

    public void DecreaseTimer()
    {
        counter -= 1;
        if (panels.continueCounterText != null) panels.continueCounterText.Value = counter.ToString(CultureInfo.InvariantCulture);
    }

    public void UseHaloButtonEvent()
    {
        isGameOver = false;
        if (GameController.Instance is { } gc) gc.canAddScore = true;
        ReviveOnMissionController();
        CancelCountdown();
        HideContinueOffer();
    }

    public void UseHaloCancelButtonEvent()
    {
        CancelCountdown();
        HideContinueOffer();
        ClosingStep(0f);
    }

    // The mission controller's Revive (halos, doubling price, full health) lands with the mission
    // branch; this is the one place to point at it: GameController.Instance?.Revive().
    static void ReviveOnMissionController() => GameController.Instance?.Revive();

    void HideContinueOffer()
    {
        if (panels.rewardContinuePanel is not { } offer) return;
        offer.BlocksRaycasts = false;
        offer.GetComponent<BaseMenu>()?.Hide();
    }

    void CancelCountdown()
    {
        // Only the countdown's own steps: the booster bars also run as tweens on this object.
        for (int i = 0; i < countdownIds.Length; i++)
        {
            if (countdownIds[i] >= 0) Tween.Cancel(countdownIds[i]);
            countdownIds[i] = -1;
        }
    }

    /// <summary>True while a step of the continue countdown is still to run.</summary>
    public bool IsCountdownRunning
    {
        get
        {
            foreach (var id in countdownIds) if (id >= 0 && Tween.IsRunning(id)) return true;
            return false;
        }
    }

    public void ShowGameOverMenu(float delay)
    {
        var store = World.Store;
        int h = store.GetInt(ProgressKeys.SessionHalo, 0);
        int x = store.GetInt(ProgressKeys.SessionMultiplier, 0);
        int m = store.GetInt(ProgressKeys.SessionMagnet, 0);
        int a = store.GetInt(ProgressKeys.SessionAidKit, 0);
        int g = store.GetInt(ProgressKeys.SessionGear, 0);
        int d = store.GetInt(ProgressKeys.SessionShield, 0);
        int c = store.GetInt(ProgressKeys.SessionCoins, 0);
        if (h != 0 || x != 0 || m != 0 || a != 0 || g != 0 || d != 0)
        {
            SetPrizeWonValue(haloPrize, h);
            SetPrizeWonValue(xPrize, x);
            SetPrizeWonValue(magnetPrize, m);
            SetPrizeWonValue(healthPrize, a);
            SetPrizeWonValue(gearPrize, g);
            SetPrizeWonValue(shieldPrize, d);
        }
        else
        {
            noPrizesText?.GameObject.SetActive(true);
        }

        var gc = GameController.Instance;
        int score = gc?.score ?? 0, sessionCoins = gc?.sessionCoins ?? 0, kills = gc?.kills ?? 0;
        var inv = CultureInfo.InvariantCulture;
        if (endScoreText != null) endScoreText.Value = "TOTAL SCORE: " + score.ToString(inv);
        if (endCoinsText != null) endCoinsText.Value = "GEMS EARNED: " + (c + sessionCoins).ToString(inv);
        if (endKillsText != null) endKillsText.Value = "KILLS: " + kills.ToString(inv);

        if (panels.loosePanel is { } summary)
        {
            summary.BlocksRaycasts = true;
            Tween.Alpha(summary, 1f, 1f).SetDelay(delay).SetUseRealTime(true);
        }

        if (score > store.GetInt(ProgressKeys.Highscore, 0)) store.SetInt(ProgressKeys.Highscore, score);
        if (kills > store.GetInt(ProgressKeys.Killstreak, 0)) store.SetInt(ProgressKeys.Killstreak, kills);
    }

    public void SetPrizeWonValue(PrizeLabel label, int value)
    {
        if (value <= 0) return;
        label.icon?.GameObject.SetActive(true);
        if (label.counter == null) return;
        label.counter.GameObject.SetActive(true);
        label.counter.Value = "x" + value.ToString(CultureInfo.InvariantCulture);
    }

    public void FreeWalk()
    {
        freeWalk = true;
        if (panels.winPanel is not { } winPanel) return;
        winPanel.BlocksRaycasts = false;
        winPanel.Alpha = 0f;
    }

    // ---- leaving the mission ----

    void PrepareSceneChange()
    {
        Time.TimeScale = 1f;
        panels.pausePanel?.SetActive(false);
        panels.loosePanel?.GameObject.SetActive(false);
        panels.loadingPanel?.SetActive(true);
    }

    public void RestartGame()
    {
        PrepareSceneChange();
        CleanScene();
        World.LoadScene(World.ActiveSceneIndex);
    }

    public void ExitGame()
    {
        PrepareSceneChange();
        if (World.Store.HasKey(ProgressKeys.Continue)) World.Store.DeleteKey(ProgressKeys.Continue);
        CleanScene();
        Audio.MasterVolume = 1f;
        World.LoadScene(0);
    }

    public void LoadNextLevel()
    {
        PrepareSceneChange();
        CleanScene();
        World.LoadScene(NextLevelIndex(World.ActiveSceneIndex, World.SceneCount));
    }

    /// <summary>On the last level the next-level buttons say where they go: back to the first level.</summary>
    void ShowWhereNextLevelGoes()
    {
        if (World.ActiveSceneIndex < World.SceneCount - 1 || World.SceneCount < 2) return;
        foreach (var name in new[] { "NextLevelButton", "WinNextLevelButton" })
            if (Transform.FindDeep(name)?.GameObject.GetComponentInChildren<Text>() is { } label) label.Value = LastLevelNext;
    }

    /// <summary>What the next-level buttons read on the last level.</summary>
    public const string LastLevelNext = "PLAY LEVEL 1";

    /// <summary>The level after scene i; after the last level play wraps to scene 1 (scene 0 when the build has no level).</summary>
    public static int NextLevelIndex(int active, int sceneCount)
    {
        if (sceneCount < 2) return 0;
        return active >= sceneCount - 1 ? 1 : active + 1;
    }

    public void CleanScene()
    {
        foreach (var human in World.FindAllWithTag("Human")) World.DestroyImmediate(human);
        foreach (var enemy in World.FindAllWithTag("Enemy")) World.DestroyImmediate(enemy);
    }

    // ---- keyboard and gamepad ----

    void HandleKeysAndPad()
    {
        var input = World.Input;
        HudDialog? top = null;
        for (int i = 0; i < dialogs.Count; i++)
            if (dialogs[i].IsOpen) { top = dialogs[i]; break; }
        if (eventSystem != null) eventSystem.FirstSelected = top?.defaultButton?.GameObject;

        // Esc and Start always mean back; a rebound pause key pauses and resumes, and answers no dialog.
        bool back = input.GetKeyDown(Key.Escape) || input.GetButtonDown(GamepadButton.Start);
        if (back || input.GetActionDown(InputAction.Pause))
        {
            if (exitDialogOpen) { if (back) CancelExitOnPause(); }
            else if (panels.pausePanel is { ActiveSelf: true }) SetPaused(false);
            else if (top?.back != null) { if (back) top.back(); }
            else if (top == null && CanPause()) SetPaused(true);
            return;
        }

        if (top?.defaultButton is not { } button) return;
        bool space = input.GetKeyDown(Key.Space);
        if (!space && !input.GetKeyDown(Key.Enter) && !input.GetButtonDown(GamepadButton.South)) return;
        var selected = eventSystem?.CurrentSelected;
        if (selected == null)
        {
            if (button.IsInteractable()) button.OnSubmit();
        }
        else if (space && selected.GetComponent<Button>() is { } focused && focused.IsInteractable())
        {
            // The event system submits on Enter and the pad's south button; Space is ours.
            focused.OnSubmit();
        }
    }

    bool CanPause()
    {
        if (pauseButton is { Interactable: false }) return false;
        if (isGameOver && !freeWalk) return false;
        // A modal panel froze game time; it closes through its own buttons.
        return Time.TimeScale > 0f;
    }
}
