using System.Numerics;
using NeonPrecinct.Content.Definitions;
using NeonPrecinct.Content.Templates;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Platform.Rendering;
using NeonPrecinct.Tests.Core;
using NeonPrecinct.Vehicles;
using Xunit;

namespace NeonPrecinct.Tests.Content;

/// <summary>The vehicles the shipped templates build: lofted bodies that clear their wheels, lamps, seated riders.</summary>
public class VehicleLooksTests
{
    static GameObject Spawn(Template t)
    {
        GameObject go = null!;
        var game = TestWorld.Create(w => go = w.Instantiate(t, default, Quaternion.Identity));
        game.Step();
        return go;
    }

    public static TheoryData<string> Cars => new(ContentCatalog.Shipped.Vehicles.Where(d => d.Kind == VehicleKind.Car).Select(d => d.Id));

    [Theory]
    [MemberData(nameof(Cars))]
    public void A_car_body_clears_its_turning_wheels_and_has_lamps_at_both_ends(string id)
    {
        var car = Spawn(VehicleTemplateSet.Load().Parked(id)!);
        var body = car.GetComponentsInChildren<MeshRenderer>().Single(r => r.GameObject.Name == "Body");
        Assert.NotNull(body.Mesh.Far);
        var toBody = body.Transform.LocalToWorldMatrix;
        foreach (var wheel in car.GetComponentsInChildren<MeshRenderer>().Where(r => r.GameObject.Name == "Tyre"))
        {
            var centre = wheel.Transform.Position;
            float radius = wheel.Transform.LossyScale.Y * 0.5f, half = wheel.Transform.LossyScale.X * 0.5f;
            // No panel of the body passes through the tyre (the arches are cut round it, with a little room to turn).
            foreach (var v in body.Mesh.Vertices)
            {
                var p = Vector3.Transform(v, toBody) - centre;
                bool inside = MathF.Abs(p.X) < half && MathF.Sqrt(p.Y * p.Y + p.Z * p.Z) < radius;
                Assert.False(inside, $"{id}: the body cuts {wheel.Transform.Parent!.GameObject.Name} at {p}");
            }
        }
        var names = car.GetComponentsInChildren<MeshRenderer>().Select(r => r.GameObject.Name).ToList();
        foreach (var lamp in new[] { "HeadLampL", "HeadLampR", "TailLightL", "TailLightR", "IndicatorFrontL", "IndicatorBackR", "Bumpers" })
            Assert.Contains(lamp, names);
    }

    [Fact]
    public void Every_shop_word_can_be_drawn_and_a_sign_reads_left_to_right_facing_it()
    {
        Assert.All(NeonLettering.Words, w => Assert.True(NeonLettering.CanDraw(w), w));
        var sign = NeonLettering.Sign("sign", NeonLettering.Words[1], Vector3.Zero, 2f, 0.3f);
        // Facing the wall (looking along -Z) the reader's left is +X: the texture starts there.
        int left = Array.FindIndex(sign.Vertices, v => v.X > 0f && v.Y > 0f);
        Assert.Equal(0f, sign.Uvs[left].X);
        Assert.All(sign.Normals, n => Assert.Equal(Vector3.UnitZ, n));
        Assert.True(NeonLettering.Lit('L', 6, 4) && !NeonLettering.Lit('L', 0, 4));
    }

    [Fact]
    public void A_rider_sits_astride_the_bike_and_a_driver_in_his_seat_and_both_stand_when_thrown_out()
    {
        var set = VehicleTemplateSet.Load();
        foreach (var id in new[] { "motorbike", "sedan" })
        {
            var vehicle = Spawn(set.Traffic(id)!);
            var rig = vehicle.GetComponentInChildren<HumanoidRig>()!;
            // Seated: the hips sink to the seat and the thighs come forward.
            Assert.True(rig.Hips.Position.Y < rig.Transform.Position.Y + 0.9f * rig.Look.Height * rig.Transform.LossyScale.Y, $"{id}: the hips stand");
            var thigh = Vector3.Transform(-Vector3.UnitY, rig.LegL.Rotation);
            Assert.True(Vector3.Dot(thigh, vehicle.Transform.Forward) > 0.5f, $"{id}: the thighs hang down");
            // Thrown out (as a wreck or a carjacking throws him), he stands up at full size.
            if (vehicle.GetComponent<CarComponents>() is { } car) car.GetOffDriver();
            else vehicle.GetComponent<BikeComponents>()!.GetOffDriver();
            Assert.Equal(Quaternion.Identity, rig.LegL.LocalRotation);
            Assert.Equal(Vector3.One, rig.Transform.LocalScale);
        }
    }
}
