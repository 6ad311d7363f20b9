using System.Numerics;
using System.Runtime.CompilerServices;
using NeonPrecinct.Content.Scenes;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Platform.Physics;
using Xunit;

namespace NeonPrecinct.Tests.Scenario;

/// <summary>
/// A level that is left (the summary's restart, the menu) must be garbage once the next one is
/// built: anything that outlives scenes and still points at one of its objects keeps the whole
/// level alive, and the soak's memory grows by a city at every restart.
/// </summary>
public class SceneMemoryTests
{
    /// <summary>Plays into the level's shared query buffers and answers weak references to what they saw.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static List<WeakReference> UseTheLevel(HeadlessGame game)
    {
        var cop = game.World.FindWithTag("Player")!;
        var walls = game.World.FindObjectsOfType<BoxCollider>().Where(c => c.AttachedRigidbody == null && !c.IsTrigger).Take(3).ToList();
        Assert.NotEmpty(walls);
        foreach (var wall in walls)
        {
            // A blast against a building and a character pushed out of one: both queries fill buffers kept for the next call.
            Assert.True(Explosion.Apply(wall.Bounds.Center, 6f, 1f, 1f, ~0, attacker: null) >= 0);
            var inside = wall.ClosestPoint(wall.Bounds.Center + new Vector3(50f, 0f, 0f)) + new Vector3(0.2f, -wall.Bounds.Extents.Y, 0f);
            CharacterMotor.Depenetrate(ref inside, 0.4f, 1.8f, ~0, cop);
        }
        // The street's traffic drives a while: its bodies meet the ground and each other in the physics step.
        NeonPrecinct.Hud.GameUI.Instance?.SetDailyRewardMenuVisible(false);
        game.StepSeconds(10f);
        var car = game.World.FindObjectsOfType<NeonPrecinct.Platform.Kits.Vehicles.TrafficAI>().FirstOrDefault(t => t.status == NeonPrecinct.Platform.Kits.Vehicles.VehicleStatus.TrafficDriven);
        Assert.NotNull(car);
        return [new(cop), new(GameUI(game)), new(car.GameObject), .. walls.Select(w => new WeakReference(w.GameObject))];
    }

    static object GameUI(HeadlessGame game) => NeonPrecinct.Hud.GameUI.Instance ?? throw new InvalidOperationException("no HUD");

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void A_level_left_for_a_fresh_one_is_collected(int scene)
    {
        var game = new HeadlessGame(GameScenes.BuildList, seed: 5);
        game.World.RethrowExceptions = true;
        game.LoadScene(scene);
        game.Step(5);
        var old = UseTheLevel(game);

        game.LoadScene(scene);
        game.Step(5);
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true);

        Assert.All(old, w => Assert.False(w.IsAlive, $"{(w.Target as GameObject)?.Name ?? w.Target?.GetType().Name} of the old level is still reachable"));
    }
}
