/*
 * Checks how routines and the game clock behave when a headless game is stepped by hand. Setup
 * builds a world with one host object and runs its first frame; a test then starts Waits on the
 * host, advances frames and compares the begin and end entries in a log. The time scale is set
 * through the static Time class, so it acts on the whole clock and not on a single routine.
 */
using System.Collections;
using NeonPrecinct.Platform.Core;
using Xunit;

namespace NeonPrecinct.Tests.Core;

public sealed class Host : Behaviour { }

public class RoutineTests
{
    static (HeadlessGame Game, Host Host) Setup()
    {
        // TestWorld.Create runs the callback while it loads the scene, so host is set before
        // Create returns.
        Host host = null!;
        var game = TestWorld.Create(w => host = w.CreateObject("host").AddComponent<Host>());
        game.Step();
        return (game, host);
    }

    static IEnumerator Waits(List<string> log, object wait, string tag)
    {
        log.Add(tag + ".begin");
        yield return wait;
        log.Add(tag + ".end");
    }

    [Fact]
    public void A_routine_runs_to_its_first_wait_at_once_and_next_frame_waits_one_frame()
    {
        var (game, host) = Setup();
        var log = new List<string>();
        host.StartRoutine(Waits(log, null!, "r"));
        Assert.Equal(["r.begin"], log);
        game.Step();
        Assert.Equal(["r.begin", "r.end"], log);
    }

    [Fact]
    public void Time_scale_zero_freezes_game_time_waits_but_not_real_time_waits()
    {
        var (game, host) = Setup();
        var log = new List<string>();
        host.StartRoutine(Waits(log, new WaitForSeconds(1f), "game"));
        host.StartRoutine(Waits(log, new WaitForSecondsRealtime(1f), "real"));
        Time.TimeScale = 0f;
        // Two real seconds pass but no game time, so of the two one-second waits just the
        // real-time one can end.
        game.StepSeconds(2f);
        Assert.Contains("real.end", log);
        Assert.DoesNotContain("game.end", log);
        Time.TimeScale = 1f;
        // Game time moves again only from here; the extra 0.05 s leaves room for frame rounding.
        game.StepSeconds(1.05f);
        Assert.Contains("game.end", log);
    }

    [Fact]
    public void Wait_until_resumes_when_the_condition_holds_and_nested_routines_run_inline()
    {
        var (game, host) = Setup();
        var log = new List<string>();
        bool flag = false;
        IEnumerator Outer()
        {
            yield return Waits(log, new WaitUntil(() => flag), "inner");
            log.Add("outer.end");
        }
        host.StartRoutine(Outer());
        game.Step(5);
        Assert.Equal(["inner.begin"], log);
        // One step must log both endings: the outer routine continues in the same frame in which
        // the yielded inner one finishes.
        flag = true;
        game.Step();
        Assert.Equal(["inner.begin", "inner.end", "outer.end"], log);
    }

    [Theory]
    [InlineData("destroy")]
    [InlineData("deactivate")]
    [InlineData("stop")]
    public void A_routine_stops_with_its_object_or_on_request(string how)
    {
        var (game, host) = Setup();
        var log = new List<string>();
        var r = host.StartRoutine(Waits(log, new WaitForSeconds(0.5f), "r"));
        switch (how)
        {
            case "destroy": GameObject.Destroy(host.GameObject); break;
            case "deactivate": host.GameObject.SetActive(false); break;
            default: host.StopRoutine(r); break;
        }
        game.StepSeconds(1f);
        // Reactivating the object must not revive the routine, although its 0.5 s wait would be
        // long over by the end of the next step.
        if (how == "deactivate") host.GameObject.SetActive(true);
        game.StepSeconds(1f);
        Assert.Equal(["r.begin"], log);
        Assert.False(r.IsRunning);
    }

    [Fact]
    public void Clock_counts_frames_game_time_real_time_and_time_since_level_load()
    {
        var (game, _) = Setup();
        // Setup has already run one frame, so 59 more make 60 frames, or 1 s at 1/60 s each. The
        // 60 frames at half scale then add 0.5 s of game time but 1 s of real time.
        game.Step(59);
        Assert.Equal(60, Time.FrameCount);
        Assert.Equal(1.0, game.World.Clock.GameTime, 3);
        Time.TimeScale = 0.5f;
        game.Step(60);
        Assert.Equal(1.5, game.World.Clock.GameTime, 3);
        Assert.Equal(2.0, game.World.Clock.RealTime, 3);
        game.World.LoadScene(1);
        game.Step();
        Assert.Equal(0f, Time.TimeSinceLevelLoad, 3);
        Assert.Equal(1f, Time.TimeScale); // a new scene starts unpaused
    }

    [Fact]
    public void A_long_frame_is_clamped_to_a_tenth_of_a_second()
    {
        var (game, _) = Setup();
        var before = game.World.Clock.GameTime;
        game.World.Step(5f);
        Assert.Equal(0.1, game.World.Clock.GameTime - before, 4);
    }
}
