using System.Globalization;

namespace NeonPrecinct.DevTools;

/// <summary>How well the seeded player plays: <see cref="Full"/>, a player who knows the game, or a <see cref="Newcomer"/>.</summary>
public enum SoakSkill { Full, Newcomer }

/// <summary>
/// The hands and eyes of a skill: seconds from seeing an enemy to fighting him, how far the aim
/// wanders round the mark, how far round the view enemies are noticed, and how fast the view turns.
/// </summary>
public sealed record SoakSkillSettings(float ReactionSeconds, float AimWander, float LookAroundDegrees, float TurnRate, bool WaitsForTheMark)
{
    /// <summary>The full player: no delay, a steady hand, eyes all round, a quick wrist; fires only on the mark.</summary>
    public static readonly SoakSkillSettings Full = new(0f, 0.15f, 180f, 400f, true);

    /// <summary>
    /// A newcomer: half a second and more to react, a hand that wanders a few degrees, enemies
    /// noticed only well within the view (or close enough to hear, or when they hurt), a slower
    /// turn, and shots let off once the aim is roughly there.
    /// </summary>
    public static readonly SoakSkillSettings Newcomer = new(0.7f, 0.9f, 70f, 220f, false);

    public static SoakSkillSettings Of(SoakSkill skill) => skill == SoakSkill.Newcomer ? Newcomer : Full;

    /// <summary>The command line's names: "newcomer" or "full".</summary>
    public static bool TryParse(string? text, out SoakSkill skill)
    {
        skill = SoakSkill.Full;
        switch (text?.Trim().ToLowerInvariant())
        {
            case "full": return true;
            case "newcomer": skill = SoakSkill.Newcomer; return true;
            default: return false;
        }
    }

    public static string Name(SoakSkill skill) => skill == SoakSkill.Newcomer ? "newcomer" : "full";
}
