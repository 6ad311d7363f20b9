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
    // Where the scene keeps it: its slot in the static or dynamic list, and its cell in the index.
    internal int ListSlot = -1;
    /// <summary>Where the renderer sits in its scene's list of all renderers.</summary>
    internal int SceneSlot = -1;
    internal int IndexCell = -1;
    internal bool IndexListening;

    public Mesh Mesh
    {
        get => mesh;
        set
        {
            if (mesh == value) return;
            mesh = value;
            boundsVersion = -1;
            StaticChanged();
            // New bounds may belong in another cell.
            if (isStatic && Scene != null) Scene.Index.Relocate(this);
        }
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
            Scene?.StaticFlagChanged(this);
        }
    }
    /// <summary>
    /// Whether any enabled camera saw the bounds in the last visibility pass. Kept for renderers a
    /// behaviour of their object listens on, and for every dynamic one while a host draws the
    /// scene (<see cref="RenderScene.DynamicFlagsWanted"/>: it culls with them); the rest of the static city is judged by its cell (<see cref="VisibilityIndex"/>).
    /// </summary>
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

/// <summary>
/// A light of the scene: moonlight (directional), street lights and muzzle flashes (point),
/// headlights (spot). Static lights are baked into the city when it loads and cost nothing per
/// pixel; every other enabled light is a dynamic one, lit per pixel within the host's small budget
/// (nearest and brightest first), so any behaviour can add one: a flash, a blast, a headlight.
/// </summary>
public sealed class Light : Behaviour
{
    /// <summary>
    /// Never moves, never changes: baked into the static geometry at load (street lamps, neon).
    /// Set it while building the level; a static light changed later keeps its baked look.
    /// </summary>
    public bool IsStatic { get; set; }
    /// <summary>Added to a dynamic light's claim on the per-pixel budget (muzzle flashes near the player win over far headlights).</summary>
    public float Priority { get; set; }
    public LightType Type { get; set; } = LightType.Point;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    /// <summary>Distance at which a point or spot light has faded out.</summary>
    public float Range { get; set; } = 10f;
    /// <summary>Full cone angle of a spot light, degrees.</summary>
    public float SpotAngle { get; set; } = 45f;
    /// <summary>
    /// Farther than this from the eye the light is not lit per pixel (0: the host's own distance).
    /// A headlight down the street shows by its lamp glass alone; lit per pixel it costs the whole
    /// screen a loop and lights next to nothing.
    /// </summary>
    public float PixelDistance { get; set; }

    protected override void OnEnable() => World.System<RenderScene>().Add(this);
    protected override void OnDisable() => World.System<RenderScene>().Remove(this);
}
