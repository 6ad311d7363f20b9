namespace NeonPrecinct.Achievements;

/// <summary>One tiered achievement: its name (also its level key), tier targets and rewards.</summary>
public sealed class Achievement
{
    public string nameDescr = "";
    public string[] targetDescr = Array.Empty<string>();
    public int[] targetValues = Array.Empty<int>();
    public string valueKey = "";
    public int[] rewardValues = Array.Empty<int>();
    public string[] rewardKeys = Array.Empty<string>();
}
