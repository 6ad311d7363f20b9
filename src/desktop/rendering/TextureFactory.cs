using Raylib_cs;

namespace NeonPrecinct.Desktop.Rendering;

/// <summary>
/// The game ships no image files: every surface texture is painted here by texture id. Noise is
/// a fixed hash so the look is the same on every run.
/// </summary>
static unsafe class TextureFactory
{
    const int Size = 256;

    public static readonly string[] KnownIds = ["asphalt", "windows", "sidewalk", "grass", "brick", "concrete", NeonPrecinct.Platform.Kits.Characters.HumanoidShapes.FaceTexture, NeonPrecinct.Content.Templates.NeonLettering.Texture];

    /// <summary>Paints the texture of the id; unknown ids get a plain white texture (and one log line from the caller).</summary>
    public static bool TryCreate(string id, out Texture2D texture)
    {
        texture = default;
        var painter = Painter(id);
        if (painter == null) return false;
        var img = Raylib.GenImageColor(Size, Size, Raylib_cs.Color.White);
        var px = (Raylib_cs.Color*)img.Data;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
                px[y * Size + x] = painter(x, y);
        texture = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.GenTextureMipmaps(ref texture);
        // Bilinear within the nearest mip level: half the texels of blending two levels, which a
        // software rasteriser pays for on every pixel of the city; side by side no one sees the seam.
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Repeat);
        return true;
    }

    public static Texture2D CreateWhite()
    {
        var img = Raylib.GenImageColor(4, 4, Raylib_cs.Color.White);
        var t = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        return t;
    }

    static Func<int, int, Raylib_cs.Color>? Painter(string id) => id switch
    {
        "asphalt" => Asphalt,
        "windows" => Windows,
        "sidewalk" => Sidewalk,
        "grass" => Grass,
        "brick" => Brick,
        "concrete" => Concrete,
        NeonPrecinct.Platform.Kits.Characters.HumanoidShapes.FaceTexture => Face,
        NeonPrecinct.Content.Templates.NeonLettering.Texture => NeonWords,
        _ => null,
    };

    static uint Hash(int x, int y, int salt)
    {
        uint h = (uint)(x * 374761393 + y * 668265263 + salt * 2147483647);
        h = (h ^ (h >> 13)) * 1274126177u;
        return h ^ (h >> 16);
    }

    static float Rand(int x, int y, int salt) => (Hash(x, y, salt) & 0xFFFF) / 65535f;

    /// <summary>Smooth value noise that tiles over the texture.</summary>
    static float Noise(int x, int y, int cell, int salt)
    {
        int cells = Size / cell;
        float fx = (float)x / cell, fy = (float)y / cell;
        int x0 = (int)fx, y0 = (int)fy;
        float tx = fx - x0, ty = fy - y0;
        tx = tx * tx * (3 - 2 * tx);
        ty = ty * ty * (3 - 2 * ty);
        float a = Rand(x0 % cells, y0 % cells, salt), b = Rand((x0 + 1) % cells, y0 % cells, salt);
        float c = Rand(x0 % cells, (y0 + 1) % cells, salt), d = Rand((x0 + 1) % cells, (y0 + 1) % cells, salt);
        return a + (b - a) * tx + (c - a) * ty + (a - b - c + d) * tx * ty;
    }

    static Raylib_cs.Color Rgb(float r, float g, float b, float a = 1f) =>
        new((byte)Math.Clamp(r * 255f, 0, 255), (byte)Math.Clamp(g * 255f, 0, 255), (byte)Math.Clamp(b * 255f, 0, 255), (byte)Math.Clamp(a * 255f, 0, 255));

    static Raylib_cs.Color Asphalt(int x, int y)
    {
        float n = 0.5f * Noise(x, y, 32, 1) + 0.3f * Noise(x, y, 8, 2) + 0.2f * Rand(x, y, 3);
        float v = 0.16f + 0.14f * n;
        if (Rand(x, y, 4) > 0.985f) v += 0.12f; // bright grit
        return Rgb(v, v, v * 1.05f);
    }

    static Raylib_cs.Color Concrete(int x, int y)
    {
        float n = 0.6f * Noise(x, y, 32, 11) + 0.4f * Rand(x, y, 12);
        float v = 0.45f + 0.15f * n;
        return Rgb(v, v, v * 0.98f);
    }

    static Raylib_cs.Color Sidewalk(int x, int y)
    {
        // Square slabs with dark joints.
        int slab = Size / 4;
        bool joint = x % slab < 3 || y % slab < 3;
        float n = 0.7f * Noise(x, y, 16, 21) + 0.3f * Rand(x, y, 22);
        float v = joint ? 0.22f : 0.5f + 0.12f * n;
        return Rgb(v, v * 0.98f, v * 0.95f);
    }

    static Raylib_cs.Color Grass(int x, int y)
    {
        float n = 0.5f * Noise(x, y, 32, 31) + 0.5f * Rand(x, y, 32);
        return Rgb(0.12f + 0.08f * n, 0.3f + 0.2f * n, 0.08f + 0.05f * n);
    }

    static Raylib_cs.Color Brick(int x, int y)
    {
        const int bw = 32, bh = 16;
        int row = y / bh;
        int xs = x + (row % 2) * (bw / 2);
        bool mortar = y % bh < 2 || xs % bw < 2;
        if (mortar) return Rgb(0.35f, 0.33f, 0.3f);
        float k = Rand(xs / bw, row, 41) * 0.25f + Rand(x, y, 42) * 0.1f;
        return Rgb(0.45f + k, 0.18f + k * 0.4f, 0.12f + k * 0.3f);
    }

    /// <summary>
    /// A facade tile: four storeys of four windows. Lit windows carry alpha 1 (the emissive mask)
    /// in a few warm and cool tints; dark ones are deep glass with alpha 0.
    /// </summary>
    static Raylib_cs.Color Windows(int x, int y)
    {
        const int cell = Size / 4;
        int cx = x / cell, cy = y / cell;
        int lx = x % cell, ly = y % cell;
        bool inWindow = lx >= 10 && lx < cell - 10 && ly >= 14 && ly < cell - 12;
        float wall = 0.22f + 0.06f * Noise(x, y, 16, 51);
        if (!inWindow) return Rgb(wall * 0.9f, wall * 0.9f, wall, 0f);
        bool frame = lx == 10 || lx == cell - 11 || ly == 14 || ly == cell - 13 || lx == cell / 2;
        if (frame) return Rgb(0.1f, 0.1f, 0.12f, 0f);
        float pick = Rand(cx, cy, 52);
        if (pick < 0.5f) return Rgb(0.05f, 0.07f, 0.12f, 0f);
        // Rooms lit from above: brighter near the top of the window.
        float grad = 1f - 0.35f * (ly - 14) / (cell - 26f);
        float tint = Rand(cx, cy, 53);
        if (tint < 0.6f) return Rgb(1f * grad, 0.78f * grad, 0.45f * grad, 1f);
        if (tint < 0.85f) return Rgb(0.95f * grad, 0.9f * grad, 0.75f * grad, 1f);
        return Rgb(0.55f * grad, 0.75f * grad, 1f * grad, 1f);
    }

    /// <summary>
    /// The face round a head (u once round from behind, v from the chin up to the crown), white
    /// where the skin shows its own colour: almond eyes with dark irises, brows, nostrils and lips.
    /// </summary>
    static Raylib_cs.Color Face(int x, int y)
    {
        const float chin = NeonPrecinct.Platform.Kits.Characters.HumanoidShapes.ChinY, crown = NeonPrecinct.Platform.Kits.Characters.HumanoidShapes.CrownY;
        float a = ((x + 0.5f) / Size - 0.5f) * MathF.Tau;
        float h = chin + (1f - (y + 0.5f) / Size) * (crown - chin);
        float shade = 1f;
        float side = MathF.Abs(a);
        // Eyes: an almond of lid line with the iris inside.
        float ex = (side - 0.4f) / 0.13f, ey = (h - 0.187f) / 0.0085f;
        float almond = ex * ex + ey * ey;
        if (almond < 1f)
        {
            float ix = (side - 0.405f) / 0.055f, iy = (h - 0.1865f) / 0.0075f;
            shade = ix * ix + iy * iy < 1f ? 0.1f : 0.92f;
        }
        else if (almond < 1.5f && h > 0.187f) shade = 0.35f;
        // Brows arching over them.
        float brow = 0.203f + 0.004f * MathF.Cos((side - 0.42f) * 5f);
        if (side > 0.18f && side < 0.66f && MathF.Abs(h - brow) < 0.0045f) shade = MathF.Min(shade, 0.3f);
        // Nostrils and the shadow under the nose.
        float nx = (side - 0.075f) / 0.03f, ny = (h - 0.126f) / 0.0045f;
        if (nx * nx + ny * ny < 1f) shade = MathF.Min(shade, 0.45f);
        // Lips: the dark line between them, a rosier lower lip, a shade at the corners.
        float mouth = 0.094f - 0.02f * side * side;
        if (side < 0.3f)
        {
            if (MathF.Abs(h - mouth) < 0.0022f) return Rgb(0.42f, 0.22f, 0.22f);
            if (h < mouth && h > mouth - 0.009f * (1f - side / 0.3f)) return Rgb(0.86f, 0.62f, 0.6f);
            if (h > mouth && h < mouth + 0.005f * (1f - side / 0.3f)) return Rgb(0.9f, 0.72f, 0.7f);
        }
        return Rgb(shade, shade, shade);
    }

    /// <summary>
    /// The shop signs' words, one a row: letters of glowing tube (alpha 1, brightest down their
    /// middle) inside a thin frame, on a dark board (alpha 0: no glow).
    /// </summary>
    static Raylib_cs.Color NeonWords(int x, int y)
    {
        var words = NeonPrecinct.Content.Templates.NeonLettering.Words;
        int rowH = Size / words.Length;
        int row = Math.Min(words.Length - 1, y / rowH), ly = y % rowH;
        var word = words[row];
        const int cell = 3;
        int wordW = (word.Length * 6 - 1) * cell;
        int x0 = (Size - wordW) / 2, y0 = (rowH - 7 * cell) / 2;
        bool frame = (ly == 1 || ly == rowH - 2) && x >= 3 && x < Size - 3 || (x == 3 || x == Size - 4) && ly >= 1 && ly < rowH - 1;
        if (frame) return Rgb(0.8f, 0.8f, 0.8f, 1f);
        int lx = x - x0, lyy = ly - y0;
        if (lx >= 0 && lyy >= 0 && lx < wordW && lyy < 7 * cell)
        {
            int letter = lx / (6 * cell), col = lx % (6 * cell) / cell, r = lyy / cell;
            if (col < 5 && NeonPrecinct.Content.Templates.NeonLettering.Lit(word[letter], r, col))
            {
                // A tube: white-hot in the middle of the stroke, the colour at its edges.
                int cx = lx % cell, cy = lyy % cell;
                float core = cx == 1 || cy == 1 ? 1f : 0.75f;
                return Rgb(core, core, core, 1f);
            }
        }
        return Rgb(0.06f, 0.06f, 0.07f, 0f);
    }
}
