/*
 * Checks the visible effects of shots, a car explosion and a handbrake turn in the running first
 * level. Start loads it without traffic or passers-by, and Cop and Pistol prepare a shooter who
 * cannot die and whose rounds go where they are aimed. The tests then cause an event and read the
 * particle, tracer and skid-mark systems of the world. Bursts are told apart by taking
 * TotalEmitted before the event and asking Newest for the difference. Each test ends by stepping
 * past the effects' lifetimes to show that they go away.
 */
using System.Numerics;
using NeonPrecinct.Content.Definitions;
using NeonPrecinct.Content.Scenes;
using NeonPrecinct.Platform.Storage;
using NeonPrecinct.Progress;
using NeonPrecinct.Content.Templates;
using NeonPrecinct.Hud;
using NeonPrecinct.Mission;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.BehaviourTrees;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Platform.Kits.LevelBuilder;
using NeonPrecinct.Platform.Kits.Vehicles;
using NeonPrecinct.Platform.Navigation;
using NeonPrecinct.Platform.Rendering;
using NeonPrecinct.Population;
using NeonPrecinct.Tests.Vehicles;
using NeonPrecinct.Vehicles;
using Xunit;

namespace NeonPrecinct.Tests.Scenario;

/// <summary>
/// The effects on the real events of the first level of the build list: a shot's tracer and
/// what it throws up where it strikes, a car's blast with its fire, smoke and debris, and the
/// marks and smoke of a handbrake turn; all of them end.
/// </summary>
public class EffectsInPlayTests
{
    /// <summary>The first level on a store with no traffic and no passers-by, so every effect is the test's own.</summary>
    static HeadlessGame Start(int seed)
    {
        // The limits are in the store before the game is built on it, so the level already loads
        // with them. With traffic about, other cars could add bursts that the tests would count as
        // their own.
        var store = new InMemoryProgressStore();
        store.SetInt(ProgressKeys.MaxCars, 0);
        store.SetInt(ProgressKeys.MaxHumans, 0);
        var game = new HeadlessGame(GameScenes.BuildList, seed: seed, store: store);
        game.World.RethrowExceptions = true;
        game.LoadScene(1);
        game.Step(2);
        GameUI.Instance!.SetDailyRewardMenuVisible(false);
        return game;
    }

    /// <summary>
    /// Invincible because the tests put him near enemies and an exploding car, and his death would
    /// end the mission midway.
    /// </summary>
    static GameObject Cop(HeadlessGame game)
    {
        var cop = game.World.FindWithTag("Player")!;
        cop.GetComponent<CharacterHealth>()!.Invincible = true;
        return cop;
    }

    /// <summary>
    /// Equips first and steps once before looking for the weapon. The search includes inactive
    /// objects and insists on exactly one pistol. Zero spread makes the round go to the aimed
    /// point, which the distance checks rely on.
    /// </summary>
    static ShootableWeapon Pistol(HeadlessGame game, GameObject cop)
    {
        Assert.True(cop.GetComponent<Inventory>()!.EquipItem(GameItems.Pistol), "the cop carries no pistol");
        game.Step();
        var pistol = cop.GetComponentsInChildren<ShootableWeapon>(true).Single(g => g.ItemTypeId == GameItems.Pistol);
        pistol.Spread = 0f;
        return pistol;
    }

    /// <summary>The newest bursts, newest first.</summary>
    static List<Burst> Newest(HeadlessGame game, int n)
    {
        // Get(0) is the newest burst, so the first n are the last n emitted. The smaller of n and
        // Count is taken, so asking for more than are held gives a shorter list and no failure.
        var ps = game.World.System<Particles>();
        return Enumerable.Range(0, Math.Min(n, ps.Count)).Select(i => ps.Get(i)).ToList();
    }

    /// <summary>
    /// Three shots at three kinds of target; each must throw up its own kind of burst and nothing
    /// foreign to it.
    /// </summary>
    [Fact]
    public void A_shot_leaves_a_tracer_to_what_it_strikes_with_grit_off_the_street_sparks_off_a_car_and_a_red_puff_off_a_person()
    {
        var game = Start(5);
        var cop = Cop(game);
        var pistol = Pistol(game, cop);
        var tracers = game.World.System<ShotTracers>();

        // Into the street two metres before his feet.
        var street = cop.Transform.Position + cop.Transform.Forward * 2f;
        // Read just before firing. The bursts are emitted within TryFireAt itself, so no frame is
        // stepped before they are counted.
        int before = game.World.System<Particles>().TotalEmitted;
        Assert.True(pistol.TryFireAt(street));
        var line = tracers.Get(0);
        Assert.True(Vector3.Distance(line.To, street) < 0.3f, $"the tracer ends at {line.To}, the street was struck at {street}");
        Assert.True(Vector3.Distance(line.From, pistol.MuzzlePosition) < 0.01f);
        Assert.Equal(pistol.TracerWidth, line.Width);
        var bursts = Newest(game, game.World.System<Particles>().TotalEmitted - before);
        // Gathers the bursts of all three shots for the check at the end that they are over.
        var mine = new List<Burst>(bursts);
        Assert.Contains(bursts, b => b.Kind == BurstKind.Dust);
        Assert.Contains(bursts, b => b.Kind == BurstKind.Sparks);
        Assert.All(bursts, b => Assert.True(Vector3.Distance(b.Origin, street) < 0.3f, $"{b.Kind} at {b.Origin}, the shot struck {street}"));
        Assert.All(bursts.Where(b => b.Kind == BurstKind.Dust), b => Assert.True(b.Direction.Y > 0.9f, "grit off the street flies up"));

        // Into the cop's own car: metal sparks, no grit.
        var car = GameController.Instance!.playerVehicle!;
        // The wait comes before the count is taken again, so anything emitted in that second is
        // left out.
        game.StepSeconds(1f);
        // Aiming at the middle of the collider makes the round strike the bodywork on the way
        // there.
        var side = car.GetComponent<NeonPrecinct.Platform.Physics.BoxCollider>()!.Bounds.Center;
        before = game.World.System<Particles>().TotalEmitted;
        Assert.True(pistol.TryFireAt(side));
        bursts = Newest(game, game.World.System<Particles>().TotalEmitted - before);
        mine.AddRange(bursts);
        // Compares the whole list, so one burst of sparks and nothing else may appear.
        Assert.Equal([BurstKind.Sparks], bursts.Select(b => b.Kind));

        // Into a passer-by... or an enemy of the first wave, held still in front of him.
        Assert.True(game.StepUntil(() => game.World.FindAllWithTag("Enemy").Any(e => e.GetComponent<CharacterHealth>() is { IsAlive: true }), 600), "the first wave never came");
        // Turned into a list at once, so the loop and the choice of target below work on the same
        // enemies.
        var living = game.World.FindAllWithTag("Enemy").Where(e => e.GetComponent<CharacterHealth>() is { IsAlive: true }).ToList();
        foreach (var e in living)
        {
            // Standing targets, none of them shooting.
            e.GetComponent<BehaviourTreeRunner>()!.Stop();
            e.GetComponent<NavMeshAgent>()!.Enabled = false;
        }
        var enemy = living[0];
        // Not killed: a first kill's achievement would pause the game.
        var health = enemy.GetComponent<CharacterHealth>()!;
        // The maximum is raised first, so that a health of 1000 lies within it.
        health.MaxHealth = 1000f;
        health.SetHealth(1000f);
        var chest = cop.Transform.Position + new Vector3(0f, 1.2f, 0f);
        // Tries eight directions 45 degrees apart, starting with +X (i = 2 is +Z), and takes the
        // first with no building or vehicle within 6 units. The enemy goes 4 units out, which
        // leaves 2 to spare; if no direction is clear, First throws and the test fails.
        var clear = Enumerable.Range(0, 8)
            .Select(i => new Vector3(MathF.Cos(i * MathF.Tau / 8f), 0f, MathF.Sin(i * MathF.Tau / 8f)))
            .First(d => !NeonPrecinct.Platform.Physics.Physics.Raycast(chest, d, 6f, LayerMask.GetMask("Buildings", "Vehicle")));
        enemy.Transform.Position = cop.Transform.Position + clear * 4f;
        game.StepSeconds(1f);
        before = game.World.System<Particles>().TotalEmitted;
        Assert.True(pistol.TryFireAt(enemy.Transform.Position + new Vector3(0f, 1.2f, 0f)));
        bursts = Newest(game, game.World.System<Particles>().TotalEmitted - before);
        mine.AddRange(bursts);
        var blood = Assert.Single(bursts);
        Assert.Equal(BurstKind.Blood, blood.Kind);
        // Only the ground distance counts, as the round strikes at chest height while the enemy's
        // position is at his feet.
        Assert.True(Vector3.Distance(MathUtil.Flat(blood.Origin), MathUtil.Flat(enemy.Transform.Position)) < 0.8f);
        // It faces back towards the shooter.
        Assert.True(Vector3.Dot(MathUtil.Flat(blood.Direction), MathUtil.Flat(cop.Transform.Position - enemy.Transform.Position)) > 0f);
        // The glint of the hit is smaller than the puff and gone while the puff still shows, so the red is what is seen.
        var spark = game.World.Objects.Single(o => o.Name == "HitSpark" && o.ActiveInHierarchy);
        var glint = spark.GetComponentsInChildren<MeshRenderer>().Single();
        Assert.True(glint.Enabled, "no glint where the round struck");
        Assert.True(Vector3.Distance(spark.Transform.Position, blood.Origin) < 0.2f);
        // The average size of the first three particles at the present game time. Particles that
        // are not showing are left out, and 0 means that none of the three is.
        float PuffSize()
        {
            var sizes = Enumerable.Range(0, 3).Select(i => Particles.Evaluate(blood, i, game.World.Clock.GameTime, out var p) ? p.Size : 0f).Where(z => z > 0f).ToList();
            return sizes.Count == 0 ? 0f : sizes.Average();
        }
        // Follows the glint frame by frame until it is switched off. Should the puff end first,
        // its size is 0 and the comparison inside fails.
        while (glint.Enabled && glint.GameObject.ActiveInHierarchy)
        {
            float across = glint.Transform.LossyScale.X;
            Assert.True(across < PuffSize(), $"a glint {across:F2} m across over a puff of {PuffSize():F2} m");
            game.Step();
        }
        Assert.True(PuffSize() > 0f, "the puff was gone before the glint");

        // A second and a half later the bursts of these shots are over.
        game.StepSeconds(1.5f);
        // Until is on the game clock, so it is compared with GameTime.
        Assert.DoesNotContain(mine, b => b.Until > game.World.Clock.GameTime);
    }

    /// <summary>
    /// Follows one explosion from the blast to the removal of the wreck; every stage is later in
    /// the same run, so added waiting early on shifts all that follows.
    /// </summary>
    [Fact]
    public void A_car_blast_billows_fire_throws_debris_and_its_smoke_rises_drifts_and_ends_while_the_wreck_burns_out()
    {
        var game = Start(11);
        Cop(game);
        var car = GameController.Instance!.playerVehicle!;
        var ps = game.World.System<Particles>();
        // Far more damage than the car can have health, so a single call wrecks it; the explosion
        // is looked for one frame later.
        car.GetComponent<CharacterHealth>()!.Damage(1e6f, car.Transform.Position, Vector3.Zero, null, car);
        game.Step();
        Assert.True(car.GetComponent<ExplodeCar>()!.exploded);
        Assert.True(ps.Alive(BurstKind.Fireball) >= 1, "no fireball");
        Assert.True(ps.Alive(BurstKind.Debris) >= 1, "no debris");
        Assert.True(ps.Alive(BurstKind.Smoke) >= 1, "no smoke");
        var smoke = Enumerable.Range(0, ps.Count).Select(i => ps.Get(i)).First(b => b.Kind == BurstKind.Smoke);
        Assert.True(Vector3.Distance(MathUtil.Flat(smoke.Origin), MathUtil.Flat(car.Transform.Position)) < 1f);

        // The smoke rises over the wreck as the seconds pass.
        float Height(double t)
        {
            // The mean height of the smoke particles showing at time t. With none showing it is
            // NaN, and as any comparison with NaN is false, the check below fails instead of
            // passing by accident.
            var ys = Enumerable.Range(0, Particles.CountOf(BurstKind.Smoke))
                .Select(i => Particles.Evaluate(smoke, i, t, out var p) ? p.Position.Y : float.NaN).Where(float.IsFinite).ToList();
            return ys.Count == 0 ? float.NaN : ys.Average();
        }
        game.StepSeconds(1f);
        float low = Height(game.World.Clock.GameTime);
        // The same burst is measured twice, about one and three seconds after the blast; the
        // cloud's mean must have climbed more than half a metre between.
        game.StepSeconds(2f);
        float high = Height(game.World.Clock.GameTime);
        Assert.True(high > low + 0.5f, $"smoke at {low:F2} m then {high:F2} m");

        // The wreck's fire: flames on the wreck and a flickering light, dying down and out before the wreck is gone.
        var fire = game.World.Objects.Single(o => o.Name == "WreckFire" && !o.IsDestroyed);
        var burning = fire.GetComponent<BurningWreck>()!;
        var light = fire.Transform.Find("Flames")!.GameObject.GetComponent<Light>()!;
        Assert.Same(car.Transform, burning.wreck);
        Assert.True(Vector3.Distance(fire.Transform.Position, car.Transform.Position) < 2.5f, "the fire does not ride on the wreck");
        Assert.True(ps.Alive(BurstKind.Flame) > 0 && ps.Alive(BurstKind.FireSmoke) > 0, "the wreck burns without flames or smoke");
        // A set keeps only different values, so its count after ten frames tells how often the
        // intensity changed; a steady light would leave just one.
        var seen = new HashSet<float>();
        for (int i = 0; i < 10; i++) { game.Step(); seen.Add(light.Intensity); }
        Assert.True(seen.Count > 3, "the fire's light does not flicker");
        float full = seen.Max();
        // Allows up to 480 frames. It stops on the frame the fire is out, so the next check sees
        // whether the wreck is still there at that moment.
        Assert.True(game.StepUntil(() => burning.IsOut, 60 * 8), "the fire never went out");
        Assert.False(car.IsDestroyed, "the wreck went before its fire was out");
        // Either way of being dark will do: the light switched off, or left on at zero intensity.
        Assert.False(light.IsActiveAndEnabled && light.Intensity > 0f, $"the fire is out but its light burns at {light.Intensity}");
        Assert.True(full > 1f);
        // Flames emitted just before the fire went out may live on for their full age, so that
        // time has to pass before none can be left.
        game.StepSeconds(Particles.Spec(BurstKind.Flame).MaxAge + 0.05f);
        Assert.Equal(0, ps.Alive(BurstKind.Flame));

        // Every burst of the blast and the fire ends; so does the wreck.
        game.StepSeconds(Particles.Spec(BurstKind.Smoke).MaxAge + 1f);
        // The smoke's full age and a second more have passed by now, and none of these kinds may
        // have a particle left.
        foreach (var kind in new[] { BurstKind.Fireball, BurstKind.Smoke, BurstKind.Debris, BurstKind.Flame, BurstKind.FireSmoke })
            Assert.Equal(0, ps.Alive(kind));
        Assert.True(car.IsDestroyed);
        Assert.True(fire.IsDestroyed);
    }

    [Fact]
    public void A_handbrake_turn_leaves_marks_along_its_path_and_tyre_smoke_and_the_marks_fade()
    {
        var game = Start(11);
        Cop(game);
        var world = game.World;
        var junctions = HandbrakeTurnTests.Junctions(world.System<StreetMap>().City!);
        var (centre, dir, at) = HandbrakeTurnTests.Place(world, junctions, new List<Vector3>(), new HandbrakeTurnTests.Turn(0, 0, 16f, 6f, 1f, 1.2f, 0f), 22f, 3.5f);
        // The angle turns the car's forward axis, +Z, onto dir: for dir along +X it is Atan2(1,
        // 0), a quarter turn.
        var car = world.Instantiate(VehicleTemplateSet.Load().Parked("sedan")!, at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(dir.X, dir.Z)));
        VehicleFixture.AlwaysAwake(car);
        // Marked as driven by the player although the cop is not in it; the test itself supplies
        // the input each frame.
        car.GetComponent<TrafficAI>()!.status = VehicleStatus.PlayerDriven;
        car.GetComponent<CharacterHealth>()!.Invincible = true;
        var c = car.GetComponent<VehicleController>()!;
        var marks = world.System<SkidMarks>();
        var ps = world.System<Particles>();
        game.Step(2);
        // Set directly to 16 units a second along its heading, so no run-up is needed. The two
        // frames before let the new car settle first.
        c.Body!.Velocity = dir * 16f;

        // Straight on at speed: the tyres grip and mark nothing.
        var path = new List<Vector3>();
        // The control half: full throttle without steering or handbrake must leave no mark, so the
        // marks counted later all come from the slide.
        for (int i = 0; i < 30; i++) { c.Input = new VehicleInput { Throttle = 1f }; game.Step(); }
        Assert.Equal(0, marks.Count);
        // The handbrake on and the wheel over: the rear tyres slide and mark the road.
        for (int i = 0; i < 72; i++)
        {
            c.Input = new VehicleInput { Handbrake = true, Steer = 1f };
            game.Step();
            // The car's position after each frame of the turn, against which the marks are
            // measured below.
            path.Add(car.Transform.Position);
        }
        Assert.True(marks.Count >= 6, $"a handbrake turn left {marks.Count} pieces of mark");
        Assert.True(ps.Alive(BurstKind.TyreSmoke) > 0, "no smoke off the tyres");
        for (int i = 0; i < marks.Count; i++)
        {
            var m = marks.Get(i);
            // Compared with the nearest recorded position. The margin of 3 units is needed because
            // the marks start at the wheels, not at the car's centre.
            Assert.True(path.Min(p => Vector3.Distance(MathUtil.Flat(p), MathUtil.Flat(m.From))) < 3f, $"a mark at {m.From} far from the car's path");
            Assert.True(MathF.Abs(m.From.Y) < 0.3f, $"a mark hangs at {m.From.Y:F2} m");
            // Each piece must be short; a long one would mean that two separate stretches of
            // sliding had been joined across a gap.
            Assert.True(Vector3.Distance(m.From, m.To) < 4f);
        }
        int laid = marks.Count;
        // All controls at zero, so the handbrake and the steering are let go as well.
        c.Input = new VehicleInput { Brake = 0f };
        game.StepSeconds(2f);
        // At least as many, not exactly as many, since the car may slide on a little and add to
        // them after the release.
        Assert.True(marks.ShowingCount >= laid, "the marks went at once");
        // Comes on top of the two seconds above, so marks laid while the car was still coming to
        // rest have time to fade as well.
        game.StepSeconds(SkidMarks.HoldTime + SkidMarks.FadeTime);
        Assert.Equal(0, marks.ShowingCount);
        Assert.Equal(0, ps.Alive(BurstKind.TyreSmoke));
    }
}
