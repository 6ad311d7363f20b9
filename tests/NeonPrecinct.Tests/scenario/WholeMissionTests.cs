using NeonPrecinct.Content;
using NeonPrecinct.Content.Definitions;
using NeonPrecinct.Content.Scenes;
using NeonPrecinct.Content.Templates;
using System.Globalization;
using System.Numerics;
using NeonPrecinct.Achievements;
using NeonPrecinct.Hud;
using NeonPrecinct.Menus;
using NeonPrecinct.Mission;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Platform.Storage;
using NeonPrecinct.Platform.UI;
using NeonPrecinct.Progress;
using Xunit;

namespace NeonPrecinct.Tests.Scenario;

/// <summary>
/// Pressing buttons through the real hit testing, in a headless game of the real build list. A
/// press fails when something else lies over the button, as a covered button would for a player.
/// </summary>
static class Play
{
    public static HeadlessGame Start(InMemoryProgressStore store, int seed, int scene)
    {
        var game = new HeadlessGame(GameScenes.BuildList, seed: seed, store: store);
        game.World.RethrowExceptions = true;
        game.World.System<UiSystem>().SetScreen(1280, 720, 96f);
        game.LoadScene(scene);
        game.Step(2);
        return game;
    }

    /// <summary>Whether the named button is the top-most element under its own centre.</summary>
    public static bool OnTop(HeadlessGame game, string name)
    {
        var target = game.World.Find(name);
        if (target == null) return false;
        game.World.System<UiSystem>().Rebuild();
        var hit = EventSystem.Current!.Raycast(UiTestDriver.ScreenRect(target).Center);
        return hit == target || hit?.Transform.IsChildOf(target.Transform) == true;
    }

    public static void Click(HeadlessGame game, string name)
    {
        var target = game.World.Find(name) ?? throw new InvalidOperationException($"no active \"{name}\"");
        // The hit list is laid out once a frame; lay it out now so it sees this frame's fades.
        game.World.System<UiSystem>().Rebuild();
        var hit = EventSystem.Current!.Raycast(UiTestDriver.ScreenRect(target).Center);
        Assert.True(hit == target || hit?.Transform.IsChildOf(target.Transform) == true,
            $"\"{name}\" is covered by {hit?.Name ?? "nothing"}");
        UiTestDriver.Click(game, target);
    }

    /// <summary>Steps until a fading screen has faded in and takes input (fades run on real time).</summary>
    public static void WaitShown(HeadlessGame game, BaseMenu menu, string what) =>
        Assert.True(game.StepUntil(() => menu.IsShown, 60), what + " did not come up");

    public static List<CharacterHealth> LivingEnemies(HeadlessGame game) =>
        game.World.FindAllWithTag("Enemy").Select(e => e.GetComponent<CharacterHealth>())
            .Where(h => h is { IsAlive: true }).Select(h => h!).ToList();

    /// <summary>What a weapon does: damage through the health, from the player, enough to kill.</summary>
    public static void Shoot(CharacterHealth target, GameObject shooter)
    {
        target.Damage(target.Health + target.Shield + 1f, target.Transform.Position, Vector3.Zero, shooter, target.GameObject);
        Assert.False(target.IsAlive);
    }
}

/// <summary>One mission of the first level played from its first wave to the per-level statistics in the store.</summary>
public class WholeMissionTests
{
    readonly InMemoryProgressStore store = new();
    readonly HeadlessGame game;
    readonly GameUI ui;
    readonly GameController gc;
    readonly AchievementController ach;
    readonly GameObject player;
    readonly CharacterHealth cop;

    public WholeMissionTests()
    {
        store.SetInt(ProgressKeys.Halo, 3);
        game = Play.Start(store, seed: 11, scene: 1);
        ui = GameUI.Instance!;
        gc = GameController.Instance!;
        ach = AchievementController.Instance!;
        player = game.World.FindWithTag("Player")!;
        cop = player.GetComponent<CharacterHealth>()!;
    }

    BaseMenu Popup => ui.panels.achievementCompletedMenu!;
    BaseMenu Offer => ui.panels.rewardContinuePanel!.GetComponent<BaseMenu>()!;

    /// <summary>Tier levels of every achievement, read from the store (a completed tier writes its level there).</summary>
    int[] TierLevels() => ach.records.Select(r => store.GetInt(r.nameDescr, 0)).ToArray();

    /// <summary>What the tiers completed since <paramref name="before"/> paid into one store key.</summary>
    int TierRewardsSince(int[] before, string key)
    {
        int sum = 0;
        var now = TierLevels();
        for (int i = 0; i < now.Length; i++)
            for (int level = before[i]; level < now[i]; level++)
                if (ach.records[i].rewardKeys[level] == key) sum += ach.records[i].rewardValues[level];
        return sum;
    }

    /// <summary>Neither fading in nor out: a popup coming up would swallow a press meant for what lies under it.</summary>
    bool PopupSettled => Popup.IsShown || Popup.menuCG!.Alpha <= 0f;

    /// <summary>Steps frame by frame, closing an achievement popup with its button whenever one is up.</summary>
    bool StepUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            // The end-of-mission panels lie above a popup; it is closed once it is on top again.
            if (Popup.IsShown && Play.OnTop(game, "AchievementOkButton")) { Play.Click(game, "AchievementOkButton"); continue; }
            if (PopupSettledOrUnder && condition()) return true;
            game.Step();
        }
        return PopupSettled && condition();
    }

    /// <summary>Whether the popup is settled, or shown but under another panel (which takes the press).</summary>
    bool PopupSettledOrUnder => PopupSettled || !Play.OnTop(game, "AchievementOkButton");

    /// <summary>Lets any popup that a kill or a death opened fade in, and closes it.</summary>
    void ClosePopups()
    {
        game.StepSeconds(0.25f);
        while (Popup.IsShown)
        {
            Play.Click(game, "AchievementOkButton");
            game.StepSeconds(0.25f);
        }
        Assert.Equal(1f, game.World.Clock.TimeScale);
    }

    /// <summary>Kills one enemy; its reward lands in "coins" at once, beside what a completed tier pays.</summary>
    void Kill(CharacterHealth enemy, int rewardValue)
    {
        int coins = store.GetInt(ProgressKeys.Coins);
        int kills = gc.kills;
        int reward = gc.coinsMult * (rewardValue + gc.currentWave * 10);
        var tiers = TierLevels();
        Play.Shoot(enemy, player);
        Assert.Equal(kills + 1, gc.kills);
        Assert.Equal(coins + reward + TierRewardsSince(tiers, ProgressKeys.Coins), store.GetInt(ProgressKeys.Coins));
    }

    [Fact]
    public void A_mission_grows_its_waves_revives_once_declines_the_dearer_continue_and_ends_on_boxes_and_the_summary()
    {
        var data = MissionDataLoader.Load(MissionDataLoader.MissionPath("level1.json"));
        double levelStart = game.World.Clock.GameTime;

        // The first mission pays the daily reward; its notice closes with its button.
        Assert.Equal(GameController.DailyRewardValue, store.GetInt(ProgressKeys.Coins));
        Play.Click(game, "DailyRewardCloseButton");
        Assert.False(ui.panels.dailyRewardPanel!.BlocksRaycasts);
        Assert.Equal(2, gc.coinsMult);

        // Waves until the streak reaches ten, the cop dying and taking the continue offer after the first.
        var waveSizes = new List<int>();
        int sessionCoins = 0, halos = 3;
        bool revived = false;
        while (gc.kills < 10)
        {
            Assert.True(StepUntil(() => Play.LivingEnemies(game).Count > 0, 600), $"wave {waveSizes.Count + 1} never came");
            var wave = Play.LivingEnemies(game);
            int index = waveSizes.Count;
            Assert.Equal(index, gc.actualWave);
            // Every second cleared wave moves one step up the level's table.
            int step = Math.Min(index / 2, data.WaveSettings.Count - 1);
            Assert.Equal(step, gc.currentWaveSettings);
            var settings = data.WaveSettings[step];
            Assert.InRange(wave.Count, settings.EnemyMinCount, settings.EnemyMaxCount);
            foreach (var e in wave)
                Assert.InRange(e.MaxHealth, settings.EnemyMinLife, settings.EnemyMaxLife);
            waveSizes.Add(wave.Count);

            if (index == 1 && !revived)
            {
                // Killed with the second wave on its way: one halo buys a continue, and the next costs two.
                var tiers = TierLevels();
                cop.Damage(cop.Health + cop.Shield + 1f, player.Transform.Position, Vector3.Zero, wave[0].GameObject, player);
                halos += TierRewardsSince(tiers, ProgressKeys.Halo);
                Assert.True(StepUntil(() => Offer.IsShown, 120));
                Assert.Equal("for 1", ui.halosNeededText!.Value);
                Play.Click(game, "UseHaloButton");
                halos -= 1;
                Assert.Equal(halos, store.GetInt(ProgressKeys.Halo));
                Assert.Equal(2, gc.halosNeeded);
                Assert.False(ui.isGameOver);
                game.StepSeconds(2f);
                Assert.True(cop.IsAlive);
                Assert.Equal(cop.MaxHealth, cop.Health);
                Assert.False(ui.panels.rewardContinuePanel!.BlocksRaycasts);
                revived = true;
                wave = Play.LivingEnemies(game);
            }

            foreach (var e in wave)
            {
                var tiers = TierLevels();
                int before = gc.sessionCoins;
                Kill(e, data.RewardValue);
                sessionCoins += gc.sessionCoins - before;
                halos += TierRewardsSince(tiers, ProgressKeys.Halo);
                ClosePopups();
            }
            Assert.True(cop.IsAlive, "the cop was killed between the waves");
        }
        Assert.True(revived);
        Assert.True(waveSizes.Max() > waveSizes[0], "the waves never grew: " + string.Join(",", waveSizes));
        Assert.Equal(sessionCoins, gc.sessionCoins);
        Assert.Equal(gc.kills, ach.strokeKillsCounter!.value);

        // The second death: the offer costs two now, and the player declines it.
        var deathTiers = TierLevels();
        cop.InstantDeath();
        halos += TierRewardsSince(deathTiers, ProgressKeys.Halo);
        Assert.True(halos >= 2);
        Assert.True(StepUntil(() => Offer.IsShown, 120));
        Assert.Equal("for 2", ui.halosNeededText!.Value);
        Play.Click(game, "UseHaloCancelButton");
        Assert.Equal(halos, store.GetInt(ProgressKeys.Halo));

        // One box per ten kills of the streak, each opened into a prize that lands in the stock and the tally.
        int boxes = gc.kills / 10;
        Assert.Equal(boxes, ui.misteryBoxes);
        var prizePanel = (WonPrizeMenu)ui.prizeWonPanel!;
        int boxGems = 0;
        var items = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int b = 0; b < boxes; b++)
        {
            Play.WaitShown(game, ui.misteryBoxPanel!, "box " + (b + 1));
            var stock = WonPrizeMenu.PrizeTable.Select(r => r.Key).Distinct()
                .ToDictionary(k => k, k => (Stock: store.GetInt(k), Session: store.GetInt("session_" + k)), StringComparer.Ordinal);
            Play.Click(game, "OpenMisteryBoxButton");
            string key = prizePanel.currentPrizeKey;
            int value = prizePanel.currentPrizeValue;
            Assert.True(value > 0);
            Assert.Equal(stock[key].Stock + value, store.GetInt(key));
            Assert.Equal(stock[key].Session + value, store.GetInt("session_" + key));
            foreach (var (other, was) in stock)
                if (other != key) Assert.Equal(was.Stock, store.GetInt(other));
            Assert.Equal(value.ToString(CultureInfo.InvariantCulture), prizePanel.prizeValueLabel!.Value);
            if (key == ProgressKeys.Coins) boxGems += value;
            else items[key] = items.GetValueOrDefault(key) + value;
            Play.WaitShown(game, prizePanel, "prize " + (b + 1));
            Play.Click(game, "ContinuePrizeButton");
        }

        // The summary, with the box gems in its gems line, and the records raised.
        Assert.True(StepUntil(() => ui.panels.loosePanel!.Alpha > 0.99f, 240));
        var inv = CultureInfo.InvariantCulture;
        Assert.Equal("TOTAL SCORE: " + gc.score.ToString(inv), ui.endScoreText!.Value);
        Assert.Equal("GEMS EARNED: " + (sessionCoins + boxGems).ToString(inv), ui.endCoinsText!.Value);
        Assert.Equal("KILLS: " + gc.kills.ToString(inv), ui.endKillsText!.Value);
        Assert.Equal(items.Count == 0, ui.noPrizesText!.GameObject.ActiveSelf);
        if (items.TryGetValue(ProgressKeys.Halo, out int wonHalos))
            Assert.Equal("x" + wonHalos.ToString(inv), ui.haloPrize.counter!.Value);
        Assert.Equal(gc.score, store.GetInt(ProgressKeys.Highscore));
        Assert.Equal(gc.kills, store.GetInt(ProgressKeys.Killstreak));

        // Leaving for the menu writes the level's statistics.
        int kills = gc.kills;
        double played = game.World.Clock.GameTime - levelStart;
        Play.Click(game, "ExitGameButton");
        Assert.True(game.StepUntil(() => game.World.ActiveSceneIndex == 0, 10));
        Assert.Equal(kills, store.GetInt(ProgressKeys.PerLevel(ProgressKeys.LevelKills, 1)));
        Assert.Equal(sessionCoins, store.GetInt(ProgressKeys.PerLevel(ProgressKeys.LevelCoins, 1)));
        Assert.InRange(store.GetFloat(ProgressKeys.PerLevel(ProgressKeys.TimeSeconds, 1)), played - 0.5, played + 0.5);
        Assert.Equal(0, game.World.ExceptionCount);
    }
}
