using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Rendering;

namespace NeonPrecinct.Platform.Kits.Minimap;

/// <summary>
/// Puts its object on the minimap while the object is active. Hide and Show switch the icon;
/// <see cref="DestroyMarker"/> removes it with a short shrink-and-fade that outlives the object.
/// </summary>
public sealed class MinimapMarker : Behaviour
{
    public string IconId = "dot";
    public Color Color = Color.White;
    /// <summary>Icon size in minimap pixels at the reference resolution.</summary>
    public float Size = 12f;
    /// <summary>The icon turns with its object (the player's arrow); others stay upright.</summary>
    public bool RotateWithObject;
    /// <summary>A marker hidden while its object was away shows again when the object comes back (a respawned pickup).</summary>
    public bool ShowOnReactivate = true;
    /// <summary>Seconds of the removal effect.</summary>
    public float RemovalDuration = 0.4f;
    /// <summary>
    /// Off the map the icon waits on its rim, pointing the way (an enemy, a pickup). The street's
    /// many cars and people turn this off: they are shown only where they are on the map.
    /// </summary>
    public bool ClampToEdge = true;

    bool registered;
    bool wasDisabled;

    public bool Visible { get; private set; } = true;
    public bool IsRemoved { get; private set; }
    public Vector3 WorldPosition => Transform.Position;

    /// <summary>Heading in degrees clockwise from the world's forward (+Z) axis.</summary>
    public float Heading => MinimapData.HeadingOf(Transform.Forward);

    protected override void OnEnable()
    {
        if (IsRemoved) return;
        if (wasDisabled && ShowOnReactivate) Visible = true;
        World.System<MinimapData>().Register(this);
        registered = true;
    }

    protected override void OnDisable()
    {
        wasDisabled = true;
        Unregister();
    }

    protected override void OnDestroy() => Unregister();

    public void Hide() => Visible = false;
    public void Show() { if (!IsRemoved) Visible = true; }

    /// <summary>Takes the marker off the map with its removal effect (skipped for a hidden marker); the object stays.</summary>
    public void DestroyMarker(bool withEffect = true)
    {
        if (IsRemoved) return;
        if (withEffect && Visible && registered)
            World.System<MinimapData>().AddRemoval(this);
        IsRemoved = true;
        Visible = false;
        Unregister();
        Destroy(this);
    }

    void Unregister()
    {
        if (!registered) return;
        registered = false;
        World.System<MinimapData>().Unregister(this);
    }
}
