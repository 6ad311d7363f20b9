using System.Numerics;

namespace NeonPrecinct.Platform.Navigation;

/// <summary>
/// Navigation areas. An area id is a single bit, so it is also its own mask: area 1 is the
/// ordinary walkable surface and mask 1 selects just it.
/// </summary>
public static class NavAreas
{
    public const int Walkable = 1;
    public const int AllAreas = -1;

    public static bool IsValidArea(int area) => area > 0 && (area & (area - 1)) == 0;
}

/// <summary>The answer of a nearest-point query.</summary>
public struct NavMeshHit
{
    public Vector3 Position;
    public Vector3 Normal;
    public float Distance;
    /// <summary>Area id of the polygon the point lies on.</summary>
    public int Mask;
    public bool Hit;
}

public enum NavMeshPathStatus { PathComplete, PathPartial, PathInvalid }

/// <summary>A path as a list of corners, from the start to the end; reused between queries.</summary>
public sealed class NavMeshPath
{
    // Room for a walk across town from the start: a crowd picking new paths would otherwise grow
    // its lists now and then in play.
    internal readonly List<Vector3> CornerList = new(16);

    public IReadOnlyList<Vector3> Corners => CornerList;
    public NavMeshPathStatus Status { get; internal set; } = NavMeshPathStatus.PathInvalid;

    /// <summary>Copies the corners into a buffer and answers how many were copied.</summary>
    public int GetCornersNonAlloc(Span<Vector3> results)
    {
        int n = Math.Min(results.Length, CornerList.Count);
        for (int i = 0; i < n; i++) results[i] = CornerList[i];
        return n;
    }

    public float Length
    {
        get
        {
            float len = 0f;
            for (int i = 1; i < CornerList.Count; i++) len += Vector3.Distance(CornerList[i - 1], CornerList[i]);
            return len;
        }
    }

    public void ClearCorners()
    {
        CornerList.Clear();
        Status = NavMeshPathStatus.PathInvalid;
    }
}

/// <summary>The baked mesh as triangles: vertices, three indices per triangle and each triangle's area.</summary>
public sealed class NavMeshTriangulation
{
    public Vector3[] Vertices { get; }
    public int[] Indices { get; }
    public int[] Areas { get; }

    internal NavMeshTriangulation(Vector3[] vertices, int[] indices, int[] areas)
    {
        Vertices = vertices;
        Indices = indices;
        Areas = areas;
    }
}
