using System.Numerics;
using NeonPrecinct.Platform.Core;

namespace NeonPrecinct.Platform.Kits.Characters;

/// <summary>
/// The fighting of one world: every weapon's hit on something with health and every explosion,
/// so the HUD, the cameras and the renderer react without knowing the weapons. It lives and dies
/// with its world, so a listener of one game never hears another.
/// </summary>
public sealed class CombatEvents : WorldSystem
{
    public event Action<WeaponHit>? Hit;

    /// <summary>Centre and radius of each explosion (camera shake, flashes).</summary>
    public event Action<Vector3, float>? Exploded;

    public void RaiseHit(in WeaponHit hit) => Hit?.Invoke(hit);

    public void RaiseExploded(Vector3 center, float radius) => Exploded?.Invoke(center, radius);
}
