using System.Numerics;
using NeonPrecinct.Platform.Rendering;

namespace NeonPrecinct.Content.Templates;

/// <summary>
/// The street floor of a shop: a dark stone front and fascia across the building, the window in
/// its frame with a sill and a mullion, the shop's awning in a deep shade of its neon, and the door
/// beside the window in its frame on a step. The fascia and stone are one wide, cheap mesh drawn
/// at every distance; the frames, awning and door are small meshes the renderer leaves out far
/// down the street like any other small prop.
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

    /// <summary>Top of the plinth the shop's stone front stands on.</summary>
    const float Plinth = 0.52f;

    static ShopFront BuildShopFront(string name, float fx, float z, Color neon)
    {
        var stone = new Color(0.2f, 0.19f, 0.19f);
        var dark = new Color(0.07f, 0.07f, 0.08f);
        float w0 = -fx * 0.75f, w1 = fx * 0.45f, wy0 = 0.5f, wy1 = 2.4f;
        var door = ShopDoorSpan(fx);

        // The stone ground floor and the fascia board the sign hangs on, facing the street.
        // It starts above the plinth: the city's walls are made of what stands on the ground, and
        // the building's own body is wall enough.
        var front = new Faces()
            .Side(new(-fx, 2.55f, z - 0.02f), new(fx, 3.45f, z - 0.02f), 0, 1, stone * 0.6f)
            .Side(new(-fx, Plinth, z - 0.02f), new(w0, 2.55f, z - 0.02f), 0, 1, stone)
            .Side(new(w1, Plinth, z - 0.02f), new(door.X, 2.55f, z - 0.02f), 0, 1, stone)
            .Side(new(door.Y, Plinth, z - 0.02f), new(fx, 2.55f, z - 0.02f), 0, 1, stone)
            .Build(name + " shop stone");

        // Only faces a passer-by sees, most of them flat on the front: every shop in the city has one.
        // The window's frame is a dark border behind the glass with a mullion; the sill stands out.
        float mid = (w0 + w1) * 0.5f, awningW = (w1 - w0) * 0.5f + 0.08f;
        var frame = new Faces()
            .Side(new(w0 - 0.08f, wy0, z - 0.01f), new(w1 + 0.08f, wy1 + 0.08f, z - 0.01f), 0, 1, dark)
            .Side(new(mid - 0.03f, wy0, z + 0.01f), new(mid + 0.03f, wy1, z + 0.01f), 0, 1, dark)
            .Side(new(w0 - 0.08f, wy0 - 0.1f, z), new(w1 + 0.08f, wy0, z + 0.14f), 0, 1, stone * 1.4f)
            .Top(w0 - 0.08f, z, w1 + 0.08f, z + 0.14f, wy0, stone * 1.4f);
        // The awning leans out and down from above the window, a valance along its edge.
        float depth = 0.75f, drop = 0.28f, ay = 2.62f;
        frame.Slope(new(mid - awningW, ay, z), new(mid + awningW, ay, z), new(mid + awningW, ay - drop, z + depth), new(mid - awningW, ay - drop, z + depth), neon * 0.3f, neon * 0.18f)
            .Side(new(mid - awningW, ay - drop - 0.16f, z + depth), new(mid + awningW, ay - drop, z + depth), 0, 1, neon * 0.22f);

        // The door: a dark frame behind its glass, the step in front.
        var doorway = new Faces()
            .Side(new(-fx, 0f, z - 0.02f), new(door.X, Plinth, z - 0.02f), 0, 1, stone)
            .Side(new(door.Y, 0f, z - 0.02f), new(fx, Plinth, z - 0.02f), 0, 1, stone)
            .Side(new(door.X, 0f, z - 0.015f), new(door.Y, 2.2f, z - 0.015f), 0, 1, dark)
            .Side(new(door.X - 0.1f, 0f, z + 0.3f), new(door.Y + 0.1f, 0.08f, z + 0.3f), 0, 1, stone * 1.4f)
            .Top(door.X - 0.1f, z, door.Y + 0.1f, z + 0.3f, 0.08f, stone * 1.4f)
            .Side(new(door.Y - 0.2f, 0.95f, z + 0.005f), new(door.Y - 0.17f, 1.25f, z + 0.005f), 0, 1, new Color(0.8f, 0.78f, 0.7f));
        return new ShopFront(front, frame.Build(name + " shop frame"), doorway.Build(name + " shop door"), door);
    }

    /// <summary>The blade sign's board: across the wall's face (x), out over the pavement along z, on a bracket.</summary>
    static readonly Mesh BladeBoard = MakeBladeBoard();

    static Mesh MakeBladeBoard()
    {
        var b = new SurfaceBuilder();
        Block(b, new(-0.03f, -0.17f, -0.72f), new(0.03f, 0.2f, 0.72f), new Color(0.06f, 0.06f, 0.07f));
        return b.Build("blade board");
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
