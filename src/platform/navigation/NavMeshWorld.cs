using System.Numerics;
using NeonPrecinct.Platform.Core;

namespace NeonPrecinct.Platform.Navigation;

/// <summary>The navigation mesh of the running scene; dropped when the scene ends.</summary>
public sealed class NavMeshWorld : WorldSystem
{
    public NavMeshData? Mesh { get; private set; }
    /// <summary>Increases every time a mesh is set or cleared, so agents re-place themselves.</summary>
    public int Version { get; private set; }
    /// <summary>The enabled agents, which keep apart from each other.</summary>
    internal readonly List<NavMeshAgent> Agents = new();
    internal readonly AgentHash Hash = new();

    internal void AddAgent(NavMeshAgent a)
    {
        Agents.Add(a);
        Hash.Invalidate();
    }

    internal void RemoveAgent(NavMeshAgent a)
    {
        Agents.Remove(a);
        Hash.Invalidate();
    }

    public NavMeshData Bake(NavMeshBuilder builder)
    {
        var mesh = builder.Build();
        SetMesh(mesh);
        return mesh;
    }

    public void SetMesh(NavMeshData? mesh)
    {
        Mesh = mesh;
        Version++;
    }

    public override void SceneUnloaded()
    {
        SetMesh(null);
        Agents.Clear();
        Hash.Invalidate();
    }

    public bool SamplePosition(Vector3 point, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        hit = default;
        return Mesh != null && Mesh.SamplePosition(point, out hit, maxDistance, areaMask);
    }

    public bool CalculatePath(Vector3 start, Vector3 end, int areaMask, NavMeshPath path, bool weighGround = false)
    {
        if (Mesh != null) return Mesh.CalculatePath(start, end, areaMask, path, weighGround);
        path.ClearCorners();
        return false;
    }
}

/// <summary>The running world's navigation mesh, for behaviours.</summary>
public static class NavMesh
{
    public const int AllAreas = NavAreas.AllAreas;

    static NavMeshWorld Nav => World.Current.System<NavMeshWorld>();

    public static bool SamplePosition(Vector3 point, out NavMeshHit hit, float maxDistance, int areaMask) =>
        Nav.SamplePosition(point, out hit, maxDistance, areaMask);

    public static bool CalculatePath(Vector3 start, Vector3 end, int areaMask, NavMeshPath path) =>
        Nav.CalculatePath(start, end, areaMask, path);

    /// <summary>The triangles of the baked mesh; empty when none is baked.</summary>
    public static NavMeshTriangulation CalculateTriangulation() =>
        Nav.Mesh?.Triangulation ?? EmptyTriangulation;

    static readonly NavMeshTriangulation EmptyTriangulation = new(Array.Empty<Vector3>(), Array.Empty<int>(), Array.Empty<int>());
}
