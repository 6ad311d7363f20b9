using System.Globalization;
using Microsoft.Data.Sqlite;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Storage;

namespace NeonPrecinct.StoreProbe;

/// <summary>
/// A second process for the store's tests.
/// <para><c>STORE</c>: writes to a store in a loop until it is killed, printing "ack N" only after
/// every write of step N is durable. The durability test kills it and reads back what was
/// acknowledged. Step N: sets "n{N}" = N, "f" = N / 2, "s" = "N", "total" += 1, and deletes
/// "n{N-3}" when N is a multiple of 3.</para>
/// <para><c>--hold-write-lock STORE</c>: takes the file's write lock as another program might,
/// prints "locked", and lets it go when a line arrives on its input ("released").</para>
/// <para><c>--hold-store DIR KEY VALUE</c>: opens the game's store in that data folder as a game
/// would, sets KEY to VALUE, prints "open sqlite" or "open memory", and closes it when a line
/// arrives on its input ("closed").</para>
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var output = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true };
        switch (args)
        {
            case ["--hold-write-lock", var file]: return HoldWriteLock(file, output);
            case ["--hold-store", var dir, var key, var value]: return HoldStore(dir, key, value, output);
            case [var file] when !file.StartsWith("--", StringComparison.Ordinal): return WriteUntilKilled(file, output);
        }
        Console.Error.WriteLine("usage: NeonPrecinct.StoreProbe <store file> | --hold-write-lock <store file> | --hold-store <data dir> <key> <int>");
        return 2;
    }

    static int WriteUntilKilled(string file, StreamWriter output)
    {
        using var store = SqliteProgressStore.Open(file);
        output.WriteLine("ready");
        for (int n = 0; ; n++)
        {
            var text = n.ToString(CultureInfo.InvariantCulture);
            store.SetInt("n" + text, n);
            store.SetFloat("f", n * 0.5f);
            store.SetString("s", text);
            store.SetInt("total", store.GetInt("total") + 1);
            if (n % 3 == 0 && n >= 3) store.DeleteKey("n" + (n - 3).ToString(CultureInfo.InvariantCulture));
            // Nothing else touches the file, so nothing should wait; if it did, it is not acknowledged yet.
            while (store.PendingWrites > 0) store.Flush(TimeSpan.FromSeconds(1));
            output.WriteLine("ack " + text);
        }
    }

    static int HoldWriteLock(string file, StreamWriter output)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString());
        c.Open();
        using (var begin = c.CreateCommand())
        {
            begin.CommandText = "BEGIN IMMEDIATE";
            begin.ExecuteNonQuery();
        }
        output.WriteLine("locked");
        Console.In.ReadLine();
        using (var rollback = c.CreateCommand())
        {
            rollback.CommandText = "ROLLBACK";
            rollback.ExecuteNonQuery();
        }
        output.WriteLine("released");
        return 0;
    }

    static int HoldStore(string dir, string key, string value, StreamWriter output)
    {
        // As the game does: the store's own lines go to the console.
        Log.AddSink(new ConsoleLogSink());
        var store = ProgressStoreFactory.Open(dir);
        store.SetInt(key, int.Parse(value, NumberStyles.Integer, CultureInfo.InvariantCulture));
        output.WriteLine(store is SqliteProgressStore ? "open sqlite" : "open memory");
        Console.In.ReadLine();
        store.Dispose();
        output.WriteLine("closed");
        return 0;
    }
}
