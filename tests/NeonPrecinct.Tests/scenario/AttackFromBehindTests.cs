/*
 * Checks two things that soften the first level's gunfights: the warning before an unseen enemy
 * hurts the cop, and the wider aim of the opening gunmen. The first test clears the level of its
 * own enemies, places one thug at a chosen bearing and follows him from taking the cop on to his
 * first hit. The second reads the mission's wave settings and then compares them with the enemies
 * that a freshly loaded level holds.
 */
using System.Numerics;
using NeonPrecinct.Content.Scenes;
using NeonPrecinct.Content.Templates;
using NeonPrecinct.Hud;
using NeonPrecinct.Platform.Audio;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.BehaviourTrees;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Platform.Navigation;
using NeonPrecinct.Platform.Physics;
using NeonPrecinct.Platform.Storage;
using NeonPrecinct.Population;
using PhysicsQueries = NeonPrecinct.Platform.Physics.Physics;
using Xunit;

namespace NeonPrecinct.Tests.Scenario;

/// <summary>In the first level: a gunman the cop cannot see calls out, and the edge arrows show him, before he hurts.</summary>
public class AttackFromBehindTests
{
    [Theory]
    [InlineData(180f, true)]   // behind the cop, out of the camera's view
    [InlineData(0f, false)]    // ahead, on screen
    public void An_enemy_the_cop_cannot_see_is_announced_before_he_hurts(float bearing, bool unseen)
    {
        var game = new HeadlessGame(GameScenes.BuildList, seed: 21, store: new InMemoryProgressStore());
        game.World.RethrowExceptions = true;
        game.LoadScene(1);
        game.Step(2);
        GameUI.Instance!.SetDailyRewardMenuVisible(false);
        var world = game.World;
        // With the level's own enemies switched off, a loss of health or a warning can be put down
        // to the thug placed below.
        foreach (var e in world.FindAllWithTag("Enemy")) e.SetActive(false);
        var cop = world.FindWithTag("Player")!;
        // Facing east down the street, the camera behind: open pavement ahead and behind.
        const float facing = 90f;
        cop.Transform.Rotation = MathUtil.Euler(0f, facing, 0f);
        // Whether the thug is on screen depends on the camera, so it has to be turned along with
        // the cop.
        NeonPrecinct.Platform.Kits.Vehicles.TrafficManager.Instance!.onFootCamera!.Yaw = facing;
        game.Step();
        var health = cop.GetComponent<CharacterHealth>()!;

        // A thug ten metres off along the bearing, with a clear line to the cop.
        var from = cop.Transform.Position;
        GameObject? thug = null;
        for (int i = 0; i < 9 && thug == null; i++)
        {
            // Tries the bearing first, then fans out to both sides: the offsets run 0, 0, 8, -8,
            // 16, -16, 24, -24 and 32 degrees. With a bearing of 180 the first angle is 270, which
            // puts the thug ten metres to the west.
            float a = (facing + bearing + (i % 2 == 0 ? 1 : -1) * (i / 2) * 8f) * MathUtil.Deg2Rad;
            var want = from + new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * 10f;
            if (!NavMesh.SamplePosition(want, out var hit, 0.7f, NavAreas.Walkable)) continue;
            var eye = hit.Position + new Vector3(0f, 1.5f, 0f);
            var chest = from + new Vector3(0f, 1.2f, 0f);
            // A hit between eye and chest height means something solid blocks the shot, so this
            // spot is skipped. The loop ends at the first spot that is walkable and clear.
            if (PhysicsQueries.Raycast(eye, Vector3.Normalize(chest - eye), Vector3.Distance(eye, chest), LayerMask.GetMask("Default", "Buildings", "Vehicle"))) continue;
            thug = world.Instantiate(CharacterTemplates.Get("enemy_thug")!, hit.Position, Quaternion.Identity);
            thug.GetComponent<NavMeshAgent>()!.Warp(hit.Position);
            var runner = thug.GetComponent<BehaviourTreeRunner>()!;
            // Hands the thug his target directly, so the test does not wait for him to find the
            // cop. If there is no PlayerCenter child, the cop himself stands in.
            runner.SetVariableValue(EnemyMind.DougVariable, cop);
            runner.SetVariableValue(EnemyMind.DougCenterVariable, cop.Transform.Find("PlayerCenter")?.GameObject ?? cop);
        }
        Assert.NotNull(thug);
        var mind = thug!.GetComponent<EnemyMind>()!;
        var arrows = world.FindObjectOfType<EnemyEdgeArrows>()!;
        var audio = world.System<AudioSystem>();

        // Stopping on lost health too means that a thug who hurts first is caught by the full
        // health check below.
        Assert.True(game.StepUntil(() => mind.State == "engage" || health.Health < health.MaxHealth, 300), "the thug never took the cop on");
        if (unseen)
        {
            // The call-out comes with the arrow at the edge, and nothing has hurt yet.
            Assert.Equal(1, mind.Warnings);
            Assert.Contains(audio.OneShots, o => o.Clip == AudioClips.Warning);
            Assert.True(arrows.ShownCount >= 1, "no arrow points the thug out");
            Assert.Equal(health.MaxHealth, health.Health);
            // Stops 0.15 s short of the warning time, when the cop must still be unhurt.
            game.StepSeconds(mind.WarnSeconds - 0.15f);
            Assert.Equal(health.MaxHealth, health.Health);
        }
        else Assert.Equal(0, mind.Warnings);
        // Then he fights as before.
        Assert.True(game.StepUntil(() => health.Health < health.MaxHealth, 900), "the thug never hit the cop");
        // The fight itself must not add a warning: still one for the unseen thug, none for the one
        // in view.
        Assert.Equal(unseen ? 1 : 0, mind.Warnings);
    }

    [Fact]
    public void The_first_levels_opening_gunmen_aim_wider_than_their_kind()
    {
        var data = NeonPrecinct.Content.Definitions.ContentCatalog.Shipped;
        var mission = data.Missions.Single(m => m.Scene == 1);
        float extra = mission.WaveSettings[0].EnemyAimError;
        Assert.True(extra > 0f);
        // Later steps shoot straighter, down to the kind's own aim.
        Assert.True(mission.WaveSettings.Zip(mission.WaveSettings.Skip(1)).All(p => p.Second.EnemyAimError <= p.First.EnemyAimError));
        // The extra error must be gone by the last step, leaving each kind its own aim.
        Assert.Equal(0f, mission.WaveSettings[^1].EnemyAimError);

        var game = new HeadlessGame(GameScenes.BuildList, seed: 4, store: new InMemoryProgressStore());
        game.World.RethrowExceptions = true;
        game.LoadScene(1);
        game.Step(2);
        var kinds = data.Characters.Enemies.ToDictionary(e => e.Id, e => e.AimError);
        var minds = game.World.FindAllWithTag("Enemy").Select(e => e.GetComponent<EnemyMind>()!).ToList();
        Assert.NotEmpty(minds);
        // Each enemy present at the start is expected to be a thug, with the first step's extra
        // error added to that kind's own.
        Assert.All(minds, m => Assert.Equal(kinds["enemy_thug"] + extra, m.AimError, 3));
    }
}
