using System.Globalization;
using System.Numerics;
using System.Text;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Platform.Kits.Vehicles;
using NeonPrecinct.Platform.Physics;
using NeonPrecinct.Platform.Rendering;

namespace NeonPrecinct.Desktop;

/// <summary>
/// One line of facts about the play in a window run (a script's <c>report</c>), for a test that
/// drives the window from outside: the weapon in hand and its shots, the view's pitch and where
/// its camera stands (its lens clear of walls and cars, nothing between it and what it follows),
/// the cursor, the clock, the cop's life and halos. Words are key=value, read invariantly.
/// </summary>
public static class PlayReport
{
    static readonly RaycastHit[] Hits = new RaycastHit[16];

    public static string Describe(World world)
    {
        var sb = new StringBuilder();
        void Put(string key, string value) => sb.Append(sb.Length == 0 ? "" : " ").Append(key).Append('=').Append(value);
        string F(float v) => v.ToString("F3", CultureInfo.InvariantCulture);
        var player = world.FindWithTag("Player");
        var controller = player?.GetComponent<ThirdPersonController>();
        Put("weapon", (controller?.CurrentWeapon as Component)?.GameObject.Name.Replace(' ', '_') ?? "none");
        if (controller?.CurrentWeapon is ShootableWeapon gun)
        {
            Put("shots", gun.ShotsFired.ToString(CultureInfo.InvariantCulture));
            Put("ammo", gun.Ammo.ToString(CultureInfo.InvariantCulture));
        }
        Put("alive", player?.GetComponent<CharacterHealth>() is { IsAlive: true } ? "1" : "0");
        var driver = player?.GetComponent<VehicleDriver>();
        Put("door", driver is { CanEnter: true } ? "1" : "0");
        Put("driving", driver is { IsDriving: true } ? "1" : "0");
        if (controller != null) Put("aiming", controller.IsAiming ? "1" : "0");
        Put("halo", world.Store.GetInt("halo", 0).ToString(CultureInfo.InvariantCulture));
        Put("captured", world.Input.CursorCaptured ? "1" : "0");
        Put("timescale", F(world.Clock.TimeScale));
        var main = Camera.Main;
        Put("camera", main?.GameObject.Name ?? "none");
        if (main != null) Put("lookY", F(main.Transform.Forward.Y));
        var orbit = world.FindObjectOfType<OrbitCamera>();
        var chase = world.FindObjectOfType<VehicleCamera>();
        if (orbit != null && main != null && main.GameObject == orbit.GameObject)
        {
            Put("pitch", F(orbit.Pitch));
            Put("distance", F(orbit.CurrentDistance));
            Put("lens", orbit.LensIsClear ? "clear" : "inside");
            Put("clearance", F(Clearance(main, orbit.CollisionLayers, player)));
            Put("near", F(NearReach(main)));
            Put("sight", SightClear(world, orbit.Pivot, orbit.Transform.Position, orbit.CollisionLayers, player) ? "clear" : "blocked");
            if (controller != null) Put("centre", orbit.CentreRayMiss(controller.Height) > controller.Radius + 0.1f ? "clear" : "cop");
        }
        else if (chase != null && main != null && main.GameObject == chase.GameObject && chase.target != null)
        {
            Put("distance", F(chase.CurrentDistance));
            Put("lens", chase.LensIsClear ? "clear" : "inside");
            Put("clearance", F(Clearance(main, chase.collisionLayers, chase.target.Root.GameObject)));
            Put("near", F(NearReach(main)));
            Put("sight", SightClear(world, chase.target.Position + Vector3.UnitY, chase.Transform.Position, chase.collisionLayers, chase.target.Root.GameObject) ? "clear" : "blocked");
        }
        if (main != null) Put("height", F(main.Transform.Position.Y));
        // Where the cop (or what he drives) stands, so a still view of that spot can be staged with --camera.
        var body = driver?.CurrentController is { } ridden ? ridden.Transform : player?.Transform;
        if (body != null)
        {
            Put("at", string.Create(CultureInfo.InvariantCulture, $"{body.Position.X:F1},{body.Position.Y:F1},{body.Position.Z:F1}"));
            Put("heading", F(MathUtil.ToEulerDegrees(body.Rotation).Y));
        }
        return sb.ToString();
    }

    static readonly Collider[] Touching = new Collider[32];

    /// <summary>
    /// The radius of the largest ball round the centre of the near plane that touches nothing but
    /// what the camera follows (to 5 mm, up to 3 m): the room between what the camera draws first
    /// and every wall, car and the ground. Against <see cref="NearReach"/> it says whether the
    /// picture starts inside something.
    /// </summary>
    static float Clearance(Camera camera, int layers, GameObject? own)
    {
        var at = camera.Transform.Position + camera.Transform.Forward * camera.NearClip;
        bool Free(float r)
        {
            int n = Physics.SphereOverlap(at, r, layers, Touching, QueryTriggerInteraction.Ignore);
            for (int i = 0; i < n; i++)
                if (!WeaponEvents.IsPartOf(Touching[i], own)) return false;
            return true;
        }
        if (!Free(0.01f)) return 0f;
        float lo = 0.01f, hi = 3f;
        if (Free(hi)) return hi;
        while (hi - lo > 0.005f)
        {
            float mid = (lo + hi) * 0.5f;
            if (Free(mid)) lo = mid; else hi = mid;
        }
        return lo;
    }

    /// <summary>How far the near plane's corners lie from its centre: the room it needs to draw nothing from inside.</summary>
    static float NearReach(Camera camera)
    {
        float halfH = camera.NearClip * MathF.Tan(camera.FieldOfView * 0.5f * MathF.PI / 180f);
        float halfW = halfH * camera.Aspect;
        return MathF.Sqrt(halfH * halfH + halfW * halfW);
    }

    /// <summary>Nothing but what the camera follows lies between the point it follows and the lens.</summary>
    static bool SightClear(World world, Vector3 from, Vector3 to, int layers, GameObject? own)
    {
        var d = to - from;
        float len = d.Length();
        if (len < 1e-3f) return true;
        int n = world.System<PhysicsWorld>().RaycastAll(from, d / len, len, layers, Hits, QueryTriggerInteraction.Ignore);
        return !WeaponEvents.FirstHitNotOwn(Hits, n, own, out _);
    }
}
