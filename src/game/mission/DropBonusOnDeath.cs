using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Platform.Kits.Minimap;

namespace NeonPrecinct.Mission;

/// <summary>
/// On an enemy: when its health reaches zero it drops its bonus and reports the death to the
/// mission, once, however many health changes follow.
/// </summary>
public sealed class DropBonusOnDeath : Behaviour
{
    /// <summary>Seconds a dead enemy stays before it is removed.</summary>
    public const float CorpseTime = 3f;

    public Template? bonus;
    /// <summary>The height the bonus stands at of its own, given with it by the level assembly.</summary>
    public float bonusHeight;
    public bool dropped;

    bool registered;

    // Registered on creation rather than on the first frame: an enemy killed in the frame it was
    // created in (a blast at the spawn point) must still end its wave.
    protected override void Awake()
    {
        ObjectEvents.RegisterEvent(GameObject, CharacterEventNames.HealthAmountChange, DropObject);
        registered = true;
    }

    protected override void OnDestroy()
    {
        if (registered) ObjectEvents.UnregisterEvent(GameObject, CharacterEventNames.HealthAmountChange, DropObject);
        registered = false;
    }

    public void DropObject(float health)
    {
        if (health > float.Epsilon || dropped) return;
        dropped = true;
        var controller = GameController.Instance;
        if (bonus != null)
        {
            var p = Transform.Position;
            var drop = World.Instantiate(bonus, new Vector3(p.X, bonusHeight, p.Z), Quaternion.Identity);
            controller?.RegisterPickup(drop);
        }
        GetComponent<MinimapMarker>()?.DestroyMarker();
        // Every death ends its part of the wave; only the cop's own kills pay.
        controller?.DecreaseEnemies(Blame.ByPlayer(GetComponent<CharacterHealth>()));
        World.Destroy(GameObject, CorpseTime);
    }
}
