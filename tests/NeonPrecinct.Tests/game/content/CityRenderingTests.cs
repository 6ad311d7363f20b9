using System.Numerics;
using NeonPrecinct.Content.Scenes;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Platform.Rendering;
using Xunit;

namespace NeonPrecinct.Tests.Content;

// What the desktop renderer reads from a level as the game assembles it: the visibility grid of
// the static city, the lamps it bakes, and the dynamic lights it lights per pixel.
public class CityRenderingTests
{
    sealed class Watcher : Behaviour
    {
        public readonly List<bool> Changes = new();
        protected override void OnVisibilityChanged(bool visible) => Changes.Add(visible);
    }

    static HeadlessGame Load(int scene)
    {
        var game = new HeadlessGame(GameScenes.BuildList, 1);
        game.World.RethrowExceptions = true;
        game.LoadScene(scene);
        game.Step(2);
        return game;
    }

    [Fact]
    public void TheBigCitysVisibleCellsHoldEverythingTheCameraSeesAndOnlyPartOfTheCity()
    {
        var game = Load(3);
        var scene = game.World.GetSystem<RenderScene>()!;
        var cam = scene.MainCamera!;
        // Street level at a junction, as a player on foot sees it.
        if (cam.GetComponent<OrbitCamera>() is { } orbit) orbit.Enabled = false;
        cam.Transform.Position = new Vector3(50f, 1.7f, 50f);
        cam.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(MathF.PI / 4f, 0f, 0f);
        // A listener on one far wall and one in view, added after load as an optimiser would be.
        var statics = scene.StaticRenderers;
        var seen = statics.First(r => cam.IsVisible(r.WorldBounds) && Vector3.Distance(r.WorldBounds.Center, cam.Transform.Position) < 60f);
        var unseen = statics.First(r => !cam.IsVisible(r.WorldBounds));
        var seenWatch = seen.GameObject.AddComponent<Watcher>();
        var unseenWatch = unseen.GameObject.AddComponent<Watcher>();
        game.Step();
        var index = scene.Index;
        Assert.True(statics.Count > 5000);
        foreach (var r in statics)
            if (cam.IsVisible(r.WorldBounds))
                Assert.True(index.IsCellVisible(VisibilityIndex.CellOfRenderer(r)), $"{r.Name} is in view but its cell is not");
        // Looking into the city along its diagonal a wide view takes in most of it, but not all.
        Assert.InRange(index.VisibleCells, 1, index.OccupiedCells - 1);
        Assert.Equal([true], seenWatch.Changes);
        Assert.Empty(unseenWatch.Changes);
        Assert.True(seen.IsVisible);
        // Turned away, the one seen is told.
        cam.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(MathF.PI / 4f + MathF.PI, 0f, 0f);
        game.Step();
        if (!cam.IsVisible(seen.WorldBounds)) Assert.Equal([true, false], seenWatch.Changes);
        // Looking out of the city from near its corner, few cells are left.
        Assert.InRange(index.VisibleCells, 1, index.OccupiedCells / 3);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void EveryLevelBakesItsLampsAndLeavesThePerPixelBudgetToWhatMoves(int level)
    {
        var game = Load(level);
        var scene = game.World.GetSystem<RenderScene>()!;
        var lighting = new SceneLighting();
        lighting.Bake(scene);
        Assert.True(lighting.Lamps.Count > 50, $"{lighting.Lamps.Count} lamps baked");
        Assert.True(lighting.MapWidth > 100 && lighting.MapHeight > 100);
        // Every lamp throws a pool on the ground under it.
        foreach (var lamp in lighting.Lamps.Take(40))
            Assert.True(lighting.Sample(lamp.Position.X, lamp.Position.Z).X > 0.2f, $"no pool under the lamp at {lamp.Position}");
        // The static city gives the per-pixel pass nothing: only what moves or flashes spends it.
        var cam = scene.MainCamera!;
        lighting.ChooseDynamic(scene, cam, 130f);
        foreach (var c in lighting.Chosen) Assert.False(c.Source.IsStatic);
        // A muzzle flash beside the camera wins a slot over everything else in the scene.
        var flashObj = game.World.CreateObject("Flash");
        flashObj.Transform.Position = cam.Transform.Position + cam.Transform.Forward * 3f;
        var light = flashObj.AddComponent<Light>(l => { l.Range = 8f; l.Intensity = 3f; });
        flashObj.AddComponent<MuzzleFlash>();
        game.Step();
        lighting.ChooseDynamic(scene, cam, 130f);
        Assert.Equal(light, lighting.Chosen[0].Source);
        Assert.Equal(MuzzleFlash.FlashPriority, light.Priority);
    }
}
