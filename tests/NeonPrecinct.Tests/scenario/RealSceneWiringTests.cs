/*
 * Checks features that depend on how the game's own scenes connect their parts: the store, the
 * HUD, pickups, the magnet, revival, pausing and volume. Each test loads a scene from the build
 * list, with a progress store in memory, and acts through clicks, keys or direct calls on the
 * objects found there. Results are read from the store, the components and the static GameUI and
 * GameController instances. Those instances are looked up after the scene has loaded, since they
 * stand for its objects. Several tests also have to close popups that stop the game's clock before
 * time can go on.
 */
using System.Numerics;
using NeonPrecinct.Content.Scenes;
using NeonPrecinct.Hud;
using NeonPrecinct.Shop;
using NeonPrecinct.Mission;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Input;
using NeonPrecinct.Platform.Kits.Ads;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Platform.Navigation;
using NeonPrecinct.Platform.Physics;
using NeonPrecinct.Platform.Rendering;
using NeonPrecinct.Platform.Storage;
using NeonPrecinct.Platform.UI;
using NeonPrecinct.Progress;
using Xunit;

namespace NeonPrecinct.Tests.Scenario;

/// <summary>
/// Features whose parts are wired only by the scenes the game assembles: each is driven here
/// through the build list's own scene, never through a fixture that supplies what it needs.
/// </summary>
public class RealSceneWiringTests
{
    /// <summary>
    /// Each call gets its own store unless the caller passes one, so progress does not leak between
    /// tests. Exceptions are rethrown to fail the test at their source, and the screen size is set
    /// before the scene loads.
    /// </summary>
    static HeadlessGame Load(int scene, InMemoryProgressStore? store = null)
    {
        var game = new HeadlessGame(GameScenes.BuildList, seed: 5, store: store ?? new InMemoryProgressStore());
        game.World.RethrowExceptions = true;
        game.World.System<UiSystem>().SetScreen(1280, 720, 96f);
        game.LoadScene(scene);
        game.Step(2);
        return game;
    }

    static HeadlessGame LoadLevel()
    {
        var game = Load(1);
        // The daily reward menu is closed first so that it does not stand in the way of the play
        // under test.
        GameUI.Instance!.SetDailyRewardMenuVisible(false);
        game.Step();
        return game;
    }

    /// <summary>
    /// Buys and opens a mystery box by clicks, then doubles the prize and compares the stored
    /// amounts. The pauses between clicks give each menu time to open.
    /// </summary>
    [Fact]
    public void The_menu_stores_double_it_plays_the_sponsor_clip_and_doubles_the_prize()
    {
        var store = new InMemoryProgressStore();
        store.SetInt(ProgressKeys.Coins, 1000);
        var game = Load(0, store);
        UiTestDriver.Click(game, "StoreButton");
        game.StepSeconds(0.4f);
        UiTestDriver.Click(game, "PurchaseMysteryBoxButton");
        game.StepSeconds(0.4f);
        UiTestDriver.Click(game, "StoreOpenMisteryBoxButton");
        game.StepSeconds(0.4f);
        var prize = (WonPrizeMenu)game.World.FindObjectOfType<StoreMenu>()!.prizeWonMenu!;
        string key = prize.currentPrizeKey;
        int value = prize.currentPrizeValue;
        // Read after the box is opened and before the doubling, so only the extra payment is
        // measured: with 100 stored and a prize of 50, the store must end at 150.
        int before = store.GetInt(key, 0);

        UiTestDriver.Click(game, "StoreDoublePrizeButton");
        var clips = game.World.System<SponsorClipPlayer>();
        // The start has to be awaited before the end. The second wait is also true when there is
        // no current clip, so on its own it would pass before the clip had begun.
        Assert.True(game.StepUntil(() => clips.Current is { IsPlaying: true }, 120), "no sponsor clip started");
        Assert.True(game.StepUntil(() => clips.Current is not { IsPlaying: true }, 600));
        game.Step(2);
        Assert.Equal(before + value, store.GetInt(key, 0));
        Assert.Equal(0, game.World.ExceptionCount);
    }

    /// <summary>
    /// Samples the outline's alpha 12 times over 1.8 seconds and asks for a spread above 0.4.
    /// Values running from 0.3 to 0.8 pass, while a constant alpha gives a spread of 0.
    /// </summary>
    [Fact]
    public void The_menus_play_button_pulses_its_outline()
    {
        var game = Load(0);
        var outline = game.Get("PlayButton").GetComponent<Outline>()!;
        var seen = new List<float>();
        for (int i = 0; i < 12; i++)
        {
            game.StepSeconds(0.15f);
            seen.Add(outline.EffectColor.A);
        }
        Assert.True(seen.Max() - seen.Min() > 0.4f, "the outline's alpha stayed at " + string.Join(", ", seen));
    }

    [Fact]
    public void The_players_stick_turns_kinematic_on_death_and_back_three_seconds_after_a_revive()
    {
        var game = LoadLevel();
        var player = game.World.FindWithTag("Player")!;
        // The argument true extends the search to inactive children, so the stick is found even
        // while it is not in hand.
        var stick = player.GetComponentInChildren<MeleeWeapon>(true)!.Body!;
        Assert.False(stick.IsKinematic);

        // One halo is put in the store so that the revive button has something to spend.
        game.World.Store.SetInt(ProgressKeys.Halo, 1);
        player.GetComponent<CharacterHealth>()!.InstantDeath();
        game.Step();
        Assert.True(stick.IsKinematic);

        // The continue offer's REVIVE, as the player presses it.
        game.StepSeconds(0.4f);
        UiTestDriver.Click(game, "UseHaloButton");
        // The first death may complete an achievement tier, whose popup freezes the game.
        if (game.World.Clock.TimeScale == 0f) GameUI.Instance!.SetAchievementCompletedPanelVisible(false);
        Assert.True(player.GetComponent<CharacterHealth>()!.IsAlive);
        // The two waits bracket the three seconds: at 2.5 after the revive the stick must still be
        // kinematic, and at 3.5 it must be dynamic again.
        game.StepSeconds(2.5f);
        Assert.True(stick.IsKinematic);
        game.StepSeconds(1f);
        Assert.False(stick.IsKinematic);
    }

    /// <summary>
    /// Toggles the aim by key, by dropping the lock and by the button's own event, and checks that
    /// the camera's locked target follows the aim.
    /// </summary>
    [Fact]
    public void The_huds_lock_button_toggles_the_cops_aim_and_dropping_the_lock_releases_the_target()
    {
        var game = LoadLevel();
        var player = game.World.FindWithTag("Player")!;
        var controller = player.GetComponent<ThirdPersonController>()!;
        var camera = game.World.FindObjectOfType<OrbitCamera>()!;
        Assert.False(controller.IsAiming);

        // In play the mouse looks and the HUD takes no pointer: the button's key presses it.
        game.Press(Key.L);
        game.Step();
        Assert.True(controller.IsAiming);

        // An enemy right under the crosshair is locked while aiming.
        var enemy = game.World.FindAllWithTag("Enemy").First();
        var (origin, dir) = camera.GetComponent<Camera>()!.ViewportPointToRay(new Vector2(0.5f, 0.5f));
        // Solves for the distance at which the ray comes down to height 1: from height 3 with a
        // slope of -0.25 it is 8. A ray that is level or rising would give a huge or negative
        // distance, so it uses 8. The clamp keeps the enemy between 4 and 30 away.
        float t = dir.Y < -0.05f ? Math.Clamp((1f - origin.Y) / dir.Y, 4f, 30f) : 8f;
        var at = origin + dir * t;
        // Both the agent and the transform are moved, so the agent does not pull the enemy back to
        // its old place.
        enemy.GetComponent<NavMeshAgent>()!.Warp(new Vector3(at.X, 0f, at.Z));
        enemy.Transform.Position = new Vector3(at.X, 0f, at.Z);
        game.Step(3);
        Assert.Same(enemy, camera.LockedTarget);

        // One call must end both the aiming and the lock, which the next checks confirm
        // separately.
        GameController.Instance!.DisableLockTarget();
        game.Step();
        Assert.False(controller.IsAiming);
        Assert.Null(camera.LockedTarget);

        // The button itself, as a touch or a free cursor presses it: twice is back to not aiming.
        var button = game.Get("AimLockButton").GetComponent<Button>()!;
        // Invoking the event skips the pointer and its hit test. There is no step before the
        // check, so the aim must change within the call.
        button.OnClick.Invoke();
        Assert.True(controller.IsAiming);
        button.OnClick.Invoke();
        Assert.False(controller.IsAiming);
    }

    /// <summary>
    /// Follows one placed pickup through its whole cycle: it spins, is pulled in and collected, and
    /// respawns where it stood.
    /// </summary>
    [Fact]
    public void Placed_pickups_spin_and_the_magnet_pulls_them_to_the_cop()
    {
        var game = LoadLevel();
        var gc = GameController.Instance!;
        var player = game.World.FindWithTag("Player")!;
        // A Respawner marks the pickups placed in the level; those dropped by enemies have none.
        var pickups = game.World.FindObjectsOfType<ItemPickup>().Where(p => p.GetComponent<Respawner>() != null).ToList();
        Assert.NotEmpty(pickups);

        var turn = pickups.Select(p => p.Transform.Rotation).ToList();
        game.StepSeconds(0.25f);
        // The dot product of two unit rotations is the cosine of half the angle between them, so a
        // value below 0.999 means a turn of more than about 5 degrees in the quarter second.
        for (int i = 0; i < pickups.Count; i++)
            Assert.True(Quaternion.Dot(turn[i], pickups[i].Transform.Rotation) < 0.999f, $"{pickups[i].GameObject.Name} does not spin");

        // Out of the way of waves and traffic, one pickup within reach of the magnet.
        var target = pickups.OrderBy(p => Vector3.Distance(p.Transform.Position, player.Transform.Position)).First();
        Assert.True(Vector3.Distance(target.Transform.Position, player.Transform.Position) < gc.magnetRadius);
        // The place is noted before the magnet moves the pickup, as it is what the respawn is
        // compared with.
        var home = target.Transform.Position;
        var respawn = target.GetComponent<Respawner>()!;
        // A respawn time of 2 seconds keeps the wait for the pickup's return short.
        respawn.RespawnTime = 2f;
        int score = gc.score;
        gc.magnetEnabled = true;
        Assert.True(game.StepUntil(() => !target.GameObject.ActiveSelf, 120), "the magnet did not bring the pickup");
        // At least one pickup's score is required, not exactly one, because the magnet may bring
        // others in the same time.
        Assert.True(gc.score >= score + GameController.PickupScore);

        // It comes back where it was placed, and the magnet can pull it again.
        gc.SetMagnetBoosterEnabled(false);
        // The condition also acts: it closes a popup that has stopped the clock, since the respawn
        // could not come due while time stands still.
        Assert.True(game.StepUntil(() =>
        {
            // A counter's completed tier pauses the game behind its popup.
            if (game.World.Clock.TimeScale == 0f) GameUI.Instance!.SetAchievementCompletedPanelVisible(false);
            return target.GameObject.ActiveSelf;
        }, 600));
        Assert.True(Vector3.Distance(home, target.Transform.Position) < 0.01f);
        Assert.Equal(LayerMask.NameToLayer("Triggers"), target.GameObject.Layer);
    }

    [Fact]
    public void Dropped_bonuses_carry_the_magnet_too()
    {
        var game = LoadLevel();
        var enemy = game.World.FindAllWithTag("Enemy").First();
        enemy.GetComponent<CharacterHealth>()!.InstantDeath();
        game.Step(2);
        // Pickups without a Respawner are the dropped ones, which leaves the level's placed
        // bonuses out of the check.
        var dropped = game.World.FindObjectsOfType<ItemPickup>().Where(p => p.GetComponent<Respawner>() == null).ToList();
        Assert.NotEmpty(dropped);
        Assert.All(dropped, p => Assert.NotNull(p.GetComponent<MagnetItem>()));
    }
    /// <summary>A placed bonus of the level that holds this item, moved under the standing cop so his own trigger contact collects it.</summary>
    static ItemPickup BonusUnderCop(HeadlessGame game, GameObject cop, int item)
    {
        // First throws when no active pickup holds the item, so a level without such a bonus fails
        // here and not in a later wait.
        var pickup = game.World.FindObjectsOfType<ItemPickup>().First(p => p.GameObject.ActiveSelf && p.Items.Any(i => i.ItemTypeId == item));
        // The pickup keeps its own height on top of the cop's: with the cop at 0 and the pickup at
        // 0.5, it stays at 0.5.
        pickup.Transform.Position = cop.Transform.Position + new Vector3(0f, pickup.Transform.Position.Y, 0f);
        return pickup;
    }

    [Fact]
    public void A_collected_gem_bonus_pays_its_gems_into_the_wallet_and_the_session()
    {
        var game = LoadLevel();
        var gc = GameController.Instance!;
        var cop = game.World.FindWithTag("Player")!;
        // The wallet in the store and the session's purse are separate counts. Both are read
        // beforehand, as each must grow by the same number of gems.
        int stored = game.World.Store.GetInt(ProgressKeys.Coins, 0), session = gc.sessionCoins;
        var pickup = BonusUnderCop(game, cop, NeonPrecinct.Content.Definitions.GameItems.Coins);
        // Single throws unless the bonus holds exactly one item, so the amount read here is all
        // that the pickup pays.
        int gems = pickup.Items.Single().Amount;
        Assert.True(gems > 0);

        Assert.True(game.StepUntil(() => pickup.IsPickedUp, 30), "the cop did not collect the bonus he stands on");
        Assert.Contains(game.World.System<NeonPrecinct.Platform.Audio.AudioSystem>().OneShots, o => o.Clip == NeonPrecinct.Platform.Audio.AudioClips.Coin);
        Assert.Equal(stored + gems, game.World.Store.GetInt(ProgressKeys.Coins, 0));
        Assert.Equal(session + gems, gc.sessionCoins);
        // Only the start of the HUD text is compared, which leaves room for anything shown after
        // the number.
        Assert.StartsWith((session + gems).ToString(System.Globalization.CultureInfo.InvariantCulture), GameUI.Instance!.sessionCoinsText!.Value);
        // Spent, not hoarded: a second bonus pays again rather than piling up unseen.
        Assert.Equal(0, cop.GetComponent<Inventory>()!.GetItemCount(NeonPrecinct.Content.Definitions.GameItems.Coins));
    }

    [Fact]
    public void A_collected_health_bonus_heals_the_hurt_cop()
    {
        var game = LoadLevel();
        var cop = game.World.FindWithTag("Player")!;
        var health = cop.GetComponent<CharacterHealth>()!;
        // Health is cut to 40 percent first, since a cop at full health would have nothing to
        // gain.
        health.SetHealth(health.MaxHealth * 0.4f);
        float before = health.Health;
        var pickup = BonusUnderCop(game, cop, NeonPrecinct.Content.Definitions.GameItems.HealthPack);

        Assert.True(game.StepUntil(() => pickup.IsPickedUp, 30), "the cop did not collect the bonus he stands on");
        Assert.Contains(game.World.System<NeonPrecinct.Platform.Audio.AudioSystem>().OneShots, o => o.Clip == NeonPrecinct.Platform.Audio.AudioClips.Pickup);
        Assert.True(health.Health > before, $"health stayed at {health.Health}");
        // The pack must be used up on contact and not stay in the inventory.
        Assert.Equal(0, cop.GetComponent<Inventory>()!.GetItemCount(NeonPrecinct.Content.Definitions.GameItems.HealthPack));
    }
    /// <summary>
    /// Runs the same check twice, once with nothing saved and once with the pause moved to K, and
    /// presses the key that should work in each case.
    /// </summary>
    [Fact]
    public void The_pause_key_the_player_bound_pauses_the_mission_as_its_hint_says()
    {
        // P (beside Esc) pauses out of the box; a player who moved the pause to K sees K in the
        // hint and finds it there, in a level started straight from the command line too.
        foreach (var (bound, press) in new[] { ((Key?)null, Key.P), (Key.K, Key.K) })
        {
            var store = new InMemoryProgressStore();
            // The pattern holds only when a key was given. With null nothing is saved, so the
            // level has to fall back on its default bindings.
            if (bound is { } key)
            {
                var table = InputBindings.CreateDefault();
                table.Set(InputAction.Pause, InputBinding.Of(key));
                (GameSettings.Default with { Bindings = table.Serialize() }).Save(store);
            }
            // The settings are saved before the scene loads, so the level can only learn of the
            // key from the store.
            var game = Load(1, store);
            GameUI.Instance!.SetDailyRewardMenuVisible(false);
            game.Step();
            var hint = game.Get("KeyPAUSE").GetComponent<Text>()!.Value;
            if (bound != null) Assert.Equal(press.ToString(), hint);

            game.Press(press);
            Assert.True(GameUI.Instance!.panels.pausePanel!.ActiveSelf, $"{press} did not pause (the hint reads \"{hint}\")");
            Assert.Equal(0f, game.World.Clock.TimeScale);
            // A step separates the two presses, so that the second counts as a new one and closes
            // the panel.
            game.Step();
            game.Press(press);
            Assert.False(GameUI.Instance.panels.pausePanel.ActiveSelf);
        }
    }
    /// <summary>
    /// Checks that pausing silences the sound and that resuming returns to the device's volume of
    /// 0.4, not to full volume.
    /// </summary>
    [Fact]
    public void The_desks_volume_holds_in_a_level_whose_hud_turns_the_sound_on_and_off()
    {
        // What the window does with --volume 0.4 before the first scene.
        var store = new InMemoryProgressStore();
        store.SetInt(ProgressKeys.Sound, ProgressKeys.SoundOn);
        // The game is built by hand because the device volume has to be set before the first scene
        // loads, and the Load helper leaves no room for that.
        var game = new HeadlessGame(GameScenes.BuildList, seed: 5, store: store);
        game.World.RethrowExceptions = true;
        var audio = game.World.System<NeonPrecinct.Platform.Audio.AudioSystem>();
        audio.DeviceVolume = 0.4f;
        game.LoadScene(1);
        game.Step(2);
        GameUI.Instance!.SetDailyRewardMenuVisible(false);
        game.Step();
        // A full-volume sound comes out at exactly the device's share, 1 times 0.4, compared to
        // three decimals because of float rounding.
        Assert.Equal(0.4f, audio.EffectiveVolume(1f, null), 3);

        game.Press(Key.Escape);
        Assert.Equal(0f, audio.EffectiveVolume(1f, null));
        game.Step();
        game.Press(Key.Escape);
        Assert.Equal(0.4f, audio.EffectiveVolume(1f, null), 3);
    }
}
