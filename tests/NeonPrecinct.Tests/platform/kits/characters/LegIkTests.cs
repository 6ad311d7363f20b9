using System.Numerics;
using NeonPrecinct.Platform.Kits.Characters;
using Xunit;

namespace NeonPrecinct.Tests.Characters;

public class LegIkTests
{
    /// <summary>Where the sole ends up for the turns: the thigh hangs down from the hip, the shin from the knee.</summary>
    static Vector3 Sole(Quaternion hip, Quaternion knee, float thigh, float shin)
    {
        var kneeAt = Vector3.Transform(new Vector3(0f, -thigh, 0f), hip);
        return kneeAt + Vector3.Transform(new Vector3(0f, -shin, 0f), hip * knee);
    }

    public static TheoryData<float, float, float> Reachable => new()
    {
        { 0f, -0.88f, 0f },      // standing, knee nearly straight
        { 0f, -0.8f, 0.3f },     // a foot ahead
        { 0f, -0.8f, -0.35f },   // a foot behind
        { 0.25f, -0.82f, 0f },   // a step to the side
        { -0.2f, -0.75f, 0.2f }, // across and ahead
        { 0f, -0.45f, 0.1f },    // folded up, sitting
    };

    [Theory]
    [MemberData(nameof(Reachable))]
    public void The_sole_lands_on_a_point_within_reach(float x, float y, float z)
    {
        var target = new Vector3(x, y, z);
        LegIk.Solve(target, 0.45f, 0.45f, out var hip, out var knee);
        var sole = Sole(hip, knee, 0.45f, 0.45f);
        Assert.True(Vector3.Distance(sole, target) < 1e-3f, $"reached {sole}, wanted {target}");
        // The knee bends the natural way: the knee ahead of the hip-to-sole line.
        var kneeAt = Vector3.Transform(new Vector3(0f, -0.45f, 0f), hip);
        var n = Vector3.Normalize(target);
        var off = kneeAt - n * Vector3.Dot(kneeAt, n);
        Assert.True(off.LengthSquared() < 1e-6f || off.Z > -1e-4f, $"the knee bends backwards ({kneeAt})");
    }

    [Fact]
    public void A_point_out_of_reach_straightens_the_leg_towards_it()
    {
        var target = new Vector3(0.1f, -1.5f, 0.4f);
        LegIk.Solve(target, 0.45f, 0.45f, out var hip, out var knee);
        var sole = Sole(hip, knee, 0.45f, 0.45f);
        Assert.True(sole.Length() > 0.899f);
        Assert.True(Vector3.Dot(Vector3.Normalize(sole), Vector3.Normalize(target)) > 0.9999f);
    }
}
