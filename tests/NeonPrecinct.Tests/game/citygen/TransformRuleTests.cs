/*
 * Checks the offset, rotation and scale that the transform rules give a placed item. Fixed rules
 * are compared with exact values, and random ones are run many times against their bounds. The
 * draw-order tests replay a rule: a second Rng with the same seed makes the same draws by hand, so
 * the result matches only if the rule draws the same numbers in the same order. Changing that
 * order would change what a given seed produces.
 */
using System.Numerics;
using NeonPrecinct.CityGen;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.LevelBuilder;
using Xunit;

namespace NeonPrecinct.Tests.CityGen;

public class TransformRuleTests
{
    static CityLayoutModel Crossroads(int x, int z) =>
        CityFixture.WithRoads(10, 10, (x, z), (x + 1, z), (x - 1, z), (x, z + 1), (x, z - 1));

    static float YawOf(Quaternion q) => MathUtil.ToEulerDegrees(q).Y;

    /// <summary>
    /// The marker stays at (3, 3) and the crossroads' centre moves around it, so (3, 4) is its
    /// north neighbour and (2, 3) its west one.
    /// </summary>
    [Theory]
    [InlineData(3, 4, 180f)] // north
    [InlineData(2, 3, 180f)] // west
    [InlineData(4, 3, 0f)]   // east
    [InlineData(3, 2, 0f)]   // south
    public void Zebra_turns_when_the_crossroads_is_north_or_west(int cx, int cz, float yaw)
    {
        var m = Crossroads(cx, cz);
        var r = new ZebraCrossingTransformRule().GetTransform(CityFixture.At(3, 3), m, Matrix4x4.Identity, new Rng(1));
        Assert.Equal(yaw, YawOf(r.Rotation), 3);
        Assert.Equal(Vector3.Zero, r.PositionOffset);
        Assert.Equal(Vector3.One, r.Scale);
    }

    [Fact]
    public void Z_fighting_fix_moves_by_exactly_the_distance()
    {
        var rng = new Rng(7);
        var rule = new ZFightingFixTransformRule();
        for (int i = 0; i < 200; i++)
        {
            var r = rule.GetTransform(CityFixture.At(1, 1), Crossroads(5, 5), Matrix4x4.Identity, rng);
            // The direction is left open; only the length of the shift is fixed, to five decimals.
            Assert.Equal(0.01f, r.PositionOffset.Length(), 5);
            Assert.Equal(Quaternion.Identity, r.Rotation);
        }
    }

    [Fact]
    public void Cliff_tile_stays_in_its_tile_with_whole_angles()
    {
        var rng = new Rng(3);
        var rule = new CliffTileRandomTransformer();
        for (int i = 0; i < 500; i++)
        {
            var r = rule.GetTransform(CityFixture.At(1, 1), Crossroads(5, 5), Matrix4x4.Identity, rng);
            Assert.InRange(MathF.Abs(r.PositionOffset.X), 0f, 1.5f);
            Assert.InRange(MathF.Abs(r.PositionOffset.Z), 0f, 1.5f);
            Assert.Equal(0f, r.PositionOffset.Y);
            float yaw = YawOf(r.Rotation);
            // A whole angle equals its own rounding; two decimals absorb the error of going
            // through a quaternion and back.
            Assert.Equal(MathF.Round(yaw), yaw, 2);
        }
    }

    [Fact]
    public void Rot_y_90_yields_only_0_or_90_and_both_occur()
    {
        var rng = new Rng(11);
        var rule = new RandomRotY90TransformRule();
        var seen = new HashSet<int>();
        for (int i = 0; i < 300; i++)
        {
            // Rounding removes the conversion error before the cast, which would otherwise cut
            // 89.99 down to 89. The remainder folds a reading of 360 into 0.
            int yaw = (int)MathF.Round(YawOf(rule.GetTransform(CityFixture.At(1, 1), Crossroads(5, 5), Matrix4x4.Identity, rng).Rotation)) % 360;
            Assert.True(yaw == 0 || yaw == 90, $"turned {yaw}");
            seen.Add(yaw);
        }
        // Without this check, a rule that returned the same angle each time would pass the loop.
        Assert.Equal(2, seen.Count);
    }

    [Fact]
    public void Random_cliff_shifts_within_its_spread()
    {
        var rng = new Rng(5);
        var rule = new RandomCliffTransformRule();
        float maxUp = 0f;
        for (int i = 0; i < 500; i++)
        {
            var o = rule.GetTransform(CityFixture.At(1, 1), Crossroads(5, 5), Matrix4x4.Identity, rng).PositionOffset;
            // The limits are the scale factors applied to a direction of length 1: 0.25 sideways
            // and 1 vertically. The small margin allows for float rounding.
            Assert.InRange(MathF.Abs(o.X), 0f, 0.25f + 1e-5f);
            Assert.InRange(MathF.Abs(o.Z), 0f, 0.25f + 1e-5f);
            Assert.InRange(MathF.Abs(o.Y), 0f, 1f + 1e-5f);
            maxUp = MathF.Max(maxUp, MathF.Abs(o.Y));
        }
        // Bounds alone would also accept a rule that hardly moves anything, so one draw has to
        // come near the full height.
        Assert.True(maxUp > 0.9f);
    }

    [Fact]
    public void Broken_tiles_tilt_within_max_angle_and_draw_three_numbers()
    {
        var rule = new BrokenTilesTransformRule { maxAngle = 5f };
        var rng = new Rng(9);
        var r = rule.GetTransform(CityFixture.At(1, 1), Crossroads(5, 5), Matrix4x4.Identity, rng);
        // Same draws in the stated order: x tilt, y turn, z tilt.
        var check = new Rng(9);
        // Declarators are evaluated from left to right, so these calls draw in the order x, y, z.
        float ax = check.RealRange(-5f, 5f), ay = check.RealRange(-5f, 5f), az = check.RealRange(-5f, 5f);
        var expected = MathUtil.Euler(ax, ay, az);
        // A quaternion and its negative describe the same turn, hence the absolute value. A dot
        // product above 0.99999 means the two turns differ by about half a degree at most.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, r.Rotation)) > 0.99999f);
        Assert.Equal(Vector3.Zero, r.PositionOffset);
    }

    [Fact]
    public void Random_draw_order_of_cliff_is_angle_then_direction()
    {
        var rng = new Rng(21);
        var r = new RandomCliffTransformRule().GetTransform(CityFixture.At(1, 1), Crossroads(5, 5), Matrix4x4.Identity, rng);
        var check = new Rng(21);
        // The angle takes its draw before the direction does; with the two swapped, both would
        // come from different numbers and neither assert would hold.
        float angle = check.NextUnit() * 360f;
        var dir = check.RandomDirection();
        Assert.True(MathF.Abs(Quaternion.Dot(MathUtil.Euler(0, angle, 0), r.Rotation)) > 0.99999f);
        Assert.Equal(dir * new Vector3(0.25f, -1f, 0.25f), r.PositionOffset);
    }
}
