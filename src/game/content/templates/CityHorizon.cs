using NeonPrecinct.Content.Definitions;
using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Rendering;

namespace NeonPrecinct.Content.Templates;

/// <summary>
/// What lies beyond the city's wall, so the city does not end in a bare slab: the rest of a
/// night city (rings of lit towers, beacons and neon crowns fading into the fog) or, for a harbour,
/// dark water with ships' lights, cranes and a far shore. Scenery only: no colliders, and a few
/// merged meshes (one per material), so it costs a handful of draw calls.
/// </summary>
public static class CityHorizon
{
    public const string Skyline = HorizonKinds.Skyline, Sea = HorizonKinds.Sea;

    /// <summary>Builds the horizon of the given kind round a city of the given extent (x and z, from min to max).</summary>
    public static GameObject Build(World world, string kind, Vector2 min, Vector2 max, int seed)
    {
        var root = world.CreateObject("Horizon");
        var rng = new Rng(unchecked(seed * 7919 + 13));
        var centre = (min + max) * 0.5f;
        var half = (max - min) * 0.5f;
        bool sea = string.Equals(kind, Sea, StringComparison.Ordinal);

        var ground = new MeshBuilder();
        const float reach = 900f;
        ground.QuadXZ(centre.X - reach, centre.Y - reach, centre.X + reach, centre.Y + reach, sea ? -0.4f : -0.03f, Color.White);
        var groundMat = sea
            ? new Material("HorizonWater", new Color(0.02f, 0.05f, 0.08f)) { Emissive = new Color(0.004f, 0.012f, 0.025f), Smoothness = 0.9f }
            : new Material("HorizonGround", new Color(0.06f, 0.06f, 0.07f)) { TextureId = "asphalt", TextureScale = 0.1f };
        Part(root, "HorizonGround", ground.Build("horizon ground"), groundMat);

        var towers = new MeshBuilder();
        var beacons = new MeshBuilder();
        var crowns = new MeshBuilder();
        var lights = new MeshBuilder();
        // Sea: the water starts at the wall; a far shore of towers across the bay. Land: the city goes on.
        float start = sea ? 105f : 14f, depth = sea ? 70f : 200f;
        int count = sea ? 70 : 150;
        for (int i = 0; i < count; i++)
        {
            // A point in a band round the city's rectangle, sampled side by side so every side gets towers.
            float along = rng.Range(-1f, 1f);
            float out_ = start + rng.Range(0f, 1f) * rng.Range(0f, 1f) * depth + rng.Range(0f, depth * 0.25f);
            int side = i % 4;
            Vector2 p = side switch
            {
                0 => new(centre.X + along * (half.X + out_), max.Y + out_),
                1 => new(centre.X + along * (half.X + out_), min.Y - out_),
                2 => new(max.X + out_, centre.Y + along * (half.Y + out_)),
                _ => new(min.X - out_, centre.Y + along * (half.Y + out_)),
            };
            float w = rng.Range(10f, 26f), d = rng.Range(10f, 26f);
            // Taller further out, so the rings rise above each other behind the wall.
            float h = rng.Range(14f, 40f) + out_ * rng.Range(0.1f, 0.45f);
            if (sea) h = rng.Range(12f, 55f);
            towers.Box(new Vector3(p.X - w * 0.5f, 0f, p.Y - d * 0.5f), new Vector3(p.X + w * 0.5f, h, p.Y + d * 0.5f), Color.White);
            if (h > 45f || rng.Chance(0.2f))
                beacons.Box(new Vector3(p.X - 0.6f, h, p.Y - 0.6f), new Vector3(p.X + 0.6f, h + 1.2f, p.Y + 0.6f), Color.White);
            if (rng.Chance(0.3f))
                crowns.Box(new Vector3(p.X - w * 0.5f - 0.1f, h - 1.6f, p.Y - d * 0.5f - 0.1f), new Vector3(p.X + w * 0.5f + 0.1f, h - 0.9f, p.Y + d * 0.5f + 0.1f), Color.White);
        }
        if (sea)
        {
            // Ships' lights and buoys on the water, and cranes along the near quay.
            for (int i = 0; i < 28; i++)
            {
                float a = rng.Range(0f, MathF.Tau);
                float r = MathF.Max(half.X, half.Y) + rng.Range(20f, 110f);
                var p = centre + new Vector2(MathF.Sin(a), MathF.Cos(a)) * r;
                float s = rng.Range(0.6f, 1.6f);
                lights.Box(new Vector3(p.X - s, 0f, p.Y - s), new Vector3(p.X + s, s * 1.2f, p.Y + s), Color.White);
            }
            for (int i = 0; i < 8; i++)
            {
                float along = -0.9f + i * 0.26f;
                var p = i % 2 == 0 ? new Vector2(centre.X + along * half.X, max.Y + 18f) : new Vector2(min.X - 18f, centre.Y + along * half.Y);
                float h = rng.Range(28f, 40f);
                towers.Box(new Vector3(p.X - 1.2f, 0f, p.Y - 1.2f), new Vector3(p.X + 1.2f, h, p.Y + 1.2f), Color.White);
                towers.Box(new Vector3(p.X - 16f, h, p.Y - 1f), new Vector3(p.X + 6f, h + 2f, p.Y + 1f), Color.White);
                beacons.Box(new Vector3(p.X - 16f, h + 2f, p.Y - 0.5f), new Vector3(p.X - 15f, h + 3f, p.Y + 0.5f), Color.White);
            }
        }

        Part(root, "HorizonTowers", towers.Build("horizon towers"),
            new Material("HorizonTower", new Color(0.16f, 0.17f, 0.22f)) { TextureId = "windows", TextureScale = 0.18f, Emissive = new Color(1.2f, 0.95f, 0.55f) });
        Part(root, "HorizonBeacons", beacons.Build("horizon beacons"), new Material("HorizonBeacon", new Color(1f, 0.1f, 0.1f)) { Emissive = new Color(1.6f, 0.1f, 0.1f) });
        var neon = sea ? new Color(0.2f, 0.95f, 1f) : new Color(1f, 0.2f, 0.75f);
        Part(root, "HorizonCrowns", crowns.Build("horizon crowns"), new Material("HorizonCrown", neon) { Emissive = neon * 1.8f });
        if (sea)
            Part(root, "HorizonShipLights", lights.Build("horizon ship lights"), new Material("HorizonShipLight", new Color(1f, 0.85f, 0.5f)) { Emissive = new Color(1.6f, 1.2f, 0.6f) });
        return root;
    }

    static void Part(GameObject root, string name, Mesh mesh, Material material)
    {
        if (mesh.Vertices.Length == 0) return;
        var go = root.World.CreateObject(name, root.Transform);
        go.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = material; r.IsStatic = true; });
    }
}
