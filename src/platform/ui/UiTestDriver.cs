using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Input;

namespace NeonPrecinct.Platform.UI;

/// <summary>
/// Drives the UI of a headless game through the real input path: it moves the mouse, presses and
/// releases, and steps frames, so hit testing, blocking and groups are exercised as in play.
/// </summary>
public static class UiTestDriver
{
    public static UiRect ScreenRect(GameObject go) => UiLayout.ScreenRectOf(go.Transform);

    /// <summary>Taps the centre of the named element over three frames (hover, press, release).</summary>
    public static void Click(HeadlessGame game, string name) => Click(game, game.Get(name));

    public static void Click(HeadlessGame game, GameObject target) => Tap(game, ScreenRect(target).Center);

    public static void Tap(HeadlessGame game, Vector2 at)
    {
        game.Input.SetMousePosition(at);
        game.Step();
        game.Input.SetMouseButton(MouseButton.Left, true);
        game.Step();
        game.Input.SetMouseButton(MouseButton.Left, false);
        game.Step();
    }

    /// <summary>Presses at one point, moves in even steps to another (one frame each), releases.</summary>
    public static void Drag(HeadlessGame game, Vector2 from, Vector2 to, int steps = 8)
    {
        game.Input.SetMousePosition(from);
        game.Step();
        game.Input.SetMouseButton(MouseButton.Left, true);
        game.Step();
        for (int i = 1; i <= steps; i++)
        {
            game.Input.SetMousePosition(Vector2.Lerp(from, to, i / (float)steps));
            game.Step();
        }
        game.Input.SetMouseButton(MouseButton.Left, false);
        game.Step();
    }

    /// <summary>Drags a slider from where its value sits to where a normalised value (0..1) would sit.</summary>
    public static void DragSlider(HeadlessGame game, Slider slider, float fraction, int steps = 8)
    {
        var r = ScreenRect(slider.GameObject);
        bool horizontal = slider.Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        Vector2 At(float f) => horizontal ? new Vector2(r.X + r.Width * f, r.Center.Y) : new Vector2(r.Center.X, r.Y + r.Height * f);
        float start = slider.NormalizedValue;
        if (slider.Direction is SliderDirection.RightToLeft or SliderDirection.BottomToTop) { start = 1f - start; fraction = 1f - fraction; }
        // The far edges are outside the rect (exclusive), so the press lands just inside.
        Drag(game, At(Math.Clamp(start, 0.002f, 0.998f)), At(fraction), steps);
    }
}
