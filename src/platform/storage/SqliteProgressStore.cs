using System.Globalization;
using Microsoft.Data.Sqlite;
using NeonPrecinct.Platform.Core;

namespace NeonPrecinct.Platform.Storage;

/// <summary>
/// The progress store kept in one SQLite file. Every value is loaded into memory when the store
/// opens and reads are served from there; every set and delete is written through at once as its
/// own committed write (WAL journal, synchronous NORMAL), so killing the process loses nothing
/// that was set. A damaged file is moved aside, keeping its name with a timestamp, and a fresh
/// store starts.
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

    static readonly object[] BoxedTypes = [0L, (long)StoredType.Int, (long)StoredType.Float, (long)StoredType.String];

    SqliteConnection? connection;
    readonly SqliteCommand upsert;
    readonly SqliteParameter upsertKey, upsertType, upsertValue;
    readonly SqliteCommand delete;
    readonly SqliteParameter deleteKey;
    bool writeFailureLogged;
    bool writeAfterDisposeLogged;

    /// <summary>Full path of the database file.</summary>
    public string FilePath { get; }

    /// <summary>Where a damaged file found at open was moved to, or null.</summary>
    public string? MovedAsidePath { get; }

    /// <summary>Whether the connection is still open.</summary>
    public bool IsOpen => connection != null;

    SqliteProgressStore(string path, SqliteConnection open, string? movedAside)
    {
        FilePath = path;
        MovedAsidePath = movedAside;
        connection = open;

        upsert = open.CreateCommand();
        upsert.CommandText = $"INSERT INTO {Table} (key, type, value) VALUES ($key, $type, $value) " +
                             "ON CONFLICT (key) DO UPDATE SET type = excluded.type, value = excluded.value";
        upsertKey = upsert.Parameters.AddWithValue("$key", "");
        upsertType = upsert.Parameters.AddWithValue("$type", BoxedTypes[1]);
        // No declared type: the value binds as INTEGER, REAL or TEXT by what it holds.
        upsertValue = upsert.Parameters.AddWithValue("$value", 0L);
        upsert.Prepare();

        delete = open.CreateCommand();
        delete.CommandText = $"DELETE FROM {Table} WHERE key = $key";
        deleteKey = delete.Parameters.AddWithValue("$key", "");
        delete.Prepare();
    }

    /// <summary>
    /// Opens (or creates) the store at this path. A file that is not a database, fails its
    /// integrity check or holds an unexpected schema is moved aside and a fresh store is started,
    /// with one warning in the log. Throws only when no store can be made there at all (folder
    /// cannot be created, file cannot be opened for writing, locked, I/O failure); callers that
    /// must not fail use <see cref="ProgressStoreFactory"/>.
    /// </summary>
    public static SqliteProgressStore Open(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        var path = Path.GetFullPath(filePath);
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);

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
            return Build(path, conn, values, null);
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
        values.Clear();
        (conn, damage) = TryOpen(path, values);
        if (conn == null)
            throw new InvalidDataException($"progress store \"{path}\": a fresh store could not be started ({damage})");
        return Build(path, conn, values, aside);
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

    static SqliteProgressStore Build(string path, SqliteConnection conn, List<(string Key, StoredValue Value)> values, string? aside)
    {
        try
        {
            var store = new SqliteProgressStore(path, conn, aside);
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
            // Another copy of the game holding a lock must not stall a frame for long.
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
        var mode = Scalar(conn, "PRAGMA journal_mode = WAL");
        if (!string.Equals(mode as string, "wal", StringComparison.OrdinalIgnoreCase))
            Log.Once(LogLevel.Info, "store-no-wal", "store", $"the progress store runs with journal mode \"{mode}\" (WAL not available here)");

        var check = Scalar(conn, "PRAGMA quick_check") as string;
        if (!string.Equals(check, "ok", StringComparison.Ordinal))
            return $"integrity check answered \"{OneLine(check)}\"";

        long version = Convert.ToInt64(Scalar(conn, "PRAGMA user_version"), CultureInfo.InvariantCulture);
        long appId = Convert.ToInt64(Scalar(conn, "PRAGMA application_id"), CultureInfo.InvariantCulture);
        long objects = Convert.ToInt64(Scalar(conn, "SELECT count(*) FROM sqlite_schema"), CultureInfo.InvariantCulture);

        if (objects == 0 && version == 0 && appId == 0)
        {
            CreateSchema(conn);
        }
        else
        {
            if (appId != ApplicationId) return $"application id {appId}, expected {ApplicationId}";
            if (version != SchemaVersion) return $"schema version {version}, expected {SchemaVersion}";
            var columns = TableColumns(conn);
            if (columns != "key:TEXT:1,type:INTEGER:0,value::0")
                return $"table \"{Table}\" has columns ({columns}), expected key, type, value";
        }

        Exec(conn, "PRAGMA synchronous = NORMAL");
        Exec(conn, $"PRAGMA wal_autocheckpoint = {AutoCheckpointPages}");
        Exec(conn, $"PRAGMA journal_size_limit = {JournalSizeLimitBytes}");
        Load(conn, values);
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

    static string TableColumns(SqliteConnection conn)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = $"SELECT name, type, pk FROM pragma_table_info('{Table}') ORDER BY cid";
        using var r = cmd.ExecuteReader();
        var parts = new List<string>();
        while (r.Read())
            parts.Add(string.Create(CultureInfo.InvariantCulture, $"{r.GetString(0)}:{r.GetString(1)}:{r.GetInt64(2)}"));
        return string.Join(",", parts);
    }

    static void Load(SqliteConnection conn, List<(string, StoredValue)> values)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = $"SELECT key, type, value FROM {Table}";
        using var r = cmd.ExecuteReader();
        int skipped = 0;
        while (r.Read())
        {
            var key = r.GetString(0);
            var stored = (StoredType)r.GetInt64(1);
            var kind = r.GetFieldType(2);
            StoredValue? value = stored switch
            {
                StoredType.Int when kind == typeof(long) && r.GetInt64(2) is >= int.MinValue and <= int.MaxValue and var l => StoredValue.Of((int)l),
                // SQLite keeps NaN as NULL.
                StoredType.Float when r.IsDBNull(2) => StoredValue.Of(float.NaN),
                StoredType.Float when kind == typeof(double) || kind == typeof(long) => StoredValue.Of((float)r.GetDouble(2)),
                StoredType.String when kind == typeof(string) => StoredValue.Of(r.GetString(2)),
                _ => null,
            };
            if (value is { } v) values.Add((key, v));
            else skipped++;
        }
        if (skipped > 0)
            Log.Warn("store", string.Create(CultureInfo.InvariantCulture, $"progress store: {skipped} stored value(s) did not match their type and were ignored"));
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

    protected override void Written(string key, StoredValue value)
    {
        if (!Writable()) return;
        upsertKey.Value = key;
        upsertType.Value = BoxedTypes[(int)value.Type];
        upsertValue.Value = value.Type switch
        {
            StoredType.Int => value.Int,
            // The binder refuses NaN; SQLite would keep it as NULL anyway, which reads back as NaN.
            StoredType.Float => float.IsNaN(value.Float) ? DBNull.Value : (double)value.Float,
            _ => value.Text ?? "",
        };
        Run(upsert, key);
    }

    protected override void Deleted(string key)
    {
        if (!Writable()) return;
        deleteKey.Value = key;
        Run(delete, key);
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

    void Run(SqliteCommand command, string key)
    {
        try
        {
            // Outside a transaction every statement is its own committed write.
            command.ExecuteNonQuery();
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException)
        {
            // The value stays in memory for this run; the game goes on.
            if (writeFailureLogged) return;
            writeFailureLogged = true;
            Log.Warn("store", $"progress store \"{FilePath}\" could not save \"{key}\" ({e.Message}); changes that fail to save last only for this run");
        }
    }

    protected override void Dispose(bool disposing)
    {
        var conn = connection;
        if (conn == null) return;
        connection = null;
        try
        {
            // Fold the journal back into the database so the folder holds one small file.
            Exec(conn, "PRAGMA wal_checkpoint(TRUNCATE)");
        }
        catch (SqliteException e)
        {
            Log.Warn("store", $"progress store \"{FilePath}\": final checkpoint failed ({e.Message}); the journal is replayed at next open");
        }
        upsert.Dispose();
        delete.Dispose();
        conn.Dispose();
    }
}
