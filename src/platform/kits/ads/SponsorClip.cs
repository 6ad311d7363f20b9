using System.Numerics;
using NeonPrecinct.Platform.Core;

namespace NeonPrecinct.Platform.Kits.Ads;

public enum SponsorClipEnd { Watched, Closed }

/// <summary>
/// A short full-screen sponsor clip of the local providers. The host draws it from this model
/// (title, remaining seconds, the close control); closing it counts as not watched.
/// </summary>
public sealed class SponsorClip
{
    /// <summary>The close control, in the UI's reference resolution of 1280 × 720 (top-right corner).</summary>
    public static readonly Vector2 CloseMin = new(1280f - 72f, 16f);
    public static readonly Vector2 CloseSize = new(56f, 56f);
    public const string CloseLabel = "Close";

    readonly float closeAfter; // a player who closes early, for the close-early setting; < 0 = never

    public SponsorClip(string network, string title, float durationSeconds, float closeAfterSeconds = -1f)
    {
        if (!(durationSeconds > 0f)) throw new ArgumentOutOfRangeException(nameof(durationSeconds), "a clip lasts more than 0 seconds");
        Network = network;
        Title = title;
        Duration = durationSeconds;
        closeAfter = closeAfterSeconds;
    }

    /// <summary>Which provider shows it (for the host's small caption and for tests).</summary>
    public string Network { get; }
    public string Title { get; }
    public float Duration { get; }
    public float Elapsed { get; private set; }
    public float RemainingSeconds => MathF.Max(0f, Duration - Elapsed);
    /// <summary>The countdown as the player sees it: 5, 4, ... 1.</summary>
    public int RemainingWholeSeconds => (int)MathF.Ceiling(RemainingSeconds - 1e-4f);
    public float Progress => MathF.Min(1f, Elapsed / Duration);
    public bool IsPlaying => Result == null;
    public SponsorClipEnd? Result { get; private set; }

    internal Action<SponsorClipEnd>? OnEnd;

    public static bool HitsClose(Vector2 referencePoint) =>
        referencePoint.X >= CloseMin.X && referencePoint.X <= CloseMin.X + CloseSize.X &&
        referencePoint.Y >= CloseMin.Y && referencePoint.Y <= CloseMin.Y + CloseSize.Y;

    /// <summary>The close control: ends the clip as not watched. Main thread.</summary>
    public void Close() => End(SponsorClipEnd.Closed);

    internal void Advance(float realSeconds)
    {
        if (!IsPlaying) return;
        Elapsed += realSeconds;
        if (closeAfter >= 0f && Elapsed >= closeAfter && closeAfter < Duration) { Close(); return; }
        if (Elapsed >= Duration - 1e-4f) End(SponsorClipEnd.Watched);
    }

    void End(SponsorClipEnd result)
    {
        if (!IsPlaying) return;
        Result = result;
        var onEnd = OnEnd;
        OnEnd = null;
        onEnd?.Invoke(result);
    }
}

/// <summary>
/// Plays one sponsor clip at a time on real time, so a paused game (time scale 0) still sees its
/// clip end, and runs the local providers' real-time timers. The host draws <see cref="Current"/>.
/// </summary>
public sealed class SponsorClipPlayer : WorldSystem
{
    readonly List<(double Due, Action Action)> timers = new();
    readonly List<Action> dueScratch = new();
    SponsorClip? current;
    int startedFrame = -1;

    public SponsorClip? Current => current;
    public int ClipsPlayed { get; private set; }

    /// <summary>Starts the clip; false when another clip is on screen.</summary>
    public bool TryPlay(SponsorClip clip, Action<SponsorClipEnd> onEnd)
    {
        if (current != null || !clip.IsPlaying) return false;
        clip.OnEnd = result =>
        {
            if (ReferenceEquals(current, clip)) current = null;
            onEnd(result);
        };
        current = clip;
        startedFrame = World.Clock.FrameCount;
        ClipsPlayed++;
        return true;
    }

    /// <summary>Runs the action on the main thread after this much real time.</summary>
    public void Schedule(float realSeconds, Action action) =>
        timers.Add((World.Clock.RealTime + Math.Max(0f, realSeconds), action));

    public override void AfterRoutines()
    {
        if (timers.Count > 0) RunDueTimers();
        // The frame a clip starts in is its first frame on screen; it counts from the next one.
        if (current != null && startedFrame != World.Clock.FrameCount) current.Advance(World.Clock.UnscaledDeltaTime);
        // Reports started on workers during this tick are in before the next frame's routines look.
        World.GetSystem<MainThreadDispatcher>()?.JoinWorkers();
    }

    void RunDueTimers()
    {
        double now = World.Clock.RealTime;
        dueScratch.Clear();
        for (int i = 0; i < timers.Count; i++)
        {
            if (timers[i].Due > now + 1e-6) continue;
            dueScratch.Add(timers[i].Action);
            timers.RemoveAt(i--);
        }
        foreach (var a in dueScratch) a();
        dueScratch.Clear();
    }

    /// <summary>A clip does not outlive the scene that asked for it.</summary>
    public override void SceneUnloaded() => current?.Close();
}
