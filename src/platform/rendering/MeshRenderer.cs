using NeonPrecinct.Platform.Core;

namespace NeonPrecinct.Platform.Rendering;

/// <summary>Draws a mesh with a material at its object's transform. Static renderers never move after load.</summary>
public sealed class MeshRenderer : Behaviour
{
    Bounds worldBounds;
    int boundsVersion = -1;

    Mesh mesh = Mesh.Box;
    Material material = RenderScene.DefaultMaterial;
    bool isStatic;
    internal RenderScene? Scene;
    internal int StaticTransformVersion = -1;

    public Mesh Mesh
    {
        get => mesh;
        set { if (mesh == value) return; mesh = value; boundsVersion = -1; StaticChanged(); }
    }

    public Material Material
    {
        get => material;
        set { if (material == value) return; material = value; StaticChanged(); }
    }

    /// <summary>Static geometry is merged by the host into large per-material meshes at load.</summary>
    public bool IsStatic
    {
        get => isStatic;
        set
        {
            if (isStatic == value) return;
            isStatic = value;
            // Joining or leaving the merged geometry changes it either way.
            Scene?.MarkStaticChanged();
        }
    }
    /// <summary>Whether any enabled camera saw the bounds in the last visibility pass.</summary>
    public bool IsVisible { get; internal set; }
    internal bool VisibilityKnown;

    public Bounds WorldBounds
    {
        get
        {
            if (boundsVersion != Transform.Version || Owner == null)
            {
                worldBounds = Mesh.LocalBounds.Transformed(Transform.LocalToWorldMatrix);
                boundsVersion = Transform.Version;
            }
            return worldBounds;
        }
    }

    void StaticChanged()
    {
        if (isStatic) Scene?.MarkStaticChanged();
    }

    protected override void OnEnable() => World.System<RenderScene>().Add(this);
    protected override void OnDisable() => World.System<RenderScene>().Remove(this);
}

public enum LightType { Directional, Point, Spot }

/// <summary>A light of the scene: moonlight (directional), street lights and muzzle flashes (point), headlights (spot).</summary>
public sealed class Light : Behaviour
{
    public LightType Type { get; set; } = LightType.Point;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    /// <summary>Distance at which a point or spot light has faded out.</summary>
    public float Range { get; set; } = 10f;
    /// <summary>Full cone angle of a spot light, degrees.</summary>
    public float SpotAngle { get; set; } = 45f;

    protected override void OnEnable() => World.System<RenderScene>().Add(this);
    protected override void OnDisable() => World.System<RenderScene>().Remove(this);
}
