using NeonPrecinct.Platform.Rendering;

namespace NeonPrecinct.Utilities;

/// <summary>The one neon palette: the HUD, the menus and the store screen all draw in it.</summary>
public static class NeonStyle
{
    public static readonly Color Cyan = new(0.15f, 0.95f, 1f);
    public static readonly Color Magenta = new(1f, 0.22f, 0.78f);
    public static readonly Color Danger = new(1f, 0.28f, 0.3f);
    public static readonly Color Gold = new(1f, 0.82f, 0.3f);
    public static readonly Color PanelFill = new(0.035f, 0.05f, 0.1f, 0.82f);
    /// <summary>Opaque: a card over another panel (a popup over the summary) hides the texts beneath it.</summary>
    public static readonly Color CardFill = new(0.05f, 0.07f, 0.14f, 1f);
    public static readonly Color Backdrop = new(0.01f, 0.01f, 0.03f, 0.7f);
    public static readonly Color TextDim = new(0.7f, 0.78f, 0.9f);
    public static readonly Color ButtonFill = new(0.08f, 0.2f, 0.32f, 0.95f);
    /// <summary>The menus' dark button under its neon outline.</summary>
    public static readonly Color ButtonBase = new(0.09f, 0.12f, 0.22f, 0.96f);
    public static readonly Color ButtonAccent = new(0.35f, 0.06f, 0.3f, 0.95f);
}
