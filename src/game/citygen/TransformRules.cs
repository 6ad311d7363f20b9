using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.LevelBuilder;

namespace NeonPrecinct.CityGen;

// Transform rules: extra turns and shifts on top of an item's placement. The order of the random
// draws is fixed per rule, so a seed always dresses the city the same way.

/// <summary>Turns a crossing 180 when the crossroads lies on its north or west side.</summary>
public sealed class ZebraCrossingTransformRule : TransformRule
{
    public override TransformRuleResult GetTransform(Marker marker, LayoutModel model, Matrix4x4 itemTransform, Rng random)
    {
        var r = TransformRuleResult.Default;
        if (model is not CityLayoutModel city) return r;
        int x = marker.GridPosition.X, z = marker.GridPosition.Z;
        if (RoadClassification.IsCrossroads(city, x, z + 1) || RoadClassification.IsCrossroads(city, x - 1, z))
            r = r with { Rotation = MathUtil.Euler(0f, 180f, 0f) };
        return r;
    }
}

/// <summary>A tiny random shift so coplanar surfaces do not fight for depth.</summary>
public sealed class ZFightingFixTransformRule : TransformRule
{
    public float movementDistance = 0.01f;

    public override TransformRuleResult GetTransform(Marker marker, LayoutModel model, Matrix4x4 itemTransform, Rng random) =>
        TransformRuleResult.Default with { PositionOffset = random.RandomDirection() * movementDistance };
}

public sealed class RandomRotYTransformRule : TransformRule
{
    public override TransformRuleResult GetTransform(Marker marker, LayoutModel model, Matrix4x4 itemTransform, Rng random) =>
        TransformRuleResult.Default with { Rotation = MathUtil.Euler(0f, random.NextUnit() * 360f, 0f) };
}

/// <summary>0 or 90 degrees about y, never 180 or 270.</summary>
public sealed class RandomRotY90TransformRule : TransformRule
{
    public override TransformRuleResult GetTransform(Marker marker, LayoutModel model, Matrix4x4 itemTransform, Rng random) =>
        TransformRuleResult.Default with { Rotation = MathUtil.Euler(0f, random.WholeRange(0f, 1f) * 90f, 0f) };
}

public sealed class RandomCliffTransformRule : TransformRule
{
    static readonly Vector3 Spread = new(0.25f, -1f, 0.25f);

    public override TransformRuleResult GetTransform(Marker marker, LayoutModel model, Matrix4x4 itemTransform, Rng random)
    {
        float angle = random.NextUnit() * 360f;
        var dir = random.RandomDirection();
        return new TransformRuleResult(dir * Spread, MathUtil.Euler(0f, angle, 0f), Vector3.One);
    }
}

public sealed class CliffTileRandomTransformer : TransformRule
{
    public float tileWidth = 3f;

    public override TransformRuleResult GetTransform(Marker marker, LayoutModel model, Matrix4x4 itemTransform, Rng random)
    {
        float w = tileWidth * 0.5f;
        float dx = random.RealRange(-w, w);
        float dz = random.RealRange(-w, w);
        int angle = random.WholeRange(0f, 360f);
        return new TransformRuleResult(new Vector3(dx, 0f, dz), MathUtil.Euler(0f, angle, 0f), Vector3.One);
    }
}

public sealed class BrokenTilesTransformRule : TransformRule
{
    public float maxAngle = 5f;

    public override TransformRuleResult GetTransform(Marker marker, LayoutModel model, Matrix4x4 itemTransform, Rng random)
    {
        float m = maxAngle;
        float ax = random.RealRange(-m, m);
        float ay = random.RealRange(-m, m);
        float az = random.RealRange(-m, m);
        return TransformRuleResult.Default with { Rotation = MathUtil.Euler(ax, ay, az) };
    }
}
