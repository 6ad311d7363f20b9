/*
 * Turns the UI system's laid-out items into raylib calls. Paint walks the item list in order and
 * sends images to DrawImage and texts to DrawText; DrawImage looks for an icon in the atlas and
 * falls back to a flat panel, while DrawText picks a font atlas by pixel size and takes its lines
 * from a per-text wrap cache. Fonts, icons and that cache are static state, filled from Init on
 * and released by Unload. Paint calls Init itself when needed, but MeasureLine and DrawLine do
 * not, and they fail on the empty font arrays if they run first.
 */
using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.UI;
using Raylib_cs;
using PColor = NeonPrecinct.Platform.Rendering.Color;
using RlColor = Raylib_cs.Color;
using UiImage = NeonPrecinct.Platform.UI.Image;

namespace NeonPrecinct.Desktop.UI;

/// <summary>
/// Draws every active canvas of a world over the 3D picture: canvases by sort order, elements in
/// hierarchy order, each faded by its canvas groups. Call <see cref="Init"/> once the window
/// exists, <see cref="Paint"/> after the 3D pass each frame, and <see cref="Unload"/> before the
/// window closes.
/// </summary>
public static class UiPainter
{
    /// <summary>
    /// Tried in order when no usable path is given: the first file that exists wins, and its folder
    /// is also where the bold face is looked for.
    /// </summary>
    static readonly string[] FontCandidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/liberation2/LiberationSans-Regular.ttf",
        "/usr/share/fonts/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/noto/NotoSans-Regular.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "C:/Windows/Fonts/segoeui.ttf",
        "C:/Windows/Fonts/arial.ttf",
    ];

    // Glyph atlases at a few sizes: each text picks the smallest one at least as large as it
    // is drawn, so small labels stay sharp and big titles are not blurred up.
    static readonly int[] AtlasSizes = [18, 28, 44, 72];
    /// <summary>
    /// Kept in ascending size, the order of AtlasSizes, because FontFor takes the first one large
    /// enough. Empty before Init and after Unload.
    /// </summary>
    static Font[] regular = [];
    static Font[] bold = [];
    /// <summary>
    /// Ownership decides what Unload may free: raylib's built-in font is not ours, and without a
    /// bold face the bold array is the regular one.
    /// </summary>
    static bool ownsFonts, ownsBold, initialised;
    static readonly IconAtlas icons = new();
    // Weakly keyed: a text of a scene that ended must not keep that scene (and all it points at) alive.
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Text, WrapCache> wraps = new();
    /// <summary>
    /// Names already reported, so a missing icon is logged once and not on every frame. Unload
    /// leaves the set as it is.
    /// </summary>
    static readonly HashSet<string> missingSprites = new(StringComparer.Ordinal);

    /// <summary>
    /// One text's wrapped lines together with the inputs they were made from; Wrapped compares
    /// those inputs to decide whether the lines still hold. Lines and Widths run in parallel, index
    /// by index.
    /// </summary>
    sealed class WrapCache
    {
        public string Source = "";
        public float Width, Size;
        public bool Wrap, Bold;
        public readonly List<string> Lines = new();
        public readonly List<float> Widths = new();
    }

    /// <summary>A font path chosen by the player's settings; null searches the usual places.</summary>
    public static string? FontPath { get; set; }
    /// <summary>
    /// Init writes this when at least one size of the file loaded; falling back to the built-in
    /// font leaves it untouched.
    /// </summary>
    public static string? LoadedFontPath { get; private set; }
    public static IconAtlas Icons => icons;

    /// <summary>
    /// The argument goes before FontPath, and FontPath before the candidates. Once initialised, a
    /// further call returns at once, so a changed path takes effect only after Unload.
    /// </summary>
    public static void Init(string? fontPath = null)
    {
        if (initialised) return;
        initialised = true;
        fontPath ??= FontPath;
        string? path = fontPath != null && File.Exists(fontPath) ? fontPath : null;
        if (fontPath != null && path == null)
            Log.Warn("ui", $"font \"{fontPath}\" not found; searching the system fonts");
        path ??= FontCandidates.FirstOrDefault(File.Exists);
        var codepoints = Codepoints();
        if (path != null)
        {
            regular = LoadAll(path, codepoints);
            // The file existing is not enough: if no size of it loads, the built-in font is used
            // and no further candidate is tried.
            ownsFonts = regular.Length > 0;
            var boldPath = BoldSibling(path);
            if (boldPath != null)
            {
                bold = LoadAll(boldPath, codepoints);
                ownsBold = bold.Length > 0;
            }
        }
        if (!ownsFonts)
        {
            Log.Warn("ui", "no TrueType font found; using raylib's built-in font");
            regular = [Raylib.GetFontDefault()];
        }
        else LoadedFontPath = path;
        // Shares the array instead of leaving it empty, so FontFor works for bold too; DrawText
        // sees ownsBold false and thickens the glyphs itself.
        if (!ownsBold) bold = regular;
        icons.Load();
    }

    public static void Unload()
    {
        if (!initialised) return;
        // Guarded by the ownership flags: a shared bold array would otherwise be freed twice, and
        // the built-in font belongs to raylib.
        if (ownsFonts) foreach (var f in regular) Raylib.UnloadFont(f);
        if (ownsBold) foreach (var f in bold) Raylib.UnloadFont(f);
        regular = bold = [];
        ownsFonts = ownsBold = false;
        icons.Unload();
        // Cached widths were measured with the fonts just freed, and the cache does not compare
        // fonts, so stale lines would survive into the next Init.
        wraps.Clear();
        initialised = false;
    }

    /// <summary>
    /// A size that fails to load is skipped, so the result may be shorter than AtlasSizes or empty,
    /// but it stays in ascending order.
    /// </summary>
    static Font[] LoadAll(string path, int[] codepoints)
    {
        var list = new List<Font>();
        foreach (int size in AtlasSizes)
        {
            var f = Raylib.LoadFontEx(path, size, codepoints, codepoints.Length);
            if (!Raylib.IsFontValid(f) || f.Texture.Id == 0) continue;
            // Texture is a struct inside a struct: the mipmap call records its level count in this
            // copy, which must be stored back before the filter is set, since trilinear filtering
            // depends on that count.
            var tex = f.Texture;
            Raylib.GenTextureMipmaps(ref tex);
            f.Texture = tex;
            Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
            list.Add(f);
        }
        return list.ToArray();
    }

    /// <summary>
    /// Guesses the bold file beside the regular one by common naming: LiberationSans-Regular gives
    /// LiberationSans-Bold, DejaVuSans gives DejaVuSans-Bold, arial gives arialbd and segoeui gives
    /// segoeuib. Null means none was found.
    /// </summary>
    static string? BoldSibling(string path)
    {
        var dir = Path.GetDirectoryName(path) ?? "";
        var file = Path.GetFileNameWithoutExtension(path);
        string[] guesses = file.EndsWith("-Regular", StringComparison.Ordinal)
            ? [file[..^"-Regular".Length] + "-Bold"]
            : [file + "-Bold", file + "bd", file + "b"];
        foreach (var g in guesses)
        {
            var p = Path.Combine(dir, g + Path.GetExtension(path));
            if (File.Exists(p)) return p;
        }
        return null;
    }

    // The glyphs every shipped text uses; a test checks the texts against the same list.
    static int[] Codepoints() => UiGlyphs.Codepoints.ToArray();

    /// <summary>
    /// The 0.95 lets an atlas be enlarged by about 5% before the next one is taken: 18.9 pixels
    /// needs 17.96 and stays on 18, while 19 needs 18.05 and moves to 28. Past the largest, the
    /// last atlas is scaled up. The set must not be empty.
    /// </summary>
    static Font FontFor(float pixelSize, bool isBold)
    {
        var set = isBold ? bold : regular;
        if (set.Length == 1) return set[0];
        for (int i = 0; i < set.Length; i++)
            if (set[i].BaseSize >= pixelSize * 0.95f) return set[i];
        return set[^1];
    }

    /// <summary>One line in the UI's regular font, for the host's own notices.</summary>
    public static Vector2 MeasureLine(string text, float size) => Raylib.MeasureTextEx(FontFor(size, false), text, size, size / 10f);

    /// <summary>
    /// Uses the same font choice and spacing as MeasureLine, so a line centred by its measured
    /// width lands where expected; change both together.
    /// </summary>
    public static void DrawLine(string text, Vector2 position, float size, RlColor color) =>
        Raylib.DrawTextEx(FontFor(size, false), text, position, size, size / 10f, color);

    /// <summary>
    /// Group alpha scales the alpha channel alone: 0.5 in a group at 0.5 gives 64. The clamp comes
    /// before the cast because a byte cast would wrap, turning 1.2 (306) into 50 instead of 255.
    /// </summary>
    static RlColor ToRl(PColor c, float alpha) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * alpha * 255f), 0, 255));

    /// <summary>Lays out and draws the world's UI for a window of this size.</summary>
    public static void Paint(World world, int screenWidth, int screenHeight)
    {
        if (!initialised) Init();
        var ui = world.System<UiSystem>();
        ui.SetScreen(screenWidth, screenHeight, ui.ScreenDpi);
        ui.Rebuild();
        var items = ui.Items;
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            // The && binds first: no width drops any item, but no height drops only non-texts,
            // because text lines take their height from the font size and may spill out of the
            // rectangle. An alpha of 0.002 is about half a step of 255.
            if (it.GroupAlpha <= 0.002f || it.Rect.Width <= 0 || it.Rect.Height <= 0 && it.Graphic is not Text) continue;
            switch (it.Graphic)
            {
                case UiImage img: DrawImage(img, it); break;
                case Text text: DrawText(text, it); break;
            }
        }
    }

    // ---- images ----

    static float Roundness(float radius, float w, float h)
    {
        // Converts a pixel radius to raylib's 0 to 1 share of half the shorter side: 10 on a 100
        // by 40 panel gives 0.5, and 20 or more gives fully round ends. An empty side answers 0
        // rather than dividing by zero.
        float m = MathF.Min(w, h);
        return m <= 0 ? 0 : Math.Clamp(radius * 2f / m, 0f, 1f);
    }

    static void DrawImage(UiImage img, in UiDrawItem it)
    {
        var col = ToRl(img.DisplayColor, it.GroupAlpha);
        // A fully transparent image still goes on when it has an enabled outline, which allows a
        // frame with no fill.
        if (col.A == 0 && img.GetComponent<Outline>() is not { Enabled: true }) return;
        var r = it.Rect;
        var rect = new Rectangle(r.X, r.Y, r.Width, r.Height);
        float radius = img.CornerRadius * it.Scale;
        // A full fill counts as unfilled, which skips the cropping and scissor work.
        bool filled = img.Type == ImageType.Filled && img.FillAmount < 1f;
        var sprite = img.DisplaySpriteId;

        if (sprite != null && icons.TryGet(sprite, out var src))
        {
            var dst = rect;
            if (img.PreserveAspect)
            {
                // Fits a centred square, not the source's own proportions: a 200 by 80 rectangle
                // gives an 80 by 80 icon starting 60 pixels in.
                float s = MathF.Min(r.Width, r.Height);
                dst = new Rectangle(r.X + (r.Width - s) * 0.5f, r.Y + (r.Height - s) * 0.5f, s, s);
            }
            if (filled && img.FillDirection != FillDirection.RadialClockwise) CropSprite(img, ref src, ref dst);
            else if (filled)
            {
                // Radial fill on a sprite: a dim full icon with the filled sector drawn over it.
                Raylib.DrawTexturePro(icons.Texture, src, dst, Vector2.Zero, 0f, ToRl(img.DisplayColor, it.GroupAlpha * 0.3f));
                Sector(dst, img.FillAmount, col);
                return;
            }
            if (dst.Width <= 0 || dst.Height <= 0) return;
            if (img.SpriteRotation != 0f)
            {
                // raylib places the origin point at the destination's X and Y and turns around it.
                // Moving the destination by half its size and passing that half as origin spins
                // the icon about its centre without shifting it: 40 by 20 at (10, 10) becomes (30,
                // 20) with origin (20, 10).
                var half = new Vector2(dst.Width * 0.5f, dst.Height * 0.5f);
                var centred = new Rectangle(dst.X + half.X, dst.Y + half.Y, dst.Width, dst.Height);
                Raylib.DrawTexturePro(icons.Texture, src, centred, half, img.SpriteRotation, col);
            }
            else Raylib.DrawTexturePro(icons.Texture, src, dst, Vector2.Zero, 0f, col);
            return;
        }
        // The Loaded test avoids a warning per icon when the whole atlas is absent, and Add
        // answers true only the first time a name is seen.
        if (sprite != null && icons.Loaded && missingSprites.Add(sprite))
            Log.Warn("ui", $"no icon named \"{sprite}\" in the atlas; drawing \"{img.GameObject.Name}\" as a flat panel");

        if (filled)
        {
            if (img.FillDirection == FillDirection.RadialClockwise) { Sector(rect, img.FillAmount, col); return; }
            var clip = FillRect(r, img.FillAmount, img.FillDirection);
            // With under half a pixel to show, the fill is skipped but the outline is drawn, so an
            // empty bar keeps its frame.
            if (clip.Width < 0.5f || clip.Height < 0.5f) { DrawOutline(img, rect, radius, it); return; }
            // Clips the full panel instead of drawing a narrower one, so the rounded corners keep
            // their shape as the bar fills. The scissor must end before DrawOutline, or the frame
            // would be cut as well.
            Raylib.BeginScissorMode((int)MathF.Floor(clip.X), (int)MathF.Floor(clip.Y), (int)MathF.Ceiling(clip.Width), (int)MathF.Ceiling(clip.Height));
            Panel(rect, radius, col);
            Raylib.EndScissorMode();
        }
        else Panel(rect, radius, col);
        DrawOutline(img, rect, radius, it);
    }

    static void Panel(Rectangle rect, float radius, RlColor col)
    {
        if (radius > 0.5f) Raylib.DrawRectangleRounded(rect, Roundness(radius, rect.Width, rect.Height), 12, col);
        else Raylib.DrawRectangleRec(rect, col);
    }

    static void DrawOutline(UiImage img, Rectangle rect, float radius, in UiDrawItem it)
    {
        // The outline fades with the group but not with the image's own alpha, and its width is
        // held to at least one pixel so it survives small scales.
        if (img.GetComponent<Outline>() is not { IsActiveAndEnabled: true } o) return;
        var oc = ToRl(o.EffectColor, it.GroupAlpha);
        float w = MathF.Max(1f, o.Width * it.Scale);
        if (radius > 0.5f) Raylib.DrawRectangleRoundedLinesEx(rect, Roundness(radius, rect.Width, rect.Height), 12, w, oc);
        else Raylib.DrawRectangleLinesEx(rect, w, oc);
    }

    /// <summary>
    /// The default arm serves LeftToRight; DrawImage has already handled radial fills. With a width
    /// of 200 and a fill of 0.25, RightToLeft gives a 50 pixel strip ending at the right edge.
    /// </summary>
    static UiRect FillRect(UiRect r, float f, FillDirection d) => d switch
    {
        FillDirection.RightToLeft => new UiRect(r.Right - r.Width * f, r.Y, r.Width * f, r.Height),
        FillDirection.BottomToTop => new UiRect(r.X, r.Bottom - r.Height * f, r.Width, r.Height * f),
        FillDirection.TopToBottom => new UiRect(r.X, r.Y, r.Width, r.Height * f),
        _ => new UiRect(r.X, r.Y, r.Width * f, r.Height),
    };

    /// <summary>
    /// Edits the caller's rectangles in place. A fill of 0 leaves the destination empty, which
    /// DrawImage checks for right after.
    /// </summary>
    static void CropSprite(UiImage img, ref Rectangle src, ref Rectangle dst)
    {
        float f = img.FillAmount;
        // The atlas source has a negative height (flipped), so vertical crops move its origin the other way.
        switch (img.FillDirection)
        {
            case FillDirection.LeftToRight:
                src.Width *= f; dst.Width *= f; break;
            case FillDirection.RightToLeft:
                // The origin moves before the width shrinks, as the shift needs the full width. At
                // a fill of 0.25, a source at 64 and 32 wide becomes 88 and 8, and a destination
                // at 100 and 40 wide becomes 130 and 10.
                src.X += src.Width * (1 - f); src.Width *= f;
                dst.X += dst.Width * (1 - f); dst.Width *= f; break;
            case FillDirection.TopToBottom:
                src.Height *= f; dst.Height *= f; break;
            case FillDirection.BottomToTop:
                src.Y += src.Height * (1 - f); src.Height *= f;
                dst.Y += dst.Height * (1 - f); dst.Height *= f; break;
        }
    }

    static void Sector(Rectangle r, float fill, RlColor col)
    {
        if (fill <= 0f) return;
        var c = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        // The circle fits the shorter side. A fill of 0.25 sweeps from -90° to 0°, the top right
        // quarter, with 12 segments; small fills keep at least 8.
        float radius = MathF.Min(r.Width, r.Height) * 0.5f;
        // Screen Y points down, so growing angles run clockwise from the top (-90°).
        Raylib.DrawCircleSector(c, radius, -90f, -90f + 360f * fill, Math.Max(8, (int)(48 * fill)), col);
    }

    // ---- text ----

    static WrapCache Wrapped(Text t, Font font, float size, float spacing, float width)
    {
        if (!wraps.TryGetValue(t, out var w)) wraps.Add(t, w = new WrapCache());
        var value = t.Value ?? "";
        // Compares the string by reference, which is cheap per frame; an equal but newly built
        // string just wraps again. Font and spacing are not compared because they follow from
        // size, boldness and the loaded fonts.
        if (ReferenceEquals(w.Source, value) && w.Width == width && w.Size == size && w.Wrap == t.Wrap && w.Bold == t.Bold) return w;
        w.Source = value; w.Width = width; w.Size = size; w.Wrap = t.Wrap; w.Bold = t.Bold;
        w.Lines.Clear();
        w.Widths.Clear();
        foreach (var para in value.Split('\n'))
        {
            if (!t.Wrap || width <= 0) { Add(w, font, para.TrimEnd('\r'), size, spacing); continue; }
            var words = para.TrimEnd('\r').Split(' ');
            string line = "";
            foreach (var word in words)
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                // Greedy wrapping: a word that would overflow starts the next line. The length
                // test lets a single word wider than the box stand on its own line instead of
                // pushing out an empty one first.
                if (line.Length > 0 && Raylib.MeasureTextEx(font, candidate, size, spacing).X > width)
                {
                    Add(w, font, line, size, spacing);
                    line = word;
                }
                else line = candidate;
            }
            // Flushes the paragraph's last line even when empty, so a blank line in the text keeps
            // its height.
            Add(w, font, line, size, spacing);
        }
        return w;
    }

    static void Add(WrapCache w, Font font, string line, float size, float spacing)
    {
        w.Lines.Add(line);
        w.Widths.Add(line.Length == 0 ? 0 : Raylib.MeasureTextEx(font, line, size, spacing).X);
    }

    static void DrawText(Text t, in UiDrawItem it)
    {
        if (string.IsNullOrEmpty(t.Value)) return;
        var col = ToRl(t.DisplayColor, it.GroupAlpha);
        if (col.A == 0) return;
        float size = t.SizeIn(it.Rect.Width, it.Scale);
        var font = FontFor(size, t.Bold);
        bool fakeBold = t.Bold && !ownsBold;
        // raylib's built-in font needs a tenth of the size between glyphs, while TrueType glyphs
        // bring their own advance: at size 40 that is 4 pixels against 0.4.
        float spacing = ownsFonts ? size * 0.01f : size / 10f;
        var r = it.Rect;
        var lines = Wrapped(t, font, size, spacing, r.Width);
        // The floor of 0.1 keeps lines moving down when the spacing is zero or negative.
        float lineHeight = size * 1.15f * MathF.Max(0.1f, t.LineSpacing);
        // The last line counts its size alone, without the gap below it: three lines at size 20
        // and spacing 1 give 2 × 23 + 20 = 66.
        float total = lineHeight * (lines.Lines.Count - 1) + size;
        int a = (int)t.Alignment;
        // Relies on the enum running row by row, left to right and top to bottom: 5 gives h 2 and
        // v 1, right-aligned and vertically centred. Reordering the enum would break this.
        int h = a % 3, v = a / 3;
        float y = v switch
        {
            0 => r.Y,
            1 => r.Y + (r.Height - total) * 0.5f,
            _ => r.Bottom - total,
        };
        var outline = t.GetComponent<Outline>() is { IsActiveAndEnabled: true } o ? o : null;
        var outlineColor = outline != null ? ToRl(outline.EffectColor, it.GroupAlpha) : default;
        float ow = outline != null ? MathF.Max(1f, outline.Width * it.Scale) : 0f;
        // y advances in the loop header so that the continue for an empty line still leaves its
        // gap.
        for (int i = 0; i < lines.Lines.Count; i++, y += lineHeight)
        {
            var line = lines.Lines[i];
            if (line.Length == 0) continue;
            float lw = lines.Widths[i];
            float x = h switch
            {
                0 => r.X,
                1 => r.X + (r.Width - lw) * 0.5f,
                _ => r.Right - lw,
            };
            // Whole pixels keep glyph edges crisp.
            var pos = new Vector2(MathF.Round(x), MathF.Round(y));
            // Four shifted copies form the outline; they go first so the text itself covers their
            // middle.
            if (outline != null)
            {
                Raylib.DrawTextEx(font, line, pos + new Vector2(ow, 0), size, spacing, outlineColor);
                Raylib.DrawTextEx(font, line, pos + new Vector2(-ow, 0), size, spacing, outlineColor);
                Raylib.DrawTextEx(font, line, pos + new Vector2(0, ow), size, spacing, outlineColor);
                Raylib.DrawTextEx(font, line, pos + new Vector2(0, -ow), size, spacing, outlineColor);
            }
            Raylib.DrawTextEx(font, line, pos, size, spacing, col);
            // Imitates bold with a second copy shifted right by at least one pixel: 1 up to size
            // 28, 2 at size 56.
            if (fakeBold) Raylib.DrawTextEx(font, line, pos + new Vector2(MathF.Max(1f, size / 28f), 0), size, spacing, col);
        }
    }
}
