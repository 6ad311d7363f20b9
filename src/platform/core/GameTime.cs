namespace NeonPrecinct.Platform.Core;

/// <summary>The clock of one world. Advanced by the world at the start of each frame.</summary>
public sealed class GameClock
{
    public const float MaxFrameTime = 0.1f;
    public const float FixedStep = 1f / 60f;

    /// <summary>Game time in seconds; stops while the time scale is 0.</summary>
    public double GameTime { get; private set; }
    /// <summary>Scaled duration of the current frame.</summary>
    public float DeltaTime { get; private set; }
    /// <summary>Unscaled (real) duration of the current frame, clamped.</summary>
    public float UnscaledDeltaTime { get; private set; }
    /// <summary>Real time since the world started; runs while the game is paused.</summary>
    public double RealTime { get; private set; }
    public double LevelLoadGameTime { get; internal set; }
    public float TimeSinceLevelLoad => (float)(GameTime - LevelLoadGameTime);
    public int FrameCount { get; private set; }
    public float TimeScale { get; set; } = 1f;
    public float FixedDeltaTime => FixedStep;
    /// <summary>The host's frame cap (0 = none); a setting the host honours.</summary>
    public int TargetFrameRate { get; set; }

    /// <summary>Puts the clock where a recording found it (a replay of a mission that began mid-run).</summary>
    internal void Restore(double gameTime, double realTime, int frameCount, float timeScale)
    {
        GameTime = gameTime;
        RealTime = realTime;
        FrameCount = frameCount;
        TimeScale = timeScale;
    }

    internal void Advance(float frameTime)
    {
        if (frameTime < 0f || float.IsNaN(frameTime)) frameTime = 0f;
        if (frameTime > MaxFrameTime) frameTime = MaxFrameTime;
        UnscaledDeltaTime = frameTime;
        DeltaTime = frameTime * TimeScale;
        GameTime += DeltaTime;
        RealTime += frameTime;
        FrameCount++;
    }
}

/// <summary>The running world's clock, for behaviours.</summary>
public static class Time
{
    static GameClock Clock => World.Current.Clock;
    public static float GameTime => (float)Clock.GameTime;
    public static float DeltaTime => Clock.DeltaTime;
    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;
    public static float RealTime => (float)Clock.RealTime;
    public static float TimeSinceLevelLoad => Clock.TimeSinceLevelLoad;
    public static float FixedDeltaTime => Clock.FixedDeltaTime;
    public static int FrameCount => Clock.FrameCount;
    public static float TimeScale { get => Clock.TimeScale; set => Clock.TimeScale = value; }
    public static int TargetFrameRate { get => Clock.TargetFrameRate; set => Clock.TargetFrameRate = value; }
}
