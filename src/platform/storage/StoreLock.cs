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
/// The lock that makes a store file one game's own: a file beside it held open with an exclusive
/// OS lock (flock on Unix, a share-none handle on Windows) for as long as the store is open. The
/// OS drops it when the process ends, however it ends, so a crashed game never leaves it behind.
/// The file itself stays; deleting it would let a late opener lock a file no one else sees.
/// </summary>
internal sealed class StoreLock : IDisposable
{
    public const string Suffix = ".lock";

    FileStream? stream;

    StoreLock(FileStream stream) => this.stream = stream;

    public static string PathFor(string storePath) => storePath + Suffix;

    /// <summary>Takes the lock of this store file, or throws <see cref="ProgressStoreInUseException"/> when it is held.</summary>
    public static StoreLock Acquire(string storePath)
    {
        var path = PathFor(storePath);
        try
        {
            return new StoreLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            throw new ProgressStoreInUseException(storePath);
        }
    }

    // EWOULDBLOCK from flock on Linux (11) and macOS (35); a sharing or lock violation on Windows.
    static bool IsHeldElsewhere(IOException e) => e.HResult is 11 or 35 || (e.HResult & 0xFFFF) is 32 or 33;

    public void Dispose()
    {
        stream?.Dispose();
        stream = null;
    }
}
