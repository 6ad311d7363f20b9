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

    /// <summary>
    /// Only the message is cleaned and cut; File and Field keep the strings as they were passed in.
    /// </summary>
    public ContentException(string file, string field, string expected)
        : base(OneLine($"{file}: {field}: expected {expected}"))
    {
        File = file;
        Field = field;
    }

    /// <summary>The longest message: a quoted piece of a broken file can be the rest of the file.</summary>
    public const int MaxMessageLength = 300;

    // One line, always: newlines and other control characters of a broken file become spaces.
    static string OneLine(string text)
    {
        // Room for one character more than the limit, for the ellipsis of a cut message.
        var sb = new System.Text.StringBuilder(Math.Min(text.Length, MaxMessageLength + 1));
        foreach (char c in text)
        {
            // Tested before appending, so a cut message holds 300 characters and then the
            // ellipsis.
            if (sb.Length >= MaxMessageLength) { sb.Append('…'); break; }
            bool space = char.IsControl(c) || char.IsWhiteSpace(c);
            // Drops leading blanks and folds a run of them into one: "a", a line break, a tab and
            // "b" come out as "a b".
            if (space && (sb.Length == 0 || sb[^1] == ' ')) continue;
            sb.Append(space ? ' ' : c);
        }
        return sb.ToString();
    }
}

/// <summary>Reads checked values out of a parsed level-data file; the first bad value stops loading.</summary>
public readonly struct JsonFields
{
    public string File { get; }
    /// <summary>
    /// Empty for the root, otherwise the way down to this object, such as "player.loadout[0]"; it
    /// serves error messages only and plays no part in lookups.
    /// </summary>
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
            RefuseDuplicateKeys(file, "", root);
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

    // The reader keeps one of two equal keys without a word, so an edit that adds "damage" a second
    // time would quietly win or lose; a key given twice is a mistake in the file.
    static void RefuseDuplicateKeys(string file, string path, JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Array)
        {
            int i = 0;
            foreach (var item in e.EnumerateArray()) RefuseDuplicateKeys(file, $"{path}[{Num(i++)}]", item);
            return;
        }
        if (e.ValueKind != JsonValueKind.Object) return;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in e.EnumerateObject())
        {
            string field = path.Length == 0 ? p.Name : path + "." + p.Name;
            if (!seen.Add(p.Name)) throw new ContentException(file, field, $"each key once (\"{p.Name}\" is given twice)");
            RefuseDuplicateKeys(file, field, p.Value);
        }
    }

    /// <summary>The one way a data file is read: its text, or the one-line error that names it.</summary>
    public static string ReadText(string path)
    {
        // Named by its path under content/data/: levels/level1.json and missions/level1.json are two files.
        string name = ContentPaths.NameOf(path);
        var info = new FileInfo(path);
        if (!info.Exists) throw new ContentException(name, "(file)", "the file at " + path);
        try
        {
            // Through links to what they name: a link to nothing is a missing file, not a stack trace.
            if (info.LinkTarget != null)
            {
                var target = info.ResolveLinkTarget(returnFinalTarget: true);
                if (target is not FileInfo { Exists: true } file) throw new ContentException(name, "(file)", $"the file at {path} (a link to {info.LinkTarget}, which is missing)");
                info = file;
            }
            // Only a regular file with something in it is read. A pipe, a socket or a device
            // (/dev/zero) says it holds 0 bytes: opening a pipe waits for a writer for ever, and a
            // device can give without end. An empty regular file is no data either.
            if (info.Length == 0) throw new ContentException(name, "(file)", "a regular file with data (it is empty, a pipe or a device)");
            // A data file is a few kilobytes; a huge one is a mistake, not level data.
            if (info.Length > MaxFileBytes) throw new ContentException(name, "(file)", $"a file of at most {Num(MaxFileBytes / 1024)} KiB");
            return ReadBounded(name, info.FullName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(name, "(file)", "a readable file (" + e.Message + ")");
        }
    }

    // Never more than the cap, whatever the size said: a file may grow between the look and the read.
    static string ReadBounded(string name, string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var bytes = new MemoryStream();
        var chunk = new byte[64 * 1024];
        int n;
        while ((n = stream.Read(chunk)) > 0)
        {
            if (bytes.Length + n > MaxFileBytes) throw new ContentException(name, "(file)", $"a file of at most {Num(MaxFileBytes / 1024)} KiB");
            bytes.Write(chunk, 0, n);
        }
        bytes.Position = 0;
        using var reader = new StreamReader(bytes, System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    public static JsonFields Load(string path) => Parse(ContentPaths.NameOf(path), ReadText(path));

    /// <summary>
    /// Joins the path and the field with a dot, but leaves the dot out at the root: "player" there,
    /// then "player.health" one level down.
    /// </summary>
    string Sub(string field) => Path.Length == 0 ? field : Path + "." + field;

    /// <summary>
    /// Returns the exception instead of throwing it; the caller writes the throw, which lets the
    /// compiler see that the path ends there.
    /// </summary>
    public ContentException Error(string field, string expected) => new(File, Sub(field), expected);

    /// <summary>
    /// An explicit null counts as not given, so the readers with a fallback treat "build": null
    /// like a missing field.
    /// </summary>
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

    /// <summary>
    /// Runs lazily: a property that isn't an object throws only when the loop gets to it, after the
    /// earlier ones have been handed out.
    /// </summary>
    public IEnumerable<(string Name, JsonFields Value)> Properties()
    {
        foreach (var p in Element.EnumerateObject())
        {
            if (p.Value.ValueKind != JsonValueKind.Object) throw Error(p.Name, "an object");
            yield return (p.Name, new JsonFields(File, Sub(p.Name), p.Value));
        }
    }

    /// <summary>
    /// Leaves the kind of the values unchecked, for callers that want the names or do their own
    /// checks.
    /// </summary>
    public IEnumerable<(string Name, JsonElement Value)> RawProperties() { foreach (var p in Element.EnumerateObject()) yield return (p.Name, p.Value); }

    public List<JsonFields> ObjectArray(string field)
    {
        var v = Required(field, "an array of objects");
        if (v.ValueKind != JsonValueKind.Array) throw Error(field, "an array of objects");
        var list = new List<JsonFields>();
        int i = 0;
        // The count is tested before the loop, so an overlong array fails without building a list
        // of its entries.
        if (v.GetArrayLength() > MaxListLength) throw Error(field, $"at most {Num(MaxListLength)} entries");
        foreach (var e in v.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Object) throw Error($"{field}[{i}]", "an object");
            // The index becomes part of the path, so an error in a field of the third entry reads
            // like "boosters[2].title".
            list.Add(new JsonFields(File, $"{Sub(field)}[{i}]", e));
            i++;
        }
        return list;
    }

    /// <summary>The longest text a data file may hold in one value.</summary>
    public const int MaxTextLength = 200;
    /// <summary>The largest number a data file may hold anywhere a field gives no narrower range.</summary>
    public const float MaxMagnitude = 1e6f;
    /// <summary>The most entries a list of texts or numbers may hold.</summary>
    public const int MaxListLength = 1000;
    /// <summary>The largest data file read.</summary>
    public const int MaxFileBytes = 4 << 20;

    public string String(string field)
    {
        var v = Required(field, "a text");
        // A text of blanks only is refused like an empty one; other texts are returned untrimmed.
        if (v.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(v.GetString())) throw Error(field, "a non-empty text");
        var text = v.GetString()!;
        if (!IsSaneText(text)) throw Error(field, $"a text of at most {Num(MaxTextLength)} characters without control characters");
        return text;
    }

    /// <summary>
    /// A name other data or the game refers to (a theme, a store key): letters, digits, '_' and '-',
    /// so it can never reach outside its folder or its key space ("../missions/level1" is refused).
    /// </summary>
    public string Id(string field)
    {
        // The rules of String apply first, then the stricter ones of IsId, which bring the limit
        // down from 200 characters to 64.
        var text = String(field);
        if (!IsId(text)) throw Error(field, $"a name of letters, digits, '_' and '-' (got \"{text}\")");
        return text;
    }

    public static bool IsId(string text)
    {
        if (text.Length == 0 || text.Length > 64) return false;
        // ASCII only: an accented letter, a dot, a slash or a space makes the name fail.
        foreach (char c in text)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '_' || c == '-')) return false;
        return true;
    }

    static bool IsSaneText(string text)
    {
        if (text.Length > MaxTextLength) return false;
        // Line breaks and tabs are control characters too, so an accepted text has neither.
        foreach (char c in text)
            if (char.IsControl(c)) return false;
        return true;
    }

    /// <summary>
    /// Null stands for a field that is missing or null; one that is there but empty is still an
    /// error.
    /// </summary>
    public string? OptString(string field) => Has(field) ? String(field) : null;

    public float Float(string field, float min = -MaxMagnitude, float max = MaxMagnitude)
    {
        var v = Required(field, "a number");
        // A number past single precision would turn into Infinity on the way in: refused like any other.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || !double.IsFinite(d)) throw Error(field, "a number");
        // The range is tested on the double, before narrowing, so 1e300 is refused here instead of
        // becoming Infinity in the cast.
        if (d < min || d > max) throw Error(field, $"a number from {F(min)} to {F(max)} (got {D(d)})");
        return (float)d;
    }

    static string D(double d) => d.ToString("g6", CultureInfo.InvariantCulture);

    /// <summary>A value as the file has it, cut short: a message is one line of a sane length.</summary>
    static string Shown(JsonElement v)
    {
        var raw = v.GetRawText();
        return raw.Length <= 24 ? raw : raw[..24] + "…";
    }

    /// <summary>
    /// The fallback comes before the range and isn't checked against it: Float("build", 1f, 0.5f,
    /// 2f) gives 1 when the field is missing and otherwise demands 0.5 to 2. With three arguments
    /// the numbers are the range and the field is required.
    /// </summary>
    public float Float(string field, float fallback, float min, float max) => Has(field) ? Float(field, min, max) : fallback;

    public int Int(string field, int min = int.MinValue, int max = int.MaxValue)
    {
        string expected = min == int.MinValue && max == int.MaxValue ? "a whole number"
            : $"a whole number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}";
        var v = Required(field, expected);
        // Fails for 2.5 and for 3000000000, which no int can hold, so the message quotes the raw
        // text of the value.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var i)) throw Error(field, $"{expected} (got {Shown(v)})");
        if (i < min || i > max) throw Error(field, $"{expected} (got {i.ToString(CultureInfo.InvariantCulture)})");
        return i;
    }

    public int Int(string field, int fallback, int min, int max) => Has(field) ? Int(field, min, max) : fallback;

    public bool Bool(string field, bool fallback)
    {
        if (!Has(field)) return fallback;
        var v = Element.GetProperty(field);
        // Only the JSON literals pass; 1 or the text "true" is refused.
        if (v.ValueKind != JsonValueKind.True && v.ValueKind != JsonValueKind.False) throw Error(field, "true or false");
        return v.GetBoolean();
    }

    /// <summary>
    /// Shared by the vector readers: the length has to match exactly and the range holds for each
    /// number. Errors name the whole field, not the index of the bad number.
    /// </summary>
    float[] Numbers(string field, int count, float min, float max)
    {
        string expected = $"an array of {count} numbers";
        var v = Required(field, expected);
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count) throw Error(field, expected);
        var r = new float[count];
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out var d) || !double.IsFinite(d)) throw Error(field, expected);
            if (d < min || d > max) throw Error(field, $"{count} numbers from {F(min)} to {F(max)} (got {D(d)})");
            r[i++] = (float)d;
        }
        return r;
    }

    public Vector2 Vec2(string field, float min = -MaxMagnitude, float max = MaxMagnitude) { var a = Numbers(field, 2, min, max); return new Vector2(a[0], a[1]); }
    public Vector3 Vec3(string field, float min = -MaxMagnitude, float max = MaxMagnitude) { var a = Numbers(field, 3, min, max); return new Vector3(a[0], a[1], a[2]); }
    public Vector3 Vec3(string field, Vector3 fallback, float min = -MaxMagnitude, float max = MaxMagnitude) => Has(field) ? Vec3(field, min, max) : fallback;

    public Color Color(string field)
    {
        var s = String(field);
        // The type name is qualified because plain Color means the methods of that name inside
        // this struct.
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
            if (!IsSaneText(e.GetString()!)) throw Error($"{field}[{Num(i)}]", $"a text of at most {Num(MaxTextLength)} characters without control characters");
            // Tested before adding, so 1000 texts pass and the 1001st throws.
            if (i >= MaxListLength) throw Error(field, $"at most {Num(MaxListLength)} texts");
            list.Add(e.GetString()!);
            i++;
        }
        // Comes after the loop, so a bad entry is reported ahead of a list that is too short; with
        // a minCount of 0 an empty array is accepted.
        if (list.Count < minCount) throw Error(field, $"at least {Num(minCount)} texts");
        return list;
    }

    /// <summary>
    /// Has no minimum count: an empty array gives an empty list, and a caller that needs a certain
    /// length compares Count itself.
    /// </summary>
    public List<int> Ints(string field, int min, int max)
    {
        var list = new List<int>();
        if (!Element.TryGetProperty(field, out var v) || v.ValueKind == JsonValueKind.Null) throw Error(field, "an array of whole numbers (missing)");
        if (v.ValueKind != JsonValueKind.Array) throw Error(field, "an array of whole numbers");
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            // The range is tested only once n has been read; a wrong kind, a fraction, an overflow
            // and a value out of range all share one message with the index.
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out int n) || n < min || n > max)
                throw Error($"{field}[{Num(i)}]", $"a whole number from {Num(min)} to {Num(max)}");
            if (i >= MaxListLength) throw Error(field, $"at most {Num(MaxListLength)} numbers");
            list.Add(n);
            i++;
        }
        return list;
    }

    /// <summary>
    /// Invariant, so the digits and the minus sign in messages don't depend on the culture of the
    /// machine.
    /// </summary>
    public static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// At most three decimals, with no trailing zeros: 0.5 stays "0.5" and 3600 has no decimal
    /// point.
    /// </summary>
    static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
