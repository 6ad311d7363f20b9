using System.Numerics;
using NeonPrecinct.Achievements;
using NeonPrecinct.Ads;
using NeonPrecinct.Hud;
using NeonPrecinct.Mission;
using NeonPrecinct.Platform.Audio;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.Ads;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Platform.Storage;
using NeonPrecinct.Platform.UI;
using NeonPrecinct.Progress;
using NeonPrecinct.Tests.Ads;

namespace NeonPrecinct.Tests.Hud;

/// <summary>Counts the writes of each key, so a test can tell "left alone" from "written with the same value".</summary>
sealed class CountingStore : InMemoryProgressStore
{
    public readonly Dictionary<string, int> Writes = new(StringComparer.Ordinal);

    public override void SetInt(string key, int value)
    {
        Writes[key] = Writes.GetValueOrDefault(key) + 1;
        base.SetInt(key, value);
    }

    public int WritesOf(string key) => Writes.GetValueOrDefault(key);
}

/// <summary>
/// A build list of the menu and two levels; each level holds a player, the HUD, the achievement
/// controller, the mission controller and the ad controller with a primary network the test answers.
/// </summary>
sealed class HudFixture
{
    public HeadlessGame Game = null!;
    public CountingStore Store = null!;
    public ScriptedPrimary Primary = null!;

    public World World => Game.World;
    public GameUI Ui => GameUI.Instance!;
    public GameController Mission => GameController.Instance!;
    public AchievementController Achievements => AchievementController.Instance!;
    public AdController Ads => AdController.Instance!;
    public float Volume => World.System<AudioSystem>().MasterVolume;

    public static HudFixture Create(int level = 1, Action<CountingStore>? seedStore = null, float dpi = 96f, int seed = 7)
    {
        var f = new HudFixture { Store = new CountingStore(), Primary = new ScriptedPrimary() };
        seedStore?.Invoke(f.Store);
        // The daily reward was paid a moment ago, so its notice does not cover the HUD under test.
        if (!f.Store.HasKey(ProgressKeys.LastBonus))
            f.Store.SetString(ProgressKeys.LastBonus, DateTime.Now.ToString("yyyy-MM-ddTHH:mm:ss", System.Globalization.CultureInfo.InvariantCulture));
        SceneDefinition Level(string name) => new(name, w => AssembleLevel(w, f));
        f.Game = new HeadlessGame([new SceneDefinition("Menu", w => w.CreateObject("Menu")), Level("Level1"), Level("Level2")], seed, f.Store);
        f.World.RethrowExceptions = true;
        f.World.System<UiSystem>().SetScreen(1280, 720, dpi);
        f.Game.LoadScene(level);
        f.Game.Step();
        return f;
    }

    static void AssembleLevel(World w, HudFixture f)
    {
        w.System<AdNetworks>().Primary = f.Primary;
        w.System<AdNetworks>().Second = new ScriptedSecond();
        var player = w.CreateObject("Cop");
        player.Tag = "Player";
        player.AddComponent<CharacterHealth>(h => { h.MaxHealth = 100f; h.MaxShield = 50f; });
        player.AddComponent<Inventory>();
        HudBuilder.Build(w);
        w.CreateObject("Achievements").AddComponent<AchievementController>(a =>
        {
            a.player = player.Transform;
            for (int i = 0; i < 16; i++)
                a.records.Add(new Achievement { nameDescr = "ach" + i, valueKey = "ach" + i + "_value", targetValues = [1_000_000], rewardValues = [500], rewardKeys = ["coins"] });
        });
        w.CreateObject("Mission").AddComponent<GameController>(g => g.player = player);
        w.CreateObject("AdController").AddComponent<AdController>();
        var human = w.CreateObject("Pedestrian");
        human.Tag = "Human";
        var enemy = w.CreateObject("Thug");
        enemy.Tag = "Enemy";
    }

    public void SetStreak(int kills) => Achievements.strokeKillsCounter!.value = kills;

    public CanvasGroup Summary => Ui.panels.loosePanel!;
    public CanvasGroup Offer => Ui.panels.rewardContinuePanel!;
    public bool SummaryShown => Summary.BlocksRaycasts;
    public bool BoxPanelShown => Ui.misteryBoxPanel!.menuCG is { BlocksRaycasts: true } || Ui.misteryBoxPanel!.menuCG!.Alpha > 0f;

    public void Click(string name) => UiTestDriver.Click(Game, name);

    /// <summary>Lets a 0.2 s menu fade finish.</summary>
    public void SettleFades() => Game.StepSeconds(0.3f);

    public void Die() => Ui.OnGameOver(false, 0f);

    /// <summary>The ad controller got a request: its video loads and is shown, then the test answers.</summary>
    public void AnswerVideo(bool watched)
    {
        Ads.OnPrimaryRewardedAdLoaded();
        if (watched) Ads.OnRewarded();
        else Ads.RewardCancel();
    }
}
