using System.Numerics;
using NeonPrecinct.Content.Scenes;
using NeonPrecinct.Hud;
using NeonPrecinct.Mission;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Input;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Platform.Kits.Vehicles;
using PhysicsQueries = NeonPrecinct.Platform.Physics.Physics;
using NeonPrecinct.Platform.Rendering;
using NeonPrecinct.Platform.Storage;
using NeonPrecinct.Vehicles;
using Xunit;
using Xunit.Abstractions;

namespace NeonPrecinct.Tests.Scenario;

/// <summary>The cop's body in the real level: feet that hold the street, steps that follow the way he moves, the gun's kick, the car door.</summary>
public class CopMotionTests(ITestOutputHelper output)
{
    sealed class Cop
    {
        public required HeadlessGame Game;
        public required GameObject Player;
        public required ProceduralAnimator Animator;
        public HumanoidRig Rig => Animator.Rig!;
    }

    static Cop StartCop(float moveYaw = 0f)
    {
        var game = DrivingScenarioTests.StartLevel();
        var player = game.World.FindWithTag("Player")!;
        // Nothing in the level may knock him about while he is measured.
        player.GetComponent<CharacterHealth>()!.Invincible = true;
        var anim = player.GetComponentsInChildren<ProceduralAnimator>().Single(a => a.GameObject.ActiveInHierarchy);
        // Looking down the longest open way from where he stands, so he walks without bumping into anything.
        float best = -1f, bestYaw = 0f;
        var eye = player.Transform.Position + new Vector3(0f, 0.5f, 0f);
        int walls = LayerMask.GetMask("Default", "Buildings", "Vehicle");
        for (int i = 0; i < 16; i++)
        {
            float yaw = i * 22.5f;
            var dir = new Vector3(MathF.Sin(yaw * MathUtil.Deg2Rad), 0f, MathF.Cos(yaw * MathUtil.Deg2Rad));
            float free = PhysicsQueries.Raycast(eye, dir, out var hit, 60f, walls) ? hit.Distance : 60f;
            if (free > best) { best = free; bestYaw = yaw; }
        }
        // The keys move him this far round from where the camera looks.
        TrafficManager.Instance!.onFootCamera!.Yaw = MathUtil.Wrap360(bestYaw - moveYaw);
        return new Cop { Game = game, Player = player, Animator = anim };
    }

    /// <summary>What the feet did over some frames of holding the keys.</summary>
    sealed class Footwork
    {
        /// <summary>Farthest a shoe slid along the street while it was down, and a planted sole stood off it.</summary>
        public float Slip, OffGround;
        /// <summary>Most a planted shoe tipped off the flat, in degrees.</summary>
        public float ShoeTilt;
        public float Travelled;
        /// <summary>Where each foot came down, in the body's frame (x right, z forward), from its rest under the hip.</summary>
        public List<Vector3> Footfalls = new();
    }

    static Footwork Measure(Cop cop, int frames)
    {
        var work = new Footwork();
        var start = cop.Player.Transform.Position;
        var plantedAt = new Vector3?[2];
        for (int f = 0; f < frames; f++)
        {
            cop.Game.Step();
            var body = cop.Rig.Transform;
            for (int side = 0; side < 2; side++)
            {
                if (!cop.Animator.FootPlanted(side)) { plantedAt[side] = null; continue; }
                var sole = cop.Rig.SolePoint(side);
                work.OffGround = MathF.Max(work.OffGround, MathF.Abs(sole.Y - cop.Player.Transform.Position.Y));
                var shoeUp = Vector3.Transform(Vector3.UnitY, (side == 0 ? cop.Rig.ShoeL : cop.Rig.ShoeR)!.Rotation);
                work.ShoeTilt = MathF.Max(work.ShoeTilt, MathF.Acos(Math.Clamp(shoeUp.Y, -1f, 1f)) * MathUtil.Rad2Deg);
                if (plantedAt[side] is { } at) work.Slip = MathF.Max(work.Slip, MathUtil.Flat(sole - at).Length());
                else
                {
                    plantedAt[side] = sole;
                    var rest = new Vector3((side == 0 ? cop.Rig.LegL : cop.Rig.LegR).LocalPosition.X, 0f, 0f);
                    work.Footfalls.Add(body.InverseTransformPoint(sole) - rest);
                }
            }
        }
        work.Travelled = MathUtil.Flat(cop.Player.Transform.Position - start).Length();
        return work;
    }

    /// <summary>Each gait: the keys, whether aiming, which way the keys move him from the camera's heading, and which way (body frame) his feet must reach.</summary>
    public static TheoryData<string, Key[], bool, float, float, float> Gaits => new()
    {
        { "walk", [Key.W], false, 0f, 0f, 1f },
        { "run", [Key.W, Key.LeftShift], false, 0f, 0f, 1f },
        { "strafe right aiming", [Key.D], true, 90f, 1f, 0f },
        { "strafe left aiming", [Key.A], true, -90f, -1f, 0f },
        { "back aiming", [Key.S], true, 180f, 0f, -1f },
    };

    [Theory]
    [MemberData(nameof(Gaits))]
    public void Planted_feet_hold_the_street_and_the_steps_go_the_way_he_moves(string gait, Key[] keys, bool aim, float moveYaw, float stepX, float stepZ)
    {
        var cop = StartCop(moveYaw);
        foreach (var k in keys) cop.Game.Input.SetKey(k, true);
        if (aim) cop.Game.Input.SetMouseButton(MouseButton.Right, true);
        cop.Game.Step(30); // up to speed
        var work = Measure(cop, 120);
        var reach = work.Footfalls.Count == 0 ? Vector3.Zero : work.Footfalls.Aggregate(Vector3.Zero, (a, b) => a + b) / work.Footfalls.Count;
        output.WriteLine($"{gait}: slip {work.Slip * 100f:F1} cm, sole off the street {work.OffGround * 100f:F1} cm, shoe tilt {work.ShoeTilt:F1}°, {work.Travelled:F2} m, "
            + $"{work.Footfalls.Count} footfalls, mean reach ({reach.X:F2}, {reach.Z:F2}), speed {cop.Animator.Speed:F2}");
        Assert.True(work.Travelled > 3f, $"the cop hardly moved ({work.Travelled:F2} m)");
        Assert.True(work.Footfalls.Count >= 4, $"only {work.Footfalls.Count} footfalls in 2 s");
        Assert.True(work.Slip < 0.03f, $"a planted shoe slid {work.Slip * 100f:F1} cm");
        Assert.True(work.OffGround < 0.03f, $"a planted sole stood {work.OffGround * 100f:F1} cm off the street");
        Assert.True(work.ShoeTilt < 2f, $"a planted shoe tipped {work.ShoeTilt:F1}° off the street");
        // A foot comes down ahead of the hip in the way he is going: sideways for a strafe, behind him backing.
        var along = new Vector3(stepX, 0f, stepZ);
        Assert.True(Vector3.Dot(reach, along) > 0.08f, $"the feet reach ({reach.X:F2}, {reach.Z:F2}), not towards ({stepX}, {stepZ})");
        Assert.True(MathF.Abs(Vector3.Dot(reach, new Vector3(stepZ, 0f, -stepX))) < 0.06f, $"the feet reach ({reach.X:F2}, {reach.Z:F2}) askew");
        if (aim)
        {
            // The body keeps facing the aim while the legs go their way.
            float facing = MathUtil.ToEulerDegrees(cop.Player.Transform.Rotation).Y;
            float camera = TrafficManager.Instance!.onFootCamera!.Yaw;
            Assert.True(MathF.Abs(MathUtil.DeltaAngle(facing, camera)) < 20f, $"facing {facing:F0}°, aiming {camera:F0}°");
        }
    }

    [Fact]
    public void Turning_on_the_spot_he_steps_round_and_comes_to_rest_on_both_feet()
    {
        var cop = StartCop();
        cop.Game.Input.SetMouseButton(MouseButton.Right, true);
        cop.Game.Step(20);
        var cam = TrafficManager.Instance!.onFootCamera!;
        var stood = cop.Player.Transform.Position;
        var before = new[] { cop.Rig.SolePoint(0), cop.Rig.SolePoint(1) };
        int lifted = 0;
        bool wasDown0 = true, wasDown1 = true;
        // A quarter turn of the aim while he stands.
        for (int f = 0; f < 90; f++)
        {
            if (f < 15) cam.Yaw = MathUtil.Wrap360(cam.Yaw + 6f);
            cop.Game.Step();
            if (wasDown0 && !cop.Animator.FootPlanted(0)) lifted++;
            if (wasDown1 && !cop.Animator.FootPlanted(1)) lifted++;
            wasDown0 = cop.Animator.FootPlanted(0);
            wasDown1 = cop.Animator.FootPlanted(1);
        }
        Assert.True(MathUtil.Flat(cop.Player.Transform.Position - stood).Length() < 0.05f, "he walked instead of turning");
        Assert.True(lifted >= 2, $"the feet stepped {lifted} times in a quarter turn");
        Assert.True(cop.Animator.FootPlanted(0) && cop.Animator.FootPlanted(1), "he did not come to rest on both feet");
        for (int side = 0; side < 2; side++)
        {
            // Each shoe ends under its hip again, turned with him.
            var rest = cop.Rig.Transform.TransformPoint(new Vector3((side == 0 ? cop.Rig.LegL : cop.Rig.LegR).LocalPosition.X, 0f, 0f));
            var sole = cop.Rig.SolePoint(side);
            Assert.True(MathUtil.Flat(sole - rest).Length() < 0.12f, $"foot {side} stands {MathUtil.Flat(sole - rest).Length():F2} m from under its hip");
            Assert.True(MathUtil.Flat(sole - before[side]).Length() > 0.02f || side == 0 && lifted < 2, $"foot {side} never moved");
        }
    }

    /// <summary>The hand's height over the frames after one shot of the named gun, aimed level while standing.</summary>
    static List<float> HandAfterShot(Cop cop, string gunName, int frames)
    {
        var gun = cop.Player.GetComponentsInChildren<ShootableWeapon>(true).Single(g => g.GameObject.Name == gunName);
        gun.UseInventoryAmmo = false;
        var heights = new List<float> { cop.Rig.HandR.Position.Y };
        var cam = TrafficManager.Instance!.onFootCamera!;
        Assert.True(gun.TryFireAt(cam.AimPoint), $"the {gunName} did not fire");
        for (int f = 0; f < frames; f++)
        {
            cop.Game.Step();
            heights.Add(cop.Rig.HandR.Position.Y);
        }
        return heights;
    }

    [Fact]
    public void Each_gun_kicks_the_hands_by_its_own_recoil_and_they_settle_back_on_the_aim()
    {
        var cop = StartCop();
        cop.Game.Input.SetMouseButton(MouseButton.Right, true);
        cop.Game.Step(40);
        var kicks = new Dictionary<string, float>();
        foreach (var name in new[] { "Pistol", "Shotgun", "Assault Rifle", "SMG" })
        {
            var gun = cop.Player.GetComponentsInChildren<ShootableWeapon>(true).Single(g => g.GameObject.Name == name);
            int settle = (int)MathF.Ceiling(ProceduralAnimator.RecoveryTime(gun.FireRate) * 60f) + 3;
            var h = HandAfterShot(cop, name, settle + 20);
            float peak = h.Max() - h[0];
            kicks[name] = peak;
            output.WriteLine($"{name}: hand up {peak * 100f:F1} cm, {h[settle] - h[0]:F3} m after {settle} frames");
            Assert.True(peak > 0.008f, $"the {name} did not kick the hands ({peak * 100f:F1} cm)");
            // Back on the aim once the gun's recovery is over, and still there afterwards.
            Assert.True(MathF.Abs(h[settle] - h[0]) < 0.004f, $"the {name} left the hands {(h[settle] - h[0]) * 100f:F1} cm off the aim");
            Assert.True(MathF.Abs(h[^1] - h[0]) < 0.004f);
        }
        // A shotgun shoves hardest, an SMG flutters least.
        Assert.True(kicks["Shotgun"] > kicks["Pistol"] && kicks["Pistol"] > kicks["Assault Rifle"] && kicks["Assault Rifle"] > kicks["SMG"],
            string.Join(", ", kicks.Select(k => $"{k.Key} {k.Value * 100f:F1} cm")));
    }

    [Fact]
    public void The_cop_is_seen_stepping_into_the_patrol_car_and_climbing_out_beside_it()
    {
        var cop = StartCop();
        var game = cop.Game;
        var player = cop.Player;
        var driver = player.GetComponent<PlayerVehicleDriver>()!;
        var car = GameController.Instance!.playerVehicle!;
        var parts = car.GetComponent<CarComponents>()!;
        Assert.True(DrivingScenarioTests.WalkTo(game, player, parts.handleTrigger!.Position, () => driver.CanEnter), "the cop reached the door");
        game.Step(2);
        var stood = cop.Rig.Transform.Position;
        game.Press(Key.F);
        game.Step();
        Assert.True(driver.IsDriving);
        // Seated at once in play, but the body is seen on its way in, not at the seat yet.
        var seat = parts.sitPoint!.Position;
        Assert.Contains(player.GetComponentsInChildren<MeshRenderer>(), r => r.Enabled);
        Assert.True(cop.Animator.InSeatMotion);
        float first = Vector3.Distance(cop.Rig.Transform.Position, seat);
        Assert.True(first > 0.3f && Vector3.Distance(cop.Rig.Transform.Position, stood) < 0.5f, $"the body jumped {first:F2} m from the seat");
        float last = first;
        int frames = (int)MathF.Ceiling(cop.Animator.SeatMotionRemaining * 60f);
        for (int f = 0; f < frames; f++)
        {
            game.Step();
            float d = Vector3.Distance(cop.Rig.Transform.Position, seat);
            Assert.True(d <= last + 0.05f, $"the body went back out ({last:F2} → {d:F2} m from the seat)");
            last = d;
        }
        game.Step(2);
        Assert.True(cop.Animator.IsSeated);
        Assert.True(Vector3.Distance(cop.Rig.Transform.Position, seat) < 0.01f);
        Assert.True(cop.Rig.Body.LocalPosition.Y < -0.5f, "not sitting down in the seat");
        Assert.All(player.GetComponentsInChildren<MeshRenderer>(), r => Assert.False(r.Enabled));

        // Out again: stood beside the door in play, the body climbs out of the seat to there.
        game.Press(Key.F);
        game.Step();
        Assert.False(driver.IsDriving);
        Assert.Contains(player.GetComponentsInChildren<MeshRenderer>(), r => r.Enabled);
        Assert.True(cop.Animator.InSeatMotion);
        Assert.True(Vector3.Distance(cop.Rig.Transform.Position, seat) < 0.6f, "the body jumped out of the seat");
        game.StepSeconds(ProceduralAnimator.ClimbOutTime + 0.05f);
        Assert.False(cop.Animator.InSeatMotion);
        Assert.Equal(Vector3.Zero, cop.Rig.Transform.LocalPosition);
        Assert.True(MathF.Abs(cop.Rig.Body.LocalPosition.Y) < 0.01f, "still sitting");
        Assert.True(cop.Animator.FootPlanted(0) && cop.Animator.FootPlanted(1));
    }

    [Fact]
    public void On_a_motorbike_he_swings_astride_and_rides_leaning_to_the_bars()
    {
        var cop = StartCop();
        var game = cop.Game;
        var player = cop.Player;
        var bike = game.World.Instantiate(NeonPrecinct.Content.Templates.VehicleTemplateSet.Load().Parked("motorbike")!,
            player.Transform.Position + new Vector3(3f, 0f, 0f), Quaternion.Identity);
        var parts = bike.GetComponent<BikeComponents>()!;
        game.Step(2);
        player.Transform.Position = MathUtil.Flat(parts.handleTrigger!.Position);
        game.Step(3);
        game.Press(Key.F);
        game.Step();
        Assert.True(player.GetComponent<PlayerVehicleDriver>()!.gettingOnBike);
        Assert.True(cop.Animator.InSeatMotion);
        game.StepSeconds(ProceduralAnimator.LongestGetIn + 0.1f);
        Assert.True(cop.Animator.IsSeated);
        // In view on the saddle: thighs forward along the tank, body leaning to the bars, not standing on the seat.
        Assert.Contains(player.GetComponentsInChildren<MeshRenderer>(), r => r.Enabled);
        Assert.True(Vector3.Distance(cop.Rig.Transform.Position, parts.sitPoint!.Position) < 0.01f);
        var thigh = Vector3.Transform(-Vector3.UnitY, cop.Rig.LegL.Rotation);
        var bikeForward = bike.Transform.Forward;
        Assert.True(Vector3.Dot(thigh, bikeForward) > 0.6f, $"the thigh hangs along {thigh}");
        var spine = Vector3.Transform(Vector3.UnitY, cop.Rig.Torso.Rotation);
        Assert.True(Vector3.Dot(spine, bikeForward) > 0.3f, $"the back is upright ({spine})");
        // Lower than a man standing where the saddle is (the neck 1.6 m up).
        Assert.True(cop.Rig.Head.Position.Y - parts.sitPoint.Position.Y < 1.5f);
    }

    /// <summary>What the body did each frame of getting on or off a bike: how far from the saddle, how high the soles, how far it moved.</summary>
    sealed record SaddleFrame(float FromSaddle, float RightSole, float LeftSole, float Moved);

    static List<SaddleFrame> WatchSaddle(Cop cop, Transform saddle, float seconds)
    {
        var frames = new List<SaddleFrame>();
        var last = cop.Rig.Transform.Position;
        float ground = cop.Player.Transform.Position.Y;
        for (int f = 0; f < (int)MathF.Ceiling(seconds * 60f); f++)
        {
            cop.Game.Step();
            var at = cop.Rig.Transform.Position;
            frames.Add(new SaddleFrame(MathUtil.Flat(at - saddle.Position).Length(), cop.Rig.SolePoint(1).Y - ground, cop.Rig.SolePoint(0).Y - ground, MathUtil.Flat(at - last).Length()));
            last = at;
        }
        return frames;
    }

    [Theory]
    [InlineData("at the kerb ahead of the car", 6.5f, 0f)]
    [InlineData("its left side pressed into the block beside the pavement", 0f, 4f)]
    public void After_the_patrol_car_he_steps_to_a_motorbikes_side_swings_a_leg_over_it_and_off_again(string where, float ahead, float aside)
    {
        _ = where;
        var cop = StartCop();
        var game = cop.Game;
        var player = cop.Player;
        var driver = player.GetComponent<PlayerVehicleDriver>()!;
        // In and out of the patrol car first: its door must not be where he heads for the bike.
        var car = GameController.Instance!.playerVehicle!;
        var carParts = car.GetComponent<CarComponents>()!;
        Assert.True(DrivingScenarioTests.WalkTo(game, player, carParts.handleTrigger!.Position, () => driver.CanEnter), "the cop reached the car door");
        game.Press(Key.F);
        game.StepSeconds(ProceduralAnimator.LongestGetIn + 0.1f);
        Assert.True(driver.gettingOnCar);
        game.Press(Key.F);
        game.StepSeconds(ProceduralAnimator.ClimbOutTime + 0.1f);
        Assert.False(driver.IsDriving);

        // The bike facing the way the car does, ahead of it or on from its door.
        var away = Vector3.Normalize(MathUtil.Flat(player.Transform.Position - car.Transform.Position));
        var at = MathUtil.Flat(ahead > 0f ? car.Transform.Position : player.Transform.Position) + MathUtil.Flat(car.Transform.Forward) * ahead + away * aside;
        var bike = game.World.Instantiate(NeonPrecinct.Content.Templates.VehicleTemplateSet.Load().Parked("motorbike")!, at, car.Transform.Rotation);
        var parts = bike.GetComponent<BikeComponents>()!;
        game.Step(2);
        player.Transform.Position = MathUtil.Flat(parts.handleTrigger!.Position);
        game.Step(3);
        Assert.True(Vector3.Distance(carParts.door!.Position, parts.sitPoint!.Position) > 3f, "the bike stands by the car door");
        game.Press(Key.F);
        var on = WatchSaddle(cop, parts.sitPoint, ProceduralAnimator.LongestGetIn + 0.1f);
        Assert.True(driver.gettingOnBike);
        Assert.True(cop.Animator.IsSeated);
        Assert.True(on[^1].FromSaddle < 0.01f);
        // Beside the bike all the way, never off to the car; a short motion, not a jump.
        Assert.All(on, f => Assert.True(f.FromSaddle < 1.8f, $"the body went {f.FromSaddle:F2} m from the saddle"));
        Assert.All(on, f => Assert.True(f.Moved < 0.2f, $"the body jumped {f.Moved:F2} m in a frame"));
        Assert.True(on.Count(f => f.Moved > 0.005f) >= 10, "he was put on the bike, not seen getting on");
        // The right leg goes up over the saddle, higher than any stride lifts a foot, while the left stays low.
        float over = on.Max(f => f.RightSole);
        Assert.True(over > 0.45f, $"the right foot rose only {over:F2} m");
        Assert.True(on.Max(f => f.LeftSole) < over - 0.15f, "both feet went up");

        // Off again: the same leg back over, and he stands on free ground by the bike, not inside
        // it (or a wall) to be thrown clear across the street.
        game.Press(Key.F);
        var off = WatchSaddle(cop, parts.sitPoint, ProceduralAnimator.ClimbOutTime + 0.6f);
        Assert.False(driver.IsDriving);
        Assert.All(off, f => Assert.True(f.Moved < 0.2f, $"the body jumped {f.Moved:F2} m in a frame"));
        Assert.True(off.Max(f => f.RightSole) > 0.45f, $"the right foot rose only {off.Max(f => f.RightSole):F2} m getting off");
        Assert.False(cop.Animator.InSeatMotion);
        Assert.InRange(off[^1].FromSaddle, 0.5f, 3f);
        Assert.False(PhysicsQueries.CheckSphere(player.Transform.Position + new Vector3(0f, 0.9f, 0f), 0.3f, LayerMask.GetMask("Default", "Buildings", "Vehicle"),
            NeonPrecinct.Platform.Physics.QueryTriggerInteraction.Ignore), $"he stands inside something at {player.Transform.Position}");
        Assert.True(MathF.Abs(cop.Rig.Body.LocalPosition.Y) < 0.01f, "still sitting");
        // The last step off comes down soon after.
        Assert.True(game.StepUntil(() => cop.Animator.FootPlanted(0) && cop.Animator.FootPlanted(1), 30), "he never stood on both feet");
    }

    /// <summary>Puts the named gun in the cop's hand, as a pickup that equips it does.</summary>
    static ShootableWeapon InHand(Cop cop, string gunName)
    {
        var gun = cop.Player.GetComponentsInChildren<ShootableWeapon>(true).Single(g => g.GameObject.Name == gunName);
        cop.Player.GetComponent<Inventory>()!.PickupItem(gun.WeaponItemTypeId, 1, equip: true, immediateUse: false);
        return gun;
    }

    [Theory]
    [InlineData("Pistol", -30f)] // up at a window
    [InlineData("Pistol", 0f)]
    [InlineData("Pistol", 25f)]  // down at a body on the street
    [InlineData("Assault Rifle", -30f)]
    [InlineData("Assault Rifle", 25f)]
    [InlineData("Shotgun", 0f)]
    [InlineData("SMG", 10f)]
    public void The_raised_gun_follows_the_aim_up_and_down_with_the_spine_and_head_sharing_it(string gunName, float cameraPitch)
    {
        var cop = StartCop();
        var cam = TrafficManager.Instance!.onFootCamera!;
        var gun = InHand(cop, gunName);
        cop.Game.Input.SetMouseButton(MouseButton.Right, true);
        for (int f = 0; f < 40; f++) { cam.Pitch = cameraPitch; cop.Game.Step(); }
        var barrel = gun.FirePoint!.Forward;
        var toAim = Vector3.Normalize(cam.AimPoint - gun.MuzzlePosition);
        float off = MathF.Acos(Math.Clamp(Vector3.Dot(barrel, toAim), -1f, 1f)) * MathUtil.Rad2Deg;
        float aimPitch = MathF.Asin(toAim.Y) * MathUtil.Rad2Deg;
        output.WriteLine($"{gunName}, camera pitch {cameraPitch}: aim {aimPitch:F0}° up, barrel {off:F1}° off it");
        Assert.True(off < 8f, $"the barrel points {off:F1}° off the aim");
        // The chest and the head tip the same way as the aim, by less.
        var body = cop.Rig.Transform;
        var chestUp = body.InverseTransformDirection(Vector3.Transform(Vector3.UnitY, cop.Rig.Torso.Rotation));
        var face = body.InverseTransformDirection(Vector3.Transform(Vector3.UnitZ, cop.Rig.Head.Rotation));
        float chestBack = -MathF.Atan2(chestUp.Z, chestUp.Y) * MathUtil.Rad2Deg;
        float headUp = MathF.Atan2(face.Y, face.Z) * MathUtil.Rad2Deg;
        if (MathF.Abs(aimPitch) > 10f)
        {
            Assert.True(MathF.Sign(chestBack) == MathF.Sign(aimPitch) && MathF.Abs(chestBack) < MathF.Abs(aimPitch), $"chest tipped {chestBack:F0}° for an aim {aimPitch:F0}°");
            Assert.True(MathF.Sign(headUp) == MathF.Sign(aimPitch), $"head tipped {headUp:F0}° for an aim {aimPitch:F0}°");
        }
    }

    [Theory]
    [InlineData(0f, 0.3f, 0f, -1f)]   // in the chest: tips back
    [InlineData(0f, -0.3f, 0f, 1f)]   // in the back: tips forward
    [InlineData(0.3f, 0f, -1f, 0f)]   // in the right side: over to the left
    [InlineData(-0.3f, 0f, 1f, 0f)]   // in the left side: over to the right
    public void A_hit_knocks_him_away_from_where_it_struck_and_he_recovers(float hitX, float hitZ, float tipX, float tipZ)
    {
        var cop = StartCop();
        cop.Game.Step(10);
        var health = cop.Player.GetComponent<CharacterHealth>()!;
        health.Invincible = false;
        float standing = cop.Rig.Head.Position.Y;
        var body = cop.Rig.Transform;
        var upright = cop.Rig.Torso.LocalRotation;
        health.Damage(5f, body.TransformPoint(new Vector3(hitX, 1.3f, hitZ)), Vector3.Zero, null, cop.Player);
        cop.Game.Step(2);
        var chestUp = body.InverseTransformDirection(Vector3.Transform(Vector3.UnitY, cop.Rig.Torso.Rotation));
        float tipped = MathF.Atan2(chestUp.X * tipX + chestUp.Z * tipZ, chestUp.Y) * MathUtil.Rad2Deg;
        Assert.True(tipped > 6f, $"the chest tipped {tipped:F1}° the way the hit pushed ({chestUp})");
        Assert.True(cop.Rig.Head.Position.Y < standing - 0.02f, "the knees did not give");
        cop.Game.StepSeconds(0.8f);
        Assert.True(MathUtil.AngleBetween(upright, cop.Rig.Torso.LocalRotation) < 3f, "still flinching");
        Assert.True(MathF.Abs(cop.Rig.Head.Position.Y - standing) < 0.02f);
    }

    [Fact]
    public void The_shops_cop_turns_on_his_stand_in_one_piece()
    {
        GameObject shown = null!;
        var game = NeonPrecinct.Tests.Core.TestWorld.Create(w => shown = NeonPrecinct.Content.Templates.CharacterTemplates.CreateDisplayCop(w, Vector3.Zero, Quaternion.Identity));
        game.Step(5);
        var rig = shown.GetComponentsInChildren<HumanoidRig>().Single(r => r.GameObject.ActiveInHierarchy);
        for (int f = 0; f < 30; f++)
        {
            // The player drags him round, a quarter turn in half a second.
            shown.Transform.Rotation = MathUtil.Euler(0f, f * 3f, 0f);
            game.Step();
            for (int side = 0; side < 2; side++)
            {
                var under = rig.Transform.TransformPoint(new Vector3((side == 0 ? rig.LegL : rig.LegR).LocalPosition.X, 0f, 0.02f));
                Assert.True(MathUtil.Flat(rig.SolePoint(side) - under).Length() < 0.01f, $"frame {f}: a foot left behind as he turned");
            }
        }
    }

    [Fact]
    public void A_pistol_is_held_at_arms_length_and_a_long_gun_in_at_the_shoulder()
    {
        float Reach(string gunName)
        {
            var cop = StartCop();
            InHand(cop, gunName);
            cop.Game.Input.SetMouseButton(MouseButton.Right, true);
            cop.Game.Step(40);
            return Vector3.Distance(cop.Rig.ArmR.Position, cop.Rig.HandR.Position);
        }
        float pistol = Reach("Pistol"), smg = Reach("SMG"), rifle = Reach("Assault Rifle"), shotgun = Reach("Shotgun");
        output.WriteLine($"hand from shoulder: pistol {pistol:F2} m, SMG {smg:F2} m, rifle {rifle:F2} m, shotgun {shotgun:F2} m");
        Assert.True(pistol > 0.6f, $"the pistol arm is bent ({pistol:F2} m)");
        Assert.True(smg < pistol - 0.03f && rifle < smg - 0.08f && shotgun < smg - 0.08f);
    }

    [Fact]
    public void A_body_shoved_along_the_street_takes_its_legs_with_it()
    {
        var cop = StartCop();
        var world = cop.Game.World;
        var id = NeonPrecinct.Content.Templates.CharacterTemplates.EnemyProfiles[0].Id;
        var thug = world.Instantiate(NeonPrecinct.Content.Templates.CharacterTemplates.Get(id)!, cop.Player.Transform.Position + new Vector3(0f, 0f, 25f), Quaternion.Identity);
        cop.Game.Step(5);
        thug.GetComponent<CharacterHealth>()!.InstantDeath();
        cop.Game.StepSeconds(1f);
        var rig = thug.GetComponentsInChildren<HumanoidRig>().Single(r => r.GameObject.ActiveInHierarchy);
        // Knocked 3 m along the street (a blast, a car) after he fell.
        for (int f = 0; f < 10; f++)
        {
            thug.Transform.Position += new Vector3(0.3f, 0f, 0f);
            cop.Game.Step();
        }
        for (int side = 0; side < 2; side++)
        {
            float d = MathUtil.Flat(rig.SolePoint(side) - rig.Transform.Position).Length();
            Assert.True(d < 0.5f, $"foot {side} was left {d:F2} m behind the body");
        }
    }
}
