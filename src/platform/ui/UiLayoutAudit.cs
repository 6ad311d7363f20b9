using NeonPrecinct.Platform.Core;

namespace NeonPrecinct.Platform.UI;

/// <summary>What a text or an icon covers on screen, in window pixels.</summary>
public readonly record struct UiInk(GameObject Owner, UiRect Rect, bool IsText, string What);

/// <summary>
/// Finds texts and icons that cover one another, without a window: text extents are estimated
/// from per-glyph advance widths close to the sans-serif faces the desktop loads (a little wide,
/// so a real overlap is never missed), wrapped and aligned the way the painter draws them.
/// Backgrounds (images without a sprite) and images faded right out are not ink.
/// </summary>
public static class UiLayoutAudit
{
    /// <summary>Advance of a character in ems; bold faces run about a tenth wider.</summary>
    public static float Advance(char c) => c switch
    {
        ' ' => 0.32f,
        'i' or 'l' or 'j' or '.' or ',' or ':' or ';' or '\'' or '!' or '|' or 'I' => 0.30f,
        '(' or ')' or '[' or ']' or 'f' or 't' or 'r' or '-' => 0.40f,
        'm' or 'w' => 0.92f,
        'M' or 'W' => 0.90f,
        >= '0' and <= '9' => 0.64f,
        >= 'A' and <= 'Z' => 0.72f,
        >= 'a' and <= 'z' => 0.60f,
        '—' or '…' => 1.0f,
        _ => 0.80f,
    };

    public static float MeasureLine(string line, float size, bool bold)
    {
        float em = 0f;
        foreach (var c in line) em += Advance(c);
        // The painter adds a hundredth of the size between glyphs.
        return em * size * (bold ? 1.1f : 1f) + size * 0.01f * Math.Max(0, line.Length - 1);
    }

    /// <summary>The lines a text breaks into inside a width (as the painter wraps: at spaces, never inside a word).</summary>
    public static List<string> Lines(string value, float size, bool bold, bool wrap, float width)
    {
        var lines = new List<string>();
        foreach (var raw in value.Split('\n'))
        {
            var para = raw.TrimEnd('\r');
            if (!wrap || width <= 0f) { lines.Add(para); continue; }
            string line = "";
            foreach (var word in para.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && MeasureLine(candidate, size, bold) > width) { lines.Add(line); line = word; }
                else line = candidate;
            }
            lines.Add(line);
        }
        return lines;
    }

    /// <summary>The box a text's glyphs cover, in the same pixels as its rect (which it may overflow).</summary>
    public static UiRect TextInk(Text t, UiRect rect, float scale)
    {
        float size = t.SizeIn(rect.Width, scale);
        var lines = Lines(t.Value ?? "", size, t.Bold, t.Wrap && !t.ShrinkToFit, rect.Width);
        float width = 0f;
        foreach (var l in lines) width = MathF.Max(width, MeasureLine(l, size, t.Bold));
        float lineHeight = size * 1.15f * MathF.Max(0.1f, t.LineSpacing);
        float height = lineHeight * (lines.Count - 1) + size;
        int a = (int)t.Alignment;
        int h = a % 3, v = a / 3;
        float x = h switch { 0 => rect.X, 1 => rect.X + (rect.Width - width) * 0.5f, _ => rect.Right - width };
        float y = v switch { 0 => rect.Y, 1 => rect.Y + (rect.Height - height) * 0.5f, _ => rect.Bottom - height };
        return new UiRect(x, y, width, height);
    }

    /// <summary>
    /// The ink of every laid-out text with a value and every sprite image under a root (all of the
    /// UI when null), skipping the subtrees named in <paramref name="skip"/>. Call after <see cref="UiSystem.Rebuild"/>.
    /// </summary>
    public static List<UiInk> Collect(UiSystem ui, Transform? root = null, IReadOnlyCollection<Transform>? skip = null)
    {
        var inks = new List<UiInk>();
        foreach (var it in ui.Items)
        {
            var t = it.Graphic.Transform;
            if (root != null && !t.IsChildOf(root)) continue;
            if (skip != null && skip.Any(s => t.IsChildOf(s))) continue;
            switch (it.Graphic)
            {
                case Text text when !string.IsNullOrWhiteSpace(text.Value):
                    inks.Add(new UiInk(text.GameObject, TextInk(text, it.Rect, it.Scale), true, $"{text.GameObject.Name} \"{text.Value}\""));
                    break;
                // An image faded right out (a hit arc, an edge arrow at rest) draws nothing.
                case Image { SpriteId: { Length: > 0 } sprite } image when image.Alpha > 0f:
                    inks.Add(new UiInk(image.GameObject, it.Rect, false, $"{image.GameObject.Name} [{sprite}]"));
                    break;
            }
        }
        return inks;
    }

    /// <summary>Pairs whose ink overlaps by more than <paramref name="slack"/> pixels both ways (an element and its own descendant excepted).</summary>
    public static List<string> Overlaps(IReadOnlyList<UiInk> inks, float slack = 1f)
    {
        var found = new List<string>();
        for (int i = 0; i < inks.Count; i++)
            for (int j = i + 1; j < inks.Count; j++)
            {
                var a = inks[i];
                var b = inks[j];
                if (a.Owner.Transform.IsChildOf(b.Owner.Transform) || b.Owner.Transform.IsChildOf(a.Owner.Transform)) continue;
                float w = MathF.Min(a.Rect.Right, b.Rect.Right) - MathF.Max(a.Rect.X, b.Rect.X);
                float h = MathF.Min(a.Rect.Bottom, b.Rect.Bottom) - MathF.Max(a.Rect.Y, b.Rect.Y);
                if (w > slack && h > slack) found.Add($"{a.What} overlaps {b.What} by {w:F0} × {h:F0} px");
            }
        return found;
    }
}
