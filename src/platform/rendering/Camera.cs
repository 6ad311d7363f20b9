using System.Numerics;
using NeonPrecinct.Platform.Core;

namespace NeonPrecinct.Platform.Rendering;

/// <summary>
/// A camera looking along its transform's forward (+Z). The world is left-handed: +X right,
/// +Y up, +Z forward. Depth of the projection runs 0 (near) to 1 (far).
/// </summary>
public sealed class Camera : Behaviour
{
    readonly Vector4[] planes = new Vector4[6];
    int planesVersion = -1;
    Vector4 planesKey;

    /// <summary>Vertical field of view, degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;
    /// <summary>Width over height of the viewport; hosts set it from the window.</summary>
    public float Aspect { get; set; } = 16f / 9f;
    /// <summary>Cameras draw in ascending depth; the highest-depth enabled camera is the main view.</summary>
    public float Depth { get; set; }
    public Color Background { get; set; } = new(0.02f, 0.03f, 0.08f);

    public static Camera? Main => World.CurrentOrNull?.GetSystem<RenderScene>()?.MainCamera;

    public Matrix4x4 ViewMatrix
    {
        get
        {
            var p = Transform.Position;
            return Matrix4x4.CreateLookAtLeftHanded(p, p + Transform.Forward, Transform.Up);
        }
    }

    public Matrix4x4 ProjectionMatrix =>
        Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(FieldOfView * MathUtil.Deg2Rad, Aspect, NearClip, FarClip);

    public Matrix4x4 ViewProjection => ViewMatrix * ProjectionMatrix;

    /// <summary>Viewport coordinates: x and y 0..1 from the bottom left, z the distance in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewProjection);
        float w = clip.W;
        if (MathF.Abs(w) < 1e-6f) w = 1e-6f;
        float depth = Vector3.Dot(world - Transform.Position, Transform.Forward);
        return new Vector3(clip.X / w * 0.5f + 0.5f, clip.Y / w * 0.5f + 0.5f, depth);
    }

    /// <summary>Screen pixels from the top left for a viewport of the given size.</summary>
    public Vector2 WorldToScreenPoint(Vector3 world, float width, float height)
    {
        var v = WorldToViewportPoint(world);
        return new Vector2(v.X * width, (1f - v.Y) * height);
    }

    /// <summary>A ray from the camera through the viewport point (0..1, bottom left origin).</summary>
    public (Vector3 Origin, Vector3 Direction) ViewportPointToRay(Vector2 viewport)
    {
        float tan = MathF.Tan(FieldOfView * 0.5f * MathUtil.Deg2Rad);
        var local = new Vector3((viewport.X * 2f - 1f) * tan * Aspect, (viewport.Y * 2f - 1f) * tan, 1f);
        return (Transform.Position, Vector3.Normalize(Transform.TransformDirection(local)));
    }

    /// <summary>Whether any part of the box is inside the view frustum.</summary>
    public bool IsVisible(in Bounds b)
    {
        RefreshPlanes();
        return IsVisibleToPlanes(b);
    }

    /// <summary>The visibility pass refreshes the planes once per camera, not once per renderer.</summary>
    internal void PreparePlanes() => RefreshPlanes();

    internal bool IsVisibleToPlanes(in Bounds b)
    {
        foreach (var p in planes)
        {
            var n = new Vector3(p.X, p.Y, p.Z);
            float r = b.Extents.X * MathF.Abs(n.X) + b.Extents.Y * MathF.Abs(n.Y) + b.Extents.Z * MathF.Abs(n.Z);
            if (Vector3.Dot(n, b.Center) + p.W + r < 0f) return false;
        }
        return true;
    }

    internal const int Outside = 0, Cut = 1, Inside = 2;

    /// <summary>Whether the box is wholly outside the frustum, cut by one of its planes, or wholly inside.</summary>
    internal int Classify(in Bounds b)
    {
        int result = Inside;
        foreach (var p in planes)
        {
            var n = new Vector3(p.X, p.Y, p.Z);
            float r = b.Extents.X * MathF.Abs(n.X) + b.Extents.Y * MathF.Abs(n.Y) + b.Extents.Z * MathF.Abs(n.Z);
            float d = Vector3.Dot(n, b.Center) + p.W;
            if (d + r < 0f) return Outside;
            if (d - r < 0f) result = Cut;
        }
        return result;
    }

    void RefreshPlanes()
    {
        var key = new Vector4(FieldOfView, NearClip, FarClip, Aspect);
        if (planesVersion == Transform.Version && planesKey == key) return;
        planesVersion = Transform.Version;
        planesKey = key;
        var m = ViewProjection;
        // Planes of a 0..1 depth projection, pointing inwards.
        planes[0] = Norm(new Vector4(m.M14 + m.M11, m.M24 + m.M21, m.M34 + m.M31, m.M44 + m.M41));
        planes[1] = Norm(new Vector4(m.M14 - m.M11, m.M24 - m.M21, m.M34 - m.M31, m.M44 - m.M41));
        planes[2] = Norm(new Vector4(m.M14 + m.M12, m.M24 + m.M22, m.M34 + m.M32, m.M44 + m.M42));
        planes[3] = Norm(new Vector4(m.M14 - m.M12, m.M24 - m.M22, m.M34 - m.M32, m.M44 - m.M42));
        planes[4] = Norm(new Vector4(m.M13, m.M23, m.M33, m.M43));
        planes[5] = Norm(new Vector4(m.M14 - m.M13, m.M24 - m.M23, m.M34 - m.M33, m.M44 - m.M43));
    }

    static Vector4 Norm(Vector4 p)
    {
        float len = new Vector3(p.X, p.Y, p.Z).Length();
        return len > 0f ? p / len : p;
    }

    protected override void OnEnable() => World.System<RenderScene>().Add(this);
    protected override void OnDisable() => World.System<RenderScene>().Remove(this);
}
