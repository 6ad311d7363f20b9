namespace NeonPrecinct.Platform.Storage;

/// <summary>
/// The persistent key-value store: integers, floats and strings by case-sensitive text key.
/// Each key holds one type; reading it as another type answers the default. Used from the main
/// thread only. Disposing closes whatever the store keeps open; stores that keep nothing open
/// ignore it.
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

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing) { }
}
