using System.Globalization;
using NeonPrecinct.Content.Definitions;
using NeonPrecinct.Hud;
using NeonPrecinct.Menus;
using NeonPrecinct.Mission;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Input;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Platform.Storage;
using NeonPrecinct.Progress;
using NeonPrecinct.Shop;
using Xunit;
using Xunit.Abstractions;

namespace NeonPrecinct.Tests.Scenario;

/// <summary>A new player's first gun, by button presses: too poor at first, a mission for gems, the shotgun bought, upgraded and in hand.</summary>
public class ShopScenarioTests(ITestOutputHelper output)
{
    static void Settle(HeadlessGame game) => game.StepSeconds(0.4f);

    static ShopMenu Shop(HeadlessGame game) => game.FindObjectOfType<ShopMenu>()!;

    /// <summary>Kills every enemy in sight wave after wave until the store holds the gems, answering the achievement popups.</summary>
    int EarnInMission(HeadlessGame game, int target)
    {
        var ui = GameUI.Instance!;
        var gc = GameController.Instance!;
        var player = game.World.FindWithTag("Player")!;
        int waves = 0;
        for (int round = 0; round < 40 && game.World.Store.GetInt(ProgressKeys.Coins) < target; round++)
        {
            foreach (var enemy in Play.LivingEnemies(game))
            {
                Play.Shoot(enemy, player);
                game.Step();
                var popup = ui.panels.achievementCompletedMenu!;
                if (game.StepUntil(() => popup.IsShown, 30)) { Play.Click(game, "AchievementOkButton"); game.Step(); }
            }
            game.StepSeconds(2.5f);
            // A popup that came a little later holds the game still until it is answered.
            for (int i = 0; i < 5 && ui.panels.achievementCompletedMenu!.IsShown; i++) { Play.Click(game, "AchievementOkButton"); game.StepSeconds(0.5f); }
            waves++;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"after wave {waves}: {gc.kills} kills, {gc.sessionCoins} gems from kills, {game.World.Store.GetInt(ProgressKeys.Coins)} in the store"));
        }
        return gc.sessionCoins;
    }

    /// <summary>Pause, leave, confirm, and from the summary back to the menu.</summary>
    static void LeaveMission(HeadlessGame game)
    {
        var ui = GameUI.Instance!;
        // An achievement reached on the last kill shows its popup first; the pause waits behind it.
        for (int i = 0; i < 120 && game.World.Find("AchievementOkButton") is { } ok && Play.OnTop(game, ok.Name); i++)
        {
            Play.Click(game, ok.Name);
            game.Step();
        }
        game.Press(Key.Escape);
        Play.Click(game, "ExitButton");
        Play.WaitShown(game, ui.confirmExitMenu!, "the exit dialog");
        Play.Click(game, "ConfirmExitButton");
        // Boxes for the streak come first; take each as it comes.
        for (int i = 0; i < 600 && ui.panels.loosePanel!.Alpha < 0.99f; i++)
        {
            if (game.World.Find("OpenMisteryBoxButton") is { } open && Play.OnTop(game, "OpenMisteryBoxButton")) Play.Click(game, open.Name);
            else if (game.World.Find("ContinuePrizeButton") is { } next && Play.OnTop(game, "ContinuePrizeButton")) Play.Click(game, next.Name);
            game.Step();
        }
        Assert.True(ui.panels.loosePanel!.Alpha > 0.99f, "the summary did not come up");
        Play.Click(game, "ExitGameButton");
        Assert.True(game.StepUntil(() => game.World.ActiveSceneIndex == 0, 20));
        game.Step(2);
        Settle(game);
    }

    static void StartLevel1(HeadlessGame game)
    {
        Play.Click(game, "PlayButton");
        Settle(game);
        Play.Click(game, "Level1Button");
        Assert.True(game.StepUntil(() => game.World.ActiveSceneIndex == 1, 120));
        game.Step(2);
    }

    [Fact]
    public void A_new_player_earns_the_shotgun_upgrades_it_and_starts_the_next_mission_with_it_in_hand()
    {
        var shop = ContentCatalog.Shipped.Shop;
        int price = shop.Weapons[2].Price, upgrade = shop.Weapons[2].Levels.list[1].price;
        var dir = Directory.CreateTempSubdirectory("np-shop-scenario-");
        try
        {
            var path = Path.Combine(dir.FullName, "progress.db");
            var store = SqliteProgressStore.Open(path);
            var game = Play.Start(store, seed: 31, scene: 0);
            Settle(game);

            // 0 gems: the shop opens from the main menu and the first cop with a price cannot be bought.
            Play.Click(game, "UpgradesButton");
            Settle(game);
            Assert.True(Shop(game).IsShown);
            Assert.Equal(0.ToString("N0", CultureInfo.CurrentCulture), Shop(game).coinsLabel!.Value);
            Play.Click(game, "NextItemButton");
            Play.Click(game, "PurchaseButton");
            Play.WaitShown(game, Shop(game).notificationMenu!, "the coin notice");
            Assert.False(store.HasKey("skin1"));
            Play.Click(game, "ShopNotificationOkButton");
            Settle(game);
            Assert.False(Shop(game).notificationMenu!.menuCG!.BlocksRaycasts);
            Assert.True(Shop(game).IsShown);
            Play.Click(game, "ShopBackButton");
            Settle(game);

            // A mission pays for the gun and its first upgrade.
            StartLevel1(game);
            Play.Click(game, "DailyRewardCloseButton");
            int fromKills = EarnInMission(game, price + upgrade);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"gems from kills: {fromKills}; in the store: {store.GetInt(ProgressKeys.Coins)}"));
            LeaveMission(game);
            int coins = store.GetInt(ProgressKeys.Coins);
            Assert.True(coins >= price + upgrade);

            // Buy the shotgun, select it, upgrade it once.
            Play.Click(game, "UpgradesButton");
            Settle(game);
            Assert.Equal(coins.ToString("N0", CultureInfo.CurrentCulture), Shop(game).coinsLabel!.Value);
            Play.Click(game, "WeaponsTabButton");
            Play.Click(game, "NextItemButton");
            Play.Click(game, "NextItemButton");
            Assert.Equal("Shotgun", Shop(game).itemNameText!.Value);
            Play.Click(game, "PurchaseButton");
            Play.Click(game, "SelectButton");
            Play.Click(game, "UpgradeButton");
            Assert.Equal(coins - price - upgrade, store.GetInt(ProgressKeys.Coins));
            Assert.Equal("LVL 2/5", Shop(game).currentLevelText!.Value);
            Assert.True(Shop(game).selectedImage!.ActiveSelf);
            Play.Click(game, "ShopBackButton");
            Settle(game);

            // The next mission starts with it in hand, with the upgraded rounds and damage.
            StartLevel1(game);
            game.StepSeconds(0.5f);
            var player = game.World.FindWithTag("Player")!;
            var inv = player.GetComponent<Inventory>()!;
            int baseAmmo = shop.Weapons[2].Ammo, points = shop.Weapons[2].Levels.list[1].ammo;
            Assert.Equal("Shotgun", inv.CurrentPrimaryItemName);
            Assert.Equal(baseAmmo + GameController.RoundHalfEven(points * 25f * baseAmmo / 100f), inv.GetItemCount(GameItems.ShotgunShells));
            var gun = player.GetComponentsInChildren<ShootableWeapon>(true).Single(g => g.ItemTypeId == GameItems.Shotgun);
            float damage = ContentCatalog.Shipped.Weapons.Get("shotgun").Damage;
            Assert.Equal(damage * (1f + shop.Weapons[2].Levels.list[1].damage * 0.25f), gun.HitscanDamageAmount, 4);
            Assert.Equal(0, game.World.ExceptionCount);
            int left = store.GetInt(ProgressKeys.Coins);

            // Closed and opened again, the store still has every record.
            store.Dispose();
            using var reopened = SqliteProgressStore.Open(path);
            Assert.Equal(1, reopened.GetInt("weapon2"));
            Assert.Equal(2, reopened.GetInt("weapon"));
            Assert.Equal(1, reopened.GetInt("weapon2upgrade"));
            Assert.Equal(points, reopened.GetInt("weapon2ammo"));
            Assert.Equal(left, reopened.GetInt(ProgressKeys.Coins));
        }
        finally { dir.Delete(true); }
    }
}
