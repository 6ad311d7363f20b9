using System.Collections.Concurrent;
using NeonPrecinct.Platform.Core;

namespace NeonPrecinct.Platform.Kits.Ads;

/// <summary>
/// Hands work from other threads to the main thread: anything may <see cref="Post"/>, and the
/// queue is drained once per frame after the routines, so what was posted runs between frames
/// like every other callback of the game.
/// </summary>
public sealed class MainThreadDispatcher : WorldSystem
{
    // Waiting for tracked workers longer than this means one of them hangs; the frame goes on.
    const int WorkerJoinTimeoutMs = 2000;

    readonly ConcurrentQueue<Action> queue = new();
    readonly List<Task> workers = new();
    int mainThreadId = -1;

    /// <summary>Actions waiting for the next drain.</summary>
    public int PendingCount => queue.Count;

    /// <summary>True on the thread that drains the queue (known after the first drain).</summary>
    public bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    /// <summary>Queues an action for the main thread. Safe from any thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        queue.Enqueue(action);
    }

    /// <summary>
    /// Runs work on a worker thread. The next drain first waits for it, so whatever it posts is
    /// delivered in a known frame: the local providers stay deterministic although they really
    /// report from another thread.
    /// </summary>
    public Task RunOnWorker(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        var task = Task.Run(work);
        lock (workers) workers.Add(task);
        return task;
    }

    /// <summary>Waits for the tracked workers and reports those that failed.</summary>
    public void JoinWorkers()
    {
        Task[] batch;
        lock (workers)
        {
            if (workers.Count == 0) return;
            batch = workers.ToArray();
        }
        bool allDone;
        try { allDone = Task.WaitAll(batch, WorkerJoinTimeoutMs); }
        catch (AggregateException) { allDone = true; } // faults are reported one by one below
        if (!allDone) Log.Warn("ads", $"a worker did not finish within {WorkerJoinTimeoutMs} ms; its reports come later");
        lock (workers) workers.RemoveAll(static t => t.IsCompleted);
        foreach (var t in batch)
            if (t.IsFaulted && t.Exception is { } e) World.ReportException(e.InnerException ?? e, null);
    }

    public override void AfterRoutines() => Drain();

    /// <summary>Runs what was posted before this call; what those actions post waits for the next frame.</summary>
    public void Drain()
    {
        mainThreadId = Environment.CurrentManagedThreadId;
        JoinWorkers();
        int count = queue.Count;
        for (int i = 0; i < count && queue.TryDequeue(out var action); i++)
        {
            try { action(); }
            catch (Exception e) when (!World.RethrowExceptions) { World.ReportException(e, null); }
        }
    }
}
