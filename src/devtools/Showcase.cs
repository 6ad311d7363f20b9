/*
 * Assemble is the entry point: it fills a world once, in one pass, with street, lights, cars,
 * figure, camera and panel, and after that only the two nested behaviours and the panel's handlers
 * change anything. Box, Part and AddLight turn positions and sizes into scene objects, while
 * Figure and CarBody hang parts on an empty root so the whole can be moved by that root. Layout
 * draws come from the world's own random generator, so their order shapes the street. The slider
 * finds the street lights by object name, which ties BuildPanel to the name and intensity used in
 * Assemble.
 */
using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Input;
using NeonPrecinct.Platform.Rendering;
using NeonPrecinct.Platform.UI;

namespace NeonPrecinct.DevTools;

/// <summary>
/// The developer sandbox: a night street built in code, to look at the renderer and the UI
/// painter without the game: asphalt, kerbs, towers with lit windows, sodium street lights with
/// their pools, neon, a figure and parked cars built from boxes, one car driving by, and a UI
/// panel with a button, a slider, text and icons. <see cref="ExtraProps"/> adds many small
/// repeated props for the batching bench.
/// </summary>
public static class Showcase
{
    /// <summary>
    /// Shared by the street light sources and the emissive discs beneath them, so a change here
    /// keeps the light and its painted pool in the same tint.
    /// </summary>
    static readonly Color Sodium = new(1f, 0.55f, 0.2f);

    /// <summary>Small props (boxes, crates, bollards) added along the street when the scene is built.</summary>
    public static int ExtraProps { get; set; }

    /// <summary>
    /// These strings become the object names in BuildPanel, so anything that looks the controls up
    /// by name depends on them.
    /// </summary>
    public const string ButtonName = "SandboxButton";
    public const string SliderName = "SandboxSlider";
    public const string PressesName = "SandboxPresses";

    /// <summary>
    /// Nothing here checks for an earlier run, so a second call on the same world adds a second
    /// street, camera and panel. ExtraProps has to be set before the call.
    /// </summary>
    public static void Assemble(World world)
    {
        // Towers, neon, parked cars and props draw from this one generator in turn. Adding,
        // removing or reordering a draw changes every value drawn after it.
        var rng = world.Random;
        var asphalt = new Material("Asphalt", new Color(0.55f, 0.55f, 0.6f)) { TextureId = "asphalt", TextureScale = 0.25f, Smoothness = 0.75f };
        var sidewalk = new Material("Sidewalk", new Color(0.8f, 0.8f, 0.8f)) { TextureId = "sidewalk", TextureScale = 0.33f, Smoothness = 0.3f };
        var grass = new Material("Grass", Color.White) { TextureId = "grass", TextureScale = 0.25f };
        var marking = new Material("Marking", new Color(0.8f, 0.78f, 0.7f)) { Smoothness = 0.4f };
        var pole = new Material("Pole", new Color(0.2f, 0.21f, 0.23f)) { Smoothness = 0.5f };
        var lamp = new Material("Lamp", new Color(1f, 0.7f, 0.4f)) { Emissive = new Color(1.6f, 0.85f, 0.35f) };
        // The base colour is black, so the visible tint of the disc comes from Emissive.
        var pool = new Material("Light pool", new Color(0f, 0f, 0f, 0.35f)) { Emissive = Sodium };
        Material[] towers =
        [
            new("Tower A", new Color(0.75f, 0.78f, 0.9f)) { TextureId = "windows", TextureScale = 1f / 16f, Emissive = new Color(1.1f, 1f, 0.9f) },
            new("Tower B", new Color(0.9f, 0.8f, 0.75f)) { TextureId = "windows", TextureScale = 1f / 12f, Emissive = new Color(0.9f, 0.85f, 0.8f) },
            new("Brick", new Color(0.55f, 0.5f, 0.5f)) { TextureId = "brick", TextureScale = 0.25f },
        ];
        Color[] neonColours = [new(1f, 0.1f, 0.6f), new(0.1f, 0.9f, 1f), new(0.6f, 0.2f, 1f), new(0.2f, 1f, 0.4f)];

        var env = world.System<RenderScene>();
        env.FogDensity = 0.008f;

        // Ground: the street runs along +Z, sidewalks on both sides, a park behind the left row.
        Box(world, "Road", new Vector3(0, -0.05f, 60), new Vector3(16, 0.1f, 320), asphalt);
        // The top faces are stacked by small steps so they don't share a plane and flicker: this
        // ground ends at y -0.07, the road at 0, the cross street at 0.01 and the lane marks at
        // 0.015.
        Box(world, "Ground", new Vector3(0, -0.12f, 60), new Vector3(400, 0.1f, 400), asphalt);
        // Centre 0.08 and height 0.16 put the pavement's top at 0.16, the height that the figure
        // and the extra props stand on. It covers x 8 to 14 on either side, starting where the 16
        // m road ends.
        Box(world, "Sidewalk L", new Vector3(-11, 0.08f, 60), new Vector3(6, 0.16f, 320), sidewalk);
        Box(world, "Sidewalk R", new Vector3(11, 0.08f, 60), new Vector3(6, 0.16f, 320), sidewalk);
        Box(world, "Park", new Vector3(-70, 0.02f, 40), new Vector3(60, 0.04f, 60), grass);
        Box(world, "Cross street", new Vector3(0, -0.04f, 90), new Vector3(320, 0.1f, 14), asphalt);
        for (int i = 0; i < 30; i++)
            Box(world, "Lane mark", new Vector3(0, 0.005f, -20 + i * 10), new Vector3(0.2f, 0.02f, 4), marking);

        // Towers on both sides; a gap for the cross street.
        for (int side = -1; side <= 1; side += 2)
        {
            // Z is the near edge of the next plot, not a tower's centre; it moves on by the
            // tower's width plus a gap of 1 to 4 m.
            float z = -30;
            while (z < 220)
            {
                float depth = 14 + rng.Range(0f, 10f);
                float width = 12 + rng.Range(0f, 14f);
                // Keeps z 82 to 98 free, one metre more than the cross street on each side. A plot
                // at z 75 with width 12 would reach 87, so it is dropped and the row resumes at
                // 98. At 98 the test no longer holds, which is what lets the loop go on.
                if (z + width > 82 && z < 98) { z = 98; continue; }
                // Multiplying two draws favours low values, so most towers stay modest and a few
                // come near the limit of 84. Draws of 0.5 and 0.5 give 14 + 17.5 = 31.5.
                float height = 14 + rng.Range(0f, 1f) * rng.Range(0f, 1f) * 70f;
                var mat = towers[rng.Range(0, towers.Length)];
                // Half the depth is added so that the street front, not the centre, lands 14.5 to
                // 16 m from the middle of the road, just beyond the pavement's edge at 14.
                float x = side * (14.5f + depth * 0.5f + rng.Range(0f, 1.5f));
                Box(world, "Tower", new Vector3(x, height * 0.5f, z + width * 0.5f), new Vector3(depth, height, width), mat);
                // A neon strip on every other front.
                if (rng.Range(0f, 1f) < 0.55f)
                {
                    var c = neonColours[rng.Range(0, neonColours.Length)];
                    var neon = new Material("Neon", c) { Emissive = c * 2.2f };
                    // Steps back from the tower's centre to its front and 0.1 further; with a
                    // strip 0.2 thick, the strip's back touches the wall instead of sinking into
                    // it.
                    float fx = x - side * (depth * 0.5f + 0.1f);
                    float ny = 4f + rng.Range(0f, 3f);
                    bool vertical = rng.Range(0f, 1f) < 0.4f;
                    var size = vertical ? new Vector3(0.2f, 6f, 0.4f) : new Vector3(0.2f, 0.35f, width * 0.7f);
                    // An upright strip is 6 m tall, so its centre is raised by 2 m; with ny at its
                    // lowest, 4, it spans 3 to 9 and stays above the pavement.
                    var pos = new Vector3(fx, vertical ? ny + 2f : ny, z + width * 0.5f);
                    Box(world, "Neon", pos, size, neon);
                    // The light sits 1.5 m out towards the street, so it shines on the front and
                    // the pavement rather than from inside the strip.
                    AddLight(world, "Neon glow", pos - new Vector3(side * 1.5f, 0, 0), LightType.Point, c, 1.6f, 10f);
                }
                z += width + rng.Range(1f, 4f);
            }
        }

        // Sodium street lights in pairs along the kerbs.
        for (int i = 0; i < 8; i++)
        {
            float z = -10 + i * 24;
            for (int side = -1; side <= 1; side += 2)
            {
                // At 8.6 the pole stands just inside the kerb at 8. Subtracting side times a
                // distance then moves towards the road on both sides, which brings the lamp to x
                // 7.
                float x = side * 8.6f;
                Box(world, "Pole", new Vector3(x, 3.5f, z), new Vector3(0.2f, 7f, 0.2f), pole, Mesh.Cylinder);
                Box(world, "Arm", new Vector3(x - side * 0.9f, 7f, z), new Vector3(1.8f, 0.12f, 0.15f), pole);
                Box(world, "Lamp", new Vector3(x - side * 1.6f, 6.9f, z), new Vector3(0.7f, 0.15f, 0.35f), lamp);
                // The slider in BuildPanel picks these lights by the name "Street light" and
                // rescales from 3.2, so the name and the intensity must be changed in both places
                // together.
                AddLight(world, "Street light", new Vector3(x - side * 1.6f, 6.6f, z), LightType.Point, Sodium, 3.2f, 22f);
                // The pool of light on the ground below the lamp, glow only.
                Box(world, "Light pool", new Vector3(x - side * 1.6f, 0.2f, z), new Vector3(9f, 1f, 9f), pool, PoolDisc);
            }
        }

        // Parked cars and bollards: the same meshes many times, drawn instanced.
        Color[] paints = [new(0.5f, 0.05f, 0.05f), new(0.1f, 0.12f, 0.2f), new(0.6f, 0.6f, 0.62f), new(0.05f, 0.05f, 0.05f), new(0.1f, 0.3f, 0.5f)];
        // One material per paint is shared by the cars that use it. The driving car takes index 4,
        // so the list needs at least five paints.
        var paintMats = paints.Select((p, i) => new Material("Car paint " + i, p) { Smoothness = 0.8f }).ToArray();
        var glass = new Material("Car glass", new Color(0.05f, 0.06f, 0.08f)) { Smoothness = 0.9f };
        for (int i = 0; i < 14; i++)
        {
            int side = i % 2 == 0 ? -1 : 1;
            float z = -5 + i * 11 + rng.Range(0f, 3f);
            // Leaves the crossing clear. Cars 8 and 9 start at z 83 and 94 and stay within the gap
            // even with the 3 m of jitter, so twelve of the fourteen are placed.
            if (z > 80 && z < 100) continue;
            ParkedCar(world, new Vector3(side * 6.6f, 0, z), paintMats[rng.Range(0, paintMats.Length)], glass);
        }
        var bollard = new Material("Bollard", new Color(0.35f, 0.35f, 0.38f)) { Smoothness = 0.4f };
        for (int i = 0; i < 40; i++)
        {
            int side = i % 2 == 0 ? -1 : 1;
            var go = world.CreateObject("Bollard");
            // Integer division gives both bollards of a left and right pair the same z: 0 and 1
            // stand at -12, 2 and 3 at -4.
            go.Transform.Position = new Vector3(side * 8.3f, 0.5f, -12 + (i / 2) * 8f);
            go.Transform.LocalScale = new Vector3(0.25f, 1f, 0.25f);
            go.AddComponent<MeshRenderer>(r => { r.Mesh = Mesh.Cylinder; r.Material = bollard; });
        }

        Figure(world, new Vector3(10.2f, 0.16f, -20f), 200f);
        // The count is read here once; setting ExtraProps later does not alter a street already
        // built.
        AddProps(world, ExtraProps);

        // Moonlight.
        var moon = world.CreateObject("Moon");
        // The angles are radians: the pitch of 0.9 tips the forward axis about 52 degrees below
        // the horizon, so the light falls from above.
        moon.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.6f, 0.9f, 0f);
        moon.AddComponent<Light>(l => { l.Type = LightType.Directional; l.Color = new Color(0.45f, 0.55f, 0.9f); l.Intensity = 0.18f; });

        // A car driving down the street with its headlights on.
        var car = DrivingCar(world, paintMats[4], glass);
        // The car keeps this x for good, since DriveAlong changes only z. Its left wheels reach x
        // -4.55, a metre clear of the cars parked at -6.6.
        car.Transform.Position = new Vector3(-3.5f, 0, -25);

        var camObj = world.CreateObject("Main Camera");
        camObj.Transform.Position = new Vector3(3.2f, 3.2f, -32);
        // LookAt works from the current position, so it has to follow the line that sets it.
        // ShowcaseCamera later takes its starting angles from this rotation.
        camObj.Transform.LookAt(new Vector3(-1.5f, 5.5f, 40));
        camObj.AddComponent<Camera>(c => { c.FieldOfView = 60f; c.NearClip = 0.2f; c.FarClip = 600f; });
        // The look speed of the settings screen, as the game's own camera has it.
        float sensitivity = NeonPrecinct.Progress.GameSettings.Load(world.Store).MouseSensitivity;
        camObj.AddComponent<ShowcaseCamera>(c => c.mouseSensitivity = sensitivity);

        BuildPanel(world);
    }

    /// <summary>A soft disc of diameter 1 facing up: opaque at the centre, clear at the rim.</summary>
    static readonly Mesh PoolDisc = MeshGeometry.Disc("Light pool", 10);

    /// <summary>A person built from boxes, standing, turned by yaw degrees.</summary>
    static void Figure(World world, Vector3 feet, float yaw)
    {
        var skin = new Material("Skin", new Color(0.85f, 0.65f, 0.5f)) { Smoothness = 0.2f };
        var coat = new Material("Coat", new Color(0.12f, 0.16f, 0.35f)) { Smoothness = 0.3f };
        var trousers = new Material("Trousers", new Color(0.08f, 0.08f, 0.1f));
        var badge = new Material("Badge", new Color(1f, 0.85f, 0.3f)) { Emissive = new Color(0.6f, 0.5f, 0.15f) };
        var root = world.CreateObject("Figure");
        root.Transform.Position = feet;
        // The badge side, local +Z, is the front. The 200 degrees passed by Assemble turn it
        // towards -Z and slightly to the road, roughly facing the camera's starting point.
        root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad);
        // Mirrors leg, arm and hand about the body's middle. Heights are measured from the soles:
        // the legs run from 0 to 0.9, so the root's position is where the feet stand.
        for (int s = -1; s <= 1; s += 2)
        {
            Part(world, root, new Vector3(s * 0.14f, 0.45f, 0f), new Vector3(0.2f, 0.9f, 0.24f), trousers, false);
            Part(world, root, new Vector3(s * 0.36f, 1.22f, 0f), new Vector3(0.16f, 0.7f, 0.18f), coat, false);
            Part(world, root, new Vector3(s * 0.36f, 0.82f, 0f), new Vector3(0.13f, 0.13f, 0.13f), skin, false);
        }
        Part(world, root, new Vector3(0f, 1.25f, 0f), new Vector3(0.56f, 0.75f, 0.3f), coat, false);
        Part(world, root, new Vector3(0.12f, 1.42f, 0.16f), new Vector3(0.08f, 0.1f, 0.02f), badge, false);
        Part(world, root, new Vector3(0f, 1.8f, 0f), new Vector3(0.28f, 0.3f, 0.28f), skin, false);
        Part(world, root, new Vector3(0f, 1.98f, 0f), new Vector3(0.32f, 0.08f, 0.34f), coat, false);
    }

    /// <summary>
    /// Many small props along both sidewalks: two thirds static (merged), a third dynamic
    /// bollards sharing one mesh (instanced), so both batching paths have work.
    /// </summary>
    static void AddProps(World world, int count)
    {
        if (count <= 0) return;
        var rng = world.Random;
        var boxMat = new Material("Prop box", new Color(0.45f, 0.42f, 0.38f)) { Smoothness = 0.3f };
        var crateMat = new Material("Crate", new Color(0.6f, 0.45f, 0.3f)) { TextureId = "brick", TextureScale = 1f };
        var bollardMat = new Material("Prop bollard", new Color(0.75f, 0.6f, 0.1f)) { Smoothness = 0.5f };
        const int lanes = 8;
        for (int i = 0; i < count; i++)
        {
            // Eight props fill one row across both pavements, four lanes a side. Prop 13 gets lane
            // 5, so it goes right, to x 10.3 before jitter, in row 1 at z -27, and as 13 % 3 is 1
            // it is a crate.
            int lane = i % lanes;
            int side = lane < lanes / 2 ? -1 : 1;
            float x = side * (9.2f + (lane % (lanes / 2)) * 1.1f) + rng.Range(-0.15f, 0.15f);
            // Rows are 1 m apart and the jitter is at most 0.2 each way, so centres in a lane stay
            // 0.6 m apart, no less than the largest prop's width. The row of props lengthens by a
            // metre for every eight added.
            float z = -28f + (i / lanes) * 1.0f + rng.Range(-0.2f, 0.2f);
            // Drawn for bollards too, though they don't use it, so each prop takes three draws
            // whatever its kind.
            float size = rng.Range(0.35f, 0.6f);
            switch (i % 3)
            {
                case 0:
                    Box(world, "Prop box", new Vector3(x, 0.16f + size * 0.5f, z), new Vector3(size, size, size), boxMat);
                    break;
                case 1:
                    Box(world, "Crate", new Vector3(x, 0.16f + size * 0.5f, z), new Vector3(size, size * 0.8f, size), crateMat);
                    break;
                default:
                    var go = world.CreateObject("Prop bollard");
                    // Pavement top plus half of the 0.8 height, so the base rests on the surface.
                    go.Transform.Position = new Vector3(x, 0.16f + 0.4f, z);
                    go.Transform.LocalScale = new Vector3(0.22f, 0.8f, 0.22f);
                    go.AddComponent<MeshRenderer>(r => { r.Mesh = Mesh.Box; r.Material = bollardMat; });
                    break;
            }
        }
    }

    /// <summary>A corner panel: a title, a button that counts its presses, a slider for the street lights, and icons.</summary>
    static void BuildPanel(World world)
    {
        var canvas = UiBuilder.Canvas(world, "SandboxCanvas", 10);
        UiBuilder.EventSystem(world);
        // Anchor y counts downward, with 0 at the top edge. The panel's offset of -20, 20
        // therefore moves it in from the right and down from the top.
        var topRight = new Vector2(1f, 0f);
        var panel = UiBuilder.Panel(canvas.Transform, "SandboxPanel", topRight, new Vector2(-20f, 20f), new Vector2(340f, 262f), new Color(0.04f, 0.05f, 0.1f, 0.78f), 14f);
        var p = panel.Transform;
        // The controls hang from the panel's top centre, so the second offset is the distance down
        // from its upper edge. The rows are placed by hand: the icons end at 246 in a panel 262
        // high, so a new row needs a taller panel.
        var top = new Vector2(0.5f, 0f);
        UiBuilder.Label(p, "SandboxTitle", "SANDBOX", top, new Vector2(0f, 12f), new Vector2(300f, 34f), 26f, TextAlignment.MiddleCenter, new Color(0.4f, 0.9f, 1f), bold: true);
        var presses = UiBuilder.Label(p, PressesName, "Presses: 0", top, new Vector2(0f, 50f), new Vector2(300f, 26f), 20f);
        // The button's lambda captures this variable, so the count lives as long as the handler
        // and begins at zero for each panel built, matching the label's first text.
        int count = 0;
        UiBuilder.Button(p, ButtonName, "PRESS", top, new Vector2(0f, 84f), new Vector2(180f, 44f), () =>
        {
            count++;
            presses.Value = "Presses: " + count.ToString(System.Globalization.CultureInfo.CurrentCulture);
        });
        var lightsLabel = UiBuilder.Label(p, "SandboxLightsLabel", "Street lights: 100 %", top, new Vector2(0f, 140f), new Vector2(300f, 24f), 18f);
        // Starts at 100 because the lights are built at full strength; the label above starts with
        // the same figure.
        var slider = UiBuilder.Slider(p, SliderName, top, new Vector2(0f, 172f), new Vector2(260f, 18f), 0f, 100f, 100f, wholeNumbers: true);
        slider.OnValueChanged.AddListener(v =>
        {
            lightsLabel.Value = "Street lights: " + v.ToString("F0", System.Globalization.CultureInfo.CurrentCulture) + " %";
            // Searches the world on every change, so lights are matched as they exist at that
            // moment. Intensity is worked out from the fixed 3.2, not from its current value, so
            // repeated drags don't add up and a light set to 0 can come back: 50 gives 1.6. Only
            // Light components change; the lamp boxes and ground discs keep their glow.
            foreach (var go in world.Objects)
                if (go.Name == "Street light" && go.GetComponent<Light>() is { } l) l.Intensity = 3.2f * v / 100f;
        });
        string[] icons = ["gem", "halo", "shield", "settings", "star", "heart"];
        for (int i = 0; i < icons.Length; i++)
        {
            var id = icons[i];
            // Six icons at 50 apart run from -125 to 125 and so sit centred. Another icon would
            // need a new starting offset.
            var icon = UiBuilder.Element(p, "SandboxIcon " + id, top, new Vector2(-125f + i * 50f, 206f), new Vector2(40f, 40f));
            // The icons are decoration, so they are kept out of pointer hit tests.
            icon.AddComponent<Image>(im => { im.SpriteId = id; im.RaycastTarget = false; });
        }
    }

    /// <summary>
    /// The position is the centre, so a box resting on height h needs y = h + size.Y / 2. Objects
    /// are static unless told otherwise; anything meant to move must pass false or be built with
    /// Part.
    /// </summary>
    static GameObject Box(World world, string name, Vector3 pos, Vector3 size, Material mat, Mesh? mesh = null, bool isStatic = true)
    {
        var go = world.CreateObject(name);
        go.Transform.Position = pos;
        go.Transform.LocalScale = size;
        // Mesh.Box can't be a default argument, which must be a compile-time constant, so null
        // stands for it.
        var m = mesh ?? Mesh.Box;
        go.AddComponent<MeshRenderer>(r => { r.Mesh = m; r.Material = mat; r.IsStatic = isStatic; });
        return go;
    }

    /// <summary>
    /// The position is in world space without a parent and in the parent's space with one, as for
    /// the tail glow that follows the car. No spot angle is set here, so DrivingCar sets up its
    /// spot lights itself.
    /// </summary>
    static void AddLight(World world, string name, Vector3 pos, LightType type, Color c, float intensity, float range, Transform? parent = null)
    {
        var go = world.CreateObject(name, parent);
        if (parent == null) go.Transform.Position = pos;
        else go.Transform.LocalPosition = pos;
        go.AddComponent<Light>(l => { l.Type = type; l.Color = c; l.Intensity = intensity; l.Range = range; });
    }

    /// <summary>
    /// One instance for the wheels of all cars, so changing it at run time changes every car.
    /// </summary>
    static readonly Material Tyre = new("Tyre", new Color(0.05f, 0.05f, 0.05f)) { Smoothness = 0.2f };

    /// <summary>
    /// The root has no mesh and lies at ground level between the wheels, whose centres at 0.34 and
    /// height of 0.68 put their bottoms at 0. Callers place it with y 0. The front points along +Z,
    /// and the root stays unplaced until the caller moves it.
    /// </summary>
    static GameObject CarBody(World world, string name, Material paint, Material glass, bool isStatic)
    {
        var root = world.CreateObject(name);
        Part(world, root, new Vector3(0, 0.65f, 0), new Vector3(1.9f, 0.6f, 4.3f), paint, isStatic);
        Part(world, root, new Vector3(0, 1.2f, -0.2f), new Vector3(1.7f, 0.55f, 2.2f), glass, isStatic);
        // Four wheels: boxes standing in for tyres, proud of the body's sides.
        for (int sx = -1; sx <= 1; sx += 2)
            for (int sz = -1; sz <= 1; sz += 2)
                Part(world, root, new Vector3(sx * 0.9f, 0.34f, sz * 1.35f), new Vector3(0.3f, 0.68f, 0.68f), Tyre, isStatic);
        return root;
    }

    /// <summary>
    /// Scale goes on the part and the root keeps its own, so one part's size does not stretch its
    /// siblings.
    /// </summary>
    static GameObject Part(World world, GameObject parent, Vector3 localPos, Vector3 scale, Material mat, bool isStatic)
    {
        var go = world.CreateObject(parent.Name + " part", parent.Transform);
        go.Transform.LocalPosition = localPos;
        go.Transform.LocalScale = scale;
        go.AddComponent<MeshRenderer>(r => { r.Mesh = Mesh.Box; r.Material = mat; r.IsStatic = isStatic; });
        return go;
    }

    static void ParkedCar(World world, Vector3 pos, Material paint, Material glass)
    {
        // Parked cars may drive off later, so they stay dynamic (and share one instanced draw).
        var car = CarBody(world, "Parked car", paint, glass, false);
        car.Transform.Position = pos;
    }

    static GameObject DrivingCar(World world, Material paint, Material glass)
    {
        var car = CarBody(world, "Car", paint, glass, false);
        var head = new Material("Headlight", Color.White) { Emissive = new Color(2f, 2f, 1.8f) };
        var tail = new Material("Taillight", new Color(1f, 0.1f, 0.1f)) { Emissive = new Color(2f, 0.1f, 0.1f) };
        for (int s = -1; s <= 1; s += 2)
        {
            // The body ends at z 2.15, so a lamp centred at 2.16 shows as a thin plate on its
            // face. The lens only glows; the light that reaches the road is the separate spot
            // below.
            Part(world, car, new Vector3(s * 0.7f, 0.7f, 2.16f), new Vector3(0.35f, 0.15f, 0.05f), head, false);
            Part(world, car, new Vector3(s * 0.7f, 0.75f, -2.16f), new Vector3(0.35f, 0.12f, 0.05f), tail, false);
            var lightObj = world.CreateObject("Headlight", car.Transform);
            lightObj.Transform.LocalPosition = new Vector3(s * 0.7f, 0.8f, 2.3f);
            // Tilts the beam down by 0.12 radians, about 7 degrees; from 0.8 m up, its axis meets
            // the road some 6.6 m ahead.
            lightObj.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.12f);
            lightObj.AddComponent<Light>(l => { l.Type = LightType.Spot; l.Color = new Color(1f, 0.95f, 0.85f); l.Intensity = 3f; l.Range = 30f; l.SpotAngle = 50f; });
        }
        AddLight(world, "Tail glow", new Vector3(0, 0.8f, -2.6f), LightType.Point, new Color(1f, 0.1f, 0.05f), 1.2f, 5f, car.Transform);
        car.AddComponent<DriveAlong>();
        return car;
    }

    /// <summary>Drives its object along +Z and starts over at the far end.</summary>
    sealed class DriveAlong : Behaviour
    {
        /// <summary>
        /// In metres per second: a full run from z -30 to 200 takes about 25.6 seconds.
        /// </summary>
        public float Speed = 9f;

        protected override void Update()
        {
            // Vector3 is a struct, so this is a copy and the move takes effect only when it is
            // written back below.
            var p = Transform.Position;
            p.Z += Speed * Time.DeltaTime;
            if (p.Z > 200f) p.Z = -30f;
            Transform.Position = p;
        }
    }

    /// <summary>Tab holds the mouse for looking around; WASD or the left stick moves, shift is faster.</summary>
    sealed class ShowcaseCamera : Behaviour
    {
        /// <summary>
        /// Assemble replaces this default with the player's saved setting.
        /// </summary>
        public float mouseSensitivity = 0.15f;
        /// <summary>
        /// Both are in degrees and are what the rotation is rebuilt from, so a rotation set from
        /// elsewhere after Start is lost at the next input.
        /// </summary>
        float yaw, pitch;

        protected override void Start()
        {
            // Takes over the angles Assemble gave the camera; starting from zero would make the
            // view jump at the first input.
            var e = Transform.EulerAngles;
            yaw = e.Y;
            pitch = e.X;
        }

        protected override void Update()
        {
            var input = World.Input;
            if (input.GetKeyDown(Key.Tab)) input.CursorCaptured = !input.CursorCaptured;
            // Pause only ever releases the mouse, whereas Tab switches both ways.
            if (input.GetActionDown(InputAction.Pause)) input.CursorCaptured = false;
            var move = input.Move;
            // With the mouse free and no movement the view is left untouched, so using the panel
            // does not turn the camera.
            if (move == Vector2.Zero && !input.CursorCaptured) return;
            // Sensitivity is passed as 0 while the mouse is free, so walking with the keys does
            // not swing the view along with the pointer.
            var look = input.Bindings.GetLook(input, input.CursorCaptured ? mouseSensitivity : 0f, 120f, Time.DeltaTime);
            yaw += look.X;
            // Positive pitch looks down, hence the subtraction. Stopping at 80 degrees keeps the
            // view from tipping over past the vertical.
            pitch = Math.Clamp(pitch - look.Y, -80f, 80f);
            Transform.Rotation = Quaternion.CreateFromYawPitchRoll(yaw * MathUtil.Deg2Rad, pitch * MathUtil.Deg2Rad, 0f);
            float speed = input.GetAction(InputAction.Run) ? 30f : 10f;
            // Uses the rotation set just above, so the step follows the new view. Forward includes
            // the pitch, so moving while looking up climbs; nothing here holds the camera to the
            // ground or stops it at walls.
            Transform.Position += (Transform.Forward * move.Y + Transform.Right * move.X) * speed * Time.DeltaTime;
        }
    }
}
