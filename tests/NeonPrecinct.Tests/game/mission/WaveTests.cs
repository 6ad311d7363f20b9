/*
 * Tests how the controller spawns waves and picks points on the navigation mesh. The fixture's
 * player stands in the middle of a 400 × 400 mesh, so the farthest possible point, a corner, is
 * about 283 away. Wave tests kill enemies and step time until the next wave appears, while the
 * point tests call GetSpawnPoint or getNearPosition many times over. Randomness is seeded through
 * the fixture, so a failing draw can be repeated.
 */
using System.Numerics;
using NeonPrecinct.Mission;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.BehaviourTrees;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Platform.Navigation;
using Xunit;

namespace NeonPrecinct.Tests.Mission;

public class WaveTests
{
    /// <summary>
    /// Distance on the ground plane; height is left out so that a small offset above the mesh does
    /// not count against a radius.
    /// </summary>
    static float Horizontal(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    [Fact]
    public void DefaultStepMakesTwoEnemiesCloseTogetherFarFromThePlayer()
    {
        // Five seeds give five different placements, so the distances do not pass by one lucky
        // draw.
        for (int seed = 1; seed <= 5; seed++)
        {
            var f = MissionFixture.Start(seed: seed);
            var enemies = f.Enemies();
            Assert.Equal(2, enemies.Count);
            Assert.Equal(2, f.Controller.enemiesLeft);
            // The pair is placed within a radius of 10; the extra 0.01 absorbs float error.
            Assert.True(Horizontal(enemies[0].Transform.Position, enemies[1].Transform.Position) <= 10.01f);
            Assert.True(Vector3.Distance(f.Controller.firstPosition, f.Player.Transform.Position) >= 120f);
            foreach (var e in enemies)
            {
                var mind = e.GetComponent<BehaviourTreeRunner>()!;
                // Both targets must be the very objects of the scene, because the enemy's tree
                // follows them by reference.
                Assert.Same(f.Player, mind.GetVariable("Doug")!.GetValue());
                Assert.Same(f.Controller.playerCenter, mind.GetVariable("Doug Center")!.GetValue());
                Assert.True(e.GetComponent<NavMeshAgent>()!.IsOnNavMesh);
            }
        }
    }

    /// <summary>
    /// The step index for wave n is (n - 1) / 2 in whole numbers, capped at the last step. With
    /// three steps, waves 1 and 2 use 0, waves 3 and 4 use 1, and from wave 5 on it stays at 2,
    /// which wave 7 confirms.
    /// </summary>
    [Fact]
    public void StepsAdvanceEverySecondWaveUntilTheLast()
    {
        var f = MissionFixture.Start(gc => gc.waveSettings =
        [
            new WaveLevelSettings { enemyTemplates = [MissionFixture.Enemy()] },
            new WaveLevelSettings { enemyTemplates = [MissionFixture.Enemy()] },
            new WaveLevelSettings { enemyTemplates = [MissionFixture.Enemy()] },
        ]);
        var used = new List<int> { f.Controller.currentWaveSettings };
        // A wave ends when its last enemy dies, and after 2.1 s the next one must be out. If it
        // were not, the list would repeat an index and the comparison would fail.
        for (int wave = 2; wave <= 7; wave++)
        {
            while (f.Enemies().Count > 0) f.KillOne();
            f.Game.StepSeconds(2.1f);
            used.Add(f.Controller.currentWaveSettings);
        }
        Assert.Equal([0, 0, 1, 1, 2, 2, 2], used);
    }

    [Fact]
    public void EveryEnemyDrawsItsOwnFullHealth()
    {
        // Equal minimum and maximum fix the count at six, so only the life is left to chance.
        var f = MissionFixture.Start(gc => gc.waveSettings =
            [new WaveLevelSettings { enemyMinCount = 6, enemyMaxCount = 6, enemyMinLife = 10, enemyMaxLife = 20, enemyTemplates = [MissionFixture.Enemy()] }]);
        var healths = f.Enemies().Select(e => e.GetComponent<CharacterHealth>()!).ToList();
        Assert.Equal(6, healths.Count);
        foreach (var h in healths)
        {
            Assert.InRange(h.MaxHealth, 10f, 20f);
            Assert.Equal(h.MaxHealth, h.Health);
        }
        // At least two of the six must differ, which rules out one draw shared by the whole wave.
        Assert.True(healths.Select(h => h.MaxHealth).Distinct().Count() > 1);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SpawnPointsKeepTheDistanceRule(bool nearPlayer)
    {
        var f = MissionFixture.Start();
        var player = f.Player.Transform.Position;
        // The limit is inclusive both ways: a point exactly 120 away is accepted as near and as
        // far.
        for (int i = 0; i < 200; i++)
        {
            float d = Vector3.Distance(player, f.Controller.GetSpawnPoint(nearPlayer));
            if (nearPlayer) Assert.True(d <= 120f, $"{d}");
            else Assert.True(d >= 120f, $"{d}");
        }
    }

    [Fact]
    public void ImpossibleRuleEndsWithTheFarthestCandidate()
    {
        // The mesh's diagonal is only about 566, so no candidate can satisfy the rule and the
        // search has to fall back on the best one it found.
        var f = MissionFixture.Start(gc => gc.minEnemyDistance = 5000f);
        var p = f.Controller.GetSpawnPoint(false);
        // No point of a 400 × 400 mesh is 5000 away; the answer is still on the mesh, far off.
        Assert.True(NavMesh.SamplePosition(p, out var hit, 0.01f, 1));
        Assert.True(Vector3.Distance(p, f.Player.Transform.Position) > 150f);
    }

    [Fact]
    public void BoundsAreComputedOnce()
    {
        // The bounds span 0 to 400 on X and Z, and boundsSize is the distance between the two
        // corners, not the length of a side.
        var f = MissionFixture.Start();
        var min = f.Controller.minBoundsPoint;
        var max = f.Controller.maxBoundsPoint;
        Assert.Equal(0f, min.X, 3);
        Assert.Equal(400f, max.Z, 3);
        Assert.Equal(Vector3.Distance(min, max), f.Controller.boundsSize);
        // A different mesh and a moved player do not change the cache.
        var other = new NavMeshBuilder();
        // Were the bounds computed again, the minimum would now lie at 1000 and the checks below
        // would fail.
        other.AddWalkableRect(1000f, 1000f, 1100f, 1100f);
        f.World.System<NavMeshWorld>().Bake(other);
        f.Player.Transform.Position = new Vector3(50f, 0f, 50f);
        f.Controller.GetSpawnPoint(false);
        Assert.Equal(min, f.Controller.minBoundsPoint);
        Assert.Equal(max, f.Controller.maxBoundsPoint);
    }

    [Fact]
    public void NearPositionStaysWithinRadiusOnTheMesh()
    {
        var f = MissionFixture.Start();
        // Far enough from the mesh edges that the whole circle of radius 10 lies on walkable
        // ground.
        var centre = new Vector3(100f, 0f, 100f);
        for (int i = 0; i < 100; i++)
            Assert.True(Horizontal(centre, f.Controller.getNearPosition(centre, 10f)) <= 10.001f);
    }
}
