/*
 * Plays one path from the main menu through the shop into the first level, by button presses on an
 * in-memory store. The mission's player is then compared with values worked out from the shipped
 * catalog, so new prices or stats there need no edit here, while a changed formula does.
 */
using NeonPrecinct.Content.Definitions;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Platform.Storage;
using NeonPrecinct.Progress;
using NeonPrecinct.Shop;
using Xunit;

namespace NeonPrecinct.Tests.Scenario;

/// <summary>A cop bought, upgraded and selected in the shop is the cop of the next mission, with its stats.</summary>
public class ShopCopInPlayTests
{
    [Fact]
    public void The_selected_cops_level_gives_the_missions_player_its_health_shield_run_and_looks()
    {
        var shop = ContentCatalog.Shipped.Shop;
        var store = new InMemoryProgressStore();
        // Exactly the cop's price and two upgrades, so the zero balance asserted later shows that
        // all three were charged in full.
        store.SetInt(ProgressKeys.Coins, shop.Cops[1].Price + shop.CopLevels[1].price + shop.CopLevels[2].price);
        var game = Play.Start(store, seed: 12, scene: 0);
        game.StepSeconds(0.4f);
        Play.Click(game, "UpgradesButton");
        game.StepSeconds(0.4f);
        Play.Click(game, "NextItemButton");
        Play.Click(game, "PurchaseButton");
        Play.Click(game, "UpgradeButton");
        Play.Click(game, "UpgradeButton");
        Play.Click(game, "SelectButton");
        Assert.Equal(0, store.GetInt(ProgressKeys.Coins));
        Assert.Equal(1, store.GetInt("skin"));
        Play.Click(game, "ShopBackButton");
        game.StepSeconds(0.4f);

        Play.Click(game, "PlayButton");
        game.StepSeconds(0.4f);
        Play.Click(game, "Level1Button");
        Assert.True(game.StepUntil(() => game.World.ActiveSceneIndex == 1, 120));
        game.Step(2);

        var player = game.World.FindWithTag("Player")!;
        // Index 0 is the level before any upgrade; two upgrades lead to index 2.
        var level = shop.CopLevels[2];
        var def = ContentCatalog.Shipped.Characters.Player;
        var health = player.GetComponent<CharacterHealth>()!;
        // A health point adds a quarter of the base: 2 points give 1.5 times def.Health.
        Assert.Equal(def.Health * (1f + level.health * 0.25f), health.MaxHealth, 3);
        Assert.Equal(health.MaxHealth, health.Health, 3);
        // Shield is a flat 25 for each armor point, whatever the base health.
        Assert.Equal(level.armor * 25f, health.MaxShield, 3);
        Assert.Equal(def.RunMultiplier * (1f + level.speed * 0.1f), player.GetComponent<ThirdPersonController>()!.RunSpeedMultiplier, 3);
        var skins = player.GetComponent<SetPlayerSkin>()!;
        Assert.Equal(1, skins.currentSkin);
        Assert.Single(skins.skins, s => s.ActiveSelf);
        Assert.True(skins.skins[1].ActiveSelf);
        Assert.Equal(0, game.World.ExceptionCount);
    }
}
