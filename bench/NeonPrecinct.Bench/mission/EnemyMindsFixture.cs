using NeonPrecinct.Content;
using NeonPrecinct.Content.Definitions;
using NeonPrecinct.Content.Scenes;
using NeonPrecinct.Content.Templates;
using NeonPrecinct.Population;
using System.Numerics;
using NeonPrecinct.Bench.CityGen;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.BehaviourTrees;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Platform.Navigation;
using NeonPrecinct.Platform.Physics;

namespace NeonPrecinct.Bench.Mission;

/// <summary>
/// The built 48 × 48 city with enemies from the game's templates set on an invincible stand-in
/// for the cop — no HUD, no mission controller, no traffic, no camera — so a frame is the
/// enemies' thinking and walking plus what their own templates carry.
/// </summary>
public static class EnemyMindsFixture
{
    /// <summary>Walks a fixed path back and forth, so chasers keep replanning.</summary>
    public sealed class StandInWalk : Behaviour
    {
        public Vector3[] Route = [];
        public float Speed = 2.5f;
        int target = 1, step = 1;

        protected override void Update()
        {
            if (Route.Length < 2) return;
            var p = Transform.Position;
            float move = Speed * Time.DeltaTime;
            while (move > 0f)
            {
                var to = Route[target] - p;
                float d = to.Length();
                if (d > move) { p += to / d * move; break; }
                p = Route[target];
                move -= d;
                if (target + step < 0 || target + step >= Route.Length) step = -step;
                target += step;
            }
            Transform.Position = p;
        }
    }

    public static HeadlessGame Start(int enemies, bool moving, int warmupFrames = 18000, int seed = 7)
    {
        GameObject? player = null;
        var (game, _) = BuiltCityFixture.Start((w, city) => player = Populate(w, city, enemies, moving), seed);
        for (int i = 0; i < warmupFrames; i++) game.Step();
        int alive = 0, onMesh = 0;
        foreach (var o in game.World.Objects)
            if (o.CompareTag("Enemy") && o.GetComponent<CharacterHealth>() is { IsAlive: true })
            {
                alive++;
                if (o.GetComponent<NavMeshAgent>() is { IsOnNavMesh: true }) onMesh++;
            }
        if (alive != enemies || onMesh != enemies)
            throw new InvalidOperationException($"expected {enemies} enemies alive on the navmesh after warm-up, found {alive} alive, {onMesh} on the mesh");
        return game;
    }

    static GameObject Populate(World w, CityBuild city, int enemies, bool moving)
    {
        var mesh = w.System<NavMeshWorld>().Mesh ?? throw new InvalidOperationException("the city baked no navmesh");
        var m = city.Model;
        var roads = BuiltCityFixture.RoadCells(m);
        var centre = new Vector3((m.Width - 1) * 0.5f * m.CellSize.X, 0f, (m.Height - 1) * 0.5f * m.CellSize.Y);
        roads.Sort((a, b) => Vector3.DistanceSquared(a.Position, centre).CompareTo(Vector3.DistanceSquared(b.Position, centre)));
        Vector3 Snap(Vector3 p) => mesh.SamplePosition(p, out var hit, 8f, NavAreas.Walkable) ? hit.Position : p;
        var start = Snap(roads[0].Position);

        // What the enemies' sight and guns look for: a tagged, invincible body with a centre to aim at.
        var player = w.CreateObject("StandIn");
        player.Tag = "Player";
        player.Layer = LayerMask.NameToLayer("Player");
        player.Transform.Position = start;
        player.AddComponent<CharacterHealth>(h => { h.MaxHealth = 100f; h.Invincible = true; });
        player.AddComponent<Rigidbody>(b => { b.IsKinematic = true; b.UseGravity = false; });
        player.AddComponent<CapsuleCollider>(c => { c.Radius = 0.35f; c.Height = 1.8f; c.Center = new Vector3(0f, 0.9f, 0f); });
        var centreObj = w.CreateObject("PlayerCenter", player.Transform);
        centreObj.Transform.LocalPosition = new Vector3(0f, 1.2f, 0f);
        if (moving)
        {
            // Out to a road about 150 m away and back, along the navmesh's own path.
            var far = roads.Find(r => Vector3.Distance(r.Position, start) > 150f);
            var route = new NavMeshPath();
            if (!mesh.CalculatePath(start, Snap(far.Position), NavAreas.Walkable, route) || route.Corners.Count < 2)
                throw new InvalidOperationException("no walking route for the stand-in");
            player.AddComponent<StandInWalk>(s => s.Route = route.Corners.ToArray());
        }

        var rng = new Rng(21);
        var ring = roads.FindAll(r => Vector3.Distance(r.Position, start) is > 15f and < 80f);
        var profiles = CharacterTemplates.EnemyProfiles;
        for (int i = 0; i < enemies; i++)
        {
            var at = Snap(ring[rng.Range(0, ring.Count)].Position + new Vector3(rng.Range(-2f, 2f), 0f, rng.Range(-2f, 2f)));
            var enemy = w.Instantiate(CharacterTemplates.Get(profiles[i % profiles.Length].Id)!, at, Quaternion.Identity);
            // In a crowd they shoot each other; a death would change the load measured.
            enemy.GetComponent<CharacterHealth>()!.Invincible = true;
            var runner = enemy.GetComponent<BehaviourTreeRunner>()!;
            runner.SetVariableValue(EnemyMind.DougVariable, player);
            runner.SetVariableValue(EnemyMind.DougCenterVariable, centreObj);
            enemy.GetComponent<NavMeshAgent>()!.Warp(at);
        }
        return player;
    }
}
