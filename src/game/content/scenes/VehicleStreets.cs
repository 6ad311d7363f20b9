using System.Numerics;
using NeonPrecinct.Content.Definitions;
using NeonPrecinct.Content.Templates;
using NeonPrecinct.Mission;
using NeonPrecinct.Platform.Audio;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Platform.Kits.LevelBuilder;
using NeonPrecinct.Platform.Kits.Vehicles;
using NeonPrecinct.Platform.Rendering;

namespace NeonPrecinct.Content.Scenes;

/// <summary>A place at the kerb of a straight road: where a car stands and the way it faces.</summary>
public readonly record struct KerbSpot(Vector3 Position, Vector3 Direction);

/// <summary>
/// What a scene needs for vehicles: the traffic manager with the two player cameras, and places
/// on the city's straight roads for the player's own car and the parked cars.
/// </summary>
public static class VehicleStreets
{
    /// <summary>From the road's middle to where a parked car's centre stands.</summary>
    public const float KerbOffset = 1.5f;
    public static readonly string[] ParkedIds = ["sedan", "taxi", "motorbike", "hatchback", "heavy_van", "sedan"];

    /// <summary>The traffic manager and the vehicle camera beside the on-foot one.</summary>
    public static TrafficManager AddTraffic(World world, OrbitCamera? onFoot, VehicleTemplateSet set)
    {
        var manager = world.CreateObject("TrafficManager").AddComponent<TrafficManager>(m =>
        {
            m.onFootCamera = onFoot;
            m.vehicleTemplates = set.TrafficTemplates;
        });
        var cam = world.CreateObject("VehicleCamera");
        var onFootCam = onFoot?.GetComponent<Camera>();
        cam.AddComponent<Camera>(c => { c.FieldOfView = onFootCam?.FieldOfView ?? 60f; c.FarClip = onFootCam?.FarClip ?? 600f; c.Depth = 1f; });
        cam.AddComponent<AudioListener>();
        manager.vehicleCamera = cam.AddComponent<VehicleCamera>();
        cam.SetActive(false);
        return manager;
    }

    /// <summary>Every straight road cell's two kerbs, each with the way traffic drives along it there.</summary>
    public static List<KerbSpot> KerbSpots(CityLayoutModel m)
    {
        var spots = new List<KerbSpot>();
        for (int x = 0; x < m.Width; x++)
            for (int z = 0; z < m.Height; z++)
            {
                if (!m.IsRoad(x, z) || RoadClassification.Classify(m, x, z) != RoadClassification.Straight) continue;
                var dir = m.IsRoad(x, z + 1) || m.IsRoad(x, z - 1) ? Vector3.UnitZ : Vector3.UnitX;
                var c = m.CellPosition(x, z);
                var right = new Vector3(dir.Z, 0f, -dir.X);
                spots.Add(new KerbSpot(c + right * KerbOffset, dir));
                spots.Add(new KerbSpot(c - right * KerbOffset, -dir));
            }
        return spots;
    }

    /// <summary>
    /// The mission's vehicles: the player's own waits at the kerb nearest the cop (the mission
    /// controller creates it), and a few parked cars stand on the streets around for the taking.
    /// </summary>
    /// <summary>How far ahead of the cop his own car may wait, world units.</summary>
    public const float AheadReach = 18f;

    public static void SetUpMission(World world, CityBuild city, GameController gc, VehicleTemplateSet set, TrafficManager manager, Vector3 playerAt)
    {
        var spots = KerbSpots(city.Model);
        spots.Sort((a, b) => Vector3.DistanceSquared(a.Position, playerAt).CompareTo(Vector3.DistanceSquared(b.Position, playerAt)));
        // The nearest kerb ahead of the cop (he starts facing the world's forward axis, and the
        // camera with him), so the first thing the player sees is his ride; the nearest at all
        // when none lies ahead within reach.
        int used = -1, nearest = -1;
        for (int i = 0; i < spots.Count; i++)
        {
            var to = MathUtil.Flat(spots[i].Position - playerAt);
            float d = to.Length();
            if (d < 4f) continue;
            if (nearest < 0) nearest = i;
            if (d > AheadReach) break;
            if (to.Z / d >= 0.6f) { used = i; break; }
        }
        if (used < 0) used = nearest;
        if (used >= 0)
        {
            var point = world.CreateObject("VehicleSpawnPoint");
            point.Transform.SetPositionAndRotation(spots[used].Position, MathUtil.LookRotation(spots[used].Direction, Vector3.UnitY));
            gc.vehicleSpawnPoint = point.Transform;
        }
        gc.vehicleTemplates = set.ShopTemplates;

        var taken = new List<Vector3>();
        if (used >= 0) taken.Add(spots[used].Position);
        int parked = 0;
        for (int i = 0; i < spots.Count && parked < ParkedIds.Length; i++)
        {
            var s = spots[i];
            float d = Vector3.Distance(s.Position, playerAt);
            if (d < 14f || d > 110f) continue;
            bool clear = true;
            foreach (var t in taken) if (Vector3.Distance(t, s.Position) < 20f) { clear = false; break; }
            if (!clear) continue;
            taken.Add(s.Position);
            if (set.Parked(ParkedIds[parked]) is { } template)
                world.Instantiate(template, s.Position, MathUtil.LookRotation(s.Direction, Vector3.UnitY)).Name = "Parked_" + ParkedIds[parked];
            parked++;
        }
        manager.currentVehicles = parked;
    }

    /// <summary>The guns the shop can select, by weapon id − 1, as the catalogue gives them (the level sets them on its controller).</summary>
    public static List<WeaponItem> DefaultWeaponItems() => MissionSetup.WeaponItems(ContentCatalog.Shipped);
}
