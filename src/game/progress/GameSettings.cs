using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Input;
using NeonPrecinct.Platform.Storage;

namespace NeonPrecinct.Progress;

/// <summary>The colour sets the HUD and the characters' trims can use: the usual one and one for each common kind of colour blindness.</summary>
public enum ColorVision { Normal, Protanopia, Deuteranopia, Tritanopia }

/// <summary>The graphics presets; Custom when the player set the rows one by one.</summary>
public enum QualityPreset { Low, Medium, High, Custom }

/// <summary>
/// The player's display and control settings. Loads with defaults; a stored value that is out of
/// range or of the wrong type reads as its default, so a damaged entry never reaches the host.
/// The host applies them: it listens to <see cref="Changed"/>.
/// </summary>
public sealed record GameSettings
{
    public const int MinWidth = 640, MaxWidth = 7680, MinHeight = 360, MaxHeight = 4320;
    public const int MinFrameCap = 15, MaxFrameCap = 1000;
    public const float MinFieldOfView = 50f, MaxFieldOfView = 100f;
    public const float MinSensitivity = 0.01f, MaxSensitivity = 2f;
    public const float MinUiScale = 0.75f, MaxUiScale = 1.5f;
    public const float MinMessageTime = 1f, MaxMessageTime = 3f;
    public const int MinPixelLights = 1, MaxPixelLights = 8;
    public const float MinDrawDistance = 0.5f, MaxDrawDistance = 1f;

    /// <summary>Window sizes offered by the settings screen.</summary>
    public static readonly IReadOnlyList<(int Width, int Height)> CommonResolutions =
        [(1280, 720), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440), (3840, 2160)];

    /// <summary>
    /// The window sizes for a monitor: the common ones that fit it, and the monitor's own size.
    /// With the monitor unknown (0) every common size is offered.
    /// </summary>
    public static IReadOnlyList<(int Width, int Height)> ResolutionsFor(int monitorWidth, int monitorHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0) return CommonResolutions;
        var list = new List<(int Width, int Height)>();
        foreach (var r in CommonResolutions)
            if (r.Width <= monitorWidth && r.Height <= monitorHeight) list.Add(r);
        int w = Math.Clamp(monitorWidth, MinWidth, MaxWidth), h = Math.Clamp(monitorHeight, MinHeight, MaxHeight);
        if (!list.Contains((w, h)) && w <= monitorWidth && h <= monitorHeight) list.Add((w, h));
        if (list.Count == 0) list.Add((w, h));
        list.Sort((a, b) => a.Width != b.Width ? a.Width.CompareTo(b.Width) : a.Height.CompareTo(b.Height));
        return list;
    }

    /// <summary>Frame caps offered by the settings screen; 0 is none.</summary>
    public static readonly IReadOnlyList<int> CommonFrameCaps = [0, 30, 60, 120, 144, 240];

    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    /// <summary>Borderless window over the whole desktop.</summary>
    public bool Fullscreen { get; init; }
    public bool VSync { get; init; } = true;
    /// <summary>Frames per second at most; 0 for no cap.</summary>
    public int FrameCap { get; init; }
    public float FieldOfView { get; init; } = 60f;
    /// <summary>Degrees of look per pixel of mouse movement.</summary>
    public float MouseSensitivity { get; init; } = 0.15f;
    public bool InvertLook { get; init; }
    /// <summary>The binding table's stored form; empty for the default table.</summary>
    public string Bindings { get; init; } = "";
    /// <summary>Record every mission played in the window and keep the newest ten in the data folder.</summary>
    public bool KeepReplays { get; init; }
    /// <summary>Move the 3D view's render scale (0.5 to 1) to hold the monitor's frame rate; off keeps a fixed scale.</summary>
    public bool DynamicResolution { get; init; } = true;
    /// <summary>The HUD's size against its 1280 × 720 layout (0.75 to 1.5).</summary>
    public float UiScale { get; init; } = 1f;
    /// <summary>Which colours tell friend from foe: the usual ones, or a set safe for a kind of colour blindness.</summary>
    public ColorVision ColorVision { get; init; }
    /// <summary>Explosions shake the view.</summary>
    public bool CameraShake { get; init; } = true;
    /// <summary>Muzzle flashes and blasts light the street at full brightness; off dims them to a glow.</summary>
    public bool ScreenFlashes { get; init; } = true;
    /// <summary>A press of aim starts aiming and the next press ends it, instead of aiming while held.</summary>
    public bool AimToggle { get; init; }
    /// <summary>Captions name sounds whose source is off screen (gunfire, an engine close behind, an explosion) and where they come from.</summary>
    public bool SoundCaptions { get; init; }
    /// <summary>How many times longer than usual mission messages stay on screen (1 to 3).</summary>
    public float MessageTime { get; init; } = 1f;
    /// <summary>The quality preset the three rows below came from, or Custom when the player set them one by one.</summary>
    public QualityPreset Quality { get; init; } = QualityPreset.High;
    /// <summary>Lights drawn per pixel at once (street lamps are baked and always drawn).</summary>
    public int PixelLights { get; init; } = MaxPixelLights;
    /// <summary>Share of the full distance props, lamp glows, the ground and moving lights are drawn to.</summary>
    public float DrawDistance { get; init; } = 1f;
    /// <summary>Lamp reflections on the wet street and the glow round muzzle flashes; off draws neither.</summary>
    public bool FullEffects { get; init; } = true;
    /// <summary>Rain falls on the night streets; off by default, and no part of the quality presets.</summary>
    public bool Rain { get; init; }

    /// <summary>These settings with a preset's rows; Custom keeps the rows as they are.</summary>
    public GameSettings WithQuality(QualityPreset preset) => preset switch
    {
        QualityPreset.Low => this with { Quality = preset, PixelLights = 2, DrawDistance = 0.6f, FullEffects = false },
        QualityPreset.Medium => this with { Quality = preset, PixelLights = 4, DrawDistance = 0.8f, FullEffects = true },
        QualityPreset.High => this with { Quality = preset, PixelLights = MaxPixelLights, DrawDistance = 1f, FullEffects = true },
        _ => this with { Quality = QualityPreset.Custom },
    };

    /// <summary>The preset whose rows these are, or Custom.</summary>
    public QualityPreset MatchingPreset()
    {
        foreach (var p in new[] { QualityPreset.Low, QualityPreset.Medium, QualityPreset.High })
            if (WithQuality(p) == this with { Quality = p }) return p;
        return QualityPreset.Custom;
    }

    /// <summary>Whether a quality preset has been stored (the first start measures one when not).</summary>
    public static bool HasQuality(ProgressStore store) => store.HasKey(SettingsKeys.Quality);

    public static GameSettings Default { get; } = new();

    /// <summary>
    /// Raised after settings are saved in the running world, with what was saved. The listeners
    /// are held by the world that was current when they subscribed, so worlds side by side
    /// (tests) do not hear each other; a host subscribes once its world is current.
    /// </summary>
    public static event Action<GameSettings>? Changed
    {
        add => Listeners(World.Current).Handlers += value;
        remove { if (World.Running<SettingsListeners>() is { } l) l.Handlers -= value; }
    }

    sealed class SettingsListeners
    {
        public Action<GameSettings>? Handlers;
    }

    static SettingsListeners Listeners(World world)
    {
        if (world.GetInstance<SettingsListeners>() is { } l) return l;
        l = new SettingsListeners();
        world.SetInstance(l);
        return l;
    }

    public static GameSettings Load(ProgressStore store)
    {
        var d = Default;
        int w = store.GetInt(SettingsKeys.ResolutionWidth, d.Width);
        int h = store.GetInt(SettingsKeys.ResolutionHeight, d.Height);
        // Width and height only make sense together.
        if (w < MinWidth || w > MaxWidth || h < MinHeight || h > MaxHeight)
        {
            Bad(SettingsKeys.ResolutionWidth, $"{w} x {h}");
            w = d.Width;
            h = d.Height;
        }
        int cap = store.GetInt(SettingsKeys.FrameCap, d.FrameCap);
        if (cap != 0 && (cap < MinFrameCap || cap > MaxFrameCap)) { Bad(SettingsKeys.FrameCap, cap); cap = d.FrameCap; }

        string bindings = store.GetString(SettingsKeys.Bindings, d.Bindings);
        if (bindings.Length > 0 && !InputBindings.TryParse(bindings, out _, out var error))
        {
            Log.Warn("settings", $"stored {SettingsKeys.Bindings} is unreadable ({error}); using the default controls");
            bindings = d.Bindings;
        }

        return new GameSettings
        {
            Width = w,
            Height = h,
            Fullscreen = Flag(store, SettingsKeys.Fullscreen, d.Fullscreen),
            VSync = Flag(store, SettingsKeys.VSync, d.VSync),
            FrameCap = cap,
            FieldOfView = Ranged(store, SettingsKeys.FieldOfView, d.FieldOfView, MinFieldOfView, MaxFieldOfView),
            MouseSensitivity = Ranged(store, SettingsKeys.MouseSensitivity, d.MouseSensitivity, MinSensitivity, MaxSensitivity),
            InvertLook = Flag(store, SettingsKeys.InvertLook, d.InvertLook),
            Bindings = bindings,
            KeepReplays = Flag(store, SettingsKeys.KeepReplays, d.KeepReplays),
            DynamicResolution = Flag(store, SettingsKeys.DynamicResolution, d.DynamicResolution),
            UiScale = Ranged(store, SettingsKeys.UiScale, d.UiScale, MinUiScale, MaxUiScale),
            ColorVision = Vision(store),
            CameraShake = Flag(store, SettingsKeys.CameraShake, d.CameraShake),
            ScreenFlashes = Flag(store, SettingsKeys.ScreenFlashes, d.ScreenFlashes),
            AimToggle = Flag(store, SettingsKeys.AimToggle, d.AimToggle),
            SoundCaptions = Flag(store, SettingsKeys.SoundCaptions, d.SoundCaptions),
            MessageTime = Ranged(store, SettingsKeys.MessageTime, d.MessageTime, MinMessageTime, MaxMessageTime),
            Quality = Preset(store),
            PixelLights = WholeRanged(store, SettingsKeys.PixelLights, d.PixelLights, MinPixelLights, MaxPixelLights),
            DrawDistance = Ranged(store, SettingsKeys.DrawDistance, d.DrawDistance, MinDrawDistance, MaxDrawDistance),
            FullEffects = Flag(store, SettingsKeys.FullEffects, d.FullEffects),
            Rain = Flag(store, SettingsKeys.Rain, d.Rain),
        };
    }

    /// <summary>Writes every setting and tells the listeners.</summary>
    public void Save(ProgressStore store)
    {
        store.SetInt(SettingsKeys.ResolutionWidth, Width);
        store.SetInt(SettingsKeys.ResolutionHeight, Height);
        store.SetInt(SettingsKeys.Fullscreen, Fullscreen ? 1 : 0);
        store.SetInt(SettingsKeys.VSync, VSync ? 1 : 0);
        store.SetInt(SettingsKeys.FrameCap, FrameCap);
        store.SetFloat(SettingsKeys.FieldOfView, FieldOfView);
        store.SetFloat(SettingsKeys.MouseSensitivity, MouseSensitivity);
        store.SetInt(SettingsKeys.InvertLook, InvertLook ? 1 : 0);
        store.SetString(SettingsKeys.Bindings, Bindings);
        store.SetInt(SettingsKeys.KeepReplays, KeepReplays ? 1 : 0);
        store.SetInt(SettingsKeys.DynamicResolution, DynamicResolution ? 1 : 0);
        store.SetFloat(SettingsKeys.UiScale, UiScale);
        store.SetInt(SettingsKeys.ColorVision, (int)ColorVision);
        store.SetInt(SettingsKeys.CameraShake, CameraShake ? 1 : 0);
        store.SetInt(SettingsKeys.ScreenFlashes, ScreenFlashes ? 1 : 0);
        store.SetInt(SettingsKeys.AimToggle, AimToggle ? 1 : 0);
        store.SetInt(SettingsKeys.SoundCaptions, SoundCaptions ? 1 : 0);
        store.SetFloat(SettingsKeys.MessageTime, MessageTime);
        store.SetInt(SettingsKeys.Quality, (int)Quality);
        store.SetInt(SettingsKeys.PixelLights, PixelLights);
        store.SetFloat(SettingsKeys.DrawDistance, DrawDistance);
        store.SetInt(SettingsKeys.FullEffects, FullEffects ? 1 : 0);
        store.SetInt(SettingsKeys.Rain, Rain ? 1 : 0);
        World.Running<SettingsListeners>()?.Handlers?.Invoke(this);
    }

    /// <summary>The binding table these settings describe (the default one when none is stored).</summary>
    public InputBindings CreateBindings() =>
        InputBindings.TryParse(Bindings, out var table, out _) ? table : InputBindings.CreateDefault();

    static bool Flag(ProgressStore store, string key, bool fallback)
    {
        int v = store.GetInt(key, fallback ? 1 : 0);
        if (v is 0 or 1) return v == 1;
        Bad(key, v);
        return fallback;
    }

    static ColorVision Vision(ProgressStore store)
    {
        int v = store.GetInt(SettingsKeys.ColorVision, 0);
        if (v >= 0 && v <= (int)ColorVision.Tritanopia) return (ColorVision)v;
        Bad(SettingsKeys.ColorVision, v);
        return ColorVision.Normal;
    }

    static QualityPreset Preset(ProgressStore store)
    {
        int v = store.GetInt(SettingsKeys.Quality, (int)Default.Quality);
        if (v >= 0 && v <= (int)QualityPreset.Custom) return (QualityPreset)v;
        Bad(SettingsKeys.Quality, v);
        return Default.Quality;
    }

    static int WholeRanged(ProgressStore store, string key, int fallback, int min, int max)
    {
        int v = store.GetInt(key, fallback);
        if (v >= min && v <= max) return v;
        Bad(key, v);
        return fallback;
    }

    static float Ranged(ProgressStore store, string key, float fallback, float min, float max)
    {
        float v = store.GetFloat(key, fallback);
        if (float.IsFinite(v) && v >= min && v <= max) return v;
        Bad(key, v);
        return fallback;
    }

    static void Bad(string key, object value) =>
        Log.Warn("settings", $"stored {key} = {Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture)} is out of range; using the default");
}
