using System.Numerics;
using NeonPrecinct.Platform.Rendering;

namespace NeonPrecinct.Content.Templates;

/// <summary>
/// Words drawn in light for the shop signs: a small block alphabet of five by seven cells, every
/// word painted once into a generated texture (lit letters and a frame in its alpha, which the
/// renderer makes glow), each sign one quad showing its word's row.
/// </summary>
public static class NeonLettering
{
    /// <summary>What the shops over the streets sell; a building kind takes one by its name.</summary>
    public static readonly string[] Words = ["BAR", "HOTEL", "NOODLES", "PIZZA", "DINER", "CLUB", "OPEN 24", "ARCADE"];

    static readonly Dictionary<char, string[]> Glyphs = new()
    {
        ['A'] = [".###.", "#...#", "#...#", "#####", "#...#", "#...#", "#...#"],
        ['B'] = ["####.", "#...#", "#...#", "####.", "#...#", "#...#", "####."],
        ['C'] = [".####", "#....", "#....", "#....", "#....", "#....", ".####"],
        ['D'] = ["####.", "#...#", "#...#", "#...#", "#...#", "#...#", "####."],
        ['E'] = ["#####", "#....", "#....", "####.", "#....", "#....", "#####"],
        ['F'] = ["#####", "#....", "#....", "####.", "#....", "#....", "#...."],
        ['G'] = [".####", "#....", "#....", "#.###", "#...#", "#...#", ".###."],
        ['H'] = ["#...#", "#...#", "#...#", "#####", "#...#", "#...#", "#...#"],
        ['I'] = ["#####", "..#..", "..#..", "..#..", "..#..", "..#..", "#####"],
        ['K'] = ["#...#", "#..#.", "#.#..", "##...", "#.#..", "#..#.", "#...#"],
        ['L'] = ["#....", "#....", "#....", "#....", "#....", "#....", "#####"],
        ['M'] = ["#...#", "##.##", "#.#.#", "#.#.#", "#...#", "#...#", "#...#"],
        ['N'] = ["#...#", "##..#", "#.#.#", "#.#.#", "#..##", "#...#", "#...#"],
        ['O'] = [".###.", "#...#", "#...#", "#...#", "#...#", "#...#", ".###."],
        ['P'] = ["####.", "#...#", "#...#", "####.", "#....", "#....", "#...."],
        ['Q'] = [".###.", "#...#", "#...#", "#...#", "#.#.#", "#..#.", ".##.#"],
        ['R'] = ["####.", "#...#", "#...#", "####.", "#.#..", "#..#.", "#...#"],
        ['S'] = [".####", "#....", "#....", ".###.", "....#", "....#", "####."],
        ['T'] = ["#####", "..#..", "..#..", "..#..", "..#..", "..#..", "..#.."],
        ['U'] = ["#...#", "#...#", "#...#", "#...#", "#...#", "#...#", ".###."],
        ['W'] = ["#...#", "#...#", "#...#", "#.#.#", "#.#.#", "##.##", "#...#"],
        ['Y'] = ["#...#", "#...#", ".#.#.", "..#..", "..#..", "..#..", "..#.."],
        ['Z'] = ["#####", "....#", "...#.", "..#..", ".#...", "#....", "#####"],
        ['2'] = [".###.", "#...#", "....#", "...#.", "..#..", ".#...", "#####"],
        ['4'] = ["...#.", "..##.", ".#.#.", "#..#.", "#####", "...#.", "...#."],
    };

    /// <summary>The word of a building kind, the same on every run (a fixed hash of its name).</summary>
    public static string WordFor(string name)
    {
        uint h = 2166136261;
        foreach (char c in name) h = (h ^ c) * 16777619;
        return Words[h % (uint)Words.Length];
    }

    /// <summary>Whether every letter of a word can be drawn (spaces are gaps).</summary>
    public static bool CanDraw(string word) => word.All(c => c == ' ' || Glyphs.ContainsKey(c));

    /// <summary>The generated texture that holds every word, one a row, lit letters in its alpha.</summary>
    public const string Texture = "neonwords";
    /// <summary>Rows of the words' texture (one word each).</summary>
    public static int Rows => Words.Length;

    /// <summary>Whether a cell (row 0 at the top, column 0 at the left, of 7 by 5) of a letter is lit.</summary>
    public static bool Lit(char letter, int row, int column) =>
        Glyphs.TryGetValue(letter, out var rows) && row >= 0 && row < 7 && column >= 0 && column < 5 && rows[row][column] == '#';

    /// <summary>
    /// The sign of a word: one quad on a wall facing +Z, centred on the point, its texture the
    /// word's row of <see cref="Texture"/> (read left to right by someone facing the wall).
    /// </summary>
    public static Mesh Sign(string name, string word, Vector3 centre, float width, float height)
    {
        int row = Array.IndexOf(Words, word);
        if (row < 0) throw new ArgumentException($"no sign for \"{word}\"");
        float v0 = (float)row / Rows, v1 = (float)(row + 1) / Rows;
        float hw = width * 0.5f, hh = height * 0.5f;
        // Facing the wall, the reader's right hand is −X: the texture's u runs that way.
        var v = new List<Vector3> { centre + new Vector3(hw, -hh, 0f), centre + new Vector3(-hw, -hh, 0f), centre + new Vector3(-hw, hh, 0f), centre + new Vector3(hw, hh, 0f) };
        var n = new List<Vector3> { Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ };
        var uv = new[] { new Vector2(0f, v1), new Vector2(1f, v1), new Vector2(1f, v0), new Vector2(0f, v0) };
        var idx = new List<int>();
        MeshGeometry.AddTriangle(v, n, idx, 0, 1, 2);
        MeshGeometry.AddTriangle(v, n, idx, 0, 2, 3);
        return new Mesh(name, v.ToArray(), n.ToArray(), uv, idx.ToArray());
    }
}
