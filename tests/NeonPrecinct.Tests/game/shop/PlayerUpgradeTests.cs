/*
 * Covers how the selected cop affects the player: stat points from the store become health, shield
 * and run speed, and the stored cop id decides which model is shown. The upgrade tests build a
 * player whose SetupUpgrades reads the "skin" key and then that cop's own stat keys. The skin
 * tests drive SetPlayerSkin with plain placeholder objects and finally with the real player
 * template. In both groups the store is filled before the components are created.
 */
using NeonPrecinct.Content;
using NeonPrecinct.Content.Definitions;
using NeonPrecinct.Content.Scenes;
using NeonPrecinct.Content.Templates;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Shop;
using NeonPrecinct.Tests.Core;
using Xunit;

namespace NeonPrecinct.Tests.Shop;

public class PlayerUpgradeTests
{
    /// <summary>A player with the configured base values, made after the store holds the cop's points.</summary>
    static (HeadlessGame Game, CharacterHealth Health, ThirdPersonController Controller) Player(int cop, int health, int armor, int speed, float baseShield = 40f)
    {
        CharacterHealth h = null!;
        ThirdPersonController c = null!;
        var game = TestWorld.Create(w =>
        {
            w.Store.SetInt("skin", cop);
            w.Store.SetInt($"skin{cop}health", health);
            w.Store.SetInt($"skin{cop}armor", armor);
            w.Store.SetInt($"skin{cop}speed", speed);
            var go = w.CreateObject("Player");
            // The base values are set while the component is being added, so they are in place
            // before SetupUpgrades scales them. The shield starts at 40 so that a result of 0 or
            // 50 shows it was replaced, not added to.
            h = go.AddComponent<CharacterHealth>(x => { x.MaxHealth = 100f; x.MaxShield = baseShield; });
            c = go.AddComponent<ThirdPersonController>(x => x.RunSpeedMultiplier = 2f);
            go.AddComponent<SetupUpgrades>();
        });
        // No frame is stepped here: the callers expect the upgraded values as soon as the world
        // has been created.
        return (game, h, c);
    }

    /// <summary>
    /// The health rows fit base × (1 + 0.25 × points): 4 points give 100 × 2 = 200 and 10 give 100
    /// × 3.5 = 350. Five speed points give 2 × 1.5 = 3.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 100f, 0f, 2f)]     // nothing but the shield changes
    [InlineData(4, 0, 0, 200f, 0f, 2f)]     // 4 health points double the health
    [InlineData(10, 0, 0, 350f, 0f, 2f)]    // 10 give 3.5 times
    [InlineData(0, 2, 0, 100f, 50f, 2f)]    // 2 armor points: shield 50 whatever was configured
    [InlineData(0, 0, 5, 100f, 0f, 3f)]     // +10 % run per speed point
    public void Stat_points_become_health_shield_and_run_speed(int health, int armor, int speed, float maxHealth, float shield, float run)
    {
        var (_, h, c) = Player(3, health, armor, speed);
        Assert.Equal(maxHealth, h.MaxHealth, 3);
        Assert.Equal(shield, h.MaxShield, 3);
        Assert.Equal(run, c.RunSpeedMultiplier, 3);
        Assert.Equal(h.MaxHealth, h.Health); // full at the start
        Assert.Equal(h.MaxShield, h.Shield);
    }

    [Fact]
    public void Points_of_another_cop_are_not_read()
    {
        CharacterHealth h = null!;
        TestWorld.Create(w =>
        {
            w.Store.SetInt("skin", 1);
            // Cop 0 has points that would double the health to 200, but cop 1 is selected and has
            // none, so the base of 100 must remain.
            w.Store.SetInt("skin0health", 4);
            var go = w.CreateObject("Player");
            h = go.AddComponent<CharacterHealth>(x => x.MaxHealth = 100f);
            go.AddComponent<SetupUpgrades>();
        });
        Assert.Equal(100f, h.MaxHealth);
    }

    [Fact]
    public void Abilities_from_the_params_raise_health_and_announce_it_after_a_moment()
    {
        var (game, h, c) = Player(0, 0, 0, 0);
        var up = h.GetComponent<SetupUpgrades>()!;
        // With no stat points the percentages act on the plain base values: 100 + 50 % = 150
        // health and 2 + 25 % = 2.5 run speed.
        up.upgradeParams.healthIncreasePercent = 50f;
        up.upgradeParams.runIncreasePercent = 25f;
        up.upgradeParams.driveIncreasePercent = 7f;
        var seen = new List<float>();
        ObjectEvents.RegisterEvent(h.GameObject, "OnHealthAmountChange", v => seen.Add(v));
        up.SetPlayerAbilities();
        Assert.Equal(150f, h.MaxHealth);
        Assert.Equal(2.5f, c.RunSpeedMultiplier, 3);
        // The new health is already set but not yet announced. The event follows within the next
        // 0.3 seconds, once, and carries the raised value.
        Assert.Empty(seen);
        game.StepSeconds(0.3f);
        Assert.Equal([150f], seen);
        Assert.Equal(7f, up.getDriveSpeedPrecentage());
    }
}

public class PlayerSkinTests
{
    static (HeadlessGame Game, SetPlayerSkin Skin) Models(int stored, int count = 6)
    {
        SetPlayerSkin s = null!;
        var game = TestWorld.Create(w =>
        {
            w.Store.SetInt("skin", stored);
            var go = w.CreateObject("Display");
            var models = new List<GameObject>();
            // Model 0 starts active, so showing another cop means both hiding this one and
            // activating the right one.
            for (int i = 0; i < count; i++) { var m = w.CreateObject("Cop" + i, go.Transform); m.SetActive(i == 0); models.Add(m); }
            s = go.AddComponent<SetPlayerSkin>(x => x.skins = models);
        });
        game.Step();
        return (game, s);
    }

    /// <summary>
    /// Returns the index of each active model, so a test fails when two models show at once as well
    /// as when none does.
    /// </summary>
    static int[] Active(SetPlayerSkin s) => s.skins.Select((m, i) => (m, i)).Where(p => p.m.ActiveSelf).Select(p => p.i).ToArray();

    [Fact]
    public void The_stored_cop_shows_on_the_first_frame_and_twice_updating_keeps_one_model()
    {
        var (_, s) = Models(2);
        Assert.Equal([2], Active(s));
        s.UpdateSkin();
        s.UpdateSkin();
        Assert.Equal([2], Active(s));
    }

    [Fact]
    public void Shop_browsing_shows_a_model_and_the_menu_restores_the_stored_one()
    {
        var (game, s) = Models(2);
        s.SetSkin(5);
        Assert.Equal([5], Active(s));
        // SetSkin is a preview: it changes the shown model but not the stored choice, which is
        // what lets UpdateSkin go back to cop 2.
        Assert.Equal(2, game.World.Store.GetInt("skin"));
        s.UpdateSkin();
        Assert.Equal([2], Active(s));
    }

    [Fact]
    public void A_cop_without_a_model_leaves_the_shown_model_alone()
    {
        var (_, s) = Models(1, count: 3);
        // Index 7 lies beyond the three models. The call must be ignored as a whole, so
        // currentSkin keeps matching the model on show.
        s.SetSkin(7);
        Assert.Equal([1], Active(s));
        Assert.Equal(1, s.currentSkin);
    }

    [Fact]
    public void The_player_template_wears_the_selected_cop()
    {
        GameObject player = null!;
        var game = TestWorld.Create(w => { w.Store.SetInt("skin", 12); player = w.Instantiate(CharacterTemplates.Get(CharacterTemplates.Player)!, default, System.Numerics.Quaternion.Identity); });
        game.Step();
        var skin = player.GetComponent<SetPlayerSkin>()!;
        Assert.Equal(CharacterTemplates.CopCount, skin.skins.Count);
        Assert.Equal([12], Active(skin));
        // The soldier wears olive, the cops navy.
        var soldier = skin.skins[12].GetComponent<HumanoidRig>()!.MaterialOf("Chest")!.Color;
        var cop = skin.skins[0].GetComponent<HumanoidRig>()!.MaterialOf("Chest")!.Color;
        // Compares colour channels instead of exact values, so shades may change as long as the
        // cop stays bluish and the soldier greenish.
        Assert.True(cop.B > cop.R && soldier.G > soldier.B);
        Assert.NotNull(skin.skins[0].GetComponent<HumanoidRig>()!.MaterialOf("Badge"));
        Assert.NotNull(skin.skins[0].GetComponent<HumanoidRig>()!.MaterialOf("Cap"));
    }
}
