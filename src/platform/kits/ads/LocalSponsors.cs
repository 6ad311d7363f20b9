/*
 * Chooses clip titles and decides whether a load fills, both drawing on the world's Random.
 */
using NeonPrecinct.Platform.Core;

namespace NeonPrecinct.Platform.Kits.Ads;

/// <summary>The city's own advertisers, shown in the local providers' clips.</summary>
public static class LocalSponsors
{
    public static readonly string[] Titles =
    [
        "Night Owl Coffee: open till the sirens stop",
        "Precinct Pizza: hot in thirty or it's on the house",
        "Chrome Alley Body Shop: we fix what the chase broke",
        "Blue Line Insurance: covered from dusk to dawn",
        "Neon Noodle Bar: the late shift eats here",
    ];

    internal static string Pick(World world) => Titles[world.Random.Range(0, Titles.Length)];

    /// <summary>
    /// Rates of 1 or more, or 0 or less, are settled without a roll; only one in between, such as
    /// 0.3, uses a random draw.
    /// </summary>
    internal static bool Fills(World world, float fillRate) =>
        fillRate >= 1f || (fillRate > 0f && world.Random.Chance(fillRate));
}
