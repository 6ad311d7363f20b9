using NeonPrecinct.Platform.Core;

namespace NeonPrecinct.Mission;

/// <summary>One difficulty step of the waves.</summary>
public sealed class WaveLevelSettings
{
    public int enemyMinCount = 2;
    public int enemyMaxCount = 2;
    public float enemyMinLife = 10f;
    public float enemyMaxLife = 20f;
    public Template[] enemyTemplates = Array.Empty<Template>();
    /// <summary>Degrees of aim error the step's enemies have on top of their kind's (an easier opening).</summary>
    public float enemyAimError;
}
