/*
 * Checks the tween engine by stepping a headless game frame by frame and reading the objects,
 * callbacks and handles it drives. Setup gives each test a new world and its engine; the test
 * starts tweens, advances time with Step or StepSeconds, then compares values. One Step is 1/60 s,
 * so a one-second tween takes 60 steps, and many expected numbers rest on that. Time.TimeScale is
 * static, so a test that sets it changes state outside its own world. FakeAlpha and PlainAlpha
 * stand in for things that fade.
 */
using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Tweening;
using NeonPrecinct.Tests.Core;
using Xunit;

namespace NeonPrecinct.Tests.Tweening;

/// <summary>An alpha target that refuses to be touched once its object is gone.</summary>
public sealed class FakeAlpha : Component, IAlphaTarget
{
    float alpha;
    /// <summary>
    /// Counts only writes that got past the destruction check, which lets a test work out how many
    /// tween updates reached the target.
    /// </summary>
    public int Writes;
    public float Alpha
    {
        get => alpha;
        set
        {
            // A late write throws instead of being ignored, so a tween that outlives its target
            // can't go unnoticed.
            if (IsDestroyed) throw new InvalidOperationException("alpha written after destruction");
            alpha = value;
            Writes++;
        }
    }
}

/// <summary>An alpha target that is not a component (a text run, say).</summary>
public sealed class PlainAlpha : IAlphaTarget
{
    public float Alpha { get; set; }
}

public class TweenTests
{
    /// <summary>
    /// Absorbs the rounding that builds up when frame times of 1/60 are added; tests that need a
    /// looser or tighter bound pass their own.
    /// </summary>
    const float Tol = 1e-3f;

    static (HeadlessGame Game, TweenEngine Tweens) Setup()
    {
        var game = TestWorld.Create();
        return (game, game.World.System<TweenEngine>());
    }

    static void Near(float expected, float actual, float tol = Tol) =>
        Assert.True(MathF.Abs(expected - actual) <= tol, $"expected {expected}, got {actual}");

    static void Near(Vector3 expected, Vector3 actual, float tol = Tol) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    // ---- timing and values ----

    public static TheoryData<string> Kinds => new()
    {
        "move", "move-local", "scale", "rotate-euler", "rotate-quaternion", "rotate-around",
        "alpha-object", "alpha-target", "alpha-plain", "value-float", "value-vector",
    };

    /// <summary>Starts a one-second tween of the kind from 0 to 1 (or its analogue) and reads its progress 0..1.</summary>
    static Func<float> Start(string kind, World w, TweenEngine tweens)
    {
        // The cases below rely on the new object having zero position, no rotation and a scale of
        // 1, except where they set a start themselves.
        var go = w.CreateObject("target");
        switch (kind)
        {
            case "move":
                // X is 2 at both ends, so only Z moves and Z / 10 is the progress.
                go.Transform.Position = new Vector3(2, 0, 0);
                tweens.Move(go, new Vector3(2, 0, 10), 1f);
                return () => go.Transform.Position.Z / 10f;
            case "move-local":
            {
                // With the parent at X = 100, a tween that wrote world positions would pull the
                // child away from it. The returned reader checks world X on each call, besides
                // giving the local progress.
                var parent = w.CreateObject("parent");
                parent.Transform.Position = new Vector3(100, 0, 0);
                go.Transform.SetParent(parent.Transform, false);
                tweens.MoveLocal(go, new Vector3(0, 0, 10), 1f);
                return () => { Assert.Equal(100f, go.Transform.Position.X, 3); return go.Transform.LocalPosition.Z / 10f; };
            }
            case "scale":
                tweens.Scale(go, new Vector3(3, 3, 3), 1f);
                // Scale runs from 1 to 3, so a scale of 1.5 reads as (1.5 - 1) / 2 = 0.25.
                return () => (go.Transform.LocalScale.Y - 1f) / 2f;
            case "rotate-euler":
                tweens.Rotate(go, new Vector3(0, 90, 0), 1f);
                return () => go.Transform.EulerAngles.Y / 90f;
            case "rotate-quaternion":
                tweens.Rotate(go, MathUtil.Euler(0, 90, 0), 1f);
                return () => go.Transform.EulerAngles.Y / 90f;
            case "rotate-around":
                tweens.RotateAround(go, Vector3.UnitY, 90f, 1f);
                return () => go.Transform.EulerAngles.Y / 90f;
            case "alpha-object":
            {
                var a = go.AddComponent<FakeAlpha>();
                var b = go.AddComponent<FakeAlpha>();
                tweens.Alpha(go, 1f, 1f);
                // A tween given the object must drive both alpha components on it, so the two have
                // to agree at each reading.
                return () => { Assert.Equal(a.Alpha, b.Alpha); return a.Alpha; };
            }
            case "alpha-target":
            {
                var a = go.AddComponent<FakeAlpha>();
                var other = go.AddComponent<FakeAlpha>();
                tweens.Alpha(a, 1f, 1f);
                // A tween given one component must leave its sibling on the same object at 0.
                return () => { Assert.Equal(0f, other.Alpha); return a.Alpha; };
            }
            case "alpha-plain":
            {
                var a = new PlainAlpha();
                tweens.Alpha(a, 1f, 1f);
                return () => a.Alpha;
            }
            case "value-float":
            {
                // Starting at -1 tells a callback that has not run apart from one that reported
                // progress 0.
                float v = -1;
                tweens.Value(go, 0f, 1f, 1f, x => v = x);
                return () => v;
            }
            case "value-vector":
            {
                Vector3 v = -Vector3.One;
                tweens.Value(go, Vector3.Zero, new Vector3(0, 4, 0), 1f, x => v = x);
                return () => v.Y / 4f;
            }
        }
        // A name added to Kinds without a case here fails loudly instead of testing nothing.
        throw new ArgumentException(kind);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_kind_of_tween_is_linear_in_time_and_ends_exactly_at_its_destination(string kind)
    {
        var (game, tweens) = Setup();
        var progress = Start(kind, game.World, tweens);
        // The first step after creation already advances the tween by a full frame; there is no
        // idle frame at progress 0.
        game.Step();
        Near(1f / 60f, progress());
        game.Step(14);
        Near(0.25f, progress());
        game.Step(15);
        Near(0.5f, progress());
        // This makes 1 + 14 + 15 + 29 = 59 frames, one short of the full second, so the tween must
        // still be counted. The next step ends it.
        game.Step(29);
        Assert.Equal(1, tweens.Count);
        game.Step();
        Near(1f, progress(), 1e-4f);
        Assert.Equal(0, tweens.Count);
        // Further frames must not move the target once the tween has ended.
        game.Step(10);
        Near(1f, progress(), 1e-4f);
    }

    [Fact]
    public void A_tween_starts_from_where_its_target_is_when_its_delay_ends()
    {
        // A message fades in over 1 s and fades out after 2 s: the fade-out starts from 1, not 0.
        var (game, tweens) = Setup();
        var label = game.World.CreateObject("label");
        var text = label.AddComponent<FakeAlpha>();
        tweens.Alpha(label, 1f, 1f);
        // Both tweens are created while alpha is 0. The second reads its start value only when its
        // two seconds are over, by which time the first has brought alpha to 1.
        tweens.Alpha(label, 0f, 1f).SetDelay(2f);
        game.StepSeconds(1f);
        Near(1f, text.Alpha);
        game.StepSeconds(1f);
        Near(1f, text.Alpha);
        game.StepSeconds(0.5f);
        // At 2.5 s the fade-out is halfway from 1 to 0. Had it taken its start at creation it
        // would run from 0 to 0, and this would read 0.
        Near(0.5f, text.Alpha);
        game.StepSeconds(0.5f);
        Near(0f, text.Alpha);
        Assert.False(tweens.IsTweening(label));
    }

    [Fact]
    public void Easing_shapes_progress_but_keeps_the_ends()
    {
        foreach (Ease e in Enum.GetValues<Ease>())
        {
            // The ends are compared without tolerance, for each member of Ease, so that an eased
            // tween lands on its exact start and destination.
            Assert.Equal(0f, Easing.Evaluate(e, 0f));
            Assert.Equal(1f, Easing.Evaluate(e, 1f));
        }
        // InQuad squares its input, so 0.5 gives 0.25. OutQuad mirrors it, 1 - 0.5 * 0.5 = 0.75.
        Near(0.25f, Easing.Evaluate(Ease.InQuad, 0.5f));
        Near(0.75f, Easing.Evaluate(Ease.OutQuad, 0.5f));
        Near(0.5f, Easing.Evaluate(Ease.InOutSine, 0.5f));
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.7f) > 1f, "out-back overshoots");

        var (game, tweens) = Setup();
        float v = 0;
        // A value tween may have no owner, hence null. Halfway through, InQuad gives 0.25, and
        // 0.25 * 8 = 2.
        tweens.Value(null, 0f, 8f, 1f, x => v = x).SetEase(Ease.InQuad);
        game.StepSeconds(0.5f);
        Near(2f, v);
    }

    // ---- time scale ----

    [Fact]
    public void Time_scale_zero_freezes_game_time_tweens_but_not_real_time_ones()
    {
        var (game, tweens) = Setup();
        var a = game.World.CreateObject("a");
        var b = game.World.CreateObject("b");
        tweens.Move(a, new Vector3(0, 0, 10), 1f);
        tweens.Move(b, new Vector3(0, 0, 10), 1f).SetUseRealTime();
        bool gameCall = false, realCall = false;
        tweens.DelayedCall(0.5f, () => gameCall = true);
        tweens.DelayedCall(0.5f, () => realCall = true, realTime: true);
        // The scale changes after the tweens were created, so the engine must follow the current
        // scale rather than one noted at the start.
        Time.TimeScale = 0f;
        game.StepSeconds(0.5f);
        Near(0f, a.Transform.Position.Z);
        Near(5f, b.Transform.Position.Z);
        Assert.False(gameCall);
        Assert.True(realCall);
        Time.TimeScale = 1f;
        game.StepSeconds(0.5f);
        // Object a has seen only this half second of game time, so it stands at 5, while b has had
        // a full second of real time and is at 10.
        Near(5f, a.Transform.Position.Z);
        Near(10f, b.Transform.Position.Z);
        Assert.True(gameCall);
    }

    // ---- loops ----

    [Theory]
    // loop, count, seconds stepped, expected progress 0..1, still running
    [InlineData("clamp", -1, 10.25f, 0.25f, true)]
    [InlineData("clamp", 3, 2.5f, 0.5f, true)]
    [InlineData("clamp", 3, 3.0f, 1.0f, false)]
    [InlineData("clamp", 2, 1.25f, 0.25f, true)]
    [InlineData("pingpong", -1, 1.25f, 0.75f, true)]
    [InlineData("pingpong", -1, 2.25f, 0.25f, true)]
    [InlineData("pingpong", 2, 2.0f, 0.0f, false)]
    [InlineData("pingpong", 3, 3.0f, 1.0f, false)]
    [InlineData("clamp", 1, 1.0f, 1.0f, false)]
    public void Loops_restart_or_reverse_and_end_after_their_count(string loop, int count, float seconds, float expected, bool running)
    {
        // The count is the number of one-way passes, and -1 sets no limit. A ping-pong at 1.25 s
        // is a quarter of the way back, so it reads 0.75; with a count of 2 it ends at its start,
        // 0, and with 3 at its destination, 1. A clamp loop that has used up its count rests at
        // the destination instead of jumping back once more.
        var (game, tweens) = Setup();
        var go = game.World.CreateObject("m");
        int completes = 0;
        var h = tweens.Move(go, new Vector3(0, 0, 10), 1f).SetOnComplete(() => completes++);
        if (loop == "clamp") h.SetLoopClamp(count); else h.SetLoopPingPong(count);
        game.StepSeconds(seconds);
        Near(expected * 10f, go.Transform.Position.Z, 0.01f);
        Assert.Equal(running, h.IsValid);
        // Completion belongs to the whole loop: nothing is reported at the end of a single pass,
        // and exactly one call comes after the last.
        Assert.Equal(running ? 0 : 1, completes);
        // A little more time shows that an ended loop does not complete a second time.
        game.StepSeconds(0.1f);
        Assert.Equal(running ? 0 : 1, completes);
    }

    [Fact]
    public void A_restarting_loop_jumps_back_to_its_start_position_each_time()
    {
        var (game, tweens) = Setup();
        var go = game.World.CreateObject("m");
        // A start away from the origin shows that the loop returns to where the object stood,
        // since X must stay 5 throughout.
        go.Transform.Position = new Vector3(5, 0, 0);
        tweens.Move(go, new Vector3(5, 0, 10), 1f).SetLoopClamp();
        float max = 0, minAfterFirst = float.MaxValue;
        // 150 frames are 2.5 s, enough for two restarts.
        for (int i = 0; i < 150; i++)
        {
            game.Step();
            float z = go.Transform.Position.Z;
            max = MathF.Max(max, z);
            // The first pass ends with frame 60, which is i = 59, so only later frames count
            // towards this minimum.
            if (i > 60) minAfterFirst = MathF.Min(minAfterFirst, z);
            Assert.Equal(5f, go.Transform.Position.X, 3);
        }
        // The highest Z must come close to 10 without passing it, beyond rounding.
        Assert.True(max <= 10.001f && max > 9.5f);
        Assert.True(minAfterFirst < 0.5f, "went back to the start");
    }

    // ---- destination change and lookup ----

    [Fact]
    public void Changing_the_destination_of_a_running_tween_keeps_its_progress_and_ends_there()
    {
        var (game, tweens) = Setup();
        var go = game.World.CreateObject("m");
        int id = tweens.Move(go, new Vector3(0, 0, 10), 1f).Id;
        game.StepSeconds(0.5f);
        Near(5f, go.Transform.Position.Z);
        Assert.True(tweens.TryFind(id, out var found));
        // Only the end point is replaced; the start (0, 0, 0) and the elapsed half second stay.
        found.SetDestination(new Vector3(20, 0, 10));
        game.StepSeconds(0.25f);
        // At 0.75 the position is three quarters of the way from the original start to the new
        // end, (15, 0, 7.5). Restarting from the current position would give X = 10 here instead.
        Near(new Vector3(15, 0, 7.5f), go.Transform.Position, 0.01f);
        game.StepSeconds(0.25f);
        Near(new Vector3(20, 0, 10), go.Transform.Position);
        Assert.False(tweens.IsRunning(id));
        // Find answers an unknown or ended id with an invalid handle, so callers test IsValid.
        Assert.False(tweens.Find(id).IsValid);
    }

    [Fact]
    public void A_stale_handle_never_acts_on_the_pooled_tween_that_replaced_it()
    {
        var (game, tweens) = Setup();
        var a = game.World.CreateObject("a");
        var b = game.World.CreateObject("b");
        var old = tweens.Move(a, new Vector3(0, 0, 1), 0.1f);
        game.StepSeconds(0.2f);
        Assert.False(old.IsValid);
        game.Step(); // the ended tween goes back to the pool
        var fresh = tweens.Move(b, new Vector3(0, 0, 10), 1f);
        // Ids must differ even when the tween instance is reused, because the id is what tells an
        // old handle from the new tween.
        Assert.NotEqual(old.Id, fresh.Id);
        // Setters on a dead handle do nothing and can still be chained. Had any of them reached
        // the fresh tween, b would be delayed, paused or sent to 99.
        old.SetTo(new Vector3(99, 99, 99)).SetDelay(5f).Pause();
        old.Cancel();
        Assert.False(tweens.Cancel(old.Id));
        Assert.True(fresh.IsValid);
        game.StepSeconds(1f);
        Near(new Vector3(0, 0, 10), b.Transform.Position);
    }

    // ---- cancelling ----

    [Theory]
    [InlineData("object", false)]
    [InlineData("object", true)]
    [InlineData("id", false)]
    [InlineData("id", true)]
    [InlineData("all", false)]
    [InlineData("all", true)]
    public void Cancel_stops_where_it_stands_and_calls_completion_only_when_asked(string how, bool callComplete)
    {
        var (game, tweens) = Setup();
        var a = game.World.CreateObject("a");
        var b = game.World.CreateObject("b");
        var log = new List<string>();
        var moveA = tweens.Move(a, new Vector3(0, 0, 10), 1f).SetOnComplete(() => log.Add("moveA"));
        // This call belongs to a and falls due at 2 s, well after the cancel, so it shows whether
        // a cancel reached everything a owns or only the one tween.
        tweens.DelayedCall(a, 2f, () => log.Add("callA"));
        tweens.Move(b, new Vector3(0, 0, 10), 1f).SetOnComplete(() => log.Add("moveB"));
        game.StepSeconds(0.5f);
        switch (how)
        {
            case "object": tweens.Cancel(a, callComplete); break;
            case "id": Assert.True(tweens.Cancel(moveA.Id, callComplete)); break;
            case "all": tweens.CancelAll(callComplete); break;
        }
        // Checked before another step, so completions must run inside the cancel call itself, in
        // creation order. Cancelling by id involves only the one tween.
        var expectedNow = !callComplete ? new List<string>()
            : how == "object" ? ["moveA", "callA"]
            : how == "id" ? ["moveA"]
            : ["moveA", "callA", "moveB"];
        Assert.Equal(expectedNow, log);
        Assert.False(moveA.IsValid);
        // After a cancel by id, the pending delayed call still makes a count as tweening.
        Assert.Equal(how == "id", tweens.IsTweening(a));
        game.StepSeconds(3f);
        // Half of the way to 10: cancelling neither finishes the move nor takes it back.
        Near(5f, a.Transform.Position.Z, 0.01f);
        Near(how == "all" ? 5f : 10f, b.Transform.Position.Z, 0.01f);
        if (how != "all") Assert.Contains("moveB", log);
        // With "id" the call survives and fires by itself at 2 s. With the others it has run
        // already if completion was asked for, and otherwise it is lost. In no case may it run
        // twice.
        Assert.Equal(how == "id" || callComplete ? 1 : 0, log.Count(x => x == "callA"));
    }

    [Fact]
    public void Is_tweening_covers_delays_and_delayed_calls_of_the_object_only()
    {
        var (game, tweens) = Setup();
        var a = game.World.CreateObject("a");
        var b = game.World.CreateObject("b");
        Assert.False(tweens.IsTweening(a));
        // The delay of 1 s plus the 0.5 s run ends at 1.5 s, and the object counts as tweening
        // from creation, delay included.
        tweens.Scale(a, Vector3.One * 2, 0.5f).SetDelay(1f);
        tweens.DelayedCall(b, 2f, () => { });
        Assert.True(tweens.IsTweening(a));
        Assert.True(tweens.IsTweening(b));
        game.StepSeconds(1.5f);
        Assert.False(tweens.IsTweening(a));
        Assert.True(tweens.IsTweening(b));
        game.StepSeconds(0.5f);
        Assert.False(tweens.IsTweening(b));
    }

    // ---- destruction ----

    [Fact]
    public void A_destroyed_object_ends_its_tweens_and_theirs_never_touch_it_again()
    {
        var (game, tweens) = Setup();
        var parent = game.World.CreateObject("parent");
        var child = game.World.CreateObject("child", parent.Transform);
        var survivor = game.World.CreateObject("survivor");
        var fade = child.AddComponent<FakeAlpha>();
        var log = new List<string>();
        tweens.Alpha(child, 1f, 1f).SetOnUpdate((float _) => log.Add("update")).SetOnComplete(() => log.Add("complete"));
        // A second tween on the same component, started through the component instead of its
        // object, so both ways of naming a target are covered and each frame makes two writes.
        tweens.Alpha(fade, 1f, 1f);
        tweens.Move(parent, Vector3.One, 1f).SetOnComplete(() => log.Add("parent complete"));
        tweens.DelayedCall(parent, 0.5f, () => log.Add("call"));
        tweens.Move(survivor, new Vector3(0, 0, 10), 1f);
        game.StepSeconds(0.25f);
        int writes = fade.Writes;
        // Destruction takes effect during the next step, not at this call. The tweens still update
        // in that frame, which is why the log is cleared only after it. Destroying the parent
        // takes the child along.
        GameObject.Destroy(parent);
        game.Step();
        log.Clear();
        Assert.False(tweens.IsTweening(parent));
        Assert.False(tweens.IsTweening(child));
        game.StepSeconds(1f);
        Assert.Empty(log);
        Assert.Equal(writes + 2, fade.Writes); // the frame of the Destroy call still ran (two tweens)
        // An unrelated tween must finish as usual while its neighbours are removed.
        Near(10f, survivor.Transform.Position.Z);
    }

    [Fact]
    public void An_alpha_target_component_destroyed_alone_ends_its_tween()
    {
        var (game, tweens) = Setup();
        var go = game.World.CreateObject("go");
        var fade = go.AddComponent<FakeAlpha>();
        var h = tweens.Alpha(fade, 1f, 1f);
        game.Step();
        // The object itself lives on, so the engine has to watch the component it writes to and
        // not just the object that carries it.
        Component.Destroy(fade);
        game.Step();
        game.Step(); // would throw inside the setter if the tween still wrote to it
        Assert.False(h.IsValid);
    }

    [Fact]
    public void Every_tween_ends_with_the_scene_without_callbacks()
    {
        var (game, tweens) = Setup();
        var go = game.World.CreateObject("go");
        var log = new List<string>();
        tweens.Move(go, Vector3.One, 1f).SetOnComplete(() => log.Add("move"));
        // With no owner there is no object whose destruction could end this tween; the scene
        // change itself has to do it.
        tweens.Value(null, 0f, 1f, 1f, _ => log.Add("value"));
        tweens.DelayedCall(0.5f, () => log.Add("call"), realTime: true);
        game.Step();
        log.Clear();
        game.World.LoadScene(1);
        game.Step(); // the scene changes at the end of this frame
        Assert.Equal(0, tweens.Count);
        log.Clear();
        // Two seconds exceed every duration above, so anything left over would have shown up in
        // the log.
        game.StepSeconds(2f);
        Assert.Empty(log);
    }

    [Fact]
    public void A_tween_started_on_an_already_destroyed_object_never_runs()
    {
        var (game, tweens) = Setup();
        var go = game.World.CreateObject("go");
        // Unlike Destroy, this takes effect at once, so the object is gone before the tween is
        // requested.
        game.World.DestroyImmediate(go);
        bool called = false;
        // Starting the tween must not throw, and the handle it returns still accepts a callback,
        // which is then never called.
        var h = tweens.Move(go, Vector3.One, 0.1f).SetOnComplete(() => called = true);
        game.StepSeconds(1f);
        Assert.False(h.IsValid);
        Assert.False(called);
    }

    // ---- delayed calls ----

    [Fact]
    public void A_delayed_call_runs_once_after_its_time()
    {
        var (game, tweens) = Setup();
        int calls = 0;
        tweens.DelayedCall(0.5f, () => calls++);
        // 29 frames are about 0.483 s, just short of the delay; the thirtieth reaches 0.5 s.
        game.Step(29);
        Assert.Equal(0, calls);
        game.Step();
        Assert.Equal(1, calls);
        game.StepSeconds(2f);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_countdown_of_real_time_calls_runs_while_game_time_is_frozen()
    {
        var (game, tweens) = Setup();
        var hud = game.World.CreateObject("hud");
        var log = new List<(int, int)>();
        Time.TimeScale = 0f;
        for (int i = 1; i <= 5; i++)
        {
            // A for loop has a single variable shared by all its closures. Without this copy each
            // call would log the loop's final value, 6.
            int n = i;
            tweens.DelayedCall(hud, i, () => log.Add((n, game.Frames)), realTime: true);
        }
        game.StepSeconds(5f);
        Assert.Equal([1, 2, 3, 4, 5], log.Select(x => x.Item1));
        // Call n must fall on frame 60 * n exactly, so rounding in the summed time may not push a
        // call one frame later.
        Assert.Equal([60, 120, 180, 240, 300], log.Select(x => x.Item2));
    }

    // ---- callbacks ----

    [Fact]
    public void Callbacks_run_update_then_complete_in_creation_order_and_a_follow_up_starts_next_frame()
    {
        var (game, tweens) = Setup();
        var go = game.World.CreateObject("go");
        var log = new List<string>();
        tweens.Value(go, 0f, 1f, 0.5f, v => log.Add(FormattableString.Invariant($"a{v:0.##}"))).SetOnComplete(() =>
        {
            log.Add("a done");
            // The finished tween is already off the books when its completion runs, so a callback
            // may ask whether the object is free and start the next tween.
            Assert.False(tweens.IsTweening(go));
            tweens.Value(go, 5f, 6f, 0.5f, v => log.Add(FormattableString.Invariant($"c{v:0.##}")));
            Assert.True(tweens.IsTweening(go));
        });
        tweens.DelayedCall(0.5f, () => log.Add("b done"));
        game.Step(29);
        log.Clear();
        game.Step();
        // There is no "c" entry yet: a tween created inside a callback is not updated in the same
        // frame.
        Assert.Equal(["a1", "a done", "b done"], log);
        game.Step();
        // The follow-up's first frame covers 1/60 of its 0.5 s, so it reports 5 + 1/30, written as
        // 5.03.
        Assert.Equal(["a1", "a done", "b done", "c5.03"], log);
    }

    [Fact]
    public void A_failing_callback_is_reported_and_other_tweens_keep_running()
    {
        var (game, tweens) = Setup();
        // Makes the world count an exception from a callback instead of letting it escape from
        // Step and end the test.
        game.World.RethrowExceptions = false;
        var go = game.World.CreateObject("go");
        tweens.DelayedCall(0.1f, () => throw new InvalidOperationException("boom"));
        tweens.Move(go, new Vector3(0, 0, 10), 1f);
        game.StepSeconds(1f);
        // A count of exactly 1 also shows that the failed call is dropped and not tried again on
        // later frames.
        Assert.Equal(1, game.World.ExceptionCount);
        Near(10f, go.Transform.Position.Z);
    }

    [Fact]
    public void The_facade_reaches_the_current_worlds_engine()
    {
        var (game, tweens) = Setup();
        var go = game.World.CreateObject("go");
        // No engine is passed in, so the static class has to find the one in this world; the
        // lookup by id through tweens confirms they are the same.
        var h = Tween.Move(go, new Vector3(0, 0, 10), 1f).SetEase(Ease.OutQuad);
        Assert.True(Tween.IsTweening(go));
        Assert.True(tweens.Find(h.Id).IsValid);
        game.StepSeconds(0.5f);
        // OutQuad at half time gives 0.75, hence 7.5.
        Near(7.5f, go.Transform.Position.Z);
        Tween.Cancel(go);
        Assert.False(Tween.IsRunning(h.Id));
    }
}
