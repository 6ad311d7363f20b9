using System.Numerics;
using NeonPrecinct.Platform.Rendering;

namespace NeonPrecinct.Content.Templates;

/// <summary>
/// The shapes of muzzle flashes, each within the unit box (like <see cref="Mesh.Box"/>) and
/// blooming along +Z from the muzzle at its back face, so a template's one size sets how big
/// the flash is and the shape says which gun fired: a pistol's small four-point star, a rifle's
/// long three-pronged spike, a shotgun's wide six-petal bloom.
/// </summary>
public static class FlashShapes
{
    public static readonly Mesh Star = Flash("FlashStar", 4, 0.55f, 0.3f);
    public static readonly Mesh Spike = Flash("FlashSpike", 3, 0.35f, 0.15f);
    public static readonly Mesh Bloom = Flash("FlashBloom", 6, 0.85f, 0.45f);

    /// <summary>A cone of petals: wide where it leaves the muzzle, tapering to the points of its petals.</summary>
    static Mesh Flash(string name, int petals, float width, float waist)
    {
        LoftRing[] rings =
        [
            new(new Vector3(0, 0, -0.5f), 0f, 0f), new(new Vector3(0, 0, -0.42f), waist * 0.5f, waist * 0.5f), new(new Vector3(0, 0, -0.2f), width * 0.5f, width * 0.5f),
            new(new Vector3(0, 0, 0.15f), width * 0.3f, width * 0.3f), new(new Vector3(0, 0, 0.5f), 0f, 0f),
        ];
        return new SurfaceBuilder().LoftZ(rings, petals * 4, 2f, deform: (p, a, _) =>
        {
            // Petals: full at their tips, drawn in between them.
            float k = MathF.Abs(MathF.Cos(a * petals * 0.5f));
            float s = 0.25f + 0.75f * k * k * k;
            return new Vector3(p.X * s, p.Y * s, p.Z);
        }).Build(name);
    }
}
