using System.Globalization;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Input;
using NeonPrecinct.Platform.UI;
using NeonPrecinct.Progress;

namespace NeonPrecinct.Menus;

/// <summary>One rebindable row: an action and which way it pushes (-1 for the negative side of an axis), with its two slots.</summary>
public sealed class BindingRow
{
    public InputAction action;
    public float direction = 1f;
    public string title = "";
    public ControlContext context;
    /// <summary>The primary slot's label.</summary>
    public Text? label;
    public Text? secondaryLabel;

    public bool SharesPlaceWith(BindingRow other) =>
        context == ControlContext.Everywhere || other.context == ControlContext.Everywhere || context == other.context;
}

/// <summary>
/// Display and controls: window size, fullscreen, vsync, frame cap, field of view, mouse look and
/// the keyboard-and-mouse side of every gameplay action. Every change is saved at once; the host
/// applies display settings through <see cref="GameSettings.Changed"/>.
/// </summary>
public sealed class SettingsMenu : BaseMenu
{
    public BaseMenu? optionsMenu;
    /// <summary>The accessibility page, one tab over.</summary>
    public BaseMenu? accessibilityMenu;
    public Text? resolutionText;
    public Text? fullscreenText;
    public Text? vsyncText;
    public Text? frameCapText;
    public Text? fovText;
    public Text? sensitivityText;
    public Text? invertText;
    public Text? keepReplaysText;
    public Text? dynamicResolutionText;
    public Slider? fovSlider;
    public Slider? sensitivitySlider;
    /// <summary>Why the last key was refused, shown under the list.</summary>
    public Text? messageText;
    public List<BindingRow> bindingRows = new();

    GameSettings settings = GameSettings.Default;
    InputBindings bindings = InputBindings.CreateDefault();
    int listeningRow = -1;
    int listeningSlot;
    int listenFrame = -1;
    int captureFrame = -1;
    bool restorePending;

    public GameSettings Settings => settings;
    public InputBindings Bindings => bindings;
    public bool IsListening => listeningRow >= 0;
    /// <summary>The last refusal ("F is already Pause's key…"), empty when the last key was taken.</summary>
    public string Message { get; private set; } = "";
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

    public override void Show()
    {
        // The accessibility page may have saved since: start from what is stored, or this page's next change would undo it.
        if (World.Store is { } store && !IsListening)
        {
            settings = GameSettings.Load(store);
            Refresh();
        }
        base.Show();
    }

    public void BackButtonEvent()
    {
        if (IsListening) return;
        if (optionsMenu == null) return;
        optionsMenu.Show();
        Hide();
    }

    public void AccessibilityTabEvent()
    {
        if (IsListening || accessibilityMenu == null) return;
        accessibilityMenu.Show();
        Hide();
    }

    /// <summary>The window sizes this screen offers: those the monitor can hold.</summary>
    public IReadOnlyList<(int Width, int Height)> OfferedResolutions
    {
        get
        {
            var ui = World.System<UiSystem>();
            return GameSettings.ResolutionsFor(ui.MonitorWidth, ui.MonitorHeight);
        }
    }

    public void ResolutionButtonEvent()
    {
        var list = OfferedResolutions;
        int i = -1;
        for (int k = 0; k < list.Count; k++)
            if (list[k].Width == settings.Width && list[k].Height == settings.Height) i = k;
        var next = list[(i + 1) % list.Count];
        Apply(settings with { Width = next.Width, Height = next.Height });
    }

    public void FullscreenButtonEvent() => Apply(settings with { Fullscreen = !settings.Fullscreen });
    public void VSyncButtonEvent() => Apply(settings with { VSync = !settings.VSync });
    public void InvertLookButtonEvent() => Apply(settings with { InvertLook = !settings.InvertLook });
    public void KeepReplaysButtonEvent() => Apply(settings with { KeepReplays = !settings.KeepReplays });
    public void DynamicResolutionButtonEvent() => Apply(settings with { DynamicResolution = !settings.DynamicResolution });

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

    /// <summary>Waits for the next key or mouse button for this row's primary slot; Escape cancels.</summary>
    public void RebindButtonEvent(int row) => RebindButtonEvent(row, 0);

    /// <summary>Waits for the next key or mouse button for a slot of this row (0 primary, 1 secondary); Escape cancels.</summary>
    public void RebindButtonEvent(int row, int slot)
    {
        if (row < 0 || row >= bindingRows.Count || IsListening || (uint)slot >= InputBindings.SlotCount) return;
        listeningRow = row;
        listeningSlot = slot;
        Message = "";
        listenFrame = Time.FrameCount;
        // Nothing else reacts while the key is awaited: no clicks, no focus moves.
        if (menuCG != null) menuCG.Interactable = false;
        if (EventSystem.Current is { } es) es.NavigationEnabled = false;
        Refresh();
    }

    public void ResetControlsButtonEvent()
    {
        if (IsListening) return;
        Message = "";
        bindings = InputBindings.CreateDefault();
        Apply(settings with { Bindings = "" });
    }

    /// <summary>
    /// Binds the awaited slot to this input (what a key press does); answers whether a slot was waiting.
    /// A key that another action of the same place already uses is refused with a message and the
    /// slot goes on waiting (the player picks another key or rebinds that action first): a swap behind the player's back would move a key he did
    /// not touch. The same key moved between the two slots of one row simply moves.
    /// </summary>
    public bool Capture(InputBinding binding)
    {
        if (!IsListening) return false;
        var row = bindingRows[listeningRow];
        int slot = listeningSlot;
        if (UsedElsewhere(row, binding) is { } owner)
        {
            // The slot keeps waiting: the player's next key is his other choice (Escape gives up).
            Message = binding.DisplayName + " is already " + owner.title + "'s key: choose another, or rebind " + owner.title + " first";
            Refresh();
            return true;
        }
        var other = bindings.GetSlot(row.action, row.direction, 1 - slot);
        if (other is { } o && InputBindings.SameInput(o, binding)) bindings.SetSlot(row.action, row.direction, 1 - slot, null);
        bindings.SetSlot(row.action, row.direction, slot, binding);
        Message = "";
        EndListening();
        Apply(settings with { Bindings = bindings.Serialize() });
        return true;
    }

    /// <summary>The other row of the same place whose slots hold this input, or null.</summary>
    BindingRow? UsedElsewhere(BindingRow row, InputBinding binding)
    {
        foreach (var r in bindingRows)
        {
            if (r == row || !r.SharesPlaceWith(row)) continue;
            for (int s = 0; s < InputBindings.SlotCount; s++)
                if (bindings.GetSlot(r.action, r.direction, s) is { } b && InputBindings.SameInput(b, binding)) return r;
        }
        return null;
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
        Set(keepReplaysText, "KEEP REPLAYS: " + OnOff(settings.KeepReplays));
        Set(dynamicResolutionText, "DYNAMIC RES.: " + OnOff(settings.DynamicResolution));
        for (int i = 0; i < bindingRows.Count; i++)
        {
            var row = bindingRows[i];
            bool waiting = i == listeningRow;
            Set(row.label, waiting && listeningSlot == 0 ? "press a key" : BoundName(row, 0));
            Set(row.secondaryLabel, waiting && listeningSlot == 1 ? "press a key" : BoundName(row, 1));
        }
        Set(messageText, IsListening && Message.Length == 0 ? "Press the new key or mouse button; Esc cancels" : Message);
    }

    /// <summary>The row's primary keyboard-or-mouse input, or "—" when none is bound.</summary>
    public string BoundName(BindingRow row) => BoundName(row, 0);

    /// <summary>A slot's keyboard-or-mouse input, or "—" when the slot is empty.</summary>
    public string BoundName(BindingRow row, int slot) =>
        bindings.GetSlot(row.action, row.direction, slot) is { } b ? b.DisplayName : "—";

    static string OnOff(bool on) => on ? "ON" : "OFF";

    static void Set(Text? label, string value)
    {
        if (label != null) label.Value = value;
    }
}
