using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;
using SQLitePCL;
using NeonPrecinct.Platform.Core;

namespace NeonPrecinct.Platform.Storage;

/// <summary>
/// The progress store kept in one SQLite file. Every value is loaded into memory when the store
/// opens and reads are served from there; every set and delete is written through at once as its
/// own committed write (WAL journal, synchronous NORMAL), so killing the process loses nothing
/// that was set. When the file cannot be written (another process holds its write lock, the disk
/// is full) the set waits only a millisecond or so: the change is kept as pending, retried from
/// <see cref="Tick"/> with a growing pause and written with everything else pending in one
/// transaction, and <see cref="PendingWrites"/> says it is not durable yet. The first failure,
/// each new kind of failure and the recovery are logged once. Closing flushes what is pending.
/// A lock taken on the file's identity keeps a second game off it, however the file is reached
/// (<see cref="StoreLock"/>). A file that cannot be read as a store is moved aside, keeping its
/// name with a timestamp, and a fresh store starts; a store written by a newer version is never
/// moved nor written (<see cref="ProgressStoreNewerException"/>; <see cref="ReadSnapshot"/> reads
/// it). The sets of a transaction are written together in one SQLite transaction.
/// </summary>
public sealed class SqliteProgressStore : InMemoryProgressStore
{
    const string Table = "progress";
    const long SchemaVersion = 1;
    // "NPS1": marks the file as ours, so a stranger's database is not taken for a store.
    const long ApplicationId = 0x4E505331;
    // Pages of WAL before SQLite folds it back into the database; with the size limit below it
    // keeps the journal file well under a megabyte.
    const int AutoCheckpointPages = 256;
    const long JournalSizeLimitBytes = 1 << 20;
    // How long a write on the main thread may wait for another process's lock: rides over a
    // very brief one and leaves anything longer to the retries. SQLite's waits around it make a
    // failed attempt cost a few times this, so it is kept at the least there is.
    const int BusyMilliseconds = 1;
    const double FirstRetrySeconds = 0.25, LongestRetrySeconds = 2.0;

    SqliteConnection? connection;
    readonly sqlite3 db;
    readonly sqlite3_stmt upsert, delete;
    StoreLock? storeLock;
    bool writeAfterDisposeLogged;

    // Key → the change not yet durable: a value, or null for a delete. Only the last change of a
    // key matters, so a long outage holds one entry per key, not one per set.
    readonly Dictionary<string, StoredValue?> pending = new(StringComparer.Ordinal);
    // The changes of the open transaction, written when it commits.
    readonly Dictionary<string, StoredValue?> batch = new(StringComparer.Ordinal);
    long nextRetryAt;
    double retryDelay = FirstRetrySeconds;
    bool failing;
    long failingSince;
    int failedAttempts;
    readonly HashSet<int> failureCodesLogged = new();
    // SQLite's message for the last failed step, for the log.
    string lastFailure = "";

    /// <summary>Full path of the database file.</summary>
    public string FilePath { get; }

    /// <summary>Where a damaged file found at open was moved to, or null.</summary>
    public string? MovedAsidePath { get; }

    /// <summary>Whether the connection is still open.</summary>
    public bool IsOpen => connection != null;

    public override int PendingWrites => pending.Count;

    /// <summary>How long closing waits for a lock to write what is pending.</summary>
    internal TimeSpan CloseWait { get; set; } = TimeSpan.FromSeconds(3);

    /// <summary>
    /// Holds the file at the pages it has, so a write that needs a new page fails as on a full
    /// disk (SQLite's own size cap; the tests use it), or lifts the cap again.
    /// </summary>
    internal void HoldAtPresentSize(bool hold)
    {
        // A cap below the present size is raised to it by SQLite itself.
        if (raw.sqlite3_exec(db, hold ? "PRAGMA max_page_count = 1" : "PRAGMA max_page_count = 4294967294") != raw.SQLITE_OK)
            throw new InvalidOperationException(raw.sqlite3_errmsg(db).utf8_to_string());
    }

    SqliteProgressStore(string path, SqliteConnection open, string? movedAside, StoreLock held)
    {
        FilePath = path;
        MovedAsidePath = movedAside;
        connection = open;
        storeLock = held;
        // The writes go straight to SQLite: the ADO.NET layer retries a locked write in its
        // own loop for whole seconds, which would stall the frame.
        db = open.Handle ?? throw new InvalidOperationException("the connection has no handle");
        upsert = Prepare(db, $"INSERT INTO {Table} (key, type, value) VALUES (?1, ?2, ?3) " +
                             "ON CONFLICT (key) DO UPDATE SET type = excluded.type, value = excluded.value");
        try
        {
            delete = Prepare(db, $"DELETE FROM {Table} WHERE key = ?1");
        }
        catch
        {
            upsert.Dispose();
            throw;
        }
        raw.sqlite3_busy_timeout(db, BusyMilliseconds);
    }

    static sqlite3_stmt Prepare(sqlite3 db, string sql)
    {
        int rc = raw.sqlite3_prepare_v2(db, sql, out sqlite3_stmt stmt);
        if (rc == raw.SQLITE_OK) return stmt;
        var message = raw.sqlite3_errmsg(db).utf8_to_string();
        stmt?.Dispose();
        throw new SqliteException(message, rc);
    }

    /// <summary>
    /// Opens (or creates) the store at this path. A file that is not a database, fails its
    /// integrity check or holds an unexpected schema is moved aside and a fresh store is started,
    /// with one warning in the log. A store of a newer version is left as it is and refused with
    /// <see cref="ProgressStoreNewerException"/>. Throws when no store can be made there at all
    /// (folder cannot be created, file cannot be opened for writing, full disk, I/O failure),
    /// leaving behind nothing the attempt made; callers that must not fail use
    /// <see cref="ProgressStoreFactory"/>. Another open store on the same file, however it is
    /// reached, in this process or another, is refused with <see cref="ProgressStoreInUseException"/>
    /// before the file is touched.
    /// </summary>
    public static SqliteProgressStore Open(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        // The file a link leads to is the store: its journals lie beside it (SQLite puts them
        // there), a damaged one is moved aside there, and a failed open never takes the link away.
        var path = StoreLock.Resolve(Path.GetFullPath(filePath));
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);

        // What lies there before the attempt: a failed open takes away only what it made.
        var before = FilesOf(path);
        // First the lock: a second game must not even check, let alone move aside, a file in use.
        StoreLock held;
        try
        {
            held = StoreLock.Acquire(path);
        }
        catch (Exception e) when (e is not ProgressStoreInUseException)
        {
            // The lock file this attempt made, when the store file itself could not be locked.
            DeleteMadeSince(path, before, null);
            throw;
        }
        try
        {
            return OpenLocked(path, held);
        }
        catch (Exception e)
        {
            if (e is not ProgressStoreInUseException) DeleteMadeSince(path, before, held);
            held.Dispose();
            throw;
        }
    }

    /// <summary>The store file, its journals and its lock file that exist now.</summary>
    static HashSet<string> FilesOf(string path)
    {
        var files = new HashSet<string>(StringComparer.Ordinal);
        foreach (var f in FamilyOf(path))
            if (File.Exists(f)) files.Add(f);
        return files;
    }

    static IEnumerable<string> FamilyOf(string path)
    {
        yield return path;
        foreach (var c in Companions) yield return path + c;
        yield return StoreLock.PathFor(path);
    }

    // A full disk leaves a few bytes of a shared-memory file, a read-only copy an empty journal:
    // none of it may stay where the attempt found nothing. Called while the lock is held, so no
    // other game is using them, or when the lock could not be had for another reason than a game.
    static void DeleteMadeSince(string path, HashSet<string> before, StoreLock? held)
    {
        foreach (var f in FamilyOf(path))
        {
            if (before.Contains(f) || !File.Exists(f)) continue;
            try { File.Delete(f); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        GC.KeepAlive(held);
    }

    static SqliteProgressStore OpenLocked(string path, StoreLock held)
    {
        var values = new List<(string Key, StoredValue Value)>();
        // SQLite replays or deletes a journal lying beside the file when it opens and closes it;
        // copies keep the journals as found in case the file turns out damaged.
        var kept = KeepCompanions(path);
        SqliteConnection? conn;
        string damage;
        try
        {
            (conn, damage) = TryOpen(path, values);
        }
        catch
        {
            DeleteKept(path, kept);
            throw;
        }
        if (conn != null)
        {
            DeleteKept(path, kept);
            return Build(path, conn, values, null, held);
        }

        string aside;
        try
        {
            aside = MoveAside(path, kept);
        }
        catch
        {
            DeleteKept(path, kept);
            throw;
        }
        Log.Warn("store", $"progress store \"{path}\" is damaged ({damage}); moved it aside to \"{aside}\" and started a fresh store");
        // The lock on the file's own identity went with it: the fresh file gets its own.
        held.Relock(path);
        values.Clear();
        (conn, damage) = TryOpen(path, values);
        if (conn == null)
            throw new InvalidDataException($"progress store \"{path}\": a fresh store could not be started ({damage})");
        return Build(path, conn, values, aside, held);
    }

    /// <summary>
    /// Reads what a store file holds without writing to it and without leaving anything beside
    /// it: the way in to a store this game must not write (a newer version's, one on a read-only
    /// folder or a full disk). Answers null when there is no such file; throws
    /// <see cref="ProgressStoreInUseException"/> when a game has it open, and
    /// <see cref="InvalidDataException"/> or <see cref="SqliteException"/> when it cannot be read
    /// as a store.
    /// </summary>
    public static List<KeyValuePair<string, StoredValue>>? ReadSnapshot(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        var path = StoreLock.Resolve(Path.GetFullPath(filePath));
        if (!File.Exists(path)) return null;
        var before = FilesOf(path);
        // The lock where it can be had, so the journals this read makes are surely its own to
        // take away; a folder that cannot be written has none, and nothing can be made there.
        StoreLock? held = null;
        try
        {
            held = StoreLock.Acquire(path);
        }
        catch (Exception e) when (e is not ProgressStoreInUseException) { }
        try
        {
            var values = new List<(string Key, StoredValue Value)>();
            try
            {
                ReadOnly(path, values, immutable: false);
            }
            catch (SqliteException)
            {
                // A journal that needs shared memory the folder cannot give: the file as it stands.
                values.Clear();
                ReadOnly(path, values, immutable: true);
            }
            return values.Select(v => KeyValuePair.Create(v.Key, v.Value)).ToList();
        }
        finally
        {
            if (held != null)
            {
                DeleteMadeSince(path, before, held);
                held.Dispose();
            }
        }
    }

    static void ReadOnly(string path, List<(string, StoredValue)> values, bool immutable)
    {
        using var conn = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = immutable ? new Uri(path).AbsoluteUri + "?immutable=1" : path,
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
            DefaultTimeout = 2,
        }.ToString());
        conn.Open();
        long version = Convert.ToInt64(Scalar(conn, "PRAGMA user_version"), CultureInfo.InvariantCulture);
        long appId = Convert.ToInt64(Scalar(conn, "PRAGMA application_id"), CultureInfo.InvariantCulture);
        if (appId != ApplicationId) throw new InvalidDataException($"application id {appId}, expected {ApplicationId}");
        if (Scalar(conn, "PRAGMA quick_check") is not "ok") throw new InvalidDataException("the integrity check failed");
        // A newer version's table is read when it still holds the three columns of ours.
        if (DamageOf(Math.Min(version, SchemaVersion), conn) is { } damage) throw new InvalidDataException(damage);
        Load(conn, values);
    }

    static readonly string[] Companions = ["-wal", "-shm", "-journal"];
    const string KeptSuffix = ".kept";

    static List<string> KeepCompanions(string path)
    {
        var kept = new List<string>();
        foreach (var c in Companions)
        {
            var live = path + c;
            if (!File.Exists(live)) continue;
            try
            {
                File.Copy(live, live + KeptSuffix, overwrite: true);
                kept.Add(c);
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return kept;
    }

    static void DeleteKept(string path, List<string> kept)
    {
        foreach (var c in kept)
        {
            try { File.Delete(path + c + KeptSuffix); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    static SqliteProgressStore Build(string path, SqliteConnection conn, List<(string Key, StoredValue Value)> values, string? aside, StoreLock held)
    {
        try
        {
            var store = new SqliteProgressStore(path, conn, aside, held);
            foreach (var (key, value) in values) store.Values[key] = value;
            return store;
        }
        catch
        {
            conn.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Opens the file and checks it. Answers the open connection with the stored values, or no
    /// connection and why the file is damaged. Failures that are not damage are thrown.
    /// </summary>
    static (SqliteConnection? Connection, string Damage) TryOpen(string path, List<(string, StoredValue)> values)
    {
        var conn = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // Without pooling, disposing really closes the file, so it can be moved or reopened.
            Pooling = false,
            // Opening may wait a little for another process's lock; the writes of play do not.
            DefaultTimeout = 2,
        }.ToString());
        try
        {
            conn.Open();
            var damage = Check(conn, values);
            if (damage != null)
            {
                conn.Dispose();
                return (null, damage);
            }
            return (conn, "");
        }
        catch (SqliteException e) when (IsDamage(e))
        {
            conn.Dispose();
            return (null, e.Message);
        }
        catch
        {
            conn.Dispose();
            throw;
        }
    }

    // Only a broken file is moved aside; a locked, read-only or unreachable one is left alone,
    // since the player's progress in it is fine and will be there once the cause is gone.
    static bool IsDamage(SqliteException e) => e.SqliteErrorCode is 11 /* CORRUPT */ or 26 /* NOTADB */;

    static string? Check(SqliteConnection conn, List<(string, StoredValue)> values)
    {
        // The first statement reads the header: a file that is not a database fails here.
        // Nothing is written before the version is known: a newer game's store stays as it was.
        long version = Convert.ToInt64(Scalar(conn, "PRAGMA user_version"), CultureInfo.InvariantCulture);
        long appId = Convert.ToInt64(Scalar(conn, "PRAGMA application_id"), CultureInfo.InvariantCulture);
        long objects = Convert.ToInt64(Scalar(conn, "SELECT count(*) FROM sqlite_schema"), CultureInfo.InvariantCulture);
        bool fresh = objects == 0 && version == 0 && appId == 0;
        if (!fresh)
        {
            if (appId != ApplicationId) return $"application id {appId}, expected {ApplicationId}";
            if (version > SchemaVersion) throw new ProgressStoreNewerException(Path.GetFullPath(conn.DataSource), version, SchemaVersion);
        }

        var check = Scalar(conn, "PRAGMA quick_check") as string;
        if (!string.Equals(check, "ok", StringComparison.Ordinal))
            return $"integrity check answered \"{OneLine(check)}\"";

        if (!fresh && DamageOf(version, conn) is { } damage) return damage;

        var mode = Scalar(conn, "PRAGMA journal_mode = WAL");
        if (!string.Equals(mode as string, "wal", StringComparison.OrdinalIgnoreCase))
            Log.Once(LogLevel.Info, "store-no-wal", "store", $"the progress store runs with journal mode \"{mode}\" (WAL not available here)");
        if (fresh) CreateSchema(conn);

        Exec(conn, "PRAGMA synchronous = NORMAL");
        Exec(conn, $"PRAGMA wal_autocheckpoint = {AutoCheckpointPages}");
        Exec(conn, $"PRAGMA journal_size_limit = {JournalSizeLimitBytes}");
        Load(conn, values);
        return null;
    }

    /// <summary>
    /// Why a file of ours at this version cannot be read as a store, or null. Columns added beside
    /// the three are ignored: a store is its key, type and value.
    /// </summary>
    static string? DamageOf(long version, SqliteConnection conn)
    {
        if (version < 1) return $"schema version {version}, expected {SchemaVersion}";
        var columns = TableColumns(conn);
        bool Has(string name, string type, long pk) =>
            columns.TryGetValue(name, out var c) && string.Equals(c.Type, type, StringComparison.OrdinalIgnoreCase) && c.Pk == pk;
        if (!Has("key", "TEXT", 1) || !Has("type", "INTEGER", 0) || !Has("value", "", 0))
            return $"table \"{Table}\" has columns ({string.Join(",", columns.Select(c => $"{c.Key}:{c.Value.Type}:{c.Value.Pk}"))}), expected key, type, value";
        return null;
    }

    static void CreateSchema(SqliteConnection conn)
    {
        using var tx = conn.BeginTransaction();
        using (var cmd = conn.CreateCommand())
        {
            cmd.Transaction = tx;
            cmd.CommandText =
                $"CREATE TABLE {Table} (key TEXT NOT NULL PRIMARY KEY, type INTEGER NOT NULL CHECK (type IN (1, 2, 3)), value) WITHOUT ROWID;" +
                $"PRAGMA user_version = {SchemaVersion};" +
                $"PRAGMA application_id = {ApplicationId};";
            cmd.ExecuteNonQuery();
        }
        tx.Commit();
    }

    static Dictionary<string, (string Type, long Pk)> TableColumns(SqliteConnection conn)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = $"SELECT name, type, pk FROM pragma_table_info('{Table}') ORDER BY cid";
        using var r = cmd.ExecuteReader();
        var columns = new Dictionary<string, (string, long)>(StringComparer.OrdinalIgnoreCase);
        while (r.Read()) columns[r.GetString(0)] = (r.GetString(1), r.GetInt64(2));
        return columns;
    }

    // Keys named in one warning; the rest are counted.
    const int KeysNamed = 8;

    static void Load(SqliteConnection conn, List<(string, StoredValue)> values)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = $"SELECT key, type, value FROM {Table}";
        using var r = cmd.ExecuteReader();
        var skipped = new List<string>();
        var clamped = new List<string>();
        while (r.Read())
        {
            var key = r.GetString(0);
            var stored = (StoredType)r.GetInt64(1);
            var kind = r.GetFieldType(2);
            StoredValue? value = stored switch
            {
                StoredType.Int when kind == typeof(long) => StoredValue.Of(ClampToInt(key, r.GetInt64(2), clamped)),
                // SQLite keeps NaN as NULL.
                StoredType.Float when r.IsDBNull(2) => StoredValue.Of(float.NaN),
                StoredType.Float when kind == typeof(double) || kind == typeof(long) => StoredValue.Of((float)r.GetDouble(2)),
                StoredType.String when kind == typeof(string) => StoredValue.Of(r.GetString(2)),
                _ => null,
            };
            if (value is { } v) values.Add((key, v));
            else skipped.Add($"\"{key}\"");
        }
        if (clamped.Count > 0)
            Log.Warn("store", $"progress store: {Named(clamped)} held a value outside the integer range and read as the nearest integer");
        if (skipped.Count > 0)
            Log.Warn("store", $"progress store: {Named(skipped)} did not match the stored type and read as absent");
    }

    // A count past the integer's range (written by hand, or by another program) keeps its
    // sense: the nearest integer, not 0.
    static int ClampToInt(string key, long value, List<string> clamped)
    {
        if (value is >= int.MinValue and <= int.MaxValue) return (int)value;
        clamped.Add(string.Create(CultureInfo.InvariantCulture, $"\"{key}\" ({value})"));
        return value < 0 ? int.MinValue : int.MaxValue;
    }

    // The first few of a list of quoted keys, and how many more.
    static string Named(List<string> keys)
    {
        var named = string.Join(", ", keys.Take(KeysNamed));
        return keys.Count > KeysNamed ? string.Create(CultureInfo.InvariantCulture, $"{named} and {keys.Count - KeysNamed} more") : named;
    }

    static string MoveAside(string path, List<string> kept)
    {
        var dir = Path.GetDirectoryName(path) ?? "";
        var stem = Path.GetFileNameWithoutExtension(path);
        var ext = Path.GetExtension(path);
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside;
        int n = 1;
        do
        {
            var suffix = n == 1 ? "" : string.Create(CultureInfo.InvariantCulture, $"-{n}");
            aside = Path.Combine(dir, $"{stem}.damaged-{stamp}Z{suffix}{ext}");
            n++;
        } while (File.Exists(aside));

        File.Move(path, aside);
        // The journals travel with their database, as they were found. None may stay behind:
        // SQLite would replay a stale journal into the fresh store.
        foreach (var c in Companions)
        {
            var live = path + c;
            if (kept.Contains(c))
            {
                File.Move(live + KeptSuffix, aside + c, overwrite: true);
                if (File.Exists(live)) File.Delete(live);
            }
            else if (File.Exists(live))
            {
                File.Move(live, aside + c, overwrite: true);
            }
        }
        return aside;
    }

    // The integrity report can run to many lines; the log gets one.
    static string OneLine(string? text)
    {
        var line = string.Join("; ", (text ?? "").Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        return line.Length <= 160 ? line : line[..160] + "…";
    }

    static object? Scalar(SqliteConnection conn, string sql)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    static void Exec(SqliteConnection conn, string sql)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    protected override void Written(string key, StoredValue value) => Change(key, value);

    protected override void Deleted(string key) => Change(key, null);

    void Change(string key, StoredValue? value)
    {
        if (!Writable()) return;
        if (InTransaction)
        {
            batch[key] = value;
            return;
        }
        if (pending.Count > 0)
        {
            // Behind earlier changes that wait: it goes with them, when their turn comes.
            pending[key] = value;
            if (Stopwatch.GetTimestamp() >= nextRetryAt) WritePending();
            return;
        }
        // Outside a transaction every statement is its own committed write.
        int rc = WriteOne(key, value);
        if (rc == raw.SQLITE_OK) return;
        pending[key] = value;
        Failed(rc, key);
    }

    protected override void TransactionCommitted()
    {
        base.TransactionCommitted();
        if (batch.Count == 0) return;
        // Behind the pending changes or not, the batch goes in one SQLite transaction: every
        // pending change is always written together.
        bool waiting = pending.Count > 0;
        foreach (var (key, change) in batch) pending[key] = change;
        batch.Clear();
        if (!waiting || Stopwatch.GetTimestamp() >= nextRetryAt) WritePending();
    }

    protected override void TransactionRolledBack()
    {
        batch.Clear();
        base.TransactionRolledBack();
    }

    public override void Tick()
    {
        if (pending.Count == 0 || connection == null) return;
        if (Stopwatch.GetTimestamp() < nextRetryAt) return;
        WritePending();
    }

    public override bool Flush(TimeSpan wait)
    {
        if (pending.Count == 0) return true;
        if (connection == null) return false;
        long deadline = Stopwatch.GetTimestamp() + (long)(wait.TotalSeconds * Stopwatch.Frequency);
        try
        {
            while (true)
            {
                raw.sqlite3_busy_timeout(db, MillisecondsUntil(deadline));
                if (WritePending()) return true;
                int left = MillisecondsUntil(deadline);
                if (left == 0) return false;
                // A full disk or a read-only file does not wait on the lock: give it a moment.
                Thread.Sleep(Math.Min(50, left));
            }
        }
        finally
        {
            raw.sqlite3_busy_timeout(db, BusyMilliseconds);
        }
    }

    static int MillisecondsUntil(long deadline) =>
        (int)Math.Clamp((deadline - Stopwatch.GetTimestamp()) * 1000 / Stopwatch.Frequency, 0, int.MaxValue);

    /// <summary>Binds and runs the upsert or the delete; answers SQLITE_OK or the failure's code.</summary>
    int WriteOne(string key, StoredValue? change)
    {
        var stmt = change is null ? delete : upsert;
        raw.sqlite3_bind_text(stmt, 1, key);
        if (change is { } v)
        {
            raw.sqlite3_bind_int64(stmt, 2, (long)v.Type);
            switch (v.Type)
            {
                case StoredType.Int: raw.sqlite3_bind_int64(stmt, 3, v.Int); break;
                // SQLite keeps NaN as NULL, which reads back as NaN.
                case StoredType.Float when float.IsNaN(v.Float): raw.sqlite3_bind_null(stmt, 3); break;
                case StoredType.Float: raw.sqlite3_bind_double(stmt, 3, v.Float); break;
                default: raw.sqlite3_bind_text(stmt, 3, v.Text ?? ""); break;
            }
        }
        int rc = raw.sqlite3_step(stmt);
        if (rc != raw.SQLITE_DONE) lastFailure = raw.sqlite3_errmsg(db).utf8_to_string();
        raw.sqlite3_reset(stmt);
        raw.sqlite3_clear_bindings(stmt);
        return rc == raw.SQLITE_DONE ? raw.SQLITE_OK : rc;
    }

    int Exec(string sql)
    {
        int rc = raw.sqlite3_exec(db, sql);
        if (rc != raw.SQLITE_OK) lastFailure = raw.sqlite3_errmsg(db).utf8_to_string();
        return rc;
    }

    /// <summary>Writes every pending change in one transaction; answers whether they are all durable now.</summary>
    bool WritePending()
    {
        int rc = Exec("BEGIN IMMEDIATE");
        if (rc == raw.SQLITE_OK)
        {
            foreach (var (key, change) in pending)
            {
                rc = WriteOne(key, change);
                if (rc != raw.SQLITE_OK) break;
            }
            if (rc == raw.SQLITE_OK) rc = Exec("COMMIT");
            if (rc != raw.SQLITE_OK && raw.sqlite3_get_autocommit(db) == 0)
            {
                var cause = lastFailure;
                Exec("ROLLBACK");
                lastFailure = cause;
            }
        }
        if (rc != raw.SQLITE_OK)
        {
            Failed(rc, null);
            return false;
        }
        int written = pending.Count;
        pending.Clear();
        if (failing)
        {
            double waited = (Stopwatch.GetTimestamp() - failingSince) / (double)Stopwatch.Frequency;
            Log.Info("store", string.Create(CultureInfo.InvariantCulture,
                $"progress store \"{FilePath}\" saved {written} change(s) that waited {waited:F1} s ({failedAttempts} failed attempt(s)); saving works again"));
        }
        failing = false;
        failedAttempts = 0;
        retryDelay = FirstRetrySeconds;
        return true;
    }

    void Failed(int rc, string? key)
    {
        long now = Stopwatch.GetTimestamp();
        failedAttempts++;
        nextRetryAt = now + (long)(retryDelay * Stopwatch.Frequency);
        retryDelay = Math.Min(retryDelay * 2, LongestRetrySeconds);
        if (!failing)
        {
            failing = true;
            failingSince = now;
            failureCodesLogged.Clear();
            failureCodesLogged.Add(rc);
            var what = key != null ? $"\"{key}\"" : string.Create(CultureInfo.InvariantCulture, $"{pending.Count} change(s)");
            Log.Warn("store", $"progress store \"{FilePath}\" could not save {what} ({lastFailure}); the change is kept and retried until it is written");
        }
        else if (failureCodesLogged.Add(rc))
        {
            Log.Warn("store", string.Create(CultureInfo.InvariantCulture,
                $"progress store \"{FilePath}\" still cannot save {pending.Count} change(s), now: {lastFailure}; still retrying"));
        }
    }

    bool Writable()
    {
        if (connection != null) return true;
        if (!writeAfterDisposeLogged)
        {
            writeAfterDisposeLogged = true;
            Log.Warn("store", $"progress store \"{FilePath}\" was written after it was closed; such changes last only for this run");
        }
        return false;
    }

    /// <summary>
    /// Lets go of the file as a killed process would: nothing pending, nothing of an open
    /// transaction is written. For the tests that stop a game between two writes.
    /// </summary>
    internal void Abandon()
    {
        var conn = connection;
        if (conn == null) return;
        pending.Clear();
        batch.Clear();
        connection = null;
        upsert.Dispose();
        delete.Dispose();
        conn.Dispose();
        storeLock?.Dispose();
        storeLock = null;
    }

    protected override void Dispose(bool disposing)
    {
        var conn = connection;
        if (conn == null) return;
        if (!Flush(CloseWait))
        {
            var keys = string.Join(", ", pending.Keys.Order(StringComparer.Ordinal).Take(8).Select(k => $"\"{k}\""));
            Log.Error("store", string.Create(CultureInfo.InvariantCulture,
                $"progress store \"{FilePath}\": {pending.Count} change(s) could not be saved before closing and are lost ({keys}{(pending.Count > 8 ? ", …" : "")}): {lastFailure}"));
        }
        connection = null;
        // Fold the journal back into the database so the folder holds one small file. Another
        // process's lock makes it a no-op: the journal is replayed at next open.
        raw.sqlite3_busy_timeout(db, 250);
        if (raw.sqlite3_exec(db, "PRAGMA wal_checkpoint(TRUNCATE)") != raw.SQLITE_OK)
            Log.Warn("store", $"progress store \"{FilePath}\": final checkpoint failed ({raw.sqlite3_errmsg(db).utf8_to_string()}); the journal is replayed at next open");
        upsert.Dispose();
        delete.Dispose();
        conn.Dispose();
        storeLock?.Dispose();
        storeLock = null;
    }
}
