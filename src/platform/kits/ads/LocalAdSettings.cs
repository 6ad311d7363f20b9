namespace NeonPrecinct.Platform.Kits.Ads;

/// <summary>How a local provider misbehaves, on purpose, so every path of a caller can be played.</summary>
public enum LocalAdFailure { None, FailToLoad, FailToShow, CloseEarly }

/// <summary>Settings of one local rewarded-video provider. Times are real seconds.</summary>
public sealed record LocalAdSettings
{
    /// <summary>Share of loads that get a video, 0..1 (1 always fills, 0 never does).</summary>
    public float FillRate { get; init; } = 1f;
    public LocalAdFailure Failure { get; init; } = LocalAdFailure.None;
    /// <summary>Time a load takes before it reports.</summary>
    public float LoadSeconds { get; init; } = 0.5f;
    /// <summary>Length of the sponsor clip.</summary>
    public float ClipSeconds { get; init; } = 5f;
    /// <summary>With <see cref="LocalAdFailure.CloseEarly"/>: when the simulated player closes the clip.</summary>
    public float CloseEarlyAfterSeconds { get; init; } = 1.5f;
    /// <summary>Pause before a provider that loads on its own tries again after no fill.</summary>
    public float RetrySeconds { get; init; } = 2f;

    public static LocalAdSettings AlwaysFill { get; } = new();
    public static LocalAdSettings NeverFill { get; } = new() { FillRate = 0f };
    public static LocalAdSettings FailingToLoad { get; } = new() { Failure = LocalAdFailure.FailToLoad };
    public static LocalAdSettings FailingToShow { get; } = new() { Failure = LocalAdFailure.FailToShow };
    public static LocalAdSettings ClosingEarly { get; } = new() { Failure = LocalAdFailure.CloseEarly };

    /// <summary>Throws with the setting's name and what was expected; settings are checked when given.</summary>
    public LocalAdSettings Validated()
    {
        if (!(FillRate >= 0f && FillRate <= 1f)) throw new ArgumentException($"ad setting FillRate: expected a number from 0 to 1, got {FillRate.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
        if (!(ClipSeconds > 0f)) throw new ArgumentException("ad setting ClipSeconds: expected a number of seconds greater than 0");
        if (!(LoadSeconds >= 0f)) throw new ArgumentException("ad setting LoadSeconds: expected a number of seconds, 0 or more");
        if (!(RetrySeconds > 0f)) throw new ArgumentException("ad setting RetrySeconds: expected a number of seconds greater than 0");
        if (!(CloseEarlyAfterSeconds >= 0f)) throw new ArgumentException("ad setting CloseEarlyAfterSeconds: expected a number of seconds, 0 or more");
        return this;
    }
}
