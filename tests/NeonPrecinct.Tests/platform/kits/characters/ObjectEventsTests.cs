/*
 * Checks ObjectEvents, a static registry that ties handlers to a game object, an event name and an
 * argument kind, either none or one float. TwoObjects gives each test fresh objects, which keeps
 * their registrations apart although the registry is shared. The tests cover delivery, removal,
 * changes to the handlers during a running event, re-entry, cleanup after destruction, and
 * allocation.
 */
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Tests.Core;
using Xunit;

namespace NeonPrecinct.Tests.Characters;

public class ObjectEventsTests
{
    static (HeadlessGame, GameObject, GameObject) TwoObjects()
    {
        GameObject a = null!, b = null!;
        var game = TestWorld.Create(w => { a = w.CreateObject("a"); b = w.CreateObject("b"); });
        return (game, a, b);
    }

    [Fact]
    public void Events_reach_only_handlers_of_their_object_name_and_argument_kind()
    {
        var (_, a, b) = TwoObjects();
        var log = new List<string>();
        ObjectEvents.RegisterEvent(a, "OnDeath", () => log.Add("a death"));
        ObjectEvents.RegisterEvent(b, "OnDeath", () => log.Add("b death"));
        ObjectEvents.RegisterEvent(a, "OnHealthAmountChange", v => log.Add($"a health {v}"));
        ObjectEvents.ExecuteEvent(a, "OnDeath");
        ObjectEvents.ExecuteEvent(a, "OnHealthAmountChange", 42f);
        ObjectEvents.ExecuteEvent(a, "OnHealthAmountChange"); // no plain handler for it
        ObjectEvents.ExecuteEvent(a, "Nobody");
        Assert.Equal(["a death", "a health 42"], log);
    }

    [Fact]
    public void Unregister_with_a_method_group_removes_the_handler()
    {
        var (_, a, _) = TwoObjects();
        var counter = new Counter();
        // Each use of counter.Hit as an argument makes a new delegate. Delegates are equal when
        // target and method match, so removal has to go by equality, not by reference.
        ObjectEvents.RegisterEvent(a, "OnHealthAmountChange", counter.Hit);
        ObjectEvents.ExecuteEvent(a, "OnHealthAmountChange", 1f);
        ObjectEvents.UnregisterEvent(a, "OnHealthAmountChange", counter.Hit);
        ObjectEvents.ExecuteEvent(a, "OnHealthAmountChange", 1f);
        Assert.Equal(1, counter.Count);
        Assert.Equal(0, ObjectEvents.HandlerCount(a, "OnHealthAmountChange"));
    }

    sealed class Counter
    {
        public int Count;
        public void Hit(float _) => Count++;
    }

    [Fact]
    public void Handlers_may_unregister_themselves_and_others_while_the_event_runs()
    {
        var (_, a, _) = TwoObjects();
        var log = new List<string>();
        Action? first = null, second = null, third = null;
        // Runs first and removes both itself and second, whose turn has not come yet.
        first = () => { log.Add("1"); ObjectEvents.UnregisterEvent(a, "E", first!); ObjectEvents.UnregisterEvent(a, "E", second!); };
        second = () => log.Add("2");
        // Adds one more handler each time it runs. The one added in the first run fires in the
        // second, while the one added in the second has to wait again, so the log shows a single
        // "new".
        third = () => { log.Add("3"); ObjectEvents.RegisterEvent(a, "E", () => log.Add("new")); };
        ObjectEvents.RegisterEvent(a, "E", first);
        ObjectEvents.RegisterEvent(a, "E", second);
        ObjectEvents.RegisterEvent(a, "E", third);
        ObjectEvents.ExecuteEvent(a, "E");
        Assert.Equal(["1", "3"], log); // the removed one is skipped, the added one waits
        log.Clear();
        ObjectEvents.ExecuteEvent(a, "E");
        Assert.Equal(["3", "new"], log);
    }

    [Fact]
    public void A_handler_raising_the_same_event_again_is_safe()
    {
        var (_, a, _) = TwoObjects();
        int depth = 0, calls = 0;
        Action h = null!;
        // On entry depth is 0, 1 and then 2, so two calls raise the event again and the third does
        // not, which gives 3 calls. The innermost call removes h first; the outer two then
        // unregister a handler that is already gone, which must do no harm.
        h = () => { calls++; if (depth++ < 2) ObjectEvents.ExecuteEvent(a, "E"); ObjectEvents.UnregisterEvent(a, "E", h); };
        ObjectEvents.RegisterEvent(a, "E", h);
        ObjectEvents.ExecuteEvent(a, "E");
        Assert.Equal(3, calls);
        Assert.Equal(0, ObjectEvents.HandlerCount(a, "E"));
    }

    [Fact]
    public void Destroying_an_object_drops_its_events()
    {
        var (game, a, _) = TwoObjects();
        int calls = 0;
        ObjectEvents.RegisterEvent(a, "E", () => calls++);
        GameObject.Destroy(a);
        game.Step();
        ObjectEvents.ExecuteEvent(a, "E");
        Assert.Equal(0, calls);
    }

    [Fact]
    public void Executing_does_not_allocate_in_steady_state()
    {
        var (_, a, _) = TwoObjects();
        float sum = 0;
        ObjectEvents.RegisterEvent(a, "OnHealthAmountChange", v => sum += v);
        ObjectEvents.RegisterEvent(a, "OnDeath", () => sum += 1);
        // One call of each kind before measuring keeps first-use allocations out of the count;
        // together they add 2 to sum.
        ObjectEvents.ExecuteEvent(a, "OnHealthAmountChange", 1f);
        ObjectEvents.ExecuteEvent(a, "OnDeath");
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            ObjectEvents.ExecuteEvent(a, "OnHealthAmountChange", 1f);
            ObjectEvents.ExecuteEvent(a, "OnDeath");
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 2 from the calls before the loop plus 1000 × (1 + 1) from inside it.
        Assert.Equal(2002f, sum);
    }
}
