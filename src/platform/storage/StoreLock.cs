namespace NeonPrecinct.Platform.Storage;

/// <summary>
/// Thrown when another open store (in this process or another one) holds the lock of the store
/// file: two games on one data folder would each keep their own copy and overwrite each other.
/// </summary>
public sealed class ProgressStoreInUseException(string storePath)
    : IOException($"progress store \"{storePath}\" is in use by another copy of the game")
{
    public string StorePath { get; } = storePath;
}

/// <summary>
/// Thrown when the store file was written by a newer version of the game (a higher schema
/// version): it can be read but must not be written, and it is not damaged.
/// </summary>
public sealed class ProgressStoreNewerException(string storePath, long foundVersion, long writtenVersion)
    : IOException($"progress store \"{storePath}\" has store version {foundVersion}; this version of the game writes version {writtenVersion}")
{
    public string StorePath { get; } = storePath;
    public long FoundVersion { get; } = foundVersion;
    public long WrittenVersion { get; } = writtenVersion;
}

/// <summary>
/// The lock that makes a store file one game's own, by the file's identity rather than the path
/// it was reached by. Two OS locks, both dropped by the OS when the process ends, however it
/// ends, so a crashed game never leaves one behind:
/// <list type="bullet">
/// <item>a lock file beside the file the path resolves to (symbolic links followed), held open
/// with an exclusive lock (flock on Unix, a share-none handle on Windows): two links to one store
/// meet at the same lock file;</item>
/// <item>on Linux, an exclusive flock on the store file itself, which every hard link shares.
/// SQLite locks the file with fcntl byte ranges, which Linux keeps apart from flock.</item>
/// </list>
/// The lock file itself stays; deleting it would let a late opener lock a file no one else sees.
/// </summary>
internal sealed class StoreLock : IDisposable
{
    public const string Suffix = ".lock";

    FileStream? lockFile;
    FileStream? storeFile;
    readonly string storePath;

    StoreLock(string storePath, FileStream lockFile)
    {
        this.storePath = storePath;
        this.lockFile = lockFile;
    }

    public static string PathFor(string storePath) => storePath + Suffix;

    /// <summary>The file a path finally names, its chain of symbolic links followed; the path itself when it is none.</summary>
    public static string Resolve(string path)
    {
        try
        {
            var target = new FileInfo(path).ResolveLinkTarget(returnFinalTarget: true);
            return target != null ? Path.GetFullPath(target.FullName) : path;
        }
        catch (IOException) { return path; }
        catch (UnauthorizedAccessException) { return path; }
    }

    /// <summary>Takes the lock of this store file, or throws <see cref="ProgressStoreInUseException"/> when it is held.</summary>
    public static StoreLock Acquire(string storePath)
    {
        var resolved = Resolve(storePath);
        var held = new StoreLock(resolved, Take(PathFor(resolved), FileMode.OpenOrCreate, storePath));
        try
        {
            held.LockStoreFile(storePath);
            return held;
        }
        catch
        {
            held.Dispose();
            throw;
        }
    }

    /// <summary>After the file was replaced by a fresh one (a damaged file moved aside), locks the new file.</summary>
    public void Relock(string path)
    {
        storeFile?.Dispose();
        storeFile = null;
        LockStoreFile(path);
    }

    void LockStoreFile(string shownPath)
    {
        // Only where flock and SQLite's own locks are known not to meet.
        if (!OperatingSystem.IsLinux()) return;
        storeFile = Take(storePath, FileMode.OpenOrCreate, shownPath);
    }

    static FileStream Take(string path, FileMode mode, string shownPath)
    {
        try
        {
            return new FileStream(path, mode, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            throw new ProgressStoreInUseException(shownPath);
        }
    }

    // EWOULDBLOCK from flock on Linux (11) and macOS (35); a sharing or lock violation on Windows.
    static bool IsHeldElsewhere(IOException e) => e.HResult is 11 or 35 || (e.HResult & 0xFFFF) is 32 or 33;

    public void Dispose()
    {
        storeFile?.Dispose();
        storeFile = null;
        lockFile?.Dispose();
        lockFile = null;
    }
}
