/*
 * Checks how a BaseMenu fades its CanvasGroup and when the screen takes input, and how
 * AnimateUIObject pulses an element's alpha. The fade tests get a one-screen world from Build,
 * call Show or Hide, step the headless game frame by frame, and then read Alpha, BlocksRaycasts
 * and the button's click count. The pulse theory builds its own empty world, because it needs no
 * menu.
 */
using System.Numerics;
using NeonPrecinct.Menus;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Tweening;
using NeonPrecinct.Platform.UI;
using NeonPrecinct.Tests.Core;
using Xunit;

namespace NeonPrecinct.Tests.Menus;

public class BaseMenuTests
{
    sealed class Fixture
    {
        public HeadlessGame Game = null!;
        public BaseMenu Menu = null!;
        public CanvasGroup Group = null!;
        public int Clicks;
    }

    static Fixture Build(bool startVisible)
    {
        var f = new Fixture();
        f.Game = TestWorld.Create(world =>
        {
            UiBuilder.EventSystem(world);
            var canvas = UiBuilder.Canvas(world, "Canvas");
            var screen = UiBuilder.Stretched(canvas.Transform, "Screen");
            // Alpha and raycast blocking are set together before BaseMenu joins the object, so the
            // menu starts from a group that already agrees with startVisible.
            f.Group = screen.AddComponent<CanvasGroup>(g => { g.Alpha = startVisible ? 1 : 0; g.BlocksRaycasts = startVisible; });
            f.Menu = screen.AddComponent<BaseMenu>();
            UiBuilder.Button(screen.Transform, "Ok", "OK", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 60), () => f.Clicks++);
        });
        f.Game.Step();
        return f;
    }

    [Fact]
    public void Show_and_hide_complete_in_real_time_while_the_game_is_paused()
    {
        var f = Build(startVisible: false);
        // With game time stopped, the fades below can finish only if they run on unscaled time.
        Time.TimeScale = 0f;
        f.Menu.Show();
        f.Game.StepSeconds(0.25f);
        Assert.Equal(1f, f.Group.Alpha, 3);
        Assert.True(f.Group.BlocksRaycasts);
        f.Menu.Hide();
        Assert.False(f.Group.BlocksRaycasts); // input goes at once
        f.Game.StepSeconds(0.25f);
        Assert.Equal(0f, f.Group.Alpha, 3);
    }

    [Fact]
    public void A_screen_fading_in_ignores_presses_until_the_fade_ends()
    {
        var f = Build(startVisible: false);
        f.Menu.Show();
        // Three frames at 60 per second are 0.05 s, a quarter of the 0.2 s fade, so alpha must lie
        // strictly between 0 and 1.
        f.Game.Step(3);
        Assert.True(f.Group.Alpha is > 0f and < 1f);
        UiTestDriver.Click(f.Game, "Ok");
        Assert.Equal(0, f.Clicks);
        f.Game.StepSeconds(0.3f);
        // The same click now counts, which shows that the fade blocked the first one and not a
        // badly placed button.
        UiTestDriver.Click(f.Game, "Ok");
        Assert.Equal(1, f.Clicks);
    }

    [Fact]
    public void Hide_during_a_fade_in_leaves_the_screen_hidden_and_deaf()
    {
        var f = Build(startVisible: false);
        f.Menu.Show();
        f.Game.Step(3);
        // Hide has to win over the running fade-in. If that fade still ran to its end, the screen
        // would finish visible or taking input.
        f.Menu.Hide();
        f.Game.StepSeconds(0.5f);
        Assert.Equal(0f, f.Group.Alpha, 3);
        Assert.False(f.Group.BlocksRaycasts);
    }

    [Fact]
    public void Hide_on_a_hidden_screen_keeps_it_hidden_without_input()
    {
        var f = Build(startVisible: false);
        f.Menu.Hide();
        f.Game.StepSeconds(0.5f);
        Assert.Equal(0f, f.Group.Alpha, 3);
        Assert.False(f.Group.BlocksRaycasts);
        UiTestDriver.Click(f.Game, "Ok");
        Assert.Equal(0, f.Clicks);
    }

    [Fact]
    public void Destroying_a_pulsing_element_ends_its_pulse_but_not_other_fades()
    {
        var f = Build(startVisible: false);
        var pulse = f.Game.World.CreateObject("Pulse");
        var image = pulse.AddComponent<Image>();
        pulse.AddComponent<AnimateUIObject>(a => a.animationSpeed = 0.5f);
        f.Game.Step(2);
        // Confirms that a pulse is running, or destroying the object would prove nothing.
        Assert.True(Tween.IsTweening(pulse));
        f.Menu.Show();
        f.Game.Step();
        // The menu's fade is one frame old here. Cleaning up the destroyed object's tweens must
        // leave this one alone, so that alpha still reaches 1.
        GameObject.Destroy(pulse);
        f.Game.StepSeconds(0.3f);
        Assert.Equal(1f, f.Group.Alpha, 3);
        Assert.True(f.Group.BlocksRaycasts);
    }

    [Theory]
    [InlineData(AnimationType.ImageAlpha)]
    [InlineData(AnimationType.OutlineAlpha)]
    public void Pulses_go_back_and_forth_between_full_and_the_target_alpha(AnimationType type)
    {
        var game = TestWorld.Create();
        var go = game.World.CreateObject("Pulse");
        var image = go.AddComponent<Image>();
        var outline = go.AddComponent<Outline>(o => o.EffectColor = new NeonPrecinct.Platform.Rendering.Color(1, 0, 0, 1));
        go.AddComponent<AnimateUIObject>(a => { a.type = type; a.animationSpeed = 1f; a.targetValue = 0.5f; });
        float Read() => type == AnimationType.ImageAlpha ? image.Alpha : outline.EffectColor.A;
        // One leg takes 1 s: at 1.02 s the alpha has just turned at 0.5, and at 2.02 s it is back
        // near 1. Comparing to one decimal absorbs the extra 0.02 s.
        game.StepSeconds(1.02f);
        Assert.Equal(0.5f, Read(), 1);
        game.StepSeconds(1f);
        Assert.Equal(1f, Read(), 1);
        if (type == AnimationType.OutlineAlpha) Assert.Equal(1f, outline.EffectColor.R); // colour kept
    }
}
