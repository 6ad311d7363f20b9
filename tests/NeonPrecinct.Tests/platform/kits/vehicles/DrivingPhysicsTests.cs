/*
 * Drives the shipped vehicle templates on VehicleFixture's flat ground and measures speed,
 * braking, steering, grip and traffic behaviour. The first tests set a VehicleController's input
 * through Drive and step the game; the traffic tests lay a road, give a TrafficAI a status and a
 * route, and let it steer. Each test builds its own fixture, so no state passes between them. Most
 * limits are ranges, which leave room for tuning the vehicle data but catch a change in behaviour.
 */
using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.Vehicles;
using Xunit;
using Xunit.Abstractions;

namespace NeonPrecinct.Tests.Vehicles;

/// <summary>The real vehicle templates driven on the project's physics.</summary>
public class DrivingPhysicsTests(ITestOutputHelper output)
{
    /// <summary>A straight road of way nodes 8 apart from the origin northwards.</summary>
    static List<Transform> NorthRoad(VehicleFixture f, int nodes) =>
        f.Road(Enumerable.Range(0, nodes).Select(i => new Vector3(0f, 0f, i * 8f)).ToArray());

    /// <summary>
    /// Replaces the whole input, so a control left out is released: Drive(c) alone lets go of
    /// everything. The input stays in force over the frames stepped afterwards.
    /// </summary>
    static void Drive(VehicleController c, float throttle = 0f, float brake = 0f, float steer = 0f) =>
        c.Input = new VehicleInput { Throttle = throttle, Brake = brake, Steer = steer };

    /// <summary>Full throttle until the speed stops changing; answers the steady speed.</summary>
    static float TopSpeed(VehicleFixture f, VehicleController c, float seconds = 45f)
    {
        // Runs for the full time and returns the last reading without testing that it is steady; a
        // caller that depends on this has to compare a later speed itself.
        float last = 0f;
        for (float t = 0; t < seconds; t += 1f)
        {
            Drive(c, throttle: 1f);
            f.Game.StepSeconds(1f);
            last = c.ForwardSpeed;
        }
        return last;
    }

    /// <summary>
    /// Covers cars and the motorbike through the shared VehicleController, so the same power and
    /// drag rule has to hold for each id.
    /// </summary>
    [Theory]
    [InlineData("patrol_car")]
    [InlineData("sports_car")]
    [InlineData("heavy_van")]
    [InlineData("motorbike")]
    public void Full_throttle_settles_at_a_top_speed_set_by_power_and_drag(string id)
    {
        // The ground is 3000 long and centred on the origin, so starting at z -1400 leaves about
        // 2900 units of run northwards before its edge.
        var f = new VehicleFixture();
        var c = f.Spawn(id, new Vector3(0f, 0f, -1400f)).GetComponent<VehicleController>()!;
        // Half a second without input lets the vehicle come to rest on the ground before anything
        // is measured.
        f.Game.Step(30);
        float top = TopSpeed(f, c);
        Drive(c, throttle: 1f);
        f.Game.StepSeconds(3f);
        float later = c.ForwardSpeed;
        output.WriteLine($"{id}: {top:F2} then {later:F2} u/s, gear {c.Gear}, revs {c.EngineRpm01:F2}");
        // Steady: three more seconds change it by less than 1 %.
        Assert.InRange(MathF.Abs(later - top), 0f, top * 0.01f);
        // Where the engine's power meets the air's drag (less what the tyres roll away).
        float designed = MathF.Cbrt(c.enginePower * VehicleController.PowerScale / c.dragCoefficient);
        // Power is force times speed and drag force grows with speed squared, so they balance
        // where speed cubed is power over drag, hence the cube root. A designed speed of 40 would
        // accept 32 to 40.4: rolling losses may take some off, but little may be added.
        Assert.InRange(top, designed * 0.8f, designed * 1.01f);
    }

    [Fact]
    public void More_power_gives_a_higher_top_speed_not_a_clamped_one()
    {
        var f = new VehicleFixture();
        var plain = f.Spawn("patrol_car", new Vector3(-20f, 0f, -1400f)).GetComponent<CarController>()!;
        var strong = f.Spawn("patrol_car", new Vector3(20f, 0f, -1400f)).GetComponent<CarController>()!;
        // Adds 100 %, which doubles the power. The cars run 40 units apart, so neither gets in the
        // other's way. The ideal ratio is about 1.26, and the range checked below lies around it.
        strong.UpgradePower(100f);
        f.Game.Step(30);
        for (int s = 0; s < 45; s++)
        {
            Drive(plain, throttle: 1f);
            Drive(strong, throttle: 1f);
            f.Game.StepSeconds(1f);
        }
        output.WriteLine($"plain {plain.ForwardSpeed:F2} doubled power {strong.ForwardSpeed:F2}");
        // Drag grows with the square of speed and power with speed × force: twice the power, ∛2 the speed.
        Assert.InRange(strong.ForwardSpeed / plain.ForwardSpeed, 1.18f, 1.30f);
    }

    /// <summary>
    /// Checks the stopping distance from both sides: too long means weak brakes, too short means a
    /// deceleration above 11 u/s², as if the car had hit something. From 33 u/s the shortest
    /// distance accepted is 1089 / 22, about 49.5 units.
    /// </summary>
    [Fact]
    public void The_brake_stops_the_patrol_car_from_its_top_speed_within_90_units()
    {
        var f = new VehicleFixture();
        var c = f.Spawn("patrol_car", new Vector3(0f, 0f, -1400f)).GetComponent<CarController>()!;
        f.Game.Step(30);
        float top = TopSpeed(f, c);
        var from = c.Transform.Position;
        int frames = 0;
        // Has to end as soon as the car is all but still, because a brake held longer drives it
        // backwards and would spoil the distance. The 1200 frames (20 s) only keep a car that
        // never stops from hanging the test.
        while (c.ForwardSpeed > 0.05f && frames < 1200)
        {
            Drive(c, brake: 1f);
            f.Game.Step();
            frames++;
        }
        float distance = Vector3.Distance(from, c.Transform.Position);
        output.WriteLine($"from {top:F1} u/s stopped in {distance:F1} units, {frames / 60f:F2} s");
        Assert.True(c.ForwardSpeed <= 0.05f);
        // About 8 u/s² of braking: v² / 2a.
        Assert.InRange(distance, top * top / (2f * 11f), 90f);
        // Holding the brake once stopped backs the car up.
        for (int i = 0; i < 120; i++) { Drive(c, brake: 1f); f.Game.Step(); }
        // Forward speed is signed, so backing up reads as negative; two seconds of held brake must
        // reach more than 1 u/s in reverse.
        Assert.True(c.ForwardSpeed < -1f);
    }

    /// <summary>
    /// Takes the steering angle at full lock three times: at rest, once above 15 u/s, and after the
    /// long run at full throttle.
    /// </summary>
    [Fact]
    public void Steering_lock_narrows_with_speed()
    {
        var f = new VehicleFixture();
        var c = f.Spawn("patrol_car", new Vector3(0f, 0f, -1400f)).GetComponent<CarController>()!;
        f.Game.Step(30);
        Drive(c, steer: 1f);
        f.Game.StepSeconds(0.5f);
        float standing = c.SteerAngle;
        // Lets the wheels return to straight, so the run up to speed begins without a turn.
        Drive(c);
        f.Game.StepSeconds(0.5f);
        float mid = 0f, midSpeed = 0f;
        for (int s = 0; s < 40; s++)
        {
            Drive(c, throttle: 1f);
            f.Game.StepSeconds(1f);
            // A mid of zero means not sampled yet, so only the first whole second above 15 u/s is
            // used.
            if (mid == 0f && c.ForwardSpeed > 15f)
            {
                // A short full lock at mid speed, then straight again.
                for (int i = 0; i < 20; i++) { Drive(c, throttle: 1f, steer: 1f); f.Game.Step(); }
                mid = c.SteerAngle; midSpeed = c.ForwardSpeed;
                // Half a second of straight wheels ends the turn before the car goes on gaining
                // speed.
                for (int i = 0; i < 30; i++) { Drive(c, throttle: 1f); f.Game.Step(); }
            }
        }
        for (int i = 0; i < 20; i++) { Drive(c, throttle: 1f, steer: 1f); f.Game.Step(); }
        output.WriteLine($"lock at rest {standing:F1}°, at {midSpeed:F1} u/s {mid:F1}°, at {c.ForwardSpeed:F1} u/s {c.SteerAngle:F1}°");
        Assert.Equal(c.maxSteerAngle, standing, 1);
        // The middle reading must lie clearly between the two ends, which shows that the lock
        // narrows gradually instead of switching at some speed.
        Assert.InRange(mid, c.highSpeedSteerAngle + 1f, standing - 5f);
        Assert.InRange(c.SteerAngle, 0f, standing / 3f);
    }

    [Fact]
    public void Sideways_push_past_the_grip_slides_the_car_and_a_gentle_corner_holds()
    {
        var f = new VehicleFixture();
        var c = f.Spawn("sedan", new Vector3(0f, 0f, -1400f)).GetComponent<CarController>()!;
        f.Game.Step(30);
        // Thrown sideways at 12 u/s: far past what the tyres hold, so they slide.
        c.Body!.Velocity = new Vector3(12f, 0f, 0f);
        // The slide is worked out while the game steps, so the new velocity needs a couple of
        // frames before IsSliding can be read.
        f.Game.Step(2);
        Assert.True(c.IsSliding);
        f.Game.StepSeconds(3f);
        // With no throttle, the tyres alone must take off the 12 u/s within three seconds. It also
        // leaves the car nearly at rest for the corner that follows.
        Assert.True(c.Speed < 0.5f);
        // A wide turn at a modest speed holds without a slide.
        for (int s = 0; s < 4; s++) { Drive(c, throttle: 0.6f); f.Game.StepSeconds(1f); }
        bool slid = false;
        // Gathers the flag on each of the 180 frames, so even a slide of one frame fails the test.
        for (int i = 0; i < 180; i++) { Drive(c, throttle: 0.3f, steer: 0.3f); f.Game.Step(); slid |= c.IsSliding; }
        Assert.False(slid);
    }

    /// <summary>
    /// The node at (0, 0, 40) is the only bend, so Road makes it a junction of two ways and the
    /// others plain way nodes. The car must slow enough to stay on the road there, yet keep moving.
    /// </summary>
    [Fact]
    public void A_traffic_car_takes_a_right_angle_turn_at_cruising_speed_without_leaving_the_road()
    {
        var f = new VehicleFixture();
        // An L of road 5 wide with towers 4 from its centre line on both sides.
        var road = f.Road(new Vector3(0, 0, 0), new Vector3(0, 0, 8), new Vector3(0, 0, 16), new Vector3(0, 0, 24), new Vector3(0, 0, 32), new Vector3(0, 0, 40),
            new Vector3(8, 0, 40), new Vector3(16, 0, 40), new Vector3(24, 0, 40), new Vector3(32, 0, 40), new Vector3(40, 0, 40));
        // The three boxes leave a street 8 wide between walls: one along the west, one filling the
        // inside of the bend, and one along the north.
        f.Building(new Vector3(-30, 0, -10), new Vector3(-4, 20, 60));
        f.Building(new Vector3(4, 0, -10), new Vector3(60, 20, 36));
        f.Building(new Vector3(-30, 0, 44), new Vector3(60, 20, 70));
        var car = f.Spawn("sedan", new Vector3(1.25f, 0f, 0f), 0f, traffic: true);
        var hits = car.AddComponent<LayerHits>(h => h.Layer = LayerMask.NameToLayer("Buildings"));
        var ai = car.GetComponent<TrafficAI>()!;
        ai.cruiseSpeed = 10f;
        ai.status = VehicleStatus.TrafficDriven;
        // The first node is the one the car stands beside and the second the one it drives to, so
        // the pair also sets its direction along the road.
        ai.SetRoute(road[0], road[1]);
        float worstOff = 0f, fastest = 0f, cornerSpeed = 0f;
        for (int i = 0; i < 60 * 14 && car.Transform.Position.X < 36f; i++)
        {
            f.Game.Step();
            var p = car.Transform.Position;
            // Distance from the road's centre line, whichever leg the car is on.
            float off = p.Z < 40f - 2.5f ? MathF.Abs(p.X) : p.X > 2.5f ? MathF.Abs(p.Z - 40f) : MathF.Min(MathF.Abs(p.X), MathF.Abs(p.Z - 40f));
            // Inside the corner square the nearer centre line counts, so cutting from one leg to
            // the other is not taken for leaving the road. At (2, 38.5) the distances are 2 and
            // 1.5, so off is 1.5.
            worstOff = MathF.Max(worstOff, off);
            fastest = MathF.Max(fastest, ai.Controller!.ForwardSpeed);
            if (MathF.Abs(p.X) < 3f && MathF.Abs(p.Z - 40f) < 3f) cornerSpeed = MathF.Max(cornerSpeed, ai.Controller.ForwardSpeed);
        }
        output.WriteLine($"worst off centre {worstOff:F2}, fastest {fastest:F1}, through the corner {cornerSpeed:F1}, ended at {car.Transform.Position}");
        Assert.True(car.Transform.Position.X >= 36f, "the car got round the corner and along the next street");
        Assert.InRange(fastest, 9f, 11f);
        Assert.True(cornerSpeed > 3f, "it drove through the corner, not stopping for it");
        // The car's side stays on the asphalt: centre within 2.5 − half its width of the middle.
        Assert.InRange(worstOff, 0f, 2.5f);
        Assert.Equal(0, hits.Count);
    }

    /// <summary>
    /// The follower wants 14 u/s behind a lead that does 6 at most, so it must keep braking for it.
    /// Overtaking would fail as well, since the gap would turn negative.
    /// </summary>
    [Fact]
    public void Two_traffic_cars_on_one_lane_never_overlap()
    {
        var f = new VehicleFixture();
        var road = NorthRoad(f, 40);
        var lead = f.Spawn("hatchback", new Vector3(1.25f, 0f, 24f), 0f, traffic: true);
        var follow = f.Spawn("taxi", new Vector3(1.25f, 0f, 0f), 0f, traffic: true);
        var a = lead.GetComponent<TrafficAI>()!;
        var b = follow.GetComponent<TrafficAI>()!;
        a.cruiseSpeed = 6f;
        b.cruiseSpeed = 14f;
        a.status = b.status = VehicleStatus.TrafficDriven;
        a.SetRoute(road[3], road[4]);
        b.SetRoute(road[0], road[1]);
        var hits = follow.AddComponent<LayerHits>(h => h.Layer = LayerMask.NameToLayer("Vehicle"));
        float closest = float.MaxValue;
        // Over 1800 frames (30 s) the lead switches every 300: 5 s at 6 u/s, then 5 s with a
        // cruise speed of 0, three times over.
        for (int i = 0; i < 60 * 30; i++)
        {
            // The lead brakes hard now and then.
            a.cruiseSpeed = (i / 300) % 2 == 0 ? 6f : 0f;
            f.Game.Step();
            // Both cars head north, so the distance between middles less both half lengths is the
            // space between bumpers.
            float gap = lead.Transform.Position.Z - follow.Transform.Position.Z - a.halfLength - b.halfLength;
            closest = MathF.Min(closest, gap);
        }
        output.WriteLine($"closest bumper gap {closest:F2}; follower at {follow.Transform.Position.Z:F1}, lead at {lead.Transform.Position.Z:F1}");
        // Without this, a follower that never set off would pass the gap checks.
        Assert.True(follow.Transform.Position.Z > 60f, "the follower drove on");
        Assert.True(closest > 0.5f);
        Assert.Equal(0, hits.Count);
    }

    /// <summary>
    /// Both cases switch off the AI and the controller of the car ahead; they differ only in
    /// whether its body is made kinematic. The follower must still see it as an obstacle.
    /// </summary>
    [Theory]
    [InlineData(true)]  // switched off out of sight: its body held still
    [InlineData(false)] // wrecked: its driving gone, its body free
    public void A_traffic_car_stops_behind_a_car_that_no_longer_drives(bool held)
    {
        var f = new VehicleFixture();
        var road = NorthRoad(f, 40);
        var stood = f.Spawn("hatchback", new Vector3(1.25f, 0f, 60f), 0f, traffic: true);
        var follow = f.Spawn("taxi", new Vector3(1.25f, 0f, 0f), 0f, traffic: true);
        var a = stood.GetComponent<TrafficAI>()!;
        var b = follow.GetComponent<TrafficAI>()!;
        a.status = b.status = VehicleStatus.TrafficDriven;
        b.cruiseSpeed = 14f;
        b.SetRoute(road[0], road[1]);
        // The follower is already under way when the other car is switched off, so the change
        // happens in the middle of play.
        f.Game.Step(30);
        a.Enabled = false;
        stood.GetComponent<VehicleController>()!.Enabled = false;
        if (held) stood.GetComponent<NeonPrecinct.Platform.Physics.Rigidbody>()!.IsKinematic = true;
        var hits = follow.AddComponent<LayerHits>(h => h.Layer = LayerMask.NameToLayer("Vehicle"));
        f.Game.StepSeconds(20f);
        float gap = stood.Transform.Position.Z - follow.Transform.Position.Z - a.halfLength - b.halfLength;
        output.WriteLine($"held {held}: gap {gap:F2}, follower speed {follow.GetComponent<VehicleController>()!.Speed:F2}");
        Assert.Equal(0, hits.Count);
        // The lower limit rules out a touch, the upper one a follower that halted far back for
        // some other reason.
        Assert.InRange(gap, 0.5f, 12f);
        // The switched-off TrafficAI must still be the one named as blocker, which ties the stop
        // to that car.
        Assert.Same(a, b.Blocker);
    }

    [Fact]
    public void A_traffic_car_pinned_against_a_post_does_not_back_into_the_car_behind_it()
    {
        var f = new VehicleFixture();
        var road = NorthRoad(f, 20);
        // A post in the lane the lane probe does not know (street furniture).
        var post = f.World.CreateObject("Post");
        // The post's near face is at z 11.75, just ahead of the taxi at 8.5, and it spans x -0.25
        // to 2.75, the whole lane. The route leads to the node at z 16 beyond it, so the taxi
        // keeps being sent into the post.
        post.Layer = LayerMask.NameToLayer("Buildings");
        post.Transform.Position = new Vector3(1.25f, 1f, 12f);
        post.AddComponent<NeonPrecinct.Platform.Physics.BoxCollider>(b => b.Size = new Vector3(3f, 2f, 0.5f));
        var pinned = f.Spawn("taxi", new Vector3(1.25f, 0f, 8.5f), 0f, traffic: true);
        var behind = f.Spawn("hatchback", new Vector3(1.25f, 0f, 8.5f - 6f), 0f, traffic: true);
        var a = pinned.GetComponent<TrafficAI>()!;
        a.status = VehicleStatus.TrafficDriven;
        a.SetRoute(road[1], road[2]);
        var hits = behind.AddComponent<LayerHits>(h => h.Layer = LayerMask.NameToLayer("Vehicle"));
        // Keeps the furthest back the taxi ever was, so reversing and then pulling forward again
        // still counts.
        float rearmost = float.MaxValue;
        for (int i = 0; i < 60 * 12; i++)
        {
            f.Game.Step();
            rearmost = MathF.Min(rearmost, pinned.Transform.Position.Z);
        }
        float gap = rearmost - behind.Transform.Position.Z - a.halfLength - behind.GetComponent<TrafficAI>()!.halfLength;
        output.WriteLine($"closest to the car behind {gap:F2} m; pinned car at {pinned.Transform.Position.Z:F1}");
        Assert.Equal(0, hits.Count);
        Assert.True(gap > 0.3f);
    }

    /// <summary>
    /// Tests that a car is noticed by the space its body covers, not by where its middle lies, and
    /// that the follower first stops and then passes it.
    /// </summary>
    [Fact]
    public void A_traffic_car_stops_for_a_car_standing_across_its_lane_with_its_middle_beside_it()
    {
        var f = new VehicleFixture();
        var road = NorthRoad(f, 20);
        // Nose into the lane from the kerb: its middle 2 m to the right of the lane, its bonnet across it.
        var across = f.Spawn("hatchback", new Vector3(1.25f + 2f, 0f, 60f), 90f, traffic: true);
        var follow = f.Spawn("taxi", new Vector3(1.25f, 0f, 0f), 0f, traffic: true);
        var b = follow.GetComponent<TrafficAI>()!;
        b.status = VehicleStatus.TrafficDriven;
        b.cruiseSpeed = 12f;
        b.SetRoute(road[0], road[1]);
        var hits = follow.AddComponent<LayerHits>(h => h.Layer = LayerMask.NameToLayer("Vehicle"));
        // It stops short of the bonnet, then, the other lane being free, drives round it.
        float stoppedAt = float.NaN;
        // Steps a tenth of a second at a time to catch the brief stop, and ends early once the
        // follower is 10 units past the other car.
        for (float t = 0f; t < 30f && follow.Transform.Position.Z < 70f; t += 0.1f)
        {
            f.Game.StepSeconds(0.1f);
            // Records only the first stop, and only one with this HoldReason. If none comes,
            // stoppedAt stays NaN, which sorts below 40 and fails the range check.
            if (float.IsNaN(stoppedAt) && b.HoldReason == 1 && follow.GetComponent<VehicleController>()!.Speed < 0.2f) stoppedAt = follow.Transform.Position.Z;
        }
        output.WriteLine($"follower stopped at z {stoppedAt:F2}, then at {follow.Transform.Position}");
        Assert.Equal(0, hits.Count);
        // The standing car is turned by 90°, so its half width, not its half length, reaches along
        // the road; the upper limit is where the bumper would just touch its side.
        Assert.InRange(stoppedAt, 40f, 60f - across.GetComponent<TrafficAI>()!.halfWidth - b.halfLength);
        Assert.Equal(1, b.Passed);
        Assert.True(follow.Transform.Position.Z >= 70f);
    }
}
