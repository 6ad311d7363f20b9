/*
 * Checks a looping tween that carries an object from where it stands to a target point. Setup puts
 * the mover at (0, 2, 0) and the target at (10, 0, 0), then steps one frame to start the move.
 * Tests advance game time and compare positions along that line, where halfway is (5, 1, 0),
 * within the tolerance in Near.
 */
using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Tweening;
using NeonPrecinct.Tests.Core;
using NeonPrecinct.Utilities;
using Xunit;

namespace NeonPrecinct.Tests.Utilities;

public class SimpleObjectMoveTests
{
    static (HeadlessGame Game, GameObject Mover, Transform Target) Setup(float moveTime)
    {
        GameObject mover = null!;
        Transform target = null!;
        var game = TestWorld.Create(w =>
        {
            target = w.CreateObject("target").Transform;
            target.Position = new Vector3(10, 0, 0);
            mover = w.CreateObject("decoration");
            mover.Transform.Position = new Vector3(0, 2, 0);
            mover.AddComponent<SimpleObjectMove>(m => { m.toPoint = target; m.moveTime = moveTime; });
        });
        game.Step(); // first frame: the move starts
        return (game, mover, target);
    }

    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");

    [Fact]
    public void Moves_to_the_point_over_move_time_and_starts_again_from_its_start_without_end()
    {
        var (game, mover, _) = Setup(2f);
        game.StepSeconds(1f);
        Near(new Vector3(5, 1, 0), mover.Transform.Position);
        // At 60 frames a second, 57 frames add 0.95 s; 1.95 of 2 s puts X near 9.75, just short of
        // the end.
        game.Step(57); // 1.95 s
        Assert.True(mover.Transform.Position.X > 9.7f);
        game.Step(33); // 2.5 s: a quarter into the second move
        Near(new Vector3(2.5f, 1.5f, 0), mover.Transform.Position);
        // Twenty seconds are ten whole moves of 2 s, so the mover must be back at the same quarter
        // point.
        game.StepSeconds(20f);
        Assert.True(Tween.IsTweening(mover));
        Near(new Vector3(2.5f, 1.5f, 0), mover.Transform.Position);
    }

    [Fact]
    public void Moving_the_target_after_the_first_frame_does_not_change_the_path()
    {
        var (game, mover, target) = Setup(1f);
        target.Position = new Vector3(-50, 7, 3);
        game.StepSeconds(0.5f);
        Near(new Vector3(5, 1, 0), mover.Transform.Position);
        // One more second is a full cycle, so the second move also has to run to the old target
        // position.
        game.StepSeconds(1f);
        Near(new Vector3(5, 1, 0), mover.Transform.Position);
    }

    [Fact]
    public void One_move_takes_sixty_seconds_by_default_and_move_again_does_not_stack_moves()
    {
        var (game, mover, _) = Setup(60f);
        Assert.Equal(60f, new SimpleObjectMove().moveTime);
        game.StepSeconds(30f);
        Near(new Vector3(5, 1, 0), mover.Transform.Position);
        // Called while the first tween is still running; the engine must hold one tween
        // afterwards, not two competing for the position.
        mover.GetComponent<SimpleObjectMove>()!.Move();
        Assert.Equal(1, game.World.System<TweenEngine>().Count);
    }
}
