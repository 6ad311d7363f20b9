/*
 * Checks that mouse movement turns the camera only while the game holds the cursor. Each case
 * builds a fresh first level through Level, brings up one panel by calling GameUI directly, and
 * compares the camera's Pose before and after SweepMouse. The last test is the counterpart: with
 * the daily reward closed and the cursor held, the same kind of mouse delta must change the yaw,
 * so the first test cannot pass merely because mouse input is ignored everywhere.
 */
using System.Numerics;
using NeonPrecinct.Content.Scenes;
using NeonPrecinct.Hud;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Input;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Platform.Storage;
using NeonPrecinct.Platform.UI;
using Xunit;

namespace NeonPrecinct.Tests.Scenario;

/// <summary>The mouse on its way to a button never swings the view behind the panel.</summary>
public class FreeCursorTests
{
    static HeadlessGame Level()
    {
        var game = new HeadlessGame(GameScenes.BuildList, seed: 6, store: new InMemoryProgressStore());
        game.World.RethrowExceptions = true;
        game.World.System<UiSystem>().SetScreen(1280, 720, 96f);
        game.LoadScene(1);
        game.Step(2);
        return game;
    }

    static (float Yaw, float Pitch, Quaternion Rotation) Pose(OrbitCamera cam) => (cam.Yaw, cam.Pitch, cam.Transform.Rotation);

    /// <summary>Sweeps the mouse across the window for a second, as a hand reaching for a button does.</summary>
    static void SweepMouse(HeadlessGame game)
    {
        for (int i = 0; i < 60; i++)
        {
            // Position and delta are fed together so that both views of the movement agree. The
            // pointer stays within the 1280 by 720 screen: at i = 59 it is at 1103, 611.
            game.Input.SetMousePosition(new Vector2(100 + i * 17, 80 + i * 9));
            game.Input.AddMouseDelta(new Vector2(17, 9));
            game.Step();
        }
    }

    public static TheoryData<string> FreeCursorSituations => ["daily reward", "paused", "leave dialog", "summary"];

    [Theory]
    [MemberData(nameof(FreeCursorSituations))]
    public void Free_cursor_mouse_movement_leaves_the_camera_where_it_was(string situation)
    {
        var game = Level();
        var ui = GameUI.Instance!;
        var cam = game.FindObjectOfType<OrbitCamera>()!;
        switch (situation)
        {
            case "daily reward":
                break; // the first mission opens with it
            case "paused":
                // The daily reward is closed first, so the pause alone has to account for the free
                // cursor.
                ui.SetDailyRewardMenuVisible(false);
                game.Step();
                ui.SetPaused(true);
                break;
            case "leave dialog":
                ui.SetDailyRewardMenuVisible(false);
                game.Step();
                ui.SetPaused(true);
                ui.PrepareExitOnPause();
                break;
            case "summary":
                ui.SetDailyRewardMenuVisible(false);
                game.Step();
                ui.OnGameOver(false, 0f);
                break;
        }
        game.Step(3);
        Assert.False(game.Input.CursorCaptured, situation + ": the cursor should be free");
        var before = Pose(cam);
        SweepMouse(game);
        var after = Pose(cam);
        Assert.Equal(before.Yaw, after.Yaw);
        Assert.Equal(before.Pitch, after.Pitch);
        Assert.Equal(before.Rotation, after.Rotation);
    }

    [Fact]
    public void In_play_the_held_cursor_still_turns_the_camera()
    {
        var game = Level();
        GameUI.Instance!.SetDailyRewardMenuVisible(false);
        game.Step(2);
        var cam = game.FindObjectOfType<OrbitCamera>()!;
        Assert.True(game.Input.CursorCaptured);
        float yaw = cam.Yaw;
        for (int i = 0; i < 10; i++)
        {
            game.Input.AddMouseDelta(new Vector2(20, 0));
            game.Step();
        }
        // The turn is measured as an angle difference, so a yaw that wraps round during the ten
        // steps still counts correctly.
        Assert.True(MathF.Abs(MathUtil.DeltaAngle(yaw, cam.Yaw)) > 10f, $"yaw stayed at {cam.Yaw}");
    }
}
