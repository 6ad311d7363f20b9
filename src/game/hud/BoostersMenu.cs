using System.Globalization;
using NeonPrecinct.Menus;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Input;
using NeonPrecinct.Platform.UI;
using NeonPrecinct.Progress;

using NeonPrecinct.Mission;

namespace NeonPrecinct.Hud;

/// <summary>One booster's page of the boosters menu: what is owned, what a use costs, and the use control.</summary>
public sealed class BoosterTab : Behaviour
{
    public Text? availableText;
    public Text? costText;
    public Text? descriptionText;
    public Text? multiplierText;
    public Button? useButton;

    public void Init(int available, int cost)
    {
        if (availableText != null) availableText.Value = "Currently Available: " + available.ToString(CultureInfo.InvariantCulture);
        if (costText != null) costText.Value = "Cost: " + cost.ToString(CultureInfo.InvariantCulture);
        if (useButton != null) useButton.Interactable = available >= cost;
    }

    public void InitMultiplierBooster(int available, int cost, int currentMult, int nextMult)
    {
        var inv = CultureInfo.InvariantCulture;
        if (availableText != null) availableText.Value = "Currently Available: " + available.ToString(inv);
        // Named and counted as the HUD's "(2x)" beside the gems: the multiplier the step gives the gems.
        if (descriptionText != null) descriptionText.Value = "Gem Multiplier: " + GameController.GemMultiplierAtStep(currentMult).ToString(inv) + "x";
        if (nextMult >= 1)
        {
            if (costText != null)
            {
                costText.GameObject.SetActive(true);
                costText.Value = "Cost: " + cost.ToString(inv);
            }
            if (multiplierText != null)
            {
                multiplierText.GameObject.SetActive(true);
                multiplierText.Value = "Increase Gem Multiplier to: " + GameController.GemMultiplierAtStep(nextMult).ToString(inv) + "x";
            }
            if (useButton != null) useButton.Interactable = available >= cost;
        }
        else
        {
            // The highest step is reached: nothing more to buy.
            multiplierText?.GameObject.SetActive(false);
            costText?.GameObject.SetActive(false);
            if (useButton != null) useButton.Interactable = false;
        }
    }
}

/// <summary>
/// The in-mission boosters menu: one tab per booster id. Showing it refreshes every tab from the
/// store; a use takes its cost from the stock and hands the id to the HUD, which closes the menu.
/// </summary>
public sealed class BoostersMenu : BaseMenu
{
    public BoosterTab?[] boosterTabs = [];
    public string[] stockKeys = BoosterIds.StockKeys;
    /// <summary>The tab buttons along the top, by booster id, and the tab on show.</summary>
    public Button?[] tabButtons = [];
    public int currentTab;

    protected override void Start()
    {
        base.Start();
        // Every mission starts the multiplier at its first step.
        var store = World.Store;
        store.SetInt(ProgressKeys.CurMult, ProgressKeys.CurMultDefault);
        store.SetInt(ProgressKeys.NextMult, ProgressKeys.NextMultDefault);
        store.SetInt(ProgressKeys.NextMultCost, ProgressKeys.NextMultCostDefault);
        SelectTab(currentTab);
    }

    public override void Show()
    {
        base.Show();
        InitBoostersUI();
    }

    public void InitBoostersUI()
    {
        var store = World.Store;
        for (int i = 0; i < boosterTabs.Length; i++)
        {
            var tab = boosterTabs[i];
            if (tab == null) continue;
            int available = i < stockKeys.Length ? store.GetInt(stockKeys[i], 0) : 0;
            if (i == 0)
                tab.InitMultiplierBooster(available, store.GetInt(ProgressKeys.NextMultCost, ProgressKeys.NextMultCostDefault),
                    store.GetInt(ProgressKeys.CurMult, ProgressKeys.CurMultDefault), store.GetInt(ProgressKeys.NextMult, ProgressKeys.NextMultDefault));
            else
                tab.Init(available, 1);
        }
    }

    public void UseBooster(int id)
    {
        if (id < 0 || id >= stockKeys.Length) return;
        var store = World.Store;
        string key = stockKeys[id];
        // Read before the booster applies, so the player pays what the tab showed.
        int cost = id == 0 ? store.GetInt(ProgressKeys.NextMultCost, ProgressKeys.NextMultCostDefault) : 1;
        // The same rule as the use control's: a call that the control would not make pays nothing
        // (past the multiplier's last step, or without the stock).
        if (id == BoosterIds.Multiplier && store.GetInt(ProgressKeys.NextMult, ProgressKeys.NextMultDefault) < 1) return;
        if (store.GetInt(key, 0) < cost) return;
        // Gear repairs the car being driven; on foot there is none, and the unit is kept.
        if (id == BoosterIds.Gear && GameUI.Instance is { } ui && !ui.HasCarToRepair)
        {
            ui.ShowNoCarToRepair();
            return;
        }
        // The unit spent and what it does to the stored state (the multiplier's steps) go together.
        using var tx = store.BeginTransaction();
        store.AddCount(key, -(long)cost);
        GameUI.Instance?.UseBooster(id);
        tx.Commit();
    }

    /// <summary>Shows one tab's page and gives its use control the focus.</summary>
    public void SelectTab(int id)
    {
        if (boosterTabs.Length == 0) return;
        currentTab = Math.Clamp(id, 0, boosterTabs.Length - 1);
        for (int i = 0; i < boosterTabs.Length; i++)
        {
            boosterTabs[i]?.GameObject.SetActive(i == currentTab);
            if (i < tabButtons.Length && tabButtons[i]?.GetComponent<Outline>() is { } outline) outline.Width = i == currentTab ? 4f : 1f;
        }
        if (UseButtonOfCurrentTab is { } use)
        {
            firstSelected = use.GameObject;
            if (IsShown) FocusFirstSelected();
        }
    }

    public Button? UseButtonOfCurrentTab => currentTab < boosterTabs.Length ? boosterTabs[currentTab]?.useButton : null;

    protected override void Update()
    {
        if (!IsShown || boosterTabs.Length == 0) return;
        // The shoulder buttons and Q/E page through the tabs; the arrows move the focus as everywhere.
        var input = World.Input;
        int step = 0;
        if (input.GetButtonDown(GamepadButton.LeftBumper) || input.GetKeyDown(Key.Q)) step = -1;
        else if (input.GetButtonDown(GamepadButton.RightBumper) || input.GetKeyDown(Key.E)) step = 1;
        if (step != 0) SelectTab((currentTab + step + boosterTabs.Length) % boosterTabs.Length);
    }
}
