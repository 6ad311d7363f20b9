using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Platform.Kits.Vehicles;
using NeonPrecinct.Vehicles;

namespace NeonPrecinct.Mission;

/// <summary>
/// Whose doing a death was. Kills pay, and a passer-by's death costs, only when the cop's own
/// damage ended the life: his shot, his blast, his stick, or the vehicle he drives (its ram, its
/// gun) — never traffic, another gang member's stray round, or a death set by code.
/// </summary>
public static class Blame
{
    /// <summary>Whether the blow that ended this life was the cop's.</summary>
    public static bool ByPlayer(CharacterHealth? victim) => victim != null && ByPlayer(victim.World, victim.KillingBlow.Attacker);

    /// <summary>Whether damage dealt by this attacker (a character, a vehicle, a weapon's owner) is the cop's.</summary>
    public static bool ByPlayer(World world, GameObject? attacker)
    {
        if (attacker == null || attacker.IsDestroyed) return false;
        var player = GameController.Instance is { IsDestroyed: false, player: { IsDestroyed: false } p } gc && gc.World == world ? p : world.FindWithTag("Player");
        if (player == null) return false;
        // His body and everything he carries (the stick, his guns, the shells they fire name him).
        if (attacker == player || attacker.Transform.IsChildOf(player.Transform)) return true;
        return IsPlayersVehicle(player, attacker.Transform.Root.GameObject);
    }

    /// <summary>
    /// The vehicle the cop drives, or the one he last got out of while it still rolls without a
    /// driver: what it runs down is his doing.
    /// </summary>
    public static bool IsPlayersVehicle(GameObject player, GameObject vehicle)
    {
        var status = vehicle.GetComponent<TrafficAI>()?.status;
        if (status == VehicleStatus.PlayerDriven) return true;
        return status == VehicleStatus.EmptyRunning && player.GetComponent<PlayerVehicleDriver>()?.CurrentVehicle == vehicle;
    }
}
