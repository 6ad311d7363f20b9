namespace NeonPrecinct.Ads;

/// <summary>
/// Identifiers of the two advertising networks. Our own defaults for the local providers; a
/// build that talks to real networks sets its own here, never in code.
/// </summary>
public sealed record AdSettings
{
    public string RewardedAdUnitId { get; init; } = "neon-precinct-rewarded";
    public string RewardedAdUnitTestId { get; init; } = "neon-precinct-rewarded-test";
    public string SecondNetworkGameId { get; init; } = "neon-precinct-desktop";
    public string RewardedPlacementId { get; init; } = "rewardedVideo";
    /// <summary>
    /// Real seconds after which a wait for the second network gives up as not watched; 0 waits
    /// for as long as the scene lasts.
    /// </summary>
    public float SecondNetworkReadyTimeoutSeconds { get; init; }

    public static AdSettings Default { get; } = new();
}
