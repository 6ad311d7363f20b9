using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Tweening;

namespace NeonPrecinct.Mission;

/// <summary>The idle spin of a pickup: a full turn about the world's up axis every <see cref="time"/> seconds, for ever.</summary>
public sealed class RotatePickupObject : Behaviour
{
    public float time = 1f;

    protected override void Start() => Tween.RotateAround(GameObject, Vector3.UnitY, 360f, time).SetLoopClamp(-1);

    protected override void OnDestroy() => Tween.Cancel(GameObject);
}
