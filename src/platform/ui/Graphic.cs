using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Rendering;
using NeonPrecinct.Platform.Tweening;

namespace NeonPrecinct.Platform.UI;

/// <summary>A visible UI element: a colour, whether it takes the pointer, and a tint that buttons drive.</summary>
public abstract class Graphic : Behaviour, IAlphaTarget
{
    public Color Color { get; set; } = Color.White;
    /// <summary>When off, the pointer passes through this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;
    /// <summary>Multiplied into <see cref="Color"/> when drawn; set by a selectable's state looks.</summary>
    public Color Tint { get; set; } = Color.White;

    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(Math.Clamp(value, 0f, 1f));
    }

    /// <summary>Colour times tint, before the canvas groups' alpha.</summary>
    public Color DisplayColor => new(Color.R * Tint.R, Color.G * Tint.G, Color.B * Tint.B, Color.A * Tint.A);

    public RectTransform? RectTransform => GetComponent<RectTransform>();
}

/// <summary>A label. Sizes are in canvas units; the painter scales them with the canvas.</summary>
public sealed class Text : Graphic
{
    string? value = "";
    char[]? buffer;
    int length;

    /// <summary>The text. After <see cref="SetNumber"/> the string is only made when someone reads it.</summary>
    public string Value
    {
        get => value ??= new string(buffer!, 0, length);
        set => this.value = value ?? "";
    }

    /// <summary>The characters shown, without making a string.</summary>
    public ReadOnlySpan<char> Chars => value != null ? value.AsSpan() : buffer.AsSpan(0, length);

    /// <summary>
    /// Shows a number formatted into a buffer the label keeps, so a counter that changes every
    /// second (the score) costs no garbage in play; the same digits as before keep their string.
    /// </summary>
    public void SetNumber(long number, string? format = null, IFormatProvider? provider = null)
    {
        buffer ??= new char[32];
        if (!number.TryFormat(buffer, out int n, format, provider))
        {
            Value = number.ToString(format, provider);
            return;
        }
        if (value != null && value.AsSpan().SequenceEqual(buffer.AsSpan(0, n))) return;
        length = n;
        value = null;
    }
    public float FontSize { get; set; } = 24f;
    public TextAlignment Alignment { get; set; } = TextAlignment.UpperLeft;
    /// <summary>Break lines at spaces to fit the width; off keeps one line per line break.</summary>
    public bool Wrap { get; set; } = true;
    public bool Bold { get; set; }
    /// <summary>Extra space between lines, as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1f;
    /// <summary>One line whatever its length: the size shrinks until the line fits the width (never past <see cref="FontSize"/>).</summary>
    public bool ShrinkToFit { get; set; }

    /// <summary>The size drawn in a rect of this width at this scale (the estimate runs a little wide, so the real line fits).</summary>
    public float SizeIn(float width, float scale)
    {
        float size = MathF.Max(1f, FontSize * scale);
        if (!ShrinkToFit || width <= 0f) return size;
        float line = UiLayoutAudit.MeasureLine(Value ?? "", size, Bold);
        return line > width ? MathF.Max(1f, size * width / line) : size;
    }
}

/// <summary>A rectangle: flat colour or a sprite from the icon atlas, optionally filled partly, with rounded corners.</summary>
public sealed class Image : Graphic
{
    float fillAmount = 1f;

    /// <summary>Name of a sprite in the host's atlas ("gem", "shield", ...); null draws a flat colour.</summary>
    public string? SpriteId { get; set; }
    /// <summary>A sprite shown instead of <see cref="SpriteId"/> while a selectable's state asks for it.</summary>
    public string? StateSpriteId { get; set; }
    public string? DisplaySpriteId => StateSpriteId ?? SpriteId;
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillDirection FillDirection { get; set; } = FillDirection.LeftToRight;

    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Corner radius in canvas units (0 = square).</summary>
    public float CornerRadius { get; set; }
    /// <summary>Keep a sprite's square shape inside a rectangle of another shape.</summary>
    public bool PreserveAspect { get; set; } = true;
    /// <summary>Degrees clockwise a sprite is drawn turned about its centre (drawing only: layout and hit tests keep the rectangle).</summary>
    public float SpriteRotation { get; set; }
}

/// <summary>An outline drawn around the image or text on the same object.</summary>
public sealed class Outline : Behaviour, IAlphaTarget
{
    public Color EffectColor { get; set; } = new(0, 0, 0, 0.5f);
    /// <summary>Line width in canvas units.</summary>
    public float Width { get; set; } = 2f;

    public float Alpha
    {
        get => EffectColor.A;
        set => EffectColor = EffectColor.WithAlpha(Math.Clamp(value, 0f, 1f));
    }
}
