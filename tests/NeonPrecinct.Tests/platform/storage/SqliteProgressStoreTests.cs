/*
 * Exercises the SQLite progress store on real files in a temporary folder, along with the factory
 * that picks SQLite or memory and the code that works out the data folder. The persistence tests
 * write through one store, close it and read back through a second, so the values must come from
 * the file. Raw and Scalar reach the same file past the store, to see what is committed or to
 * plant rows the store would not write itself. For the damage theory, MakeDamaged turns a name
 * from DamageKinds into a broken file at the given path. A store has to be closed before its path
 * is opened by another one, because a second store on an open file is refused; a raw connection
 * may stand beside it.
 */
using Xunit;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using NeonPrecinct.Platform.Storage;

namespace NeonPrecinct.Tests.Storage;

public sealed class SqliteProgressStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no two cases share a folder
    /// or a store file.
    /// </summary>
    readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// Opens the file without the store's own checks. Pooling is off so that disposing the
    /// connection really closes the file; a pooled one would keep its handle and could hold up the
    /// journal clean-up or the rewriting of the file. The caller disposes it.
    /// </summary>
    static SqliteConnection Raw(string path)
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        c.Open();
        return c;
    }

    static object? Scalar(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    // ---- persistence ----

    [Fact]
    public void Values_survive_closing_and_reopening()
    {
        using (var s = SqliteProgressStore.Open(dir.StoreFile))
        {
            s.SetInt("coins", 1200);
            s.SetFloat("time_seconds3", 61.5f);
            s.SetString("last_bonus", "2025-12-23 03:04:05");
            s.SetInt("continue", 1);
            s.DeleteKey("continue");
            // One key set first as an integer and then as a float: the later set replaces value
            // and type together. After reopening, GetFloat finds 0.5 while GetInt finds no integer
            // and answers its default, -1.
            s.SetInt("halo", 3);
            s.SetFloat("halo", 0.5f);
        }
        using var again = SqliteProgressStore.Open(dir.StoreFile);
        Assert.Equal(1200, again.GetInt("coins"));
        Assert.Equal(61.5f, again.GetFloat("time_seconds3"));
        Assert.Equal("2025-12-23 03:04:05", again.GetString("last_bonus"));
        Assert.False(again.HasKey("continue"));
        Assert.Equal(0.5f, again.GetFloat("halo"));
        Assert.Equal(-1, again.GetInt("halo", -1));
        Assert.Null(again.MovedAsidePath);
    }

    [Fact]
    public void Every_set_and_delete_is_committed_at_once()
    {
        using var s = SqliteProgressStore.Open(dir.StoreFile);
        s.SetInt("coins", 10);
        s.SetString("gone", "soon");
        // Another connection sees them while the store is still open: nothing waits in memory.
        using (var beside = Raw(dir.StoreFile))
        {
            Assert.Equal(10L, Scalar(beside, "SELECT value FROM progress WHERE key = 'coins'"));
            Assert.Equal("soon", Scalar(beside, "SELECT value FROM progress WHERE key = 'gone'"));
        }
        s.SetInt("coins", 11);
        s.DeleteKey("gone");
        Assert.Equal(0, s.PendingWrites);
        // The connection is opened after the second round of changes, so it can only see what has
        // already reached the database.
        using var later = Raw(dir.StoreFile);
        Assert.Equal(11L, Scalar(later, "SELECT value FROM progress WHERE key = 'coins'"));
        Assert.Null(Scalar(later, "SELECT value FROM progress WHERE key = 'gone'"));
    }

    /// <summary>
    /// Turkish writes a decimal comma and has dotted and dotless i, so a number or text that passed
    /// through culture-dependent formatting or casing would come back changed.
    /// </summary>
    [SkippableFact]
    public void Floats_round_trip_bit_for_bit_under_a_turkish_culture()
    {
        using var turkish = new CultureScope("tr-TR");
        float[] values = [0.1f, -1234.5678f, 1e-10f, float.Epsilon, float.MaxValue, float.MinValue, -0f, 3.4028e38f, float.PositiveInfinity, float.NegativeInfinity];
        using (var s = SqliteProgressStore.Open(dir.StoreFile))
        {
            for (int i = 0; i < values.Length; i++) s.SetFloat("f" + i, values[i]);
            s.SetFloat("nan", float.NaN);
            s.SetString("text", "İıiI 1.234,5");
        }
        using var again = SqliteProgressStore.Open(dir.StoreFile);
        // Bits are compared because -0f equals 0f as a number and a lost sign would go unnoticed.
        // The default of 42 makes a missing key fail too. NaN is checked apart, by being NaN and
        // not by its exact bits.
        for (int i = 0; i < values.Length; i++)
            Assert.Equal(BitConverter.SingleToInt32Bits(values[i]), BitConverter.SingleToInt32Bits(again.GetFloat("f" + i, 42f)));
        Assert.True(float.IsNaN(again.GetFloat("nan", 1f)));
        Assert.Equal("İıiI 1.234,5", again.GetString("text"));
    }

    [Fact]
    public void The_file_uses_a_write_ahead_journal_that_stays_small()
    {
        var big = new string('x', 1500);
        using (var s = SqliteProgressStore.Open(dir.StoreFile))
        {
            long largest = 0;
            // Unchecked, this would grow the journal past 10 MB.
            for (int i = 0; i < 3000; i++)
            {
                // Fifty keys are overwritten in turn, so the data itself stays near 75 KB and
                // growth in the journal comes from the number of commits. Its size is sampled
                // after every hundredth set.
                s.SetString("k" + (i % 50), big + i);
                if (i % 100 == 99) largest = Math.Max(largest, new FileInfo(dir.StoreFile + "-wal").Length);
            }
            // The upper bound is 2 << 20, or 2,097,152 bytes. The lower bound of 1 shows that the
            // journal was in use at the samples.
            Assert.InRange(largest, 1, 2 << 20);
            using var c = Raw(dir.StoreFile);
            Assert.Equal("wal", Scalar(c, "PRAGMA journal_mode") as string);
        }
        // Looked up only after the block has ended: the raw connection is disposed first, then the
        // store. SQLite folds the journal into the database when the last connection closes, so it
        // must be gone or empty here.
        var wal = new FileInfo(dir.StoreFile + "-wal");
        Assert.True(!wal.Exists || wal.Length == 0, $"journal left with {(wal.Exists ? wal.Length : 0)} bytes after closing");
        using var again = SqliteProgressStore.Open(dir.StoreFile);
        // The last set has i = 2999, and 2999 % 50 = 49, so k49 holds the final value.
        Assert.Equal(big + 2999, again.GetString("k49"));
    }

    [Fact]
    public void A_write_after_closing_does_not_throw_and_lasts_for_the_run()
    {
        using var log = new LogCapture();
        var s = SqliteProgressStore.Open(dir.StoreFile);
        s.SetInt("coins", 1);
        s.Dispose();
        // A second Dispose must do nothing. The three changes that follow stay in memory and share
        // a single warning, and the file keeps the 1 written before closing.
        s.Dispose();
        s.SetInt("coins", 2);
        s.DeleteKey("coins");
        s.SetInt("coins", 3);
        Assert.False(s.IsOpen);
        Assert.Equal(3, s.GetInt("coins"));
        Assert.Single(log.Warnings);
        using var again = SqliteProgressStore.Open(dir.StoreFile);
        Assert.Equal(1, again.GetInt("coins"));
    }

    [Fact]
    public void Stored_values_past_the_integer_range_are_clamped_and_mismatched_ones_skipped_each_named_by_key()
    {
        // The good row is written first, which also creates the table, and the store is closed
        // before foreign rows go in beside it.
        using (var s = SqliteProgressStore.Open(dir.StoreFile)) s.SetInt("good", 5);
        using (var c = Raw(dir.StoreFile))
        using (var cmd = c.CreateCommand())
        {
            // Two rows carry a value that does not fit their type: text under type 1, which is
            // read as an integer, and a number under type 3. The other two are integers beyond the
            // int range, such as 9999999999 against a maximum of 2147483647.
            cmd.CommandText = "INSERT INTO progress (key, type, value) VALUES ('bad_int', 1, 'text'), ('coins', 1, 9999999999), " +
                              "('halo', 1, -9999999999), ('bad_text', 3, 4)";
            cmd.ExecuteNonQuery();
        }
        using var log = new LogCapture();
        using var again = SqliteProgressStore.Open(dir.StoreFile);
        Assert.Equal(5, again.GetInt("good"));
        // Clamped, not replaced by the default: a hand-edited or foreign huge balance stays huge.
        Assert.Equal(int.MaxValue, again.GetInt("coins"));
        Assert.Equal(int.MinValue, again.GetInt("halo"));
        Assert.False(again.HasKey("bad_int"));
        Assert.False(again.HasKey("bad_text"));
        // One warning for the clamped keys and one for the skipped keys, each naming its keys
        // together, and not one per row.
        Assert.Equal(2, log.Warnings.Count);
        var clamped = Assert.Single(log.Warnings, w => w.Contains("outside the integer range", StringComparison.Ordinal));
        Assert.Contains("\"coins\" (9999999999)", clamped, StringComparison.Ordinal);
        Assert.Contains("\"halo\" (-9999999999)", clamped, StringComparison.Ordinal);
        var skipped = Assert.Single(log.Warnings, w => w.Contains("did not match", StringComparison.Ordinal));
        Assert.Contains("\"bad_int\"", skipped, StringComparison.Ordinal);
        Assert.Contains("\"bad_text\"", skipped, StringComparison.Ordinal);
        Assert.Null(again.MovedAsidePath);
    }

    // ---- damaged files ----

    static void WriteGarbage(string path) => File.WriteAllText(path, string.Concat(Enumerable.Repeat("this is not a database at all. ", 200)));

    /// <summary>
    /// Closing the store first brings the rows into the main file, about 80 KB of them. The junk
    /// then covers bytes 4096 to 20479, leaving the header in place, so the file still passes for a
    /// database until its pages are read.
    /// </summary>
    static void WriteStoreWithBrokenPages(string path)
    {
        using (var s = SqliteProgressStore.Open(path))
            for (int i = 0; i < 400; i++) s.SetString("key" + i, new string('v', 200) + i);
        // Scribble over pages after the header page: the b-tree no longer holds together.
        using var f = new FileStream(path, FileMode.Open, FileAccess.ReadWrite);
        Assert.True(f.Length > 8 * 4096, "fixture needs several pages");
        f.Position = 4096;
        var junk = Enumerable.Repeat((byte)0x5A, 4 * 4096).ToArray();
        f.Write(junk);
    }

    /// <summary>
    /// A sound SQLite database that has no progress table: being readable is not enough to be taken
    /// for a store.
    /// </summary>
    static void WriteForeignDatabase(string path)
    {
        using var c = Raw(path);
        using var cmd = c.CreateCommand();
        cmd.CommandText = "CREATE TABLE scores (name TEXT, points INTEGER); INSERT INTO scores VALUES ('a', 1)";
        cmd.ExecuteNonQuery();
    }

    static void WriteStoreOfAnotherSchemaVersion(string path)
    {
        using (var s = SqliteProgressStore.Open(path)) s.SetInt("coins", 9);
        using var c = Raw(path);
        // Ours, but of no version there ever was (a newer one is not damage: it is read, never moved).
        Scalar(c, "PRAGMA user_version = 0");
    }

    /// <summary>
    /// Carries an application id and a version like a store, but its table lacks the type column,
    /// so only a look at the columns can tell. The id is a number joined to the text, so it reaches
    /// SQLite in decimal.
    /// </summary>
    static void WriteStoreWithWrongColumns(string path)
    {
        using var c = Raw(path);
        Scalar(c, "PRAGMA application_id = " + 0x4E505331);
        Scalar(c, "PRAGMA user_version = 1");
        Scalar(c, "CREATE TABLE progress (key TEXT PRIMARY KEY, value)");
    }

    /// <summary>
    /// Each name here needs its case in MakeDamaged; one without it fails with ArgumentException.
    /// </summary>
    public static TheoryData<string> DamageKinds => new() { "garbage", "broken pages", "foreign database", "schema version", "wrong columns" };

    static void MakeDamaged(string kind, string path)
    {
        switch (kind)
        {
            case "garbage": WriteGarbage(path); break;
            case "broken pages": WriteStoreWithBrokenPages(path); break;
            case "foreign database": WriteForeignDatabase(path); break;
            case "schema version": WriteStoreOfAnotherSchemaVersion(path); break;
            case "wrong columns": WriteStoreWithWrongColumns(path); break;
            default: throw new ArgumentException(kind);
        }
    }

    [Theory, MemberData(nameof(DamageKinds))]
    public void A_damaged_file_is_moved_aside_and_a_fresh_store_works(string kind)
    {
        MakeDamaged(kind, dir.StoreFile);
        // Read before the store opens, to prove that the file moved aside is byte for byte the
        // damaged one.
        var original = File.ReadAllBytes(dir.StoreFile);
        // A journal lying beside it must travel with it.
        File.WriteAllText(dir.StoreFile + "-wal", "journal of the damaged file");

        // Capture starts after the damage is made, so messages from the stores that build the
        // fixtures are not counted.
        using var log = new LogCapture();
        using (var s = SqliteProgressStore.Open(dir.StoreFile))
        {
            Assert.NotNull(s.MovedAsidePath);
            Assert.Matches(new Regex(@"progress\.damaged-\d{8}-\d{6}Z\.db$"), s.MovedAsidePath);
            Assert.Equal(original, File.ReadAllBytes(s.MovedAsidePath!));
            Assert.Equal("journal of the damaged file", File.ReadAllText(s.MovedAsidePath + "-wal"));

            var warning = Assert.Single(log.Warnings);
            Assert.Contains(dir.StoreFile, warning, StringComparison.Ordinal);
            Assert.Contains(s.MovedAsidePath!, warning, StringComparison.Ordinal);

            // The "schema version" file held coins = 9, so this also shows that nothing is carried
            // over from the file moved aside.
            Assert.False(s.HasKey("coins"));
            s.SetInt("coins", 77);
        }
        using var again = SqliteProgressStore.Open(dir.StoreFile);
        Assert.Null(again.MovedAsidePath);
        Assert.Equal(77, again.GetInt("coins"));
        // Still the one warning from the first opening: the fresh file is accepted without
        // another.
        Assert.Single(log.Warnings);
    }

    [Fact]
    public void Two_damaged_files_in_the_same_second_are_both_kept()
    {
        WriteGarbage(dir.StoreFile);
        string first;
        // The name has a time stamp down to the second, so two moves within one second need
        // something more to tell them apart. The store is closed here before garbage replaces its
        // fresh file.
        using (var s = SqliteProgressStore.Open(dir.StoreFile)) first = s.MovedAsidePath!;
        WriteGarbage(dir.StoreFile);
        using var t = SqliteProgressStore.Open(dir.StoreFile);
        Assert.NotNull(t.MovedAsidePath);
        Assert.NotEqual(first, t.MovedAsidePath);
        Assert.True(File.Exists(first));
        Assert.True(File.Exists(t.MovedAsidePath));
    }

    [Fact]
    public void An_empty_file_is_a_fresh_store_and_is_not_moved()
    {
        File.WriteAllBytes(dir.StoreFile, []);
        using var log = new LogCapture();
        using var s = SqliteProgressStore.Open(dir.StoreFile);
        Assert.Null(s.MovedAsidePath);
        Assert.Empty(log.Warnings);
        s.SetInt("coins", 1);
        // The pattern would also match a progress.damaged-… file, so a single hit means that
        // nothing was moved aside.
        Assert.Single(Directory.GetFiles(dir.Path, "progress*.db"));
    }

    // ---- no store possible: play goes on in memory ----

    [Fact]
    public void A_data_folder_that_cannot_be_created_falls_back_to_memory_with_one_line()
    {
        // A plain file stands where the parent folder would be, so creating the folder fails
        // whatever the user's permissions are.
        var blocker = dir.File("a-file");
        File.WriteAllText(blocker, "not a folder");
        using var log = new LogCapture();
        using var s = ProgressStoreFactory.Open(Path.Combine(blocker, "data"));
        Assert.IsType<InMemoryProgressStore>(s);
        Assert.Contains("in memory", Assert.Single(log.Warnings), StringComparison.Ordinal);
        s.SetInt("coins", 4);
        Assert.Equal(4, s.GetInt("coins"));
    }

    [Fact]
    public void A_store_path_taken_by_a_folder_falls_back_to_memory_and_leaves_it_alone()
    {
        // A folder bearing the store's file name can be neither opened as a database nor treated
        // as a damaged file to move away.
        Directory.CreateDirectory(dir.StoreFile);
        using var log = new LogCapture();
        using var s = ProgressStoreFactory.Open(dir.Path);
        Assert.IsType<InMemoryProgressStore>(s);
        Assert.Single(log.Warnings);
        Assert.True(Directory.Exists(dir.StoreFile));
        // Nothing was added beside it.
        Assert.Equal([dir.StoreFile], Directory.GetFileSystemEntries(dir.Path).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void The_factory_opens_the_sqlite_store_in_the_data_folder_creating_it()
    {
        var data = Path.Combine(dir.Path, "nested", "data");
        using (var s = ProgressStoreFactory.Open(data))
        {
            var sqlite = Assert.IsType<SqliteProgressStore>(s);
            Assert.Equal(Path.Combine(data, "progress.db"), sqlite.FilePath);
            s.SetInt("highscore", 900);
        }
        using var again = ProgressStoreFactory.Open(data);
        Assert.Equal(900, again.GetInt("highscore"));
    }

    // ---- location ----

    public static TheoryData<string?, bool, string, string, string?> Locations => new()
    {
        // XDG_DATA_HOME, Linux, HOME, local application data, expected folder
        { "/xdg", true, "/home/u", "/appdata", Path.Combine("/xdg", "neon-precinct") },
        { "/xdg", false, "/home/u", "/appdata", Path.Combine("/xdg", "neon-precinct") },
        { "relative/xdg", true, "/home/u", "/appdata", Path.Combine("/home/u", ".local", "share", "neon-precinct") },
        { "", true, "/home/u", "/appdata", Path.Combine("/home/u", ".local", "share", "neon-precinct") },
        { null, true, "", "/appdata", Path.Combine("/appdata", "neon-precinct") },
        { null, false, "/home/u", "/appdata", Path.Combine("/appdata", "neon-precinct") },
        { null, false, "", "", null },
    };

    /// <summary>
    /// Platform, home and application data are passed in, so each row runs on any machine. An
    /// absolute XDG_DATA_HOME wins, on Linux or not; a relative or empty one is ignored. Linux then
    /// uses .local/share under HOME, and application data serves when HOME is empty or the platform
    /// is another. With nothing to go on the answer is null.
    /// </summary>
    [Theory, MemberData(nameof(Locations))]
    public void The_default_folder_follows_the_platform(string? xdg, bool linux, string home, string appData, string? expected)
    {
        string? Env(string name) => name switch { "XDG_DATA_HOME" => xdg, "HOME" => home, _ => null };
        Assert.Equal(expected, ProgressStoreLocation.DefaultDirectory(Env, linux, home, appData));
    }

    [Fact]
    public void A_data_folder_argument_overrides_the_default()
    {
        Assert.Equal(Path.Combine(dir.Path, "progress.db"), ProgressStoreLocation.FilePath(dir.Path));
        // A relative folder is resolved against the current directory, so the answer is a full
        // path.
        Assert.Equal(Path.Combine(Path.GetFullPath("rel"), "progress.db"), ProgressStoreLocation.FilePath("rel"));
        // Without an argument the folder depends on the machine running the test, so only the end
        // of the path is compared.
        Assert.EndsWith(Path.Combine("neon-precinct", "progress.db"), ProgressStoreLocation.FilePath(null), StringComparison.Ordinal);
    }
}
