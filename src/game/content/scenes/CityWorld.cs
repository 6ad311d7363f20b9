using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Navigation;
using NeonPrecinct.Platform.Physics;
using NeonPrecinct.Platform.Rendering;

namespace NeonPrecinct.Content.Scenes;

/// <summary>
/// Turns a built city into the world characters live in: static colliders for the ground,
/// buildings and walls, and the navigation mesh of the streets, sidewalks and parks with the
/// buildings cut out. The carriageway is dear to walk on, except on the zebra crossings, so
/// passers-by who weigh the ground keep to the pavements and cross at the stripes.
/// </summary>
public static class CityWorld
{
    /// <summary>Parts shorter than this are street furniture: walked around visually, not blocking.</summary>
    const float MinBlockingHeight = 2.5f;
    /// <summary>Parts thinner than this on both sides (lamp posts, tree trunks) don't cut the navmesh.</summary>
    const float MinBlockingWidth = 1.5f;

    /// <summary>Walking a metre of carriageway counts as this many of pavement for those who weigh the ground.</summary>
    public const float RoadwayWalkingCost = 5f;

    public sealed record Result(int Colliders, int Obstacles, NavMeshData NavMesh);

    public static Result AddCollidersAndNavMesh(World world, CityBuild city, float sidewalkWidth)
    {
        var model = city.Model;
        var cell = model.CellSize;
        float minX = -cell.X * 0.5f, minZ = -cell.Y * 0.5f;
        float maxX = (model.Width - 0.5f) * cell.X, maxZ = (model.Height - 0.5f) * cell.Y;

        var root = world.CreateObject("CityColliders");
        root.Layer = LayerMask.NameToLayer("Ground");
        var ground = world.CreateObject("Ground", root.Transform);
        ground.Layer = root.Layer;
        ground.Transform.Position = new Vector3((minX + maxX) * 0.5f, -0.5f, (minZ + maxZ) * 0.5f);
        ground.AddComponent<BoxCollider>(b => b.Size = new Vector3(maxX - minX + 20f, 1f, maxZ - minZ + 20f));

        var nav = new NavMeshBuilder { KeepLargestRegionOnly = true };
        nav.AddWalkableRect(minX, minZ, maxX, maxZ, 0f);

        // A little wider than the carriageway, so the cheapest way along a pavement keeps off the kerb.
        const float KerbMargin = 0.5f;
        foreach (var (x0, z0, x1, z1) in NeonPrecinct.Population.StreetMap.RoadwayRects(model, sidewalkWidth))
            nav.AddCostRect(x0 - KerbMargin, z0 - KerbMargin, x1 + KerbMargin, z1 + KerbMargin, RoadwayWalkingCost);

        var crossings = new List<(float, float, float, float)>();
        int colliders = 1, obstacles = 0;
        int buildingLayer = LayerMask.NameToLayer("Buildings");
        var renderers = city.CityRoot.GameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: false);
        foreach (var r in renderers)
        {
            var b = r.WorldBounds;
            if (r.Mesh is { Name: "zebra" })
            {
                // The stripes and a step either side of them are plain ground.
                float x0 = b.Min.X - 0.25f, z0 = b.Min.Z - 0.25f, x1 = b.Max.X + 0.25f, z1 = b.Max.Z + 0.25f;
                nav.AddCostRect(x0, z0, x1, z1, 1f);
                crossings.Add((x0, z0, x1, z1));
                continue;
            }
            if (b.Max.Y - b.Min.Y < MinBlockingHeight || b.Min.Y > 0.5f) continue;
            bool wide = b.Size.X >= MinBlockingWidth || b.Size.Z >= MinBlockingWidth;
            var go = world.CreateObject("Block", root.Transform);
            go.Layer = buildingLayer;
            go.Transform.Position = b.Center;
            go.AddComponent<BoxCollider>(c => c.Size = b.Size);
            colliders++;
            if (!wide) continue;
            nav.AddObstacleRect(b.Min.X, b.Min.Z, b.Max.X, b.Max.Z);
            obstacles++;
        }
        world.System<NeonPrecinct.Population.StreetMap>().SetCrossings(crossings);
        var mesh = world.System<NavMeshWorld>().Bake(nav);
        return new Result(colliders, obstacles, mesh);
    }
}
