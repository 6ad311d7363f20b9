using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Navigation;
using NeonPrecinct.Platform.Physics;
using NeonPrecinct.Platform.Rendering;
using NeonPrecinct.Population;

namespace NeonPrecinct.DevTools;

/// <summary>
/// Brings some of the level's own passers-by to the pavement in front of the cop, for a window
/// script that wants people in the picture (a scene of them strolling, then running from a shot).
/// It moves living pedestrians the population already has, farthest from the cop first, so the
/// counts and the keeper's rules stay as they are.
/// </summary>
public static class PedestrianStaging
{
    /// <summary>Moves up to <paramref name="count"/> pedestrians to walkable pavement 6–16 m ahead of the view; answers how many.</summary>
    public static int BringAhead(World world, int count)
    {
        var player = world.FindWithTag("Player");
        var nav = world.GetSystem<NavMeshWorld>();
        var cam = Camera.Main;
        if (player == null || nav?.Mesh == null || count <= 0) return 0;
        var from = player.Transform.Position;
        var ahead = cam != null ? cam.Transform.Forward : player.Transform.Forward;
        ahead.Y = 0f;
        ahead = ahead.LengthSquared() < 1e-6f ? Vector3.UnitZ : Vector3.Normalize(ahead);
        var streets = world.GetSystem<StreetMap>();
        var people = world.FindObjectsOfType<PedestrianBehaviour>()
            .Where(p => !p.IsDead && !p.IsDestroyed)
            .OrderByDescending(p => Vector3.DistanceSquared(p.Transform.Position, from))
            .ToList();
        var rng = world.Random;
        var placed = new List<Vector3>();
        int moved = 0;
        foreach (var person in people)
        {
            if (moved >= count) break;
            for (int attempt = 0; attempt < 40; attempt++)
            {
                float angle = rng.Range(-40f, 40f) * MathF.PI / 180f;
                var dir = Vector3.Transform(ahead, Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle));
                var candidate = from + dir * rng.Range(6f, 16f);
                if (!nav.SamplePosition(candidate, out var hit, 3f, NavAreas.Walkable)) continue;
                if (streets != null && streets.IsRoadway(hit.Position)) continue;
                if (placed.Any(p => Vector3.DistanceSquared(p, hit.Position) < 2.5f * 2.5f)) continue;
                placed.Add(hit.Position);
                person.agent?.Warp(hit.Position);
                if (person.GetComponent<Rigidbody>() is { } body) body.Teleport(hit.Position, person.Transform.Rotation);
                else person.Transform.Position = hit.Position;
                moved++;
                break;
            }
        }
        return moved;
    }
}
