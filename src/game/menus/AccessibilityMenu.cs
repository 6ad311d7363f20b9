using System.Globalization;
using NeonPrecinct.Platform.UI;
using NeonPrecinct.Progress;
using NeonPrecinct.Utilities;

namespace NeonPrecinct.Menus;

/// <summary>
/// The second page of settings: the HUD's size, colour-blind palettes, camera shake and flashes,
/// how aim is held, sound captions and how long mission messages stay. Every change is saved at
/// once; the next mission plays with it.
/// </summary>
public sealed class AccessibilityMenu : BaseMenu
{
    public BaseMenu? optionsMenu;
    /// <summary>The display and controls page, one tab over.</summary>
    public BaseMenu? displayMenu;
    public Text? uiScaleText;
    public Slider? uiScaleSlider;
    public Text? colorVisionText;
    public Text? cameraShakeText;
    public Text? flashesText;
    public Text? aimText;
    public Text? captionsText;
    public Text? messageTimeText;
    public Slider? messageTimeSlider;

    GameSettings settings = GameSettings.Default;

    public GameSettings Settings => settings;

    protected override void Start()
    {
        base.Start();
        Reload();
    }

    public override void Show()
    {
        // The other page may have saved since: start from what is stored, or its change would be undone here.
        Reload();
        base.Show();
    }

    void Reload()
    {
        settings = GameSettings.Load(World.Store);
        uiScaleSlider?.SetValueWithoutNotify(settings.UiScale);
        messageTimeSlider?.SetValueWithoutNotify(settings.MessageTime);
        Refresh();
    }

    public void BackButtonEvent()
    {
        if (optionsMenu == null) return;
        optionsMenu.Show();
        Hide();
    }

    public void DisplayTabEvent()
    {
        if (displayMenu == null) return;
        displayMenu.Show();
        Hide();
    }

    public void ColorVisionButtonEvent() => Apply(settings with { ColorVision = (ColorVision)(((int)settings.ColorVision + 1) % (int)(ColorVision.Tritanopia + 1)) });
    public void CameraShakeButtonEvent() => Apply(settings with { CameraShake = !settings.CameraShake });
    public void FlashesButtonEvent() => Apply(settings with { ScreenFlashes = !settings.ScreenFlashes });
    public void AimButtonEvent() => Apply(settings with { AimToggle = !settings.AimToggle });
    public void CaptionsButtonEvent() => Apply(settings with { SoundCaptions = !settings.SoundCaptions });

    public void OnUiScaleChanged()
    {
        if (uiScaleSlider == null) return;
        // In steps of 0.05, so the value shown is the value kept.
        float v = MathF.Round(Math.Clamp(uiScaleSlider.Value, GameSettings.MinUiScale, GameSettings.MaxUiScale) * 20f) / 20f;
        Apply(settings with { UiScale = v });
    }

    public void OnMessageTimeChanged()
    {
        if (messageTimeSlider == null) return;
        float v = MathF.Round(Math.Clamp(messageTimeSlider.Value, GameSettings.MinMessageTime, GameSettings.MaxMessageTime) * 4f) / 4f;
        Apply(settings with { MessageTime = v });
    }

    void Apply(GameSettings next)
    {
        settings = next;
        settings.Save(World.Store);
        Refresh();
    }

    void Refresh()
    {
        var culture = CultureInfo.CurrentCulture;
        Set(uiScaleText, "HUD SCALE: " + settings.UiScale.ToString("F2", culture) + "×");
        Set(colorVisionText, "COLOR-BLIND MODE: " + VisionPalette.Name(settings.ColorVision));
        Set(cameraShakeText, "CAMERA SHAKE: " + OnOff(settings.CameraShake));
        Set(flashesText, "SCREEN FLASHES: " + (settings.ScreenFlashes ? "FULL" : "DIMMED"));
        Set(aimText, "AIM: " + (settings.AimToggle ? "PRESS TO TOGGLE" : "HOLD"));
        Set(captionsText, "SOUND CAPTIONS: " + OnOff(settings.SoundCaptions));
        Set(messageTimeText, "MESSAGE TIME: " + settings.MessageTime.ToString("F2", culture) + "×");
    }

    static string OnOff(bool on) => on ? "ON" : "OFF";

    static void Set(Text? label, string value)
    {
        if (label != null) label.Value = value;
    }
}
