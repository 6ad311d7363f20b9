using System.Globalization;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Input;
using NeonPrecinct.Platform.UI;
using NeonPrecinct.Progress;

namespace NeonPrecinct.Menus;

/// <summary>One rebindable row: an action and which way it pushes (-1 for the negative side of an axis).</summary>
public sealed class BindingRow
{
    public InputAction action;
    public float direction = 1f;
    public string title = "";
    public Text? label;
}

/// <summary>
/// Display and controls: window size, fullscreen, vsync, frame cap, field of view, mouse look and
/// the keyboard-and-mouse side of every gameplay action. Every change is saved at once; the host
/// applies display settings through <see cref="GameSettings.Changed"/>.
/// </summary>
public sealed class SettingsMenu : BaseMenu
{
    public BaseMenu? optionsMenu;
    public Text? resolutionText;
    public Text? fullscreenText;
    public Text? vsyncText;
    public Text? frameCapText;
    public Text? fovText;
    public Text? sensitivityText;
    public Text? invertText;
    public Slider? fovSlider;
    public Slider? sensitivitySlider;
    public List<BindingRow> bindingRows = new();

    GameSettings settings = GameSettings.Default;
    InputBindings bindings = InputBindings.CreateDefault();
    int listeningRow = -1;
    int listenFrame = -1;
    int captureFrame = -1;
    bool restorePending;

    public GameSettings Settings => settings;
    public InputBindings Bindings => bindings;
    public bool IsListening => listeningRow >= 0;
    /// <summary>True while a key is awaited, and in the frame it arrived, so Escape is not also read as back.</summary>
    public bool SwallowsBack => listeningRow >= 0 || captureFrame == Time.FrameCount;

    protected override void Start()
    {
        base.Start();
        settings = GameSettings.Load(World.Store);
        bindings = settings.CreateBindings();
        fovSlider?.SetValueWithoutNotify(settings.FieldOfView);
        sensitivitySlider?.SetValueWithoutNotify(settings.MouseSensitivity);
        Refresh();
    }

    public void BackButtonEvent()
    {
        if (IsListening) return;
        if (optionsMenu == null) return;
        optionsMenu.Show();
        Hide();
    }

    public void ResolutionButtonEvent()
    {
        var list = GameSettings.CommonResolutions;
        int i = -1;
        for (int k = 0; k < list.Count; k++)
            if (list[k].Width == settings.Width && list[k].Height == settings.Height) i = k;
        var next = list[(i + 1) % list.Count];
        Apply(settings with { Width = next.Width, Height = next.Height });
    }

    public void FullscreenButtonEvent() => Apply(settings with { Fullscreen = !settings.Fullscreen });
    public void VSyncButtonEvent() => Apply(settings with { VSync = !settings.VSync });
    public void InvertLookButtonEvent() => Apply(settings with { InvertLook = !settings.InvertLook });

    public void FrameCapButtonEvent()
    {
        var caps = GameSettings.CommonFrameCaps;
        int i = -1;
        for (int k = 0; k < caps.Count; k++)
            if (caps[k] == settings.FrameCap) i = k;
        Apply(settings with { FrameCap = caps[(i + 1) % caps.Count] });
    }

    public void OnFieldOfViewChanged()
    {
        if (fovSlider == null) return;
        float v = Math.Clamp(fovSlider.Value, GameSettings.MinFieldOfView, GameSettings.MaxFieldOfView);
        Apply(settings with { FieldOfView = v });
    }

    public void OnSensitivityChanged()
    {
        if (sensitivitySlider == null) return;
        float v = Math.Clamp(sensitivitySlider.Value, GameSettings.MinSensitivity, GameSettings.MaxSensitivity);
        Apply(settings with { MouseSensitivity = v });
    }

    /// <summary>Waits for the next key or mouse button for this row; Escape cancels.</summary>
    public void RebindButtonEvent(int row)
    {
        if (row < 0 || row >= bindingRows.Count || IsListening) return;
        listeningRow = row;
        listenFrame = Time.FrameCount;
        // Nothing else reacts while the key is awaited: no clicks, no focus moves.
        if (menuCG != null) menuCG.Interactable = false;
        if (EventSystem.Current is { } es) es.NavigationEnabled = false;
        Refresh();
    }

    public void ResetControlsButtonEvent()
    {
        if (IsListening) return;
        bindings = InputBindings.CreateDefault();
        Apply(settings with { Bindings = "" });
    }

    /// <summary>Binds the awaited row to this input (what a key press does); answers whether a row was waiting.</summary>
    public bool Capture(InputBinding binding)
    {
        if (!IsListening) return false;
        var row = bindingRows[listeningRow];
        bindings.Rebind(row.action, binding with { Scale = row.direction * MathF.Abs(binding.Scale) });
        EndListening();
        Apply(settings with { Bindings = bindings.Serialize() });
        return true;
    }

    public void CancelListening()
    {
        if (!IsListening) return;
        EndListening();
        Refresh();
    }

    protected override void Update()
    {
        var input = World.Input;
        if (restorePending && !input.GetMouseButton(MouseButton.Left) && !input.GetMouseButton(MouseButton.Right) && !input.GetMouseButton(MouseButton.Middle))
        {
            // Wait for the buttons to be released, or the release would click what lies under the cursor.
            restorePending = false;
            if (menuCG != null) menuCG.Interactable = true;
            if (EventSystem.Current is { } es) es.NavigationEnabled = true;
        }
        if (!IsListening || Time.FrameCount == listenFrame) return;
        if (input.GetKeyDown(Key.Escape)) { CancelListening(); return; }
        for (int k = (int)Key.None + 1; k < (int)Key.Count; k++)
            if (input.GetKeyDown((Key)k)) { Capture(InputBinding.Of((Key)k)); return; }
        for (int b = 0; b < (int)MouseButton.Count; b++)
            if (input.GetMouseButtonDown((MouseButton)b)) { Capture(InputBinding.Of((MouseButton)b)); return; }
    }

    void EndListening()
    {
        listeningRow = -1;
        captureFrame = Time.FrameCount;
        restorePending = true;
    }

    void Apply(GameSettings next)
    {
        settings = next;
        settings.Save(World.Store);
        World.Input.Bindings = bindings;
        Refresh();
    }

    void Refresh()
    {
        var culture = CultureInfo.CurrentCulture;
        Set(resolutionText, "RESOLUTION: " + settings.Width.ToString(CultureInfo.InvariantCulture) + " × " + settings.Height.ToString(CultureInfo.InvariantCulture));
        Set(fullscreenText, "FULLSCREEN: " + OnOff(settings.Fullscreen));
        Set(vsyncText, "VSYNC: " + OnOff(settings.VSync));
        Set(frameCapText, "FRAME CAP: " + (settings.FrameCap == 0 ? "NONE" : settings.FrameCap.ToString(CultureInfo.InvariantCulture)));
        Set(fovText, "FIELD OF VIEW: " + settings.FieldOfView.ToString("F0", culture) + "°");
        Set(sensitivityText, "MOUSE SENSITIVITY: " + settings.MouseSensitivity.ToString("F2", culture));
        Set(invertText, "INVERT LOOK: " + OnOff(settings.InvertLook));
        for (int i = 0; i < bindingRows.Count; i++)
        {
            var row = bindingRows[i];
            Set(row.label, row.title + ": " + (i == listeningRow ? "press a key (Esc cancels)" : BoundName(row)));
        }
    }

    /// <summary>The row's keyboard-or-mouse input pushing its way, or "—" when none is bound.</summary>
    public string BoundName(BindingRow row)
    {
        foreach (var b in bindings.Get(row.action))
            if (!b.IsGamepad && MathF.Sign(b.Scale) == MathF.Sign(row.direction)) return b.DisplayName;
        return "—";
    }

    static string OnOff(bool on) => on ? "ON" : "OFF";

    static void Set(Text? label, string value)
    {
        if (label != null) label.Value = value;
    }
}
