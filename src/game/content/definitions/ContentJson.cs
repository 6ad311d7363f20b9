using System.Globalization;
using System.Numerics;
using System.Text.Json;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Rendering;

namespace NeonPrecinct.Content.Definitions;

/// <summary>Level data that cannot be used. The message names the file, the field and what was expected.</summary>
public sealed class ContentException : ContentLoadException
{
    public string File { get; }
    public string Field { get; }

    public ContentException(string file, string field, string expected)
        : base($"{file}: {field}: expected {expected}")
    {
        File = file;
        Field = field;
    }
}

/// <summary>Reads checked values out of a parsed level-data file; the first bad value stops loading.</summary>
public readonly struct JsonFields
{
    public string File { get; }
    public string Path { get; }
    public JsonElement Element { get; }

    public JsonFields(string file, string path, JsonElement element)
    {
        File = file;
        Path = path;
        Element = element;
    }

    public static JsonFields Parse(string file, string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement.Clone();
            if (root.ValueKind != JsonValueKind.Object) throw new ContentException(file, "(root)", "an object");
            return new JsonFields(file, "", root);
        }
        catch (JsonException e)
        {
            // The reader's own message ends with its zero-based position, which the field already gives.
            string why = e.Message;
            int at = why.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (at > 0) why = why[..at];
            throw new ContentException(file, $"(line {(e.LineNumber ?? 0) + 1})", "well-formed JSON (" + why.TrimEnd() + ")");
        }
    }

    public static JsonFields Load(string path)
    {
        // Named by its path under content/data/: levels/level1.json and missions/level1.json are two files.
        string name = ContentPaths.NameOf(path);
        if (!System.IO.File.Exists(path)) throw new ContentException(name, "(file)", "the file at " + path);
        string text;
        try { text = System.IO.File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(name, "(file)", "a readable file (" + e.Message + ")");
        }
        return Parse(name, text);
    }

    string Sub(string field) => Path.Length == 0 ? field : Path + "." + field;

    public ContentException Error(string field, string expected) => new(File, Sub(field), expected);

    public bool Has(string field) => Element.TryGetProperty(field, out var v) && v.ValueKind != JsonValueKind.Null;

    JsonElement Required(string field, string expected)
    {
        if (!Element.TryGetProperty(field, out var v) || v.ValueKind == JsonValueKind.Null) throw Error(field, expected + " (missing)");
        return v;
    }

    public JsonFields Object(string field)
    {
        var v = Required(field, "an object");
        if (v.ValueKind != JsonValueKind.Object) throw Error(field, "an object");
        return new JsonFields(File, Sub(field), v);
    }

    public IEnumerable<(string Name, JsonFields Value)> Properties()
    {
        foreach (var p in Element.EnumerateObject())
        {
            if (p.Value.ValueKind != JsonValueKind.Object) throw Error(p.Name, "an object");
            yield return (p.Name, new JsonFields(File, Sub(p.Name), p.Value));
        }
    }

    public IEnumerable<(string Name, JsonElement Value)> RawProperties() { foreach (var p in Element.EnumerateObject()) yield return (p.Name, p.Value); }

    public List<JsonFields> ObjectArray(string field)
    {
        var v = Required(field, "an array of objects");
        if (v.ValueKind != JsonValueKind.Array) throw Error(field, "an array of objects");
        var list = new List<JsonFields>();
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Object) throw Error($"{field}[{i}]", "an object");
            list.Add(new JsonFields(File, $"{Sub(field)}[{i}]", e));
            i++;
        }
        return list;
    }

    public string String(string field)
    {
        var v = Required(field, "a text");
        if (v.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(v.GetString())) throw Error(field, "a non-empty text");
        return v.GetString()!;
    }

    public string? OptString(string field) => Has(field) ? String(field) : null;

    public float Float(string field, float min = float.NegativeInfinity, float max = float.PositiveInfinity)
    {
        var v = Required(field, "a number");
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || !double.IsFinite(d)) throw Error(field, "a number");
        if (d < min || d > max) throw Error(field, $"a number from {F(min)} to {F(max)} (got {F((float)d)})");
        return (float)d;
    }

    public float Float(string field, float fallback, float min, float max) => Has(field) ? Float(field, min, max) : fallback;

    public int Int(string field, int min = int.MinValue, int max = int.MaxValue)
    {
        var v = Required(field, "a whole number");
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var i)) throw Error(field, "a whole number");
        if (i < min || i > max) throw Error(field, $"a whole number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)} (got {i.ToString(CultureInfo.InvariantCulture)})");
        return i;
    }

    public int Int(string field, int fallback, int min, int max) => Has(field) ? Int(field, min, max) : fallback;

    public bool Bool(string field, bool fallback)
    {
        if (!Has(field)) return fallback;
        var v = Element.GetProperty(field);
        if (v.ValueKind != JsonValueKind.True && v.ValueKind != JsonValueKind.False) throw Error(field, "true or false");
        return v.GetBoolean();
    }

    float[] Numbers(string field, int count)
    {
        string expected = $"an array of {count} numbers";
        var v = Required(field, expected);
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count) throw Error(field, expected);
        var r = new float[count];
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out var d) || !double.IsFinite(d)) throw Error(field, expected);
            r[i++] = (float)d;
        }
        return r;
    }

    public Vector2 Vec2(string field) { var a = Numbers(field, 2); return new Vector2(a[0], a[1]); }
    public Vector3 Vec3(string field) { var a = Numbers(field, 3); return new Vector3(a[0], a[1], a[2]); }
    public Vector3 Vec3(string field, Vector3 fallback) => Has(field) ? Vec3(field) : fallback;

    public Color Color(string field)
    {
        var s = String(field);
        if (!Platform.Rendering.Color.TryParseHex(s, out var c)) throw Error(field, "a colour \"#rrggbb\" or \"#rrggbbaa\"");
        return c;
    }

    public Color Color(string field, Color fallback) => Has(field) ? Color(field) : fallback;

    public List<string> Strings(string field, int minCount)
    {
        var list = new List<string>();
        if (!Element.TryGetProperty(field, out var v) || v.ValueKind == JsonValueKind.Null) throw Error(field, "an array of texts (missing)");
        if (v.ValueKind != JsonValueKind.Array) throw Error(field, "an array of texts");
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(e.GetString())) throw Error($"{field}[{Num(i)}]", "a non-empty text");
            list.Add(e.GetString()!);
            i++;
        }
        if (list.Count < minCount) throw Error(field, $"at least {Num(minCount)} texts");
        return list;
    }

    public List<int> Ints(string field, int min, int max)
    {
        var list = new List<int>();
        if (!Element.TryGetProperty(field, out var v) || v.ValueKind == JsonValueKind.Null) throw Error(field, "an array of whole numbers (missing)");
        if (v.ValueKind != JsonValueKind.Array) throw Error(field, "an array of whole numbers");
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out int n) || n < min || n > max)
                throw Error($"{field}[{Num(i)}]", $"a whole number from {Num(min)} to {Num(max)}");
            list.Add(n);
            i++;
        }
        return list;
    }

    public static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
