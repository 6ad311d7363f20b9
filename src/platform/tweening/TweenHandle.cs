using System.Numerics;

namespace NeonPrecinct.Platform.Tweening;

/// <summary>
/// A running tween, configured fluently (<c>Tween.Move(go, to, 1f).SetEase(Ease.OutQuad)</c>).
/// The tween behind it is pooled: once it has ended, every call on an old handle does nothing,
/// even after the tween object has been reused for another tween.
/// </summary>
public readonly struct TweenHandle
{
    readonly TweenEngine? engine;
    readonly TweenState? state;

    /// <summary>The tween's id, for <see cref="TweenEngine.Find"/> and <see cref="TweenEngine.Cancel(int, bool)"/>; 0 for no tween.</summary>
    public int Id { get; }

    internal TweenHandle(TweenEngine engine, TweenState state, int id)
    {
        this.engine = engine;
        this.state = state;
        Id = id;
    }

    /// <summary>True while the tween runs (or waits on its delay).</summary>
    public bool IsValid => state != null && state.Alive && state.Id == Id;

    TweenState? Live => state != null && state.Alive && state.Id == Id ? state : null;

    public TweenHandle SetDelay(float seconds)
    {
        if (Live is { Started: false } s) s.DelayLeft = float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;
        return this;
    }

    public TweenHandle SetEase(Ease ease)
    {
        if (Live is { } s) s.Ease = ease;
        return this;
    }

    /// <summary>Restarts from the start at each end; <paramref name="loops"/> plays in all, -1 without end.</summary>
    public TweenHandle SetLoopClamp(int loops = -1)
    {
        if (Live is { } s) engine!.SetLoop(s, TweenLoop.Restart, loops);
        return this;
    }

    /// <summary>Plays there and back; each leg counts as one of <paramref name="loops"/>, -1 without end.</summary>
    public TweenHandle SetLoopPingPong(int loops = -1)
    {
        if (Live is { } s) engine!.SetLoop(s, TweenLoop.PingPong, loops);
        return this;
    }

    public TweenHandle SetLoopOnce()
    {
        if (Live is { } s) engine!.SetLoop(s, TweenLoop.Once, 0);
        return this;
    }

    /// <summary>Runs on real (unscaled) time, so it goes on while the time scale is 0.</summary>
    public TweenHandle SetUseRealTime(bool realTime = true)
    {
        if (Live is { } s) s.RealTime = realTime;
        return this;
    }

    /// <summary>Per step: the value of number and alpha tweens, the eased progress (0..1) of the others.</summary>
    public TweenHandle SetOnUpdate(Action<float> onUpdate)
    {
        if (Live is { } s) s.OnUpdateFloat = onUpdate;
        return this;
    }

    /// <summary>Per step: the value of position, Euler, scale and vector tweens.</summary>
    public TweenHandle SetOnUpdate(Action<Vector3> onUpdate)
    {
        if (Live is { } s) s.OnUpdateVector = onUpdate;
        return this;
    }

    public TweenHandle SetOnComplete(Action onComplete)
    {
        if (Live is { } s) s.OnComplete = onComplete;
        return this;
    }

    /// <summary>Completion with a parameter, so callers need not capture state in a closure.</summary>
    public TweenHandle SetOnComplete(Action<object?> onComplete, object? parameter)
    {
        if (Live is { } s)
        {
            s.OnCompleteWithParam = onComplete;
            s.CompleteParam = parameter;
        }
        return this;
    }

    /// <summary>Replaces the start value (taken from the target when the tween starts otherwise).</summary>
    public TweenHandle SetFrom(float from)
    {
        if (Live is { } s) { s.From = new Vector4(from, 0f, 0f, 0f); s.FromSet = true; }
        return this;
    }

    public TweenHandle SetFrom(Vector3 from)
    {
        if (Live is { } s) { s.From = new Vector4(from, 0f); s.FromSet = true; }
        return this;
    }

    /// <summary>Changes the destination of a number or alpha tween; the progress so far is kept.</summary>
    public TweenHandle SetTo(float to)
    {
        if (Live is { } s) s.To.X = to;
        return this;
    }

    /// <summary>Changes the destination of a position, Euler, scale or vector tween; the progress so far is kept.</summary>
    public TweenHandle SetTo(Vector3 to)
    {
        if (Live is { } s && s.Kind is not (TweenKind.RotateQuaternion or TweenKind.RotateAround))
            s.To = new Vector4(to, s.To.W);
        return this;
    }

    public TweenHandle SetTo(Quaternion to)
    {
        if (Live is { Kind: TweenKind.RotateQuaternion } s)
        {
            var q = Quaternion.Normalize(to);
            s.To = new Vector4(q.X, q.Y, q.Z, q.W);
        }
        return this;
    }

    /// <summary>Same as <see cref="SetTo(Vector3)"/>.</summary>
    public TweenHandle SetDestination(Vector3 to) => SetTo(to);

    public TweenHandle Pause()
    {
        if (Live is { } s) s.Paused = true;
        return this;
    }

    public TweenHandle Resume()
    {
        if (Live is { } s) s.Paused = false;
        return this;
    }

    /// <summary>Ends the tween where it stands; with <paramref name="callComplete"/> its completion runs.</summary>
    public void Cancel(bool callComplete = false)
    {
        if (Live is { } s) engine!.CancelState(s, callComplete);
    }

    /// <summary>The destination as a vector (X alone for number and alpha tweens).</summary>
    public Vector3 To => Live is { } s ? new Vector3(s.To.X, s.To.Y, s.To.Z) : Vector3.Zero;

    /// <summary>Progress through the current leg, 0..1 (0 while delayed).</summary>
    public float Progress => Live is { } s ? (s.Duration > 0f ? (float)Math.Clamp(s.Time / s.Duration, 0, 1) : 0f) : 0f;
}
