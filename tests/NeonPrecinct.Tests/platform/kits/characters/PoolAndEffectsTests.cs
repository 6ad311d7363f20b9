/*
 * Checks ObjectPool and two components that limit how long spawned objects stay visible,
 * MuzzleFlash and DecalRemover. Spawn runs a template to build an object only when no returned one
 * is free; otherwise it moves and reactivates that one. Return deactivates an object and counts it
 * as free for its template. The effect tests advance game time past a lifetime, then look at
 * active states and counts.
 */
using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Platform.Rendering;
using NeonPrecinct.Tests.Core;
using Xunit;

namespace NeonPrecinct.Tests.Characters;

public class PoolAndEffectsTests
{
    /// <summary>
    /// Counts the runs of the Spark template. It is shared by the tests of this class, so those
    /// that spawn Spark set it to 0 first.
    /// </summary>
    static int built;
    static readonly Template Spark = new("spark", w => { built++; return w.CreateObject("spark"); });

    [Fact]
    public void Returned_objects_are_deactivated_and_reused_at_the_new_place()
    {
        built = 0;
        var game = TestWorld.Create();
        var pool = game.World.System<ObjectPool>();
        var a = pool.Spawn(Spark, new Vector3(1, 0, 0), Quaternion.Identity);
        var b = pool.Spawn(Spark, Vector3.Zero, Quaternion.Identity);
        Assert.NotSame(a, b);
        pool.Return(a);
        pool.Return(a); // a second return does not put it in twice
        Assert.False(a.ActiveSelf);
        Assert.Equal(1, pool.FreeCount(Spark));
        var c = pool.Spawn(Spark, new Vector3(0, 2, 0), Quaternion.Identity);
        // The only free object went to c, so this one is built anew: a, b and d make 3.
        var d = pool.Spawn(Spark, Vector3.Zero, Quaternion.Identity);
        Assert.Same(a, c);
        Assert.True(c.ActiveSelf);
        Assert.Equal(new Vector3(0, 2, 0), c.Transform.Position);
        Assert.NotSame(c, d);
        Assert.Equal(3, built);
    }

    [Fact]
    public void Returning_an_object_the_pool_did_not_make_destroys_it_and_destroyed_ones_are_not_reused()
    {
        built = 0;
        var game = TestWorld.Create();
        var pool = game.World.System<ObjectPool>();
        var stranger = game.World.CreateObject("stranger");
        pool.Return(stranger);
        var a = pool.Spawn(Spark, Vector3.Zero, Quaternion.Identity);
        pool.Return(a);
        // Destroys the object while it sits in the pool; the next spawn must pass over it and
        // build another.
        game.World.DestroyImmediate(a);
        game.Step();
        Assert.True(stranger.IsDestroyed);
        Assert.NotSame(a, pool.Spawn(Spark, Vector3.Zero, Quaternion.Identity));
    }

    static readonly Template Flash = new("flash", w =>
    {
        var go = w.CreateObject("flash");
        go.AddComponent<Light>(l => l.Intensity = 4f);
        go.AddComponent<MuzzleFlash>(m => m.VisibleTime = 0.1f);
        return go;
    });

    [Fact]
    public void Muzzle_flash_lights_fading_for_its_time_then_goes_back_to_the_pool()
    {
        var game = TestWorld.Create();
        var pool = game.World.System<ObjectPool>();
        var go = pool.Spawn(Flash, Vector3.Zero, Quaternion.Identity);
        var light = go.GetComponent<Light>()!;
        var flash = go.GetComponent<MuzzleFlash>()!;
        Assert.True(light.Enabled);
        // Three steps fall within the 0.1 s, with the light already dimmed from 4; eight steps in
        // all go past its end.
        game.Step(3);
        Assert.True(flash.IsShowing);
        Assert.InRange(light.Intensity, 0.1f, 3.9f);
        game.Step(5);
        Assert.False(go.ActiveSelf);
        Assert.Equal(1, pool.FreeCount(Flash));
        var again = pool.Spawn(Flash, Vector3.Zero, Quaternion.Identity);
        Assert.Same(go, again);
        Assert.True(light.Enabled);
        // The fade lowered the intensity, so reuse has to bring back the starting value.
        Assert.Equal(4f, light.Intensity);
    }

    [Fact]
    public void Decal_remover_returns_expired_decals_and_removes_all_on_request()
    {
        var game = TestWorld.Create();
        var car = game.World.CreateObject("car");
        var remover = car.AddComponent<DecalRemover>(d => d.Lifetime = 1f);
        var hole = new Template("hole", w => w.CreateObject("hole"));
        var first = remover.Spawn(hole, Vector3.Zero, Quaternion.Identity);
        Assert.Same(car.Transform, first.Transform.Parent);
        game.StepSeconds(0.5f);
        var second = remover.Spawn(hole, Vector3.One, Quaternion.Identity);
        // The first decal is now 1.1 s old and past its 1 s lifetime; the second is only 0.6 s old
        // and stays.
        game.StepSeconds(0.6f);
        Assert.False(first.ActiveSelf);
        Assert.True(second.ActiveSelf);
        Assert.Equal(1, remover.DecalCount);
        remover.RemoveDecals();
        Assert.False(second.ActiveSelf);
        Assert.Equal(0, remover.DecalCount);
    }
}
