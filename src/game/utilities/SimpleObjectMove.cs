using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Tweening;

namespace NeonPrecinct.Utilities;

/// <summary>
/// Scene decoration that moves from where it stands to a point over a long time, then starts
/// again from its starting point, without end.
/// </summary>
public sealed class SimpleObjectMove : Behaviour
{
    /// <summary>The point to move to; read once, when the move starts.</summary>
    public Transform? toPoint;
    /// <summary>Seconds of one move.</summary>
    public float moveTime = 60f;

    TweenHandle move;

    protected override void Start() => Move();

    /// <summary>Starts the looping move; a move already running is replaced, so two never fight.</summary>
    public void Move()
    {
        if (toPoint == null) return;
        move.Cancel();
        move = Tween.Move(GameObject, toPoint.Position, moveTime).SetLoopClamp();
    }
}
