/*
 * Checks how canvas groups pass alpha and input switches down to what lies inside them, and how
 * groups, text and images behave as fade targets. The first test reads the results both from the
 * components and from the item list that UiSystem builds, which has to be rebuilt after a change
 * before it is read.
 */
using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Rendering;
using NeonPrecinct.Platform.Tweening;
using NeonPrecinct.Platform.UI;
using NeonPrecinct.Tests.Core;
using Xunit;

namespace NeonPrecinct.Tests.UI;

public class CanvasGroupTests
{
    [Fact]
    public void Nested_groups_multiply_alpha_and_inherit_input_switches()
    {
        CanvasGroup outer = null!, inner = null!;
        Button button = null!;
        var game = TestWorld.Create(world =>
        {
            var canvas = UiBuilder.Canvas(world, "Canvas");
            var a = UiBuilder.Stretched(canvas.Transform, "Outer");
            outer = a.AddComponent<CanvasGroup>(g => g.Alpha = 0.5f);
            var b = UiBuilder.Stretched(a.Transform, "Inner");
            inner = b.AddComponent<CanvasGroup>(g => g.Alpha = 0.4f);
            button = UiBuilder.Button(b.Transform, "Button", "", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 40));
        });
        var ui = game.World.System<UiSystem>();
        ui.Rebuild();
        // The groups multiply, 0.5 * 0.4 = 0.2, and the item for the button carries the product.
        Assert.Equal(0.2f, ui.Items.Single(i => i.Graphic.GameObject == button.GameObject).GroupAlpha, 4);
        Assert.Equal(0.2f, inner.EffectiveAlpha, 4);
        Assert.True(button.IsInteractable());

        outer.Interactable = false;
        Assert.False(button.IsInteractable());
        // Cuts the inner group off from the outer one, so the button works again and the effective
        // alpha is the group's own 0.4.
        inner.IgnoreParentGroups = true;
        Assert.True(button.IsInteractable());
        Assert.Equal(0.4f, inner.EffectiveAlpha, 4);

        inner.IgnoreParentGroups = false;
        // The outer group is still not interactable from earlier, so with inheritance restored the
        // item must report both switches as off.
        outer.BlocksRaycasts = false;
        ui.Rebuild();
        var item = ui.Items.Single(i => i.Graphic.GameObject == button.GameObject);
        Assert.False(item.BlocksRaycasts);
        Assert.False(item.Interactable);
    }

    [Fact]
    public void Group_text_and_image_are_alpha_targets_with_clamped_alpha()
    {
        var game = TestWorld.Create();
        var go = game.World.CreateObject("X");
        IAlphaTarget[] targets = [go.AddComponent<CanvasGroup>(), go.AddComponent<Text>(), go.AddComponent<Image>()];
        foreach (var t in targets)
        {
            t.Alpha = 0.25f;
            Assert.Equal(0.25f, t.Alpha, 5);
            // Values above 1 are cut to 1 when set.
            t.Alpha = 3f;
            Assert.Equal(1f, t.Alpha, 5);
        }
        var image = go.GetComponent<Image>()!;
        image.Color = new Color(0.2f, 0.4f, 0.6f, 1f);
        // Fading an image replaces only the alpha of its colour; red, green and blue keep their
        // values.
        image.Alpha = 0.5f;
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.5f), image.Color);
    }
}
