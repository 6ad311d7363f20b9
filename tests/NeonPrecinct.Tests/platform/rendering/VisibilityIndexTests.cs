/*
 * Checks the index that files static renderers into cells, so that whole cells can be ruled out
 * before single boxes are tested. City builds a grid of static boxes, and the tests move the
 * camera or a box, step the game and compare the resulting flags with Camera.IsVisible or with the
 * expected callbacks. A renderer's IsVisible flag is kept up to date only when something listens,
 * or, for moving ones, when the scene is told that the flags are wanted. Each change of pose
 * therefore needs a step before the flags are read.
 */
using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Rendering;
using NeonPrecinct.Tests.Core;
using Xunit;

namespace NeonPrecinct.Tests.Rendering;

public class VisibilityIndexTests
{
    /// <summary>
    /// Having this component on an object is what makes its renderer listened on; the list keeps
    /// every callback in order, so repeated reports would show.
    /// </summary>
    sealed class Watcher : Behaviour
    {
        public readonly List<bool> Changes = new();
        protected override void OnVisibilityChanged(bool visible) => Changes.Add(visible);
    }

    // A 200 m square of static boxes every 8 m, some tall, every third one listened on.
    static (HeadlessGame Game, Camera Cam, List<MeshRenderer> Statics) City()
    {
        Camera cam = null!;
        var statics = new List<MeshRenderer>();
        var game = TestWorld.Create(w =>
        {
            cam = w.CreateObject("Cam").AddComponent<Camera>(c => { c.FarClip = 90f; c.FieldOfView = 50f; });
            int n = 0;
            for (int x = 0; x < 25; x++)
                for (int z = 0; z < 25; z++)
                {
                    var o = w.CreateObject($"Box {x},{z}");
                    o.Transform.Position = new Vector3(x * 8f, 0f, z * 8f);
                    // Boxes 30 high stand among ones 2 high, so bounds within a cell differ and a
                    // cell judged by a typical box would lose the tall ones.
                    o.Transform.LocalScale = new Vector3(2f, (x + z) % 5 == 0 ? 30f : 2f, 2f);
                    statics.Add(o.AddComponent<MeshRenderer>(r => r.IsStatic = true));
                    // n runs with z fastest, so box (x, z) has n = 25x + z and listens when that
                    // divides by 3. The first box in the list therefore has a listener and the
                    // second has none, which a later test relies on.
                    if (n++ % 3 == 0) o.AddComponent<Watcher>();
                }
        });
        return (game, cam, statics);
    }

    public static TheoryData<float, float, float, float, float> Poses => new()
    {
        // x, y, z, yaw, pitch: inside the city looking along a street, diagonally, down at it, out of it, from above.
        { 100f, 1.7f, 100f, 0f, 0f },
        { 20f, 1.7f, 20f, 45f, 0f },
        { 100f, 40f, 100f, 30f, 60f },
        { -20f, 2f, 100f, 270f, 0f },
        { 150f, 50f, -20f, 340f, 30f },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void CellFirstPassFindsTheSameListenedRenderersAsTestingEachOne(float x, float y, float z, float yaw, float pitch)
    {
        var (game, cam, statics) = City();
        cam.Transform.Position = new Vector3(x, y, z);
        cam.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(yaw * MathF.PI / 180f, pitch * MathF.PI / 180f, 0f);
        game.Step();
        var index = game.World.GetSystem<RenderScene>()!.Index;
        int seen = 0;
        foreach (var r in statics)
        {
            // Testing each box directly against the camera is the slow but simple answer that the
            // cell pass has to match.
            bool truth = cam.IsVisible(r.WorldBounds);
            if (truth) seen++;
            // The cell of everything in view is drawn by the host.
            if (truth) Assert.True(index.IsCellVisible(VisibilityIndex.CellOfRenderer(r)), r.Name);
            if (r.GetComponent<Watcher>() != null) Assert.Equal(truth, r.IsVisible);
            else Assert.False(r.IsVisible, $"{r.Name} has no listener, so its flag is never set");
        }
        // At yaw 270 the camera stands west of the city and looks away from it, so seeing nothing
        // is right there. In the other poses a zero count would mean the comparison had tested
        // only hidden boxes.
        if (yaw != 270f) Assert.True(seen > 0, "the pose sees part of the city");
        Assert.True(index.VisibleCells < index.OccupiedCells, "some cells are out of view");
    }

    [Fact]
    public void AMovedStaticRendererIsFiledAgainFromItsTransform()
    {
        var (game, cam, statics) = City();
        // With a far clip of 90 the view ends at z = 60, while the box picked below stands at z =
        // 184 and so starts out of sight.
        cam.Transform.Position = new Vector3(100f, 1.7f, -30f); // looking north at the city's south edge
        game.Step();
        var scene = game.World.GetSystem<RenderScene>()!;
        var far = statics.First(r => r.Name == "Box 12,23" && r.GetComponent<Watcher>() == null);
        var watch = far.GameObject.AddComponent<Watcher>(); // a listener that joins after load
        game.Step();
        Assert.False(far.IsVisible);
        int cellBefore = VisibilityIndex.CellOfRenderer(far);
        // Both the cell and the version are noted before the move, since each must differ
        // afterwards.
        int version = scene.StaticVersion;
        // Moved into view, right in front of the camera.
        far.Transform.Position = new Vector3(100f, 0f, -20f);
        game.Step();
        Assert.NotEqual(cellBefore, VisibilityIndex.CellOfRenderer(far));
        Assert.True(far.IsVisible);
        Assert.Equal([true], watch.Changes);
        Assert.True(scene.StaticVersion > version, "the host merges again");
        // A parent moving moves its static child too.
        var parent = game.World.CreateObject("Carrier");
        far.Transform.SetParent(parent.Transform, true);
        game.Step();
        // Only the parent's transform is touched. The child is carried 500 along with it, far past
        // the end of the view, and must be filed again although nobody wrote to its own position.
        parent.Transform.Position = new Vector3(0f, 0f, 500f);
        game.Step();
        Assert.False(far.IsVisible);
        Assert.Equal([true, false], watch.Changes);
    }

    [Fact]
    public void RenderersThatStopBeingStaticAreJudgedOneByOne()
    {
        var (game, cam, statics) = City();
        cam.Transform.Position = new Vector3(100f, 1.7f, 100f);
        game.Step();
        var scene = game.World.GetSystem<RenderScene>()!;
        var r = statics[0];
        // The lists and the cell are checked without a step in between, so leaving the static set
        // has to take effect at once. A cell of -1 means the renderer is not filed.
        r.IsStatic = false;
        Assert.Contains(r, scene.DynamicRenderers);
        Assert.DoesNotContain(r, scene.StaticRenderers);
        Assert.Equal(-1, VisibilityIndex.CellOfRenderer(r));
        r.Transform.Position = new Vector3(100f, 1.7f, 110f);
        game.Step();
        Assert.True(r.IsVisible, "listened on, a moving renderer is tested alone");

        // One nobody listens on is tested only while a host draws the scene and culls with the flags.
        var quiet = statics[1];
        Assert.Null(quiet.GetComponent<Watcher>());
        quiet.IsStatic = false;
        quiet.Transform.Position = new Vector3(100f, 1.7f, 112f);
        game.Step();
        // The box stands 12 m in front of the camera, yet its flag stays false because nobody has
        // asked for it; setting DynamicFlagsWanted below is all that changes the answer.
        Assert.False(quiet.IsVisible);
        scene.DynamicFlagsWanted = true;
        game.Step();
        Assert.True(quiet.IsVisible);
    }
}
