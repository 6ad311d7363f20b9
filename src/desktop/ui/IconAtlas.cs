/*
 * Paints a fixed list of named icons into the cells of one render texture and hands out the source
 * rectangle of a cell by name. Load walks the list, and an icon's place in it decides both the
 * cell it is drawn in and the index TryGet later looks up. The drawing code works in pixel offsets
 * from the cell's centre and builds shapes from a few helpers that handle winding, round line ends
 * and cut-out holes. Load needs a graphics context, and lookups fail until it has run and again
 * after Unload.
 */
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace NeonPrecinct.Desktop.UI;

/// <summary>
/// The HUD's icons, drawn from shapes into one render texture at start-up so the game ships no
/// image files. Icons are mostly white with grey shading, so an image's colour tints them.
/// </summary>
public sealed class IconAtlas
{
    /// <summary>
    /// Side of a square cell in pixels. The icon shapes use fixed offsets from the centre, so
    /// changing this resizes the cells but not the drawings in them.
    /// </summary>
    public const int Cell = 128;
    const int Columns = 4;

    /// <summary>
    /// Order gives the cell: "gear" is entry 6, so it sits in column 2, row 1. A new name also
    /// needs a case in DrawIcon; without one its cell stays transparent, yet TryGet still finds it.
    /// </summary>
    public static readonly string[] Names =
    [
        "gem", "halo", "shield", "magnet",
        "multiplier", "firstaid", "gear", "pause",
        "settings", "sound_on", "sound_off", "crosshair",
        "play", "close", "star", "heart",
        "hit_arc", "edge_arrow",
    ];

    /// <summary>
    /// Owned by this object from Load to Unload, and Texture is only meaningful while Loaded is
    /// true.
    /// </summary>
    RenderTexture2D target;
    /// <summary>
    /// Icon name to cell number, case-sensitive. Unload leaves the entries in place, which is why
    /// TryGet tests Loaded as well.
    /// </summary>
    readonly Dictionary<string, int> index = new(StringComparer.Ordinal);

    public bool Loaded { get; private set; }
    public Texture2D Texture => target.Texture;

    static readonly RlColor White = new(255, 255, 255, 255);
    static readonly RlColor Light = new(225, 225, 225, 255);
    static readonly RlColor Mid = new(185, 185, 185, 255);
    static readonly RlColor Dark = new(140, 140, 140, 255);

    public void Load()
    {
        if (Loaded) return;
        // Rounds up so a partly filled last row gets its space: 18 names in 4 columns give (18 +
        // 3) / 4 = 5 rows, a texture of 512 by 640.
        int rows = (Names.Length + Columns - 1) / Columns;
        target = Raylib.LoadRenderTexture(Cell * Columns, Cell * rows);
        Raylib.BeginTextureMode(target);
        // Transparent white rather than transparent black: filtering mixes edge pixels with their
        // neighbours, and black would leave a dark fringe round the icons.
        Raylib.ClearBackground(new RlColor(255, 255, 255, 0));
        for (int i = 0; i < Names.Length; i++)
        {
            index[Names[i]] = i;
            // The half moves from the cell's corner to its centre: entry 6 gets (2.5 * 128, 1.5 *
            // 128) = (320, 192).
            var c = new Vector2((i % Columns + 0.5f) * Cell, (i / Columns + 0.5f) * Cell);
            DrawIcon(Names[i], c);
        }
        // Drawing has to end first, so that the mipmaps are built from the finished icons.
        Raylib.EndTextureMode();
        // GenTextureMipmaps records the new level count in the struct it is given. That is a copy,
        // so it is stored back; otherwise the trilinear filter would be set on a texture that
        // claims a single level.
        var tex = target.Texture;
        Raylib.GenTextureMipmaps(ref tex);
        target.Texture = tex;
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Trilinear);
        Loaded = true;
    }

    public void Unload()
    {
        if (!Loaded) return;
        Raylib.UnloadRenderTexture(target);
        Loaded = false;
    }

    /// <summary>The source rectangle of an icon; render textures are stored upside down, so the height is negative.</summary>
    public bool TryGet(string name, out Rectangle source)
    {
        // The store key of the first-aid kit names its icon too.
        if (name == "aidkit") name = "firstaid";
        if (!Loaded || !index.TryGetValue(name, out int i)) { source = default; return false; }
        // Must match the row count in Load, since the flip below depends on it. For "gear" it
        // gives y = (5 - 1 - 1) * 128 = 384.
        int rows = (Names.Length + Columns - 1) / Columns;
        int col = i % Columns, row = i / Columns;
        // Flip: row r of the drawing is row (rows - 1 - r) of the stored texture.
        source = new Rectangle(col * Cell, (rows - 1 - row) * Cell, Cell, -Cell);
        return true;
    }

    // ---- drawing helpers ----

    static void Tri(Vector2 a, Vector2 b, Vector2 c, RlColor col)
    {
        // raylib wants one winding; accept either.
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        // With Y pointing down, a positive cross product means clockwise on screen, as for (0,0),
        // (1,0), (1,1). raylib culls that side, so two corners are swapped.
        if (cross > 0) Raylib.DrawTriangle(a, c, b, col);
        else Raylib.DrawTriangle(a, b, c, col);
    }

    /// <summary>
    /// Fills an outline with triangles from the centre; the modulo joins the last point to the
    /// first. The outline may be concave, as in Star, as long as the centre has a straight view of
    /// its points.
    /// </summary>
    static void Fan(Vector2 centre, ReadOnlySpan<Vector2> rim, RlColor col)
    {
        for (int i = 0; i < rim.Length; i++) Tri(centre, rim[i], rim[(i + 1) % rim.Length], col);
    }

    /// <summary>
    /// The end circles round off the stroke and make it reach half its width past both points: a
    /// 22-wide stroke to x = 30 ends at 41.
    /// </summary>
    static void Line(Vector2 a, Vector2 b, float w, RlColor col)
    {
        Raylib.DrawLineEx(a, b, w, col);
        Raylib.DrawCircleV(a, w * 0.5f, col);
        Raylib.DrawCircleV(b, w * 0.5f, col);
    }

    /// <summary>Clears what the following shapes cover, to cut holes.</summary>
    static void BeginErase()
    {
        // The factors must be set before the custom mode begins, because that is when they are
        // applied. What is already there is multiplied by one minus the new shape's alpha and
        // nothing is added, so an opaque shape leaves zero alpha whatever its colour.
        Rlgl.SetBlendFactors(0 /* GL_ZERO */, 0x0303 /* GL_ONE_MINUS_SRC_ALPHA */, 0x8006 /* GL_FUNC_ADD */);
        Raylib.BeginBlendMode(BlendMode.Custom);
    }

    /// <summary>
    /// Returns to normal alpha blending; without it the shapes that follow would cut holes too.
    /// </summary>
    static void EndErase() => Raylib.EndBlendMode();

    /// <summary>
    /// Offset from a cell centre, Y down. A cell reaches 64 pixels each way, and larger offsets
    /// land in the neighbouring cell.
    /// </summary>
    static Vector2 P(Vector2 c, float x, float y) => new(c.X + x, c.Y + y);

    /// <summary>
    /// Alternates outer and inner points every 36 degrees, starting straight up, which makes five
    /// tips.
    /// </summary>
    static void Star(Vector2 c, float outer, float inner, RlColor col)
    {
        Span<Vector2> pts = stackalloc Vector2[10];
        for (int k = 0; k < 10; k++)
        {
            float a = -MathF.PI / 2 + k * MathF.PI / 5;
            float r = k % 2 == 0 ? outer : inner;
            pts[k] = new Vector2(c.X + MathF.Cos(a) * r, c.Y + MathF.Sin(a) * r);
        }
        Fan(c, pts, col);
    }

    /// <summary>
    /// Keeps to the left of the centre, leaving the right half for the sound waves or the cross.
    /// </summary>
    static void Speaker(Vector2 c)
    {
        Raylib.DrawRectangleRounded(new Rectangle(c.X - 44, c.Y - 14, 22, 28), 0.3f, 6, White);
        Tri(P(c, -26, -14), P(c, 0, -38), P(c, 0, 38), White);
        Tri(P(c, -26, -14), P(c, 0, 38), P(c, -26, 14), White);
    }

    /// <summary>
    /// Runs between BeginTextureMode and EndTextureMode in Load. Within an icon, later shapes cover
    /// earlier ones, so the order of calls matters.
    /// </summary>
    void DrawIcon(string name, Vector2 c)
    {
        switch (name)
        {
            case "gem":
            {
                // Crown facets above the girdle, pavilion below.
                Vector2 tl = P(c, -24, -36), tr = P(c, 24, -36), gl = P(c, -46, -12), gr = P(c, 46, -12), bottom = P(c, 0, 46);
                // These points split the crown into five facets and the pavilion into three,
                // shaded differently to look cut.
                Vector2 ml = P(c, -12, -12), mr = P(c, 12, -12), top = P(c, 0, -36);
                Tri(tl, gl, ml, Light); Tri(tl, ml, top, White); Tri(top, ml, mr, Mid); Tri(top, mr, tr, White); Tri(tr, mr, gr, Light);
                Tri(gl, bottom, ml, Mid); Tri(ml, bottom, mr, White); Tri(mr, bottom, gr, Dark);
                break;
            }
            case "halo":
            {
                // 48 short strokes of 7.5 degrees follow an ellipse of 44 by 18; their round ends
                // close the gaps at the joints.
                const int n = 48;
                for (int k = 0; k < n; k++)
                {
                    float a0 = k * MathF.Tau / n, a1 = (k + 1) * MathF.Tau / n;
                    var p0 = new Vector2(c.X + MathF.Cos(a0) * 44, c.Y + MathF.Sin(a0) * 18);
                    var p1 = new Vector2(c.X + MathF.Cos(a1) * 44, c.Y + MathF.Sin(a1) * 18);
                    // The near half of the ring is brighter.
                    Line(p0, p1, 12, MathF.Sin(a0) > 0 ? White : Mid);
                }
                Raylib.DrawCircleGradient((int)c.X, (int)c.Y - 26, 14, new RlColor(255, 255, 255, 140), new RlColor(255, 255, 255, 0));
                break;
            }
            case "shield":
            {
                // Holds 20 points, of which 18 are used, hence the slice passed to Fan.
                Span<Vector2> rim = stackalloc Vector2[20];
                int n = 0;
                rim[n++] = P(c, 0, -48);
                rim[n++] = P(c, 40, -36);
                for (int k = 0; k <= 7; k++)
                {
                    float t = k / 7f;
                    // Quadratic curve from the right shoulder to the point.
                    var p0 = P(c, 40, -36); var p1 = P(c, 40, 24); var p2 = P(c, 0, 50);
                    rim[n++] = (1 - t) * (1 - t) * p0 + 2 * (1 - t) * t * p1 + t * t * p2;
                }
                // Runs backwards, from the point up to the left shoulder, so the rim keeps going
                // round in one direction.
                for (int k = 7; k >= 0; k--)
                {
                    float t = k / 7f;
                    var p0 = P(c, -40, -36); var p1 = P(c, -40, 24); var p2 = P(c, 0, 50);
                    rim[n++] = (1 - t) * (1 - t) * p0 + 2 * (1 - t) * t * p1 + t * t * p2;
                }
                Fan(P(c, 0, 0), rim[..n], White);
                // Shade the left half for depth.
                Span<Vector2> left = stackalloc Vector2[10];
                int m = 0;
                left[m++] = P(c, 0, -48);
                for (int k = 0; k <= 7; k++)
                {
                    float t = k / 7f;
                    var p0 = P(c, -40, -36); var p1 = P(c, -40, 24); var p2 = P(c, 0, 50);
                    left[m++] = (1 - t) * (1 - t) * p0 + 2 * (1 - t) * t * p1 + t * t * p2;
                }
                // The fan starts from a point inside the left half, and its closing edge runs down
                // the middle of the shield.
                Fan(P(c, -16, 0), left[..m], Light);
                Star(P(c, 0, 0), 20, 8, Mid);
                break;
            }
            case "magnet":
            {
                // Angles grow clockwise on screen, so 0 to 180 is the lower half. The ring is 42 -
                // 16 = 26 thick, the same as the arms that continue it upwards.
                Raylib.DrawRing(P(c, 0, 4), 16, 42, 0, 180, 32, White);
                Raylib.DrawRectangleRec(new Rectangle(c.X - 42, c.Y - 40, 26, 45), White);
                Raylib.DrawRectangleRec(new Rectangle(c.X + 16, c.Y - 40, 26, 45), White);
                Raylib.DrawRectangleRec(new Rectangle(c.X - 42, c.Y - 44, 26, 18), Mid);
                Raylib.DrawRectangleRec(new Rectangle(c.X + 16, c.Y - 44, 26, 18), Mid);
                break;
            }
            case "multiplier":
                Line(P(c, -30, -30), P(c, 30, 30), 22, White);
                Line(P(c, 30, -30), P(c, -30, 30), 22, White);
                break;
            case "firstaid":
            {
                // Drawn before the case, which then covers the handle's lower edge.
                Raylib.DrawRectangleRoundedLinesEx(new Rectangle(c.X - 16, c.Y - 46, 32, 22), 0.5f, 8, 7, Mid);
                Raylib.DrawRectangleRounded(new Rectangle(c.X - 48, c.Y - 30, 96, 74), 0.25f, 8, White);
                BeginErase();
                // Two bars of 54 by 18 cross at 7 below the cell's centre, the middle of the case.
                Raylib.DrawRectangleRec(new Rectangle(c.X - 9, c.Y - 20, 18, 54), White);
                Raylib.DrawRectangleRec(new Rectangle(c.X - 27, c.Y - 2, 54, 18), White);
                EndErase();
                break;
            }
            case "gear":
            {
                // Four bars through the middle make eight teeth.
                for (int k = 0; k < 4; k++)
                    Raylib.DrawRectanglePro(new Rectangle(c.X, c.Y, 24, 104), new Vector2(12, 52), k * 45f, White);
                // The bars reach 52 from the centre and this disc 38, so the teeth stand out by
                // 14. The hole comes last because the bars run through the middle.
                Raylib.DrawCircleV(c, 38, White);
                BeginErase();
                Raylib.DrawCircleV(c, 15, White);
                EndErase();
                break;
            }
            case "pause":
                Raylib.DrawRectangleRounded(new Rectangle(c.X - 34, c.Y - 40, 24, 80), 0.4f, 8, White);
                Raylib.DrawRectangleRounded(new Rectangle(c.X + 10, c.Y - 40, 24, 80), 0.4f, 8, White);
                break;
            case "settings":
            {
                float[] knobs = [16f, -18f, 6f];
                for (int k = 0; k < 3; k++)
                {
                    float y = c.Y - 30 + k * 30;
                    Line(new Vector2(c.X - 40, y), new Vector2(c.X + 40, y), 8, Mid);
                    Raylib.DrawCircleV(new Vector2(c.X + knobs[k], y), 13, White);
                }
                break;
            }
            case "sound_on":
                Speaker(c);
                // Zero degrees points right, so the waves open away from the speaker.
                Raylib.DrawRing(P(c, 2, 0), 14, 22, -50, 50, 16, White);
                Raylib.DrawRing(P(c, 2, 0), 30, 38, -50, 50, 16, White);
                break;
            case "sound_off":
                Speaker(c);
                Line(P(c, 14, -16), P(c, 44, 14), 9, White);
                Line(P(c, 44, -16), P(c, 14, 14), 9, White);
                break;
            case "crosshair":
                Raylib.DrawRing(c, 25, 30, 0, 360, 48, White);
                Raylib.DrawRectangleRec(new Rectangle(c.X - 3, c.Y - 52, 6, 24), White);
                Raylib.DrawRectangleRec(new Rectangle(c.X - 3, c.Y + 28, 6, 24), White);
                Raylib.DrawRectangleRec(new Rectangle(c.X - 52, c.Y - 3, 24, 6), White);
                Raylib.DrawRectangleRec(new Rectangle(c.X + 28, c.Y - 3, 24, 6), White);
                Raylib.DrawCircleV(c, 4, White);
                break;
            case "play":
                Tri(P(c, -28, -40), P(c, -28, 40), P(c, 40, 0), White);
                break;
            case "close":
                Line(P(c, -30, -30), P(c, 30, 30), 12, White);
                Line(P(c, 30, -30), P(c, -30, 30), 12, White);
                break;
            case "star":
                Star(c, 50, 21, White);
                break;
            case "hit_arc":
                // A band of a wide circle across the top of the cell, its bulge outwards: turned to
                // where a hit came from, it sits on a ring round the crosshair.
                Raylib.DrawRing(P(c, 0, 150), 154, 188, -111, -69, 32, new RlColor(255, 255, 255, 90));
                // Lies inside the fainter band, which shows as a soft border 8 pixels wide along
                // both curved sides.
                Raylib.DrawRing(P(c, 0, 150), 162, 180, -109, -71, 32, White);
                break;
            case "edge_arrow":
                // An arrowhead pointing right with a swept-back notch, so it reads small at the screen's edge.
                Tri(P(c, -40, -46), P(c, 48, 0), P(c, -14, 0), White);
                Tri(P(c, -40, 46), P(c, 48, 0), P(c, -14, 0), White);
                break;
            case "heart":
                Raylib.DrawCircleV(P(c, -21, -14), 24, White);
                Raylib.DrawCircleV(P(c, 21, -14), 24, White);
                // At this height the lobes reach about 43.6 to either side, so the triangle's 44
                // continues their curve almost without a step.
                Tri(P(c, -44, -6), P(c, 44, -6), P(c, 0, 44), White);
                Raylib.DrawRectangleRec(new Rectangle(c.X - 21, c.Y - 14, 42, 12), White);
                break;
        }
    }
}
