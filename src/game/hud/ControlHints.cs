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
    public Text? wordText;
    /// <summary>Times used since the hints were last shown afresh.</summary>
    public int uses;
    /// <summary>1 shown, falling to 0 once learnt.</summary>
    public float fade = 1f;
    /// <summary>The move keys were held last frame (a walk counts once, not every frame).</summary>
    public bool moving;
}

/// <summary>
/// The hint strip: one compact row at the bottom edge naming only the actions that exist in the
/// current situation, with the inputs actually bound — the keys, or the pad's buttons while a pad is
/// connected. An action used <see cref="UsesToLearn"/> times has been learnt: its cell fades out
/// and the row closes up. They all come back when the player changes device (pad or keyboard) or
/// rebinds a key, and whenever the game is paused (where the Options are).
/// </summary>
public sealed class ControlHints : Behaviour
{
    public const float RowHeight = 18f;
    public const float KeySize = 12f;
    public const float WordSize = 10f;
    /// <summary>Uses after which a hint fades out.</summary>
    public const int UsesToLearn = 3;
    /// <summary>Seconds a learnt hint takes to fade.</summary>
    public const float FadeTime = 0.8f;

    public List<ControlHint> hints = new();
    public RectTransform? strip;
    public float padding = 8f;
    public float gap = 4f;
    public float cellSpacing = 14f;

    int shownVersion = -1;
    InputBindings? shownTable;
    bool shownPad;
    long shownMask = -1;
    bool wasPaused;

    protected override void Start() => Refresh(force: true);

    protected override void Update()
    {
        var input = World.Input;
        bool paused = Time.TimeScale <= 0f;
        bool reset = input.GamepadConnected != shownPad || !ReferenceEquals(input.Bindings, shownTable) || input.Bindings.Version != shownVersion
            || (paused && !wasPaused);
        wasPaused = paused;
        if (reset) Relearn();
        else if (!paused) CountUses(input);
        Fade(Time.UnscaledDeltaTime);
        Refresh(force: false);
    }

    /// <summary>Bit i set while hint i is shown.</summary>
    public long ShownMask => shownMask;

    /// <summary>Every hint shown again, its uses forgotten.</summary>
    public void Relearn()
    {
        foreach (var h in hints) { h.uses = 0; h.fade = 1f; }
    }

    void CountUses(InputState input)
    {
        foreach (var h in hints)
        {
            if (h.uses >= UsesToLearn || h.cell is not { ActiveSelf: true }) continue;
            bool used = h.input is InputAction.MoveX or InputAction.MoveY
                ? input.Move.LengthSquared() > 0.25f && !h.moving
                : input.GetActionDown(h.input);
            if (h.input is InputAction.MoveX or InputAction.MoveY) h.moving = input.Move.LengthSquared() > 0.25f;
            if (used) h.uses++;
        }
    }

    void Fade(float dt)
    {
        foreach (var h in hints)
        {
            if (h.uses < UsesToLearn || h.fade <= 0f) continue;
            h.fade = MathF.Max(0f, h.fade - MathF.Max(dt, 1f / 60f) / FadeTime);
            if (h.cell?.GetComponent<CanvasGroup>() is { } g) g.Alpha = h.fade;
        }
    }

    void Refresh(bool force)
    {
        var input = World.Input;
        var table = input.Bindings;
        bool pad = input.GamepadConnected;
        long mask = 0;
        for (int i = 0; i < hints.Count && i < 63; i++)
        {
            var h = hints[i];
            if ((h.available == null || h.available()) && table.HasBinding(h.input, pad) && h.fade > 0f) mask |= 1L << i;
        }
        if (!force && mask == shownMask && pad == shownPad && ReferenceEquals(table, shownTable) && table.Version == shownVersion) return;
        shownMask = mask;
        shownPad = pad;
        shownTable = table;
        shownVersion = table.Version;
        float x = padding;
        int n = 0;
        for (int i = 0; i < hints.Count; i++)
        {
            var h = hints[i];
            bool on = (mask & (1L << i)) != 0;
            h.cell?.SetActive(on);
            if (!on) continue;
            if (h.cell?.GetComponent<CanvasGroup>() is { } g) g.Alpha = h.fade;
            string key = h.keys(table, pad);
            if (h.keyText != null) h.keyText.Value = key;
            // Widths from the layout's own estimate of the glyphs (a little wide, so nothing touches).
            float keyW = UiLayoutAudit.MeasureLine(key, KeySize, bold: true);
            float wordW = UiLayoutAudit.MeasureLine(h.action, WordSize, bold: false);
            if (h.keyText?.RectTransform is { } kr) kr.SizeDelta = new Vector2(keyW + 2f, RowHeight);
            if (h.wordText?.RectTransform is { } wr)
            {
                wr.AnchoredPosition = new Vector2(keyW + gap, 0f);
                wr.SizeDelta = new Vector2(wordW + 2f, RowHeight);
            }
            float cell = keyW + gap + wordW + 2f;
            if (h.cell?.GetComponent<RectTransform>() is { } rt)
            {
                rt.AnchoredPosition = new Vector2(x, 0f);
                rt.SizeDelta = new Vector2(cell, RowHeight);
            }
            x += cell + cellSpacing;
            n++;
        }
        if (strip != null) strip.SizeDelta = new Vector2(n > 0 ? x - cellSpacing + padding : 0f, strip.SizeDelta.Y);
        if (strip?.GameObject.GetComponent<Image>() is { } back) back.Enabled = n > 0;
    }
}
