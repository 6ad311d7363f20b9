/*
 * Pins down the order in which the world calls its behaviours and when creation, destruction,
 * activation and scene changes take effect. Most tests attach a Recorder to each object, let them
 * share one journal and compare that list exactly, so a change of order fails as surely as a
 * missing call. The setup passed to TestWorld.Create runs before the first frame, and each Step
 * then plays one frame. Clearing the journal between steps separates the frame under test from
 * what came before.
 */
using NeonPrecinct.Platform.Core;
using Xunit;

namespace NeonPrecinct.Tests.Core;

/// <summary>Records every callback it receives into a shared journal.</summary>
public sealed class Recorder : Behaviour
{
    /// <summary>
    /// Must be set in the AddComponent callback, because Awake already writes to it.
    /// </summary>
    public List<string> Journal = null!;
    public string Id = "";
    /// <summary>
    /// Runs inside Start, after the entry is written, so a test can act in the middle of a frame.
    /// </summary>
    public Action<Recorder>? OnStartAction;

    protected override void Awake() => Journal.Add($"{Id}.awake");
    protected override void OnEnable() => Journal.Add($"{Id}.enable");
    protected override void Start() { Journal.Add($"{Id}.start"); OnStartAction?.Invoke(this); }
    protected override void Update() => Journal.Add($"{Id}.update");
    protected override void LateUpdate() => Journal.Add($"{Id}.late");
    protected override void OnDisable() => Journal.Add($"{Id}.disable");
    protected override void OnDestroy() => Journal.Add($"{Id}.destroy");
}

public class LifecycleTests
{
    static Recorder Add(World w, string id, List<string> journal, Transform? parent = null)
    {
        var go = w.CreateObject(id, parent);
        // The callback fills in the fields before Awake runs; setting them on the returned
        // recorder would be too late for an active object.
        return go.AddComponent<Recorder>(r => { r.Journal = journal; r.Id = id; });
    }

    [Fact]
    public void Created_runs_before_any_first_frame_and_first_frames_run_in_creation_order_before_updates()
    {
        var journal = new List<string>();
        var game = TestWorld.Create(w =>
        {
            Add(w, "a", journal);
            Add(w, "b", journal);
        });
        // Each object is woken and enabled as it is added, before the next one exists, so the
        // entries come in pairs and no frame is needed.
        Assert.Equal(["a.awake", "a.enable", "b.awake", "b.enable"], journal);
        journal.Clear();
        game.Step();
        // The frame goes phase by phase and not object by object: both starts, then both updates,
        // then both late updates.
        Assert.Equal(["a.start", "b.start", "a.update", "b.update", "a.late", "b.late"], journal);
    }

    [Fact]
    public void A_behaviour_created_during_a_frame_starts_on_the_next_frame()
    {
        var journal = new List<string>();
        var game = TestWorld.Create(w =>
        {
            var a = Add(w, "a", journal);
            // Set after Awake but before the first Step, so it is in place when Start runs.
            a.OnStartAction = r => Add(r.World, "late", journal);
        });
        game.Step();
        Assert.DoesNotContain("late.start", journal);
        // Awake follows creation at once even in the middle of a frame; only Start waits.
        Assert.Contains("late.awake", journal);
        journal.Clear();
        game.Step();
        // First in the journal, so the newcomer starts ahead of a's second update.
        Assert.Equal("late.start", journal[0]);
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_and_takes_children()
    {
        var journal = new List<string>();
        Recorder parent = null!;
        var game = TestWorld.Create(w =>
        {
            parent = Add(w, "p", journal);
            Add(w, "c", journal, parent.Transform);
        });
        game.Step();
        journal.Clear();
        // Only marks the object: IsDestroyed stays false until the end of the next step.
        GameObject.Destroy(parent.GameObject);
        Assert.False(parent.GameObject.IsDestroyed);
        game.Step();
        Assert.True(parent.GameObject.IsDestroyed);
        // Both objects still get a full last frame. The parent is then disabled and destroyed
        // before its child, each disable coming right before its destroy.
        Assert.Equal(["p.update", "c.update", "p.late", "c.late", "p.disable", "p.destroy", "c.disable", "c.destroy"], journal);
        Assert.Null(game.World.Find("c"));
    }

    [Fact]
    public void Delayed_destroy_waits_for_game_time()
    {
        var game = TestWorld.Create(w => w.CreateObject("x"));
        var x = game.Get("x");
        GameObject.Destroy(x, 1f);
        // The two waits end at 0.9 s and 1.1 s, 0.1 s either side of the delay, so frame rounding
        // can't tip the result.
        game.StepSeconds(0.9f);
        Assert.False(x.IsDestroyed);
        game.StepSeconds(0.2f);
        Assert.True(x.IsDestroyed);
    }

    [Fact]
    public void Scene_change_destroys_old_objects_with_callbacks_at_the_end_of_the_frame()
    {
        var journal = new List<string>();
        var game = TestWorld.Create(w => Add(w, "a", journal));
        game.Step();
        journal.Clear();
        // Only asks for the change. The active index stays 0 until the step is over, and the old
        // object gets its update and late update first.
        game.World.LoadScene(1);
        Assert.Equal(0, game.World.ActiveSceneIndex);
        game.Step();
        Assert.Equal(1, game.World.ActiveSceneIndex);
        Assert.Equal(["a.update", "a.late", "a.disable", "a.destroy"], journal);
        Assert.Empty(game.World.Objects);
    }

    [Fact]
    public void An_inactive_parent_deactivates_its_children_and_a_disabled_behaviour_gets_no_frames()
    {
        var journal = new List<string>();
        Recorder parent = null!, child = null!, other = null!;
        var game = TestWorld.Create(w =>
        {
            parent = Add(w, "p", journal);
            child = Add(w, "c", journal, parent.Transform);
            other = Add(w, "o", journal);
        });
        game.Step();
        journal.Clear();

        parent.GameObject.SetActive(false);
        other.Enabled = false;
        // No step was taken, so the disable calls come from within SetActive and the Enabled
        // setter, and reach the parent before the child.
        Assert.Equal(["p.disable", "c.disable", "o.disable"], journal);
        Assert.False(child.GameObject.ActiveInHierarchy);
        // The child's own flag is untouched by its parent, which is why it comes back when the
        // parent is switched on again.
        Assert.True(child.GameObject.ActiveSelf);
        journal.Clear();
        game.Step();
        Assert.Empty(journal);

        parent.GameObject.SetActive(true);
        other.Enabled = true;
        game.Step();
        // Enable runs again but awake and start do not, since each comes once in a behaviour's
        // life.
        Assert.Equal(["p.enable", "c.enable", "o.enable", "p.update", "c.update", "o.update", "p.late", "c.late", "o.late"], journal);
    }

    [Fact]
    public void An_object_created_inactive_wakes_on_first_activation()
    {
        var journal = new List<string>();
        Recorder r = null!;
        var game = TestWorld.Create(w =>
        {
            var go = w.CreateObject("late");
            // Has to come before AddComponent, or the recorder would wake as soon as it was added.
            go.SetActive(false);
            r = go.AddComponent<Recorder>(x => { x.Journal = journal; x.Id = "r"; });
        });
        game.Step(3);
        Assert.Empty(journal);
        r.GameObject.SetActive(true);
        game.Step();
        // Awake and enable come from SetActive, and the next step then runs start, update and late
        // update in the same frame.
        Assert.Equal(["r.awake", "r.enable", "r.start", "r.update", "r.late"], journal);
    }

    [Fact]
    public void Template_instances_wake_after_the_whole_hierarchy_is_built()
    {
        var seen = new List<string>();
        var template = new Template("Thing", w =>
        {
            var root = w.CreateObject("Thing");
            var child = w.CreateObject("Part", root.Transform);
            root.AddComponent<ParentProbe>(p => p.Seen = seen);
            return root;
        });
        var game = TestWorld.Create();
        var obj = game.World.Instantiate(template, new System.Numerics.Vector3(1, 2, 3), System.Numerics.Quaternion.Identity);
        // The exact match also requires Awake to have run only once.
        Assert.Equal(["children=1"], seen);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), obj.Transform.Position);
    }

    public sealed class ParentProbe : Behaviour
    {
        /// <summary>
        /// Set in the AddComponent callback for the same reason as the recorder's journal: Awake
        /// adds to it.
        /// </summary>
        public List<string> Seen = null!;
        protected override void Awake() => Seen.Add($"children={Transform.ChildCount}");
    }

    [Fact]
    public void Find_by_name_tag_and_type_sees_only_active_objects()
    {
        var journal = new List<string>();
        var game = TestWorld.Create(w =>
        {
            var a = w.CreateObject("cop");
            a.Tag = "Player";
            var b = w.CreateObject("hidden");
            b.Tag = "Enemy";
            // Added while the object is still active, so the recorder wakes and needs its journal,
            // though the test never reads it.
            b.AddComponent<Recorder>(r => { r.Journal = journal; r.Id = "h"; });
            b.SetActive(false);
        });
        Assert.Equal("cop", game.World.FindWithTag("Player")?.Name);
        Assert.Null(game.World.Find("hidden"));
        Assert.Null(game.World.FindWithTag("Enemy"));
        Assert.Null(game.World.FindObjectOfType<Recorder>());
        // Get reaches the inactive object, which World.Find above does not.
        game.Get("hidden").SetActive(true);
        Assert.NotNull(game.World.FindObjectOfType<Recorder>());
    }

    [Fact]
    public void An_exception_in_a_behaviour_is_counted_and_the_frame_goes_on()
    {
        var journal = new List<string>();
        var game = TestWorld.Create(w =>
        {
            w.CreateObject("bad").AddComponent<Thrower>();
            Add(w, "good", journal);
        });
        // With this on, the exception would come out of Step and end the test.
        game.World.RethrowExceptions = false;
        game.Step(2);
        // One for each of the two frames: a behaviour that throws isn't switched off. The bad
        // object was added first, so the good one's updates show that the loop goes on past it.
        Assert.Equal(2, game.World.ExceptionCount);
        Assert.Equal(2, journal.Count(j => j == "good.update"));
    }

    public sealed class Thrower : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }
}
