using System.Globalization;
using System.Numerics;
using NeonPrecinct.Bench.CityGen;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Physics;

namespace NeonPrecinct.Bench.Physics;

/// <summary>A static box of the built city, in world space.</summary>
public readonly record struct StaticBox(Vector3 Center, Quaternion Rotation, Vector3 Size);

/// <summary>
/// The physics scene measured against other engines: the static boxes of the third level's city
/// exactly as the built game has them (the ground and every static block), with car-sized boxes
/// (4.5 × 1.5 × 2 m, 1,300 kg) and rotation-locked capsules (r 0.3, h 1.8) standing on its
/// streets, none of them allowed to sleep, each pushed along the street every 60 steps.
/// </summary>
public sealed class CityPhysicsScene
{
    public const int PushEvery = 60;
    public static readonly Vector3 CarSize = new(4.5f, 1.5f, 2f);
    public const float CarMass = 1300f, PersonRadius = 0.3f, PersonHeight = 1.8f, PersonMass = 80f;

    /// <summary>The city's boxes and its street spots (ground points on the roads), built once.</summary>
    public sealed record City(IReadOnlyList<StaticBox> Boxes, IReadOnlyList<Vector3> Streets, int OtherStatics);

    static City? city;

    public HeadlessGame Game { get; }
    public PhysicsWorld Physics { get; }
    public List<Rigidbody> Cars { get; } = new();
    public List<Rigidbody> People { get; } = new();
    readonly Rng pushes = new(17);
    int steps;

    CityPhysicsScene(HeadlessGame game)
    {
        Game = game;
        Physics = game.World.System<PhysicsWorld>();
    }

    /// <summary>Builds the third level's city once and keeps its static boxes and street spots.</summary>
    public static City LoadCity()
    {
        if (city != null) return city;
        var (game, built) = BuiltCityFixture.Start();
        var world = game.World;
        var boxes = new List<StaticBox>();
        int others = 0;
        foreach (var c in world.FindObjectsOfType<Collider>())
        {
            if (!c.IsActiveAndEnabled || c.AttachedRigidbody != null || c.IsTrigger) continue;
            if (c is not BoxCollider box) { others++; continue; }
            var t = c.Transform;
            var s = t.LossyScale;
            boxes.Add(new StaticBox(t.TransformPoint(box.Center), t.Rotation, box.Size * new Vector3(MathF.Abs(s.X), MathF.Abs(s.Y), MathF.Abs(s.Z))));
        }
        // Street spots: the middle of each road cell and four more across it, on the ground as the rays find it.
        var physics = world.System<PhysicsWorld>();
        var streets = new List<Vector3>();
        var cells = BuiltCityFixture.RoadCells(built.Model);
        Vector3[] offsets = [Vector3.Zero, new(2.5f, 0, 2.5f), new(-2.5f, 0, -2.5f), new(2.5f, 0, -2.5f), new(-2.5f, 0, 2.5f)];
        foreach (var o in offsets)
            foreach (var (_, _, p) in cells)
            {
                var top = p + o + new Vector3(0f, 30f, 0f);
                if (physics.RaycastStatic(top, -Vector3.UnitY, 60f, LayerMask.Everything, out var hit) && hit.Distance > 29f)
                    streets.Add(hit.Point);
            }
        city = new City(boxes, streets, others);
        return city;
    }

    /// <summary>A fresh world with the city's boxes, <paramref name="cars"/> cars and <paramref name="people"/> people spread over the streets.</summary>
    public static CityPhysicsScene Build(int cars, int people, int seed = 5)
    {
        var c = LoadCity();
        var spots = c.Streets;
        if (cars + people > spots.Count) throw new ArgumentException($"the city has {spots.Count} street spots, not {cars + people}");
        // The same spots for a given seed: every mover has a spot of its own, far from the others where it can.
        var order = Enumerable.Range(0, spots.Count).ToArray();
        new Random(seed).Shuffle(order);
        CityPhysicsScene? scene = null;
        var game = new HeadlessGame([new SceneDefinition("city-physics", w =>
        {
            for (int i = 0; i < c.Boxes.Count; i++)
            {
                var b = c.Boxes[i];
                var go = w.CreateObject("static");
                go.Transform.SetPositionAndRotation(b.Center, b.Rotation);
                go.AddComponent<BoxCollider>(x => x.Size = b.Size);
            }
            for (int i = 0; i < cars + people; i++)
            {
                var at = spots[order[i]];
                bool car = i < cars;
                var go = w.CreateObject(car ? "car" : "person");
                float yaw = (i * 0.618034f % 1f) * MathF.Tau;
                go.Transform.SetPositionAndRotation(at + new Vector3(0f, car ? CarSize.Y * 0.5f + 0.02f : PersonHeight * 0.5f + 0.02f, 0f),
                    car ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw) : Quaternion.Identity);
                if (car) go.AddComponent<BoxCollider>(x => x.Size = CarSize);
                else go.AddComponent<CapsuleCollider>(x => { x.Radius = PersonRadius; x.Height = PersonHeight; });
                go.AddComponent<Rigidbody>(r =>
                {
                    r.Mass = car ? CarMass : PersonMass;
                    r.CanSleep = false;
                    if (!car) r.Constraints = RigidbodyConstraints.FreezeRotation;
                });
            }
        })]);
        game.World.RethrowExceptions = true;
        game.LoadScene(0);
        scene = new CityPhysicsScene(game);
        // The first query files the statics in their grid, as the level's first frame does; the steps measured start after it.
        scene.Physics.RaycastStatic(spots[0] + Vector3.UnitY, -Vector3.UnitY, 2f, LayerMask.Everything, out _);
        foreach (var r in game.World.FindObjectsOfType<Rigidbody>())
            (r.GameObject.Name == "car" ? scene.Cars : scene.People).Add(r);
        return scene;
    }

    /// <summary>One fixed step; every 60th first gives each mover a shove along the ground.</summary>
    public void Step()
    {
        if (steps++ % PushEvery == 0) Push();
        Physics.FixedStep(GameClock.FixedStep);
    }

    void Push()
    {
        foreach (var r in Cars) r.AddForce(Shove(6f), ForceMode.VelocityChange);
        foreach (var r in People) r.AddForce(Shove(2.5f), ForceMode.VelocityChange);
    }

    Vector3 Shove(float speed)
    {
        float a = pushes.Range(0f, MathF.Tau);
        return new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * speed;
    }

    /// <summary>The four downward wheel rays of each car, from its corners, as a car's wheels cast them.</summary>
    public void WheelRays(Span<Vector3> origins, Span<Vector3> directions)
    {
        Vector3[] mounts = [new(1.6f, -0.4f, 0.85f), new(1.6f, -0.4f, -0.85f), new(-1.6f, -0.4f, 0.85f), new(-1.6f, -0.4f, -0.85f)];
        int n = 0;
        foreach (var car in Cars)
        {
            var t = car.Transform;
            foreach (var m in mounts)
            {
                if (n == origins.Length) return;
                origins[n] = t.TransformPoint(m);
                directions[n] = -t.Up;
                n++;
            }
        }
    }

    /// <summary>Hash of every body's pose: the same scene stepped the same way gives the same value.</summary>
    public ulong PoseHash()
    {
        ulong h = 1469598103934665603UL;
        foreach (var list in new[] { Cars, People })
            foreach (var r in list)
            {
                var p = r.Transform.Position; var q = r.Transform.Rotation;
                Mix(ref h, p.X); Mix(ref h, p.Y); Mix(ref h, p.Z);
                Mix(ref h, q.X); Mix(ref h, q.Y); Mix(ref h, q.Z); Mix(ref h, q.W);
            }
        return h;
    }

    static void Mix(ref ulong h, float v) { h ^= (uint)BitConverter.SingleToInt32Bits(v); h *= 1099511628211UL; }

    /// <summary>The city's boxes as text, one "x y z qx qy qz qw sx sy sz" a line, to load the same scene elsewhere.</summary>
    public static void Export(TextWriter output)
    {
        var inv = CultureInfo.InvariantCulture;
        var c = LoadCity();
        foreach (var b in c.Boxes)
            output.WriteLine(string.Join(' ', new[] { b.Center.X, b.Center.Y, b.Center.Z, b.Rotation.X, b.Rotation.Y, b.Rotation.Z, b.Rotation.W, b.Size.X, b.Size.Y, b.Size.Z }
                .Select(v => v.ToString("R", inv))));
        foreach (var s in c.Streets) output.WriteLine(string.Create(inv, $"street {s.X:R} {s.Y:R} {s.Z:R}"));
    }
}
