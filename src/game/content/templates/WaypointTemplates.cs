using NeonPrecinct.CityGen;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.Vehicles;
using NeonPrecinct.Platform.Physics;

namespace NeonPrecinct.Content.Templates;

/// <summary>The traffic graph's pieces the waypoint generator places along the roads.</summary>
public static class WaypointTemplates
{
    public static readonly Template WayNode = new("WayNode", w =>
    {
        var go = w.CreateObject("WayNode");
        // A small trigger, so the spawner's sphere query finds the nodes; nothing else collides with it.
        go.Layer = LayerMask.NameToLayer("Ignore Raycast");
        go.AddComponent<SphereCollider>(c => { c.Radius = 0.5f; c.IsTrigger = true; });
        go.AddComponent<WayNode>();
        go.AddComponent<Waypoint>();
        return go;
    });

    public static readonly Template WayControl = new("WayControl", w =>
    {
        var go = w.CreateObject("WayControl");
        go.AddComponent<JunctionController>();
        go.AddComponent<Waypoint>();
        return go;
    });
}
