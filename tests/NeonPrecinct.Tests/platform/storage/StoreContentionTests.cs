using System.Diagnostics;
using Microsoft.Data.Sqlite;
using NeonPrecinct.Content.Scenes;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Storage;
using NeonPrecinct.Progress;
using Xunit;

namespace NeonPrecinct.Tests.Storage;

/// <summary>
/// The store beside other processes: another program holding the file's write lock, and a second
/// copy of the game on the same data folder. The other process is the store probe.
/// </summary>
public sealed class StoreContentionTests : IDisposable
{
    readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    /// <summary>What is in the file, read past the store (a reader never waits on a WAL writer).</summary>
    internal static long? OnDisk(string file, string key)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false, Mode = SqliteOpenMode.ReadOnly }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT value FROM progress WHERE key = $k";
        cmd.Parameters.AddWithValue("$k", key);
        return cmd.ExecuteScalar() is long v ? v : null;
    }

    internal static StoreProbeProcess HoldWriteLock(string file)
    {
        var probe = new StoreProbeProcess("--hold-write-lock", file);
        probe.Expect("locked");
        return probe;
    }

    static bool TickUntilWritten(ProgressStore store, Action tick)
    {
        var deadline = Stopwatch.StartNew();
        while (store.PendingWrites > 0 && deadline.Elapsed < TimeSpan.FromSeconds(10))
        {
            tick();
            Thread.Sleep(10);
        }
        return store.PendingWrites == 0;
    }

    // ---- another process holds the write lock ----

    /// <summary>The failed attempts the recovery line of the log counts.</summary>
    static int FailedAttempts(string recovery)
    {
        var m = System.Text.RegularExpressions.Regex.Match(recovery, @"\((\d+) failed attempt\(s\)\)");
        Assert.True(m.Success, "no count of failed attempts in: " + recovery);
        return int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
    }

    // How long the frames take under the lock is measured by bench/store-stall.sh; here, what the
    // store does: the sets return with their changes pending, only the first of them and the
    // retries that come due touch the file, and everything reaches it once the lock is gone.
    [Fact]
    public void Sets_under_a_held_write_lock_are_kept_pending_and_written_once_it_is_released()
    {
        using var log = new LogCapture();
        using var store = SqliteProgressStore.Open(dir.StoreFile);
        store.SetInt("coins", 1);
        store.SetString("gone", "soon");

        // Two outages: each is reported once when it starts and once when it ends.
        for (int round = 1; round <= 2; round++)
        {
            const int Sets = 22, Frames = 40;
            using (var holder = HoldWriteLock(dir.StoreFile))
            {
                for (int i = 0; i < Sets - 2; i++) store.SetInt("coins", round * 100 + i);
                store.DeleteKey("gone");
                store.SetString("round", "r" + round);
                Assert.Equal(3, store.PendingWrites); // one entry per key, not one per set
                Assert.Equal(round * 100 + 19, store.GetInt("coins"));
                Assert.Equal("r" + round, store.GetString("round"));
                Assert.False(store.HasKey("gone"));
                Assert.NotEqual(round * 100 + 19, OnDisk(dir.StoreFile, "coins"));

                // Frames go on during the outage: the warning is not repeated.
                for (int f = 0; f < Frames; f++)
                {
                    store.Tick();
                    Thread.Sleep(15);
                }
                Assert.Equal(3, store.PendingWrites);
                Assert.Equal(round, log.Warnings.Count);
                Assert.Contains("retried", log.Warnings[^1], StringComparison.Ordinal);

                holder.Send("go");
                holder.Expect("released");
                Assert.Equal(0, holder.WaitForExit());
            }
            Assert.True(TickUntilWritten(store, store.Tick), "pending changes were not written after the lock was released");
            Assert.Equal(round * 100 + 19, OnDisk(dir.StoreFile, "coins"));
            Assert.Null(OnDisk(dir.StoreFile, "gone"));
            var recoveries = log.Lines.Where(l => l.Level == LogLevel.Info && l.Message.Contains("saving works again", StringComparison.Ordinal)).ToList();
            Assert.Equal(round, recoveries.Count);
            Assert.Contains("saved 3 change(s)", recoveries[^1].Message, StringComparison.Ordinal);
            // Had every set and every frame tried the file, each would have waited on the lock.
            int attempts = FailedAttempts(recoveries[^1].Message);
            Assert.InRange(attempts, 1, (Sets + Frames) / 4);
            Assert.Equal(round, log.Warnings.Count);
            store.SetString("gone", "again");
        }
        // With the file free again a set is durable when it returns.
        store.SetInt("coins", 5);
        Assert.Equal(0, store.PendingWrites);
        Assert.Equal(5, OnDisk(dir.StoreFile, "coins"));
    }

    [Fact]
    public void Each_new_kind_of_failure_during_an_outage_is_reported_once_and_so_is_the_recovery()
    {
        using var log = new LogCapture();
        using var store = SqliteProgressStore.Open(dir.StoreFile);
        store.SetInt("coins", 1);
        // Big enough that each change needs pages the file does not have.
        string Big(int n) => new string((char)('a' + n % 26), 20_000);

        store.HoldAtPresentSize(true);
        store.SetString("save", Big(0));
        Assert.Equal(1, store.PendingWrites);
        var full = Assert.Single(log.Warnings);
        Assert.Contains("full", full, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("\"save\"", full, StringComparison.Ordinal);

        // The disk stays full and then another program takes the lock as well: the lock is news,
        // the full disk said again is not.
        for (int i = 1; i < 5; i++)
        {
            store.SetString("save", Big(i));
            Assert.False(store.Flush(TimeSpan.Zero));
        }
        Assert.Single(log.Warnings);
        using (var holder = HoldWriteLock(dir.StoreFile))
        {
            store.SetInt("coins", 2);
            Assert.False(store.Flush(TimeSpan.Zero));
            Assert.Equal(2, log.Warnings.Count);
            Assert.Contains("still cannot save 2 change(s)", log.Warnings[1], StringComparison.Ordinal);
            Assert.Contains("locked", log.Warnings[1], StringComparison.Ordinal);
            Assert.False(store.Flush(TimeSpan.Zero));
            Assert.Equal(2, log.Warnings.Count);
            holder.Send("go");
            holder.Expect("released");
        }
        Assert.False(store.Flush(TimeSpan.Zero));
        Assert.Equal(2, log.Warnings.Count);
        Assert.Equal(1, OnDisk(dir.StoreFile, "coins"));

        // Room again: the next retry writes the last value of each key, and says so once.
        store.HoldAtPresentSize(false);
        Assert.True(store.Flush(TimeSpan.FromSeconds(5)));
        Assert.Equal(0, store.PendingWrites);
        Assert.Equal(2, OnDisk(dir.StoreFile, "coins"));
        Assert.Single(log.Lines, l => l.Level == LogLevel.Info && l.Message.Contains("saving works again", StringComparison.Ordinal));
        store.Dispose();
        using var reopened = SqliteProgressStore.Open(dir.StoreFile);
        Assert.Equal(Big(4), reopened.GetString("save"));
        Assert.Equal(2, log.Warnings.Count);
    }

    [Fact]
    public void A_level_played_under_a_held_write_lock_plays_on_and_its_frames_save_the_gems_once_it_is_released()
    {
        var store = SqliteProgressStore.Open(dir.StoreFile);
        var game = new HeadlessGame(GameScenes.BuildList, seed: 3, store: store);
        game.LoadScene(1);
        game.Step(5);
        using (var holder = HoldWriteLock(dir.StoreFile))
        {
            for (int f = 0; f < 120; f++)
            {
                // A gem every few frames, as kills pay them.
                if (f % 6 == 0) game.World.Store.SetInt(ProgressKeys.Coins, game.World.Store.GetInt(ProgressKeys.Coins) + 10);
                game.Step();
            }
            Assert.True(store.PendingWrites > 0);
            Assert.Equal(0, game.World.ExceptionCount);
            holder.Send("go");
            holder.Expect("released");
        }
        int coins = store.GetInt(ProgressKeys.Coins);
        // The world's frames retry: no more sets are needed for the gems to reach the file.
        Assert.True(TickUntilWritten(store, () => game.Step()), "the frames did not write the pending gems");
        Assert.Equal(coins, OnDisk(dir.StoreFile, ProgressKeys.Coins));
        store.Dispose();
    }

    [Fact]
    public void Closing_flushes_what_is_pending_and_reports_what_it_could_not_write()
    {
        using var log = new LogCapture();
        var store = SqliteProgressStore.Open(dir.StoreFile);
        using (var holder = HoldWriteLock(dir.StoreFile))
        {
            store.SetInt("coins", 70);
            store.SetFloat("time", 2.5f);
            holder.Send("go");
            holder.Expect("released");
        }
        // No frame ran since: closing writes them.
        Assert.Equal(2, store.PendingWrites);
        store.Dispose();
        Assert.Equal(70, OnDisk(dir.StoreFile, "coins"));
        using (var again = SqliteProgressStore.Open(dir.StoreFile)) Assert.Equal(2.5f, again.GetFloat("time"));

        // Still locked when the game closes: after a bounded wait, one error naming what is lost.
        var late = SqliteProgressStore.Open(dir.StoreFile);
        late.CloseWait = TimeSpan.FromMilliseconds(300);
        using (var holder = HoldWriteLock(dir.StoreFile))
        {
            late.SetInt("coins", 71);
            late.Dispose();
            Assert.False(late.IsOpen);
            var error = Assert.Single(log.Lines, l => l.Level == LogLevel.Error);
            Assert.Contains("\"coins\"", error.Message, StringComparison.Ordinal);
            Assert.Contains("lost", error.Message, StringComparison.Ordinal);
            holder.Send("go");
        }
        Assert.Equal(70, OnDisk(dir.StoreFile, "coins"));
    }

    // ---- a second game on the same data folder ----

    [Fact]
    public void A_second_store_on_the_same_file_is_refused_and_the_game_plays_in_memory_saying_so()
    {
        using var log = new LogCapture();
        using var first = ProgressStoreFactory.Open(dir.Path);
        Assert.IsType<SqliteProgressStore>(first);
        first.SetInt(ProgressKeys.Coins, 1000);

        Assert.Throws<ProgressStoreInUseException>(() => SqliteProgressStore.Open(dir.StoreFile));
        using (var second = ProgressStoreFactory.Open(dir.Path))
        {
            var memory = Assert.IsType<InMemoryProgressStore>(second);
            Assert.Contains("Another copy of the game", memory.Notice, StringComparison.Ordinal);
            var warning = Assert.Single(log.Warnings);
            Assert.Contains("in use by another copy", warning, StringComparison.Ordinal);
            Assert.Contains("in memory for this run only", warning, StringComparison.Ordinal);
            // What it has is its own: it starts empty and does not write the file.
            Assert.Equal(0, second.GetInt(ProgressKeys.Coins));
            second.SetInt(ProgressKeys.Coins, 5);
        }
        Assert.Equal(1000, first.GetInt(ProgressKeys.Coins));
        Assert.Equal(1000, OnDisk(dir.StoreFile, ProgressKeys.Coins));
        Assert.Null(((SqliteProgressStore)first).MovedAsidePath);
    }

    [Fact]
    public void Two_processes_on_one_data_folder_never_both_save_and_the_lock_goes_with_the_first()
    {
        // The other process first: this one is refused.
        using (var other = new StoreProbeProcess("--hold-store", dir.Path, ProgressKeys.Coins, "1000"))
        {
            other.Expect("open sqlite");
            using var log = new LogCapture();
            using (var here = ProgressStoreFactory.Open(dir.Path))
            {
                Assert.IsType<InMemoryProgressStore>(here);
                here.SetInt(ProgressKeys.Coins, 2100);
            }
            Assert.Contains("in use by another copy", Assert.Single(log.Warnings), StringComparison.Ordinal);
            other.Send("close");
            other.Expect("closed");
            Assert.Equal(0, other.WaitForExit());
        }
        // This one first: the other process is refused, and its set does not reach the file.
        using (var here = ProgressStoreFactory.Open(dir.Path))
        {
            Assert.Equal(1000, Assert.IsType<SqliteProgressStore>(here).GetInt(ProgressKeys.Coins));
            here.SetInt(ProgressKeys.Coins, 3000);
            using var other = new StoreProbeProcess("--hold-store", dir.Path, ProgressKeys.Coins, "7");
            other.Expect("open memory");
            Assert.True(other.ErrorsSoonContain("in use by another copy"), "the other copy did not say why it plays in memory: " + other.Errors);
            other.Send("close");
            other.Expect("closed");
        }
        Assert.Equal(3000, OnDisk(dir.StoreFile, ProgressKeys.Coins));
    }
}
