using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Input;
using NeonPrecinct.Platform.UI;

namespace NeonPrecinct.Hud;

/// <summary>One cell of the hint strip: what the player can do, and which input does it.</summary>
public sealed class ControlHint
{
    public string action = "";
    /// <summary>The action whose bindings the cell names.</summary>
    public InputAction input;
    /// <summary>The input's name for the keyboard (false) or the gamepad (true); empty when that side has none.</summary>
    public Func<InputBindings, bool, string> keys = (_, _) => "";
    /// <summary>Whether the action exists right now (ENTER CAR only beside a car); always when null.</summary>
    public Func<bool>? available;
    public GameObject? cell;
    public Text? keyText;
}

/// <summary>
/// The hint strip: it names only the actions that exist in the current situation and shows the
/// inputs actually bound — the keys, or the pad's buttons while a pad is connected. Visible cells
/// close up and the strip fits them; it redraws only when the table, the pad or a cell changes.
/// </summary>
public sealed class ControlHints : Behaviour
{
    public List<ControlHint> hints = new();
    public RectTransform? strip;
    public float cellWidth = 106f;
    public float padding = 8f;

    int shownVersion = -1;
    InputBindings? shownTable;
    bool shownPad;
    long shownMask = -1;

    protected override void Start() => Refresh(force: true);

    protected override void Update() => Refresh(force: false);

    /// <summary>Bit i set while hint i is shown.</summary>
    public long ShownMask => shownMask;

    void Refresh(bool force)
    {
        var input = World.Input;
        var table = input.Bindings;
        bool pad = input.GamepadConnected;
        long mask = 0;
        for (int i = 0; i < hints.Count && i < 63; i++)
        {
            var h = hints[i];
            if ((h.available == null || h.available()) && table.HasBinding(h.input, pad)) mask |= 1L << i;
        }
        if (!force && mask == shownMask && pad == shownPad && ReferenceEquals(table, shownTable) && table.Version == shownVersion) return;
        shownMask = mask;
        shownPad = pad;
        shownTable = table;
        shownVersion = table.Version;
        int n = 0;
        for (int i = 0; i < hints.Count; i++)
        {
            var h = hints[i];
            bool on = (mask & (1L << i)) != 0;
            h.cell?.SetActive(on);
            if (!on) continue;
            if (h.keyText != null) h.keyText.Value = h.keys(table, pad);
            if (h.cell?.GetComponent<RectTransform>() is { } rt) rt.AnchoredPosition = new Vector2(padding + n * cellWidth, 0f);
            n++;
        }
        if (strip != null) strip.SizeDelta = new Vector2(n * cellWidth + 2f * padding, strip.SizeDelta.Y);
        if (strip?.GameObject.GetComponent<Image>() is { } back) back.Enabled = n > 0;
    }
}
