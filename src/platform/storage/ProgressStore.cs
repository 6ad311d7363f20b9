namespace NeonPrecinct.Platform.Storage;

/// <summary>
/// The persistent key-value store: integers, floats and strings by case-sensitive text key.
/// Each key holds one type; reading it as another type answers the default. Used from the main
/// thread only. A set is durable when it returns and <see cref="PendingWrites"/> is 0; a store
/// that could not write keeps the change, retries it from <see cref="Tick"/> and writes it at
/// the latest on <see cref="Flush"/> or when disposed. Disposing closes whatever the store keeps
/// open; stores that keep nothing open ignore it.
/// <para>Sets and deletes made inside a <see cref="BeginTransaction"/> are kept together: they
/// become durable together when the outermost transaction commits, or not at all (a transaction
/// left without its commit, by an exception, takes them back). Reads inside it see them at once.</para>
/// </summary>
public abstract class ProgressStore : IDisposable
{
    int transactionDepth;
    bool transactionDoomed;

    public abstract int GetInt(string key, int defaultValue = 0);
    public abstract void SetInt(string key, int value);
    public abstract float GetFloat(string key, float defaultValue = 0f);
    public abstract void SetFloat(string key, float value);
    public abstract string GetString(string key, string defaultValue = "");
    public abstract void SetString(string key, string value);
    public abstract bool HasKey(string key);
    public abstract void DeleteKey(string key);

    /// <summary>
    /// Adds to a count (gems, a stock, a tally) and answers the new value. A count never wraps:
    /// it stops at <see cref="int.MaxValue"/> on the way up and at 0 on the way down.
    /// </summary>
    public int AddCount(string key, long amount)
    {
        int value = SaturatingCount(GetInt(key, 0), amount);
        SetInt(key, value);
        return value;
    }

    /// <summary>A count plus an amount, held within 0 … <see cref="int.MaxValue"/>.</summary>
    public static int SaturatingCount(int count, long amount) => (int)Math.Clamp(count + Math.Clamp(amount, -(long)uint.MaxValue, uint.MaxValue), 0L, int.MaxValue);

    /// <summary>Whether a transaction is open.</summary>
    public bool InTransaction => transactionDepth > 0;

    /// <summary>
    /// Opens a transaction: what is set until its <see cref="StoreTransaction.Commit"/> is made
    /// durable as one. Transactions nest; only the outermost commit writes, and an inner one left
    /// without its commit takes back the whole of the outermost.
    /// </summary>
    public StoreTransaction BeginTransaction()
    {
        if (transactionDepth++ == 0)
        {
            transactionDoomed = false;
            TransactionStarted();
        }
        return new StoreTransaction(this);
    }

    internal void EndTransaction(bool commit)
    {
        if (!commit) transactionDoomed = true;
        if (--transactionDepth > 0) return;
        if (transactionDoomed) TransactionRolledBack();
        else TransactionCommitted();
        transactionDoomed = false;
    }

    /// <summary>The outermost transaction opened.</summary>
    protected virtual void TransactionStarted() { }

    /// <summary>The outermost transaction committed: what it set is to be made durable now, as one.</summary>
    protected virtual void TransactionCommitted() { }

    /// <summary>The outermost transaction ended without its commit: what it set is taken back.</summary>
    protected virtual void TransactionRolledBack() { }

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

/// <summary>
/// One transaction of a <see cref="ProgressStore"/>: <c>using var tx = store.BeginTransaction();</c>,
/// the sets, then <see cref="Commit"/>. Disposed without its commit, it takes its sets back.
/// </summary>
public sealed class StoreTransaction : IDisposable
{
    ProgressStore? store;

    internal StoreTransaction(ProgressStore store) => this.store = store;

    public void Commit()
    {
        var s = store ?? throw new InvalidOperationException("the transaction has ended");
        store = null;
        s.EndTransaction(commit: true);
    }

    public void Dispose()
    {
        var s = store;
        store = null;
        s?.EndTransaction(commit: false);
    }
}
