/*
 * Checks the queue that carries work from other threads to the game's main thread. Post only
 * stores an action; stepping the world runs what is stored, on the thread that steps. RunOnWorker
 * covers the opposite direction, and its results and exceptions also come back through a step.
 */
using NeonPrecinct.Platform.Kits.Ads;
using NeonPrecinct.Tests.Core;
using Xunit;

namespace NeonPrecinct.Tests.Ads;

public class MainThreadDispatcherTests
{
    [Fact]
    public void Posts_from_many_threads_all_run_on_the_main_thread_in_each_posters_order()
    {
        var game = TestWorld.Create();
        var dispatcher = game.World.System<MainThreadDispatcher>();
        int main = Environment.CurrentManagedThreadId;
        var seen = new List<(int Poster, int Seq)>();
        bool offMain = false;
        Parallel.For(0, 8, poster =>
        {
            for (int seq = 0; seq < 100; seq++)
            {
                // The loop variable is shared by the closures, so each action needs its own copy;
                // otherwise a late run would read a later number.
                int s = seq;
                dispatcher.Post(() =>
                {
                    if (Environment.CurrentManagedThreadId != main) offMain = true;
                    // The list has no lock and relies on the actions running one after another.
                    seen.Add((poster, s));
                });
            }
        });
        Assert.Empty(seen);
        game.Step();
        Assert.False(offMain);
        Assert.Equal(800, seen.Count);
        // Order is promised only within one poster; the eight sequences may be interleaved in any
        // way.
        for (int p = 0; p < 8; p++)
            Assert.Equal(Enumerable.Range(0, 100), seen.Where(x => x.Poster == p).Select(x => x.Seq));
    }

    [Fact]
    public void What_an_action_posts_waits_for_the_next_frame()
    {
        var game = TestWorld.Create();
        var dispatcher = game.World.System<MainThreadDispatcher>();
        int runs = 0;
        // The action posts itself again. A step that ran the queue until it was empty would never
        // return.
        void Again() { runs++; dispatcher.Post(Again); }
        dispatcher.Post(Again);
        game.Step();
        Assert.Equal(1, runs);
        game.Step(3);
        Assert.Equal(4, runs);
    }

    [Fact]
    public void Work_on_a_worker_is_delivered_in_the_frame_it_finished_before_and_its_faults_are_reported()
    {
        var game = TestWorld.Create();
        // TestWorld turns rethrowing on, which would throw the worker's exception out of Step
        // before it could be counted.
        game.World.RethrowExceptions = false;
        var dispatcher = game.World.System<MainThreadDispatcher>();
        int delivered = 0;
        dispatcher.RunOnWorker(() =>
        {
            // The post comes about 30 ms late, yet the single step below must deliver it, so the
            // running work has to be waited for.
            Thread.Sleep(30);
            dispatcher.Post(() => delivered++);
        });
        dispatcher.RunOnWorker(() => throw new InvalidOperationException("worker broke"));
        game.Step();
        Assert.Equal(1, delivered);
        Assert.Equal(1, game.World.ExceptionCount);
        Assert.IsType<InvalidOperationException>(game.World.LastException);
    }
}
