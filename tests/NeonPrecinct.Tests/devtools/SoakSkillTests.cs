/*
 * Compares the newcomer and full skills of the seeded fighter, and checks how the soak report
 * words skill and first death. StillCop prepares a level with its enemies switched off and the cop
 * facing a known way; StillThug then adds one motionless enemy at a chosen bearing.
 * SecondsToEngage joins the two and times the fighter until he engages. Each timing builds a new
 * game with the same seeds, so two results differ by skill and not by setting.
 */
using System.Numerics;
using NeonPrecinct.Content.Scenes;
using NeonPrecinct.Content.Templates;
using NeonPrecinct.DevTools;
using NeonPrecinct.Hud;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.BehaviourTrees;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Platform.Navigation;
using NeonPrecinct.Platform.Physics;
using NeonPrecinct.Platform.Storage;
using PhysicsQueries = NeonPrecinct.Platform.Physics.Physics;
using Xunit;

namespace NeonPrecinct.Tests.Scenario;

/// <summary>The seeded player's skill: a newcomer reacts later, notices less round him, and the soak says when he first died.</summary>
public class SoakSkillTests
{
    /// <summary>
    /// Case and surrounding spaces are ignored. A name that fails to parse still yields Full, so
    /// the out value is usable either way.
    /// </summary>
    [Theory]
    [InlineData("newcomer", true, SoakSkill.Newcomer)]
    [InlineData("Full", true, SoakSkill.Full)]
    [InlineData(" full ", true, SoakSkill.Full)]
    [InlineData("expert", false, SoakSkill.Full)]
    [InlineData("", false, SoakSkill.Full)]
    public void Skills_are_named_newcomer_or_full(string text, bool ok, SoakSkill skill)
    {
        Assert.Equal(ok, SoakSkillSettings.TryParse(text, out var got));
        Assert.Equal(skill, got);
    }

    /// <summary>
    /// Degrees, shared by the cop's rotation, the camera's yaw and the bearings in StillThug, which
    /// are relative to it. At 90 the sine is 1 and the cosine 0, so ahead is +X.
    /// </summary>
    const float Facing = 90f;

    static (HeadlessGame Game, GameObject Cop) StillCop()
    {
        var game = new HeadlessGame(GameScenes.BuildList, seed: 21, store: new InMemoryProgressStore());
        game.World.RethrowExceptions = true;
        game.LoadScene(1);
        game.Step(2);
        // The store is empty, with no bonus recorded for today, so the reward menu is put away by
        // hand.
        GameUI.Instance!.SetDailyRewardMenuVisible(false);
        // With the level's enemies off, the thug added later is the one to be noticed.
        foreach (var e in game.World.FindAllWithTag("Enemy")) e.SetActive(false);
        var cop = game.World.FindWithTag("Player")!;
        cop.GetComponent<CharacterHealth>()!.Invincible = true;
        // Facing east down the street, the camera behind: open pavement ahead and behind.
        cop.Transform.Rotation = MathUtil.Euler(0f, Facing, 0f);
        NeonPrecinct.Platform.Kits.Vehicles.TrafficManager.Instance!.onFootCamera!.Yaw = Facing;
        game.Step();
        return (game, cop);
    }

    /// <summary>A thug standing still along the bearing, with a clear line to the cop's eyes.</summary>
    static GameObject StillThug(HeadlessGame game, GameObject cop, float bearing, float distance)
    {
        var from = cop.Transform.Position;
        for (int i = 0; i < 15; i++)
        {
            // Fans out from the wanted bearing in steps of 6 degrees, alternating sides: 0, 0, +6,
            // -6, +12 and so on to +42. A bearing of 180 gives 270 degrees, which is -X, behind
            // the cop.
            float a = (Facing + bearing + (i % 2 == 0 ? 1 : -1) * (i / 2) * 6f) * MathUtil.Deg2Rad;
            if (!NavMesh.SamplePosition(from + new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * distance, out var hit, 0.7f, NavAreas.Walkable)) continue;
            // From the thug's chest to the cop's: nothing built or parked between.
            var eye = hit.Position + new Vector3(0f, 1.3f, 0f);
            var chest = from + new Vector3(0f, 1.3f, 0f);
            // The ray stops 0.6 m short of the cop's chest, so that it tests what lies between the
            // two and not the cop himself.
            if (PhysicsQueries.Raycast(eye, Vector3.Normalize(chest - eye), Vector3.Distance(eye, chest) - 0.6f, LayerMask.GetMask("Default", "Buildings", "Vehicle"))) continue;
            var thug = game.World.Instantiate(CharacterTemplates.Get("enemy_thug")!, hit.Position, Quaternion.Identity);
            // With his behaviour tree stopped the thug neither closes in nor attacks, so he stays
            // a silent target.
            thug.GetComponent<BehaviourTreeRunner>()!.Stop();
            thug.GetComponent<NavMeshAgent>()!.Warp(hit.Position);
            return thug;
        }
        // Failing here keeps a blocked street from looking like a fighter who noticed nothing.
        throw new InvalidOperationException("no clear spot round the cop");
    }

    /// <summary>Game seconds until the fighter raises his gun at the thug, or null within the limit.</summary>
    static double? SecondsToEngage(SoakSkill skill, float bearing, float distance, float limit = 3f, bool gunAhead = false)
    {
        var (game, cop) = StillCop();
        StillThug(game, cop, bearing, distance);
        // A gun lying ahead draws him on: he has no reason to turn round.
        if (gunAhead) game.World.Instantiate(CharacterTemplates.Get("pickup_pistol")!, cop.Transform.Position + cop.Transform.Forward * 8f + new Vector3(0f, 0.6f, 0f), Quaternion.Identity);
        // The same random seed serves both skills.
        var fighter = new SoakFighter(new Rng(5), SoakSkillSettings.Of(skill));
        double start = game.GameTime;
        while (game.GameTime - start < limit)
        {
            fighter.Drive(game.World);
            game.Step();
            // Checked after the step, so the shortest possible answer is one frame and not zero.
            if (fighter.Engaged) return game.GameTime - start;
        }
        return null;
    }

    [Fact]
    public void A_newcomer_takes_his_time_to_react_to_an_enemy_ahead()
    {
        var full = SecondsToEngage(SoakSkill.Full, 0f, 9f);
        var newcomer = SecondsToEngage(SoakSkill.Newcomer, 0f, 9f);
        Assert.NotNull(full);
        Assert.NotNull(newcomer);
        Assert.True(full < 0.2, $"full skill engaged after {full:F2} s");
        Assert.True(newcomer >= SoakSkillSettings.Newcomer.ReactionSeconds, $"the newcomer engaged after {newcomer:F2} s");
    }

    [Fact]
    public void A_newcomer_does_not_notice_a_silent_enemy_behind_him_and_the_full_player_does()
    {
        Assert.NotNull(SecondsToEngage(SoakSkill.Full, 180f, 12f, gunAhead: true));
        // The pistol ahead gives him a reason to keep facing forward; null here means he did not
        // engage within two seconds.
        Assert.Null(SecondsToEngage(SoakSkill.Newcomer, 180f, 12f, limit: 2f, gunAhead: true));
    }

    [Fact]
    public void The_soak_reports_the_first_death_and_the_skill()
    {
        var (game, cop) = StillCop();
        var player = new SoakPlayer(3, skill: SoakSkill.Newcomer);
        // StillCop left him invincible, which has to end before the death staged below.
        cop.GetComponent<CharacterHealth>()!.Invincible = false;
        for (int i = 0; i < 120; i++)
        {
            // Sixty frames have run by now, one second at 60 frames a second, which is where the
            // range around 1.0 below comes from.
            if (i == 60) cop.GetComponent<CharacterHealth>()!.InstantDeath();
            player.Drive(game.World);
            player.Act(game.World);
            game.Step();
            player.Observe();
        }
        Assert.Equal(SoakSkill.Newcomer, player.Skill);
        Assert.InRange(player.FirstDeathSeconds!.Value, 0.95, 1.05);
        // The counts are filler; the skill and the time of death are what the text is checked for.
        var report = new SoakReport(1, 120, 2.0, 0, 1, 1, 0, 0, 0, 0, 1) { Skill = player.Skill, FirstDeathSeconds = player.FirstDeathSeconds };
        Assert.Contains("waves reached, newcomer skill, first death at 1.0 s,", report.ToString(), StringComparison.Ordinal);
        Assert.Contains("waves reached, full skill, no death,", (report with { Skill = SoakSkill.Full, FirstDeathSeconds = null }).ToString(), StringComparison.Ordinal);
    }
}
