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

    static ShopFront BuildShopFront(string name, float fx, float z, Color neon)
    {
        var stone = new Color(0.2f, 0.19f, 0.19f);
        var dark = new Color(0.07f, 0.07f, 0.08f);
        float w0 = -fx * 0.75f, w1 = fx * 0.45f, wy0 = 0.5f, wy1 = 2.4f;
        var door = ShopDoorSpan(fx);

        // The stone ground floor and the fascia board the sign hangs on, facing the street.
        var front = new Faces()
            .Side(new(-fx, 0f, z - 0.02f), new(fx, 0.5f, z - 0.02f), 0, 1, stone)
            .Side(new(-fx, 2.55f, z - 0.02f), new(fx, 3.45f, z - 0.02f), 0, 1, stone * 0.6f)
            .Side(new(-fx, 0.5f, z - 0.02f), new(w0, 2.55f, z - 0.02f), 0, 1, stone)
            .Side(new(w1, 0.5f, z - 0.02f), new(door.X, 2.55f, z - 0.02f), 0, 1, stone)
            .Side(new(door.Y, 0.5f, z - 0.02f), new(fx, 2.55f, z - 0.02f), 0, 1, stone)
            .Build(name + " shop stone");

        var frame = new SurfaceBuilder();
        Block(frame, new(w0 - 0.08f, wy0 - 0.1f, z - 0.02f), new(w1 + 0.08f, wy0, z + 0.16f), stone * 1.4f);
        Block(frame, new(w0 - 0.08f, wy1, z - 0.02f), new(w1 + 0.08f, wy1 + 0.08f, z + 0.08f), dark);
        Block(frame, new(w0 - 0.08f, wy0, z - 0.02f), new(w0, wy1, z + 0.08f), dark);
        Block(frame, new(w1, wy0, z - 0.02f), new(w1 + 0.08f, wy1, z + 0.08f), dark);
        Block(frame, new((w0 + w1) * 0.5f - 0.03f, wy0, z - 0.02f), new((w0 + w1) * 0.5f + 0.03f, wy1, z + 0.06f), dark);
        // The awning leans out and down from above the window.
        float depth = 0.75f, tilt = 0.35f;
        frame.Add(Mesh.Box, Place(new((w0 + w1) * 0.5f, 2.58f - depth * 0.5f * MathF.Sin(tilt), z + depth * 0.5f * MathF.Cos(tilt)),
            new(w1 - w0 + 0.3f, 0.05f, depth), Quaternion.CreateFromAxisAngle(Vector3.UnitX, tilt)), neon * 0.3f);
        frame.Add(Mesh.Box, Place(new((w0 + w1) * 0.5f, 2.58f - depth * MathF.Sin(tilt) - 0.08f, z + depth * MathF.Cos(tilt)),
            new(w1 - w0 + 0.3f, 0.18f, 0.03f)), neon * 0.22f);

        var doorway = new SurfaceBuilder();
        Block(doorway, new(door.X, 0f, z - 0.02f), new(door.X + 0.08f, 2.2f, z + 0.1f), dark);
        Block(doorway, new(door.Y - 0.08f, 0f, z - 0.02f), new(door.Y, 2.2f, z + 0.1f), dark);
        Block(doorway, new(door.X, 2.12f, z - 0.02f), new(door.Y, 2.2f, z + 0.1f), dark);
        Block(doorway, new(door.X - 0.1f, 0f, z - 0.02f), new(door.Y + 0.1f, 0.08f, z + 0.35f), stone * 1.4f);
        // The handle, bright metal on the glass.
        Block(doorway, new(door.Y - 0.2f, 0.95f, z + 0.02f), new(door.Y - 0.17f, 1.25f, z + 0.06f), new Color(0.8f, 0.78f, 0.7f));
        return new ShopFront(front, frame.Build(name + " shop frame"), doorway.Build(name + " shop door"), door);
    }

    /// <summary>The blade sign's board: across the wall's face (x), out over the pavement along z, on a bracket.</summary>
    static readonly Mesh BladeBoard = MakeBladeBoard();

    static Mesh MakeBladeBoard()
    {
        var b = new SurfaceBuilder();
        var dark = new Color(0.06f, 0.06f, 0.07f);
        Block(b, new(-0.03f, -0.17f, -0.72f), new(0.03f, 0.17f, 0.72f), dark);
        Block(b, new(-0.02f, 0.17f, -0.78f), new(0.02f, 0.21f, 0.72f), new Color(0.3f, 0.3f, 0.32f));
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
