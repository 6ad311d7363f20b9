/*
 * Checks when objects are told that they came into or went out of view, and which lists and values
 * the render scene keeps as renderers and cameras change. Setup makes one camera at its default
 * pose and one target whose Watcher records every callback, so a test can compare the whole
 * history and not just the last state. Visibility is judged during a step, so tests move things
 * first and then step. The later tests leave callbacks aside and follow the scene's renderer
 * lists, its static version and its main camera.
 */
using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Rendering;
using NeonPrecinct.Tests.Core;
using Xunit;

namespace NeonPrecinct.Tests.Rendering;

public class VisibilityTests
{
    sealed class Watcher : Behaviour
    {
        public readonly List<bool> Changes = new();
        protected override void OnVisibilityChanged(bool visible) => Changes.Add(visible);
    }

    /// <summary>
    /// The camera looks along +Z with a far clip of 100, so a target at z = 10 is in view, one at z
    /// = -10 is behind it and one at z = 500 is too far. The target is not static.
    /// </summary>
    static (HeadlessGame Game, Camera Cam, GameObject Target, Watcher Watch) Setup(Vector3 targetPos)
    {
        Camera cam = null!;
        GameObject target = null!;
        Watcher watch = null!;
        var game = TestWorld.Create(w =>
        {
            var c = w.CreateObject("Cam");
            cam = c.AddComponent<Camera>(x => { x.NearClip = 0.3f; x.FarClip = 100f; });
            target = w.CreateObject("Target");
            target.Transform.Position = targetPos;
            target.AddComponent<MeshRenderer>();
            watch = target.AddComponent<Watcher>();
        });
        return (game, cam, target, watch);
    }

    [Fact]
    public void EnteringAndLeavingTheViewIsReportedOncePerChange()
    {
        var (game, _, target, watch) = Setup(new Vector3(0, 0, -10));
        game.Step(2);
        Assert.Empty(watch.Changes); // starts unseen, nothing to report
        target.Transform.Position = new Vector3(0, 0, 10);
        // Three steps in view must add just one entry, since a report is due on a change and not
        // on each frame.
        game.Step(3);
        Assert.Equal([true], watch.Changes);
        Assert.True(target.GetComponent<MeshRenderer>()!.IsVisible);
        target.Transform.Position = new Vector3(0, 0, 500);
        game.Step();
        Assert.Equal([true, false], watch.Changes);
    }

    [Fact]
    public void SeenByAnyEnabledCamera()
    {
        var (game, cam, target, watch) = Setup(new Vector3(0, 0, 10));
        var back = game.World.CreateObject("Back cam");
        back.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var backCam = back.AddComponent<Camera>();
        game.Step();
        Assert.Equal([true], watch.Changes);
        // Behind the first camera but in front of the second: still seen.
        target.Transform.Position = new Vector3(0, 0, -10);
        game.Step();
        // The target passed from one camera's view to the other's within a step. The history is
        // unchanged, so the cameras are combined before reporting and no false and true pair slips
        // out between them.
        Assert.Equal([true], watch.Changes);
        backCam.Enabled = false;
        game.Step();
        Assert.Equal([true, false], watch.Changes);
        backCam.Enabled = true;
        game.Step();
        Assert.Equal([true, false, true], watch.Changes);
    }

    [Fact]
    public void DisablingTheOnlyCameraHidesEverything()
    {
        var (game, cam, _, watch) = Setup(new Vector3(0, 0, 10));
        game.Step();
        // Here the whole object is switched off, not the component, and its camera must stop
        // counting all the same.
        cam.GameObject.SetActive(false);
        game.Step();
        Assert.Equal([true, false], watch.Changes);
    }

    [Fact]
    public void SwitchingTheRendererOffReportsInvisibleAndOnAgainReportsVisible()
    {
        var (game, _, target, watch) = Setup(new Vector3(0, 0, 10));
        game.Step();
        var r = target.GetComponent<MeshRenderer>()!;
        r.Enabled = false;
        // No step has run since the renderer was disabled, so the callback has to come from within
        // the setter. The step after it must not report the same change again.
        Assert.Equal([true, false], watch.Changes);
        Assert.False(r.IsVisible);
        game.Step();
        Assert.Equal([true, false], watch.Changes);
        r.Enabled = true;
        game.Step();
        Assert.Equal([true, false, true], watch.Changes);
    }

    [Fact]
    public void DestroyingAVisibleObjectSendsNoVisibilityCallback()
    {
        var (game, _, target, watch) = Setup(new Vector3(0, 0, 10));
        game.Step();
        GameObject.Destroy(target);
        game.Step();
        // The target was visible when destroyed, yet no closing false arrives, so a listener
        // cannot count on one for its clean-up.
        Assert.Equal([true], watch.Changes);
        Assert.Empty(game.World.GetSystem<RenderScene>()!.Renderers);
    }

    [Fact]
    public void RenderersLeaveAndRejoinTheScenesListsInAnyOrder()
    {
        var all = new List<MeshRenderer>();
        var game = TestWorld.Create(w =>
        {
            // Every third part is static, 14 of the 40, so both lists have members to lose and
            // regain.
            for (int i = 0; i < 40; i++)
                all.Add(w.CreateObject("Part " + i).AddComponent<MeshRenderer>(r => r.IsStatic = i % 3 == 0));
        });
        var scene = game.World.GetSystem<RenderScene>()!;
        game.Step();
        // A fixed seed repeats the same sequence of switches on every run, so a failure can be
        // reproduced.
        var rng = new Rng(9);
        var live = new HashSet<MeshRenderer>(all);
        for (int round = 0; round < 200; round++)
        {
            var r = all[rng.Range(0, all.Count)];
            bool on = !r.Enabled;
            r.Enabled = on;
            if (on) live.Add(r); else live.Remove(r);
            // Checked after each switch without a step, so membership must change at once. The
            // count also catches a renderer listed twice, which the set comparisons below would
            // not notice.
            Assert.Equal(live.Count, scene.Renderers.Count);
        }
        game.Step();
        // Only membership is compared, because the order of the lists is free to change as
        // renderers leave and return.
        Assert.True(live.SetEquals(scene.Renderers));
        Assert.True(live.Where(r => r.IsStatic).ToHashSet().SetEquals(scene.StaticRenderers));
        Assert.True(live.Where(r => !r.IsStatic).ToHashSet().SetEquals(scene.DynamicRenderers));
        // Destroyed objects leave too, wherever they sit in the lists.
        foreach (var r in live.Take(10).ToList()) { GameObject.Destroy(r.GameObject); live.Remove(r); }
        game.Step();
        Assert.True(live.SetEquals(scene.Renderers));
    }

    [Fact]
    public void StaticVersionChangesWhenTheStaticSetOrAStaticRendererChanges()
    {
        MeshRenderer stat = null!, dyn = null!;
        var game = TestWorld.Create(w =>
        {
            stat = w.CreateObject("Wall").AddComponent<MeshRenderer>(r => r.IsStatic = true);
            dyn = w.CreateObject("Crate").AddComponent<MeshRenderer>();
        });
        var scene = game.World.GetSystem<RenderScene>()!;
        game.Step();
        int v = scene.StaticVersion;

        // Runs one change and one step, then looks only at whether the version differs, not by how
        // much. The calls below share one scene and build on each other, so their order matters.
        void Expect(bool changes, Action act, string what)
        {
            int before = scene.StaticVersion;
            act();
            game.Step();
            Assert.True(changes == (scene.StaticVersion != before), what);
        }

        Expect(false, () => dyn.Transform.Position = new Vector3(4, 0, 0), "moving a dynamic renderer");
        Expect(false, () => dyn.Material = new Material("Red", Color.Red), "re-dressing a dynamic renderer");
        // Together with the step inside Expect this makes six frames without a change, none of
        // which may raise the version.
        Expect(false, () => game.Step(5), "idle frames");
        Expect(true, () => stat.Transform.Position = new Vector3(0, 0, 3), "moving a static renderer");
        Expect(true, () => stat.Material = new Material("Brick", Color.Red), "re-dressing a static renderer");
        Expect(true, () => stat.Mesh = Mesh.Cylinder, "new mesh on a static renderer");
        // From here on the crate counts as static, which is why destroying it at the end is
        // expected to change the version.
        Expect(true, () => dyn.IsStatic = true, "a renderer becoming static");
        Expect(true, () => stat.Enabled = false, "a static renderer switched off");
        Expect(true, () => game.World.CreateObject("New wall").AddComponent<MeshRenderer>(r => r.IsStatic = true), "a static renderer added");
        Expect(true, () => GameObject.Destroy(dyn.GameObject), "a static renderer destroyed");
        Assert.True(scene.StaticVersion > v);
    }

    [Fact]
    public void MainCameraIsTheEnabledOneWithTheHighestDepth()
    {
        var game = TestWorld.Create();
        var a = game.World.CreateObject("A").AddComponent<Camera>(c => c.Depth = 0);
        var b = game.World.CreateObject("B").AddComponent<Camera>(c => c.Depth = 5);
        var scene = game.World.GetSystem<RenderScene>()!;
        // No step runs before either check, so the main camera must follow depth and the enabled
        // flag right away. With B off, A wins despite its lower depth of 0.
        Assert.Same(b, scene.MainCamera);
        b.Enabled = false;
        Assert.Same(a, scene.MainCamera);
    }
}
