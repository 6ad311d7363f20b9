using System.Numerics;
using NeonPrecinct.Platform.Core;

namespace NeonPrecinct.Platform.Kits.LevelBuilder;

/// <summary>Asked before an item is placed at a marker; false skips the item there.</summary>
public abstract class SelectorRule
{
    /// <param name="marker">the marker (name, transform, grid position)</param>
    /// <param name="itemTransform">the transform the item would receive</param>
    /// <param name="model">the layout being dressed</param>
    /// <param name="random">the build's generator</param>
    public abstract bool CanSelect(Marker marker, Matrix4x4 itemTransform, LayoutModel model, Rng random);
}

/// <summary>Extra offset, rotation and scale applied on top of an item's placement at its marker.</summary>
public readonly record struct TransformRuleResult(Vector3 PositionOffset, Quaternion Rotation, Vector3 Scale)
{
    public static TransformRuleResult Default => new(Vector3.Zero, Quaternion.Identity, Vector3.One);
}

/// <summary>Asked after the item has been selected for a marker.</summary>
public abstract class TransformRule
{
    public abstract TransformRuleResult GetTransform(Marker marker, LayoutModel model, Matrix4x4 itemTransform, Rng random);
}

/// <summary>
/// A behaviour on the level object that hears about a build. Lifecycle: told once per build,
/// after every marker is emitted and before any item is placed; may rename markers in place.
/// </summary>
public abstract class LevelBuilderListener : Behaviour
{
    public abstract void OnMarkersEmitted(GameObject level, LayoutModel model, List<Marker> markers);
}

public static class RngExtensions
{
    /// <summary>Uniform in [0, 1), one end open (the engine's Value includes 1).</summary>
    public static float NextUnit(this Rng rng) => (rng.NextUInt() >> 8) * (1f / 16777216f);

    public static float RealRange(this Rng rng, float a, float b) => a + (b - a) * rng.NextUnit();

    /// <summary>a + (b − a) × u rounded to the nearest whole number, halves to even.</summary>
    public static int WholeRange(this Rng rng, float a, float b) => (int)MathF.Round(a + (b - a) * rng.NextUnit(), MidpointRounding.ToEven);

    /// <summary>A unit vector uniform over the sphere, from two draws.</summary>
    public static Vector3 RandomDirection(this Rng rng)
    {
        float z = 2f * rng.NextUnit() - 1f;
        float a = rng.NextUnit() * MathF.PI * 2f;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }
}
