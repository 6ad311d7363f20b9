using System.Numerics;
using NeonPrecinct.Platform.Core;

namespace NeonPrecinct.Platform.Tweening;

/// <summary>How a tween carries on when it reaches its end.</summary>
public enum TweenLoop
{
    /// <summary>Plays once and completes.</summary>
    Once,
    /// <summary>Jumps back to the start and plays again.</summary>
    Restart,
    /// <summary>Plays backwards, then forwards again.</summary>
    PingPong,
}

enum TweenKind : byte
{
    Move, Rotate, RotateQuaternion, RotateAround, Scale, Alpha, AlphaTarget, Float, Vector, Call,
}

/// <summary>One tween's state. Pooled: the id changes every time it is reused, so old handles go stale.</summary>
sealed class TweenState
{
    public int Id;
    public bool Alive;
    public TweenKind Kind;
    public bool Local;
    public bool RealTime;
    public bool Paused;
    public bool Started;
    public bool FromSet;
    public bool Backward;
    public Ease Ease;
    public TweenLoop Loop;
    public int LoopsLeft;          // legs still to play; -1 endless
    public int StartFrame;         // first advanced in the frame after this one
    public float Duration;
    public double DelayLeft;
    public double Time;            // into the current leg
    public Vector4 From, To;

    public GameObject? Owner;
    public Transform? Transform;
    public IAlphaTarget? AlphaTarget;
    public Component? TargetComponent;

    public Action<float>? OnUpdateFloat;
    public Action<Vector3>? OnUpdateVector;
    public Action? OnComplete;
    public Action<object?>? OnCompleteWithParam;
    public object? CompleteParam;

    // Tweens of one owner form a doubly linked list, so per-object work never scans everything.
    public TweenState? NextOwned, PrevOwned;
    // Chain of tweens whose completion is due after a cancel.
    public TweenState? NextPending;

    public void Clear()
    {
        Alive = false;
        Owner = null;
        Transform = null;
        AlphaTarget = null;
        TargetComponent = null;
        OnUpdateFloat = null;
        OnUpdateVector = null;
        OnComplete = null;
        OnCompleteWithParam = null;
        CompleteParam = null;
        NextOwned = PrevOwned = NextPending = null;
    }
}

/// <summary>
/// Runs the world's tweens and delayed calls once per frame, after the routines. Tweens attached
/// to an object end with it, and every tween ends with the scene. Reach it through
/// <c>World.System&lt;TweenEngine&gt;()</c> or the <see cref="Tween"/> facade.
/// </summary>
public sealed class TweenEngine : WorldSystem
{
    const double Epsilon = 1e-6;

    readonly List<TweenState> active = new(256);
    readonly Stack<TweenState> pool = new(256);
    readonly Dictionary<int, TweenState> byId = new(256);
    readonly Dictionary<GameObject, TweenState> byOwner = new(256);
    int nextId = 1;
    int aliveCount;

    /// <summary>Tweens and delayed calls that are running (or waiting on their delay).</summary>
    public int Count => aliveCount;

    // ---- starting tweens ----

    /// <summary>Moves the object to a world position (or a local one with <paramref name="local"/>).</summary>
    public TweenHandle Move(GameObject obj, Vector3 to, float seconds, bool local = false)
    {
        var s = Create(TweenKind.Move, obj, seconds);
        s.Local = local;
        s.To = new Vector4(to, 0f);
        return Handle(s);
    }

    public TweenHandle MoveLocal(GameObject obj, Vector3 to, float seconds) => Move(obj, to, seconds, true);

    /// <summary>Turns the object to Euler angles in degrees, interpolating the angles themselves (0 → 360 is a full turn).</summary>
    public TweenHandle Rotate(GameObject obj, Vector3 toEulerDegrees, float seconds, bool local = false)
    {
        var s = Create(TweenKind.Rotate, obj, seconds);
        s.Local = local;
        s.To = new Vector4(toEulerDegrees, 0f);
        return Handle(s);
    }

    /// <summary>Turns the object to a rotation along the shortest arc.</summary>
    public TweenHandle Rotate(GameObject obj, Quaternion to, float seconds, bool local = false)
    {
        var s = Create(TweenKind.RotateQuaternion, obj, seconds);
        s.Local = local;
        s.To = ToVector(Quaternion.Normalize(to));
        return Handle(s);
    }

    /// <summary>Turns the object by <paramref name="degrees"/> about a world axis through its own position.</summary>
    public TweenHandle RotateAround(GameObject obj, Vector3 axis, float degrees, float seconds)
    {
        var s = Create(TweenKind.RotateAround, obj, seconds);
        var a = axis.LengthSquared() > 1e-12f ? Vector3.Normalize(axis) : Vector3.UnitY;
        s.To = new Vector4(a, degrees);
        return Handle(s);
    }

    public TweenHandle Scale(GameObject obj, Vector3 to, float seconds)
    {
        var s = Create(TweenKind.Scale, obj, seconds);
        s.To = new Vector4(to, 0f);
        return Handle(s);
    }

    /// <summary>Fades every alpha target on the object (canvas group, text, image) from the first one's present alpha.</summary>
    public TweenHandle Alpha(GameObject obj, float to, float seconds)
    {
        var s = Create(TweenKind.Alpha, obj, seconds);
        s.To = new Vector4(to, 0f, 0f, 0f);
        return Handle(s);
    }

    /// <summary>Fades one alpha target; a component target ends with its object.</summary>
    public TweenHandle Alpha(IAlphaTarget target, float to, float seconds)
    {
        var component = target as Component;
        var s = Create(TweenKind.AlphaTarget, component?.Owner, seconds);
        s.AlphaTarget = target;
        s.TargetComponent = component;
        s.To = new Vector4(to, 0f, 0f, 0f);
        return Handle(s);
    }

    /// <summary>Runs a number from one value to another, reported through the per-step callback.</summary>
    public TweenHandle Value(GameObject? owner, float from, float to, float seconds, Action<float>? onUpdate = null)
    {
        var s = Create(TweenKind.Float, owner, seconds);
        s.From = new Vector4(from, 0f, 0f, 0f);
        s.To = new Vector4(to, 0f, 0f, 0f);
        s.FromSet = true;
        s.OnUpdateFloat = onUpdate;
        return Handle(s);
    }

    public TweenHandle Value(GameObject? owner, Vector3 from, Vector3 to, float seconds, Action<Vector3>? onUpdate = null)
    {
        var s = Create(TweenKind.Vector, owner, seconds);
        s.From = new Vector4(from, 0f);
        s.To = new Vector4(to, 0f);
        s.FromSet = true;
        s.OnUpdateVector = onUpdate;
        return Handle(s);
    }

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/>; with an owner it is cancelled with it.</summary>
    public TweenHandle DelayedCall(float seconds, Action action, GameObject? owner = null, bool realTime = false)
    {
        var s = Create(TweenKind.Call, owner, seconds);
        s.OnComplete = action;
        s.RealTime = realTime;
        return Handle(s);
    }

    public TweenHandle DelayedCall(GameObject owner, float seconds, Action action, bool realTime = false) =>
        DelayedCall(seconds, action, owner, realTime);

    // ---- lookup and cancelling ----

    /// <summary>The running tween with this id; an invalid handle when it has ended.</summary>
    public TweenHandle Find(int id) => byId.TryGetValue(id, out var s) ? Handle(s) : default;

    public bool TryFind(int id, out TweenHandle handle)
    {
        handle = Find(id);
        return handle.IsValid;
    }

    public bool IsRunning(int id) => byId.ContainsKey(id);

    /// <summary>Whether any tween or delayed call attached to the object is running.</summary>
    public bool IsTweening(GameObject obj) => byOwner.ContainsKey(obj);

    /// <summary>Ends the tween with this id; answers whether one was running.</summary>
    public bool Cancel(int id, bool callComplete = false)
    {
        if (!byId.TryGetValue(id, out var s)) return false;
        Kill(s);
        if (callComplete) Complete(s);
        return true;
    }

    /// <summary>Ends every tween and delayed call attached to the object.</summary>
    public void Cancel(GameObject obj, bool callComplete = false)
    {
        TweenState? chain = null;
        while (byOwner.TryGetValue(obj, out var s))
        {
            Kill(s);
            // The owner list is newest first; prepending makes the completions run oldest first.
            s.NextPending = chain;
            chain = s;
        }
        if (callComplete) RunCompletions(chain);
    }

    /// <summary>Ends every tween and delayed call of the world.</summary>
    public void CancelAll(bool callComplete = false)
    {
        TweenState? head = null, tail = null;
        int count = active.Count;
        for (int i = 0; i < count; i++)
        {
            var s = active[i];
            if (!s.Alive) continue;
            Kill(s);
            s.NextPending = null;
            if (tail == null) head = s; else tail.NextPending = s;
            tail = s;
        }
        if (callComplete) RunCompletions(head);
    }

    void RunCompletions(TweenState? chain)
    {
        while (chain != null)
        {
            var next = chain.NextPending;
            chain.NextPending = null;
            Complete(chain);
            chain = next;
        }
    }

    // ---- the frame ----

    public override void AfterRoutines()
    {
        var clock = World.Clock;
        float gameDt = clock.DeltaTime;
        float realDt = clock.UnscaledDeltaTime;
        int frame = clock.FrameCount;
        int count = active.Count;
        int write = 0;
        int i = 0;
        try
        {
            for (; i < count; i++)
            {
                var s = active[i];
                if (s.Alive && !s.Paused && frame > s.StartFrame) Advance(s, s.RealTime ? realDt : gameDt);
                if (s.Alive) active[write++] = s;
                else Release(s);
            }
        }
        finally
        {
            // Also runs when a callback threw: the list stays whole and nothing is advanced twice.
            for (; i < count; i++)
            {
                var s = active[i];
                if (s.Alive) active[write++] = s;
                else Release(s);
            }
            // Tweens started by callbacks of this pass begin next frame.
            for (int j = count; j < active.Count; j++)
            {
                var s = active[j];
                if (s.Alive) active[write++] = s;
                else Release(s);
            }
            active.RemoveRange(write, active.Count - write);
        }
    }

    public override void ObjectDestroyed(GameObject obj)
    {
        // Silently: a destroyed object's tweens must not call anything.
        while (byOwner.TryGetValue(obj, out var s)) Kill(s);
    }

    public override void SceneUnloaded()
    {
        int count = active.Count;
        for (int i = 0; i < count; i++)
            if (active[i].Alive) Kill(active[i]);
    }

    void Advance(TweenState s, float dt)
    {
        if ((s.Owner != null && s.Owner.IsDestroyed) || (s.TargetComponent != null && s.TargetComponent.IsDestroyed))
        {
            Kill(s);
            return;
        }
        double step = dt;
        if (s.DelayLeft > 0)
        {
            s.DelayLeft -= step;
            if (s.DelayLeft > Epsilon) return;
            step = -s.DelayLeft;
            s.DelayLeft = 0;
        }
        if (!s.Started)
        {
            s.Started = true;
            if (!s.FromSet) CaptureFrom(s);
        }
        s.Time += step;
        double duration = s.Duration;
        if (s.Time < duration - Epsilon)
        {
            Apply(s, (float)(s.Time / duration), s.Backward);
            return;
        }
        if (s.Loop == TweenLoop.Once)
        {
            Apply(s, 1f, s.Backward);
            if (!s.Alive) return;
            Kill(s);
            Complete(s);
            return;
        }
        int legs = duration > 0 ? Math.Max(1, (int)((s.Time + Epsilon) / duration)) : 1;
        s.Time = duration > 0 ? Math.Max(0, s.Time - legs * duration) : 0;
        if (s.LoopsLeft > 0 && legs >= s.LoopsLeft)
        {
            // The last leg ends here; a ping-pong leg that ran backwards ends at the start.
            bool lastBackward = s.Loop == TweenLoop.PingPong && ((s.LoopsLeft - 1) & 1) == 1 ? !s.Backward : s.Backward;
            Apply(s, 1f, lastBackward);
            if (!s.Alive) return;
            Kill(s);
            Complete(s);
            return;
        }
        if (s.LoopsLeft > 0) s.LoopsLeft -= legs;
        if (s.Loop == TweenLoop.PingPong && (legs & 1) == 1) s.Backward = !s.Backward;
        Apply(s, duration > 0 ? (float)(s.Time / duration) : 0f, s.Backward);
    }

    void CaptureFrom(TweenState s)
    {
        var t = s.Transform;
        switch (s.Kind)
        {
            case TweenKind.Move:
                s.From = new Vector4(s.Local ? t!.LocalPosition : t!.Position, 0f);
                break;
            case TweenKind.Rotate:
                s.From = new Vector4(s.Local ? t!.LocalEulerAngles : t!.EulerAngles, 0f);
                break;
            case TweenKind.RotateQuaternion:
                s.From = ToVector(s.Local ? t!.LocalRotation : t!.Rotation);
                break;
            case TweenKind.RotateAround:
                s.From = ToVector(t!.Rotation);
                break;
            case TweenKind.Scale:
                s.From = new Vector4(t!.LocalScale, 0f);
                break;
            case TweenKind.Alpha:
            {
                float a = s.To.X;
                var comps = s.Owner!.Components;
                for (int i = 0; i < comps.Count; i++)
                    if (!comps[i].IsDestroyed && comps[i] is IAlphaTarget target) { a = target.Alpha; break; }
                s.From = new Vector4(a, 0f, 0f, 0f);
                break;
            }
            case TweenKind.AlphaTarget:
                s.From = new Vector4(s.AlphaTarget!.Alpha, 0f, 0f, 0f);
                break;
        }
    }

    void Apply(TweenState s, float ratio, bool backward)
    {
        if (s.Kind == TweenKind.Call) return;
        float e = Easing.Evaluate(s.Ease, backward ? 1f - ratio : ratio);
        var t = s.Transform;
        switch (s.Kind)
        {
            case TweenKind.Move:
            {
                var v = Lerp3(s, e);
                if (s.Local) t!.LocalPosition = v; else t!.Position = v;
                Report(s, e, v);
                return;
            }
            case TweenKind.Rotate:
            {
                var v = Lerp3(s, e);
                if (s.Local) t!.LocalEulerAngles = v; else t!.EulerAngles = v;
                Report(s, e, v);
                return;
            }
            case TweenKind.RotateQuaternion:
            {
                var q = Quaternion.Slerp(ToQuaternion(s.From), ToQuaternion(s.To), e);
                if (s.Local) t!.LocalRotation = q; else t!.Rotation = q;
                Report(s, e);
                return;
            }
            case TweenKind.RotateAround:
            {
                var axis = new Vector3(s.To.X, s.To.Y, s.To.Z);
                var turn = Quaternion.CreateFromAxisAngle(axis, s.To.W * e * MathUtil.Deg2Rad);
                t!.Rotation = turn * ToQuaternion(s.From);
                Report(s, e);
                return;
            }
            case TweenKind.Scale:
            {
                var v = Lerp3(s, e);
                t!.LocalScale = v;
                Report(s, e, v);
                return;
            }
            case TweenKind.Alpha:
            {
                float a = s.From.X + (s.To.X - s.From.X) * e;
                var comps = s.Owner!.Components;
                for (int i = 0; i < comps.Count; i++)
                    if (!comps[i].IsDestroyed && comps[i] is IAlphaTarget target) target.Alpha = a;
                ReportValue(s, a);
                return;
            }
            case TweenKind.AlphaTarget:
            {
                float a = s.From.X + (s.To.X - s.From.X) * e;
                s.AlphaTarget!.Alpha = a;
                ReportValue(s, a);
                return;
            }
            case TweenKind.Float:
                ReportValue(s, s.From.X + (s.To.X - s.From.X) * e);
                return;
            case TweenKind.Vector:
            {
                var v = Lerp3(s, e);
                Report(s, e, v);
                return;
            }
        }
    }

    static Vector3 Lerp3(TweenState s, float e) =>
        new Vector3(s.From.X, s.From.Y, s.From.Z) + (new Vector3(s.To.X, s.To.Y, s.To.Z) - new Vector3(s.From.X, s.From.Y, s.From.Z)) * e;

    void Report(TweenState s, float eased, Vector3 value)
    {
        if (s.OnUpdateVector is { } v) Invoke(v, value);
        if (s.Alive && s.OnUpdateFloat is { } f) Invoke(f, eased);
    }

    void Report(TweenState s, float eased)
    {
        if (s.OnUpdateFloat is { } f) Invoke(f, eased);
    }

    void ReportValue(TweenState s, float value)
    {
        if (s.OnUpdateFloat is { } f) Invoke(f, value);
        if (s.Alive && s.OnUpdateVector is { } v) Invoke(v, new Vector3(value, 0f, 0f));
    }

    // ---- bookkeeping ----

    TweenState Create(TweenKind kind, GameObject? owner, float seconds)
    {
        var s = pool.Count > 0 ? pool.Pop() : new TweenState();
        s.Id = nextId++;
        if (nextId == int.MaxValue) nextId = 1;
        s.Alive = true;
        s.Kind = kind;
        s.Local = false;
        s.RealTime = false;
        s.Paused = false;
        s.Started = false;
        s.FromSet = false;
        s.Backward = false;
        s.Ease = Ease.Linear;
        s.Loop = TweenLoop.Once;
        s.LoopsLeft = 0;
        s.StartFrame = World.Clock.FrameCount;
        s.Duration = float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;
        s.DelayLeft = 0;
        s.Time = 0;
        s.From = s.To = default;
        s.Owner = owner;
        s.Transform = owner?.Transform;
        if (owner != null && owner.IsDestroyed)
        {
            // Nothing to drive: it never runs.
            s.Alive = false;
            active.Add(s);
            return s;
        }
        byId[s.Id] = s;
        if (owner != null)
        {
            if (byOwner.TryGetValue(owner, out var head))
            {
                s.NextOwned = head;
                head.PrevOwned = s;
            }
            byOwner[owner] = s;
        }
        active.Add(s);
        aliveCount++;
        return s;
    }

    TweenHandle Handle(TweenState s) => new(this, s, s.Id);

    void Kill(TweenState s)
    {
        if (!s.Alive) return;
        s.Alive = false;
        aliveCount--;
        byId.Remove(s.Id);
        if (s.Owner != null)
        {
            var prev = s.PrevOwned;
            var next = s.NextOwned;
            if (prev != null) prev.NextOwned = next;
            else if (next != null) byOwner[s.Owner] = next;
            else byOwner.Remove(s.Owner);
            if (next != null) next.PrevOwned = prev;
            s.PrevOwned = s.NextOwned = null;
        }
    }

    void Complete(TweenState s)
    {
        if (s.OnComplete is { } a) Invoke(a);
        if (s.OnCompleteWithParam is { } p) Invoke(p, s.CompleteParam);
    }

    void Release(TweenState s)
    {
        s.Clear();
        pool.Push(s);
    }

    void Invoke(Action a)
    {
        try { a(); }
        catch (Exception e) when (!World.RethrowExceptions) { World.ReportException(e, null); }
    }

    void Invoke<T>(Action<T> a, T value)
    {
        try { a(value); }
        catch (Exception e) when (!World.RethrowExceptions) { World.ReportException(e, null); }
    }

    static Vector4 ToVector(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    static Quaternion ToQuaternion(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    // ---- used by handles ----

    internal void CancelState(TweenState s, bool callComplete)
    {
        Kill(s);
        if (callComplete) Complete(s);
    }

    internal void SetLoop(TweenState s, TweenLoop loop, int loops)
    {
        s.Loop = loop;
        // A count of 0 or 1 plays once; -1 (or any negative) never ends.
        s.LoopsLeft = loop == TweenLoop.Once ? 0 : loops < 0 ? -1 : Math.Max(1, loops);
        if (loop != TweenLoop.Once && s.LoopsLeft == 1) s.Loop = TweenLoop.Once;
    }
}
