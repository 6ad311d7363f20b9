using System.Numerics;
using NeonPrecinct.Platform.Rendering;

namespace NeonPrecinct.Content.Templates;

/// <summary>
/// The street floor of a shop: a dark stone front across the building up to the top of its window,
/// the window on a sill, the shop's awning in a deep shade of its neon, and the door beside the
/// window in its dark surround on a step. The stone is one wide, cheap face drawn at every
/// distance; the sill, awning and door are small meshes the renderer leaves out far down the
/// street like any other small prop.
/// </summary>
public sealed partial class CityTemplates
{
    /// <summary>Shop fronts' parts, modelled in place on a building of half width <paramref name="fx"/> whose street face is at <paramref name="z"/>.</summary>
    public readonly record struct ShopFront(Mesh Stone, Mesh Frame, Mesh Door, Vector2 DoorSpan);

    /// <summary>The door's span across the front (x from and to), beside the window's right edge.</summary>
    public static Vector2 ShopDoorSpan(float fx)
    {
        float d0 = fx * 0.5f + 0.1f;
        return new Vector2(d0, MathF.Min(d0 + 0.95f, fx * 0.9f));
    }

    /// <summary>Top of the shop's stone front, just over its window, where the building's own street wall begins.</summary>
    public const float ShopFrontTop = 2.48f;

    static ShopFront BuildShopFront(string name, float fx, float z, Color neon)
    {
        var stone = new Color(0.2f, 0.19f, 0.19f);
        var dark = new Color(0.07f, 0.07f, 0.08f);
        float w0 = -fx * 0.75f, w1 = fx * 0.45f, wy0 = 0.5f;
        var door = ShopDoorSpan(fx);

        // A software renderer pays for every vertex of every shop in view on one thread, so the
        // front is a handful of flat faces: one stone face from the ground to the top of the
        // window, behind the glass (the building's own wall stops there), the sill, the awning
        // and its valance, the door's dark surround and the step. Every part stays under the
        // height at which the city makes a wall of what stands on the ground.
        var front = new Faces().Side(new(-fx, 0f, z - 0.02f), new(fx, ShopFrontTop, z - 0.02f), 0, 1, stone).Build(name + " shop stone");

        float mid = (w0 + w1) * 0.5f, awningW = (w1 - w0) * 0.5f + 0.08f;
        var frame = new Faces().Side(new(w0 - 0.08f, wy0 - 0.1f, z), new(w1 + 0.08f, wy0, z + 0.14f), 0, 1, stone * 1.4f);
        // The awning leans out and down from the stone's top edge, a valance along its edge.
        float depth = 0.75f, drop = 0.28f, ay = ShopFrontTop - 0.02f;
        frame.Slope(new(mid - awningW, ay, z), new(mid + awningW, ay, z), new(mid + awningW, ay - drop, z + depth), new(mid - awningW, ay - drop, z + depth), neon * 0.3f)
            .Side(new(mid - awningW, ay - drop - 0.16f, z + depth), new(mid + awningW, ay - drop, z + depth), 0, 1, neon * 0.22f);

        var doorway = new Faces()
            .Side(new(door.X, 0f, z - 0.015f), new(door.Y, 2.2f, z - 0.015f), 0, 1, dark)
            .Side(new(door.X - 0.1f, 0f, z + 0.3f), new(door.Y + 0.1f, 0.08f, z + 0.3f), 0, 1, stone * 1.4f);
        return new ShopFront(front, frame.Build(name + " shop frame"), doorway.Build(name + " shop door"), door);
    }

    /// <summary>A shop's word on both faces of its blade sign, read by someone walking either way along the street.</summary>
    static Mesh BladeWords(string word)
    {
        var sign = NeonLettering.Sign("blade word", word, Vector3.Zero, 1.3f, 0.19f);
        var b = new SurfaceBuilder();
        foreach (float side in new[] { 1f, -1f })
            b.Add(sign, Matrix4x4.CreateRotationY(side * MathF.PI * 0.5f) * Matrix4x4.CreateTranslation(side * 0.035f, 0f, 0f));
        return b.Build("blade " + word);
    }
}
