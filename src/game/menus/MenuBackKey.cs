using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Input;

namespace NeonPrecinct.Menus;

/// <summary>
/// Escape, the gamepad's east button or the bound menu-back input leave a screen, but only while
/// that screen is shown and taking input, so a fading or hidden screen never reacts.
/// </summary>
public sealed class MenuBackKey : Behaviour
{
    public BaseMenu? menu;
    public Action? onBack;
    /// <summary>When it answers true the key is left alone (a screen waiting for a key to bind).</summary>
    public Func<bool>? suppressed;

    protected override void Update()
    {
        if (menu == null || onBack == null || !menu.IsShown) return;
        var input = World.Input;
        bool back = input.GetKeyDown(Key.Escape) || input.GetButtonDown(GamepadButton.East) ||
                    input.Bindings.IsDown(input, InputAction.MenuBack);
        if (!back || (suppressed?.Invoke() ?? false)) return;
        onBack();
    }
}
