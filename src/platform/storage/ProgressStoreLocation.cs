using System.Globalization;
using NeonPrecinct.Platform.Core;

namespace NeonPrecinct.Platform.Storage;

/// <summary>Where the progress store lives on this machine.</summary>
public static class ProgressStoreLocation
{
    public const string FolderName = "neon-precinct";
    public const string FileName = "progress.db";

    /// <summary>
    /// The user's data folder for the game: $XDG_DATA_HOME/neon-precinct when that is set to an
    /// absolute path, else ~/.local/share/neon-precinct on Linux and the local application data
    /// folder elsewhere. Null when the machine names no such folder.
    /// </summary>
    public static string? DefaultDirectory() => DefaultDirectory(
        Environment.GetEnvironmentVariable,
        OperatingSystem.IsLinux(),
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData));

    internal static string? DefaultDirectory(Func<string, string?> env, bool isLinux, string home, string localAppData)
    {
        // Relative values are to be ignored by the XDG rules.
        var xdg = env("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, FolderName);
        if (isLinux)
        {
            var h = env("HOME");
            if (string.IsNullOrEmpty(h)) h = home;
            if (!string.IsNullOrEmpty(h)) return Path.Combine(h, ".local", "share", FolderName);
        }
        return string.IsNullOrEmpty(localAppData) ? null : Path.Combine(localAppData, FolderName);
    }

    /// <summary>The store file in the given data folder, or in the default folder when none is given.</summary>
    public static string? FilePath(string? dataDir = null)
    {
        var dir = string.IsNullOrEmpty(dataDir) ? DefaultDirectory() : Path.GetFullPath(dataDir);
        return dir == null ? null : Path.Combine(dir, FileName);
    }
}

/// <summary>Opens the game's store without ever failing: the SQLite store, a read-only copy of it, or an in-memory one.</summary>
public static class ProgressStoreFactory
{
    const string MemoryOnly = "progress is kept in memory for this run only";

    /// <summary>
    /// Opens the SQLite store in the data folder (the default folder when none is given). When
    /// it cannot be written (a newer version's store, a read-only folder, a full disk), answers a
    /// copy of what it holds in memory, so the player sees the progress saved, and nothing is
    /// written; when no store can be had there at all (folder cannot be created, in use by
    /// another copy of the game, unreadable), an empty in-memory store. Either way its
    /// <see cref="InMemoryProgressStore.Notice"/> says why, and one line in the log says so.
    /// </summary>
    public static ProgressStore Open(string? dataDir = null)
    {
        string? path;
        try
        {
            path = ProgressStoreLocation.FilePath(dataDir);
        }
        catch (Exception e) when (e is ArgumentException or IOException or NotSupportedException or System.Security.SecurityException)
        {
            Log.Warn("store", $"data folder \"{dataDir}\" is not a usable path ({e.Message}); {MemoryOnly}");
            return Unsaved("The data folder is not a usable path: progress is not saved in this run.");
        }
        if (path == null)
        {
            Log.Warn("store", $"this machine names no user data folder; {MemoryOnly}");
            return Unsaved("This machine names no data folder: progress is not saved in this run.");
        }
        try
        {
            return SqliteProgressStore.Open(path);
        }
        catch (ProgressStoreInUseException)
        {
            return InUse(path);
        }
        catch (ProgressStoreNewerException e)
        {
            // Never moved, never written: the newer game finds it as it left it.
            var versions = string.Create(CultureInfo.InvariantCulture, $"store version {e.FoundVersion}; this version of the game writes version {e.WrittenVersion}");
            return ReadOnly(path, $"was written by a newer version of the game ({versions})",
                string.Create(CultureInfo.InvariantCulture, $"Progress of a newer version (store {e.FoundVersion}; this one writes {e.WrittenVersion}): shown, not saved."));
        }
        catch (Exception e)
        {
            // The game never stops on its store: whatever went wrong, play goes on without saving.
            return ReadOnly(path, $"cannot be written ({e.GetType().Name}: {e.Message})",
                "The data folder cannot be written: saved progress is shown, but not saved.");
        }
    }

    static ProgressStore InUse(string path)
    {
        // Two games on one store would each overwrite the other's progress with their own copy.
        Log.Warn("store", $"progress store \"{path}\" is in use by another copy of the game; this copy plays without saving ({MemoryOnly}). " +
                          "Close the other copy to save progress, or give this one another folder with --data-dir");
        return Unsaved("Another copy of the game is using this data folder: progress is not saved in this run.");
    }

    static ProgressStore ReadOnly(string path, string why, string notice)
    {
        List<KeyValuePair<string, StoredValue>>? values;
        try
        {
            values = SqliteProgressStore.ReadSnapshot(path);
        }
        catch (ProgressStoreInUseException)
        {
            return InUse(path);
        }
        catch (Exception e)
        {
            Log.Warn("store", $"progress store \"{path}\" {why}, and cannot be read either ({e.GetType().Name}: {e.Message}); it is left as it is and {MemoryOnly}");
            return Unsaved("The progress store can be neither written nor read: progress is not saved in this run.");
        }
        if (values == null)
        {
            Log.Warn("store", $"progress store \"{path}\" {why}; there is no saved progress there, and {MemoryOnly}");
            return Unsaved("The data folder cannot be written: progress is not saved in this run.");
        }
        Log.Warn("store", string.Create(CultureInfo.InvariantCulture,
            $"progress store \"{path}\" {why}; the game plays read-only on the {values.Count} value(s) it holds, and nothing is saved in this run"));
        return new InMemoryProgressStore(values) { Notice = notice };
    }

    static InMemoryProgressStore Unsaved(string notice) => new() { Notice = notice };
}
