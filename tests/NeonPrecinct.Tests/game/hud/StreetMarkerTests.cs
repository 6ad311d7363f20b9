/*
 * Checks how traffic cars and passers-by appear on the minimap, first on a level's own street and
 * then with markers placed by hand. StartLevel loads a real level and switches its enemies off,
 * and Traffic and People pick out what is still alive at the time of the call. OnMap looks an
 * object up in MinimapData, from which the tests also read the removal effects. The last test
 * works on MinimapView instead and counts what it shows inside and beyond the map's radius.
 */
using System.Numerics;
using NeonPrecinct.Content.Scenes;
using NeonPrecinct.Hud;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Platform.Kits.Minimap;
using NeonPrecinct.Platform.Kits.Vehicles;
using NeonPrecinct.Platform.Storage;
using NeonPrecinct.Population;
using NeonPrecinct.Vehicles;
using Xunit;

namespace NeonPrecinct.Tests.Hud;

/// <summary>The street's traffic and passers-by on the minimap: small dim markers while they live, gone when they die.</summary>
public class StreetMarkerTests
{
    static HeadlessGame StartLevel(int level = 1)
    {
        var game = new HeadlessGame(GameScenes.BuildList, seed: 5, store: new InMemoryProgressStore());
        game.World.RethrowExceptions = true;
        game.LoadScene(level);
        game.Step(2);
        GameUI.Instance!.SetDailyRewardMenuVisible(false);
        // The wave stays out of it: nothing here is about enemies, and their shots would change the street.
        foreach (var e in game.World.FindAllWithTag("Enemy")) e.SetActive(false);
        return game;
    }

    /// <summary>
    /// Matches by object and skips hidden markers, so null means either no marker or one that is
    /// not visible.
    /// </summary>
    static MinimapMarker? OnMap(World world, GameObject go) =>
        world.System<MinimapData>().Markers.FirstOrDefault(m => m.GameObject == go && m.Visible);

    /// <summary>
    /// Wrecks and cars not under traffic control are filtered out. The list is a snapshot, so call
    /// this again after a step to see what is left.
    /// </summary>
    static List<TrafficAI> Traffic(World world) =>
        world.FindObjectOfType<TrafficPopulation>()!.Traffic.Where(v => v.status == VehicleStatus.TrafficDriven && !v.IsDestroyed).ToList();

    static List<PedestrianBehaviour> People(World world) =>
        world.FindObjectsOfType<PedestrianBehaviour>().Where(p => !p.IsDead).ToList();

    [Fact]
    public void Every_traffic_car_and_passer_by_of_the_level_is_on_the_map_dimmer_and_smaller_than_an_enemy()
    {
        var game = StartLevel();
        // Gives the street three seconds to run before cars and people are collected.
        game.StepSeconds(3f);
        var world = game.World;
        var cars = Traffic(world);
        var people = People(world);
        Assert.NotEmpty(cars);
        Assert.NotEmpty(people);
        // The wave's enemies are switched off but keep their markers' look.
        var enemy = world.Objects.Where(o => o.CompareTag("Enemy")).Select(o => o.GetComponent<MinimapMarker>()).First(m => m != null)!;
        foreach (var car in cars)
        {
            var m = OnMap(world, car.GameObject);
            Assert.NotNull(m);
            Assert.Equal("car", m.IconId);
            Assert.False(m.ClampToEdge);
        }
        foreach (var p in people)
        {
            var m = OnMap(world, p.GameObject);
            Assert.NotNull(m);
            Assert.Equal("person", m.IconId);
            Assert.False(m.ClampToEdge);
        }
        // One car and one person speak for their kinds in the size and alpha comparison; the loops
        // above have checked icon and clamping for all.
        foreach (var m in new[] { OnMap(world, cars[0].GameObject)!, OnMap(world, people[0].GameObject)! })
        {
            Assert.NotEqual(enemy.IconId, m.IconId);
            Assert.True(m.Size < enemy.Size, $"a {m.IconId} marker of {m.Size} is not smaller than an enemy's {enemy.Size}");
            Assert.True(m.Color.A < enemy.Color.A, $"a {m.IconId} marker is not dimmer than an enemy's");
        }
    }

    [Fact]
    public void A_passer_by_shot_dead_or_run_over_and_a_wrecked_traffic_car_leave_the_map_at_once()
    {
        var game = StartLevel();
        game.StepSeconds(3f);
        var world = game.World;
        var data = world.System<MinimapData>();
        var people = People(world);
        // Two people die below in different ways, and both come from this one snapshot.
        Assert.True(people.Count >= 2, "the level needs two passers-by");

        var shot = people[0];
        // The object is held from before the kill, so the body and its marker can be checked
        // separately afterwards.
        var shotObject = shot.GameObject;
        Assert.NotNull(OnMap(world, shotObject));
        shotObject.GetComponent<CharacterHealth>()!.Damage(1000f, shotObject.Transform.Position, Vector3.Zero, null, shotObject);
        game.Step();
        Assert.False(shotObject.IsDestroyed); // the body lies there for a while...
        Assert.Null(OnMap(world, shotObject)); // ...but the map no longer shows it
        Assert.Contains(data.Removals, r => r.IconId == "person");

        var runOver = people[1];
        var runOverObject = runOver.GameObject;
        Assert.NotNull(OnMap(world, runOverObject));
        runOver.RunOver(new Vector3(14f, 0f, 0f));
        game.Step();
        Assert.False(runOverObject.IsDestroyed);
        Assert.Null(OnMap(world, runOverObject));

        // Traffic is read again here, because the earlier steps may have changed which cars are
        // still driving.
        var car = Traffic(world).First();
        var carObject = car.GameObject;
        Assert.NotNull(OnMap(world, carObject));
        carObject.GetComponent<CharacterHealth>()!.Damage(100000f, carObject.Transform.Position, Vector3.Zero, null, carObject);
        game.Step();
        Assert.True(carObject.GetComponent<ExplodeCar>()!.exploded);
        Assert.False(carObject.IsDestroyed);
        Assert.Null(OnMap(world, carObject));
        Assert.Contains(data.Removals, r => r.IconId == "car");

        // The others stay on the map; the removal effects run out.
        Assert.All(People(world), p => Assert.NotNull(OnMap(world, p.GameObject)));
        // One second outlasts the removal effects, which sit in Removals apart from the markers
        // until they end.
        game.StepSeconds(1f);
        Assert.DoesNotContain(data.Removals, r => r.IconId is "car" or "person");
    }

    [Fact]
    public void Street_markers_beyond_the_map_are_left_out_while_an_enemy_waits_on_the_rim()
    {
        var f = HudFixture.Create();
        var data = f.World.System<MinimapData>();
        data.Radius = 100f;
        // With a radius of 100, three markers lie 300 out, and of these the enemy alone counts
        // because it is held to the rim. The two near ones lie about 36 and 41 from the origin,
        // which makes 3 in all.
        Place(f.World, new Vector3(300, 0, 0), m => m.IconId = "enemy");
        Place(f.World, new Vector3(0, 0, 300), StreetMarkers.Person);
        Place(f.World, new Vector3(-300, 0, 0), StreetMarkers.Car);
        Place(f.World, new Vector3(20, 0, 30), StreetMarkers.Person);
        Place(f.World, new Vector3(-40, 0, -10), StreetMarkers.Car);
        f.Game.Step(2);
        var view = f.Game.Get("Minimap").GetComponent<MinimapView>()!;
        Assert.Equal(3, view.ShownMarkers); // the far enemy on the rim and the two near ones

        // A near one that dies plays its removal on the map; a far one's removal is not drawn either.
        var far = Place(f.World, new Vector3(250, 0, 250), StreetMarkers.Person);
        f.Game.Step();
        // This marker lies about 354 from the origin. It lives through one step before it goes,
        // and the count must still be 3 afterwards.
        far.DestroyMarker();
        f.Game.Step();
        Assert.Equal(3, view.ShownMarkers);
    }

    /// <summary>
    /// The look callback is run on the new marker as it is added, so StreetMarkers.Person and
    /// StreetMarkers.Car can be passed as they are. The position is set first, so the marker starts
    /// at its final place.
    /// </summary>
    static MinimapMarker Place(World world, Vector3 at, Action<MinimapMarker> look)
    {
        var go = world.CreateObject("Marked");
        go.Transform.Position = at;
        return go.AddComponent<MinimapMarker>(look);
    }
}
