namespace NeonPrecinct.Platform.Storage;

/// <summary>
/// The persistent key-value store: integers, floats and strings by case-sensitive text key.
/// Each key holds one type; reading it as another type answers the default. Used from the main
/// thread only. A set is durable when it returns and <see cref="PendingWrites"/> is 0; a store
/// that could not write keeps the change, retries it from <see cref="Tick"/> and writes it at
/// the latest on <see cref="Flush"/> or when disposed. Disposing closes whatever the store keeps
/// open; stores that keep nothing open ignore it.
/// </summary>
public abstract class ProgressStore : IDisposable
{
    public abstract int GetInt(string key, int defaultValue = 0);
    public abstract void SetInt(string key, int value);
    public abstract float GetFloat(string key, float defaultValue = 0f);
    public abstract void SetFloat(string key, float value);
    public abstract string GetString(string key, string defaultValue = "");
    public abstract void SetString(string key, string value);
    public abstract bool HasKey(string key);
    public abstract void DeleteKey(string key);

    /// <summary>Changes set but not yet durable (the file was locked or a write failed); they are retried.</summary>
    public virtual int PendingWrites => 0;

    /// <summary>Once a frame: retries pending writes when their turn comes. Never waits longer than a few milliseconds.</summary>
    public virtual void Tick() { }

    /// <summary>Writes everything pending, waiting up to this long for a lock; answers whether nothing is left pending.</summary>
    public virtual bool Flush(TimeSpan wait) => true;

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing) { }
}
