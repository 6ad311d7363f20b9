using NeonPrecinct.Platform.Core;

namespace NeonPrecinct.Platform.Storage;

public enum StoredType : byte { Int = 1, Float = 2, String = 3 }

/// <summary>One typed value of the store.</summary>
public readonly record struct StoredValue(StoredType Type, int Int, float Float, string? Text)
{
    public static StoredValue Of(int v) => new(StoredType.Int, v, 0f, null);
    public static StoredValue Of(float v) => new(StoredType.Float, 0, v, null);
    public static StoredValue Of(string v) => new(StoredType.String, 0, 0f, v);
}

/// <summary>
/// The store's semantics over a dictionary. Tests use it as it is; the SQLite store uses it as
/// its read cache and writes every change through.
/// </summary>
public class InMemoryProgressStore : ProgressStore
{
    protected readonly Dictionary<string, StoredValue> Values = new(StringComparer.Ordinal);
    readonly HashSet<string> mismatchLogged = new(StringComparer.Ordinal);
    // Key → its value before the open transaction first changed it (null: it was absent).
    readonly Dictionary<string, StoredValue?> undo = new(StringComparer.Ordinal);

    public InMemoryProgressStore() { }

    /// <summary>A store that starts with these values (a copy of a store that is not written).</summary>
    public InMemoryProgressStore(IEnumerable<KeyValuePair<string, StoredValue>> values)
    {
        foreach (var (key, value) in values) Values[key] = value;
    }

    public int Count => Values.Count;

    /// <summary>
    /// Set when the game wanted its store on disk and could not have it (another copy holds it,
    /// the folder is not writable, a newer version wrote it): why this run's progress is not
    /// saved, in one line for the player.
    /// </summary>
    public string? Notice { get; init; }
    public IEnumerable<string> Keys => Values.Keys;

    /// <summary>Every key with its value, in ordinal key order (a replay starts from such a copy).</summary>
    public IReadOnlyList<KeyValuePair<string, StoredValue>> Entries()
    {
        var list = new List<KeyValuePair<string, StoredValue>>(Values);
        list.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        return list;
    }

    public override int GetInt(string key, int defaultValue = 0) =>
        Lookup(key, StoredType.Int) is { } v ? v.Int : defaultValue;

    public override float GetFloat(string key, float defaultValue = 0f) =>
        Lookup(key, StoredType.Float) is { } v ? v.Float : defaultValue;

    public override string GetString(string key, string defaultValue = "") =>
        Lookup(key, StoredType.String) is { } v ? v.Text ?? defaultValue : defaultValue;

    public override void SetInt(string key, int value) => Put(key, StoredValue.Of(value));
    public override void SetFloat(string key, float value) => Put(key, StoredValue.Of(value));
    public override void SetString(string key, string value) => Put(key, StoredValue.Of(value ?? ""));

    public override bool HasKey(string key) => Values.ContainsKey(key);

    public override void DeleteKey(string key)
    {
        if (!Values.TryGetValue(key, out var old)) return;
        Remember(key, old);
        Values.Remove(key);
        Deleted(key);
    }

    void Remember(string key, StoredValue? old)
    {
        if (InTransaction) undo.TryAdd(key, old);
    }

    protected override void TransactionCommitted() => undo.Clear();

    protected override void TransactionRolledBack()
    {
        foreach (var (key, old) in undo)
        {
            if (old is { } v) Values[key] = v;
            else Values.Remove(key);
        }
        undo.Clear();
    }

    StoredValue? Lookup(string key, StoredType wanted)
    {
        if (!Values.TryGetValue(key, out var v)) return null;
        if (v.Type == wanted) return v;
        if (mismatchLogged.Add(key))
            Log.Warn("store", $"key \"{key}\" holds a {v.Type} value but was read as {wanted}; answering the default");
        return null;
    }

    void Put(string key, StoredValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Remember(key, Values.TryGetValue(key, out var old) ? old : null);
        Values[key] = value;
        Written(key, value);
    }

    /// <summary>Called after a value is set; persistent stores write it through here.</summary>
    protected virtual void Written(string key, StoredValue value) { }

    /// <summary>Called after a key is deleted.</summary>
    protected virtual void Deleted(string key) { }
}
