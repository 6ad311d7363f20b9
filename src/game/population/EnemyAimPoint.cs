using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.Characters;

namespace NeonPrecinct.Population;

/// <summary>Where the aiming camera locks on this enemy (a point on its chest).</summary>
public sealed class EnemyAimPoint : Behaviour, IAimTarget
{
    public Transform? point;

    Transform? IAimTarget.AimPoint => point;
}
