namespace NeonPrecinct.Platform.UI;

/// <summary>
/// The characters the UI's font atlases hold: the desktop loads exactly these glyphs, and a text
/// with a character outside them draws "?". Kept here as data so a test can check every shipped text.
/// </summary>
public static class UiGlyphs
{
    public static IReadOnlyList<int> Codepoints { get; } = Build();

    static readonly HashSet<int> Set = new(Codepoints);

    static int[] Build()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        // Dashes, quotes, bullet, ellipsis, euro, minus, arrows, and the play and stop marks of the menus.
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2212, 0x2190, 0x2192, 0x2191, 0x2193,
            0x25B6, 0x25C0, 0x25B2, 0x25BC, 0x25A0]);
        return list.ToArray();
    }

    public static bool Contains(int codepoint) => Set.Contains(codepoint);

    /// <summary>The first character of a text that the atlas lacks, or null when it has them all (new lines are no glyph).</summary>
    public static string? FirstMissing(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            int cp = char.ConvertToUtf32(text, i);
            if (char.IsSurrogatePair(text, i)) i++;
            if (cp is '\n' or '\r' || Set.Contains(cp)) continue;
            return char.ConvertFromUtf32(cp) + $" (U+{cp:X4})";
        }
        return null;
    }
}
