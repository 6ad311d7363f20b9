/*
 * Runs iterator bodies as routines spread over frames. Start pushes a body on a new Routine's
 * stack and Advance runs it to its first yield, turning the yielded object into a wait kind with
 * its deadline, condition or awaited routine. Resume asks Ready about each routine still running
 * and advances those whose wait is over. Stopping only marks a routine; Resume drops the marked
 * ones from the list at its end. An exception in a body or condition is reported to the world and
 * ends the routine.
 */
using System.Collections;

namespace NeonPrecinct.Platform.Core;

/// <summary>Yield this to wait seconds of game time (stops while the time scale is 0).</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield this to wait seconds of real time (runs while the game is paused).</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield this to wait until the condition holds; checked once per frame.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Yield this to wait while the condition holds.</summary>
public sealed class WaitWhile(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>A running timed routine; yield it from another routine to wait for its end.</summary>
public sealed class Routine
{
    /// <summary>
    /// Innermost enumerator on top; only that one is advanced, and those below wait for it to
    /// finish.
    /// </summary>
    internal readonly Stack<IEnumerator> Stack = new();
    internal Behaviour? Owner;
    internal int WaitKind; // 0 next frame, 1 game time, 2 real time, 3 until, 4 while, 5 routine
    internal double WaitUntilTime;
    internal Func<bool>? Condition;
    internal Routine? Awaited;
    internal int NotBeforeFrame;
    internal RoutineScheduler? Scheduler;

    public bool IsRunning { get; internal set; }

    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        Stack.Clear();
    }
}

/// <summary>Resumes routines once per frame, after the every-frame callbacks.</summary>
public sealed class RoutineScheduler
{
    readonly World world;
    readonly List<Routine> running = new();

    internal RoutineScheduler(World world) => this.world = world;

    /// <summary>
    /// Includes routines that ended since the last sweep in Resume.
    /// </summary>
    public int Count => running.Count;

    public Routine Start(Behaviour owner, IEnumerator body)
    {
        var r = new Routine { Owner = owner, IsRunning = true, Scheduler = this };
        r.Stack.Push(body);
        running.Add(r);
        Advance(r);
        return r;
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var r in running)
            if (r.Owner == owner) r.Stop();
    }

    internal void StopAllForObject(GameObject obj)
    {
        foreach (var r in running)
            if (r.Owner != null && r.Owner.Owner == obj) r.Stop();
    }

    internal void Clear()
    {
        foreach (var r in running) r.Stop();
        running.Clear();
    }

    internal void Resume()
    {
        // Bodies may start routines during the loop; those are appended past this count and have
        // already run to their first yield.
        int count = running.Count;
        for (int i = 0; i < count; i++)
        {
            var r = running[i];
            if (!r.IsRunning) continue;
            var owner = r.Owner;
            // A deactivated object ends its routines for good; activating it again does not
            // continue them.
            if (owner == null || owner.IsDestroyed || owner.Owner is not { ActiveInHierarchy: true })
            {
                r.Stop();
                continue;
            }
            // Every wait lasts at least until the next frame.
            if (world.Clock.FrameCount < r.NotBeforeFrame || !Ready(r)) continue;
            Advance(r);
        }
        running.RemoveAll(static r => !r.IsRunning);
    }

    bool Ready(Routine r)
    {
        switch (r.WaitKind)
        {
            case 0: return true;
            case 1: return world.Clock.GameTime >= r.WaitUntilTime;
            case 2: return world.Clock.RealTime >= r.WaitUntilTime;
            case 3: return Guard(r, true);
            case 4: return !Guard(r, true);
            // A routine started by its waiter sits later in the list, so the waiter sees its end
            // one Resume after it happens.
            case 5: return r.Awaited == null || !r.Awaited.IsRunning;
            default: return true;
        }
    }

    bool Guard(Routine r, bool fallback)
    {
        try { return r.Condition?.Invoke() ?? fallback; }
        catch (Exception e)
        {
            world.ReportException(e, r.Owner);
            // For WaitWhile the false below counts as ready, but Advance then finds the routine
            // stopped and its stack empty, so nothing runs.
            r.Stop();
            return false;
        }
    }

    void Advance(Routine r)
    {
        while (r.IsRunning && r.Stack.Count > 0)
        {
            var top = r.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                world.ReportException(e, r.Owner);
                r.Stop();
                return;
            }
            // The body may have stopped its own routine, which empties the stack; going on would
            // pop an empty stack or record a wait.
            if (!r.IsRunning) return;
            if (!moved)
            {
                r.Stack.Pop();
                continue; // the enclosing routine goes on at once
            }
            var current = top.Current;
            // A yield in frame 10 resumes in frame 11 at the earliest, even for zero seconds or a
            // condition already true.
            r.NotBeforeFrame = world.Clock.FrameCount + 1;
            switch (current)
            {
                case null:
                    r.WaitKind = 0;
                    return;
                case WaitForSeconds w:
                    r.WaitKind = 1;
                    // Counted from now: a 2 second wait yielded at 5.0 ends in the first frame at
                    // 7.0 or later, and overshoot is not carried into the next wait.
                    r.WaitUntilTime = world.Clock.GameTime + w.Seconds;
                    return;
                case WaitForSecondsRealtime w:
                    r.WaitKind = 2;
                    r.WaitUntilTime = world.Clock.RealTime + w.Seconds;
                    return;
                case WaitUntil w:
                    r.WaitKind = 3;
                    r.Condition = w.Condition;
                    return;
                case WaitWhile w:
                    r.WaitKind = 4;
                    r.Condition = w.Condition;
                    return;
                case Routine other:
                    r.WaitKind = 5;
                    r.Awaited = other;
                    return;
                case IEnumerator nested:
                    // The nested body starts within this same call, so entering it costs no frame.
                    r.Stack.Push(nested);
                    continue;
                default:
                    r.WaitKind = 0;
                    return;
            }
        }
        // Reached once the last enumerator has finished; this also releases routines awaiting this
        // one.
        r.IsRunning = false;
    }
}
