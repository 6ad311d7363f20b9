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

/// <summary>Opens the game's store without ever failing: the SQLite store, or an in-memory one.</summary>
public static class ProgressStoreFactory
{
    const string MemoryOnly = "progress is kept in memory for this run only";

    /// <summary>
    /// Opens the SQLite store in the data folder (the default folder when none is given). When
    /// no store can be made there (folder cannot be created, read-only, locked, in use by another
    /// copy of the game), answers an in-memory store for this run whose <see cref="InMemoryProgressStore.Notice"/>
    /// says why, and logs one line saying so.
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
            // Two games on one store would each overwrite the other's progress with their own copy.
            Log.Warn("store", $"progress store \"{path}\" is in use by another copy of the game; this copy plays without saving ({MemoryOnly}). " +
                              "Close the other copy to save progress, or give this one another folder with --data-dir");
            return Unsaved("Another copy of the game is using this data folder: progress is not saved in this run.");
        }
        catch (Exception e)
        {
            // The game never stops on its store: whatever went wrong, play goes on without saving.
            Log.Warn("store", $"progress store \"{path}\" cannot be opened ({e.GetType().Name}: {e.Message}); {MemoryOnly}");
            return Unsaved("The progress store cannot be opened: progress is not saved in this run.");
        }
    }

    static InMemoryProgressStore Unsaved(string notice) => new() { Notice = notice };
}
