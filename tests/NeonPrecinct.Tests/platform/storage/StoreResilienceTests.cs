/*
 * Checks what opening a progress store does when its file can be read but not taken over: its
 * version is newer, another holder has it, its folder is read-only or its disk is full. Most tests
 * save a store with SaveProgress, spoil the conditions, list the folder with hashes, open through
 * ProgressStoreFactory and compare the listing again once the store is closed. In those cases
 * SqliteProgressStore.Open throws or cannot be used, and the factory hands out an
 * InMemoryProgressStore instead. Progress has to be saved before TightFolder.MakeReadOnly or Fill
 * is called, since nothing can be written afterwards.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using NeonPrecinct.Platform.Storage;
using NeonPrecinct.Progress;
using Xunit;

namespace NeonPrecinct.Tests.Storage;

/// <summary>
/// A folder whose file system can be made read-only or full: a small tmpfs mounted over it when
/// the tests run as root (who writes through any permission), else plain permissions for
/// read-only; skipped where neither can be had.
/// </summary>
public sealed class TightFolder : IDisposable
{
    /// <summary>
    /// Inside this class the name hides System.IO.Path, so the static path helpers have to be
    /// written out in full.
    /// </summary>
    public string Path { get; }
    readonly bool mounted;

    /// <summary>
    /// Private, so that Mounted and ForReadOnly alone decide the flag; MakeReadOnly and Dispose
    /// choose between mount commands and file modes by it.
    /// </summary>
    TightFolder(string path, bool mounted)
    {
        Path = path;
        this.mounted = mounted;
    }

    public string StoreFile => System.IO.Path.Combine(Path, ProgressStoreLocation.FileName);

    /// <summary>A folder on its own file system of this size; skips the test when none can be mounted.</summary>
    public static TightFolder Mounted(int kilobytes)
    {
        var path = Directory.CreateTempSubdirectory("np-tight-").FullName;
        // The checks run from left to right, so mount is tried only on Linux with root rights. Any
        // exit code but 0 leads to a skip, including the -1 that Run gives when there is no such
        // program.
        if (!OperatingSystem.IsLinux() || !Environment.IsPrivilegedProcess || Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", path) != 0)
        {
            // No TightFolder exists yet to clean up, so the folder, still empty, is removed here.
            Directory.Delete(path);
            throw new SkipException("a small file system of its own needs Linux and the right to mount one (root)");
        }
        return new TightFolder(path, mounted: true);
    }

    /// <summary>A folder that can be made read-only: a mount as root, permissions otherwise.</summary>
    public static TightFolder ForReadOnly()
    {
        // Root ignores permission bits, so only a mount can refuse its writes. This way can also
        // end in a skip, when mounting fails.
        if (Environment.IsPrivilegedProcess) return Mounted(4096);
        if (OperatingSystem.IsWindows()) throw new SkipException("read-only folders are made with Unix permissions here");
        return new TightFolder(Directory.CreateTempSubdirectory("np-tight-").FullName, mounted: false);
    }

    public void MakeReadOnly()
    {
        // A remount keeps the files already saved. Its result is asserted because a failed remount
        // would leave the folder writable and the test would prove nothing.
        if (mounted) Assert.Equal(0, Run("mount", "-o", "remount,ro", Path));
        else if (!OperatingSystem.IsWindows())
        {
            // Files lose their write bit and the folder loses its own, so neither changing a store
            // nor creating a journal beside it works. The folder keeps its execute bit, without
            // which the files in it could not be opened by name.
            foreach (var f in Directory.GetFiles(Path)) File.SetUnixFileMode(f, UnixFileMode.UserRead | UnixFileMode.GroupRead);
            File.SetUnixFileMode(Path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        }
    }

    /// <summary>Takes every byte left on the mounted file system.</summary>
    public void Fill()
    {
        // The loop ends only through the IOException of a full file system, so call this on a
        // mounted folder alone: on a plain one it would eat the machine's own disk.
        using var filler = new FileStream(System.IO.Path.Combine(Path, "filler"), FileMode.Create);
        var block = new byte[4096];
        try { while (true) filler.Write(block); }
        catch (IOException) { }
    }

    /// <summary>The folder's entries by name, with their sizes and contents' hash, but for the filler.</summary>
    public string[] Listing() => Directory.GetFiles(Path).Where(f => !f.EndsWith("filler", StringComparison.Ordinal))
        .Select(f => System.IO.Path.GetFileName(f) + ":" + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f)))[..16])
        .Order(StringComparer.Ordinal).ToArray();

    /// <summary>
    /// Runs a command to its end and returns its exit code, or -1 when it cannot be started, so
    /// callers need only compare with 0.
    /// </summary>
    static int Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            p.WaitForExit();
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception) { return -1; }
    }

    public void Dispose()
    {
        // The mount has to go before the folder under it can be deleted; -l detaches it even while
        // a file on it is still open. Without a mount, the owner's write bit must come back first,
        // or the entries could not be removed.
        if (mounted) Run("umount", "-l", Path);
        else if (!OperatingSystem.IsWindows() && Directory.Exists(Path)) File.SetUnixFileMode(Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Stores that can be read but not written, stores reached by links, and values out of range.</summary>
public sealed class StoreResilienceTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no two cases share this
    /// folder.
    /// </summary>
    readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    static void Exec(string file, string sql)
    {
        // Without pooling, disposing the connection really closes the file, so no idle handle is
        // left to disturb the store opened next.
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Writes the three values that AssertReadOnlyCopy looks for, so the two must change together.
    /// The store is closed on return, which leaves the file free for the next open.
    /// </summary>
    static void SaveProgress(string file, int coins)
    {
        using var s = SqliteProgressStore.Open(file);
        s.SetInt(ProgressKeys.Coins, coins);
        s.SetInt(ProgressKeys.Item(ProgressKeys.Weapon, 2), 1);
        s.SetString(ProgressKeys.LastBonus, "2026-03-10T12:00:00Z");
    }

    /// <summary>
    /// Each entry is a name and the first 16 hex digits of its SHA-256, sorted because the folder's
    /// order is not guaranteed. A new, missing or altered file thus makes two listings differ.
    /// </summary>
    static string[] Listing(string folder) => Directory.GetFiles(folder)
        .Select(f => Path.GetFileName(f) + ":" + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f)))[..16])
        .Order(StringComparer.Ordinal).ToArray();

    /// <summary>
    /// Checks that the fallback store carries the saved values and a notice, then changes the coins
    /// in it. Callers compare the folder's listing afterwards, which shows that the change stayed
    /// in memory.
    /// </summary>
    static void AssertReadOnlyCopy(ProgressStore store, int coins)
    {
        var copy = Assert.IsType<InMemoryProgressStore>(store);
        Assert.NotNull(copy.Notice);
        Assert.Equal(coins, store.GetInt(ProgressKeys.Coins));
        Assert.Equal(1, store.GetInt(ProgressKeys.Item(ProgressKeys.Weapon, 2)));
        Assert.Equal("2026-03-10T12:00:00Z", store.GetString(ProgressKeys.LastBonus));
        // Play goes on: what this run earns is its own.
        store.SetInt(ProgressKeys.Coins, coins + 50);
        Assert.Equal(coins + 50, store.GetInt(ProgressKeys.Coins));
    }

    // ---- a newer version's store ----

    [Theory]
    [InlineData("PRAGMA user_version = 2")]
    [InlineData("PRAGMA user_version = 2; ALTER TABLE progress ADD COLUMN note TEXT")]
    [InlineData("PRAGMA user_version = 31; ALTER TABLE progress ADD COLUMN since INTEGER NOT NULL DEFAULT 0")]
    public void A_newer_versions_store_is_read_and_never_moved_nor_written(string newer)
    {
        SaveProgress(dir.StoreFile, 3520);
        Exec(dir.StoreFile, newer);
        // Taken after the SQL has run, because raising the version changes the file's bytes too.
        var before = Listing(dir.Path);
        long version = long.Parse(newer.Split('=')[1].Split(';')[0].Trim(), System.Globalization.CultureInfo.InvariantCulture);

        // Opened directly the store refuses with an exception; the factory, called next, turns the
        // same case into a copy in memory and one warning.
        Assert.Throws<ProgressStoreNewerException>(() => SqliteProgressStore.Open(dir.StoreFile));
        using var log = new LogCapture();
        using (var store = ProgressStoreFactory.Open(dir.Path))
        {
            AssertReadOnlyCopy(store, 3520);
            var line = Assert.Single(log.Warnings);
            Assert.Contains($"store version {version}; this version of the game writes version 1", line, StringComparison.Ordinal);
            Assert.Contains($"store {version}; this one writes 1", ((InMemoryProgressStore)store).Notice, StringComparison.Ordinal);
        }
        // Compared after the store is disposed, so that a write made on closing would show as
        // well.
        Assert.Equal(before, Listing(dir.Path));
        Assert.Empty(Directory.GetFiles(dir.Path, "*damaged*"));
    }

    [Fact]
    public void A_column_added_beside_the_three_of_this_version_is_ignored()
    {
        SaveProgress(dir.StoreFile, 700);
        // The version number stays as it was, so the extra column alone must neither count as a
        // newer store nor as a damaged one.
        Exec(dir.StoreFile, "ALTER TABLE progress ADD COLUMN note TEXT");
        using (var s = SqliteProgressStore.Open(dir.StoreFile))
        {
            Assert.Null(s.MovedAsidePath);
            Assert.Equal(700, s.GetInt(ProgressKeys.Coins));
            s.SetInt(ProgressKeys.Coins, 800);
            Assert.Equal(0, s.PendingWrites);
        }
        // The first store is closed by now, so 800 can only come from the file.
        using var again = SqliteProgressStore.Open(dir.StoreFile);
        Assert.Equal(800, again.GetInt(ProgressKeys.Coins));
    }

    // ---- one store, one game, however it is reached ----

    [Fact]
    public void A_store_reached_through_a_symbolic_link_is_the_same_store()
    {
        var real = Directory.CreateDirectory(Path.Combine(dir.Path, "real")).FullName;
        var other = Directory.CreateDirectory(Path.Combine(dir.Path, "other")).FullName;
        using var first = SqliteProgressStore.Open(Path.Combine(real, "progress.db"));
        first.SetInt(ProgressKeys.Coins, 3520);
        // A relative link, as a player's "ln -s ../real/progress.db" makes it.
        File.CreateSymbolicLink(Path.Combine(other, "progress.db"), Path.Combine("..", "real", "progress.db"));

        Assert.Throws<ProgressStoreInUseException>(() => SqliteProgressStore.Open(Path.Combine(other, "progress.db")));
        using (var second = ProgressStoreFactory.Open(other))
        {
            Assert.Contains("Another copy", Assert.IsType<InMemoryProgressStore>(second).Notice, StringComparison.Ordinal);
            second.SetInt(ProgressKeys.Coins, 0);
        }
        // Had the second store written its 0 through the link, the file could not end at 3521,
        // which is the first store's 3520 plus 1.
        first.SetInt(ProgressKeys.Coins, first.GetInt(ProgressKeys.Coins) + 1);
        Assert.Equal(3521, StoreContentionTests.OnDisk(Path.Combine(real, "progress.db"), ProgressKeys.Coins));
    }

    [SkippableFact]
    public void A_store_reached_through_a_hard_link_by_another_process_is_the_same_store()
    {
        // A hard link is a second name for the same file with no target to resolve, so comparing
        // paths cannot reveal it.
        Skip.IfNot(OperatingSystem.IsLinux(), "the lock on the file's own identity is taken on Linux");
        var real = Directory.CreateDirectory(Path.Combine(dir.Path, "real")).FullName;
        var other = Directory.CreateDirectory(Path.Combine(dir.Path, "other")).FullName;
        // Opened and closed only to create the file, since ln needs one to link to.
        SqliteProgressStore.Open(Path.Combine(real, "progress.db")).Dispose();
        var ln = Process.Start("ln", [Path.Combine(real, "progress.db"), Path.Combine(other, "progress.db")]);
        ln.WaitForExit();
        Assert.Equal(0, ln.ExitCode);

        // The other copy of the game plays on one folder, this one on the other, one file under both.
        using (var first = new StoreProbeProcess("--hold-store", real, ProgressKeys.Coins, "3520"))
        {
            // Waits until the probe holds the store; opening here any earlier would be a race over
            // who comes first.
            first.Expect("open sqlite");
            using (var second = ProgressStoreFactory.Open(other))
            {
                Assert.Contains("Another copy", Assert.IsType<InMemoryProgressStore>(second).Notice, StringComparison.Ordinal);
                second.SetInt(ProgressKeys.Coins, 10);
            }
            first.Send("close");
            first.Expect("closed");
        }
        Assert.Equal(3520, StoreContentionTests.OnDisk(Path.Combine(other, "progress.db"), ProgressKeys.Coins));
        // Either way round.
        using (var here = ProgressStoreFactory.Open(other))
        {
            Assert.IsType<SqliteProgressStore>(here);
            using var late = new StoreProbeProcess("--hold-store", real, ProgressKeys.Coins, "7");
            // With the roles swapped the probe gets the memory store, so its 7 must not reach the
            // file, which still holds 3520 below.
            late.Expect("open memory");
            late.Send("close");
            late.Expect("closed");
        }
        Assert.Equal(3520, StoreContentionTests.OnDisk(Path.Combine(real, "progress.db"), ProgressKeys.Coins));
    }

    // ---- a folder that cannot be written, a full disk ----

    [SkippableFact]
    public void A_read_only_folder_shows_the_saved_progress_says_so_once_and_leaves_nothing_behind()
    {
        using var folder = TightFolder.ForReadOnly();
        SaveProgress(folder.StoreFile, 4200);
        folder.MakeReadOnly();
        var before = folder.Listing();

        using var log = new LogCapture();
        using (var store = ProgressStoreFactory.Open(folder.Path))
        {
            AssertReadOnlyCopy(store, 4200);
            Assert.Contains("cannot be written", Assert.Single(log.Warnings), StringComparison.Ordinal);
        }
        Assert.Equal(before, folder.Listing());
    }

    [SkippableFact]
    public void A_full_disk_at_start_shows_the_saved_progress_and_leaves_no_stray_journal()
    {
        // At 256 kilobytes the file system has room for the store and is filled quickly.
        using var folder = TightFolder.Mounted(256);
        SaveProgress(folder.StoreFile, 2500);
        folder.Fill();
        var before = folder.Listing();

        using var log = new LogCapture();
        using (var store = ProgressStoreFactory.Open(folder.Path))
        {
            AssertReadOnlyCopy(store, 2500);
            Assert.Single(log.Warnings);
        }
        Assert.Equal(before, folder.Listing());
    }

    [SkippableFact]
    public void A_read_only_folder_without_a_store_plays_in_memory_and_makes_nothing()
    {
        using var folder = TightFolder.ForReadOnly();
        folder.MakeReadOnly();
        using var log = new LogCapture();
        using (var store = ProgressStoreFactory.Open(folder.Path))
        {
            Assert.IsType<InMemoryProgressStore>(store);
            // With no file to copy from, the coins read as 0 and the fallback must not create a
            // store.
            Assert.Equal(0, store.GetInt(ProgressKeys.Coins));
            Assert.Single(log.Warnings);
        }
        Assert.Empty(folder.Listing());
    }
}
