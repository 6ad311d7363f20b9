using System.Numerics;
using NeonPrecinct.Content.Definitions;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Platform.Rendering;

namespace NeonPrecinct.Content.Templates;

/// <summary>
/// The pavement's furniture and the road's wear: benches, bins, hydrants, parking meters, bus
/// stops, worn patches and puddles. Each piece is one mesh in vertex colours on a white material
/// (its glowing parts a second one), so a street of them merges into the city's static batches and
/// costs no draw calls of its own. All of it stays under the height that blocks walkers, and
/// nothing here has a collider. Modelled with its front along +x (towards the road from the left
/// kerb, as the lamps' arms reach) and its length along z.
/// </summary>
public sealed partial class CityTemplates
{
    static readonly Color Iron = new(0.1f, 0.1f, 0.11f);
    static readonly Color Steel = new(0.32f, 0.34f, 0.37f);
    static readonly Color Wood = new(0.45f, 0.29f, 0.17f);

    static readonly Mesh Hexagon = MeshGeometry.Prism("hexagon", 6);
    static readonly Mesh Square = MeshGeometry.Prism("square", 4);
    /// <summary>A flat octagon a unit across facing up: a manhole cover.</summary>
    static readonly Mesh Cover = Fan("cover", 8, static _ => 0.5f);

    /// <summary>A flat fan facing up round the origin, its rim's distance at each of its points given.</summary>
    static Mesh Fan(string name, int points, Func<float, float> radiusAt, float stretch = 1f)
    {
        var v = new List<Vector3> { Vector3.Zero };
        var n = new List<Vector3> { Vector3.UnitY };
        var uv = new List<Vector2> { new(0.5f, 0.5f) };
        var idx = new List<int>();
        for (int k = 0; k < points; k++)
        {
            float a = MathF.Tau * k / points, r = radiusAt(a);
            var p = new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r * stretch);
            v.Add(p); n.Add(Vector3.UnitY); uv.Add(new(p.X, p.Z));
        }
        for (int k = 0; k < points; k++) MeshGeometry.AddTriangle(v, n, idx, 0, 1 + k, 1 + (k + 1) % points);
        return new Mesh(name, v.ToArray(), n.ToArray(), uv.ToArray(), idx.ToArray());
    }

    /// <summary>A primitive of unit size stretched to <paramref name="size"/>, turned and set at <paramref name="centre"/>.</summary>
    static Matrix4x4 Place(Vector3 centre, Vector3 size, Quaternion? turn = null) =>
        Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(turn ?? Quaternion.Identity) * Matrix4x4.CreateTranslation(centre);

    static SurfaceBuilder Block(SurfaceBuilder b, Vector3 min, Vector3 max, Color c) => b.Add(Mesh.Box, Place((min + max) * 0.5f, max - min), c);


    /// <summary>A furniture template: its solid mesh, and where it has one its glowing mesh.</summary>
    Template Furniture(string name, Mesh solid, Material solidMat, Mesh? glow = null, Material? glowMat = null) => new(name, w =>
    {
        var root = Root(w, name);
        Part(w, root.Transform, "Body", solid, solidMat, Vector3.Zero, Vector3.One);
        if (glow != null) Part(w, root.Transform, "Glow", glow, glowMat!, Vector3.Zero, Vector3.One);
        return root;
    });

    /// <summary>Vertex colours carry the colour: every piece of furniture shares this one material (with its smoothness).</summary>
    Material Painted(float smoothness) => Mat("furniture", Color.White, smoothness: smoothness);

    // Every piece is a few boxes and low prisms: a level has hundreds of each, and a software
    // renderer pays for every vertex of every one in view.

    Template Bench(string name, JsonFields t)
    {
        var wood = t.Color("color", Wood);
        float length = t.Float("length", 1.7f, 0.6f, 4f);
        var mesh = Cached("bench:" + wood + length, () =>
        {
            var b = new SurfaceBuilder();
            float hz = length * 0.5f;
            // The seat and the back board on one cast pedestal.
            Block(b, new(-0.2f, 0.42f, -hz), new(0.2f, 0.47f, hz), wood);
            Block(b, new(-0.27f, 0.55f, -hz), new(-0.22f, 0.86f, hz), wood);
            Block(b, new(-0.27f, 0f, -hz * 0.7f), new(0.12f, 0.42f, hz * 0.7f), Iron);
            return b.Build("bench");
        });
        return Furniture(name, mesh, Painted(0.2f));
    }

    Template Bin(string name, JsonFields t)
    {
        var body = t.Color("color", new Color(0.07f, 0.19f, 0.12f));
        var mesh = Cached("bin:" + body, () =>
        {
            var b = new SurfaceBuilder();
            b.Add(Hexagon, Place(new(0f, 0.45f, 0f), new(0.5f, 0.9f, 0.5f)), body);
            return b.Build("bin");
        });
        return Furniture(name, mesh, Painted(0.35f));
    }

    Template Hydrant(string name, JsonFields t)
    {
        var red = t.Color("color", new Color(0.72f, 0.08f, 0.05f));
        var mesh = Cached("hydrant:" + red, () =>
        {
            var b = new SurfaceBuilder();
            var cap = new Color(0.42f, 0.34f, 0.16f);
            b.Add(Hexagon, Place(new(0f, 0.32f, 0f), new(0.26f, 0.64f, 0.26f)), red);
            // The hose outlets across, the pumper outlet facing the road.
            Block(b, new(-0.03f, 0.38f, -0.17f), new(0.17f, 0.45f, 0.17f), cap);
            return b.Build("hydrant");
        });
        return Furniture(name, mesh, Painted(0.45f));
    }

    Template ParkingMeter(string name, JsonFields t)
    {
        var head = t.Color("color", new Color(0.2f, 0.24f, 0.3f));
        var display = t.Color("display", new Color(0.3f, 1f, 0.55f));
        var solid = Cached("meter:" + head, () =>
        {
            var b = new SurfaceBuilder();
            b.Add(Square, Place(new(0f, 0.5f, 0f), new(0.08f, 1f, 0.08f)), Steel);
            Block(b, new(-0.09f, 1f, -0.13f), new(0.09f, 1.3f, 0.13f), head);
            return b.Build("parking meter");
        });
        // The small screen faces the pavement (−x), where the driver stands to pay.
        var glow = Cached("meter glow", () => new Faces().Side(new(-0.1f, 1.14f, -0.08f), new(-0.09f, 1.22f, 0.08f), -1, 0, Color.White).Build("parking meter screen"));
        return Furniture(name, solid, Painted(0.4f), glow, Mat("meterscreen", display * 0.4f, display * 1.2f));
    }

    /// <summary>
    /// A bus shelter against the back of the pavement: a roof on two posts at the kerb side and the
    /// glass back, a seat inside, a lit advertising panel at one end and the stop's sign on its
    /// pole at the kerb. Its glass and its panel glow are separate meshes: each has its own material.
    /// </summary>
    Template BusStop(string name, JsonFields t)
    {
        var frame = t.Color("color", new Color(0.16f, 0.18f, 0.22f));
        var panel = t.Color("panel", new Color(0.35f, 0.55f, 0.8f));
        var solid = Cached("busstop:" + frame, () =>
        {
            var b = new SurfaceBuilder();
            Block(b, new(-0.65f, 2.28f, -1.45f), new(0.7f, 2.4f, 1.45f), frame);
            foreach (float z in new[] { -1.35f, 1.35f })
                Block(b, new(0.48f, 0f, z - 0.04f), new(0.56f, 2.28f, z + 0.04f), frame);
            Block(b, new(-0.5f, 0.3f, -1.1f), new(-0.15f, 0.46f, 1.0f), Wood);
            // The stop's pole at the kerb, its sign a flat plate high up.
            b.Add(Square, Place(new(0.72f, 1.2f, 1.75f), new(0.07f, 2.4f, 0.07f)), Steel);
            return b.Build("bus stop");
        });
        // Seen from the street: the glass back and the end pane face the road and the way in.
        var glass = Cached("busstop glass", () => new Faces()
            .Side(new(-0.56f, 0f, -1.42f), new(-0.53f, 2.28f, 1.42f), 1, 0, Color.White)
            .Side(new(-0.53f, 0.15f, -1.37f), new(0.4f, 2.24f, -1.34f), 0, 1, Color.White)
            .Build("bus stop glass"));
        // The panel and the sign lit on both faces, for those coming either way.
        var glow = Cached("busstop glow", () => new Faces()
            .Side(new(-0.48f, 0.35f, 1.3f), new(0.3f, 2.05f, 1.38f), 0, 1, Color.White)
            .Side(new(-0.48f, 0.35f, 1.3f), new(0.3f, 2.05f, 1.38f), 0, -1, Color.White)
            .Side(new(0.3f, 1.9f, 1.73f), new(0.69f, 2.35f, 1.77f), 0, 1, new Color(0.4f, 0.6f, 1f))
            .Side(new(0.3f, 1.9f, 1.73f), new(0.69f, 2.35f, 1.77f), 0, -1, new Color(0.4f, 0.6f, 1f))
            .Build("bus stop panel"));
        var glassMat = Mat("shelterglass", new Color(0.08f, 0.12f, 0.16f), new Color(0.02f, 0.04f, 0.06f), smoothness: 0.95f);
        var panelMat = Mat("adpanel", panel * 0.5f, panel * 0.6f);
        return new Template(name, w =>
        {
            var root = Root(w, name);
            Part(w, root.Transform, "Body", solid, Painted(0.3f), Vector3.Zero, Vector3.One);
            Part(w, root.Transform, "Glass", glass, glassMat, Vector3.Zero, Vector3.One);
            Part(w, root.Transform, "Panel", glow, panelMat, Vector3.Zero, Vector3.One);
            // Walkers pass through it, but the camera must not back through its glass and panel.
            CameraBlockers.Add(w, root.Transform, new(-0.65f, 0f, -1.45f), new(0.7f, 2.4f, 1.45f));
            return root;
        });
    }

    /// <summary>
    /// Wear on a straight road: patches of newer, darker asphalt, cracks, and a manhole cover or a
    /// drain grate at the kerb, all flat on the road just above its surface. Two layouts, so a
    /// street of them does not repeat one picture.
    /// </summary>
    Template RoadWear(string name, JsonFields t)
    {
        int variant = t.Int("variant", 0, 0, 1);
        var mesh = Cached("wear:" + variant, () =>
        {
            var b = new SurfaceBuilder();
            float inner = half - sidewalk;
            var tarmac = new Color(0.45f, 0.45f, 0.47f);
            var crack = new Color(0.12f, 0.12f, 0.12f);
            var iron = new Color(0.55f, 0.52f, 0.5f);
            if (variant == 0)
            {
                FlatQuad(b, 0.35f, -2.9f, 2.1f, -0.7f, 0.011f, tarmac);
                Crack(b, new(-2.1f, 1.2f), new(-1.2f, 1.9f), new(-0.9f, 3.1f), 0.013f, crack);
                b.Add(Cover, Place(new(-1.25f, 0.013f, -2.2f), new(0.72f, 1f, 0.72f)), iron);
            }
            else
            {
                FlatQuad(b, -2.2f, 0.6f, -0.4f, 1.9f, 0.011f, tarmac);
                FlatQuad(b, 0.6f, -3.6f, 1.5f, -2.7f, 0.011f, tarmac);
                Crack(b, new(0.3f, -1.8f), new(0.9f, -0.6f), new(0.7f, 0.9f), 0.013f, crack);
                // A drain grate in the gutter.
                FlatQuad(b, inner - 0.45f, 2.6f, inner - 0.05f, 3.3f, 0.012f, iron * 0.5f);
            }
            return b.Build("road wear");
        });
        return new Template(name, w =>
        {
            var root = Root(w, name);
            Part(w, root.Transform, "Wear", mesh, Mat("wear", new Color(0.1f, 0.1f, 0.11f), smoothness: 0.45f), Vector3.Zero, Vector3.One);
            return root;
        });
    }

    /// <summary>A thin dark crack in two kinks through three points on the road.</summary>
    static void Crack(SurfaceBuilder b, Vector2 p0, Vector2 p1, Vector2 p2, float y, Color c)
    {
        foreach (var (a, e) in new[] { (p0, p1), (p1, p2) })
        {
            var d = e - a;
            float len = d.Length();
            float yaw = MathF.Atan2(d.X, d.Y);
            var mid = (a + e) * 0.5f;
            b.Add(Mesh.Plane, Place(new(mid.X, y, mid.Y), new(0.05f, 1f, len), Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw)), c);
        }
    }

    static void FlatQuad(SurfaceBuilder b, float x0, float z0, float x1, float z1, float y, Color c) =>
        b.Add(Mesh.Plane, Place(new((x0 + x1) * 0.5f, y, (z0 + z1) * 0.5f), new(x1 - x0, 1f, z1 - z0)), c);

    /// <summary>
    /// Standing water: a pool of uneven outline, longer than it is wide (the road's camber runs
    /// it along the gutter), dark and as smooth as glass, so the lamps' light lies on it.
    /// </summary>
    Template Puddle(string name, JsonFields t)
    {
        float radius = t.Float("radius", 1.2f, 0.1f, 4f);
        float stretch = t.Float("stretch", 1.4f, 0.5f, 6f);
        var water = Mat("puddle", new Color(0.05f, 0.07f, 0.1f), new Color(0.03f, 0.04f, 0.07f), smoothness: t.Float("smoothness", 0.95f, 0f, 1f));
        var mesh = Cached("puddle:" + radius + ":" + stretch, () => PuddleMesh(radius, stretch));
        return new Template(name, w =>
        {
            var root = Root(w, name);
            Part(w, root.Transform, "Water", mesh, water, new Vector3(0f, 0.015f, 0f), Vector3.One);
            return root;
        });
    }

    /// <summary>A fan of a dozen points round the middle, each at its own distance: no pool is a rectangle.</summary>
    static Mesh PuddleMesh(float radius, float stretch) =>
        // Two slow waves round the rim, never reaching the middle.
        Fan("puddle", 12, a => radius * (0.8f + 0.14f * MathF.Sin(a * 2f + 0.7f) + 0.08f * MathF.Sin(a * 5f + 1.9f)), stretch);
}
