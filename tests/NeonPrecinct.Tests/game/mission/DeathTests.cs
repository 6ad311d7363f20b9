/*
 * Checks what death and revival do to the player: the death counter, the frozen stick, the
 * animator's revive state and the way back onto the nav mesh. A death comes either from
 * InstantDeath or from raising the health event by hand. A revival goes through the controller,
 * which takes halos, or straight through AnimatorMonitor.Respawn, which needs none.
 */
using System.Numerics;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Progress;
using Xunit;

namespace NeonPrecinct.Tests.Mission;

public class DeathTests
{
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(-5f, 1)]
    [InlineData(0.001f, 0)]
    public void HealthAtOrBelowZeroStartsTheEnd(float health, int deaths)
    {
        var f = MissionFixture.Start();
        // The event is raised without touching the real health, so only the listener's limit is
        // tested: 0 and -5 count as death, 0.001 does not.
        ObjectEvents.ExecuteEvent(f.Player, CharacterEventNames.HealthAmountChange, health);
        Assert.Equal(deaths, f.Achievements.deathCounter!.value);
        Assert.Equal(deaths == 1, f.Stick.IsKinematic);
    }

    [Fact]
    public void SecondDeathAfterRevivalCountsAgain()
    {
        var f = MissionFixture.Start();
        f.World.Store.SetInt(ProgressKeys.Halo, 3);
        var health = f.Player.GetComponent<CharacterHealth>()!;
        health.InstantDeath();
        f.Controller.Revive();
        // Four seconds outlast the three-second wait before the stick is released, so the second
        // death has to freeze it anew.
        f.Game.StepSeconds(4f);
        Assert.False(f.Stick.IsKinematic);
        health.InstantDeath();
        Assert.Equal(2, f.Achievements.deathCounter!.value);
        Assert.True(f.Stick.IsKinematic);
    }

    [Fact]
    public void RevivalEndsOnTheNavMeshAndAnnouncesTheRespawn()
    {
        var f = MissionFixture.Start();
        f.World.Store.SetInt(ProgressKeys.Halo, 1);
        var health = f.Player.GetComponent<CharacterHealth>()!;
        var animator = f.Player.GetComponent<Animator>()!;
        int respawns = 0;
        ObjectEvents.RegisterEvent(f.Player, CharacterEventNames.Respawn, () => respawns++);
        health.InstantDeath();
        f.Player.Transform.Position = new Vector3(-20f, 3f, 150f); // fell off the mesh
        f.Controller.Revive();
        Assert.True(animator.IsInState("Revive"));
        Assert.True(animator.GetBool("revived"));
        // Long enough for the revive state to run out; leaving it clears the flag and puts the
        // player on the mesh.
        f.Game.StepSeconds(1.2f);
        Assert.True(animator.IsInState("Idle"));
        Assert.False(animator.GetBool("revived"));
        var p = f.Player.Transform.Position;
        // Only X and Y move, from -20 and 3 to 0, because Z = 150 already lies on the mesh.
        Assert.Equal(0f, p.X, 2);
        Assert.Equal(0f, p.Y, 2);
        Assert.Equal(150f, p.Z, 2);
        Assert.Equal(1, respawns);
    }

    [Fact]
    public void LeavingTheRevivalEarlyStillClearsTheFlag()
    {
        var f = MissionFixture.Start();
        var animator = f.Player.GetComponent<Animator>()!;
        f.Player.GetComponent<AnimatorMonitor>()!.Respawn();
        Assert.True(animator.GetBool("revived"));
        // Breaks off the revive state without a game step, so the flag has to be cleared on
        // leaving the state and not by a timer.
        animator.Play("Idle");
        Assert.False(animator.GetBool("revived"));
    }

    [Fact]
    public void FarFromAnyMeshTheCharacterStaysPut()
    {
        var f = MissionFixture.Start();
        var animator = f.Player.GetComponent<Animator>()!;
        var far = new Vector3(900f, 0f, 900f);
        f.Player.Transform.Position = far;
        f.Player.GetComponent<AnimatorMonitor>()!.Respawn();
        animator.Play("Idle");
        // Compared without rounding: with no mesh in reach the position must not change at all.
        Assert.Equal(far, f.Player.Transform.Position);
    }
}
