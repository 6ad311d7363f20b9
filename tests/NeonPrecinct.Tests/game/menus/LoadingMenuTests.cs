/*
 * Checks the loading screen that covers the menu while a level's scene is opened. A level is
 * chosen by SelectLevel, by SetLevel and Show, or by clicking through the menus; the cover then
 * fades in, and the scene change follows. The tests watch ActiveSceneIndex, where 0 is the menu
 * scene.
 */
using NeonPrecinct.Menus;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.UI;
using Xunit;

namespace NeonPrecinct.Tests.Menus;

public class LoadingMenuTests
{
    [Fact]
    public void The_level_loads_only_once_the_fade_in_is_over_and_the_cover_never_takes_input()
    {
        var f = new MenuFixture();
        var loading = f.Loading;
        var group = loading.menuCG!;
        var bar = loading.progressBar!;
        f.Levels.SelectLevel(2);
        // SelectLevel takes a scene number, not a list index: 2 is the second level, Midtown.
        Assert.Equal(2, loading.targetLevel);
        Assert.Equal("Midtown", loading.levelNameText!.Value);

        float lastFill = 0f;
        bool barGrew = false;
        // The fade takes 0.2 s: twelve frames at 60 per second.
        for (int frame = 0; frame < 11; frame++)
        {
            f.Game.Step();
            Assert.Equal(0, f.World.ActiveSceneIndex);
            Assert.False(group.BlocksRaycasts);
            // Collects growth over the loop, so a frame in which the bar stands still does not
            // fail the test.
            barGrew |= bar.FillAmount > lastFill;
            lastFill = bar.FillAmount;
        }
        Assert.True(barGrew);
        Assert.True(bar.FillAmount is > 0f and < 1f);
        // Eleven of the twelve fade frames have run, so the scene may change from here on.
        Assert.True(f.Game.StepUntil(() => f.World.ActiveSceneIndex == 2, 10));
        Assert.NotNull(f.Game.Find("LevelMarker2"));
    }

    [Fact]
    public void SetLevel_chooses_the_scene_that_the_cover_loads()
    {
        var f = new MenuFixture();
        f.Loading.SetLevel(3);
        f.Loading.Show();
        f.Settle();
        Assert.Equal(3, f.World.ActiveSceneIndex);
    }

    [Fact]
    public void Play_then_a_level_button_goes_through_the_loading_screen_to_that_scene()
    {
        var f = new MenuFixture();
        f.ClickIn(f.Main, "PlayButton");
        Assert.True(f.Levels.IsShown);
        Assert.False(f.Main.IsShown);
        // Button index 2 stands for scene 3, because scene 0 is the menu.
        f.Click(f.Levels.levelButtons[2].GameObject);
        Assert.Equal(0, f.World.ActiveSceneIndex); // the cover is still fading in
        Assert.Equal(3, f.Loading.targetLevel);
        Assert.True(f.Game.StepUntil(() => f.World.ActiveSceneIndex == 3, 30));
        Assert.NotNull(f.Game.Find("LevelMarker3"));
    }
}
