/*
 * Runs one set of behaviour checks against two progress stores, so that code using a store can
 * rely on the same answers from either. Each theory takes a kind name, gets an empty store from
 * Make, writes through the typed setters and checks what the typed getters, HasKey and DeleteKey
 * answer. xUnit builds a new instance of the class for each case, so cases share neither the
 * temporary directory nor the list of opened stores. Dispose then closes what Make opened.
 */
using Xunit;
using NeonPrecinct.Platform.Storage;

namespace NeonPrecinct.Tests.Storage;

/// <summary>The store's semantics, held by the in-memory store and the SQLite store alike.</summary>
public sealed class StoreSemanticsTests : IDisposable
{
    readonly TempDir dir = new();
    readonly List<ProgressStore> opened = new();

    public static TheoryData<string> Kinds => new() { "memory", "sqlite" };

    ProgressStore Make(string kind)
    {
        // Any kind other than "memory" opens the SQLite store, so a third name in Kinds would need
        // its own branch here.
        ProgressStore s = kind == "memory" ? new InMemoryProgressStore() : SqliteProgressStore.Open(dir.StoreFile);
        opened.Add(s);
        return s;
    }

    public void Dispose()
    {
        // The stores go first because the SQLite one keeps its file inside the directory that is
        // disposed next.
        foreach (var s in opened) s.Dispose();
        dir.Dispose();
    }

    [Theory, MemberData(nameof(Kinds))]
    public void Absent_keys_answer_the_given_default(string kind)
    {
        var s = Make(kind);
        Assert.False(s.HasKey("coins"));
        Assert.Equal(0, s.GetInt("coins"));
        Assert.Equal(10, s.GetInt("maxcars", 10));
        Assert.Equal(0f, s.GetFloat("total_time_seconds"));
        Assert.Equal(2.5f, s.GetFloat("miles", 2.5f));
        Assert.Equal("", s.GetString("last_bonus"));
        Assert.Equal("never", s.GetString("last_bonus", "never"));
    }

    [Theory, MemberData(nameof(Kinds))]
    public void Each_type_reads_back_what_was_set_and_replacing_keeps_the_last(string kind)
    {
        var s = Make(kind);
        s.SetInt("coins", 5);
        // The extremes of int show that nothing is narrowed on the way, and the read below passes
        // 7 as default so that a lost key can't pass for a stored value.
        s.SetInt("coins", int.MinValue);
        s.SetInt("halo", int.MaxValue);
        s.SetFloat("time", 1.25f);
        // 0.1 has no exact binary form, yet the read is compared without tolerance, so the store
        // must give back the very same float.
        s.SetFloat("time", 0.1f);
        s.SetString("last_bonus", "first");
        s.SetString("last_bonus", "12/23/2025 03:04:05 ünïcödé");
        s.SetString("empty", "");

        Assert.Equal(int.MinValue, s.GetInt("coins", 7));
        Assert.Equal(int.MaxValue, s.GetInt("halo"));
        Assert.Equal(0.1f, s.GetFloat("time", 9f));
        Assert.Equal("12/23/2025 03:04:05 ünïcödé", s.GetString("last_bonus", "x"));
        // An empty string counts as a value: the key exists, and the read answers "" rather than
        // the default "x".
        Assert.True(s.HasKey("empty"));
        Assert.Equal("", s.GetString("empty", "x"));
    }

    [Theory, MemberData(nameof(Kinds))]
    public void Read_then_write_increments_see_every_earlier_write(string kind)
    {
        var s = Make(kind);
        // The first read finds no key and answers 0. The sum of 1 to 100 is 100 * 101 / 2 = 5050,
        // so a single stale read or lost write would change the total.
        for (int i = 1; i <= 100; i++) s.SetInt("coins", s.GetInt("coins") + i);
        Assert.Equal(5050, s.GetInt("coins"));
    }

    [Theory, MemberData(nameof(Kinds))]
    public void Delete_removes_the_key_and_later_reads_see_the_default(string kind)
    {
        var s = Make(kind);
        s.SetInt("continue", 1);
        s.SetString("other", "kept");
        s.DeleteKey("continue");
        // Deleting a key twice, or one that was never set, must pass without an exception.
        s.DeleteKey("continue");
        s.DeleteKey("never-set");

        Assert.False(s.HasKey("continue"));
        Assert.Equal(-4, s.GetInt("continue", -4));
        Assert.Equal("kept", s.GetString("other"));

        // A deleted key leaves no type behind: it held an int and now takes a float.
        s.SetFloat("continue", 3f);
        Assert.Equal(3f, s.GetFloat("continue"));
    }

    [SkippableTheory, MemberData(nameof(Kinds))]
    public void Keys_are_case_sensitive_and_compared_ordinally(string kind)
    {
        // Turkish casing pairs i with İ, so a culture-aware comparison that ignores case would
        // merge "title" with "TİTLE", while a plain ASCII one would merge "skin" with "SKIN".
        // Using both pairs catches either mistake.
        using var turkish = new CultureScope("tr-TR");
        var s = Make(kind);
        s.SetInt("skin", 1);
        s.SetInt("SKIN", 2);
        s.SetInt("title", 3);
        s.SetInt("TİTLE", 4);

        Assert.Equal(1, s.GetInt("skin"));
        Assert.Equal(2, s.GetInt("SKIN"));
        Assert.False(s.HasKey("Skin"));
        Assert.False(s.HasKey("TITLE"));
        Assert.Equal(4, s.GetInt("TİTLE"));
        // Deletion has to match ordinally too, or it would take "skin" along with "SKIN".
        s.DeleteKey("SKIN");
        Assert.Equal(1, s.GetInt("skin"));
    }

    [Theory, MemberData(nameof(Kinds))]
    public void A_key_read_as_another_type_answers_the_default_and_logs_once(string kind)
    {
        // Capturing starts before the store is made, so no warning from it can be missed.
        using var log = new LogCapture();
        var s = Make(kind);
        s.SetInt("coins", 42);
        s.SetString("last_bonus", "yesterday");

        Assert.Equal(7.5f, s.GetFloat("coins", 7.5f));
        Assert.Equal("d", s.GetString("coins", "d"));
        // This is the third mismatched read of "coins", after one as float and one as string. All
        // three together may log only one warning.
        Assert.Equal(0f, s.GetFloat("coins"));
        Assert.Equal(3, s.GetInt("last_bonus", 3));
        // A mismatched read must leave the stored value and its type alone.
        Assert.Equal(42, s.GetInt("coins"));
        Assert.True(s.HasKey("coins"));

        // Assert.Single demands exactly one match. The quotes are part of the search text, so only
        // the whole key name counts.
        Assert.Single(log.Warnings, w => w.Contains("\"coins\"", StringComparison.Ordinal));
        Assert.Single(log.Warnings, w => w.Contains("\"last_bonus\"", StringComparison.Ordinal));
    }

    [Theory, MemberData(nameof(Kinds))]
    public void Setting_another_type_replaces_the_key_type(string kind)
    {
        var s = Make(kind);
        s.SetInt("x", 1);
        s.SetFloat("x", 2.5f);
        Assert.Equal(2.5f, s.GetFloat("x"));
        // A key holds one value of one type. The int read answers the default -1, neither the old
        // 1 nor a converted 2.5.
        Assert.Equal(-1, s.GetInt("x", -1));
    }

    [Theory, MemberData(nameof(Kinds))]
    public void A_null_string_is_stored_as_empty(string kind)
    {
        var s = Make(kind);
        s.SetString("s", null!);
        // Null does not act as a delete: the key exists afterwards and reads as "".
        Assert.True(s.HasKey("s"));
        Assert.Equal("", s.GetString("s", "x"));
    }
}
