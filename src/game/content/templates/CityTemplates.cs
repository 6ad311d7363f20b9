using NeonPrecinct.Content.Definitions;
using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.LevelBuilder;
using NeonPrecinct.Platform.Rendering;

namespace NeonPrecinct.Content.Templates;

/// <summary>
/// Turns the template records of a city theme into templates built from the render model. Meshes
/// and materials are shared between instances so the host can merge the static city per material.
/// </summary>
public sealed partial class CityTemplates
{
    public static readonly Color Sodium = new(1f, 0.62f, 0.25f);

    /// <summary>
    /// Keyed by the full set of material values, not by the name alone; see Mat.
    /// </summary>
    readonly Dictionary<string, Material> materials = new(StringComparer.Ordinal);
    readonly Dictionary<string, Mesh> meshes = new(StringComparer.Ordinal);
    /// <summary>
    /// Half the shorter cell side. Sidewalks, lane markings and zebra stripes are measured from it,
    /// while ground planes use CellSize itself.
    /// </summary>
    readonly float half;
    readonly float sidewalk;

    /// <summary>
    /// X is the extent along local x and Y the extent along local z; there is no height in it.
    /// </summary>
    public Vector2 CellSize { get; }

    public CityTemplates(Vector2 cellSize, float sidewalkWidth)
    {
        CellSize = cellSize;
        half = MathF.Min(cellSize.X, cellSize.Y) * 0.5f;
        // The road's half-width is half - sidewalk, so the width has to stay below half for any
        // road to remain between the curbs. With a 20 by 20 cell and a sidewalk of 3, half is 10
        // and the curbs stand at 7 from the centre.
        sidewalk = sidewalkWidth;
    }

    public static readonly string[] Kinds = ["road", "zebra", "streetLight", "tree", "building", "parkGround", "bench", "rock", "paving", "wall", "puddle", "bin", "hydrant", "parkingMeter", "busStop", "roadWear"];

    public Template Create(string name, JsonFields t)
    {
        string kind = t.String("kind");
        return kind switch
        {
            "road" => Road(name, t),
            "zebra" => Zebra(name),
            "streetLight" => StreetLight(name, t),
            "tree" => Tree(name, t),
            "building" => Building(name, t),
            "parkGround" => ParkGround(name, t),
            "bench" => Bench(name, t),
            "rock" => Simple(name, t, new Vector3(1.2f, 0.8f, 1f), "#54585e", null, Rock),
            "paving" => Simple(name, t, new Vector3(1.4f, 0.08f, 1.4f), "#6b6660", "sidewalk"),
            "wall" => Wall(name, t),
            "puddle" => Puddle(name, t),
            "bin" => Bin(name, t),
            "hydrant" => Hydrant(name, t),
            "parkingMeter" => ParkingMeter(name, t),
            "busStop" => BusStop(name, t),
            "roadWear" => RoadWear(name, t),
            _ => throw t.Error("kind", "one of " + string.Join(", ", Kinds)),
        };
    }

    /// <summary>
    /// Returns one shared Material per distinct set of values. The key holds every argument, so the
    /// "paint" of Road and the "paint" of Zebra, which differ in colour, stay two materials, while
    /// the "lot" of Wall and Building is one. A new material property must go into the key too, or
    /// the first caller's value would be handed to the rest.
    /// </summary>
    Material Mat(string key, Color color, Color emissive = default, string? texture = null, float textureScale = 1f, float smoothness = 0f)
    {
        string k = $"{key}|{color}|{emissive}|{texture}|{textureScale}|{smoothness}";
        if (!materials.TryGetValue(k, out var m))
            materials[k] = m = new Material(key, color) { Emissive = emissive, TextureId = texture, TextureScale = textureScale, Smoothness = smoothness };
        return m;
    }

    static GameObject Root(World w, string name) => w.CreateObject(name);

    /// <summary>
    /// Adds a static child with its own renderer. Position and scale are local to the parent:
    /// primitives get their size from scale, while meshes modelled in place are passed with
    /// Vector3.Zero and Vector3.One.
    /// </summary>
    static GameObject Part(World w, Transform parent, string name, Mesh mesh, Material mat, Vector3 position, Vector3 scale, Quaternion? rotation = null)
    {
        var go = w.CreateObject(name, parent);
        go.Transform.LocalPosition = position;
        go.Transform.LocalScale = scale;
        if (rotation is { } r) go.Transform.LocalRotation = r;
        go.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = mat; r.IsStatic = true; });
        return go;
    }

    /// <summary>
    /// Puts the renderer on the given object itself instead of a child, for a template that is a
    /// single mesh modelled in place.
    /// </summary>
    static void Render(GameObject go, Mesh mesh, Material mat) =>
        go.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = mat; r.IsStatic = true; });

    // ---- roads ----

    static readonly string[] Pieces = [RoadClassification.Crossroads, RoadClassification.TJunction, RoadClassification.Corner, RoadClassification.Straight, RoadClassification.DeadEnd, RoadClassification.Lone];

    /// <summary>Open sides of a piece in its modelled orientation: north (+z), east, south, west.</summary>
    static (bool N, bool E, bool S, bool W) Open(string piece) => piece switch
    {
        RoadClassification.Crossroads => (true, true, true, true),
        RoadClassification.TJunction => (true, true, false, true),
        RoadClassification.Corner => (true, true, false, false),
        RoadClassification.Straight => (true, false, true, false),
        RoadClassification.DeadEnd => (true, false, false, false),
        _ => (false, false, false, false),
    };

    Template Road(string name, JsonFields t)
    {
        string piece = t.String("piece");
        // Open treats an unknown piece as closed on all four sides, so a misspelt name has to be
        // stopped here or it would quietly become a lone cell.
        if (Array.IndexOf(Pieces, piece) < 0) throw t.Error("piece", "one of " + string.Join(", ", Pieces));
        bool markings = t.Bool("laneMarkings", true);
        // Wet: smooth enough that every street light leaves a streak on it.
        var asphalt = Mat("asphalt", t.Color("color", new Color(0.09f, 0.09f, 0.1f)), texture: "asphalt", textureScale: 0.25f, smoothness: t.Float("wetness", 0.55f, 0f, 1f));
        var walk = Mat("sidewalk", new Color(0.42f, 0.42f, 0.44f), texture: "sidewalk", textureScale: 0.5f);
        var paint = Mat("paint", new Color(0.85f, 0.8f, 0.6f), new Color(0.2f, 0.18f, 0.12f), smoothness: 0.3f);
        // The piece name is enough of a key because half and sidewalk are fixed for this instance;
        // two road templates that differ only in colour share the mesh.
        var sidewalkMesh = Cached("sidewalk:" + piece, () => SidewalkMesh(piece));
        var markingMesh = markings ? Cached("markings:" + piece, () => MarkingMesh(piece)) : null;
        var size = new Vector3(CellSize.X, 1f, CellSize.Y);
        return new Template(name, w =>
        {
            var root = Root(w, name);
            var surface = Part(w, root.Transform, "Asphalt", Mesh.Plane, asphalt, Vector3.Zero, size);
            Part(w, root.Transform, "Sidewalk", sidewalkMesh, walk, Vector3.Zero, Vector3.One);
            // A crossroads or a lone cell yields a mesh without vertices, and then no Markings
            // object is made.
            if (markingMesh != null && markingMesh.Vertices.Length > 0) Part(w, root.Transform, "Markings", markingMesh, paint, Vector3.Zero, Vector3.One);
            _ = surface;
            return root;
        });
    }

    // Low-poly stand-ins for the primitive sphere and cylinder: the city repeats trees, rocks and
    // poles thousands of times, and a software renderer pays for every vertex.
    static readonly Mesh Blob = MeshGeometry.LowSphere("blob", 7, 4);
    static readonly Mesh Rock = MeshGeometry.LowSphere("rock", 5, 3);
    static readonly Mesh Pole = MeshGeometry.Prism("pole", 4);

    /// <summary>Collects only the faces that can be seen, each with uvs in metres from its own corner.</summary>
    sealed class Faces
    {
        /// <summary>
        /// Parallel lists: entry i of v, n, uv and col describes the same vertex, and idx points
        /// into them. Quad is the one place that appends, which keeps their lengths equal.
        /// </summary>
        readonly List<Vector3> v = new();
        readonly List<Vector3> n = new();
        readonly List<Vector2> uv = new();
        readonly List<Color> col = new();
        readonly List<int> idx = new();

        /// <summary>
        /// Corners go round the face, with a to b along its width and b to c along its height. Each
        /// quad has four vertices of its own, so its normal and uvs are not shared with a
        /// neighbour. For a wall 2 wide and 3 high the uvs are a (0,3), b (2,3), c (2,0), d (0,0),
        /// so v counts down from the top edge.
        /// </summary>
        void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Vector2 size, Color color)
        {
            int i = v.Count;
            v.Add(a); v.Add(b); v.Add(c); v.Add(d);
            for (int k = 0; k < 4; k++) { n.Add(normal); col.Add(color); }
            uv.Add(new(0, size.Y)); uv.Add(new(size.X, size.Y)); uv.Add(new(size.X, 0)); uv.Add(new(0, 0));
            // Side passes the same corner order for opposite facings, so only the normal tells
            // them apart. Positions and normals are therefore appended before AddTriangle, which
            // receives both lists.
            MeshGeometry.AddTriangle(v, n, idx, i, i + 1, i + 2);
            MeshGeometry.AddTriangle(v, n, idx, i, i + 2, i + 3);
        }

        /// <summary>A level rectangle facing up.</summary>
        public Faces Top(float x0, float z0, float x1, float z1, float y, Color color)
        {
            // Expects x0 <= x1 and z0 <= z1, since the uv size is their difference; callers with a
            // signed direction sort the ends first.
            Quad(new(x0, y, z0), new(x1, y, z0), new(x1, y, z1), new(x0, y, z1), Vector3.UnitY, new(x1 - x0, z1 - z0), color);
            return this;
        }

        /// <summary>An upright wall facing +x, -x, +z or -z (dx, dz), from y0 to y1.</summary>
        public Faces Side(Vector3 min, Vector3 max, int dx, int dz, Color color)
        {
            // min and max describe a box and the direction picks one of its faces: dx = -1 takes
            // the plane x = min.X, dz = 1 the plane z = max.Z. Exactly one of dx and dz should be
            // 1 or -1, so that the normal has unit length; a nonzero dx wins.
            var normal = new Vector3(dx, 0, dz);
            if (dx != 0)
            {
                float x = dx > 0 ? max.X : min.X;
                Quad(new(x, min.Y, min.Z), new(x, min.Y, max.Z), new(x, max.Y, max.Z), new(x, max.Y, min.Z), normal, new(max.Z - min.Z, max.Y - min.Y), color);
            }
            else
            {
                float z = dz > 0 ? max.Z : min.Z;
                Quad(new(min.X, min.Y, z), new(max.X, min.Y, z), new(max.X, max.Y, z), new(min.X, max.Y, z), normal, new(max.X - min.X, max.Y - min.Y), color);
            }
            return this;
        }

        /// <summary>
        /// A kerb's face toward the road (as <see cref="Side"/>) with its top edge cut off at 45°
        /// by <paramref name="bevel"/>: the slope catches the lamps' light and the edge reads as stone.
        /// </summary>
        public Faces Bevel(Vector3 min, Vector3 max, int dx, int dz, float bevel, Color color)
        {
            float y0 = max.Y - bevel, y1 = max.Y;
            Side(min, max with { Y = y0 }, dx, dz, color);
            var normal = Vector3.Normalize(new Vector3(dx, 1f, dz));
            var slope = new Vector2(dx != 0 ? max.Z - min.Z : max.X - min.X, bevel * 1.41f);
            if (dx != 0)
            {
                float x0 = dx > 0 ? max.X : min.X, x1 = x0 - dx * bevel;
                Quad(new(x0, y0, min.Z), new(x0, y0, max.Z), new(x1, y1, max.Z), new(x1, y1, min.Z), normal, slope, color);
            }
            else
            {
                float z0 = dz > 0 ? max.Z : min.Z, z1 = z0 - dz * bevel;
                Quad(new(min.X, y0, z0), new(max.X, y0, z0), new(max.X, y1, z1), new(min.X, y1, z1), normal, slope, color);
            }
            return this;
        }

        /// <summary>Any quad facing up, its normal from its corners (a sloping awning, a ramp); with its underside too when asked.</summary>
        public Faces Slope(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color, Color? underside = null)
        {
            var normal = Vector3.Normalize(Vector3.Cross(c - a, b - a));
            if (normal.Y < 0f) normal = -normal;
            var size = new Vector2(Vector3.Distance(a, b), Vector3.Distance(b, c));
            Quad(a, b, c, d, normal, size, color);
            if (underside is { } u) Quad(a, b, c, d, -normal, size, u);
            return this;
        }

        /// <summary>
        /// An open shell of four sides, 16 vertices in all; the caller adds a roof with Top where
        /// one is wanted.
        /// </summary>
        public Faces Walls(Vector3 min, Vector3 max, Color color) =>
            Side(min, max, 1, 0, color).Side(min, max, -1, 0, color).Side(min, max, 0, 1, color).Side(min, max, 0, -1, color);

        public Mesh Build(string name) => new(name, v.ToArray(), n.ToArray(), uv.ToArray(), idx.ToArray(), col.ToArray());
    }

    /// <summary>
    /// make runs only the first time a key is asked for, so the key must name everything the mesh
    /// depends on beyond this instance's fixed cell and sidewalk sizes.
    /// </summary>
    Mesh Cached(string key, Func<Mesh> make)
    {
        if (!meshes.TryGetValue(key, out var m)) meshes[key] = m = make();
        return m;
    }

    Mesh SidewalkMesh(string piece)
    {
        var (n, e, s, w) = Open(piece);
        float h = half, sw = sidewalk, top = 0.16f, bev = 0.06f;
        var slab = new Color(1f, 1f, 1f);
        var curb = new Color(1.25f, 1.25f, 1.2f);
        var b = new Faces();
        float inner = h - sw;
        // One slab per closed side, the north and south ones the full width of the cell so the
        // corners are covered once. Only the top and the face toward the road can be seen; the
        // kerb's pale face is bevelled at its top, so the edge catches the lamps' light.
        float z0 = s ? -h : -inner, z1 = n ? h : inner;
        if (!n) b.Top(-h, inner + bev, h, h, top, slab).Bevel(new(-h, 0, inner), new(h, top, h), 0, -1, bev, curb);
        if (!s) b.Top(-h, -h, h, -inner - bev, top, slab).Bevel(new(-h, 0, -h), new(h, top, -inner), 0, 1, bev, curb);
        if (!e) b.Top(inner + bev, z0, h, z1, top, slab).Bevel(new(inner, 0, z0), new(h, top, z1), -1, 0, bev, curb);
        if (!w) b.Top(-h, z0, -inner - bev, z1, top, slab).Bevel(new(-h, 0, z0), new(-inner, top, z1), 1, 0, bev, curb);
        // Corner squares where two open sides meet, with their two road faces.
        foreach (var (cx, cz) in new[] { (-1, -1), (-1, 1), (1, -1), (1, 1) })
        {
            bool openZ = cz > 0 ? n : s, openX = cx > 0 ? e : w;
            if (!openZ || !openX) continue;
            float x0 = cx < 0 ? -h : inner, zz0 = cz < 0 ? -h : inner;
            var min = new Vector3(x0, 0f, zz0);
            var max = new Vector3(x0 + sw, top, zz0 + sw);
            b.Top(x0, zz0, x0 + sw, zz0 + sw, top, slab).Bevel(min, max, -cx, 0, bev, curb).Bevel(min, max, 0, -cz, bev, curb);
        }
        return b.Build("sidewalk " + piece);
    }

    Mesh MarkingMesh(string piece)
    {
        var (n, e, s, w) = Open(piece);
        var b = new Faces();
        var white = new Color(1f, 1f, 1f);
        var yellow = new Color(1f, 0.85f, 0.3f);
        // y lifts the paint just clear of the asphalt at 0, and hw is half a line's width, so
        // lines are 0.16 wide.
        const float y = 0.02f, hw = 0.08f, dash = 1.1f, gap = 1.0f;
        if (piece == RoadClassification.Crossroads) return b.Build("markings " + piece);
        // Dashed centre line from the middle out along every open arm.
        void Arm(int dx, int dz)
        {
            // A dash that would cross the cell edge is left out, not shortened. With half 10 the
            // dashes start at 0.3, 2.4, 4.5, 6.6 and 8.7, the last ending at 9.8. Two opposite
            // arms leave a gap of 0.6 at the centre.
            for (float t = 0.3f; t + dash <= half; t += dash + gap)
            {
                float a = t, c = t + dash;
                // On an arm pointing the negative way the products swap order: 0.3 and 1.4 become
                // -0.3 and -1.4, and Top needs the smaller first.
                if (dx != 0) b.Top(MathF.Min(a * dx, c * dx), -hw, MathF.Max(a * dx, c * dx), hw, y, yellow);
                else b.Top(-hw, MathF.Min(a * dz, c * dz), hw, MathF.Max(a * dz, c * dz), y, yellow);
            }
        }
        if (n) Arm(0, 1);
        if (s) Arm(0, -1);
        if (e) Arm(1, 0);
        if (w) Arm(-1, 0);
        // Solid edge lines beside the curbs of a straight piece.
        if (piece == RoadClassification.Straight)
        {
            // Measured inward from the curb: half 10 and sidewalk 3 put the line's centre at 6.55.
            // The lines run the full cell in z because a straight piece is modelled open to north
            // and south.
            float x = half - sidewalk - 0.45f;
            b.Top(-x - hw, -half, -x + hw, half, y, white);
            b.Top(x - hw, -half, x + hw, half, y, white);
        }
        return b.Build("markings " + piece);
    }

    Template Zebra(string name)
    {
        var paint = Mat("paint", new Color(0.9f, 0.9f, 0.88f), new Color(0.2f, 0.2f, 0.2f), smoothness: 0.3f);
        // Stripes across the road at the piece's south edge (see the road pieces' turns).
        var mesh = Cached("zebra", () =>
        {
            var b = new Faces();
            float inner = half - sidewalk, z0 = -half + 0.3f, z1 = -half + 2.3f;
            // Stripes are 0.45 wide with gaps as wide, and one that would pass the curb is
            // dropped. With the curbs at 7, x runs from -6.7 to 5.9 and gives 15 stripes. Their
            // height of 0.025 is above the lane paint's 0.02, so they cover a dash they cross.
            for (float x = -inner + 0.3f; x + 0.45f <= inner; x += 0.9f) b.Top(x, z0, x + 0.45f, z1, 0.025f, Color.White);
            return b.Build("zebra");
        });
        return new Template(name, w =>
        {
            var root = Root(w, name);
            Render(root, mesh, paint);
            return root;
        });
    }

    // ---- street furniture ----

    Template StreetLight(string name, JsonFields t)
    {
        float height = t.Float("height", 6f, 2f, 20f);
        float arm = t.Float("armLength", 1.6f, 0f, 6f);
        // Chooses between two light setups: true uses range and intensity as given, false falls
        // back to a light derived from pool, and with pool at its default of 0 there is no light
        // at all.
        bool lit = t.Bool("light", false);
        var lightColor = t.Color("lightColor", Sodium);
        float range = t.Float("range", 18f, 1f, 100f);
        float intensity = t.Float("intensity", 1.4f, 0f, 20f);
        var metal = Mat("metal", new Color(0.16f, 0.17f, 0.19f));
        var lamp = Mat("lamp", lightColor, lightColor * 1.6f);
        // A lamp without a light of its own still throws a glow on the ground below it: a soft
        // see-through disc, so the streets read as lit without spending the light budget.
        float poolRadius = t.Float("pool", 0f, 0f, 20f);
        // No mesh uses this material here. Its being non-null selects the fallback light below,
        // and its alpha carries poolStrength there.
        var poolMat = poolRadius > 0f ? Mat("pool", new Color(0f, 0f, 0f, t.Float("poolStrength", 0.35f, 0f, 0.99f)), lightColor) : null;
        return new Template(name, w =>
        {
            var root = Root(w, name);
            // Primitives are placed by their middle, so half the height puts the foot on the
            // ground.
            Part(w, root.Transform, "Pole", Pole, metal, new Vector3(0f, height * 0.5f, 0f), new Vector3(0.18f, height, 0.18f));
            // The arm reaches over the road along the item's +x.
            Part(w, root.Transform, "Arm", Mesh.Box, metal, new Vector3(arm * 0.5f, height - 0.1f, 0f), new Vector3(arm + 0.1f, 0.12f, 0.12f));
            var head = Part(w, root.Transform, "Lamp", Mesh.Box, lamp, new Vector3(arm, height - 0.25f, 0f), new Vector3(0.6f, 0.16f, 0.3f));
            // Lamps never move: their light is baked into the street when the level loads.
            if (lit)
            {
                var glow = w.CreateObject("Light", root.Transform);
                glow.Transform.LocalPosition = new Vector3(arm, height - 0.5f, 0f);
                glow.AddComponent<Light>(l => { l.Type = LightType.Point; l.Color = lightColor; l.Range = range; l.Intensity = intensity; l.IsStatic = true; });
            }
            else if (poolMat != null)
            {
                // A baked light costs nothing per pixel, so the small lamps get a real pool of light too.
                var glow = w.CreateObject("Light", root.Transform);
                glow.Transform.LocalPosition = new Vector3(arm, height - 0.3f, 0f);
                float strength = poolMat.Color.A;
                // The range grows with the taller of pole and pool radius so that it reaches the
                // ground: height 6 and pool 3 give 13.2. The default strength of 0.35 gives an
                // intensity of 2.1.
                glow.AddComponent<Light>(l => { l.Type = LightType.Point; l.Color = lightColor; l.Range = MathF.Max(height, poolRadius) * 2.2f; l.Intensity = strength * 6f; l.IsStatic = true; });
            }
            _ = head;
            return root;
        });
    }

    Template Tree(string name, JsonFields t)
    {
        float height = t.Float("height", 4.5f, 1f, 20f);
        float canopy = t.Float("canopy", 2.4f, 0.5f, 10f);
        var leaves = Mat("leaves", t.Color("color", new Color(0.1f, 0.22f, 0.12f)));
        var bark = Mat("bark", new Color(0.22f, 0.15f, 0.1f));
        return new Template(name, w =>
        {
            var root = Root(w, name);
            // The trunk takes 0.7 of the height. With the defaults it ends at 3.15 while the
            // canopy's centre is at 3.42, so the trunk's end is hidden inside the leaves.
            Part(w, root.Transform, "Trunk", Pole, bark, new Vector3(0f, height * 0.35f, 0f), new Vector3(0.25f, height * 0.7f, 0.25f));
            Part(w, root.Transform, "Canopy", Blob, leaves, new Vector3(0f, height - canopy * 0.45f, 0f), new Vector3(canopy, canopy * 1.1f, canopy));
            return root;
        });
    }

    /// <summary>
    /// Shared by the kinds that are one scaled mesh; Create supplies the defaults, and a null mesh
    /// means a box. The template name serves as the material's name.
    /// </summary>
    Template Simple(string name, JsonFields t, Vector3 defaultSize, string defaultColor, string? texture, Mesh? mesh = null)
    {
        var size = t.Vec3("size", defaultSize, 0.01f, 1000f);
        Color.TryParseHex(defaultColor, out var fallback);
        var mat = Mat(name, t.Color("color", fallback), texture: texture);
        var m = mesh ?? Mesh.Box;
        return new Template(name, w =>
        {
            var root = Root(w, name);
            // Raised by half its own height so that it rests on y = 0 whatever size the record
            // gives.
            Part(w, root.Transform, "Body", m, mat, new Vector3(0f, size.Y * 0.5f, 0f), size);
            return root;
        });
    }

    Template ParkGround(string name, JsonFields t)
    {
        var grass = Mat("grass", t.Color("color", new Color(0.14f, 0.3f, 0.12f)), texture: "grass", textureScale: 0.5f);
        var path = Mat("path", t.Color("pathColor", new Color(0.5f, 0.45f, 0.38f)), texture: "sidewalk");
        var size = new Vector3(CellSize.X, 1f, CellSize.Y);
        return new Template(name, w =>
        {
            var root = Root(w, name);
            Part(w, root.Transform, "Grass", Mesh.Plane, grass, new Vector3(0f, 0.05f, 0f), size);
            // Paths cross every park cell both ways, so neighbouring cells join into one network.
            Part(w, root.Transform, "Path", Mesh.Box, path, new Vector3(0f, 0.06f, 0f), new Vector3(1.4f, 0.04f, CellSize.Y));
            // Raised 0.002 above the other path, whose top is at 0.08, so that the two tops do not
            // coincide where they cross.
            Part(w, root.Transform, "CrossPath", Mesh.Box, path, new Vector3(0f, 0.062f, 0f), new Vector3(CellSize.X, 0.04f, 1.4f));
            return root;
        });
    }

    Template Wall(string name, JsonFields t)
    {
        float height = t.Float("height", 5f, 1f, 30f);
        var brick = Mat("brick", t.Color("color", new Color(0.28f, 0.16f, 0.13f)), texture: "brick", textureScale: 0.5f);
        var cap = Mat("wallcap", new Color(0.35f, 0.33f, 0.3f));
        // Same arguments as the lot of Building, so Mat returns the same material for both.
        var ground = Mat("lot", new Color(0.16f, 0.16f, 0.17f), texture: "sidewalk");
        return new Template(name, w =>
        {
            var root = Root(w, name);
            Part(w, root.Transform, "Ground", Mesh.Plane, ground, Vector3.Zero, new Vector3(CellSize.X, 1f, CellSize.Y));
            // Spans the whole cell along x and is centred on z = 0, so walls in neighbouring cells
            // along x meet end to end.
            Part(w, root.Transform, "Wall", Mesh.Box, brick, new Vector3(0f, height * 0.5f, 0f), new Vector3(CellSize.X, height, 1.2f));
            // Sits exactly on the wall, from 5.0 to 5.3 for a height of 5, and overhangs it by
            // 0.15 on each long side.
            Part(w, root.Transform, "Cap", Mesh.Box, cap, new Vector3(0f, height + 0.15f, 0f), new Vector3(CellSize.X, 0.3f, 1.5f));
            return root;
        });
    }

    // ---- buildings ----

    Template Building(string name, JsonFields t)
    {
        var footprint = t.Vec2("footprint");
        if (footprint.X <= 0f || footprint.Y <= 0f || footprint.X > CellSize.X || footprint.Y > CellSize.Y)
            throw t.Error("footprint", $"two sizes above 0 and at most the cell size {CellSize.X} × {CellSize.Y}");
        float height = t.Float("height", 2f, 400f);
        float setback = t.Float("setbackHeight", 0f, 0f, 400f);
        if (setback >= height) throw t.Error("setbackHeight", "0 (none) or less than the height");
        var body = Mat("facade", t.Color("color"), t.Color("windowGlow", Color.Black), t.OptString("texture"), t.Float("textureScale", 0.25f, 0.01f, 10f));
        var roof = Mat("roof", t.Color("roofColor", new Color(0.12f, 0.12f, 0.13f)));
        var lot = Mat("lot", new Color(0.16f, 0.16f, 0.17f), texture: "sidewalk");
        Color? neon = t.Has("neon") ? t.Color("neon") : null;
        var neonMat = neon is { } nc ? Mat("neon", nc, nc * 2f) : null;
        bool antenna = t.Bool("antenna", false);
        var red = Mat("beacon", new Color(1f, 0.1f, 0.1f), new Color(1.5f, 0.1f, 0.1f));
        // Walls without top or bottom (the roof covers one, the ground the other), modelled in
        // place so each template's texels keep their size in metres.
        float lowerH = setback > 0f ? setback : height;
        float fx = footprint.X * 0.5f, fz = footprint.Y * 0.5f;
        bool shop = t.Has("shopNeon") && lowerH > 3.6f;
        // Over a shop its front stands in for the street wall's lowest storey.
        var bodyMesh = (shop
            ? new Faces().Side(new(-fx, 0f, -fz), new(fx, lowerH, fz), 1, 0, Color.White).Side(new(-fx, 0f, -fz), new(fx, lowerH, fz), -1, 0, Color.White)
                .Side(new(-fx, 0f, -fz), new(fx, lowerH, fz), 0, -1, Color.White).Side(new(-fx, ShopFrontTop, -fz), new(fx, lowerH, fz), 0, 1, Color.White)
            : new Faces().Walls(new(-fx, 0f, -fz), new(fx, lowerH, fz), Color.White)).Build(name + " body");
        var ux = fx * 0.7f;
        var uz = fz * 0.7f;
        var towerMesh = setback > 0f ? new Faces().Walls(new(-ux, setback, -uz), new(ux, height, uz), Color.White).Build(name + " tower") : null;
        var roofFaces = new Faces();
        if (setback > 0f)
        {
            roofFaces.Top(-fx, -fz, fx, -uz, setback, Color.White).Top(-fx, uz, fx, fz, setback, Color.White)
                .Top(-fx, -uz, -ux, uz, setback, Color.White).Top(ux, -uz, fx, uz, setback, Color.White)
                .Top(-ux, -uz, ux, uz, height, Color.White);
        }
        else roofFaces.Top(-fx, -fz, fx, fz, height, Color.White);
        var roofMesh = roofFaces.Build(name + " roof");
        // The neon band is one glowing strip on the street face; its edges are too thin to see.
        float nz = fz + 0.05f, ny = lowerH - 0.8f;
        var neonMesh = new Faces().Side(new(-fx * 0.9f, ny - 0.175f, nz), new(fx * 0.9f, ny + 0.175f, nz), 0, 1, Color.White).Build(name + " neon");
        // A shop at street level: a lit window, a neon sign over it and a blade sign standing out
        // from the wall, so a street has neon at eye level and down its length, not only on the crowns.
        Color? shopNeon = t.Has("shopNeon") ? t.Color("shopNeon") : null;
        var shopWordsMat = shopNeon is { } wc ? Mat("shopwords", wc, wc * 2.4f, NeonLettering.Texture) : null;
        var shopFrontMat = Painted(0.35f);
        var shopWindowMat = shopNeon != null ? Mat("shopwindow", new Color(0.2f, 0.18f, 0.16f), t.Color("shopGlow", new Color(0.5f, 0.36f, 0.2f)), "windows", 0.45f) : null;
        float shopZ = fz + 0.04f;
        var shopFront = shop ? BuildShopFront(name, fx, shopZ, shopNeon!.Value) : default;
        // The window and the door's glass, lit from inside.
        var shopWindowMesh = shop
            ? new Faces().Side(new(-fx * 0.75f, 0.5f, shopZ), new(fx * 0.45f, 2.4f, shopZ), 0, 1, Color.White)
                .Side(new(shopFront.DoorSpan.X + 0.08f, 0.08f, shopZ - 0.01f), new(shopFront.DoorSpan.Y - 0.08f, 2.12f, shopZ - 0.01f), 0, 1, new Color(0.8f, 0.8f, 0.8f))
                .Build(name + " shop window") : null;
        // The sign over the window: the shop's word in tubes of light inside a glowing frame, on its dark board.
        var signCentre = new Vector3(-fx * 0.15f, 3.0f, shopZ + 0.02f);
        float signW = fx * 1.1f, signH = signW / 7f;
        var shopSignMesh = shopWindowMesh != null ? NeonLettering.Sign(name + " shop sign", NeonLettering.WordFor(name), signCentre, signW, signH) : null;
        var bladeWords = shopWindowMesh != null ? Cached("blade:" + NeonLettering.WordFor(name), () => BladeWords(NeonLettering.WordFor(name))) : null;
        return new Template(name, w =>
        {
            var root = Root(w, name);
            Part(w, root.Transform, "Lot", Mesh.Plane, lot, new Vector3(0f, 0.01f, 0f), new Vector3(CellSize.X, 1f, CellSize.Y));
            float lower = setback > 0f ? setback : height;
            Part(w, root.Transform, "Body", bodyMesh, body, Vector3.Zero, Vector3.One);
            float top = lower;
            if (setback > 0f)
            {
                Part(w, root.Transform, "Tower", towerMesh!, body, Vector3.Zero, Vector3.One);
                top = height;
            }
            Part(w, root.Transform, "Roof", roofMesh, roof, Vector3.Zero, Vector3.One);
            if (neonMat != null)
            {
                // A neon band round the crown, facing the street (+z of the lot).
                Part(w, root.Transform, "Neon", neonMesh!, neonMat, Vector3.Zero, Vector3.One);
            }
            if (shopWindowMesh != null)
            {
                Part(w, root.Transform, "ShopWindow", shopWindowMesh, shopWindowMat!, Vector3.Zero, Vector3.One);
                Part(w, root.Transform, "ShopStone", shopFront.Stone, shopFrontMat, Vector3.Zero, Vector3.One);
                Part(w, root.Transform, "ShopFrame", shopFront.Frame, shopFrontMat, Vector3.Zero, Vector3.One);
                Part(w, root.Transform, "ShopDoor", shopFront.Door, shopFrontMat, Vector3.Zero, Vector3.One);
                Part(w, root.Transform, "ShopSign", shopSignMesh!, shopWordsMat!, Vector3.Zero, Vector3.One);
                // The blade sign stands out over the pavement: the shop's word in light on both faces of its dark board.
                var bladeAt = new Vector3(fx * 0.72f, 3.6f, fz + 0.8f);
                Part(w, root.Transform, "BladeSign", bladeWords!, shopWordsMat!, bladeAt, Vector3.One);
            }
            if (antenna)
            {
                Part(w, root.Transform, "Antenna", Pole, roof, new Vector3(0f, top + 3f, 0f), new Vector3(0.15f, 6f, 0.15f));
                Part(w, root.Transform, "Beacon", Mesh.Box, red, new Vector3(0f, top + 6.1f, 0f), new Vector3(0.4f, 0.4f, 0.4f));
            }
            return root;
        });
    }
}
