using System.Numerics;
using NeonPrecinct.Content.Scenes;
using NeonPrecinct.Hud;
using NeonPrecinct.Mission;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Input;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Platform.Storage;
using NeonPrecinct.Platform.UI;
using NeonPrecinct.Progress;
using Xunit;

namespace NeonPrecinct.Tests.Scenario;

/// <summary>
/// The first level as a player's hands reach it: taps that come and go between two frames, clicks
/// during a gun's fire interval, the look's direction and the cursor around the HUD's dialogs.
/// </summary>
public class InputInPlayTests
{
    static HeadlessGame Level(InMemoryProgressStore? store = null, bool invert = false)
    {
        store ??= new InMemoryProgressStore();
        (GameSettings.Default with { InvertLook = invert }).Save(store);
        var game = new HeadlessGame(GameScenes.BuildList, seed: 5, store: store);
        game.World.RethrowExceptions = true;
        game.LoadScene(1);
        game.Step(2);
        GameUI.Instance!.SetDailyRewardMenuVisible(false);
        game.Step(30);
        Assert.True(game.Input.CursorCaptured);
        return game;
    }

    /// <summary>Pressed and let go before the next frame samples: the frame sees both edges and nothing held.</summary>
    static void TapInsideOneFrame(HeadlessGame game, MouseButton b)
    {
        game.Input.SetMouseButton(b, true);
        game.Input.SetMouseButton(b, false);
        game.Step();
    }

    static ShootableWeapon Pistol(HeadlessGame game) =>
        (ShootableWeapon)game.World.FindWithTag("Player")!.GetComponent<ThirdPersonController>()!.CurrentWeapon!;

    [Fact]
    public void A_key_tap_and_a_click_inside_one_frame_each_count_once()
    {
        var game = Level();
        var gun = Pistol(game);
        int shots = gun.ShotsFired;
        TapInsideOneFrame(game, MouseButton.Left);
        Assert.Equal(shots + 1, gun.ShotsFired);

        var inv = game.World.FindWithTag("Player")!.GetComponent<Inventory>()!;
        string before = inv.CurrentPrimaryItemName;
        game.Input.SetKey(Key.Q, true);
        game.Input.SetKey(Key.Q, false);
        game.Step();
        Assert.NotEqual(before, inv.CurrentPrimaryItemName);

        // The same for the HUD's buttons once the cursor is free: the pause button pauses.
        game.Press(Key.LeftAlt);
        Assert.False(game.Input.CursorCaptured);
        game.Input.SetMousePosition(UiTestDriver.ScreenRect(game.Get("PauseButton")).Center);
        game.Step();
        TapInsideOneFrame(game, MouseButton.Left);
        Assert.Equal(0f, game.World.Clock.TimeScale);
    }

    [Fact]
    public void Clicks_during_the_fire_interval_fire_when_it_ends_one_at_a_time()
    {
        var game = Level();
        var gun = Pistol(game);
        int interval = (int)MathF.Ceiling(60f / gun.FireRate);
        int spacing = Math.Max(1, interval * 6 / 10);
        int shots = gun.ShotsFired;
        for (int i = 0; i < 3; i++)
        {
            TapInsideOneFrame(game, MouseButton.Left);
            game.Step(spacing - 1);
        }
        game.Step(interval * 2);
        Assert.Equal(shots + 3, gun.ShotsFired);

        // Five clicks inside one interval cannot beat the gun's rate: the first and one waiting.
        game.Step(interval * 2);
        shots = gun.ShotsFired;
        for (int i = 0; i < 5; i++) TapInsideOneFrame(game, MouseButton.Left);
        game.Step(interval * 3);
        Assert.Equal(shots + 2, gun.ShotsFired);
    }

    public static TheoryData<bool, bool, float> Looks => new()
    {
        // invert look, mouse (else right stick), how far up it is pushed (negative: down)
        { false, true, 1f }, { false, true, -1f }, { true, true, 1f },
        { false, false, 1f }, { false, false, -1f }, { true, false, 1f },
    };

    [Theory]
    [MemberData(nameof(Looks))]
    public void Pushed_up_the_mouse_and_the_right_stick_look_up_unless_the_look_is_inverted(bool invert, bool mouse, float up)
    {
        var game = Level(invert: invert);
        var cam = game.World.FindObjectOfType<OrbitCamera>()!;
        float before = cam.Transform.Forward.Y;
        for (int i = 0; i < 10; i++)
        {
            // The mouse's pixels grow downwards; the stick's axis too (raylib's convention).
            if (mouse) game.Input.AddMouseDelta(new Vector2(0f, -20f * up));
            else game.Input.SetAxis(GamepadAxis.RightY, -up);
            game.Step();
        }
        game.Input.SetAxis(GamepadAxis.RightY, 0f);
        float after = cam.Transform.Forward.Y;
        bool looksUp = after > before + 0.05f, looksDown = after < before - 0.05f;
        Assert.True((up > 0f) != invert ? looksUp : looksDown, $"forward.y {before:F3} -> {after:F3}");
    }

    [Fact]
    public void The_continue_offer_frees_the_cursor_and_its_revive_takes_a_click_inside_one_frame()
    {
        var store = new InMemoryProgressStore();
        var game = Level(store);
        store.SetInt(ProgressKeys.Halo, 1);
        var health = game.World.FindWithTag("Player")!.GetComponent<CharacterHealth>()!;
        health.InstantDeath();
        var revive = game.Get("UseHaloButton");
        bool Reachable() => game.World.GetSystem<UiSystem>()!.EventSystem!.Raycast(UiTestDriver.ScreenRect(revive).Center) is { } hit
            && (hit == revive || hit.Transform.IsChildOf(revive.Transform));
        Assert.True(game.StepUntil(Reachable, 600), $"over REVIVE: {game.World.GetSystem<UiSystem>()!.EventSystem!.Raycast(UiTestDriver.ScreenRect(revive).Center)?.Name}");
        Assert.False(game.Input.CursorCaptured);
        game.Input.SetMousePosition(UiTestDriver.ScreenRect(game.Get("UseHaloButton")).Center);
        game.Step();
        TapInsideOneFrame(game, MouseButton.Left);
        game.Step(30);
        Assert.True(health.IsAlive);
        Assert.Equal(0, store.GetInt(ProgressKeys.Halo));
        // What the death earned (the first death's achievement) pops up now, with the cursor free;
        // answered, play goes on with the cursor held.
        var ui = GameUI.Instance!;
        for (int i = 0; i < 5 && ui.dialogs.FirstOrDefault(d => d.IsVisible) is { } popup; i++)
        {
            Assert.False(game.Input.CursorCaptured);
            if (popup.defaultButton != null) UiTestDriver.Click(game, popup.defaultButton.GameObject);
            else popup.back!();
            game.Step(40);
        }
        Assert.True(game.Input.CursorCaptured);
    }

    [Theory]
    [InlineData(Key.B)]
    [InlineData(Key.J)]
    public void A_panel_opened_in_play_frees_the_cursor_while_open_and_gives_it_back_on_close(Key key)
    {
        var game = Level();
        game.Press(key);
        game.Step(2);
        Assert.False(game.Input.CursorCaptured);
        var ui = GameUI.Instance!;
        var open = ui.dialogs.First(d => d.IsVisible);
        open.back!();
        game.Step(60);
        Assert.True(game.Input.CursorCaptured);
    }
}
