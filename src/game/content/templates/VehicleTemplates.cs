/*
 * Turns vehicle definitions into spawnable templates and assembles the objects behind them. The
 * constructor only registers functions; Build runs when a template is asked for an object. It
 * makes the root with its physics and health first, then hands the visible parts to CarModel or
 * BikeModel, and last wires the renderers and wheel transforms they return into lights,
 * controller, seat, wreck and gun. That wiring relies on part names and on the order of the wheel
 * arrays. Materials and lofted meshes are kept in per-set caches, which the shop's display models
 * draw on too.
 */
using System.Numerics;
using NeonPrecinct.Content.Definitions;
using NeonPrecinct.Platform.Audio;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Hud;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Platform.Kits.Minimap;
using NeonPrecinct.Platform.Kits.Vehicles;
using NeonPrecinct.Platform.Physics;
using NeonPrecinct.Platform.Rendering;
using NeonPrecinct.Population;
using NeonPrecinct.Vehicles;

namespace NeonPrecinct.Content.Templates;

/// <summary>
/// The vehicle templates of one scene, built from the vehicle definitions: each a model of boxes
/// and cylinders (body, cabin, glass, wheels, lights) on the vehicle kit's controller, with its
/// health, wreck, seat, traffic AI, sounds, lights and, on two of them, a mounted gun. Parked
/// copies (no driver, engine off) and traffic copies (a driver at the wheel) come from the same
/// definition. Materials are shared by every copy.
/// </summary>
public sealed partial class VehicleTemplateSet
{
    /// <summary>
    /// Ids are compared ordinally, so case matters. The constructor writes by indexer: if two
    /// definitions share an id, the later one takes the entry in this dictionary and the two
    /// template dictionaries.
    /// </summary>
    readonly Dictionary<string, VehicleDefinition> defs = new(StringComparer.Ordinal);
    readonly Dictionary<string, Template> parked = new(StringComparer.Ordinal);
    readonly Dictionary<string, Template> traffic = new(StringComparer.Ordinal);
    /// <summary>
    /// Indexed directly by ShopId, so an id must lie between 0 and ShopVehicles − 1 or the
    /// constructor throws. A slot no definition claims stays null.
    /// </summary>
    readonly Template?[] shop = new Template?[VehicleDataLoader.ShopVehicles];
    /// <summary>
    /// Keyed by colour and emissive together. Callers asking for the same pair get the same object,
    /// so changing one of these materials changes each part that uses it, and reference comparison
    /// can tell which paint a part wears.
    /// </summary>
    readonly Dictionary<(Color, Color), Material> materials = new();

    /// <summary>
    /// The caller's own list, not a copy. TrafficTemplates looks its ids up in the dictionary the
    /// constructor filled, so a definition with a traffic driver added to the list afterwards would
    /// have no template and the lookup would throw.
    /// </summary>
    public IReadOnlyList<VehicleDefinition> Definitions { get; }

    /// <summary>
    /// Makes two templates for each definition and, for shop vehicles, points a shop slot at the
    /// parked one. Nothing is built here, so the cost of meshes and materials falls on the first
    /// object made.
    /// </summary>
    public VehicleTemplateSet(IReadOnlyList<VehicleDefinition> definitions)
    {
        Definitions = definitions;
        foreach (var d in definitions)
        {
            var def = d;
            defs[d.Id] = d;
            parked[d.Id] = new Template(d.Id, w => Build(w, def, driver: false));
            // The suffix gives the traffic copy a name of its own. TemplateRegistry.HeightOf
            // searches by template name, so a traffic copy's height is found only under the
            // suffixed id. A kind without TrafficDriver still gets an entry here, built with an
            // empty seat like the parked one.
            traffic[d.Id] = new Template(d.Id + "_traffic", w => Build(w, def, driver: def.TrafficDriver));
            // The shop shares the parked template rather than making a third, so a bought vehicle
            // starts without a driver. A later definition with the same ShopId replaces the
            // earlier one in the slot.
            if (d.ShopId is int s) shop[s] = parked[d.Id];
        }
    }

    /// <summary>The shipped vehicles of the content catalogue.</summary>
    public static VehicleTemplateSet Load() => new(ContentCatalog.Shipped.Vehicles);

    /// <summary>
    /// Null for an unknown id; DisplayModel turns that null into an exception that names the id.
    /// </summary>
    public VehicleDefinition? Definition(string id) => defs.GetValueOrDefault(id);

    /// <summary>An empty vehicle with its engine off.</summary>
    public Template? Parked(string id) => parked.GetValueOrDefault(id);

    /// <summary>A vehicle with a driver at the wheel when its kind carries one.</summary>
    public Template? Traffic(string id) => traffic.GetValueOrDefault(id);

    /// <summary>The shop's vehicles by vehicle id 0–4.</summary>
    public Template[] ShopTemplates => shop.Select(static t => t!).ToArray();

    /// <summary>The templates the traffic draws from: every vehicle that carries a driver.</summary>
    public List<Template> TrafficTemplates => Definitions.Where(static d => d.TrafficDriver).Select(d => traffic[d.Id]).ToList();

    // ---- materials ----

    Material Mat(Color color, Color emissive = default, float smooth = 0f)
    {
        // Smoothness is not part of the key: it is applied only when the pair is first made, so
        // callers that share a colour and emissive pair should pass the same smoothness.
        if (!materials.TryGetValue((color, emissive), out var m))
        {
            m = new Material("Vehicle", color) { Emissive = emissive, Smoothness = smooth };
            materials[(color, emissive)] = m;
        }
        return m;
    }

    /// <summary>Headlights light the street per pixel only this near the eye; farther off their lamp glass glows alone.</summary>
    public const float HeadlightPixelDistance = 45f;
    static readonly Color Glass = new(0.05f, 0.08f, 0.13f);
    static readonly Color GlassGlint = new(0.02f, 0.04f, 0.08f);
    static readonly Color Tyre = new(0.075f, 0.075f, 0.08f);
    static readonly Color Rim = new(0.55f, 0.57f, 0.6f);
    static readonly Color HeadGlow = new(1f, 0.95f, 0.8f);
    static readonly Color TailRed = new(0.8f, 0.05f, 0.05f);
    static readonly Color IndicatorAmber = new(1f, 0.55f, 0.08f);
    public static readonly Color Burned = new(0.05f, 0.045f, 0.04f);

    /// <summary>An indicator between blinks: amber glass with a faint glow.</summary>
    Material IndicatorOff => Mat(IndicatorAmber * 0.55f, IndicatorAmber * 0.12f);

    // ---- building ----

    GameObject Build(World w, VehicleDefinition d, bool driver)
    {
        // Bike or car decides the model, controller, component set and many positions below. Style
        // matters only among cars.
        bool bike = d.Kind == VehicleKind.Bike;
        var root = w.CreateObject(d.Id);
        root.Tag = "Vehicle";
        root.Layer = LayerMask.NameToLayer("Vehicle");
        // The definition gives the outer size; heights are measured from the ground at y = 0 and
        // lengths from the middle of the vehicle.
        float W = d.Width, H = d.Height, L = d.Length;
        float radius = WheelRadius(d);
        // Height of the underside: 5 cm above the wheel centre, so 0.41 for an ordinary car with
        // wheels of 0.36. DisplayModel passes the same sum to CarModel; the two must agree,
        // because whichever runs first for an id fixes the cached mesh.
        float clear = radius + 0.05f;

        var body = root.AddComponent<Rigidbody>(b =>
        {
            b.Mass = d.Mass;
            b.AngularDrag = 0.8f;
            // Kept low, 0.1 above a car's underside, so that cornering and ramming forces have
            // little leverage to roll it over.
            b.CenterOfMass = new Vector3(0f, bike ? 0.45f : clear + 0.1f, 0f);
        });
        root.AddComponent<BoxCollider>(c =>
        {
            // The box runs from the underside to the roof and leaves the wheels' space open, so it
            // does not drag on the ground. With H = 1.5 and clear = 0.41 it is 1.09 tall with its
            // middle at 0.955, which puts its top back at 1.5.
            c.Size = new Vector3(W, H - clear, L);
            c.Center = new Vector3(0f, clear + (H - clear) * 0.5f, 0f);
            c.Material = new PhysicMaterial("VehicleBody") { DynamicFriction = 0.25f, StaticFriction = 0.25f, Bounciness = 0.1f };
        });
        // WreckFire is queued as the object to spawn on death, separate from the vehicle's own
        // hierarchy, so it keeps its own lifetime.
        root.AddComponent<CharacterHealth>(h => { h.MaxHealth = d.Health; h.NotifyLowHealth = true; h.TakeDownRecoveryTime = 0f; h.SpawnOnDeath.Add(WreckFire); });

        // Holds the bodywork only. The wheels are made beside it under the root, so the renderer
        // searches through this object below do not meet tyres or rims.
        var model = w.CreateObject("Model", root.Transform);
        MeshRenderer bodyRenderer;
        Transform[] wheelVisuals;
        if (bike) (bodyRenderer, wheelVisuals) = BikeModel(w, model.Transform, d, radius);
        else (bodyRenderer, wheelVisuals) = CarModel(w, model.Transform, d, radius, clear);

        // Lights: one headlight beam for the pair (the light budget is per object), tail lights that brighten.
        var lights = root.AddComponent<VehicleLights>(l => { l.tailDim = Mat(TailRed * 0.5f, TailRed * 0.55f); l.tailBright = Mat(TailRed, new Color(1f, 0.1f, 0.08f) * 1.6f); });
        // A child of the root placed 0.1 beyond the nose, so the light starts outside the
        // bodywork.
        var beam = w.CreateObject("Headlights", root.Transform);
        beam.Transform.LocalPosition = new Vector3(0f, bike ? 0.95f : clear + (H - clear) * 0.35f, L * 0.5f + 0.1f);
        beam.Transform.LocalRotation = MathUtil.Euler(10f, 0f, 0f);
        lights.headlights.Add(beam.AddComponent<Light>(l => { l.Type = LightType.Spot; l.Color = new Color(1f, 0.93f, 0.78f); l.Intensity = 6f; l.Range = 32f; l.SpotAngle = 70f; l.PixelDistance = HeadlightPixelDistance; }));
        lights.indicatorOff = IndicatorOff;
        lights.indicatorOn = Mat(IndicatorAmber, IndicatorAmber * 2.2f);
        // Lights are found by part name, so the names given in CarModel and BikeModel are a
        // contract: a prefix of TailLight or Indicator selects the part, and a final L puts an
        // indicator on the left, anything else on the right. The material given at modelling time
        // is replaced here. Bikes have one tail light and no indicators.
        foreach (var r in model.GetComponentsInChildren<MeshRenderer>())
        {
            string part = r.GameObject.Name;
            if (part.StartsWith("TailLight", StringComparison.Ordinal)) { r.Material = lights.tailDim!; lights.tailLights.Add(r); }
            else if (part.StartsWith("Indicator", StringComparison.Ordinal))
            {
                r.Material = lights.indicatorOff;
                (part.EndsWith('L') ? lights.indicatorsLeft : lights.indicatorsRight).Add(r);
            }
        }
        // Needs the VehicleLights component made above, since LightBar stores its lenses,
        // materials and lamp in it.
        if (d.Police && !bike) LightBar(w, root.Transform, lights, H, L);

        // Steam shows when the health runs low.
        var steam = w.CreateObject("Steam", root.Transform);
        steam.Transform.LocalPosition = new Vector3(0f, bike ? 0.9f : H * 0.75f, bike ? 0.3f : L * 0.32f);
        // Puffs climb, drift and grow: i = 0 sits at x = −0.25 with size 0.5, i = 1 is 0.25 higher
        // with size 0.65, and i = 2 is 0.5 higher at x = 0.25 with size 0.8.
        for (int i = 0; i < 3; i++)
            Part(w, steam.Transform, "Puff", Mesh.Sphere, new Vector3((i - 1) * 0.25f, 0.25f * i, 0.1f * i), new Vector3(0.5f + 0.15f * i), Mat(new Color(0.75f, 0.77f, 0.8f, 0.45f), new Color(0.08f, 0.08f, 0.09f)));
        // Hidden from the start; ExplodeCar receives this object as steamFX further down and has
        // the only reference kept to it.
        steam.SetActive(false);

        VehicleController controller;
        if (bike)
        {
            controller = root.AddComponent<BikeController>(c =>
            {
                // Index 0 is the front wheel and 1 the back, the order in which BikeModel fills
                // its array.
                c.frontWheel = wheelVisuals[0]; c.backWheel = wheelVisuals[1];
                c.wheelRadius = radius;
                c.maxSteerAngle = 30f; c.highSpeedSteerAngle = 6f;
            });
        }
        else
        {
            controller = root.AddComponent<CarController>(c =>
            {
                // Relies on CarModel's order: front right, front left, back right, back left.
                // Reordering that array without this line would steer or drive the wrong wheels.
                c.wheelSetup = new CarWheels { frontRight = wheelVisuals[0], frontLeft = wheelVisuals[1], backRight = wheelVisuals[2], backLeft = wheelVisuals[3] };
                c.wheelRadius = radius;
                // The heavy styles drive all four wheels, the others only the rear pair.
                // WheelRadius groups the same three styles for their larger wheels.
                c.driveLayout = d.Style is VehicleStyle.Armoured or VehicleStyle.Pickup or VehicleStyle.Van ? DriveLayout.AllWheels : DriveLayout.RearWheels;
            });
        }
        // Tuning shared by both controller types is set once through the common base, after the
        // branch has chosen the type.
        controller.isPolice = d.Police;
        controller.enginePower = d.EnginePower;
        controller.shiftPower = d.ShiftPower;
        controller.ramDamageFactor = d.RamDamageFactor;
        controller.dragCoefficient = d.Drag;
        controller.grip = d.Grip;
        // The AI takes half sizes, measured from the vehicle's middle to its edges.
        root.AddComponent<TrafficAI>(a => { a.cruiseSpeed = d.CruiseSpeed; a.halfLength = L * 0.5f; a.halfWidth = W * 0.5f; });

        // Getting in: the trigger stands at the driver's door (the left), where the cop gets out
        // again, and reaches round the whole vehicle with a step to spare, so the press works
        // from the boot or the far side too instead of only on one spot by the door.
        var trigger = w.CreateObject("HandleTrigger", root.Transform);
        trigger.Tag = "HandleTrigger";
        trigger.Layer = LayerMask.NameToLayer("Triggers");
        // The object stands 0.75 outside the left side while its box is centred on the vehicle.
        // For W = 2 it is at x = −1.75; a centre of +1.75 brings the box back to x = 0, and its
        // width of 4.6 covers −2.3 to 2.3, which is 1.3 beyond each side. Move the object freely,
        // but keep the centre as its negative.
        var triggerAt = new Vector3(-(W * 0.5f + 0.75f), 1.15f, bike ? 0f : L * 0.05f);
        trigger.Transform.LocalPosition = triggerAt;
        const float reach = 1.3f;
        trigger.AddComponent<BoxCollider>(c =>
        {
            c.IsTrigger = true;
            c.Size = new Vector3(W + 2f * reach, 1.8f, L + 2f * reach);
            c.Center = new Vector3(-triggerAt.X, 0f, -triggerAt.Z);
        });
        var door = w.CreateObject("Door", root.Transform);
        door.Transform.LocalPosition = new Vector3(-W * 0.5f, 0.9f, L * 0.05f);
        var seat = w.CreateObject("SitPoint", root.Transform);
        // Parent of the driver's rig as well as the sit point given to the component set, so
        // moving it moves the seated driver too.
        seat.Transform.LocalPosition = bike ? new Vector3(0f, 0.05f, -0.2f) : new Vector3(-W * 0.22f, clear + 0.05f, -L * 0.04f);
        var bonnet = w.CreateObject("BonnetView", root.Transform);
        bonnet.Transform.LocalPosition = bike ? new Vector3(0f, 1.55f, 0.1f) : new Vector3(0f, H + 0.25f, L * 0.05f);
        bonnet.Transform.LocalRotation = MathUtil.Euler(4f, 0f, 0f);
        // The first view point gives the chase camera its height; the last is the bonnet view.
        var chase = w.CreateObject("ChaseView", root.Transform);
        chase.Transform.LocalPosition = new Vector3(0f, d.Camera.Height, -d.Camera.Distance);
        // Repeats the chase point's distance and height as plain numbers beside the angle, so both
        // must come from the same camera definition.
        var setting = new CameraViewSetting { distance = d.Camera.Distance, height = d.Camera.Height, Angle = d.Camera.Angle };
        setting.cameraViews.Add(chase.Transform);
        setting.cameraViews.Add(bonnet.Transform);

        Transform? npc = null;
        if (driver)
        {
            // The id's length shifts the random pick, and the remainder keeps the index inside the
            // table whatever its size. With three looks, an id of 5 letters and a draw of 2 give 7
            // % 3 = 1.
            var look = DriverLooks[(int)(d.Id.Length + w.Random.Range(0, DriverLooks.Length)) % DriverLooks.Length];
            var rig = HumanoidRig.Build(w, seat.Transform, look, "Driver");
            npc = rig.Transform;
            // Seated: astride the bike, or in the car's seat, a little smaller to sit under the roof; full size and standing again when thrown out.
            rig.PoseSeated(astride: bike);
            // The scale follows the height between underside and roof, less 0.1. A car 1.2 high
            // with clear 0.41 gives 0.69; a taller one stops at 0.88 and a very low one at 0.6.
            // Riders have no roof over them and keep full size.
            if (!bike) npc.LocalScale = new Vector3(Math.Clamp(H - clear - 0.1f, 0.6f, 0.88f));
            // Disabled while seated, because the capsule would otherwise overlap the vehicle's own
            // box collider.
            rig.GameObject.AddComponent<CapsuleCollider>(c => { c.Radius = 0.3f; c.Height = 1.7f; c.Center = new Vector3(0f, 0.85f, 0f); c.Enabled = false; });
            // MountGun leaves the Ragdoll layer out of its hit mask, so this choice also decides
            // whether mounted guns can hit the driver's root object.
            rig.GameObject.Layer = LayerMask.NameToLayer("Ragdoll");
        }
        // Both component sets below take npc as the driver; it stays null for an empty vehicle, so
        // null is a normal value there.
        var deathSounds = new List<AudioClip> { AudioClips.Cry };
        if (bike)
            root.AddComponent<BikeComponents>(b => { b.handleTrigger = trigger.Transform; b.sitPoint = seat.Transform; b.driver = npc; b.deathSoundClips = deathSounds; b.cameraViewSetting = setting; });
        else
            root.AddComponent<CarComponents>(c => { c.handleTrigger = trigger.Transform; c.door = door.Transform; c.sitPoint = seat.Transform; c.driver = npc; c.deathSoundClips = deathSounds; c.cameraViewSetting = setting; });

        root.AddComponent<ExplodeCar>(e =>
        {
            e.bodyRenderer = bodyRenderer;
            // CarModel has already stored the shapes for this id, so the lookup succeeds for cars.
            // Reading Dented here makes the bent mesh while the first copy is being set up, and
            // later copies reuse it. Bikes have no such shapes and keep null.
            e.dentedBody = !bike && shapes.TryGetValue(d.Id, out var built) ? built.Dented : null;
            // Comes from the cache, so burned wrecks from this set share one material.
            e.burnedMaterial = Mat(Burned, new Color(0.35f, 0.08f, 0.02f));
            e.steamFX = steam;
            // Enough to throw the emptied wreck a couple of metres up.
            e.bodyForce = 32000f;
            e.wheelForce = 100f;
        });

        // The engine's sound comes from near the nose and the screech from the root. Both are
        // looping clips handed to VehicleSound, which holds the two sources.
        var engine = w.CreateObject("Engine", root.Transform);
        engine.Transform.LocalPosition = new Vector3(0f, 0.6f, L * 0.3f);
        var engineSource = engine.AddComponent<AudioSource>(s => { s.Clip = AudioClips.EngineLoop; s.Loop = true; s.Spatial = true; s.MaxDistance = 50f; });
        var screech = w.CreateObject("Tyres", root.Transform);
        var screechSource = screech.AddComponent<AudioSource>(s => { s.Clip = AudioClips.TyreScreech; s.Loop = true; s.Spatial = true; s.Volume = 0.7f; s.MaxDistance = 60f; });
        root.AddComponent<VehicleSound>(s => { s.engine = engineSource; s.screech = screechSource; });

        // Bikes are skipped even when their definition has a gun, the same rule DisplayModel
        // follows.
        if (d.Gun is { } gun && !bike) MountGun(w, root, d, gun);
        // Only copies with a driver count as traffic and get the optimiser, map marker and random
        // paint. The optimiser goes on the body part because VehicleShapes.Body gives that mesh
        // the bounds by which it is judged seen.
        if (driver)
        {
            // Traffic stops its physics and driving while no one sees it.
            bodyRenderer.GameObject.AddComponent<VehicleOptimizer>();
            root.AddComponent<MinimapMarker>(StreetMarkers.Car);
            if (d.Style is VehicleStyle.Sedan)
            {
                // Must repeat the colour and emissive that CarModel uses for its paint. The cache
                // then returns the very same object, which the reference test below needs; with
                // other values no part would match and the sedan would keep its defined colour.
                var paint = Mat(d.BodyColor, d.BodyColor * 0.04f, 0.6f);
                var painted = new List<MeshRenderer>();
                // Picks the body and the mirrors, and leaves glass, trim and lamps as they are.
                foreach (var r in model.GetComponentsInChildren<MeshRenderer>()) if (ReferenceEquals(r.Material, paint)) painted.Add(r);
                // Taken from the cache, so cars that draw the same paint share its material
                // instead of each making one.
                var paints = new List<Material>(TrafficPaints.Length);
                foreach (var c in TrafficPaints) paints.Add(Mat(c, c * 0.04f, 0.6f));
                root.AddComponent<RandomVehicleColor>(rc => { rc.renderers = painted; rc.materials = paints; });
            }
        }
        _ = body;
        return root;
    }

    /// <summary>Night-time paints of the everyday cars in traffic.</summary>
    static readonly Color[] TrafficPaints =
    [
        new(0.55f, 0.06f, 0.08f), new(0.08f, 0.16f, 0.4f), new(0.75f, 0.76f, 0.78f), new(0.12f, 0.12f, 0.13f),
        new(0.1f, 0.32f, 0.2f), new(0.5f, 0.42f, 0.3f),
    ];

    /// <summary>
    /// The table can grow or shrink without other changes, since Build takes its index modulo the
    /// length, but it must hold at least one look.
    /// </summary>
    static readonly RigLook[] DriverLooks =
    [
        new(new Color(0.92f, 0.76f, 0.64f), new Color(0.2f, 0.25f, 0.4f), new Color(0.1f, 0.1f, 0.12f), new Color(0.1f, 0.08f, 0.06f), new Color(0.2f, 0.12f, 0.06f)),
        new(new Color(0.55f, 0.38f, 0.26f), new Color(0.6f, 0.1f, 0.12f), new Color(0.15f, 0.15f, 0.2f), new Color(0.05f, 0.05f, 0.05f), new Color(0.05f, 0.04f, 0.03f)),
        new(new Color(0.78f, 0.58f, 0.44f), new Color(0.85f, 0.85f, 0.8f), new Color(0.2f, 0.22f, 0.3f), new Color(0.2f, 0.12f, 0.08f), new Color(0.45f, 0.3f, 0.12f)),
    ];

    /// <summary>The lofted shapes of one vehicle kind, built once and shared by every copy.</summary>
    sealed record CarShapes(Mesh Body, Mesh Cabin, Mesh Bumpers)
    {
        /// <summary>The body as a wreck leaves it, made when the first of its kind is wrecked.</summary>
        public Mesh Dented => dented ??= VehicleShapes.Dented(Body, Body.Vertices.Length);
        /// <summary>
        /// Filled on first read. The seed is the body's vertex count, which is fixed for a kind, so
        /// its wrecks share both the mesh and the pattern of dents.
        /// </summary>
        Mesh? dented;
    }

    /// <summary>
    /// Filled only by CarModel, for driven and displayed cars alike. Sharing these meshes avoids
    /// lofting the bodywork again for each copy.
    /// </summary>
    readonly Dictionary<string, CarShapes> shapes = new(StringComparer.Ordinal);

    /// <summary>
    /// Looks up by id alone: the frame counts only on the first call and is ignored after that.
    /// This holds because a frame is derived wholly from its definition, so a size that varied
    /// between copies could not pass through here.
    /// </summary>
    CarShapes ShapesOf(VehicleDefinition d, VehicleShapes.Frame f)
    {
        if (!shapes.TryGetValue(d.Id, out var s))
        {
            s = new CarShapes(VehicleShapes.Body(f, d.Style), VehicleShapes.Cabin(f, d.Style), VehicleShapes.Bumpers(f));
            shapes[d.Id] = s;
        }
        return s;
    }

    (MeshRenderer Body, Transform[] Wheels) CarModel(World w, Transform m, VehicleDefinition d, float radius, float clear)
    {
        float W = d.Width, H = d.Height, L = d.Length;
        var paint = Mat(d.BodyColor, d.BodyColor * 0.04f, 0.6f);
        var trim = Mat(d.TrimColor);
        var glass = Mat(Glass, GlassGlint, 0.9f);
        // Share of the height above the underside that belongs to the lower body; the rest is
        // cabin. An ordinary car with H = 1.41 and clear = 0.41 has exactly 1 to divide: lower is
        // 0.48, bodyTop 0.89 and cabinH 0.52.
        float lower = d.Style switch { VehicleStyle.Sports => 0.42f, VehicleStyle.Van => 0.5f, VehicleStyle.Armoured => 0.55f, _ => 0.48f } * (H - clear);
        float bodyTop = clear + lower;
        float cabinH = H - bodyTop;
        // Wheel centres, set in from the sides and ends. For W = 1.8 and L = 4.6, wx is 0.68 and
        // wz 1.5; with wheels 0.26 wide the tyre's outer face is at 0.81, inside the body's 0.9.
        float wx = W * 0.5f - 0.22f, wz = L * 0.5f - (d.Style == VehicleStyle.Van ? 0.9f : 0.8f);
        // The body's arches are cut at this wz and radius, and the wheels below are placed with
        // the same values. Changing one without the other would leave tyres poking through the
        // panels.
        var frame = new VehicleShapes.Frame(W, H, L, clear, bodyTop, radius, wz);
        var shape = ShapesOf(d, frame);
        // The lofted meshes are already in the vehicle's own space and size, so they go in at zero
        // with unit scale, unlike the unit-sized boxes and lamps.
        var bodyR = Part(w, m, "Body", shape.Body, Vector3.Zero, Vector3.One, paint);
        // Vans and armoured cars get no Cabin part: VehicleShapes.GlassCabin is false for them, so
        // their cabin is already in the body mesh and only panes are laid on it.
        switch (d.Style)
        {
            case VehicleStyle.Van:
                // A tall box from just behind the bonnet to the back, glass only at the front.
            {
                // The windscreen lies on the cabin's sloping front, between the roof's edge and the bonnet.
                float roofZ = L * 0.5f * 0.45f, footZ = L * 0.5f * VehicleShapes.WindscreenFoot(d.Style);
                // Angle between upright and the line from roof edge to bonnet. With L = 5, roofZ
                // is 1.125 and footZ 1.55; a cabin 0.9 high then gives about 25 degrees. The 0.45
                // above repeats the van's roof front in VehicleShapes.Glasshouse, so change the
                // two together.
                float slope = MathF.Atan2(footZ - roofZ, cabinH) * MathUtil.Rad2Deg;
                // Dividing by the cosine lengthens the pane so that, once tilted, it still spans
                // 78% of the cabin's height.
                Part(w, m, "Windscreen", Mesh.Box, new Vector3(0f, bodyTop + cabinH * 0.52f, (roofZ + footZ) * 0.5f + 0.03f), new Vector3(W * 0.66f, cabinH * 0.78f / MathF.Cos(slope * MathUtil.Deg2Rad), 0.04f), glass, MathUtil.Euler(-slope, 0f, 0f));
                Part(w, m, "SideGlassL", Mesh.Box, new Vector3(-W * 0.39f, bodyTop + cabinH * 0.55f, L * 0.17f), new Vector3(0.04f, cabinH * 0.42f, L * 0.14f), glass);
                Part(w, m, "SideGlassR", Mesh.Box, new Vector3(W * 0.39f, bodyTop + cabinH * 0.55f, L * 0.17f), new Vector3(0.04f, cabinH * 0.42f, L * 0.14f), glass);
            }
                Part(w, m, "Stripe", Mesh.Box, new Vector3(0f, bodyTop - 0.12f, -L * 0.08f), new Vector3(W * 1.01f, 0.14f, L * 0.7f), trim);
                break;
            case VehicleStyle.Pickup:
                Part(w, m, "Cabin", shape.Cabin, Vector3.Zero, Vector3.One, glass);
                // The walls are 0.4 tall and centred 0.2 above the belt, so they stand on the
                // body's top edge.
                Part(w, m, "BedWallL", Mesh.Box, new Vector3(-W * 0.46f, bodyTop + 0.2f, -L * 0.3f), new Vector3(0.08f, 0.4f, L * 0.38f), paint);
                Part(w, m, "BedWallR", Mesh.Box, new Vector3(W * 0.46f, bodyTop + 0.2f, -L * 0.3f), new Vector3(0.08f, 0.4f, L * 0.38f), paint);
                Part(w, m, "Tailgate", Mesh.Box, new Vector3(0f, bodyTop + 0.2f, -L * 0.49f), new Vector3(W * 0.92f, 0.4f, 0.08f), paint);
                break;
            case VehicleStyle.Armoured:
                Part(w, m, "Slit", Mesh.Box, new Vector3(0f, bodyTop + cabinH * 0.55f, L * 0.245f), new Vector3(W * 0.6f, cabinH * 0.2f, 0.05f), glass, MathUtil.Euler(-25f, 0f, 0f));
                Part(w, m, "SlitL", Mesh.Box, new Vector3(-W * 0.4f, bodyTop + cabinH * 0.55f, 0f), new Vector3(0.03f, cabinH * 0.18f, L * 0.3f), glass);
                Part(w, m, "SlitR", Mesh.Box, new Vector3(W * 0.4f, bodyTop + cabinH * 0.55f, 0f), new Vector3(0.03f, cabinH * 0.18f, L * 0.3f), glass);
                // Spans 0.01 to 0.23 ahead of the nose. It is only a visual part: the collider
                // made in Build ends at half the length.
                Part(w, m, "RamBar", Mesh.Box, new Vector3(0f, clear + 0.2f, L * 0.5f + 0.12f), new Vector3(W * 1.04f, 0.3f, 0.22f), trim);
                Part(w, m, "Hatch", Mesh.Cylinder, new Vector3(0f, H + 0.04f, -L * 0.1f), new Vector3(W * 0.4f, 0.08f, W * 0.4f), trim);
                break;
            default:
                Part(w, m, "Cabin", shape.Cabin, Vector3.Zero, Vector3.One, glass);
                if (d.Style == VehicleStyle.Patrol)
                {
                    // White doors on the dark body.
                    Part(w, m, "DoorPanelL", Mesh.Box, new Vector3(-W * 0.501f, clear + lower * 0.45f, 0f), new Vector3(0.02f, lower * 0.6f, L * 0.4f), trim);
                    Part(w, m, "DoorPanelR", Mesh.Box, new Vector3(W * 0.501f, clear + lower * 0.45f, 0f), new Vector3(0.02f, lower * 0.6f, L * 0.4f), trim);
                }
                if (d.Style == VehicleStyle.Taxi)
                {
                    // The size applies before the turn: the lamp's long z of 0.6 ends up across
                    // the roof and its 0.22 along it.
                    Part(w, m, "TaxiSign", VehicleShapes.Lamp, new Vector3(0f, H + 0.08f, -L * 0.06f), new Vector3(0.22f, 0.16f, 0.6f), Mat(new Color(1f, 0.85f, 0.3f), new Color(1f, 0.8f, 0.25f) * 1.2f), MathUtil.Euler(0f, 90f, 0f));
                    // Slightly wider than the body, so the band shows outside the paint instead of
                    // lying in the same surface.
                    Part(w, m, "Checks", Mesh.Box, new Vector3(0f, bodyTop - 0.1f, 0f), new Vector3(W * 1.004f, 0.1f, L * 0.5f), trim);
                }
                if (d.Style == VehicleStyle.Sports)
                {
                    Part(w, m, "Spoiler", VehicleShapes.Lamp, new Vector3(0f, bodyTop + 0.2f, -L * 0.46f), new Vector3(W * 0.9f, 0.05f, 0.3f), trim);
                    Part(w, m, "SpoilerPostL", Mesh.Box, new Vector3(-W * 0.3f, bodyTop + 0.1f, -L * 0.46f), new Vector3(0.05f, 0.2f, 0.12f), trim);
                    Part(w, m, "SpoilerPostR", Mesh.Box, new Vector3(W * 0.3f, bodyTop + 0.1f, -L * 0.46f), new Vector3(0.05f, 0.2f, 0.12f), trim);
                }
                break;
        }
        Part(w, m, "Bumpers", shape.Bumpers, Vector3.Zero, Vector3.One, trim);
        // Lamps: head lamps and tail lamps in the body's ends, amber indicators at the corners, mirrors on the doors.
        var head = Mat(HeadGlow, HeadGlow * 1.4f);
        var amber = IndicatorOff;
        // Lamp height follows the lower body rather than the full height, so a tall cabin does not
        // lift the lamps.
        float lampY = clear + lower * 0.6f;
        float front = L * 0.5f - 0.04f;
        for (int side = 0; side < 2; side++)
        {
            float sx = side == 0 ? -1f : 1f;
            // This letter ends the part names, and Build reads it to sort the indicators into left
            // and right.
            string s = side == 0 ? "L" : "R";
            Part(w, m, "HeadLamp" + s, VehicleShapes.Lamp, new Vector3(sx * W * 0.33f, lampY, front), new Vector3(W * 0.22f, 0.13f, 0.08f), head);
            // The lamp mesh bulges along +Z, so those at the back are turned half round. The plain
            // red is a placeholder colour: Build and DisplayModel both swap it for the dim tail
            // material.
            Part(w, m, "TailLight" + s, VehicleShapes.Lamp, new Vector3(sx * W * 0.35f, lampY, -front), new Vector3(W * 0.2f, 0.12f, 0.08f), Mat(TailRed), MathUtil.Euler(0f, 180f, 0f));
            Part(w, m, "IndicatorFront" + s, VehicleShapes.Lamp, new Vector3(sx * W * 0.44f, lampY - 0.1f, front - 0.03f), new Vector3(W * 0.07f, 0.05f, 0.06f), amber);
            Part(w, m, "IndicatorBack" + s, VehicleShapes.Lamp, new Vector3(sx * W * 0.44f, lampY - 0.12f, -front + 0.02f), new Vector3(W * 0.07f, 0.05f, 0.06f), amber, MathUtil.Euler(0f, 180f, 0f));
            // Set just behind the foot of the windscreen, which differs by style. Armoured cars go
            // without mirrors.
            if (d.Style != VehicleStyle.Armoured)
                Part(w, m, "Mirror" + s, VehicleShapes.Mirror, new Vector3(sx * (W * 0.47f + 0.06f), bodyTop + 0.08f, L * 0.5f * VehicleShapes.WindscreenFoot(d.Style) - 0.1f), new Vector3(0.1f, 0.11f, 0.14f), paint);
        }

        // The order is what Build expects when it fills CarWheels. The wheels hang from the
        // model's parent, so m must already be attached to the vehicle's root.
        var wheels = new[]
        {
            Wheel(w, m.Parent!, "WheelFR", new Vector3(wx, radius, wz), radius),
            Wheel(w, m.Parent!, "WheelFL", new Vector3(-wx, radius, wz), radius),
            Wheel(w, m.Parent!, "WheelBR", new Vector3(wx, radius, -wz), radius),
            Wheel(w, m.Parent!, "WheelBL", new Vector3(-wx, radius, -wz), radius),
        };
        return (bodyR, wheels);
    }

    (MeshRenderer Body, Transform[] Wheels) BikeModel(World w, Transform m, VehicleDefinition d, float radius)
    {
        var paint = Mat(d.BodyColor, d.BodyColor * 0.05f, 0.6f);
        var trim = Mat(d.TrimColor);
        var metal = Mat(new Color(0.5f, 0.52f, 0.55f), default, 0.7f);
        // The tank stands in for the body: its renderer is returned as the one the wreck and the
        // optimiser work with. Apart from the wheels, the bike's parts use fixed positions, so
        // another length in the definition moves only the wheels away from the fork and frame.
        var tank = Part(w, m, "Tank", VehicleShapes.BikeTank, Vector3.Zero, Vector3.One, paint);
        Part(w, m, "Seat", VehicleShapes.BikeSeat, Vector3.Zero, Vector3.One, trim);
        Part(w, m, "Engine", Mesh.Box, new Vector3(0f, 0.5f, 0.05f), new Vector3(0.3f, 0.3f, 0.42f), metal);
        Part(w, m, "Cylinders", Mesh.Cylinder, new Vector3(0f, 0.58f, 0.2f), new Vector3(0.16f, 0.42f, 0.16f), metal, MathUtil.Euler(0f, 0f, 90f));
        Part(w, m, "Exhaust", Mesh.Cylinder, new Vector3(0.17f, 0.36f, -0.35f), new Vector3(0.08f, 0.75f, 0.08f), metal, MathUtil.Euler(82f, 0f, 0f));
        Part(w, m, "ForkL", Mesh.Cylinder, new Vector3(-0.07f, 0.72f, 0.68f), new Vector3(0.05f, 0.75f, 0.05f), metal, MathUtil.Euler(-22f, 0f, 0f));
        Part(w, m, "ForkR", Mesh.Cylinder, new Vector3(0.07f, 0.72f, 0.68f), new Vector3(0.05f, 0.75f, 0.05f), metal, MathUtil.Euler(-22f, 0f, 0f));
        Part(w, m, "Bars", Mesh.Cylinder, new Vector3(0f, 1.08f, 0.55f), new Vector3(0.04f, 0.72f, 0.04f), trim, MathUtil.Euler(0f, 0f, 90f));
        Part(w, m, "Mudguard", VehicleShapes.Lamp, new Vector3(0f, 0.74f, 0.82f), new Vector3(0.13f, 0.05f, 0.42f), paint, MathUtil.Euler(-10f, 0f, 0f));
        Part(w, m, "Fairing", VehicleShapes.Lamp, new Vector3(0f, 1.0f, 0.7f), new Vector3(0.34f, 0.28f, 0.14f), paint, MathUtil.Euler(-25f, 0f, 0f));
        Part(w, m, "HeadLamp", VehicleShapes.Lamp, new Vector3(0f, 0.95f, 0.79f), new Vector3(0.15f, 0.11f, 0.06f), Mat(HeadGlow, HeadGlow * 1.4f), MathUtil.Euler(-25f, 0f, 0f));
        Part(w, m, "TailLight", VehicleShapes.Lamp, new Vector3(0f, 0.88f, -0.68f), new Vector3(0.13f, 0.06f, 0.05f), Mat(TailRed), MathUtil.Euler(0f, 180f, 0f));
        // Takes the radius off so that the tyres, not the axles, end at the bike's length: 2.1
        // long with 0.33 wheels puts the axles at ±0.72 and the tyre edges at ±1.05.
        float half = d.Length * 0.5f - radius;
        var wheels = new[]
        {
            Wheel(w, m.Parent!, "WheelFront", new Vector3(0f, radius, half), radius, 0.12f),
            Wheel(w, m.Parent!, "WheelBack", new Vector3(0f, radius, -half), radius, 0.16f),
        };
        return (tank, wheels);
    }

    /// <summary>
    /// Returns an unscaled hub with the tyre and rim scaled beneath it, so a controller can turn or
    /// steer the hub without stretching the parts. The meshes are a unit across, hence the doubled
    /// radius.
    /// </summary>
    Transform Wheel(World w, Transform parent, string name, Vector3 at, float radius, float width = 0.26f)
    {
        var go = w.CreateObject(name, parent);
        go.Transform.LocalPosition = at;
        var size = new Vector3(width, radius * 2f, radius * 2f);
        Part(w, go.Transform, "Tyre", VehicleShapes.Tyre, Vector3.Zero, size, Mat(Tyre));
        // The rim's face looks out from the car: turned round on the left.
        var outward = at.X < 0f ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) : Quaternion.Identity;
        // A half turn about Y takes the face from +X to −X. Bike wheels sit at x = 0 and keep it
        // at +X.
        Part(w, go.Transform, "Rim", VehicleShapes.Rim, Vector3.Zero, size, Mat(Rim, default, 0.7f), outward);
        return go.Transform;
    }

    /// <summary>
    /// Fills the bar fields of the given VehicleLights and leaves everything unlit: both lenses
    /// wear the off material and the lamp is disabled. The red and blue materials are only stored
    /// for the component to swap in.
    /// </summary>
    void LightBar(World w, Transform root, VehicleLights lights, float h, float l)
    {
        var bar = w.CreateObject("LightBar", root);
        bar.Transform.LocalPosition = new Vector3(0f, h + 0.06f, -l * 0.06f);
        lights.barOff = Mat(new Color(0.15f, 0.15f, 0.18f));
        lights.barRedOn = Mat(new Color(1f, 0.1f, 0.12f), new Color(1f, 0.08f, 0.1f) * 2f);
        lights.barBlueOn = Mat(new Color(0.15f, 0.3f, 1f), new Color(0.1f, 0.25f, 1f) * 2f);
        // Two domed lenses on a dark base, the way a bar of lamps sits across the roof.
        Part(w, bar.Transform, "BarBase", Mesh.Box, new Vector3(0f, -0.05f, 0f), new Vector3(1.2f, 0.05f, 0.3f), lights.barOff);
        // Turns the lenses' long z axis across the roof, so 0.56 is their width there.
        var across = MathUtil.Euler(0f, 90f, 0f);
        lights.barRed = Part(w, bar.Transform, "BarRed", VehicleShapes.Lamp, new Vector3(-0.3f, 0.02f, 0f), new Vector3(0.26f, 0.13f, 0.56f), lights.barOff, across);
        lights.barBlue = Part(w, bar.Transform, "BarBlue", VehicleShapes.Lamp, new Vector3(0.3f, 0.02f, 0f), new Vector3(0.26f, 0.13f, 0.56f), lights.barOff, across);
        lights.barLight = bar.AddComponent<Light>(x => { x.Type = LightType.Point; x.Intensity = 2.2f; x.Range = 14f; x.Enabled = false; });
    }

    /// <summary>
    /// The one source of wheel size for driven and displayed vehicles. Kind is tested before style,
    /// so a bike gets 0.33 whatever its style says.
    /// </summary>
    static float WheelRadius(VehicleDefinition d) =>
        d.Kind == VehicleKind.Bike ? 0.33f : d.Style is VehicleStyle.Van or VehicleStyle.Armoured or VehicleStyle.Pickup ? 0.42f : 0.36f;

    /// <summary>The gun's mount and barrels on the vehicle; the point its rounds leave from.</summary>
    (GameObject Mount, Transform Fire) GunModel(World w, Transform root, VehicleDefinition d, VehicleGunDefinition g)
    {
        // Builds looks only, so the shop can show the gun without arming it; MountGun adds the
        // sound and the firing component. Either kind returns a single fire point on the centre
        // line, whatever the number of barrels.
        float L = d.Length, H = d.Height;
        var mount = w.CreateObject("GunMount", root);
        var metal = Mat(new Color(0.12f, 0.12f, 0.13f), default, 0.5f);
        Transform fire;
        if (g.Kind == VehicleGunKind.Hitscan)
        {
            // Twin guns at chest height in front, so the rounds meet people, not the sky.
            mount.Transform.LocalPosition = new Vector3(0f, 1.05f, L * 0.5f);
            Part(w, mount.Transform, "Housing", Mesh.Box, new Vector3(0f, 0f, -0.1f), new Vector3(0.9f, 0.28f, 0.4f), metal);
            Part(w, mount.Transform, "BarrelL", Mesh.Cylinder, new Vector3(-0.3f, 0f, 0.3f), new Vector3(0.09f, 0.7f, 0.09f), metal, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f));
            Part(w, mount.Transform, "BarrelR", Mesh.Cylinder, new Vector3(0.3f, 0f, 0.3f), new Vector3(0.09f, 0.7f, 0.09f), metal, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f));
            fire = w.CreateObject("FirePoint", mount.Transform).Transform;
            fire.LocalPosition = new Vector3(0f, 0f, 0.75f);
        }
        else
        {
            // Anything but a hitscan gun sits on the roof towards the back, so its position
            // follows the vehicle's height.
            mount.Transform.LocalPosition = new Vector3(0f, H + 0.05f, -L * 0.28f);
            Part(w, mount.Transform, "Rack", Mesh.Box, new Vector3(0f, 0.15f, 0f), new Vector3(0.9f, 0.4f, 1.2f), metal);
            // Three tubes side by side at x = −0.28, 0 and 0.28, turned a quarter round from
            // upright to lie along the vehicle.
            for (int i = 0; i < 3; i++)
                Part(w, mount.Transform, "Tube", Mesh.Cylinder, new Vector3((i - 1) * 0.28f, 0.32f, 0.1f), new Vector3(0.2f, 1.3f, 0.2f), Mat(new Color(0.22f, 0.26f, 0.14f)), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f));
            fire = w.CreateObject("FirePoint", mount.Transform).Transform;
            fire.LocalPosition = new Vector3(0f, 0.35f, 1.0f);
        }
        return (mount, fire);
    }

    void MountGun(World w, GameObject root, VehicleDefinition d, VehicleGunDefinition g)
    {
        var (mount, fire) = GunModel(w, root.Transform, d, g);
        mount.AddComponent<AudioSource>(s => s.Spatial = true);
        var flashAt = fire;
        // Rounds ignore these four layers. Triggers matters most: the vehicle's own HandleTrigger
        // box reaches 1.3 past the nose, while the twin guns fire from 0.75 past it, so each shot
        // starts inside that box.
        int layers = LayerMask.Everything & ~LayerMask.GetMask("Triggers", "Ignore Raycast", "Player", "Ragdoll");
        root.AddComponent<VehicleGun>(v =>
        {
            v.weaponRoot = mount;
            // The kind chooses between thrown grenade and direct hit here and in the projectile,
            // flash, smoke and sound below, so a new kind needs a decision at each. The hit
            // damage, force and layers are filled in for both.
            v.type = g.Kind == VehicleGunKind.Launcher ? GunType.Projectile : GunType.AssaultRifle;
            v.crosshairSprite = "crosshair";
            v.fireRate = g.FireRate;
            v.ammo = g.Ammo;
            v.m_HitscanImpactLayers = layers;
            v.m_HitscanDamageAmount = g.Damage;
            v.m_HitscanImpactForce = g.ImpactForce;
            v.m_Projectile = g.Kind == VehicleGunKind.Launcher ? CharacterTemplates.LauncherGrenadeTemplate : null;
            v.m_FirePoint = fire;
            v.projectileRotationPoint = fire;
            v.m_MuzzleFlash = g.Kind == VehicleGunKind.Launcher ? CharacterTemplates.LauncherPuffTemplate : CharacterTemplates.MuzzleFlashTemplate;
            v.m_MuzzleFlashLocation = flashAt;
            v.m_Smoke = g.Kind == VehicleGunKind.Launcher ? CharacterTemplates.LauncherPuffTemplate : null;
            v.m_SmokeLocation = flashAt;
            v.m_FireSound = g.Kind == VehicleGunKind.Launcher ? AudioClips.Grenade : AudioClips.RifleBurst;
        });
    }

    /// <summary>
    /// Makes one named child with a mesh and material; the name matters where Build or DisplayModel
    /// searches by prefix. A missing rotation becomes the identity, because a default Quaternion is
    /// all zeros and not a valid rotation.
    /// </summary>
    static MeshRenderer Part(World w, Transform parent, string name, Mesh mesh, Vector3 at, Vector3 size, Material material, Quaternion? rot = null)
    {
        var go = w.CreateObject(name, parent);
        go.Transform.LocalPosition = at;
        go.Transform.LocalRotation = rot ?? Quaternion.Identity;
        go.Transform.LocalScale = size;
        return go.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = material; });
    }

    /// <summary>What a wreck leaves where it died: a fireball, a bang and flames for as long as the wreck stays.</summary>
    public static readonly Template WreckFire = new("WreckFire", w =>
    {
        // Everything hangs from this one object, so the timed Destroy at the end removes the
        // light, flames and sound together.
        var go = w.CreateObject("WreckFire");
        // The blast: a flash of light on the street while the fireball billows, then smoke and debris.
        var ball = w.CreateObject("Fireball", go.Transform);
        ball.Transform.LocalPosition = new Vector3(0f, 1.5f, 0f);
        ball.AddComponent<Light>(l => { l.Type = LightType.Point; l.Color = new Color(1f, 0.6f, 0.25f); l.Intensity = 7f * CharacterTemplates.FlashBrightness(w); l.Range = 18f; });
        // Only the ball flashes and goes out; the flames burn on round the wreck.
        ball.AddComponent<MuzzleFlash>(m => m.VisibleTime = 0.45f);
        go.AddComponent<BlastEffects>(b => { b.Size = 1.6f; b.SmokeBursts = 1; b.DebrisBursts = 2; });
        var flames = w.CreateObject("Flames", go.Transform);
        // Made afresh for each fire, since this template is static and cannot reach a set's
        // material cache. The five flames share these two.
        var flame = new Material("Flame", new Color(1f, 0.45f, 0.08f)) { Emissive = new Color(1f, 0.42f, 0.06f) * 1.3f };
        var core = new Material("FlameCore", new Color(1f, 0.8f, 0.3f)) { Emissive = new Color(1f, 0.75f, 0.25f) * 1.5f };
        for (int i = 0; i < 5; i++)
        {
            // Steps of 1.3 radians spread five flames almost once round an oval, 0.6 by 0.9. For i
            // = 2 the angle is 2.6, which gives x ≈ −0.51, z ≈ 0.46 and a height of 0.9.
            float a = i * 1.3f;
            // The glowing heart of the fire; the tongues licking up off it are particles.
            Part(w, flames.Transform, "Flame", Mesh.Sphere, new Vector3(MathF.Cos(a) * 0.6f, 0.1f * (i % 2), MathF.Sin(a) * 0.9f), new Vector3(0.45f, 0.6f + 0.15f * (i % 3), 0.45f), i % 2 == 0 ? flame : core);
        }
        flames.AddComponent<Light>(l => { l.Type = LightType.Point; l.Color = new Color(1f, 0.5f, 0.15f); l.Intensity = 3.5f; l.Range = 14f; });
        // Sits on the same object as the flames' light and is handed to BurningWreck below, so it
        // has to exist first.
        var flicker = flames.AddComponent<Flicker>();
        go.AddComponent<BurningWreck>(b => b.flames = flicker);
        go.AddComponent<AudioSource>(s => { s.Clip = AudioClips.Explosion; s.PlayOnAwake = true; s.Spatial = true; s.MaxDistance = 90f; });
        // Half a second longer than the wreck's own lifetime, so the fire does not vanish before
        // the wreck does.
        w.Destroy(go, ExplodeCar.WreckLifetime + 0.5f);
        return go;
    });
}
