using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.BehaviourTrees;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Platform.Navigation;

namespace NeonPrecinct.Mission;

/// <summary>Waves of enemies and the spawn points they and the pickups stand on.</summary>
public sealed partial class GameController
{
    /// <summary>Draws before a spawn point gives up on the distance rule and takes the best candidate seen.</summary>
    public const int MaxSpawnAttempts = 200;
    /// <summary>How far the nearest-point queries look around a candidate.</summary>
    public const float SampleDistance = 50f;
    const int WalkableArea = 1;

    /// <summary>Creates the enemies of the next wave, one step tougher every second cleared wave.</summary>
    public partial void CreateWave()
    {
        enemiesLeft = 0;
        if (waveSettings.Count == 0) return;
        if (currentWave != 0 && currentWave % 2 == 0 && currentWaveSettings < waveSettings.Count - 1)
            currentWaveSettings += 1;
        currentWaveSettings = Math.Clamp(currentWaveSettings, 0, waveSettings.Count - 1);
        var s = waveSettings[currentWaveSettings];

        var rng = World.Random;
        int n = rng.Range(s.enemyMinCount, s.enemyMaxCount + 1);
        if (n <= 0 || s.enemyTemplates.Length == 0) return;
        for (int i = 0; i < n; i++)
        {
            Vector3 p;
            if (i == 0)
            {
                p = GetSpawnPoint(false);
                firstPosition = p;
            }
            else
            {
                p = getNearPosition(firstPosition, 10f);
            }
            var template = s.enemyTemplates[rng.Range(0, s.enemyTemplates.Length)];
            // The height is the template's own: the point only gives the ground position.
            var at = new Vector3(p.X, SpawnHeight(template), p.Z);
            var enemy = World.Instantiate(template, at, Quaternion.Identity);

            float h = rng.Range(s.enemyMinLife, s.enemyMaxLife);
            if (enemy.GetComponent<CharacterHealth>() is { } health)
            {
                health.MaxHealth = h;
                health.SetHealth(h);
            }
            if (enemy.GetComponent<BehaviourTreeRunner>() is { } mind)
            {
                mind.SetVariableValue("Doug", player);
                mind.SetVariableValue("Doug Center", playerCenter);
            }
            if (s.enemyAimError > 0f && enemy.GetComponent<IEnemyAim>() is { } aim) aim.AimError += s.enemyAimError;
            enemy.GetComponent<NavMeshAgent>()?.Warp(at);
            enemiesLeft += 1;
        }
    }

    /// <summary>
    /// A point of the navigation mesh at least <see cref="minEnemyDistance"/> from the player, or
    /// within it when <paramref name="nearPlayer"/>. When no draw satisfies the rule in
    /// <see cref="MaxSpawnAttempts"/> tries, the farthest (or nearest) candidate seen is used.
    /// </summary>
    public Vector3 GetSpawnPoint(bool nearPlayer)
    {
        if (boundsSize < 0f && !ComputeNavMeshBounds())
            return player != null ? player.Transform.Position : Vector3.Zero;

        var rng = World.Random;
        var from = player != null ? player.Transform.Position : Vector3.Zero;
        Vector3 best = default;
        float bestDistance = nearPlayer ? float.PositiveInfinity : float.NegativeInfinity;
        for (int attempt = 0; attempt < MaxSpawnAttempts; attempt++)
        {
            float x = rng.Range(minBoundsPoint.X, maxBoundsPoint.X);
            float z = rng.Range(minBoundsPoint.Z, maxBoundsPoint.Z);
            var c = new Vector3(x, 0f, z);
            float d = Vector3.Distance(from, c);
            bool fits = nearPlayer ? d <= minEnemyDistance : d >= minEnemyDistance;
            if (fits)
            {
                // A candidate with no mesh around it is drawn again.
                if (NavMesh.SamplePosition(c, out var hit, SampleDistance, WalkableArea)) return hit.Position;
                continue;
            }
            if (nearPlayer ? d < bestDistance : d > bestDistance)
            {
                bestDistance = d;
                best = c;
            }
        }
        if (float.IsInfinity(bestDistance)) best = from;
        return NavMesh.SamplePosition(best, out var last, SampleDistance, WalkableArea) ? last.Position : best;
    }

    /// <summary>A point of the navigation mesh near <paramref name="point"/>, at most <paramref name="radius"/> away on the ground plane before the mesh query.</summary>
    public Vector3 getNearPosition(Vector3 point, float radius)
    {
        var rng = World.Random;
        for (int attempt = 0; attempt < MaxSpawnAttempts; attempt++)
        {
            var u = rng.OnUnitSphere;
            var c = new Vector3(point.X + radius * u.X, point.Y, point.Z + radius * u.Z);
            if (NavMesh.SamplePosition(c, out var hit, SampleDistance, WalkableArea)) return hit.Position;
        }
        return point;
    }

    /// <summary>Walks the mesh's vertices once per mission; false (nothing cached) while there is no mesh.</summary>
    bool ComputeNavMeshBounds()
    {
        var vertices = NavMesh.CalculateTriangulation().Vertices;
        if (vertices.Length == 0) return false;
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        foreach (var v in vertices)
        {
            if (min.X > v.X) min.X = v.X;
            if (min.Y > v.Y) min.Y = v.Y;
            if (min.Z > v.Z) min.Z = v.Z;
            if (max.X < v.X) max.X = v.X;
            if (max.Y < v.Y) max.Y = v.Y;
            if (max.Z < v.Z) max.Z = v.Z;
        }
        minBoundsPoint = min;
        maxBoundsPoint = max;
        boundsSize = Vector3.Distance(min, max);
        return true;
    }
}
