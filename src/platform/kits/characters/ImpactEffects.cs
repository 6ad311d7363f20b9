using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Physics;
using NeonPrecinct.Platform.Rendering;

namespace NeonPrecinct.Platform.Kits.Characters;

/// <summary>
/// What a round throws up where it strikes: a red puff on a person, sparks off a vehicle's metal
/// or anything loose, sparks and grit off a wall, grit and a few sparks off the street.
/// </summary>
public static class ImpactEffects
{
    /// <summary>Surfaces facing up more than this are the ground: more dust, fewer sparks.</summary>
    const float GroundFacing = 0.6f;

    /// <summary>The bursts of one round striking <paramref name="hit"/> flying along <paramref name="direction"/>; <paramref name="health"/> is what it struck, if anything.</summary>
    public static void Emit(World world, in RaycastHit hit, Vector3 direction, CharacterHealth? health)
    {
        var particles = world.System<Particles>();
        var normal = hit.Normal.LengthSquared() > 1e-6f ? Vector3.Normalize(hit.Normal) : -direction;
        var at = hit.Point + normal * 0.03f;
        if (health != null && !health.GameObject.CompareTag("Vehicle"))
        {
            // Out of the wound towards the shooter and a little on with the round.
            particles.Emit(BurstKind.Blood, at, Vector3.Normalize(normal * 0.7f + Vector3.Normalize(direction) * 0.3f + Vector3.UnitY * 0.2f));
            return;
        }
        var d = direction.LengthSquared() > 1e-8f ? Vector3.Normalize(direction) : -normal;
        // Sparks glance off: the round's line mirrored in the surface, lifted off it.
        var glance = d - 2f * Vector3.Dot(d, normal) * normal;
        glance = Vector3.Normalize(glance + normal * 0.6f);
        if (health != null || hit.Rigidbody != null)
        {
            particles.Emit(BurstKind.Sparks, at, glance);
            return;
        }
        bool ground = normal.Y > GroundFacing;
        particles.Emit(BurstKind.Sparks, at, glance, ground ? 0.7f : 1f);
        particles.Emit(BurstKind.Dust, at, normal, ground ? 1.2f : 0.9f);
    }
}
