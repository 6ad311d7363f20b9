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
    public const string UiScale = "settings_ui_scale";                   // float, 0.75 to 1.5, the HUD's size
    public const string ColorVision = "settings_color_vision";           // int, ColorVision: 0 normal, 1 protanopia, 2 deuteranopia, 3 tritanopia
    public const string CameraShake = "settings_camera_shake";           // int, 1 = explosions shake the view
    public const string ScreenFlashes = "settings_screen_flashes";       // int, 1 = muzzle and blast flashes at full brightness
    public const string AimToggle = "settings_aim_toggle";               // int, 1 = a press of aim starts aiming, the next ends it
    public const string SoundCaptions = "settings_sound_captions";       // int, 1 = captions for sounds from off screen
    public const string MessageTime = "settings_message_time";           // float, 1 to 3, how many times longer mission messages stay
    public const string Quality = "settings_quality";                    // int, QualityPreset: 0 low, 1 medium, 2 high, 3 custom; absent until the first start measured one
    public const string PixelLights = "settings_pixel_lights";           // int, 1 to 8, lights drawn per pixel at once
    public const string DrawDistance = "settings_draw_distance";         // float, 0.5 to 1, share of the full distance props, glows and lamps are drawn to
    public const string FullEffects = "settings_full_effects";           // int, 1 = lamp reflections on the wet street and muzzle glows
    public const string Rain = "settings_rain";                          // int, 1 = rain falls on the night streets

    public static readonly IReadOnlyList<string> All =
        [ResolutionWidth, ResolutionHeight, Fullscreen, VSync, FrameCap, FieldOfView, MouseSensitivity, InvertLook, Bindings, KeepReplays, DynamicResolution,
         UiScale, ColorVision, CameraShake, ScreenFlashes, AimToggle, SoundCaptions, MessageTime,
         Quality, PixelLights, DrawDistance, FullEffects, Rain];
}
