using System.Globalization;
using NeonPrecinct.Platform.UI;
using NeonPrecinct.Progress;
using NeonPrecinct.Utilities;

namespace NeonPrecinct.Menus;

/// <summary>
/// The second page of settings: the HUD's size, colour-blind palettes, camera shake and flashes,
/// how aim is held, sound captions and how long mission messages stay; and the graphics quality,
/// a preset or its rows one by one. Every change is saved at once; the window draws with the
/// quality at once, the next mission plays with the rest.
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
    public Text? qualityText;
    public Text? pixelLightsText;
    public Text? drawDistanceText;
    public Text? effectsText;
    public Text? rainText;

    /// <summary>The per-pixel light counts and draw distances the rows step through.</summary>
    public static readonly int[] LightSteps = [2, 4, 6, 8];
    public static readonly float[] DistanceSteps = [0.6f, 0.8f, 1f];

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

    /// <summary>Low, Medium, High in turn; from Custom to Low.</summary>
    public void QualityButtonEvent()
    {
        var next = settings.Quality switch { QualityPreset.Low => QualityPreset.Medium, QualityPreset.Medium => QualityPreset.High, _ => QualityPreset.Low };
        Apply(settings.WithQuality(next));
    }

    public void PixelLightsButtonEvent() => ApplyRow(settings with { PixelLights = Next(LightSteps, settings.PixelLights) });
    public void DrawDistanceButtonEvent() => ApplyRow(settings with { DrawDistance = Next(DistanceSteps, settings.DrawDistance) });
    public void EffectsButtonEvent() => ApplyRow(settings with { FullEffects = !settings.FullEffects });
    public void RainButtonEvent() => Apply(settings with { Rain = !settings.Rain });

    /// <summary>A row set by hand: the preset reads as the one these rows match, or Custom.</summary>
    void ApplyRow(GameSettings next) => Apply(next with { Quality = next.MatchingPreset() });

    static T Next<T>(T[] steps, T current) where T : IComparable<T>
    {
        foreach (var s in steps)
            if (s.CompareTo(current) > 0) return s;
        return steps[0];
    }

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
        Set(qualityText, "QUALITY: " + settings.Quality.ToString().ToUpperInvariant());
        Set(pixelLightsText, "PIXEL LIGHTS: " + settings.PixelLights.ToString(CultureInfo.InvariantCulture));
        Set(drawDistanceText, "DRAW DISTANCE: " + (settings.DrawDistance * 100f).ToString("F0", culture) + "%");
        Set(effectsText, "EFFECTS: " + (settings.FullEffects ? "FULL" : "REDUCED"));
        Set(rainText, "RAIN: " + OnOff(settings.Rain));
    }

    static string OnOff(bool on) => on ? "ON" : "OFF";

    static void Set(Text? label, string value)
    {
        if (label != null) label.Value = value;
    }
}
