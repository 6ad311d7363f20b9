/*
 * Checks the animator's state machine, and the monitor that switches it off and on with a
 * character's death and respawn. Tests build a world around a small graph of states, drive it
 * through parameters, Play calls and simulated time, then read the current state or the journal
 * that state behaviours write. That journal is static, so it has to be replaced before a world is
 * built, or entries from an earlier test would remain in it. The allocation test builds its own
 * graph and calls Evaluate directly.
 */
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Tests.Core;
using Xunit;

namespace NeonPrecinct.Tests.Characters;

public class AnimatorTests
{
    /// <summary>Writes "enter X", "exit X" into a shared journal.</summary>
    sealed class Journaling : StateMachineBehaviour
    {
        /// <summary>
        /// Static because AddBehaviour is given only a type, which leaves a test no instance to
        /// pass its list to.
        /// </summary>
        public static List<string> Journal = new();
        public override void OnStateEnter(Animator a, AnimatorStateInfo s, int l) => Journal.Add($"enter {s.Name}");
        public override void OnStateExit(Animator a, AnimatorStateInfo s, int l) => Journal.Add($"exit {s.Name}");
    }

    /// <summary>Clears "revived" when its state is left, as a revival's end does.</summary>
    sealed class ClearRevived : StateMachineBehaviour
    {
        public override void OnStateExit(Animator a, AnimatorStateInfo s, int l) => a.SetBool("revived", false);
    }

    /// <summary>
    /// Idle is added first and so becomes the starting state. No transition leads into Revive, so
    /// tests reach it through Play or the monitor's respawn. Transitions name their target as text,
    /// which lets Idle point to Run before Run exists.
    /// </summary>
    static AnimatorController Controller()
    {
        var c = new AnimatorController();
        c.AddParameter("revived", AnimatorParameterType.Bool)
         .AddParameter("Speed", AnimatorParameterType.Float)
         .AddParameter("Hit", AnimatorParameterType.Trigger);
        var idle = c.AddState("Idle", 1f, loop: true).AddBehaviour<Journaling>();
        idle.AddTransition("Run").When("Speed", ConditionMode.Greater, 0.5f);
        var run = c.AddState("Run", 0.8f, loop: true).AddBehaviour<Journaling>();
        run.AddTransition("Idle").When("Speed", ConditionMode.Less, 0.5f);
        // Exit time is a fraction of the state's length, so 1 on a 2 s state leads to Idle after
        // two seconds.
        c.AddState("Revive", 2f).AddBehaviour<Journaling>().AddBehaviour<ClearRevived>().AddTransition("Idle", exitTime: 1f);
        c.AddAnyStateTransition("Hurt").When("Hit");
        c.AddState("Hurt", 0.5f).AddBehaviour<Journaling>().AddTransition("Idle", exitTime: 1f);
        return c;
    }

    /// <summary>
    /// The journal is replaced before the world is built because creation already enters Idle and
    /// writes the "enter Idle" that the expected lists begin with.
    /// </summary>
    static (HeadlessGame, Animator) Create()
    {
        Journaling.Journal = new List<string>();
        Animator anim = null!;
        var game = TestWorld.Create(w => anim = w.CreateObject("cop").AddComponent<Animator>(a => a.Controller = Controller()));
        return (game, anim);
    }

    [Fact]
    public void Starts_in_the_first_state_and_follows_parameter_transitions_with_exit_before_enter()
    {
        var (game, anim) = Create();
        Assert.Equal("Idle", anim.CurrentStateName);
        anim.SetFloat("Speed", 1f);
        game.Step();
        Assert.Equal("Run", anim.CurrentStateName);
        anim.SetFloat("Speed", 0f);
        game.Step();
        Assert.Equal(["enter Idle", "exit Idle", "enter Run", "exit Run", "enter Idle"], Journaling.Journal);
    }

    [Fact]
    public void Exit_time_transition_fires_after_the_state_length_in_seconds()
    {
        var (game, anim) = Create();
        anim.Play("Revive");
        Assert.Equal(0f, anim.NormalizedTime);
        // One second of a two-second state gives a normalised time near 0.5, and the range leaves
        // room for step rounding. A further 1.1 s makes 2.1 s, just past the end.
        game.StepSeconds(1f);
        Assert.Equal("Revive", anim.CurrentStateName);
        Assert.InRange(anim.NormalizedTime, 0.45f, 0.55f);
        game.StepSeconds(1.1f);
        Assert.Equal("Idle", anim.CurrentStateName);
    }

    [Fact]
    public void Leaving_a_state_early_through_play_still_calls_its_exit()
    {
        var (_, anim) = Create();
        // Revive is left at once, so only the exit callback set off by the second Play can clear
        // this flag.
        anim.SetBool("revived", true);
        anim.Play("Revive");
        anim.Play(0); // state number 0 from its start
        Assert.Equal("Idle", anim.CurrentStateName);
        Assert.False(anim.GetBool("revived"));
        Assert.Equal(["enter Idle", "exit Idle", "enter Revive", "exit Revive", "enter Idle"], Journaling.Journal);
    }

    [Fact]
    public void A_trigger_fires_an_any_state_transition_once_and_is_consumed()
    {
        var (game, anim) = Create();
        anim.SetTrigger("Hit");
        game.Step();
        Assert.Equal("Hurt", anim.CurrentStateName);
        // A trigger reads as false once a transition has used it; if it stayed set, Hurt could be
        // entered again instead of ending after its 0.5 s.
        Assert.False(anim.GetBool("Hit"));
        game.StepSeconds(0.6f);
        Assert.Equal("Idle", anim.CurrentStateName);
    }

    [Fact]
    public void Parameters_of_every_kind_keep_their_values_and_unknown_states_are_ignored()
    {
        var (_, anim) = Create();
        // Controller declares neither "Weapon" nor "DriveCar", so this also covers values stored
        // under undeclared names.
        anim.SetInteger("Weapon", 3);
        anim.SetFloat("Speed", 0.25f);
        anim.SetBool("DriveCar", true);
        Assert.Equal((3, 0.25f, true), (anim.GetInteger("Weapon"), anim.GetFloat("Speed"), anim.GetBool("DriveCar")));
        anim.Play("NoSuchState");
        Assert.Equal("Idle", anim.CurrentStateName);
    }

    [Fact]
    public void A_disabled_animator_does_not_advance()
    {
        var (game, anim) = Create();
        anim.Play("Revive");
        anim.Enabled = false;
        // Three seconds exceed Revive's two, so an animator that still advanced would have reached
        // Idle.
        game.StepSeconds(3f);
        Assert.Equal("Revive", anim.CurrentStateName);
        Assert.Equal(0f, anim.NormalizedTime);
    }

    [Fact]
    public void Monitor_disables_the_animator_on_death_and_respawn_plays_revive_and_listens_again()
    {
        Journaling.Journal = new List<string>();
        Animator anim = null!;
        AnimatorMonitor monitor = null!;
        CharacterHealth health = null!;
        var game = TestWorld.Create(w =>
        {
            var go = w.CreateObject("cop");
            health = go.AddComponent<CharacterHealth>();
            anim = go.AddComponent<Animator>(a => a.Controller = Controller());
            monitor = go.AddComponent<AnimatorMonitor>();
        });
        health.InstantDeath();
        Assert.True(monitor.IsDead);
        Assert.False(anim.Enabled);

        monitor.Respawn();
        health.SetHealth(health.MaxHealth);
        Assert.True(anim.Enabled);
        Assert.True(anim.GetBool("revived"));
        Assert.Equal("Revive", anim.CurrentStateName);
        // Just over Revive's two seconds: the state runs out, and its exit behaviour clears the
        // flag.
        game.StepSeconds(2.1f);
        Assert.Equal("Idle", anim.CurrentStateName);
        Assert.False(anim.GetBool("revived"));

        health.InstantDeath(); // the second death is seen too
        Assert.True(monitor.IsDead);
        Assert.False(anim.Enabled);
    }

    /// <summary>Counts its calls without allocating.</summary>
    sealed class Counting : StateMachineBehaviour
    {
        public int Calls;
        public override void OnStateEnter(Animator a, AnimatorStateInfo s, int l) => Calls++;
        public override void OnStateUpdate(Animator a, AnimatorStateInfo s, int l) => Calls++;
        public override void OnStateExit(Animator a, AnimatorStateInfo s, int l) => Calls++;
    }

    [Fact]
    public void Evaluating_and_switching_states_does_not_allocate_in_steady_state()
    {
        var c = new AnimatorController();
        c.AddParameter("Speed", AnimatorParameterType.Float).AddParameter("Hit", AnimatorParameterType.Trigger);
        c.AddState("Idle", 1f, true).AddBehaviour<Counting>().AddTransition("Run").When("Speed", ConditionMode.Greater, 0.5f);
        c.AddState("Run", 1f, true).AddTransition("Idle").When("Speed", ConditionMode.Less, 0.5f);
        c.AddAnyStateTransition("Hurt").When("Hit");
        c.AddState("Hurt", 0.1f).AddTransition("Idle", exitTime: 1f);
        Animator anim = null!;
        TestWorld.Create(w => anim = w.CreateObject("cop").AddComponent<Animator>(a => a.Controller = c));
        // Warm-up: Speed alternates 0, 1, 0, 1, so both directions between Idle and Run are taken
        // once before counting, and one-time allocations stay out of the measurement.
        for (int i = 0; i < 8; i++) { anim.SetFloat("Speed", i % 2); anim.Evaluate(0.05f); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++)
        {
            anim.SetFloat("Speed", i % 2);
            // Rounds 0, 7, 14 and so on go through Hurt, whose 0.1 s spans about two evaluations,
            // so any-state and exit-time transitions are measured too.
            if (i % 7 == 0) anim.SetTrigger("Hit");
            anim.Evaluate(0.05f);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against an empty success: zero bytes would prove little if Idle's callbacks had
        // hardly run.
        Assert.True(((Counting)anim.GetBehaviours("Idle")[0]).Calls > 100);
    }
}
