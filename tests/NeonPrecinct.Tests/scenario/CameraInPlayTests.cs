using System.Numerics;
using NeonPrecinct.DevTools;
using NeonPrecinct.Mission;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Input;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Platform.Kits.Vehicles;
using NeonPrecinct.Platform.Physics;
using NeonPrecinct.Vehicles;
using Xunit;

namespace NeonPrecinct.Tests.Scenario;

/// <summary>
/// The first level's cameras as a player meets them: over the shoulder with the crosshair beside
/// the cop, pulled in ahead of walls and cars (never showing their inside, nor the ground's) and
/// easing back out, on foot and at the wheel.
/// </summary>
public class CameraInPlayTests
{
    static readonly RaycastHit[] Hits = new RaycastHit[16];

    static (HeadlessGame Game, OrbitCamera Cam, ThirdPersonController Cop) Level()
    {
        var game = DrivingScenarioTests.StartLevel();
        game.Step(10);
        var cop = game.World.FindWithTag("Player")!.GetComponent<ThirdPersonController>()!;
        return (game, game.World.FindObjectOfType<OrbitCamera>()!, cop);
    }

    /// <summary>Nothing but what the camera follows lies between the point it follows and its lens.</summary>
    static bool SightClear(Vector3 from, Vector3 lens, int layers, GameObject own)
    {
        var d = lens - from;
        float len = d.Length();
        int n = NeonPrecinct.Platform.Physics.Physics.RaycastAll(from, d / len, len, layers, Hits, QueryTriggerInteraction.Ignore);
        return !WeaponEvents.FirstHitNotOwn(Hits, n, own, out _);
    }

    public static TheoryData<float, bool> Poses => new()
    {
        { -30f, false }, { 0f, false }, { 15f, false }, { 50f, false },
        { -30f, true }, { 0f, true }, { 15f, true }, { 50f, true },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void Over_the_shoulder_the_crosshair_and_the_aim_point_lie_beside_the_cop(float pitch, bool aiming)
    {
        var (game, cam, cop) = Level();
        cam.Pitch = pitch;
        game.Input.SetMouseButton(MouseButton.Right, aiming);
        game.Step(60);
        Assert.Equal(aiming, cop.IsAiming);
        float miss = cam.CentreRayMiss(cop.Height);
        Assert.True(miss > cop.Radius + 0.1f, $"the centre ray passes {miss:F2} m from his axis (radius {cop.Radius:F2})");
        var feet = cop.Transform.Position;
        var aim = cam.AimPoint;
        var flat = MathUtil.Flat(aim - feet).Length();
        Assert.True(flat > cop.Radius + 0.1f || aim.Y > feet.Y + cop.Height + 0.1f, $"the aim point lies on the cop: {aim}");
    }

    /// <summary>
    /// Walking up to his car and along it, the camera changes shoulder where the car leaves the
    /// right one no room: at no frame of the walk does the crosshair lie on the cop.
    /// </summary>
    [Fact]
    public void Walking_up_to_the_car_and_along_it_the_crosshair_never_lies_on_the_cop()
    {
        var (game, cam, cop) = Level();
        var car = GameController.Instance!.playerVehicle!;
        var worst = float.MaxValue;
        int frame = 0, worstFrame = -1;
        float leftmost = 0f;
        void Walk(Vector3 toward, int frames)
        {
            for (int i = 0; i < frames; i++, frame++)
            {
                var to = MathUtil.Flat(toward - cop.Transform.Position);
                if (to.LengthSquared() > 0.01f) cam.Yaw = MathF.Atan2(to.X, to.Z) * MathUtil.Rad2Deg;
                game.Input.SetKey(Key.W, true);
                game.Step();
                float miss = cam.CentreRayMiss(cop.Height);
                if (miss < worst) { worst = miss; worstFrame = frame; }
                leftmost = MathF.Min(leftmost, cam.Shoulder);
            }
        }
        Walk(car.Transform.Position, 150);
        // Then along the car's side, the car at his right hand.
        var t = car.Transform;
        Walk(t.Position - t.Right * 1.6f + t.Forward * 6f, 120);
        game.Input.SetKey(Key.W, false);
        Assert.True(leftmost < -0.3f, "the walk never took the camera over the left shoulder");
        Assert.True(worst > cop.Radius + 0.1f, $"at frame {worstFrame} the centre ray passed {worst:F2} m from his axis (radius {cop.Radius:F2})");
    }

    [Theory]
    [InlineData("wall")]
    [InlineData("car")]
    public void Beside_a_wall_or_a_car_the_camera_is_pulled_in_ahead_of_it_and_eases_back_out(string what)
    {
        var (game, cam, cop) = Level();
        var start = cop.Transform.Position;
        float startYaw = cam.Yaw;
        Assert.NotNull(CameraStaging.PlaceBeside(game.World, what));
        game.Step(30);
        var own = cop.GameObject;
        Assert.True(cam.IsPulledIn);
        Assert.True(cam.CurrentDistance < cam.Distance - 1f, $"distance {cam.CurrentDistance:F2}");
        Assert.True(cam.LensIsClear, "the near plane reaches into the " + what);
        Assert.True(SightClear(cam.Pivot, cam.Transform.Position, cam.CollisionLayers, own), "the camera stands behind the " + what);
        Assert.True(cam.CentreRayMiss(cop.Height) > cop.Radius, "pulled in, the crosshair lies on the cop");

        // Looking up from there brings the camera down: still above the street, still clear.
        cam.Pitch = cam.MinPitch;
        game.Step(10);
        Assert.True(cam.LensIsClear);
        Assert.True(cam.Transform.Position.Y > 0.3f, $"camera at {cam.Transform.Position.Y:F2} m");

        // Back in the open the camera eases out: no jump, and all the way in the end.
        cam.Pitch = 15f;
        cam.Yaw = startYaw;
        cop.Teleport(start);
        game.Step();
        float first = cam.CurrentDistance;
        Assert.True(first < cam.Distance - 0.5f, $"jumped out to {first:F2} at once");
        game.Step(120);
        Assert.Equal(cam.Distance, cam.CurrentDistance, 2);
    }

    public static TheoryData<string, bool> OnTheLine => new()
    {
        // what comes to stand between the lens and the cop, and whether the camera comes in ahead of it
        { "passer-by", false }, { "enemy", false }, { "car", true },
    };

    /// <summary>
    /// People walking behind the cop (a passer-by, an enemy) leave the camera where it is; a car
    /// there pulls it in, so the spot is on the camera's line.
    /// </summary>
    [Theory]
    [MemberData(nameof(OnTheLine))]
    public void People_behind_the_cop_leave_the_camera_out_where_a_car_pulls_it_in(string what, bool pulls)
    {
        var (game, cam, cop) = Level();
        var world = game.World;
        game.Step(60);
        Assert.False(cam.IsPulledIn, "the cop does not start in the open");
        var lens = cam.Transform.Position;
        var from = lens + cam.Transform.Forward * cam.CurrentDistance;
        var on = Vector3.Lerp(from, lens, 0.55f);
        GameObject thing = what switch
        {
            "passer-by" => world.FindAllWithTag("Human").First(h => h.GetComponent<CharacterHealth>() is { IsAlive: true }),
            "enemy" => Play.LivingEnemies(game).First().GameObject,
            _ => world.Objects.First(o => o.Name.StartsWith("Parked_", StringComparison.Ordinal) && o.GetComponent<Rigidbody>() != null),
        };
        bool pulledIn = false;
        float nearest = cam.CurrentDistance;
        if (what == "car")
        {
            thing.GetComponent<Rigidbody>()!.Teleport(on - Vector3.UnitY * 0.7f, cop.Transform.Rotation);
            for (int i = 0; i < 3; i++) { game.Step(); pulledIn |= cam.IsPulledIn; nearest = MathF.Min(nearest, cam.CurrentDistance); }
        }
        else
        {
            // Held where he stands: his own legs would take him off the line.
            if (thing.GetComponent<NeonPrecinct.Platform.Navigation.NavMeshAgent>() is { } agent) agent.Enabled = false;
            foreach (var b in thing.GetComponents<Behaviour>())
                if (b is not Collider && b is not CharacterHealth) b.Enabled = false;
            for (int i = 0; i < 20; i++)
            {
                thing.Transform.Position = new Vector3(on.X, on.Y - 1.2f, on.Z);
                game.Step();
                pulledIn |= cam.IsPulledIn;
                nearest = MathF.Min(nearest, cam.CurrentDistance);
            }
        }
        Assert.True(pulls == pulledIn, $"with a {what} on its line the camera came in to {nearest:F2} m of {cam.Distance:F2}");
        if (!pulls) Assert.Equal(cam.Distance, nearest, 2);
    }

    [Theory]
    [InlineData("wall")]
    [InlineData("car")]
    public void The_chase_camera_stops_ahead_of_a_wall_or_a_car_behind_the_cop_s_car(string what)
    {
        var game = DrivingScenarioTests.StartLevel();
        var world = game.World;
        var player = world.FindWithTag("Player")!;
        var driver = player.GetComponent<PlayerVehicleDriver>()!;
        var car = GameController.Instance!.playerVehicle!;
        var parts = car.GetComponent<CarComponents>()!;
        player.GetComponent<ThirdPersonController>()!.Teleport(parts.handleTrigger!.Position);
        game.Step(5);
        game.Input.SetKey(Key.F, true);
        game.Step(12);
        game.Input.SetKey(Key.F, false);
        game.Step();
        Assert.True(driver.IsDriving);
        var chase = TrafficManager.Instance!.vehicleCamera!;
        var body = car.GetComponent<Rigidbody>()!;

        // Something standing right behind the car's tail: a building's wall, or a car (a tall
        // van would reach up to the chase view; here a car is put where the camera stands).
        float halfLength = car.GetComponent<BoxCollider>()!.Size.Z * 0.5f;
        if (what == "wall")
        {
            Assert.True(CameraStaging.WallSpot(world, car.Transform.Position, halfLength + 1f, out var at, out var facing, out _));
            body.Teleport(new Vector3(at.X, car.Transform.Position.Y, at.Z), MathUtil.LookRotation(facing, Vector3.UnitY));
            body.Velocity = Vector3.Zero;
            game.Step(40);
        }
        else
        {
            game.Step(40);
            Assert.False(chase.IsPulledIn);
            var other = world.Objects.First(o => o.Name.StartsWith("Parked_", StringComparison.Ordinal) && o.GetComponent<Rigidbody>() != null);
            other.GetComponent<Rigidbody>()!.Teleport(chase.Transform.Position - Vector3.UnitY * 0.5f, car.Transform.Rotation);
            game.Step(3);
        }
        Assert.True(chase.IsPulledIn, $"distance {chase.CurrentDistance:F2} of {chase.distance:F2}");
        Assert.True(chase.LensIsClear, "the chase camera's near plane reaches into the " + what);
        Assert.True(SightClear(car.Transform.Position + Vector3.UnitY * chase.height, chase.Transform.Position, chase.collisionLayers, car),
            "the chase camera stands behind the " + what);
    }
}

/// <summary>The crosshair's ray starts where the cop stands: nobody between the lens and him draws his aim behind his back.</summary>
public class AimBehindTheCopTests
{
    [Fact]
    public void An_enemy_between_the_camera_and_the_cop_neither_catches_the_aim_nor_the_shot()
    {
        var game = DrivingScenarioTests.StartLevel();
        game.Step(10);
        var world = game.World;
        var player = world.FindWithTag("Player")!;
        var cop = player.GetComponent<ThirdPersonController>()!;
        var cam = world.FindObjectOfType<OrbitCamera>()!;
        game.Input.SetMouseButton(MouseButton.Right, true);
        game.Step(40);
        Assert.True(cop.IsAiming);

        // An enemy come up just behind the cop's shoulder, on the crosshair's line (the camera
        // passes through characters, so nothing pulls it in ahead of him).
        var (origin, dir) = NeonPrecinct.Platform.Rendering.Camera.Main!.ViewportPointToRay(new Vector2(0.5f, 0.5f));
        float depth = Vector3.Dot(cam.Pivot - origin, dir);
        Assert.True(depth > 1f, $"the cop stands {depth:F2} m ahead of the lens");
        var walker = Play.LivingEnemies(game).First().GameObject;
        if (walker.GetComponent<NeonPrecinct.Platform.Navigation.NavMeshAgent>() is { } agent) agent.Enabled = false;
        foreach (var b in walker.GetComponents<Behaviour>())
            if (b is not Collider && b is not NeonPrecinct.Platform.Kits.Characters.CharacterHealth) b.Enabled = false;
        var on = origin + dir * (depth * 0.55f);
        walker.Transform.Position = new Vector3(on.X, on.Y - 1.2f, on.Z);
        var hits = new NeonPrecinct.Platform.Physics.RaycastHit[16];
        int n = NeonPrecinct.Platform.Physics.Physics.RaycastAll(origin, dir, depth, cam.AimRayLayers, hits, QueryTriggerInteraction.Ignore);
        Assert.True(Enumerable.Range(0, n).Any(i => hits[i].Collider!.Transform.IsChildOf(walker.Transform)), "the enemy is not on the crosshair's line");
        float yaw = cam.Yaw, pitch = cam.Pitch;
        game.Step(20);

        // The view stays where the player turned it, the aim point ahead of the cop, the enemy unlocked.
        Assert.True(MathF.Abs(cam.Yaw - yaw) < 0.5f && MathF.Abs(cam.Pitch - pitch) < 0.5f, $"the view swung from {yaw:F1}/{pitch:F1} to {cam.Yaw:F1}/{cam.Pitch:F1}");
        Assert.NotSame(walker, cam.LockedTarget);
        Assert.True(Vector3.Dot(cam.AimPoint - cam.Pivot, dir) > 0.5f, $"the aim point {cam.AimPoint} lies behind the cop at {cam.Pivot}");
        var health = walker.GetComponent<NeonPrecinct.Platform.Kits.Characters.CharacterHealth>()!;
        float before = health.Health;
        game.Click(MouseButton.Left);
        game.Step(3);
        Assert.Equal(before, health.Health);
    }
}

/// <summary>A shot that looks clear is clear: an enemy whose head shows over a parked car is hit where the crosshair lies on him.</summary>
public class ShotsOverCoverTests
{
    [Theory]
    [InlineData(2f)]
    [InlineData(3f)]
    [InlineData(6f)]
    public void An_enemy_behind_a_parked_car_is_hit_wherever_the_crosshair_shows_him(float back)
    {
        var game = DrivingScenarioTests.StartLevel();
        game.Step(10);
        var world = game.World;
        var player = world.FindWithTag("Player")!;
        var cop = player.GetComponent<ThirdPersonController>()!;
        var cam = world.FindObjectOfType<OrbitCamera>()!;
        // The cop on the road some steps from a parked car's side, an enemy just beyond it on the pavement.
        var car = world.Objects.First(o => o.Name.StartsWith("Parked_", StringComparison.Ordinal) && o.GetComponent<BoxCollider>() != null);
        var box = car.GetComponent<BoxCollider>()!;
        var kerb = Vector3.Normalize(MathUtil.Flat(car.Transform.Right));
        var centre = MathUtil.Flat(box.Bounds.Center);
        float half = box.Size.X * 0.5f;
        var spot = centre - kerb * (half + back);
        cop.Teleport(spot);
        player.Transform.Position = spot;
        var enemy = Play.LivingEnemies(game).First();
        foreach (var b in enemy.GameObject.GetComponents<Behaviour>())
            if (b is not Collider && b is not CharacterHealth) b.Enabled = false;
        enemy.Transform.Position = centre + kerb * (half + 1.1f);
        // Not killed by the first round that strikes him, whatever the wave made him: every view is asked.
        enemy.MaxHealth = 1000f;
        Assert.True(enemy.Transform.Position.Y < box.Bounds.Max.Y && box.Bounds.Max.Y < enemy.Transform.Position.Y + 1.8f, "his head shows over the roof");
        float yaw = MathF.Atan2(kerb.X, kerb.Z) * MathUtil.Rad2Deg;
        player.Transform.Rotation = MathUtil.Euler(0f, yaw, 0f);
        game.Input.SetMouseButton(MouseButton.Right, true);
        for (int i = 0; i < 40; i++) { cam.Yaw = yaw; game.Step(); }
        // The gun's own scatter set aside: what is asked is whether cover the crosshair shows clear stops the shot.
        ((ShootableWeapon)cop.CurrentWeapon!).Spread = 0f;

        // Every view that puts the crosshair on him, a click: each one hits him, none the car.
        var hits = new NeonPrecinct.Platform.Physics.RaycastHit[16];
        int onHim = 0, hit = 0, struckHim = 0;
        enemy.Damaged += _ => struckHim++;
        var missed = new List<string>();
        for (float pitch = -4f; pitch <= 10f; pitch += 0.5f)
            for (float turn = -8f; turn <= 8f; turn += 1f)
            {
                cam.Yaw = yaw + turn;
                cam.Pitch = pitch;
                game.Step(20);
                var (o, d) = NeonPrecinct.Platform.Rendering.Camera.Main!.ViewportPointToRay(new Vector2(0.5f, 0.5f));
                int n = NeonPrecinct.Platform.Physics.Physics.RaycastAll(o, d, 150f, cam.AimRayLayers, hits, QueryTriggerInteraction.Ignore);
                if (!WeaponEvents.FirstHitNotOwn(hits, n, player, out var seen) || !seen.Collider!.Transform.IsChildOf(enemy.Transform)) continue;
                onHim++;
                enemy.SetHealth(enemy.MaxHealth);
                int struck = struckHim;
                game.Click(MouseButton.Left);
                game.Step();
                if (struckHim > struck) hit++;
                else missed.Add($"pitch {pitch} turn {turn} (the shot ended at {world.System<ShotTracers>().Get(0).To}, the crosshair on him at {seen.Point})");
            }
        Assert.True(onHim >= 3, $"the crosshair lay on him in only {onHim} views");
        Assert.True(hit == onHim, $"{onHim - hit} of {onHim} shots that looked clear missed him: {string.Join(", ", missed)}");
    }
}

/// <summary>A minute and a half of the first level as the seeded player plays it: at no frame does a camera show the inside of something.</summary>
public class CameraThroughAMissionTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void Through_the_seeded_player_s_fight_no_frame_looks_from_inside_a_wall_a_car_or_the_ground(int seed)
    {
        var game = new HeadlessGame(NeonPrecinct.Content.Scenes.GameScenes.BuildList, seed: seed, store: new NeonPrecinct.Platform.Storage.InMemoryProgressStore());
        game.World.RethrowExceptions = true;
        game.LoadScene(1);
        game.Step(2);
        var player = new NeonPrecinct.DevTools.SoakPlayer(seed: seed);
        var world = game.World;
        var cop = world.FindWithTag("Player")!.GetComponent<ThirdPersonController>()!;
        var orbit = world.FindObjectOfType<OrbitCamera>()!;
        int frames = 0, onFoot = 0;
        var inside = new List<string>();
        while (game.GameTime < 90.0)
        {
            player.Drive(world);
            player.Act(world);
            game.Step();
            player.Observe();
            frames++;
            var main = NeonPrecinct.Platform.Rendering.Camera.Main;
            if (main == null || !cop.GetComponent<CharacterHealth>()!.IsAlive) continue;
            if (main.GameObject == orbit.GameObject)
            {
                onFoot++;
                if (!orbit.LensIsClear) inside.Add($"{game.GameTime:F1} s on foot at {main.Transform.Position}, {orbit.CurrentDistance:F2} m from the cop, near plane at {main.NearClip:F2} m touching {Touching(main, orbit.CollisionLayers, cop.GameObject)}");
            }
            else if (TrafficManager.Instance?.vehicleCamera is { } chase && main.GameObject == chase.GameObject && !chase.LensIsClear)
                inside.Add($"{game.GameTime:F1} s at the wheel at {main.Transform.Position}");
            if (main.Transform.Position.Y < 0.2f) inside.Add($"{game.GameTime:F1} s at {main.Transform.Position.Y:F2} m, under the street");
        }
        static string Touching(NeonPrecinct.Platform.Rendering.Camera c, int layers, GameObject own)
        {
            var buf = new Collider[16];
            int n = NeonPrecinct.Platform.Physics.Physics.SphereOverlap(c.Transform.Position + c.Transform.Forward * c.NearClip, c.NearClip * 1.2f, layers, buf, QueryTriggerInteraction.Ignore);
            return string.Join(",", buf.Take(n).Where(x => !WeaponEvents.IsPartOf(x, own)).Select(x => x.GameObject.Name));
        }
        Assert.True(onFoot > frames / 4, $"only {onFoot} of {frames} frames on foot");
        Assert.True(inside.Count == 0, $"{inside.Count} of {frames} frames looked from inside something: {string.Join("; ", inside.Take(8))}");
    }
}

/// <summary>A minute at the wheel through the first level's streets, weaving and braking: the chase camera never looks from inside a wall, a car or the ground.</summary>
public class ChaseCameraThroughTheStreetsTests
{
    [Fact]
    public void A_minute_of_weaving_through_the_streets_never_puts_the_chase_camera_inside_anything()
    {
        var game = DrivingScenarioTests.StartLevel();
        var world = game.World;
        var player = world.FindWithTag("Player")!;
        var driver = player.GetComponent<PlayerVehicleDriver>()!;
        var car = GameController.Instance!.playerVehicle!;
        player.GetComponent<ThirdPersonController>()!.Teleport(car.GetComponent<CarComponents>()!.handleTrigger!.Position);
        game.Step(3);
        game.Press(Key.F);
        game.Step(3);
        Assert.True(driver.IsDriving);
        var chase = TrafficManager.Instance!.vehicleCamera!;
        var random = new Random(7);
        var inside = new List<string>();
        int frames = 0;
        Key steer = Key.None;
        while (game.GameTime < 75.0)
        {
            // Every second or so a new choice: a turn one way or the other, or straight on; now and then the handbrake.
            if (frames % 50 == 0)
            {
                if (steer != Key.None) game.Input.SetKey(steer, false);
                steer = random.Next(3) switch { 0 => Key.A, 1 => Key.D, _ => Key.None };
                if (steer != Key.None) game.Input.SetKey(steer, true);
                game.Input.SetKey(Key.Space, random.Next(5) == 0);
                game.Input.SetKey(Key.S, random.Next(6) == 0);
                game.Input.SetKey(Key.W, true);
            }
            game.Step();
            frames++;
            if (!driver.IsDriving) break;
            var main = NeonPrecinct.Platform.Rendering.Camera.Main!;
            if (main.GameObject == chase.GameObject && !chase.LensIsClear) inside.Add($"{game.GameTime:F1} s at {main.Transform.Position}, {chase.CurrentDistance:F2} m back");
            if (main.Transform.Position.Y < 0.2f) inside.Add($"{game.GameTime:F1} s under the street");
        }
        Assert.True(frames > 60 * 50, $"the drive ended after {frames} frames");
        Assert.True(inside.Count == 0, $"{inside.Count} of {frames} frames looked from inside something: {string.Join("; ", inside.Take(8))}");
    }
}
