/*
 * Decodes screenshots without an image library, so tests can compare pixels or count colours.
 * ReadPixels walks the chunks, joins the compressed data, inflates it and undoes each row's
 * filter, using Paeth for one of them; Read builds on its result. Other bit depths and colour
 * types end in an InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace NeonPrecinct.Tests.Desktop;

/// <summary>Reads an 8-bit RGB or RGBA PNG: its size, its pixels and how many colours it holds.</summary>
static class PngProbe
{
    public static (int Width, int Height, int DistinctColours) Read(string path)
    {
        var (w, h, rgb) = ReadPixels(path);
        var colours = new HashSet<int>();
        // The channels are packed into one int so the set compares whole colours: (255, 128, 0)
        // becomes 0xFF8000.
        for (int i = 0; i < rgb.Length; i += 3) colours.Add(rgb[i] << 16 | rgb[i + 1] << 8 | rgb[i + 2]);
        return (w, h, colours.Count);
    }

    /// <summary>The picture as RGB bytes, row by row from the top.</summary>
    public static (int Width, int Height, byte[] Rgb) ReadPixels(string path)
    {
        var data = File.ReadAllBytes(path);
        if (data.Length < 8 || data[1] != 'P' || data[2] != 'N' || data[3] != 'G') throw new InvalidDataException("not a PNG");
        int pos = 8, width = 0, height = 0, type = 0;
        // The compressed stream may be split over several IDAT chunks at any byte, so they are
        // joined before inflating.
        using var idat = new MemoryStream();
        while (pos + 8 <= data.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            var kind = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, len);
            if (kind == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                if (body[8] != 8) throw new InvalidDataException("only 8-bit PNGs are read here");
                type = body[9];
            }
            else if (kind == "IDAT") idat.Write(body);
            else if (kind == "IEND") break;
            // Twelve bytes surround a chunk's body: length, type and checksum, four each. A
            // 13-byte IHDR at 8 puts the next chunk at 33.
            pos += 12 + len;
        }
        int bpp = type switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException($"colour type {type} is not read here") };
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var bytes = raw.ToArray();
        int stride = width * bpp;
        // Starts as zeros, because the row above the first counts as zero. The two buffers swap
        // after each row.
        var prev = new byte[stride];
        var cur = new byte[stride];
        var rgb = new byte[width * height * 3];
        for (int y = 0; y < height; y++)
        {
            // One filter byte precedes every row, hence the stride plus one.
            int off = y * (stride + 1);
            byte filter = bytes[off];
            for (int i = 0; i < stride; i++)
            {
                // Left, above and upper left, all already decoded; neighbours left of the first
                // pixel are zero.
                int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                int x = bytes[off + 1 + i];
                // The cast keeps the sum modulo 256, as the filters require: 200 + 100 gives 44.
                cur[i] = (byte)(filter switch
                {
                    0 => x,
                    1 => x + a,
                    2 => x + b,
                    3 => x + ((a + b) >> 1),
                    4 => x + Paeth(a, b, c),
                    _ => throw new InvalidDataException("bad filter"),
                });
            }
            // Copies three bytes per pixel and steps over alpha when there is one.
            for (int i = 0, o = y * width * 3; i < stride; i += bpp, o += 3)
            {
                rgb[o] = cur[i]; rgb[o + 1] = cur[i + 1]; rgb[o + 2] = cur[i + 2];
            }
            (prev, cur) = (cur, prev);
        }
        return (width, height, rgb);
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, with ties going to a, then b. For 10, 20, 15 the
    /// estimate is 15, so c wins.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
