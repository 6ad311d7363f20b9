using System.Numerics;
using Raylib_cs;

namespace NeonPrecinct.Desktop;

/// <summary>
/// The game's icon, drawn in code like everything else we ship: a precinct star in magenta inside a
/// cyan neon ring on the night's navy. The window uses it, and the release script exports it as the
/// PNG beside the executable and in the Linux desktop entry.
/// </summary>
public static class AppIcon
{
    public const int Size = 256;

    static readonly Color Night = new(10, 14, 30, 255);
    static readonly Color Ring = new(38, 242, 255, 255);
    static readonly Color RingGlow = new(38, 242, 255, 70);
    static readonly Color Star = new(255, 56, 199, 255);
    static readonly Color StarCore = new(255, 209, 77, 255);

    /// <summary>Draws the icon into a new RGBA image; the caller unloads it. Needs no window.</summary>
    public static Image Draw(int size = Size)
    {
        var image = Raylib.GenImageColor(size, size, new Color(0, 0, 0, 0));
        float c = size / 2f;
        int ic = size / 2;
        Raylib.ImageDrawCircle(ref image, ic, ic, (int)(size * 0.48f), Night);
        Raylib.ImageDrawCircle(ref image, ic, ic, (int)(size * 0.46f), RingGlow);
        Raylib.ImageDrawCircle(ref image, ic, ic, (int)(size * 0.43f), Ring);
        Raylib.ImageDrawCircle(ref image, ic, ic, (int)(size * 0.39f), Night);
        DrawStar(ref image, new Vector2(c, c), size * 0.33f, size * 0.14f, Star);
        DrawStar(ref image, new Vector2(c, c), size * 0.15f, size * 0.065f, StarCore);
        return image;
    }

    /// <summary>Writes the icon as a PNG; false (with the reason) when the file cannot be written.</summary>
    public static bool Export(string path, out string error)
    {
        error = "";
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (dir != null && !Directory.Exists(dir))
        {
            error = $"--export-icon: no folder {dir}";
            return false;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var image = Draw();
        try
        {
            if (!Raylib.ExportImage(image, full)) error = $"--export-icon: could not write {full}";
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        return error.Length == 0;
    }

    /// <summary>A five-pointed star, point up: five tips round a pentagon, as triangles.</summary>
    static void DrawStar(ref Image image, Vector2 centre, float outer, float inner, Color color)
    {
        Span<Vector2> points = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float angle = -MathF.PI / 2f + i * MathF.PI / 5f;
            float r = i % 2 == 0 ? outer : inner;
            points[i] = centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * r;
        }
        for (int i = 0; i < 10; i++)
            Triangle(ref image, centre, points[i], points[(i + 1) % 10], color);
    }

    // The image rasteriser fills one winding only: draw both so no triangle is lost to its order.
    static void Triangle(ref Image image, Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        Raylib.ImageDrawTriangle(ref image, a, b, c, color);
        Raylib.ImageDrawTriangle(ref image, a, c, b, color);
    }
}
