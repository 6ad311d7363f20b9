using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Tweening;

namespace NeonPrecinct.Mission;

/// <summary>
/// A pickup the magnet can pull. Idle on "Triggers"; <see cref="Move"/> flies it to the player and
/// puts it on "Default" so the sweep no longer finds it; <see cref="Reset"/> makes it pullable again.
/// </summary>
public sealed class MagnetItem : Behaviour
{
    /// <summary>Seconds of the flight.</summary>
    public const float FlightTime = 0.5f;

    public bool isMoveStarted;
    public int moveID;
    public Transform? player;

    public void Move(Transform _player)
    {
        if (isMoveStarted) return;
        player = _player;
        isMoveStarted = true;
        moveID = Tween.Move(GameObject, _player.Position, FlightTime).Id;
        GameObject.Layer = LayerMask.NameToLayer("Default");
    }

    protected override void Update()
    {
        if (!isMoveStarted) return;
        if (!Tween.IsRunning(moveID))
        {
            isMoveStarted = false; // spent: stays on "Default" until Reset
            return;
        }
        if (player == null || player.GameObject.IsDestroyed) return;
        // Follow the player on the ground plane, at the item's own height.
        var to = player.Position;
        Tween.Find(moveID).SetDestination(new Vector3(to.X, Transform.Position.Y, to.Z));
    }

    // A pickup collected in flight is hidden, untouched, until it respawns; it comes back where it
    // was placed, idle and pullable again, or no later magnet could reach it.
    protected override void OnEnable()
    {
        if (isMoveStarted)
        {
            Tween.Cancel(moveID);
            isMoveStarted = false;
        }
        if (IsOnLayer("Default")) GameObject.Layer = LayerMask.NameToLayer("Triggers");
    }

    bool IsOnLayer(string name) => GameObject.Layer == LayerMask.NameToLayer(name);

    public void Reset()
    {
        Tween.Cancel(GameObject);
        isMoveStarted = false;
        GameObject.Layer = LayerMask.NameToLayer("Triggers");
    }
}
