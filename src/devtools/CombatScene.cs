using NeonPrecinct.Content.Definitions;
using NeonPrecinct.Content.Scenes;
using NeonPrecinct.Content.Templates;
using NeonPrecinct.Population;
using System.Numerics;
using NeonPrecinct.Hud;
using NeonPrecinct.Mission;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.BehaviourTrees;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Platform.Kits.Minimap;
using NeonPrecinct.Platform.Navigation;
using NeonPrecinct.Content;

namespace NeonPrecinct.DevTools;

/// <summary>
/// A developer's fight in a real street: the first level's city, the cop with his camera and the
/// HUD, one enemy of each kind 20–40 m off on the navigation mesh and set on him, and weapon and
/// bonus pickups around his start. No mission runs: no waves, rewards or score; a dead enemy is
/// cleared away after 3 s and the pickups come back a while after they are taken.
/// </summary>
public static class CombatScene
{
    public const string LevelFile = "level1.json";
    public const float MinEnemyDistance = 20f;
    public const float MaxEnemyDistance = 40f;
    /// <summary>Pickups stand on a ring this far around the cop's start.</summary>
    public const float PickupRing = 5f;
    public const float PickupRespawnTime = 20f;

    public static readonly string[] EnemyKinds = ["enemy_thug", "enemy_gunner", "enemy_brute"];
    public static readonly string[] PickupIds = ["pickup_smg", "pickup_launcher", "pickup_shotgun", "pickup_rifle", "bonus_health", "bonus_coins"];

    public static readonly SceneDefinition Definition = new("Combat", Assemble);

    public static void Assemble(World world)
    {
        var level = LevelDataLoader.Load(CityLevelScene.LevelPath(LevelFile));
        var theme = CityThemeLoader.Load(CityLevelScene.ThemePath(level.Theme));
        CityLevelScene.AddMoonlight(world);
        var city = CityLevelScene.BuildCity(world, level, theme);

        var player = world.Instantiate(Required(CharacterTemplates.Player), CityLevelScene.PlayerStart(world, city), Quaternion.Identity);
        CharacterTemplates.CreatePlayerCamera(world, player);
        var center = player.Transform.Find("PlayerCenter")?.GameObject ?? player;
        world.System<MinimapData>().SetRoadGrid(CityLevelScene.RoadGridOf(city.Model));
        HudBuilder.Build(world, player);
        world.CreateObject("ScreenMaker").AddComponent<NeonPrecinct.Utilities.ScreenMaker>();

        var from = player.Transform.Position;
        var path = new NavMeshPath();
        float baseAngle = world.Random.Range(0f, 360f);
        for (int i = 0; i < EnemyKinds.Length; i++)
        {
            // Spread round the cop, so they come from different sides.
            if (!TryEnemySpot(world, from, baseAngle + i * 120f, path, out var spot))
            {
                Log.Warn("combat", $"no place {MinEnemyDistance}–{MaxEnemyDistance} m from the cop for \"{EnemyKinds[i]}\"");
                continue;
            }
            SpawnEnemy(world, EnemyKinds[i], spot, player, center);
        }

        for (int i = 0; i < PickupIds.Length; i++)
        {
            float a = (i * 360f / PickupIds.Length + 30f) * MathUtil.Deg2Rad;
            var p = from + new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * PickupRing;
            if (NavMesh.SamplePosition(p, out var hit, 3f, NavAreas.Walkable)) p = hit.Position;
            var pickup = world.Instantiate(Required(PickupIds[i]), new Vector3(p.X, CharacterTemplates.HeightOf(PickupIds[i]), p.Z), Quaternion.Identity);
            pickup.AddComponent<Respawner>(r => r.RespawnTime = PickupRespawnTime);
        }
    }

    static Template Required(string id) =>
        CharacterTemplates.Get(id) ?? throw new InvalidOperationException($"the template \"{id}\" is missing");

    static GameObject SpawnEnemy(World world, string kind, Vector3 at, GameObject player, GameObject center)
    {
        var face = MathUtil.Flat(player.Transform.Position - at);
        var rot = face.LengthSquared() > 1e-4f ? MathUtil.LookRotation(Vector3.Normalize(face), Vector3.UnitY) : Quaternion.Identity;
        var enemy = world.Instantiate(Required(kind), at, rot);
        if (enemy.GetComponent<BehaviourTreeRunner>() is { } mind)
        {
            mind.SetVariableValue(EnemyMind.DougVariable, player);
            mind.SetVariableValue(EnemyMind.DougCenterVariable, center);
        }
        enemy.GetComponent<NavMeshAgent>()?.Warp(at);
        if (enemy.GetComponent<CharacterHealth>() is { } health)
            health.Died += () => world.Destroy(enemy, 3f);
        return enemy;
    }

    /// <summary>
    /// A point of the mesh 20–40 m from the cop near a bearing, from which a path leads to him.
    /// The first draws also want a fairly direct path (same or next street), so the fight starts soon.
    /// </summary>
    static bool TryEnemySpot(World world, Vector3 from, float bearing, NavMeshPath path, out Vector3 spot)
    {
        var rng = world.Random;
        const int attempts = 300;
        for (int attempt = 0; attempt < attempts; attempt++)
        {
            bool strict = attempt < attempts / 2;
            float a = (bearing + rng.Range(-60f, 60f)) * MathUtil.Deg2Rad;
            float d = rng.Range(MinEnemyDistance + 2f, MaxEnemyDistance - 2f);
            var c = from + new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * d;
            if (!NavMesh.SamplePosition(c, out var hit, 3f, NavAreas.Walkable)) continue;
            float dist = MathUtil.Flat(hit.Position - from).Length();
            if (dist < MinEnemyDistance || dist > MaxEnemyDistance) continue;
            if (!NavMesh.CalculatePath(hit.Position, from, NavAreas.Walkable, path) || path.Status != NavMeshPathStatus.PathComplete) continue;
            if (strict && path.Length > dist * 1.3f + 4f) continue;
            spot = hit.Position;
            return true;
        }
        spot = from;
        return false;
    }
}
