namespace NeonPrecinct.Progress;

/// <summary>
/// Store keys of the desktop settings (display, controls). They live beside the progress keys
/// but are the game's own; every one has a typed reader in <see cref="GameSettings"/>.
/// </summary>
public static class SettingsKeys
{
    public const string ResolutionWidth = "settings_resolution_width";   // int, pixels
    public const string ResolutionHeight = "settings_resolution_height"; // int, pixels
    public const string Fullscreen = "settings_fullscreen";              // int, 1 = borderless desktop
    public const string VSync = "settings_vsync";                        // int, 1 = on
    public const string FrameCap = "settings_frame_cap";                 // int, frames per second, 0 = none
    public const string FieldOfView = "settings_fov";                    // float, vertical degrees
    public const string MouseSensitivity = "settings_mouse_sensitivity"; // float, degrees per pixel
    public const string InvertLook = "settings_invert_look";             // int, 1 = inverted vertical look
    public const string Bindings = "settings_bindings";                  // string, the binding table's stored form
    public const string KeepReplays = "settings_keep_replays";           // int, 1 = keep the last missions as replays
    public const string DynamicResolution = "settings_dynamic_resolution"; // int, 1 = move the render scale to hold the frame rate

    public static readonly IReadOnlyList<string> All =
        [ResolutionWidth, ResolutionHeight, Fullscreen, VSync, FrameCap, FieldOfView, MouseSensitivity, InvertLook, Bindings, KeepReplays, DynamicResolution];
}
